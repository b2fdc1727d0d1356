namespace WraithEngine.Core;

using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;

/// <summary>
/// The per-user key/value store (integers, floats, texts) in one readable JSON file, settings.json.
/// Every change is written at once and atomically; a file that does not parse is kept aside and
/// replaced by defaults, so the game never fails to start because of its own saved data.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static string? folder;

    /// <summary>The data folder in use, or null when the store lives in memory only.</summary>
    public static string? dataFolder => folder;
    public static string? filePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>$XDG_CONFIG_HOME/wraithwatch, else ~/.config/wraithwatch.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(xdg, "wraithwatch");
    }

    /// <summary>Opens the store in a folder, reading what is there.</summary>
    public static void Open(string dataFolder)
    {
        folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        values.Clear();
        var path = filePath!;
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..6];
            try { File.Move(path, aside); }
            catch (IOException) { }
            Log.Warning($"Settings file did not parse ({e.Message}); kept it as {Path.GetFileName(aside)} and started with defaults");
        }
    }

    /// <summary>Forgets the folder: the store lives in memory (tests and headless runs without a data folder).</summary>
    public static void UseMemory()
    {
        folder = null;
        values.Clear();
    }

    private static void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        foreach (var section in new[] { "ints", "floats", "strings" })
        {
            if (root[section] is not JsonObject obj) continue;
            foreach (var (key, node) in obj)
            {
                if (node == null) continue;
                values[key] = section switch
                {
                    "ints" => node.GetValue<int>(),
                    "floats" => node.GetValue<float>(),
                    _ => node.GetValue<string>(),
                };
            }
        }
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Save();
    }

    /// <summary>Writes the store: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public static void Save()
    {
        if (folder == null) return;
        var root = new JsonObject
        {
            ["ints"] = Section<int>(),
            ["floats"] = Section<float>(),
            ["strings"] = Section<string>(),
        };
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var path = filePath!;
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(json);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static JsonObject Section<T>()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (v is T t) obj[k] = JsonValue.Create(t);
        return obj;
    }
}
