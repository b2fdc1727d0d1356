namespace Wraithwatch.Net.Tests;

using System.Collections.Concurrent;
using System.Numerics;

/// <summary>
/// The core driven from several threads at once, as a server with several sockets does: each thread delivers the
/// messages of its own sessions, members of one room sit on different threads, and another thread makes and leaves
/// rooms, expires keep times and flushes streams all the while; inline, and with the rooms on room threads.
/// </summary>
public sealed class ParallelCoreTests
{
    /// <summary>Keeps, per session, what the core sent it, in the order it was sent.</summary>
    private sealed class RecordingLink : IServerLink
    {
        public readonly ConcurrentDictionary<ServerSession, ConcurrentQueue<byte[]>> received = new();
        public readonly ConcurrentQueue<ServerSession> kicked = new();

        public void Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable) =>
            received.GetOrAdd(session, _ => new ConcurrentQueue<byte[]>()).Enqueue(data.ToArray());

        public void Kick(ServerSession session, KickReason reason) => kicked.Enqueue(session);

        public List<byte[]> Of(ServerSession s) => received.TryGetValue(s, out var q) ? [.. q] : [];
    }

    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.span.ToArray();
    }

    private static byte[] Create(string name) => Build(w => { w.Op(Op.CreateRoom); w.String(name); w.Byte(3); w.Byte(4); w.Int(0); w.Int(0); });
    private static byte[] Join(string name) => Build(w => { w.Op(Op.JoinRoom); w.String(name); });
    private static byte[] Leave() => Build(w => { w.Op(Op.LeaveRoom); w.Bool(false); });
    private static byte[] Claim(int view, int actor) => Build(w => { w.Op(Op.Ownership); w.Int(view); w.Int(actor); });
    private static byte[] Call(int room, int k) => Build(w => { w.Op(Op.Rpc); w.Int(10); w.String("Step"); RpcArgs.Write(w, [room, k]); });
    private static byte[] Stream(int view, int k) => Build(w =>
    {
        w.Op(Op.Stream); w.Int(view); w.UShort((ushort)k); w.UInt((uint)k); w.Vector3(new Vector3(k, 0, 0)); w.Quaternion(Quaternion.Identity);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Rooms_relay_in_parallel_with_every_call_reaching_its_own_room_once_in_order_and_every_stream_delivered(int logicThreads)
    {
        long now = 0;
        var link = new RecordingLink();
        var errors = new ConcurrentQueue<string>();
        // Each message moves the clock a millisecond: far below every session's rate limit, and keep times run.
        var core = new ServerCore(new RoomServerOptions { log = (l, m) => { if (l == RoomLog.Error) errors.Enqueue(m); } }, link,
            () => Interlocked.Increment(ref now), logicThreads);
        core.Start();
        try { RelayInParallel(core, link, errors); }
        finally { core.Stop(); }
    }

    private static void RelayInParallel(ServerCore core, RecordingLink link, ConcurrentQueue<string> errors)
    {
        const int roomCount = 6, threads = 4, callsEach = 400, streamsEach = 200;
        const string app = "parallel\n1";

        // Room r has member t of thread t; actor numbers follow the thread.
        var members = new ServerSession[roomCount, threads];
        for (int r = 0; r < roomCount; r++)
            for (int t = 0; t < threads; t++)
            {
                var s = members[r, t] = core.Connect(null, app, $"r{r}t{t}");
                core.Receive(s, t == 0 ? Create($"PAR{r:00}") : Join($"PAR{r:00}"), true);
                core.Receive(s, Claim(100 + t, t + 1), true);
            }
        core.Settle();
        for (int r = 0; r < roomCount; r++)
            Assert.Equal([1, 2, 3, 4], core.FindRoom(app, $"PAR{r:00}")!.actors.Select(a => a.number));
        var sentBefore = members.Cast<ServerSession>().ToDictionary(s => s, s => link.Of(s).Count);

        using var stop = new CancellationTokenSource();
        int churned = 0;
        // The lobby keeps changing beside the relaying: rooms made, joined and left, keep times checked, streams sent.
        var lobby = new Thread(() =>
        {
            var a = core.Connect(null, app, "churnA");
            var b = core.Connect(null, app, "churnB");
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                core.Receive(a, Create($"CH{i % 50:00}"), true);
                core.Receive(b, Join($"CH{i % 50:00}"), true);
                core.Receive(b, Leave(), true);
                core.Receive(a, Leave(), true);
                core.Tick();
                core.FlushStreams();
                churned++;
            }
        });
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int k = 0; k < Math.Max(callsEach, streamsEach); k++)
                for (int r = 0; r < roomCount; r++)
                {
                    if (k < callsEach) core.Receive(members[r, t], Call(r, k), true);
                    if (k < streamsEach) core.Receive(members[r, t], Stream(100 + t, k), false);
                }
        })).ToList();
        lobby.Start();
        senders.ForEach(s => s.Start());
        senders.ForEach(s => s.Join());
        stop.Cancel();
        lobby.Join();
        core.Settle();
        core.FlushStreams();

        Assert.Empty(errors);
        Assert.Empty(link.kicked);
        Assert.True(churned > 0);
        for (int r = 0; r < roomCount; r++)
            for (int t = 0; t < threads; t++)
            {
                var calls = new Dictionary<int, List<int>>();
                var streams = new Dictionary<int, List<int>>();
                foreach (var m in link.Of(members[r, t]).Skip(sentBefore[members[r, t]]))
                {
                    var rd = new WireReader(m);
                    Assert.True(rd.TryByte(out var op));
                    if (op == (byte)Op.RpcRelay)
                    {
                        Assert.True(rd.TryInt(out var sender) && rd.TryInt(out var view) && view == 10);
                        Assert.True(rd.TryString(64, out var method) && method == "Step");
                        Assert.True(RpcArgs.TryRead(ref rd, out var args));
                        Assert.Equal(r, (int)args[0]!); // never a call from another room
                        (calls.TryGetValue(sender, out var l) ? l : calls[sender] = []).Add((int)args[1]!);
                    }
                    else if (op == (byte)Op.StreamBatch)
                    {
                        Assert.True(rd.TryByte(out var count));
                        for (int i = 0; i < count; i++)
                        {
                            Assert.True(rd.TryInt(out var sender) && rd.TryInt(out var view) && view == 100 + sender - 1);
                            Assert.True(rd.TryUShort(out var k) && rd.TryUInt(out _) && rd.TryVector3(out _) && rd.TryQuaternion(out _));
                            (streams.TryGetValue(sender, out var l) ? l : streams[sender] = []).Add(k);
                        }
                        Assert.True(rd.atEnd);
                    }
                    else Assert.Fail($"room {r} member {t + 1} got message kind {op}");
                }
                var others = Enumerable.Range(1, threads).Where(a => a != t + 1).ToArray();
                Assert.Equal(others, calls.Keys.Order());
                Assert.Equal(others, streams.Keys.Order());
                foreach (var a in others)
                {
                    Assert.Equal(Enumerable.Range(0, callsEach), calls[a]);
                    Assert.Equal(Enumerable.Range(0, streamsEach), streams[a]);
                }
            }
    }

    private static byte[] CreateRoom(string name, byte maxPlayers, int playerTtl) =>
        Build(w => { w.Op(Op.CreateRoom); w.String(name); w.Byte(3); w.Byte(maxPlayers); w.Int(playerTtl); w.Int(0); });
    private static byte[] JoinRandom() => Build(w => w.Op(Op.JoinRandom));

    /// <summary>The kinds of what a session was sent, with the first number after each (an actor, a code).</summary>
    private static List<(Op op, int first)> Kinds(List<byte[]> messages) => messages.Select(m =>
    {
        var r = new WireReader(m);
        r.TryByte(out var op);
        int first = 0;
        if ((Op)op is Op.PlayerLeft or Op.MasterChanged or Op.PlayerEntered or Op.RpcRelay) r.TryInt(out first);
        else if ((Op)op == Op.OpFailed) { r.TryByte(out _); r.TryShort(out var code); first = code; }
        else if ((Op)op == Op.Joined)
        {
            // created, name, options (flags, max, two keep times), then the actor number
            r.TryBool(out _); r.TryString(64, out _); r.TryByte(out _); r.TryByte(out _); r.TryInt(out _); r.TryInt(out _);
            r.TryInt(out first);
        }
        return ((Op)op, first);
    }).ToList();

    [Fact]
    public void A_session_hopping_between_rooms_on_other_threads_loses_and_reorders_nothing_it_sent_on_the_way()
    {
        const int rooms = 4, travellers = 8, laps = 24, callsPerLap = 12;
        var link = new RecordingLink();
        var errors = new ConcurrentQueue<string>();
        // Sent all at once, far over the rate limit; that is not what this is about.
        var options = new RoomServerOptions
        {
            maxPlayersPerRoom = 16, messagesPerSecond = 100_000, messageBurst = 100_000,
            log = (l, m) => { if (l != RoomLog.Info) errors.Enqueue(m); },
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var core = new ServerCore(options, link, () => clock.ElapsedMilliseconds, logicThreads: rooms);
        core.Start();
        try
        {
            const string app = "hops\n1";
            var hosts = Enumerable.Range(0, rooms).Select(r => core.Connect(null, app, $"host{r}")).ToArray();
            for (int r = 0; r < rooms; r++) core.Receive(hosts[r], CreateRoom($"HOP{r}", 16, 0), true);
            core.Settle();
            // The least loaded thread takes each new room: four rooms, four threads.
            Assert.Equal(rooms, Enumerable.Range(0, rooms).Select(r => core.FindRoom(app, $"HOP{r}")!.thread).Distinct().Count());
            int welcomed = link.Of(hosts[0]).Count;

            // Each traveller joins, calls and leaves lap after lap without waiting for an answer: its calls sit behind
            // the join on the lobby thread, and behind the leave on the room's thread.
            var walkers = Enumerable.Range(0, travellers).Select(t => new Thread(() =>
            {
                var s = core.Connect(null, app, $"walker{t}");
                for (int lap = 0; lap < laps; lap++)
                {
                    core.Receive(s, Join($"HOP{(t + lap) % rooms}"), true);
                    for (int k = 0; k < callsPerLap; k++)
                        core.Receive(s, Build(w => { w.Op(Op.Rpc); w.Int(10); w.String("Hop"); RpcArgs.Write(w, [t, lap, k]); }), true);
                    core.Receive(s, Leave(), true);
                }
            })).ToList();
            walkers.ForEach(w => w.Start());
            walkers.ForEach(w => w.Join());
            core.Settle();

            Assert.Empty(errors);
            for (int r = 0; r < rooms; r++)
            {
                var got = new Dictionary<(int t, int lap), List<(int sender, int k)>>();
                foreach (var m in link.Of(hosts[r]).Skip(welcomed))
                {
                    var rd = new WireReader(m);
                    rd.TryByte(out var op);
                    if (op != (byte)Op.RpcRelay) continue;
                    Assert.True(rd.TryInt(out var sender) && rd.TryInt(out _) && rd.TrySkipString(64));
                    Assert.True(RpcArgs.TryRead(ref rd, out var args));
                    var key = ((int)args[0]!, (int)args[1]!);
                    Assert.Equal(r, (key.Item1 + key.Item2) % rooms); // only the laps spent in this room
                    (got.TryGetValue(key, out var l) ? l : got[key] = []).Add((sender, (int)args[2]!));
                }
                int expected = Enumerable.Range(0, travellers).Sum(t => Enumerable.Range(0, laps).Count(lap => (t + lap) % rooms == r));
                Assert.Equal(expected, got.Count);
                foreach (var (key, calls) in got)
                {
                    Assert.Equal(Enumerable.Range(0, callsPerLap), calls.Select(c => c.k));
                    Assert.Single(calls.Select(c => c.sender).Distinct()); // one stay, one actor number stamped
                }
                // Everyone left again: the host is alone and still the master.
                var room = core.FindRoom(app, $"HOP{r}")!;
                Assert.Equal([1], room.actors.Select(a => a.number));
                Assert.Equal(1, room.master);
            }
        }
        finally { core.Stop(); }
    }

    [Fact]
    public void Leaving_coming_back_and_the_master_moving_work_across_the_room_threads()
    {
        var link = new RecordingLink();
        var errors = new ConcurrentQueue<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var core = new ServerCore(new RoomServerOptions { log = (l, m) => { if (l == RoomLog.Error) errors.Enqueue(m); } }, link,
            () => clock.ElapsedMilliseconds, logicThreads: 2);
        core.Start();
        try
        {
            const string app = "moves\n1";
            var a = core.Connect(null, app, "a");
            var b = core.Connect(null, app, "b");
            var c = core.Connect(null, app, "c");
            core.Receive(a, CreateRoom("KEEP1", 4, 60_000), true);
            core.Settle();
            core.Receive(b, Join("KEEP1"), true);
            core.Settle();
            core.Receive(c, Join("KEEP1"), true);
            core.Settle();
            var keep = core.FindRoom(app, "KEEP1")!;
            Assert.Equal([1, 2, 3], keep.actors.Select(x => x.number));
            int bSeen = link.Of(b).Count, cSeen = link.Of(c).Count;

            // The master's peer goes away: kept inactive, the master moves to 2.
            core.Disconnect(a, "timeout");
            core.Settle();
            Assert.Equal([(Op.PlayerLeft, 1), (Op.MasterChanged, 2)], Kinds(link.Of(c).Skip(cSeen).ToList()));
            cSeen = link.Of(c).Count;

            // It comes back on a new connection, through the lobby, to its kept place.
            var a2 = core.Connect(null, app, "a");
            core.Receive(a2, Join("KEEP1"), true);
            core.Settle();
            Assert.Contains((Op.Joined, 1), Kinds(link.Of(a2)));
            Assert.Equal([(Op.PlayerEntered, 1), (Op.MasterChanged, 1)], Kinds(link.Of(c).Skip(cSeen).ToList()));
            cSeen = link.Of(c).Count;

            // B leaves and makes a room of its own, on the other thread; leaves that (gone at once) and makes it again
            // straight away, and the name is free.
            bSeen = link.Of(b).Count;
            core.Receive(b, Leave(), true);
            core.Receive(b, CreateRoom("KEEP1", 4, 0), true);
            core.Receive(b, CreateRoom("SOLO1", 4, 0), true);
            core.Receive(b, Leave(), true);
            core.Receive(b, CreateRoom("SOLO1", 4, 0), true);
            core.Settle();
            Assert.Equal([(Op.Left, 0), (Op.OpFailed, ErrorCode.RoomNameTaken), (Op.Joined, 1), (Op.Left, 0), (Op.Joined, 1)],
                Kinds(link.Of(b).Skip(bSeen).ToList()));
            Assert.NotEqual(keep.thread, core.FindRoom(app, "SOLO1")!.thread);
            Assert.Equal([(Op.PlayerLeft, 2)], Kinds(link.Of(c).Skip(cSeen).ToList()));

            // A random join goes to the oldest open room, whichever thread it lives on; none when they are closed.
            var d = core.Connect(null, app, "d");
            core.Receive(d, JoinRandom(), true);
            core.Settle();
            Assert.Contains((Op.Joined, 4), Kinds(link.Of(d)));
            Assert.Equal([1, 3, 4], keep.actors.Select(x => x.number));
            core.Receive(a2, Build(w => { w.Op(Op.SetRoom); w.Byte(1); w.Byte(0); }), true);
            core.Receive(b, Build(w => { w.Op(Op.SetRoom); w.Byte(1); w.Byte(0); }), true);
            core.Settle();
            var e = core.Connect(null, app, "e");
            core.Receive(e, JoinRandom(), true);
            core.Settle();
            Assert.Equal((Op.OpFailed, ErrorCode.NoRandomMatch), Kinds(link.Of(e)).Last());
            Assert.Empty(errors);
            Assert.Equal((2, 4), core.Counts()); // KEEP1: 1, 3, 4; SOLO1: b
        }
        finally { core.Stop(); }
    }
}
