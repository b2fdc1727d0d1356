namespace WraithEngine.Objects;

using System.Collections.Concurrent;
using System.Collections;
using WraithEngine.Core;
using WraithEngine.Routines;

/// <summary>Runs a behaviour's Awake earlier (lower) or later (higher) when a scene or template is created.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}

/// <summary>
/// A component that takes part in the frame: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy,
/// and owns routines.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool live; // awake, enabled and in an active hierarchy
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal readonly List<Routine> routines = new();

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed || gameObject.destroyed) return;
            if (gameObject.activeInHierarchy && awoken) World.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!gameObject.activeInHierarchy || destroyed)
        {
            Log.Warning($"Routine not started: '{gameObject.name}' is inactive");
            r.Finish();
            return r;
        }
        routines.Add(r);
        World.routines.Add(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.owner != this) return;
        routine.Finish();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines) r.Finish();
        routines.Clear();
    }

    public int runningRoutineCount => routines.Count;

    // Whether a type overrides Update / LateUpdate, so the frame only visits behaviours that need it.
    private static readonly ConcurrentDictionary<Type, (bool update, bool late, int order)> shape = new();

    internal (bool update, bool late, int order) callShape => shape.GetOrAdd(GetType(), static t =>
    {
        bool Overrides(string method)
        {
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
        var order = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute));
        return (Overrides(nameof(Update)), Overrides(nameof(LateUpdate)), order?.order ?? 0);
    });
}
