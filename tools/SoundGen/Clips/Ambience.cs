namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;

/// <summary>
/// Loops. Everything here is periodic over the loop: noise tables read modulo the loop length, modulation
/// built from whole cycles per loop, events placed around the loop. Two periods are rendered; the second
/// one is steady state and joins its own start without a seam.
/// </summary>
public static class Ambience
{
    /// <summary>A cyclic random control signal with a fixed number of points per loop.</summary>
    sealed class CyclicRandom
    {
        readonly double[] points;

        public CyclicRandom(Rng rng, int count)
        {
            points = new double[count];
            for (int i = 0; i < count; i++) points[i] = rng.Bipolar();
        }

        /// <param name="phase">position in the loop, 0..1</param>
        public double At(double phase)
        {
            double p = (phase - Math.Floor(phase)) * points.Length;
            int k = (int)p;
            double f = p - k;
            double s = 0.5 - 0.5 * Math.Cos(Math.PI * f);
            return points[k % points.Length] * (1 - s) + points[(k + 1) % points.Length] * s;
        }
    }

    /// <summary>Kellett's pink filter as a running process, so it can be fed a periodic table.</summary>
    sealed class PinkFilter
    {
        double b0, b1, b2, b3, b4, b5, b6;

        public double Next(double w)
        {
            b0 = 0.99886 * b0 + w * 0.0555179;
            b1 = 0.99332 * b1 + w * 0.0750759;
            b2 = 0.96900 * b2 + w * 0.1538520;
            b3 = 0.86650 * b3 + w * 0.3104856;
            b4 = 0.55000 * b4 + w * 0.5329522;
            b5 = -0.7616 * b5 - w * 0.0168980;
            double o = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.2;
            b6 = w * 0.115926;
            return o;
        }
    }

    /// <summary>Periodic bump centred at c (von Mises shape): smooth all round the loop.</summary>
    static double Bump(double phase, double c, double k) => Math.Exp(k * (Math.Cos(2 * Math.PI * (phase - c)) - 1));

    /// <summary>Wind in gusts: a low bed that builds to a howling gust around corners and eaves, then dies back.</summary>
    public static double[][] Windy()
    {
        var rng = Rng.FromName("Background_Windy");
        int n = Audio.Samples(12.0);
        var gustFlutter = new CyclicRandom(rng, 60);
        var gustFine = new CyclicRandom(rng, 300);
        var result = new double[2][];
        for (int c = 0; c < 2; c++)
        {
            var side = rng.Fork();
            var white = Audio.White(side, n);
            var white2 = Audio.White(side, n);
            var own = new CyclicRandom(side, 90);
            var whistleDrift = new CyclicRandom(side, 40);
            var pink = new PinkFilter();
            var body = new Svf(400, 0.6);
            var rumble1 = new OnePole(70);
            var rumble2 = new OnePole(70);
            var whistle1 = new Svf(600, 28);
            var whistle2 = new Svf(900, 36);
            var hiss = Biquad.HighPass(2500);
            var rumbleHp = Biquad.HighPass(35);
            var o = new double[2 * n];
            for (int i = 0; i < 2 * n; i++)
            {
                int j = i % n;
                double ph = (double)j / n;
                double gust = 0.16 + 0.84 * Math.Min(1.0, Bump(ph, 0.42, 7) + 0.55 * Bump(ph, 0.74, 16));
                gust *= 1 + 0.16 * gustFlutter.At(ph) + 0.07 * gustFine.At(ph) + 0.06 * own.At(ph);
                double w = white[j];
                body.Set(160 + 850 * gust, 0.6);
                double bed = body.Band(pink.Next(w)) * Math.Pow(gust, 1.3) * 2.2;
                double low = rumbleHp.Process(rumble2.Low(rumble1.Low(white2[j]))) * (0.35 + 0.65 * gust) * 5;
                double wf = (380 + 620 * gust) * (1 + 0.03 * whistleDrift.At(ph));
                whistle1.Set(wf, 28);
                whistle2.Set(wf * 1.47, 36);
                double tone = whistle1.Band(w) * Math.Pow(gust, 2.5) * 12 + whistle2.Band(white2[j]) * Math.Pow(gust, 3) * 6;
                double air = hiss.Process(w) * gust * gust * 0.12;
                o[i] = bed + low + tone + air;
            }
            result[c] = o;
        }
        return Master.Loop(result, -4, 0.3);
    }

