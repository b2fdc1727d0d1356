/*
 * Checks how loud a voice is and on which side it is heard, from mixer levels, distance and the
 * listener's orientation. Tests place a listener and sources, start a clip, and read either the
 * play recorded at the start or the live voice. Volume with group gain, distance attenuation and
 * pan are kept as separate values, and the voice's gain combines the first two. Live values are
 * refreshed by the frame pass, so a change to the mixer or the listener needs an engine step
 * before it shows.
 */
namespace Wraithwatch.EngineTests.Audio;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using AudioSystem = WraithEngine.Audio.Audio;

public class MixerAndSpaceTests
{
    /// <summary>
    /// Mixer levels and listeners are static engine state, so each test starts from a reset: every
    /// group at 0 dB and nobody listening.
    /// </summary>
    public MixerAndSpaceTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    /// <summary>
    /// A blend of 1 makes the source fully positional and 0 makes it flat. Rolloff mode and
    /// distances keep their defaults unless a test sets them; several expected values below rest on
    /// those defaults.
    /// </summary>
    private static AudioSource Source(Vector3 at, float spatialBlend = 1f, string group = "SFX")
    {
        var go = new GameObject("Emitter");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = spatialBlend;
        s.mixerGroup = group;
        return s;
    }

    /// <summary>
    /// Yaw turns about the Y axis, with 0 facing +Z. The transform is returned so a test can move
    /// or turn the listener while voices play.
    /// </summary>
    private static Transform Listener(Vector3 at, float yawDegrees = 0f)
    {
        var go = new GameObject("Ears");
        go.transform.position = at;
        go.transform.eulerAngles = new Vector3(0, yawDegrees, 0);
        go.AddComponent<AudioListener>();
        return go.transform;
    }

    /// <summary>
    /// Two seconds outlast the few frames these tests step, so activeVoices[0] is still there to
    /// read.
    /// </summary>
    private static AudioClip Clip() => AudioSourceTests.Clip("Knock", 2f);

    /// <summary>
    /// Gain is 10^(dB/20): -20 dB gives 10^-1 = 0.1 and -80 dB gives 10^-4 = 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0.0001f)]
    [InlineData(6.0206f, 2f)]
    public void DecibelsBecomeLinearGain(float dB, float gain)
    {
        // The tolerance scales with the expected gain; a fixed one loose enough for 2 would let
        // almost anything pass for 0.0001.
        Assert.Equal(gain, AudioMixer.DecibelsToGain(dB), gain * 1e-4f);
        Assert.True(AudioSystem.mixer.SetFloat("SFX", dB));
        Assert.Equal(gain, AudioSystem.mixer.Gain("SFX"), gain * 1e-4f);
        Assert.True(AudioSystem.mixer.GetFloat("SFX", out var back));
        Assert.Equal(dB, back);
    }

    [Fact]
    public void TheMasterScalesEveryGroupAndTheVoiceIsAGroupOfItsOwn()
    {
        // Master gives 0.5 and the voice group 0.1, so voice ends at 0.5 * 0.1 = 0.05 while the
        // untouched groups stay at 1 * 0.5.
        Assert.True(AudioSystem.mixer.SetFloat(AudioMixer.Master, -6.0206f));
        Assert.True(AudioSystem.mixer.SetFloat(AudioMixer.Voice, -20f));
        Assert.Equal(0.5f, AudioSystem.mixer.Gain(AudioMixer.Sfx), 4);
        Assert.Equal(0.5f, AudioSystem.mixer.Gain(AudioMixer.Music), 4);
        Assert.Equal(0.05f, AudioSystem.mixer.Gain(AudioMixer.Voice), 4);
        // Nothing plays through the master alone: such a source goes to the effects.
        Assert.Equal(0.5f, AudioSystem.mixer.Gain(AudioMixer.Master), 4);
    }

