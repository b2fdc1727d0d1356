namespace Wraithwatch.Desktop;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Native;
using Wraithwatch.Platform;

/// <summary>Drives the one frame loop: with a fixed step and no window, or from a Raylib window.</summary>
public interface IHost
{
    bool closeRequested { get; }

    /// <summary>
    /// Opens the host. <paramref name="beside"/> is the game's set-up running on a worker: the host does what
    /// touches no game state meanwhile (the window's own opening) and waits for it before the rest.
    /// </summary>
    void Open(Task? beside = null);
    void Frame(InputScript? script);
    void Close();
}

/// <summary>Fixed 1/60 s step, no window, the null renderer.</summary>
public sealed class HeadlessHost : IHost
{
    public const float Step = 1f / 60f;
    public bool closeRequested => false;

    public void Open(Task? beside = null)
    {
        beside?.GetAwaiter().GetResult();
        Engine.headless = true;
        Engine.renderer = new NullRenderer();
        Input.windowSize = new Vector2(Screen.LayoutWidth, Screen.LayoutHeight);
    }

    private readonly System.Diagnostics.Stopwatch wall = new();
    private long pacedFrames;
    private double lastWall;

    public void Frame(InputScript? script)
    {
        Engine.Tick(Step, RealStep());
        Pace();
    }

    /// <summary>
    /// The wall time since the last frame online, where a stall is made up in quick frames: the game's step stays
    /// fixed, while the voices, which the others send in real time, follow this.
    /// </summary>
    private double RealStep()
    {
        if (!wall.IsRunning) return Step;
        double now = wall.Elapsed.TotalSeconds;
        double d = now - lastWall;
        lastWall = now;
        return d;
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
            lastWall = 0;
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
    private DesktopWindow? window;

    public bool closeRequested => window?.closeRequested ?? false;

    public void Open(Task? beside = null)
    {
        window = DesktopWindow.Open(width, height, "Wraithwatch");
        beside?.GetAwaiter().GetResult();
        Audio.Install(headless: false);
        Platform.UseDesktop();
        Trace.Emit("window", "opened main");
    }

    public void Frame(InputScript? script)
    {
        float dt = window!.PollInput(scriptOwnsMouse: script != null);
        Engine.Tick(dt);
        window.Pace();
    }

    public void Close()
    {
        if (window == null) return; // never opened
        Trace.Emit("window", "closed main");
        Audio.Shutdown();
        window?.Dispose();
        window = null;
    }
}
