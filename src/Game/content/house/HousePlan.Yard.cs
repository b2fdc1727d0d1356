/*
 * Builds the grounds around the house as a series of positioned boxes, rods, cylinders and
 * spheres, with the house footprint spanning z 0 to Depth and x = 0 running up the middle of the
 * path. BuildYard lays the ground and calls the helpers for fence, trees, graves, car and porch
 * table in turn. All irregularity comes from Noise, which hashes a string key, so the layout is
 * repeatable as long as the keys stay the same. Besides shapes, the code leaves data in shared
 * members: moonPosition, toolSlots and probes. PlaceProbes is not called by BuildYard and reads
 * rooms, so the rooms must be registered before it runs.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;

/// <summary>The front yard: dead grass, a flagstone path to the porch, a sagging picket fence, dead trees, a family plot, the car.</summary>
internal sealed partial class HousePlan
{
    public const float YardX0 = -26f, YardX1 = 26f, YardZ0 = -24f, YardZ1 = 26f;
    /// <summary>
    /// The fence ring sits inside the ground slabs: 20 against 26 at the sides, -18 against -24 in
    /// front and 20 against 26 behind. Negative z is the road side. Moving the front line also
    /// moves the gate, mailbox and first flagstone, but not the drive, car or trees, which use
    /// literal positions.
    /// </summary>
    public const float FenceFront = -18f, FenceBack = 20f, FenceSide = 20f;
    private const string Y = "Yard";

    /// <summary>
    /// Maps a key to a fixed value between lo and hi, both ends included: the remainder runs from 0
    /// to 10006 and is divided by 10006. The same key gives the same value each time, so a shape
    /// that needs several independent values adds a suffix such as "h" or "w" to its key.
    /// </summary>
    private float Noise(string key, float lo, float hi)
    {
        uint h = (uint)StableHash.Fnv1a(key);
        return lo + (hi - lo) * (h % 10007) / 10006f;
    }

    private void BuildYard()
    {
        const float g = 1.5f;
        // The ground round the house (never under it: the floors sit at the same height).
        Span($"{Y}/Ground", "Ground", new Vector3(YardX0, -0.3f, YardZ0), new Vector3(YardX1, 0f, 0f), "Grass", texels: g);
        Span($"{Y}/Ground", "Ground", new Vector3(YardX0, -0.3f, Depth), new Vector3(YardX1, 0f, YardZ1), "Grass", texels: g);
        Span($"{Y}/Ground", "Ground", new Vector3(YardX0, -0.3f, 0f), new Vector3(-HalfWidth, 0f, Depth), "Grass", texels: g);
        Span($"{Y}/Ground", "Ground", new Vector3(HalfWidth, -0.3f, 0f), new Vector3(YardX1, 0f, Depth), "Grass", texels: g);
        // Flagstones from the gate to the porch, and the gravel drive.
        for (float z = FenceFront + 0.4f; z < -PorchDepth - 0.3f; z += 0.85f)
        {
            // The key comes from the stone's z, so changing the start or the step of this loop
            // reshuffles the offset, width and turn of the stones.
            string k = $"flag{z:0.00}";
            // Centred on y = 0 and 0.05 thick, each stone shows only its upper 0.025 above the
            // grass. The 0.85 step against a 0.62 depth leaves about 0.23 of grass between stones.
            Box($"{Y}/Path", "Flagstone", new Vector3(Noise(k, -0.12f, 0.12f), 0.0f, z), new Vector3(0.75f + Noise(k + "w", -0.1f, 0.1f), 0.05f, 0.62f), "Flagstone",
                Yaw(Noise(k + "r", -12f, 12f)), collider: false, texels: 4f);
        }
        // The top is at 0.012 rather than 0 so the gravel does not share a plane with the grass it
        // overlaps, which would make the two surfaces flicker.
        Span($"{Y}/Path", "Drive", new Vector3(5.6f, -0.25f, YardZ0), new Vector3(10.6f, 0.012f, -5.5f), "Gravel", texels: g);
        Fence();
        Trees();
        Graves();
        Car();
        ToolsTable();
        // The moon, low behind the house on the left of the view from the road.
        moonPosition = cameraPosition + Vector3.Normalize(new Vector3(0.0f, 0.44f, 0.9f)) * 38f;
        Sphere($"{Y}/Sky", "Moon", moonPosition, new Vector3(2.6f, 2.6f, 2.6f), "Moon");
    }

    private void Fence()
    {
        const string Fn = "Yard/Fence";
        // Builds one straight stretch from a to b. Gaps are distances along the run from a, not
        // world coordinates, and must not overlap, because the spans below are simply what lies
        // between one gap's end and the next one's start. The two ends must differ, since the
        // direction is divided by the length.
        void Run(Vector3 a, Vector3 b, (float from, float to)[] gaps)
        {
            var d = b - a;
            float len = d.Length();
            var dir = d / len;
            // Yaw 0 faces +z and 90 faces +x, so a box given this yaw has its local z along the
            // fence. Rails and guards therefore carry their length in z.
            float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
            int n = 0;
            // n also advances for pickets that are skipped, so a gap or a missing picket does not
            // renumber the ones after it.
            for (float s = 0; s <= len; s += 0.4f, n++)
            {
                if (gaps.Any(gp => s >= gp.from && s <= gp.to)) continue;
                string k = $"picket{a.X:0}{a.Z:0}:{n}";
                if (Noise(k + "gone", 0, 1) < 0.06f) continue; // a few fell long ago
                var p = a + dir * s;
                float lean = Noise(k, -6f, 6f);
                float h = 1.05f + Noise(k + "h", -0.08f, 0.05f);
                // The extra 90 degrees puts the picket's 0.08 width along the fence and its 0.025
                // thickness across it. The lean then tips it sideways within the fence line.
                Box(Fn, "Picket", p + new Vector3(0, h / 2, 0), new Vector3(0.08f, h, 0.025f), "FenceWood",
                    Yaw(yaw + 90f) * Rotation.Euler(0, 0, lean), lightmapped: false, collider: false);
            }
            // Rails between the gaps, and a guard for walkers.
            var spans = new List<(float, float)>();
            float start = 0;
            // With the front gaps this gives spans of 0 to 18.8, 21.2 to 25.4 and 30.8 to 40.
            // Sorting lets callers list gaps in any order, and with no gaps the whole length
            // becomes one span.
            foreach (var gp in gaps.OrderBy(x => x.from)) { spans.Add((start, gp.from)); start = gp.to; }
            spans.Add((start, len));
            foreach (var (s0, s1) in spans)
            {
                if (s1 - s0 < 0.2f) continue;
                var c = a + dir * ((s0 + s1) / 2);
                foreach (float y in new[] { 0.3f, 0.82f })
                    Box(Fn, "Rail", c + new Vector3(0, y, 0) - Vector3.Cross(Vector3.UnitY, dir) * 0.03f, new Vector3(0.05f, 0.07f, s1 - s0), "FenceWood", Yaw(yaw), lightmapped: false, collider: false);
                // Pickets, rails and posts all switch their collider off, and this unseen box does
                // not. It spans the whole stretch, so a missing picket opens no way through.
                Box(Fn, "FenceGuard", c + new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1.2f, s1 - s0), "Invisible", Yaw(yaw), lightmapped: false);
                // The 0.01 allowance keeps a last post that rounding would push just past the end,
                // and Min pulls it back onto the span. The span from 21.2 to 25.4 gets posts at
                // 21.2 and 23.6.
                for (float s = s0; s <= s1 + 0.01f; s += 2.4f)
                    Box(Fn, "FencePost", a + dir * MathF.Min(s, s1) + new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.25f, 0.12f), "FenceWood", lightmapped: false, collider: false);
            }
        }
        float w = FenceSide;
        // Front: the gate on the path, the opening for the drive.
        Run(new Vector3(-w, 0, FenceFront), new Vector3(w, 0, FenceFront), new[] { (w - 1.2f, w + 1.2f), (w + 5.4f, w + 10.8f) });
        Run(new Vector3(-w, 0, FenceFront), new Vector3(-w, 0, FenceBack), Array.Empty<(float, float)>());
        Run(new Vector3(w, 0, FenceFront), new Vector3(w, 0, FenceBack), Array.Empty<(float, float)>());
        Run(new Vector3(-w, 0, FenceBack), new Vector3(w, 0, FenceBack), Array.Empty<(float, float)>());
        // Gate posts and the gate hanging half open.
        foreach (float x in new[] { -1.25f, 1.25f })
        {
            Box(Fn, "GatePost", new Vector3(x, 0.75f, FenceFront), new Vector3(0.18f, 1.5f, 0.18f), "FenceWood", lightmapped: false);
            Sphere(Fn, "GatePostCap", new Vector3(x, 1.58f, FenceFront), new Vector3(0.2f, 0.2f, 0.2f), "FenceWood");
        }
        // The local origin is the hinge beside the left post, and the parts extend along local x
        // from 0 to 2.1, so changing the angle swings the whole gate about that post.
        var gate = Place(Fn, new Vector3(-1.15f, 0, FenceFront), -62f);
        for (int i = 0; i < 7; i++)
            gate.Box("GatePicket", 0.12f + i * 0.3f, 0.52f, 0, 0.08f, 0.95f, 0.025f, "FenceWood", lightmapped: false, collider: false);
        gate.Box("GateRail", 1.05f, 0.3f, -0.03f, 2.1f, 0.07f, 0.05f, "FenceWood", lightmapped: false, collider: false);
        gate.Box("GateRail", 1.05f, 0.8f, -0.03f, 2.1f, 0.07f, 0.05f, "FenceWood", lightmapped: false);
        // A mailbox by the gate, its flag up.
        Cylinder(Fn, "MailboxPost", new Vector3(-2.0f, 0.55f, FenceFront + 0.4f), 0.09f, 1.1f, "FenceWood");
        Box(Fn, "Mailbox", new Vector3(-2.0f, 1.2f, FenceFront + 0.4f), new Vector3(0.25f, 0.25f, 0.5f), "Rust", lightmapped: false, collider: false);
        Box(Fn, "MailboxFlag", new Vector3(-1.86f, 1.35f, FenceFront + 0.45f), new Vector3(0.02f, 0.22f, 0.06f), "CarPaint", lightmapped: false, collider: false);
    }

    private void Trees()
    {
        const string T = "Yard/Trees";
        var spots = new[] { new Vector3(-13.5f, 0, -6.5f), new Vector3(12.5f, 0, -1.0f), new Vector3(-15f, 0, 9f), new Vector3(14.5f, 0, 13f), new Vector3(-3.0f, 0, -21.0f), new Vector3(17f, 0, -14f), new Vector3(-17.5f, 0, -15f) };
        for (int t = 0; t < spots.Length; t++)
        {
            // Keys use the list index, so add new trees at the end of spots; inserting one earlier
            // changes the shape of those after it.
            string k = $"tree{t}";
            var root = spots[t];
            float height = 5.5f + Noise(k + "h", 0f, 2.5f);
            float lean = Noise(k + "l", -0.25f, 0.25f);
            var top = root + new Vector3(lean, height, Noise(k + "lz", -0.2f, 0.2f));
            // The trunk in three tapering lengths, then the branches, bare and crooked.
            var prev = root;
            for (int s = 1; s <= 3; s++)
            {
                var p = Vector3.Lerp(root, top, s / 3f) + new Vector3(Noise($"{k}s{s}", -0.2f, 0.2f), 0, Noise($"{k}t{s}", -0.2f, 0.2f));
                // Each length starts where the last one ended, so the random bends leave no
                // breaks. Thickness goes 0.42, 0.29, 0.16, and only the lowest length has its
                // collider turned on here.
                var seg = Rod(T, "Trunk", prev, p, 0.55f - s * 0.13f, "Bark");
                if (s == 1) seg.collider = true;
                prev = p;
            }
            Cylinder(T, "Roots", root + new Vector3(0, 0.1f, 0), 0.9f, 0.2f, "Bark");
            int branches = 6 + (int)Noise(k + "n", 0, 4);
            for (int b = 0; b < branches; b++)
            {
                // Branches start from 0.35 of the height and stay below 0.95. Higher ones are
                // shorter and thinner: with six branches, the first is 2.68 long before its rise
                // and the last, at 0.85, is 1.08.
                float at = 0.35f + 0.6f * b / branches;
                var from = Vector3.Lerp(root, top, at);
                // This angle is in radians, unlike the degrees passed to Yaw and Rotation.Euler.
                float ang = Noise($"{k}b{b}", 0, MathF.Tau);
                float len = (1.0f - at) * 3.2f + 0.6f;
                var to = from + new Vector3(MathF.Cos(ang) * len, len * Noise($"{k}u{b}", 0.3f, 0.9f), MathF.Sin(ang) * len);
                Rod(T, "Branch", from, to, 0.14f - at * 0.08f, "Bark");
                // Twigs off the branch's end.
                for (int c = 0; c < 2; c++)
                {
                    float a2 = ang + (c == 0 ? 0.6f : -0.7f);
                    var twig = to + new Vector3(MathF.Cos(a2) * 0.8f, 0.5f + c * 0.2f, MathF.Sin(a2) * 0.8f);
                    Rod(T, "Twig", to, twig, 0.04f, "Bark", round: false);
                }
            }
        }
    }

    private void Graves()
    {
        const string G = "Yard/Graves";
        var origin = new Vector3(-15.5f, 0, -1.5f);
        // Six stones in two rows, leaning every way; one a cross.
        for (int i = 0; i < 6; i++)
        {
            string k = $"grave{i}";
            // Remainder and quotient give three columns 1.8 apart and two rows 2.4 apart. Index 4,
            // the cross, is the middle of the second row.
            var p = origin + new Vector3((i % 3) * 1.8f, 0, (i / 3) * 2.4f);
            var tilt = Rotation.Euler(Noise(k, -9f, 9f), Noise(k + "y", -15f, 15f), Noise(k + "z", -8f, 8f));
            float h = 0.7f + Noise(k + "h", 0, 0.4f);
            if (i == 4)
            {
                Box(G, "GraveCross", p + new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), "GraveStone", tilt, lightmapped: false);
                Box(G, "GraveCross", p + Vector3.Transform(new Vector3(0, 0.35f, 0), tilt) + new Vector3(0, 0.6f, 0), new Vector3(0.6f, 0.12f, 0.12f), "GraveStone", tilt, lightmapped: false, collider: false);
            }
            else
            {
                Box(G, "Headstone", p + new Vector3(0, h / 2, 0), new Vector3(0.6f, h, 0.14f), "GraveStone", tilt, lightmapped: false);
                // The cap is a disc turned on edge, as wide and as thick as the stone. Its offset
                // from the stone's centre is rotated by the same tilt, so it stays on the top edge
                // however the stone leans.
                Cylinder(G, "HeadstoneTop", p + Vector3.Transform(new Vector3(0, h / 2, 0), tilt) + new Vector3(0, h / 2, 0), 0.6f, 0.14f, "GraveStone",
                    tilt * Rotation.Euler(90, 0, 0));
            }
            Box(G, "GraveMound", p + new Vector3(0, 0.02f, -1.0f), new Vector3(0.8f, 0.12f, 1.6f), "Dirt", lightmapped: false, collider: false);
        }
        // A low iron railing round the plot.
        var min = origin + new Vector3(-0.9f, 0, -2.3f);
        var max = origin + new Vector3(4.5f, 0, 3.2f);
        // The four edges run head to tail and close the ring, leaving no opening.
        foreach (var (a, b) in new[] { (min, new Vector3(max.X, 0, min.Z)), (new Vector3(max.X, 0, min.Z), max), (max, new Vector3(min.X, 0, max.Z)), (new Vector3(min.X, 0, max.Z), min) })
        {
            Rod(G, "IronRail", a + new Vector3(0, 0.7f, 0), b + new Vector3(0, 0.7f, 0), 0.03f, "Iron");
            float len = Vector3.Distance(a, b);
            // Stops short of the end because the next edge places the bar at that corner.
            for (float s = 0; s < len; s += 0.25f)
            {
                var p = Vector3.Lerp(a, b, s / len);
                Box(G, "IronBar", p + new Vector3(0, 0.4f, 0), new Vector3(0.02f, 0.8f, 0.02f), "Iron", lightmapped: false, collider: false);
            }
        }
    }

    private void Car()
    {
        const string Cg = "Yard/Car";
        // A boxy old saloon on the drive, nose to the road (the way home goes on it later).
        var car = Place(Cg, new Vector3(8.1f, 0, -10.5f), 172f);
        car.Box("Body", 0, 0.62f, 0, 1.8f, 0.6f, 4.4f, "CarPaint", lightmapped: false);
        car.Box("Cabin", 0, 1.2f, -0.25f, 1.62f, 0.58f, 2.2f, "CarPaint", lightmapped: false);
        car.Box("Hood", 0, 0.93f, 1.35f, 1.7f, 0.04f, 1.5f, "CarPaint", lightmapped: false, collider: false);
        car.Box("Windscreen", 0, 1.2f, 0.87f, 1.5f, 0.5f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        car.Box("RearScreen", 0, 1.2f, -1.37f, 1.5f, 0.48f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Glass, door lines and handles sit slightly proud of the panel behind them. Here the
            // cabin's side is at 0.81 and the pane's outer face at 0.825; resizing the cabin means
            // moving these too.
            car.Box("SideWindow", sx * 0.815f, 1.22f, -0.25f, 0.02f, 0.44f, 2.0f, "CarGlass", lightmapped: false, collider: false);
            // Here sx picks front or rear instead of left or right: x stays 0 and z becomes plus
            // or minus 2.24.
            car.Box("Bumper", sx * 0.0f, 0.42f, sx * 2.24f, 1.86f, 0.14f, 0.1f, "Chrome", lightmapped: false, collider: false);
            car.Box("Headlight", sx * 0.62f, 0.75f, 2.21f, 0.3f, 0.18f, 0.04f, "HeadlightOff", lightmapped: false, collider: false);
            car.Box("TailLight", sx * 0.7f, 0.75f, -2.21f, 0.22f, 0.12f, 0.04f, "TailLightOff", lightmapped: false, collider: false);
            car.Box("DoorLine", sx * 0.905f, 0.75f, 0.1f, 0.01f, 0.5f, 0.02f, "Tyre", lightmapped: false, collider: false);
            car.Box("Handle", sx * 0.91f, 0.86f, -0.2f, 0.02f, 0.04f, 0.16f, "Chrome", lightmapped: false, collider: false);
            foreach (float sz in new[] { -1.35f, 1.35f })
            {
                // The 90 degree roll lays the cylinder's axis across the car. The centre height is
                // half the 0.68 diameter, so the wheel rests on y = 0.
                car.Cylinder("Wheel", new Vector3(sx * 0.82f, 0.34f, sz), 0.68f, 0.24f, "Tyre", Rotation.Euler(0, 0, 90));
                car.Cylinder("Hubcap", new Vector3(sx * 0.95f, 0.34f, sz), 0.32f, 0.02f, "Chrome", Rotation.Euler(0, 0, 90));
            }
        }
        car.Box("Grille", 0, 0.7f, 2.21f, 0.7f, 0.26f, 0.03f, "Chrome", lightmapped: false, collider: false);
    }

    private void ToolsTable()
    {
        const string Tt = "Yard/ToolsTable";
        // On the porch beside the door, under the eaves: the kit laid out for the night.
        var table = Place(Tt, new Vector3(2.15f, 0.03f, -0.45f), 180f);
        Table(table, 1.7f, 0.65f, 0.85f, "Wood");
        table.Box("Cloth", 0, 0.855f, 0, 1.6f, 0.01f, 0.58f, "TableCloth", lightmapped: false, collider: false);
        for (int i = 0; i < 10; i++)
        {
            int row = i / 5, col = i % 5;
            // Slots are appended row by row, five to a row, as world points just above the cloth's
            // top at 0.86. Index 7 is row 1, column 2, at local (0, 0.87, 0.14). Readers that use
            // slot indexes depend on this order.
            toolSlots.Add(table.At(-0.64f + col * 0.32f, 0.87f, -0.14f + row * 0.28f));
        }
    }

    private void PlaceProbes()
    {
        foreach (var room in rooms)
        {
            var b = room.bounds;
            float fy = b.min.Y + 0.05f;
            var c = b.center;
            if (b.size.Z > 6f)
            {
                // Long rooms (the hall) get probes along their length.
                for (int i = 0; i < 3; i++)
                {
                    // Takes the middle of each third, so a room 9 long gets points at 1.5, 4.5 and
                    // 7.5 from its near wall. Only the z size is tested; a room that is long in x
                    // still gets a single pair.
                    float z = b.min.Z + b.size.Z * (i + 0.5f) / 3;
                    probes.Add(new Vector3(c.X, fy + 1.0f, z));
                    probes.Add(new Vector3(c.X, fy + 2.3f, z));
                }
            }
            else
            {
                probes.Add(new Vector3(c.X, fy + 1.0f, c.Z));
                probes.Add(new Vector3(c.X, fy + 2.3f, c.Z));
            }
        }
        // Outdoor points use a fixed height of 1.4 and literal positions: a grid in front, pairs
        // at the sides, a row behind and three by the porch. They do not follow the yard or fence
        // constants.
        foreach (float x in new[] { -20f, -12f, -4f, 4f, 12f, 20f })
            foreach (float z in new[] { -20f, -12f, -5f })
                probes.Add(new Vector3(x, 1.4f, z));
        foreach (float z in new[] { 2f, 10f })
        {
            probes.Add(new Vector3(-13f, 1.4f, z));
            probes.Add(new Vector3(13f, 1.4f, z));
        }
        foreach (float x in new[] { -12f, 0f, 12f }) probes.Add(new Vector3(x, 1.4f, 18f));
        probes.Add(new Vector3(0f, 1.4f, -1.2f));
        probes.Add(new Vector3(-2.4f, 1.4f, -1.2f));
        probes.Add(new Vector3(2.4f, 1.4f, -1.2f));
    }
}
