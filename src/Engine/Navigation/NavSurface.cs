namespace WraithEngine.Navigation;

using System.Diagnostics;
using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Physics;

/// <summary>The agent the walk surface is baked for, and the grid it is baked on.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Width of a grid cell in metres.</summary>
    public float cellSize = 0.2f;
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;
    /// <summary>Highest rise between neighbouring cells an agent walks up (stairs).</summary>
    public float stepHeight = 0.35f;
    /// <summary>Steepest floor an agent stands on, in degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Layers whose static colliders take part in the bake.</summary>
    public int layerMask = Layers.AllLayers;

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();
}

/// <summary>
/// A walk grid: columns of <see cref="NavBakeSettings.cellSize"/> over the scene, each holding the floors an
/// agent can stand on (several per column where storeys stack), linked to neighbouring floors within a step.
/// Floors are the upward faces of colliders; anything above a floor lower than the agent's height, and the
/// agent's radius around every edge and wall, is taken away.
/// </summary>
public sealed class NavSurface
{
    public NavBakeSettings settings { get; }
    /// <summary>Corner of the grid (smallest x and z).</summary>
    public Vector3 origin { get; }
    public int width { get; }
    public int depth { get; }
    public float cellSize => settings.cellSize;
    public int nodeCount => nodeY.Length;
    /// <summary>How long the bake took.</summary>
    public double bakeMilliseconds { get; internal set; }
    /// <summary>Separate walkable areas (an agent cannot walk from one to another).</summary>
    public int regionCount { get; }

    // Per column: its nodes are columnStart[c] .. columnStart[c + 1] - 1, lowest floor first.
    internal readonly int[] columnStart;
    internal readonly float[] nodeY;
    internal readonly float[] nodeCeiling;
    internal readonly int[] nodeColumn;
    // Links per node: +X, +Z, -X, -Z (or -1).
    internal readonly int[] links;
    internal readonly int[] region;
    internal readonly float[] nodeX, nodeZ;
    internal readonly int[] around;
    internal readonly float[] aroundCost;

    internal static readonly int[] stepX = { 1, 0, -1, 0 };
    internal static readonly int[] stepZ = { 0, 1, 0, -1 };

    private NavSurface(NavBakeSettings settings, Vector3 origin, int width, int depth, int[] columnStart, float[] nodeY, float[] nodeCeiling, int[] nodeColumn, int[] links)
    {
        this.settings = settings;
        this.origin = origin;
        this.width = width;
        this.depth = depth;
        this.columnStart = columnStart;
        this.nodeY = nodeY;
        this.nodeCeiling = nodeCeiling;
        this.nodeColumn = nodeColumn;
        this.links = links;
        region = new int[nodeY.Length];
        regionCount = LabelRegions();
        nodeX = new float[nodeY.Length];
        nodeZ = new float[nodeY.Length];
        for (int n = 0; n < nodeY.Length; n++)
        {
            nodeX[n] = origin.X + (ColumnX(nodeColumn[n]) + 0.5f) * cellSize;
            nodeZ[n] = origin.Z + (ColumnZ(nodeColumn[n]) + 0.5f) * cellSize;
        }
        // The eight ways out of each node (four sides, then four corners) with their lengths, for path finding.
        around = new int[nodeY.Length * 8];
        aroundCost = new float[nodeY.Length * 8];
        for (int n = 0; n < nodeY.Length; n++)
            for (int d = 0; d < 4; d++)
            {
                int side = links[n * 4 + d], corner = Diagonal(n, d, (d + 1) % 4);
                around[n * 8 + d] = side;
                around[n * 8 + 4 + d] = corner;
                if (side >= 0) aroundCost[n * 8 + d] = Vector3.Distance(NodePosition(n), NodePosition(side));
                if (corner >= 0) aroundCost[n * 8 + 4 + d] = Vector3.Distance(NodePosition(n), NodePosition(corner));
            }
    }

