/*
 * Puts the settings store, the photo folder and the log on a SmallDisk, breaks that disk, and
 * checks what stays in memory, what the player is told and what reaches the file once the fault is
 * lifted. The two disk-fault tests start with OpenStore, which points the static Settings and Log
 * at the disk and builds the SaveManager and window manager on top. The last two tests skip it and
 * hand damaged gallery text to a new SaveManager through Settings. Because Settings, Log and
 * PhotoCamera hold static state, the order of steps within a test matters, and Dispose must detach
 * them from the disk.
 */
namespace Wraithwatch.Game.Tests.Frame;

using System.Text.Json.Nodes;
using Injection;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests.Journal;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>
/// The player's data on a disk that fills up or turns read-only: the mission's end goes on, nothing is thrown, the
/// player is told in plain words, and what was earned reaches the disk at the next save.
/// </summary>
public class SavedDataFaultTests : JournalFixture
{
    /// <summary>
    /// Fill writes until the disk refuses, so the size bounds its work: 512 KB is at most 128
    /// blocks of 4096 bytes.
    /// </summary>
    private readonly SmallDisk disk = new(kilobytes: 512);
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    /// <summary>
    /// Set by OpenStore, not by the constructor, so a test that skips OpenStore must not use it.
    /// </summary>
    private SaveManager save = null!;

