namespace Wraithwatch.Net;

using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net;
using System.Text;

/// <summary>
/// "Use the configured server; when it is on this machine and nothing answers, start one in-process", so online play
/// works out of the box on one machine and on a LAN. It listens on loopback only, unless the player chose to host:
/// a configured address of this machine that other machines can reach (its LAN address or name) opens it to the LAN.
/// </summary>
public static class EmbeddedServer
{
    private static readonly object gate = new();
    private static RoomServer? server;

    /// <summary>The server this process started, if any.</summary>
    public static RoomServer? instance { get { lock (gate) return server; } }

    /// <summary>
    /// Makes sure a room server answers at host:port. Returns the in-process server when one was started (or already
    /// runs here), null when the host is another machine or another process already serves the port.
    /// </summary>
    public static RoomServer? EnsureRunning(string host, int port, RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        lock (gate)
        {
            if (server is { isRunning: true } && server.port == port) return server;
            if (!IsLocalHost(host)) return null;
            if (ProbeStatus(host, port + 1, 300))
            {
                options.log?.Invoke(RoomLog.Info, $"room server already answers at {host}:{port}");
                return null;
            }
            var started = new RoomServer(options);
            string bind = BindAddressFor(host);
            if (!started.Start(port, bind))
            {
                options.log?.Invoke(RoomLog.Warning, $"UDP port {port} is taken; assuming a room server runs there");
                return null;
            }
            options.log?.Invoke(RoomLog.Info, $"started an embedded room server on {bind}:{started.port}{(bind == "0.0.0.0" ? " (open to the LAN)" : " (this machine only)")}");
            server = started;
            return server;
        }
    }

    public static void Stop()
    {
        lock (gate)
        {
            server?.Stop();
            server = null;
        }
    }

    /// <summary>
    /// Where the embedded server listens for a configured host of this machine: that loopback address when the game
    /// reaches it by one (127.0.0.1 by default; localhost too), so nobody else can; every interface when the player named this machine's
    /// LAN address or host name, which is choosing to host for the LAN.
    /// </summary>
    public static string BindAddressFor(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return "127.0.0.1";
        if (!IPAddress.TryParse(host, out var address) || !IPAddress.IsLoopback(address)) return "0.0.0.0";
        // The very loopback address named (127.0.1.1 is one too); the server speaks IPv4, so ::1 means 127.0.0.1.
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? address.ToString() : "127.0.0.1";
    }

    /// <summary>True when the host names this machine: loopback, its host name, or one of its addresses.</summary>
    public static bool IsLocalHost(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return false;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(host, Dns.GetHostName(), StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host, out var address))
        {
            try { address = Dns.GetHostAddresses(host).FirstOrDefault(); }
            catch (SocketException) { return false; }
            if (address == null) return false;
        }
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any)) return true;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    if (unicast.Address.Equals(address)) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    /// <summary>GET /status on the given TCP port; true on an HTTP 200 within the time-out.</summary>
    public static bool ProbeStatus(string host, int statusPort, int timeoutMs)
    {
        try
        {
            using var client = new TcpClient();
            var connect = client.ConnectAsync(host, statusPort);
            if (!connect.Wait(timeoutMs) || !client.Connected) return false;
            client.ReceiveTimeout = timeoutMs;
            client.SendTimeout = timeoutMs;
            var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes($"GET /status HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n"));
            var buffer = new byte[64];
            int length = 0;
            while (length < 12)
            {
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            return head.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) || head.StartsWith("HTTP/1.0 200", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException)
        {
            return false;
        }
    }
}
