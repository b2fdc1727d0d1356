namespace WraithEngine.Audio;

using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

/// <summary>
/// The mixer's offline effects on a clip's samples: a low-pass (a closed door passes the low end) and a
/// small room reverb (four combs into two all-passes), both in floats, one channel at a time.
/// </summary>
public static class AudioFilters
{
    /// <summary>Longest reverb tail added to a clip.</summary>
    public const float MaxTailSeconds = 2.5f;

    // Comb and all-pass lengths in seconds: mutually prime enough that the echoes blur into a tail.
    private static readonly float[] combSeconds = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
    private static readonly float[] allPassSeconds = [0.005f, 0.0017f];
    private const float AllPassGain = 0.7f;

    /// <summary>A 12 dB per octave Butterworth low-pass over interleaved samples, in place.</summary>
    public static void LowPass(Span<float> samples, int channels, int sampleRate, float cutoffHz)
    {
        float nyquist = sampleRate * 0.5f;
        if (cutoffHz <= 0f || cutoffHz >= nyquist * 0.98f) return;
        // Bilinear-transform biquad (RBJ cookbook), Q = 1/sqrt(2).
        double w0 = 2.0 * Math.PI * cutoffHz / sampleRate;
        double alpha = Math.Sin(w0) / (2.0 * Math.Sqrt(0.5));
        double cos = Math.Cos(w0);
        double a0 = 1.0 + alpha;
        float b0 = (float)((1.0 - cos) / 2.0 / a0), b1 = (float)((1.0 - cos) / a0), b2 = b0;
        float a1 = (float)(-2.0 * cos / a0), a2 = (float)((1.0 - alpha) / a0);
        for (int c = 0; c < channels; c++)
        {
            float x1 = 0f, x2 = 0f, y1 = 0f, y2 = 0f;
            for (int i = c; i < samples.Length; i += channels)
            {
                float x = samples[i];
                float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x;
                y2 = y1; y1 = y;
                samples[i] = y;
            }
        }
    }

    /// <summary>
    /// The samples followed by their room's tail: each channel through the reverb, mixed back at
    /// <paramref name="wet"/>. Returns a longer array (the tail lasts the decay time, at most 2.5 s).
    /// </summary>
    public static float[] Reverb(float[] samples, int channels, int sampleRate, float decaySeconds, float wet)
    {
        if (decaySeconds <= 0f || wet <= 0f) return samples;
        var o = new float[ReverbLength(samples.Length, channels, sampleRate, decaySeconds)];
        Reverb(samples, channels, sampleRate, decaySeconds, wet, o);
        return o;
    }

    /// <summary>How many samples the reverb of <paramref name="samples"/> makes: the clip and its tail.</summary>
    public static int ReverbLength(int samples, int channels, int sampleRate, float decaySeconds) =>
        (samples / channels + (int)(Math.Min(decaySeconds, MaxTailSeconds) * sampleRate)) * channels;

