/*
 * Checks how raw device state turns into what a game reads in a frame. Most tests set a virtual
 * gamepad or feed Input directly, step one frame, and only then read keys, sticks, motion or the
 * last device. The dead zone, cursor capture and key names need no frame and are read straight
 * away. Input is static, so the engine is reset both before and after each test.
 */
namespace Wraithwatch.EngineTests.Input;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;

/// <summary>The gamepad, the captured mouse's motion and the device last used, as the input reads them a frame at a time.</summary>
public class DevicesInputTests : IDisposable
{
    public DevicesInputTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static void Frame() => Engine.StepFrames(1, 1f / 60f);

    [Theory]
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0.5f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1.4f, 1f, 0f)]
    public void TheDeadZoneIsCutOutAndTheRestRescaled(float push, float expectedX, float expectedY)
    {
        // The inner 0.2 reads as zero and the rest is stretched to fill 0 to 1: a push of 0.6
        // gives (0.6 - 0.2) / 0.8 = 0.5. A push beyond 1, such as 1.4, is held at 1.
        var read = Input.DeadZone(new Vector2(push, 0f));
        Assert.Equal(expectedX, read.X, 4);
        Assert.Equal(expectedY, read.Y, 4);
    }

    [Fact]
    public void APadButtonIsAKeyWithItsEdgesAndTheSticksReadThroughTheDeadZone()
    {
        var pad = new VirtualGamepad();
        Input.gamepad = pad;
        pad.Set(Key.PadSouth, true);
        pad.rightStick = new Vector2(0f, 0.1f);
        Frame();
        Assert.True(Input.GetKeyDown(Key.PadSouth));
        Assert.Equal(Vector2.Zero, Input.gamepadRightStick);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // Nothing changes on the pad before this frame, so the key is still held but its down edge
        // is gone.
        Frame();
        Assert.True(Input.GetKey(Key.PadSouth));
        Assert.False(Input.GetKeyDown(Key.PadSouth));
        // Release and disconnection fall in the same frame, and the up edge must still arrive. The
        // left stick is pushed well past the dead zone, so a zero reading can only come from the
        // disconnection.
        pad.Set(Key.PadSouth, false);
        pad.connected = false;
        pad.leftStick = Vector2.One;
        Frame();
        Assert.True(Input.GetKeyUp(Key.PadSouth));
        // A pad that went away reads as centred.
        Assert.Equal(Vector2.Zero, Input.gamepadLeftStick);
        // The virtual pad takes pad keys; a keyboard key is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => pad.Set(Key.E, true));
    }

    [Fact]
    public void TheMouseMotionBelongsToTheFrameItWasFedBeforeAndAFingerBringsTheTouchLayoutBack()
    {
        // Motion fed between frames adds up: (3, -2) and (4, 1) read as (7, -1) for one frame,
        // then as zero.
        Input.AddMouseDelta(new Vector2(3, -2));
        Input.AddMouseDelta(new Vector2(4, 1));
        Input.NoteKeyboardMouse();
        Frame();
        Assert.Equal(new Vector2(7, -1), Input.mouseDelta);
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        Frame();
        Assert.Equal(Vector2.Zero, Input.mouseDelta);
        // A mouse click is no touch; a finger is.
        Input.SetMouse(new Vector2(10, 10), true);
        Frame();
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        Input.SetTouch(1, new Vector2(100, 100), true);
        Frame();
        Assert.Equal(InputDevice.Touch, Input.lastDevice);
    }

    [Fact]
    public void TheCursorIsCapturedOnlyWhereTheHostCanAndTheGameWants()
    {
        // Capture needs both flags, so either one alone leaves the cursor free.
        Input.cursorCaptureWanted = true;
        Assert.False(Input.cursorCaptured);
        Input.cursorCaptureAvailable = true;
        Assert.True(Input.cursorCaptured);
        Input.cursorCaptureWanted = false;
        Assert.False(Input.cursorCaptured);
    }

    [Theory]
    [InlineData(Key.Alpha1, "1")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.MouseMiddle, "Mouse 3")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.Q, "Q")]
    public void KeysHaveShortNamesForTheirCaps(Key key, string name) => Assert.Equal(name, Input.KeyName(key));
}
