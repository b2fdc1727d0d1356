/*
 * Simulates players for a relay benchmark in two variants, one going through the room client and
 * one through a bare LiteNetLib peer, so their figures can be compared under like traffic. The
 * caller drives each player through Tick, which sends a stream sample or a ping call when its
 * schedule says so and then pumps the network. Of the players who get a ping, the next seat in the
 * room answers it, and the pinger turns the echoed timestamp into a round trip. Tick stores the
 * caller's Stats object for the receive handlers to write to, and its time argument must be in
 * milliseconds on the clock given to the constructor.
 */
namespace Wraithwatch.Bench.Net;

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Wraithwatch.Net;

/// <summary>A simulated player on our room service: a manual-mode room client in a room of four.</summary>
internal sealed class RoomBenchClient : RelayBench.IBenchClient
{
    private readonly RoomClient client = new(new RoomClientOptions { manualMode = true });
    private readonly Stopwatch clock;
    private readonly string room;
    private readonly bool creator;
    /// <summary>
    /// Indexed by actor number minus one; this client's own entry stays null, which Tick relies on
    /// to skip it.
    /// </summary>
    private readonly ViewStream?[] others = new ViewStream?[4];
    /// <summary>
    /// The samplesReceived total last read from each stream, so that Tick adds just the growth.
    /// </summary>
    private readonly long[] seen = new long[4];
    private ViewStream? own;
    /// <summary>
    /// A negative retryJoinAt means no retry is pending.
    /// </summary>
    private double nextStream, nextCall, retryJoinAt = -1;
    private RelayBench.Stats? stats;
    private bool inRoomSetUp;

    public RoomBenchClient(int port, int index, double phase, Stopwatch clock)
    {
        this.clock = clock;
        // Consecutive indexes share a room: 4 to 7 all get B00001, and 4, the one divisible by
        // four, creates it.
        room = $"B{index / 4:00000}";
        creator = index % 4 == 0;
        // The phase staggers clients: 0.25 makes the first stream due a quarter of an interval in.
        nextStream = phase * RelayBench.StreamIntervalMs;
        nextCall = phase * RelayBench.CallIntervalMs;
        // Handlers are attached before Connect so that no early event is missed.
        client.OnConnectedToMaster += () =>
        {
            if (creator) client.CreateRoom(room, new RoomOptions { maxPlayers = 4 });
            else client.JoinRoom(room);
        };
        client.OnJoinRoomFailed += (_, _) => retryJoinAt = clock.Elapsed.TotalMilliseconds + 50; // the creator is not there yet
        client.OnCreateRoomFailed += (code, message) => Console.Error.WriteLine($"relay: {room} not created: {code} {message}");
        client.RegisterView(10, OnCall);
        client.Connect(new ServiceSettings { appId = "bench", serverHost = "127.0.0.1", serverPort = port });
    }

    public bool ready => client.inRoom && client.players.Count == 4 && inRoomSetUp;
    public Socket? socket => client.manualSocket;
    /// <summary>The port of the server this client talks to now (across processes, its room's node).</summary>
    public int serverPort => client.serverPort;
    /// <summary>
    /// A client that is not ready is always due, because connecting, joining and stream setup
    /// advance only through Tick.
    /// </summary>
    public bool IsDue(double now) => !ready || now >= nextStream || now >= nextCall || (retryJoinAt >= 0 && now >= retryJoinAt);

    private void OnCall(string method, object?[] args, int sender)
    {
        // No Tick has supplied a Stats object yet, so there is nowhere to count.
        if (stats == null) return;
        stats.callsReceived++;
        int me = client.localPlayer.actorNumber;
        // Picks one answerer per ping: actor 1 is answered by 2, and 4 wraps round to 1. The Pong
        // still goes to everyone else, but only the actor named in it records a round trip.
        if (method == "Ping" && args[0] is int from && me == from % 4 + 1)
        {
            // Subtracts the sender's stamp from this client's clock, so it is meaningful only when
            // both read the same clock.
            if (args[1] is int pinged) stats.oneWay.Add((RelayBench.Micros(clock) - pinged) / 1000.0);
            client.Rpc(10, "Pong", RpcTarget.Others, from, args[1]);
            stats.callsSent++;
        }
        else if (method == "Pong" && args[0] is int origin && origin == me && args[1] is int sent)
            stats.AddRtt((RelayBench.Micros(clock) - sent) / 1000.0, clock.Elapsed.TotalMilliseconds, room + "/" + me, client.serverPort);
    }

    public void Tick(double now, RelayBench.Stats stats)
    {
        this.stats = stats;
        if (retryJoinAt >= 0 && now >= retryJoinAt) { retryJoinAt = -1; client.JoinRoom(room); }
        if (client.inRoom && !inRoomSetUp)
        {
            int me = client.localPlayer.actorNumber;
            // Stream views are numbered actor plus one, so actors 1 to 4 use views 2 to 5, clear
            // of the call view 10 registered in the constructor.
            client.TransferOwnership(me + 1, me);
            own = client.OpenStream(me + 1);
            for (int a = 1; a <= 4; a++) if (a != me) others[a - 1] = client.OpenStream(a + 1);
            inRoomSetUp = true;
        }
        if (ready)
        {
            if (now >= nextStream)
            {
                // Keeps a steady rate but limits catching up after a stall. With an interval of
                // 100 and a send due at 1000, running at 1010 gives 1100, while running at 1500
                // gives 1400 instead of replaying the whole backlog.
                nextStream = Math.Max(nextStream + RelayBench.StreamIntervalMs, now - RelayBench.StreamIntervalMs);
                if (own!.Write(new Vector3((float)now, 1, 2), Quaternion.Identity, force: true)) stats.streamsSent++;
            }
            if (now >= nextCall)
            {
                nextCall = Math.Max(nextCall + RelayBench.CallIntervalMs, now - RelayBench.CallIntervalMs);
                client.Rpc(10, "Ping", RpcTarget.Others, client.localPlayer.actorNumber, RelayBench.Micros(clock));
                stats.callsSent++;
            }
        }
        client.Service();
        for (int i = 0; i < 4; i++)
        {
            if (others[i] is not { } s) continue;
            stats.streamsReceived += s.samplesReceived - seen[i];
            seen[i] = s.samplesReceived;
        }
    }

