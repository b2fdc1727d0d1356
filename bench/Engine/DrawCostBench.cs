/*
 * Times frames of the running engine with different sets of boxes switched on, and turns the
 * differences into a cost per draw call. Build makes the camera, a spot light and one root object
 * per set, and Run activates a single root at a time. Three rounds pass over the sets in turn, so
 * a slow spell of the machine is spread over them. A second pass draws one frame per set to read
 * its draw count, with the empty set's time as the baseline.
 */
namespace Wraithwatch.Bench.Engine;

using System.Numerics;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// What one draw call costs the engine under this GL, and which change between draws makes it dear: 200 boxes a few
/// pixels across, all alike, or each with its own mesh, colour, picture or light, against nothing drawn. The boxes are
/// so small that what is measured is the draw, not its pixels. Groups are measured in turns of 1.5 s.
/// </summary>
[Benchmark("draw_cost", "cost of one draw call in a window: 200 tiny boxes alike, or differing in mesh, colour, texture or lights")]
public static class DrawCostBench
{
    private const int Boxes = 200;

    public static void Run(BenchOutput output)
    {
        // Leaving before the try keeps the clean-up below from closing a window that was not
        // opened.
        if (BenchWindow.Open("draw_cost", 1280, 720, "Wraithwatch draw cost") is not { } renderer) return;
        try
        {
            var groups = Build();
            var frame = new Dictionary<string, double>();
            int rounds = 3;
            for (int round = 0; round < rounds; round++)
                foreach (var (name, root) in groups)
                {
                    // The empty set has a null root, which equals none of the real roots, so its
                    // turn switches all the sets off.
                    foreach (var (_, other) in groups) other?.SetActive(other == root);
                    for (int i = 0; i < 10; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
                    double fps = Location.HouseRenderBench.Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), 1.5);
                    // Adds a third of this round's frame time, so the three rounds sum to the
                    // mean: 50, 40 and 50 fps give 20, 25 and 20 ms, about 21.7 ms.
                    frame[name] = frame.GetValueOrDefault(name) + 1000.0 / fps / rounds;
                }
            foreach (var (name, root) in groups)
            {
                foreach (var (_, other) in groups) other?.SetActive(other == root);
                WraithEngine.Core.Engine.Tick(1f / 60f);
                output.Report($"{name}_frame", frame[name], "ms");
                output.Report($"{name}_draw_calls", renderer.drawCalls, "count");
                // Time over the empty frame, in microseconds, shared among the draws: 6 ms against
                // 2 ms with 200 draws gives 20 us.
                if (root != null) output.Report($"{name}_per_draw", (frame[name] - frame["nothing"]) * 1000.0 / Math.Max(1, renderer.drawCalls), "us");
            }
        }
        finally
        {
            RaylibWindow.Close();
            WraithEngine.Core.Engine.Reset();
        }
    }

    private static List<(string name, GameObject? root)> Build()
    {
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.22f);
        var camGo = new GameObject("camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var spot = new GameObject("flashlight", camGo.transform).AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.range = 30f;
        spot.spotAngle = 60f;

        var shared = new Material("shared", new Color(0.7f, 0.6f, 0.5f));
        var pictures = Enumerable.Range(0, 20).Select(i =>
        {
            var img = new Image(64, 64);
            for (int p = 0; p < img.pixels.Length; p += 4) { img.pixels[p] = (byte)(i * 12); img.pixels[p + 1] = 128; img.pixels[p + 2] = (byte)(p % 255); img.pixels[p + 3] = 255; }
            return new Texture(img);
        }).ToArray();
        var groups = new List<(string, GameObject?)> { ("nothing", null) };
        GameObject Group(string name, Func<int, Material> material, Func<int, Mesh>? mesh = null, bool lamps = false)
        {
            var root = new GameObject(name);
            for (int i = 0; i < Boxes; i++)
            {
                var go = Primitives.CreateObject(PrimitiveType.Box, $"box {i}", root.transform, material(i));
                // Lays out 20 columns and 10 rows centred on x = y = 0: box 0 lands at -5.7, -2.7
                // and box 199 at 5.7, 2.7.
                go.transform.position = new Vector3((i % 20 - 9.5f) * 0.6f, (i / 20 - 4.5f) * 0.6f, 12f);
                go.transform.localScale = new Vector3(0.04f);
                if (mesh != null) go.GetComponent<MeshRenderer>()!.mesh = mesh(i);
            }
            if (lamps)
                for (int i = 0; i < 8; i++)
                {
                    var l = new GameObject($"lamp {i}", root.transform).AddComponent<Light>();
                    l.type = LightType.Point;
                    l.range = 1.2f;
                    // The lamps stand 0.5 in front of the boxes with a reach of 1.2, which covers
                    // a circle of radius 1.09 on their plane, so boxes differ in which lamps reach
                    // them.
                    l.transform.position = new Vector3((i - 3.5f) * 1.6f, 0f, 11.5f);
                }
            groups.Add((name, root));
            return root;
        }
        Group("alike", _ => shared);
        Group("meshes", _ => shared, _ => Primitives.Box(Vector3.One));
        Group("colours", i => new Material($"colour {i}", new Color(0.3f + i % 7 * 0.1f, 0.5f, 0.4f)));
        Group("textures", i => new Material($"picture {i}", Color.white) { texture = pictures[i % pictures.Length] });
        Group("lights", _ => shared, lamps: true);
        return groups;
    }
}
