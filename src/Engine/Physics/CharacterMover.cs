namespace WraithEngine.Physics;

using System.Numerics;
using WraithEngine.Core;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs steps up to
/// <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>, and never passes through thin walls (moves
/// are cut into pieces shorter than half its radius). It is a collider too: triggers see it, ray casts hit it,
/// dynamic bodies bump into it. Colliders of its own object and children are ignored.
/// </summary>
public sealed class CharacterMover : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    /// <summary>Capsule centre in the object's space.</summary>
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = Math.Max(0.01f, value); ShapeChanged(); } }
    /// <summary>Total height, caps included.</summary>
    public float height { get => heightValue; set { heightValue = Math.Max(0.02f, value); ShapeChanged(); } }

    /// <summary>Highest step climbed without jumping, in metres.</summary>
    public float stepOffset = 0.35f;
    /// <summary>Steepest slope walked up, in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Gap within which the mover counts as touching (for <see cref="isGrounded"/>).</summary>
    public float skinWidth = 0.08f;
    /// <summary>Layers the mover collides with.</summary>
    public int collisionMask = Layers.AllLayers;

    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>Displacement of the last move over the frame's game time.</summary>
    public Vector3 velocity { get; private set; }

    internal override void UpdateWorldShape()
    {
        Dimensions(out var offset, out float r, out float halfLength);
        convex = Convex.Capsule(transform.position + offset, Quaternion.Identity, halfLength, r);
        SetAabbFromConvex();
    }

    private void Dimensions(out Vector3 offset, out float r, out float halfLength)
    {
        var t = transform;
        var s = AbsScale(t);
        r = MathF.Max(radiusValue * MathF.Max(s.X, s.Z), 0.005f);
        float h = MathF.Max(heightValue * s.Y, 2f * r);
        halfLength = h * 0.5f - r;
        offset = t.TransformPoint(centerValue) - t.position;
    }

    // Moving -----------------------------------------------------------------------------------------------------

    private readonly List<Collider> nearby = new();
    private readonly List<Collider> gathered = new();
    private readonly List<int> triangleScratch = new();
    private Vector3 offset;
    private float capsuleRadius, capsuleHalf, cosSlope, moveFeet;

    private struct Contact
    {
        public float depth;
        public Vector3 normal;
        public Vector3 point;
        public Collider collider;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> in world space, colliding on the way. Returns where it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || !registered) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return collisionFlags = CollisionFlags.None;
        Physics.Sync();
        Dimensions(out offset, out capsuleRadius, out capsuleHalf);
        cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        var start = transform.position;
        Gather(start, motion);

        var flags = CollisionFlags.None;
        var pos = start;
        // Whatever moved into us since the last move (a swinging door) pushes us out first.
        moveFeet = float.NegativeInfinity;
        Resolve(ref pos, ref flags);
        flags = CollisionFlags.None;
        moveFeet = pos.Y + offset.Y - capsuleHalf - capsuleRadius;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float horizontalLength = horizontal.Length();
        if (horizontalLength > 1e-7f)
        {
            bool grounded = isGrounded || GroundBelow(pos - new Vector3(0f, skinWidth + 0.01f, 0f));
            var plain = pos;
            var plainFlags = CollisionFlags.None;
            Slide(ref plain, horizontal, ref plainFlags);
            var dir = horizontal / horizontalLength;
            float plainProgress = Vector3.Dot(plain - pos, dir);
            bool blocked = plainProgress < horizontalLength * 0.98f && (plainFlags & CollisionFlags.Sides) != 0;
            if (blocked && grounded && stepOffset > 0f && TryStep(pos, horizontal, dir, plainProgress, out var stepped, out var stepFlags))
            {
                pos = stepped;
                flags |= stepFlags;
            }
            else
            {
                pos = plain;
                flags |= plainFlags;
            }
        }
        if (MathF.Abs(motion.Y) > 1e-7f) Slide(ref pos, new Vector3(0f, motion.Y, 0f), ref flags);
        if (motion.Y <= 0f && (flags & CollisionFlags.Below) == 0 && GroundBelow(pos - new Vector3(0f, skinWidth, 0f)))
            flags |= CollisionFlags.Below;

        transform.position = pos;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Up by the step height, across, and down again; kept when it got further and landed on ground.</summary>
    private bool TryStep(Vector3 pos, Vector3 horizontal, Vector3 dir, float plainProgress, out Vector3 result, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        result = pos;
        var p = pos;
        var upFlags = CollisionFlags.None;
        Slide(ref p, new Vector3(0f, stepOffset, 0f), ref upFlags);
        float climbed = p.Y - pos.Y;
        if (climbed < 1e-4f) return false;
        var sideFlags = CollisionFlags.None;
        Slide(ref p, horizontal, ref sideFlags);
        float progress = Vector3.Dot(p - pos, dir);
        if (progress <= plainProgress + 1e-4f) return false;
        var downFlags = CollisionFlags.None;
        Slide(ref p, new Vector3(0f, -climbed - skinWidth, 0f), ref downFlags);
        if ((downFlags & CollisionFlags.Below) == 0) return false;
        result = p;
        flags = sideFlags | downFlags;
        return true;
    }

    private void Gather(Vector3 start, Vector3 motion)
    {
        nearby.Clear();
        var c0 = start + offset;
        var c1 = c0 + motion;
        var reach = new Vector3(capsuleRadius + skinWidth + 0.05f, capsuleHalf + capsuleRadius + skinWidth + MathF.Max(0f, stepOffset) + 0.05f, capsuleRadius + skinWidth + 0.05f);
        gathered.Clear();
        Physics.CandidatesNoSync(Vector3.Min(c0, c1) - reach, Vector3.Max(c0, c1) + reach, gathered);
        var self = transform;
        foreach (var c in gathered)
        {
            if (c == this || c.isTrigger || (collisionMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.transform.IsChildOf(self)) continue;
            nearby.Add(c);
        }
    }

    /// <summary>Moves in pieces of at most half the radius, resolving contacts after each.</summary>
    private void Slide(ref Vector3 pos, Vector3 delta, ref CollisionFlags flags)
    {
        float len = delta.Length();
        if (len < 1e-7f) return;
        float piece = MathF.Max(capsuleRadius * 0.5f, 0.005f);
        // No single move crosses more than a few kilometres; longer ones are cut short rather than cut coarse.
        const int MaxPieces = 20000;
        if (len > piece * MaxPieces)
        {
            delta *= piece * MaxPieces / len;
            len = piece * MaxPieces;
        }
        int n = Math.Max(1, (int)MathF.Ceiling(len / piece));
        var step = delta / n;
        for (int i = 0; i < n; i++)
        {
            var before = pos;
            pos += step;
            Resolve(ref pos, ref flags);
            // Fully stopped: the rest of the move goes nowhere either.
            if (Vector3.DistanceSquared(before, pos) < 1e-12f) break;
        }
    }

    /// <summary>Pushes the capsule out of everything it overlaps; resting statics have the last word.</summary>
    private void Resolve(ref Vector3 pos, ref CollisionFlags flags)
    {
        bool movingInvolved = false;
        for (int iter = 0; iter < 8; iter++)
        {
            if (!Deepest(pos, settledOnly: false, out var contact)) break;
            if (!Simulation.IsSettledStatic(contact.collider)) movingInvolved = true;
            flags |= Classify(contact.normal);
            pos += Push(contact);
        }
        if (!movingInvolved) return;
        for (int iter = 0; iter < 4; iter++)
        {
            if (!Deepest(pos, settledOnly: true, out var contact)) break;
            flags |= Classify(contact.normal);
            pos += Push(contact);
        }
    }

    private static CollisionFlags Classify(Vector3 n) =>
        n.Y > 0.3f ? CollisionFlags.Below : n.Y < -0.3f ? CollisionFlags.Above : CollisionFlags.Sides;

    /// <summary>
    /// Ground the mover may stand on pushes straight up (no sliding down gentle slopes), and so does the edge
    /// of a step low enough to climb; steeper ground pushes only sideways (no climbing it); the rest pushes
    /// along its normal.
    /// </summary>
    private Vector3 Push(in Contact c)
    {
        const float gap = 1e-4f;
        float d = c.depth + gap;
        var n = c.normal;
        if (n.Y > 1e-3f && (n.Y >= cosSlope || IsStepEdge(c))) return new Vector3(0f, d / n.Y, 0f);
        if (n.Y > 0f)
        {
            var h = new Vector3(n.X, 0f, n.Z);
            float l = h.Length();
            if (l > 1e-3f) return h / l * (d / l);
        }
        return n * d;
    }

    /// <summary>
    /// A slanted contact low on the capsule is the rim of a step when the surface just inside the rim is
    /// flat enough to stand on (a steep slope is steep there too).
    /// </summary>
    private bool IsStepEdge(in Contact c)
    {
        // Measured from where the move started, so a raised step pass cannot climb a higher step.
        if (c.point.Y - moveFeet > stepOffset + 1e-3f) return false;
        var inward = new Vector3(-c.normal.X, 0f, -c.normal.Z);
        float l = inward.Length();
        if (l < 1e-4f) return false;
        var from = c.point + inward / l * 0.02f + new Vector3(0f, 0.05f, 0f);
        return c.collider.RaycastShape(from, -Vector3.UnitY, 0.1f, true, out _, out var surface) && surface.Y >= cosSlope;
    }

    /// <summary>Whether the capsule placed at <paramref name="pos"/> touches something under it.</summary>
    private bool GroundBelow(Vector3 pos)
    {
        Segment(pos, out var a, out var b);
        foreach (var col in nearby)
        {
            if (!col.registered) continue;
            CollectPieces(col, a, b);
            foreach (var piece in pieces)
                if (ShapeMath.SegmentSeparation(a, b, piece, out float dist, out _, out var n) && dist < capsuleRadius && n.Y > 0.3f) return true;
        }
        return false;
    }

    private void Segment(Vector3 pos, out Vector3 a, out Vector3 b)
    {
        var c = pos + offset;
        a = c - new Vector3(0f, capsuleHalf, 0f);
        b = c + new Vector3(0f, capsuleHalf, 0f);
    }

    private readonly List<Convex> pieces = new();

    /// <summary>The convex pieces of a collider near the segment: itself, or its triangles close by.</summary>
    private void CollectPieces(Collider col, Vector3 a, Vector3 b)
    {
        pieces.Clear();
        col.EnsureShape();
        if (col.triangles == null)
        {
            pieces.Add(col.convex);
            return;
        }
        var r = new Vector3(capsuleRadius + 0.01f);
        triangleScratch.Clear();
        col.triangles.Query(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r, triangleScratch);
        foreach (int t in triangleScratch)
        {
            col.triangles.Triangle(t, out var v0, out var v1, out var v2);
            pieces.Add(Convex.Triangle(v0, v1, v2));
        }
    }

    private bool Deepest(Vector3 pos, bool settledOnly, out Contact deepest)
    {
        Segment(pos, out var a, out var b);
        var best = new Contact { depth = 1e-5f };
        bool any = false;
        var lo = Vector3.Min(a, b) - new Vector3(capsuleRadius);
        var hi = Vector3.Max(a, b) + new Vector3(capsuleRadius);
        foreach (var col in nearby)
        {
            if (!col.registered) continue;
            if (settledOnly && !Simulation.IsSettledStatic(col)) continue;
            if (col.aabbMin.X > hi.X || col.aabbMax.X < lo.X || col.aabbMin.Y > hi.Y || col.aabbMax.Y < lo.Y || col.aabbMin.Z > hi.Z || col.aabbMax.Z < lo.Z) continue;
            CollectPieces(col, a, b);
            foreach (var piece in pieces)
            {
                if (!ShapeMath.SegmentSeparation(a, b, piece, out float dist, out var point, out var n)) continue;
                float depth = capsuleRadius - dist;
                if (depth > best.depth)
                {
                    best = new Contact { depth = depth, normal = n, point = point, collider = col };
                    any = true;
                }
            }
        }
        deepest = best;
        return any;
    }
}
