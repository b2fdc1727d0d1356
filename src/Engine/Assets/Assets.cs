namespace WraithEngine.Assets;

using System.Text.Json.Serialization;
using System.Text.Json;
using WraithEngine.Imaging;

/// <summary>An asset that knows its own name (the file name without extension, or the registered name).</summary>
public interface INamedAsset
{
    string name { get; set; }
}

/// <summary>Marks a type whose assets are JSON data files (fields by name, enums by name).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DataAssetAttribute : Attribute { }

/// <summary>
/// Assets by path ("Ghosts/Banshee") from the assets folder and from content registered in code.
/// A folder always lists in ordinal name order, so every installation sees the same order.
/// </summary>
public static class Assets
{
    private sealed record Loader(string[] extensions, Func<string, object> load);

    private static readonly Dictionary<Type, Loader> loaders = new();
    private static readonly Dictionary<string, List<(Type type, Func<object> make)>> registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), object> cache = new();
    private static string? rootFolder;
    // Files read ahead on a worker, by (type, path); a load on the main thread takes its file over.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Task<object?>> prefetched = new();

    public static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    static Assets()
    {
        RegisterLoader<Texture>(["png", "jpg"], f => Texture.LoadFile(f) ?? throw new InvalidDataException("not a picture"));
    }

    /// <summary>The assets folder: beside the executable, else found up the tree from the working folder.</summary>
    public static string root
    {
        get => rootFolder ??= FindRoot();
        set { rootFolder = value; ClearCache(); }
    }

    private static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Wraithwatch.sln"))) return candidate;
        }
        return beside;
    }

    /// <summary>Teaches the store to read files of these extensions as T.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, T> load) where T : class =>
        loaders[typeof(T)] = new Loader(extensions.Select(e => e.StartsWith('.') ? e : "." + e).ToArray(), f => load(f));

    /// <summary>Content made in code (templates, scenes' models) under an asset path.</summary>
    public static void Register<T>(string path, Func<T> make) where T : class
    {
        if (!registered.TryGetValue(path, out var list)) registered[path] = list = new();
        list.RemoveAll(e => e.type == typeof(T));
        list.Add((typeof(T), () => make()));
        cache.Remove((typeof(T), path));
    }

    /// <summary>Removes content registered in code under the path (tests that add their own fixtures).</summary>
    public static void Unregister(string path)
    {
        path = Normalise(path);
        registered.Remove(path);
        foreach (var key in cache.Keys.Where(k => k.Item2 == path).ToList()) cache.Remove(key);
    }

    public static bool Exists<T>(string path) where T : class => Load<T>(path) != null;

    /// <summary>The asset at the path, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = Normalise(path);
        if (cache.TryGetValue((typeof(T), path), out var hit)) return (T)hit;
        T? made = null;
        if (registered.TryGetValue(path, out var list))
        {
            foreach (var (type, make) in list)
                if (typeof(T).IsAssignableFrom(type)) { made = (T)make(); break; }
        }
        if (made == null && prefetched.TryRemove((typeof(T), path), out var ahead) && ahead.Result is T read) made = read;
        if (made == null)
        {
            var file = FindFile<T>(path);
            if (file != null) made = LoadFile<T>(file);
        }
        if (made == null) return null;
        if (made is INamedAsset named && string.IsNullOrEmpty(named.name)) named.name = LastName(path);
        if (made is not Template) cache[(typeof(T), path)] = made;
        return made;
    }

    /// <summary>Every asset of type T directly in the folder, in ordinal order of their names.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalise(folder);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        string prefix = folder.Length == 0 ? "" : folder + "/";
        foreach (var (path, list) in registered)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = path[prefix.Length..];
            if (rest.Contains('/')) continue;
            if (list.Any(e => typeof(T).IsAssignableFrom(e.type))) names.Add(rest);
        }
        var dir = Path.Combine(root, folder);
        var exts = ExtensionsFor<T>();
        if (Directory.Exists(dir) && exts.Length > 0)
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var ext = Path.GetExtension(file);
                if (exts.Contains(ext, StringComparer.OrdinalIgnoreCase)) names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }
        var result = new List<T>();
        foreach (var n in names)
        {
            var a = Load<T>(prefix + n);
            if (a != null) result.Add(a);
        }
        return result;
    }

    /// <summary>
    /// Starts reading every file of type T directly in the folder on a worker, one after another, so that the
    /// loads that come later find them decoded (one worker: the rest of the start has the other cores, and the
    /// memory of one file's read at a time). Only types read by a registered loader; a file that fails here is
    /// read again, and its fault reported, when it is loaded. Call from the thread that loads assets.
    /// </summary>
    public static void Prefetch<T>(string folder) where T : class
    {
        folder = Normalise(folder);
        var dir = Path.Combine(root, folder);
        if (!loaders.TryGetValue(typeof(T), out var loader) || !Directory.Exists(dir)) return;
        string prefix = folder.Length == 0 ? "" : folder + "/";
        var files = new List<(string file, TaskCompletionSource<object?> done)>();
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!loader.extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) continue;
            var key = (typeof(T), prefix + Path.GetFileNameWithoutExtension(file));
            if (cache.ContainsKey(key) || registered.ContainsKey(key.Item2) || prefetched.ContainsKey(key)) continue;
            var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
            prefetched[key] = done.Task;
            files.Add((file, done));
        }
        if (files.Count == 0) return;
        Task.Run(() =>
        {
            foreach (var (file, done) in files)
            {
                try { done.SetResult(loader.load(file)); }
                catch (Exception) { done.SetResult(null); } // read again, and reported, when loaded
            }
        });
    }

    /// <summary>
    /// Reads the first data file of a folder and throws the result away, so that the reader's code is made before
    /// it is needed. Safe on any thread; never fails.
    /// </summary>
    public static void WarmJson<T>(string folder) where T : class
    {
        try
        {
            var dir = Path.Combine(root, Normalise(folder));
            var first = Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal).FirstOrDefault() : null;
            if (first != null) JsonSerializer.Deserialize<T>(File.ReadAllText(first), jsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    /// <summary>Names of the assets of type T in a folder, in ordinal order.</summary>
    public static List<string> Names<T>(string folder) where T : class => LoadAll<T>(folder).Select(a => a is INamedAsset n ? n.name : a.ToString() ?? "").ToList();

    private static string[] ExtensionsFor<T>()
    {
        if (loaders.TryGetValue(typeof(T), out var l)) return l.extensions;
        if (Attribute.IsDefined(typeof(T), typeof(DataAssetAttribute))) return [".json"];
        return [];
    }

    private static string? FindFile<T>(string path)
    {
        foreach (var ext in ExtensionsFor<T>())
        {
            var f = Path.Combine(root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static T? LoadFile<T>(string file) where T : class
    {
        try
        {
            if (loaders.TryGetValue(typeof(T), out var l)) return (T)l.load(file);
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), jsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or FormatException)
        {
            throw new InvalidDataException($"asset '{file}' could not be read: {e.Message}", e);
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
    private static string LastName(string path) => path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;

    /// <summary>Forgets cached file assets (tests that write assets).</summary>
    public static void ClearCache()
    {
        cache.Clear();
        prefetched.Clear();
    }
}
