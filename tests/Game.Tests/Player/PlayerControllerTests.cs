/*
 * Tests how the player controller finds what it looks at, operates it, walks, falls and counts
 * footsteps. Each test loads the small scene of PlayerWorld, places or turns the player, steps
 * frames and then reads the controller's state, the recorded sounds or the traces. Focus is
 * refreshed by a frame, so a change to the scene needs a Step before the next assertion. Steps
 * last 1/60 s, which makes distances and frame counts exact enough to compare.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Services;

public class PlayerControllerTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose()
    {
        // Errors are checked before world.Dispose, which resets the engine.
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    /// <summary>Stands 1.5 m before the door, looking at its leaf.</summary>
    private void FaceTheDoor()
    {
        world.Load(feet: new Vector3(0.45f, 0f, 2.4f));
        // The door's origin is its hinge, so 0.45 m along X and 1.2 m up is a point near the
        // middle of the leaf.
        world.LookAt(world.door.transform.position + new Vector3(0.45f, 1.2f, 0f));
    }

    [Fact]
    public void ThePlayerTakesItsObjectNameFromTheSavedCharacter()
    {
        // The character is saved before Load, because the rig built there takes its name from it.
        // The 2 given here does not reach the name, which still says Player 1.
        Injector.Get<SaveManager>()!.SetPlayerConfig(new PlayerConfig("Mira", 2));
        world.Load();
        Assert.Equal("[Player 1] Mira", world.player.name);
        Assert.Same(world.player.gameObject, GameObject.Find("[Player 1] Mira"));
        Assert.Equal(Layers.Player, world.player.gameObject.layer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoorUnderTheScreenCentreIsFocusedLockedOrNot(bool locked)
    {
        FaceTheDoor();
        world.door.locked = locked;
        world.Step();
        Assert.Same(world.door, world.player.focusedObject);
    }

    [Fact]
    public void AFallingItemIsNeverFocusedEvenRightUnderTheCentre()
    {
        FaceTheDoor();
        // The vase reaches from z 3.15 to 3.45, in front of the leaf at 3.9, and is centred on the
        // line of sight.
        var vase = world.Solid("Vase", new Vector3(0.45f, 1.25f, 3.3f), new Vector3(0.3f, 0.4f, 0.3f));
        var item = vase.AddComponent<FallItem>();
        world.Step();
        Assert.True(world.player.hasHit);
        Assert.Same(vase, world.player.hit.collider.gameObject); // it is what the ray rests on
        Assert.Null(world.player.focusedObject);
        // Destroys only the component: the box and its collider stay and go on blocking the ray.
        // The two frames leave time for the removal and then for a new ray.
        GameObject.Destroy(item);
        world.Step(2);
        Assert.Null(world.player.focusedObject); // a plain box now, still not the door behind it
    }

    [Fact]
    public void NothingIsFocusedWhenInteractingIsOff()
    {
        FaceTheDoor();
        Assert.Same(world.door, world.player.focusedObject);
        world.player.canInteract = false;
        world.Step();
        Assert.Null(world.player.focusedObject);
        // More frames show that the focus stays empty and does not return on a later refresh.
        world.Step(10);
        Assert.Null(world.player.focusedObject);
        world.player.canInteract = true;
        world.Step();
        Assert.Same(world.door, world.player.focusedObject);
    }

    /// <summary>
    /// The reach is only bracketed here: the door is found from 1.5 m and lost from 3.5 m.
    /// </summary>
    [Fact]
    public void TheRayPassesThroughPlayersAndIgnoredObjectsButNotBeyondItsRange()
    {
        FaceTheDoor();
        var avatar = world.Solid("Avatar", new Vector3(0.45f, 1.3f, 3.2f), new Vector3(0.5f, 1.8f, 0.4f));
        // Solid gives both objects a collider, so only their layers let the ray through to the
        // door.
        avatar.layer = Layers.Player;
        var glass = world.Solid("Glass", new Vector3(0.45f, 1.3f, 3.0f), new Vector3(1f, 1f, 0.02f));
        glass.layer = Layers.IgnoreRaycast;
        world.Step();
        Assert.Same(world.door, world.player.focusedObject);
        // A plain box in front hides the door.
        var crate = world.Solid("Crate", new Vector3(0.45f, 1.3f, 3.4f), new Vector3(0.6f, 0.6f, 0.2f));
        world.Step();
        Assert.Null(world.player.focusedObject);
        GameObject.Destroy(crate);
        world.Step(2);
        Assert.Same(world.door, world.player.focusedObject);
        world.player.transform.position += new Vector3(0f, 0f, -2f); // 3.5 m away: out of reach
        world.Step();
        Assert.Null(world.player.focusedObject);
    }

    [Fact]
    public void InteractOperatesWhatTheRayHitAsThePlayerAndTellsTheListeners()
    {
        FaceTheDoor();
        var heard = new List<InteractableObject>();
        world.player.OnInteract += o => heard.Add(o);
        world.player.Interact();
        Assert.True(world.door.isOpened);
        // The list must hold the door once, so a second notification for the same interaction
        // would fail too.
        Assert.Equal([world.door], heard);
        Assert.Equal(1, world.Plays(Sound.Item_door_open)); // a player's swing, not the ghost's
        Assert.Contains("interact /Test/Door player", world.traces);
    }

    [Fact]
    public void InteractWithNothingInFrontDoesNothing()
    {
        world.Load();
        // A level look along -Z, where the scene has no wall, door or furniture.
        world.LookAt(new Vector3(0f, 1.6f, -10f));
        var heard = 0;
        world.player.OnInteract += _ => heard++;
        world.player.Interact();
        Assert.Equal(0, heard);
        Assert.DoesNotContain(world.traces, t => t.StartsWith("interact", StringComparison.Ordinal));
    }

    [Fact]
    public void WalkingFollowsTheStickAlongTheBodysFacing()
    {
        // A yaw of 90 degrees turns the body's forward from +Z to +X, so W must change X by about
        // 2.2 m in one second and leave Z alone.
        world.Load(yaw: 90f);
        var start = world.player.transform.position;
        world.Hold(Key.W);
        world.StepSeconds(1f);
        world.Let(Key.W);
        var moved = world.player.transform.position - start;
        Assert.InRange(moved.X, 2.1f, 2.3f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 0.02f); // the floor holds it up
    }

    [Fact]
    public void FootstepsFallEvery1Point7MetresAndTheRemainderIsDropped()
    {
        world.Load(feet: new Vector3(4f, 0f, -6f));
        // 0.6 m/s times 1/60 s is 0.01 m, so frames can be read as centimetres: 169 of them give
        // 1.69 m, just short of a step.
        world.player.speed = 0.6f; // 1 cm a frame
        world.Hold(Key.W);
        world.Step(169);
        Assert.InRange(world.player.stepTimer, 1.685f, 1.695f);
        Assert.Equal(0, world.Plays(Sound.Player_step));
        // Crosses 1.7 m. The timer restarts near zero, at most one frame's centimetre, and is not
        // carried on from the total.
        world.Step(2);
        var steps = RecordingAudioBackend.plays.Where(p => p.soundName.StartsWith("Player_step", StringComparison.Ordinal)).ToList();
        Assert.Single(steps);
        Assert.InRange(world.player.stepTimer, 0f, 0.0101f);
        // One metre below the body's origin.
        var body = world.player.transform.position;
        Assert.Equal(body.Y - 1f, steps[0].position.Y, 1);
        // Counting from the restart, 168 frames bring the timer to 1.68 or 1.69 m, still silent;
        // four more pass 1.7 m and give the second step.
        world.Step(168);
        Assert.Single(RecordingAudioBackend.plays, p => p.soundName.StartsWith("Player_step", StringComparison.Ordinal));
        world.Step(4);
        Assert.Equal(2, world.Plays(Sound.Player_step));
        world.Let(Key.W);
    }

    [Fact]
    public void PushingAgainstAWallMakesNoFootsteps()
    {
        // A step from the wall across z = 4, walking into it for three seconds: 6.6 m of stick, 0.5 m of ground.
        world.Load(feet: new Vector3(4f, 0f, 3.2f));
        world.Hold(Key.W);
        world.StepSeconds(3f);
        world.Let(Key.W);
        // The wall's near face is at z 3.9, and the body's own thickness stops its centre before
        // that.
        Assert.InRange(world.player.transform.position.Z, 3.4f, 3.8f);
        Assert.Equal(0, world.Plays(Sound.Player_step));
        // The timer holds the ground really covered, not the stick's input: 6.6 m would have
        // passed 1.7 m three times.
        Assert.InRange(world.player.stepTimer, 0.2f, 0.7f);
    }

    [Fact]
    public void WithNothingBelowThePlayerSinksAtGravitysPaceWithoutSpeedingUp()
    {
        // x = 20 lies beyond the walls, which end at 11.9, so nothing can catch the fall.
        world.Load(floor: false, feet: new Vector3(20f, 50f, 20f));
        float y0 = world.player.transform.position.Y;
        world.Step(60);
        float y1 = world.player.transform.position.Y;
        world.Step(60);
        float y2 = world.player.transform.position.Y;
        // Sixty frames are one second, and both seconds must cover 9.81 m. A fall that gained
        // speed would cover about 4.9 m and then 14.7 m.
        Assert.Equal(9.81f, y0 - y1, 1);
        Assert.Equal(9.81f, y1 - y2, 1);
        Assert.Equal(0f, world.player.stepTimer); // falling is no walking
    }

    [Fact]
    public void PausedTimeFreezesWalkingAndFalling()
    {
        world.Load(floor: false, feet: new Vector3(20f, 50f, 20f));
        // Time stops only after Load has run its first frame. With no floor below, any fall would
        // show in the position; PlayerWorld.Dispose sets the scale back to 1.
        Time.timeScale = 0f;
        var at = world.player.transform.position;
        world.Hold(Key.W);
        world.Step(60);
        world.Let(Key.W);
        Assert.Equal(at, world.player.transform.position);
        Assert.Equal(0f, world.player.stepTimer);
    }

    [Fact]
    public void ADisabledControllerNeitherWalksNorUpdatesItsFocus()
    {
        FaceTheDoor();
        world.player.enabled = false;
        var at = world.player.transform.position;
        // Leaves the player 4.5 m from the door, which is out of reach, so a refreshed focus would
        // be null.
        world.player.transform.position += new Vector3(0f, 0f, -3f);
        world.Hold(Key.W);
        world.Step(30);
        world.Let(Key.W);
        // Compared exactly: neither the held key nor gravity may have moved the body.
        Assert.Equal(at + new Vector3(0f, 0f, -3f), world.player.transform.position);
        Assert.Same(world.door, world.player.focusedObject); // kept from before
    }
}
