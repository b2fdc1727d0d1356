namespace Wraithwatch.Desktop;

using System.Numerics;
using Raylib_cs;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Native;
using Wraithwatch.Platform;

/// <summary>Drives the one frame loop: with a fixed step and no window, or from a Raylib window.</summary>
public interface IHost
{
    bool closeRequested { get; }
    void Open();
    void Frame(InputScript? script);
    void Close();
}

/// <summary>Fixed 1/60 s step, no window, the null renderer.</summary>
public sealed class HeadlessHost : IHost
{
    public const float Step = 1f / 60f;
    public bool closeRequested => false;

    public void Open()
    {
        Engine.headless = true;
        Engine.renderer = new NullRenderer();
        Input.windowSize = new Vector2(Screen.LayoutWidth, Screen.LayoutHeight);
    }

    private readonly System.Diagnostics.Stopwatch wall = new();
    private long pacedFrames;

    public void Frame(InputScript? script)
    {
        Engine.Tick(Step);
        Pace();
    }

    /// <summary>
    /// Alone, a headless run steps as fast as it can. Online, the others and the server keep the wall clock, so the
    /// run keeps it too: a scripted second is then a real second on every peer.
    /// </summary>
    private void Pace()
    {
        if (!Network.isOnline)
        {
            wall.Reset();
            pacedFrames = 0;
            return;
        }
        if (!wall.IsRunning) wall.Start();
        pacedFrames++;
        double ahead = pacedFrames * Step - wall.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    public void Close() { }
}

/// <summary>A resizable window titled "Wraithwatch"; keyboard and mouse feed the engine's input each frame.</summary>
public sealed class WindowHost(int width, int height) : IHost
{
    private static readonly (KeyboardKey raylib, Key key)[] keyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> keyOf = keyMap.ToDictionary(m => m.raylib, m => m.key);
    private DesktopMouse? mouse;
    private readonly FramePacer pacer = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private bool vsyncOn;

    public bool closeRequested => Raylib.WindowShouldClose();

    public void Open()
    {
        RaylibWindow.Open(width, height, "Wraithwatch");
        Audio.Install(headless: false);
        Platform.UseDesktop();
        mouse = new DesktopMouse();
        Log.Info($"Window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Trace.Emit("window", "opened main");
    }

    public void Frame(InputScript? script)
    {
        Input.windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A key pressed and let go inside one event poll shows only in raylib's queue of presses.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (keyOf.TryGetValue((KeyboardKey)k, out var pressed)) Input.SetHostKey(pressed, true);
        foreach (var (raylib, key) in keyMap) Input.SetHostKey(key, Raylib.IsKeyDown(raylib));
        // A script owns the mouse while it runs, so a stray pointer can't spoil a scripted run.
        if (script == null) mouse?.Feed();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.TypeText(char.ConvertFromUtf32(c));
        Engine.SetApplicationFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        Engine.Tick(Raylib.GetFrameTime());
        Pace();
    }

    /// <summary>Sleeps out the rest of the frame: to the display's swaps, the player's cap, or the background rate.</summary>
    private void Pace()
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
        if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
    }

    public void Close()
    {
        Trace.Emit("window", "closed main");
        mouse?.Dispose();
        Audio.Shutdown();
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
        });
        return list.ToArray();
    }
}
