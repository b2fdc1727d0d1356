/*
 * Gives the JSON of a location plan its shape, as plain field holders with no logic of their own.
 * LocationFiles.Parse fills a LocationFile, and through it the nested entries, and Read then
 * passes the result to LocationValidator.Check. LocationScenes.Plan turns the loaded file into a
 * HousePlan with LocationBuilder and caches that plan, not these objects. The field names are the
 * JSON keys, matched with case, and an unknown key is refused, so renaming a field here breaks the
 * plan files that use it.
 */
namespace Wraithwatch.Content.Locations;

// The plan file of a location as it is written (assets/Locations/<Scene>.json; the README there says what each
// field means). Everything a designer may leave out is nullable or has the default the README names.

internal sealed class LocationFile
{
    /// <summary>
    /// Parsing accepts a plan without this key and leaves null. The file is found by the scene name
    /// given to LocationFiles.PathOf, not by this value.
    /// </summary>
    public string? scene;
    public string? exterior;
    public WallThickness? walls;
    /// <summary>
    /// Starts empty so that a missing key reads as no entries. A key written as null still replaces
    /// the list with null, because the serializer does not enforce nullability here.
    /// </summary>
    public List<StoreyEntry> storeys = new();
    public List<RoomEntry> rooms = new();
    public List<WindowEntry> windows = new();
    public List<DoorwayEntry> doorways = new();
    public List<DoorEntry> doors = new();
    public List<WallRunEntry> wallRuns = new();
    public List<StairEntry> stairs = new();
    public List<RoofEntry> roofs = new();
    public List<PropEntry> props = new();
    public List<ItemEntry> items = new();
    public List<ClosetEntry> closets = new();
    public List<SignEntry> signs = new();
    public List<LampEntry> lamps = new();
    public GroundEntry? ground;
    public PlacedEntry? car;
    public PlacedEntry? toolsTable;
    public PlacedEntry? start;
    public ZoneEntry? outdoorZone;
    public CameraEntry? camera;
    public MoonEntry? moon;
    public FogEntry? fog;
    public WindEntry? wind;
    public LightingEntry? lighting;
    /// <summary>
    /// Null when the key is left out, so an absent list stays distinct from one written as [].
    /// </summary>
    public List<BoxEntry>? shells;
    public List<BoxEntry>? shadowCasters;
    /// <summary>
    /// Parsing takes inner arrays of any length; the type says nothing about how many numbers a
    /// point needs.
    /// </summary>
    public List<float[]> probes = new();
}

/// <summary>
/// The defaults apply field by field once the object is written: {"outer": 0.3} gives 0.3, 0.15 and
/// 0.09. With no walls key, LocationFile.walls is null and none of these numbers exist.
/// </summary>
internal sealed class WallThickness
{
    public float outer = 0.25f;
    public float inner = 0.15f;
    public float skin = 0.09f;
}

internal sealed class StoreyEntry
{
    public string? name;
    public float floor;
    public float ceiling;
    public float floorThickness = 0.1f;
    public float ceilingThickness = 0.1f;
    /// <summary>
    /// Nullable because 0 is a usable height: null means not written, 0 means written as 0.
    /// </summary>
    public float? wallBottom;
    public float? wallTop;
    public float? skinBottom;
}

internal sealed class RoomEntry
{
    public string? name;
    public string? storey;
    public float[]? min;
    public float[]? max;
    public string surface = "furnished";
    public int group = 1;
    public bool ghostable = true;
    public bool tutorial;
    public string? wall;
    public string? floor;
    public string? ceiling;
    /// <summary>
    /// Three states: true, false, or null when the plan does not say.
    /// </summary>
    public bool? skirting;
    public List<string> openTo = new();
    public List<float[]>? navPoints;
}

internal sealed class WindowEntry
{
    public string? room;
    public string? side;
    /// <summary>
    /// Not nullable, so a forgotten key reads as 0 and cannot be told from a written 0.
    /// </summary>
    public float at;
    public float sill = 0.9f;
    public float width = 1.0f;
    public float height = 1.45f;
    public bool shutters = true;
    public string frame = "WindowFrame";
}

internal sealed class DoorwayEntry
{
    public string? room;
    public string? side;
    public float at;
    public float width = 0.96f;
    public float height = 2.15f;
    public bool casing = true;
}

internal sealed class DoorEntry
{
    public string? name;
    /// <summary>
    /// Plain text, not an enum, so a misspelt value gets through Parse, while a misspelt key
    /// throws.
    /// </summary>
    public string kind = "single";
    public string? room;
    public string? side;
    public float at;
    public string? swingInto;
    public string hinge = "low";
    /// <summary>
    /// Null when omitted, unlike DoorwayEntry.width, which falls back to 0.96 during parsing.
    /// </summary>
    public float? width;
    public float? height;
    public float[]? opening;
    public float? thickness;
    public string? material;
    public bool casing = true;
}

