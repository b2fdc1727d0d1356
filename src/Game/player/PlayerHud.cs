namespace Wraithwatch.Player;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;

/// <summary>
/// The mission overlay's layout, in the windows' look: thumb-sized translucent buttons with their key on a
/// small cap, the stick bottom-left, the action cluster bottom-right, light and voice on the right edge,
/// journal and menu top-right. Only buttons and the lock catch the pointer; the rest lets the look through.
/// </summary>
public static class PlayerHud
{
    public const int SortOrder = 10;

    public static readonly Color buttonFill = new(0.05f, 0.05f, 0.07f, 0.62f);
    public static readonly Color buttonBorder = new(0.66f, 0.58f, 0.44f, 0.8f);
    public static readonly Color labelColor = new(0.93f, 0.9f, 0.83f, 1f);
    public static readonly Color keyColor = new(0.78f, 0.7f, 0.54f, 1f);
    public static readonly Color plateColor = new(0.02f, 0.02f, 0.03f, 0.7f);

    public static readonly Vector2 actionSize = new(176, 176);
    public static readonly Vector2 toolButtonSize = new(160, 88);
    public static readonly Vector2 sideButtonSize = new(150, 96);
    public static readonly Vector2 topButtonSize = new(160, 76);
    public const float Margin = 28f;

