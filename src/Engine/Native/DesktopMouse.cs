namespace WraithEngine.Native;

using System.Runtime.InteropServices;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Input;

/// <summary>
/// Feeds the window's mouse to the engine's input once a frame. Raylib keeps the left button as a state that its
/// event poll overwrites, so a click whose press and release arrive in the same poll (a quick tap of a touchpad, a
/// scripted click) never shows as down. On X11 the pointer's raw button events are also heard on a connection of
/// our own: when a whole click was heard since the last frame and raylib saw the button neither go down nor up,
/// the click is fed as a press and a release, which the input keeps as a press one frame and a release the next.
/// </summary>
internal sealed class DesktopMouse : IDisposable
{
    private readonly RawButtonListener? listener = RawButtonListener.TryOpen();
    private readonly List<bool> heard = new();
    private bool lastDown;

    public void Feed()
    {
        var at = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        heard.Clear();
        listener?.Take(heard);
        if (down == lastDown && !down && Raylib.IsCursorOnScreen())
        {
            for (int i = 0; i + 1 < heard.Count; i++)
            {
                if (!heard[i] || heard[i + 1]) continue;
                Input.SetMouse(at, true);
                Input.SetMouse(at, false);
                i++;
            }
        }
        Input.SetMouse(at, down);
        lastDown = down;
    }

    public void Dispose() => listener?.Dispose();
}

/// <summary>The left button's raw presses and releases from the X server (XInput 2), read without waiting.</summary>
internal sealed unsafe class RawButtonListener : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int maskLen;
        public byte* mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);

    private IntPtr display;
    private readonly int opcode;
    // An XEvent is 24 longs; the generic event's cookie fits in it.
    private readonly byte[] ev = new byte[24 * sizeof(long)];

    private RawButtonListener(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the X display the window uses, or null where there is none (no X11, no XInput 2).</summary>
    public static RawButtonListener? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XiAllMasterDevices, maskLen = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            return new RawButtonListener(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Short clicks: no X input listener ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>Adds every left-button change heard since the last call (true for a press), in order.</summary>
    public void Take(List<bool> into)
    {
        if (display == IntPtr.Zero) return;
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode) continue;
                int type = *(int*)(e + 36);
                if (type is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                if (XGetEventData(display, e) == 0) continue;
                // XIRawEvent: detail (the button) at 56.
                byte* data = *(byte**)(e + 48);
                if (data != null && *(int*)(data + 56) == LeftButton) into.Add(type == XiRawButtonPress);
                XFreeEventData(display, e);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
