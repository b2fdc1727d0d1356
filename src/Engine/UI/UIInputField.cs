namespace WraithEngine.UI;

using WraithEngine.Core;
using WraithEngine.Input;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the typed text (Input.inputString),
/// Backspace and Delete, Left/Right/Home/End move the caret, and Enter ends the editing
/// (<see cref="onEndEdit"/>, focus lost). A press elsewhere also ends the editing. The caret blinks in real time,
/// so it blinks while the game is paused. Keyboard shortcuts and the joystick keys are off while a field is focused.
/// </summary>
public sealed class UIInputField : UISelectable
{
    private string value = "";
    private int caret;
    private int scrollStart;

    /// <summary>Shows the text (set up by whoever builds the field; left-aligned, one line).</summary>
    public UIText? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public UIText? placeholder;

    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    /// <summary>Maps a typed character to the one to insert, or '\0' to refuse it (upper-case codes, digits only).</summary>
    public Func<char, char>? validateInput;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public float caretBlinkRate = 0.53f;
    private double blinkStart;

    public bool isFocused => UIEvents.focusedField == this;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public int caretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, this.value.Length);
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string t) => SetText(t, false);

    private void SetText(string? t, bool notify)
    {
        t ??= "";
        if (characterLimit > 0 && t.Length > characterLimit) t = t[..characterLimit];
        bool changed = t != value;
        value = t;
        caret = Math.Clamp(caret, 0, value.Length);
        if (!isFocused) caret = value.Length;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    /// <summary>Focuses the field (as a click does).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UIEvents.Focus(this);
    }

    /// <summary>Ends the editing as Enter does: focus lost, <see cref="onEndEdit"/> raised.</summary>
    public void DeactivateInputField()
    {
        if (isFocused) UIEvents.Focus(null);
    }

    internal void OnFocused()
    {
        caret = value.Length;
        blinkStart = Time.realtimeAsDouble;
        Refresh();
    }

    internal void OnUnfocused(bool notify)
    {
        scrollStart = 0;
        Refresh();
        if (notify) onEndEdit.Invoke(value);
    }

    protected internal override void OnPointerClick(UIPointer pointer) => ActivateInputField();

    /// <summary>Applies this frame's typing (the event system calls it for the focused field).</summary>
    internal void ProcessKeys()
    {
        string before = value;
        int caretBefore = caret;
        var typed = Input.inputString;
        foreach (var raw in typed)
        {
            if (raw == '\n' || raw == '\r') continue;
            if (char.IsControl(raw)) continue;
            char c = validateInput != null ? validateInput(raw) : raw;
            if (c == '\0') continue;
            if (characterLimit > 0 && value.Length >= characterLimit) break;
            value = value.Insert(caret, c.ToString());
            caret++;
        }
        if (Input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            value = value.Remove(caret - 1, 1);
            caret--;
        }
        if (Input.GetKeyDown(Key.Delete) && caret < value.Length) value = value.Remove(caret, 1);
        if (Input.GetKeyDown(Key.Left)) caret = Math.Max(0, caret - 1);
        if (Input.GetKeyDown(Key.Right)) caret = Math.Min(value.Length, caret + 1);
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = value.Length;
        if (value != before || caret != caretBefore)
        {
            blinkStart = Time.realtimeAsDouble;
            Refresh();
        }
        if (value != before) onValueChanged.Invoke(value);
        if (Input.GetKeyDown(Key.Enter)) UIEvents.Focus(null);
    }

    /// <summary>Whether the caret shows now (focused, in the visible half of its blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused) return false;
            double t = Time.realtimeAsDouble - blinkStart;
            return caretBlinkRate <= 0 || (t % (2 * caretBlinkRate)) < caretBlinkRate;
        }
    }

    /// <summary>The first character shown (the text scrolls left to keep the caret in view).</summary>
    public int visibleStart => scrollStart;

    /// <summary>The caret's x in layout pixels (on the text component's line).</summary>
    public float caretX
    {
        get
        {
            if (textComponent == null) return rect.x;
            var pos = textComponent.LinePosition(0);
            return pos.X + textComponent.MeasureWidth(value.AsSpan(scrollStart, Math.Max(0, caret - scrollStart)));
        }
    }

    private void Refresh()
    {
        if (textComponent != null && textComponent.alive)
        {
            float room = textComponent.rect.width;
            if (caret < scrollStart) scrollStart = caret;
            while (scrollStart < caret && textComponent.resolvedFont.MeasureWidth(value.AsSpan(scrollStart, caret - scrollStart), textComponent.fontSize) > room)
                scrollStart++;
            if (!isFocused) scrollStart = 0;
            textComponent.text = scrollStart == 0 ? value : value[scrollStart..];
        }
        if (placeholder != null && placeholder.alive) placeholder.gameObject.SetActive(value.Length == 0);
    }

    protected internal override void Awake() => Refresh();

    protected internal override void OnDisable()
    {
        if (isFocused) UIEvents.Focus(null, notify: false);
        base.OnDisable();
    }
}
