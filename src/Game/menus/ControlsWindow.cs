/*
 * Builds the key binding window and runs it once it is open. BuildControls creates a label and a
 * button for each action in KeyBindings.all, the mouse settings and the message line, and stores
 * them in a ControlsWindow. Show then loads the stored settings and attaches the handlers. A click
 * on a key button calls Wait, Update polls for the next key press, and Bind passes it to
 * KeyBindings and reports the outcome. The waiting field ties these steps together: while it is
 * set, that action's button shows dots.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Player;

/// <summary>The controls' template: the actions with their keys in three columns, the mouse's settings, a message line.</summary>
[Content]
public static class ControlsWindows
{
    public const float RowHeight = 50f;
    /// <summary>
    /// Three columns hold 15 actions. A sixteenth would open a fourth column at x 1128 and run past
    /// the 1220 wide window.
    /// </summary>
    public const int RowsPerColumn = 5;
    public const float ColumnWidth = 376f;

    /// <summary>The gamepad's fixed buttons, by the names printed on the common pads.</summary>
    public const string GamepadLine = "Gamepad: left stick walks, right stick looks.  A use   X use tool   B drop   Y journal   LB flashlight   RB talk   Back phrases   Start menu";

    public static void Register()
    {
        // Comes first because the builder takes its frame and colours from WindowStyle.
        WindowStyle.Apply();
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Controls)), BuildControls);
    }

    public static GameObject BuildControls()
    {
        var frame = WindowStyle.Build(nameof(WindowType.Controls), "CONTROLS", 1220, 700);
        var window = frame.root.AddComponent<ControlsWindow>();
        var body = frame.body.transform;
        for (int i = 0; i < KeyBindings.all.Length; i++)
        {
            var action = KeyBindings.all[i];
            // The integer division must happen before the multiplication by the width: action 7
            // gives 7 / 5 = 1 and 7 % 5 = 2, so it sits at x 376, y 100.
            float x = i / RowsPerColumn * ColumnWidth, y = i % RowsPerColumn * RowHeight;
            var label = UIFactory.Text(action + "Label", body, KeyBindings.Label(action), 24f, UITextAlign.MiddleLeft)
                .At(Vector2.Zero, new Vector2(x, y), new Vector2(200, RowHeight - 6), Vector2.Zero);
            label.wrap = false;
            label.overflow = UITextOverflow.Shrink;
            // The button spans 204 to 354 of its 376 wide column, which leaves 22 before the next
            // label.
            var key = UIFactory.Button(ControlsWindow.KeyButtonPrefix + action, body, KeyBindings.KeyName(action))
                .At(Vector2.Zero, new Vector2(x + 204, y), new Vector2(150, RowHeight - 8), Vector2.Zero);
            var keyText = key.GetComponentInChildren<UIText>();
            if (keyText != null) { keyText.fontSize = 22f; keyText.wrap = false; keyText.overflow = UITextOverflow.Shrink; }
            // Kept together with its action, so that Show can attach the click and ShowKeys can
            // refresh the label.
            window.keyButtons.Add((action, key));
        }

        // Sits below the tallest possible column: 5 * 50 + 22 = 272. The rows underneath are
        // offset from this one, so a change to the row constants moves them along.
        float mouseRow = RowsPerColumn * RowHeight + 22;
        Row(body, "MouseLookLabel", "Mouse look", 0, mouseRow);
        window.mouseLook = SpriteTogle.Create(body, "MouseLook").At(Vector2.Zero, new Vector2(204, mouseRow), new Vector2(150, 46), Vector2.Zero);
        Row(body, "InvertYLabel", "Invert look up/down", ColumnWidth, mouseRow);
        // Offset by 254 instead of 204 to clear the longer label, which is 250 wide.
        window.invertY = SpriteTogle.Create(body, "InvertY").At(Vector2.Zero, new Vector2(ColumnWidth + 254, mouseRow), new Vector2(150, 46), Vector2.Zero);

        float sensitivityRow = mouseRow + 62;
        Row(body, "SensitivityLabel", "Look sensitivity", 0, sensitivityRow);
        var slider = UIFactory.Slider("SensitivitySlider", body, 0f, 10f, SensitivitySettings.DefaultValue)
            .At(Vector2.Zero, new Vector2(204, sensitivityRow + 14), new Vector2(480, 24), Vector2.Zero);
        var value = UIFactory.Text("SensitivityValue", body, "5", 24f, UITextAlign.MiddleLeft)
            .At(Vector2.Zero, new Vector2(704, sensitivityRow), new Vector2(100, 46), Vector2.Zero);
        // The slider and its text are assigned here, before Show calls Init on the component.
        var part = slider.gameObject.AddComponent<SensitivitySlider>();
        part.slider = slider;
        part.sensitivityText = value;
        window.sensitivity = part;

        var message = UIFactory.Text("Message", body, ControlsWindow.HelpText, 22f, UITextAlign.MiddleLeft)
            .At(Vector2.Zero, new Vector2(0, sensitivityRow + 56), new Vector2(1120, 34), Vector2.Zero);
        message.wrap = false;
        message.overflow = UITextOverflow.Shrink;
        message.color = WindowStyle.look.dimText;
        window.message = message;

        var pad = UIFactory.Text("GamepadLine", body, GamepadLine, 20f, UITextAlign.MiddleLeft)
            .At(Vector2.Zero, new Vector2(0, sensitivityRow + 92), new Vector2(1120, 30), Vector2.Zero);
        pad.wrap = false;
        pad.overflow = UITextOverflow.Shrink;
        pad.color = WindowStyle.look.dimText;

        window.defaultsButton = WindowStyle.BottomButton(frame, "DefaultsButton", "DEFAULTS", 0, 2);
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 1, 2, Key.Escape);
        return frame.root;
    }

    /// <summary>
    /// Adds a settings label in the common size; text too long for the 250 width shrinks instead of
    /// wrapping.
    /// </summary>
    private static void Row(Transform body, string name, string text, float x, float y)
    {
        var t = UIFactory.Text(name, body, text, 24f, UITextAlign.MiddleLeft).At(Vector2.Zero, new Vector2(x, y), new Vector2(250, 46), Vector2.Zero);
        t.wrap = false;
        t.overflow = UITextOverflow.Shrink;
    }
}

/// <summary>
/// The controls: a click on an action's key waits for the new key (a keyboard key or an extra mouse button; Esc
/// cancels), a key another action holds is refused with its name on the message line, and DEFAULTS puts every
/// key back. Mouse look, the inverted look and the sensitivity are stored as they change.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class ControlsWindow : Window
{
    /// <summary>
    /// Followed by the action's name, this forms the name of the button object.
    /// </summary>
    public const string KeyButtonPrefix = "Key_";
    public const string HelpText = "Click a key to change it. Keyboard keys and the mouse's extra buttons can be bound.";
    /// <summary>
    /// {0} takes the action's label; in BoundText, {1} takes the name of the new key.
    /// </summary>
    public const string WaitingText = "Press the new key for {0}   (Esc cancels)";
    public const string WaitingLabel = "...";
    public const string CancelledText = "Unchanged.";
    public const string BoundText = "{0} is now {1}.";
    public const string DefaultsText = "Every key is back on its default.";

    public readonly List<(ControlAction action, UIButton button)> keyButtons = new();
    public SpriteTogle? mouseLook;
    public SpriteTogle? invertY;
    public SensitivitySlider? sensitivity;
    public UIText? message;
    public UIButton? defaultsButton;
    public UIButton? closeButton;

    /// <summary>The action waiting for its new key, if one is.</summary>
    public ControlAction? waiting { get; private set; }
    // An Esc that cancelled a wait must not also close the window when its shortcut clicks on release.
    private bool swallowClose;

    public override void Show(object? data)
    {
        // The loop variables are new on each pass, so every handler keeps its own action.
        foreach (var (action, button) in keyButtons) button.onClick.AddListener(() => Wait(action));
        // The stored value is put into the toggle before the handler is attached, so loading it is
        // not taken for a change by the player.
        if (mouseLook != null) { mouseLook.isTogled = MouseLookSettings.mouseLook; mouseLook.OnTogled += () => MouseLookSettings.mouseLook = mouseLook.isTogled; }
        if (invertY != null) { invertY.isTogled = MouseLookSettings.invertY; invertY.OnTogled += () => MouseLookSettings.invertY = invertY.isTogled; }
        sensitivity?.Init();
        defaultsButton?.onClick.AddListener(Defaults);
        closeButton?.onClick.AddListener(CloseOrCancel);
        // Replaces the key names written when the window was built with the current bindings.
        ShowKeys();
    }

    /// <summary>Starts waiting for the action's new key.</summary>
    public void Wait(ControlAction action)
    {
        // One action waits at a time: clicking a second key button moves the wait there, and
        // ShowKeys gives the first its key name back.
        waiting = action;
        ShowKeys();
        Say(string.Format(WaitingText, KeyBindings.Label(action)));
    }

    protected override void Update()
    {
        // The cancelling Esc's release has passed without clicking: the next close is a real one.
        if (swallowClose && !Input.GetKey(Key.Escape) && !Input.GetKeyUp(Key.Escape)) swallowClose = false;
        // The flag above is handled before this return because a cancelled wait has already
        // cleared waiting.
        if (waiting is not { } action) return;
        // Esc ends the wait and is never bound. The flag stays set while the key is held and
        // through the frame of its release, when the close button's shortcut may click; the frame
        // after that clears it.
        if (Input.GetKeyDown(Key.Escape))
        {
            waiting = null;
            swallowClose = true;
            ShowKeys();
            Say(CancelledText);
            return;
        }
        var pressed = FirstPressed();
        // Nothing went down this frame, so the action goes on waiting.
        if (pressed == Key.None) return;
        Bind(action, pressed);
    }

    /// <summary>Binds the key to the action, or says why not; the wait ends either way.</summary>
    public void Bind(ControlAction action, Key key)
    {
        // Cleared before ShowKeys, or the button would keep its dots after the key is settled.
        waiting = null;
        // Null means the key was accepted; otherwise the returned text is the reason and is shown
        // in the refusal colour.
        var refusal = KeyBindings.Rebind(action, key);
        ShowKeys();
        Say(refusal ?? string.Format(BoundText, KeyBindings.Label(action), Input.KeyName(key)), refusal != null);
    }

    public void Defaults()
    {
        // A wait in progress is dropped, so the next key press is not bound on top of the
        // defaults.
        waiting = null;
        KeyBindings.ResetToDefaults();
        ShowKeys();
        Say(DefaultsText);
    }

    /// <summary>
    /// Handles a click on CLOSE and its Esc shortcut alike. During a wait the first click ends the
    /// wait and leaves the window open; a further one closes it.
    /// </summary>
    private void CloseOrCancel()
    {
        if (waiting != null || swallowClose)
        {
            waiting = null;
            swallowClose = false;
            ShowKeys();
            return;
        }
        Close();
    }

    private static Key FirstPressed()
    {
        // Relies on the numeric order of Key: it covers Key.A up to, but not including,
        // Key.PadSouth, which leaves out the gamepad buttons from there on. If two keys go down in
        // the same frame, the lower value wins.
        for (var k = Key.A; k < Key.PadSouth; k++)
            if (k != Key.Escape && Input.GetKeyDown(k)) return k;
        return Key.None;
    }

    private void ShowKeys()
    {
        foreach (var (action, button) in keyButtons)
        {
            var label = button.GetComponentInChildren<UIText>();
            // With no wait the field is null and equals no action, so all buttons show their key
            // names.
            if (label != null) label.text = waiting == action ? WaitingLabel : KeyBindings.KeyName(action);
        }
    }

    private static readonly Color refusedColor = new(0.95f, 0.55f, 0.42f, 1f);

    private void Say(string text, bool refused = false)
    {
        if (message == null) return;
        message.text = text;
        // The colour is set with every message, so a refusal's tint does not carry over to the
        // next one.
        message.color = refused ? refusedColor : WindowStyle.look.text;
    }
}
