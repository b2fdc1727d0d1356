namespace WraithEngine.Audio;

using WraithEngine.Core;

/// <summary>
/// The game's mixer: every source is routed to one of its groups ("SFX" or "Music"), and each group has an
/// exposed volume in decibels that scales its sources by 10^(dB/20).
/// </summary>
public sealed class AudioMixer
{
    public const string Sfx = "SFX";
    public const string Music = "Music";

    /// <summary>The mixer every source plays through.</summary>
    public static AudioMixer main { get; } = new();

    /// <summary>The volume below which a group counts as silent.</summary>
    public const float MinDecibels = -80f;

    private readonly Dictionary<string, float> decibels = new(StringComparer.Ordinal) { [Sfx] = 0f, [Music] = 0f };
    private readonly HashSet<string> warnedGroups = new(StringComparer.Ordinal);

    public IEnumerable<string> exposedParameters => decibels.Keys;

    /// <summary>Sets an exposed volume; false (and nothing changes) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float dB)
    {
        if (name == null || !decibels.ContainsKey(name) || float.IsNaN(dB))
        {
            Log.Warning($"Audio mixer has no exposed parameter '{name}'");
            return false;
        }
        decibels[name] = dB;
        return true;
    }

    public bool GetFloat(string name, out float dB) => decibels.TryGetValue(name ?? "", out dB);

    /// <summary>The exposed volume in decibels (0 for an unknown name).</summary>
    public float GetFloat(string name) => GetFloat(name, out var dB) ? dB : 0f;

    /// <summary>Linear gain of a group: 10^(dB/20). Unknown groups play through "SFX".</summary>
    public float Gain(string? group)
    {
        if (group == null || !decibels.TryGetValue(group, out var dB))
        {
            if (warnedGroups.Add(group ?? "")) Log.Warning($"Audio mixer has no group '{group}'; routed to {Sfx}");
            dB = decibels[Sfx];
        }
        return DecibelsToGain(dB);
    }

    public static float DecibelsToGain(float dB) => MathF.Pow(10f, dB / 20f);

    public static float GainToDecibels(float gain) => gain <= 0f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));

    internal void Reset()
    {
        decibels[Sfx] = 0f;
        decibels[Music] = 0f;
        warnedGroups.Clear();
    }
}
