/*
 * Checks the results screen, which compares the player's saved answers with the level ghost. The
 * tests set the ghost's profile, the chosen evidence and type, and the photo source first, because
 * the lines are examined as soon as the window opens. The last two tests leave through the
 * start-screen button and check what leaving does once and must not do twice.
 */
namespace Wraithwatch.Game.Tests.Journal;

using WraithEngine.Core;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Tutorial;

public class MissionResultsTests : JournalFixture
{
    /// <summary>
    /// Three evidence give five lines: one for each, then the type and the shot.
    /// </summary>
    private static readonly GhostProfile three = Profile("Three", Evidence.EMFReader, Evidence.Sign, Evidence.Radio);

    private MissionResults OpenResults() => Assert.IsType<MissionResults>(manager.Open(WindowType.MissionResults, null));

    /// <summary>
    /// Flattens each line to a tuple, so that one comparison covers text, ticks and order.
    /// </summary>
    private static (string name, string description, bool done)[] Lines(MissionResults r) =>
        r.lines.Select(l => (l.nameView!.text, l.descriptionView!.text, l.isDone)).ToArray();

    [Fact]
    public void AProfileWithThreeEvidenceGivesFiveLinesTickedOnlyForWhatWasMarked()
    {
        ghost.profile = three;
        // The marks are out of order and include one the ghost lacks. The lines still follow the
        // profile's order, and TempBelowZero earns no line.
        manager.chosenEvidences = [Evidence.Radio, Evidence.TempBelowZero, Evidence.EMFReader];
        manager.chosenGhostProfile = three;
        var r = OpenResults();
        Assert.Equal(new[]
        {
            ("Evidence 1:", "EMFReader", true),
            ("Evidence 2:", "Sign", false),
            ("Evidence 3:", "Radio", true),
            ("Ghost Type:", "Three", true),
            ("Ghost Shot:", "Not taken", false),
        }, Lines(r));
        // Exactly one of the two signs shows on each line.
        Assert.All(r.lines, l => Assert.NotEqual(l.doneSign!.activeSelf, l.failedSign!.activeSelf));
    }

    [Fact]
    public void AJournalNeverClosedCrossesEveryEvidenceLineAndAWrongTypeIsCrossed()
    {
        ghost.profile = three;
        Assert.Null(manager.chosenEvidences);
        manager.chosenGhostProfile = echo;
        var r = OpenResults();
        Assert.Equal(5, r.lines.Count);
        Assert.All(r.lines, l => Assert.False(l.isDone));
        // Index 3 is the type line, after three evidence lines. It names the real ghost, not the
        // player's wrong guess of Echo.
        Assert.Equal("Three", r.lines[3].descriptionView!.text);
    }

    [Fact]
    public void OneGhostedPhotoOfFourIsTheShot()
    {
        // The second value marks a photo with the ghost in it; only the third of four has it, so
        // one anywhere is enough.
        MissionPhotos.source = () => [new(null, false), new(null, false), new(null, true), new(null, false)];
        var r = OpenResults();
        Assert.Equal(("Ghost Shot:", "Taken", true), Lines(r)[^1]);
    }

    [Fact]
    public void BackHomeClearsTheEndingFlagAndLoadsTheStartScreenWithAnAd()
    {
        // The button needs the loader's instance, which this call sets up.
        SceneLoader.Initialization();
        FinalGhostChoice.isPhoto = true;
        var r = OpenResults();
        int completes = 0;
        r.onTutorialComplete += () => completes++;
        r.loadStartScreen!.Click();
        // A second click on the window already left must not complete or load again, so the count
        // below stays at 1.
        r.loadStartScreen.Click();
        Assert.Equal(1, completes);
        Assert.False(FinalGhostChoice.isPhoto);
        Assert.True(SceneLoader.instance!.mustBeAD);
        Assert.Empty(manager.windows);
        Engine.StepFrames(2);
        Assert.NotNull(LoadScreen.Find()); // the load is under way
    }

    [Fact]
    public void LeavingTheResultsCountsAMissionButNotTheTutorialsAndNotTwice()
    {
        SceneLoader.Initialization();
        var r = OpenResults();
        r.loadStartScreen!.Click();
        r.loadStartScreen.Click();
        // Two clicks count as one mission.
        Assert.Equal(1, SponsorOffer.missionsFinished);

        TutorialFlags.isTutorial = true;
        var tutorial = OpenResults();
        tutorial.loadStartScreen!.Click();
        // Cleared before the assertion, so that a failing count does not leave the static flag on
        // for other tests.
        TutorialFlags.isTutorial = false;
        Assert.Equal(1, SponsorOffer.missionsFinished);
    }
}
