namespace Wraithwatch.Ghost;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Player;

/// <summary>
/// The ghost disturbs something near the player (a door, a switch, a thing to throw, the exit) after a short
/// wait, then goes back to watching five seconds later.
/// </summary>
[ParentModule("Ghost")]
public sealed class IntimidateState : GhostState
{
    public const float Reach = 5f;
    public const float ReturnDelay = 5f;

    public override void StartState(Ghost ghost)
    {
        int k = Rand.Range(0, 5);
        Utils.Shedule(ghost, k, () =>
        {
            var near = NearbyInteractables(ghost.playerTransform);
            if (near.Count > 0) ghost.Interact(Utils.Random(near));
            Utils.Shedule(ghost, ReturnDelay, () => ghost.GoToState<WatchState>());
        });
    }

    /// <summary>
    /// Every interactable of the scene but the tools whose body is less than 5 units from the player, in scene order.
    /// </summary>
    public static List<InteractableObject> NearbyInteractables(Transform? player)
    {
        var list = new List<InteractableObject>();
        if (player == null || !player.alive) return list;
        var at = player.position;
        foreach (var o in GameObject.FindObjectsOfType<InteractableObject>())
        {
            if (o is ToolItem) continue;
            if (o.DistanceTo(at) < Reach) list.Add(o);
        }
        return list;
    }
}
