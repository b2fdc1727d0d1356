namespace Wraithwatch.Platform;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Net;

/// <summary>A remote call as the game sees it: the method, its arguments, and the sender stamped by the server.</summary>
public delegate void RemoteCallHandler(string method, object?[] args, int senderActor);

/// <summary>A member of the current room as the game sees it (or the local player outside one).</summary>
public sealed class RoomMember
{
    internal RoomMember(NetPlayer player)
    {
        actorNumber = player.actorNumber;
        nickName = player.nickName;
        isLocal = player.isLocal;
        isInactive = player.isInactive;
        properties = new Dictionary<string, int>(player.properties, StringComparer.Ordinal);
    }

    public int actorNumber { get; }
    public string nickName { get; }
    public bool isLocal { get; }
    public bool isInactive { get; }
    public IReadOnlyDictionary<string, int> properties { get; }

    public bool TryGetProperty(string key, out int value) => properties.TryGetValue(key, out value);
    public override string ToString() => $"#{actorNumber} {nickName}";
}

/// <summary>The position and rotation stream of one view: the owner writes, every other peer follows.</summary>
public sealed class NetStream
{
    private readonly ViewStream stream;
    internal NetStream(ViewStream stream) { this.stream = stream; }

    public int viewId => stream.viewId;
    public bool isMine => stream.isMine;
    public bool hasData => stream.hasData;
    public Vector3 position => stream.position;
    public Quaternion rotation => stream.rotation;
    public long samplesReceived => stream.samplesReceived;

    /// <summary>How far behind the newest sample a follower shows the view.</summary>
    public float interpolationDelayMs
    {
        get => stream.interpolationDelayMs;
        set => stream.interpolationDelayMs = value;
    }

    /// <summary>The owner's write, every frame; it goes out at the stream's send rate.</summary>
    public bool Write(Vector3 position, Quaternion rotation) => stream.Write(position, rotation);
}

/// <summary>
/// The game's one way to the room service. Its notices and incoming calls are delivered at the start of every
/// frame on the main thread, in the order the server sent them; each is also a "net" trace line.
/// </summary>
public static class Network
{
    /// <summary>The setting that identifies this installation to the server, so a restarted game takes its old place back.</summary>
    public const string UserIdKey = "NetUserId";

    private static RoomClient? current;
    private static bool installed;

    /// <summary>The room client itself. Game code goes through the members below; tests and the platform reach it here.</summary>
    public static RoomClient client
    {
        get
        {
            if (current == null)
            {
                current = new RoomClient(new RoomClientOptions { log = LogLine, userId = InstallationId() });
                Hook(current);
                Install();
            }
            return current;
        }
    }

    // Notices --------------------------------------------------------------------------------------------------

    public static event Action? OnConnectedToMaster;
    public static event Action<string>? OnCreatedRoom;
    public static event Action<string>? OnJoinedRoom;
    public static event Action? OnLeftRoom;
    public static event Action<short, string>? OnCreateRoomFailed;
    public static event Action<short, string>? OnJoinRoomFailed;
    public static event Action<short, string>? OnJoinRandomFailed;
    public static event Action<RoomMember>? OnPlayerEntered;
    public static event Action<RoomMember>? OnPlayerLeft;
    public static event Action<RoomMember>? OnMasterClientSwitched;
    /// <summary>The cause <see cref="OnDisconnected"/> names when this game hung up itself.</summary>
    public const string HungUpCause = nameof(DisconnectCause.DisconnectByClient);

    /// <summary>The connection ended; the text names the cause.</summary>
    public static event Action<string>? OnDisconnected;

    // State ----------------------------------------------------------------------------------------------------