    public void Dispose() => client.Dispose();

    public override string ToString() =>
        $"{room} state {client.state} players {client.players.Count} set up {inRoomSetUp}";
}

/// <summary>A simulated player on the bare relay: same traffic and sizes, no room protocol.</summary>
internal sealed class BareClient : RelayBench.IBenchClient, ILiteNetEventListener
{
    /// <summary>
    /// Payload sizes in bytes. Just the first six are filled: kind, seat, then a little-endian
    /// integer; the rest is zero padding. Both sizes must fit in the buffer.
    /// </summary>
    private const int StreamSize = 39, CallSize = 27;
    private readonly BenchNetManager net;
    private readonly LiteNetPeer? peer;
    private readonly Stopwatch clock;
    private readonly byte[] buffer = new byte[64];
    private double nextStream, nextCall, lastUpdate;
    /// <summary>
    /// The slot is -1 until Tick first sees the peer connected, and ready depends on it.
    /// </summary>
    private int slot = -1, sequence;
    private readonly int index;
    private RelayBench.Stats? stats;

    public BareClient(int port, int index, double phase, Stopwatch clock)
    {
        this.clock = clock;
        nextStream = phase * RelayBench.StreamIntervalMs;
        nextCall = phase * RelayBench.CallIntervalMs;
        // With AutoRecycle off, the receive handlers must recycle each reader themselves.
        net = new BenchNetManager(this) { IPv6Enabled = false, AutoRecycle = false };
        net.StartInManualMode(0);
        // The relay seats clients by the index they connect with: rooms of four in index order, slot index % 4.
        Span<byte> hello = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(hello, index);
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        this.index = index;
        lastUpdate = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Unlike the room client, this does not wait for the other three players.
    /// </summary>
    public bool ready => slot >= 0;
    public Socket? socket => net.socket;
    public bool IsDue(double now) => !ready || now >= nextStream || now >= nextCall;

    public void Tick(double now, RelayBench.Stats stats)
    {
        this.stats = stats;
        if (peer != null && peer.ConnectionState == ConnectionState.Connected)
        {
            if (slot < 0) slot = index % 4;
            if (now >= nextStream)
            {
                nextStream = Math.Max(nextStream + RelayBench.StreamIntervalMs, now - RelayBench.StreamIntervalMs);
                buffer[0] = 1; buffer[1] = (byte)slot;
                BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(2), sequence++);
                peer.Send(buffer.AsSpan(0, StreamSize), DeliveryMethod.Unreliable);
                stats.streamsSent++;
            }
            if (now >= nextCall)
            {
                nextCall = Math.Max(nextCall + RelayBench.CallIntervalMs, now - RelayBench.CallIntervalMs);
                SendCall(2, (byte)slot, RelayBench.Micros(clock));
            }
        }
        net.PollEvents();
        // The floor keeps the elapsed time positive when two ticks carry the same time.
        net.ManualUpdate((float)Math.Max(0.001, now - lastUpdate));
        lastUpdate = now;
    }

    /// <summary>
    /// Sends a ping (2) or its answer (3). An answer repeats the pinger's seat and timestamp
    /// unchanged, so the pinger needs no record of what it sent.
    /// </summary>
    private void SendCall(byte kind, byte origin, int micros)
    {
        buffer[0] = kind; buffer[1] = origin;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(2), micros);
        peer!.Send(buffer.AsSpan(0, CallSize), DeliveryMethod.ReliableOrdered);
        stats!.callsSent++;
    }

    public void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod method)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        // Six bytes cover the header read below; shorter packets are ignored but still recycled.
        if (stats != null && data.Length >= 6)
        {
            int value = BinaryPrimitives.ReadInt32LittleEndian(data[2..]);
            switch (data[0])
            {
                case 1: stats.streamsReceived++; break;
                case 2:
                    stats.callsReceived++;
                    // The next seat answers, with seat 3 wrapping to 0. Micros divided by 1000
                    // gives milliseconds: 2500 becomes 2.5.
                    if (slot == (data[1] + 1) % 4) { stats.oneWay.Add((RelayBench.Micros(clock) - value) / 1000.0); SendCall(3, data[1], value); }
                    break;
                case 3:
                    stats.callsReceived++;
                    if (data[1] == slot) stats.AddRtt((RelayBench.Micros(clock) - value) / 1000.0, clock.Elapsed.TotalMilliseconds, index.ToString());
                    break;
            }
        }
        reader.Recycle();
    }

    public void Dispose() => net.Stop();

    public void OnPeerConnected(LiteNetPeer p) { }
    public void OnPeerDisconnected(LiteNetPeer p, DisconnectInfo disconnectInfo) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    public void OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    /// <summary>
    /// This side only dials out, so incoming connections are refused.
    /// </summary>
    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    public void OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer p, object userData) { }
}

/// <summary>A manager whose socket the generator can wait on.</summary>
internal sealed class BenchNetManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    /// <summary>
    /// Exposes the IPv4 socket, the one in use because BareClient turns IPv6 off.
    /// </summary>
    public Socket? socket => _udpSocketv4;
}
