namespace WraithEngine.UI;

using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// Something the interface draws in its object's rect. Graphics draw in tree order, parents before children and
/// earlier siblings before later ones, so later children are on top and take the pointer first.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether the pointer stops at this graphic (and goes to the widget it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>The widget whose state tints this graphic (set by the widget).</summary>
    internal UISelectable? tintSource;

    public LayoutRect rect => UIRect.RectOf(transform);

    /// <summary>The colour as it is drawn: own colour, the widget's state tint, the alpha of the groups above.</summary>
    public Color renderColor
    {
        get
        {
            var c = TintedColor();
            c.a *= UIGroup.AlphaOf(transform);
            return c;
        }
    }

    internal Color TintedColor()
    {
        var c = color;
        if (tintSource != null && tintSource.alive && tintSource.targetGraphic == this) c *= tintSource.currentTint;
        return c;
    }
}

/// <summary>A texture the interface can show that lives on the GPU only (a camera's render target).</summary>
public interface IUITextureSource
{
    /// <summary>The texture to draw, false while there is none.</summary>
    bool TryGetUITexture(out RenderTexture texture, out bool flipY);
}

/// <summary>
/// A filled rectangle, optionally rounded and bordered (panels, buttons), or a picture: an engine
/// <see cref="Texture"/> or a GPU texture source such as a render target, tinted by <see cref="UIGraphic.color"/>.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public Texture? texture;
    /// <summary>A camera's target (a photo preview); drawn the right way up.</summary>
    public RenderTexture? renderTexture;
    public IUITextureSource? textureSource;
    /// <summary>Fits the picture inside the rect keeping its proportions (otherwise it is stretched).</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in layout pixels; half the short side makes a circle or a pill.</summary>
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor = Color.clear;
    /// <summary>Draw the border only (an outline), not the fill.</summary>
    public bool fillCenter = true;

    public bool hasPicture => texture != null || renderTexture != null || textureSource != null;
}
