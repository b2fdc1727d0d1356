namespace Wraithwatch.Net;

using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using LiteNetLib;

/// <summary>A client's manager, whose socket a load generator can wait on.</summary>
internal sealed class ClientNetManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    public Socket? socket => _udpSocketv4;
}

/// <summary>A manager whose socket buffers can be enlarged: bursts from hundreds of peers overflow the default.</summary>
internal sealed class ServerNetManager : LiteNetManager
{
    public ServerNetManager(ILiteNetEventListener listener) : base(listener)
    {
        // The transport's packet pool keeps 1,000 packets; a thousand peers have more than that in flight, so the rest
        // were dropped to the collector and new small ones made, each grown again by the next receive: megabytes a
        // second of garbage and collector pauses. The pool only ever holds what was in use at the peak.
        PacketPoolSize = 65_536;
    }

    /// <summary>
    /// With direct socket calls the receive thread blocks in recvfrom for up to the socket's receive timeout (500 ms),
    /// and stopping waits for it; a short one keeps a stop quick (the game stops its embedded server on the main thread).
    /// </summary>
    public void ShortenReceiveWait(int ms)
    {
        try { if (_udpSocketv4 != null) _udpSocketv4.ReceiveTimeout = ms; }
        catch (SocketException) { }
    }

    public void EnlargeBuffers(int bytes)
    {
        try
        {
            if (_udpSocketv4 == null) return;
            _udpSocketv4.ReceiveBufferSize = Math.Max(_udpSocketv4.ReceiveBufferSize, bytes);
            _udpSocketv4.SendBufferSize = Math.Max(_udpSocketv4.SendBufferSize, bytes);
        }
        catch (SocketException) { } // the system caps it; keep what we have
    }
}

