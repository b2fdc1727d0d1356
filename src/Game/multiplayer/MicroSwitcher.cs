namespace Wraithwatch.Multiplayer;

using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Tutorial;

/// <summary>
/// Push-to-talk: the microphone transmits exactly while the button is held (by touch, the mouse or its key).
/// Offline and in the tutorial there is no voice, so the button and the recorder go; where no recorder exists the
/// button hides; a recorder without a working microphone leaves the button disabled, saying why.
/// </summary>
public sealed class MicroSwitcher : Behaviour
{
    /// <summary>Said outside any room (a scene on its own), where voice cannot be.</summary>
    public const string NoRoomReason = "Voice comes with online play";
    /// <summary>How long the hint stays after the button's key.</summary>
    public const float HintSeconds = 2.5f;

    public Texture? onIcon;
    public Texture? offIcon;
    /// <summary>The image's tint while transmitting and while silent (used as they are when no pictures are set).</summary>
    public Color onColor = new(0.85f, 0.32f, 0.22f, 0.95f);
    public Color offColor = new(0.14f, 0.13f, 0.15f, 0.82f);
    public VoiceRecorder? recorder;
    public UIImage? graphics;
    /// <summary>Where the pictures go when the button has a picture of its own apart from its plate; else on <see cref="graphics"/>.</summary>
    public UIImage? icon;
    /// <summary>The button's texts: lit while it works, dimmed while it cannot.</summary>
    public UIText[] labels = [];
    public Color labelColor = Color.white;
    public Color labelDisabledColor = new(0.5f, 0.49f, 0.46f, 0.8f);

    private UIButton? button;
    private bool listening;

    public bool isOn { get; private set; }
    /// <summary>Why the button does nothing (for its tooltip); null while it works.</summary>
    public string? unavailableReason { get; private set; }

    public void TryInitAutomaticly()
    {
        var voice = VoiceClientMy.instance;
        var found = voice != null && voice.alive && voice.recorder.alive ? voice.recorder : GameObject.FindObjectOfType<VoiceRecorder>();
        var room = VoiceRoom.current;
        if (room == VoiceRoomKind.Offline || TutorialFlags.isTutorial)
        {
            if (found != null) GameObject.Destroy(found.gameObject);
            GameObject.Destroy(gameObject);
            return;
        }
        if (found != null) { Init(found); return; }
        if (room == VoiceRoomKind.None)
        {
            // A scene on its own: the button stays as a disabled promise of voice.
            button = GetComponent<UIButton>();
            if (button != null) button.interactable = false;
            unavailableReason = NoRoomReason;
            return;
        }
        gameObject.SetActive(false);
    }

    public void Init(VoiceRecorder recorder)
    {
        this.recorder = recorder;
        graphics = GetComponent<UIImage>();
        button = GetComponent<UIButton>();
        if (button != null && !listening)
        {
            listening = true;
            button.onPointerDown.AddListener(() => UpdateMicro(true));
            button.onPointerUp.AddListener(() => UpdateMicro(false));
        }
        UpdateMicro(false);
        Refresh();
    }

    /// <summary>Lets the recorder transmit exactly when <paramref name="state"/> is set, and shows the matching picture.</summary>
    public void UpdateMicro(bool state)
    {
        if (state && (recorder == null || !recorder.alive || !recorder.available)) state = false;
        isOn = state;
        if (recorder != null && recorder.alive) recorder.transmit = state;
        var picture = state ? onIcon : offIcon;
        if (icon != null) icon.texture = picture;
        else if (graphics != null && picture != null) graphics.texture = picture;
        if (graphics != null) graphics.color = state ? onColor : offColor;
    }

    protected override void Update()
    {
        if (recorder == null) return;
        if (!recorder.alive)
        {
            recorder = null;
            isOn = false;
            gameObject.SetActive(false);
            return;
        }
        Refresh();
    }

    /// <summary>A microphone that fails mid-mission turns the button off and gives its reason.</summary>
    private void Refresh()
    {
        if (recorder == null) return;
        bool usable = recorder.available;
        unavailableReason = usable ? null : recorder.unavailableReason;
        if (button != null) button.interactable = usable;
        foreach (var l in labels) if (l != null) l.color = usable ? labelColor : labelDisabledColor;
        if (!usable && isOn) UpdateMicro(false);
    }

    // A hidden or removed button never leaves the microphone open.
    protected override void OnDisable() { if (isOn) UpdateMicro(false); }

    protected override void OnDestroy() { if (isOn) UpdateMicro(false); }

    /// <summary>
    /// Shows a push-to-talk button's hint while the button cannot work, saying why: while the pointer is over it and
    /// for a moment after its key. A working button needs no hint.
    /// </summary>
    public static void UpdateHint(UIButton? button, GameObject? hint, ref float shownUntil)
    {
        if (button == null || hint == null) return;
        var voice = button.alive ? button.GetComponent<MicroSwitcher>() : null;
        string? reason = voice != null ? voice.unavailableReason : NoRoomReason;
        if (reason == null || !button.alive)
        {
            hint.SetActive(false);
            return;
        }
        var text = hint.GetComponentInChildren<UIText>(true);
        if (text != null && text.text != reason) text.text = reason;
        if (button.shortcut != Key.None && Input.GetKeyDown(button.shortcut)) shownUntil = Time.unscaledTime + HintSeconds;
        bool hovered = UIEvents.hoveredWidget == button;
        hint.SetActive(button.isActiveAndEnabled && (hovered || Time.unscaledTime < shownUntil));
    }
}
