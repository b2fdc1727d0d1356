namespace Wraithwatch.Menus;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;

/// <summary>
/// One per scene that shows windows: opens windows by type from their templates under the canvas, keeps the
/// open ones in order, closes them all, owns the journal button of the in-level interface (and its flashing
/// in the tutorial's journal lesson), and holds the player's answers of the mission.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class WindowsManager : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    /// <summary>
    /// The journal's tutorial mode, process-wide: the journal reads and sets it as <see cref="DashboardWindow.isTutorial"/>,
    /// and it lives here so the journal button knows it before any journal is built.
    /// </summary>
    public static bool journalTutorialMode;

    /// <summary>Raised by the tutorial when the journal lesson begins; the journal button starts flashing.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onTutorial;

    /// <summary>Stops the tutorial's pointing cursor; set by the tutorial director when it exists.</summary>
    public Action? stopTutorialCursor;

    /// <summary>The open windows in the order of opening.</summary>
    public readonly List<Window> windows = new();

    /// <summary>The evidence marked in the journal, written when the journal closes; null until then.</summary>
    public List<Evidence>? chosenEvidences;

    /// <summary>The ghost type the player named; null until named.</summary>
    public GhostProfile? chosenGhostProfile;

    /// <summary>The canvas windows are created under (set by the scene).</summary>
    public Transform? canvasTransform;

    /// <summary>The in-level journal button; absent in scenes without one. It carries a group whose opacity flashes.</summary>
    public UIButton? dashBoardButton;

    /// <summary>Sort order of the canvas made when the scene gives none: above the in-level interface.</summary>
    public const int WindowCanvasOrder = 100;

    // Windows ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Creates the window "Windows/" + type as the last child of the canvas (so above the windows opened before),
    /// injects it, shows it with the payload and appends it to <see cref="windows"/>. Never reuses an open window.
    /// A missing template fails before anything is created.
    /// </summary>
    public Window Open(WindowType type, object? data = null)
    {
        var parent = canvasTransform ??= MakeCanvas();
        var root = WindowTemplates.Create(type.ToString(), parent);
        var window = root.GetComponent<Window>();
        try
        {
            Injector.Inject(window);
        }
        catch
        {
            // Not a window: nothing of it may stay on screen catching the pointer.
            GameObject.Destroy(root);
            throw;
        }
        window!.windowType = type;
        window.opener = this;
        window.Show(data);
        windows.Add(window);
        Trace.Emit("window", $"opened {type}");
        return window;
    }

    /// <summary>Closes the first window until none is open.</summary>
    public void CloseAll()
    {
        while (windows.Count > 0)
        {
            var first = windows[0];
            first.Close();
            // A close that did not take it off the list (an override that forgot the base) must not loop forever.
            if (windows.Count > 0 && windows[0] == first)
            {
                Log.Warning($"Window {first.windowType} stayed open after Close; removed");
                windows.RemoveAt(0);
            }
        }
    }

    private Transform MakeCanvas()
    {
        var existing = GetComponentInParent<UICanvas>();
        if (existing != null) return existing.transform;
        var canvas = new GameObject("[Windows]", transform).AddComponent<UICanvas>();
        canvas.sortOrder = WindowCanvasOrder;
        return canvas.transform;
    }

    // The journal button ------------------------------------------------------------------------------------

    public void OnInjected()
    {
        if (!journalTutorialMode && dashBoardButton != null) dashBoardButton.onClick.AddListener(OpenDashboard);
        onTutorial += FlashingDashboard;
    }

    /// <summary>The tutorial raises the journal lesson.</summary>
    public void RaiseTutorial() => onTutorial?.Invoke();

    private void OpenDashboard() => Open(WindowType.Dashboard, null);

    /// <summary>Makes the journal button clickable or not.</summary>
    public void SetDashboardStatus(bool status)
    {
        if (dashBoardButton != null) dashBoardButton.interactable = status;
    }

    /// <summary>Removes every click handler code added to the journal button.</summary>
    public void ResetButton() => dashBoardButton?.onClick.RemoveAllListeners();

    /// <summary>Starts the journal button flashing; its click now opens the journal in its tutorial mode.</summary>
    public void FlashingDashboard()
    {
        if (dashBoardButton == null) return;
        StartRoutine(IFlashingDown(dashBoardButton));
        dashBoardButton.onClick.RemoveAllListeners();
        dashBoardButton.onClick.AddListener(TutorialOpenDashboard);
    }

    /// <summary>The journal button's click in the tutorial's journal lesson.</summary>
    public void TutorialOpenDashboard()
    {
        StopAllRoutines();
        if (dashBoardButton != null)
        {
            dashBoardButton.onClick.RemoveAllListeners();
            GroupOf(dashBoardButton).alpha = 1f;
        }
        journalTutorialMode = true;
        dashBoardButton?.onClick.AddListener(OpenDashboard);
        stopTutorialCursor?.Invoke();
        Open(WindowType.Dashboard, null);
    }

    /// <summary>Fades the button out over one second of real time, then fades it back in.</summary>
    public IEnumerator IFlashingDown(UIButton button)
    {
        var group = GroupOf(button);
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            group.alpha = 1f - Math.Clamp(t, 0f, 1f);
            t += Time.unscaledDeltaTime;
        }
        group.alpha = 0f;
        StartRoutine(IFlashingUp(button));
    }

    /// <summary>Fades the button in over one second of real time, then out again.</summary>
    public IEnumerator IFlashingUp(UIButton button)
    {
        var group = GroupOf(button);
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            group.alpha = Math.Clamp(t, 0f, 1f);
            t += Time.unscaledDeltaTime;
        }
        group.alpha = 1f;
        StartRoutine(IFlashingDown(button));
    }

    private static UIGroup GroupOf(UIButton button) => button.GetComponent<UIGroup>() ?? button.gameObject.AddComponent<UIGroup>();
}
