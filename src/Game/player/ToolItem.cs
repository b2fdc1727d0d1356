namespace Wraithwatch.Player;

using System.Numerics;
using Architect;
using WraithEngine.Core;
using WraithEngine.Physics;
using Wraithwatch.Location;
using Wraithwatch.Menus;

/// <summary>
/// A tool lying in the location or held in a hand. Interacting with it picks it up into the local player's
/// inventory; <see cref="Use"/> is its own action, offered only when <see cref="isInteractable"/>.
/// </summary>
[ParentModule("Inventory")]
public class ToolItem : InteractableObject
{
    /// <summary>How far the focus volume reaches past the tool's own shape on every side (metres).</summary>
    public const float FocusMargin = 0.06f;

    private static readonly List<ToolItem> live = new();
    private Collider[]? shape;

    static ToolItem()
    {
        Engine.ResetHooks += live.Clear;
    }

    /// <summary>The tools enabled in the world now (the focus looks through their volumes).</summary>
    public static IReadOnlyList<ToolItem> all => live;

    /// <summary>
    /// Where looking counts as looking at the tool: its collider's box grown by <see cref="FocusMargin"/>, so
    /// a small tool on a table is easy to aim at; just its position when it has no collider.
    /// </summary>
    public Bounds focusVolume
    {
        get
        {
            var box = new Bounds(transform.position, Vector3.Zero);
            bool any = false;
            // Asked every frame the view rests on no interactable: the shape's colliders are looked up once.
            var colliders = ShapeAlive() ? shape! : (shape = GetComponentsInChildren<Collider>().ToArray());
            foreach (var c in colliders)
            {
                if (!c.enabled || c.isTrigger) continue;
                if (any) box.Encapsulate(c.bounds);
                else box = c.bounds;
                any = true;
            }
            box.extents += new Vector3(FocusMargin);
            return box;
        }
    }

    private bool ShapeAlive()
    {
        if (shape == null) return false;
        foreach (var c in shape)
            if (c == null || !c.alive) return false;
        return true;
    }

    protected override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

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
        if (!inventory.TryPickUp(this)) TellHandFull(inventory);
    }

    /// <summary>No swap: a pick-up refused for a full hand tells the player why nothing happened.</summary>
    protected void TellHandFull(Inventory inventory)
    {
        var held = inventory.currentTool;
        if (held != null && held != this) ScreenNotice.Show(HandFullText(held));
    }

    public static string HandFullText(ToolItem held)
    {
        var name = string.IsNullOrEmpty(held.objectName) ? held.name : held.objectName;
        return $"Your hand is full: drop the {name} first (G)";
    }
}
