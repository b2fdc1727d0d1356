namespace Wraithwatch.Game.Tests.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Services;

/// <summary>The three encyclopedias leafed through over scratch asset folders of a chosen size.</summary>
public sealed class EncyclopediaPagingTests : IDisposable
{
    private readonly string savedRoot;
    private readonly string folder;

    public EncyclopediaPagingTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        savedRoot = Assets.root;
        folder = Path.Combine(Path.GetTempPath(), "ww-pages-" + Guid.NewGuid().ToString("N"));
        Assets.root = folder;
    }

    public void Dispose()
    {
        Assets.root = savedRoot;
        Directory.Delete(folder, recursive: true);
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    /// <summary>One encyclopedia: its folder, how an entry's text is stored, the word in its keys, and how to build it.</summary>
    public sealed record Kind(string name, string folder, string textField, string keyWord, Func<GameObject, object> build)
    {
        public override string ToString() => name;
    }

    private static readonly Vector2 pageSize = new(1000, 344);

    public static readonly Kind ghosts = new("ghosts", "Ghosts", "ghostDescription", "Ghost",
        page => EncyclopediaPanel.Build<GhostsInfoManager, GhostProfile>(page, pageSize, 100, 292));
    public static readonly Kind tools = new("tools", "Tools", "toolDescription", "Tool",
        page => EncyclopediaPanel.Build<ToolsInfoManager, ToolsInfo>(page, pageSize, 100, 292));
    public static readonly Kind intros = new("intros", "Intros", "intro", "Intro",
        page => EncyclopediaPanel.Build<IntroManager, IntroInfo>(page, pageSize, 100, 292));

    /// <summary>Entries in the folder; the last page; whether the next button shows on page 0.</summary>
    public static TheoryData<Kind, int, int, bool> Cases()
    {
        var data = new TheoryData<Kind, int, int, bool>();
        foreach (var kind in new[] { ghosts, tools, intros })
        {
            data.Add(kind, 5, 2, true);
            data.Add(kind, 4, 1, true);
            data.Add(kind, 2, 0, false);
            data.Add(kind, 1, 0, false);
            data.Add(kind, 0, 0, false);
        }
        return data;
    }

    private void WriteEntries(Kind kind, int count)
    {
        var dir = Path.Combine(folder, kind.folder);
        Directory.CreateDirectory(dir);
        // Written out of order: the pages follow the folder's name order, not the order of writing.
        for (int i = count - 1; i >= 0; i--)
            File.WriteAllText(Path.Combine(dir, $"Entry{i}.json"), $$"""{ "{{kind.textField}}": "Text of entry {{i}}" }""");
    }

    private static string[] Keys(Kind kind, int page) =>
    [
        $"First{kind.keyWord}Name{page}", $"First{kind.keyWord}Description{page}",
        $"Second{kind.keyWord}Name{page}", $"Second{kind.keyWord}Description{page}",
    ];

    private sealed record View(EncyclopediaPages<GhostProfile>? g, EncyclopediaPages<ToolsInfo>? t, EncyclopediaPages<IntroInfo>? i)
    {
        public int page => g?.currentPage ?? t?.currentPage ?? i!.currentPage;
        public IReadOnlyList<string> keys => g?.pageKeys ?? t?.pageKeys ?? i!.pageKeys;
        public UIText first => (g?.firstName ?? t?.firstName ?? i?.firstName)!;
        public UIText firstText => (g?.firstDescription ?? t?.firstDescription ?? i?.firstDescription)!;
        public UIText second => (g?.secondName ?? t?.secondName ?? i?.secondName)!;
        public UIText secondText => (g?.secondDescription ?? t?.secondDescription ?? i?.secondDescription)!;
        public UIButton last => (g?.lastPageButton ?? t?.lastPageButton ?? i?.lastPageButton)!;
        public UIButton next => (g?.nextPageButton ?? t?.nextPageButton ?? i?.nextPageButton)!;
        public (string, string, string, string) slots => (first.text, firstText.text, second.text, secondText.text);
    }

    private static View Open(Kind kind)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var page = UIFactory.Node("Page", canvas.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, pageSize, new Vector2(0.5f, 0.5f)).gameObject;
        var component = kind.build(page);
        Engine.Tick(1 / 60f); // the component starts
        return new View(component as EncyclopediaPages<GhostProfile>, component as EncyclopediaPages<ToolsInfo>, component as EncyclopediaPages<IntroInfo>);
    }

    private static (string, string, string, string) Slots(int page, int count)
    {
        string Title(int i) => i < count ? $"Entry{i}" : "";
        string Text(int i) => i < count ? $"Text of entry {i}" : "";
        return (Title(2 * page), Text(2 * page), Title(2 * page + 1), Text(2 * page + 1));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PagesTurnTwoEntriesAtATimeUntilTheLastAndBack(Kind kind, int count, int lastPage, bool nextAtStart)
    {
        WriteEntries(kind, count);
        var view = Open(kind);

        // Page 0: the first two entries (or empty slots), no previous button.
        Assert.Equal(0, view.page);
        Assert.Equal(Slots(0, count), view.slots);
        Assert.Equal(Keys(kind, 0), view.keys);
        Assert.False(view.last.gameObject.activeSelf);
        Assert.Equal(nextAtStart, view.next.gameObject.activeSelf);
        // The localisation hooks were found on the four texts.
        Assert.All(new[] { view.first, view.firstText, view.second, view.secondText }, t => Assert.NotNull(t.GetComponent<LocalizedText>()));

        // Forward while the next button shows: every page holds entries 2p and 2p + 1, keyed by the page number.
        while (view.next.gameObject.activeSelf)
        {
            int before = view.page;
            view.next.Click();
            Assert.Equal(before + 1, view.page);
            Assert.True(view.last.gameObject.activeSelf);
            Assert.Equal(Slots(view.page, count), view.slots);
            Assert.Equal(Keys(kind, view.page), view.keys);
            Assert.True(view.page <= lastPage, $"page {view.page} past the last page {lastPage}");
        }
        Assert.Equal(lastPage, view.page);
        // A hidden next button takes no click.
        view.next.Click();
        Assert.Equal(lastPage, view.page);

        // And back to page 0: the previous button goes, the next one returns (when there is more than a page).
        while (view.page > 0)
        {
            view.last.Click();
            Assert.Equal(Slots(view.page, count), view.slots);
            Assert.Equal(Keys(kind, view.page), view.keys);
            Assert.True(view.next.gameObject.activeSelf);
        }
        Assert.False(view.last.gameObject.activeSelf);
        Assert.Equal(nextAtStart, view.next.gameObject.activeSelf);
        Assert.Equal(Slots(0, count), view.slots);
    }

    [Fact]
    public void OnPageOneOfTheGhostsEntryTwoIsKeyedByThePageNotByItsIndex()
    {
        WriteEntries(ghosts, 5);
        var view = Open(ghosts);
        view.next.Click();
        Assert.Equal("Entry2", view.first.text);
        Assert.Equal("FirstGhostName1", view.keys[0]);
        Assert.Equal("SecondGhostDescription1", view.keys[3]);
        // The hooks change nothing on screen: the text is the entry's own.
        Assert.Equal("Text of entry 2", view.firstText.text);
    }
}
