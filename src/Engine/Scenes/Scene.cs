namespace WraithEngine.Scenes;

using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name) => this.name = name;

    public IReadOnlyList<GameObject> rootObjects => roots;
    public List<GameObject> GetRootGameObjects() => new(roots);

    public override string ToString() => name;
}

/// <summary>Scenes registered by name; loading one replaces the current scene at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private static string? pending;

    public static Scene activeScene { get; internal set; } = new("Empty") { isLoaded = true };

    /// <summary>Raised after every load, the first scene too, once its objects are awake.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name);
    public static IEnumerable<string> registeredNames => builders.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Asks for a load at the end of this frame; the last request of a frame wins.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered (known: {string.Join(", ", registeredNames)})");
        pending = name;
    }

    public static bool loadPending => pending != null;

    /// <summary>Loads a scene at once; hosts use it for the first scene, tests to set one up.</summary>
    public static Scene LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessPendingLoad();
        return activeScene;
    }

    internal static void ProcessPendingLoad()
    {
        if (pending == null) return;
        string name = pending;
        pending = null;
        var build = builders[name];
        var old = activeScene;
        World.DestroySceneNow(old);
        old.isLoaded = false;
        var scene = new Scene(name);
        activeScene = scene;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        World.BeginDeferredAwake();
        try
        {
            build(scene);
        }
        finally
        {
            World.EndDeferredAwake();
        }
        scene.isLoaded = true;
        Trace.Emit("scene", name);
        Log.Info($"Scene loaded: {name} (built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Engine.ReportError(e);
        }
    }

    internal static void Reset()
    {
        pending = null;
        activeScene = new Scene("Empty") { isLoaded = true };
    }

    internal static void ClearListeners() => SceneLoaded = null;
}
