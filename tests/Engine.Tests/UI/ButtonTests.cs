/*
 * Checks how buttons turn mouse, touch, script, keyboard and code input into down, up and click
 * notices, and which button receives them when several overlap. The tests feed input through the
 * UITestBase helpers or straight into Input, step the engine with Frame, then compare counters or
 * logs filled by listeners. Fed input is acted on when a frame runs, so the checks follow a Frame.
 * A button made at (100, 100) is 200 by 80 layout pixels, so (150, 140) lies inside it and (50,
 * 40) outside. The base class fails a test that ends with engine errors still counted.
 */
namespace Wraithwatch.EngineTests.UI;

using System.Globalization;
using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Rendering;
using WraithEngine.UI;

public class ButtonTests : UITestBase
{
    /// <summary>
    /// Press and release must land on one button; where the pointer goes in between does not
    /// matter. Drag spends one frame on the press, one on each further point and one on the
    /// release, so the buttons see the whole path.
    /// </summary>
    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        var canvas = NewCanvas();
        var a = NewButton("A", canvas.transform, 100, 100);
        var b = NewButton("B", canvas.transform, 400, 100);
        int clicksA = 0, clicksB = 0;
        a.onClick.AddListener(() => clicksA++);
        b.onClick.AddListener(() => clicksB++);

        Drag((150, 140), (450, 140)); // pressed on A, released on B
        Assert.Equal((0, 0), (clicksA, clicksB));

        Drag((150, 140), (50, 40), (160, 150)); // left A and came back before the release
        Assert.Equal((1, 0), (clicksA, clicksB));

