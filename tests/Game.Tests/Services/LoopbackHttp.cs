/*
 * Gives tests a real HTTP endpoint to send requests to. The constructor binds and starts the
 * listener, then launches Accept, which hands each connection to its own Serve task; Serve reads
 * one request, records it, answers and closes. These tasks are not awaited and run beside the
 * test, which is why the records are concurrent queues. Dispose cancels the token that the accept
 * loop and the open connections share.
 */
namespace Wraithwatch.Game.Tests.Services;

using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using System.Text;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port: every request gets the same status. It writes down each
/// request line and body, reads at most a few kilobytes per request, and stops when disposed.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly int status;

    public readonly ConcurrentQueue<string> requestLines = new();
    public readonly ConcurrentQueue<string> bodies = new();

    public LoopbackHttp(int status = 200)
    {
        this.status = status;
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // only after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Accept();
    }

    public int port { get; }
    public string url => $"http://127.0.0.1:{port}/status";
    public int requestCount => requestLines.Count;

    /// <summary>A port on 127.0.0.1 that nothing listens on: bound for a moment, then let go.</summary>
    public static int ClosedPort()
    {
        // The number is free only at this moment, and another process may bind it before the
        // caller does, so a caller that wants to listen on it should be ready to try again.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Disposal shows up here as an exception from the pending accept, and returning ends
            // the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            // A client that connects and then sends nothing is dropped after five seconds; the
            // linked token also ends the wait when the server is disposed.
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                int length = 0, headerEnd = -1;
                // One read may bring part of the header or run on into the body, so the search
                // covers all bytes so far. That also finds a blank line split between two reads.
                while (length < buffer.Length && headerEnd < 0)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token);
                    if (n == 0) break;
                    length += n;
                    headerEnd = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
                }
                // The client closed early or the header filled the buffer: nothing is recorded and
                // no answer is sent.
                if (headerEnd < 0) return;
                var head = Encoding.ASCII.GetString(buffer, 0, headerEnd);
                int contentLength = 0;
                // The body length is capped to the room left: with the header ending at 200, at
                // most 8192 - 200 - 4 = 7988 bytes are read.
                foreach (var line in head.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = Math.Min(int.Parse(line["Content-Length:".Length..].Trim()), buffer.Length - headerEnd - 4);
                int bodyStart = headerEnd + 4;
                // Body bytes that came along with the header are already counted in length, so
                // only the rest is awaited.
                while (length < bodyStart + contentLength)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token);
                    if (n == 0) break;
                    length += n;
                }
                // The body is queued before the request line, so once requestCount has risen the
                // body is there too. Both come before the answer, so a client that has its reply
                // can rely on the records. If the client closed early, the body is cut to what
                // arrived.
                bodies.Enqueue(Encoding.UTF8.GetString(buffer, bodyStart, Math.Max(0, Math.Min(contentLength, length - bodyStart))));
                requestLines.Enqueue(head.Split("\r\n")[0]);
                var body = status == 200 ? "{\"status\":\"ok\"}" : "{\"error\":\"not found\"}";
                // Length counts characters, which equals the byte count only because both bodies
                // are plain ASCII.
                var answer = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), timeout.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
