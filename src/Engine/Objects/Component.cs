namespace WraithEngine.Objects;
/// <summary>A piece of an object. Plain components carry data; behaviours also take part in the frame.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>Set once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>True while the component exists and has not been destroyed.</summary>
    public bool alive => !destroyed && owner != null;

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when a component is attached, before Awake: where plain components set themselves up.</summary>
    internal protected virtual void OnAttached() { }

    /// <summary>Called when the component is removed or its object destroyed (plain components release here).</summary>
    internal protected virtual void OnRemoved() { }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
