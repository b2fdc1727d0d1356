namespace WraithEngine.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// A shape on an object. Without a <see cref="Rigidbody"/> on the object or its parents the collider is static and
/// follows its transform when that moves. A trigger takes no part in contacts; it reports overlaps instead
/// (<see cref="ITriggerListener"/>). The layer is the object's. Only enabled colliders on active objects exist
/// for physics.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    private bool triggerFlag;

    /// <summary>Reports overlaps instead of touching.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set
        {
            if (triggerFlag == value) return;
            triggerFlag = value;
            Physics.ColliderChanged(this, structure: true);
        }
    }

    /// <summary>The live rigidbody that carries this collider (on its object or a parent), if any.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            EnsureShape();
            var b = new Bounds();
            b.center = (aabbMin + aabbMax) * 0.5f;
            b.extents = (aabbMax - aabbMin) * 0.5f;
            return b;
        }
    }

    // Registry state ------------------------------------------------------------------------------------------
    internal int registryIndex = -1;
    internal int queryStamp;
    internal int cachedVersion = int.MinValue;
    internal bool shapeDirty = true;
    internal Vector3 aabbMin, aabbMax;
    internal int cellX0, cellZ0, cellX1, cellZ1;
    internal bool inGrid, oversize;

    // World shape: one convex piece, or a triangle set for meshes.
    internal Convex convex;
    internal TriangleSet? triangles;
    internal bool isMesh => triangles != null;

    /// <summary>The physics body this collider's shape sits on (its own static body or its rigidbody's).</summary>
    internal SimBody? simBody;

    internal bool registered => registryIndex >= 0;

    /// <summary>This object's transform and mesh collider (if it is one), kept for the registry's per-query scan.</summary>
    internal Transform? cachedTransform;
    internal MeshCollider? asMesh;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnRemoved() => Physics.Unregister(this);

    /// <summary>Marks the shape for recomputing; parameter setters call it.</summary>
    protected void ShapeChanged() => Physics.ColliderChanged(this, structure: true);

    internal void EnsureShape()
    {
        var t = cachedTransform ??= transform;
        if (!shapeDirty && cachedVersion == t.version) return;
        cachedVersion = t.version;
        shapeDirty = false;
        UpdateWorldShape();
    }

    /// <summary>Recomputes the world shape and its box from the transform and the parameters.</summary>
    internal abstract void UpdateWorldShape();

    internal void SetAabbFromConvex()
    {
        Vector3 ext;
        switch (convex.kind)
        {
            case ConvexKind.Box:
            {
                var ax = Vector3.Abs(Vector3.Transform(new Vector3(convex.half.X, 0, 0), convex.rot));
                var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, convex.half.Y, 0), convex.rot));
                var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, convex.half.Z), convex.rot));
                ext = ax + ay + az;
                break;
            }
            case ConvexKind.Capsule:
            {
                var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, convex.rot)) * convex.halfLength;
                ext = axis + new Vector3(convex.radius);
                break;
            }
            default:
                ext = new Vector3(convex.radius);
                break;
        }
        aabbMin = convex.pos - ext;
        aabbMax = convex.pos + ext;
    }

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureShape();
        if (triangles == null) return ShapeMath.ClosestOnConvex(convex, point);
        var best = point;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < triangles.triangleCount; i++)
        {
            triangles.Triangle(i, out var a, out var b, out var c);
            var p = ShapeMath.ClosestOnTriangle(point, a, b, c);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var d = ray.direction;
        if (d.LengthSquared() < 1e-12f) return false;
        d = Vector3.Normalize(d);
        EnsureShape();
        if (!RaycastShape(ray.origin, d, maxDistance, Physics.queriesHitBackfaces, out float t, out var n)) return false;
        hit = new RaycastHit { collider = this, distance = t, point = ray.origin + d * t, normal = n };
        return true;
    }

    internal bool RaycastShape(Vector3 o, Vector3 d, float maxT, bool twoSided, out float t, out Vector3 n)
    {
        if (triangles != null) return triangles.Raycast(o, d, maxT, twoSided, out t, out n);
        switch (convex.kind)
        {
            case ConvexKind.Box: return ShapeMath.RayBox(o, d, maxT, convex.pos, convex.rot, convex.half, out t, out n);
            case ConvexKind.Sphere: return ShapeMath.RaySphere(o, d, maxT, convex.pos, convex.radius, out t, out n);
            default:
                ShapeMath.Segment(convex, out var a, out var b);
                return ShapeMath.RayCapsule(o, d, maxT, a, b, convex.radius, out t, out n);
        }
    }
}

