/*
 * Takes pictures of the Mansion in the shared game window and judges them by brightness and by the
 * number of warm pixels. Begin opens the location and hides the ghost; each test then shoots one
 * view with the lamps on and with them off and compares the two, so most limits are relative and
 * not fixed colours.
 */
namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Locations;
using Wraithwatch.Menus;
using Wraithwatch.Game.Tests.Menus;
using Xunit.Abstractions;
using static Wraithwatch.Game.Tests.Content.LocationShots;

/// <summary>
/// The Mansion in the window: its grounds and rooms, lit and dark, from a camera of the test's own with the
/// flashlight.
/// </summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class MansionWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// Null means that no pictures can be taken here; the tests then return at once and count as
    /// passed.
    /// </summary>
    private LocationShots? Begin()
    {
        var shots = LocationShots.Open(window, output, SceneLoader.Location1);
        // The ghost stays out of the pictures.
        GameObject.Find("Ghost")?.SetActive(false);
        return shots;
    }

    [WindowFact]
    public void FromTheForecourtTheMansionStandsDarkAndItsWindowsGlowWhenLit()
    {
        if (Begin() is not { } shots) return;
        var plan = LocationScenes.Plan(SceneLoader.Location1);
        var dark = shots.Shot("mansion_yard_dark", false, true, plan.cameraPosition, plan.cameraTarget);
        var lit = shots.Shot("mansion_yard_lit", true, true, plan.cameraPosition, plan.cameraTarget);
        // The night view must be neither black nor bright as day.
        Assert.InRange(Luma(dark, 0, 0, dark.width, dark.height), 3f, 60f);
        // The added 100 keeps a few stray pixels from passing when the dark picture has none: with
        // 50 warm pixels in the dark, more than 300 are needed.
        Assert.True(Warm(lit) > 4 * Warm(dark) + 100, $"warm pixels lit {Warm(lit)} dark {Warm(dark)}");
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// Each row gives the room's label, the camera's position and the point it looks at; the wine
    /// cellar's heights are negative because it lies below ground.
    /// </summary>
    [WindowTheory]
    [InlineData("grandhall", 2.2f, 1.6f, 0.9f, -0.6f, 2.6f, 10f)]
    [InlineData("library", -4.6f, 1.6f, 1.0f, -12.5f, 1.2f, 5.5f)]
    [InlineData("dininghall", 4.4f, 1.6f, 6.2f, 12.5f, 0.9f, 1.2f)]
    [InlineData("corridor", -13.1f, 1.6f, 13.25f, 13f, 1.4f, 13.25f)]
    [InlineData("winecellar", 1.0f, -1.7f, 19.2f, -2.6f, -2.4f, 15f)]
    public void InsideTheLampsLightTheRoomAndInTheDarkOnlyTheFlashlightDoes(string room, float x, float y, float z, float tx, float ty, float tz)
    {
        if (Begin() is not { } shots) return;
        var at = new Vector3(x, y, z);
        var look = new Vector3(tx, ty, tz);
        var lit = shots.Shot($"mansion_{room}_lit", true, false, at, look);
        var dark = shots.Shot($"mansion_{room}_dark", false, true, at, look);
        int w = lit.width, h = lit.height;
        float litCorners = Corners(lit), darkCorners = Corners(dark);
        // A box of 240 by 160 pixels round the middle of the picture, where the flashlight points.
        float darkCone = Luma(dark, w / 2 - 120, h / 2 - 80, 240, 160);
        // With dark corners at 4, the lit corners must exceed 13 and the flashlight's cone 27.
        Assert.True(litCorners > 2 * darkCorners + 5, $"lit {litCorners}, dark {darkCorners}");
        Assert.True(darkCone > 3 * darkCorners + 15, $"cone {darkCone}, dark edges {darkCorners}");
        Assert.Equal(0, Engine.errorCount);
    }
}
