namespace Wraithwatch.Net;

using System.Net.Sockets;
using System.Net;
using System.Text;

/// <summary>
/// A minimal HTTP status page: GET /status answers 200 with a short JSON body, anything else 404/405/400.
/// One request per connection; bounded reads and a cap on open connections keep garbage and slow clients harmless.
/// </summary>
internal sealed class StatusPage
{
    private const int MaxRequestBytes = 2048;
    private const int MaxOpenConnections = 32;
    private static readonly TimeSpan readTimeout = TimeSpan.FromSeconds(2);

    private readonly RoomServer server;
    private readonly Action<string, string>? log;
    private TcpListener? listener;
    private CancellationTokenSource? stop;
    private int open;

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
            if (Interlocked.Increment(ref open) > MaxOpenConnections)
            {
                Interlocked.Decrement(ref open);
                client.Dispose();
                continue;
            }
            _ = Serve(client, token);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken token)
    {
        try
        {
            using (client)
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                timeout.CancelAfter(readTimeout);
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
        finally { Interlocked.Decrement(ref open); }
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
