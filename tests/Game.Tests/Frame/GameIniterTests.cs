/*
 * Tests the start-up step that puts the saved data and the skin database into the Injector
 * registry before a scene needs them. GameIniter.Init is driven directly on in-memory settings,
 * with the saved gallery written beforehand where a test needs one, and StartUpTests reaches the
 * same result through Boot.Prepare in a temporary folder. Init keeps a static flag and the
 * registry is static too, so a test begins with Engine.Reset, which clears both.
 */
namespace Wraithwatch.Game.Tests.Frame;

using Injection;
using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch;

public class GameIniterTests
{
    public GameIniterTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    [Fact]
    public void InitRegistersTheSavedDataAndTheSkinsAndLoadsTheGallery()
    {
        // Must be written before Init, which reads the gallery while it runs. An entry whose photo
        // is "NULL" still counts as a photographed ghost.
        Settings.SetString("GhostSaves", "{\"Keener\":{\"photoString\":\"NULL\"}}");
        GameIniter.Init();

        var save = Injector.Get<SaveManager>();
        Assert.NotNull(save);
        Assert.NotNull(Injector.Get<SkinDataBase>());
        Assert.True(save.HasGhostPhoto("Keener"));
        Assert.Empty(Injector.Get<SkinDataBase>()!.playerSkins); // skins load on request, not here
    }

    [Fact]
    public void InitRunsOncePerRun()
    {
        GameIniter.Init();
        var save = Injector.Get<SaveManager>();
        GameIniter.Init();
        Assert.Same(save, Injector.Get<SaveManager>());
        // The registry warns when a type is registered twice, so silence here shows that the
        // second Init registered nothing again.
        Assert.False(Log.Contains("Object has been replaced"));
    }

    [Fact]
    public void ACorruptGalleryDoesNotStopTheStart()
    {
        // The JSON breaks off in the middle of an entry. Init has to go on with an empty gallery
        // and keep the unreadable text under the ".corrupt" key.
        Settings.SetString("GhostSaves", "{\"Keener\":{\"photoString\":");
        GameIniter.Init();

        var save = Injector.Get<SaveManager>()!;
        Assert.Empty(save.ghosts);
        Assert.Equal("{\"Keener\":{\"photoString\":", Settings.GetString("GhostSaves.corrupt"));
        Assert.True(Log.Contains("GhostSaves did not parse", LogLevel.Warning));
    }

    [Fact]
    public void AFreshEngineWorldNeedsANewInit()
    {
        GameIniter.Init();
        Engine.Reset();
        Assert.False(GameIniter.initialized);
        Assert.Null(Injector.Get<SaveManager>());
        GameIniter.Init();
        Assert.NotNull(Injector.Get<SaveManager>());
    }
}

public class StartUpTests
{
    [Fact]
    public void TheSavedDataIsReadyBeforeTheFirstScene()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        // The Guid gives a folder of its own to this run, so no earlier save can be found there
        // and the gallery must be empty.
        var folder = Path.Combine(Path.GetTempPath(), "ww-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            Boot.Prepare(folder, seed: null, headless: true);
            var save = Injector.Get<SaveManager>();
            Assert.NotNull(save);
            Assert.NotNull(Injector.Get<SkinDataBase>());
            Assert.Empty(save.ghosts);
        }
        finally
        {
            // Closed before the delete because Windows refuses to remove a file that is still
            // open. The finally block makes this happen after a failed assertion too.
            Log.CloseFile();
            Settings.UseMemory();
            Directory.Delete(folder, recursive: true);
        }
    }
}
