namespace Wraithwatch.Tests;

/// <summary>What a recording measures as: its level, its brightness (spectral centroid) and how long it rings.</summary>
internal static class SoundMeasures
{
    /// <summary>Left and right averaged.</summary>
    public static float[] Mono(float[] stereo)
    {
        var m = new float[stereo.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = (stereo[2 * i] + stereo[2 * i + 1]) * 0.5f;
        return m;
    }

    /// <summary>The energy-weighted mean frequency of the first 4096 samples, by a plain DFT (every fourth bin).</summary>
    public static float Centroid(float[] x, int rate)
    {
        int n = Math.Min(4096, x.Length);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k += 4)
        {
            double re = 0, im = 0;
            for (int t = 0; t < n; t++)
            {
                double a = -2 * Math.PI * k * t / n;
                re += x[t] * Math.Cos(a);
                im += x[t] * Math.Sin(a);
            }
            double p = re * re + im * im;
            weighted += p * k * rate / (double)n;
            total += p;
        }
        return total <= 0 ? 0f : (float)(weighted / total);
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    public static float Decibels(float rms) => rms <= 0f ? -120f : 20f * MathF.Log10(rms);

    /// <summary>Seconds from the start until the level (in 10 ms windows) stays 40 dB under its loudest window.</summary>
    public static float DecaySeconds(float[] x, int rate)
    {
        int w = rate / 100;
        var levels = new List<float>();
        for (int i = 0; i + w <= x.Length; i += w) levels.Add(Rms(x.AsSpan(i, w)));
        float peak = levels.Max();
        int last = levels.FindLastIndex(l => l > peak * 0.01f);
        return (last + 1) * 0.01f;
    }

    /// <summary>The first sample louder than a thousandth of full scale (0 for silence).</summary>
    public static int Onset(float[] x)
    {
        for (int i = 0; i < x.Length; i++)
            if (MathF.Abs(x[i]) > 1e-3f) return i;
        return 0;
    }
}
