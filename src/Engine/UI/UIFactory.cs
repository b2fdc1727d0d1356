/*
 * Builds interface widgets in code as small trees of game objects and wires their parts together.
 * Node makes an object with a stretched rect, Image and Text put a graphic on such a node, and the
 * larger builders combine these, then hand the child parts to the widget component. Builders
 * return the component they made, so a call can be chained into At or Fill, which replace the
 * initial full stretch. Colours and sizes are read from the shared style during the build, so
 * assigning new ones affects only widgets built afterwards.
 */
namespace WraithEngine.UI;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>The look the factory gives new widgets; the game sets its own once.</summary>
public sealed class UIStyle
{
    public Color panel = new(0.06f, 0.06f, 0.08f, 0.88f);
    public Color panelBorder = new(0.55f, 0.5f, 0.42f, 0.55f);
    public Color text = new(0.9f, 0.87f, 0.8f, 1f);
    public Color dimText = new(0.6f, 0.58f, 0.54f, 1f);
    public Color button = new(0.2f, 0.19f, 0.18f, 0.95f);
    public Color buttonBorder = new(0.62f, 0.56f, 0.46f, 0.8f);
    public Color track = new(0.15f, 0.15f, 0.17f, 1f);
    public Color fill = new(0.62f, 0.22f, 0.18f, 1f);
    public Color handle = new(0.88f, 0.84f, 0.76f, 1f);
    public Color field = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>
    /// Input fields use half of this, so 10 gives them corners of 5.
    /// </summary>
    public float cornerRadius = 10f;
    public float borderWidth = 2f;
    public float textSize = 24f;
    public float buttonTextSize = 28f;
    public UIFont? font;
}

/// <summary>Builds the common widgets as small object trees with a rect each; place them with <see cref="At"/> or <see cref="Fill"/>.</summary>
public static class UIFactory
{
    /// <summary>
    /// Read by nearly every builder without a null check, so it must be set to a complete style
    /// before widgets are built.
    /// </summary>
    public static UIStyle style = new();

