namespace Wraithwatch.Game.Tests.Content.Locations;

using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Desktop;
using Wraithwatch.Menus;

/// <summary>
/// A whole offline mission in the Mansion through the real executable in a window: the kit, the evidence by the
/// ghost, the journal, the photo, the drive home, the gallery and the results.
/// </summary>
public class MansionMissionRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ww-mansion-").FullName;
    private string dataDir => Path.Combine(root, "data");
    private string shotDir => Path.Combine(root, "shots");

    public void Dispose()
    {
        Settings.UseMemory();
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>A player with a character who has done the training.</summary>
    private void SeedSavedData()
    {
        try
        {
            Settings.Open(dataDir);
            var save = new SaveManager();
            save.Load();
            save.SetPlayerConfig(new PlayerConfig("Ada", 1));
            Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
        }
        finally
        {
            Settings.UseMemory();
        }
    }

    /// <summary>The road of the mission; <paramref name="photo"/> is the photo's step.</summary>
    private static string[] Road(params string[] photo) =>
    [
        "scene Location_1",
        "pickup /EMFReader", "tool EMF level 4", "drop /EMFReader",
        "pickup /Notebook", "tool Notebook written", "evidence hand print", "pickup /UVLamp", "use Ultraviolet",
        "window opened Dashboard", "window closed Dashboard",
        "pickup /PhotoCamera", "window opened GhostChoice", "window closed GhostChoice",
        .. photo,
        "interact /Yard/Car player", "window opened Gallery", "window closed Gallery",
        "window opened MissionResults", "window closed MissionResults", "scene StartScreen",
    ];

    private (GameProcess.Result run, List<string> trace) Play()
    {
        SeedSavedData();
        Directory.CreateDirectory(shotDir);
        var script = Path.Combine(root, "mansion_mission.txt");
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile(Path.Combine("Content", "Locations"), "mansion_mission.txt")).Replace("{shots}", shotDir));
        var args = new List<string> { "--scene", "Location_1", "--room", "M4NOR", "--size", "1280x720",
            "--seconds", "75", "--input", script, "--trace", "--data-dir", dataDir, "--server", $"127.0.0.1:{Random.Shared.Next(20000, 40000)}" };
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), [.. args]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var trace = GameProcess.Trace(r);
        // The room's name seeds the mission: for M4NOR the Lampwick haunts the dining hall.
        Assert.Contains("Ghost: Lampwick", r.stdout);
        Assert.Contains("Ghost room: DiningHall", r.stdout);
        Assert.Contains("Input script: quit", r.stdout);
        return (r, trace);
    }

    /// <summary>
    /// In a window the frames take the machine's own time, so on a loaded machine the ghost's moods can turn out
    /// otherwise (a hunt where it should only show itself): this run holds the road and its pictures, the photo taken
    /// at the script's time whether it caught the ghost or not.
    /// </summary>
    [WindowFact]
    public void AnOfflineMissionInTheMansionGoesFromTheKitToTheResults()
    {
        if (!GameProcess.hasDisplay) return; // CI runs this under xvfb-run
        var (_, trace) = Play();
        var missing = GameProcess.MissingStep(Road("photo "), trace);
        Assert.True(missing == null, missing + "\n" + string.Join('\n', trace));
        // The pictures were drawn in the window, not left black.
        foreach (var name in new[] { "emf", "handprint", "journal", "gallery", "results" })
        {
            var shot = Image.Load(Path.Combine(shotDir, name + ".png"));
            Assert.NotNull(shot);
            Assert.True(shot!.pixels.Where((_, i) => i % 4 != 3).Any(b => b > 40), $"{name}.png is black");
        }
        var keep = Environment.GetEnvironmentVariable("WRAITHWATCH_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            foreach (var f in Directory.GetFiles(shotDir, "*.png")) File.Copy(f, Path.Combine(keep, "mansion_mission_" + Path.GetFileName(f)), true);
    }
}
