namespace Wraithwatch.Frame;

using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json.Serialization;
using System.Text.Json;
using Architect;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Ghost;

/// <summary>
/// The player's saved data in the settings store: the gallery of ghost photos (which also unlocks the
/// difficulties) and the player's character. Both are JSON texts under fixed keys.
/// </summary>
[ParentModule("DataAcces")]
public sealed class SaveManager
{
    public const string GhostSaveKey = "GhostSaves";
    public const string PlayerConfigSaveKey = "PlayerConfig";
    /// <summary>A saved text that does not parse is moved under its key plus this, so nothing is lost.</summary>
    public const string CorruptSuffix = ".corrupt";
    /// <summary>The photo text of a photo that was missing when it was saved.</summary>
    public const string NoPhoto = "NULL";
    public const int PhotoWidth = 800;
    public const int PhotoHeight = 600;

    /// <summary>One gallery entry: the photo as base64 of its PNG encoding, or "NULL".</summary>
    public sealed class GhostParams
    {
        public string photoString;

        [JsonConstructor]
        public GhostParams(string photoString) => this.photoString = photoString;
    }

    private static readonly JsonSerializerOptions json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // The texts never reach a web page; keep base64 ("+") and nicknames as written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Ghost profile name to its saved photo.</summary>
    public Dictionary<string, GhostParams> ghosts = new(StringComparer.Ordinal);

    // Gallery ------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the gallery from the store, entry by entry: every sound entry is kept; when any is not, the whole
    /// text is kept aside first, so nothing the player earned is lost, and the player is told once.
    /// </summary>
    public void Load()
    {
        ghosts = new Dictionary<string, GhostParams>(StringComparer.Ordinal);
        if (!Settings.HasKey(GhostSaveKey)) return;
        var text = Settings.GetString(GhostSaveKey);
        var bad = new List<string>();
        string? error = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) error = "the text is not an object";
            else
            {
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.Object
                        && entry.Value.TryGetProperty("photoString", out var photo) && photo.ValueKind == JsonValueKind.String)
                        ghosts[entry.Name] = new GhostParams(photo.GetString()!);
                    else bad.Add(entry.Name);
                }
                if (bad.Count > 0) error = $"entries without a photoString: {string.Join(", ", bad)}";
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
            ghosts.Clear();
        }
        if (error == null) return;
        if (ghosts.Count == 0)
        {
            KeepAside(GhostSaveKey, text, error, "the gallery starts empty");
            return;
        }
        KeepAside(GhostSaveKey, text, error, $"kept the other {ghosts.Count} photo(s)", removeKey: false);
        Save();
    }

    /// <summary>Writes the whole gallery under "GhostSaves".</summary>
    public void Save() => Settings.SetString(GhostSaveKey, JsonSerializer.Serialize(ghosts, json));

    /// <summary>Saves a ghost's photo (or "NULL" without one), replacing an older entry, and writes the gallery.</summary>
    public void SetGhostPhoto(string ghostName, Texture? photo)
    {
        ArgumentNullException.ThrowIfNull(ghostName);
        var png = photo?.EncodeToPng();
        var text = png != null ? Convert.ToBase64String(png) : NoPhoto;
        if (ghosts.TryGetValue(ghostName, out var entry)) entry.photoString = text;
        else ghosts.Add(ghostName, new GhostParams(text));
        Save();
    }

    /// <summary>Whether the gallery has an entry for the ghost (a "NULL" one counts).</summary>
    public bool HasGhostPhoto(string ghostName) => ghosts.ContainsKey(ghostName);

    /// <summary>
    /// False when the ghost has no entry. Otherwise true, with a new 800x600 texture holding the saved picture;
    /// an entry without a readable picture ("NULL") gives a texture that holds none.
    /// </summary>
    public bool TryGetGhostPhoto(string ghostName, [NotNullWhen(true)] out Texture? photo)
    {
        photo = null;
        if (!ghosts.TryGetValue(ghostName, out var entry)) return false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(entry.photoString);
        }
        catch (FormatException)
        {
            Log.Warning($"Saved photo of {ghostName} is not base64; showing it without a picture");
            bytes = [];
        }
        var texture = new Texture(PhotoWidth, PhotoHeight);
        if (texture.LoadImage(bytes)) texture.Apply();
        photo = texture;
        return true;
    }

    /// <summary>The highest difficulty the player has unlocked, from the shipped ghost profiles.</summary>
    public Difficulty GetUnlockedDifficulty() => GetUnlockedDifficulty(GhostProfile.LoadAll());

    /// <summary>
    /// The lowest difficulty that still has a used, non-tutorial ghost without a saved entry; Professional
    /// when there is none. A difficulty opens once every such ghost of the lower ones is in the gallery.
    /// </summary>
    public Difficulty GetUnlockedDifficulty(IEnumerable<GhostProfile> profiles)
    {
        var used = profiles.Where(p => p.useGhost).ToList();
        foreach (var difficulty in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard, Difficulty.Professional })
        {
            if (used.Any(p => p.difficulty == difficulty && !p.isTutorial && !HasGhostPhoto(p.name))) return difficulty;
        }
        return Difficulty.Professional;
    }

    // Player ----------------------------------------------------------------------------------------------

    /// <summary>Whether a character is saved. A saved text that does not parse is kept aside and counts as none.</summary>
    public bool HasPlayerConfig() => TryReadPlayerConfig(out _);

    /// <summary>Writes the character under "PlayerConfig".</summary>
    public void SetPlayerConfig(PlayerConfig playerConfig) =>
        Settings.SetString(PlayerConfigSaveKey, JsonSerializer.Serialize(playerConfig, json));

    /// <summary>The saved character, or a fresh default ("Player" and four digits, skin 0) that is not stored.</summary>
    public PlayerConfig GetPlayerConfig()
    {
        if (TryReadPlayerConfig(out var config)) return config;
        var digits = string.Concat(Enumerable.Range(0, 4).Select(_ => (char)('0' + Rand.Range(0, 10))));
        return new PlayerConfig("Player" + digits, 0);
    }

    private bool TryReadPlayerConfig(out PlayerConfig config)
    {
        config = default;
        if (!Settings.HasKey(PlayerConfigSaveKey)) return false;
        var text = Settings.GetString(PlayerConfigSaveKey);
        string? error = null;
        try
        {
            config = JsonSerializer.Deserialize<PlayerConfig>(text, json);
            if (config.nickName == null) error = "it has no nickName";
        }
        catch (JsonException e)
        {
            error = e.Message;
        }
        if (error == null) return true;
        KeepAside(PlayerConfigSaveKey, text, error, "the player starts with a default character");
        config = default;
        return false;
    }

    private static void KeepAside(string key, string text, string error, string outcome, bool removeKey = true)
    {
        // An older damaged copy is kept too: the first free name of key.corrupt, key.corrupt.2, ...
        var backup = key + CorruptSuffix;
        for (int n = 2; Settings.HasKey(backup) && Settings.GetString(backup) != text; n++) backup = $"{key}{CorruptSuffix}.{n}";
        Settings.SetString(backup, text);
        if (removeKey) Settings.DeleteKey(key);
        Log.Warning($"Saved {key} did not parse ({error}); kept it under {backup}, {outcome}");
        Settings.ReportProblem(key == GhostSaveKey
            ? "Part of your photo gallery was damaged and could not be read; everything that could be read was kept."
            : "Your saved character was damaged and could not be read; please create your character again.");
    }
}
