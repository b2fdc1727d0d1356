namespace Wraithwatch.Multiplayer;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>
/// The lobby window's link to the room: players entering and leaving, the leader leaving, the lost connection,
/// and the mission start ("LoadLevel" on view 1, the same on every peer).
/// </summary>
[ParentModule("Multiplayer")]
public sealed class TeamHubPresenter : Behaviour
{
    public const string LoadLevelCall = "LoadLevel";
    public const string LevelSyncAsset = "Network/LevelSync";
    public const string LevelSyncObjectName = "[LevelSync]";
    /// <summary>How long the room keeps a member whose game stopped mid-mission, so it can come back by the code.</summary>
    public const int MissionPlayerKeepMs = 240000;

    public event Action<PlayerConfig>? OnPlayerConected;
    public event Action<PlayerConfig>? OnPlayerDisconected;
    public event Action? OnRoomClosing;

    /// <summary>The room's players in ascending actor number.</summary>
    public IReadOnlyList<PlayerConfig> players => Network.players.Select(NetPlayerToPlayerConfig).ToList();
    public bool isLeader => Network.localActor == 1;
    public string teamCode => Network.roomName;

    protected override void Awake()
    {
        Network.RegisterView(ViewIds.TeamHub, OnRemoteCall);
        Network.OnPlayerEntered += PlayerEntered;
        Network.OnPlayerLeft += PlayerLeft;
        Network.OnDisconnected += Disconnected;
    }

    protected override void OnDestroy()
    {
        Network.OnPlayerEntered -= PlayerEntered;
        Network.OnPlayerLeft -= PlayerLeft;
        Network.OnDisconnected -= Disconnected;
    }

    public static PlayerConfig NetPlayerToPlayerConfig(RoomMember player) =>
        new(player.nickName, player.TryGetProperty(NetworkInitializer.SkinIdProperty, out int skin) ? skin : 0);

    public void StartGame(string levelName)
    {
        if (!isLeader) return;
        if (!IsLocation(levelName))
        {
            Log.Warning($"TeamHub: no location named '{levelName}' to start");
            return;
        }
        // Joins by code stay possible, so a player whose game stopped can come back into the mission.
        Network.SetRoomVisible(false);
        Network.SetRoomKeepTimes(MissionPlayerKeepMs, 0);
        Network.Instantiate(LevelSyncAsset, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Network.RpcAll(ViewIds.TeamHub, LoadLevelCall, levelName);
    }

    /// <summary>A scene the game has and that is a location (not a menu), so a call cannot load anything else.</summary>
    public static bool IsLocation(string levelName) =>
        ChooseMap.maps.Any(m => m.Key == levelName) && SceneManager.IsRegistered(levelName);

    private void OnRemoteCall(string method, object?[] args, int senderActor)
    {
        if (method != LoadLevelCall) { Log.Warning($"TeamHub: unknown call {method} from actor {senderActor} dropped"); return; }
        // Only the leader starts a mission; the stamped sender says who sent it.
        if (senderActor != 1) { Log.Warning($"TeamHub: LoadLevel from actor {senderActor}, who is not the leader, dropped"); return; }
        if (args.Length < 1 || args[0] is not string levelName || !IsLocation(levelName))
        {
            Log.Warning($"TeamHub: LoadLevel with no known location from actor {senderActor} dropped");
            return;
        }
        // A rejoin call names the one player it is for.
        if (args.Length >= 2 && args[1] is int target && target != Network.localActor) return;
        LoadLevel(levelName);
    }

    public void LoadLevel(string levelName) => StartMission(levelName);

    /// <summary>Seeds the shared draws from the room name, loads the location and makes the surviving level-sync object.</summary>
    public static void StartMission(string levelName)
    {
        Rand.InitState(StableHash.Fnv1a(Network.roomName));
        DashboardWindow.ClearChoices();
        SceneLoader.LoadScene(levelName, false);
        var existing = GameObject.Find(LevelSyncObjectName);
        if (existing != null) GameObject.Destroy(existing);
        var go = new GameObject(LevelSyncObjectName);
        var sync = go.AddComponent<LevelSync>();
        sync.levelName = levelName;
        Injector.Inject(sync);
        GameObject.DontDestroyOnLoad(go);
    }

    public void LeaveTeam() => Network.LeaveRoom(becomeInactive: true);

    private void PlayerEntered(RoomMember player) => OnPlayerConected?.Invoke(NetPlayerToPlayerConfig(player));

    private void PlayerLeft(RoomMember player)
    {
        if (player.actorNumber == 1)
        {
            LeaveTeam();
            OnRoomClosing?.Invoke();
            return;
        }
        OnPlayerDisconected?.Invoke(NetPlayerToPlayerConfig(player));
    }

    private void Disconnected(string cause)
    {
        Log.Warning($"TeamHub: connection lost ({cause})");
        SceneLoader.LoadScene(SceneLoader.StartScreen, false);
    }
}