    public static UICanvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty object with a rect stretched over the parent.</summary>
    public static UIRect Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>().Stretch();
    }

    /// <summary>
    /// The image takes the pointer by default; a purely decorative one needs raycastTarget turned
    /// off by the caller, as the slider does for its fill.
    /// </summary>
    public static UIImage Image(string name, Transform parent, Color color, float cornerRadius = 0f)
    {
        var img = Node(name, parent).gameObject.AddComponent<UIImage>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded, bordered panel in the style's colours.</summary>
    public static UIImage Panel(string name, Transform parent)
    {
        var img = Image(name, parent, style.panel, style.cornerRadius);
        img.borderWidth = style.borderWidth;
        img.borderColor = style.panelBorder;
        return img;
    }

    public static UIText Text(string name, Transform parent, string text, float? size = null, UITextAlign alignment = UITextAlign.TopLeft)
    {
        var t = Node(name, parent).gameObject.AddComponent<UIText>();
        t.text = text;
        // Only null falls back to the style; an explicit size, even 0, is kept.
        t.fontSize = size ?? style.textSize;
        t.alignment = alignment;
        t.color = style.text;
        t.font = style.font;
        return t;
    }

    /// <summary>A button with a background and a centred label (the child "Label").</summary>
    public static UIButton Button(string name, Transform parent, string label, Key shortcut = Key.None)
    {
        var bg = Image(name, parent, style.button, style.cornerRadius);
        bg.borderWidth = style.borderWidth;
        bg.borderColor = style.buttonBorder;
        var button = bg.gameObject.AddComponent<UIButton>();
        // The state tint reaches a graphic only while it is its widget's targetGraphic, so without
        // this the background would not react to hover or press.
        button.targetGraphic = bg;
        button.shortcut = shortcut;
        var text = Text("Label", bg.transform, label, style.buttonTextSize, UITextAlign.MiddleCenter);
        text.wrap = false;
        text.overflow = UITextOverflow.Shrink;
        // Replaces the full stretch from Node with margins: a 200 by 50 button leaves the label
        // 184 by 42.
        text.GetComponent<UIRect>()!.Stretch(8, 4, 8, 4);
        return button;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static UISlider Slider(string name, Transform parent, float min = 0f, float max = 1f, float value = 0f)
    {
        var node = Node(name, parent);
        // The track shares the slider's object and is its only raycast target, so a press on it
        // finds the slider at once. Any part of the handle reaching outside the track takes no
        // press.
        var track = node.gameObject.AddComponent<UIImage>();
        track.color = style.track;
        track.cornerRadius = 6f;
        var slider = node.gameObject.AddComponent<UISlider>();
        slider.targetGraphic = null;
        var fill = Image("Fill", node.transform, style.fill, 6f);
        fill.raycastTarget = false;
        var handle = Image("Handle", node.transform, style.handle, 14f);
        handle.raycastTarget = false;
        var hr = handle.GetComponent<UIRect>()!;
        hr.pivot = new Vector2(0.5f, 0.5f);
        hr.sizeDelta = new Vector2(28, 12);
        slider.fillRect = fill.GetComponent<UIRect>();
        slider.handleRect = hr;
        // The handle shows the state tint, leaving the track in its plain colour.
        slider.targetGraphic = handle;
        slider.min = min;
        slider.max = max;
        // Set last, so that the value meets its final range and both rects already in place.
        slider.value = value;
        return slider;
    }

    /// <summary>A one-line field: a background, a clipped text area with the text and the placeholder.</summary>
    public static UIInputField InputField(string name, Transform parent, string placeholder = "", float? size = null)
    {
        var bg = Image(name, parent, style.field, style.cornerRadius / 2f);
        bg.borderWidth = style.borderWidth;
        bg.borderColor = style.buttonBorder;
        var field = bg.gameObject.AddComponent<UIInputField>();
        field.targetGraphic = bg;
        // The mask sits on this inner area, not on the background, so text is clipped 12 pixels
        // before the left and right edges while the whole background still takes the click.
        var area = Node("Text Area", bg.transform).Stretch(12, 4, 12, 4);
        area.gameObject.AddComponent<UIMask>();
        var hint = Text("Placeholder", area.transform, placeholder, size, UITextAlign.MiddleLeft);
        hint.wrap = false;
        hint.color = style.dimText;
        var text = Text("Text", area.transform, "", size, UITextAlign.MiddleLeft);
        text.wrap = false;
        // Assigning these parts does not refresh the field. That is fine here because a new field
        // is empty, so the hint should show; parts swapped in later appear correctly only after
        // the text or caret is set.
        field.placeholder = hint;
        field.textComponent = text;
        return field;
    }

    /// <summary>A round stick area with a round handle.</summary>
    public static UIJoystick Joystick(string name, Transform parent)
    {
        // The joystick uses fixed colours, so style changes do not reach it. Give it a square
        // rect: with a radius this large, unequal sides make a pill instead of a circle.
        var area = Image(name, parent, new Color(1f, 1f, 1f, 0.12f), 1000f);
        area.borderWidth = 2f;
        area.borderColor = new Color(1f, 1f, 1f, 0.3f);
        var stick = area.gameObject.AddComponent<UIJoystick>();
        stick.targetGraphic = null;
        var handle = Image("Handle", area.transform, new Color(1f, 1f, 1f, 0.45f), 1000f);
        handle.raycastTarget = false;
        var hr = handle.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        stick.handle = hr;
        return stick;
    }

    public static UIGroup Group(Component target, float alpha = 1f)
    {
        // Reuses a group already on the object, so a second call only overwrites its alpha;
        // leaving alpha out resets a faded group to 1.
        var g = target.gameObject.GetComponent<UIGroup>() ?? target.gameObject.AddComponent<UIGroup>();
        g.alpha = alpha;
        return g;
    }

    /// <summary>Pins the component's rect at an anchor with a size; the pivot is the anchor unless given.</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        // Returning the same component keeps its type, so a button placed this way can still be
        // stored as a UIButton.
        RectFor(c).Place(anchor, position, size, pivot);
        return c;
    }

    /// <summary>Stretches the component's rect over its parent with margins.</summary>
    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        RectFor(c).Stretch(left, top, right, bottom);
        return c;
    }

    /// <summary>
    /// Adds a rect when the object has none, so At and Fill also work on components made outside
    /// this factory.
    /// </summary>
    private static UIRect RectFor(Component c) => c.gameObject.GetComponent<UIRect>() ?? c.gameObject.AddComponent<UIRect>();
}
