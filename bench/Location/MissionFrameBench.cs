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
/// wall time after the load screen: median, p99, the worst and what happened in it, allocations per frame; how many
/// of the slow ones (over three times the median) collected garbage or compiled code, and how many frames of fixed
/// work as long as the median come out slow in the same process, for the machine's share. One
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
        // The figures are a second launch's, as players mostly see it: a process of its own plays the first launch
        // in the same data folder before, filling the bake cache and recording what it compiled. Its own figures are
        // reported too, prefixed. A data folder named in WRAITHWATCH_MISSION_DATA is played as it stands, and kept.
        var kept = Environment.GetEnvironmentVariable(DataVariable);
        var data = string.IsNullOrEmpty(kept) ? Directory.CreateTempSubdirectory("ww-mission-").FullName : Directory.CreateDirectory(kept).FullName;
        if (string.IsNullOrEmpty(kept)) FirstLaunch(output, data);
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
            var frameStart = new DateTime[frames + 1];
            var collected = new int[frames]; // the oldest generation collected in the frame, -1 none
            using var jit = new JitListener();
            long gameThread = GetTid();
            long allocated = 0;
            int firstFrame = -1;
            for (int i = 0; i < frames && !WraithEngine.Core.Engine.quitRequested; i++)
            {
                events.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
                frameStart[i] = DateTime.UtcNow;
                sw.Restart();
                host.Frame(input);
                ms[i] = sw.Elapsed.TotalMilliseconds;
                frameStart[i + 1] = DateTime.UtcNow;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                said[i] = string.Join("; ", events.Take(4));
                collected[i] = GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : GC.CollectionCount(0) > gen0 ? 0 : -1;
                if (collected[i] >= 0) said[i] = $"[collection gen{collected[i]}] " + said[i];
                // The mission proper starts once the load screen is gone and the warm-up under it is over.
                if (firstFrame < 0 && GameObject.FindObjectOfType<LoadScreen>() == null && GameObject.FindObjectOfType<EffectWarmup>() == null) firstFrame = i + 1;
            }
            firstFrame = Math.Clamp(firstFrame, 0, frames - 1);
            // Methods the runtime compiled during the mission proper: code the precompiled image lacks.
            var compiled = jit.Compiled(frameStart[firstFrame], gameThread, onIt: true);
            var ahead = jit.Compiled(frameStart[firstFrame], gameThread, onIt: false);
            var compileTimes = compiled.Where(c => !c.name.StartsWith("(t1)", StringComparison.Ordinal)).Select(c => c.at).OrderBy(t => t).ToArray();
            bool CompiledIn(int i)
            {
                int at = Array.BinarySearch(compileTimes, frameStart[i]);
                if (at < 0) at = ~at;
                return at < compileTimes.Length && compileTimes[at] < frameStart[i + 1];
            }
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
            output.Report("frames_over_3x_median_with_a_collection", Enumerable.Range(firstFrame, played.Length).Count(i => ms[i] > 3 * p50 && collected[i] >= 0), "count");
            output.Report("frames_with_a_collection", collected[firstFrame..].Count(c => c >= 0), "count");
            output.Report("frames_over_3x_median_compiling", Enumerable.Range(firstFrame, played.Length).Count(i => ms[i] > 3 * p50 && CompiledIn(i)), "count");
            output.Report("frames_over_16_7_ms", played.Count(x => x > 1000.0 / 60), "count");
            // The machine's own share: the same count of frames of fixed work as long as the median, in this process
            // right after; what lands over three times its median there is the machine's (other processes, the
            // runtime's own threads), not the mission's.
            var bare = BareFrames(played.Length, p50);
            var bareSorted = bare.OrderBy(x => x).ToArray();
            double bareP50 = bareSorted[bareSorted.Length / 2];
            output.Report("bare_frame_p50", bareP50, "ms");
            output.Report("bare_frame_worst", bareSorted[^1], "ms");
            output.Report("bare_frames_over_3x_median", bare.Count(x => x > 3 * bareP50), "count");
            output.Report("alloc_per_frame", allocated / (double)ms.Length, "bytes");
            output.Report("methods_compiled_in_play", compiled.Count(c => !c.name.StartsWith("(t1)", StringComparison.Ordinal)), "count");
            output.Report("methods_recompiled_optimised_in_play", compiled.Concat(ahead).Count(c => c.name.StartsWith("(t1)", StringComparison.Ordinal)), "count");
            // First compiles beside the game's thread: what the last run's profile compiles ahead of use.
            output.Report("methods_compiled_ahead_in_play", ahead.Count(c => !c.name.StartsWith("(t1)", StringComparison.Ordinal)), "count");
            // The whole list, for the one who warms them: WRAITHWATCH_MISSION_COMPILED names a file.
            var listFile = Environment.GetEnvironmentVariable("WRAITHWATCH_MISSION_COMPILED");
            if (!string.IsNullOrEmpty(listFile))
                File.WriteAllLines(listFile, compiled.Select(c => $"{(c.at - frameStart[firstFrame]).TotalSeconds:0.000} {c.name}"));
            // Where the worst frames fell, for the one who looks into them.
            foreach (var i in Enumerable.Range(firstFrame, played.Length).OrderByDescending(i => ms[i]).Take(5))
            {
                var inFrame = compiled.Where(c => c.at >= frameStart[i] && c.at < frameStart[i + 1] && !c.name.StartsWith("(t1)", StringComparison.Ordinal)).Select(c => c.name).ToList();
                string jitted = inFrame.Count == 0 ? "" : $" [compiled {inFrame.Count}: {string.Join(", ", inFrame.Take(4))}]";
                Console.Error.WriteLine($"mission_frame: {ms[i]:0.0} ms at {(i + 1) * HeadlessHost.Step:0.00} s: {said[i]}{jitted}");
            }
        }
        finally
        {
            Log.toConsole = logWas;
            WraithEngine.Core.Engine.Reset();
            if (string.IsNullOrEmpty(kept))
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private const string DataVariable = "WRAITHWATCH_MISSION_DATA";

    private static readonly string[] firstLaunchFigures =
        ["frame_worst", "frames_over_3x_median", "frames_over_3x_median_compiling", "bare_frames_over_3x_median", "methods_compiled_in_play"];

    private static void FirstLaunch(BenchOutput output, string data)
    {
        var start = BenchProcess.Of("mission_frame");
        start.RedirectStandardError = true;
        start.Environment[DataVariable] = data;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the first launch did not start");
        var errors = child.StandardError.ReadToEndAsync();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var r = json.RootElement;
            if (r.TryGetProperty("metric", out var m) && firstLaunchFigures.Contains(m.GetString()))
                output.Report("first_launch_" + m.GetString(), r.GetProperty("value").GetDouble(), r.GetProperty("unit").GetString()!);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the first launch failed ({child.ExitCode}): {errors.Result}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>The runtime's method-compiled events, with their times and threads.</summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime at, string name, long thread)> compiled = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10); // JIT
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int ns = e.PayloadNames.IndexOf("MethodNamespace"), n = e.PayloadNames.IndexOf("MethodName"), fl = e.PayloadNames.IndexOf("MethodFlags");
            // The flags' bits 7-9 say how it was compiled: 3 is the quick first compile (on the thread that called
            // it), 4 the optimised one tiering makes later on a thread of its own.
            int tier = fl >= 0 && e.Payload?[fl] is uint flags ? (int)((flags >> 7) & 7) : 0;
            string name = $"{(tier == 4 ? "(t1) " : "")}{(ns >= 0 ? e.Payload?[ns] : "")}.{(n >= 0 ? e.Payload?[n] : "")}";
            lock (compiled) compiled.Add((e.TimeStamp.ToUniversalTime(), name, e.OSThreadId));
        }

        /// <summary>What was compiled since then on the given thread (the game's), or on any other (ahead of use).</summary>
        public List<(DateTime at, string name)> Compiled(DateTime since, long thread, bool onIt)
        {
            Thread.Sleep(500); // the events come on the runtime's own thread, a little late
            lock (compiled) return compiled.Where(c => c.at >= since && (c.thread == thread) == onIt).Select(c => (c.at, c.name)).ToList();
        }
    }

    /// <summary>Frames of fixed arithmetic, each about <paramref name="targetMs"/> long: their wall times.</summary>
    private static double[] BareFrames(int count, double targetMs)
    {
        var sw = Stopwatch.StartNew();
        double sink = 0;
        void Work(long n) { double x = 1.0001; for (long k = 0; k < n; k++) x = x * 1.0000001 + 1e-9; sink += x; }
        long units = 1000;
        while (true) // size the work to the target
        {
            sw.Restart();
            Work(units);
            double took = sw.Elapsed.TotalMilliseconds;
            if (took >= targetMs * 0.5 || units > 1L << 32) { units = Math.Max(1, (long)(units * targetMs / Math.Max(1e-6, took))); break; }
            units *= 2;
        }
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            Work(units);
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        GC.KeepAlive(sink);
        return ms;
    }
}
