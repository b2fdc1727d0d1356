namespace Wraithwatch.Content.Locations;

using System.Text.Json;
using System.Text.Json.Serialization;
using WraithEngine.Assets;

/// <summary>A mistake in a plan file: the file, the object and the field are in the message.</summary>
internal sealed class LocationFileException(string message) : Exception(message);

/// <summary>Reads the plan files under assets/Locations.</summary>
internal static class LocationFiles
{
    public const string Folder = "Locations";

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Where a scene's plan file lives.</summary>
    public static string PathOf(string scene) => Path.Combine(Assets.root, Folder, scene + ".json");

    /// <summary>The plan files present, by path.</summary>
    public static IEnumerable<string> All()
    {
        var dir = Path.Combine(Assets.root, Folder);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    /// <summary>The scene's plan, read and checked; a missing or faulty file throws with its path.</summary>
    public static LocationFile Load(string scene)
    {
        var path = PathOf(scene);
        if (!File.Exists(path)) throw new LocationFileException($"{path}: the location \"{scene}\" has no plan file");
        return Read(path, File.ReadAllText(path));
    }

    /// <summary>Parses a plan and checks it; <paramref name="path"/> names it in the messages.</summary>
    public static LocationFile Read(string path, string json)
    {
        var file = Parse(path, json);
        var errors = LocationValidator.Check(file, Path.GetFileName(path));
        if (errors.Count > 0) throw new LocationFileException(string.Join(Environment.NewLine, errors));
        return file;
    }

    /// <summary>Parses a plan without checking what it says.</summary>
    public static LocationFile Parse(string path, string json)
    {
        string name = Path.GetFileName(path);
        try
        {
            return JsonSerializer.Deserialize<LocationFile>(json, options) ?? throw new LocationFileException($"{name}: empty plan");
        }
        catch (JsonException e)
        {
            string at = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : "(top)";
            string line = e.LineNumber is long l ? $"line {l + 1}: " : "";
            string why = e.Message;
            int cut = why.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) why = why[..cut];
            throw new LocationFileException($"{name}: {line}{at}: {why}");
        }
    }
}
