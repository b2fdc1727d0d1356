/*
 * Builds a HousePlan from a LocationFile in one pass: Build makes an instance for a single run,
 * and Run calls the steps in order, each appending to the shared plan. Walls are not listed room
 * by room in the file; Stretches derives them by comparing each room's edges with its neighbours',
 * and Place uses the same result to put windows and doors in the right wall. Openings collects
 * holes in cuts before Walls and WallRuns lay anything, since a hole added later would cut
 * nothing. Settings and NavigationPoints read the parts already made, so steps that add solid
 * parts belong before them. Required fields are taken as present, so a missing one throws.
 */
namespace Wraithwatch.Content.Locations;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;
using Wraithwatch.Content.House;
using Wraithwatch.Location;
using Wraithwatch.Services;

/// <summary>
/// Turns a plan file into the plan the house builder, the light maps and the lighting bakes read: walls from the
/// rooms' edges with their doors and windows cut in, floors, ceilings, stairs, roofs, the catalogue's props, and
/// the mission's objects.
/// </summary>
internal sealed class LocationBuilder
{
    private const string S = "House/Structure";
    private const string F = "House/Furniture";

    private readonly LocationFile f;
    private readonly HousePlan plan = new();
    private readonly Dictionary<string, StoreyEntry> storeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomEntry> rooms = new(StringComparer.Ordinal);
    private readonly WallThickness t;
    /// <summary>
    /// Filled by Openings and read through CutsFor. A cut belongs to a place and not to a room, so
    /// one entry pierces both halves of a partition, or both the inner layer and the skin of an
    /// outer wall.
    /// </summary>
    private readonly List<Cut> cuts = new();

    /// <summary>A hole through the wall layers of one storey that lie across lo..hi on a line along x or z.</summary>
    private readonly record struct Cut(string storey, bool alongX, float lo, float hi, HousePlan.Opening opening);

    /// <summary>One side of a room: the face's line, its run, and which way is out.</summary>
    private readonly record struct Edge(RoomEntry room, string side, bool alongX, float line, float r0, float r1, float outward);

    /// <summary>A stretch of an edge: facing a neighbour across a wall of <paramref name="gap"/>, or outside (gap 0).</summary>
    private readonly record struct Stretch(float r0, float r1, float gap, RoomEntry? across);

    /// <summary>
    /// Indexes storeys and rooms by exact, case-sensitive name. With a duplicate name the later
    /// entry wins the lookup, while loops over the file's lists still visit both.
    /// </summary>
    private LocationBuilder(LocationFile file)
    {
        f = file;
        t = file.walls ?? new WallThickness();
        foreach (var s in file.storeys) storeys[s.name!] = s;
        foreach (var r in file.rooms) rooms[r.name!] = r;
    }

    public static HousePlan Build(LocationFile file) => new LocationBuilder(file).Run();

    private HousePlan Run()
    {
        plan.location = f.scene!;
        Rooms();
        Openings();
        Walls();
        WallRuns();
        FloorsAndCeilings();
        Stairs();
        Roofs();
        Doors();
        // FloorAt answers only two-number positions, so a prop placed with three numbers is passed
        // a floor of 0 here.
        foreach (var p in f.props) PropCatalogue.Expand(plan, p, FloorAt(p.at));
        Closets();
        Items();
        Signs();
        Lamps();
        Yard();
        Settings();
        // Runs after props, closets, stairs and yard because it tests candidate points against the
        // solid parts they added; a solid part added later would not be avoided.
        NavigationPoints();
        Probes();
        return plan;
    }

    // Helpers -------------------------------------------------------------------------------------------------

