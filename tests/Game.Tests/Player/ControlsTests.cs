/*
 * Exercises the desktop and gamepad controls in a loaded player scene: rebinding keys, turning the
 * view by captured mouse or stick, and swapping the HUD between touch and desktop looks. Bindings
 * feed the HUD buttons' shortcuts, the key hints and the guide text, so the tests change a binding
 * and read those. Input.lastDevice, open windows and the mouse look setting together decide
 * whether the cursor is captured. Such changes are taken up when a frame runs, which is why a step
 * often stands between a change and its check.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Tutorial;

/// <summary>Key bindings, mouse look, the gamepad and the desktop face, in the player's test scene.</summary>
public class ControlsTests : IDisposable
{
    private PlayerWorld world = NewWorld();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ww-controls-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Registers the menu and controls windows so that they can be opened by type. The rebinding
    /// test calls this again for its second run, which is why world is not readonly.
    /// </summary>
    private static PlayerWorld NewWorld()
    {
        var w = new PlayerWorld();
        MenuWindows.Register();
        ControlsWindows.Register();
        return w;
    }

    /// <summary>
    /// Training is switched off here too, so a test that fails halfway does not leave the static
    /// flag on for the next. Settings go back to memory before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        TutorialFlags.isTutorial = false;
        world.Dispose();
        Settings.UseMemory();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private ControlsWindow OpenControls()
    {
        var w = (ControlsWindow)world.windows.Open(WindowType.Controls, null);
        world.Step();
        return w;
    }

    private static UIButton KeyButton(ControlsWindow w, ControlAction action) => w.keyButtons.Single(k => k.action == action).button;

    /// <summary>
    /// Reads the key cap on a HUD button, its child named Key; buttons in the controls window are
    /// read through their first text instead.
    /// </summary>
    private static string Cap(UIButton button) => button.transform.Find("Key")!.gameObject.GetComponent<UIText>()!.text;

    [Fact]
    public void ARebindingMadeInTheWindowIsKeptForAFreshGameOnTheSameDataFolder()
    {
        Settings.Open(dataDir);
        world.Load();
        var w = OpenControls();
        KeyButton(w, ControlAction.Journal).Click();
        world.Step();
        Assert.Equal(ControlAction.Journal, w.waiting);
        world.Tap(Key.K);
        Assert.Null(w.waiting);
        Assert.Equal("K", KeyButton(w, ControlAction.Journal).GetComponentInChildren<UIText>()!.text);
        // The open mission's button follows at once.
        Assert.Equal(Key.K, world.hud.journalButton!.shortcut);

        world.Dispose();
        // The second run opens the same folder before Load, so the HUD is built with the stored K.
        // Use was never rebound and must still be E.
        world = NewWorld();
        Settings.Open(dataDir);
        world.Load();
        Assert.Equal(Key.K, KeyBindings.Get(ControlAction.Journal));
        Assert.Equal(Key.K, world.hud.journalButton!.shortcut);
        Assert.Equal("K", Cap(world.hud.journalButton));
        Assert.Contains("K  journal", PlayerUIView.KeyHintLines(false));
        Assert.Equal(Key.E, world.hud.actionButton!.shortcut);
    }

    [Fact]
    public void ReboundWalkKeysWalkAndTheOldOnesNoLonger()
    {
        world.Load();
        // Rebind returns null on success and a message for the player on refusal.
        Assert.Null(KeyBindings.Rebind(ControlAction.WalkForward, Key.I));
        world.Step();
        var start = world.player.transform.position;
        world.Hold(Key.W);
        world.StepSeconds(0.5f);
        world.Let(Key.W);
        Assert.Equal(start.Z, world.player.transform.position.Z, 3);
        // The player faces +Z, so the walk is measured in Z; one second should cover between 0.9
        // and 1.05 times the speed.
        world.Hold(Key.I);
        world.StepSeconds(1f);
        world.Let(Key.I);
        Assert.InRange(world.player.transform.position.Z - start.Z, world.player.speed * 0.9f, world.player.speed * 1.05f);
    }

    /// <summary>
    /// One case per kind of holder: another action, a phrase key on the number row, and Esc, which
    /// is reserved. A refusal must change neither the binding in use nor the stored settings.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Journal, Key.G, "G is already used for Drop tool")]
    [InlineData(ControlAction.WalkForward, Key.Alpha1, "1 is already used for Phrase 1")]
    [InlineData(ControlAction.Use, Key.Escape, "Esc is kept for Menu / back")]
    public void AKeyHeldElsewhereIsRefusedWithTheHoldersName(ControlAction action, Key key, string message)
    {
        world.Load();
        var before = KeyBindings.Get(action);
        Assert.Equal(message, KeyBindings.Rebind(action, key));
        Assert.Equal(before, KeyBindings.Get(action));
        Assert.False(Settings.HasKey(KeyBindings.KeyPrefix + action));
    }

    [Fact]
    public void TheWindowSaysWhoHoldsAKeyEscCancelsWithoutClosingAndDefaultsComeBack()
    {
        world.Load();
        var w = OpenControls();
        KeyButton(w, ControlAction.Journal).Click();
        world.Tap(Key.G);
        Assert.Equal("G is already used for Drop tool", w.message!.text);
        Assert.Equal(Key.J, KeyBindings.Get(ControlAction.Journal));

        // While a row waits for a key, Esc is taken as cancel and does not close the window; the
        // same key at the end of the test does.
        KeyButton(w, ControlAction.Journal).Click();
        world.Tap(Key.Escape);
        Assert.Null(w.waiting);
        Assert.False(w.isClosed);
        Assert.Equal(Key.J, KeyBindings.Get(ControlAction.Journal));

        KeyButton(w, ControlAction.Flashlight).Click();
        world.Hold(Key.MouseMiddle);
        world.Step();
        world.Let(Key.MouseMiddle);
        world.Step();
        Assert.Equal(Key.MouseMiddle, KeyBindings.Get(ControlAction.Flashlight));
        Assert.Equal("Mouse 3", Cap(world.hud.flashLightButton!));
        w.defaultsButton!.Click();
        world.Step();
        Assert.Equal(Key.F, KeyBindings.Get(ControlAction.Flashlight));
        Assert.Equal("F", Cap(world.hud.flashLightButton!));

        // A real Esc now closes the window.
        world.Tap(Key.Escape);
        Assert.True(w.isClosed);
    }

    [Fact]
    public void TheFieldGuideNamesTheBoundKeys()
    {
        world.Load();
        Assert.Null(KeyBindings.Rebind(ControlAction.Use, Key.R));
        var guide = world.windows.Open(WindowType.Guide, null);
        world.Step();
        var tabs = guide.GetComponent<TabManager>()!;
        // The tab names, buttons and pages share one index, so the position of TOOLS picks both
        // the button to click and the page to read.
        int tools = Array.IndexOf(MenuWindows.guideTabs, "TOOLS");
        tabs.buttons[tools].Click();
        world.Step();
        var texts = tabs.tabs[tools].GetComponentsInChildren<UIText>().Select(t => t.text).ToList();
        Assert.Contains(texts, t => t.Contains("Pick up: R.", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Contains("{Use}", StringComparison.Ordinal) || t.Contains("Pick up: E.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Capture needs a platform that allows it and a mouse or keyboard as the last device used; the
    /// step lets the game take the cursor.
    /// </summary>
    private void UseKeyboardAndMouse()
    {
        Input.cursorCaptureAvailable = true;
        Input.lastDevice = InputDevice.KeyboardMouse;
        world.Step();
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(144, false)]
    [InlineData(30, true)]
    [InlineData(144, true)]
    public void TheCapturedMouseTurnsTheViewByItsMotionAtAnyFrameRate(int fps, bool invert)
    {
        MouseLookSettings.invertY = invert;
        world.Load();
        UseKeyboardAndMouse();
        Assert.True(Input.cursorCaptured);
        // Half a second of motion: 240 px right and 120 px up, split over the frames.
        int frames = fps / 2;
        for (int i = 0; i < frames; i++)
        {
            Input.AddMouseDelta(new Vector2(240f, -120f) / frames);
            Engine.StepFrames(1, 1f / fps);
        }
        float per = CameraBehaviour.MouseDegreesPerPixel * SensitivitySettings.value;
        // Read from the smoothed angles, not the targets, so captured motion must have arrived in
        // full without further frames.
        Assert.Equal(240f * per, world.look.Xrotation, 3);
        Assert.Equal((invert ? 120f : -120f) * per, world.look.Yrotation, 3);
        Assert.Equal(240f * per, world.player.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void EscAndEveryWindowFreeTheCursorAndClosingTheLastTakesItBack()
    {
        world.Load();
        UseKeyboardAndMouse();
        Assert.True(Input.cursorCaptured);

        world.Tap(Key.Escape);
        Assert.False(Input.cursorCaptured);
        var settings = Assert.Single(world.windows.windows);
        Assert.Equal(WindowType.Settings, settings.windowType);
        // The mouse moves the pointer, not the view, while a window is up.
        float yaw = world.look.Xrotation;
        Input.AddMouseDelta(new Vector2(300, 0));
        world.Step();
        Assert.Equal(yaw, world.look.Xrotation);

        world.Tap(Key.Escape);
        Assert.Empty(world.windows.windows);
        world.Step();
        Assert.True(Input.cursorCaptured);

        var guide = world.windows.Open(WindowType.Guide, null);
        world.Step();
        Assert.False(Input.cursorCaptured);
        guide.Close();
        world.Step();
        Assert.True(Input.cursorCaptured);

        // An ad over the mission is clicked too: its close button, not the view.
        var ad = Wraithwatch.Platform.AdOverlay.Build(Wraithwatch.Platform.AdUnit.Interstitial, null);
        world.Step();
        Assert.False(Input.cursorCaptured);
        ad.Close();
        world.Step(); // the overlay goes at the end of this frame
        world.Step();
        Assert.True(Input.cursorCaptured);

        // No window is open here, so turning mouse look off must free the cursor by itself.
        MouseLookSettings.mouseLook = false;
        world.Step();
        Assert.False(Input.cursorCaptured);
    }

    [Fact]
    public void TheGamepadWalksLooksAndPressesTheButtons()
    {
        world.Load();
        var pad = new VirtualGamepad { leftStick = new Vector2(0f, 1f) };
        Input.gamepad = pad;
        var start = world.player.transform.position;
        world.StepSeconds(1f);
        var walked = world.player.transform.position - start;
        Assert.InRange(walked.Z, world.player.speed * 0.9f, world.player.speed * 1.05f);
        // The last device is not set by hand here: moving the stick is enough to make it the
        // gamepad.
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);

        // Inside the dead zone the view rests; a full push turns it by its rate a second.
        pad.leftStick = Vector2.Zero;
        pad.rightStick = new Vector2(Input.StickDeadZone * 0.9f, 0f);
        world.StepSeconds(0.5f);
        Assert.Equal(0f, world.look.Xrotation, 4);
        pad.rightStick = new Vector2(1f, 0f);
        world.StepSeconds(1f);
        Assert.Equal(CameraBehaviour.PadDegreesPerSecond * SensitivitySettings.value, world.look.Xrotation, 1);
        pad.rightStick = Vector2.Zero;

        bool lit = world.inventory.isLighting;
        // Down for one frame and up for the next makes one press, so the light toggles once; its
        // starting state is not assumed.
        pad.Set(Key.PadLeftBumper, true);
        world.Step();
        pad.Set(Key.PadLeftBumper, false);
        world.Step();
        Assert.NotEqual(lit, world.inventory.isLighting);
    }

    [Fact]
    public void TheDesktopFaceHidesTheTouchControlsKeepsTheirKeysAndATouchBringsThemBack()
    {
        world.Load();
        var stick = world.hud.joystick!.GetComponent<TouchOnly>()!;
        var menu = world.hud.settingsButton!.GetComponent<TouchOnly>()!;
        Assert.Equal(1f, stick.group!.alpha);
        Assert.False(world.hud.keyHints!.activeSelf);

        UseKeyboardAndMouse();
        // The controls are hidden through their group's alpha and not switched off, which lets
        // them go on taking keys, while blocksRaycasts off keeps an unseen button from catching
        // the pointer.
        Assert.Equal(0f, stick.group.alpha);
        Assert.False(menu.group!.blocksRaycasts);
        Assert.True(world.hud.keyHints.activeSelf);
        Assert.True(world.hud.crosshair!.activeSelf);
        // The hidden stick still walks by its keys, and the hidden flashlight button still takes its key.
        var start = world.player.transform.position;
        world.Hold(Key.W);
        world.StepSeconds(0.5f);
        world.Let(Key.W);
        Assert.True(world.player.transform.position.Z - start.Z > 0.5f);
        bool lit = world.inventory.isLighting;
        world.Tap(Key.F);
        Assert.NotEqual(lit, world.inventory.isLighting);

        // The training points at the buttons to press, so they stay for it.
        TutorialFlags.isTutorial = true;
        world.Step();
        Assert.Equal(1f, stick.group.alpha);
        TutorialFlags.isTutorial = false;
        world.Step();
        Assert.Equal(0f, stick.group.alpha);

        // One touch, without a further step, must undo the desktop face: controls back, hints
        // gone, cursor free.
        world.Press(300, 500);
        Assert.Equal(InputDevice.Touch, Input.lastDevice);
        Assert.Equal(1f, stick.group.alpha);
        Assert.True(menu.group.blocksRaycasts);
        Assert.False(world.hud.keyHints.activeSelf);
        Assert.False(Input.cursorCaptured);
        world.Release(300, 500);
    }
}
