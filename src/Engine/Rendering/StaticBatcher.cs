using System.Numerics;

namespace WraithEngine;

/// <summary>
/// Merges the static mesh renderers under a root into a few meshes, one set per material (and light map and
/// layer), so a whole house draws in few calls. Each merged mesh stays within <see cref="Mesh.MaxVertices"/>.
/// </summary>
public static class StaticBatcher
{
    private readonly record struct Key(Material material, int lightmapIndex, int layer, (int, int, int) cell);

    private sealed class Part
    {
        public required MeshRenderer renderer;
        public required Mesh mesh;
        public required int[] triangles;
        public required Matrix4x4 toRoot;
    }

    /// <summary>
    /// Merges every enabled static <see cref="MeshRenderer"/> under <paramref name="root"/> (itself included) and
    /// disables the originals; the merged renderers are children of the root. With a <paramref name="cellSize"/>
    /// above 0, geometry is also split into cubes of that many metres, so far parts can be culled.
    /// Returns how many merged renderers it made.
    /// </summary>
    public static int Combine(GameObject root, float cellSize = 0f)
    {
        var groups = new Dictionary<Key, List<Part>>();
        var order = new List<Key>();
        var rootInverse = root.transform.worldToLocalMatrix;
        var used = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isStatic || !r.enabled || r.isBatch || r.mesh == null || r.mesh.vertexCount == 0 || r.materials.Count == 0) continue;
            var mesh = r.mesh;
            var toRoot = r.transform.localToWorldMatrix * rootInverse;
            var cell = (0, 0, 0);
            if (cellSize > 0f)
            {
                var c = r.bounds.center;
                cell = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Y / cellSize), (int)MathF.Floor(c.Z / cellSize));
            }
            bool any = false;
            for (int i = 0; i < r.materials.Count; i++)
            {
                var m = r.materials[i];
                if (m == null) continue;
                var tris = mesh.GetTriangles(Math.Min(i, mesh.subMeshCount - 1));
                if (tris.Length == 0) continue;
                var key = new Key(m, r.lightmapIndex, r.gameObject.layer, cell);
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new List<Part>();
                    order.Add(key);
                }
                list.Add(new Part { renderer = r, mesh = mesh, triangles = tris, toRoot = toRoot });
                any = true;
            }
            if (any) used.Add(r);
        }

        int made = 0;
        foreach (var key in order)
        {
            foreach (var mesh in Build(groups[key], key.lightmapIndex >= 0))
            {
                var go = new GameObject($"[Static Batch {made}] {key.material.name}", root.transform);
                go.layer = key.layer;
                var br = go.AddComponent<MeshRenderer>();
                br.mesh = mesh;
                br.materials.Add(key.material);
                br.isStatic = true;
                br.isBatch = true;
                br.lightmapIndex = key.lightmapIndex;
                made++;
            }
        }
        foreach (var r in used) r.enabled = false;
        return made;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> pos = new();
        public readonly List<Vector3> nor = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Vector2> uv2 = new();
        public readonly List<Color> col = new();
        public readonly List<int> tri = new();
        public bool anyColor;
    }

    private static IEnumerable<Mesh> Build(List<Part> parts, bool lightmapped)
    {
        var b = new Builder();
        int[] map = Array.Empty<int>();
        int[] stamp = Array.Empty<int>();
        int chunk = 1;
        var idx = new int[3];
        foreach (var part in parts)
        {
            var m = part.mesh;
            int n = m.vertexCount;
            if (map.Length < n) { map = new int[n]; stamp = new int[n]; }
            else Array.Clear(stamp, 0, n);
            chunk++;
            // Keep parts whole where they fit in a fresh mesh.
            if (b.pos.Count > 0 && b.pos.Count + n > Mesh.MaxVertices && n <= Mesh.MaxVertices)
            {
                yield return Finish(b, lightmapped);
                b = new Builder();
            }
            var M = part.toRoot;
            var normalM = Matrix4x4.Invert(M, out var inv) ? Matrix4x4.Transpose(inv) : M;
            bool flip = M.GetDeterminant() < 0f;
            var so = part.renderer.lightmapScaleOffset;
            var srcPos = m.vertices;
            var srcNor = m.normals;
            var srcUv = m.uv;
            var srcUv2 = m.uv2 ?? m.uv;
            var srcCol = m.colors;
            var t = part.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (stamp[t[i + k]] != chunk) need++;
                if (b.pos.Count + need > Mesh.MaxVertices)
                {
                    yield return Finish(b, lightmapped);
                    b = new Builder();
                    chunk++;
                    // The stamps of the old chunk no longer match, so vertices are copied afresh.
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = t[i + k];
                    if (stamp[v] != chunk)
                    {
                        stamp[v] = chunk;
                        map[v] = b.pos.Count;
                        b.pos.Add(Vector3.Transform(srcPos[v], M));
                        var nn = srcNor != null ? Vector3.TransformNormal(srcNor[v], normalM) : Vector3.UnitY;
                        b.nor.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                        b.uv.Add(srcUv != null ? srcUv[v] : Vector2.Zero);
                        if (lightmapped)
                        {
                            var l = srcUv2 != null ? srcUv2[v] : Vector2.Zero;
                            b.uv2.Add(new Vector2(l.X * so.X + so.Z, l.Y * so.Y + so.W));
                        }
                        if (srcCol != null) b.anyColor = true;
                        b.col.Add(srcCol != null ? srcCol[v] : Color.white);
                    }
                    idx[k] = map[v];
                }
                if (flip) { b.tri.Add(idx[0]); b.tri.Add(idx[2]); b.tri.Add(idx[1]); }
                else { b.tri.Add(idx[0]); b.tri.Add(idx[1]); b.tri.Add(idx[2]); }
            }
            // A chunk may end inside a part: keep stamping with the current chunk number.
            if (chunk > 1_000_000_000) chunk = 2;
        }
        if (b.tri.Count > 0) yield return Finish(b, lightmapped);
    }

    private static Mesh Finish(Builder b, bool lightmapped)
    {
        var mesh = new Mesh("Static batch")
        {
            vertices = b.pos.ToArray(),
            normals = b.nor.ToArray(),
            uv = b.uv.ToArray(),
            triangles = b.tri.ToArray(),
        };
        if (lightmapped) mesh.uv2 = b.uv2.ToArray();
        if (b.anyColor) mesh.colors = b.col.ToArray();
        return mesh;
    }
}
