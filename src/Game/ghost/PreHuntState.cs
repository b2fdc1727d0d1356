namespace Wraithwatch.Ghost;

using System.Collections;
using Architect;
using WraithEngine.Core;
using WraithEngine.Routines;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;

/// <summary>
/// The warning before a hunt: the main doors slam and lock, the lights die, the flashlight flickers and the
/// player panics; outside the tutorial the hunt follows 1 + the profile's pre-hunt delay seconds after the start.
/// </summary>
[ParentModule("Ghost")]
public sealed class PreHuntState : GhostState
{
    public const float WarningDelay = 1f;
    public const float SecondPanicDelay = 8f;
    public const float FlickerSeconds = 10f;

    public override void StartState(Ghost ghost)
    {
        ghost.WarpAvatarTo(ghost.GetNavigationPoint(NavigationMode.Room));
        Door.SetMainDoorsLock(true);
        ghost.SetLightEnabled(false);
        Utils.Shedule(ghost, WarningDelay, () =>
        {
            ghost.StartRoutine(IFlashlightFlicker());
            SoundManager.PlayAtCamera(Sound.Player_Panicked);
            Utils.Shedule(ghost, SecondPanicDelay, () => SoundManager.PlayAtCamera(Sound.Player_Panicked));
            if (!TutorialFlags.isTutorial) Utils.Shedule(ghost, ghost.profile.preHuntDelay, () => ghost.GoToState<HuntState>());
        });
    }

    /// <summary>Ten seconds of the local flashlight going off and on at random moments; it ends on.</summary>
    public static IEnumerator IFlashlightFlicker()
    {
        var inventory = PlayerController.local?.inventory;
        if (inventory == null) yield break;
        double end = Time.timeAsDouble + FlickerSeconds;
        while (Time.timeAsDouble < end)
        {
            inventory.SetFlashLightActive(false);
            yield return new WaitSeconds(Rand.Range(0f, 1f));
            inventory.SetFlashLightActive(true);
            yield return new WaitSeconds(Rand.Range(0f, 1f));
        }
    }
}