    /// <summary>
    /// The reverb into <paramref name="o"/>, <see cref="ReverbLength"/> long. Its working channels are borrowed from
    /// the shared pool: a sound's first play in a new room makes one on its frame, and fresh memory of that size
    /// costs more to touch than the filters themselves.
    /// </summary>
    public static void Reverb(ReadOnlySpan<float> samples, int channels, int sampleRate, float decaySeconds, float wet, Span<float> o)
    {
        int frames = samples.Length / channels;
        int tail = (int)(Math.Min(decaySeconds, MaxTailSeconds) * sampleRate);
        int total = frames + tail;
        if (o.Length != total * channels) throw new ArgumentException($"the reverb makes {total * channels} samples, not {o.Length}", nameof(o));
        float dry = 1f - 0.5f * Math.Clamp(wet, 0f, 1f);
        var combs = new float[combSeconds.Length][];
        var combGain = new float[combSeconds.Length];
        for (int k = 0; k < combs.Length; k++)
        {
            combs[k] = new float[Math.Max(1, (int)(combSeconds[k] * sampleRate))];
            // Each pass round a comb loses its share of 60 dB over the decay time.
            combGain[k] = MathF.Pow(10f, -3f * combSeconds[k] / decaySeconds);
        }
        var allPasses = new float[allPassSeconds.Length][];
        for (int k = 0; k < allPasses.Length; k++) allPasses[k] = new float[Math.Max(1, (int)(allPassSeconds[k] * sampleRate))];

        // One filter at a time over the whole channel, not every filter per sample: the same sums in the same
        // order, but each loop is a straight run over two arrays.
        var xBuffer = ArrayPool<float>.Shared.Rent(total);
        var rBuffer = ArrayPool<float>.Shared.Rent(total);
        try
        {
            var x = xBuffer.AsSpan(0, total); // the channel, then silence for the tail
            var r = rBuffer.AsSpan(0, total);
            x[frames..].Clear();
            for (int c = 0; c < channels; c++)
            {
                for (int f = 0; f < frames; f++) x[f] = samples[f * channels + c];
                r.Clear();
                for (int k = 0; k < combs.Length; k++) Comb(x, r, combs[k], combGain[k]);
                float count = combs.Length;
                for (int f = 0; f < total; f++) r[f] /= count;
                foreach (var b in allPasses)
                {
                    Array.Clear(b);
                    AllPass(r, b);
                }
                for (int f = 0; f < total; f++) o[f * channels + c] = x[f] * dry + r[f] * wet;
                foreach (var d in combs) Array.Clear(d);
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(xBuffer);
            ArrayPool<float>.Shared.Return(rBuffer);
        }
    }

    /// <summary>Adds a feedback comb's output over <paramref name="x"/> to <paramref name="sum"/>.</summary>
    private static void Comb(ReadOnlySpan<float> x, Span<float> sum, float[] delay, float gain)
    {
        var g = Vector128.Create(gain);
        int at = 0;
        for (int f = 0; f < x.Length;)
        {
            // Up to the end of the delay line in one run: within a run no sample feeds another, so four go at
            // once (the same multiply and add per sample as one at a time, so the same result to the bit).
            int run = Math.Min(delay.Length - at, x.Length - f);
            ref float d = ref delay[at];
            ref float input = ref Unsafe.Add(ref MemoryMarshal.GetReference(x), f);
            ref float output = ref Unsafe.Add(ref MemoryMarshal.GetReference(sum), f);
            int i = 0;
            for (; i + 4 <= run; i += 4)
            {
                var y = Vector128.LoadUnsafe(ref d, (nuint)i);
                (Vector128.LoadUnsafe(ref input, (nuint)i) + y * g).StoreUnsafe(ref d, (nuint)i);
                (Vector128.LoadUnsafe(ref output, (nuint)i) + y).StoreUnsafe(ref output, (nuint)i);
            }
            for (; i < run; i++)
            {
                float y = Unsafe.Add(ref d, i);
                Unsafe.Add(ref d, i) = Unsafe.Add(ref input, i) + y * gain;
                Unsafe.Add(ref output, i) += y;
            }
            f += run;
            at += run;
            if (at == delay.Length) at = 0;
        }
    }

    /// <summary>A Schroeder all-pass over <paramref name="signal"/>, in place.</summary>
    private static void AllPass(Span<float> signal, float[] delay)
    {
        var g = Vector128.Create(AllPassGain);
        int at = 0;
        for (int f = 0; f < signal.Length;)
        {
            int run = Math.Min(delay.Length - at, signal.Length - f);
            ref float d = ref delay[at];
            ref float s = ref Unsafe.Add(ref MemoryMarshal.GetReference(signal), f);
            int i = 0;
            for (; i + 4 <= run; i += 4)
            {
                var delayed = Vector128.LoadUnsafe(ref d, (nuint)i);
                var v = Vector128.LoadUnsafe(ref s, (nuint)i) + g * delayed;
                v.StoreUnsafe(ref d, (nuint)i);
                (delayed - g * v).StoreUnsafe(ref s, (nuint)i);
            }
            for (; i < run; i++)
            {
                float delayed = Unsafe.Add(ref d, i);
                float v = Unsafe.Add(ref s, i) + AllPassGain * delayed;
                Unsafe.Add(ref d, i) = v;
                Unsafe.Add(ref s, i) = delayed - AllPassGain * v;
            }
            f += run;
            at += run;
            if (at == delay.Length) at = 0;
        }
    }

    public static float[] ToFloat(short[] samples)
    {
        var o = new float[samples.Length];
        ToFloat(samples, o);
        return o;
    }

    public static void ToFloat(ReadOnlySpan<short> samples, Span<float> o)
    {
        for (int i = 0; i < samples.Length; i++) o[i] = samples[i] / 32768f;
    }

    public static short[] ToPcm(float[] samples)
    {
        var o = new short[samples.Length];
        ToPcm(samples, o);
        return o;
    }

    public static void ToPcm(ReadOnlySpan<float> samples, Span<short> o)
    {
        for (int i = 0; i < samples.Length; i++) o[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
    }
}
