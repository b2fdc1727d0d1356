/*
 * Plays sounds around the player's camera and checks which captions appear, what direction they
 * name, how they fade, stack and expire, and that the on/off setting is stored. The caption tests
 * load a PlayerWorld, place sounds by an offset from the eye or the view, and read the scene's
 * Captions or the world's trace lines. The settings test builds a bare window scene instead and
 * resets the engine between runs on one data folder.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>Captions of the sounds to react to, on the real HUD of the player rig.</summary>
public class CaptionsTests : IDisposable
{
    private PlayerWorld? world;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ww-captions-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The world is null in the settings test, which never loads one. The engine reset and memory
    /// settings also bring Captions.isOn back to on, and settings leave the folder before it is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        world?.Dispose();
        Engine.Reset();
        Settings.UseMemory();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private PlayerWorld Load(float yaw = 0f)
    {
        world = new PlayerWorld().Load(yaw: yaw);
        return world;
    }

    private static Captions captions => GameObject.FindObjectOfType<Captions>()!;

    private Vector3 eye => world!.rig.camera.transform.position;

    /// <summary>
    /// Offsets are from the eye in world axes, not view axes: a sound at +Z is ahead at yaw 0, left
    /// at yaw 90 and behind at 180. The height limits are not symmetric: 1.4 up is already above,
    /// while 1.6 down is not yet below.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 4f, "ahead")]
    [InlineData(0f, -4f, 0f, 0.5f, "left")]
    [InlineData(0f, 4f, 0f, -0.5f, "right")]
    [InlineData(0f, 0.5f, 0f, -4f, "behind")]
    [InlineData(0f, 2f, 3f, 1f, "above")]
    [InlineData(0f, -1f, -3f, 2f, "below")]
    [InlineData(0f, 6f, 1.4f, 0f, "above")] // a step on the floor above, across the house
    [InlineData(0f, 0.5f, -1.6f, 2f, "ahead")] // a step at the feet is on this floor
    [InlineData(0f, -2f, -1.5f, -0.5f, "left")]
    [InlineData(0f, 0.3f, -0.2f, 0.3f, "near")]
    [InlineData(0f, 3f, 0f, 3.2f, "ahead")] // 47 degrees off would be right; 43 is still ahead
    [InlineData(90f, 4f, 0f, 0f, "ahead")] // facing +X
    [InlineData(90f, 0f, 0f, 4f, "left")]
    [InlineData(90f, 0f, 0f, -4f, "right")]
    [InlineData(180f, 0f, 0f, 4f, "behind")]
    public void ACaptionSaysWhereTheSoundCameFrom(float yaw, float x, float y, float z, string direction)
    {
        Load(yaw);
        SoundManager.PlayAtPoint(Sound.Item_door_slam1, eye + new Vector3(x, y, z));
        Assert.Contains($"caption A door slams {direction}", world!.traces);
        var bottom = captions.lines[0];
        Assert.True(bottom.transform.parent!.gameObject.activeInHierarchy);
        Assert.Equal(Captions.Label("A door slams", direction), bottom.text);
        Assert.Contains(direction, bottom.text);
    }

    [Fact]
    public void AFlatSourceIsCaptionedFromWhereItsObjectIs()
    {
        Load();
        var go = new GameObject("Vase");
        go.transform.position = eye + new Vector3(-3f, -1f, 0.5f);
        var flat = go.AddComponent<WraithEngine.Audio.AudioSource>();
        flat.playOnAwake = false;
        SoundManager.PlayOnSource(Sound.Item_steel_fall, flat);
        Assert.Contains("caption Something falls left", world!.traces);
        // Heard in the head with no ghost about: nothing to point at but the listener.
        SoundManager.PlayAtCamera(Sound.Ghost_howling);
        Assert.Contains("caption Heavy breathing near", world.traces);
    }

    [Fact]
    public void LookingStraightDownTheBearingFollowsTheBody()
    {
        Load();
        var view = world!.rig.camera.transform;
        // At this pitch only about 0.002 of the view's forward vector lies along the floor, yet
        // left, right and ahead must still be told apart.
        view.rotation = Rotation.Euler(89.9f, 0f, 0f);
        Assert.Equal("right", Captions.Direction(view, view.position + new Vector3(4f, 0f, 0f)));
        Assert.Equal("ahead", Captions.Direction(view, view.position + new Vector3(0f, 0f, 4f)));
    }

    [Fact]
    public void OnlySoundsToReactToAreCaptionedAndFarOnesFade()
    {
        Load();
        // Both sounds are 2 units away, well within hearing, so it is their kind and not distance
        // that keeps them uncaptioned.
        SoundManager.PlayAtPoint(Sound.Items_Switch, eye + new Vector3(2f, 0f, 0f));
        SoundManager.PlayAtPoint(Sound.Item_door_open, eye + new Vector3(2f, 0f, 0f));
        Assert.DoesNotContain(world!.traces, t => t.StartsWith("caption ", StringComparison.Ordinal));

        SoundManager.PlayAtPoint(Sound.Item_Glass, eye + new Vector3(-1.8f, 0f, 0f));
        SoundManager.PlayAtPoint(Sound.Ghost_step, eye + new Vector3(0f, 0f, 16f));
        world.Step();
        // Newest at the bottom: the far footsteps, then the near glass above them.
        Assert.StartsWith("Footsteps", captions.lines[0].text);
        Assert.Contains("Glass shatters", captions.lines[1].text);
        // At 16 units the footsteps are still captioned, but with less than 70 percent of the
        // alpha of the glass at 1.8.
        Assert.True(captions.lines[0].color.a < captions.lines[1].color.a * 0.7f,
            $"far {captions.lines[0].color.a}, near {captions.lines[1].color.a}");
        // Out of hearing: no caption.
        SoundManager.PlayAtPoint(Sound.Item_steel_fall, eye + new Vector3(0f, 0f, Captions.MaxDistance + 5f));
        Assert.DoesNotContain(world.traces, t => t.StartsWith("caption Something falls", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameSoundAgainMovesDownAndCaptionsGoAfterTheirTime()
    {
        Load();
        // Three sounds leave two captions: the second step replaces the first although its
        // direction differs, left then behind. The list runs oldest to newest, so the newest is
        // last here but sits in lines[0] on screen.
        SoundManager.PlayAtPoint(Sound.Ghost_step, eye + new Vector3(-3f, 0f, 0f));
        SoundManager.PlayAtPoint(Sound.Item_Glass, eye + new Vector3(3f, 0f, 0f));
        SoundManager.PlayAtPoint(Sound.Ghost_step, eye + new Vector3(0f, 0f, -3f));
        Assert.Equal(2, captions.current.Count);
        Assert.Equal(("Footsteps", "behind"), (captions.current[^1].text, captions.current[^1].direction));
        Assert.False(captions.plates[2].gameObject.activeSelf);
        world!.StepSeconds(Captions.ShowSeconds + 0.2f);
        Assert.Empty(captions.current);
        Assert.All(captions.plates, p => Assert.False(p.gameObject.activeSelf));
    }

    [Fact]
    public void SwitchedOffNothingIsCaptioned()
    {
        Load();
        Captions.isOn = false;
        SoundManager.PlayAtPoint(Sound.Item_door_slam1, eye + new Vector3(0f, 0f, 3f));
        world!.Step();
        Assert.Empty(captions.current);
        Assert.DoesNotContain(world.traces, t => t.StartsWith("caption ", StringComparison.Ordinal));
        Assert.All(captions.plates, p => Assert.False(p.gameObject.activeSelf));
    }

    private static SettingsWindow OpenSettings()
    {
        PlainWindows.Register();
        MenuWindows.Register();
        var canvas = UIFactory.Canvas("Canvas");
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        new GameObject("[Localization]").AddComponent<LocalizationManager>();
        // Injection runs once the manager and the localization exist, and before the window is
        // opened.
        AutoInjector.InjectScene();
        return (SettingsWindow)manager.Open(WindowType.Settings);
    }

    [Fact]
    public void TheCaptionsSwitchIsKeptAcrossARestart()
    {
        Engine.Reset();
        Settings.Open(folder);
        var window = OpenSettings();
        Assert.True(window.captions!.isTogled);
        // Captions are on without a stored key, so on is the default.
        Assert.False(Settings.HasKey(Captions.SettingKey));
        // The button named for the on state is the one that switches captions off, and buttonOff
        // below switches them on.
        window.captions.buttonOn!.Click();
        Assert.False(Captions.isOn);

        // A new run on the same data folder.
        Engine.Reset();
        // With memory settings the switch reads on, so the off found after reopening the folder
        // must come from disk.
        Settings.UseMemory();
        Assert.True(Captions.isOn);
        Settings.Open(folder);
        Assert.False(Captions.isOn);
        var again = OpenSettings();
        Assert.False(again.captions!.isTogled);
        again.captions.buttonOff!.Click();
        Engine.Reset();
        Settings.Open(folder);
        Assert.True(Captions.isOn);
    }
}
