/*
 * Measures online play over loopback with two benchmarks, which the bench program finds by their
 * attribute and starts through Run. Each starts a room server on a free port and puts a UdpProxy
 * between it and the one peer under study, while the other clients connect to the server directly.
 * The calling thread services the clients: Frames does so between engine ticks in the uplink
 * bench, and Wait and then a paced loop do so in the avatar bench. The room has to be created,
 * then joined, before the streams are opened, and results are reported once the timed loop has
 * ended.
 */
namespace Wraithwatch.Bench.Online;

using System.Diagnostics;
using System.Numerics;
using Injection;
using WraithEngine.Objects;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch;

/// <summary>
/// One player's upload in a four-player online mission, measured on the wire: the game itself, headless and at the
/// wall clock, is the room's master in "Velmor_Map_3" (its ghost's calls are its own to send), walks a loop and
/// picks up and uses a tool, while three other players stream their own walks. Its datagrams pass a loopback relay
/// that counts them. Seconds measured: WRAITHWATCH_ONLINE_SECONDS (default 20).
/// </summary>
[Benchmark("online_uplink", "bytes a second one player (the master) sends up in a four-player online mission, on the wire")]
public static class OnlineUplinkBench
{
    public static void Run(BenchOutput output)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_ONLINE_SECONDS"), out var s) ? s : 20;
        var server = new RoomServer(new RoomServerOptions());
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        using var proxy = new UdpProxy(server.port, jitterMs: 0);
        var data = Directory.CreateTempSubdirectory("ww-bench-online-").FullName;
        var others = new List<RoomClient>();
        try
        {
            WraithEngine.Core.Engine.Reset();
            // Only the game is pointed at the relay. The three other clients connect to
            // server.port below, so proxy.bytesUp holds this one player's traffic and none of
            // theirs.
            Boot.serverAddress = "127.0.0.1:" + proxy.port;
            Boot.Prepare(data, 1, headless: true);
            new Wraithwatch.Desktop.HeadlessHost().Open();
            Boot.LoadFirstScene(SceneLoader.StartScreen);
            WraithEngine.Core.Engine.Tick(1f / 60f);
            Injector.Get<SaveManager>()!.SetPlayerConfig(new PlayerConfig("Bench", 1));
            Network.Connect();
            Frames(() => Network.isConnectedAndReady, 10);
            Network.SetPlayer("Bench", new Dictionary<string, int> { [NetworkInitializer.SkinIdProperty] = 1, [NetworkInitializer.DifficultProperty] = 0 });
            Network.CreateRoom("BENCH", maxPlayers: 4);
            Frames(() => Network.inRoom, 10);
            for (int i = 0; i < 3; i++)
            {
                var c = new RoomClient(new RoomClientOptions());
                c.SetPlayer($"Other{i}", new Dictionary<string, int> { [NetworkInitializer.SkinIdProperty] = 1 + i });
                c.Connect(new ServiceSettings { serverHost = "127.0.0.1", serverPort = server.port });
                others.Add(c);
            }
            // From here on the others are handed to Frames, because nothing else services them
            // while they connect, join and play.
            Frames(() => others.All(c => c.isConnectedAndReady), 10, others);
            foreach (var c in others) c.JoinRoom("BENCH");
            Frames(() => Network.roomPlayerCount == 4, 10, others);
            // Each of the others takes the stream view of its own actor number, so the three walks
            // go to three separate views. ToList runs the transfers and opens now, and only once.
            var streams = others.Select(c =>
            {
                int view = ViewIds.PlayerStream(c.localPlayer.actorNumber);
                c.TransferOwnership(view, c.localPlayer.actorNumber);
                return c.OpenStream(view);
            }).ToList();

            SceneLoader.Initialization();
            TeamHubPresenter.StartMission(SceneLoader.VelmorMap3);
            // The pattern is false both while there is no LevelSync and while its level is not
            // ready, so this one wait covers the whole load.
            Frames(() => GameObject.FindObjectOfType<LevelSync>() is { levelReady: true }, 30, others);
            var player = PlayerController.local!;
            var centre = player.transform.position;

            // The baseline is taken after joining and loading, so their traffic stays out of the
            // rate. A count of 50,000 here and 170,000 after 20 s gives 6,000 bytes a second,
            // reported as 6 kB/s.
            long before = proxy.bytesUp;
            var clock = Stopwatch.StartNew();
            bool tookTool = false;
            // The condition doubles as the script of the walk: Frames calls it before each tick,
            // so the new pose is in place when the engine runs. It ends the loop itself at the set
            // length, and the 5 extra seconds keep the time-out behind that.
            Frames(() =>
            {
                double t = clock.Elapsed.TotalSeconds;
                // A walk round a loop of 3 m at about 1.9 m/s, turning as it goes.
                float a = (float)(t * 0.6);
                // The angle grows by 0.6 radians a second, so a lap takes about 10.5 s and the
                // default 20 s covers nearly two. At t = 0 the player stands 3 m along X from the
                // centre, not on it.
                player.transform.position = centre + new Vector3(MathF.Cos(a) * 3f, 0f, MathF.Sin(a) * 3f);
                player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                for (int i = 0; i < streams.Count; i++)
                    streams[i].Write(centre + new Vector3(i, 0, (float)Math.Sin(t + i)), Quaternion.Identity);
                if (!tookTool && t > seconds / 2)
                {
                    // Set before the lookup, so the pick-up is tried on one frame only, just past
                    // half-time (10 s of 20).
                    tookTool = true;
                    var emf = GameObject.Find("EMFReader")?.GetComponent<ToolItem>();
                    if (emf != null && player.inventory!.TryPickUp(emf)) player.inventory.UseTool();
                }
                return t >= seconds;
            }, seconds + 5, others);
            // The rate is divided by the time that really passed, which runs a little over the
            // requested length because the loop stops only between frames.
            double elapsed = clock.Elapsed.TotalSeconds;
            double rate = (proxy.bytesUp - before) / elapsed;
            output.Report("bytes_up_per_second", rate / 1000.0, "kB/s");
            output.Report("target_bytes_up_per_second", 6.0, "kB/s");
        }
        finally
        {
            // The clients go before the server they talk to. The engine is static and later
            // benchmarks may run in this same process, hence the reset. The proxy outlives this
            // block, as its using disposes it when Run returns.
            foreach (var c in others) c.Dispose();
            WraithEngine.Core.Engine.Reset();
            server.Stop();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Frames at the wall clock (60 a second) until the condition holds; throws after the time-out.</summary>
    internal static void Frames(Func<bool> until, double timeoutSeconds, List<RoomClient>? others = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("the online bench stalled");
            WraithEngine.Core.Engine.Tick(1f / 60f);
            if (others != null) foreach (var c in others) c.Service();
            frames++;
            // Each tick is a fixed 1/60 s, so this sets simulated time against the clock: 30
            // frames done at 0.48 s are 0.02 s ahead, and the thread sleeps that long. When behind
            // it does not sleep, and frames run back to back until they catch up.
            double ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}

/// <summary>
/// How far another peer shows a walking player from where it is: one client streams a walk (1.5 m/s, turning) at
/// 20 updates a second; the other receives through a relay that holds each datagram 0 to 50 ms, and follows the
/// stream as an avatar does. Errors are sampled every frame for WRAITHWATCH_ONLINE_SECONDS (default 20).
/// </summary>
[Benchmark("avatar_error", "the avatar's position error on the other peer at 20 Hz with 50 ms jitter: p50/p99 cm, against the live walk and the walk 100 ms earlier")]
public static class AvatarErrorBench
{
    public static void Run(BenchOutput output)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("WRAITHWATCH_ONLINE_SECONDS"), out var s) ? s : 20;
        var server = new RoomServer(new RoomServerOptions());
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("room server did not start");
        // Only the receiver connects through this relay, which delays just the server-to-client
        // direction, so the jitter falls on the updates the receiver gets.
        using var proxy = new UdpProxy(server.port, jitterMs: 50);
        using var sender = new RoomClient(new RoomClientOptions());
        using var receiver = new RoomClient(new RoomClientOptions());
        var all = new List<RoomClient> { sender, receiver };
        try
        {
            sender.Connect(new ServiceSettings { serverHost = "127.0.0.1", serverPort = server.port });
            receiver.Connect(new ServiceSettings { serverHost = "127.0.0.1", serverPort = proxy.port });
            Wait(() => sender.isConnectedAndReady && receiver.isConnectedAndReady, all);
            sender.CreateRoom("ERROR");
            Wait(() => sender.inRoom, all);
            receiver.JoinRoom("ERROR");
            Wait(() => receiver.inRoom && sender.players.Count == 2, all);
            // The sender, who created the room, is addressed as actor 1. The wait below holds the
            // walk back until the receiver sees that ownership too.
            int view = ViewIds.PlayerStream(1);
            sender.TransferOwnership(view, 1);
            var write = sender.OpenStream(view);
            var follow = receiver.OpenStream(view);
            Wait(() => receiver.GetViewOwner(view) == 1, all);

            // The walk depends on time alone, so the true position at an earlier moment can be
            // worked out again without keeping a history. X stays within 6 m of the origin and Z
            // within 4 m; at t = 3.14 it is about (6, 0, 3.7).
            static Vector3 Walk(double t) => new((float)(Math.Sin(t * 0.5) * 6.0), 0f, (float)(Math.Sin(t * 0.37) * 4.0));
            var live = new List<double>();
            var delayed = new List<double>();
            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                double t = clock.Elapsed.TotalSeconds;
                write.Write(Walk(t), Quaternion.Identity);
                sender.Service();
                receiver.Service();
                // The first second is left out so that the start of the stream does not count as
                // error.
                if (follow.hasData && t > 1)
                {
                    live.Add(Vector3.Distance(follow.position, Walk(t)) * 100);
                    // Shifting the walk back by the stream's own interpolation delay takes that
                    // lag out of the error: with 100 ms, a sample at t = 5 is held against
                    // Walk(4.9). The factor 100 turns metres into centimetres.
                    delayed.Add(Vector3.Distance(follow.position, Walk(t - follow.interpolationDelayMs / 1000.0)) * 100);
                }
                frames++;
                double ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            live.Sort();
            delayed.Sort();
            // Needs a sorted list. The index is q times the count, rounded down: 1,140 samples
            // give index 570 for p50 and 1,128 for p99.
            double P(List<double> v, double q) => v.Count == 0 ? double.NaN : v[Math.Min(v.Count - 1, (int)(q * v.Count))];
            output.Report("error_live_p50", P(live, 0.5), "cm");
            output.Report("error_live_p99", P(live, 0.99), "cm");
            output.Report("error_vs_100ms_earlier_p50", P(delayed, 0.5), "cm");
            output.Report("error_vs_100ms_earlier_p99", P(delayed, 0.99), "cm");
            output.Report("samples_received", follow.samplesReceived, "count");
        }
        finally
        {
            server.Stop();
        }
    }

    private static void Wait(Func<bool> until, List<RoomClient> clients)
    {
        // Nothing else services the clients during set-up, so each pass does it for all of them.
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the avatar bench stalled");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }
}
