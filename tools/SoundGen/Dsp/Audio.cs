namespace Wraithwatch.SoundGen.Dsp;

/// <summary>Buffer helpers shared by every clip. Signals are doubles in roughly [-1, 1].</summary>
public static class Audio
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double[] Silence(double seconds) => new double[Samples(seconds)];

    /// <summary>Adds src into dst starting at a time in seconds; whatever falls outside is dropped.</summary>
    public static void Mix(double[] dst, double[] src, double atSeconds, double gain = 1.0)
    {
        int off = Samples(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            int j = off + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Adds src into a loop buffer, wrapping around its end, so events cross the seam unharmed.</summary>
    public static void MixWrapped(double[] dst, double[] src, double atSeconds, double gain = 1.0)
    {
        int n = dst.Length;
        int off = ((Samples(atSeconds) % n) + n) % n;
        for (int i = 0; i < src.Length; i++) dst[(off + i) % n] += src[i] * gain;
    }

    public static double[] White(Rng rng, int n)
    {
        var o = new double[n];
        for (int i = 0; i < n; i++) o[i] = rng.Bipolar();
        return o;
    }

    /// <summary>Pink noise (Kellett's filter), about unit peak.</summary>
    public static double[] Pink(Rng rng, int n)
    {
        var o = new double[n];
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.Bipolar();
            b0 = 0.99886 * b0 + w * 0.0555179;
            b1 = 0.99332 * b1 + w * 0.0750759;
            b2 = 0.96900 * b2 + w * 0.1538520;
            b3 = 0.86650 * b3 + w * 0.3104856;
            b4 = 0.55000 * b4 + w * 0.5329522;
            b5 = -0.7616 * b5 - w * 0.0168980;
            o[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.2;
            b6 = w * 0.115926;
        }
        return o;
    }

    /// <summary>Brownish noise: leaky integrated white noise.</summary>
    public static double[] Brown(Rng rng, int n)
    {
        var o = new double[n];
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            y = 0.995 * y + rng.Bipolar() * 0.1;
            o[i] = y;
        }
        return o;
    }

    /// <summary>Smooth random control signal: random points every 1/rate seconds joined by cosine steps.</summary>
    public static double[] SmoothRandom(Rng rng, int n, double rate)
    {
        int step = Math.Max(1, (int)(Rate / rate));
        int points = n / step + 3;
        var p = new double[points];
        for (int i = 0; i < points; i++) p[i] = rng.Bipolar();
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            int k = i / step;
            double f = (double)(i % step) / step;
            double s = 0.5 - 0.5 * Math.Cos(Math.PI * f);
            o[i] = p[k] * (1 - s) + p[k + 1] * s;
        }
        return o;
    }

    /// <summary>Exponential decay envelope, t60 in seconds.</summary>
    public static double Decay(double t, double t60) => t < 0 ? 0 : Math.Exp(Math.Log(0.001) * t / t60);

    /// <summary>Attack then exponential decay.</summary>
    public static double Ad(double t, double attack, double t60)
        => t < 0 ? 0 : t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : Decay(t - attack, t60);

    /// <summary>Raised-cosine ramp from 0 at a to 1 at b.</summary>
    public static double Ramp(double t, double a, double b)
        => t <= a ? 0 : t >= b ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * (t - a) / (b - a));

    /// <summary>Window that rises over [a, b], holds, and falls over [c, d].</summary>
    public static double Window(double t, double a, double b, double c, double d)
        => Ramp(t, a, b) * (1 - Ramp(t, c, d));

    /// <summary>Linear interpolation through (time, value) points.</summary>
    public static double Curve(double t, params (double t, double v)[] pts)
    {
        if (t <= pts[0].t) return pts[0].v;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t <= pts[i].t)
            {
                double f = (t - pts[i - 1].t) / (pts[i].t - pts[i - 1].t);
                return pts[i - 1].v + (pts[i].v - pts[i - 1].v) * f;
            }
        }
        return pts[^1].v;
    }

    /// <summary>Same as <see cref="Curve"/> but eased (cosine) between points, for pitch glides.</summary>
    public static double SmoothCurve(double t, params (double t, double v)[] pts)
    {
        if (t <= pts[0].t) return pts[0].v;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t <= pts[i].t)
            {
                double f = (t - pts[i - 1].t) / (pts[i].t - pts[i - 1].t);
                f = 0.5 - 0.5 * Math.Cos(Math.PI * f);
                return pts[i - 1].v + (pts[i].v - pts[i - 1].v) * f;
            }
        }
        return pts[^1].v;
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] x, double g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static double[] Normalized(double[] x, double peak = 1.0)
    {
        double p = Peak(x);
        var o = (double[])x.Clone();
        if (p > 0) Scale(o, peak / p);
        return o;
    }

    public static double[] Pad(double[] x, double tailSeconds)
    {
        var o = new double[x.Length + Samples(tailSeconds)];
        Array.Copy(x, o, x.Length);
        return o;
    }

    /// <summary>Soft saturation: tanh with the drive compensated so small signals pass unchanged.</summary>
    public static void Saturate(double[] x, double drive)
    {
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(x[i] * drive) / drive;
    }

    public static double[] Filter(double[] x, params Biquad[] chain)
    {
        var o = (double[])x.Clone();
        foreach (var b in chain) b.Run(o);
        return o;
    }

    /// <summary>A short noise burst: the contact of two hard bodies, to excite a modal bank.</summary>
    public static double[] Burst(Rng rng, double seconds, double lowPass, double totalSeconds)
    {
        var o = new double[Samples(totalSeconds)];
        int n = Math.Max(1, Samples(seconds));
        var lp = Biquad.LowPass(lowPass);
        for (int i = 0; i < o.Length; i++)
        {
            double e = i < n ? Math.Sin(Math.PI * (i + 0.5) / n) : 0;
            o[i] = lp.Process(rng.Bipolar() * e);
        }
        return o;
    }

    /// <summary>Band-limited sawtooth (PolyBLEP) with a running phase.</summary>
    public static double Saw(ref double phase, double freq)
    {
        double dt = freq / Rate;
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        double v = 2 * phase - 1;
        return v - PolyBlep(phase, dt);
    }

    static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}
