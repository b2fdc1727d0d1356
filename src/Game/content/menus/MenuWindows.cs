/*
 * Builds three menu windows in code and registers a builder for each. Register calls
 * WindowStyle.Apply, then ties each builder to a path derived from a WindowType name. The builders
 * share one pattern: WindowStyle.Build makes the frame, a window component goes on its root, the
 * controls are created and stored in that component's fields, and the root is returned. Behaviour
 * such as reacting to clicks is not wired here, so a control left unassigned is one its component
 * cannot reach through that field.
 */
using System.Numerics;
using WraithEngine;

namespace Wraithwatch;

/// <summary>The templates of the settings window, the field guide and the name reminder.</summary>
[Content]
public static class MenuWindows
{
    /// <summary>
    /// Each string is passed unchanged to SwitchLanguage.CreateButton, and the array order is the
    /// button order from left to right. Four fit the row: the last runs from 692 to 808. A fifth
    /// would end at 932, beyond the 900 given to WindowStyle.Build for this window.
    /// </summary>
    public static readonly string[] languages = ["English", "Deutsch", "Italiano", "Polski"];
    public const string LanguageNote = "The texts are in English for now; your choice is kept.";

    /// <summary>
    /// Passes the builders as delegates, not finished windows. The paths come from nameof, so
    /// renaming a WindowType member changes its path too.
    /// </summary>
    public static void Register()
    {
        WindowStyle.Apply();
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Settings)), BuildSettings);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Guide)), BuildGuide);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.EnterCharacterName)), BuildEnterCharacterName);
    }

    /// <summary>
    /// Makes the left-hand caption of a settings row. It is 300 wide, which leaves 20 before the
    /// controls at x 320, and its text is centred 32 below y. Controls are offset to share that
    /// centre: the sound toggle, 56 high, starts at 4.
    /// </summary>
    private static UIText Label(Transform parent, string name, string text, float y)
    {
        var t = UIFactory.Text(name, parent, text, WindowStyle.BodySize, UITextAlign.MiddleLeft)
            .At(new Vector2(0, 0), new Vector2(0, y), new Vector2(300, 64), Vector2.Zero);
        t.wrap = false;
        return t;
    }

    /// <summary>
    /// Lays out rows by fixed offsets, with y growing downwards from the top of the body. Moving a
    /// row means changing the y of its label and of its control together.
    /// </summary>
    public static GameObject BuildSettings()
    {
        var frame = WindowStyle.Build("Settings", "SETTINGS", 900, 690);
        var window = frame.root.AddComponent<SettingsWindow>();
        var body = frame.body.transform;

        Label(body, "SoundLabel", "Sound", 0);
        window.sound = SpriteTogle.Create(body, "Sound").At(new Vector2(0, 0), new Vector2(320, 4), new Vector2(180, 56), Vector2.Zero);
        Label(body, "MusicLabel", "Music", 76);
        window.music = SpriteTogle.Create(body, "Music").At(new Vector2(0, 0), new Vector2(320, 80), new Vector2(180, 56), Vector2.Zero);

        Label(body, "SensitivityLabel", "Look sensitivity", 152);
        var slider = UIFactory.Slider("SensitivitySlider", body, 0f, 10f, SensitivitySettings.DefaultValue)
            .At(new Vector2(0, 0), new Vector2(320, 172), new Vector2(380, 24), Vector2.Zero);
        // Sits right of the slider, which ends at 320 + 380 = 700, and is right-aligned so that
        // its right edge stays put as the digits change.
        var value = UIFactory.Text("SensitivityValue", body, "5", WindowStyle.BodySize, UITextAlign.MiddleRight)
            .At(new Vector2(0, 0), new Vector2(720, 152), new Vector2(100, 64), Vector2.Zero);
        // The component sits on the slider's own object and holds both the slider and its readout,
        // so the window needs just this one reference.
        var part = slider.gameObject.AddComponent<SensitivitySlider>();
        part.slider = slider;
        part.sensitivityText = value;
        window.sensitivitySettings = part;

        Label(body, "LanguageLabel", "Language", 232);
        for (int i = 0; i < languages.Length; i++)
        {
            var b = SwitchLanguage.CreateButton(body, languages[i]);
            // The step of 124 is the button width of 116 plus a gap of 8, giving x values of 320,
            // 444, 568 and 692.
            b.At(new Vector2(0, 0), new Vector2(320 + i * 124, 240), new Vector2(116, 50), Vector2.Zero);
            var label = b.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 22f;
            window.languageButtons.Add(b);
        }
        // The choice is kept for when the texts are translated; until then a player is not left wondering.
        var languageNote = UIFactory.Text("LanguageNote", body, LanguageNote, 20f, UITextAlign.TopLeft)
            .At(new Vector2(0, 0), new Vector2(320, 304), new Vector2(500, 28), Vector2.Zero);
        languageNote.color = WindowStyle.look.dimText;
        languageNote.wrap = false;
        // The note has a single line of 28 between the language buttons, which end at 290, and the
        // next row at 344. With wrapping off, a longer text gets smaller instead of running into
        // that row.
        languageNote.overflow = UITextOverflow.Shrink;

        Label(body, "FrameCapLabel", "Frame cap", 344);
        // The first caption is derived from FramePacing.DefaultCap, so it follows a change of that
        // default.
        window.frameCapButton = UIFactory.Button("FrameCapButton", body, FramePacing.CapLabel(FramePacing.DefaultCap))
            .At(new Vector2(0, 0), new Vector2(320, 352), new Vector2(180, 50), Vector2.Zero);
        var capLabel = window.frameCapButton.GetComponentInChildren<UIText>();
        if (capLabel != null) capLabel.fontSize = 22f;

        // The two numbers are the button's place, counted from zero, and the count of places in
        // the row. Adding a button means raising the count in all three calls.
        window.goToPlayButton = WindowStyle.BottomButton(frame, "StoreButton", "RATE US", 0, 3);
        window.privacyPolicyButton = WindowStyle.BottomButton(frame, "PrivacyButton", "PRIVACY", 1, 3);
        window.closeWindow = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 2, 3, Key.Escape);
        return frame.root;
    }

    /// <summary>
    /// One entry makes one tab and one page, in this order. The tab string is both the caption and
    /// the ending of the object names, so keep it unique. The row has space for four: five tabs
    /// would need 5 * 230 + 4 * 14 = 1206, more than the window's 1100.
    /// </summary>
    private static readonly (string tab, string title, string text)[] guidePages =
    [
        ("TOOLS", "What you carry",
            "You carry one tool at a time: pick it up with E, drop it with G, use it with Space.\n\n" +
            "EMF reader - its needle climbs near the ghost; the top level is evidence.\n" +
            "Thermometer - the room of the ghost is cold. Readings below zero are evidence.\n" +
            "UV lamp - shows hand prints the ghost leaves on doors and walls.\n" +
            "Spirit box - say a phrase from the wheel (Tab) and listen for an answer.\n" +
            "Notebook - leave it in the ghost's room; some ghosts write in it.\n" +
            "Photo camera - a clear picture of the ghost is your proof.\n" +
            "Incense and sedative - they buy you time when things go wrong."),
        ("EVIDENCE", "Five signs",
            "Every kind of ghost leaves three of five signs:\n\n" +
            "  Freezing temperature on the thermometer\n" +
            "  Hand prints under the UV lamp\n" +
            "  Ghost writing in the notebook\n" +
            "  The EMF reader at its top level\n" +
            "  An answer on the spirit box\n\n" +
            "Find the ghost's room first: the lights flicker, the doors move and the thermometer drops there. " +
            "Mark what you find in the journal (J); the journal crosses out the ghosts that no longer fit."),
        ("SURVIVAL", "When it hunts",
            "Talking to the ghost makes it angry and active. At its peaks it throws things, slams doors, " +
            "kills the lights - and sometimes it hunts.\n\n" +
            "The lights flickering and your flashlight dying mean a hunt is coming. Leave the room. " +
            "Get into a closet and stay there until it passes: a ghost that catches you in the open kills you.\n\n" +
            "Incense calms the ghost for a while. The sedative keeps your nerves, so it cannot scare you to death."),
        ("WINNING", "Closing the case",
            "1. Gather the evidence and mark it in the journal.\n" +
            "2. Name the ghost's type in the journal.\n" +
            "3. Take its photo with the camera.\n" +
            "4. Walk back to the van and leave.\n\n" +
            "A correct photo of a correctly named ghost banishes it. Saved photos fill your gallery " +
            "and unlock harder hauntings. Play alone offline, or online with up to three friends by voice."),
    ];

    public static GameObject BuildGuide()
    {
        var frame = WindowStyle.Build("Guide", "FIELD GUIDE", 1100, 660);
        var window = frame.root.AddComponent<GuideWindow>();
        var body = frame.body.transform;
        var tabs = frame.root.AddComponent<TabManager>();
        float tabWidth = 230f, gap = 14f;
        float rowWidth = guidePages.Length * tabWidth + (guidePages.Length - 1) * gap;
        for (int i = 0; i < guidePages.Length; i++)
        {
            var (tab, title, text) = guidePages[i];
            // Centres the row on the body, x being the middle of a tab. Four tabs make rowWidth 4
            // * 230 + 3 * 14 = 962, so the middles fall at -366, -122, 122 and 366.
            float x = -rowWidth / 2f + tabWidth / 2f + i * (tabWidth + gap);
            var button = UIFactory.Button("Tab" + tab, body, tab)
                .At(new Vector2(0.5f, 0f), new Vector2(x, 0), new Vector2(tabWidth, 52), new Vector2(0.5f, 0f));
            var label = button.GetComponentInChildren<UIText>();
            if (label != null) label.fontSize = 24f;
            var mark = UIFactory.Image("Highlight" + tab, button.transform, new Color(0.86f, 0.62f, 0.34f, 1f), 2f)
                .At(new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(tabWidth - 30, 4), new Vector2(0.5f, 0f));
            // The bar is decoration, so it must not catch pointer hits.
            mark.raycastTarget = false;

            // The pages all cover the same area under the tabs, so just one may be active at a
            // time.
            var page = UIFactory.Node("Page" + tab, body).Stretch(10, 80, 10, 0);
            var heading = UIFactory.Text("Heading", page.transform, title, 32f, UITextAlign.TopLeft)
                .At(new Vector2(0, 0), Vector2.Zero, new Vector2(960, 40), Vector2.Zero);
            heading.color = new Color(0.92f, 0.72f, 0.45f, 1f);
            heading.wrap = false;
            var copy = UIFactory.Text("Text", page.transform, text, 23f, UITextAlign.TopLeft).Fill(0, 52, 0, 0);
            // A long text shrinks from 23 towards the minimum of 16 set below, so check the
            // longest page after editing the guide.
            copy.overflow = UITextOverflow.Shrink;
            copy.minFontSize = 16f;
            copy.lineSpacing = 1.12f;

            // The three lists are matched by index: button, page and highlight of one entry must
            // be added in the same pass.
            tabs.buttons.Add(button);
            tabs.tabs.Add(page.gameObject);
            tabs.highlighted.Add(mark.gameObject);
            // The first page is open when the guide opens.
            page.gameObject.SetActive(i == 0);
            mark.gameObject.SetActive(i == 0);
        }
        window.closeButton = WindowStyle.CloseButton(frame, window);
        return frame.root;
    }

    /// <summary>
    /// Uses the two-place bottom row, with Escape bound to CLOSE and no key passed for OK.
    /// </summary>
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