    public static bool inRoom => current?.inRoom ?? false;
    public static bool isMasterClient => current?.isMasterClient ?? false;
    public static bool isOffline => current?.offlineMode ?? false;
    /// <summary>Connected (or connecting) to a server, or in offline mode.</summary>
    public static bool isConnected => current != null && (current.isConnected || current.offlineMode);
    /// <summary>Talking to a server (connecting, connected or in a room), not offline.</summary>
    public static bool isOnline => current != null && current.isConnected && !current.offlineMode;
    /// <summary>Ready for room operations: on the master server or in a room.</summary>
    public static bool isConnectedAndReady => current?.isConnectedAndReady ?? false;
    public static string region => current?.region ?? "";
    /// <summary>The local player's actor number in the room; 0 outside one.</summary>
    public static int localActor => current?.localPlayer.actorNumber ?? 0;
    public static string localNickName => current?.localPlayer.nickName ?? "";
    public static RoomMember localPlayer => new(client.localPlayer);
    /// <summary>The current room's name (its team code online); empty outside a room.</summary>
    public static string roomName => current?.currentRoom?.name ?? "";
    public static int roomPlayerCount => current?.currentRoom?.playerCount ?? 0;
    public static int masterActor => current?.currentRoom?.masterClientId ?? 0;

    /// <summary>The active members of the room in ascending actor number.</summary>
    public static IReadOnlyList<RoomMember> players
    {
        get
        {
            if (current == null) return [];
            var list = new List<RoomMember>(current.players.Count);
            foreach (var p in current.players) list.Add(new RoomMember(p));
            return list;
        }
    }

    /// <summary>The member with that actor number, inactive ones included; null when the room has none.</summary>
    public static RoomMember? FindPlayer(int actorNumber)
    {
        var p = current?.GetPlayer(actorNumber);
        return p == null ? null : new RoomMember(p);
    }

    /// <summary>
    /// True when a call stamped with this sender may act as the master client: the room's master, or this peer
    /// alone outside any room (a scene run on its own, as in tests and the title screen's preview).
    /// </summary>
    public static bool IsFromMaster(int senderActor)
    {
        var room = current?.currentRoom;
        if (room == null) return true;
        return senderActor == room.masterClientId;
    }

    /// <summary>Seconds the connection survives without the game servicing it (a stalled or paused game).</summary>
    public static float keepAliveInBackground
    {
        get => client.keepAliveInBackground;
        set => client.keepAliveInBackground = value;
    }

    /// <summary>Whether this process may start a room server of its own (the game's executable; tests bring their own).</summary>
    public static bool localServerAllowed;

    // Connection -----------------------------------------------------------------------------------------------

    /// <summary>The settings the game connects with, the server taken from --server.</summary>
    public static ServiceSettings Settings()
    {
        var settings = new ServiceSettings();
        if (ServiceSettings.TryParseAddress(Boot.serverAddress, out var host, out var port))
        {
            settings.serverHost = host;
            settings.serverPort = port;
        }
        return settings;
    }

    /// <summary>Reads "host", "host:port" or "[v6]:port" as the room client does.</summary>
    public static bool TryParseAddress(string text, out string host, out int port) => ServiceSettings.TryParseAddress(text, out host, out port);

    /// <summary>
    /// When the configured server is on this machine and nothing answers there, starts one in this process.
    /// True when a server of this process now serves the address.
    /// </summary>
    public static bool EnsureLocalServer()
    {
        if (!localServerAllowed) return false;
        var settings = Settings();
        try
        {
            return EmbeddedServer.EnsureRunning(settings.serverHost, settings.serverPort,
                new RoomServerOptions { log = (level, message) => Log.Info($"[room server] {message}") }) != null;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Log.Warning($"Embedded room server not started: {e.Message}");
            return false;
        }
    }

    public static void StopLocalServer() => EmbeddedServer.Stop();

    /// <summary>Asks for a connection to the configured server; the answer comes as a notice. False when one is already up.</summary>
    public static bool Connect()
    {
        var c = client;
        if (c.offlineMode) c.offlineMode = false;
        return c.Connect(Settings());
    }

    public static void Disconnect()
    {
        current?.Disconnect();
    }

