namespace Wraithwatch.Net;


/// <summary>Flags of a voice frame on the wire.</summary>
public static class VoiceFlags
{
    /// <summary>The talker let go: the last frame of a spurt (it may carry no sound at all).</summary>
    public const byte End = 1;
    internal const byte All = End;
}

internal sealed partial class ServerCore
{
    /// <summary>
    /// A coded voice frame: sequence, flags, then the frame itself. Relayed unreliably to the other members with the
    /// sender stamped in front; the message carries no sender of its own, so nobody can speak for someone else.
    /// </summary>
    private string? HandleVoice(ServerSession s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (!r.TryUShort(out _) || !r.TryByte(out var flags)) return "truncated voice";
        if ((flags & ~VoiceFlags.All) != 0) return "bad voice flags";
        int size = r.remaining;
        if (size > Protocol.MaxVoiceFrameBytes) return "voice frame too long";
        if (size == 0 && (flags & VoiceFlags.End) == 0) return "empty voice frame";
        // A frame still in flight after leaving a room is not an offence; it just goes nowhere.
        if (s.room is not { } room || s.actor is not { } actor) return null;
        Relay(room, actor, Op.VoiceRelay, data, false);
        return null;
    }
}
