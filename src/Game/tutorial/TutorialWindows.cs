/*
 * Builds the tutorial's windows in code and registers them as templates by path. Register applies
 * the shared style, then stores one builder per window type; the four hints share Explanation and
 * differ in title, text and component class, while the death screen has its own BuildTryAgain.
 * BuildRules stands apart: it is not registered here but returns its finished root to the caller,
 * with the skip button already wired to SkipTraining. No window is kept in this class.
 */
namespace Wraithwatch.Tutorial;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Menus;

/// <summary>
/// The tutorial's explanation windows, its death screen and the rules panel, in the windows' look. Each says what
/// the thing is for and which button does it, so the next step is never a guess.
/// </summary>
[Content]
public static class TutorialWindows
{
    public const string EMFTitle = "EMF READER";
    /// <summary>
    /// Keys are spelled out as plain words here and in the texts below, so a changed binding has to
    /// be carried over by hand. The four-lamp rule is stated again in FindGhostText.
    /// </summary>
    public const string EMFText =
        "The EMF reader senses the ghost. Its lamps light up as you come close: four lamps mean you stand in the " +
        "ghost's room.\n\nSwitch it on with USE (Space), then walk through the house and watch the lamps.";
    public const string NotebookTitle = "NOTEBOOK";
    public const string NotebookText =
        "Some ghosts write in a notebook left in their room, and ghost writing is evidence.\n\n" +
        "Carry the book into the ghost's room and DROP it (G) there.";
    public const string FindGhostTitle = "WHERE IS IT?";
    public const string FindGhostText =
        "Hold the EMF reader switched on and walk from room to room. The nearer the ghost, the more lamps light; " +
        "at four lamps you have found its room. Try the doors off the hall.";
    public const string PictureTitle = "TAKE THE PICTURE";
    public const string PictureText =
        "The ghost is coming for you down the hall.\n\nKeep it in view and press USE (Space) to photograph it before it reaches you!";
    public const string DiedTitle = "IT GOT YOU";
    public const string DiedText =
        "The ghost reached you before its picture was taken.\n\nTry again: as soon as it shows in the hall, press USE (Space).";
    // The retry is the window's way out: it carries the close button's name, as every window does.
    public const string TryAgainButtonName = "CloseButton";

    public const string RulesTitle = "TRAINING";
    public const string SkipButtonName = "SkipTrainingButton";
    /// <summary>
    /// The last rule is broken by hand, with three spaces to indent its second line past the dash.
    /// </summary>
    public static readonly string rulesText =
        "A ghost lives in this little house. Tonight you learn to find it, prove what it is, and photograph it.\n" +
        "-  WASD or the arrow keys walk; drag with the mouse to look around.\n" +
        "-  E uses what you look at: a door, a switch, a tool on the table.\n" +
        "-  Space uses the tool in your hand, G drops it, F is the flashlight.\n" +
        "-  The line at the top always says what to do next; a glowing object\n" +
        "   or the yellow ring shows what to use.";
    public const string SkipNote = "Done this before? Skip the training: it will not come back.";

    public static void Register()
    {
        // Comes before the registrations, so the style is in place before any of these builders
        // can run.
        WindowStyle.Apply();
        // The enum value is given twice, as the template's path and as the root's name, and both
        // must agree. The component class may be named differently: FindGhostHint below is built
        // with FindTheGhostHint.
        Register(WindowType.EMFDescription, () => Explanation<EMFDescription>(WindowType.EMFDescription, EMFTitle, EMFText));
        Register(WindowType.NotebookTutorial, () => Explanation<NotebookTutorial>(WindowType.NotebookTutorial, NotebookTitle, NotebookText));
        Register(WindowType.FindGhostHint, () => Explanation<FindTheGhostHint>(WindowType.FindGhostHint, FindGhostTitle, FindGhostText));
        Register(WindowType.TakePictureHint, () => Explanation<TakePictureHint>(WindowType.TakePictureHint, PictureTitle, PictureText));
        Register(WindowType.TutorialDiedWindow, BuildTryAgain);
    }

    /// <summary>
    /// The path comes from the enum member's name, so renaming a WindowType member moves its
    /// template.
    /// </summary>
    private static void Register(WindowType type, Func<GameObject> build) => Template.Register(WindowTemplates.PathOf(type.ToString()), build);

