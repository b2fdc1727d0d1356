/*
 * Tests SaveManager, which keeps the gallery of photographed ghosts and the player's name and skin
 * as JSON in Settings, and derives the unlocked difficulty from the gallery. SetGhostPhoto writes
 * the gallery through to Settings at once, while a new SaveManager sees a stored gallery only
 * after Load; the player is read from Settings without it. Text that cannot be read is moved to a
 * ".corrupt" key and the game goes on with an empty gallery or a default player. The tests compare
 * the stored text literally, so a change of the save format shows up here.
 */
namespace Wraithwatch.Game.Tests.Frame;

using System.Text.RegularExpressions;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;

public class SaveManagerTests
{
    public SaveManagerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    private static GhostProfile Profile(string name, Difficulty difficulty, bool useGhost = true, bool isTutorial = false) =>
        new() { name = name, difficulty = difficulty, useGhost = useGhost, isTutorial = isTutorial };

    /// <summary>"E:a E:b N:c t:E:d u:H:e": difficulty letter and name; "t:" a tutorial ghost, "u:" a ghost not in use.</summary>
    private static List<GhostProfile> Roster(string entries)
    {
        // For "u:H:e" the parts are u, H and e. The leading tag is cut off, which leaves H and e,
        // the same shape as an entry without a tag.
        var list = new List<GhostProfile>();
        foreach (var item in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':');
            bool tutorial = parts[0] == "t", unused = parts[0] == "u";
            var rest = tutorial || unused ? parts[1..] : parts;
            // Any letter other than E, N or H becomes Professional, so a mistyped letter in a
            // roster does not fail but quietly changes the case.
            var difficulty = rest[0] switch { "E" => Difficulty.Easy, "N" => Difficulty.Normal, "H" => Difficulty.Hard, _ => Difficulty.Professional };
            list.Add(Profile(rest[1], difficulty, useGhost: !unused, isTutorial: tutorial));
        }
        return list;
    }

    /// <summary>
    /// With "a b" saved from the first roster, both Easy ghosts are done and c is the first one
    /// missing, so the answer is Normal. When nothing is missing, or no ghost counts, the result is
    /// Professional.
    /// </summary>
    [Theory]
    [InlineData("E:a E:b N:c H:d P:e", "", Difficulty.Easy)]
    [InlineData("E:a E:b N:c H:d P:e", "a", Difficulty.Easy)]
    [InlineData("E:a E:b N:c H:d P:e", "a b", Difficulty.Normal)]
    [InlineData("E:a E:b N:c H:d P:e", "a b c", Difficulty.Hard)]
    [InlineData("E:a E:b N:c H:d P:e", "a b c d", Difficulty.Professional)]
    [InlineData("E:a E:b N:c H:d P:e", "a b c d e", Difficulty.Professional)]
    [InlineData("E:a N:c", "c", Difficulty.Easy)]                       // a lower ghost still missing holds everything back
    [InlineData("t:E:tut E:a N:c", "a", Difficulty.Normal)]              // the tutorial ghost never holds back
    [InlineData("u:E:old E:a N:c", "a", Difficulty.Normal)]              // nor does a ghost not in use
    [InlineData("E:a H:d P:e", "a", Difficulty.Hard)]                     // a difficulty without ghosts is passed over
    [InlineData("t:E:tut u:N:old", "", Difficulty.Professional)]
    [InlineData("", "", Difficulty.Professional)]
    public void UnlockedDifficultyIsTheLowestWithAGhostStillMissing(string roster, string photographed, Difficulty expected)
    {
        var save = new SaveManager();
        // A null photo is enough, since the entry itself marks the ghost as photographed.
        foreach (var name in photographed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) save.SetGhostPhoto(name, null);
        Assert.Equal(expected, save.GetUnlockedDifficulty(Roster(roster)));
    }

    [Fact]
    public void TheShippedGhostsStartAtEasyAndOpenNormalOnceEveryEasyGhostIsSaved()
    {
        var save = new SaveManager();
        Assert.Equal(Difficulty.Easy, save.GetUnlockedDifficulty());
        // The filter has to pick the same ghosts that GetUnlockedDifficulty counts: in use, not a
        // tutorial, Easy. If one were left out here, the result would stay at Easy.
        foreach (var p in GhostProfile.LoadAll().Where(p => p.useGhost && !p.isTutorial && p.difficulty == Difficulty.Easy))
            save.SetGhostPhoto(p.name, null);
        Assert.Equal(Difficulty.Normal, save.GetUnlockedDifficulty());
    }

    private static Texture Photo(Color32 colour)
    {
        var image = new Image(8, 6);
        image.Fill(colour);
        // One odd pixel away from the middle makes the picture unsymmetrical, so a flipped or
        // shifted image would not compare equal.
        image.SetPixel(1, 2, new Color32(10, 200, 30, 255));
        return new Texture(image);
    }

    [Fact]
    public void APhotoIsStoredAsBase64PngAndComesBackAsTheSamePicture()
    {
        var save = new SaveManager();
        var photo = Photo(new Color32(40, 50, 60, 255));
        save.SetGhostPhoto("Murmurer", photo);

        // The whole record is compared, so the Base64 text has to be stored unescaped, including
        // any plus sign. PNG is lossless, which is why the pixels can be compared exactly further
        // down.
        var expected = "{\"Murmurer\":{\"photoString\":\"" + Convert.ToBase64String(photo.EncodeToPng()!) + "\"}}";
        Assert.Equal(expected, Settings.GetString(SaveManager.GhostSaveKey));

        Assert.True(save.TryGetGhostPhoto("Murmurer", out var loaded));
        Assert.NotNull(loaded.image);
        Assert.Equal(photo.image!.pixels, loaded.image.pixels);
    }

    /// <summary>
    /// "NULL" is stored as a string, not as a JSON null. The entry exists, so TryGetGhostPhoto
    /// returns true and gives a texture of 800 by 600 without an image; a caller must check image
    /// before using it.
    /// </summary>
    [Fact]
    public void AMissingPhotoIsStoredAsNullAndGivesATextureWithoutAPicture()
    {
        var save = new SaveManager();
        save.SetGhostPhoto("Keener", null);
        Assert.Equal("{\"Keener\":{\"photoString\":\"NULL\"}}", Settings.GetString("GhostSaves"));

        Assert.True(save.TryGetGhostPhoto("Keener", out var photo));
        Assert.Null(photo.image);
        Assert.Equal((800, 600), (photo.width, photo.height));
    }

    /// <summary>
    /// Differs from a missing photo: without an entry the call returns false and the texture itself
    /// is null.
    /// </summary>
    [Fact]
    public void AGhostWithoutAnEntryHasNoPhoto()
    {
        var save = new SaveManager();
        Assert.False(save.TryGetGhostPhoto("Nobody", out var photo));
        Assert.Null(photo);
        Assert.False(save.HasGhostPhoto("Nobody"));
    }

    [Fact]
    public void SavingAgainReplacesTheEntryAndRewritesTheWholeRecord()
    {
        var save = new SaveManager();
        save.SetGhostPhoto("Lampwick", null);
        save.SetGhostPhoto("Keener", null);
        var photo = Photo(new Color32(1, 2, 3, 255));
        // Lampwick was saved first and keeps the first place in the record when its photo is
        // replaced. The entry is overwritten, not removed and added again.
        save.SetGhostPhoto("Lampwick", photo);

        var b64 = Convert.ToBase64String(photo.EncodeToPng()!);
        Assert.Equal("{\"Lampwick\":{\"photoString\":\"" + b64 + "\"},\"Keener\":{\"photoString\":\"NULL\"}}", Settings.GetString("GhostSaves"));

        // A second SaveManager stands for the next run of the game: it shares nothing with the
        // first but Settings.
        var reloaded = new SaveManager();
        reloaded.Load();
        Assert.Equal(new[] { "Lampwick", "Keener" }, reloaded.ghosts.Keys);
        Assert.True(reloaded.TryGetGhostPhoto("Lampwick", out var back));
        Assert.Equal(photo.image!.pixels, back.image!.pixels);
    }

    [Fact]
    public void LoadWithoutSavedDataKeepsAnEmptyGallery()
    {
        var save = new SaveManager();
        save.Load();
        Assert.Empty(save.ghosts);
        // Loading must not write an empty record when there was none.
        Assert.False(Settings.HasKey("GhostSaves"));
    }

    /// <summary>
    /// Not only broken syntax counts as corrupt. "null", an array, a number in place of an entry
    /// and an entry without photoString are valid JSON but have the wrong shape, and one bad entry
    /// rejects the whole gallery.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"Keener\":5}")]
    [InlineData("{\"Keener\":{}}")]
    [InlineData("{\"Keener\":{\"photoString\":\"NULL\"},")]
    public void ACorruptGalleryIsKeptAsideAndTheGalleryStartsEmpty(string text)
    {
        Settings.SetString("GhostSaves", text);
        var save = new SaveManager();
        save.Load();

        Assert.Empty(save.ghosts);
        Assert.Equal(text, Settings.GetString("GhostSaves.corrupt"));
        // The text is moved, not copied: with the original key gone, the next Load finds no saved
        // data instead of the same broken text.
        Assert.False(Settings.HasKey("GhostSaves"));
        Assert.True(Log.Contains("GhostSaves did not parse", LogLevel.Warning));

        // The game goes on: the next photo is saved normally.
        save.SetGhostPhoto("Keener", null);
        Assert.Equal("{\"Keener\":{\"photoString\":\"NULL\"}}", Settings.GetString("GhostSaves"));
        // The later save writes only the main key, so the text kept aside is still there to be
        // recovered.
        Assert.Equal(text, Settings.GetString("GhostSaves.corrupt"));
    }

    /// <summary>
    /// Here the JSON itself is sound, so the gallery is kept and only the picture is lost. The
    /// problem is logged as a warning and does not count as an engine error.
    /// </summary>
    [Fact]
    public void AStoredPhotoThatIsNotBase64GivesATextureWithoutAPicture()
    {
        Settings.SetString("GhostSaves", "{\"Keener\":{\"photoString\":\"**not base64**\"}}");
        var save = new SaveManager();
        save.Load();
        Assert.True(save.TryGetGhostPhoto("Keener", out var photo));
        Assert.Null(photo.image);
        Assert.True(Log.Contains("Saved photo of Keener is not base64", LogLevel.Warning));
        Assert.Equal(0, Engine.errorCount);
    }

    // Player ----------------------------------------------------------------------------------------------

    [Fact]
    public void AFreshInstallGetsADefaultPlayerThatIsNotStored()
    {
        // The fixed seed makes the two drawn names the same in each run. With only four digits,
        // two free draws could now and then be equal and fail the comparison below.
        Rand.InitState(1234);
        var save = new SaveManager();
        var first = save.GetPlayerConfig();
        var second = save.GetPlayerConfig();

        Assert.Matches(new Regex("^Player[0-9]{4}$"), first.nickName);
        Assert.Matches(new Regex("^Player[0-9]{4}$"), second.nickName);
        Assert.Equal(0, first.skinID);
        Assert.NotEqual(first.nickName, second.nickName); // each call draws anew
        // Asking for a default stores nothing, so the player still counts as not yet created.
        Assert.False(save.HasPlayerConfig());
        Assert.False(Settings.HasKey("PlayerConfig"));
    }

    [Fact]
    public void ThePlayerIsStoredInItsJsonFormatAndReadBack()
    {
        var save = new SaveManager();
        save.SetPlayerConfig(new PlayerConfig("Mira", 2));
        Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":2}", Settings.GetString("PlayerConfig"));
        Assert.True(save.HasPlayerConfig());
        // Read by a new SaveManager without a call to Load, so the value must come from Settings.
        // The comparison relies on PlayerConfig being equal by value.
        Assert.Equal(new PlayerConfig("Mira", 2), new SaveManager().GetPlayerConfig());
    }

    [Fact]
    public void ANicknameIsStoredAsWritten()
    {
        var save = new SaveManager();
        save.SetPlayerConfig(new PlayerConfig("Zoë \"Ghost\" <3+", 1));
        Assert.Equal("{\"nickName\":\"Zoë \\\"Ghost\\\" <3+\",\"skinID\":1}", Settings.GetString("PlayerConfig"));
        Assert.Equal("Zoë \"Ghost\" <3+", save.GetPlayerConfig().nickName);
    }

    /// <summary>
    /// Besides broken syntax this covers a skinID of the wrong type and a missing nickName. A
    /// half-readable player is not repaired: in the last case the stored skin 2 is dropped and the
    /// default 0 returned.
    /// </summary>
    [Theory]
    [InlineData("{\"nickName\":\"Mira\"")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"nickName\":\"Mira\",\"skinID\":\"two\"}")]
    [InlineData("{\"skinID\":2}")]
    public void ACorruptPlayerIsKeptAsideAndADefaultIsReturned(string text)
    {
        Settings.SetString("PlayerConfig", text);
        var save = new SaveManager();
        var config = save.GetPlayerConfig();

        Assert.Matches(new Regex("^Player[0-9]{4}$"), config.nickName);
        Assert.Equal(0, config.skinID);
        Assert.Equal(text, Settings.GetString("PlayerConfig.corrupt"));
        Assert.False(save.HasPlayerConfig()); // the start screen asks for a new character
        Assert.True(Log.Contains("PlayerConfig did not parse", LogLevel.Warning));
    }

    /// <summary>
    /// HasPlayerConfig has to read the text and not just look for the key. Asked first, it already
    /// moves the broken text aside, so the answer does not depend on whether GetPlayerConfig ran
    /// before.
    /// </summary>
    [Fact]
    public void ACorruptPlayerCountsAsNoneEvenWhenAskedFirst()
    {
        Settings.SetString("PlayerConfig", "{oops");
        var save = new SaveManager();
        Assert.False(save.HasPlayerConfig());
        Assert.Equal("{oops", Settings.GetString("PlayerConfig.corrupt"));
    }
}
