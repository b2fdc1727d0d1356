/*
 * Drives AudioSource through the real engine loop and checks the outcome against
 * RecordingAudioBackend, whose list of plays keeps one entry for each started sound. A test builds
 * a source, starts it, steps frames so that voices advance and end, then reads the source's state
 * and the engine-wide voice list. The engine, its clock, the mixer and the recorded plays are
 * static, so the constructor must reset them before a test relies on counts or times. Steps run at
 * 60 frames a second, which is why durations are checked as ranges rather than exact values.
 */
namespace Wraithwatch.EngineTests.Audio;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;

public class AudioSourceTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and clears the
    /// static state left by the last. Without it, checks such as a single recorded play or an exact
    /// frame count would depend on test order.
    /// </summary>
    public AudioSourceTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    /// <summary>
    /// Makes a silent mono clip whose length is all that matters. At the default rate one sample
    /// lasts a millisecond, so 0.5 s gives 500 samples. Rounding keeps a product that lands just
    /// below a whole number from losing a sample.
    /// </summary>
    internal static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        new(name, new short[(int)MathF.Round(seconds * rate)], 1, rate);

    /// <summary>
    /// The source comes up active but without a clip, so nothing starts until the test plays
    /// something. The object is placed first, so a play records the wanted position.
    /// </summary>
    private static AudioSource Source(string name = "Speaker", Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? Vector3.Zero;
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void EachPlayIsRecordedWithNameClipTimePositionVolumeAndSource()
    {
        // Moves the clock to 30/60 = 0.5 s first, so a recorded time of zero could not pass by
        // accident.
        Engine.StepFrames(30);
        var clip = Clip("Door", 0.5f);
        var src = Source("Door", new Vector3(1, 2, 3));
        src.volume = 0.8f;
        src.clip = clip;
        src.Play();
        var play = Assert.Single(RecordingAudioBackend.plays);
        Assert.Equal("Door", play.soundName);
        Assert.Same(clip, play.clip);
        Assert.Equal(Time.time, play.time);
        Assert.Equal(0.5f, play.time, 3);
        Assert.Equal(new Vector3(1, 2, 3), play.position);
        Assert.Equal(0.8f, play.volume, 5);
        Assert.Same(src, play.source);
        Assert.Equal("SFX", play.mixerGroup);
        Assert.False(play.oneShot);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void OneShotsOnOneSourceOverlapAndEachEndsAfterItsOwnLength()
    {
        var src = Source();
        var shortClip = Clip("Click", 0.1f);
        var longClip = Clip("Creak", 0.5f);
        src.PlayOneShot(longClip, 0.5f);
        // The clicks start 0.05 s after the creak and last 0.1 s, so they end at 0.15 s. The
        // checks below fall near 0.2 s, with only the creak left, and 0.55 s, past its end at 0.5
        // s.
        Engine.StepFrames(3);
        src.PlayOneShot(shortClip);
        src.PlayOneShot(shortClip);
        Assert.Equal(3, src.activeVoices.Count);
        Assert.Equal(3, RecordingAudioBackend.plays.Count);
        Assert.Equal(0.5f, RecordingAudioBackend.plays[0].volume, 5);
        Assert.True(RecordingAudioBackend.plays.TrueForAll(p => p.oneShot && p.source == src));

        Engine.StepSeconds(0.15f);
        Assert.Single(src.activeVoices); // both clicks ended, the creak goes on
        Assert.True(src.isPlaying);
        Engine.StepSeconds(0.35f);
        Assert.False(src.isPlaying);
        Assert.Empty(global::WraithEngine.Audio.Audio.voices);
    }

    [Fact]
    public void PlayRestartsTheMainClipButLeavesOneShotsAlone()
    {
        var src = Source();
        src.clip = Clip("Hum", 1f);
        src.Play();
        src.PlayOneShot(Clip("Tick", 1f));
        Engine.StepSeconds(0.5f);
        Assert.InRange(src.time, 0.45f, 0.55f);
        src.Play();
        Assert.Equal(0f, src.time);
        // The second Play replaced the main voice, leaving it and the tick: two voices. The
        // backend counts starts, not live voices, so it holds three.
        Assert.Equal(2, src.activeVoices.Count);
        Assert.Equal(3, RecordingAudioBackend.plays.Count);
        // Unlike Play, Stop ends the one-shots too.
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Empty(src.activeVoices);
    }

    [Fact]
    public void AVoiceEndsAfterItsLengthOfRealTimeEvenWhenTheGameIsPaused()
    {
        // Game time stands still from here, so the voice can only end if it is advanced by
        // unscaled time.
        Time.timeScale = 0f;
        var src = Source();
        src.clip = Clip("Sting", 0.5f);
        src.Play();
        Assert.True(Engine.StepUntil(() => !src.isPlaying, 120));
        Assert.InRange(Time.frameCount, 29, 32); // 0.5 s at 60 frames a second
        Assert.Equal(0f, Time.time);
    }

    [Fact]
    public void ALoopingClipKeepsPlayingAndWrapsItsTime()
    {
        var src = Source();
        src.clip = Clip("Wind", 0.25f);
        src.loop = true;
        src.Play();
        // 1.1 s is four full passes of 0.25 s and part of a fifth. Wrapping is not a new play, so
        // the backend still has one entry.
        Engine.StepSeconds(1.1f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.25f);
        Assert.Single(RecordingAudioBackend.plays);
        // Clearing loop does not cut the voice off; it runs to the end of the current pass. That
        // is at most 0.25 s away, so 0.3 s is enough.
        src.loop = false;
        Engine.StepSeconds(0.3f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void APausedSourceHoldsItsPlaceUntilUnpaused()
    {
        var src = Source();
        src.clip = Clip("Tape", 0.5f);
        src.Play();
        Engine.StepSeconds(0.2f);
        src.Pause();
        // Taken after pausing, so the comparison below can be exact: a paused voice must not
        // advance at all.
        float at = src.time;
        Engine.StepSeconds(1f);
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        Assert.Equal(at, src.time);
        src.UnPause();
        // Brings the played time to about 0.4 s of 0.5 s, so the clip is still going; the next 0.2
        // s passes its end. Had the paused second counted, it would have ended already.
        Engine.StepSeconds(0.2f);
        Assert.True(src.isPlaying);
        Engine.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDisablingOrDestroyingStops()
    {
        var go = new GameObject("Radio");
        // The object is inactive while the component and clip are added. On an active object the
        // source would be enabled before it had a clip, and there would be nothing to play on
        // awake.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip("Static", 2f);
        Assert.Empty(RecordingAudioBackend.plays);
        go.SetActive(true);
        Assert.Single(RecordingAudioBackend.plays);
        Assert.True(src.isPlaying);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Empty(global::WraithEngine.Audio.Audio.voices);

        go.SetActive(true);
        Assert.True(src.isPlaying);
        GameObject.Destroy(go);
        // Destroy takes effect during the frame step, so the voice list is read only after one.
        Engine.StepFrames(1);
        Assert.Empty(global::WraithEngine.Audio.Audio.voices);
    }

    [Fact]
    public void ADisabledSourceOrAMissingClipPlaysNothing()
    {
        var src = Source();
        // Neither a null clip nor an unset one is an error: both calls return without a play. Only
        // the disabled source is checked for a warning.
        src.PlayOneShot(null);
        src.Play(); // no clip
        src.enabled = false;
        src.PlayOneShot(Clip("X", 1f));
        Assert.Empty(RecordingAudioBackend.plays);
        Assert.True(Log.Contains("disabled audio source", LogLevel.Warning));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void PlayClipAtPointUsesATemporaryObjectThatGoesWhenTheClipEnds()
    {
        var clip = Clip("Glass", 0.3f);
        var src = AudioSource.PlayClipAtPoint(clip, new Vector3(4, 0, 2), 0.7f);
        Assert.NotNull(src);
        var play = Assert.Single(RecordingAudioBackend.plays);
        Assert.Equal(new Vector3(4, 0, 2), play.position);
        Assert.Equal(0.7f, play.volume, 5);
        Assert.Equal(1f, src.spatialBlend);
        Assert.True(Engine.StepUntil(() => src.gameObject.destroyed, 60));
        // 0.3 s at 60 frames a second is 18 frames, and the range leaves room for the frame in
        // which the object is removed.
        Assert.InRange(Time.frameCount, 17, 20);
        Assert.Null(GameObject.Find("One shot audio"));
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ResetStopsEveryVoiceAndForgetsThePlays()
    {
        var src = Source();
        src.clip = Clip("Long", 10f);
        src.loop = true;
        src.Play();
        // Gives the reset a changed level to undo; 0 dB is the level expected afterwards.
        global::WraithEngine.Audio.Audio.mixer.SetFloat("Music", -10f);
        Engine.Reset();
        Assert.Empty(global::WraithEngine.Audio.Audio.voices);
        Assert.Empty(RecordingAudioBackend.plays);
        Assert.Equal(0f, global::WraithEngine.Audio.Audio.mixer.GetFloat("Music"));
        // The frame pass is hooked again after the reset.
        var again = Source();
        // A voice ends only if the frame pass advances it, so a short clip running out proves the
        // hook is back.
        again.PlayOneShot(Clip("Short", 0.1f));
        Engine.StepSeconds(0.2f);
        Assert.False(again.isPlaying);
    }
}
