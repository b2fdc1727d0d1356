namespace WraithEngine.Audio;

using System.Numerics;
using WraithEngine.Core;

/// <summary>
/// The game's mixer: every source is routed to one of its groups ("SFX", "Music" or "Voice"), and each group has an
/// exposed volume in decibels that scales its sources by 10^(dB/20); "Master" scales them all. Positional sounds also pass the house:
/// each closed door on the way muffles and quietens them, and the room they start in lends them its reverb.
/// </summary>
public sealed class AudioMixer
{
    public const string Sfx = "SFX";
    public const string Music = "Music";
    public const string Voice = "Voice";
    /// <summary>Not a group of its own: its volume scales every group.</summary>
    public const string Master = "Master";

    /// <summary>The mixer every source plays through.</summary>
    public static AudioMixer main { get; } = new();

    /// <summary>The volume below which a group counts as silent.</summary>
    public const float MinDecibels = -80f;

    private readonly Dictionary<string, float> decibels = new(StringComparer.Ordinal) { [Sfx] = 0f, [Music] = 0f, [Voice] = 0f, [Master] = 0f };
    private readonly HashSet<string> warnedGroups = new(StringComparer.Ordinal);

    public IEnumerable<string> exposedParameters => decibels.Keys;

    /// <summary>The level lost through one closed door.</summary>
    public const float DoorDecibels = -8f;
    /// <summary>What one closed door still lets through; each further door halves it.</summary>
    public const float DoorCutoffHz = 1000f;
    public const float MinCutoffHz = 250f;
    // Clips, door counts and rooms make a few hundred combinations in a house; past this the clip plays as it is,
    // since every processed clip also lives in the device.
    private const int MaxCachedClips = 1024;

    /// <summary>The walls and rooms sounds pass; none (every sound open) until the game sets one.</summary>
    public IAcousticSpace? acoustics { get; set; }

    private readonly Dictionary<(AudioClip clip, int doors, int reverb, bool loop), AudioClip> processed = new();

    /// <summary>What lies between a source and the listener (open without a map of the house or a listener).</summary>
    public Acoustics Between(Vector3 source, Vector3? listener) =>
        acoustics != null && listener is { } l ? acoustics.Between(source, l) : Acoustics.open;

    /// <summary>The level left after the closed doors on the way: -8 dB each.</summary>
    public static float DoorGain(int closedDoors) => closedDoors <= 0 ? 1f : DecibelsToGain(DoorDecibels * closedDoors);

    /// <summary>The low-pass corner behind that many closed doors (0: none).</summary>
    public static float DoorCutoff(int closedDoors) =>
        closedDoors <= 0 ? 0f : MathF.Max(MinCutoffHz, DoorCutoffHz / MathF.Pow(2f, closedDoors - 1));

    /// <summary>
    /// The clip as heard through those acoustics: its room's tail added (not to loops, which would smear
    /// into themselves), then low-passed by the doors. Kept, so each combination is made once.
    /// </summary>
    public AudioClip Process(AudioClip clip, Acoustics a, bool loop)
    {
        int doors = Math.Clamp(a.closedDoors, 0, 4);
        // Reverbs differ in steps of 50 ms; finer than that nobody hears.
        int reverb = loop || a.reverbWet <= 0f ? 0 : (int)MathF.Round(Math.Clamp(a.reverbSeconds, 0f, AudioFilters.MaxTailSeconds) * 20f);
        if ((doors == 0 && reverb == 0) || clip.frameCount == 0) return clip;
        var key = (clip, doors, reverb, loop);
        if (processed.TryGetValue(key, out var done)) return done;
        if (processed.Count >= MaxCachedClips) return clip;
        // The working floats are borrowed: only the clip that is kept is new memory.
        var pool = System.Buffers.ArrayPool<float>.Shared;
        int n = clip.samples.Length;
        var dryBuffer = pool.Rent(n);
        float[]? wetBuffer = null;
        try
        {
            Span<float> samples = dryBuffer.AsSpan(0, n);
            AudioFilters.ToFloat(clip.samples, samples);
            if (reverb > 0)
            {
                int length = AudioFilters.ReverbLength(n, clip.channels, clip.sampleRate, reverb / 20f);
                wetBuffer = pool.Rent(length);
                AudioFilters.Reverb(samples, clip.channels, clip.sampleRate, reverb / 20f, Math.Clamp(a.reverbWet, 0f, 1f), wetBuffer.AsSpan(0, length));
                samples = wetBuffer.AsSpan(0, length);
            }
            if (doors > 0) AudioFilters.LowPass(samples, clip.channels, clip.sampleRate, DoorCutoff(doors));
            var pcm = new short[samples.Length];
            AudioFilters.ToPcm(samples, pcm);
            done = new AudioClip(clip.name, pcm, clip.channels, clip.sampleRate);
        }
        finally
        {
            pool.Return(dryBuffer);
            if (wetBuffer != null) pool.Return(wetBuffer);
        }
        processed[key] = done;
        return done;
    }

    /// <summary>
    /// Passes a moment of silence through a room and a door once and forgets it: the first sound that gets a
    /// room's tail then does not also pay for compiling the way there (a load screen calls this).
    /// </summary>
    public void Warm()
    {
        var silence = new AudioClip("[warm-up]", new short[256], 1, 8000);
        Process(silence, new Acoustics(1, 0.1f, 0.1f), loop: false);
        foreach (var key in processed.Keys.Where(k => ReferenceEquals(k.clip, silence)).ToList()) processed.Remove(key);
    }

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

    /// <summary>Linear gain of a group with the master's: 10^((dB + master dB)/20). Unknown groups play through "SFX".</summary>
    public float Gain(string? group)
    {
        if (group == null || group == Master || !decibels.TryGetValue(group, out var dB))
        {
            if (warnedGroups.Add(group ?? "")) Log.Warning($"Audio mixer has no group '{group}'; routed to {Sfx}");
            dB = decibels[Sfx];
        }
        return DecibelsToGain(dB) * DecibelsToGain(decibels[Master]);
    }

    public static float DecibelsToGain(float dB) => MathF.Pow(10f, dB / 20f);

    public static float GainToDecibels(float gain) => gain <= 0f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));

    internal void Reset()
    {
        decibels[Sfx] = 0f;
        decibels[Music] = 0f;
        decibels[Voice] = 0f;
        decibels[Master] = 0f;
        warnedGroups.Clear();
        acoustics = null;
        processed.Clear();
    }
}
