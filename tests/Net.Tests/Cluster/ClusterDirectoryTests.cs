namespace Wraithwatch.Net.Tests.Cluster;

using Wraithwatch.Net;

/// <summary>A master and two room nodes: clients at the master end up in rooms on either node, seeing what one server shows.</summary>
public sealed class ClusterDirectoryTests(ClusterProcesses cluster) : IClassFixture<ClusterProcesses>
{
    [Fact]
    public void Rooms_spread_over_the_nodes_and_a_code_is_found_on_whichever_node_holds_it()
    {
        var (a, b) = cluster.RoomsOnTwoNodes("code", "COD", new RoomOptions { maxPlayers = 4 });
        using var _a = a;
        using var _b = b;
        Assert.Equal(["created", "joined"], a.notices);
        Assert.False(cluster.master.Said("created by peer"), "the master holds no rooms");

        // Each joiner comes in at the master and is handed over to the room's node; the game sees one join.
        foreach (var creator in new[] { a, b })
        {
            string code = creator.client.currentRoom!.name;
            using var j = cluster.InRoom("code", "J" + code, code);
            Assert.Equal(["joined"], j.notices);
            Assert.Equal(code, j.client.currentRoom!.name);
            Assert.Equal(2, j.client.localPlayer.actorNumber);
            Assert.Equal("J" + code, Assert.Single(j.client.players, p => p.actorNumber == 2).nickName);
            Assert.True(Pump.Until(() => creator.Has("entered 2"), creator, j));
            j.ListenOnView(10);
            Assert.True(creator.client.Rpc(10, "Hello", RpcTarget.Others, code));
            Assert.True(Pump.Until(() => j.calls.Count == 1, creator, j));
            Assert.Equal((1, code), (j.calls[0].sender, (string)j.calls[0].args[0]!));
        }
    }

    [Theory]
    [InlineData("NOPE1", ErrorCode.NoSuchRoom)]
    [InlineData("mis01", ErrorCode.NoSuchRoom)]
    [InlineData("has space", ErrorCode.InvalidRoomName)]
    public void A_code_nobody_holds_fails_as_on_one_server(string code, short expected)
    {
        using var a = cluster.InRoom("missing " + code, "A", "MIS01", new RoomOptions());
        using var c = cluster.Connected("missing " + code, "C");
        Assert.True(c.client.JoinRoom(code));
        Assert.True(Pump.Until(() => c.lastCode != 0, c));
        Assert.Equal([$"join-failed {expected}"], c.notices);
        c.notices.Clear();
        // Still connected and able to go on.
        Assert.True(c.client.JoinRoom("MIS01"));
        Assert.True(Pump.Until(() => c.client.inRoom, c));
    }

    [Fact]
    public void A_code_held_on_one_node_cannot_be_created_again_on_the_other()
    {
        using var a = cluster.InRoom("taken", "A", "TAK01", new RoomOptions());
        // Two more creations: the least loaded node differs between them, so one of them lands on the other node.
        for (int i = 0; i < 2; i++)
        {
            using var c = cluster.Connected("taken", "C" + i);
            Assert.True(c.client.CreateRoom("TAK01", new RoomOptions()));
            Assert.True(Pump.Until(() => c.lastCode != 0 || c.client.inRoom, c));
            Assert.Equal([$"create-failed {ErrorCode.RoomNameTaken}"], c.notices);
        }
    }

    [Fact]
    public void A_random_join_finds_an_open_room_on_any_node_and_none_that_is_closed_or_full()
    {
        using var none = cluster.Connected("random", "N");
        Assert.True(none.client.JoinRandomRoom());
        Assert.True(Pump.Until(() => none.lastCode != 0, none));
        Assert.Equal([$"random-failed {ErrorCode.NoRandomMatch}"], none.notices);

        var (a, b) = cluster.RoomsOnTwoNodes("random", "RND", new RoomOptions { maxPlayers = 2 });
        using var _a = a;
        using var _b = b;
        string older = a.client.currentRoom!.name, other = b.client.currentRoom!.name;
        Assert.True(b.client.SetRoomOpen(false));
        Assert.True(Pump.Until(() => !b.client.currentRoom!.isOpen, b));
        Pump.For(2 * ClusterDirectoryReportMs, a, b);

        // The first comes into the oldest open room, wherever it is; that fills it, and the other room is closed.
        using var r1 = JoinRandom("R1", a, b);
        Assert.True(r1.client.inRoom, string.Join(", ", r1.notices));
        Assert.Equal(older, r1.client.currentRoom!.name);
        Pump.For(2 * ClusterDirectoryReportMs, a, b, r1);
        using var r2 = JoinRandom("R2", a, b, r1);
        Assert.Equal([$"random-failed {ErrorCode.NoRandomMatch}"], r2.notices);

        // Opened again, the room on the other node is found.
        Assert.True(b.client.SetRoomOpen(true));
        Pump.For(2 * ClusterDirectoryReportMs, a, b, r1);
        using var r3 = JoinRandom("R3", a, b, r1);
        Assert.True(r3.client.inRoom, string.Join(", ", r3.notices));
        Assert.Equal(other, r3.client.currentRoom!.name);
    }

    /// <summary>How often nodes report their rooms to the directory (ClusterDirectory.ReportMs).</summary>
    private const int ClusterDirectoryReportMs = 250;

    private TestClient JoinRandom(string nick, params TestClient[] others)
    {
        var c = cluster.Connected("random", nick);
        Assert.True(c.client.JoinRandomRoom());
        Assert.True(Pump.Until(() => c.client.inRoom || c.lastCode != 0, 5000, [c, .. others]));
        return c;
    }
}
