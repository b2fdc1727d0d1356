namespace Wraithwatch.Game.Tests.Journal;

using WraithEngine.Core;
using Wraithwatch.Game.Tests.Ghost;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;

using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The journal and the death window against the real ghost in the real house.</summary>
public class RealGhostTests : IDisposable
{
    private readonly GhostHouse house;

    public RealGhostTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        DashboardWindow.ClearChoices();
        house = new GhostHouse().Load();
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Assert.Equal(0, Engine.errorCount);
        house.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void TheJournalReadsTheGhostsFearAndItsListOfTypes()
    {
        var ghost = house.ghost;
        Assert.True(ghost.isSetUp);
        ghost.ChangeFear(42);
        house.Step(1);
        var journal = Assert.IsType<DashboardWindow>(house.rig.windowsManager.Open(WindowType.Dashboard, null));
        Assert.Equal($"{ghost.fearLevel}%", journal.valueText!.text);
        Assert.Equal(Ghost.GetAvailableGhosts().Select(p => p.name), journal.profiles.Select(p => p.name));
        Assert.Contains(ghost.profile, journal.profiles);
    }

    [Fact]
    public void AfterARevivalTheGhostWatchesWithNoActivityAndNoFear()
    {
        var ghost = house.ghost;
        ghost.ChangeActivity(70);
        ghost.ChangeFear(90);
        house.Step(1);
        Assert.True(ghost.fearLevel > 0 && ghost.activityLevel > 0);
        var death = Assert.IsType<DeathWindow>(house.rig.windowsManager.Open(WindowType.YouDead, null));
        death.reviveButton!.Click();
        house.Step(2);
        Assert.Empty(house.rig.windowsManager.windows);
        Assert.Equal(0, ghost.activityLevel);
        Assert.Equal(0, ghost.fearLevel);
        Assert.True(ghost.GhostStateIs<WatchState>());
    }
}
