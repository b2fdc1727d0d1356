namespace Wraithwatch.Player;

using Architect;
using WraithEngine.Core;
using Wraithwatch.Location;

/// <summary>
/// A tool lying in the location or held in a hand. Interacting with it picks it up into the local player's
/// inventory; <see cref="Use"/> is its own action, offered only when <see cref="isInteractable"/>.
/// </summary>
[ParentModule("Inventory")]
public class ToolItem : InteractableObject
{
    /// <summary>Whether the tool has a use action (the interface shows the use button only then).</summary>
    public virtual bool isInteractable => false;

    /// <summary>The tool's use action.</summary>
    public virtual void Use() { }

    /// <summary>The local player takes it (the ghost argument is not used).</summary>
    public override void Action(bool ghost)
    {
        var inventory = PlayerController.local?.inventory;
        if (inventory == null || !inventory.alive)
        {
            Log.Warning($"{name}: no local player to pick it up");
            return;
        }
        inventory.TryPickUp(this);
    }
}
