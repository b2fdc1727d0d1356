namespace WraithEngine.Navigation;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Physics;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The destination is off the surface or out of reach: the path ends at the nearest reachable point.</summary>
    PathPartial,
    /// <summary>No path (no surface, or the start is not on it).</summary>
    PathInvalid,
}

/// <summary>A path as corner points, start first.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners { get; internal set; } = Array.Empty<Vector3>();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        corners = Array.Empty<Vector3>();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < corners.Length; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }
}

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public bool hit;
}

/// <summary>
/// The scene's walk surface and the queries on it. <see cref="Navigation.Install"/> bakes it when a scene loads;
/// <see cref="BakeScene"/> bakes it by hand.
/// </summary>
public static class NavMesh
{
    /// <summary>The surface agents walk on, or null.</summary>
    public static NavSurface? surface { get; private set; }

    /// <summary>Bumped whenever the surface changes; agents re-plan against the new one.</summary>
    public static int version { get; private set; }

    /// <summary>What the next bake uses.</summary>
    public static NavBakeSettings settings = new();

    static NavMesh() => Engine.ResetHooks += Clear;

    public static void SetSurface(NavSurface? s)
    {
        surface = s;
        version++;
    }

    public static void Clear()
    {
        surface = null;
        settings = new NavBakeSettings();
        version++;
    }

    /// <summary>
    /// Bakes the active scene: every enabled, non-trigger collider on an active object that belongs to a scene
    /// (not one kept across loads), is static (no rigidbody, not a character mover), lies on a layer of the
    /// settings' mask and has no <see cref="NavIgnore"/> on its object or a parent.
    /// </summary>
    public static NavSurface BakeScene(NavBakeSettings? bakeSettings = null)
    {
        var s = bakeSettings ?? settings;
        var result = NavSurface.Bake(BakeColliders(s), s);
        SetSurface(result);
        return result;
    }

