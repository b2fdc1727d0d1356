namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Merges the static mesh renderers under a root into a few meshes, one set per material (and light map and
/// layer), so a whole house draws in few calls. Each merged mesh stays within <see cref="Mesh.MaxVertices"/>.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Edge of the cubes a merged mesh's triangles are grouped in, metres.</summary>
    public const float DefaultClusterSize = 4f;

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
    /// Inside each merged mesh the triangles are grouped into cubes of <paramref name="clusterSize"/> metres and by
    /// the way they face, so the renderer sends only the groups in view and turned towards it.
    /// </summary>
    public static int Combine(GameObject root, float cellSize = 0f, float clusterSize = DefaultClusterSize)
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
                if (clusterSize > 0f) MakeClusters(mesh, clusterSize);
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

    /// <summary>
    /// Reorders the triangles by cube of space and facing (the six axes, then any other way) and records the runs.
    /// The software rasteriser pays for every triangle sent, facing away or not, so whole runs stay home.
    /// </summary>
    internal static void MakeClusters(Mesh mesh, float size)
    {
        var pos = mesh.vertices;
        var tri = mesh.GetTriangles(0);
        if (mesh.subMeshCount != 1 || tri.Length == 0) return;
        int n = tri.Length / 3;
        var keys = new long[n];
        var order = new int[n];
        var normals = new Vector3[n];
        var facingOf = new int[n];
        for (int t = 0; t < n; t++)
        {
            var a = pos[tri[t * 3]];
            var b = pos[tri[t * 3 + 1]];
            var c = pos[tri[t * 3 + 2]];
            var g = Vector3.Cross(b - a, c - a);
            float len = g.Length();
            int facing = 6;
            if (len > 1e-12f)
            {
                g /= len;
                normals[t] = g;
                var ag = Vector3.Abs(g);
                int axis = ag.X >= ag.Y && ag.X >= ag.Z ? 0 : ag.Y >= ag.Z ? 1 : 2;
                float along = axis == 0 ? g.X : axis == 1 ? g.Y : g.Z;
                if (MathF.Abs(along) >= 0.9999f) facing = axis * 2 + (along < 0f ? 1 : 0);
            }
            facingOf[t] = facing;
            var centre = (a + b + c) / 3f;
            long cx = Math.Clamp((long)MathF.Floor(centre.X / size), -30000, 30000) + 32768;
            long cy = Math.Clamp((long)MathF.Floor(centre.Y / size), -30000, 30000) + 32768;
            long cz = Math.Clamp((long)MathF.Floor(centre.Z / size), -30000, 30000) + 32768;
            keys[t] = (cx << 35) | (cy << 19) | (cz << 3) | (long)facing;
            order[t] = t;
        }
        // Stable: triangles keep their order inside a run.
        Array.Sort(order, (x, y) => keys[x] != keys[y] ? keys[x].CompareTo(keys[y]) : x.CompareTo(y));
        var sorted = new int[tri.Length];
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            sorted[i * 3] = tri[t * 3];
            sorted[i * 3 + 1] = tri[t * 3 + 1];
            sorted[i * 3 + 2] = tri[t * 3 + 2];
        }
        var clusters = new List<MeshCluster>();
        for (int runStart = 0, runEnd; runStart < n; runStart = runEnd)
        {
            long key = keys[order[runStart]];
            runEnd = runStart + 1;
            while (runEnd < n && keys[order[runEnd]] == key) runEnd++;
            var axisNormal = facingOf[order[runStart]] switch
            {
                0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, 5 => -Vector3.UnitZ,
                _ => Vector3.Zero,
            };
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            float planeMin = float.MaxValue, slack = 0f;
            for (int k = runStart; k < runEnd; k++)
            {
                int t = order[k];
                for (int v = 0; v < 3; v++)
                {
                    var p = pos[tri[t * 3 + v]];
                    lo = Vector3.Min(lo, p);
                    hi = Vector3.Max(hi, p);
                    planeMin = MathF.Min(planeMin, Vector3.Dot(axisNormal, p));
                }
                if (axisNormal != Vector3.Zero) slack = MathF.Max(slack, Vector3.Distance(normals[t], axisNormal));
            }
            clusters.Add(new MeshCluster(runStart * 3, (runEnd - runStart) * 3, new Bounds((lo + hi) / 2f, hi - lo), axisNormal,
                axisNormal == Vector3.Zero ? 0f : planeMin, slack));
        }
        mesh.triangles = sorted;
        mesh.clusters = clusters.ToArray();
        mesh.clustersVersion = mesh.version;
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
