/*
 * Runs the real executable from outside and checks what it leaves behind: exit code, output,
 * trace, log, analytics, settings and a screenshot. Each test has its own temporary data folder,
 * prepared first where the case needs damaged content. Where a test uses the static Settings store
 * itself, it switches back to memory before the game starts and again once it has finished
 * reading.
 */
namespace Wraithwatch.Game.Tests.Desktop;

using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Platform;

public class StartupTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-run-").FullName;
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void AHeadlessRunStartsLogsAndExitsCleanly()
    {
        var r = GameProcess.Run(limit, "--headless", "--frames", "120", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Scene loaded: StartScreen", r.stdout);
        Assert.Contains("Run ended after 120 frames", r.stdout);
        var log = File.ReadAllText(Path.Combine(dataDir, "wraithwatch.log"));
        Assert.Contains("Wraithwatch starting (headless)", log);
    }

    [Fact]
    public void ARunRecordsWhatItCompiledForTheNextAndReplacesADamagedRecord()
    {
        var folder = Path.Combine(dataDir, "cache", "compiled");
        Directory.CreateDirectory(folder);
        var record = Path.Combine(folder, "startup.jitprofile");
        // A file that is present but holds no usable record. The run must replace it, so the test
        // compares contents and asks for more than 1000 bytes; finding a file there would prove
        // nothing.
        var damaged = new byte[5000];
        File.WriteAllBytes(record, damaged);
        var r = GameProcess.Run(limit, "--headless", "--frames", "60", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var written = File.ReadAllBytes(record);
        Assert.NotEqual(damaged, written);
        Assert.True(written.Length > 1000, $"{written.Length} bytes");
    }

    [Fact]
    public void AFreshRunLandsOnTheTitleReportsItAndOffersTheCharacterWindowAfterItsDelay()
    {
        var r = GameProcess.Run(limit, "--headless", "--seconds", "4", "--trace", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        // Splitting into at most four parts keeps the detail whole: "TRACE 1.50 window opened
        // CreateCharacter" gives the time in [1], "window" in [2] and "opened CreateCharacter" in
        // [3].
        var trace = r.stdout.Split('\n').Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ', 4)).ToList();
        Assert.Equal(new[] { "StartScreen" }, trace.Where(t => t[2] == "scene").Select(t => t[3]));
        var opened = Assert.Single(trace, t => t[2] == "window" && t[3] == "opened CreateCharacter");
        double at = double.Parse(opened[1], System.Globalization.CultureInfo.InvariantCulture);
        // The window may open up to 0.05 s early or 0.1 s late by the trace's clock, measured
        // against the scene's own constant, so changing that delay does not break the test.
        Assert.InRange(at, StartScreenScene.CharacterWindowDelay - 0.05, StartScreenScene.CharacterWindowDelay + 0.1);

        var events = File.ReadAllLines(Path.Combine(dataDir, LocalAnalyticsService.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        // The whole list is compared, so an extra event or a second report of the title screen
        // fails as well.
        Assert.Equal(new[] { "Main_screen_load" }, events);
        // Nothing is saved for the player until the character window is confirmed.
        var settings = Path.Combine(dataDir, Settings.FileName);
        // Either state will do: no settings file yet, or one without a character in it.
        Assert.True(!File.Exists(settings) || !File.ReadAllText(settings).Contains("PlayerConfig"));
    }

    [Fact]
    public void ACorruptSettingsFileIsKeptAsideAndTheGameStarts()
    {
        // Cut off in the middle of a word, so the file as a whole is not JSON. The copy set aside
        // must hold this exact text, so that nothing in it is lost.
        File.WriteAllText(Path.Combine(dataDir, Settings.FileName), "{\"strings\": {\"PlayerConfig\": tru");
        var r = GameProcess.Run(limit, "--headless", "--frames", "30", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("did not parse", r.stdout);
        var aside = Directory.GetFiles(dataDir, "settings.json.corrupt*");
        Assert.Single(aside);
        Assert.Equal("{\"strings\": {\"PlayerConfig\": tru", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void ACorruptGallerySavedInTheStoreIsKeptAsideAndTheGameStarts()
    {
        // Written through the store, so settings.json itself is valid and only the gallery text
        // inside it is cut short. That tests the loading of the gallery, not the parsing of the
        // file.
        Settings.Open(dataDir);
        Settings.SetString("GhostSaves", "{\"Murmurer\":{\"photoString\":");
        // Lets go of the folder before the game opens it.
        Settings.UseMemory();
        var r = GameProcess.Run(limit, "--headless", "--frames", "30", "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Settings.Open(dataDir);
        try
        {
            // The damaged text moves to a key ending in ".corrupt" and the original key
            // disappears, so the next load does not meet it again.
            Assert.Equal("{\"Murmurer\":{\"photoString\":", Settings.GetString("GhostSaves.corrupt"));
            Assert.False(Settings.HasKey("GhostSaves"));
        }
        finally
        {
            Settings.UseMemory();
        }
    }

    /// <summary>
    /// A value out of range, a malformed size, an unknown option and an unknown scene. Each must
    /// give a non-zero exit code and some text on either stream.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--size", "12")]
    [InlineData("--bogus")]
    [InlineData("--scene", "Nowhere", "--headless")]
    public void BadArgumentsFailWithAClearMessage(params string[] args)
    {
        var r = GameProcess.Run(limit, [.. args, "--data-dir", dataDir]);
        Assert.NotEqual(0, r.exitCode);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr + r.stdout));
    }

    [WindowFact]
    public void AWindowRunWritesAScreenshotThatIsNotFlat()
    {
        // Without a display the test returns here and counts as passed.
        if (!GameProcess.hasDisplay) return; // CI runs this under xvfb-run
        // The "shots" folder is not created here, so the game has to make it before it can save
        // the picture.
        var shot = Path.Combine(dataDir, "shots", "out.png");
        var r = GameProcess.Run(limit, "--frames", "30", "--screenshot", shot, "--data-dir", dataDir);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var image = Image.Load(shot);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image!.width, image.height));
        var distinct = new HashSet<Color32>();
        // Reads every eighth pixel both ways, 160 x 90 = 14400 samples. More than two colours are
        // required, so a plain background with a single other colour still fails.
        for (int y = 0; y < image.height; y += 8)
            for (int x = 0; x < image.width; x += 8) distinct.Add(image.GetPixel(x, y));
        Assert.True(distinct.Count > 2, "the screenshot is one flat colour");
    }
}
