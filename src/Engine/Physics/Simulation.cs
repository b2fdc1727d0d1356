/*
 * Mirrors colliders and rigidbodies into one Jitter2 world and carries motion both ways. Changes
 * are queued as dirty, and RebuildDirty turns them into SimBody entries, rigidbodies before
 * colliders. A frame then needs SyncIn, Run and SyncOut in that order: SyncIn reads transforms and
 * sets targets, Run turns targets into velocities and steps the world, and SyncOut lands driven
 * bodies and writes dynamic ones back. The bodies list and the map from shape ids to colliders are
 * shared by these stages and must change together with the world. Jitter's contact callbacks fill
 * contactEvents during the steps.
 */
namespace WraithEngine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using WraithEngine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using static WraithEngine.Physics.ShapeMath;

/// <summary>
/// A body in the Jitter2 world: a rigidbody with its colliders, or one static collider on its own. Static
/// bodies that move with their transform are driven as kinematic bodies for the step, so they push what is
/// in the way instead of jumping into it.
/// </summary>
internal sealed class SimBody
{
    public readonly JBody jb;
    public readonly Rigidbody? rb;
    /// <summary>
    /// Set for a static collider's body, where rb is null; for a rigidbody it is null and the
    /// colliders are found in parts.
    /// </summary>
    public readonly Collider? owner;
    /// <summary>
    /// Holds the sizes used when the shape was built, so ShapeSizeChanged can spot a rescale and
    /// GuardTunnelling can find the thinnest part.
    /// </summary>
    public readonly List<(Collider collider, RigidBodyShape shape, Vector3 half, float radius, float halfLength)> parts = new();
    /// <summary>
    /// The transform version last read or written here. A different version means the transform was
    /// changed from outside and has to be brought in.
    /// </summary>
    public int syncedVersion = int.MinValue;
    public bool placed;
    /// <summary>
    /// Pose at the last placement, landing or write-back; Drive measures the next motion from it.
    /// </summary>
    public Vector3 lastPos;
    public Quaternion lastRot = Quaternion.Identity;
    /// <summary>
    /// True between Drive in SyncIn and the landing in SyncOut, while targetPos and targetRot are
    /// valid.
    /// </summary>
    public bool driving;
    public Vector3 targetPos;
    public Quaternion targetRot = Quaternion.Identity;
    /// <summary>
    /// Counts SyncOut passes since a static collider was last driven.
    /// </summary>
    public int idleFrames;
    /// <summary>A static collider's body currently driven as kinematic (kept here: reading Jitter's flag is slower).</summary>
    public bool kinematicNow;
    /// <summary>
    /// Where a dynamic body stood before this frame's steps; GuardTunnelling sweeps from here.
    /// </summary>
    public Vector3 framePos;
    public bool massDirty;

    public SimBody(JBody jb, Rigidbody? rb, Collider? owner)
    {
        this.jb = jb;
        this.rb = rb;
        this.owner = owner;
    }

    public bool isDynamic => rb != null && !rb.isKinematic;
    public bool awake => jb.IsActive;
    public Vector3 velocity => V(jb.Velocity);
    public Vector3 angularVelocity => V(jb.AngularVelocity);

    public void SetVelocity(Vector3 v)
    {
        // Kinematic and static bodies get their velocities from Run, so a value set here is
        // ignored for them.
        if (!isDynamic) return;
        jb.Velocity = J(v);
        Wake();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (!isDynamic) return;
        jb.AngularVelocity = J(w);
        Wake();
    }

    public void Wake()
    {
        if (isDynamic && !jb.IsActive)
        {
            jb.SetActivationState(true);
            // Activation takes effect in the next step, so Run could still see the body as asleep
            // and skip stepping; the flag prevents that.
            Simulation.wakeRequested = true;
        }
    }

    public void ApplySettings()
    {
        if (rb == null) return;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.Friction = rb.friction;
        jb.Restitution = rb.bounciness;
        float step = Physics.fixedDeltaTime;
        // Turns a per-second rate into the share lost in one step: drag 1 with a step of 0.02
        // gives 1 - e^-0.02, about 0.0198. The result is held between 0.0005 and 1, so a drag of 0
        // gives 0.0005.
        float lin = Math.Clamp(1f - MathF.Exp(-rb.drag * step), 0.0005f, 1f);
        float ang = Math.Clamp(1f - MathF.Exp(-rb.angularDrag * step), 0.0005f, 1f);
        jb.Damping = (lin, ang);
        MarkMass();
    }

