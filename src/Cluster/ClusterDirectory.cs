namespace Wraithwatch.Cluster;

using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Orleans;
using Wraithwatch.Net;
using ErrorCode = Wraithwatch.Net.ErrorCode;

/// <summary>
/// One process's face to the room directory. A master holds no rooms: it finds or places each room and hands the
/// client over. A node serves what was handed to it, claims the codes of the rooms it creates and reports their
/// changes; a client that talks to a node directly is routed like at a master.
/// </summary>
internal sealed class ClusterDirectory : IRoomDirectory, IDisposable
{
    /// <summary>How often a node sends its whole state to the lobby, and its room changes to the room grains.</summary>
    public const int ReportMs = 250;
    /// <summary>How often a node sends every room it holds to its grain again, so entries lost with a member come back.</summary>
    public const int RefreshMs = 5000;

    private readonly IGrainFactory grains;
    private readonly bool hostsRooms;
    private readonly NodeEntry self;
    private readonly Action<string, string>? log;
    private ServerCore? core;
    /// <summary>Sessions handed over here whose next room request is served here.</summary>
    private readonly ConditionalWeakTable<ServerSession, object> arrived = new();
    /// <summary>Sessions whose request is being looked up; a second one meanwhile is refused as already under way.</summary>
    private readonly ConditionalWeakTable<ServerSession, object> pending = new();
    /// <summary>Rooms changed since the last report (null: removed).</summary>
    private readonly ConcurrentDictionary<string, RoomReport?> changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomEntry> joinable = new(StringComparer.Ordinal);
    /// <summary>Every room this node holds, as last reported.</summary>
    private readonly Dictionary<string, RoomEntry> held = new(StringComparer.Ordinal);
    /// <summary>When each room was first reported: random joins take the oldest room of any node.</summary>
    private readonly Dictionary<string, long> firstSeen = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private Task? reporter;

    public ClusterDirectory(IGrainFactory grains, bool hostsRooms, NodeEntry self, Action<string, string>? log)
    {
        this.grains = grains; this.hostsRooms = hostsRooms; this.self = self; this.log = log;
    }

    public NodeEntry node => self;

    void IRoomDirectory.Attach(ServerCore core) => this.core = core;

    /// <summary>Starts reporting this node to the lobby (nodes only).</summary>
    public void Start()
    {
        if (hostsRooms) reporter = Task.Run(ReportLoop);
    }

    // ---------------------------------------------------------------- routing

    void IRoomDirectory.Arrived(ServerSession session) => arrived.AddOrUpdate(session, this);

    bool IRoomDirectory.Route(ServerSession s, Op op, byte[] request)
    {
        if (core == null) return false;
        bool placed = hostsRooms && arrived.TryGetValue(s, out _);
        if (placed) arrived.Remove(s);
        string? name = null;
        if (op != Op.JoinRandom && !TryName(op, request, out name)) return false; // malformed: the core answers it
        if (placed && op != Op.CreateRoom) return false; // joins handed here are served here
        if (pending.TryGetValue(s, out _)) { core.Refuse(s, op, ErrorCode.AlreadyInRoom); return true; }
        pending.AddOrUpdate(s, this);
        _ = RouteAsync(s, op, request, name, placed);
        return true;
    }

    private async Task RouteAsync(ServerSession s, Op op, byte[] request, string? name, bool placed)
    {
        var core = this.core!;
        try
        {
            switch (op)
            {
                case Op.CreateRoom:
                    var target = placed ? self : await Retry(() => grains.GetGrain<ILobbyGrain>(0).LeastLoaded());
                    if (target == null) { core.Refuse(s, op, ErrorCode.ServerFull); break; }
                    if (target.id != self.id || !hostsRooms) { core.Redirect(s, op, target.host, target.port); break; }
                    await CreateHere(s, request, name!);
                    break;
                case Op.JoinRoom:
                    var holder = await Retry(() => grains.GetGrain<IRoomGrain>(RoomEntry.Key(s.appKey, name!)).Find());
                    if (holder == null || (hostsRooms && holder.id == self.id)) Serve(s, op, request);
                    else core.Redirect(s, op, holder.host, holder.port);
                    break;
                default:
                    var found = await Retry(() => grains.GetGrain<ILobbyGrain>(0).FindJoinable(s.appKey));
                    if (found == null || (hostsRooms && found.id == self.id)) Serve(s, op, request);
                    else core.Redirect(s, op, found.host, found.port);
                    break;
            }
        }
        catch (Exception e)
        {
            log?.Invoke(RoomLog.Warning, $"room directory: {op} for peer {s.id} failed: {e.GetType().Name}: {e.Message}");
            core.Refuse(s, op, op == Op.CreateRoom ? ErrorCode.ServerFull : op == Op.JoinRoom ? ErrorCode.NoSuchRoom : ErrorCode.NoRandomMatch);
        }
        finally { pending.Remove(s); }
    }

