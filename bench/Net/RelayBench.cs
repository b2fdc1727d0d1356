using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using LiteNetLib;
using Wraithwatch.Net;

namespace Wraithwatch.Bench.Net;

/// <summary>
/// Room server relay on loopback: N clients in rooms of 4, each streaming 20 updates a second and sending 5 calls a
/// second (each call answered by the next member, for the round trip), against our room server and, in the same run,
/// a bare LiteNetLib relay that forwards the same traffic without rooms, validation or stamping.
/// Both servers run on LiteNetLib's own receive and logic threads (handlers on the receive thread, TriggerUpdate after
/// each relay); the clients run in manual mode on a few driver threads, without transport threads of their own. Server
/// CPU is the summed run time of the server's threads (LiteNetLib's receive and logic threads and our maintenance
/// thread, read per thread from /proc/self/task/*/schedstat), so the clients' work is not counted. Sizes: WRAITHWATCH_RELAY_SIZES (default 40,200,1000,2000); seconds measured per run: WRAITHWATCH_RELAY_SECONDS (default 8).
/// </summary>
[Benchmark("relay", "room server relay: CPU, messages/s, call round trip p50/p99, delivery, beside a bare LiteNetLib relay")]
public static class RelayBench
{
    internal const double streamIntervalMs = 50;
    internal const double callIntervalMs = 200;
    /// <summary>The flush interval both servers use (WRAITHWATCH_RELAY_FLUSH_MS, default the room server's own).</summary>
    internal static readonly int flushMs = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_FLUSH_MS"), out var f) ? f : new RoomServerOptions().flushIntervalMs;

    public static void Run(BenchOutput output)
    {
        var sizes = (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SIZES") ?? "40,200,1000,2000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SECONDS"), out var s) ? s : 8;
        foreach (int n in sizes)
        {
            var bare = Measure(n, seconds, bareRelay: true);
            Report(output, "bare", n, bare);
            var room = Measure(n, seconds, bareRelay: false);
            Report(output, "room", n, room);
            output.Report($"room_{n}_cpu_ratio", bare.serverCores > 0 ? room.serverCores / bare.serverCores : 0, "x");
        }
    }

    private static void Report(BenchOutput output, string variant, int n, Result r)
    {
        output.Report($"{variant}_{n}_server_cpu", r.serverCores * 100, "% of a core");
        output.Report($"{variant}_{n}_messages_per_s", r.deliveredPerSecond, "msg/s");
        if (!double.IsNaN(r.p50)) output.Report($"{variant}_{n}_call_rtt_p50", r.p50, "ms");
        if (!double.IsNaN(r.p99)) output.Report($"{variant}_{n}_call_rtt_p99", r.p99, "ms");
        output.Report($"{variant}_{n}_stream_delivery", r.streamShare, "share");
        output.Report($"{variant}_{n}_call_delivery", r.callShare, "share");
    }

    internal sealed record Result(double serverCores, double deliveredPerSecond, double p50, double p99, double streamShare, double callShare);

    /// <summary>What one driver thread counts while the window is open.</summary>
    internal sealed class Stats
    {
        public long streamsSent, streamsReceived, callsSent, callsReceived, loops;
        public readonly List<double> rtts = [];
        public void Clear() { streamsSent = streamsReceived = callsSent = callsReceived = loops = 0; rtts.Clear(); }
    }

    internal interface IBenchClient : IDisposable
    {
        bool ready { get; }
        /// <summary>Sends what is due, then services the connection.</summary>
        void Tick(double nowMs, Stats stats);
    }

    private static Result Measure(int n, double seconds, bool bareRelay)
    {
        var clock = Stopwatch.StartNew();
        using var server = new ServerThread(bareRelay);
        var clients = new IBenchClient[n];
        var rng = new Random(n);
        for (int i = 0; i < n; i++)
            clients[i] = bareRelay
                ? new BareClient(server.port, i, rng.NextDouble(), clock)
                : new RoomBenchClient(server.port, i, rng.NextDouble(), clock);

        int threads = Math.Clamp(n / 60, 1, 12);
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        var stop = new ManualResetEventSlim();
        var phase = new StrongBox<int>(); // 0 warming up (counts are cleared), 1 measuring, 2 done (counts kept)
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToArray();
            while (!stop.IsSet)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                var st = stats[t];
                foreach (var c in mine) c.Tick(now, st);
                st.loops++;
                if (Volatile.Read(ref phase.value) == 0) st.Clear();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = $"bench-clients-{t}" }).ToList();
        workers.ForEach(w => w.Start());

        var deadline = clock.Elapsed.TotalSeconds + 60;
        while (!clients.All(c => c.ready) && clock.Elapsed.TotalSeconds < deadline) Thread.Sleep(20);
        int readyCount = clients.Count(c => c.ready);
        if (readyCount < n)
        {
            Console.Error.WriteLine($"relay {(bareRelay ? "bare" : "room")} {n}: only {readyCount} clients ready");
            foreach (var c in clients.Where(c => !c.ready).Take(3)) Console.Error.WriteLine("  not ready: " + c);
        }
        Thread.Sleep(2000); // warm up: every room streaming and calling

