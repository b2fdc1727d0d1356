namespace Wraithwatch.Net.Tests;

using System.Diagnostics;
using Wraithwatch.Net;

/// <summary>
/// One address cannot take the server from everyone: it holds a few connections, creates a few rooms a minute, and
/// the rooms it leaves empty are gone after the server's keep time. 127.0.0.2 plays the hostile machine, 127.0.0.1
/// the honest player (both loopback).
/// </summary>
public sealed class AddressLimitsTests
{
    private const string Hostile = "127.0.0.2";
    private static string App() => Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public void An_address_holds_at_most_its_share_of_connections_and_gets_a_place_back_when_one_closes()
    {
        using var server = new TestServer(new RoomServerOptions { maxPeersPerAddress = 3, statusPort = -1 });
        var app = App();
        var held = Enumerable.Range(0, 3).Select(i => Pump.Connected(server, app, $"H{i}", localAddress: Hostile)).ToList();
        try
        {
            using var extra = new TestClient("H3", localAddress: Hostile);
            extra.client.Connect(server.Settings(app));
            Assert.True(Pump.Until(() => extra.notices.Count > 0, extra));
            Assert.Equal(["disconnected ServerFull"], extra.notices);
            Assert.Contains(server.log, l => l.Contains("too many connections from this address"));

            // Another address is not counted against it.
            using var honest = Pump.Connected(server, app, "Mira");

            // A place the address gives up is its own again.
            held[0].client.Disconnect();
            held[0].client.Service();
            Assert.True(Pump.Until(() => server.server.peerCount == 3, 3000, honest));
            using var again = Pump.Connected(server, app, "H4", localAddress: Hostile);
            Assert.Equal(ClientState.ConnectedToMaster, again.client.state);
        }
        finally { foreach (var c in held) c.Dispose(); }
    }

    [Fact]
    public void An_address_creates_its_rooms_a_minute_over_all_its_connections_and_then_hears_why_not()
    {
        using var server = new TestServer(new RoomServerOptions { roomsPerMinutePerAddress = 3, statusPort = -1 });
        var app = App();
        using var a = Pump.Connected(server, app, "H0", localAddress: Hostile);
        using var b = Pump.Connected(server, app, "H1", localAddress: Hostile);
        for (int i = 0; i < 3; i++)
        {
            var c = i % 2 == 0 ? a : b;
            Assert.True(c.client.CreateRoom($"LIM{i}", new RoomOptions()));
            Assert.True(Pump.Until(() => c.Has("joined"), c), string.Join(", ", c.notices));
            c.client.LeaveRoom(false);
            Assert.True(Pump.Until(() => c.Has("master"), c));
            c.notices.Clear();
        }
        // The fourth, from either connection of the address, is refused with its own code and message.
        foreach (var c in new[] { a, b })
        {
            Assert.True(c.client.CreateRoom("LIM9", new RoomOptions()));
            Assert.True(Pump.Until(() => c.lastCode != 0, c));
            Assert.Equal(ErrorCode.TooManyRooms, c.lastCode);
            Assert.Equal(ClientState.ConnectedToMaster, c.client.state);
        }
        // The honest player is not held back by it, and joining an existing room is no creation.
        using var honest = Pump.InRoom(server, app, "Mira", "LIM9", new RoomOptions());
        a.lastCode = 0;
        Assert.True(a.client.JoinRoom("LIM9"));
        Assert.True(Pump.Until(() => a.Has("joined") || a.lastCode != 0, a, honest));
        Assert.True(a.client.inRoom);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(400, 400)]
    [InlineData(800, 800)]
    [InlineData(801, 800)]
    [InlineData(Protocol.MaxKeepTimeMs, 800)]
    public void Keep_times_are_capped_by_the_server_and_an_empty_room_goes_when_its_time_is_up(int asked, int granted)
    {
        using var server = new TestServer(new RoomServerOptions { maxRoomKeepMs = 800, statusPort = -1 });
        var app = App();
        using var a = Pump.InRoom(server, app, "Mira", "KEEP1", new RoomOptions { emptyRoomTtlMs = asked, playerTtlMs = asked });
        Assert.Equal(granted, a.client.currentRoom!.emptyRoomTtlMs);
        Assert.Equal(granted, a.client.currentRoom!.playerTtlMs);
        // Asking again later is capped the same.
        Assert.True(a.client.SetRoomKeepTimes(asked, asked));
        using var b = Pump.InRoom(server, app, "Jon", "KEEP1");
        Assert.Equal(granted, b.client.currentRoom!.emptyRoomTtlMs);
        Assert.True(Pump.Until(() => server.server.roomCount == 1, a, b));

        a.client.LeaveRoom(false);
        b.client.LeaveRoom(false);
        var left = Stopwatch.StartNew();
        Assert.True(Pump.Until(() => a.Has("master") && b.Has("master"), a, b));
        Assert.True(Pump.Until(() => server.server.roomCount == 0, 3000, a, b));
        // Gone no sooner than granted (the status counts lag by up to 50 ms), and well before the time asked.
        Assert.InRange(left.ElapsedMilliseconds, Math.Max(0, granted - 100), granted + 1500);
    }

