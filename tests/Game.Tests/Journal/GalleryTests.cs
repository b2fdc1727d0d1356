/*
 * Checks the photo gallery at the end of a mission and the photo list it draws on. A gallery test
 * sets the chosen type and, if it needs photos, MissionPhotos.source before opening the window,
 * since the counter and slots are filled on opening. Closing is the step that matters: it saves a
 * photo only when the chosen type is the level ghost's, which the fixture makes Echo, and goes on
 * to the mission results either way.
 */
namespace Wraithwatch.Game.Tests.Journal;

using Injection;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Tools;

public class GalleryTests : JournalFixture
{
    private readonly SaveManager save;

    /// <summary>
    /// The base constructor has already made a manager, but before Init ran; making another repeats
    /// the injection with the save manager in place.
    /// </summary>
    public GalleryTests()
    {
        GameIniter.Init();
        save = Injector.Get<SaveManager>()!;
        manager = NewManager();
    }

    private static Texture Picture(byte shade)
    {
        var img = new Image(4, 3);
        img.Fill(new Color32(shade, shade, shade, 255));
        return new Texture(img);
    }

    private GalleryWindow OpenGallery() => Assert.IsType<GalleryWindow>(manager.Open(WindowType.Gallery, null));

    [Fact]
    public void WithNoPhotosTheCounterReadsNoneTheSlotsStayAndClosingSavesNothing()
    {
        manager.chosenGhostProfile = echo;
        var g = OpenGallery();
        MissionResults? opened = null;
        g.onResultsOpened += r => opened = r;
        Assert.Equal("0/4", g.photoCounter!.text);
        Assert.All(g.buttons, b => Assert.True(b.interactable));
        Assert.All(g.photos, p => Assert.False(p.gameObject.activeSelf));
        g.closeWindow!.Click();
        Assert.False(save.HasGhostPhoto(echo.name));
        Assert.IsType<MissionResults>(Assert.Single(manager.windows));
        Assert.Same(manager.windows[0], opened);
    }

    [Fact]
    public void TheRightTypeSavesTheFirstPhotoThatShowsTheGhost()
    {
        // Two shots show the ghost, with shades 120 and 200, so reading back 120 proves that the
        // first of them was saved.
        MissionPhotos.source = () => [new(Picture(10), false), new(Picture(120), true), new(Picture(30), false), new(Picture(200), true)];
        manager.chosenGhostProfile = echo;
        var g = OpenGallery();
        Assert.Equal("4/4", g.photoCounter!.text);
        Assert.All(g.buttons, b => Assert.False(b.interactable));
        g.closeWindow!.Click();
        Assert.True(save.TryGetGhostPhoto(echo.name, out var saved));
        Assert.Equal(120, saved.image!.GetPixel(0, 0).r);
    }

    [Fact]
    public void AWrongTypeSavesNothingEvenWithTheGhostInThePhotos()
    {
        MissionPhotos.source = () => [new(Picture(120), true)];
        manager.chosenGhostProfile = cold;
        var g = OpenGallery();
        Assert.Equal("1/4", g.photoCounter!.text);
        Assert.False(g.buttons[0].interactable);
        // Only the slots that hold a photo lose their button: with one photo, slot 0 is off and
        // slot 1 stays on.
        Assert.True(g.buttons[1].interactable);
        g.closeWindow!.Click();
        // Nothing may be stored under the level ghost's name or under the wrongly chosen one.
        Assert.False(save.HasGhostPhoto(echo.name));
        Assert.False(save.HasGhostPhoto(cold.name));
        Assert.Equal(WindowType.MissionResults, Assert.Single(manager.windows).windowType);
    }
}

/// <summary>
/// Covers the path from the camera's own list to the photos the end windows read, without opening a
/// window.
/// </summary>
public class CameraPhotosTests : JournalFixture
{
    [Fact]
    public void TheEndOfTheMissionReadsTheCamerasPhotos()
    {
        var picture = new Image(8, 6);
        picture.Fill(new Color32(90, 90, 90, 255));
        PhotoCamera.photos.Add(new GhostPhoto(false, new Image(8, 6)));
        PhotoCamera.photos.Add(new GhostPhoto(true, picture));
        var taken = MissionPhotos.taken;
        Assert.Equal(new[] { false, true }, taken.Select(p => p.ghosted));
        Assert.Same(picture, taken[1].texture!.image);
        // A second read must give the same texture, not a new one made from the image each time.
        Assert.Same(taken[1].texture, MissionPhotos.taken[1].texture);
        Assert.True(MissionResults.HasPhoto());
    }
}
