/*
 * Runs push-to-talk voice end to end, from a recorded line through recorder, room server and
 * receiver to the samples the other player hears. Tests build a VoiceLoopback around the clip,
 * flip recorder.transmit and advance simulated time with Seconds or Frames, then read counters,
 * traces and room.heardA. Each step waits until B has received as many packets as sentByA counts,
 * so a test that sends without the recorder must raise that counter itself. The room resets the
 * shared engine when built and again when disposed, so it has to exist before a test adds its own
 * game objects.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using Wraithwatch.Multiplayer;

public class VoiceChatTests
{
    /// <summary>
    /// Asserts that the clip loaded, so a missing data file fails here with its reason and not
    /// later as an unexplained silence.
    /// </summary>
    private static VoiceFileInput Line()
    {
        var input = new VoiceFileInput(Path.Combine(AppContext.BaseDirectory, VoiceLoopback.LinePath));
        Assert.True(input.available, input.unavailableReason);
        return input;
    }

    [Fact]
    public void A_spoken_line_held_on_push_to_talk_arrives_at_the_other_player_like_the_source()
    {
        var input = Line();
        using var room = new VoiceLoopback(input);
        room.recorder.transmit = true;
        // The clip's own length plus 0.6 s of margin keeps the key held until the last words have
        // gone through the recorder.
        room.Seconds(input.clip.Length / (float)VoiceFormat.SampleRate + 0.6f);
        room.recorder.transmit = false;
        room.Seconds(0.5f);

        var heard = room.heardA;
        Assert.NotNull(heard);
        // Envelopes are compared because a lossy codec keeps the loudness contour but not the
        // exact samples. The correlation removes mean and scale, so a plain change of volume does
        // not lower it. A maxLag of 50 windows of 20 ms allows one second of shift either way.
        var (correlation, lag) = VoiceLoopback.BestCorrelation(
            VoiceLoopback.Envelope(input.clip.ToArray()), VoiceLoopback.Envelope(heard.output.heard), maxLag: 50);
        // Written before the assertion, which throws and would leave no recording to listen to.
        if (correlation < 0.8)
            VoiceLoopback.WriteWav(Path.Combine(Path.GetTempPath(), "wraithwatch-voice-heard.wav"), heard.output.heard);
        Assert.True(correlation >= 0.8, $"envelope correlation {correlation:0.000} at a lag of {lag * 20} ms; sent {room.recorder.framesSent} played {heard.framesPlayed} concealed {heard.framesConcealed} late {heard.buffer.lateCount} heard {heard.output.heard.Count} src {input.clip.Length}");

        Assert.Equal(0, heard.buffer.lateCount);
        Assert.Contains($"{room.actorA} Mira: talking started", room.traces);
        Assert.Contains($"{room.actorA} Mira: talking stopped", room.traces);
        // Both ends say it: the talker's own recorder and the listener's speaker.
        Assert.Equal(2, room.traces.Count(t => t == $"{room.actorA} Mira: talking started"));
    }

    [Fact]
    public void Without_push_to_talk_nothing_is_sent()
    {
        var input = Line();
        using var room = new VoiceLoopback(input);
        room.Seconds(2f);
        Assert.Equal(0, room.sentByA);
        Assert.Equal(0, room.recorder.framesSent);
        // No packet arrived, so the receiver has no speaker entry for A at all.
        Assert.Null(room.heardA);
        Assert.Empty(room.traces);
    }

    [Fact]
    public void A_recorded_line_waits_for_the_press_and_is_heard_whole()
    {
        var input = Line();
        using var room = new VoiceLoopback(input);
        // Two idle seconds are 100 envelope windows. Had the clip run on meanwhile, the heard line
        // would sit 100 windows off the source, outside the 50 that BestCorrelation searches, so
        // the shift could not pass unnoticed.
        room.Seconds(2f);
        room.recorder.transmit = true;
        room.Seconds(input.clip.Length / (float)VoiceFormat.SampleRate + 0.6f);
        room.recorder.transmit = false;
        room.Seconds(0.5f);
        var (correlation, _) = VoiceLoopback.BestCorrelation(
            VoiceLoopback.Envelope(input.clip.ToArray()), VoiceLoopback.Envelope(room.heardA!.output.heard), maxLag: 50);
        Assert.True(correlation >= 0.8, $"envelope correlation {correlation:0.000}");
    }

    [Fact]
    public void Releasing_stops_the_voice_at_once()
    {
        var input = Line();
        using var room = new VoiceLoopback(input);
        room.recorder.transmit = true;
        room.Seconds(1.5f);
        Assert.True(room.recorder.isTalking);
        // Both counts are taken before the release, because clearing transmit sends the end packet
        // at once.
        long framesAtRelease = room.recorder.framesSent;
        int packetsAtRelease = room.sentByA;

        room.recorder.transmit = false;
        // The end of the spurt leaves in the same call, and nothing after it.
        Assert.False(room.recorder.isTalking);
        // The one extra packet is the end marker. It raises sentByA but not framesSent, which is
        // why the frame count below must stay equal.
        Assert.Equal(packetsAtRelease + 1, room.sentByA);
        room.Seconds(1f);
        Assert.Equal(framesAtRelease, room.recorder.framesSent);
        Assert.Equal(packetsAtRelease + 1, room.sentByA);
        Assert.False(room.heardA!.talking);
        // The trailing space in the prefix keeps actor 1 from also matching actor 10.
        Assert.Equal($"{room.actorA} Mira: talking stopped", room.traces.Last(t => t.StartsWith($"{room.actorA} ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bandwidth_of_a_talker_stays_under_three_kilobytes_a_second_on_the_wire()
    {
        var input = Line();
        // Looping keeps speech coming for the whole three seconds, however short the clip is.
        input.loop = true;
        using var room = new VoiceLoopback(input);
        room.recorder.transmit = true;
        room.Seconds(3f);
        // Time is taken from the frames sent, so pauses in sending cannot flatter the rate. With
        // no frames the division gives NaN, and the comparison below fails. At 50 frames a second
        // the 33 bytes of headers cost 1650 bytes/s, leaving 1350, or 27 bytes a frame, for the
        // voice.
        double seconds = room.recorder.framesSent / (double)VoiceFormat.FramesPerSecond;
        // Per frame on the wire: our 4-byte header, the transport's 1 and UDP/IP's 28.
        double perSecond = (room.recorder.bytesSent + room.recorder.framesSent * (4 + 1 + 28)) / seconds;
        Assert.True(perSecond <= 3000, $"{perSecond:0} bytes/s");
    }

    [Fact]
    public void Garbage_in_a_well_formed_voice_message_cannot_crash_the_listener()
    {
        using var room = new VoiceLoopback(Line());
        // A fixed seed repeats the same junk on each run, so a failure can be reproduced.
        var random = new Random(11);
        for (ushort i = 0; i < 40; i++)
        {
            // The upper bound of Next is exclusive, so the + 1 lets the largest permitted frame
            // occur too.
            var junk = new byte[random.Next(1, Wraithwatch.Net.Protocol.MaxVoiceFrameBytes + 1)];
            random.NextBytes(junk);
            Assert.True(room.a.SendVoice((ushort)(i * 7), 0, junk));
            // SendVoice on the client bypasses the counting transport, and without this Frames
            // would not wait for the packet.
            room.sentByA++;
            room.Frames(1);
        }
        room.Seconds(0.5f);
        // A speaker entry shows that the junk got as far as the receiver, which gives the zero
        // error count its meaning.
        Assert.NotNull(room.heardA);
        Assert.Equal(0, WraithEngine.Core.Engine.errorCount);
    }

    [Fact]
    public void A_voice_placed_at_an_avatar_down_the_hall_is_quieter_and_to_one_side_and_plain_without_one()
    {
        using var room = new VoiceLoopback(Line());
        var ears = new WraithEngine.Objects.GameObject("Ears");
        ears.AddComponent<WraithEngine.Audio.AudioListener>();
        var avatar = new WraithEngine.Objects.GameObject("[Player 1] Mira");
        avatar.transform.position = new System.Numerics.Vector3(14, 0, 0);
        room.recorder.transmit = true;
        // The speaker exists only once packets have arrived, so a second of speech comes before
        // heardA is read.
        room.Seconds(1f);
        var heard = room.heardA!;
        Assert.Equal(1f, heard.output.gain, 3);
        Assert.Equal(0f, heard.output.pan, 3);

        room.receiver.SetSpeakerTransform(room.actorA, avatar.transform);
        room.Frames(2);
        Assert.True(heard.output.gain < 0.3f, $"gain {heard.output.gain}");
        // Only the strength of the pan matters here, so either side passes.
        Assert.True(MathF.Abs(heard.output.pan) > 0.9f, $"pan {heard.output.pan}");

        room.receiver.SetSpeakerTransform(room.actorA, null);
        room.Frames(2);
        Assert.Equal(1f, heard.output.gain, 3);

        // The voice volume of the settings applies to every voice at once.
        VoiceSettings.volume = 0.5f;
        room.Frames(1);
        Assert.Equal(0.5f, heard.output.gain, 3);
    }

    [Fact]
    public void A_listener_that_stalls_and_then_makes_up_the_time_in_quick_frames_hears_the_line_at_the_speakers_pace()
    {
        var input = Line();
        using var room = new VoiceLoopback(input);
        // A speaks on its own wall clock here, a frame every 20 ms, while B's frames keep the fixed step.
        room.recorder.enabled = false;
        var clip = input.clip.ToArray();
        // Integer division leaves out a last partial frame, since the encoder is fed whole frames.
        int frames = clip.Length / VoiceFormat.FrameSamples;
        var encoder = new VoiceEncoder();
        int sent = 0;
        // wall is real time and decides what A has spoken; game is the sum of B's fixed steps. The
        // 40 slow frames add 2 s to wall but only 0.67 s to game, leaving B about 1.33 s behind.
        // Each 4 ms frame then wins back some 12.7 ms, so catching up takes about 104 frames.
        double wall = 0, game = 0;
        const double step = 1.0 / 60;

        void Frame(double real)
        {
            wall += real;
            // A frame leaves once its last sample has been spoken: frame 0 at 20 ms, frame 1 at 40
            // ms. A 50 ms step can therefore release two or three at once.
            for (; sent < frames && (sent + 1) * (VoiceFormat.FrameMs / 1000.0) <= wall; sent++)
            {
                var packet = encoder.Encode(clip.AsSpan(sent * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples));
                Assert.True(room.channelA.Send((ushort)sent, false, packet));
                room.sentByA++;
            }
            // All that is due reaches B before its tick, so the only lateness comes from the two
            // clocks and not from the network.
            room.Until(() => room.receivedByB >= room.sentByA, "voice delivered");
            WraithEngine.Core.Engine.Tick((float)step, real);
            game += step;
        }

        for (int i = 0; i < 30; i++) Frame(step);
        // B's frames crawl (50 ms each) for two seconds, then run quick until its game clock is back on the wall's.
        for (int i = 0; i < 40; i++) Frame(0.05);
        while (game < wall - step) Frame(0.004);
        while (sent < frames) Frame(step);
        // The end marker takes the number after the last frame and carries no audio.
        Assert.True(room.channelA.Send((ushort)sent, true, []));
        room.sentByA++;
        for (int i = 0; i < 30; i++) Frame(step);

        var heard = room.heardA!;
        var (correlation, lag) = VoiceLoopback.BestCorrelation(
            VoiceLoopback.Envelope(clip), VoiceLoopback.Envelope(heard.output.heard), maxLag: 50);
        Assert.True(correlation >= 0.8, $"envelope correlation {correlation:0.000} at a lag of {lag * 20} ms; played {heard.framesPlayed} concealed {heard.framesConcealed} lost {heard.buffer.lostCount} of {frames}");
        // Correlation alone could hide a few skipped frames, so nearly the whole line must also
        // have been played, with two frames of allowance.
        Assert.True(heard.framesPlayed >= frames - 2, $"played {heard.framesPlayed} of {frames}");
    }
}
