/*
 * Forwards datagrams between clients and one server, with a thread for each socket. FrontLoop
 * receives from the clients on one shared socket, counts the bytes and forwards them through a
 * back socket made for that client. The BackLoop of that socket takes the answers and returns them
 * through the front socket, at once or after a delay. Dispose ends the loops by clearing the flag
 * and closing the sockets.
 */
namespace Wraithwatch.Bench.Online;

using System.Net.Sockets;
using System.Net;

/// <summary>
/// A loopback UDP relay between clients and the room server: it counts the bytes each way as they cross the wire,
/// and can hold each datagram toward the clients a random 0 to jitterMs milliseconds, as a jittery link would.
/// </summary>
internal sealed class UdpProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    /// <summary>
    /// One socket for each client endpoint, so the server sees each client at its own port and the
    /// socket a reply comes in on tells whom it is for.
    /// </summary>
    private readonly Dictionary<EndPoint, Socket> backs = new();
    private readonly int jitterMs;
    /// <summary>
    /// The fixed seed repeats the same series of delays. Draws are locked because the back threads
    /// share it.
    /// </summary>
    private readonly Random random = new(5);
    private volatile bool running = true;
    private long up, down;

    public UdpProxy(int serverPort, int jitterMs)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.jitterMs = jitterMs;
        // Bound before the thread starts, because receiving and the port property both need a
        // local address.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        new Thread(FrontLoop) { IsBackground = true, Name = "proxy front" }.Start();
    }

    public int port => ((IPEndPoint)front.LocalEndPoint!).Port;
    /// <summary>Bytes of UDP payload from the clients to the server so far.</summary>
    public long bytesUp => Interlocked.Read(ref up);
    public long bytesDown => Interlocked.Read(ref down);

    private void FrontLoop()
    {
        var buffer = new byte[2048];
        while (running)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            Interlocked.Add(ref up, n);
            Socket back;
            lock (backs)
            {
                if (!backs.TryGetValue(from, out back!))
                {
                    back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    backs[from] = back;
                    var client = from;
                    new Thread(() => BackLoop(back, client)) { IsBackground = true, Name = "proxy back" }.Start();
                }
            }
            try { back.SendTo(buffer, 0, n, SocketFlags.None, server); }
            catch (SocketException) { }
        }
    }

    private void BackLoop(Socket back, EndPoint client)
    {
        var buffer = new byte[2048];
        while (running)
        {
            int n;
            try { n = back.Receive(buffer); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            Interlocked.Add(ref down, n);
            // The next Receive reuses the buffer while a delayed send may still be waiting.
            var copy = buffer.AsSpan(0, n).ToArray();
            int delay;
            // Next excludes its upper bound, so 50 gives 0 to 50 ms. Unequal delays can put
            // datagrams out of order.
            lock (random) delay = jitterMs > 0 ? random.Next(0, jitterMs + 1) : 0;
            if (delay == 0) Send(copy, client);
            else _ = Task.Delay(delay).ContinueWith(_ => Send(copy, client), TaskScheduler.Default);
        }
    }

    private void Send(byte[] data, EndPoint client)
    {
        try { front.SendTo(data, client); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cleared first, so a loop woken by a socket error ends instead of receiving again.
        running = false;
        front.Dispose();
        lock (backs) foreach (var b in backs.Values) b.Dispose();
    }
}
