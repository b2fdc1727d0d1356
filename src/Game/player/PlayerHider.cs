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
}
