/*
 * Checks how sound is changed by rooms and closed doors, from the bare filters up to voices
 * playing in the engine. The filter tests measure sample arrays directly; the voice tests place a
 * listener and a source, give the mixer a FixedSpace and inspect the voice that PlayOneShot
 * starts. The space has to be set before playing, because a voice's output clip is made when it
 * starts. The last test records the whole mix through a tap and reads the file back. Mixer and
 * engine are static, so every test starts and ends with a reset.
 */
namespace Wraithwatch.EngineTests.Audio;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using AudioSystem = WraithEngine.Audio.Audio;
using static Wraithwatch.Tests.SoundMeasures;

public class AcousticsTests : IDisposable
{
    private const int Rate = 48000;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The random part keeps test runs from sharing a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ww-acoustics-" + Guid.NewGuid().ToString("N"));

    public AcousticsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    public void Dispose()
    {
        // Closes a tap that a failed test may have left open, and does so before its folder is
        // deleted.
        AudioSystem.CloseTap();
        Engine.Reset();
        // Tests that record nothing never create the folder, hence the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>A space with a fixed number of closed doors and a fixed room, whatever the points.</summary>
    private sealed class FixedSpace(Acoustics a) : IAcousticSpace
    {
        /// <summary>
        /// Can be changed while a voice plays, which is how a test opens a door in the middle of a
        /// sound.
        /// </summary>
        public Acoustics acoustics = a;
        public Acoustics Between(Vector3 source, Vector3 listener) => acoustics;
    }

    /// <summary>A crack: a few milliseconds of noise with a sharp fall, like a slam or a clap.</summary>
    internal static AudioClip Crack(string name = "Crack", float seconds = 0.5f)
    {
        // The fixed seed makes the same noise on every call, so clips made separately can be
        // compared and results repeat.
        var r = new System.Random(7);
        var s = new short[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            // The level falls to about 37% every 0.01 s, which is 480 samples. The peak of 30000
            // stays within the range of a short.
            float env = MathF.Exp(-i / (0.01f * Rate));
            s[i] = (short)((r.NextDouble() * 2 - 1) * 30000 * env);
        }
        return new AudioClip(name, s, 1, Rate);
    }

    [Fact]
    public void TheLowPassTakesTheHighEndAway()
    {
        var noise = AudioFilters.ToFloat(Crack().samples);
        float before = Centroid(noise, Rate);
        // LowPass changes the array it is given, so a copy keeps the original.
        var muffled = (float[])noise.Clone();
        AudioFilters.LowPass(muffled, 1, Rate, 1000f);
        float after = Centroid(muffled, Rate);
        // Makes sure the noise has a high end to lose; otherwise the comparison below would say
        // little.
        Assert.True(before > 8000f, $"noise centroid {before}");
        Assert.True(after < before / 4f, $"centroid {before} Hz -> {after} Hz");
    }

    [Fact]
    public void ALongerDecayRingsLonger()
    {
        var dry = AudioFilters.ToFloat(Crack(seconds: 0.05f).samples);
        var bedroom = AudioFilters.Reverb(dry, 1, Rate, 0.3f, 0.3f);
        var bathroom = AudioFilters.Reverb(dry, 1, Rate, 1.4f, 0.5f);
        // The reverb makes the clip longer by the decay time: 2400 samples of input plus 14400 for
        // 0.3 s.
        Assert.Equal(dry.Length + (int)(0.3f * Rate), bedroom.Length);
        Assert.Equal(dry.Length + (int)(1.4f * Rate), bathroom.Length);
        float d0 = DecaySeconds(dry, Rate), d1 = DecaySeconds(bedroom, Rate), d2 = DecaySeconds(bathroom, Rate);
        Assert.True(d0 < d1 && d1 < d2, $"decay dry {d0} s, 0.3 s room {d1} s, 1.4 s room {d2} s");
        Assert.True(d2 > 0.6f, $"the ringing room decays in {d2} s");
    }

    [Fact]
    public void AnImpulseEchoesFirstAtTheShortestCombAndStaysInItsChannel()
    {
        // Left channel only: the right must stay silent, and the left is silent until the shortest comb comes
        // round, then rings again each time its delay line wraps.
        var impulse = new float[2 * 4000];
        // Samples are interleaved: frame f has its left sample at 2f and its right one at 2f + 1.
        impulse[0] = 1f;
        var wet = AudioFilters.Reverb(impulse, 2, Rate, 1f, 0.5f);
        // The shortest comb delays by 29.7 ms, which at 48000 Hz is 1425 whole frames.
        int first = (int)(0.0297f * Rate);
        Assert.All(Enumerable.Range(0, wet.Length / 2), f => Assert.Equal(0f, wet[2 * f + 1]));
        // Frame 0 carries only the direct sound, as no comb has come round yet; with a wet of 0.5
        // it passes at 0.75.
        Assert.Equal(0.75f, wet[0]);
        Assert.All(Enumerable.Range(1, first - 1), f => Assert.Equal(0f, wet[2 * f]));
        Assert.NotEqual(0f, wet[2 * first]);
        // Frame 2850, the second time round the same delay line.
        Assert.NotEqual(0f, wet[2 * 2 * first]);
    }

    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0.398f, 1000f)]
    [InlineData(2, 0.158f, 500f)]
    [InlineData(3, 0.063f, 250f)]
    [InlineData(5, 0.01f, 250f)]
    public void EachClosedDoorTakesLevelAndTop(int doors, float gain, float cutoff)
    {
        // The gains follow 8 dB per door: two doors are -16 dB, or 0.158. The cutoff starts at
        // 1000 Hz and halves with each door down to a floor of 250, while 0 belongs to no doors at
        // all.
        Assert.Equal(gain, AudioMixer.DoorGain(doors), 3);
        Assert.Equal(cutoff, AudioMixer.DoorCutoff(doors));
    }

    private static AudioSource Source(Vector3 at, float spatialBlend)
    {
        var go = new GameObject("Emitter");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = spatialBlend;
        // Far larger than any distance used here, so the measured levels come from doors and
        // panning and not from distance.
        s.minDistance = 50f;
        return s;
    }

    /// <summary>
    /// The listener stays at the origin with no rotation, so a source at +X is on its right.
    /// </summary>
    private static void Ears()
    {
        var go = new GameObject("Ears");
        go.AddComponent<AudioListener>();
    }

    [Fact]
    public void AVoiceBehindClosedDoorsIsMuffledAndQuieterAndFollowsTheDoors()
    {
        Ears();
        var space = new FixedSpace(new Acoustics(2, 0f, 0f));
        AudioSystem.mixer.acoustics = space;
        var crack = Crack();
        var src = Source(new Vector3(3, 0, 0), 1f);
        src.PlayOneShot(crack);
        var v = src.activeVoices.Single();
        Assert.Equal(2, v.acoustics.closedDoors);
        // The muffled sound is a new clip; the one handed in stays as it was.
        Assert.NotSame(crack, v.output);
        Assert.Equal(AudioMixer.DoorGain(2), v.occlusion, 4);
        Assert.True(Centroid(AudioFilters.ToFloat(v.output.samples), Rate) < Centroid(AudioFilters.ToFloat(crack.samples), Rate) / 4f);

        // The door opens while it plays: the level comes back at once.
        space.acoustics = Acoustics.open;
        // The level is worked out again as the engine steps, so a running voice follows the doors
        // without being started anew.
        Engine.StepFrames(2, Dt);
        Assert.Equal(1f, v.occlusion);

        // Same clip through the same doors again: made once.
        space.acoustics = new Acoustics(2, 0f, 0f);
        src.PlayOneShot(crack);
        // The newest voice is last in the list. Getting the same object back shows that the
        // processed clip is reused.
        Assert.Same(v.output, src.activeVoices[^1].output);
    }

    [Fact]
    public void ClipsMadeOneAfterAnotherOnBorrowedMemoryAreEachWhatTheFiltersMakeOfThemAlone()
    {
        // A long loud clip first, then shorter ones: nothing of an earlier clip may remain in a later one.
        var cases = new[]
        {
            (clip: Crack("Long", seconds: 1.5f), a: new Acoustics(1, 2f, 0.5f)),
            (clip: Crack("Short", seconds: 0.2f), a: new Acoustics(0, 0.5f, 0.3f)),
            (clip: new AudioClip("Stereo", Crack(seconds: 0.3f).samples[..14000], 2, Rate), a: new Acoustics(2, 1f, 0.4f)),
            (clip: Crack("Doors only", seconds: 0.1f), a: new Acoustics(3, 0f, 0f)),
        };
        // The expected result is made step by step with the plain filters, in the order the mixer
        // has to keep: reverb first, then low-pass. The stereo case has 14000 samples, so 7000
        // frames.
        foreach (var (clip, a) in cases)
        {
            var made = AudioSystem.mixer.Process(clip, a, loop: false);
            var expected = AudioFilters.ToFloat(clip.samples);
            // The decay is rounded to steps of 1/20 s: 0.5 s becomes 10 and is divided back to
            // 0.5.
            int reverb = (int)MathF.Round(a.reverbSeconds * 20f);
            if (reverb > 0) expected = AudioFilters.Reverb(expected, clip.channels, Rate, reverb / 20f, a.reverbWet);
            if (a.closedDoors > 0) AudioFilters.LowPass(expected, clip.channels, Rate, AudioMixer.DoorCutoff(a.closedDoors));
            Assert.Equal(AudioFilters.ToPcm(expected), made.samples);
        }
    }

    [Fact]
    public void FlatSoundsAndAMixerWithoutAHouseAreLeftAlone()
    {
        Ears();
        var crack = Crack();
        var positional = Source(new Vector3(3, 0, 0), 1f);
        positional.PlayOneShot(crack);
        // With no acoustic space set, even a positional source plays the very clip it was given.
        Assert.Same(crack, positional.activeVoices.Single().output);

        AudioSystem.mixer.acoustics = new FixedSpace(new Acoustics(3, 1.2f, 0.4f));
        // A spatial blend of 0 makes the source flat, so the three doors and the room must have no
        // effect on it.
        var flat = Source(new Vector3(3, 0, 0), 0f);
        flat.PlayOneShot(crack);
        var v = flat.activeVoices.Single();
        Assert.Same(crack, v.output);
        Assert.Equal(1f, v.occlusion);
    }

    [Fact]
    public void ARoomsTailIsPlayedToItsEnd()
    {
        Ears();
        AudioSystem.mixer.acoustics = new FixedSpace(new Acoustics(0, 1f, 0.4f));
        var crack = Crack(seconds: 0.2f);
        var src = Source(Vector3.UnitZ, 1f);
        src.PlayOneShot(crack);
        var v = src.activeVoices.Single();
        // The clip's 0.2 s plus a 1 s decay.
        Assert.Equal(1.2f, v.output.length, 2);
        // Three times the length of the dry clip, so the voice is still alive only because of its
        // tail. The next step brings the total to 1.4 s, past the 1.2 s end.
        Engine.StepSeconds(0.6f, Dt);
        Assert.False(v.finished);
        Engine.StepSeconds(0.8f, Dt);
        Assert.True(v.finished);
    }

    [Fact]
    public void TheTapRecordsTheMixOnTheEnginesClock()
    {
        Ears();
        var path = Path.Combine(folder, "mix.wav");
        var tap = AudioSystem.OpenTap(path);
        // Recorded before any source exists, so the mix has to begin with a quarter second of
        // silence.
        Engine.StepSeconds(0.25f, Dt);
        // Fully to the right of the ears.
        var src = Source(new Vector3(5, 0, 0), 1f);
        src.PlayOneShot(Crack(seconds: 0.3f));
        Engine.StepSeconds(0.75f, Dt);
        // The tap runs on stepped time: 0.25 + 0.75 s, whether or not anything was playing.
        Assert.Equal(1f, tap.seconds, 2);
        var mix = tap.Samples();
        AudioSystem.CloseTap();
        Assert.Null(AudioSystem.mixTap);

        // 19200 interleaved samples are 9600 frames, or 0.2 s, which lies within the silent
        // quarter second.
        var silence = mix[..(2 * Rate / 5)];
        Assert.Equal(0f, Rms(silence));
        float left = 0, right = 0;
        for (int i = 0; i < mix.Length; i += 2) { left += mix[i] * mix[i]; right += mix[i + 1] * mix[i + 1]; }
        // These are sums of squares, so a factor of 100 means 20 dB between the sides.
        Assert.True(right > 100 * left, $"left {left}, right {right}");

        // Read only after the tap is closed, and compared in length with the samples taken from
        // memory before that.
        var written = WavFile.Read(File.ReadAllBytes(path), "mix");
        Assert.Equal(2, written.channels);
        Assert.Equal(Rate, written.sampleRate);
        Assert.Equal(mix.Length, written.samples.Length);
    }
}
