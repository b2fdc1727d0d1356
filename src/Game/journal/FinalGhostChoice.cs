namespace Wraithwatch.Journal;

using Architect;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;

/// <summary>The payload of the ghost choice: what to do with the named type, or nothing.</summary>
#pragma warning disable IDE1006 // The game's documented name for this member
public sealed record FinalGhostChoiceData(Action<GhostProfile>? OnChosen);
#pragma warning restore IDE1006

/// <summary>
/// "Name the ghost": every type of the mission, whatever evidence was ticked, one of them marked (the journal's
/// mark shows here and this choice shows in the journal). At the end of a mission it leads on to the gallery;
/// the photo camera uses it mid-mission with a callback.
/// </summary>
[ParentModule("Journal")]
public sealed class FinalGhostChoice : Window
{
    /// <summary>The mission is ending: naming a type opens the gallery. Survives scenes; the results clear it.</summary>
    public static bool isPhoto;

    public GhostProfile[] profiles = [];
    public readonly List<GhostTogle> ghosts = new();
    public FinalGhostChoiceData? data;

    public Template? ghostCell;
    public Transform? ghostsField;
    public UIButton? choiceButton;
    public Action<GameObject, int>? placeGhostCell;

    static FinalGhostChoice()
    {
        Engine.ResetHooks += () => isPhoto = false;
    }

    public override void Show(object? data)
    {
        // Both callers pass a record; a missing one is taken as "no callback" rather than a dead window.
        this.data = data as FinalGhostChoiceData ?? new FinalGhostChoiceData(null);
        profiles = LevelGhost.GetAvailableGhosts().ToArray();
        GenerateGhostCells();
        choiceButton?.onClick.AddListener(CheckAnswers);
    }

    public void GenerateGhostCells()
    {
        var marks = DashboardWindow.ghostsCellStatus;
        if (marks == null || marks.Length < profiles.Length)
        {
            var fitted = new bool[profiles.Length];
            if (marks != null) Array.Copy(marks, fitted, marks.Length);
            DashboardWindow.ghostsCellStatus = marks = fitted;
        }
        if (ghostCell == null || ghostsField == null) return;
        for (int i = 0; i < profiles.Length; i++)
        {
            var go = ghostCell.Instantiate(ghostsField);
            placeGhostCell?.Invoke(go, i);
            var cell = go.GetComponent<GhostTogle>()!;
            cell.Initialize(profiles[i], marks[i]);
            cell.onTogled += CheckGhost;
            ghosts.Add(cell);
        }
    }

    public void CheckGhost(GhostTogle cell)
    {
        foreach (var other in ghosts)
            if (other != cell) other.Deactivate();
        var marks = DashboardWindow.ghostsCellStatus;
        if (marks == null || marks.Length < ghosts.Count) return;
        for (int i = 0; i < ghosts.Count; i++) marks[i] = ghosts[i].isTogle;
    }

    /// <summary>Names the first marked type; with none marked nothing happens.</summary>
    public void CheckAnswers()
    {
        var chosen = ghosts.FirstOrDefault(g => g.isTogle)?.profile;
        if (chosen == null) return;
        if (windowsManager != null) windowsManager.chosenGhostProfile = chosen;
        if (isPhoto) windowsManager?.Open(WindowType.Gallery, null);
        else Close();
        data?.OnChosen?.Invoke(chosen);
    }
}
