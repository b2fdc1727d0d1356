/*
 * Drives the journal window through the tutorial lesson and records what it asks of the rest of
 * the game. The constructor swaps the cursor and step-completion hooks for recorders, so the tests
 * read cursor targets and counts instead of watching anything move. The two lesson runs set
 * journalTutorialMode before opening the journal, dismiss the panel, tap cells and then close. The
 * theory in between calls CheckTutorialComplete directly, to try the answer rule without the
 * cursor's road.
 */
namespace Wraithwatch.Game.Tests.Journal;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Tutorial;

/// <summary>The journal lesson of the tutorial: the covers, the cursor's road, the check on closing and the prompt.</summary>
public class LessonTests : JournalFixture
{
    /// <summary>
    /// Moves are kept in the order requested, so cursor[^1] is where the lesson points now and
    /// Count shows whether an extra move crept in.
    /// </summary>
    private readonly List<(Vector2 target, float delay)> cursor = new();
    private int cursorStops;
    private int stepsCompleted;

    /// <summary>
    /// The hooks on DashboardWindow are static while stopTutorialCursor belongs to the manager,
    /// which the base fixture must have made before this body runs.
    /// </summary>
    public LessonTests()
    {
        DashboardWindow.startCursorMove = (target, delay) => cursor.Add((target, delay));
        DashboardWindow.completeOpenDashboardStep = () => stepsCompleted++;
        manager.stopTutorialCursor = () => cursorStops++;
    }

    public override void Dispose()
    {
        // The flag is static, so left on it would turn later tests into tutorial runs.
        TutorialFlags.isTutorial = false;
        base.Dispose();
    }

    /// <summary>
    /// Takes the expected target from the live layout, so the assertions hold wherever the cells
    /// are placed.
    /// </summary>
    private static Vector2 Centre(Component c) => UIRect.RectOf(c.transform).center;

    [Fact]
    public void TheCursorLeadsFromEMFToWritingToTheLevelGhostToTheCloseAndTheRightAnswerEndsTheLesson()
    {
        TutorialFlags.isTutorial = true;
        WindowsManager.journalTutorialMode = true;
        var w = OpenJournal();
        Assert.Equal(0f, Time.timeScale);
        // Only the EMF cell may be tapped at first; every other evidence cell starts blocked.
        Assert.All(w.evidences, e => Assert.Equal(e.currentClue != Evidence.EMFReader, e.isBlocked));
        // The cursor waits until the opening panel is dismissed.
        Assert.Empty(cursor);

        w.closeTutorialPanel!.Click();
        Assert.False(w.tutorialOpenDescription!.activeSelf);
        Assert.True(w.ghostCellLimit!.activeSelf && w.tutorialLimit1!.activeSelf && w.tutorialLimit2!.activeSelf);
        Assert.Equal((Centre(CellOf(w, Evidence.EMFReader)), 1f), cursor[^1]);

        Tap(CellOf(w, Evidence.EMFReader));
        // A cell is blocked again once tapped, so the player cannot unmark it, and the next one is
        // released.
        Assert.True(CellOf(w, Evidence.EMFReader).isBlocked);
        Assert.False(CellOf(w, Evidence.Sign).isBlocked);
        Assert.Equal((Centre(CellOf(w, Evidence.Sign)), 1f), cursor[^1]);

        Tap(CellOf(w, Evidence.Sign));
        Assert.True(CellOf(w, Evidence.Sign).isBlocked);
        Assert.False(w.ghostCellLimit.activeSelf);
        // The level ghost is Echo: the cursor points at its cell, the one answer that passes.
        Assert.Equal((Centre(CellOf(w.ghosts, echo)), 1f), cursor[^1]);

        Tap(CellOf(w.ghosts, echo));
        // The last move has no delay, unlike the three before it, which wait 1.
        Assert.Equal((Centre(w.closeButton!), 0f), cursor[^1]);
        Assert.False(w.tutorialLimit2.activeSelf);
        Assert.Equal(4, cursor.Count);

        // Earlier steps may already have stopped the cursor, so only a rise during the close
        // counts.
        int stopsBefore = cursorStops;
        w.closeButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Equal(1, stepsCompleted);
        Assert.True(cursorStops > stopsBefore);
        Assert.False(WindowsManager.journalTutorialMode);
        Assert.Equal(1f, Time.timeScale);
        Assert.Same(echo, manager.chosenGhostProfile);
    }

