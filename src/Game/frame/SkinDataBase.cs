namespace Wraithwatch.Frame;

using System.Diagnostics.CodeAnalysis;
using WraithEngine.Assets;

/// <summary>
/// The player skins of the asset folder "PlayerSkins". Ids are 1-based list positions; the folder lists in
/// ordinal name order on every installation, so an id means the same skin on every peer.
/// </summary>
public sealed class SkinDataBase
{
    public const string Folder = "PlayerSkins";

    public List<Template> playerSkins = new();

    /// <summary>Replaces the list with every skin template of the folder and returns it.</summary>
    public List<Template> LoadSkins()
    {
        playerSkins = Assets.LoadAll<Template>(Folder);
        return playerSkins;
    }

    /// <summary>The skin of a 1-based id; 0 or an id beyond the list is an index error.</summary>
    public Template GetSkinByID(int id) => playerSkins[id - 1];

    /// <summary>The skin of a 1-based id, or false for an id that names none (0, or beyond the list).</summary>
    public bool TryGetSkinByID(int id, [NotNullWhen(true)] out Template? skin)
    {
        skin = id >= 1 && id <= playerSkins.Count ? playerSkins[id - 1] : null;
        return skin != null;
    }
}
