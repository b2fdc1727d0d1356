/*
 * Tests the batching rule on the server core alone, without sockets or real time. Link stands in
 * for the transport and records what is sent to each session, and the clock is a local variable
 * the test sets. Messages are built by hand with WireWriter, passed to Receive, and the recorded
 * batches are decoded again to see which updates went out together.
 */
namespace Wraithwatch.Net.Tests;

using System.Numerics;

/// <summary>When the core sends a room's gathered stream updates: on the room's own traffic once due, or on the flush pass.</summary>
public sealed class StreamBatchTests
{
    private sealed class Link : IServerLink
    {
        public readonly Dictionary<ServerSession, List<byte[]>> received = [];
        /// <summary>
        /// The span is only good during the call, so its bytes are copied before they are kept.
        /// </summary>
        public void Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable)
        {
            if (!received.TryGetValue(session, out var list)) received[session] = list = [];
            list.Add(data.ToArray());
        }
        public void Kick(ServerSession session, KickReason reason) { }
    }

    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.span.ToArray();
    }

    /// <summary>
    /// An update for view 2 in the field order the core reads. The number k is also its sequence
    /// number, by which Batches recognises it.
    /// </summary>
    private static byte[] Stream(int k) => Build(w =>
    {
        w.Op(Op.Stream); w.Int(2); w.UShort((ushort)k); w.UInt((uint)k); w.Vector3(new Vector3(k, 0, 0)); w.Quaternion(Quaternion.Identity);
    });

    /// <summary>The stream batches the receiver got since the mark, each as the sequence numbers it carries.</summary>
    private static List<int[]> Batches(Link link, ServerSession s, int from) =>
        link.received[s].Skip(from).Where(m => m[0] == (byte)Op.StreamBatch).Select(m =>
        {
            // Byte 0 is the opcode and byte 1 the number of updates; the entries start at byte 2.
            var r = new WireReader(m.AsSpan(2));
            var seqs = new int[m[1]];
            for (int i = 0; i < seqs.Length; i++)
            {
                // The update as sent names no sender, so the 1 found here was added by the core.
                Assert.True(r.TryInt(out var sender) && sender == 1 && r.TryInt(out var view) && view == 2);
                // Reads every field, even those not compared, because the reader has to end up at
                // the start of the next entry.
                Assert.True(r.TryUShort(out var k) && r.TryUInt(out _) && r.TryVector3(out _) && r.TryQuaternion(out _));
                seqs[i] = k;
            }
            return seqs;
        }).ToList();

    [Fact]
    public void A_batch_goes_out_with_the_rooms_next_update_once_due_or_on_the_flush_pass_and_never_before()
    {
        // The core reads this variable through the lambda, so assigning to it moves the core's
        // time.
        long now = 0;
        var link = new Link();
        var core = new ServerCore(new RoomServerOptions { streamBatchMs = 20 }, link, () => now);
        var a = core.Connect(null, "batch\n1", "a");
        var b = core.Connect(null, "batch\n1", "b");
        core.Receive(a, Build(w => { w.Op(Op.CreateRoom); w.String("BAT01"); w.Byte(3); w.Byte(4); w.Int(0); w.Int(0); }), true);
        core.Receive(b, Build(w => { w.Op(Op.JoinRoom); w.String("BAT01"); }), true);
        // Makes actor 1, which is a, the owner of view 2 before it streams to it.
        core.Receive(a, Build(w => { w.Op(Op.Ownership); w.Int(2); w.Int(1); }), true);
        // Messages from joining and the ownership change lie before this mark and are skipped.
        int mark = link.received[b].Count;

        now = 100; core.Receive(a, Stream(1), false);
        now = 110; core.Receive(a, Stream(2), false);
        core.FlushStreams(all: false); // 10 ms old: not due
        Assert.Empty(Batches(link, b, mark));
        // The oldest gathered update is from 100, so at 121 it has waited 21 ms, past the 20 ms
        // interval.
        now = 121; core.Receive(a, Stream(3), false); // due: the update that finds it due goes along
        Assert.Equal(new[] { new[] { 1, 2, 3 } }, Batches(link, b, mark));

        // The wait starts anew with this update: 10 ms at 140 is too early, while exactly 20 ms at
        // 150 is enough.
        now = 130; core.Receive(a, Stream(4), false);
        now = 140; core.FlushStreams(all: false);
        Assert.Single(Batches(link, b, mark));
        now = 150; core.FlushStreams(all: false); // quiet room, 20 ms old: the pass sends it
        Assert.Equal(new[] { new[] { 1, 2, 3 }, [4] }, Batches(link, b, mark));

        now = 151; core.Receive(a, Stream(5), false);
        core.FlushStreams(); // everything, due or not
        Assert.Equal(new[] { new[] { 1, 2, 3 }, [4], [5] }, Batches(link, b, mark));
        // Nothing has been gathered since the last flush, so no empty batch may go out.
        core.FlushStreams();
        Assert.Equal(3, Batches(link, b, mark).Count);
    }
}
