/*
 * Drives the journal window as a player would, tapping evidence and ghost cells, and checks what
 * it narrows, remembers and hands over. Each test opens the window through the fixture's manager,
 * over the three types Cold, Echo and Drift unless it swaps the roster. Marks live in two places:
 * DashboardWindow keeps them between openings and scenes, while the manager receives the chosen
 * evidence and type only on closing. Several tests depend on that split, and on setting the ghost,
 * roster or lesson flag before the window opens.
 */
namespace Wraithwatch.Game.Tests.Journal;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;

public class DashboardTests : JournalFixture
{
    [Fact]
    public void TheJournalListsTheFiveEvidenceByTheirNamesAndEveryTypeWhenNothingIsMarked()
    {
        var w = OpenJournal();
        Assert.Equal(new[] { "Freezing Temperature", "Fingerprints", "Ghost Writing", "EMF Red", "Spirit Box" }, w.evidences.Select(e => e.GetName()));
        Assert.Equal(new[] { "Cold", "Echo", "Drift" }, Selectable(w));
        Assert.Empty(Marked(w.ghosts));
        Assert.Equal(1f, Time.timeScale); // outside the lesson the game goes on
    }

    [Fact]
    public void MarkingNarrowsTheTypesAndAnEvidenceNoTypeListsCoversAndUnmarksThemAll()
    {
        var w = OpenJournal();
        Tap(CellOf(w, Evidence.EMFReader));
        // Echo and Drift both list EMF; Cold lists freezing and fingerprints, so it is ruled out.
        Assert.Equal(new[] { "Echo", "Drift" }, Selectable(w));
        Tap(CellOf(w.ghosts, drift));
        Assert.Equal(new[] { "Drift" }, Marked(w.ghosts));

        Tap(CellOf(w, Evidence.Radio)); // nobody lists the spirit box
        Assert.Empty(Selectable(w));
        Assert.Empty(Marked(w.ghosts));
        // A struck-out cell takes the tap itself: the type can't be marked under its cover.
        var cover = CellOf(w.ghosts, drift).hideButton!;
        Assert.True(cover.activeSelf);
        // A raycast at the cover's centre shows what a real tap would hit; calling Click on a
        // button directly would not reveal that it is covered.
        Assert.Same(cover, UIEvents.Raycast(UIRect.RectOf(cover.transform).center)!.gameObject);
    }

    [Fact]
    public void UnmarkingAnEvidenceUncoversTheTypesItRuledOutWithoutTheirMarks()
    {
        var w = OpenJournal();
        Tap(CellOf(w.ghosts, cold));
        // Writing is listed by Echo alone, so this covers Cold and drops the mark just put on it.
        Tap(CellOf(w, Evidence.Sign));
        Assert.Equal(new[] { "Echo" }, Selectable(w));
        Assert.Empty(Marked(w.ghosts));
        // Tap presses whichever button the cell's state calls for, so the second tap on the same
        // cell unmarks it.
        Tap(CellOf(w, Evidence.Sign));
        Assert.False(CellOf(w, Evidence.Sign).isTogle);
        Assert.Equal(new[] { "Cold", "Echo", "Drift" }, Selectable(w));
        Assert.Empty(Marked(w.ghosts));
    }

    [Fact]
    public void OneTypeAtMostIsMarked()
    {
        var w = OpenJournal();
        Tap(CellOf(w.ghosts, cold));
        Tap(CellOf(w.ghosts, echo));
        Assert.Equal(new[] { "Echo" }, Marked(w.ghosts));
        Tap(CellOf(w.ghosts, echo));
        Assert.Empty(Marked(w.ghosts));
        // The stored marks have one slot per type in roster order, and unmarking Echo has to clear
        // its slot as well as the cell.
        Assert.Equal(new[] { false, false, false }, DashboardWindow.ghostsCellStatus);
    }

    [Fact]
    public void ClosingHandsTheMarksToTheManagerAndKeepsAnEarlierTypeWhenNoneIsMarked()
    {
        Assert.Null(manager.chosenEvidences);
        var w = OpenJournal();
        Tap(CellOf(w, Evidence.Sign));
        Tap(CellOf(w, Evidence.EMFReader));
        Tap(CellOf(w.ghosts, echo));
        Assert.Null(manager.chosenEvidences); // not while it is open
        w.closeButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Equal(new[] { Evidence.Sign, Evidence.EMFReader }, manager.chosenEvidences); // cell order
        Assert.Same(echo, manager.chosenGhostProfile);

        var again = OpenJournal();
        // The reopened journal starts with Echo marked, so this tap leaves no type marked at all;
        // closing then keeps the manager's earlier choice instead of setting it to null.
        Tap(CellOf(again.ghosts, echo)); // unmark it
        again.closeButton!.Click();
        Assert.Same(echo, manager.chosenGhostProfile);
        // The whole trace is compared, so an extra window or event entry, or a second close, fails
        // as well.
        Assert.Equal(new[] { "window opened Dashboard", "window closed Dashboard", "window opened Dashboard", "window closed Dashboard" }, trace);
    }