        Drag((50, 40), (150, 140)); // began outside any button
        Assert.Equal((1, 0), (clicksA, clicksB));
    }

    /// <summary>
    /// Down comes once at the start of a hold and up once at its end, wherever the pointer is by
    /// then. The two idle frames in the middle would expose a notice that repeats while the button
    /// is held.
    /// </summary>
    [Fact]
    public void PressAndReleaseNoticesBracketTheHold()
    {
        var canvas = NewCanvas();
        var talk = NewButton("Talk", canvas.transform, 100, 100);
        var log = new List<string>();
        talk.onPointerDown.AddListener(() => log.Add("down"));
        talk.onPointerUp.AddListener(() => log.Add("up"));
        talk.onClick.AddListener(() => log.Add("click"));

        MouseAt(150, 140, true);
        Frame();
        Assert.Equal(new[] { "down" }, log);
        Assert.True(talk.isPressed);
        Frame();
        Frame();
        Assert.Equal(new[] { "down" }, log);
        MouseAt(600, 600, false); // released away from it: the hold ends, no click
        Frame();
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.False(talk.isPressed);
    }

    /// <summary>
    /// Sampling just the latest mouse state in each frame would lose this click. The two changes
    /// are spread out instead: the first frame sees the press as a touch in phase Began, the second
    /// sees the release, and the third has no touch left.
    /// </summary>
    [Fact]
    public void AClickShorterThanAFrameIsAPressOneFrameAndAReleaseTheNext()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        var log = new List<string>();
        b.onPointerDown.AddListener(() => log.Add("down"));
        b.onClick.AddListener(() => log.Add("click"));

        MouseAt(150, 140, true);
        MouseAt(150, 140, false); // both between two frames
        Frame();
        Assert.Equal(new[] { "down" }, log);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.touches).phase);
        Frame();
        Assert.Equal(new[] { "down", "click" }, log);
        Assert.True(Input.GetMouseButtonUp(0));
        Frame();
        Assert.Empty(Input.touches);
        Assert.Equal(2, log.Count);
    }

    [Theory]
    // Two quick clicks fed between the same two frames: both count.
    [InlineData("down 150 140; up 150 140; down 150 140; up 150 140", 2)]
    // Pressed on the button and released off it before the next frame: a drag off it, no click.
    [InlineData("down 150 140; up 600 600", 0)]
    public void EveryChangeOfTheButtonBetweenFramesCounts(string fed, int clicks)
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int n = 0;
        b.onClick.AddListener(() => n++);
        // TrimEntries removes the space after each semicolon. If it stayed, splitting by spaces
        // would give an empty first part, and p[1] would be the word "up" or "down" rather than x.
        foreach (var step in fed.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            MouseAt(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), p[0] == "down");
        }
        // A press and its release take a frame each, as with the short click above, so down, up,
        // down, up needs four frames and five leave one to spare.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(clicks, n);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void AFingerOfATouchScreenClicksAsTheMouseDoes()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int n = 0;
        b.onClick.AddListener(() => n++);
        // SetTouch takes window pixels, like SetMouse, so the layout point is converted first.
        var at = Screen.LayoutToWindow(new Vector2(150, 140));
        Input.SetTouch(2, at, true);
        Frame();
        var touch = Assert.Single(Input.touches);
        Assert.Equal((2, TouchPhase.Began), (touch.fingerId, touch.phase));
        Assert.False(Input.GetMouseButton(0));
        // The ended touch stays listed during the frame that delivers the click and is gone in the
        // next, so code polling Input.touches has one frame in which to see it.
        Input.SetTouch(2, at, false);
        Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.touches).phase);
        Assert.Equal(1, n);
        Frame();
        Assert.Empty(Input.touches);
        // The mouse appears in Input.touches as well, under an id of its own, so that id is
        // refused for a finger.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SetTouch(Input.MouseTouchId, at, true));
    }

    /// <summary>
    /// Both script entries fall due at 0.05 s, so the press and the release reach the input
    /// together and the click must survive that. Eight frames of 1/60 s run to about 0.133 s, which
    /// leaves room for the release to follow the press in a later frame.
    /// </summary>
    [Fact]
    public void AScriptedPressAndReleaseAtTheSameMomentClick()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int n = 0;
        b.onClick.AddListener(() => n++);
        InputScript.Parse("0.05 mouse-down 150 140\n0.05 mouse-up 150 140").Attach();
        for (int i = 0; i < 8; i++) Frame();
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Listeners run in the order they were added, and removing one leaves the rest in place. The
    /// log grows by two, then one, then nothing, so it holds 2, 3 and 3 entries.
    /// </summary>
    [Fact]
    public void ListenersAddedAndRemovedByCode()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        var log = new List<string>();
        // Held in variables because removal needs a delegate equal to the one added; a second
        // lambda with the same body would not match.
        Action first = () => log.Add("first");
        Action second = () => log.Add("second");
        b.onClick.AddListener(first);
        b.onClick.AddListener(second);
        Tap(150, 140);
        Assert.Equal(new[] { "first", "second" }, log);

        b.onClick.RemoveListener(first);
        Tap(150, 140);
        Assert.Equal(new[] { "first", "second", "second" }, log);

        b.onClick.RemoveAllListeners();
        Tap(150, 140);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, b.onClick.listenerCount);
    }

    /// <summary>
    /// The throwing listener is added first, so a chain that stopped at the exception would leave
    /// ran at 0. The exception does not reach the test either; it is counted as one engine error.
    /// </summary>
    [Fact]
    public void ThrowingListenerIsReportedAndTheOthersStillRun()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int ran = 0;
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ran++);
        Tap(150, 140);
        Assert.Equal(1, ran);
        Assert.Equal(1, Engine.errorCount);
        Engine.Reset(); // the expected error must not fail the teardown check
    }

    /// <summary>
    /// Four ways to make the same button refuse input: its own flag, a group on its parent, a group
    /// on its grandparent, and disabling the component. Each must give the Disabled state, so a
    /// group's refusal has to reach down through more than one level.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("parent group")]
    [InlineData("component disabled")]
    public void NonInteractableButtonsAndGroupsBlockClicks(string how)
    {
        var canvas = NewCanvas();
        var window = UIFactory.Node("Window", canvas.transform);
        var inner = UIFactory.Node("Inner", window.transform);
        var b = NewButton("B", inner.transform, 100, 100);
        var below = NewButton("Below", canvas.transform, 100, 100);
        // Created last, Below would otherwise lie on top. Both buttons have the same rect, so a
        // tap that slipped through the refusing one would show in belowClicks.
        below.transform.SetAsFirstSibling(); // under the window
        int clicks = 0, belowClicks = 0;
        b.onClick.AddListener(() => clicks++);
        below.onClick.AddListener(() => belowClicks++);
        switch (how)
        {
            case "button": b.interactable = false; break;
            case "group": inner.gameObject.AddComponent<UIGroup>().interactable = false; break;
            case "parent group": window.gameObject.AddComponent<UIGroup>().interactable = false; break;
            case "component disabled": b.enabled = false; break;
        }
        Tap(150, 140);
        Assert.Equal(0, clicks);
        // A refusing button still catches the pointer: the one beneath gets nothing either.
        Assert.Equal(0, belowClicks);
        Assert.Equal(UISelectableState.Disabled, b.state);
    }

    /// <summary>
    /// The point (200, 150) lies in all three buttons: First spans x 100 to 300 and y 100 to 180,
    /// Second 150 to 350 and 120 to 200, Top 180 to 380 and 130 to 210. Stacking alone therefore
    /// decides who gets the tap.
    /// </summary>
    [Fact]
    public void LaterChildrenAndHigherCanvasesAreOnTop()
    {
        var low = NewCanvas(0);
        var first = NewButton("First", low.transform, 100, 100);
        var second = NewButton("Second", low.transform, 150, 120); // overlaps, later sibling
        var log = new List<string>();
        first.onClick.AddListener(() => log.Add("first"));
        second.onClick.AddListener(() => log.Add("second"));
        Tap(200, 150);
        Assert.Equal(new[] { "second" }, log);

        second.transform.SetAsFirstSibling();
        Tap(200, 150);
        Assert.Equal(new[] { "second", "first" }, log);

        // A canvas created earlier but with a higher order covers the other one.
        var high = NewCanvas(10);
        var top = NewButton("Top", high.transform, 180, 130);
        top.onClick.AddListener(() => log.Add("top"));
        Tap(200, 150);
        Assert.Equal("top", log[^1]);
        // The high canvas was also created last, so its win above could come from that alone. At
        // -5 it falls beneath the other canvas, whose order is 0, and the tap returns to First,
        // the later sibling there since the reordering.
        high.sortOrder = -5;
        Tap(200, 150);
        Assert.Equal("first", log[^1]);
    }

    /// <summary>
    /// The image is added after the button and given no placement, so it covers the whole canvas.
    /// Capture is decided where the press lands, lasts through the frame of the release and clears
    /// one frame later, so code that acts on the release can still see that the interface owned it.
    /// </summary>
    [Fact]
    public void PlainPanelsCatchThePointerAndBlockWhatIsBeneath()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var panel = UIFactory.Image("Dim", canvas.transform, new Color(0, 0, 0, 0.5f));
        MouseAt(150, 140, true);
        Frame();
        Assert.True(UIEvents.pointerCapturedByUI); // began on the panel: the camera leaves it alone
        MouseAt(150, 140, false);
        Frame();
        Assert.True(UIEvents.pointerCapturedByUI); // still so in the frame it ends
        Frame();
        Assert.False(UIEvents.pointerCapturedByUI);
        Assert.Equal(0, clicks);

        // The image stays active and on top; the pointer search merely passes over it, so the
        // button beneath gets the tap.
        panel.raycastTarget = false;
        Tap(150, 140);
        Assert.Equal(1, clicks);

        MouseAt(900, 600, true); // empty space
        Frame();
        Assert.False(UIEvents.pointerCapturedByUI);
    }

    /// <summary>
    /// Adding a group changes nothing by itself, because it blocks by default. Turning
    /// blocksRaycasts off opens the overlay to the pointer although the image's own raycastTarget
    /// is left alone.
    /// </summary>
    [Fact]
    public void GroupThatDoesNotBlockRaycastsLetsThePointerThrough()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var overlay = UIFactory.Image("Overlay", canvas.transform, Color.white);
        var group = overlay.gameObject.AddComponent<UIGroup>();
        Tap(150, 140);
        Assert.Equal(0, clicks);
        group.blocksRaycasts = false;
        Tap(150, 140);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The key drives the button as a pointer would: down and the Pressed state while it is held,
    /// then up and click in the frame that sees the release. The extra frame with the key still
    /// held must not add a second down.
    /// </summary>
    [Fact]
    public void KeyboardShortcutPressesTheSameButton()
    {
        var canvas = NewCanvas();
        var action = NewButton("Action", canvas.transform, 100, 100);
        action.shortcut = Key.E;
        var log = new List<string>();
        action.onPointerDown.AddListener(() => log.Add("down"));
        action.onPointerUp.AddListener(() => log.Add("up"));
        action.onClick.AddListener(() => log.Add("click"));

        Input.SetHostKey(Key.E, true);
        Frame();
        Assert.Equal(new[] { "down" }, log);
        Assert.Equal(UISelectableState.Pressed, action.state);
        Frame();
        Input.SetHostKey(Key.E, false);
        Frame();
        Assert.Equal(new[] { "down", "up", "click" }, log);

        // A tap between two frames still presses and releases it.
        Input.SetHostKey(Key.E, true);
        Input.SetHostKey(Key.E, false);
        Frame();
        // Six entries after a single frame mean that down, up and click came together. A mouse
        // click fed the same way is spread over two frames.
        Assert.Equal(6, log.Count);

        // Not when it refuses input or is hidden.
        action.interactable = false;
        Input.SetHostKey(Key.E, true);
        Frame();
        Input.SetHostKey(Key.E, false);
        Frame();
        // Made interactable again first, so that being hidden is the one thing left to stop the
        // next key press.
        action.interactable = true;
        action.gameObject.SetActive(false);
        Input.SetHostKey(Key.E, true);
        Frame();
        Input.SetHostKey(Key.E, false);
        Frame();
        Assert.Equal(6, log.Count);
    }

    /// <summary>
    /// One key press goes to one button, searched from the higher canvas down and from later
    /// siblings to earlier ones. Each close button hides itself when clicked, so repeated presses
    /// peel the stack: CloseSecond, then CloseFirst, then Settings on the lower canvas.
    /// </summary>
    [Fact]
    public void SharedShortcutGoesToTheTopmostButton()
    {
        var hud = NewCanvas(0);
        var settings = NewButton("Settings", hud.transform, 10, 10);
        settings.shortcut = Key.Escape;
        var windows = NewCanvas(5);
        var first = NewButton("CloseFirst", windows.transform, 100, 100);
        var second = NewButton("CloseSecond", windows.transform, 120, 120);
        first.shortcut = second.shortcut = Key.Escape;
        var log = new List<string>();
        settings.onClick.AddListener(() => log.Add("settings"));
        first.onClick.AddListener(() => { log.Add("first"); first.gameObject.SetActive(false); });
        second.onClick.AddListener(() => { log.Add("second"); second.gameObject.SetActive(false); });

        for (int i = 0; i < 3; i++)
        {
            Input.SetHostKey(Key.Escape, true);
            Frame();
            Input.SetHostKey(Key.Escape, false);
            Frame();
        }
        Assert.Equal(new[] { "second", "first", "settings" }, log);
    }

    /// <summary>
    /// Click sends the three notices at once, with no frame needed. A refused call adds none and
    /// leaves a warning that quotes the button's name; the warning does not count as an engine
    /// error, so the teardown check still passes.
    /// </summary>
    [Fact]
    public void CodeClickGoesThroughTheSameChecks()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        var log = new List<string>();
        b.onPointerDown.AddListener(() => log.Add("down"));
        b.onPointerUp.AddListener(() => log.Add("up"));
        b.onClick.AddListener(() => log.Add("click"));
        b.Click();
        Assert.Equal(new[] { "down", "up", "click" }, log);
        b.interactable = false;
        b.Click();
        Assert.Equal(3, log.Count);
        Assert.True(Log.Contains("'B'", LogLevel.Warning));
    }

    /// <summary>
    /// Listeners that start something on down and stop it on up depend on the two staying paired,
    /// so a held button that is hidden still sends up. The mouse is released over the same spot,
    /// which would normally be a click; hiding is what cancels it.
    /// </summary>
    [Fact]
    public void ButtonHiddenWhileHeldGetsItsReleaseNotice()
    {
        var canvas = NewCanvas();
        var talk = NewButton("Talk", canvas.transform, 100, 100);
        int downs = 0, ups = 0, clicks = 0;
        talk.onPointerDown.AddListener(() => downs++);
        talk.onPointerUp.AddListener(() => ups++);
        talk.onClick.AddListener(() => clicks++);
        MouseAt(150, 140, true);
        Frame();
        talk.gameObject.SetActive(false);
        MouseAt(150, 140, false);
        Frame();
        Assert.Equal((1, 1, 0), (downs, ups, clicks));
    }
}
