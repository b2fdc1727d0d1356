/*
 * Runs the static Settings store against a real temporary folder, with a file layer swapped into
 * Settings.files that can throw on reads and writes. A typical test plants a file or arms a fault,
 * calls Settings.Open, then checks the values in memory, what lies on disk and the messages handed
 * out by TakeProblems. The store, the log and the engine are shared by the whole process, so the
 * constructor resets them and Dispose puts a plain file layer back. Taking the problems empties
 * their queue, so where a test calls TakeProblems decides what a later call can see.
 */
namespace Wraithwatch.EngineTests.Core;

using System.Text.Json.Nodes;
using WraithEngine.Core;

/// <summary>A file system whose writes or reads fail on demand, with the exception a real disk would give.</summary>
public sealed class FailingFiles : SettingsFiles
{
    /// <summary>
    /// Stays armed until set back to null, so several writes in a row fail with the same exception.
    /// </summary>
    public Exception? writeFault;
    public Exception? readFault;
    /// <summary>
    /// Counts attempts, not successes: it goes up before the fault is thrown.
    /// </summary>
    public int writes;

    public override void WriteAtomically(string path, byte[] bytes)
    {
        writes++;
        if (writeFault != null) throw writeFault;
        base.WriteAtomically(path, bytes);
    }

    public override string ReadAllText(string path) => readFault != null ? throw readFault : base.ReadAllText(path);
}

