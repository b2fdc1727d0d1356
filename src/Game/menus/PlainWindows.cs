/*
 * Gives the simplest window types their templates: a titled frame, a message and one closing
 * button, with no behaviour beyond the base Window. Register hands Template a builder for each row
 * of the table, and that builder passes the row to BuildPlain.
 */
namespace Wraithwatch.Menus;

using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>The windows without a class of their own: a titled message and a close button.</summary>
[Content]
public static class PlainWindows
{
    /// <summary>
    /// A further row is enough to add such a window. The type's name becomes both the template path
    /// and the frame's name, so renaming an enum value changes both.
    /// </summary>
    private static readonly (WindowType type, string title, string text, string button)[] plain =
    [
        (WindowType.Welcome, "WELCOME",
            "Your first investigation. The tools lie on the table by the door: take them one by one as the line at the top asks, gather the evidence and learn what haunts this house.",
            "BEGIN"),
        (WindowType.Hide, "HIDE",
            "When the lights die and the doors slam, the ghost is hunting. Get into a closet and wait until it passes: the glowing wardrobe is in the bedroom, across the hall.",
            "UNDERSTOOD"),
        (WindowType.YouPassedWindow, "TRAINING COMPLETE",
            "You passed the training. Real hauntings are waiting for you.",
            "CONTINUE"),
        (WindowType.NameNotAvailable, "NAME TAKEN",
            "That name is not available. Please choose another one.",
            "OK"),
    ];

    public static void Register()
    {
        WindowStyle.Apply();
        // The loop variables are fresh on each pass, so each builder keeps its own row.
        foreach (var (type, title, text, button) in plain)
            Template.Register(WindowTemplates.PathOf(type.ToString()), () => BuildPlain(type, title, text, button));
    }

    public static GameObject BuildPlain(WindowType type, string title, string text, string button)
    {
        var frame = WindowStyle.Build(type.ToString(), title, 760, 440);
        // Added before the button, because CloseButton needs the window it is to close.
        var window = frame.root.AddComponent<Window>();
        WindowStyle.Message(frame, text);
        WindowStyle.CloseButton(frame, window, button);
        return frame.root;
    }
}
