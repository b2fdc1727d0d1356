namespace Wraithwatch.Multiplayer;

using System.Numerics;
using Architect;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>One location of the map choice: its picture and its name; the cell's button picks it.</summary>
[ParentModule("Multiplayer")]
public sealed class MapCell : Behaviour
{
    public static readonly Vector2 size = new(340, 300);

    public UIImage? mapPreview;
    public UIText? mapName;
    public UIButton? button;

    public void Init(Texture? texture, string name)
    {
        if (mapPreview != null) mapPreview.texture = texture;
        if (mapName != null) mapName.text = name;
    }
}
