namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>A set of tabs: entry i of <see cref="tabs"/>, <see cref="highlighted"/> and <see cref="buttons"/> belong to tab i.</summary>
[ParentModule("WindowsManagement")]
public sealed class TabManager : Behaviour
{
    public List<GameObject> tabs = new();
    public List<GameObject> highlighted = new();
    public List<UIButton> buttons = new();

    protected override void Start()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            int id = i;
            buttons[i].onClick.AddListener(() => OpenTab(id));
        }
    }

    public void OpenTab(int id)
    {
        HideAllTabs();
        if (id >= 0 && id < tabs.Count) tabs[id].SetActive(true);
        if (id >= 0 && id < highlighted.Count) highlighted[id].SetActive(true);
    }

    public void HideAllTabs()
    {
        foreach (var tab in tabs) tab.SetActive(false);
        foreach (var mark in highlighted) mark.SetActive(false);
    }

    /// <summary>The open tab, or -1 when none is shown.</summary>
    public int openTab => tabs.FindIndex(t => t.activeSelf);
}
