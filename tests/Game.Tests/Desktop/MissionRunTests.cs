namespace Wraithwatch.Game.Tests.Desktop;

using System.Text.Json.Nodes;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Tools;

/// <summary>
/// A whole offline mission through the real executable: the kit, the evidence by the ghost, the journal, the photo,
/// the drive home, the gallery and the results; the photo lands in the saved data and opens the next difficulty.
/// </summary>
public class MissionRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-mission-").FullName;
    private readonly string shots = Directory.CreateTempSubdirectory("ww-mission-shots-").FullName;

    public void Dispose()
    {
        Settings.UseMemory();
        foreach (var dir in new[] { dataDir, shots })
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static SaveManager OpenSaved(string folder)
    {
        Settings.Open(folder);
        var save = new SaveManager();
        save.Load();
        return save;
    }

    /// <summary>
    /// The player has a character, has done the training and has already caught the other Easy type, so this
    /// mission's photo is the last one the Easy difficulty needs.
    /// </summary>
    private void SeedSavedData()
    {
        try
        {
            var save = OpenSaved(dataDir);
            var photo = new Image(8, 6);
            photo.Fill(new Color32(70, 80, 90, 255));
            save.SetGhostPhoto("Murmurer", new Texture(photo));
            save.SetPlayerConfig(new PlayerConfig("Ada", 1));
            Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
            var easy = GhostProfile.LoadAll().Where(p => p.useGhost && !p.isTutorial && p.difficulty == Difficulty.Easy).Select(p => p.name);
            Assert.Equal(["Lampwick", "Murmurer"], easy.Order());
            Assert.Equal(Difficulty.Easy, save.GetUnlockedDifficulty());
        }
        finally
        {
            Settings.UseMemory();
        }
    }

    [Fact]
    public void AnOfflineMissionEndsWithThePhotoSavedAndTheNextDifficultyOpen()
    {
        SeedSavedData();
        var script = Path.Combine(shots, "mission.txt");
        File.WriteAllText(script, File.ReadAllText(GameProcess.ScriptFile("Desktop", "mission.txt")).Replace("{shots}", shots));

        // The room's name seeds the mission: for K7Q2M the Lampwick haunts the bathroom.
        var r = GameProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--scene", "Velmor_Map_3", "--room", "K7Q2M",
            "--seconds", "75", "--input", script, "--trace", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Ghost: Lampwick", r.stdout);
        Assert.Contains("Ghost room: Bathroom", r.stdout);
        Assert.Contains("Input script: quit", r.stdout);

        // The road of the mission, in order, as the trace tells it.
        var trace = r.stdout.Split('\n').Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal) && !l.Contains(" sound "))
            .Select(l => string.Join(' ', l.Trim().Split(' ').Skip(2))).ToList();
        string[] road =
        [
            "pickup /EMFReader", "tool EMF level 4", "drop /EMFReader",
            "pickup /Notebook", "tool Notebook written", "pickup /UVLamp", "use Ultraviolet",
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
        // Named in the journal, the type is known at the car: no choice window before the gallery.
        int car = trace.IndexOf("interact /Yard/Car player");
        Assert.Equal("window opened Gallery", trace[car + 1]);
        Assert.Equal(1, trace.Count(l => l == "photo ghosted"));

        // The saved data: the mission's photo under "GhostSaves", the earlier one kept, Normal open now.
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")))!;
        var saves = JsonNode.Parse(store["strings"]![SaveManager.GhostSaveKey]!.GetValue<string>())!.AsObject();
        Assert.Equal(["Lampwick", "Murmurer"], saves.Select(kv => kv.Key).Order());
        var png = Convert.FromBase64String(saves["Lampwick"]!["photoString"]!.GetValue<string>());
        var picture = Image.Decode(png);
        Assert.NotNull(picture);
        Assert.Equal((PhotoCamera.PhotoWidth, PhotoCamera.PhotoHeight), (picture!.width, picture.height));
        try
        {
            var save = OpenSaved(dataDir);
            Assert.True(save.TryGetGhostPhoto("Lampwick", out var saved));
            Assert.NotNull(saved.image);
            Assert.Equal(Difficulty.Normal, save.GetUnlockedDifficulty());
        }
        finally
        {
            Settings.UseMemory();
        }
    }
}