    /// <summary>Switches offline mode on or off; switching it on raises the connected notice at once (in the next service).</summary>
    public static void SetOfflineMode(bool offline) => client.offlineMode = offline;

    /// <summary>The local nickname and integer properties, in one request.</summary>
    public static void SetPlayer(string? nickName, IReadOnlyDictionary<string, int>? properties) => client.SetPlayer(nickName, properties);

    /// <summary>Switches to offline mode and makes the local one-player room (actor 1, master client).</summary>
    public static void EnterOfflineRoom(string roomName)
    {
        var c = client;
        if (c.inRoom) c.LeaveRoom(becomeInactive: false);
        c.offlineMode = true;
        c.CreateRoom(roomName, new RoomOptions { maxPlayers = 1 });
        c.Service();
    }

    // Rooms ----------------------------------------------------------------------------------------------------

    /// <summary>A room with the service's defaults (the offline room), or open, listed and capped when a cap is given.</summary>
    public static bool CreateRoom(string name, int maxPlayers = 0, bool isOpen = true, bool isVisible = true)
    {
        Trace.Emit("net", $"create room {name}");
        return client.CreateRoom(name, new RoomOptions { maxPlayers = maxPlayers, isOpen = isOpen, isVisible = isVisible });
    }

    public static bool JoinRoom(string name)
    {
        Trace.Emit("net", $"join room {name}");
        return client.JoinRoom(name);
    }

    public static bool JoinRandomRoom()
    {
        Trace.Emit("net", "join random room");
        return client.JoinRandomRoom();
    }

    /// <summary>Leaves the room; as an inactive member the place is kept while the room keeps inactive members.</summary>
    public static bool LeaveRoom(bool becomeInactive = true) => current?.LeaveRoom(becomeInactive) ?? false;

    /// <summary>Shows or hides the room from random joins (master client only).</summary>
    public static bool SetRoomVisible(bool visible) => client.SetRoomVisible(visible);

    /// <summary>How long inactive members and the empty room are kept, in milliseconds (master client only).</summary>
    public static bool SetRoomKeepTimes(int playerTtlMs, int emptyRoomTtlMs) => client.SetRoomKeepTimes(playerTtlMs, emptyRoomTtlMs);

    // Views, calls, streams ------------------------------------------------------------------------------------

    /// <summary>Routes remote calls for a view number to a handler (replacing any earlier one).</summary>
    public static void RegisterView(int viewId, RemoteCallHandler handler) =>
        client.RegisterView(viewId, (method, args, sender) =>
        {
            if (sender != localActor) Trace.Emit("net", $"call received {method} view {viewId} from {sender}");
            handler(method, args, sender);
        });

    public static void UnregisterView(int viewId) => current?.UnregisterView(viewId);

    /// <summary>Runs the call here at once, then on every other member. False outside a room.</summary>
    public static bool RpcAll(int viewId, string method, params object?[] args) => Rpc(viewId, method, RpcTarget.All, args);

    /// <summary>Runs the call on every other member only. False outside a room.</summary>
    public static bool RpcOthers(int viewId, string method, params object?[] args) => Rpc(viewId, method, RpcTarget.Others, args);

    private static bool Rpc(int viewId, string method, RpcTarget target, object?[] args)
    {
        bool sent = client.Rpc(viewId, method, target, args);
        if (sent && !client.offlineMode) Trace.Emit("net", $"call sent {method} view {viewId}");
        return sent;
    }

    /// <summary>Creates an object on every member from a template name; returns its view number (0 outside a room).</summary>
    public static int Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        client.Instantiate(templateName, position, rotation);

    public static NetStream OpenStream(int viewId) => new(client.OpenStream(viewId));

    public static void CloseStream(int viewId) => current?.CloseStream(viewId);

    /// <summary>Hands a view to a player (any member may, for the player views).</summary>
    public static void TransferOwnership(int viewId, int actorNumber) => client.TransferOwnership(viewId, actorNumber);

