
/*
 * Checks that a room works as one when its members' connections land on different sockets of the
 * same port. Each test runs with logicThreads at 0 and above 0, and the outcome must be the same.
 * Clients enter their rooms one after another, so actor numbers follow the order of joining, and
 * the assertions lean on that. The first test looks at delivery, order and sender of calls; the
 * second at a member leaving and the master role moving on.
 */
namespace Wraithwatch.Net.Tests;

/// <summary>
/// A server with several sockets on its one port: rooms whose members sit on different sockets, handled on the receive
/// threads or on room threads.
/// </summary>
public sealed class SocketsTests
{
    /// <summary>
    /// Builds a new options object on each use. Four places are exactly what the first test fills
    /// in each room.
    /// </summary>
    private static RoomOptions team => new() { isOpen = true, isVisible = true, maxPlayers = 4 };

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Clients_spread_over_the_sockets_and_calls_reach_their_own_room_in_order_with_the_sender_stamped(int logicThreads)
    {
        using var server = new TestServer(new RoomServerOptions { socketCount = 4, logicThreads = logicThreads, statusPort = -1 });
        Assert.Equal(logicThreads, server.server.logicThreads);
        const string app = "sockets";
        var rooms = new[] { "SOK01", "SOK02", "SOK03" };
        // The inner ToArray runs the joins in order: member 0 passes options and creates the room,
        // members 1 to 3 pass null and join it.
        var members = rooms.Select(room => Enumerable.Range(0, 4)
            .Select(i => Pump.InRoom(server, app, $"P{i}", room, i == 0 ? team : null)).ToArray()).ToArray();
        try
        {
            var all = members.SelectMany(m => m).ToArray();
            // Everyone listens before the first call is sent, so that none arrives at a client
            // without a handler.
            foreach (var c in all) c.ListenOnView(10);
            // Twelve clients over four sockets: all on one would mean the port is not shared.
            Assert.True(server.server.PeersPerSocket().Count(n => n > 0) > 1, string.Join(",", server.server.PeersPerSocket()));
            Assert.Equal(12, server.server.PeersPerSocket().Sum());

            // Senders take turns, so calls of all three rooms are in flight together. The step k
            // is the second argument, which the order check reads back as args[1].
            for (int k = 0; k < 20; k++)
                foreach (var c in all) Assert.True(c.client.Rpc(10, "Step", RpcTarget.Others, rooms.Length, k));
            // Each client hears 3 room mates times 20 calls, so 60. The comparison is exact, so a
            // call leaking in from another room breaks it as well.
            Assert.True(Pump.Until(() => all.All(c => c.calls.Count == 3 * 20), all), string.Join(",", all.Select(c => c.calls.Count)));

            foreach (var room in members)
            {
                var actors = room.Select(c => c.client.localPlayer.actorNumber).ToArray();
                foreach (var receiver in room)
                {
                    int me = receiver.client.localPlayer.actorNumber;
                    Assert.All(receiver.calls, x => Assert.Contains(x.sender, actors));
                    // RpcTarget.Others must leave out the sender.
                    Assert.DoesNotContain(receiver.calls, x => x.sender == me);
                    // From each sender, its calls in the order it made them.
                    foreach (var sender in actors.Where(a => a != me))
                        Assert.Equal(Enumerable.Range(0, 20), receiver.calls.Where(x => x.sender == sender).Select(x => (int)x.args[1]!));
                }
            }
        }
        finally
        {
            foreach (var c in members.SelectMany(m => m)) c.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void When_actor_1_disconnects_the_others_on_other_sockets_see_it_leave_and_the_master_move(int logicThreads)
    {
        using var server = new TestServer(new RoomServerOptions { socketCount = 3, logicThreads = logicThreads, statusPort = -1 });
        using var a = Pump.InRoom(server, "sockets2", "Mira", "SOK10", team);
        using var b = Pump.InRoom(server, "sockets2", "Jon", "SOK10");
        using var c = Pump.InRoom(server, "sockets2", "Ada", "SOK10");
        // Pump.InRoom cleared the joining notices, so a is left with "entered 2" and "entered 3",
        // and b with "entered 3". Waiting for them keeps late arrivals out of the lists cleared
        // next.
        Assert.True(Pump.Until(() => a.notices.Count == 2 && b.notices.Count == 1, a, b, c));
        b.notices.Clear(); c.notices.Clear();
        a.client.Disconnect();
        Assert.True(Pump.Until(() => b.Has("master-switched 2") && c.Has("master-switched 2"), a, b, c), string.Join(",", c.notices));
        // The notice must match in full. A player kept as inactive would read "left 1 inactive"
        // and fail.
        Assert.Contains("left 1", b.notices);
        Assert.True(b.client.isMasterClient);
        Assert.Equal([2, 3], c.client.players.Select(p => p.actorNumber));
    }
}
