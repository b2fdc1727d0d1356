namespace Wraithwatch.Location;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// Holds the frame rate near its target by drawing the 3D view at a lower resolution: the render scale falls by
/// 0.01 a second of game time while the recent frames run more than 5 below the target, rises as fast while
/// they reach it, and stays between 0.75 and 1.
/// </summary>
[ParentModule("Global")]
public sealed class GraphicsOptomizer : Behaviour
{
    public const int MobileTarget = 60;
    public const int DesktopTarget = 400;
    public const float MinScale = 0.75f;
    public const float MaxScale = 1f;
    public const float Step = 0.01f;

    /// <summary>Aim at a phone's frame rate (60) instead of the desktop's (400).</summary>
    public static bool mobileTarget;

    /// <summary>This frame's rate, frames a second; by default 1 / the unscaled frame time.</summary>
    public static Func<float>? frameRateSource;

    /// <summary>The recent frame-rate samples, oldest first.</summary>
    public int[] fps = new int[10];
    /// <summary>The render scale last applied.</summary>
    public float renderScale = 1f;
    public int targetFrameRate { get; private set; }

    static GraphicsOptomizer()
    {
        Engine.ResetHooks += () =>
        {
            mobileTarget = false;
            frameRateSource = null;
        };
    }

    protected override void Start()
    {
        // The window runs without vertical sync and uncapped; the target only steers the scale.
        targetFrameRate = mobileTarget ? MobileTarget : DesktopTarget;
        if (fps.Length == 0) fps = new int[1];
        Array.Fill(fps, targetFrameRate);
    }

    protected override void Update()
    {
        Array.Copy(fps, 1, fps, 0, fps.Length - 1);
        fps[^1] = CurrentRate();
        double sum = 0;
        foreach (var f in fps) sum += f;
        float average = (float)(sum / fps.Length);
        float step;
        if (average < targetFrameRate - 5) step = -Step;
        else if (average >= targetFrameRate) step = Step;
        else return;
        float scale = Math.Clamp(renderScale + step * Time.deltaTime, MinScale, MaxScale);
        if (scale == renderScale) return;
        renderScale = scale;
        RenderSettings.renderScale = scale;
    }

    private int CurrentRate()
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
        if (!float.IsFinite(rate) || rate >= int.MaxValue) return targetFrameRate;
        return Math.Max(0, (int)rate);
    }
}