    public static int GetViewOwner(int viewId) => current?.GetViewOwner(viewId) ?? 0;

    // Plumbing -------------------------------------------------------------------------------------------------

    private static void Hook(RoomClient c)
    {
        c.OnConnectedToMaster += () =>
        {
            if (!c.offlineMode) Trace.Emit("net", $"connected {c.settings.serverHost}:{c.settings.serverPort}");
            OnConnectedToMaster?.Invoke();
        };
        c.OnCreatedRoom += () =>
        {
            Trace.Emit("net", $"room created {c.currentRoom?.name}");
            OnCreatedRoom?.Invoke(c.currentRoom?.name ?? "");
        };
        c.OnJoinedRoom += () =>
        {
            Trace.Emit("net", $"room joined {c.currentRoom?.name} as {c.localPlayer.actorNumber}");
            OnJoinedRoom?.Invoke(c.currentRoom?.name ?? "");
        };
        c.OnLeftRoom += () =>
        {
            Trace.Emit("net", "room left");
            OnLeftRoom?.Invoke();
        };
        c.OnCreateRoomFailed += (code, message) =>
        {
            Trace.Emit("net", $"create failed {code} {message}");
            OnCreateRoomFailed?.Invoke(code, message);
        };
        c.OnJoinRoomFailed += (code, message) =>
        {
            Trace.Emit("net", $"join failed {code} {message}");
            OnJoinRoomFailed?.Invoke(code, message);
        };
        c.OnJoinRandomFailed += (code, message) =>
        {
            Trace.Emit("net", $"join random failed {code} {message}");
            OnJoinRandomFailed?.Invoke(code, message);
        };
        c.OnPlayerEnteredRoom += p =>
        {
            Trace.Emit("net", $"player entered {p.actorNumber} {p.nickName}");
            OnPlayerEntered?.Invoke(new RoomMember(p));
        };
        c.OnPlayerLeftRoom += p =>
        {
            Trace.Emit("net", $"player left {p.actorNumber} {p.nickName}");
            OnPlayerLeft?.Invoke(new RoomMember(p));
        };
        c.OnMasterClientSwitched += p =>
        {
            Trace.Emit("net", $"master changed {p.actorNumber}");
            OnMasterClientSwitched?.Invoke(new RoomMember(p));
        };
        c.OnDisconnected += cause =>
        {
            Trace.Emit("net", $"disconnected {cause}");
            OnDisconnected?.Invoke(cause.ToString());
        };
    }

    /// <summary>A stable id per data folder, so a restarted game is the same member to the server.</summary>
    private static string InstallationId()
    {
        try
        {
            if (!WraithEngine.Core.Settings.HasKey(UserIdKey))
            {
                WraithEngine.Core.Settings.SetString(UserIdKey, Guid.NewGuid().ToString("N"));
                WraithEngine.Core.Settings.Save();
            }
            return WraithEngine.Core.Settings.GetString(UserIdKey);
        }
        catch (InvalidOperationException)
        {
            return Guid.NewGuid().ToString("N");
        }
    }

    private static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.ResetHooks += () =>
        {
            current?.Dispose();
            current = null;
            OnConnectedToMaster = null; OnCreatedRoom = null; OnJoinedRoom = null; OnLeftRoom = null;
            OnCreateRoomFailed = null; OnJoinRoomFailed = null; OnJoinRandomFailed = null;
            OnPlayerEntered = null; OnPlayerLeft = null; OnMasterClientSwitched = null; OnDisconnected = null;
            Subscribe();
        };
        Subscribe();
    }

    private static void Subscribe()
    {
        Engine.EarlyUpdate -= Pump;
        Engine.EarlyUpdate += Pump;
    }

    private static void Pump() => current?.Service();

    private static void LogLine(string level, string message)
    {
        switch (level)
        {
            case RoomLog.Error: Log.Error(message); break;
            case RoomLog.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }
}
