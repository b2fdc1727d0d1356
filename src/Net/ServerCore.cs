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

internal sealed partial class ServerSession
{
    public readonly int id;
    public readonly object? link;
    public readonly string appKey;
    public readonly string userId;
    /// <summary>The peer's address without the port: the per-address limits count by it.</summary>
    public readonly string address;
    public string nickName = "";
    public readonly Dictionary<string, int> properties = new(StringComparer.Ordinal);
    /// <summary>Set and cleared by the room's thread, which owns the session while it is in the room.</summary>
    public ServerRoom? room;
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
    /// <summary>The logic thread the room lives on, chosen when it is made; everything in the room happens there.</summary>
    public readonly LogicThread thread;
    /// <summary>Set by its thread when the room is gone; a session handed over to it meanwhile is told there is no such room.</summary>
    public bool removed;
    /// <summary>Whether a random join may pick it, published by its thread for the lobby's search (checked again on arrival).</summary>
    public volatile bool randomOpen;
    /// <summary>Members with gathered stream updates, since when, and whether the room is in its thread's flush queue.</summary>
    public readonly List<ServerSession> batched = [];
    public bool hasBatches, inFlushQueue;
    public long batchSinceMs;

    public ServerRoom(string name, string appKey, long order, LogicThread thread)
    {
        this.name = name; this.appKey = appKey; key = appKey + "\n" + name; this.order = order; this.thread = thread;
    }

    public int activeCount
    {
        get { int n = 0; foreach (var a in actors) if (a.isActive) n++; return n; }
    }
}

/// <summary>
/// The room logic of the server, free of any socket: sessions, rooms, actors, validation and relaying.
/// With room threads, each room lives on one of them (chosen when it is made) and a session not in a room on the lobby
/// thread; a socket's thread only queues the message for the thread that owns its session, and moving into or out of a
/// room hands the session over. Each thread owns what it touches, so no lock is shared on the way of a message.
/// Without room threads (the embedded server, and tests that step the core), a caller's thread runs the same work
/// inline, one caller at a time. A session's messages must come from one thread at a time, in order, as a socket's
/// receive thread delivers them.
/// </summary>
internal sealed partial class ServerCore
{
    public const int MaxViewsPerRoom = 1024;
    /// <summary>Stream updates in one batch: 11 of 42 bytes stay inside the smallest datagram the transport assumes.</summary>
    public const int MaxStreamsPerBatch = 11;
    /// <summary>How often keep times are checked.</summary>
    public const int TickPeriodMs = 50;

    private readonly RoomServerOptions options;
    private readonly IServerLink link;
    private readonly Func<long> clock;
    // The room directory, changed by the lobby thread only; concurrent so that status and tests may read it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> roomOrder = [];
    private readonly object logGate = new();
    private readonly LogicThread lobby;
    private readonly LogicThread[] roomThreads;
    /// <summary>Whether the threads run on their own; else the callers run the work inline under <see cref="inlineGate"/>.</summary>
    private readonly bool threaded;
    private readonly object inlineGate = new();
    private volatile bool started;
    /// <summary>Rooms each address may still create (lobby thread); refilled ones are forgotten.</summary>
    private readonly Dictionary<string, TokenBucket> roomBudgets = new(StringComparer.Ordinal);
    private readonly List<string> fullBudgets = [];
    private long lastBudgetSweepMs;
    private int nextSessionId;
    private long nextRoomOrder;
    private int sessionCount, roomTotal, playerTotal;

    // Scratch space per thread: several threads run the core at once.
    [ThreadStatic] private static WireWriter? threadWriter, threadBatchWriter;
    [ThreadStatic] private static List<KeyValuePair<string, int>>? threadProps;
    [ThreadStatic] private static List<int>? threadViews;
    private static WireWriter w => threadWriter ??= new WireWriter(512);
    private static WireWriter batchWriter => threadBatchWriter ??= new WireWriter(2 + MaxStreamsPerBatch * 42);
    private static List<KeyValuePair<string, int>> parsedProps => threadProps ??= [];
    private static List<int> viewScratch => threadViews ??= [];

