namespace Wraithwatch.Multiplayer;

using Concentus.Enums;
using Concentus;

/// <summary>The voice format: 48 kHz mono, coded with Opus in frames of 20 ms.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int FrameMs = 20;
    public const int FrameSamples = SampleRate * FrameMs / 1000;
    public const int FramesPerSecond = 1000 / FrameMs;
    /// <summary>
    /// Constant 10 kbit/s: 25 bytes a frame, which with the room service's and UDP/IP headers (about 33 bytes a frame)
    /// keeps one talker under 3 kB/s on the wire.
    /// </summary>
    public const int BitRate = 10_000;
    /// <summary>Room for the largest frame Opus might make; the room service carries at most 400.</summary>
    public const int MaxFrameBytes = 400;
}

/// <summary>Codes the local player's microphone, one 20 ms frame at a time.</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder encoder;
    private readonly byte[] packet = new byte[VoiceFormat.MaxFrameBytes];

    public VoiceEncoder()
    {
        // The managed codec: the same on every machine, no native library to go missing.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = VoiceFormat.BitRate;
        encoder.UseVBR = false;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = 5;
    }

    /// <summary>Codes one frame of <see cref="VoiceFormat.FrameSamples"/> samples; the result is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<short> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples) throw new ArgumentException("one frame of 20 ms expected", nameof(frame));
        int n = encoder.Encode(frame, VoiceFormat.FrameSamples, packet, packet.Length);
        return packet.AsSpan(0, Math.Max(0, n));
    }

    /// <summary>A new talk spurt starts from a clean state.</summary>
    public void Reset() => encoder.ResetState();
}

/// <summary>Decodes one remote speaker's frames; a frame that never came is concealed from what came before.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder decoder;

    public VoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>
    /// Decodes a frame into <paramref name="output"/> (one frame long); an empty packet asks the codec to conceal a lost
    /// one. A frame the codec cannot read (a hostile or broken peer) comes out as silence instead of an exception.
    /// </summary>
    public void Decode(ReadOnlySpan<byte> packet, Span<short> output)
    {
        if (output.Length < VoiceFormat.FrameSamples) throw new ArgumentException("one frame of 20 ms expected", nameof(output));
        var frame = output[..VoiceFormat.FrameSamples];
        int n;
        try { n = decoder.Decode(packet, frame, VoiceFormat.FrameSamples, false); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or OpusException)
        {
            decoder.ResetState();
            n = 0;
        }
        if (n < VoiceFormat.FrameSamples) frame[Math.Max(0, n)..].Clear();
    }

    public void Reset() => decoder.ResetState();
}
