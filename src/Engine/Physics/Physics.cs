/*
 * Answers ray casts and overlap queries and drives the fixed-length physics step, both from one
 * registry of colliders. Register and Unregister keep that registry, and Sync refreshes world
 * shapes and files their boxes in a grid of ground columns, with huge ones in a separate list.
 * Queries gather nearby colliders from both places, then run exact shape tests. Step syncs, runs
 * the simulation, syncs again, then sends contact notices followed by trigger notices. Install has
 * to be called for the engine's frame to reach Step. Scratch lists and the visit stamp are static
 * and shared, so queries must not run concurrently.
 */
namespace WraithEngine.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Scene queries (ray casts, overlaps) and the physics step. Rigid bodies and their contacts run on Jitter2;
/// queries, triggers and the character mover run on our own exact shape tests over a grid of collider boxes,
/// so they always see the transforms as the game left them, even between steps.
/// </summary>
public static class Physics
{
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Length of one physics step; frames run as many as their scaled time covers.</summary>
    public static float fixedDeltaTime = 1f / 60f;

    /// <summary>Most steps one frame may run (a slow frame drops the rest rather than spiral).</summary>
    public static int maxStepsPerFrame = 8;

    /// <summary>Whether queries see triggers when they do not say.</summary>
    public static bool queriesHitTriggers;

    /// <summary>Whether ray casts hit mesh triangles from behind.</summary>
    public static bool queriesHitBackfaces;

    /// <summary>
    /// Scaled time not yet spent on steps, carried from frame to frame. It is a double so that
    /// adding many small frame times loses little.
    /// </summary>
    private static double accumulator;

    /// <summary>
    /// Clear is hooked up when this class is first used, and from then on runs with the engine's
    /// reset hooks.
    /// </summary>
    static Physics() => Engine.ResetHooks += Clear;

    /// <summary>Hooks the step into the frame. Call once after every <see cref="Engine.Reset"/> (idempotent).</summary>
    public static void Install()
    {
        // Removing before adding leaves exactly one subscription however often Install is called;
        // removing a handler that is not there does nothing.
        Engine.physicsStep -= Step;
        Engine.physicsStep += Step;
    }

    /// <summary>Number of physics steps run since the last reset.</summary>
    public static int stepCount { get; private set; }

    /// <summary>
    /// Returns registry, simulation and settings to their starting values. The visit stamp is left
    /// to run on, so a mark left on a surviving collider cannot match a later query.
    /// </summary>
    private static void Clear()
    {
        // Walks a copy because Unregister shrinks and reorders the list. It also marks each
        // collider in the simulation, so Simulation.Reset has to come after this loop.
        foreach (var c in colliders.ToArray()) Unregister(c);
        colliders.Clear();
        grid.Clear();
        oversized.Clear();
        gridMinX = gridMinZ = int.MaxValue;
        gridMaxX = gridMaxZ = int.MinValue;
        triggerPairs.Clear();
        Simulation.Reset();
        accumulator = 0;
        stepCount = 0;
        gravity = new Vector3(0f, -9.81f, 0f);
        fixedDeltaTime = 1f / 60f;
        maxStepsPerFrame = 8;
        queriesHitTriggers = false;
        queriesHitBackfaces = false;
    }

