namespace Wraithwatch.Tools;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Player;

/// <summary>
/// The ultraviolet lamp: a violet spot light of the kind "UV". The ghost's hand prints are drawn only where such a
/// light reaches; the lamp itself is just the switch.
/// </summary>
[ParentModule("Tools")]
public sealed class UVLamp : ToolItem
{
    public const string LightKind = "UV";

    /// <summary>The object carrying the ultraviolet light.</summary>
    public GameObject? light;
    /// <summary>The lens, glowing while the lamp is on.</summary>
    public Material? lens;
    public static readonly Color lensOn = new(0.55f, 0.25f, 1f);
    public static readonly Color lensOff = new(0.08f, 0.05f, 0.12f);

    public override string objectName => "Ultraviolet";
    public override bool isInteractable => true;
    public bool isOn => light != null && light.alive && light.activeSelf;

    protected override void Start()
    {
        if (light != null && light.alive) light.SetActive(false);
        ShowLens();
    }

    public override void Use()
    {
        if (light == null || !light.alive) return;
        light.SetActive(!light.activeSelf);
        ShowLens();
        Trace.Emit("tool", isOn ? "Ultraviolet on" : "Ultraviolet off");
    }

    private void ShowLens()
    {
        if (lens != null) lens.color = isOn ? lensOn : lensOff;
    }
}
