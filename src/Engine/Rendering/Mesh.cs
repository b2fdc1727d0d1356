namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;

/// <summary>
/// Triangles with per-vertex positions, normals, uvs and colours, in the object's own space.
/// Front faces: <c>Vector3.Cross(b - a, c - a)</c> points out of the surface, along its normal.
/// The GPU takes 16-bit indices, so a mesh drawn in one piece holds at most <see cref="MaxVertices"/> vertices;
/// bigger meshes are drawn in pieces (slower: split them, the static batcher does).
/// </summary>
public sealed class Mesh : INamedAsset
{
    public const int MaxVertices = 65535;

    public string name { get; set; } = "";

    private Vector3[] vertexArray = Array.Empty<Vector3>();
    private Vector3[]? normalArray;
    private Vector2[]? uvArray;
    private Vector2[]? uv2Array;
    private Color[]? colorArray;
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    private Bounds localBounds;

    /// <summary>Bumped on every change the GPU copy must follow.</summary>
    public int version { get; private set; } = 1;

    public Mesh() { }

    public Mesh(string name) { this.name = name; }

    public int vertexCount => vertexArray.Length;

    /// <summary>Setting the positions recomputes the bounds.</summary>
    public Vector3[] vertices
    {
        get => vertexArray;
        set { vertexArray = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Touch(); }
    }

    public Vector3[]? normals
    {
        get => normalArray;
        set { normalArray = value; Touch(); }
    }

    public Vector2[]? uv
    {
        get => uvArray;
        set { uvArray = value; Touch(); }
    }

    /// <summary>Second uv set, for light maps; the first set is used where this is missing.</summary>
    public Vector2[]? uv2
    {
        get => uv2Array;
        set { uv2Array = value; Touch(); }
    }

    /// <summary>Vertex colours, multiplied into the material colour; white where missing.</summary>
    public Color[]? colors
    {
        get => colorArray;
        set { colorArray = value; Touch(); }
    }

    /// <summary>All triangles (every submesh, in order). Setting replaces them with one submesh.</summary>
    public int[] triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            var all = new int[subMeshes.Sum(s => s.Length)];
            int o = 0;
            foreach (var s in subMeshes) { Array.Copy(s, 0, all, o, s.Length); o += s.Length; }
            return all;
        }
        set
        {
            subMeshes.Clear();
            subMeshes.Add(Check(value ?? Array.Empty<int>()));
            Touch();
        }
    }

    /// <summary>Submesh i is drawn with material i of the renderer.</summary>
    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>
    /// Runs of a one-submesh mesh's triangle list that lie in one cube of space and face one way, so the renderer
    /// leaves out whole runs that are out of view or turned away. Made by the static batcher; only good for
    /// <see cref="clustersVersion"/> (any later change to the mesh retires them).
    /// </summary>
    internal MeshCluster[]? clusters;
    internal int clustersVersion = -1;

    internal MeshCluster[]? validClusters => clusters != null && clustersVersion == version && subMeshes.Count == 1 ? clusters : null;

    public void SetTriangles(int[] tris, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= subMeshes.Count) subMeshCount = subMesh + 1;
        subMeshes[subMesh] = Check(tris ?? Array.Empty<int>());
        Touch();
    }

    public int triangleCount => subMeshes.Sum(s => s.Length) / 3;

    /// <summary>Object-space box around the vertices.</summary>
    public Bounds bounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified() => Touch();

    public void Clear()
    {
        vertexArray = Array.Empty<Vector3>();
        normalArray = null;
        uvArray = null;
        uv2Array = null;
        colorArray = null;
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
        localBounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0) { localBounds = default; return; }
        var lo = vertexArray[0];
        var hi = lo;
        foreach (var v in vertexArray) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        localBounds = new Bounds((lo + hi) / 2f, hi - lo);
    }

    /// <summary>Area-weighted face normals summed at each vertex; vertices shared by faces come out smooth.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertexArray.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Checks the arrays agree: same lengths, indices in range, whole triangles. Returns the first fault or null.</summary>
    public string? Validate()
    {
        int n = vertexArray.Length;
        if (normalArray != null && normalArray.Length != n) return "normals and vertices differ in length";
        if (uvArray != null && uvArray.Length != n) return "uvs and vertices differ in length";
        if (uv2Array != null && uv2Array.Length != n) return "uv2 and vertices differ in length";
        if (colorArray != null && colorArray.Length != n) return "colours and vertices differ in length";
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var t = subMeshes[s];
            if (t.Length % 3 != 0) return $"submesh {s} is not whole triangles";
            foreach (var i in t) if (i < 0 || i >= n) return $"submesh {s} has index {i} outside {n} vertices";
        }
        return null;
    }

    private static int[] Check(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        return tris;
    }

    private void Touch() => version++;
}

/// <summary>
/// A run of triangles (indices <see cref="start"/> to start + count) inside <see cref="bounds"/>. When
/// <see cref="normal"/> is not zero every triangle faces within <see cref="slack"/> of it and lies on or beyond the
/// plane offset <see cref="planeMin"/> along it, so an eye with dot(normal, eye) well below that sees only their backs.
/// </summary>
internal readonly record struct MeshCluster(int start, int count, Bounds bounds, Vector3 normal, float planeMin, float slack)
{
    /// <summary>False when every triangle of the run shows its back to an eye at <paramref name="eye"/> (mesh space).</summary>
    public bool CanFace(Vector3 eye)
    {
        if (normal == Vector3.Zero) return true;
        float margin = 0.01f + slack * (Vector3.Distance(eye, bounds.center) + bounds.extents.Length());
        return Vector3.Dot(normal, eye) > planeMin - margin;
    }
}