    /// <summary>Outside at night: crickets near and far, a tree cricket trilling, leaves and a distant wind.</summary>
    public static double[][] Outdoor()
    {
        var rng = Rng.FromName("Background_Outdoor");
        double seconds = 16.0;
        int n = Audio.Samples(seconds);

        // Crickets, each its own pitch, rhythm and place; chirps placed around the loop.
        var cl = new double[n];
        var cr = new double[n];
        for (int k = 0; k < 7; k++)
        {
            var c = rng.Fork();
            double carrier = c.Range(3900, 5200);
            int pulses = c.Int(3, 6);
            double pulseLen = c.Range(0.013, 0.02), pulseGap = c.Range(0.028, 0.038);
            int chirps = (int)Math.Round(seconds / c.Range(0.55, 1.15));
            double level = k < 2 ? c.Range(0.5, 0.7) : c.Range(0.12, 0.35);
            double pan = c.Range(-0.85, 0.85);
            var song = new CyclicRandom(c, 8);
            var chirp = Chirp(c, carrier, pulses, pulseLen, pulseGap);
            double gl = Math.Cos((pan + 1) * Math.PI / 4), gr = Math.Sin((pan + 1) * Math.PI / 4);
            double delay = 0.0004 * pan;
            for (int m = 0; m < chirps; m++)
            {
                double at = (m + 0.05 * c.Bipolar()) * seconds / chirps + k * 0.137;
                // Crickets pause and resume: the loudness of each chirp follows a slow cycle.
                double sing = Math.Clamp(0.55 + 0.7 * song.At(at / seconds), 0, 1);
                if (sing < 0.05) continue;
                double a = level * sing * c.Range(0.85, 1.0);
                Audio.MixWrapped(cl, chirp, at - Math.Min(0, delay), a * gl);
                Audio.MixWrapped(cr, chirp, at + Math.Max(0, delay), a * gr);
            }
        }

        var wl = Audio.White(rng, n);
        var wr = Audio.White(rng, n);
        var windMod = new CyclicRandom(rng, 12);
        var leafMod = new CyclicRandom(rng, 90);
        var trillMod = new CyclicRandom(rng, 10);
        var result = new double[2][];
        var reverb = new Reverb(0.7, 0.5, 1.4);
        var channels = new (double[] white, double[] crickets, PinkFilter pink, Biquad windLp, Svf windBand, Biquad leafBand, OnePole rumble)[]
        {
            (wl, cl, new PinkFilter(), Biquad.LowPass(600), new Svf(300, 0.8), Biquad.BandPass(4200, 0.8), new OnePole(60)),
            (wr, cr, new PinkFilter(), Biquad.LowPass(600), new Svf(300, 0.8), Biquad.BandPass(4200, 0.8), new OnePole(60)),
        };
        result[0] = new double[2 * n];
        result[1] = new double[2 * n];
        for (int i = 0; i < 2 * n; i++)
        {
            int j = i % n;
            double ph = (double)j / n;
            // A tree cricket: a steady 48 Hz trill at 2.8 kHz, swelling slowly, off to the left.
            // Whole cycles of both per loop, so the trill is periodic too.
            double trillPh = 48.0 * j / Audio.Rate % 1.0;
            double trillCarrier = 2 * Math.PI * 2800.0 * j / Audio.Rate;
            double pulse = trillPh < 0.4 ? Math.Pow(Math.Sin(Math.PI * trillPh / 0.4), 2) : 0;
            double trill = Math.Sin(trillCarrier) * pulse * Math.Max(0, 0.02 + 0.035 * trillMod.At(ph));
            var (rvl, rvr) = reverb.Process(cl[j] + cr[j] + trill);
            for (int c = 0; c < 2; c++)
            {
                var ch = channels[c];
                double wind = 0.7 + 0.3 * windMod.At(ph + 0.1 * c);
                ch.windBand.Set(220 + 200 * wind, 0.8);
                double bed = ch.windBand.Band(ch.windLp.Process(ch.pink.Next(ch.white[j]))) * wind * 0.16;
                double rustle = Math.Pow(Math.Max(0, leafMod.At(ph + 0.013 * c)), 2);
                double leaves = ch.leafBand.Process(ch.white[(j + n / 2) % n]) * rustle * 0.05;
                double low = ch.rumble.Low(ch.white[(j + n / 3) % n]) * 0.6;
                double dry = ch.crickets[j] + trill * (c == 0 ? 0.9 : 0.45);
                result[c][i] = dry + (c == 0 ? rvl : rvr) * 0.6 + bed + leaves + low;
            }
        }
        return Master.Loop(result, -5, 1.5);
    }

    /// <summary>One cricket chirp: a few pulses of a pure, slightly falling tone.</summary>
    static double[] Chirp(Rng rng, double carrier, int pulses, double pulseLen, double pulseGap)
    {
        double len = pulses * (pulseLen + pulseGap);
        int n = Audio.Samples(len);
        var o = new double[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double period = pulseLen + pulseGap;
            int k = (int)(t / period);
            double u = (t - k * period) / pulseLen;
            double env = u < 1 ? Math.Pow(Math.Sin(Math.PI * u), 1.5) : 0;
            double f = carrier * (1 - 0.015 * Math.Min(u, 1)) * (1 + 0.002 * rng.Bipolar());
            ph += 2 * Math.PI * f / Audio.Rate;
            double shape = k == pulses - 1 ? 0.7 : 1.0;
            o[i] = (Math.Sin(ph) + 0.05 * Math.Sin(2 * ph)) * env * shape;
        }
        return o;
    }
}