    // Geometry of nodes -----------------------------------------------------------------------------------------

    internal int ColumnX(int column) => column % width;
    internal int ColumnZ(int column) => column / width;

    internal Vector3 NodePosition(int n) => new(nodeX[n], nodeY[n], nodeZ[n]);

    /// <summary>
    /// The point of a node's cell nearest to p, at the node's floor height. Toward a side without a neighbour
    /// (an edge) the cell only reaches to its centre, so a point never gets nearer to an edge than the radius.
    /// </summary>
    internal Vector3 ClampToNode(int n, Vector3 p)
    {
        int c = nodeColumn[n];
        float x0 = origin.X + ColumnX(c) * cellSize, z0 = origin.Z + ColumnZ(c) * cellSize;
        float half = cellSize * 0.5f;
        float xLo = links[n * 4 + 2] >= 0 ? x0 : x0 + half, xHi = links[n * 4] >= 0 ? x0 + cellSize : x0 + half;
        float zLo = links[n * 4 + 3] >= 0 ? z0 : z0 + half, zHi = links[n * 4 + 1] >= 0 ? z0 + cellSize : z0 + half;
        return new Vector3(Math.Clamp(p.X, xLo, xHi), nodeY[n], Math.Clamp(p.Z, zLo, zHi));
    }

