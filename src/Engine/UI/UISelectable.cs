namespace WraithEngine.UI;

using System.Numerics;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>One pointer (the mouse, or a finger) as the interface sees it, in layout pixels.</summary>
public sealed class UIPointer
{
    public int fingerId { get; internal set; }
    /// <summary>Where the pointer is now, in layout pixels (origin top-left, y down).</summary>
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The widget the press began on; it receives the drag and the release.</summary>
    public UISelectable? pressTarget { get; internal set; }
    /// <summary>Whether the press began on any interface graphic (the camera look ignores such touches).</summary>
    public bool overUIAtPress { get; internal set; }
    /// <summary>Pressed by code (a keyboard shortcut or a scripted click) rather than a real pointer.</summary>
    public bool synthetic { get; internal set; }
}

public enum UISelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets that take input: a flag that turns input off, tints for the four states applied to
/// <see cref="targetGraphic"/>, and the pointer notices the event system delivers. A widget refuses input when
/// it is not <see cref="interactable"/>, is disabled or inactive, or lies under a group that is not interactable;
/// it still catches the pointer then, so what lies beneath does not get it.
/// </summary>
public abstract class UISelectable : Behaviour
{
    public bool interactable = true;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(1.12f, 1.12f, 1.12f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.5f);

    private UIGraphic? target;

    /// <summary>The graphic the state tints (the widget's own graphic unless set).</summary>
    public UIGraphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintSource == this) target.tintSource = null;
            target = value;
            if (target != null) target.tintSource = this;
        }
    }

    internal bool pointerInside;
    internal int pressCount; // pointers and keys holding the widget down

    public bool isPressed => pressCount > 0;

    protected internal override void OnAttached()
    {
        targetGraphic ??= gameObject.GetComponent<UIGraphic>();
    }

    /// <summary>Whether the widget takes input now.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && !destroyed && UIGroup.InteractableAt(transform);

    public UISelectableState state
    {
        get
        {
            if (!IsInteractable()) return UISelectableState.Disabled;
            if (pressCount > 0 && (pointerInside || keyHeld)) return UISelectableState.Pressed;
            if (pointerInside) return UISelectableState.Highlighted;
            return UISelectableState.Normal;
        }
    }

    internal bool keyHeld;

    public Color currentTint => state switch
    {
        UISelectableState.Disabled => disabledColor,
        UISelectableState.Pressed => pressedColor,
        UISelectableState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    public LayoutRect rect => UIRect.RectOf(transform);

    /// <summary>A press began on the widget (it is interactable).</summary>
    protected internal virtual void OnPointerDown(UIPointer pointer) { }
    /// <summary>The pointer that pressed the widget moved or held still, wherever it is now.</summary>
    protected internal virtual void OnDrag(UIPointer pointer) { }
    /// <summary>The pointer that pressed the widget was released (always follows a delivered press).</summary>
    protected internal virtual void OnPointerUp(UIPointer pointer) { }
    /// <summary>Pressed and released over this same widget, and still interactable.</summary>
    protected internal virtual void OnPointerClick(UIPointer pointer) { }

    protected internal override void OnDisable()
    {
        pointerInside = false;
        UIEvents.Forget(this);
    }
}
