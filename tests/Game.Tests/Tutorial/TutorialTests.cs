/*
 * Checks the tutorial's director against the real scene: step order, task texts, tool locks,
 * hints, the cursor, trigger zones and the retry after a death. Most tests load their own
 * TutorialHouse, let TutorialRoad.Play bring it to a chosen step, then act and compare the step
 * name, task, traces or clock. stepOrder is the expected sequence that the road and the
 * stray-report tests are measured by. Much of what is asserted is static state, such as
 * Time.timeScale, Settings, PhotoCamera.photos and the active scene, so the assertions run while
 * the house is still alive.
 */
namespace Wraithwatch.Game.Tests.Tutorial;

using System.Numerics;
using System.Reflection;
using TutorialSteps;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using Wraithwatch.Tutorial;
using Tutorial = Wraithwatch.Tutorial.Tutorial;

/// <summary>The training mission's director on the real "Tutorial" scene, headless.</summary>
public class TutorialTests
{
    /// <summary>Every step class, in the order the script reaches them (the unused one last).</summary>
    public static readonly Type[] stepOrder =
    [
        typeof(TakeTheEMFDetector), typeof(EnableTheEMFDetector), typeof(FindTheGhost), typeof(GoToToolsTable), typeof(TakeNote),
        typeof(DropNoteInGhostRoom), typeof(OpenPhraseContainer), typeof(SayPhraseToGatherEvidence), typeof(OpenDashboard),
        typeof(HideInCloset), typeof(StayInCloset), typeof(ComeOutOfCloset), typeof(TakeTheCamera), typeof(GoToTheGhostRoom),
        typeof(CallTheGhost), typeof(RunToPictureCinematic), typeof(TakePictureNow), typeof(YouGotItDriveHome),
    ];

    /// <summary>
    /// CompleteStep is generic over the step class, so a step known only as a Type has to be
    /// reported through reflection. The lookup is by name alone and would throw if the method
    /// gained an overload.
    /// </summary>
    private static readonly MethodInfo complete = typeof(Tutorial).GetMethod(nameof(Tutorial.CompleteStep))!;

    /// <summary>
    /// Closes the generic method over the given class and calls it without arguments: for
    /// typeof(TakeNote) this is t.CompleteStep&lt;TakeNote&gt;().
    /// </summary>
    private static void Report(Tutorial t, Type step) => complete.MakeGenericMethod(step).Invoke(t, null);

