namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Globalization;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Desktop;
using Wraithwatch.Menus;
using Xunit.Abstractions;

/// <summary>
/// A whole offline mission in the Well of Shadows through the real executable, in its window: the kit from the table
/// outside the gate, the evidence by the ghost in the well yard, the journal, the photo, the truck home, the gallery
/// and the results; the photo lands in the saved data.
/// </summary>
[Trait("Category", "Window")]
public class WellMissionRunTests(ITestOutputHelper output) : IDisposable
{
    public static readonly string shotFolder = Path.Combine(Path.GetTempPath(), "wraithwatch-well-mission");
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-well-").FullName;

    public void Dispose()
    {
        Settings.UseMemory();
        try { Directory.Delete(dataDir, true); }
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
            save.SetPlayerConfig(new PlayerConfig("Ada", 2));
            Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
        }
        finally
        {
            Settings.UseMemory();
        }
    }

    [WindowFact]
    public void AnOfflineMissionAtTheWellEndsWithThePhotoSaved()
    {
        if (!GameProcess.hasDisplay) { output.WriteLine("no display: window runs skipped"); return; }
        SeedSavedData();
        if (Directory.Exists(shotFolder)) Directory.Delete(shotFolder, true);
        Directory.CreateDirectory(shotFolder);
        var script = Path.Combine(dataDir, "well_mission.txt");
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile(Path.Combine("Content", "Locations"), "well_mission.txt")).Replace("{shots}", shotFolder));

        // The room's name seeds the mission: for FARM1 the Lampwick haunts the yard round the well.
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), "--scene", "Velmor4", "--room", "FARM1", "--size", "1280x720",
            "--seconds", "75", "--input", script, "--trace", "--data-dir", dataDir);
        output.WriteLine($"screenshots in {shotFolder}");
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Ghost: Lampwick", r.stdout);
        Assert.Contains("Ghost room: WellYard", r.stdout);
        Assert.Contains("Input script: quit", r.stdout);

        var trace = r.stdout.Split('\n').Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal) && !l.Contains(" sound "))
            .Select(l => string.Join(' ', l.Trim().Split(' ').Skip(2))).ToList();
        string[] road =
        [
            "pickup /EMFReader", "tool EMF level 4", "drop /EMFReader",
            "pickup /Notebook", "tool Notebook written", "evidence hand print", "pickup /UVLamp", "use Ultraviolet",
            "window opened Dashboard", "window closed Dashboard",
            "pickup /PhotoCamera", "window opened GhostChoice", "window closed GhostChoice",
            "photo ghosted", "state GhostDeathState",
            "interact /Yard/Car player", "window opened Gallery", "window closed Gallery",
            "window opened MissionResults", "window closed MissionResults", "scene StartScreen",
        ];
        int at = 0;
        foreach (var step in road)
        {
            int found = trace.FindIndex(at, l => l.StartsWith(step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{step}' missing after step {at} of the trace:\n" + string.Join('\n', trace));
            at = found + 1;
        }
        // The hand print is left in the yard, by the well.
        var print = trace.First(l => l.StartsWith("evidence hand print", StringComparison.Ordinal)).Split(' ')[^1].Split(',')
            .Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.InRange(print[2], 0.5f, 16f);

        foreach (var name in new[] { "emf.png", "handprint.png", "journal.png", "gallery.png", "results.png" })
        {
            var img = Image.Load(Path.Combine(shotFolder, name));
            Assert.True(img != null, $"no screenshot {name}");
            Assert.Equal((1280, 720), (img!.width, img.height));
        }
        try
        {
            Settings.Open(dataDir);
            var save = new SaveManager();
            save.Load();
            Assert.True(save.TryGetGhostPhoto("Lampwick", out var saved));
            Assert.NotNull(saved.image);
        }
        finally
        {
            Settings.UseMemory();
        }
    }
}
