/*
 * Builds the object trees behind the journal, ghost choice, death, gallery and results windows,
 * and the cells and lines they repeat. Register ties each template path to a builder; a builder
 * creates the objects, adds the window or cell component to the root and stores the parts in that
 * component's fields. Behaviour stays in those components: the journal, choice and gallery windows
 * attach their button listeners in Show. Rows are separate templates, loaded by path and laid out
 * by small delegates that receive a running index. Positions count rightwards and downwards, and
 * covers are created after the parts they must lie over.
 */
namespace Wraithwatch.Journal;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Input;
using Wraithwatch.Player;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Menus;

/// <summary>
/// The journal's look: a field journal of two pages on a dark panel. Left, the evidence to tick and the
/// ghost's fear; right, the suspects, with ruled-out types dimmed and struck through. Also the final ghost
/// choice and the death window, in the same hand.
/// </summary>
[Content]
public static class JournalWindows
{
    /// <summary>
    /// These paths are used twice, once to register a builder and once to load the template in a
    /// window's builder, so both sides must go through the constant.
    /// </summary>
    public const string EvidenceCellPath = "Journal/EvidenceCell";
    public const string GhostCellPath = "Journal/GhostCell";
    public const string ResultLinePath = "Journal/ResultLine";
    public const string ResultsTitle = "CASE CLOSED";
    public const string GalleryTitle = "PHOTOS";
    public const string GalleryNote = "A photo of the ghost, rightly named, goes into your collection.";
    public const string JournalTitle = "FIELD JOURNAL";
    public const string ChoiceTitle = "NAME THE GHOST";
    public const string DeathTitle = "YOU ARE DEAD";
    public const string DeathText = "The ghost got you. Watch a short video to come back, or end the investigation here.";
    public const string WrongAnswerText = "That is not what haunts this house. Check your evidence and the ghost you named.";
    public const string LessonText = "This is your journal. Tick the evidence you found: the ghost types that do not fit are struck out. Then name the ghost.";

    public static readonly Color ink = new(0.78f, 0.25f, 0.2f, 1f);
    public static readonly Color brass = new(0.66f, 0.58f, 0.44f, 1f);
    public static readonly Color boxLine = new(0.62f, 0.58f, 0.5f, 0.9f);

    /// <summary>
    /// Each size is shared by the cell's builder and the delegate that places it. The ghost size
    /// also sets the column step in GhostGrid, so widening a cell moves the second column.
    /// </summary>
    public static readonly Vector2 evidenceCellSize = new(470, 50);
    public static readonly Vector2 ghostCellSize = new(250, 46);

