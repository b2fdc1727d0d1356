/*
 * Pins the loader's timetable to the frame: when the load screen appears, when the scene changes,
 * when an ad is shown and when the arrival is announced. The constructor registers two small
 * scenes, starts the loader and records the frame and the real time of each load and announcement.
 * Tests then ask for a load, step the engine until a condition holds or a frame limit runs out,
 * and compare the records. The two clocks serve different rules: finishing steps are counted in
 * frames, while the waits run on real time even when the game is paused.
 */
namespace Wraithwatch.Game.Tests.Menus;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch;

/// <summary>The loader's road: load screen, one second, the scene, the optional ad wait, the announcement, the fade.</summary>
public class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second, used to turn frame counts into seconds and as slack in the time
    /// ranges.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly List<string> trace = new();
    private readonly Action<string, string> onTrace;
    /// <summary>
    /// Here and below -1 means that it has not happened yet; frame and time are overwritten by each
    /// later event, so they describe the latest one.
    /// </summary>
    private int announcedFrame = -1;
    private double announcedAt = -1;
    private int announcements;
    private int loadedFrame = -1;
    private double loadedAt = -1;

    public SceneLoaderTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        LoadScreenContent.Register();
        SceneManager.Register("LoaderA", _ => new GameObject("A"));
        SceneManager.Register("LoaderB", _ => new GameObject("B"));
        SceneLoader.Initialization();
        // Subscribed once the loader exists; the count goes up once for each arrival that has run
        // its finishing steps.
        SceneLoader.OnSceneLoaded += () =>
        {
            announcements++;
            announcedFrame = Time.frameCount;
            announcedAt = Time.realtimeAsDouble;
        };
        // The engine's own event marks the moment of the load, from which the frame distances to
        // the ad and the announcement are measured.
        SceneManager.SceneLoaded += _ =>
        {
            loadedFrame = Time.frameCount;
            loadedAt = Time.realtimeAsDouble;
        };
        // Only "event" and "scene" entries are kept, enough to show that the load screen is traced
        // before the new scene.
        onTrace = (kind, detail) => { if (kind is "event" or "scene") trace.Add($"{kind} {detail}"); };
        Trace.OnEvent += onTrace;
    }

    public void Dispose()
    {
        // The trace event and the time scale are static, and one test leaves the game paused, so
        // both are put back here.
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    private static LocalAdService StartAds(bool neverFill, float loadDelay = 1.5f)
    {
        // Stored before the service is made, so the service finds the setting from its start.
        if (neverFill) Settings.SetInt(LocalAdService.NeverFillKey, 1);
        var ads = new LocalAdService(closesByItself: true) { loadDelay = loadDelay };
        // The service must be in place before the manager is added, since the manager starts it
        // within the next frames.
        Platform.ads = ads;
        var manager = new GameObject("[ADsManager]").AddComponent<ADsManager>();
        Assert.True(Engine.StepUntil(() => Log.Contains("ADs: initialised"), 3));
        Assert.Same(manager, ADsManager.instance);
        return ads;
    }

    [Fact]
    public void TheFirstSceneRunsTheFinishingStepsWithoutALoadScreen()
    {
        SceneManager.LoadSceneNow("LoaderA");
        int loaded = Time.frameCount;
        Engine.StepFrames(4);
        // Four frames bring no announcement and the fifth does, which fixes the delay from both
        // sides.
        Assert.Equal(0, announcements);
        Engine.StepFrames(1);
        Assert.Equal(1, announcements);
        Assert.Equal(loaded + 5, announcedFrame);
        Assert.Null(LoadScreen.Find());
        Assert.Equal("LoaderA", SceneManager.activeScene.name);
    }

    [Fact]
    public void ALoadWithoutAnAdChangesTheSceneAfterASecondAndFadesOutFiveFramesLater()
    {
        SceneManager.LoadSceneNow("LoaderA");
        Engine.StepFrames(10);
        // Ten frames are more than the five that LoaderA's own arrival needs; its announcement is
        // cleared so that only LoaderB's is counted.
        announcements = 0;
        double asked = Time.realtimeAsDouble;
        SceneLoader.LoadScene("LoaderB", false);
        Assert.False(SceneLoader.instance!.mustBeAD);

        Engine.StepFrames(1);
        var screen = LoadScreen.Find();
        Assert.NotNull(screen);
        Assert.Equal(0f, screen.alpha);
        Assert.True(Engine.StepUntil(() => screen.alpha >= 1f, 60));
        // The screen is already opaque while the old scene is still active, so the change happens
        // out of sight.
        Assert.Equal("LoaderA", SceneManager.activeScene.name);

        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == "LoaderB", 90));
        // One frame, then a second of real time.
        Assert.InRange(loadedAt - asked, 1.0 + Dt - 1e-6, 1.0 + 2 * Dt + 1e-6);
        Assert.Equal(new[] { "event Load_screen", "scene LoaderB" }, trace.Where(t => !t.StartsWith("scene LoaderA")));
        Assert.Same(screen, LoadScreen.Find()); // it survives the load

        Assert.True(Engine.StepUntil(() => announcements == 1, 20));
        Assert.Equal(loadedFrame + 5, announcedFrame);
        Assert.True(screen.isHiding);
        Assert.True(Engine.StepUntil(() => screen.destroyed, 60));
        // The fade-out begins at the announcement and takes about half a second.
        Assert.InRange(Time.realtimeAsDouble - announcedAt, 0.45, 0.6);
        Assert.Null(LoadScreen.Find());
        Assert.Equal(1, announcements);
    }

    [Fact]
    public void AnArrivalThatMustBeCoveredShowsAReadyInterstitialThreeFramesAfterTheLoad()
    {
        var ads = StartAds(neverFill: false);
        int shownFrame = -1;
        ads.InterstitialShown += _ => shownFrame = Time.frameCount;
        // The default load delay is 1.5 s, or 90 frames, so 200 frames are ample for the ad to be
        // ready before the load is asked for.
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));

        SceneLoader.LoadScene("LoaderB", true);
        Assert.True(Engine.StepUntil(() => loadedFrame > 0 && SceneManager.activeScene.name == "LoaderB", 120));
        Assert.True(Engine.StepUntil(() => announcements == 1, 30));
        Assert.True(loadedFrame + 3 == shownFrame, $"loaded {loadedFrame} shown {shownFrame} announced {announcedFrame}");
        // Three frames to the ad and two more to the announcement make five, the same as an
        // arrival without an ad.
        Assert.Equal(shownFrame + 2, announcedFrame);
        // The request for an ad is used up by this arrival and does not carry over to the next.
        Assert.False(SceneLoader.instance!.adsFlag);
    }

    [Theory]
    [InlineData(true)]  // the service never fills
    [InlineData(false)] // no ad manager at all
    public void WithNoAdEverReadyTheArrivalWaitsTenSecondsOfRealTime(bool withService)
    {
        if (withService) StartAds(neverFill: true);
        SceneLoader.LoadScene("LoaderB", true);
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == "LoaderB", 120));
        // A paused game does not hold the wait: it is real time.
        Time.timeScale = 0f;
        // The wait starts three frames after the load, at the point where a ready ad would have
        // been shown.
        double waitFrom = loadedAt + 3 * Dt;
        // 660 frames are 11 s, just over the ten-second limit.
        Assert.True(Engine.StepUntil(() => announcements == 1, 11 * 60));
        // Two frames follow the wait before the announcement, as they do after an ad, and a third
        // is allowed for overshoot.
        Assert.InRange(announcedAt - waitFrom, SceneLoader.AdWaitLimit + 2 * Dt - 1e-6, SceneLoader.AdWaitLimit + 3 * Dt + 1e-6);
        Assert.False(Log.Contains("ADs: interstitial shown"));
        Assert.True(Engine.StepUntil(() => LoadScreen.Find() == null, 60));
    }

    [Fact]
    public void AnInterstitialThatFillsDuringTheWaitIsShownAtOnce()
    {
        // Four seconds is longer than the one-second wait before the scene, so the ad is not ready
        // on arrival, yet it comes long before the limit.
        StartAds(neverFill: false, loadDelay: 4f);
        SceneLoader.LoadScene("LoaderB", true);
        Assert.True(Engine.StepUntil(() => announcements == 1, 12 * 60));
        Assert.True(Log.Contains("ADs: interstitial shown"));
        // Loads were asked for at the manager's start: ready about 4 s in, well before the cap.
        Assert.InRange(announcedAt, 4.0, 4.5);
    }

    [Fact]
    public void TheLastRequestDecidesTheAdOfAnArrivalAndALaterLoadIsNotCutShort()
    {
        SceneManager.LoadSceneNow("LoaderA");
        // This asks for an ad while LoaderA's first arrival is still running its five finishing
        // frames.
        SceneLoader.LoadScene("LoaderB", true);
        Engine.StepFrames(1);
        // The first arrival's finishing routine reads the flag three frames after its load: the later request wins.
        SceneLoader.LoadScene("LoaderA", false);
        // 30 frames are half a second: had the ad been waited for, with no manager here, the
        // announcement would come ten seconds later.
        Assert.True(Engine.StepUntil(() => announcements == 1, 30));
        Assert.Equal("LoaderA", SceneManager.activeScene.name);
        // The pending load was kept alive through that arrival's clean-up and still loads.
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == "LoaderB", 90));
        Assert.True(Engine.StepUntil(() => announcements == 2, 30));
        Assert.True(Engine.StepUntil(() => LoadScreen.Find() == null, 60));
        // Each of the two requests traces its own load screen, though they overlap.
        Assert.Equal(2, trace.Count(t => t == "event Load_screen"));
    }

    [Fact]
    public void StartUpMakesOneLoaderThatSurvivesLoads()
    {
        var first = SceneLoader.instance;
        SceneLoader.Initialization();
        // A second start-up call must keep the first loader; another one would run the finishing
        // steps twice.
        Assert.Same(first, SceneLoader.instance);
        SceneManager.LoadSceneNow("LoaderA");
        SceneManager.LoadSceneNow("LoaderB");
        Assert.True(first!.alive);
        // The lookup by name shows that the surviving instance is also the object found in the
        // scene.
        Assert.Same(first, GameObject.Find(SceneLoader.ObjectName)!.GetComponent<SceneLoader>());
        Assert.Equal(6, SceneLoader.sceneNames.Count);
        Assert.Contains("Velmor_Map_3", SceneLoader.sceneNames);
    }

    [Fact]
    public void TheStartUpMakesTheLoaderBeforeTheFirstSceneWhoseArrivalItFinishes()
    {
        // The constructor has already started a loader, so the engine is reset to let Boot make
        // its own; the null check below proves that it is gone.
        Engine.Reset();
        Settings.UseMemory();
        Assert.Null(SceneLoader.instance);
        // The random name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "ww-loader-" + Guid.NewGuid().ToString("N"));
        try
        {
            Boot.Prepare(folder, seed: null, headless: true);
            Assert.NotNull(SceneLoader.instance);
            int announced = 0;
            SceneLoader.OnSceneLoaded += () => announced++;
            SceneManager.LoadSceneNow("LoaderA");
            Engine.StepFrames(5);
            Assert.Equal(1, announced);
            Assert.Null(LoadScreen.Find());
        }
        finally
        {
            // The log is closed and the settings go back to memory before the delete, since a file
            // still open in the folder can make it fail.
            Log.CloseFile();
            Settings.UseMemory();
            Directory.Delete(folder, recursive: true);
        }
    }
}
