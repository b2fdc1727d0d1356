namespace Wraithwatch.Net;
/// <summary>What the room logic needs from the transport under it.</summary>
internal interface IServerLink
{
    void Send(ServerSession session, ReadOnlySpan<byte> data, bool reliable);
    /// <summary>Drop the peer's connection. Called from inside message handling, so the transport must not call back synchronously.</summary>
    void Kick(ServerSession session, KickReason reason);
}

internal struct TokenBucket
{
    private double tokens;
    private long lastMs;

    public TokenBucket(double burst, long nowMs) { tokens = burst; lastMs = nowMs; }

    public bool TryTake(double rate, double burst, long nowMs)
    {
        if (nowMs > lastMs)
        {
            tokens = Math.Min(burst, tokens + (nowMs - lastMs) * rate / 1000.0);
            lastMs = nowMs;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Whether it has refilled to the brim by now, so forgetting it changes nothing.</summary>
    public readonly bool IsFull(double rate, double burst, long nowMs) => tokens + Math.Max(0, nowMs - lastMs) * rate / 1000.0 >= burst;
}

/// <summary>A score that drains over time; a peer is dropped when it overflows.</summary>
internal struct LeakyScore
{
    private double value;
    private long lastMs;

    public bool Add(double drainPerSecond, double limit, long nowMs)
    {
        if (nowMs > lastMs)
        {
            value = Math.Max(0, value - (nowMs - lastMs) * drainPerSecond / 1000.0);
            lastMs = nowMs;
        }
        value += 1;
        return value > limit;
    }
}

internal sealed class ServerSession
{
    public readonly int id;
    public readonly object? link;
    public readonly string appKey;
    public readonly string userId;
    /// <summary>The peer's address without the port: the per-address limits count by it.</summary>
    public readonly string address;
    public string nickName = "";
    public readonly Dictionary<string, int> properties = new(StringComparer.Ordinal);
    /// <summary>Changed under the lobby lock and the room's own lock; read under either.</summary>
    public volatile ServerRoom? room;
    public ServerActor? actor;
    public volatile bool closed;
    public TokenBucket bucket;
    public LeakyScore flood;
    public LeakyScore invalid;
    public int invalidCount;
    public int droppedCount;
    public int roomsRefused;
    /// <summary>Stream updates waiting to go to this peer in one datagram.</summary>
    public WireWriter? streamBatch;
    public int streamBatchCount;

    public ServerSession(int id, object? link, string appKey, string userId, string address, TokenBucket bucket)
    {
        this.id = id; this.link = link; this.appKey = appKey; this.userId = userId; this.address = address; this.bucket = bucket;
    }
}

internal sealed class ServerActor
{
    public readonly int number;
    public readonly string userId;
    public ServerSession? session;
    public string nickName = "";
    public Dictionary<string, int> properties = new(StringComparer.Ordinal);
    public long inactiveSinceMs;

    public ServerActor(int number, string userId) { this.number = number; this.userId = userId; }
    public bool isActive => session != null;
}

internal sealed class ServerRoom
{
    public readonly string name;
    public readonly string appKey;
    public readonly string key;
    public readonly long order;
    public bool isOpen, isVisible;
    public int maxPlayers, playerTtlMs, emptyRoomTtlMs;
    public int nextActor = 1;
    public int master;
    public long emptySinceMs = -1;
    public readonly List<ServerActor> actors = [];
    public readonly Dictionary<int, int> owners = [];
    /// <summary>
    /// The room's own lock: relaying inside the room takes only this one, so rooms relay in parallel. Membership and the
    /// room's settings change under the lobby lock and this one (in that order), so either is enough to read them.
    /// </summary>
    public readonly object gate = new();
    /// <summary>Members with gathered stream updates, since when, and whether the room is in the core's flush queue (under gate).</summary>
    public readonly List<ServerSession> batched = [];
    public bool hasBatches, inFlushQueue;
    public long batchSinceMs;

    public ServerRoom(string name, string appKey, long order)
    {
        this.name = name; this.appKey = appKey; key = appKey + "\n" + name; this.order = order;
    }

    public int activeCount
    {
        get { int n = 0; foreach (var a in actors) if (a.isActive) n++; return n; }
    }
}

/// <summary>
/// The room logic of the server, free of any socket: sessions, rooms, actors, validation and relaying.
/// Safe to call from several threads (one per socket): the lobby (sessions, rooms, membership) has one lock, and calls
/// and streams inside a room take only that room's lock. A session's messages must come from one thread at a time, in
/// order, as a socket's receive thread delivers them.
/// </summary>
internal sealed partial class ServerCore
{
    public const int MaxViewsPerRoom = 1024;
    /// <summary>Stream updates in one batch: 11 of 42 bytes stay inside the smallest datagram the transport assumes.</summary>
    public const int MaxStreamsPerBatch = 11;

    private readonly RoomServerOptions options;
    private readonly IServerLink link;
    private readonly Func<long> clock;
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> roomOrder = [];
    private readonly object lobby = new();
    private readonly object logGate = new();
    /// <summary>Rooms with gathered stream updates, each once until flushed.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<ServerRoom> batchRooms = new();
    private readonly List<ServerRoom> expiredRooms = [];
    private readonly List<ServerActor> expiredActors = [];
    /// <summary>Rooms each address may still create (under the lobby lock); refilled ones are forgotten.</summary>
    private readonly Dictionary<string, TokenBucket> roomBudgets = new(StringComparer.Ordinal);
    private readonly List<string> fullBudgets = [];
    private long lastBudgetSweepMs;
    private int nextSessionId = 1;
    private long nextRoomOrder;
    private volatile int sessionCount;

    // Scratch space per thread: several sockets' threads run the core at once.
    [ThreadStatic] private static WireWriter? threadWriter, threadBatchWriter;
    [ThreadStatic] private static List<KeyValuePair<string, int>>? threadProps;
    [ThreadStatic] private static List<int>? threadViews;
    private static WireWriter w => threadWriter ??= new WireWriter(512);
    private static WireWriter batchWriter => threadBatchWriter ??= new WireWriter(2 + MaxStreamsPerBatch * 42);
    private static List<KeyValuePair<string, int>> parsedProps => threadProps ??= [];
    private static List<int> viewScratch => threadViews ??= [];

    public ServerCore(RoomServerOptions options, IServerLink link, Func<long> clock)
    {
        this.options = options; this.link = link; this.clock = clock;
        options.directory?.Attach(this);
    }

    public int roomCount { get { lock (lobby) return rooms.Count; } }
    public int sessionTotal => sessionCount;
    /// <summary>Set whenever something was queued for sending; the transport flushes and clears it.</summary>
    public volatile bool sentSomething;

    private void Log(string level, string message)
    {
        if (options.log == null) return;
        lock (logGate) options.log(level, message);
    }

    // ---------------------------------------------------------------- sessions

    public ServerSession Connect(object? linkHandle, string appKey, string userId, string address = "")
    {
        lock (lobby) return ConnectLocked(linkHandle, appKey, userId, address);
    }

    private ServerSession ConnectLocked(object? linkHandle, string appKey, string userId, string address)
    {
        var s = new ServerSession(nextSessionId++, linkHandle, appKey, userId, address, new TokenBucket(options.messageBurst, clock()));
        sessionCount++;
        w.Reset();
        w.Op(Op.Welcome);
        w.String(options.region);
        w.UShort(Protocol.Version);
        w.Byte((byte)Math.Clamp(options.maxPlayersPerRoom, 1, 255));
        Send(s, w.span, true);
        Log(RoomLog.Info, $"peer {s.id} connected");
        return s;
    }

    public void Disconnect(ServerSession s, string why)
    {
        lock (lobby)
        {
            var room = s.room;
            if (room == null) DisconnectLocked(s, why);
            else lock (room.gate) DisconnectLocked(s, why);
        }
    }

    /// <summary>Under the lobby lock and the lock of the session's room.</summary>
    private void DisconnectLocked(ServerSession s, string why)
    {
        if (s.closed) return;
        s.closed = true;
        sessionCount--;
        if (s.actor != null) LeaveRoom(s, becomeInactive: true);
        Log(RoomLog.Info, $"peer {s.id} disconnected ({why})");
    }

    private void Kick(ServerSession s, KickReason reason, string why)
    {
        if (s.closed) return;
        Log(RoomLog.Warning, $"peer {s.id} dropped: {why}");
        link.Kick(s, reason);
        DisconnectLocked(s, reason.ToString());
    }

    private void Send(ServerSession s, ReadOnlySpan<byte> data, bool reliable)
    {
        if (s.closed) return;
        link.Send(s, data, reliable);
        sentSomething = true;
        // The peer's gathered stream updates ride along: the transport puts both in one datagram.
        if (reliable && s.streamBatchCount > 0) SendBatch(s);
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, bool reliable, ServerActor? except)
    {
        foreach (var a in room.actors)
            if (a != except && a.session != null) Send(a.session, data, reliable);
    }

    // ---------------------------------------------------------------- input

    /// <summary>Handles one message from a peer: rate limit, validation, then the operation.</summary>
    public void Receive(ServerSession s, ReadOnlySpan<byte> data, bool reliable)
    {
        if (s.closed) return;
        // Calls and streams inside a room, nearly all the traffic, need only the room's lock.
        if (data.Length > 0 && data.Length <= Protocol.MaxMessageSize && s.room is { } room
            && (data[0] == (byte)Op.Stream || data[0] == (byte)Op.Rpc))
        {
            string? error;
            long now;
            lock (room.gate)
            {
                // Anything else (left the room meanwhile, over the rate) goes the long way, which decides it the same.
                if (s.room != room || s.closed) goto lobbyPath;
                now = clock();
                if (!s.bucket.TryTake(options.messagesPerSecond, options.messageBurst, now)) goto lobbyPath;
                error = Handle(s, data, reliable);
                if (error == null)
                {
                    // Each room sends its gathered updates when they are due, on its own traffic: spread over time,
                    // not every room's at one moment.
                    if (room.hasBatches && now - room.batchSinceMs >= options.streamBatchMs) SendRoomBatches(room);
                    return;
                }
            }
            // Counting it as invalid may drop the peer, which changes the lobby.
            lock (lobby)
            {
                var current = s.room;
                if (current == null) Invalid(s, data, error, now);
                else lock (current.gate) Invalid(s, data, error, now);
            }
            return;
        }
    lobbyPath:
        lock (lobby)
        {
            var current = s.room;
            if (current == null) ReceiveLocked(s, data, reliable);
            else lock (current.gate) ReceiveLocked(s, data, reliable);
        }
    }

    /// <summary>Under the lobby lock and the lock of the session's room.</summary>
    private void ReceiveLocked(ServerSession s, ReadOnlySpan<byte> data, bool reliable)
    {
        if (s.closed) return;
        long now = clock();
        if (!s.bucket.TryTake(options.messagesPerSecond, options.messageBurst, now))
        {
            s.droppedCount++;
            if (s.flood.Add(options.messagesPerSecond, options.floodLimit, now))
                Kick(s, KickReason.Flooding, $"flooding ({s.droppedCount} messages over the rate)");
            return;
        }
        string? error = data.Length == 0 ? "empty message"
            : data.Length > Protocol.MaxMessageSize ? "message too long"
            : Handle(s, data, reliable);
        if (error != null) Invalid(s, data, error, now);
    }

    private void Invalid(ServerSession s, ReadOnlySpan<byte> data, string error, long now)
    {
        if (s.closed) return;
        s.invalidCount++;
        if (s.invalidCount == 1)
            Log(RoomLog.Warning, $"peer {s.id}: dropped invalid message (kind {(data.Length > 0 ? data[0] : -1)}, {data.Length} bytes): {error}");
        if (s.invalid.Add(1, options.invalidLimit, now))
            Kick(s, KickReason.InvalidMessages, $"{s.invalidCount} invalid messages");
    }

    /// <summary>Returns null when the message was valid (acted on or harmlessly ignored), else why it was not.</summary>
    private string? Handle(ServerSession s, ReadOnlySpan<byte> data, bool reliable)
    {
        var op = (Op)data[0];
        var r = new WireReader(data[1..]);
        if (op == Op.Stream)
            return reliable ? "stream on a reliable channel" : HandleStream(s, data, ref r);
        if (op == Op.Voice) return reliable ? "voice on a reliable channel" : HandleVoice(s, data, ref r);
        if (!reliable) return "operation on an unreliable channel";
        if (Routed(s, op, data)) return null;
        return op switch
        {
            Op.SetPlayer => HandleSetPlayer(s, ref r),
            Op.CreateRoom => HandleCreate(s, ref r),
            Op.JoinRoom => HandleJoin(s, ref r),
            Op.JoinRandom => r.atEnd ? JoinRandom(s) : "trailing bytes",
            Op.LeaveRoom => HandleLeave(s, ref r),
            Op.SetRoom => HandleSetRoom(s, ref r),
            Op.Rpc => HandleRpc(s, data, ref r),
            Op.Instantiate => HandleInstantiate(s, data, ref r),
            Op.Ownership => HandleOwnership(s, ref r),
            Op.Arrived => HandleArrived(s, ref r),
            _ => "unknown kind",
        };
    }

    private string? HandleSetPlayer(ServerSession s, ref WireReader r)
    {
        if (!r.TryByte(out var flags) || (flags & ~1) != 0) return "bad flags";
        string? nick = null;
        if ((flags & 1) != 0)
        {
            if (!r.TryString(Protocol.MaxNickNameLength, out var n) || !Names.IsValidText(n, Protocol.MaxNickNameLength, true))
                return "bad nickname";
            nick = n;
        }
        if (!r.TryByte(out var count) || count > Protocol.MaxPropertiesPerPlayer) return "bad property count";
        parsedProps.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(Protocol.MaxPropertyKeyLength, out var key) || !Names.IsValidText(key, Protocol.MaxPropertyKeyLength, false))
                return "bad property key";
            if (!r.TryInt(out var value)) return "truncated property";
            parsedProps.Add(new(key, value));
        }
        if (!r.atEnd) return "trailing bytes";
        int newKeys = 0;
        foreach (var kv in parsedProps)
            if (!s.properties.ContainsKey(kv.Key)) newKeys++;
        if (s.properties.Count + newKeys > Protocol.MaxPropertiesPerPlayer) return "too many properties";

        if (nick != null) s.nickName = nick;
        foreach (var kv in parsedProps) s.properties[kv.Key] = kv.Value;
        if (s.actor is { } actor && s.room is { } room)
        {
            actor.nickName = s.nickName;
            foreach (var kv in parsedProps) actor.properties[kv.Key] = kv.Value;
            w.Reset();
            w.Op(Op.PlayerChanged);
            w.Int(actor.number);
            w.Byte(flags);
            if (nick != null) w.String(nick);
            w.Byte((byte)parsedProps.Count);
            foreach (var kv in parsedProps) { w.String(kv.Key); w.Int(kv.Value); }
            SendToRoom(room, w.span, true, actor);
        }
        return null;
    }

