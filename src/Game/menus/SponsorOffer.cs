namespace Wraithwatch.Menus;

using WraithEngine.Core;
using Wraithwatch.Journal;

/// <summary>
/// When the sponsor window is offered: once, on the title screen the player comes back to after leaving the
/// results of a third mission (the tutorial's does not count). Both counts live in the settings store.
/// </summary>
public static class SponsorOffer
{
    public const string MissionsKey = "MissionsFinished";
    public const string OfferedKey = "SponsorOffered";
    public const int MissionsBeforeOffer = 3;

    public static int missionsFinished => Settings.GetInt(MissionsKey, 0);
    public static bool offered => Settings.GetInt(OfferedKey, 0) != 0;

    /// <summary>A mission's results were left on the way home.</summary>
    public static void CountMission()
    {
        if (LevelGhost.tutorialRunning) return;
        Settings.SetInt(MissionsKey, missionsFinished + 1);
    }

    /// <summary>Opens the sponsor window when it is due and was never offered; true when it opened.</summary>
    public static bool TryOffer(WindowsManager? manager)
    {
        if (manager == null || offered || missionsFinished < MissionsBeforeOffer) return false;
        Settings.SetInt(OfferedKey, 1);
        manager.Open(WindowType.Sponsor, null);
        return true;
    }
}
