namespace WraithEngine.Rendering;

using System.Globalization;
using WraithEngine.Assets;
using WraithEngine.Core;

/// <summary>
/// The surface programs a window compiled, kept in the bake cache's folder as one key a line when the window closes,
/// so that the next run compiles them under its load screen instead of when a view first needs them. A line that
/// is not a key is skipped; the renderer skips keys that name no program.
/// </summary>
public static class ProgramList
{
    public const string FileName = "programs.txt";
    /// <summary>Most keys kept: enough for every light count the game's views reach.</summary>
    public const int MaxKeys = 96;

    public static string? path => BakeCache.folder == null ? null : Path.Combine(BakeCache.folder, FileName);

    public static IReadOnlyList<int> Load()
    {
        var file = path;
        var keys = new List<int>();
        if (file == null) return keys;
        try
        {
            if (!File.Exists(file)) return keys;
            foreach (var line in File.ReadLines(file).Take(MaxKeys))
                if (int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var k)) keys.Add(k);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the program list ({e.Message})");
        }
        return keys;
    }

    /// <summary>Keeps the keys (those read before and these), most recent last; written whole, then renamed over.</summary>
    public static void Save(IEnumerable<int> compiled)
    {
        var file = path;
        if (file == null) return;
        var keys = Load().Concat(compiled).Distinct().TakeLast(MaxKeys).ToList();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = $"{file}.{Environment.ProcessId}.tmp";
            File.WriteAllLines(temp, keys.Select(k => k.ToString(CultureInfo.InvariantCulture)));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the program list ({e.Message})");
        }
    }
}
