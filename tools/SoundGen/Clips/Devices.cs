/*
 * Synthesises short device sounds sample by sample, with no recorded audio read here. Each clip
 * method makes a random source from a fixed name, sums struck resonances and hand-written sample
 * loops into a mono buffer, and hands that buffer, in some clips after a reverb, to Master.OneShot
 * for finishing. Static and AddCrackle are building blocks instead: they take the caller's random
 * source and leave their result unfinished, and the radio clip uses AddCrackle for its pops. The
 * class keeps no fields, so filters and phases live only for one call. Within a call the order of
 * random draws matters, since adding or moving one shifts the values every later step receives.
 */
namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;
using static Wraithwatch.SoundGen.Clips.Common;

/// <summary>Switches, the EMF reader's beeper, the camera and the radio.</summary>
public static class Devices
{
    /// <summary>A wall rocker switch: the toggle starts to give, then snaps over with a plastic clack.</summary>
    public static double[][] LightSwitch()
    {
        var rng = Rng.FromName("Items_Switch");
        var o = Audio.Silence(0.35);
        (double, double, double)[] plastic = [(1870, 0.03, 1.0), (3140, 0.025, 0.8), (4420, 0.02, 0.6), (6650, 0.015, 0.35)];
        (double, double, double)[] box = [(240, 0.05, 1.0), (410, 0.04, 0.7), (690, 0.03, 0.5)];
        // The give of the toggle is the same plastic scaled up by 1.2, so its 1870 mode sits near
        // 2244, at a quarter of the snap's gain and 11 ms ahead of it.
        Audio.Mix(o, Strike(rng, Vary(rng, plastic, 0.04, 0.3, 1.2), 0.0004, 12000, 0.1, 0.3), 0.0, 0.25);
        double snap = 0.011;
        Audio.Mix(o, Strike(rng, Vary(rng, plastic, 0.02), 0.0005, 12000, 0.15, 0.5), snap, 1.0);
        Audio.Mix(o, Strike(rng, box, 0.0015, 3000, 0.2), snap, 0.6);
        var room = Reverb.Mono(o, 0.45, 0.5, 0.12, 0.003);
        return Master.OneShot(Mono(room), -3, 0.001, 0.05);
    }

    /// <summary>The tactile button of a hand-held tool: small, bright, a press and its return.</summary>
    public static double[][] ToolSwitch()
    {
        var rng = Rng.FromName("Tool_switch_onOff");
        var o = Audio.Silence(0.22);
        (double, double, double)[] dome = [(2950, 0.02, 1.0), (5480, 0.015, 0.7), (8120, 0.012, 0.45), (10900, 0.008, 0.25)];
        (double, double, double)[] casing = [(620, 0.03, 1.0), (1130, 0.025, 0.6)];
        Audio.Mix(o, Strike(rng, dome, 0.0003, 15000, 0.08, 0.5), 0.0, 1.0);
        Audio.Mix(o, Strike(rng, casing, 0.001, 4000, 0.1), 0.0, 0.35);
        // The return comes 45 ms after the press, scaled to 0.9 (2950 becomes about 2655) and
        // under half as loud, so the two clicks don't sound like a repeat.
        Audio.Mix(o, Strike(rng, Vary(rng, dome, 0.02, 0.3, 0.9), 0.0003, 15000, 0.08, 0.4), 0.045, 0.45);
        var hand = Reverb.Mono(o, 0.3, 0.6, 0.1, 0.002);
        return Master.OneShot(Mono(hand), -3, 0.001, 0.03);
    }

