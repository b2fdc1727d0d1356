namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using System.Text.Json;
using WraithEngine.Native;
using WraithEngine.Rendering;

/// <summary>
/// The house in a window: the game's frame (logic and the engine's renderer) against a bare Raylib loop that
/// draws the same meshes with the same surface shader and the same light, in the same window and run.
/// Three views: the yard (the whole house), the hall and the living room inside. Dark set, flashlight on, 1280x720.
/// </summary>
[Benchmark("house_render", "Velmor_Map_3 (or house_render:SCENE) at 1280x720, dark set, flashlight on: engine frame rate beside a bare Raylib loop of the same geometry and light")]
public static class HouseRenderBench
{
    private const double Seconds = 5.0;

    public static void Run(BenchOutput output)
    {
        if (BenchWindow.Open("house_render", HouseBenchScene.Width, HouseBenchScene.Height, "Wraithwatch house bench") is not { } renderer) return;
        try
        {
            var cam = HouseBenchScene.Load();
            // WRAITHWATCH_BENCH_FLUSH=N tries another flush spacing (triangles; 0 never).
            if (int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_FLUSH"), out var flush)) renderer.flushEveryTriangles = flush;
            output.Report("flush_every_triangles", renderer.flushEveryTriangles, "triangles");
            // WRAITHWATCH_BENCH_REACH=M tries another depth pre-pass reach (metres).
            if (float.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_REACH"), System.Globalization.CultureInfo.InvariantCulture, out var reach)) renderer.prepassReach = reach;
            output.Report("prepass_reach", renderer.prepassReach, "m");
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["bench"] = "house_render", ["metric"] = "gl_renderer", ["value"] = RaylibRenderer.GlRenderer() }));
            output.Report("render_scale", RenderSettings.renderScale, "x");
            // The software rasteriser's threads: both loops run in this one process, so they share the setting.
            output.Report("lp_num_threads", int.TryParse(Environment.GetEnvironmentVariable("LP_NUM_THREADS"), out var t) ? t : Environment.ProcessorCount, "threads");
            // The machine is shared: runs a few minutes apart differ by a tenth, so each view is also given
            // against the box loop, measured in turns with the view's two loops.
            using var boxes = new BoxesReference();
            for (int i = 0; i < 20; i++) boxes.Frame();
            output.Report("reference_boxes_fps", Measure(boxes.Frame, 3.0), "fps");
            foreach (var (name, position, target) in HouseBenchScene.Views())
            {
                HouseBenchScene.LookFrom(cam, position, target);
                output.Report($"{name}_draw_calls", renderer.drawCalls, "count");
                output.Report($"{name}_triangles", renderer.trianglesDrawn, "count");
                output.Report($"{name}_depth_prepass", renderer.usedPrepass ? 1 : 0, "on");
                using var bare = new BareScene(cam);
                for (int i = 0; i < 30; i++) bare.Frame();
                // The fair loop: the engine's visible set, with its depth pre-pass where it lays one.
                using var fair = new BareScene(cam, visibleOnly: true) { prepass = renderer.usedPrepass };
                for (int i = 0; i < 30; i++) fair.Frame();
                // Turn about in short rounds, so the machine's other work weighs on all the loops alike.
                var fps = Alternate(() => WraithEngine.Core.Engine.Tick(1f / 60f), bare.Frame, boxes.Frame, fair.Frame);
                double engineFps = fps[0], bareFps = fps[1], referenceFps = fps[2], fairFps = fps[3];
                output.Report($"{name}_fair_bare_fps", fairFps, "fps");
                output.Report($"{name}_fair_bare_draw_calls", fair.drawCalls, "count");
                output.Report($"{name}_ratio_to_fair", engineFps / fairFps, "x");
                output.Report($"{name}_engine_fps", engineFps, "fps");
                output.Report($"{name}_engine_frame", 1000.0 / engineFps, "ms");
                output.Report($"{name}_bare_fps", bareFps, "fps");
                output.Report($"{name}_bare_draw_calls", bare.drawCalls, "count");
                output.Report($"{name}_bare_point_lights", bare.pointLights, "count");
                output.Report($"{name}_ratio", engineFps / bareFps, "x");
                output.Report($"{name}_reference_boxes_fps", referenceFps, "fps");
                output.Report($"{name}_engine_vs_reference_boxes", engineFps / referenceFps, "x");
                // Where the game's optimizer ends up on a machine that cannot reach its target: scale 0.75.
                RenderSettings.renderScale = 0.75f;
                for (int i = 0; i < 10; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
                output.Report($"{name}_engine_fps_scale_0.75", Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), 2.0), "fps");
                RenderSettings.renderScale = 1f;
            }
            if (HouseBenchScene.scene == Wraithwatch.Content.Scenes.VelmorMap3.Name) Walk(output, cam, boxes);
        }
        finally
        {
            RaylibWindow.Close();
            WraithEngine.Core.Engine.Reset();
        }
    }

    /// <summary>
    /// A walk through the house: in at the door, along the hall, into the living room and back, the camera moving
    /// every frame (so the static batches' shown clusters are rewritten as it goes), in turns with the box loop.
    /// </summary>
    private static void Walk(BenchOutput output, WraithEngine.Rendering.Camera cam, BoxesReference boxes)
    {
        var path = new[]
        {
            new System.Numerics.Vector3(0f, 1.6f, -6f), new System.Numerics.Vector3(0f, 1.6f, -1f), new System.Numerics.Vector3(0.6f, 1.6f, 0.7f),
            new System.Numerics.Vector3(0.2f, 1.6f, 6f), new System.Numerics.Vector3(-2.1f, 1.6f, 2.5f), new System.Numerics.Vector3(-5f, 1.6f, 3.5f),
            new System.Numerics.Vector3(-2.1f, 1.6f, 0.9f), new System.Numerics.Vector3(0f, 1.6f, -6f),
        };
        const float speed = 1.4f; // metres a second of game time, a walk
        float along = 0f;
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += System.Numerics.Vector3.Distance(path[i - 1], path[i]);
        void Step()
        {
            along = (along + speed / 60f) % length;
            float d = along;
            for (int i = 1; i < path.Length; i++)
            {
                float seg = System.Numerics.Vector3.Distance(path[i - 1], path[i]);
                if (d > seg) { d -= seg; continue; }
                var at = System.Numerics.Vector3.Lerp(path[i - 1], path[i], d / seg);
                cam.transform.position = at;
                cam.transform.LookAt(at + System.Numerics.Vector3.Normalize(path[i] - path[i - 1]) + new System.Numerics.Vector3(0, -0.1f, 0));
                break;
            }
            WraithEngine.Core.Engine.Tick(1f / 60f);
        }
        for (int i = 0; i < 30; i++) Step();
        var fps = Alternate(Step, boxes.Frame);
        output.Report("walk_engine_fps", fps[0], "fps");
        output.Report("walk_reference_boxes_fps", fps[1], "fps");
        output.Report("walk_engine_vs_reference_boxes", fps[0] / fps[1], "x");
    }

    /// <summary>Frame rates of loops run in turns of half a second until each has had <paramref name="seconds"/>.</summary>
    internal static double[] Alternate(double seconds, params Action[] loops)
    {
        var time = new double[loops.Length];
        var frames = new int[loops.Length];
        var sw = new Stopwatch();
        while (time.Any(t => t < seconds))
            for (int i = 0; i < loops.Length; i++)
            {
                sw.Restart();
                while (sw.Elapsed.TotalSeconds < 0.5) { loops[i](); frames[i]++; }
                time[i] += sw.Elapsed.TotalSeconds;
            }
        return frames.Select((f, i) => f / time[i]).ToArray();
    }

    internal static double[] Alternate(params Action[] loops) => Alternate(Seconds, loops);

    internal static double Measure(Action frame, double seconds = Seconds)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
