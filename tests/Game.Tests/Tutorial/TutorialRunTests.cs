namespace Wraithwatch.Game.Tests.Tutorial;

using System.Text.Json;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Desktop;
using Wraithwatch.Platform;

/// <summary>
/// A new player plays the whole training through the real executable in a window, from a fresh data folder:
/// the character window, the training walked with the movement keys and turned with aim (no goto), the results
/// and the title again; once cleanly and once with a death in the picture scene and a retry.
/// </summary>
public class TutorialRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ww-training-").FullName;
    private string dataDir => Path.Combine(root, "data");
    private string shotDir => Path.Combine(root, "shots");

    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    private GameProcess.Result Run(string scriptName, int seconds)
    {
        Directory.CreateDirectory(shotDir);
        var script = Path.Combine(root, scriptName);
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile("Tutorial", scriptName)).Replace("{shots}", shotDir));
        var r = GameProcess.Run(TimeSpan.FromMinutes(5), "--data-dir", dataDir, "--input", script, "--seconds", seconds.ToString(), "--trace");
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Input script: quit", r.stdout);
        return r;
    }

    private static List<string> Trace(string stdout) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal))
            .Select(l => string.Join(' ', l.Split(' ').Skip(2))).ToList();

    /// <summary>Each step begun and completed, in the script's order, then the results and the title.</summary>
    private void AssertTheRoad(List<string> trace)
    {
        var steps = trace.Where(t => t.StartsWith("tutorial ", StringComparison.Ordinal)).ToList();
        var expected = TutorialTests.stepOrder.SelectMany(s => new[] { "tutorial begun " + s.Name, "tutorial completed " + s.Name });
        Assert.Equal(expected, steps);
        var scenes = trace.Where(t => t.StartsWith("scene ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scene StartScreen", "scene Tutorial", "scene StartScreen"], scenes);
        // Walked, not carried: doors and the car used by the player's own action.
        Assert.DoesNotContain(trace, t => t.StartsWith("goto", StringComparison.Ordinal));
        Assert.Contains("interact /House/Doors/FrontDoor player", trace);
        Assert.Contains("interact /House/Closets/Wardrobe/Door_R player", trace);
        int results = trace.IndexOf("window opened MissionResults");
        int done = trace.IndexOf("tutorial completed YouGotItDriveHome");
        Assert.True(results >= 0 && done > results, "the last step completes on leaving the results");
        Assert.Equal("scene StartScreen", trace.Last(t => t.StartsWith("scene ", StringComparison.Ordinal)));

        // The training is done for good, and the saved character stays.
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        var strings = store.RootElement.GetProperty("strings");
        Assert.Equal(Wraithwatch.Tutorial.Tutorial.CompletedValue, strings.GetProperty(Wraithwatch.Tutorial.Tutorial.CompleteKey).GetString());
        Assert.Contains("Rookie", strings.GetProperty(SaveManager.PlayerConfigSaveKey).GetString());
        var events = File.ReadAllLines(Path.Combine(dataDir, LocalAnalyticsService.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)
            .Where(e => e.StartsWith("Tutorial_", StringComparison.Ordinal)).ToList();
        Assert.Equal("Tutorial_TakeTheEMFDetector", events[0]);
        Assert.Equal(Wraithwatch.Tutorial.Tutorial.BackHomeEvent, events[^1]);
    }

    [WindowFact]
    public void ANewPlayerPlaysTheWholeTrainingAndGoesBackToTheTitle()
    {
        if (!GameProcess.hasDisplay) return; // CI runs this under xvfb-run
        var r = Run("tutorial_run.txt", 135);
        var trace = Trace(r.stdout);
        AssertTheRoad(trace);
        Assert.DoesNotContain("window opened TutorialDiedWindow", trace);
        Assert.Equal(1, trace.Count(t => t == "photo ghosted"));
        foreach (var shot in Directory.GetFiles(shotDir, "*.png"))
        {
            var image = Image.Load(shot);
            Assert.True(image != null && image.width == 1280 && image.height == 720, $"{shot} is not a whole frame");
        }
        Assert.True(Directory.GetFiles(shotDir, "*.png").Length >= 30);
    }

    [WindowFact]
    public void ADeathInThePictureSceneIsRetriedAndTheTrainingStillEnds()
    {
        if (!GameProcess.hasDisplay) return;
        var r = Run("tutorial_retry.txt", 150);
        var trace = Trace(r.stdout);
        AssertTheRoad(trace);
        int died = trace.IndexOf("window opened TutorialDiedWindow");
        int retried = trace.IndexOf("window closed TutorialDiedWindow");
        int shot = trace.IndexOf("photo ghosted");
        Assert.True(died > trace.IndexOf("tutorial begun TakePictureNow") && retried > died, string.Join('\n', trace));
        // The picture scene played twice (two hints), the picture came after the retry, in the same step.
        Assert.Equal(2, trace.Count(t => t == "window opened TakePictureHint"));
        Assert.True(shot > retried && shot < trace.IndexOf("tutorial completed TakePictureNow"));
        Assert.Contains("Ghost: killed", r.stdout);
    }
}
