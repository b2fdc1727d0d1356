namespace Wraithwatch.Content.Locations;

/// <summary>The kinds of furniture and scenery a plan file may place; each expands into parts.</summary>
internal static partial class PropCatalogue
{
    public static readonly string[] all =
    {
        "bed", "table", "chair", "armchair", "sofa", "rocking_chair", "nightstand", "dresser", "wardrobe", "bookcase", "shelf",
        "fireplace", "piano", "desk", "desk_lamp", "sideboard", "candelabra", "clock", "coat_stand", "bath", "sink", "toilet",
        "counter", "wall_cabinet", "stove", "fridge", "canisters", "painting", "rug", "crate", "barrel", "hay_bale", "trunk",
        "toy_chest", "rocking_horse", "crib", "doll", "sheeted", "globe", "well", "workbench", "cart", "trough", "woodpile",
        "tree", "fence", "gate", "mailbox", "headstone", "grave_cross", "iron_railing", "path", "porch", "chimney",
        "box", "cylinder", "sphere",
    };

    private static readonly HashSet<string> kinds = new(all, StringComparer.Ordinal);

    public static bool Has(string kind) => kinds.Contains(kind);

    /// <summary>Kinds that run from one point to another.</summary>
    public static bool NeedsTo(string kind) => kind is "fence" or "iron_railing" or "path";

    /// <summary>Kinds with no finish of their own.</summary>
    public static bool NeedsMaterial(string kind) => kind is "box" or "cylinder" or "sphere";
}
