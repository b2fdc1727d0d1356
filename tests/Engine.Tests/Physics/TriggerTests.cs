/*
 * Moves colliders in and out of trigger zones and checks which enter and exit calls reach each
 * side. The constructor resets the static engine and installs physics. Each test then builds a
 * small scene, steps frames so that overlaps are noticed, and reads what the listeners recorded.
 * Listeners sit beside a zone's collider, on the mover or on a rigidbody's object, so both
 * directions of a report can be checked. Calls arrive during engine frames, so a change to the
 * scene needs at least one more frame before its result is asserted.
 */
namespace Wraithwatch.EngineTests.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using P = WraithEngine.Physics.Physics;

public class TriggerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the static engine state every
    /// time. Physics is installed onto the engine that was just reset.
    /// </summary>
    public TriggerTests()
    {
        Engine.Reset();
        P.Install();
    }

    /// <summary>
    /// The listener goes on the zone's own object, so its log holds the zone's side of each
    /// meeting, naming the other object.
    /// </summary>
    private static (BoxCollider zone, Listener zoneListener) Zone(Vector3 centre, Vector3 size)
    {
        var zone = Build.Box("Zone", centre, size);
        zone.isTrigger = true;
        return (zone, zone.gameObject.AddComponent<Listener>());
    }

    /// <summary>
    /// Ticks first and moves second, so the last step is seen by physics only when the caller ticks
    /// again. At the default speed a pass covers 3 / 60 = 0.05 units, so 5 units take about 100
    /// passes. The cap of 600 ends the loop when the mover is blocked, and it then returns without
    /// having reached z.
    /// </summary>
    private static void WalkTo(CharacterMover m, float z, float speed = 3f)
    {
        for (int i = 0; i < 600 && m.transform.position.Z < z; i++)
        {
            Engine.Tick(1f / 60f);
            m.Move(new Vector3(0, 0, speed / 60f));
            // A mover does not fall by itself, so a fixed downward step keeps it on the floor. It
            // does not build up speed.
            m.Move(P.gravity / 60f);
        }
    }

    [Fact]
    public void AMoverWalkingThroughAZoneEntersOnceAndLeavesOnceBothSidesTold()
    {
        Build.Floor(width: 4f, depth: 30f);
        // Centred at z 5 with depth 2, the zone spans z 4 to 6. The first walk therefore stops
        // inside it and the second ends well past it.
        var (zone, zoneListener) = Zone(new Vector3(0, 1, 5), new Vector3(4, 2, 2));
        var mover = Build.Mover(new Vector3(0, 0, 0));
        var moverListener = mover.gameObject.AddComponent<Listener>();

        WalkTo(mover, 5f);
        Assert.Equal(new[] { "enter Mover" }, zoneListener.log);
        // The mover is itself the collider that gets reported, so identity is checked here and not
        // only the name.
        Assert.Same(mover, Assert.Single(zoneListener.entered));
        Assert.Same(zone, Assert.Single(moverListener.entered));

        WalkTo(mover, 10f);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, zoneListener.log);
        Assert.Same(mover, Assert.Single(zoneListener.exited));
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, moverListener.log);
        // An exception in a listener is counted by the engine and not rethrown, so only this count
        // would reveal one.
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void AMoverPutIntoAZoneAndOutAgainIsToldEachTime()
    {
        // Teleports (a cinematic placing the player, a script's goto) are jumps, not walks.
        var (_, zoneListener) = Zone(new Vector3(-4, 4.3f, 5.4f), new Vector3(1.4f, 2, 1.2f));
        var mover = Build.Mover(new Vector3(0, 0, 0));
        // Lets some frames pass with the mover outside, so the later entry comes from the jump and
        // not from where it was created.
        Engine.StepFrames(3);
        // The zone spans y 3.3 to 5.3, so a height of 3.5 is inside. Nothing calls Move here, so
        // the mover stays up without a floor.
        mover.transform.position = new Vector3(-4, 3.5f, 5.4f);
        Engine.StepFrames(2);
        Assert.Equal(new[] { "enter Mover" }, zoneListener.log);
        mover.transform.position = new Vector3(10, 0, 10);
        Engine.StepFrames(2);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, zoneListener.log);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void StandingStillInsideAZoneTellsNothingMore()
    {
        var (_, zoneListener) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var mover = Build.Mover(new Vector3(0, 0, 0));
        // The overlap holds for 120 frames, so a report repeated per frame would show up as extra
        // log entries.
        Engine.StepFrames(120);
        Assert.Equal(new[] { "enter Mover" }, zoneListener.log);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable zone")]
    public void AColliderThatGoesAwayInsideAZoneIsToldAsAnExit(string how)
    {
        var (zone, zoneListener) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var mover = Build.Mover(new Vector3(0, 0, 0));
        var moverListener = mover.gameObject.AddComponent<Listener>();
        // The entry must have been reported before the collider goes away, or there would be no
        // overlap to end.
        Engine.StepFrames(2);
        Assert.Single(zoneListener.entered);

        switch (how)
        {
            case "disable collider": mover.enabled = false; break;
            case "deactivate object": mover.gameObject.SetActive(false); break;
            // The zone is still handed the same mover reference afterwards, even though its object
            // has been destroyed.
            case "destroy object": GameObject.Destroy(mover.gameObject); break;
            default: zone.enabled = false; break;
        }
        Engine.StepFrames(2);
        if (how == "disable zone")
        {
            // The zone's own listener still hears it (only its collider went), and so does the mover.
            Assert.Same(mover, Assert.Single(zoneListener.exited));
            Assert.Same(zone, Assert.Single(moverListener.exited));
        }
        else
        {
            Assert.Same(mover, Assert.Single(zoneListener.exited));
            // A listener on a gone or inactive object hears nothing; one beside a disabled collider does.
            Assert.Equal(how == "disable collider" ? 1 : 0, moverListener.exited.Count);
        }
        // More frames show that the exit is told once and not repeated while the collider stays
        // away.
        Engine.StepFrames(5);
        Assert.Single(zoneListener.exited);
    }

    [Fact]
    public void AZoneReportsOnlyWhatCanMoveNotTheWallsItStandsIn()
    {
        Build.Floor();
        // The wall stands in the middle of the zone and is as tall and deep as it, so the empty
        // log cannot come from a missed overlap.
        Build.Box("Wall", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 4));
        var (_, zoneListener) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        Engine.StepFrames(5);
        Assert.Empty(zoneListener.log);
    }

    [Fact]
    public void AFallingBodyIsToldOnItsRigidbodyObject()
    {
        Build.Floor();
        var (zone, zoneListener) = Zone(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var parent = new GameObject("Crate");
        parent.transform.position = new Vector3(0, 3, 0);
        var rb = parent.AddComponent<Rigidbody>();
        var bodyListener = parent.AddComponent<Listener>();
        // The collider sits on a child while the rigidbody and listener sit on the parent. The
        // zone must be given the child's collider, and the parent's listener must still be called.
        var child = new GameObject("Shell", parent.transform);
        child.AddComponent<BoxCollider>().size = new Vector3(0.4f);

        // The shell's underside starts at 2.8 and the zone's top is at 1, so it falls 1.8 units
        // before the entry. The 120 bounds the wait, and running out fails the test.
        Assert.True(Engine.StepUntil(() => zoneListener.entered.Count > 0, 120));
        Assert.Equal("Shell", zoneListener.entered[0].name);
        Assert.Same(rb, zoneListener.entered[0].attachedRigidbody);
        Assert.Same(zone, Assert.Single(bodyListener.entered));
    }

    [Fact]
    public void AListenerThatThrowsIsCountedAndTheOthersStillHear()
    {
        var (zone, zoneListener) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // Added between two recording listeners, so the one after it hears the entry only if
        // delivery goes on past the exception.
        zone.gameObject.AddComponent<Thrower>();
        var later = zone.gameObject.AddComponent<Listener>();
        Build.Mover(new Vector3(0, 0, 0));
        Engine.StepFrames(2);
        Assert.Single(zoneListener.entered);
        Assert.Single(later.entered);
        Assert.Equal(1, Engine.errorCount);
    }

    [Fact]
    public void AZoneThatSwitchesItselfOffFiresOncePerActivation()
    {
        // A tutorial zone: raises its event on the first entry, then deactivates itself.
        Build.Floor(width: 4f, depth: 30f);
        var zone = Build.Box("Zone", new Vector3(0, 1, 3), new Vector3(4, 2, 2));
        zone.isTrigger = true;
        var once = zone.gameObject.AddComponent<OnceZone>();
        var mover = Build.Mover(new Vector3(0, 0, 0));
        WalkTo(mover, 3f);
        Engine.StepFrames(10);
        Assert.Equal(1, once.fired);
        Assert.False(zone.gameObject.activeSelf);
        // The mover still stands inside, so switching the zone on again counts as a new entry, and
        // the zone then turns itself off a second time.
        zone.gameObject.SetActive(true);
        Engine.StepFrames(3);
        Assert.Equal(2, once.fired);
    }

    private sealed class Thrower : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit(Collider other) { }
    }

    private sealed class OnceZone : Behaviour, ITriggerListener
    {
        public int fired;

        public void OnTriggerEnter(Collider other)
        {
            fired++;
            // Deactivates the object from within its own callback, so delivery has to cope with a
            // zone that goes inactive part way through.
            gameObject.SetActive(false);
        }

        public void OnTriggerExit(Collider other) { }
    }
}
