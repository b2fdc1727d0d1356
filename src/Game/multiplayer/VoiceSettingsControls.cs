namespace Wraithwatch.Multiplayer;

using System.Globalization;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>The settings window's voice volume: a slider from 0 to 100 % of the stored <see cref="VoiceSettings.volume"/>.</summary>
public sealed class VoiceVolumeSlider : Behaviour
{
    public UISlider? slider;
    public UIText? valueText;
    private bool listening;

    public void Init()
    {
        slider ??= GetComponent<UISlider>();
        if (slider == null) return;
        // Showing the stored value writes nothing back.
        slider.SetValueWithoutNotify(VoiceSettings.volume);
        Show();
        if (listening) return;
        listening = true;
        slider.onValueChanged.AddListener(v =>
        {
            VoiceSettings.volume = v;
            Show();
        });
    }

    private void Show()
    {
        if (valueText != null && slider != null)
            valueText.text = ((int)MathF.Round(slider.value * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>
/// The settings window's microphone choice: a button that steps through "Default" and the capture devices the
/// machine has, storing the name in <see cref="VoiceSettings.inputDevice"/> (it takes effect in the next room).
/// </summary>
public sealed class MicrophoneChoice : Behaviour
{
    public const string DefaultLabel = "Default";

    /// <summary>Lists the capture devices; the desktop host installs it. None means only the default is offered.</summary>
    public static Func<IReadOnlyList<string>>? deviceNames;

    public UIButton? button;
    public UIText? label;
    private readonly List<string> options = new();
    private bool listening;

    public IReadOnlyList<string> choices => options;

    public void Init()
    {
        options.Clear();
        options.Add("");
        IReadOnlyList<string> found = [];
        try { found = deviceNames?.Invoke() ?? []; }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { found = []; }
        foreach (var n in found) if (!string.IsNullOrEmpty(n) && !options.Contains(n)) options.Add(n);
        // A stored device that is not plugged in now stays chosen: it comes back when it does.
        var stored = VoiceSettings.inputDevice;
        if (stored.Length > 0 && !options.Contains(stored)) options.Add(stored);
        Show();
        if (button == null || listening) return;
        listening = true;
        button.onClick.AddListener(Next);
    }

    public void Next()
    {
        if (options.Count == 0) return;
        int at = options.IndexOf(VoiceSettings.inputDevice);
        VoiceSettings.inputDevice = options[(at + 1) % options.Count];
        Show();
    }

    private void Show()
    {
        if (label == null) return;
        var current = VoiceSettings.inputDevice;
        label.text = current.Length == 0 ? DefaultLabel : current;
    }
}