    [Fact]
    public void ReopeningShowsTheLastMarksNarrowedAtOnceAlsoInTheNextScene()
    {
        var w = OpenJournal();
        Tap(CellOf(w, Evidence.TempBelowZero));
        Tap(CellOf(w.ghosts, drift));
        w.closeButton!.Click();

        var again = OpenJournal();
        Assert.True(CellOf(again, Evidence.TempBelowZero).isTogle);
        Assert.Equal(new[] { "Cold", "Drift" }, Selectable(again));
        Assert.Equal(new[] { "Drift" }, Marked(again.ghosts));
        again.Close();

        SceneManager.Register("JournalNext", _ => new GameObject("Next"));
        SceneManager.LoadSceneNow("JournalNext");
        // The marks outlive the scene, but the manager does not: the new scene holds an empty
        // object only, so a manager and canvas have to be built before the journal can open.
        manager = NewManager();
        Assert.Null(manager.chosenEvidences); // a new scene, a new manager
        var there = OpenJournal();
        Assert.Equal(new[] { "Drift" }, Marked(there.ghosts));
        Assert.True(CellOf(there, Evidence.TempBelowZero).isTogle);

        // The choices are cleared while the journal is still open, so closing it must not write
        // its old marks back; the next opening proves that.
        DashboardWindow.ClearChoices(); // a new offline mission
        there.Close();
        var fresh = OpenJournal();
        Assert.Empty(Marked(fresh.ghosts));
        Assert.DoesNotContain(fresh.evidences, e => e.isTogle);
    }

    [Fact]
    public void MoreTypesThanTheStoredMarksKeepTheMarksThereAre()
    {
        var w = OpenJournal();
        Tap(CellOf(w.ghosts, echo));
        w.closeButton!.Click();
        var extra = Profile("Late", Evidence.Radio);
        // The fixture's lambda reads this field at each call, so the next opening gets four types
        // while three marks are stored. Echo keeps its mark by position and the fourth cell starts
        // unmarked.
        roster = [cold, echo, drift, extra];
        var again = OpenJournal();
        Assert.Equal(4, again.ghosts.Count);
        Assert.Equal(new[] { "Echo" }, Marked(again.ghosts));
    }

    [Theory]
    [InlineData(0, "0%")]
    [InlineData(37, "37%")]
    [InlineData(50, "50%")]
    [InlineData(100, "100%")]
    public void TheFearScaleReadsAWholePercentage(int fear, string text)
    {
        ghost.fearLevel = fear;
        var w = OpenJournal();
        Assert.Equal(text, w.valueText!.text);
        // The slider runs from 0 to 1, so fear 37 must stand at 0.37, compared to four decimals.
        Assert.Equal(fear / 100f, w.slider!.value, 4);
    }

    [Fact]
    public void WithoutAGhostTheFearIsNoneAndTheTypesAreThoseTheProgressAllows()
    {
        // Both sources are removed before opening: without a ghost the fear reads zero, and
        // without a list the window falls back to the shipped profiles of the unlocked difficulty,
        // which is Easy with nothing saved.
        LevelGhost.current = null;
        LevelGhost.availableGhosts = null;
        var w = OpenJournal();
        Assert.Equal("0%", w.valueText!.text);
        Assert.NotEmpty(w.profiles);
        Assert.All(w.profiles, p => Assert.True(p.useGhost && p.difficulty == Difficulty.Easy, p.name));
        Assert.Equal(GhostProfile.LoadAll().Where(p => p.useGhost && p.difficulty == Difficulty.Easy).Select(p => p.name), w.profiles.Select(p => p.name));
    }

    [Fact]
    public void TheLessonPausesAndPassesOnlyOnTheLevelGhostsEvidenceAndType()
    {
        // The flag is set before opening, because the window pauses time and shows its first panel
        // as it opens.
        WindowsManager.journalTutorialMode = true;
        var w = OpenJournal();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.tutorialOpenDescription!.activeSelf);
        w.closeTutorialPanel!.Click();
        Assert.True(w.ghostCellLimit!.activeSelf);

        // The level ghost is Echo (EMF, writing); an extra freezing mark does not fail, a wrong type does.
        CellOf(w, Evidence.TempBelowZero).TutorialBlock(false);
        Tap(CellOf(w, Evidence.EMFReader));
        Tap(CellOf(w, Evidence.Sign));
        Tap(CellOf(w, Evidence.TempBelowZero));
        Assert.False(w.ghostCellLimit.activeSelf);
        // The wrong type is set on the manager rather than by tapping a cell; with no cell marked,
        // closing judges the manager's type.
        manager.chosenGhostProfile = drift;
        w.closeButton!.Click();
        // The refused close leaves the window open with the prompt over it, so the lesson can be
        // tried again.
        Assert.Single(manager.windows);
        Assert.True(w.chooseTheCorrect!.activeSelf);
        Engine.StepSeconds(1.1f); // the prompt fades in on real time while the game is paused
        Assert.Equal(1f, w.chooseTheCorrect.GetComponent<UIGroup>()!.alpha);
        w.closePromptButton!.Click();
        Assert.False(w.chooseTheCorrect.activeSelf);

        manager.chosenGhostProfile = echo;
        w.closeButton.Click();
        Assert.Empty(manager.windows);
        Assert.False(WindowsManager.journalTutorialMode);
        Assert.Equal(1f, Time.timeScale);
        // The taps were EMF, writing, freezing; the result follows the order of the cells instead.
        Assert.Equal(new[] { Evidence.TempBelowZero, Evidence.Sign, Evidence.EMFReader }, manager.chosenEvidences);
    }
}
