/*
 * Floods the server with messages from RogueMessages and checks that honest players in closed
 * rooms notice nothing. The first test drives a ServerCore directly through FakeLink on a clock it
 * advances itself, so a million messages need no network. The second sends from raw LiteNetLib
 * clients to a real server for six seconds. Both build the honest rooms before the first rogue
 * connects, send numbered calls during the flood, and compare what arrived at the end. Each runs
 * with zero and with four logic threads.
 */
namespace Wraithwatch.Net.Tests;

using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

// The memory check reads the whole process's heap, so nothing else may run beside it.
[CollectionDefinition("Heap", DisableParallelization = true)]
public sealed class HeapCollection { }

[Collection("Heap")]
public sealed class FuzzTests
{
    /// <summary>A transport stand-in that keeps what reaches the watched sessions and forgets the rest; room threads call it at once.</summary>
    private sealed class FakeLink : IServerLink
    {
        /// <summary>
        /// Payloads for sessions outside this set are not kept, so traffic to the rogues does not
        /// add to the heap being measured.
        /// </summary>
        public readonly HashSet<ServerSession> watched = [];
        public readonly ConcurrentDictionary<ServerSession, ConcurrentQueue<byte[]>> received = new();
        public readonly ConcurrentDictionary<ServerSession, bool> kicked = new();
        public long sent;

        public void Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable)
        {
            Interlocked.Increment(ref sent);
            if (!watched.Contains(session)) return;
            // A span cannot be stored, so the bytes are copied; the queue keeps them in order of
            // arrival for each session.
            received.GetOrAdd(session, _ => new ConcurrentQueue<byte[]>()).Enqueue(data.ToArray());
        }

