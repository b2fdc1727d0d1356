/*
 * Puts a server under strain and checks that it goes on answering: held connections, a stop in the
 * middle of requests, an idle connection, and a flood of junk datagrams. Each of these tests
 * starts its own server, since the load or the stop would disturb tests sharing one. Open and Get
 * are plain sockets, so a test controls what is sent and when. The last test needs no server and
 * drives LogLimiter with made-up times.
 */
namespace Wraithwatch.Net.Tests;

using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Wraithwatch.Net;

/// <summary>The status page under idle and slow connections, and junk datagrams on the room port.</summary>
public sealed class ServerFaultTests
{
    private static TcpClient Open(int port, string from)
    {
        var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        tcp.Connect(IPAddress.Loopback, port);
        return tcp;
    }

    /// <summary>GET /status and the time the answer took; a failure is an exception.</summary>
    private static (string response, long ms) Get(int port, string from = "127.0.0.1")
    {
        // Started before connecting, so time spent waiting to be accepted counts towards the
        // answer.
        var clock = Stopwatch.StartNew();
        using var tcp = Open(port, from);
        tcp.ReceiveTimeout = 3000;
        var stream = tcp.GetStream();
        stream.Write("GET /status HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // ReadToEnd returns only when the server closes the connection. If it stays silent for
        // 3000 ms, the read throws instead.
        return (reader.ReadToEnd(), clock.ElapsedMilliseconds);
    }

    // How many held connections, from where, and what each sends before it stalls.
    [Theory]
    [InlineData(100, "127.0.0.2", "")]                          // idle, from another machine
    [InlineData(100, "127.0.0.1", "")]                          // idle, from the very address that asks
    [InlineData(60, "127.0.0.2", "GET /status HTTP/1.1\r\nHo")] // a request that never ends
    [InlineData(300, "127.0.0.2", "G")]                         // more than the page ever holds
    public void Held_connections_do_not_keep_the_status_page_from_answering(int count, string from, string partial)
    {
        using var server = new TestServer(new RoomServerOptions { statusPort = 0 });
        int port = server.server.statusPort;
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var tcp = Open(port, from);
                if (partial.Length > 0) tcp.GetStream().Write(Encoding.ASCII.GetBytes(partial));
                held.Add(tcp);
            }
            // Asks while the held connections are still open; they are disposed only in the
            // finally block.
            for (int i = 0; i < 3; i++)
            {
                var (response, ms) = Get(port);
                Assert.StartsWith("HTTP/1.1 200", response);
                Assert.True(ms < 1000, $"the answer took {ms} ms");
            }
            Assert.True(EmbeddedServer.ProbeStatus("127.0.0.1", port, 1000));
        }
        finally { foreach (var t in held) t.Dispose(); }
    }

    [Fact]
    public void Stopping_while_the_status_page_answers_a_stream_of_requests_stops_cleanly()
    {
        // A connection just served is let go a moment after its client is disposed; a stop in that moment
        // must still close it, not fail.
        for (int round = 0; round < 40; round++)
        {
            var server = new TestServer(new RoomServerOptions { statusPort = 0 });
            int port = server.server.statusPort;
            bool asking = true;
            // Four threads keep asking until the flag drops, so that some request is likely to be
            // in progress when the server stops.
            var askers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                while (Volatile.Read(ref asking))
                {
                    // The stop cuts requests off, so these failures are expected. Left uncaught on
                    // a thread, one would bring down the whole test run.
                    try { Get(port); }
                    catch (Exception e) when (e is IOException or SocketException) { }
                }
            })).ToArray();
            foreach (var t in askers) t.Start();
            Thread.Sleep(20);
            // The exception is kept and judged later, so the askers are stopped and joined even
            // when the stop fails.
            var stop = Record.Exception(() => server.Dispose());
            Volatile.Write(ref asking, false);
            foreach (var t in askers) t.Join();
            Assert.True(stop == null, $"round {round}: {stop}");
        }
    }

    [Fact]
    public void An_idle_connection_is_closed_by_the_server_after_its_time_out()
    {
        using var server = new TestServer(new RoomServerOptions { statusPort = 0 });
        using var idle = Open(server.server.statusPort, "127.0.0.2");
        // Longer than the upper bound checked below. If the server never closed, this timeout
        // would also end in n = 0, but after about 6000 ms, and the range check would fail.
        idle.ReceiveTimeout = 6000;
        var clock = Stopwatch.StartNew();
        int n;
        try { n = idle.GetStream().Read(new byte[16]); }
        catch (IOException) { n = 0; } // a reset is a close too
        Assert.Equal(0, n);
        Assert.InRange(clock.ElapsedMilliseconds, 1000, 4500);
    }

    [Fact]
    public void Junk_datagrams_cost_a_few_log_lines_and_the_server_keeps_serving()
    {
        using var server = new TestServer(new RoomServerOptions { statusPort = -1 });
        using var junk = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        junk.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        var to = new IPEndPoint(IPAddress.Loopback, server.port);
        // A fixed seed gives the same junk on each run, in lengths from 1 to 119 bytes.
        var random = new Random(5);
        var data = new byte[120];
        for (int i = 0; i < 20_000; i++)
        {
            int length = random.Next(1, data.Length);
            random.NextBytes(data.AsSpan(0, length));
            junk.SendTo(data.AsSpan(0, length), SocketFlags.None, to);
            if (i % 500 == 0) Thread.Sleep(1); // do not simply overflow the socket's buffer
        }
        // Two clients meeting and passing a call show that the server still works after the flood.
        using var a = Pump.InRoom(server, "junk", "Mira", "JNK01", new RoomOptions());
        using var b = Pump.InRoom(server, "junk", "Jon", "JNK01");
        b.ListenOnView(10);
        a.client.Rpc(10, "After", RpcTarget.Others, 1);
        Assert.True(Pump.Until(() => b.calls.Count == 1, a, b));
        var transport = server.log.Where(l => l.Contains("transport:")).ToList();
        Assert.NotEmpty(transport); // the junk was seen
        // Five lines at most for 20,000 datagrams, so repeats must be held back.
        Assert.True(transport.Count <= 5, $"{transport.Count} transport lines: {string.Join(" | ", transport.Take(5))}");
    }

    [Fact]
    public void The_log_limiter_lets_one_line_of_a_kind_through_a_window_and_counts_the_rest()
    {
        // Time is passed in by the caller, so 3.5 s of traffic is tested without waiting.
        var limiter = new LogLimiter(windowMs: 1000);
        var allowed = new List<(long at, string kind, int held)>();
        // Two kinds, one every 10 ms for 3.5 s.
        for (long t = 0; t < 3500; t += 10)
            foreach (var kind in new[] { "bad datagram", "refused" })
                if (limiter.Allow(kind, t, out int held)) allowed.Add((t, kind, held));
        Assert.Equal([0L, 1000, 2000, 3000], allowed.Where(x => x.kind == "refused").Select(x => x.at));
        // The line at 0 passes with none held. Those from 10 to 990 are 99 held lines, reported by
        // the one let through at 1000. The second kind does not add to the count, as each is
        // tracked separately.
        Assert.Equal([0, 99, 99, 99], allowed.Where(x => x.kind == "bad datagram").Select(x => x.held));
        Assert.Equal(" (99 more like it in the last 1 s)", LogLimiter.Held(99, 1000));
        Assert.Equal("", LogLimiter.Held(0, 1000));
    }
}
