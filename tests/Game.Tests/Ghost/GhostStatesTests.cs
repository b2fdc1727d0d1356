/*
 * Drives the ghost through its behaviour states in a loaded GhostHouse and checks what they leave
 * behind in the doors, lights, sounds and traces. xUnit builds the class anew for each test, so
 * the constructor's load and the matching Dispose give each test its own house. The tests put a
 * Plain profile on the ghost, because its delays fix the moments they step to, then call GoToState
 * and let simulated time run. Where waiting would blur the result, they call the hunt's
 * UpdateState or UpdateDuration directly and read the outcome with no frame in between.
 */
namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content.Models;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The five behaviour states in the house, offline (the local player is the master).</summary>
public class GhostStatesTests : IDisposable
{
    private readonly GhostHouse house = new();
    private Ghost ghost => house.ghost;

    public GhostStatesTests() => house.Load();

    public void Dispose() => house.Dispose();

    /// <summary>
    /// Fixed numbers keep the tests' timings independent of whichever profile the house drew. The
    /// two parameters are the ones the tests count seconds by: the hunt comes 1 + preHuntDelay
    /// seconds after the pre-hunt starts and lasts huntDuration seconds.
    /// </summary>
    private static GhostProfile Plain(int preHuntDelay = 16, int huntDuration = 30) => new()
    {
        name = "Plain", speed = 1.5f, preHuntDelay = preHuntDelay, huntDuration = huntDuration, walkDuration = 8,
        huntChance = { 100 }, fearMultipliyer = { 1f }, skin = GhostModels.Wraith,
    };

    private Light flashlight => house.rig.flashlight;

    /// <summary>
    /// Searches the scene again at each use, so every assertion reads the doors as they are at that
    /// moment.
    /// </summary>
    private List<Door> mainDoors => GameObject.FindObjectsOfType<Door>().Where(d => d.isMain).ToList();

    /// <summary>Stands the ghost right here, as every peer would on the master's word.</summary>
    private void GhostAt(Vector3 position)
    {
        // The plain position is set last, so the transform holds exactly the given point whatever
        // the warp made of it. Callers measure distances from it without stepping a frame.
        ghost.avatar.Warp(position);
        ghost.avatar.transform.position = position;
    }

    [Fact]
    public void TheSameStateAskedAgainChangesNothingAndItsTimersGoOn()
    {
        ghost.profile = Plain();
        ghost.GoToState<IntimidateState>();
        var first = ghost.currentState;
        // The gap makes a restarted timer show. The return is due about 9 s after the first start,
        // inside the 2 + 8 s allowed here, while one counted from the second request would come at
        // about 11 s and miss the limit.
        house.StepSeconds(2f);
        ghost.GoToState<IntimidateState>();
        Assert.Same(first, ghost.currentState);
        Assert.Single(house.StateLines());
        // Its return to watching (k from 0 to 4, then 5 s) still comes from the first start.
        Assert.True(house.StepUntil(() => ghost.GhostStateIs<WatchState>(), 8f));
        Assert.Equal(new[] { "GhostState: IntimidateState", "GhostState: WatchState" }, house.StateLines());
    }

