namespace WraithEngine.Audio;

using WraithEngine.Core;

/// <summary>
/// A recording of what the engine mixes: every voice as the backend gets it (the clip through the house,
/// its gain and pan), summed into 48 kHz stereo frame by frame on the engine's clock. For measuring and
/// bug reports; it does not touch what the device plays.
/// </summary>
public sealed class AudioMixTap
{
    public const int DefaultRate = 48000;

    public string path { get; }
    public int sampleRate { get; }

    private readonly List<float> mix = new();
    private double clock;
    private int frameStart, frameLength;

    internal AudioMixTap(string path, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.path = path;
        this.sampleRate = sampleRate;
    }

    /// <summary>Seconds recorded so far.</summary>
    public float seconds => mix.Count / 2f / sampleRate;

    /// <summary>The recording so far, interleaved left and right, -1..1.</summary>
    public float[] Samples() => mix.ToArray();

    internal void BeginFrame(float dt)
    {
        // Whole samples per frame, carrying the remainder, so the file keeps the clock's length exactly.
        long before = (long)(clock * sampleRate);
        clock += Math.Max(0f, dt);
        frameStart = mix.Count / 2;
        frameLength = (int)((long)(clock * sampleRate) - before);
        for (int i = 0; i < frameLength * 2; i++) mix.Add(0f);
    }

    /// <summary>Adds the voice's span from one clip time to another over this frame's samples.</summary>
    internal void Mix(AudioVoice v, float from, float to)
    {
        if (frameLength <= 0 || to <= from) return;
        var clip = v.output;
        int frames = clip.frameCount;
        if (frames == 0) return;
        float gain = v.gain;
        if (gain <= 0f) return;
        // Equal-power pan.
        float angle = (Math.Clamp(v.pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float left = MathF.Cos(angle) * gain, right = MathF.Sin(angle) * gain;
        int ch = clip.channels;
        var s = clip.samples;
        // The span lasts (to - from) / pitch seconds: shorter than the frame when the clip ran out.
        int count = Math.Min(frameLength, (int)MathF.Ceiling((to - from) / v.pitch * sampleRate));
        if (count <= 0) return;
        float step = (to - from) / count;
        for (int i = 0; i < count; i++)
        {
            double pos = (from + i * step) * clip.sampleRate;
            if (v.loop) pos %= frames;
            int a = (int)pos;
            if (a >= frames) break;
            int b = Math.Min(a + 1, frames - 1);
            float t = (float)(pos - a);
            float l = Lerp(s[a * ch], s[b * ch], t) / 32768f;
            float r = ch == 2 ? Lerp(s[a * 2 + 1], s[b * 2 + 1], t) / 32768f : l;
            int o = (frameStart + i) * 2;
            mix[o] += l * left;
            mix[o + 1] += r * right;
        }
    }

    private static float Lerp(short a, short b, float t) => a + (b - a) * t;

    internal void Write()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var pcm = AudioFilters.ToPcm(Samples());
        File.WriteAllBytes(path, WavFile.Encode(pcm, 2, sampleRate));
        Log.Info($"Audio: the mix tap wrote {seconds:0.00} s to {path}");
    }
}
