using Architect;
using WraithEngine;

namespace Wraithwatch;

/// <summary>One evidence line of the journal: a box the player ticks, the evidence's name, and the lesson's cover.</summary>
[ParentModule("Journal")]
public sealed class EvidenceTogle : Behaviour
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
    public event Action? onTogled;

    public Evidence currentClue;
    public GameObject? block;
    public GameObject? togleOn;
    public GameObject? togleOff;
    public UIButton? togleButton;
    public UIButton? unTogleButton;
    public UIText? evidenceName;

    public const string TickPrefix = "Tick ";

    private bool wired;

    /// <summary>Marked exactly when the marked look shows.</summary>
    public bool isTogle => togleOn != null && togleOn.activeSelf;

    /// <summary>Whether the lesson's cover lies over the cell (only while the tutorial runs).</summary>
    public bool isBlocked => LevelGhost.tutorialRunning && block != null && block.activeSelf;

    public void Initialize(Evidence clue, bool isTogle)
    {
        currentClue = clue;
        if (evidenceName != null) evidenceName.text = clueToString[clue];
        NameButtons(clue);
        if (!wired)
        {
            wired = true;
            togleButton?.onClick.AddListener(Flip);
            unTogleButton?.onClick.AddListener(Flip);
        }
        SetLook(isTogle);
    }

    public void TutorialBlock(bool status) => block?.SetActive(status);

    public string GetName() => evidenceName?.text ?? "";

    public void Click() => onTogled?.Invoke();

    /// <summary>Both buttons carry the cell's name: a scripted "click Tick X" presses whichever shows, as a tap would.</summary>
    private void NameButtons(object what)
    {
        var name = TickPrefix + what;
        if (togleButton != null) togleButton.gameObject.name = name;
        if (unTogleButton != null) unTogleButton.gameObject.name = name;
    }

    private void Flip()
    {
        SetLook(!isTogle);
        Click();
    }

    private void SetLook(bool on)
    {
        togleOn?.SetActive(on);
        togleOff?.SetActive(!on);
        togleButton?.gameObject.SetActive(!on);
        unTogleButton?.gameObject.SetActive(on);
    }
}