    /// <summary>
    /// Reads the name's bytes whatever they hold: a name too long or not even text is still answered, with the invalid
    /// name code (null name); only a message cut short is a protocol error.
    /// </summary>
    internal static string? ReadRoomName(ref WireReader r, out string? name)
    {
        name = null;
        if (!r.TryLengthPrefixed(out var bytes)) return "truncated room name";
        // Valid names are ASCII, a byte a character.
        if (bytes.Length <= Protocol.MaxRoomNameLength && System.Text.Unicode.Utf8.IsValid(bytes))
            name = System.Text.Encoding.UTF8.GetString(bytes);
        return null;
    }

    private int KeepTime(int asked) => Math.Clamp(asked, 0, Math.Clamp(options.maxRoomKeepMs, 0, Protocol.MaxKeepTimeMs));

    /// <summary>Under the lobby lock: takes one of the address's room creations, false when it has used them up.</summary>
    private bool TakeRoomBudget(string address, long now)
    {
        if (address.Length == 0) return true; // a session without a transport address (the core driven directly)
        double perSecond = options.roomsPerMinutePerAddress / 60.0, burst = Math.Max(1, options.roomsPerMinutePerAddress);
        if (!roomBudgets.TryGetValue(address, out var budget)) budget = new TokenBucket(burst, now);
        bool ok = budget.TryTake(perSecond, burst, now);
        roomBudgets[address] = budget;
        return ok;
    }

