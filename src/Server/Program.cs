/*
 * Turns the command line into a running room server and its outcome into an exit code. Main has
 * Parse check every argument before anything is started, then reports the refusal, prints the help
 * or calls Run. Run joins the cluster first if there is one, because the membership is attached to
 * the options the server is built from, then opens the port and blocks until a signal arrives.
 * Shutdown goes the other way: the server stops first, then the process leaves the cluster.
 */
namespace Wraithwatch.Server;

using System.Globalization;
using System.Net.Sockets;
using System.Net;
using System.Runtime.InteropServices;
using Wraithwatch.Cluster;
using Wraithwatch.Net;

/// <summary>
/// The standalone room server. A refused command line prints one line on standard error and exits with 2; a server
/// that cannot start exits with 1; SIGTERM or SIGINT (Ctrl+C) stops it gracefully, telling every client, and exits with 0.
/// As a master or a room node it joins a cluster of such processes; alone (the default) it starts no cluster at all.
/// </summary>
public static class Program
{
    private const string ProgramName = "Wraithwatch.Server";

    public static int Main(string[] args)
    {
        try
        {
            var (parsed, error) = Parse(args);
            // The error is tested first: a refusal leaves parsed null too, so the other order
            // would print the help and exit with 0.
            if (error != null)
            {
                Console.Error.WriteLine($"{ProgramName}: {error} (see --help)");
                return 2;
            }
            if (parsed == null)
            {
                PrintHelp();
                return 0;
            }
            return Run(parsed.Value.port, parsed.Value.bind, parsed.Value.options, parsed.Value.cluster);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the operator reads one line, not a stack trace.
            Console.Error.WriteLine($"{ProgramName}: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads the arguments: the settings, or the one-line reason they are refused, or neither for --help.</summary>
    private static ((int port, string bind, RoomServerOptions options, ClusterSettings? cluster)? parsed, string? error) Parse(string[] args)
    {
        int port = ServiceSettings.DefaultPort;
        // Every IPv4 interface. The end of this method also compares against this text to tell
        // whether a specific address was bound.
        string bind = "0.0.0.0";
        string role = "all";
        ClusterSettings cluster = new();
        // Only noted while reading and judged after the loop, so --role may come before or after
        // the cluster options.
        bool clusterGiven = false, clusterOnly = false;
        var options = new RoomServerOptions
        {
            socketCount = RoomServerOptions.StandaloneSocketCount,
            logicThreads = RoomServerOptions.standaloneLogicThreads,
        };
        // The first bad argument ends the parse, and a repeated option keeps its last value.
        // --help counts only once reached: "--port 0 --help" is refused, "--help --port 0" prints
        // the help.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? value = null;
            // Keep in step with the switch: an option missing here reaches its case with a null
            // value, and one listed only here swallows the next argument and is then reported as
            // unknown.
            bool takesValue = arg is "--port" or "--bind" or "--status-port" or "--region" or "--app-id" or "--sockets"
                or "--logic-threads" or "--max-peers" or "--max-per-address" or "--rooms-per-minute" or "--role" or "--cluster" or "--silo-port"
                or "--public-host" or "--failure-seconds";
            if (takesValue)
            {
                if (i + 1 >= args.Length) return (null, $"{arg} needs a value");
                // Steps past the value so the loop doesn't read it as an option. It is taken
                // whatever it looks like, which is how "--status-port -1" gets through.
                value = args[++i];
            }
            switch (arg)
            {
                case "--port":
                    if (!TryInt(value, 1, 65535, out port)) return (null, $"--port takes a port from 1 to 65535, not '{Shown(value)}'");
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(value, out var a) || a.AddressFamily != AddressFamily.InterNetwork || value!.Count(c => c == '.') != 3)
                        return (null, $"--bind takes an IPv4 address such as 127.0.0.1, not '{Shown(value)}'");
                    // Stored in normal form, so that the text comparisons further down hold.
                    bind = a.ToString();
                    break;
                case "--status-port":
                    // Tested before TryInt, whose lower bound of 0 would refuse -1. The break
                    // leaves only the switch; the loop goes on.
                    if (value is "off" or "-1") { options.statusPort = -1; break; }
                    if (!TryInt(value, 0, 65535, out var sp))
                        return (null, $"--status-port takes a port from 1 to 65535, 0 for any free one or 'off' (-1), not '{Shown(value)}'");
                    options.statusPort = sp;
                    break;
                case "--region":
                    // IsName alone would accept a name of nothing but spaces, so the trimmed
                    // length is checked too. The name itself is kept untrimmed.
                    if (!IsName(value) || value!.Trim().Length == 0)
                        return (null, $"--region takes a name of 1 to {Protocol.MaxAppIdLength} characters");
                    options.region = value;
                    break;
                case "--app-id":
                    if (!IsName(value))
                        return (null, $"--app-id takes an id of 1 to {Protocol.MaxAppIdLength} characters");
                    options.appId = value;
                    break;
                case "--sockets":
                    if (!TryInt(value, 1, 64, out var sockets)) return (null, $"--sockets takes a number from 1 to 64, not '{Shown(value)}'");
                    options.socketCount = sockets;
                    break;
                case "--logic-threads":
                    if (!TryInt(value, 1, RoomServerOptions.MaxLogicThreads, out var logic))
                        return (null, $"--logic-threads takes a number from 1 to {RoomServerOptions.MaxLogicThreads}, not '{Shown(value)}'");
                    options.logicThreads = logic;
                    break;
                case "--max-peers":
                    if (!TryInt(value, 1, 100_000, out var peers)) return (null, $"--max-peers takes a number from 1 to 100000, not '{Shown(value)}'");
                    options.maxPeers = peers;
                    break;
                case "--max-per-address":
                    if (!TryInt(value, 1, 100_000, out var perAddress))
                        return (null, $"--max-per-address takes a number from 1 to 100000, not '{Shown(value)}'");
                    options.maxPeersPerAddress = perAddress;
                    break;
                case "--rooms-per-minute":
                    if (!TryInt(value, 1, 100_000, out var roomsPerMinute))
                        return (null, $"--rooms-per-minute takes a number from 1 to 100000, not '{Shown(value)}'");
                    options.roomsPerMinutePerAddress = roomsPerMinute;
                    break;
                case "--role":
                    if (value is not ("master" or "node" or "all")) return (null, $"--role takes master, node or all, not '{Shown(value)}'");
                    role = value;
                    break;
                case "--cluster":
                    var portText = value!.StartsWith("localhost:", StringComparison.Ordinal) ? value["localhost:".Length..]
                        : value.StartsWith("127.0.0.1:", StringComparison.Ordinal) ? value["127.0.0.1:".Length..] : value;
                    if (!TryInt(portText, 1, 65535, out var primary))
                        return (null, $"--cluster takes the primary silo's port on this machine, as localhost:PORT or PORT, not '{Shown(value)}'");
                    cluster.primaryPort = primary;
                    clusterGiven = true;
                    break;
                case "--silo-port":
                    if (!TryInt(value, 1, 65535, out var siloPort)) return (null, $"--silo-port takes a port from 1 to 65535, not '{Shown(value)}'");
                    cluster.siloPort = siloPort;
                    clusterOnly = true;
                    break;
                case "--public-host":
                    if (!IPAddress.TryParse(value, out var ph) || ph.AddressFamily != AddressFamily.InterNetwork || value!.Count(c => c == '.') != 3)
                        return (null, $"--public-host takes the IPv4 address clients reach this node at, not '{Shown(value)}'");
                    cluster.publicHost = ph.ToString();
                    clusterOnly = true;
                    break;
                case "--failure-seconds":
                    // The negated range also refuses NaN, which TryParse accepts: every comparison
                    // with NaN is false, so "fs < 0.5 || fs > 600" would let it through. The
                    // invariant culture makes the decimal sign a point on every machine.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var fs) || !(fs >= 0.5 && fs <= 600))
                        return (null, $"--failure-seconds takes a time from 0.5 to 600 seconds, not '{Shown(value)}'");
                    cluster.failureSeconds = fs;
                    clusterOnly = true;
                    break;
                case "--help" or "-h":
                    // Neither settings nor error is the sign for help; whatever was read so far is
                    // dropped.
                    return (null, null);
                default:
                    return (null, $"unknown argument '{Shown(arg)}'");
            }
        }
        // Cluster options without a cluster role are refused rather than ignored. The null
        // settings returned here are what makes Run skip the cluster.
        if (role == "all")
        {
            if (clusterGiven || clusterOnly) return (null, "--cluster, --silo-port, --public-host and --failure-seconds need --role master or node");
            return ((port, bind, options, null), null);
        }
        if (!clusterGiven) return (null, $"--role {role} needs --cluster");
        cluster.hostsRooms = role == "node";
        // Clients must reach a node at the address it names in its redirects.
        if (cluster.hostsRooms && bind != "0.0.0.0" && cluster.publicHost == "127.0.0.1") cluster.publicHost = bind;
        return ((port, bind, options, cluster), null);
    }

    /// <summary>
    /// Takes an optional leading sign and digits, no spaces or separators. Null, garbage and
    /// numbers too large for an int give false, not an exception. A number out of range is left in
    /// value, so callers must return on false.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>What a client can read back: 1 to 64 characters, no control characters.</summary>
    private static bool IsName(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= Protocol.MaxAppIdLength && !text.Any(char.IsControl);

    /// <summary>An argument as quoted back: one line, not endless.</summary>
    private static string Shown(string? text)
    {
        if (text == null) return "";
        // A line break or escape character in the argument would otherwise reach the terminal and
        // break the one-line message.
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        // 40 characters pass whole; 41 or more become the first 40 plus three dots.
        return clean.Length <= 40 ? clean : clean[..40] + "...";
    }

    /// <summary>
    /// Runs the server until a signal and returns the exit code. Failures to join or to listen are
    /// reported here; any other exception goes up to Main, which also returns 1.
    /// </summary>
    private static int Run(int port, string bind, RoomServerOptions options, ClusterSettings? cluster)
    {
        var gate = new object();
        // Set before joining, since the cluster member gets the same log as the server.
        options.log = (level, message) =>
        {
            // The time is taken inside the lock, so lines from several threads appear in the order
            // of their stamps.
            lock (gate) Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
        };
        // Stays null without a cluster; the conditional calls below then do nothing.
        ClusterMember? member = null;
        if (cluster != null)
        {
            // Blocks, as Main is not async. GetResult rethrows the original exception, where Wait
            // would wrap it in an AggregateException and hide the type printed below.
            try { member = ClusterMember.JoinAsync(cluster, options.log).GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{ProgramName}: could not join the cluster at port {cluster.primaryPort}: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            // Must come before the server is constructed from these options.
            member.Attach(options);
        }
        using var server = new RoomServer(options);
        if (!server.Start(port, bind))
        {
            Console.Error.WriteLine($"{ProgramName}: could not listen on UDP {bind}:{port} (is another server running there?)");
            // The cluster was joined before the port was tried, so a failed start has to leave it
            // again.
            member?.LeaveAsync().GetAwaiter().GetResult();
            return 1;
        }
        // Only after a successful start, with the port the server itself reports.
        member?.Started(server.port);
        // Declared after the server and before the signal registrations. Disposal runs in reverse,
        // so the handlers are unregistered before the event they set is disposed.
        using var quit = new ManualResetEventSlim();
        string? signal = null;
        // Cancelling the default action keeps the process alive until the server has said goodbye to its clients.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            // Keeps the first signal for the log. It is stored before the event is set, so the
            // main thread finds it once Wait returns. A second Ctrl+C during the stop is cancelled
            // as well and doesn't cut it short.
            signal ??= context.Signal.ToString();
            quit.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        quit.Wait();
        // Logged before Stop, while the clients to be told are still counted.
        options.log(RoomLog.Info, $"{signal}: stopping, telling {server.peerCount} clients");
        server.Stop();
        member?.LeaveAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// The usage and role texts are written by hand: a new option needs an entry here as well as in
    /// Parse.
    /// </summary>
    private static void PrintHelp()
    {
        Console.WriteLine($"usage: {ProgramName} [--port N] [--bind IPV4] [--status-port N|off] [--region NAME] [--app-id ID] [--sockets N]");
        Console.WriteLine("                          [--logic-threads N] [--max-peers N] [--max-per-address N] [--rooms-per-minute N]");
        Console.WriteLine("                          [--role master|node|all] [--cluster localhost:PORT] [--silo-port N] [--public-host IPV4]");
        Console.WriteLine("                          [--failure-seconds S]");
        // A fresh instance supplies the limits Parse leaves alone unless told otherwise. Sockets
        // and threads come from the standalone values instead, because Parse starts from those.
        var d = new RoomServerOptions();
        Console.WriteLine($"  defaults: port {ServiceSettings.DefaultPort}, bind 0.0.0.0, status page on port + 1, {RoomServerOptions.StandaloneSocketCount} sockets on the port,");
        Console.WriteLine($"  {RoomServerOptions.standaloneLogicThreads} room threads (a core each, at most 8),");
        Console.WriteLine($"  {d.maxPeers} peers, {d.maxPeersPerAddress} connections and {d.roomsPerMinutePerAddress} new rooms a minute per address");
        Console.WriteLine("  --role all (the default) is one process holding every room, with no cluster. A master holds no rooms: it places");
        Console.WriteLine("  and finds them on the room nodes and hands clients over. --cluster names the silo port of the cluster's primary");
        Console.WriteLine("  (a master whose silo port is that one); nodes take a free silo port and redirect clients to --public-host");
        Console.WriteLine("  (default 127.0.0.1 or the --bind address). --failure-seconds: how soon a dead member is dropped.");
        Console.WriteLine("  SIGTERM or Ctrl+C stops the server and tells every client it shut down.");
    }
}
