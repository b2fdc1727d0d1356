namespace Wraithwatch.Net;

/// <summary>Wire constants shared by the room client and the room server.</summary>
public static class Protocol
{
    /// <summary>Bumped whenever a message layout changes; a client and server of different versions refuse each other.</summary>
    public const ushort Version = 3;

    /// <summary>First bytes of every connection request, so stray traffic is refused before it costs anything.</summary>
    internal static ReadOnlySpan<byte> magic => "WWRS"u8;

    public const int MaxRoomNameLength = 32;
    public const int MaxNickNameLength = 32;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertiesPerPlayer = 16;
    public const int MaxMethodNameLength = 64;
    public const int MaxTemplateNameLength = 128;
    public const int MaxStringArgumentLength = 1024;
    public const int MaxArguments = 32;
    public const int MaxAppIdLength = 64;
    public const int MaxMessageSize = 4096;
    /// <summary>Largest coded voice frame accepted (20 ms of speech codes to about 40 bytes; this leaves room for a loud burst).</summary>
    public const int MaxVoiceFrameBytes = 400;
    /// <summary>Longest keep time a room may ask for (five minutes; the game asks for four), so abandoned rooms cannot pile up.</summary>
    public const int MaxKeepTimeMs = 5 * 60 * 1000;
    /// <summary>Views created over the network are numbered instantiatedViewBase + actor * viewsPerActor + n.</summary>
    public const int ViewsPerActor = 1000;
    /// <summary>
    /// Created views start here, far above the fixed numbers and the players' stream views (which run to 1000 + actor
    /// for late joiners), so a created view can never take another player's stream.
    /// </summary>
    public const int InstantiatedViewBase = 1 << 24;

    /// <summary>Views that exist on every peer without a creation message: only the master client may own them.</summary>
    public static bool IsFixedView(int viewId) => viewId is 1 or 6 or 10 or 20;

    /// <summary>
    /// The view streaming a player's position: actor + 1 for actors 1 to 4, 1000 + actor for later joiners (whose
    /// actor + 1 would reach the fixed numbers).
    /// </summary>
    public static int PlayerStreamView(int actor) => actor <= 4 ? actor + 1 : 1000 + actor;

    /// <summary>The actor whose stream view this is, or 0 when it is nobody's.</summary>
    public static int StreamViewActor(int viewId) => viewId switch
    {
        >= 2 and <= 5 => viewId - 1,
        >= 1005 and < InstantiatedViewBase => viewId - 1000,
        _ => 0,
    };
}

/// <summary>Message kinds. Client to server below 64, server to client from 64.</summary>
internal enum Op : byte
{
    SetPlayer = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinRandom = 4,
    LeaveRoom = 5,
    SetRoom = 6,
    Rpc = 7,
    Instantiate = 8,
    Ownership = 9,
    Stream = 10,
    Voice = 11,
    /// <summary>Sent to a room node right after its welcome when a master handed the client over.</summary>
    Arrived = 12,

    Welcome = 64,
    Joined = 65,
    OpFailed = 66,
    PlayerEntered = 67,
    PlayerLeft = 68,
    PlayerRemoved = 69,
    PlayerChanged = 70,
    MasterChanged = 71,
    RoomChanged = 72,
    RpcRelay = 73,
    InstantiateRelay = 74,
    OwnershipChanged = 75,
    StreamRelay = 76,
    Left = 77,
    StreamBatch = 78,
    VoiceRelay = 79,
    /// <summary>The request is served by another server: connect there and repeat it.</summary>
    Redirect = 80,
}

/// <summary>Codes of failed room operations, as the game receives them.</summary>
public static class ErrorCode
{
    /// <summary>Join at random found no open, visible room with space.</summary>
    public const short NoRandomMatch = 32760;
    /// <summary>A room of that name already exists.</summary>
    public const short RoomNameTaken = 32766;
    /// <summary>No room of that name exists.</summary>
    public const short NoSuchRoom = 32701;
    /// <summary>The room has no free place.</summary>
    public const short RoomFull = 32702;
    /// <summary>The room is closed to joins.</summary>
    public const short RoomClosed = 32703;
    /// <summary>The room name is empty, too long or holds characters other than printable ASCII.</summary>
    public const short InvalidRoomName = 32704;
    /// <summary>The client is already in a room or on its way into one.</summary>
    public const short AlreadyInRoom = 32705;
    /// <summary>The server holds as many rooms as it allows.</summary>
    public const short ServerFull = 32706;
    /// <summary>Too many rooms were created from this address in the last minute.</summary>
    public const short TooManyRooms = 32707;

    public static string Message(short code) => code switch
    {
        NoRandomMatch => "No open room to join",
        RoomNameTaken => "A room with this name already exists",
        NoSuchRoom => "No room with this name exists",
        RoomFull => "The room is full",
        RoomClosed => "The room is closed",
        InvalidRoomName => "The room name is not valid",
        AlreadyInRoom => "Already in a room",
        ServerFull => "The server has no space for another room",
        TooManyRooms => "Too many rooms created from this address; try again in a minute",
        _ => "Error " + code,
    };
}

/// <summary>Why the server refused or dropped a connection (first byte of the disconnect data).</summary>
internal enum KickReason : byte
{
    None = 0,
    BadHandshake = 1,
    VersionMismatch = 2,
    WrongApp = 3,
    ServerFull = 4,
    Flooding = 5,
    InvalidMessages = 6,
    ServerShutdown = 7,
    TooManyConnections = 8,
}

internal static class Names
{
    /// <summary>Room names: 1 to 32 printable ASCII characters without spaces.</summary>
    public static bool IsValidRoomName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > Protocol.MaxRoomNameLength) return false;
        foreach (char c in name)
            if (c < '!' || c > '~') return false;
        return true;
    }

    /// <summary>Free text without control characters, within a length.</summary>
    public static bool IsValidText(string? text, int maxLength, bool allowEmpty)
    {
        if (text == null) return false;
        if (text.Length == 0) return allowEmpty;
        if (text.Length > maxLength) return false;
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }
}