    /// <param name="logicThreads">Room threads beside the lobby thread, started by <see cref="Start"/>; 0 runs everything inline on the callers' threads.</param>
    public ServerCore(RoomServerOptions options, IServerLink link, Func<long> clock, int logicThreads = 0)
    {
        this.options = options; this.link = link; this.clock = clock;
        threaded = logicThreads > 0;
        lobby = new LogicThread(this, -1);
        roomThreads = new LogicThread[Math.Max(1, logicThreads)];
        for (int i = 0; i < roomThreads.Length; i++) roomThreads[i] = new LogicThread(this, i);
        options.directory?.Attach(this);
    }

    public int roomCount => Volatile.Read(ref roomTotal);
    public int sessionTotal => Volatile.Read(ref sessionCount);
    public int logicThreadCount => threaded ? roomThreads.Length : 0;
    /// <summary>Set whenever something was queued for sending; the transport flushes and clears it.</summary>
    public volatile bool sentSomething;
    /// <summary>Called by a room thread after a round of work, so the transport sends what it queued.</summary>
    public Action? afterWork;

    internal long now => clock();
    /// <summary>How long a room thread with peers connected waits before looking at its queue again; 0: woken for each message.</summary>
    internal int pollIntervalMs => Math.Max(0, options.flushIntervalMs);
    internal int streamFlushPeriodMs => options.streamBatchMs > 0 ? Math.Max(1, options.streamBatchMs / 2) : TickPeriodMs;

    public void Start()
    {
        if (!threaded || started) return;
        started = true;
        lobby.Start();
        foreach (var t in roomThreads) t.Start();
    }

    public void Stop()
    {
        if (!started) return;
        started = false;
        lobby.Stop();
        foreach (var t in roomThreads) t.Stop();
    }

    internal void AfterWork() => afterWork?.Invoke();

    internal void LogError(string message) => Log(RoomLog.Error, message);

    private void Log(string level, string message)
    {
        if (options.log == null) return;
        lock (logGate) options.log(level, message);
    }

    // ---------------------------------------------------------------- sessions

    /// <summary>A new session on the lobby thread; the welcome goes out from the caller's thread, before anything else can.</summary>
    public ServerSession Connect(object? linkHandle, string appKey, string userId, string address = "")
    {
        var s = new ServerSession(Interlocked.Increment(ref nextSessionId), linkHandle, appKey, userId, address, new TokenBucket(options.messageBurst, clock()))
        {
            owner = lobby,
        };
        Interlocked.Increment(ref sessionCount);
        w.Reset();
        w.Op(Op.Welcome);
        w.String(options.region);
        w.UShort(Protocol.Version);
        w.Byte((byte)Math.Clamp(options.maxPlayersPerRoom, 1, 255));
        Send(s, w.span, true);
        Log(RoomLog.Info, $"peer {s.id} connected");
        return s;
    }

    /// <summary>The peer is gone: its owning thread takes it out of its room after the messages that came before.</summary>
    public void Disconnect(ServerSession s, string why) => Enqueue(s, new InMessage(null, 0, false, 0, why));

    /// <summary>On the thread that owns the session.</summary>
    private void DisconnectLocked(ServerSession s, string why)
    {
        if (s.closed) return;
        s.closed = true;
        Interlocked.Decrement(ref sessionCount);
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
        if (!sentSomething) sentSomething = true;
        // The peer's gathered stream updates ride along: the transport puts both in one datagram.
        if (reliable && s.streamBatchCount > 0) SendBatch(s);
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, bool reliable, ServerActor? except)
    {
        foreach (var a in room.actors)
            if (a != except && a.session != null) Send(a.session, data, reliable);
    }

    // ---------------------------------------------------------------- threads

