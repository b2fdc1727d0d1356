/*
 * Draws PlayerWorld's scene with the real renderer and judges the picture by the brightness of
 * areas in saved screenshots. A test first checks that the shared window is open, then makes the
 * world, switches the engine from headless to the window's renderer and only then loads the scene.
 * Shot saves and reloads one frame, and the brightness helpers reduce an area to one number. Most
 * checks compare two areas or two shots, so they depend less on exact colours.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Menus;
using Xunit.Abstractions;

/// <summary>The player's view drawn in a real window: the flashlight's cone in a dark room, and the overlay over it.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class PlayerViewWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    public static readonly string shotFolder = Path.Combine(Path.GetTempPath(), "wraithwatch-player-tests");

    /// <summary>
    /// Adds the channels without weighting them, so 8-bit colours run from 0 to 765; the thresholds
    /// of 60, 300 and 500 below are on that scale.
    /// </summary>
    private static int Brightness(Color32 c) => c.r + c.g + c.b;

    /// <summary>
    /// Reads every second pixel both ways, a quarter of the area: 160 by 120 gives 4800 samples.
    /// The right and bottom edges are excluded, and an empty area gives 0 instead of dividing by
    /// zero.
    /// </summary>
    private static float MeanBrightness(Image img, LayoutRect r)
    {
        long sum = 0;
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y += 2)
            for (int x = (int)r.x; x < (int)r.xMax; x += 2) { sum += Brightness(img.GetPixel(x, y)); n++; }
        return n == 0 ? 0 : sum / (float)n;
    }

    private Image Shot(string name)
    {
        var path = Path.Combine(shotFolder, name);
        // Removes the picture of an earlier run, so a failed capture cannot pass by loading an old
        // file.
        if (File.Exists(path)) File.Delete(path);
        Engine.renderer.Screenshot(path);
        // The screenshot is only requested above; this frame has to run before the file is read.
        Engine.Tick(PlayerWorld.Dt);
        output.WriteLine(path);
        return Image.Load(path) ?? throw new InvalidOperationException($"no screenshot at {path}");
    }

    [WindowFact]
    public void TheFlashlightLightsTheDarkAndTheOverlayReadsOverIt()
    {
        // Without a window the test ends here and only writes the reason to its output.
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        using var world = new PlayerWorld();
        // Set after the PlayerWorld constructor, which resets the engine, and before Load, so the
        // scene is built with the real renderer in place.
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        world.Load(feet: new Vector3(0.2f, 0f, 1.6f), extra: _ =>
        {
            RenderSettings.fog = true;
            RenderSettings.fogColor = new Color(0.02f, 0.022f, 0.03f);
            RenderSettings.fogStartDistance = 2f;
            RenderSettings.fogEndDistance = 20f;
            // Ambient light and fog are nearly black, which leaves the flashlight to make the
            // difference between the two shots.
            RenderSettings.ambientLight = new Color(0.015f, 0.016f, 0.02f);
        });
        world.LookAt(world.door.transform.position + new Vector3(0.45f, 1.3f, 0f));
        Assert.Same(world.door, world.player.focusedObject);
        var lit = Shot("player-flashlight-on.png");
        world.inventory.TogleFlashLight();
        // Lets the switched-off light take effect before the second shot.
        world.Step();
        var dark = Shot("player-flashlight-off.png");

        // The cone: the middle of the view is far brighter with the flashlight than without.
        var middle = new LayoutRect(560, 300, 160, 120);
        float on = MeanBrightness(lit, middle), off = MeanBrightness(dark, middle);
        output.WriteLine($"middle: on {on:0.0}, off {off:0.0}");
        Assert.True(on > off + 60f, $"flashlight on {on}, off {off}");
        // The edge of the cone falls off: corners stay dark.
        Assert.True(MeanBrightness(lit, new LayoutRect(0, 0, 120, 120)) < on * 0.5f);

        // The overlay: the focused name and the action button stand out from the dark around them.
        var hud = world.hud;
        var plate = hud.focusNamePlate!.GetComponent<UIImage>()!.rect;
        var action = hud.actionButton!.rect;
        // Uses the brightest pixel, because thin letters cover little of the button and a mean
        // would hide them.
        float label = MaxBrightness(dark, action);
        // A patch of the same shot to the left of the button serves as the background.
        float around = MeanBrightness(dark, new LayoutRect(action.x - 150, action.y + 40, 100, 100));
        output.WriteLine($"action label {label}, around {around}, plate {MaxBrightness(dark, plate)}");
        Assert.True(label > around + 300f, "the action button's label reads over the dark");
        Assert.True(MaxBrightness(dark, plate) > 500f, "the object's name reads on its plate");
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// Visits every pixel, unlike MeanBrightness, since a thin stroke could fall between samples.
    /// </summary>
    private static float MaxBrightness(Image img, LayoutRect r)
    {
        int best = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++) best = Math.Max(best, Brightness(img.GetPixel(x, y)));
        return best;
    }

    [WindowFact]
    public void AHeldToolShowsInTheLowerRightOfTheView()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        using var world = new PlayerWorld();
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        world.Load(feet: new Vector3(-3f, 0f, -0.2f));
        world.LookAt(world.candle.transform.position + new Vector3(0f, 0.1f, 0f));
        world.inventory.TogleFlashLight(); // off: only the candle's own flame lights what is near
        // Picks up the candle through the view's focus, which the LookAt above has put on it.
        world.player.Interact();
        world.StepSeconds(0.4f);
        world.inventory.UseTool();
        // Turns from the table to the wall, so that the candle in view is the one in the hand.
        world.LookAt(new Vector3(-3f, 1.2f, 4f));
        var img = Shot("player-holding-candle.png");
        // The lit candle and what it lights sit in the lower right, brighter than the lower left.
        float right = MeanBrightness(img, new LayoutRect(760, 420, 260, 300));
        // Both areas have the same size and height, one on each side of the centre, so light that
        // falls evenly on the scene cancels out.
        float left = MeanBrightness(img, new LayoutRect(300, 420, 260, 300));
        output.WriteLine($"lower right {right:0.0}, lower left {left:0.0}");
        Assert.True(right > left + 10f, $"right {right}, left {left}");
        Assert.True(Shown(world.hud.useTool) && Shown(world.hud.dropTool));
        Assert.Equal(0, Engine.errorCount);
    }

    private static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;
}