    internal bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - origin.X) / cellSize);
        cz = (int)MathF.Floor((z - origin.Z) / cellSize);
        return cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    /// <summary>The floor of the point's column that the point stands on: the highest one not far above it.</summary>
    internal int NodeUnder(Vector3 p, float above = 0.5f, float below = 2f)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz)) return -1;
        int c = cz * width + cx;
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int n = columnStart[c]; n < columnStart[c + 1]; n++)
        {
            float dy = p.Y - nodeY[n];
            if (dy < -above || dy > below) continue;
            float d = MathF.Abs(dy);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>The node nearest to p within maxDistance (optionally only in one region).</summary>
    internal int Nearest(Vector3 p, float maxDistance, int onlyRegion, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        int best = -1;
        int cx = (int)MathF.Floor((p.X - origin.X) / cellSize);
        int cz = (int)MathF.Floor((p.Z - origin.Z) / cellSize);
        // The ring search can start off the grid; it only has to reach back onto it.
        int offX = cx < 0 ? -cx : cx >= width ? cx - width + 1 : 0;
        int offZ = cz < 0 ? -cz : cz >= depth ? cz - depth + 1 : 0;
        int start = Math.Max(offX, offZ);
        int maxRing = Math.Max(width, depth) + start;
        if (float.IsFinite(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / cellSize) + 1);
        for (int r = Math.Max(0, start - 1); r <= maxRing; r++)
        {
            // Every cell in ring r lies at least (r - 1) cells away across the ground.
            if (best >= 0 && (r - 1) * cellSize > distance) break;
            for (int x = cx - r; x <= cx + r; x++)
            {
                if (x < 0 || x >= width) continue;
                bool edgeX = x == cx - r || x == cx + r;
                for (int z = cz - r; z <= cz + r; z += edgeX ? 1 : Math.Max(1, 2 * r))
                {
                    if (z < 0 || z >= depth) continue;
                    int c = z * width + x;
                    for (int n = columnStart[c]; n < columnStart[c + 1]; n++)
                    {
                        if (onlyRegion >= 0 && region[n] != onlyRegion) continue;
                        var q = ClampToNode(n, p);
                        float d = Vector3.Distance(p, q);
                        if (d < distance) { distance = d; best = n; point = q; }
                    }
                }
            }
        }
        if (best >= 0 && distance > maxDistance) return -1;
        return best;
    }

    private int LabelRegions()
    {
        Array.Fill(region, -1);
        int count = 0;
        var queue = new Queue<int>();
        for (int s = 0; s < nodeY.Length; s++)
        {
            if (region[s] >= 0) continue;
            region[s] = count;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                for (int d = 0; d < 4; d++)
                {
                    int m = links[n * 4 + d];
                    if (m >= 0 && region[m] < 0) { region[m] = count; queue.Enqueue(m); }
                }
            }
            count++;
        }
        return count;
    }

    /// <summary>The node diagonally across, reached both ways round the corner (so no wall corner is cut).</summary>
    internal int Diagonal(int n, int d1, int d2)
    {
        int a = links[n * 4 + d1], b = links[n * 4 + d2];
        if (a < 0 || b < 0) return -1;
        int ab = links[a * 4 + d2], ba = links[b * 4 + d1];
        return ab >= 0 && ab == ba ? ab : -1;
    }

    // Baking ------------------------------------------------------------------------------------------------------

    private struct Span
    {
        public int column;
        public float lo, hi;
        public bool walkable;
    }

    /// <summary>Bakes a surface from the given colliders (triggers are skipped).</summary>
    public static NavSurface Bake(IEnumerable<Collider> colliders, NavBakeSettings? settings = null)
    {
        var watch = Stopwatch.StartNew();
        var s = (settings ?? new NavBakeSettings()).Clone();
        s.cellSize = Math.Clamp(s.cellSize, 0.02f, 10f);
        var list = new List<Collider>();
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.alive) continue;
            c.EnsureShape();
            if (!float.IsFinite(c.aabbMin.X + c.aabbMin.Z + c.aabbMax.X + c.aabbMax.Z)) continue;
            list.Add(c);
            lo = Vector3.Min(lo, c.aabbMin);
            hi = Vector3.Max(hi, c.aabbMax);
        }
        if (list.Count == 0) return Empty(s, watch);

        // Keep the grid to a sane size: a huge ground plane coarsens the cells rather than eat the memory.
        const long MaxColumns = 4_000_000;
        while ((long)MathF.Ceiling((hi.X - lo.X) / s.cellSize + 2) * (long)MathF.Ceiling((hi.Z - lo.Z) / s.cellSize + 2) > MaxColumns)
            s.cellSize *= 1.5f;
        float cell = s.cellSize;
        var origin = new Vector3(MathF.Floor(lo.X / cell) * cell - cell, 0f, MathF.Floor(lo.Z / cell) * cell - cell);
        int width = (int)MathF.Ceiling((hi.X - origin.X) / cell) + 1;
        int depth = (int)MathF.Ceiling((hi.Z - origin.Z) / cell) + 1;

        float cosSlope = MathF.Cos(Math.Clamp(s.maxSlope, 0f, 89.9f) * Mathf.Deg2Rad);
        var spans = new List<Span>(width * depth);
        var rasterizer = new Rasterizer(origin, cell, width, depth, cosSlope, spans);
        foreach (var c in list) rasterizer.Add(c);

        // Group spans by column (a counting sort), order each column by height, and merge touching ones.
        int columnCount = width * depth;
        var perColumn = new int[columnCount + 1];
        foreach (var sp in spans) perColumn[sp.column + 1]++;
        for (int c = 0; c < columnCount; c++) perColumn[c + 1] += perColumn[c];
        var sorted = new Span[spans.Count];
        var fill = (int[])perColumn.Clone();
        foreach (var sp in spans) sorted[fill[sp.column]++] = sp;
        var merged = new List<Span>(spans.Count);
        const float touch = 0.01f;
        for (int c = 0; c < columnCount; c++)
        {
            int a = perColumn[c], b = perColumn[c + 1];
            for (int i = a + 1; i < b; i++)
            {
                var key = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].lo > key.lo) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = key;
            }
            int first = merged.Count;
            for (int i = a; i < b; i++)
            {
                var sp = sorted[i];
                if (merged.Count > first)
                {
                    var last = merged[^1];
                    if (sp.lo <= last.hi + touch)
                    {
                        if (sp.hi > last.hi + touch) { last.hi = sp.hi; last.walkable = sp.walkable; }
                        else if (sp.hi >= last.hi - touch) { last.hi = MathF.Max(last.hi, sp.hi); last.walkable |= sp.walkable; }
                        merged[^1] = last;
                        continue;
                    }
                }
                merged.Add(sp);
            }
        }
        // Floors with head room become nodes.
        var counts = new int[columnCount + 1];
        var ys = new List<float>();
        var ceilings = new List<float>();
        var owners = new List<int>();
        for (int i = 0; i < merged.Count; i++)
        {
            var sp = merged[i];
            if (!sp.walkable) continue;
            float ceiling = i + 1 < merged.Count && merged[i + 1].column == sp.column ? merged[i + 1].lo : float.PositiveInfinity;
            if (ceiling - sp.hi < s.agentHeight) continue;
            ys.Add(sp.hi);
            ceilings.Add(ceiling);
            owners.Add(sp.column);
            counts[sp.column]++;
        }
        var surface = Link(s, origin, width, depth, ys, ceilings, owners, counts);
        var eroded = Erode(surface);
        eroded.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return eroded;
    }

    /// <summary>A surface from the arrays a bake made (read back from the bake cache; checked by the caller).</summary>
    internal static NavSurface FromArrays(NavBakeSettings s, Vector3 origin, int width, int depth, int[] columnStart, float[] nodeY, float[] nodeCeiling, int[] nodeColumn, int[] links)
        => new(s, origin, width, depth, columnStart, nodeY, nodeCeiling, nodeColumn, links);

    private static NavSurface Empty(NavBakeSettings s, Stopwatch watch)
    {
        var e = new NavSurface(s, Vector3.Zero, 1, 1, new int[2], Array.Empty<float>(), Array.Empty<float>(), Array.Empty<int>(), Array.Empty<int>());
        e.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return e;
    }

    /// <summary>Builds the node arrays (nodes come in column order already) and links neighbours within a step.</summary>
    private static NavSurface Link(NavBakeSettings s, Vector3 origin, int width, int depth, List<float> ys, List<float> ceilings, List<int> owners, int[] counts)
    {
        int columns = width * depth;
        var start = new int[columns + 1];
        for (int c = 0; c < columns; c++) start[c + 1] = start[c] + counts[c];
        int n = ys.Count;
        var links = new int[n * 4];
        Array.Fill(links, -1);
        var y = ys.ToArray();
        var ceil = ceilings.ToArray();
        var col = owners.ToArray();
        for (int i = 0; i < n; i++)
        {
            int c = col[i];
            int cx = c % width, cz = c / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + stepX[d], nz = cz + stepZ[d];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int nc = nz * width + nx;
                int best = -1;
                float bestDy = float.PositiveInfinity;
                for (int j = start[nc]; j < start[nc + 1]; j++)
                {
                    float dy = MathF.Abs(y[j] - y[i]);
                    if (dy > s.stepHeight) continue;
                    if (MathF.Min(ceil[i], ceil[j]) - MathF.Max(y[i], y[j]) < s.agentHeight) continue;
                    if (dy < bestDy) { bestDy = dy; best = j; }
                }
                links[i * 4 + d] = best;
            }
        }
        // Keep links two-way: a floor reached one way but not back is not a passage.
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 4; d++)
            {
                int j = links[i * 4 + d];
                if (j >= 0 && links[j * 4 + (d + 2) % 4] != i) links[i * 4 + d] = -1;
            }
        return new NavSurface(s, origin, width, depth, start, y, ceil, col, links);
    }

    /// <summary>Takes away every node closer than the agent's radius to an edge (a wall, a drop, a low ceiling).</summary>
    private static NavSurface Erode(NavSurface g)
    {
        int n = g.nodeCount;
        // Distances in tenths of a cell (10 across, 14 diagonally), settled in order through buckets.
        int limit = (int)MathF.Ceiling(g.settings.agentRadius / g.cellSize * 10f - 1e-3f);
        var dist = new int[n];
        Array.Fill(dist, int.MaxValue);
        var buckets = new List<int>[Math.Max(limit, 0) + 15];
        for (int b = 0; b < buckets.Length; b++) buckets[b] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            for (int d = 0; d < 4; d++)
            {
                if (g.links[i * 4 + d] >= 0) continue;
                // The edge lies at the cell's side, half a cell from its centre.
                dist[i] = 5;
                buckets[5].Add(i);
                break;
            }
        }
        for (int b = 0; b < buckets.Length && b < limit; b++)
        {
            var list = buckets[b];
            for (int k = 0; k < list.Count; k++)
            {
                int i = list[k];
                if (dist[i] != b) continue;
                for (int d = 0; d < 4; d++)
                {
                    int j = g.links[i * 4 + d];
                    if (j >= 0 && b + 10 < dist[j]) { dist[j] = b + 10; if (b + 10 < buckets.Length) buckets[b + 10].Add(j); }
                    int q = g.Diagonal(i, d, (d + 1) % 4);
                    if (q >= 0 && b + 14 < dist[q]) { dist[q] = b + 14; if (b + 14 < buckets.Length) buckets[b + 14].Add(q); }
                }
            }
        }
        var keep = new int[n];
        int kept = 0;
        for (int i = 0; i < n; i++) keep[i] = dist[i] >= limit ? kept++ : -1;
        int columns = g.width * g.depth;
        var counts = new int[columns + 1];
        var ys = new List<float>(kept);
        var ceilings = new List<float>(kept);
        var owners = new List<int>(kept);
        for (int i = 0; i < n; i++)
        {
            if (keep[i] < 0) continue;
            ys.Add(g.nodeY[i]);
            ceilings.Add(g.nodeCeiling[i]);
            owners.Add(g.nodeColumn[i]);
            counts[g.nodeColumn[i]]++;
        }
        var start = new int[columns + 1];
        for (int c = 0; c < columns; c++) start[c + 1] = start[c] + counts[c];
        var links = new int[kept * 4];
        for (int i = 0; i < n; i++)
        {
            if (keep[i] < 0) continue;
            for (int d = 0; d < 4; d++)
            {
                int j = g.links[i * 4 + d];
                links[keep[i] * 4 + d] = j >= 0 ? keep[j] : -1;
            }
        }
        return new NavSurface(g.settings, g.origin, g.width, g.depth, start, ys.ToArray(), ceilings.ToArray(), owners.ToArray(), links);
    }

    /// <summary>Turns collider shapes into solid spans per column.</summary>
    private sealed class Rasterizer(Vector3 origin, float cell, int width, int depth, float cosSlope, List<Span> spans)
    {
        private readonly Dictionary<int, (float lo, float hi, bool walk)> solid = new();

        public void Add(Collider c)
        {
            if (c.triangles != null)
            {
                var ts = c.triangles;
                for (int t = 0; t < ts.triangleCount; t++)
                {
                    ts.Triangle(t, out var a, out var b, out var d);
                    var nrm = Vector3.Cross(b - a, d - a);
                    float l = nrm.Length();
                    bool walk = l > 0 && MathF.Abs(nrm.Y) / l >= cosSlope;
                    Triangle(a, b, d, walk, sheet: true);
                }
                return;
            }
            var cv = c.convex;
            if (cv.kind == ConvexKind.Box && AxisAligned(cv.rot))
            {
                var ext = Physics.Extent(cv);
                AlignedBox(cv.pos - ext, cv.pos + ext);
                return;
            }
            solid.Clear();
            foreach (var (a, b, d) in Tessellate(cv))
            {
                var nrm = Vector3.Cross(b - a, d - a);
                float l = nrm.Length();
                if (l < 1e-12f) continue;
                // A solid's top is walkable where its upward faces are gentle enough.
                Triangle(a, b, d, nrm.Y / l >= cosSlope, sheet: false);
            }
            foreach (var kv in solid) spans.Add(new Span { column = kv.Key, lo = kv.Value.lo, hi = kv.Value.hi, walkable = kv.Value.walk });
        }

        private static bool AxisAligned(Quaternion q)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            var y = Vector3.Transform(Vector3.UnitY, q);
            var z = Vector3.Transform(Vector3.UnitZ, q);
            static bool Aligned(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) > 0.99999f;
            return Aligned(x) && Aligned(y) && Aligned(z);
        }

        /// <summary>A box square to the grid covers exactly the columns its footprint overlaps.</summary>
        private void AlignedBox(Vector3 min, Vector3 max)
        {
            const float eps = 1e-5f;
            int x0 = (int)MathF.Floor((min.X - origin.X) / cell + eps), x1 = (int)MathF.Ceiling((max.X - origin.X) / cell - eps) - 1;
            int z0 = (int)MathF.Floor((min.Z - origin.Z) / cell + eps), z1 = (int)MathF.Ceiling((max.Z - origin.Z) / cell - eps) - 1;
            x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(width - 1, x1); z1 = Math.Min(depth - 1, z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    spans.Add(new Span { column = z * width + x, lo = min.Y, hi = max.Y, walkable = true });
        }

        /// <summary>Clips a triangle to each column it crosses; a sheet (mesh) triangle is its own span.</summary>
        private void Triangle(Vector3 a, Vector3 b, Vector3 d, bool walk, bool sheet)
        {
            var tmin = Vector3.Min(a, Vector3.Min(b, d));
            var tmax = Vector3.Max(a, Vector3.Max(b, d));
            int x0 = Math.Max(0, (int)MathF.Floor((tmin.X - origin.X) / cell)), x1 = Math.Min(width - 1, (int)MathF.Floor((tmax.X - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((tmin.Z - origin.Z) / cell)), z1 = Math.Min(depth - 1, (int)MathF.Floor((tmax.Z - origin.Z) / cell));
            Span<Vector3> bufA = stackalloc Vector3[12];
            Span<Vector3> bufB = stackalloc Vector3[12];
            for (int z = z0; z <= z1; z++)
            {
                float cz0 = origin.Z + z * cell, cz1 = cz0 + cell;
                for (int x = x0; x <= x1; x++)
                {
                    float cx0 = origin.X + x * cell, cx1 = cx0 + cell;
                    bufA[0] = a; bufA[1] = b; bufA[2] = d;
                    int count = 3;
                    count = Clip(bufA, count, bufB, 0, cx0, +1); if (count == 0) continue;
                    count = Clip(bufB, count, bufA, 0, cx1, -1); if (count == 0) continue;
                    count = Clip(bufA, count, bufB, 2, cz0, +1); if (count == 0) continue;
                    count = Clip(bufB, count, bufA, 2, cz1, -1); if (count == 0) continue;
                    float ylo = float.MaxValue, yhi = float.MinValue, xlo = float.MaxValue, xhi = float.MinValue, zlo = float.MaxValue, zhi = float.MinValue;
                    for (int i = 0; i < count; i++)
                    {
                        var p = bufA[i];
                        ylo = MathF.Min(ylo, p.Y); yhi = MathF.Max(yhi, p.Y);
                        xlo = MathF.Min(xlo, p.X); xhi = MathF.Max(xhi, p.X);
                        zlo = MathF.Min(zlo, p.Z); zhi = MathF.Max(zhi, p.Z);
                    }
                    int column = z * width + x;
                    if (sheet)
                    {
                        spans.Add(new Span { column = column, lo = ylo, hi = yhi, walkable = walk });
                        continue;
                    }
                    // A solid only touching the column's side does not stand in it.
                    if (xhi - xlo < 1e-5f || zhi - zlo < 1e-5f) continue;
                    if (solid.TryGetValue(column, out var cur))
                    {
                        bool w = yhi > cur.hi + 1e-4f ? walk : yhi >= cur.hi - 1e-4f ? cur.walk || walk : cur.walk;
                        solid[column] = (MathF.Min(cur.lo, ylo), MathF.Max(cur.hi, yhi), w);
                    }
                    else solid[column] = (ylo, yhi, walk);
                }
            }
        }

        /// <summary>Keeps the part of a polygon on one side of an axis plane (axis 0 = x, 2 = z).</summary>
        private static int Clip(Span<Vector3> src, int count, Span<Vector3> dst, int axis, float plane, int keepSign)
        {
            int outCount = 0;
            for (int i = 0; i < count; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % count];
                float dp = ((axis == 0 ? p.X : p.Z) - plane) * keepSign;
                float dq = ((axis == 0 ? q.X : q.Z) - plane) * keepSign;
                if (dp >= 0) dst[outCount++] = p;
                if ((dp >= 0) != (dq >= 0))
                {
                    float t = dp / (dp - dq);
                    dst[outCount++] = p + (q - p) * t;
                }
            }
            return outCount;
        }

        /// <summary>Triangles of a convex piece: a box's faces, or a sphere or capsule as a circumscribed hull.</summary>
        private static IEnumerable<(Vector3, Vector3, Vector3)> Tessellate(Convex c)
        {
            if (c.kind == ConvexKind.Box)
            {
                var h = c.half;
                Vector3 P(float x, float y, float z) => c.pos + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), c.rot);
                var v = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
                int[] f =
                {
                    0, 2, 1, 0, 3, 2, // -z
                    4, 5, 6, 4, 6, 7, // +z
                    0, 4, 7, 0, 7, 3, // -x
                    1, 2, 6, 1, 6, 5, // +x
                    3, 7, 6, 3, 6, 2, // +y
                    0, 1, 5, 0, 5, 4, // -y
                };
                for (int i = 0; i < f.Length; i += 3) yield return (v[f[i]], v[f[i + 1]], v[f[i + 2]]);
                yield break;
            }
            const int rings = 4, segments = 12;
            float r = c.radius / MathF.Cos(MathF.PI / segments) / MathF.Cos(MathF.PI / (4 * rings));
            float hl = c.kind == ConvexKind.Capsule ? c.halfLength : 0f;
            var pts = new List<Vector3>();
            // Latitudes from the bottom pole to the top pole; the equator is doubled for the capsule's barrel.
            var lats = new List<(float angle, float shift)>();
            for (int i = 0; i <= rings; i++) lats.Add((-MathF.PI / 2 + i * MathF.PI / (2 * rings), -hl));
            for (int i = 0; i <= rings; i++) lats.Add((i * MathF.PI / (2 * rings), hl));
            foreach (var (ang, shift) in lats)
                for (int sgm = 0; sgm < segments; sgm++)
                {
                    float lon = sgm * 2 * MathF.PI / segments;
                    var local = new Vector3(MathF.Cos(ang) * MathF.Cos(lon) * r, MathF.Sin(ang) * r + shift, MathF.Cos(ang) * MathF.Sin(lon) * r);
                    pts.Add(c.pos + Vector3.Transform(local, c.rot));
                }
            for (int i = 0; i + 1 < lats.Count; i++)
                for (int sgm = 0; sgm < segments; sgm++)
                {
                    int a = i * segments + sgm, b = i * segments + (sgm + 1) % segments;
                    int a2 = a + segments, b2 = b + segments;
                    // Outward winding: Cross(b - a, c - a) points away from the centre.
                    yield return (pts[a], pts[a2], pts[b]);
                    yield return (pts[b], pts[a2], pts[b2]);
                }
        }
    }
}
