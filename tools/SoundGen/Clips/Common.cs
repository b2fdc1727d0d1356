namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;

/// <summary>Building blocks several clips share: strikes on resonant bodies and friction creaks.</summary>
public static class Common
{
    public static double[][] Mono(double[] x) => [x];

    /// <summary>Modes scattered a little (frequency, decay, level) so each strike of a family differs.</summary>
    public static (double freq, double t60, double amp)[] Vary(Rng rng, (double freq, double t60, double amp)[] modes,
        double freqSpread, double ampSpread = 0.3, double freqScale = 1.0, double decayScale = 1.0)
        => modes.Select(m => (m.freq * freqScale * (1 + rng.Bipolar() * freqSpread),
            m.t60 * decayScale * (1 + rng.Bipolar() * 0.15),
            m.amp * (1 + rng.Bipolar() * ampSpread))).ToArray();

    /// <summary>
    /// A hard contact exciting a body: a short noise burst (its length sets how hard and bright the hit is)
    /// rung through the body's modes, plus a little of the contact itself.
    /// </summary>
    public static double[] Strike(Rng rng, (double freq, double t60, double amp)[] modes, double contact, double contactLowPass,
        double seconds, double directLevel = 0.0)
    {
        var burst = Audio.Burst(rng, contact, contactLowPass, seconds);
        var body = new ModalBank(modes).Run(burst);
        if (directLevel > 0)
            for (int i = 0; i < body.Length; i++) body[i] += burst[i] * directLevel;
        return body;
    }

    /// <summary>
    /// Friction stick-slip: the surfaces catch and release at a rate that follows how hard and fast they
    /// rub; every release is a tiny impulse ringing the body. Slow rates tick like a ratchet, fast ones
    /// squeal: the voice of a hinge or a floorboard.
    /// </summary>
    /// <param name="rate">slips per second over the normalised time 0..1</param>
    /// <param name="amp">level over the normalised time 0..1</param>
    /// <param name="jitter">how irregular the slips are (0.05 smooth, 0.3 rough)</param>
    public static double[] StickSlip(Rng rng, double seconds, Func<double, double> rate, Func<double, double> amp,
        double jitter, (double freq, double t60, double amp)[] body, double hiss = 0.05, double tailSeconds = 0.3)
    {
        int n = Audio.Samples(seconds);
        int total = n + Audio.Samples(tailSeconds);
        var exc = new double[total];
        var wobble = Audio.SmoothRandom(rng, n, 9.0);
        var drift = Audio.SmoothRandom(rng, n, 2.5);
        var hissLp = new OnePole(3000);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double r = rate(t) * (1 + jitter * wobble[i] + 0.5 * jitter * drift[i]);
            phase += Math.Max(1.0, r) / Audio.Rate;
            double a = amp(t);
            if (phase >= 1)
            {
                phase -= 1;
                // The release is sharp, the re-catch softer and of the other sign.
                double k = a * (1 + 0.35 * rng.Bipolar());
                exc[i] += k;
                if (i + 1 < total) exc[i + 1] -= 0.45 * k;
                if (i + 2 < total) exc[i + 2] -= 0.2 * k;
                if (rng.Chance(jitter * 0.5)) phase -= rng.Range(0.1, 0.5); // an occasional late catch
            }
            exc[i] += hissLp.Low(rng.Bipolar()) * a * hiss;
        }
        // Wood swallows the top of the squeal.
        return Audio.Filter(new ModalBank(body).Run(exc), Biquad.LowPass(6500));
    }
}
