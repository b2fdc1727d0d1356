namespace Wraithwatch.Menus;

using Architect;
using Injection;
using WraithEngine.UI;
using Wraithwatch.Journal;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// "You are dead" in offline play: revive for a rewarded video (granted whether or not one plays: the player is
/// never refused) or end the mission as if driving home. A revived player gets their hands back: the kill turned
/// off the inventory and interaction, and without them the ghost would never see the player again and the car
/// could not be reached.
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
        RevivePlayer(PlayerController.local);
        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.ADS_revive);
    }

    /// <summary>The revived player can act again and counts as an active player for the ghost.</summary>
    public static void RevivePlayer(PlayerController? player)
    {
        if (player == null || !player.alive) return;
        player.canInteract = true;
        if (player.inventory is { alive: true } inventory) inventory.enabled = true;
    }

    public void LoadResults()
    {
        if (leaveTheGame is { alive: true }) leaveTheGame.Results();
        else LeaveTheGame.OpenMissionEnd(windowsManager);
    }
}