    /// <summary>
    /// Defers the mass update, so several shape or setting changes cost one recalculation in
    /// RebuildDirty.
    /// </summary>
    public void MarkMass()
    {
        massDirty = true;
        Simulation.massPending = true;
    }

    public void ApplyMass()
    {
        massDirty = false;
        // Shapes are added and removed in Preserve mode, which leaves mass and inertia alone, so
        // they are set here once the shapes are in place.
        if (isDynamic) jb.SetMassInertia(rb!.mass);
    }
}

/// <summary>The bridge between the engine's colliders and rigidbodies and the Jitter2 world.</summary>
internal static class Simulation
{
    private static readonly JWorld world = CreateWorld();
    private static readonly List<SimBody> bodies = new();
    /// <summary>
    /// Maps Jitter shape ids to colliders for Record. An id must be added with its shape and
    /// dropped with it.
    /// </summary>
    private static readonly Dictionary<ulong, Collider> shapeOwners = new();
    private static readonly HashSet<Collider> dirtyColliders = new();
    private static readonly HashSet<Rigidbody> dirtyBodies = new();
    /// <summary>
    /// Shape pairs already reported in the current step, so a repeated callback adds no second
    /// event.
    /// </summary>
    private static readonly HashSet<(ulong, ulong)> begunThisStep = new();
    private static readonly HashSet<(ulong, ulong)> endedThisStep = new();

    internal readonly record struct ContactEvent(bool begin, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 velocityA, Vector3 velocityB);

    /// <summary>Contacts that began or ended during the steps of this frame, told after the steps.</summary>
    internal static readonly List<ContactEvent> contactEvents = new();

    /// <summary>Set when a sleeping body was woken, so the next frame steps even if nothing else is awake.</summary>
    internal static bool wakeRequested;

    private static JWorld CreateWorld()
    {
        var w = new JWorld();
        w.Gravity = J(Physics.gravity);
        return w;
    }

    public static void Reset()
    {
        world.Clear();
        bodies.Clear();
        shapeOwners.Clear();
        dirtyColliders.Clear();
        dirtyBodies.Clear();
        begunThisStep.Clear();
        endedThisStep.Clear();
        contactEvents.Clear();
        wakeRequested = false;
    }

    public static void MarkCollider(Collider c) => dirtyColliders.Add(c);
    public static void MarkRigidbody(Rigidbody rb) => dirtyBodies.Add(rb);

    // Structure ------------------------------------------------------------------------------------------------

    public static void RebuildDirty()
    {
        // Bodies go first: this pass creates the SimBody that the collider pass attaches to, and
        // queues the colliders it affects.
        if (dirtyBodies.Count > 0)
        {
            foreach (var rb in dirtyBodies.ToArray())
            {
                if (rb.registered && !rb.gameObject.destroyed)
                {
                    if (rb.simBody == null)
                    {
                        var jb = world.CreateRigidBody();
                        jb.Tag = rb;
                        var sb = new SimBody(jb, rb, null);
                        rb.simBody = sb;
                        bodies.Add(sb);
                        Subscribe(jb);
                        var t = rb.transform;
                        jb.Position = J(t.position);
                        // The pose and the settings, including the motion type, are in place
                        // before the stored velocities are handed over.
                        jb.Orientation = J(t.rotation);
                        sb.ApplySettings();
                        jb.Velocity = J(rb.storedVelocity);
                        jb.AngularVelocity = J(rb.storedAngularVelocity);
                        sb.syncedVersion = t.version;
                        sb.lastPos = t.position;
                        sb.lastRot = t.rotation;
                        sb.placed = true;
                    }
                    else rb.simBody.ApplySettings();
                    // Colliders under a nested rigidbody are queued too; attachedRigidbody decides
                    // in the next pass which body each one joins.
                    foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
                        if (c.registered) dirtyColliders.Add(c);
                }
                else if (rb.simBody != null)
                {
                    var sb = rb.simBody;
                    // Keeps the motion on the component, so a body created for it later starts
                    // with the same velocities.
                    rb.StoreVelocities(sb.velocity, sb.angularVelocity);
                    foreach (var p in sb.parts)
                    {
                        shapeOwners.Remove(p.shape.ShapeId);
                        // Clearing the link here keeps Detach from touching a body that is about
                        // to be removed. Colliders still registered are queued and find a new
                        // home, as a static body or on another rigidbody.
                        p.collider.simBody = null;
                        if (p.collider.registered) dirtyColliders.Add(p.collider);
                    }
                    RemoveBody(sb);
                    rb.simBody = null;
                }
            }
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            foreach (var c in dirtyColliders.ToArray())
            {
                // Detaching first means a collider does not end up with two sets of shapes.
                // Triggers, unregistered colliders and those on destroyed objects stop here and
                // stay without a body.
                Detach(c);
                if (!c.registered || c.isTrigger || c.gameObject.destroyed) continue;
                c.EnsureShape();
                var rb = c.attachedRigidbody;
                // Without a live rigidbody body to join, the collider gets a static body of its
                // own.
                if (rb?.simBody != null) AttachToRigidbody(rb.simBody, c);
                else CreateStaticBody(c);
            }
            dirtyColliders.Clear();
        }
        // Mass comes last, once both passes have settled which shapes each body has.
        if (!massPending) return;
        massPending = false;
        foreach (var b in bodies)
            if (b.massDirty) b.ApplyMass();
    }

