/*
 * Shapes sound one sample at a time, by fixed second-order sections, a sweepable filter, a simple
 * smoother and a bank of struck resonances. Each filter object remembers its recent past, so
 * samples must arrive in time order and each signal needs its own instance. Coefficients are
 * worked out up front from frequencies in Hz at Audio.Rate, and the per-sample methods then only
 * multiply and add. Nothing clears the memory, so a reused object starts with the tail of its last
 * signal.
 */
namespace Wraithwatch.SoundGen.Dsp;

/// <summary>Biquad in transposed direct form II; coefficients from the RBJ cookbook.</summary>
public sealed class Biquad
{
    double b0, b1, b2, a1, a2, z1, z2;

    Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing through by a0 here lets Process leave that term out.
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0;
        this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    static (double w, double cos, double alpha) Prep(double freq, double q)
    {
        // The clamp keeps w strictly between 0 and pi, so sin(w) stays positive: 30000 Hz is
        // treated as 21609 Hz.
        double w = 2.0 * Math.PI * Math.Clamp(freq, 1.0, Audio.Rate * 0.49) / Audio.Rate;
        return (w, Math.Cos(w), Math.Sin(w) / (2.0 * q));
    }

    public static Biquad LowPass(double freq, double q = 0.7071)
    {
        var (_, c, a) = Prep(freq, q);
        return new((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(double freq, double q = 0.7071)
    {
        var (_, c, a) = Prep(freq, q);
        return new((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double freq, double q)
    {
        var (_, c, a) = Prep(freq, q);
        return new(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad Peak(double freq, double q, double gainDb)
    {
        var (_, c, a) = Prep(freq, q);
        // A is the square root of the linear gain, because the numerator is multiplied by it and
        // the denominator divided. At 4 dB, A is about 1.259 and the centre gain A * A about
        // 1.585.
        double A = Math.Pow(10, gainDb / 40);
        return new(1 + a * A, -2 * c, 1 - a * A, 1 + a / A, -2 * c, 1 - a / A);
    }

    public static Biquad HighShelf(double freq, double gainDb)
    {
        var (w, c, _) = Prep(freq, 0.7071);
        double A = Math.Pow(10, gainDb / 40);
        double alpha = Math.Sin(w) / 2 * Math.Sqrt(2);
        double s = 2 * Math.Sqrt(A) * alpha;
        // Gain is 1 at zero frequency and A * A at the top of the band; LowShelf mirrors this.
        return new(A * ((A + 1) + (A - 1) * c + s), -2 * A * ((A - 1) + (A + 1) * c), A * ((A + 1) + (A - 1) * c - s),
            (A + 1) - (A - 1) * c + s, 2 * ((A - 1) - (A + 1) * c), (A + 1) - (A - 1) * c - s);
    }

    public static Biquad LowShelf(double freq, double gainDb)
    {
        var (w, c, _) = Prep(freq, 0.7071);
        double A = Math.Pow(10, gainDb / 40);
        double alpha = Math.Sin(w) / 2 * Math.Sqrt(2);
        double s = 2 * Math.Sqrt(A) * alpha;
        return new(A * ((A + 1) - (A - 1) * c + s), 2 * A * ((A - 1) - (A + 1) * c), A * ((A + 1) - (A - 1) * c - s),
            (A + 1) + (A - 1) * c + s, -2 * ((A - 1) + (A + 1) * c), (A + 1) + (A - 1) * c - s);
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        // z1 needs the previous z2, so it must be updated first.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Run(double[] buf)
    {
        // Works in place and keeps its state, so a long signal can be run in consecutive blocks.
        for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>Topology-preserving state-variable filter: stays well behaved while its frequency sweeps.</summary>
public sealed class Svf
{
    double ic1, ic2, g, k, a1, a2, a3;
    public double low, band, high;

    public Svf(double freq, double q) { Set(freq, q); }

    /// <summary>
    /// Changes coefficients only; ic1 and ic2 carry on, so it can be called before every sample, as
    /// FormantVoice does.
    /// </summary>
    public void Set(double freq, double q)
    {
        // The upper clamp keeps the tangent away from its pole at half the sample rate.
        g = Math.Tan(Math.PI * Math.Clamp(freq, 5.0, Audio.Rate * 0.45) / Audio.Rate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        // Both outputs are computed from the old states before either state moves on.
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    /// <summary>Band-pass with unit gain at the centre.</summary>
    public double Band(double x) { Process(x); return k * band; }

    /// <summary>
    /// Band, Low and High each advance the filter by one sample. To get several outputs for one
    /// input, call Process once and read the fields.
    /// </summary>
    public double Low(double x) { Process(x); return low; }

    public double High(double x) { Process(x); return high; }
}

/// <summary>One-pole smoother / low-pass.</summary>
public sealed class OnePole
{
    readonly double a;
    double y;

    public OnePole(double freq) { a = Math.Exp(-2.0 * Math.PI * freq / Audio.Rate); }

    /// <summary>
    /// The distance to x shrinks by the factor a per sample; at 30 Hz a is about 0.9957.
    /// </summary>
    public double Low(double x) => y = x + a * (y - x);

    public double High(double x) => x - Low(x);
}

/// <summary>A bank of decaying resonances: the body of whatever is struck (modal synthesis).</summary>
public sealed class ModalBank
{
    readonly double[] c1, c2, gain, y1, y2;

    /// <param name="modes">frequency (Hz), time to fall by 60 dB (s), amplitude</param>
    public ModalBank(IReadOnlyList<(double freq, double t60, double amp)> modes)
    {
        int n = modes.Count;
        c1 = new double[n]; c2 = new double[n]; gain = new double[n]; y1 = new double[n]; y2 = new double[n];
        for (int m = 0; m < n; m++)
        {
            var (f, t60, amp) = modes[m];
            double w = 2 * Math.PI * Math.Min(f, Audio.Rate * 0.48) / Audio.Rate;
            // Per-sample decay, chosen so that r to the power t60 * Rate is 0.001, or -60 dB.
            double r = Math.Exp(Math.Log(0.001) / (t60 * Audio.Rate));
            c1[m] = 2 * r * Math.Cos(w);
            c2[m] = -r * r;
            // sin(w) makes an impulse ring at unit amplitude whatever the frequency.
            gain[m] = amp * Math.Sin(w);
        }
    }

    public double Process(double x)
    {
        double sum = 0;
        for (int m = 0; m < c1.Length; m++)
        {
            double y = gain[m] * x + c1[m] * y1[m] + c2[m] * y2[m];
            y2[m] = y1[m];
            y1[m] = y;
            sum += y;
        }
        // Modes ring in parallel and their sum is not normalised, so it can exceed 1.
        return sum;
    }

    /// <summary>
    /// Output stops with the excitation, so the input needs trailing silence for the modes to ring
    /// out.
    /// </summary>
    public double[] Run(double[] excitation)
    {
        var o = new double[excitation.Length];
        for (int i = 0; i < o.Length; i++) o[i] = Process(excitation[i]);
        return o;
    }
}
