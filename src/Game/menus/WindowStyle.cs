namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;

/// <summary>
/// The one look of the game's windows: a dimmed screen, a dark translucent panel with a thin brass border,
/// the typewriter font, a clear title and buttons large enough for a thumb.
/// </summary>
public static class WindowStyle
{
    public static readonly UIStyle look = new()
    {
        // Opaque: a window over another (or over the overlay's buttons) must not show what lies beneath its panel.
        panel = new Color(0.05f, 0.05f, 0.07f, 1f),
        panelBorder = new Color(0.6f, 0.52f, 0.38f, 0.6f),
        text = new Color(0.9f, 0.87f, 0.8f, 1f),
        dimText = new Color(0.58f, 0.56f, 0.52f, 1f),
        button = new Color(0.22f, 0.2f, 0.18f, 0.96f),
        buttonBorder = new Color(0.66f, 0.58f, 0.44f, 0.85f),
        track = new Color(0.14f, 0.14f, 0.16f, 1f),
        fill = new Color(0.6f, 0.2f, 0.16f, 1f),
        handle = new Color(0.88f, 0.84f, 0.76f, 1f),
        field = new Color(0.09f, 0.09f, 0.11f, 1f),
        cornerRadius = 12f,
        borderWidth = 2f,
        textSize = 28f,
        buttonTextSize = 30f,
    };

    public const float TitleSize = 44f;
    public const float BodySize = 28f;
    /// <summary>Touch-sized: a thumb covers about 80 layout pixels.</summary>
    public static readonly Vector2 buttonSize = new(260, 84);
    public static readonly Color dimmer = new(0f, 0f, 0f, 0.6f);

    public static void Apply() => UIFactory.style = look;

    /// <summary>The parts every window shares: the full-screen root, its panel, the title, and the body area.</summary>
    public sealed record Frame(GameObject root, UIImage panel, UIText title, UIRect body);

    /// <summary>A full-screen root that dims (and shields) what lies beneath, with a centred titled panel.</summary>
    public static Frame Build(string name, string title, float width = 720f, float height = 440f)
    {
        var root = new GameObject(name);
        root.AddComponent<UIRect>().Stretch();
        var shade = UIFactory.Image("Shade", root.transform, dimmer);
        shade.raycastTarget = true; // a window is modal: the interface beneath does not take the pointer
        var panel = UIFactory.Panel("Panel", root.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0.5f));
        var heading = UIFactory.Text("Title", panel.transform, title, TitleSize, UITextAlign.TopCenter).Fill(24, 26, 24, 0);
        heading.wrap = false;
        heading.overflow = UITextOverflow.Shrink;
        heading.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(width - 48, TitleSize), new Vector2(0.5f, 0f));
        var rule = UIFactory.Image("Rule", panel.transform, look.panelBorder);
        rule.raycastTarget = false;
        rule.At(new Vector2(0.5f, 0f), new Vector2(0, 26 + TitleSize + 12), new Vector2(width - 96, 2), new Vector2(0.5f, 0f));
        // Between the title and the button row.
        var body = UIFactory.Node("Body", panel.transform).Stretch(40, 26 + TitleSize + 34, 40, buttonSize.Y + 48);
        return new Frame(root, panel, heading, body);
    }

    /// <summary>The window's message, centred in the body.</summary>
    public static UIText Message(Frame frame, string text)
    {
        var t = UIFactory.Text("Message", frame.body.transform, text, BodySize, UITextAlign.MiddleCenter);
        t.overflow = UITextOverflow.Shrink;
        t.minFontSize = 18f;
        return t;
    }

    /// <summary>A button at the bottom of the panel (slot 0 of 1 centred; of 2, left and right) that Esc also presses.</summary>
    public static UIButton BottomButton(Frame frame, string name, string label, int slot = 0, int count = 1, Key shortcut = Key.None)
    {
        float spacing = buttonSize.X + 32f;
        float x = (slot - (count - 1) / 2f) * spacing;
        return UIFactory.Button(name, frame.panel.transform, label, shortcut)
            .At(new Vector2(0.5f, 1f), new Vector2(x, -32), buttonSize, new Vector2(0.5f, 1f));
    }

    /// <summary>The close button, bound to the window's Close; Esc presses it (the top window's, when several are open).</summary>
    public static UIButton CloseButton(Frame frame, Window window, string label = "CLOSE", int slot = 0, int count = 1)
    {
        var b = BottomButton(frame, "CloseButton", label, slot, count, Key.Escape);
        b.onClick.AddListener(window.Close);
        return b;
    }
}