    /// <summary>Set when some body's shapes or settings changed, so its mass is worked out again.</summary>
    internal static bool massPending;

    private static void Detach(Collider c)
    {
        var sb = c.simBody;
        if (sb == null) return;
        c.simBody = null;
        // A static collider owns the whole body, so the body goes with it; sleepers nearby are
        // woken because they may have been resting on it.
        if (sb.owner == c)
        {
            foreach (var p in sb.parts) shapeOwners.Remove(p.shape.ShapeId);
            WakeAround(c.aabbMin, c.aabbMax);
            RemoveBody(sb);
            return;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited; a rigidbody
        // keeps the shapes of its other colliders.
        for (int i = sb.parts.Count - 1; i >= 0; i--)
        {
            if (sb.parts[i].collider != c) continue;
            shapeOwners.Remove(sb.parts[i].shape.ShapeId);
            sb.jb.RemoveShape(sb.parts[i].shape, MassInertiaUpdateMode.Preserve);
            sb.parts.RemoveAt(i);
        }
        sb.MarkMass();
    }

    /// <summary>
    /// Changes the bodies list, so it must not run while that list is being enumerated; SyncIn
    /// therefore queues rebuilds and runs them after its loop.
    /// </summary>
    private static void RemoveBody(SimBody sb)
    {
        bodies.Remove(sb);
        world.Remove(sb.jb);
    }

    private static void Subscribe(JBody jb)
    {
        jb.BeginCollide += OnBeginCollide;
        jb.EndCollide += OnEndCollide;
    }

    /// <summary>
    /// Jitter takes full box sides and the full length between the cap centres, so half sizes are
    /// doubled: a half size of 0.5 becomes a side of 1.
    /// </summary>
    private static RigidBodyShape ConvexShape(in Convex c) => c.kind switch
    {
        ConvexKind.Box => new BoxShape(c.half.X * 2f, c.half.Y * 2f, c.half.Z * 2f),
        ConvexKind.Sphere => new SphereShape(c.radius),
        _ => new CapsuleShape(c.radius, MathF.Max(0f, c.halfLength * 2f)),
    };

    private static void CreateStaticBody(Collider c)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Friction = 0.5f;
        var sb = new SimBody(jb, null, c);
        Subscribe(jb);
        if (c.triangles != null)
        {
            var ts = c.triangles;
            // A mesh without triangles gets no body: the one just created is removed and c.simBody
            // stays null.
            if (ts.triangleCount == 0) { world.Remove(jb); return; }
            var tris = new JTriangle[ts.triangleCount];
            for (int i = 0; i < tris.Length; i++)
            {
                ts.Triangle(i, out var a, out var b, out var d);
                tris[i] = new JTriangle(J(a), J(b), J(d));
            }
            var mesh = new TriangleMesh(tris, true);
            foreach (var s in TriangleShape.CreateAllShapes(mesh))
            {
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                sb.parts.Add((c, s, Vector3.Zero, 0f, 0f));
                shapeOwners[s.ShapeId] = c;
            }
            // The triangles are used as world coordinates with the body left at the origin, so a
            // moved mesh has to be rebuilt rather than shifted.
            sb.lastPos = Vector3.Zero;
            sb.lastRot = Quaternion.Identity;
        }
        else
        {
            var s = ConvexShape(c.convex);
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            // Sizes are kept as built, for ShapeSizeChanged to compare against.
            sb.parts.Add((c, s, c.convex.half, c.convex.radius, c.convex.halfLength));
            shapeOwners[s.ShapeId] = c;
            jb.Position = J(c.convex.pos);
            jb.Orientation = J(c.convex.rot);
            sb.lastPos = c.convex.pos;
            sb.lastRot = c.convex.rot;
        }
        sb.placed = true;
        sb.syncedVersion = c.transform.version;
        c.simBody = sb;
        bodies.Add(sb);
        // Sleeping bodies where the new collider appears must react to it.
        WakeAround(c.aabbMin, c.aabbMax);
    }

