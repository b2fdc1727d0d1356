namespace Wraithwatch.Menus;

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Architect;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>The web pages the game links to; settings of the build, so a build can point them elsewhere.</summary>
public static class StoreLinks
{
    public const string StorePageKey = "StorePageUrl";
    public const string PrivacyPolicyKey = "PrivacyPolicyUrl";
    public const string DefaultStorePage = "https://wraithwatch.example.com/store";
    public const string DefaultPrivacyPolicy = "https://wraithwatch.example.com/privacy";
    public const string FollowPageKey = "FollowPageUrl";
    public const string DefaultFollowPage = "https://wraithwatch.example.com/follow";

    public static string storePage => Settings.GetString(StorePageKey, DefaultStorePage);
    public static string privacyPolicy => Settings.GetString(PrivacyPolicyKey, DefaultPrivacyPolicy);
    public static string followPage => Settings.GetString(FollowPageKey, DefaultFollowPage);

    public const string CouldNotOpenText = "The web page could not be opened: no browser took it";

    /// <summary>Opens the address in the system browser; one that does not open is logged and told on screen, the game goes on.</summary>
    public static void Open(string url)
    {
        if (Platform.browser.OpenUrl(url, TellNotOpened)) return;
        Log.Warning($"Could not open {url}");
        TellNotOpened();
    }

    private static void TellNotOpened() => ScreenNotice.Show(CouldNotOpenText);
}

/// <summary>
/// The look sensitivity slider of the settings window: it snaps to steps of 0.5 and stores every change
/// through <see cref="SensitivitySettings"/>, which tells the camera.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class SensitivitySlider : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public const float defaultSensitivity = SensitivitySettings.DefaultValue;
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public const float step = 0.5f;

    public static string sensitivityKey => SensitivitySettings.Key;

    public UISlider? slider;
    public UIText? sensitivityText;
    public int stepsCount { get; private set; }

    private bool initialised;

    public void Init()
    {
        slider ??= GetComponent<UISlider>();
        if (slider == null) return;
        stepsCount = (int)Math.Ceiling(slider.max / step);
        if (!initialised) slider.onValueChanged.AddListener(OnSliderValueChanged);
        initialised = true;
        // Opening the window shows the stored value; it writes nothing.
        slider.SetValueWithoutNotify(SensitivitySettings.value);
        ShowValue();
    }

    public void OnSliderValueChanged(float value)
    {
        if (slider == null || slider.max == 0) return;
        // Halfway goes to the even step: 3.25 of 10 is 6.5 steps and becomes 3.0.
        double k = Math.Round((double)value * stepsCount / slider.max, MidpointRounding.ToEven);
        slider.value = (float)(k * step);
        SensitivitySettings.value = slider.value;
        ShowValue();
    }

    private void ShowValue()
    {
        if (sensitivityText != null && slider != null)
            sensitivityText.text = slider.value.ToString(CultureInfo.CurrentCulture);
    }
}

