namespace Wraithwatch.Player;

using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>Keeps the walking stick's four keys on the keys bound to walking.</summary>
[ParentModule("Player")]
public sealed class BoundWalkKeys : Behaviour
{
    public UIJoystick? stick;
    private int shown = -1;

    /// <summary>Puts the component on the stick and takes the bound keys at once.</summary>
    public static BoundWalkKeys Attach(UIJoystick stick)
    {
        var bound = stick.gameObject.AddComponent<BoundWalkKeys>();
        bound.stick = stick;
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
        if (stick == null || !stick.alive) return;
        stick.forwardKey = KeyBindings.Get(ControlAction.WalkForward);
        stick.backKey = KeyBindings.Get(ControlAction.WalkBack);
        stick.leftKey = KeyBindings.Get(ControlAction.WalkLeft);
        stick.rightKey = KeyBindings.Get(ControlAction.WalkRight);
    }
}
