namespace Wraithwatch.SoundGen.Clips;

using Wraithwatch.SoundGen.Dsp;

/// <summary>Spoken lines: synthesised at authoring time, then shaped into the game's sound.</summary>
public static class Voices
{
    /// <summary>The player calling out to the ghost: clear, a little hushed, in the room.</summary>
    public static double[][] Phrase(string text, string name)
    {
        var (raw, rate) = Speech.Say(text, "en-us+m3", 140, 42);
        var x = Resample.ToClipRate(raw, rate);
        x = Audio.Filter(x, Biquad.HighPass(90), Biquad.Peak(220, 1.0, 2), Biquad.Peak(3200, 1.2, -2), Biquad.LowPass(8500));
        var rng = Rng.FromName(name);
        // A breath of air under the synthetic voice takes the buzz off it.
        var air = Audio.Filter(Audio.White(rng, x.Length), Biquad.BandPass(2500, 0.6));
        var follow = new OnePole(30);
        double level = Audio.Peak(x);
        for (int i = 0; i < x.Length; i++) x[i] += air[i] * follow.Low(Math.Abs(x[i])) / level * 0.04;
        var room = Reverb.Mono(Audio.Pad(x, 0.4), 0.45, 0.55, 0.08, 0.006);
        return Master.OneShot(Common.Mono(room), -3, 0.004, 0.08, -36);
    }

    /// <summary>
    /// The spirit box's answer: a slow low male voice ("Leave... this... house."), pitched and
    /// formant-shifted down, with a sub-octave shadow, heard through a band-limited radio full of static
    /// that drops out now and then.
    /// </summary>
    public static double[][] GhostTalk()
    {
        var rng = Rng.FromName("Ghost_male_talk");
        var (raw, rate) = Speech.Say("Leave, this, house.", "en-us+m7", 115, 12, 8);
        var v = Resample.ToClipRate(raw, rate, 0.8);
        v = Audio.Normalized(Audio.Filter(v, Biquad.HighPass(70)));
        var shadow = Resample.PitchShift(v, 0.5, 0.07);
        for (int i = 0; i < v.Length; i++) v[i] += 0.35 * shadow[i];
        v = Reverb.Mono(Audio.Pad(v, 0.6), 0.75, 0.45, 0.3, 0.02);

        double pre = 0.35;
        double len = pre + v.Length / (double)Audio.Rate + 0.25;
        int n = Audio.Samples(len);
        var voice = new double[n];
        Audio.Mix(voice, Audio.Normalized(v), pre);

        // The signal fading in and out; a few moments where it drops under the noise.
        var fade = Audio.SmoothRandom(rng, n, 5);
        var drop = new double[n];
        for (int k = 0; k < 3; k++)
        {
            double at = pre + rng.Range(0.3, len - pre - 0.8);
            double d = rng.Range(0.05, 0.13);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Audio.Rate;
                drop[i] = Math.Max(drop[i], Audio.Window(t, at, at + 0.01, at + d, at + d + 0.015));
            }
        }
        var hiss = Devices.Static(rng, n, 18);
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double strength = (0.85 + 0.15 * fade[i]) * (1 - 0.85 * drop[i]);
            double flutter = 1 + 0.12 * Math.Sin(2 * Math.PI * 7.3 * t);
            double noise = hiss[i] * (0.1 + 0.4 * drop[i]) * Audio.Ramp(t, 0, 0.03);
            o[i] = voice[i] * strength * flutter + noise;
        }
        // An overdriven little amplifier, then a speaker that gives nothing under 300 Hz or over 3 kHz.
        Audio.Saturate(o, 2.2 / Audio.Peak(o));
        o = Audio.Filter(o, Biquad.HighPass(300), Biquad.HighPass(300), Biquad.LowPass(3000), Biquad.LowPass(3000), Biquad.Peak(1400, 1.0, 4));
        return Master.OneShot(Common.Mono(o), -3, 0.004, 0.06, -30);
    }
}
