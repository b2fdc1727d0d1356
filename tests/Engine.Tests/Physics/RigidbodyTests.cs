/*
 * Checks simulated bodies: falling, resting, contacts, forces, pausing, and being pushed by doors
 * that turn. P.Install follows the reset in the constructor, and bodies then move while Engine
 * steps or ticks frames, with the physics steps following scaled time. Contacts are read from a
 * Listener placed on the object whose view is wanted. The last three tests tell apart the ways a
 * collider can move: a kinematic body turned through MoveRotation, a plain collider turned a
 * little each frame, and one put down far away in a single frame.
 */
namespace Wraithwatch.EngineTests.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using P = WraithEngine.Physics.Physics;

public class RigidbodyTests
{
    public RigidbodyTests()
    {
        Engine.Reset();
        P.Install();
    }

    [Fact]
    public void ABoxFallsOntoTheFloorRestsThereAndReportsOneContact()
    {
        Build.Floor();
        var rb = Build.DynamicBox("Crate", new Vector3(0, 3, 0), 0.5f, mass: 2f);
        var listener = rb.gameObject.AddComponent<Listener>();

        // Half a second of falling gives a drop of about 1.2 m and a speed near 5 m/s, well past
        // both bounds below.
        Engine.StepFrames(30);
        Assert.True(rb.transform.position.Y < 2f, $"fell to {rb.transform.position.Y}");
        Assert.True(rb.velocity.Y < -3f);

        Engine.StepSeconds(3f);
        Assert.Equal(0.25f, rb.transform.position.Y, 1);
        // A box of 0.5 rests with its centre at 0.25; it may sink 3 cm into the floor but hardly
        // hover.
        Assert.InRange(rb.transform.position.Y, 0.22f, 0.26f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.True(Rotation.Angle(rb.transform.rotation, Quaternion.Identity) < 2f);

        // The box lies on the floor for the rest of the three seconds, yet just the first touch is
        // reported.
        var c = Assert.Single(listener.collisions);
        Assert.Equal("Floor", c.collider.name);
        Assert.Same(rb.GetComponent<Collider>(), c.thisCollider);
        // Falling from 3 m onto a floor 2.75 m below the box's underside: about 7 m/s.
        Assert.InRange(c.relativeVelocity.Y, 6.5f, 7.8f);
        Assert.InRange(c.point.Y, -0.05f, 0.05f);
        // The normal points from the other collider towards the listener's own, so for the box on
        // the floor it is up.
        Assert.True(c.contact.normal.Y > 0.9f);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void BothSidesHearTheContactFromTheirOwnPointOfView()
    {
        var floor = Build.Floor();
        var floorListener = floor.gameObject.AddComponent<Listener>();
        var rb = Build.DynamicBox("Cup", new Vector3(0, 1, 0), 0.2f);
        Engine.StepSeconds(1f);
        var c = Assert.Single(floorListener.collisions);
        Assert.Equal("Cup", c.collider.name);
        Assert.Same(rb, c.rigidbody);
        // Seen from the floor the signs turn round: the cup comes down at it, and the normal
        // points down from the cup to the floor.
        Assert.True(c.relativeVelocity.Y < -3f, $"relative velocity {c.relativeVelocity}");
        Assert.True(c.contact.normal.Y < -0.9f);
    }

    [Fact]
    public void PausedTimeFreezesBodiesAndTheyCarryOnAfterwards()
    {
        Build.Floor();
        var rb = Build.DynamicBox("Crate", new Vector3(0, 5, 0), 0.5f);
        Engine.StepFrames(20);
        var pos = rb.transform.position;
        var vel = rb.velocity;
        // The step count shows that the simulation did not run at all during the pause, not merely
        // that the body looked still.
        int steps = P.stepCount;

        Time.timeScale = 0f;
        Engine.StepFrames(120);
        Assert.Equal(pos, rb.transform.position);
        Assert.Equal(vel, rb.velocity);
        Assert.Equal(steps, P.stepCount);

        Time.timeScale = 1f;
        Engine.StepFrames(5);
        Assert.True(rb.transform.position.Y < pos.Y);
    }

    [Fact]
    public void HalfSpeedTimeRunsHalfTheSteps()
    {
        Build.Floor();
        Build.DynamicBox("Crate", new Vector3(0, 5, 0), 0.5f);
        Time.timeScale = 0.5f;
        Engine.StepFrames(120);
        // Each frame brings half of a 1/60 s step, so a step falls due on every second frame: 120
        // frames make 60 steps.
        Assert.Equal(60, P.stepCount);
    }

    [Fact]
    public void ABodyAddedAtRunTimeTakesItsVelocityAndItsCollider()
    {
        // A thrown item: a static collider until it is given a body and a push up and forward.
        Build.Floor();
        var item = Build.Box("Vase", new Vector3(0, 1f, 0), new Vector3(0.2f));
        var listener = item.gameObject.AddComponent<Listener>();
        Engine.StepFrames(5);
        // No body yet, so the vase hung in the air as a static collider through those five frames.
        Assert.Null(item.attachedRigidbody);

        var rb = item.gameObject.AddComponent<Rigidbody>();
        // Set before the next step, so the body has to start with this velocity. After 12 frames
        // it has risen about 0.4 m and gone 0.6 m forward.
        rb.velocity = (Vector3.UnitY + Vector3.UnitZ) * 3f;
        Assert.Same(rb, item.attachedRigidbody);
        Engine.StepFrames(12);
        Assert.True(item.transform.position.Y > 1.2f, $"rose to {item.transform.position}");
        Assert.True(item.transform.position.Z > 0.4f);

        // The throw starts at 1 m and goes up first, so the wait ends on the first contact and has
        // 240 frames as its limit.
        Assert.True(Engine.StepUntil(() => listener.collisions.Count > 0, 240));
        Assert.Equal("Floor", listener.collisions[0].collider.name);
        Assert.InRange(item.transform.position.Y, 0f, 0.3f);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ImpulsesAndForcesChangeTheVelocityByMass()
    {
        // Without gravity the pushes below are what changes the velocity, so the numbers can be
        // checked directly.
        P.gravity = Vector3.Zero;
        var rb = Build.DynamicBox("Ball", new Vector3(0, 5, 0), 0.5f, mass: 2f);
        Engine.StepFrames(1);
        rb.AddImpulse(new Vector3(4, 0, 0));
        // An impulse is divided by the mass, 4 / 2 = 2, and shows at once without a step.
        Assert.Equal(2f, rb.velocity.X, 3);
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // VelocityChange leaves the mass out: a push of 1 gives 1 m/s and not 0.5.
        Assert.Equal(1f, rb.velocity.Z, 3);
        // 120 N on 2 kg for one 1/60 s step: +1 m/s.
        rb.AddForce(new Vector3(120, 0, 0));
        // Two frames run but the speed grows by 1 and not by 2, so a force lasts for one step and
        // has to be added again to go on.
        Engine.StepFrames(2);
        Assert.Equal(3f, rb.velocity.X, 1);
    }

    [Fact]
    public void RemovingTheFloorWakesWhatRestedOnIt()
    {
        var floor = Build.Floor();
        var rb = Build.DynamicBox("Crate", new Vector3(0, 0.3f, 0), 0.5f);
        // Four seconds give the crate time to come fully to rest, so that it has to be woken when
        // its support goes.
        Engine.StepSeconds(4f);
        float rest = rb.transform.position.Y;
        GameObject.Destroy(floor.gameObject);
        // A free fall of half a second is about 1.2 m, so a drop of 0.5 m cannot be mere settling.
        Engine.StepSeconds(0.5f);
        Assert.True(rb.transform.position.Y < rest - 0.5f, $"stayed at {rb.transform.position.Y}");
    }

    [Fact]
    public void AKinematicDoorSwingsToItsAngleAndPushesNothingThroughTheWall()
    {
        // A room corner: the door hangs on a hinge at the origin, closed along +X, and swings 90° to lie
        // along +Z against the wall at x = -0.1. A crate stands in its path.
        Build.Floor();
        var wall = Build.Box("Wall", new Vector3(-0.15f, 1.5f, 1.5f), new Vector3(0.1f, 3f, 3f));
        var hinge = new GameObject("Hinge");
        hinge.transform.position = new Vector3(0, 1.05f, 0);
        var panel = new GameObject("Panel", hinge.transform);
        panel.transform.localPosition = new Vector3(0.5f, 0, 0);
        panel.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.05f);
        // The body is on the hinge and the collider on its child, so turning the hinge carries the
        // panel round with it.
        var door = hinge.AddComponent<Rigidbody>();
        door.isKinematic = true;
        var crate = Build.DynamicBox("Crate", new Vector3(0.35f, 0.15f, 0.45f), 0.3f);

        float wallFace = wall.transform.position.X + 0.05f;
        float deepest = float.PositiveInfinity;
        for (int f = 0; f < 120; f++)
        {
            float angle = MathF.Min(90f, f * 3f); // half a second to swing
            // The target is given before the tick, so the step itself makes the turn and can push
            // what is in the way.
            door.MoveRotation(Rotation.Euler(0, -angle, 0));
            Engine.Tick(1f / 60f);
            // Tracked on each frame, because a crate squeezed into the wall and thrown back out
            // would end in the right place.
            deepest = MathF.Min(deepest, crate.transform.position.X);
        }
        Assert.True(Rotation.Angle(hinge.transform.rotation, Rotation.Euler(0, -90, 0)) < 0.5f);
        // The crate's centre never crossed into the wall, and it ends up on the room's side of the door.
        Assert.True(deepest > wallFace, $"crate centre reached x = {deepest}");
        Assert.True(crate.transform.position.X > 0.1f, $"crate ended at {crate.transform.position}");
        Assert.True(crate.transform.position.Y > 0f);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void AStaticColliderMovedByItsTransformPushesBodiesAlong()
    {
        // A door without a body, turned by its transform as a swing routine does.
        Build.Floor();
        var hinge = new GameObject("Hinge");
        var panel = new GameObject("Panel", hinge.transform);
        panel.transform.localPosition = new Vector3(0.5f, 1.05f, 0);
        panel.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.05f);
        var crate = Build.DynamicBox("Crate", new Vector3(0.6f, 0.15f, 0.3f), 0.3f);
        Engine.StepFrames(10);
        for (int f = 0; f < 60; f++)
        {
            // The small turn of 1.5 degrees a frame counts as motion and pushes the crate, unlike
            // the far jump in the next test. The last angle is 59 · 1.5 = 88.5 degrees.
            hinge.transform.localRotation = Rotation.Euler(0, -f * 1.5f, 0);
            Engine.Tick(1f / 60f);
        }
        Engine.StepFrames(30);
        // Pushed out of the panel's sweep: the panel now lies along z = x · tan(90°)… at 88.5°, near the +Z axis.
        var p = crate.transform.position;
        // In the hinge's own space the panel lies flat along x around z = 0, so the local z is the
        // crate's distance from the panel's plane whatever the angle. Half the crate is 0.15, and
        // 3 cm of overlap is tolerated.
        var local = hinge.transform.InverseTransformPoint(p);
        Assert.True(MathF.Abs(local.Z) > 0.15f - 0.03f, $"crate at {p} sits inside the panel");
        Assert.True(p.Z > 0.3f, $"crate at {p} was not pushed");
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void StaticCollidersPutSomewhereElseJumpThereWithoutSweeping()
    {
        Build.Floor();
        var crate = Build.DynamicBox("Crate", new Vector3(0, 0.25f, 0), 0.5f);
        var shelf = Build.Box("Shelf", new Vector3(5, 1, 0), new Vector3(1, 0.1f, 1));
        Engine.StepFrames(30);
        // Moved right across the crate's place in one frame: a placement, nothing is pushed along.
        shelf.transform.position = new Vector3(-5, 1, 0);
        Engine.StepFrames(30);
        Assert.InRange(crate.transform.position.X, -0.05f, 0.05f);
        // Cast straight down at the new place, to show that queries find the shelf where it was
        // put.
        Assert.True(P.Raycast(new Ray(new Vector3(-5, 3, 0), -Vector3.UnitY), out var hit, 5f));
        Assert.Same(shelf, hit.collider);
        Assert.Equal(0, Engine.errorCount);
    }
}
