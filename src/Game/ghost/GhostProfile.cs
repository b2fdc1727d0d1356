namespace Wraithwatch.Ghost;

using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Core;

/// <summary>
/// One kind of ghost, read from a data file in the asset folder "Ghosts". The file's name is the ghost
/// type's name: the journal shows it and the saved photos are keyed by it. Read-only at run time.
/// </summary>
[DataAsset]
[ParentModule("Ghost")]
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class GhostProfile : INamedAsset
{
    public const string Folder = "Ghosts";

    /// <summary>Amounts added to the ghost's activity and fear; either may be negative.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public record struct LevelsModifier(int activity, int fear);

    /// <summary>An evidence the ghost leaves, with its chance in percent (0 to 100).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public record struct EvidenceSlot(Evidence evidence, int chance);

    /// <summary>The asset's name, which is the ghost type's name.</summary>
    [JsonIgnore]
    public string name { get; set; } = "";

    public bool useGhost = true;
    public bool isTutorial;
    public float speed;
    public int preHuntDelay = 16;
    public int huntDuration;
    public int walkDuration;
    public Difficulty difficulty = Difficulty.Easy;
    [SuppressMessage("Style", "IDE1006", Justification = "Key of the ghost profile files")]
    public LevelsModifier GiveMeASign;
    [SuppressMessage("Style", "IDE1006", Justification = "Key of the ghost profile files")]
    public LevelsModifier AreYouAngry;
    [SuppressMessage("Style", "IDE1006", Justification = "Key of the ghost profile files")]
    public LevelsModifier GiveMeASign_InRoom;
    [SuppressMessage("Style", "IDE1006", Justification = "Key of the ghost profile files")]
    public LevelsModifier AreYouAngry_InRoom;
    [SuppressMessage("Style", "IDE1006", Justification = "Key of the ghost profile files")]
    public LevelsModifier IdleEffect;
    public List<EvidenceSlot> evidences = new();
    public List<int> huntChance = new();
    public List<float> fearMultipliyer = new();
    /// <summary>Asset path of the ghost's model template.</summary>
    public string skin = "";
    public string ghostDescription = "";

    /// <summary>What a phrase does to the ghost, with or without a player in its room.</summary>
    public LevelsModifier GetModifier(Phrase phrase, bool inRoom) => phrase == Phrase.GiveMeASign
        ? (inRoom ? GiveMeASign_InRoom : GiveMeASign)
        : (inRoom ? AreYouAngry_InRoom : AreYouAngry);

    /// <summary>
    /// Whether the ghost leaves this evidence. Only the first slot of that kind counts; with a chance,
    /// each call draws afresh (0 never succeeds, 100 always).
    /// </summary>
    public bool ContainsEvidence(Evidence evidence, bool withChance)
    {
        foreach (var slot in evidences)
        {
            if (slot.evidence != evidence) continue;
            if (!withChance) return true;
            return Rand.Range(0, 100) < slot.chance;
        }
        return false;
    }

    /// <summary>The ghost's model template, or null when the path names none.</summary>
    public Template? LoadSkin() => string.IsNullOrEmpty(skin) ? null : Assets.Load<Template>(skin);

    /// <summary>Every profile of the folder "Ghosts", in the folder's stable order. Not cached as a list.</summary>
    public static List<GhostProfile> LoadAll() => Assets.LoadAll<GhostProfile>(Folder);

    public override string ToString() => name;

    // Content checks -------------------------------------------------------------------------------------

    /// <summary>Mistakes in one profile, each naming the file and the field.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        string file = $"{Folder}/{name}.json";
        void Problem(string field, string what) => problems.Add($"{file}: {field} {what}");

        if (string.IsNullOrWhiteSpace(name)) Problem("name", "is empty");
        if (!(speed > 0f) || float.IsInfinity(speed)) Problem(nameof(speed), $"must be a positive number (is {speed})");
        if (preHuntDelay < 0) Problem(nameof(preHuntDelay), $"must not be negative (is {preHuntDelay})");
        if (huntDuration <= 0) Problem(nameof(huntDuration), $"must be positive (is {huntDuration})");
        if (walkDuration <= 0) Problem(nameof(walkDuration), $"must be positive (is {walkDuration})");
        if (!Enum.IsDefined(difficulty)) Problem(nameof(difficulty), $"is not a difficulty ({(int)difficulty})");

        if (evidences == null || evidences.Count == 0) Problem(nameof(evidences), "is empty");
        else
        {
            var seen = new HashSet<Evidence>();
            for (int i = 0; i < evidences.Count; i++)
            {
                var slot = evidences[i];
                if (!Enum.IsDefined(slot.evidence)) Problem($"{nameof(evidences)}[{i}].evidence", $"is not an evidence ({(int)slot.evidence})");
                if (slot.chance is < 0 or > 100) Problem($"{nameof(evidences)}[{i}].chance", $"must be 0 to 100 (is {slot.chance})");
                if (!seen.Add(slot.evidence)) Problem($"{nameof(evidences)}[{i}]", $"lists {slot.evidence} again; only the first slot would count");
            }
        }

        if (huntChance == null || huntChance.Count == 0) Problem(nameof(huntChance), "is empty");
        else
            for (int i = 0; i < huntChance.Count; i++)
                if (huntChance[i] is < 0 or > 100) Problem($"{nameof(huntChance)}[{i}]", $"must be 0 to 100 (is {huntChance[i]})");

        if (fearMultipliyer == null || fearMultipliyer.Count == 0) Problem(nameof(fearMultipliyer), "is empty");
        else
            for (int i = 0; i < fearMultipliyer.Count; i++)
                if (!(fearMultipliyer[i] >= 0f) || float.IsInfinity(fearMultipliyer[i])) Problem($"{nameof(fearMultipliyer)}[{i}]", $"must be zero or more (is {fearMultipliyer[i]})");

        if (string.IsNullOrWhiteSpace(skin)) Problem(nameof(skin), "is empty");
        if (string.IsNullOrWhiteSpace(ghostDescription)) Problem(nameof(ghostDescription), "is empty");
        return problems;
    }

    /// <summary>
    /// Mistakes in a set of profiles: each profile's own, plus what the game needs of the whole roster
    /// (a used Easy ghost, a tutorial ghost, and no two used types the journal could not tell apart).
    /// </summary>
    public static List<string> ValidateRoster(IReadOnlyList<GhostProfile> profiles)
    {
        var problems = new List<string>();
        foreach (var p in profiles) problems.AddRange(p.Validate());
        var used = profiles.Where(p => p.useGhost).ToList();
        if (!used.Any(p => p.difficulty == Difficulty.Easy))
            problems.Add($"{Folder}: no used ghost of difficulty Easy; a new player could never start a mission");
        if (!used.Any(p => p.isTutorial))
            problems.Add($"{Folder}: no used tutorial ghost");
        var byEvidence = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in used.Where(p => !p.isTutorial))
        {
            var key = string.Join(",", (p.evidences ?? new()).Select(s => s.evidence).Distinct().OrderBy(e => e));
            if (byEvidence.TryGetValue(key, out var other))
                problems.Add($"{Folder}/{p.name}.json: evidences are the same as {other}'s ({key}); the journal could not tell them apart");
            else byEvidence[key] = p.name;
        }
        return problems;
    }
}
