namespace Wraithwatch.SoundGen.Dsp;

/// <summary>The last steps every clip goes through before it is written.</summary>
public static class Master
{
    /// <summary>
    /// One-shot clip: DC removed, leading silence and the silent tail cut, a few-millisecond fade from zero
    /// at the start (no click), a fade to zero at the end, peak normalised.
    /// </summary>
    public static double[][] OneShot(double[][] ch, double peakDb = -3.0, double fadeIn = 0.003, double fadeOut = 0.03,
        double trimDb = -30.0, double tailDb = -60.0)
    {
        ch = ch.Select(DcBlock).ToArray();
        int n = ch[0].Length;
        double peak = ch.Max(Audio.Peak);
        if (peak <= 0) throw new InvalidOperationException("silent clip");

        double startLevel = peak * Math.Pow(10, trimDb / 20);
        int first = 0;
        while (first < n && ch.All(c => Math.Abs(c[first]) < startLevel)) first++;
        first = Math.Max(0, first - Audio.Samples(0.0005));

        double endLevel = peak * Math.Pow(10, tailDb / 20);
        int last = n - 1;
        while (last > first && ch.All(c => Math.Abs(c[last]) < endLevel)) last--;
        last = Math.Min(n - 1, last + Audio.Samples(0.005));

        int len = last - first + 1;
        int fi = Math.Max(1, Audio.Samples(fadeIn));
        int fo = Math.Min(len / 4, Audio.Samples(fadeOut));
        var result = new double[ch.Length][];
        for (int c = 0; c < ch.Length; c++)
        {
            var o = new double[len];
            for (int i = 0; i < len; i++)
            {
                double g = 1.0;
                if (i < fi) g *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fi);
                int fromEnd = len - 1 - i;
                if (fromEnd < fo) g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fo);
                o[i] = ch[c][first + i] * g;
            }
            result[c] = o;
        }
        // Normalise last, so the fades cannot leave the clip below its level.
        double gain = Math.Pow(10, peakDb / 20) / result.Max(Audio.Peak);
        foreach (var o in result) Audio.Scale(o, gain);
        return result;
    }

    /// <summary>
    /// Loop clip. The generator renders two periods of strictly periodic material (periodic noise, periodic
    /// modulation, events wrapped around the loop); the second period is the steady state, whose end runs
    /// straight into its own start. It is then rotated onto a quiet zero crossing near the start, so a
    /// single play also begins without a click, and normalised.
    /// </summary>
    public static double[][] Loop(double[][] twoPeriods, double peakDb, double searchSeconds)
    {
        int n = twoPeriods[0].Length / 2;
        var ch = twoPeriods.Select(c => DcBlock(c)[n..]).ToArray();
        double peak = ch.Max(Audio.Peak);
        double gain = Math.Pow(10, peakDb / 20) / peak;
        foreach (var c in ch) Audio.Scale(c, gain);

        // Square sums around every candidate start, to match the level on both sides of the seam.
        int win = Audio.Samples(0.05);
        var energy = new double[n];
        for (int i = 0; i < n; i++) energy[i] = ch.Sum(c => c[i] * c[i]);
        var prefix = new double[3 * n + 1];
        for (int i = 0; i < 3 * n; i++) prefix[i + 1] = prefix[i] + energy[i % n];

        int range = Audio.Samples(searchSeconds);
        int best = 0;
        double bestScore = double.MaxValue;
        for (int d = -range; d <= range; d++)
        {
            int i = ((d % n) + n) % n;
            int prev = (i - 1 + n) % n;
            double here = ch.Max(c => Math.Abs(c[i]));
            double step = ch.Max(c => Math.Abs(c[i] - c[prev]));
            if (here > 0.004 || step > 0.01) continue;
            int s = i + n; // index into the doubled prefix
            double before = prefix[s] - prefix[s - win];
            double after = prefix[s + win] - prefix[s];
            double score = Math.Abs(Math.Log((after + 1e-12) / (before + 1e-12))) + here * 20;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (bestScore == double.MaxValue) throw new InvalidOperationException("no quiet start found for the loop");
        return ch.Select(c => c[best..].Concat(c[..best]).ToArray()).ToArray();
    }

    /// <summary>Second-order high-pass at 18 Hz: removes offset and rumble nobody can hear.</summary>
    public static double[] DcBlock(double[] x) => Audio.Filter(x, Biquad.HighPass(18.0));
}
