namespace Wraithwatch.Menus;

using System.Collections;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Frame;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>
/// Runs the title screen: on every arrival it drops any connection, starts the connectivity check, reports
/// the arrival and wires the home buttons. A first-time player is shown the character window once the home
/// screen's timed event fires; a player with a character who has not finished the tutorial is sent into it
/// at once; everybody else chooses, and is offered the sponsor vote once, after a third mission.
/// </summary>
[ParentModule("StartScreen")]
public sealed class StartScreenManager : Behaviour, IAutoInjectObject
{
    public const string TutorialCompleteKey = "TutorialComplete";
    public const int OfflineRoomNameLength = 3;
    public const string ConnectingMessage = "Connecting";

    [Inject] public WindowsManager? windowsManager;
    [Inject] public SaveManager? saveManager;

    /// <summary>The locations of offline play. Only the registered ones are drawn from.</summary>
    public readonly string[] scenes = Locations.inOrder.Select(l => l.scene).ToArray();

    public UIButton? offlinePlayButton;
    public UIButton? onlinePlayButton;
    public UIButton? characterButton;
    public UIButton? settingsButton;
    public UIButton? guideButton;
    public UIButton? likeButton;
    public UIButton? sponsorButton;
    public GameObject? mainCamera;
    public GameObject? homePanels;
    public TimedEvent? timedEvent;

    /// <summary>The room-service link of this object.</summary>
    public NetworkInitializer? multiplayer;

    public static bool tutorialComplete => Settings.HasKey(TutorialCompleteKey);

    /// <summary>The offline room of the last offline start.</summary>
    public string? offlineRoomName { get; private set; }

    public void OnInjected()
    {
        timedEvent?.action.RemoveListener(DeactivateHomePanels);
        bool hasPlayer = saveManager?.HasPlayerConfig() ?? false;
        if (!hasPlayer) timedEvent?.action.AddListener(DeactivateHomePanels);

        // Every arrival starts disconnected, whatever the last scene left behind.
        multiplayer = GetComponent<NetworkInitializer>() ?? gameObject.AddComponent<NetworkInitializer>();
        Injector.Inject(multiplayer);
        if (Network.isConnected) multiplayer.Disconnect();
        multiplayer.OnConnectedToServer -= StartOnlinePlay;
        multiplayer.OnConnectedToServer += StartOnlinePlay;
        multiplayer.OnConnectingFailed -= ShowFailingMessage;
        multiplayer.OnConnectingFailed += ShowFailingMessage;

        StopAllRoutines();
        var checker = GetComponent<NetWorkChecker>();
        if (checker != null) StartRoutine(checker.InternetCheck());

        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Main_screen_load);

        onlinePlayButton?.onClick.AddListener(TryConnectToServer);
        offlinePlayButton?.onClick.AddListener(StartOfflinePlay);
        characterButton?.onClick.AddListener(DeactivateHomePanels);
        settingsButton?.onClick.AddListener(OpenSettings);
        guideButton?.onClick.AddListener(OpenGuide);
        likeButton?.onClick.AddListener(OpenStorePage);

        if (hasPlayer && !tutorialComplete) StartRoutine(IWaitForInit());
        else if (hasPlayer) SponsorOffer.TryOffer(windowsManager);
    }

    private void OpenSettings() => windowsManager?.Open(WindowType.Settings, null);

    private void OpenGuide() => windowsManager?.Open(WindowType.Guide, null);

    private void OpenStorePage() => StoreLinks.Open(StoreLinks.storePage);

    public IEnumerator IWaitForInit()
    {
        yield return null;
        StartOfflinePlay();
        ADsManager.instance?.TryLoadInterstitial();
        ADsManager.instance?.TryLoadRewarded();
    }

    /// <summary>The home screen goes away and the character window opens.</summary>
    public void DeactivateHomePanels()
    {
        mainCamera?.SetActive(false);
        homePanels?.SetActive(false);
        windowsManager?.Open(WindowType.CreateCharacter, null);
    }

    /// <summary>Brings the home screen back (the character window's back button).</summary>
    public void ActivateHomePanels()
    {
        mainCamera?.SetActive(true);
        homePanels?.SetActive(true);
    }

    /// <summary>Connects (2 s, then at most 20 s) behind the "Connecting" box; the lobby follows, or the error window.</summary>
    public void TryConnectToServer()
    {
        if (multiplayer == null) return;
        // A second press while connecting would only stack a second box.
        if (connectingBox is { isClosed: false, alive: true }) return;
        multiplayer.Connect();
        if (windowsManager != null && !Network.isConnectedAndReady)
            connectingBox = windowsManager.Open(WindowType.LoadingBox, new LoadingBox.LoadingBoxData(ConnectingMessage));
    }

    private Window? connectingBox;

    public void ShowFailingMessage()
    {
        if (windowsManager == null) return;
        windowsManager.CloseAll();
        windowsManager.Open(WindowType.NetWorkError, null);
    }

    public void StartOnlinePlay()
    {
        if (!Network.isOffline) SceneLoader.LoadScene(SceneLoader.Lobby, true);
    }

    /// <summary>A one-player mission: the tutorial until it is complete, then one of the locations at random.</summary>
    public void StartOfflinePlay()
    {
        if (multiplayer == null) return;
        multiplayer.Offline();
        offlineRoomName = Network.roomName;
        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Play_click);
        DashboardWindow.ClearChoices();
        if (!tutorialComplete)
        {
            SceneLoader.LoadScene(SceneLoader.Tutorial, true);
            return;
        }
        var location = PickOfflineLocation();
        if (location != null) SceneLoader.LoadScene(location, true);
    }

    /// <summary>One of <see cref="scenes"/> drawn uniformly among those the game has; null (logged) when it has none.</summary>
    public string? PickOfflineLocation()
    {
        var available = scenes.Where(SceneManager.IsRegistered).ToList();
        if (available.Count == 0)
        {
            Log.Error($"No offline location is in the game ({string.Join(", ", scenes)})");
            return null;
        }
        return Utils.Random(available);
    }
}
