/*
 * Drives VoiceJitterBuffer directly with Push and Pull, without clock or network, so the order of
 * calls alone decides the outcome. Each payload is its own sequence number cut to a byte, which
 * lets a test tell which frame came out. Together the tests pin down when playback starts, how
 * gaps and late frames are treated, and how a spurt ends.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using Wraithwatch.Multiplayer;

public class VoiceJitterBufferTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so frame 65534 carries 254 and 65535 carries 255, as the
    /// wrap-around case below expects.
    /// </summary>
    private static byte[] F(int n) => [(byte)n];

    /// <summary>Pushes the frames in the given order, then pulls until the buffer runs dry; each pull as "n", "lost" or stops.</summary>
    private static List<string> Play(VoiceJitterBuffer buffer, params int[] order)
    {
        foreach (var n in order) buffer.Push((ushort)n, F(n), end: false);
        var got = new List<string>();
        // Bounded, so a buffer that never runs dry ends in a failed comparison and not in an
        // endless loop.
        for (int i = 0; i < 20; i++)
        {
            var r = buffer.Pull(out var frame);
            if (r == VoicePull.None) break;
            got.Add(r == VoicePull.Frame ? frame![0].ToString() : "lost");
        }
        return got;
    }

    /// <summary>
    /// The cases are in order, swapped pairs, a gap, a duplicate, and the wrap of the 16-bit
    /// sequence from 65535 to 0. For 10, 12, 13 the inner "lost" stays, and only those after 13 are
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 11, 12, 13 }, "10 11 12 13")]
    [InlineData(new[] { 11, 10, 13, 12 }, "10 11 12 13")]
    [InlineData(new[] { 10, 12, 13 }, "10 lost 12 13")]
    [InlineData(new[] { 10, 10, 11 }, "10 11")]
    [InlineData(new[] { 65534, 65535, 0, 1 }, "254 255 0 1")]
    public void Frames_come_out_in_order_and_a_gap_is_reported_as_lost(int[] order, string expected)
    {
        var got = Play(new VoiceJitterBuffer(), order);
        // A dry buffer conceals a few frames before it decides the talker went quiet.
        while (got.Count > 0 && got[^1] == "lost") got.RemoveAt(got.Count - 1);
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void A_frame_after_its_turn_is_dropped_and_counted()
    {
        var b = new VoiceJitterBuffer();
        b.Push(1, F(1), false);
        b.Push(2, F(2), false);
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        // The turn of frame 1 has passed, so Push refuses it and returns false.
        Assert.False(b.Push(1, F(1), false));
        Assert.Equal(1, b.lateCount);
        Assert.True(b.Push(3, F(3), false));
        // One frame is enough here because playback is already running; the wait for two applies
        // to starting.
        Assert.Equal(VoicePull.Frame, b.Pull(out var f));
        Assert.Equal(3, f![0]);
    }

    [Fact]
    public void Playback_waits_for_two_frames_and_a_missed_one_is_concealed_in_its_place()
    {
        var b = new VoiceJitterBuffer();
        b.Push(100, F(100), false);
        Assert.Equal(VoicePull.None, b.Pull(out _));
        b.Push(102, F(102), false);
        // Frames 100 and 102 count as the two needed, even with 101 missing between them.
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        Assert.Equal(VoicePull.Lost, b.Pull(out var lost));
        Assert.Null(lost);
        // 101 comes too late now.
        Assert.False(b.Push(101, F(101), false));
        Assert.Equal(VoicePull.Frame, b.Pull(out var f));
        Assert.Equal(102, f![0]);
        Assert.Equal(1, b.lostCount);
    }

    [Fact]
    public void The_end_of_a_spurt_stops_playback_and_a_lost_end_stops_it_after_a_few_concealed_frames()
    {
        var b = new VoiceJitterBuffer();
        b.Push(1, F(1), false);
        b.Push(2, F(2), true);
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        // Pulling the end frame itself stops playback, without a further Pull.
        Assert.False(b.isPlaying);
        Assert.Equal(VoicePull.None, b.Pull(out _));

        // The next spurt goes on from where the first ended; its end never arrives.
        b.Push(3, F(3), false);
        b.Push(4, F(4), false);
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        Assert.Equal(VoicePull.Frame, b.Pull(out _));
        int concealed = 0;
        while (b.Pull(out _) == VoicePull.Lost) concealed++;
        // With no end marker the buffer reports Lost exactly MaxConcealed times, then the next
        // Pull returns None and playback is over.
        Assert.Equal(VoiceJitterBuffer.MaxConcealed, concealed);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void A_frame_far_ahead_skips_the_ones_that_cannot_come_in_time()
    {
        var b = new VoiceJitterBuffer();
        b.Push(1, F(1), false);
        b.Push(2, F(2), false);
        b.Push(20, F(20), false);
        var got = new List<string>();
        for (int i = 0; i < 4; i++) got.Add(b.Pull(out var f) == VoicePull.Frame ? f![0].ToString() : "lost");
        // Frames 1 and 2 are given up as well. Playback resumes three places before 20, so 17, 18
        // and 19 are reported lost and the fourth pull returns 20.
        Assert.Equal("lost lost lost 20", string.Join(" ", got));
    }
}