    private string? HandleCreate(ServerSession s, ref WireReader r)
    {
        if (ReadRoomName(ref r, out var name) is { } e) return e;
        if (!r.TryByte(out var flags) || (flags & ~3) != 0) return "bad room flags";
        if (!r.TryByte(out var maxPlayers) || !r.TryInt(out var playerTtl) || !r.TryInt(out var emptyTtl)) return "truncated room options";
        if (!r.atEnd) return "trailing bytes";

        if (s.room != null) { Fail(s, Op.CreateRoom, ErrorCode.AlreadyInRoom); return null; }
        if (!Names.IsValidRoomName(name)) { Fail(s, Op.CreateRoom, ErrorCode.InvalidRoomName); return null; }
        string key = s.appKey + "\n" + name;
        if (rooms.ContainsKey(key)) { Fail(s, Op.CreateRoom, ErrorCode.RoomNameTaken); return null; }
        if (rooms.Count >= options.maxRooms) { Fail(s, Op.CreateRoom, ErrorCode.ServerFull); return null; }
        // One address may not fill the room table: it creates a few rooms a minute, however many connections it has.
        if (!TakeRoomBudget(s.address, clock()))
        {
            if (s.roomsRefused++ % 100 == 0)
                Log(RoomLog.Warning, $"peer {s.id}: room creation refused, {s.address} has used its {options.roomsPerMinutePerAddress} new rooms a minute");
            Fail(s, Op.CreateRoom, ErrorCode.TooManyRooms);
            return null;
        }

        int cap = Math.Clamp(options.maxPlayersPerRoom, 1, 255);
        var room = new ServerRoom(name, s.appKey, nextRoomOrder++)
        {
            isOpen = (flags & 1) != 0,
            isVisible = (flags & 2) != 0,
            maxPlayers = maxPlayers == 0 || maxPlayers > cap ? cap : maxPlayers,
            playerTtlMs = KeepTime(playerTtl),
            emptyRoomTtlMs = KeepTime(emptyTtl),
        };
        rooms.Add(key, room);
        roomOrder.Add(room);
        Log(RoomLog.Info, $"room {name} created by peer {s.id} (max {room.maxPlayers}, open {room.isOpen}, visible {room.isVisible})");
        AddActor(s, room, created: true);
        return null;
    }

