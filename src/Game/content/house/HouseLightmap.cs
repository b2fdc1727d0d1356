namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Rendering;

/// <summary>
/// The light-map atlas of the house: every face of every light-mapped part gets its own rectangle of texels
/// (with a one-texel border), and the same faces build the meshes, so the baked textures and the uvs agree.
/// </summary>
internal sealed class HouseLightmap
{
    /// <summary>A flat face in a part's own space: corner, two edges (their cross product points out), a triangle or a quad.</summary>
    public readonly record struct LocalFace(Vector3 origin, Vector3 u, Vector3 v, bool triangle);

    public sealed class Face
    {
        public required PlanPart part;
        public Vector3 origin, u, v, normal;
        public bool triangle;
        /// <summary>Texel rectangle inside the border: x, y of the first texel, w by h texels.</summary>
        public int x, y, w, h;
    }

    public const int Border = 1;
    public readonly List<Face> faces = new();
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>The faces of a box of this size, as <see cref="Primitives.Box(Vector3)"/> lays them out.</summary>
    public static LocalFace[] BoxFaces(Vector3 size)
    {
        var hs = size / 2f;
        var f = Primitives.boxFaces;
        var faces = new LocalFace[6];
        for (int i = 0; i < 6; i++)
        {
            var (n, u, v) = f[i];
            faces[i] = new LocalFace((n - u - v) * hs, 2f * u * hs, 2f * v * hs, false);
        }
        return faces;
    }

    /// <summary>A gable: thickness along x, a triangle rising <c>size.Y</c> over a base <c>size.Z</c> long, apex over the middle.</summary>
    public static LocalFace[] PrismFaces(Vector3 size)
    {
        float t = size.X / 2, hgt = size.Y, d = size.Z;
        return new[]
        {
            new LocalFace(new Vector3(t, 0, -d / 2), new Vector3(0, hgt, d / 2), new Vector3(0, 0, d), true),
            new LocalFace(new Vector3(-t, 0, -d / 2), new Vector3(0, 0, d), new Vector3(0, hgt, d / 2), true),
            new LocalFace(new Vector3(-t, 0, -d / 2), new Vector3(2 * t, 0, 0), new Vector3(0, 0, d), false),
            new LocalFace(new Vector3(-t, 0, -d / 2), new Vector3(0, hgt, d / 2), new Vector3(2 * t, 0, 0), false),
            new LocalFace(new Vector3(-t, 0, d / 2), new Vector3(2 * t, 0, 0), new Vector3(0, hgt, -d / 2), false),
        };
    }

    public static LocalFace[] FacesOf(PlanPart p) => p.shape == PartShape.Prism ? PrismFaces(p.size) : BoxFaces(p.size);

    /// <summary>Lays out the faces of every light-mapped part of the plan, tallest rectangles first, in rows.</summary>
    public static HouseLightmap Layout(HousePlan plan, int atlasWidth = 1000)
    {
        var map = new HouseLightmap { width = atlasWidth };
        foreach (var part in plan.parts)
        {
            if (!part.lightmapped || part.material == HouseMaterials.Invisible) continue;
            var m = part.matrix;
            part.firstFace = map.faces.Count;
            foreach (var lf in FacesOf(part))
            {
                var u = Vector3.TransformNormal(lf.u, m);
                var v = Vector3.TransformNormal(lf.v, m);
                var face = new Face
                {
                    part = part,
                    origin = Vector3.Transform(lf.origin, m),
                    u = u, v = v,
                    normal = Vector3.Normalize(Vector3.Cross(u, v)),
                    triangle = lf.triangle,
                    w = Math.Clamp((int)MathF.Ceiling(u.Length() * part.texelsPerMetre), 2, 256),
                    h = Math.Clamp((int)MathF.Ceiling(v.Length() * part.texelsPerMetre), 2, 256),
                };
                map.faces.Add(face);
            }
            part.faceCount = map.faces.Count - part.firstFace;
        }
        // Shelf packing.
        var order = Enumerable.Range(0, map.faces.Count).OrderByDescending(i => map.faces[i].h).ThenByDescending(i => map.faces[i].w).ThenBy(i => i).ToList();
        int cx = 0, cy = 0, rowH = 0;
        foreach (int i in order)
        {
            var f = map.faces[i];
            int fw = f.w + 2 * Border, fh = f.h + 2 * Border;
            if (cx + fw > atlasWidth) { cx = 0; cy += rowH; rowH = 0; }
            f.x = cx + Border;
            f.y = cy + Border;
            cx += fw;
            rowH = Math.Max(rowH, fh);
        }
        // Not a power of two on purpose: the atlas must not get mipmaps, whose blur would mix unrelated faces.
        int used = cy + rowH;
        map.height = Math.Max(8, (used + 7) / 8 * 8);
        return map;
    }

    /// <summary>The light-map uv of a point of a face given by its face parameters (0..1 along u and v).</summary>
    public Vector2 Uv2(Face f, float s, float t) =>
        new((f.x + s * f.w) / width, 1f - (f.y + t * f.h) / height);

    /// <summary>The mesh of a light-mapped part: its faces, uvs in metres (for tiling textures), light-map uvs into the atlas.</summary>
    public Mesh BuildMesh(PlanPart part, Color tint) => FacesMesh(part.name, FacesOf(part), tint, (i, s, t) => Uv2(faces[part.firstFace + i], s, t));

    /// <summary>A mesh of flat faces, tinted by vertex colour; uvs in metres; light-map uvs when given.</summary>
    public static Mesh FacesMesh(string name, LocalFace[] local, Color tint, Func<int, float, float, Vector2>? uv2Of = null)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var tri = new List<int>();
        for (int i = 0; i < local.Length; i++)
        {
            var lf = local[i];
            var n = Vector3.Normalize(Vector3.Cross(lf.u, lf.v));
            float lu = lf.u.Length(), lv = lf.v.Length();
            int b = pos.Count;
            var corners = lf.triangle ? new[] { (0f, 0f), (1f, 0f), (0f, 1f) } : new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) };
            foreach (var (s, t) in corners)
            {
                pos.Add(lf.origin + lf.u * s + lf.v * t);
                nor.Add(n);
                uv.Add(new Vector2(s * lu, t * lv));
                if (uv2Of != null) uv2.Add(uv2Of(i, s, t));
            }
            if (lf.triangle) tri.AddRange(new[] { b, b + 1, b + 2 });
            else tri.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh(name) { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
        if (uv2Of != null) mesh.uv2 = uv2.ToArray();
        if (tint != Color.white) mesh.colors = Enumerable.Repeat(tint, pos.Count).ToArray();
        return mesh;
    }

    /// <summary>One mesh from several, each placed by a matrix; vertex colours kept (white where a piece has none).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 place)> pieces)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var tri = new List<int>();
        foreach (var (m, place) in pieces)
        {
            int o = pos.Count;
            var normalMatrix = Matrix4x4.Invert(place, out var inv) ? Matrix4x4.Transpose(inv) : place;
            var v = m.vertices;
            var n = m.normals;
            var t = m.uv;
            var c = m.colors;
            for (int i = 0; i < v.Length; i++)
            {
                pos.Add(Vector3.Transform(v[i], place));
                var nn = n != null ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                nor.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(t != null ? t[i] : Vector2.Zero);
                col.Add(c != null ? c[i] : Color.white);
            }
            foreach (var i in m.triangles) tri.Add(o + i);
        }
        return new Mesh(name) { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), colors = col.ToArray(), triangles = tri.ToArray() };
    }
}
