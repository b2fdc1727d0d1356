namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Physics;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Tools;

/// <summary>Small tools on a table are caught by a focus volume a little larger than their shape.</summary>
public class FocusVolumeTests : IDisposable
{
    private readonly PlayerWorld world = new();
    private EMFReader emf = null!;
    private Note notebook = null!;

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    /// <summary>The player a step from the test table (top at 0.76 m), the EMF and a notebook 0.3 m apart on it.</summary>
    private void AtTheTable(bool wall = false)
    {
        world.Load(feet: new Vector3(-3f, 0f, -0.4f), extra: w =>
        {
            emf = ToolModels.BuildEMF(null, new Vector3(-3.15f, 0.76f, 1f));
            notebook = ToolModels.BuildNotebook(null, new Vector3(-2.85f, 0.76f, 1f));
            // The world's candle goes to the floor far off, out of the way.
            w.candle.transform.position = new Vector3(5f, 0f, -5f);
            // A pane between the player and the table.
            if (wall) w.Solid("Pane", new Vector3(-3f, 1f, 0.3f), new Vector3(2f, 2f, 0.05f));
        });
    }

    private static Vector3 Top(ToolItem tool) => tool.GetComponent<BoxCollider>()!.bounds.max;

    [Theory]
    // Points on the table just beside the EMF's shape (its box is 8 x 4 cm at the foot): left, right, in front, a front corner.
    [InlineData(-0.07f, 0.01f, 0f)]
    [InlineData(0.07f, 0.01f, 0f)]
    [InlineData(0f, 0.01f, -0.06f)]
    [InlineData(0.07f, 0.01f, -0.05f)]
    // Just over its top.
    [InlineData(0f, 0.19f, 0f)]
    public void AimingJustBesideASmallToolFocusesIt(float dx, float y, float dz)
    {
        AtTheTable();
        var point = emf.transform.position + new Vector3(dx, y, dz);
        world.LookAt(point);
        // The ray itself misses the tool: it lands on the table or passes over it.
        Assert.True(!world.player.hasHit || world.player.hit.collider!.gameObject != emf.gameObject);
        Assert.Same(emf, world.player.focusedObject);
        Assert.True(world.hud.cursor!.activeInHierarchy);
        Assert.Equal("EMF", world.hud.focusObjectName!.text);
        // And the action takes it.
        world.Tap(Key.E);
        Assert.Same(emf, world.inventory.currentTool);
    }

    [Fact]
    public void TheVolumeIsOnlyALittleLargerThanTheTool()
    {
        AtTheTable();
        world.LookAt(emf.transform.position + new Vector3(0f, 0.01f, -0.14f));
        Assert.Null(world.player.focusedObject);
        world.LookAt(emf.transform.position + new Vector3(0f, 0.32f, 0f));
        Assert.Null(world.player.focusedObject);
    }

    [Fact]
    public void BetweenTwoToolsTheOneNearerTheAimWins()
    {
        AtTheTable();
        // 0.3 m apart: a point a little right of the middle belongs to the notebook, a little left to the EMF.
        var middle = (emf.transform.position + notebook.transform.position) / 2f + new Vector3(0f, 0.02f, 0f);
        world.LookAt(middle + new Vector3(0.05f, 0f, 0f));
        Assert.Same(notebook, world.player.focusedObject);
        world.LookAt(Top(emf) + new Vector3(0.02f, 0f, 0f));
        Assert.Same(emf, world.player.focusedObject);
    }

    [Fact]
    public void ABottleBesideTheToolDoesNotHideIt()
    {
        AtTheTable();
        // Something the ghost throws, just left of the EMF: the ray meets the bottle inside the EMF's volume.
        var bottle = world.Solid("Bottle", emf.transform.position + new Vector3(-0.08f, 0.06f, -0.02f), new Vector3(0.04f, 0.12f, 0.04f));
        bottle.AddComponent<FallItem>();
        world.Step();
        world.LookAt(bottle.transform.position + new Vector3(0.01f, 0f, -0.02f));
        Assert.Same(bottle, world.player.hit.collider!.gameObject);
        Assert.Same(emf, world.player.focusedObject);
    }

    [Fact]
    public void TheVolumeDoesNotReachThroughAWall()
    {
        AtTheTable(wall: true);
        world.LookAt(emf.transform.position + new Vector3(0.07f, 0.01f, 0f));
        Assert.Null(world.player.focusedObject);
        world.Tap(Key.E);
        Assert.False(world.inventory.hasTool);
    }

    [Fact]
    public void TheVolumeDoesNotReachBeyondTheArm()
    {
        AtTheTable();
        // Feet 3.4 m from the tool: out of the 2.5 m reach.
        world.player.transform.position = new Vector3(-3f, PlayerRig.Height / 2f + 0.01f, -2.4f);
        world.Step();
        world.LookAt(emf.transform.position + new Vector3(0.07f, 0.01f, 0f));
        Assert.Null(world.player.focusedObject);
        world.LookAt(emf.transform.position + new Vector3(0f, 0.07f, 0f));
        Assert.Null(world.player.focusedObject);
    }

    [Fact]
    public void ALockedToolIsFoundByItsShapeOnly()
    {
        AtTheTable();
        // Held by another player: the lock shows when the ray meets the tool itself, and its volume catches nothing.
        emf.locked = true;
        world.LookAt(emf.transform.position + new Vector3(0.07f, 0.01f, 0f));
        Assert.Null(world.player.focusedObject);
        world.LookAt(emf.transform.position + new Vector3(0f, 0.07f, 0f));
        Assert.Same(emf, world.player.focusedObject);
        Assert.True(world.hud.lockIcon!.activeInHierarchy);
    }
}