    private string? HandleJoin(ServerSession s, ref WireReader r)
    {
        if (ReadRoomName(ref r, out var name) is { } e) return e;
        if (!r.atEnd) return "trailing bytes";
        if (s.room != null) { Fail(s, Op.JoinRoom, ErrorCode.AlreadyInRoom); return null; }
        if (!Names.IsValidRoomName(name)) { Fail(s, Op.JoinRoom, ErrorCode.InvalidRoomName); return null; }
        if (!rooms.TryGetValue(s.appKey + "\n" + name, out var room)) { Fail(s, Op.JoinRoom, ErrorCode.NoSuchRoom); return null; }
        // An inactive member coming back takes its old place, even in a closed or full room: the place was kept for it.
        foreach (var a in room.actors)
            if (!a.isActive && a.userId == s.userId) { Rejoin(s, room, a); return null; }
        if (!room.isOpen) { Fail(s, Op.JoinRoom, ErrorCode.RoomClosed); return null; }
        if (room.actors.Count >= room.maxPlayers) { Fail(s, Op.JoinRoom, ErrorCode.RoomFull); return null; }
        AddActor(s, room, created: false);
        return null;
    }

    private string? JoinRandom(ServerSession s)
    {
        if (s.room != null) { Fail(s, Op.JoinRandom, ErrorCode.AlreadyInRoom); return null; }
        // Oldest room first, so players gather instead of spreading over half-empty rooms.
        foreach (var room in roomOrder)
        {
            if (room.appKey != s.appKey) continue;
            if (!room.isOpen || !room.isVisible || room.actors.Count >= room.maxPlayers || room.activeCount == 0) continue;
            AddActor(s, room, created: false);
            return null;
        }
        Fail(s, Op.JoinRandom, ErrorCode.NoRandomMatch);
        return null;
    }

