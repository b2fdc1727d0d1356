namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Game.Tests.Ghost;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Player;

/// <summary>The overlay in the real house: over the kill scene, and in the closets.</summary>
public class HudInTheHouseTests : IDisposable
{
    private readonly GhostHouse house = new();

    public HudInTheHouseTests() => house.Load();

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        house.Dispose();
    }

    private PlayerUIView hud => house.rig.hud;

    private static bool Shown(GameObject? g) => g != null && g.activeInHierarchy;

    [Fact]
    public void TheKillSceneHasTheWholeScreenThenTheOverlayComesBack()
    {
        house.Step(1);
        Assert.True(Shown(hud.group!.gameObject));
        Assert.True(Shown(hud.flashLightButton!.gameObject));
        house.ghost.Kill(house.inventory);
        house.Step(1);
        Assert.True(house.ghost.screamingScene!.isShown);
        Assert.False(Shown(hud.group.gameObject));
        Assert.False(Shown(hud.flashLightButton.gameObject));
        Assert.False(Shown(hud.crosshair));
        // Two real seconds later the death window opens over the overlay, which is back beneath it.
        house.StepSeconds(Ghost.KillSceneSeconds + 0.1f);
        Assert.False(house.ghost.screamingScene.isShown);
        Assert.Contains(house.rig.windowsManager.windows, w => w.windowType == WindowType.YouDead);
        Assert.True(Shown(hud.group.gameObject));
    }

    [Fact]
    public void InAClosetTheOverlaySaysWhetherItHidesThePlayer()
    {
        var hider = house.hiding.hiders[0];
        var body = house.player.transform;
        foreach (var d in hider.doors) if (d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        Assert.False(Shown(hud.hidingPlate));

        var inside = hider.transform.position + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        // The box is as deep as the closet; a body whose middle is 15 cm past its front is only half in.
        float halfDepth = MathF.Abs(Vector3.Dot(hider.bounds.extents, Vector3.Abs(hider.transform.forward)));
        var halfway = inside + hider.transform.forward * (halfDepth + 0.15f);
        // Half in means through open doors: shut ones would push the body out.
        var cases = new (Vector3 at, int openDoors, HidingState expected, string? line)[]
        {
            (inside, 0, HidingState.Hidden, PlayerUIView.HiddenText),
            (inside, 1, HidingState.DoorOpen, PlayerUIView.DoorOpenText),
            (halfway, 2, HidingState.PartlyInside, PlayerUIView.PartlyInsideText),
            (inside + hider.transform.forward * (halfDepth + 0.6f), 2, HidingState.Outside, null),
        };
        foreach (var (at, openDoors, expected, line) in cases)
        {
            // The leaves are a pair that swing together: one alone opens while its partner is held locked.
            if (openDoors == 1) hider.doors[1].isLocked = true;
            if (openDoors > 0) hider.doors[0].Action(false);
            hider.doors[1].isLocked = false;
            house.StepSeconds(1.2f);
            body.position = at;
            house.Step(1);
            Assert.Equal(expected, house.hiding.controller.CheckPlayerPlace(body, PlayerRig.Radius));
            Assert.Equal(expected == HidingState.Hidden, house.hiding.controller.CheckPlayerHiding(house.inventory));
            Assert.Equal(line != null, Shown(hud.hidingPlate));
            if (line != null)
            {
                Assert.Equal(line, hud.hidingText!.text);
                Assert.Equal(expected == HidingState.Hidden ? hud.hiddenColor : hud.exposedColor, hud.hidingText.color);
            }
            foreach (var door in hider.doors) if (door.isOpened) door.Action(false);
            house.StepSeconds(1.2f);
        }
    }
}
