namespace WraithEngine.Physics;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>
/// Puts the object under physics: dynamic (gravity, forces, contacts move it) or kinematic (moved by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform, pushing dynamic bodies, unmoved by them).
/// Its colliders are those on its object and on children without a rigidbody of their own.
/// Velocities are in metres and radians per second, in world space.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float massValue = 1f;
    private bool kinematicFlag;
    private bool gravityFlag = true;
    private Vector3 velocityValue, angularValue;
    private float frictionValue = 0.4f, bouncinessValue;
    private float dragValue, angularDragValue = 0.05f;

    internal SimBody? simBody;
    internal bool registered;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 pendingForce;
    internal bool pendingForceSet;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            massValue = value;
            Physics.RigidbodyChanged(this);
        }
    }

    public bool isKinematic
    {
        get => kinematicFlag;
        set
        {
            if (kinematicFlag == value) return;
            kinematicFlag = value;
            Physics.RigidbodyChanged(this);
        }
    }

    public bool useGravity
    {
        get => gravityFlag;
        set
        {
            gravityFlag = value;
            if (simBody != null) simBody.ApplySettings();
        }
    }

    /// <summary>Friction of its contacts (0 slides freely).</summary>
    public float friction
    {
        get => frictionValue;
        set { frictionValue = Math.Max(0f, value); simBody?.ApplySettings(); }
    }

    /// <summary>Restitution of its contacts, 0 (no bounce) to 1.</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set { bouncinessValue = Math.Clamp(value, 0f, 1f); simBody?.ApplySettings(); }
    }

    /// <summary>Share of linear velocity lost per second (0 keeps it).</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = Math.Max(0f, value); simBody?.ApplySettings(); }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = Math.Max(0f, value); simBody?.ApplySettings(); }
    }

    public Vector3 velocity
    {
        get => simBody != null ? simBody.velocity : velocityValue;
        set
        {
            velocityValue = value;
            simBody?.SetVelocity(value);
        }
    }

    public Vector3 angularVelocity
    {
        get => simBody != null ? simBody.angularVelocity : angularValue;
        set
        {
            angularValue = value;
            simBody?.SetAngularVelocity(value);
        }
    }

    internal Vector3 storedVelocity => velocityValue;
    internal Vector3 storedAngularVelocity => angularValue;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocityValue = v;
        angularValue = w;
    }

    /// <summary>The body's position as physics sees it (its transform's position).</summary>
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematicFlag) return;
        switch (mode)
        {
            case ForceMode.Impulse: velocity += force / massValue; break;
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Acceleration: pendingForce += force * massValue; pendingForceSet = true; break;
            default: pendingForce += force; pendingForceSet = true; break;
        }
        simBody?.Wake();
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Kinematic: moves to the position over the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Kinematic: turns to the rotation over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    public bool IsSleeping() => simBody != null && !simBody.awake;
    public void WakeUp() => simBody?.Wake();

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnRemoved() => Physics.Unregister(this);
}