    /// <summary>Keeps the code of the last refusal each session heard.</summary>
    private sealed class RefusalLink : IServerLink
    {
        public readonly Dictionary<ServerSession, short> lastRefusal = [];
        public void Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable)
        {
            var r = new WireReader(data);
            if (r.TryByte(out var op) && op == (byte)Op.OpFailed && r.TryByte(out _) && r.TryShort(out var code)) lastRefusal[session] = code;
        }
        public void Kick(ServerSession session, KickReason reason) { }
    }

    [Fact]
    public void An_address_gets_its_rooms_back_as_the_minute_passes_and_is_then_forgotten()
    {
        long now = 0;
        var link = new RefusalLink();
        var core = new ServerCore(new RoomServerOptions { roomsPerMinutePerAddress = 20 }, link, () => now);
        const string app = "limits\n1";
        int made = 0;
        bool Create(string address)
        {
            var s = core.Connect(null, app, "u" + made, address);
            core.Receive(s, RawPeer.Build(w => { w.Op(Op.CreateRoom); w.String($"R{made++}"); w.Byte(3); w.Byte(4); w.Int(0); w.Int(0); }), true);
            bool created = !link.lastRefusal.ContainsKey(s);
            core.Disconnect(s, "done");
            return created;
        }
        Assert.All(Enumerable.Range(0, 20), _ => Assert.True(Create("127.0.0.5")));
        Assert.False(Create("127.0.0.5"));
        Assert.Equal(ErrorCode.TooManyRooms, link.lastRefusal.Values.Last());
        Assert.True(Create("127.0.0.6")); // another address has its own
        now += 3000; // a room every three seconds
        Assert.True(Create("127.0.0.5"));
        Assert.False(Create("127.0.0.5"));
        now += 60_000;
        Assert.All(Enumerable.Range(0, 20), _ => Assert.True(Create("127.0.0.5")));
        Assert.Equal(2, core.addressesTracked);
        // Once full again, the addresses take no memory.
        now += 61_000;
        core.Tick();
        Assert.Equal(0, core.addressesTracked);
    }

    /// <summary>
    /// The hostile machine opens connections as fast as it can (far more than it may hold) and every connection it
    /// gets creates rooms as fast as it can; the honest player still gets into a room of its own in well under a second.
    /// </summary>
    [Fact]
    public void A_flood_of_connections_and_rooms_from_one_address_does_not_keep_an_honest_player_out_of_a_room()
    {
        // A small server, so the hostile connections alone would fill it were they not limited per address.
        using var server = new TestServer(new RoomServerOptions { maxPeers = 300, statusPort = -1 });
        var app = App();
        var attackers = new List<RoomClient>();
        int roomsMade = 0, refusedRooms = 0;
        try
        {
            var settings = server.Settings(app);
            var clock = Stopwatch.StartNew();
            var worst = TimeSpan.Zero;
            int trials = 0;
            while (clock.ElapsedMilliseconds < 4000)
            {
                // A hundred new connections a round, up to four hundred in flight; each one that gets in makes rooms.
                if (attackers.Count < 400)
                    for (int i = 0; i < 100; i++)
                    {
                        var c = new RoomClient(new RoomClientOptions { manualMode = true, localAddress = Hostile });
                        int n = attackers.Count;
                        c.OnConnectedToMaster += () => c.CreateRoom($"F{n}x{roomsMade++}", new RoomOptions { emptyRoomTtlMs = Protocol.MaxKeepTimeMs });
                        c.OnJoinedRoom += () => c.LeaveRoom(false);
                        c.OnCreateRoomFailed += (_, _) => { refusedRooms++; c.CreateRoom($"F{n}y{roomsMade++}", new RoomOptions()); };
                        c.Connect(settings);
                        attackers.Add(c);
                    }
                foreach (var c in attackers) c.Service();

                // The honest address makes a room every 300 ms, well inside its own budget.
                if (clock.ElapsedMilliseconds < trials * 300L) continue;
                var start = Stopwatch.StartNew();
                using (var honest = new TestClient("Mira"))
                {
                    honest.client.Connect(settings);
                    bool asked = false;
                    bool inRoom = Pump.Until(() =>
                    {
                        foreach (var c in attackers) c.Service();
                        if (!asked && honest.Has("master")) asked = honest.client.CreateRoom($"HONEST{trials}", new RoomOptions());
                        return honest.client.inRoom || honest.lastCode != 0;
                    }, 3000, honest);
                    Assert.True(honest.client.inRoom, $"the honest player got no room: {string.Join(", ", honest.notices)}");
                    Assert.True(inRoom, "no answer to the honest player's room request");
                }
                if (start.Elapsed > worst) worst = start.Elapsed;
                trials++;
            }
            Assert.True(trials >= 3);
            Assert.True(refusedRooms > 0, "the hostile address was never refused a room");
            Assert.True(worst < TimeSpan.FromSeconds(1), $"the honest player waited {worst.TotalMilliseconds:0} ms for a room");
            // Its connections beyond its share were refused, and its rooms are a handful, not the table.
            Assert.InRange(server.server.peerCount, 1, new RoomServerOptions().maxPeersPerAddress + 1);
            Assert.InRange(server.server.roomCount, 0, (int)new RoomServerOptions().roomsPerMinutePerAddress + 2 * trials);
            // And the log says so in a few lines, not one per refusal.
            Assert.InRange(server.log.Count(l => l.Contains("refused: too many connections")), 1, 5);
        }
        finally { foreach (var c in attackers) c.Dispose(); }
    }
}