    /// <summary>
    /// Plays the road without a stop and checks its traces, analytics, stored key and end state, so
    /// a step skipped, repeated or out of order fails here.
    /// </summary>
    [Fact]
    public void TheWholeRoadBegunAndCompletedInOrderStoresTheTutorialWhenTheResultsAreLeft()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h);

        // Each of the 18 steps gives a begun line directly followed by its completed line, 36 in
        // all; a step begun before the previous one completed would break the sequence.
        var expected = stepOrder.SelectMany(s => new[] { "tutorial begun " + s.Name, "tutorial completed " + s.Name }).ToList();
        Assert.Equal(expected, h.TutorialTrace());
        // Analytics on the arrivals a completion brought, then the way home; the machine's arrivals log nothing.
        var arrivals = new[] { "TakeTheEMFDetector", "GoToToolsTable", "TakeNote", "OpenPhraseContainer", "SayPhraseToGatherEvidence",
            "HideInCloset", "StayInCloset", "ComeOutOfCloset", "TakeTheCamera", "CallTheGhost", "RunToPictureCinematic", "TakePictureNow",
            "YouGotItDriveHome" };
        // Thirteen arrivals plus the way home make 14 events. The five steps left out are
        // EnableTheEMFDetector, FindTheGhost, DropNoteInGhostRoom, OpenDashboard and
        // GoToTheGhostRoom.
        Assert.Equal(arrivals.Select(a => "Tutorial_" + a).Append(Tutorial.BackHomeEvent),
            h.Events().Where(e => e.StartsWith("Tutorial_", StringComparison.Ordinal)));
        Assert.Equal(Tutorial.CompletedValue, Settings.GetString(Tutorial.CompleteKey));
        Assert.False(Tutorial.isTutorial);
        Assert.True(h.tutorial.hasEnded);
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// Covers both ways back into the training: a redirect from the start screen, and a direct load
    /// of the scene once the key is stored.
    /// </summary>
    [Fact]
    public void AfterTheResultsTheStartScreenNeverSendsThePlayerBack()
    {
        using var h = new TutorialHouse().Load();
        // The player's config and the links key are stored before the road is played, so they are
        // in place by the time the start screen loads.
        var save = new SaveManager();
        save.Load();
        save.SetPlayerConfig(new PlayerConfig("Ada", 1));
        Settings.SetString(NetWorkChecker.LinksKey, "");
        TutorialRoad.Play(h);
        Assert.True(h.StepUntil(() => SceneManager.activeScene.name == SceneLoader.StartScreen, 20f));
        // Six more seconds on the start screen give a delayed redirect time to show itself;
        // checking only on arrival would miss it.
        h.StepSeconds(6f);
        Assert.Equal(SceneLoader.StartScreen, SceneManager.activeScene.name);
        Assert.False(TutorialFlags.isTutorial);
        // The next arrival in the training scene finds the key and runs nothing.
        SceneManager.LoadSceneNow(SceneLoader.Tutorial);
        h.Step(2);
        Assert.Null(GameObject.FindObjectOfType<Tutorial>());
        Assert.Null(GameObject.Find(Rules.RulesLabel));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Stops at five different steps and sends the reports of all the others, to show that a report
    /// counts only when its class is the current step's.
    /// </summary>
    [Theory]
    [InlineData(nameof(TakeTheEMFDetector))]
    [InlineData(nameof(GoToToolsTable))]
    [InlineData(nameof(DropNoteInGhostRoom))]
    [InlineData(nameof(OpenDashboard))]
    [InlineData(nameof(TakePictureNow))]
    public void AReportOfAnyOtherStepChangesNothing(string current)
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: current);
        // The item, the task and the number of tutorial traces are taken before the stray reports,
        // so a change in any of the three is noticed.
        var item = h.tutorial.currentItem;
        string task = h.task;
        int traced = h.traces.Count(t => t.StartsWith("tutorial ", StringComparison.Ordinal));
        // The 18 ordered steps plus a class outside the order and the base class, less the current
        // one, make 19 stray reports. The base class matters because a check that accepted base
        // types would let it through.
        foreach (var other in stepOrder.Append(typeof(GoToGhostRoomWithNote)).Append(typeof(TutorialStep)).Where(s => s.Name != current))
            Report(h.tutorial, other);
        h.Step(2);
        // Compares identity, not just the name, so ending the step and beginning it again as a new
        // item would fail too.
        Assert.Same(item, h.tutorial.currentItem);
        Assert.Equal(task, h.task);
        Assert.Equal(traced, h.traces.Count(t => t.StartsWith("tutorial ", StringComparison.Ordinal)));
        // Its own report moves it on.
        Report(h.tutorial, stepOrder.First(s => s.Name == current));
        Assert.NotSame(item, h.tutorial.currentItem);
        Assert.Contains("tutorial completed " + current, h.traces);
    }

    /// <summary>
    /// Sends detector levels directly to the director, without the reader or the ghost's position
    /// playing a part.
    /// </summary>
    [Fact]
    public void OnlyLevelFourFindsTheGhostAndTheBookCountsOnlyInTheGhostsRoom()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(FindTheGhost));
        // Levels on both sides of 4 are tried first: 5 shows that the rule is not "4 or more", and
        // 3 that it is not "4 or less".
        h.tutorial.DetectGhost(5);
        h.tutorial.DetectGhost(3);
        Assert.Equal(nameof(FindTheGhost), h.stepName);
        h.tutorial.DetectGhost(4);
        Assert.Equal(nameof(GoToToolsTable), h.stepName);
        Assert.Equal("Go back and take the book.", h.task);
    }

    /// <summary>
    /// Drops the note first outside and then inside the ghost's room; the first drop must neither
    /// complete the step nor spoil the second try.
    /// </summary>
    [Fact]
    public void TheBookDroppedOutsideTheGhostsRoomLeavesTheStepWaiting()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(DropNoteInGhostRoom));
        var note = h.Tool<Note>();
        // Back in the hall, the book falls there.
        Assert.True(h.inventory.currentTool == note);
        h.PlacePlayer(new Vector3(0f, 0f, 6.5f));
        h.inventory.TryDropTool();
        h.Step(3);
        // Confirms that the note really lies outside the room. Without this the next assertion
        // could pass for the wrong reason, for instance if the hall spot were moved.
        Assert.False(h.ghost.CheckPointInRoom(note.transform.position));
        Assert.Equal(nameof(DropNoteInGhostRoom), h.stepName);
        // Taken again and dropped in the room, it counts.
        Assert.True(h.inventory.TryPickUp(note));
        h.PlacePlayer(h.GhostRoomSpot());
        h.inventory.TryDropTool();
        h.Step(2);
        Assert.Equal(nameof(OpenPhraseContainer), h.stepName);
    }

    /// <summary>
    /// Follows the locks and highlights of the reader, the note and the camera from the start to
    /// TakeNote. A highlight shows as a second material on the tool's mesh, so two materials mean
    /// lit and one means plain.
    /// </summary>
    [Fact]
    public void ToolsUnlockAsThePlayerGoesAndTheMachineKeepsThePreviousTask()
    {
        using var h = new TutorialHouse().Load();
        var emf = h.Tool<EMFReader>();
        var note = h.Tool<Note>();
        var cam = h.Tool<PhotoCamera>();
        Assert.False(emf.locked);
        Assert.True(note.locked);
        Assert.True(cam.locked);
        // The reader glows on the table, nothing else does.
        Assert.Equal(2, emf.GetComponentInChildren<MeshRenderer>()!.materials.Count);
        Assert.Single(note.GetComponentInChildren<MeshRenderer>()!.materials);
        Assert.True(h.tutorial.getOutDoor!.locked);

        TutorialRoad.Play(h, stopAt: nameof(EnableTheEMFDetector));
        // EnableTheEMFDetector is current here, yet the text is still the one shown for the step
        // before it.
        Assert.Equal("Take the EMF detector.", h.task);
        // While the reader's description is up, the drop button is hidden and the clock stands
        // still; the button is back by TakeNote, as checked at the end.
        Assert.False(h.hud.dropTool!.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Single(emf.GetComponentInChildren<MeshRenderer>()!.materials);

        h.CloseWindow(WindowType.EMFDescription);
        h.inventory.UseTool();
        Assert.True(h.StepUntil(() => h.stepName == nameof(FindTheGhost), 2f));
        h.PlacePlayer(h.GhostRoomSpot());
        Assert.True(h.StepUntil(() => h.stepName == nameof(GoToToolsTable), 5f));
        // The note lights up one step before it can be taken: at GoToToolsTable it is highlighted
        // but still locked, and only TakeNote unlocks it.
        Assert.True(note.locked);
        Assert.Equal(2, note.GetComponentInChildren<MeshRenderer>()!.materials.Count);
        h.PlacePlayer(new Vector3(0.3f, 0f, 3.5f));
        // Keeps the zone's X and Z but puts the player at height 0, so the test follows the zone
        // if the scene moves it.
        h.PlacePlayer(TutorialScene.tableZone.centre with { Y = 0f });
        // Read with no further stepping, so the placement itself must already have brought the new
        // step. From here the locks swap: the reader is locked and the note is free.
        Assert.Equal(nameof(TakeNote), h.stepName);
        Assert.True(emf.locked);
        Assert.False(note.locked);
        Assert.True(h.hud.dropTool.gameObject.activeSelf);
        Assert.True(cam.locked);
    }

    /// <summary>
    /// Pins the fallback text of the base class and one overriding text.
    /// </summary>
    [Fact]
    public void AStepClassWithoutItsOwnTaskReadsUnknown()
    {
        Assert.Equal("UNKNOWN STEP", new TutorialStep().task);
        Assert.Equal("Hide in the closet!\nGhost attacks!", new HideInCloset().task);
        // Compares the direct base type, so putting another class between a step and TutorialStep
        // fails here even though the step would still derive from it.
        Assert.All(stepOrder, s => Assert.Equal(typeof(TutorialStep), s.BaseType));
    }

    /// <summary>
    /// Starts with the training already marked complete: the director must be gone after loading,
    /// both flags false, and the clock running with no Play click to start it.
    /// </summary>
    [Fact]
    public void ACompletedTutorialRemovesItselfAndShowsNoRules()
    {
        using var h = new TutorialHouse(complete: true).Load();
        Assert.Null(GameObject.FindObjectOfType<Tutorial>());
        Assert.False(Tutorial.isTutorial);
        Assert.False(TutorialFlags.isTutorial);
        Assert.Null(GameObject.Find(Rules.RulesLabel));
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(h.traces, t => t.StartsWith("tutorial ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stops the cursor halfway through the message's fade and checks that the message stays at
    /// that alpha while the cursor itself disappears.
    /// </summary>
    [Fact]
    public void StoppingTheCursorFreezesTheEMFMessageWhereItWas()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(GoToToolsTable));
        var group = h.tutorial.tutorialTextPanel!.GetComponent<UIGroup>()!;
        h.StepSeconds(0.5f);
        float seen = group.alpha;
        // The value must lie well between 0 and 1, because at either end a finished fade would
        // look the same as a frozen one.
        Assert.InRange(seen, 0.2f, 0.8f);
        h.tutorial.StopCursorMove();
        h.StepSeconds(2f);
        // Exact equality is meant: after two more seconds even a slight further fade counts as a
        // failure.
        Assert.Equal(seen, group.alpha);
        Assert.Equal(0f, h.tutorial.tutorialCursor!.GetComponent<UIGroup>()!.alpha);
    }

    [Fact]
    public void TheCursorGlidesToTheDropButtonAndItsClickStopsIt()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(TakeNote));
        var cursor = h.tutorial.tutorialCursor!;
        // The target is the centre of the button's rectangle as laid out now, so the test holds no
        // screen coordinates of its own.
        var target = UIRect.RectOf(h.hud.dropTool!.transform).center;
        // 1 s wait, 1 s fade, 1 s glide.
        h.StepSeconds(3.1f);
        Assert.Equal(1f, cursor.GetComponent<UIGroup>()!.alpha);
        Assert.True(Vector2.Distance(target, cursor.rect.center) < 1f, $"cursor at {cursor.rect.center}, button at {target}");
        h.hud.dropTool.Click();
        h.Step(1);
        Assert.Equal(0f, cursor.GetComponent<UIGroup>()!.alpha);
        // Three more seconds are as long as the whole wait, fade and glide, so a cursor that
        // started over after the click would be visible again by now.
        h.StepSeconds(3f);
        Assert.Equal(0f, cursor.GetComponent<UIGroup>()!.alpha);
    }

    /// <summary>
    /// Takes the skip button instead of Play and checks that it stores the key, restarts the clock
    /// and leads to the start screen.
    /// </summary>
    [Fact]
    public void TheRulesPanelPausesUntilPlayAndItsSkipMarksTheTrainingDone()
    {
        using var h = new TutorialHouse().Load();
        Assert.NotNull(GameObject.Find(Rules.RulesLabel));
        Assert.Equal(0f, Time.timeScale);
        UI.FindWidget(TutorialWindows.SkipButtonName)!.GetComponent<UIButton>()!.Click();
        Assert.Equal(Tutorial.CompletedValue, Settings.GetString(Tutorial.CompleteKey));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(h.StepUntil(() => SceneManager.activeScene.name == SceneLoader.StartScreen, 10f));
    }

    /// <summary>
    /// Lets the ghost reach the player, then closes the death window and plays the picture scene a
    /// second time to its end. The retry must restore the player's controls and clear the photos
    /// without beginning the step anew.
    /// </summary>
    [Fact]
    public void ADeathInThePictureSceneOffersARetryThatReplaysItWithNoPhotos()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(TakePictureNow));
        var cin = h.tutorial.takePictureCinematic!;
        Assert.True(h.StepUntil(() => h.IsOpen(WindowType.TakePictureHint), 10f));
        h.CloseWindow(WindowType.TakePictureHint);
        // An empty shot first: the retry must forget it.
        h.player.LookAt(new Vector3(0f, 1.5f, -3f));
        // A photo without the ghost is put straight into the shared list, so the later check for
        // an empty list has something to prove.
        PhotoCamera.photos.Add(new GhostPhoto(false, new Image(4, 3)));
        var seen = new List<string>();
        Assert.True(h.StepUntil(() =>
        {
            // Once in 60 frames the distance, both positions and the ghost's state are noted. They
            // serve only the failure message; the wait itself ends when the death window opens.
            if (Time.frameCount % 60 == 0) seen.Add($"{Vector3.Distance(h.ghost.transform.position, h.player.transform.position):0.000} {h.ghost.transform.position} {h.player.transform.position} {h.ghost.currentState?.GetType().Name}");
            return h.IsOpen(WindowType.TutorialDiedWindow);
        }, 60f), "the hunting ghost never reached the player: " + string.Join("; ", seen));
        Assert.Equal(0f, Time.timeScale);
        // Death does not complete the step: it stays current with the clock stopped and the
        // inventory disabled until the window is closed.
        Assert.Equal(nameof(TakePictureNow), h.stepName);
        Assert.False(h.inventory.enabled);

        h.CloseWindow(WindowType.TutorialDiedWindow);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(PhotoCamera.photos);
        Assert.True(h.inventory.enabled);
        Assert.True(h.player.canInteract);
        // Closing the window is enough to start the scene again; the test makes no other call for
        // it.
        Assert.True(cin.isRunning);
        Assert.Equal(nameof(TakePictureNow), h.stepName);
        Assert.Contains("tutorial begun TakePictureNow", h.traces);
        // The scene plays again from its start: the hint, the hunt, and this time the picture.
        Assert.True(h.StepUntil(() => h.IsOpen(WindowType.TakePictureHint), 10f));
        h.CloseWindow(WindowType.TakePictureHint);
        var cam = h.Tool<PhotoCamera>();
        Assert.True(h.StepUntil(() => cam.IsGhosted(h.player.mainCamera!.transform.position, h.player.mainCamera.transform.forward), 20f));
        h.inventory.UseTool();
        Assert.True(h.StepUntil(() => h.stepName == nameof(YouGotItDriveHome), 5f));
        // The scene has played twice but the step was begun once, so the retry replays the scene
        // inside the same step.
        Assert.Equal(1, h.TutorialTrace().Count(t => t == "tutorial begun TakePictureNow"));
    }

    /// <summary>
    /// Calls the zone's trigger handler directly, without moving the player, so two entries can
    /// follow each other with no frame between them.
    /// </summary>
    [Fact]
    public void AZoneEnteredTwiceWhileShownFiresOnce()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(GoToToolsTable));
        var zone = h.tutorial.tutorialDropEMFTrigger!;
        int fired = 0;
        zone.OnEnter += () => fired++;
        Assert.True(zone.gameObject.activeSelf);
        var collider = h.player.GetComponent<Collider>()!;
        zone.OnTriggerEnter(collider);
        zone.OnTriggerEnter(collider);
        // The first entry hides the zone and the second finds it hidden; a handler that ignored
        // this would count 2.
        Assert.Equal(1, fired);
        Assert.False(zone.gameObject.activeSelf);
        Assert.Equal(nameof(TakeNote), h.stepName);
        // A tool lying in a shown zone is no player.
        var closet = h.tutorial.comeOutOfClosetTrigger!;
        // This zone is shown by hand, so that the refusal can only come from the collider being a
        // tool's and not from the zone being hidden.
        closet.gameObject.SetActive(true);
        closet.OnTriggerEnter(h.Tool<PhotoCamera>().GetComponentInChildren<Collider>()!);
        Assert.True(closet.gameObject.activeSelf);
        // Hidden again so that the zone shown for this check is not left active.
        closet.gameObject.SetActive(false);
    }

    /// <summary>
    /// Checks two windows: the hint for the ghost search, which pauses the game and hides its
    /// button on closing without ending the step, and the picture hint, whose closing stops the
    /// journal button's flashing.
    /// </summary>
    [Fact]
    public void WhileTheRoomIsSoughtTheHintButtonExplainsAndClosingAHintStopsTheFlashingAndHidesIt()
    {
        using var h = new TutorialHouse().Load();
        TutorialRoad.Play(h, stopAt: nameof(FindTheGhost));
        var hint = h.tutorial.promptButton!;
        Assert.True(hint.gameObject.activeSelf);
        hint.Click();
        Assert.True(h.IsOpen(WindowType.FindGhostHint));
        Assert.Equal(0f, Time.timeScale);
        h.CloseWindow(WindowType.FindGhostHint);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(hint.gameObject.activeSelf);
        Assert.Equal(nameof(FindTheGhost), h.stepName);

        // The picture hint's close ends the journal button's flashing, as every routine of the manager.
        var journal = h.hud.journalButton!.GetComponent<UIGroup>()!;
        h.windows.FlashingDashboard();
        h.StepSeconds(0.5f);
        // An alpha below 0.9 shows that the flashing had really begun; otherwise the unchanged
        // value below would prove nothing.
        Assert.True(journal.alpha < 0.9f);
        h.windows.Open(WindowType.TakePictureHint);
        h.CloseWindow(WindowType.TakePictureHint);
        float frozen = journal.alpha;
        h.StepSeconds(0.5f);
        // The alpha stays at whatever value it had when the hint closed; it isn't required to
        // return to full.
        Assert.Equal(frozen, journal.alpha);
        Assert.Equal(1f, Time.timeScale);
    }
}
