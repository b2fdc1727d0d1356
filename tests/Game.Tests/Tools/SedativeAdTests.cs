/*
 * Runs a real ad manager over a local ad service and follows the rewarded video from its request
 * to its closing. The constructor installs the service, starts the manager and waits for its log
 * line before any sedative exists, so that later requests can be traced to the sedative. Each test
 * then loads a world with a locked or an unlocked bottle and reads the service's request count and
 * overlay.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>The locked sedative's ad, with the game's ad manager running as it does after the title.</summary>
public class SedativeAdTests : IDisposable
{
    private readonly ToolWorld world = new();
    private readonly LocalAdService ads = new(closesByItself: false);
    private Sedative locked = null!;

    public SedativeAdTests()
    {
        // Set before the manager is added, so that the manager starts up with this service and its
        // requests are counted here.
        Platform.ads = ads;
        new GameObject("[ADs Manager]").AddComponent<ADsManager>();
        Assert.True(Engine.StepUntil(() => Log.Contains("ADs: initialised"), 3));
        // The title's interstitial took the one ad it had; no rewarded video was asked for there.
        Assert.Equal(0, ads.rewardedLoadRequests);
    }

    public void Dispose()
    {
        // Checked after each test in the class, so an error logged by the engine fails a test
        // whose own assertions passed.
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
        Platform.UseHeadless();
    }

    private void LoadWithLockedSedative() =>
        world.Load(w => locked = ToolModels.BuildSedative(null, new Vector3(-0.5f, 0.8f, 1f), locked: true));

    [Fact]
    public void TakingTheLockedSedativeShowsTheRewardedVideo()
    {
        LoadWithLockedSedative();
        Assert.Equal(1, ads.rewardedLoadRequests);
        // The video takes some frames to load, and taking the bottle sooner would find nothing to
        // show.
        Assert.True(Engine.StepUntil(() => ADsManager.hasRewarded, 200));

        locked.Action(false);
        Assert.False(locked.isLocked);
        Assert.Same(locked, world.inventory.currentTool);
        Assert.NotNull(ads.overlay);
        Assert.Equal(AdUnit.RewardedVideo, ads.overlay!.unit);
        Assert.True(ads.overlay.isOpen);
        Assert.True(Log.Contains("ADs: rewarded video opened"));
        Assert.NotNull(GameObject.Find(AdOverlay.ObjectName));

        // It plays out and the next one is asked for.
        Engine.StepSeconds(ads.rewardedLength + 0.1f);
        Assert.Null(ads.overlay);
        Assert.True(Log.Contains("ADs: rewarded video closed"));
        // One request when the locked bottle was loaded and one more after the video closed.
        Assert.Equal(2, ads.rewardedLoadRequests);
    }

    [Fact]
    public void AnUnlockedSedativeAsksForNoAd()
    {
        world.Load(w => ToolModels.BuildSedative(null, new Vector3(-0.5f, 0.8f, 1f)));
        // Leaves time for a late request to show up before the count is read.
        Engine.StepSeconds(2f);
        Assert.Equal(0, ads.rewardedLoadRequests);
    }

    [Fact]
    public void WithNoAdToShowTheSedativeStillUnlocks()
    {
        // Set before the bottle is loaded, so the request made for it is already left unfilled.
        Settings.SetInt(LocalAdService.NeverFillKey, 1);
        LoadWithLockedSedative();
        Engine.StepSeconds(2f);
        Assert.False(ADsManager.hasRewarded);
        locked.Action(false);
        Assert.False(locked.isLocked);
        Assert.Null(ads.overlay);
        Assert.Same(locked, world.inventory.currentTool);
    }
}
