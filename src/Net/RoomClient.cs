namespace Wraithwatch.Net;

using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Numerics;
using LiteNetLib;

/// <summary>Options of a room client that are not the app's service settings.</summary>
public sealed class RoomClientOptions
{
    /// <summary>Where the client's log lines go (level, message); null drops them.</summary>
    public Action<string, string>? log;
    /// <summary>Identifies this player across reconnections, so an inactive member can take its place back. Random when null.</summary>
    public string? userId;
    /// <summary>No transport threads: Service() also receives and flushes. Meant for load generators that run many clients.</summary>
    public bool manualMode;
    /// <summary>The local IPv4 address the client's socket binds; null for any. Lets a test or a bench be a second machine on loopback (127.0.0.2).</summary>
    public string? localAddress;
}

/// <summary>
/// The game's client of the room service. Call <see cref="Service"/> once a frame on the main thread: every notice and
/// every incoming remote call is raised from inside it, in the order the server sent them. Calls to all run locally at
/// once, inside the call. Offline mode gives a local room whose only player is actor 1, the master client.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly RoomClientOptions options;
    private readonly Listener listener;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly WireWriter w = new(256);
    private readonly Queue<Action> localNotices = new();
    private readonly Dictionary<int, RpcHandler> views = [];
    private readonly Dictionary<int, int> owners = [];
    private readonly Dictionary<int, ViewStream> streams = [];
    private readonly Dictionary<int, NetPlayer> members = [];
    private readonly List<NetPlayer> playerList = [];
    private readonly HashSet<int> unknownViewsLogged = [];
    private ClientNetManager? net;
    private LiteNetPeer? server;
    private bool inService;
    private bool stopNetAfterService;
    private double lastServiceMs = double.NaN;
    private double lastManualUpdateMs;
    private int nextViewIndex = 1;
    private bool offline;
    /// <summary>The last create or join sent, repeated at the server a redirect names.</summary>
    private byte[]? roomRequest;
    private int redirects;
    private bool handingOver;
    /// <summary>The connection a redirect left, closed once the frame's events are handled.</summary>
    private ClientNetManager? retired;
    /// <summary>Redirects one request may follow: a master sends one, a room node at most one more if the room moved.</summary>
    private const int MaxRedirects = 3;

    public RoomClient(RoomClientOptions? options = null)
    {
        this.options = options ?? new RoomClientOptions();
        userId = this.options.userId ?? Guid.NewGuid().ToString("N");
        listener = new Listener(this);
        localPlayer = new NetPlayer(this, 0, isLocal: true);
    }

    // ---------------------------------------------------------------- state

    public ServiceSettings settings { get; private set; } = new();
    public ClientState state { get; private set; } = ClientState.Disconnected;
    public string userId { get; }
    /// <summary>The server's region once connected, else the region of the settings.</summary>
    public string region { get; private set; } = "";
    public NetPlayer localPlayer { get; }
    public NetRoom? currentRoom { get; private set; }
    public bool inRoom => state == ClientState.InRoom && currentRoom != null;
    /// <summary>Connected to the server (or offline) and able to take room operations.</summary>
    public bool isConnectedAndReady => state is ClientState.ConnectedToMaster or ClientState.InRoom;
    public bool isConnected => state != ClientState.Disconnected;
    public bool isMasterClient => currentRoom != null && currentRoom.masterClientId == localPlayer.actorNumber && localPlayer.actorNumber != 0;
    /// <summary>Active members of the current room in actor order, the local player included.</summary>
    public IReadOnlyList<NetPlayer> players => playerList;
    public NetPlayer? masterClient => currentRoom == null ? null : GetPlayer(currentRoom.masterClientId);
    /// <summary>Round trip to the server in milliseconds, as the transport measures it.</summary>
    public int roundTripMs => server?.RoundTripTime ?? 0;
    /// <summary>The UDP port of the server the client talks to now: after a hand-over, the room node's.</summary>
    internal int serverPort => server?.Port ?? 0;
    /// <summary>Seconds the connection is kept while the game does not call Service() (the app is in the background); past that the client disconnects.</summary>
    public float keepAliveInBackground = 60;
    internal double nowMs => clock.Elapsed.TotalMilliseconds;

    public NetPlayer? GetPlayer(int actorNumber) => members.GetValueOrDefault(actorNumber);

    // ---------------------------------------------------------------- notices

    /// <summary>Connected and ready for room operations; also on entering offline mode and after leaving a room.</summary>
    public event Action? OnConnectedToMaster;
    public event Action? OnCreatedRoom;
    /// <summary>In a room: after <see cref="OnCreatedRoom"/> for its creator, and for everyone who joins.</summary>
    public event Action? OnJoinedRoom;
    public event Action? OnLeftRoom;
    public event Action<short, string>? OnCreateRoomFailed;
    public event Action<short, string>? OnJoinRoomFailed;
    public event Action<short, string>? OnJoinRandomFailed;
    public event Action<NetPlayer>? OnPlayerEnteredRoom;
    /// <summary>A member left; <see cref="NetPlayer.isInactive"/> tells whether its place is kept.</summary>
    public event Action<NetPlayer>? OnPlayerLeftRoom;
    public event Action<NetPlayer>? OnMasterClientSwitched;
    public event Action<NetPlayer>? OnPlayerPropertiesChanged;
    public event Action<NetRoom>? OnRoomPropertiesChanged;
    public event Action<InstantiateInfo>? OnInstantiate;
    /// <summary>A view changed hands: view number and new owner's actor number (0 for none).</summary>
    public event Action<int, int>? OnOwnershipChanged;
    public event Action<DisconnectCause>? OnDisconnected;
    /// <summary>A voice frame of another member, with the sender the server stamped (delivered inside <see cref="Service"/>).</summary>
    public event Action<VoiceFrame>? OnVoice;

    private void Log(string level, string message) => options.log?.Invoke(level, message);

    /// <summary>Raises a notice; a handler that throws is logged and does not cost the notices after it.</summary>
    private void Raise(Action? handler, string what)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log(RoomLog.Error, $"room client: {what} handler failed: {e}"); }
    }

    private void Raise<T>(Action<T>? handler, T value, string what)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Log(RoomLog.Error, $"room client: {what} handler failed: {e}"); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b, string what)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception e) { Log(RoomLog.Error, $"room client: {what} handler failed: {e}"); }
    }

    /// <summary>The UDP socket under a manual-mode client, so a load generator can wait on many clients at once.</summary>
    internal System.Net.Sockets.Socket? manualSocket => net?.socket;

    // ---------------------------------------------------------------- frame

    /// <summary>Call once a frame on the game's main thread: delivers notices and calls, follows streams.</summary>
    public void Service()
    {
        if (inService) return;
        inService = true;
        try
        {
            double now = nowMs;
            if (!double.IsNaN(lastServiceMs) && net != null && now - lastServiceMs > keepAliveInBackground * 1000.0)
            {
                Log(RoomLog.Warning, $"room client: not serviced for {(now - lastServiceMs) / 1000:0.0} s, dropping the connection");
                DropConnection(DisconnectCause.BackgroundTimeout);
            }
            lastServiceMs = now;
            DrainLocal();
            if (net != null)
            {
                var current = net;
                current.PollEvents();
                if (options.manualMode && net == current)
                {
                    current.ManualUpdate((float)Math.Max(0.001, now - lastManualUpdateMs));
                    lastManualUpdateMs = now;
                }
            }
            DrainLocal();
            foreach (var stream in streams.Values) stream.Advance(now);
        }
        finally
        {
            inService = false;
            if (stopNetAfterService) StopNet();
            if (retired != null) { StopManager(retired); retired = null; }
        }
    }

    private void DrainLocal()
    {
        // Bounded, so a handler that keeps queueing cannot hold the frame forever.
        for (int i = 0; i < 1000 && localNotices.Count > 0; i++) localNotices.Dequeue()();
    }

    private void Queue(Action notice) => localNotices.Enqueue(notice);

    // ---------------------------------------------------------------- connection

    /// <summary>Connects with the app's settings. Returns false when already connected or in offline mode.</summary>
    public bool Connect(ServiceSettings settings)
    {
        if (offline) { Log(RoomLog.Warning, "room client: switch offline mode off before connecting"); return false; }
        if (state != ClientState.Disconnected) { Log(RoomLog.Warning, "room client: already connected"); return false; }
        this.settings = settings;
        region = settings.region;
        var address = Resolve(settings.serverHost);
        if (address == null)
        {
            Log(RoomLog.Error, $"room client: server address '{settings.serverHost}' does not resolve");
            Queue(() => Raise(OnDisconnected, DisconnectCause.InvalidAddress, "disconnected"));
            return true;
        }
        if (stopNetAfterService) StopNet();
        if (!Open(address, settings.serverPort))
        {
            Log(RoomLog.Error, "room client: could not open a UDP socket");
            Queue(() => Raise(OnDisconnected, DisconnectCause.NetworkError, "disconnected"));
            return true;
        }
        Log(RoomLog.Info, $"room client: connecting to {settings.serverHost}:{settings.serverPort}");
        return true;
    }

    /// <summary>A new connection with the handshake; false when no socket could be opened.</summary>
    private bool Open(IPAddress address, int port)
    {
        var manager = new ClientNetManager(listener)
        {
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = false,
        };
        bool started;
        if (options.localAddress != null && IPAddress.TryParse(options.localAddress, out var local))
            started = options.manualMode ? manager.StartInManualMode(local, IPAddress.IPv6Any, 0) : manager.Start(local, IPAddress.IPv6Any, 0);
        else
            started = options.manualMode ? manager.StartInManualMode(0) : manager.Start();
        if (!started) return false;
        net = manager;
        lastManualUpdateMs = nowMs;
        w.Reset();
        w.Bytes(Protocol.magic);
        w.UShort(Protocol.Version);
        w.String(Clip(settings.appId, Protocol.MaxAppIdLength));
        w.String(Clip(settings.appVersion, Protocol.MaxAppIdLength));
        w.String(Clip(userId, Protocol.MaxAppIdLength));
        if (!handingOver) state = ClientState.Connecting;
        server = manager.Connect(new IPEndPoint(address, port), w.span);
        return true;
    }

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try
        {
            var all = Dns.GetHostAddresses(host);
            return Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetwork) ?? (all.Length > 0 ? all[0] : null);
        }
        catch (SocketException) { return null; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Leaves the server (or offline mode). <see cref="OnDisconnected"/> follows in Service().</summary>
    public void Disconnect()
    {
        if (offline)
        {
            offline = false;
            ClearRoom();
            state = ClientState.Disconnected;
            Queue(() => Raise(OnDisconnected, DisconnectCause.DisconnectByClient, "disconnected"));
            return;
        }
        if (net == null || state == ClientState.Disconnected) return;
        DropConnection(DisconnectCause.DisconnectByClient);
    }

    private void DropConnection(DisconnectCause cause)
    {
        ClearRoom();
        state = ClientState.Disconnected;
        if (inService) stopNetAfterService = true; else StopNet();
        Queue(() => Raise(OnDisconnected, cause, "disconnected"));
    }

    private void StopNet()
    {
        stopNetAfterService = false;
        handingOver = false;
        var manager = net;
        net = null;
        server = null;
        if (manager != null) StopManager(manager);
    }

    private void StopManager(ClientNetManager manager)
    {
        if (options.manualMode)
        {
            manager.DisconnectAll();
            manager.ManualUpdate(1);
        }
        manager.Stop(true);
    }

    /// <summary>Offline mode: no server; room operations make a local room whose only player is actor 1, the master client.</summary>
    public bool offlineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value)
            {
                if (net != null) Disconnect();
                offline = true;
                state = ClientState.ConnectedToMaster;
                region = "offline";
                Queue(() => Raise(OnConnectedToMaster, "connected to master"));
            }
            else
            {
                offline = false;
                ClearRoom();
                state = ClientState.Disconnected;
            }
        }
    }

    // ---------------------------------------------------------------- player

    /// <summary>Sets the local nickname (control characters dropped, at most 32 characters); seen by the others in the room.</summary>
    public void SetNickName(string nickName) => SetPlayer(nickName, null);

    /// <summary>Sets several integer properties of the local player in one request.</summary>
    public void SetPlayerProperties(IReadOnlyDictionary<string, int> properties) => SetPlayer(null, properties);

    public void SetPlayer(string? nickName, IReadOnlyDictionary<string, int>? properties)
    {
        if (nickName != null)
        {
            var clean = new string(nickName.Where(c => !char.IsControl(c)).ToArray());
            localPlayer.nickName = Clip(clean, Protocol.MaxNickNameLength);
        }
        if (properties != null)
        {
            foreach (var key in properties.Keys)
                if (!Names.IsValidText(key, Protocol.MaxPropertyKeyLength, false))
                    throw new ArgumentException($"property key '{key}' must be 1 to {Protocol.MaxPropertyKeyLength} characters without control characters");
            int total = localPlayer.props.Count + properties.Keys.Count(k => !localPlayer.props.ContainsKey(k));
            if (total > Protocol.MaxPropertiesPerPlayer)
                throw new ArgumentException($"a player has at most {Protocol.MaxPropertiesPerPlayer} properties");
            foreach (var kv in properties) localPlayer.props[kv.Key] = kv.Value;
        }
        if (server != null && state is not (ClientState.Disconnected or ClientState.Connecting))
            SendPlayer(nickName != null, properties);
    }

    private void SendPlayer(bool withNick, IReadOnlyDictionary<string, int>? properties)
    {
        w.Reset();
        w.Op(Op.SetPlayer);
        w.Byte(withNick ? (byte)1 : (byte)0);
        if (withNick) w.String(localPlayer.nickName);
        w.Byte((byte)(properties?.Count ?? 0));
        if (properties != null)
            foreach (var kv in properties) { w.String(kv.Key); w.Int(kv.Value); }
        SendReliable();
    }

    // ---------------------------------------------------------------- rooms

    public bool CreateRoom(string name, RoomOptions? roomOptions = null)
    {
        roomOptions ??= new RoomOptions();
        if (!ReadyForRoomOperation("create a room")) return false;
        if (offline)
        {
            if (!Names.IsValidRoomName(name)) { QueueFailure(true, ErrorCode.InvalidRoomName); return true; }
            EnterOfflineRoom(name, roomOptions, created: true);
            return true;
        }
        w.Reset();
        w.Op(Op.CreateRoom);
        w.String(Clip(name, Protocol.MaxRoomNameLength * 2));
        w.Byte((byte)((roomOptions.isOpen ? 1 : 0) | (roomOptions.isVisible ? 2 : 0)));
        w.Byte((byte)Math.Clamp(roomOptions.maxPlayers, 0, 255));
        w.Int(Math.Clamp(roomOptions.playerTtlMs, 0, Protocol.MaxKeepTimeMs));
        w.Int(Math.Clamp(roomOptions.emptyRoomTtlMs, 0, Protocol.MaxKeepTimeMs));
        SendRoomRequest();
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!ReadyForRoomOperation("join a room")) return false;
        if (offline)
        {
            if (!Names.IsValidRoomName(name)) { QueueFailure(false, ErrorCode.InvalidRoomName); return true; }
            EnterOfflineRoom(name, new RoomOptions(), created: false);
            return true;
        }
        w.Reset();
        w.Op(Op.JoinRoom);
        w.String(Clip(name, Protocol.MaxRoomNameLength * 2));
        SendRoomRequest();
        return true;
    }

    public bool JoinRandomRoom()
    {
        if (!ReadyForRoomOperation("join a random room")) return false;
        if (offline) { EnterOfflineRoom("offline", new RoomOptions(), created: false); return true; }
        w.Reset();
        w.Op(Op.JoinRandom);
        SendRoomRequest();
        return true;
    }

    private void SendRoomRequest()
    {
        roomRequest = w.span.ToArray();
        redirects = 0;
        state = ClientState.Joining;
        SendReliable();
    }

    private bool ReadyForRoomOperation(string what)
    {
        if (state == ClientState.ConnectedToMaster) return true;
        Log(RoomLog.Warning, $"room client: cannot {what} while {state}");
        return false;
    }

    private void QueueFailure(bool create, short code)
    {
        string message = ErrorCode.Message(code);
        Queue(() => Raise(create ? OnCreateRoomFailed : OnJoinRoomFailed, code, message, create ? "create failed" : "join failed"));
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the place is kept for the room's player keep time.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (currentRoom == null && state != ClientState.Joining) return false;
        ClearRoom();
        if (offline)
        {
            state = ClientState.ConnectedToMaster;
            Queue(() => { Raise(OnLeftRoom, "left room"); Raise(OnConnectedToMaster, "connected to master"); });
            return true;
        }
        w.Reset();
        w.Op(Op.LeaveRoom);
        w.Bool(becomeInactive);
        state = ClientState.Leaving;
        SendReliable();
        return true;
    }

    /// <summary>Opens or closes the room to joins (master client only).</summary>
    public bool SetRoomOpen(bool open) => SetRoom(1, open ? 1 : 0, 0, 0);
    /// <summary>Shows or hides the room from random joins (master client only); a hidden room can still be joined by name.</summary>
    public bool SetRoomVisible(bool visible) => SetRoom(2, visible ? 2 : 0, 0, 0);
    /// <summary>Sets how long inactive members and the empty room are kept, in milliseconds (master client only).</summary>
    public bool SetRoomKeepTimes(int playerTtlMs, int emptyRoomTtlMs) =>
        SetRoom(4, 0, Math.Clamp(playerTtlMs, 0, Protocol.MaxKeepTimeMs), Math.Clamp(emptyRoomTtlMs, 0, Protocol.MaxKeepTimeMs));

    private bool SetRoom(byte mask, int flags, int playerTtl, int emptyTtl)
    {
        if (currentRoom is not { } room || !inRoom) return false;
        if (!isMasterClient) { Log(RoomLog.Warning, "room client: only the master client changes the room"); return false; }
        if (offline)
        {
            if ((mask & 1) != 0) room.isOpen = (flags & 1) != 0;
            if ((mask & 2) != 0) room.isVisible = (flags & 2) != 0;
            if ((mask & 4) != 0) { room.playerTtlMs = playerTtl; room.emptyRoomTtlMs = emptyTtl; }
            Queue(() => Raise(OnRoomPropertiesChanged, room, "room changed"));
            return true;
        }
        w.Reset();
        w.Op(Op.SetRoom);
        w.Byte(mask);
        w.Byte((byte)flags);
        if ((mask & 4) != 0) { w.Int(playerTtl); w.Int(emptyTtl); }
        SendReliable();
        return true;
    }

    private void EnterOfflineRoom(string name, RoomOptions roomOptions, bool created)
    {
        var room = new NetRoom(name)
        {
            isOpen = roomOptions.isOpen, isVisible = roomOptions.isVisible, maxPlayers = 1,
            playerTtlMs = roomOptions.playerTtlMs, emptyRoomTtlMs = roomOptions.emptyRoomTtlMs,
            masterClientId = 1, playerCount = 1, isOffline = true,
        };
        currentRoom = room;
        localPlayer.actorNumber = 1;
        localPlayer.isInactive = false;
        members[1] = localPlayer;
        RebuildPlayerList();
        state = ClientState.InRoom;
        Queue(() =>
        {
            if (created) Raise(OnCreatedRoom, "created room");
            Raise(OnJoinedRoom, "joined room");
        });
    }

    private void ClearRoom()
    {
        currentRoom = null;
        members.Clear();
        playerList.Clear();
        owners.Clear();
        foreach (var s in streams.Values) s.Reset();
        localPlayer.actorNumber = 0;
        localPlayer.isInactive = false;
    }

    private void RebuildPlayerList()
    {
        playerList.Clear();
        foreach (var p in members.Values) if (!p.isInactive) playerList.Add(p);
        playerList.Sort((a, b) => a.actorNumber.CompareTo(b.actorNumber));
        if (currentRoom != null) currentRoom.playerCount = playerList.Count;
    }

    // ---------------------------------------------------------------- views and calls

    /// <summary>Routes remote calls for a view number to a handler (replacing any earlier one).</summary>
    public void RegisterView(int viewId, RpcHandler handler)
    {
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId), "view numbers start at 1");
        views[viewId] = handler;
        unknownViewsLogged.Remove(viewId);
    }

    public void UnregisterView(int viewId) => views.Remove(viewId);

    /// <summary>
    /// A remote call by view number and method name. To all: runs locally at once, then on the others. Arguments may be
    /// text, bool, short, int, float, Vector3, Quaternion or null. Returns false outside a room.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId), "view numbers start at 1");
        if (string.IsNullOrEmpty(method) || method.Length > Protocol.MaxMethodNameLength)
            throw new ArgumentException($"method names are 1 to {Protocol.MaxMethodNameLength} characters", nameof(method));
        if (!inRoom) { Log(RoomLog.Warning, $"room client: call {method} on view {viewId} outside a room dropped"); return false; }
        if (!offline)
        {
            // Encode before running locally, so a bad argument fails the whole call and not half of it.
            w.Reset();
            w.Op(Op.Rpc);
            w.Int(viewId);
            w.String(method);
            RpcArgs.Write(w, args);
            if (w.length > Protocol.MaxMessageSize) throw new ArgumentException("remote call too large");
        }
        else
        {
            foreach (var a in args)
                if (!RpcArgs.IsSupported(a)) throw new ArgumentException($"a remote call cannot carry a {a!.GetType().Name}");
        }
        // Out before the local run: a handler that calls again reuses the buffer, and the others then hear both in order.
        if (!offline) SendReliable();
        if (target == RpcTarget.All) Dispatch(viewId, method, args, localPlayer.actorNumber);
        return true;
    }

    private void Dispatch(int viewId, string method, object?[] args, int sender)
    {
        if (!views.TryGetValue(viewId, out var handler))
        {
            if (unknownViewsLogged.Add(viewId))
                Log(RoomLog.Warning, $"room client: call {method} for unknown view {viewId} dropped");
            return;
        }
        try { handler(method, args, sender); }
        catch (Exception e) { Log(RoomLog.Error, $"room client: call {method} on view {viewId} failed: {e}"); }
    }

    /// <summary>
    /// Creates an object on every member from a template name; the creator's <see cref="OnInstantiate"/> runs at once.
    /// Returns the new view's number (owned by the local player), or 0 outside a room.
    /// </summary>
    public int Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(templateName) || templateName.Length > Protocol.MaxTemplateNameLength)
            throw new ArgumentException($"template names are 1 to {Protocol.MaxTemplateNameLength} characters", nameof(templateName));
        if (!RpcArgs.IsFinite(position) || !RpcArgs.IsFinite(rotation)) throw new ArgumentException("position and rotation must be finite");
        if (!inRoom) { Log(RoomLog.Warning, $"room client: creating {templateName} outside a room dropped"); return 0; }
        int viewId = AllocateViewId();
        owners[viewId] = localPlayer.actorNumber;
        if (!offline)
        {
            w.Reset();
            w.Op(Op.Instantiate);
            w.String(templateName);
            w.Int(viewId);
            w.Vector3(position);
            w.Quaternion(rotation);
            SendReliable();
        }
        Raise(OnInstantiate, new InstantiateInfo(templateName, position, rotation, viewId, localPlayer.actorNumber), "instantiate");
        return viewId;
    }

    private int AllocateViewId()
    {
        int baseId = Protocol.InstantiatedViewBase + localPlayer.actorNumber * Protocol.ViewsPerActor;
        for (int tries = 0; tries < Protocol.ViewsPerActor; tries++)
        {
            int id = baseId + nextViewIndex;
            nextViewIndex = nextViewIndex % (Protocol.ViewsPerActor - 1) + 1;
            if (!owners.ContainsKey(id) && !views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException("no free view number left for this player");
    }

    /// <summary>The owner of a view (0 when none).</summary>
    public int GetViewOwner(int viewId) => owners.GetValueOrDefault(viewId);

    public bool IsMine(int viewId) => localPlayer.actorNumber != 0 && owners.GetValueOrDefault(viewId) == localPlayer.actorNumber;

    /// <summary>Hands a view to a player. Takes effect locally at once; the server confirms (or corrects) it for everyone.</summary>
    public void TransferOwnership(int viewId, int actorNumber)
    {
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId));
        if (!inRoom) return;
        SetOwner(viewId, actorNumber);
        if (offline) { Queue(() => Raise(OnOwnershipChanged, viewId, actorNumber, "ownership")); return; }
        w.Reset();
        w.Op(Op.Ownership);
        w.Int(viewId);
        w.Int(Math.Max(0, actorNumber));
        SendReliable();
    }

    private void SetOwner(int viewId, int owner)
    {
        int old = owners.GetValueOrDefault(viewId);
        if (owner == 0) owners.Remove(viewId); else owners[viewId] = owner;
        if (old != owner && streams.TryGetValue(viewId, out var s)) s.Reset();
    }

    /// <summary>The position and rotation stream of a view (made on first use).</summary>
    public ViewStream OpenStream(int viewId)
    {
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId));
        if (!streams.TryGetValue(viewId, out var s)) streams[viewId] = s = new ViewStream(this, viewId);
        return s;
    }

    public void CloseStream(int viewId) => streams.Remove(viewId);

    internal bool SendStream(int viewId, ushort sequence, uint time, Vector3 position, Quaternion rotation)
    {
        if (offline || !inRoom || server == null) return false;
        w.Reset();
        w.Op(Op.Stream);
        w.Int(viewId);
        w.UShort(sequence);
        w.UInt(time);
        w.Vector3(position);
        w.Quaternion(rotation);
        server.Send(w.span, DeliveryMethod.Unreliable);
        if (!options.manualMode) net?.TriggerUpdate();
        return true;
    }

    /// <summary>Sends one coded voice frame to the others in the room (unreliable: a late frame is worth nothing).</summary>
    public bool SendVoice(ushort sequence, byte flags, ReadOnlySpan<byte> frame)
    {
        if (offline || !inRoom || server == null) return false;
        if (frame.Length > Protocol.MaxVoiceFrameBytes || (flags & ~VoiceFlags.All) != 0) return false;
        if (frame.Length == 0 && (flags & VoiceFlags.End) == 0) return false;
        w.Reset();
        w.Op(Op.Voice);
        w.UShort(sequence);
        w.Byte(flags);
        w.Bytes(frame);
        server.Send(w.span, DeliveryMethod.Unreliable);
        if (!options.manualMode) net?.TriggerUpdate();
        return true;
    }

    /// <summary>Puts raw bytes on the wire, for tests that play a hostile client.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, bool reliable)
    {
        server?.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        if (!options.manualMode) net?.TriggerUpdate();
    }

    private void SendReliable()
    {
        if (server == null) return;
        server.Send(w.span, DeliveryMethod.ReliableOrdered);
        // Flush now rather than at the transport's next 15 ms tick.
        if (!options.manualMode) net?.TriggerUpdate();
    }

    public void Dispose()
    {
        if (net != null) StopNet();
    }

    // ---------------------------------------------------------------- incoming

    private void OnConnected()
    {
        // Nothing to do until the server's welcome.
    }

    private void OnDisconnectedFromServer(DisconnectInfo info)
    {
        if (state == ClientState.Disconnected) return;
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkError,
            DisconnectReason.UnknownHost => DisconnectCause.InvalidAddress,
            DisconnectReason.InvalidProtocol => DisconnectCause.ServerRejected,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => KickCause(info),
            _ => DisconnectCause.NetworkError,
        };
        Log(cause == DisconnectCause.DisconnectByClient ? RoomLog.Info : RoomLog.Warning, $"room client: disconnected ({info.Reason}, {cause})");
        ClearRoom();
        state = ClientState.Disconnected;
        stopNetAfterService = true;
        Raise(OnDisconnected, cause, "disconnected");
    }

    private static DisconnectCause KickCause(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        byte reason = data != null && data.AvailableBytes > 0 ? data.RawData[data.Position] : (byte)0;
        return (KickReason)reason switch
        {
            KickReason.ServerFull or KickReason.TooManyConnections => DisconnectCause.ServerFull,
            KickReason.ServerShutdown => DisconnectCause.ServerShutdown,
            KickReason.Flooding or KickReason.InvalidMessages => DisconnectCause.DisconnectByServer,
            KickReason.BadHandshake or KickReason.VersionMismatch or KickReason.WrongApp => DisconnectCause.ServerRejected,
            _ => info.Reason == DisconnectReason.ConnectionRejected ? DisconnectCause.ServerRejected : DisconnectCause.DisconnectByServer,
        };
    }

    private void OnMessage(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return;
        var r = new WireReader(data[1..]);
        bool ok = (Op)data[0] switch
        {
            Op.Welcome => HandleWelcome(ref r),
            Op.Joined => HandleJoined(ref r),
            Op.OpFailed => HandleFailed(ref r),
            Op.PlayerEntered => HandleEntered(ref r),
            Op.PlayerLeft => HandleLeft(ref r),
            Op.PlayerRemoved => HandleRemoved(ref r),
            Op.PlayerChanged => HandlePlayerChanged(ref r),
            Op.MasterChanged => HandleMaster(ref r),
            Op.RoomChanged => HandleRoomChanged(ref r),
            Op.RpcRelay => HandleRpc(ref r),
            Op.InstantiateRelay => HandleInstantiate(ref r),
            Op.OwnershipChanged => HandleOwnership(ref r),
            Op.StreamRelay => HandleStream(ref r),
            Op.StreamBatch => HandleStreamBatch(ref r),
            Op.VoiceRelay => HandleVoice(ref r),
            Op.Left => HandleLeftRoom(),
            Op.Redirect => HandleRedirect(ref r),
            _ => false,
        };
        if (!ok) Log(RoomLog.Warning, $"room client: malformed message of kind {data[0]} ({data.Length} bytes) from the server dropped");
    }

    private bool HandleWelcome(ref WireReader r)
    {
        if (!r.TryString(Protocol.MaxAppIdLength, out var serverRegion) || !r.TryUShort(out _) || !r.TryByte(out _)) return false;
        if (handingOver && state == ClientState.Joining && roomRequest != null)
        {
            // Arrived at the server that holds (or will hold) the room: the game saw its connection already.
            handingOver = false;
            region = serverRegion;
            if (localPlayer.nickName.Length > 0 || localPlayer.props.Count > 0)
                SendPlayer(localPlayer.nickName.Length > 0, localPlayer.props);
            w.Reset();
            w.Op(Op.Arrived);
            SendReliable();
            server?.Send(roomRequest, DeliveryMethod.ReliableOrdered);
            if (!options.manualMode) net?.TriggerUpdate();
            return true;
        }
        if (state != ClientState.Connecting) return true;
        region = serverRegion;
        state = ClientState.ConnectedToMaster;
        if (localPlayer.nickName.Length > 0 || localPlayer.props.Count > 0)
            SendPlayer(localPlayer.nickName.Length > 0, localPlayer.props);
        Log(RoomLog.Info, $"room client: connected, region {region}");
        Raise(OnConnectedToMaster, "connected to master");
        return true;
    }

    private bool ReadRoomOptions(ref WireReader r, NetRoom room)
    {
        if (!r.TryByte(out var flags) || !r.TryByte(out var max) || !r.TryInt(out var playerTtl) || !r.TryInt(out var emptyTtl)) return false;
        room.isOpen = (flags & 1) != 0;
        room.isVisible = (flags & 2) != 0;
        room.maxPlayers = max;
        room.playerTtlMs = playerTtl;
        room.emptyRoomTtlMs = emptyTtl;
        return true;
    }

    private NetPlayer? ReadActor(ref WireReader r, int localActor)
    {
        if (!r.TryInt(out var number) || !r.TryBool(out var inactive) || !r.TryString(Protocol.MaxNickNameLength, out var nick)) return null;
        if (!r.TryByte(out var count)) return null;
        var p = number == localActor ? localPlayer : new NetPlayer(this, number, isLocal: false);
        p.actorNumber = number;
        if (p != localPlayer)
        {
            p.nickName = nick;
            p.isInactive = inactive;
            p.props.Clear();
        }
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(Protocol.MaxPropertyKeyLength, out var key) || !r.TryInt(out var value)) return null;
            if (p != localPlayer) p.props[key] = value;
        }
        return p;
    }

    private bool HandleJoined(ref WireReader r)
    {
        if (!r.TryBool(out var created) || !r.TryString(Protocol.MaxRoomNameLength, out var name)) return false;
        var room = new NetRoom(name);
        if (!ReadRoomOptions(ref r, room) || !r.TryInt(out var localActor) || !r.TryInt(out var master) || !r.TryUShort(out var count)) return false;
        room.masterClientId = master;
        var joined = new List<NetPlayer>(count);
        for (int i = 0; i < count; i++)
        {
            var p = ReadActor(ref r, localActor);
            if (p == null) return false;
            joined.Add(p);
        }
        if (!r.TryUShort(out var viewCount)) return false;
        var viewOwners = new List<(int, int)>(viewCount);
        for (int i = 0; i < viewCount; i++)
        {
            if (!r.TryInt(out var view) || !r.TryInt(out var owner)) return false;
            viewOwners.Add((view, owner));
        }
        if (state != ClientState.Joining) return true; // left before the answer came; the server hears the leave next
        ClearRoom();
        currentRoom = room;
        localPlayer.actorNumber = localActor;
        foreach (var p in joined) members[p.actorNumber] = p;
        members[localActor] = localPlayer;
        foreach (var (view, owner) in viewOwners) owners[view] = owner;
        RebuildPlayerList();
        state = ClientState.InRoom;
        Log(RoomLog.Info, $"room client: {(created ? "created" : "joined")} room {name} as actor {localActor}");
        if (created) Raise(OnCreatedRoom, "created room");
        Raise(OnJoinedRoom, "joined room");
        return true;
    }

    private bool HandleFailed(ref WireReader r)
    {
        if (!r.TryByte(out var op) || !r.TryShort(out var code) || !r.TryString(256, out var message)) return false;
        if (state == ClientState.Joining) state = ClientState.ConnectedToMaster;
        Log(RoomLog.Info, $"room client: {(Op)op} failed: {code} {message}");
        RaiseFailure((Op)op, code, message);
        return true;
    }

    private void RaiseFailure(Op op, short code, string message)
    {
        switch (op)
        {
            case Op.CreateRoom: Raise(OnCreateRoomFailed, code, message, "create failed"); break;
            case Op.JoinRandom: Raise(OnJoinRandomFailed, code, message, "join random failed"); break;
            default: Raise(OnJoinRoomFailed, code, message, "join failed"); break;
        }
    }

    private bool HandleEntered(ref WireReader r)
    {
        var p = ReadActor(ref r, -1);
        if (p == null) return false;
        if (!inRoom || p.actorNumber == localPlayer.actorNumber) return true;
        if (members.TryGetValue(p.actorNumber, out var known))
        {
            // A kept member came back: same object, fresh values.
            known.nickName = p.nickName;
            known.isInactive = false;
            known.props.Clear();
            foreach (var kv in p.props) known.props[kv.Key] = kv.Value;
            p = known;
        }
        p.isInactive = false;
        members[p.actorNumber] = p;
        RebuildPlayerList();
        Raise(OnPlayerEnteredRoom, p, "player entered");
        return true;
    }

    private bool HandleLeft(ref WireReader r)
    {
        if (!r.TryInt(out var number) || !r.TryBool(out var kept)) return false;
        if (!inRoom || !members.TryGetValue(number, out var p) || p.isLocal) return true;
        p.isInactive = kept;
        if (!kept) RemoveMember(number);
        RebuildPlayerList();
        Raise(OnPlayerLeftRoom, p, "player left");
        return true;
    }

    private bool HandleRemoved(ref WireReader r)
    {
        if (!r.TryInt(out var number)) return false;
        if (inRoom && members.TryGetValue(number, out var p) && !p.isLocal) { RemoveMember(number); RebuildPlayerList(); }
        return true;
    }

    private void RemoveMember(int number)
    {
        members.Remove(number);
        // Same rule as the server: the views of a member who is gone have no owner.
        foreach (var view in owners.Where(kv => kv.Value == number).Select(kv => kv.Key).ToList()) SetOwner(view, 0);
    }

    private bool HandlePlayerChanged(ref WireReader r)
    {
        if (!r.TryInt(out var number) || !r.TryByte(out var flags)) return false;
        string? nick = null;
        if ((flags & 1) != 0 && !r.TryString(Protocol.MaxNickNameLength, out nick)) return false;
        if (!r.TryByte(out var count)) return false;
        var changes = new List<KeyValuePair<string, int>>(count);
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(Protocol.MaxPropertyKeyLength, out var key) || !r.TryInt(out var value)) return false;
            changes.Add(new(key, value));
        }
        if (!inRoom || !members.TryGetValue(number, out var p) || p.isLocal) return true;
        if (nick != null) p.nickName = nick;
        foreach (var kv in changes) p.props[kv.Key] = kv.Value;
        Raise(OnPlayerPropertiesChanged, p, "player properties");
        return true;
    }

    private bool HandleMaster(ref WireReader r)
    {
        if (!r.TryInt(out var number)) return false;
        if (currentRoom == null || !inRoom) return true;
        currentRoom.masterClientId = number;
        if (members.TryGetValue(number, out var p)) Raise(OnMasterClientSwitched, p, "master switched");
        return true;
    }

    private bool HandleRoomChanged(ref WireReader r)
    {
        var scratch = new NetRoom("");
        if (!ReadRoomOptions(ref r, scratch)) return false;
        if (currentRoom is not { } room || !inRoom) return true;
        room.isOpen = scratch.isOpen; room.isVisible = scratch.isVisible; room.maxPlayers = scratch.maxPlayers;
        room.playerTtlMs = scratch.playerTtlMs; room.emptyRoomTtlMs = scratch.emptyRoomTtlMs;
        Raise(OnRoomPropertiesChanged, room, "room changed");
        return true;
    }

    private bool HandleRpc(ref WireReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryInt(out var viewId) || !r.TryString(Protocol.MaxMethodNameLength, out var method)) return false;
        if (!RpcArgs.TryRead(ref r, out var args) || !r.atEnd) return false;
        if (!inRoom) return true;
        Dispatch(viewId, method, args, sender);
        return true;
    }

    private bool HandleInstantiate(ref WireReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryString(Protocol.MaxTemplateNameLength, out var template)) return false;
        if (!r.TryInt(out var viewId) || !r.TryVector3(out var position) || !r.TryQuaternion(out var rotation)) return false;
        if (!inRoom) return true;
        SetOwner(viewId, sender);
        Raise(OnInstantiate, new InstantiateInfo(template, position, rotation, viewId, sender), "instantiate");
        return true;
    }

    private bool HandleOwnership(ref WireReader r)
    {
        if (!r.TryInt(out var viewId) || !r.TryInt(out var owner)) return false;
        if (!inRoom) return true;
        SetOwner(viewId, owner);
        Raise(OnOwnershipChanged, viewId, owner, "ownership");
        return true;
    }

    private bool HandleStream(ref WireReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryInt(out var viewId) || !r.TryUShort(out var seq) || !r.TryUInt(out var time)) return false;
        if (!r.TryVector3(out var position) || !r.TryQuaternion(out var rotation)) return false;
        if (!inRoom || !streams.TryGetValue(viewId, out var stream)) return true;
        if (owners.GetValueOrDefault(viewId) != sender) return true; // a late packet from a former owner
        stream.Receive(seq, time, position, rotation, nowMs);
        return true;
    }

    private bool HandleVoice(ref WireReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryUShort(out var seq) || !r.TryByte(out var flags)) return false;
        if ((flags & ~VoiceFlags.All) != 0 || r.remaining > Protocol.MaxVoiceFrameBytes) return false;
        // Only members speak; a frame from someone who just left (or never was here) is dropped.
        if (!inRoom || sender == localPlayer.actorNumber || !members.ContainsKey(sender)) return true;
        Raise(OnVoice, new VoiceFrame(sender, seq, flags, r.rest.ToArray()), "voice");
        return true;
    }

    private bool HandleStreamBatch(ref WireReader r)
    {
        if (!r.TryByte(out var count)) return false;
        for (int i = 0; i < count; i++)
            if (!HandleStream(ref r)) return false;
        return r.atEnd;
    }

    /// <summary>The request is served elsewhere: connect there and repeat it, without the game noticing the move.</summary>
    private bool HandleRedirect(ref WireReader r)
    {
        if (!r.TryByte(out var op) || !r.TryString(64, out var host) || !r.TryUShort(out var port) || !r.atEnd) return false;
        if (state != ClientState.Joining || roomRequest == null || roomRequest[0] != op) return true; // answered a request we gave up
        if (++redirects > MaxRedirects || port == 0 || !IPAddress.TryParse(host, out var address))
        {
            Log(RoomLog.Warning, $"room client: redirect to {host}:{port} not followed");
            short code = (Op)op switch { Op.CreateRoom => ErrorCode.ServerFull, Op.JoinRandom => ErrorCode.NoRandomMatch, _ => ErrorCode.NoSuchRoom };
            state = ClientState.ConnectedToMaster;
            RaiseFailure((Op)op, code, ErrorCode.Message(code));
            return true;
        }
        Log(RoomLog.Info, $"room client: handed over to {host}:{port}");
        var old = net;
        net = null;
        server = null;
        handingOver = true;
        if (!Open(address, port))
        {
            retired = old;
            handingOver = false;
            DropConnection(DisconnectCause.NetworkError);
            return true;
        }
        retired = old;
        return true;
    }

    private bool HandleLeftRoom()
    {
        if (state != ClientState.Leaving) return true;
        state = ClientState.ConnectedToMaster;
        Raise(OnLeftRoom, "left room");
        Raise(OnConnectedToMaster, "connected to master");
        return true;
    }

    /// <summary>Transport events, kept off the public surface of the client.</summary>
    private sealed class Listener(RoomClient client) : ILiteNetEventListener
    {
        private bool Current(LiteNetPeer peer) => client.net != null && peer.NetManager == client.net;

        public void OnPeerConnected(LiteNetPeer peer) { if (Current(peer)) client.OnConnected(); }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (Current(peer)) client.OnDisconnectedFromServer(info);
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            try
            {
                if (Current(peer) && reader.RawData != null)
                    client.OnMessage(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            }
            finally { reader.Recycle(); }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            client.Log(RoomLog.Warning, $"room client: network error {socketError}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
