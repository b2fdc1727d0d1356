/*
 * Prepares a data folder with one thing wrong, runs the game headless on it for 90 frames, and
 * judges the run by its output and by what is left in the folder. Start launches the game, and
 * AssertCleanRun holds what each run must satisfy. AssertPlayerDataKept then opens the folder
 * through the static Settings store, which it must hand back with UseMemory. Two tests serve as
 * contrast: an undamaged file must show no notice, and a read-only folder must still start.
 */
namespace Wraithwatch.Game.Tests.Desktop;

using System.Text.Json.Nodes;
using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Frame;
using Wraithwatch.Menus;

/// <summary>
/// The executable starting on damaged or blocked saved data: it always starts and exits cleanly, keeps the
/// player's character, gallery and tutorial flag, and tells the player once when it set something aside.
/// </summary>
public class SavedDataStartTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-saved-").FullName;
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// JSON inside a JSON string, so its quotes stay escaped in the file. The store's parser
    /// removes one level, giving the plain {"nickName":"Mira","skinID":2} that AssertPlayerDataKept
    /// compares with.
    /// </summary>
    private const string Player = "{\\\"nickName\\\":\\\"Mira\\\",\\\"skinID\\\":2}";
    private const string Gallery = "{\\\"Lampwick\\\":{\\\"photoString\\\":\\\"NULL\\\"}}";
    /// <summary>
    /// Only the members of the "strings" object, without its braces; each test wraps them in its
    /// own file text.
    /// </summary>
    private const string PlayerData = $"\"PlayerConfig\": \"{Player}\", \"GhostSaves\": \"{Gallery}\", \"TutorialComplete\": \"Completed\"";

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private GameProcess.Result Start(string? folder = null) =>
        GameProcess.Run(limit, "--headless", "--frames", "90", "--data-dir", folder ?? dataDir);

    private static void AssertCleanRun(GameProcess.Result r)
    {
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.DoesNotContain("Unhandled error", r.stdout + r.stderr);
        Assert.DoesNotContain("Fatal", r.stdout + r.stderr);
        // An exit code of 0 alone would not show that the game got as far as its first scene.
        Assert.Contains("Scene loaded: StartScreen", r.stdout);
    }

    /// <summary>
    /// Compares the stored text exactly, so even rewriting it as equivalent JSON would fail. Call
    /// it only after the game has ended.
    /// </summary>
    private void AssertPlayerDataKept()
    {
        Settings.Open(dataDir);
        try
        {
            Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":2}", Settings.GetString(SaveManager.PlayerConfigSaveKey));
            Assert.Equal("{\"Lampwick\":{\"photoString\":\"NULL\"}}", Settings.GetString(SaveManager.GhostSaveKey));
            Assert.Equal("Completed", Settings.GetString(StartScreenManager.TutorialCompleteKey));
        }
        finally
        {
            Settings.UseMemory();
        }
    }

    /// <summary>
    /// Each case is valid JSON whose value does not fit its section: a word, 3000000000 above the
    /// int limit of 2147483647, a fraction, 1e39 above the float limit of about 3.4e38, and a
    /// number or an object in the wrong place.
    /// </summary>
    [Theory]
    [InlineData("\"ints\": {\"SoundIsOn\": \"on\"}")]
    [InlineData("\"ints\": {\"SoundIsOn\": 3000000000}")]
    [InlineData("\"ints\": {\"MusicIsOn\": 1.5}")]
    [InlineData("\"floats\": {\"PlayerSensitivityValue\": 1e39}")]
    [InlineData("\"floats\": {\"PlayerSensitivityValue\": \"fast\"}")]
    [InlineData("\"ints\": 12")]
    [InlineData("\"ints\": {\"SoundIsOn\": {\"deep\": [1, 2]}}")]
    public void OneDamagedSettingIsResetAndThePlayersDataStays(string damaged)
    {
        // Doubled braces are literal ones, so the case "ints": 12 becomes {"ints": 12, "strings":
        // {...}}.
        File.WriteAllText(Path.Combine(dataDir, Settings.FileName), $"{{{damaged}, \"strings\": {{{PlayerData}}}}}");
        var r = Start();
        AssertCleanRun(r);
        // Exactly one notice: none would hide the reset from the player, and a second would repeat
        // it.
        Assert.Equal(1, r.stdout.Split('\n').Count(l => l.Contains("Notice shown: ", StringComparison.Ordinal)));
        Assert.Contains("damaged and was reset", r.stdout);
        AssertPlayerDataKept();
        Assert.Single(Directory.GetFiles(dataDir, "settings.json.corrupt*"));
    }

    [Fact]
    public void ASoundFileShowsNoNotice()
    {
        File.WriteAllText(Path.Combine(dataDir, Settings.FileName), $"{{\"ints\": {{\"SoundIsOn\": 1}}, \"strings\": {{{PlayerData}}}}}");
        var r = Start();
        AssertCleanRun(r);
        Assert.DoesNotContain("Notice shown", r.stdout);
        AssertPlayerDataKept();
    }

    [Fact]
    public void AFolderWhereTheSettingsFileBelongsIsMovedAside()
    {
        // A directory with the settings file's name can be neither read nor replaced as a file.
        Directory.CreateDirectory(Path.Combine(dataDir, Settings.FileName));
        var r = Start();
        AssertCleanRun(r);
        Assert.Contains("Notice shown: A folder was in the way", r.stdout);
        Assert.Single(Directory.GetDirectories(dataDir, "settings.json.folder*"));
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenDoesNotStopTheGame()
    {
        // A directory in the log's place makes opening the log fail. The complaint is looked for
        // on stderr, since there is no log to hold it.
        Directory.CreateDirectory(Path.Combine(dataDir, "wraithwatch.log"));
        var r = Start();
        AssertCleanRun(r);
        Assert.Contains("Log file", r.stderr);
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheGameRunningAndSaysSo()
    {
        File.WriteAllText(Path.Combine(dataDir, "blocker"), "a file, not a folder");
        // The path runs through a regular file, so no directory can be created there.
        var r = Start(Path.Combine(dataDir, "blocker", "data"));
        AssertCleanRun(r);
        Assert.Contains("Notice shown: Your data folder", r.stdout);
    }

    [Fact]
    public void AReadOnlyDataFolderStartsWithThePlayersData()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        var folder = disk.path;
        File.WriteAllText(Path.Combine(folder, Settings.FileName), $"{{\"strings\": {{{PlayerData}}}}}");
        // Done only after the settings file is written. Where the disk is not real this step is
        // skipped, and the test covers just a start on an ordinary folder.
        if (disk.real) disk.ReadOnly(true);
        try
        {
            var r = Start(folder);
            AssertCleanRun(r);
            var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Settings.FileName)))!["strings"]!;
            Assert.Equal("Completed", stored[StartScreenManager.TutorialCompleteKey]!.GetValue<string>());
        }
        finally
        {
            // Made writable again before the using statement disposes of the disk at the end of
            // the method.
            if (disk.real) disk.ReadOnly(false);
        }
    }
}