    /// <summary>Served here: by the node's own rooms, or with the failure a room server gives when it has none.</summary>
    private void Serve(ServerSession s, Op op, byte[] request)
    {
        if (hostsRooms) core!.Resume(s, request);
        else core!.Refuse(s, op, op == Op.JoinRoom ? ErrorCode.NoSuchRoom : ErrorCode.NoRandomMatch);
    }

    private async Task CreateHere(ServerSession s, byte[] request, string name)
    {
        var core = this.core!;
        var room = grains.GetGrain<IRoomGrain>(RoomEntry.Key(s.appKey, name));
        if (!await Retry(() => room.Claim(self))) { core.Refuse(s, Op.CreateRoom, ErrorCode.RoomNameTaken); return; }
        await core.Resume(s, request);
        // Refused here after all (name taken on this node, too many rooms from the address): give the code back.
        if (core.FindRoom(s.appKey, name) == null) await room.Release(self.id);
    }

    /// <summary>A call that met a grain moving between activations is tried again a couple of times.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> call)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return await call(); }
            catch (OrleansMessageRejectionException) when (attempt < 2) { await Task.Delay(20 * (attempt + 1)); }
        }
    }

    private static bool TryName(Op op, byte[] request, out string? name)
    {
        var r = new WireReader(request.AsSpan(1));
        if (ServerCore.ReadRoomName(ref r, out name) != null || !Names.IsValidRoomName(name)) return false;
        if (op == Op.JoinRoom) return r.atEnd;
        return r.TryByte(out var flags) && (flags & ~3) == 0 && r.TryByte(out _) && r.TryInt(out _) && r.TryInt(out _) && r.atEnd;
    }

    // ---------------------------------------------------------------- reports

    void IRoomDirectory.RoomChanged(RoomReport room) => changed[RoomEntry.Key(room.appKey, room.name)] = room;

    void IRoomDirectory.RoomRemoved(string appKey, string name) => changed[RoomEntry.Key(appKey, name)] = null;

    private async Task ReportLoop()
    {
        long lastFull = -1000, lastRefresh = 0;
        bool announced = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                bool any = !changed.IsEmpty;
                if (any) await SendChanges();
                if (clock.ElapsedMilliseconds - lastRefresh >= RefreshMs)
                {
                    lastRefresh = clock.ElapsedMilliseconds;
                    await Task.WhenAll(held.Values.ToList().Select(r => grains.GetGrain<IRoomGrain>(r.key).Update(self, r)));
                }
                if (any || clock.ElapsedMilliseconds - lastFull >= 1000)
                {
                    lastFull = clock.ElapsedMilliseconds;
                    await SendLoad();
                    if (!announced) log?.Invoke(RoomLog.Info, $"room node {self.id} is in the room directory");
                    announced = true;
                }
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log?.Invoke(RoomLog.Warning, $"room directory: report failed: {e.GetType().Name}: {e.Message}");
            }
            try { await Task.Delay(ReportMs, stop.Token); } catch (OperationCanceledException) { break; }
        }
    }

    private async Task SendChanges()
    {
        var calls = new List<Task>();
        foreach (var key in changed.Keys.ToList())
        {
            if (!changed.TryRemove(key, out var report)) continue;
            var grain = grains.GetGrain<IRoomGrain>(key);
            if (report is not { } r)
            {
                joinable.Remove(key);
                held.Remove(key);
                firstSeen.Remove(key);
                calls.Add(grain.Release(self.id));
                continue;
            }
            if (!firstSeen.TryGetValue(key, out long order)) firstSeen[key] = order = DateTime.UtcNow.Ticks;
            var entry = new RoomEntry
            {
                key = key, appKey = r.appKey, nodeId = self.id, isOpen = r.isOpen, isVisible = r.isVisible,
                players = r.players, active = r.active, maxPlayers = r.maxPlayers, order = order,
            };
            if (entry.joinable) joinable[key] = entry; else joinable.Remove(key);
            held[key] = entry;
            calls.Add(grain.Update(self, entry));
        }
        await Task.WhenAll(calls);
    }

    private Task SendLoad()
    {
        var (rooms, players) = core?.Counts() ?? (0, 0);
        var now = new NodeEntry { id = self.id, host = self.host, port = self.port, silo = self.silo, rooms = rooms, players = players };
        return grains.GetGrain<ILobbyGrain>(0).Report(now, joinable.Values.ToArray());
    }

    /// <summary>Stops reporting and takes this node off the lobby, so no new rooms come while it shuts down.</summary>
    public async Task LeaveAsync()
    {
        stop.Cancel();
        if (reporter != null) await reporter;
        if (hostsRooms) await grains.GetGrain<ILobbyGrain>(0).Leave(self.id);
    }

    public void Dispose() => stop.Dispose();
}
