namespace WraithEngine.Input;

using System.Numerics;

/// <summary>Keys the game and the input script know, by the names scripts use.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Tab, Escape, Enter, Backspace, Delete, Up, Down, Left, Right, LeftShift, LeftControl, Home, End,
    LeftAlt, RightShift, RightControl, CapsLock,
    // Mouse buttons past the left one (the left is the pointer and touch 0).
    MouseRight, MouseMiddle, MouseBack, MouseForward,
    // A gamepad's buttons, by position: South is the bottom face button.
    PadSouth, PadEast, PadWest, PadNorth, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger,
    PadSelect, PadStart, PadLeftStick, PadRightStick, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>What the player last used: the touch layout, the keyboard and mouse, or a gamepad.</summary>
public enum InputDevice { Touch, KeyboardMouse, Gamepad }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch in window pixels with the origin at the bottom-left and y up, as touch screens report.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// Keyboard, mouse and touches for the frame. The left mouse button is also touch 0, so touch controls
/// work with a mouse. Hosts and the input script feed the raw state; edges are computed once a frame.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> hostKeys = new();
    private static readonly HashSet<Key> scriptKeys = new();
    private static readonly HashSet<Key> held = new();
    private static readonly HashSet<Key> downThisFrame = new();
    private static readonly HashSet<Key> upThisFrame = new();
    private static readonly HashSet<Key> pressedSinceLastFrame = new();
    private static readonly HashSet<Key> now = new();
    private static readonly System.Text.StringBuilder typed = new();
    private static readonly System.Text.StringBuilder typedPending = new();

    private static Vector2 rawMouse;
    private static bool frameButton;
    private static bool prevButton;
    // Every change of the button since the last frame, with where it happened: a click shorter than a frame is
    // still a press one frame and a release the next.
    private static readonly Queue<(bool down, Vector2 at)> buttonChanges = new();
    private static bool fedButton;
    private static Vector2 prevMouse;
    private static bool buttonDownEdge, buttonUpEdge;
    private static readonly List<Touch> touchList = new();
    private static Vector2 pendingMouseDelta, frameMouseDelta;
    private static readonly HashSet<Key> padKeys = new();
    private static Vector2 padLeft, padRight;
    private static bool hostActivity;
    // Fingers of a touch screen by id (from 1): where each is and whether it is down, as fed, and last frame's.
    private static readonly SortedDictionary<int, (Vector2 at, bool down)> fingers = new();
    private static readonly Dictionary<int, Vector2> fingersDown = new();

    /// <summary>The touch id of the mouse's left button; the fingers of a touch screen count from 1.</summary>
    public const int MouseTouchId = 0;

    /// <summary>Window size in pixels; the headless host keeps the 1280x720 layout size.</summary>
    public static Vector2 windowSize = new(1280, 720);

    /// <summary>Raised at the start of each frame before edges are computed (the input script applies here).</summary>
    public static event Action? BeforeFrame;

    // Feeding ----------------------------------------------------------------------------------------------

    public static void SetHostKey(Key key, bool down)
    {
        if (down) { if (hostKeys.Add(key)) pressedSinceLastFrame.Add(key); }
        else hostKeys.Remove(key);
    }

    public static void SetScriptKey(Key key, bool down)
    {
        if (down) { if (scriptKeys.Add(key)) pressedSinceLastFrame.Add(key); }
        else scriptKeys.Remove(key);
    }

    /// <summary>Mouse in window pixels, origin top-left.</summary>
    public static void SetMouse(Vector2 windowPixels, bool leftDown)
    {
        rawMouse = windowPixels;
        if (leftDown != fedButton) buttonChanges.Enqueue((leftDown, windowPixels));
        fedButton = leftDown;
    }

    /// <summary>A finger of a touch screen (id from 1), in window pixels with the origin top-left as the mouse.</summary>
    public static void SetTouch(int fingerId, Vector2 windowPixels, bool down)
    {
        if (fingerId <= MouseTouchId) throw new ArgumentOutOfRangeException(nameof(fingerId), "touch 0 is the mouse; fingers count from 1");
        fingers[fingerId] = (windowPixels, down);
    }

    public static void TypeText(string text) => typedPending.Append(text);

    /// <summary>Relative mouse motion in pixels since the last frame (what a captured cursor reports).</summary>
    public static void AddMouseDelta(Vector2 pixels) => pendingMouseDelta += pixels;

    /// <summary>The host tells a real keyboard or mouse was used (a key, a move, a click): the desktop face shows.</summary>
    public static void NoteKeyboardMouse() => hostActivity = true;

    /// <summary>The gamepad the host reads, or a virtual one; null when none.</summary>
    public static IGamepadDevice? gamepad;

    /// <summary>Sticks inside this fraction of their travel read as centred.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The game wants the cursor captured (hidden, held, reporting motion); the host applies it where it can.</summary>
    public static bool cursorCaptureWanted;

    /// <summary>Set by a host that can capture the cursor; headless runs and scripted runs cannot.</summary>
    public static bool cursorCaptureAvailable;

    /// <summary>Whether the cursor is captured this frame.</summary>
    public static bool cursorCaptured => cursorCaptureWanted && cursorCaptureAvailable;

    /// <summary>What the player last used; a finger brings the touch layout back.</summary>
    public static InputDevice lastDevice = InputDevice.Touch;

    // Frame ------------------------------------------------------------------------------------------------

    internal static void BeginFrame()
    {
        BeforeFrame?.Invoke();
        downThisFrame.Clear();
        upThisFrame.Clear();
        now.Clear();
        now.UnionWith(hostKeys);
        now.UnionWith(scriptKeys);
        ReadGamepad();
        now.UnionWith(padKeys);
        frameMouseDelta = pendingMouseDelta;
        pendingMouseDelta = Vector2.Zero;
        if (hostActivity) lastDevice = InputDevice.KeyboardMouse;
        hostActivity = false;
        // A tap that went down and up between frames still counts as pressed this frame.
        foreach (var k in pressedSinceLastFrame) if (!held.Contains(k)) downThisFrame.Add(k);
        foreach (var k in now) if (!held.Contains(k)) downThisFrame.Add(k);
        foreach (var k in held) if (!now.Contains(k)) upThisFrame.Add(k);
        pressedSinceLastFrame.Clear();
        held.Clear();
        held.UnionWith(now);
        typed.Clear();
        if (typedPending.Length > 0)
        {
            typed.Append(typedPending);
            typedPending.Clear();
        }

        // One change of the button a frame, so a press and release fed between two frames both count; where more
        // changes wait, this one happened where the pointer was then.
        var pointer = rawMouse;
        if (buttonChanges.Count > 0)
        {
            var change = buttonChanges.Dequeue();
            frameButton = change.down;
            if (buttonChanges.Count > 0) pointer = change.at;
        }
        buttonDownEdge = frameButton && !prevButton;
        buttonUpEdge = !frameButton && prevButton;
        touchList.Clear();
        if (frameButton || buttonUpEdge)
        {
            var pos = ToTouchSpace(pointer);
            var delta = buttonDownEdge ? Vector2.Zero : pos - ToTouchSpace(prevMouse);
            var phase = buttonDownEdge ? TouchPhase.Began
                : buttonUpEdge ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touchList.Add(new Touch(MouseTouchId, pos, delta, phase));
        }
        AddFingers();
        foreach (var t in touchList)
            if (t.fingerId != MouseTouchId && t.phase == TouchPhase.Began) lastDevice = InputDevice.Touch;
        prevButton = frameButton;
        prevMouse = pointer;
    }

    private static void AddFingers()
    {
        if (fingers.Count == 0) return;
        List<int>? lifted = null;
        foreach (var (id, (at, down)) in fingers)
        {
            var pos = ToTouchSpace(at);
            bool was = fingersDown.TryGetValue(id, out var before);
            if (down)
            {
                var delta = was ? pos - before : Vector2.Zero;
                var phase = !was ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                touchList.Add(new Touch(id, pos, delta, phase));
                fingersDown[id] = pos;
            }
            else
            {
                if (was) touchList.Add(new Touch(id, pos, pos - before, TouchPhase.Ended));
                fingersDown.Remove(id);
                (lifted ??= new()).Add(id);
            }
        }
        if (lifted != null) foreach (var id in lifted) fingers.Remove(id);
    }

    private static void ReadGamepad()
    {
        padKeys.Clear();
        padLeft = padRight = Vector2.Zero;
        var pad = gamepad;
        if (pad == null || !pad.connected) return;
        for (var k = Key.PadSouth; k <= Key.PadRight; k++) if (pad.IsDown(k)) padKeys.Add(k);
        padLeft = DeadZone(pad.leftStick);
        padRight = DeadZone(pad.rightStick);
        if (padKeys.Count > 0 || padLeft != Vector2.Zero || padRight != Vector2.Zero) lastDevice = InputDevice.Gamepad;
    }

    /// <summary>A stick's reading with the dead zone cut out and the rest rescaled, so the push starts at zero.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length <= StickDeadZone || float.IsNaN(length)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    internal static void EndFrame() { }

    private static Vector2 ToTouchSpace(Vector2 windowTopLeft) => new(windowTopLeft.X, windowSize.Y - windowTopLeft.Y);

    // Reading ----------------------------------------------------------------------------------------------

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => downThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => upThisFrame.Contains(key);
    public static bool anyKeyDown => downThisFrame.Count > 0 || buttonDownEdge;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => typed.Length == 0 ? "" : typed.ToString();

    /// <summary>Mouse position in window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => rawMouse;
    public static bool GetMouseButton(int button) => button == 0 && frameButton;
    public static bool GetMouseButtonDown(int button) => button == 0 && buttonDownEdge;
    public static bool GetMouseButtonUp(int button) => button == 0 && buttonUpEdge;

    /// <summary>The mouse's relative motion this frame in pixels (x right, y down).</summary>
    public static Vector2 mouseDelta => frameMouseDelta;

    /// <summary>The gamepad's left stick this frame, dead zone applied (x right, y up).</summary>
    public static Vector2 gamepadLeftStick => padLeft;

    /// <summary>The gamepad's right stick this frame, dead zone applied (x right, y up).</summary>
    public static Vector2 gamepadRightStick => padRight;

    public static bool gamepadConnected => gamepad != null && gamepad.connected;

    public static int touchCount => touchList.Count;
    public static IReadOnlyList<Touch> touches => touchList;
    public static Touch GetTouch(int index) => touchList[index];

    internal static void Reset()
    {
        hostKeys.Clear(); scriptKeys.Clear(); held.Clear(); downThisFrame.Clear(); upThisFrame.Clear();
        pressedSinceLastFrame.Clear(); typed.Clear(); typedPending.Clear();
        rawMouse = prevMouse = Vector2.Zero;
        frameButton = prevButton = fedButton = buttonDownEdge = buttonUpEdge = false;
        buttonChanges.Clear();
        fingers.Clear();
        fingersDown.Clear();
        touchList.Clear();
        pendingMouseDelta = frameMouseDelta = Vector2.Zero;
        padKeys.Clear();
        padLeft = padRight = Vector2.Zero;
        gamepad = null;
        hostActivity = false;
        cursorCaptureWanted = cursorCaptureAvailable = false;
        lastDevice = InputDevice.Touch;
        BeforeFrame = null;
        windowSize = new Vector2(1280, 720);
    }

    /// <summary>The short name a player reads on a key cap: "W", "1", "Space", "Esc", "Mouse 2".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightShift => "R Shift",
        Key.RightControl => "R Ctrl",
        Key.CapsLock => "Caps",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.MouseRight => "Mouse 2",
        Key.MouseMiddle => "Mouse 3",
        Key.MouseBack => "Mouse 4",
        Key.MouseForward => "Mouse 5",
        _ => key.ToString(),
    };

    /// <summary>Parses a key by its script name: "W", "Space", "Tab", "1", "Esc".</summary>
    public static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        if (name.Length == 1 && char.IsLetter(name[0])) return Key.A + (char.ToUpperInvariant(name[0]) - 'A');
        return name.ToLowerInvariant() switch
        {
            "esc" or "escape" => Key.Escape,
            "return" or "enter" => Key.Enter,
            "shift" => Key.LeftShift,
            "ctrl" or "control" => Key.LeftControl,
            "alt" => Key.LeftAlt,
            _ => Enum.TryParse<Key>(name, ignoreCase: true, out var k) ? k : throw new FormatException($"unknown key '{name}'"),
        };
    }
}
