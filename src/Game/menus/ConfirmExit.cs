namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.Core;
using WraithEngine.UI;

/// <summary>What the confirmation leaves: the lobby window that opened it (it leaves the room and reloads "Lobby").</summary>
public interface IRoomExit
{
    void DeleteRoom();
}

/// <summary>"Leave the team?" from the lobby: stay (or close) keeps the room, leave calls the lobby's DeleteRoom.</summary>
[ParentModule("WindowsManagement")]
public sealed class ConfirmExit : Window
{
    public UIButton? closeButton;
    public UIButton? stayButton;
    public UIButton? leaveButton;

    /// <summary>The lobby window given as the payload.</summary>
    public IRoomExit? lobby { get; private set; }

    public override void Show(object? data)
    {
        lobby = data as IRoomExit;
        closeButton?.onClick.AddListener(Close);
        stayButton?.onClick.AddListener(Close);
        leaveButton?.onClick.AddListener(Leave);
    }

    private void Leave()
    {
        if (lobby == null)
        {
            // Nothing to leave: the window must not trap the player.
            Log.Warning("ConfirmExit: no lobby to leave");
            Close();
            return;
        }
        lobby.DeleteRoom();
    }
}
