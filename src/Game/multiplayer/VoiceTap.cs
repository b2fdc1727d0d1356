namespace Wraithwatch.Multiplayer;

using WraithEngine.Audio;
using WraithEngine.Core;

/// <summary>
/// Records the other players' voices as this game decoded them (before distance and volume), mixed on one timeline
/// in real time from the first frame heard, into a 48 kHz mono WAV: a pause between spurts is silence there, as the
/// listener heard it. Opened by the command line's --voice-tap; written when the run ends.
/// </summary>
public static class VoiceTap
{
    /// <summary>The longest recording kept (ten minutes); later frames are not recorded.</summary>
    public const int MaxSamples = VoiceFormat.SampleRate * 600;

    private static string? path;
    private static readonly List<int> mix = new();
    private static readonly Dictionary<int, long> cursors = new();
    private static double start = double.NaN;

    public static bool isOpen => path != null;

    public static void Open(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        path = file;
        mix.Clear();
        cursors.Clear();
        start = double.NaN;
    }

    /// <summary>A decoded frame of <paramref name="speaker"/> entered the mixer now.</summary>
    public static void Add(int speaker, ReadOnlySpan<short> frame)
    {
        if (path == null) return;
        double now = Time.realtimeAsDouble;
        if (double.IsNaN(start)) start = now;
        long due = (long)((now - start) * VoiceFormat.SampleRate);
        long at = cursors.GetValueOrDefault(speaker, due);
        // Fallen behind the clock by more than a few frames: the speaker was silent that long.
        if (at < due - 3 * VoiceFormat.FrameSamples) at = due;
        long end = at + frame.Length;
        if (end > MaxSamples) return;
        while (mix.Count < end) mix.Add(0);
        for (int i = 0; i < frame.Length; i++) mix[(int)at + i] += frame[i];
        cursors[speaker] = end;
    }

    /// <summary>Writes the WAV (silence when nobody spoke) and stops recording; nothing when no tap is open.</summary>
    public static void Close()
    {
        var file = path;
        path = null;
        if (file == null) return;
        var samples = new short[mix.Count];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
        mix.Clear();
        cursors.Clear();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, WavFile.Encode(samples, 1, VoiceFormat.SampleRate));
            Log.Info($"Voice: {samples.Length / (double)VoiceFormat.SampleRate:0.00} s of heard voices written to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Voice: the voice tap {file} could not be written: {e.Message}");
        }
    }
}
