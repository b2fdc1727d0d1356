namespace Wraithwatch.Net.Tests;

using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Wraithwatch.Net;

/// <summary>
/// A bare transport peer that speaks our handshake and then sends whatever bytes a test builds, keeping what the
/// server answers: for messages the room client would never send. Manual mode: no threads of its own.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly LiteNetManager net;
    private readonly LiteNetPeer peer;
    public readonly ConcurrentQueue<byte[]> received = new();
    public volatile bool connected, disconnected;
    public DisconnectInfo lastDisconnect;

    public RawPeer(int port, string appVersion, string localAddress = "127.0.0.1", string appId = "wraithwatch-tests")
    {
        var listener = new EventBasedLiteNetListener();
        listener.PeerConnectedEvent += _ => connected = true;
        listener.PeerDisconnectedEvent += (_, info) => { lastDisconnect = info; disconnected = true; };
        listener.NetworkReceiveEvent += (_, reader, _) =>
        {
            received.Enqueue(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray());
            reader.Recycle();
        };
        net = new LiteNetManager(listener) { IPv6Enabled = false };
        if (!net.StartInManualMode(IPAddress.Parse(localAddress), IPAddress.IPv6Any, 0)) throw new InvalidOperationException("raw peer did not start");
        var w = new WireWriter();
        w.Bytes(Protocol.magic); w.UShort(Protocol.Version); w.String(appId); w.String(appVersion); w.String("raw-" + Guid.NewGuid().ToString("N"));
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.span)!;
    }

    public void Service()
    {
        net.ManualUpdate(1);
        net.PollEvents();
    }

    public bool Until(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Service();
            if (condition()) return true;
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(1);
        }
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable = true) =>
        peer.Send(data.ToArray(), reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.span.ToArray();
    }

    /// <summary>The first received message of this kind, taking it and everything before it off the queue.</summary>
    public byte[]? Take(Op op)
    {
        while (received.TryDequeue(out var m))
            if (m.Length > 0 && m[0] == (byte)op) return m;
        return null;
    }

    public void Dispose() => net.Stop();
}
