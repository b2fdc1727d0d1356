namespace Wraithwatch.Bench.Net;

using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Runtime.InteropServices;
using LiteNetLib;
using Wraithwatch.Net;

/// <summary>
/// Room server relay on loopback: N clients in rooms of 4, each streaming 20 updates a second and sending 5 calls a
/// second (each call answered by the next member, for the round trip), against our room server and, in the same run,
/// a bare LiteNetLib relay that forwards the same traffic without rooms, validation or stamping.
/// Both servers run in a child process on LiteNetLib's own receive and logic threads (handlers on the receive thread,
/// the same sockets on the port, update interval, socket buffers, packet pool and direct socket calls), so the clients'
/// collections do not pause them. Server CPU is the summed run time of the server's threads (LiteNetLib's receive and logic threads and
/// our maintenance thread, read per thread from /proc/PID/task/*/schedstat); the load generator's own CPU is reported
/// beside it, as it shares the machine. The clients run in manual mode on a few driver threads, without transport
/// threads of their own. Sizes: WRAITHWATCH_RELAY_SIZES (default 40,200,1000,2000); seconds measured per run:
/// WRAITHWATCH_RELAY_SECONDS (default 20: the server's first collections after the joins promote every session at
/// once, a pause of 10-40 ms, and in a short window that one pause decides the p99); WRAITHWATCH_RELAY_DEBUG=1
/// prints where the time goes (threads' CPU and their time waiting for a core, the machine's load, the server's
/// collections and the slow calls over the window). Transport
/// settings for both servers: WRAITHWATCH_RELAY_SOCKETS, WRAITHWATCH_RELAY_FLUSH_MS, WRAITHWATCH_RELAY_NATIVE; the room
/// server's stream gathering: WRAITHWATCH_RELAY_BATCH_MS; WRAITHWATCH_RELAY_ONLY=room or bare measures one of the two;
/// WRAITHWATCH_RELAY_SERVER_ENV="NAME=VALUE;..." sets runtime settings for the server's process alone.
/// The room server runs once per count of room threads in WRAITHWATCH_RELAY_LOGIC (default 1,2,4; 0 handles messages on
/// the receive threads, as the embedded server does); each reports as room_tK, with its CPU per delivered message
/// against the first count's.
/// Above 1,000 players (WRAITHWATCH_RELAY_PER_GENERATOR) the clients run in several child processes, 1,000 each.
/// WRAITHWATCH_RELAY_CLUSTER=N measures the service across processes instead: the standalone server as one master and
/// room nodes, first one node at 1,000 players, then N nodes at N x 1,000, with each node's round trips apart
/// (WRAITHWATCH_RELAY_CLUSTER_PLAYERS changes the 1,000), each node's worth of players in a generator process of its
/// own, in rounds (WRAITHWATCH_RELAY_CLUSTER_ROUNDS, default 3) whose median is the figure.
/// </summary>
[Benchmark("relay", "room server relay: CPU, messages/s, call round trip p50/p99, delivery, beside a bare LiteNetLib relay")]
public static class RelayBench
{
    internal const double StreamIntervalMs = 50;
    internal const double CallIntervalMs = 200;
    /// <summary>The sockets on the port, for both servers (WRAITHWATCH_RELAY_SOCKETS, default the standalone server's).</summary>
    internal static readonly int socketCount = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SOCKETS"), out var k) ? k : RoomServerOptions.StandaloneSocketCount;
    /// <summary>Whether both servers use the transport's direct socket calls (WRAITHWATCH_RELAY_NATIVE=1 or 0, default the room server's own).</summary>
    internal static readonly bool nativeSockets = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_NATIVE") is { } nv ? nv == "1" : new RoomServerOptions().nativeSockets;
    /// <summary>The flush interval both servers use (WRAITHWATCH_RELAY_FLUSH_MS, default the room server's own).</summary>
    internal static readonly int flushMs = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_FLUSH_MS"), out var f) ? f : new RoomServerOptions().flushIntervalMs;
    /// <summary>How long the room server gathers stream updates per receiver (WRAITHWATCH_RELAY_BATCH_MS, default the room server's own).</summary>
    internal static readonly int batchMs = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_BATCH_MS"), out var b) ? b : new RoomServerOptions().streamBatchMs;

    /// <summary>
    /// WRAITHWATCH_RELAY_SERVER=inproc runs the server on threads of the bench's own process, as it first did; by default
    /// it runs in a child process, so the clients' garbage collections do not pause it and its CPU is its own.
    /// </summary>
    private static readonly bool serverInProcess = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SERVER") == "inproc";
    private const string ServeVariable = "WRAITHWATCH_RELAY_SERVE";
    private const string ServeLogicVariable = "WRAITHWATCH_RELAY_SERVE_LOGIC";

