namespace Wraithwatch.EngineTests.Navigation;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;

/// <summary>Test scenes made of boxes, built in code.</summary>
public static class NavScenes
{
    public static BoxCollider Box(string name, Vector3 min, Vector3 max, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = (min + max) / 2f;
        var b = go.AddComponent<BoxCollider>();
        b.size = max - min;
        return b;
    }

    /// <summary>
    /// Two rooms, 10 m x 10 m together, split at x = 0 by a wall 0.2 m thick with a 1.2 m doorway at z 2 to 3.2.
    /// </summary>
    public static (BoxCollider wallA, BoxCollider wallB) TwoRooms()
    {
        Box("Floor", new Vector3(-10, -0.2f, -5), new Vector3(10, 0, 5));
        var a = Box("WallA", new Vector3(-0.1f, 0, -5), new Vector3(0.1f, 3, 2));
        var b = Box("WallB", new Vector3(-0.1f, 0, 3.2f), new Vector3(0.1f, 3, 5));
        return (a, b);
    }

    public const float UpperFloor = 3.2f;

    /// <summary>
    /// A ground floor and an upper floor (top at 3.2 m) over 12 m x 8 m, joined by a flight of 16 steps
    /// (0.2 m rise, 0.3 m tread, 2 m wide) climbing along +Z from z = -3 at x -1 to 1, under an opening in the upper floor.
    /// </summary>
    public static void TwoStoreys(bool ramp = false)
    {
        Box("Ground", new Vector3(-6, -0.2f, -4), new Vector3(6, 0, 4));
        Box("UpperLeft", new Vector3(-6, 3f, -4), new Vector3(-1, UpperFloor, 4));
        Box("UpperRight", new Vector3(1, 3f, -4), new Vector3(6, UpperFloor, 4));
        Box("UpperFront", new Vector3(-1, 3f, 1.8f), new Vector3(1, UpperFloor, 4));
        Box("UpperBack", new Vector3(-1, 3f, -4), new Vector3(1, UpperFloor, -3));
        if (!ramp)
        {
            for (int i = 0; i < 16; i++)
                Box($"Step{i}", new Vector3(-1, 0, -3 + 0.3f * i), new Vector3(1, 0.2f * (i + 1), -3 + 0.3f * (i + 1)));
            return;
        }
        // A slab 0.2 m thick whose top runs from the ground at z = -3 to the upper floor's edge at z = 1.8.
        float run = 4.8f, angle = MathF.Atan2(UpperFloor, run) * Mathf.Rad2Deg;
        var tilt = Rotation.Euler(-angle, 0, 0);
        var topCentre = new Vector3(0, UpperFloor / 2f, -3 + run / 2f);
        var go = new GameObject("Ramp");
        go.transform.rotation = tilt;
        go.transform.position = topCentre - Vector3.Transform(new Vector3(0, 0.1f, 0), tilt);
        go.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, MathF.Sqrt(run * run + UpperFloor * UpperFloor));
    }

    /// <summary>A floor of two triangles (facing up) over the given rectangle at height y.</summary>
    public static MeshCollider MeshFloor(string name, float x0, float z0, float x1, float z1, float y = 0f)
    {
        var go = new GameObject(name);
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }, new[] { 0, 1, 2, 0, 2, 3 });
        return mc;
    }

    /// <summary>Horizontal distance from a point to a box collider's footprint.</summary>
    public static float Clearance(Vector3 p, BoxCollider box)
    {
        var b = box.bounds;
        var q = Vector3.Clamp(p, b.min, b.max);
        return new Vector2(p.X - q.X, p.Z - q.Z).Length();
    }

    public static NavAgent Agent(Vector3 at, float speed = 3f)
    {
        var go = new GameObject("Agent");
        go.transform.position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = speed;
        return agent;
    }
}
