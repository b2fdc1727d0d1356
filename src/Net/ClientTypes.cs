namespace Wraithwatch.Net;

using System.Numerics;

/// <summary>The app's service settings: which application and version, the region asked for, and where the server is.</summary>
public sealed class ServiceSettings
{
    public const int DefaultPort = 7350;

    public string appId = "wraithwatch";
    public string appVersion = "1";
    public string region = "local";
    public string serverHost = "127.0.0.1";
    public int serverPort = DefaultPort;

    /// <summary>Reads "host", "host:port" or "[v6]:port"; returns false on a malformed port.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = text.Trim();
        port = DefaultPort;
        string? portText = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            if (close < 0) return false;
            if (close + 1 < host.Length)
            {
                if (host[close + 1] != ':') return false;
                portText = host[(close + 2)..];
            }
            host = host[1..close];
        }
        else if (host.IndexOf(':') is var colon and >= 0 && colon == host.LastIndexOf(':'))
        {
            portText = host[(colon + 1)..];
            host = host[..colon];
        }
        if (portText != null && (!int.TryParse(portText, out port) || port is <= 0 or > 65535)) return false;
        return host.Length > 0;
    }
}

/// <summary>Options of a room at its creation.</summary>
public sealed class RoomOptions
{
    public bool isOpen = true;
    public bool isVisible = true;
    /// <summary>0 means the server's cap (4 for the game's rooms).</summary>
    public int maxPlayers;
    /// <summary>How long a member who left as inactive (or lost its connection) keeps its place, in milliseconds.</summary>
    public int playerTtlMs;
    /// <summary>How long the room survives with nobody active in it, in milliseconds.</summary>
    public int emptyRoomTtlMs;
}

public enum RpcTarget : byte
{
    /// <summary>Run locally at once, then on every other member.</summary>
    All = 0,
    /// <summary>Run on every other member only.</summary>
    Others = 1,
}

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

public enum DisconnectCause
{
    None,
    /// <summary>The game called Disconnect (or switched offline mode on).</summary>
    DisconnectByClient,
    /// <summary>No server answered.</summary>
    ConnectFailed,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    /// <summary>The server refused this client: another protocol version, another application, or a bad handshake.</summary>
    ServerRejected,
    /// <summary>The server holds as many peers as it allows.</summary>
    ServerFull,
    /// <summary>The server dropped this client (flooding or malformed messages).</summary>
    DisconnectByServer,
    ServerShutdown,
    /// <summary>The server address did not resolve.</summary>
    InvalidAddress,
    /// <summary>The game did not service the client for longer than its background keep-alive.</summary>
    BackgroundTimeout,
    NetworkError,
}

/// <summary>A remote call as it reaches a view: the method's name, its arguments, and the sender as stamped by the server.</summary>
public delegate void RpcHandler(string method, object?[] args, int senderActor);

/// <summary>An object created over the network: which template, where, its view number, and who created it.</summary>
public readonly record struct InstantiateInfo(string templateName, Vector3 position, Quaternion rotation, int viewId, int senderActor);

/// <summary>A member of the current room (or the local player outside one).</summary>
public sealed class NetPlayer
{
    private readonly RoomClient client;
    internal readonly Dictionary<string, int> props = new(StringComparer.Ordinal);

    internal NetPlayer(RoomClient client, int actorNumber, bool isLocal)
    {
        this.client = client; this.actorNumber = actorNumber; this.isLocal = isLocal;
    }

    /// <summary>1 and up in join order; 0 for the local player outside a room.</summary>
    public int actorNumber { get; internal set; }
    public string nickName { get; internal set; } = "";
    public bool isLocal { get; }
    /// <summary>Left the room as an inactive member; its place is kept for the room's player keep time.</summary>
    public bool isInactive { get; internal set; }
    public IReadOnlyDictionary<string, int> properties => props;
    public bool isMasterClient => client.currentRoom is { } room && room.masterClientId == actorNumber && actorNumber != 0;

    public bool TryGetProperty(string key, out int value) => props.TryGetValue(key, out value);
    public override string ToString() => $"#{actorNumber} {nickName}";
}

/// <summary>The room the client is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name) { this.name = name; }

    public string name { get; }
    public bool isOpen { get; internal set; }
    public bool isVisible { get; internal set; }
    public int maxPlayers { get; internal set; }
    public int playerTtlMs { get; internal set; }
    public int emptyRoomTtlMs { get; internal set; }
    public int masterClientId { get; internal set; }
    /// <summary>Active members, the local player included.</summary>
    public int playerCount { get; internal set; }
    public bool isOffline { get; internal set; }
}

/// <summary>One coded voice frame of another member: the server-stamped sender, its sequence, flags and the frame.</summary>
public readonly record struct VoiceFrame(int sender, ushort sequence, byte flags, byte[] data)
{
    public bool isEnd => (flags & VoiceFlags.End) != 0;
}
