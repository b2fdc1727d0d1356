namespace Wraithwatch.Services;

using System.Globalization;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Rendering;
using Wraithwatch.Location;

/// <summary>
/// The picture settings in the settings store: brightness, field of view, render quality and the window. Each write
/// is stored and applied at once; <see cref="ApplyAll"/> puts the stored ones back at start. A stored value the
/// game cannot use reads as its default.
/// </summary>
public static class DisplaySettings
{
    public const string BrightnessKey = "Brightness";
    public const string FieldOfViewKey = "FieldOfView";
    public const string RenderScaleKey = "RenderScale";
    public const string AdaptiveScaleKey = "AdaptiveScale";
    public const string WindowModeKey = "WindowMode";
    public const string WindowSizeKey = "WindowSize";

    public const float DefaultBrightness = 1f;
    public const float BrightnessStep = 0.05f;
    /// <summary>The player camera's vertical field of view, degrees.</summary>
    public const float DefaultFieldOfView = 70f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 100f;

    /// <summary>The render scales offered, sharpest first, with what the settings call them.</summary>
    public static readonly float[] scaleChoices = [1f, 0.85f, 0.7f, 0.5f];
    public static readonly string[] scaleLabels = ["Full", "High", "Medium", "Low"];

    /// <summary>The windowed sizes offered, smallest first.</summary>
    public static readonly (int width, int height)[] sizeChoices = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Raised with the new field of view; the player's camera follows it.</summary>
    public static event Action<float>? FieldOfViewChanged;

    public static float brightness
    {
        get => Stored(BrightnessKey, DefaultBrightness, RenderSettings.MinBrightness, RenderSettings.MaxBrightness);
        set
        {
            Settings.SetFloat(BrightnessKey, Snap(value, DefaultBrightness, RenderSettings.MinBrightness, RenderSettings.MaxBrightness));
            RenderSettings.brightness = brightness;
        }
    }

    public static float fieldOfView
    {
        get => Stored(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        set
        {
            float v = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinFieldOfView, MaxFieldOfView)) : DefaultFieldOfView;
            Settings.SetFloat(FieldOfViewKey, v);
            FieldOfViewChanged?.Invoke(v);
        }
    }

    /// <summary>One of <see cref="scaleChoices"/>: the sharpest the view is drawn; the adaptive scale works below it.</summary>
    public static float renderScale
    {
        get
        {
            float v = Settings.GetFloat(RenderScaleKey, 1f);
            return Array.IndexOf(scaleChoices, v) >= 0 ? v : 1f;
        }
        set
        {
            if (Array.IndexOf(scaleChoices, value) < 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"the render scale is one of {string.Join(", ", scaleChoices.Select(c => c.ToString(CultureInfo.InvariantCulture)))}");
            Settings.SetFloat(RenderScaleKey, value);
            ApplyScale();
        }
    }

    /// <summary>Whether the mission lowers the render scale to hold its frame rate (on unless turned off).</summary>
    public static bool adaptiveScale
    {
        get => Settings.GetInt(AdaptiveScaleKey, 1) != 0;
        set
        {
            Settings.SetInt(AdaptiveScaleKey, value ? 1 : 0);
            ApplyScale();
        }
    }

    /// <summary>The stored window mode; anything else stored reads as windowed.</summary>
    public static WindowMode windowMode
    {
        get => Settings.GetString(WindowModeKey) == nameof(WindowMode.Borderless) ? WindowMode.Borderless : WindowMode.Windowed;
        set
        {
            Settings.SetString(WindowModeKey, (Enum.IsDefined(value) ? value : WindowMode.Windowed).ToString());
            ApplyWindow();
        }
    }

    /// <summary>The stored windowed size ("1280x720"); one missing, malformed or out of range reads as 1280x720.</summary>
    public static (int width, int height) windowSize
    {
        get
        {
            var parts = Settings.GetString(WindowSizeKey).Split('x');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                && WindowLayer.IsSaneSize(w, h))
                return (w, h);
            return (WindowLayer.DefaultWidth, WindowLayer.DefaultHeight);
        }
        set
        {
            var (w, h) = WindowLayer.IsSaneSize(value.width, value.height) ? value : (WindowLayer.DefaultWidth, WindowLayer.DefaultHeight);
            Settings.SetString(WindowSizeKey, SizeLabel(w, h));
            ApplyWindow();
        }
    }

    public static string SizeLabel(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");

    public static string ScaleLabel(float scale)
    {
        int i = Array.IndexOf(scaleChoices, scale);
        string name = i >= 0 ? scaleLabels[i] : "Custom";
        return string.Create(CultureInfo.InvariantCulture, $"{name} ({MathF.Round(scale * 100f):0} %)");
    }

    public static string ModeLabel(WindowMode mode) => mode == WindowMode.Borderless ? "Full screen" : "Windowed";

    /// <summary>The next choice after this one, round to the first.</summary>
    public static T Next<T>(T[] choices, T current)
    {
        int i = Array.IndexOf(choices, current);
        return choices[(i + 1) % choices.Length];
    }

    /// <summary>Puts every stored picture setting back: at start, and after the store is opened again.</summary>
    public static void ApplyAll()
    {
        RenderSettings.brightness = brightness;
        ApplyScale();
        ApplyWindow();
        FieldOfViewChanged?.Invoke(fieldOfView);
    }

    private static void ApplyScale()
    {
        GraphicsOptomizer.ceiling = renderScale;
        GraphicsOptomizer.adaptive = adaptiveScale;
        // A mission's keeper steers below the ceiling from here; elsewhere the view is drawn at it.
        RenderSettings.renderScale = renderScale;
        GraphicsOptomizer.instance?.Restart();
    }

    private static void ApplyWindow()
    {
        var (w, h) = windowSize;
        WindowLayer.Request(windowMode, w, h);
    }

    private static float Stored(string key, float fallback, float min, float max)
    {
        float v = Settings.GetFloat(key, fallback);
        return float.IsFinite(v) && v >= min && v <= max ? v : fallback;
    }

    private static float Snap(float value, float fallback, float min, float max)
    {
        if (!float.IsFinite(value)) return fallback;
        return Math.Clamp(MathF.Round(value / BrightnessStep) * BrightnessStep, min, max);
    }
}
