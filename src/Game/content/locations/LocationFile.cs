namespace Wraithwatch.Content.Locations;

// The plan file of a location as it is written (assets/Locations/<Scene>.json; the README there says what each
// field means). Everything a designer may leave out is nullable or has the default the README names.

internal sealed class LocationFile
{
    public string? scene;
    public string? exterior;
    public WallThickness? walls;
    public List<StoreySpec> storeys = new();
    public List<RoomSpec> rooms = new();
    public List<WindowSpec> windows = new();
    public List<DoorwaySpec> doorways = new();
    public List<DoorSpec> doors = new();
    public List<WallRunSpec> wallRuns = new();
    public List<StairSpec> stairs = new();
    public List<RoofSpec> roofs = new();
    public List<PropSpec> props = new();
    public List<ItemSpec> items = new();
    public List<ClosetSpec> closets = new();
    public List<SignSpec> signs = new();
    public List<LampSpec> lamps = new();
    public GroundSpec? ground;
    public PlacedSpec? car;
    public PlacedSpec? toolsTable;
    public PlacedSpec? start;
    public ZoneSpec? outdoorZone;
    public CameraSpec? camera;
    public MoonSpec? moon;
    public FogSpec? fog;
    public WindSpec? wind;
    public LightingSpec? lighting;
    public List<BoxSpec>? shells;
    public List<BoxSpec>? shadowCasters;
    public List<float[]> probes = new();
}

internal sealed class WallThickness
{
    public float outer = 0.25f;
    public float inner = 0.15f;
    public float skin = 0.09f;
}

internal sealed class StoreySpec
{
    public string? name;
    public float floor;
    public float ceiling;
    public float floorThickness = 0.1f;
    public float ceilingThickness = 0.1f;
    public float? wallBottom;
    public float? wallTop;
    public float? skinBottom;
}

internal sealed class RoomSpec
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
    public bool? skirting;
    public List<string> openTo = new();
    public List<float[]>? navPoints;
}

internal sealed class WindowSpec
{
    public string? room;
    public string? side;
    public float at;
    public float sill = 0.9f;
    public float width = 1.0f;
    public float height = 1.45f;
    public bool shutters = true;
    public string frame = "WindowFrame";
}

internal sealed class DoorwaySpec
{
    public string? room;
    public string? side;
    public float at;
    public float width = 0.96f;
    public float height = 2.15f;
    public bool casing = true;
}

internal sealed class DoorSpec
{
    public string? name;
    public string kind = "single";
    public string? room;
    public string? side;
    public float at;
    public string? swingInto;
    public string hinge = "low";
    public float? width;
    public float? height;
    public float[]? opening;
    public float? thickness;
    public string? material;
    public bool casing = true;
}

internal sealed class GapSpec
{
    public float at;
    public float width;
    public float height;
    public float bottom;
}

internal sealed class WallRunSpec
{
    public string? name;
    public string? storey;
    public float[]? from;
    public float[]? to;
    public float thickness = 0.25f;
    public float? bottom;
    public float height = 2.4f;
    public string? material;
    public List<GapSpec> gaps = new();
    public bool collider = true;
    public string? group;
}

internal sealed class StairSpec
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

internal sealed class RoofSpec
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

internal sealed class PropSpec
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
    public int seed;
    public string? group;
    public List<float[]>? gaps;
    public bool lightmapped = true;
    public bool collider = true;
    public float texels = 5f;
}

internal sealed class ItemSpec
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

internal sealed class ClosetSpec
{
    public string? name;
    public string? room;
    public float[]? at;
    public float yaw;
}

internal sealed class SignSpec
{
    public string kind = "crucifix";
    public float[]? at;
    public float yaw;
    public bool inverted;
}

internal sealed class LampSpec
{
    public string? name;
    public string? room;
    public float[]? @switch;
    public float? switchYaw;
    public float[]? light;
    public float[]? color;
    public float intensity = 0.55f;
    public float range = 5.5f;
    public float bakeIntensity = 1.05f;
    public float bakeRange = 7.5f;
}

internal sealed class BoxSpec
{
    public float[]? min;
    public float[]? max;
}

internal sealed class GroundSpec
{
    public float[]? min;
    public float[]? max;
    public string material = "Grass";
    public List<BoxSpec> cutouts = new();
}

internal sealed class PlacedSpec
{
    public float[]? at;
    public float yaw;
}

internal sealed class ZoneSpec
{
    public float[]? centre;
    public float[]? size;
    public float yaw;
}

internal sealed class CameraSpec
{
    public float[]? position;
    public float[]? target;
}

internal sealed class MoonSpec
{
    public float[]? direction;
    public float[]? position;
}

internal sealed class FogSpec
{
    public float[]? color;
    public float start = 2.5f;
    public float end = 46f;
}

internal sealed class WindSpec
{
    public float strength;
}

internal sealed class LightingSpec
{
    public float[]? moon;
    public float[]? moonIndoor;
    public float[]? sky;
    public float[]? windowSky;
    public float[]? windowWarm;
    public float[]? roomWarm;
    public float[]? roomDark;
}
