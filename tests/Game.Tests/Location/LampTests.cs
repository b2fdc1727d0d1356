/*
 * Checks that a lamp's switch, the light manager and the global render settings stay in step when
 * the lights change. Most tests call Build, which loads a scene with one manager, one light and
 * one lamp, then act through the lamp or the manager and read lightmaps, probes, switch objects
 * and recorded sounds. The scene's name matters: "Tutorial" starts lit, while the other names used
 * here start dark.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Location;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

public class LampTests
{
    /// <summary>
    /// These three stay null until Build has run its load callback, so a test must call Build
    /// before touching them.
    /// </summary>
    private LightManager lights = null!;
    private Lamp lamp = null!;
    private Light lampLight = null!;

    public LampTests() => Fresh();

    /// <summary>
    /// The objects are made inside the load callback, so they belong to the scene whose name
    /// decides the starting state.
    /// </summary>
    private void Build(string scene)
    {
        Load(scene, () =>
        {
            lights = Lighting(out lampLight);
            lamp = Lamp("Lamp_Kitchen");
        });
    }

    /// <summary>
    /// Reads the red channel of the first probe, facing straight up: the tests expect 0.8 when lit
    /// and 0.02 when dark.
    /// </summary>
    private static float Probe() => RenderSettings.lightProbes!.bakedProbes[0].Evaluate(Vector3.UnitY).r;

    [Theory]
    [InlineData("Tutorial", true)]
    [InlineData("Velmor_Map_3 test", false)]
    public void TheTutorialStartsLitAndMissionsDark(string scene, bool lit)
    {
        Build(scene);
        Assert.Equal(lit, lights.GetCurrentLightStatus());
        Assert.Equal(lit, lampLight.enabled);
        // Compares by reference: the active set's own texture must be the one in the render
        // settings.
        Assert.Same((lit ? lights.lightOn : lights.lightOff)!.lightMapLight[0], RenderSettings.lightmaps[0].lightmapColor);
        Assert.Equal(lit ? 0.8f : 0.02f, Probe(), 3);
        // The switch shows the state the scene started in.
        Assert.Equal(lit, lamp.switcherOff!.activeSelf);
        // One of the two objects shows at a time: switcherOff while the lights are on, switcherOn
        // while they are off.
        Assert.Equal(!lit, lamp.switcherOn!.activeSelf);
        Assert.Same(lights, lamp.lightManager);
        Assert.Equal("Switch light", lamp.objectName);
    }

    [Fact]
    public void APlayerSwitchesTheLightsOnAndOff()
    {
        Build("House");
        // The argument tells the ghost (true) from a player (false). "House" starts dark, so the
        // first call lights it and the second darkens it.
        lamp.Action(false);
        Assert.True(lights.GetCurrentLightStatus());
        Assert.True(lampLight.enabled);
        Assert.True(lamp.switcherOff!.activeSelf);
        Assert.Equal(0.8f, Probe(), 3);
        lamp.Action(false);
        Assert.False(lights.GetCurrentLightStatus());
        Assert.False(lampLight.enabled);
        Assert.Equal(0.02f, Probe(), 3);
        Assert.Equal(2, RecordingAudioBackend.PlaysOf("Items_Switch").Count);
        // The click must come from the lamp's own audio source.
        Assert.All(RecordingAudioBackend.PlaysOf("Items_Switch"), p => Assert.Same(lamp.audioSource, p.source));
    }

    [Fact]
    public void TheGhostOnlyEverSwitchesOff()
    {
        Build("Tutorial");
        lamp.Action(true);
        Assert.False(lights.GetCurrentLightStatus());
        // The lights are already off here, so this call must leave them off, yet it still clicks:
        // two plays in all.
        lamp.Action(true);
        Assert.False(lights.GetCurrentLightStatus());
        Assert.False(lamp.switcherOff!.activeSelf);
        Assert.True(lamp.switcherOn!.activeSelf);
        Assert.Equal(2, RecordingAudioBackend.PlaysOf("Items_Switch").Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhileTheLightsAreNotAvailableASwitchOnlyClicks(bool startLit)
    {
        Build(startLit ? "Tutorial" : "House");
        // Cleared after the load, so the starting state is already applied and must survive both
        // kinds of switching.
        lights.isLightAvailable = false;
        lamp.Action(false);
        lamp.Action(true);
        Assert.Equal(startLit, lights.GetCurrentLightStatus());
        Assert.Equal(startLit, lampLight.enabled);
        Assert.Equal(2, RecordingAudioBackend.PlaysOf("Items_Switch").Count);
        // The manager itself refuses the change too, so the block does not depend on going through
        // a lamp.
        lights.SetLighting(!startLit);
        Assert.Equal(startLit, lights.GetCurrentLightStatus());
    }

    [Fact]
    public void GlowingMaterialsFollowTheLights()
    {
        var bulb = new Material("bulb", Color.white);
        Build("House");
        // Added after the load, so the colours are read only after an explicit SetLighting call.
        lights.emissions.Add(new LightManager.EmissionSwitch { material = bulb, on = Color.yellow, off = Color.black });
        lights.SetLighting(true);
        Assert.Equal(Color.yellow, bulb.emissionColor);
        lights.SetLighting(false);
        Assert.Equal(Color.black, bulb.emissionColor);
    }

    [Fact]
    public void ASetWithTheWrongNumberOfProbesIsReported()
    {
        Load("House", () =>
        {
            // Build is not used here because the scene needs two probes against the set's one.
            RenderSettings.lightProbes = new LightProbes { positions = new[] { Vector3.Zero, Vector3.One }, bakedProbes = new SphericalHarmonicsL2[2] };
            var lm = new GameObject("LightManager").AddComponent<LightManager>();
            lm.lightOn = Set("on", 1f);
            lm.lightOff = Set("off", 0f);
        });
        Assert.True(Log.Contains("lightOn 'on' has 1 probes for the scene's 2", LogLevel.Error));
        // The mismatch is logged as an error, but must not count as an engine error.
        Assert.Equal(0, Engine.errorCount);
    }
}