    private static void AttachToRigidbody(SimBody sb, Collider c)
    {
        var bodyT = sb.rb!.transform;
        var inv = Quaternion.Conjugate(bodyT.rotation);
        var bodyPos = bodyT.position;
        Convex piece;
        if (c is MeshCollider mc)
        {
            // A moving mesh collides as its box.
            var lb = mc.localBounds;
            var t = mc.transform;
            // The box is at least 0.001 thick on each half axis, so a flat mesh still has volume:
            // extents (1,0,1) at scale 2 become (2,0.001,2).
            piece = Convex.Box(t.TransformPoint(lb.center), t.rotation, Vector3.Max(Vector3.Abs(lb.extents * t.lossyScale), new Vector3(1e-3f)));
        }
        else piece = c.convex;
        RigidBodyShape shape = ConvexShape(piece);
        // Shapes live in the body's frame, so the body's pose is taken out: a piece at (0,3,0) on
        // an unrotated body at (0,1,0) sits at (0,2,0).
        var relPos = Vector3.Transform(piece.pos - bodyPos, inv);
        var relRot = Quaternion.Normalize(inv * piece.rot);
        // A piece that coincides with the body's origin and axes is used bare; the rest are
        // wrapped with their offset. The wrapper is then the shape in the body, so its id is the
        // one recorded below.
        if (relPos.LengthSquared() > 1e-10f || Rotation.Angle(relRot, Quaternion.Identity) > 0.01f)
            shape = new TransformedShape(shape, J(relPos), JMatrix.CreateFromQuaternion(J(relRot)));
        sb.jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        sb.parts.Add((c, shape, piece.half, piece.radius, piece.halfLength));
        shapeOwners[shape.ShapeId] = c;
        c.simBody = sb;
        sb.MarkMass();
        sb.Wake();
    }

    // Stepping -------------------------------------------------------------------------------------------------

    /// <summary>Pushes transform changes made by the game into the bodies; returns nothing, marks drivers.</summary>
    public static void SyncIn()
    {
        world.Gravity = J(Physics.gravity);
        for (int i = 0; i < bodies.Count; i++)
        {
            var sb = bodies[i];
            if (sb.rb == null)
            {
                var c = sb.owner!;
                // An unchanged version means the transform has not moved, which keeps resting
                // statics cheap.
                if (c.transform.version == sb.syncedVersion) continue;
                sb.syncedVersion = c.transform.version;
                if (c.triangles != null || ShapeSizeChanged(sb))
                {
                    // A moved mesh or a rescaled shape is rebuilt where it now is.
                    dirtyColliders.Add(c);
                    continue;
                }
                Drive(sb, c.convex.pos, c.convex.rot);
            }
            else
            {
                var rb = sb.rb;
                var t = rb.transform;
                if (rb.isKinematic)
                {
                    bool moved = t.version != sb.syncedVersion;
                    if (!moved && !rb.hasMovePosition && !rb.hasMoveRotation) continue;
                    // A requested position or rotation takes precedence over the transform, each
                    // on its own: MovePosition alone keeps the transform's rotation. Both requests
                    // are used up here.
                    var p = rb.hasMovePosition ? rb.movePosition : t.position;
                    var r = rb.hasMoveRotation ? rb.moveRotation : t.rotation;
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    sb.syncedVersion = t.version;
                    Drive(sb, p, r);
                }
                else
                {
                    if (t.version != sb.syncedVersion)
                    {
                        // Moved by the game: the body jumps there, keeping its velocity.
                        sb.jb.Position = J(t.position);
                        sb.jb.Orientation = J(t.rotation);
                        sb.syncedVersion = t.version;
                        sb.Wake();
                    }
                    if (rb.pendingForceSet)
                    {
                        // Hands over the sum of the forces gathered since the last call, then
                        // clears it so that it is not applied twice.
                        sb.jb.AddForce(J(rb.pendingForce));
                        rb.pendingForce = Vector3.Zero;
                        rb.pendingForceSet = false;
                        sb.Wake();
                    }
                    // Recorded after any jump made by the game, so the sweep in GuardTunnelling
                    // covers simulated motion and not the teleport.
                    sb.framePos = V(sb.jb.Position);
                }
            }
        }
        // Colliders queued in the loop are rebuilt now, before the world is stepped.
        if (dirtyColliders.Count > 0) RebuildDirty();
    }

