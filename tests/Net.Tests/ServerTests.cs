/*
 * Exercises a live room server over real loopback sockets, from outside and through the game
 * client. Most tests use the class's shared server and keep apart by application version and room
 * name; those that need other options or stop the server start their own. Clients act only while
 * the test pumps them, so the usual course is to connect or enter a room through Pump, act, pump
 * until a notice appears, then assert. Two helpers go below the client: Http sends raw bytes to
 * the status page, and RawConnect sends a hand-built handshake over LiteNetLib.
 */
namespace Wraithwatch.Net.Tests;

using System.Net.Sockets;
using System.Net;
using System.Text;
using LiteNetLib;

public sealed class ServerTests : IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit creates one TestServer for the class and hands it to a new ServerTests for each test,
    /// so rooms and log lines from earlier tests may still be there.
    /// </summary>
    private readonly TestServer server;
    public ServerTests(TestServer server) { this.server = server; }

    /// <summary>
    /// Takes raw bytes so that malformed requests can be sent too. ReadToEnd returns only once the
    /// server closes the connection; if it stays silent for 3 seconds, the read throws an
    /// IOException instead of hanging the test.
    /// </summary>
    private static string Http(int port, byte[] request)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        tcp.ReceiveTimeout = 3000;
        var stream = tcp.GetStream();
        stream.Write(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Status_page_answers_200_with_the_room_count()
    {
        using var a = Pump.InRoom(server, "status", "Mira", "STA01", new RoomOptions());
        Assert.True(Pump.Until(() => server.server.roomCount > 0, a));
        var response = Http(server.server.statusPort, Encoding.ASCII.GetBytes("GET /status HTTP/1.1\r\nHost: x\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 200 OK", response);
        // The + 4 steps over the blank line (two CR LF pairs) that ends the headers, so that only
        // the JSON reaches the parser.
        var body = response[(response.IndexOf("\r\n\r\n") + 4)..];
        using var json = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal("ok", json.RootElement.GetProperty("status").GetString());
        Assert.Equal("local", json.RootElement.GetProperty("region").GetString());
        // At least one rather than exactly one, because the shared server may still hold rooms of
        // other tests.
        Assert.True(json.RootElement.GetProperty("rooms").GetInt32() >= 1);
        Assert.True(EmbeddedServer.ProbeStatus("127.0.0.1", server.server.statusPort, 2000));
    }

    /// <summary>
    /// The rows separate the checks: an unreadable request line or one without a version gives 400,
    /// a wrong method on the right path 405, an unknown path 404. A query string and HTTP/1.0 are
    /// both accepted.
    /// </summary>
    [Theory]
    [InlineData("garbage\r\n\r\n", 400)]
    [InlineData("POST /status HTTP/1.1\r\n\r\n", 405)]
    [InlineData("GET /admin HTTP/1.1\r\n\r\n", 404)]
    [InlineData("GET /status?x=1 HTTP/1.0\r\n\r\n", 200)]
    [InlineData("GET /status\r\n\r\n", 400)]
    public void Status_page_answers_odd_requests_sanely(string request, int code)
    {
        var response = Http(server.server.statusPort, Encoding.ASCII.GetBytes(request));
        Assert.StartsWith($"HTTP/1.1 {code} ", response);
    }

    [Fact]
    public void Status_page_survives_binary_noise_and_clients_that_hang_up()
    {
        // The fixed seed sends the same 5000 bytes on every run, so a failure can be repeated.
        var noise = new byte[5000];
        new Random(7).NextBytes(noise);
        try { Http(server.server.statusPort, noise); } catch (IOException) { } // it may reset us mid-way
        // Connects and closes without sending a byte. The proof for both cases is the ordinary
        // request that follows, which must still be answered.
        using (var idle = new TcpClient()) idle.Connect(IPAddress.Loopback, server.server.statusPort);
        Assert.StartsWith("HTTP/1.1 200", Http(server.server.statusPort, "GET /status HTTP/1.1\r\n\r\n"u8.ToArray()));
    }

    [Fact]
    public void A_client_that_floods_is_rate_limited_then_dropped_and_its_room_hears_it_leave()
    {
        // The creator becomes actor 1 and the joiner actor 2, which is why b waits for "left 1"
        // below.
        using var a = Pump.InRoom(server, "flood", "Mira", "FLD01", new RoomOptions());
        using var b = Pump.InRoom(server, "flood", "Jon", "FLD01");
        b.ListenOnView(10);
        // Queues all 3000 calls before a is serviced again. The loop index travels as the only
        // argument, so b can tell which calls got through and in what order.
        for (int i = 0; i < 3000; i++) a.client.Rpc(10, "Spam", RpcTarget.Others, i);
        Assert.True(Pump.Until(() => a.Has("disconnected DisconnectByServer") && b.Has("left 1"), 8000, a, b));
        Assert.Contains(server.log, l => l.Contains("flooding"));
        // The burst allowance (and what the bucket refilled meanwhile) got through in order; the rest was dropped.
        Assert.InRange(b.calls.Count, 100, 1000);
        var order = b.calls.Select(c => (int)c.args[0]!).ToList();
        // The first 250 calls must arrive without a gap, as 0 to 249. This also means that at
        // least 250 must have arrived.
        Assert.Equal(Enumerable.Range(0, 250), order.Take(250));
        // Later calls may be missing, but those that arrive must still ascend: 250, 260, 275 would
        // pass, 260, 250 would not.
        Assert.Equal(order.OrderBy(x => x), order);
    }

    [Theory]
    [InlineData(0)]   // every update relayed at once
    [InlineData(40)]  // updates gathered per receiver
    public void Streams_reach_followers_batched_or_not(int batchMs)
    {
        // The batching interval is a server option, so each case needs a server of its own.
        using var own = new TestServer(new RoomServerOptions { streamBatchMs = batchMs });
        using var a = Pump.InRoom(own, "streams", "Mira", "STB01", new RoomOptions());
        using var b = Pump.InRoom(own, "streams", "Jon", "STB01");
        using var c = Pump.InRoom(own, "streams", "Ada", "STB01");
        // Gives view 2 to actor 1 (a) and view 3 to actor 2 (b). The wait below looks at c,
        // because c is the one that follows both streams.
        foreach (var t in new[] { a, b, c }) { t.client.TransferOwnership(2, 1); t.client.TransferOwnership(3, 2); }
        Assert.True(Pump.Until(() => c.client.GetViewOwner(2) == 1 && c.client.GetViewOwner(3) == 2, a, b, c));
        var followA = c.client.OpenStream(2);
        var followB = c.client.OpenStream(3);
        // Ten writes about 15 ms apart span some 150 ms, so with a 40 ms interval the updates fall
        // into several batches.
        for (int i = 1; i <= 10; i++)
        {
            a.client.OpenStream(2).Write(new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity, force: true);
            b.client.OpenStream(3).Write(new System.Numerics.Vector3(0, 0, -i), System.Numerics.Quaternion.Identity, force: true);
            Pump.For(15, a, b, c);
        }
        // Only the last written values, 10 and -10, are checked, so an intermediate update may be
        // lost or overtaken without failing the test.
        Assert.True(Pump.Until(() => followA.position.X == 10 && followB.position.Z == -10, a, b, c));
    }

    /// <summary>
    /// Uses LiteNetLib directly, so the handshake can hold bytes of the test's choosing. Returns
    /// the transport's reason and the first byte the server attached to the refusal, or 0 if it
    /// attached none.
    /// </summary>
    private static (DisconnectReason reason, byte kick) RawConnect(int port, byte[] handshake)
    {
        DisconnectReason? reason = null;
        byte kick = 0;
        var listener = new EventBasedLiteNetListener();
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            reason = info.Reason;
            if (info.AdditionalData is { AvailableBytes: > 0 } d) kick = d.GetByte();
        };
        var net = new LiteNetManager(listener) { IPv6Enabled = false };
        net.Start();
        net.Connect(new IPEndPoint(IPAddress.Loopback, port), handshake);
        var deadline = Environment.TickCount64 + 8000;
        // PollEvents raises the disconnect event on this thread, so the captured variables need no
        // lock. Without the polling, reason would stay null until the 8 second deadline.
        while (reason == null && Environment.TickCount64 < deadline) { net.PollEvents(); Thread.Sleep(2); }
        net.Stop();
        Assert.NotNull(reason);
        return (reason.Value, kick);
    }

    /// <summary>
    /// Writes the fields in the order the server reads them: magic, version, application id, then
    /// two more strings. With magic false, four other bytes take the place of the magic.
    /// </summary>
    private static byte[] Handshake(ushort version, string appId, bool magic = true)
    {
        var w = new WireWriter();
        w.Bytes(magic ? Protocol.magic : "HTTP"u8);
        w.UShort(version);
        w.String(appId); w.String("1"); w.String("user");
        return w.span.ToArray();
    }

    /// <summary>
    /// The first row has both a wrong version and a wrong application id and expects 2, not 3, so
    /// the version has to be judged before the application.
    /// </summary>
    [Theory]
    [InlineData(999, "any", true, 2)]
    [InlineData(Protocol.Version, "other-game", true, 3)]
    [InlineData(Protocol.Version, "wraithwatch", false, 1)]
    public void Connections_with_another_protocol_or_application_are_refused(ushort version, string appId, bool magic, byte expected)
    {
        using var strict = new TestServer(new RoomServerOptions { appId = "wraithwatch" });
        var (reason, kick) = RawConnect(strict.port, Handshake(version, appId, magic));
        Assert.Equal(DisconnectReason.ConnectionRejected, reason);
        // Both sides are cast to the enum so that a failure shows names instead of numbers.
        Assert.Equal((KickReason)expected, (KickReason)kick);
    }

    [Fact]
    public void The_right_application_gets_in_and_a_stopped_server_tells_its_clients()
    {
        // Not a using declaration, because stopping the server halfway is the point of the test.
        // The id equals the one TestServer.Settings hands to clients.
        var strict = new TestServer(new RoomServerOptions { appId = "wraithwatch-tests" });
        using var a = Pump.Connected(strict, "x", "Mira");
        strict.Dispose();
        Assert.True(Pump.Until(() => a.Has("disconnected ServerShutdown"), a));
        Assert.Equal(ClientState.Disconnected, a.client.state);
    }

    [Fact]
    public void A_wrong_application_id_reaches_the_game_as_server_rejected()
    {
        using var strict = new TestServer(new RoomServerOptions { appId = "someone-else" });
        // A bare client, because Pump.Connected asserts that the master server is reached, which
        // must not happen here.
        using var a = new TestClient("Mira");
        a.client.Connect(strict.Settings("x"));
        Assert.True(Pump.Until(() => a.notices.Count > 0, a));
        Assert.Equal(["disconnected ServerRejected"], a.notices);
    }

    [Fact]
    public void Connecting_where_no_server_runs_fails_with_connect_failed()
    {
        using var a = new TestClient("Mira");
        var settings = server.Settings("x");
        // Settings builds a new object on each call, so changing the port here leaves other tests
        // alone. FreeUdpPort has closed its probe again, so nothing is expected to answer there.
        settings.serverPort = Pump.FreeUdpPort();
        a.client.Connect(settings);
        // Allows 15 seconds instead of the usual 5, since the client has to give up on a silent
        // port first.
        Assert.True(Pump.Until(() => a.notices.Count > 0, 15000, a));
        Assert.Equal(["disconnected ConnectFailed"], a.notices);
    }

    [Fact]
    public void An_address_that_does_not_resolve_is_reported()
    {
        using var a = new TestClient("Mira");
        a.client.Connect(new ServiceSettings { serverHost = "no such host.invalid" });
        a.client.Service();
        Assert.Equal(["disconnected InvalidAddress"], a.notices);
    }

    [Fact]
    public void Reconnecting_after_a_disconnect_works()
    {
        using var a = Pump.Connected(server, "again", "Mira");
        a.client.Disconnect();
        a.client.Service();
        // Pump.Connected cleared the first "master" notice. The list therefore holds just the
        // disconnect, and the "master" awaited below can only come from the second connection.
        Assert.Equal(["disconnected DisconnectByClient"], a.notices);
        Assert.True(a.client.Connect(server.Settings("again")));
        Assert.True(Pump.Until(() => a.Has("master"), a));
    }

    [Fact]
    public void The_status_page_sits_on_the_udp_port_plus_one_by_default()
    {
        // FreeUdpPort only shows that the UDP port was free a moment ago and says nothing about
        // the next TCP port. Either can be taken, so up to five pairs are tried before the test
        // fails.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = Pump.FreeUdpPort();
            using var s = new RoomServer(new RoomServerOptions());
            if (!s.Start(port, "127.0.0.1")) continue;
            if (s.statusPort < 0) { s.Stop(); continue; } // port + 1 happened to be taken
            Assert.Equal(port + 1, s.statusPort);
            return;
        }
        Assert.Fail("no free port pair found");
    }

    [Fact]
    public void Embedded_server_starts_on_this_machine_once_and_not_for_other_hosts()
    {
        Assert.True(EmbeddedServer.IsLocalHost("127.0.0.1"));
        Assert.True(EmbeddedServer.IsLocalHost("localhost"));
        Assert.False(EmbeddedServer.IsLocalHost("192.0.2.1"));
        Assert.Null(EmbeddedServer.EnsureRunning("192.0.2.1", 7350));
        // A port where our test server already answers: nothing new is started.
        Assert.Null(EmbeddedServer.EnsureRunning("127.0.0.1", server.port));

        int port = Pump.FreeUdpPort();
        // The embedded server is held statically and would outlive a failed assertion, so it is
        // stopped in the finally block.
        try
        {
            var started = EmbeddedServer.EnsureRunning("127.0.0.1", port);
            Assert.NotNull(started);
            Assert.Same(started, EmbeddedServer.EnsureRunning("127.0.0.1", port));
            using var a = new TestClient("Mira");
            a.client.Connect(new ServiceSettings { serverHost = "127.0.0.1", serverPort = port });
            Assert.True(Pump.Until(() => a.Has("master"), a));
        }
        finally { EmbeddedServer.Stop(); }
    }

    /// <summary>
    /// Calls Main inside the test process and sees only its return value, here a value that cannot
    /// be parsed, a bad address and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--frobnicate")]
    public void Standalone_server_refuses_bad_arguments(params string[] args) =>
        Assert.Equal(2, Wraithwatch.Server.Program.Main(args));
}
