namespace Wraithwatch.Services;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Platform;

/// <summary>
/// The game's one link to the ad service: starts it once per process with an interstitial and a rewarded
/// video unit, keeps one of each loaded where it can, and answers false instead of failing when there is
/// nothing to show or something is already loaded. It grants no reward itself: callers act on having asked.
/// The first manager to start wins and survives scene loads; later copies remove themselves.
/// </summary>
[ParentModule("Services")]
public sealed class ADsManager : Behaviour
{
    /// <summary>The setting holding the ad service's app key.</summary>
    public const string AppKeyKey = "AdsAppKey";
    public const string DefaultAppKey = "wraithwatch-local";

    public static ADsManager? instance { get; private set; }

    public string appKey = "";

    /// <summary>The service this manager started (the platform's at start).</summary>
    public IAdService? service { get; private set; }

    static ADsManager()
    {
        Engine.ResetHooks += () => instance = null;
    }

    public static bool hasInterstitial => instance?.service?.isInterstitialReady ?? false;
    public static bool hasRewarded => instance?.service?.isRewardedAvailable ?? false;

    protected override void Start()
    {
        if (instance is { alive: true })
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        appKey = Settings.GetString(AppKeyKey, DefaultAppKey);
        service = Platform.ads;
        service.InitializationCompleted += SDKInitializationCompleted;
        service.Initialize(appKey, AdUnit.Interstitial, AdUnit.RewardedVideo);
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (service != null)
        {
            service.InitializationCompleted -= SDKInitializationCompleted;
            Unsubscribe(service);
        }
        if (instance == this) instance = null;
    }

    // Operations --------------------------------------------------------------------------------------------

    public bool TryLoadInterstitial()
    {
        if (service == null || service.isInterstitialReady) return false;
        service.LoadInterstitial();
        return true;
    }

    public bool TryLoadRewarded()
    {
        if (service == null || service.isRewardedAvailable) return false;
        service.LoadRewarded();
        return true;
    }

    public bool ShowInterstitial()
    {
        if (service == null || !service.isInterstitialReady) return false;
        service.ShowInterstitial();
        return true;
    }

    public bool ShowRewarded()
    {
        if (service == null || !service.isRewardedAvailable) return false;
        service.ShowRewarded();
        return true;
    }

    /// <summary>The host tells of the game losing (true) or regaining the foreground; the service hears it.</summary>
    public void OnApplicationPause(bool isPaused) => service?.OnApplicationPause(isPaused);

    // Start-up ----------------------------------------------------------------------------------------------

    private void SDKInitializationCompleted()
    {
        var s = service!;
        s.InterstitialReady -= InterstitialReadyEvent;
        s.InterstitialReady += InterstitialReadyEvent;
        s.InterstitialLoadFailed -= InterstitialLoadFailedEvent;
        s.InterstitialLoadFailed += InterstitialLoadFailedEvent;
        s.InterstitialOpened -= InterstitialOpenedEvent;
        s.InterstitialOpened += InterstitialOpenedEvent;
        s.InterstitialClicked -= InterstitialClickedEvent;
        s.InterstitialClicked += InterstitialClickedEvent;
        s.InterstitialShown -= InterstitialShownEvent;
        s.InterstitialShown += InterstitialShownEvent;
        s.InterstitialShowFailed -= InterstitialShowFailedEvent;
        s.InterstitialShowFailed += InterstitialShowFailedEvent;
        s.InterstitialClosed -= InterstitialClosedEvent;
        s.InterstitialClosed += InterstitialClosedEvent;

        TryLoadInterstitial();
        s.ValidateIntegration();

        s.RewardedOpened -= RewardedVideoOnAdOpenedEvent;
        s.RewardedOpened += RewardedVideoOnAdOpenedEvent;
        s.RewardedClosed -= RewardedVideoOnAdClosedEvent;
        s.RewardedClosed += RewardedVideoOnAdClosedEvent;
        s.RewardedAvailable -= RewardedVideoOnAdAvailable;
        s.RewardedAvailable += RewardedVideoOnAdAvailable;
        s.RewardedUnavailable -= RewardedVideoOnAdUnavailable;
        s.RewardedUnavailable += RewardedVideoOnAdUnavailable;
        s.RewardedShowFailed -= RewardedVideoOnAdShowFailedEvent;
        s.RewardedShowFailed += RewardedVideoOnAdShowFailedEvent;
        s.Rewarded -= RewardedVideoOnAdRewardedEvent;
        s.Rewarded += RewardedVideoOnAdRewardedEvent;
        s.RewardedClicked -= RewardedVideoOnAdClickedEvent;
        s.RewardedClicked += RewardedVideoOnAdClickedEvent;

        Log.Info("ADs: initialised");
    }

