using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Wraithwatch.Net;

/// <summary>A manual-mode manager that can wait on its socket, so the server thread sleeps until a packet comes.</summary>
internal sealed class WaitableNetManager : LiteNetManager
{
    public WaitableNetManager(ILiteNetEventListener listener) : base(listener) { }

    public void WaitForPacket(int microseconds)
    {
        var socket = _udpSocketv4;
        if (socket == null) { Thread.Sleep(microseconds / 1000); return; }
        try { socket.Poll(microseconds, SelectMode.SelectRead); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Thread.Sleep(1); }
    }
}

/// <summary>
/// The room server: the room logic on a LiteNetLib socket, run on its own thread or polled by its owner,
/// with a small HTTP status page beside it. The standalone executable and the game's embedded server are this class.
/// </summary>
public sealed class RoomServer : IDisposable, ILiteNetEventListener, IServerLink
{
    private readonly RoomServerOptions options;
    private readonly WaitableNetManager net;
    private readonly ServerCore core;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Keyed by address text: LiteNetLib's peer objects do not compare equal to the request's end point.
    private readonly Dictionary<string, (string appKey, string userId)> pendingHandshakes = [];
    private readonly List<(LiteNetPeer peer, KickReason reason)> pendingKicks = [];
    private StatusPage? status;
    private Thread? thread;
    private volatile bool running;
    private long lastUpdateTicks;
    private long lastTickMs;
    private volatile int roomsSnapshot, playersSnapshot, peersSnapshot;

    public RoomServer(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        net = new WaitableNetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = false,
            MaxPacketPerManualReceive = 1024,
        };
        core = new ServerCore(this.options, this, () => clock.ElapsedMilliseconds);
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

