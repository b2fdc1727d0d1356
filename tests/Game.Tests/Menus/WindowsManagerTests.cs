/*
 * Drives WindowsManager through a small hand-built scene and checks the windows it lists, the
 * children of its canvas and the "window" events it traces. NewScene builds canvas, manager and
 * journal button and injects them; a test then opens windows or clicks, ticks the engine where a
 * change needs a frame, and compares. The constructor and Dispose share static state with the rest
 * of the test run: the template registry, the trace event and journalTutorialMode. What one sets,
 * the other must put back. ProbeWindow stands in for the Settings window so that tests can see
 * what Show received.
 */
namespace Wraithwatch.Game.Tests.Menus;

using System.Numerics;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Content;
using Wraithwatch.Menus;

/// <summary>A window that records its show and can forget to close properly.</summary>
public sealed class ProbeWindow : Window
{
    public object? shownWith;
    public int shows;
    public bool brokenClose;
    /// <summary>
    /// Exposes the inherited windowsManager, so a test can check which manager the window was
    /// given.
    /// </summary>
    public WindowsManager? manager => windowsManager;

    public override void Show(object? data)
    {
        shows++;
        shownWith = data;
    }

    /// <summary>
    /// With brokenClose set the base close is skipped, so the window neither closes nor leaves the
    /// manager's list. CloseAll has to cope with exactly that.
    /// </summary>
    public override void Close()
    {
        if (brokenClose) return;
        base.Close();
    }
}

public class WindowsManagerTests : IDisposable
{
    private readonly List<string> trace = new();
    private readonly Action<string, string> onTrace;

