/*
 * Builds three windows in code and registers a builder for each under a path made from its
 * WindowType name. A builder makes a styled frame, adds the window's component to the frame's
 * root, fills the body and stores the controls in the component's fields. Settings and guide also
 * add a TabManager, whose lists of buttons, pages and highlights are filled in step, one entry per
 * tab. Settings rows are placed from the top left of their page with y growing downwards, and the
 * small row helpers keep labels and controls on one centre line.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Ghost;
using Wraithwatch.Multiplayer;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>The templates of the settings window, the field guide (its three encyclopedias) and the name reminder.</summary>
[Content]
public static class MenuWindows
{
    /// <summary>
    /// Each name becomes one button in the language row, 124 apart from x 320. Four end at 320 + 3
    /// * 124 + 116 = 808, inside the 820 the rows use; a fifth would run past it.
    /// </summary>
    public static readonly string[] languages = ["English", "Deutsch", "Italiano", "Polski"];
    public const string LanguageNote = "The texts are in English for now; your choice is kept.";

    public static void Register()
    {
        WindowStyle.Apply();
        // The path comes from the enum member's name, so renaming a WindowType member also changes
        // the path its template is registered under.
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Settings)), BuildSettings);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Guide)), BuildGuide);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.EnterCharacterName)), BuildEnterCharacterName);
    }

    private static UIText Label(Transform parent, string name, string text, float y)
    {
        // The label is 64 high with its text in the middle, so its centre line is y + 32. Controls
        // are offset to meet it: a 24 high slider sits at y + 20, a 50 high button or switch at y
        // + 7.
        var t = UIFactory.Text(name, parent, text, WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0), new Vector2(0, y), new Vector2(300, 64), Vector2.Zero);
        t.wrap = false;
        return t;
    }

    /// <summary>The label of a row's second, right-hand choice.</summary>
    private static void SecondLabel(Transform parent, string name, string text, float y)
    {
        // Covers x 500 to 640, so the row's first control must end before 500 and the second one
        // starts at 650.
        UIFactory.Text(name, parent, text, WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0), new Vector2(500, y), new Vector2(140, 64), Vector2.Zero).wrap = false;
    }

    /// <summary>A labelled slider with its value written at the right: the settings' rows of numbers.</summary>
    private static (UISlider slider, UIText value) SliderRow(Transform body, string name, string label, float min, float max, float value, string shown, float y)
    {
        Label(body, name + "Label", label, y);
        // The slider spans x 320 to 700 and the number 720 to 820. The starting text is passed in
        // as shown and is not worked out from value, so a change to one needs a look at the other.
        var slider = UIFactory.Slider(name + "Slider", body, min, max, value)
            .At(new Vector2(0, 0), new Vector2(320, y + 20), new Vector2(380, 24), Vector2.Zero);
        var text = UIFactory.Text(name + "Value", body, shown, WindowStyle.BodySize, UITextAlign.MiddleRight)
            .At(new Vector2(0, 0), new Vector2(720, y), new Vector2(100, 64), Vector2.Zero);
        return (slider, text);
    }

    /// <summary>A slider row over a stored 0..1 volume.</summary>
    private static ValueSlider VolumeRow(Transform page, string name, string label, Func<float> read, Action<float> write, float y)
    {
        // read runs once here for the slider's starting position. The same delegates then go to
        // the ValueSlider, which is how one helper serves three different volumes.
        var (slider, value) = SliderRow(page, name, label, 0f, 1f, read(), "100 %", y);
        var part = slider.gameObject.AddComponent<ValueSlider>();
        part.slider = slider;
        part.valueText = value;
        part.read = read;
        part.write = write;
        return part;
    }

    /// <summary>A row's button with a smaller label than the window's buttons.</summary>
    private static UIButton RowButton(Transform page, string name, string label, float x, float y, float width)
    {
        // The 7 that centres a 50 high button on its label is added here, so callers pass the
        // row's plain y.
        var b = UIFactory.Button(name, page, label)
            .At(new Vector2(0, 0), new Vector2(x, y + 7), new Vector2(width, 50), Vector2.Zero);
        var text = b.GetComponentInChildren<UIText>();
        // Shrinking without wrapping keeps a long text on one line inside the button, which
        // matters where the text can vary, as with the microphone.
        if (text != null) { text.fontSize = 22f; text.wrap = false; text.overflow = UITextOverflow.Shrink; }
        return b;
    }

    /// <summary>The settings' pages, in order; the first is open when the window opens.</summary>
    public static readonly string[] settingsTabs = ["GAME", "SOUND", "DISPLAY"];
    /// <summary>
    /// Indexes into settingsTabs and into the pages BuildSettings makes from it. Reordering the tab
    /// names means changing these too, or rows land on the wrong page.
    /// </summary>
    public const int GamePage = 0, SoundPage = 1, DisplayPage = 2;
    /// <summary>Rows of a settings page, this far apart.</summary>
    private const float Row = 62f;

    /// <summary>
    /// Works in three steps: the tab loop makes a button, a highlight and an empty page per name;
    /// the sections then fill those pages by index; last come the parts the tabs share, namely the
    /// room line, the bottom buttons and the brightness screen.
    /// </summary>
    public static GameObject BuildSettings()
    {
        var frame = WindowStyle.Build("Settings", "SETTINGS", 900, 710);
        var window = frame.root.AddComponent<SettingsWindow>();
        var body = frame.body.transform;

        var tabs = frame.root.AddComponent<TabManager>();
        window.pages = tabs;
        float tabWidth = 200f, gap = 14f;
        float rowWidth = settingsTabs.Length * tabWidth + (settingsTabs.Length - 1) * gap;
        var pages = new Transform[settingsTabs.Length];
        for (int i = 0; i < settingsTabs.Length; i++)
        {
            var tab = settingsTabs[i];
            // Centres the row of tabs on the body. Three tabs of 200 and two gaps of 14 make 628,
            // so the middles fall at -314 + 100 = -214, then 0 and 214.
            float x = -rowWidth / 2f + tabWidth / 2f + i * (tabWidth + gap);
            var button = UIFactory.Button("Tab" + tab, body, tab)
                .At(new Vector2(0.5f, 0f), new Vector2(x, 0), new Vector2(tabWidth, 48), new Vector2(0.5f, 0f));
            var label = button.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 22f;
            var mark = UIFactory.Image("Highlight" + tab, button.transform, new Color(0.86f, 0.62f, 0.34f, 1f), 2f)
                .At(new Vector2(0.5f, 1f), new Vector2(0, 5), new Vector2(tabWidth - 30, 4), new Vector2(0.5f, 0f));
            mark.raycastTarget = false;
            var page = UIFactory.Node("Page" + tab, body).Stretch(0, 66, 0, 36).gameObject;
            // The three lists are parallel: entry i of each belongs to tab i, so they must be
            // added to together and in tab order.
            tabs.buttons.Add(button);
            tabs.tabs.Add(page);
            tabs.highlighted.Add(mark.gameObject);
            pages[i] = page.transform;
        }

        // Game: how the view turns, the language, the captions, and the way to the controls.
        var game = pages[GamePage];
        // Sensitivity has a component of its own, so this row is built on SliderRow directly and
        // not through VolumeRow, whose range is fixed at 0 to 1.
        var (slider, value) = SliderRow(game, "Sensitivity", "Look sensitivity", 0f, 10f, SensitivitySettings.DefaultValue, "5", 0);
        var part = slider.gameObject.AddComponent<SensitivitySlider>();
        part.slider = slider;
        part.sensitivityText = value;
        window.sensitivitySettings = part;

        Label(game, "LanguageLabel", "Language", Row);
        for (int i = 0; i < languages.Length; i++)
        {
            var b = SwitchLanguage.CreateButton(game, languages[i]);
            b.At(new Vector2(0, 0), new Vector2(320 + i * 124, Row + 7), new Vector2(116, 50), Vector2.Zero);
            var label = b.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 22f;
            window.languageButtons.Add(b);
        }
        // The choice is kept for when the texts are translated; until then a player is not left wondering.
        var languageNote = UIFactory.Text("LanguageNote", game, LanguageNote, 20f, UITextAlign.TopLeft)
            .At(new Vector2(0, 0), new Vector2(320, Row + 60), new Vector2(500, 28), Vector2.Zero);
        languageNote.color = WindowStyle.look.dimText;
        languageNote.wrap = false;
        languageNote.overflow = UITextOverflow.Shrink;

        // The extra 30 makes way for the language note, which ends at 62 + 60 + 28 = 150; this row
        // starts at 62 * 2 + 30 = 154.
        Label(game, "CaptionsLabel", "Captions", Row * 2 + 30);
        // A switch does not go through RowButton, so its centring is written out: the 37 is the
        // row's 30 plus 7.
        window.captions = SpriteTogle.Create(game, "Captions").At(new Vector2(0, 0), new Vector2(320, Row * 2 + 37), new Vector2(160, 50), Vector2.Zero);
        Label(game, "ControlsLabel", "Keys and mouse", Row * 3 + 30);
        window.controlsButton = RowButton(game, "ControlsButton", "CONTROLS", 320, Row * 3 + 30, 220);

        // Sound: the switches, the volumes, the microphone.
        var sound = pages[SoundPage];
        Label(sound, "SoundLabel", "Sound", 0);
        window.sound = SpriteTogle.Create(sound, "Sound").At(new Vector2(0, 0), new Vector2(320, 7), new Vector2(160, 50), Vector2.Zero);
        SecondLabel(sound, "MusicLabel", "Music", 0);
        window.music = SpriteTogle.Create(sound, "Music").At(new Vector2(0, 0), new Vector2(650, 7), new Vector2(160, 50), Vector2.Zero);
        // Each row gets a pair of lambdas over one VolumeSettings property, so the slider works on
        // the setting itself and not on a value captured when the window was built.
        window.masterVolume = VolumeRow(sound, "MasterVolume", "Master volume", () => VolumeSettings.master, v => VolumeSettings.master = v, Row);
        window.effectsVolume = VolumeRow(sound, "EffectsVolume", "Effects volume", () => VolumeSettings.effects, v => VolumeSettings.effects = v, Row * 2);
        window.musicVolume = VolumeRow(sound, "MusicVolume", "Music volume", () => VolumeSettings.music, v => VolumeSettings.music = v, Row * 3);

        // Voice volume starts from VoiceSettings.DefaultVolume and gets its own VoiceVolumeSlider,
        // without the read and write pair of the three volumes above.
        var (voice, voiceValue) = SliderRow(sound, "VoiceVolume", "Voice volume", 0f, 1f, VoiceSettings.DefaultVolume, "100 %", Row * 4);
        var voicePart = voice.gameObject.AddComponent<VoiceVolumeSlider>();
        voicePart.slider = voice;
        voicePart.valueText = voiceValue;
        window.voiceVolume = voicePart;

        Label(sound, "MicrophoneLabel", "Microphone", Row * 5);
        // At 490 wide it ends at x 810, level with the switches of the right-hand column, and has
        // room for a longer text than the other row buttons.
        var mic = RowButton(sound, "MicrophoneButton", MicrophoneChoice.DefaultLabel, 320, Row * 5, 490);
        var micPart = mic.gameObject.AddComponent<MicrophoneChoice>();
        micPart.button = mic;
        micPart.label = mic.GetComponentInChildren<UIText>();
        window.microphone = micPart;

        // Display: the picture and the window.
        var display = pages[DisplayPage];
        Label(display, "BrightnessLabel", "Brightness", 0);
        // This row has a button and a number but no slider; the brightness slider is on the
        // separate screen that BuildBrightnessScreen makes.
        window.brightnessButton = RowButton(display, "BrightnessButton", "ADJUST", 320, 0, 220);
        window.brightnessText = UIFactory.Text("BrightnessValue", display, "1.00", WindowStyle.BodySize, UITextAlign.MiddleRight)
            .At(new Vector2(0, 0), new Vector2(720, 0), new Vector2(100, 64), Vector2.Zero);

        var (fov, fovValue) = SliderRow(display, "FieldOfView", "Field of view", DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView,
            DisplaySettings.DefaultFieldOfView, "70°", Row);
        var fovPart = fov.gameObject.AddComponent<ValueSlider>();
        fovPart.slider = fov;
        fovPart.valueText = fovValue;
        fovPart.read = () => DisplaySettings.fieldOfView;
        fovPart.write = v => DisplaySettings.fieldOfView = v;
        // The value is an angle and not a 0 to 1 share, so this ValueSlider is given a format,
        // which VolumeRow leaves at its default.
        fovPart.format = ValueSlider.Degrees;
        window.fieldOfView = fovPart;

        Label(display, "RenderQualityLabel", "Render quality", Row * 2);
        // The starting captions of render quality, window mode and frame cap come from the
        // settings' own label functions, so their wording is kept in one place.
        window.renderQualityButton = RowButton(display, "RenderQualityButton", DisplaySettings.ScaleLabel(1f), 320, Row * 2, 160);
        SecondLabel(display, "AdaptiveLabel", "Adaptive", Row * 2);
        window.adaptiveScale = SpriteTogle.Create(display, "Adaptive").At(new Vector2(0, 0), new Vector2(650, Row * 2 + 7), new Vector2(160, 50), Vector2.Zero);

        Label(display, "WindowModeLabel", "Window", Row * 3);
        window.windowModeButton = RowButton(display, "WindowModeButton", DisplaySettings.ModeLabel(WraithEngine.Input.WindowMode.Windowed), 320, Row * 3, 160);
        SecondLabel(display, "WindowSizeLabel", "Size", Row * 3);
        window.windowSizeButton = RowButton(display, "WindowSizeButton", "1280x720", 650, Row * 3, 160);

        Label(display, "FrameCapLabel", "Frame cap", Row * 4);
        window.frameCapButton = RowButton(display, "FrameCapButton", FramePacing.CapLabel(FramePacing.DefaultCap), 320, Row * 4, 160);

        var qualityNote = UIFactory.Text("QualityNote", display, QualityNote, 20f, UITextAlign.TopLeft)
            .At(new Vector2(0, 0), new Vector2(0, Row * 5 + 10), new Vector2(820, 28), Vector2.Zero);
        qualityNote.color = WindowStyle.look.dimText;
        qualityNote.wrap = false;
        qualityNote.overflow = UITextOverflow.Shrink;

        // Belongs to the body and not to a page, so switching tabs does not hide it. It takes the
        // bottom 30 of the body, within the 36 the pages leave free, and is blank until its text
        // is set.
        var room = UIFactory.Text("RoomName", body, "", 22f, UITextAlign.TopLeft)
            .At(new Vector2(0, 1), new Vector2(0, -30), new Vector2(820, 30), Vector2.Zero);
        room.color = WindowStyle.look.dimText;
        room.wrap = false;
        room.overflow = UITextOverflow.Shrink;
        window.roomText = room;

        // The two numbers are the button's slot, counted from 0, and how many share the row, so
        // adding a button means changing the count on the others.
        window.goToPlayButton = WindowStyle.BottomButton(frame, "StoreButton", "RATE US", 0, 3);
        window.privacyPolicyButton = WindowStyle.BottomButton(frame, "PrivacyButton", "PRIVACY", 1, 3);
        window.closeWindow = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 2, 3, Key.Escape);
        // Parented to the root, since a stretch inside the body would cover just the body.
        window.calibration = BuildBrightnessScreen(frame.root.transform);
        // Pages are hidden once filled, so their parts found their labels while active.
        tabs.OpenTab(GamePage);
        return frame.root;
    }

    public const string QualityNote = "Adaptive lowers the sharpness in the house when the frame rate drops.";

    /// <summary>The brightness screen over the whole settings window: black, the mark, the slider.</summary>
    private static BrightnessCalibration BuildBrightnessScreen(Transform root)
    {
        var screen = UIFactory.Image("BrightnessScreen", root, Color.black);
        // Takes the touches, so the settings underneath can't be pressed while this screen is up.
        screen.raycastTarget = true;
        screen.GetComponent<UIRect>()!.Stretch();
        var part = screen.gameObject.AddComponent<BrightnessCalibration>();
        var t = screen.transform;
        var title = UIFactory.Text("Title", t, "BRIGHTNESS", WindowStyle.TitleSize, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(900, WindowStyle.TitleSize + 8), new Vector2(0.5f, 0f));
        title.wrap = false;
        var advice = UIFactory.Text("Advice", t, BrightnessCalibration.Advice, WindowStyle.BodySize, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1000, 40), new Vector2(0.5f, 0f));
        advice.color = WindowStyle.look.dimText;
        advice.wrap = false;

        // A frame shows where to look; inside it, a figure as dark as the house's shadows.
        var markFrame = UIFactory.Image("MarkFrame", t, Color.black, 12f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(260, 260), new Vector2(0.5f, 0.5f));
        markFrame.borderWidth = 2f;
        markFrame.raycastTarget = false;
        var mark = UIFactory.Image("Mark", markFrame.transform, Color.black, 55f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(110, 170), new Vector2(0.5f, 0.5f));
        mark.raycastTarget = false;
        for (int i = 0; i < 2; i++)
        {
            // The eyes sit 22 to either side of the middle, 48 below the figure's top. At 18 wide
            // they reach 31 from the middle, inside the figure's half width of 55.
            var eye = UIFactory.Image("Eye" + i, mark.transform, Color.black, 9f)
                .At(new Vector2(0.5f, 0f), new Vector2(i == 0 ? -22 : 22, 48), new Vector2(18, 26), new Vector2(0.5f, 0.5f));
            eye.raycastTarget = false;
        }
        // The component gets the figure and its frame but not the eyes. Those are left black as
        // children of the mark, so they stand out only once the mark is lighter than they are.
        part.mark = mark;
        part.markFrame = markFrame;

        var slider = UIFactory.Slider("BrightnessSlider", t, WraithEngine.Rendering.RenderSettings.MinBrightness, WraithEngine.Rendering.RenderSettings.MaxBrightness, 1f)
            .At(new Vector2(0.5f, 1f), new Vector2(-40, -200), new Vector2(520, 28), new Vector2(0.5f, 0.5f));
        part.slider = slider;
        part.valueText = UIFactory.Text("BrightnessValue", t, "1.00", WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0.5f, 1f), new Vector2(250, -200), new Vector2(100, 40), new Vector2(0f, 0.5f));
        // The centres of the two buttons are 300 apart, so WindowStyle.buttonSize can be up to 300
        // wide before they overlap.
        part.resetButton = UIFactory.Button("ResetButton", t, "DEFAULT")
            .At(new Vector2(0.5f, 1f), new Vector2(-150, -60), WindowStyle.buttonSize, new Vector2(0.5f, 1f));
        part.doneButton = UIFactory.Button("DoneButton", t, "DONE", Key.Enter)
            .At(new Vector2(0.5f, 1f), new Vector2(150, -60), WindowStyle.buttonSize, new Vector2(0.5f, 1f));
        // Hidden once built, so the settings window opens without it; whoever shows it must make
        // it active.
        screen.gameObject.SetActive(false);
        return part;
    }

    /// <summary>The field guide's tabs, in order; the first is open when the guide opens.</summary>
    public static readonly string[] guideTabs = ["INTRODUCTION", "GHOSTS", "TOOLS"];

    /// <summary>
    /// Follows the pattern of BuildSettings, but fills each page inside the tab loop, as the pages
    /// differ just in the two types given to EncyclopediaPanel.
    /// </summary>
    public static GameObject BuildGuide()
    {
        var frame = WindowStyle.Build("Guide", "FIELD GUIDE", 1100, 660);
        var window = frame.root.AddComponent<GuideWindow>();
        var body = frame.body.transform;
        var tabs = frame.root.AddComponent<TabManager>();
        float tabWidth = 230f, gap = 14f;
        float rowWidth = guideTabs.Length * tabWidth + (guideTabs.Length - 1) * gap;
        // The page lies between the tab row and the bottom of the body; its page buttons sit in the window's button row.
        var pageSize = new Vector2(frame.body.rect.width - 20f, frame.body.rect.height - 80f);
        // Comes to the button's height plus 16. This and the spacing below are worked out from
        // buttonSize, so they follow a change of the window's button size.
        float bottomRowDrop = WindowStyle.buttonSize.Y + 48f - 32f;
        float buttonSpacing = WindowStyle.buttonSize.X + 32f;
        for (int i = 0; i < guideTabs.Length; i++)
        {
            var tab = guideTabs[i];
            // Same centring as in the settings: 3 * 230 + 2 * 14 = 718, so the middles fall at
            // -359 + 115 = -244, then 0 and 244.
            float x = -rowWidth / 2f + tabWidth / 2f + i * (tabWidth + gap);
            var button = UIFactory.Button("Tab" + tab, body, tab)
                .At(new Vector2(0.5f, 0f), new Vector2(x, 0), new Vector2(tabWidth, 52), new Vector2(0.5f, 0f));
            var label = button.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 24f;
            var mark = UIFactory.Image("Highlight" + tab, button.transform, new Color(0.86f, 0.62f, 0.34f, 1f), 2f)
                .At(new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(tabWidth - 30, 4), new Vector2(0.5f, 0f));
            mark.raycastTarget = false;

            // These margins must agree with pageSize above, which takes 10 + 10 off the width and
            // 80 off the height. Changing one alone would give the panel a size its page does not
            // have.
            var page = UIFactory.Node("Page" + tab, body).Stretch(10, 80, 10, 0).gameObject;
            // The tab's index chooses its contents, so this chain must follow the order of
            // guideTabs. The last branch takes any index past 1: a fourth tab would get the tools
            // again.
            if (i == 0) EncyclopediaPanel.Build<IntroManager, IntroInfo>(page, pageSize, bottomRowDrop, buttonSpacing);
            else if (i == 1) EncyclopediaPanel.Build<GhostsInfoManager, GhostProfile>(page, pageSize, bottomRowDrop, buttonSpacing);
            else EncyclopediaPanel.Build<ToolsInfoManager, ToolsInfo>(page, pageSize, bottomRowDrop, buttonSpacing);

            tabs.buttons.Add(button);
            tabs.tabs.Add(page);
            tabs.highlighted.Add(mark.gameObject);
            // Set after the panel is built, so the page is filled while active. The loop sets page
            // and highlight itself instead of calling OpenTab, which leaves tab 0 open.
            page.SetActive(i == 0);
            mark.gameObject.SetActive(i == 0);
        }
        window.closeButton = WindowStyle.CloseButton(frame, window);
        return frame.root;
    }

    /// <summary>
    /// A frame, one message and two buttons. The window's component is given the buttons; the
    /// message is fixed text that it gets no reference to.
    /// </summary>
    public static GameObject BuildEnterCharacterName()
    {
        var frame = WindowStyle.Build("EnterCharacterName", "NAME YOUR CHARACTER", 720, 400);
        var window = frame.root.AddComponent<EnterCharacterName>();
        WindowStyle.Message(frame, "Your character needs a name before the investigation begins.");
        window.okButton = WindowStyle.BottomButton(frame, "OkButton", "OK", 0, 2);
        // CLOSE takes Escape, as in the settings window, while OK is given no key here.
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 1, 2, Key.Escape);
        return frame.root;
    }
}
