/*
 * Builds the four small dialogs in code and registers a builder for each under the path of its
 * WindowType name. Register passes the build methods themselves, so a window comes into being when
 * a builder runs. Each builder gets a titled frame from WindowStyle, adds the window's component
 * to the frame's root, fills in its texts and buttons and returns that root. Buttons stored in a
 * component's fields get no listener here, while a cross made by CornerClose is wired on the spot.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>The templates of the four small dialogs: message box, loading box, network error, leave confirmation.</summary>
[Content]
public static class DialogWindows
{
    public const string MessageBoxTitle = "SOMETHING WENT WRONG";
    public const string LoadingTitle = "PLEASE WAIT";
    public const string NetworkTitle = "NO CONNECTION";
    public const string NetworkText = "The game could not reach its server. Check your connection and try again.";
    public const string ConfirmTitle = "LEAVE THE TEAM?";
    public const string ConfirmText = "You will leave this room and go back to the lobby.";

    /// <summary>
    /// The path comes from the enum member's name through nameof, and the builders name their
    /// frames the same way, so renaming a WindowType member changes both together.
    /// </summary>
    public static void Register()
    {
        WindowStyle.Apply();
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.MessageBox)), BuildMessageBox);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.LoadingBox)), BuildLoadingBox);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.NetWorkError)), BuildNetWorkError);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.ConfirmExit)), BuildConfirmExit);
    }

    /// <summary>
    /// The title is fixed, but the message and the code start empty and are handed to the
    /// MessageBox component as fields to be filled later.
    /// </summary>
    public static GameObject BuildMessageBox()
    {
        var frame = WindowStyle.Build(nameof(WindowType.MessageBox), MessageBoxTitle, 760, 460);
        var window = frame.root.AddComponent<MessageBox>();
        var message = WindowStyle.Message(frame, "");
        // Keeps 44 units free at the bottom of the body: the error line there is 36 high, which
        // leaves a gap of 8 under the message.
        message.GetComponent<UIRect>()!.Stretch(0, 0, 0, 44);
        window.messageText = message;
        // Label and code meet around the body's centre line: the label ends 8 units left of it and
        // the code starts 8 units right of it, a gap of 16.
        var label = UIFactory.Text("ErrorLabel", frame.body.transform, "ERROR CODE", 22f, UITextAlign.MiddleRight)
            .At(new Vector2(0.5f, 1f), new Vector2(-8, 0), new Vector2(260, 36), new Vector2(1f, 1f));
        label.color = WindowStyle.look.dimText;
        label.wrap = false;
        var code = UIFactory.Text("ErrorText", frame.body.transform, "", 26f, UITextAlign.MiddleLeft)
            .At(new Vector2(0.5f, 1f), new Vector2(8, 0), new Vector2(260, 36), new Vector2(0f, 1f));
        code.color = new Color(0.85f, 0.4f, 0.32f, 1f);
        code.wrap = false;
        window.errorText = code;
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 0, 1, Key.Escape);
        return frame.root;
    }

    public static GameObject BuildLoadingBox()
    {
        var frame = WindowStyle.Build(nameof(WindowType.LoadingBox), LoadingTitle, 560, 260);
        var window = frame.root.AddComponent<LoadingBox>();
        // No button row: the text takes the panel below the title.
        var text = UIFactory.Text("MessageView", frame.panel.transform, "", 34f, UITextAlign.MiddleLeft).Fill(40, 104, 40, 34);
        // The text stays on one line, so a long one shrinks to fit instead of wrapping.
        text.wrap = false;
        text.overflow = UITextOverflow.Shrink;
        window.messageView = text;
        CornerClose(frame, window);
        return frame.root;
    }

    public static GameObject BuildNetWorkError()
    {
        var frame = WindowStyle.Build(nameof(WindowType.NetWorkError), NetworkTitle, 760, 440);
        var window = frame.root.AddComponent<NetWorkError>();
        WindowStyle.Message(frame, NetworkText);
        // The retry button is only stored for the component; the cross below is what gets its
        // listener here.
        window.tryLoadButton = WindowStyle.BottomButton(frame, "TryLoadButton", "RETRY", 0, 1, Key.Enter);
        CornerClose(frame, window);
        return frame.root;
    }

    public static GameObject BuildConfirmExit()
    {
        var frame = WindowStyle.Build(nameof(WindowType.ConfirmExit), ConfirmTitle, 760, 440);
        var window = frame.root.AddComponent<ConfirmExit>();
        WindowStyle.Message(frame, ConfirmText);
        // The two buttons share the row as places 0 and 1 of 2. Escape goes to STAY, and LEAVE is
        // given no key, so leaving takes a deliberate press.
        window.stayButton = WindowStyle.BottomButton(frame, "StayButton", "STAY", 0, 2, Key.Escape);
        window.leaveButton = WindowStyle.BottomButton(frame, "LeaveButton", "LEAVE", 1, 2);
        // Uses CornerButton rather than CornerClose because this cross belongs to the component's
        // closeButton field and must not also get a listener here.
        window.closeButton = CornerButton(frame);
        return frame.root;
    }

    /// <summary>The small cross in the panel's top-right corner.</summary>
    public static UIButton CornerButton(WindowStyle.Frame frame) =>
        UIFactory.Button("CloseButton", frame.panel.transform, "X")
            .At(new Vector2(1f, 0f), new Vector2(-14, 14), new Vector2(46, 46), new Vector2(1f, 0f));

    /// <summary>Every window can be dismissed; the cross closes it and nothing else.</summary>
    public static UIButton CornerClose(WindowStyle.Frame frame, Window window)
    {
        var b = CornerButton(frame);
        b.onClick.AddListener(window.Close);
        return b;
    }
}
