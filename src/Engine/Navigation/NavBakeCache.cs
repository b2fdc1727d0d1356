/*
 * Bake hashes the inputs into a key and lets the cache either restore a stored surface through
 * Decode or run the real bake and store it through Encode. The byte layouts carry no field names,
 * so the order and type of the writes are the format: Encode and Decode must change together.
 * Anything new that the bake reads must also go into Key, or an outdated surface would be reused.
 * Decode rejects a damaged payload by throwing a FormatException.
 */
namespace WraithEngine.Navigation;

using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using WraithEngine.Assets;
using WraithEngine.Physics;

/// <summary>
/// Keeps a scene's walk surface in the <see cref="BakeCache"/>, keyed by what the bake reads: the world shape of
/// every collider that takes part (in order), the bake settings and the baking code. A kept surface is checked
/// cell by cell before use; one that does not hold together is baked anew.
/// </summary>
internal static class NavBakeCache
{
    public static NavSurface Bake(string sceneName, List<Collider> colliders, NavBakeSettings settings)
    {
        // Characters that might not suit an entry name become underscores: "Level 1/a" gives
        // "nav-Level_1_a".
        var entry = "nav-" + string.Concat(sceneName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        if (BakeCache.folder == null) return NavSurface.Bake(colliders, settings);
        var watch = Stopwatch.StartNew();
        var key = Key(colliders, settings);
        var surface = BakeCache.GetOrBake(entry, key, () => NavSurface.Bake(colliders, settings), Encode, Decode);
        // A surface that reports no time of its own gets the time of the whole call, hashing
        // included.
        if (surface.bakeMilliseconds <= 0) surface.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return surface;
    }

    internal static byte[] Key(List<Collider> colliders, NavBakeSettings s)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(BakeCache.CodeOf(typeof(NavSurface)));
            w.Write(s.cellSize); w.Write(s.agentRadius); w.Write(s.agentHeight); w.Write(s.stepHeight); w.Write(s.maxSlope); w.Write(s.layerMask);
            // List order counts: the same colliders in another order give another key, which costs
            // a new bake but cannot return a wrong surface.
            foreach (var c in colliders)
            {
                // Triggers and dead colliders leave no trace in the key, so adding one does not
                // force a new bake.
                if (c.isTrigger || !c.alive) continue;
                // Must run before the triangles and convex data are read, so that the key
                // describes the current shape.
                c.EnsureShape();
                w.Write(c.GetType().Name);
                if (c.triangles != null)
                {
                    // Writing each length first keeps vertex and index data from running together,
                    // so different meshes cannot produce the same bytes.
                    w.Write(c.triangles.vertices.Length);
                    foreach (var v in c.triangles.vertices) Write(w, v);
                    w.Write(c.triangles.indices.Length);
                    foreach (var i in c.triangles.indices) w.Write(i);
                    continue;
                }
                var x = c.convex;
                w.Write((int)x.kind);
                Write(w, x.pos);
                w.Write(x.rot.X); w.Write(x.rot.Y); w.Write(x.rot.Z); w.Write(x.rot.W);
                Write(w, x.half);
                w.Write(x.radius); w.Write(x.halfLength);
                Write(w, x.t0); Write(w, x.t1); Write(w, x.t2);
            }
        }
        // The writer is disposed by now, so everything is flushed; ToArray still works on a closed
        // MemoryStream.
        return SHA256.HashData(ms.ToArray());
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    internal static byte[] Encode(NavSurface n)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            var s = n.settings;
            w.Write(s.cellSize); w.Write(s.agentRadius); w.Write(s.agentHeight); w.Write(s.stepHeight); w.Write(s.maxSlope); w.Write(s.layerMask);
            Write(w, n.origin);
            // The grid size and node count go ahead of the arrays because Decode works out every
            // array length from them.
            w.Write(n.width); w.Write(n.depth);
            w.Write(n.nodeCount);
            foreach (var v in n.columnStart) w.Write(v);
            foreach (var v in n.nodeY) w.Write(v);
            foreach (var v in n.nodeCeiling) w.Write(v);
            foreach (var v in n.nodeColumn) w.Write(v);
            foreach (var v in n.links) w.Write(v);
        }
        return ms.ToArray();
    }

    internal static NavSurface Decode(byte[] payload)
    {
        var watch = Stopwatch.StartNew();
        using var r = new BinaryReader(new MemoryStream(payload));
        var s = new NavBakeSettings
        {
            cellSize = r.ReadSingle(), agentRadius = r.ReadSingle(), agentHeight = r.ReadSingle(),
            stepHeight = r.ReadSingle(), maxSlope = r.ReadSingle(), layerMask = r.ReadInt32(),
        };
        var origin = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        int width = r.ReadInt32(), depth = r.ReadInt32(), nodes = r.ReadInt32();
        // Multiplied as long, since a damaged 100,000 by 100,000 grid would overflow an int and
        // might slip past the limit.
        long columns = (long)width * depth;
        // Written as !(cellSize > 0) so that NaN fails too. One infinite or NaN component makes
        // the origin's sum non-finite, so a single test covers all three.
        if (width <= 0 || depth <= 0 || columns > 4_000_000 || nodes < 0 || !(s.cellSize > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            throw new FormatException("the surface's grid is impossible");
        // The rest must be exactly the arrays this grid and these nodes make.
        long expected = (columns + 1) * 4L + nodes * (4L + 4 + 4 + 16);
        // A 10 by 10 grid with 50 nodes needs 101 * 4 + 50 * 28 = 1804 bytes. Testing this before
        // the arrays are allocated stops a damaged count from claiming a huge block of memory.
        if (r.BaseStream.Length - r.BaseStream.Position != expected) throw new FormatException("the surface's arrays do not match its grid");
        var start = Ints(r, (int)columns + 1);
        var y = Floats(r, nodes);
        var ceiling = Floats(r, nodes);
        var column = Ints(r, nodes);
        var links = Ints(r, nodes * 4);
        // Column c owns the nodes from start[c] up to, but not including, start[c + 1], so the
        // list must begin at 0 and end at the node count.
        if (start[0] != 0 || start[^1] != nodes) throw new FormatException("the columns do not hold the nodes");
        for (int c = 0; c < columns; c++)
            if (start[c + 1] < start[c]) throw new FormatException("the columns run backwards");
        // The two checks above keep n within the node arrays, so this loop cannot index out of
        // range.
        for (int c = 0; c < columns; c++)
            for (int n = start[c]; n < start[c + 1]; n++)
                if (column[n] != c) throw new FormatException("a node sits in another column");
        // -1 means no neighbour on that side; any other value is used directly as a node index.
        foreach (var l in links)
            if (l < -1 || l >= nodes) throw new FormatException("a link leads nowhere");
        foreach (var v in y) if (!float.IsFinite(v)) throw new FormatException("a floor height is not a number");
        var surface = NavSurface.FromArrays(s, origin, width, depth, start, y, ceiling, column, links);
        surface.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return surface;
    }

    private static int[] Ints(BinaryReader r, int count)
    {
        var a = new int[count];
        for (int i = 0; i < count; i++) a[i] = r.ReadInt32();
        return a;
    }

    private static float[] Floats(BinaryReader r, int count)
    {
        var a = new float[count];
        for (int i = 0; i < count; i++) a[i] = r.ReadSingle();
        return a;
    }
}