        Volatile.Write(ref phase.value, 1);
        double cpu0 = server.cpuSeconds, t0 = clock.Elapsed.TotalSeconds;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpu1 = server.cpuSeconds, t1 = clock.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null)
            foreach (var name in new[] { "LogicThread", "ReceiveThread", "RoomServer", "bench-clients" })
                Console.Error.WriteLine($"  cpu {name}: {ThreadsCpuSeconds(c => c.StartsWith(name, StringComparison.Ordinal)):0.00} s total");
        Volatile.Write(ref phase.value, 2);
        stop.Set();
        workers.ForEach(w => w.Join());
        foreach (var c in clients) c.Dispose();

        double window = t1 - t0;
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null)
        {
            foreach (var st in stats) Console.Error.WriteLine($"  thread: streams {st.streamsSent}/{st.streamsReceived} calls {st.callsSent}/{st.callsReceived} rtts {st.rtts.Count} loop {window * 1000 / Math.Max(1, st.loops):0.00} ms");
            foreach (var c in clients.Where(c => !c.ready).Take(3)) Console.Error.WriteLine("  not ready after: " + c);
        }
        long sSent = stats.Sum(x => x.streamsSent), sRecv = stats.Sum(x => x.streamsReceived);
        long cSent = stats.Sum(x => x.callsSent), cRecv = stats.Sum(x => x.callsReceived);
        var rtts = stats.SelectMany(x => x.rtts).OrderBy(x => x).ToArray();
        return new Result(
            (cpu1 - cpu0) / window,
            (sRecv + cRecv) / window,
            Percentile(rtts, 0.50), Percentile(rtts, 0.99),
            sSent == 0 ? 0 : Math.Min(1, sRecv / (3.0 * sSent)),
            cSent == 0 ? 0 : Math.Min(1, cRecv / (3.0 * cSent)));
    }

    private sealed class StrongBox<T> { public T value = default!; }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>CPU seconds of this process's threads with the given names (Linux: per-thread run time from /proc).</summary>
    internal static double ThreadsCpuSeconds(Func<string, bool> isServerThread)
    {
        double total = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (!isServerThread(comm)) continue;
                var schedstat = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                total += long.Parse(schedstat[0]) / 1e9;
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return total;
    }

    internal static bool IsServerThread(string comm) =>
        comm == "LogicThread" || comm.StartsWith("ReceiveThread", StringComparison.Ordinal) || comm == "RoomServer";

    /// <summary>The server under test, on its own threads.</summary>
    private sealed class ServerThread : IDisposable
    {
        private readonly IBenchServer server;
        public ServerThread(bool bare) { server = bare ? new BareRelay() : new RoomServerHost(); }
        public int port => server.port;
        public double cpuSeconds => ThreadsCpuSeconds(IsServerThread);
        public void Dispose() => server.Dispose();
    }

    private interface IBenchServer : IDisposable
    {
        int port { get; }
    }

    private sealed class RoomServerHost : IBenchServer
    {
        private readonly RoomServer server = new(new RoomServerOptions
        {
            maxPeers = 10_000,
            statusPort = -1,
            flushIntervalMs = flushMs,
            log = (level, message) => { if (level != RoomLog.Info) Console.Error.WriteLine($"room server {level}: {message}"); },
        });
        public RoomServerHost() { if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start"); }
        public int port => server.port;
        public void Dispose() => server.Stop();
    }

    /// <summary>The baseline: rooms of four by arrival, every packet forwarded as is to the other three.</summary>
    private sealed class BareRelay : IBenchServer, ILiteNetEventListener
    {
        private readonly LiteNetManager net;
        private readonly object gate = new();
        private readonly Dictionary<int, LiteNetPeer[]> rooms = [];
        private readonly Dictionary<LiteNetPeer, (LiteNetPeer[] room, int slot)> where = [];
        public BareRelay()
        {
            net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = false, UnsyncedEvents = true, UpdateTime = Math.Max(1, flushMs) };
            net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            // The same socket buffers as the room server gives itself.
            var socket = (System.Net.Sockets.Socket?)typeof(LiteNetManager).GetField("_udpSocketv4",
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(net);
            if (socket != null) { socket.ReceiveBufferSize = 8 * 1024 * 1024; socket.SendBufferSize = 8 * 1024 * 1024; }
        }

        public int port => net.LocalPort;

        public void Dispose() => net.Stop();

        public void OnConnectionRequest(LiteConnectionRequest request) => request.Accept();

        public void OnPeerConnected(LiteNetPeer peer)
        {
            lock (gate) Seat(peer);
        }

        private void Seat(LiteNetPeer peer)
        {
            // Rooms of four by peer id, which the client also knows (its RemoteId): ids are handed out in arrival order.
            int slot = peer.Id % 4;
            if (!rooms.TryGetValue(peer.Id / 4, out var room)) rooms[peer.Id / 4] = room = new LiteNetPeer[4];
            room[slot] = peer;
            where[peer] = (room, slot);
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            lock (gate)
            {
                if (where.TryGetValue(peer, out var at))
                {
                    var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                    foreach (var other in at.room)
                        if (other != null && other != peer) other.Send(data, method);
                    if (flushMs <= 0) net.TriggerUpdate();
                }
            }
            reader.Recycle();
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { lock (gate) where.Remove(peer); }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    internal static int Micros(Stopwatch clock) => (int)(clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);
}
