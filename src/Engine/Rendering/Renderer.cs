namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Draws a mesh at its object's transform with a list of materials, in order: material i draws submesh i
/// (materials past the last submesh draw the last submesh again, as an overlay).
/// </summary>
public abstract class Renderer : Behaviour
{
    public List<Material> materials = new();

    /// <summary>Marks geometry that never moves, for <see cref="StaticBatcher"/>.</summary>
    public bool isStatic;

    /// <summary>Index into <see cref="RenderSettings.lightmaps"/>; -1 for none (the light probes light it).</summary>
    public int lightmapIndex = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the light-map uvs into the renderer's part of the light map.</summary>
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>The first material; setting replaces it (or adds one to an empty list).</summary>
    public Material? material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            if (value == null) { if (materials.Count > 0) materials.RemoveAt(0); return; }
            if (materials.Count > 0) materials[0] = value;
            else materials.Add(value);
        }
    }

    internal abstract Mesh? drawnMesh { get; }

    private int boundsTransformVersion = -1;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;
    private Bounds worldBounds;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = drawnMesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            int tv = transform.version;
            if (tv != boundsTransformVersion || mesh != boundsMesh || mesh.version != boundsMeshVersion)
            {
                worldBounds = TransformBounds(mesh.bounds, transform.localToWorldMatrix);
                boundsTransformVersion = tv;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.version;
            }
            return worldBounds;
        }
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        // Centre moves with the matrix; half size grows by the absolute values of its axes.
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    // Live renderers, for the frame's drawing.
    internal static readonly List<Renderer> registry = new();
    internal int liveSlot = -1;

    protected internal override void OnEnable() => Register(registry, this, ref liveSlot);
    protected internal override void OnDisable() => Unregister(registry, ref liveSlot);

    internal static void Register<T>(List<T> list, T item, ref int slot) where T : Behaviour
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    internal static void Unregister<T>(List<T> list, ref int slot) where T : Behaviour
    {
        if (slot < 0) return;
        // Swap with the last: order carries no meaning (cameras sort by depth, lights by relevance).
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            SetSlot(list[slot], slot);
        }
        list.RemoveAt(last);
        slot = -1;
    }

    private static void SetSlot(Behaviour b, int i)
    {
        switch (b)
        {
            case Renderer r: r.liveSlot = i; break;
            case Light l: l.liveSlot = i; break;
            case Camera c: c.liveSlot = i; break;
            case ParticleEmitter p: p.liveSlot = i; break;
        }
    }

    static Renderer()
    {
        Engine.ResetHooks += () =>
        {
            foreach (var r in registry) r.liveSlot = -1;
            registry.Clear();
        };
    }
}

/// <summary>Draws <see cref="mesh"/> at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>Made by the static batcher (never merged again).</summary>
    internal bool isBatch;

    internal override Mesh? drawnMesh => mesh;
}

/// <summary>
/// The renderer of a character's body: a kind of its own, so the game can find bodies apart from props.
/// Models are hierarchies of parts, so the mesh is drawn at this object's transform and moves with the bone it hangs on.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    /// <summary>The same mesh as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>The bone transforms the body follows (informational: each part rides its own transform).</summary>
    public Transform[] bones = Array.Empty<Transform>();
    public Transform? rootBone;

    internal override Mesh? drawnMesh => sharedMesh;
}
