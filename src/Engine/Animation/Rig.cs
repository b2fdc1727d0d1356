namespace WraithEngine.Animation;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>
/// The bones under an animated object, found by name, with the rest pose captured when bound. Each frame the poses
/// add rotation and position offsets to the bones they name; <see cref="ApplyPose"/> writes rest × offset, so a bone
/// no pose touches this frame goes back to rest.
/// </summary>
public sealed class Rig
{
    private sealed class Bone(Transform transform)
    {
        public readonly Transform transform = transform;
        public readonly Vector3 restPosition = transform.localPosition;
        public readonly Quaternion restRotation = transform.localRotation;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 offset;
        public bool driven;
    }

    private readonly Dictionary<string, Bone> bones = new(StringComparer.Ordinal);
    private readonly List<Bone> driven = new();

    /// <summary>The object whose descendants are the bones (not a bone itself).</summary>
    public Transform root { get; }

    public Rig(Transform root)
    {
        this.root = root;
        Collect(root);
    }

    // Depth first, children in order: the first bone of a name wins.
    private void Collect(Transform t)
    {
        foreach (var child in t.childList)
        {
            bones.TryAdd(child.gameObject.name, new Bone(child));
            Collect(child);
        }
    }

    public int boneCount => bones.Count;

    public bool Has(string bone) => bones.ContainsKey(bone);

    public Transform? Find(string bone) => bones.TryGetValue(bone, out var b) ? b.transform : null;

    /// <summary>The bone's local position when the rig was bound (zero for a missing bone).</summary>
    public Vector3 RestPosition(string bone) => bones.TryGetValue(bone, out var b) ? b.restPosition : Vector3.Zero;

    public Quaternion RestRotation(string bone) => bones.TryGetValue(bone, out var b) ? b.restRotation : Quaternion.Identity;

    /// <summary>Turns a bone by Euler degrees in its own rest frame, scaled by the weight. Missing bones are skipped.</summary>
    public void Rotate(string bone, Vector3 eulerDegrees, float weight = 1f)
    {
        if (eulerDegrees == Vector3.Zero) return;
        Rotate(bone, WraithEngine.Core.Rotation.Euler(eulerDegrees), weight);
    }

    public void Rotate(string bone, float x, float y, float z, float weight = 1f) => Rotate(bone, new Vector3(x, y, z), weight);

    public void Rotate(string bone, Quaternion rotation, float weight = 1f)
    {
        if (weight <= 0f || !bones.TryGetValue(bone, out var b)) return;
        var q = weight >= 1f ? rotation : Quaternion.Slerp(Quaternion.Identity, rotation, weight);
        Drive(b);
        b.rotation = Quaternion.Normalize(b.rotation * q);
    }

    /// <summary>Moves a bone from its rest position (in its parent's space), scaled by the weight.</summary>
    public void Move(string bone, Vector3 delta, float weight = 1f)
    {
        if (weight <= 0f || !bones.TryGetValue(bone, out var b)) return;
        Drive(b);
        b.offset += delta * MathF.Min(weight, 1f);
    }

    private void Drive(Bone b)
    {
        if (b.driven) return;
        b.driven = true;
        driven.Add(b);
    }

    /// <summary>Clears this frame's offsets; the poses add theirs next.</summary>
    public void BeginPose()
    {
        foreach (var b in driven)
        {
            b.rotation = Quaternion.Identity;
            b.offset = Vector3.Zero;
        }
    }

    /// <summary>Writes rest × offset onto every bone a pose has ever driven.</summary>
    public void ApplyPose()
    {
        foreach (var b in driven)
        {
            if (b.transform.destroyed) continue;
            b.transform.localRotation = b.restRotation * b.rotation;
            b.transform.localPosition = b.restPosition + b.offset;
        }
    }

    /// <summary>Puts every driven bone back in its rest pose.</summary>
    public void RestoreRestPose()
    {
        foreach (var b in driven)
        {
            b.rotation = Quaternion.Identity;
            b.offset = Vector3.Zero;
            if (b.transform.destroyed) continue;
            b.transform.localRotation = b.restRotation;
            b.transform.localPosition = b.restPosition;
        }
    }
}
