namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using WraithEngine.Core;
using WraithEngine.Rendering;
using Wraithwatch.Desktop;
using Wraithwatch;
using RL = Raylib_cs.Raylib;

/// <summary>
/// What the start screen costs a player who only reads it: CPU seconds a second of the game's window loop at the
/// default frame cap, beside a bare Raylib loop drawing the same backdrop (the start screen's meshes, lights and
/// camera, through the engine's shaders; no interface) paced the same way, in turns; and the game with its window
/// hidden.
/// </summary>
[Benchmark("menu_idle", "start screen idle at the default cap: CPU a second of the game beside a bare Raylib loop of the same backdrop, and hidden")]
public static class MenuIdleBench
{
    public const double PhaseSeconds = 4;
    public const int Rounds = 3;

    public static void Run(BenchOutput output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.Report("skipped_no_display", 1, "flag");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ww-idle-").FullName;
        WraithEngine.Core.Engine.Reset();
        bool logWas = Log.toConsole;
        Log.toConsole = false;
        var host = new WindowHost(1280, 720);
        try
        {
            Boot.Prepare(data, seed: null, headless: false);
            host.Open();
            Boot.LoadFirstScene("StartScreen");
            // Settle: the scene's first frames upload everything.
            Loop(() => host.Frame(null), 1.5, null);
            var cam = Camera.allCameras.FirstOrDefault(c => c.enabled && c.targetTexture == null) ?? throw new InvalidOperationException("the start screen has no camera");
            using var bare = new BareScene(cam);
            var pacer = new FramePacer();
            var clock = Stopwatch.StartNew();
            var game = new List<(double cpu, double fps)>();
            var bareRuns = new List<(double cpu, double fps)>();
            var hidden = new List<(double cpu, double fps)>();
            for (int round = 0; round < Rounds; round++)
            {
                game.Add(Loop(() => host.Frame(null), PhaseSeconds, null));
                bareRuns.Add(Loop(bare.Frame, PhaseSeconds, () =>
                {
                    double sleep = pacer.Plan(clock.Elapsed.TotalSeconds, FramePacing.frameCap, true, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()), false, RL.IsWindowFocused());
                    if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
                }));
                RL.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                hidden.Add(Loop(() => host.Frame(null), PhaseSeconds, null));
                RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            }
            double Median(List<(double cpu, double fps)> xs, bool cpu) => xs.Select(x => cpu ? x.cpu : x.fps).OrderBy(x => x).ElementAt(xs.Count / 2);
            output.Report("frame_cap", FramePacing.frameCap, "fps");
            output.Report("game_fps", Median(game, false), "fps");
            output.Report("game_cpu", Median(game, true), "cores");
            output.Report("bare_fps", Median(bareRuns, false), "fps");
            output.Report("bare_cpu", Median(bareRuns, true), "cores");
            output.Report("cpu_ratio_to_bare", Median(game, true) / Median(bareRuns, true), "x");
            output.Report("hidden_fps", Median(hidden, false), "fps");
            output.Report("hidden_cpu", Median(hidden, true), "cores");
        }
        finally
        {
            Log.toConsole = logWas;
            host.Close();
            WraithEngine.Core.Engine.Reset();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs frames for the seconds given; the process's CPU seconds a second and the frames a second.</summary>
    private static (double cpu, double fps) Loop(Action frame, double seconds, Action? pace)
    {
        var me = Process.GetCurrentProcess();
        me.Refresh();
        var cpu0 = me.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            pace?.Invoke();
            frames++;
        }
        me.Refresh();
        double wall = sw.Elapsed.TotalSeconds;
        return ((me.TotalProcessorTime - cpu0).TotalSeconds / wall, frames / wall);
    }
}
