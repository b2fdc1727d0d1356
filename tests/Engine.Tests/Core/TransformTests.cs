/*
 * Pins down the turning directions, the conversion between local and world space, reparenting and
 * LookAt. Each test builds its objects in code after the engine is reset, and compares vectors
 * within a tolerance because rotation arithmetic is not exact in floats.
 */
namespace Wraithwatch.EngineTests.Core;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

public class TransformTests
{
    public TransformTests() => Engine.Reset();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void TurnsReadAsTheGameWritesThem()
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward); // +Y turn swings +Z toward +X
        t.localEulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees gives a Y of -sin 30 = -0.5; the bound leaves room for rounding.
        Assert.True(t.forward.Y < -0.49f); // positive pitch looks down
        t.localEulerAngles = new Vector3(0, 0, 90);
        Near(-Vector3.UnitX, t.up);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, 5)]
    [InlineData(80, 300, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // Compares the rotations, not the angles, because different triples can describe one turn:
        // -40 and 320 degrees are the same pitch.
        Assert.True(Rotation.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c", parent).transform;
        parent.position = new Vector3(1, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        child.localPosition = new Vector3(0, 0, 1);
        // Scale, turn, then move: (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        child.position = new Vector3(1, 2, 0);
        // The same steps undone: (1, 2, 0) less the parent's position is (0, 2, 0), which the turn
        // about Y leaves alone, and halving gives (0, 1, 0).
        Near(new Vector3(0, 1, 0), child.localPosition);
        Near(child.position, parent.TransformPoint(child.localPosition));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.position = new Vector3(5, 0, 0);
        b.localEulerAngles = new Vector3(0, 45, 0);
        a.position = new Vector3(1, 1, 1);
        a.SetParent(b, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), a.position);
        Assert.Same(b, a.parent);
        // b is already a's parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
        var local = a.localPosition;
        // Without keeping the world pose, the local values stand and become the world values once
        // there is no parent.
        a.SetParent(null, worldPositionStays: false);
        Assert.Null(a.parent);
        Near(local, a.position);
    }

    [Fact]
    public void LookAtFacesTheTarget()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(0, 1, 0);
        t.LookAt(new Vector3(3, 1, 3));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.forward);
        Near(Vector3.UnitY, t.up);
    }
}
