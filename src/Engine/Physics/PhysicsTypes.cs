namespace WraithEngine.Physics;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>Whether a query sees trigger colliders. UseGlobal follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared, mass ignored, over the next physics step.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Where a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;

    public override readonly string ToString() => $"hit {collider} at {point} (distance {distance:0.###})";
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A contact that began, told to each side from its own point of view.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider collider { get; }
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; }
    /// <summary>Velocity of the other side relative to this one when the contact began.</summary>
    public Vector3 relativeVelocity { get; }
    public ContactPoint contact { get; }

    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point => contact.point;

    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        collider = other;
        thisCollider = self;
        this.relativeVelocity = relativeVelocity;
        contact = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
    }

    public ContactPoint GetContact(int index) =>
        index == 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index), "one contact point is kept per contact");

    public override string ToString() => $"contact of {thisCollider} with {collider} at {point}";
}

/// <summary>
/// Told when a trigger zone and another collider start and stop overlapping, once per pair. Components on the
/// trigger's object and on the other collider's object (and on each side's rigidbody object) hear it.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Told when a physical contact with another collider begins (and ends).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collider other) { }
}
