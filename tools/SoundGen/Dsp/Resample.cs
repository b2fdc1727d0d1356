namespace Wraithwatch.SoundGen.Dsp;

public static class Resample
{
    /// <summary>
    /// Windowed-sinc resampling of a signal recorded at inRate to the clip rate. Reading the input as if it
    /// were at a lower rate (speed below 1) slows it and lowers pitch and formants together.
    /// </summary>
    public static double[] ToClipRate(double[] x, double inRate, double speed = 1.0)
    {
        double step = inRate * speed / Audio.Rate; // input samples per output sample
        int n = (int)(x.Length / step);
        double cutoff = Math.Min(1.0, 1.0 / step) * 0.94;
        const int half = 24;
        var o = new double[n];
        for (int m = 0; m < n; m++)
        {
            double p = m * step;
            int c = (int)Math.Floor(p);
            double sum = 0;
            for (int k = c - half + 1; k <= c + half; k++)
            {
                if (k < 0 || k >= x.Length) continue;
                double d = p - k;
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / half) + 0.08 * Math.Cos(2 * Math.PI * d / half);
                double arg = Math.PI * d * cutoff;
                double sinc = Math.Abs(arg) < 1e-9 ? 1.0 : Math.Sin(arg) / arg;
                sum += x[k] * cutoff * sinc * w;
            }
            o[m] = sum;
        }
        return o;
    }

    /// <summary>
    /// Pitch shift that keeps the duration: two read heads sweep a delay line and cross-fade,
    /// enough for a sub-octave layer under a voice.
    /// </summary>
    public static double[] PitchShift(double[] x, double ratio, double windowSeconds = 0.06)
    {
        int w = Audio.Samples(windowSeconds);
        var o = new double[x.Length];
        double phase = 0;
        double rate = (1 - ratio) / w; // delay grows when pitching down
        for (int i = 0; i < x.Length; i++)
        {
            phase += rate;
            phase -= Math.Floor(phase);
            double sum = 0;
            for (int head = 0; head < 2; head++)
            {
                double ph = (phase + 0.5 * head) % 1.0;
                double delay = ph * w;
                double gain = Math.Sin(Math.PI * ph);
                double pos = i - delay - 1;
                int p0 = (int)Math.Floor(pos);
                double f = pos - p0;
                double a = p0 >= 0 && p0 < x.Length ? x[p0] : 0;
                double b = p0 + 1 >= 0 && p0 + 1 < x.Length ? x[p0 + 1] : 0;
                sum += (a + (b - a) * f) * gain * gain;
            }
            o[i] = sum;
        }
        return o;
    }
}