/// <summary>
/// The room server: the room logic on LiteNetLib sockets, with a small HTTP status page beside it. The standalone
/// executable and the game's embedded server are this class. Each socket's receive thread hands a message to the room
/// logic: with <see cref="RoomServerOptions.logicThreads"/> room threads it only queues it for the thread that owns the
/// peer's session (its room's thread, or the lobby thread), which also batches streams and expires keep times of its
/// own rooms; with none (the embedded server) the receive thread handles it at once, and a maintenance thread sends the
/// gathered stream batches when no message did and expires keep times. Each socket's transport thread puts what was
/// queued on the wire every <see cref="RoomServerOptions.flushIntervalMs"/> (1 ms, not the transport's 15 ms) while
/// anyone is connected.
/// </summary>
public sealed class RoomServer : IDisposable, ILiteNetEventListener, IServerLink
{
    private readonly RoomServerOptions options;
    // One manager per socket; with several, they share the port (SO_REUSEPORT) and the kernel spreads the clients
    // over them by address, each socket with its own receive and logic thread.
    private ServerNetManager[] nets = [];
    // Connection set-up and shutdown; messages do not take it (the core has its own locks).
    private readonly object gate = new();
    private readonly ServerCore core;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Keyed by address text: LiteNetLib's peer objects do not compare equal to the request's end point.
    private readonly Dictionary<string, (string appKey, string userId)> pendingHandshakes = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LiteNetPeer peer, KickReason reason)> pendingKicks = new();
    private StatusPage? status;
    private Thread? maintenance;
    private readonly ManualResetEventSlim stopping = new();
    private volatile bool running;
    private volatile int roomsSnapshot, playersSnapshot, peersSnapshot;
    private const int IdleUpdateMs = 15;
    private long lastStreamFlushMs;
    private IPAddress boundAddress = IPAddress.Loopback;
    /// <summary>Connected peers per remote address (under gate).</summary>
    private readonly Dictionary<IPAddress, int> peersPerAddress = [];
    private readonly LogLimiter refusals = new(TransportLog.WindowMs);

    public RoomServer(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        core = new ServerCore(this.options, this, () => clock.ElapsedMilliseconds, Math.Clamp(this.options.logicThreads, 0, RoomServerOptions.MaxLogicThreads));
        core.afterWork = Flush;
    }

    /// <summary>The UDP port the server listens on (valid once started).</summary>
    public int port { get; private set; }
    /// <summary>The TCP port of the status page, or -1 when there is none.</summary>
    public int statusPort => status?.port ?? -1;
    public bool isRunning => running;
    public int roomCount => roomsSnapshot;
    public int playerCount => playersSnapshot;
    public int peerCount => peersSnapshot;
    public string region => options.region;

    private void Log(string level, string message) => options.log?.Invoke(level, message);

    private bool threaded => core.logicThreadCount > 0;

    /// <summary>The room threads (0: messages are handled on the receive threads).</summary>
    public int logicThreads => core.logicThreadCount;

    /// <summary>Connected peers on each of the server's sockets, for tests.</summary>
    internal int[] PeersPerSocket() => nets.Select(n => n.ConnectedPeersCount).ToArray();

    /// <summary>Binds the UDP port (0 picks a free one) and the status page; false when the UDP port cannot be bound.</summary>
    public bool Start(int port = 0, string bind = "0.0.0.0")
    {
        if (running) throw new InvalidOperationException("the room server is already running");
        if (!IPAddress.TryParse(bind, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"bind address '{bind}' is not an IPv4 address", nameof(bind));
        stopping.Reset();
        int count = Math.Clamp(options.socketCount, 1, 64);
        nets = new ServerNetManager[count];
        for (int i = 0; i < count; i++)
        {
            var net = nets[i] = new ServerNetManager(this)
            {
                IPv6Enabled = false,
                AutoRecycle = false,
                UnconnectedMessagesEnabled = false,
                UnsyncedEvents = true,
                UpdateTime = Math.Max(1, options.flushIntervalMs),
                ReuseAddress = count > 1,
                UseNativeSockets = options.nativeSockets,
            };
            if (!net.Start(address, IPAddress.IPv6Any, i == 0 ? port : nets[0].LocalPort))
            {
                Log(RoomLog.Error, $"room server could not bind UDP {bind}:{(i == 0 ? port : nets[0].LocalPort)}");
                for (int j = 0; j < i; j++) nets[j].Stop();
                nets = [];
                return false;
            }
            net.EnlargeBuffers(8 * 1024 * 1024);
            if (options.nativeSockets) net.ShortenReceiveWait(20);
        }
        this.port = nets[0].LocalPort;
        boundAddress = address;
        running = true;
        TransportLog.Attach(options.log);

        int? wanted = options.statusPort;
        int statusWanted = wanted ?? (port == 0 ? 0 : this.port + 1);
        if (statusWanted >= 0)
        {
            status = new StatusPage(this, options.log);
            if (!status.Start(address, statusWanted)) status = null;
        }
        core.Start();
        maintenance = new Thread(Maintain) { Name = "RoomServer", IsBackground = true };
        maintenance.Start();
        Log(RoomLog.Info, $"room server listening on UDP {bind}:{this.port}, status page {(status != null ? $"http://{bind}:{status.port}/status" : "off")}, region {options.region}");
        return true;
    }

    /// <summary>Expires inactive members and empty rooms, and refreshes the counts of the status page.</summary>
    private void Maintain()
    {
        int period = options.streamBatchMs > 0 ? Math.Min(50, options.streamBatchMs) : 50;
        long lastTick = 0;
        while (!stopping.Wait(period))
        {
            try
            {
                long now = clock.ElapsedMilliseconds;
                // While messages arrive, the receive path sends the stream batches itself; room threads keep their own.
                if (!threaded) FlushStreamsIfDue(now);
                if (now - lastTick >= ServerCore.TickPeriodMs)
                {
                    lastTick = now;
                    if (!threaded) core.Tick();
                    var (rooms, players) = core.Counts();
                    roomsSnapshot = rooms; playersSnapshot = players; peersSnapshot = core.sessionTotal;
                    // Nobody connected: no need to wake a thousand times a second (this may run inside the game).
                    int updateTime = core.sessionTotal > 0 ? Math.Max(1, options.flushIntervalMs) : IdleUpdateMs;
                    foreach (var net in nets) net.UpdateTime = updateTime;
                }
                Flush();
            }
            catch (Exception e) { Log(RoomLog.Error, "room server maintenance: " + e); }
        }
    }

    /// <summary>
    /// Every half batch interval, sends the gathered stream updates that are due in rooms whose own traffic did not send
    /// them; of several threads due at once, one does.
    /// </summary>
    private void FlushStreamsIfDue(long now)
    {
        long last = Volatile.Read(ref lastStreamFlushMs);
        if (now - last < Math.Max(1, options.streamBatchMs / 2)) return;
        if (Interlocked.CompareExchange(ref lastStreamFlushMs, now, last) != last) return;
        core.FlushStreams(all: false);
    }

    /// <summary>After handling: drop the peers the core gave up on, and send what it queued now.</summary>
    private void Flush()
    {
        while (pendingKicks.TryDequeue(out var kick)) kick.peer.NetManager.DisconnectPeer(kick.peer, [(byte)kick.reason]);
        // Only then: room threads each come here after every round, and a flag they all keep writing costs them.
        if (options.flushIntervalMs <= 0 && core.sentSomething)
        {
            core.sentSomething = false;
            foreach (var net in nets) net.TriggerUpdate();
        }
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        stopping.Set();
        if (maintenance != null && maintenance != Thread.CurrentThread) maintenance.Join(2000);
        maintenance = null;
        try
        {
            lock (gate) foreach (var net in nets) net.DisconnectAll([(byte)KickReason.ServerShutdown]);
            Thread.Sleep(20); // let the logic thread put the goodbyes on the wire
        }
        catch (Exception e) { Log(RoomLog.Warning, "room server stop: " + e.Message); }
        core.Stop();
        if (options.nativeSockets) WakeReceiveThreads();
        foreach (var net in nets) net.Stop();
        nets = [];
        status?.Stop();
        status = null;
        lock (gate) peersPerAddress.Clear();
        Log(RoomLog.Info, "room server stopped");
        TransportLog.Detach(options.log);
    }

    public void Dispose() => Stop();

    /// <summary>
    /// An empty datagram to our own port, so a receive thread still in its first, long recvfrom wait (the first
    /// half second of the server's life) comes back into the short one before the stop waits for it.
    /// </summary>
    private void WakeReceiveThreads()
    {
        try
        {
            var to = new IPEndPoint(boundAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : boundAddress, port);
            using var wake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            for (int i = 0; i < nets.Length; i++) wake.SendTo(ReadOnlySpan<byte>.Empty, SocketFlags.None, to);
            Thread.Sleep(1);
        }
        catch (SocketException) { } // then the stop just takes a little longer
    }

    // ---------------------------------------------------------------- IServerLink

    void IServerLink.Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable)
    {
        if (session.link is LiteNetPeer peer)
            peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    void IServerLink.Kick(ServerSession session, KickReason reason)
    {
        if (session.link is LiteNetPeer peer) pendingKicks.Enqueue((peer, reason));
    }

    // ---------------------------------------------------------------- ILiteNetEventListener

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (gate) HandleConnectionRequest(request);
    }

    private void HandleConnectionRequest(LiteConnectionRequest request)
    {
        var (reason, message, appKey, userId) = CheckHandshake(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes);
        if (reason == KickReason.None && core.sessionTotal >= options.maxPeers)
            (reason, message) = (KickReason.ServerFull, "server full");
        if (reason == KickReason.None && peersPerAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= options.maxPeersPerAddress)
            (reason, message) = (KickReason.TooManyConnections, "too many connections from this address");
        if (reason != KickReason.None)
        {
            var w = new WireWriter(64);
            w.Byte((byte)reason);
            w.String(message);
            request.Reject(w.span);
            // A flood of refused requests writes a line every few seconds, not one per request.
            if (refusals.Allow(message, clock.ElapsedMilliseconds, out int held))
                Log(RoomLog.Warning, $"connection from {request.RemoteEndPoint} refused: {message}{LogLimiter.Held(held, TransportLog.WindowMs)}");
            return;
        }
        string key = EndPointKey(request.RemoteEndPoint);
        pendingHandshakes[key] = (appKey, userId);
        request.Accept(); // with unsynced events the connect event runs inside this call
        pendingHandshakes.Remove(key);
        Flush();
    }

    private static string EndPointKey(IPEndPoint endPoint) => endPoint.Address + "|" + endPoint.Port;

    private (KickReason, string, string, string) CheckHandshake(byte[]? raw, int offset, int count)
    {
        if (raw == null || count <= 0) return (KickReason.BadHandshake, "no handshake", "", "");
        var r = new WireReader(raw.AsSpan(offset, count));
        if (r.remaining < 4 || !r.rest[..4].SequenceEqual(Protocol.magic)) return (KickReason.BadHandshake, "not a room client", "", "");
        r = new WireReader(raw.AsSpan(offset + 4, count - 4));
        if (!r.TryUShort(out var version)) return (KickReason.BadHandshake, "bad handshake", "", "");
        if (version != Protocol.Version) return (KickReason.VersionMismatch, $"protocol {version} is not {Protocol.Version}", "", "");
        if (!r.TryString(Protocol.MaxAppIdLength, out var appId) || !r.TryString(Protocol.MaxAppIdLength, out var appVersion)
            || !r.TryString(Protocol.MaxAppIdLength, out var userId) || !r.atEnd)
            return (KickReason.BadHandshake, "bad handshake", "", "");
        if (options.appId != null && appId != options.appId) return (KickReason.WrongApp, "unknown application", "", "");
        return (KickReason.None, "", appId + "\n" + appVersion, userId);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        lock (gate)
        {
            if (!pendingHandshakes.TryGetValue(EndPointKey(peer), out var hs)) { pendingKicks.Enqueue((peer, KickReason.BadHandshake)); return; }
            peer.Tag = core.Connect(peer, hs.appKey, hs.userId, peer.Address.ToString());
            peersPerAddress[peer.Address] = peersPerAddress.GetValueOrDefault(peer.Address) + 1;
            peer.NetManager.UpdateTime = Math.Max(1, options.flushIntervalMs);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is ServerSession s)
        {
            core.Disconnect(s, info.Reason.ToString());
            lock (gate)
            {
                int left = peersPerAddress.GetValueOrDefault(peer.Address) - 1;
                if (left > 0) peersPerAddress[peer.Address] = left; else peersPerAddress.Remove(peer.Address);
            }
        }
        peer.Tag = null;
        Flush();
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        try
        {
            // The session was tagged on this same receive thread, when its connection was accepted.
            if (peer.Tag is ServerSession s && reader.RawData != null)
            {
                bool reliable = method == DeliveryMethod.ReliableOrdered;
                if (reliable || method == DeliveryMethod.Unreliable)
                    core.Receive(s, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), reliable);
                else
                    core.Receive(s, [], false); // other channels are not ours: counted as invalid
                if (!threaded)
                {
                    FlushStreamsIfDue(clock.ElapsedMilliseconds);
                    Flush();
                }
            }
        }
        catch (Exception e)
        {
            // The core validates everything; reaching here is our bug, and it must not take the server down.
            Log(RoomLog.Error, $"room server: error handling a message from {peer}: {e}");
        }
        finally { reader.Recycle(); }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        // One per datagram to a peer that went away, so limited like the other noise.
        if (refusals.Allow("network error " + socketError, clock.ElapsedMilliseconds, out int held))
            Log(RoomLog.Warning, $"room server network error {socketError} with {endPoint}{LogLimiter.Held(held, TransportLog.WindowMs)}");
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
