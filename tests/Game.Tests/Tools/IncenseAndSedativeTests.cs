/*
 * Drives the incense and the sedative through a stepped world and checks what they do to the ghost
 * and to the player's hand. xUnit builds a new instance of the class for each test, so the
 * constructor loads a fresh scene and Dispose ends it. Tools are used either directly or through
 * the inventory, then the world is stepped so that timers and removals can run. Expected values
 * are read from the ghost, the hunt state, the inventory and the recorded sounds.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Ghost;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>The incense's smoke against the hunt, and the sedative's doses, fear and ad lock.</summary>
public class IncenseAndSedativeTests : IDisposable
{
    private readonly ToolWorld world = new();
    private Incense incense = null!;
    private Sedative sedative = null!;
    private Sedative locked = null!;

    public IncenseAndSedativeTests()
    {
        // The tools are built inside the load callback, which is why their fields start as null!
        // and are usable once Load has returned.
        world.Load(w =>
        {
            incense = ToolModels.BuildIncense(null, new Vector3(0f, 0.8f, 9f));
            sedative = ToolModels.BuildSedative(null, new Vector3(0.5f, 0.8f, 1f), doses: 2);
            locked = ToolModels.BuildSedative(null, new Vector3(-0.5f, 0.8f, 1f), locked: true);
        });
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        // Emptied after loading, so the play counts below hold nothing but the sounds of the test
        // itself.
        RecordingAudioBackend.Clear();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void BurningIncenseSlowsAHuntingGhostInItsRadiusOnly()
    {
        world.PlaceGhost(new Vector3(0f, 0f, 10f));
        world.ghost.GoToState<HuntState>();
        var hunt = (HuntState)world.ghost.currentState!;
        // Taken before the incense burns, so that the equality at the end can be put down to the
        // smoke.
        Assert.NotEqual(HuntState.IncensePause, hunt.UpdateDuration(world.ghost));

        world.Hold(incense);
        world.inventory.UseTool();
        Assert.True(incense.isActive);
        Assert.True(incense.smoke!.isPlaying);
        // Held by the player, at the origin: the ghost 10 m away is out of the smoke.
        Assert.False(HuntState.UnderIncense(world.ghost));
        // One metre down and two along gives a distance of about 2.24 m from the incense, inside
        // the smoke.
        world.PlaceGhost(incense.transform.position + new Vector3(0f, -1f, 2f));
        Assert.True(HuntState.UnderIncense(world.ghost));
        Assert.Equal(HuntState.IncensePause, hunt.UpdateDuration(world.ghost));
    }

    [Fact]
    public void ItSmokesFiveSecondsOfRealTimeThenBurnsAwayLeavingItsLastWisps()
    {
        incense.Use();
        Assert.True(incense.isActive);
        // A pause does not stretch it.
        Time.timeScale = 0f;
        // With the time scale at zero, scaled time stands still, so the burn can end here only if
        // it counts unscaled seconds.
        world.StepSeconds(5.05f);
        Time.timeScale = 1f;
        Assert.False(incense.isActive);
        Assert.False(incense.smoke!.isPlaying);
        Assert.True(incense.hasUsed);
        world.StepSeconds(2.1f);
        Assert.False(incense.alive);
        Assert.True(incense.smoke.alive);
        Assert.Null(incense.smoke.transform.parent);
        Assert.Null(IncenseEffect.FindBurning());
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void BurntOutInTheHandItDoesNothingMoreAndLeavesTheHandFree()
    {
        world.Hold(incense);
        world.inventory.UseTool();
        world.StepSeconds(5.1f);
        Assert.False(incense.isActive);
        // Used again in the gap between burning out and being removed, when the hand still holds
        // it.
        world.inventory.UseTool();
        Assert.False(incense.isActive);
        world.StepSeconds(2f);
        Assert.False(incense.alive);
        Assert.False(world.inventory.hasTool);
        Assert.True(world.inventory.TryPickUp(sedative));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TwoDosesLowerTheFearTwiceAndTheBottleGoesAfterTheSecond()
    {
        world.ghost.ChangeFear(100);
        world.Hold(sedative);
        world.inventory.UseTool();
        // Each dose takes 40 off: 100 falls to 60, then to 20.
        Assert.Equal(60, world.ghost.fearLevel);
        Assert.True(sedative.alive);
        world.inventory.UseTool();
        world.Step(1);
        Assert.Equal(20, world.ghost.fearLevel);
        Assert.False(sedative.alive);
        Assert.False(world.inventory.hasTool);
        Assert.Equal(2, world.Plays(Sound.Tools_Drinking));
        // An empty hand drinks nothing.
        world.inventory.UseTool();
        Assert.Equal(20, world.ghost.fearLevel);
    }

    [Fact]
    public void ALockedSedativeAsksForAnAdAndUnlocksOnThisDeviceEvenWithoutOne()
    {
        Assert.Equal("Sedative AD", locked.objectName);
        Assert.True(locked.lockObject!.activeSelf);
        Assert.Equal("Sedative", sedative.objectName);
        Assert.False(sedative.lockObject!.activeSelf);
        locked.Action(false);
        Assert.False(locked.isLocked);
        Assert.Equal("Sedative", locked.objectName);
        Assert.False(locked.lockObject.activeSelf);
        Assert.Same(locked, world.inventory.currentTool);
    }

    [Fact]
    public void ALockedSedativeIsStillUnlockedWhenTheHandIsFull()
    {
        world.Hold(sedative);
        // The hand already holds the other sedative, so the unlock must not depend on the pick-up
        // succeeding.
        locked.Action(false);
        Assert.False(locked.isLocked);
        Assert.Same(sedative, world.inventory.currentTool);
    }
}
