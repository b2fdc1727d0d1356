/*
 * Reports problems to Settings, steps the engine's clock and reads what SavedDataNotice shows and
 * logs. Each test creates the notice through Initialization and then steps at least one frame,
 * since messages are picked up as frames run. The scene test also opens a store on a temporary
 * folder with a writer that fails on demand. Settings, Engine and Time are static, so the
 * constructor and Dispose both return to an in-memory store and a reset engine.
 */
namespace Wraithwatch.Game.Tests.Frame;

using WraithEngine.Core;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Menus;

/// <summary>The line at the top of the screen that tells the player what happened to the saved data.</summary>
public class SavedDataNoticeTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-notice-").FullName;

    public SavedDataNoticeTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    public void Dispose()
    {
        // Puts the normal writer back, or a later test that opens a store would still meet the
        // blocked one.
        Settings.files = new SettingsFiles();
        Settings.UseMemory();
        Engine.Reset();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Throws before the base method is reached, so a blocked write leaves the folder untouched. It
    /// starts blocked, so the first save fails.
    /// </summary>
    private sealed class BlockedWrites : SettingsFiles
    {
        public bool blocked = true;
        public override void WriteAtomically(string path, byte[] bytes)
        {
            if (blocked) throw new IOException($"No space left on device : '{path}'");
            base.WriteAtomically(path, bytes);
        }
    }

    [Fact]
    public void EachMessageIsShownOnceForItsTimeThenTheNextThenNothing()
    {
        Settings.ReportProblem("first, reported before the notice existed");
        var notice = SavedDataNotice.Initialization();
        // One frame lets the notice take the first message, so the repeat below meets it while it
        // is on screen.
        Engine.StepFrames(1);
        Settings.ReportProblem("second");
        Settings.ReportProblem("first, reported before the notice existed"); // the same words while shown: not again
        Settings.ReportProblem("second"); // already waiting: not twice

        Assert.Equal("first, reported before the notice existed", notice.shown);
        Engine.StepSeconds(SavedDataNotice.ShowSeconds - 0.1f);
        Assert.Equal("first, reported before the notice existed", notice.shown);
        // Together the two steps end 0.1 s past the first message's time, so the second has just
        // replaced it.
        Engine.StepSeconds(0.2f);
        Assert.Equal("second", notice.shown);
        Engine.StepSeconds(SavedDataNotice.ShowSeconds + 0.1f);
        Assert.Null(notice.shown);
        // Four reports gave two notices, as both repeats were dropped.
        Assert.Equal(2, Log.Count("Notice shown: "));
        Assert.Same(notice, SavedDataNotice.Initialization());
    }

    [Fact]
    public void ItShowsWhileTheGameIsPausedAndAboveEveryWindow()
    {
        var notice = SavedDataNotice.Initialization();
        Time.timeScale = 0f;
        try
        {
            Settings.ReportProblem("paused");
            Engine.StepFrames(1);
            Assert.Equal("paused", notice.shown);
            // With the time scale at zero, game time stands still, so the message can only run out
            // if the notice counts real time.
            Engine.StepSeconds(SavedDataNotice.ShowSeconds + 0.1f);
            Assert.Null(notice.shown);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion fails.
            Time.timeScale = 1f;
        }
        Assert.True(SavedDataNotice.CanvasOrder > WindowsManager.WindowCanvasOrder);
    }

    [Fact]
    public void AChangeOfSceneWritesWhatAFailedSaveLeftInMemory()
    {
        var files = new BlockedWrites();
        Settings.files = files;
        Settings.Open(dataDir);
        SavedDataNotice.Initialization();
        SceneManager.Register("NoticeTestScene", _ => { });
        Settings.SetString(SaveManager.PlayerConfigSaveKey, "{\"nickName\":\"Mira\",\"skinID\":2}");
        Assert.True(Settings.unsaved);

        // Lifting the block writes nothing by itself; the scene load is what triggers the save.
        files.blocked = false;
        SceneManager.LoadSceneNow("NoticeTestScene");
        Assert.False(Settings.unsaved);
        Assert.Contains("Mira", File.ReadAllText(Path.Combine(dataDir, Settings.FileName)));
        Assert.True(SavedDataNotice.instance is { alive: true }); // it lives through the load
        Engine.StepFrames(1);
        // The failure message is shown first, so its full time has to pass before the "saved
        // again" one gets its turn.
        Engine.StepSeconds(SavedDataNotice.ShowSeconds + 0.1f);
        Assert.True(Log.Contains("Notice shown: Your progress is saved again."));
    }
}
