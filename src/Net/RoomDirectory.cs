namespace Wraithwatch.Net;

/// <summary>A room as the directory of a multi-process service knows it.</summary>
internal readonly record struct RoomReport(string appKey, string name, bool isOpen, bool isVisible, int players, int active, int maxPlayers);

/// <summary>
/// Where rooms live when the service spans several processes: the core asks it before serving a room request and
/// tells it what happens to its rooms. Calls come on the core's logic threads, so they must only queue work.
/// </summary>
internal interface IRoomDirectory
{
    void Attach(ServerCore core);
    /// <summary>
    /// A create, join or random join from a session in no room: true when the directory answers it (later, through
    /// <see cref="ServerCore.Redirect"/>, <see cref="ServerCore.Refuse"/> or <see cref="ServerCore.Resume"/>).
    /// </summary>
    bool Route(ServerSession session, Op op, byte[] request);
    /// <summary>The session was handed over here by another server: its next room request is served here.</summary>
    void Arrived(ServerSession session);
    void RoomChanged(RoomReport room);
    void RoomRemoved(string appKey, string name);
}

/// <summary>The core's side of the directory: handing requests on and taking them back.</summary>
internal sealed partial class ServerCore
{
    /// <summary>Set while a request the directory gave back is served here, so it is not routed again.</summary>
    [ThreadStatic] private static bool resuming;

    private bool Routed(ServerSession s, Op op, ReadOnlySpan<byte> data)
    {
        if (options.directory is not { } directory || resuming || s.room != null) return false;
        if (op is not (Op.CreateRoom or Op.JoinRoom or Op.JoinRandom)) return false;
        return directory.Route(s, op, data.ToArray());
    }

    private string? HandleArrived(ServerSession s, ref WireReader r)
    {
        if (!r.atEnd) return "trailing bytes";
        options.directory?.Arrived(s);
        return null;
    }

    /// <summary>On the room's thread: the directory hears the room's new state.</summary>
    private void Report(ServerRoom room)
    {
        options.directory?.RoomChanged(new RoomReport(room.appKey, room.name, room.isOpen, room.isVisible,
            room.actors.Count, room.activeCount, room.maxPlayers));
    }

    /// <summary>
    /// Serves here a request the directory held (its rate was already counted when it came), on the session's own
    /// thread in its turn; done once it has been served, or dropped with a closed session.
    /// </summary>
    internal Task Resume(ServerSession s, byte[] request)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(s, new InMessage(null, 0, true, clock(), null, () =>
        {
            try { if (!s.closed) ResumeHere(s, request); }
            finally { done.TrySetResult(); }
        }));
        return done.Task;
    }

    private void ResumeHere(ServerSession s, byte[] request)
    {
        resuming = true;
        try
        {
            if (Handle(s, request, true) is { } error) Invalid(s, request, error, clock());
        }
        finally { resuming = false; }
    }

    /// <summary>Tells the session to repeat its request at another server.</summary>
    internal void Redirect(ServerSession s, Op op, string host, int port) => Enqueue(s, new InMessage(null, 0, true, clock(), null, () =>
    {
        var rw = new WireWriter(96);
        rw.Op(Op.Redirect);
        rw.Byte((byte)op);
        rw.String(host);
        rw.UShort((ushort)port);
        Send(s, rw.span, true);
    }));

    /// <summary>Answers a held request with a failure code, as if it had been served here.</summary>
    internal void Refuse(ServerSession s, Op op, short code) => Enqueue(s, new InMessage(null, 0, true, clock(), null, () => Fail(s, op, code)));
}
