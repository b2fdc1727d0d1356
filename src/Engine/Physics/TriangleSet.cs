/*
 * Holds a mesh's triangles and answers box and ray queries through a binary tree of bounding
 * boxes. Set filters the index list and then rebuilds the whole tree, so it has to run before a
 * query can find anything. Building splits the triangles at the median along one axis until a run
 * has at most four, reordering a list of triangle numbers rather than the indices themselves. Both
 * queries walk the tree from node 0 with a small stack, skipping a subtree when its box fails the
 * test.
 */
namespace WraithEngine.Physics;

using System.Numerics;

/// <summary>A mesh collider's triangles in world space with a bounding-volume tree for queries.</summary>
internal sealed class TriangleSet
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    public int triangleCount => indices.Length / 3;

    // Tree nodes: box, then either children (left, right) or a leaf run of triangles (start, count).
    private Vector3[] nodeMin = Array.Empty<Vector3>(), nodeMax = Array.Empty<Vector3>();
    private int[] nodeLeft = Array.Empty<int>(), nodeRight = Array.Empty<int>(), nodeStart = Array.Empty<int>(), nodeCount = Array.Empty<int>();
    /// <summary>
    /// Triangle numbers permuted by the build; a leaf's start and count select a run in here, not
    /// in indices.
    /// </summary>
    private int[] order = Array.Empty<int>();
    private int nodeTotal;

    public Vector3 min, max;

    /// <summary>
    /// Keeps the vertex array by reference, so moving vertices in it later leaves the boxes stale
    /// until Set runs again.
    /// </summary>
    public void Set(Vector3[] worldVertices, int[] triangleIndices)
    {
        vertices = worldVertices;
        // Drop degenerate triangles and out-of-range indices once, so every query can trust the list.
        var kept = new List<int>(triangleIndices.Length);
        for (int i = 0; i + 2 < triangleIndices.Length; i += 3)
        {
            int a = triangleIndices[i], b = triangleIndices[i + 1], c = triangleIndices[i + 2];
            // The cast turns a negative index into a huge value, so one comparison rejects both
            // ends of the range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // The cross product's length is twice the area, so this drops triangles with an area
            // below about 5e-8.
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-14f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        // Triangle numbers refer to this filtered list: if the first input triangle is dropped,
        // the second becomes triangle 0.
        indices = kept.ToArray();
        Build();
    }

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[t * 3]];
        b = vertices[indices[t * 3 + 1]];
        c = vertices[indices[t * 3 + 2]];
    }

    private void Build()
    {
        int n = triangleCount;
        order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Only runs of five or more split, so no leaf is empty and n triangles need at most 2n - 1
        // nodes.
        int cap = Math.Max(1, 2 * n);
        nodeMin = new Vector3[cap]; nodeMax = new Vector3[cap];
        nodeLeft = new int[cap]; nodeRight = new int[cap]; nodeStart = new int[cap]; nodeCount = new int[cap];
        nodeTotal = 0;
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Triangle(i, out var a, out var b, out var c);
            centres[i] = (a + b + c) / 3f;
        }
        if (n == 0) { min = max = Vector3.Zero; return; }
        BuildNode(0, n, centres);
        min = nodeMin[0];
        max = nodeMax[0];
    }

    private int BuildNode(int start, int count, Vector3[] centres)
    {
        // The id is taken before recursing, which puts the root at 0.
        int id = nodeTotal++;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var clo = lo; var chi = hi;
        for (int i = start; i < start + count; i++)
        {
            Triangle(order[i], out var a, out var b, out var c);
            lo = Vector3.Min(lo, Vector3.Min(a, Vector3.Min(b, c)));
            hi = Vector3.Max(hi, Vector3.Max(a, Vector3.Max(b, c)));
            clo = Vector3.Min(clo, centres[order[i]]);
            chi = Vector3.Max(chi, centres[order[i]]);
        }
        nodeMin[id] = lo; nodeMax[id] = hi;
        if (count <= 4)
        {
            nodeLeft[id] = nodeRight[id] = -1;
            nodeStart[id] = start; nodeCount[id] = count;
            return id;
        }
        var ext = chi - clo;
        // Splits along the axis where the centres spread widest; ties favour X, then Y.
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        Array.Sort(order, start, count, Comparer<int>.Create((x, y) => ShapeMath.Get(centres[x], axis).CompareTo(ShapeMath.Get(centres[y], axis))));
        // Five triangles become runs of 2 and 3.
        int half = count / 2;
        nodeCount[id] = 0;
        nodeLeft[id] = BuildNode(start, half, centres);
        nodeRight[id] = BuildNode(start + half, count - half, centres);
        return id;
    }

    /// <summary>Adds every triangle whose box meets the given box.</summary>
    public void Query(Vector3 qmin, Vector3 qmax, List<int> result)
    {
        if (nodeTotal == 0) return;
        // Median splits keep the tree balanced, so its depth (and this stack) stays small.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int id = stack[--sp];
            if (!Meets(nodeMin[id], nodeMax[id], qmin, qmax)) continue;
            if (nodeLeft[id] < 0)
            {
                // Appends without clearing the list or testing the triangles' own boxes, so
                // callers can receive near misses.
                for (int i = nodeStart[id]; i < nodeStart[id] + nodeCount[id]; i++) result.Add(order[i]);
                continue;
            }
            stack[sp++] = nodeLeft[id];
            stack[sp++] = nodeRight[id];
        }
    }

    /// <summary>
    /// Distances are multiples of d's length. On a miss, t stays at maxT and n is zero.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, bool twoSided, out float t, out Vector3 n)
    {
        t = maxT; n = default;
        bool any = false;
        if (nodeTotal == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        // Median splits keep the tree balanced, so its depth (and this stack) stays small.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int id = stack[--sp];
            // Passing the best t so far prunes boxes that start beyond the nearest hit.
            if (!RayMeetsBox(o, inv, t, nodeMin[id], nodeMax[id])) continue;
            if (nodeLeft[id] < 0)
            {
                for (int i = nodeStart[id]; i < nodeStart[id] + nodeCount[id]; i++)
                {
                    Triangle(order[i], out var a, out var b, out var c);
                    // Until something is hit, a result exactly at maxT is accepted too.
                    if (ShapeMath.RayTriangle(o, d, t, a, b, c, twoSided, out float ti, out var ni) && (ti < t || !any))
                    {
                        t = ti; n = ni; any = true;
                    }
                }
                continue;
            }
            stack[sp++] = nodeLeft[id];
            stack[sp++] = nodeRight[id];
        }
        return any;
    }

    private static bool Meets(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    internal static bool RayMeetsBox(Vector3 o, Vector3 inv, float maxT, Vector3 bmin, Vector3 bmax)
    {
        float t0 = 0f, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = ShapeMath.Get(o, i), ii = ShapeMath.Get(inv, i);
            float lo = ShapeMath.Get(bmin, i), hi = ShapeMath.Get(bmax, i);
            // A ray parallel to this slab would give 0 * infinity = NaN on a face, so only the
            // origin's position is tested.
            if (float.IsInfinity(ii))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) * ii, b = (hi - oi) * ii;
            // A negative direction meets the high face first.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            // With origin 0, inverse 2 and a slab from 2 to 4, the ray is inside from 4 to 8; a
            // maxT of 3 rejects it.
            if (t0 > t1) return false;
        }
        return true;
    }
}
