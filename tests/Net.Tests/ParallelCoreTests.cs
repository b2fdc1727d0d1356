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
}
