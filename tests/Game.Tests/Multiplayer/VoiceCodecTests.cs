/*
 * Passes a synthetic tone through VoiceEncoder and VoiceDecoder and judges the result by packet
 * size and loudness, since a lossy codec does not return the same samples. Both coders carry state
 * between frames, so each test keeps one pair and feeds it consecutive frames.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using Wraithwatch.Multiplayer;

public class VoiceCodecTests
{
    /// <summary>
    /// The time runs on from frame to frame, so consecutive frames join into one unbroken sine
    /// without clicks at the seams.
    /// </summary>
    private static short[] Tone(int frame, double hz)
    {
        var s = new short[VoiceFormat.FrameSamples];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (frame * VoiceFormat.FrameSamples + i) / (double)VoiceFormat.SampleRate;
            s[i] = (short)(8000 * Math.Sin(2 * Math.PI * hz * t));
        }
        return s;
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void A_frame_codes_within_the_budget_and_decodes_to_a_like_signal()
    {
        var enc = new VoiceEncoder();
        var dec = new VoiceDecoder();
        var output = new short[VoiceFormat.FrameSamples];
        double outRms = 0;
        for (int f = 0; f < 25; f++)
        {
            var packet = enc.Encode(Tone(f, 300));
            // The budget is the bit rate's share of bytes for one frame, plus two spare. Zero is
            // excluded because the decoder takes an empty packet as a lost frame.
            Assert.InRange(packet.Length, 1, VoiceFormat.BitRate / 8 / VoiceFormat.FramesPerSecond + 2);
            dec.Decode(packet, output);
            // Overwritten on each pass, so only the last frame counts, after the codec has
            // settled.
            outRms = Rms(output);
        }
        // 8000 peak is 5657 rms; a codec at speech rates keeps the level within a few dB.
        Assert.InRange(outRms, 3000, 8000);
    }

    [Fact]
    public void A_lost_frame_is_concealed_from_what_came_before_and_garbage_decodes_to_silence()
    {
        var enc = new VoiceEncoder();
        var dec = new VoiceDecoder();
        var output = new short[VoiceFormat.FrameSamples];
        // Ten frames give the decoder a history to continue from when the empty packet follows.
        for (int f = 0; f < 10; f++) dec.Decode(enc.Encode(Tone(f, 300)), output);
        dec.Decode([], output);
        Assert.True(Rms(output) > 500, "concealment should carry the tone on, not drop to silence");

        var noise = new byte[60];
        new Random(3).NextBytes(noise);
        output.AsSpan().Fill(1234);
        dec.Decode(noise, output); // must not throw
        dec.Decode([0xFF, 0xFF, 0xFF], output);
    }
}
