namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;
using static Wraithwatch.SoundGen.Clips.Common;

/// <summary>Steps on old wooden floorboards: heel, then the ball of the foot, the boards ringing under both.</summary>
public static class Footsteps
{
    // Floorboards over joists: a dull low body with a few woody resonances, all short.
    static readonly (double, double, double)[] boardModes =
    [
        (92, 0.14, 1.0), (148, 0.11, 0.8), (231, 0.09, 0.75), (352, 0.07, 0.55), (517, 0.05, 0.45),
        (760, 0.04, 0.4), (1130, 0.03, 0.35), (1690, 0.022, 0.3), (2480, 0.016, 0.22), (3350, 0.011, 0.14),
        (4600, 0.008, 0.08),
    ];

    public static double[][] Player(int variant)
    {
        var rng = Rng.FromName("Player_step", variant);
        double len = 0.6;
        var o = Audio.Silence(len);
        double pitch = 1 + 0.06 * (variant - 2.5) / 1.5 + rng.Bipolar() * 0.03;

        // Heel: harder and brighter; then the sole rolling onto the ball of the foot.
        var heel = Strike(rng, Vary(rng, boardModes, 0.06, 0.3, pitch), 0.0008, 6000, len, 0.5);
        Audio.Mix(o, heel, 0.0, 1.0);
        Audio.Mix(o, Thump(rng, 75 * pitch, 0.04), 0.0, 0.5);
        double toeAt = rng.Range(0.075, 0.11);
        var toe = Strike(rng, Vary(rng, boardModes, 0.06, 0.4, pitch * 1.04), 0.0016, 3500, len, 0.3);
        Audio.Mix(o, toe, toeAt, 0.5);

        // The sole scuffing the boards between the two.
        Audio.Mix(o, Scuff(rng, 0.12, 1500, 5500), 0.004, 0.2);

        // Every other step finds a loose board.
        if (variant % 2 == 0)
        {
            double f = rng.Range(320, 420);
            var creak = StickSlip(rng, 0.16, t => f * (1 + 0.3 * t), t => Math.Sin(Math.PI * t), 0.2,
                Vary(rng, boardModes, 0.05, 0.3, 1.6), 0.02, 0.1);
            Audio.Mix(o, creak, toeAt - 0.02, 0.22);
        }
        var room = Reverb.Mono(o, 0.45, 0.55, 0.22, 0.004, 0.7);
        return Master.OneShot(Mono(room), -3, 0.0015, 0.04, -30);
    }

    /// <summary>The ghost's steps: slower and heavier, the boards groaning, heard down a hall.</summary>
    public static double[][] Ghost(int variant)
    {
        var rng = Rng.FromName("Ghost_step", variant);
        double len = 2.0;
        var o = Audio.Silence(len);
        double pitch = 0.78 + 0.04 * (variant - 2.5) / 1.5 + rng.Bipolar() * 0.03;

        var heel = Strike(rng, Vary(rng, boardModes, 0.06, 0.3, pitch, 1.5), 0.0015, 3500, len, 0.3);
        Audio.Mix(o, heel, 0.0, 1.0);
        Audio.Mix(o, Thump(rng, 52 * pitch, 0.09), 0.0, 0.9);
        double toeAt = rng.Range(0.16, 0.21);
        var toe = Strike(rng, Vary(rng, boardModes, 0.06, 0.4, pitch * 1.05, 1.4), 0.0025, 2500, len, 0.2);
        Audio.Mix(o, toe, toeAt, 0.6);
        Audio.Mix(o, Thump(rng, 58 * pitch, 0.07), toeAt, 0.45);
        // A dragging foot.
        Audio.Mix(o, Scuff(rng, 0.22, 700, 2600), 0.01, 0.25);

        // The boards take the weight: a low groan most of the time.
        if (variant != 3)
        {
            double f = rng.Range(70, 110);
            var groan = StickSlip(rng, rng.Range(0.35, 0.5), t => f * (1 + 0.8 * t * t) , t => Math.Pow(Math.Sin(Math.PI * t), 0.7), 0.3,
                Vary(rng, boardModes, 0.05, 0.3, 1.2, 1.6), 0.02, 0.2);
            Audio.Mix(o, groan, toeAt - 0.05, 0.3);
        }
        var hall = Reverb.Mono(o, 0.82, 0.45, 0.55, 0.018, 1.3);
        return Master.OneShot(Mono(hall), -2.5, 0.002, 0.25, -30, -50);
    }

    /// <summary>The low thud of a body's weight arriving: a sine falling in pitch.</summary>
    public static double[] Thump(Rng rng, double freq, double decay)
    {
        int n = Audio.Samples(decay * 6);
        var o = new double[n];
        double ph = rng.Next() * 0.1;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double f = freq * (1 + 0.6 * Math.Exp(-t / 0.012));
            ph += 2 * Math.PI * f / Audio.Rate;
            o[i] = Math.Sin(ph) * Math.Exp(-t / decay) * Audio.Ramp(t, 0, 0.002);
        }
        return o;
    }

    /// <summary>Band-passed noise with a quick swell: leather or rubber sliding on wood.</summary>
    public static double[] Scuff(Rng rng, double seconds, double lo, double hi)
    {
        int n = Audio.Samples(seconds);
        var x = Audio.White(rng, n);
        var grain = Audio.SmoothRandom(rng, n, 180);
        var hp = Biquad.HighPass(lo);
        var lp = Biquad.LowPass(hi);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            x[i] = lp.Process(hp.Process(x[i])) * Math.Pow(Math.Sin(Math.PI * t), 2) * (0.6 + 0.4 * grain[i]);
        }
        return x;
    }
}
