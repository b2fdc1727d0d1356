namespace Wraithwatch.Net.Tests;

using System.Collections.Concurrent;

/// <summary>A real room server on 127.0.0.1 with a free port, shared by the tests of one class.</summary>
public sealed class TestServer : IDisposable
{
    public readonly RoomServer server;
    public readonly ConcurrentQueue<string> log = new();

    /// <summary>
    /// The shared server of a test class: every client of the class comes from 127.0.0.1, so the per-address limits
    /// are lifted here; the tests of those limits start their own.
    /// </summary>
    public TestServer() : this(new RoomServerOptions { maxPeersPerAddress = 10_000, roomsPerMinutePerAddress = 100_000 }) { }

    internal TestServer(RoomServerOptions options)
    {
        options.log = (level, message) => log.Enqueue($"{level} {message}");
        server = new RoomServer(options);
        if (!server.Start(0, "127.0.0.1")) throw new InvalidOperationException("test server did not start");
    }

    public int port => server.port;

    public ServiceSettings Settings(string appVersion) => new()
    {
        appId = "wraithwatch-tests", appVersion = appVersion, region = "local", serverHost = "127.0.0.1", serverPort = port,
    };

    public void Dispose() => server.Stop();
}

/// <summary>A room client that writes down every notice and call it receives, in order.</summary>
public sealed class TestClient : IDisposable
{
    public readonly RoomClient client;
    public readonly List<string> notices = [];
    public readonly List<(string method, object?[] args, int sender)> calls = [];
    public readonly List<string> log = [];
    public short lastCode;

    /// <param name="localAddress">The loopback address to come from (127.0.0.2 plays another machine); null for any.</param>
    public TestClient(string nick, string? userId = null, string? localAddress = null)
    {
        client = new RoomClient(new RoomClientOptions
        {
            userId = userId, localAddress = localAddress, log = (l, m) => { lock (log) log.Add($"{l} {m}"); },
        });
        client.SetNickName(nick);
        client.OnConnectedToMaster += () => notices.Add("master");
        client.OnCreatedRoom += () => notices.Add("created");
        client.OnJoinedRoom += () => notices.Add("joined");
        client.OnLeftRoom += () => notices.Add("left");
        client.OnCreateRoomFailed += (c, m) => { lastCode = c; notices.Add($"create-failed {c}"); };
        client.OnJoinRoomFailed += (c, m) => { lastCode = c; notices.Add($"join-failed {c}"); };
        client.OnJoinRandomFailed += (c, m) => { lastCode = c; notices.Add($"random-failed {c}"); };
        client.OnPlayerEnteredRoom += p => notices.Add($"entered {p.actorNumber}");
        client.OnPlayerLeftRoom += p => notices.Add($"left {p.actorNumber}{(p.isInactive ? " inactive" : "")}");
        client.OnMasterClientSwitched += p => notices.Add($"master-switched {p.actorNumber}");
        client.OnPlayerPropertiesChanged += p => notices.Add($"props {p.actorNumber}");
        client.OnDisconnected += c => notices.Add($"disconnected {c}");
        client.OnInstantiate += i => notices.Add($"instantiate {i.templateName} {i.viewId} {i.senderActor}");
        client.OnOwnershipChanged += (v, o) => notices.Add($"owner {v} {o}");
    }

    public void ListenOnView(int viewId) =>
        client.RegisterView(viewId, (method, args, sender) => calls.Add((method, args, sender)));

    public bool Has(string notice) => notices.Contains(notice);

    public void Dispose() => client.Dispose();
}

public static class Pump
{
    /// <summary>Services the clients until the condition holds or the time budget runs out; returns whether it held.</summary>
    public static bool Until(Func<bool> condition, params TestClient[] clients) => Until(condition, 5000, clients);

    public static bool Until(Func<bool> condition, int timeoutMs, params TestClient[] clients)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            foreach (var c in clients) c.client.Service();
            if (condition()) return true;
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>A UDP port free on loopback right now, for a server that must be given one.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Services for a while regardless, to show that something does not happen.</summary>
    public static void For(int ms, params TestClient[] clients) => Until(() => false, ms, clients);

    public static TestClient Connected(TestServer server, string appVersion, string nick, string? userId = null, string? localAddress = null)
    {
        var c = new TestClient(nick, userId, localAddress);
        Assert.True(c.client.Connect(server.Settings(appVersion)));
        Assert.True(Until(() => c.Has("master"), c), "client did not reach the master server: " + string.Join(" | ", c.log) + " || " + string.Join(" | ", server.log) + " || " + string.Join(",", c.notices));
        c.notices.Clear();
        return c;
    }

    public static TestClient InRoom(TestServer server, string appVersion, string nick, string room, RoomOptions? create = null, string? userId = null)
    {
        var c = Connected(server, appVersion, nick, userId);
        if (create != null) Assert.True(c.client.CreateRoom(room, create));
        else Assert.True(c.client.JoinRoom(room));
        Assert.True(Until(() => c.Has("joined") || c.lastCode != 0, c), "no answer to the room request");
        Assert.True(c.client.inRoom, $"not in room {room}: {string.Join(", ", c.notices)}");
        c.notices.Clear();
        return c;
    }
}
