/*
 * Draws the load screen, the journal and the mission end windows in a real window, then reads
 * pixels back from screenshots. Each test begins by resetting the engine and attaching the
 * window's renderer, opens what it needs, ticks a frame so that layout and drawing catch up, and
 * calls Shoot for the picture. Positions come from the live layout rects, so moving a widget
 * seldom breaks a test, while changing its colours may. Where no window can be opened, a test
 * writes the reason and returns without checking anything.
 */
namespace Wraithwatch.Game.Tests.Journal;

using Injection;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Xunit.Abstractions;

/// <summary>The load screen and the journal drawn in the window: readable, finished, in the game's look.</summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class JournalLookTests(GameWindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// The shots stay here after a run, to be looked at when a pixel check fails.
    /// </summary>
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "wraithwatch-ui-tests");

    /// <summary>A fresh start with a window manager on its own canvas, wired by the scene's injector.</summary>
    private static WindowsManager BeginWithWindows()
    {
        Begin();
        var canvas = UIFactory.Canvas("Windows", 100);
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        AutoInjector.InjectScene();
        return manager;
    }

    private static void Begin()
    {
        // The reset comes first, and the renderer is attached after it, so that the reset cannot
        // undo the switch to real drawing.
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        PlainWindows.Register();
        DialogWindows.Register();
        JournalWindows.Register();
        LoadScreenContent.Register();
        DashboardWindow.ClearChoices();
        WindowsManager.journalTutorialMode = false;
    }

    private Image Shoot(string name)
    {
        var path = Path.Combine(folder, name);
        // An old shot is removed first; otherwise a failed capture would load the last run's
        // picture and could pass.
        if (File.Exists(path)) File.Delete(path);
        // This only asks for the shot; the tick after it draws the frame that gets written, so the
        // file can be loaded only after that.
        Engine.renderer.Screenshot(path);
        Engine.Tick(1 / 60f);
        output.WriteLine(path);
        return Assert.IsType<Image>(Image.Load(path));
    }

    /// <summary>
    /// A sum and not an average: it runs from 0 for black to 3 for white, and the thresholds in
    /// these tests are on that scale.
    /// </summary>
    private static float Brightness(Color c) => c.r + c.g + c.b;

    [WindowFact]
    public void TheLoadScreenCoversTheSceneWithTheTitleDotsAndANote()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        Begin();
        // Something bright beneath that the screen must hide.
        var hud = UIFactory.Canvas("HUD");
        // Its brightness is 2.7, so a corner below 0.3 shows that the load screen hides nearly all
        // of it.
        UIFactory.Image("Bright", hud.transform, new Color(0.9f, 0.9f, 0.9f, 1f));
        LoadScreen.Show(true);
        Engine.StepSeconds(1.6f); // full opacity, three dots showing
        var screen = LoadScreen.Find()!;
        Assert.Equal(1f, screen.alpha);
        var img = Shoot("load-screen.png");

        var corner = img.GetPixel(12, 12);
        Assert.True(Brightness(corner) < 0.3f, $"corner {corner}");
        var title = UIRect.RectOf(screen.transform.FindDeep("Title")!);
        // Samples every third pixel along the title's middle row. More than 20 must be brighter
        // than half of white, which a blank or unlit title cannot reach.
        int lit = 0;
        for (int x = (int)title.x; x < title.xMax; x += 3)
            if (Brightness(img.GetPixel(x, (int)title.center.Y)) > 1.5f) lit++;
        Assert.True(lit > 20, $"title pixels lit: {lit}");
        var hint = UIRect.RectOf(screen.transform.FindDeep("Hint")!);
        Assert.True(hint.width > 400);
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    [WindowFact]
    public void TheJournalReadsLikeAFieldJournal()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        var manager = BeginWithWindows();
        // Set after the start-up helper and before the window opens, which is when the journal
        // reads its types and fear.
        LevelGhost.availableGhosts = () => GhostProfile.LoadAll().Where(p => p.useGhost).ToList();
        LevelGhost.current = new StillGhost { fearLevel = 37 };

        var journal = Assert.IsType<DashboardWindow>(manager.Open(WindowType.Dashboard, null));
        var emf = journal.evidences.Single(e => e.currentClue == Evidence.EMFReader);
        emf.togleButton!.Click();
        // Chosen after the EMF tick, so this is a type that lists EMF and is still in play.
        var kept = journal.ghosts.First(g => !g.isHidden);
        kept.togleButton!.Click();
        Engine.Tick(1 / 60f);
        var img = Shoot("journal.png");
        Assert.Equal("37%", journal.valueText!.text);
        // An empty box still reads as a box against the page.
        var emptyBox = UIRect.RectOf(journal.evidences[0].togleOff!.transform);
        // A spot 200 pixels to the right of the box and a little above its middle stands for the
        // bare page.
        var page = img.GetPixel((int)emptyBox.xMax + 200, (int)emptyBox.center.Y - 14);
        // The margin of 0.03 is summed over three channels, about 8 steps of 255 in all: faint,
        // but more than rounding.
        Assert.True(Brightness(img.GetPixel((int)emptyBox.center.X, (int)emptyBox.center.Y)) > Brightness(page) + 0.03f);

        // A ticked box shows red ink; a struck-out type is darker than one still in play.
        var box = UIRect.RectOf(emf.togleOn!.transform);
        var ink = img.GetPixel((int)box.center.X, (int)box.center.Y);
        // Comparing red with green tells ink from plain light: white or grey has both equal and
        // would fail.
        Assert.True(ink.r > ink.g + 0.15f, $"ink {ink}");
        // First throws if no type is hidden, so the shipped profiles must include one that does
        // not list EMF.
        var struck = journal.ghosts.First(g => g.isHidden);
        // Takes the brightest pixel and not the mean, because letters cover little of the rect and
        // the page would drown them. It looks at the first 120 pixels of the name and leaves out 6
        // rows at the top and bottom.
        float NameBrightness(GhostTogle g)
        {
            var r = UIRect.RectOf(g.ghostName!.transform);
            float best = 0;
            for (int x = (int)r.x; x < r.x + 120; x++)
                for (int y = (int)r.y + 6; y < r.yMax - 6; y += 2) best = MathF.Max(best, Brightness(img.GetPixel(x, y)));
            return best;
        }
        Assert.True(NameBrightness(kept) > NameBrightness(struck) + 0.3f, $"kept {NameBrightness(kept)} struck {NameBrightness(struck)}");
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    [WindowFact]
    public void TheMissionEndWindowsAndDialogsAreReadable()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        var manager = BeginWithWindows();
        var roster = GhostProfile.LoadAll().Where(p => p.useGhost).ToList();
        LevelGhost.availableGhosts = () => roster;
        // The same type is the level's ghost and the player's choice, so the windows open as after
        // a right guess. Index 1 needs at least two usable profiles.
        LevelGhost.current = new StillGhost { profile = roster[1] };
        manager.chosenEvidences = [roster[1].evidences[0].evidence];
        manager.chosenGhostProfile = roster[1];

        // Each window is paired with the data it is opened with; null marks those opened without
        // any.
        var shots = new (WindowType type, object? data)[]
        {
            (WindowType.GhostChoice, new FinalGhostChoiceData(null)),
            (WindowType.MissionResults, null),
            (WindowType.Gallery, null),
            (WindowType.YouDead, null),
            (WindowType.LoadingBox, new LoadingBox.LoadingBoxData("Connecting")),
            (WindowType.MessageBox, new MessageBox.MessageBoxData(32760, "No open room to join.")),
        };
        foreach (var (type, data) in shots)
        {
            var w = manager.Open(type, data);
            Engine.Tick(1 / 60f);
            var img = Shoot($"window-{type}.png");
            var title = UIRect.RectOf(w.transform.FindDeep("Title")!);
            // Counts bright points on a grid over the whole title, 2 pixels across and 4 down,
            // since the titles differ in size and place and one row could miss thin letters.
            int lit = 0;
            for (int x = (int)title.x; x < title.xMax; x += 2)
                for (int y = (int)title.y; y < title.yMax; y += 4)
                    if (Brightness(img.GetPixel(x, y)) > 1.2f) lit++;
            Assert.True(lit > 10, $"{type}: title pixels lit {lit}");
            manager.CloseAll();
            // Lets the closed window leave the picture before the next one opens, so each shot
            // shows one window only.
            Engine.Tick(1 / 60f);
        }
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    /// <summary>The largest difference of any channel between two shots over the rect, in steps of 1/255.</summary>
    private static int LargestDifference(Image a, Image b, LayoutRect r)
    {
        // The result is the worst single point, not an average, so even a small patch showing
        // through is found. The 4 pixels along each edge are left out, and every third pixel is
        // read both ways.
        int worst = 0;
        for (int y = (int)r.y + 4; y < r.yMax - 4; y += 3)
            for (int x = (int)r.x + 4; x < r.xMax - 4; x += 3)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                float d = MathF.Max(MathF.Abs(p.r - q.r), MathF.Max(MathF.Abs(p.g - q.g), MathF.Abs(p.b - q.b)));
                // Turns the 0 to 1 difference into whole steps: 0.004 becomes 1 and 0.02 becomes
                // 5.
                worst = Math.Max(worst, (int)MathF.Round(d * 255f));
            }
        return worst;
    }

    [WindowFact]
    public void AWindowsPanelHidesWhatLiesBeneathIt()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        var manager = BeginWithWindows();
        var roster = GhostProfile.LoadAll().Where(p => p.useGhost).ToList();
        LevelGhost.availableGhosts = () => roster;
        LevelGhost.current = new StillGhost { fearLevel = 37 };

        // The journal over the overlay: the same picture on its panel whether the overlay beneath is dark or bright.
        var hud = UIFactory.Canvas("HUD", PlayerHud.SortOrder);
        var under = UIFactory.Image("Beneath", hud.transform, new Color(0f, 0f, 0f, 1f));
        var journal = manager.Open(WindowType.Dashboard, null);
        Engine.Tick(1 / 60f);
        // The rect is taken once and used for both shots, as only the colour beneath changes
        // between them.
        var panel = UIRect.RectOf(journal.transform.FindDeep("Panel")!);
        var dark = Shoot("journal-over-dark.png");
        // Changes the same image in place, so the two shots differ in nothing but what lies under
        // the journal.
        under.color = new Color(1f, 1f, 1f, 1f);
        Engine.Tick(1 / 60f);
        var bright = Shoot("journal-over-bright.png");
        // One step is allowed for rounding. A panel of 98 percent opacity over black and then
        // white would differ by about 5 and fail.
        Assert.True(LargestDifference(dark, bright, panel) <= 1, $"the journal's panel shows the overlay through: {LargestDifference(dark, bright, panel)}/255");
        manager.CloseAll();
        Engine.Tick(1 / 60f);

        // The final choice over the death window: nothing of the death window on the choice's panel.
        manager.chosenEvidences = [];
        var choice = manager.Open(WindowType.GhostChoice, new FinalGhostChoiceData(null));
        Engine.Tick(1 / 60f);
        var choicePanel = UIRect.RectOf(choice.transform.FindDeep("Panel")!);
        // The reference shot, taken with nothing beneath; the choice is opened later with the same
        // data, so the panels should match.
        var alone = Shoot("choice-alone.png");
        manager.CloseAll();
        Engine.Tick(1 / 60f);
        // The death window must be opened first, so that the choice lies over it.
        manager.Open(WindowType.YouDead, null);
        manager.Open(WindowType.GhostChoice, new FinalGhostChoiceData(null));
        Engine.Tick(1 / 60f);
        var overDeath = Shoot("choice-over-death.png");
        Assert.True(LargestDifference(alone, overDeath, choicePanel) <= 1, $"the death window shows through the choice: {LargestDifference(alone, overDeath, choicePanel)}/255");
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }
}
