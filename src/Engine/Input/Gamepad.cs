namespace WraithEngine.Input;

using System.Numerics;

/// <summary>A gamepad the input reads once a frame: its buttons (the Pad keys) and two sticks (x right, y up, -1..1).</summary>
public interface IGamepadDevice
{
    bool connected { get; }
    Vector2 leftStick { get; }
    Vector2 rightStick { get; }
    bool IsDown(Key button);
}

/// <summary>A gamepad held in memory: what a test or an input script sets is what the input reads.</summary>
public sealed class VirtualGamepad : IGamepadDevice
{
    private readonly HashSet<Key> down = new();

    public bool connected { get; set; } = true;
    public Vector2 leftStick { get; set; }
    public Vector2 rightStick { get; set; }

    public bool IsDown(Key button) => down.Contains(button);

    public void Set(Key button, bool pressed)
    {
        if (button is < Key.PadSouth or > Key.PadRight) throw new ArgumentOutOfRangeException(nameof(button), "not a gamepad button");
        if (pressed) down.Add(button);
        else down.Remove(button);
    }
}
