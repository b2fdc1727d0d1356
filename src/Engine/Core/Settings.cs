namespace WraithEngine.Core;

using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;

/// <summary>
/// The per-user key/value store (integers, floats, texts) in one readable JSON file, settings.json.
/// Every change is written at once and atomically. Reading keeps every sound key and sets aside only what is not
/// (the file is copied aside first, so nothing is lost); a write that fails is reported, never thrown, and the
/// next write tries again with everything. The game never fails to start, or stops, because of its own saved data.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static readonly List<string> unseenProblems = new();
    private static string? folder;

    /// <summary>The data folder in use, or null when the store lives in memory only.</summary>
    public static string? dataFolder => folder;
    public static string? filePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>Where the store reads and writes; tests put a failing one here.</summary>
    public static SettingsFiles files = new();

    /// <summary>Whether the last write failed, so what is in memory is not yet on disk.</summary>
    public static bool unsaved { get; private set; }

    /// <summary>Why the last write failed, in plain words; null once a write succeeds.</summary>
    public static string? lastWriteProblem { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/wraithwatch, else ~/.config/wraithwatch.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(xdg, "wraithwatch");
    }

    /// <summary>Opens the store in a folder, reading what is there. Never throws for what it finds on disk.</summary>
    public static void Open(string dataFolder)
    {
        folder = Path.GetFullPath(dataFolder);
        values.Clear();
        unsaved = false;
        lastWriteProblem = null;
        try
        {
            files.CreateFolder(folder);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"Settings: the data folder {folder} cannot be made ({e.Message})");
            ReportProblem($"Your data folder {folder} cannot be used ({PlainWords(e)}). Settings and progress will not be kept.");
            return;
        }
        files.RemoveStaleTemporaries(folder, FileName);
        var path = filePath!;
        if (files.IsFolder(path))
        {
            // Something made a folder where the file belongs: move it out of the way, keeping what is in it.
            var aside = AsideName(path, "folder");
            try
            {
                files.Move(path, aside);
                Log.Warning($"Settings: a folder stood where {FileName} belongs; moved it to {Path.GetFileName(aside)}");
            }
            catch (Exception e) when (IsFileError(e))
            {
                Log.Warning($"Settings: a folder stands where {FileName} belongs and cannot be moved ({e.Message})");
            }
            ReportProblem($"A folder was in the way of your settings file; it was moved to {Path.GetFileName(aside)} and the settings start fresh.");
            return;
        }
        if (!files.Exists(path)) return;
        string text;
        try
        {
            text = files.ReadAllText(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Unreadable: move it aside so no later write replaces what might still be recovered.
            var aside = AsideName(path, "unreadable");
            string kept;
            try
            {
                files.Move(path, aside);
                kept = $"; kept it as {Path.GetFileName(aside)}";
            }
            catch (Exception m) when (IsFileError(m))
            {
                kept = $"; it could not be moved aside either ({m.Message})";
            }
            Log.Warning($"Settings file could not be read ({e.Message}){kept}; started with defaults");
            ReportProblem($"Your settings file could not be read ({PlainWords(e)}). The game starts with default settings.");
            return;
        }
        var rejected = Parse(text);
        if (rejected.Count == 0) return;
        var copy = AsideName(path, "corrupt");
        string where;
        try
        {
            files.WriteAtomically(copy, Encoding.UTF8.GetBytes(text));
            where = $"kept the file as {Path.GetFileName(copy)}";
        }
        catch (Exception e) when (IsFileError(e))
        {
            where = $"could not keep a copy ({e.Message})";
        }
        if (rejected.Contains(WholeFile))
        {
            Log.Warning($"Settings file did not parse ({rejected[WholeFile]}); {where} and started with defaults");
            // The unreadable file goes; its copy stays.
            try { files.Delete(path); }
            catch (Exception e) when (IsFileError(e)) { Log.Warning($"Settings: {FileName} could not be removed ({e.Message})"); }
            ReportProblem("Your settings file was damaged and could not be read. The game starts with default settings; a copy was kept.");
            return;
        }
        foreach (var (key, why) in rejected) Log.Warning($"Settings: key '{key}' did not parse ({why}); set aside");
        Log.Warning($"Settings: {rejected.Count} key(s) did not parse; {where}, the other {values.Count} kept");
        // Written back at once without them, so the next start finds a sound file and says nothing.
        Save();
        ReportProblem(rejected.Count == 1
            ? "One saved setting was damaged and was reset. Everything else was kept."
            : $"{rejected.Count} saved settings were damaged and were reset. Everything else was kept.");
    }

    /// <summary>Forgets the folder: the store lives in memory (tests and headless runs without a data folder).</summary>
    public static void UseMemory()
    {
        folder = null;
        values.Clear();
        unsaved = false;
        lastWriteProblem = null;
        lock (unseenProblems) unseenProblems.Clear();
    }

    private const string WholeFile = "";

    private sealed class Rejected : List<(string key, string why)>
    {
        public bool Contains(string key) => this.Any(r => r.key == key);
        public string this[string key] => this.First(r => r.key == key).why;
    }

    /// <summary>Reads every sound key into the store; returns the keys set aside and why ("" for the whole file).</summary>
    private static Rejected Parse(string text)
    {
        var rejected = new Rejected();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            rejected.Add((WholeFile, e.Message));
            return rejected;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                rejected.Add((WholeFile, "the top level is not an object"));
                return rejected;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (section.Value.ValueKind != JsonValueKind.Null) rejected.Add(($"[{section.Name}]", "not an object"));
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    var why = ReadValue(section.Name, item.Value, out var value);
                    if (why == null) values[item.Name] = value!;
                    else if (item.Value.ValueKind != JsonValueKind.Null) rejected.Add((item.Name, why));
                }
            }
        }
        return rejected;
    }

    private static string? ReadValue(string section, JsonElement node, out object? value)
    {
        value = null;
        switch (section)
        {
            case "ints":
                if (node.ValueKind != JsonValueKind.Number) return "not a number";
                if (!node.TryGetInt32(out int i)) return "not a whole number within 32 bits";
                value = i;
                return null;
            case "floats":
                if (node.ValueKind != JsonValueKind.Number) return "not a number";
                if (!node.TryGetDouble(out double d) || !float.IsFinite((float)d)) return "beyond the range of a float";
                value = (float)d;
                return null;
            default:
                if (node.ValueKind != JsonValueKind.String) return "not a text";
                value = node.GetString() ?? "";
                return null;
        }
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float; a value without a written form (NaN, infinity) is refused and the old one kept.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Settings: {value} for '{key}' is not a finite number; kept {GetFloat(key)}");
            return;
        }
        Set(key, value);
    }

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

    /// <summary>Writes again when an earlier write failed; nothing otherwise. Returns whether all is on disk.</summary>
    public static bool Flush()
    {
        if (unsaved) Save();
        return !unsaved;
    }

    /// <summary>
    /// Writes the store: a temporary file, flushed to disk, then renamed over the old one. A failure is logged
    /// and told to the player once, never thrown; every later write tries again with everything in memory.
    /// </summary>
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
        try
        {
            files.WriteAtomically(filePath!, new UTF8Encoding(false).GetBytes(json));
        }
        catch (Exception e) when (IsFileError(e))
        {
            var problem = PlainWords(e);
            Log.Warning($"Settings could not be saved to {filePath}: {e.Message}");
            // One message a streak of failures, not one a save.
            if (!unsaved) ReportProblem($"Your progress could not be saved: {problem}. It stays in the game and will be saved at the next chance.");
            unsaved = true;
            lastWriteProblem = problem;
            return;
        }
        if (unsaved)
        {
            Log.Info($"Settings saved again to {filePath}");
            ReportProblem("Your progress is saved again.");
        }
        unsaved = false;
        lastWriteProblem = null;
    }

    private static JsonObject Section<T>()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (v is T t) obj[k] = JsonValue.Create(t);
        return obj;
    }

    // Problems for the player ---------------------------------------------------------------------------------

    /// <summary>Tells the player about saved data, once: kept until someone shows it (<see cref="TakeProblems"/>).</summary>
    public static void ReportProblem(string message)
    {
        lock (unseenProblems) unseenProblems.Add(message);
    }

    /// <summary>The messages not yet shown, oldest first; each is handed out once.</summary>
    public static List<string> TakeProblems()
    {
        lock (unseenProblems)
        {
            var list = new List<string>(unseenProblems);
            unseenProblems.Clear();
            return list;
        }
    }

    /// <summary>The failures a disk, a folder or a permission can cause (and nothing else is swallowed).</summary>
    public static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or System.Security.SecurityException;

    /// <summary>A file failure in words a player understands.</summary>
    public static string PlainWords(Exception e)
    {
        var m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase)
            || m.Contains("quota", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the data folder is read-only";
        if (m.Contains("Is a directory", StringComparison.OrdinalIgnoreCase)) return "a folder is in the way of the file";
        if (m.Contains("Not a directory", StringComparison.OrdinalIgnoreCase)) return "a file is in the way of the data folder";
        if (e is UnauthorizedAccessException || m.Contains("Permission denied", StringComparison.OrdinalIgnoreCase))
            return "the game has no permission to write there";
        return "the file could not be written (" + m + ")";
    }

    private static string AsideName(string path, string why) =>
        path + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..6];
}