    public SavedDataFaultTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        if (!disk.real) output.WriteLine($"No real small disk ({disk.reason}); the faults are injected instead");
    }

    public override void Dispose()
    {
        // The log file and the store both live on the disk, so they are let go before it is
        // unmounted and its folder deleted.
        Log.CloseFile();
        Settings.UseMemory();
        disk.Dispose();
        base.Dispose();
    }

    private void OpenStore()
    {
        Settings.Open(disk.path);
        Log.OpenFile(Path.Combine(disk.path, "wraithwatch.log"));
        save = new SaveManager();
        save.Load();
        // The gallery test looks for the photo in this very instance, so the windows have to be
        // given this one and not another SaveManager.
        Injector.AddToBase(save);
        manager = NewManager();
    }

    /// <summary>
    /// Every pixel carries the shade in its red channel, so reading back one pixel tells which
    /// picture was kept.
    /// </summary>
    private static Texture Picture(byte shade)
    {
        var img = new Image(40, 30);
        img.Fill(new Color32(shade, 20, 30, 255));
        return new Texture(img);
    }

    /// <summary>
    /// Reads the file itself and not the values Settings holds in memory, so it shows what really
    /// reached the disk. It throws if the file or its "strings" object is missing.
    /// </summary>
    private JsonObject Stored() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(disk.path, Settings.FileName)))!["strings"]!.AsObject();

    [Fact]
    public void AFullDiskAtTheCarKeepsTheMissionsPhotoUntilItCanBeWritten()
    {
        OpenStore();
        save.SetPlayerConfig(new PlayerConfig("Mira", 2));
        // Takes away whatever was reported during set-up, so the later call returns only what the
        // fault caused.
        Settings.TakeProblems();
        disk.Fill();

        // The gallery closes on the full disk: the photo is saved to the store, the results open, nothing throws.
        MissionPhotos.source = () => [new(Picture(10), false), new(Picture(150), true)];
        manager.chosenGhostProfile = echo;
        var gallery = Assert.IsType<GalleryWindow>(manager.Open(WindowType.Gallery, null));
        // Closing the window is what saves. Of the two photos, the one flagged true (shade 150) is
        // kept, as the pixel read after the reload shows.
        gallery.closeWindow!.Click();
        // A photo that can't be written gives null instead of a path and is counted as waiting.
        var shot = PhotoCamera.KeepPhoto(new GhostPhoto(true, Picture(150).image!), Path.Combine(disk.path, PhotoCamera.PhotoFolder));
        // These fifty errors go to a log file on the same full disk. They must neither throw nor
        // raise Engine.errorCount, which is checked to be zero next.
        for (int i = 0; i < 50; i++) Log.Error($"error line {i} on a full disk");

        Assert.Equal(0, Engine.errorCount);
        Assert.Equal(WindowType.MissionResults, Assert.Single(manager.windows).windowType);
        Assert.Null(shot);
        Assert.Equal(1, PhotoCamera.unsavedPhotoCount);
        Assert.True(Settings.unsaved);
        var told = Settings.TakeProblems();
        Assert.Contains(told, m => m.Contains("could not be saved: the disk is full", StringComparison.Ordinal));
        Assert.Contains(told, m => m.Contains("photo could not be saved", StringComparison.Ordinal));
        // The old file stands whole; the photo waits in memory.
        Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":2}", Stored()["PlayerConfig"]!.GetValue<string>());
        // The key is missing from the file because the write that would have added it failed,
        // while the save object already has the photo.
        Assert.False(Stored().ContainsKey(SaveManager.GhostSaveKey));
        Assert.True(save.HasGhostPhoto(echo.name));

        // Space again: the next save writes everything, the waiting shot goes out with the next one.
        disk.Free();
        // Setting an unrelated key is enough: a save writes the whole store, so the ghost photo
        // goes to the file along with the sound setting.
        Settings.SetInt(SoundManager.SoundKey, 1);
        // The waiting shot is written before the new one, so shade 150 becomes photo_1.png and
        // shade 60 becomes photo_2.png.
        var next = PhotoCamera.KeepPhoto(new GhostPhoto(false, Picture(60).image!), Path.Combine(disk.path, PhotoCamera.PhotoFolder));
        Assert.NotNull(next);
        Assert.Equal(0, PhotoCamera.unsavedPhotoCount);
        Assert.False(Settings.unsaved);
        Assert.Contains("saved again", string.Join(" | ", Settings.TakeProblems()));
        var files = Directory.GetFiles(Path.Combine(disk.path, PhotoCamera.PhotoFolder)).Select(Path.GetFileName).Order();
        Assert.Equal(["photo_1.png", "photo_2.png"], files);
        Assert.Equal(150, Image.Load(Path.Combine(disk.path, PhotoCamera.PhotoFolder, "photo_1.png"))!.GetPixel(0, 0).r);

        // Opening the store again and loading into a new SaveManager leaves the file as the source
        // of the photo, not the old object's memory.
        Settings.Open(disk.path);
        var reread = new SaveManager();
        reread.Load();
        Assert.True(reread.TryGetGhostPhoto(echo.name, out var kept));
        Assert.Equal(150, kept.image!.GetPixel(0, 0).r);
        Assert.Equal("Mira", reread.GetPlayerConfig().nickName);
    }

    [Fact]
    public void AReadOnlyDataFolderIsToldAndTheSaveLandsOnceItIsWritableAgain()
    {
        OpenStore();
        save.SetPlayerConfig(new PlayerConfig("Mira", 2));
        Settings.TakeProblems();
        Log.CloseFile(); // a file open for writing keeps the disk from turning read-only
        disk.ReadOnly(true);
        try
        {
            Settings.Open(disk.path); // reading a read-only folder is fine
            Assert.Equal("Mira", save.GetPlayerConfig().nickName);
            save.SetGhostPhoto(echo.name, Picture(99));
            save.SetPlayerConfig(new PlayerConfig("Mira", 3));
            Assert.True(Settings.unsaved);
            // Two changes failed to save, yet one message is waiting: the second failure is not
            // reported again.
            Assert.Contains("read-only", Assert.Single(Settings.TakeProblems()));
            Assert.Equal(0, Engine.errorCount);
        }
        finally
        {
            disk.ReadOnly(false);
        }
        // No setter is called after the fault is lifted, so Flush alone has to write both changes
        // still held in memory.
        Assert.True(Settings.Flush());
        Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":3}", Stored()["PlayerConfig"]!.GetValue<string>());
        Assert.Contains(echo.name, Stored()[SaveManager.GhostSaveKey]!.GetValue<string>());
    }

    [Fact]
    public void AFolderWithAPhotosNameIsPassedOverAndTheShotIsSaved()
    {
        var folder = Path.Combine(disk.path, PhotoCamera.PhotoFolder);
        // File.Exists is false for a directory, so a search for a free name that asks only about
        // files would pick photo_1.png and fail to write it.
        Directory.CreateDirectory(Path.Combine(folder, "photo_1.png"));
        var path = PhotoCamera.KeepPhoto(new GhostPhoto(true, Picture(150).image!), folder);
        Assert.Equal(Path.Combine(folder, "photo_2.png"), path);
        Assert.Equal(0, PhotoCamera.unsavedPhotoCount);
    }

    /// <summary>
    /// The damaged entry is in turn a number, an object without photoString, a photoString that is
    /// a number, and null. The last case also puts it first and gives the good entry an unknown
    /// key.
    /// </summary>
    [Theory]
    [InlineData("{\"Lampwick\":{\"photoString\":\"NULL\"},\"Keener\":5}", "Lampwick", "Keener")]
    [InlineData("{\"Lampwick\":{\"photoString\":\"NULL\"},\"Keener\":{}}", "Lampwick", "Keener")]
    [InlineData("{\"Lampwick\":{\"photoString\":\"NULL\"},\"Keener\":{\"photoString\":7}}", "Lampwick", "Keener")]
    [InlineData("{\"Keener\":null,\"Lampwick\":{\"photoString\":\"NULL\",\"extra\":1}}", "Lampwick", "Keener")]
    public void ADamagedGalleryEntryIsSetAsideAndTheOthersAreKept(string text, string kept, string dropped)
    {
        Settings.SetString(SaveManager.GhostSaveKey, text);
        var gallery = new SaveManager();
        gallery.Load();

        Assert.True(gallery.HasGhostPhoto(kept));
        Assert.False(gallery.HasGhostPhoto(dropped));
        // The whole original text is set aside, not just the bad entry.
        Assert.Equal(text, Settings.GetString(SaveManager.GhostSaveKey + SaveManager.CorruptSuffix));
        // The gallery is written anew from the entries that could be read, so in the last case the
        // unknown "extra" key is gone.
        Assert.Equal("{\"" + kept + "\":{\"photoString\":\"NULL\"}}", Settings.GetString(SaveManager.GhostSaveKey));
        Assert.Single(Settings.TakeProblems());
    }

    [Fact]
    public void AnOlderDamagedCopyIsNotReplacedByANewerOne()
    {
        Settings.SetString(SaveManager.GhostSaveKey + SaveManager.CorruptSuffix, "{first");
        Settings.SetString(SaveManager.GhostSaveKey, "{second");
        new SaveManager().Load();
        // The keys are spelt out here, so a change to either constant, which would lose track of
        // copies already stored, fails this test. The taken name stays as it was and the newer
        // copy gets ".2".
        Assert.Equal("{first", Settings.GetString("GhostSaves.corrupt"));
        Assert.Equal("{second", Settings.GetString("GhostSaves.corrupt.2"));
    }
}
