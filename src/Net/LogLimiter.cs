namespace Wraithwatch.Net;

using LiteNetLib;

/// <summary>
/// Lets one line of each kind through per window and counts the rest, so a flood of the same complaint (junk datagrams,
/// refused connections) costs a line every few seconds instead of filling the disk. Thread-safe.
/// </summary>
internal sealed class LogLimiter(int windowMs, int maxKinds = 256)
{
    private readonly Dictionary<string, (long since, int held)> kinds = new(StringComparer.Ordinal);

    /// <summary>True when a line of this kind may go out now; <paramref name="held"/> is how many were held back before it.</summary>
    public bool Allow(string kind, long nowMs, out int held)
    {
        lock (kinds)
        {
            if (kinds.TryGetValue(kind, out var entry) && nowMs - entry.since < windowMs)
            {
                kinds[kind] = (entry.since, entry.held + 1);
                held = 0;
                return false;
            }
            held = entry.held;
            // Kinds are few (message texts, not addresses); a table gone wild just starts over.
            if (kinds.Count >= maxKinds && !kinds.ContainsKey(kind)) kinds.Clear();
            kinds[kind] = (nowMs, 0);
            return true;
        }
    }

    public static string Held(int held, int windowMs) => held > 0 ? $" ({held} more like it in the last {windowMs / 1000} s)" : "";
}

/// <summary>
/// The transport's own complaints (a line per bad datagram, written to the console by default) go to the running
/// servers' logs instead, each kind at most once per window.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public const int WindowMs = 10_000;
    private static readonly TransportLog instance = new();
    private static readonly List<Action<string, string>> sinks = [];
    private readonly LogLimiter limiter = new(WindowMs);
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public static void Attach(Action<string, string>? sink)
    {
        lock (sinks)
        {
            if (sink != null) sinks.Add(sink);
            // Set even without a sink: nobody listening is better than a console line per junk datagram.
            NetDebug.Logger = instance;
        }
    }

    public static void Detach(Action<string, string>? sink)
    {
        if (sink == null) return;
        lock (sinks) sinks.Remove(sink);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (!limiter.Allow(str, clock.ElapsedMilliseconds, out int held)) return;
        string text;
        try { text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { text = str; }
        string line = "transport: " + text + LogLimiter.Held(held, WindowMs);
        string levelName = level == NetLogLevel.Error ? RoomLog.Error : RoomLog.Warning;
        Action<string, string>[] targets;
        lock (sinks) targets = [.. sinks];
        foreach (var sink in targets) sink(levelName, line);
    }
}
