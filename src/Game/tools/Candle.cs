namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Player;

/// <summary>
/// A plain candle in a brass dish: the simplest tool there is. Using it lights or snuffs its flame. It stands
/// in for the investigation tools on the tools table until they arrive.
/// </summary>
public sealed class Candle : ToolItem
{
    public const string LightKind = "Candle";

    public GameObject? flame;
    /// <summary>This candle's own wax, glowing warmer while it burns.</summary>
    public Material? waxMaterial;

    public static readonly Color waxDark = new(0.035f, 0.03f, 0.025f);
    public static readonly Color waxLit = new(0.17f, 0.11f, 0.05f);

    public override string objectName => "Candle";
    public override bool isInteractable => true;
    public bool isLit => flame != null && flame.activeSelf;

    public override void Use()
    {
        if (flame == null || !flame.alive) return;
        flame.SetActive(!flame.activeSelf);
        if (waxMaterial != null) waxMaterial.emissionColor = flame.activeSelf ? waxLit : waxDark;
    }

    private static Material? wax, brass, glow;

    /// <summary>A candle standing at a point (its base), unlit, with a collider to be looked at, picked up and dropped.</summary>
    public static Candle Build(Transform? parent, Vector3 position, float yaw = 0f, string name = "Candle")
    {
        wax ??= new Material("CandleWax", new Color(0.86f, 0.82f, 0.7f)) { smoothness = 0.3f };
        brass ??= new Material("CandleBrass", new Color(0.55f, 0.42f, 0.2f)) { smoothness = 0.6f };
        glow ??= new Material("CandleFlame", new Color(1f, 0.75f, 0.35f)) { renderMode = RenderMode.Unlit, emissionColor = new Color(1f, 0.7f, 0.3f) };

        var root = new GameObject(name, parent);
        root.transform.position = position;
        root.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        var dish = Primitives.CreateObject(PrimitiveType.Cylinder, "Dish", root.transform, brass);
        dish.transform.localPosition = new Vector3(0f, 0.008f, 0f);
        dish.transform.localScale = new Vector3(0.11f, 0.016f, 0.11f);
        var ownWax = new Material(wax) { emissionColor = waxDark };
        var body = Primitives.CreateObject(PrimitiveType.Cylinder, "Wax", root.transform, ownWax);
        body.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        body.transform.localScale = new Vector3(0.045f, 0.17f, 0.045f);

        var flame = new GameObject("Flame", root.transform);
        flame.transform.localPosition = new Vector3(0f, 0.205f, 0f);
        var tongue = Primitives.CreateObject(PrimitiveType.Sphere, "Tongue", flame.transform, glow);
        tongue.transform.localScale = new Vector3(0.016f, 0.034f, 0.016f);
        var light = flame.AddComponent<Light>();
        light.type = LightType.Point;
        light.kind = LightKind;
        light.color = new Color(1f, 0.72f, 0.4f);
        light.intensity = 0.9f;
        light.range = 2.6f;
        flame.SetActive(false);

        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.11f, 0f);
        box.size = new Vector3(0.11f, 0.22f, 0.11f);
        var candle = root.AddComponent<Candle>();
        candle.flame = flame;
        candle.waxMaterial = ownWax;
        return candle;
    }
}
