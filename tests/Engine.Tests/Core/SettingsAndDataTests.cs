/*
 * Checks the data side of the engine: settings files, seeded random numbers, hashing, images,
 * folder assets, templates and scripted input. Tests that need files work in a TempDir, which is
 * deleted afterwards. Settings, Assets and the probe journal are static, so tests put them back or
 * clear them where it matters. The settings tests open the same folder again to prove that a value
 * came from the file and not from memory.
 */
namespace Wraithwatch.EngineTests.Core;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Objects;

/// <summary>
/// Makes a new, uniquely named folder and deletes it with its contents on Dispose. An IOException
/// during the deletion is swallowed, so a file still in use does not fail the test.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("ww-test-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}

public class SettingsAndDataTests : IDisposable
{
    private readonly TempDir dir = new();

    public SettingsAndDataTests()
    {
        Engine.Reset();
        Log.Clear();
    }

    public void Dispose()
    {
        // Leaves the folder before it is deleted, so the static store does not keep pointing at
        // it.
        Settings.UseMemory();
        dir.Dispose();
    }

    [Fact]
    public void ValuesSurviveReopeningWithTheirTypes()
    {
        Settings.Open(dir.path);
        Settings.SetInt("SoundIsOn", 0);
        Settings.SetFloat("PlayerSensitivityValue", 2.5f);
        Settings.SetString("Language", "English");
        Settings.Open(dir.path);
        // The fallback of 1 differs from the stored 0, so a lost value could not pass for a kept
        // one.
        Assert.Equal(0, Settings.GetInt("SoundIsOn", 1));
        Assert.Equal(2.5f, Settings.GetFloat("PlayerSensitivityValue"));
        Assert.Equal("English", Settings.GetString("Language"));
        Assert.Equal(7, Settings.GetInt("Language", 7)); // a text is not an integer
        // The temporary file used for writing must not remain after a finished save.
        Assert.False(File.Exists(Path.Combine(dir.path, "settings.json.tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    public void AFileThatDoesNotParseIsKeptAsideAndDefaultsStart(string text)
    {
        // The cases fail at different depths: no JSON at all, JSON whose root is a list, and an
        // object with a text where an integer belongs.
        File.WriteAllText(Path.Combine(dir.path, Settings.FileName), text);
        Settings.Open(dir.path);
        Assert.False(Settings.HasKey("a"));
        var aside = Directory.GetFiles(dir.path, "settings.json.corrupt*");
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));
        Assert.True(Log.Contains("did not parse", LogLevel.Warning));
        // Setting the broken file aside must leave a working store, so a new value has to survive
        // a reopening.
        Settings.SetInt("b", 1);
        Settings.Open(dir.path);
        Assert.Equal(1, Settings.GetInt("b"));
    }

    [Fact]
    public void AnInterruptedWriteLeavesThePreviousFile()
    {
        Settings.Open(dir.path);
        Settings.SetString("PlayerConfig", "{\"nickName\":\"Mira\",\"skinID\":2}");
        // A crash mid-write leaves only a half temporary file behind.
        File.WriteAllText(Path.Combine(dir.path, "settings.json.tmp"), "{\"strings\":{\"Player");
        // Opening reads only the finished file; the half-written temporary one must not replace or
        // spoil it.
        Settings.Open(dir.path);
        Assert.Equal("{\"nickName\":\"Mira\",\"skinID\":2}", Settings.GetString("PlayerConfig"));
    }

    [Fact]
    public void RandomDrawsRepeatForTheSameSeed()
    {
        Rand.InitState(StableHash.Fnv1a("AB12C"));
        var first = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Rand.InitState(StableHash.Fnv1a("AB12C"));
        var second = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 100)).ToArray();
        Assert.Equal(first, second);
        // The upper bound is exclusive, so 100 is never drawn, while an empty range such as 5 to 5
        // gives its lower bound.
        Assert.All(first, v => Assert.InRange(v, 0, 99));
        Assert.Equal(5, Rand.Range(5, 5));
    }

    /// <summary>
    /// The expected hashes are unsigned 32-bit values above int.MaxValue, so unchecked is needed to
    /// write them as the signed int that Fnv1a returns.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xE40C292Cu))]
    [InlineData("foobar", unchecked((int)0xBF9CF968u))]
    public void StableHashIsFnv1aOfUtf8(string text, int expected) => Assert.Equal(expected, StableHash.Fnv1a(text));

