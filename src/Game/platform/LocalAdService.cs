namespace Wraithwatch.Platform;

using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Our own ad provider. A load fills after <see cref="loadDelay"/> seconds of real time (or never, when the
/// "AdsNeverFill" setting is 1 or WRAITHWATCH_ADS_NEVER_FILL=1 is in the environment: every load then fails).
/// Showing puts an <see cref="AdOverlay"/> over the game: an interstitial whose close button works after
/// <see cref="interstitialCloseDelay"/> seconds, or a rewarded video that counts <see cref="rewardedLength"/>
/// seconds down and ends with the reward. All times are real time, so a paused game does not hold an ad; the
/// service pauses nothing itself. Without a window (<see cref="closesByItself"/>) the interstitial closes as soon
/// as it may, so headless runs follow the same timings.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string NeverFillKey = "AdsNeverFill";
    public const string NeverFillVariable = "WRAITHWATCH_ADS_NEVER_FILL";
    public const string NetworkName = "local";
    public const string InterstitialPlacement = "DefaultInterstitial";
    public const string RewardedPlacement = "DefaultRewardedVideo";

    public const int NotInitializedCode = 508;
    public const int NoFillCode = 509;
    public const int NotReadyCode = 510;
    public const int BusyCode = 520;

    public float loadDelay = 1.5f;
    public float interstitialCloseDelay = 3f;
    public float rewardedLength = 10f;
    public bool closesByItself;
    public AdReward reward = new("Revive", 1);

    public LocalAdService(bool closesByItself = false) => this.closesByItself = closesByItself;

    public string? appKey { get; private set; }
    public IReadOnlyList<AdUnit> units => unitList;
    public bool initialized { get; private set; }
    public bool isInterstitialReady { get; private set; }
    public bool isRewardedAvailable { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>Load requests taken since the service was made (a load asked for while one runs is not counted).</summary>
    public int interstitialLoadRequests { get; private set; }
    public int rewardedLoadRequests { get; private set; }
    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? overlay { get; private set; }

    /// <summary>Whether loads are set to fail, read at each load.</summary>
    public static bool neverFill =>
        Settings.GetInt(NeverFillKey, 0) == 1 || Environment.GetEnvironmentVariable(NeverFillVariable) == "1";

    private readonly List<AdUnit> unitList = new();
    private LocalAdRunner? runner;
    private bool initPending;
    private double clock;
    private double lastRealtime;
    private double? interstitialDue;
    private double? rewardedDue;
    private double shownAt;

    public event Action? InitializationCompleted;
    public event Action<AdInfo>? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdInfo>? InterstitialOpened;
    public event Action<AdInfo>? InterstitialClicked;
    public event Action<AdInfo>? InterstitialShown;
    public event Action<AdError, AdInfo>? InterstitialShowFailed;
    public event Action<AdInfo>? InterstitialClosed;
    public event Action<AdInfo>? RewardedOpened;
    public event Action<AdInfo>? RewardedClosed;
    public event Action<AdInfo>? RewardedAvailable;
    public event Action? RewardedUnavailable;
    public event Action<AdError, AdInfo>? RewardedShowFailed;
    public event Action<AdReward, AdInfo>? Rewarded;
    public event Action<AdReward, AdInfo>? RewardedClicked;

    private static readonly AdInfo interstitialInfo = new(AdUnit.Interstitial, InterstitialPlacement, NetworkName);
    private static readonly AdInfo rewardedInfo = new(AdUnit.RewardedVideo, RewardedPlacement, NetworkName);

    // Start-up ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Takes the key and the units; the completion notice follows in the next frame step. A second start (a
    /// manager made again after the world was reset) keeps the first key and is told it is complete again.
    /// </summary>
    public void Initialize(string appKey, params AdUnit[] units)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Error("Local ads: no app key; the service stays off");
            return;
        }
        if (initialized) Log.Info("Local ads: already initialised");
        else
        {
            this.appKey = appKey;
            unitList.Clear();
            unitList.AddRange(units.Distinct());
        }
        EnsureRunner();
        initPending = true;
    }

    public void ValidateIntegration()
    {
        var missing = Enum.GetValues<AdUnit>().Where(u => !unitList.Contains(u)).ToList();
        Log.Info(missing.Count == 0
            ? $"Local ads: integration valid (app key {appKey}, units {string.Join(", ", unitList)}, never fill {(neverFill ? "on" : "off")})"
            : $"Local ads: units not started: {string.Join(", ", missing)}");
    }

    public void OnApplicationPause(bool isPaused)
    {
        Now();
        this.isPaused = isPaused;
    }

    // Interstitial ------------------------------------------------------------------------------------------

    public void LoadInterstitial()
    {
        if (interstitialDue != null || isInterstitialReady) return;
        interstitialLoadRequests++;
        EnsureRunner();
        interstitialDue = Now() + loadDelay;
    }

    public void ShowInterstitial()
    {
        var error = ShowRefusal(isInterstitialReady, AdUnit.Interstitial);
        if (error != null)
        {
            Engine.Raise(InterstitialShowFailed, error, interstitialInfo);
            return;
        }
        isInterstitialReady = false;
        Open(AdUnit.Interstitial);
        Engine.Raise(InterstitialOpened, interstitialInfo);
        Engine.Raise(InterstitialShown, interstitialInfo);
    }

    // Rewarded video ----------------------------------------------------------------------------------------

    public void LoadRewarded()
    {
        if (rewardedDue != null || isRewardedAvailable) return;
        rewardedLoadRequests++;
        EnsureRunner();
        rewardedDue = Now() + loadDelay;
    }

    public void ShowRewarded()
    {
        var error = ShowRefusal(isRewardedAvailable, AdUnit.RewardedVideo);
        if (error != null)
        {
            Engine.Raise(RewardedShowFailed, error, rewardedInfo);
            return;
        }
        isRewardedAvailable = false;
        Open(AdUnit.RewardedVideo);
        Engine.Raise(RewardedUnavailable);
        Engine.Raise(RewardedOpened, rewardedInfo);
    }

    // The frame ---------------------------------------------------------------------------------------------

    /// <summary>Once a frame from the runner: finishes the start, due loads, and the ad on screen.</summary>
    internal void Tick()
    {
        double now = Now();
        if (initPending)
        {
            initPending = false;
            initialized = true;
            Engine.Raise(InitializationCompleted);
        }
        if (interstitialDue is double i && now >= i - 1e-6)
        {
            interstitialDue = null;
            if (neverFill) NoFill(AdUnit.Interstitial);
            else
            {
                isInterstitialReady = true;
                Engine.Raise(InterstitialReady, interstitialInfo);
            }
        }
        if (rewardedDue is double r && now >= r - 1e-6)
        {
            rewardedDue = null;
            if (neverFill) NoFill(AdUnit.RewardedVideo);
            else
            {
                isRewardedAvailable = true;
                Engine.Raise(RewardedAvailable, rewardedInfo);
            }
        }
        if (overlay != null) TickOverlay(now - shownAt);
    }

    private void TickOverlay(double elapsed)
    {
        var shown = overlay!;
        if (shown.unit == AdUnit.Interstitial)
        {
            bool canClose = elapsed >= interstitialCloseDelay - 1e-6;
            shown.countdownText.text = canClose ? "" : $"Close in {SecondsLeft(interstitialCloseDelay - elapsed)}";
            if (canClose && !shown.closeButton!.interactable)
            {
                shown.closeButton.interactable = true;
                if (closesByItself) CloseInterstitial();
            }
        }
        else
        {
            if (elapsed >= rewardedLength - 1e-6)
            {
                CloseOverlay();
                Engine.Raise(Rewarded, reward, rewardedInfo);
                Engine.Raise(RewardedClosed, rewardedInfo);
                return;
            }
            shown.countdownText.text = $"Reward in {SecondsLeft(rewardedLength - elapsed)}";
        }
    }

    private static int SecondsLeft(double seconds) => Math.Max(1, (int)Math.Ceiling(seconds - 1e-6));

    /// <summary>The close button's press; it only works once the ad may be closed.</summary>
    public void CloseInterstitial()
    {
        if (overlay is not { unit: AdUnit.Interstitial }) return;
        if (Now() - shownAt < interstitialCloseDelay - 1e-6) return;
        CloseOverlay();
        Engine.Raise(InterstitialClosed, interstitialInfo);
    }

    private void ClickAd()
    {
        if (overlay == null) return;
        if (overlay.unit == AdUnit.Interstitial) Engine.Raise(InterstitialClicked, interstitialInfo);
        else Engine.Raise(RewardedClicked, reward, rewardedInfo);
    }

    // Helpers -----------------------------------------------------------------------------------------------

    private AdError? ShowRefusal(bool loaded, AdUnit unit)
    {
        if (!initialized) return new AdError(NotInitializedCode, "Ads are not initialised");
        if (overlay != null) return new AdError(BusyCode, "Another ad is showing");
        if (!loaded) return new AdError(NotReadyCode, $"No {Describe(unit)} is loaded");
        return null;
    }

    private void NoFill(AdUnit unit)
    {
        if (unit == AdUnit.Interstitial) Engine.Raise(InterstitialLoadFailed, new AdError(NoFillCode, "No fill"));
        else
        {
            Log.Info("Local ads: no fill for the rewarded video");
            Engine.Raise(RewardedUnavailable);
        }
    }

    private void Open(AdUnit unit)
    {
        EnsureRunner();
        overlay = AdOverlay.Build(unit, runner!.transform);
        overlay.adButton.onClick.AddListener(ClickAd);
        overlay.closeButton?.onClick.AddListener(CloseInterstitial);
        shownAt = Now();
        TickOverlay(0);
    }

    private void CloseOverlay()
    {
        overlay?.Close();
        overlay = null;
    }

    private static string Describe(AdUnit unit) => unit == AdUnit.Interstitial ? "interstitial" : "rewarded video";

    /// <summary>The service's clock: real time, held while the application is paused.</summary>
    private double Now()
    {
        double real = Time.realtimeAsDouble;
        if (!isPaused) clock += Math.Max(0, real - lastRealtime);
        lastRealtime = real;
        return clock;
    }

    private void EnsureRunner()
    {
        if (runner != null && !runner.destroyed && runner.gameObject.alive) return;
        var go = new GameObject(LocalAdRunner.ObjectName);
        GameObject.DontDestroyOnLoad(go);
        runner = go.AddComponent<LocalAdRunner>();
        runner.service = this;
        lastRealtime = Time.realtimeAsDouble;
    }

    /// <summary>The runner went with the world (an engine reset): what was under way is dropped.</summary>
    internal void RunnerLost(LocalAdRunner lost)
    {
        if (lost != runner) return;
        runner = null;
        interstitialDue = null;
        rewardedDue = null;
        overlay = null;
        initPending = false;
    }

    // A listener that throws must not leave the service half-way through a change.
}
