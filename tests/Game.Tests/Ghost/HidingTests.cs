/*
 * Checks when a closet of the loaded house hides the player, and runs the scripted lesson that
 * teaches it. A player counts as hidden while his body is within the closet's bounds and its doors
 * are shut; both the hiding place itself and the house's controller are asked. Door.Action toggles
 * a door, and a closet's two leaves swing together, so the order and number of calls decide
 * whether it ends open or shut. Swings and walks need simulated time, which the tests step between
 * an action and its check.
 */
namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Models;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The closets of the house as hiding places, and the closet lesson.</summary>
public class HidingTests : IDisposable
{
    private readonly GhostHouse house = new();
    private Ghost ghost => house.ghost;

    public HidingTests() => house.Load();

    public void Dispose() => house.Dispose();

    /// <summary>
    /// The test on isOpened is made afresh at each leaf and must stay inside the loop. Acting on
    /// the first leaf shuts its partner too, and a second toggle would open both again.
    /// </summary>
    private static void Shut(IEnumerable<Door> doors)
    {
        foreach (var d in doors) if (d.isOpened) d.Action(false);
    }

    [Fact]
    public void EveryClosetIsAHidingPlaceShutByItsOwnTwoDoors()
    {
        // Comparing with the number of hide points in the scene catches a closet that was built
        // but not registered.
        Assert.Equal(GameObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == HidingPlaces.HidePointName), house.hiding.hiders.Count);
        Assert.NotEmpty(house.hiding.hiders);
        Assert.All(house.hiding.hiders, h => Assert.Equal(2, h.doors.Count));
        Assert.All(house.hiding.hiders, h => Assert.All(h.doors, d => Assert.True(d.isWardrobe)));
        Assert.Equal(house.hiding.hiders, house.hiding.controller.hiders);
    }

    // The house's storeys, as its plan file gives them.
    private const float GroundCeiling = 3.0f, UpperFloor = 3.2f;

    [Fact]
    public void EachFloorHasAClosetAPlayerCanWalkIntoAndHideIn()
    {
        Assert.Contains(house.hiding.hiders, h => h.transform.position.Y < GroundCeiling);
        Assert.Contains(house.hiding.hiders, h => h.transform.position.Y > UpperFloor - 0.1f);
        foreach (var hider in house.hiding.hiders)
        {
            var body = house.player.transform;
            var point = hider.transform;
            // Two metres in front of the closet, facing it, the doors opened by hand.
            house.PlacePlayer(point.position + point.forward * 2f);
            house.player.LookAt(point.position + Vector3.UnitY * 1.2f);
            // One call is enough for both leaves, as the next assertion confirms; acting on the
            // second as well would shut them again.
            hider.doors[0].Action(false);
            Assert.All(hider.doors, d => Assert.True(d.isOpened, d.name));
            house.StepSeconds(1.1f);
            // Walks in by real key input, so doors, walls and the body's size can all stop it. The
            // key is released before the result is asserted, and the half second after lets the
            // body come to rest.
            Input.SetScriptKey(Key.W, true);
            bool inside = house.StepUntil(() => hider.bounds.Contains(body.position), 3f);
            Input.SetScriptKey(Key.W, false);
            Assert.True(inside, $"{hider.transform.parent!.name}: stopped at {body.position}, inside is {hider.bounds}");
            house.StepSeconds(0.5f);
            // Step back to the middle and pull the doors to: hidden.
            body.position = point.position + Vector3.UnitY * HidingPlaces.bodyCentreHeight;
            hider.doors[0].Action(false);
            house.StepSeconds(1.1f);
            Assert.True(hider.PlayerIsHidden(body), hider.transform.parent!.name);
            Assert.True(house.hiding.controller.CheckPlayerHiding(house.inventory));
            hider.doors[0].Action(false);
            house.StepSeconds(1.1f);
        }
    }

    [Fact]
    public void InsideWithADoorOpenOrOutsideWithTheDoorsShutIsNotHidden()
    {
        var hider = house.hiding.hiders[0];
        // The hide point lies at the closet's floor, so half the rig's height lifts the body's
        // centre to where it would be when standing.
        var inside = hider.transform.position + Vector3.UnitY * (PlayerRig.Height / 2f);
        var body = house.player.transform;
        Shut(hider.doors);
        house.StepSeconds(1.2f);
        body.position = inside;
        Assert.True(hider.PlayerIsHidden(body));
        Assert.True(house.hiding.controller.CheckPlayerHiding(house.inventory));

        // No time is stepped before the check: the player stops being hidden as soon as the door
        // is operated, not when its swing ends.
        hider.doors[1].Action(false);
        Assert.False(hider.PlayerIsHidden(body));
        Assert.False(house.hiding.controller.CheckPlayerHiding(house.inventory));

        hider.doors[1].Action(false);
        house.StepSeconds(1.2f);
        // Adding both half-extents gets the body out whichever axis the closet faces along. With
        // half-extents of 0.6 and 0.4, for example, the step is 1.05, more than either.
        body.position = inside + hider.transform.forward * (hider.bounds.extents.Z + hider.bounds.extents.X + 0.05f);
        Assert.False(hider.PlayerIsHidden(body));
    }

    [Fact]
    public void TheLessonHuntsShutsThePlayerInAndCalmsTheGhostAfterFifteenSeconds()
    {
        var lesson = house.hiding.cinematic!;
        // The long times rule out the profile's own timers. The pre-hunt would take 17 s to turn
        // into a hunt and the hunt 60 s to end, so the earlier changes seen below come from the
        // lesson.
        ghost.profile = new GhostProfile
        {
            name = "Plain", speed = 1.5f, preHuntDelay = 16, huntDuration = 60, walkDuration = 8,
            huntChance = { 100 }, fearMultipliyer = { 1f }, skin = GhostModels.Wraith,
        };
        var events = new List<string>();
        lesson.flashOn += (w, blink) => events.Add($"flashOn {w.name} {blink}");
        lesson.flashOff += w => events.Add($"flashOff {w.name}");
        lesson.onHide += () => events.Add("hide");
        lesson.OnComplete += () => events.Add("complete");
        // One door already shut: not operated again, but still locked and waited for. (The leaves of a closet
        // swing together, so the shut one is held while its partner opens.)
        Shut(lesson.doors);
        lesson.doors[0].isLocked = true;
        lesson.doors[1].Action(false);
        lesson.doors[0].isLocked = false;
        Assert.False(lesson.doors[0].isOpened);
        Assert.True(lesson.doors[1].isOpened);
        house.StepSeconds(1.2f);
        Assert.False(lesson.armed);

        // Without forcing, activation only arms the lesson: the closet lights up and the pre-hunt
        // starts, but the timeline waits for the player to enter the zone.
        lesson.Activate(false);
        Assert.True(lesson.armed);
        Assert.True(ghost.GhostStateIs<PreHuntState>());
        Assert.Equal($"flashOn {lesson.wardrobe!.name} False", events.Single());

        // Walking into the zone starts the timeline once; walking in again does nothing more.
        house.player.transform.position = lesson.transform.position;
        house.Step(2);
        Assert.True(lesson.isRunning);
        Assert.False(lesson.armed);
        Assert.True(ghost.GhostStateIs<HuntState>());
        Assert.False(house.player.enabled);

        // Three durations bring the player to the hiding point, looking straight ahead; the extra
        // 0.1 s absorbs frame rounding. Control stays off until the doors have shut, which the
        // next wait covers.
        house.StepSeconds(3f * lesson.duration + 0.1f);
        Assert.True(Vector3.Distance(lesson.point!.position, house.player.transform.position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, house.rig.look.transform.localRotation);
        house.StepSeconds(2 * HidingCinematic.DoorWait);
        Assert.All(lesson.doors, d => Assert.False(d.isOpened));
        Assert.All(lesson.doors, d => Assert.True(d.locked));
        Assert.Contains("hide", events);
        Assert.True(house.player.enabled);
        Assert.True(house.hiding.controller.CheckPlayerHiding(house.inventory));

        // Goes through the zone once more and back to the hiding point. A second start would add
        // events and break the exact sequence compared at the end.
        house.player.transform.position = lesson.transform.position;
        house.Step(2);
        house.player.transform.position = lesson.point.position;
        // Stops 0.3 s short of HiddenSeconds, and the next wait runs 0.2 s past it, so the calming
        // is caught neither early nor late.
        house.StepSeconds(HidingCinematic.HiddenSeconds - 0.3f);
        Assert.True(ghost.GhostStateIs<HuntState>());
        Assert.DoesNotContain("complete", events);
        house.StepSeconds(0.5f);
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.All(lesson.doors, d => Assert.False(d.locked));
        // Compares just the first word of each event, which fixes their order and that each came
        // once.
        Assert.Equal(new[] { "flashOn", "flashOff", "hide", "complete" }, events.Select(e => e.Split(' ')[0]));
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// The player stands far from the lesson's zone and never enters it, so the start within one
    /// frame can come only from the forced activation. The timeline must still carry him all the
    /// way to the hiding point.
    /// </summary>
    [Fact]
    public void AForcedLessonStartsWhereverThePlayerIs()
    {
        var lesson = house.hiding.cinematic!;
        house.PlacePlayer(new Vector3(0f, 0f, -30f));
        lesson.Activate(true);
        house.Step(1);
        Assert.True(lesson.isRunning);
        Assert.False(house.player.enabled);
        house.StepSeconds(3f * lesson.duration + 0.2f);
        Assert.True(Vector3.Distance(lesson.point!.position, house.player.transform.position) < 1e-3f);
    }
}
