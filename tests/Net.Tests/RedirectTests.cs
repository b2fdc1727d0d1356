/*
 * Checks how the client follows a server that sends it elsewhere. A room request reaches the
 * directory's Route, which claims it and later calls Redirect with a port; the client then takes
 * the same request to that port. Pointing the port back at the same server makes a circle, and
 * pointing it at an unused port makes a dead end. The last test runs without a directory.
 */
namespace Wraithwatch.Net.Tests;

using Wraithwatch.Net;

/// <summary>The client's side of a hand-over, against a server whose directory sends every room request elsewhere.</summary>
public sealed class RedirectTests
{
    /// <summary>Sends every room request to the given port, as a master does; counts them.</summary>
    private sealed class Redirecting(Func<int> port) : IRoomDirectory
    {
        /// <summary>
        /// Route relies on this being set, so Attach has to come before the first request.
        /// </summary>
        private ServerCore? core;
        public int routed;
        public void Attach(ServerCore core) => this.core = core;
        public bool Route(ServerSession session, Op op, byte[] request)
        {
            // Interlocked because requests may be routed on a thread other than the one that reads
            // the count.
            Interlocked.Increment(ref routed);
            // Answered later, from another thread, as a lookup in the directory is.
            Task.Run(() => core!.Redirect(session, op, "127.0.0.1", port()));
            // True says the directory has taken the request; its answer comes through Redirect.
            return true;
        }
        public void Arrived(ServerSession session) { }
        public void RoomChanged(RoomReport room) { }
        public void RoomRemoved(string appKey, string name) { }
    }

    /// <summary>
    /// Each hand-over is another connection from the same loopback address, so the per-address
    /// limits are raised well out of the way.
    /// </summary>
    private static TestServer Server(IRoomDirectory directory) =>
        new(new RoomServerOptions { maxPeersPerAddress = 10_000, roomsPerMinutePerAddress = 100_000, directory = directory });

    [Theory]
    [InlineData("create", "create-failed 32706")]
    [InlineData("join", "join-failed 32701")]
    [InlineData("random", "random-failed 32760")]
    public void A_request_sent_round_in_circles_fails_after_a_few_hand_overs_and_the_client_can_go_on(string request, string failure)
    {
        // Server and directory need each other: the port is read through a function, only when a
        // request is routed, by which time self is set.
        TestServer? self = null;
        var directory = new Redirecting(() => self!.port);
        using var server = self = Server(directory);
        using var c = Pump.Connected(server, "circle", "C");
        Assert.True(request switch
        {
            "create" => c.client.CreateRoom("CIR01", new RoomOptions()),
            "join" => c.client.JoinRoom("CIR01"),
            _ => c.client.JoinRandomRoom(),
        });
        Assert.True(Pump.Until(() => c.notices.Count > 0, 10_000, c), string.Join(" | ", c.log));
        // The failure is the only notice, so the hand-overs in between stay invisible to the game.
        Assert.Equal([failure], c.notices);
        Assert.Equal(4, directory.routed); // the first request and three hand-overs
        Assert.True(c.client.isConnectedAndReady);
    }

    [Fact]
    public void A_hand_over_to_a_node_that_does_not_answer_ends_in_a_clear_disconnect()
    {
        int dead = Pump.FreeUdpPort();
        using var server = Server(new Redirecting(() => dead));
        using var c = Pump.Connected(server, "dead", "C");
        Assert.True(c.client.JoinRoom("DED01"));
        // Longer than the circle's wait, because the connection attempt has to run out before the
        // client gives up.
        Assert.True(Pump.Until(() => c.notices.Count > 0, 15_000, c));
        Assert.Equal(["disconnected ConnectFailed"], c.notices);
        Assert.False(c.client.isConnected);
    }

    [Fact]
    public void A_server_without_a_directory_ignores_a_hand_over_notice_and_serves_as_before()
    {
        using var server = new TestServer();
        using var c = Pump.Connected(server, "plain", "C");
        // Sent by hand, as this client was never handed over; creating a room afterwards proves
        // the connection survived it.
        c.client.SendRaw([(byte)Op.Arrived], true);
        Assert.True(c.client.CreateRoom("PLN01", new RoomOptions()));
        Assert.True(Pump.Until(() => c.client.inRoom, c));
        Assert.Equal(["created", "joined"], c.notices);
    }
}
