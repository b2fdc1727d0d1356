namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

public enum LightType { Spot, Point, Directional }

/// <summary>
/// A light. Spot lights shine along the object's forward with a smooth edge between
/// <see cref="innerSpotAngle"/> and <see cref="spotAngle"/> (both full cone angles in degrees);
/// spot and point lights fade to nothing at <see cref="range"/>.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public float innerSpotAngle = 20f;
    /// <summary>What the light is to the game ("Flashlight", "UV", "Lamp"); materials revealed by a light match it.</summary>
    public string kind = "";

    /// <summary>Enabled, on an active object, and giving light.</summary>
    /// <summary>Adds a spot light (a torch, a lamp's cone) to the object, aimed along its forward.</summary>
    public static Light AddSpot(GameObject owner, string kind, Color color, float intensity, float range, float spotAngle, float innerSpotAngle)
    {
        var light = owner.AddComponent<Light>();
        light.type = LightType.Spot;
        light.kind = kind;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        light.spotAngle = spotAngle;
        light.innerSpotAngle = innerSpotAngle;
        return light;
    }

    public bool isLit => isActiveAndEnabled && intensity > 0f && (color.r > 0 || color.g > 0 || color.b > 0);

    /// <summary>How strongly the light reaches a world point, 0 to 1 before intensity: cone and range, no occlusion.</summary>
    public float Reach(Vector3 point)
    {
        if (type == LightType.Directional) return 1f;
        var d = point - transform.position;
        float dist = d.Length();
        float att = RangeFade(dist, range);
        if (type == LightType.Point || att <= 0f) return att;
        if (dist < 1e-6f) return att;
        return att * ConeFactor(Vector3.Dot(d / dist, transform.forward), spotAngle, innerSpotAngle);
    }

    /// <summary>Smooth fall-off to zero at the range; the shader uses the same curve.</summary>
    public static float RangeFade(float distance, float range)
    {
        if (range <= 0f) return 0f;
        float x = Mathf.Clamp01(distance / range);
        float w = 1f - x * x;
        return w * w;
    }

    /// <summary>1 inside the inner cone, 0 outside the outer, smooth between.</summary>
    public static float ConeFactor(float cosAngle, float spotAngle, float innerSpotAngle)
    {
        var (cosOuter, cosInner) = ConeCosines(spotAngle, innerSpotAngle);
        float t = Mathf.Clamp01((cosAngle - cosOuter) / MathF.Max(1e-4f, cosInner - cosOuter));
        return t * t * (3f - 2f * t);
    }

    internal static (float cosOuter, float cosInner) ConeCosines(float spotAngle, float innerSpotAngle)
    {
        float outer = Math.Clamp(spotAngle, 1f, 179f);
        float inner = Math.Clamp(innerSpotAngle, 0f, outer - 0.5f);
        return (MathF.Cos(outer * 0.5f * Mathf.Deg2Rad), MathF.Cos(inner * 0.5f * Mathf.Deg2Rad));
    }

    internal static readonly List<Light> registry = new();
    internal int liveSlot = -1;

    protected internal override void OnEnable() => Renderer.Register(registry, this, ref liveSlot);
    protected internal override void OnDisable() => Renderer.Unregister(registry, ref liveSlot);

    /// <summary>Every enabled light on an active object.</summary>
    public static IReadOnlyList<Light> allLights => registry;

    static Light()
    {
        Engine.ResetHooks += () =>
        {
            foreach (var l in registry) l.liveSlot = -1;
            registry.Clear();
        };
    }
}
