/*
 * Checks how a CharacterMover stands, slides, climbs and stops against scenes built with the Build
 * helpers. Walk drives the tests that cover ground: each frame it ticks the engine and then makes
 * two moves, one along the ground and one down. The mover goes nowhere unless Move is called, so
 * the tests choose a speed and a frame count and compare the position with the distance that
 * should have been covered. Expected stopping places come from the mover's radius of 0.3 and step
 * offset of 0.35, so changing either in Build.Mover shifts the numbers here.
 */
namespace Wraithwatch.EngineTests.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using P = WraithEngine.Physics.Physics;

public class CharacterMoverTests
{
    public CharacterMoverTests()
    {
        Engine.Reset();
        P.Install();
    }

    /// <summary>Walks like the player: a move along the ground, then a fall at gravity's speed.</summary>
    private static void Walk(CharacterMover m, Vector3 velocity, int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            // The tick comes first so that Time.deltaTime belongs to this frame; it follows the
            // time scale, which is how a pause reaches both moves.
            Engine.Tick(1f / 60f);
            m.Move(velocity * Time.deltaTime);
            m.Move(P.gravity * Time.deltaTime);
            // Called after both moves, so callers sample the place where the frame ended and not a
            // point halfway through it.
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void StandsOnTheFloorAndFallsWhereThereIsNone()
    {
        Build.Floor(width: 4f, depth: 4f);
        // Starts half a metre up, so being grounded at height 0 has to come from the fall.
        var m = Build.Mover(new Vector3(0, 0.5f, 0));
        Walk(m, Vector3.Zero, 30);
        Assert.True(m.isGrounded);
        Assert.Equal(0f, m.transform.position.Y, 2);

        // Off the edge it sinks at gravity's speed (no accumulated fall velocity).
        Walk(m, new Vector3(3f, 0, 0), 60);
        Assert.False(m.isGrounded);
        Assert.True(m.transform.position.Y < -2f, $"at {m.transform.position}");
    }

    [Fact]
    public void SlidesAlongAWallMetAtFortyFiveDegrees()
    {
        Build.Floor();
        // A wall across +Z at z = 2 (its near face).
        Build.Box("Wall", new Vector3(0, 1.5f, 2.1f), new Vector3(20, 3, 0.2f));
        var m = Build.Mover(new Vector3(0, 0, 0));
        var heading = Vector3.Normalize(new Vector3(1, 0, 1));
        float maxZ = float.MinValue;
        // The largest z of the whole walk is kept, because a short dip into the wall would be gone
        // by the last frame.
        Walk(m, heading * 4f, 120, eachFrame: () => maxZ = MathF.Max(maxZ, m.transform.position.Z));

        var p = m.transform.position;
        // Held off the wall by its radius, never into it.
        Assert.InRange(maxZ, 1.6f, 2f - 0.3f + 0.005f);
        Assert.Equal(1.7f, p.Z, 1);
        // Along the wall it keeps the wall-parallel part of its motion: about 4 · cos 45° m/s.
        float alongWall = p.X;
        // Two seconds at 4 · 0.7071 m/s make 5.66 m along the wall; up to a tenth may be lost to
        // the contact, and almost nothing may be gained.
        Assert.InRange(alongWall, 2f * 0.9f * 4f * 0.7071f, 2f * 4f * 0.7071f + 0.05f);
        Assert.True((m.collisionFlags & CollisionFlags.Sides) != 0 || m.isGrounded);
        Assert.Equal(0f, p.Y, 2);
        Assert.Equal(0, Engine.errorCount);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void ClimbsStepsUpToItsStepOffset(float stepHeight, bool climbs)
    {
        Build.Floor();
        // Half the height as centre puts the top at stepHeight, and the depth of 6 around z = 5
        // puts the front face at z = 2.
        Build.Box("Step", new Vector3(0, stepHeight / 2f, 2f + 3f), new Vector3(4, stepHeight, 6));
        var m = Build.Mover(new Vector3(0, 0, 0));
        // Unhindered this covers 4.5 m and ends on top of the step, while a blocked mover stays at
        // z = 1.7, its radius short of the face.
        Walk(m, new Vector3(0, 0, 3f), 90);
        var p = m.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"stopped at {p}");
            Assert.Equal(stepHeight, p.Y, 2);
            Assert.True(m.isGrounded);
        }
        else
        {
            Assert.InRange(p.Z, 1.6f, 2f - 0.3f + 0.01f);
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Fact]
    public void ClimbsAFlightOfStairs()
    {
        Build.Floor();
        // Step i has its top at (i + 1) · 0.2 and its front at 1 + 0.3 · i. The ninth is 1.8 high
        // and ends at z = 3.7, where the landing at height 2 begins, so each rise is 0.2 and
        // within the step offset.
        for (int i = 0; i < 9; i++)
            Build.Box($"Step{i}", new Vector3(0, (i + 1) * 0.1f, 1f + i * 0.3f + 0.15f), new Vector3(2, (i + 1) * 0.2f, 0.3f));
        Build.Box("Landing", new Vector3(0, 1f, 3.7f + 2f), new Vector3(2, 2f, 4f));
        var m = Build.Mover(new Vector3(0, 0, 0));
        Walk(m, new Vector3(0, 0, 2f), 150);
        Assert.Equal(2f, m.transform.position.Y, 1);
        Assert.True(m.transform.position.Z > 4f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinItsSlopeLimit(float degrees, bool climbs)
    {
        Build.Floor();
        // A ramp rising along +Z from z = 1.
        float length = 4f;
        var rise = Rotation.Euler(-degrees, 0, 0);
        // The middle of the ramp's upper surface, half its length up the slope from the foot at z
        // = 1. For 30 degrees that is y = 1 and z = 2.73.
        var centre = new Vector3(0, MathF.Sin(degrees * Mathf.Deg2Rad) * length / 2f, 1f + MathF.Cos(degrees * Mathf.Deg2Rad) * length / 2f);
        // The centre is lowered by half the slab's thickness along its own tilted up direction, so
        // that the upper surface meets the floor at the foot without a lip.
        Build.Box("Ramp", centre - Vector3.Transform(new Vector3(0, 0.1f, 0), rise), new Vector3(3, 0.2f, length), rotation: rise);
        var m = Build.Mover(new Vector3(0, 0, 0));
        Walk(m, new Vector3(0, 0, 2f), 60);
        // The steep case may still gain a little height where the capsule meets the foot, so it is
        // held to less than 0.35, the step offset, and not to zero.
        if (climbs) Assert.True(m.transform.position.Y > 0.4f, $"at {m.transform.position}");
        else Assert.True(m.transform.position.Y < 0.35f, $"at {m.transform.position}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    [InlineData(200f)]
    public void NeverPassesThroughAThinWallHoweverFast(float speed)
    {
        Build.Floor(width: 100f, depth: 100f);
        Build.Box("Sheet", new Vector3(0, 1.5f, 3f), new Vector3(10, 3, 0.02f));
        var m = Build.Mover(new Vector3(0, 0, 0));
        // At 200 m/s a frame covers 3.3 m, more than the way to the sheet, so testing the end
        // position alone would miss a wall 2 cm thick.
        Walk(m, new Vector3(0, 0, speed), 30);
        Assert.True(m.transform.position.Z < 3f - 0.3f + 0.01f, $"at {m.transform.position}");
        Assert.True(m.transform.position.Z > 2f);

        // One huge move is cut into pieces too.
        m.Move(new Vector3(0, 0, 50f));
        Assert.True(m.transform.position.Z < 3f);
        Engine.StepFrames(2);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void NeverPassesThroughAThinMeshWall()
    {
        Build.Floor(width: 100f, depth: 100f);
        var go = new GameObject("Sheet");
        go.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(-5, 0, 3), new Vector3(-5, 3, 3), new Vector3(5, 3, 3), new Vector3(5, 0, 3) }, new[] { 0, 1, 2, 0, 2, 3 });
        var m = Build.Mover(new Vector3(0, 0, 0));
        // A metre a frame against a wall without thickness, so there is no volume for the mover to
        // be caught inside.
        Walk(m, new Vector3(0, 0, 60f), 20);
        Assert.InRange(m.transform.position.Z, 2f, 3f - 0.29f);
    }

    [Fact]
    public void ACeilingStopsItsRise()
    {
        Build.Floor();
        Build.Box("Ceiling", new Vector3(0, 2.1f, 0), new Vector3(4, 0.2f, 4));
        var m = Build.Mover(new Vector3(0, 0, 0));
        // The ceiling's underside is at 2 and the mover is 1.8 tall, so of the 1 m asked for about
        // 0.2 m is possible.
        var flags = m.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(m.transform.position.Y, 0.15f, 0.21f);
    }

    [Fact]
    public void PausedTimeMeansNoMovementForTheWalkingPlayer()
    {
        Build.Floor();
        var m = Build.Mover(new Vector3(0, 0, 0));
        Time.timeScale = 0f;
        Walk(m, new Vector3(2, 0, 0), 30);
        Assert.Equal(Vector3.Zero, m.transform.position);
    }

    [Fact]
    public void ASwingingDoorPushesTheMoverOutButNeverThroughTheWall()
    {
        Build.Floor();
        var wall = Build.Box("Wall", new Vector3(-0.15f, 1.5f, 1.5f), new Vector3(0.1f, 3f, 3f));
        var hinge = new GameObject("Hinge");
        var panel = new GameObject("Panel", hinge.transform);
        panel.transform.localPosition = new Vector3(0.55f, 1.05f, 0);
        panel.AddComponent<BoxCollider>().size = new Vector3(1.1f, 2.1f, 0.05f);
        var m = Build.Mover(new Vector3(0.5f, 0, 0.45f));
        float minX = float.MaxValue;
        for (int f = 0; f < 90; f++)
        {
            // Turns 3 degrees a frame, reaches 90 after 30 frames and then stays there while the
            // mover settles for the other 60.
            hinge.transform.localRotation = Rotation.Euler(0, -MathF.Min(90f, f * 3f), 0);
            Engine.Tick(1f / 60f);
            // The mover asks for nothing but a fall, so any sideways motion comes from the door
            // pushing it.
            m.Move(P.gravity / 60f);
            minX = MathF.Min(minX, m.transform.position.X);
        }
        // The wall's far face is at x = -0.2; the mover's side, 0.3 from its centre, may not pass
        // it by more than 1 cm.
        Assert.True(minX - 0.3f > wall.transform.position.X - 0.05f - 0.01f, $"mover reached x = {minX}");
        Assert.Equal(0, Engine.errorCount);
    }
}
