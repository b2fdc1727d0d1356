/*
 * Checks the thermometer, the UV lamp and the text display they rely on for readings, mostly
 * without a window. ThermometerAndUVTests builds both tools in a ToolWorld, places the ghost at
 * chosen distances, steps time past whole seconds and reads the result back from the display's
 * text or from the trace list. Order matters there, because a reading exists only after the first
 * second and is traced only while the screen is shown. ToolDisplayTests needs no world and
 * examines a lone display pixel by pixel.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Globalization;
using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Ghost;
using Wraithwatch.Tools;

/// <summary>The thermometer's ranges and once-a-second readings; the UV lamp's switch and light.</summary>
public class ThermometerAndUVTests : IDisposable
{
    private readonly ToolWorld world = new();
    private Termometr thermometer = null!;
    private UVLamp lamp = null!;

    public ThermometerAndUVTests()
    {
        world.Load(w =>
        {
            thermometer = ToolModels.BuildThermometer(w.root.transform, new Vector3(0f, 1f, 8f));
            lamp = ToolModels.BuildUVLamp(w.root.transform, new Vector3(1f, 1f, 0f));
        });
        // The three ranges do not touch, so a single reading tells which one it was drawn from.
        thermometer.usualTemp = (14, 21);
        thermometer.ghostTemp = (3, 9);
        thermometer.clueTemp = (-9, -2);
        thermometer.checkRadius = 3f;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Call this only after the first second: the starting text "--.-" is no number, and
    /// float.Parse throws on it.
    /// </summary>
    private float Reading() => float.Parse(thermometer.text!.text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Distance is tried first at 20, where even a ghost with the evidence leaves the usual range
    /// in force. At 3, exactly checkRadius, the ghost already counts as near, and its evidence
    /// decides between 3 to 9 and -9 to -2.
    /// </summary>
    [Theory]
    [InlineData(20f, true, 14f, 21f)]
    [InlineData(3f, false, 3f, 9f)]
    [InlineData(3f, true, -9f, -2f)]
    [InlineData(1f, true, -9f, -2f)]
    public void ReadsFromTheRangeOfWhereItIs(float distance, bool evidence, float low, float high)
    {
        world.ghost.profile = evidence ? ToolWorld.Profile(100, Evidence.TempBelowZero) : ToolWorld.Profile(100, Evidence.Sign);
        world.PlaceGhost(thermometer.transform.position + new Vector3(distance, 0f, 0f));
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            world.StepSeconds(1f);
            Assert.InRange(Reading(), low, high);
            Assert.Matches(@"^-?\d+\.\d$", thermometer.text!.text);
            seen.Add(thermometer.text.text);
        }
        // A real draw: the tenths move too.
        Assert.True(seen.Count > 3);
    }

    /// <summary>
    /// The ghost stands on the thermometer itself. The clue range lies wholly below zero, so one
    /// wrong draw in the 20 readings would fail the test.
    /// </summary>
    [Fact]
    public void AGhostWithoutTheEvidenceNeverFreezesItHoweverClose()
    {
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader, Evidence.HandPrints);
        world.PlaceGhost(thermometer.transform.position);
        for (int i = 0; i < 20; i++)
        {
            world.StepSeconds(1f);
            Assert.True(Reading() >= 0f);
        }
    }

    [Fact]
    public void TheFirstReadingComesOneSecondAfterInjectionAndTheScreenStartsHidden()
    {
        // Loading stepped one frame already.
        Assert.Equal("--.-", thermometer.text!.text);
        Assert.False(thermometer.panel!.activeSelf);
        // With the frame from loading this makes about 0.92 s, just short of a reading; the next
        // 0.15 s brings it to about 1.07 s. The reading arrives although the panel is still
        // hidden.
        world.StepSeconds(0.9f);
        Assert.Equal("--.-", thermometer.text.text);
        world.StepSeconds(0.15f);
        Assert.NotEqual("--.-", thermometer.text.text);
        thermometer.Use();
        Assert.True(thermometer.panel.activeSelf);
        thermometer.Use();
        Assert.False(thermometer.panel.activeSelf);
    }

    /// <summary>
    /// The timer must carry over what is left past each second. Restarted at every reading, it
    /// would need 15 frames, or 1.05 s, each time and give only 9 readings in 10.02 s instead of
    /// 10.
    /// </summary>
    [Fact]
    public void LongFramesDoNotStretchTheSecondBetweenReadings()
    {
        thermometer.Use();
        world.traces.Clear();
        // Frames of 0.07 s, as in a slow window: still one reading on each whole second.
        Engine.StepSeconds(10.02f, 0.07f);
        var readings = world.traces.Where(t => t.StartsWith("tool Thermometer shows ", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, readings.Count);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void OnlyAShownReadingIsTraced()
    {
        // Two readings fall in this time, both with the screen hidden, so neither may leave a
        // trace.
        world.StepSeconds(2.1f);
        Assert.DoesNotContain(world.traces, t => t.StartsWith("tool Thermometer", StringComparison.Ordinal));
        thermometer.Use();
        world.StepSeconds(1f);
        Assert.Contains($"tool Thermometer shows {thermometer.text!.text}", world.traces);
    }

    [Fact]
    public void ARangeOfOneValueShowsItWithAZeroTenth()
    {
        // With equal ends there is no room for a tenth, which must not push the value past the top
        // of the range. The later change to -4 shows that each reading uses the range as it is
        // then.
        thermometer.usualTemp = (7, 7);
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        world.PlaceGhost(new Vector3(0f, 0f, 40f));
        world.StepSeconds(3.1f);
        Assert.Equal("7.0", thermometer.text!.text);
        thermometer.usualTemp = (-4, -4);
        world.StepSeconds(1f);
        Assert.Equal("-4.0", thermometer.text.text);
    }

    [Fact]
    public void TheDigitsAreDrawnOnTheScreen()
    {
        var display = thermometer.text!;
        display.text = "";
        Assert.DoesNotContain(true, Pixels(display));
        // Taken after the blanking, so a higher number can only come from drawing "-8.4".
        int version = display.texture!.version;
        display.text = "-8.4";
        Assert.Contains(true, Pixels(display));
        Assert.True(display.texture.version > version);
        Assert.Same(display.texture, display.GetComponent<MeshRenderer>()!.materials[0].texture);
    }

    private static IEnumerable<bool> Pixels(ToolDisplay d)
    {
        for (int y = 0; y < d.height; y++)
            for (int x = 0; x < d.width; x++)
                yield return d.IsInk(x, y);
    }

    [Fact]
    public void TheUVLampStartsDarkAndTogglesAVioletSpotOfItsKind()
    {
        var light = lamp.light!.GetComponent<Light>()!;
        Assert.False(lamp.light.activeSelf);
        Assert.Equal(UVLamp.LightKind, light.kind);
        Assert.Equal(LightType.Spot, light.type);
        Assert.True(light.color.b > light.color.r && light.color.r > light.color.g);
        world.Hold(lamp);
        world.inventory.UseTool();
        Assert.True(lamp.isOn);
        Assert.True(light.isLit);
        // The beam goes where the player looks.
        Assert.True(Vector3.Dot(light.transform.forward, world.rig.camera.transform.forward) > 0.99f);
        world.inventory.UseTool();
        Assert.False(lamp.isOn);
        Assert.Equal("Ultraviolet", lamp.objectName);
    }

    [Fact]
    public void HandPrintsAreMadeToShowUnderTheLampsKindOnly()
    {
        var print = Template.Create(GhostRig.HandPrintPath);
        var materials = print.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials).ToList();
        // Assert.All passes on an empty list, so a print without materials has to fail here.
        Assert.NotEmpty(materials);
        Assert.All(materials, m =>
        {
            Assert.Equal(RenderMode.RevealedByLight, m.renderMode);
            Assert.Equal(UVLamp.LightKind, m.revealLightKind);
        });
        // Nothing else the player carries lights that kind.
        Assert.NotEqual(UVLamp.LightKind, world.rig.flashlight.kind);
    }
}

public class ToolDisplayTests
{
    [Theory]
    [InlineData("-12.5")]
    [InlineData("19.0")]
    [InlineData("4/4")]
    public void EveryCharacterFitsOnTheScreen(string text)
    {
        // There is no ToolWorld here to reset the engine, so the test does it itself.
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        var display = new GameObject("Screen").AddComponent<ToolDisplay>();
        display.width = 72;
        display.height = 32;
        display.text = text;
        // The last column of each character cell holds ink somewhere: nothing is cut off at the right edge.
        int lastInk = -1;
        for (int x = 0; x < display.width; x++)
            for (int y = 0; y < display.height; y++)
                if (display.IsInk(x, y)) lastInk = Math.Max(lastInk, x);
        // On the 72 pixel width the last ink must lie in columns 36 to 70, leaving column 71
        // blank. Text with no ink keeps lastInk at -1 and fails too.
        Assert.InRange(lastInk, display.width / 2, display.width - 2);
        int firstInk = Enumerable.Range(0, display.width).First(x => Enumerable.Range(0, display.height).Any(y => display.IsInk(x, y)));
        // Centred: about as much margin on each side.
        Assert.InRange(firstInk - (display.width - 1 - lastInk), -6, 6);
    }
}
