namespace Wraithwatch.Bench.Net;

using System.Diagnostics;
using Wraithwatch.Net;

/// <summary>
/// One address against everyone: from 127.0.0.2, 6,000 room clients connect as fast as they can (a refused or dropped
/// one connects again at once) and every one that gets in creates rooms as fast as it can, asking for the longest
/// empty-room keep time and leaving each room at once. Meanwhile an honest player from 127.0.0.1 connects and creates
/// every 250 ms and gets into a room: it creates one every tenth time (a player makes a room for a mission, not four a
/// second) and joins the last it made otherwise. Reports how long the honest player waited for its room (worst and
/// median, from its connect call to being in the room; the mark is 1 s), how many times it got none, and what the
/// hostile address held at its peak. The server runs in this process with the room server's default limits.
/// WRAITHWATCH_FLOOD_CLIENTS (default 6000) and WRAITHWATCH_FLOOD_SECONDS (default 10) change the size and the length.
/// </summary>
[Benchmark("flood", "one address opening 6,000 connections and creating rooms at its fastest: how long an honest player waits for a room")]
public static class FloodBench
{
    private const string HostileAddress = "127.0.0.2";

    private sealed class Hostile
    {
        public RoomClient? client;
        public bool reconnect = true;
    }

    public static void Run(BenchOutput output)
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_FLOOD_CLIENTS"), out var n) ? n : 6000;
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_FLOOD_SECONDS"), out var s) ? s : 10;
        long logLines = 0;
        bool debug = Environment.GetEnvironmentVariable("WRAITHWATCH_FLOOD_DEBUG") != null;
        var kinds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var options = new RoomServerOptions
        {
            statusPort = -1,
            log = (_, m) =>
            {
                Interlocked.Increment(ref logLines);
                if (debug) kinds.AddOrUpdate(new string(m.Where(c => !char.IsDigit(c)).Take(60).ToArray()), 1, (_, v) => v + 1);
            },
        };
        using var server = new RoomServer(options);
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        var settings = new ServiceSettings { appId = "flood", serverHost = "127.0.0.1", serverPort = server.port };

        using var stop = new CancellationTokenSource();
        long connects = 0, roomsCreated = 0, roomsRefused = 0;
        int peakPeers = 0, peakRooms = 0;
        // The hostile clients, on a few driver threads of their own.
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var drivers = new List<Thread>();
        for (int t = 0; t < threads; t++)
        {
            int first = t * count / threads, last = (t + 1) * count / threads;
            var driver = new Thread(() =>
            {
                var mine = new Hostile[last - first];
                for (int i = 0; i < mine.Length; i++) mine[i] = new Hostile();
                int made = 0;
                while (!stop.IsCancellationRequested)
                {
                    for (int i = 0; i < mine.Length; i++)
                    {
                        var h = mine[i];
                        if (h.reconnect)
                        {
                            h.client?.Dispose();
                            var c = new RoomClient(new RoomClientOptions { manualMode = true, localAddress = HostileAddress });
                            string prefix = $"T{first + i}N";
                            c.OnConnectedToMaster += () => c.CreateRoom(prefix + made++, new RoomOptions { emptyRoomTtlMs = Protocol.MaxKeepTimeMs });
                            c.OnJoinedRoom += () => { Interlocked.Increment(ref roomsCreated); c.LeaveRoom(false); };
                            c.OnCreateRoomFailed += (_, _) => { Interlocked.Increment(ref roomsRefused); c.CreateRoom(prefix + made++, new RoomOptions()); };
                            c.OnDisconnected += _ => h.reconnect = true;
                            h.reconnect = false;
                            h.client = c;
                            c.Connect(settings);
                            Interlocked.Increment(ref connects);
                        }
                        h.client!.Service();
                    }
                }
                foreach (var h in mine) h.client?.Dispose();
            }) { IsBackground = true, Name = "flood driver" };
            drivers.Add(driver);
            driver.Start();
        }

        var waits = new List<double>();
        int failures = 0;
        var clock = Stopwatch.StartNew();
        int trial = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var next = TimeSpan.FromMilliseconds(250 * (trial + 1));
            var start = Stopwatch.StartNew();
            using (var honest = new RoomClient(new RoomClientOptions()))
            {
                bool refused = false;
                string room = $"HONEST{trial / 10}";
                if (trial % 10 == 0) honest.OnConnectedToMaster += () => honest.CreateRoom(room, new RoomOptions { maxPlayers = 4, emptyRoomTtlMs = 5000 });
                else honest.OnConnectedToMaster += () => honest.JoinRoom(room);
                string why = "";
                honest.OnCreateRoomFailed += (code, _) => { refused = true; why = "create failed " + code; };
                honest.OnJoinRoomFailed += (code, _) => { refused = true; why = "join failed " + code; };
                honest.OnDisconnected += cause => { refused = true; why = "disconnected " + cause; };
                honest.Connect(settings);
                while (!honest.inRoom && !refused && start.ElapsedMilliseconds < 5000)
                {
                    honest.Service();
                    Thread.Sleep(1);
                }
                if (honest.inRoom) waits.Add(start.Elapsed.TotalMilliseconds);
                else
                {
                    failures++;
                    if (debug) Console.Error.WriteLine($"honest try {trial}: no room ({(why.Length > 0 ? why : "no answer")})");
                }
            }
            peakPeers = Math.Max(peakPeers, server.peerCount);
            peakRooms = Math.Max(peakRooms, server.roomCount);
            trial++;
            while (clock.Elapsed < next) Thread.Sleep(5);
        }
        stop.Cancel();
        foreach (var d in drivers) d.Join(10_000);

        waits.Sort();
        output.Report("honest_room_wait_max", waits.Count > 0 ? waits[^1] : double.NaN, "ms");
        output.Report("honest_room_wait_p50", waits.Count > 0 ? waits[waits.Count / 2] : double.NaN, "ms");
        output.Report("honest_room_tries", trial, "count");
        output.Report("honest_room_failures", failures, "count");
        output.Report("hostile_connection_attempts", connects, "count");
        output.Report("hostile_rooms_created", roomsCreated, "count");
        output.Report("hostile_rooms_refused", roomsRefused, "count");
        output.Report("server_peers_peak", peakPeers, "count");
        output.Report("server_rooms_peak", peakRooms, "count");
        output.Report("server_log_lines", Interlocked.Read(ref logLines), "count");
        if (debug) foreach (var kv in kinds.OrderByDescending(k => k.Value).Take(10)) Console.Error.WriteLine($"{kv.Value,8} {kv.Key}");
    }
}
