/*
 * Fills the mansion's grounds with geometry through BuildMansionYard, which lays the grass and
 * gravel, then calls a helper for each group of props and hangs the moon. The helpers turn
 * hard-coded positions into Box, Cylinder, Sphere and Rod calls, and where things should look
 * irregular they draw from Noise with string keys made from a name, position or index. Results
 * also go into shared state: moonPosition, and toolSlots for the points on the table.
 * PlaceMansionProbes is a separate pass that appends to probes, and it reads rooms, so the rooms
 * must already be listed when it runs.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;

/// <summary>
/// The mansion's grounds: a gravel forecourt round a dry fountain, a drive sweeping to the gates between stone piers,
/// an iron railing on a low wall, clipped hedges gone wild, statues, dead trees, the car and the kit on the portico.
/// </summary>
internal sealed partial class HousePlan
{
    /// <summary>
    /// The front of the house faces negative Z. The railing stands inside the grass edge, by 8
    /// units at the front and 6 at the sides and back, so ground still shows beyond the bars.
    /// </summary>
    public const float GroundsX0 = -36f, GroundsX1 = 36f, GroundsZ0 = -36f, GroundsZ1 = 34f;
    public const float RailFront = -28f, RailBack = 28f, RailSide = 30f;
    private const string MY = "Yard";

    private void BuildMansionYard()
    {
        const float hx = Mansion.HalfWidth, d = Mansion.Depth, g = 1.2f;
        // Six slabs tile the grass round the house without overlapping: front, back, two sides,
        // then two small pieces beside the portico. The footprint from -hx to hx and 0 to d stays
        // bare, as does the strip between x -3.8 and 3.8 in front of the doors.
        Span($"{MY}/Ground", "Ground", new Vector3(GroundsX0, -0.3f, GroundsZ0), new Vector3(GroundsX1, 0f, -3.6f), "Grass", texels: g);
        Span($"{MY}/Ground", "Ground", new Vector3(GroundsX0, -0.3f, d), new Vector3(GroundsX1, 0f, GroundsZ1), "Grass", texels: g);
        Span($"{MY}/Ground", "Ground", new Vector3(GroundsX0, -0.3f, -3.6f), new Vector3(-hx, 0f, d), "Grass", texels: g);
        Span($"{MY}/Ground", "Ground", new Vector3(hx, -0.3f, -3.6f), new Vector3(GroundsX1, 0f, d), "Grass", texels: g);
        Span($"{MY}/Ground", "Ground", new Vector3(-hx, -0.3f, -3.6f), new Vector3(-3.8f, 0f, 0f), "Grass", texels: g);
        Span($"{MY}/Ground", "Ground", new Vector3(3.8f, -0.3f, -3.6f), new Vector3(hx, 0f, 0f), "Grass", texels: g);
        // The forecourt and the drive out to the gates.
        Span($"{MY}/Drive", "Forecourt", new Vector3(-12f, -0.25f, -16f), new Vector3(12f, 0.012f, -3.6f), "Gravel", texels: g);
        // Gravel tops out at 0.012, just above the grass at 0, so the two surfaces never share a
        // plane and flicker. The drive starts at z -32, four units outside the gates, and meets
        // the forecourt at -16.
        Span($"{MY}/Drive", "Drive", new Vector3(-3f, -0.25f, RailFront - 4f), new Vector3(3f, 0.012f, -16f), "Gravel", texels: g);
        Fountain(new Vector3(0f, 0f, -10f));
        GroundsRailing();
        Hedges();
        Statues();
        // The name is the prefix of every Noise key in that tree, so a new tree needs a name of
        // its own.
        foreach (var (k, at) in new[]
        {
            ("mtree0", new Vector3(-20f, 0, -8f)), ("mtree1", new Vector3(21f, 0, -4f)), ("mtree2", new Vector3(-22f, 0, 12f)),
            ("mtree3", new Vector3(23f, 0, 16f)), ("mtree4", new Vector3(-9f, 0, -24f)), ("mtree5", new Vector3(12f, 0, -25f)),
            ("mtree6", new Vector3(-25f, 0, -20f)), ("mtree7", new Vector3(18f, 0, 27f)), ("mtree8", new Vector3(-16f, 0, 28f)),
        })
            DeadTree(k, at);
        MansionCar();
        MansionToolsTable();
        // Reads cameraPosition and toMoon, so both must be set before the yard is built.
        moonPosition = cameraPosition + toMoon * 40f;
        Sphere($"{MY}/Sky", "Moon", moonPosition, new Vector3(3.0f, 3.0f, 3.0f), "Moon");
    }

    /// <summary>
    /// Positions are centres, so the parts stack by half heights: the rim fills 0 to 0.6, the shaft
    /// 0.5 to 2.1, the bowl 2.05 to 2.25, and the robe starts at 2.25. Changing one height means
    /// moving everything above it.
    /// </summary>
    private void Fountain(Vector3 c)
    {
        const string Fo = "Yard/Fountain";
        Cylinder(Fo, "FountainRim", c + new Vector3(0, 0.3f, 0), 4.6f, 0.6f, "StoneTrim", collider: true);
        Cylinder(Fo, "FountainWater", c + new Vector3(0, 0.55f, 0), 4.3f, 0.04f, "DirtyWater");
        Cylinder(Fo, "FountainShaft", c + new Vector3(0, 1.3f, 0), 0.45f, 1.6f, "Marble");
        Cylinder(Fo, "FountainBowl", c + new Vector3(0, 2.15f, 0), 1.8f, 0.2f, "Marble");
        // A weeping figure on top, arms lost.
        Cylinder(Fo, "FigureRobe", c + new Vector3(0, 2.75f, 0), 0.5f, 1.0f, "Marble");
        Sphere(Fo, "FigureHead", c + new Vector3(0, 3.42f, 0.06f), new Vector3(0.26f, 0.3f, 0.26f), "Marble");
    }

    private void GroundsRailing()
    {
        const string Rl = "Yard/Railing";
        // Builds one straight stretch of railing from a to b. Gaps are distances along the run
        // measured from a, not coordinates, and must not overlap. The two ends must differ, or the
        // division by len yields no direction.
        void Run(Vector3 a, Vector3 b, (float from, float to)[] gaps)
        {
            var dvec = b - a;
            float len = dvec.Length();
            var dir = dvec / len;
            // Pieces are modelled with their length along local Z, hence X before Z in Atan2: a
            // run along +X gets a yaw of 90.
            float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
            var spans = new List<(float, float)>();
            float start = 0;
            // Walks the sorted gaps and keeps the solid stretches between them; the piece after
            // the last gap is added below.
            foreach (var gp in gaps.OrderBy(x => x.from)) { spans.Add((start, gp.from)); start = gp.to; }
            spans.Add((start, len));
            foreach (var (s0, s1) in spans)
            {
                // Drops slivers, including the empty span left when a gap touches either end of
                // the run.
                if (s1 - s0 < 0.2f) continue;
                var c = a + dir * ((s0 + s1) / 2);
                Box(Rl, "RailWall", c + new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.6f, s1 - s0), "StoneTrim", Yaw(yaw), lightmapped: false);
                Box(Rl, "RailTop", c + new Vector3(0, 1.75f, 0), new Vector3(0.05f, 0.05f, s1 - s0), "Iron", Yaw(yaw), lightmapped: false, collider: false);
                // Bars and top rail have their colliders off, so this unseen box, from 0.6 to 1.8
                // high, blocks the way in their place, even where a bar is missing.
                Box(Rl, "RailGuard", c + new Vector3(0, 1.2f, 0), new Vector3(0.1f, 1.2f, s1 - s0), "Invisible", Yaw(yaw), lightmapped: false);
                for (float s = s0 + 0.15f; s < s1; s += 0.3f)
                {
                    var p = a + dir * s;
                    string k = $"rail{a.X:0}{a.Z:0}:{s:0.0}";
                    if (Noise(k, 0, 1) < 0.03f) continue; // a few bars long gone
                    Box(Rl, "RailBar", p + new Vector3(0, 1.2f, 0), new Vector3(0.025f, 1.2f, 0.025f), "Iron", Yaw(yaw) * WraithEngine.Core.Rotation.Euler(0, 0, Noise(k + "l", -3f, 3f)), lightmapped: false, collider: false);
                }
                // A pier every 6 units from the start of the span. The 0.01 slack keeps the last
                // one when rounding pushes s just past the end, and Min pulls it back onto the
                // line. A span of 26.8 gets piers at 0, 6, 12, 18 and 24, with none at its end.
                for (float s = s0; s <= s1 + 0.01f; s += 6f)
                {
                    var p = a + dir * MathF.Min(s, s1);
                    Box(Rl, "RailPier", p + new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.6f), "Ashlar", lightmapped: false);
                    Sphere(Rl, "PierBall", p + new Vector3(0, 2.0f, 0), new Vector3(0.4f, 0.4f, 0.4f), "StoneTrim");
                }
            }
        }
        float w = RailSide;
        // The front run is 60 long, so this gap is 26.8 to 33.2, or x -3.2 to 3.2. The gate piers
        // cover 3.05 to 3.95 on either side and so close off the cut ends of the railing.
        Run(new Vector3(-w, 0, RailFront), new Vector3(w, 0, RailFront), new[] { (w - 3.2f, w + 3.2f) });
        Run(new Vector3(-w, 0, RailFront), new Vector3(-w, 0, RailBack), Array.Empty<(float, float)>());
        Run(new Vector3(w, 0, RailFront), new Vector3(w, 0, RailBack), Array.Empty<(float, float)>());
        Run(new Vector3(-w, 0, RailBack), new Vector3(w, 0, RailBack), Array.Empty<(float, float)>());
        // The gate piers and the gates, one leaf open, one hanging.
        foreach (float x in new[] { -3.5f, 3.5f })
        {
            Box(Rl, "GatePier", new Vector3(x, 1.4f, RailFront), new Vector3(0.9f, 2.8f, 0.9f), "Ashlar", lightmapped: false);
            Box(Rl, "GatePierCap", new Vector3(x, 2.9f, RailFront), new Vector3(1.1f, 0.2f, 1.1f), "StoneTrim", lightmapped: false, collider: false);
            Sphere(Rl, "GateUrn", new Vector3(x, 3.25f, RailFront), new Vector3(0.55f, 0.5f, 0.55f), "StoneTrim");
        }
        // A leaf extends along local +X from its hinge, so shut would be yaw 0 on the left and 180
        // on the right. These stand 70 and 20 degrees off that, and with no colliders they do not
        // block the drive.
        foreach (var (hinge, yaw) in new[] { (new Vector3(-3.0f, 0, RailFront), -70f), (new Vector3(3.0f, 0, RailFront), 200f) })
        {
            var leaf = Place(Rl, hinge, yaw);
            for (int i = 0; i < 10; i++)
                leaf.Box("GateBar", 0.15f + i * 0.28f, 1.3f, 0, 0.03f, 2.5f, 0.03f, "Iron", lightmapped: false, collider: false);
            leaf.Box("GateRail", 1.4f, 0.3f, 0, 2.9f, 0.06f, 0.04f, "Iron", lightmapped: false, collider: false);
            leaf.Box("GateRail", 1.4f, 2.2f, 0, 2.9f, 0.06f, 0.04f, "Iron", lightmapped: false, collider: false);
        }
    }

    private void Hedges()
    {
        const string He = "Yard/Hedges";
        // Low box hedges edging the forecourt, grown ragged.
        foreach (var (a, b) in new[]
        {
            (new Vector3(-12.5f, 0, -16f), new Vector3(-12.5f, 0, -4.5f)), (new Vector3(12.5f, 0, -16f), new Vector3(12.5f, 0, -4.5f)),
            (new Vector3(-12.5f, 0, -16.5f), new Vector3(-3.6f, 0, -16.5f)), (new Vector3(3.6f, 0, -16.5f), new Vector3(12.5f, 0, -16.5f)),
        })
        {
            float len = Vector3.Distance(a, b);
            // Rounds down, then stretches the pieces to fill the run: 11.5 units give 7 pieces of
            // about 1.64. A run shorter than 1.5 would get no hedge at all.
            int n = (int)(len / 1.5f);
            for (int i = 0; i < n; i++)
            {
                string k = $"hedge{a.X:0}{a.Z:0}{i}";
                var p = Vector3.Lerp(a, b, (i + 0.5f) / n);
                float h = 0.9f + Noise(k, -0.15f, 0.35f);
                // The long side goes on whichever axis the run follows, so runs must be parallel
                // to X or Z. The extra 0.05 overlaps neighbours to hide the joints, and lifting by
                // h / 2 keeps the base on the ground.
                Box(He, "Hedge", p + new Vector3(0, h / 2, 0), new Vector3(MathF.Abs(a.X - b.X) > 0.1f ? len / n + 0.05f : 0.9f, h, MathF.Abs(a.Z - b.Z) > 0.1f ? len / n + 0.05f : 0.9f),
                    "Hedge", Yaw(Noise(k + "y", -3f, 3f)), lightmapped: false);
            }
        }
        // Yews clipped into cones once, along the front of the house.
        foreach (float x in new[] { -12f, -8f, 8f, 12f })
        {
            Cylinder(He, "Yew", new Vector3(x, 1.2f, -1.4f), 1.1f, 2.4f, "Hedge", collider: true);
            Sphere(He, "YewTop", new Vector3(x, 2.5f, -1.4f), new Vector3(0.8f, 0.9f, 0.8f), "Hedge");
        }
    }

    private void Statues()
    {
        const string St = "Yard/Statues";
        foreach (var (at, yaw) in new[] { (new Vector3(-7.5f, 0, -15f), 30f), (new Vector3(7.5f, 0, -15f), -30f), (new Vector3(-18f, 0, 4f), 90f) })
        {
            // Parts are placed in the statue's own frame, so one set of offsets serves every
            // position and yaw. Only the plinth keeps a box collider.
            var p = Place(St, at, yaw);
            p.Box("StatuePlinth", 0, 0.6f, 0, 0.9f, 1.2f, 0.9f, "StoneTrim", lightmapped: false);
            p.Box("StatueRobe", 0, 1.75f, 0, 0.5f, 1.1f, 0.36f, "Marble", lightmapped: false, collider: false);
            p.Sphere("StatueHead", new Vector3(0, 2.5f, 0.03f), new Vector3(0.24f, 0.3f, 0.26f), "Marble");
            p.Tilted("StatueArm", new Vector3(0.3f, 2.0f, 0.15f), new Vector3(0.1f, 0.55f, 0.1f), WraithEngine.Core.Rotation.Euler(-50, 0, 10), "Marble");
        }
    }

    /// <summary>A bare, crooked tree: three tapering lengths of trunk, branches and twigs off them.</summary>
    private void DeadTree(string k, Vector3 root)
    {
        const string T = "Yard/Trees";
        float height = 6.5f + Noise(k + "h", 0f, 3.0f);
        float lean = Noise(k + "l", -0.3f, 0.3f);
        var top = root + new Vector3(lean, height, Noise(k + "lz", -0.2f, 0.2f));
        var prev = root;
        for (int s = 1; s <= 3; s++)
        {
            // Each joint sits on the straight root-to-top line, nudged sideways by up to 0.25.
            // Branches start from the unnudged line, so a larger nudge would pull the trunk away
            // from them.
            var p = Vector3.Lerp(root, top, s / 3f) + new Vector3(Noise($"{k}s{s}", -0.25f, 0.25f), 0, Noise($"{k}t{s}", -0.25f, 0.25f));
            var seg = Rod(T, "Trunk", prev, p, 0.65f - s * 0.15f, "Bark");
            // Only the lowest third of the trunk is made solid here.
            if (s == 1) seg.collider = true;
            prev = p;
        }
        Cylinder(T, "Roots", root + new Vector3(0, 0.1f, 0), 1.0f, 0.2f, "Bark");
        int branches = 7 + (int)Noise(k + "n", 0, 4);
        for (int b = 0; b < branches; b++)
        {
            // Spreads branches from 35% of the height to just under 95%. Lower ones are longer:
            // about 3.0 across at 0.35, shrinking to 1.2 at 0.86.
            float at = 0.35f + 0.6f * b / branches;
            var from = Vector3.Lerp(root, top, at);
            float ang = Noise($"{k}b{b}", 0, MathF.Tau);
            float len = (1.0f - at) * 3.6f + 0.7f;
            var to = from + new Vector3(MathF.Cos(ang) * len, len * Noise($"{k}u{b}", 0.2f, 0.8f), MathF.Sin(ang) * len);
            Rod(T, "Branch", from, to, 0.15f - at * 0.08f, "Bark");
            for (int c = 0; c < 2; c++)
            {
                // The two twigs fork to either side of the branch's heading, by 0.6 and 0.7
                // radians, so the fork is slightly uneven.
                float a2 = ang + (c == 0 ? 0.6f : -0.7f);
                Rod(T, "Twig", to, to + new Vector3(MathF.Cos(a2) * 0.9f, 0.5f + c * 0.25f, MathF.Sin(a2) * 0.9f), 0.04f, "Bark", round: false);
            }
        }
    }

    private void MansionCar()
    {
        const string Cg = "Yard/Car";
        // A long black saloon pulled up on the forecourt, nose to the gates.
        var car = Place(Cg, Mansion.carPosition, 178f);
        car.Box("Body", 0, 0.62f, 0, 1.85f, 0.6f, 4.8f, "CarBlack", lightmapped: false);
        car.Box("Cabin", 0, 1.2f, -0.35f, 1.66f, 0.58f, 2.3f, "CarBlack", lightmapped: false);
        car.Box("Hood", 0, 0.93f, 1.5f, 1.75f, 0.04f, 1.7f, "CarBlack", lightmapped: false, collider: false);
        // The cabin's front face is at z 0.80, so glass centred on 0.82 stands just proud of it.
        // Move the glass whenever the cabin is resized, or it sinks into the body.
        car.Box("Windscreen", 0, 1.2f, 0.82f, 1.54f, 0.5f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        car.Box("RearScreen", 0, 1.2f, -1.52f, 1.54f, 0.48f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            car.Box("SideWindow", sx * 0.835f, 1.22f, -0.35f, 0.02f, 0.44f, 2.1f, "CarGlass", lightmapped: false, collider: false);
            // Here sx picks front or rear rather than left or right, so one pass of the loop makes
            // one bumper.
            car.Box("Bumper", 0f, 0.42f, sx * 2.44f, 1.9f, 0.14f, 0.1f, "Chrome", lightmapped: false, collider: false);
            car.Box("Headlight", sx * 0.64f, 0.75f, 2.41f, 0.3f, 0.18f, 0.04f, "HeadlightOff", lightmapped: false, collider: false);
            car.Box("TailLight", sx * 0.72f, 0.75f, -2.41f, 0.22f, 0.12f, 0.04f, "TailLightOff", lightmapped: false, collider: false);
            car.Box("Handle", sx * 0.93f, 0.86f, -0.3f, 0.02f, 0.04f, 0.16f, "Chrome", lightmapped: false, collider: false);
            foreach (float sz in new[] { -1.5f, 1.5f })
            {
                // Turned 90 degrees about Z to lay the axle across the car. A centre height of
                // 0.36 is half of 0.72, so the tyre rests on the ground, and the hubcap begins at
                // 0.96, where the tyre's outer face ends.
                car.Cylinder("Wheel", new Vector3(sx * 0.84f, 0.36f, sz), 0.72f, 0.24f, "Tyre", WraithEngine.Core.Rotation.Euler(0, 0, 90));
                car.Cylinder("Hubcap", new Vector3(sx * 0.97f, 0.36f, sz), 0.34f, 0.02f, "Chrome", WraithEngine.Core.Rotation.Euler(0, 0, 90));
            }
        }
        car.Box("Grille", 0, 0.72f, 2.41f, 0.8f, 0.3f, 0.03f, "Chrome", lightmapped: false, collider: false);
    }

    private void MansionToolsTable()
    {
        const string Tt = "Yard/ToolsTable";
        // Under the portico, to the right of the doors.
        var table = Place(Tt, new Vector3(1.95f, 0.03f, -0.75f), 180f);
        Table(table, 1.7f, 0.65f, 0.85f, "Wood");
        table.Box("Cloth", 0, 0.855f, 0, 1.6f, 0.01f, 0.58f, "TableCloth", lightmapped: false, collider: false);
        for (int i = 0; i < 10; i++)
        {
            // Two rows of five: slot 7 is row 1, column 2, at local (0, 0.87, 0.14), just above
            // the cloth. Slots are appended in this order, so changing the loop changes which
            // index lies where.
            int row = i / 5, col = i % 5;
            toolSlots.Add(table.At(-0.64f + col * 0.32f, 0.87f, -0.14f + row * 0.28f));
        }
    }

    private void PlaceMansionProbes()
    {
        foreach (var room in rooms)
        {
            var b = room.bounds;
            float fy = b.min.Y + 0.05f;
            var c = b.center;
            bool longX = b.size.X > 8f, longZ = b.size.Z > 8f;
            // Rooms over 8 units long get a line of points along that axis, with X winning if both
            // are long; others get one central point. A length of 12 gives 3 points, at 2, 6 and
            // 10, and each is added at two heights above the floor.
            int n = longX ? (int)(b.size.X / 4.5f) + 1 : longZ ? (int)(b.size.Z / 4.5f) + 1 : 1;
            for (int i = 0; i < n; i++)
            {
                float t = (i + 0.5f) / n;
                var at = longX ? new Vector3(b.min.X + b.size.X * t, 0, c.Z) : longZ ? new Vector3(c.X, 0, b.min.Z + b.size.Z * t) : new Vector3(c.X, 0, c.Z);
                probes.Add(new Vector3(at.X, fy + 1.0f, at.Z));
                probes.Add(new Vector3(at.X, fy + 2.3f, at.Z));
            }
        }
        // Covers the front grounds with an 8 by 4 grid inside the railing. The loops after it add
        // points along both sides, behind the house and under the portico.
        for (float x = -28f; x <= 28f; x += 8f)
            foreach (float z in new[] { -26f, -18f, -10f, -4f })
                probes.Add(new Vector3(x, 1.4f, z));
        foreach (float z in new[] { 4f, 12f, 20f, 27f })
        {
            probes.Add(new Vector3(-20f, 1.4f, z));
            probes.Add(new Vector3(20f, 1.4f, z));
        }
        foreach (float x in new[] { -10f, 0f, 10f }) probes.Add(new Vector3(x, 1.4f, 25f));
        foreach (float x in new[] { -3f, 0f, 3f }) probes.Add(new Vector3(x, 1.6f, -1.8f));
    }
}
