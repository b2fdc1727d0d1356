namespace Wraithwatch.Net;

/// <summary>Settings of a room server, standalone or embedded.</summary>
public sealed class RoomServerOptions
{
    /// <summary>The region name the server announces to clients.</summary>
    public string region = "local";
    /// <summary>When set, only clients with this application id are accepted; otherwise rooms are kept apart per application id and version.</summary>
    public string? appId;
    /// <summary>Cap on the players of any room (the game's rooms hold four).</summary>
    public int maxPlayersPerRoom = 4;
    public int maxRooms = 10_000;
    public int maxPeers = 5_000;
    /// <summary>
    /// Connections one address may hold at once: enough for a household or a LAN party behind one router, far too few
    /// for one machine to take every place on the server.
    /// </summary>
    public int maxPeersPerAddress = 64;
    /// <summary>Rooms one address may create a minute (it may use them in a burst, then one every 60 / N seconds).</summary>
    public double roomsPerMinutePerAddress = 20;
    /// <summary>
    /// The longest keep time (inactive member, empty room) a room gets, whatever it asks: four minutes, what the game
    /// asks while its master is paused. Rooms nobody uses cannot hold the table for long.
    /// </summary>
    public int maxRoomKeepMs = 4 * 60 * 1000;
    /// <summary>Token bucket per peer: messages per second and the burst it may save up.</summary>
    public double messagesPerSecond = 150;
    public double messageBurst = 300;
    /// <summary>Messages over the rate are dropped; once this many drops pile up (they drain at the message rate) the peer is disconnected.</summary>
    public double floodLimit = 300;
    /// <summary>Malformed messages are dropped; once this many pile up (they drain one a second) the peer is disconnected.</summary>
    public double invalidLimit = 30;
    /// <summary>
    /// How often queued messages go out, in milliseconds. Waiting a little lets several messages to one peer share a
    /// datagram, which is what the server's CPU goes on; 0 sends after every message (lowest latency, most system calls).
    /// Room threads look at their queues as often while anyone is connected (with 0, each message wakes its thread).
    /// </summary>
    public int flushIntervalMs = 1;
    /// <summary>
    /// Stream updates to one member are gathered for this many milliseconds and sent as one datagram (followers show
    /// streams 100 ms in the past anyway); 0 relays each update at once.
    /// </summary>
    public int streamBatchMs = 20;
    /// <summary>
    /// UDP sockets on the one port (SO_REUSEPORT on Linux): the kernel spreads the clients over them by address, and
    /// each has its own receive and send thread, so one busy thread does not hold up every player. 1 for a small server.
    /// </summary>
    public int socketCount = 1;
    /// <summary>
    /// The standalone server's sockets: one receive and one send thread saturate near 2,000 players on loopback; with two
    /// sockets each send thread still ran above 90 % of a core there, with three near 80 %, and the 2,000-player call
    /// round trips' p99 fell from hundreds of milliseconds to about a hundred. More take cores from everything else.
    /// </summary>
    public const int StandaloneSocketCount = 3;
    /// <summary>
    /// Threads that run the rooms, each room on one chosen when it is made, beside a lobby thread for the peers not in a
    /// room; the sockets' receive threads only queue each message for its session's thread. 0 handles every message on
    /// the receive thread that got it, one at a time: the embedded server, which serves one team.
    /// </summary>
    public int logicThreads;
    /// <summary>More room threads than this only wait on the sockets' few receive threads.</summary>
    public const int MaxLogicThreads = 16;
    /// <summary>The standalone server's default: a room thread a core, at most 8 (three receive threads feed them).</summary>
    public static int standaloneLogicThreads => Math.Clamp(Environment.ProcessorCount, 1, 8);
    /// <summary>The transport's direct socket calls (Linux and Windows): one system call per datagram instead of two.</summary>
    public bool nativeSockets = true;
    /// <summary>TCP port of the status page: null means the UDP port + 1, 0 any free port, negative none.</summary>
    public int? statusPort;
    /// <summary>Where the server's log lines go (level, message); null drops them.</summary>
    public Action<string, string>? log;
    /// <summary>Where rooms are found when the service spans several processes; null in a single process.</summary>
    internal IRoomDirectory? directory;
}

/// <summary>Log levels used by the room service's log sink.</summary>
public static class RoomLog
{
    public const string Info = "info";
    public const string Warning = "warning";
    public const string Error = "error";
}
