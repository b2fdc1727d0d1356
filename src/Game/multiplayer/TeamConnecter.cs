namespace Wraithwatch.Multiplayer;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Platform;

/// <summary>
/// Creates a team room under a fresh five-character code, joins a random open room or a room by its code, and
/// turns the service's answers into four events. One on each window that creates or joins rooms.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class TeamConnecter : Behaviour
{
    /// <summary>The service's code for a room name that already exists.</summary>
    public const short NameTakenCode = 32766;
    /// <summary>The service's code for finding no open room to join at random.</summary>
    public const short NoRandomRoomCode = 32760;
    public const int TeamSize = 4;

    public event Action<short, string>? OnTeamCreatingFailed;
    public event Action<string>? OnTeamCreated;
    public event Action<short, string>? OnJoinToTeamFailed;
    public event Action<string>? OnJoinToTeam;

    /// <summary>The last code asked for by this connecter.</summary>
    public string lastCode { get; private set; } = "";

    /// <summary>Where new team codes come from (a fixed list in tests that need a clash).</summary>
    public Func<string> codeSource = NewTeamCode;

    // Only the connecter that asked for a room answers for it: two windows listen to the same service.
    private bool creating;

    protected override void Awake()
    {
        Network.OnCreatedRoom += RoomCreated;
        Network.OnJoinedRoom += RoomJoined;
        Network.OnCreateRoomFailed += CreateFailed;
        Network.OnJoinRoomFailed += JoinFailed;
        Network.OnJoinRandomFailed += JoinFailed;
    }

    protected override void OnDestroy()
    {
        Network.OnCreatedRoom -= RoomCreated;
        Network.OnJoinedRoom -= RoomJoined;
        Network.OnCreateRoomFailed -= CreateFailed;
        Network.OnJoinRoomFailed -= JoinFailed;
        Network.OnJoinRandomFailed -= JoinFailed;
    }

    /// <summary>Three capitals A to Y and two digits 0 to 8, from a fresh generator ("KQB37").</summary>
    public static string NewTeamCode()
    {
        var random = new Random();
        var chars = new char[5];
        for (int i = 0; i < 3; i++) chars[i] = (char)random.Next(65, 90);
        for (int i = 3; i < 5; i++) chars[i] = (char)('0' + random.Next(0, 9));
        return new string(chars);
    }

    /// <summary>
    /// The name the run's first new team takes instead of a drawn code (the command line's --team), so a scripted
    /// run replays the same mission draws; used once, and a taken name falls back to drawn codes.
    /// </summary>
    public static string? firstTeamName;

    public void CreateTeam()
    {
        var chosen = firstTeamName;
        firstTeamName = null;
        lastCode = string.IsNullOrEmpty(chosen) ? codeSource() : chosen;
        creating = true;
        Network.CreateRoom(lastCode, maxPlayers: TeamSize, isOpen: true, isVisible: true);
        Log.Info("Server when room created: " + Network.region);
    }

    public void Connect()
    {
        Log.Info("Server when join random room: " + Network.region);
        Network.JoinRandomRoom();
    }

    /// <summary>Joins the room named exactly as typed: no trimming, no capitals.</summary>
    public void ConnectByCode(string code)
    {
        Log.Info("Server when join room by code: " + Network.region);
        lastCode = code;
        Network.JoinRoom(code);
    }

    public void Disconnect() => Network.Disconnect();

    private void RoomCreated(string name)
    {
        if (!alive) return;
        creating = false;
        OnTeamCreated?.Invoke(name);
    }

    private void RoomJoined(string name)
    {
        if (!alive) return;
        // Teammates can talk from the lobby on; the voice object lives until the room is left.
        if (VoiceClientMy.instance is not { alive: true }) VoiceChannel.OnJoinedRoom();
        OnJoinToTeam?.Invoke(name);
    }

    private void CreateFailed(short code, string message)
    {
        if (!alive || !creating) return;
        if (code == NameTakenCode)
        {
            Log.Info($"Team code {lastCode} is taken; trying another");
            CreateTeam();
            return;
        }
        creating = false;
        OnTeamCreatingFailed?.Invoke(code, message);
    }

    private void JoinFailed(short code, string message)
    {
        if (!alive) return;
        OnJoinToTeamFailed?.Invoke(code, message);
    }
}
