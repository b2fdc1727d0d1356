namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Globalization;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Desktop;
using Xunit.Abstractions;

/// <summary>
/// A whole offline mission in the Well of Shadows through the real executable, headless and in its window: the kit
/// from the table outside the gate, the evidence by the ghost in the well yard, the journal, the photo, the truck home,
/// the gallery and the results; headless, where the frames are fixed, the ghost's photo lands in the saved data.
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

    private (GameProcess.Result run, List<string> trace) Play(bool headless)
    {
        // A first run on a fresh data folder: the mission is started straight from the command line.
        if (Directory.Exists(shotFolder)) Directory.Delete(shotFolder, true);
        Directory.CreateDirectory(shotFolder);
        var script = Path.Combine(dataDir, "well_mission.txt");
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile(Path.Combine("Content", "Locations"), "well_mission.txt")).Replace("{shots}", shotFolder));
        // The room's name seeds the mission: for FARM1 the Lampwick haunts the yard round the well.
        var args = new List<string> { "--scene", "Velmor4", "--room", "FARM1", "--size", "1280x720", "--seconds", "75", "--input", script, "--trace", "--data-dir", dataDir };
        if (headless) args.Insert(0, "--headless");
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), args.ToArray());
        output.WriteLine($"screenshots in {shotFolder}");
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Ghost: Lampwick", r.stdout);
        Assert.Contains("Ghost room: WellYard", r.stdout);
        Assert.Contains("Input script: quit", r.stdout);
        return (r, GameProcess.Trace(r));
    }

    /// <summary>The steps of the mission, in this order, somewhere in the trace.</summary>
    private static void FollowsTheRoad(List<string> trace, string photo)
    {
        string[] road =
        [
            "pickup /EMFReader", "tool EMF level 4", "drop /EMFReader",
            "pickup /Notebook", "tool Notebook written", "pickup /UVLamp", "use Ultraviolet",
            "window opened Dashboard", "window closed Dashboard",
            "pickup /PhotoCamera", "window opened GhostChoice", "window closed GhostChoice",
            photo,
            "interact /Yard/Car player", "window opened Gallery", "window closed Gallery",
            "window opened MissionResults", "window closed MissionResults", "scene StartScreen",
        ];
        var missing = GameProcess.MissingStep(road, trace);
        Assert.True(missing == null, missing + ":\n" + string.Join('\n', trace));
        // The ghost left its hand print in the yard, by the well.
        var print = trace.First(l => l.StartsWith("evidence hand print", StringComparison.Ordinal)).Split(' ')[^1].Split(',')
            .Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.InRange(print[2], 0.5f, 16f);
    }

    [Fact]
    public void HeadlessTheMissionEndsWithTheGhostsPhotoSaved()
    {
        var (_, trace) = Play(headless: true);
        FollowsTheRoad(trace, "photo ghosted");
        Assert.Contains("state GhostDeathState", trace);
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

    /// <summary>
    /// The same script in the window. A window's frames come as they come, so the ghost's moment differs from run to
    /// run: the photos are taken at the script's times, caught ghost or not.
    /// </summary>
    [WindowFact]
    public void InTheWindowTheMissionRunsFromTheKitToTheResults()
    {
        if (!GameProcess.hasDisplay) { output.WriteLine("no display: window runs skipped"); return; }
        var (_, trace) = Play(headless: false);
        FollowsTheRoad(trace, "photo ");
        foreach (var name in new[] { "emf.png", "handprint.png", "journal.png", "gallery.png", "results.png" })
        {
            var img = Image.Load(Path.Combine(shotFolder, name));
            Assert.True(img != null, $"no screenshot {name}");
            Assert.Equal((1280, 720), (img!.width, img.height));
        }
    }
}