    /// <summary>A piezo beeper: a square-ish tone through the disc's own resonance.</summary>
    public static double[][] Beep(double seconds)
    {
        var rng = Rng.FromName("Tool_EMP_beep", (int)(seconds * 1000));
        double f0 = 2093;
        // The envelope closes at the requested length; the extra 20 ms gives the filters room to
        // ring out.
        int n = Audio.Samples(seconds + 0.02);
        var o = new double[n];
        var disc = Biquad.Peak(2600, 2.0, 6);
        var lp = Biquad.LowPass(9000);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double env = Audio.Window(t, 0, 0.004, seconds - 0.006, seconds);
            // Phase can come straight from time because the pitch is constant; a gliding pitch
            // would need an accumulated phase, as in RadioOn. The highest partial below is 7 ×
            // 2093 = 14651 Hz.
            double ph = 2 * Math.PI * f0 * t;
            // Odd harmonics only, as a square wave has, stopping well below Nyquist.
            double v = Math.Sin(ph) + Math.Sin(3 * ph) / 3 * 0.8 + Math.Sin(5 * ph) / 5 * 0.5 + Math.Sin(7 * ph) / 7 * 0.3;
            o[i] = lp.Process(disc.Process(v * env + 0.002 * rng.Bipolar() * env));
        }
        return Master.OneShot(Mono(o), -4, 0.003, 0.006);
    }

    /// <summary>A film camera: the shutter opens and closes, then the motor winds on.</summary>
    public static double[][] CameraShutter()
    {
        var rng = Rng.FromName("Tool_Camera_shot");
        var o = Audio.Silence(1.0);
        (double, double, double)[] blade = [(2240, 0.04, 1.0), (3580, 0.035, 0.8), (5170, 0.03, 0.6), (7630, 0.02, 0.4), (10200, 0.012, 0.2)];
        (double, double, double)[] body = [(280, 0.05, 1.0), (520, 0.04, 0.6), (960, 0.03, 0.4)];
        Audio.Mix(o, Strike(rng, Vary(rng, blade, 0.02), 0.0004, 14000, 0.15, 0.6), 0.0, 1.0);
        Audio.Mix(o, Strike(rng, body, 0.002, 3000, 0.15), 0.0, 0.5);
        Audio.Mix(o, Strike(rng, Vary(rng, blade, 0.03, 0.3, 1.12), 0.0004, 14000, 0.15, 0.6), 0.062, 0.8);
        Audio.Mix(o, Strike(rng, body, 0.002, 3000, 0.15), 0.062, 0.35);

        // The wind-on motor: a small DC motor spinning up, gears meshing, and stopping.
        double start = 0.12, len = 0.5;
        int n = Audio.Samples(len);
        var motor = new double[n];
        var whine = new Svf(1200, 3);
        var gearBand = new Svf(4200, 1.5);
        var wobble = Audio.SmoothRandom(rng, n, 20);
        double ph = 0, gearPh = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            // Speed climbs over the first 60 ms and drops to 0.4 of full over the last 70 ms, so
            // the pitch sags as the motor stops.
            double speed = Audio.Ramp(t, 0, 0.06) * (1 - 0.6 * Audio.Ramp(t, len - 0.07, len)) * (1 + 0.03 * wobble[i]);
            // Full speed gives about 106 Hz and the slowed end about 43; the added 1 keeps the
            // oscillator turning when speed is zero at the start.
            double f = 105 * speed + 1;
            double saw = Audio.Saw(ref ph, f);
            // Counted in cycles, not radians, at 3.4 teeth per motor cycle: about 360 a second at
            // full speed. Tying it to f makes the gears slow down with the motor.
            gearPh += 3.4 * f / Audio.Rate;
            // The sixth power narrows the cosine into separate pulses: 1 on a tooth, but only
            // 0.5^6, about 0.016, midway between two.
            double teeth = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * gearPh), 6);
            double env = Audio.Window(t, 0, 0.03, len - 0.05, len);
            motor[i] = (0.5 * whine.Band(saw) + 0.6 * gearBand.Band(rng.Bipolar() * (0.3 + teeth))) * env;
        }
        Audio.Mix(o, motor, start, 0.35);
        // Lands at 0.61 s, 10 ms before the motor buffer ends, so the stop click covers the end of
        // the fade.
        Audio.Mix(o, Strike(rng, Vary(rng, blade, 0.03, 0.3, 0.8), 0.0008, 8000, 0.1, 0.3), start + len - 0.01, 0.3);
        var room = Reverb.Mono(o, 0.35, 0.6, 0.08, 0.002);
        return Master.OneShot(Mono(room), -3, 0.001, 0.05);
    }

    /// <summary>An old radio set: the knob clicks, the amplifier thumps, then static that tunes in.</summary>
    public static double[][] RadioOn()
    {
        var rng = Rng.FromName("Tools_Radio_On");
        double len = 2.6;
        var o = Audio.Silence(len);
        (double, double, double)[] knob = [(1650, 0.03, 1.0), (2980, 0.025, 0.8), (4700, 0.02, 0.5), (330, 0.04, 0.6)];
        Audio.Mix(o, Strike(rng, knob, 0.0006, 10000, 0.12, 0.4), 0.0, 1.0);
        Audio.Mix(o, Footsteps.Thump(rng, 45, 0.03), 0.02, 0.5);

        double start = 0.05;
        int n = Audio.Samples(len - start);
        var s = new double[n];
        var band = new Svf(1500, 0.7);
        var whistleWobble = Audio.SmoothRandom(rng, n, 6);
        var fade = Audio.SmoothRandom(rng, n, 4);
        double wph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            // The dial sweeps: the noise band wanders and the heterodyne whistle falls to a zero beat.
            band.Set(Audio.SmoothCurve(t, (0, 2600), (0.5, 900), (0.9, 1800), (1.3, 1200), (len, 1400)), 0.7);
            // Static holds its strength until 1.2 s, then falls to about a third by 1.45, the same
            // moment the whistle fades out, so the two together read as a station being found.
            double level = Audio.Ramp(t, 0, 0.12) * Audio.SmoothCurve(t, (0, 1.0), (1.2, 1.0), (1.45, 0.35), (len, 0.3)) * (1 + 0.25 * fade[i]);
            double noise = band.Band(rng.Bipolar()) * level;
            double wf = Audio.SmoothCurve(t, (0, 3400), (0.45, 2200), (0.8, 2900), (1.3, 90), (1.45, 5)) * (1 + 0.01 * whistleWobble[i]);
            // The whistle's frequency changes with each sample, so phase is summed step by step;
            // computing it as frequency times time would bend the pitch wrongly during the sweep.
            wph += 2 * Math.PI * wf / Audio.Rate;
            double whistle = Math.Sin(wph) * Audio.Window(t, 0.1, 0.3, 1.2, 1.45) * 0.25;
            s[i] = noise + whistle;
        }
        // Added after the loop, so the pops keep their level when the static drops, yet before the
        // speaker filters, which colour them too. Here 14 a second over 2.55 s gives 35 pops.
        AddCrackle(rng, s, 14, 0.6);
        // Once tuned, a faint carrier hum sits under the hiss.
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            s[i] += 0.04 * Audio.Ramp(t, 1.3, 1.6) * (Math.Sin(2 * Math.PI * 120 * t) + 0.5 * Math.Sin(2 * Math.PI * 240 * t));
        }
        // Only the static, whistle, crackle and hum pass through the speaker; the knob click and
        // thump are already in o and keep their full range.
        var speaker = Audio.Filter(s, Biquad.HighPass(180), Biquad.LowPass(5500), Biquad.Peak(1800, 1.0, 3));
        Audio.Mix(o, speaker, start, 0.9);
        return Master.OneShot(Mono(o), -3, 0.001, 0.3);
    }

    /// <summary>Radio static: band-limited hiss whose strength drifts, with pops and crackle.</summary>
    public static double[] Static(Rng rng, int n, double crackleRate)
    {
        var s = new double[n];
        var band = Biquad.BandPass(1600, 0.5);
        var drift = Audio.SmoothRandom(rng, n, 3);
        var flutter = Audio.SmoothRandom(rng, n, 25);
        // Two random curves, one slow and one fast, move the gain around 0.8, so the hiss both
        // drifts and flutters.
        for (int i = 0; i < n; i++)
            s[i] = band.Process(rng.Bipolar()) * (0.8 + 0.25 * drift[i] + 0.12 * flutter[i]);
        AddCrackle(rng, s, crackleRate, 0.8);
        return s;
    }

    /// <summary>Sparse clicks and short pops, each a tiny filtered burst.</summary>
    public static void AddCrackle(Rng rng, double[] s, double perSecond, double level)
    {
        // Truncates, so a buffer too short for one whole pop is left untouched.
        int count = (int)(perSecond * s.Length / Audio.Rate);
        for (int k = 0; k < count; k++)
        {
            int at = rng.Int(0, s.Length);
            // Squaring the draw favours quiet pops: a draw of 0.5 gives a quarter of the level.
            double a = level * Math.Pow(rng.Next(), 2) * (rng.Chance(0.5) ? 1 : -1);
            int len = rng.Int(8, 60);
            var lp = new OnePole(rng.Range(1500, 6000));
            // Noise drives the filter for len samples, then zeros for three times as long, letting
            // the pop decay instead of being cut. The second test trims pops that start near the
            // end of the buffer.
            for (int i = 0; i < len * 4 && at + i < s.Length; i++)
                s[at + i] += lp.Low(i < len ? a * rng.Bipolar() : 0);
        }
    }
}
