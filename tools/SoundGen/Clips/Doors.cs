namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;
using static Wraithwatch.SoundGen.Clips.Common;

/// <summary>An old house's doors: dry hinges, a heavy slab, a loose latch.</summary>
public static class Doors
{
    // A solid wooden door: heavy and low, with a few panel resonances.
    static readonly (double, double, double)[] slabModes =
    [
        (68, 0.22, 1.0), (104, 0.2, 0.9), (157, 0.16, 0.8), (233, 0.13, 0.7), (341, 0.1, 0.55), (498, 0.08, 0.45),
        (712, 0.06, 0.35), (1040, 0.045, 0.25), (1530, 0.03, 0.15), (2260, 0.02, 0.08),
    ];

    // The door as a sounding board for its hinge, brighter than when struck.
    static readonly (double, double, double)[] hingeBody =
    [
        (312, 0.12, 0.7), (527, 0.1, 0.9), (781, 0.09, 1.0), (1154, 0.07, 0.8), (1650, 0.05, 0.6),
        (2410, 0.04, 0.45), (3320, 0.03, 0.3), (4700, 0.02, 0.15),
    ];

    // Steel latch and strike plate: small, bright, inharmonic.
    static readonly (double, double, double)[] latchModes =
    [
        (2170, 0.06, 1.0), (3720, 0.05, 0.8), (5130, 0.04, 0.6), (6890, 0.03, 0.4), (8420, 0.02, 0.25),
    ];

    public static double[][] Open()
    {
        var rng = Rng.FromName("Item_door_open");
        var o = Audio.Silence(2.4);
        // The handle: lever down, latch pulling back.
        Audio.Mix(o, Strike(rng, Vary(rng, latchModes, 0.03), 0.0008, 9000, 0.2, 0.3), 0.0, 0.5);
        Audio.Mix(o, Strike(rng, Vary(rng, slabModes, 0.05, 0.3, 1.6), 0.002, 2500, 0.3), 0.004, 0.3);
        Audio.Mix(o, Strike(rng, Vary(rng, latchModes, 0.03, 0.3, 0.93), 0.0006, 9000, 0.2, 0.3), 0.085, 0.35);

        // The hinge: ratchety as the door starts to move, then singing, then groaning to a stop.
        var creak = StickSlip(rng, 1.55,
            t => Audio.SmoothCurve(t, (0, 24), (0.12, 60), (0.3, 190), (0.45, 260), (0.55, 340), (0.62, 230), (0.75, 300), (0.9, 120), (1, 40)),
            t => Audio.Curve(t, (0, 0.25), (0.1, 0.6), (0.3, 1.0), (0.55, 0.85), (0.7, 1.0), (0.9, 0.6), (1, 0.0)),
            0.22, Vary(rng, hingeBody, 0.03), 0.04);
        Audio.Mix(o, creak, 0.12, 0.8);

        // Air moving with the door.
        Audio.Mix(o, Swish(rng, 1.3, 250, 900), 0.2, 0.05);
        var room = Reverb.Mono(o, 0.6, 0.5, 0.25, 0.008);
        return Master.OneShot(Mono(room), -3, 0.0015, 0.15);
    }

    public static double[][] Close()
    {
        var rng = Rng.FromName("Item_door_close");
        var o = Audio.Silence(2.0);
        var creak = StickSlip(rng, 0.42,
            t => Audio.SmoothCurve(t, (0, 140), (0.4, 230), (0.8, 170), (1, 90)),
            t => Audio.Curve(t, (0, 0.5), (0.2, 0.9), (0.8, 0.7), (1, 0.1)),
            0.18, Vary(rng, hingeBody, 0.04), 0.04);
        Audio.Mix(o, creak, 0.0, 0.45);
        Audio.Mix(o, Swish(rng, 0.45, 300, 1200), 0.0, 0.06);

        double hit = 0.44;
        Audio.Mix(o, Strike(rng, Vary(rng, slabModes, 0.04), 0.004, 2200, 1.2, 0.15), hit, 1.0);
        Audio.Mix(o, Footsteps.Thump(rng, 62, 0.06), hit, 0.8);
        // The latch snapping into the strike plate, and a small rebound.
        Audio.Mix(o, Strike(rng, Vary(rng, latchModes, 0.03), 0.0007, 10000, 0.25, 0.4), hit + 0.006, 0.55);
        Audio.Mix(o, Strike(rng, Vary(rng, latchModes, 0.04, 0.4, 1.05), 0.0005, 10000, 0.2, 0.3), hit + 0.052, 0.2);
        var room = Reverb.Mono(o, 0.7, 0.45, 0.3, 0.01);
        return Master.OneShot(Mono(room), -3, 0.002, 0.2);
    }

