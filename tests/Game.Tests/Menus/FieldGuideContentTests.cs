/*
 * Holds the guide's shipped assets to what the game itself says and does. The first tests load the
 * tool, introduction and ghost assets and compare their titles and texts with live tool
 * components, the Evidence enum and the journal's names, without opening a window. The last test
 * opens the real guide through a WindowsManager, clicks through the tabs and pages, and measures
 * each text with AssertFits. The engine, settings, log and platform are static state, so the
 * constructor sets them up anew for each test and Dispose resets the engine.
 */
namespace Wraithwatch.Game.Tests.Menus;

using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>What the field guide ships: its pages name things as the game does, and every page fits its box.</summary>
public sealed class FieldGuideContentTests : IDisposable
{
    public FieldGuideContentTests()
    {
        // The reset comes first so that the memory settings, headless platform and window
        // templates are put on a fresh engine.
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        PlainWindows.Register();
        MenuWindows.Register();
    }

    public void Dispose()
    {
        // The count is read before the reset, so an error the engine counted fails the test even
        // when its own asserts held.
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    /// <summary>How the journal names an evidence, then the results' name in brackets.</summary>
    private static string Linked(Evidence e) => $"{EvidenceTogle.clueToString[e]} ({e})";

    /// <summary>
    /// Both properties load the folder again at each use; a test that compares several things from
    /// one load keeps the result in a local.
    /// </summary>
    private static List<ToolsInfo> tools => Assets.LoadAll<ToolsInfo>(ToolsInfo.Folder);
    private static List<IntroInfo> intros => Assets.LoadAll<IntroInfo>(IntroInfo.Folder);

    /// <summary>
    /// Tool and introduction names are joined to their texts so that a forbidden word in a title is
    /// found too; ghosts give only their description.
    /// </summary>
    private static IEnumerable<string> AllTexts() =>
        GhostProfile.LoadAll().Select(p => p.ghostDescription)
            .Concat(tools.Select(t => t.name + "\n" + t.toolDescription))
            .Concat(intros.Select(i => i.name + "\n" + i.intro));

    [Fact]
    public void EveryToolOnTheTableHasItsPageTitledByItsOwnLabel()
    {
        var labels = new List<string>();
        foreach (var type in new[] { typeof(EMFReader), typeof(Termometr), typeof(UVLamp), typeof(Radio), typeof(Note), typeof(PhotoCamera), typeof(Incense), typeof(Sedative) })
        {
            var tool = (ToolItem)new GameObject(type.Name).AddComponent(type);
            labels.Add(tool.objectName);
        }
        // A locked sedative may carry another label than an open one, so it is a ninth label to be
        // found among the eight titles.
        var locked = new GameObject("Locked").AddComponent<Sedative>();
        locked.isLocked = true;
        labels.Add(locked.objectName);

        var titles = tools.Select(t => t.name).ToList();
        Assert.Equal(8, titles.Count);
        // Each label starts a title, so the pick-up prompt and the guide's page read alike.
        foreach (var label in labels)
            Assert.Contains(titles, t => t.StartsWith(label + " ", StringComparison.Ordinal) || t == label || t.Contains("(" + label + ")", StringComparison.Ordinal));
        Assert.Contains("Smudging (incense)", titles);
        Assert.Contains("Ultraviolet (UV lamp)", titles);
        // The check runs on the text after ShowKeys, because that is where the key's letter is
        // expected to appear.
        Assert.All(tools, t => Assert.Contains("Pick up: E.", KeyBindings.ShowKeys(t.toolDescription)));
    }

    [Fact]
    public void EveryGhostNamesItsOwnEvidenceAsTheJournalAndTheResultsDoAndNoOther()
    {
        foreach (var p in GhostProfile.LoadAll())
        {
            var kinds = p.evidences.Select(s => s.evidence).ToHashSet();
            foreach (var e in Enum.GetValues<Evidence>())
            {
                bool named = p.ghostDescription.Contains(Linked(e), StringComparison.Ordinal);
                // The equality works in both directions: a ghost fails for naming an evidence it
                // does not leave, and for leaving one it does not name.
                Assert.True(named == kinds.Contains(e), $"{p.name}: {Linked(e)} {(named ? "named but not left" : "left but not named")}");
            }
            // Easy takes "An", as in "An Easy ghost."; the other difficulties take "A".
            Assert.Contains($"A{(p.difficulty == Difficulty.Easy ? "n" : "")} {p.difficulty} ghost.", p.ghostDescription);
        }
    }

    [Fact]
    public void TheIntroductionsAreSixPagesOrMoreAndExplainEveryEvidenceByBothNames()
    {
        Assert.True(intros.Count >= 6, $"{intros.Count} introduction pages");
        // The pages are joined because an evidence may be explained on any one of them.
        var all = string.Join("\n", intros.Select(i => i.intro));
        foreach (var e in Enum.GetValues<Evidence>()) Assert.Contains(Linked(e), all);
    }

    [Fact]
    public void TheTextsSayWhatTheGameDoes()
    {
        // The sedative lowers the ghost's fear; it does not steady the player.
        var sedative = Assert.Single(tools, t => t.name.StartsWith("Sedative", StringComparison.Ordinal));
        Assert.Contains("lowers the ghost's fear", sedative.toolDescription);
        Assert.Contains("lowers it", intros.Single(i => i.name.Contains("temper", StringComparison.Ordinal)).intro);
        // There is no voice chat to promise.
        foreach (var text in AllTexts())
            foreach (var word in new[] { "voice chat", "by voice", "push-to-talk", "push to talk", "talk to your", "microphone" })
                Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
    }

    private static void AssertFits(UIText text, string where)
    {
        // A box left empty, such as the second half of a last page, has nothing to measure.
        if (text.text.Length == 0) return;
        var layout = text.GetLayout();
        var box = text.rect;
        // Half a pixel is allowed for rounding: 40.5 px passes in a 40 px box, 41 px does not.
        Assert.True(layout.height <= box.height + 0.5f, $"{where} '{text.name}': {layout.height:0} px of text in a {box.height:0} px box");
        Assert.True(layout.width <= box.width + 0.5f, $"{where} '{text.name}': {layout.width:0} px wide in a {box.width:0} px box");
    }

    [Fact]
    public void EveryPageOfEveryTabFitsItsBox()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        // The manager needs its canvas before Open, since the windows are placed under it.
        manager.canvasTransform = canvas.transform;
        AutoInjector.InjectScene();
        var guide = (GuideWindow)manager.Open(WindowType.Guide);
        var tabs = guide.GetComponent<TabManager>()!;
        Assert.Equal(MenuWindows.guideTabs.Length, tabs.tabs.Count);
        int pagesSeen = 0;
        for (int t = 0; t < tabs.tabs.Count; t++)
        {
            tabs.buttons[t].Click();
            Engine.Tick(1 / 60f); // the tab's encyclopedia starts when first shown
            var page = tabs.tabs[t];
            // Only texts with a LocalizedText are page content; button labels and the like are
            // left out. Four of them make two entries of two texts each.
            var texts = page.GetComponentsInChildren<UIText>().Where(x => x.GetComponent<LocalizedText>() != null).ToList();
            Assert.Equal(4, texts.Count);
            var next = page.GetComponentsInChildren<UIButton>().Single(b => b.name == "NextPageButton");
            int guard = 0;
            while (true)
            {
                foreach (var x in texts) AssertFits(x, $"{MenuWindows.guideTabs[t]} page {pagesSeen}");
                Assert.False(string.IsNullOrEmpty(texts[0].text));
                pagesSeen++;
                // The next button is hidden on a tab's last page, which is what ends the loop.
                if (!next.gameObject.activeSelf) break;
                next.Click();
                // Stops a button that never hides: nineteen turns pass, the twentieth fails the
                // test.
                Assert.True(++guard < 20);
            }
        }
        // Seven introductions, nine ghosts and eight tools: four, five and four pages.
        Assert.Equal(13, pagesSeen);
    }
}
