namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;

/// <summary>
/// The ghost's own voice. Several slightly detuned formant voices that never quite agree, breath through
/// the same mouth, glides that overshoot, and a long reverberant space behind them.
/// </summary>
public static class Ghost
{
    /// <summary>A rising and falling moan: "ooo-aaa-ooo", with a thin whistle an octave above.</summary>
    public static double[][] Howl()
    {
        var rng = Rng.FromName("Ghost_howling");
        double len = 4.4;
        int n = Audio.Samples(len);
        var o = new double[n];
        (double cents, double breath, double amp)[] layers = [(0, 0.3, 1.0), (14, 0.45, 0.7), (-19, 0.9, 0.6)];
        foreach (var layer in layers)
        {
            var voice = new FormantVoice(rng.Fork(), 0.8);
            var jitter = Audio.SmoothRandom(rng, n, 14);
            var drift = Audio.SmoothRandom(rng, n, 1.2);
            double vibRate = rng.Range(4.6, 5.6), vph = rng.Next() * 6.28;
            double detune = Math.Pow(2, layer.cents / 1200);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Audio.Rate;
                double f0 = Audio.SmoothCurve(t, (0, 180), (0.55, 300), (1.2, 430), (1.9, 395), (2.35, 540), (3.1, 380), (3.9, 175), (len, 140));
                vph += 2 * Math.PI * vibRate * (1 + 0.15 * drift[i]) / Audio.Rate;
                double vib = 1 + Audio.Ramp(t, 0.3, 1.3) * 0.028 * Math.Sin(vph) + 0.005 * jitter[i] + 0.01 * drift[i];
                var v = Vowel.Path(t, (0, Vowel.vowelU), (1.0, Vowel.vowelO), (2.0, Vowel.vowelA), (2.7, Vowel.vowelO), (3.7, Vowel.vowelU));
                double env = Audio.Window(t, 0, 0.45, 3.3, len) * (0.8 + 0.2 * Math.Sin(Math.PI * t / len));
                o[i] += voice.Next(f0 * detune * vib, v, layer.breath) * env * layer.amp;
            }
        }
        // The whistle: a pure tone a little behind the voice, with a vibrato of its own.
        double wph = 0, wv = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double f0 = Audio.SmoothCurve(t - 0.12, (0, 180), (0.55, 300), (1.2, 430), (1.9, 395), (2.35, 540), (3.1, 380), (3.9, 175), (len, 140));
            wv += 2 * Math.PI * 6.3 / Audio.Rate;
            wph += 2 * Math.PI * 2 * f0 * (1 + 0.012 * Math.Sin(wv)) / Audio.Rate;
            o[i] += Math.Sin(wph) * Audio.Window(t, 0.6, 1.5, 3.0, 3.9) * 0.06;
        }
        var wet = Audio.Pad(o, 2.2);
        var (l, r) = Reverb.Stereo(wet, 0.9, 0.35, 0.55, 0.03, 1.3);
        return Master.OneShot([l, r], -3, 0.004, 0.9, -30, -50);
    }

    /// <summary>A shriek: high, rough and dissonant, tearing at the top.</summary>
    public static double[][] Scream()
    {
        var rng = Rng.FromName("Ghost_scream");
        double len = 2.3;
        int n = Audio.Samples(len);
        var o = new double[n];
        (double ratio, double breath, double amp)[] layers = [(1.0, 0.35, 1.0), (1.06, 0.5, 0.55), (0.5, 0.4, 0.4), (1.5, 0.95, 0.35)];
        foreach (var layer in layers)
        {
            var voice = new FormantVoice(rng.Fork(), 2.0);
            var jitter = Audio.SmoothRandom(rng, n, 40);
            var rough = Audio.SmoothRandom(rng, n, 75);
            var drift = Audio.SmoothRandom(rng, n, 3);
            double vph = rng.Next() * 6.28;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Audio.Rate;
                double f0 = Audio.SmoothCurve(t, (0, 360), (0.12, 820), (0.4, 910), (1.0, 980), (1.6, 890), (2.0, 700), (len, 520));
                vph += 2 * Math.PI * (7.5 + 1.5 * drift[i]) / Audio.Rate;
                double vib = 1 + 0.035 * Math.Sin(vph) + 0.025 * jitter[i];
                var v = Vowel.Path(t, (0, Vowel.vowelAe), (0.5, Vowel.vowelA), (1.5, Vowel.vowelAe), (len, Vowel.vowelA)).Scaled(1.15);
                double env = Audio.Window(t, 0, 0.06, 1.6, len) * (1 + 0.6 * rough[i]);
                o[i] += voice.Next(f0 * layer.ratio * vib, v, layer.breath) * env * layer.amp;
            }
        }
        var hp = Audio.Filter(o, Biquad.HighPass(200), Biquad.Peak(3000, 1.0, 4));
        Audio.Saturate(hp, 2.5 / Audio.Peak(hp));
        var wet = Reverb.Mono(Audio.Pad(hp, 2.0), 0.86, 0.4, 0.4, 0.02, 1.2);
        return Master.OneShot(Common.Mono(wet), -2, 0.003, 0.5, -30);
    }

    /// <summary>
    /// The ghost undone: a breath sucked in, a wail that falls away into a groan, its voices drifting
    /// apart and breaking up, the last breath leaving it, and the floor dropping under it.
    /// </summary>
    public static double[][] Die()
    {
        var rng = Rng.FromName("Ghost_die");
        double len = 4.6;
        int n = Audio.Samples(len);
        var o = new double[n];

        // Indrawn swell, like a reverb played backwards.
        var swell = Audio.White(rng, Audio.Samples(0.55));
        var sf = new Svf(400, 1.2);
        for (int i = 0; i < swell.Length; i++)
        {
            double u = (double)i / swell.Length;
            sf.Set(300 + 2500 * u * u, 1.2);
            // Swelling up, then let go over the last few hundredths of a second instead of cut.
            swell[i] = sf.Band(swell[i]) * Math.Pow(u, 3) * (1 - Audio.Ramp(u, 0.9, 1.0));
        }
        Audio.Mix(o, swell, 0.0, 0.5);

        double start = 0.45;
        (double spread, double breath, double amp)[] layers = [(0, 0.25, 1.0), (1, 0.4, 0.7), (-1, 0.5, 0.6), (0.5, 0.95, 0.5)];
        var breakup = Audio.SmoothRandom(rng, n, 17);
        foreach (var layer in layers)
        {
            var voice = new FormantVoice(rng.Fork(), 1.2);
            var jitter = Audio.SmoothRandom(rng, n, 20);
            double vph = rng.Next() * 6.28;
            for (int i = Audio.Samples(start); i < n; i++)
            {
                double t = (double)i / Audio.Rate - start;
                double u = t / (len - start);
                double f0 = Audio.SmoothCurve(t, (0, 620), (0.35, 720), (1.0, 520), (1.9, 260), (2.8, 110), (3.4, 70), (len, 60));
                double cents = layer.spread * (6 + 70 * u);
                double vibDepth = 0.012 + 0.07 * u;
                vph += 2 * Math.PI * (6.0 - 3.0 * u) / Audio.Rate;
                double pitch = f0 * Math.Pow(2, cents / 1200) * (1 + vibDepth * Math.Sin(vph) + 0.01 * jitter[i]);
                var v = Vowel.Path(t, (0, Vowel.vowelA), (1.2, Vowel.vowelO), (2.4, Vowel.vowelU));
                double breath = Math.Min(1, layer.breath + 0.6 * u);
                // Towards the end the voice stutters apart.
                double gate = 1 - Audio.Ramp(u, 0.45, 0.85) * Math.Clamp(0.5 + 1.5 * breakup[i], 0, 1);
                double env = Audio.Window(t, 0, 0.15, 2.4, 3.5) * gate;
                o[i] += voice.Next(pitch, v, breath) * env * layer.amp;
            }
        }
        // The floor drops away: a sub tone falling under the groan.
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double f = Audio.Curve(t, (2.4, 90), (4.0, 28));
            ph += 2 * Math.PI * f / Audio.Rate;
            o[i] += Math.Sin(ph) * Audio.Window(t, 2.3, 2.8, 3.5, 4.4) * 0.35;
        }
        // The last breath out.
        var exhale = Audio.White(rng, Audio.Samples(1.1));
        var ef = new Svf(900, 2);
        var hiss = Biquad.HighPass(2500);
        for (int i = 0; i < exhale.Length; i++)
        {
            double u = (double)i / exhale.Length;
            ef.Set(900 - 400 * u, 2);
            exhale[i] = (ef.Band(exhale[i]) + 0.3 * hiss.Process(exhale[i])) * Audio.Ramp(u, 0, 0.15) * Math.Pow(1 - u, 2);
        }
        Audio.Mix(o, exhale, 3.2, 0.35);
        var wet = Reverb.Mono(Audio.Pad(o, 1.8), 0.92, 0.35, 0.6, 0.03, 1.3);
        return Master.OneShot(Common.Mono(wet), -2, 0.004, 0.9, -30, -52);
    }
}
