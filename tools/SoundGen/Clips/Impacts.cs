namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;
using static Wraithwatch.SoundGen.Clips.Common;

/// <summary>Things knocked over by the ghost, landing on a wooden floor and bouncing.</summary>
public static class Impacts
{
    // A thick glass tumbler: few, bright, long-ringing modes; close pairs beat as it wobbles.
    static readonly (double, double, double)[] glassModes =
    [
        (1318, 1.1, 1.0), (1326, 1.0, 0.7), (3472, 0.8, 0.8), (3496, 0.75, 0.5), (6020, 0.5, 0.55),
        (8890, 0.35, 0.35), (11830, 0.22, 0.2), (14100, 0.12, 0.1),
    ];

    // A steel tool: free-bar partials (1 : 2.76 : 5.40 : 8.93 : 13.3) plus plate-like modes, each doubled and detuned.
    static readonly (double, double, double)[] steelModes =
    [
        (523, 1.9, 1.0), (525, 1.8, 0.7), (1443, 1.5, 0.8), (1447, 1.4, 0.5), (2826, 1.1, 0.6), (2834, 1.0, 0.4),
        (4672, 0.8, 0.4), (6977, 0.55, 0.25), (787, 1.2, 0.35), (1109, 1.0, 0.3), (1994, 0.9, 0.35), (3358, 0.7, 0.3),
        (5210, 0.5, 0.2), (8150, 0.3, 0.12),
    ];

    static readonly (double, double, double)[] floorModes =
    [
        (110, 0.1, 1.0), (180, 0.08, 0.8), (290, 0.07, 0.6), (460, 0.05, 0.4), (730, 0.04, 0.25), (1150, 0.03, 0.15),
    ];

    public static double[][] Glass()
    {
        var rng = Rng.FromName("Item_Glass");
        var o = Audio.Silence(2.2);
        // A clink, then bounces coming quicker and weaker, each striking the glass in a new place.
        double[] times = [0.0, 0.16, 0.27, 0.345, 0.395, 0.43];
        double[] levels = [1.0, 0.5, 0.3, 0.18, 0.1, 0.06];
        for (int k = 0; k < times.Length; k++)
        {
            var modes = Vary(rng, glassModes, 0.002, 0.6);
            Audio.Mix(o, Strike(rng, modes, 0.0004, 14000, 1.8, 0.4), times[k], levels[k]);
            Audio.Mix(o, Strike(rng, Vary(rng, floorModes, 0.05), 0.002, 3000, 0.4), times[k], 0.25 * levels[k]);
        }
        var room = Reverb.Mono(o, 0.55, 0.3, 0.18, 0.006);
        return Master.OneShot(Mono(room), -3, 0.001, 0.3);
    }

    public static double[][] Steel()
    {
        var rng = Rng.FromName("Item_steel_fall");
        var o = Audio.Silence(3.2);
        // It lands, bounces twice, then rattles end over end as it settles.
        var times = new List<double> { 0.0, 0.19, 0.31 };
        var levels = new List<double> { 1.0, 0.55, 0.35 };
        double t = 0.36;
        for (int k = 0; k < 7; k++)
        {
            t += rng.Range(0.025, 0.05) * (1 + 0.1 * k);
            times.Add(t);
            levels.Add(0.22 * Math.Pow(0.8, k) * rng.Range(0.6, 1.0));
        }
        for (int k = 0; k < times.Count; k++)
        {
            var modes = Vary(rng, steelModes, 0.001, 0.7);
            double contact = k == 0 ? 0.0007 : 0.0005;
            Audio.Mix(o, Strike(rng, modes, contact, 12000, 2.6, 0.35), times[k], levels[k]);
            Audio.Mix(o, Strike(rng, Vary(rng, floorModes, 0.05), 0.002, 2500, 0.4), times[k], 0.35 * levels[k]);
        }
        Audio.Mix(o, Footsteps.Thump(rng, 85, 0.04), 0.0, 0.5);
        var room = Reverb.Mono(o, 0.6, 0.35, 0.2, 0.007);
        return Master.OneShot(Mono(room), -3, 0.001, 0.4);
    }
}