    /// <summary>
    /// Order matters here: the probe is registered after Content and PlainWindows, so for
    /// "Windows/Settings" it is the last registration.
    /// </summary>
    public WindowsManagerTests()
    {
        Engine.Reset();
        Log.Clear();
        WindowsManager.journalTutorialMode = false;
        // The journal button opens the real journal.
        Content.RegisterAll();
        PlainWindows.Register();
        Template.Register("Windows/Settings", () =>
        {
            var frame = WindowStyle.Build("Settings", "SETTINGS");
            var w = frame.root.AddComponent<ProbeWindow>();
            WindowStyle.CloseButton(frame, w);
            return frame.root;
        });
        // Keeps the detail text of "window" events only, for example "opened Settings". The
        // delegate is held in a field because Dispose must unsubscribe the same instance.
        onTrace = (kind, detail) => { if (kind == "window") trace.Add(detail); };
        Trace.OnEvent += onTrace;
    }

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        // Put the game's own settings window back: later tests may open it.
        Template.Register("Windows/Settings", MenuWindows.BuildSettings);
        WindowsManager.journalTutorialMode = false;
        // Checked for each test in the class and before the reset, so an engine error a test did
        // not look for still fails it.
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    /// <summary>A scene with a canvas, a journal button with its group and a registered, injected manager.</summary>
    private static WindowsManager NewScene(bool withButton = true)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        if (withButton)
        {
            // The button sits under the canvas and carries a UIGroup, whose alpha the flashing
            // tests read.
            var button = UIFactory.Button("Journal", canvas.transform, "J", Key.J).At(Vector2.One, new Vector2(-20, -20), new Vector2(100, 100));
            button.gameObject.AddComponent<UIGroup>();
            manager.dashBoardButton = button;
        }
        // Injection comes after canvasTransform and dashBoardButton are set, so the manager
        // already has both when it is injected.
        AutoInjector.InjectScene();
        return manager;
    }

    [Fact]
    public void OpeningTwiceMakesTwoWindowsAndCloseAllClosesBoth()
    {
        var manager = NewScene();
        var first = manager.Open(WindowType.Settings, "payload");
        var second = manager.Open(WindowType.Settings, null);
        // The same type opened twice must give two separate windows, listed in the order they were
        // opened.
        Assert.NotSame(first, second);
        Assert.Equal(new Window[] { first, second }, manager.windows);
        var probe = Assert.IsType<ProbeWindow>(first);
        Assert.Equal(1, probe.shows);
        Assert.Equal("payload", probe.shownWith);
        Assert.Same(manager, probe.manager);
        // The later window is the last child of the canvas: drawn above, and it takes the pointer.
        var canvas = manager.canvasTransform!;
        Assert.Same(second.transform, canvas.GetChild(canvas.childCount - 1));
        // The point lies where both windows overlap. The hit object may be a child, so the search
        // goes up to the window that owns it.
        Assert.Same(second.gameObject, UIEvents.Raycast(new Vector2(640, 360))!.GetComponentInParent<Window>()!.gameObject);

        manager.CloseAll();
        Assert.Empty(manager.windows);
        // The list is empty at once, but destruction is only checked after a frame has run.
        Engine.Tick(1 / 60f);
        Assert.True(first.destroyed && second.destroyed);
        // Two opens and two closes leave four events; a window closed twice would add a fifth.
        Assert.Equal(new[] { "opened Settings", "opened Settings", "closed Settings", "closed Settings" }, trace);

        manager.CloseAll(); // nothing open: nothing happens
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void CloseButtonAndEscapeCloseTheTopWindowFirst()
    {
        var manager = NewScene();
        var below = manager.Open(WindowType.Welcome);
        var top = manager.Open(WindowType.Hide);
        // One frame with the key down and one with it up make a single press, which may close one
        // window only.
        Input.SetHostKey(Key.Escape, true);
        Engine.Tick(1 / 60f);
        Input.SetHostKey(Key.Escape, false);
        Engine.Tick(1 / 60f);
        Assert.Equal(new[] { below }, manager.windows);
        Assert.True(top.destroyed);

        // This window is now the only one left, and it closes through its own button instead of
        // the key.
        below.GetComponentInChildren<UIButton>()!.Click();
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void CloseOfAWindowNotInTheListOnlyDestroysIt()
    {
        var manager = NewScene();
        var kept = manager.Open(WindowType.Welcome);
        // Built straight from the template and not through manager.Open, so the manager never
        // lists it. Its close must leave the listed window alone.
        var stray = WindowTemplates.Create("Hide", manager.canvasTransform).GetComponent<Window>()!;
        stray.Close();
        Assert.Equal(new[] { kept }, manager.windows);
        Engine.Tick(1 / 60f);
        Assert.True(stray.destroyed);
    }

    [Fact]
    public void CloseAllSurvivesAWindowThatDoesNotLeaveTheList()
    {
        var manager = NewScene();
        var w = (ProbeWindow)manager.Open(WindowType.Settings);
        // The window will ignore Close, so CloseAll has to empty the list itself and end with a
        // warning instead of looping for ever.
        w.brokenClose = true;
        manager.CloseAll();
        Assert.Empty(manager.windows);
        Assert.True(Log.Contains("stayed open", LogLevel.Warning));
    }

    [Fact]
    public void MissingTemplateIsAClearErrorAndNothingIsAdded()
    {
        var manager = NewScene();
        int before = manager.canvasTransform!.childCount;
        // 99 has no name in the enum, so its text is "99" and the path in the message becomes
        // 'Windows/99'.
        var e = Assert.Throws<InvalidOperationException>(() => manager.Open((WindowType)99));
        Assert.Equal("No window template 'Windows/99'", e.Message);
        Assert.Empty(manager.windows);
        // The same child count as before shows that the failed open left no half-built object on
        // the canvas.
        Assert.Equal(before, manager.canvasTransform.childCount);
        Assert.Empty(trace);
    }

    [Fact]
    public void TemplateWithoutAWindowFailsWithTheRegistryErrorAndLeavesNothingBehind()
    {
        var manager = NewScene();
        // This template builds a plain panel with no Window component, so the open fails only
        // after an object already exists.
        Template.Register("Windows/Sponsor", () => UIFactory.Panel("NotAWindow", null!).gameObject);
        try
        {
            var e = Assert.Throws<ArgumentNullException>(() => manager.Open(WindowType.Sponsor));
            Assert.Contains(Injector.NullTargetMessage, e.Message);
            Assert.Empty(manager.windows);
            // A frame is run so that an object marked for destruction is gone before Find looks
            // for it.
            Engine.Tick(1 / 60f);
            Assert.Null(GameObject.Find("NotAWindow"));
        }
        finally
        {
            // The registry outlives the test, so the real template must return even when an
            // assertion above fails.
            Template.Register("Windows/Sponsor", PromoWindows.BuildSponsor);
        }
    }

    /// <summary>Windows whose close leads on to others, and the windows it opens, in order.</summary>
    private static readonly Dictionary<WindowType, WindowType[]> followOns = new()
    {
        [WindowType.Gallery] = [WindowType.MissionResults],
    };

    [Fact]
    public void EveryWindowTypeOpensAndClosesWithItsName()
    {
        // The game's own templates, not only the stand-ins: every real window must open and close by its button.
        Content.RegisterAll();
        var manager = NewScene();
        var expected = new List<string>();
        foreach (var type in Enum.GetValues<WindowType>())
        {
            var w = manager.Open(type);
            // A player sees the window for a frame before pressing anything; some bind their buttons when they start.
            Engine.Tick(1 / 60f);
            Assert.Equal(type, w.windowType);
            Assert.Equal(type.ToString(), w.gameObject.name);
            // Single throws when there is no button of that name or more than one, so this also
            // checks that each window has exactly one.
            var close = w.GetComponentsInChildren<UIButton>().Single(b => b.name == "CloseButton");
            close.Click();
            Assert.True(w.isClosed);
            Assert.DoesNotContain(w, manager.windows);
            // Its close may open the next step of its sequence (the gallery leads to the results), and only that.
            var next = followOns.GetValueOrDefault(type, []);
            Assert.Equal(next, manager.windows.Select(o => o.windowType));
            // The trace is compared once at the end. For Gallery the four entries are opened
            // Gallery, closed Gallery, opened MissionResults and, after CloseAll, closed
            // MissionResults.
            expected.Add("opened " + type);
            expected.Add("closed " + type);
            expected.AddRange(next.Select(n => "opened " + n));
            manager.CloseAll();
            Assert.Empty(manager.windows);
            expected.AddRange(next.Select(n => "closed " + n));
        }
        Assert.Equal(expected, trace);
    }

    [Fact]
    public void EveryWindowTypeHasAWindowOfItsOwn()
    {
        Content.RegisterAll();
        var manager = NewScene();
        foreach (var type in Enum.GetValues<WindowType>())
        {
            // Checked before opening, so a missing template fails with the name of its type
            // instead of an exception from Open.
            Assert.True(Assets.Exists<Template>(WindowTemplates.PathOf(type.ToString())), $"{type} has no template");
            var w = manager.Open(type);
            Assert.True(w != null && w.windowType == type, $"{type} did not open");
            manager.CloseAll();
        }
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void WindowTypeValuesAreTheFixedOnes()
    {
        // With 28 values and the last one at 27, a value put in the middle would shift the ones
        // after it and fail here.
        Assert.Equal(28, Enum.GetValues<WindowType>().Length);
        Assert.Equal(0, (int)WindowType.Dashboard);
        Assert.Equal(13, (int)WindowType.Welcome);
        Assert.Equal(19, (int)WindowType.NameNotAvailable);
        Assert.Equal(26, (int)WindowType.FollowMyInstaWindow);
        // Added after the fixed ones, so none of theirs moves.
        Assert.Equal(27, (int)WindowType.Controls);
    }

    [Fact]
    public void JournalButtonOpensTheJournalUnlessItsTutorialModeIsOn()
    {
        var manager = NewScene();
        manager.dashBoardButton!.Click();
        Assert.Equal(WindowType.Dashboard, Assert.Single(manager.windows).windowType);
        manager.CloseAll();

        // With the status off a click opens nothing. It is switched on again before ResetButton,
        // so that the next empty result can only come from the reset.
        manager.SetDashboardStatus(false);
        manager.dashBoardButton.Click();
        Assert.Empty(manager.windows);
        manager.SetDashboardStatus(true);

        manager.ResetButton();
        manager.dashBoardButton.Click();
        Assert.Empty(manager.windows);

        Engine.Reset();
        // The flag is static and must be set before NewScene injects the manager; the button then
        // has no click listener at all.
        WindowsManager.journalTutorialMode = true;
        var second = NewScene();
        Assert.Equal(0, second.dashBoardButton!.onClick.listenerCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.35f)]  // long frames: the clock clamps them, the opacity stays in range
    [InlineData(0.001f)]
    public void FlashingStaysWithinZeroAndOneAndRunsWhilePaused(float dt)
    {
        // Game time is stopped, so the flashing has to run on unscaled time. The loop covers 4.5
        // seconds of clamped frames: about 270 frames at 1/60 and about 4500 at 0.001.
        var manager = NewScene();
        var group = manager.dashBoardButton!.GetComponent<UIGroup>()!;
        Time.timeScale = 0f;
        manager.RaiseTutorial();
        var seen = new List<float>();
        int frames = (int)MathF.Ceiling(4.5f / MathF.Min(dt, Time.maximumDeltaTime));
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(dt);
            seen.Add(group.alpha);
        }
        Assert.All(seen, a => Assert.InRange(a, 0f, 1f));
        // It went fully out and back in at least once in the paused four and a half seconds.
        Assert.Contains(0f, seen);
        Assert.True(seen.IndexOf(0f) < seen.LastIndexOf(1f));
        // More than four different values rule out a flash that merely switches between 0 and 1.
        Assert.True(seen.Distinct().Count() > 4);
        Assert.Equal(0f, Time.time); // game time did not move
    }

    [Fact]
    public void TutorialClickMakesTheButtonOpaqueAndLaterClicksOpenTheJournal()
    {
        var manager = NewScene();
        int cursorStops = 0;
        manager.stopTutorialCursor = () => cursorStops++;
        var button = manager.dashBoardButton!;
        var group = button.GetComponent<UIGroup>()!;
        manager.RaiseTutorial();
        Engine.StepSeconds(0.5f);
        // The button must be visibly faded at the moment of the click, or the check for full
        // opacity below would prove nothing.
        Assert.True(group.alpha < 0.9f);

        button.Click();
        Assert.True(WindowsManager.journalTutorialMode);
        Assert.Equal(1, cursorStops);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(WindowType.Dashboard, Assert.Single(manager.windows).windowType);
        // Two more seconds at full opacity show that the flashing has ended and does not start
        // again.
        Engine.StepSeconds(2f);
        Assert.Equal(1f, group.alpha);

        manager.CloseAll();
        button.Click();
        Assert.Equal(WindowType.Dashboard, Assert.Single(manager.windows).windowType);
        // Still one: the cursor callback ran on the tutorial click and not on the ordinary click
        // after it.
        Assert.Equal(1, cursorStops);
    }

    [Fact]
    public void ScriptClickOnTheCloseButtonClosesTheWindow()
    {
        var manager = NewScene();
        manager.Open(WindowType.NameNotAvailable);
        InputScript.Parse("0 click CloseButton").Attach();
        Engine.Tick(1 / 60f);
        Assert.Empty(manager.windows);
    }

    [Fact]
    public void WithoutACanvasWindowsGetTheirOwnAboveTheInterface()
    {
        // NewScene is not used because it sets canvasTransform, and this case needs that left
        // empty.
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        AutoInjector.InjectScene();
        var w = manager.Open(WindowType.Welcome);
        var canvas = w.GetComponentInParent<UICanvas>();
        Assert.NotNull(canvas);
        Assert.Equal(WindowsManager.WindowCanvasOrder, canvas!.sortOrder);
    }
}
