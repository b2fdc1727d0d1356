/*
 * Runs short input scripts against a loaded player world and checks what goto and aim do to the
 * player's position, view and focused object. A script test loads the world first, attaches its
 * script through Run, then steps simulated time past the script's timestamps before reading a
 * result. xUnit builds a new instance of the class per test, so each one gets its own PlayerWorld,
 * which Dispose tears down. The static Engine.errorCount shows whether a command failed.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Player;

public class ScriptCommandTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    private void Run(string script)
    {
        InputScript.Parse(script).Attach();
    }

    [Fact]
    public void GotoStandsNextToTheObjectOnThePlayersSideAndFacesIt()
    {
        world.Load(feet: new Vector3(3f, 0f, -2f));
        Run("0.1 goto /Test/Door\n0.3 tap E\n");
        // Stops between the two script entries: at 0.2 s the goto at 0.1 has run and the tap at
        // 0.3 has not, so position and focus are read before the door is used. The later 0.3 s
        // step brings the total to 0.5 and lets the tap through.
        world.StepSeconds(0.2f);
        var p = world.player.transform.position;
        Assert.True(p.Z < 3.9f, $"stands on the side it came from: {p}");
        var leaf = ScriptCommands.AimPoint(world.door.gameObject);
        float flat = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(leaf.X, leaf.Z));
        Assert.InRange(flat, 0.75f, 1.95f);
        Assert.Equal(PlayerRig.Height / 2f, p.Y, 1); // on the floor
        Assert.Same(world.door, world.player.focusedObject);
        world.StepSeconds(0.3f);
        Assert.True(world.door.isOpened);
        Assert.Contains("interact /Test/Door player", world.traces);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void GotoATableToolFindsFloorBesideTheTable()
    {
        world.Load(feet: new Vector3(3f, 0f, -2f));
        Run("0.1 goto /Test/Candle\n");
        world.StepSeconds(0.3f);
        // The position is the middle of the body, so half the height comes off to get the feet.
        var feet = world.player.transform.position.Y - PlayerRig.Height / 2f;
        Assert.InRange(feet, -0.02f, 0.05f); // not on the table top
        Assert.Same(world.candle, world.player.focusedObject);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void GotoAPrintLyingOnTheFloorStandsBesideItLookingDown()
    {
        // Drawn but not solid, flush with the floor: the floor under it must not count as blocking the view.
        GameObject print = null!;
        world.Load(feet: new Vector3(3f, 0f, -2f), extra: w =>
        {
            print = new GameObject("Print", w.root.transform);
            print.transform.position = new Vector3(-1f, 0f, 1.5f);
            print.transform.rotation = Rotation.Euler(90f, 0f, 0f);
            print.AddComponent<MeshRenderer>().mesh = Primitives.Quad(0.1f, 0.1f);
        });
        Run("0.1 goto /Test/Print\n");
        world.StepSeconds(0.2f);
        Assert.Equal(0, Engine.errorCount);
        var p = world.player.transform.position;
        float flat = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-1f, 1.5f));
        Assert.InRange(flat, 0.75f, 1.95f);
        var look = Vector3.Normalize(new Vector3(-1f, 0f, 1.5f) - world.player.mainCamera!.transform.position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows about 8 degrees.
        Assert.True(Vector3.Dot(world.player.mainCamera.transform.forward, look) > 0.99f, "looks at the print");
    }

    [Fact]
    public void AimTurnsTheViewWithoutMoving()
    {
        world.Load(feet: new Vector3(-1.2f, 0f, 2.6f));
        var at = world.player.transform.position;
        Run("0.1 aim /Test/Switch\n");
        world.StepSeconds(0.2f);
        Assert.Equal(at, world.player.transform.position);
        Assert.Same(world.lamp, world.player.focusedObject);
        // The look keeps the turn: the next drag continues from it.
        Assert.Equal(world.look.Xrotation, world.look.targetXrotation);
        // Xrotation may be negative, so it is brought into the 0 to 360 range before the
        // comparison: -90 becomes (-90 + 360) % 360 = 270.
        Assert.Equal(Rotation.ToEuler(world.player.transform.rotation).Y, (world.look.Xrotation + 360f) % 360f, 2);
        Assert.Equal(0, Engine.errorCount);
    }

    [Theory]
    [InlineData("goto")]
    [InlineData("aim")]
    public void APathThatFindsNothingIsAnErrorNamingIt(string verb)
    {
        world.Load();
        Run($"0.1 {verb} /Test/Nowhere\n");
        world.StepSeconds(0.2f);
        Assert.Equal(1, Engine.errorCount);
        Assert.Contains("/Test/Nowhere", Engine.lastError!.Message);
    }

    [Fact]
    public void TheCommandsLeaveWithThePlayer()
    {
        world.Load();
        Assert.True(InputScript.handlers.ContainsKey("goto"));
        Assert.True(InputScript.handlers.ContainsKey("aim"));
        GameObject.Destroy(world.player.gameObject);
        world.Step();
        // The handler table is static and outlives the player, so its entries have to be taken out
        // when the player goes.
        Assert.False(InputScript.handlers.ContainsKey("goto"));
        Assert.False(InputScript.handlers.ContainsKey("aim"));
    }
}
