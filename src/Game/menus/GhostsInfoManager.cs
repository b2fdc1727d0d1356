/*
 * Supplies the shared encyclopedia pages with ghost profiles: where to load them, which
 * localisation keys to use and which strings to show. The base class loads the list at Start,
 * stores it through entries into ghostProfile and does the page turning.
 */
namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Services;

/// <summary>The ghosts' encyclopedia: every ghost profile with its description.</summary>
[ParentModule("WindowsManagement")]
public sealed class GhostsInfoManager : EncyclopediaPages<GhostProfile>
{
    public List<GhostProfile> ghostProfile = new();

    protected override string folder => GhostProfile.Folder;
    /// <summary>
    /// The order must match the base class's four hooks; on page 1 the first template becomes
    /// "FirstGhostName1".
    /// </summary>
    protected override string[] keyTemplates => ["FirstGhostName{0}", "FirstGhostDescription{0}", "SecondGhostName{0}", "SecondGhostDescription{0}"];
    protected override List<GhostProfile> entries { get => ghostProfile; set => ghostProfile = value; }
    protected override string TitleOf(GhostProfile entry) => entry.name;
    protected override string TextOf(GhostProfile entry) => entry.ghostDescription;

    /// <summary>
    /// These names forward to the base fields and hold nothing themselves, so setting either name
    /// changes both.
    /// </summary>
    public UIText? firstGhostName { get => firstName; set => firstName = value; }
    public UIText? firstGhostDescription { get => firstDescription; set => firstDescription = value; }
    public UIText? secondGhostName { get => secondName; set => secondName = value; }
    public UIText? secondGhostDescription { get => secondDescription; set => secondDescription = value; }
    /// <summary>
    /// Null until the base Start has looked up the hooks.
    /// </summary>
    public LocalizedText? firstGhost => firstHook;
    public LocalizedText? firstGhostDesc => firstDescHook;
    public LocalizedText? secondGhost => secondHook;
    public LocalizedText? secondGhostDesc => secondDescHook;
}
