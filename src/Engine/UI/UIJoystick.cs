namespace WraithEngine.UI;

using System.Numerics;
using WraithEngine.Input;

/// <summary>
/// The on-screen stick: a press inside its area and a drag move the handle; the two axes run from -1 to 1
/// (right and up positive) with the offset from the centre over the area's radius, the length clamped to 1.
/// Releasing returns both to 0. W/A/S/D and the arrow keys feed the same axes while no drag is held (a diagonal
/// has length 1 too). The axes are updated in the event system's step, before behaviours run.
/// </summary>
public sealed class UIJoystick : UISelectable
{
    internal static readonly List<UIJoystick> active = new();

    /// <summary>Moved with the stick (its anchors are set to the centre).</summary>
    public UIRect? handle;
    /// <summary>How far the handle travels, as a fraction of the area's radius.</summary>
    public float handleRange = 0.6f;
    public bool keyboardInput = true;
    /// <summary>The keys that push the stick; the arrow keys push it as well.</summary>
    public Key forwardKey = Key.W, backKey = Key.S, leftKey = Key.A, rightKey = Key.D;

    private Vector2 dragAxes;
    private bool dragging;

    public float horizontal { get; private set; }
    public float vertical { get; private set; }
    public Vector2 direction => new(horizontal, vertical);
    public bool isDragging => dragging;

    protected internal override void OnPointerDown(UIPointer pointer)
    {
        dragging = true;
        SetFromPointer(pointer.position);
    }

    protected internal override void OnDrag(UIPointer pointer)
    {
        if (dragging) SetFromPointer(pointer.position);
    }

    protected internal override void OnPointerUp(UIPointer pointer)
    {
        dragging = false;
        dragAxes = Vector2.Zero;
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = rect;
        float radius = MathF.Min(r.width, r.height) / 2f;
        if (radius <= 0) return;
        var offset = (p - r.center) / radius;
        var axes = new Vector2(offset.X, -offset.Y);
        if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
        dragAxes = axes;
    }

    /// <summary>Combines the drag and the keys into the axes (called once a frame by the event system).</summary>
    internal void Refresh(bool keysAllowed)
    {
        var axes = dragAxes;
        if (!dragging && keyboardInput && keysAllowed && IsInteractable())
        {
            float x = (Input.GetKey(rightKey) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(leftKey) || Input.GetKey(Key.Left) ? 1f : 0f);
            float y = (Input.GetKey(forwardKey) || Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(backKey) || Input.GetKey(Key.Down) ? 1f : 0f);
            axes = new Vector2(x, y);
            // A gamepad's left stick walks as far as it is pushed, where no key does.
            if (axes == Vector2.Zero) axes = Input.gamepadLeftStick;
            if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
        }
        horizontal = Math.Clamp(axes.X, -1f, 1f);
        vertical = Math.Clamp(axes.Y, -1f, 1f);
        if (handle != null && handle.alive)
        {
            var r = rect;
            float radius = MathF.Min(r.width, r.height) / 2f * handleRange;
            handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = new Vector2(horizontal, -vertical) * radius;
        }
    }

    protected internal override void OnEnable() => active.Add(this);

    protected internal override void OnDisable()
    {
        active.Remove(this);
        dragging = false;
        dragAxes = Vector2.Zero;
        horizontal = vertical = 0f;
        base.OnDisable();
    }
}
