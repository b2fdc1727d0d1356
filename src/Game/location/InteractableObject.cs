namespace Wraithwatch.Location;

using System.Numerics;
using Architect;
using WraithEngine.Objects;
using WraithEngine.Physics;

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

    /// <summary>
    /// How far a point is from the object's solid body: the nearest point of its colliders' boxes. An object's own
    /// position can be far from what a player sees (the car's group sits at the world origin, a door at its hinge);
    /// an object with no collider of its own falls back to its position.
    /// </summary>
    public float DistanceTo(Vector3 point)
    {
        float best = float.PositiveInfinity;
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || c.GetComponentInParent<InteractableObject>() != this) continue;
            best = MathF.Min(best, Vector3.Distance(c.bounds.ClosestPoint(point), point));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(transform.position, point) : best;
    }
}
