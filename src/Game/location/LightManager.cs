namespace Wraithwatch.Location;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;

/// <summary>
/// Switches the whole location between its lit and dark baked lighting (light maps and light probes), and the
/// lamps' own lights and glowing bulbs with it. Missions start dark, the tutorial lit. While
/// <see cref="isLightAvailable"/> is cleared (a pre-hunt or a hunt) the lighting cannot change.
/// </summary>
[ParentModule("Lighting")]
[ExecutionOrder(-1001)] // before the scene's injection, so the switches see the starting state
public sealed class LightManager : Behaviour, IAutoBaseObject
{
    public const string LampLightKind = "Lamp";
    public const string TutorialScene = "Tutorial";

    /// <summary>One baked set, ready to install.</summary>
    public sealed class LightingSet
    {
        public LightmapData[] lightmaps = Array.Empty<LightmapData>();
        public SphericalHarmonicsL2[] probes = Array.Empty<SphericalHarmonicsL2>();
    }

    /// <summary>A material that glows while the lights are on (bulbs, lit windows) and less or not at all while off.</summary>
    public sealed class EmissionSwitch
    {
        public Material? material;
        public Color on;
        public Color off;
    }

    public bool isLightAvailable = true;
    public bool currentLightStatus = true;
    public MyLightBullshit? lightOn;
    public MyLightBullshit? lightOff;
    /// <summary>The lamps' real-time lights, on with the lit set; when left empty, every light of kind "Lamp" in the scene.</summary>
    public List<Light> lampLights = new();
    public List<EmissionSwitch> emissions = new();

    public LightingSet onSet { get; private set; } = new();
    public LightingSet offSet { get; private set; } = new();

    protected override void Awake()
    {
        BuildSets();
        if (lampLights.Count == 0)
        {
            foreach (var light in GameObject.FindObjectsOfType<Light>(includeInactive: true))
                if (light.kind == LampLightKind) lampLights.Add(light);
        }
        SetLighting(SceneManager.activeScene.name == TutorialScene);
    }

    /// <summary>Builds both sets from the two lighting assets (once, at the start of the level).</summary>
    public void BuildSets()
    {
        onSet = Build(lightOn, "lightOn");
        offSet = Build(lightOff, "lightOff");
    }

    private LightingSet Build(MyLightBullshit? asset, string field)
    {
        if (asset == null)
        {
            Log.Error($"LightManager: {field} has no lighting set");
            return new LightingSet();
        }
        var set = new LightingSet { lightmaps = asset.GetLightMapData(), probes = asset.GetProbes() };
        int sceneProbes = RenderSettings.lightProbes?.positions.Length ?? 0;
        if (set.probes.Length != sceneProbes)
            Log.Error($"LightManager: {field} '{asset.name}' has {set.probes.Length} probes for the scene's {sceneProbes}");
        return set;
    }

    public bool GetCurrentLightStatus() => currentLightStatus;

    /// <summary>Installs the lit (true) or dark set, unless the lights are not available now.</summary>
    public void SetLighting(bool status)
    {
        if (!isLightAvailable) return;
        currentLightStatus = status;
        var set = status ? onSet : offSet;
        RenderSettings.lightmaps = set.lightmaps;
        var probes = RenderSettings.lightProbes;
        if (probes != null) probes.bakedProbes = (SphericalHarmonicsL2[])set.probes.Clone();
        foreach (var light in lampLights)
            if (light != null && light.alive) light.enabled = status;
        foreach (var e in emissions)
            if (e.material != null) e.material.emissionColor = status ? e.on : e.off;
    }
}