    /// <summary>Builds the canvas "[HUD]" with its <see cref="PlayerUIView"/> bound to the player (injection wires the buttons).</summary>
    public static PlayerUIView Build(PlayerController player)
    {
        WindowStyle.Apply();
        var canvas = UIFactory.Canvas("[HUD]", SortOrder);
        var root = UIFactory.Node("Overlay", canvas.transform);
        var group = root.gameObject.AddComponent<UIGroup>();
        var view = canvas.gameObject.AddComponent<PlayerUIView>();
        view.playerController = player;
        view.group = group;
        var t = root.transform;

        // The aiming mark: a small cross with a dark edge, always there while the player looks around, so a
        // small tool can be aimed at before anything is focused.
        var cross = UIFactory.Node("Crosshair", t).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), new Vector2(0.5f, 0.5f));
        foreach (var (arm, size) in new[] { ("Across", new Vector2(18, 4)), ("Down", new Vector2(4, 18)) })
        {
            var bar = UIFactory.Image(arm, cross.transform, new Color(0.95f, 0.93f, 0.88f, 0.7f), 1f)
                .At(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
            bar.borderWidth = 1f;
            bar.borderColor = new Color(0f, 0f, 0f, 0.6f);
            bar.raycastTarget = false;
        }
        view.crosshair = cross.gameObject;

        // Centre cursor: a light dot in a dark ring, readable on walls lit or dark.
        var cursor = UIFactory.Image("Cursor", t, new Color(0.95f, 0.93f, 0.88f, 0.95f), 6f)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12), new Vector2(0.5f, 0.5f));
        cursor.borderWidth = 2f;
        cursor.borderColor = new Color(0f, 0f, 0f, 0.75f);
        cursor.raycastTarget = false;
        view.cursor = cursor.gameObject;

        // The focused object's name on a plate above the action button.
        var plate = UIFactory.Image("FocusName", t, plateColor, 10f)
            .At(new Vector2(1f, 1f), new Vector2(-Margin, -(36 + actionSize.Y + 14)), new Vector2(360, 50), new Vector2(1f, 1f));
        plate.raycastTarget = false;
        var name = UIFactory.Text("Name", plate.transform, "", 30f, UITextAlign.MiddleCenter).Fill(12, 4, 12, 4);
        name.wrap = false;
        name.overflow = UITextOverflow.Shrink;
        name.color = labelColor;
        view.focusObjectName = name;
        view.focusNamePlate = plate.gameObject;

        // The closet line, top centre: whether the hiding place hides the player.
        var hiding = UIFactory.Image("HidingStatus", t, plateColor, 10f)
            .At(new Vector2(0.5f, 0f), new Vector2(0, Margin), new Vector2(500, 52), new Vector2(0.5f, 0f));
        hiding.raycastTarget = false;
        var hidingText = UIFactory.Text("Text", hiding.transform, "", 24f, UITextAlign.MiddleCenter).Fill(12, 4, 12, 4);
        hidingText.wrap = false;
        hidingText.overflow = UITextOverflow.Shrink;
        view.hidingText = hidingText;
        view.hidingPlate = hiding.gameObject;
        hiding.gameObject.SetActive(false);

        var action = Button("ActionButton", t, "ACTION", ControlAction.Use, new Vector2(1f, 1f), new Vector2(-Margin, -36), actionSize, round: true);
        action.GetComponentInChildren<UIText>()!.fontSize = 30f;
        view.actionButton = action;
        view.lockIcon = Lock(t, new Vector2(-Margin, -36)).gameObject;

        view.useTool = Button("UseButton", t, "USE", ControlAction.UseTool, new Vector2(1f, 1f), new Vector2(-(Margin + actionSize.X + 20), -(36 + toolButtonSize.Y + 12)), toolButtonSize);
        view.dropTool = Button("DropButton", t, "DROP", ControlAction.Drop, new Vector2(1f, 1f), new Vector2(-(Margin + actionSize.X + 20), -36), toolButtonSize);

        var light = Button("FlashlightButton", t, "LIGHT", ControlAction.Flashlight, new Vector2(1f, 0f), new Vector2(-Margin, 196), sideButtonSize);
        view.flashLightButton = light;
        view.flashLightLabel = light.transform.Find("Label")?.gameObject.GetComponent<UIText>();

        var (talk, tip) = TalkButton(t, new Vector2(1f, 0f), new Vector2(-Margin, 196 + sideButtonSize.Y + 16),
            new Vector2(-(Margin + sideButtonSize.X + 16), 196 + sideButtonSize.Y + 16 + 22));
        view.microSwitcher = talk;
        view.microTooltip = tip;

        view.settingsButton = Button("SettingsButton", t, "MENU", ControlAction.Menu, new Vector2(1f, 0f), new Vector2(-Margin, Margin), new Vector2(150, topButtonSize.Y));
        var journal = Button("JournalButton", t, "JOURNAL", ControlAction.Journal, new Vector2(1f, 0f), new Vector2(-(Margin + 150 + 16), Margin), new Vector2(190, topButtonSize.Y));
        journal.gameObject.AddComponent<UIGroup>(); // the journal lesson flashes its opacity
        view.journalButton = journal;

        var stick = UIFactory.Joystick("Joystick", t).At(new Vector2(0f, 1f), new Vector2(56, -48), new Vector2(230, 230), new Vector2(0f, 1f));
        // Quieter than the toolkit's stick: it sits over the view all the time.
        var area = stick.GetComponent<UIImage>()!;
        area.color = new Color(0.05f, 0.05f, 0.07f, 0.38f);
        area.borderColor = buttonBorder.WithAlpha(0.55f);
        if (stick.handle != null) stick.handle.GetComponent<UIImage>()!.color = new Color(0.88f, 0.84f, 0.76f, 0.42f);
        BoundWalkKeys.Attach(stick);
        view.joystick = stick;
        player.joystick = stick;

        foreach (var control in new GameObject[] { action.gameObject, view.lockIcon, view.useTool.gameObject, view.dropTool.gameObject,
                     light.gameObject, talk.gameObject, view.settingsButton.gameObject, journal.gameObject, stick.gameObject })
            TouchOnly.Attach(control);
        BuildDesktopFace(t, view);

        Captions.Build(t);
        return view;
    }

    /// <summary>
    /// The push-to-talk button (TALK, on V, with the microphone's on/off pictures) and its hint plate, both anchored
    /// at <paramref name="anchor"/>; the hint starts hidden and tells why the button cannot work.
    /// </summary>
    public static (UIButton talk, GameObject hint) TalkButton(Transform parent, Vector2 anchor, Vector2 position, Vector2 hintPosition)
    {
        var talk = Button("TalkButton", parent, "TALK", ControlAction.PushToTalk, anchor, position, sideButtonSize);
        talk.disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.45f);
        var dimmed = new Color(0.5f, 0.49f, 0.46f, 0.8f);
        foreach (var text in talk.GetComponentsInChildren<UIText>()) text.color = dimmed;
        var switcher = talk.gameObject.AddComponent<MicroSwitcher>();
        switcher.offColor = buttonFill;
        switcher.onIcon = MicroIcons.onIcon;
        switcher.offIcon = MicroIcons.offIcon;
        var mic = UIFactory.Image("MicIcon", talk.transform, Color.white)
            .At(new Vector2(1f, 0.5f), new Vector2(-10, 4), new Vector2(40, 40), new Vector2(1f, 0.5f));
        mic.texture = MicroIcons.offIcon;
        mic.preserveAspect = true;
        mic.raycastTarget = false;
        switcher.icon = mic;
        // The label makes room for the picture.
        talk.transform.Find("Label")?.gameObject.GetComponent<UIRect>()?.Stretch(10, 18, 50, 4);
        switcher.labels = talk.GetComponentsInChildren<UIText>().ToArray();
        switcher.labelColor = labelColor;
        switcher.labelDisabledColor = dimmed;
        var tip = UIFactory.Image("TalkHint", parent, plateColor, 10f).At(anchor, hintPosition, new Vector2(400, 52), anchor);
        tip.raycastTarget = false;
        var tipText = UIFactory.Text("Text", tip.transform, MicroSwitcher.NoRoomReason, 24f, UITextAlign.MiddleCenter).Fill(10, 4, 10, 4);
        tipText.wrap = false;
        tipText.overflow = UITextOverflow.Shrink;
        tip.gameObject.SetActive(false);
        return (talk, tip.gameObject);
    }

    /// <summary>
    /// What the keyboard and mouse player sees instead of the touch controls: the focused thing's name with its
    /// key under the crosshair, and a short column of the bound keys at the bottom right.
    /// </summary>
    private static void BuildDesktopFace(Transform t, PlayerUIView view)
    {
        var prompt = UIFactory.Image("FocusPrompt", t, plateColor, 8f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, 44), new Vector2(420, 40), new Vector2(0.5f, 0f));
        prompt.raycastTarget = false;
        var promptText = UIFactory.Text("Text", prompt.transform, "", 22f, UITextAlign.MiddleCenter).Fill(10, 2, 10, 2);
        promptText.wrap = false;
        promptText.overflow = UITextOverflow.Shrink;
        promptText.color = labelColor;
        view.focusPrompt = prompt.gameObject;
        view.focusPromptText = promptText;
        prompt.gameObject.SetActive(false);

        var hints = UIFactory.Image("KeyHints", t, plateColor.WithAlpha(0.45f), 8f)
            .At(new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(220, 180), new Vector2(1f, 1f));
        hints.raycastTarget = false;
        var hintText = UIFactory.Text("Text", hints.transform, "", 17f, UITextAlign.TopLeft).Fill(12, 8, 10, 6);
        hintText.wrap = false;
        hintText.color = keyColor;
        view.keyHints = hints.gameObject;
        view.keyHintsText = hintText;
        hints.gameObject.SetActive(false);
    }

    /// <summary>A HUD button for an action: its shortcut and cap follow the key bound to it.</summary>
    public static UIButton Button(string name, Transform parent, string label, ControlAction action, Vector2 anchor, Vector2 position, Vector2 size, bool round = false)
    {
        var button = Button(name, parent, label, KeyBindings.KeyName(action), KeyBindings.Get(action), anchor, position, size, round);
        BoundKey.Attach(button, action);
        return button;
    }

    /// <summary>A translucent button with a big label and its key on a cap in the top-left corner.</summary>
    public static UIButton Button(string name, Transform parent, string label, string key, Key shortcut, Vector2 anchor, Vector2 position, Vector2 size, bool round = false)
    {
        var button = UIFactory.Button(name, parent, label, shortcut).At(anchor, position, size, anchor);
        var bg = button.GetComponent<UIImage>()!;
        bg.color = buttonFill;
        bg.borderColor = buttonBorder;
        bg.borderWidth = 2f;
        bg.cornerRadius = round ? size.X / 2f : 14f;
        var text = button.transform.Find("Label")!.gameObject.GetComponent<UIText>()!;
        text.color = labelColor;
        text.fontSize = 28f;
        text.GetComponent<UIRect>()!.Stretch(10, round ? 10 : 18, 10, round ? 10 : 4);
        var cap = UIFactory.Text("Key", button.transform, key, 18f, round ? UITextAlign.BottomCenter : UITextAlign.TopLeft);
        cap.wrap = false;
        cap.color = keyColor;
        if (round) cap.Fill(0, 0, 0, 26);
        else cap.Fill(12, 6, 8, 0);
        return button;
    }

    /// <summary>The padlock shown in the action button's place: a round plate, a shackle and a body.</summary>
    private static UIImage Lock(Transform parent, Vector2 position)
    {
        var plate = UIFactory.Image("LockIcon", parent, buttonFill, actionSize.X / 2f).At(new Vector2(1f, 1f), position, actionSize, new Vector2(1f, 1f));
        plate.borderWidth = 2f;
        plate.borderColor = new Color(0.5f, 0.46f, 0.4f, 0.6f);
        var metal = new Color(0.74f, 0.68f, 0.56f, 0.95f);
        var shackle = UIFactory.Image("Shackle", plate.transform, metal, 22f).At(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(48, 56), new Vector2(0.5f, 0.5f));
        shackle.fillCenter = false;
        shackle.borderWidth = 9f;
        shackle.borderColor = metal;
        shackle.raycastTarget = false;
        var body = UIFactory.Image("Body", plate.transform, metal, 8f).At(new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(72, 56), new Vector2(0.5f, 0.5f));
        body.raycastTarget = false;
        var hole = UIFactory.Image("Keyhole", body.transform, new Color(0.08f, 0.07f, 0.06f, 1f), 5f).At(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(10, 22), new Vector2(0.5f, 0.5f));
        hole.raycastTarget = false;
        return plate;
    }
}
