namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Wraithwatch.Content.Scenes;
using RL = Raylib_cs.Raylib;

/// <summary>
/// What a player waits for, each in a fresh process, in turns so that the machine's load falls on all alike:
/// the game from process start to the end of its first frame of the start screen, beside a bare Raylib window
/// that opens and draws one frame; each location's build (the game headless to its first frame there, less the
/// start screen headless); and the peak resident memory of the game in the house beside the bare window's.
/// </summary>
[Benchmark("startup", "process start to the first frame of the start screen beside a bare Raylib window; each location's build; peak memory in the house")]
public static class StartupBench
{
    public const int Rounds = 5;
    private const string BareArg = "--bare-window-child";

    public static void Run(BenchOutput output)
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The copy a player runs: the precompiled one a release build makes, where it is there.
        var precompiled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../src/Desktop/bin/Release/precompiled/Wraithwatch.dll"));
        var game = File.Exists(precompiled) ? precompiled : Path.Combine(AppContext.BaseDirectory, "Wraithwatch.dll");
        output.Report("precompiled", game == precompiled ? 1 : 0, "flag");
        var data = Directory.CreateTempSubdirectory("ww-startup-").FullName;
        var locations = new[] { "StartScreen", VelmorMap3.Name };
        var headless = locations.ToDictionary(l => l, _ => new List<double>());
        var gameStart = new List<double>();
        var bareStart = new List<double>();
        var gameHouseMemory = new List<double>();
        var bareMemory = new List<double>();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                foreach (var l in locations)
                    headless[l].Add(Launch(game, $"--headless --scene {l} --frames 1 --data-dir {data}").seconds);
                if (!window) continue;
                var g = Launch(game, $"--frames 1 --size 1280x720 --data-dir {data}");
                var b = Launch(typeof(StartupBench).Assembly.Location, $"startup {BareArg}");
                gameStart.Add(g.seconds);
                bareStart.Add(b.seconds);
                bareMemory.Add(b.peakMiB);
                gameHouseMemory.Add(Launch(game, $"--scene {VelmorMap3.Name} --seconds 8 --size 1280x720 --data-dir {data}").peakMiB);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        double startScreen = Median(headless["StartScreen"]);
        output.Report("headless_start_screen", startScreen * 1000, "ms");
        foreach (var l in locations.Skip(1))
        {
            output.Report($"headless_{l}", Median(headless[l]) * 1000, "ms");
            output.Report($"build_{l}", (Median(headless[l]) - startScreen) * 1000, "ms");
        }
        if (!window)
        {
            output.Report("window_skipped_no_display", 1, "flag");
            return;
        }
        output.Report("start_to_first_frame", Median(gameStart) * 1000, "ms");
        output.Report("bare_window_start", Median(bareStart) * 1000, "ms");
        output.Report("start_ratio_to_bare", Median(gameStart) / Median(bareStart), "x");
        output.Report("peak_rss_house", Median(gameHouseMemory), "MiB");
        output.Report("peak_rss_bare_window", Median(bareMemory), "MiB");
        output.Report("peak_rss_ratio_to_bare", Median(gameHouseMemory) / Median(bareMemory), "x");
    }

    /// <summary>The bare window the game is measured beside: open, clear, one frame, close; prints its peak memory.</summary>
    public static void BareWindow()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        RL.EndDrawing();
        RL.CloseWindow();
        Console.WriteLine($"peak memory {Desktop.Program.PeakMiB():0} MiB");
    }

    private static (double seconds, double peakMiB) Launch(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double seconds = sw.Elapsed.TotalSeconds;
        string all = outText.Result + errText.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} exited {p.ExitCode}: {all[^Math.Min(all.Length, 600)..]}");
        var m = Regex.Match(all, @"peak memory (\d+) MiB");
        return (seconds, m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}
