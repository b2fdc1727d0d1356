namespace Wraithwatch.Game.Tests.Content.House;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests.Menus;
using Xunit.Abstractions;
using static Wraithwatch.Game.Tests.Content.LocationShots;

/// <summary>
/// The house in the window: the yard and two rooms, lit and dark, seen from a camera of the test's own (the
/// player's view and interface are set aside). The pictures land in WRAITHWATCH_SHOTS (or the temp folder).
/// </summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class HouseWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void FromTheYardTheHouseIsDarkButReadableAndItsWindowsGlowWhenLit()
    {
        if (LocationShots.Open(window, VelmorMap3.Name, output) is not { } shots) return;
        var plan = HousePlan.Get();
        var dark = shots.Shot("house_yard_dark", false, true, plan.cameraPosition, plan.cameraTarget);
        var lit = shots.Shot("house_yard_lit", true, true, plan.cameraPosition, plan.cameraTarget);
        var all = Luma(dark, 0, 0, dark.width, dark.height);
        Assert.InRange(all, 3f, 60f);
        // Lit windows glow warm in the lit set only.
        Assert.True(Warm(lit) > 4 * Warm(dark) + 100, $"warm pixels lit {Warm(lit)} dark {Warm(dark)}");
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowTheory]
    [InlineData("living", -2.1f, 1.6f, 0.9f, -7f, 1.2f, 4.5f)]
    [InlineData("kitchen", 2.1f, 1.6f, 7.8f, 7f, 1.0f, 11f)]
    public void InsideTheLampsLightTheRoomAndInTheDarkOnlyTheFlashlightDoes(string room, float x, float y, float z, float tx, float ty, float tz)
    {
        if (LocationShots.Open(window, VelmorMap3.Name, output) is not { } shots) return;
        var at = new Vector3(x, y, z);
        var look = new Vector3(tx, ty, tz);
        var lit = shots.Shot($"house_{room}_lit", true, false, at, look);
        var dark = shots.Shot($"house_{room}_dark", false, true, at, look);
        int w = lit.width, h = lit.height;
        float litCorners = Corners(lit);
        float darkCorners = Corners(dark);
        float darkCone = Luma(dark, w / 2 - 120, h / 2 - 80, 240, 160);
        Assert.True(litCorners > 3 * darkCorners + 5, $"lit {litCorners}, dark {darkCorners}");
        // The flashlight's cone stands out of the dark.
        Assert.True(darkCone > 4 * darkCorners + 20, $"cone {darkCone}, dark edges {darkCorners}");
        Assert.Equal(0, Engine.errorCount);
    }
}
