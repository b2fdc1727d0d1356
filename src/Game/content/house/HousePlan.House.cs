/*
 * Builds a complete two-storey house as data: rooms, parts, doors, windows, lamps, closets, items,
 * crucifixes and walk targets, all derived from fixed dimensions and the roomDefs and hallDoors
 * tables. BuildHouse drives the work, and its steps append to the plan's shared lists. Rooms come
 * first because doors, lamps and walk targets look them up by name. Openings must be listed before
 * the walls that are cut by them, and walk targets come last because they are tested against the
 * finished parts.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Location;
using Wraithwatch.Services;

/// <summary>
/// The house of "Velmor_Map_3": 16 m by 12 m, two storeys of 3 m, a hall with the stairs through the middle,
/// three rooms either side on each floor. The front faces -Z, toward the yard and the road.
/// </summary>
internal sealed partial class HousePlan
{
    // Storeys.
    public const float GroundFloor = 0f, GroundCeiling = 3.0f, UpperFloor = 3.2f, UpperCeiling = 6.2f, Eaves = 6.4f;
    // Footprint: x -8..8, z 0..12; outer walls 0.25 thick; hall walls at x = ±1.5.
    public const float HalfWidth = 8f, Depth = 12f, Outer = 0.25f, HallX = 1.5f, Partition = 0.075f;
    /// <summary>
    /// Inner face of the side walls, used with either sign. Rooms end here, and furniture against a
    /// side wall is placed by subtracting half its depth from it.
    /// </summary>
    private const float In = HalfWidth - Outer; // 7.75
    /// <summary>
    /// The two faces of a hall wall: the hall itself ends at HallIn and the rooms beside it begin
    /// at HallOut. The 0.15 m between them is filled by two layers of 0.075 m.
    /// </summary>
    private const float HallIn = HallX - Partition; // 1.425
    private const float HallOut = HallX + Partition; // 1.575
    // Stairs along the west side of the hall, rising toward the back.
    public const float StairX0 = -HallIn, StairX1 = -0.3f, StairZ0 = 4.2f, StairZ1 = 9.8f;
    /// <summary>
    /// With 18 steps the rise is 3.2 / 18, about 0.178 m, and the run is 5.6 / 18, about 0.311 m.
    /// Steps, balusters and their feet are all computed from this count.
    /// </summary>
    public const int StairSteps = 18;

    private const string S = "House/Structure";
    /// <summary>
    /// Colliding parts in this group count as obstacles in NavigationPoints, so moving furniture to
    /// another group also changes where the walk targets may fall.
    /// </summary>
    private const string F = "House/Furniture";
    private const string C = "House/Crucifixes";

    /// <summary>
    /// Extents are the inner faces of the room, with x0 &lt; x1 and z0 &lt; z1. The storey is
    /// chosen by upper; group is a separate number that is copied to PlanRoom.floor. Much of the
    /// code takes x1 &lt; 0 to mean the west side, which suits the side rooms but not the hall, so
    /// the hall and landing are tested by name.
    /// </summary>
    private readonly record struct RoomDef(string name, float x0, float x1, float z0, float z1, bool upper, string paper, string floorMat, int group, bool ghosted, bool tutorial);

    /// <summary>
    /// Neighbours on one side must share x0 and leave a gap of 2 * Partition, as 6.925 and 7.075
    /// do, because InteriorWalls finds the next room by exactly that. The names are keys for
    /// hallDoors, windows and lamps, and "Hallway", "Landing" and "Storeroom" have special cases in
    /// the code.
    /// </summary>
    private static readonly RoomDef[] roomDefs =
    {
        new("Hallway", -HallIn, HallIn, Outer, Depth - Outer, false, "WallHall", "FloorWood", 1, false, false),
        new("LivingRoom", -In, -HallOut, Outer, 6.925f, false, "WallLiving", "FloorWood", 1, true, true),
        new("DiningRoom", -In, -HallOut, 7.075f, Depth - Outer, false, "WallLiving", "FloorWood", -1, true, false),
        new("Study", HallOut, In, Outer, 4.425f, false, "WallStudy", "FloorWood", 0, true, false),
        new("Bathroom", HallOut, In, 4.575f, 6.925f, false, "Tiles", "FloorTile", 1, true, false),
        new("Kitchen", HallOut, In, 7.075f, Depth - Outer, false, "Tiles", "FloorTile", 1, true, true),
        new("Landing", -HallIn, HallIn, Outer, Depth - Outer, true, "WallHall", "FloorWood", 1, false, false),
        new("MasterBedroom", -In, -HallOut, Outer, 6.925f, true, "WallBedroom", "FloorWood", 1, true, true),
        new("ChildrensRoom", -In, -HallOut, 7.075f, Depth - Outer, true, "WallChild", "FloorWood", 0, true, false),
        new("GuestBedroom", HallOut, In, Outer, 5.925f, true, "WallBedroom", "FloorWood", 1, true, false),
        new("UpstairsBathroom", HallOut, In, 6.075f, 8.925f, true, "Tiles", "FloorTile", 1, true, false),
        new("Storeroom", HallOut, In, 9.075f, Depth - Outer, true, "WallPlain", "FloorBare", -1, true, false),
    };

    // Doorways in the hall walls: room, centre z.
    private static readonly (string room, float z)[] hallDoors =
    {
        ("LivingRoom", 2.5f), ("DiningRoom", 10.7f), ("Study", 2.0f), ("Bathroom", 5.75f), ("Kitchen", 9.5f),
        ("MasterBedroom", 2.5f), ("ChildrensRoom", 10.7f), ("GuestBedroom", 3.0f), ("UpstairsBathroom", 7.5f), ("Storeroom", 10.4f),
    };

    /// <summary>
    /// First throws when the name is unknown, so a spelling mistake in hallDoors stops the build at
    /// once instead of dropping a door.
    /// </summary>
    private RoomDef Def(string name) => roomDefs.First(r => r.name == name);

    /// <summary>
    /// Expects empty lists: the steps append and do not clear, so a second call on the same plan
    /// would double the house.
    /// </summary>
    private void BuildHouse()
    {
        // One PlanRoom per definition. Its doors, lamp and walk targets are filled in by later
        // steps, which find it again by name.
        foreach (var d in roomDefs)
        {
            // The bounds reach 0.05 m below the floor, so that a point standing right on it is
            // inside. For a ground-floor room they run from -0.05 to 3.0: centre 1.475, height
            // 3.05. NavigationPoints adds the 0.05 back to recover the floor height, so the two
            // must change together.
            float y0 = d.upper ? UpperFloor : GroundFloor, y1 = d.upper ? UpperCeiling : GroundCeiling;
            var room = new PlanRoom
            {
                name = d.name, floor = d.group, canBeGhosted = d.ghosted, forTutorial = d.tutorial,
                bounds = new Bounds(new Vector3((d.x0 + d.x1) / 2, (y0 - 0.05f + y1) / 2, (d.z0 + d.z1) / 2), new Vector3(d.x1 - d.x0, y1 - y0 + 0.05f, d.z1 - d.z0)),
                surface = d.floorMat switch { "FloorTile" => RoomSurface.Tiled, "FloorBare" => RoomSurface.Bare, _ => RoomSurface.Furnished },
            };
            rooms.Add(room);
        }
        // The stairs join the hall and the landing with no door.
        rooms.First(r => r.name == "Hallway").openTo.Add("Landing");
        // Shell lists all windows and the main doorway before it builds its walls, since the walls
        // are given those lists to be cut by.
        Shell();
        Floors();
        Stairs();
        InteriorWalls();
        Doors();
        // From here to Crucifixes the steps mostly add objects at fixed places. The furniture in
        // Rooms must still come before NavigationPoints.
        Roof();
        Porch();
        Rooms();
        Lamps();
        Crucifixes();
        // Has to stay last: it reads the floors, steps, closets and furniture already in parts and
        // keeps the walk targets clear of them. Colliding furniture added afterwards would not be
        // avoided.
        NavigationPoints();
    }

    // Outer walls ------------------------------------------------------------------------------------------

    private readonly List<Opening> front = new(), back = new(), west = new(), east = new();

    /// <summary>
    /// One call makes the hole, the window record and the woodwork. run is the position along the
    /// wall, x or z depending on alongX, and sill is an absolute height rather than one above the
    /// storey's floor. A front window at run -6 with sill 0.9, width 1 and height 1.45 gives an
    /// opening from y 0.9 to 2.35 and the centre (-6, 1.625, 0.125).
    /// </summary>
    private void Window(List<Opening> wall, bool alongX, float run, float sill, float width, float height, string? room)
    {
        // This takes effect only if it happens before the walls of this side are built, because
        // the wall code works from the list it is handed.
        wall.Add(new Opening(run, width, sill, sill + height));
        Vector3 centre, outward, across;
        if (alongX)
        {
            // The side is told by which list object was passed, not by its contents. With alongX
            // true, a list other than front is taken as the back wall. The centre lies midway
            // through the 0.25 m wall: z 0.125 at the front and 11.875 at the back.
            bool isFront = wall == front;
            float z = isFront ? 0f : Depth;
            centre = new Vector3(run, sill + height / 2, z + (isFront ? Outer / 2 : -Outer / 2));
            outward = isFront ? -Vector3.UnitZ : Vector3.UnitZ;
            across = Vector3.UnitX;
        }
        else
        {
            // The same test for the side walls: a list other than west is taken as east, giving x
            // of -7.875 or 7.875 and an outward direction along X.
            bool isWest = wall == west;
            float x = isWest ? -HalfWidth + Outer / 2 : HalfWidth - Outer / 2;
            centre = new Vector3(x, sill + height / 2, run);
            outward = isWest ? -Vector3.UnitX : Vector3.UnitX;
            across = Vector3.UnitZ;
        }
        // The record carries the outward and across directions, so a reader of the plan can orient
        // the pane without knowing which wall it is in.
        windows.Add(new PlanWindow { centre = centre, outward = outward, across = across, width = width, height = height, room = room });
        // Frame, cross bars and sill; the glass is its own object (drawn blended).
        var n = outward;
        var a = across;
        float depth = Outer;
        // Maps sizes given along the wall, upward and through the wall to world axes. Walls along
        // X use (along, up, deep) and walls along Z swap the first and last, so the code below
        // need not care about the direction.
        Vector3 Size(float along, float up, float deep) => alongX ? new Vector3(along, up, deep) : new Vector3(deep, up, along);
        // The uprights are 0.08 wide and centred 0.04 inside the edge, so their outer sides are
        // flush with the opening. At 0.6 of the wall depth, 0.15 m, they sit back from both wall
        // faces.
        Box(S, "WindowFrame", centre + a * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), "WindowFrame");
        Box(S, "WindowFrame", centre - a * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), "WindowFrame");
        Box(S, "WindowFrame", centre + Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), "WindowFrame");
        Box(S, "WindowFrame", centre - Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), "WindowFrame");
        // The thin bars stay out of the light map and have no collider; the frame around them does
        // the blocking. The crossbar sits 12% of the height above the middle.
        Box(S, "WindowBar", centre, Size(0.04f, height, 0.04f), "WindowFrame", lightmapped: false, collider: false);
        Box(S, "WindowBar", centre + Vector3.UnitY * (height * 0.12f), Size(width, 0.04f, 0.04f), "WindowFrame", lightmapped: false, collider: false);
        // Its centre is half its thickness below the opening, so its top meets the bottom edge. It
        // is 0.41 deep and shifted 0.06 outward, which makes it stick out 0.14 m outside and 0.02
        // m inside.
        Box(S, "Sill", centre - Vector3.UnitY * (height / 2 + 0.03f) + n * 0.06f, Size(width + 0.2f, 0.06f, depth + 0.16f), "WindowFrame");
        // Shutters, one hanging crooked.
        bool crooked = StableHash.Fnv1a($"{run}:{sill}:{alongX}") % 3 == 0;
        // A shutter is half as wide as the window and centred 0.78 widths from the middle. On a 1
        // m window it covers 0.53 to 1.03 m, just clear of the opening's edge at 0.5.
        var sh = Size(width * 0.5f, height + 0.1f, 0.04f);
        Box(S, "Shutter", centre + a * (width * 0.78f) + n * (depth / 2 + 0.03f), sh, "Shutter", lightmapped: false, collider: false);
        // The crooked choice comes from a hash of the window's position and axis, not from a
        // random source, so no state has to be kept for it. The turn of 0.22 radians, about 12.6
        // degrees, is around the outward direction, which keeps the shutter flat against the wall
        // while it hangs 0.12 m lower.
        var tilt = crooked ? Quaternion.CreateFromAxisAngle(n, 0.22f) : Quaternion.Identity;
        Box(S, "Shutter", centre - a * (width * 0.78f) + n * (depth / 2 + 0.03f) - Vector3.UnitY * (crooked ? 0.12f : 0f), sh, "Shutter", tilt, lightmapped: false, collider: false);
    }

    private void Shell()
    {
        // Sill heights of 0.9 and 4.1 with the height 1.45 put the window tops at 2.35 and 5.55,
        // below the ceilings at 3.0 and 6.2.
        const float gs = 0.9f, gt = 1.45f, us = UpperFloor + 0.9f;
        // Front (z = 0): the main doors in the middle.
        front.Add(new Opening(0f, 1.7f, GroundFloor, 2.45f));
        // Window also records a PlanWindow and builds a frame. The main doorway is added to the
        // list directly because it needs just the hole.
        Window(front, true, -6.0f, gs, 1.0f, gt, "LivingRoom");
        Window(front, true, -3.5f, gs, 1.0f, gt, "LivingRoom");
        Window(front, true, 4.6f, gs, 1.0f, gt, "Study");
        Window(front, true, -6.0f, us, 1.0f, gt, "MasterBedroom");
        Window(front, true, -3.5f, us, 1.0f, gt, "MasterBedroom");
        Window(front, true, 0f, us, 0.9f, gt, "Landing");
        Window(front, true, 3.5f, us, 1.0f, gt, "GuestBedroom");
        Window(front, true, 6.0f, us, 1.0f, gt, "GuestBedroom");
        // Back (z = 12).
        Window(back, true, -6.0f, gs, 1.0f, gt, "DiningRoom");
        Window(back, true, -3.5f, gs, 1.0f, gt, "DiningRoom");
        // The sill is raised to 1.15 to clear the worktop, whose top is at 0.94, and the centre at
        // x 5.2 matches the middle of the kitchen sink.
        Window(back, true, 5.2f, 1.15f, 1.1f, 1.1f, "Kitchen");
        Window(back, true, -4.6f, us, 1.0f, gt, "ChildrensRoom");
        Window(back, true, 0f, us, 0.9f, gt, "Landing");
        Window(back, true, 4.6f, us, 1.0f, gt, "Storeroom");
        // West (x = -8).
        Window(west, false, 6.0f, gs, 1.0f, gt, "LivingRoom");
        Window(west, false, 9.4f, gs, 1.0f, gt, "DiningRoom");
        Window(west, false, 1.6f, us, 1.0f, gt, "MasterBedroom");
        Window(west, false, 9.4f, us, 1.0f, gt, "ChildrensRoom");
        // East (x = 8).
        Window(east, false, 2.3f, gs, 1.0f, gt, "Study");
        // Small and high for privacy: the opening runs from 1.55 to 2.25 above the floor. The
        // upstairs bathroom repeats it with UpperFloor added.
        Window(east, false, 5.75f, 1.55f, 0.7f, 0.7f, "Bathroom");
        Window(east, false, 9.4f, gs, 1.0f, gt, "Kitchen");
        Window(east, false, 3.0f, us, 1.0f, gt, "GuestBedroom");
        Window(east, false, 7.5f, UpperFloor + 1.55f, 0.7f, 0.7f, "UpstairsBathroom");
        Window(east, false, 10.4f, us, 1.0f, gt, "Storeroom");

        // Outer walls are two layers: siding over the first 0.09 m, then the room's own paper from
        // there to 0.25 m. Both are given the same opening lists, which keeps the holes in line
        // through the whole thickness. The siding starts 0.35 m below the ground floor.
        const float sidingIn = 0.09f, bottom = -0.35f;
        Wall(S, "Siding", true, 0f, sidingIn, -HalfWidth, HalfWidth, bottom, Eaves, "Siding", front, 4f);
        Wall(S, "Siding", true, Depth - sidingIn, Depth, -HalfWidth, HalfWidth, bottom, Eaves, "Siding", back, 4f);
        // The side walls begin and end sidingIn short of the corners, where the full-width front
        // and back layers already are, so the layers meet without overlapping.
        Wall(S, "Siding", false, -HalfWidth, -HalfWidth + sidingIn, sidingIn, Depth - sidingIn, bottom, Eaves, "Siding", west, 4f);
        Wall(S, "Siding", false, HalfWidth - sidingIn, HalfWidth, sidingIn, Depth - sidingIn, bottom, Eaves, "Siding", east, 4f);
        // Stone plinth.
        Span(S, "Plinth", new Vector3(-HalfWidth - 0.05f, bottom, -0.05f), new Vector3(-0.85f, 0.35f, 0.02f), "Stone", texels: 3f);
        // The front plinth is in two pieces that leave x -0.85 to 0.85 free, exactly the 1.7 m
        // opening of the main doors.
        Span(S, "Plinth", new Vector3(0.85f, bottom, -0.05f), new Vector3(HalfWidth + 0.05f, 0.35f, 0.02f), "Stone", texels: 3f);
        Span(S, "Plinth", new Vector3(-HalfWidth - 0.05f, bottom, Depth - 0.02f), new Vector3(HalfWidth + 0.05f, 0.35f, Depth + 0.05f), "Stone", texels: 3f);
        // The side strips run between the front and back strips, from z 0.02 to Depth - 0.02, so
        // no two overlap at a corner.
        Span(S, "Plinth", new Vector3(-HalfWidth - 0.05f, bottom, 0.02f), new Vector3(-HalfWidth + 0.02f, 0.35f, Depth - 0.02f), "Stone", texels: 3f);
        Span(S, "Plinth", new Vector3(HalfWidth - 0.02f, bottom, 0.02f), new Vector3(HalfWidth + 0.05f, 0.35f, Depth - 0.02f), "Stone", texels: 3f);
        // Corner boards and the band between the storeys.
        foreach (var (x, z) in new[] { (-HalfWidth, 0f), (HalfWidth, 0f), (-HalfWidth, Depth), (HalfWidth, Depth) })
            Box(S, "CornerBoard", new Vector3(x, 3.0f, z), new Vector3(0.2f, 6.7f, 0.2f), "Trim", texels: 3f);
        // The band covers y 3.05 to 3.22, hiding the level where one storey passes into the next.
        // The back one mirrors the front outside the wall face.
        Span(S, "Band", new Vector3(-HalfWidth - 0.03f, 3.05f, -0.04f), new Vector3(HalfWidth + 0.03f, 3.22f, 0.0f), "Trim", texels: 3f);
        Span(S, "Band", new Vector3(-HalfWidth - 0.03f, 3.05f, Depth), new Vector3(HalfWidth + 0.03f, 3.22f, Depth + 0.04f), "Trim", texels: 3f);

        // Inner faces, per room and storey.
        foreach (var d in roomDefs)
        {
            // The papered layers run past the floor and ceiling: -0.2 to 3.1 downstairs and 3.1 to
            // 6.4 upstairs. The two storeys therefore meet at 3.1, hidden between the lower
            // ceiling at 3.0 and the upper floor at 3.2.
            float y0 = d.upper ? UpperFloor - 0.1f : GroundFloor - 0.2f, y1 = d.upper ? Eaves : GroundCeiling + 0.1f;
            // A room gets an inner layer where its edge coincides with the inside of an outer
            // wall; the 0.01 allows for float rounding. The hallway, with z from 0.25 to 11.75,
            // passes both this test and the next, while the ground-floor bathroom passes neither
            // and has its outer wall in the east.
            if (d.z0 <= Outer + 0.01f) Wall(S, "WallFront", true, sidingIn, Outer, d.x0, d.x1, y0, y1, d.paper, front);
            if (d.z1 >= Depth - Outer - 0.01f) Wall(S, "WallBack", true, Depth - Outer, Depth - sidingIn, d.x0, d.x1, y0, y1, d.paper, back);
            if (d.x0 <= -In + 0.01f) Wall(S, "WallWest", false, -HalfWidth + sidingIn, -In, d.z0, d.z1, y0, y1, d.paper, west);
            if (d.x1 >= In - 0.01f) Wall(S, "WallEast", false, In, HalfWidth - sidingIn, d.z0, d.z1, y0, y1, d.paper, east);
        }
        // The corners where the hall walls and partitions meet the outer walls are filled by the layers above.
    }

    // Floors and ceilings ---------------------------------------------------------------------------------

    private void Floors()
    {
        // Floors and ceilings follow the room rectangles. The hall and landing are the exception,
        // because the stairwell must stay open between them.
        foreach (var d in roomDefs)
        {
            float fy = d.upper ? UpperFloor : GroundFloor;
            float cy = d.upper ? UpperCeiling : GroundCeiling;
            bool hall = d.name == "Hallway" || d.name == "Landing";
            // The three pieces leave out x -1.425 to -0.3 by z 4.2 to 9.8, which is the stairwell.
            // They are used for the landing's floor and the hallway's ceiling; the hallway's floor
            // and the landing's ceiling are whole slabs.
            var pieces = hall
                ? new[] { (d.x0, d.x1, d.z0, StairZ0), (StairX1, d.x1, StairZ0, StairZ1), (d.x0, d.x1, StairZ1, d.z1) }
                : new[] { (d.x0, d.x1, d.z0, d.z1) };
            // Floor boards run under the walls' feet by a hair so no seam shows.
            if (d.name == "Landing")
            {
                // The name must keep starting with "Floor": NavigationPoints finds standing room
                // by that prefix, and the missing piece here is what keeps its targets out of the
                // stairwell.
                foreach (var (x0, x1, z0, z1) in pieces)
                    Span(S, "Floor", new Vector3(x0, fy - 0.1f, z0), new Vector3(x1, fy, z1), d.floorMat);
            }
            else Span(S, "Floor", new Vector3(d.x0, fy - 0.1f, d.z0), new Vector3(d.x1, fy, d.z1), d.floorMat);
            string ceilingMat = d.name == "Storeroom" ? "CeilingStained" : "Ceiling";
            // The ground-floor ceiling is 0.1 thick and ends at 3.1, where the upper floor slab
            // begins. The upper ceiling is 0.2 thick and so reaches the eaves at 6.4.
            if (d.name == "Hallway")
            {
                foreach (var (x0, x1, z0, z1) in pieces)
                    Span(S, "Ceiling", new Vector3(x0, cy, z0), new Vector3(x1, cy + 0.1f, z1), ceilingMat);
            }
            else Span(S, "Ceiling", new Vector3(d.x0, cy, d.z0), new Vector3(d.x1, cy + (d.upper ? 0.2f : 0.1f), d.z1), ceilingMat);
            // Skirting boards along the walls.
            const float sk = 0.12f, st = 0.02f;
            // Skirting is thin decoration: with no collider it neither catches a walker's foot nor
            // counts as an obstacle for the walk targets.
            Span(S, "Skirting", new Vector3(d.x0, fy, d.z0), new Vector3(d.x1, fy + sk, d.z0 + st), "Trim", lightmapped: false, collider: false);
            Span(S, "Skirting", new Vector3(d.x0, fy, d.z1 - st), new Vector3(d.x1, fy + sk, d.z1), "Trim", lightmapped: false, collider: false);
            Span(S, "Skirting", new Vector3(d.x0, fy, d.z0), new Vector3(d.x0 + st, fy + sk, d.z1), "Trim", lightmapped: false, collider: false);
            Span(S, "Skirting", new Vector3(d.x1 - st, fy, d.z0), new Vector3(d.x1, fy + sk, d.z1), "Trim", lightmapped: false, collider: false);
        }
        // Edge of the stairwell.
        Span(S, "StairwellEdge", new Vector3(StairX1, GroundCeiling, StairZ0), new Vector3(StairX1 + 0.06f, UpperFloor, StairZ1), "Trim");
        // The edge strips close the cut between ceiling and upper floor, y 3.0 to 3.2, on the open
        // side and at the front of the well.
        Span(S, "StairwellEdge", new Vector3(StairX0, GroundCeiling, StairZ0 - 0.06f), new Vector3(StairX1, UpperFloor, StairZ0), "Trim");
    }

    private void Stairs()
    {
        // UpperFloor serves as the total climb because GroundFloor is 0; raising the ground floor
        // would need the difference here.
        float rise = UpperFloor / StairSteps, run = (StairZ1 - StairZ0) / StairSteps;
        for (int i = 0; i < StairSteps; i++)
        {
            // top belongs to the tread of step i. The first is at 0.178, and for i = 17 it comes
            // to 3.2, level with the landing, with the back edge at StairZ1.
            float z0 = StairZ0 + i * run, top = (i + 1) * rise;
            // Each step is a solid block from the ground up to just under its tread. The prefix
            // "Step" is used by NavigationPoints to recognise the stairs as an obstacle.
            Span(S, "Step", new Vector3(StairX0, GroundFloor, z0), new Vector3(StairX1, top - 0.03f, z0 + run), "Stringer");
            // The tread fills the last 0.03 m and overhangs by 0.02 at the front and on the open
            // side. Collision is left to the block and the ramp.
            Span(S, "Tread", new Vector3(StairX0, top - 0.03f, z0 - 0.02f), new Vector3(StairX1 + 0.02f, top, z0 + run), "StairWood", lightmapped: false, collider: false);
        }
        // A handrail on the open side, on posts.
        var bottomRail = new Vector3(StairX1 + 0.03f, 0.95f, StairZ0 + 0.1f);
        // Both ends are 0.95 above the storey they belong to, so the rail climbs by the same 3.2 m
        // as the stairs.
        var topRail = new Vector3(StairX1 + 0.03f, UpperFloor + 0.95f, StairZ1);
        Rod(S, "Handrail", bottomRail, topRail, 0.06f, "Trim", round: false);
        // Ten balusters, evenly spaced from the lower end of the rail to the upper.
        for (int i = 0; i <= 9; i++)
        {
            float t = i / 9f;
            float z = StairZ0 + 0.1f + t * (StairZ1 - StairZ0 - 0.1f);
            // Finds the tread a baluster stands on: the step index from z, plus one, times the
            // rise. For the first, z is 4.3, so 0.1 / 0.311 + 1 rounds down to 1 and the foot is
            // at 0.178. With the rail at 0.95 there, the baluster is 0.772 long.
            float foot = MathF.Floor((z - StairZ0) / run + 1) * rise;
            var top = Vector3.Lerp(bottomRail, topRail, t);
            Box(S, "Baluster", new Vector3(StairX1 + 0.03f, (foot + top.Y) / 2, z), new Vector3(0.04f, top.Y - foot, 0.04f), "Trim", lightmapped: false, collider: false);
        }
        Box(S, "NewelPost", new Vector3(StairX1 + 0.03f, 0.6f, StairZ0 + 0.05f), new Vector3(0.12f, 1.2f, 0.12f), "Trim", lightmapped: false);
        // Upstairs railing round the well.
        float y = UpperFloor;
        Span(S, "Railing", new Vector3(StairX1 + 0.0f, y + 0.95f, StairZ0), new Vector3(StairX1 + 0.06f, y + 1.0f, StairZ1), "Trim", lightmapped: false, collider: false);
        Span(S, "Railing", new Vector3(StairX0, y + 0.95f, StairZ0 - 0.06f), new Vector3(StairX1 + 0.06f, y + 1.0f, StairZ0), "Trim", lightmapped: false, collider: false);
        // The visible rails and balusters have no collider. These invisible slabs, 1 m high, do
        // the blocking, so they must be moved together with the railing they stand for.
        Span(S, "RailingGuard", new Vector3(StairX1, y, StairZ0), new Vector3(StairX1 + 0.06f, y + 1.0f, StairZ1), "Invisible", lightmapped: false);
        Span(S, "RailingGuard", new Vector3(StairX0, y, StairZ0 - 0.06f), new Vector3(StairX1 + 0.06f, y + 1.0f, StairZ0), "Invisible", lightmapped: false);
        for (float z = StairZ0 + 0.2f; z < StairZ1; z += 0.35f)
            Box(S, "Baluster", new Vector3(StairX1 + 0.03f, y + 0.475f, z), new Vector3(0.04f, 0.95f, 0.04f), "Trim", lightmapped: false, collider: false);
        // Steps of 0.35 from x -1.225 give three balusters along the short side: -1.225, -0.875
        // and -0.525.
        for (float x = StairX0 + 0.2f; x < StairX1; x += 0.35f)
            Box(S, "Baluster", new Vector3(x, y + 0.475f, StairZ0 - 0.03f), new Vector3(0.04f, 0.95f, 0.04f), "Trim", lightmapped: false, collider: false);
        // One smooth slope under the treads for whoever walks them.
        var a = new Vector3((StairX0 + StairX1) / 2, 0f, StairZ0 - 0.05f);
        var b = new Vector3((StairX0 + StairX1) / 2, UpperFloor, StairZ1);
        // The direction of climb, (0, 3.2, 5.65), is about 6.49 m long. That length becomes the
        // depth of the ramp's box.
        var dir = b - a;
        var rot = Rotation.LookRotation(Vector3.Normalize(dir));
        // LookRotation lays the box's Z axis along the climb. The centre is moved down by half the
        // 0.1 m thickness, measured across the slope, so that the upper surface, not the middle of
        // the box, runs through a and b.
        Box(S, "StairRamp", (a + b) / 2 - Vector3.Transform(Vector3.UnitY, rot) * 0.05f, new Vector3(StairX1 - StairX0, 0.1f, dir.Length()), "Invisible", rot, lightmapped: false);
    }

    // Partitions and the hall walls ---------------------------------------------------------------------

    private void InteriorWalls()
    {
        // Partitions between rooms have no doorways, as the side rooms open to the hall, so they
        // are given an empty list.
        var none = Array.Empty<Opening>();
        // Hall walls: each side wears the paper of the room it faces, so the walls are two layers.
        foreach (bool upper in new[] { false, true })
        {
            // The same vertical limits as the papered layers in Shell; the inner and outer walls
            // have to agree, or gaps would show at the floors and ceilings.
            float y0 = upper ? UpperFloor - 0.1f : GroundFloor - 0.2f, y1 = upper ? Eaves : GroundCeiling + 0.1f;
            float fy = upper ? UpperFloor : GroundFloor;
            var westOpen = new List<Opening>();
            var eastOpen = new List<Opening>();
            foreach (var (room, z) in hallDoors)
            {
                var d = Def(room);
                if (d.upper != upper) continue;
                // The doorway is 0.96 by 2.15 for a leaf of 0.9 by 2.1, which leaves 0.03 m on
                // each side and 0.05 m above. Openings are sorted by the side of the hall and
                // start at this storey's floor.
                var o = new Opening(z, 0.96f, fy, fy + 2.15f);
                (d.x1 < 0 ? westOpen : eastOpen).Add(o);
            }
            string hallPaper = "WallHall";
            // This is the hall's layer, from 1.425 to 1.5 off the middle. RoomWall adds the layer
            // behind it, from 1.5 to 1.575, and takes the same list of openings so that the
            // doorways go right through.
            Wall(S, "HallWall", false, -HallX, -HallIn, Outer, Depth - Outer, y0, y1, hallPaper, westOpen);
            Wall(S, "HallWall", false, HallIn, HallX, Outer, Depth - Outer, y0, y1, hallPaper, eastOpen);
            foreach (var d in roomDefs)
            {
                if (d.upper != upper || d.name is "Hallway" or "Landing") continue;
                bool isWest = d.x1 < 0;
                float lo = isWest ? -HallOut : HallX, hi = isWest ? -HallX : HallOut;
                // At an outer wall the layer stops at the wall's inner face. Elsewhere it runs on
                // by half the gap between rooms, so neighbours meet: the living room's ends at z
                // 7.0, and the dining room's starts there.
                float z0 = d.z0 <= Outer + 0.01f ? Outer : d.z0 - Partition, z1 = d.z1 >= Depth - Outer - 0.01f ? Depth - Outer : d.z1 + Partition;
                Wall(S, "RoomWall", false, lo, hi, z0, z1, y0, y1, d.paper, isWest ? westOpen : eastOpen);
            }
            // Partitions between neighbouring rooms on each side.
            foreach (var d in roomDefs)
            {
                // Each partition is built once, from the room nearer the front. The room that
                // reaches the back wall has nobody behind it and is skipped.
                if (d.upper != upper || d.name is "Hallway" or "Landing") continue;
                if (d.z1 >= Depth - Outer - 0.01f) continue;
                // The neighbour is the room on this storey with the same x0 whose front edge is
                // 0.15 behind this one's back edge, such as 7.075 after 6.925. If the table leaves
                // another gap, First throws.
                var next = roomDefs.First(o => o.upper == upper && o.x0 == d.x0 && Math.Abs(o.z0 - (d.z1 + 2 * Partition)) < 0.01f);
                // The middle of the gap. Either half takes the paper of the room it faces.
                float zc = d.z1 + Partition;
                Wall(S, "Partition", true, d.z1, zc, d.x0, d.x1, y0, y1, d.paper, none);
                Wall(S, "Partition", true, zc, next.z0, d.x0, d.x1, y0, y1, next.paper, none);
            }
        }
    }

    // Doors --------------------------------------------------------------------------------------------

    /// <summary>
    /// A door whose leaf runs from the hinge along <paramref name="along"/> and swings toward <paramref name="swingTo"/>.
    /// </summary>
    private PlanDoor AddDoor(string name, string group, Vector3 hinge, Vector3 along, Vector3 swingTo, float width, float height)
    {
        // The angle that turns the leaf's local +X onto along. Along +X it is 0, along +Z it is
        // -90 degrees, and along -X it is half a turn.
        float yaw = MathF.Atan2(-along.Z, along.X) * Mathf.Rad2Deg;
        // The rotation is used to see which way the unmirrored leaf would swing. For the main
        // doors, the left leaf has no turn, so local -Z points out of the house while swingTo is
        // +Z: the dot product is -1 and it is mirrored. The right leaf is turned halfway round,
        // its -Z already points inward, and it stays unmirrored.
        var r = Yaw(yaw);
        // Unmirrored, the leaf swings toward the hinge's local -Z.
        bool mirror = Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, r), swingTo) < 0f;
        var door = new PlanDoor { name = name, group = group, hinge = hinge, yaw = yaw, mirror = mirror, width = width, height = height };
        // The door is added before it is returned. Callers then set details such as pair, material
        // and thickness on the returned object.
        doors.Add(door);
        return door;
    }

    /// <summary>
    /// Hangs one door per hallDoors entry, then the main pair. The same table cuts the openings in
    /// InteriorWalls, so moving a doorway there moves hole, leaf and casing together.
    /// </summary>
    private void Doors()
    {
        foreach (var (roomName, z) in hallDoors)
        {
            var d = Def(roomName);
            float fy = d.upper ? UpperFloor : GroundFloor;
            bool isWest = d.x1 < 0;
            // The hinge lies 0.045 to the room's side of the wall's middle, and the leaf swings
            // into the room, so open doors do not narrow the hall.
            float x = isWest ? -HallX - 0.045f : HallX + 0.045f;
            var swing = isWest ? -Vector3.UnitX : Vector3.UnitX;
            // Hinged 0.45 before the doorway's centre, the 0.9 m leaf is centred in the opening.
            // The latch edge ends at z + 0.45, which is why Lamps puts the switch beyond that
            // side.
            var door = AddDoor($"Door_{roomName}", "House/Doors", new Vector3(x, fy, z - 0.45f), Vector3.UnitZ, swing, 0.9f, 2.1f);
            // The door's name goes to both the room and the hall or landing outside it, so the
            // link can be followed from either end.
            rooms.First(r => r.name == roomName).doors.Add(door.name);
            rooms.First(r => r.name == (d.upper ? "Landing" : "Hallway")).doors.Add(door.name);
            // Casings on both faces.
            foreach (float face in new[] { -HallX - Partition - 0.01f, -HallX + Partition + 0.01f })
            {
                // The two faces are written for the west wall, x -1.585 and -1.415; negating them
                // gives the east wall. Each lies 0.01 off the wall surface.
                float fx = isWest ? face : -face;
                // The side boards are 0.1 wide and centred 0.53 from the middle, so they begin at
                // 0.48, the edge of the 0.96 m opening.
                Box(S, "Casing", new Vector3(fx, fy + 1.1f, z - 0.53f), new Vector3(0.03f, 2.2f, 0.1f), "Trim", lightmapped: false, collider: false);
                Box(S, "Casing", new Vector3(fx, fy + 1.1f, z + 0.53f), new Vector3(0.03f, 2.2f, 0.1f), "Trim", lightmapped: false, collider: false);
                Box(S, "Casing", new Vector3(fx, fy + 2.22f, z), new Vector3(0.03f, 0.1f, 1.16f), "Trim", lightmapped: false, collider: false);
            }
        }
        // The main doors: a pair opening into the hall.
        var left = AddDoor("MainDoor_L", "House/Doors", new Vector3(-0.8f, GroundFloor, 0.2f), Vector3.UnitX, Vector3.UnitZ, 0.8f, 2.4f);
        // Hinged at x -0.8 and 0.8, the two 0.8 m leaves meet at x 0 and leave 0.05 m at each side
        // of the 1.7 m opening.
        var right = AddDoor("MainDoor_R", "House/Doors", new Vector3(0.8f, GroundFloor, 0.2f), -Vector3.UnitX, Vector3.UnitZ, 0.8f, 2.4f);
        left.isMain = right.isMain = true;
        // The leaves refer to each other by name, so renaming one through AddDoor is followed
        // here, but both directions must be set.
        left.pair = right.name;
        right.pair = left.name;
        left.material = right.material = "MainDoor";
        left.thickness = right.thickness = 0.07f;
        var hall = rooms.First(r => r.name == "Hallway");
        hall.doors.Add(left.name);
        hall.doors.Add(right.name);
        Box(S, "Casing", new Vector3(-0.9f, 1.25f, -0.02f), new Vector3(0.14f, 2.5f, 0.06f), "Trim", lightmapped: false, collider: false);
        Box(S, "Casing", new Vector3(0.9f, 1.25f, -0.02f), new Vector3(0.14f, 2.5f, 0.06f), "Trim", lightmapped: false, collider: false);
        Box(S, "Casing", new Vector3(0f, 2.55f, -0.02f), new Vector3(1.95f, 0.22f, 0.08f), "Trim", lightmapped: false, collider: false);
        // Fills the bottom of the doorway through the full wall thickness, rising just 0.01 above
        // the hall floor.
        Span(S, "Threshold", new Vector3(-0.85f, -0.1f, 0f), new Vector3(0.85f, 0.01f, Outer), "Stone");
    }

    // Roof ---------------------------------------------------------------------------------------------

    public const float Ridge = 9.3f;

    /// <summary>
    /// Two tilted slabs meet at the ridge, a cap covers the joint, and a triangular gable closes
    /// each end beneath them.
    /// </summary>
    private void Roof()
    {
        const string R = "House/Roof";
        const float over = 0.7f, sideOver = 0.5f, thick = 0.16f;
        foreach (bool isFront in new[] { true, false })
        {
            // The slope starts outside the wall: at the front the eave is at y 6.3, z -0.7, and at
            // the back it is at z 12.7. Both run up to y 9.3 above the middle of the house.
            var eave = new Vector3(0f, Eaves - 0.1f, isFront ? -over : Depth + over);
            var ridge = new Vector3(0f, Ridge, Depth / 2);
            var dir = ridge - eave;
            var rot = Rotation.LookRotation(Vector3.Normalize(dir));
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // The slab is raised by half its thickness across the slope, so its underside passes
            // through the eave and ridge points. The extra 0.12 of length gives 0.06 at either
            // end, which lets the slabs overlap at the top.
            Box(R, "RoofSlope", (eave + ridge) / 2 + up * (thick / 2), new Vector3(2 * (HalfWidth + sideOver), thick, dir.Length() + 0.12f), "Roof", rot, texels: 2f);
            Box(R, "Fascia", eave + new Vector3(0, -0.05f, 0), new Vector3(2 * (HalfWidth + sideOver), 0.22f, 0.05f), "Trim", lightmapped: false, collider: false);
        }
        Box(R, "RidgeCap", new Vector3(0, Ridge + 0.2f, Depth / 2), new Vector3(2 * (HalfWidth + sideOver) + 0.05f, 0.12f, 0.3f), "Trim", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Built directly as a PlanPart because it is a prism. PrismFaces measures a prism from
            // its base, not its middle, so position.Y is the eaves and not half the height. The
            // size gives thickness 0.25, rise 2.8 and base 12; the 0.1 taken off keeps the apex
            // below the ridge.
            var p = new PlanPart
            {
                group = R, name = Unique("Gable"), shape = PartShape.Prism, material = "Siding", texelsPerMetre = 3f,
                position = new Vector3(sx * (HalfWidth - Outer / 2), Eaves, Depth / 2), size = new Vector3(Outer, Ridge - Eaves - 0.1f, Depth),
            };
            parts.Add(p);
            // The attic window: black inside, faintly pale in the moon.
            Box(R, "AtticWindow", new Vector3(sx * (HalfWidth + 0.02f), Eaves + 1.1f, Depth / 2), new Vector3(0.05f, 0.7f, 0.55f), "AtticGlass", lightmapped: false, collider: false);
            Box(R, "AtticFrame", new Vector3(sx * (HalfWidth + 0.03f), Eaves + 1.1f, Depth / 2), new Vector3(0.05f, 0.8f, 0.08f), "Trim", lightmapped: false, collider: false);
            // Together with the upright bar before it, this makes a cross standing 0.01 m further
            // out than the dark pane.
            Box(R, "AtticFrame", new Vector3(sx * (HalfWidth + 0.03f), Eaves + 1.1f, Depth / 2), new Vector3(0.05f, 0.08f, 0.65f), "Trim", lightmapped: false, collider: false);
        }
        // The chimney of the living-room fireplace.
        Span(R, "Chimney", new Vector3(-7.6f, Eaves, 3.1f), new Vector3(-6.6f, Ridge + 1.3f, 4.1f), "Brick", texels: 3f);
        // The cap overhangs the chimney by 0.1 on all sides and starts where the chimney ends. The
        // chimney's middle, z 3.6, is also the centre line of the fireplace in LivingRoom, so the
        // two must move together.
        Span(R, "ChimneyCap", new Vector3(-7.7f, Ridge + 1.3f, 3.0f), new Vector3(-6.5f, Ridge + 1.45f, 4.2f), "Stone", lightmapped: false, collider: false);
    }

    // Porch --------------------------------------------------------------------------------------------

    public const float PorchDepth = 2.4f, PorchHalf = 3.2f;

    private void Porch()
    {
        const string P = "House/Porch";
        // The deck's top at 0.03 is the level from which the posts and guards start, and it ends
        // at the front face of the house.
        Span(P, "Deck", new Vector3(-PorchHalf, -0.2f, -PorchDepth), new Vector3(PorchHalf, 0.03f, 0f), "Deck", texels: 4f);
        Span(P, "PorchRoof", new Vector3(-PorchHalf - 0.2f, 2.95f, -PorchDepth - 0.3f), new Vector3(PorchHalf + 0.2f, 3.08f, 0f), "Roof", texels: 3f);
        // The posts are 2.92 tall and centred at 1.49, so they run from the deck at 0.03 to the
        // underside of the porch roof at 2.95.
        foreach (float x in new[] { -PorchHalf + 0.1f, -1.1f, 1.1f, PorchHalf - 0.1f })
            Box(P, "Post", new Vector3(x, 1.49f, -PorchDepth + 0.1f), new Vector3(0.14f, 2.92f, 0.14f), "Trim", lightmapped: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            // The railing spans from the outer post to the inner one on either side. The 2.2 m
            // between the inner posts stays open as the way in.
            float x0 = sx < 0 ? -PorchHalf + 0.1f : 1.1f, x1 = sx < 0 ? -1.1f : PorchHalf - 0.1f;
            Span(P, "Rail", new Vector3(x0, 0.88f, -PorchDepth + 0.07f), new Vector3(x1, 0.93f, -PorchDepth + 0.13f), "Trim", lightmapped: false);
            // The spindles have no collider, so this invisible panel from deck to rail closes the
            // space between them.
            Span(P, "RailGuard", new Vector3(x0, 0.03f, -PorchDepth + 0.07f), new Vector3(x1, 0.93f, -PorchDepth + 0.13f), "Invisible", lightmapped: false);
            for (float x = x0 + 0.15f; x < x1 - 0.05f; x += 0.2f)
                Box(P, "Spindle", new Vector3(x, 0.47f, -PorchDepth + 0.1f), new Vector3(0.035f, 0.85f, 0.035f), "Trim", lightmapped: false, collider: false);
        }
    }

    // Furniture ------------------------------------------------------------------------------------------

    private void Rooms()
    {
        Hallway();
        LivingRoom();
        DiningRoom();
        Study();
        // Both bathrooms use one method. The z values repeat those in roomDefs and must be kept
        // equal to them, or the fittings will leave the walls.
        Bathroom("Bathroom", GroundFloor, 4.575f, 6.925f);
        Kitchen();
        Landing();
        MasterBedroom();
        ChildrensRoom();
        GuestBedroom();
        Bathroom("UpstairsBathroom", UpperFloor, 6.075f, 8.925f);
        Storeroom();
        // A closet downstairs too, so a hunt on the ground floor has somewhere to hide. Built after the upstairs
        // ones: the closet lesson stays in the first closet.
        Closet("Wardrobe_Kitchen", "Kitchen", new Vector3(5.6f, GroundFloor, 7.075f + 0.76f), 0f);
    }

    /// <summary>
    /// The rug is lifted 0.003 above the floor so the two surfaces do not flicker through each
    /// other, and it is 0.012 thick. Its height comes from min.Y, and max.Y is ignored. Without a
    /// collider it does not block walk targets.
    /// </summary>
    private void Rug(Vector3 min, Vector3 max, string mat) =>
        Span(F, "Rug", new Vector3(min.X, min.Y + 0.003f, min.Z), new Vector3(max.X, min.Y + 0.015f, max.Z), mat, collider: false);

    /// <summary>
    /// centre lies on the wall and local +Z points into the room. The frame takes the first 0.04 m,
    /// and the canvas starts exactly there, 0.01 thick, so it shows in front. The frame is 0.05
    /// larger than the canvas on all sides.
    /// </summary>
    private void Painting(Vector3 centre, float yaw, float w, float h, string canvas)
    {
        var p = Place(F, centre, yaw);
        p.Box("PictureFrame", 0, 0, 0.02f, w + 0.1f, h + 0.1f, 0.04f, "Gilt", lightmapped: false, collider: false);
        p.Box("Canvas", 0, 0, 0.045f, w, h, 0.01f, canvas, lightmapped: false, collider: false);
    }

    /// <summary>
    /// h is the height of the upper surface, so something resting on the table has its bottom at h.
    /// The piece's origin is on the floor under the middle.
    /// </summary>
    private void Table(Piece p, float w, float d, float h, string mat)
    {
        p.Box("TableTop", 0, h - 0.03f, 0, w, 0.06f, d, mat);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                p.Box("TableLeg", sx * (w / 2 - 0.07f), (h - 0.06f) / 2, sz * (d / 2 - 0.07f), 0.07f, h - 0.06f, 0.07f, mat, lightmapped: false, collider: false);
        // One invisible box stands for the legs and the space between them, so nothing can walk in
        // under the table, and a single collider replaces four thin ones.
        p.Box("TableBody", 0, (h - 0.06f) / 2, 0, w - 0.1f, h - 0.06f, d - 0.1f, "Invisible", lightmapped: false);
    }

    /// <summary>
    /// The back is at local -Z, so a chair faces +Z at yaw 0. In the dining room a chair west of
    /// the table therefore has yaw 90 and one to the east -90.
    /// </summary>
    private void Chair(Vector3 at, float yaw, string mat)
    {
        var p = Place(F, at, yaw);
        p.Box("ChairSeat", 0, 0.45f, 0, 0.45f, 0.05f, 0.45f, mat, lightmapped: false);
        p.Box("ChairBack", 0, 0.8f, -0.2f, 0.45f, 0.6f, 0.04f, mat, lightmapped: false);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                p.Box("ChairLeg", sx * 0.19f, 0.21f, sz * 0.19f, 0.04f, 0.42f, 0.04f, mat, lightmapped: false, collider: false);
    }

    /// <summary>
    /// Boards and books are laid out in the piece's own frame with the back at local -Z. The same
    /// seed, width and height give the same books; different seeds make shelves that stand side by
    /// side look different.
    /// </summary>
    private void Bookshelf(Piece p, float w, float h, int seed)
    {
        p.Box("ShelfBack", 0, h / 2, -0.15f, w, h, 0.03f, "DarkWood");
        p.Box("ShelfSide", -w / 2 + 0.02f, h / 2, 0, 0.04f, h, 0.33f, "DarkWood");
        p.Box("ShelfSide", w / 2 - 0.02f, h / 2, 0, 0.04f, h, 0.33f, "DarkWood");
        // A height of 2.2 gives 5 rows and 2.6 gives 6. h must be at least 0.42, because with no
        // rows the division for y would be zero by zero.
        int rows = (int)(h / 0.42f);
        for (int r = 0; r <= rows; r++)
        {
            // Boards run from 0.04 to h - 0.02, one more than there are rows. For h = 2.2 they are
            // 0.428 apart.
            float y = 0.04f + r * (h - 0.06f) / rows;
            p.Box("Shelf", 0, y, 0, w - 0.04f, 0.03f, 0.32f, "DarkWood", lightmapped: false, collider: false);
            // The last board is the top of the case and gets no books.
            if (r == rows) break;
            // Runs of books, each one box painted with spines, with gaps and a book lying flat here and there.
            float x = -w / 2 + 0.05f;
            int k = 0;
            while (x < w / 2 - 0.15f)
            {
                // The counter k changes the hash for every run of books in a row. Different bits
                // of the one value then choose the run's length, its height, the gap after it and
                // whether a flat book follows.
                uint hsh = (uint)StableHash.Fnv1a($"{seed}:{r}:{k++}");
                // The length is 0.18 to 0.54 in steps of 0.06, cut short so the run ends at least
                // 0.05 from the side of the case.
                float run = MathF.Min(0.18f + (hsh % 7) * 0.06f, w / 2 - 0.05f - x);
                float bh = 0.2f + (hsh >> 3) % 8 * 0.014f;
                if (run < 0.08f) break;
                p.Box("Books", x + run / 2, y + 0.015f + bh / 2, 0.0f, run, bh, 0.24f, "Books", lightmapped: false, collider: false);
                // Moves past the run and leaves a gap of 0.02, 0.07 or 0.12.
                x += run + 0.02f + ((hsh >> 9) % 3) * 0.05f;
                // A flat book follows when the hash allows it and 0.3 m remains. It takes up 0.01
                // to 0.25 past x, so advancing by 0.3 leaves a small gap after it.
                if ((hsh >> 12) % 5 == 0 && x < w / 2 - 0.3f)
                {
                    p.Box("Book", x + 0.13f, y + 0.03f, 0.0f, 0.24f, 0.035f, 0.2f, "BookRed", lightmapped: false, collider: false);
                    x += 0.3f;
                }
            }
        }
    }

    /// <summary>
    /// The head is at local -Z and the origin is on the floor under the middle. The boards add 0.06
    /// beyond len / 2 at either end, which callers must allow for when a bed stands against a wall.
    /// </summary>
    private void Bed(Piece p, float w, float len, string sheet)
    {
        p.Box("BedFrame", 0, 0.22f, 0, w, 0.24f, len, "DarkWood");
        p.Box("Mattress", 0, 0.42f, 0.02f, w - 0.06f, 0.18f, len - 0.1f, sheet);
        p.Box("Pillow", 0, 0.55f, -len / 2 + 0.28f, w - 0.3f, 0.1f, 0.35f, "Linen", lightmapped: false, collider: false);
        // The sheet also chooses the blanket: "Linen" gets Blanket, and any other name gets
        // BlanketChild.
        p.Box("Blanket", 0, 0.52f, 0.25f, w + 0.02f, 0.04f, len - 0.7f, sheet == "Linen" ? "Blanket" : "BlanketChild", lightmapped: false, collider: false);
        p.Box("Headboard", 0, 0.65f, -len / 2 - 0.03f, w + 0.08f, 1.3f, 0.06f, "DarkWood");
        p.Box("Footboard", 0, 0.4f, len / 2 + 0.03f, w + 0.08f, 0.8f, 0.06f, "DarkWood");
    }

    private void Nightstand(Vector3 at, float yaw)
    {
        var p = Place(F, at, yaw);
        p.Box("Nightstand", 0, 0.3f, 0, 0.45f, 0.6f, 0.4f, "DarkWood");
        p.Box("Drawer", 0, 0.42f, 0.205f, 0.38f, 0.14f, 0.01f, "Wood", lightmapped: false, collider: false);
        p.Cylinder("CandleHolder", new Vector3(0.08f, 0.61f, 0), 0.1f, 0.02f, "Brass");
        // Heights stack up: the stand's top is at 0.6, the holder fills 0.6 to 0.62, and the
        // candle stands on it up to 0.74.
        p.Cylinder("Candle", new Vector3(0.08f, 0.68f, 0), 0.03f, 0.12f, "Wax");
    }

    private void Dresser(Vector3 at, float yaw, float w, bool mirror)
    {
        var p = Place(F, at, yaw);
        p.Box("Dresser", 0, 0.45f, 0, w, 0.9f, 0.5f, "Wood");
        for (int i = 0; i < 3; i++)
            p.Box("Drawer", 0, 0.15f + i * 0.28f, 0.255f, w - 0.1f, 0.22f, 0.01f, "DarkWood", lightmapped: false, collider: false);
        // The glass starts at the front face of its frame, z -0.18, and stands 0.01 proud of it,
        // so the two do not share a surface.
        if (mirror)
        {
            p.Box("MirrorFrame", 0, 1.45f, -0.2f, w * 0.6f + 0.08f, 0.9f, 0.04f, "Gilt", lightmapped: false, collider: false);
            p.Box("Mirror", 0, 1.45f, -0.175f, w * 0.6f, 0.82f, 0.01f, "Mirror", lightmapped: false, collider: false);
        }
    }

    /// <summary>A wardrobe players can shut themselves into: two doors, room inside for one.</summary>
    private void Closet(string name, string room, Vector3 frontCentre, float yaw)
    {
        // Every closet has its own group under "House/Closets". NavigationPoints uses that prefix
        // to keep targets clear, and the group also separates closets whose doors have the same
        // names, Door_L and Door_R.
        string g = $"House/Closets/{name}";
        var p = new Piece(this, g, frontCentre, yaw);
        // Local frame: +Z out of the front, the back at z = -0.75.
        const float w = 1.3f, d = 0.75f, h = 2.3f, t = 0.05f;
        p.Box("Back", 0, h / 2, -d + t / 2, w, h, t, "DarkWood");
        p.Box("Side", -w / 2 + t / 2, h / 2, -d / 2, t, h, d, "DarkWood");
        p.Box("Side", w / 2 - t / 2, h / 2, -d / 2, t, h, d, "DarkWood");
        p.Box("Top", 0, h - t / 2, -d / 2, w, t, d, "DarkWood");
        // The closet's floor is 0.1 high, and the doors and the hiding point start from that
        // height.
        p.Box("Bottom", 0, 0.05f, -d / 2, w, 0.1f, d, "DarkWood");
        p.Box("Crown", 0, h + 0.04f, -d / 2 + 0.02f, w + 0.1f, 0.08f, d + 0.06f, "Wood", lightmapped: false, collider: false);
        p.Box("Rail", 0, h - 0.3f, -d / 2, w - 0.1f, 0.03f, 0.03f, "Brass", lightmapped: false, collider: false);
        var out_ = p.Dir(Vector3.UnitZ);
        var right = p.Dir(Vector3.UnitX);
        // The width inside the two sides, halved: (1.3 - 0.1) / 2 = 0.6 m per leaf.
        float leaf = (w - 2 * t) / 2;
        var doorL = AddDoor("Door_L", g, p.At(-w / 2 + t, 0.1f, 0.02f), right, out_, leaf, h - 0.2f);
        // The leaves are hinged just inside the opposite sides and run toward each other, so right
        // is negated here. They reach from 0.1 to 2.2, which leaves 0.05 below the top board.
        var doorR = AddDoor("Door_R", g, p.At(w / 2 - t, 0.1f, 0.02f), -right, out_, leaf, h - 0.2f);
        doorL.isWardrobe = doorR.isWardrobe = true;
        doorL.pair = doorR.name;
        doorR.pair = doorL.name;
        doorL.thickness = doorR.thickness = 0.035f;
        doorL.material = doorR.material = "Wood";
        // The hiding point is midway between the sides and half the depth behind the front, on the
        // raised floor. position is the front centre, so a caller must leave 0.75 m behind it; the
        // calls here use 0.76.
        closets.Add(new PlanCloset { name = name, room = room, position = frontCentre, yaw = yaw, hidePoint = p.At(0, 0.1f, -d / 2) });
    }

    /// <summary>
    /// Items are loose objects in their own list, not parts, so they do not block walk targets. at
    /// is the object's centre: add half its height to the surface it stands on. In the calls here
    /// the crashable items have the glass sound and the others Item_steel_fall.
    /// </summary>
    private void Item(string name, PartShape shape, Vector3 at, Vector3 size, string mat, bool crashable, Sound sound, float yaw = 0f) =>
        items.Add(new PlanItem { name = name, shape = shape, position = at, size = size, material = mat, crashable = crashable, sound = sound, yaw = yaw });

    private void Hallway()
    {
        // The yaw values in the room methods follow one pattern: a piece faces +Z at 0, +X at 90,
        // -Z at 180 and -X at -90. Something against the east wall is thus turned by -90.
        float y = GroundFloor;
        // Grandfather clock by the entrance.
        var clock = Place(F, new Vector3(1.18f, y, 0.85f), -90f);
        clock.Box("ClockCase", 0, 1.0f, 0, 0.5f, 2.0f, 0.35f, "DarkWood");
        clock.Box("ClockHood", 0, 2.1f, 0, 0.56f, 0.22f, 0.4f, "DarkWood", lightmapped: false, collider: false);
        // A cylinder stands upright by default; turning it 90 degrees about X makes the flat end
        // face out of the case as a dial.
        clock.Cylinder("ClockFace", new Vector3(0, 1.72f, 0.18f), 0.32f, 0.02f, "Linen", Rotation.Euler(90, 0, 0));
        clock.Box("Pendulum", 0, 1.15f, 0.18f, 0.04f, 0.5f, 0.01f, "Brass", lightmapped: false, collider: false);
        // Coat stand and a bench.
        var stand = Place(F, new Vector3(-1.1f, y, 0.75f), 0f);
        stand.Cylinder("CoatStand", new Vector3(0, 0.9f, 0), 0.05f, 1.8f, "DarkWood");
        stand.Cylinder("CoatStandFoot", new Vector3(0, 0.02f, 0), 0.4f, 0.04f, "DarkWood");
        stand.Box("Coat", 0.0f, 1.3f, 0.1f, 0.4f, 0.8f, 0.16f, "CoatFabric", lightmapped: false, collider: false);
        var bench = Place(F, new Vector3(1.15f, y, 6.9f), -90f);
        // The bench is simply a low table, 0.45 high.
        Table(bench, 1.3f, 0.45f, 0.45f, "DarkWood");
        // The runner starts at x -0.25, just beside the stairs, whose treads reach -0.28.
        Rug(new Vector3(-0.25f, y, 0.6f), new Vector3(1.0f, y, 11.3f), "Runner");
        // A side table at the back with a vase on it.
        var side = Place(F, new Vector3(0.8f, y, 11.4f), 180f);
        Table(side, 0.9f, 0.4f, 0.8f, "DarkWood");
        // The table's top is at 0.8 and half the vase's 0.32 is 0.16, so the vase stands exactly
        // on it.
        Item("Vase_Hall", PartShape.Cylinder, new Vector3(0.8f, y + 0.8f + 0.16f, 11.4f), new Vector3(0.16f, 0.32f, 0.16f), "Porcelain", true, Sound.Item_Glass);
        Painting(new Vector3(HallIn - 0.01f, y + 1.7f, 4.0f), -90f, 0.7f, 0.9f, "PortraitDark");
        Painting(new Vector3(HallIn - 0.01f, y + 1.7f, 11.0f), -90f, 0.5f, 0.6f, "LandscapeDark");
        // Hung higher than the others because the stairs pass beneath it. At z 6 the tread is
        // already at about 1.07 m, and the canvas starts at 2.05.
        Painting(new Vector3(-HallIn + 0.01f, y + 2.5f, 6.0f), 90f, 0.6f, 0.8f, "PortraitDark");
    }

    private void LivingRoom()
    {
        float y = GroundFloor;
        // Fireplace on the west wall, its chimney breast to the ceiling.
        var fp = Place(F, new Vector3(-In, y, 3.6f), 90f);
        // The fireplace's origin is on the west wall with local +Z into the room. The breast takes
        // up the first 0.4 m, so the things on its face are placed at slightly more than that.
        fp.Box("ChimneyBreast", 0, 1.5f, 0.2f, 1.8f, 3.0f, 0.4f, "Brick");
        fp.Box("Hearth", 0, 0.04f, 0.65f, 1.9f, 0.08f, 0.55f, "Stone");
        fp.Box("Firebox", 0, 0.45f, 0.405f, 0.9f, 0.8f, 0.01f, "Soot", lightmapped: false, collider: false);
        fp.Box("Mantel", 0, 1.25f, 0.5f, 2.1f, 0.1f, 0.32f, "DarkWood");
        // The mantel's top is at 1.3, and both ornaments are 0.3 tall, hence the centre at 1.45.
        Item("Candlestick", PartShape.Cylinder, fp.At(-0.7f, 1.45f, 0.5f), new Vector3(0.07f, 0.3f, 0.07f), "Brass", false, Sound.Item_steel_fall);
        Item("Vase_Mantel", PartShape.Cylinder, fp.At(0.6f, 1.45f, 0.5f), new Vector3(0.18f, 0.3f, 0.18f), "Porcelain", true, Sound.Item_Glass);
        // At turns the local point into a world position, but Painting knows nothing of the piece,
        // so the yaw of 90 has to be given again.
        Painting(fp.At(0, 2.05f, 0.41f), 90f, 0.9f, 0.7f, "PortraitDark");
        // Sofa facing the fire, two armchairs, a low table, a rug.
        var sofa = Place(F, new Vector3(-3.3f, y, 3.6f), -90f);
        sofa.Box("SofaBase", 0, 0.22f, 0, 2.1f, 0.44f, 0.9f, "Velvet");
        sofa.Box("SofaBack", 0, 0.65f, -0.38f, 2.1f, 0.5f, 0.18f, "Velvet");
        sofa.Box("SofaArm", -1.0f, 0.45f, 0, 0.2f, 0.3f, 0.9f, "Velvet", lightmapped: false);
        sofa.Box("SofaArm", 1.0f, 0.45f, 0, 0.2f, 0.3f, 0.9f, "Velvet", lightmapped: false);
        sofa.Box("Cushion", -0.45f, 0.49f, 0.05f, 0.85f, 0.1f, 0.7f, "VelvetDark", lightmapped: false, collider: false);
        sofa.Box("Cushion", 0.45f, 0.49f, 0.05f, 0.85f, 0.1f, 0.7f, "VelvetDark", lightmapped: false, collider: false);
        // The armchairs are turned by 45 degrees from opposite corners, so both face the low
        // table.
        foreach (var (z, yaw) in new[] { (1.7f, -45f), (5.5f, -135f) })
        {
            var chair = Place(F, new Vector3(-5.6f, y, z), yaw);
            chair.Box("ArmchairBase", 0, 0.22f, 0, 0.85f, 0.44f, 0.8f, "Velvet");
            chair.Box("ArmchairBack", 0, 0.72f, -0.33f, 0.85f, 0.6f, 0.16f, "Velvet", lightmapped: false);
            chair.Box("ArmchairArm", -0.38f, 0.5f, 0, 0.12f, 0.2f, 0.8f, "Velvet", lightmapped: false, collider: false);
            chair.Box("ArmchairArm", 0.38f, 0.5f, 0, 0.12f, 0.2f, 0.8f, "Velvet", lightmapped: false, collider: false);
        }
        Table(Place(F, new Vector3(-4.9f, y, 3.6f), 90f), 1.1f, 0.6f, 0.42f, "Wood");
        Item("Book_Open", PartShape.Box, new Vector3(-4.8f, y + 0.42f + 0.03f, 3.5f), new Vector3(0.28f, 0.05f, 0.2f), "BookRed", false, Sound.Item_steel_fall, 20f);
        Rug(new Vector3(-6.5f, y, 2.1f), new Vector3(-3.0f, y, 5.1f), "RugRed");
        // Bookshelves on the back wall, a piano in the corner.
        Bookshelf(Place(F, new Vector3(-6.3f, y, 6.925f - 0.18f), 180f), 1.6f, 2.2f, 1);
        // The shelf is 0.33 deep, so its centre 0.18 from the wall leaves 0.015 behind it. The
        // last argument is the seed, which must differ for the books to differ.
        Bookshelf(Place(F, new Vector3(-4.5f, y, 6.925f - 0.18f), 180f), 1.6f, 2.2f, 2);
        var piano = Place(F, new Vector3(-2.35f, y, 6.4f), 180f);
        piano.Box("Piano", 0, 0.65f, 0, 1.4f, 1.3f, 0.6f, "BlackLacquer");
        piano.Box("Keys", 0, 0.75f, 0.36f, 1.2f, 0.05f, 0.15f, "Linen", lightmapped: false, collider: false);
        Painting(new Vector3(-HallOut - 0.01f, y + 1.7f, 5.2f), -90f, 0.8f, 1.0f, "PortraitDark");
    }

    private void DiningRoom()
    {
        float y = GroundFloor;
        var centre = new Vector3(-4.6f, y, 9.4f);
        // Yaw 90 lays the table's 2.6 m length along z, which is why the chairs are spaced along z
        // and not x.
        Table(Place(F, centre, 90f), 2.6f, 1.0f, 0.78f, "DarkWood");
        // Chairs stand at z 8.6, 9.4 and 10.2 on both long sides, facing the table; one more goes
        // at the far end.
        for (int i = -1; i <= 1; i++)
        {
            Chair(new Vector3(-4.6f - 0.75f, y, 9.4f + i * 0.8f), 90f, "DarkWood");
            Chair(new Vector3(-4.6f + 0.75f, y, 9.4f + i * 0.8f), -90f, "DarkWood");
        }
        Chair(new Vector3(-4.6f, y, 9.4f + 1.6f), 180f, "DarkWood");
        Item("Plate_1", PartShape.Cylinder, new Vector3(-4.6f - 0.3f, y + 0.79f, 9.0f), new Vector3(0.26f, 0.025f, 0.26f), "Porcelain", true, Sound.Item_Glass);
        Item("Plate_2", PartShape.Cylinder, new Vector3(-4.6f + 0.3f, y + 0.79f, 9.8f), new Vector3(0.26f, 0.025f, 0.26f), "Porcelain", true, Sound.Item_Glass);
        Item("Goblet", PartShape.Cylinder, new Vector3(-4.6f + 0.25f, y + 0.86f, 8.9f), new Vector3(0.08f, 0.16f, 0.08f), "Brass", false, Sound.Item_steel_fall);
        // The candelabra's origin is raised to the table's height of 0.78, so its own measurements
        // start from the tabletop.
        var candel = Place(F, centre + new Vector3(0, 0.78f, 0), 0f);
        candel.Cylinder("Candelabra", new Vector3(0, 0.18f, 0), 0.05f, 0.36f, "Brass");
        candel.Box("CandelabraArm", 0, 0.3f, 0, 0.4f, 0.03f, 0.03f, "Brass", lightmapped: false, collider: false);
        foreach (float x in new[] { -0.19f, 0f, 0.19f }) candel.Cylinder("Candle", new Vector3(x, 0.41f, 0), 0.03f, 0.18f, "Wax");
        var board = Place(F, new Vector3(-In + 0.25f, y, 8.2f), 90f);
        board.Box("Sideboard", 0, 0.45f, 0, 1.8f, 0.9f, 0.5f, "DarkWood");
        Item("Bottle_Wine", PartShape.Cylinder, board.At(0.5f, 1.05f, 0), new Vector3(0.08f, 0.3f, 0.08f), "GlassGreen", true, Sound.Item_Glass);
        Painting(new Vector3(-4.6f, y + 1.8f, 7.075f + 0.01f), 0f, 1.4f, 0.8f, "LandscapeDark");
        Rug(new Vector3(-6.2f, y, 8.2f), new Vector3(-3.0f, y, 10.6f), "RugRed");
    }

    private void Study()
    {
        float y = GroundFloor;
        var desk = Place(F, new Vector3(6.4f, y, 2.3f), -90f);
        desk.Box("DeskTop", 0, 0.76f, 0, 1.6f, 0.05f, 0.8f, "DarkWood");
        desk.Box("DeskPedestal", -0.55f, 0.37f, 0, 0.45f, 0.74f, 0.75f, "DarkWood");
        desk.Box("DeskPedestal", 0.55f, 0.37f, 0, 0.45f, 0.74f, 0.75f, "DarkWood");
        Chair(new Vector3(5.6f, y, 2.3f), 90f, "DarkWood");
        Item("Book_Desk", PartShape.Box, desk.At(0.4f, 0.82f, 0.1f), new Vector3(0.22f, 0.06f, 0.3f), "BookGreen", false, Sound.Item_steel_fall);
        Item("Inkwell", PartShape.Cylinder, desk.At(-0.3f, 0.83f, -0.2f), new Vector3(0.07f, 0.08f, 0.07f), "GlassGreen", true, Sound.Item_Glass);
        // A world position on the desktop. The lamp's parts are then stacked straight up from it
        // in world space, which works because the desk is turned about the vertical axis only.
        var lampDesk = desk.At(-0.6f, 0.79f, -0.25f);
        Cylinder(F, "DeskLampBase", lampDesk + new Vector3(0, 0.02f, 0), 0.14f, 0.03f, "Brass");
        Cylinder(F, "DeskLampStem", lampDesk + new Vector3(0, 0.2f, 0), 0.02f, 0.36f, "Brass");
        Cylinder(F, "DeskLampShade", lampDesk + new Vector3(0, 0.4f, 0), 0.22f, 0.14f, "GlassGreen");
        Bookshelf(Place(F, new Vector3(3.0f, y, 4.425f - 0.18f), 180f), 1.8f, 2.6f, 3);
        Bookshelf(Place(F, new Vector3(4.9f, y, 4.425f - 0.18f), 180f), 1.8f, 2.6f, 4);
        var arm = Place(F, new Vector3(3.3f, y, 0.95f), 35f);
        arm.Box("ArmchairBase", 0, 0.22f, 0, 0.85f, 0.44f, 0.8f, "Leather");
        arm.Box("ArmchairBack", 0, 0.75f, -0.33f, 0.85f, 0.66f, 0.16f, "Leather", lightmapped: false);
        var globe = Place(F, new Vector3(7.2f, y, 0.8f), 0f);
        globe.Cylinder("GlobeStand", new Vector3(0, 0.4f, 0), 0.05f, 0.8f, "DarkWood");
        globe.Sphere("Globe", new Vector3(0, 0.95f, 0), new Vector3(0.42f, 0.42f, 0.42f), "Globe");
        Rug(new Vector3(3.0f, y, 0.9f), new Vector3(6.8f, y, 3.7f), "RugGreen");
        Painting(new Vector3(In - 0.01f, y + 1.9f, 0.9f), -90f, 0.5f, 0.7f, "PortraitDark");
    }

    /// <summary>
    /// y is the storey's floor, and z0 and z1 are the room's inner faces. The x positions are
    /// fixed, so the method fits rooms on the east side of the hall with this width.
    /// </summary>
    private void Bathroom(string name, float y, float z0, float z1)
    {
        float zc = (z0 + z1) / 2;
        // Turned by -90, the 1.7 m tub lies along z. Its centre at z0 + 0.95 leaves 0.1 m to the
        // front wall, and In - 0.4 leaves 0.025 m to the side wall.
        var tub = Place(F, new Vector3(In - 0.4f, y, z0 + 0.95f), -90f);
        tub.Box("Tub", 0, 0.3f, 0, 1.7f, 0.55f, 0.75f, "Porcelain");
        tub.Box("TubWater", 0, 0.52f, 0, 1.5f, 0.02f, 0.55f, "DirtyWater", lightmapped: false, collider: false);
        foreach (float sx in new[] { -0.7f, 0.7f })
            foreach (float sz in new[] { -0.28f, 0.28f })
                tub.Cylinder("TubFoot", new Vector3(sx, 0.02f, sz), 0.07f, 0.05f, "Brass");
        var sink = Place(F, new Vector3(3.0f, y, z1 - 0.28f), 180f);
        // The pedestal asks for a collider explicitly, which the other cylinders in this method do
        // not.
        sink.Cylinder("SinkPedestal", new Vector3(0, 0.4f, 0), 0.18f, 0.8f, "Porcelain", collider: true);
        sink.Box("SinkBasin", 0, 0.85f, 0.02f, 0.55f, 0.14f, 0.42f, "Porcelain");
        sink.Box("MirrorFrame", 0, 1.55f, -0.24f, 0.55f, 0.75f, 0.03f, "Gilt", lightmapped: false, collider: false);
        sink.Box("Mirror", 0, 1.55f, -0.22f, 0.47f, 0.67f, 0.01f, "Mirror", lightmapped: false, collider: false);
        var wc = Place(F, new Vector3(4.4f, y, z1 - 0.35f), 180f);
        wc.Box("ToiletBowl", 0, 0.2f, 0.05f, 0.38f, 0.4f, 0.5f, "Porcelain");
        wc.Box("ToiletTank", 0, 0.6f, -0.22f, 0.44f, 0.45f, 0.2f, "Porcelain");
        wc.Box("ToiletSeat", 0, 0.42f, 0.05f, 0.4f, 0.03f, 0.48f, "Wood", lightmapped: false, collider: false);
        // The name decides which bottle is placed, and on which side of the basin, so the two
        // bathrooms do not produce items with the same name.
        if (name == "Bathroom")
            Item("Bottle_Bath", PartShape.Cylinder, sink.At(0.18f, 0.99f, 0.1f), new Vector3(0.07f, 0.16f, 0.07f), "GlassBrown", true, Sound.Item_Glass);
        else
            Item("Bottle_Medicine", PartShape.Cylinder, sink.At(-0.18f, 0.99f, 0.1f), new Vector3(0.06f, 0.14f, 0.06f), "GlassBrown", true, Sound.Item_Glass);
        Span(F, "Bathmat", new Vector3(5.6f, y + 0.003f, zc - 0.6f), new Vector3(6.4f, y + 0.012f, zc + 0.2f), "RugGreen", collider: false);
    }

    private void Kitchen()
    {
        float y = GroundFloor;
        const float back = Depth - Outer;
        // Counters along the back wall either side of the stove, cabinets above.
        foreach (var (x0, x1) in new[] { (HallOut + 0.02f, 2.48f), (3.32f, In - 0.02f) })
        {
            var seg = Place(F, new Vector3((x0 + x1) / 2, y, back - 0.3f), 180f);
            // The two counters leave x 2.48 to 3.32 free for the 0.8 m stove at 2.9. They come out
            // 0.885 and 4.41 m long.
            float w = x1 - x0;
            seg.Box("Counter", 0, 0.45f, 0, w, 0.9f, 0.6f, "Cabinet");
            seg.Box("Worktop", 0, 0.92f, 0.02f, w + 0.04f, 0.04f, 0.64f, "Worktop");
            // One door per 0.85 m, rounded down: one on the short counter, five on the long one.
            // Max keeps a very short counter from having none, which would divide by zero below.
            int doorsN = Math.Max(1, (int)(w / 0.85f));
            for (int i = 0; i < doorsN; i++)
                seg.Box("CabinetDoor", -w / 2 + (i + 0.5f) * w / doorsN, 0.45f, 0.305f, w / doorsN - 0.08f, 0.75f, 0.01f, "CabinetDoor", lightmapped: false, collider: false);
        }
        // Serves just to place the bottles and the jar. Turned by 180, its x runs backwards, so
        // At(-2.0, ...) lands at world x 6.65 and At(0.6, ...) at 4.05.
        var counter = Place(F, new Vector3(4.65f, y, back - 0.3f), 180f);
        // The wall cabinets keep clear of the stove and of the window between x 4.65 and 5.75.
        // They hang from 1.475 up, above the height band that NavigationPoints checks.
        foreach (float x in new[] { 2.05f, 6.4f, 7.25f })
            Box(F, "WallCabinet", new Vector3(x, y + 1.85f, back - 0.18f), new Vector3(0.85f, 0.75f, 0.36f), "Cabinet", lightmapped: false);
        var stove = Place(F, new Vector3(2.9f, y, back - 0.33f), 180f);
        stove.Box("Stove", 0, 0.47f, 0, 0.8f, 0.94f, 0.66f, "CastIron");
        stove.Box("StovePipe", 0, 1.9f, -0.22f, 0.14f, 1.9f, 0.14f, "CastIron", lightmapped: false, collider: false);
        stove.Box("OvenDoor", 0, 0.4f, 0.335f, 0.6f, 0.45f, 0.01f, "Metal", lightmapped: false, collider: false);
        Item("Pot", PartShape.Cylinder, stove.At(0.15f, 1.04f, 0.05f), new Vector3(0.26f, 0.18f, 0.26f), "Metal", false, Sound.Item_steel_fall);
        // The sink under the window.
        Span(F, "KitchenSink", new Vector3(4.85f, y + 0.86f, back - 0.5f), new Vector3(5.55f, y + 0.95f, back - 0.1f), "Metal", lightmapped: false, collider: false);
        Item("Bottle_1", PartShape.Cylinder, counter.At(-2.0f, 1.09f, 0.05f), new Vector3(0.08f, 0.3f, 0.08f), "GlassGreen", true, Sound.Item_Glass);
        Item("Bottle_2", PartShape.Cylinder, counter.At(-2.2f, 1.07f, -0.05f), new Vector3(0.07f, 0.26f, 0.07f), "GlassBrown", true, Sound.Item_Glass);
        Item("Jar", PartShape.Cylinder, counter.At(0.6f, 1.04f, 0.1f), new Vector3(0.12f, 0.2f, 0.12f), "Porcelain", true, Sound.Item_Glass);
        // Ice box in the corner; a table in the middle.
        var fridge = Place(F, new Vector3(In - 0.4f, y, 7.6f), -90f);
        fridge.Box("Fridge", 0, 0.85f, 0, 0.8f, 1.7f, 0.7f, "Enamel");
        fridge.Box("FridgeHandle", 0.3f, 1.1f, 0.37f, 0.04f, 0.35f, 0.04f, "Metal", lightmapped: false, collider: false);
        Table(Place(F, new Vector3(4.2f, y, 9.0f), 0f), 1.3f, 0.9f, 0.78f, "Wood");
        Chair(new Vector3(4.2f, y, 8.3f), 0f, "Wood");
        Chair(new Vector3(4.2f, y, 9.7f), 180f, "Wood");
        Chair(new Vector3(3.35f, y, 9.0f), 90f, "Wood");
        Item("Plate_Kitchen", PartShape.Cylinder, new Vector3(4.3f, y + 0.79f, 9.1f), new Vector3(0.24f, 0.025f, 0.24f), "Porcelain", true, Sound.Item_Glass);
        Span(F, "Shelf", new Vector3(In - 0.22f, y + 1.6f, 10.05f), new Vector3(In, y + 1.63f, 11.05f), "Wood", lightmapped: false, collider: false);
        // Canisters alternate between 0.18 and 0.23 tall. Adding half the height and taking off
        // 0.09 puts all their bottoms at 1.63, the top of the shelf.
        for (int i = 0; i < 4; i++)
            Cylinder(F, "Canister", new Vector3(In - 0.11f, y + 1.72f + (0.18f + i % 2 * 0.05f) / 2 - 0.09f, 10.2f + i * 0.24f), 0.14f, 0.18f + i % 2 * 0.05f, "Enamel");
    }

    private void Landing()
    {
        float y = UpperFloor;
        var table = Place(F, new Vector3(1.1f, y, 1.0f), -90f);
        Table(table, 0.9f, 0.45f, 0.8f, "DarkWood");
        Item("Book_Landing", PartShape.Box, table.At(0.15f, 0.83f, 0), new Vector3(0.2f, 0.05f, 0.28f), "BookBlack", false, Sound.Item_steel_fall);
        Chair(new Vector3(0.9f, y, 11.2f), 180f, "DarkWood");
        Rug(new Vector3(-0.2f, y, 10.0f), new Vector3(1.1f, y, 11.5f), "Runner");
        // The front runner stops at z 3.9, short of the stairwell at 4.2, and the back one starts
        // at 10.0, past its end at 9.8.
        Rug(new Vector3(-1.1f, y, 0.5f), new Vector3(1.0f, y, 3.9f), "Runner");
        Painting(new Vector3(HallIn - 0.01f, y + 1.6f, 6.0f), -90f, 0.8f, 1.1f, "PortraitDark");
        Painting(new Vector3(HallIn - 0.01f, y + 1.6f, 8.6f), -90f, 0.5f, 0.6f, "LandscapeDark");
    }

    private void MasterBedroom()
    {
        float y = UpperFloor;
        // Half the length plus the headboard is 1.11, so a centre 1.12 from the wall leaves 0.01
        // behind it. Yaw 90 puts the head at the west wall.
        var bed = Place(F, new Vector3(-In + 1.12f, y, 3.6f), 90f);
        Bed(bed, 1.6f, 2.1f, "Linen");
        Nightstand(new Vector3(-In + 0.25f, y, 2.3f), 90f);
        Nightstand(new Vector3(-In + 0.25f, y, 4.9f), 90f);
        // The front is 0.76 from the back wall for a depth of 0.75, and yaw 180 makes the doors
        // open into the room.
        Closet("Wardrobe_Master", "MasterBedroom", new Vector3(-4.0f, y, 6.925f - 0.76f), 180f);
        Dresser(new Vector3(-2.3f, y, 6.65f), 180f, 1.0f, mirror: true);
        Item("Perfume", PartShape.Cylinder, new Vector3(-2.1f, y + 0.96f, 6.6f), new Vector3(0.06f, 0.12f, 0.06f), "GlassPink", true, Sound.Item_Glass);
        Rug(new Vector3(-6.2f, y, 2.0f), new Vector3(-3.6f, y, 5.2f), "RugRed");
        var rocker = Place(F, new Vector3(-2.5f, y, 0.9f), -30f);
        rocker.Box("RockerSeat", 0, 0.42f, 0, 0.5f, 0.05f, 0.5f, "Wood", lightmapped: false);
        rocker.Box("RockerBack", 0, 0.85f, -0.24f, 0.5f, 0.8f, 0.04f, "Wood", lightmapped: false);
        rocker.Box("Rocker", -0.22f, 0.06f, 0, 0.04f, 0.06f, 0.8f, "Wood", lightmapped: false, collider: false);
        rocker.Box("Rocker", 0.22f, 0.06f, 0, 0.04f, 0.06f, 0.8f, "Wood", lightmapped: false, collider: false);
        Painting(new Vector3(-HallOut - 0.01f, y + 1.7f, 4.6f), -90f, 0.7f, 0.9f, "PortraitDark");
    }

    private void ChildrensRoom()
    {
        float y = UpperFloor;
        var bed = Place(F, new Vector3(-In + 0.92f, y, 10.9f), 90f);
        Bed(bed, 0.9f, 1.7f, "LinenChild");
        // A doll sitting on the bed, looking at the door.
        var doll = Place(F, new Vector3(-In + 0.55f, y + 0.52f, 10.6f), 90f);
        doll.Box("DollBody", 0, 0.12f, 0, 0.14f, 0.22f, 0.1f, "DollDress", lightmapped: false, collider: false);
        doll.Sphere("DollHead", new Vector3(0, 0.31f, 0), new Vector3(0.14f, 0.15f, 0.14f), "Porcelain");
        Item("MusicBox", PartShape.Box, new Vector3(-4.0f, y + 0.55f, 11.45f), new Vector3(0.2f, 0.12f, 0.14f), "Wood", false, Sound.Item_steel_fall);
        var chest = Place(F, new Vector3(-4.0f, y, 11.45f), 180f);
        chest.Box("ToyChest", 0, 0.24f, 0, 0.9f, 0.48f, 0.5f, "PaintedWood");
        var horse = Place(F, new Vector3(-3.0f, y, 8.2f), 30f);
        horse.Box("HorseBody", 0, 0.55f, 0, 0.22f, 0.25f, 0.7f, "PaintedWood", lightmapped: false);
        horse.Box("HorseHead", 0, 0.82f, 0.38f, 0.16f, 0.3f, 0.22f, "PaintedWood", lightmapped: false, collider: false);
        horse.Box("HorseRocker", -0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
        horse.Box("HorseRocker", 0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
        // The legs are one invisible box, since the rockers have no collider and would let a
        // walker pass under the body.
        horse.Box("HorseLegs", 0, 0.26f, 0, 0.36f, 0.36f, 0.5f, "Invisible", lightmapped: false);
        var crib = Place(F, new Vector3(-5.2f, y, 7.5f), 0f);
        crib.Box("CribBase", 0, 0.35f, 0, 1.2f, 0.1f, 0.65f, "PaintedWood");
        // Nine bars on both long sides, 0.145 apart, from -0.58 to 0.58.
        for (int i = 0; i <= 8; i++)
        {
            crib.Box("CribBar", -0.58f + i * 0.145f, 0.6f, 0.31f, 0.025f, 0.5f, 0.025f, "PaintedWood", lightmapped: false, collider: false);
            crib.Box("CribBar", -0.58f + i * 0.145f, 0.6f, -0.31f, 0.025f, 0.5f, 0.025f, "PaintedWood", lightmapped: false, collider: false);
        }
        crib.Box("CribRail", 0, 0.86f, 0.31f, 1.2f, 0.04f, 0.04f, "PaintedWood", lightmapped: false, collider: false);
        crib.Box("CribRail", 0, 0.86f, -0.31f, 1.2f, 0.04f, 0.04f, "PaintedWood", lightmapped: false, collider: false);
        // Stands in for the bars and rails, which have no colliders, so the crib blocks as one
        // solid box 0.9 high.
        crib.Box("CribBody", 0, 0.45f, 0, 1.2f, 0.9f, 0.65f, "Invisible", lightmapped: false);
        Rug(new Vector3(-6.0f, y, 8.0f), new Vector3(-3.8f, y, 10.0f), "RugBlue");
        Painting(new Vector3(-4.6f, y + 1.7f, 7.075f + 0.01f), 0f, 0.6f, 0.5f, "LandscapeDark");
    }

    private void GuestBedroom()
    {
        float y = UpperFloor;
        // Here half of the 2.0 m length plus the headboard is exactly 1.06, so the headboard
        // touches the east wall.
        var bed = Place(F, new Vector3(In - 1.06f, y, 1.4f), -90f);
        Bed(bed, 0.95f, 2.0f, "Linen");
        Nightstand(new Vector3(In - 0.25f, y, 2.25f), -90f);
        Closet("Wardrobe_Guest", "GuestBedroom", new Vector3(4.2f, y, 5.925f - 0.76f), 180f);
        Dresser(new Vector3(2.4f, y, 0.55f), 0f, 1.1f, mirror: false);
        Item("Hand_Mirror", PartShape.Box, new Vector3(2.6f, y + 0.92f, 0.55f), new Vector3(0.16f, 0.02f, 0.26f), "Mirror", true, Sound.Item_Glass, 30f);
        Rug(new Vector3(3.8f, y, 1.4f), new Vector3(6.6f, y, 4.6f), "RugGreen");
        Painting(new Vector3(HallOut + 0.01f, y + 1.7f, 1.2f), 90f, 0.6f, 0.8f, "PortraitDark");
    }

    private void Storeroom()
    {
        float y = UpperFloor;
        // Furniture under dust sheets, crates, a trunk.
        var a = Place(F, new Vector3(3.3f, y, 11.0f), 10f);
        a.Box("Sheeted", 0, 0.55f, 0, 1.3f, 1.1f, 0.8f, "DustSheet");
        a.Box("SheetFold", 0, 0.06f, 0.42f, 1.35f, 0.12f, 0.06f, "DustSheet", lightmapped: false, collider: false);
        var b = Place(F, new Vector3(6.6f, y, 10.4f), -75f);
        b.Box("Sheeted", 0, 0.8f, 0, 0.8f, 1.6f, 0.8f, "DustSheet");
        b.Sphere("SheetedHead", new Vector3(0, 1.7f, 0), new Vector3(0.45f, 0.3f, 0.45f), "DustSheet");
        // The positions are the crates' bottom centres. The second starts at y + 0.6 because it
        // stands on the first, which is 0.6 high.
        foreach (var (pos, s, yaw) in new[] { (new Vector3(5.2f, y, 11.3f), 0.6f, 15f), (new Vector3(5.3f, y + 0.6f, 11.3f), 0.45f, 40f), (new Vector3(2.4f, y, 9.6f), 0.5f, -20f) })
        {
            var crate = Place(F, pos, yaw);
            crate.Box("Crate", 0, s / 2, 0, s, s, s, "Crate");
        }
        var trunk = Place(F, new Vector3(4.4f, y, 9.5f), 0f);
        trunk.Box("Trunk", 0, 0.3f, 0, 1.0f, 0.6f, 0.55f, "Leather");
        trunk.Box("TrunkBand", 0, 0.3f, 0, 1.02f, 0.06f, 0.57f, "Brass", lightmapped: false, collider: false);
        Item("Lantern", PartShape.Cylinder, trunk.At(0.2f, 0.72f, 0), new Vector3(0.14f, 0.24f, 0.14f), "Metal", false, Sound.Item_steel_fall);
    }

    // Lamps ----------------------------------------------------------------------------------------------

    private void Lamps()
    {
        foreach (var d in roomDefs)
        {
            // Skipping the room also leaves its hasLamp unset, and it gets no switch.
            if (d.name == "Storeroom") continue; // its bulb went long ago
            float fy = d.upper ? UpperFloor : GroundFloor, cy = d.upper ? UpperCeiling : GroundCeiling;
            var room = rooms.First(r => r.name == d.name);
            room.hasLamp = true;
            // The hall and landing get two lamps at fixed places beside the stairs; other rooms
            // get one at their centre. The y of 0 is a filler, since the height is set from the
            // ceiling when the lamp is added.
            var centres = d.name is "Hallway" or "Landing"
                ? new[] { new Vector3(0.3f, 0, 2.2f), new Vector3(0.5f, 0, 10.6f) }
                : new[] { new Vector3((d.x0 + d.x1) / 2, 0, (d.z0 + d.z1) / 2) };
            for (int i = 0; i < centres.Length; i++)
            {
                // The suffix keeps names distinct where a room has two lamps: Lamp_Hallway_Front
                // and Lamp_Hallway_Back, but plain Lamp_Study.
                string suffix = centres.Length > 1 ? (i == 0 ? "_Front" : "_Back") : "";
                Vector3 switchPos;
                float yaw;
                if (d.name is "Hallway" or "Landing")
                {
                    // Switches on the east hall wall, by the front and at the back.
                    switchPos = new Vector3(HallIn - 0.01f, fy + 1.3f, i == 0 ? (d.upper ? 1.8f : 1.3f) : (d.upper ? 9.0f : 10.9f));
                    yaw = -90f;
                }
                else
                {
                    // Beside the door, inside the room, on the latch side.
                    float doorZ = hallDoors.First(h => h.room == d.name).z;
                    bool isWest = d.x1 < 0;
                    // 0.72 past the doorway's centre is beyond the latch at 0.45 and the casing's
                    // outer edge at 0.58. The x is 0.01 off the room's side of the hall wall.
                    switchPos = new Vector3(isWest ? -HallOut - 0.01f : HallOut + 0.01f, fy + 1.3f, doorZ + 0.72f);
                    yaw = isWest ? -90f : 90f;
                }
                var c = centres[i];
                // The light hangs 0.45 below the ceiling, at 2.55 downstairs and 5.75 upstairs.
                lamps.Add(new PlanLamp
                {
                    name = $"Lamp_{d.name}{suffix}", room = d.name, switchPosition = switchPos, switchYaw = yaw,
                    lightPosition = new Vector3(c.X, cy - 0.45f, c.Z),
                });
            }
        }
    }

    // Crucifixes: many, on every wall, a few hanging upside down --------------------------------------------

    private void Crucifixes()
    {
        int n = 0;
        // On just records a place; the loop at the end of the method builds the parts. Names are
        // numbered in call order, so inserting one in the middle renames those after it.
        void On(Vector3 p, float yaw, bool inverted = false) => crucifixes.Add(($"Crucifix_{++n}", p, yaw, inverted));
        // Over every doorway, facing into the hall and into the room.
        foreach (var (room, z) in hallDoors)
        {
            var d = Def(room);
            float fy = d.upper ? UpperFloor : GroundFloor;
            bool isWest = d.x1 < 0;
            // At 2.55 above the floor, the 0.5 m upright spans 2.3 to 2.8, between the top of the
            // casing at 2.27 and the ceiling at 3.0. The yaw points away from the wall, so hall
            // and room sides have opposite signs.
            On(new Vector3(isWest ? -HallIn + 0.01f : HallIn - 0.01f, fy + 2.55f, z), isWest ? 90f : -90f);
            On(new Vector3(isWest ? -HallOut - 0.01f : HallOut + 0.01f, fy + 2.55f, z), isWest ? -90f : 90f, inverted: room is "ChildrensRoom" or "Storeroom");
        }
        // Over the main doors, inside.
        On(new Vector3(0f, 2.72f, Outer + 0.01f), 0f);
        // Along the hall and landing, between the pictures.
        foreach (float y in new[] { GroundFloor, UpperFloor })
        {
            // y > 0 means upstairs, which holds because the ground floor is exactly 0.
            On(new Vector3(HallIn - 0.01f, y + 1.8f, y > 0 ? 5.0f : 7.6f), -90f);
            On(new Vector3(-HallIn + 0.01f, y + 1.8f, 1.4f), 90f);
        }
        // One or two on a free wall of each room.
        On(new Vector3(-6.0f, 2.55f, 6.925f - 0.01f), 180f);             // living, over the shelves
        // Placed 0.41 off the wall because the chimney breast in front of it is 0.4 deep.
        On(new Vector3(-In + 0.41f, 2.7f, 3.6f), 90f);                  // living, over the fireplace
        On(new Vector3(-In + 0.01f, 1.9f, 11.0f), 90f);                 // dining
        On(new Vector3(-2.6f, 1.9f, Depth - Outer - 0.01f), 180f);      // dining
        On(new Vector3(In - 0.01f, 1.8f, 3.6f), -90f);                  // study
        On(new Vector3(In - 0.01f, 2.2f, 6.5f), -90f);                  // bathroom
        On(new Vector3(2.2f, 2.3f, Depth - Outer - 0.01f), 180f);       // kitchen
        On(new Vector3(In - 0.01f, 2.0f, 11.0f), -90f, inverted: true); // kitchen
        On(new Vector3(-In + 0.01f, UpperFloor + 1.95f, 3.6f), 90f);    // over the master bed
        On(new Vector3(-2.3f, UpperFloor + 2.3f, 6.925f - 0.01f), 180f);
        On(new Vector3(-In + 0.01f, UpperFloor + 1.7f, 10.9f), 90f, inverted: true); // over the child's bed
        On(new Vector3(-3.0f, UpperFloor + 1.8f, Depth - Outer - 0.01f), 180f);
        On(new Vector3(In - 0.01f, UpperFloor + 1.95f, 1.4f), -90f);     // over the guest bed
        On(new Vector3(In - 0.01f, UpperFloor + 2.0f, 8.2f), -90f);     // upstairs bathroom
        On(new Vector3(3.0f, UpperFloor + 1.6f, Depth - Outer - 0.01f), 180f, inverted: true);
        On(new Vector3(5.6f, UpperFloor + 1.9f, 9.075f + 0.01f), 0f);
        foreach (var (name, p, yaw, inverted) in crucifixes)
        {
            var piece = Place(C, p, yaw);
            // An inverted one is not rotated. The upright is symmetric, so moving the crossbar and
            // the figure from above the centre to below it is enough: the bar goes from +0.1 to
            // -0.1.
            float flip = inverted ? -1f : 1f;
            piece.Box("Upright", 0, 0, 0.025f, 0.055f, 0.5f, 0.03f, "CrucifixWood", lightmapped: false, collider: false);
            piece.Box("Crossbar", 0, flip * 0.1f, 0.025f, 0.3f, 0.055f, 0.03f, "CrucifixWood", lightmapped: false, collider: false);
            piece.Box("Figure", 0, flip * 0.04f, 0.045f, 0.025f, 0.2f, 0.012f, "Brass", lightmapped: false, collider: false);
        }
    }

    // Walk targets ---------------------------------------------------------------------------------------

    private void NavigationPoints()
    {
        // Candidates on a grid inside each room, kept clear of furniture and of the stairs.
        foreach (var room in rooms)
        {
            var b = room.bounds;
            // Undoes the 0.05 that BuildHouse put below the floor, giving the height a walker
            // stands at.
            float fy = b.min.Y + 0.05f;
            // Obstacles are colliding furniture, closets and steps that reach into the band from
            // 0.05 to 1.0 m above this floor. Low things such as a bath mat and high ones such as
            // wall cabinets are left out. The list is not limited to the room, but other storeys
            // drop out through the height test.
            var blockers = parts.Where(p => p.collider && (p.group == F || p.group.StartsWith("House/Closets") || p.name.StartsWith("Step")))
                .Select(p => WorldBox(p)).Where(x => x.max.Y > fy + 0.05f && x.min.Y < fy + 1.0f).ToList();
            // Standing room needs a floor under it (the landing has the stairwell in it).
            var floors = parts.Where(p => p.name.StartsWith("Floor")).Select(p => WorldBox(p)).Where(x => MathF.Abs(x.max.Y - fy) < 0.02f).ToList();
            var candidates = new List<Vector3>();
            const float margin = 0.55f;
            // Grid cells are about 1.1 m, and at least two per axis, which also keeps the
            // divisions by nx and nz from being by zero. The study, 6.175 by 4.175 m, gets 4 by 2
            // cells and so 5 by 3 = 15 points.
            int nx = Math.Max(2, (int)((b.size.X - 2 * margin) / 1.1f)), nz = Math.Max(2, (int)((b.size.Z - 2 * margin) / 1.1f));
            for (int i = 0; i <= nx; i++)
                for (int j = 0; j <= nz; j++)
                {
                    var p = new Vector3(b.min.X + margin + (b.size.X - 2 * margin) * i / nx, fy, b.min.Z + margin + (b.size.Z - 2 * margin) * j / nz);
                    // A point must lie at least 0.4 m inside a single floor slab. On the landing
                    // this rules out the stairwell and its rim, and also the strips where two
                    // slabs meet.
                    bool clear = floors.Any(f => p.X > f.min.X + 0.4f && p.X < f.max.X - 0.4f && p.Z > f.min.Z + 0.4f && p.Z < f.max.Z - 0.4f);
                    // Obstacles are widened by 0.35 m on all sides to leave room for a body; one
                    // hit is enough to drop the point.
                    foreach (var k in blockers)
                        if (p.X > k.min.X - 0.35f && p.X < k.max.X + 0.35f && p.Z > k.min.Z - 0.35f && p.Z < k.max.Z + 0.35f) { clear = false; break; }
                    if (clear) candidates.Add(p);
                }
            // Spread: take up to six, evenly through the list.
            int take = Math.Min(6, candidates.Count);
            // Integer steps spread the picks over the list: with 15 candidates and 6 to take, the
            // indexes are 0, 2, 5, 7, 10 and 12. With no candidates the loop does not run, so
            // nothing is divided by zero and the room gets no targets.
            for (int i = 0; i < take; i++) room.navPoints.Add(candidates[i * candidates.Count / take]);
        }
    }

    /// <summary>The axis-aligned box around a part in the world.</summary>
    public static Bounds WorldBox(PlanPart p)
    {
        // The part is taken as a box centred on its own origin, so the matrix sends that centre to
        // the middle of the result.
        var local = new Bounds(Vector3.Zero, p.size);
        var m = p.matrix;
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        // Each world half-size adds up what the three turned local axes contribute, with signs
        // removed so that they cannot cancel. Half-sizes (1, 0.5, 0.5) turned 90 degrees about Y
        // become (0.5, 0.5, 1); at 45 degrees X and Z are both about 1.06, larger than the part
        // itself, because the box must enclose it.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // Bounds takes the full size, so the half-sizes are doubled.
        return new Bounds(c, ext * 2f);
    }
}