    [Fact]
    public void AnUnknownParameterIsRefusedAndChangesNothing()
    {
        // A name the mixer does not know is reported through the return value, not by an
        // exception, and no other group takes the level instead.
        Assert.False(AudioSystem.mixer.SetFloat("Voices", -80f));
        Assert.False(AudioSystem.mixer.GetFloat("Voices", out _));
        Assert.Equal(1f, AudioSystem.mixer.Gain("SFX"));
        Assert.Equal(1f, AudioSystem.mixer.Gain("Music"));
    }

    [Fact]
    public void EachSourceIsScaledByItsOwnGroupAtThePlayAndWhileItPlays()
    {
        AudioSystem.mixer.SetFloat("SFX", -80f);
        var sfx = Source(Vector3.Zero, 0f);
        var music = Source(Vector3.Zero, 0f, "Music");
        sfx.volume = 0.5f;
        sfx.PlayOneShot(Clip());
        music.PlayOneShot(Clip());
        // The recorded volume already includes the group: source volume 0.5 times gain 0.0001. The
        // music source belongs to another group and stays at 1.
        Assert.Equal(0.5f * 0.0001f, RecordingAudioBackend.plays[0].volume, 1e-7f);
        Assert.Equal(1f, RecordingAudioBackend.plays[1].volume);
        Assert.Equal("Music", RecordingAudioBackend.plays[1].mixerGroup);

        AudioSystem.mixer.SetFloat("SFX", 0f);
        AudioSystem.mixer.SetFloat("Music", -20f);
        // Live voices pick up the new levels in the frame pass. SFX is back at gain 1, leaving the
        // source's own 0.5; music drops to 0.1.
        Engine.StepFrames(1);
        Assert.Equal(0.5f, sfx.activeVoices[0].gain, 5);
        Assert.Equal(0.1f, music.activeVoices[0].gain, 5);
    }

