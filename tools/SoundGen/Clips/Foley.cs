namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;
using static Wraithwatch.SoundGen.Clips.Common;

/// <summary>Body and hand sounds: breathing, drinking, a pen on paper.</summary>
public static class Foley
{
    /// <summary>Someone who has just understood what is coming: fast, shaky gasps and whimpering breaths out.</summary>
    public static double[][] PanickedBreath()
    {
        var rng = Rng.FromName("Player_Panicked");
        var o = Audio.Silence(3.4);
        double t = 0;
        double[] inhale = [0.3, 0.22, 0.26, 0.2, 0.24];
        double[] exhale = [0.34, 0.3, 0.36, 0.28, 0.42];
        for (int k = 0; k < inhale.Length; k++)
        {
            // In: a gasp through an open mouth, bright and sharp, sometimes catching in the throat.
            var gasp = Breath(rng, inhale[k], inhaling: true, voice: k % 2 == 0 ? 0.12 : 0.0, f0: rng.Range(230, 280));
            Audio.Mix(o, gasp, t, k == 0 ? 1.0 : rng.Range(0.8, 1.0));
            t += inhale[k] + rng.Range(0.01, 0.04);
            // Out: lower and darker, shaking, now and then with a whimper on it.
            var sigh = Breath(rng, exhale[k], inhaling: false, voice: k is 1 or 4 ? 0.22 : 0.04, f0: rng.Range(170, 210));
            Audio.Mix(o, sigh, t, rng.Range(0.7, 0.85));
            t += exhale[k] + rng.Range(0.03, 0.08);
        }
        var room = Reverb.Mono(o, 0.3, 0.6, 0.07, 0.002);
        return Master.OneShot(Mono(room), -3, 0.003, 0.1, -26);
    }