        /// <summary>
        /// Only notes the kick; the message loop finds the entry and puts a new rogue in that
        /// place.
        /// </summary>
        public void Kick(ServerSession session, KickReason reason) => kicked[session] = true;
    }

    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.span.ToArray();
    }

    /// <summary>
    /// Four honest rooms of two (on four room threads when there are threads, one a room) and eight rogues sending
    /// anything at all, making and joining rooms of their own on the same threads.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_million_hostile_messages_leave_the_core_standing_other_rooms_untouched_and_memory_flat(int logicThreads)
    {
        // The core's clock in milliseconds. It stands still during set-up and moves only in the
        // message loop; volatile and interlocked access let other threads see it.
        long now = 0;
        var link = new FakeLink();
        var log = new ConcurrentQueue<string>();
        // The cap keeps complaints about rogues from piling up on the heap that is measured later.
        var options = new RoomServerOptions { log = (l, m) => { if (log.Count < 10_000) log.Enqueue(m); } };
        var core = new ServerCore(options, link, () => Volatile.Read(ref now), logicThreads);
        core.Start();
        try
        {
            // Victims and rogues share this key, so the rogues are not kept from the victims'
            // rooms merely by belonging to another app.
            const string app = "wraithwatch\n1";
            const int victimRooms = 4;

            // The victims: two honest players in each closed, hidden room of two.
            var masters = new ServerSession[victimRooms];
            var followers = new ServerSession[victimRooms];
            for (int v = 0; v < victimRooms; v++)
            {
                var v1 = masters[v] = core.Connect(null, app, $"v{v}a");
                var v2 = followers[v] = core.Connect(null, app, $"v{v}b");
                // Watched before either sends anything, so nothing addressed to them is missed.
                link.watched.Add(v1); link.watched.Add(v2);
                string name = $"VICT{v}";
                core.Receive(v1, Build(w => { w.Op(Op.CreateRoom); w.String(name); w.Byte(1); w.Byte(2); w.Int(0); w.Int(0); }), true);
                core.Settle();
                core.Receive(v2, Build(w => { w.Op(Op.JoinRoom); w.String(name); }), true);
                core.Settle(); // before the room closes behind it: the joiner comes by way of the lobby
                core.Receive(v1, Build(w => { w.Op(Op.SetRoom); w.Byte(1); w.Byte(0); }), true);
                // Gives view 2 to actor 1. The end of the test checks that this still holds, which
                // shows that no rogue changed the ownership.
                core.Receive(v1, Build(w => { w.Op(Op.Ownership); w.Int(2); w.Int(1); }), true);
            }
            core.Settle();
            // Proves the set-up worked; with a player missing, the later checks would say little.
            for (int v = 0; v < victimRooms; v++) Assert.Equal(2, core.FindRoom(app, $"VICT{v}")!.actors.Count);
            // With four threads each victim room must sit on its own, so that rooms the rogues
            // make share a thread with a victim.
            if (logicThreads > 0)
                Assert.Equal(victimRooms, Enumerable.Range(0, victimRooms).Select(v => core.FindRoom(app, $"VICT{v}")!.thread).Distinct().Count());
            // Drops what set-up sent, so that from here a follower should receive only the
            // numbered calls and a master nothing.
            link.received.Clear();

            var rogues = new ServerSession[8];
            // Runs on past the first eight, giving each replacement a new id; a final value above
            // eight proves that a rogue was dropped.
            int rogueId = 0;
            for (int i = 0; i < rogues.Length; i++) rogues[i] = core.Connect(null, app, $"rogue{rogueId++}");
            var gen = new RogueMessages(1234);
            int ticks = 0;
            long before = 0;
            // At one message per simulated millisecond this covers nearly 17 minutes of the core's
            // clock, with each rogue sending every 8 ms, or 125 messages a second.
            const int total = 1_000_000;
            for (int i = 0; i < total; i++)
            {
                Interlocked.Increment(ref now); // a millisecond a message: each of the eight rogues stays near the rate limit
                int r = i % rogues.Length;
                // Removing the entry also lets go of the old session, which would otherwise stay
                // on the heap.
                if (link.kicked.TryRemove(rogues[r], out _) || rogues[r].closed)
                    rogues[r] = core.Connect(null, app, $"rogue{rogueId++}");
                var (data, reliable) = gen.Next();
                core.Receive(rogues[r], data, reliable);
                // The test does the periodic work itself, once every 50 simulated milliseconds.
                if (i % 50 == 0) { core.Tick(); core.FlushStreams(); }
                // Happens at 0, 1000 and so on up to 999,000, so each master makes 1000 calls on
                // top of the million messages.
                if (i % 1000 == 0)
                {
                    // The honest masters keep talking through it all.
                    int tick = ticks++;
                    foreach (var v1 in masters)
                        core.Receive(v1, Build(w => { w.Op(Op.Rpc); w.Int(10); w.String("Tick"); RpcArgs.Write(w, [tick]); }), true);
                }
                // The baseline comes after 100,000 messages, so that warm-up allocations do not
                // count as growth. Settling first keeps work still in the queues out of the
                // figure.
                if (i == 100_000) { core.Settle(); before = Memory(); }
            }
            core.Settle();
            long after = Memory();

            // Only the honest calls reached the victims' rooms, every one stamped with its real sender, in order.
            for (int v = 0; v < victimRooms; v++)
            {
                // A master's own calls go to the follower, so any entry here would mean that
                // something else got into the room.
                Assert.False(link.received.ContainsKey(masters[v]));
                var got = link.received[followers[v]].ToList();
                Assert.Equal(ticks, got.Count);
                for (int i = 0; i < got.Count; i++)
                {
                    // The master sent only the view, method and argument; the sender number was
                    // added by the server. Message i must carry the argument i, so a lost,
                    // repeated or reordered call fails here.
                    var r = new WireReader(got[i]);
                    Assert.True(r.TryByte(out var op) && op == (byte)Op.RpcRelay);
                    Assert.True(r.TryInt(out var sender) && sender == 1);
                    Assert.True(r.TryInt(out var view) && view == 10);
                    Assert.True(r.TryString(64, out var method) && method == "Tick");
                    Assert.True(RpcArgs.TryRead(ref r, out var args) && (int)args[0]! == i);
                }
                var victim = core.FindRoom(app, $"VICT{v}")!;
                Assert.Equal([1, 2], victim.actors.Select(a => a.number));
                Assert.Equal(1, victim.owners[2]);
            }
            // Guards against an empty success: the rogues must have provoked both drops and
            // validation errors.
            Assert.True(rogueId > rogues.Length, "no rogue was ever dropped");
            Assert.Contains(log, l => l.Contains("invalid message"));
            Assert.DoesNotContain(log, l => l.Contains("room logic thread"));
            // The allowance also has to cover the roughly 3,600 call payloads FakeLink stored
            // after the baseline.
            Assert.True(after - before < 4 * 1024 * 1024, $"memory grew by {(after - before) / 1024} KiB");
        }
        finally { core.Stop(); }
    }

    private static long Memory()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>A raw LiteNetLib client that speaks our handshake and then anything at all.</summary>
    private sealed class Rogue : IDisposable
    {
        public readonly LiteNetManager net;
        public LiteNetPeer? peer;
        /// <summary>
        /// Never reset: the test replaces a dropped rogue with a new one instead of reconnecting
        /// it.
        /// </summary>
        public volatile bool dropped;

        public Rogue(int port, int n, ushort version = Protocol.Version)
        {
            var listener = new EventBasedLiteNetListener();
            listener.PeerDisconnectedEvent += (_, _) => dropped = true;
            // Whatever the server sends is discarded unread; only the packet goes back to the
            // pool.
            listener.NetworkReceiveEvent += (_, reader, _) => reader.Recycle();
            net = new LiteNetManager(listener) { IPv6Enabled = false };
            net.Start();
            var w = new WireWriter();
            w.Bytes(Protocol.magic); w.UShort(version); w.String("wraithwatch-tests"); w.String("fuzz"); w.String($"rogue{n}");
            // Returns before the connection is made, so connected stays false until the server has
            // accepted the handshake.
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.span);
        }

        public bool connected => peer?.ConnectionState == ConnectionState.Connected;
        public void Dispose() => net.Stop();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public async Task Rogue_clients_on_the_socket_are_dropped_and_cannot_reach_or_spoof_into_another_room(int logicThreads)
    {
        // All connections come from loopback, so ordinary per-address limits could turn away the
        // replacements and starve the test of rogues.
        using var server = new TestServer(new RoomServerOptions
        {
            maxPeersPerAddress = 10_000, roomsPerMinutePerAddress = 100_000, logicThreads = logicThreads,
        });
        using var a = Pump.InRoom(server, "fuzz", "Mira", "VICTM", new RoomOptions { maxPlayers = 2, isVisible = false });
        using var b = Pump.InRoom(server, "fuzz", "Jon", "VICTM");
        a.client.SetRoomOpen(false);
        a.client.TransferOwnership(2, 1);
        b.ListenOnView(10);
        var stream = b.client.OpenStream(2);
        // Waits until the follower has seen both changes, so that the flood starts from a known
        // state.
        Assert.True(Pump.Until(() => b.client.GetViewOwner(2) == 1 && !b.client.currentRoom!.isOpen, a, b));

        var gen = new RogueMessages(99);
        var rogues = new Rogue[12];
        int made = 0;
        for (int i = 0; i < rogues.Length; i++) rogues[i] = new Rogue(server.port, made++);
        int sentByRogues = 0, calls = 0;
        // Collects the shutdowns that run in the background, so that all can be awaited before the
        // results are checked.
        var stopping = new List<Task>();
        var start = Environment.TickCount64;
        // Bounded by time, so the number of rounds varies; the calls are therefore counted and not
        // fixed in advance.
        while (Environment.TickCount64 - start < 6000)
        {
            for (int i = 0; i < rogues.Length; i++)
            {
                var rogue = rogues[i];
                rogue.net.PollEvents();
                if (rogue.dropped)
                {
                    stopping.Add(Task.Run(rogue.Dispose)); // stopping a manager waits out its socket poll
                    rogues[i] = rogue = new Rogue(server.port, made++);
                }
                if (!rogue.connected) continue;
                // A burst below the bucket's size, so most of it reaches validation before the limiter bites.
                for (int k = 0; k < 40; k++)
                {
                    var (data, reliable) = gen.Next();
                    if (data.Length == 0) continue;
                    rogue.peer!.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                    sentByRogues++;
                }
                // Sends the queued burst now instead of at the manager's next update.
                rogue.net.TriggerUpdate();
            }
            a.client.Rpc(10, "Tick", RpcTarget.Others, calls++);
            // The counter has already been raised by the call above, so X is at least 1, and a
            // position above zero at the end proves that an update came through.
            a.client.OpenStream(2).Write(new System.Numerics.Vector3(calls, 0, 0), System.Numerics.Quaternion.Identity, force: true);
            a.client.Service();
            b.client.Service();
            Thread.Sleep(10);
        }
        foreach (var r in rogues) stopping.Add(Task.Run(r.Dispose));
        await Task.WhenAll(stopping);
        // Needs the exact number: a missing call runs into the timeout, and a surplus one fails as
        // well.
        Assert.True(Pump.Until(() => b.calls.Count == calls, a, b), $"{b.calls.Count} of {calls} calls arrived");
        Assert.Equal(Enumerable.Range(0, calls).Select(i => (object?)i), b.calls.Select(c => c.args[0]));
        Assert.All(b.calls, c => Assert.Equal((1, "Tick"), (c.sender, c.method)));
        // An entry would mean a rogue got into the room, a disconnect that the flood cost an
        // honest player the connection.
        Assert.DoesNotContain(b.notices, n => n.StartsWith("entered") || n.StartsWith("disconnected"));
        Assert.True(stream.position.X > 0);
        Assert.True(made > rogues.Length, "no rogue was ever dropped");
        // Makes sure there was a real flood; the count is of messages handed to the library, not
        // of those that arrived.
        Assert.True(sentByRogues > 10_000, $"rogues sent only {sentByRogues} messages over {made} connections");

        // Still serving: the status page answers and a newcomer can make a room.
        Assert.True(EmbeddedServer.ProbeStatus("127.0.0.1", server.server.statusPort, 2000));
        using var c = Pump.InRoom(server, "fuzz", "Ada", "AFTER", new RoomOptions());
        Assert.Contains(server.log, l => l.Contains("dropped"));
        // Nothing they sent reached the server's last-resort error handler.
        Assert.DoesNotContain(server.log, l => l.StartsWith("error"));
    }
}
