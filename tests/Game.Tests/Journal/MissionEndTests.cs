/*
 * Checks the ways out of a mission after a death: reviving, ending the game, naming the ghost and
 * reaching the gallery. Each test opens windows through the fixture's manager and clicks their
 * buttons. The results are read from the window stack, where the last entry is on top, from
 * chosenGhostProfile, from the ghost's recorded calls and from the trace of events.
 * FinalGhostChoice.isPhoto separates the two uses of the choice window: leading on to the gallery,
 * or closing and telling a callback.
 */
namespace Wraithwatch.Game.Tests.Journal;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

public class MissionEndTests : JournalFixture
{
    /// <summary>
    /// The callback travels in the window's data, and IsType both checks the exact class and
    /// returns the window already cast.
    /// </summary>
    private FinalGhostChoice OpenChoice(Action<GhostProfile>? onChosen = null) =>
        Assert.IsType<FinalGhostChoice>(manager.Open(WindowType.GhostChoice, new FinalGhostChoiceData(onChosen)));

    [Fact]
    public void ReviveWithNoRewardedAdStillClosesAndCalmsTheGhost()
    {
        // The setting is written before the ad manager is created, so that the service starts up
        // with no ad to give.
        Settings.SetInt(LocalAdService.NeverFillKey, 1);
        new GameObject("[ADsManager]").AddComponent<ADsManager>();
        Assert.True(Engine.StepUntil(() => ADsManager.instance != null && Log.Contains("ADs: initialised"), 3));
        // A precondition: with an ad ready, the test would take another path.
        Assert.False(ADsManager.hasRewarded);
        ghost.fearLevel = 80;

        var death = Assert.IsType<DeathWindow>(manager.Open(WindowType.YouDead, null));
        death.reviveButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Equal(1, ghost.resets);
        // Reviving asks for a change of -100 whatever the fear is. From 80 that would reach -20,
        // and the next check shows that the level stops at 0.
        Assert.Equal(new[] { -100 }, ghost.fearChanges);
        Assert.Equal(0, ghost.fearLevel);
        // The order matters: the window has closed before the revive event is reported.
        Assert.Equal(new[] { "window opened YouDead", "window closed YouDead", "event ADS_revive" }, trace);
    }

    /// <summary>
    /// No ADsManager is created here, so Revive has to work with nothing to ask for an ad.
    /// </summary>
    [Fact]
    public void ReviveWithoutAnAdServiceAtAllIsNeverRefused()
    {
        var death = manager.Open(WindowType.YouDead, null);
        ((DeathWindow)death).Revive();
        Assert.Empty(manager.windows);
        Assert.Equal(1, ghost.resets);
    }

    [Fact]
    public void EndingWithNoTypeNamedOpensTheChoiceAndTheChoiceLeadsToTheGallery()
    {
        var death = Assert.IsType<DeathWindow>(manager.Open(WindowType.YouDead, null));
        death.endGameButton!.Click();
        // Ending without a type raises this flag, which sends the confirmed choice on to the
        // gallery.
        Assert.True(FinalGhostChoice.isPhoto);
        var choice = Assert.IsType<FinalGhostChoice>(manager.windows[^1]);
        Assert.Same(death, manager.windows[0]); // the death window stays beneath

        choice.choiceButton!.Click(); // nothing marked: nothing happens
        Assert.Equal(2, manager.windows.Count);
        Assert.Null(manager.chosenGhostProfile);

        Tap(CellOf(choice.ghosts, drift));
        choice.choiceButton.Click();
        Assert.Same(drift, manager.chosenGhostProfile);
        // Bottom to top: each window opens over the last and none beneath is closed.
        Assert.Equal(new[] { WindowType.YouDead, WindowType.GhostChoice, WindowType.Gallery }, manager.windows.Select(w => w.windowType));
    }

    [Fact]
    public void EndingWithATypeNamedGoesStraightToTheGalleryThroughTheExit()
    {
        var exit = new GameObject("Van").AddComponent<Wraithwatch.Journal.LeaveTheGame>();
        // The exit is registered and injected before the death window opens, because that window
        // receives it by injection.
        Injection.Injector.AddToBase(exit);
        Injection.Injector.Inject(exit);
        GalleryWindow? opened = null;
        // Catches the gallery the exit opens, to prove below that the button went through the exit
        // and that it is the window on top.
        exit.onGalleryOpened += g => opened = g;
        Assert.Equal("Back home", exit.objectName);
        manager.chosenGhostProfile = echo;
        var death = Assert.IsType<DeathWindow>(manager.Open(WindowType.YouDead, null));
        Assert.Same(exit, death.leaveTheGame);
        death.endGameButton!.Click();
        // With a type already named the choice window is skipped, so its flag stays down.
        Assert.False(FinalGhostChoice.isPhoto);
        Assert.Equal(WindowType.Gallery, manager.windows[^1].windowType);
        Assert.Same(manager.windows[^1], opened);
    }

    [Fact]
    public void TheChoiceSharesTheJournalsMarkAndOffersEveryTypeWhateverTheEvidence()
    {
        var journal = OpenJournal();
        // Marking Sign rules out types without writing in the journal, which sets up the contrast
        // with the choice window.
        Tap(CellOf(journal, Evidence.Sign));
        Tap(CellOf(journal.ghosts, echo));
        journal.closeButton!.Click();

        GhostProfile? told = null;
        var choice = OpenChoice(p => told = p);
        Assert.Equal(new[] { "Echo" }, Marked(choice.ghosts));
        // The choice window does not filter by evidence, so Cold can be picked here although the
        // journal has struck it out.
        Assert.DoesNotContain(choice.ghosts, g => g.isHidden);
        Tap(CellOf(choice.ghosts, cold));
        // A tap moves the mark: Echo, carried over from the journal, loses it when Cold takes it.
        Assert.Equal(new[] { "Cold" }, Marked(choice.ghosts));
        choice.choiceButton!.Click();
        // Mid-mission (the camera's use): it closes and tells the callback.
        Assert.Empty(manager.windows);
        Assert.Same(cold, told);
        Assert.Same(cold, manager.chosenGhostProfile);

        // The journal shows the choice made there; Cold lacks writing, so it reopens struck out and unmarked.
        var again = OpenJournal();
        Assert.Empty(Marked(again.ghosts));
        // Sign is still marked after reopening, and of the roster only Echo fits it.
        Assert.Equal(new[] { "Echo" }, Selectable(again));
    }

    [Theory]
    [InlineData(WindowType.Dashboard)]
    [InlineData(WindowType.GhostChoice)]
    [InlineData(WindowType.YouDead)]
    [InlineData(WindowType.MissionResults)]
    public void EveryJournalWindowIsItsOwnClassAndTracesItsOpeningAndClosing(WindowType type)
    {
        var w = manager.Open(type, null);
        // The plain Window class here would mean that the type has no behaviour of its own.
        Assert.NotEqual(typeof(Window), w.GetType());
        // Single also demands exactly one button of this name in each window.
        w.GetComponentsInChildren<UIButton>().Single(b => b.name == "CloseButton").Click();
        Assert.Empty(manager.windows);
        Assert.Equal(new[] { $"window opened {type}", $"window closed {type}" }, trace.Where(t => t.StartsWith("window")));
    }
}
