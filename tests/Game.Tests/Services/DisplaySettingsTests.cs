/*
 * Checks that display and volume choices reach the live engine (camera, renderer, window, mixer)
 * when they are set, and again after a restart. Most tests open the store on a temporary folder,
 * change a setting and read the engine side; the two about bad stored values write raw values and
 * call ApplyAll. Engine, store and log are static, so the constructor resets all three and Dispose
 * puts the engine and store back. Volumes come back by another road than the rest: a VolumeLoader
 * component applies them, not ApplyAll.
 */
namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Game.Tests.Player;
using Wraithwatch.Location;
using Wraithwatch.Multiplayer;
using Wraithwatch.Services;

/// <summary>The picture and volume settings: kept in the store across a restart, applied at once and at start.</summary>
public class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the Guid gives each case its own folder
    /// and no stored choice leaks into the next. Tests that stay on the memory store may leave it
    /// uncreated, hence the check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ww-display-" + Guid.NewGuid().ToString("N"));

    public DisplaySettingsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    public void Dispose()
    {
        Engine.Reset();
        // The store goes back to memory before the folder is deleted, so it is not left working on
        // a folder that is gone.
        Settings.UseMemory();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>A new run on the same data folder: the engine as it starts, the store read again, the start-up's apply.</summary>
    private void Restart()
    {
        // The order matters. The reset drops the live values and UseMemory drops what the store
        // held, so what ApplyAll then hands to the engine has to come from the folder and not from
        // leftovers of the first run.
        Engine.Reset();
        Settings.UseMemory();
        Settings.Open(folder);
        DisplaySettings.ApplyAll();
    }

    [Fact]
    public void TheFieldOfViewTurnsThePlayersCameraAtOnceAndAgainAfterARestart()
    {
        using (var world = new PlayerWorld())
        {
            // The folder is opened before Load and is still empty, so the camera's first angle is
            // the default.
            Settings.Open(folder);
            world.Load();
            Assert.Equal(DisplaySettings.DefaultFieldOfView, world.rig.camera.fieldOfView);
            DisplaySettings.fieldOfView = 95f;
            Assert.Equal(95f, world.rig.camera.fieldOfView);
            DisplaySettings.fieldOfView = 30f; // below the range: its floor
            Assert.Equal(60f, world.rig.camera.fieldOfView);
            // The second world reads this back as 88, so the angle is kept in whole degrees.
            DisplaySettings.fieldOfView = 88.4f;
        }
        // A second world plays the restart here instead of Restart. The test makes no ApplyAll
        // call of its own, so loading the world has to bring the stored angle to the new camera.
        using (var again = new PlayerWorld())
        {
            Settings.Open(folder);
            again.Load();
            Assert.Equal(88f, again.rig.camera.fieldOfView);
        }
    }

    /// <summary>
    /// A bad stored number is replaced by the default, not pulled to the nearest limit: 150 gives
    /// the default field of view, while the property setter turns 30 into its floor of 60. A render
    /// scale of 0.33 and the non-finite values also end at the default.
    /// </summary>
    [Theory]
    [InlineData(DisplaySettings.FieldOfViewKey, 150f, DisplaySettings.DefaultFieldOfView)]
    [InlineData(DisplaySettings.FieldOfViewKey, float.NaN, DisplaySettings.DefaultFieldOfView)]
    [InlineData(DisplaySettings.BrightnessKey, 7f, DisplaySettings.DefaultBrightness)]
    [InlineData(DisplaySettings.BrightnessKey, -1f, DisplaySettings.DefaultBrightness)]
    [InlineData(DisplaySettings.RenderScaleKey, 0.33f, 1f)]
    [InlineData(DisplaySettings.RenderScaleKey, float.PositiveInfinity, 1f)]
    public void AStoredNumberOutOfRangeReadsAsTheDefault(string key, float stored, float expected)
    {
        // Writing by key goes round the property setters and their limits, as a hand-edited store
        // would.
        Settings.SetFloat(key, stored);
        DisplaySettings.ApplyAll();
        // No camera exists here, so the field of view is read from its property. Brightness and
        // scale are read from the renderer, which also shows that ApplyAll handed them over.
        float read = key switch
        {
            DisplaySettings.FieldOfViewKey => DisplaySettings.fieldOfView,
            DisplaySettings.BrightnessKey => RenderSettings.brightness,
            _ => RenderSettings.renderScale,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void BrightnessIsTheFinalPicturesGammaKeptAcrossARestart()
    {
        Settings.Open(folder);
        // 1.62 divided by 0.05 is 32.4, which rounds to 32 steps, so 1.6 is kept.
        DisplaySettings.brightness = 1.62f;
        // Stored in steps of 0.05 and handed to the renderer at once.
        Assert.Equal(1.6f, RenderSettings.brightness, 4);
        var dark = RenderSettings.Graded(new Color(0.03f, 0.03f, 0.03f));
        var lit = RenderSettings.Graded(new Color(0.5f, 0.5f, 0.5f));
        // The grading raises a channel to 1 / brightness: 0.03 to the power 0.625 is about 0.112,
        // so dark parts are lifted. Zero to any positive power is still zero, so black stays
        // black.
        Assert.Equal(MathF.Pow(0.03f, 1f / 1.6f), dark.r, 4);
        Assert.True(dark.r > 0.03f && dark.r < lit.r, "lifted, and still darker than the lit");
        Assert.Equal(0f, RenderSettings.Graded(Color.black).r);

        Restart();
        Assert.Equal(1.6f, RenderSettings.brightness, 4);
    }

    [Fact]
    public void TheRenderQualityAndTheAdaptiveSwitchSteerTheScaleAndAreKept()
    {
        Settings.Open(folder);
        DisplaySettings.renderScale = 0.7f;
        Assert.Equal(0.7f, RenderSettings.renderScale);
        // An unlisted scale throws, unlike the field of view, which is clamped. The earlier 0.7
        // must survive the refused write, as the check after the restart shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => DisplaySettings.renderScale = 0.6f);
        DisplaySettings.adaptiveScale = false;

        Restart();
        Assert.Equal(0.7f, RenderSettings.renderScale);
        Assert.False(DisplaySettings.adaptiveScale);
        GraphicsOptomizer.mobileTarget = true;
        GraphicsOptomizer.frameRateSource = () => 20f; // far below the target
        var keeper = new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
        Engine.StepSeconds(5f, 1f / 50f);
        Assert.Equal(0.7f, RenderSettings.renderScale); // off: the view stays at the chosen quality

        // On, the keeper works below the chosen quality, never above it, and no lower than 0.75 of it.
        DisplaySettings.adaptiveScale = true;
        // The made-up frame rate falls with the pixel count, the square of the scale: about 31 at
        // 0.7 and about 54 at 0.525. This lets the keeper's own changes feed back into what it
        // measures, down to the floor of 0.7 * 0.75 = 0.525.
        GraphicsOptomizer.frameRateSource = () => 15f / (RenderSettings.renderScale * RenderSettings.renderScale);
        Engine.StepSeconds(40f, 1f / 50f);
        Assert.Equal(0.7f * GraphicsOptomizer.MinScale, keeper.renderScale, 3);
        // With this much headroom the scale climbs again, and has to stop at the chosen 0.7
        // instead of 1.
        GraphicsOptomizer.frameRateSource = () => 500f;
        Engine.StepSeconds(40f, 1f / 50f);
        Assert.Equal(0.7f, keeper.renderScale, 3);
        Assert.Equal(0.7f, RenderSettings.renderScale, 3);
        // A sharper choice while the mission runs is taken at once.
        DisplaySettings.renderScale = 1f;
        // No frame is stepped between the write and this check, so the setter itself must update
        // the renderer without waiting for the keeper.
        Assert.Equal(1f, RenderSettings.renderScale);
    }

    [Fact]
    public void TheWindowModeAndSizeAreAskedOfTheWindowAtOnceAndAtStart()
    {
        Settings.Open(folder);
        DisplaySettings.windowSize = (1600, 900);
        // Only the size was set, so the mode seen here is the default, Windowed.
        Assert.Equal((WindowMode.Windowed, 1600, 900), (WindowLayer.mode, WindowLayer.width, WindowLayer.height));
        // The version is noted first, so that its rise shows the mode change put a new request to
        // the window.
        int before = WindowLayer.version;
        DisplaySettings.windowMode = WindowMode.Borderless;
        Assert.Equal(WindowMode.Borderless, WindowLayer.mode);
        Assert.True(WindowLayer.version > before);

        Restart();
        Assert.Equal((WindowMode.Borderless, 1600, 900), (WindowLayer.mode, WindowLayer.width, WindowLayer.height));
        // Mode and size are stored as plain text, the enum's name and WIDTHxHEIGHT. A change of
        // either form would leave choices saved earlier unreadable.
        Assert.Equal("Borderless", Settings.GetString(DisplaySettings.WindowModeKey));
        Assert.Equal("1600x900", Settings.GetString(DisplaySettings.WindowSizeKey));
    }

    /// <summary>
    /// Mode and size fall back separately: an unknown mode becomes Windowed but keeps a good
    /// 1600x900, and a bad size becomes 1280x720. Mode names are matched by exact case, so
    /// "borderless" is not accepted.
    /// </summary>
    [Theory]
    [InlineData("Fullscreen", "1600x900", 1600, 900)]
    [InlineData("1", "1600x900", 1600, 900)]
    [InlineData("borderless", "99999x900", 1280, 720)]
    [InlineData("Windowed", "20x20", 1280, 720)]
    [InlineData("", "1280x", 1280, 720)]
    [InlineData("Windowed", "-800x600", 1280, 720)]
    public void ABadStoredWindowFallsBackToWindowedAtASaneSize(string mode, string size, int width, int height)
    {
        Settings.SetString(DisplaySettings.WindowModeKey, mode);
        Settings.SetString(DisplaySettings.WindowSizeKey, size);
        DisplaySettings.ApplyAll();
        Assert.Equal((WindowMode.Windowed, width, height), (WindowLayer.mode, WindowLayer.width, WindowLayer.height));
    }

    [Fact]
    public void TheVolumesSetTheMixersGroupsAtOnceAndAfterARestart()
    {
        Settings.Open(folder);
        // A group's gain is master times its own volume: effects 0.5 * 0.5 = 0.25, music 0.5 * 0.2
        // = 0.1, voice 0.5 * 0.4 = 0.2.
        VolumeSettings.master = 0.5f;
        VolumeSettings.effects = 0.5f;
        VolumeSettings.music = 0.2f;
        VolumeSettings.voice = 0.4f;
        var mixer = AudioMixer.main;
        Assert.Equal(0.25f, mixer.Gain(AudioMixer.Sfx), 4);
        Assert.Equal(0.1f, mixer.Gain(AudioMixer.Music), 4);
        Assert.Equal(0.2f, mixer.Gain(AudioMixer.Voice), 4);
        // The music switch still mutes its group; switched back on, the group plays at its volume.
        SoundManager.musicIsOn = false;
        Assert.True(mixer.Gain(AudioMixer.Music) < 1e-4f);
        SoundManager.musicIsOn = true;
        Assert.Equal(0.1f, mixer.Gain(AudioMixer.Music), 4);
        VolumeSettings.master = 3f; // out of range: kept within 0..1
        Assert.Equal(1f, VolumeSettings.master);
        // Put back to 0.5 so that the gains expected after the restart are the same products as
        // before.
        VolumeSettings.master = 0.5f;

        Restart();
        // Restart has already run ApplyAll, so a gain of 1 here shows that the volumes are not
        // part of it.
        Assert.Equal(1f, mixer.Gain(AudioMixer.Sfx)); // a fresh engine before the volumes are put back
        // At start the loader puts the stored volumes back once the mixer is up.
        new GameObject(SoundManager.VolumeLoaderName).AddComponent<VolumeLoader>();
        // The loader works from its own frame steps, so a few frames must pass before the gains
        // are read.
        Engine.StepFrames(3);
        Assert.Equal(0.25f, mixer.Gain(AudioMixer.Sfx), 4);
        Assert.Equal(0.1f, mixer.Gain(AudioMixer.Music), 4);
        Assert.Equal(0.2f, mixer.Gain(AudioMixer.Voice), 4);
        // This is the voice volume alone, 0.4, without the master factor that makes the group's
        // gain 0.2.
        Assert.Equal(0.4f, VoiceSettings.volume, 4);
    }
}
