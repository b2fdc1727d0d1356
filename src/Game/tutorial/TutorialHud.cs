namespace Wraithwatch.Tutorial;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// The tutorial's own layer over the mission overlay: the task line at the top, the EMF message, the hint button,
/// the dimming of the journal lesson (under the overlay, so the journal button stays bright) and the pointing ring
/// (over every window, so it can point inside the journal).
/// </summary>
public static class TutorialHud
{
    public const int TaskOrder = 20;
    public const int DimOrder = 5;
    public const int CursorOrder = 120;
    public const string TaskName = "TaskText";
    public const string CursorName = "TutorialCursor";
    public const string HintButtonName = "HintButton";
    public const string EMFMessage = "Four lamps: this is the ghost's room!\nGo back to the table for the book.";
    public static readonly Color ringColor = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Color highlightColor = new(1f, 0.85f, 0.35f, 0.5f);
    public static readonly Vector2 taskSize = new(620, 96);

    /// <summary>Builds the layer and hands its parts to the director.</summary>
    public static void Build(Tutorial tutorial, PlayerUIView hud)
    {
        WindowStyle.Apply();
        var canvas = UIFactory.Canvas("[TutorialHud]", TaskOrder);
        var t = canvas.transform;

        // Top left, clear of the journal and menu buttons on the right.
        var plate = UIFactory.Image("TaskPlate", t, new Color(0.02f, 0.02f, 0.03f, 0.78f), 14f)
            .At(new Vector2(0f, 0f), new Vector2(PlayerHud.Margin, 22), taskSize, new Vector2(0f, 0f));
        plate.raycastTarget = false;
        plate.borderWidth = 2f;
        plate.borderColor = PlayerHud.buttonBorder;
        var task = UIFactory.Text(TaskName, plate.transform, "", 34f, UITextAlign.MiddleCenter).Fill(18, 6, 18, 6);
        task.overflow = UITextOverflow.Shrink;
        task.minFontSize = 20f;
        task.color = Tutorial.taskWhite;
        var localized = task.gameObject.AddComponent<LocalizedText>();
        localized.text = task;
        tutorial.taskView = task;
        tutorial.localizedText = localized;

        // The message on a plate of its own, readable on a lit wall as on a dark one.
        var messagePlate = UIFactory.Image("EMFMessage", t, new Color(0.02f, 0.02f, 0.03f, 0.8f), 14f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(860, 110), new Vector2(0.5f, 0.5f));
        messagePlate.raycastTarget = false;
        messagePlate.gameObject.AddComponent<UIGroup>().alpha = 0f;
        var message = UIFactory.Text("Text", messagePlate.transform, EMFMessage, 32f, UITextAlign.MiddleCenter).Fill(16, 8, 16, 8);
        message.color = ringColor;
        message.overflow = UITextOverflow.Shrink;
        messagePlate.gameObject.SetActive(false);
        tutorial.tutorialText = message;
        tutorial.tutorialTextPanel = messagePlate.gameObject;

        var hint = PlayerHud.Button(HintButtonName, t, "HINT", ControlAction.Hint, new Vector2(0f, 0f), new Vector2(PlayerHud.Margin, 22 + taskSize.Y + 14), new Vector2(150, PlayerHud.topButtonSize.Y));
        hint.gameObject.AddComponent<UIGroup>();
        hint.gameObject.SetActive(false);
        tutorial.promptButton = hint;

        var dimCanvas = UIFactory.Canvas("[TutorialDim]", DimOrder);
        var dim = UIFactory.Image("DarkScreen", dimCanvas.transform, new Color(0f, 0f, 0f, 0.62f));
        dim.raycastTarget = false;
        dim.gameObject.SetActive(false);
        tutorial.darkScreen = dim.gameObject;

        var cursorCanvas = UIFactory.Canvas("[TutorialCursor]", CursorOrder);
        var home = UIFactory.Node("CursorHome", cursorCanvas.transform).Stretch();
        var ring = UIFactory.Image(CursorName, home.transform, new Color(1f, 0.84f, 0.3f, 0.18f), 40f)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        ring.borderWidth = 6f;
        ring.borderColor = ringColor;
        ring.raycastTarget = false;
        var dot = UIFactory.Image("Dot", ring.transform, ringColor, 9f).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), new Vector2(0.5f, 0.5f));
        dot.raycastTarget = false;
        ring.gameObject.AddComponent<UIGroup>().alpha = 0f;
        tutorial.tutorialCursor = ring.GetComponent<UIRect>();

        tutorial.finalCursorTransform = hud.useTool?.transform;
        tutorial.dashBoardButton = hud.journalButton?.transform;
        tutorial.highlightedMaterial = new Material("TutorialHighlight", highlightColor)
        {
            transparent = true, additive = true, renderMode = RenderMode.Unlit,
        };
    }
}
