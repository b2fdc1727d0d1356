namespace Wraithwatch.Journal;

using System.Collections;
using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;

/// <summary>
/// The field journal: the ghost's fear, the five kinds of evidence to tick, and the ghost types that show every
/// ticked evidence (the others are struck out). One type may be named. The marks live process-wide, so the
/// journal reopens as it was closed, across scenes; closing hands them to the window manager.
/// </summary>
[ParentModule("Journal")]
public sealed class DashboardWindow : Window
{
    /// <summary>Marked ghost cells by position; shared with the final choice. Null until first needed.</summary>
    public static bool[]? ghostsCellStatus;
    /// <summary>Marked evidence cells by position. Null until first needed.</summary>
    public static bool[]? evidenceCellStatus;

    /// <summary>The journal lesson's mode (kept with the window manager, whose journal button reads it).</summary>
    public static bool isTutorial
    {
        get => WindowsManager.journalTutorialMode;
        set => WindowsManager.journalTutorialMode = value;
    }

    /// <summary>The lesson's tutorial steps, supplied by the tutorial director when it exists.</summary>
    public static Action<Vector2, float>? startCursorMove;
    public static Action? stopEMFMessage;
    public static Action? completeOpenDashboardStep;

    /// <summary>The evidence the journal lesson uncovers, in its order.</summary>
    public static readonly Evidence[] lessonEvidence = [Evidence.EMFReader, Evidence.Sign];

    public readonly List<EvidenceTogle> evidences = new();
    public readonly List<GhostTogle> ghosts = new();
    public GhostProfile[] profiles = [];

    public UISlider? slider;
    public UIText? valueText;

    public Vector2 evidenceFirstPosition, evidenceSecondPosition, tutorialGhostPosition;

    // Parts of the window's template.
    public Template? evidenceCell;
    public Template? ghostCell;
    public Transform? evidenceField;
    public Transform? ghostsField;
    public GameObject? chooseTheCorrect;
    public UIButton? closePromptButton;
    public GameObject? tutorialLimit1;
    public GameObject? tutorialLimit2;
    public GameObject? ghostCellLimit;
    public GameObject? tutorialOpenDescription;
    public UIButton? closeTutorialPanel;
    public UIButton? closeButton;

    /// <summary>Lays a cell at its position in its field (the template's grid).</summary>
    public Action<GameObject, int>? placeEvidenceCell;
    public Action<GameObject, int>? placeGhostCell;

    static DashboardWindow()
    {
        Engine.ResetHooks += () =>
        {
            ClearChoices();
            startCursorMove = null;
            stopEMFMessage = null;
            completeOpenDashboardStep = null;
        };
    }

    /// <summary>Forgets every mark (offline play starts a new mission).</summary>
    public static void ClearChoices()
    {
        ghostsCellStatus = null;
        evidenceCellStatus = null;
    }

    public override void Show(object? data)
    {
        slider ??= GetComponentInChildren<UISlider>(true);
        DrawFearScale();
        GenerateCells();
        closeButton?.onClick.AddListener(CloseWindow);
        if (isTutorial)
        {
            Time.timeScale = 0f;
            tutorialOpenDescription?.SetActive(true);
            closeTutorialPanel?.onClick.AddListener(SetTutorialLimit);
            ResetCloseButton();
            closeButton?.onClick.AddListener(CheckTutorial);
        }
    }

    public void DrawFearScale()
    {
        float value = LevelGhost.fearLevel / 100f;
        if (slider != null)
        {
            slider.value = value;
            value = slider.value;
        }
        if (valueText != null) valueText.text = value.ToString("0%", CultureInfo.InvariantCulture);
    }

    public void GenerateCells()
    {
        var kinds = Enum.GetValues<Evidence>();
        evidenceCellStatus = Fit(evidenceCellStatus, kinds.Length);
        for (int i = 0; i < kinds.Length; i++)
        {
            var cell = MakeCell<EvidenceTogle>(evidenceCell, evidenceField, i, placeEvidenceCell);
            if (cell == null) break;
            Injector.Inject(cell);
            cell.Initialize(kinds[i], evidenceCellStatus[i]);
            if (kinds[i] == Evidence.EMFReader) evidenceFirstPosition = CentreOf(cell);
            if (kinds[i] == Evidence.Sign) evidenceSecondPosition = CentreOf(cell);
            if (LevelGhost.tutorialRunning && kinds[i] != Evidence.EMFReader) cell.TutorialBlock(true);
            cell.onTogled += CheckEvidence;
            evidences.Add(cell);
        }

        profiles = LevelGhost.GetAvailableGhosts().ToArray();
        ghostsCellStatus = Fit(ghostsCellStatus, profiles.Length);
        var levelProfile = LevelGhost.profile;
        for (int i = 0; i < profiles.Length; i++)
        {
            var cell = MakeCell<GhostTogle>(ghostCell, ghostsField, i, placeGhostCell);
            if (cell == null) break;
            cell.Initialize(profiles[i], ghostsCellStatus[i]);
            // The lesson points at the level ghost's own type: the only answer that passes.
            if (i == 0 || profiles[i] == levelProfile) tutorialGhostPosition = CentreOf(cell);
            cell.onTogled += CheckGhost;
            ghosts.Add(cell);
        }
        CheckEvidence();
    }

