namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests.Menus;
using Xunit.Abstractions;

/// <summary>The Well of Shadows in the window: from the lane, in the yard and in three rooms, lit and dark.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class WellWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    private LocationShots? Open()
    {
        var shots = LocationShots.Open(window, output, WellOfShadows.Name);
        // The ghost stays out of the pictures.
        foreach (var g in GameObject.FindObjectsOfType<Wraithwatch.Ghost.Ghost>()) g.avatar.gameObject.SetActive(false);
        return shots;
    }

    [WindowFact]
    public void InTheYardTheWellStandsInTheMoonlightAndTheFarmWindowsGlowWhenLit()
    {
        if (Open() is not { } shots) return;
        var at = new Vector3(3.2f, 1.7f, 2.2f);
        var look = new Vector3(-3.5f, 1.2f, 14f);
        var dark = shots.Shot("well_yard_dark", false, true, at, look);
        var lit = shots.Shot("well_yard_lit", true, true, at, look);
        Assert.InRange(LocationShots.Luma(dark, 0, 0, dark.width, dark.height), 3f, 60f);
        int warmLit = LocationShots.Warm(lit, 100, 45), warmDark = LocationShots.Warm(dark, 100, 45);
        Assert.True(warmLit > 3 * warmDark + 60, $"warm pixels lit {warmLit} dark {warmDark}");
        // From the lane: the gate in the wall, the tools table beside it, the roofs behind.
        shots.Shot("well_lane_dark", false, true, new Vector3(-2.5f, 1.7f, -9f), new Vector3(0.5f, 2.0f, 4f));
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowTheory]
    [InlineData("kitchen", -8.0f, 1.6f, 18.6f, -12.8f, 1.0f, 21.4f)]
    [InlineData("barn", 4.8f, 1.7f, 17.2f, 11.5f, 1.4f, 22.8f)]
    [InlineData("cellar", -8.1f, -1.0f, 16.9f, -12.6f, -2.0f, 21.6f)]
    public void InsideTheLampsLightTheRoomAndInTheDarkOnlyTheFlashlightDoes(string room, float x, float y, float z, float tx, float ty, float tz)
    {
        if (Open() is not { } shots) return;
        var at = new Vector3(x, y, z);
        var look = new Vector3(tx, ty, tz);
        var lit = shots.Shot($"well_{room}_lit", true, false, at, look);
        var dark = shots.Shot($"well_{room}_dark", false, true, at, look);
        float litCorners = LocationShots.Corners(lit), darkCorners = LocationShots.Corners(dark), darkCone = LocationShots.Cone(dark);
        // Stone, lime and tarred boards take the lamps' light darker than the house's papered walls.
        Assert.True(litCorners > 2.5f * darkCorners + 4, $"lit {litCorners}, dark {darkCorners}");
        Assert.True(darkCone > 4 * darkCorners + 20, $"cone {darkCone}, dark edges {darkCorners}");
        Assert.Equal(0, Engine.errorCount);
    }
}
