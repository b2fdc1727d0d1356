namespace WraithEngine.UI;

using WraithEngine.Input;

/// <summary>
/// A button: a click is a press and a release over the button. Press and release notices serve hold-to-use
/// controls (push to talk). A <see cref="shortcut"/> key presses the same button: key down presses, key up
/// releases and clicks; when several buttons share a key, the topmost one takes it. <see cref="altShortcut"/> is a
/// second key for the same button (the key that opened a window closing it again).
/// </summary>
public sealed class UIButton : UISelectable
{
    public readonly UIEvent onClick = new();
    public readonly UIEvent onPointerDown = new();
    public readonly UIEvent onPointerUp = new();

    public Key shortcut = Key.None;
    public Key altShortcut = Key.None;

    /// <summary>Whether the key is one of the button's shortcuts.</summary>
    public bool HasShortcut(Key key) => key != Key.None && (shortcut == key || altShortcut == key);

    protected internal override void OnPointerDown(UIPointer pointer) => onPointerDown.Invoke();
    protected internal override void OnPointerUp(UIPointer pointer) => onPointerUp.Invoke();
    protected internal override void OnPointerClick(UIPointer pointer) => onClick.Invoke();

    protected internal override void OnEnable() => UIEvents.buttons.Add(this);

    protected internal override void OnDisable()
    {
        UIEvents.buttons.Remove(this);
        base.OnDisable();
    }

    /// <summary>Presses and releases the button through the event system now (it must be interactable).</summary>
    public void Click() => UIEvents.ClickNow(this);
}
