/*
 * Checks how voice frames travel from one client through the server to the others in its room.
 * Each test takes a fresh app id, puts clients in rooms, subscribes to their voice events where
 * delivery matters, then sends and pumps the clients until frames show up. Well-formed frames go
 * through SendVoice, which does its own checks. Malformed ones are built by hand and go through
 * SendRaw, so that the server has to judge them.
 */
namespace Wraithwatch.Net.Tests;


public sealed class VoiceRelayTests : IClassFixture<TestServer>
{
    private readonly TestServer server;
    public VoiceRelayTests(TestServer server) { this.server = server; }

    private static string App() => Guid.NewGuid().ToString("N")[..12];

    private static RoomOptions team => new() { isOpen = true, isVisible = true, maxPlayers = 4 };

    /// <summary>
    /// The returned list is live: it grows each time OnVoice fires, so call this before sending, or
    /// earlier frames are missed.
    /// </summary>
    private static List<VoiceFrame> Listen(TestClient c)
    {
        var heard = new List<VoiceFrame>();
        c.client.OnVoice += f => heard.Add(f);
        return heard;
    }

    /// <summary>
    /// Lays out a client's voice packet by hand as op, sequence, flags and payload, checking
    /// nothing, so a caller can ask for sizes and flags that SendVoice refuses.
    /// </summary>
    private static byte[] Voice(ushort sequence, byte flags, int size, byte fill = 7)
    {
        var w = new WireWriter(16 + size);
        w.Op(Op.Voice);
        w.UShort(sequence);
        w.Byte(flags);
        w.Bytes(Enumerable.Repeat(fill, size).ToArray());
        return w.span.ToArray();
    }

    [Fact]
    public void A_frame_reaches_the_others_in_the_room_stamped_with_its_sender_and_nobody_elsewhere()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "VOICE", team);
        using var b = Pump.InRoom(server, app, "Jon", "VOICE");
        using var c = Pump.InRoom(server, app, "Ada", "OTHER", team);
        var heardA = Listen(a);
        var heardB = Listen(b);
        var heardC = Listen(c);

        Assert.True(a.client.SendVoice(5, 0, [1, 2, 3, 4]));
        Assert.True(Pump.Until(() => heardB.Count == 1, a, b, c));
        // Until stops at the first frame, so pump on: a duplicate to Jon, an echo to Mira or a
        // leak into the other room gets time to show.
        Pump.For(100, a, b, c);

        var f = Assert.Single(heardB);
        Assert.Equal(a.client.localPlayer.actorNumber, f.sender);
        Assert.Equal(5, f.sequence);
        Assert.False(f.isEnd);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, f.data);
        Assert.Empty(heardA);
        Assert.Empty(heardC);

        // The end of a spurt may carry no sound.
        Assert.True(a.client.SendVoice(6, VoiceFlags.End, []));
        Assert.True(Pump.Until(() => heardB.Count == 2, a, b));
        Assert.True(heardB[1].isEnd);
    }

    [Fact]
    public void The_client_refuses_to_send_what_the_server_would_drop()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "VCLNT", team);
        using var outside = Pump.Connected(server, app, "Lone");
        Assert.False(a.client.SendVoice(1, 0, new byte[Protocol.MaxVoiceFrameBytes + 1]));
        // An empty frame is refused only without the End flag; the test above sends one with it.
        Assert.False(a.client.SendVoice(1, 0, []));
        Assert.False(a.client.SendVoice(1, 0x80, [1]));
        // The frame itself is acceptable, so being outside a room is the only ground for refusal.
        Assert.False(outside.client.SendVoice(1, 0, [1]));
    }

    [Fact]
    public void Hostile_voice_packets_are_dropped_and_the_room_keeps_talking()
    {
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "HOSTL", team);
        using var b = Pump.InRoom(server, app, "Jon", "HOSTL");
        using var outside = Pump.Connected(server, app, "Lone");
        var heardB = Listen(b);
        int bNumber = b.client.localPlayer.actorNumber;

        // Unlike a client's packet, the relay form carries a sender number before the sequence;
        // here it claims to be Jon's.
        var spoof = new WireWriter();
        spoof.Op(Op.VoiceRelay); spoof.Int(bNumber); spoof.UShort(1); spoof.Byte(0); spoof.Bytes([9, 9, 9]);
        byte[][] hostile =
        [
            [(byte)Op.Voice],                                   // no sequence
            [(byte)Op.Voice, 1, 0],                             // no flags
            Voice(2, 0, Protocol.MaxVoiceFrameBytes + 1),        // oversize
            Voice(3, 0, 0),                                     // empty, not an end
            Voice(4, 0x42, 3),                                  // unknown flags
            spoof.span.ToArray(),                               // a relay naming another sender
        ];
        foreach (var h in hostile) a.client.SendRaw(h, reliable: false);
        a.client.SendRaw(Voice(5, 0, 3), reliable: true);       // the wrong channel
        outside.client.SendRaw(Voice(6, 0, 3), reliable: false); // from outside any room
        // Nothing arriving cannot be waited for as a condition, so pump for a fixed time before
        // checking.
        Pump.For(300, a, b, outside);
        Assert.Empty(heardB);

        // Still connected, still heard, and the stamp is the real sender's.
        Assert.True(a.client.SendVoice(7, 0, [1]));
        Assert.True(Pump.Until(() => heardB.Count == 1, a, b));
        Assert.Equal(a.client.localPlayer.actorNumber, heardB[0].sender);
        // Sequence 7 was used by none of the packets above, so this is the valid frame and not a
        // late one.
        Assert.Equal(7, heardB[0].sequence);
        Assert.True(a.client.inRoom);
        // Silence alone could also mean lost packets; the log shows that the server received and
        // rejected one.
        Assert.Contains(server.log, l => l.Contains("dropped invalid message (kind 11", StringComparison.Ordinal));
    }
}