    public static void Run(BenchOutput output)
    {
        if (Environment.GetEnvironmentVariable(ServeVariable) is { } role) { Serve(role == "bare"); return; }
        if (Environment.GetEnvironmentVariable(GenerateVariable) is { } share) { Generate(share); return; }
        var sizes = (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SIZES") ?? "40,200,1000,2000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SECONDS"), out var s) ? s : 20;
        // WRAITHWATCH_RELAY_ONLY=room (or bare) measures one of the two, for looking into one; the ratio needs both.
        string only = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_ONLY") ?? "";
        if (int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_CLUSTER"), out int nodes) && nodes > 0)
        {
            int perNode = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_CLUSTER_PLAYERS"), out var pn) ? pn : 1000;
            MeasureCluster(output, nodes, perNode, seconds);
            return;
        }
        var logicCounts = (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_LOGIC") ?? "1,2,4")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        foreach (int n in sizes)
        {
            var bare = only == "room" ? null : Measure(n, seconds, bareRelay: true, 0);
            if (bare != null) Report(output, "bare", n, bare);
            if (only == "bare") continue;
            Result? first = null;
            foreach (int logic in logicCounts)
            {
                var room = Measure(n, seconds, bareRelay: false, logic);
                string variant = $"room_t{logic}";
                Report(output, variant, n, room);
                if (bare != null)
                    output.Report($"{variant}_{n}_cpu_ratio", bare.serverCores > 0 ? room.serverCores / bare.serverCores : 0, "x");
                first ??= room;
                output.Report($"{variant}_{n}_cpu_per_msg_vs_t{logicCounts[0]}", CpuPerMessage(room) / CpuPerMessage(first), "x");
            }
        }
    }

    private static double CpuPerMessage(Result r) => r.deliveredPerSecond > 0 ? r.serverCores / r.deliveredPerSecond : double.NaN;

    private static void Report(BenchOutput output, string variant, int n, Result r)
    {
        output.Report($"{variant}_{n}_server_cpu", r.serverCores * 100, "% of a core");
        output.Report($"{variant}_{n}_generator_cpu", r.generatorCores * 100, "% of a core");
        output.Report($"{variant}_{n}_messages_per_s", r.deliveredPerSecond, "msg/s");
        if (!double.IsNaN(r.p50)) output.Report($"{variant}_{n}_call_rtt_p50", r.p50, "ms");
        if (!double.IsNaN(r.p99)) output.Report($"{variant}_{n}_call_rtt_p99", r.p99, "ms");
        output.Report($"{variant}_{n}_stream_delivery", r.streamShare, "share");
        output.Report($"{variant}_{n}_call_delivery", r.callShare, "share");
    }

    /// <summary>
    /// One master and one node at the per-node load, then one master and N nodes at N times it, in turns
    /// (WRAITHWATCH_RELAY_CLUSTER_ROUNDS, default 3): a p99 over seconds on a shared machine moves with whatever else
    /// ran in them, so each round's nodes are judged against the single node of the same round, and the rounds'
    /// median is the figure.
    /// </summary>
    private static void MeasureCluster(BenchOutput output, int nodes, int perNode, double seconds)
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_CLUSTER_ROUNDS"), out var r) && r > 0 ? r : 3;
        var worst = new List<double>();
        var all = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            string tag = rounds > 1 ? $"_round{round}" : "";
            // The machine may be shared: its load beside the figures says how much they can be trusted.
            output.Report($"cluster{tag}_machine_load_1min", MachineLoad(), "runnable threads");
            var single = Measure(perNode, seconds, bareRelay: false, 0, clusterNodes: 1);
            Report(output, $"cluster{tag}_1node", perNode, single);
            double reference = single.p99ByServer.Values.DefaultIfEmpty(double.NaN).Max();
            var many = Measure(perNode * nodes, seconds, bareRelay: false, 0, clusterNodes: nodes);
            Report(output, $"cluster{tag}_{nodes}nodes", perNode * nodes, many);
            int i = 0;
            foreach (var (_, p99) in many.p99ByServer.OrderBy(kv => kv.Key))
            {
                output.Report($"cluster{tag}_{nodes}nodes_node{++i}_call_rtt_p99", p99, "ms");
                output.Report($"cluster{tag}_{nodes}nodes_node{i}_p99_ratio", p99 / reference, "x");
                all.Add(p99 / reference);
            }
            worst.Add(many.p99ByServer.Values.DefaultIfEmpty(double.NaN).Max() / reference);
            i = 0;
            foreach (var (_, players) in many.playersByServer.OrderBy(kv => kv.Key))
                output.Report($"cluster{tag}_{nodes}nodes_node{++i}_players", players, "players");
        }
        output.Report("cluster_machine_load_1min", MachineLoad(), "runnable threads");
        if (rounds > 1)
        {
            output.Report($"cluster_{nodes}nodes_p99_ratio_median", Median(all), "x");
            output.Report($"cluster_{nodes}nodes_worst_node_p99_ratio_median", Median(worst), "x");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double MachineLoad() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    internal sealed record Result(double serverCores, double generatorCores, double deliveredPerSecond, double p50, double p99, double streamShare, double callShare)
    {
        /// <summary>Across processes: each room node's call round trip p99 (by its port), and the players in rooms there.</summary>
        public IReadOnlyDictionary<int, double> p99ByServer { get; init; } = new Dictionary<int, double>();
        public IReadOnlyDictionary<int, int> playersByServer { get; init; } = new Dictionary<int, int>();
    }

    /// <summary>What one driver thread counts while the window is open.</summary>
    internal sealed class Stats
    {
        public long streamsSent, streamsReceived, callsSent, callsReceived, loops;
        /// <summary>Debug: time spent in rounds longer than 2, 5 and 10 ms (a datagram arriving then waits for the round's end), and the longest.</summary>
        public double slowRound2Ms, slowRound5Ms, slowRound10Ms, longestRoundMs;
        private double lastRoundMs = double.NaN;
        public void Round(double nowMs)
        {
            loops++;
            if (!double.IsNaN(lastRoundMs))
            {
                double gap = nowMs - lastRoundMs;
                if (gap > 2) slowRound2Ms += gap;
                if (gap > 5) slowRound5Ms += gap;
                if (gap > 10) slowRound10Ms += gap;
                longestRoundMs = Math.Max(longestRoundMs, gap);
            }
            lastRoundMs = nowMs;
        }
        public readonly List<double> rtts = [];
        /// <summary>Round trips by the port of the server the caller's room is on (across processes, one list per node).</summary>
        public readonly Dictionary<int, List<double>> rttsByServer = [];
        /// <summary>Slow round trips (debug): when, how slow, which client.</summary>
        public readonly List<(double atMs, double rtt, string who)> slow = [];
        /// <summary>Round trips over 10 ms (debug): when, on the generator's clock.</summary>
        public readonly List<(double atMs, double rtt)> late = [];
        /// <summary>One way, the caller to the member that answers (debug: which leg the time is spent on).</summary>
        public readonly List<double> oneWay = [];
        public void Clear()
        {
            streamsSent = streamsReceived = callsSent = callsReceived = loops = 0;
            slowRound2Ms = slowRound5Ms = slowRound10Ms = longestRoundMs = 0;
            rtts.Clear(); slow.Clear(); late.Clear(); oneWay.Clear();
            foreach (var list in rttsByServer.Values) list.Clear();
        }
        public void AddRtt(double rtt, double atMs, string who, int serverPort = 0)
        {
            rtts.Add(rtt);
            if (!rttsByServer.TryGetValue(serverPort, out var byServer)) rttsByServer[serverPort] = byServer = [];
            byServer.Add(rtt);
            if (rtt > 50) slow.Add((atMs, rtt, who));
            if (rtt > 10) late.Add((atMs, rtt));
        }
    }

    /// <summary>WRAITHWATCH_RELAY_GENERATOR_GC=on lets the generator collect during the window (default off: a no-GC region).</summary>
    private static readonly string generatorGc = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_GENERATOR_GC") ?? "off";

    private static bool TryStartNoGc()
    {
        foreach (long mb in new long[] { 1024, 512, 240 })
        {
            try { if (GC.TryStartNoGCRegion(mb * 1024 * 1024)) return true; }
            catch (ArgumentOutOfRangeException) { } // more than this runtime allows: try less
            catch (InvalidOperationException) { return false; }
        }
        return false;
    }

    private static void EndNoGc()
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            else Console.Error.WriteLine("relay: the generator outgrew its no-GC region during the window");
        }
        catch (InvalidOperationException) { Console.Error.WriteLine("relay: the generator's no-GC region ended during the window"); }
    }

    /// <summary>How often a waiting client is serviced with nothing arriving (acks, resends, pings).</summary>
    private const double TimerTickMs = 15;
    /// <summary>
    /// The generator's loop (WRAITHWATCH_RELAY_CLIENTS): batch (default) checks all its sockets with one poll(2) a round
    /// and services only the clients with something to do; poll, the first one, services every client every round;
    /// wait blocks in poll(2) and services a client as soon as something arrives (fastest on a quiet machine, but every
    /// datagram wakes a thread, which costs more than it saves once the machine is busy).
    /// </summary>
    private static readonly string clientLoop = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_CLIENTS") ?? "batch";

    internal interface IBenchClient : IDisposable
    {
        bool ready { get; }
        /// <summary>The client's UDP socket, once it has one.</summary>
        System.Net.Sockets.Socket? socket { get; }
        /// <summary>Whether a stream update or a call is due (or the client is still setting up).</summary>
        bool IsDue(double nowMs);
        /// <summary>Sends what is due, then services the connection.</summary>
        void Tick(double nowMs, Stats stats);
    }

    /// <summary>
    /// Players per load generator (WRAITHWATCH_RELAY_PER_GENERATOR, default 1,000). Above it the clients are spread
    /// over child processes, as real players sit on machines of their own: one process driving 2,000 or 3,000 clients
    /// spends most of its rounds waiting for a core, and that wait is the generator's, not the server's.
    /// </summary>
    private static readonly int perGenerator = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_PER_GENERATOR"), out var pg) && pg > 0 ? pg : 1000;
    private const string GenerateVariable = "WRAITHWATCH_RELAY_GENERATE";

    /// <summary>A process start with its arguments.</summary>
    internal static ProcessStartInfo StartWith(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static Result Measure(int n, double seconds, bool bareRelay, int logicThreads, int clusterNodes = 0)
    {
        using var server = clusterNodes > 0 ? new ServerThread(clusterNodes) : new ServerThread(bareRelay, logicThreads);
        // Across processes every run drives its players from child processes, a node's worth each, so the single
        // node's run and the N nodes' differ only in the count.
        int generators = clusterNodes > 0 ? clusterNodes : (n + perGenerator - 1) / perGenerator;
        if ((generators > 1 || clusterNodes > 0) && !serverInProcess) return MeasureSpread(server, n, generators, seconds, bareRelay, clusterNodes > 0);
        bool debug = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null;
        double serverCpu = 0;
        var run = RunClients(server.port, 0, n, n, seconds, bareRelay, clusterNodes > 0, ready: () => { }, window: () =>
        {
            var threadCpu0 = debug && server.pid is { } pid0 ? ThreadCpuByName(pid0) : [];
            if (debug) server.TellWindowStart(AbsoluteMs());
            double cpu0 = server.cpuSeconds;
            var clock = Stopwatch.StartNew();
            if (debug) SampleQueues(server.port, seconds);
            else Thread.Sleep(TimeSpan.FromSeconds(seconds));
            serverCpu = server.cpuSeconds - cpu0;
            if (debug && server.pid is { } pid1)
                foreach (var (name, secs) in ThreadCpuByName(pid1).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    double share = (secs - threadCpu0.GetValueOrDefault(name)) / clock.Elapsed.TotalSeconds * 100;
                    if (share >= 0.5) Console.Error.WriteLine($"  cpu {name}: {share:0}% of a core");
                }
        });
        return Summarize(run.stats, run.window, serverCpu / run.window, run.generatorCores, run.playersByServer);
    }

    /// <summary>What one generator's clients counted over the window.</summary>
    private sealed record ClientRun(Stats[] stats, double window, double generatorCores, Dictionary<int, int> playersByServer);

    /// <summary>
    /// The clients first+0 .. first+count-1 of n (rooms of four by index), driven until all are in their rooms; then
    /// <paramref name="ready"/> (which may wait for the other generators), a warm-up, and the window, which
    /// <paramref name="window"/> times (it returns when the window is over).
    /// </summary>
    private static ClientRun RunClients(int port, int first, int count, int n, double seconds, bool bareRelay, bool clustered, Action ready, Action window)
    {
        var clock = Stopwatch.StartNew();
        var clients = new IBenchClient[count];
        var rng = new Random(n + first);
        for (int i = 0; i < count; i++)
            clients[i] = bareRelay
                ? new BareClient(port, first + i, rng.NextDouble(), clock)
                : new RoomBenchClient(port, first + i, rng.NextDouble(), clock);

        int threads = Math.Clamp(count / 60, 1, 12);
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        var stop = new ManualResetEventSlim();
        var phase = new StrongBox<int>(); // 0 warming up (counts are cleared), 1 measuring, 2 done (counts kept)
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToArray();
            var st = stats[t];
            switch (clientLoop)
            {
                case "poll": PollLoop(mine, st); break;
                case "wait": WaitLoop(mine, st); break;
                default: BatchLoop(mine, st); break;
            }
        }) { IsBackground = true, Name = $"bench-clients-{t}" }).ToList();