/// <summary>
/// The settings in three pages (game, sound, display) and the two links: every change is stored and applied at once.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class SettingsWindow : Window
{
    public SensitivitySlider? sensitivitySettings;
    public VoiceVolumeSlider? voiceVolume;
    public MicrophoneChoice? microphone;
    public UIButton? closeWindow;
    public SpriteTogle? sound;
    public SpriteTogle? music;
    /// <summary>Captions of the sounds to react to.</summary>
    public SpriteTogle? captions;
    public UIButton? goToPlayButton;
    public UIButton? privacyPolicyButton;
    /// <summary>The room the player is in, so a bug report can name it (hidden outside a room).</summary>
    public UIText? roomText;

    public const string RoomLine = "Room {0}  (name it when you report a problem)";
    /// <summary>The language buttons, each on an object named after its language; the first is the language the texts are written in.</summary>
    public readonly List<UIButton> languageButtons = new();
    /// <summary>Cycles the frame cap through its choices ("30 fps" ... "unlimited"); it shows the one in use.</summary>
    public UIButton? frameCapButton;
    /// <summary>Opens the controls (keys, mouse look) over the settings.</summary>
    public UIButton? controlsButton;

    /// <summary>The pages: game, sound, display (in the order of <see cref="MenuWindows.settingsTabs"/>).</summary>
    public TabManager? pages;
    public ValueSlider? masterVolume;
    public ValueSlider? effectsVolume;
    public ValueSlider? musicVolume;
    public ValueSlider? fieldOfView;
    /// <summary>Opens the brightness screen; the value beside it is the one in use.</summary>
    public UIButton? brightnessButton;
    public UIText? brightnessText;
    public BrightnessCalibration? calibration;
    public UIButton? renderQualityButton;
    public SpriteTogle? adaptiveScale;
    public UIButton? windowModeButton;
    public UIButton? windowSizeButton;

    private static readonly Color chosenFill = new(0.42f, 0.16f, 0.12f, 0.98f);
    private static readonly Color chosenBorder = new(0.92f, 0.72f, 0.42f, 0.95f);

    public override void Show(object? data)
    {
        // Set before listening, so showing the state writes nothing back.
        if (sound != null) sound.isTogled = SoundManager.soundIsOn;
        if (music != null) music.isTogled = SoundManager.musicIsOn;
        if (captions != null) captions.isTogled = Captions.isOn;
        if (adaptiveScale != null) adaptiveScale.isTogled = DisplaySettings.adaptiveScale;
        closeWindow?.onClick.AddListener(Close);
        if (sound != null) sound.OnTogled += SoundTogle;
        if (music != null) music.OnTogled += MusicTogle;
        if (captions != null) captions.OnTogled += CaptionsTogle;
        if (adaptiveScale != null) adaptiveScale.OnTogled += AdaptiveTogle;
        goToPlayButton?.onClick.AddListener(GoToPlayMarket);
        privacyPolicyButton?.onClick.AddListener(PrivacyPolicy);
        sensitivitySettings?.Init();
        voiceVolume?.Init();
        microphone?.Init();
        // The press stores the language first (the button's own listener); the mark follows what was stored.
        foreach (var b in languageButtons) b.onClick.AddListener(MarkLanguage);
        MarkLanguage();
        controlsButton?.onClick.AddListener(OpenControls);
        frameCapButton?.onClick.AddListener(NextFrameCap);
        ShowFrameCap();
        masterVolume?.Init();
        effectsVolume?.Init();
        musicVolume?.Init();
        fieldOfView?.Init();
        brightnessButton?.onClick.AddListener(OpenBrightness);
        if (calibration != null) calibration.Closed += ShowDisplay;
        renderQualityButton?.onClick.AddListener(NextRenderQuality);
        windowModeButton?.onClick.AddListener(NextWindowMode);
        windowSizeButton?.onClick.AddListener(NextWindowSize);
        ShowDisplay();
        ShowRoom();
    }

    /// <summary>Opens a page by its place in <see cref="MenuWindows.settingsTabs"/>.</summary>
    public void OpenPage(int page) => pages?.OpenTab(page);

    public void OpenBrightness() => calibration?.Open();

    public void NextRenderQuality()
    {
        DisplaySettings.renderScale = DisplaySettings.Next(DisplaySettings.scaleChoices, DisplaySettings.renderScale);
        ShowDisplay();
    }

    public void NextWindowMode()
    {
        DisplaySettings.windowMode = DisplaySettings.windowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        ShowDisplay();
    }

    public void NextWindowSize()
    {
        var sizes = DisplaySettings.sizeChoices;
        int at = Array.IndexOf(sizes, DisplaySettings.windowSize);
        DisplaySettings.windowSize = sizes[(at + 1) % sizes.Length];
        ShowDisplay();
    }

    public void AdaptiveTogle()
    {
        if (adaptiveScale != null) DisplaySettings.adaptiveScale = adaptiveScale.isTogled;
    }

    /// <summary>The display page's buttons show what is in use.</summary>
    private void ShowDisplay()
    {
        if (brightnessText != null) brightnessText.text = BrightnessCalibration.Format(DisplaySettings.brightness);
        SetLabel(renderQualityButton, DisplaySettings.ScaleLabel(DisplaySettings.renderScale));
        SetLabel(windowModeButton, DisplaySettings.ModeLabel(DisplaySettings.windowMode));
        var (w, h) = DisplaySettings.windowSize;
        SetLabel(windowSizeButton, DisplaySettings.SizeLabel(w, h));
        // The size is the framed window's; full screen takes the monitor's.
        if (windowSizeButton != null) windowSizeButton.interactable = DisplaySettings.windowMode == WindowMode.Windowed;
    }

    private static void SetLabel(UIButton? button, string text)
    {
        var label = button?.GetComponentInChildren<UIText>(includeInactive: true);
        if (label != null) label.text = text;
    }

    public void ShowRoom()
    {
        if (roomText == null) return;
        var room = Network.inRoom ? Network.roomName : null;
        roomText.text = room == null ? "" : string.Format(CultureInfo.InvariantCulture, RoomLine, room);
        roomText.gameObject.SetActive(room != null);
    }

    public void OpenControls() => (opener ?? windowsManager)?.Open(WindowType.Controls, null);

    public void NextFrameCap()
    {
        FramePacing.frameCap = FramePacing.NextCap(FramePacing.frameCap);
        ShowFrameCap();
    }

    private void ShowFrameCap()
    {
        var label = frameCapButton?.GetComponentInChildren<UIText>(includeInactive: true);
        if (label != null) label.text = FramePacing.CapLabel(FramePacing.frameCap);
    }

    /// <summary>The stored language's button is marked as chosen; with nothing stored, the first (the texts' own).</summary>
    public void MarkLanguage()
    {
        if (languageButtons.Count == 0) return;
        var stored = Settings.GetString(LocalizationManager.LanguageKey);
        var chosen = languageButtons.FirstOrDefault(b => b.gameObject.name == stored) ?? languageButtons[0];
        foreach (var b in languageButtons)
        {
            var image = b.GetComponent<UIImage>();
            if (image == null) continue;
            image.color = b == chosen ? chosenFill : WindowStyle.look.button;
            image.borderColor = b == chosen ? chosenBorder : WindowStyle.look.buttonBorder;
        }
    }

    public void SoundTogle()
    {
        if (sound != null) SoundManager.soundIsOn = sound.isTogled;
    }

    public void MusicTogle()
    {
        if (music != null) SoundManager.musicIsOn = music.isTogled;
    }

    public void CaptionsTogle()
    {
        if (captions != null) Captions.isOn = captions.isTogled;
    }

    public void GoToPlayMarket() => StoreLinks.Open(StoreLinks.storePage);

    public void PrivacyPolicy() => StoreLinks.Open(StoreLinks.privacyPolicy);
}
