namespace Wraithwatch.Multiplayer;
/// <summary>A voice frame of another player: the speaker as the room service stamped it, its sequence, and the frame.</summary>
public readonly record struct VoicePacket(int speaker, ushort sequence, bool end, byte[] data);

/// <summary>What the voice needs from the room: send our frames, hear the others', know who is who.</summary>
public interface IVoiceTransport : IDisposable
{
    /// <summary>In an online room (an offline room has nobody to talk to).</summary>
    bool connected { get; }
    int localSpeaker { get; }
    bool Send(ushort sequence, bool end, ReadOnlySpan<byte> frame);
    string SpeakerName(int speaker);
    event Action<VoicePacket>? OnPacket;
    event Action<int>? OnSpeakerLeft;
    /// <summary>The local player is out of the room (left it or lost the connection).</summary>
    event Action? OnLeft;
}

/// <summary>What kind of room the local player is in, as far as voice cares.</summary>
public enum VoiceRoomKind
{
    /// <summary>No room: a scene on its own (tests, previews).</summary>
    None,
    Offline,
    Online,
}

public static class VoiceRoom
{
    /// <summary>Set by the platform glue; without it every scene counts as being in no room.</summary>
    public static Func<VoiceRoomKind>? kind;

    public static VoiceRoomKind current => kind?.Invoke() ?? VoiceRoomKind.None;
}