/// <summary>The file operations of the settings store, kept apart so a test can make any of them fail.</summary>
public class SettingsFiles
{
    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);
    public virtual bool Exists(string path) => File.Exists(path);
    public virtual bool IsFolder(string path) => Directory.Exists(path);
    /// <summary>Far beyond what the game ever stores (a full gallery is a few megabytes).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads a file; one too large to be ours fails like an unreadable one instead of exhausting memory.</summary>
    public virtual string ReadAllText(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes) throw new IOException($"the file is {length} bytes, more than the {MaxFileBytes} a settings file can be");
        return File.ReadAllText(path, Encoding.UTF8);
    }
    public virtual void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Writes a file whole or not at all: a temporary beside it, flushed to disk, renamed over it.</summary>
    public virtual void WriteAtomically(string path, byte[] bytes)
    {
        // A name of its own each time, so a stray folder or a leftover can never block the write.
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes temporaries that a killed run left behind beside a file.</summary>
    public virtual void RemoveStaleTemporaries(string folder, string fileName)
    {
        try
        {
            if (File.Exists(Path.Combine(folder, fileName + ".tmp"))) File.Delete(Path.Combine(folder, fileName + ".tmp"));
            foreach (var temp in Directory.EnumerateFiles(folder, fileName + ".*.tmp"))
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
