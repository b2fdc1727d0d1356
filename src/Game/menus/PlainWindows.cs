namespace Wraithwatch.Menus;

using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>
/// The windows without a class of their own (a message and a close button), and a stand-in for the tutorial's
/// and the lobby's windows while they are being built: a titled panel that says so, with a close button.
/// </summary>
[Content]
public static class PlainWindows
{
    public const string NotBuiltText = "This window is not built yet.";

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

    /// <summary>The windows still shown by the stand-in until their own templates arrive.</summary>
    public static readonly WindowType[] notBuilt =
    [
        WindowType.EMFDescription, WindowType.NotebookTutorial, WindowType.FindGhostHint, WindowType.TakePictureHint,
        WindowType.TutorialDiedWindow, WindowType.PlayWithFriends, WindowType.Lobby, WindowType.ChooseMap,
    ];

    public static void Register()
    {
        WindowStyle.Apply();
        foreach (var (type, title, text, button) in plain)
            Template.Register(WindowTemplates.PathOf(type.ToString()), () => BuildPlain(type, title, text, button));
        foreach (var type in notBuilt)
        {
            var path = WindowTemplates.PathOf(type.ToString());
            // A window's own template, registered before or after this, always wins over the stand-in.
            if (!Assets.Exists<Template>(path)) Template.Register(path, () => BuildPlaceholder(type));
        }
    }

    public static GameObject BuildPlain(WindowType type, string title, string text, string button)
    {
        var frame = WindowStyle.Build(type.ToString(), title, 760, 440);
        var window = frame.root.AddComponent<Window>();
        WindowStyle.Message(frame, text);
        WindowStyle.CloseButton(frame, window, button);
        return frame.root;
    }

    public static GameObject BuildPlaceholder(WindowType type)
    {
        var frame = WindowStyle.Build(type.ToString(), type.ToString(), 720, 400);
        var window = frame.root.AddComponent<Window>();
        var message = WindowStyle.Message(frame, NotBuiltText);
        message.color = WindowStyle.look.dimText;
        WindowStyle.CloseButton(frame, window);
        return frame.root;
    }
}
