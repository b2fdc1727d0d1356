namespace Wraithwatch.Menus;

using System.Globalization;
using Architect;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Services;

/// <summary>
/// A settings slider over a stored value: opening shows what is stored without writing it, every move writes it
/// (the setting applies it at once) and shows what the store kept.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class ValueSlider : Behaviour
{
    public UISlider? slider;
    public UIText? valueText;
    public Func<float> read = () => 0f;
    public Action<float> write = _ => { };
    public Func<float, string> format = Percent;
    private bool listening;

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    public static string Degrees(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "°";

    public void Init()
    {
        slider ??= GetComponent<UISlider>();
        if (slider == null) return;
        slider.SetValueWithoutNotify(read());
        Show();
        if (listening) return;
        listening = true;
        slider.onValueChanged.AddListener(v =>
        {
            write(v);
            // What was kept (a setting may round it) is what the slider shows.
            slider.SetValueWithoutNotify(read());
            Show();
        });
    }

    private void Show()
    {
        if (valueText != null) valueText.text = format(read());
    }
}

/// <summary>
/// The brightness screen: black, with a mark drawn as dark as the house's darkest corners and a slider; the player
/// raises the brightness until the mark is barely visible. The mark goes through the same curve as the picture.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class BrightnessCalibration : Behaviour
{
    /// <summary>How dark the mark is before the brightness: a shadow a player should just make out.</summary>
    public const float MarkLevel = 0.03f;
    /// <summary>The frame around it, a little lighter, shows where to look.</summary>
    public const float FrameLevel = 0.1f;
    public const string Advice = "Move the slider until the mark in the middle is barely visible.";

    public UISlider? slider;
    public UIText? valueText;
    public UIImage? mark;
    public UIImage? markFrame;
    public UIButton? doneButton;
    public UIButton? resetButton;
    private bool listening;

    public static string Format(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Shows the screen with the stored brightness.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        if (slider != null) slider.SetValueWithoutNotify(DisplaySettings.brightness);
        Show();
        if (listening) return;
        listening = true;
        slider?.onValueChanged.AddListener(v =>
        {
            DisplaySettings.brightness = v;
            slider.SetValueWithoutNotify(DisplaySettings.brightness);
            Show();
        });
        doneButton?.onClick.AddListener(Close);
        resetButton?.onClick.AddListener(() =>
        {
            DisplaySettings.brightness = DisplaySettings.DefaultBrightness;
            slider?.SetValueWithoutNotify(DisplaySettings.brightness);
            Show();
        });
    }

    public event Action? Closed;

    public void Close()
    {
        gameObject.SetActive(false);
        Closed?.Invoke();
    }

    private void Show()
    {
        if (valueText != null) valueText.text = Format(DisplaySettings.brightness);
        if (mark != null) mark.color = RenderSettings.Graded(new Color(MarkLevel, MarkLevel, MarkLevel * 1.1f));
        if (markFrame != null) markFrame.borderColor = RenderSettings.Graded(new Color(FrameLevel, FrameLevel, FrameLevel));
    }
}
