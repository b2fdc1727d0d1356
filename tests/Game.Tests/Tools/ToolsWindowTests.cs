/*
 * Draws the tools with the real renderer and judges the pictures by counting pixels of a given
 * colour inside screen rectangles. Each test returns early, with the reason written out, when no
 * window is open. Otherwise DarkRoom makes a dim ToolWorld with a wall ahead of the player, the
 * test holds and uses a tool, Shot takes the picture and Count measures it. The rectangles assume
 * a screen of 1280 by 720, with y growing downwards. The phrase wheel test compares button
 * rectangles instead of pixels.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Ghost;
using Wraithwatch.Tools;
using Xunit.Abstractions;

/// <summary>The tools drawn in a real window: the thermometer's digits, the UV lamp on a hand print, a real photo.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class ToolsWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    public static readonly string shotFolder = Path.Combine(Path.GetTempPath(), "wraithwatch-tool-tests");

    /// <summary>
    /// Asks for the screenshot, then ticks one frame so that it gets drawn and written before
    /// loading. Every shot therefore also moves the game on by 1/60 s.
    /// </summary>
    private Image Shot(string name)
    {
        Directory.CreateDirectory(shotFolder);
        var path = Path.Combine(shotFolder, name);
        // A picture left from an earlier run must not stand in for one that was never taken.
        if (File.Exists(path)) File.Delete(path);
        Engine.renderer.Screenshot(path);
        Engine.Tick(ToolWorld.Dt);
        output.WriteLine(path);
        return Image.Load(path) ?? throw new InvalidOperationException($"no screenshot at {path}");
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: one ending at x 10 and one starting at x 10 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(LayoutRect a, LayoutRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// The right and bottom edges are left out, so a rectangle at 640, 360 of size 640 by 360
    /// covers x 640 to 1279 and y 360 to 719 and never reads past the screen.
    /// </summary>
    private static int Count(Image img, LayoutRect r, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++) if (test(img.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The extra callback runs inside the
    /// scene build, after floor and wall exist, and is the place to create the tool under test.
    /// </summary>
    private static ToolWorld DarkRoom(out GameObject wall, Action<ToolWorld>? extra = null)
    {
        var world = new ToolWorld();
        // Set after the ToolWorld constructor has prepared a fresh game and before Load, which
        // already steps a frame.
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        // A lambda cannot capture an out parameter, so the wall goes through this local.
        GameObject? made = null;
        world.Load(w =>
        {
            RenderSettings.fog = false;
            RenderSettings.ambientLight = new Color(0.02f, 0.02f, 0.025f);
            var floor = Primitives.CreateObject(PrimitiveType.Box, "FloorLook", w.root.transform, new Material("Floor", new Color(0.35f, 0.33f, 0.3f)));
            floor.transform.position = new Vector3(0f, -0.1f, 0f);
            floor.transform.localScale = new Vector3(20f, 0.2f, 20f);
            made = Primitives.CreateObject(PrimitiveType.Box, "Wall", w.root.transform, new Material("Wall", new Color(0.5f, 0.48f, 0.45f)));
            made.transform.position = new Vector3(0f, 1.5f, 2.5f);
            made.transform.localScale = new Vector3(6f, 3f, 0.2f);
            extra?.Invoke(w);
        });
        wall = made!;
        // The rig exists only once Load has run. Its flashlight would brighten the wall and blur
        // the difference a tool's own light makes.
        world.rig.flashlight.enabled = false;
        return world;
    }

    [WindowFact]
    public void TheThermometersDigitsGlowInTheLowerRightOfTheView()
    {
        if (!window.open) { output.WriteLine(window.skipReason); return; }
        Termometr thermometer = null!;
        using var world = DarkRoom(out _, w => thermometer = ToolModels.BuildThermometer(null, new Vector3(0.5f, 0.8f, 0.5f)));
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        world.Hold(thermometer);
        world.inventory.UseTool();
        world.StepSeconds(1.1f);
        var img = Shot("thermometer-held.png");
        output.WriteLine($"reading {thermometer.text!.text}");
        // Green must be bright and also lead the other channels: (120, 200, 150) counts, while a
        // grey of (200, 200, 200) does not.
        int Green(LayoutRect r) => Count(img, r, c => c.g > 150 && c.g > c.r + 60 && c.g > c.b + 30);
        // The second rectangle is the whole left half; the upper right quarter is not measured.
        int lowerRight = Green(new LayoutRect(640, 360, 640, 360)), rest = Green(new LayoutRect(0, 0, 640, 720));
        output.WriteLine($"digit pixels lower right {lowerRight}, left half {rest}");
        Assert.True(lowerRight > 80, $"digits {lowerRight}");
        Assert.True(rest < 10);
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void TheUVLampShowsAHandPrintThatIsNotThereWithoutIt()
    {
        if (!window.open) { output.WriteLine(window.skipReason); return; }
        UVLamp lamp = null!;
        using var world = DarkRoom(out var wall, w => lamp = ToolModels.BuildUVLamp(null, new Vector3(0.5f, 0.8f, 0.5f)));
        var print = Template.Create(GhostRig.HandPrintPath);
        // The wall is 0.2 thick around z 2.5, so its near face is at 2.4 and the print hangs 0.02
        // in front of it. Placed any deeper than the face, it would be hidden by the wall.
        print.transform.position = new Vector3(0f, 1.6f, 2.38f);
        print.transform.rotation = Quaternion.Identity;
        print.transform.localScale = new Vector3(3f, 3f, 3f);
        world.Hold(lamp);
        world.player.LookAt(new Vector3(0f, 1.6f, 2.4f));
        world.Step(2);
        var off = Shot("uv-off.png");
        world.inventory.UseTool();
        world.Step(1);
        var on = Shot("uv-on.png");
        bool Print(Color32 c) => c.g > 90 && c.g > c.b + 10 && c.g > c.r + 10;
        // A block of 400 by 360 around the middle of the view, where LookAt has put the print.
        // Both shots use the same view and block, so the lamp makes the difference.
        var middle = new LayoutRect(440, 160, 400, 360);
        int seenOff = Count(off, middle, Print), seenOn = Count(on, middle, Print);
        output.WriteLine($"print pixels: off {seenOff}, on {seenOn}");
        Assert.True(seenOn > 300, $"on {seenOn}");
        Assert.True(seenOff < 20, $"off {seenOff}");
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void APhotoIsRealAndShowsOnTheCamerasBack()
    {
        if (!window.open) { output.WriteLine(window.skipReason); return; }
        PhotoCamera camera = null!;
        using var world = DarkRoom(out _, w => camera = ToolModels.BuildPhotoCamera(null, new Vector3(0.5f, 0.8f, 0.5f)));
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        // DarkRoom switched it off, but this photo needs light on the wall to have anything to
        // show.
        world.rig.flashlight.enabled = true;
        world.Hold(camera);
        world.player.LookAt(new Vector3(0f, 1.4f, 2.4f));
        world.Step(2);
        world.inventory.UseTool();
        var photo = Assert.Single(PhotoCamera.photos).texture;
        photo.SavePng(Path.Combine(shotFolder, "photo.png"));
        // The rectangle takes in 800 by 600, or 480000 pixels, so the 5000 asked for below are
        // only about one in a hundred: enough to tell a real picture from a black one.
        int lit = Count(photo, new LayoutRect(0, 0, 800, 600), c => c.r + c.g + c.b > 60);
        output.WriteLine($"lit photo pixels {lit}");
        Assert.True(lit > 5000, $"lit {lit}");
        world.Step(1);
        Shot("camera-held.png");
        Assert.Equal("1/4", camera.counter!.text);
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void TheEMFReadersFourLampsAndNeedleShowItsLevel()
    {
        if (!window.open) { output.WriteLine(window.skipReason); return; }
        EMFReader emf = null!;
        using var world = DarkRoom(out _, w => emf = ToolModels.BuildEMF(null, new Vector3(0.5f, 0.8f, 0.5f)));
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        world.Hold(emf);
        world.inventory.UseTool();
        // Far away and without the EMF evidence, the ghost gives the low reading that serves as
        // the baseline.
        world.PlaceGhost(new Vector3(20f, 0f, 20f));
        world.StepSeconds(0.5f);
        var one = Shot("emf-level1.png");
        world.ghost.profile = ToolWorld.Profile(100, Evidence.EMFReader);
        // One unit ahead of the player, and lowered by 0.9 because the player's position is the
        // body's centre, not the feet.
        world.PlaceGhost(world.player.transform.position + new Vector3(0f, -0.9f, 1f));
        world.StepSeconds(0.5f);
        Assert.Equal(4, emf.EMFLevel);
        var four = Shot("emf-level4.png");
        bool Red(Color32 c) => c.r > 170 && c.g < 80 && c.b < 80;
        var lowerRight = new LayoutRect(640, 360, 640, 360);
        int redOne = Count(one, lowerRight, Red), redFour = Count(four, lowerRight, Red);
        output.WriteLine($"red lamp pixels: level 1 {redOne}, level 4 {redFour}");
        // Compared with the baseline shot instead of a fixed count, since red pixels may already
        // be there at level 1.
        Assert.True(redFour > redOne + 4, $"level 4 {redFour}, level 1 {redOne}");
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void ThePhraseWheelOpensOnTheMissionScreenClearOfTheOtherButtons()
    {
        if (!window.open) { output.WriteLine(window.skipReason); return; }
        PhraseContainer wheel = null!;
        using var world = DarkRoom(out _, w => wheel = PhraseWheel.Build());
        world.PressKey(Key.Tab);
        Assert.True(wheel.wheel!.activeSelf);
        Shot("phrase-wheel.png");
        var buttons = wheel.phraseButtons.Select(b => b.rect).Append(wheel.switchButton!.rect).ToList();
        // HUD parts that are null are dropped, so only controls that exist can block the wheel.
        var others = new[] { world.rig.hud.joystick, (Component?)world.rig.hud.useTool, world.rig.hud.actionButton, world.rig.hud.settingsButton }
            .Where(c => c != null).Select(c => UIRect.RectOf(c!.transform)).ToList();
        foreach (var b in buttons)
        {
            Assert.True(b.x >= 0 && b.y >= 0 && b.xMax <= 1280 && b.yMax <= 720, $"{b} off the screen");
            foreach (var o in others) Assert.False(Overlap(b, o), $"{b} overlaps {o}");
        }
        Assert.Equal(0, Engine.errorCount);
    }
}
