/*
 * Tests the overlay drawn over the player's view: what it shows for focus, tools, flashlight,
 * voice and windows, and that its buttons and shortcut keys act on the game. Each test loads
 * PlayerWorld, acts through Tap, a button's Click or a direct call, and reads which parts are
 * active. Direct calls change the game at once, but the overlay generally follows on the next
 * frame, hence the Step before many assertions. Tap runs two frames itself, because a shortcut
 * clicks on the key's release.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Tools;

public class PlayerHudTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    /// <summary>
    /// A null part counts as hidden, and so does a part whose own object is on but which sits under
    /// an inactive parent.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;
    private static bool Shown(GameObject? g) => g != null && g.activeInHierarchy;

    /// <summary>
    /// Turns to the door without loading again. FaceTheDoor rebuilds the scene and the rig, which
    /// would lose flags a test has set on the player.
    /// </summary>
    private void FaceTheDoorAgain() => world.LookAt(world.door.transform.position + new Vector3(0.45f, 1.2f, 0f));

    private void FaceTheDoor()
    {
        world.Load(feet: new Vector3(0.45f, 0f, 2.4f));
        world.LookAt(world.door.transform.position + new Vector3(0.45f, 1.2f, 0f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFocusedObjectShowsItsNameAndTheActionButtonOrTheLock(bool locked)
    {
        FaceTheDoor();
        world.door.locked = locked; // a tool held by another player is locked the same way
        // The lock is set after the door was focused, so the overlay needs a frame to swap the
        // button for the icon.
        world.Step();
        var hud = world.hud;
        Assert.True(Shown(hud.cursor));
        Assert.True(Shown(hud.focusObjectName));
        Assert.Equal("Open", hud.focusObjectName!.text);
        // The two are exclusive: a locked object shows only the lock, a free one only the button.
        Assert.Equal(locked, Shown(hud.lockIcon));
        Assert.Equal(!locked, Shown(hud.actionButton));
    }

    [Fact]
    public void WithoutFocusTheNameKeepsItsTextButIsHidden()
    {
        FaceTheDoor();
        world.LookAt(new Vector3(0.45f, 1.6f, -10f));
        var hud = world.hud;
        Assert.False(Shown(hud.cursor));
        Assert.False(Shown(hud.focusObjectName));
        Assert.False(Shown(hud.actionButton));
        Assert.False(Shown(hud.lockIcon));
        // Hiding does not clear the label, so a test for lost focus has to check visibility and
        // not the text.
        Assert.Equal("Open", hud.focusObjectName!.text);
    }

    [Fact]
    public void TheActionButtonAndItsKeyOperateTheFocusedObject()
    {
        FaceTheDoor();
        world.hud.actionButton!.Click();
        Assert.True(world.door.isOpened);
        // Gives the door time to swing before it is aimed at again.
        world.StepSeconds(1.2f);
        // The leaf has turned about its hinge, so the aim point is taken in the door's own space;
        // the fixed world offset used before would now point into the open doorway.
        world.LookAt(world.door.transform.TransformPoint(new Vector3(0.45f, 1.2f, 0f)));
        Assert.Equal("Close", world.hud.focusObjectName!.text);
        world.Tap(Key.E);
        Assert.False(world.door.isOpened);
        // One trace from the click and one from the key: both take the same path as the player's
        // interaction.
        Assert.Equal(2, world.traces.Count(t => t == "interact /Test/Door player"));
    }

    [Fact]
    public void ToolButtonsFollowPickUpAndDropAndTheUseButtonOnlyForToolsWithAUse()
    {
        world.Load();
        var hud = world.hud;
        Assert.False(Shown(hud.useTool));
        Assert.False(Shown(hud.dropTool));
        var plain = world.Solid("Notes", new Vector3(2f, 0.05f, 1f), new Vector3(0.2f, 0.05f, 0.3f)).AddComponent<PlainTool>();
        world.inventory.TryPickUp(plain);
        world.Step();
        // A plain tool can only be dropped, so the use button stays hidden while the drop button
        // appears.
        Assert.False(Shown(hud.useTool));
        Assert.True(Shown(hud.dropTool));
        world.Tap(Key.G);
        Assert.False(world.inventory.hasTool);
        Assert.False(Shown(hud.dropTool));
        world.inventory.TryPickUp(world.candle);
        world.Step();
        Assert.True(Shown(hud.useTool));
        Assert.True(Shown(hud.dropTool));
        // Using the candle toggles it: the key lights it and the button's click puts it out.
        world.Tap(Key.Space);
        Assert.True(world.candle.isLit);
        hud.useTool!.Click();
        Assert.False(world.candle.isLit);
        // No frame is stepped after this click, so both buttons must be gone by the time it
        // returns.
        hud.dropTool!.Click();
        Assert.False(Shown(hud.useTool));
        Assert.False(Shown(hud.dropTool));
    }

    [Fact]
    public void TheFlashlightButtonAndItsKeySwitchTheFlashlight()
    {
        world.Load();
        // The flashlight starts on, so the first key press switches it off.
        Assert.True(world.inventory.isLighting);
        world.Tap(Key.F);
        Assert.False(world.inventory.isLighting);
        Assert.Equal(world.hud.flashLightOffColor, world.hud.flashLightLabel!.color);
        world.hud.flashLightButton!.Click();
        // Click changes the flashlight at once; the label's colour is read only after a frame.
        world.Step();
        Assert.True(world.inventory.isLighting);
        Assert.Equal(world.hud.flashLightOnColor, world.hud.flashLightLabel.color);
    }

    [Fact]
    public void EscapeOpensTheSettingsAndClosesThemAgainAndTheOverlayWaitsMeanwhile()
    {
        world.Load();
        world.Tap(Key.Escape);
        Assert.Single(world.windows.windows);
        Assert.Equal(WindowType.Settings, world.windows.windows[0].windowType);
        Assert.Contains("window opened Settings", world.traces);
        // The overlay's group is checked a frame after the window opened or closed, here and
        // below.
        world.Step();
        Assert.False(world.hud.group!.interactable);
        // Keys of the overlay do nothing under a window: no flashlight switch, no second window.
        world.Tap(Key.F);
        Assert.True(world.inventory.isLighting);
        // The same key closes the open window and must not stack a second one on it.
        world.Tap(Key.Escape);
        Assert.Empty(world.windows.windows);
        world.Step();
        Assert.True(world.hud.group.interactable);
        world.hud.settingsButton!.Click();
        Assert.Single(world.windows.windows);
    }

    [Fact]
    public void TheJournalButtonOpensTheJournal()
    {
        world.Load();
        // The overlay and the windows manager must hold the same button instance, not two buttons
        // that look alike.
        Assert.Same(world.hud.journalButton, world.windows.dashBoardButton);
        world.Tap(Key.J);
        Assert.Single(world.windows.windows);
        Assert.Equal(WindowType.Dashboard, world.windows.windows[0].windowType);
    }

    [Fact]
    public void JOpensTheJournalAndClosesItAgain()
    {
        // Runs after PlayerWorld's constructor has registered the plain windows, so the Dashboard
        // type opens the real DashboardWindow checked at the end.
        JournalWindows.Register();
        world.Load();
        world.Tap(Key.J);
        Assert.Equal(new[] { WindowType.Dashboard }, world.windows.windows.Select(w => w.windowType));
        world.Step();
        world.Tap(Key.J);
        Assert.Empty(world.windows.windows);
        // Compares the whole filtered sequence, so a doubled open or close, or a wrong order,
        // fails as well.
        Assert.Equal(new[] { "window opened Dashboard", "window closed Dashboard" }, world.traces.Where(t => t.StartsWith("window ", StringComparison.Ordinal)));
        world.Step();
        world.Tap(Key.J);
        Assert.IsType<DashboardWindow>(Assert.Single(world.windows.windows));
        // With the journal open, Escape closes it and does not open the settings.
        world.Tap(Key.Escape);
        Assert.Empty(world.windows.windows);
    }

    [Fact]
    public void PushToTalkIsDisabledAndExplainsItself()
    {
        world.Load();
        var talk = world.hud.microSwitcher!;
        Assert.False(talk.IsInteractable());
        Assert.False(Shown(world.hud.microTooltip));
        // The button is not interactable, yet its key must still bring up the explanation.
        world.Tap(Key.V);
        Assert.True(Shown(world.hud.microTooltip));
        Assert.Equal(PlayerUIView.VoiceTooltipText, world.hud.microTooltip!.GetComponentInChildren<UIText>()!.text);
        // The extra 0.1 s steps past the moment of hiding, so that frame rounding does not matter.
        world.StepSeconds(PlayerUIView.TooltipSeconds + 0.1f);
        Assert.False(Shown(world.hud.microTooltip));
        // The button's rect is in layout units while SetMouse takes window pixels, hence the
        // conversion. The mouse button stays up, so this is hovering and not a click.
        var over = Screen.LayoutToWindow(talk.rect.center);
        Input.SetMouse(over, false);
        world.Step(2);
        Assert.True(Shown(world.hud.microTooltip));
    }

    [Fact]
    public void TheOverlayLetsTheLookThroughEverywhereButItsButtons()
    {
        world.Load();
        // Only buttons, the stick and the lock catch the pointer; the cursor, the name and the hints do not.
        foreach (var g in world.hud.GetComponentsInChildren<UIGraphic>(includeInactive: true))
        {
            // Graphics that do not catch the pointer cannot block the look. Inactive ones are
            // searched too, since they may be shown later.
            if (!g.raycastTarget) continue;
            var owner = g.GetComponentInParent<UISelectable>(includeInactive: true);
            // The lock has no selectable above it, so it is allowed by its place in the hierarchy.
            bool isLock = g.transform.IsChildOf(world.hud.lockIcon!.transform);
            Assert.True(owner != null || isLock, $"{g.gameObject.name} catches the pointer");
        }
        foreach (var b in world.hud.GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            var r = b.rect;
            Assert.True(r.width >= 84 && r.height >= 76, $"{b.name} is {r}: too small for a thumb");
        }
    }

    [Fact]
    public void TheCrosshairStaysWhileThePlayerHasTheViewAndTheCursorStillMarksAFocus()
    {
        FaceTheDoor();
        var hud = world.hud;
        Assert.True(Shown(hud.crosshair));
        Assert.True(Shown(hud.cursor));
        world.LookAt(new Vector3(0.45f, 1.6f, -10f));
        Assert.True(Shown(hud.crosshair));
        Assert.False(Shown(hud.cursor));
        // Under a window the view is not the player's: no mark over it.
        world.Tap(Key.Escape);
        world.Step();
        Assert.False(Shown(hud.crosshair));
        world.Tap(Key.Escape);
        world.Step();
        Assert.True(Shown(hud.crosshair));
        // Nor while a cinematic holds the look (it turns the controller and the look off).
        world.look.enabled = false;
        world.Step();
        Assert.False(Shown(hud.crosshair));
        world.look.enabled = true;
        world.player.enabled = false;
        world.Step();
        Assert.False(Shown(hud.crosshair));
        // A player who may not use things (revived after a kill) still looks around: the mark stays, the cursor not.
        world.player.enabled = true;
        world.player.canInteract = false;
        FaceTheDoorAgain();
        Assert.True(Shown(hud.crosshair));
        Assert.False(Shown(hud.cursor));
    }

    [Fact]
    public void AToolThatUsesItselfUpTakesItsButtonsWithIt()
    {
        Sedative? sedative = null;
        // The extra callback runs while the scene is being built, before the rig exists; the
        // variable is filled by the time Load returns.
        world.Load(extra: w => sedative = ToolModels.BuildSedative(null, new Vector3(2f, 0.8f, 1f)));
        Assert.True(world.inventory.TryPickUp(sedative!));
        world.Step();
        Assert.True(Shown(world.hud.useTool));
        Assert.True(Shown(world.hud.dropTool));
        world.Tap(Key.Space);
        world.Step();
        // Once used, the sedative is destroyed, and the inventory must let go of it as well, or
        // the buttons would stay for a tool that is gone.
        Assert.True(sedative!.destroyed);
        Assert.False(world.inventory.hasTool);
        Assert.False(Shown(world.hud.useTool));
        Assert.False(Shown(world.hud.dropTool));
        // The next tool brings them back.
        Assert.True(world.inventory.TryPickUp(world.candle));
        world.Step();
        Assert.True(Shown(world.hud.useTool));
        Assert.True(Shown(world.hud.dropTool));
    }

    [Fact]
    public void TakingAToolWithAFullHandSaysWhyNothingHappened()
    {
        world.Load(feet: new Vector3(-3f, 0f, -0.3f));
        // Stands on the table top at 0.76 m, 0.3 m beside the candle, so aiming can tell the two
        // apart.
        var emf = ToolModels.BuildEMF(null, new Vector3(-2.7f, 0.76f, 1f));
        world.Step();
        Assert.True(world.inventory.TryPickUp(world.candle));
        world.StepSeconds(0.5f);
        world.LookAt(emf.transform.position + new Vector3(0f, 0.07f, 0f));
        Assert.Same(emf, world.player.focusedObject);
        world.Tap(Key.E);
        Assert.Same(world.candle, world.inventory.currentTool);
        // It was built without a parent, so still having none shows that it was not attached to
        // the hand.
        Assert.Null(emf.transform.parent);
        var notice = ScreenNotice.current;
        Assert.NotNull(notice);
        Assert.True(notice!.isShown);
        Assert.Equal("Your hand is full: drop the Candle first (G)", notice.message);
        Assert.True(Log.Contains("Notice: Your hand is full"));
        // Under the overlay's top row, not over its buttons.
        Assert.Equal(ScreenNotice.MissionTop, notice.plate!.GetComponent<UIImage>()!.rect.y, 1);
        // It goes by itself, in real time, even with the game paused.
        Time.timeScale = 0f;
        world.StepSeconds(ScreenNotice.DefaultSeconds + 0.1f);
        Assert.False(notice.isShown);
        // Game time runs again before the drop and the second pick-up.
        Time.timeScale = 1f;
        // An empty hand takes the tool without a word.
        world.Tap(Key.G);
        world.StepSeconds(1f);
        world.LookAt(emf.transform.position + new Vector3(0f, 0.07f, 0f));
        world.Tap(Key.E);
        Assert.Same(emf, world.inventory.currentTool);
        Assert.False(notice.isShown);
    }
}
