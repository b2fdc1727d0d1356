namespace Injection;

using System.Collections.Concurrent;
using System.Reflection;
using WraithEngine.Core;

/// <summary>
/// The process-wide registry: at most one object per concrete type, kept across scenes. Fields marked
/// [Inject] are filled by their declared type, exactly; a subclass never stands in for its base.
/// </summary>
public static class Injector
{
    public const string NullTargetMessage = "NullReference of injectable object. May be you try to inject NULL object";
    public const string ReplacedWarning = "Base contains same object {0}. Object has been replaced";

    private static Dictionary<Type, object?> registry = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> markedFields = new();

    static Injector()
    {
        // A fresh engine world (tests, a restarted run) starts with an empty registry too.
        Engine.ResetHooks += Reset;
    }

    /// <summary>The registry: concrete type to its one object.</summary>
    public static IReadOnlyDictionary<Type, object?> objectBase => registry;

    /// <summary>Registers the object under its concrete type, replacing (with a warning) an older one.</summary>
    public static void AddToBase<T>(T target) where T : class
    {
        if (target is null) throw new ArgumentNullException(null, NullTargetMessage);
        ClearBase();
        var type = target.GetType();
        if (registry.ContainsKey(type))
        {
            registry[type] = target;
            Log.Warning(string.Format(ReplacedWarning, type.Name));
        }
        else
        {
            registry.Add(type, target);
        }
    }

    /// <summary>Fills every marked field of the object from the registry, in the order the fields are listed.</summary>
    public static void Inject<T>(T? target) where T : class
    {
        if (target is null) throw new ArgumentNullException(null, NullTargetMessage);
        ClearBase();
        foreach (var field in InjectedFields(target.GetType())) InjectField(target, field);
    }

    /// <summary>Stores the registered object of the field's declared type; leaves the field alone when there is none.</summary>
    public static void InjectField<T>(T target, FieldInfo field) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(field);
        if (registry.TryGetValue(field.FieldType, out var value) && value is not null) field.SetValue(target, value);
    }

    /// <summary>
    /// Drops entries holding a null reference. A destroyed engine object is not null and stays until an
    /// object of its type replaces it.
    /// </summary>
    public static void ClearBase()
    {
        bool anyNull = false;
        foreach (var value in registry.Values)
            if (value is null) { anyNull = true; break; }
        if (!anyNull) return;
        var kept = new Dictionary<Type, object?>();
        foreach (var (type, value) in registry)
            if (value is not null) kept.Add(type, value);
        registry = kept;
    }

    /// <summary>The object registered under exactly T, or null.</summary>
    public static T? Get<T>() where T : class => registry.TryGetValue(typeof(T), out var value) ? value as T : null;

    public static bool TryGet<T>(out T value) where T : class
    {
        value = Get<T>()!;
        return value is not null;
    }

    /// <summary>
    /// The marked instance fields a type is injected through: all of its own fields whatever their access,
    /// then the non-private ones it inherits, nearest base first. A base class's private fields are not seen.
    /// </summary>
    public static IReadOnlyList<FieldInfo> InjectedFields(Type type) => markedFields.GetOrAdd(type, static t =>
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<FieldInfo>();
        for (var level = t; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(declared))
            {
                if (level != t && field.IsPrivate) continue;
                if (field.IsDefined(typeof(InjectAttribute), inherit: false)) list.Add(field);
            }
        }
        return list.ToArray();
    });

    internal static void Reset() => registry = new Dictionary<Type, object?>();
}
