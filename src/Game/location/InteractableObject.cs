namespace Wraithwatch.Location;

using Architect;
using WraithEngine.Objects;

/// <summary>
/// Anything a player or the ghost can act on: doors, light switches, things the ghost throws, the exit, the tools.
/// <see cref="locked"/> only hides the action from the player's interface; <see cref="Action"/> never tests it.
/// </summary>
[ParentModule("Interactable Objects")]
public class InteractableObject : Behaviour
{
    public bool locked;

    /// <summary>What the player's interface shows while looking at it.</summary>
    public virtual string objectName => "";

    /// <summary>Acts on the object; <paramref name="ghost"/> is true when the ghost does it.</summary>
    public virtual void Action(bool ghost) { }
}
