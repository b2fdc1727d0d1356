namespace Wraithwatch.Journal;

using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>
/// A journal cell with a tick box: a marked and an unmarked look, and a button for each, either of which flips
/// the cell. Evidence lines and ghost-type cells share it.
/// </summary>
public abstract class TickCell : Behaviour
{
    /// <summary>Button names start with it: a scripted "click Tick X" presses whichever button of cell X shows.</summary>
    public const string TickPrefix = "Tick ";

    public GameObject? togleOn;
    public GameObject? togleOff;
    public UIButton? togleButton;
    public UIButton? unTogleButton;

    private bool wired;

    /// <summary>Marked exactly when the marked look shows.</summary>
    public bool isTogle => togleOn != null && togleOn.activeSelf;

    /// <summary>Raises the cell's click notice.</summary>
    public abstract void Click();

    /// <summary>Names both buttons after the cell, hooks them up once, and shows the given look.</summary>
    protected void SetUp(object what, bool on)
    {
        var name = TickPrefix + what;
        if (togleButton != null) togleButton.gameObject.name = name;
        if (unTogleButton != null) unTogleButton.gameObject.name = name;
        if (!wired)
        {
            wired = true;
            togleButton?.onClick.AddListener(Flip);
            unTogleButton?.onClick.AddListener(Flip);
        }
        SetLook(on);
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
