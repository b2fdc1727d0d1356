/*
 * Draws the house with the real renderer and checks from screenshot pixels that the overlay can be
 * read. Each test first returns early if the shared window is not open, then gets a loaded house
 * from OpenHouse, poses the player and takes pictures through Shot. The checks compare brightness
 * and colour inside screen rectangles, so they depend on the picture's size and on where the
 * overlay places its parts.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Ghost;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Player;
using Xunit.Abstractions;

/// <summary>The overlay's aiming mark and closet line drawn in a real window, in the house.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class HudWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    private static int Brightness(Color32 c) => c.r + c.g + c.b;

    /// <summary>
    /// Scans whole pixels, leaving out the right and bottom edges, and gives 0 for an empty
    /// rectangle.
    /// </summary>
    private static int MaxBrightness(Image img, LayoutRect r)
    {
        int best = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++) best = Math.Max(best, Brightness(img.GetPixel(x, y)));
        return best;
    }

    private Image Shot(string name)
    {
        var path = Path.Combine(PlayerViewWindowTests.shotFolder, name);
        // An old picture left by an earlier run would otherwise be loaded as if this capture had
        // worked.
        if (File.Exists(path)) File.Delete(path);
        // The picture is requested first, one tick runs, and only then is the file read.
        Engine.renderer.Screenshot(path);
        Engine.Tick(GhostHouse.Dt);
        output.WriteLine(path);
        return Image.Load(path) ?? throw new InvalidOperationException($"no screenshot at {path}");
    }

    private static GhostHouse OpenHouse()
    {
        var house = new GhostHouse();
        // Set after the house is constructed and before it loads, so the scene loads with the
        // window's renderer in place. The renderer is taken as present, which is why callers check
        // window.open first. The caller disposes the house.
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        house.Load();
        return house;
    }

    [WindowFact]
    public void TheAimingMarkShowsOverTheDarkWithNothingFocused()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        using var house = OpenHouse();
        house.inventory.TogleFlashLight(); // the night alone: the mark must read over the dark
        house.player.LookAt(house.player.transform.position + new Vector3(-20f, 0.5f, 5f));
        house.Step(2);
        Assert.Null(house.player.focusedObject);
        var img = Shot("hud-crosshair-dark.png");
        // The 18 pixel square runs from 631 to 649 and 351 to 369, centred on (640, 360), the
        // middle of a 1280 x 720 picture. The second patch lies up and to the left, clear of it.
        var centre = new LayoutRect(631, 351, 18, 18);
        var around = new LayoutRect(600, 320, 20, 20);
        output.WriteLine($"mark {MaxBrightness(img, centre)}, around {MaxBrightness(img, around)}");
        // Brightness is the sum of three channels, so surroundings at 60 call for a mark above
        // 360.
        Assert.True(MaxBrightness(img, centre) > MaxBrightness(img, around) + 300);
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void InAClosetTheLineReadsAtTheTopOfTheView()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        using var house = OpenHouse();
        var hider = house.hiding.hiders[0];
        var inside = hider.transform.position + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        var plate = house.rig.hud.hidingPlate!.GetComponent<UIImage>()!;

        // Doors open and the body in the closet: told to shut them, in the warning colour.
        foreach (var d in hider.doors) if (!d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        house.player.transform.position = inside;
        house.player.LookAt(inside + hider.transform.forward * 2f + Vector3.UnitY * 0.1f);
        house.Step(2);
        Assert.Equal(PlayerUIView.DoorOpenText, house.rig.hud.hidingText!.text);
        var open = Shot("hud-closet-doors-open.png");
        int exposed = MaxBrightness(open, plate.rect);

        // The leaves are a pair: closing one closes both.
        foreach (var d in hider.doors) if (d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        // The body is placed again once the doors have shut, so that a push from the moving leaves
        // cannot spoil the pose.
        house.player.transform.position = inside;
        house.Step(2);
        Assert.Equal(PlayerUIView.HiddenText, house.rig.hud.hidingText!.text);
        var hidden = Shot("hud-closet-hidden.png");
        output.WriteLine($"line: exposed {exposed}, hidden {MaxBrightness(hidden, plate.rect)}");
        Assert.True(exposed > 400 && MaxBrightness(hidden, plate.rect) > 400, "the closet line reads on its plate");
        // Green when hidden, red when not: the letters' colours tell it at a glance.
        static (float r, float g) Ink(Image img, LayoutRect r)
        {
            // The brightest pixel on the plate stands for the letters. The search starts from zero
            // brightness, and on a tie the first pixel found, row by row, is kept.
            Color32 best = default;
            for (int y = (int)r.y; y < (int)r.yMax; y++)
                for (int x = (int)r.x; x < (int)r.xMax; x++)
                    if (Brightness(img.GetPixel(x, y)) > Brightness(best)) best = img.GetPixel(x, y);
            return (best.r, best.g);
        }
        var (or, og) = Ink(open, plate.rect);
        var (hr, hg) = Ink(hidden, plate.rect);
        // Only the balance of red and green is compared, so the exact shades may change without
        // breaking this.
        Assert.True(or > og, $"open ink {or},{og}");
        Assert.True(hg > hr, $"hidden ink {hr},{hg}");
        Assert.Equal(0, Engine.errorCount);
    }
}
