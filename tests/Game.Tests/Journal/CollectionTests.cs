/*
 * Loads the real start screen and checks its collection panel: which cells appear, in what order,
 * and which picture each one shows. A test first stores the photos it needs through saveManager,
 * then calls LoadCollection, which saves a player past the tutorial, loads the scene and returns
 * the generator holding the profiles and cells. The expectations name shipped ghosts directly, so
 * renaming a profile or changing its difficulty means changing these tests too.
 */
namespace Wraithwatch.Game.Tests.Journal;

using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;

/// <summary>The collection panel of the real start screen, over the shipped ghost profiles.</summary>
public class CollectionTests : StartScreenFixture
{
    /// <summary>
    /// The shade goes into the red channel alone, so reading one pixel's red back tells which saved
    /// picture a cell shows.
    /// </summary>
    private static Texture Picture(byte shade)
    {
        var img = new Image(8, 6);
        img.Fill(new Color32(shade, 40, 40, 255));
        return new Texture(img);
    }

    private static GhostPhotosGenerator LoadCollection()
    {
        SavePlayer(tutorialComplete: true); // stays on the home screen
        SceneManager.LoadSceneNow(StartScreenScene.Name);
        return GameObject.FindObjectOfType<GhostPhotosGenerator>()!;
    }

    /// <summary>
    /// Single throws when no cell or more than one has the name, so a missing or doubled cell fails
    /// the test here.
    /// </summary>
    private static GhostCell CellOf(GhostPhotosGenerator g, string name) => g.cells.Single(c => c.nameView!.text == name);

    /// <summary>
    /// A cell counts as locked by the picture it shows, not by a flag on the cell.
    /// </summary>
    private static bool IsLocked(GhostCell cell) => cell.photoView!.texture == CollectionPanel.Locked();

    [Fact]
    public void EveryTypeEasiestFirstThenOneComingSoonCell()
    {
        var g = LoadCollection();
        var shipped = GhostProfile.LoadAll();
        Assert.Equal(shipped.Count + 1, g.cells.Count);
        Assert.Equal(g.profiles.Select(p => p.name), g.cells.Take(shipped.Count).Select(c => c.nameView!.text));
        Assert.Equal(g.profiles.Select(p => p.difficulty.ToString()), g.cells.Take(shipped.Count).Select(c => c.difficultyView!.text));
        // Sorted by difficulty; equal difficulties keep the folder's (ordinal) order.
        Assert.Equal(shipped.OrderBy(p => p.difficulty).Select(p => p.name), g.profiles.Select(p => p.name));
        // TakeWhile stops at the first harder type, so this also proves that the easy ones stand
        // together at the front.
        Assert.Equal(["Lampwick", "Lingerer", "Murmurer"], g.profiles.TakeWhile(p => p.difficulty == Difficulty.Easy).Select(p => p.name));
        var last = g.cells[^1];
        Assert.Equal(GhostPhotosGenerator.ComingSoon, last.nameView!.text);
        Assert.True(IsLocked(last));
        Assert.Single(g.cells, c => c.nameView!.text == GhostPhotosGenerator.ComingSoon);
    }

    [Fact]
    public void NothingSavedOpensOnlyTheEasyTypes()
    {
        var g = LoadCollection();
        Assert.Equal(Difficulty.Easy, saveManager.GetUnlockedDifficulty());
        // Zip ends with the shorter list, so the extra cell at the end, which has no profile, is
        // left out.
        foreach (var (profile, cell) in g.profiles.Zip(g.cells))
        {
            if (profile.difficulty == Difficulty.Easy) Assert.Same(g.easyPhoto, cell.photoView!.texture);
            else Assert.True(IsLocked(cell), profile.name);
        }
    }

    [Fact]
    public void EveryEasyTypeCaughtOpensTheNormalOnesAndASavedPhotoShowsWhateverItsDifficulty()
    {
        saveManager.SetGhostPhoto("Lampwick", Picture(30));
        saveManager.SetGhostPhoto("Murmurer", Picture(60));
        saveManager.SetGhostPhoto("Knellkeeper", Picture(200)); // a Professional type, far above the unlocked one
        var g = LoadCollection();
        // Lingerer has no saved photo, yet Normal is open: the tutorial's type is not needed for
        // the step up.
        Assert.Equal(Difficulty.Normal, saveManager.GetUnlockedDifficulty());

        Assert.Equal(30, CellOf(g, "Lampwick").photoView!.texture!.image!.GetPixel(0, 0).r);
        Assert.Equal(200, CellOf(g, "Knellkeeper").photoView!.texture!.image!.GetPixel(0, 0).r);
        Assert.Same(g.easyPhoto, CellOf(g, "Lingerer").photoView!.texture); // the tutorial's type: unlocked, not caught
        Assert.Same(g.normalPhoto, CellOf(g, "Keener").photoView!.texture);
        Assert.Same(g.normalPhoto, CellOf(g, "Mothwife").photoView!.texture);
        // Neither has a photo and both lie above Normal; the Professional photo saved above opens
        // its own cell and nothing else.
        Assert.True(IsLocked(CellOf(g, "Cinderjack")));
        Assert.True(IsLocked(CellOf(g, "Rimefather")));
    }

    [Fact]
    public void AnEntrySavedWithoutAPictureShowsItsDifficultysPicture()
    {
        // A null picture still makes an entry, and the entry is what opens the cell; with no
        // picture to show, it falls back to the one for its difficulty.
        saveManager.SetGhostPhoto("Gallowsbird", null);
        var g = LoadCollection();
        Assert.Same(g.hardPhoto, CellOf(g, "Gallowsbird").photoView!.texture);
        Assert.True(IsLocked(CellOf(g, "Cinderjack")));
    }

    [Fact]
    public void TheHomeButtonOpensThePanelOverTheMenuAndBackClosesIt()
    {
        var g = LoadCollection();
        var panel = g.transform.Find("CollectionPanel")!.gameObject;
        var button = (UIButton)UI.FindWidget("CollectionButton")!;
        Assert.False(panel.activeSelf);
        button.Click();
        Assert.True(panel.activeInHierarchy);
        // The panel covers the home menu: the pointer over the menu lands on the panel.
        var hit = UIEvents.Raycast(button.GetComponent<UIRect>()!.rect.center);
        Assert.True(hit != null && hit.transform.IsChildOf(panel.transform), hit?.name);

        ((UIButton)UI.FindWidget("CollectionBackButton")!).Click();
        Assert.False(panel.activeSelf);
        // The same point that hit the panel while it was open must reach the menu button again, so
        // nothing invisible is left on top.
        Assert.Same(button, UIEvents.Raycast(button.GetComponent<UIRect>()!.rect.center)!.GetComponent<UIButton>());
    }
}