    private string? HandleLeave(ServerSession s, ref WireReader r)
    {
        if (!r.TryBool(out var becomeInactive) || !r.atEnd) return "bad leave";
        if (s.actor != null) LeaveRoom(s, becomeInactive);
        w.Reset();
        w.Op(Op.Left);
        Send(s, w.span, true);
        return null;
    }

    private string? HandleSetRoom(ServerSession s, ref WireReader r)
    {
        if (!r.TryByte(out var mask) || (mask & ~7) != 0) return "bad mask";
        if (!r.TryByte(out var flags) || (flags & ~3) != 0) return "bad room flags";
        int playerTtl = 0, emptyTtl = 0;
        if ((mask & 4) != 0 && (!r.TryInt(out playerTtl) || !r.TryInt(out emptyTtl))) return "truncated keep times";
        if (!r.atEnd) return "trailing bytes";
        if (s.room is not { } room || s.actor is not { } actor) return null; // left meanwhile
        if (room.master != actor.number)
        {
            Log(RoomLog.Warning, $"peer {s.id}: room change from actor {actor.number}, who is not the master client, ignored");
            return null;
        }
        if ((mask & 1) != 0) room.isOpen = (flags & 1) != 0;
        if ((mask & 2) != 0) room.isVisible = (flags & 2) != 0;
        if ((mask & 4) != 0)
        {
            room.playerTtlMs = KeepTime(playerTtl);
            room.emptyRoomTtlMs = KeepTime(emptyTtl);
        }
        w.Reset();
        w.Op(Op.RoomChanged);
        WriteRoomOptions(room);
        SendToRoom(room, w.span, true, null);
        Report(room);
        return null;
    }

    private string? HandleRpc(ServerSession s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (!r.TryInt(out var viewId) || viewId <= 0) return "bad view";
        if (!r.TrySkipString(Protocol.MaxMethodNameLength)) return "bad method name";
        if (!RpcArgs.TrySkip(ref r)) return "bad arguments";
        if (!r.atEnd) return "trailing bytes";
        if (s.room is not { } room || s.actor is not { } actor) return null;
        Relay(room, actor, Op.RpcRelay, data, true);
        return null;
    }

