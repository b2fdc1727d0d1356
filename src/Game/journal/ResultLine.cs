namespace Wraithwatch.Journal;

using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>One line of the results: what was asked, what it was, and a tick or a cross.</summary>
[ParentModule("Journal")]
public sealed class ResultLine : Behaviour
{
    public UIText? nameView;
    public UIText? descriptionView;
    public GameObject? doneSign;
    public GameObject? failedSign;

    public bool isDone => doneSign != null && doneSign.activeSelf;

    public void Initialize(string name, string description, bool isDone)
    {
        if (nameView != null) nameView.text = name;
        if (descriptionView != null) descriptionView.text = description;
        doneSign?.SetActive(isDone);
        failedSign?.SetActive(!isDone);
    }
}