/// <summary>The settings store under damaged files and failing disks: what is sound is kept, nothing throws.</summary>
public class SettingsFaultTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly FailingFiles files = new();
    /// <summary>
    /// Built from the folder on each use; it is the path Settings.Open(dir.path) reads and writes.
    /// </summary>
    private string file => Path.Combine(dir.path, Settings.FileName);

    /// <summary>
    /// Nothing is opened here. Each test plants its file first and then calls Settings.Open itself,
    /// because opening is when the file is read, repaired or moved aside.
    /// </summary>
    public SettingsFaultTests()
    {
        Engine.Reset();
        Log.Clear();
        Settings.UseMemory();
        Settings.files = files;
    }

    /// <summary>
    /// The file layer is static and would outlive this test with its fault still armed, so a plain
    /// one goes back first. The store then returns to memory before the folder it was using is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Settings.files = new SettingsFiles();
        Settings.UseMemory();
        dir.Dispose();
    }

    /// <summary>
    /// Reads through File rather than the swapped layer or the store, so neither an armed fault nor
    /// a value held only in memory can colour the result.
    /// </summary>
    private static JsonObject OnDisk(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    // Reading ------------------------------------------------------------------------------------------------

    /// <summary>Each file holds the sound keys "keep_i" = 7, "keep_f" = 0.5, "keep_s" = "yes" and one damaged value.</summary>
    [Theory]
    [InlineData("ints", "\"bad\": \"text\"")]
    [InlineData("ints", "\"bad\": 3000000000")]
    [InlineData("ints", "\"bad\": 1.5")]
    [InlineData("ints", "\"bad\": true")]
    [InlineData("ints", "\"bad\": [1]")]
    [InlineData("floats", "\"bad\": 1e39")]
    [InlineData("floats", "\"bad\": -1e300")]
    [InlineData("floats", "\"bad\": \"0.5\"")]
    [InlineData("floats", "\"bad\": {}")]
    [InlineData("strings", "\"bad\": 5")]
    [InlineData("strings", "\"bad\": {\"nested\": \"x\"}")]
    [InlineData("strings", "\"bad\": false")]
    public void OneDamagedValueIsSetAsideAndEveryOtherKeyIsKept(string section, string damaged)
    {
        // Adds the damaged pair only to the section under test. For "ints" and "bad": 1.5 it gives
        // "ints": { "keep_i": 7, "bad": 1.5 }, while the other two sections hold just their sound
        // key. Two of the cases are valid JSON numbers that are out of range: 3000000000 is above
        // the int limit of 2147483647, and 1e39 is above the float limit of about 3.4e38.
        string Section(string name, string sound) => $"\"{name}\": {{ {sound}{(name == section ? ", " + damaged : "")} }}";
        var text = "{" + Section("ints", "\"keep_i\": 7") + ", " + Section("floats", "\"keep_f\": 0.5") + ", "
            + Section("strings", "\"keep_s\": \"yes\"") + "}";
        File.WriteAllText(file, text);

        Settings.Open(dir.path);

        Assert.Equal(7, Settings.GetInt("keep_i"));
        Assert.Equal(0.5f, Settings.GetFloat("keep_f"));
        Assert.Equal("yes", Settings.GetString("keep_s"));
        Assert.False(Settings.HasKey("bad"));
        // The whole file is kept aside as it was, and the player hears of it once.
        var aside = Assert.Single(Directory.GetFiles(dir.path, "settings.json.corrupt*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.True(Log.Contains("key 'bad' did not parse", LogLevel.Warning));
        Assert.Single(Settings.TakeProblems());
        Assert.Empty(Settings.TakeProblems());

        // The file is written back at once without the damaged value, so the next start is clean.
        Assert.DoesNotContain("bad", File.ReadAllText(file));
        Settings.Open(dir.path);
        Assert.Empty(Settings.TakeProblems());
        // A set writes through at once, so unsaved is false without a Flush. Opening again
        // afterwards reloads from disk, which shows that the old key and the new one both reached
        // the file.
        Settings.SetInt("after", 1);
        Assert.False(Settings.unsaved);
        Settings.Open(dir.path);
        Assert.Equal(7, Settings.GetInt("keep_i"));
        Assert.Equal(1, Settings.GetInt("after"));
        Assert.Empty(Settings.TakeProblems());
    }

    /// <summary>
    /// The cases put a number, an array and a null where a section object belongs, then add an
    /// unknown section. A null string counts as no key at all, and of two equal keys the last one
    /// wins: "no" followed by "yes" reads as "yes".
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": 5, \"strings\": {\"keep\": \"yes\"}}")]
    [InlineData("{\"ints\": [1, 2], \"strings\": {\"keep\": \"yes\"}}")]
    [InlineData("{\"ints\": null, \"strings\": {\"keep\": \"yes\", \"gone\": null}}")]
    [InlineData("{\"other\": {\"x\": 1}, \"strings\": {\"keep\": \"no\", \"keep\": \"yes\"}}")]
    public void ASectionOfTheWrongShapeLeavesTheOtherSections(string text)
    {
        File.WriteAllText(file, text);
        Settings.Open(dir.path);
        Assert.Equal("yes", Settings.GetString("keep"));
        Assert.False(Settings.HasKey("gone"));
        Settings.SetInt("n", 2);
        Assert.False(Settings.unsaved);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities. One of them held in the store would spoil the
    /// writing of the whole file, not just of its own key, so the set is refused and the earlier
    /// 2.5 stays.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatWithoutAWrittenFormIsRefusedAndLaterWritesWork(float value)
    {
        Settings.Open(dir.path);
        Settings.SetFloat("PlayerSensitivityValue", 2.5f);
        Settings.SetFloat("PlayerSensitivityValue", value);
        Assert.Equal(2.5f, Settings.GetFloat("PlayerSensitivityValue"));
        // Saving a different key shows that the refused float left nothing behind to stop the
        // write. The value is itself JSON text, so its quotes must also survive being escaped and
        // read back.
        Settings.SetString("PlayerConfig", "{\"nickName\":\"Mira\",\"skinID\":2}");
        Assert.False(Settings.unsaved);
        Assert.Equal(2.5f, OnDisk(file)["floats"]!["PlayerSensitivityValue"]!.GetValue<float>());
        Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":2}", OnDisk(file)["strings"]!["PlayerConfig"]!.GetValue<string>());
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideWholeAndNeverOverwritten()
    {
        File.WriteAllText(file, "{\"strings\": {\"PlayerConfig\": \"precious\"}}");
        files.readFault = new UnauthorizedAccessException($"Access to the path '{file}' is denied.");
        Settings.Open(dir.path);
        // Lifted only after Open has returned, so the store had to deal with the file without
        // seeing its contents.
        files.readFault = null;

        Assert.False(Settings.HasKey("PlayerConfig"));
        var aside = Assert.Single(Directory.GetFiles(dir.path, "settings.json.unreadable*"));
        // This set creates a new file under the usual name; the one moved aside must still hold
        // the old text afterwards.
        Settings.SetInt("SoundIsOn", 1);
        Assert.Equal("{\"strings\": {\"PlayerConfig\": \"precious\"}}", File.ReadAllText(aside));
        Assert.Contains(Settings.TakeProblems(), p => p.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileTooLargeToBeOursIsMovedAsideUnread()
    {
        // One byte over the limit is the smallest size that must be refused. The using block
        // closes the stream before Open has to move the file.
        using (var fs = new FileStream(file, FileMode.Create)) fs.SetLength(SettingsFiles.MaxFileBytes + 1); // sparse: no disk used
        Settings.Open(dir.path);
        Assert.Single(Directory.GetFiles(dir.path, "settings.json.unreadable*"));
        // Opening does not put a new file in place of the one moved aside; the next set does.
        Assert.False(File.Exists(file));
        Settings.SetInt("SoundIsOn", 1);
        Assert.False(Settings.unsaved);
        Assert.Single(Settings.TakeProblems());
    }

    [Fact]
    public void AFolderWhereTheFileBelongsIsMovedAsideWithWhatItHolds()
    {
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
        Settings.Open(dir.path);
        Settings.SetInt("SoundIsOn", 0);

        Assert.False(Settings.unsaved);
        // File.Exists is false for a folder, so this proves that a real file now has the name.
        Assert.True(File.Exists(file));
        var aside = Assert.Single(Directory.GetDirectories(dir.path, "settings.json.folder*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Single(Settings.TakeProblems());
    }

    [Fact]
    public void ADataFolderThatIsAFileLeavesTheStoreInMemoryWithoutThrowing()
    {
        // A path that names a file cannot have settings.json beneath it, so no write can succeed.
        var notFolder = Path.Combine(dir.path, "data");
        File.WriteAllText(notFolder, "x");
        Settings.Open(notFolder);
        Settings.SetInt("SoundIsOn", 0);
        // The fallback of 1 differs from the stored 0, so a lost value would show.
        Assert.Equal(0, Settings.GetInt("SoundIsOn", 1));
        Assert.True(Settings.unsaved);
        Assert.NotEmpty(Settings.TakeProblems());
        Assert.Equal("x", File.ReadAllText(notFolder));
    }

    [Fact]
    public void TemporariesLeftByAKilledRunAreRemovedAtOpen()
    {
        // Two shapes of temporary name, with and without a unique middle part. Both hold JSON that
        // breaks off midway, so the value read below can only come from the sound file.
        File.WriteAllText(file + ".1234-abcdef12.tmp", "{\"strings\":{\"Pla");
        File.WriteAllText(file + ".tmp", "{\"ints\":");
        File.WriteAllText(file, "{\"ints\": {\"a\": 1}}");
        Settings.Open(dir.path);
        Assert.Equal(1, Settings.GetInt("a"));
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }

    // Writing ------------------------------------------------------------------------------------------------

    public static TheoryData<string, string> writeFaults => new()
    {
        { "No space left on device : '/data/settings.json'", "the disk is full" },
        { "Read-only file system : '/data/settings.json'", "read-only" },
        { "Is a directory : '/data/settings.json'", "a folder is in the way" },
        { "Permission denied", "no permission" },
        { "unauthorized", "no permission" },
        { "Input/output error", "could not be written" },
    };

    [Theory]
    [MemberData(nameof(writeFaults))]
    public void AFailedWriteIsToldOnceInPlainWordsAndTheNextWriteSavesEverything(string fault, string words)
    {
        Settings.Open(dir.path);
        Settings.SetString("PlayerConfig", "{\"nickName\":\"Mira\",\"skinID\":2}");
        var before = File.ReadAllText(file);
        // Empties the queue so that the single message expected below can only come from the
        // failed writes.
        Settings.TakeProblems();

        // "unauthorized" is a marker that selects the other exception type. The remaining rows
        // differ only in the text of their IOException, so the wording shown to the player has to
        // be chosen from that text; "Input/output error" is the row that gets the general wording.
        files.writeFault = fault == "unauthorized" ? new UnauthorizedAccessException("Access denied") : new IOException(fault);
        // Three sets mean three failing writes, yet only one message may come of them.
        Settings.SetString("GhostSaves", "{\"Lampwick\":{\"photoString\":\"NULL\"}}");
        Settings.SetInt("SoundIsOn", 0);
        Settings.SetFloat("PlayerSensitivityValue", 1.5f);

        Assert.True(Settings.unsaved);
        Assert.Contains(words, Settings.lastWriteProblem);
        var told = Assert.Single(Settings.TakeProblems());
        Assert.Contains(words, told);
        Assert.Equal(before, File.ReadAllText(file)); // the old file stands whole
        Assert.Equal("{\"Lampwick\":{\"photoString\":\"NULL\"}}", Settings.GetString("GhostSaves")); // kept in memory
        // A failing disk is reported to the player but does not count as an engine error.
        Assert.Equal(0, Engine.errorCount);

        files.writeFault = null;
        // One Flush must carry all three keys changed during the fault, since the file holds the
        // whole store and not just the last change.
        Assert.True(Settings.Flush());
        Assert.False(Settings.unsaved);
        Assert.Contains("saved again", Assert.Single(Settings.TakeProblems()));
        var disk = OnDisk(file);
        Assert.Equal("{\"Lampwick\":{\"photoString\":\"NULL\"}}", disk["strings"]!["GhostSaves"]!.GetValue<string>());
        Assert.Equal(0, disk["ints"]!["SoundIsOn"]!.GetValue<int>());
        Assert.Equal(1.5f, disk["floats"]!["PlayerSensitivityValue"]!.GetValue<float>());
    }

    [Fact]
    public void FlushWritesOnlyWhenAnEarlierWriteFailed()
    {
        Settings.Open(dir.path);
        Settings.SetInt("a", 1);
        // Taken after the set, which has already saved. Flush then returns true without writing,
        // so true means that nothing is left unsaved, not that a write took place.
        int writes = files.writes;
        Assert.True(Settings.Flush());
        Assert.Equal(writes, files.writes);
    }
}