    internal static List<Collider> BakeColliders(NavBakeSettings s)
    {
        var list = new List<Collider>();
        foreach (var c in Physics.allColliders)
        {
            if (c.isTrigger || c is CharacterMover || c.attachedRigidbody != null) continue;
            if ((s.layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.gameObject.scene == null) continue;
            if (c.GetComponentInParent<NavIgnore>(true) != null) continue;
            list.Add(c);
        }
        return list;
    }

    // Queries ------------------------------------------------------------------------------------------------

    /// <summary>The surface point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        var s = surface;
        if (s == null || s.nodeCount == 0) return false;
        int n = s.Nearest(sourcePosition, maxDistance, -1, out var p, out float d);
        if (n < 0) return false;
        hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = d, hit = true };
        return true;
    }

    /// <summary>The same, in the other common argument order.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance) =>
        SamplePosition(sourcePosition, maxDistance, out hit);

    /// <summary>
    /// Plans a path; false when none starts. A destination off the surface, or out of reach, gives a partial path
    /// to the reachable point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        path.ClearCorners();
        var s = surface;
        if (s == null || s.nodeCount == 0) return false;
        if (!Plan(s, sourcePosition, targetPosition, out var corners, out var status)) return false;
        path.corners = corners;
        path.status = status;
        return true;
    }

    /// <summary>Walks the surface straight from one point toward another; true when stopped short, with where.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = default;
        var s = surface;
        if (s == null || s.nodeCount == 0) return true;
        int from = StartNode(s, sourcePosition, out var p);
        if (from < 0) return true;
        bool clear = Walk(s, p, from, targetPosition, out var last, out _);
        hit = new NavMeshHit { position = last, normal = Vector3.UnitY, distance = Vector3.Distance(p, last), hit = !clear };
        return !clear;
    }

    // Planning -----------------------------------------------------------------------------------------------

    /// <summary>How far off the surface a start may be and still be taken onto it.</summary>
    internal const float StartSearch = 2.5f;

    internal static int StartNode(NavSurface s, Vector3 p, out Vector3 onSurface)
    {
        int n = s.NodeUnder(p);
        if (n >= 0)
        {
            onSurface = new Vector3(p.X, s.nodeY[n], p.Z);
            return n;
        }
        n = s.Nearest(p, StartSearch, -1, out onSurface, out _);
        return n;
    }

    internal static bool Plan(NavSurface s, Vector3 from, Vector3 to, out Vector3[] corners, out NavMeshPathStatus status)
    {
        corners = Array.Empty<Vector3>();
        status = NavMeshPathStatus.PathInvalid;
        int start = StartNode(s, from, out var startPoint);
        if (start < 0) return false;
        // The goal: the floor under the destination (a point up to 2 m above a floor is on it), or else the
        // reachable point nearest to the destination.
        int goal = s.NodeUnder(to);
        Vector3 goalPoint;
        if (goal >= 0 && s.region[goal] == s.region[start])
        {
            goalPoint = new Vector3(to.X, s.nodeY[goal], to.Z);
            status = NavMeshPathStatus.PathComplete;
        }
        else
        {
            goal = s.Nearest(to, float.PositiveInfinity, s.region[start], out goalPoint, out _);
            if (goal < 0) return false;
            float across = new Vector2(to.X - goalPoint.X, to.Z - goalPoint.Z).Length();
            float up = to.Y - goalPoint.Y;
            bool beside = across <= s.settings.agentRadius + s.cellSize && up >= -0.5f && up <= 2f;
            status = beside ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        }
        var nodes = AStar(s, start, goal);
        if (nodes == null)
        {
            status = NavMeshPathStatus.PathInvalid;
            return false;
        }
        corners = Smooth(s, nodes, startPoint, goalPoint);
        return true;
    }

    private static float[] g = Array.Empty<float>();
    private static int[] parent = Array.Empty<int>();
    private static int[] seen = Array.Empty<int>();
    private static int[] closed = Array.Empty<int>();
    private static int generation;
    private static readonly PriorityQueue<int, float> open = new();

    /// <summary>
    /// A lower bound of the walk left: every step covers at most its own ground distance on the 8-way grid and at
    /// most its own rise, so the octile ground distance and the height difference both bound it from below.
    /// </summary>
    private static float Heuristic(NavSurface s, int n, float gx, float gy, float gz)
    {
        float dx = MathF.Abs(s.nodeX[n] - gx), dz = MathF.Abs(s.nodeZ[n] - gz);
        float octile = MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
        return MathF.Max(octile, MathF.Abs(s.nodeY[n] - gy));
    }

    private static List<int>? AStar(NavSurface s, int start, int goal)
    {
        int n = s.nodeCount;
        if (g.Length < n)
        {
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
            generation = 0;
        }
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        int gen = generation;
        float gx = s.nodeX[goal], gy = s.nodeY[goal], gz = s.nodeZ[goal];
        open.Clear();
        g[start] = 0;
        parent[start] = -1;
        seen[start] = gen;
        open.Enqueue(start, Heuristic(s, start, gx, gy, gz));
        var around = s.around;
        var aroundCost = s.aroundCost;
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur] == gen) continue;
            closed[cur] = gen;
            if (cur == goal) break;
            float gc = g[cur];
            for (int k = cur * 8, end = k + 8; k < end; k++)
            {
                int m = around[k];
                if (m < 0 || closed[m] == gen) continue;
                float cost = gc + aroundCost[k];
                if (seen[m] == gen && cost >= g[m]) continue;
                seen[m] = gen;
                g[m] = cost;
                parent[m] = cur;
                open.Enqueue(m, cost + Heuristic(s, m, gx, gy, gz));
            }
        }
        if (closed[goal] != gen) return null;
        var nodes = new List<int>();
        for (int c = goal; c >= 0; c = parent[c]) nodes.Add(c);
        nodes.Reverse();
        return nodes;
    }

    /// <summary>String pulling: from each corner, the furthest path point in straight view on the surface.</summary>
    private static Vector3[] Smooth(NavSurface s, List<int> nodes, Vector3 startPoint, Vector3 goalPoint)
    {
        int count = nodes.Count;
        Vector3 Point(int i) => i == 0 ? startPoint : i == count - 1 ? goalPoint : s.NodePosition(nodes[i]);
        var corners = new List<Vector3> { startPoint };
        if (count == 1)
        {
            if (Vector3.DistanceSquared(startPoint, goalPoint) > 1e-8f) corners.Add(goalPoint);
            return corners.ToArray();
        }
        int anchor = 0;
        for (int j = 2; j < count; j++)
        {
            if (Walk(s, Point(anchor), nodes[anchor], Point(j), out _, out int reached) && reached == nodes[j]) continue;
            anchor = j - 1;
            corners.Add(Point(anchor));
        }
        corners.Add(goalPoint);
        return corners.ToArray();
    }

    /// <summary>
    /// Follows the straight line from p (on node <paramref name="from"/>) to q across the grid, cell by cell
    /// along the surface's links; at an exact corner both ways round must be open. True when q's cell is reached.
    /// </summary>
    internal static bool Walk(NavSurface s, Vector3 p, int from, Vector3 q, out Vector3 last, out int reached)
    {
        float cell = s.cellSize;
        int node = from;
        reached = from;
        last = p;
        int cx = s.ColumnX(s.nodeColumn[from]), cz = s.ColumnZ(s.nodeColumn[from]);
        float dx = q.X - p.X, dz = q.Z - p.Z;
        int tx = (int)MathF.Floor((q.X - s.origin.X) / cell), tz = (int)MathF.Floor((q.Z - s.origin.Z) / cell);
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : ((s.origin.X + (cx + (stepX > 0 ? 1 : 0)) * cell) - p.X) / dx;
        float tMaxZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : ((s.origin.Z + (cz + (stepZ > 0 ? 1 : 0)) * cell) - p.Z) / dz;
        float tDX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : cell / MathF.Abs(dx);
        float tDZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : cell / MathF.Abs(dz);
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            float t;
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both neighbours must be open and lead to the same cell.
                t = tMaxX;
                next = s.Diagonal(node, dirX, dirZ);
                if (next < 0) { last = p + new Vector3(dx, 0, dz) * MathF.Min(1f, t); last.Y = s.nodeY[node]; return false; }
                cx += stepX; cz += stepZ;
                tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                next = s.links[node * 4 + dirX];
                if (next < 0) { last = p + new Vector3(dx, 0, dz) * MathF.Min(1f, t); last.Y = s.nodeY[node]; return false; }
                cx += stepX;
                tMaxX += tDX;
            }
            else
            {
                t = tMaxZ;
                next = s.links[node * 4 + dirZ];
                if (next < 0) { last = p + new Vector3(dx, 0, dz) * MathF.Min(1f, t); last.Y = s.nodeY[node]; return false; }
                cz += stepZ;
                tMaxZ += tDZ;
            }
            node = next;
            reached = node;
        }
        last = new Vector3(q.X, s.nodeY[node], q.Z);
        return cx == tx && cz == tz;
    }
}