    public static void Register()
    {
        WindowStyle.Apply();
        // The cell and line templates are registered ahead of the windows whose builders load
        // them. Window paths come from the WindowType member's name, which the builders also pass
        // to WindowStyle.Build, so the two stay equal when a member is renamed.
        Template.Register(EvidenceCellPath, BuildEvidenceCell);
        Template.Register(GhostCellPath, BuildGhostCell);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Dashboard)), BuildDashboard);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.GhostChoice)), BuildGhostChoice);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.YouDead)), BuildDeath);
        Template.Register(ResultLinePath, BuildResultLine);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Gallery)), BuildGallery);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.MissionResults)), BuildResults);
    }

    // Cells -----------------------------------------------------------------------------------------------

    /// <summary>A tick box: the empty box, and the box crossed in red ink.</summary>
    private static (GameObject off, GameObject on) TickBox(Transform parent, float size)
    {
        // Both boxes get the same anchor, offset and size, so switching between them changes the
        // look without moving anything. Neither takes the pointer, which leaves clicks to the
        // buttons over the whole cell.
        var off = UIFactory.Image("TogleOff", parent, new Color(0.1f, 0.1f, 0.12f, 1f), 4f);
        off.borderWidth = 2f;
        off.borderColor = boxLine;
        off.raycastTarget = false;
        off.At(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(size, size), new Vector2(0f, 0.5f));
        var on = UIFactory.Image("TogleOn", parent, new Color(0.3f, 0.1f, 0.08f, 0.5f), 4f);
        on.borderWidth = 2f;
        on.borderColor = ink;
        on.raycastTarget = false;
        on.At(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(size, size), new Vector2(0f, 0.5f));
        var mark = UIFactory.Text("Mark", on.transform, "X", size * 1.05f, UITextAlign.MiddleCenter);
        mark.color = ink;
        mark.wrap = false;
        return (off.gameObject, on.gameObject);
    }

    /// <summary>A see-through button over the whole cell (the cell's look shows through).</summary>
    private static UIButton CellButton(string name, Transform parent)
    {
        // The image is nearly transparent but still serves as the button's target graphic. It is
        // given no placing of its own and so fills the cell.
        var img = UIFactory.Image(name, parent, new Color(1f, 1f, 1f, 0.001f), 6f);
        var b = img.gameObject.AddComponent<UIButton>();
        b.targetGraphic = img;
        return b;
    }

    public static GameObject BuildEvidenceCell()
    {
        var root = new GameObject("EvidenceCell");
        // The rect must sit on the root, because the placing delegates fetch it from the
        // instantiated object and rely on finding it.
        root.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, evidenceCellSize, Vector2.Zero);
        // DashboardWindow.MakeCell looks for this component on the root too; without it the method
        // returns null and the loop that makes the cells stops.
        var cell = root.AddComponent<EvidenceTogle>();
        var line = UIFactory.Image("Line", root.transform, new Color(0.6f, 0.52f, 0.38f, 0.25f));
        line.raycastTarget = false;
        line.At(new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(evidenceCellSize.X, 1), new Vector2(0f, 1f));
        var (off, on) = TickBox(root.transform, 30f);
        cell.togleOff = off;
        cell.togleOn = on;
        // The text starts empty and Initialize fills it from the clue. The box ends at 10 + 30 =
        // 40, so a left inset of 58 leaves a gap of 18; a name too long for the remaining 404
        // shrinks instead of wrapping.
        var name = UIFactory.Text("EvidenceName", root.transform, "", 28f, UITextAlign.MiddleLeft).Fill(58, 0, 8, 0);
        name.wrap = false;
        name.overflow = UITextOverflow.Shrink;
        cell.evidenceName = name;
        // Both buttons cover the whole cell, so a click anywhere on the line counts, not just one
        // on the box.
        cell.togleButton = CellButton("TogleButton", root.transform);
        cell.unTogleButton = CellButton("UnTogleButton", root.transform);
        // The lesson's cover comes last so that it lies over the buttons and takes their clicks.
        // It starts inactive because isBlocked reads its active state, and CheckEvidence advances
        // the lesson only from a ticked cell that isn't covered.
        var block = UIFactory.Image("Block", root.transform, new Color(0.03f, 0.03f, 0.04f, 0.78f), 6f);
        block.raycastTarget = true;
        block.gameObject.SetActive(false);
        cell.block = block.gameObject;
        return root;
    }

    public static GameObject BuildGhostCell()
    {
        var root = new GameObject("GhostCell");
        root.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, ghostCellSize, Vector2.Zero);
        // Both the journal and the final choice instantiate this cell and fetch GhostTogle from
        // its root, so a change here shows in both windows.
        var cell = root.AddComponent<GhostTogle>();
        var (off, on) = TickBox(root.transform, 26f);
        cell.togleOff = off;
        cell.togleOn = on;
        // The box ends at 10 + 26 = 36 and the name starts at 50, which the strike line's offset
        // below depends on.
        var name = UIFactory.Text("GhostName", root.transform, "", 26f, UITextAlign.MiddleLeft).Fill(50, 0, 6, 0);
        name.wrap = false;
        name.overflow = UITextOverflow.Shrink;
        cell.ghostName = name;
        cell.togleButton = CellButton("TogleButton", root.transform);
        cell.unTogleButton = CellButton("UnTogleButton", root.transform);
        // Ruled out: the cell dims under a veil that takes the pointer, and a line of ink strikes the name.
        var cover = UIFactory.Image("HideButton", root.transform, new Color(0.05f, 0.05f, 0.07f, 0.62f), 6f);
        cover.raycastTarget = true;
        var strike = UIFactory.Image("Strike", cover.transform, new Color(0.78f, 0.25f, 0.2f, 0.95f));
        strike.raycastTarget = false;
        // The width of 160 is provisional: GhostTogle.Initialize replaces it with the name's
        // preferred width plus 14. The line starts 6 before the name at 50, so a name 120 wide
        // gets a line of 134, from 44 to 178, ending 8 past the name.
        strike.At(new Vector2(0f, 0.5f), new Vector2(44, 1), new Vector2(160, 3), new Vector2(0f, 0.5f));
        cell.strike = strike.GetComponent<UIRect>();
        // A cell starts uncovered; CellAvailable switches the cover on when a ticked evidence
        // doesn't fit the type, and isHidden reads that state back.
        cover.gameObject.SetActive(false);
        cell.hideButton = cover.gameObject;
        return root;
    }

    /// <summary>
    /// The caption doubles as the object's name. The pivot is fixed at the top left, so the
    /// position is that corner whatever the anchor, and the height of 30 fits above fields that
    /// start at 36.
    /// </summary>
    private static UIText Heading(Transform parent, string text, Vector2 anchor, Vector2 position, float width)
    {
        var t = UIFactory.Text(text, parent, text, 24f, UITextAlign.TopLeft)
            .At(anchor, position, new Vector2(width, 30), new Vector2(0f, 0f));
        t.color = brass;
        t.wrap = false;
        return t;
    }

    /// <summary>Ghost cells in two columns, as many rows as they need.</summary>
    private static Action<GameObject, int> GhostGrid(float top, float rowStep) => (go, i) =>
        go.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2((i % 2) * (ghostCellSize.X + 16), top + (i / 2) * rowStep), ghostCellSize, Vector2.Zero);

    // The journal -----------------------------------------------------------------------------------------

    public static GameObject BuildDashboard()
    {
        // Only the tree and the references are made here. Show later fills the cells, draws the
        // fear value and attaches the listeners, so a part left unassigned is mostly skipped there
        // without an error.
        var frame = WindowStyle.Build(nameof(WindowType.Dashboard), JournalTitle, 1160, 664);
        var w = frame.root.AddComponent<DashboardWindow>();
        // With a null template or field MakeCell returns null, and the window opens without that
        // group of cells.
        w.evidenceCell = Assets.Load<Template>(EvidenceCellPath);
        w.ghostCell = Assets.Load<Template>(GhostCellPath);
        var body = frame.body.transform;

        // Left page: evidence, then the fear scale at the foot.
        var left = UIFactory.Node("EvidencePage", body).Stretch(0, 0, 560, 0);
        Heading(left.transform, "EVIDENCE", Vector2.Zero, Vector2.Zero, 300);
        // The 36 at the top clears the heading and the 70 at the foot keeps the fear row free.
        var evidenceField = UIFactory.Node("EvidenceField", left.transform).Stretch(0, 36, 0, 70);
        w.evidenceField = evidenceField.transform;
        // The step of 58 leaves 8 between cells 50 high: index 2 starts at 116. DashboardWindow
        // reads a cell's centre for the lesson's cursor after this has run, so the placing must be
        // complete here.
        w.placeEvidenceCell = (go, i) => go.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(0, i * 58), evidenceCellSize, Vector2.Zero);
        var fearLabel = UIFactory.Text("FearLabel", left.transform, "FEAR", 24f, UITextAlign.MiddleLeft)
            .At(new Vector2(0f, 1f), new Vector2(0, -8), new Vector2(90, 40), new Vector2(0f, 1f));
        fearLabel.color = brass;
        // The range is 0 to 1 because DrawFearScale divides the fear level by 100: a level of 45
        // sets 0.45 and reads "45%". Label, bar and value share one centre line, 28 above the
        // page's foot (8 + 20 for the texts, 21 + 7 for the bar).
        var slider = UIFactory.Slider("FearScale", left.transform, 0f, 1f, 0f)
            .At(new Vector2(0f, 1f), new Vector2(96, -21), new Vector2(270, 14), new Vector2(0f, 1f));
        slider.GetComponent<UIImage>()!.raycastTarget = false; // a reading, not a control
        slider.handleRect!.gameObject.SetActive(false);
        w.slider = slider;
        // Anchored by its right edge at 470, the width of an evidence cell, so the figure lines up
        // with the end of the lines above it.
        var value = UIFactory.Text("FearValue", left.transform, "0%", 30f, UITextAlign.MiddleRight)
            .At(new Vector2(0f, 1f), new Vector2(470, -8), new Vector2(96, 40), new Vector2(1f, 1f));
        value.wrap = false;
        w.valueText = value;

        // The spine between the pages.
        var spine = UIFactory.Image("Spine", body, WindowStyle.look.panelBorder);
        spine.raycastTarget = false;
        spine.At(new Vector2(0.5f, 0f), new Vector2(-10, 0), new Vector2(2, 424), new Vector2(0.5f, 0f));

        // Right page: the suspects.
        var right = UIFactory.Node("GhostPage", body).Stretch(560, 0, 0, 0);
        Heading(right.transform, "SUSPECTS", Vector2.Zero, Vector2.Zero, 300);
        var hint = UIFactory.Text("SuspectsHint", right.transform, "struck out: does not fit the evidence", 18f, UITextAlign.TopRight)
            .At(new Vector2(1f, 0f), new Vector2(0, 6), new Vector2(340, 24), new Vector2(1f, 0f));
        hint.color = WindowStyle.look.dimText;
        hint.wrap = false;
        var ghostsField = UIFactory.Node("GhostsField", right.transform).Stretch(0, 36, 0, 0);
        w.ghostsField = ghostsField.transform;
        // Rows are 54 apart, 8 more than a cell's height. Index 3 lands in column 1, row 1, at x
        // 250 + 16 = 266 and y 54.
        w.placeGhostCell = GhostGrid(0, 54);

        w.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 0, 1, Key.Escape);
        // J opened the journal; J closes it again.
        w.closeButton.altShortcut = KeyBindings.Get(ControlAction.Journal);

        // The lesson's parts, hidden until the tutorial uses them.
        var ghostLimit = UIFactory.Image("GhostCellLimit", right.transform, new Color(0.02f, 0.02f, 0.03f, 0.82f), 8f);
        // With no placing of its own this covers the whole right page. SetTutorialLimit shows it,
        // and CheckEvidence removes it once the writing is ticked, so no suspect can be clicked
        // before the evidence step is done.
        ghostLimit.raycastTarget = true;
        ghostLimit.gameObject.SetActive(false);
        w.ghostCellLimit = ghostLimit.gameObject;
        // Covers the fear row at the foot of the left page; SetTutorialLimit switches it on.
        var limit1 = UIFactory.Image("TutorialLimit1", left.transform, new Color(0.02f, 0.02f, 0.03f, 0.6f), 8f);
        limit1.At(new Vector2(0f, 1f), Vector2.Zero, new Vector2(570, 58), new Vector2(0f, 1f));
        limit1.raycastTarget = true;
        limit1.gameObject.SetActive(false);
        w.tutorialLimit1 = limit1.gameObject;
        // Hangs on the panel rather than on a page, to reach the close button below them.
        // CheckGhost switches it off when a type is marked, just as it sends the cursor to that
        // button.
        var limit2 = UIFactory.Image("TutorialLimit2", frame.panel.transform, new Color(0.02f, 0.02f, 0.03f, 0.6f), 8f);
        limit2.At(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(300, 100), new Vector2(0.5f, 1f));
        limit2.raycastTarget = true;
        limit2.gameObject.SetActive(false);
        w.tutorialLimit2 = limit2.gameObject;

        // Show activates this panel and stops time when the lesson opens; its button runs
        // SetTutorialLimit, which hides it and brings up the three covers. It is created after
        // them, so it lies on top.
        var lesson = UIFactory.Panel("TutorialOpenDescription", frame.panel.transform)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 340), new Vector2(0.5f, 0.5f));
        lesson.raycastTarget = true;
        UIFactory.Text("Text", lesson.transform, LessonText, 28f, UITextAlign.MiddleCenter).Fill(36, 30, 36, 120).overflow = UITextOverflow.Shrink;
        w.closeTutorialPanel = UIFactory.Button("CloseTutorialPanel", lesson.transform, "GOT IT")
            .At(new Vector2(0.5f, 1f), new Vector2(0, -28), WindowStyle.buttonSize, new Vector2(0.5f, 1f));
        lesson.gameObject.SetActive(false);
        w.tutorialOpenDescription = lesson.gameObject;

        var prompt = UIFactory.Panel("ChooseTheCorrect", frame.panel.transform)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300), new Vector2(0.5f, 0.5f));
        prompt.raycastTarget = true;
        // The group starts invisible because IShowText fades it from 0 to 1 over about a second,
        // using unscaled time since the lesson holds the time scale at 0. OK gets its listener
        // only after the fade.
        prompt.gameObject.AddComponent<UIGroup>().alpha = 0f;
        UIFactory.Text("Text", prompt.transform, WrongAnswerText, 28f, UITextAlign.MiddleCenter).Fill(32, 28, 32, 116).overflow = UITextOverflow.Shrink;
        w.closePromptButton = UIFactory.Button("ClosePromptButton", prompt.transform, "OK")
            .At(new Vector2(0.5f, 1f), new Vector2(0, -26), WindowStyle.buttonSize, new Vector2(0.5f, 1f));
        prompt.gameObject.SetActive(false);
        w.chooseTheCorrect = prompt.gameObject;
        return frame.root;
    }

    // The final choice ------------------------------------------------------------------------------------

    public static GameObject BuildGhostChoice()
    {
        var frame = WindowStyle.Build(nameof(WindowType.GhostChoice), ChoiceTitle, 720, 560);
        var w = frame.root.AddComponent<FinalGhostChoice>();
        w.ghostCell = Assets.Load<Template>(GhostCellPath);
        var field = UIFactory.Node("GhostsField", frame.body.transform).Stretch(55, 0, 55, 0);
        w.ghostsField = field.transform;
        // The rows sit closer than in the journal: a step of 50 leaves 4 between cells. Index i
        // must match the order of the mission's types, because both windows share the marks by
        // position.
        w.placeGhostCell = GhostGrid(0, 50);
        // Confirming with no type marked does nothing: CheckAnswers returns before it closes the
        // window or opens the gallery.
        w.choiceButton = WindowStyle.BottomButton(frame, "ChoiceButton", "CONFIRM", 0, 1, Key.Enter);
        DialogWindows.CornerClose(frame, w);
        return frame.root;
    }

    // Death -----------------------------------------------------------------------------------------------

    public static GameObject BuildDeath()
    {
        var frame = WindowStyle.Build(nameof(WindowType.YouDead), DeathTitle, 800, 440);
        frame.title.color = ink;
        var w = frame.root.AddComponent<DeathWindow>();
        WindowStyle.Message(frame, DeathText);
        // The revive is the way that closes this window.
        w.reviveButton = WindowStyle.BottomButton(frame, "CloseButton", "REVIVE", 0, 2);
        // Neither button here is given a shortcut key, whereas the other windows pass Enter or
        // Escape for theirs.
        w.endGameButton = WindowStyle.BottomButton(frame, "EndGameButton", "END MISSION", 1, 2);
        return frame.root;
    }

    // Results ---------------------------------------------------------------------------------------------

    public static readonly Vector2 resultLineSize = new(600, 46);

    public static GameObject BuildResultLine()
    {
        var root = new GameObject("ResultLine");
        // Anchor and pivot are both at the top centre, so the results window only has to set an
        // offset to place a line.
        root.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), Vector2.Zero, resultLineSize, new Vector2(0.5f, 0f));
        var line = root.AddComponent<ResultLine>();
        var rule = UIFactory.Image("Rule", root.transform, new Color(0.6f, 0.52f, 0.38f, 0.25f));
        rule.raycastTarget = false;
        rule.At(new Vector2(0f, 1f), Vector2.Zero, new Vector2(resultLineSize.X, 1), new Vector2(0f, 1f));
        // The insets divide the 600 of the line: the name has 0 to 210, the description 220 to 540
        // and the signs 520 to 600. Changing resultLineSize means recomputing them.
        var name = UIFactory.Text("NameView", root.transform, "", 24f, UITextAlign.MiddleLeft).Fill(0, 0, 390, 0);
        name.color = brass;
        name.wrap = false;
        line.nameView = name;
        var description = UIFactory.Text("DescriptionView", root.transform, "", 26f, UITextAlign.MiddleLeft).Fill(220, 0, 60, 0);
        description.wrap = false;
        description.overflow = UITextOverflow.Shrink;
        line.descriptionView = description;
        // The two signs occupy the same box, so they are readable only when one of them is shown.
        // Their right alignment keeps them clear of the 20 they share with the description.
        var done = UIFactory.Text("DoneSign", root.transform, "OK", 26f, UITextAlign.MiddleRight).Fill(520, 0, 0, 0);
        done.color = new Color(0.55f, 0.78f, 0.5f, 1f);
        done.wrap = false;
        line.doneSign = done.gameObject;
        var failed = UIFactory.Text("FailedSign", root.transform, "X", 28f, UITextAlign.MiddleRight).Fill(520, 0, 0, 0);
        failed.color = ink;
        failed.wrap = false;
        line.failedSign = failed.gameObject;
        return root;
    }

    public static GameObject BuildResults()
    {
        var frame = WindowStyle.Build(nameof(WindowType.MissionResults), ResultsTitle, 760, 600);
        var w = frame.root.AddComponent<MissionResults>();
        w.resultLine = Assets.Load<Template>(ResultLinePath);
        w.linesField = UIFactory.Node("Lines", frame.body.transform).transform;
        // Only the offset changes, since the line's own builder has set size and anchor. A step of
        // 50 leaves 4 between lines: index 2 sits at 100.
        w.placeLine = (go, i) => go.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, i * 50);
        // Going home closes the results too, so it is the window's close.
        w.loadStartScreen = WindowStyle.BottomButton(frame, "CloseButton", "BACK HOME", 0, 1, Key.Enter);
        return frame.root;
    }

    // Gallery ---------------------------------------------------------------------------------------------

    public static GameObject BuildGallery()
    {
        var frame = WindowStyle.Build(nameof(WindowType.Gallery), GalleryTitle, 1000, 540);
        var w = frame.root.AddComponent<GalleryWindow>();
        var size = new Vector2(210, 158);
        for (int i = 0; i < GalleryWindow.Slots; i++)
        {
            // Centres the row: the step is 210 + 16 = 226, giving -339, -113, 113 and 339. The 1.5
            // is half of Slots - 1, so it must change along with Slots.
            var x = (i - 1.5f) * (size.X + 16);
            var frameImage = UIFactory.Image($"Slot{i + 1}", frame.body.transform, new Color(0.1f, 0.1f, 0.12f, 1f), 6f)
                .At(new Vector2(0.5f, 0f), new Vector2(x, 40), size, new Vector2(0.5f, 0f));
            frameImage.borderWidth = 2f;
            frameImage.borderColor = boxLine;
            var button = frameImage.gameObject.AddComponent<UIButton>();
            button.targetGraphic = frameImage;
            // Stays visible until a picture is shown over it, so an unused slot reads "no photo".
            var empty = UIFactory.Text("Empty", frameImage.transform, "no photo", 20f, UITextAlign.MiddleCenter);
            empty.color = WindowStyle.look.dimText;
            var picture = UIFactory.Image("Photo", frameImage.transform, Color.white).Fill(6, 6, 6, 6);
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            // GeneratePhotos activates the picture only when the photo taken for that slot has a
            // texture.
            picture.gameObject.SetActive(false);
            // Both lists are filled in slot order because GeneratePhotos uses one index for the
            // photos taken, the pictures and the buttons.
            w.photos.Add(picture);
            w.buttons.Add(button);
        }
        // The text is a first value only; GeneratePhotos rewrites it from the number of photos
        // taken and Slots.
        var counter = UIFactory.Text("PhotoCounter", frame.body.transform, "0/4", 30f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(200, 40), new Vector2(0.5f, 0f));
        counter.color = brass;
        w.photoCounter = counter;
        var note = UIFactory.Text("GalleryNote", frame.body.transform, GalleryNote, 20f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 276), new Vector2(880, 28), new Vector2(0.5f, 0f));
        note.color = WindowStyle.look.dimText;
        note.wrap = false;
        // Show makes this button save the matching photo, if there is one, before it closes the
        // gallery and opens the results.
        w.closeWindow = WindowStyle.BottomButton(frame, "CloseButton", "CONTINUE", 0, 1, Key.Enter);
        return frame.root;
    }
}
