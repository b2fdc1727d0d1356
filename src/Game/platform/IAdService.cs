namespace Wraithwatch.Platform;
/// <summary>
/// The ad service: started once with an app key and its units, it loads and shows interstitials and rewarded
/// videos and reports what happens through the notices below. Notices arrive on the main thread.
/// </summary>
public interface IAdService
{
    void Initialize(string appKey, params AdUnit[] units);

    void LoadInterstitial();
    void ShowInterstitial();
    bool isInterstitialReady { get; }

    void LoadRewarded();
    void ShowRewarded();
    bool isRewardedAvailable { get; }

    /// <summary>A diagnostic of the set-up, written to the log.</summary>
    void ValidateIntegration();

    /// <summary>The game lost or regained the foreground.</summary>
    void OnApplicationPause(bool isPaused);

    event Action? InitializationCompleted;

    event Action<AdInfo>? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<AdInfo>? InterstitialOpened;
    event Action<AdInfo>? InterstitialClicked;
    event Action<AdInfo>? InterstitialShown;
    event Action<AdError, AdInfo>? InterstitialShowFailed;
    event Action<AdInfo>? InterstitialClosed;

    event Action<AdInfo>? RewardedOpened;
    event Action<AdInfo>? RewardedClosed;
    event Action<AdInfo>? RewardedAvailable;
    event Action? RewardedUnavailable;
    event Action<AdError, AdInfo>? RewardedShowFailed;
    event Action<AdReward, AdInfo>? Rewarded;
    event Action<AdReward, AdInfo>? RewardedClicked;
}
