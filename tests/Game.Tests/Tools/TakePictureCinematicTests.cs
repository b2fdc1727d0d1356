/*
 * Plays one TakePictureCinematic from start to finish in a ToolWorld and checks player, ghost and
 * photo list at each stage. The constructor builds the scene's two markers and a camera while the
 * world loads, then gives the ghost its profile. The test is one ordered story: stepping the world
 * moves the scene on, and two counters fed by its events show how far it has come. The scene stays
 * open through the hunt until the test puts the ghost into its death state.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Tools;

/// <summary>The tutorial's picture scene: the run, the turn, the hunt and the wait for the banishing photo.</summary>
public class TakePictureCinematicTests : IDisposable
{
    private readonly ToolWorld world = new();
    private TakePictureCinematic cinematic = null!;
    private PhotoCamera camera = null!;
    private Transform point = null!, point2 = null!;

    public TakePictureCinematicTests()
    {
        world.Load(w =>
        {
            var go = new GameObject("PictureScene", w.root.transform);
            cinematic = go.AddComponent<TakePictureCinematic>();
            point = new GameObject("Point", go.transform).transform;
            point.position = new Vector3(0f, 0.91f, 4f);
            point.rotation = Rotation.Euler(0f, 180f, 0f);
            point2 = new GameObject("Point2", go.transform).transform;
            point2.position = point.position;
            point2.rotation = Rotation.Euler(0f, 30f, 0f);
            cinematic.point = point;
            cinematic.point2 = point2;
            cinematic.duration = 3f;
            camera = ToolModels.BuildPhotoCamera(null, new Vector3(0.3f, 0.8f, 0.5f));
        });
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheRunEndsSwayedBesidePointFacingPoint2AndWaitsForTheBanishing()
    {
        world.Hold(camera);
        camera.UseAt(Vector3.Zero, Quaternion.Identity);
        Assert.Single(PhotoCamera.photos);
        int completes = 0, steps = 0;
        cinematic.OnComplete += () => completes++;
        cinematic.onStepComplete += () => steps++;

        cinematic.Activate(true);
        Assert.True(world.ghost.GhostStateIs<PreHuntState>());
        world.Step(1);
        // A camera in the player's hand starts the scene empty.
        Assert.Empty(PhotoCamera.photos);
        Assert.False(world.player.enabled);

        Assert.True(world.StepUntilSeconds(() => steps == 1, 6f));
        var body = world.player.transform;
        // Point's yaw of 180 plus another 180 gives a facing of 0, so the right-hand axis is world
        // X: the body must stop about 0.11 to the left of point and about 0.09 above it.
        var facingAtRunEnd = point.rotation * Rotation.AngleAxis(180f, Vector3.UnitY);
        var offset = body.position - point.position;
        Assert.InRange(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, facingAtRunEnd)), -0.13f, -0.09f);
        Assert.InRange(offset.Y, 0.07f, 0.11f);
        Assert.True(Rotation.Angle(body.rotation, point2.rotation) < 0.5f);
        Assert.Contains(world.rig.windowsManager.windows, w => w.windowType == WindowType.TakePictureHint);

        world.StepSeconds(0.1f);
        Assert.True(world.ghost.GhostStateIs<HuntState>());
        Assert.True(world.rig.hud.useTool!.gameObject.activeSelf);
        world.StepSeconds(2f);
        Assert.Equal(0, completes);
        Assert.False(world.player.enabled);

        // Two seconds of hunting completed nothing. The death state lets the scene finish, which
        // gives control back and turns the body to point, 150 degrees away from the point2 heading
        // checked above.
        world.ghost.GoToState<GhostDeathState>();
        Assert.True(world.StepUntilSeconds(() => completes == 1, 1f));
        Assert.True(world.player.enabled);
        Assert.True(Rotation.Angle(body.rotation, point.rotation) < 0.5f);
        Assert.Equal(0, Engine.errorCount);
    }
}
