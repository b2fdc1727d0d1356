/*
 * Adapts the tool entries to the shared encyclopedia base class: the overrides give it the folder,
 * the key patterns, the entry list and the title and text of one entry. The other properties store
 * nothing; they forward to the base's first and second slots under tool names, so a change made
 * through either name is seen through both.
 */
namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;
using Wraithwatch.Services;

/// <summary>The tools' encyclopedia: one page entry per tool.</summary>
[ParentModule("WindowsManagement")]
public sealed class ToolsInfoManager : EncyclopediaPages<ToolsInfo>
{
    /// <summary>
    /// The base reads and replaces this very list through entries, so assigning either one changes
    /// both.
    /// </summary>
    public List<ToolsInfo> tool = new();

    protected override string folder => ToolsInfo.Folder;
    protected override string[] keyTemplates => ["FirstToolName{0}", "FirstToolDescription{0}", "SecondToolName{0}", "SecondToolDescription{0}"];
    protected override List<ToolsInfo> entries { get => tool; set => tool = value; }
    protected override string TitleOf(ToolsInfo entry) => entry.name;
    protected override string TextOf(ToolsInfo entry) => entry.toolDescription;

    public UIText? firstToolName { get => firstName; set => firstName = value; }
    public UIText? firstToolDescription { get => firstDescription; set => firstDescription = value; }
    public UIText? secondToolName { get => secondName; set => secondName = value; }
    public UIText? secondToolDescription { get => secondDescription; set => secondDescription = value; }
    public LocalizedText? firstTool => firstHook;
    public LocalizedText? firstToolDesc => firstDescHook;
    public LocalizedText? secondTool => secondHook;
    public LocalizedText? secondToolDesc => secondDescHook;

    /// <summary>The key update under the name this encyclopedia has always used.</summary>
    public void GenerateLocalization() => GenerateLocalizationKeys();
}
