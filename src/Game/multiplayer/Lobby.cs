namespace Wraithwatch.Multiplayer;

using System.Globalization;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>
/// The team room: its code with a copy button, the number of players, each player's character on its own
/// spot, and for the leader the start button. Leaving goes through the confirm-exit window.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class Lobby : Window, IRoomExit
{
    public sealed record LobbyData(string levelName);

    public sealed record SpawnPoint(Transform point)
    {
        public bool isAvailable { get; set; } = true;
    }

    public sealed record ConnectedPlayer(string nickName, GameObject? skin)
    {
        public bool Equal(ConnectedPlayer other) => nickName == other.nickName && ReferenceEquals(skin, other.skin);
    }

    [Inject] public SkinDataBase? skinDataBase;

    public ConnectedPlayer[] connectedPlayers = [];
    public readonly ConnectedPlayer emptyPlayer = new("", null);
    public readonly List<SpawnPoint> playersSpawnPoints = new();
    public TeamHubPresenter? teamHub;
    public LobbyData data = new("");

    public UIButton? backButton;
    public UIButton? startPlayButton;
    public UIButton? copyRoomIDButton;
    public UIText? currentTeamCode;
    public UIText? playersCount;
    /// <summary>Push-to-talk, as in the mission; every voice in the lobby is heard plainly, not placed.</summary>
    public UIButton? microSwitcher;
    /// <summary>Says why push-to-talk cannot work, on hover and after its key.</summary>
    public GameObject? microTooltip;
    public Transform[] spawnPoints = [];
    /// <summary>The nickname shown under each spot.</summary>
    public UIText[] spotNames = [];

    public string levelName => data.levelName;

    private float tooltipUntil = float.NegativeInfinity;

    public override void Show(object? data)
    {
        this.data = data as LobbyData ?? new LobbyData("");
        connectedPlayers = spawnPoints.Select(_ => emptyPlayer).ToArray();
        playersSpawnPoints.Clear();
        foreach (var spot in spawnPoints) playersSpawnPoints.Add(new SpawnPoint(spot));
        teamHub = GetComponent<TeamHubPresenter>() ?? gameObject.AddComponent<TeamHubPresenter>();
        startPlayButton?.gameObject.SetActive(teamHub.isLeader);
        if (currentTeamCode != null) currentTeamCode.text = teamHub.teamCode;
        var present = teamHub.players;
        for (int j = 0; j < present.Count && j < connectedPlayers.Length; j++) connectedPlayers[j] = CreateNewPlayer(present[j]);
        backButton?.onClick.AddListener(ConfirmExit);
        startPlayButton?.onClick.AddListener(StartGame);
        copyRoomIDButton?.onClick.AddListener(() => CopyTeamCode(currentTeamCode?.text ?? ""));
        teamHub.OnPlayerConected += SpawnConnectedPlayer;
        teamHub.OnPlayerDisconected += DestroyDisconnected;
        teamHub.OnRoomClosing += OnRoomClosing;
        Engine.ApplicationFocusChanged += FocusChanged;
        UpdateCountOfPlayers();
        ShowNames();
        microTooltip?.SetActive(false);
        microSwitcher?.GetComponent<MicroSwitcher>()?.TryInitAutomaticly();
    }

    protected override void Update()
    {
        // The creator's window opens on the room's creation, just before the join brings the voice object.
        if (microSwitcher != null && microSwitcher.alive && microSwitcher.GetComponent<MicroSwitcher>() is { recorder: null } late
            && VoiceClientMy.instance is { alive: true })
        {
            microSwitcher.gameObject.SetActive(true);
            late.TryInitAutomaticly();
        }
        MicroSwitcher.UpdateHint(microSwitcher, microTooltip, ref tooltipUntil);
    }

    public ConnectedPlayer CreateNewPlayer(PlayerConfig config)
    {
        var skins = skinDataBase ?? Injector.Get<SkinDataBase>();
        skins?.LoadSkins();
        int index = playersSpawnPoints.FindIndex(s => s.isAvailable);
        if (index < 0) return new ConnectedPlayer(config.nickName, null);
        var spot = playersSpawnPoints[index];
        spot.isAvailable = false;
        GameObject? model = null;
        if (skins != null && skins.TryGetSkinByID(config.skinID, out var skin)) model = skin.Instantiate(spot.point);
        else if (skins != null && skins.TryGetSkinByID(1, out var fallback))
        {
            // A player without a usable skin still stands on its spot, in the first skin.
            Log.Warning($"Lobby: {config.nickName} has no skin {config.skinID}; shown in the first one");
            model = fallback.Instantiate(spot.point);
        }
        if (model != null) { model.transform.localPosition = System.Numerics.Vector3.Zero; model.transform.localRotation = System.Numerics.Quaternion.Identity; }
        return new ConnectedPlayer(config.nickName, model);
    }

    public void SpawnConnectedPlayer(PlayerConfig config)
    {
        int free = Array.FindIndex(connectedPlayers, p => p.Equal(emptyPlayer));
        if (free < 0) return;
        connectedPlayers[free] = CreateNewPlayer(config);
        UpdateCountOfPlayers();
        ShowNames();
    }

    public void DestroyDisconnected(PlayerConfig config)
    {
        int index = Array.FindIndex(connectedPlayers, p => !p.Equal(emptyPlayer) && p.nickName == config.nickName);
        if (index < 0) return;
        if (connectedPlayers[index].skin is { } model) GameObject.Destroy(model);
        connectedPlayers[index] = emptyPlayer;
        if (index < playersSpawnPoints.Count) playersSpawnPoints[index].isAvailable = true;
        UpdateCountOfPlayers();
        ShowNames();
    }

    public void UpdateCountOfPlayers()
    {
        if (playersCount != null) playersCount.text = Network.roomPlayerCount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowNames()
    {
        for (int i = 0; i < spotNames.Length; i++)
            spotNames[i].text = i < connectedPlayers.Length ? connectedPlayers[i].nickName : "";
    }

    public void StartGame() => teamHub?.StartGame(levelName);

    /// <summary>Leaving a room is asked first; a window left without a room (the connection went) just closes.</summary>
    public void ConfirmExit()
    {
        if (!Network.inRoom)
        {
            Close();
            return;
        }
        windowsManager?.Open(WindowType.ConfirmExit, this);
    }

    public void DeleteRoom()
    {
        teamHub?.LeaveTeam();
        UpdateCountOfPlayers();
        SceneLoader.LoadScene(SceneLoader.Lobby, false);
    }

    public void OnRoomClosing() => SceneLoader.LoadScene(SceneLoader.Lobby, false);

    public static void CopyTeamCode(string code) => Platform.clipboard.SetText(code);

    /// <summary>How long the room keeps an inactive member, and itself when empty, while the leader's game is paused.</summary>
    public const int PausedKeepMs = 240000;

    private void FocusChanged(bool focused) => UpdatePauseEvent(!focused);

    /// <summary>Losing the focus counts as pausing: the room waits 4 minutes for its members while the leader is away.</summary>
    public void UpdatePauseEvent(bool isPaused)
    {
        if (!Network.isOnline) SceneLoader.LoadScene(SceneLoader.StartScreen, false);
        if (Network.isMasterClient)
        {
            int keep = isPaused ? PausedKeepMs : 0;
            Network.SetRoomKeepTimes(keep, keep);
        }
    }

    protected override void OnDestroy()
    {
        Engine.ApplicationFocusChanged -= FocusChanged;
        if (teamHub == null) return;
        teamHub.OnPlayerConected -= SpawnConnectedPlayer;
        teamHub.OnPlayerDisconected -= DestroyDisconnected;
        teamHub.OnRoomClosing -= OnRoomClosing;
    }
}
