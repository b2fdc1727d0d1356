namespace Wraithwatch.Content.Scenes;

using System.Numerics;
using Injection;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Menus;

/// <summary>
/// Stands in for the tutorial scene until the training mission exists. It says so plainly, gives the short of
/// what the training would teach, and lets the player skip it: skipping marks the training done (otherwise the
/// start screen would send them straight back here on every arrival) and returns to the start screen, where
/// offline play now goes to a haunted house.
/// </summary>
[Content]
public static class TutorialPlaceholder
{
    public const string Name = "Tutorial";
    public const string Message = "The training mission is not built yet.";
    public const string SkipButtonName = "SkipTrainingButton";
    /// <summary>The value the tutorial itself stores when it is finished; only the key's presence is read.</summary>
    public const string CompletedValue = "Completed";

    public static readonly string briefing =
        "Until it is, the short of a first haunting:\n" +
        "-  WASD moves you; drag the mouse to look around.\n" +
        "-  E uses what you face: a door, a lamp, a closet, a tool.\n" +
        "-  F is the flashlight; Space uses the tool in hand, G drops it.\n" +
        "-  Tab opens the phrases: speak to it and watch the tools.\n" +
        "-  Mark the evidence you find in the journal (J) and name it.\n" +
        "-  When the lights die it hunts: hide in a closet till it ends.\n" +
        "-  Photograph the ghost, then drive home in the car.";

    public const string SkipNote =
        "Skipping marks the training as done.\nPLAY OFFLINE on the start screen then takes you into a house.";

    private static readonly Color ember = new(0.92f, 0.72f, 0.45f, 1f);

    public static void Register()
    {
        // The real tutorial, registered before or after, wins.
        if (!SceneManager.IsRegistered(Name)) RegisterPlaceholder();
    }

    /// <summary>Registers the stand-in whatever is registered under the name.</summary>
    public static void RegisterPlaceholder() => SceneManager.Register(Name, Build);

    /// <summary>The skip: the training counts as done from now on, and the player goes back to the start screen.</summary>
    public static void SkipTraining()
    {
        Settings.SetString(StartScreenManager.TutorialCompleteKey, CompletedValue);
        SceneLoader.LoadScene(SceneLoader.StartScreen, false);
    }

    private static void Build(Scene scene)
    {
        WindowStyle.Apply();
        new GameObject("[AutoInjector]").AddComponent<AutoInjector>();
        // The house waits in the dark behind the notice.
        TitleBackdrop.Build();

        var canvas = UIFactory.Canvas("Canvas");
        var windows = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        windows.canvasTransform = canvas.transform;

        var frame = WindowStyle.Build("TrainingNotice", "TRAINING", 900, 600);
        // Lighter than a window's shade: the night stays in view around the notice.
        frame.root.transform.Find("Shade")!.GetComponent<UIImage>()!.color = new Color(0f, 0f, 0f, 0.25f);
        frame.root.transform.SetParent(canvas.transform, false);
        var body = frame.body.transform;

        var message = UIFactory.Text("Message", body, Message, 32f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(820, 40), new Vector2(0.5f, 0f));
        message.color = ember;
        message.wrap = false;
        message.overflow = UITextOverflow.Shrink;

        var brief = UIFactory.Text("Briefing", body, briefing, 22f, UITextAlign.TopLeft).Fill(10, 62, 10, 58);
        brief.overflow = UITextOverflow.Shrink;
        brief.minFontSize = 16f;
        brief.lineSpacing = 1.18f;

        var note = UIFactory.Text("SkipNote", body, SkipNote, 20f, UITextAlign.BottomCenter).Fill(0, 0, 0, 0);
        note.color = WindowStyle.look.dimText;
        note.overflow = UITextOverflow.Shrink;
        note.minFontSize = 14f;

        var skip = WindowStyle.BottomButton(frame, SkipButtonName, "SKIP TRAINING", 0, 1, Key.Enter);
        skip.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(340, WindowStyle.buttonSize.Y), new Vector2(0.5f, 1f));
        skip.onClick.AddListener(SkipTraining);
    }
}
