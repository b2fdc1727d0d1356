namespace Wraithwatch.Server;

using Wraithwatch.Net;

/// <summary>The standalone room server: `--port N`, `--bind ADDRESS`, `--status-port N`, `--region NAME`, `--app-id ID`, `--sockets N`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = ServiceSettings.DefaultPort;
        string bind = "0.0.0.0";
        var options = new RoomServerOptions { socketCount = RoomServerOptions.StandaloneSocketCount };
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--port":
                    if (!int.TryParse(Value(), out port) || port is < 0 or > 65535) return Usage("--port takes a number from 0 to 65535");
                    break;
                case "--bind":
                    bind = Value() ?? "";
                    if (!System.Net.IPAddress.TryParse(bind, out var a) || a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                        return Usage("--bind takes an IPv4 address");
                    break;
                case "--status-port":
                    if (!int.TryParse(Value(), out var sp) || sp > 65535) return Usage("--status-port takes a number (negative: no status page)");
                    options.statusPort = sp;
                    break;
                case "--region":
                    options.region = Value() ?? "";
                    if (options.region.Length == 0) return Usage("--region takes a name");
                    break;
                case "--app-id":
                    options.appId = Value();
                    if (string.IsNullOrEmpty(options.appId)) return Usage("--app-id takes an id");
                    break;
                case "--sockets":
                    if (!int.TryParse(Value(), out var sockets) || sockets is < 1 or > 64) return Usage("--sockets takes a number from 1 to 64");
                    options.socketCount = sockets;
                    break;
                case "--help" or "-h":
                    Usage(null);
                    return 0;
                default:
                    return Usage($"unknown argument '{arg}'");
            }
        }
        var gate = new object();
        options.log = (level, message) =>
        {
            lock (gate) Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
        };
        using var server = new RoomServer(options);
        if (!server.Start(port, bind)) return 1;
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
        quit.Wait();
        server.Stop();
        return 0;
    }

    private static int Usage(string? error)
    {
        if (error != null) Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: Wraithwatch.Server [--port N] [--bind IPV4] [--status-port N] [--region NAME] [--app-id ID] [--sockets N]");
        Console.Error.WriteLine($"  defaults: port {ServiceSettings.DefaultPort}, bind 0.0.0.0, status page on port + 1, {RoomServerOptions.StandaloneSocketCount} sockets on the port");
        return error == null ? 0 : 2;
    }
}
