/*
 * Checks how a lighting set turns its textures and probe coefficients into the engine's lightmap
 * data and spherical harmonics. The first tests build sets in memory; the later ones load them
 * from JSON in a temporary folder. Those point the static Assets.root at that folder and restore
 * it in a finally block, because the value would otherwise carry over into later tests.
 */
namespace Wraithwatch.Game.Tests.Location;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Location;

public class LightingSetTests
{
    public LightingSetTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    [Fact]
    public void LightMapsPairDirectionAndColourByPosition()
    {
        // Two directions against three colours: the result has two entries, and c2 is left out.
        var d = new[] { new Texture(2, 2) { name = "d0" }, new Texture(2, 2) { name = "d1" } };
        var c = new[] { new Texture(2, 2) { name = "c0" }, new Texture(2, 2) { name = "c1" }, new Texture(2, 2) { name = "c2" } };
        var set = new MyLightBullshit { lightMapDir = d, lightMapLight = c };
        var data = set.GetLightMapData();
        Assert.Equal(2, data.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(d[i], data[i].lightmapDir);
            Assert.Same(c[i], data[i].lightmapColor);
        }
        // Each call builds a new array, so callers do not share one.
        Assert.NotSame(data, set.GetLightMapData());
    }

    [Fact]
    public void ASetWithoutProbesGivesNoProbes()
    {
        var set = new MyLightBullshit();
        // Unset arrays give empty results, not null.
        Assert.Empty(set.GetProbes());
        Assert.Empty(set.GetLightMapData());
    }

    [Fact]
    public void ProbeCoefficientsReadColumnByCoefficientAndRowByChannel()
    {
        var probe = new MyLightBullshit.Probe();
        // Each value encodes its own place: column 4, row 2 holds 42 and must come out at sh[2,
        // 4]. Swapping the indices or mixing up channels would therefore show.
        for (int c = 0; c < 9; c++)
            for (int k = 0; k < 3; k++) probe.columns[c].rows[k] = c * 10 + k;
        var set = new MyLightBullshit { probes = new[] { new MyLightBullshit.Probe(), probe } };
        var sh = set.GetProbes();
        Assert.Equal(2, sh.Length);
        // The untouched probe comes out as the default value, and its place at index 0 shows that
        // order is kept.
        Assert.Equal(default, sh[0]);
        for (int c = 0; c < 9; c++)
            for (int k = 0; k < 3; k++) Assert.Equal(c * 10 + k, sh[1][k, c]);
        // And back: a probe made from a value reads the same value.
        Assert.Equal(sh[1], new MyLightBullshit { probes = new[] { MyLightBullshit.Probe.From(sh[1]) } }.GetProbes()[0]);
    }

    [Fact]
    public void ASetLoadsFromADataFileWithTexturePaths()
    {
        var old = Assets.root;
        var root = Directory.CreateTempSubdirectory("ww-lighting-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Lighting"));
            var img = new Image(4, 4);
            img.Fill(new Color32(200, 150, 100, 255));
            // The JSON names these files relative to the root and without the extension.
            img.SavePng(Path.Combine(root, "Lighting", "Hall_Light_0.png"));
            img.SavePng(Path.Combine(root, "Lighting", "Hall_Dir_0.png"));
            // Only the first and last columns hold non-zero values, so the checks on sh[1, 0] and
            // sh[1, 8] cover both ends of the nine coefficients.
            File.WriteAllText(Path.Combine(root, "Lighting", "Hall_On.json"), """
                {
                  "lightMapDir": ["Lighting/Hall_Dir_0"],
                  "lightMapLight": ["Lighting/Hall_Light_0"],
                  "probes": [ { "columns": [ {"rows":[0.5,0.4,0.3]}, {"rows":[0,0,0]}, {"rows":[0,0,0]}, {"rows":[0,0,0]}, {"rows":[0,0,0]},
                                             {"rows":[0,0,0]}, {"rows":[0,0,0]}, {"rows":[0,0,0]}, {"rows":[0,0.1,0]} ] } ]
                }
                """);
            // The root must be switched before the load, since the set's path and the texture
            // paths within it are resolved against it.
            Assets.root = root;
            var set = Assets.Load<MyLightBullshit>("Lighting/Hall_On")!;
            // The JSON holds no name; the set takes it from the file name.
            Assert.Equal("Hall_On", set.name);
            var map = Assert.Single(set.GetLightMapData());
            Assert.Equal(4, map.lightmapColor!.width);
            // The whole image has one colour, so any pixel would do; this proves that the file's
            // pixels were really read.
            Assert.Equal(new Color32(200, 150, 100, 255), map.lightmapColor.image!.GetPixel(1, 1));
            Assert.NotNull(map.lightmapDir!.image);
            var sh = Assert.Single(set.GetProbes());
            Assert.Equal(0.4f, sh[1, 0]);
            Assert.Equal(0.1f, sh[1, 8]);
        }
        finally
        {
            // Restored first, so the root is back even if deleting the folder throws.
            Assets.root = old;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ADataFileNamingAMissingTextureDoesNotLoad()
    {
        var old = Assets.root;
        var root = Directory.CreateTempSubdirectory("ww-lighting-").FullName;
        try
        {
            // No texture is written to this folder, so the named path cannot be found.
            File.WriteAllText(Path.Combine(root, "Broken.json"), """{ "lightMapDir": ["Lighting/Nowhere"] }""");
            Assets.root = root;
            // A missing texture must fail the whole load with an exception that names the path,
            // not yield a set with a gap in it.
            var e = Assert.Throws<InvalidDataException>(() => Assets.Load<MyLightBullshit>("Broken"));
            Assert.Contains("Lighting/Nowhere", e.Message);
        }
        finally
        {
            Assets.root = old;
            Directory.Delete(root, recursive: true);
        }
    }
}
