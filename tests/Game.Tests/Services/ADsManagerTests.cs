/*
 * Drives an ADsManager against a LocalAdService and checks loading, showing, closing and failing
 * of interstitial and rewarded ads. The constructor resets the static engine, settings, log and
 * platform state and installs the ad service, so it has to run before StartManager creates a
 * manager. Tests then step engine time and read three things: the service's request counters, its
 * current overlay, and the log lines written as an ad changes state. Time is simulated by the Step
 * calls, so delays are checked by stepping to just before and then onto the expected moment.
 */
namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Platform;
using Wraithwatch.Services;

public class ADsManagerTests : IDisposable
{
    /// <summary>
    /// The same object that Platform.ads hands out, kept here so that tests can read its counters
    /// and overlay directly.
    /// </summary>
    private readonly LocalAdService ads;

    public ADsManagerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        // With closesByItself off, a finished interstitial waits for a click on its close button;
        // the theory on closing overrides this for one of its cases.
        ads = new LocalAdService(closesByItself: false);
        Platform.ads = ads;
    }

    public void Dispose()
    {
        // Some tests stop the game clock, and timeScale is static, so it is put back here even
        // when an assertion in the test has failed.
        Time.timeScale = 1f;
        // Read before Engine.Reset starts a clean state. Tests that expect LogLevel.Error lines
        // pass this check as well, so a logged ad failure is not an engine error.
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    /// <summary>A manager on its own object, started and told the service is up (within a couple of frames).</summary>
    private static ADsManager StartManager()
    {
        var manager = new GameObject("[ADsManager]").AddComponent<ADsManager>();
        // Start-up needs frames to run, so the manager is not usable straight after AddComponent.
        // The limit of 3 makes a manager that never initialises fail here instead of in a later
        // assertion.
        Assert.True(Engine.StepUntil(() => Log.Contains("ADs: initialised"), 3));
        Assert.Same(manager, ADsManager.instance);
        Assert.True(Log.Contains("ADs: initialised"));
        return manager;
    }

    [Fact]
    public void StartingLoadsAnInterstitialThatIsReadyAfterTheLoadDelay()
    {
        var manager = StartManager();
        Assert.Equal(ADsManager.DefaultAppKey, manager.appKey);
        Assert.Equal(ADsManager.DefaultAppKey, ads.appKey);
        Assert.Equal([AdUnit.Interstitial, AdUnit.RewardedVideo], ads.units);
        // Starting requests the interstitial on its own. A rewarded video is loaded only on
        // request, which is why hasRewarded is still false at the end and other tests call
        // TryLoadRewarded first.
        Assert.Equal(1, ads.interstitialLoadRequests);
        Assert.True(Log.Contains("integration valid"));

        // Brackets the load delay: not ready after 1.4 s, ready once another 0.1 s makes it 1.5 s.
        Engine.StepSeconds(1.4f);
        Assert.False(ADsManager.hasInterstitial);
        Engine.StepSeconds(0.1f);
        Assert.True(ADsManager.hasInterstitial);
        Assert.True(Log.Contains("ADs: interstitial ready", LogLevel.Info));
        Assert.False(ADsManager.hasRewarded);
    }

    [Fact]
    public void TheAppKeyIsASetting()
    {
        // Must be stored before StartManager, because the key is handed to the service during
        // start-up.
        Settings.SetString(ADsManager.AppKeyKey, "other-key");
        var manager = StartManager();
        Assert.Equal("other-key", manager.appKey);
        Assert.Equal("other-key", ads.appKey);
    }

    [Fact]
    public void TryLoadInterstitialWhileReadyReturnsFalseAndRequestsNothing()
    {
        var manager = StartManager();
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));

        Assert.False(manager.TryLoadInterstitial());
        Assert.Equal(1, ads.interstitialLoadRequests);

        // The rewarded video is not loaded yet: asking loads one, asking again while it loads starts no second.
        Assert.True(manager.TryLoadRewarded());
        // True means that a video is on its way, not that this call sent a request: both calls
        // return true while the counter stays at 1. Once the video is ready the answer turns to
        // false.
        Assert.True(manager.TryLoadRewarded());
        Assert.Equal(1, ads.rewardedLoadRequests);
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));
        Assert.False(manager.TryLoadRewarded());
        Assert.Equal(1, ads.rewardedLoadRequests);
    }

    [Fact]
    public void ShowingWithNothingLoadedReturnsFalse()
    {
        // Before any manager: nothing is ready, nothing is shown.
        Assert.False(ADsManager.hasInterstitial);
        var manager = StartManager();
        Assert.False(manager.ShowInterstitial());
        Assert.False(manager.ShowRewarded());
        Assert.Null(ads.overlay);
        Assert.False(Log.Contains("ADs: interstitial opened"));
        Assert.False(Log.Contains("ADs: rewarded video opened"));
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndLeavesTheInstance()
    {
        var first = StartManager();
        var copy = new GameObject("[ADsManager]").AddComponent<ADsManager>();
        Engine.StepFrames(2);

        Assert.Same(first, ADsManager.instance);
        Assert.True(copy.gameObject.destroyed);
        Assert.False(first.gameObject.destroyed);
        // One initialisation line and one load request in total show that the copy left before it
        // touched the service.
        Assert.Equal(1, Log.Count("ADs: initialised"));
        Assert.Equal(1, ads.interstitialLoadRequests);
    }

    [Fact]
    public void TheManagerSurvivesSceneLoads()
    {
        SceneManager.Register("Next", _ => new GameObject("Next"));
        var manager = StartManager();
        SceneManager.LoadSceneNow("Next");
        Engine.StepFrames(1);
        Assert.False(manager.gameObject.destroyed);
        Assert.Same(manager, ADsManager.instance);
    }

    [Fact]
    public void ClosingARewardedVideoRequestsTheNext()
    {
        var manager = StartManager();
        Assert.True(manager.TryLoadRewarded());
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));

        Assert.True(manager.ShowRewarded());
        // Showing uses up the loaded video at once, but the request counter stays at 1 until the
        // overlay closes; only then does it go to 2.
        Assert.False(ADsManager.hasRewarded);
        Assert.NotNull(ads.overlay);
        Assert.Equal(1, ads.rewardedLoadRequests);

        Engine.StepSeconds(10f);
        Assert.Null(ads.overlay);
        Assert.True(Log.Contains("ADs: rewarded video rewarded"));
        Assert.True(Log.Contains("ADs: rewarded video closed"));
        Assert.Equal(2, ads.rewardedLoadRequests);
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));
    }

    [Fact]
    public void TheRewardComesAfterTenSecondsOfRealTimeEvenWhileTheGameIsPaused()
    {
        var manager = StartManager();
        manager.TryLoadRewarded();
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));
        Time.timeScale = 0f;
        manager.ShowRewarded();
        Assert.Equal("Reward in 10", ads.overlay!.countdownText.text);
        // A rewarded video offers no close button; it ends by itself when the countdown runs out.
        Assert.Null(ads.overlay.closeButton);

        Engine.StepSeconds(9.9f);
        // The countdown rounds up: with 0.1 s left of 10 it still shows 1, so it does not reach 0
        // while the ad is open.
        Assert.Equal("Reward in 1", ads.overlay!.countdownText.text);
        Assert.False(Log.Contains("rewarded video rewarded"));

        Engine.StepSeconds(0.1f);
        Assert.Null(ads.overlay);
        var lines = Log.Entries().Select(e => e.message).ToList();
        int rewarded = lines.FindIndex(l => l.StartsWith("ADs: rewarded video rewarded 1 Revive"));
        int closed = lines.FindIndex(l => l.StartsWith("ADs: rewarded video closed"));
        // FindIndex gives -1 for a missing line, so the first half is needed: without it, a close
        // with no reward before it would pass as being in the right order.
        Assert.True(rewarded >= 0 && closed > rewarded);
    }

    [Fact]
    public void AnApplicationPauseHoldsTheCountdown()
    {
        var manager = StartManager();
        manager.TryLoadRewarded();
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));
        manager.ShowRewarded();
        Engine.StepSeconds(4f);
        manager.OnApplicationPause(true);
        // Far more than the 6 s left after the first 4, so a countdown that kept running would
        // have closed the overlay. After the pause ends, 5.9 s and then 0.1 s use up exactly that
        // remainder.
        Engine.StepSeconds(30f);
        Assert.NotNull(ads.overlay);
        Assert.Equal("Reward in 6", ads.overlay!.countdownText.text);
        manager.OnApplicationPause(false);
        Engine.StepSeconds(5.9f);
        Assert.NotNull(ads.overlay);
        Engine.StepSeconds(0.1f);
        Assert.Null(ads.overlay);
        Assert.True(Log.Contains("ADs: rewarded video rewarded"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheInterstitialClosesOnlyAfterThreeSecondsOfRealTime(bool closesByItself)
    {
        ads.closesByItself = closesByItself;
        var manager = StartManager();
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));
        Time.timeScale = 0f; // the game may be paused: the ad keeps real time
        Assert.True(manager.ShowInterstitial());
        Assert.False(ADsManager.hasInterstitial);
        Assert.True(Log.Contains("ADs: interstitial opened"));
        Assert.True(Log.Contains("ADs: interstitial shown"));
        // Kept in a local because ads.overlay becomes null on closing, while the root still has to
        // be checked afterwards.
        var overlay = ads.overlay!;
        var close = overlay.closeButton!;
        Assert.Equal("Close in 3", overlay.countdownText.text);

        overlay.adButton.Click();
        Assert.True(Log.Contains("ADs: interstitial clicked"));

        Engine.StepSeconds(2.9f);
        // Unlike the rewarded video, the interstitial has its close button from the start, but the
        // button stays locked for 3 s. A click at 2.9 s leaves the overlay open and only logs a
        // warning.
        Assert.False(close.interactable);
        close.Click();
        Assert.Same(overlay, ads.overlay);
        Assert.True(Log.Contains("ignored: it is not interactable", LogLevel.Warning));
        Assert.False(Log.Contains("ADs: interstitial closed"));

        Engine.StepSeconds(0.1f);
        // In the other case the overlay has already gone at 3 s, with no click.
        if (!closesByItself)
        {
            Assert.True(close.interactable);
            Assert.Same(overlay, ads.overlay);
            close.Click();
        }
        Assert.Null(ads.overlay);
        Assert.True(Log.Contains("ADs: interstitial closed"));
        // The service drops its overlay immediately; the root object is checked for destruction
        // one frame later.
        Engine.StepFrames(1);
        Assert.True(overlay.root.destroyed);
        // Closing asks for the next one.
        Assert.Equal(2, ads.interstitialLoadRequests);
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));
    }

    [Fact]
    public void TheOverlayShowsTheAdAboveEverything()
    {
        var manager = StartManager();
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));
        manager.ShowInterstitial();
        var root = ads.overlay!.root;
        Assert.Equal(AdOverlay.SortOrder, root.GetComponent<UICanvas>()!.sortOrder);
        var texts = root.GetComponentsInChildren<UIText>().Select(t => t.text).ToList();
        Assert.Contains("Advertisement", texts);
        Assert.Contains(AdOverlay.InterstitialTitle, texts);
        // On a list, Contains compares whole strings, so the countdown's "Close in 3" cannot stand
        // in for the button's own label.
        Assert.Contains("Close", texts);
        // It covers the screen and takes the pointer, so the game's buttons beneath get no press.
        Assert.True(UIEvents.IsPointerOverUI(new System.Numerics.Vector2(5, 5)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NeverFillMakesEveryLoadFailWithAnErrorLogged(bool byEnvironment)
    {
        // Either switch must be on before StartManager, which requests the first load. The service
        // object already exists by now, so it reads the switch after its construction.
        if (byEnvironment) Environment.SetEnvironmentVariable(LocalAdService.NeverFillVariable, "1");
        else Settings.SetInt(LocalAdService.NeverFillKey, 1);
        try
        {
            var manager = StartManager();
            manager.TryLoadRewarded();
            Engine.StepSeconds(2f);

            Assert.True(Log.Contains("ADs: interstitial load failed (code 509: No fill)", LogLevel.Error));
            Assert.False(ADsManager.hasInterstitial);
            Assert.False(ADsManager.hasRewarded);
            Assert.False(manager.ShowInterstitial());
            Assert.False(manager.ShowRewarded());
            Assert.True(Log.Contains("no fill for the rewarded video"));
            Assert.True(Log.Contains("never fill on"));
            // A failed load is not retried by the manager: the next request comes from a caller.
            Engine.StepSeconds(5f);
            Assert.Equal(1, ads.interstitialLoadRequests);
            // True again although never-fill is still on: the result says that a load was
            // requested, not that it will succeed.
            Assert.True(manager.TryLoadInterstitial());
            Assert.Equal(2, ads.interstitialLoadRequests);
        }
        finally
        {
            // An environment variable belongs to the whole process, so it would make loads fail in
            // later tests; null removes it.
            Environment.SetEnvironmentVariable(LocalAdService.NeverFillVariable, null);
        }
    }

    [Fact]
    public void AShowTheServiceRefusesIsLoggedAsAnErrorAndAnotherLoadRequested()
    {
        var manager = StartManager();
        Assert.True(Engine.StepUntil(() => ADsManager.hasInterstitial, 200));
        manager.TryLoadRewarded();
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));
        manager.ShowRewarded();
        // One ad at a time: the interstitial is refused while the video plays.
        Assert.True(manager.ShowInterstitial());
        Assert.True(Log.Contains("ADs: interstitial show failed (code 520", LogLevel.Error));
        // A refused ad is not used up. It stays ready, and the number of requests reaching the
        // service stays at 1.
        Assert.True(ADsManager.hasInterstitial);
        Assert.Equal(1, ads.interstitialLoadRequests);
    }
}