    /// <summary>
    /// Breath: noise shaped by the mouth's formants plus the hiss of air at the teeth, under a shaking
    /// envelope; a little voicing turns it into a gasp or a whimper.
    /// </summary>
    static double[] Breath(Rng rng, double seconds, bool inhaling, double voice, double f0)
    {
        int n = Audio.Samples(seconds);
        var o = new double[n];
        (double f, double q, double a)[] mouth = inhaling
            ? [(820, 5, 1.0), (1750, 7, 0.7), (2800, 8, 0.4), (4200, 4, 0.25)]
            : [(560, 4, 1.0), (1350, 6, 0.6), (2500, 8, 0.3), (3600, 5, 0.15)];
        var formants = mouth.Select(m => new Svf(m.f * rng.Range(0.95, 1.05), m.q)).ToArray();
        var hiss = Biquad.HighPass(inhaling ? 3000 : 2200);
        var soften = Biquad.LowPass(7000);
        var shake = Audio.SmoothRandom(rng, n, rng.Range(9, 13));
        var wobble = Audio.SmoothRandom(rng, n, 7);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double env = inhaling
                ? Audio.Ramp(t, 0, 0.18) * (1 - Audio.Ramp(t, 0.82, 1.0)) * (0.7 + 0.3 * t)
                : Audio.Ramp(t, 0, 0.12) * Math.Pow(1 - t, 1.3);
            env *= 1 + 0.35 * shake[i];
            double noise = rng.Bipolar();
            double f = f0 * (1 + 0.06 * wobble[i] + (inhaling ? 0.15 * t : -0.1 * t));
            double glottal = Audio.Saw(ref ph, f);
            double src = noise * (1 - voice) + glottal * voice * 2.0;
            double y = 0;
            for (int m = 0; m < formants.Length; m++) y += formants[m].Band(src) * mouth[m].a;
            y += hiss.Process(noise) * (inhaling ? 0.14 : 0.07);
            o[i] = soften.Process(y) * env;
        }
        return o;
    }

    /// <summary>Swallowing a draught: three gulps (throat pops and glugs), then a breath out.</summary>
    public static double[][] Drinking()
    {
        var rng = Rng.FromName("Tools_Drinking");
        var o = Audio.Silence(2.6);
        double[] gulps = [0.0, 0.52, 1.02];
        foreach (double g in gulps)
        {
            // Liquid moving in the mouth just before.
            Audio.Mix(o, Slosh(rng, 0.16), g, 0.12);
            // The swallow: a low, wet pop of the throat closing.
            Audio.Mix(o, Bubble(rng, rng.Range(95, 120), 0.07, 1.2), g + 0.05, 0.9);
            Audio.Mix(o, Footsteps.Thump(rng, rng.Range(70, 85), 0.035), g + 0.05, 0.5);
            // Air glugging into the bottle.
            for (int b = 0; b < 3; b++)
                Audio.Mix(o, Bubble(rng, rng.Range(300, 520), rng.Range(0.025, 0.04), rng.Range(2.5, 4)), g + 0.1 + 0.05 * b + rng.Range(0, 0.02), 0.35);
        }
        Audio.Mix(o, Breath(rng, 0.55, inhaling: false, voice: 0.05, f0: 150), 1.45, 0.25);
        var room = Reverb.Mono(o, 0.3, 0.6, 0.08, 0.002);
        return Master.OneShot(Mono(room), -3, 0.003, 0.15);
    }

    /// <summary>A bubble's ring: a sine whose pitch climbs as it decays (a liquid "bloop").</summary>
    static double[] Bubble(Rng rng, double freq, double decay, double rise)
    {
        int n = Audio.Samples(decay * 5);
        var o = new double[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double f = freq * (1 + rise * t / decay * 0.25);
            ph += 2 * Math.PI * f / Audio.Rate;
            o[i] = Math.Sin(ph) * Audio.Ad(t, 0.003, decay * 3) * (1 + 0.02 * rng.Bipolar());
        }
        return o;
    }

    static double[] Slosh(Rng rng, double seconds)
    {
        int n = Audio.Samples(seconds);
        var x = Audio.White(rng, n);
        var bubbly = Audio.SmoothRandom(rng, n, 60);
        var f = new Svf(1200, 1.5);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            x[i] = f.Band(x[i]) * Math.Sin(Math.PI * t) * Math.Max(0, bubbly[i]);
        }
        return x;
    }

    /// <summary>A pen scratching words onto paper: strokes of gritty noise following the pen's speed.</summary>
    public static double[][] Writing()
    {
        var rng = Rng.FromName("Tool_writing");
        double len = 2.4;
        int n = Audio.Samples(len);
        var speed = new double[n];
        // Strokes with lifts between; within a stroke the pen slows at every turn of a letter.
        double t = 0;
        while (t < len - 0.25)
        {
            double stroke = rng.Range(0.12, 0.34);
            double letters = rng.Range(5, 9);
            double pressure = rng.Range(0.7, 1.0);
            int a = Audio.Samples(t), b = Math.Min(n, Audio.Samples(t + stroke));
            for (int i = a; i < b; i++)
            {
                double u = (double)(i - a) / (b - a);
                double s = (i - a) / (double)Audio.Rate;
                double turns = 0.35 + 0.65 * Math.Abs(Math.Sin(Math.PI * letters * s));
                speed[i] = pressure * Math.Pow(Math.Sin(Math.PI * u), 0.4) * turns;
            }
            t += stroke + rng.Range(0.04, 0.12);
        }
        var grain = Audio.SmoothRandom(rng, n, 400);
        var fibres = Audio.SmoothRandom(rng, n, 60);
        var paper = Biquad.BandPass(3300, 0.9);
        var tooth = Biquad.HighPass(1200);
        var body = new Svf(220, 2);
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            double v = speed[i];
            double rough = Math.Max(0, 0.5 + 0.8 * grain[i] + 0.4 * fibres[i]);
            double scratch = paper.Process(tooth.Process(rng.Bipolar())) * v * rough;
            o[i] = scratch + 0.15 * body.Band(rng.Bipolar()) * v;
        }
        // The nib catching on the grain now and then.
        for (int k = 0; k < 40; k++)
        {
            int at = rng.Int(0, n - 200);
            if (speed[at] < 0.3) continue;
            var tick = Strike(rng, [(4300, 0.004, 1.0), (6900, 0.003, 0.6)], 0.0002, 15000, 0.01);
            for (int i = 0; i < tick.Length && at + i < n; i++) o[at + i] += tick[i] * 0.4 * speed[at];
        }
        var desk = Reverb.Mono(o, 0.3, 0.6, 0.06, 0.002);
        return Master.OneShot(Mono(desk), -3, 0.003, 0.05);
    }
}
