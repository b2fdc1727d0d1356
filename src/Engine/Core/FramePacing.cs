namespace WraithEngine.Core;
/// <summary>
/// How fast the window's frame loop may run. The player's frame cap lives in the settings store under
/// "FrameCap" (frames a second; 0 for unlimited; 60 unless chosen). Vertical sync is asked for wherever a
/// cap is on and the display paces the swaps; where it does not (a display without a refresh rate, a
/// driver that ignores the swap interval) the loop sleeps to the cap. A hidden or minimised window, or
/// one that lost the focus it had, runs at <see cref="BackgroundRate"/>.
/// </summary>
public static class FramePacing
{
    public const string FrameCapKey = "FrameCap";
    public const int DefaultCap = 60;
    public const int Unlimited = 0;
    /// <summary>The caps the settings offer, slowest first; <see cref="Unlimited"/> last.</summary>
    public static readonly int[] capChoices = { 30, 60, 120, 144, Unlimited };
    /// <summary>
    /// Frames a second behind the player's back: enough to keep the room's traffic and the voice moving, and no
    /// slower, since a frame's step is cut at <see cref="Time.maximumDeltaTime"/> (0.1 s) and game time would lag.
    /// </summary>
    public const int BackgroundRate = 10;

    /// <summary>The stored cap, one of <see cref="CapChoices"/>; anything else stored reads as the default.</summary>
    public static int frameCap
    {
        get
        {
            int v = Settings.GetInt(FrameCapKey, DefaultCap);
            return Array.IndexOf(capChoices, v) >= 0 ? v : DefaultCap;
        }
        set
        {
            if (Array.IndexOf(capChoices, value) < 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"the frame cap is one of {string.Join(", ", capChoices)}");
            Settings.SetInt(FrameCapKey, value);
            CapChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new cap when the player picks one.</summary>
    public static event Action<int>? CapChanged;

    /// <summary>What the settings show for a cap: "60 fps", or "unlimited".</summary>
    public static string CapLabel(int cap) => cap == Unlimited ? "unlimited" : $"{cap} fps";

    /// <summary>The next choice after this cap, round to the first (a single button cycles them).</summary>
    public static int NextCap(int cap)
    {
        int i = Array.IndexOf(capChoices, cap);
        return capChoices[(i + 1) % capChoices.Length];
    }

    /// <summary>False while a scene wants the swaps unsynchronised (the mission's quality keeper); the cap still holds.</summary>
    public static bool vsyncWanted = true;

    static FramePacing()
    {
        Engine.ResetHooks += () =>
        {
            vsyncWanted = true;
            CapChanged = null;
        };
    }
}

/// <summary>
/// The window loop's pacing, free of the window so it can be driven by a test: told the state of the window
/// each frame, it says whether vertical sync should be on and how long to sleep. Deadlines are absolute, so a
/// cap of 60 gives 60 frames a second even though a sleep only lands to the millisecond.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A display that swaps faster than this share above its refresh rate is not syncing.</summary>
    public const double VsyncTolerance = 1.15;
    /// <summary>Seconds of frames measured before deciding whether vertical sync holds.</summary>
    public const double ProbeSeconds = 1.0;

    private double deadline = double.NaN;
    private double probeStart = double.NaN;
    private int probeFrames;
    private bool everFocused;

    /// <summary>Whether the display was found to ignore vertical sync (then the loop sleeps to the cap).</summary>
    public bool vsyncIgnored { get; private set; }

    /// <summary>Whether vertical sync should be on this frame.</summary>
    public bool vsync { get; private set; }

    /// <summary>Frames a second the loop sleeps to this frame; 0 when it does not sleep.</summary>
    public double sleepRate { get; private set; }

    /// <summary>Whether the last frame ran at the background rate.</summary>
    public bool background { get; private set; }

    /// <summary>
    /// Plans the frame that just ended at <paramref name="now"/> (seconds on a steady clock) and returns the seconds
    /// to sleep before the next one (0 for none). <paramref name="refreshRate"/> is the display's, 0 when unknown.
    /// </summary>
    public double Plan(double now, int cap, bool vsyncWanted, int refreshRate, bool hidden, bool focused)
    {
        if (focused) everFocused = true;
        // A window that never had the focus (no window manager, a scripted run) is not in the background.
        background = hidden || (everFocused && !focused);
        // Behind the player's back the sleep paces the loop; some drivers never return a hidden window's swap.
        bool wantSync = !background && cap != FramePacing.Unlimited && vsyncWanted && refreshRate > 0 && !vsyncIgnored;
        if (wantSync != vsync)
        {
            vsync = wantSync;
            probeStart = double.NaN;
        }
        Probe(now, refreshRate);

        double rate;
        if (background) rate = cap == FramePacing.Unlimited ? FramePacing.BackgroundRate : Math.Min(cap, FramePacing.BackgroundRate);
        else if (cap == FramePacing.Unlimited) rate = 0;
        // The swaps already pace the loop; a sleep to the same rate would only beat against them.
        else if (vsync && cap >= refreshRate) rate = 0;
        else rate = cap;
        return SleepFor(now, rate);
    }

    private void Probe(double now, int refreshRate)
    {
        if (!vsync || background) { probeStart = double.NaN; return; }
        if (double.IsNaN(probeStart)) { probeStart = now; probeFrames = 0; return; }
        probeFrames++;
        double span = now - probeStart;
        if (span < ProbeSeconds) return;
        if (probeFrames / span > refreshRate * VsyncTolerance)
        {
            vsyncIgnored = true;
            vsync = false;
            Log.Info($"Vertical sync not honoured ({probeFrames / span:0} frames a second on a {refreshRate} Hz display); sleeping to the frame cap");
        }
        probeStart = now;
        probeFrames = 0;
    }

    private double SleepFor(double now, double rate)
    {
        if (rate != sleepRate) deadline = double.NaN;
        sleepRate = rate;
        if (rate <= 0) return 0;
        double period = 1.0 / rate;
        if (double.IsNaN(deadline) || now - deadline > period) deadline = now; // first frame, or fell a frame behind
        deadline += period;
        return Math.Max(0, deadline - now);
    }
}