    private string? HandleInstantiate(ServerSession s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (!r.TrySkipString(Protocol.MaxTemplateNameLength)) return "bad template name";
        if (!r.TryInt(out var viewId) || !r.TryVector3(out _) || !r.TryQuaternion(out _)) return "truncated creation";
        if (!r.atEnd) return "trailing bytes";
        if (s.room is not { } room || s.actor is not { } actor) return null;
        long inRange = (long)viewId - Protocol.InstantiatedViewBase;
        if (inRange <= 0 || inRange / Protocol.ViewsPerActor != actor.number || inRange % Protocol.ViewsPerActor == 0)
            return $"view {viewId} is outside the range of actor {actor.number}";
        if (!room.owners.ContainsKey(viewId) && room.owners.Count >= MaxViewsPerRoom) return "too many views";
        room.owners[viewId] = actor.number;
        Relay(room, actor, Op.InstantiateRelay, data, true);
        return null;
    }

    private string? HandleOwnership(ServerSession s, ref WireReader r)
    {
        if (!r.TryInt(out var viewId) || viewId <= 0 || !r.TryInt(out var newOwner) || newOwner < 0) return "bad ownership";
        if (!r.atEnd) return "trailing bytes";
        if (s.room is not { } room || s.actor is not { } actor) return null;
        room.owners.TryGetValue(viewId, out var current);
        bool ownerExists = newOwner == 0 || room.actors.Exists(a => a.number == newOwner);
        bool allowed = ownerExists && MayOwn(room, actor, viewId, current, newOwner);
        if (allowed && newOwner != 0 && !room.owners.ContainsKey(viewId) && room.owners.Count >= MaxViewsPerRoom) allowed = false;
        w.Reset();
        w.Op(Op.OwnershipChanged);
        w.Int(viewId);
        if (!allowed)
        {
            // Tell the asker who really owns it, so its optimistic guess is corrected.
            w.Int(current);
            Send(s, w.span, true);
            return null;
        }
        if (newOwner == 0) room.owners.Remove(viewId); else room.owners[viewId] = newOwner;
        w.Int(newOwner);
        SendToRoom(room, w.span, true, null);
        return null;
    }

    /// <summary>
    /// Whether <paramref name="actor"/> may make <paramref name="newOwner"/> (0: nobody) the owner of the view. The fixed
    /// views belong to the master client alone; a player's stream view to that player alone, even before it joins, so
    /// no member can take it first. Any other view: its owner or the master hands it on, and one nobody owns is free.
    /// </summary>
    private static bool MayOwn(ServerRoom room, ServerActor actor, int viewId, int current, int newOwner)
    {
        if (Protocol.IsFixedView(viewId))
            return room.master == actor.number && (newOwner == 0 || newOwner == room.master);
        int streamer = Protocol.StreamViewActor(viewId);
        if (streamer != 0)
        {
            // Every peer hands a player's view to that player, as the level does; only it or the master gives it up.
            if (newOwner == streamer) return true;
            return newOwner == 0 && (actor.number == streamer || room.master == actor.number);
        }
        return current == 0 || current == actor.number || room.master == actor.number;
    }

    private string? HandleStream(ServerSession s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (!r.TryInt(out var viewId) || !r.TryUShort(out _) || !r.TryUInt(out _) || !r.TryVector3(out _) || !r.TryQuaternion(out _))
            return "truncated stream";
        if (!r.atEnd) return "trailing bytes";
        if (s.room is not { } room || s.actor is not { } actor) return null;
        // Only the view's owner streams it; anyone else (or a late packet after a hand-over) is dropped.
        if (!room.owners.TryGetValue(viewId, out var owner) || owner != actor.number) return null;
        // A fixed view owned by a master that has since given the role up (it went inactive and came back) is not its.
        if (Protocol.IsFixedView(viewId) && room.master != actor.number) return null;
        if (options.streamBatchMs <= 0) { Relay(room, actor, Op.StreamRelay, data, false); return null; }
        foreach (var a in room.actors)
        {
            if (a == actor || a.session is not { } to) continue;
            var batch = to.streamBatch ??= new WireWriter(2 + MaxStreamsPerBatch * 42);
            if (to.streamBatchCount == 0)
            {
                room.batched.Add(to);
                if (!room.hasBatches) { room.hasBatches = true; room.batchSinceMs = clock(); }
                if (!room.inFlushQueue) { room.inFlushQueue = true; batchRooms.Enqueue(room); }
            }
            batch.Int(actor.number);
            batch.Bytes(data[1..]);
            if (++to.streamBatchCount >= MaxStreamsPerBatch) SendBatch(to);
        }
        return null;
    }

