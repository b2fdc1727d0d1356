namespace Wraithwatch.Net;

using System.Buffers;
using System.Collections.Concurrent;

/// <summary>A message from a peer waiting for the thread that owns the peer's session; or its disconnect.</summary>
internal readonly struct InMessage(byte[]? buffer, int length, bool reliable, long atMs, string? disconnect, Action? task = null)
{
    /// <summary>At most the first MaxMessageSize + 1 bytes (a longer one is refused by its length alone); pooled.</summary>
    public readonly byte[]? buffer = buffer;
    public readonly int length = length;
    public readonly bool reliable = reliable;
    /// <summary>When it arrived: the rate limit measures the peer's sending, not how fast a busy thread catches up.</summary>
    public readonly long atMs = atMs;
    public readonly string? disconnect = disconnect;
    /// <summary>Work for the session's own thread, in its turn among its messages (the room directory's answers).</summary>
    public readonly Action? task = task;
}

/// <summary>What a session goes to its new thread to do first.</summary>
internal enum Admission : byte { None, Create, Join, Random, RetryRandom }

/// <summary>
/// One thread of the room logic: the lobby (sessions not in a room, the room directory) or a room thread (its rooms and
/// their members). What it owns only it touches, so nothing on the way of a message is locked; other threads reach it
/// by its work queue: sessions with messages waiting, and the odd task (a room to forget, a barrier).
/// </summary>
internal sealed class LogicThread(ServerCore core, int index)
{
    public readonly ServerCore core = core;
    /// <summary>-1 for the lobby, else the room thread's number from 0.</summary>
    public readonly int index = index;
    public readonly ConcurrentQueue<object> work = new();
    public readonly List<ServerRoom> rooms = [];
    /// <summary>Its rooms with gathered stream updates, each once until flushed.</summary>
    public readonly Queue<ServerRoom> batchRooms = new();
    public readonly List<ServerRoom> expiredRooms = [];
    public readonly List<ServerActor> expiredActors = [];
    /// <summary>Rooms placed on it, counted when placed and when forgotten (Interlocked), for choosing the least loaded.</summary>
    public int load;
    /// <summary>Items finished, for a barrier to tell whether a round found nothing left.</summary>
    public long worked;
    // No spinning before it sleeps: on a busy machine the spin took cores from the other threads for nothing.
    private readonly ManualResetEventSlim signal = new(false, 0);
    private int sleeping;
    private const int Awake = 0, Polling = 1, DeepSleep = 2;
    private Thread? thread;
    private volatile bool stopping;

    public string name => index < 0 ? "RoomLobby" : $"RoomLogic{index}";

    /// <summary>A session with messages waiting: wakes the thread only from a deep sleep (it polls while anyone is connected).</summary>
    public void Post(ServerSession session)
    {
        work.Enqueue(session);
        if (Volatile.Read(ref sleeping) == DeepSleep) signal.Set();
    }

    /// <summary>A task (rare: a room to forget, a barrier): wakes the thread whenever it waits.</summary>
    public void Post(Action task)
    {
        work.Enqueue(task);
        if (Volatile.Read(ref sleeping) != Awake) signal.Set();
    }

    public void Start()
    {
        stopping = false;
        thread = new Thread(Loop) { Name = name, IsBackground = true };
        thread.Start();
    }

    public void Stop()
    {
        stopping = true;
        signal.Set();
        if (thread != null && thread != Thread.CurrentThread) thread.Join(2000);
        thread = null;
        // What never ran gives its buffers back.
        while (work.TryDequeue(out var item))
            if (item is ServerSession s) s.DropInbox();
    }

    /// <summary>Runs what is queued now (not what it queues meanwhile, so timers keep their turn); true when there was any.</summary>
    public bool RunQueued()
    {
        bool any = false;
        for (int n = work.Count; n > 0 && work.TryDequeue(out var item); n--)
        {
            any = true;
            try
            {
                if (item is ServerSession s) core.RunSession(this, s);
                else ((Action)item)();
            }
            // Counted when done, so a barrier round that saw it still running looks again for what it handed on.
            finally { Volatile.Write(ref worked, worked + 1); }
        }
        return any;
    }

    private void Loop()
    {
        long nextFlush = 0, nextTick = 0;
        int flushEvery = core.streamFlushPeriodMs, tickEvery = ServerCore.TickPeriodMs;
        while (!stopping)
        {
            bool did;
            try
            {
                did = RunQueued();
                long now = core.now;
                if (now >= nextFlush) { core.FlushThreadStreams(this, now, all: false); nextFlush = now + flushEvery; }
                if (now >= nextTick) { core.TickThread(this, now); nextTick = now + tickEvery; }
                if (did) core.AfterWork();
            }
            catch (Exception e)
            {
                // The core validates everything; reaching here is our bug, and it must not stop the thread.
                core.LogError($"room logic thread {name}: {e}");
                did = true;
            }
            if (did) continue;
            // While anyone is connected it looks at its queue every poll interval instead of being woken for each
            // message: the transport sends only that often anyway, and at a few thousand players the wake-ups cost
            // more than the relaying. With nobody there it sleeps until woken.
            int poll = core.pollIntervalMs > 0 && core.sessionTotal > 0 ? core.pollIntervalMs : 0;
            signal.Reset();
            Volatile.Write(ref sleeping, poll > 0 ? Polling : DeepSleep);
            Interlocked.MemoryBarrier();
            if (work.IsEmpty && !stopping)
            {
                long wait = Math.Min(nextFlush, nextTick) - core.now;
                if (poll > 0) wait = Math.Min(wait, poll);
                if (wait > 0) signal.Wait((int)Math.Min(wait, 1000));
            }
            Volatile.Write(ref sleeping, Awake);
        }
    }
}

internal sealed partial class ServerSession
{
    /// <summary>Messages waiting for the owning thread, in arrival order.</summary>
    public readonly ConcurrentQueue<InMessage> inbox = new();
    /// <summary>1 while the session sits in a thread's work queue or is being run (Interlocked).</summary>
    public int scheduled;
    /// <summary>The thread whose turn it is: the lobby, or the room thread it was handed to.</summary>
    public volatile LogicThread? owner;
    /// <summary>The room it was handed over to enter, and how (the receiving thread decides).</summary>
    public ServerRoom? admitTo;
    public Admission admission;
    /// <summary>Rooms a random join found full or closed on arriving there, skipped when the lobby looks again.</summary>
    public List<ServerRoom>? randomTried;

    public void DropInbox()
    {
        while (inbox.TryDequeue(out var m))
            if (m.buffer != null) ArrayPool<byte>.Shared.Return(m.buffer);
    }
}
