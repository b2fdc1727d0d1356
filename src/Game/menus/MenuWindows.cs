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
    public static readonly string[] languages = ["English", "Deutsch", "Italiano", "Polski"];
    public const string LanguageNote = "The texts are in English for now; your choice is kept.";

    public static void Register()
    {
        WindowStyle.Apply();
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Settings)), BuildSettings);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Guide)), BuildGuide);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.EnterCharacterName)), BuildEnterCharacterName);
    }

    private static UIText Label(Transform parent, string name, string text, float y)
    {
        var t = UIFactory.Text(name, parent, text, WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0), new Vector2(0, y), new Vector2(300, 64), Vector2.Zero);
        t.wrap = false;
        return t;
    }

    /// <summary>The label of a row's second, right-hand choice.</summary>
    private static void SecondLabel(Transform parent, string name, string text, float y)
    {
        UIFactory.Text(name, parent, text, WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0), new Vector2(500, y), new Vector2(140, 64), Vector2.Zero).wrap = false;
    }

    /// <summary>A labelled slider with its value written at the right: the settings' rows of numbers.</summary>
    private static (UISlider slider, UIText value) SliderRow(Transform body, string name, string label, float max, float value, string shown, float y)
    {
        Label(body, name + "Label", label, y);
        var slider = UIFactory.Slider(name + "Slider", body, 0f, max, value)
            .At(new Vector2(0, 0), new Vector2(320, y + 20), new Vector2(380, 24), Vector2.Zero);
        var text = UIFactory.Text(name + "Value", body, shown, WindowStyle.BodySize, UITextAlign.MiddleRight)
            .At(new Vector2(0, 0), new Vector2(720, y), new Vector2(100, 64), Vector2.Zero);
        return (slider, text);
    }

    public static GameObject BuildSettings()
    {
        var frame = WindowStyle.Build("Settings", "SETTINGS", 900, 710);
        var window = frame.root.AddComponent<SettingsWindow>();
        var body = frame.body.transform;

        // Rows 68 px apart; short choices share a row, so every setting and the room's line fit above the buttons.
        Label(body, "SoundLabel", "Sound", 0);
        window.sound = SpriteTogle.Create(body, "Sound").At(new Vector2(0, 0), new Vector2(320, 7), new Vector2(160, 50), Vector2.Zero);
        SecondLabel(body, "MusicLabel", "Music", 0);
        window.music = SpriteTogle.Create(body, "Music").At(new Vector2(0, 0), new Vector2(650, 7), new Vector2(160, 50), Vector2.Zero);

        var (slider, value) = SliderRow(body, "Sensitivity", "Look sensitivity", 10f, SensitivitySettings.DefaultValue, "5", 68);
        var part = slider.gameObject.AddComponent<SensitivitySlider>();
        part.slider = slider;
        part.sensitivityText = value;
        window.sensitivitySettings = part;

        var (voice, voiceValue) = SliderRow(body, "VoiceVolume", "Voice volume", 1f, VoiceSettings.DefaultVolume, "100 %", 136);
        var voicePart = voice.gameObject.AddComponent<VoiceVolumeSlider>();
        voicePart.slider = voice;
        voicePart.valueText = voiceValue;
        window.voiceVolume = voicePart;

        Label(body, "LanguageLabel", "Language", 204);
        for (int i = 0; i < languages.Length; i++)
        {
            var b = SwitchLanguage.CreateButton(body, languages[i]);
            b.At(new Vector2(0, 0), new Vector2(320 + i * 124, 211), new Vector2(116, 50), Vector2.Zero);
            var label = b.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 22f;
            window.languageButtons.Add(b);
        }
        // The choice is kept for when the texts are translated; until then a player is not left wondering.
        var languageNote = UIFactory.Text("LanguageNote", body, LanguageNote, 20f, UITextAlign.TopLeft)
            .At(new Vector2(0, 0), new Vector2(320, 266), new Vector2(500, 28), Vector2.Zero);
        languageNote.color = WindowStyle.look.dimText;
        languageNote.wrap = false;
        languageNote.overflow = UITextOverflow.Shrink;

        Label(body, "FrameCapLabel", "Frame cap", 298);
        window.frameCapButton = UIFactory.Button("FrameCapButton", body, FramePacing.CapLabel(FramePacing.DefaultCap))
            .At(new Vector2(0, 0), new Vector2(320, 305), new Vector2(160, 50), Vector2.Zero);
        var capLabel = window.frameCapButton.GetComponentInChildren<UIText>();
        if (capLabel != null) capLabel.fontSize = 22f;
        SecondLabel(body, "CaptionsLabel", "Captions", 298);
        window.captions = SpriteTogle.Create(body, "Captions").At(new Vector2(0, 0), new Vector2(650, 305), new Vector2(160, 50), Vector2.Zero);

        Label(body, "MicrophoneLabel", "Microphone", 366);
        var mic = UIFactory.Button("MicrophoneButton", body, MicrophoneChoice.DefaultLabel)
            .At(new Vector2(0, 0), new Vector2(320, 373), new Vector2(490, 50), Vector2.Zero);
        var micText = mic.GetComponentInChildren<UIText>();
        if (micText != null) { micText.fontSize = 22f; micText.wrap = false; micText.overflow = UITextOverflow.Shrink; }
        var micPart = mic.gameObject.AddComponent<MicrophoneChoice>();
        micPart.button = mic;
        micPart.label = micText;
        window.microphone = micPart;

        var room = UIFactory.Text("RoomName", body, "", 22f, UITextAlign.TopLeft)
            .At(new Vector2(0, 0), new Vector2(0, 440), new Vector2(600, 30), Vector2.Zero);
        room.color = WindowStyle.look.dimText;
        room.wrap = false;
        room.overflow = UITextOverflow.Shrink;
        window.roomText = room;
        window.controlsButton = UIFactory.Button("ControlsButton", body, "CONTROLS")
            .At(new Vector2(0, 0), new Vector2(620, 430), new Vector2(200, 46), Vector2.Zero);
        var controlsLabel = window.controlsButton.GetComponentInChildren<UIText>();
        if (controlsLabel != null) controlsLabel.fontSize = 22f;

        window.goToPlayButton = WindowStyle.BottomButton(frame, "StoreButton", "RATE US", 0, 3);
        window.privacyPolicyButton = WindowStyle.BottomButton(frame, "PrivacyButton", "PRIVACY", 1, 3);
        window.closeWindow = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 2, 3, Key.Escape);
        return frame.root;
    }

    /// <summary>The field guide's tabs, in order; the first is open when the guide opens.</summary>
    public static readonly string[] guideTabs = ["INTRODUCTION", "GHOSTS", "TOOLS"];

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
        float bottomRowDrop = WindowStyle.buttonSize.Y + 48f - 32f;
        float buttonSpacing = WindowStyle.buttonSize.X + 32f;
        for (int i = 0; i < guideTabs.Length; i++)
        {
            var tab = guideTabs[i];
            float x = -rowWidth / 2f + tabWidth / 2f + i * (tabWidth + gap);
            var button = UIFactory.Button("Tab" + tab, body, tab)
                .At(new Vector2(0.5f, 0f), new Vector2(x, 0), new Vector2(tabWidth, 52), new Vector2(0.5f, 0f));
            var label = button.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 24f;
            var mark = UIFactory.Image("Highlight" + tab, button.transform, new Color(0.86f, 0.62f, 0.34f, 1f), 2f)
                .At(new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(tabWidth - 30, 4), new Vector2(0.5f, 0f));
            mark.raycastTarget = false;

            var page = UIFactory.Node("Page" + tab, body).Stretch(10, 80, 10, 0).gameObject;
            if (i == 0) EncyclopediaPanel.Build<IntroManager, IntroInfo>(page, pageSize, bottomRowDrop, buttonSpacing);
            else if (i == 1) EncyclopediaPanel.Build<GhostsInfoManager, GhostProfile>(page, pageSize, bottomRowDrop, buttonSpacing);
            else EncyclopediaPanel.Build<ToolsInfoManager, ToolsInfo>(page, pageSize, bottomRowDrop, buttonSpacing);

            tabs.buttons.Add(button);
            tabs.tabs.Add(page);
            tabs.highlighted.Add(mark.gameObject);
            page.SetActive(i == 0);
            mark.gameObject.SetActive(i == 0);
        }
        window.closeButton = WindowStyle.CloseButton(frame, window);
        return frame.root;
    }

    public static GameObject BuildEnterCharacterName()
    {
        var frame = WindowStyle.Build("EnterCharacterName", "NAME YOUR CHARACTER", 720, 400);
        var window = frame.root.AddComponent<EnterCharacterName>();
        WindowStyle.Message(frame, "Your character needs a name before the investigation begins.");
        window.okButton = WindowStyle.BottomButton(frame, "OkButton", "OK", 0, 2);
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 1, 2, Key.Escape);
        return frame.root;
    }
}