    /// <summary>Covers every type that lacks a ticked evidence; runs the lesson's first two steps.</summary>
    public void CheckEvidence()
    {
        foreach (var ghostCellItem in ghosts)
        {
            ghostCellItem.CellAvailable(true);
            foreach (var evidence in evidences)
            {
                if (!evidence.isTogle) continue;
                if (evidence.currentClue == Evidence.EMFReader && isTutorial && !evidence.isBlocked)
                {
                    Cell(Evidence.Sign)?.TutorialBlock(false);
                    evidence.TutorialBlock(true);
                    RestartCursor(evidenceSecondPosition, 1f);
                }
                if (evidence.currentClue == Evidence.Sign && isTutorial && !evidence.isBlocked)
                {
                    ghostCellLimit?.SetActive(false);
                    evidence.TutorialBlock(true);
                    RestartCursor(tutorialGhostPosition, 1f);
                }
                if (ghostCellItem.profile == null || !ghostCellItem.profile.ContainsEvidence(evidence.currentClue, false))
                {
                    ghostCellItem.CellAvailable(false);
                    break;
                }
            }
        }
        evidenceCellStatus = Fit(evidenceCellStatus, evidences.Count);
        for (int i = 0; i < evidences.Count; i++) evidenceCellStatus[i] = evidences[i].isTogle;
        StoreGhostMarks();
    }

    /// <summary>At most one type is marked: a click on one unmarks the others.</summary>
    public void CheckGhost(GhostTogle cell)
    {
        foreach (var other in ghosts)
        {
            if (other.isTogle && isTutorial)
            {
                other.Hide();
                RestartCursor(closeButton != null ? CentreOf(closeButton) : Vector2.Zero, 0f);
                tutorialLimit2?.SetActive(false);
            }
            if (other != cell) other.Deactivate();
        }
        StoreGhostMarks();
    }

    private void StoreGhostMarks()
    {
        // A list longer than the marks (more types unlocked since) keeps the marks it has.
        if (ghostsCellStatus == null || ghostsCellStatus.Length < ghosts.Count) ghostsCellStatus = Fit(ghostsCellStatus, ghosts.Count);
        for (int i = 0; i < ghosts.Count; i++) ghostsCellStatus[i] = ghosts[i].isTogle;
    }

    public void SavePlayerAnswers()
    {
        if (windowsManager == null) return;
        windowsManager.chosenEvidences = evidences.Where(e => e.isTogle).Select(e => e.currentClue).ToList();
        foreach (var g in ghosts)
            if (g.isTogle) windowsManager.chosenGhostProfile = g.profile;
    }

    public void CloseWindow()
    {
        SavePlayerAnswers();
        Time.timeScale = 1f;
        if (LevelGhost.tutorialRunning)
        {
            windowsManager?.stopTutorialCursor?.Invoke();
            stopEMFMessage?.Invoke();
        }
        Close();
    }

    public void CheckTutorial()
    {
        SavePlayerAnswers();
        if (CheckTutorialComplete())
        {
            ResetCloseButton();
            EndDashboardTutorial();
        }
        else StartRoutine(IShowText());
    }

    public bool CheckTutorialComplete()
    {
        var profile = LevelGhost.profile;
        var chosen = windowsManager?.chosenEvidences;
        if (profile == null || chosen == null) return false;
        // The lesson lets the player mark only the reader's peak and the writing: those of the ghost's signs are
        // the ones it asks for (a third sign the lesson keeps covered could never be marked).
        return profile.evidences.Where(slot => lessonEvidence.Contains(slot.evidence)).All(slot => chosen.Contains(slot.evidence))
            && windowsManager!.chosenGhostProfile == profile;
    }

    public void EndDashboardTutorial()
    {
        isTutorial = false;
        Time.timeScale = 1f;
        windowsManager?.stopTutorialCursor?.Invoke();
        completeOpenDashboardStep?.Invoke();
        Close();
    }

    public void SetTutorialLimit()
    {
        ghostCellLimit?.SetActive(true);
        tutorialLimit1?.SetActive(true);
        tutorialLimit2?.SetActive(true);
        tutorialOpenDescription?.SetActive(false);
        startCursorMove?.Invoke(evidenceFirstPosition, 1f);
    }

    public IEnumerator IShowText()
    {
        if (chooseTheCorrect == null) yield break;
        chooseTheCorrect.SetActive(true);
        var group = chooseTheCorrect.GetComponent<UIGroup>() ?? chooseTheCorrect.AddComponent<UIGroup>();
        group.alpha = 0f;
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            group.alpha = Math.Clamp(t, 0f, 1f);
            t += Time.unscaledDeltaTime;
        }
        group.alpha = 1f;
        closePromptButton?.onClick.RemoveAllListeners();
        closePromptButton?.onClick.AddListener(ClosePrompt);
    }

    public void ClosePrompt()
    {
        if (chooseTheCorrect == null) return;
        var group = chooseTheCorrect.GetComponent<UIGroup>();
        if (group != null) group.alpha = 0f;
        chooseTheCorrect.SetActive(false);
    }

    public void ResetCloseButton() => closeButton?.onClick.RemoveAllListeners();

    private void RestartCursor(Vector2 target, float delay)
    {
        windowsManager?.stopTutorialCursor?.Invoke();
        startCursorMove?.Invoke(target, delay);
    }

    private EvidenceTogle? Cell(Evidence kind) => evidences.FirstOrDefault(e => e.currentClue == kind);

    private static Vector2 CentreOf(Component c) => UIRect.RectOf(c.transform).center;

    private static bool[] Fit(bool[]? marks, int length)
    {
        if (marks != null && marks.Length == length) return marks;
        var fitted = new bool[length];
        if (marks != null) Array.Copy(marks, fitted, Math.Min(marks.Length, length));
        return fitted;
    }

    private static T? MakeCell<T>(Template? template, Transform? field, int index, Action<GameObject, int>? place) where T : Component
    {
        if (template == null || field == null) return null;
        var go = template.Instantiate(field);
        place?.Invoke(go, index);
        return go.GetComponent<T>();
    }
}
