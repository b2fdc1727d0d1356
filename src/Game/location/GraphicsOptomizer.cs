namespace Wraithwatch.Location;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// Holds the frame rate near its target by drawing the 3D view at a lower resolution: the render scale falls by
/// 0.01 a second of game time while the recent frames run more than 5 below the target, rises as fast while
/// they reach it, and stays between 0.75 and 1. A fall is a trial: the second after it must run faster than the
/// second before it, or the scale goes back and stays for <see cref="HoldSeconds"/> (a view held up by anything
/// but its pixels loses sharpness for nothing). Each verdict goes to the trace as "render-scale". The player's
/// render quality sets the top of that range (<see cref="ceiling"/>, the bottom is 0.75 of it), and with
/// <see cref="adaptive"/> off the view stays at the ceiling. The frame rate aimed at is the target or the player's
/// frame cap, whichever is lower (a capped loop that meets its cap has nothing to gain), and the first
/// <see cref="SettleSeconds"/> after the keeper starts are not judged: they carry the load's last frames.
/// </summary>
[ParentModule("Global")]
public sealed class GraphicsOptomizer : Behaviour
{
    public const int MobileTarget = 60;
    public const int DesktopTarget = 400;
    public const float MinScale = 0.75f;
    public const float MaxScale = 1f;
    public const float Step = 0.01f;
    /// <summary>How much faster the trial second must run than the second before it to keep the fall.</summary>
    public const float HelpMargin = 0.005f;
    /// <summary>Seconds of game time a fall that did not help waits before another is tried.</summary>
    public const float HoldSeconds = 10f;
    /// <summary>Seconds (unscaled) after the keeper starts before it measures anything.</summary>
    public const float SettleSeconds = 2f;

    /// <summary>Aim at a phone's frame rate (60) instead of the desktop's (400).</summary>
    public static bool mobileTarget;

    /// <summary>The sharpest scale the keeper may draw at: the player's render quality.</summary>
    public static float ceiling = MaxScale;
    /// <summary>Whether the keeper may lower the scale at all.</summary>
    public static bool adaptive = true;
    /// <summary>The mission's keeper, while one runs.</summary>
    public static GraphicsOptomizer? instance { get; private set; }

    /// <summary>This frame's rate, frames a second; by default 1 / the unscaled frame time.</summary>
    public static Func<float>? frameRateSource;

    /// <summary>The recent frame-rate samples, oldest first.</summary>
    public int[] fps = new int[10];
    /// <summary>The render scale last applied.</summary>
    public float renderScale = 1f;
    public int targetFrameRate { get; private set; }
    /// <summary>The rate the scale steers to: the target, or the player's frame cap when that is lower.</summary>
    public int aimedFrameRate
    {
        get
        {
            int cap = FramePacing.frameCap;
            return cap == FramePacing.Unlimited ? targetFrameRate : Math.Min(targetFrameRate, cap);
        }
    }

    // The second before a trial, and the trial's own: game time covered and the sum of rate times time.
    private float lastSpan, lastWeighted, trialSpan, trialWeighted;
    private bool inTrial;
    private float trialFrom, holdLeft, settleLeft = SettleSeconds;

    /// <summary>Whether a fall is on trial now.</summary>
    public bool trying => inTrial;
    /// <summary>Seconds of game time before another fall may be tried.</summary>
    public float holding => holdLeft;

    static GraphicsOptomizer()
    {
        Engine.ResetHooks += () =>
        {
            mobileTarget = false;
            frameRateSource = null;
            ceiling = MaxScale;
            adaptive = true;
            instance = null;
        };
    }

    private float top => Math.Clamp(ceiling, 0.25f, MaxScale);

    protected override void Awake() => instance = this;

    /// <summary>The player changed the render quality: start again from its ceiling, with nothing on trial.</summary>
    public void Restart()
    {
        inTrial = false;
        holdLeft = 0f;
        Apply(top);
    }

    protected override void Start()
    {
        // The mission swaps without vertical sync; the player's frame cap still holds, and the target only steers the scale.
        FramePacing.vsyncWanted = false;
        targetFrameRate = mobileTarget ? MobileTarget : DesktopTarget;
        if (fps.Length == 0) fps = new int[1];
        Array.Fill(fps, targetFrameRate);
        if (renderScale > top) Apply(top);
    }

    protected override void OnDestroy()
    {
        FramePacing.vsyncWanted = true;
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!adaptive)
        {
            if (renderScale != top) Apply(top);
            return;
        }
        if (settleLeft > 0f)
        {
            settleLeft -= Time.unscaledDeltaTime;
            return;
        }
        int aim = aimedFrameRate;
        float rate = MeasuredRate();
        Array.Copy(fps, 1, fps, 0, fps.Length - 1);
        fps[^1] = rate >= int.MaxValue ? int.MaxValue : (int)rate;
        Judge(rate);
        double sum = 0;
        foreach (var f in fps) sum += f;
        float average = (float)(sum / fps.Length);
        float step;
        if (average < aim - 5) step = -Step;
        else if (average >= aim) step = Step;
        else return;
        if (step < 0 && !inTrial)
        {
            // Nothing to compare against yet, or the last fall did not pay: hold.
            if (holdLeft > 0f || lastSpan <= 0f) return;
            inTrial = true;
            trialFrom = renderScale;
            trialSpan = trialWeighted = 0f;
        }
        float scale = Math.Clamp(renderScale + step * Time.deltaTime, top * MinScale, top);
        if (scale == renderScale) return;
        Apply(scale);
    }

    /// <summary>Adds this frame to the second it belongs to; at the end of a trial second, keeps the fall or undoes it.</summary>
    private void Judge(float rate)
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return; // paused: game time, and so the trial, stands still
        if (holdLeft > 0f) holdLeft = Math.Max(0f, holdLeft - dt);
        if (!inTrial)
        {
            // A sliding second of the rate before any trial.
            if (lastSpan + dt > 1f)
            {
                float keep = Math.Max(0f, 1f - dt) / lastSpan;
                lastSpan *= keep;
                lastWeighted *= keep;
            }
            lastSpan += dt;
            lastWeighted += rate * dt;
            return;
        }
        trialSpan += dt;
        trialWeighted += rate * dt;
        if (trialSpan < 1f) return;
        float before = lastWeighted / lastSpan, during = trialWeighted / trialSpan;
        inTrial = false;
        // At the floor, or the target met again and the scale rose back: nothing to judge.
        if (renderScale >= trialFrom) { }
        else if (during >= before * (1f + HelpMargin))
        {
            Trace.Emit("render-scale", Invariant($"kept {renderScale:0.000} ({before:0.0} -> {during:0.0} fps)"));
        }
        else
        {
            Trace.Emit("render-scale", Invariant($"reverted to {trialFrom:0.000} ({before:0.0} -> {during:0.0} fps at {renderScale:0.000})"));
            Apply(trialFrom);
            holdLeft = HoldSeconds;
        }
        // The trial's second is the next one's yardstick.
        lastSpan = trialSpan;
        lastWeighted = trialWeighted;
    }

    private void Apply(float scale)
    {
        renderScale = scale;
        RenderSettings.renderScale = scale;
    }

    private static string Invariant(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>This frame's rate, frames a second.</summary>
    private float MeasuredRate()
    {
        float rate;
        if (frameRateSource != null) rate = frameRateSource();
        else
        {
            float dt = Time.unscaledDeltaTime;
            // A frame that took no measurable time met any target.
            if (dt <= 0f) return targetFrameRate;
            rate = 1f / dt;
        }
        if (!float.IsFinite(rate)) return targetFrameRate;
        return Math.Max(0f, rate);
    }
}
