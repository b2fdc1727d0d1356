namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Content;
using Wraithwatch.Location;
using Wraithwatch.Services;

/// <summary>Small scenes for the location's pieces, built and woken the way a real scene is.</summary>
internal static class LocationFixture
{
    /// <summary>A fresh engine with physics, the committed sound pack and the game's content.</summary>
    public static void Fresh()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Physics.Install();
        Content.RegisterAll();
        Assets.ClearCache();
        SoundManager.Initialization();
    }

    /// <summary>Loads a scene built by the action (with an AutoInjector at its root).</summary>
    public static Scene Load(string name, Action build, bool injector = true)
    {
        SceneManager.Register(name, _ =>
        {
            if (injector) new GameObject("AutoInjector").AddComponent<AutoInjector>();
            build();
        });
        return SceneManager.LoadSceneNow(name);
    }

    /// <summary>A door on its hinge with a 0.9 m leaf, at a position, facing along +Z.</summary>
    public static Door Door(string name, Vector3 hinge, Transform? parent = null, bool mirror = false)
    {
        var go = new GameObject(name, parent);
        go.transform.position = hinge;
        var door = go.AddComponent<Door>();
        door.mirror = mirror;
        var leaf = Primitives.CreateObject(PrimitiveType.Box, "Leaf", go.transform, new Material("leaf", Color.white));
        leaf.transform.localPosition = new Vector3(0.45f, 1.05f, 0f);
        leaf.transform.localScale = new Vector3(0.9f, 2.1f, 0.05f);
        return door;
    }

    /// <summary>A lighting set whose one probe carries a flat light of that brightness.</summary>
    public static MyLightBullshit Set(string name, float level)
    {
        var sh = SphericalHarmonicsL2.Constant(new Color(level, level, level));
        return new MyLightBullshit
        {
            name = name,
            lightMapDir = new Texture?[] { new Texture(2, 2) { name = name + " dir" } },
            lightMapLight = new Texture?[] { new Texture(2, 2) { name = name + " light" } },
            probes = new[] { MyLightBullshit.Probe.From(sh) },
        };
    }

    /// <summary>A light manager with a lit and a dark set, one scene probe, and one lamp light.</summary>
    public static LightManager Lighting(out Light lampLight)
    {
        RenderSettings.lightProbes = new LightProbes { positions = new[] { Vector3.Zero }, bakedProbes = new SphericalHarmonicsL2[1] };
        var lm = new GameObject("LightManager").AddComponent<LightManager>();
        lm.lightOn = Set("on", 0.8f);
        lm.lightOff = Set("off", 0.02f);
        var l = new GameObject("Ceiling light").AddComponent<Light>();
        l.kind = LightManager.LampLightKind;
        lampLight = l;
        return lm;
    }

    public static Lamp Lamp(string name)
    {
        var go = new GameObject(name);
        var lamp = go.AddComponent<Lamp>();
        lamp.switcherOn = new GameObject("SwitchOn", go.transform);
        lamp.switcherOff = new GameObject("SwitchOff", go.transform);
        lamp.audioSource = go.AddComponent<AudioSource>();
        lamp.audioSource.playOnAwake = false;
        return lamp;
    }

    /// <summary>The local turn of a door about its hinge, in degrees (-180..180).</summary>
    public static float Angle(Door door)
    {
        var f = Vector3.Transform(Vector3.UnitZ, door.transform.localRotation);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    public static int Plays(Sound sound) => RecordingAudioBackend.PlaysOf(sound.ToString()).Count;
}
