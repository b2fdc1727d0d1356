namespace WraithEngine.Objects;

using WraithEngine.Scenes;

/// <summary>An object of a scene: a name, an active flag, a layer, a transform with children, and components.</summary>
public sealed class GameObject
{
    private string objectName;
    private bool activeSelfFlag = true;
    private int layerValue;
    internal readonly List<Component> components = new();
    internal Scene? owningScene;
    internal long creationIndex;
    internal bool persistent;

    public Transform transform { get; }

    public string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layerValue = value;
        }
    }

    /// <summary>Free-form tag content may use to mark objects.</summary>
    public string tag = "Untagged";

    public bool destroyed { get; internal set; }
    public bool alive => !destroyed;
    internal bool pendingDestroy;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy { get; private set; }

    /// <summary>The scene the object belongs to; null for objects that survive scene loads.</summary>
    public Scene? scene => persistent ? null : owningScene;

    /// <summary>Creates an active object in the current scene, optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        objectName = name ?? "";
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        World.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        else World.AddRoot(this);
        activeInHierarchy = activeSelfFlag && (transform.parent?.gameObject.activeInHierarchy ?? true);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        World.ComponentAdded(c);
        c.OnAttached();
        if (c is Behaviour b && activeInHierarchy) World.Wake(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> allComponents => components;

    /// <summary>Depth first, this object first, children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = activeSelfFlag && (transform.parent?.gameObject.activeInHierarchy ?? true) && !destroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            foreach (var c in components.ToArray())
                if (c is Behaviour b && !b.destroyed) World.Wake(b);
        }
        else
        {
            foreach (var c in components.ToArray())
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    World.RefreshLive(b);
                }
        }
        foreach (var child in transform.children.ToArray()) child.gameObject.UpdateActiveInHierarchy();
    }

    public override string ToString() => name;

    // Finding ---------------------------------------------------------------------------------------

    /// <summary>The first active object with that name, in creation order.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    /// <summary>The first object (active unless asked) whose component is assignable to T, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindOfType<T>(includeInactive, exact: false);

    /// <summary>The first object whose component is exactly of type T.</summary>
    public static T? FindObjectOfExactType<T>(bool includeInactive = false) where T : class => World.FindOfType<T>(includeInactive, exact: true);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindAllOfType<T>(includeInactive);

    // Life ------------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay of game time).</summary>
    public static void Destroy(GameObject? target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>Destroys the object and its children now, not at the end of the frame (scene builds replacing a part).</summary>
    public static void DestroyImmediate(GameObject? target)
    {
        if (target != null) World.DestroyNow(target);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => World.MakePersistent(target);
}
