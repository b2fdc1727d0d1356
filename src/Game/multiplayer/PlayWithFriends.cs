namespace Wraithwatch.Multiplayer;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

/// <summary>
/// The "Lobby" scene's way into a team room: join a random room, join by code, or create one through the map
/// choice. A "Connecting" box covers the wait; a failure shows the service's code and message.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class PlayWithFriends : Window
{
    public const string ConnectingMessage = "Connecting";
    /// <summary>Seconds the connection survives without the game servicing it while in the room screens.</summary>
    public const float KeepAliveInBackground = 120f;

    public string targetRoomID = "";
    public TeamConnecter? teamConnecter;
    public Camera? camera;
    public UIButton? closeButton;
    public UIButton? playButton;
    public UIButton? joinButton;
    public UIButton? createRoomButton;
    public UIInputField? enterCodeField;
    public Window? loadingWindow;

    public override void Show(object? data)
    {
        camera = FindSceneCamera();
        teamConnecter = GetComponent<TeamConnecter>() ?? gameObject.AddComponent<TeamConnecter>();
        closeButton?.onClick.AddListener(ReturnToMainMenu);
        playButton?.onClick.AddListener(Connect);
        createRoomButton?.onClick.AddListener(CreateRoom);
        joinButton?.onClick.AddListener(ConnectByCode);
        enterCodeField?.onEndEdit.AddListener(SaveID);
        // The button may be pressed while the field still has the focus: the code is what is typed now.
        enterCodeField?.onValueChanged.AddListener(SaveID);
        teamConnecter.OnJoinToTeamFailed += ConnectFailed;
        teamConnecter.OnJoinToTeam += SuccessfulConnect;
        Network.keepAliveInBackground = KeepAliveInBackground;
    }

    /// <summary>The scene's own camera (the background of the room screens), not one of a window's stages.</summary>
    public static Camera? FindSceneCamera()
    {
        foreach (var c in GameObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (c.GetComponentInParent<Window>() == null) return c;
        return null;
    }

    public void SaveID(string text) => targetRoomID = text;

    public void Connect()
    {
        OpenLoadingWindow();
        teamConnecter?.Connect();
    }

    public void ConnectByCode()
    {
        Log.Info("Wanna connect by code: " + targetRoomID);
        if (string.IsNullOrEmpty(targetRoomID)) return;
        OpenLoadingWindow();
        teamConnecter?.ConnectByCode(targetRoomID);
    }

    public void CreateRoom()
    {
        CloseLoadingWindow();
        windowsManager?.Open(WindowType.ChooseMap, null);
    }

    public void OpenLoadingWindow()
    {
        CloseLoadingWindow();
        loadingWindow = windowsManager?.Open(WindowType.LoadingBox, new LoadingBox.LoadingBoxData(ConnectingMessage));
    }

    public void CloseLoadingWindow()
    {
        if (loadingWindow != null && loadingWindow.alive && !loadingWindow.isClosed) loadingWindow.Close();
        loadingWindow = null;
    }

    public void ConnectFailed(short code, string message)
    {
        if (code == TeamConnecter.NoRandomRoomCode)
        {
            CreateRoom();
            return;
        }
        CloseLoadingWindow();
        windowsManager?.Open(WindowType.MessageBox, new MessageBox.MessageBoxData(code, message));
    }

    public void SuccessfulConnect(string roomID)
    {
        // The creator is actor 1; its map-choice window opens the lobby with the chosen map.
        if (Network.localActor == 1) return;
        targetRoomID = roomID;
        if (camera != null && camera.alive) camera.gameObject.SetActive(false);
        var manager = windowsManager;
        manager?.CloseAll();
        manager?.Open(WindowType.Lobby, new Lobby.LobbyData(""));
    }

    public void ReturnToMainMenu()
    {
        Close();
        SceneLoader.LoadScene(SceneLoader.StartScreen, true);
    }

    protected override void OnDestroy()
    {
        if (teamConnecter == null) return;
        teamConnecter.OnJoinToTeamFailed -= ConnectFailed;
        teamConnecter.OnJoinToTeam -= SuccessfulConnect;
    }
}