    /// <summary>Queues a peer's message for the thread that owns its session.</summary>
    public void Receive(ServerSession s, ReadOnlySpan<byte> data, bool reliable)
    {
        if (s.closed) return;
        // A longer one is refused by its length alone; its first bytes are enough to say so.
        int keep = Math.Min(data.Length, Protocol.MaxMessageSize + 1);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, keep));
        data[..keep].CopyTo(buffer);
        Enqueue(s, new InMessage(buffer, data.Length, reliable, clock(), null));
    }

    private void Enqueue(ServerSession s, InMessage m)
    {
        s.inbox.Enqueue(m);
        // The session goes into its owner's queue once; while it is queued or running, its owner picks this up too.
        if (Interlocked.CompareExchange(ref s.scheduled, 1, 0) == 0) s.owner!.Post(s);
        if (!threaded) RunInline();
    }

    /// <summary>Without room threads: runs every thread's queue on the caller's thread until all are empty.</summary>
    private void RunInline()
    {
        lock (inlineGate)
        {
            bool any = true;
            while (any)
            {
                any = lobby.RunQueued();
                foreach (var t in roomThreads) any |= t.RunQueued();
            }
        }
    }

    /// <summary>
    /// On thread <paramref name="t"/>, which owns the session: what it was handed over to do, then its waiting messages,
    /// until it is handed to another thread (to enter or leave a room), which then carries on with the rest in order.
    /// </summary>
    internal void RunSession(LogicThread t, ServerSession s)
    {
        if (s.admission != Admission.None && s.owner == t) Admit(t, s);
        while (s.owner == t && s.inbox.TryDequeue(out var m))
        {
            try { Process(s, m); }
            finally { if (m.buffer != null) System.Buffers.ArrayPool<byte>.Shared.Return(m.buffer); }
            if (s.admission != Admission.None && s.owner == t) Admit(t, s);
        }
        if (s.owner != t) { s.owner!.Post(s); return; } // still scheduled: the new owner runs it
        Volatile.Write(ref s.scheduled, 0);
        // A message that came after the last look and before the flag dropped would otherwise wait for the next one.
        if (!s.inbox.IsEmpty && Interlocked.CompareExchange(ref s.scheduled, 1, 0) == 0) t.Post(s);
    }

    private void Process(ServerSession s, in InMessage m)
    {
        if (m.task != null) { m.task(); return; }
        if (s.closed) return;
        if (m.disconnect != null) { DisconnectLocked(s, m.disconnect); return; }
        var room = s.room;
        ReceiveLocked(s, m.buffer.AsSpan(0, Math.Min(m.length, Protocol.MaxMessageSize + 1)), m.reliable, m.atMs);
        // Each room sends its gathered updates when they are due, on its own traffic: spread over time, not every
        // room's at one moment.
        if (room != null && room.hasBatches && clock() - room.batchSinceMs >= options.streamBatchMs) SendRoomBatches(room);
    }

    /// <summary>Hands the session to another thread, which first does what <paramref name="how"/> says.</summary>
    private static void HandOver(ServerSession s, LogicThread to, ServerRoom? room, Admission how)
    {
        s.admitTo = room;
        s.admission = how;
        s.owner = to;
    }

    /// <summary>On the session's new thread: enters the room it was handed over for, or hands it back with the answer.</summary>
    private void Admit(LogicThread t, ServerSession s)
    {
        var how = s.admission;
        var room = s.admitTo;
        s.admission = Admission.None;
        s.admitTo = null;
        if (s.closed) return;
        if (how == Admission.RetryRandom) { JoinRandom(s); return; }
        if (room == null) return;
        if (how == Admission.Create)
        {
            t.rooms.Add(room);
            AddActor(s, room, created: true);
            return;
        }
        if (room.removed)
        {
            if (how == Admission.Random) { HandOver(s, lobby, null, Admission.RetryRandom); return; }
            Fail(s, Op.JoinRoom, ErrorCode.NoSuchRoom);
            HandOver(s, lobby, null, Admission.None);
            return;
        }
        if (how == Admission.Join)
        {
            // An inactive member coming back takes its old place, even in a closed or full room: the place was kept for it.
            foreach (var a in room.actors)
                if (!a.isActive && a.userId == s.userId) { Rejoin(s, room, a); return; }
            short refusal = !room.isOpen ? ErrorCode.RoomClosed : room.actors.Count >= room.maxPlayers ? ErrorCode.RoomFull : (short)0;
            if (refusal != 0)
            {
                Fail(s, Op.JoinRoom, refusal);
                HandOver(s, lobby, null, Admission.None);
                return;
            }
            AddActor(s, room, created: false);
            return;
        }
        // A random pick that filled or closed on the way: the lobby looks again, without this one.
        if (!RandomFits(room))
        {
            (s.randomTried ??= []).Add(room);
            HandOver(s, lobby, null, Admission.RetryRandom);
            return;
        }
        AddActor(s, room, created: false);
    }

    private static bool RandomFits(ServerRoom room) =>
        room.isOpen && room.isVisible && room.actors.Count < room.maxPlayers && room.activeCount > 0;

    /// <summary>On the room's thread, after its membership or settings changed.</summary>
    private static void Publish(ServerRoom room) => room.randomOpen = RandomFits(room);

    /// <summary>
    /// Runs everything queued so far on every thread, and whatever that hands on, before it returns (tests). With room
    /// threads, a task on each thread in rounds, until a round finds no thread had anything else to do.
    /// </summary>
    internal void Settle()
    {
        if (!threaded) { RunInline(); return; }
        var all = roomThreads.Append(lobby).ToArray();
        // Two quiet rounds in a row: one can end while a thread's hand-on is still on its way to another.
        for (int round = 0, quiet = 0; round < 1000 && quiet < 2; round++)
        {
            long before = all.Sum(t => Volatile.Read(ref t.worked));
            using var done = new CountdownEvent(all.Length);
            foreach (var t in all) t.Post(() => { done.Signal(); });
            if (!done.Wait(30_000)) throw new TimeoutException("the room threads did not answer");
            quiet = all.Sum(t => Volatile.Read(ref t.worked)) - before == all.Length ? quiet + 1 : 0;
        }
    }

    /// <summary>Runs <paramref name="action"/> on every thread (tests, and the inline core's timers), and waits.</summary>
    private void OnEveryThread(Action<LogicThread> action)
    {
        if (!threaded)
        {
            lock (inlineGate) { action(lobby); foreach (var t in roomThreads) action(t); }
            RunInline();
            return;
        }
        var all = roomThreads.Append(lobby).ToArray();
        using var done = new CountdownEvent(all.Length);
        foreach (var t in all) t.Post(() => { try { action(t); } finally { done.Signal(); } });
        if (!done.Wait(30_000)) throw new TimeoutException("the room threads did not answer");
    }

    // ---------------------------------------------------------------- input

    /// <summary>On the thread that owns the session: rate limit, validation, then the operation.</summary>
    private void ReceiveLocked(ServerSession s, ReadOnlySpan<byte> data, bool reliable, long now)
    {
        if (s.closed) return;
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

    /// <summary>On the lobby thread: takes one of the address's room creations, false when it has used them up.</summary>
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
        if (PlaceRoom(s, name, flags, maxPlayers, playerTtl, emptyTtl) is { } code) Fail(s, Op.CreateRoom, code);
        return null;
    }

    /// <summary>
    /// On the lobby thread: makes the room, enters it in the directory and hands its creator to the room thread chosen
    /// for it, which adds the creator. Null when placed, else the failure code.
    /// </summary>
    private short? PlaceRoom(ServerSession s, string? name, byte flags, byte maxPlayers, int playerTtl, int emptyTtl)
    {
        if (!Names.IsValidRoomName(name)) return ErrorCode.InvalidRoomName;
        string key = s.appKey + "\n" + name;
        if (rooms.ContainsKey(key)) return ErrorCode.RoomNameTaken;
        if (roomTotal >= options.maxRooms) return ErrorCode.ServerFull;
        // One address may not fill the room table: it creates a few rooms a minute, however many connections it has.
        if (!TakeRoomBudget(s.address, clock()))
        {
            if (s.roomsRefused++ % 100 == 0)
                Log(RoomLog.Warning, $"peer {s.id}: room creation refused, {s.address} has used its {options.roomsPerMinutePerAddress} new rooms a minute");
            return ErrorCode.TooManyRooms;
        }

        int cap = Math.Clamp(options.maxPlayersPerRoom, 1, 255);
        var thread = LeastLoaded();
        var room = new ServerRoom(name, s.appKey, nextRoomOrder++, thread)
        {
            isOpen = (flags & 1) != 0,
            isVisible = (flags & 2) != 0,
            maxPlayers = maxPlayers == 0 || maxPlayers > cap ? cap : maxPlayers,
            playerTtlMs = KeepTime(playerTtl),
            emptyRoomTtlMs = KeepTime(emptyTtl),
        };
        rooms[key] = room;
        roomOrder.Add(room);
        Interlocked.Increment(ref roomTotal);
        Interlocked.Increment(ref thread.load);
        Log(RoomLog.Info, $"room {name} created by peer {s.id} (max {room.maxPlayers}, open {room.isOpen}, visible {room.isVisible})");
        HandOver(s, thread, room, Admission.Create);
        return null;
    }

    /// <summary>
    /// The room thread with the fewest rooms. Not a hash of the name: rooms come and go at random, so hashed threads drift
    /// apart over a long run, while counting keeps them level; the scan is a handful of numbers per room made.
    /// </summary>
    private LogicThread LeastLoaded()
    {
        var best = roomThreads[0];
        foreach (var t in roomThreads)
            if (Volatile.Read(ref t.load) < Volatile.Read(ref best.load)) best = t;
        return best;
    }

    /// <summary>On the lobby thread: the room a join by name goes to, or null when there is none by that name.</summary>
    private ServerRoom? FindRoomToJoin(ServerSession s, string name) => rooms.GetValueOrDefault(s.appKey + "\n" + name);

    private string? HandleJoin(ServerSession s, ref WireReader r)
    {
        if (ReadRoomName(ref r, out var name) is { } e) return e;
        if (!r.atEnd) return "trailing bytes";
        if (s.room != null) { Fail(s, Op.JoinRoom, ErrorCode.AlreadyInRoom); return null; }
        if (!Names.IsValidRoomName(name)) { Fail(s, Op.JoinRoom, ErrorCode.InvalidRoomName); return null; }
        if (FindRoomToJoin(s, name) is not { } room) { Fail(s, Op.JoinRoom, ErrorCode.NoSuchRoom); return null; }
        // Its own thread decides the rest (a kept place, closed, full), where its members are.
        HandOver(s, room.thread, room, Admission.Join);
        return null;
    }

    private string? JoinRandom(ServerSession s)
    {
        if (s.room != null) { Fail(s, Op.JoinRandom, ErrorCode.AlreadyInRoom); s.randomTried = null; return null; }
        // Oldest room first, so players gather instead of spreading over half-empty rooms.
        foreach (var room in roomOrder)
        {
            if (room.appKey != s.appKey || !room.randomOpen) continue;
            if (s.randomTried != null && s.randomTried.Contains(room)) continue;
            HandOver(s, room.thread, room, Admission.Random);
            return null;
        }
        s.randomTried = null;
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
        Publish(room);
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
                if (!room.inFlushQueue) { room.inFlushQueue = true; room.thread.batchRooms.Enqueue(room); }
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
    /// Room threads do it on their own; for the inline core the transport calls it every few milliseconds.
    /// </summary>
    public void FlushStreams(bool all = true)
    {
        long now = clock();
        OnEveryThread(t => FlushThreadStreams(t, now, all));
    }

    /// <summary>On thread <paramref name="t"/>: the same for its own rooms.</summary>
    internal void FlushThreadStreams(LogicThread t, long now, bool all)
    {
        for (int n = t.batchRooms.Count; n > 0 && t.batchRooms.TryDequeue(out var room); n--)
        {
            room.inFlushQueue = false;
            if (!room.hasBatches) continue; // its own traffic sent them meanwhile
            if (all || now - room.batchSinceMs >= options.streamBatchMs) SendRoomBatches(room);
            else { room.inFlushQueue = true; t.batchRooms.Enqueue(room); }
        }
    }

    /// <summary>On the room's thread: sends its members' gathered updates.</summary>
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

    /// <summary>On the room's thread.</summary>
    private void AddActor(ServerSession s, ServerRoom room, bool created)
    {
        var actor = new ServerActor(room.nextActor++, s.userId);
        room.actors.Add(actor); // numbers only grow, so the list stays in actor order
        Activate(s, room, actor, created, rejoined: false);
    }

    private void Rejoin(ServerSession s, ServerRoom room, ServerActor actor) => Activate(s, room, actor, false, rejoined: true);

    private void Activate(ServerSession s, ServerRoom room, ServerActor actor, bool created, bool rejoined)
    {
        actor.session = s;
        actor.nickName = s.nickName;
        actor.properties = new Dictionary<string, int>(s.properties, StringComparer.Ordinal);
        s.room = room;
        s.actor = actor;
        s.randomTried = null;
        Interlocked.Increment(ref playerTotal);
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
        Publish(room);
        Report(room);
        Log(RoomLog.Info, $"room {room.name}: actor {actor.number} \"{actor.nickName}\" {(rejoined ? "rejoined" : "joined")} (peer {s.id}, {room.activeCount} active)");
    }

    /// <summary>On the room's thread; the session goes back to the lobby thread.</summary>
    private void LeaveRoom(ServerSession s, bool becomeInactive)
    {
        var room = s.room!;
        var actor = s.actor!;
        SendBatch(s); // what was gathered for it in this room goes before it leaves, as it did with the next reliable message
        s.room = null;
        s.actor = null;
        actor.session = null;
        Interlocked.Decrement(ref playerTotal);
        HandOver(s, lobby, null, Admission.None);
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
        Publish(room);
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

    /// <summary>On the room's thread: the room is gone at once there; the lobby forgets it next.</summary>
    private void RemoveRoom(ServerRoom room)
    {
        if (room.removed) return;
        room.removed = true;
        room.randomOpen = false;
        room.thread.rooms.Remove(room);
        Interlocked.Decrement(ref room.thread.load);
        options.directory?.RoomRemoved(room.appKey, room.name);
        Log(RoomLog.Info, $"room {room.name} removed");
        lobby.Post(() =>
        {
            // A new room of the same name may have been made meanwhile; that one stays.
            if (rooms.TryGetValue(room.key, out var listed) && listed == room) rooms.TryRemove(room.key, out _);
            roomOrder.Remove(room);
            Interlocked.Decrement(ref roomTotal);
        });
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

    /// <summary>Drops inactive members and empty rooms whose keep times have run out (room threads do it on their own).</summary>
    public void Tick()
    {
        long now = clock();
        OnEveryThread(t => TickThread(t, now));
    }

    /// <summary>On thread <paramref name="t"/>: its rooms' keep times, and on the lobby the room budgets.</summary>
    internal void TickThread(LogicThread t, long now)
    {
        if (t == lobby)
        {
            if (now - lastBudgetSweepMs >= 10_000) SweepRoomBudgets(now);
            return;
        }
        t.expiredRooms.Clear();
        foreach (var room in t.rooms) TickRoom(t, room, now);
        foreach (var room in t.expiredRooms) RemoveRoom(room);
        t.expiredRooms.Clear();
    }

    private void TickRoom(LogicThread t, ServerRoom room, long now)
    {
        var expiredActors = t.expiredActors;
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
        if (expiredActors.Count > 0) { Publish(room); Report(room); }
        if (room.actors.Count == 0 && now - room.emptySinceMs >= room.emptyRoomTtlMs) t.expiredRooms.Add(room);
    }

    /// <summary>On the lobby thread: forgets the addresses whose room budget has refilled, so the table stays small.</summary>
    private void SweepRoomBudgets(long now)
    {
        lastBudgetSweepMs = now;
        double perSecond = options.roomsPerMinutePerAddress / 60.0, burst = Math.Max(1, options.roomsPerMinutePerAddress);
        fullBudgets.Clear();
        foreach (var kv in roomBudgets) if (kv.Value.IsFull(perSecond, burst, now)) fullBudgets.Add(kv.Key);
        foreach (var key in fullBudgets) roomBudgets.Remove(key);
    }

    /// <summary>Room and member counts, for the status page and tests.</summary>
    public (int rooms, int players) Counts() => (roomCount, Volatile.Read(ref playerTotal));

    /// <summary>Addresses whose room budget is still being refilled, for tests.</summary>
    internal int addressesTracked
    {
        get
        {
            int n = 0;
            OnEveryThread(t => { if (t == lobby) n = roomBudgets.Count; });
            return n;
        }
    }

    internal ServerRoom? FindRoom(string appKey, string name) => rooms.GetValueOrDefault(appKey + "\n" + name);
}
