/*
 * Supplies the shared encyclopedia pages with the introductions: their folder, localisation keys
 * and the strings of an entry. The base class loads them at Start, stores them through entries
 * into intros and shows two to a page.
 */
namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;
using Wraithwatch.Services;

/// <summary>The introductions: the pages a new investigator reads first.</summary>
[ParentModule("WindowsManagement")]
public sealed class IntroManager : EncyclopediaPages<IntroInfo>
{
    public List<IntroInfo> intros = new();

    protected override string folder => IntroInfo.Folder;
    /// <summary>
    /// Same order as the base class's hooks: first title, first text, second title, second text.
    /// Page 0 gives "FirstIntroName0".
    /// </summary>
    protected override string[] keyTemplates => ["FirstIntroName{0}", "FirstIntroDescription{0}", "SecondIntroName{0}", "SecondIntroDescription{0}"];
    protected override List<IntroInfo> entries { get => intros; set => intros = value; }
    protected override string TitleOf(IntroInfo entry) => entry.name;
    protected override string TextOf(IntroInfo entry) => entry.intro;

    /// <summary>
    /// Other names for the base fields, with no storage of their own.
    /// </summary>
    public UIText? firstIntroName { get => firstName; set => firstName = value; }
    public UIText? firstIntroDescription { get => firstDescription; set => firstDescription = value; }
    public UIText? secondIntroName { get => secondName; set => secondName = value; }
    public UIText? secondIntroDescription { get => secondDescription; set => secondDescription = value; }
    /// <summary>
    /// Read-only views of the hooks that the base Start finds.
    /// </summary>
    public LocalizedText? firstIntro => firstHook;
    public LocalizedText? firstIntroDesc => firstDescHook;
    public LocalizedText? secondIntro => secondHook;
    public LocalizedText? secondIntroDesc => secondDescHook;
}
