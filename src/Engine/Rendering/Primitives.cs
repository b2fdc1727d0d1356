namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Objects;

public enum PrimitiveType { Box, Cylinder, Sphere, Capsule, Plane, Quad }

/// <summary>
/// Meshes of simple shapes, centred on the origin, with outward normals and uvs (v up).
/// Models are assembled from these; <see cref="Shared"/> gives one cached unit mesh per shape, to be sized by
/// the transform's scale so that every box in a scene shares one GPU upload.
/// </summary>
public static class Primitives
{
    /// <summary>The six faces of a box in the order <see cref="Box"/> lays them out: normal, then u and v axes with Cross(u, v) == normal.</summary>
    public static readonly IReadOnlyList<(Vector3 n, Vector3 u, Vector3 v)> boxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A box of the given size; each face has its own four vertices and a 0–1 uv square.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var faces = boxFaces;
        var pos = new Vector3[24];
        var nor = new Vector3[24];
        var uv = new Vector2[24];
        var tri = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            int o = f * 4;
            Vector2[] corners = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
            for (int k = 0; k < 4; k++)
            {
                var c = corners[k];
                pos[o + k] = (n + u * (c.X * 2 - 1) + v * (c.Y * 2 - 1)) * h;
                nor[o + k] = n;
                uv[o + k] = c;
            }
            int t = f * 6;
            tri[t] = o; tri[t + 1] = o + 1; tri[t + 2] = o + 2;
            tri[t + 3] = o; tri[t + 4] = o + 2; tri[t + 5] = o + 3;
        }
        return Make("Box", pos, nor, uv, tri);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>An upright cylinder (along Y) with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float hy = height / 2f;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float th = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            float s = (float)i / segments;
            pos.Add(d * radius + new Vector3(0, -hy, 0)); nor.Add(d); uv.Add(new Vector2(s, 0));
            pos.Add(d * radius + new Vector3(0, hy, 0)); nor.Add(d); uv.Add(new Vector2(s, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = i * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
            tri.AddRange(new[] { a0, b0, a1, a1, b0, b1 });
        }
        AddCap(pos, nor, uv, tri, radius, hy, segments, top: true);
        AddCap(pos, nor, uv, tri, radius, -hy, segments, top: false);
        return Make("Cylinder", pos.ToArray(), nor.ToArray(), uv.ToArray(), tri.ToArray());
    }

    private static void AddCap(List<Vector3> pos, List<Vector3> nor, List<Vector2> uv, List<int> tri, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int centre = pos.Count;
        pos.Add(new Vector3(0, y, 0)); nor.Add(n); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float th = MathF.Tau * i / segments;
            float c = MathF.Cos(th), s = MathF.Sin(th);
            pos.Add(new Vector3(c * radius, y, s * radius)); nor.Add(n); uv.Add(new Vector2(0.5f + c * 0.5f, 0.5f + (top ? -s : s) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int p0 = centre + 1 + i, p1 = p0 + 1;
            if (top) tri.AddRange(new[] { centre, p1, p0 });
            else tri.AddRange(new[] { centre, p0, p1 });
        }
    }

    /// <summary>A latitude–longitude sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12)
    {
        rings = Math.Max(2, rings);
        var rows = new List<(float phi, float yOffset, float v)>();
        for (int j = 0; j <= rings; j++) rows.Add((MathF.PI * j / rings, 0f, 1f - (float)j / rings));
        return RingMesh("Sphere", radius, segments, rows);
    }

    /// <summary>An upright capsule (along Y): <paramref name="height"/> is the whole length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 12)
    {
        rings = Math.Max(2, rings + (rings & 1));
        float half = MathF.Max(0f, height / 2f - radius);
        float total = 2 * half + 2 * radius;
        var rows = new List<(float phi, float yOffset, float v)>();
        for (int j = 0; j <= rings / 2; j++)
        {
            float phi = MathF.PI * j / rings;
            rows.Add((phi, half, (half + radius * MathF.Cos(phi) + half + radius) / total));
        }
        for (int j = rings / 2; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            rows.Add((phi, -half, (-half + radius * MathF.Cos(phi) + half + radius) / total));
        }
        return RingMesh("Capsule", radius, segments, rows);
    }

    private static Mesh RingMesh(string name, float radius, int segments, List<(float phi, float yOffset, float v)> rows)
    {
        segments = Math.Max(3, segments);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int stride = segments + 1;
        foreach (var (phi, yOff, v) in rows)
        {
            for (int i = 0; i <= segments; i++)
            {
                float th = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                pos.Add(d * radius + new Vector3(0, yOff, 0));
                nor.Add(d);
                uv.Add(new Vector2((float)i / segments, v));
            }
        }
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            bool topPole = rows[j].phi < 1e-5f;
            bool bottomPole = rows[j + 1].phi > MathF.PI - 1e-5f;
            for (int i = 0; i < segments; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                if (!topPole) tri.AddRange(new[] { a, b, c });
                if (!bottomPole) tri.AddRange(new[] { b, d, c });
            }
        }
        return Make(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), tri.ToArray());
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y (a floor); v runs along +Z.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f)
    {
        float x = width / 2f, z = depth / 2f;
        var pos = new[] { new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z) };
        var nor = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        return Make("Plane", pos, nor, QuadUvs(), new[] { 0, 2, 1, 0, 3, 2 });
    }

    /// <summary>A flat rectangle on the XY plane facing -Z, toward a camera that looks along +Z at it (decals, cards).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float x = width / 2f, y = height / 2f;
        var pos = new[] { new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0) };
        var nor = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return Make("Quad", pos, nor, QuadUvs(), new[] { 0, 2, 1, 0, 3, 2 });
    }

    private static Vector2[] QuadUvs() => new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Cylinder => Cylinder(0.5f, 1f),
        PrimitiveType.Sphere => Sphere(0.5f),
        PrimitiveType.Capsule => Capsule(0.5f, 2f),
        PrimitiveType.Plane => Plane(1f, 1f),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>One unit mesh per shape for the whole run (box 1 m, cylinder and sphere 1 m across, capsule 2 m tall). Do not edit it.</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = Create(type);
            return m;
        }
    }

    /// <summary>An object with a renderer of the shared unit shape, sized by its local scale.</summary>
    public static GameObject CreateObject(PrimitiveType type, string name, Transform? parent = null, Material? material = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Shared(type);
        if (material != null) r.materials.Add(material);
        return go;
    }

    private static Mesh Make(string name, Vector3[] pos, Vector3[] nor, Vector2[] uv, int[] tri)
    {
        var m = new Mesh(name) { vertices = pos, normals = nor, uv = uv, triangles = tri };
        return m;
    }
}
