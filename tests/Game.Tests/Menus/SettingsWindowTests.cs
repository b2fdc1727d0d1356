/*
 * Drives the real settings window, and a few other menu windows, by clicking buttons and moving
 * sliders as a player would. A test usually stores some settings, builds a scene with NewManager,
 * opens the window and then compares three places: what the control shows, what is stored and what
 * the running system uses. Stored values must be set before the window opens, because it reads
 * them then. Some controls bind only when they start, so those tests step a frame before clicking.
 * Settings, platform, sound and device names are static, which is why each test begins and ends
 * with a clean set.
 */
namespace Wraithwatch.Game.Tests.Menus;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;

public class SettingsWindowTests : IDisposable
{
    public SettingsWindowTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        // Other tests put stand-ins under the same paths: this class's windows are the real ones.
        PlainWindows.Register();
        MenuWindows.Register();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        // Tests here store addresses, volumes and devices; an empty memory store keeps them from
        // the next test class.
        Settings.UseMemory();
        Platform.UseHeadless();
    }

    /// <summary>
    /// Builds the least scene that a window needs: a canvas for the manager and a localization
    /// manager for the texts. Injection comes last so that both components exist when it runs. A
    /// second window in the same test needs this same manager, not another call.
    /// </summary>
    private static WindowsManager NewManager()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        new GameObject("[Localization]").AddComponent<LocalizationManager>();
        AutoInjector.InjectScene();
        return manager;
    }

    [Fact]
    public void TheWindowNamesTheRoomThePlayerIsIn()
    {
        var manager = NewManager();
        var outside = (SettingsWindow)manager.Open(WindowType.Settings);
        // Outside a room the line is hidden altogether, not shown with an empty name.
        Assert.False(outside.roomText!.gameObject.activeSelf);
        outside.Close();

        // The room is entered between the two openings, so it is the second window that has to
        // pick it up.
        Network.EnterOfflineRoom("K7Q2M");
        var inside = (SettingsWindow)manager.Open(WindowType.Settings);
        Assert.True(inside.roomText!.gameObject.activeInHierarchy);
        Assert.Equal("Room K7Q2M  (name it when you report a problem)", inside.roomText.text);
    }

    [Fact]
    public void WithNothingStoredTheSliderStartsAtFiveAndOpeningStoresNothing()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        var slider = window.sensitivitySettings!.slider!;
        Assert.Equal(5f, slider.value);
        // Twenty steps over the range 0 to 10 make each step half a unit.
        Assert.Equal(20, window.sensitivitySettings.stepsCount);
        Assert.Equal("5", window.sensitivitySettings.sensitivityText!.text);
        // Showing the default must not write it, or a player who never touched the slider would
        // appear to have chosen 5.
        Assert.False(Settings.HasKey(SensitivitySettings.Key));
        Assert.Equal(5f, SensitivitySettings.value);
    }

    /// <summary>
    /// The value is counted in half-unit steps and rounded: 3.3 is 6.6 steps, which goes to 7 and
    /// so to 3.5, and 0.1 is 0.2 steps, which goes to 0.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 3.5f)]
    [InlineData(3.25f, 3.0f)] // halfway: 6.5 steps go to the even 6
    [InlineData(3.75f, 4.0f)] // halfway: 7.5 steps go to the even 8
    [InlineData(0.1f, 0f)]
    [InlineData(10f, 10f)]
    public void TheSliderSnapsToHalvesAndStoresTheSnappedValue(float moved, float expected)
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        var heard = new List<float>();
        // Held in a variable so that the same delegate is added and removed.
        Action<float> listener = heard.Add;
        SensitivitySettings.OnSensitivityChanged += listener;
        try
        {
            window.sensitivitySettings!.slider!.value = moved;
        }
        finally
        {
            // The event is static, so the listener has to come off even when moving the slider
            // throws.
            SensitivitySettings.OnSensitivityChanged -= listener;
        }
        Assert.Equal(expected, window.sensitivitySettings.slider.value);
        // The fallback of -1 lies outside the slider's range, so a missing key cannot pass for a
        // stored 0.
        Assert.Equal(expected, Settings.GetFloat(SensitivitySettings.Key, -1f));
        Assert.NotEmpty(heard);
        // How often listeners are called is left open, but they must hear only the snapped value
        // and never the raw one, such as 3.3.
        Assert.All(heard, v => Assert.Equal(expected, v));
        // The label follows the machine's culture: 3.5 reads "3,5" where the comma is the decimal
        // sign.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.CurrentCulture), window.sensitivitySettings.sensitivityText!.text);
    }

    [Fact]
    public void TheSliderShowsTheStoredValueWhenOpened()
    {
        Settings.SetFloat(SensitivitySettings.Key, 7.5f);
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        Assert.Equal(7.5f, window.sensitivitySettings!.slider!.value);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void OpeningSettingsLeavesTheSoundStateAloneAndTheSwitchesChangeIt(bool soundOn, bool musicOn)
    {
        // Both switches are stored before the window opens, with sound and music set apart so that
        // a mix-up between the two keys shows.
        Settings.SetInt(SoundManager.SoundKey, soundOn ? 1 : 0);
        Settings.SetInt(SoundManager.MusicKey, musicOn ? 1 : 0);
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        window.OpenPage(MenuWindows.SoundPage);
        // The switches stand on the sound page, so it is opened and given two frames to start
        // before anything is read.
        Engine.StepFrames(2);
        // Starting a switch must not count as pressing it; the stored numbers have to be those
        // written above.
        Assert.Equal(soundOn ? 1 : 0, Settings.GetInt(SoundManager.SoundKey, -1));
        Assert.Equal(musicOn ? 1 : 0, Settings.GetInt(SoundManager.MusicKey, -1));
        Assert.Equal(soundOn, window.sound!.isTogled);
        Assert.Equal(musicOn, window.music!.isTogled);

        // The visible button of a switch flips it.
        var visible = soundOn ? window.sound.buttonOn! : window.sound.buttonOff!;
        visible.Click();
        Assert.Equal(!soundOn, window.sound.isTogled);
        Assert.Equal(!soundOn, SoundManager.soundIsOn);
        // The music is checked after the sound's click and before its own, which proves that the
        // two switches are independent.
        Assert.Equal(musicOn, SoundManager.musicIsOn);
        (musicOn ? window.music.buttonOn! : window.music.buttonOff!).Click();
        Assert.Equal(!musicOn, SoundManager.musicIsOn);
    }

    [Fact]
    public void ALinkThatIsRefusedSaysSoOnScreenOverTheWindow()
    {
        // Only the privacy link gets an address that is refused; the store link keeps its default
        // and serves as the case that brings no notice.
        Settings.SetString(StoreLinks.PrivacyPolicyKey, "file:///etc/passwd");
        var manager = NewManager();
        var window = (SettingsWindow)manager.Open(WindowType.Settings);
        window.goToPlayButton!.Click();
        Assert.Null(ScreenNotice.current?.message);
        window.privacyPolicyButton!.Click();
        var notice = ScreenNotice.current!;
        Assert.Equal(StoreLinks.CouldNotOpenText, notice.message);
        // The notice has its own canvas, and a higher sort order is what draws it over the open
        // window.
        Assert.True(notice.GetComponent<UICanvas>()!.sortOrder > WindowsManager.WindowCanvasOrder);
        Assert.Equal(ScreenNotice.MenuTop, notice.plate!.GetComponent<UIImage>()!.rect.y, 1);
        // The notice is not one of the manager's windows, and the refused link leaves the settings
        // open.
        Assert.Equal(new Window[] { window }, manager.windows);
        Assert.True(Log.Contains("Could not open file:///etc/passwd", LogLevel.Warning));
    }

    /// <summary>Steps frames until the condition holds, giving an outside program up to three real seconds.</summary>
    private static bool StepUntilReal(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < until)
        {
            Engine.StepFrames(1);
            if (condition()) return true;
            // Gives the outside program time to run; the engine's stepped clock would not wait for
            // it.
            Thread.Sleep(10);
        }
        return false;
    }

    [Theory]
    // The opener's exit: "false" as xdg-open ends when no browser takes the page, "true" as when one does.
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void ABrowserThatFailsAfterItStartedIsToldToo(string opener, bool fails)
    {
        // Both commands end at once and differ only in their exit code, so the test covers what
        // happens after a successful start. It needs the two commands to be present on the
        // machine.
        Platform.browser = new DesktopBrowser { opener = opener };
        var manager = NewManager();
        var window = (SettingsWindow)manager.Open(WindowType.Settings);
        window.goToPlayButton!.Click();
        // The opener started: nothing to tell yet.
        Assert.Null(ScreenNotice.current?.message);
        // For "true" the message never comes, so this case takes the full three seconds before it
        // returns false.
        Assert.Equal(fails, StepUntilReal(() => Log.Contains("The browser did not open")));
        Assert.Equal(fails ? StoreLinks.CouldNotOpenText : null, ScreenNotice.current?.message);
    }

    [Fact]
    public void TheLinksOpenTheConfiguredPagesAndTheWindowStaysOpen()
    {
        Settings.SetString(StoreLinks.StorePageKey, "https://store.test/wraithwatch");
        var manager = NewManager();
        var window = (SettingsWindow)manager.Open(WindowType.Settings);
        window.goToPlayButton!.Click();
        window.privacyPolicyButton!.Click();
        var browser = (HeadlessBrowser)Platform.browser;
        // Only the store page was configured, so the privacy link falls back to its default; the
        // list also fixes the order of the clicks.
        Assert.Equal(new[] { "https://store.test/wraithwatch", StoreLinks.DefaultPrivacyPolicy }, browser.opened);
        Assert.Equal(new Window[] { window }, manager.windows);
        window.closeWindow!.Click();
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void ALanguageButtonStoresItsLanguage()
    {
        var window = NewManager().Open(WindowType.Settings);
        Engine.StepFrames(1); // the language buttons find the scene's manager when they start
        // The button is found by its object's name, which is the language's name and also what
        // gets stored.
        var button = window.GetComponentsInChildren<SwitchLanguage>().Single(s => s.gameObject.name == "Deutsch");
        button.GetComponent<UIButton>()!.Click();
        Assert.Equal("Deutsch", Settings.GetString(LocalizationManager.LanguageKey));
        // The press must change the running manager as well as the store, or the texts would
        // change only at the next start.
        Assert.Equal("Deutsch", GameObject.FindObjectOfType<LocalizationManager>()!._currentLanguage);
    }

    [Fact]
    public void TheChosenLanguageIsMarkedAndTheMarkFollowsAPress()
    {
        // A button counts as marked when its colour differs from the style's plain button colour,
        // so the helper does not depend on the mark's own colour. Returning an array lets a test
        // see that exactly one is marked.
        static string[] Marked(Window w) => ((SettingsWindow)w).languageButtons
            .Where(b => b.GetComponent<UIImage>()!.color != WindowStyle.look.button).Select(b => b.gameObject.name).ToArray();
        var manager = NewManager();
        var window = manager.Open(WindowType.Settings);
        Engine.StepFrames(1);
        Assert.Equal(new[] { MenuWindows.languages[0] }, Marked(window)); // nothing stored: the texts' own language
        ((SettingsWindow)window).languageButtons.Single(b => b.gameObject.name == "Polski").Click();
        // No frame is stepped after the press: the mark moves within the click itself, and the old
        // one is cleared.
        Assert.Equal(new[] { "Polski" }, Marked(window));
        window.Close();
        Engine.StepFrames(1);
        var again = manager.Open(WindowType.Settings);
        // This is a new window, so its mark can only come from the kept choice.
        Assert.Equal(new[] { "Polski" }, Marked(again));
    }

    [Fact]
    public void OpeningATabHidesThePageAndHighlightOfEveryOther()
    {
        var manager = NewManager();
        var guide = (GuideWindow)manager.Open(WindowType.Guide);
        Engine.StepFrames(1);
        var tabs = guide.GetComponent<TabManager>()!;
        // The click below uses index 2, which needs at least three tabs.
        Assert.True(tabs.tabs.Count >= 3);
        Assert.Equal(0, tabs.openTab);

        tabs.buttons[2].Click();
        // Each index is checked for page and highlight, so a tab left open beside the third one
        // would be caught.
        for (int i = 0; i < tabs.tabs.Count; i++)
        {
            Assert.Equal(i == 2, tabs.tabs[i].activeSelf);
            Assert.Equal(i == 2, tabs.highlighted[i].activeSelf);
        }
        tabs.HideAllTabs();
        // -1 stands for no open tab, since 0 is already the first one.
        Assert.Equal(-1, tabs.openTab);
        guide.closeButton!.Click();
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void TheNameReminderClosesFromEitherButton()
    {
        var manager = NewManager();
        // The window is opened twice because the first button has already closed it; the list is
        // empty at the end only if both buttons work.
        var first = (EnterCharacterName)manager.Open(WindowType.EnterCharacterName);
        first.okButton!.Click();
        var second = (EnterCharacterName)manager.Open(WindowType.EnterCharacterName);
        second.closeButton!.Click();
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void TheFrameCapButtonShowsTheCapInUseAndCyclesItsChoicesIntoTheStore()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        window.OpenPage(MenuWindows.DisplayPage);
        var label = window.frameCapButton!.GetComponentInChildren<UIText>()!;
        // The label shows the cap in use although nothing is stored, and the next line checks that
        // showing it wrote nothing.
        Assert.Equal("60 fps", label.text);
        Assert.False(Settings.HasKey(FramePacing.FrameCapKey));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Calls the button's handlers directly instead of going through Click.
            window.frameCapButton.onClick.Invoke();
            seen.Add(label.text);
        }
        // Starting from 60 the choices go up to unlimited, wrap round to 30 and are back at 60
        // after five presses.
        Assert.Equal(new[] { "120 fps", "144 fps", "unlimited", "30 fps", "60 fps" }, seen);
        window.frameCapButton.onClick.Invoke();
        // The sixth press moves from 60 to 120 again; the number itself is stored, not its place
        // in the list.
        Assert.Equal(120, Settings.GetInt(FramePacing.FrameCapKey));
        // Opened again, it shows what was kept.
        window.Close();
        var again = (SettingsWindow)GameObject.FindObjectOfType<WindowsManager>()!.Open(WindowType.Settings);
        again.OpenPage(MenuWindows.DisplayPage);
        Assert.Equal("120 fps", again.frameCapButton!.GetComponentInChildren<UIText>()!.text);
    }

    [Fact]
    public void The_voice_volume_shows_the_stored_value_and_stores_what_the_slider_says()
    {
        // Set before the window opens, since the slider takes its starting value from there.
        Wraithwatch.Multiplayer.VoiceSettings.volume = 0.4f;
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        var slider = window.voiceVolume!.slider!;
        Assert.Equal(0.4f, slider.value, 3);
        Assert.Equal("40 %", window.voiceVolume.valueText!.text);
        slider.value = 0.75f;
        // Read from the store by key, not through the property, to show that the slider's value
        // was really written.
        Assert.Equal(0.75f, Settings.GetFloat(Wraithwatch.Multiplayer.VoiceSettings.VolumeKey), 3);
        Assert.Equal("75 %", window.voiceVolume.valueText.text);
    }

    [Fact]
    public void The_microphone_button_steps_through_the_default_and_the_devices_and_keeps_a_missing_one()
    {
        // The stored device is not among the two listed below, like a headset that has been
        // unplugged.
        Settings.SetString(Wraithwatch.Multiplayer.VoiceSettings.InputDeviceKey, "Old headset");
        // A static hook that takes the place of the machine's own device list; the finally block
        // clears it so that later tests do not see these names.
        Wraithwatch.Multiplayer.MicrophoneChoice.deviceNames = () => ["Desk mic", "Webcam"];
        try
        {
            var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
            window.OpenPage(MenuWindows.SoundPage);
            var mic = window.microphone!;
            // The empty name comes first and means the default device. The stored but missing one
            // is added at the end, so opening the window does not lose the player's choice.
            Assert.Equal(["", "Desk mic", "Webcam", "Old headset"], mic.choices);
            Assert.Equal("Old headset", mic.label!.text);
            // "Old headset" is last, so the press wraps round to the default, and the next one
            // reaches "Desk mic".
            mic.button!.Click();
            Assert.Equal("", Wraithwatch.Multiplayer.VoiceSettings.inputDevice);
            Assert.Equal(Wraithwatch.Multiplayer.MicrophoneChoice.DefaultLabel, mic.label.text);
            mic.button.Click();
            Assert.Equal("Desk mic", Settings.GetString(Wraithwatch.Multiplayer.VoiceSettings.InputDeviceKey));
        }
        finally { Wraithwatch.Multiplayer.MicrophoneChoice.deviceNames = null; }
    }

    [Fact]
    public void ThePagesShowOneAtATimeAndTheGamePageFirst()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        Engine.StepFrames(1);
        Assert.Equal(MenuWindows.GamePage, window.pages!.openTab);
        // activeInHierarchy takes the parents into account: a control on a hidden page is off even
        // when its own object is active.
        Assert.True(window.captions!.gameObject.activeInHierarchy);
        Assert.False(window.sound!.gameObject.activeInHierarchy);
        window.pages.buttons[MenuWindows.DisplayPage].Click();
        Assert.True(window.fieldOfView!.gameObject.activeInHierarchy);
        Assert.False(window.captions.gameObject.activeInHierarchy);
        // The line shares a parent with the pages instead of lying inside one, so switching pages
        // does not hide it.
        Assert.True(window.roomText!.transform.parent == window.pages.tabs[0].transform.parent, "the room line is on every page");
    }

    [Fact]
    public void TheDisplayPageStoresAndAppliesWhatItShows()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        window.OpenPage(MenuWindows.DisplayPage);
        Engine.StepFrames(1);
        string Label(UIButton b) => b.GetComponentInChildren<UIText>()!.text;
        Assert.Equal("Full (100 %)", Label(window.renderQualityButton!));
        window.renderQualityButton!.Click();
        Assert.Equal("High (85 %)", Label(window.renderQualityButton));
        // The new scale is applied to the renderer at once and also stored, so it holds now and at
        // the next start.
        Assert.Equal(0.85f, WraithEngine.Rendering.RenderSettings.renderScale);
        Assert.Equal(0.85f, Settings.GetFloat(DisplaySettings.RenderScaleKey));

        // The field of view is kept in whole degrees: 92.6 is rounded to 93 in both the setting
        // and the label.
        window.fieldOfView!.slider!.value = 92.6f;
        Assert.Equal(93f, DisplaySettings.fieldOfView);
        Assert.Equal("93°", window.fieldOfView.valueText!.text);

        // The switch begins in its on state, so its "on" button is the one to press to turn it
        // off.
        window.adaptiveScale!.buttonOn!.Click();
        Assert.False(DisplaySettings.adaptiveScale);

        Assert.Equal("Windowed", Label(window.windowModeButton!));
        // The size is chosen while still windowed, because the button is locked once the window
        // fills the screen.
        window.windowSizeButton!.Click();
        Assert.Equal("1600x900", Label(window.windowSizeButton));
        window.windowModeButton!.Click();
        Assert.Equal("Full screen", Label(window.windowModeButton));
        Assert.Equal(WraithEngine.Input.WindowMode.Borderless, WraithEngine.Input.WindowLayer.mode);
        // Going full screen keeps the width chosen for the window.
        Assert.Equal(1600, WraithEngine.Input.WindowLayer.width);
        Assert.False(window.windowSizeButton.interactable); // full screen takes the monitor's size
    }

    [Fact]
    public void TheBrightnessScreenLiftsTheMarkAsThePictureAndStoresIt()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        window.OpenPage(MenuWindows.DisplayPage);
        Engine.StepFrames(1);
        var screen = window.calibration!;
        // The calibration screen is part of the settings window and stays hidden until its button
        // is pressed.
        Assert.False(screen.gameObject.activeSelf);
        window.brightnessButton!.Click();
        Assert.True(screen.gameObject.activeInHierarchy);
        float before = screen.mark!.color.r;
        // With nothing stored the brightness changes nothing, so the mark shows at its bare level.
        Assert.Equal(BrightnessCalibration.MarkLevel, before, 4);
        screen.slider!.value = 1.5f;
        Assert.Equal(1.5f, WraithEngine.Rendering.RenderSettings.brightness, 4);
        Assert.Equal(1.5f, Settings.GetFloat(DisplaySettings.BrightnessKey), 4);
        // The mark follows the curve level^(1 / brightness). At 1.5 the exponent is about 0.667,
        // which lifts a level between 0 and 1: 0.125, for example, would become 0.25.
        Assert.Equal(MathF.Pow(BrightnessCalibration.MarkLevel, 1f / 1.5f), screen.mark.color.r, 4);
        Assert.Equal("1.50", screen.valueText!.text);
        screen.doneButton!.Click();
        Assert.False(screen.gameObject.activeSelf);
        // The button's label on the display page must have taken over the new value once the
        // screen is closed.
        Assert.Equal("1.50", window.brightnessText!.text);
        Assert.Single(GameObject.FindObjectOfType<WindowsManager>()!.windows); // the settings stay open
    }

    [Fact]
    public void TheSoundPageSetsTheMixersVolumes()
    {
        var window = (SettingsWindow)NewManager().Open(WindowType.Settings);
        window.OpenPage(MenuWindows.SoundPage);
        window.masterVolume!.slider!.value = 0.5f;
        window.effectsVolume!.slider!.value = 0.8f;
        window.musicVolume!.slider!.value = 0.3f;
        Assert.Equal("50 %", window.masterVolume.valueText!.text);
        var mixer = WraithEngine.Audio.AudioMixer.main;
        // A channel's gain is the master volume times its own: 0.5 x 0.8 = 0.4 for effects and 0.5
        // x 0.3 = 0.15 for music.
        Assert.Equal(0.4f, mixer.Gain(WraithEngine.Audio.AudioMixer.Sfx), 4);
        Assert.Equal(0.15f, mixer.Gain(WraithEngine.Audio.AudioMixer.Music), 4);
        // Voice goes through the master volume as well: 0.5 x 0.6 = 0.3.
        window.voiceVolume!.slider!.value = 0.6f;
        Assert.Equal(0.3f, mixer.Gain(WraithEngine.Audio.AudioMixer.Voice), 4);
    }
}
