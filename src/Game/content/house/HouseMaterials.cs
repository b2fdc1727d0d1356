/*
 * Maps finish names to a shared material plus a tint, and builds the set of materials behind them.
 * The static finishes table is common to all sets, while Create makes a new HouseMaterials with
 * its own Material objects in surfaces. A caller asks Surface for the material and Tint for the
 * colour to put into the vertex colours; both look the finish up by its exact name. Finishes that
 * share a surface share one Material within a set, so a change to that material shows on all of
 * them.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Rendering;

/// <summary>
/// The house's look. Few materials, so the static batches stay few: each named finish is a surface (a material
/// with its picture and sheen) and a tint carried in the vertex colours.
/// </summary>
internal sealed partial class HouseMaterials
{
    /// <summary>A part with this material has a collider and no renderer.</summary>
    public const string Invisible = "Invisible";

    /// <summary>
    /// Throws on text that does not parse. It runs while the static tables are being filled, so one
    /// bad colour string makes the whole class fail to load rather than giving a wrong tint.
    /// </summary>
    private static Color Hex(string h) => Color.TryParseHex(h, out var c) ? c : throw new ArgumentException(h);

    /// <summary>Finish name → (surface, tint).</summary>
    public static readonly Dictionary<string, (string surface, Color tint)> finishes = new(StringComparer.Ordinal)
    {
        // Walls, floors, ceilings.
        ["WallHall"] = ("Wallpaper", Hex("#4E5E48")),
        ["WallLiving"] = ("Wallpaper", Hex("#6E3A38")),
        ["WallBedroom"] = ("Wallpaper", Hex("#8A6A66")),
        ["WallChild"] = ("Wallpaper", Hex("#6F8090")),
        ["WallStudy"] = ("Wood", Hex("#5A3D28")),
        ["WallPlain"] = ("Plaster", Hex("#7C776A")),
        ["Tiles"] = ("Tiles", Hex("#A8AEA4")),
        ["Ceiling"] = ("Plaster", Hex("#9A968A")),
        ["CeilingStained"] = ("Plaster", Hex("#6E6656")),
        ["FloorWood"] = ("Planks", Hex("#5C3F29")),
        ["FloorBare"] = ("Planks", Hex("#55483A")),
        ["FloorTile"] = ("Checker", Hex("#B0ACA0")),
        ["StairWood"] = ("Planks", Hex("#4A3020")),
        ["Stringer"] = ("Wood", Hex("#3B281A")),
        ["Siding"] = ("Siding", Hex("#77746C")),
        ["Roof"] = ("Shingles", Hex("#34353A")),
        ["Brick"] = ("Brick", Hex("#7A4434")),
        ["Stone"] = ("Stone", Hex("#6E6C66")),
        ["Deck"] = ("Planks", Hex("#5A5048")),
        // Woodwork and furniture.
        ["Trim"] = ("Wood", Hex("#3E2A1C")),
        ["WindowFrame"] = ("Matte", Hex("#C9C4B4")),
        ["Shutter"] = ("Wood", Hex("#2E3A34")),
        ["DoorWood"] = ("Wood", Hex("#5A3C26")),
        ["MainDoor"] = ("Wood", Hex("#3A1E16")),
        ["Wood"] = ("Wood", Hex("#7A5638")),
        ["DarkWood"] = ("Wood", Hex("#3C2618")),
        ["PaintedWood"] = ("Wood", Hex("#9A8A6E")),
        ["Cabinet"] = ("Wood", Hex("#8C8670")),
        ["CabinetDoor"] = ("Wood", Hex("#A09A82")),
        ["Crate"] = ("Wood", Hex("#7A6446")),
        ["Hay"] = ("Wood", Hex("#9C8748")),
        ["CrucifixWood"] = ("Wood", Hex("#2A1A10")),
        ["FenceWood"] = ("Wood", Hex("#8A8478")),
        ["Boards"] = ("Wood", Hex("#6A5C48")),
        ["Worktop"] = ("Stone", Hex("#8E8A80")),
        // Cloth.
        ["Velvet"] = ("Fabric", Hex("#5A1818")),
        ["VelvetDark"] = ("Fabric", Hex("#401010")),
        ["Leather"] = ("Fabric", Hex("#4A2A18")),
        ["Linen"] = ("Fabric", Hex("#B8B2A0")),
        ["LinenChild"] = ("Fabric", Hex("#A8B4BC")),
        ["Blanket"] = ("Fabric", Hex("#5E4A5A")),
        ["BlanketChild"] = ("Fabric", Hex("#7A6A50")),
        ["CoatFabric"] = ("Fabric", Hex("#222226")),
        ["DustSheet"] = ("Fabric", Hex("#9C988C")),
        ["DollDress"] = ("Fabric", Hex("#7A3040")),
        ["TableCloth"] = ("Fabric", Hex("#8A8070")),
        ["RugRed"] = ("Fabric", Hex("#5E1E1A")),
        ["RugGreen"] = ("Fabric", Hex("#2E3E2A")),
        ["RugBlue"] = ("Fabric", Hex("#2A3448")),
        ["Runner"] = ("Fabric", Hex("#4A1C1A")),
        // Books.
        ["Books"] = ("Books", Color.white),
        ["BookRed"] = ("Matte", Hex("#6A1E18")),
        ["BookGreen"] = ("Matte", Hex("#23402A")),
        ["BookBrown"] = ("Matte", Hex("#5A3A20")),
        ["BookBlack"] = ("Matte", Hex("#1C1A18")),
        // Hard and shiny.
        ["Porcelain"] = ("Glossy", Hex("#D8D4C8")),
        ["Enamel"] = ("Glossy", Hex("#C8C4B4")),
        ["BlackLacquer"] = ("Glossy", Hex("#141214")),
        ["Brass"] = ("Glossy", Hex("#8A6A2A")),
        ["Gilt"] = ("Glossy", Hex("#7A6030")),
        ["Metal"] = ("Glossy", Hex("#6A6A6E")),
        ["CastIron"] = ("Glossy", Hex("#222224")),
        ["Iron"] = ("Glossy", Hex("#1E1E20")),
        ["Chrome"] = ("Glossy", Hex("#A8A8AC")),
        ["CarPaint"] = ("Glossy", Hex("#4A1010")),
        ["Tyre"] = ("Matte", Hex("#141414")),
        ["Mirror"] = ("Glossy", Hex("#5A646A")),
        ["CarGlass"] = ("Glossy", Hex("#101418")),
        ["HeadlightOff"] = ("Glossy", Hex("#9A9C90")),
        ["TailLightOff"] = ("Glossy", Hex("#4A0C0C")),
        ["GlassGreen"] = ("Glossy", Hex("#1E4A2A")),
        ["GlassBrown"] = ("Glossy", Hex("#4A2A12")),
        ["GlassPink"] = ("Glossy", Hex("#8A5A66")),
        ["DirtyWater"] = ("Glossy", Hex("#2E3024")),
        ["Globe"] = ("Glossy", Hex("#6A7050")),
        ["Wax"] = ("Matte", Hex("#C8BC98")),
        ["Soot"] = ("Matte", Hex("#0C0A0A")),
        ["Rust"] = ("Matte", Hex("#5A3422")),
        // Outdoors.
        ["Grass"] = ("Grass", Hex("#4A4A32")),
        ["Gravel"] = ("Gravel", Hex("#66625A")),
        ["Flagstone"] = ("Stone", Hex("#6A6862")),
        ["Dirt"] = ("Gravel", Hex("#3E3226")),
        ["GraveStone"] = ("Stone", Hex("#7E7C76")),
        ["Bark"] = ("Bark", Hex("#3A3230")),
        // Pictures.
        ["PortraitDark"] = ("Portrait", Color.white),
        ["LandscapeDark"] = ("Landscape", Color.white),
        // Glows and glass.
        ["Bulb"] = ("Bulb", Color.white),
        ["Moon"] = ("Moon", Color.white),
        ["WindowGlass"] = ("Glass", Color.white),
        ["AtticGlass"] = ("Matte", Hex("#0A0C10")),
        // The farmstead: field stone and lime, tarred boards, straw and mud.
        ["FieldStone"] = ("Stone", Hex("#6C675E")),
        ["CellarStone"] = ("Stone", Hex("#4E4A42")),
        ["Cobbles"] = ("Stone", Hex("#57544E")),
        ["FloorFlags"] = ("Stone", Hex("#625E56")),
        ["Whitewash"] = ("Plaster", Hex("#8E8A7E")),
        ["BarnBoards"] = ("Wood", Hex("#4A3226")),
        ["GateWood"] = ("Wood", Hex("#3E2C1E")),
        ["Beam"] = ("Wood", Hex("#2E2016")),
        ["FloorBoards"] = ("Planks", Hex("#4E3C2A")),
        ["FloorEarth"] = ("Gravel", Hex("#3E3428")),
        ["Mud"] = ("Gravel", Hex("#33291F")),
        ["Straw"] = ("Grass", Hex("#A08448")),
        ["Thatch"] = ("Grass", Hex("#4C4030")),
        ["DeadStalk"] = ("Grass", Hex("#5A4E36")),
        ["Logs"] = ("Bark", Hex("#5A4A3A")),
        ["Cask"] = ("Wood", Hex("#5E4430")),
        ["Stoneware"] = ("Glossy", Hex("#9C8E74")),
        ["Sacking"] = ("Fabric", Hex("#7A6A4E")),
        ["RagRug"] = ("Fabric", Hex("#5A4A44")),
        ["DriedHerbs"] = ("Fabric", Hex("#4E5234")),
        ["Rope"] = ("Fabric", Hex("#6E5E40")),
        ["WaterBlack"] = ("Glossy", Hex("#06080C")),
        ["TruckPaint"] = ("Glossy", Hex("#2E3A2C")),
    };

    /// <summary>How bright a lit bulb and a lit window glow.</summary>
    public static readonly Color bulbOn = new(1.5f, 1.2f, 0.8f), bulbOff = new(0.02f, 0.02f, 0.02f);
    /// <summary>
    /// windowOff is black because the WindowGlow material is additive, and adding black leaves the
    /// picture behind it unchanged.
    /// </summary>
    public static readonly Color windowOn = new(0.62f, 0.38f, 0.15f), windowOff = Color.black;

    /// <summary>
    /// Keyed by surface name, not by finish name: "DoorWood" and "Trim" both lead to the one entry
    /// "Wood". Lookups are case-sensitive.
    /// </summary>
    public readonly Dictionary<string, Material> surfaces = new(StringComparer.Ordinal);

    /// <summary>A fresh set of surfaces (each scene load owns its own, since the lights change them).</summary>
    public static HouseMaterials Create()
    {
        // Nothing is cached here: two calls give two sets of Material objects, so switching a bulb
        // or window in one set leaves the other alone.
        var m = new HouseMaterials();
        // Light-mapped meshes carry uvs in metres, so the scale is the inverse of the tile size.
        // With 1.44 m per tile the scale is about 0.694, and a floor 2.88 m long shows the picture
        // twice. metresPerTile must not be zero.
        Material Tex(string name, string texture, float metresPerTile, float smooth = 0.12f) =>
            m.surfaces[name] = new Material(name, Color.white)
            {
                texture = HouseTextures.Get(texture), textureScale = new Vector2(1f / metresPerTile, 1f / metresPerTile), smoothness = smooth,
            };
        // The first name is the key that the finishes refer to and the second is the picture to
        // load. They are equal in these calls but play different roles, so renaming a key means
        // changing the finishes that use it.
        Tex("Wood", "Wood", 1.0f, 0.2f);
        Tex("Planks", "Planks", 1.44f, 0.25f);
        Tex("Wallpaper", "Wallpaper", 0.55f, 0.08f);
        Tex("Plaster", "Plaster", 1.6f, 0.05f);
        Tex("Tiles", "Tiles", 0.6f, 0.45f);
        Tex("Checker", "Checker", 1.2f, 0.4f);
        Tex("Siding", "Siding", 1.6f, 0.1f);
        Tex("Shingles", "Shingles", 1.0f, 0.05f);
        Tex("Brick", "Brick", 1.0f, 0.05f);
        Tex("Stone", "Stone", 1.2f, 0.1f);
        Tex("Grass", "Grass", 4.0f, 0.02f);
        Tex("Gravel", "Gravel", 2.0f, 0.05f);
        Tex("Fabric", "Fabric", 0.5f, 0.05f);
        Tex("Bark", "Bark", 0.8f, 0.05f);
        Tex("Books", "Books", 0.6f, 0.15f);
        // Pictures fill their canvas once (the shared box has uvs of 0..1 on every face).
        m.surfaces["Portrait"] = new Material("Portrait", Color.white) { texture = HouseTextures.Get("Portrait"), smoothness = 0.3f };
        // No textureScale is set for the pictures, unlike the tiled surfaces, because a canvas is
        // to show its image once whatever its size.
        m.surfaces["Landscape"] = new Material("Landscape", Color.white) { texture = HouseTextures.Get("Landscape"), smoothness = 0.3f };
        // Matte and Glossy have no picture. Their base is white, so the look comes from the vertex
        // tint and the smoothness, which lets many plain finishes share two materials.
        m.surfaces["Matte"] = new Material("Matte", Color.white) { smoothness = 0.1f };
        m.surfaces["Glossy"] = new Material("Glossy", Color.white) { smoothness = 0.7f };
        // Starts in the off state. Unlit means that scene lights do not shade the bulb, so its
        // brightness comes from its own colours, and lighting it means changing emissionColor.
        m.surfaces["Bulb"] = new Material("Bulb", new Color(0.1f, 0.1f, 0.1f)) { renderMode = RenderMode.Unlit, emissionColor = bulbOff };
        // The emission is above 1 on all three channels, so the moon is brighter than plain white
        // before any tone mapping.
        m.surfaces["Moon"] = new Material("Moon", new Color(0.9f, 0.92f, 1f)) { renderMode = RenderMode.Unlit, emissionColor = new Color(3.2f, 3.3f, 3.6f) };
        // Alpha 0.28 lets most of the background through, and doubleSided keeps the pane visible
        // from inside and outside.
        m.surfaces["Glass"] = new Material("Glass", new Color(0.35f, 0.42f, 0.5f, 0.28f)) { transparent = true, doubleSided = true, smoothness = 0.9f };
        // Added light: black (nothing) while the lights are off.
        m.surfaces["WindowGlow"] = new Material("WindowGlow", new Color(0f, 0f, 0f, 1f)) { transparent = true, additive = true, renderMode = RenderMode.Unlit, emissionColor = windowOff };
        // WindowGlow has no finish pointing at it in the tables, so it is reached through surfaces
        // directly and not through Surface.
        return m;
    }

    /// <summary>
    /// Two steps: finish name to surface name, then surface name to this set's Material. The result
    /// is shared with other finishes of the same surface, so it must not be recoloured for a single
    /// object; that is what Tint is for.
    /// </summary>
    public Material Surface(string finish)
    {
        // An unknown finish throws here with its name. Invisible is not in the table either, so
        // parts with that material must be filtered out before asking.
        if (!finishes.TryGetValue(finish, out var f)) throw new ArgumentException($"no finish named '{finish}'");
        return surfaces[f.surface];
    }

    /// <summary>
    /// Unlike Surface, an unknown name does not throw but gives white, which leaves the material's
    /// own colour as it is.
    /// </summary>
    public static Color Tint(string finish) => finishes.TryGetValue(finish, out var f) ? f.tint : Color.white;
}