/// <summary>A box by centre and size in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var half = Vector3.Max(Vector3.Abs(sizeValue * t.lossyScale) * 0.5f, new Vector3(1e-4f));
        convex = Convex.Box(t.TransformPoint(centerValue), t.rotation, half);
        SetAabbFromConvex();
    }
}

/// <summary>A sphere by centre and radius in the object's space (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = AbsScale(t);
        float r = MathF.Max(MathF.Abs(radiusValue) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        convex = Convex.Sphere(t.TransformPoint(centerValue), r);
        SetAabbFromConvex();
    }
}

/// <summary>A capsule: total <see cref="height"/> (caps included) along <see cref="direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "0 (X), 1 (Y) or 2 (Z)");
            directionValue = value;
            ShapeChanged();
        }
    }

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = AbsScale(t);
        var local = directionValue == 0 ? Vector3.UnitX : directionValue == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axisScale = ShapeMath.Get(s, directionValue);
        float radiusScale = directionValue == 0 ? MathF.Max(s.Y, s.Z) : directionValue == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(MathF.Abs(radiusValue) * radiusScale, 1e-4f);
        float h = MathF.Max(MathF.Abs(heightValue) * axisScale, 2f * r);
        var axis = Vector3.Normalize(t.TransformDirection(local));
        convex = Convex.Capsule(t.TransformPoint(centerValue), ShapeMath.FromUp(axis), h * 0.5f - r, r);
        SetAabbFromConvex();
    }
}

/// <summary>
/// Triangles in the object's space, from a <see cref="Mesh"/> or a list. Static mesh colliders collide on both
/// faces; ray casts see front faces unless <see cref="Physics.queriesHitBackfaces"/>. On a moving rigidbody the
/// mesh collides as its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? meshValue;
    private int meshVersion = -1;
    private Vector3[] localVertices = Array.Empty<Vector3>();
    private int[] localTriangles = Array.Empty<int>();

    public Mesh? mesh
    {
        get => meshValue;
        set { meshValue = value; meshVersion = -1; ShapeChanged(); }
    }

    /// <summary>Sets the triangles directly (three indices per triangle); replaces any mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangleIndices)
    {
        meshValue = null;
        localVertices = (Vector3[])vertices.Clone();
        localTriangles = (int[])triangleIndices.Clone();
        ShapeChanged();
    }

    internal Vector3[] vertices
    {
        get
        {
            PullMesh();
            return localVertices;
        }
    }

    /// <summary>The box of the vertices in the object's space (what a moving body collides as).</summary>
    internal Bounds localBounds
    {
        get
        {
            var v = vertices;
            if (v.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var b = new Bounds(v[0], Vector3.Zero);
            foreach (var p in v) b.Encapsulate(p);
            return b;
        }
    }

    private void PullMesh()
    {
        if (meshValue == null || meshVersion == meshValue.version) return;
        meshVersion = meshValue.version;
        localVertices = meshValue.vertices;
        localTriangles = meshValue.triangles;
    }

    /// <summary>A mesh edited after assignment is read again on the next query.</summary>
    internal bool meshOutdated => meshValue != null && meshVersion != meshValue.version;

    internal override void UpdateWorldShape()
    {
        PullMesh();
        var m = transform.localToWorldMatrix;
        var world = new Vector3[localVertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(localVertices[i], m);
        triangles ??= new TriangleSet();
        triangles.Set(world, localTriangles);
        aabbMin = triangles.min;
        aabbMax = triangles.max;
        convex = Convex.Box((aabbMin + aabbMax) * 0.5f, Quaternion.Identity, (aabbMax - aabbMin) * 0.5f);
    }
}
