namespace Wraithwatch.Tutorial;

using System.Collections;
using System.Numerics;
using Architect;
using Injection;
using TutorialSteps;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>
/// The first mission's guide. One script walks the player through the house: each of its steps waits until the
/// game reports that the player did it (<see cref="CompleteStep{Step}"/>); between them the script sets the task
/// line, lights up the object to use, points the cursor at the button to press, opens the explanations, shows the
/// zones it waits for and hands out the tools one by one. Leaving the results stores the tutorial as done.
/// </summary>
[ParentModule("Tutorial")]
public sealed class Tutorial : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    public const string CompleteKey = "TutorialComplete";
    public const string CompletedValue = "Completed";
    public const string BackHomeEvent = "Tutorial_Back_Home";
    public const string EventPrefix = "Tutorial_";
    public const string TraceKind = "tutorial";
    public const string MachineName = "[Tutorial Queue]";
    public const string CheckTheBook = "Check the book";
    public const string RunMessage = "It is coming! Run down the hall toward the front door!";
    public const string HomeMessage = "The front door is open now. The car waits outside: use it to drive home.";
    public static readonly Color taskRed = new(1f, 0f, 0f, 1f);
    public static readonly Color taskWhite = new(1f, 1f, 1f, 1f);

    [Inject] public WindowsManager? windowsManager;
    [Inject] public Ghost? ghost;
    [Inject] public EMFReader? emfTool;
    [Inject] public PhotoCamera? photoTool;
    [Inject] public Note? noteTool;
    [Inject] public PhraseContainer? phraseContainer;
    [Inject] public PlayerController? player;
    [Inject] public PlayerUIView? playerUIView;

    /// <summary>The task line and its localization.</summary>
    public UIText? taskView;
    public LocalizedText? localizedText;
    /// <summary>The EMF message, shown once, with its transparency group.</summary>
    public UIText? tutorialText;
    /// <summary>What shows, fades and hides with the message (its plate); the text itself when unset.</summary>
    public GameObject? tutorialTextPanel;
    public Material? highlightedMaterial;
    /// <summary>The pointing cursor (an interface object with a transparency group).</summary>
    public UIRect? tutorialCursor;
    /// <summary>Where the cursor points once the EMF description is closed (the use button).</summary>
    public Transform? finalCursorTransform;
    public Transform? dashBoardButton;
    /// <summary>The hint button: while the ghost room is searched it opens the hint; <see cref="DisablePrompt"/> hides it.</summary>
    public UIButton? promptButton;
    public GameObject? darkScreen;
    public TutorialTrigger? tutorialDropEMFTrigger;
    public TutorialTrigger? comeOutOfClosetTrigger;
    public TutorialTrigger? secondCallGhostTrigger;
    public GameObject? car;
    public Door? getOutDoor;
    public HidingCinematic? hidingCinematic;
    public TakePictureCinematic? takePictureCinematic;

    /// <summary>True while the store has no "TutorialComplete": the first mission is still to be played.</summary>
    public static bool isTutorial => !Settings.HasKey(CompleteKey);

    private IEnumerator<object?>? queue;
    private object? current;
    private int position;
    private bool ended;
    private bool advancing;
    private GameObject? machineHost;
    private bool dropClickStopsCursor;
    private Inventory? inventory;

    /// <summary>The item the script waits on: a step, nothing (one frame) or a wait.</summary>
    public object? currentItem => current;
    public TutorialStep? currentStep => current as TutorialStep;
    public bool hasEnded => ended;

    public void OnInjected()
    {
        if (!isTutorial)
        {
            // A finished tutorial never runs again.
            TutorialFlags.isTutorial = false;
            GameObject.Destroy(gameObject);
            return;
        }
        TutorialFlags.isTutorial = true;
        inventory = player != null ? player.inventory : null;
        if (localizedText == null && taskView != null) localizedText = taskView.GetComponent<LocalizedText>();
        if (windowsManager != null) windowsManager.stopTutorialCursor = StopCursorMove;
        DashboardWindow.startCursorMove = (target, delay) => StartCursorMove(target, (int)delay);
        DashboardWindow.stopEMFMessage = StopEMFMessage;
        DashboardWindow.completeOpenDashboardStep = CompleteStep<OpenDashboard>;
        playerUIView?.dropTool?.onClick.AddListener(OnDropClicked);
        promptButton?.onClick.AddListener(OpenHint);

        queue = IQueue();
        CompleteStep<TutorialStep>();

        // The machine lives on an object of its own: stopping the tutorial's routines never stops it.
        machineHost = new GameObject(MachineName);
        machineHost.AddComponent<Empty>().StartRoutine(IQueueMachine());
    }

    protected override void Update()
    {
        // The highlight breathes, so a lit object reads as "use me" and not as a lamp.
        if (highlightedMaterial == null) return;
        float a = 0.55f + 0.25f * MathF.Sin(Time.unscaledTime * 4f);
        highlightedMaterial.color = highlightedMaterial.color.WithAlpha(a);
    }

    protected override void OnDestroy()
    {
        if (machineHost != null && machineHost.alive) GameObject.Destroy(machineHost);
        if (DashboardWindow.completeOpenDashboardStep == (Action)CompleteStep<OpenDashboard>) DashboardWindow.completeOpenDashboardStep = null;
        DashboardWindow.startCursorMove = null;
        DashboardWindow.stopEMFMessage = null;
        if (windowsManager != null && windowsManager.alive) windowsManager.stopTutorialCursor = null;
        UnhookAll();
        // The missions after this one play as missions.
        TutorialFlags.isTutorial = false;
    }

    // The queue ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The player did <typeparamref name="Step"/>: when that is the step the script waits on (or it waits on
    /// nothing), the script moves on; any other report changes nothing.
    /// </summary>
    public void CompleteStep<Step>() where Step : TutorialStep
    {
        if (queue == null || ended) return;
        if (current != null && current.GetType() != typeof(Step)) return;
        if (advancing)
        {
            Log.Warning($"Tutorial: {typeof(Step).Name} reported while the script was moving on; ignored");
            return;
        }
        if (current is TutorialStep done) Trace.Emit(TraceKind, "completed " + done.stepName);
        if (!Advance())
        {
            AnalyticsManager.TryLogEvent(BackHomeEvent);
            return;
        }
        if (current is TutorialStep step)
        {
            localizedText?.SetKey(step.stepName);
            SetTask(step.task);
            localizedText?.UpdateText();
            AnalyticsManager.TryLogEvent(EventPrefix + step.stepName);
        }
    }

    /// <summary>Runs the script to its next item; false once it has run out.</summary>
    private bool Advance()
    {
        if (queue == null || ended) return false;
        advancing = true;
        bool more;
        try
        {
            more = queue.MoveNext();
        }
        finally
        {
            advancing = false;
        }
        position++;
        if (!more)
        {
            // The last step stays current: the machine keeps waiting on it until the scene ends.
            ended = true;
            return false;
        }
        current = queue.Current;
        if (current is TutorialStep step) Trace.Emit(TraceKind, "begun " + step.stepName);
        return true;
    }

    /// <summary>Performs every item that is not a step (a frame, a wait), then moves the script on.</summary>
    public IEnumerator IQueueMachine()
    {
        while (true)
        {
            yield return new WaitUntil(() => ended || current is not TutorialStep);
            if (ended)
            {
                yield return new WaitUntil(() => false);
                yield break;
            }
            int at = position;
            yield return current;
            // A report that came in during a one-frame pause has already moved the script on: moving on again
            // would skip the step it reached.
            if (position == at && !ended) Advance();
        }
    }

    private IEnumerator<object?> IQueue()
    {
        // 1. The EMF reader.
        if (hidingCinematic != null) Injector.Inject(hidingCinematic);
        if (takePictureCinematic != null) Injector.Inject(takePictureCinematic);
        phraseContainer?.SetActive(false);
        if (inventory != null) inventory.OnPickUp += FirstPickUpEMF;
        tutorialDropEMFTrigger?.gameObject.SetActive(false);
        comeOutOfClosetTrigger?.gameObject.SetActive(false);
        secondCallGhostTrigger?.gameObject.SetActive(false);
        windowsManager?.SetDashboardStatus(false);
        promptButton?.gameObject.SetActive(false);
        SetToolBlinding<EMFReader>();
        windowsManager?.Open(WindowType.Welcome);
        yield return new TakeTheEMFDetector();

        // 2.
        if (inventory != null)
        {
            inventory.OnPickUp -= FirstPickUpEMF;
            inventory.OnUseTool += TurnOnEMF;
        }
        yield return null;

        // 3. Switching it on.
        playerUIView?.dropTool?.gameObject.SetActive(false);
        UnSetToolBlinding<EMFReader>();
        windowsManager?.Open(WindowType.EMFDescription);
        yield return new EnableTheEMFDetector();

        // 4.
        if (inventory != null) inventory.OnUseTool -= TurnOnEMF;
        if (emfTool != null) emfTool.OnLevelChanged += DetectGhost;
        yield return null;

        // 5. Finding the room.
        playerUIView?.useTool?.gameObject.SetActive(false);
        StopCursorMove();
        ShowPrompt();
        yield return new FindTheGhost();

        // 6. Back to the table.
        HidePrompt();
        if (emfTool != null) emfTool.OnLevelChanged -= DetectGhost;
        if (inventory != null) inventory.OnPickUp += TakeNote;
        StartRoutine(IShowEMFMessage());
        SetToolBlinding<Note>();
        ShowTrigger(tutorialDropEMFTrigger, CompleteStep<GoToToolsTable>);
        yield return new GoToToolsTable();

        // 7. Swapping the reader for the book.
        tutorialDropEMFTrigger?.gameObject.SetActive(false);
        playerUIView?.dropTool?.gameObject.SetActive(true);
        StartCursorMove(playerUIView?.dropTool?.transform, 1);
        dropClickStopsCursor = true;
        if (emfTool != null) emfTool.locked = true;
        if (noteTool != null) noteTool.locked = false;
        yield return new TakeNote();

        // 8.
        yield return null;

        // 9. The book in the ghost's room.
        playerUIView?.dropTool?.gameObject.SetActive(false);
        UnSetToolBlinding<Note>();
        windowsManager?.Open(WindowType.NotebookTutorial);
        if (inventory != null)
        {
            inventory.OnPickUp -= TakeNote;
            inventory.OnDropTool += DropNoteInGhostRoom;
        }
        SetTask("Drop the note in the ghost room.");
        yield return new WaitUntil(() => ghost != null && ghost.playerInRoom);

        // 10.
        dropClickStopsCursor = false;
        yield return null;

        // 11.
        playerUIView?.dropTool?.gameObject.SetActive(true);
        StartCursorMove(playerUIView?.dropTool?.transform, 1);
        yield return new DropNoteInGhostRoom();

        // 12. The phrase wheel.
        if (inventory != null) inventory.OnDropTool -= DropNoteInGhostRoom;
        if (noteTool != null) noteTool.locked = true;
        phraseContainer?.UnlockSwitchButton();
        phraseContainer?.SetPhraseActive(Phrase.AreYouAngry, false);
        SetContainerSwitch(CompleteStep<OpenPhraseContainer>);
        StopCursorMove();
        StartCursorMove(phraseContainer?.switchTransforn, 1);
        yield return new OpenPhraseContainer();

        // 13. A phrase.
        phraseContainer?.SetActive(false);
        ClearContainerSwitch();
        StopCursorMove();
        StartCursorMove(PhraseButton(0), 1);
        SetPhraseSaid(_ => CompleteStep<SayPhraseToGatherEvidence>());
        yield return new SayPhraseToGatherEvidence();

        // 14.
        StopCursorMove();
        phraseContainer?.SetPhraseActive(Phrase.GiveMeASign, false);
        phraseContainer?.SetActive(false);
        yield return new WaitSeconds(1f);

        // 15. The writing in the book.
        phraseContainer?.Switch();
        SetTask(CheckTheBook);
        // The writing takes the ghost a few seconds: the lesson waits for it, so the book shows what to mark.
        yield return new WaitUntil(() => inventory != null && inventory.isLighting && player != null && noteTool != null
            && player.focusedObject == noteTool && (noteTool.shownSign != null || !noteTool.isTimer));

        // 16. The journal lesson.
        StartRoutine(IOpenDashboard());
        yield return new OpenDashboard();

        // 17. The hunt.
        StopAllRoutines();
        if (hidingCinematic != null)
        {
            hidingCinematic.flashOn += SetObjectBlinding;
            hidingCinematic.flashOff += UnSetObjectBlinding;
            hidingCinematic.onHide += CompleteStep<HideInCloset>;
        }
        Time.timeScale = 1f;
        SetTaskColor(taskRed);
        darkScreen?.SetActive(false);
        windowsManager?.SetDashboardStatus(false);
        StartRoutine(IStartTutorialHide());
        yield return new HideInCloset();

        // 18.
        SetTaskColor(taskWhite);
        yield return new StayInCloset();

        // 19.
        ShowTrigger(comeOutOfClosetTrigger, CompleteStep<ComeOutOfCloset>);
        yield return new ComeOutOfCloset();

        // 20. The camera.
        if (inventory != null) inventory.OnPickUp += TakeCamera;
        if (ghost != null) ghost.forceSuperHunt = true;
        if (photoTool != null) photoTool.locked = false;
        SetToolBlinding<PhotoCamera>();
        yield return new TakeTheCamera();

        // 21.
        if (inventory != null) inventory.OnPickUp -= TakeCamera;
        UnSetToolBlinding<PhotoCamera>();
        ShowTrigger(secondCallGhostTrigger, CompleteStep<GoToTheGhostRoom>);
        yield return null;

        // 22.
        playerUIView?.dropTool?.gameObject.SetActive(false);
        playerUIView?.useTool?.gameObject.SetActive(false);
        yield return new GoToTheGhostRoom();

        // 23. Calling it out.
        phraseContainer?.SetPhraseActive(Phrase.AreYouAngry, true);
        phraseContainer?.UnlockSwitchButton();
        ClearContainerSwitch();
        ClearPhraseSaid();
        SetContainerSwitch(() =>
        {
            phraseContainer?.SetActive(false);
            StopCursorMove();
            StartCursorMove(PhraseButton(1), 0);
        });
        SetPhraseSaid(_ => CompleteStep<CallTheGhost>());
        StartCursorMove(phraseContainer?.switchTransforn, 1);
        yield return new CallTheGhost();

        // 24. The picture.
        ClearContainerSwitch();
        ClearPhraseSaid();
        StopCursorMove();
        phraseContainer?.Switch();
        SetTaskColor(taskRed);
        StartRoutine(IShowMessage(RunMessage));
        if (takePictureCinematic != null)
        {
            takePictureCinematic.onStepComplete += CompleteStep<RunToPictureCinematic>;
            takePictureCinematic.Activate(false);
        }
        yield return new RunToPictureCinematic();

        // 25.
        SetTaskColor(taskWhite);
        yield return new TakePictureNow();

        // 26. Home.
        if (getOutDoor != null) getOutDoor.locked = false;
        if (car != null) SetObjectBlinding(car, false);
        StartRoutine(IShowMessage(HomeMessage));
        var exit = GameObject.FindObjectOfType<LeaveTheGame>();
        if (exit != null) exit.onGalleryOpened += OnGalleryOpened;
        yield return new YouGotItDriveHome();
    }

    // Hooks -----------------------------------------------------------------------------------------------------

    public void FirstPickUpEMF(ToolItem tool) => CompleteStep<TakeTheEMFDetector>();

    public void TurnOnEMF(ToolItem tool) => CompleteStep<EnableTheEMFDetector>();

    public void DetectGhost(int level)
    {
        if (level == 4) CompleteStep<FindTheGhost>();
    }

    public void TakeNote(ToolItem tool) => CompleteStep<TakeNote>();

    public void DropNoteInGhostRoom(ToolItem tool)
    {
        if (ghost != null && noteTool != null && ghost.CheckPointInRoom(noteTool.transform.position) && isTutorial)
            CompleteStep<DropNoteInGhostRoom>();
    }

    public void TakeCamera(ToolItem tool) => CompleteStep<TakeTheCamera>();

    /// <summary>The player leaves the tutorial's results: the last step is done, and the tutorial for good.</summary>
    public void CompleteTutorial()
    {
        CompleteStep<YouGotItDriveHome>();
        Settings.SetString(CompleteKey, CompletedValue);
    }

    private void OnGalleryOpened(GalleryWindow gallery) => gallery.onResultsOpened += OnResultsOpened;

    private void OnResultsOpened(MissionResults results) => results.onTutorialComplete += CompleteTutorial;

    private void OnDropClicked()
    {
        if (dropClickStopsCursor) StopCursorMove();
    }

    private void UnhookAll()
    {
        if (inventory != null)
        {
            inventory.OnPickUp -= FirstPickUpEMF;
            inventory.OnUseTool -= TurnOnEMF;
            inventory.OnPickUp -= TakeNote;
            inventory.OnDropTool -= DropNoteInGhostRoom;
            inventory.OnPickUp -= TakeCamera;
        }
        if (emfTool != null) emfTool.OnLevelChanged -= DetectGhost;
    }

    private void ShowTrigger(TutorialTrigger? trigger, Action onEnter)
    {
        if (trigger == null) return;
        trigger.ClearListeners();
        trigger.OnEnter += onEnter;
        trigger.gameObject.SetActive(true);
    }

    private Action? containerSwitch;
    private Action<Phrase>? phraseSaid;

    private void SetContainerSwitch(Action handler)
    {
        if (phraseContainer == null) return;
        containerSwitch = handler;
        phraseContainer.onContainerSwitch += handler;
    }

    private void ClearContainerSwitch()
    {
        if (phraseContainer == null || containerSwitch == null) return;
        phraseContainer.onContainerSwitch -= containerSwitch;
        containerSwitch = null;
    }

    private void SetPhraseSaid(Action<Phrase> handler)
    {
        if (phraseContainer == null) return;
        phraseSaid = handler;
        phraseContainer.onPhraseSaid += handler;
    }

    private void ClearPhraseSaid()
    {
        if (phraseContainer == null || phraseSaid == null) return;
        phraseContainer.onPhraseSaid -= phraseSaid;
        phraseSaid = null;
    }

    private Transform? PhraseButton(int index)
    {
        var list = phraseContainer?.phraseTransform;
        return list != null && index < list.Count ? list[index] : null;
    }

    // The task line ------------------------------------------------------------------------------------------

    private void SetTask(string text)
    {
        if (taskView != null) taskView.text = text;
    }

    private void SetTaskColor(Color color)
    {
        if (taskView != null) taskView.color = color;
    }

    // Highlighting -------------------------------------------------------------------------------------------

    /// <summary>Lays the highlight over the object's first mesh (in it or its children).</summary>
    public void SetObjectBlinding(GameObject obj, bool isChildren)
    {
        if (obj == null || !obj.alive || highlightedMaterial == null) return;
        var r = obj.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r == null || r.materials.Count == 0) return;
        var first = r.materials[0];
        r.materials.Clear();
        r.materials.Add(first);
        r.materials.Add(highlightedMaterial);
    }

    public void UnSetObjectBlinding(GameObject obj)
    {
        if (obj == null || !obj.alive) return;
        var r = obj.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r == null || r.materials.Count == 0) return;
        var first = r.materials[0];
        r.materials.Clear();
        r.materials.Add(first);
    }

    public void SetToolBlinding<Tool>() where Tool : ToolItem
    {
        var tool = GameObject.FindObjectOfType<Tool>();
        if (tool != null) SetObjectBlinding(tool.gameObject, true);
    }

    public void UnSetToolBlinding<Tool>() where Tool : ToolItem
    {
        var tool = GameObject.FindObjectOfType<Tool>();
        if (tool != null) UnSetObjectBlinding(tool.gameObject);
    }

    // The cursor ---------------------------------------------------------------------------------------------

    /// <summary>Sends the cursor to an interface object after a delay; it glides there again and again until stopped.</summary>
    public void StartCursorMove(Transform? target, int seconds)
    {
        if (target == null || tutorialCursor == null) return;
        StartRoutine(ICursorMovement(() => UIRect.RectOf(target).center, seconds));
    }

    /// <summary>The same toward a point of the layout (the journal's cells).</summary>
    public void StartCursorMove(Vector2 target, int seconds)
    {
        if (tutorialCursor == null) return;
        StartRoutine(ICursorMovement(() => target, seconds));
    }

    /// <summary>Stops every routine of the tutorial (the cursor, the EMF message, the lessons' delays) and hides the cursor.</summary>
    public void StopCursorMove()
    {
        StopAllRoutines();
        if (tutorialCursor != null) CursorGroup().alpha = 0f;
    }

    public Transform? GetFirstTransform() => finalCursorTransform;

    private UIGroup CursorGroup() => tutorialCursor!.GetComponent<UIGroup>() ?? tutorialCursor.gameObject.AddComponent<UIGroup>();

    /// <summary>Where the cursor rests between glides: its parent's origin.</summary>
    private Vector2 CursorHome() => Vector2.Zero;

    public IEnumerator ICursorMovement(Func<Vector2> target, float seconds)
    {
        var cursor = tutorialCursor!;
        var group = CursorGroup();
        cursor.transform.SetAsLastSibling();
        cursor.anchoredPosition = CursorHome();
        group.alpha = 0f;
        if (seconds > 0f) yield return new WaitRealSeconds(seconds);

        float t = 0f;
        while (t < 1f)
        {
            group.alpha = Math.Clamp(t, 0f, 1f);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        group.alpha = 1f;

        var from = cursor.anchoredPosition;
        t = 0f;
        while (t < 1f)
        {
            cursor.anchoredPosition = Vector2.Lerp(from, ToCursorSpace(target()), Math.Clamp(t, 0f, 1f));
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        cursor.anchoredPosition = ToCursorSpace(target());

        yield return new WaitRealSeconds(1f);
        StartRoutine(ICursorMovement(target, 0));
    }

    /// <summary>A layout point as the cursor's position in its parent (the cursor is anchored at its parent's origin).</summary>
    private Vector2 ToCursorSpace(Vector2 layoutPoint)
    {
        var parent = tutorialCursor!.transform.parent;
        var origin = parent != null ? UIRect.RectOf(parent).center : Vector2.Zero;
        return layoutPoint - origin;
    }

    // Messages and prompts -----------------------------------------------------------------------------------------

    public IEnumerator IShowEMFMessage() => IShowMessage(TutorialHud.EMFMessage);

    /// <summary>A message under the task line where the way on is not in view: faded in, held 3 s, faded out.</summary>
    public IEnumerator IShowMessage(string text)
    {
        if (tutorialText != null) tutorialText.text = text;
        var shown = messageObject;
        if (shown == null) yield break;
        shown.SetActive(true);
        var group = shown.GetComponent<UIGroup>() ?? shown.AddComponent<UIGroup>();
        group.alpha = 0f;
        yield return null;
        float t = 0f;
        while (t < 1f)
        {
            group.alpha = Math.Clamp(t, 0f, 1f);
            yield return null;
            t += Time.deltaTime;
        }
        group.alpha = 1f;
        yield return new WaitSeconds(3f);
        t = 0f;
        while (t < 1f)
        {
            group.alpha = 1f - Math.Clamp(t, 0f, 1f);
            yield return null;
            t += Time.deltaTime;
        }
        group.alpha = 0f;
    }

    public void StopEMFMessage() => messageObject?.SetActive(false);

    private GameObject? messageObject => tutorialTextPanel ?? tutorialText?.gameObject;

    /// <summary>Stops the tutorial's and the window manager's routines (the journal button stops flashing) and hides the hint button.</summary>
    public void DisablePrompt()
    {
        StopAllRoutines();
        windowsManager?.StopAllRoutines();
        HidePrompt();
    }

    public void DisablePromptButton() => DisablePrompt();

    private void ShowPrompt()
    {
        if (promptButton == null) return;
        promptButton.gameObject.SetActive(true);
        promptButton.interactable = true;
        var group = promptButton.GetComponent<UIGroup>();
        if (group != null) group.alpha = 1f;
    }

    private void HidePrompt()
    {
        if (promptButton == null) return;
        var group = promptButton.GetComponent<UIGroup>() ?? promptButton.gameObject.AddComponent<UIGroup>();
        group.alpha = 0f;
        promptButton.interactable = false;
        promptButton.gameObject.SetActive(false);
    }

    private void OpenHint()
    {
        if (current is FindTheGhost) windowsManager?.Open(WindowType.FindGhostHint);
    }

    // The lessons' starts ----------------------------------------------------------------------------------------

    public IEnumerator IOpenDashboard()
    {
        yield return new WaitRealSeconds(2f);
        darkScreen?.SetActive(true);
        Time.timeScale = 0f;
        windowsManager?.RaiseTutorial();
        windowsManager?.SetDashboardStatus(true);
        StartCursorMove(dashBoardButton, 1);
    }

    public IEnumerator IStartTutorialHide()
    {
        yield return new WaitSeconds(2f);
        windowsManager?.Open(WindowType.Hide);
        yield return new WaitSeconds(1f);
        if (hidingCinematic == null) yield break;
        hidingCinematic.OnComplete += CompleteStep<StayInCloset>;
        hidingCinematic.Activate(false);
    }
}
