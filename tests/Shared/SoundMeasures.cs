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

    /// <summary>
    /// The energy-weighted mean frequency of the samples (the first 32768 at most, zero-padded to a power of
    /// two), by a radix-2 FFT.
    /// </summary>
    public static float Centroid(float[] x, int rate)
    {
        int n = 1;
        while (n < Math.Min(x.Length, 32768)) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < Math.Min(n, x.Length); i++) re[i] = x[i];
        Fft(re, im);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            weighted += p * k * rate / (double)n;
            total += p;
        }
        return total <= 0 ? 0f : (float)(weighted / total);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int u = i + k, v = i + k + len / 2;
                    double tr = re[v] * wr - im[v] * wi, ti = re[v] * wi + im[v] * wr;
                    re[v] = re[u] - tr;
                    im[v] = im[u] - ti;
                    re[u] += tr;
                    im[u] += ti;
                }
            }
        }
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