    private void Unsubscribe(IAdService s)
    {
        s.InterstitialReady -= InterstitialReadyEvent;
        s.InterstitialLoadFailed -= InterstitialLoadFailedEvent;
        s.InterstitialOpened -= InterstitialOpenedEvent;
        s.InterstitialClicked -= InterstitialClickedEvent;
        s.InterstitialShown -= InterstitialShownEvent;
        s.InterstitialShowFailed -= InterstitialShowFailedEvent;
        s.InterstitialClosed -= InterstitialClosedEvent;
        s.RewardedOpened -= RewardedVideoOnAdOpenedEvent;
        s.RewardedClosed -= RewardedVideoOnAdClosedEvent;
        s.RewardedAvailable -= RewardedVideoOnAdAvailable;
        s.RewardedUnavailable -= RewardedVideoOnAdUnavailable;
        s.RewardedShowFailed -= RewardedVideoOnAdShowFailedEvent;
        s.Rewarded -= RewardedVideoOnAdRewardedEvent;
        s.RewardedClicked -= RewardedVideoOnAdClickedEvent;
    }

    // Interstitial notices ----------------------------------------------------------------------------------

    private void InterstitialReadyEvent(AdInfo info) => Log.Info($"ADs: interstitial ready ({info})");

    private void InterstitialLoadFailedEvent(AdError error) => Log.Error($"ADs: interstitial load failed ({error})");

    private void InterstitialOpenedEvent(AdInfo info) => Log.Info($"ADs: interstitial opened ({info})");

    private void InterstitialClickedEvent(AdInfo info) => Log.Info($"ADs: interstitial clicked ({info})");

    private void InterstitialShownEvent(AdInfo info) => Log.Info($"ADs: interstitial shown ({info})");

    private void InterstitialShowFailedEvent(AdError error, AdInfo info)
    {
        Log.Error($"ADs: interstitial show failed ({error}; {info})");
        TryLoadInterstitial();
    }

    private void InterstitialClosedEvent(AdInfo info)
    {
        Log.Info($"ADs: interstitial closed ({info})");
        TryLoadInterstitial();
    }

    // Rewarded video notices --------------------------------------------------------------------------------

    private void RewardedVideoOnAdOpenedEvent(AdInfo info) => Log.Info($"ADs: rewarded video opened ({info})");

    private void RewardedVideoOnAdClosedEvent(AdInfo info)
    {
        Log.Info($"ADs: rewarded video closed ({info})");
        TryLoadRewarded();
    }

    private void RewardedVideoOnAdAvailable(AdInfo info) => Log.Info($"ADs: rewarded video available ({info})");

    // Deliberately silent: the service reports this often and it means nothing to the game.
    private void RewardedVideoOnAdUnavailable() { }

    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo info) => Log.Error($"ADs: rewarded video show failed ({error}; {info})");

    private void RewardedVideoOnAdRewardedEvent(AdReward reward, AdInfo info) => Log.Info($"ADs: rewarded video rewarded {reward} ({info})");

    private void RewardedVideoOnAdClickedEvent(AdReward reward, AdInfo info) => Log.Info($"ADs: rewarded video clicked ({info})");
}
