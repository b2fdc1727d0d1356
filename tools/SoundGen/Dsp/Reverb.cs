/*
 * Adds synthetic room reflections to a mono signal. Mono and Stereo build a fresh Reverb per call
 * and push the input through it one sample at a time, so no tail carries over between clips. Each
 * sample goes to a left and a right Side, whose parallel Combs make the decaying echoes and whose
 * AllPass chain then smears them; only the delay lengths differ between the two. The delay lines
 * start silent and keep state, so samples must arrive in order.
 */
namespace Wraithwatch.SoundGen.Dsp;

/// <summary>Schroeder-Moorer reverb (eight damped combs, four all-passes per side): rooms and hallways.</summary>
public sealed class Reverb
{
    static readonly int[] combTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] allPassTunings = [556, 441, 341, 225];
    const int StereoSpread = 23;

    readonly Side left, right;

    /// <param name="size">0..1: longer decay as it grows (0.5 a small room, 0.9 a hall)</param>
    /// <param name="damp">0..1: high frequencies die faster as it grows</param>
    /// <param name="scale">stretches the delays: above 1 for a bigger space</param>
    public Reverb(double size, double damp, double scale = 1.0)
    {
        // Size 0.5 gives 0.84 and 0.9 gives 0.952. The value must stay below 1, or the comb loops
        // would not die away.
        double feedback = 0.7 + 0.28 * size;
        left = new Side(0, feedback, damp, scale);
        right = new Side(StereoSpread, feedback, damp, scale);
    }

    public (double l, double r) Process(double x)
    {
        double input = x * 0.015;
        return (left.Process(input), right.Process(input));
    }

    /// <summary>Dry plus wet, summed to mono.</summary>
    public static double[] Mono(double[] x, double size, double damp, double wet, double preDelay = 0.0, double scale = 1.0)
    {
        var (l, r) = Stereo(x, size, damp, wet, preDelay, scale, 0);
        var o = new double[x.Length];
        for (int i = 0; i < o.Length; i++) o[i] = 0.5 * (l[i] + r[i]);
        return o;
    }

    /// <summary>Dry plus wet in two channels; width 0 keeps the wet part centred.</summary>
    public static (double[] l, double[] r) Stereo(double[] x, double size, double damp, double wet, double preDelay = 0.0,
        double scale = 1.0, double width = 1.0)
    {
        var rv = new Reverb(size, damp, scale);
        int pd = Audio.Samples(preDelay);
        var l = new double[x.Length];
        var r = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            // Zeros go in until pd samples have passed. The output is exactly as long as x, so the
            // tail outlasts the sound only where x already ends in silence.
            var (wl, wr) = rv.Process(i - pd >= 0 ? x[i - pd] : 0);
            // Width 1 gives back wl and wr unchanged, while 0 leaves their average in both
            // channels.
            double mid = 0.5 * (wl + wr), side = 0.5 * (wl - wr) * width;
            l[i] = x[i] + wet * (mid + side);
            r[i] = x[i] + wet * (mid - side);
        }
        return (l, r);
    }

    sealed class Side
    {
        readonly Comb[] combs;
        readonly AllPass[] allPasses;

        public Side(int spread, double feedback, double damp, double scale)
        {
            combs = combTunings.Select(t => new Comb((int)((t + spread) * scale), feedback, damp)).ToArray();
            allPasses = allPassTunings.Select(t => new AllPass((int)((t + spread) * scale))).ToArray();
        }

        public double Process(double x)
        {
            double s = 0;
            foreach (var c in combs) s += c.Process(x);
            foreach (var a in allPasses) s = a.Process(s);
            return s;
        }
    }

    sealed class Comb(int length, double feedback, double damp)
    {
        readonly double[] buf = new double[length];
        int idx;
        double store;

        public double Process(double x)
        {
            double y = buf[idx];
            // One-pole low-pass inside the loop: damp 0 passes the echo unchanged, and nearer 1
            // each round trip loses more treble.
            store = y * (1 - damp) + store * damp;
            // The slot is read before it is overwritten, so the delay is exactly buf.Length
            // samples.
            buf[idx] = x + store * feedback;
            if (++idx >= buf.Length) idx = 0;
            return y;
        }
    }

    sealed class AllPass(int length)
    {
        readonly double[] buf = new double[length];
        int idx;

        public double Process(double x)
        {
            double b = buf[idx];
            double y = -x + b;
            buf[idx] = x + b * 0.5;
            if (++idx >= buf.Length) idx = 0;
            return y;
        }
    }
}
