/*
 * Checks that SkinDataBase lists the templates under the skin folder in ordinal name order and
 * maps one-based ids onto that list. The constructor registers three test skins in the
 * process-wide store and Dispose takes them out again. Real skins may be registered beside them,
 * so the tests work out ids and counts from the loaded list instead of fixing them.
 */
namespace Wraithwatch.Game.Tests.Frame;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;

public class SkinDataBaseTests : IDisposable
{
    /// <summary>
    /// Must name every path the constructor registers, as Dispose unregisters just these.
    /// </summary>
    private static readonly string[] fixtures = ["PlayerSkins/TestSkin_Charlie", "PlayerSkins/TestSkin_Alpha", "PlayerSkins/TestSkin_Bravo"];

    // The asset store is process-wide: leave the real skin folder as it was for the other tests.
    public void Dispose()
    {
        foreach (var path in fixtures) Assets.Unregister(path);
    }

    public SkinDataBaseTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        // Registered out of order on purpose; the folder lists by name.
        Template.Register("PlayerSkins/TestSkin_Charlie", () => new GameObject("Charlie"));
        Template.Register("PlayerSkins/TestSkin_Alpha", () => new GameObject("Alpha"));
        Template.Register("PlayerSkins/TestSkin_Bravo", () => new GameObject("Bravo"));
    }

    [Fact]
    public void SkinsListInNameOrderAndIdsAreOneBased()
    {
        var skins = new SkinDataBase();
        var list = skins.LoadSkins();
        var names = list.Select(t => t.name).ToList();

        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        // The full list may hold other skins, so the exact comparison is made on the test skins
        // alone.
        var mine = names.Where(n => n.StartsWith("TestSkin_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "TestSkin_Alpha", "TestSkin_Bravo", "TestSkin_Charlie" }, mine);

        // IndexOf counts from zero and ids from one: a skin at index 0 has id 1.
        int alpha = names.IndexOf("TestSkin_Alpha") + 1;
        Assert.Equal("TestSkin_Alpha", skins.GetSkinByID(alpha).name);
        Assert.Equal("Alpha", skins.GetSkinByID(alpha).Instantiate().name);
        // LoadSkins hands out the same list object the database keeps, so a caller that changes it
        // changes the id lookup too.
        Assert.Same(list, skins.playerSkins);
    }

    [Fact]
    public void TheOrderIsTheSameOnEveryLoad()
    {
        var first = new SkinDataBase().LoadSkins().Select(t => t.name).ToList();
        var second = new SkinDataBase().LoadSkins().Select(t => t.name).ToList();
        Assert.Equal(first, second);
    }

    [Fact]
    public void IdZeroOrBeyondTheListNamesNoSkin()
    {
        var skins = new SkinDataBase();
        int count = skins.LoadSkins().Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => skins.GetSkinByID(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => skins.GetSkinByID(count + 1));
        Assert.False(skins.TryGetSkinByID(0, out _));
        Assert.False(skins.TryGetSkinByID(count + 1, out _));
        // The count itself is the highest valid id and names the last skin, which pins the upper
        // edge.
        Assert.True(skins.TryGetSkinByID(count, out var last));
        Assert.Same(skins.playerSkins[^1], last);
    }

    [Fact]
    public void BeforeAnyLoadTheListIsEmpty()
    {
        var skins = new SkinDataBase();
        Assert.Empty(skins.playerSkins);
        // Id 1 is the lowest valid id, yet it fails here because no list has been loaded.
        Assert.Throws<ArgumentOutOfRangeException>(() => skins.GetSkinByID(1));
    }
}
