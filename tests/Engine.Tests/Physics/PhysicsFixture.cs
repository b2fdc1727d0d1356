/*
 * Supplies the physics tests with ready-made objects and a recorder of physics events. The Build
 * methods put an object in the scene and return its component, so a test can go on adjusting it;
 * Floor and DynamicBox are built on Box. Listener is added to an object under test and keeps what
 * it is told, in order of arrival, for the assertions that follow.
 */
namespace Wraithwatch.EngineTests.Physics;

using System.Numerics;
using WraithEngine.Objects;
using WraithEngine.Physics;

/// <summary>Small builders for scenes made of boxes, and a listener that records what it hears.</summary>
public static class Build
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        // Without a rotation the object keeps the one it was created with.
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A floor slab whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float width = 20f, float depth = 20f, float top = 0f, Vector3? centre = null, string name = "Floor")
    {
        var c = centre ?? Vector3.Zero;
        // The slab is 0.2 thick, so its centre lies 0.1 below the top. The height in centre is
        // ignored; top decides it.
        return Box(name, new Vector3(c.X, top - 0.1f, c.Z), new Vector3(width, 0.2f, depth));
    }

    /// <summary>A capsule mover standing with its feet at <paramref name="feet"/> (radius 0.3, height 1.8).</summary>
    public static CharacterMover Mover(Vector3 feet, string name = "Mover")
    {
        var go = new GameObject(name);
        var m = go.AddComponent<CharacterMover>();
        m.radius = 0.3f;
        m.height = 1.8f;
        // Half the height, which puts the object's origin at the soles and lets tests read
        // position.Y as the height of the feet.
        m.center = new Vector3(0f, 0.9f, 0f);
        m.stepOffset = 0.35f;
        go.transform.position = feet;
        return m;
    }

    public static Rigidbody DynamicBox(string name, Vector3 center, float size, float mass = 1f)
    {
        var box = Box(name, center, new Vector3(size));
        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

public sealed class Listener : Behaviour, ITriggerListener, ICollisionListener
{
    public readonly List<string> log = new();
    public readonly List<Collider> entered = new();
    public readonly List<Collider> exited = new();
    public readonly List<Collision> collisions = new();

    public void OnTriggerEnter(Collider other)
    {
        entered.Add(other);
        log.Add($"enter {other.name}");
    }

    public void OnTriggerExit(Collider other)
    {
        exited.Add(other);
        log.Add($"exit {other.name}");
    }

    public void OnCollisionEnter(Collision collision)
    {
        collisions.Add(collision);
        log.Add($"contact {collision.collider.name}");
    }
}
