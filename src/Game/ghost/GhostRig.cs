namespace Wraithwatch.Ghost;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content.Models;
using Wraithwatch.Content;

/// <summary>
/// The ghost of a mission level: the "Ghost" object with its particle effect, its hand print, its two
/// animation controllers and the kill scene ("[Kill Scene]", a view of its own far below the level). The scene's
/// injector sets it up when the level wakes; build it inside the scene's build.
/// </summary>
[Content]
public static class GhostRig
{
    public const string HandPrintPath = "Ghost/HandPrint";
    public const string ObjectName = "Ghost";
    public const string KillSceneName = "[Kill Scene]";
    /// <summary>The kill scene stands far from any level, and its camera sees only a few metres.</summary>
    public static readonly Vector3 killScenePosition = new(0f, -500f, 0f);
    public const float KillSceneDepth = 50f;
    public const float KillSceneFarClip = 8f;
    /// <summary>The model's copy stands this far before the kill scene's eye, feet this far below it.</summary>
    public const float SpawnDistance = 2.3f;
    public const float EyeHeight = 1.75f;

    public static void Register()
    {
        Template.Register(HandPrintPath, BuildHandPrint);
    }

    /// <summary>Makes the ghost object (at the world origin) and its kill scene. Returns the ghost, not yet set up.</summary>
    public static Ghost Build(Transform? parent = null)
    {
        var go = new GameObject(ObjectName, parent);
        var ghost = go.AddComponent<Ghost>();
        ghost.handPrint = HandPrintPath;
        ghost.idleRuntimeAnimatorController = ModelAnimators.Load(ModelAnimators.GhostIdlePath);
        ghost.screamRuntimeAnimatorController = ModelAnimators.Load(ModelAnimators.GhostScreamPath);
        ghost.particles = BuildParticles(go.transform).transform;
        ghost.screamingScene = BuildKillScene();
        return ghost;
    }

    private static ParticleEmitter BuildParticles(Transform parent)
    {
        var fx = new GameObject("Particles", parent);
        var emitter = fx.AddComponent<ParticleEmitter>();
        emitter.playOnAwake = true;
        emitter.emissionRate = 3f;
        emitter.startLifetime = 2.5f;
        emitter.startSize = 0.05f;
        emitter.startSpeed = 0.15f;
        emitter.spreadAngle = 180f;
        emitter.shapeRadius = 0.3f;
        emitter.maxParticles = 128;
        emitter.startColor = new Color(0.7f, 0.8f, 1f, 0.5f);
        emitter.material = new Material("GhostMotes", new Color(0.7f, 0.8f, 1f, 0.6f)) { transparent = true, additive = true, renderMode = RenderMode.Unlit };
        return emitter;
    }

    /// <summary>
    /// The kill scene: an eye looking along +Z at the spot where the model's copy stands facing back at it,
    /// lit cold from above the eye, drawn over the player's view.
    /// </summary>
    private static ScreamerIniter BuildKillScene()
    {
        var root = new GameObject(KillSceneName);
        root.transform.position = killScenePosition;
        var screamer = root.AddComponent<ScreamerIniter>();

        var eye = new GameObject("Eye", root.transform);
        eye.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        // A little upwards: the face looms over the victim.
        eye.transform.localRotation = Rotation.Euler(-8f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.depth = KillSceneDepth;
        camera.fieldOfView = 62f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = KillSceneFarClip;
        camera.clearColor = new Color(0.01f, 0.005f, 0.008f);

        var spawn = new GameObject("GhostSpawn", root.transform);
        spawn.transform.localPosition = new Vector3(0f, 0f, SpawnDistance);
        spawn.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        screamer.ghostSpawn = spawn.transform;

        var key = new GameObject("Light", root.transform);
        key.transform.localPosition = new Vector3(0.25f, EyeHeight + 0.6f, 0.2f);
        var light = key.AddComponent<Light>();
        light.type = LightType.Point;
        light.kind = "KillScene";
        light.color = new Color(0.75f, 0.82f, 1f);
        light.intensity = 2.2f;
        light.range = 6f;
        var rim = new GameObject("Rim", root.transform);
        rim.transform.localPosition = new Vector3(-0.6f, EyeHeight + 0.3f, SpawnDistance + 0.8f);
        var rimLight = rim.AddComponent<Light>();
        rimLight.type = LightType.Point;
        rimLight.kind = "KillScene";
        rimLight.color = new Color(0.9f, 0.25f, 0.2f);
        rimLight.intensity = 1.4f;
        rimLight.range = 4f;
        return screamer;
    }

    /// <summary>A palm and four fingers, lying flat, seen only under the UV lamp.</summary>
    private static GameObject BuildHandPrint()
    {
        var root = new GameObject("HandPrint");
        var material = new Material("HandPrint", new Color(0.55f, 1f, 0.75f, 0.9f)) { renderMode = RenderMode.RevealedByLight, revealLightKind = "UV", doubleSided = true };
        void Piece(string name, Vector3 at, Vector2 size, float turn)
        {
            var go = new GameObject(name, root.transform);
            go.transform.localPosition = at;
            go.transform.localRotation = Rotation.Euler(0f, 0f, turn);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Quad(size.X, size.Y);
            r.materials.Add(material);
        }
        Piece("Palm", new Vector3(0f, 0f, -0.002f), new Vector2(0.08f, 0.09f), 0f);
        for (int i = 0; i < 4; i++)
            Piece($"Finger_{i}", new Vector3(-0.03f + i * 0.02f, 0.075f - MathF.Abs(i - 1.5f) * 0.008f, -0.002f), new Vector2(0.015f, 0.06f), (i - 1.5f) * 4f);
        Piece("Thumb", new Vector3(0.055f, 0.0f, -0.002f), new Vector2(0.016f, 0.045f), -35f);
        return root;
    }
}
