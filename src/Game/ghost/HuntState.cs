namespace Wraithwatch.Ghost;

using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;

/// <summary>
/// The hunt: the ghost chases the nearest player who is not hidden (in a super hunt, the nearest of all) and
/// kills whoever comes within a unit, hidden or not. Incense smoke holds it still.
/// </summary>
[ParentModule("Ghost")]
public sealed class HuntState : GhostState
{
    public const int SuperHuntThreshold = 15;
    public const float IncensePause = 10f;
    public const float ChasePause = 0.1f;
    public const float SearchPause = 1f;

    [Inject] public Ghost? ghost = null;
    [Inject] public HidersController? hidersController = null;
    public Inventory? foundedPlayer;
    public bool isSuperHunt;

    public override void StartState(Ghost ghost)
    {
        PlayerController.local?.inventory?.SetFlashLightActive(true);
        // Each peer draws for itself; the master's decision is the one that moves the ghost.
        isSuperHunt = !TutorialFlags.isTutorial && Rand.Range(0, 100) <= SuperHuntThreshold || ghost.forceSuperHunt;
        Utils.Shedule(ghost, ghost.profile.huntDuration, () =>
        {
            ghost.GoToState<WatchState>();
            Door.SetMainDoorsLock(false);
        });
        int k = Rand.Range(0, 15);
        Utils.Shedule(ghost, k, () => SoundManager.PlayAtCamera(Sound.Ghost_howling));
    }

    /// <summary>Whether the ghost stands in the smoke of a burning incense.</summary>
    /// <summary>
    /// Where a player stands: the ghost's avatar walks on the floor, but a player's origin is the middle of its
    /// body, nearly a metre up, so measured from there a standing player was never within reach.
    /// </summary>
    public static Vector3 Feet(Inventory player) => player.transform.position - Vector3.UnitY * (PlayerRig.Height / 2f);

    public static bool UnderIncense(Ghost ghost) => IncenseEffect.Holds(ghost.transform.position + Vector3.UnitY);

    public override float UpdateDuration(Ghost ghost)
    {
        if (UnderIncense(ghost)) return IncensePause;
        return foundedPlayer != null ? ChasePause : SearchPause;
    }

    public override void UpdateState(Ghost ghost)
    {
        if (UnderIncense(ghost)) return;
        var players = Ghost.GetActivePlayers();
        var at = ghost.transform.position;
        foreach (var p in players)
        {
            if (Vector3.Distance(Feet(p), at) < Ghost.KillDistance)
            {
                ghost.Kill(p);
                break;
            }
        }

        // Pairwise in list order, keeping the earlier only when strictly nearer: the later wins a tie.
        Inventory? target = null;
        float best = 0f;
        foreach (var p in players)
        {
            if (!isSuperHunt && IsHiding(p)) continue;
            float d = Vector3.Distance(p.transform.position, at);
            if (target == null || d <= best)
            {
                target = p;
                best = d;
            }
        }
        foundedPlayer = target;
        if (target != null) ghost.MoveAvatarTo(target.transform.position);
        else ghost.MoveAvatarTo(ghost.GetNavigationPoint(NavigationMode.NearbyPlayer));
    }

    private bool IsHiding(Inventory player) => hidersController != null && hidersController.alive && hidersController.CheckPlayerHiding(player);
}