    /// <summary>
    /// Binds the UDP port (0 picks a free one) and the status page. With <paramref name="ownThread"/> the server runs
    /// on a thread of its own; otherwise the owner calls <see cref="Poll"/>. Returns false when the port cannot be bound.
    /// </summary>
    public bool Start(int port = 0, string bind = "0.0.0.0", bool ownThread = true)
    {
        if (running) throw new InvalidOperationException("the room server is already running");
        if (!IPAddress.TryParse(bind, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"bind address '{bind}' is not an IPv4 address", nameof(bind));
        if (!net.StartInManualMode(address, IPAddress.IPv6Any, port))
        {
            Log(NetLogLevel.Error, $"room server could not bind UDP {bind}:{port}");
            return false;
        }
        this.port = net.LocalPort;
        running = true;
        lastUpdateTicks = clock.ElapsedTicks;

        int? wanted = options.statusPort;
        int statusWanted = wanted ?? (port == 0 ? 0 : this.port + 1);
        if (statusWanted >= 0)
        {
            status = new StatusPage(this, options.log);
            if (!status.Start(address, statusWanted)) status = null;
        }
        Log(NetLogLevel.Info, $"room server listening on UDP {bind}:{this.port}, status page {(status != null ? $"http://{bind}:{status.port}/status" : "off")}, region {options.region}");
        if (ownThread)
        {
            thread = new Thread(Run) { Name = "RoomServer", IsBackground = true };
            thread.Start();
        }
        return true;
    }

    private void Run()
    {
        while (running)
        {
            try { Poll(1); }
            catch (Exception e) { Log(NetLogLevel.Error, "room server loop: " + e); }
        }
    }

    /// <summary>One round of the server: receive and handle what came, flush what is to send, expire keep times, then wait up to <paramref name="waitMs"/> for a packet.</summary>
    public void Poll(int waitMs = 0)
    {
        if (!running) return;
        net.PollEvents();
        ApplyKicks();
        long nowTicks = clock.ElapsedTicks;
        float elapsedMs = (float)((nowTicks - lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
        // Flush at once after handling traffic; that is what keeps relays at a millisecond or two, not the 15 ms default.
        if (core.sentSomething || elapsedMs >= 5)
        {
            core.sentSomething = false;
            net.ManualUpdate(Math.Max(elapsedMs, 0.001f));
            lastUpdateTicks = nowTicks;
        }
        long nowMs = clock.ElapsedMilliseconds;
        if (nowMs - lastTickMs >= 50)
        {
            lastTickMs = nowMs;
            core.Tick();
            var (rooms, players) = core.Counts();
            roomsSnapshot = rooms; playersSnapshot = players; peersSnapshot = core.sessionTotal;
        }
        if (waitMs > 0) net.WaitForPacket(waitMs * 1000);
    }

    private void ApplyKicks()
    {
        if (pendingKicks.Count == 0) return;
        var kicks = pendingKicks.ToArray();
        pendingKicks.Clear();
        foreach (var (peer, reason) in kicks)
            net.DisconnectPeer(peer, [(byte)reason]);
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join(2000);
        thread = null;
        try
        {
            net.DisconnectAll([(byte)KickReason.ServerShutdown]);
            net.ManualUpdate(1);
        }
        catch (Exception e) { Log(NetLogLevel.Warning, "room server stop: " + e.Message); }
        net.Stop();
        status?.Stop();
        status = null;
        Log(NetLogLevel.Info, "room server stopped");
    }

    public void Dispose() => Stop();

    // ---------------------------------------------------------------- IServerLink

    void IServerLink.Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable)
    {
        if (session.link is LiteNetPeer peer)
            peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    void IServerLink.Kick(ServerSession session, KickReason reason)
    {
        if (session.link is LiteNetPeer peer) pendingKicks.Add((peer, reason));
    }

    // ---------------------------------------------------------------- ILiteNetEventListener

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var (reason, message, appKey, userId) = CheckHandshake(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes);
        if (reason == KickReason.None && core.sessionTotal >= options.maxPeers)
            (reason, message) = (KickReason.ServerFull, "server full");
        if (reason != KickReason.None)
        {
            var w = new WireWriter(64);
            w.Byte((byte)reason);
            w.String(message);
            request.Reject(w.Span);
            Log(NetLogLevel.Warning, $"connection from {request.RemoteEndPoint} refused: {message}");
            return;
        }
        string key = EndPointKey(request.RemoteEndPoint);
        pendingHandshakes[key] = (appKey, userId);
        request.Accept(); // in manual mode the connect event runs inside this call
        pendingHandshakes.Remove(key);
    }

    private static string EndPointKey(IPEndPoint endPoint) => endPoint.Address + "|" + endPoint.Port;

    private (KickReason, string, string, string) CheckHandshake(byte[]? raw, int offset, int count)
    {
        if (raw == null || count <= 0) return (KickReason.BadHandshake, "no handshake", "", "");
        var r = new WireReader(raw.AsSpan(offset, count));
        if (r.Remaining < 4 || !r.Rest[..4].SequenceEqual(Protocol.magic)) return (KickReason.BadHandshake, "not a room client", "", "");
        r = new WireReader(raw.AsSpan(offset + 4, count - 4));
        if (!r.TryUShort(out var version)) return (KickReason.BadHandshake, "bad handshake", "", "");
        if (version != Protocol.version) return (KickReason.VersionMismatch, $"protocol {version} is not {Protocol.version}", "", "");
        if (!r.TryString(Protocol.maxAppIdLength, out var appId) || !r.TryString(Protocol.maxAppIdLength, out var appVersion)
            || !r.TryString(Protocol.maxAppIdLength, out var userId) || !r.AtEnd)
            return (KickReason.BadHandshake, "bad handshake", "", "");
        if (options.appId != null && appId != options.appId) return (KickReason.WrongApp, "unknown application", "", "");
        return (KickReason.None, "", appId + "\n" + appVersion, userId);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (!pendingHandshakes.TryGetValue(EndPointKey(peer), out var hs)) { net.DisconnectPeer(peer, [(byte)KickReason.BadHandshake]); return; }
        peer.Tag = core.Connect(peer, hs.appKey, hs.userId);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is ServerSession s) core.Disconnect(s, info.Reason.ToString());
        peer.Tag = null;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is ServerSession s && reader.RawData != null)
            {
                bool reliable = method == DeliveryMethod.ReliableOrdered;
                if (reliable || method == DeliveryMethod.Unreliable)
                    core.Receive(s, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), reliable);
                else
                    core.Receive(s, [], false); // other channels are not ours: counted as invalid
            }
        }
        catch (Exception e)
        {
            // The core validates everything; reaching here is our bug, and it must not take the server down.
            Log(NetLogLevel.Error, $"room server: error handling a message from {peer}: {e}");
        }
        finally { reader.Recycle(); }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log(NetLogLevel.Warning, $"room server network error {socketError} with {endPoint}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
