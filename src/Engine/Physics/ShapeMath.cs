/*
 * Tests and measures convex pieces in world space: rays against them, closest points on them,
 * overlap of two pieces, and how far a segment lies from a piece or how deep inside it. A Convex
 * carries a shape and its pose, and the ShapeMath methods work on their arguments alone, with no
 * shared state. Overlap and SegmentSeparation solve spheres and capsule pairs in closed form and
 * hand the other pairs to Jitter2's NarrowPhase. For that, a support struct describes the shape
 * about its own origin, while position and rotation travel beside it, converted by J and V.
 */
namespace WraithEngine.Physics;

using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

/// <summary>
/// The kind decides which size fields of Convex carry meaning. The switches in ShapeMath handle
/// Triangle as the fallback arm, so a new kind would be treated as a triangle until it gets an arm
/// of its own.
/// </summary>
internal enum ConvexKind { Box, Sphere, Capsule, Triangle }

/// <summary>
/// One convex piece in world space: a box, sphere, capsule (axis = local Y of <see cref="rot"/>) or a triangle
/// (corners relative to <see cref="pos"/>). Pairs of pieces go through Jitter2's GJK/MPR.
/// </summary>
internal struct Convex
{
    public ConvexKind kind;
    public Vector3 pos;
    public Quaternion rot;
    /// <summary>
    /// Half sizes along the local axes, filled in for boxes and zero for the other kinds.
    /// </summary>
    public Vector3 half;
    /// <summary>
    /// Zero for boxes; Simulation.SmallestHalfExtent relies on that to tell a box from a round
    /// shape.
    /// </summary>
    public float radius;
    /// <summary>
    /// Half of the capsule's core segment without the caps: halfLength 1 with radius 0.5 is 3 from
    /// tip to tip.
    /// </summary>
    public float halfLength;
    public Vector3 t0, t1, t2;

    public static Convex Box(Vector3 c, Quaternion r, Vector3 half) => new() { kind = ConvexKind.Box, pos = c, rot = r, half = half };
    public static Convex Sphere(Vector3 c, float radius) => new() { kind = ConvexKind.Sphere, pos = c, rot = Quaternion.Identity, radius = radius };
    public static Convex Capsule(Vector3 c, Quaternion r, float halfLength, float radius) =>
        new() { kind = ConvexKind.Capsule, pos = c, rot = r, halfLength = halfLength, radius = radius };

    public static Convex Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // Corners are stored relative to the centroid, so the triangle surrounds its own origin as
        // TriangleSupport expects. Corners (0,0,0), (3,0,0), (0,3,0) give the centre (1,1,0) and
        // t0 = (-1,-1,0).
        var centre = (a + b + c) / 3f;
        return new() { kind = ConvexKind.Triangle, pos = centre, rot = Quaternion.Identity, t0 = a - centre, t1 = b - centre, t2 = c - centre };
    }
}

internal struct BoxSupport(Vector3 half) : ISupportMappable
{
    private readonly Vector3 h = half;
    /// <summary>
    /// Returns the corner farthest along d, picking each axis by sign, so d need not be a unit
    /// vector. With half sizes (1,2,3), d = (0.5,-1,0) gives (1,-2,3); a zero component counts as
    /// positive.
    /// </summary>
    public readonly void SupportMap(in JVector d, out JVector r) =>
        r = new JVector(d.X >= 0 ? h.X : -h.X, d.Y >= 0 ? h.Y : -h.Y, d.Z >= 0 ? h.Z : -h.Z);
    public readonly void GetCenter(out JVector c) => c = JVector.Zero;
}

internal struct SphereSupport(float radius) : ISupportMappable
{
    private readonly float r = radius;
    public readonly void SupportMap(in JVector d, out JVector res)
    {
        float l = d.Length();
        // Scales d to the radius; a direction too short to normalise yields the top point, which
        // is still on the surface.
        res = l > 1e-12f ? d * (r / l) : new JVector(0, r, 0);
    }
    public readonly void GetCenter(out JVector c) => c = JVector.Zero;
}

/// <summary>A capsule along local Y; with radius 0 it is the bare segment.</summary>
internal struct CapsuleSupport(float halfLength, float radius) : ISupportMappable
{
    private readonly float hl = halfLength, r = radius;
    public readonly void SupportMap(in JVector d, out JVector res)
    {
        // The farthest point is the segment end on d's side, pushed out by the radius along d.
        // With hl 1 and r 0.5, d = (3,4,0) has length 5 and gives (0,1,0) + (0.3,0.4,0) =
        // (0.3,1.4,0).
        var p = new JVector(0, d.Y >= 0 ? hl : -hl, 0);
        if (r > 0)
        {
            float l = d.Length();
            if (l > 1e-12f) p += d * (r / l);
        }
        res = p;
    }
    public readonly void GetCenter(out JVector c) => c = JVector.Zero;
}