    [Fact]
    public void ThePreHuntWarnsThenHuntsAfterOnePlusItsDelay()
    {
        ghost.profile = Plain(preHuntDelay: 6, huntDuration: 20);
        // The main doors start open and get 1.2 s to finish swinging, so finding them shut and
        // locked straight after GoToState proves that the pre-hunt closed them.
        foreach (var d in mainDoors) if (!d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        ghost.GoToState<PreHuntState>();
        double start = Time.timeAsDouble;
        Assert.All(mainDoors, d => Assert.True(d.isLocked));
        Assert.All(mainDoors, d => Assert.False(d.isOpened));
        Assert.False(ghost.lightManager!.GetCurrentLightStatus());
        Assert.False(ghost.lightManager.isLightAvailable);
        Assert.Equal(0, house.Plays(Sound.Player_Panicked));

        // The flicker: within the next seconds the flashlight goes off and on again, and the player panics.
        house.StepSeconds(1.05f);
        Assert.Equal(1, house.Plays(Sound.Player_Panicked));
        // Off is awaited before on, so a flashlight that simply stayed lit fails. At most 1.05 +
        // 1.5 + 1.5 = 4.05 s have passed by the end, well short of the hunt at 7 s, so the state
        // checked next must still be the pre-hunt.
        bool sawOff = house.StepUntil(() => !flashlight.enabled, 1.5f);
        bool sawOn = house.StepUntil(() => flashlight.enabled, 1.5f);
        Assert.True(sawOff && sawOn);
        Assert.True(ghost.GhostStateIs<PreHuntState>());

        Assert.True(house.StepUntil(() => ghost.GhostStateIs<HuntState>(), 8f));
        // One second plus the delay of 6 gives 7.0, compared after rounding to one decimal place.
        Assert.Equal(7.0, Time.timeAsDouble - start, 1);
        Assert.True(flashlight.enabled);
        // The second panic (8 s after the first) never comes: the hunt cancelled the pre-hunt's delayed actions.
        house.StepSeconds(3f);
        // The first panic came about 1 s in, so the second was due at about 9 s; the clock now
        // stands at about 10 s.
        Assert.Equal(1, house.Plays(Sound.Player_Panicked));
    }

    /// <summary>
    /// The reset comes at 0.5 s, before the first panic at about 1 s and the hunt at 1 + 2 = 3 s.
    /// Stepping on to 5.5 s passes both moments, so either action would show if it had outlived its
    /// state.
    /// </summary>
    [Fact]
    public void AStateChangeCancelsThePreviousStatesDelays()
    {
        ghost.profile = Plain(preHuntDelay: 2);
        ghost.GoToState<PreHuntState>();
        house.StepSeconds(0.5f);
        ghost.ResetActivity();
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.All(mainDoors, d => Assert.False(d.isLocked));
        Assert.True(ghost.lightManager!.isLightAvailable);
        house.StepSeconds(5f);
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.Equal(0, house.Plays(Sound.Player_Panicked));
        Assert.True(flashlight.enabled);
    }

    /// <summary>
    /// With a delay of 2 the hunt would otherwise start at 3 s. The panics go on while the ghost
    /// waits: at about 1 s and 9 s, which makes two within the 12 s stepped.
    /// </summary>
    [Fact]
    public void InTheTutorialThePreHuntWaitsForTheLesson()
    {
        TutorialFlags.isTutorial = true;
        ghost.profile = Plain(preHuntDelay: 2);
        ghost.GoToState<PreHuntState>();
        house.StepSeconds(12f);
        Assert.True(ghost.GhostStateIs<PreHuntState>());
        Assert.Equal(2, house.Plays(Sound.Player_Panicked));
    }

    [Fact]
    public void AHuntEndsAfterItsDurationBackInTheWatchWithTheDoorsOpenToTheHand()
    {
        ghost.profile = Plain(huntDuration: 6);
        // The pre-hunt is entered first because it locks the main doors; without it the unlocking
        // checked at the end would prove nothing.
        ghost.GoToState<PreHuntState>();
        ghost.GoToState<HuntState>();
        // The player is moved far off because a kill also sends the ghost back to watching, which
        // would end the hunt before its 6 s. The two steps then bracket that end, at 5.9 s and 6.1
        // s.
        house.PlacePlayer(new Vector3(0f, 0f, -30f));
        house.StepSeconds(5.9f);
        Assert.True(ghost.GhostStateIs<HuntState>());
        house.StepSeconds(0.2f);
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.All(mainDoors, d => Assert.False(d.isLocked));
        Assert.Equal(0, ghost.activityLevel);
    }

    [Fact]
    public void AHuntWithEveryoneHiddenHasNoTargetAndWalksNearTheNearestPlayer()
    {
        ghost.profile = Plain();
        var hider = house.hiding.hiders[0];
        house.PlacePlayer(hider.transform.position);
        foreach (var d in hider.doors) if (d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        Assert.True(house.hiding.controller.CheckPlayerHiding(house.inventory));
        GhostAt(house.GhostRoomSpot());
        ghost.GoToState<HuntState>();
        var hunt = (HuntState)ghost.currentState!;
        // Set by hand because a normal hunt respects hiding and a super hunt does not, and the
        // test needs each in turn.
        hunt.isSuperHunt = false;
        // Asked for before the update, from the same ghost position, so it can be compared with
        // the destination the hunt picks for itself.
        var expected = ghost.GetNavigationPoint(NavigationMode.NearbyPlayer);
        hunt.UpdateState(ghost);
        Assert.Null(hunt.foundedPlayer);
        Assert.True(house.inventory.enabled);
        Assert.True(Vector3.Distance(expected, ghost.avatar.agent!.destination) < 0.5f,
            $"walks to {ghost.avatar.agent.destination}, expected near {expected}");

        // A super hunt sees through the closet.
        hunt.isSuperHunt = true;
        hunt.UpdateState(ghost);
        Assert.Same(house.inventory, hunt.foundedPlayer);

        // With nobody left alive even a super hunt has no one to chase.
        house.inventory.enabled = false;
        hunt.UpdateState(ghost);
        Assert.Null(hunt.foundedPlayer);
        Assert.Equal(HuntState.SearchPause, hunt.UpdateDuration(ghost));
    }

    /// <summary>
    /// The reach cannot be the straight distance to the body's middle. With the middle at least
    /// 0.85 over the floor, a player 0.8 to the side is about 1.17 or more away, yet must be
    /// killed; at 1.2 to the side he must survive.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.8f, true)]
    [InlineData(1.2f, false)]
    public void AHuntingGhostOnTheFloorReachesAPlayerStandingBesideIt(float apart, bool killed)
    {
        ghost.profile = Plain();
        var floor = house.GhostRoomSpot();
        house.PlacePlayer(floor);
        // Let the body settle where walking leaves it, its middle about a metre over the floor.
        house.StepSeconds(0.5f);
        Assert.InRange(house.player.transform.position.Y - floor.Y, 0.85f, 1.1f);
        ghost.GoToState<HuntState>();
        var hunt = (HuntState)ghost.currentState!;
        hunt.isSuperHunt = true;
        // Takes the settled body's X and Z but the floor's height, so the ghost's offset is purely
        // horizontal and equals the tested distance.
        var feet = new Vector3(house.player.transform.position.X, floor.Y, house.player.transform.position.Z);
        GhostAt(feet + new Vector3(apart, 0f, 0f));
        hunt.UpdateState(ghost);
        Assert.Equal(killed, !house.inventory.enabled);
    }

    [Fact]
    public void AHidingPlayerWithinOneUnitIsKilledEvenInANormalHunt()
    {
        ghost.profile = Plain();
        var hider = house.hiding.hiders[0];
        house.PlacePlayer(hider.transform.position);
        foreach (var d in hider.doors) if (d.isOpened) d.Action(false);
        house.StepSeconds(1.2f);
        Assert.True(house.hiding.controller.CheckPlayerHiding(house.inventory));
        ghost.GoToState<HuntState>();
        var hunt = (HuntState)ghost.currentState!;
        hunt.isSuperHunt = false;
        // The offset is about 0.67 long (0.3 across, 0.6 down), inside the one unit at which
        // hiding no longer helps.
        GhostAt(house.player.transform.position + new Vector3(0.3f, -0.6f, 0f));
        hunt.UpdateState(ghost);
        Assert.False(house.inventory.enabled);
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.Null(hunt.foundedPlayer);
    }

    [Fact]
    public void IncenseHoldsAHuntStillButItsEndTimerRuns()
    {
        // Twelve seconds put the hunt's end between the two waits below: still hunting at 11 s,
        // back to watching by 12.2 s. The incense therefore stops the killing but not the clock.
        ghost.profile = Plain(huntDuration: 12);
        GhostAt(house.GhostRoomSpot());
        house.PlacePlayer(ghost.transform.position + new Vector3(0.4f, 0f, 0f));
        var incense = new GameObject("Incense").AddComponent<TestIncense>();
        incense.transform.position = ghost.transform.position;
        incense.burning = true;
        incense.reach = 3f;
        house.Step(1);

        ghost.GoToState<HuntState>();
        var hunt = (HuntState)ghost.currentState!;
        Assert.Equal(HuntState.IncensePause, hunt.UpdateDuration(ghost));
        house.StepSeconds(11f);
        // Well within a unit, yet alive: under incense the hunt neither kills nor moves.
        Assert.True(house.inventory.enabled);
        Assert.Null(hunt.foundedPlayer);
        house.StepSeconds(1.2f);
        Assert.True(ghost.GhostStateIs<WatchState>());

        // Without the smoke the same hunt kills at once.
        incense.burning = false;
        ghost.GoToState<HuntState>();
        // The hunt is left to update by itself this time, so the kill also shows that its own loop
        // resumes once the smoke is gone.
        GhostAt(house.player.transform.position + new Vector3(0.3f, -0.6f, 0f));
        Assert.Equal(HuntState.SearchPause, ((HuntState)ghost.currentState!).UpdateDuration(ghost));
        house.StepSeconds(1.1f);
        Assert.False(house.inventory.enabled);
    }

    [Fact]
    public void AnIntimidationWithNothingNearDisturbsNothingAndStillReturnsToWatching()
    {
        // The ghost measures from playerTransform, so pointing it at an empty object 300 units out
        // leaves nothing within the 5 units an intimidation reaches, and the real player need not
        // move.
        var far = new GameObject("Far away");
        far.transform.position = new Vector3(300f, 0f, 300f);
        ghost.playerTransform = far.transform;
        ghost.profile = Plain();
        house.traces.Clear();
        ghost.GoToState<IntimidateState>();
        Assert.True(house.StepUntil(() => ghost.GhostStateIs<WatchState>(), 9.2f));
        Assert.DoesNotContain(house.traces, t => t.StartsWith("interact ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIntimidationDisturbsOneThingNearThePlayer()
    {
        var door = GameObject.FindObjectsOfType<Door>().First(d => !d.isMain && !d.isWardrobe);
        var spot = new GameObject("Spot");
        spot.transform.position = door.transform.position;
        ghost.playerTransform = spot.transform;
        ghost.profile = Plain();
        var near = IntimidateState.NearbyInteractables(spot.transform);
        Assert.Contains(door, near);
        Assert.All(near, o => Assert.True(o.DistanceTo(spot.transform.position) < 5f));
        house.traces.Clear();
        ghost.GoToState<IntimidateState>();
        house.StepSeconds(4.1f);
        var touched = house.traces.Where(t => t.StartsWith("interact ", StringComparison.Ordinal)).ToList();
        Assert.Single(touched);
        // Which of the near things is picked is not fixed, so the single trace may name any one of
        // them.
        Assert.Contains(near, o => touched[0] == $"interact {ObjectPaths.ObjectToPath(o.gameObject)} ghost");
    }

    [Fact]
    public void TheGhostsDeathBurstsCriesAndPutsTheLightsOutOnce()
    {
        ghost.profile = Plain();
        // The pre-hunt locks the doors and cuts the power, so the unlocking and the restored power
        // below have something to undo. The lights are then switched back on by hand, or the death
        // would have none to put out.
        ghost.GoToState<PreHuntState>();
        ghost.lightManager!.isLightAvailable = true;
        ghost.lightManager.SetLighting(true);
        ghost.activityLevel = 100;
        // Cleared after the set-up, so the lamp trace counted below can come only from the death
        // and not from the switching above.
        house.traces.Clear();
        ghost.GoToState<GhostDeathState>();
        var emitter = ghost.particles!.GetComponent<ParticleEmitter>()!;
        Assert.True(emitter.particleCount >= GhostDeathState.ParticleBurst);
        Assert.Equal(1, house.Plays(Sound.Ghost_die));
        Assert.All(mainDoors, d => Assert.False(d.isLocked));
        Assert.True(ghost.lightManager.isLightAvailable);
        Assert.False(ghost.lightManager.GetCurrentLightStatus());
        Assert.Single(house.traces, t => t.StartsWith("interact ", StringComparison.Ordinal) && t.Contains("/Lamps/"));
        // Its pull on the activity does nothing while the activity is at its peak.
        house.StepSeconds(3.1f);
        Assert.Equal(100, ghost.activityLevel);
        Assert.True(ghost.GhostStateIs<GhostDeathState>());
    }
}

/// <summary>A burning incense as the incense tool will be.</summary>
public sealed class TestIncense : Behaviour, IIncenseEffect
{
    /// <summary>
    /// Plain fields sit behind the interface's read-only properties, which read them on each call,
    /// so a test can light or put out the smoke in mid-hunt by assignment.
    /// </summary>
    public bool burning;
    public float reach = 2f;

    public bool isActive => burning;
    public float radius => reach;
    public Vector3 position => transform.position;
}
