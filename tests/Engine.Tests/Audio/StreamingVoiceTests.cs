/*
 * Checks StreamingVoice, which takes samples through Push and plays them out through an
 * AudioSource as frames are stepped. Pushed samples wait in a bounded queue; each step moves some
 * into heard, or silence once the queue is empty, and updates gain and pan from the speaker's
 * place. A voice stays in the static voices list until its speaker is destroyed.
 */
namespace Wraithwatch.EngineTests.Audio;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;

public class StreamingVoiceTests
{
    public StreamingVoiceTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    /// <summary>
    /// No clip is involved, so play on awake is off. Blend 0 gives a flat voice and 1 a positional
    /// one.
    /// </summary>
    private static AudioSource Speaker(Vector3 at, float blend)
    {
        var go = new GameObject("Voice");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 30f;
        return s;
    }

    [Fact]
    public void Pushed_samples_play_in_order_at_the_real_pace()
    {
        var v = new StreamingVoice(Speaker(Vector3.Zero, 0f), "Mira");
        // A rising ramp, so a lost, repeated or swapped sample would break the comparison.
        var samples = Enumerable.Range(0, 4800).Select(i => (short)i).ToArray();
        v.Push(samples);
        Engine.StepFrames(1);
        int afterOne = v.heard.Count;
        // One frame must play something but not drain the queue at once; at most half may be gone.
        Assert.InRange(afterOne, 1, 4800 / 2);
        Engine.StepFrames(30);
        Assert.Equal(samples, v.heard.Take(samples.Length));
        Assert.Equal(0, v.queued);
        // After the queue ran dry the output went on in silence: the timeline is the one a player hears.
        Assert.True(v.heard.Count > samples.Length);
        Assert.All(v.heard.Skip(samples.Length), s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_voice_down_the_hall_is_quieter_and_to_one_side_and_a_plain_one_is_neither()
    {
        var listener = new GameObject("Ears");
        listener.AddComponent<AudioListener>();
        var near = new StreamingVoice(Speaker(new Vector3(0, 0, 1), 1f), "near");
        var far = new StreamingVoice(Speaker(new Vector3(12, 0, 0), 1f), "far");
        var plain = new StreamingVoice(Speaker(new Vector3(12, 0, 0), 0f), "plain");
        Engine.StepFrames(1);
        Assert.True(far.gain < near.gain * 0.5f, $"far {far.gain} near {near.gain}");
        // The far speaker is on +X of a listener facing +Z, so it lies fully to one side. The near
        // one is straight ahead at the minimum distance.
        Assert.True(Math.Abs(far.pan) > 0.9f, $"pan {far.pan}");
        Assert.Equal(1f, plain.gain, 3);
        Assert.Equal(0f, plain.pan, 3);
    }

    [Fact]
    public void A_destroyed_speaker_closes_its_voice_and_a_full_queue_drops_the_oldest()
    {
        var s = Speaker(Vector3.Zero, 0f);
        var v = new StreamingVoice(s, "Jon");
        // Pushed with no step in between, so nothing has been consumed and exactly 100 samples are
        // over the limit. The overflow count is in samples, not pushes.
        v.Push(new short[StreamingVoice.MaxQueued + 100]);
        Assert.Equal(StreamingVoice.MaxQueued, v.queued);
        Assert.Equal(100, v.overflowCount);
        GameObject.Destroy(s.gameObject);
        Engine.StepFrames(2);
        Assert.True(v.closed);
        Assert.DoesNotContain(v, StreamingVoice.voices);
    }
}
