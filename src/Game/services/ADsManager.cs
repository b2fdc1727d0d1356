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
        Listen(s, InterstitialListeners());
        TryLoadInterstitial();
        s.ValidateIntegration();
        Listen(s, RewardedListeners());
        Log.Info("ADs: initialised");
    }

    // Each notice the manager hears, with how to start and stop hearing it.
    private (Action<IAdService> add, Action<IAdService> remove)[] InterstitialListeners() =>
    [
        (s => s.InterstitialReady += InterstitialReadyEvent, s => s.InterstitialReady -= InterstitialReadyEvent),
        (s => s.InterstitialLoadFailed += InterstitialLoadFailedEvent, s => s.InterstitialLoadFailed -= InterstitialLoadFailedEvent),
        (s => s.InterstitialOpened += InterstitialOpenedEvent, s => s.InterstitialOpened -= InterstitialOpenedEvent),
        (s => s.InterstitialClicked += InterstitialClickedEvent, s => s.InterstitialClicked -= InterstitialClickedEvent),
        (s => s.InterstitialShown += InterstitialShownEvent, s => s.InterstitialShown -= InterstitialShownEvent),
        (s => s.InterstitialShowFailed += InterstitialShowFailedEvent, s => s.InterstitialShowFailed -= InterstitialShowFailedEvent),
        (s => s.InterstitialClosed += InterstitialClosedEvent, s => s.InterstitialClosed -= InterstitialClosedEvent),
    ];

    private (Action<IAdService> add, Action<IAdService> remove)[] RewardedListeners() =>
    [
        (s => s.RewardedOpened += RewardedVideoOnAdOpenedEvent, s => s.RewardedOpened -= RewardedVideoOnAdOpenedEvent),
        (s => s.RewardedClosed += RewardedVideoOnAdClosedEvent, s => s.RewardedClosed -= RewardedVideoOnAdClosedEvent),
        (s => s.RewardedAvailable += RewardedVideoOnAdAvailable, s => s.RewardedAvailable -= RewardedVideoOnAdAvailable),
        (s => s.RewardedUnavailable += RewardedVideoOnAdUnavailable, s => s.RewardedUnavailable -= RewardedVideoOnAdUnavailable),
        (s => s.RewardedShowFailed += RewardedVideoOnAdShowFailedEvent, s => s.RewardedShowFailed -= RewardedVideoOnAdShowFailedEvent),
        (s => s.Rewarded += RewardedVideoOnAdRewardedEvent, s => s.Rewarded -= RewardedVideoOnAdRewardedEvent),
        (s => s.RewardedClicked += RewardedVideoOnAdClickedEvent, s => s.RewardedClicked -= RewardedVideoOnAdClickedEvent),
    ];

    /// <summary>Subscribes once: a second initialisation notice must not double every handler.</summary>
    private static void Listen(IAdService s, (Action<IAdService> add, Action<IAdService> remove)[] listeners)
    {
        foreach (var (add, remove) in listeners)
        {
            remove(s);
            add(s);
        }
    }

    private void Unsubscribe(IAdService s)
    {
        foreach (var (_, remove) in InterstitialListeners().Concat(RewardedListeners())) remove(s);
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
