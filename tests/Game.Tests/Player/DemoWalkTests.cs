/*
 * Runs the built game in a child process on the demo script and judges it from outside, by exit
 * code, printed text and picture files. Both tests go through RunGame and hand its result to
 * AssertTheWalk; the window test then reads the script again to learn which pictures to open. The
 * temporary folder ties these together: it is the game's working directory, holds its data, and is
 * where the pictures are looked for until Dispose runs.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Diagnostics;
using WraithEngine.Imaging;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests.Desktop;
using Xunit.Abstractions;

/// <summary>
/// The game executable plays the demo walk through "Velmor_Map_3": each step's trace line is printed, and in a
/// window each step's screenshot is written. Set WRAITHWATCH_KEEP_SHOTS=1 to keep the pictures.
/// </summary>
public class DemoWalkTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ww-demo-").FullName;

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_KEEP_SHOTS") == "1") return;
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    public static string ScriptPath() => GameProcess.ScriptFile("Player", "demo_walk.txt");

    /// <summary>
    /// The string returned is the whole of stdout followed by the whole of stderr, so a failed
    /// assertion that prints it shows the errors too. Their relative timing is lost.
    /// </summary>
    private (int exitCode, string stdout) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wraithwatch.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the game runs on
        // the same host as the tests; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. A child that fills an unread pipe blocks on
        // its next write, and the wait below would then run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the demo walk did not finish in two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static readonly string[] expectedTraces =
    [
        "interact /House/Doors/MainDoor_L player",
        "interact /House/Lamps/Lamp_Hallway_Front player",
        "interact /Yard/ToolsTable/Candle player",
        "pickup /Yard/ToolsTable/Candle",
        "use Candle",
    ];

    /// <summary>Every step left its trace line, in the order of the walk.</summary>
    private static void AssertTheWalk(int code, string stdout)
    {
        Assert.True(code == 0, stdout);
        var traces = stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal)).ToList();
        // Matching on the end of the line ignores the time printed before it. FindIndex gives the
        // first match, or -1 when there is none.
        int Index(string s) => traces.FindIndex(t => t.EndsWith(s, StringComparison.Ordinal));
        int last = -1;
        foreach (var expected in expectedTraces)
        {
            int at = Index(expected);
            Assert.True(at >= 0, $"no trace '{expected}' in:\n{string.Join('\n', traces)}");
            // Traces found at 2, 5 and 9 pass, while 5 then 2 fails. Starting from -1 lets the
            // first one sit at index 0.
            Assert.True(at > last, $"'{expected}' came out of order");
            last = at;
        }
    }

    [Fact]
    public void TheDemoWalkRunsHeadless()
    {
        var (code, stdout) = RunGame("--headless", "--scene", VelmorMap3.Name, "--input", ScriptPath(), "--trace",
            "--data-dir", Path.Combine(folder, "data"), "--seed", "3");
        AssertTheWalk(code, stdout);
        Assert.Contains("Screenshot skipped (no window)", stdout);
        // The yard's ambience plays from the start, on the player's camera.
        Assert.Matches(@"TRACE 0\.0\d\d sound Background_Outdoor ", stdout);
    }

    [WindowFact, Trait("Category", "Window")]
    public void TheDemoWalksInOpensTheDoorSwitchesTheLightAndTakesATool()
    {
        // With the variable set to 1, a missing DISPLAY no longer ends the test early as a pass,
        // so the game must really open its window.
        bool required = Environment.GetEnvironmentVariable("WRAITHWATCH_REQUIRE_DISPLAY") == "1";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !required)
        {
            output.WriteLine("no DISPLAY: the demo walk needs a window (run under xvfb-run)");
            return;
        }
        var script = ScriptPath();
        var (code, stdout) = RunGame("--scene", VelmorMap3.Name, "--input", script, "--trace", "--size", "1280x720",
            "--data-dir", Path.Combine(folder, "data"), "--seed", "3");
        output.WriteLine(folder);
        AssertTheWalk(code, stdout);

        // A line such as "3 screenshot a.png # note" loses its comment, splits into three words
        // and yields a.png inside the folder.
        var shots = File.ReadAllLines(script)
            .Select(l => l.Split('#')[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3 && p[1] == "screenshot")
            .Select(p => Path.Combine(folder, p[2]))
            .ToList();
        // Tied to the script: adding or removing a screenshot step there means changing this
        // number. It also keeps an empty list from passing the loop unchecked.
        Assert.Equal(8, shots.Count);
        foreach (var shot in shots)
        {
            var img = Image.Load(shot);
            Assert.True(img != null, $"no screenshot {shot}");
            Assert.Equal((1280, 720), (img!.width, img.height));
            // One pixel in 16 each way gives 80 x 45 = 3600 samples, enough to tell a drawn scene
            // from a blank one.
            var distinct = new HashSet<Color32>();
            for (int y = 0; y < img.height; y += 16)
                for (int x = 0; x < img.width; x += 16) distinct.Add(img.GetPixel(x, y));
            Assert.True(distinct.Count > 20, $"{shot} is nearly flat");
        }
    }
}
