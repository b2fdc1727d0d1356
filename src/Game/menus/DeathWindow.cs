namespace Wraithwatch.Menus;

using Architect;
using Injection;
using WraithEngine.UI;
using Wraithwatch.Journal;
using Wraithwatch.Services;

/// <summary>
/// "You are dead" in offline play: revive for a rewarded video (granted whether or not one plays: the player is
/// never refused) or end the mission as if driving home.
/// </summary>
[ParentModule("Journal")]
public sealed class DeathWindow : Window
{
    [Inject] public LeaveTheGame? leaveTheGame;

    public UIButton? reviveButton;
    public UIButton? endGameButton;

    public override void Show(object? data)
    {
        reviveButton?.onClick.AddListener(Revive);
        endGameButton?.onClick.AddListener(LoadResults);
    }

    public void Revive()
    {
        ADsManager.instance?.ShowRewarded();
        Close();
        LevelGhost.ResetActivity();
        LevelGhost.ChangeFear(-100);
        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.ADS_revive);
    }

    public void LoadResults()
    {
        if (leaveTheGame is { alive: true }) leaveTheGame.Results();
        else LeaveTheGame.OpenMissionEnd(windowsManager);
    }
}
