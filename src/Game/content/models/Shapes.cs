namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;

/// <summary>Mesh shapes the models need beyond the engine's primitives: limbs, flared tubes, tattered panels, strands.</summary>
public static class Shapes
{
    /// <summary>
    /// A limb along +Y from the origin to <paramref name="length"/>: radius <paramref name="r0"/> at the bottom and
    /// <paramref name="r1"/> at the top, closed by round ends.
    /// </summary>
    public static Mesh Limb(float r0, float r1, float length, int segments = 10, int capRings = 3)
    {
        var rows = new List<(float y, float radius, float ny)>();
        // Bottom cap: from the pole up to the equator of a sphere of r0 at y = 0.
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI / 2f * j / capRings; // 0 at the pole
            rows.Add((-r0 * MathF.Cos(phi), r0 * MathF.Sin(phi), -MathF.Cos(phi)));
        }
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI / 2f * (capRings - j) / capRings;
            rows.Add((length + r1 * MathF.Cos(phi), r1 * MathF.Sin(phi), MathF.Cos(phi)));
        }
        return Lathe("Limb", rows, segments);
    }

    /// <summary>
    /// An open or capped tube along +Y, its radius given at heights (a lathe profile): coats, skirts, hat crowns.
    /// Normals lean with the profile's slope.
    /// </summary>
    public static Mesh Tube((float y, float radius)[] profile, int segments = 14, bool capTop = false, bool capBottom = false)
    {
        var rows = new List<(float y, float radius, float ny)>();
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[Math.Max(0, i - 1)];
            var b = profile[Math.Min(profile.Length - 1, i + 1)];
            float dy = b.y - a.y, dr = b.radius - a.radius;
            float len = MathF.Sqrt(dy * dy + dr * dr);
            float ny = len < 1e-6f ? 0f : -dr / len;
            rows.Add((profile[i].y, profile[i].radius, ny));
        }
        var mesh = Lathe("Tube", rows, segments);
        if (!capTop && !capBottom) return mesh;
        var b2 = new MeshBuilder();
        b2.Append(mesh, Matrix4x4.Identity);
        if (capBottom) b2.Append(Disc(profile[0].radius, segments, up: false), Matrix4x4.CreateTranslation(0, profile[0].y, 0));
        if (capTop) b2.Append(Disc(profile[^1].radius, segments, up: true), Matrix4x4.CreateTranslation(0, profile[^1].y, 0));
        return b2.ToMesh("Tube");
    }

    /// <summary>A flat disc on the XZ plane facing up (or down).</summary>
    public static Mesh Disc(float radius, int segments = 14, bool up = true)
    {
        var pos = new List<Vector3> { Vector3.Zero };
        var nor = new List<Vector3> { up ? Vector3.UnitY : -Vector3.UnitY };
        var uv = new List<Vector2> { new(0.5f, 0.5f) };
        var tri = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float th = MathF.Tau * i / segments;
            pos.Add(new Vector3(MathF.Cos(th) * radius, 0, MathF.Sin(th) * radius));
            nor.Add(nor[0]);
            uv.Add(new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) tri.AddRange(new[] { 0, i + 2, i + 1 });
            else tri.AddRange(new[] { 0, i + 1, i + 2 });
        }
        return new Mesh("Disc") { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
    }

    // Rings of (height, radius, normal's Y share) turned about Y; the outward winding is counter-clockwise seen from outside.
    private static Mesh Lathe(string name, List<(float y, float radius, float ny)> rows, int segments)
    {
        segments = Math.Max(3, segments);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int stride = segments + 1;
        for (int j = 0; j < rows.Count; j++)
        {
            var (y, r, ny) = rows[j];
            float nxz = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (int i = 0; i <= segments; i++)
            {
                float th = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                pos.Add(d * r + new Vector3(0, y, 0));
                nor.Add(Vector3.Normalize(d * nxz + new Vector3(0, ny, 0)));
                uv.Add(new Vector2((float)i / segments, (float)j / (rows.Count - 1)));
            }
        }
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                if (rows[j].radius > 1e-5f) tri.AddRange(new[] { a, c, b });
                if (rows[j + 1].radius > 1e-5f) tri.AddRange(new[] { b, c, d });
            }
        }
        return new Mesh(name) { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>
    /// A hanging strip of cloth, two-sided: its top edge lies along X at the origin, it hangs down -Y by
    /// <paramref name="length"/>, narrowing to <paramref name="bottomWidth"/> and ending in ragged points
    /// (drawn from <paramref name="seed"/>, the same every run). It bows toward +Z by <paramref name="bow"/>.
    /// </summary>
    public static Mesh Panel(float topWidth, float bottomWidth, float length, float bow, int seed, int rows = 3, int teeth = 3)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int cols = teeth * 2;
        uint state = (uint)seed * 2654435761u + 1u;
        float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFF) / 65535f;
        }
        var grid = new Vector3[(rows + 1) * (cols + 1)];
        for (int j = 0; j <= rows; j++)
        {
            float v = (float)j / rows;
            float width = Mathf.LerpUnclamped(topWidth, bottomWidth, v);
            for (int i = 0; i <= cols; i++)
            {
                float u = (float)i / cols - 0.5f;
                float y = -length * v;
                if (j == rows)
                {
                    // Ragged hem: alternate long points and short notches.
                    y -= i % 2 == 1 ? length * (0.08f + 0.18f * Next()) : -length * 0.06f * Next();
                }
                float z = bow * MathF.Sin(v * MathF.PI * 0.5f) * (1f - 0.5f * MathF.Abs(u));
                grid[j * (cols + 1) + i] = new Vector3(u * width, y, z);
            }
        }
        for (int side = 0; side < 2; side++)
        {
            int o = pos.Count;
            for (int k = 0; k < grid.Length; k++)
            {
                pos.Add(grid[k] + new Vector3(0, 0, side == 0 ? 0.002f : -0.002f));
                nor.Add(side == 0 ? Vector3.UnitZ : -Vector3.UnitZ);
                uv.Add(new Vector2((float)(k % (cols + 1)) / cols, 1f - (float)(k / (cols + 1)) / rows));
            }
            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < cols; i++)
                {
                    int a = o + j * (cols + 1) + i, b = a + 1, c = a + cols + 1, d = c + 1;
                    if (side == 0) tri.AddRange(new[] { a, c, b, b, c, d });
                    else tri.AddRange(new[] { a, b, c, b, d, c });
                }
            }
        }
        var mesh = new Mesh("Panel") { vertices = pos.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A thin tube along a path (hair, claws): radius <paramref name="r0"/> at the first point to <paramref name="r1"/> at the last, closed at the tip.</summary>
    public static Mesh Strand(IReadOnlyList<Vector3> path, float r0, float r1, int sides = 4)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int stride = sides + 1;
        var refUp = Vector3.UnitZ;
        for (int j = 0; j < path.Count; j++)
        {
            var dir = Vector3.Normalize(path[Math.Min(path.Count - 1, j + 1)] - path[Math.Max(0, j - 1)]);
            var side = Vector3.Cross(dir, refUp);
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side);
            var other = Vector3.Cross(side, dir);
            float r = Mathf.LerpUnclamped(r0, r1, (float)j / (path.Count - 1));
            for (int i = 0; i <= sides; i++)
            {
                float th = MathF.Tau * i / sides;
                var n = side * MathF.Cos(th) + other * MathF.Sin(th);
                pos.Add(path[j] + n * r);
                nor.Add(n);
                uv.Add(new Vector2((float)i / sides, (float)j / (path.Count - 1)));
            }
        }
        for (int j = 0; j + 1 < path.Count; j++)
        {
            for (int i = 0; i < sides; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                tri.AddRange(new[] { a, b, c, b, d, c });
            }
        }
        var mesh = new Mesh("Strand") { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        // The winding above depends on the path's turn; check one face and flip all if it points inward.
        if (tri.Count >= 3)
        {
            var p = mesh.vertices;
            var face = Vector3.Cross(p[tri[1]] - p[tri[0]], p[tri[2]] - p[tri[0]]);
            if (Vector3.Dot(face, nor[tri[0]] + nor[tri[1]] + nor[tri[2]]) < 0f)
            {
                for (int k = 0; k < tri.Count; k += 3) (tri[k + 1], tri[k + 2]) = (tri[k + 2], tri[k + 1]);
                mesh.triangles = tri.ToArray();
            }
        }
        return mesh;
    }

    /// <summary>The rotation that turns +Y onto a direction.</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}

/// <summary>Merges meshes, each placed by a matrix, into one (normals follow non-uniform scale).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nor = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> tri = new();

    public int vertexCount => pos.Count;
    public int triangleCount => tri.Count / 3;

    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int o = pos.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.uv;
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(Vector3.Transform(v[i], transform));
            var nn = n != null ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            nor.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uv.Add(t != null ? t[i] : Vector2.Zero);
        }
        // A mirroring matrix turns faces inside out: swap the winding back.
        bool mirrored = transform.GetDeterminant() < 0f;
        var tris = mesh.triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            tri.Add(o + tris[i]);
            if (mirrored) { tri.Add(o + tris[i + 2]); tri.Add(o + tris[i + 1]); }
            else { tri.Add(o + tris[i + 1]); tri.Add(o + tris[i + 2]); }
        }
    }

    public Mesh ToMesh(string name)
    {
        if (pos.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"mesh '{name}' has {pos.Count} vertices, more than one draw can index ({Mesh.MaxVertices})");
        return new Mesh(name) { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
    }
}
