namespace WraithEngine.Assets;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>A template (prefab): each instantiation builds a fresh object tree; Awake runs once it is whole.</summary>
public sealed class Template : INamedAsset
{
    private readonly Func<GameObject> build;

    public string name { get; set; }

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Instantiate(parent, position, rotation);

    private GameObject Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        World.BeginDeferredAwake();
        GameObject root;
        try
        {
            root = build();
            if (parent != null) root.transform.SetParent(parent, false);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
        }
        finally
        {
            World.EndDeferredAwake();
        }
        return root;
    }

    /// <summary>Registers a template under an asset path ("Windows/Hide").</summary>
    public static void Register(string path, Func<GameObject> build)
    {
        var leaf = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        Assets.Register(path, () => new Template(leaf, build));
    }

    /// <summary>Creates an instance of the template at the path; a missing template is a clear error.</summary>
    public static GameObject Create(string path, Transform? parent = null)
    {
        var t = Assets.Load<Template>(path) ?? throw new InvalidOperationException($"No template at '{path}'");
        return t.Instantiate(parent);
    }
}
