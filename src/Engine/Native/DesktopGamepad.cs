/*
 * Answers stick and button queries from raylib's current state at each call, keeping no state of
 * its own; DesktopWindow.PollInput installs it as Input.gamepad only while that is null.
 */
namespace WraithEngine.Native;

using System.Numerics;
using Raylib_cs;
using WraithEngine.Input;

/// <summary>The first gamepad raylib reports, read through the engine's gamepad face (y of the sticks turned up).</summary>
internal sealed class DesktopGamepad : IGamepadDevice
{
    private const int Pad = 0;

    /// <summary>
    /// Raylib's Trigger1 is the bumper and Trigger2 the trigger below it, which this table makes a
    /// plain on or off button.
    /// </summary>
    private static readonly Dictionary<Key, GamepadButton> buttons = new()
    {
        [Key.PadSouth] = GamepadButton.RightFaceDown,
        [Key.PadEast] = GamepadButton.RightFaceRight,
        [Key.PadWest] = GamepadButton.RightFaceLeft,
        [Key.PadNorth] = GamepadButton.RightFaceUp,
        [Key.PadLeftBumper] = GamepadButton.LeftTrigger1,
        [Key.PadRightBumper] = GamepadButton.RightTrigger1,
        [Key.PadLeftTrigger] = GamepadButton.LeftTrigger2,
        [Key.PadRightTrigger] = GamepadButton.RightTrigger2,
        [Key.PadSelect] = GamepadButton.MiddleLeft,
        [Key.PadStart] = GamepadButton.MiddleRight,
        [Key.PadLeftStick] = GamepadButton.LeftThumb,
        [Key.PadRightStick] = GamepadButton.RightThumb,
        [Key.PadUp] = GamepadButton.LeftFaceUp,
        [Key.PadDown] = GamepadButton.LeftFaceDown,
        [Key.PadLeft] = GamepadButton.LeftFaceLeft,
        [Key.PadRight] = GamepadButton.LeftFaceRight,
    };

    public bool connected => Raylib.IsGamepadAvailable(Pad);

    /// <summary>
    /// Raylib's y grows downwards, so a stick pushed fully up reads -1 there and +1 here.
    /// </summary>
    public Vector2 leftStick => new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));

    public Vector2 rightStick => new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));

    /// <summary>
    /// A key missing from the table, such as Key.Space, gives false without asking raylib.
    /// </summary>
    public bool IsDown(Key button) => buttons.TryGetValue(button, out var b) && Raylib.IsGamepadButtonDown(Pad, b);
}