    /// <summary>
    /// Each row holds the marked evidence, the type named and the expected verdict. The level ghost
    /// is Echo, which needs EMFReader and Sign, so EMFReader alone fails even with the right type.
    /// </summary>
    public static TheoryData<Evidence[], string?, bool> answers => new()
    {
        { [Evidence.EMFReader, Evidence.Sign], "Echo", true },
        { [Evidence.EMFReader, Evidence.Sign, Evidence.HandPrints], "Echo", true }, // extra evidence does not matter
        { [Evidence.EMFReader], "Echo", false },                                      // one of the ghost's missing
        { [Evidence.EMFReader, Evidence.Sign], "Drift", false },                      // the wrong type
        { [Evidence.EMFReader, Evidence.Sign], null, false },                         // no type named
    };

    [Theory]
    [MemberData(nameof(answers))]
    public void TheLessonPassesOnEveryEvidenceOfTheLevelGhostAndItsType(Evidence[] marked, string? type, bool passes)
    {
        var w = OpenJournal();
        Assert.False(w.CheckTutorialComplete()); // the journal was never closed: nothing is handed over yet
        foreach (var e in marked) Tap(CellOf(w, e));
        w.SavePlayerAnswers();
        // Set after SavePlayerAnswers so that the row's own type is the one checked. A null type
        // matches no profile and SingleOrDefault then gives null, meaning no type named.
        manager.chosenGhostProfile = roster.SingleOrDefault(p => p.name == type);
        Assert.Equal(passes, w.CheckTutorialComplete());
    }

    [Fact]
    public void AWrongAnswerFadesThePromptInOnRealTimeWhilePausedAndOnlyThenItCloses()
    {
        WindowsManager.journalTutorialMode = true;
        var w = OpenJournal();
        w.closeTutorialPanel!.Click();
        Tap(CellOf(w, Evidence.EMFReader));
        w.closeButton!.Click(); // no type named: wrong
        Assert.Single(manager.windows);
        Assert.Equal(0, stepsCompleted);
        var prompt = w.chooseTheCorrect!;
        var group = prompt.GetComponent<UIGroup>()!;
        Assert.True(prompt.activeSelf);
        Assert.Equal(0f, group.alpha);

        var seen = new List<float>();
        // Thirty ticks of 1/60 make half a second, and the alpha is kept after each one to check
        // the whole course of the fade.
        for (int i = 0; i < 30; i++)
        {
            Engine.Tick(1 / 60f);
            seen.Add(group.alpha);
        }
        // Game time is still stopped, so a fade driven by scaled time would have stayed at zero.
        Assert.Equal(0f, Time.timeScale);
        // Equal to its own sorted copy means the alpha never dropped on the way.
        Assert.Equal(seen.Order(), seen);
        Assert.InRange(seen[^1], 0.4f, 0.6f); // half a second of real time: about half faded in
        w.closePromptButton!.Click();     // not yet: the prompt stays until it has fully shown
        Assert.True(prompt.activeSelf);

        Engine.StepFrames(40);
        Assert.Equal(1f, group.alpha);
        w.closePromptButton.Click();
        Assert.False(prompt.activeSelf);
        // The alpha goes back to zero on closing, so that the next showing can fade in from
        // nothing.
        Assert.Equal(0f, group.alpha);
        Assert.Single(manager.windows);
        // The journal stays open and the lesson stays on, leaving the player free to answer again.
        Assert.True(WindowsManager.journalTutorialMode);
    }
}
