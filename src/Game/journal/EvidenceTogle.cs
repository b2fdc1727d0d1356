namespace Wraithwatch.Journal;

using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;

/// <summary>One evidence line of the journal: a box the player ticks, the evidence's name, and the lesson's cover.</summary>
[ParentModule("Journal")]
public sealed class EvidenceTogle : TickCell
{
    /// <summary>The names the journal shows for each kind of evidence.</summary>
    public static readonly IReadOnlyDictionary<Evidence, string> clueToString = new Dictionary<Evidence, string>
    {
        [Evidence.TempBelowZero] = "Freezing Temperature",
        [Evidence.HandPrints] = "Fingerprints",
        [Evidence.Radio] = "Spirit Box",
        [Evidence.EMFReader] = "EMF Red",
        [Evidence.Sign] = "Ghost Writing",
    };

    /// <summary>Raised on every click of the cell, after the cell has flipped.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onTogled;

    public Evidence currentClue;
    public GameObject? block;
    public UIText? evidenceName;

    /// <summary>Whether the lesson's cover lies over the cell (only while the tutorial runs).</summary>
    public bool isBlocked => LevelGhost.tutorialRunning && block != null && block.activeSelf;

    public void Initialize(Evidence clue, bool isTogle)
    {
        currentClue = clue;
        if (evidenceName != null) evidenceName.text = clueToString[clue];
        SetUp(clue, isTogle);
    }

    public void TutorialBlock(bool status) => block?.SetActive(status);

    public string GetName() => evidenceName?.text ?? "";

    public override void Click() => onTogled?.Invoke();
}