internal sealed class GapEntry
{
    public float at;
    public float width;
    public float height;
    public float bottom;
}

internal sealed class WallRunEntry
{
    public string? name;
    public string? storey;
    public float[]? from;
    public float[]? to;
    public float thickness = 0.25f;
    public float? bottom;
    public float height = 2.4f;
    public string? material;
    public List<GapEntry> gaps = new();
    public bool collider = true;
    public string? group;
}

internal sealed class StairEntry
{
    public string? name;
    public string kind = "straight";
    public string? from;
    public string? to;
    public float[]? min;
    public float[]? max;
    public string? up;
    public int? steps;
    public string rail = "none";
    public bool? trapdoor;
    public string material = "StairWood";
    public string stringer = "Stringer";
}

/// <summary>
/// One class serves the different roof kinds, so a key belonging to another kind still parses, and
/// a number left out reads as 0.
/// </summary>
internal sealed class RoofEntry
{
    public string kind = "gable";
    public float[]? min;
    public float[]? max;
    public float eaves;
    public float ridge;
    public string ridgeAlong = "x";
    public float overhang = 0.7f;
    public float sideOverhang = 0.5f;
    public float thickness = 0.16f;
    public string material = "Roof";
    public string gable = "Siding";
    public bool atticWindows;
    // flat
    public float height;
    // lean
    public float low;
    public float high;
    public string? down;
}

internal sealed class PropEntry
{
    public string? kind;
    public string? name;
    public float[]? at;
    public float[]? to;
    public float yaw;
    /// <summary>A box or cylinder turned other than about the vertical: Euler angles (x, y, z) in degrees, in place of yaw.</summary>
    public float[]? rotation;
    public float[]? size;
    public float[]? min;
    public float[]? max;
    public string? material;
    public string? material2;
    public string? variant;
    /// <summary>
    /// Must be a whole number in the JSON; 1.5 fails in Parse as a LocationFileException.
    /// </summary>
    public int seed;
    public string? group;
    public List<float[]>? gaps;
    public bool lightmapped = true;
    public bool collider = true;
    public float texels = 5f;
}

internal sealed class ItemEntry
{
    public string? name;
    public string shape = "box";
    public float[]? at;
    public float[]? size;
    public float yaw;
    public string? material;
    public bool crashable;
    public string? sound;
}

internal sealed class ClosetEntry
{
    public string? name;
    public string? room;
    public float[]? at;
    public float yaw;
}

internal sealed class SignEntry
{
    public string kind = "crucifix";
    public float[]? at;
    public float yaw;
    public bool inverted;
}

internal sealed class LampEntry
{
    public string? name;
    public string? room;
    /// <summary>
    /// The @ only lets C# use a keyword as a name; the JSON key is "switch".
    /// </summary>
    public float[]? @switch;
    public float? switchYaw;
    public float[]? light;
    public float[]? color;
    public float intensity = 0.55f;
    public float range = 5.5f;
    public float bakeIntensity = 1.05f;
    public float bakeRange = 7.5f;
}

internal sealed class BoxEntry
{
    public float[]? min;
    public float[]? max;
}

internal sealed class GroundEntry
{
    public float[]? min;
    public float[]? max;
    public string material = "Grass";
    public List<BoxEntry> cutouts = new();
}

internal sealed class PlacedEntry
{
    public float[]? at;
    public float yaw;
}

internal sealed class ZoneEntry
{
    /// <summary>
    /// The key follows this spelling; "center" would be refused as unknown.
    /// </summary>
    public float[]? centre;
    public float[]? size;
    public float yaw;
}

internal sealed class CameraEntry
{
    public float[]? position;
    public float[]? target;
}

internal sealed class MoonEntry
{
    public float[]? direction;
    public float[]? position;
}

internal sealed class FogEntry
{
    public float[]? color;
    public float start = 2.5f;
    public float end = 46f;
}

internal sealed class WindEntry
{
    /// <summary>
    /// An empty wind object gives 0, whereas leaving out wind altogether leaves LocationFile.wind
    /// null.
    /// </summary>
    public float strength;
}

/// <summary>
/// Nothing has a default, so a plan can set one colour and leave the others null.
/// </summary>
internal sealed class LightingEntry
{
    public float[]? moon;
    public float[]? moonIndoor;
    public float[]? sky;
    public float[]? windowSky;
    public float[]? windowWarm;
    public float[]? roomWarm;
    public float[]? roomDark;
}
