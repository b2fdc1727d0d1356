namespace Wraithwatch.Platform;

using Wraithwatch.Multiplayer;
using Wraithwatch.Net;

/// <summary>
/// The voice's way through the room service: our frames out on the unreliable channel, the others' in with the
/// sender the server stamped. Frames from anyone the client does not know as a member never get here.
/// </summary>
public sealed class VoiceChannel : IVoiceTransport
{
    private readonly RoomClient client;
    private bool disposed;

    public event Action<VoicePacket>? OnPacket;
    public event Action<int>? OnSpeakerLeft;
    public event Action? OnLeft;

    public VoiceChannel(RoomClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        client.OnVoice += Receive;
        client.OnPlayerLeftRoom += Left;
        client.OnLeftRoom += LeftRoom;
        client.OnDisconnected += Disconnected;
    }

    public bool connected => !disposed && client.inRoom && !client.offlineMode;

    public int localSpeaker => client.localPlayer.actorNumber;

    public bool Send(ushort sequence, bool end, ReadOnlySpan<byte> frame) =>
        connected && client.SendVoice(sequence, end ? VoiceFlags.End : (byte)0, frame);

    public string SpeakerName(int speaker) => client.GetPlayer(speaker)?.nickName ?? "";

    private void Receive(VoiceFrame f) => OnPacket?.Invoke(new VoicePacket(f.sender, f.sequence, f.isEnd, f.data));

    private void Left(NetPlayer p) => OnSpeakerLeft?.Invoke(p.actorNumber);

    private void LeftRoom()
    {
        // Everyone is gone for us; their voices go with them.
        foreach (var p in client.players) if (!p.isLocal) OnSpeakerLeft?.Invoke(p.actorNumber);
        OnLeft?.Invoke();
    }

    private void Disconnected(DisconnectCause cause) => OnLeft?.Invoke();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        client.OnVoice -= Receive;
        client.OnPlayerLeftRoom -= Left;
        client.OnLeftRoom -= LeftRoom;
        client.OnDisconnected -= Disconnected;
    }

    /// <summary>Lets the voice code tell an offline room from an online one.</summary>
    public static void Install()
    {
        VoiceRoom.kind = () => !Network.inRoom ? VoiceRoomKind.None
            : Network.client.offlineMode ? VoiceRoomKind.Offline : VoiceRoomKind.Online;
    }

    /// <summary>The online code calls this once the local player is in a room: the voice object comes alive.</summary>
    public static VoiceClientMy? OnJoinedRoom()
    {
        if (!Network.inRoom || Network.client.offlineMode) return null;
        return VoiceClientMy.OnJoinedRoom(new VoiceChannel(Network.client), VoiceInputs.Open());
    }

    /// <summary>The online code calls this when the local player leaves the room.</summary>
    public static void OnLeftRoom() => VoiceClientMy.OnLeftRoom();
}