    /// <summary>
    /// Sends the gathered stream batches of the rooms whose first update waits streamBatchMs or longer (all of them when
    /// <paramref name="all"/>); rooms with traffic send their own as it comes, this catches the ones that went quiet.
    /// The transport calls it every few milliseconds, from one thread at a time.
    /// </summary>
    public void FlushStreams(bool all = true)
    {
        long now = clock();
        for (int n = batchRooms.Count; n > 0 && batchRooms.TryDequeue(out var room); n--)
            lock (room.gate)
            {
                room.inFlushQueue = false;
                if (!room.hasBatches) continue; // its own traffic sent them meanwhile
                if (all || now - room.batchSinceMs >= options.streamBatchMs) SendRoomBatches(room);
                else { room.inFlushQueue = true; batchRooms.Enqueue(room); }
            }
    }

    /// <summary>Under the room's lock: sends its members' gathered updates.</summary>
    private void SendRoomBatches(ServerRoom room)
    {
        room.hasBatches = false;
        // A member that left has had its batch sent already (count 0); one that left and came back is still here.
        foreach (var s in room.batched) if (s.room == room) SendBatch(s);
        room.batched.Clear();
    }

    private void SendBatch(ServerSession s)
    {
        if (s.streamBatchCount == 0 || s.streamBatch == null) return;
        // Its own writer: this also runs in the middle of relaying a message held in w.
        batchWriter.Reset();
        batchWriter.Op(Op.StreamBatch);
        batchWriter.Byte((byte)s.streamBatchCount);
        batchWriter.Bytes(s.streamBatch.span);
        s.streamBatch.Reset();
        s.streamBatchCount = 0;
        Send(s, batchWriter.span, false);
    }

    /// <summary>Forwards a checked message to the other members with the sender's actor number stamped in front.</summary>
    private void Relay(ServerRoom room, ServerActor sender, Op relayOp, ReadOnlySpan<byte> data, bool reliable)
    {
        w.Reset();
        w.Op(relayOp);
        w.Int(sender.number);
        w.Bytes(data[1..]);
        SendToRoom(room, w.span, reliable, sender);
    }

    // ---------------------------------------------------------------- rooms and actors

    private void Fail(ServerSession s, Op op, short code)
    {
        w.Reset();
        w.Op(Op.OpFailed);
        w.Byte((byte)op);
        w.Short(code);
        w.String(ErrorCode.Message(code));
        Send(s, w.span, true);
    }

    /// <summary>Under the lobby lock; takes the room's lock to change it.</summary>
    private void AddActor(ServerSession s, ServerRoom room, bool created)
    {
        lock (room.gate)
        {
            var actor = new ServerActor(room.nextActor++, s.userId);
            room.actors.Add(actor); // numbers only grow, so the list stays in actor order
            Activate(s, room, actor, created, rejoined: false);
        }
    }

    private void Rejoin(ServerSession s, ServerRoom room, ServerActor actor)
    {
        lock (room.gate) Activate(s, room, actor, false, rejoined: true);
    }

    private void Activate(ServerSession s, ServerRoom room, ServerActor actor, bool created, bool rejoined)
    {
        actor.session = s;
        actor.nickName = s.nickName;
        actor.properties = new Dictionary<string, int>(s.properties, StringComparer.Ordinal);
        s.room = room;
        s.actor = actor;
        room.emptySinceMs = -1;
        int oldMaster = room.master;
        room.master = LowestActive(room);

        w.Reset();
        w.Op(Op.Joined);
        w.Bool(created);
        w.String(room.name);
        WriteRoomOptions(room);
        w.Int(actor.number);
        w.Int(room.master);
        w.UShort((ushort)room.actors.Count);
        foreach (var a in room.actors) WriteActor(a);
        w.UShort((ushort)room.owners.Count);
        foreach (var kv in room.owners) { w.Int(kv.Key); w.Int(kv.Value); }
        Send(s, w.span, true);

        w.Reset();
        w.Op(Op.PlayerEntered);
        WriteActor(actor);
        SendToRoom(room, w.span, true, actor);
        if (room.master != oldMaster) AnnounceMaster(room, actor);
        Report(room);
        Log(RoomLog.Info, $"room {room.name}: actor {actor.number} \"{actor.nickName}\" {(rejoined ? "rejoined" : "joined")} (peer {s.id}, {room.activeCount} active)");
    }

    /// <summary>Under the lobby lock and the room's lock.</summary>
    private void LeaveRoom(ServerSession s, bool becomeInactive)
    {
        var room = s.room!;
        var actor = s.actor!;
        SendBatch(s); // what was gathered for it in this room goes before it leaves, as it did with the next reliable message
        s.room = null;
        s.actor = null;
        actor.session = null;
        bool keep = becomeInactive && room.playerTtlMs > 0;
        long now = clock();
        if (keep) actor.inactiveSinceMs = now;
        else RemoveActor(room, actor);

        w.Reset();
        w.Op(Op.PlayerLeft);
        w.Int(actor.number);
        w.Bool(keep);
        SendToRoom(room, w.span, true, null);
        Log(RoomLog.Info, $"room {room.name}: actor {actor.number} left{(keep ? " (kept inactive)" : "")}");

        int oldMaster = room.master;
        room.master = LowestActive(room);
        if (room.master != oldMaster && room.master != 0) AnnounceMaster(room, null);
        Report(room);
        if (room.activeCount == 0)
        {
            room.emptySinceMs = now;
            if (room.emptyRoomTtlMs == 0 && room.actors.Count == 0) RemoveRoom(room);
        }
    }