    /// <summary>
    /// With distances 1 to 20, logarithmic is min / distance with the distance held inside that
    /// range: 0.5 m counts as 1 m, and 40 m as 20 m, giving 1/20 = 0.05. Linear is 1 - (distance -
    /// 1) / 19, so 10.5 m gives 0.5, and beyond 20 m it is silent.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.05f)] // held at the 20 m level
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    public void LoudnessFallsWithDistanceFromTheListener(AudioRolloffMode mode, float distance, float expected)
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(0, 0, distance));
        s.rolloffMode = mode;
        s.minDistance = 1f;
        s.maxDistance = 20f;
        s.PlayOneShot(Clip());
        var play = Assert.Single(RecordingAudioBackend.plays);
        Assert.Equal(expected, play.attenuation, 4);
        Assert.Equal(expected, play.voice.gain, 4);
        // Distance does not touch the recorded volume; it appears only in the attenuation and the
        // voice's gain.
        Assert.Equal(1f, play.volume);
    }

    [Fact]
    public void AttenuationFollowsAMovingListenerAndHalfBlendMeetsHalfway()
    {
        var ears = Listener(Vector3.Zero);
        var full = Source(new Vector3(0, 0, 4));
        var half = Source(new Vector3(0, 0, 4), 0.5f);
        full.PlayOneShot(Clip());
        half.PlayOneShot(Clip());
        Assert.Equal(0.25f, full.activeVoices[0].attenuation, 4);
        // Blend mixes the flat level 1 with the attenuated 1/4: 0.5 * 1 + 0.5 * 0.25 = 0.625.
        Assert.Equal(0.625f, half.activeVoices[0].attenuation, 4);
        // Now only 1 m from the sources, which is the default minimum distance, so attenuation
        // returns to 1.
        ears.position = new Vector3(0, 0, 3);
        Engine.StepFrames(1);
        Assert.Equal(1f, full.activeVoices[0].attenuation, 4);
    }

    /// <summary>
    /// Pan is how far the direction to the sound lies along the listener's right, from -1 to 1. At
    /// yaw 45 that is cos 45° = 0.7071. Ahead and behind both give 0, so pan alone cannot tell them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]     // facing +Z: its right is +X
    [InlineData(180f, -1f)]  // facing -Z: +X is on its left
    [InlineData(90f, 0f)]    // facing +X: the sound is straight ahead
    [InlineData(-90f, 0f)]   // facing -X: straight behind
    [InlineData(45f, 0.7071f)]
    public void ASoundOnTheWorldPlusXSidePansByTheListenersOrientation(float yaw, float expectedPan)
    {
        Listener(Vector3.Zero, yaw);
        var s = Source(new Vector3(5, 0, 0));
        s.PlayOneShot(Clip());
        Assert.Equal(expectedPan, RecordingAudioBackend.plays[0].pan, 3);
    }

    [Fact]
    public void ASoundOnTheListenersOwnRightPansRightWhereverItFaces()
    {
        // An odd position and yaw make sure the pan is worked out in the listener's own space;
        // TransformPoint turns 3 m to its right into a world position.
        var ears = Listener(new Vector3(2, 1, -3), 130f);
        var s = Source(ears.TransformPoint(new Vector3(3, 0, 0)));
        var other = Source(ears.TransformPoint(new Vector3(-3, 0, 0)));
        s.PlayOneShot(Clip());
        other.PlayOneShot(Clip());
        Assert.Equal(1f, s.activeVoices[0].pan, 3);
        Assert.Equal(-1f, other.activeVoices[0].pan, 3);
        // Raylib 5.5 takes 0 as right and 1 as left.
        Assert.Equal(0f, RaylibAudioBackend.ToRaylibPan(s.activeVoices[0].pan), 3);
        Assert.Equal(1f, RaylibAudioBackend.ToRaylibPan(other.activeVoices[0].pan), 3);
        // The conversion is (1 - pan) / 2, so the centre stays at 0.5 while the sides swap.
        Assert.Equal(0.5f, RaylibAudioBackend.ToRaylibPan(0f));

        // 310 is 130 + 180, so what was on the right is now on the left.
        ears.eulerAngles = new Vector3(0, 310f, 0); // turn round
        Engine.StepFrames(1);
        Assert.Equal(-1f, s.activeVoices[0].pan, 3);
    }

    [Fact]
    public void FlatSourcesAndAWorldWithoutListenerAreNeitherPannedNorAttenuated()
    {
        // At 50 m any attenuation or pan would be plain to see. Here there is no listener; the
        // second source below has one but is flat.
        var s = Source(new Vector3(50, 0, 0));
        s.PlayOneShot(Clip());
        Assert.Equal(1f, RecordingAudioBackend.plays[0].attenuation);
        Assert.Equal(0f, RecordingAudioBackend.plays[0].pan);

        Listener(Vector3.Zero);
        var flat = Source(new Vector3(50, 0, 0), 0f);
        flat.PlayOneShot(Clip());
        Assert.Equal(1f, RecordingAudioBackend.plays[1].attenuation);
        Assert.Equal(0f, RecordingAudioBackend.plays[1].pan);
    }

    [Fact]
    public void WithoutAListenerTheMainCameraHears()
    {
        // The camera is found by its tag. It faces -Z, so a sound on +X is on its left, and 2 m
        // with the default rolloff gives 1/2.
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.eulerAngles = new Vector3(0, 180f, 0);
        camera.AddComponent<Camera>();
        var s = Source(new Vector3(2, 0, 0));
        s.PlayOneShot(Clip());
        Assert.Same(camera.transform, AudioListener.current);
        Assert.Equal(0.5f, RecordingAudioBackend.plays[0].attenuation, 4);
        Assert.Equal(-1f, RecordingAudioBackend.plays[0].pan, 3);
    }

    [Fact]
    public void TheMostRecentlyEnabledListenerHears()
    {
        var first = Listener(Vector3.Zero);
        var second = Listener(new Vector3(0, 0, 10));
        Assert.Same(second, AudioListener.current);
        // Switching off the newest listener falls back to the one enabled before it. With both
        // gone and no main camera, current is null, which the sources must cope with.
        second.gameObject.SetActive(false);
        Assert.Same(first, AudioListener.current);
        GameObject.Destroy(first.gameObject);
        Engine.StepFrames(1);
        Assert.Null(AudioListener.current);
    }
}
