namespace Wraithwatch.Platform;

using WraithEngine.Core;
using Wraithwatch.Net;
using Wraithwatch;

/// <summary>
/// The game's one room-service client. Its notices and incoming calls are delivered inside <see cref="RoomClient.Service"/>,
/// which runs at the start of every frame on the main thread, in the order the server sent them.
/// </summary>
public static class Network
{
    private static RoomClient? current;
    private static bool installed;

    public static RoomClient client
    {
        get
        {
            if (current == null)
            {
                current = new RoomClient(new RoomClientOptions { log = LogLine });
                Install();
            }
            return current;
        }
    }

    public static bool inRoom => current?.inRoom ?? false;
    public static bool isMasterClient => current?.isMasterClient ?? false;
    public static NetPlayer localPlayer => client.localPlayer;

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

    /// <summary>Switches to offline mode and makes the local one-player room (actor 1, master client).</summary>
    public static void EnterOfflineRoom(string roomName)
    {
        var c = client;
        if (c.inRoom) c.LeaveRoom(becomeInactive: false);
        c.offlineMode = true;
        c.CreateRoom(roomName, new RoomOptions { maxPlayers = 1 });
        c.Service();
    }

    private static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.ResetHooks += () =>
        {
            current?.Dispose();
            current = null;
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