    private void RemoveActor(ServerRoom room, ServerActor actor)
    {
        room.actors.Remove(actor);
        // Views the actor owned fall back to no owner; every client applies the same rule on the leave notice.
        viewScratch.Clear();
        foreach (var kv in room.owners) if (kv.Value == actor.number) viewScratch.Add(kv.Key);
        foreach (var v in viewScratch) room.owners.Remove(v);
    }

    private void RemoveRoom(ServerRoom room)
    {
        rooms.Remove(room.key);
        roomOrder.Remove(room);
        options.directory?.RoomRemoved(room.appKey, room.name);
        Log(RoomLog.Info, $"room {room.name} removed");
    }

    private void AnnounceMaster(ServerRoom room, ServerActor? except)
    {
        w.Reset();
        w.Op(Op.MasterChanged);
        w.Int(room.master);
        SendToRoom(room, w.span, true, except);
    }

    private static int LowestActive(ServerRoom room)
    {
        foreach (var a in room.actors) if (a.isActive) return a.number;
        return 0;
    }

    private void WriteRoomOptions(ServerRoom room)
    {
        w.Byte((byte)((room.isOpen ? 1 : 0) | (room.isVisible ? 2 : 0)));
        w.Byte((byte)room.maxPlayers);
        w.Int(room.playerTtlMs);
        w.Int(room.emptyRoomTtlMs);
    }

    private void WriteActor(ServerActor a)
    {
        w.Int(a.number);
        w.Bool(!a.isActive);
        w.String(a.nickName);
        w.Byte((byte)a.properties.Count);
        foreach (var kv in a.properties) { w.String(kv.Key); w.Int(kv.Value); }
    }

    /// <summary>Drops inactive members and empty rooms whose keep times have run out.</summary>
    public void Tick()
    {
        long now = clock();
        lock (lobby)
        {
            expiredRooms.Clear();
            foreach (var room in roomOrder)
                lock (room.gate) TickRoom(room, now);
            foreach (var room in expiredRooms) RemoveRoom(room);
            expiredRooms.Clear();
            if (now - lastBudgetSweepMs >= 10_000) SweepRoomBudgets(now);
        }
    }

    private void TickRoom(ServerRoom room, long now)
    {
        expiredActors.Clear();
        foreach (var a in room.actors)
            if (!a.isActive && now - a.inactiveSinceMs >= room.playerTtlMs) expiredActors.Add(a);
        foreach (var a in expiredActors)
        {
            RemoveActor(room, a);
            w.Reset();
            w.Op(Op.PlayerRemoved);
            w.Int(a.number);
            SendToRoom(room, w.span, true, null);
            Log(RoomLog.Info, $"room {room.name}: inactive actor {a.number} removed");
        }
        if (expiredActors.Count > 0) Report(room);
        if (room.actors.Count == 0 && now - room.emptySinceMs >= room.emptyRoomTtlMs) expiredRooms.Add(room);
    }

    /// <summary>Under the lobby lock: forgets the addresses whose room budget has refilled, so the table stays small.</summary>
    private void SweepRoomBudgets(long now)
    {
        lastBudgetSweepMs = now;
        double perSecond = options.roomsPerMinutePerAddress / 60.0, burst = Math.Max(1, options.roomsPerMinutePerAddress);
        fullBudgets.Clear();
        foreach (var kv in roomBudgets) if (kv.Value.IsFull(perSecond, burst, now)) fullBudgets.Add(kv.Key);
        foreach (var key in fullBudgets) roomBudgets.Remove(key);
    }

    /// <summary>Room and member counts, for the status page and tests.</summary>
    public (int rooms, int players) Counts()
    {
        lock (lobby)
        {
            int players = 0;
            foreach (var room in roomOrder) players += room.activeCount;
            return (rooms.Count, players);
        }
    }

    /// <summary>Addresses whose room budget is still being refilled, for tests.</summary>
    internal int addressesTracked { get { lock (lobby) return roomBudgets.Count; } }

    internal ServerRoom? FindRoom(string appKey, string name)
    {
        lock (lobby) return rooms.GetValueOrDefault(appKey + "\n" + name);
    }
}
