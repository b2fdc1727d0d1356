/*
 * Keeps each object's local pose and its place in the hierarchy, and derives world values from the
 * two. Local setters end in MarkDirty, which flags the whole subtree, and the world matrix is
 * rebuilt only when next read. World setters convert their value into the parent's space and store
 * it through the local ones. Parent links change only in SetParent and DetachFromParentForDestroy,
 * which keep the parent's child list or the root lists held by World in step.
 */
namespace WraithEngine.Objects;

using System.Numerics;
using WraithEngine.Core;

/// <summary>Position, rotation and scale relative to the parent; world values through the parent chain.</summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// The order is the sibling order and steers the depth-first searches. Code that may reparent
    /// or destroy while walking it goes over a copy.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// While this is false, world matches the local values and the whole parent chain. That holds
    /// because MarkDirty reaches every descendant.
    /// </summary>
    private bool worldDirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers and colliders compare it.</summary>
    public int version { get; private set; }

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public IReadOnlyList<Transform> childList => children;
    public Transform GetChild(int index) => children[index];
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalizing here keeps rounding drift from building up over repeated turns, and lets the
        // rest of the class treat the rotation as unit length.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRot);
        set => localRotation = Rotation.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // System.Numerics multiplies row vectors, so the leftmost factor acts first:
                // scale, then turn, then move. Swapping factors would, for example, scale the
                // offset as well.
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                world = parentTransform == null ? local : local * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse. Identity is returned then, so
    /// InverseTransformPoint hands the point back unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // Only the parent's matrix is needed, so a stale matrix of this transform does no harm.
        // With an unturned, unscaled parent at x = 10, setting x = 12 stores a local x of 2.
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            var q = localRot;
            // Each ancestor goes on the left because a Quaternion product applies its right factor
            // first. Scale plays no part, unlike in the matrix.
            for (var p = parentTransform; p != null; p = p.parentTransform) q = p.localRot * q;
            return q;
        }
        set
        {
            // Undoes the parent's world rotation, so that the getter's parent * local product
            // gives the value back.
            localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies axis by axis: a local scale of (3, 1, 1) under a parent scaled (2, 1, 1)
            // gives (6, 1, 1).
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Turns only, so the length is kept and scale and position are ignored, whereas TransformPoint
    /// applies all three.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    /// <summary>
    /// A local delta is turned but not scaled, so a delta of length 1 moves one world unit even
    /// under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Rotation.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than about 0.00001 units gives no usable direction, so the rotation is
        // left as it is.
        if (dir.LengthSquared() > 1e-10f) rotation = Rotation.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Moves this subtree under a new parent, or makes it a root when given null. With
    /// worldPositionStays the world position and rotation are kept, but localScale is not adjusted,
    /// so the world size can change with the new parent's scale.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // The walk starts at newParent itself, so parenting an object to itself is refused too. A
        // loop would leave every walk up the chain without an end.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot be parented under its own child");
        Vector3 wp = default;
        Quaternion wr = default;
        // Must be read before the links change, since both values depend on the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; }
        // Leaving comes before AdoptScene: RemoveRoot picks its list from the object's current
        // persistent flag and scene, which AdoptScene overwrites.
        if (parentTransform != null) parentTransform.children.Remove(this);
        else World.RemoveRoot(gameObject);
        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // A child lives in its parent's scene.
            World.AdoptScene(gameObject, newParent.gameObject);
        }
        else World.AddRoot(gameObject);
        if (worldPositionStays)
        {
            rotation = wr;
            position = wp;
        }
        // Needed when the local values were kept: they are the same numbers, but the cached world
        // matrices below still reflect the old parent.
        MarkDirty();
        // Comes last because it can run Awake, OnEnable or OnDisable, and these should see the
        // final parent and pose.
        gameObject.UpdateActiveInHierarchy();
    }

    public Transform? Find(string childName)
    {
        // A "/" path steps down through children.
        if (childName.Contains('/'))
        {
            Transform? t = this;
            // Each step takes the first child of that name and does not go back. For "a/b" with
            // two children called "a", only the first is searched for "b".
            foreach (var part in childName.Split('/'))
            {
                t = t?.FindDirect(part);
                if (t == null) return null;
            }
            return t;
        }
        return FindDirect(childName);
    }

    private Transform? FindDirect(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // A child is tested before its own subtree, but that subtree comes before the next
        // sibling. A deep match under the first child therefore beats a direct second child. This
        // transform itself is not tested.
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var deeper = c.FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        // Roots keep their place, as only a parent's child list is reordered here.
        if (parentTransform == null) return;
        var list = parentTransform.children;
        list.Remove(this);
        // The clamp uses the count after removal: of 4 children 3 remain, so int.MaxValue becomes
        // 3, the end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Unlinks without joining the root list, unlike SetParent(null), because the object is going
    /// away. World.DestroyNow calls it after the children have already left.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parentTransform != null) parentTransform.children.Remove(this);
        else World.RemoveRoot(gameObject);
        parentTransform = null;
    }

    private void MarkDirty()
    {
        worldDirty = true;
        version++;
        // Goes down even where a child is already dirty, because its version must still change on
        // each move. The cost of one setter therefore grows with the size of the subtree.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}