    private static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);
    /// <summary>
    /// A null array or one of any length but three gives the fallback without an error, unlike the
    /// one-argument form, which needs at least three numbers.
    /// </summary>
    private static Vector3 V3(float[]? a, Vector3 fallback) => a is { Length: 3 } ? V3(a) : fallback;
    private static Color C(float[]? a, Color fallback) => a is { Length: 3 } ? new Color(a[0], a[1], a[2]) : fallback;

    private StoreyEntry StoreyOf(RoomEntry r) => storeys[r.storey!];
    /// <summary>
    /// By default walls start below the floor and end above the ceiling, so they overlap both
    /// slabs' edges. A storey from 0 to 2.6 gets walls from -0.2 to 2.7.
    /// </summary>
    private float WallBottom(StoreyEntry s) => s.wallBottom ?? s.floor - 0.2f;
    private float WallTop(StoreyEntry s) => s.wallTop ?? s.ceiling + 0.1f;

    /// <summary>The floor height under a plan point: the room it is in (the lowest storey's outdoors: 0).</summary>
    private float FloorAt(float[]? at)
    {
        if (at is not { Length: 2 }) return 0f;
        float x = at[0], z = at[1];
        RoomEntry? best = null;
        // Storeys are compared by how far their floor is from height 0: of floors at -2.4 and 0,
        // the one at 0 is kept. The 1 cm tolerance lets a point on a wall's face count as in the
        // room. A point in no room falls through to 0, the height of the yard's ground.
        foreach (var r in f.rooms)
        {
            if (x < r.min![0] - 0.01f || x > r.max![0] + 0.01f || z < r.min[1] - 0.01f || z > r.max[1] + 0.01f) continue;
            // Indoor rooms win over the courtyard round them; the lowest storey at or above ground over a cellar.
            if (best == null || (best.surface == "outdoor" && r.surface != "outdoor")
                || (best.surface == r.surface && Math.Abs(StoreyOf(r).floor) < Math.Abs(StoreyOf(best).floor))) best = r;
        }
        return best == null ? 0f : StoreyOf(best).floor;
    }

    /// <summary>
    /// Three numbers are used as they stand; with two, the second is z and the height comes from
    /// the floor below.
    /// </summary>
    private Vector3 Point(float[] at) => at.Length == 3 ? V3(at) : new Vector3(at[0], FloorAt(at), at[1]);

    private static Edge EdgeOf(RoomEntry r, string side) => side switch
    {
        "north" => new Edge(r, side, true, r.max![1], r.min![0], r.max[0], 1f),
        "south" => new Edge(r, side, true, r.min![1], r.min[0], r.max![0], -1f),
        "east" => new Edge(r, side, false, r.max![0], r.min![1], r.max[1], 1f),
        _ => new Edge(r, side, false, r.min![0], r.min[1], r.max![1], -1f),
    };

    private static string Opposite(string side) => side switch { "north" => "south", "south" => "north", "east" => "west", _ => "east" };

    /// <summary>An edge cut into stretches facing neighbouring rooms (short gaps between them count as inside) and stretches facing out.</summary>
    private List<Stretch> Stretches(Edge e)
    {
        // Finds each indoor room on the same storey whose opposite edge lies just outside this
        // one, clips it to the shared run, then walks from low to high filling what is left. The
        // result is in order along the edge, and a gap of 0 marks outer wall. An outdoor room gets
        // an empty list, so it has no walls.
        var facing = new List<Stretch>();
        if (e.room.surface == "outdoor") return facing;
        foreach (var n in f.rooms)
        {
            if (n == e.room || n.storey != e.room.storey || n.surface == "outdoor") continue;
            var o = EdgeOf(n, Opposite(e.side));
            // Multiplying by outward makes the distance positive only for rooms on the outer side.
            // An east edge at 4 facing a west edge at 4.15 gives 0.15, and the same pair seen from
            // the other room gives 0.15 too.
            float gap = (o.line - e.line) * e.outward;
            if (gap <= 0.001f || gap > t.inner + 0.05f) continue;
            float a = MathF.Max(e.r0, o.r0), b = MathF.Min(e.r1, o.r1);
            if (b - a > 0.01f) facing.Add(new Stretch(a, b, gap, n));
        }
        facing.Sort((x, y) => x.r0.CompareTo(y.r0));
        var result = new List<Stretch>();
        float at = e.r0;
        foreach (var s in facing)
        {
            // A hole wider than a wall end is outer wall; a narrow one after an earlier stretch is
            // the end of the wall between two neighbours. With t.inner at 0.15 and neighbours
            // facing 0..3.9 and 4.05..8, the 0.15 between them stays below 0.21 and becomes an
            // inside stretch with no room across.
            if (s.r0 - at > t.inner + 0.06f) result.Add(new Stretch(at, s.r0, 0f, null));
            else if (s.r0 > at + 0.001f && result.Count > 0) result.Add(new Stretch(at, s.r0, t.inner, null)); // the end of a wall between two neighbours
            else if (s.r0 > at + 0.001f) result.Add(new Stretch(at, s.r0, 0f, null));
            result.Add(s);
            // Taking the larger end keeps the walk from stepping back when one neighbour's run
            // ends inside another's.
            at = MathF.Max(at, s.r1);
        }
        if (e.r1 - at > 0.001f) result.Add(new Stretch(at, e.r1, 0f, null));
        return result;
    }

    /// <summary>Whether the corner of a room's edge at one end is on an outer wall (the perpendicular side there faces out).</summary>
    private bool OuterAt(RoomEntry r, string perpendicular, float along)
    {
        // The caller passes the line of the edge it is working on, which is one end of the
        // perpendicular edge. Only the first or last stretch can touch that corner, so the others
        // need no look.
        var st = Stretches(EdgeOf(r, perpendicular));
        if (st.Count == 0) return true;
        var s = along <= st[0].r0 + 0.01f ? st[0] : st[^1];
        return s.gap == 0f;
    }

    /// <summary>
    /// Names the two sides that meet an edge at its low and high end, for the corner test in
    /// OuterAt.
    /// </summary>
    private static (string low, string high) Ends(Edge e) => e.alongX ? ("west", "east") : ("south", "north");

    // Rooms ---------------------------------------------------------------------------------------------------

    private void Rooms()
    {
        foreach (var r in f.rooms)
        {
            var s = StoreyOf(r);
            float y0 = s.floor, y1 = s.ceiling;
            float x0 = r.min![0], z0 = r.min[1], x1 = r.max![0], z1 = r.max[1];
            // The bounds reach 5 cm below the floor, and NavigationPoints and Probes add 0.05 to
            // the lowest y to get the floor back. For a storey from 0 to 2.6 the centre is 1.275
            // and the height 2.65, so the lowest y is -0.05. Change the margin in all three places
            // together.
            var room = new PlanRoom
            {
                name = r.name!, floor = r.group, canBeGhosted = r.ghostable, forTutorial = r.tutorial, outdoors = r.surface == "outdoor",
                bounds = new Bounds(new Vector3((x0 + x1) / 2, (y0 - 0.05f + y1) / 2, (z0 + z1) / 2), new Vector3(x1 - x0, y1 - y0 + 0.05f, z1 - z0)),
                surface = r.surface switch { "tiled" => RoomSurface.Tiled, "bare" or "outdoor" => RoomSurface.Bare, _ => RoomSurface.Furnished },
            };
            room.openTo.AddRange(r.openTo);
            // Points listed in the file stop NavigationPoints from generating any for this room.
            // Two-number points are set 5 cm above the storey's floor.
            if (r.navPoints != null)
                foreach (var p in r.navPoints) room.navPoints.Add(p.Length == 3 ? V3(p) : new Vector3(p[0], y0 + 0.05f, p[1]));
            plan.rooms.Add(room);
        }
    }

    /// <summary>
    /// Throws when the plan has no such room, so Rooms must have run before anything calls this.
    /// </summary>
    private PlanRoom PlanRoomOf(string name) => plan.rooms.First(r => r.name == name);

    // Openings, walls -----------------------------------------------------------------------------------------

    /// <summary>Where a thing on a room's wall sits: the wall's stretch, its centre line and its across span.</summary>
    private (Edge edge, Stretch stretch, float lo, float hi, float centre) Place(string room, string side, float at)
    {
        // The position is a world coordinate along the wall, not a distance from the room's
        // corner. The wall runs from the room's face outward by the gap to the neighbour, or by
        // t.outer when outside: a north edge on 3 with t.outer 0.3 spans 3..3.3, centre 3.15. If
        // no stretch holds the position, the default one comes back with gap 0 and no room across,
        // so it is treated as outer wall.
        var e = EdgeOf(rooms[room], side);
        var st = Stretches(e);
        var s = st.FirstOrDefault(x => at >= x.r0 - 0.01f && at <= x.r1 + 0.01f);
        float depth = s.gap > 0 ? s.gap : t.outer;
        float far = e.line + e.outward * depth;
        return (e, s, MathF.Min(e.line, far), MathF.Max(e.line, far), e.line + e.outward * depth / 2);
    }

    private void AddCut(string room, string side, float at, float width, float bottom, float top)
    {
        // The cut takes the wall's whole depth, because CutsFor accepts a layer only when it lies
        // inside the cut's span. Bottom and top are world heights.
        var (e, _, lo, hi, _) = Place(room, side, at);
        cuts.Add(new Cut(e.room.storey!, e.alongX, lo, hi, new HousePlan.Opening(at, width, bottom, top)));
    }

    private void Openings()
    {
        foreach (var w in f.windows)
        {
            float fy = StoreyOf(rooms[w.room!]).floor;
            AddCut(w.room!, w.side!, w.at, w.width, fy + w.sill, fy + w.sill + w.height);
            Window(w, fy);
        }
        foreach (var d in f.doorways)
        {
            float fy = StoreyOf(rooms[d.room!]).floor;
            AddCut(d.room!, d.side!, d.at, d.width, fy, fy + d.height);
            var (e, s, _, _, centre) = Place(d.room!, d.side!, d.at);
            // A doorway in an outer wall has no room across, so it is cut but gets neither an open
            // link nor casings.
            if (s.across != null)
            {
                PlanRoomOf(d.room!).openTo.Add(s.across.name!);
                if (d.casing) Casings(e, centre, s.gap, d.at, fy, d.width, d.height, both: true);
            }
        }
        foreach (var d in f.doors)
        {
            var (w, h) = DoorSize(d);
            float fy = StoreyOf(rooms[d.room!]).floor;
            // Unless the file gives the hole's size, it is the leaf plus 6 cm in width and 5 cm in
            // height, so a single door of 0.9 by 2.1 gets 0.96 by 2.15. Doors works out the same
            // pair again for casing and threshold; keep the two in step.
            var (ow, oh) = d.opening is { Length: 2 } o ? (o[0], o[1]) : (w + 0.06f, h + 0.05f);
            AddCut(d.room!, d.side!, d.at, ow, fy, fy + oh);
        }
    }

    /// <summary>
    /// Every kind but "single" becomes two leaves in Doors, so its width covers the pair: 1.6 means
    /// two leaves of 0.8.
    /// </summary>
    private static (float w, float h) DoorSize(DoorEntry d) =>
        (d.width ?? (d.kind == "single" ? 0.9f : 1.6f), d.height ?? (d.kind == "main" ? 2.4f : 2.1f));

    /// <summary>
    /// A layer is pierced when its depth lies inside the cut's, within 1 cm. For a partition cut
    /// over 3..3.15, both halves, 3..3.075 and 3.075..3.15, match. The position along the wall is
    /// not compared, so a layer is also handed openings that lie elsewhere on its line.
    /// </summary>
    private IEnumerable<HousePlan.Opening> CutsFor(string storey, bool alongX, float lo, float hi) =>
        cuts.Where(c => c.storey == storey && c.alongX == alongX && lo >= c.lo - 0.01f && hi <= c.hi + 0.01f).Select(c => c.opening);

    /// <summary>
    /// The two depths may come in either order, as edges facing west or south produce them
    /// reversed.
    /// </summary>
    private void Layer(string name, string storey, bool alongX, float a, float b, float r0, float r1, float y0, float y1, string material, float texels = 5f)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        plan.Wall(S, name, alongX, lo, hi, r0, r1, y0, y1, material, CutsFor(storey, alongX, lo, hi).ToList(), texels);
    }

    /// <summary>
    /// Works room by room, so each side of a shared wall is laid by the room it faces, as far as
    /// the middle and in that room's material. Outer stretches get two layers, the room's own and
    /// the exterior skin.
    /// </summary>
    private void Walls()
    {
        string exterior = f.exterior ?? "Siding";
        foreach (var r in f.rooms)
        {
            if (r.surface == "outdoor") continue;
            var s = StoreyOf(r);
            float y0 = WallBottom(s), y1 = WallTop(s);
            foreach (var side in LocationValidator.sides)
            {
                var e = EdgeOf(r, side);
                var (low, high) = Ends(e);
                foreach (var st in Stretches(e))
                {
                    // Only a stretch that reaches the end of the edge can form a corner; in the
                    // middle of an edge no end is extended for one.
                    bool atLow = st.r0 <= e.r0 + 0.001f, atHigh = st.r1 >= e.r1 - 0.001f;
                    bool outerLow = atLow && OuterAt(r, low, e.line), outerHigh = atHigh && OuterAt(r, high, e.line);
                    if (st.gap > 0f)
                    {
                        // Half the wall, in this room's finish; walls along z reach into the junctions at their ends.
                        float ext = e.alongX ? 0f : t.inner / 2;
                        // Only walls along z are lengthened, and only at corners between inside
                        // walls, so crossing walls do not both fill the junction. With t.inner
                        // 0.15, a run of 0..3 with two such corners becomes -0.075..3.075.
                        float r0 = st.r0 - (atLow && !outerLow ? ext : 0f), r1 = st.r1 + (atHigh && !outerHigh ? ext : 0f);
                        Layer("Partition", r.storey!, e.alongX, e.line, e.line + e.outward * st.gap / 2, r0, r1, y0, y1, r.wall!);
                        continue;
                    }
                    // The room's layer takes the outer wall's depth less the skin: with t.outer
                    // 0.3 and t.skin 0.05 it covers 0..0.25 and the skin 0.25..0.3.
                    float inner = t.outer - t.skin;
                    Layer($"Wall{char.ToUpperInvariant(side[0])}{side[1..]}", r.storey!, e.alongX, e.line, e.line + e.outward * inner, st.r0, st.r1, y0, y1, r.wall!);
                    // The outside skin runs round the corners and across the wall ends between rooms.
                    float corner = e.alongX ? t.outer : inner;
                    // At an outer corner, skins along x run the full t.outer past the room and
                    // skins along z stop at the inner depth, so the second butts against the first
                    // without overlapping it. Where the edge ends at an inside wall, half of
                    // t.inner brings the skin to the middle, where the neighbour's skin meets it.
                    float s0 = st.r0 - (atLow ? (outerLow ? corner : t.inner / 2) : 0f);
                    float s1 = st.r1 + (atHigh ? (outerHigh ? corner : t.inner / 2) : 0f);
                    float skinBottom = s.skinBottom ?? y0;
                    Layer("Siding", r.storey!, e.alongX, e.line + e.outward * inner, e.line + e.outward * t.outer, s0, s1, skinBottom, y1, exterior, 4f);
                }
            }
        }
    }

    private void WallRuns()
    {
        foreach (var w in f.wallRuns)
        {
            // Without a named storey, the run stands on the one whose floor is nearest height 0.
            var s = w.storey != null ? storeys[w.storey] : f.storeys.OrderBy(x => Math.Abs(x.floor)).First();
            // Runs must follow an axis. If the two z values are not exactly equal, the run is laid
            // along z on the x of its first point, and the second point's x is ignored.
            bool alongX = w.from![1] == w.to![1];
            float line = alongX ? w.from[1] : w.from[0];
            float r0 = alongX ? MathF.Min(w.from[0], w.to[0]) : MathF.Min(w.from[1], w.to[1]);
            float r1 = alongX ? MathF.Max(w.from[0], w.to[0]) : MathF.Max(w.from[1], w.to[1]);
            // The top is measured from the storey's floor, so a lower bottom makes the wall taller
            // without moving its top.
            float y0 = w.bottom ?? s.floor - 0.2f, y1 = s.floor + w.height;
            var holes = w.gaps.Select(g => new HousePlan.Opening(g.at, g.width, s.floor + g.bottom, s.floor + g.bottom + g.height)).ToList();
            // Unless the file names a group, the run's midpoint decides: within any indoor room's
            // rectangle, on whatever storey, it is structure, otherwise a yard wall.
            string group = w.group ?? (rooms.Values.Any(r => r.surface != "outdoor" && Inside(r, alongX ? (r0 + r1) / 2 : line, alongX ? line : (r0 + r1) / 2)) ? S : "Yard/Walls");
            // One wall may be laid as several parts, so the count before the call marks where this
            // run's parts begin and the colliders can be turned off for those alone.
            int first = plan.parts.Count;
            plan.Wall(group, w.name ?? "WallRun", alongX, line - w.thickness / 2, line + w.thickness / 2, r0, r1, y0, y1, w.material!, holes, 3f);
            if (!w.collider) for (int i = first; i < plan.parts.Count; i++) plan.parts[i].collider = false;
        }
    }

    private static bool Inside(RoomEntry r, float x, float z) => x >= r.min![0] && x <= r.max![0] && z >= r.min[1] && z <= r.max[1];

    // Floors, ceilings, stairs --------------------------------------------------------------------------------

    /// <summary>A rectangle with the wells taken out of it, as the rectangles left.</summary>
    private static List<(float x0, float x1, float z0, float z1)> Minus((float x0, float x1, float z0, float z1) r, IEnumerable<(float x0, float x1, float z0, float z1)> holes)
    {
        // Each hole splits a piece into at most four: full-width strips before and after it in z,
        // and the remains on either side between them. Taking x 2..3, z 1..2 out of x 0..6, z 0..4
        // leaves 0..6 by 0..1, 3..6 by 1..2, 0..2 by 1..2 and 0..6 by 2..4. The pieces do not
        // overlap, and a hole that covers everything leaves an empty list.
        var pieces = new List<(float, float, float, float)> { r };
        foreach (var h in holes)
        {
            var next = new List<(float x0, float x1, float z0, float z1)>();
            foreach (var (x0, x1, z0, z1) in pieces)
            {
                // Edges that only touch count as apart, so no pieces of zero width arise.
                if (h.x1 <= x0 || h.x0 >= x1 || h.z1 <= z0 || h.z0 >= z1) { next.Add((x0, x1, z0, z1)); continue; }
                float hz0 = MathF.Max(z0, h.z0), hz1 = MathF.Min(z1, h.z1);
                if (hz0 > z0) next.Add((x0, x1, z0, hz0));
                if (h.x1 < x1) next.Add((MathF.Max(x0, h.x1), x1, hz0, hz1));
                if (h.x0 > x0) next.Add((x0, MathF.Min(x1, h.x0), hz0, hz1));
                if (hz1 < z1) next.Add((x0, x1, hz1, z1));
            }
            pieces = next;
        }
        return pieces;
    }

    private IEnumerable<(float, float, float, float)> Wells(Func<StairEntry, bool> which) =>
        f.stairs.Where(which).Select(s => (s.min![0], s.max![0], s.min[1], s.max[1]));

    private void FloorsAndCeilings()
    {
        foreach (var r in f.rooms)
        {
            if (r.surface == "outdoor") continue;
            var s = StoreyOf(r);
            float fy = s.floor, cy = s.ceiling;
            var rect = (r.min![0], r.max![0], r.min[1], r.max[1]);
            // A stair opens the floor of the storey it arrives at and the ceiling of the storey it
            // leaves. Wells that lie outside this room's rectangle change nothing.
            if (r.floor != "none")
                foreach (var (x0, x1, z0, z1) in Minus(rect, Wells(st => st.to == r.storey)))
                    plan.Span(S, "Floor", new Vector3(x0, fy - s.floorThickness, z0), new Vector3(x1, fy, z1), r.floor!);
            if (r.ceiling != "none")
                foreach (var (x0, x1, z0, z1) in Minus(rect, Wells(st => st.from == r.storey)))
                    plan.Span(S, "Ceiling", new Vector3(x0, cy, z0), new Vector3(x1, cy + s.ceilingThickness, z1), r.ceiling!);
            if (r.skirting ?? true)
            {
                const float sk = 0.12f, w = 0.02f;
                var (a0, a1, b0, b1) = rect;
                plan.Span(S, "Skirting", new Vector3(a0, fy, b0), new Vector3(a1, fy + sk, b0 + w), "Trim", lightmapped: false, collider: false);
                plan.Span(S, "Skirting", new Vector3(a0, fy, b1 - w), new Vector3(a1, fy + sk, b1), "Trim", lightmapped: false, collider: false);
                plan.Span(S, "Skirting", new Vector3(a0, fy, b0), new Vector3(a0 + w, fy + sk, b1), "Trim", lightmapped: false, collider: false);
                plan.Span(S, "Skirting", new Vector3(a1 - w, fy, b0), new Vector3(a1, fy + sk, b1), "Trim", lightmapped: false, collider: false);
            }
        }
    }

    private void Stairs()
    {
        foreach (var st in f.stairs)
        {
            var lower = storeys[st.from!];
            var upper = storeys[st.to!];
            float x0 = st.min![0], z0 = st.min[1], x1 = st.max![0], z1 = st.max[1];
            bool alongZ = st.up is "north" or "south";
            float length = alongZ ? z1 - z0 : x1 - x0, width = alongZ ? x1 - x0 : z1 - z0;
            // Without a rail a side is still chosen, because W needs to know which way across the
            // flight runs. A given rail must be on a side beside the flight: east or west when it
            // climbs north or south, north or south otherwise.
            string rail = st.rail == "none" ? (alongZ ? "east" : "north") : st.rail;
            bool railed = st.rail != "none";
            // u across from the wall side to the open side, v along from the foot to the top.
            Vector3 W(float u, float y, float v)
            {
                // The foot is at v = 0 whatever the direction. For a flight over x 0..1, z 2..5
                // climbing north with its rail east, W(0, y, 0) is at x 0, z 2 and W(1, y, 3) at x
                // 1, z 5. Climbing south, v counts down from the high z, so the corners handed to
                // Span may come in reversed order.
                float along = st.up switch { "north" => z0 + v, "south" => z1 - v, "east" => x0 + v, _ => x1 - v };
                float across = rail switch { "east" => x0 + u, "west" => x1 - u, "north" => z0 + u, _ => z1 - u };
                return alongZ ? new Vector3(across, y, along) : new Vector3(along, y, across);
            }
            float fy = lower.floor, ty = upper.floor;
            // The step count is rounded to bring the rise near 0.178, with at least two steps.
            // Climbing 2.8 gives 15.73, so 16 steps of 0.175.
            int steps = st.steps ?? Math.Max(2, (int)MathF.Round((ty - fy) / 0.178f));
            float rise = (ty - fy) / steps, run = length / steps;
            bool cellar = st.kind == "cellar";
            for (int i = 0; i < steps; i++)
            {
                // Each step is a block from the lower floor to 3 cm under its top, and the tread
                // fills those 3 cm, jutting 2 cm over the step below and over the open side. The
                // last top equals the upper floor's height.
                float v0 = i * run, top = fy + (i + 1) * rise;
                plan.Span(S, "Step", W(0, fy, v0), W(width, top - 0.03f, v0 + run), st.stringer);
                plan.Span(S, "Tread", W(0, top - 0.03f, v0 - 0.02f), W(width + 0.02f, top, v0 + run), st.material, lightmapped: false, collider: false);
            }
            if (railed)
            {
                var bottomRail = W(width + 0.03f, fy + 0.95f, 0.1f);
                var topRail = W(width + 0.03f, ty + 0.95f, length);
                plan.Rod(S, "Handrail", bottomRail, topRail, 0.06f, "Trim", round: false);
                for (int i = 0; i <= 9; i++)
                {
                    float k = i / 9f;
                    float v = 0.1f + k * (length - 0.1f);
                    // The top of the tread under this baluster, so its foot rests there: with a
                    // run of 0.2 and v of 0.5, the floor of 3.5 gives three rises, the top of the
                    // third tread.
                    float foot = fy + MathF.Floor(v / run + 1) * rise;
                    var top = Vector3.Lerp(bottomRail, topRail, k);
                    plan.Box(S, "Baluster", W(width + 0.03f, (foot + top.Y) / 2, v), new Vector3(0.04f, top.Y - foot, 0.04f), "Trim", lightmapped: false, collider: false);
                }
                plan.Box(S, "NewelPost", W(width + 0.03f, fy + 0.6f, 0.05f), new Vector3(0.12f, 1.2f, 0.12f), "Trim", lightmapped: false);
                // Upstairs, a rail round the well on its open side and across its foot.
                plan.Span(S, "Railing", W(width, ty + 0.95f, 0), W(width + 0.06f, ty + 1.0f, length), "Trim", lightmapped: false, collider: false);
                plan.Span(S, "Railing", W(0, ty + 0.95f, -0.06f), W(width + 0.06f, ty + 1.0f, 0), "Trim", lightmapped: false, collider: false);
                // The visible railing has no collider, so these unseen boxes do the stopping. They
                // close the open side and the end above the foot; the end where the stairs arrive
                // stays free to step off.
                plan.Span(S, "RailingGuard", W(width, ty, 0), W(width + 0.06f, ty + 1.0f, length), "Invisible", lightmapped: false);
                plan.Span(S, "RailingGuard", W(0, ty, -0.06f), W(width + 0.06f, ty + 1.0f, 0), "Invisible", lightmapped: false);
                for (float v = 0.2f; v < length; v += 0.35f)
                    plan.Box(S, "Baluster", W(width + 0.03f, ty + 0.475f, v), new Vector3(0.04f, 0.95f, 0.04f), "Trim", lightmapped: false, collider: false);
                for (float u = 0.2f; u < width; u += 0.35f)
                    plan.Box(S, "Baluster", W(u, ty + 0.475f, -0.03f), new Vector3(0.04f, 0.95f, 0.04f), "Trim", lightmapped: false, collider: false);
            }
            else
            {
                // No rail: a guard round the well's open sides all the same, so nobody walks into it.
                plan.Span(S, "RailingGuard", W(width, ty, 0), W(width + 0.06f, ty + 1.0f, length), "Invisible", lightmapped: false);
                plan.Span(S, "RailingGuard", W(0, ty, -0.06f), W(width + 0.06f, ty + 1.0f, 0), "Invisible", lightmapped: false);
            }
            // One smooth slope under the treads for whoever walks them.
            var a = W(width / 2, fy, -0.05f);
            var b = W(width / 2, ty, length);
            var dir = b - a;
            var rot = Rotation.LookRotation(Vector3.Normalize(dir));
            // The line from a to b is meant as the walking surface, so the box is pushed down
            // along its own normal by half its 0.1 thickness to bring its upper face onto that
            // line.
            plan.Box(S, "StairRamp", (a + b) / 2 - Vector3.Transform(Vector3.UnitY, rot) * 0.05f, new Vector3(width, 0.1f, dir.Length()), "Invisible", rot, lightmapped: false);
            // Trim round the well's edge.
            plan.Span(S, "StairwellEdge", W(width, lower.ceiling, 0), W(width + 0.06f, ty, length), "Trim");
            plan.Span(S, "StairwellEdge", W(0, lower.ceiling, -0.06f), W(width, ty, 0), "Trim");
            // With nothing stated, only stairs of kind "cellar" get a hatch; an explicit value
            // overrides that either way.
            if (st.trapdoor ?? cellar)
            {
                // The hatch stands open against the well's top end.
                float hatch = MathF.Min(length, 1.0f);
                plan.Box(S, "Trapdoor", W(width / 2, ty + hatch / 2, length + 0.05f), alongZ ? new Vector3(width, hatch, 0.05f) : new Vector3(0.05f, hatch, width),
                    "Boards", lightmapped: false, collider: false);
            }
        }
    }

    // Roofs -----------------------------------------------------------------------------------------------------

    private void Roofs()
    {
        const string R = "House/Roof";
        foreach (var r in f.roofs)
        {
            float x0 = r.min![0], z0 = r.min[1], x1 = r.max![0], z1 = r.max[1];
            var c = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
            if (r.kind == "flat")
            {
                plan.Span(R, "FlatRoof", new Vector3(x0 - r.overhang, r.height, z0 - r.overhang), new Vector3(x1 + r.overhang, r.height + r.thickness, z1 + r.overhang), r.material, texels: 3f);
                continue;
            }
            if (r.kind == "lean")
            {
                bool dz = r.down is "north" or "south";
                float sign = r.down is "north" or "east" ? 1f : -1f;
                // The roof falls toward the side named by down, so the high edge is on the
                // opposite side. The overhang lengthens only the low end, and r.low is the height
                // at the tip of that overhang: falling north over z 0..3 with an overhang of 0.4,
                // the high edge is at z 0 and the low one at 3.4.
                var highEdge = dz ? new Vector3(c.X, r.high, sign > 0 ? z0 : z1) : new Vector3(sign > 0 ? x0 : x1, r.high, c.Z);
                var lowEdge = dz ? new Vector3(c.X, r.low, sign > 0 ? z1 + r.overhang : z0 - r.overhang) : new Vector3(sign > 0 ? x1 + r.overhang : x0 - r.overhang, r.low, c.Z);
                var d = highEdge - lowEdge;
                var rot = Rotation.LookRotation(Vector3.Normalize(d));
                float across = (dz ? x1 - x0 : z1 - z0) + 2 * r.sideOverhang;
                // Raising the box by half its thickness along its own up direction makes the line
                // between the edges its underside.
                plan.Box(R, "RoofSlope", (highEdge + lowEdge) / 2 + Vector3.Transform(Vector3.UnitY, rot) * (r.thickness / 2), new Vector3(across, r.thickness, d.Length()), r.material, rot, texels: 2f);
                continue;
            }
            bool alongX = r.ridgeAlong == "x";
            float half = alongX ? (x1 - x0) / 2 : (z1 - z0) / 2;      // half the ridge's length
            float depth = alongX ? z1 - z0 : x1 - x0;                 // eave to eave under the overhangs
            float width = 2 * (half + r.sideOverhang);
            var ridge = new Vector3(c.X, r.ridge, c.Z);
            foreach (bool first in new[] { true, false })
            {
                // The slope starts 10 cm below r.eaves at the outer edge of the overhang, not
                // above the wall.
                var eave = alongX
                    ? new Vector3(c.X, r.eaves - 0.1f, first ? z0 - r.overhang : z1 + r.overhang)
                    : new Vector3(first ? x0 - r.overhang : x1 + r.overhang, r.eaves - 0.1f, c.Z);
                var dir = ridge - eave;
                var rot = Rotation.LookRotation(Vector3.Normalize(dir));
                var up = Vector3.Transform(Vector3.UnitY, rot);
                // The extra 0.12 of length carries each slope 6 cm past the ridge line, so the two
                // cross there, under the ridge cap.
                plan.Box(R, "RoofSlope", (eave + ridge) / 2 + up * (r.thickness / 2), new Vector3(width, r.thickness, dir.Length() + 0.12f), r.material, rot, texels: 2f);
                plan.Box(R, "Fascia", eave + new Vector3(0, -0.05f, 0), alongX ? new Vector3(width, 0.22f, 0.05f) : new Vector3(0.05f, 0.22f, width), "Trim", lightmapped: false, collider: false);
            }
            plan.Box(R, "RidgeCap", new Vector3(c.X, r.ridge + 0.2f, c.Z), alongX ? new Vector3(width + 0.05f, 0.12f, 0.3f) : new Vector3(0.3f, 0.12f, width + 0.05f), "Trim", lightmapped: false, collider: false);
            foreach (float sx in new[] { -1f, 1f })
            {
                // The gable's centre is set in by half the wall's thickness, which puts its outer
                // face flush with the end of the roof's rectangle.
                var at = alongX ? new Vector3(c.X + sx * (half - t.outer / 2), r.eaves, c.Z) : new Vector3(c.X, r.eaves, c.Z + sx * (half - t.outer / 2));
                plan.parts.Add(new PlanPart
                {
                    group = R, name = plan.UniqueName("Gable"), shape = PartShape.Prism, material = r.gable, texelsPerMetre = 3f,
                    position = at, size = new Vector3(t.outer, r.ridge - r.eaves - 0.1f, depth),
                    rotation = alongX ? Quaternion.Identity : HousePlan.Yaw(90f),
                });
                if (!r.atticWindows) continue;
                // The glass is centred 2 cm beyond the gable's outer face and the frame bars 1 cm
                // further out, so the bars show in front of it.
                var face = alongX ? new Vector3(c.X + sx * (half + 0.02f), r.eaves + 1.1f, c.Z) : new Vector3(c.X, r.eaves + 1.1f, c.Z + sx * (half + 0.02f));
                var frame = face + (alongX ? new Vector3(sx * 0.01f, 0, 0) : new Vector3(0, 0, sx * 0.01f));
                Vector3 Sz(float thick, float h, float w) => alongX ? new Vector3(thick, h, w) : new Vector3(w, h, thick);
                plan.Box(R, "AtticWindow", face, Sz(0.05f, 0.7f, 0.55f), "AtticGlass", lightmapped: false, collider: false);
                plan.Box(R, "AtticFrame", frame, Sz(0.05f, 0.8f, 0.08f), "Trim", lightmapped: false, collider: false);
                plan.Box(R, "AtticFrame", frame, Sz(0.05f, 0.08f, 0.65f), "Trim", lightmapped: false, collider: false);
            }
        }
    }

    // Windows, doors --------------------------------------------------------------------------------------------

    private void Window(WindowEntry w, float fy)
    {
        var (e, s, lo, hi, centreLine) = Place(w.room!, w.side!, w.at);
        float sill = fy + w.sill, width = w.width, height = w.height;
        float depth = hi - lo;
        var outward = e.alongX ? new Vector3(0, 0, e.outward) : new Vector3(e.outward, 0, 0);
        var across = e.alongX ? Vector3.UnitX : Vector3.UnitZ;
        var centre = e.alongX ? new Vector3(w.at, sill + height / 2, centreLine) : new Vector3(centreLine, sill + height / 2, w.at);
        plan.windows.Add(new PlanWindow { centre = centre, outward = outward, across = across, width = width, height = height, room = w.room });
        var n = outward;
        var a = across;
        // Turns sizes given along the wall, upward and through it into x, y, z, so the same code
        // serves walls of both directions.
        Vector3 Size(float along, float up, float deep) => e.alongX ? new Vector3(along, up, deep) : new Vector3(deep, up, along);
        // Frame bars are 8 cm wide and centred 4 cm inside the opening, flush with its edge: at a
        // width of 1 the side bar covers 0.42..0.5 from the centre.
        plan.Box(S, "WindowFrame", centre + a * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), w.frame);
        plan.Box(S, "WindowFrame", centre - a * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), w.frame);
        plan.Box(S, "WindowFrame", centre + Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), w.frame);
        plan.Box(S, "WindowFrame", centre - Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), w.frame);
        plan.Box(S, "WindowBar", centre, Size(0.04f, height, 0.04f), w.frame, lightmapped: false, collider: false);
        plan.Box(S, "WindowBar", centre + Vector3.UnitY * (height * 0.12f), Size(width, 0.04f, 0.04f), w.frame, lightmapped: false, collider: false);
        bool outer = s.gap == 0f;
        // A window between two rooms is finished here, without sill or shutters.
        if (!outer) return;
        // The sill's top meets the bottom of the opening. Being 16 cm deeper than the wall and
        // moved 6 cm out, it stands 14 cm proud outside and 2 cm inside.
        plan.Box(S, "Sill", centre - Vector3.UnitY * (height / 2 + 0.03f) + n * 0.06f, Size(width + 0.2f, 0.06f, depth + 0.16f), w.frame);
        if (!w.shutters) return;
        // Shutters, one hanging crooked.
        float run = w.at;
        // The choice is hashed from the window's position instead of drawn at random, so
        // rebuilding the same plan does not change which shutters hang crooked. A remainder of 0
        // out of 3 picks it, and moving a window can change its result.
        bool crooked = StableHash.Fnv1a($"{run}:{sill}:{e.alongX}") % 3 == 0;
        var sh = Size(width * 0.5f, height + 0.1f, 0.04f);
        // At 0.78 of the width with half the width as its size, the open shutter covers 0.53 to
        // 1.03 of the width from the centre and so clears the opening. Only the one on the other
        // side can tilt and drop.
        plan.Box(S, "Shutter", centre + a * (width * 0.78f) + n * (depth / 2 + 0.03f), sh, "Shutter", lightmapped: false, collider: false);
        var tilt = crooked ? Quaternion.CreateFromAxisAngle(n, 0.22f) : Quaternion.Identity;
        plan.Box(S, "Shutter", centre - a * (width * 0.78f) + n * (depth / 2 + 0.03f) - Vector3.UnitY * (crooked ? 0.12f : 0f), sh, "Shutter", tilt, lightmapped: false, collider: false);
    }

    /// <summary>Trim round a doorway, on both faces of an inside wall or on the outside face of an outer one.</summary>
    private void Casings(Edge e, float centreLine, float depth, float at, float fy, float w, float h, bool both)
    {
        // An inside wall gets trim centred 1 cm off each face; an outer wall only 2 cm off the
        // outside face.
        var faces = both
            ? new[] { centreLine - depth / 2 - 0.01f, centreLine + depth / 2 + 0.01f }
            : new[] { centreLine + e.outward * (depth / 2 + 0.02f) };
        foreach (float face in faces)
        {
            Vector3 P(float run, float y) => e.alongX ? new Vector3(run, y, face) : new Vector3(face, y, run);
            Vector3 Sz(float along, float up, float thick) => e.alongX ? new Vector3(along, up, thick) : new Vector3(thick, up, along);
            if (both)
            {
                plan.Box(S, "Casing", P(at - w / 2 - 0.05f, fy + h / 2 + 0.025f), Sz(0.1f, h + 0.05f, 0.03f), "Trim", lightmapped: false, collider: false);
                plan.Box(S, "Casing", P(at + w / 2 + 0.05f, fy + h / 2 + 0.025f), Sz(0.1f, h + 0.05f, 0.03f), "Trim", lightmapped: false, collider: false);
                plan.Box(S, "Casing", P(at, fy + h + 0.07f), Sz(w + 0.2f, 0.1f, 0.03f), "Trim", lightmapped: false, collider: false);
            }
            else
            {
                // Outside posts are wider than inside ones but keep the same centre, so they cover
                // 2 cm of the opening's edge, where inside posts end flush with it.
                plan.Box(S, "Casing", P(at - w / 2 - 0.05f, fy + h / 2 + 0.025f), Sz(0.14f, h + 0.05f, 0.06f), "Trim", lightmapped: false, collider: false);
                plan.Box(S, "Casing", P(at + w / 2 + 0.05f, fy + h / 2 + 0.025f), Sz(0.14f, h + 0.05f, 0.06f), "Trim", lightmapped: false, collider: false);
                plan.Box(S, "Casing", P(at, fy + h + 0.1f), Sz(w + 0.25f, 0.22f, 0.08f), "Trim", lightmapped: false, collider: false);
            }
        }
    }

    private void Doors()
    {
        foreach (var d in f.doors)
        {
            var (w, h) = DoorSize(d);
            float fy = StoreyOf(rooms[d.room!]).floor;
            var (e, s, lo, hi, centreLine) = Place(d.room!, d.side!, d.at);
            var (ow, oh) = d.opening is { Length: 2 } o ? (o[0], o[1]) : (w + 0.06f, h + 0.05f);
            bool main = d.kind == "main";
            var other = s.across;
            // The leaf swings into its own room unless told otherwise. Any other name sends it the
            // opposite way, whether or not it matches the room across.
            string into = d.swingInto ?? d.room!;
            // Which way the leaf swings: into the named room, i.e. against the edge's outward when that is the room itself.
            float swingSign = into == d.room ? -e.outward : e.outward;
            var swing = e.alongX ? new Vector3(0, 0, swingSign) : new Vector3(swingSign, 0, 0);
            float thickness = d.thickness ?? (main ? 0.07f : 0.045f);
            string material = d.material ?? (main ? "MainDoor" : "DoorWood");
            // The leaf's line depends on three cases. Between rooms, unless it is a main door, it
            // is one leaf thickness off the middle toward the swing side. Otherwise it sits 5 cm
            // inside the face it swings toward: in a wall over 4..4.3 with the room at 4, it is at
            // 4.05 when opening inward and 4.25 when opening outward.
            float depth = hi - lo;
            // Inside leaves hang on the wall's middle line; outer doors just inside the frame, clear of the skin.
            float line = other != null && !main ? centreLine + swingSign * thickness
                : swingSign == -e.outward ? e.line + e.outward * 0.05f : e.line + e.outward * (depth - 0.05f);
            Vector3 At(float run) => e.alongX ? new Vector3(run, fy, line) : new Vector3(line, fy, run);
            var alongDir = e.alongX ? Vector3.UnitX : Vector3.UnitZ;
            var leaves = new List<PlanDoor>();
            if (d.kind == "single")
            {
                // The direction passed on points from the hinge to the latch, so a hinge at the
                // high end needs the reversed one.
                bool low = d.hinge == "low";
                leaves.Add(AddDoor(d.name!, At(low ? d.at - w / 2 : d.at + w / 2), low ? alongDir : -alongDir, swing, w, h));
            }
            else
            {
                // The hinges are at the outer ends and the two leaves meet in the middle. Each
                // records the other's name, so both must exist before they are linked.
                var l = AddDoor($"{d.name}_L", At(d.at - w / 2), alongDir, swing, w / 2, h);
                var r = AddDoor($"{d.name}_R", At(d.at + w / 2), -alongDir, swing, w / 2, h);
                l.pair = r.name;
                r.pair = l.name;
                leaves.Add(l);
                leaves.Add(r);
            }
            foreach (var leaf in leaves)
            {
                leaf.isMain = main;
                leaf.thickness = thickness;
                leaf.material = material;
                // The leaf is listed with the rooms on both sides. Where no indoor room is across,
                // an outdoor room just beyond the wall takes that place, and if there is none only
                // the first room lists it.
                PlanRoomOf(d.room!).doors.Add(leaf.name);
                if (other != null) PlanRoomOf(other.name!).doors.Add(leaf.name);
                else if (OutdoorRoomBeyond(e, d.at) is { } yard) PlanRoomOf(yard.name!).doors.Add(leaf.name);
            }
            if (d.casing) Casings(e, centreLine, depth, d.at, fy, ow, oh, both: other != null);
            if (other == null)
            {
                var a = e.alongX ? new Vector3(d.at - ow / 2, fy - 0.1f, lo) : new Vector3(lo, fy - 0.1f, d.at - ow / 2);
                var b = e.alongX ? new Vector3(d.at + ow / 2, fy + 0.01f, hi) : new Vector3(hi, fy + 0.01f, d.at + ow / 2);
                plan.Span(S, "Threshold", a, b, "Stone");
            }
        }
    }

    /// <summary>The open-air room just outside a point of an outer wall (a courtyard the door gives onto), if any.</summary>
    private RoomEntry? OutdoorRoomBeyond(Edge e, float at)
    {
        // Probes half a metre past the wall's outer face: for an east edge at 4 with t.outer 0.3,
        // x is 4.8.
        float beyond = e.line + e.outward * (t.outer + 0.5f);
        float x = e.alongX ? at : beyond, z = e.alongX ? beyond : at;
        return f.rooms.FirstOrDefault(r => r.surface == "outdoor" && r.storey == e.room.storey && Inside(r, x, z));
    }

    private PlanDoor AddDoor(string name, Vector3 hinge, Vector3 along, Vector3 swingTo, float width, float height) =>
        PropCatalogue.AddDoor(plan, name, "House/Doors", hinge, along, swingTo, width, height);

    // The mission's things ----------------------------------------------------------------------------------------

    private void Closets()
    {
        foreach (var c in f.closets) PropCatalogue.Closet(plan, c.name!, c.room!, Point(c.at!), c.yaw);
    }

    private void Items()
    {
        // Items need full three-number positions, as nothing here looks up a floor. A shape that
        // is not recognised becomes a box, but an unknown sound name makes Enum.Parse throw and
        // ends the build.
        foreach (var i in f.items)
            plan.items.Add(new PlanItem
            {
                name = i.name!, shape = i.shape switch { "cylinder" => PartShape.Cylinder, "sphere" => PartShape.Sphere, _ => PartShape.Box },
                position = V3(i.at!), size = V3(i.size!), material = i.material!, crashable = i.crashable, sound = Enum.Parse<Sound>(i.sound!), yaw = i.yaw,
            });
    }

    private void Signs()
    {
        // Counts crucifixes only, so their names run on without gaps whatever other signs lie
        // between them.
        int n = 0;
        foreach (var s in f.signs)
        {
            var at = V3(s.at!);
            var piece = plan.Place(s.kind == "crucifix" ? "House/Crucifixes" : "House/Signs", at, s.yaw);
            // Inverting mirrors the vertical offsets rather than turning the whole piece: the
            // crossbar moves from 0.1 above the centre to 0.1 below it.
            float flip = s.inverted ? -1f : 1f;
            switch (s.kind)
            {
                case "crucifix":
                    plan.crucifixes.Add(($"Crucifix_{++n}", at, s.yaw, s.inverted));
                    piece.Box("Upright", 0, 0, 0.025f, 0.055f, 0.5f, 0.03f, "CrucifixWood", lightmapped: false, collider: false);
                    piece.Box("Crossbar", 0, flip * 0.1f, 0.025f, 0.3f, 0.055f, 0.03f, "CrucifixWood", lightmapped: false, collider: false);
                    piece.Box("Figure", 0, flip * 0.04f, 0.045f, 0.025f, 0.2f, 0.012f, "Brass", lightmapped: false, collider: false);
                    break;
                case "horseshoe":
                    // Points up to hold the luck in, or down when the place has turned.
                    piece.Box("HorseshoeArm", -0.06f, 0, 0.015f, 0.025f, 0.14f, 0.012f, "Iron", lightmapped: false, collider: false);
                    piece.Box("HorseshoeArm", 0.06f, 0, 0.015f, 0.025f, 0.14f, 0.012f, "Iron", lightmapped: false, collider: false);
                    piece.Box("HorseshoeBow", 0, -flip * 0.07f, 0.015f, 0.145f, 0.025f, 0.012f, "Iron", lightmapped: false, collider: false);
                    break;
                case "charm":
                    piece.Box("CharmTwig", 0, 0, 0.02f, 0.02f, 0.34f, 0.02f, "Wood", lightmapped: false, collider: false);
                    piece.Box("CharmTwig", 0, flip * 0.06f, 0.02f, 0.26f, 0.02f, 0.02f, "Wood", lightmapped: false, collider: false);
                    piece.Box("CharmTwig", 0, -flip * 0.05f, 0.02f, 0.2f, 0.02f, 0.02f, "Wood", lightmapped: false, collider: false);
                    piece.Box("CharmString", 0, 0.22f, 0.02f, 0.01f, 0.12f, 0.01f, "Linen", lightmapped: false, collider: false);
                    break;
                default: // chalk
                    piece.Box("ChalkMark", 0, 0, 0.004f, 0.4f, 0.03f, 0.005f, "Linen", lightmapped: false, collider: false);
                    piece.Box("ChalkMark", 0, 0, 0.004f, 0.03f, 0.4f, 0.005f, "Linen", lightmapped: false, collider: false);
                    piece.Box("ChalkMark", 0, 0.12f * flip, 0.004f, 0.22f, 0.03f, 0.005f, "Linen", lightmapped: false, collider: false);
                    break;
            }
        }
    }

    private void Lamps()
    {
        foreach (var l in f.lamps)
        {
            var r = rooms[l.room!];
            var s = StoreyOf(r);
            var room = PlanRoomOf(r.name!);
            room.hasLamp = true;
            var centre = new Vector3((r.min![0] + r.max![0]) / 2, s.ceiling - 0.45f, (r.min[1] + r.max[1]) / 2);
            Vector3 sw;
            float yaw;
            // A full switch position is used as given, facing 0 by default; otherwise
            // DefaultSwitch supplies both. A yaw in the file then overrides either, so a default
            // position can be kept with a different facing.
            if (l.@switch is { Length: 3 } p) { sw = V3(p); yaw = l.switchYaw ?? 0f; }
            else (sw, yaw) = DefaultSwitch(r, s);
            if (l.switchYaw is float y) yaw = y;
            plan.lamps.Add(new PlanLamp
            {
                name = l.name!, room = r.name!, switchPosition = sw, switchYaw = yaw, lightPosition = V3(l.light, centre),
                color = C(l.color, new Color(1f, 0.72f, 0.42f)), intensity = l.intensity, range = l.range,
                bakeIntensity = l.bakeIntensity, bakeRange = l.bakeRange, ceiling = s.ceiling,
            });
        }
    }

    /// <summary>Beside the room's first door, inside it, on the latch side; without a door, on the middle of its south wall.</summary>
    private (Vector3, float) DefaultSwitch(RoomEntry r, StoreyEntry s)
    {
        // Takes the first door in file order that touches the room, whether the door is listed
        // under this room or under the neighbour, in which case Place shows this room across the
        // wall. Doorways without a door are not considered.
        foreach (var d in f.doors)
        {
            string? inRoom = null;
            if (d.room == r.name) inRoom = r.name;
            else if (d.room != null && Place(d.room, d.side!, d.at).stretch.across == r) inRoom = r.name;
            if (inRoom == null) continue;
            var e = d.room == r.name ? EdgeOf(r, d.side!) : EdgeOf(r, Opposite(d.side!));
            var (w, _) = DoorSize(d);
            // A single door of 0.9 at 2 with its hinge low puts the switch at 2.72, past the
            // latch; with the hinge high it goes to 1.28. Pairs have their hinges at both ends, so
            // the high side is used.
            float run = d.kind != "single" ? d.at + w / 2 + 0.3f : d.hinge == "low" ? d.at + w / 2 + 0.27f : d.at - w / 2 - 0.27f;
            // Keeps the switch 10 cm from the corners. Math.Clamp throws if the lower limit
            // exceeds the upper, so the edge must be at least 0.2 long.
            run = Math.Clamp(run, e.r0 + 0.1f, e.r1 - 0.1f);
            float face = e.line - e.outward * 0.01f;
            var p = e.alongX ? new Vector3(run, s.floor + 1.3f, face) : new Vector3(face, s.floor + 1.3f, run);
            // Facing into the room.
            float yaw = e.side switch { "north" => 180f, "south" => 0f, "east" => -90f, _ => 90f };
            return (p, yaw);
        }
        return (new Vector3((r.min![0] + r.max![0]) / 2, s.floor + 1.3f, r.min[1] + 0.01f), 0f);
    }

    // Outdoors, settings --------------------------------------------------------------------------------------------

    private void Yard()
    {
        // The ground's top is at height 0, which matches what FloorAt returns outside the rooms.
        // Cutouts without two complete corners are skipped.
        if (f.ground is { } g)
        {
            var rect = (g.min![0], g.max![0], g.min[1], g.max[1]);
            var holes = g.cutouts.Where(c => c.min is { Length: 2 } && c.max is { Length: 2 }).Select(c => (c.min![0], c.max![0], c.min[1], c.max[1]));
            foreach (var (x0, x1, z0, z1) in Minus(rect, holes))
                plan.Span("Yard/Ground", "Ground", new Vector3(x0, -0.3f, z0), new Vector3(x1, 0f, z1), g.material, texels: 1.5f);
        }
        // The car may be given by two numbers and takes the floor's height, while the tools table
        // needs all three.
        if (f.car is { at: { } carAt } car) PropCatalogue.Car(plan, Point(carAt), car.yaw);
        if (f.toolsTable is { at: { } tableAt } table) PropCatalogue.ToolsTable(plan, V3(tableAt), table.yaw);
    }

    private void Settings()
    {
        // Entries that are absent, and vectors without three numbers, leave the plan's own
        // defaults in force.
        if (f.camera is { } cam)
        {
            plan.cameraPosition = V3(cam.position, plan.cameraPosition);
            plan.cameraTarget = V3(cam.target, plan.cameraTarget);
        }
        if (f.moon?.direction is { Length: 3 } md) plan.toMoon = Vector3.Normalize(V3(md));
        // Without its own position the moon is hung 38 units from the camera along the moon's
        // direction, so both the camera and toMoon must be settled first.
        plan.moonPosition = V3(f.moon?.position, plan.cameraPosition + plan.toMoon * 38f);
        plan.Sphere("Yard/Sky", "Moon", plan.moonPosition, new Vector3(2.6f, 2.6f, 2.6f), "Moon");
        if (f.fog is { } fog)
        {
            plan.fogColor = C(fog.color, plan.fogColor);
            plan.fogStart = fog.start;
            plan.fogEnd = fog.end;
        }
        plan.wind = f.wind?.strength ?? 0f;
        if (f.start?.at is { Length: 3 } st) { plan.start = V3(st); plan.startYaw = f.start.yaw; }
        if (f.outdoorZone is { centre: { Length: 3 } zc, size: { Length: 3 } zs } zone)
        {
            plan.outdoorZoneCentre = V3(zc);
            plan.outdoorZoneSize = V3(zs);
            plan.outdoorZoneYaw = zone.yaw;
        }
        if (f.lighting is { } l)
        {
            var k = plan.look;
            k.moon = V3(l.moon, k.moon);
            k.moonIndoor = V3(l.moonIndoor, k.moonIndoor);
            k.sky = V3(l.sky, k.sky);
            k.windowSky = V3(l.windowSky, k.windowSky);
            k.windowWarm = V3(l.windowWarm, k.windowWarm);
            k.roomWarm = V3(l.roomWarm, k.roomWarm);
            k.roomDark = V3(l.roomDark, k.roomDark);
        }
        // The absolute difference lets the two corners come in either order: 3 and 1 still give a
        // size of 2.
        static Bounds B(BoxEntry b) => new((V3(b.min!) + V3(b.max!)) / 2, Vector3.Abs(V3(b.max!) - V3(b.min!)));
        // Only a missing list leads to DefaultShells. An empty list, or one with no complete box,
        // means no shells at all, and plan.shell is then null.
        var shells = f.shells?.Where(b => b.min is { Length: 3 } && b.max is { Length: 3 }).Select(B).ToArray() ?? DefaultShells();
        plan.shells = shells;
        plan.shell = shells.Length > 0 ? shells[0] : null;
        // By default the shells and the solid roof parts cast shadows, which relies on Roofs
        // having run. Trim such as fascias and ridge caps has no collider and is left out.
        plan.shadowCasters = f.shadowCasters?.Where(b => b.min is { Length: 3 } && b.max is { Length: 3 }).Select(B).ToArray()
            ?? shells.Concat(plan.parts.Where(p => p.group == "House/Roof" && p.collider).Select(HousePlan.WorldBox)).ToArray();
    }

    /// <summary>A box round each cluster of touching indoor rooms with their walls.</summary>
    private Bounds[] DefaultShells()
    {
        // Each room's box is grown by the outer wall's thickness, so boxes of neighbours overlap
        // across the wall between them: with t.outer 0.3, rooms over 0..4 and 4.15..8 reach 4.3
        // and 3.85 and join into -0.3..8.3. Storeys whose wall heights meet join in the same way.
        var boxes = new List<(Vector3 min, Vector3 max)>();
        foreach (var r in f.rooms.Where(r => r.surface != "outdoor"))
        {
            var s = StoreyOf(r);
            boxes.Add((new Vector3(r.min![0] - t.outer, WallBottom(s), r.min[1] - t.outer), new Vector3(r.max![0] + t.outer, WallTop(s), r.max[1] + t.outer)));
        }
        bool merged = true;
        // The search starts again after each merge, because the grown box may now touch one
        // already passed. Every merge removes a box, so the loop ends.
        while (merged)
        {
            merged = false;
            for (int i = 0; i < boxes.Count && !merged; i++)
                for (int j = i + 1; j < boxes.Count && !merged; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Boxes are apart if a gap of more than 1 cm separates them on any one axis.
                    if (a.min.X > b.max.X + 0.01f || b.min.X > a.max.X + 0.01f || a.min.Y > b.max.Y + 0.01f || b.min.Y > a.max.Y + 0.01f || a.min.Z > b.max.Z + 0.01f || b.min.Z > a.max.Z + 0.01f) continue;
                    boxes[i] = (Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));
                    boxes.RemoveAt(j);
                    merged = true;
                }
        }
        return boxes.Select(b => new Bounds((b.min + b.max) / 2, b.max - b.min)).ToArray();
    }

    // Walk targets, probes ----------------------------------------------------------------------------------------

    private void NavigationPoints()
    {
        foreach (var room in plan.rooms)
        {
            if (room.navPoints.Count > 0) continue;
            var b = room.bounds;
            float fy = b.min.Y + 0.05f;
            bool outdoors = room.outdoors;
            // Indoors only furniture, closets and steps are avoided; outdoors the house and
            // everything in the yard but the ground are too. Solid boxes count only if they rise
            // more than 5 cm above the floor and start less than 1 m over it, so thin things
            // underfoot and things hung high do not block.
            var blockers = plan.parts.Where(p => p.collider && (p.group.StartsWith(F, StringComparison.Ordinal) || p.group.StartsWith("House/Closets", StringComparison.Ordinal)
                    || p.name.StartsWith("Step", StringComparison.Ordinal) || outdoors && (p.group.StartsWith("Yard/", StringComparison.Ordinal) && p.group != "Yard/Ground" || p.group.StartsWith("House/", StringComparison.Ordinal))))
                .Select(HousePlan.WorldBox).Where(x => x.max.Y > fy + 0.05f && x.min.Y < fy + 1.0f).ToList();
            // Standing room needs a floor under it (a landing has its stairwell in it).
            var floors = plan.parts.Where(p => p.name.StartsWith("Floor", StringComparison.Ordinal) || p.name.StartsWith("Ground", StringComparison.Ordinal))
                .Select(HousePlan.WorldBox).Where(x => MathF.Abs(x.max.Y - fy) < 0.02f).ToList();
            var candidates = new List<Vector3>();
            const float margin = 0.55f;
            // The grid keeps 0.55 from the room's bounds with points at least about 1.1 apart in
            // larger rooms, and has at least three points each way. A width of 4 gives two
            // intervals, at 0.55, 2.0 and 3.45.
            int nx = Math.Max(2, (int)((b.size.X - 2 * margin) / 1.1f)), nz = Math.Max(2, (int)((b.size.Z - 2 * margin) / 1.1f));
            for (int i = 0; i <= nx; i++)
                for (int j = 0; j <= nz; j++)
                {
                    var p = new Vector3(b.min.X + margin + (b.size.X - 2 * margin) * i / nx, fy, b.min.Z + margin + (b.size.Z - 2 * margin) * j / nz);
                    // The point must be 40 cm inside a single floor piece, which keeps it off the
                    // edges of a stairwell. After that it must also be 35 cm clear of each
                    // blocker's box.
                    bool clear = floors.Any(q => p.X > q.min.X + 0.4f && p.X < q.max.X - 0.4f && p.Z > q.min.Z + 0.4f && p.Z < q.max.Z - 0.4f);
                    foreach (var k in blockers)
                        if (p.X > k.min.X - 0.35f && p.X < k.max.X + 0.35f && p.Z > k.min.Z - 0.35f && p.Z < k.max.Z + 0.35f) { clear = false; break; }
                    if (clear) candidates.Add(p);
                }
            // Picks at most six, spread evenly over the candidates instead of taking the first
            // ones: from 20 it takes 0, 3, 6, 10, 13 and 16. With no candidates the loop does not
            // run, so nothing is divided by zero and the room keeps no points.
            int take = Math.Min(6, candidates.Count);
            for (int i = 0; i < take; i++) room.navPoints.Add(candidates[i * candidates.Count / take]);
        }
    }

    private void Probes()
    {
        foreach (var room in plan.rooms)
        {
            var b = room.bounds;
            float fy = b.min.Y + 0.05f;
            var c = b.center;
            // A room longer than 6 along z gets three places, at the middles of its thirds: a
            // length of 9 gives 1.5, 4.5 and 7.5. Each place has one probe 1.0 above the floor and
            // one at 2.3.
            int n = b.size.Z > 6f ? 3 : 1;
            for (int i = 0; i < n; i++)
            {
                float k = (i + 0.5f) / n;
                var at = n == 1 ? c : new Vector3(c.X, 0, b.min.Z + b.size.Z * k);
                plan.probes.Add(new Vector3(at.X, fy + 1.0f, at.Z));
                plan.probes.Add(new Vector3(at.X, fy + 2.3f, at.Z));
            }
        }
        // Probes from the file are added to the generated ones, and entries without three numbers
        // are passed over.
        foreach (var p in f.probes) if (p.Length == 3) plan.probes.Add(V3(p));
    }
}