    /// <summary>
    /// Advances physics by a frame's scaled time: as many fixed steps as it covers, then trigger and contact
    /// notices. Nothing moves while the time scale is 0.
    /// </summary>
    public static void Step(float scaledDeltaTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // times.
        if (!(scaledDeltaTime > 0f)) return;
        accumulator += scaledDeltaTime;
        // The small tolerance stops rounding from costing a step. With the default step, a 0.05 s
        // frame divides to just under 3, because the float 1/60 is slightly too large; adding 1e-7
        // lifts it over 3, so three steps run. The subtraction below then lands a hair under zero,
        // which is why it is clamped.
        int steps = (int)Math.Floor((accumulator + 1e-7) / fixedDeltaTime);
        if (steps <= 0) return;
        if (steps > maxStepsPerFrame)
        {
            // A 0.5 s frame covers 30 default steps but runs 8. Zeroing the accumulator discards
            // the other 22, which would otherwise pile onto the next frame.
            steps = maxStepsPerFrame;
            accumulator = 0;
        }
        else accumulator = Math.Max(0, accumulator - steps * (double)fixedDeltaTime);
        // Comes before RebuildDirty because Sync itself marks colliders whose mesh is out of date.
        Sync();
        Simulation.RebuildDirty();
        Simulation.SyncIn();
        Simulation.Run(steps, fixedDeltaTime);
        Simulation.SyncOut();
        stepCount += steps;
        // The run may have moved transforms. EvaluateTriggers looks up candidates without syncing,
        // so it depends on this call for current boxes and cells.
        Sync();
        DispatchContacts();
        EvaluateTriggers();
    }

    // Registry ----------------------------------------------------------------------------------------------

    private const float CellSize = 4f;
    /// <summary>
    /// Equal to a square of 64 by 64 cells, or 256 by 256 units. A collider covering more goes to
    /// the oversized list rather than into thousands of cell lists.
    /// </summary>
    private const int MaxCellsPerCollider = 4096;
    /// <summary>
    /// Each collider's registryIndex is its position here; any code that moves an entry must update
    /// that index too.
    /// </summary>
    private static readonly List<Collider> colliders = new();
    /// <summary>
    /// Maps a column on the X/Z plane to the colliders whose boxes touch it. Height is not divided,
    /// so Y has to be checked separately.
    /// </summary>
    private static readonly Dictionary<long, List<Collider>> grid = new();
    /// <summary>
    /// Colliders too large or not finite enough for the grid. They have no cells, so every grid
    /// lookup must go through this list as well.
    /// </summary>
    private static readonly List<Collider> oversized = new();
    /// <summary>
    /// Raised once per lookup. A collider whose queryStamp equals it has been handled already,
    /// which spares clearing a visited set. Starting another lookup in the middle of one would
    /// break this.
    /// </summary>
    private static int stamp;
    /// <summary>
    /// Range of cells used since the last Clear. It grows but does not shrink on removal, so it may
    /// be wider than needed. Minimum above maximum means nothing has been filed yet, and loops over
    /// the range then do not run.
    /// </summary>
    private static int gridMinX = int.MaxValue, gridMinZ = int.MaxValue, gridMaxX = int.MinValue, gridMaxZ = int.MinValue;

    /// <summary>The enabled colliders on active objects, in registration order (reordered by removals).</summary>
    internal static IReadOnlyList<Collider> allColliders
    {
        // Hands out the live list, not a copy, so registering or removing a collider while
        // enumerating it breaks the enumeration.
        get
        {
            Sync();
            return colliders;
        }
    }

    /// <summary>
    /// Adds the collider to the list but not to the grid; the dirty flag makes the next Sync build
    /// its shape and file its cells. A repeated call or a destroyed collider is ignored.
    /// </summary>
    internal static void Register(Collider c)
    {
        if (c.registered || c.destroyed) return;
        c.registryIndex = colliders.Count;
        c.cachedTransform = c.transform;
        c.asMesh = c as MeshCollider;
        colliders.Add(c);
        c.shapeDirty = true;
        c.attachedRigidbody = FindRigidbody(c);
        Simulation.MarkCollider(c);
    }

    /// <summary>
    /// Fills the gap with the last entry instead of shifting the rest: removing index 1 of 5 moves
    /// the collider at 4 into slot 1. This is quick but changes the order. Removing the last entry
    /// needs no move.
    /// </summary>
    internal static void Unregister(Collider c)
    {
        if (!c.registered) return;
        int i = c.registryIndex;
        int last = colliders.Count - 1;
        if (i != last)
        {
            colliders[i] = colliders[last];
            colliders[i].registryIndex = i;
        }
        colliders.RemoveAt(last);
        c.registryIndex = -1;
        RemoveFromGrid(c);
        Simulation.MarkCollider(c);
    }

