namespace Wraithwatch.Game.Tests.Desktop;

using System.Globalization;
using System.Text.Json;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>
/// The first launch of a new player, through the real executable in a window, with nothing on its command line
/// but the data folder and the script: the title, the character window, a name typed, play, the training
/// skipped from its rules panel, the title again, offline play, the load screen and the mission.
/// </summary>
public class FreshLaunchTests : IDisposable
{
    private const string Nickname = "Nightowl";
    private static readonly string[] shots =
    [
        "01_start_screen.png", "02_character_window.png", "03_nickname_typed.png", "04_load_screen.png",
        "05_training_rules.png", "06_start_screen_again.png", "07_load_screen_mission.png", "08_mission.png",
    ];

    private readonly string root = Directory.CreateTempSubdirectory("ww-fresh-").FullName;
    private string dataDir => Path.Combine(root, "data");
    private string shotDir => Path.Combine(root, "shots");

    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>The script with its screenshots sent into this test's folder.</summary>
    private string Script()
    {
        var lines = File.ReadAllLines(GameProcess.ScriptFile("Desktop", "fresh_launch.txt")).Select(line =>
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length == 3 && parts[1] == "screenshot" ? $"{parts[0]} screenshot {Path.Combine(shotDir, parts[2])}" : line;
        });
        var path = Path.Combine(root, "fresh_launch.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static List<(double time, string kind, string detail)> TraceLines(string stdout) =>
        stdout.Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal))
            .Select(l => l.Split(' ', 4))
            .Where(p => p.Length == 4)
            .Select(p => (double.Parse(p[1], CultureInfo.InvariantCulture), p[2], p[3]))
            .ToList();

    // Nothing but the data folder and the script (no scene): the run starts where a player's does.
    // The script closes the arrivals' ads, which only a window shows until closed.
    private GameProcess.Result RunScript(params string[] extra)
    {
        var r = GameProcess.Run(TimeSpan.FromMinutes(3), ["--data-dir", dataDir, "--input", Script(), "--seconds", "26", "--trace", .. extra]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        return r;
    }

    [WindowFact]
    public void AFreshLaunchGoesFromTheTitleThroughTheCharacterWindowIntoTheMission()
    {
        if (!GameProcess.hasDisplay) return; // CI runs this under xvfb-run
        var r = RunScript();
        AssertTheRoadToTheMission(r);

        // Every picture was taken and shows something; the typed name shows in the name field.
        var images = shots.ToDictionary(s => s, s => Image.Load(Path.Combine(shotDir, s)));
        foreach (var (name, image) in images)
        {
            Assert.True(image != null, $"{name} was not written");
            Assert.Equal((1280, 720), (image!.width, image.height));
            Assert.True(DistinctColours(image, 0, 0, image.width, image.height) > 8, $"{name} is nearly flat");
        }
        int changed = ChangedPixels(images["02_character_window.png"]!, images["03_nickname_typed.png"]!, 330, 610, 745, 670);
        Assert.True(changed > 200, $"the name field looks the same before and after typing ({changed} pixels changed)");
    }

    /// <summary>The lines the ghost's set-up logs: its room's name and the ghost drawn.</summary>
    private static List<string> SetUpLines(string stdout) =>
        stdout.Split('\n').Select(l => l.Trim())
            .Where(l => l.Contains("seeds the mission's draws", StringComparison.Ordinal) || l.Contains("] Ghost: ", StringComparison.Ordinal) || l.Contains("] Ghost room: ", StringComparison.Ordinal))
            .ToList();

    [WindowFact]
    public void ARoomOnTheCommandLineHoldsThroughTheTitleAndDrawsWhatTheSceneRunDraws()
    {
        if (!GameProcess.hasDisplay) return; // CI runs this under xvfb-run
        var r = RunScript("--room", "ZQ7KM");
        var drawn = AssertTheRoadToTheMission(r);
        var throughTheMenus = SetUpLines(r.stdout);
        Assert.Contains("[info] Room \"ZQ7KM\" seeds the mission's draws", throughTheMenus);

        // The same room straight into the scene: the same ghost in the same room.
        var direct = GameProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--data-dir", Path.Combine(root, "direct"),
            "--scene", drawn, "--room", "ZQ7KM", "--frames", "3");
        Assert.True(direct.exitCode == 0, direct.stdout + direct.stderr);
        // A fresh player trains first (the training cottage draws from the same name); the mission's set-up is the last.
        var inTheScene = SetUpLines(direct.stdout);
        Assert.Equal(inTheScene, throughTheMenus.TakeLast(inTheScene.Count));
    }

    /// <summary>Checks the road and returns the location offline play drew.</summary>
    private string AssertTheRoadToTheMission(GameProcess.Result r)
    {
        var trace = TraceLines(r.stdout);

        // The title, the training, the title again, the mission: nothing else, in that order; the mission is one of
        // the locations offline play draws from (every listed one with a plan file).
        var scenes = trace.Where(t => t.kind == "scene").Select(t => t.detail).ToList();
        Assert.Equal(4, scenes.Count);
        Assert.Equal(new[] { "StartScreen", "Tutorial", "StartScreen" }, scenes.Take(3));
        Assert.Contains(scenes[3], Wraithwatch.Location.Locations.all.Where(l => Wraithwatch.Content.Locations.LocationScenes.HasPlan(l.scene)).Select(l => l.scene));

        // The character window waits for the title's timed event, and play comes from it.
        var opened = trace.First(t => t.kind == "window" && t.detail == "opened CreateCharacter");
        Assert.InRange(opened.time, StartScreenScene.CharacterWindowDelay - 0.05, StartScreenScene.CharacterWindowDelay + 1.0);
        var closed = trace.First(t => t.kind == "window" && t.detail == "closed CreateCharacter");
        var firstPlay = trace.First(t => t.kind == "event" && t.detail == "Play_click");
        Assert.True(closed.time <= firstPlay.time && firstPlay.time < trace.First(t => t.detail == "Tutorial").time);

        // The typed name and the first skin are saved; skipping the training marked it done.
        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Settings.FileName))))
        {
            var strings = settings.RootElement.GetProperty("strings");
            using var config = JsonDocument.Parse(strings.GetProperty("PlayerConfig").GetString()!);
            Assert.Equal(Nickname, config.RootElement.GetProperty("nickName").GetString());
            Assert.Equal(1, config.RootElement.GetProperty("skinID").GetInt32());
            Assert.Equal("Completed", strings.GetProperty(StartScreenManager.TutorialCompleteKey).GetString());
        }

        // Each arrival on the title, each play and each load behind the load screen reached the analytics file.
        var events = File.ReadAllLines(Path.Combine(dataDir, LocalAnalyticsService.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .Where(e => e is "Main_screen_load" or "Play_click" or "Load_screen")
            .ToList();
        Assert.Equal(new[]
        {
            "Main_screen_load", "Play_click", "Load_screen",  // title, PLAY on the character window, into the training
            "Load_screen", "Main_screen_load",                 // skipped: back to the title
            "Play_click", "Load_screen",                       // PLAY OFFLINE, into a location
        }, events);

        // The mission is set up, and both arrival ads were closed before the mission's picture.
        Assert.Contains("Ghost room: ", r.stdout);
        int lastClose = r.stdout.LastIndexOf("ADs: interstitial closed", StringComparison.Ordinal);
        Assert.Equal(2, r.stdout.Split("ADs: interstitial closed").Length - 1);
        Assert.True(lastClose >= 0 && lastClose < r.stdout.IndexOf("08_mission.png", StringComparison.Ordinal), r.stdout);
        return scenes[3];
    }

    private static int DistinctColours(Image image, int x0, int y0, int x1, int y1)
    {
        var distinct = new HashSet<Color32>();
        for (int y = y0; y < y1; y += 8)
            for (int x = x0; x < x1; x += 8) distinct.Add(image.GetPixel(x, y));
        return distinct.Count;
    }

    private static int ChangedPixels(Image a, Image b, int x0, int y0, int x1, int y1)
    {
        int changed = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return changed;
    }
}
