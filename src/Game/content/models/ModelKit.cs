namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// Assembles a model's look onto its bones: parts (a mesh placed in a bone's space) are merged into one mesh per
/// bone and material, so a character is a few dozen draws. The merged meshes are kept per model name, so every
/// copy of a model shares them (one upload to the GPU).
/// </summary>
public sealed class ModelKit
{
    private sealed class Group(Transform bone, Material material, bool skinned, string key)
    {
        public readonly Transform bone = bone;
        public readonly Material material = material;
        public readonly bool skinned = skinned;
        public readonly string key = key;
        public readonly List<(Mesh mesh, Matrix4x4 place)> parts = new();
    }

    private static readonly Dictionary<string, (Mesh mesh, Material material)> merged = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> shapes = new(StringComparer.Ordinal);

    private readonly string model;
    private readonly List<Group> groups = new();

    public ModelKit(string model) { this.model = model; }

    /// <summary>Adds a mesh to a bone, placed by position, rotation and scale in the bone's space.</summary>
    public void Add(Transform bone, Material material, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, bool skinned = true) =>
        Add(bone, material, mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), skinned);

    public void Add(Transform bone, Material material, Mesh mesh, Matrix4x4 place, bool skinned = true)
    {
        string key = $"{bone.gameObject.name}|{material.name}|{(skinned ? "S" : "M")}";
        var g = groups.Find(x => x.key == key && x.bone == bone);
        if (g == null) groups.Add(g = new Group(bone, material, skinned, key));
        g.parts.Add((mesh, place));
    }

    // Shapes by size, shared by every model.
    private static Mesh Shape(string key, Func<Mesh> make)
    {
        lock (shapes)
        {
            if (!shapes.TryGetValue(key, out var m)) shapes[key] = m = make();
            return m;
        }
    }

    public static Mesh unitSphere => Shape("sphere", () => Primitives.Sphere(0.5f, 12, 8));
    public static Mesh smallSphere => Shape("sphere-small", () => Primitives.Sphere(0.5f, 8, 6));
    public static Mesh unitBox => Primitives.Shared(PrimitiveType.Box);
    public static Mesh unitCylinder => Shape("cylinder", () => Primitives.Cylinder(0.5f, 1f, 12));

    /// <summary>A box of a size centred at a point of the bone.</summary>
    public void Box(Transform bone, Material m, Vector3 centre, Vector3 size, Vector3 euler = default, bool skinned = true) =>
        Add(bone, m, unitBox, centre, Rotation.Euler(euler), size, skinned);

    /// <summary>An ellipsoid with the given radii centred at a point of the bone.</summary>
    public void Ellipsoid(Transform bone, Material m, Vector3 centre, Vector3 radii, Vector3 euler = default, bool skinned = true, bool small = false) =>
        Add(bone, m, small ? smallSphere : unitSphere, centre, Rotation.Euler(euler), radii * 2f, skinned);

    /// <summary>An upright cylinder of a radius and height centred at a point of the bone.</summary>
    public void Cylinder(Transform bone, Material m, Vector3 centre, float radius, float height, Vector3 euler = default, bool skinned = true) =>
        Add(bone, m, unitCylinder, centre, Rotation.Euler(euler), new Vector3(radius * 2f, height, radius * 2f), skinned);

    /// <summary>A rounded limb from one point of the bone to another, radius r0 at the start and r1 at the end; depth scales its Z.</summary>
    public void Limb(Transform bone, Material m, Vector3 from, Vector3 to, float r0, float r1, float flatten = 1f, bool skinned = true, int segments = 10)
    {
        float length = Vector3.Distance(from, to);
        var mesh = Shape($"limb {r0:0.###} {r1:0.###} {length:0.###} {segments}", () => Shapes.Limb(r0, r1, length, segments));
        var rot = Shapes.FromUp(to - from);
        Add(bone, m, mesh, Matrix4x4.CreateScale(1f, 1f, flatten) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from), skinned);
    }

    /// <summary>A lathe-turned tube (coat, skirt, hat) at a point of the bone, squashed in depth by <paramref name="depth"/>.</summary>
    public void Tube(Transform bone, Material m, Vector3 at, (float y, float radius)[] profile, float depth = 1f, bool capTop = false, bool capBottom = false,
        Vector3 euler = default, bool skinned = true, int segments = 14)
    {
        string key = "tube " + string.Join(",", profile.Select(p => $"{p.y:0.###}:{p.radius:0.###}")) + $" {capTop} {capBottom} {segments}";
        var mesh = Shape(key, () => Shapes.Tube(profile, segments, capTop, capBottom));
        Add(bone, m, mesh, Matrix4x4.CreateScale(1f, 1f, depth) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(euler)) * Matrix4x4.CreateTranslation(at), skinned);
    }

    /// <summary>
    /// Creates the renderers: one child object per bone and material, holding the merged mesh. The first copy of a
    /// model fixes its meshes and materials; later copies draw with the same ones.
    /// </summary>
    public void Build()
    {
        foreach (var g in groups)
        {
            string cacheKey = $"{model}/{g.bone.gameObject.name}/{g.material.name}/{(g.skinned ? "S" : "M")}";
            Mesh mesh;
            Material material;
            lock (merged)
            {
                if (!merged.TryGetValue(cacheKey, out var hit))
                {
                    var b = new MeshBuilder();
                    foreach (var (part, place) in g.parts) b.Append(part, place);
                    merged[cacheKey] = hit = (b.ToMesh(cacheKey), g.material);
                }
                (mesh, material) = hit;
            }
            var go = new GameObject($"Mesh_{g.material.name}", g.bone);
            if (g.skinned)
            {
                var r = go.AddComponent<SkinnedMeshRenderer>();
                r.sharedMesh = mesh;
                r.rootBone = g.bone;
                r.bones = new[] { g.bone };
                r.materials.Add(material);
            }
            else
            {
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.materials.Add(material);
            }
        }
        groups.Clear();
    }

    // Materials ------------------------------------------------------------------------------------------

    public static Material Matte(string name, Color color, float smoothness = 0.1f) => new(name, color) { smoothness = smoothness };

    public static Material Glow(string name, Color color, float strength = 1.5f) =>
        new(name, color) { emissionColor = color * strength, renderMode = RenderMode.Unlit };

    /// <summary>Half-seen: blended by alpha, both sides drawn.</summary>
    public static Material Ghostly(string name, Color color, float alpha, Color? emission = null) =>
        new(name, color.WithAlpha(alpha)) { transparent = true, doubleSided = true, emissionColor = emission ?? Color.black, smoothness = 0.05f };

    /// <summary>Light added, not blended: the halo around glowing eyes.</summary>
    public static Material Halo(string name, Color color, float alpha) =>
        new(name, color.WithAlpha(alpha)) { transparent = true, additive = true, renderMode = RenderMode.Unlit };

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"not a colour: {hex}");
}