    /// <summary>
    /// The registered flag must be set before ReattachColliders, since FindRigidbody passes over
    /// bodies that are not registered.
    /// </summary>
    internal static void Register(Rigidbody rb)
    {
        if (rb.registered || rb.destroyed) return;
        rb.registered = true;
        Simulation.MarkRigidbody(rb);
        ReattachColliders(rb);
    }

    /// <summary>
    /// With the flag already cleared, reattaching hands the colliders to the next registered body
    /// up the hierarchy, or to none.
    /// </summary>
    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        Simulation.MarkRigidbody(rb);
        ReattachColliders(rb);
    }

    /// <summary>
    /// Searches again for the body of each registered collider under this object. The second loop
    /// serves removal: it catches colliders that still point at the body but no longer sit beneath
    /// it.
    /// </summary>
    private static void ReattachColliders(Rigidbody rb)
    {
        if (rb.gameObject.destroyed) return;
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            if (c.registered) c.attachedRigidbody = FindRigidbody(c);
        foreach (var c in colliders)
            if (c.attachedRigidbody == rb && !rb.registered) c.attachedRigidbody = FindRigidbody(c);
    }

    internal static void RigidbodyChanged(Rigidbody rb)
    {
        if (rb.registered) Simulation.MarkRigidbody(rb);
    }

    /// <summary>
    /// A change always makes the world shape stale. Only a structural one on a registered collider
    /// is also reported to the simulation.
    /// </summary>
    internal static void ColliderChanged(Collider c, bool structure)
    {
        c.shapeDirty = true;
        if (structure && c.registered) Simulation.MarkCollider(c);
    }

    /// <summary>
    /// Takes the nearest registered body, starting at the collider's own object and climbing
    /// through its parents. An unregistered body does not end the search. Null means the collider
    /// belongs to no body.
    /// </summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.registered) return rb;
        }
        return null;
    }

    /// <summary>Brings every collider's world shape and grid cells up to date with its transform.</summary>
    internal static void Sync()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Editing a mesh does not alter the transform's version, so it needs its own check.
            bool meshOutdated = c.asMesh != null && c.asMesh.meshOutdated;
            // The cheap way out for a collider that has not changed, which matters because every
            // query comes through here.
            if (!c.shapeDirty && c.cachedVersion == c.cachedTransform!.version && !meshOutdated) continue;
            if (meshOutdated) Simulation.MarkCollider(c);
            c.shapeDirty = true;
            c.EnsureShape();
            UpdateCells(c);
        }
    }

    /// <summary>
    /// Puts x in the upper 32 bits and z in the lower. The uint cast prevents sign extension: a
    /// plain z of -1 would set all 64 bits and flip x as well.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static void UpdateCells(Collider c)
    {
        // Floor rather than a bare cast, which rounds toward zero and would merge the cells on
        // both sides of the origin. A box from X -1 to 5 covers cells -1 to 1.
        int x0 = (int)MathF.Floor(c.aabbMin.X / CellSize), z0 = (int)MathF.Floor(c.aabbMin.Z / CellSize);
        int x1 = (int)MathF.Floor(c.aabbMax.X / CellSize), z1 = (int)MathF.Floor(c.aabbMax.Z / CellSize);
        // The multiplication is done in long so a large cell count does not wrap. The sum is
        // infinite or NaN if any of its bounds is, which sends such boxes to the oversized list.
        bool huge = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider || !float.IsFinite(c.aabbMin.X + c.aabbMax.X + c.aabbMin.Z + c.aabbMax.Z);
        // Small movements usually stay within the same cells, and then no list needs touching.
        if (c.inGrid && !c.oversize && !huge && x0 == c.cellX0 && z0 == c.cellZ0 && x1 == c.cellX1 && z1 == c.cellZ1) return;
        if (c.inGrid && c.oversize && huge) return;
        // Must run before the cell fields are overwritten, because removal finds the old lists
        // through them.
        RemoveFromGrid(c);
        c.inGrid = true;
        if (huge)
        {
            c.oversize = true;
            oversized.Add(c);
            return;
        }
        c.oversize = false;
        c.cellX0 = x0; c.cellZ0 = z0; c.cellX1 = x1; c.cellZ1 = z1;
        gridMinX = Math.Min(gridMinX, x0); gridMinZ = Math.Min(gridMinZ, z0);
        gridMaxX = Math.Max(gridMaxX, x1); gridMaxZ = Math.Max(gridMaxZ, z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!grid.TryGetValue(Key(x, z), out var list)) grid[Key(x, z)] = list = new List<Collider>(4);
                list.Add(c);
            }
    }

    /// <summary>
    /// Uses the cell range stored at filing, not the current box. Emptied lists stay in the
    /// dictionary for reuse.
    /// </summary>
    private static void RemoveFromGrid(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversize)
        {
            oversized.Remove(c);
            c.oversize = false;
            return;
        }
        for (int x = c.cellX0; x <= c.cellX1; x++)
            for (int z = c.cellZ0; z <= c.cellZ1; z++)
                if (grid.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Colliders whose boxes meet the box (synced first).</summary>
    internal static void Candidates(Vector3 min, Vector3 max, List<Collider> result)
    {
        Sync();
        CandidatesNoSync(min, max, result);
    }

    /// <summary>
    /// Works from the boxes of the last Sync, for callers that have just synced. Matches are
    /// appended; the result list is not cleared.
    /// </summary>
    internal static void CandidatesNoSync(Vector3 min, Vector3 max, List<Collider> result)
    {
        int s = ++stamp;
        foreach (var c in oversized)
        {
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            if (Meets(c, min, max)) result.Add(c);
        }
        int x0 = (int)MathF.Floor(min.X / CellSize), z0 = (int)MathF.Floor(min.Z / CellSize);
        int x1 = (int)MathF.Floor(max.X / CellSize), z1 = (int)MathF.Floor(max.Z / CellSize);
        // Limiting the range to used cells keeps a very large box from looping over empty space.
        x0 = Math.Max(x0, gridMinX); z0 = Math.Max(z0, gridMinZ);
        x1 = Math.Min(x1, gridMaxX); z1 = Math.Min(z1, gridMaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!grid.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                {
                    // A collider is listed in each cell it covers. It is stamped before the box
                    // test, so a rejected one is not tested again either.
                    if (c.queryStamp == s) continue;
                    c.queryStamp = s;
                    if (Meets(c, min, max)) result.Add(c);
                }
            }
    }

    /// <summary>
    /// Boxes that merely touch count as meeting. Height is compared here because the grid ignores
    /// it.
    /// </summary>
    private static bool Meets(Collider c, Vector3 min, Vector3 max) =>
        c.aabbMin.X <= max.X && c.aabbMax.X >= min.X && c.aabbMin.Y <= max.Y && c.aabbMax.Y >= min.Y && c.aabbMin.Z <= max.Z && c.aabbMax.Z >= min.Z;

    /// <summary>
    /// Compares with zero rather than testing for a positive value, since layer 31 is the sign bit
    /// and makes the result negative.
    /// </summary>
    private static bool Passes(Collider c, int layerMask, bool triggers) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    // Ray casts -----------------------------------------------------------------------------------------------

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var d = ray.direction;
        // Rejects directions too short to normalise, NaN origins, and distances that are zero,
        // negative or NaN.
        if (d.LengthSquared() < 1e-12f || !(maxDistance > 0f) || float.IsNaN(ray.origin.X + ray.origin.Y + ray.origin.Z)) return false;
        // With a unit direction, the ray parameter t is a distance in world units.
        d = Vector3.Normalize(d);
        var v = new NearestHit
        {
            origin = ray.origin, direction = d, mask = layerMask, triggers = HitTriggers(queryTriggerInteraction),
            twoSided = queriesHitBackfaces, bestT = maxDistance,
        };
        Sync();
        Walk(ray.origin, d, maxDistance, ref v);
        if (v.best == null) return false;
        hit = new RaycastHit { collider = v.best, distance = v.bestT, point = ray.origin + d * v.bestT, normal = v.bestN };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = ray.direction;
        if (d.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        d = Vector3.Normalize(d);
        var v = new AllHits { origin = ray.origin, direction = d, mask = layerMask, triggers = HitTriggers(queryTriggerInteraction), maxT = maxDistance, hits = new List<RaycastHit>() };
        Sync();
        Walk(ray.origin, d, maxDistance, ref v);
        var hits = v.hits;
        // The walk reports oversized colliders first and the others cell by cell, which is not
        // distance order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    /// <summary>What a ray walk does with each collider it passes; <see cref="limit"/> is the best hit so far.</summary>
    private interface IRayVisitor
    {
        float limit { get; }
        void Visit(Collider c);
    }

    /// <summary>
    /// Visits each collider near the ray once, cell by cell along its ground track, stopping once the best hit so
    /// far lies before the next cell.
    /// </summary>
    private static void Walk<TV>(Vector3 o, Vector3 d, float maxT, ref TV visitor) where TV : struct, IRayVisitor
    {
        // Does not sync; the caller decides whether that is needed.
        int s = ++stamp;
        // These have no cell to be met in, so they are visited up front. A hit here can already
        // shorten the walk below.
        foreach (var c in oversized)
        {
            c.queryStamp = s;
            visitor.Visit(c);
        }
        if (grid.Count == 0 || gridMinX > gridMaxX) return;
        // Clip the ray to the occupied columns, so an endless ray ends.
        float gx0 = gridMinX * CellSize, gx1 = (gridMaxX + 1) * CellSize, gz0 = gridMinZ * CellSize, gz1 = (gridMaxZ + 1) * CellSize;
        // The part of the ray worth walking, narrowed by both slabs. An origin outside the grid
        // starts at its edge.
        float tEnter = 0f, tExit = maxT;
        if (!ClipSlab(o.X, d.X, gx0, gx1, ref tEnter, ref tExit) || !ClipSlab(o.Z, d.Z, gz0, gz1, ref tEnter, ref tExit)) return;
        var p = o + d * tEnter;
        // The entry point may lie exactly on the far edge: with cells 0 to 2, X = 12 floors to 3
        // and is clamped back to 2.
        int cx = Math.Clamp((int)MathF.Floor(p.X / CellSize), gridMinX, gridMaxX);
        int cz = Math.Clamp((int)MathF.Floor(p.Z / CellSize), gridMinZ, gridMaxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        // Ray distance to the next X border. From X = 1, Z = 1 along (0.6, 0, 0.8), nextX is 3 /
        // 0.6 = 5 and nextZ is 3 / 0.8 = 3.75, so the Z border comes first. Going the negative
        // way, the border is the cell's own lower edge. A ray parallel to the borders gets
        // infinity and does not step on that axis.
        float nextX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
        float nextZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z;
        float dX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float dZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (grid.TryGetValue(Key(cx, cz), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp == s) continue;
                    c.queryStamp = s;
                    visitor.Visit(c);
                }
            }
            float cellExit = MathF.Min(nextX, nextZ);
            // A hit within this cell cannot be beaten by later cells. One beyond the cell's exit
            // does not end the walk, as a collider in the next cell may still be nearer.
            if (cellExit >= tExit || visitor.limit <= cellExit) return;
            if (nextX < nextZ) { cx += stepX; nextX += dX; }
            else { cz += stepZ; nextZ += dZ; }
            if (cx < gridMinX || cx > gridMaxX || cz < gridMinZ || cz > gridMaxZ) return;
        }
    }

    /// <summary>
    /// Keeps the closest hit, and its shrinking bestT serves as the walk's limit. With settledOnly
    /// set, the mask and trigger settings are ignored in favour of the settled static test.
    /// </summary>
    private struct NearestHit : IRayVisitor
    {
        public Vector3 origin, direction;
        public int mask;
        public bool triggers, twoSided, settledOnly;
        public SimBody? skip;
        public Collider? best;
        public float bestT;
        public Vector3 bestN;
        public readonly float limit => bestT;

        public void Visit(Collider c)
        {
            if (settledOnly)
            {
                if (c.isTrigger || c.simBody == skip || !Simulation.IsSettledStatic(c)) return;
            }
            else if (!Passes(c, mask, triggers)) return;
            // The shape test is limited to the best distance so far. The null check lets a first
            // hit at exactly the maximum distance count; later ties keep the earlier collider.
            if (c.RaycastShape(origin, direction, bestT, twoSided, out float t, out var n) && (t < bestT || best == null))
            {
                best = c; bestT = t; bestN = n;
            }
        }
    }

    /// <summary>
    /// Its limit stays at the full length, so the walk does not stop at a hit. Each collider adds
    /// at most one entry.
    /// </summary>
    private struct AllHits : IRayVisitor
    {
        public Vector3 origin, direction;
        public int mask;
        public bool triggers;
        public float maxT;
        public List<RaycastHit> hits;
        public readonly float limit => maxT;

        public readonly void Visit(Collider c)
        {
            if (!Passes(c, mask, triggers)) return;
            if (c.RaycastShape(origin, direction, maxT, queriesHitBackfaces, out float t, out var n))
                hits.Add(new RaycastHit { collider = c, distance = t, point = origin + direction * t, normal = n });
        }
    }

    /// <summary>
    /// Narrows t0..t1 to the stretch between two parallel planes and returns false if nothing is
    /// left. From 1 with direction -0.5 and planes 0 and 12, the crossings 2 and -22 are swapped,
    /// so 0..infinity becomes 0..2. A parallel ray passes only if it starts between the planes.
    /// </summary>
    private static bool ClipSlab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Ray against resting static colliders only, both faces, skipping one body's own colliders.</summary>
    internal static bool RaycastSettledStatic(Vector3 o, Vector3 d, float maxT, SimBody skip, out float distance, out Vector3 normal)
    {
        // Neither syncs nor normalises: shapes are as of the last Sync, and distance is in
        // multiples of d's length. On a miss, distance comes back as maxT.
        var v = new NearestHit { origin = o, direction = d, twoSided = true, settledOnly = true, skip = skip, bestT = maxT };
        Walk(o, d, maxT, ref v);
        distance = v.bestT;
        normal = v.bestN;
        return v.best != null;
    }

    // Overlaps --------------------------------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(Convex.Sphere(center, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    /// <summary>Colliders meeting a box given by centre, half size and rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(Convex.Box(center, Quaternion.Normalize(orientation), Vector3.Abs(halfExtents)), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Unlike OverlapSphere, its default mask leaves out the Ignore Raycast layer.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, layerMask, queryTriggerInteraction).Length > 0;

    private static Collider[] Overlap(Convex shape, int layerMask, QueryTriggerInteraction q)
    {
        bool triggers = HitTriggers(q);
        var ext = Extent(shape);
        var list = new List<Collider>();
        // A rough pass by bounding box; the exact shape test below decides.
        Candidates(shape.pos - ext, shape.pos + ext, list);
        var result = new List<Collider>();
        foreach (var c in list)
            if (Passes(c, layerMask, triggers) && Overlaps(c, shape)) result.Add(c);
        return result.ToArray();
    }

    /// <summary>
    /// Half size of an axis-aligned box around the piece, centred on its pos. A box of half size
    /// (2, 1, 1) turned 90 degrees about Y gives (1, 1, 2); an upright capsule with halfLength 1
    /// and radius 0.5 gives (0.5, 1.5, 0.5).
    /// </summary>
    internal static Vector3 Extent(in Convex c)
    {
        switch (c.kind)
        {
            case ConvexKind.Box:
                return Vector3.Abs(Vector3.Transform(new Vector3(c.half.X, 0, 0), c.rot)) +
                       Vector3.Abs(Vector3.Transform(new Vector3(0, c.half.Y, 0), c.rot)) +
                       Vector3.Abs(Vector3.Transform(new Vector3(0, 0, c.half.Z), c.rot));
            case ConvexKind.Capsule:
                return Vector3.Abs(Vector3.Transform(Vector3.UnitY, c.rot)) * c.halfLength + new Vector3(c.radius);
            case ConvexKind.Sphere:
                return new Vector3(c.radius);
            default:
                // The corners count as offsets from pos. The largest on each axis is used both
                // ways, so the box may be bigger than the triangle needs.
                return Vector3.Max(Vector3.Abs(c.t0), Vector3.Max(Vector3.Abs(c.t1), Vector3.Abs(c.t2)));
        }
    }

    private static readonly List<int> triScratch = new();

    /// <summary>Whether a collider's shape meets a convex piece.</summary>
    internal static bool Overlaps(Collider c, in Convex shape)
    {
        c.EnsureShape();
        // No triangle set means the collider is a single convex piece.
        if (c.triangles == null) return ShapeMath.Overlap(c.convex, shape);
        var ext = Extent(shape);
        triScratch.Clear();
        c.triangles.Query(shape.pos - ext, shape.pos + ext, triScratch);
        foreach (int t in triScratch)
        {
            c.triangles.Triangle(t, out var a, out var b, out var d);
            if (ShapeMath.Overlap(Convex.Triangle(a, b, d), shape)) return true;
        }
        return false;
    }

    /// <summary>Whether two colliders meet. A mesh meets a mesh never (neither encloses anything).</summary>
    internal static bool Overlaps(Collider a, Collider b)
    {
        a.EnsureShape();
        b.EnsureShape();
        // Whichever side is convex is passed as the piece, so the other may be convex or a mesh.
        if (a.triangles == null) return Overlaps(b, a.convex);
        if (b.triangles == null) return Overlaps(a, b.convex);
        return false;
    }

    // Triggers --------------------------------------------------------------------------------------------------

    private static readonly Dictionary<(int, int), (Collider trigger, Collider other)> triggerPairs = new();
    private static readonly Dictionary<(int, int), (Collider trigger, Collider other)> nextPairs = new();
    private static readonly List<Collider> triggerScratch = new();

    /// <summary>A side that can move on its own: a rigidbody's collider or a character mover.</summary>
    private static bool Movable(Collider c) => c.attachedRigidbody != null || c is CharacterMover;

    /// <summary>
    /// Builds the set of pairs touching now and compares it with the previous set: pairs that
    /// vanished are exits, new ones are enters. Needs a Sync beforehand.
    /// </summary>
    private static void EvaluateTriggers()
    {
        nextPairs.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.isTrigger) continue;
            triggerScratch.Clear();
            CandidatesNoSync(t.aabbMin, t.aabbMax, triggerScratch);
            foreach (var c in triggerScratch)
            {
                if (c == t) continue;
                // Parts of the same body do not trigger one another.
                if (c.attachedRigidbody != null && c.attachedRigidbody == t.attachedRigidbody) continue;
                // Static zones do not report the walls they stand in.
                if (!Movable(t) && !Movable(c)) continue;
                // Two triggers find each other from both sides, so their ids are sorted: 7 and 3
                // give (3, 7) either way, and the pair is reported once. Against a solid collider
                // the trigger's id comes first.
                var key = c.isTrigger ? (Math.Min(t.id, c.id), Math.Max(t.id, c.id)) : (t.id, c.id);
                if (nextPairs.ContainsKey(key)) continue;
                if (Overlaps(t, c)) nextPairs[key] = (t, c);
            }
        }
        // Changes are collected, and the stored pairs updated, before any listener runs, so
        // listeners that add or remove colliders do not disturb these loops.
        List<(Collider, Collider)>? exits = null, enters = null;
        foreach (var kv in triggerPairs)
            if (!nextPairs.ContainsKey(kv.Key)) (exits ??= new()).Add(kv.Value);
        foreach (var kv in nextPairs)
            if (!triggerPairs.ContainsKey(kv.Key)) (enters ??= new()).Add(kv.Value);
        triggerPairs.Clear();
        foreach (var kv in nextPairs) triggerPairs[kv.Key] = kv.Value;
        if (exits != null)
            foreach (var (t, c) in exits) { NotifyTrigger(t, c, false); NotifyTrigger(c, t, false); }
        if (enters != null)
            foreach (var (t, c) in enters)
            {
                // An earlier listener may have removed either collider. Exits have no such check,
                // because removal is one of their causes.
                if (!t.registered || !c.registered) continue;
                NotifyTrigger(t, c, true);
                NotifyTrigger(c, t, true);
            }
    }

    private static readonly List<Component> listenerScratch = new();

    /// <summary>
    /// Gathers listeners from the collider's own object and then from its body's object when that
    /// is a different one. Destroyed, inactive and disabled ones are left out.
    /// </summary>
    private static void CollectListeners<T>(Collider self, List<Component> into) where T : class
    {
        into.Clear();
        if (self.gameObject.destroyed) return;
        Add(self.gameObject);
        var rbObject = self.attachedRigidbody?.gameObject;
        if (rbObject != null && rbObject != self.gameObject) Add(rbObject);

        void Add(GameObject go)
        {
            if (go.destroyed || !go.activeInHierarchy) return;
            foreach (var comp in go.allComponents)
            {
                if (comp is not T || comp.destroyed) continue;
                if (comp is Behaviour b && !b.isActiveAndEnabled) continue;
                into.Add(comp);
            }
        }
    }

    private static void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        CollectListeners<ITriggerListener>(self, listenerScratch);
        if (listenerScratch.Count == 0) return;
        // Iterates a copy because a listener may set off another notification, which refills the
        // shared scratch list. An exception is reported and the remaining listeners still run.
        foreach (var comp in listenerScratch.ToArray())
        {
            try
            {
                var l = (ITriggerListener)comp;
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Engine.ReportError(e); }
        }
    }

    // Contacts --------------------------------------------------------------------------------------------------

    private static void DispatchContacts()
    {
        if (Simulation.contactEvents.Count == 0) return;
        // Copied and cleared before anyone is told, so events added by listeners wait for the next
        // dispatch.
        var events = Simulation.contactEvents.ToArray();
        Simulation.contactEvents.Clear();
        foreach (var e in events)
        {
            // Each side sees the contact from its own viewpoint: the relative velocity is the
            // other's minus its own, and the normal is flipped between them. With a at rest and b
            // moving at (0, -3, 0), a receives (0, -3, 0) and b receives (0, 3, 0).
            NotifyContact(e.a, e.b, e.begin, e.velocityB - e.velocityA, e.point, -e.normal);
            NotifyContact(e.b, e.a, e.begin, e.velocityA - e.velocityB, e.point, e.normal);
        }
    }

    private static void NotifyContact(Collider self, Collider other, bool begin, Vector3 relative, Vector3 point, Vector3 normal)
    {
        CollectListeners<ICollisionListener>(self, listenerScratch);
        if (listenerScratch.Count == 0) return;
        // Built only when contact begins; null then selects the exit call, which passes just the
        // other collider.
        var collision = begin ? new Collision(other, self, relative, point, normal) : null;
        foreach (var comp in listenerScratch.ToArray())
        {
            try
            {
                var l = (ICollisionListener)comp;
                if (collision != null) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(other);
            }
            catch (Exception e) { Engine.ReportError(e); }
        }
    }

    /// <summary>Wakes every sleeping body (after a change of gravity, say).</summary>
    public static void WakeAll() => Simulation.WakeAll();
}
