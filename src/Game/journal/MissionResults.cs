namespace Wraithwatch.Journal;

using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>
/// The verdict, line by line: each of the ghost's evidence (ticked when it was marked in the journal at its
/// last closing), the ghost type, the photo. Nothing is scored. Its button goes back to the start screen.
/// </summary>
[ParentModule("Journal")]
public sealed class MissionResults : Window
{
    public const string EvidenceLine = "Evidence {0}:";
    public const string GhostTypeLine = "Ghost Type:";
    public const string GhostShotLine = "Ghost Shot:";
    public const string Taken = "Taken";
    public const string NotTaken = "Not taken";

    /// <summary>Raised when the player leaves the results (the tutorial's end listens).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onTutorialComplete;

    public UIButton? loadStartScreen;
    /// <summary>The line's template and where the lines go, top to bottom.</summary>
    public Template? resultLine;
    public Transform? linesField;
    public Action<GameObject, int>? placeLine;

    public readonly List<ResultLine> lines = new();
    private bool leaving;

    public override void Show(object? data)
    {
        var profile = LevelGhost.profile;
        var chosen = windowsManager?.chosenEvidences;
        if (profile != null)
        {
            int n = 1;
            foreach (var slot in profile.evidences)
            {
                // A journal never closed in this mission marked nothing: every evidence line is crossed.
                bool done = chosen != null && chosen.Contains(slot.evidence);
                CreateLine()?.Initialize(string.Format(EvidenceLine, n++), slot.evidence.ToString(), done);
            }
        }
        bool rightType = profile != null && windowsManager?.chosenGhostProfile == profile;
        CreateLine()?.Initialize(GhostTypeLine, profile?.name ?? "", rightType);
        bool photo = HasPhoto();
        CreateLine()?.Initialize(GhostShotLine, photo ? Taken : NotTaken, photo);
        loadStartScreen?.onClick.AddListener(LoadStartScene);
        ADsManager.instance?.TryLoadInterstitial();
    }

    public ResultLine? CreateLine()
    {
        if (resultLine == null || linesField == null) return null;
        var go = resultLine.Instantiate(linesField);
        placeLine?.Invoke(go, lines.Count);
        var line = go.GetComponent<ResultLine>();
        if (line != null) lines.Add(line);
        return line;
    }

    public static bool HasPhoto() => MissionPhotos.taken.Any(p => p.ghosted);

    public void LoadStartScene()
    {
        // One way home: a second press while the load is under way does nothing.
        if (leaving) return;
        leaving = true;
        SponsorOffer.CountMission();
        onTutorialComplete?.Invoke();
        if (Network.inRoom) Network.LeaveRoom();
        FinalGhostChoice.isPhoto = false;
        SceneLoader.LoadScene(SceneLoader.StartScreen, true);
        Close();
    }
}
