namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Xunit.Abstractions;

/// <summary>Screenshots of a hunt in the dark house with the flashlight flickering, and of the kill scene.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class GhostLookTests(GameWindowFixture window, ITestOutputHelper output)
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "wraithwatch-ghost-tests");

    private static Image Shot(string name)
    {
        var path = Path.Combine(folder, name);
        if (File.Exists(path)) File.Delete(path);
        // Only the shots are drawn: the software rasteriser would spend minutes on the frames between.
        Engine.renderer = RaylibWindow.renderer!;
        Engine.renderer.Screenshot(path);
        Engine.Tick(1 / 60f);
        Engine.renderer = new NullRenderer();
        return Image.Load(path) ?? throw new InvalidOperationException($"no screenshot at {path}");
    }

    /// <summary>Mean brightness (0 to 765) of a centred box of the picture, a fraction of its size.</summary>
    private static double Brightness(Image img, float fraction)
    {
        int w = (int)(img.width * fraction), h = (int)(img.height * fraction);
        int x0 = (img.width - w) / 2, y0 = (img.height - h) / 2;
        double sum = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var p = img.GetPixel(x, y);
                sum += p.r + p.g + p.b;
            }
        return sum / ((w / 2) * (h / 2));
    }

    [WindowFact]
    public void AHuntInTheDarkWithTheFlashlightFlickeringThenTheKillScene()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        using var house = new GhostHouse();
        Engine.headless = false;
        house.Load();
        var ghost = house.ghost;
        ghost.profile = new GhostProfile
        {
            name = ghost.profile.name, speed = 1.2f, preHuntDelay = 4, huntDuration = 60, walkDuration = 8,
            huntChance = { 100 }, fearMultipliyer = { 1f }, skin = ghost.profile.skin,
        };
        house.PlacePlayer(house.GhostRoomSpot(0));
        var points = ghost.room.GetNavigationPoints();
        var across = points.Select(p => p.transform.position).OrderByDescending(p => Vector3.Distance(p, house.player.transform.position)).First();
        house.player.LookAt(across + Vector3.UnitY * 1.2f);

        ghost.GoToState<PreHuntState>();
        Assert.False(ghost.lightManager!.GetCurrentLightStatus());
        house.StepSeconds(1.05f);
        Assert.True(house.StepUntil(() => !house.rig.flashlight.enabled, 1.5f));
        var off = Shot("prehunt-flashlight-off.png");
        Assert.True(house.StepUntil(() => house.rig.flashlight.enabled, 1.5f));
        var on = Shot("prehunt-flashlight-on.png");
        output.WriteLine($"flashlight off {Brightness(off, 0.4f):0.0}, on {Brightness(on, 0.4f):0.0}");
        // In the dark house the flashlight is what lights the room.
        Assert.True(Brightness(on, 0.4f) > Brightness(off, 0.4f) + 8, $"on {Brightness(on, 0.4f)} off {Brightness(off, 0.4f)}");

        Assert.True(house.StepUntil(() => ghost.GhostStateIs<HuntState>(), 6f));
        // The ghost comes for the player across the room; catch it while it shows.
        ghost.avatar.Warp(across);
        house.StepUntil(() => ghost.visibility, 3f);
        var hunt = Shot("hunt.png");
        output.WriteLine($"hunt {Brightness(hunt, 0.4f):0.0}, ghost shown {ghost.visibility}");

        ghost.Kill(house.inventory);
        house.StepSeconds(0.6f);
        Assert.True(ghost.screamingScene!.isShown);
        var kill = Shot("kill.png");
        output.WriteLine($"kill {Brightness(kill, 0.3f):0.0}");
        output.WriteLine(folder);
        // The ghost's face fills the middle of the kill scene, lit against its dark ground.
        Assert.True(Brightness(kill, 0.3f) > 30, $"kill scene centre {Brightness(kill, 0.3f)}");
        var corner = kill.GetPixel(4, 4);
        Assert.True(corner.r + corner.g + corner.b < 40, $"kill scene corner {corner}");

        house.StepSeconds(1.6f);
        Assert.False(ghost.screamingScene.isShown);
        Assert.Contains(house.rig.windowsManager.windows, w => w.windowType == WindowType.YouDead);
        Shot("death-window.png");
        Assert.Equal(0, Engine.errorCount);
    }
}
