namespace Wraithwatch.Player;

using Architect;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Tutorial;

/// <summary>
/// A touch control that steps aside while the keyboard and mouse (or a gamepad) are in use: drawn clear and letting
/// the pointer through, but still there, so its key still works. The first touch brings it back.
/// </summary>
[ParentModule("Player")]
public sealed class TouchOnly : Behaviour
{
    public UIGroup? group;

    /// <summary>The touch layout shows: on a touch, and all through the training, whose pointer shows the buttons to press.</summary>
    public static bool touchLayout => Input.lastDevice == InputDevice.Touch || TutorialFlags.isTutorial;

    public static TouchOnly Attach(GameObject target)
    {
        var part = target.AddComponent<TouchOnly>();
        // A group of its own, added last, so a group already on the object keeps its own job.
        part.group = target.AddComponent<UIGroup>();
        part.Refresh();
        return part;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (group == null || !group.alive) return;
        bool shown = touchLayout;
        group.alpha = shown ? 1f : 0f;
        group.blocksRaycasts = shown;
    }
}
