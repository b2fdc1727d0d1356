/*
 * Adds a second batch of named finishes to the shared finishes table. The static constructor walks
 * mansionFinishes once, before the class is first used, turns each hex string into a colour with
 * Hex and stores a (surface, tint) pair under the finish name. After that, Surface and Tint find
 * these names just as they find the ones written in the table itself.
 */
namespace Wraithwatch.Content.House;

using WraithEngine.Rendering;

/// <summary>The mansion's own finishes: cut stone outside, damask, panelling, marble and parquet within.</summary>
internal sealed partial class HouseMaterials
{
    /// <summary>
    /// The second value must be a key that Create puts into surfaces; a wrong one loads quietly and
    /// fails later, when Surface is asked for that finish. "Panelling", for example, becomes the
    /// Wood surface tinted #4A2E1A.
    /// </summary>
    private static readonly (string finish, string surface, string tint)[] mansionFinishes =
    {
        // Walls.
        ("WallHallGrand", "Wallpaper", "#5E5238"),
        ("Panelling", "Wood", "#4A2E1A"),
        ("Wainscot", "Wood", "#3A2214"),
        ("WallDamaskBlue", "Wallpaper", "#3A4A66"),
        ("WallDamaskGreen", "Wallpaper", "#2E4A36"),
        ("WallDamaskPlum", "Wallpaper", "#52304A"),
        ("WallCrimson", "Wallpaper", "#6A1C22"),
        ("WallCorridor", "Wallpaper", "#4E3A2A"),
        ("WallNursery", "Wallpaper", "#8A8468"),
        ("WallFaded", "Wallpaper", "#7A7060"),
        ("WallChapel", "Stone", "#8A8478"),
        ("MansionWhitewash", "Plaster", "#9E9A8C"),
        ("KitchenTiles", "Tiles", "#C8C4B0"),
        ("MansionCellarStone", "Brick", "#5E564C"),
        ("Ashlar", "Brick", "#8E887C"),
        ("StoneTrim", "Stone", "#A09A8C"),
        // Floors and ceilings.
        ("FloorMarble", "Checker", "#D8D4CA"),
        ("FloorParquet", "Planks", "#6A4424"),
        ("FloorFlag", "Stone", "#5E5A52"),
        ("MarbleStep", "Stone", "#C4BEB2"),
        ("CeilingOrnate", "Plaster", "#A8A290"),
        ("Plasterwork", "Matte", "#B8B2A0"),
        ("CellarVault", "Brick", "#4A443C"),
        ("Slate", "Shingles", "#2A2C34"),
        ("Lead", "Glossy", "#4A4E54"),
        ("Terracotta", "Matte", "#7A4A30"),
        // Woodwork and doors.
        ("Mahogany", "Wood", "#4A1E14"),
        ("Oak", "Wood", "#6A4A2A"),
        ("Scrubbed", "Wood", "#9A8A6A"),
        ("DoorMahogany", "Wood", "#40190F"),
        ("DoorPlain", "Wood", "#6A5A44"),
        ("MainDoorOak", "Wood", "#2E1A0E"),
        // Cloth.
        ("Curtain", "Fabric", "#4A1218"),
        ("CurtainPlain", "Fabric", "#6A6450"),
        ("VelvetPlum", "Fabric", "#4A1A3A"),
        ("GreenBaize", "Fabric", "#1E4A26"),
        ("RugPersian", "Fabric", "#5A2418"),
        ("Ticking", "Fabric", "#9A968A"),
        ("Hedge", "Grass", "#24321E"),
        // Hard and shiny.
        ("Marble", "Glossy", "#A29E96"),
        ("Crystal", "Glossy", "#A8B4BC"),
        ("Steel", "Glossy", "#7A7E84"),
        ("Silver", "Glossy", "#A0A2A6"),
        ("Copper", "Glossy", "#8A4A2A"),
        ("Ivory", "Glossy", "#D8D0BC"),
        ("Bone", "Matte", "#B8AE98"),
        ("Earthenware", "Matte", "#8A6A4A"),
        ("Coal", "Matte", "#121212"),
        ("CarBlack", "Glossy", "#101014"),
        ("WindowLit", "Matte", "#C89A50"),
    };

    /// <summary>
    /// Static field initialisers run before this body, whichever partial declaration they stand in,
    /// so finishes and mansionFinishes both exist by now.
    /// </summary>
    static HouseMaterials()
    {
        // Add throws on a name that is already in the table, so a duplicate finish stops the class
        // from loading instead of replacing the earlier entry.
        foreach (var (finish, surface, tint) in mansionFinishes) finishes.Add(finish, (surface, Hex(tint)));
    }
}