    [Fact]
    public void ImagesRoundTripThroughPngAndBadBytesLoadNothing()
    {
        var img = new Image(4, 3);
        img.Fill(new Color32(10, 20, 30, 255));
        img.SetPixel(1, 2, new Color32(200, 0, 0, 255));
        var back = Image.Decode(img.EncodePng())!;
        Assert.Equal((4, 3), (back.width, back.height));
        Assert.Equal(new Color32(200, 0, 0, 255), back.GetPixel(1, 2));
        var tex = new Texture(800, 600);
        // The text is valid base64 but gives only three bytes, too few for an image. The load must
        // report false and leave the texture's size as it was.
        Assert.False(tex.LoadImage(Convert.FromBase64String("NULL")));
        Assert.Null(tex.image);
        Assert.Equal(800, tex.width);
    }

    [Fact]
    public void FolderAssetsListInOrdinalOrderWithRegisteredContent()
    {
        var root = Path.Combine(dir.path, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "b.json"), "{\"value\":2}");
        // b.json and B.json are two files only where the file system tells upper from lower case.
        File.WriteAllText(Path.Combine(root, "Data", "B.json"), "{\"value\":1}");
        File.WriteAllText(Path.Combine(root, "Data", "a.json"), "{\"value\":3}");
        // The asset root is static, so it is put back in the finally block even if an assertion
        // fails.
        var old = Assets.root;
        try
        {
            Assets.root = root;
            Assets.Register("Data/Z_code", () => new Sample { value = 9 });
            var all = Assets.LoadAll<Sample>("Data");
            // Ordinal order puts capitals before small letters, so Z_code comes ahead of a. Names
            // come from the file name without its ending or from the last part of the registered
            // path.
            Assert.Equal(new[] { "B", "Z_code", "a", "b" }, all.Select(s => s.name));
            Assert.Null(Assets.Load<Sample>("Data/missing"));
        }
        finally
        {
            Assets.root = old;
        }
    }

    [DataAsset]
    public sealed class Sample : INamedAsset
    {
        public string name { get; set; } = "";
        public int value;
    }

    [Fact]
    public void TemplatesBuildFreshTreesThatWakeWhenWhole()
    {
        Template.Register("Test/Lamp", () =>
        {
            var root = new GameObject("Lamp");
            // The label is set after AddComponent, so "lamp.Awake" appears only if waking waits
            // until the builder has returned; an early Awake would be written as "p.Awake".
            root.AddComponent<Probe>().label = "lamp";
            new GameObject("Bulb", root.transform);
            return root;
        });
        Probe.journal.Clear();
        var one = Template.Create("Test/Lamp");
        var two = Template.Create("Test/Lamp");
        Assert.NotSame(one, two);
        Assert.NotNull(one.transform.Find("Bulb"));
        // Two creations give two wakings, so the builder ran again for the second and no tree was
        // shared.
        Assert.Equal(2, Probe.journal.Count(e => e == "lamp.Awake"));
        var e = Assert.Throws<InvalidOperationException>(() => Template.Create("Windows/Nope"));
        Assert.Contains("Windows/Nope", e.Message);
    }

    [Fact]
    public void InputScriptRejectsBadLinesWithTheirNumber()
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0.5 tap W\n1 jump\n"));
        Assert.Contains("line 2", e.Message);
        var script = InputScript.Parse("# walk\n0.1 key-down W\n0.5 key-up W # stop\n0.2 tap E\n");
        // Comments, whole or trailing, are dropped and the commands sorted by time: 0.1, 0.2, 0.5,
        // so the tap written last comes second.
        Assert.Equal(new[] { "key-down", "tap", "key-up" }, script.all.Select(c => c.verb));
    }

    [Fact]
    public void ScriptedKeysAndMouseDriveInputEdgesAndTouches()
    {
        var script = InputScript.Parse("0 tap E\n0 mouse-down 900 300\n0.05 mouse-move 950 300\n0.1 mouse-up 950 300\n");
        script.Attach();
        Engine.Tick(1 / 60f);
        Assert.True(Input.GetKeyDown(Key.E));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // The script counts y from the top and touches count it from the bottom of a 720 high
        // screen, so 300 becomes 420.
        Assert.Equal(720 - 300, Input.GetTouch(0).position.Y);
        Engine.Tick(1 / 60f);
        // A tap holds its key for one frame: down in the first tick, up in the second.
        Assert.False(Input.GetKey(Key.E));
        Assert.True(Input.GetKeyUp(Key.E));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        // Two ticks and 0.04 seconds come to about 0.073, after the move at 0.05 and before the
        // release at 0.1.
        Engine.StepSeconds(0.04f);
        // Stops on the very frame in which the touch ends, and asks for touchCount first because
        // there may be no touch 0 to read.
        Engine.StepUntil(() => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended, 20);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }
}
