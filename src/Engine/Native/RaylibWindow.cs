namespace WraithEngine.Native;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Rendering;
using RL = Raylib_cs;

/// <summary>The game window: opened by the desktop host, which then ticks the engine; the renderer draws into it.</summary>
public static class RaylibWindow
{
    public static RaylibRenderer? renderer { get; private set; }
    public static bool isOpen => renderer != null;

    /// <summary>
    /// Opens a resizable window (no multisampling, no vertical sync until the host's pacing asks for it) and installs
    /// the renderer as <see cref="Engine.renderer"/>. <paramref name="targetFps"/> 0 leaves the pacing to the host.
    /// </summary>
    public static RaylibRenderer Open(int width, int height, string title, int targetFps = 0)
    {
        if (renderer != null) throw new InvalidOperationException("the window is already open");
        // Without a display the native library takes the whole process down; say why instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (set DISPLAY, run under xvfb-run, or run --headless)");
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Esc belongs to the game
        RL.Raylib.SetTargetFPS(Math.Max(0, targetFps));
        Engine.headless = false;
        Input.windowSize = new Vector2(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        renderer = new RaylibRenderer();
        Engine.renderer = renderer;
        return renderer;
    }

    public static void Close()
    {
        if (renderer == null) return;
        ProgramList.Save(renderer.programKeys);
        renderer.Unload();
        renderer = null;
        if (Engine.renderer is RaylibRenderer) Engine.renderer = new NullRenderer();
        RL.Raylib.CloseWindow();
    }
}
