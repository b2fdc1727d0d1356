namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Imaging;

public enum RenderMode
{
    /// <summary>Lit per pixel by the scene's lights, baked ambient and fog.</summary>
    Lit,
    /// <summary>Colour and texture as they are (screens, glowing displays), fog still applies.</summary>
    Unlit,
    /// <summary>Seen only inside the cone of a light whose kind is <see cref="Material.revealLightKind"/> (hand prints under the UV lamp).</summary>
    RevealedByLight,
}

/// <summary>How a surface looks. Renderers share materials; copy one (<see cref="Material(Material)"/>) to change it for one object.</summary>
public sealed class Material : INamedAsset
{
    public string name { get; set; } = "";
    public Color color = Color.white;
    public Texture? texture;
    /// <summary>Tiling and offset of the texture's uvs.</summary>
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset = Vector2.Zero;
    /// <summary>Light the surface gives off by itself, added after lighting (lamp bulbs, displays).</summary>
    public Color emissionColor = Color.black;
    /// <summary>0 is matte; higher gives a tighter, brighter highlight.</summary>
    public float smoothness = 0.15f;
    /// <summary>Blended by alpha, drawn after opaque surfaces from back to front, without writing depth.</summary>
    public bool transparent;
    /// <summary>Transparent surfaces add their light instead of blending (glows, sparks).</summary>
    public bool additive;
    public bool doubleSided;
    public RenderMode renderMode = RenderMode.Lit;
    /// <summary>For <see cref="RenderMode.RevealedByLight"/>: the <see cref="Light.kind"/> that shows it, e.g. "UV".</summary>
    public string revealLightKind = "UV";

    public Material() { }

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public Material(Material other)
    {
        name = other.name;
        color = other.color;
        texture = other.texture;
        textureScale = other.textureScale;
        textureOffset = other.textureOffset;
        emissionColor = other.emissionColor;
        smoothness = other.smoothness;
        transparent = other.transparent;
        additive = other.additive;
        doubleSided = other.doubleSided;
        renderMode = other.renderMode;
        revealLightKind = other.revealLightKind;
    }

    /// <summary>Drawn in the blended pass (transparent, additive, or revealed by a light).</summary>
    public bool isBlended => transparent || additive || renderMode == RenderMode.RevealedByLight;

    public override string ToString() => $"Material '{name}'";
}
