namespace WraithEngine.Input;

using WraithEngine.Core;

/// <summary>How the desktop window sits on the screen.</summary>
public enum WindowMode
{
    Windowed,
    /// <summary>A window without a frame covering the whole monitor.</summary>
    Borderless,
}

/// <summary>
/// The game's wish for the desktop window: its mode and, windowed, its size. The window host picks a request up at
/// its next frame (on the thread that owns the window); headless runs only keep it.
/// </summary>
public static class WindowLayer
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static WindowMode mode { get; private set; } = WindowMode.Windowed;
    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Counts the requests, so the host can tell a new one from the one it applied.</summary>
    public static int version { get; private set; }

    /// <summary>Whether a windowed size is one the window can take.</summary>
    public static bool IsSaneSize(int w, int h) => w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight;

    /// <summary>Asks for a mode and a windowed size; a size out of range becomes 1280x720, an unknown mode windowed.</summary>
    public static void Request(WindowMode wanted, int w, int h)
    {
        if (!Enum.IsDefined(wanted)) wanted = WindowMode.Windowed;
        if (!IsSaneSize(w, h)) (w, h) = (DefaultWidth, DefaultHeight);
        mode = wanted;
        width = w;
        height = h;
        version++;
    }

    static WindowLayer()
    {
        Engine.ResetHooks += () =>
        {
            mode = WindowMode.Windowed;
            width = DefaultWidth;
            height = DefaultHeight;
            version = 0;
        };
    }
}
