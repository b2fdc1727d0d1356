namespace Wraithwatch.Player;

using Architect;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>Keeps a button's shortcut, its gamepad button and its key cap on the key bound to its action.</summary>
[ParentModule("Player")]
public sealed class BoundKey : Behaviour
{
    public ControlAction action;
    public UIButton? button;
    /// <summary>The cap the key's name is written on.</summary>
    public UIText? cap;
    private int shown = -1;

    /// <summary>Puts the component on the button and shows the bound key at once.</summary>
    public static BoundKey Attach(UIButton button, ControlAction action)
    {
        var bound = button.gameObject.AddComponent<BoundKey>();
        bound.action = action;
        bound.button = button;
        bound.cap = button.transform.Find("Key")?.gameObject.GetComponent<UIText>();
        bound.Apply();
        return bound;
    }

    protected override void Update()
    {
        if (shown != KeyBindings.version) Apply();
    }

    public void Apply()
    {
        shown = KeyBindings.version;
        var key = KeyBindings.Get(action);
        if (button != null && button.alive)
        {
            button.shortcut = key;
            button.altShortcut = KeyBindings.PadButtonOf(action);
        }
        if (cap != null && cap.alive) cap.text = Input.KeyName(key);
    }
}
