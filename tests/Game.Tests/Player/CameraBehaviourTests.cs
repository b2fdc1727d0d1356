/*
 * Drives the view with scripted touches and mouse drags in a player scene and compares the
 * resulting angles with pixel distances. Touch movement is scaled by sensitivity and frame time
 * (K), mouse movement by sensitivity and a fixed rate per pixel (MouseK). The PlayerWorld helpers
 * also run the frame, so angles can be read straight after a drag. The look keeps a target pair,
 * changed by input, and a smoothed pair that follows it; X is yaw and Y is pitch, negative when
 * looking up.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using Wraithwatch.Menus;
using Wraithwatch.Player;

public class CameraBehaviourTests : IDisposable
{
    private readonly PlayerWorld world = new();

    /// <summary>
    /// xUnit runs this after each test, so an engine error counted during a test fails it even when
    /// its own assertions hold.
    /// </summary>
    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    // Window pixels from the top-left; the touch record counts y from the bottom (720 high).
    private const float Sens = SensitivitySettings.DefaultValue;
    private const float K = Sens * PlayerWorld.Dt;

    [Theory]
    [InlineData(799f, false)]
    [InlineData(800f, true)]
    public void OnlyTouchesFromTheEightHundredthPixelOnTurnTheView(float x, bool turns)
    {
        world.Load();
        world.Press(x, 400);
        world.Drag(x, 380); // finger up by 20 px: the view tilts up
        float expected = turns ? -20f * K : 0f;
        Assert.Equal(expected, world.look.targetYrotation, 4);
        Assert.Equal(0f, world.look.targetXrotation, 4);
        world.Release(x, 380);
    }

    /// <summary>
    /// Touches left of pixel 800 are not stored, so at 820 the look measures from (0, 0) with y
    /// from the bottom: 820 px across and 720 - 600 = 120 px up, hence a yaw of 820 × K and a pitch
    /// of -120 × K. The next drag adds only its own 10 px, giving 830 × K.
    /// </summary>
    [Fact]
    public void ADragThatCrossesTheLineIsMeasuredAgainstTheClearedTouch()
    {
        world.Load();
        world.Press(700, 600);
        world.Drag(760, 600);
        Assert.Equal(0f, world.look.targetXrotation);
        world.Drag(820, 600);
        // The stored touch is all zero: the first movement is the whole distance from the corner.
        Assert.Equal(820f * K, world.look.targetXrotation, 3);
        Assert.Equal(-(720f - 600f) * K, world.look.targetYrotation, 3);
        Assert.Equal(820f, world.look.currentTouch.position.X);
        world.Drag(830, 600);
        Assert.Equal(830f * K, world.look.targetXrotation, 3);
    }

    [Fact]
    public void AnOpenWindowFreezesTheLookAndKeepsTheStoredTouch()
    {
        world.Load();
        world.Press(900, 400);
        var stored = world.look.currentTouch;
        var window = world.windows.Open(WindowType.Settings, null);
        world.Drag(950, 380);
        world.Drag(1000, 360);
        Assert.Equal(0f, world.look.targetXrotation);
        Assert.Equal(0f, world.look.targetYrotation);
        Assert.Equal(stored, world.look.currentTouch);
        // The extra frame lets the window go before the finger moves again. The whole way from the
        // stored (900, 400) to (1010, 360) then counts at once: 110 px right and 40 px up.
        window.Close();
        world.Step();
        world.Drag(1010, 360);
        // Measured against the touch stored before the window opened.
        Assert.Equal((1010f - 900f) * K, world.look.targetXrotation, 3);
        Assert.Equal(-(400f - 360f) * K, world.look.targetYrotation, 3);
    }

    [Fact]
    public void PitchStopsAtEightyFiveDegreesAndYawKeepsGrowing()
    {
        world.Load();
        // Each stroke from the top edge to the bottom turns the pitch down by 680 px × K (about 57 degrees).
        for (int i = 0; i < 3; i++)
        {
            world.Press(1200, 20);
            world.Drag(1200, 700);
            world.Release(1200, 700);
        }
        // Three strokes of about 57 degrees would reach 170, so the clamp holds at 85. Four
        // strokes back would end near 85 - 227 = -142 and stop at -85.
        Assert.Equal(85f, world.look.targetYrotation, 3);
        for (int i = 0; i < 4; i++)
        {
            world.Press(1200, 700);
            world.Drag(1200, 20);
            world.Release(1200, 20);
        }
        Assert.Equal(-85f, world.look.targetYrotation, 3);
        // Yaw has no such limit and does not wrap: twelve strokes of 460 px, about 38 degrees
        // each, add up to about 460 degrees. They start at 810 to stay right of the touch line.
        for (int i = 0; i < 12; i++)
        {
            world.Press(810, 400);
            world.Drag(1270, 400);
            world.Release(1270, 400);
        }
        Assert.True(world.look.targetXrotation > 360f, $"yaw {world.look.targetXrotation}");
        Assert.Equal(12 * 460f * K, world.look.targetXrotation, 2);
    }

    [Fact]
    public void SmoothingRunsOnlyWhileAFingerIsDown()
    {
        world.Load();
        var camera = world.rig.camera.transform;
        world.Press(900, 300);
        world.Drag(900, 500);
        float target = world.look.targetYrotation;
        Assert.Equal(200f * K, target, 3);
        float afterOne = world.look.Yrotation;
        // One frame moves the smoothed pitch from 0 by a share of 20 × Dt of the distance left to
        // the target.
        Assert.Equal(target * 20f * PlayerWorld.Dt, afterOne, 3);
        world.Release(900, 500);
        float rest = world.look.Yrotation;
        world.Step(30);
        Assert.Equal(rest, world.look.Yrotation);
        Assert.Equal(rest, Rotation.ToEuler(camera.localRotation).X, 2);
        // Holding the finger still is enough to resume: the target was kept through the release,
        // so sixty more frames bring the pitch to it.
        world.Press(900, 500);
        world.Step(60);
        Assert.Equal(target, world.look.Yrotation, 2);
        // Pitch on the camera, yaw on the body.
        Assert.Equal(target, Rotation.ToEuler(camera.localRotation).X, 1);
        world.Release(900, 500);
    }

    [Fact]
    public void DraggingRightTurnsTheBodyRightAndUpTiltsTheCameraUp()
    {
        world.Load();
        world.Press(900, 400);
        world.Drag(1000, 300);
        // The finger stays down while the smoothing catches up, since it stops on release.
        world.Step(90);
        var body = world.player.transform;
        Assert.True(body.forward.X > 0.1f, $"forward {body.forward}");
        Assert.True(world.rig.camera.transform.forward.Y > 0.05f, $"camera forward {world.rig.camera.transform.forward}");
        Assert.Equal(0f, Rotation.ToEuler(body.rotation).X, 3);
        world.Release(1000, 300);
    }

    [Fact]
    public void ATouchThatBeganOnAButtonDoesNotTurnTheView()
    {
        world.Load();
        var menu = world.hud.settingsButton!.rect.center; // top right, well right of the line
        var at = Screen.LayoutToWindow(menu);
        // Guards the test itself: left of this line the view would stay still whether or not the
        // button had claimed the touch.
        Assert.True(at.X >= CameraBehaviour.LookAreaMinX);
        world.Press(at.X, at.Y);
        world.Drag(at.X - 100, at.Y + 200);
        world.Drag(at.X - 200, at.Y + 300);
        Assert.Equal(0f, world.look.targetXrotation);
        Assert.Equal(0f, world.look.targetYrotation);
        world.Release(at.X - 200, at.Y + 300);
        Assert.Empty(world.windows.windows); // released off the button: no click either
    }

    [Fact]
    public void PausedTimeFreezesTheLook()
    {
        world.Load();
        Time.timeScale = 0f;
        var before = world.player.transform.rotation;
        world.Press(900, 400);
        world.Drag(1100, 200);
        world.Step(20);
        Assert.Equal(0f, world.look.targetXrotation);
        Assert.Equal(0f, world.look.targetYrotation);
        Assert.Equal(before, world.player.transform.rotation);
        world.Release(1100, 200);
    }

    // The mouse: the right half of the window, pixels alone.
    private const float MouseK = Sens * CameraBehaviour.MouseDegreesPerPixel;

    [Theory]
    [InlineData(1280, 720, 639f, false)]
    [InlineData(1280, 720, 640f, true)]
    [InlineData(1920, 1080, 959f, false)]
    [InlineData(1920, 1080, 960f, true)]
    [InlineData(1920, 1080, 1400f, true)]
    public void AMouseDragTurnsTheViewOnTheRightHalfOfTheWindow(int width, int height, float x, bool turns)
    {
        world.Load();
        Input.windowSize = new Vector2(width, height);
        world.MousePress(x, height / 2f);
        world.MouseDrag(x, height / 2f - 20f);
        Assert.Equal(turns ? -20f * MouseK : 0f, world.look.targetYrotation, 4);
        world.MouseRelease(x, height / 2f - 20f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 24f)]
    public void AMouseDragTurnsByPixelsWhateverTheFrameTime(float dt)
    {
        world.Load();
        // Ticks the engine directly because the frame length is what varies here. The drag covers
        // 30 + 30 + 40 = 100 px, and that alone sets the yaw.
        Input.SetMouse(new Vector2(700, 400), true);
        Engine.Tick(dt);
        foreach (float x in new[] { 730f, 760f, 800f })
        {
            Input.SetMouse(new Vector2(x, 400), true);
            Engine.Tick(dt);
        }
        Input.SetMouse(new Vector2(800, 400), false);
        Engine.Tick(dt);
        Assert.Equal(100f * MouseK, world.look.targetXrotation, 3);
    }

    [Fact]
    public void AMouseDragFromTheLeftHalfStartsTurningWhereItCrossesWithoutAJump()
    {
        world.Load();
        world.MousePress(500, 400);
        world.MouseDrag(600, 400);
        // This move crosses 640 but started on the left, so it turns nothing; only the next 60 px
        // right and 10 px up, counted from (700, 400), do.
        world.MouseDrag(700, 400);
        Assert.Equal(0f, world.look.targetXrotation);
        world.MouseDrag(760, 390);
        Assert.Equal(60f * MouseK, world.look.targetXrotation, 4);
        Assert.Equal(-10f * MouseK, world.look.targetYrotation, 4);
        world.MouseRelease(760, 390);
    }

    [Fact]
    public void AMousePressOnTheRightHandButtonsStaysTheirs()
    {
        world.Load();
        var at = Screen.LayoutToWindow(world.hud.settingsButton!.rect.center);
        world.MousePress(at.X, at.Y);
        world.MouseDrag(at.X - 100, at.Y + 200);
        Assert.Equal(0f, world.look.targetXrotation);
        Assert.Equal(0f, world.look.targetYrotation);
        world.MouseRelease(at.X - 100, at.Y + 200);
    }

    [Fact]
    public void TheStoredSensitivityIsReadAtStartAndFollowsItsChangeEvent()
    {
        // Written before Load because the look reads the stored value when it starts; later
        // changes reach it through the setter below.
        Settings.SetFloat(SensitivitySettings.Key, 2f);
        world.Load();
        Assert.Equal(2f, world.look.sensitivity);
        SensitivitySettings.value = 7.5f;
        Assert.Equal(7.5f, world.look.sensitivity);
        Assert.Equal(7.5f, Settings.GetFloat(SensitivitySettings.Key));
        world.Press(900, 400);
        world.Drag(910, 400);
        Assert.Equal(10f * 7.5f * PlayerWorld.Dt, world.look.targetXrotation, 4);
        world.Release(910, 400);
    }

    [Fact]
    public void NothingStoredMeansFive()
    {
        world.Load();
        Assert.False(Settings.HasKey(SensitivitySettings.Key));
        Assert.Equal(5f, world.look.sensitivity);
    }

    [Fact]
    public void ACameraBuiltTiltedUpStartsWithANegativePitch()
    {
        world.Load(extra: _ => { });
        // One unit up over two ahead is about 27 degrees, so the pitch should come out near -27
        // and not as 333. OnInjected is run again to make the look read the new pose.
        world.player.LookAt(world.player.mainCamera!.transform.position + new Vector3(0, 1, 2));
        world.look.OnInjected();
        Assert.True(world.look.Yrotation < 0f && world.look.Yrotation > -40f, $"pitch {world.look.Yrotation}");
    }
}
