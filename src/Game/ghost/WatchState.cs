namespace Wraithwatch.Ghost;

using Architect;
using Wraithwatch.Location;

/// <summary>The ghost wanders its room, a new point every walk duration; doors and lights are free again.</summary>
[ParentModule("Ghost")]
public sealed class WatchState : GhostState
{
    public override float UpdateDuration(Ghost ghost) => ghost.profile.walkDuration;

    public override void StartState(Ghost ghost)
    {
        Door.SetMainDoorsLock(false);
        if (ghost.lightManager != null) ghost.lightManager.isLightAvailable = true;
        // Its own request for this state is ignored: this is the current state already.
        ghost.ResetActivity();
        ghost.WarpAvatarTo(ghost.GetNavigationPoint(NavigationMode.Room));
    }

    public override void UpdateState(Ghost ghost) => ghost.MoveAvatarTo(ghost.GetNavigationPoint(NavigationMode.Room));
}
