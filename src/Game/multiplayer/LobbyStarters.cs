namespace Wraithwatch.Multiplayer;

using Architect;
using Injection;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Menus;

/// <summary>The "Lobby" scene's starter: its background camera on, then the way into a team room.</summary>
[ParentModule("Multiplayer")]
public sealed class LoadLobbyUI : Behaviour, IAutoInjectObject
{
    [Inject] public WindowsManager? windowsManager;
    public Camera? camera;

    public void OnInjected()
    {
        camera?.gameObject.SetActive(true);
        windowsManager?.Open(WindowType.PlayWithFriends, this);
    }
}

/// <summary>A starter that opens the way into a team room without touching the camera.</summary>
[ParentModule("Multiplayer")]
public sealed class StartSceneMultiplayer : Behaviour, IAutoInjectObject
{
    [Inject] public WindowsManager? windowsManager;

    public void OnInjected() => windowsManager?.Open(WindowType.PlayWithFriends, null);
}