    /// <summary>
    /// The constraint on T is what lets the shared code assign closeButton whichever hint class is
    /// added.
    /// </summary>
    private static GameObject Explanation<T>(WindowType type, string title, string text) where T : TutorialHintWindow, new()
    {
        var frame = WindowStyle.Build(type.ToString(), title, 820, 470);
        var window = frame.root.AddComponent<T>();
        WindowStyle.Message(frame, text);
        // Enter or Esc: a player with the hand on the keys moves on without the mouse.
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "GOT IT", 0, 1, Key.Enter);
        return frame.root;
    }

    private static GameObject BuildTryAgain()
    {
        var frame = WindowStyle.Build(nameof(WindowType.TutorialDiedWindow), DiedTitle, 800, 440);
        // Tints the backdrop dark red. Both lookups are asserted non-null, so the frame must
        // contain a child "Shade" with a UIImage, or building this window throws.
        frame.root.transform.Find("Shade")!.GetComponent<UIImage>()!.color = new Color(0.25f, 0f, 0f, 0.7f);
        var window = frame.root.AddComponent<TutorialTryAgain>();
        WindowStyle.Message(frame, DiedText);
        // No click handler is added here: TutorialTryAgain.Show attaches TryAgain to this field
        // when the window opens.
        window.tryAgainButton = WindowStyle.BottomButton(frame, TryAgainButtonName, "TRY AGAIN", 0, 1, Key.Enter);
        return frame.root;
    }

    /// <summary>The rules panel: a root labelled "Rules" with its "Play" button and the skip.</summary>
    public static GameObject BuildRules()
    {
        var frame = WindowStyle.Build(Rules.RulesLabel, RulesTitle, 980, 600);
        // Opaque: the welcome waits beneath it and must not show through.
        frame.panel.color = frame.panel.color.WithAlpha(1f);
        var body = frame.body.transform;
        // The 46 keeps the rules clear of the skip note, which fills the same body and sits at its
        // bottom.
        var text = UIFactory.Text("RulesText", body, rulesText, 24f, UITextAlign.TopLeft).Fill(0, 0, 0, 46);
        text.overflow = UITextOverflow.Shrink;
        // Shrinking starts from 24 and stops at 16, so longer rules lose size only down to that
        // limit.
        text.minFontSize = 16f;
        text.lineSpacing = 1.18f;
        var note = UIFactory.Text("SkipNote", body, SkipNote, 20f, UITextAlign.BottomCenter).Fill(0, 0, 0, 0);
        note.color = WindowStyle.look.dimText;
        // Without wrapping the note stays on one line, and a longer one shrinks instead of growing
        // up into the rules.
        note.wrap = false;
        note.overflow = UITextOverflow.Shrink;
        // Play gets its label and the Enter key but no handler in this method; the caller has to
        // connect it.
        var play = WindowStyle.BottomButton(frame, Rules.PlayLabel, "PLAY", 0, 2, Key.Enter);
        // Replaces the position BottomButton chose. Centred at -170 and 300 wide, Play spans -320
        // to -20; Skip mirrors it from 20 to 320, leaving a gap of 40 between them.
        play.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(-170, -32), new Vector2(300, WindowStyle.buttonSize.Y), new Vector2(0.5f, 1f));
        var skip = WindowStyle.BottomButton(frame, SkipButtonName, "SKIP TRAINING", 1, 2);
        skip.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(170, -32), new Vector2(300, WindowStyle.buttonSize.Y), new Vector2(0.5f, 1f));
        skip.onClick.AddListener(SkipTraining);
        return frame.root;
    }

    /// <summary>The skip: the training counts as done from now on, and the player goes back to the start screen.</summary>
    public static void SkipTraining()
    {
        // Stored before the scene change, so the mark is already set when the start screen loads.
        Settings.SetString(Tutorial.CompleteKey, Tutorial.CompletedValue);
        // Time may be stopped when this runs, as the death screen does with a scale of 0, so
        // normal speed is restored before leaving.
        Time.timeScale = 1f;
        SceneLoader.LoadScene(SceneLoader.StartScreen, false);
    }
}
