namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Desktop;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch;

/// <summary>
/// A mission as the game steps it, headless: the house for the room K7Q2M, the player walked into the ghost's room
/// and talking to it until it hunts and kills (the haunting script the game's own run test plays). Each frame's
/// wall time after the load screen: median, p99, the worst and what happened in it, allocations per frame. One
/// player offline (the room's draws seed the mission); the peers' traffic is not in it.
/// </summary>
[Benchmark("mission_frame", "headless mission frame time of a scripted haunting in Velmor_Map_3: p50, p99, worst frame and its events, allocations per frame")]
public static class MissionFrameBench
{
    public const float Seconds = 200f;

    public static void Run(BenchOutput output)
    {
        string? script = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && script == null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Game.Tests", "Desktop", "scripts", "haunting.txt");
            if (File.Exists(p)) script = p;
        }
        if (script == null) throw new FileNotFoundException("the haunting script was not found above the bench");
        var data = Directory.CreateTempSubdirectory("ww-mission-").FullName;
        WraithEngine.Core.Engine.Reset();
        bool logWas = Log.toConsole;
        Log.toConsole = false;
        var events = new List<string>();
        WraithEngine.Core.Trace.OnEvent += (kind, detail) => events.Add($"{kind} {detail}");
        try
        {
            Boot.Prepare(data, seed: null, headless: true);
            var input = InputScript.Load(script);
            input.Attach();
            var host = new HeadlessHost();
            host.Open();
            Network.EnterOfflineRoom("K7Q2M");
            var load = Stopwatch.StartNew();
            Boot.LoadFirstScene(VelmorMap3.Name);
            output.Report("scene_load", load.Elapsed.TotalMilliseconds, "ms");
            int frames = (int)(Seconds / HeadlessHost.Step);
            var ms = new double[frames];
            var said = new string[frames];
            var sw = new Stopwatch();
            long allocated = 0;
            int firstFrame = -1;
            for (int i = 0; i < frames && !WraithEngine.Core.Engine.quitRequested; i++)
            {
                events.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame(input);
                ms[i] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                said[i] = string.Join("; ", events.Take(4));
                // The mission proper starts once the load screen is gone and the warm-up under it is over.
                if (firstFrame < 0 && GameObject.FindObjectOfType<LoadScreen>() == null && GameObject.FindObjectOfType<EffectWarmup>() == null) firstFrame = i + 1;
            }
            firstFrame = Math.Clamp(firstFrame, 0, frames - 1);
            output.Report("frames_before_play", firstFrame, "count");
            var played = ms[firstFrame..];
            var sorted = played.OrderBy(x => x).ToArray();
            double p50 = sorted[sorted.Length / 2];
            output.Report("frames", played.Length, "count");
            output.Report("frame_p50", p50, "ms");
            output.Report("frame_p99", sorted[(int)(sorted.Length * 0.99)], "ms");
            output.Report("frame_worst", sorted[^1], "ms");
            output.Report("worst_over_median", sorted[^1] / p50, "x");
            output.Report("frames_over_3x_median", played.Count(x => x > 3 * p50), "count");
            output.Report("alloc_per_frame", allocated / (double)ms.Length, "bytes");
            // Where the worst frames fell, for the one who looks into them.
            foreach (var i in Enumerable.Range(firstFrame, played.Length).OrderByDescending(i => ms[i]).Take(5))
                Console.Error.WriteLine($"mission_frame: {ms[i]:0.0} ms at {(i + 1) * HeadlessHost.Step:0.00} s: {said[i]}");
        }
        finally
        {
            Log.toConsole = logWas;
            WraithEngine.Core.Engine.Reset();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