    private static bool ShapeSizeChanged(SimBody sb)
    {
        var c = sb.owner!;
        // One part is enough to check, since mesh colliders are sent to a rebuild before this call
        // and other static colliders have a single shape.
        var p = sb.parts[0];
        return Vector3.DistanceSquared(p.half, c.convex.half) > 1e-10f || MathF.Abs(p.radius - c.convex.radius) > 1e-5f ||
               MathF.Abs(p.halfLength - c.convex.halfLength) > 1e-5f;
    }

    private static void Drive(SimBody sb, Vector3 pos, Quaternion rot)
    {
        // Tiny changes are ignored but not lost: lastPos stays as it was, so they add up until
        // they pass the threshold.
        if (Vector3.DistanceSquared(pos, sb.lastPos) < 1e-12f && Rotation.Angle(rot, sb.lastRot) < 1e-3f) return;
        // A big jump is a placement, not a motion: nothing is swept along.
        bool jump = Vector3.Distance(pos, sb.lastPos) > 0.5f || Rotation.Angle(rot, sb.lastRot) > 30f;
        if (jump)
        {
            Place(sb, pos, rot);
            return;
        }
        // Just marks the target; Run derives the velocity once the number of steps is known. A
        // move of 0.1 is driven this way, while one of 0.6 was placed above.
        sb.driving = true;
        sb.targetPos = pos;
        sb.targetRot = rot;
        if (sb.rb == null && !sb.kinematicNow)
        {
            // A static body cannot carry a velocity, so it becomes kinematic for as long as it is
            // being moved.
            sb.jb.MotionType = MotionType.Kinematic;
            sb.kinematicNow = true;
        }
    }

    private static void Place(SimBody sb, Vector3 pos, Quaternion rot)
    {
        // Wakes sleepers around the old pose, and again below around the new one: some lose their
        // support, others gain an obstacle.
        WakeAroundBody(sb);
        sb.jb.Position = J(pos);
        sb.jb.Orientation = J(rot);
        // Jitter refuses velocities on static bodies (a placed static collider has none anyway).
        if (sb.rb != null || sb.kinematicNow)
        {
            sb.jb.Velocity = JVector.Zero;
            sb.jb.AngularVelocity = JVector.Zero;
        }
        sb.lastPos = pos;
        sb.lastRot = rot;
        sb.driving = false;
        // Only a rigidbody needs this, since a MovePosition target may differ from its transform;
        // a static collider's pose came from the transform.
        if (sb.rb != null) WriteTransform(sb, pos, rot);
        WakeAroundBody(sb);
    }