internal struct TriangleSupport(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
{
    private readonly JVector va = J(a), vb = J(b), vc = J(c);
    public readonly void SupportMap(in JVector d, out JVector r)
    {
        float da = JVector.Dot(va, d), db = JVector.Dot(vb, d), dc = JVector.Dot(vc, d);
        // The corner with the largest dot product wins; on a tie the earlier corner is taken, so
        // the answer is the same for the same d.
        r = da >= db ? (da >= dc ? va : vc) : (db >= dc ? vb : vc);
    }
    /// <summary>
    /// Zero is the centroid, because Convex.Triangle subtracted it from the corners.
    /// </summary>
    public readonly void GetCenter(out JVector c) => c = JVector.Zero;
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}

internal static class ShapeMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Lets the slab loop in RayBox index a vector; an index other than 0 or 1 reads Z.
    /// </summary>
    public static float Get(in Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>The rotation taking +Y onto the given unit axis.</summary>
    public static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite to +Y the cross product and 1 + d both vanish, leaving nothing to normalise, so
        // a half turn about X is used.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        // Cross product and 1 + dot are the half-angle quaternion up to scale. For axis +X this is
        // (0,0,-1,1), normalised to a quarter turn about Z that carries +Y to +X.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    // Ray tests: the direction is a unit vector; a ray starting inside a solid misses it. ------------------

    public static bool RayBox(Vector3 o, Vector3 d, float maxT, Vector3 c, Quaternion q, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Working in the box's frame turns the test into three axis-aligned slabs; t is unchanged
        // because a rotation keeps lengths.
        var inv = Quaternion.Conjugate(q);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), hi = Get(h, i);
            // A ray parallel to a slab cannot cross its faces: it either lies between them and the
            // axis sets no limit, or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            // Entry and exit distances for this slab. From x = -5 along +X with half size 1 they
            // are 4 and 6, and the hit is on the negative face, hence the sign -1.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di, s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The box is entered at the last slab entry and left at the first slab exit; the axis
            // of that last entry gives the face normal.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the origin is inside the box or the box is behind it, and both
        // count as a miss.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        n = Vector3.Transform(ln, q);
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, float maxT, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // inside
        // From outside, a ray pointing away from the centre cannot reach the sphere.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // Takes the nearer root. From 5 away, aimed at the centre with radius 1: b = -5, cc = 24,
        // disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, float maxT, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        // Starts at infinity so that the side and both caps compete for the smallest t. It stays
        // infinite on a miss, so read it after a true result.
        t = float.PositiveInfinity; n = default;
        var cp = ClosestOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, cp) <= r * r) return false;
        bool any = false;
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        if (abab > 1e-12f)
        {
            var ao = o - a;
            float dab = Vector3.Dot(d, ab), aoab = Vector3.Dot(ao, ab);
            // Quadratic for the infinite cylinder around the axis, multiplied through by abab to
            // avoid dividing. A nears zero when the ray runs along the axis, and then just the
            // caps can be hit.
            float A = abab - dab * dab;
            float B = abab * Vector3.Dot(ao, d) - aoab * dab;
            float C = abab * Vector3.Dot(ao, ao) - aoab * aoab - r * r * abab;
            if (A > 1e-12f)
            {
                float disc = B * B - A * C;
                if (disc >= 0f)
                {
                    float tc = (-B - MathF.Sqrt(disc)) / A;
                    // Position along the axis, scaled by abab: 0 is at a and abab is at b. A hit
                    // beyond either end belongs to a cap instead.
                    float s = aoab + tc * dab;
                    if (tc >= 0f && s >= 0f && s <= abab && tc <= maxT)
                    {
                        t = tc;
                        var p = o + d * tc;
                        n = Vector3.Normalize(p - (a + ab * (s / abab)));
                        any = true;
                    }
                }
            }
        }
        // The end spheres also reach inside the cylinder, but there the ray has already entered
        // through the side at a smaller t, so keeping the minimum gives the outer surface.
        if (RaySphere(o, d, maxT, a, r, out float ta, out var na) && ta < t) { t = ta; n = na; any = true; }
        if (RaySphere(o, d, maxT, b, r, out float tb, out var nb) && tb < t) { t = tb; n = nb; any = true; }
        return any;
    }

    /// <summary>Möller–Trumbore. Front faces wind so that Cross(b - a, c - a) faces the viewer.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, float maxT, Vector3 v0, Vector3 v1, Vector3 v2, bool twoSided, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det equals -d · Cross(e1, e2), so it is positive for a front face. The one-sided test
        // thus drops back faces along with rays parallel to the plane.
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of v1 and v2; the point is inside when both are at least 0 and
        // their sum is at most 1.
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (t < 0f || t > maxT) return false;
        n = Vector3.Normalize(Vector3.Cross(e1, e2));
        // A two-sided hit on the back face flips the normal so that it opposes the ray.
        if (Vector3.Dot(n, d) > 0) n = -n;
        return true;
    }

    // Closest points ------------------------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        // A segment shrunk to a point has no direction to project on, so either end will do.
        if (l < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion q, Vector3 h)
    {
        // Clamping in the box's own frame gives the nearest point; a point already inside is
        // unchanged by the clamp.
        var l = Vector3.Transform(p - c, Quaternion.Conjugate(q));
        l = Vector3.Clamp(l, -h, h);
        return c + Vector3.Transform(l, q);
    }

    public static bool InsideBox(Vector3 p, Vector3 c, Quaternion q, Vector3 h)
    {
        var l = Vector3.Transform(p - c, Quaternion.Conjugate(q));
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
    }

    /// <summary>Closest point of a triangle to a point (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        // The corner regions are tested first, then the edges, then the face. Each test relies on
        // the earlier ones having failed, so the order matters.
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are unscaled weights of c, b and a. One at or below zero puts the point
        // beyond the opposite edge, and it is then projected onto that edge.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Inside the face, dividing by the sum turns the weights into fractions that add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of two segments (Ericson 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments many pairs are equally close, so s starts at 0 and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, the earlier s no longer fits, so it is solved again
                // for that end of the second segment.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // Convex pairs --------------------------------------------------------------------------------------

    /// <summary>The closest point of a convex piece to a point (the point itself when inside).</summary>
    public static Vector3 ClosestOnConvex(in Convex c, Vector3 p)
    {
        switch (c.kind)
        {
            case ConvexKind.Box: return ClosestOnBox(p, c.pos, c.rot, c.half);
            case ConvexKind.Sphere:
            {
                var d = p - c.pos;
                float l = d.Length();
                // Returning p for points inside also keeps l = 0 away from the division.
                return l <= c.radius ? p : c.pos + d * (c.radius / l);
            }
            case ConvexKind.Capsule:
            {
                var ax = Vector3.Transform(Vector3.UnitY, c.rot) * c.halfLength;
                var s = ClosestOnSegment(p, c.pos - ax, c.pos + ax);
                var d = p - s;
                float l = d.Length();
                return l <= c.radius ? p : s + d * (c.radius / l);
            }
            default: return ClosestOnTriangle(p, c.pos + c.t0, c.pos + c.t1, c.pos + c.t2);
        }
    }

    public static bool Overlap(in Convex a, in Convex b)
    {
        // A sphere overlaps when the closest point to its centre lies within its radius. A centre
        // inside the other solid gives distance 0, and touching counts as overlap.
        if (a.kind == ConvexKind.Sphere) return Vector3.DistanceSquared(ClosestOnConvex(b, a.pos), a.pos) <= a.radius * a.radius;
        if (b.kind == ConvexKind.Sphere) return Vector3.DistanceSquared(ClosestOnConvex(a, b.pos), b.pos) <= b.radius * b.radius;
        if (a.kind == ConvexKind.Capsule && b.kind == ConvexKind.Capsule)
        {
            Segment(a, out var a0, out var a1);
            Segment(b, out var b0, out var b1);
            ClosestSegmentSegment(a0, a1, b0, b1, out var c1, out var c2);
            // Two capsules meet when their core segments come within the sum of the radii.
            float r = a.radius + b.radius;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        return a.kind switch
        {
            ConvexKind.Box => OverlapWith(new BoxSupport(a.half), a, b),
            ConvexKind.Capsule => OverlapWith(new CapsuleSupport(a.halfLength, a.radius), a, b),
            _ => OverlapWith(new TriangleSupport(a.t0, a.t1, a.t2), a, b),
        };
    }

    /// <summary>
    /// Second half of the dispatch on the two kinds: a's support is already chosen, and b's kind
    /// picks the other. Keeping TA a struct type spares boxing it here.
    /// </summary>
    private static bool OverlapWith<TA>(in TA sa, in Convex a, in Convex b) where TA : struct, ISupportMappable
    {
        var ra = J(a.rot); var rb = J(b.rot); var pa = J(a.pos); var pb = J(b.pos);
        return b.kind switch
        {
            ConvexKind.Box => NarrowPhase.Overlap(sa, new BoxSupport(b.half), ra, rb, pa, pb),
            ConvexKind.Capsule => NarrowPhase.Overlap(sa, new CapsuleSupport(b.halfLength, b.radius), ra, rb, pa, pb),
            ConvexKind.Sphere => NarrowPhase.Overlap(sa, new SphereSupport(b.radius), ra, rb, pa, pb),
            _ => NarrowPhase.Overlap(sa, new TriangleSupport(b.t0, b.t1, b.t2), ra, rb, pa, pb),
        };
    }

    /// <summary>
    /// Gives the ends of the core without the caps, the local -Y end first.
    /// </summary>
    public static void Segment(in Convex c, out Vector3 a, out Vector3 b)
    {
        var ax = Vector3.Transform(Vector3.UnitY, c.rot) * c.halfLength;
        a = c.pos - ax;
        b = c.pos + ax;
    }

    /// <summary>
    /// Separation of a segment (a capsule's core) from a convex piece: the distance between them, the closest
    /// point on the piece and the unit direction from the piece toward the segment. A negative distance is
    /// how deep the segment sits inside the piece. False when no direction can be found.
    /// </summary>
    public static bool SegmentSeparation(Vector3 s0, Vector3 s1, in Convex c, out float distance, out Vector3 pointOnShape, out Vector3 normal)
    {
        distance = 0; pointOnShape = default; normal = default;
        switch (c.kind)
        {
            case ConvexKind.Sphere:
            {
                var sp = ClosestOnSegment(c.pos, s0, s1);
                var d = sp - c.pos;
                float l = d.Length();
                // The segment passes through the centre, so no way out is nearer than another and
                // no normal can be given.
                if (l < 1e-7f) return false;
                normal = d / l;
                // Measured from the segment itself; a caller with a thick capsule has to subtract
                // its own radius. A centre distance of 0.3 with radius 0.5 gives -0.2.
                distance = l - c.radius;
                pointOnShape = c.pos + normal * c.radius;
                return true;
            }
            case ConvexKind.Capsule:
            {
                Segment(c, out var c0, out var c1);
                ClosestSegmentSegment(s0, s1, c0, c1, out var p1, out var p2);
                var d = p1 - p2;
                float l = d.Length();
                if (l < 1e-7f) return false;
                normal = d / l;
                distance = l - c.radius;
                pointOnShape = p2 + normal * c.radius;
                return true;
            }
            case ConvexKind.Box:
                return SegmentSeparationGjk(s0, s1, new BoxSupport(c.half), c, out distance, out pointOnShape, out normal);
            default:
                return SegmentSeparationGjk(s0, s1, new TriangleSupport(c.t0, c.t1, c.t2), c, out distance, out pointOnShape, out normal);
        }
    }

    private static bool SegmentSeparationGjk<TB>(Vector3 s0, Vector3 s1, in TB sb, in Convex c, out float distance, out Vector3 pointOnShape, out Vector3 normal)
        where TB : struct, ISupportMappable
    {
        var mid = (s0 + s1) * 0.5f;
        var axis = s1 - s0;
        float len = axis.Length();
        // The segment becomes a capsule of radius 0 about its midpoint, turned from +Y onto its
        // axis. A point-like segment has no axis, so the identity serves.
        var rot = len > 1e-7f ? FromUp(axis / len) : Quaternion.Identity;
        var seg = new CapsuleSupport(len * 0.5f, 0f);
        var ra = J(rot); var rb = J(c.rot); var pa = J(mid); var pb = J(c.pos);
        // This covers separated shapes. Touching or overlapping ones, with dist up to 1e-6, go on
        // to the penetration query below, since their two points lie too close to give a
        // direction.
        if (NarrowPhase.Distance(seg, sb, ra, rb, pa, pb, out var ja, out var jb, out _, out float dist) && dist > 1e-6f)
        {
            var d = V(ja) - V(jb);
            float l = d.Length();
            if (l < 1e-7f) { distance = 0; pointOnShape = V(jb); normal = default; return false; }
            normal = d / l;
            distance = l;
            pointOnShape = V(jb);
            return true;
        }
        if (NarrowPhase.MprEpa(seg, sb, ra, rb, pa, pb, out _, out var qb, out var n, out float pen))
        {
            // The normal points from the piece's point toward the segment's: the segment leaves along it.
            normal = -V(n);
            float l = normal.Length();
            if (l < 1e-7f) { distance = 0; pointOnShape = default; return false; }
            normal /= l;
            // Depth is returned as a negative distance, so a caller reads one signed value on both
            // sides of the surface.
            distance = -pen;
            pointOnShape = V(qb);
            return true;
        }
        distance = 0; pointOnShape = default; normal = default;
        return false;
    }
}
