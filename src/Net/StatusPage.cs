namespace Wraithwatch.Net;

using System.Net.Sockets;
using System.Net;
using System.Text;

/// <summary>
/// A minimal HTTP status page: GET /status answers 200 with a short JSON body, anything else 404/405/400.
/// One request per connection; bounded reads, a deadline per connection and caps on open connections (per address and
/// in all) keep garbage and slow or idle clients harmless: when a cap is reached the oldest connection goes, so the
/// newest request, the one somebody waits on, is always served.
/// </summary>
internal sealed class StatusPage
{
    private const int MaxRequestBytes = 2048;
    internal const int MaxOpenConnections = 64;
    internal const int MaxConnectionsPerAddress = 8;
    /// <summary>The whole exchange, request and answer; an honest client needs a few milliseconds.</summary>
    internal static readonly TimeSpan connectionTimeout = TimeSpan.FromSeconds(2);

    private sealed class Connection(IPAddress address, TcpClient client)
    {
        public readonly IPAddress address = address;
        public readonly TcpClient client = client;
        // Kept apart from the client: once served, the client is disposed and forgets its socket, and a stop can
        // still come for the connection before it is released.
        private readonly Socket socket = client.Client;
        public void Drop() { try { socket.Close(0); } catch (ObjectDisposedException) { } }
    }

    private readonly RoomServer server;
    private readonly Action<string, string>? log;
    private TcpListener? listener;
    private CancellationTokenSource? stop;
    /// <summary>Open connections, oldest first (under its own lock).</summary>
    private readonly LinkedList<Connection> open = new();

    public StatusPage(RoomServer server, Action<string, string>? log) { this.server = server; this.log = log; }

    public int port { get; private set; } = -1;

    public bool Start(IPAddress address, int wantedPort)
    {
        try
        {
            listener = new TcpListener(address, wantedPort);
            listener.Start();
        }
        catch (SocketException e)
        {
            log?.Invoke(RoomLog.Warning, $"status page could not bind TCP {address}:{wantedPort}: {e.SocketErrorCode}");
            listener = null;
            return false;
        }
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        stop = new CancellationTokenSource();
        _ = AcceptLoop(listener, stop.Token);
        return true;
    }

    public void Stop()
    {
        stop?.Cancel();
        try { listener?.Stop(); } catch (SocketException) { }
        listener = null;
        Connection[] left;
        lock (open) { left = [.. open]; open.Clear(); }
        foreach (var c in left) c.Drop();
    }

    private async Task AcceptLoop(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (token.IsCancellationRequested) return; continue; }
            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            var connection = new Connection(address, client);
            Admit(connection);
            _ = Serve(connection, token);
        }
    }

    /// <summary>Adds the connection; over a cap, drops the oldest of its address or the oldest of all.</summary>
    private void Admit(Connection connection)
    {
        Connection? drop1 = null, drop2 = null;
        lock (open)
        {
            int sameAddress = 0;
            LinkedListNode<Connection>? oldestOfAddress = null;
            for (var n = open.First; n != null; n = n.Next)
                if (n.Value.address.Equals(connection.address)) { sameAddress++; oldestOfAddress ??= n; }
            if (sameAddress >= MaxConnectionsPerAddress && oldestOfAddress != null) { drop1 = oldestOfAddress.Value; open.Remove(oldestOfAddress); }
            if (open.Count >= MaxOpenConnections && open.First != null) { drop2 = open.First.Value; open.RemoveFirst(); }
            open.AddLast(connection);
        }
        drop1?.Drop();
        drop2?.Drop();
    }

    private void Release(Connection connection)
    {
        lock (open) open.Remove(connection);
    }

    /// <summary>Connections open now, for tests.</summary>
    internal int openCount { get { lock (open) return open.Count; } }

    private async Task Serve(Connection connection, CancellationToken token)
    {
        var client = connection.client;
        try
        {
            using (client)
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                timeout.CancelAfter(connectionTimeout);
                var stream = client.GetStream();
                var buffer = new byte[MaxRequestBytes];
                int length = 0;
                while (length < buffer.Length && !HasHeaderEnd(buffer.AsSpan(0, length)))
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    length += n;
                }
                var (code, body) = Answer(buffer.AsSpan(0, length));
                var response = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {code} {Reason(code)}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(response, timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(Encoding.UTF8.GetBytes(body), timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that hangs up or stalls is simply let go.
        }
        finally { Release(connection); }
    }

    private static bool HasHeaderEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8) >= 0 || data.IndexOf("\n\n"u8) >= 0;

    internal (int code, string body) Answer(ReadOnlySpan<byte> request)
    {
        int lineEnd = request.IndexOf((byte)'\n');
        if (lineEnd < 0) return (400, "{\"error\":\"bad request\"}");
        var line = Encoding.ASCII.GetString(request[..lineEnd]).TrimEnd('\r');
        var parts = line.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal)) return (400, "{\"error\":\"bad request\"}");
        if (parts[0] != "GET") return (405, "{\"error\":\"method not allowed\"}");
        var path = parts[1];
        int query = path.IndexOf('?');
        if (query >= 0) path = path[..query];
        if (path != "/status" && path != "/") return (404, "{\"error\":\"not found\"}");
        var region = System.Text.Json.JsonSerializer.Serialize(server.region);
        return (200, $"{{\"status\":\"ok\",\"protocol\":{Protocol.Version},\"region\":{region},\"rooms\":{server.roomCount},\"players\":{server.playerCount},\"peers\":{server.peerCount}}}");
    }

    private static string Reason(int code) => code switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        _ => "Error",
    };
}
