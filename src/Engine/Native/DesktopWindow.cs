namespace WraithEngine.Native;

using System.Numerics;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Input;

/// <summary>
/// The desktop window's side of each frame: keyboard and mouse into the engine's input before the tick, and the
/// rest of the frame slept out after it (to the display's swaps, the player's cap, or the background rate).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly (KeyboardKey raylib, Key key)[] keyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> keyOf = keyMap.ToDictionary(m => m.raylib, m => m.key);
    private readonly DesktopMouse mouse = new();
    private readonly FramePacer pacer = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private bool vsyncOn;
    private bool cursorDisabled;
    private Vector2 lastPointer;
    private Vector2 capturedAt;
    private static readonly (MouseButton raylib, Key key)[] mouseKeys =
    {
        (MouseButton.Right, Key.MouseRight), (MouseButton.Middle, Key.MouseMiddle),
        (MouseButton.Side, Key.MouseBack), (MouseButton.Extra, Key.MouseForward),
    };
    // Presses and typed characters read off raylib's queues before a sleep, which the poll after it would clear.
    private readonly List<int> keysBeforeSleep = new();
    private readonly List<int> charsBeforeSleep = new();
    private int windowRequestApplied;

    private readonly DesktopGamepad gamepad = new();
    private bool polled;

    private DesktopWindow() { }

    /// <summary>Opens the resizable window and installs its renderer.</summary>
    public static DesktopWindow Open(int width, int height, string title)
    {
        RaylibWindow.Open(width, height, title);
        Raylib.SetWindowMinSize(WindowLayer.MinWidth, WindowLayer.MinHeight);
        Log.Info($"Window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        return new DesktopWindow();
    }

    public bool closeRequested => Raylib.WindowShouldClose();

    /// <summary>Reads this frame's input; returns the frame time to tick the engine with.</summary>
    public float PollInput(bool scriptOwnsMouse)
    {
        if (WindowLayer.version != windowRequestApplied) ApplyWindowRequest();
        Input.windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A key pressed and let go inside one event poll shows only in raylib's queue of presses.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keysBeforeSleep.Add(k);
        if (!polled)
        {
            // A desktop starts with keyboard and mouse; a finger on a touch screen brings the touch layout back.
            Input.lastDevice = InputDevice.KeyboardMouse;
            polled = true;
        }
        Input.gamepad ??= gamepad;
        if (keysBeforeSleep.Count > 0) Input.NoteKeyboardMouse();
        foreach (int k in keysBeforeSleep)
            if (keyOf.TryGetValue((KeyboardKey)k, out var pressed)) Input.SetHostKey(pressed, true);
        keysBeforeSleep.Clear();
        foreach (var (raylib, key) in keyMap) Input.SetHostKey(key, Raylib.IsKeyDown(raylib));
        // A script owns the mouse while it runs, so a stray pointer can't spoil a scripted run.
        if (!scriptOwnsMouse)
        {
            foreach (var (raylib, key) in mouseKeys) Input.SetHostKey(key, Raylib.IsMouseButtonDown(raylib));
            ApplyCursorCapture();
            if (cursorDisabled)
            {
                // Measured from our own last reading: raylib's delta spans only its latest poll, and a frame polls twice.
                var at = Raylib.GetMousePosition();
                Input.AddMouseDelta(at - capturedAt);
                capturedAt = at;
            }
            else mouse.Feed();
            var pointer = Raylib.GetMousePosition();
            if (pointer != lastPointer || Raylib.IsMouseButtonDown(MouseButton.Left)) Input.NoteKeyboardMouse();
            lastPointer = pointer;
        }
        else Input.cursorCaptureAvailable = false;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) charsBeforeSleep.Add(c);
        foreach (int c in charsBeforeSleep) Input.TypeText(char.ConvertFromUtf32(c));
        charsBeforeSleep.Clear();
        Engine.SetApplicationFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        return Raylib.GetFrameTime();
    }

    /// <summary>Captures the cursor while the game wants it (and the window has focus), frees it otherwise.</summary>
    private void ApplyCursorCapture()
    {
        Input.cursorCaptureAvailable = Raylib.IsWindowFocused();
        bool want = Input.cursorCaptured;
        if (want == cursorDisabled) return;
        cursorDisabled = want;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        // The capture moves the pointer; the jump is not the player's motion.
        capturedAt = Raylib.GetMousePosition();
        Log.Info(want ? "Cursor captured" : "Cursor released");
    }

    /// <summary>Takes the game's latest wish for the window: borderless over the whole monitor, or framed at its size.</summary>
    private void ApplyWindowRequest()
    {
        windowRequestApplied = WindowLayer.version;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (WindowLayer.mode == WindowMode.Borderless)
        {
            if (!borderless) Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            if (borderless) Raylib.ToggleBorderlessWindowed();
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            // Never larger than the monitor it is on; a smaller one keeps the frame on screen.
            int w = mw > 0 ? Math.Min(WindowLayer.width, mw) : WindowLayer.width;
            int h = mh > 0 ? Math.Min(WindowLayer.height, mh) : WindowLayer.height;
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0)
            {
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
            }
        }
        Log.Info($"Window {WindowLayer.mode.ToString().ToLowerInvariant()} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    /// <summary>Sleeps out the rest of the frame: to the display's swaps, the player's cap, or the background rate.</summary>
    public void Pace()
    {
        bool hidden = Raylib.IsWindowHidden() || Raylib.IsWindowMinimized();
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double sleep = pacer.Plan(clock.Elapsed.TotalSeconds, FramePacing.frameCap, FramePacing.vsyncWanted, refresh, hidden, Raylib.IsWindowFocused());
        if (RaylibWindow.renderer != null) RaylibWindow.renderer.drawNothing = hidden;
        if (pacer.vsync != vsyncOn)
        {
            vsyncOn = pacer.vsync;
            if (vsyncOn) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (sleep <= 0) return;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keysBeforeSleep.Add(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) charsBeforeSleep.Add(c);
        Thread.Sleep(TimeSpan.FromSeconds(sleep));
        // What happened while asleep (a pointer moved, then clicked) is read now, not one frame late at the next
        // frame's end: a quick click must land where the pointer went, not where it was before the sleep.
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        mouse.Dispose();
        RaylibWindow.Close();
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), Key.A + i));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), Key.Alpha0 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.CapsLock, Key.CapsLock),
        });
        return list.ToArray();
    }
}
