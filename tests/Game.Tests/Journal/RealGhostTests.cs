/*
 * Runs the journal and the death window against a real ghost, player and inventory in a loaded
 * house, where the neighbouring tests use the fixture's ghost. The constructor resets the engine
 * and the static state before the house loads, and Dispose checks for engine errors before tearing
 * it down. Each test changes the ghost, steps the house so that the change takes effect, opens or
 * waits for a window and reads both sides.
 */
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
        // The journal's choices are static and would otherwise carry over from an earlier test.
        DashboardWindow.ClearChoices();
        house = new GhostHouse().Load();
    }

    public void Dispose()
    {
        // An open window may have stopped time, so the scale is put back for the next test.
        Time.timeScale = 1f;
        // Read before the engine is reset, so that errors logged during a test still fail it.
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
        // Compared with the ghost's present level, not with 42, since the ghost may alter its fear
        // during the step.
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
        // Both levels must be above zero first, or the zeros after the revival would prove
        // nothing.
        Assert.True(ghost.fearLevel > 0 && ghost.activityLevel > 0);
        var death = Assert.IsType<DeathWindow>(house.rig.windowsManager.Open(WindowType.YouDead, null));
        death.reviveButton!.Click();
        house.Step(2);
        Assert.Empty(house.rig.windowsManager.windows);
        Assert.Equal(0, ghost.activityLevel);
        Assert.Equal(0, ghost.fearLevel);
        Assert.True(ghost.GhostStateIs<WatchState>());
    }

    [Fact]
    public void ARevivedPlayerCanActAgainAndAHuntThatCatchesThemKillsAgain()
    {
        var ghost = house.ghost;
        var windows = house.rig.windowsManager.windows;
        // The second round is the real check: it passes only if the first revival gave back
        // everything a hunt needs to catch the player.
        for (int death = 1; death <= 2; death++)
        {
            // Caught by a hunt, standing next to the ghost.
            ghost.GoToState<HuntState>();
            var hunt = (HuntState)ghost.currentState!;
            var near = house.player.transform.position + new System.Numerics.Vector3(0.3f, -0.6f, 0f);
            // The avatar is both warped and placed directly, so that its transform is already
            // beside the player when the hunt is updated by hand without a frame in between.
            ghost.avatar.Warp(near);
            ghost.avatar.transform.position = near;
            hunt.UpdateState(ghost);
            // The catch takes the inventory away at once, before the death window appears.
            Assert.False(house.inventory.enabled);
            Assert.True(house.StepUntil(() => windows.Any(w => w.windowType == WindowType.YouDead), 3f), $"no death window after death {death}");
            // A dead player is no longer among those the ghost can go after.
            Assert.Empty(Ghost.GetActivePlayers());

            var window = Assert.IsType<DeathWindow>(windows.Single(w => w.windowType == WindowType.YouDead));
            window.reviveButton!.Click();
            house.Step(2);
            Assert.Empty(windows);
            Assert.True(house.player.canInteract);
            Assert.True(house.inventory.enabled);
            // Active players are listed by their inventory, so a revival must put it back in the
            // list.
            Assert.Contains(house.inventory, Ghost.GetActivePlayers());
        }
        // One kill for each round; the log was cleared in the constructor.
        Assert.Equal(2, Log.Count("Ghost: killed"));
    }
}
