/*
 * Checks that a kept bake is reused only while its key and its bytes are intact, and that
 * otherwise the picture is baked again and the file replaced. The tests go through Get, which
 * hands BakeCache a tiny bake, a writer and a reader, and counts how often the bake runs. The base
 * class points the static cache at a temporary folder before a test body starts. The damage cases
 * rewrite the file in that folder between two calls of Get.
 */
namespace Wraithwatch.EngineTests.Core;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;

/// <summary>A fresh engine whose bake cache lives in a folder of the test's own, removed after it.</summary>
public abstract class CacheFolderTest : IDisposable
{
    protected readonly TempDir dir = new();

    protected CacheFolderTest()
    {
        Engine.Reset();
        Log.Clear();
        BakeCache.folder = dir.path;
    }

    public void Dispose()
    {
        Engine.Reset();
        dir.Dispose();
    }
}

public class BakeCacheTests : CacheFolderTest
{
    /// <summary>
    /// xUnit builds a new instance for a test case, so the count starts at zero in it.
    /// </summary>
    private int bakes;

    /// <summary>
    /// The shade is not part of the key, so it marks which bake an image came from: plan A asked
    /// for again with shade 200 must still show 90 if the kept file was used.
    /// </summary>
    private Image Get(string content, byte shade = 90)
    {
        return BakeCache.GetOrBake("picture", BakeCache.Key("picture", content), () =>
        {
            bakes++;
            var img = new Image(4, 3);
            img.Fill(new Color32(shade, 20, 30, 255));
            return img;
        }, img =>
        {
            using var ms = new MemoryStream();
            // The writer is disposed before ToArray so that its bytes are flushed; ToArray still
            // works on the closed stream.
            using (var w = new BinaryWriter(ms)) BakeCache.WriteImage(w, img);
            return ms.ToArray();
        }, payload => BakeCache.ReadImage(new BinaryReader(new MemoryStream(payload))));
    }

    private string file => BakeCache.PathOf("picture");

    [Fact]
    public void AKeptBakeIsUsedForTheSameContent()
    {
        var first = Get("plan A");
        Assert.Equal(1, bakes);
        Assert.True(File.Exists(file));
        var again = Get("plan A", shade: 200);
        Assert.Equal(1, bakes);
        Assert.Equal(1, BakeCache.hits);
        Assert.NotSame(first, again);
        Assert.Equal(first.pixels, again.pixels);
        Assert.Equal(new Color32(90, 20, 30, 255), again.GetPixel(3, 2));
    }

    [Fact]
    public void ABakeKeptForOtherContentIsRebuiltAndReplaced()
    {
        Get("plan A");
        var changed = Get("plan B", shade: 200);
        Assert.Equal(2, bakes);
        Assert.Equal(200, changed.GetPixel(0, 0).r);
        Assert.Equal("made for other content", BakeCache.lastRejected);
        Assert.True(Log.Contains("picture rebuilt, the kept one was made for other content", LogLevel.Info));
        // The new one is what is kept now.
        Assert.Equal(200, Get("plan B", shade: 1).GetPixel(0, 0).r);
        Assert.Equal(2, bakes);
    }

    public static TheoryData<string, string> damage => new()
    {
        { "flip a pixel byte", "damaged" },
        { "flip a key byte", "made for other content" },
        { "cut the end off", "cut short" },
        { "cut to the header", "damaged" },
        { "empty file", "damaged" },
        { "other file kind", "damaged" },
        { "lie about the size", "unreadable" },
    };

    [Theory]
    [MemberData(nameof(damage))]
    public void ADamagedBakeIsNeverTrustedButBakedAnew(string how, string reason)
    {
        Get("plan A");
        var bytes = File.ReadAllBytes(file);
        // For the 4 by 3 picture that is 4 + 4 + 48 = 56 bytes before the end.
        int payload = bytes.Length - (4 + 4 + 4 * 3 * 4); // the picture's width, height and pixels end the file
        switch (how)
        {
            case "flip a pixel byte": bytes[^5] ^= 0x40; break;
            // Byte 12 lies in the 32 bytes from offset 8 that hold the key, so the file looks made
            // for other content, not damaged.
            case "flip a key byte": bytes[12] ^= 1; break;
            case "cut the end off": bytes = bytes[..^7]; break;
            case "cut to the header": bytes = bytes[..20]; break;
            case "empty file": bytes = Array.Empty<byte>(); break;
            case "other file kind": bytes[0] = (byte)'X'; break;
            case "lie about the size":
                // A sound header over a payload whose picture claims more rows than it holds.
                BitConverter.GetBytes(1000).CopyTo(bytes, payload + 4);
                var body = bytes[payload..];
                // The digest at offset 48 is made again over the altered payload. The digest check
                // then passes and the failure has to come from reading the picture, hence
                // "unreadable" and not "damaged".
                System.Security.Cryptography.SHA256.HashData(body).CopyTo(bytes, 8 + 32 + 8);
                break;
        }
        File.WriteAllBytes(file, bytes);
        // Shade 77 can only come from a new bake; the later call with shade 5 must then read 77
        // back from the replaced file.
        var img = Get("plan A", shade: 77);
        Assert.Equal(2, bakes);
        Assert.Equal(77, img.GetPixel(1, 1).r);
        Assert.StartsWith(reason, BakeCache.lastRejected);
        // Replaced by a sound one.
        Assert.Equal(77, Get("plan A", shade: 5).GetPixel(1, 1).r);
        Assert.Equal(2, bakes);
    }

    [Fact]
    public void WithoutAFolderEveryBakeRunsAndNothingIsWritten()
    {
        BakeCache.folder = null;
        Get("plan A");
        Get("plan A");
        Assert.Equal(2, bakes);
        Assert.Empty(Directory.GetFiles(dir.path));
    }

    [Fact]
    public void KeysDependOnEveryPartAndWhereOnePartEnds()
    {
        Assert.Equal(BakeCache.Key("a", "bc"), BakeCache.Key("a", "bc"));
        // Both pairs join to "abc", so a key made by plain joining would collide here.
        Assert.NotEqual(BakeCache.Key("a", "bc"), BakeCache.Key("ab", "c"));
        Assert.NotEqual(BakeCache.Key("a"), BakeCache.Key("a", ""));
        Assert.Throws<ArgumentException>(() => BakeCache.PathOf("../escape"));
    }
}
