namespace Wraithwatch.Server;

using System.Globalization;
using System.Net.Sockets;
using System.Net;
using System.Runtime.InteropServices;
using Wraithwatch.Net;

/// <summary>
/// The standalone room server. A refused command line prints one line on standard error and exits with 2; a server
/// that cannot start exits with 1; SIGTERM or SIGINT (Ctrl+C) stops it gracefully, telling every client, and exits with 0.
/// </summary>
public static class Program
{
    private const string ProgramName = "Wraithwatch.Server";

    public static int Main(string[] args)
    {
        try
        {
            var (parsed, error) = Parse(args);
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
            return Run(parsed.Value.port, parsed.Value.bind, parsed.Value.options);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the operator reads one line, not a stack trace.
            Console.Error.WriteLine($"{ProgramName}: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads the arguments: the settings, or the one-line reason they are refused, or neither for --help.</summary>
    private static ((int port, string bind, RoomServerOptions options)? parsed, string? error) Parse(string[] args)
    {
        int port = ServiceSettings.DefaultPort;
        string bind = "0.0.0.0";
        var options = new RoomServerOptions
        {
            socketCount = RoomServerOptions.StandaloneSocketCount,
            logicThreads = RoomServerOptions.standaloneLogicThreads,
        };
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? value = null;
            bool takesValue = arg is "--port" or "--bind" or "--status-port" or "--region" or "--app-id" or "--sockets"
                or "--logic-threads" or "--max-peers" or "--max-per-address" or "--rooms-per-minute";
            if (takesValue)
            {
                if (i + 1 >= args.Length) return (null, $"{arg} needs a value");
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
                    bind = a.ToString();
                    break;
                case "--status-port":
                    if (value is "off" or "-1") { options.statusPort = -1; break; }
                    if (!TryInt(value, 0, 65535, out var sp))
                        return (null, $"--status-port takes a port from 1 to 65535, 0 for any free one or 'off' (-1), not '{Shown(value)}'");
                    options.statusPort = sp;
                    break;
                case "--region":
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
                case "--help" or "-h":
                    return (null, null);
                default:
                    return (null, $"unknown argument '{Shown(arg)}'");
            }
        }
        return ((port, bind, options), null);
    }

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>What a client can read back: 1 to 64 characters, no control characters.</summary>
    private static bool IsName(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= Protocol.MaxAppIdLength && !text.Any(char.IsControl);

    /// <summary>An argument as quoted back: one line, not endless.</summary>
    private static string Shown(string? text)
    {
        if (text == null) return "";
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= 40 ? clean : clean[..40] + "...";
    }

    private static int Run(int port, string bind, RoomServerOptions options)
    {
        var gate = new object();
        options.log = (level, message) =>
        {
            lock (gate) Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
        };
        using var server = new RoomServer(options);
        if (!server.Start(port, bind))
        {
            Console.Error.WriteLine($"{ProgramName}: could not listen on UDP {bind}:{port} (is another server running there?)");
            return 1;
        }
        using var quit = new ManualResetEventSlim();
        string? signal = null;
        // Cancelling the default action keeps the process alive until the server has said goodbye to its clients.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            signal ??= context.Signal.ToString();
            quit.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        quit.Wait();
        options.log(RoomLog.Info, $"{signal}: stopping, telling {server.peerCount} clients");
        server.Stop();
        return 0;
    }

    private static void PrintHelp()
    {
        Console.WriteLine($"usage: {ProgramName} [--port N] [--bind IPV4] [--status-port N|off] [--region NAME] [--app-id ID] [--sockets N]");
        Console.WriteLine("                          [--logic-threads N] [--max-peers N] [--max-per-address N] [--rooms-per-minute N]");
        var d = new RoomServerOptions();
        Console.WriteLine($"  defaults: port {ServiceSettings.DefaultPort}, bind 0.0.0.0, status page on port + 1, {RoomServerOptions.StandaloneSocketCount} sockets on the port,");
        Console.WriteLine($"  {RoomServerOptions.standaloneLogicThreads} room threads (a core each, at most 8),");
        Console.WriteLine($"  {d.maxPeers} peers, {d.maxPeersPerAddress} connections and {d.roomsPerMinutePerAddress} new rooms a minute per address");
        Console.WriteLine("  SIGTERM or Ctrl+C stops the server and tells every client it shut down.");
    }
}
