namespace Wraithwatch.Multiplayer;

using WraithEngine.Audio;
using WraithEngine.Core;

/// <summary>Where the local player's voice comes from: a microphone, or a WAV file for tests and bots.</summary>
public interface IVoiceInput : IDisposable
{
    string name { get; }
    /// <summary>False when there is nothing to capture from; <see cref="unavailableReason"/> says why.</summary>
    bool available { get; }
    string? unavailableReason { get; }
    /// <summary>Adds what was captured over the last <paramref name="dt"/> seconds (48 kHz mono) to <paramref name="into"/>.</summary>
    void Capture(float dt, List<short> into);
}

/// <summary>A voice read from a WAV file at the real pace, as if spoken into a microphone; silence once it has been said.</summary>
public sealed class VoiceFileInput : IVoiceInput
{
    private readonly short[] samples;
    private int position;
    private double owed;

    public string name { get; }
    public bool available { get; }
    public string? unavailableReason { get; }
    /// <summary>Start again at the end instead of falling silent.</summary>
    public bool loop;
    public bool finished => !loop && position >= samples.Length;
    /// <summary>The clip as the recorder hears it: 48 kHz mono.</summary>
    public ReadOnlySpan<short> clip => samples;

    public VoiceFileInput(string path)
    {
        name = Path.GetFileName(path);
        try
        {
            samples = ToVoiceFormat(WavFile.Read(File.ReadAllBytes(path), name));
            available = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            samples = [];
            unavailableReason = $"Voice file {name} cannot be read";
            Log.Warning($"Voice: {unavailableReason}: {e.Message}");
        }
    }

    public VoiceFileInput(AudioClip clip)
    {
        name = clip.name;
        samples = ToVoiceFormat(clip);
        available = true;
    }

    public void Capture(float dt, List<short> into)
    {
        if (!available || dt <= 0f) return;
        owed += dt * VoiceFormat.SampleRate;
        int n = (int)owed;
        owed -= n;
        for (int i = 0; i < n; i++)
        {
            if (position >= samples.Length)
            {
                if (loop && samples.Length > 0) position = 0;
                else { into.Add(0); continue; }
            }
            into.Add(samples[position++]);
        }
    }

    public void Dispose() { }

    /// <summary>Mixes down to mono and resamples (linearly) to 48 kHz.</summary>
    public static short[] ToVoiceFormat(AudioClip clip)
    {
        int frames = clip.frameCount;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < clip.channels; c++) sum += clip.samples[f * clip.channels + c];
            mono[f] = sum / clip.channels;
        }
        if (clip.sampleRate == VoiceFormat.SampleRate) return Array.ConvertAll(mono, v => (short)v);
        int outCount = (int)((long)frames * VoiceFormat.SampleRate / clip.sampleRate);
        var result = new short[outCount];
        double step = (double)clip.sampleRate / VoiceFormat.SampleRate;
        for (int i = 0; i < outCount; i++)
        {
            double at = i * step;
            int a = (int)at;
            int b = Math.Min(a + 1, frames - 1);
            double t = at - a;
            result[i] = (short)Math.Clamp(mono[a] * (1 - t) + mono[b] * t, short.MinValue, short.MaxValue);
        }
        return result;
    }
}

/// <summary>Stands in when there is no microphone: captures nothing and says why.</summary>
public sealed class NoVoiceInput(string reason) : IVoiceInput
{
    public string name => "none";
    public bool available => false;
    public string? unavailableReason { get; } = reason;
    public void Capture(float dt, List<short> into) { }
    public void Dispose() { }
}

/// <summary>Picks the recorder's input: a WAV file when one is named, else the microphone the settings choose.</summary>
public static class VoiceInputs
{
    public const string FileVariable = "WRAITHWATCH_VOICE_FILE";
    public const string NoMicrophoneReason = "No microphone found";

    /// <summary>The --voice-file option; the environment variable counts when it is unset.</summary>
    public static string? voiceFile;
    /// <summary>Opens a capture device by name ("" for the system's default); the desktop host installs it.</summary>
    public static Func<string, IVoiceInput>? deviceFactory;

    public static IVoiceInput Open()
    {
        var file = voiceFile;
        if (string.IsNullOrEmpty(file)) file = Environment.GetEnvironmentVariable(FileVariable);
        if (!string.IsNullOrEmpty(file)) return new VoiceFileInput(file);
        if (deviceFactory == null) return new NoVoiceInput(NoMicrophoneReason);
        try { return deviceFactory(VoiceSettings.inputDevice); }
        catch (Exception e)
        {
            // Whatever the audio library throws, the game goes on without a microphone.
            Log.Warning($"Voice: the microphone did not open: {e.Message}");
            return new NoVoiceInput("The microphone could not be opened");
        }
    }
}