    /// <summary>Runs the frame's fixed steps.</summary>
    public static void Run(int steps, float dt)
    {
        float span = steps * dt;
        foreach (var sb in bodies)
        {
            if (!sb.driving) continue;
            // The speed that covers the distance within this frame's steps: 0.1 over two steps of
            // 0.02 is 2.5 per second.
            sb.jb.Velocity = J((sb.targetPos - sb.lastPos) / span);
            var dq = sb.targetRot * Quaternion.Conjugate(sb.lastRot);
            // q and -q are the same rotation; a non-negative W selects the shorter way round.
            if (dq.W < 0) dq = -dq;
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            // Axis times angle over time. The vector part divided by s, the sine of half the
            // angle, is the axis; with almost no turn there is no axis to divide out, so the spin
            // is zero.
            var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / span) : Vector3.Zero;
            sb.jb.AngularVelocity = J(w);
            // Has to come before wakeRequested is read below, so that sleepers in the path of a
            // driven body cause this frame to step.
            WakeAroundBody(sb);
        }
        // With nothing awake to move, the solver has nothing to do: driven statics land on their targets anyway.
        // (A body woken since the last step only becomes active during the next one.)
        bool anyAwake = wakeRequested;
        // Cleared before stepping, so a request made from here on counts for the next frame.
        wakeRequested = false;
        foreach (var sb in bodies)
            if (sb.isDynamic && sb.jb.IsActive) { anyAwake = true; break; }
        if (!anyAwake) return;
        for (int i = 0; i < steps; i++)
        {
            // Cleared per step, so a pair that parts and meets again in a later step of the same
            // frame is reported again.
            begunThisStep.Clear();
            endedThisStep.Clear();
            // The false runs the step without worker threads; Record depends on that, as it writes
            // to plain collections with no lock.
            world.Step(dt, false);
        }
    }

    /// <summary>Lands driven bodies exactly on their targets and writes moving bodies back to their transforms.</summary>
    public static void SyncOut()
    {
        foreach (var sb in bodies)
        {
            if (sb.driving)
            {
                // Sets the exact pose, since stepping may leave a small error or may have been
                // skipped, and zeroes the velocities so the body does not coast on.
                sb.jb.Position = J(sb.targetPos);
                sb.jb.Orientation = J(sb.targetRot);
                sb.jb.Velocity = JVector.Zero;
                sb.jb.AngularVelocity = JVector.Zero;
                sb.lastPos = sb.targetPos;
                sb.lastRot = sb.targetRot;
                sb.driving = false;
                sb.idleFrames = 0;
                if (sb.rb != null) WriteTransform(sb, sb.targetPos, sb.targetRot);
                continue;
            }
            if (sb.rb == null)
            {
                // A static collider that stopped moving settles back into a static body.
                if (sb.kinematicNow && ++sb.idleFrames > 30)
                {
                    // Reached on the 31st pass without a drive. A collider that moves now and then
                    // stays kinematic in between, and IsSettledStatic reports false for it during
                    // that time.
                    sb.jb.MotionType = MotionType.Static;
                    sb.kinematicNow = false;
                }
                continue;
            }
            if (!sb.isDynamic) continue;
            var pos = V(sb.jb.Position);
            var rot = Q(sb.jb.Orientation);
            // A body that has not moved leaves its transform alone, so the transform's version
            // does not change for nothing.
            if (Vector3.DistanceSquared(pos, sb.lastPos) < 1e-14f && Rotation.Angle(rot, sb.lastRot) < 1e-4f) continue;
            // Comes before lastPos and the transform are set, because it may pull the position
            // back.
            pos = GuardTunnelling(sb, pos);
            sb.lastPos = pos;
            sb.lastRot = rot;
            WriteTransform(sb, pos, rot);
        }
    }

    /// <summary>
    /// A body whose centre came within half its half-size of a resting static surface ahead of it this frame
    /// (squeezed by a door, flung too fast) stops short of it, its velocity into the surface removed: nothing
    /// is pushed through a wall.
    /// </summary>
    private static Vector3 GuardTunnelling(SimBody sb, Vector3 pos)
    {
        var from = sb.framePos;
        var delta = pos - from;
        float dist = delta.Length();
        if (dist < 1e-4f) return pos;
        var dir = delta / dist;
        // A quarter of the thinnest half extent. With half size 0.5 the margin is 0.125: a body
        // that moved 0.3 is checked over 0.425, and a surface at 0.35 stops it at 0.225.
        float margin = 0.25f * SmallestHalfExtent(sb);
        if (!Physics.RaycastSettledStatic(from, dir, dist + margin, sb, out var hitDistance, out var normal)) return pos;
        // A surface closer than the margin puts the body back where it began the frame, not behind
        // that point.
        var back = from + dir * MathF.Max(0f, hitDistance - margin);
        sb.jb.Position = J(back);
        var v = V(sb.jb.Velocity);
        float into = Vector3.Dot(v, normal);
        // Removes just the part going into the surface and keeps the slide: (3,-2,0) against the
        // normal (0,1,0) becomes (3,0,0).
        if (into < 0) sb.jb.Velocity = J(v - normal * into);
        return back;
    }

    private static float SmallestHalfExtent(SimBody sb)
    {
        float m = float.PositiveInfinity;
        foreach (var p in sb.parts)
        {
            // Round shapes are as thin as their radius, boxes as their smallest half side. A body
            // without parts ends with 0, so its guard has no margin.
            float h = p.halfLength > 0f || p.radius > 0f ? p.radius : MathF.Min(p.half.X, MathF.Min(p.half.Y, p.half.Z));
            m = MathF.Min(m, h);
        }
        return float.IsFinite(m) ? m : 0f;
    }

    private static void WriteTransform(SimBody sb, Vector3 pos, Quaternion rot)
    {
        var t = sb.rb!.transform;
        t.SetPositionAndRotation(pos, rot);
        // Records the version made by this write, so the next SyncIn does not mistake it for a
        // move by the game.
        sb.syncedVersion = t.version;
    }

    /// <summary>Whether the collider rests on a static body that is not moving now.</summary>
    public static bool IsSettledStatic(Collider c)
    {
        var sb = c.simBody;
        // A collider without a body, such as a trigger, is not settled.
        return sb != null && sb.rb == null && !sb.driving && !sb.kinematicNow;
    }

    public static void WakeAround(Vector3 min, Vector3 max)
    {
        // The padding of 0.05 also reaches bodies resting against the box with a small gap.
        var lo = min - new Vector3(0.05f);
        var hi = max + new Vector3(0.05f);
        foreach (var sb in bodies)
        {
            if (!sb.isDynamic || sb.jb.IsActive) continue;
            foreach (var s in sb.jb.Shapes)
            {
                var bb = s.WorldBoundingBox;
                if (bb.Min.X <= hi.X && bb.Max.X >= lo.X && bb.Min.Y <= hi.Y && bb.Max.Y >= lo.Y && bb.Min.Z <= hi.Z && bb.Max.Z >= lo.Z)
                {
                    sb.Wake();
                    // One touching shape is enough to wake the body.
                    break;
                }
            }
        }
    }

    private static void WakeAroundBody(SimBody sb)
    {
        foreach (var s in sb.jb.Shapes)
        {
            var bb = s.WorldBoundingBox;
            WakeAround(V(bb.Min), V(bb.Max));
        }
    }

    public static void WakeAll()
    {
        foreach (var sb in bodies) sb.Wake();
    }

    // Contacts -------------------------------------------------------------------------------------------------

    private static void OnBeginCollide(Arbiter a) => Record(a, true);
    private static void OnEndCollide(Arbiter a) => Record(a, false);

    private static void Record(Arbiter a, bool begin)
    {
        ref var d = ref a.Handle.Data;
        var key = (d.Key.Key1, d.Key.Key2);
        // Keys are shape pairs, not collider pairs, so a mesh touched on several triangles can add
        // several events for the same two colliders.
        if (!(begin ? begunThisStep : endedThisStep).Add(key)) return;
        // Ids are dropped from the map before their shapes leave the world, so a callback raised
        // by a removal finds no owner and adds no event.
        if (!shapeOwners.TryGetValue(key.Key1, out var c1) || !shapeOwners.TryGetValue(key.Key2, out var c2)) return;
        if (c1 == c2) return;
        // Keep the pair in body order, so the normal (body 1 toward body 2) reads the same way.
        if (c1.simBody?.jb != a.Body1) (c1, c2) = (c2, c1);
        // Fallback for an ended contact, or one whose first slot is unused: body 1's position with
        // an upward normal. Otherwise the first contact's offset from body 1 gives the point.
        var point = V(a.Body1.Position);
        var normal = Vector3.UnitY;
        if (begin && (d.UsageMask & ContactData.MaskContact0) != 0)
        {
            point += V(d.Contact0.RelativePosition1);
            normal = V(d.Contact0.Normal);
        }
        // Velocities are copied now, because the events are read after the steps, when the bodies
        // may move differently.
        contactEvents.Add(new ContactEvent(begin, c1, c2, point, normal, V(a.Body1.Velocity), V(a.Body2.Velocity)));
    }
}
