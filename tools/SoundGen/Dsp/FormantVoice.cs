namespace Wraithwatch.SoundGen.Dsp;

/// <summary>Four formant frequencies of a vowel, in Hz.</summary>
public readonly record struct Vowel(double f1, double f2, double f3, double f4)
{
    public static readonly Vowel vowelU = new(300, 870, 2240, 3300);
    public static readonly Vowel vowelO = new(450, 800, 2830, 3500);
    public static readonly Vowel vowelA = new(730, 1090, 2440, 3400);
    public static readonly Vowel vowelAe = new(660, 1720, 2410, 3500);
    public static readonly Vowel vowelE = new(530, 1840, 2480, 3500);
    public static readonly Vowel vowelI = new(270, 2290, 3010, 3700);

    public static Vowel Lerp(Vowel a, Vowel b, double t)
        => new(a.f1 + (b.f1 - a.f1) * t, a.f2 + (b.f2 - a.f2) * t, a.f3 + (b.f3 - a.f3) * t, a.f4 + (b.f4 - a.f4) * t);

    /// <summary>Vowel at time t along (time, vowel) points, eased between them.</summary>
    public static Vowel Path(double t, params (double t, Vowel v)[] pts)
    {
        if (t <= pts[0].t) return pts[0].v;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t <= pts[i].t)
            {
                double f = (t - pts[i - 1].t) / (pts[i].t - pts[i - 1].t);
                return Lerp(pts[i - 1].v, pts[i].v, 0.5 - 0.5 * Math.Cos(Math.PI * f));
            }
        }
        return pts[^1].v;
    }

    public Vowel Scaled(double k) => new(f1 * k, f2 * k, f3 * k, f4 * k);
}

/// <summary>
/// Source-filter voice: a band-limited glottal buzz mixed with breath noise, through four parallel
/// formant resonances. Breathier settings drift from singing towards a whisper.
/// </summary>
public sealed class FormantVoice(Rng rng, double bandwidthScale = 1.0)
{
    static readonly double[] bandwidths = [90, 110, 170, 250];
    static readonly double[] levels = [1.0, 0.6, 0.35, 0.2];

    readonly Svf[] formants = [new(500, 5), new(1500, 10), new(2500, 15), new(3500, 15)];
    readonly OnePole breathTone = new(6000);
    double phase;

    public double Next(double f0, Vowel v, double breath)
    {
        double buzz = Audio.Saw(ref phase, f0);
        // Breath is strongest while the folds are open (first half of each period).
        double noise = breathTone.Low(rng.Bipolar()) * (phase < 0.5 ? 1.0 : 0.45) * 1.6;
        double src = buzz * (1 - breath) + noise * breath;
        double f = 0;
        Span<double> fs = [v.f1, v.f2, v.f3, v.f4];
        for (int k = 0; k < 4; k++)
        {
            // Keep a formant's width sensible against its frequency as pitches climb.
            formants[k].Set(fs[k], Math.Max(1.5, fs[k] / (bandwidths[k] * bandwidthScale)));
            f += formants[k].Band(src) * levels[k];
        }
        return f;
    }
}
