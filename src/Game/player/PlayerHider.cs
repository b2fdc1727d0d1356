namespace Wraithwatch.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Location;

/// <summary>
/// A hiding place: a box and the doors that close it. A player inside the box with every door shut is hidden
/// from a hunting ghost. The box keeps its size and is centred on the hider when it starts.
/// </summary>
public sealed class PlayerHider : Behaviour
{
    public List<Door> doors = new();
    public Bounds bounds = new(Vector3.Zero, Vector3.One);

    protected override void Start() => bounds.center = transform.position;

    /// <summary>Inside the box and no door of it open. A hider without doors hides whoever stands in it.</summary>
    public bool PlayerIsHidden(Transform player)
    {
        if (player == null || !bounds.Contains(player.position)) return false;
        foreach (var door in doors)
            if (door != null && door.alive && door.isOpened) return false;
        return true;
    }

    /// <summary>
    /// Where a body of this radius stands against this hiding place: out of it, partly in (its middle still
    /// outside the box, so the ghost sees it), in with a door open, or hidden.
    /// </summary>
    public HidingState PlaceOf(Transform player, float radius)
    {
        if (player == null) return HidingState.Outside;
        var at = player.position;
        if (!bounds.Contains(at))
        {
            // The box is flat enough that its height never decides: touching it side-on is what counts.
            var near = bounds.ClosestPoint(at);
            var gap = new Vector2(near.X - at.X, near.Z - at.Z);
            bool level = at.Y >= bounds.min.Y - radius && at.Y <= bounds.max.Y + radius;
            return level && gap.Length() < radius ? HidingState.PartlyInside : HidingState.Outside;
        }
        return PlayerIsHidden(player) ? HidingState.Hidden : HidingState.DoorOpen;
    }
}

/// <summary>How a player stands against the hiding places, best first in <see cref="HidersController.CheckPlayerPlace"/>.</summary>
public enum HidingState
{
    Outside,
    PartlyInside,
    DoorOpen,
    Hidden,
}
