namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Native;
using WraithEngine.Rendering;

/// <summary>
/// Where the house's frame goes, view by view: the frame split into its fixed, geometry and pixel shares, the game's
/// logic alone, each pass of the renderer (the GL work
/// finished at each pass's end, so the software rasteriser's share lands in the pass that caused it), the shaded
/// fragments per pixel, and the surface shader priced part by part in the bare loop.
/// </summary>
[Benchmark("house_render_profile", "Velmor_Map_3 at 1280x720, dark set, flashlight on: logic, per-pass GPU time, fragments per pixel and shader parts")]
public static partial class HouseProfileBench
{
    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    private const int Frames = 40;

    public static void Run(BenchOutput output)
    {
        if (BenchWindow.Open("house_render_profile", HouseBenchScene.Width, HouseBenchScene.Height, "Wraithwatch house profile") is not { } renderer) return;
        try
        {
            var cam = HouseBenchScene.Load();
            float prepassCover = renderer.prepassCover;
            // WRAITHWATCH_BENCH_VIEWS=hall,living profiles only those.
            var only = Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_VIEWS")?.Split(',');
            foreach (var (name, position, target) in HouseBenchScene.views)
            {
                if (only != null && !only.Contains(name)) continue;
                HouseBenchScene.LookFrom(cam, position, target);
                // WRAITHWATCH_BENCH_HOLD=S: only the engine's frame for S seconds, for an outside profiler.
                if (double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var hold))
                {
                    output.Report($"{name}_engine_fps", HouseRenderBench.Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), hold), "fps");
                    continue;
                }
                Split(output, name, renderer);
                // WRAITHWATCH_BENCH_SPLIT=1: only that split of the frame.
                if (Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_SPLIT") == "1") continue;
                Logic(output, name, renderer);
                Passes(output, name, renderer, finish: true);
                Passes(output, name, renderer, finish: false);
                foreach (bool prepass in new[] { true, false })
                {
                    renderer.depthPrepass = prepass;
                    renderer.prepassCover = 0f;
                    for (int i = 0; i < 10; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
                    output.Report($"{name}_engine_fps_prepass_{(prepass ? "on" : "off")}", HouseRenderBench.Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), 2.0), "fps");
                }
                // A quarter of the pixels in each direction: what is left is the geometry's share.
                RenderSettings.renderScale = 0.25f;
                foreach (bool prepass in new[] { true, false })
                {
                    renderer.depthPrepass = prepass;
                    renderer.prepassCover = 0f;
                    for (int i = 0; i < 10; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
                    output.Report($"{name}_engine_fps_scale_0.25_prepass_{(prepass ? "on" : "off")}", HouseRenderBench.Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), 2.0), "fps");
                }
                RenderSettings.renderScale = 1f;
                renderer.depthPrepass = true;
                renderer.prepassCover = prepassCover;
                using (var bare = new BareScene(cam))
                {
                    var (bareOrder, visible, covered) = bare.CountFragments();
                    output.Report($"{name}_lightmap_size", RenderSettings.lightmaps.Length > 0 ? RenderSettings.lightmaps[0].lightmapColor?.width ?? 0 : 0, "texels wide");
                    output.Report($"{name}_lightmap_height", RenderSettings.lightmaps.Length > 0 ? RenderSettings.lightmaps[0].lightmapColor?.height ?? 0 : 0, "texels high");
                    output.Report($"{name}_fragments_per_pixel_bare_order", bareOrder, "x");
                    output.Report($"{name}_fragments_per_pixel_visible", visible, "x");
                    output.Report($"{name}_pixels_covered", covered, "fraction");
                }
                // Each stand-in in turns with the full shader: its speed-up says what the part it leaves out costs.
                using var full = new BareScene(cam);
                foreach (var (variant, source) in ShaderParts())
                {
                    using var bare = new BareScene(cam, source);
                    for (int i = 0; i < 10; i++) bare.Frame();
                    var pair = HouseRenderBench.Alternate(2.0, full.Frame, bare.Frame);
                    double fullFps = pair[0], variantFps = pair[1];
                    output.Report($"{name}_bare_fps_{variant}", variantFps, "fps");
                    output.Report($"{name}_bare_speedup_{variant}", variantFps / fullFps, "x");
                }
            }
        }
        finally
        {
            RaylibWindow.Close();
            WraithEngine.Core.Engine.Reset();
        }
    }

    /// <summary>
    /// The frame split into its shares, each setting measured in rounds of 1.5 s in turns with the others (the machine's other
    /// work weighs on all alike): nothing drawn (logic, clears, interface, present), a sixteenth of the pixels (what the
    /// geometry costs: draws, vertices, set-up), without the depth pre-pass, with small things in it too, and the whole
    /// frame. Beside each, the draw
    /// calls and the fragments the lit opaque pass shaded per pixel (those that passed the depth test when drawn).
    /// </summary>
    private static void Split(BenchOutput output, string view, RaylibRenderer renderer)
    {
        var cam = Camera.main!;
        int mask = cam.cullingMask;
        bool prepass = renderer.depthPrepass;
        float minSize = renderer.prepassMinSize;
        void Defaults() { cam.cullingMask = mask; RenderSettings.renderScale = 1f; renderer.depthPrepass = prepass; renderer.prepassMinSize = minSize; }
        var settings = new List<(string name, Action set)>
        {
            ("whole", Defaults),
            ("nothing_drawn", () => { Defaults(); cam.cullingMask = 0; }),
            ("scale_0.25", () => { Defaults(); RenderSettings.renderScale = 0.25f; }),
            ("no_prepass", () => { Defaults(); renderer.depthPrepass = false; }),
            ("scale_0.25_no_prepass", () => { Defaults(); RenderSettings.renderScale = 0.25f; renderer.depthPrepass = false; }),
            ("small_in_prepass", () => { Defaults(); renderer.prepassMinSize = 0f; }),
        };
        // WRAITHWATCH_BENCH_SETTINGS=whole,no_prepass measures only those; WRAITHWATCH_BENCH_ROUNDS=N takes N turns (3).
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_SETTINGS")?.Split(',') is { } wanted)
            settings.RemoveAll(x => !wanted.Contains(x.name));
        var fps = new double[settings.Count];
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_BENCH_ROUNDS"), out var n) && n > 0 ? n : 3;
        for (int round = 0; round < rounds; round++)
            for (int c = 0; c < settings.Count; c++)
            {
                settings[c].set();
                for (int i = 0; i < 5; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
                fps[c] += HouseRenderBench.Measure(() => WraithEngine.Core.Engine.Tick(1f / 60f), 1.5) / rounds;
            }
        glGenQueries(1, out uint query);
        for (int c = 0; c < settings.Count; c++)
        {
            settings[c].set();
            WraithEngine.Core.Engine.Tick(1f / 60f);
            output.Report($"{view}_{settings[c].name}_fps", fps[c], "fps");
            output.Report($"{view}_{settings[c].name}_frame", 1000.0 / fps[c], "ms");
            output.Report($"{view}_{settings[c].name}_draw_calls", renderer.drawCalls, "count");
            if (cam.cullingMask == 0 || RenderSettings.renderScale < 1f) continue;
            output.Report($"{view}_{settings[c].name}_shaded_per_pixel", ShadedPerPixel(renderer, query), "x");
        }
        Defaults();
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glGenQueries(int n, out uint ids);
    [LibraryImport("libGL.so.1")]
    private static partial void glBeginQuery(int target, uint id);
    [LibraryImport("libGL.so.1")]
    private static partial void glEndQuery(int target);
    [LibraryImport("libGL.so.1")]
    private static partial void glGetQueryObjectuiv(uint id, int name, out uint value);
    private const int SamplesPassed = 0x8914, QueryResult = 0x8866;

    /// <summary>One frame's fragments that passed the depth test in the lit opaque pass, per window pixel.</summary>
    private static double ShadedPerPixel(RaylibRenderer renderer, uint query)
    {
        bool counting = false;
        void Begin() { Rlgl.DrawRenderBatchActive(); glBeginQuery(SamplesPassed, query); counting = true; }
        void End()
        {
            if (!counting) return;
            Rlgl.DrawRenderBatchActive();
            glEndQuery(SamplesPassed);
            counting = false;
        }
        // From the frame's start, begun again once the pre-pass (if any) is done, to the opaque pass's end.
        void Pass(string pass)
        {
            if (pass == "depth") { End(); Begin(); }
            else if (pass == "opaque") End();
        }
        WraithEngine.Core.Engine.PreRender += Begin;
        renderer.passEnded = Pass;
        try { WraithEngine.Core.Engine.Tick(1f / 60f); }
        finally
        {
            renderer.passEnded = null;
            WraithEngine.Core.Engine.PreRender -= Begin;
            End();
        }
        glGetQueryObjectuiv(query, QueryResult, out uint samples);
        return samples / (double)(HouseBenchScene.Width * HouseBenchScene.Height);
    }

    private static void Logic(BenchOutput output, string view, RaylibRenderer renderer)
    {
        WraithEngine.Core.Engine.renderer = new NullRenderer();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
        output.Report($"{view}_logic_frame", sw.Elapsed.TotalMilliseconds / Frames, "ms");
        WraithEngine.Core.Engine.renderer = renderer;
    }

    /// <param name="finish">Wait for the GL at each pass's end (its whole cost); without, the time to hand the pass over.</param>
    private static void Passes(BenchOutput output, string view, RaylibRenderer renderer, bool finish)
    {
        var totals = new Dictionary<string, double>();
        var sw = new Stopwatch();
        void Lap(string pass)
        {
            Rlgl.DrawRenderBatchActive();
            if (finish) glFinish();
            totals[pass] = totals.GetValueOrDefault(pass) + sw.Elapsed.TotalMilliseconds;
            sw.Restart();
        }
        WraithEngine.Core.Engine.PreRender += StartRender;
        void StartRender() => Lap("logic");
        renderer.passEnded = Lap;
        try
        {
            for (int i = 0; i < Frames; i++)
            {
                glFinish();
                sw.Restart();
                WraithEngine.Core.Engine.Tick(1f / 60f);
                glFinish();
                totals["present"] = totals.GetValueOrDefault("present") + sw.Elapsed.TotalMilliseconds;
            }
        }
        finally
        {
            renderer.passEnded = null;
            WraithEngine.Core.Engine.PreRender -= StartRender;
        }
        foreach (var (pass, ms) in totals) output.Report($"{view}_{(finish ? "pass" : "submit")}_{pass}", ms / Frames, "ms");
        output.Report($"{view}_draw_calls", renderer.drawCalls, "count");
        output.Report($"{view}_renderers", renderer.renderersDrawn, "count");
        output.Report($"{view}_triangles", renderer.trianglesDrawn, "count");
        output.Report($"{view}_overdraw_estimate", renderer.overdrawEstimate, "x");
    }

    /// <summary>The engine's lit shaders and cheaper stand-ins, to price their parts per shaded pixel.</summary>
    private static IEnumerable<(string, Func<string, string>?)> ShaderParts()
    {
        yield return ("no_fog", fs => fs.Replace("rgb = mix(rgb, fogColor, fog);", ""));
        yield return ("no_spot", fs => fs.Replace("i < SPOTS", "i < 0"));
        yield return ("no_lightmap_dir", fs => fs.Replace("#define LIGHTMAP 2", "#define LIGHTMAP 1"));
        yield return ("lightmap_nearest", fs => fs.Replace("texture(lightmapColorTex, fragUV2)", "texelFetch(lightmapColorTex, ivec2(fragUV2 * vec2(textureSize(lightmapColorTex, 0))), 0)")
            .Replace("texture(lightmapDirTex, fragUV2)", "texelFetch(lightmapDirTex, ivec2(fragUV2 * vec2(textureSize(lightmapDirTex, 0))), 0)"));
        yield return ("no_specular", fs => fs.Replace("highlight += spotColor[i].rgb * (a * pow(max(dot(n, normalize(L + V)), 0.0), specPower));", ""));
        yield return ("texture_only", _ => """
#version 330
in vec2 fragUV;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragUV) * colDiffuse; }
""");
        yield return ("flat", _ => """
#version 330
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = colDiffuse; }
""");
    }
}