    public static double[][] Slam()
    {
        var rng = Rng.FromName("Item_door_slam1");
        var o = Audio.Silence(3.2);
        // The rush of air before it lands.
        Audio.Mix(o, Swish(rng, 0.22, 400, 2200, rising: true), 0.0, 0.12);

        double hit = 0.2;
        Audio.Mix(o, Strike(rng, Vary(rng, slabModes, 0.03, 0.2, 1.0, 1.4), 0.006, 5000, 2.0, 0.6), hit, 1.0);
        Audio.Mix(o, Footsteps.Thump(rng, 48, 0.15), hit, 1.6);
        Audio.Mix(o, Crack(rng, 0.03), hit, 0.9);
        // The frame, the latch and the hinges rattling after.
        double t = hit + 0.01;
        for (int k = 0; k < 5; k++)
        {
            t += rng.Range(0.025, 0.06);
            Audio.Mix(o, Strike(rng, Vary(rng, latchModes, 0.06, 0.4, rng.Range(0.85, 1.1)), 0.0006, 9000, 0.25, 0.3), t, 0.5 * Math.Pow(0.7, k));
        }
        // A window pane buzzing in its putty.
        Audio.Mix(o, Buzz(rng, 0.35, 3100), hit + 0.02, 0.05);

        var hall = Reverb.Mono(o, 0.88, 0.35, 0.45, 0.015, 1.25);
        Audio.Saturate(hall, 1.5);
        return Master.OneShot(Mono(hall), -1, 0.002, 0.4);
    }

    /// <summary>A closet door: lighter, its small hinges squealing higher, ending on a soft tap.</summary>
    public static double[][] Wardrobe()
    {
        var rng = Rng.FromName("Item_door_wardrobe");
        var o = Audio.Silence(2.3);
        // Magnetic catch letting go.
        (double, double, double)[] catchModes = [(820, 0.04, 1.0), (1460, 0.03, 0.7), (2630, 0.02, 0.4)];
        Audio.Mix(o, Strike(rng, catchModes, 0.001, 6000, 0.15, 0.2), 0.0, 0.6);

        (double, double, double)[] panel =
        [
            (470, 0.08, 0.6), (780, 0.07, 0.9), (1240, 0.06, 1.0), (1870, 0.05, 0.8), (2760, 0.04, 0.55),
            (3900, 0.03, 0.35), (5300, 0.02, 0.2),
        ];
        var creak = StickSlip(rng, 1.35,
            t => Audio.SmoothCurve(t, (0, 80), (0.1, 280), (0.25, 520), (0.4, 610), (0.5, 430), (0.62, 560), (0.8, 700), (0.92, 300), (1, 60)),
            t => Audio.Curve(t, (0, 0.3), (0.15, 0.9), (0.45, 0.8), (0.6, 1.0), (0.9, 0.7), (1, 0)),
            0.15, Vary(rng, panel, 0.03), 0.03);
        Audio.Mix(o, creak, 0.05, 0.8);
        // Swinging to the end of its travel.
        (double, double, double)[] tap = [(190, 0.08, 1.0), (330, 0.07, 0.8), (560, 0.05, 0.6), (940, 0.04, 0.4), (1600, 0.03, 0.2)];
        Audio.Mix(o, Strike(rng, tap, 0.004, 1800, 0.5), 1.42, 0.35);
        var room = Reverb.Mono(o, 0.55, 0.5, 0.2, 0.006);
        return Master.OneShot(Mono(room), -3, 0.0015, 0.12);
    }

    /// <summary>Air pushed by a moving door: low band-passed noise swelling and fading.</summary>
    public static double[] Swish(Rng rng, double seconds, double lo, double hi, bool rising = false)
    {
        int n = Audio.Samples(seconds);
        var x = Audio.Pink(rng, n);
        var f = new Svf(lo, 0.8);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            f.Set(rising ? lo + (hi - lo) * t * t : Math.Sqrt(lo * hi), 0.8);
            double env = rising ? t * t * t : Math.Sin(Math.PI * t);
            x[i] = f.Band(x[i]) * env;
        }
        return x;
    }

    /// <summary>The splintering crack of a hard impact: a very short, loud, bright burst.</summary>
    static double[] Crack(Rng rng, double seconds)
    {
        int n = Audio.Samples(seconds);
        var x = Audio.White(rng, n);
        var lp = Biquad.LowPass(7000);
        var hp = Biquad.HighPass(300);
        for (int i = 0; i < n; i++)
            x[i] = hp.Process(lp.Process(x[i])) * Math.Exp(-(double)i / n * 5);
        return x;
    }

    /// <summary>A pane of glass chattering: its resonance gated by a fast rattle.</summary>
    static double[] Buzz(Rng rng, double seconds, double freq)
    {
        int n = Audio.Samples(seconds);
        var o = new double[n];
        var f = new Svf(freq, 12);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            ph += 2 * Math.PI * 38 / Audio.Rate;
            double gate = Math.Max(0, Math.Sin(ph));
            o[i] = f.Band(rng.Bipolar() * gate * gate * gate) * Math.Exp(-t / 0.1);
        }
        return o;
    }
}