        // The old generator: every client polled every millisecond, whether anything arrived or not.
        void PollLoop(IBenchClient[] mine, Stats st)
        {
            while (!stop.IsSet)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                foreach (var c in mine) c.Tick(now, st);
                st.loops++;
                if (Volatile.Read(ref phase.value) == 0) st.Clear();
                Thread.Sleep(1);
            }
        }

        // Every millisecond, one poll(2) over all its clients' sockets (without waiting) says which have something;
        // only those, the ones with a send due and, every few milliseconds, the rest (transport timers) are serviced.
        // The thread sleeps between rounds rather than in poll, so arriving datagrams do not each wake it.
        void BatchLoop(IBenchClient[] mine, Stats st)
        {
            var fds = new PollFd[mine.Length];
            var index = new int[mine.Length];
            var lastTick = new double[mine.Length];
            while (!stop.IsSet)
            {
                int count = 0;
                for (int i = 0; i < mine.Length; i++)
                    if (mine[i].socket is { } sock)
                    {
                        fds[count] = new PollFd { fd = (int)sock.Handle, events = PollFd.Readable };
                        index[count++] = i;
                    }
                if (count > 0) PollFd.poll(fds, (nuint)count, 0);
                double now = clock.Elapsed.TotalMilliseconds;
                st.Round(now);
                int next = 0;
                for (int i = 0; i < mine.Length; i++)
                {
                    bool readable = false;
                    if (next < count && index[next] == i) readable = fds[next++].revents != 0;
                    var c = mine[i];
                    if (!readable && now - lastTick[i] < TimerTickMs && !c.IsDue(now)) continue;
                    c.Tick(now, st);
                    lastTick[i] = now;
                }
                if (Volatile.Read(ref phase.value) == 0) st.Clear();
                Thread.Sleep(1);
            }
        }

        // Waits on all its clients' sockets at once: a client is serviced as soon as something arrives for it, when a
        // send is due, and every few milliseconds for the transport's timers (acks, resends, pings).
        void WaitLoop(IBenchClient[] mine, Stats st)
        {
            var fds = new PollFd[mine.Length];
            var polled = new IBenchClient[mine.Length];
            var lastTick = new double[mine.Length];
            while (!stop.IsSet)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                int count = 0;
                for (int i = 0; i < mine.Length; i++)
                {
                    var c = mine[i];
                    if (now - lastTick[i] >= TimerTickMs || c.IsDue(now))
                    {
                        c.Tick(now, st);
                        lastTick[i] = now;
                    }
                    if (c.socket is { } sock)
                    {
                        fds[count] = new PollFd { fd = (int)sock.Handle, events = PollFd.Readable };
                        polled[count++] = c;
                    }
                }
                st.loops++;
                if (Volatile.Read(ref phase.value) == 0) st.Clear();
                if (count == 0 || PollFd.poll(fds, (nuint)count, 1) <= 0) continue;
                now = clock.Elapsed.TotalMilliseconds;
                for (int i = 0; i < count; i++)
                    if (fds[i].revents != 0) polled[i].Tick(now, st);
            }
        }
        workers.ForEach(w => w.Start());

        var deadline = clock.Elapsed.TotalSeconds + (clustered ? 120 : 60);
        while (!clients.All(c => c.ready) && clock.Elapsed.TotalSeconds < deadline) Thread.Sleep(20);
        int readyCount = clients.Count(c => c.ready);
        if (readyCount < count)
        {
            Console.Error.WriteLine($"relay {(bareRelay ? "bare" : "room")} {n}: only {readyCount} of {count} clients ready");
            foreach (var c in clients.Where(c => !c.ready).Take(3)) Console.Error.WriteLine("  not ready: " + c);
        }
        ready();
        // The generator's own collections stop all its clients at once, and the burst they send afterwards is nothing
        // real players (each on their own machine) would produce; so the window runs without them when it can. The
        // region starts with a full collection (a pause of its own), so it starts before the warm-up.
        bool noGc = generatorGc == "off" && TryStartNoGc();
        Thread.Sleep(2000); // warm up: every room streaming and calling

        bool debug = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null;
        using var clientAllocations = debug ? new AllocationSampler() : null;
        var threadCpu0 = debug ? ThreadCpuByName() : [];
        var udp0 = UdpCounters();
        var machine0 = MachineTicks();
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        long allocated0 = GC.GetTotalAllocatedBytes();
        Volatile.Write(ref phase.value, 1);
        double windowStartClockMs = clock.Elapsed.TotalMilliseconds;
        double t0 = clock.Elapsed.TotalSeconds, gen0 = GeneratorCpuSeconds();
        window();
        double t1 = clock.Elapsed.TotalSeconds, gen1 = GeneratorCpuSeconds();
        if (debug)
        {
            foreach (var (name, secs) in ThreadCpuByName().OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                double share = (secs - threadCpu0.GetValueOrDefault(name)) / (t1 - t0) * 100;
                if (share >= 0.5) Console.Error.WriteLine($"  cpu {name}: {share:0}% of a core");
            }
            var udp1 = UdpCounters();
            var machine1 = MachineTicks();
            double tick = 100.0 * (t1 - t0); // USER_HZ
            Console.Error.WriteLine($"  machine: {(machine1.busy - machine0.busy) / tick:0.0} cores busy in all (server and generator included), {(machine1.steal - machine0.steal) / tick:0.00} cores stolen by the host");
            Console.Error.WriteLine($"  gc: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}, paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0} ms, allocated {(GC.GetTotalAllocatedBytes() - allocated0) / (t1 - t0) / 1e6:0.0} MB/s, server GC {System.Runtime.GCSettings.IsServerGC}; udp: receive buffer drops {udp1.rcvbuf - udp0.rcvbuf}, send buffer drops {udp1.sndbuf - udp0.sndbuf}");
        }
        if (noGc) EndNoGc();
        Volatile.Write(ref phase.value, 2);
        stop.Set();
        workers.ForEach(w => w.Join());
        var playersByServer = clients.OfType<RoomBenchClient>().Where(c => c.ready).GroupBy(c => c.serverPort).ToDictionary(g => g.Key, g => g.Count());
        foreach (var c in clients) c.Dispose();

        double windowSeconds = t1 - t0;
        if (debug)
        {
            foreach (var st in stats) Console.Error.WriteLine($"  thread: streams {st.streamsSent}/{st.streamsReceived} calls {st.callsSent}/{st.callsReceived} rtts {st.rtts.Count} loop {windowSeconds * 1000 / Math.Max(1, st.loops):0.00} ms, in rounds over 2/5/10 ms {st.slowRound2Ms / (windowSeconds * 10):0.0}/{st.slowRound5Ms / (windowSeconds * 10):0.0}/{st.slowRound10Ms / (windowSeconds * 10):0.0} % of the time, longest {st.longestRoundMs:0.0} ms");
            foreach (var c in clients.Where(c => !c.ready).Take(3)) Console.Error.WriteLine("  not ready after: " + c);
            Console.Error.WriteLine("  client allocations by type (sampled): " + clientAllocations!.Top());
            var oneWay = stats.SelectMany(x => x.oneWay).OrderBy(x => x).ToArray();
            if (oneWay.Length > 0) Console.Error.WriteLine($"  one way (call to the answering member) ms: p50 {Percentile(oneWay, 0.5):0.0} p99 {Percentile(oneWay, 0.99):0.0} max {oneWay[^1]:0.0}");
            var slow = stats.SelectMany(x => x.slow).ToList();
            Console.Error.WriteLine($"  slow (>50 ms): {slow.Count}; by second: {string.Join(" ", slow.GroupBy(x => (int)(x.atMs / 1000)).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"))}");
            var late = stats.SelectMany(x => x.late).Where(x => x.atMs >= windowStartClockMs).ToList();
            Console.Error.WriteLine($"  calls over 10 ms by 100 ms of the window (s from its start: count): {string.Join(" ", late.GroupBy(x => (int)((x.atMs - windowStartClockMs) / 100)).OrderBy(g => g.Key).Select(g => $"{g.Key / 10.0:0.0}:{g.Count()}"))}");
            Console.Error.WriteLine($"  slow by client: {string.Join(" ", slow.GroupBy(x => x.who).OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key}:{g.Count()}/{g.Max(x => x.rtt):0}"))}");
        }
        return new ClientRun(stats, windowSeconds, (gen1 - gen0) / windowSeconds, playersByServer);
    }

    private static Result Summarize(Stats[] stats, double window, double serverCores, double generatorCores, IReadOnlyDictionary<int, int> playersByServer)
    {
        bool debug = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null;
        long sSent = stats.Sum(x => x.streamsSent), sRecv = stats.Sum(x => x.streamsReceived);
        long cSent = stats.Sum(x => x.callsSent), cRecv = stats.Sum(x => x.callsReceived);
        var rtts = stats.SelectMany(x => x.rtts).OrderBy(x => x).ToArray();
        if (debug && rtts.Length > 0)
            Console.Error.WriteLine($"  rtt ms: p50 {Percentile(rtts, 0.5):0.0} p90 {Percentile(rtts, 0.9):0.0} p99 {Percentile(rtts, 0.99):0.0} p99.9 {Percentile(rtts, 0.999):0.0} max {rtts[^1]:0.0} ({rtts.Length} calls)");
        var p99ByServer = stats.SelectMany(x => x.rttsByServer).GroupBy(kv => kv.Key)
            .ToDictionary(g => g.Key, g => Percentile(g.SelectMany(kv => kv.Value).OrderBy(x => x).ToArray(), 0.99));
        return new Result(
            serverCores,
            generatorCores,
            (sRecv + cRecv) / window,
            Percentile(rtts, 0.50), Percentile(rtts, 0.99),
            sSent == 0 ? 0 : Math.Min(1, sRecv / (3.0 * sSent)),
            cSent == 0 ? 0 : Math.Min(1, cRecv / (3.0 * cSent)))
        { p99ByServer = p99ByServer, playersByServer = playersByServer };
    }

    /// <summary>
    /// The clients spread over child generator processes, each with its share of the rooms: all set up first, then
    /// told to go together, so their windows line up with the one the server's CPU is read over.
    /// </summary>
    private static Result MeasureSpread(ServerThread server, int n, int generators, double seconds, bool bareRelay, bool clustered)
    {
        var children = new List<Process>();
        try
        {
            int first = 0;
            for (int g = 0; g < generators; g++)
            {
                // Whole rooms per generator, so that no room is split between two.
                int count = g == generators - 1 ? n - first : (n / generators) / 4 * 4;
                var start = BenchProcess.Of("relay");
                start.Environment[GenerateVariable] = string.Join(',', server.port, first, count, n, bareRelay ? 1 : 0, clustered ? 1 : 0)
                    + "," + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                children.Add(Process.Start(start) ?? throw new InvalidOperationException("relay generator process did not start"));
                first += count;
            }
            foreach (var child in children)
                while (child.StandardOutput.ReadLine() is var line && line != "ready")
                    if (line == null) throw new InvalidOperationException("relay generator process ended before its clients were ready");
            foreach (var child in children) { child.StandardInput.WriteLine("go"); child.StandardInput.Flush(); }
            Thread.Sleep(2000); // the generators' warm-up
            bool debug = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null;
            if (debug) server.TellWindowStart(AbsoluteMs());
            var clock = Stopwatch.StartNew();
            double cpu0 = server.cpuSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double serverCores = (server.cpuSeconds - cpu0) / clock.Elapsed.TotalSeconds;

            var stats = new List<Stats>();
            var players = new Dictionary<int, int>();
            double generatorCores = 0, window = 0;
            foreach (var child in children)
            {
                var st = new Stats();
                while (child.StandardOutput.ReadLine() is { } line && line != "end")
                {
                    var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    double D(int i) => double.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
                    switch (f[0])
                    {
                        case "counts":
                            st.streamsSent = (long)D(1); st.streamsReceived = (long)D(2); st.callsSent = (long)D(3); st.callsReceived = (long)D(4);
                            generatorCores += D(5);
                            window = Math.Max(window, D(6));
                            break;
                        case "rtt":
                            int port = int.Parse(f[1]);
                            if (!st.rttsByServer.TryGetValue(port, out var list)) st.rttsByServer[port] = list = [];
                            for (int i = 2; i < f.Length; i++) { list.Add(D(i)); st.rtts.Add(D(i)); }
                            break;
                        case "players":
                            players[int.Parse(f[1])] = players.GetValueOrDefault(int.Parse(f[1])) + int.Parse(f[2]);
                            break;
                    }
                }
                stats.Add(st);
            }
            return Summarize([.. stats], window > 0 ? window : seconds, serverCores, generatorCores, players);
        }
        finally
        {
            foreach (var child in children)
            {
                try { child.StandardInput.Close(); if (!child.WaitForExit(10_000)) child.Kill(); } catch (InvalidOperationException) { }
                child.Dispose();
            }
        }
    }

    /// <summary>The child's side of a spread run: its share of the clients, their counts and round trips on standard output.</summary>
    private static void Generate(string spec)
    {
        var f = spec.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int port = int.Parse(f[0]), first = int.Parse(f[1]), count = int.Parse(f[2]), n = int.Parse(f[3]);
        double seconds = double.Parse(f[6], inv);
        var run = RunClients(port, first, count, n, seconds, f[4] == "1", f[5] == "1",
            ready: () =>
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
                if (Console.In.ReadLine() != "go") Environment.Exit(1);
            },
            window: () => Thread.Sleep(TimeSpan.FromSeconds(seconds)));
        var o = Console.Out;
        o.WriteLine(string.Create(inv, $"counts {run.stats.Sum(x => x.streamsSent)} {run.stats.Sum(x => x.streamsReceived)} {run.stats.Sum(x => x.callsSent)} {run.stats.Sum(x => x.callsReceived)} {run.generatorCores} {run.window}"));
        foreach (var group in run.stats.SelectMany(x => x.rttsByServer).GroupBy(kv => kv.Key))
            o.WriteLine($"rtt {group.Key} " + string.Join(' ', group.SelectMany(kv => kv.Value).Select(v => v.ToString("0.###", inv))));
        foreach (var (p, players) in run.playersByServer) o.WriteLine($"players {p} {players}");
        o.WriteLine("end");
        o.Flush();
    }

    private sealed class StrongBox<T> { public T value = default!; }

    /// <summary>The runtime's allocation samples (one about every 100 KB), counted by type: where a server's garbage comes from.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> byType = [];

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
        }

        public string Top()
        {
            lock (byType) return string.Join(", ", byType.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value}"));
        }
    }

    /// <summary>poll(2), to wait on many sockets without the allocations of Socket.Select.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public const short Readable = 1; // POLLIN
        public int fd;
        public short events;
        public short revents;

        [DllImport("libc", SetLastError = true)]
        public static extern int poll([In, Out] PollFd[] fds, nuint count, int timeoutMs);
    }

    /// <summary>Debug: samples the bytes waiting in the server's and the clients' UDP receive queues (/proc/net/udp) for the window.</summary>
    private static void SampleQueues(int serverPort, double seconds)
    {
        var clock = Stopwatch.StartNew();
        long serverMax = 0, clientMax = 0, serverSum = 0, serverSendMax = 0;
        int samples = 0;
        var serverOverTime = new List<string>();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long server = 0;
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 5) continue;
                int port = Convert.ToInt32(f[1][(f[1].IndexOf(':') + 1)..], 16);
                long rx = Convert.ToInt64(f[4][(f[4].IndexOf(':') + 1)..], 16);
                if (port == serverPort) serverSendMax = Math.Max(serverSendMax, Convert.ToInt64(f[4][..f[4].IndexOf(':')], 16));
                if (port == serverPort) server = Math.Max(server, rx);
                else clientMax = Math.Max(clientMax, rx);
            }
            serverMax = Math.Max(serverMax, server);
            serverSum += server;
            samples++;
            if (samples % 10 == 0) serverOverTime.Add($"{server / 1024}");
            Thread.Sleep(100);
        }
        Console.Error.WriteLine($"  receive queues: server max {serverMax / 1024} KB (mean {serverSum / Math.Max(1, samples) / 1024} KB), a client's max {clientMax / 1024} KB, the server's sent but unread by clients max {serverSendMax / 1024} KB; server each second (KB): {string.Join(" ", serverOverTime)}");
    }

    /// <summary>The machine's busy and stolen CPU time in ticks (/proc/stat): how much else ran beside the bench.</summary>
    private static (long busy, long steal) MachineTicks()
    {
        try
        {
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long V(int i) => f.Length > i ? long.Parse(f[i]) : 0;
            return (V(1) + V(2) + V(3) + V(6) + V(7), V(8));
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>The machine's UDP drop counters (Linux /proc/net/snmp): datagrams lost to full receive and send buffers.</summary>
    private static (long rcvbuf, long sndbuf) UdpCounters()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return (0, 0);
            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long Get(string n) { int i = Array.IndexOf(names, n); return i > 0 ? long.Parse(values[i]) : 0; }
            return (Get("RcvbufErrors"), Get("SndbufErrors"));
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>CPU seconds per thread name (numbered names folded together).</summary>
    private static Dictionary<string, double> ThreadCpuByName(int? pid = null)
    {
        var byName = new Dictionary<string, double>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var task in Directory.EnumerateDirectories($"/proc/{(pid?.ToString() ?? "self")}/task"))
        {
            try
            {
                var comm = (pid != null ? "server " : "") + File.ReadAllText(Path.Combine(task, "comm")).Trim().TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-');
                var schedstat = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                double secs = long.Parse(schedstat[0]) / 1e9;
                if (comm.Contains("LogicThread", StringComparison.Ordinal) || comm.Contains("ReceiveThread", StringComparison.Ordinal))
                {
                    counts[comm] = counts.GetValueOrDefault(comm) + 1;
                    comm += "#" + counts[comm];
                }
                byName[comm] = byName.GetValueOrDefault(comm) + secs;
                // Time runnable but not running (the machine's other work took the core): a server thread's share of
                // this is latency that no change to the server removes.
                if (comm.StartsWith("server", StringComparison.Ordinal) || comm.StartsWith("bench-clients", StringComparison.Ordinal))
                    byName[comm + " waiting for a core"] = byName.GetValueOrDefault(comm + " waiting for a core") + long.Parse(schedstat[1]) / 1e9;
            }
            catch (IOException) { }
        }
        return byName;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>CPU seconds of this process's threads with the given names (Linux: per-thread run time from /proc).</summary>
    internal static double ThreadsCpuSeconds(Func<string, bool> isServerThread, int? pid = null)
    {
        double total = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{(pid?.ToString() ?? "self")}/task"))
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

    /// <summary>The load generator's own CPU: its client threads, which share the machine with the server.</summary>
    private static double GeneratorCpuSeconds() => ThreadsCpuSeconds(c => c.StartsWith("bench-clients", StringComparison.Ordinal));

    internal static bool IsServerThread(string comm) =>
        comm == "LogicThread" || comm.StartsWith("ReceiveThread", StringComparison.Ordinal) || comm == "RoomServer"
        || comm.StartsWith("RoomLogic", StringComparison.Ordinal) || comm == "RoomLobby";

    /// <summary>The child's side: runs one server until its standard input closes.</summary>
    private static void Serve(bool bare)
    {
        using var allocations = Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null ? new AllocationSampler() : null;
        int logic = int.TryParse(Environment.GetEnvironmentVariable(ServeLogicVariable), out var l) ? l : 0;
        using IBenchServer server = bare ? new BareRelay() : new RoomServerHost(logic);
        Console.WriteLine($"port {server.port}");
        Console.Out.Flush();
        int gc0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        long allocated0 = GC.GetTotalAllocatedBytes();
        long contention0 = Monitor.LockContentionCount;
        var clock = Stopwatch.StartNew();
        // Debug: when the server process collected, against the window the parent measures (from its "window" line).
        var gcs = new List<(double atMs, double pauseMs)>();
        double windowStart = double.NaN;
        using var sampling = new CancellationTokenSource();
        var sampler = allocations == null ? null : new Thread(() =>
        {
            int count = GC.CollectionCount(0);
            var pause = GC.GetTotalPauseDuration();
            while (!sampling.IsCancellationRequested)
            {
                Thread.Sleep(2);
                int c = GC.CollectionCount(0);
                if (c == count) continue;
                var p = GC.GetTotalPauseDuration();
                lock (gcs) gcs.Add((AbsoluteMs(), (p - pause).TotalMilliseconds));
                count = c; pause = p;
            }
        }) { IsBackground = true, Name = "gc-sampler" };
        sampler?.Start();
        while (Console.In.ReadLine() is { } line)
            if (line.StartsWith("window ", StringComparison.Ordinal)) windowStart = double.Parse(line["window ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        sampling.Cancel();
        sampler?.Join();
        if (allocations != null && !double.IsNaN(windowStart))
            lock (gcs) Console.Error.WriteLine($"  server collections in the window (s from its start: pause ms): {string.Join(" ", gcs.Where(g => g.atMs >= windowStart).Select(g => $"{(g.atMs - windowStart) / 1000:0.00}:{g.pauseMs:0}"))}");
        if (allocations != null) Console.Error.WriteLine($"  server lock contentions: {(Monitor.LockContentionCount - contention0) / clock.Elapsed.TotalSeconds:0}/s");
        if (allocations != null) Console.Error.WriteLine("  server allocations by type (sampled): " + allocations.Top());
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_DEBUG") != null)
            Console.Error.WriteLine($"  server process: gc gen0 {GC.CollectionCount(0) - gc0}, paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0} ms, allocated {(GC.GetTotalAllocatedBytes() - allocated0) / clock.Elapsed.TotalSeconds / 1e6:0.00} MB/s");
    }

    /// <summary>The server under test, on its own threads (in this process or a child).</summary>
    private sealed class ServerThread : IDisposable
    {
        private readonly IBenchServer? server;
        private readonly Process? child;
        public ServerThread(bool bare, int logicThreads)
        {
            if (serverInProcess) { server = bare ? new BareRelay() : new RoomServerHost(logicThreads); port = server.port; return; }
            var start = BenchProcess.Of("relay");
            start.Environment[ServeVariable] = bare ? "bare" : "room";
            start.Environment[ServeLogicVariable] = logicThreads.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // WRAITHWATCH_RELAY_SERVER_ENV="NAME=VALUE;..." sets runtime settings (the collector's, say) for the server alone.
            foreach (var pair in (Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
                if (pair.Split('=', 2) is [var name, var value]) start.Environment[name] = value;
            child = Process.Start(start) ?? throw new InvalidOperationException("relay server process did not start");
            var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("relay server process ended");
            port = int.Parse(line["port ".Length..]);
        }
        /// <summary>Across processes: the standalone server as a master and room nodes, the clients coming in at the master.</summary>
        public ServerThread(int clusterNodes)
        {
            int primary = Wraithwatch.Cluster.ClusterMember.FreeTcpPort();
            cluster.Add(StartMember("master", primary, "room server listening"));
            port = cluster[0].port;
            for (int i = 0; i < clusterNodes; i++) cluster.Add(StartMember("node", primary, null));
            foreach (var m in cluster.Skip(1)) m.WaitFor("is in the room directory");
        }

        private readonly List<ClusterProcess> cluster = [];
        private static readonly int clusterLogicThreads = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_RELAY_CLUSTER_LOGIC"), out var t) ? t : 0;

        private static ClusterProcess StartMember(string role, int primary, string? waitFor)
        {
            int udp;
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) udp = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            var args = new List<string> { typeof(Wraithwatch.Server.Program).Assembly.Location, "--role", role, "--cluster", $"localhost:{primary}",
                "--port", udp.ToString(), "--bind", "127.0.0.1", "--status-port", "off", "--sockets", socketCount.ToString(),
                "--max-peers", "10000", "--max-per-address", "10000", "--rooms-per-minute", "100000" };
            if (role == "node" && clusterLogicThreads > 0) args.AddRange(["--logic-threads", clusterLogicThreads.ToString()]);
            var start = StartWith("dotnet", args);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            var m = new ClusterProcess(Process.Start(start) ?? throw new InvalidOperationException("cluster member did not start"), udp);
            if (waitFor != null) m.WaitFor(waitFor);
            return m;
        }

        private sealed class ClusterProcess
        {
            public readonly Process process;
            public readonly int port;
            private readonly List<string> lines = [];
            public ClusterProcess(Process process, int port)
            {
                this.process = process; this.port = port;
                // Every join writes a line: read them all, keep the few that say the member is up or failing.
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not { } l) return;
                    if (!l.Contains(" info ", StringComparison.Ordinal) || l.Contains("listening", StringComparison.Ordinal) || l.Contains("directory", StringComparison.Ordinal))
                        lock (lines) lines.Add(l);
                };
                process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            /// <summary>What went wrong in the member, on the bench's standard error.</summary>
            public void PrintProblems()
            {
                lock (lines)
                    foreach (var l in lines.Where(l => !l.Contains(" info ", StringComparison.Ordinal) && !l.Contains("ServerGC", StringComparison.Ordinal)).Take(10))
                        Console.Error.WriteLine($"  cluster member {port}: {l}");
            }
            public void WaitFor(string text)
            {
                var until = Environment.TickCount64 + 30_000;
                while (true)
                {
                    lock (lines) if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                    if (process.HasExited || Environment.TickCount64 > until)
                        throw new InvalidOperationException($"cluster member on port {port} did not start: {string.Join(" | ", lines)}");
                    Thread.Sleep(20);
                }
            }
        }

        public int port { get; }
        public int? pid => child?.Id;
        public void TellWindowStart(double absoluteMs)
        {
            if (child == null) return;
            child.StandardInput.WriteLine("window " + absoluteMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            child.StandardInput.Flush();
        }
        public double cpuSeconds => cluster.Count > 0
            ? cluster.Sum(m => ThreadsCpuSeconds(IsServerThread, m.process.Id))
            : ThreadsCpuSeconds(IsServerThread, child?.Id);
        public void Dispose()
        {
            foreach (var m in cluster)
            {
                m.PrintProblems();
                try { if (!m.process.HasExited) m.process.Kill(); m.process.WaitForExit(10_000); } catch (InvalidOperationException) { }
                m.process.Dispose();
            }
            server?.Dispose();
            if (child == null) return;
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
            child.Dispose();
        }
    }

    private interface IBenchServer : IDisposable
    {
        int port { get; }
    }

    private sealed class RoomServerHost : IBenchServer
    {
        private readonly RoomServer server;
        public RoomServerHost(int logicThreads)
        {
            server = new(new RoomServerOptions
            {
                logicThreads = logicThreads,
                maxPeers = 10_000,
                // Every simulated player comes from 127.0.0.1.
                maxPeersPerAddress = 10_000,
                roomsPerMinutePerAddress = 100_000,
                statusPort = -1,
                flushIntervalMs = flushMs,
                streamBatchMs = batchMs,
                socketCount = socketCount,
                nativeSockets = nativeSockets,
                log = (level, message) => { if (level != RoomLog.Info) Console.Error.WriteLine($"room server {level}: {message}"); },
            });
            if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        }
        public int port => server.port;
        public void Dispose() => server.Stop();
    }

    /// <summary>The baseline: rooms of four by the clients' indexes, every packet forwarded as is to the other three.</summary>
    private sealed class BareRelay : IBenchServer, ILiteNetEventListener
    {
        private readonly LiteNetManager[] nets;
        private readonly object gate = new();
        private readonly Dictionary<int, LiteNetPeer?[]> rooms = [];
        public BareRelay()
        {
            // The same update interval, packet pool, sockets on the port (each with its own threads) and socket
            // buffers as the room server, so the two differ only in what they do per message.
            int count = Math.Clamp(socketCount, 1, 64);
            nets = new LiteNetManager[count];
            for (int i = 0; i < count; i++)
            {
                var net = nets[i] = new LiteNetManager(this)
                {
                    IPv6Enabled = false, AutoRecycle = false, UnsyncedEvents = true, UpdateTime = Math.Max(1, flushMs), PacketPoolSize = 65_536,
                    UseNativeSockets = nativeSockets, ReuseAddress = count > 1,
                };
                if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, i == 0 ? 0 : nets[0].LocalPort))
                    throw new InvalidOperationException("bare relay did not start");
                var socket = (System.Net.Sockets.Socket?)typeof(LiteNetManager).GetField("_udpSocketv4",
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(net);
                if (socket != null) { socket.ReceiveBufferSize = 8 * 1024 * 1024; socket.SendBufferSize = 8 * 1024 * 1024; }
            }
        }

        public int port => nets[0].LocalPort;

        public void Dispose() { foreach (var net in nets) net.Stop(); }

        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            if (request.Data.AvailableBytes != 4) { request.Reject(); return; }
            int index = request.Data.GetInt();
            var peer = request.Accept();
            if (peer == null || index < 0) return;
            lock (gate)
            {
                if (!rooms.TryGetValue(index / 4, out var room)) rooms[index / 4] = room = new LiteNetPeer?[4];
                Volatile.Write(ref room[index % 4], peer);
                peer.Tag = room; // its messages come on this same receive thread, after this
            }
        }

        public void OnPeerConnected(LiteNetPeer peer) { }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            // No lock: a room's seats only ever fill, and each is written once.
            if (peer.Tag is LiteNetPeer?[] room)
            {
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                for (int i = 0; i < room.Length; i++)
                    if (Volatile.Read(ref room[i]) is { } other && other != peer) other.Send(data, method);
                if (flushMs <= 0) foreach (var net in nets) net.TriggerUpdate();
            }
            reader.Recycle();
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => peer.Tag = null;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>Milliseconds on the machine's monotonic clock, the same in every process (for lining up the server's events with the window).</summary>
    internal static double AbsoluteMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    internal static int Micros(Stopwatch clock) => (int)(clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);
}
