namespace Wraithwatch.Content.House;

using Wraithwatch.Content.Locations;
using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;
using Wraithwatch.Location;
using Wraithwatch.Services;

internal enum PartShape { Box, Cylinder, Sphere, Prism }

/// <summary>One piece of geometry of the house, in world space.</summary>
internal sealed class PlanPart
{
    public required string group;
    public required string name;
    public PartShape shape = PartShape.Box;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>Box: full size. Cylinder: diameter x and z, height y. Prism: x thickness, y rise, z base (apex over the middle).</summary>
    public Vector3 size;
    public required string material;
    /// <summary>Drawn with the baked light map (boxes and prisms); otherwise lit by the probes.</summary>
    public bool lightmapped = true;
    /// <summary>Blocks walking and thrown things.</summary>
    public bool collider = true;
    /// <summary>Never moves: merged into the static batches.</summary>
    public bool isStatic = true;
    /// <summary>Light-map resolution on this part.</summary>
    public float texelsPerMetre = 5f;
    /// <summary>Set by the light-map layout: the part's faces in <see cref="HouseLightmap.faces"/>.</summary>
    public int firstFace = -1;
    public int faceCount;

    public Matrix4x4 matrix => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}

internal sealed class PlanRoom
{
    public required string name;
    public Bounds bounds;
    public int floor;
    public bool canBeGhosted = true;
    public bool forTutorial;
    /// <summary>An open-air room (a courtyard): no walls, floor or ceiling of its own.</summary>
    public bool outdoors;
    public readonly List<string> doors = new();
    /// <summary>Rooms this one opens onto without a door (the stairwell).</summary>
    public readonly List<string> openTo = new();
    public RoomSurface surface = RoomSurface.Furnished;
    public readonly List<Vector3> navPoints = new();
    /// <summary>Soft warm light of the room's lamps reflected around (lit set).</summary>
    public bool hasLamp;
}

internal sealed class PlanDoor
{
    public required string name;
    public required string group;
    public Vector3 hinge;
    public float yaw;
    public bool mirror;
    public float width = 0.9f;
    public float height = 2.1f;
    public float thickness = 0.045f;
    public bool isMain;
    public bool isWardrobe;
    /// <summary>The name of the other leaf of a double door, in the same group.</summary>
    public string? pair;
    public string material = "DoorWood";
}

internal sealed class PlanLamp
{
    public required string name;
    public required string room;
    public Vector3 switchPosition;
    public float switchYaw;
    public Vector3 lightPosition;
    public Color color = new(1f, 0.72f, 0.42f);
    /// <summary>Real-time light (doors, items, highlights); the baked light carries most of it.</summary>
    public float intensity = 0.55f;
    public float range = 5.5f;
    /// <summary>The baked light's strength and reach.</summary>
    public float bakeIntensity = 1.05f;
    public float bakeRange = 7.5f;
    /// <summary>The underside of the ceiling the fixture hangs from.</summary>
    public float ceiling;
}

internal sealed class PlanWindow
{
    public Vector3 centre;
    /// <summary>Points out of the house.</summary>
    public Vector3 outward;
    /// <summary>Along the wall, in the window's plane.</summary>
    public Vector3 across;
    public float width;
    public float height;
    public string? room;
    public float area => width * height;
}

internal sealed class PlanItem
{
    public required string name;
    public PartShape shape;
    public Vector3 position;
    public float yaw;
    public Vector3 size;
    public required string material;
    public bool crashable;
    public Sound sound;
}

internal sealed class PlanCloset
{
    public required string name;
    public required string room;
    /// <summary>Floor centre of the wardrobe's front.</summary>
    public Vector3 position;
    public float yaw;
    public Vector3 hidePoint;
}

/// <summary>The colours the lighting sets are baked with.</summary>
internal sealed class PlanLook
{
    public Vector3 moon = new(0.36f, 0.43f, 0.66f);
    public Vector3 moonIndoor = new(0.30f, 0.38f, 0.62f);
    public Vector3 sky = new(0.060f, 0.070f, 0.110f);
    public Vector3 windowSky = new(0.11f, 0.14f, 0.24f);
    public Vector3 windowWarm = new(0.95f, 0.58f, 0.26f);
    public Vector3 roomWarm = new(0.115f, 0.085f, 0.058f);
    public Vector3 roomDark = new(0.013f, 0.016f, 0.026f);
}

/// <summary>
/// The whole location as data: geometry, rooms, doors, lamps, windows, items, closets and light probes. Built the
/// same way every time, so the baked light maps and the scene always agree.
/// </summary>
internal sealed partial class HousePlan
{
    public readonly List<PlanPart> parts = new();
    public readonly List<PlanRoom> rooms = new();
    public readonly List<PlanDoor> doors = new();
    public readonly List<PlanLamp> lamps = new();
    public readonly List<PlanWindow> windows = new();
    public readonly List<PlanItem> items = new();
    public readonly List<PlanCloset> closets = new();
    public readonly List<(string name, Vector3 position, float yaw, bool inverted)> crucifixes = new();
    public readonly List<Vector3> probes = new();
    public Vector3 cameraPosition = new(-8.5f, 1.7f, -14.5f);
    public Vector3 cameraTarget = new(0.5f, 3.6f, 4f);
    /// <summary>Where the tools lie on the table by the entrance.</summary>
    public readonly List<Vector3> toolSlots = new();
    public Vector3 moonPosition;
    /// <summary>Toward the moon, for the baked light.</summary>
    public Vector3 toMoon = Vector3.Normalize(new Vector3(-0.43f, 0.74f, 0.51f));

    /// <summary>The building's volume and what casts the moon's shadow outside; unset, those of "Velmor_Map_3".</summary>
    public Bounds? shell;
    public Bounds[]? shadowCasters;
    /// <summary>Every building's volume, where a location has more than one (else <see cref="shell"/>).</summary>
    public Bounds[]? shells;

    /// <summary>The scene the plan is of (its bakes are kept under this name).</summary>
    public string location = "Velmor_Map_3";
    public Color fogColor = new(0.045f, 0.052f, 0.075f);
    public float fogStart = 2.5f, fogEnd = 46f;
    /// <summary>How windy it sounds outdoors (0 calm, 1 a gale).</summary>
    public float wind;
    public Vector3 start = new(0f, 0f, -12f);
    public float startYaw;
    public Vector3 outdoorZoneCentre = new(0f, 1.2f, 0.1f), outdoorZoneSize = new(1.8f, 2.4f, 1.2f);
    public float outdoorZoneYaw;
    /// <summary>The lit and dark sets' colours.</summary>
    public PlanLook look = new();

    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);

    private static readonly object gate = new();

    /// <summary>The one plan of "Velmor_Map_3" (built once; never edit it).</summary>
    public static HousePlan Get() => LocationScenes.Plan("Velmor_Map_3");

    private string? contentHash;

    /// <summary>A hash of everything in the plan (what its bakes are kept under).</summary>
    public string ContentHash()
    {
        if (contentHash != null) return contentHash;
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(this, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        return contentHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(json));
    }

    /// <summary>A fresh plan of "Velmor_Map_3", read from its file.</summary>
    public static HousePlan Create() => LocationBuilder.Build(LocationFiles.Load("Velmor_Map_3"));

    // Naming -----------------------------------------------------------------------------------------

    public string UniqueName(string baseName) => Unique(baseName);

    private string Unique(string baseName)
    {
        names.TryGetValue(baseName, out int n);
        names[baseName] = n + 1;
        return n == 0 ? baseName : $"{baseName}_{n + 1}";
    }

    // Geometry helpers ---------------------------------------------------------------------------------

    public PlanPart Box(string group, string name, Vector3 centre, Vector3 size, string material,
        Quaternion? rotation = null, bool lightmapped = true, bool collider = true, float texels = 5f)
    {
        var p = new PlanPart
        {
            group = group, name = Unique(name), shape = PartShape.Box, position = centre, size = size, material = material,
            rotation = rotation ?? Quaternion.Identity, lightmapped = lightmapped, collider = collider, texelsPerMetre = texels,
        };
        parts.Add(p);
        return p;
    }

    /// <summary>A box between two corners (axis-aligned).</summary>
    public PlanPart Span(string group, string name, Vector3 min, Vector3 max, string material, bool lightmapped = true, bool collider = true, float texels = 5f) =>
        Box(group, name, (min + max) / 2f, Vector3.Abs(max - min), material, null, lightmapped, collider, texels);

    public PlanPart Cylinder(string group, string name, Vector3 centre, float diameter, float height, string material,
        Quaternion? rotation = null, bool collider = false)
    {
        var p = new PlanPart
        {
            group = group, name = Unique(name), shape = PartShape.Cylinder, position = centre, size = new Vector3(diameter, height, diameter),
            material = material, rotation = rotation ?? Quaternion.Identity, lightmapped = false, collider = collider,
        };
        parts.Add(p);
        return p;
    }

    public PlanPart Sphere(string group, string name, Vector3 centre, Vector3 size, string material, bool collider = false)
    {
        var p = new PlanPart
        {
            group = group, name = Unique(name), shape = PartShape.Sphere, position = centre, size = size, material = material,
            lightmapped = false, collider = collider,
        };
        parts.Add(p);
        return p;
    }

    /// <summary>A thin rod from one point to another (branches, rails, legs at an angle).</summary>
    public PlanPart Rod(string group, string name, Vector3 from, Vector3 to, float thickness, string material, bool round = true)
    {
        var d = to - from;
        float len = d.Length();
        var rot = FromUp(d);
        if (round) return Cylinder(group, name, (from + to) / 2f, thickness, len, material, rot);
        return Box(group, name, (from + to) / 2f, new Vector3(thickness, len, thickness), material, rot, lightmapped: false, collider: false);
    }

    /// <summary>A rotation turning +Y onto the direction.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        var d = Vector3.Normalize(dir);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        float s = axis.Length();
        float c = Vector3.Dot(Vector3.UnitY, d);
        if (s < 1e-6f) return c > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c));
    }

    public static Quaternion Yaw(float degrees) => Rotation.Euler(0f, degrees, 0f);

    /// <summary>
    /// A furniture frame: parts given in the piece's own space (x right, y up, z forward = the way it faces),
    /// placed at a floor point and turned by a yaw.
    /// </summary>
    public sealed class Piece(HousePlan plan, string group, Vector3 origin, float yaw)
    {
        private readonly Quaternion rot = Yaw(yaw);

        public HousePlan owner => plan;
        public string groupPath => group;

        public Vector3 At(Vector3 local) => origin + Vector3.Transform(local, rot);
        public Vector3 At(float x, float y, float z) => At(new Vector3(x, y, z));

        public PlanPart Box(string name, Vector3 centre, Vector3 size, string material, bool lightmapped = true, bool collider = true, float extraYaw = 0f) =>
            plan.Box(group, name, At(centre), size, material, rot * Yaw(extraYaw), lightmapped, collider);

        public PlanPart Box(string name, float x, float y, float z, float sx, float sy, float sz, string material, bool lightmapped = true, bool collider = true) =>
            Box(name, new Vector3(x, y, z), new Vector3(sx, sy, sz), material, lightmapped, collider);

        public PlanPart Tilted(string name, Vector3 centre, Vector3 size, Quaternion localRotation, string material) =>
            plan.Box(group, name, At(centre), size, material, rot * localRotation, lightmapped: false, collider: false);

        public PlanPart Cylinder(string name, Vector3 centre, float diameter, float height, string material, Quaternion? localRotation = null, bool collider = false) =>
            plan.Cylinder(group, name, At(centre), diameter, height, material, rot * (localRotation ?? Quaternion.Identity), collider);

        public PlanPart Sphere(string name, Vector3 centre, Vector3 size, string material) => plan.Sphere(group, name, At(centre), size, material);

        public Vector3 Dir(Vector3 local) => Vector3.Transform(local, rot);
    }

    public Piece Place(string group, Vector3 origin, float yaw) => new(this, group, origin, yaw);

    // Walls ----------------------------------------------------------------------------------------------

    /// <summary>A hole in a wall: centre along the wall's run, width, and its bottom and top heights.</summary>
    public readonly record struct Opening(float centre, float width, float bottom, float top);

    /// <summary>
    /// A straight wall layer, axis-aligned: along X (<paramref name="alongX"/>) between run values r0..r1 and
    /// occupying lo..hi across; heights y0..y1; cut by the openings.
    /// </summary>
    public void Wall(string group, string name, bool alongX, float lo, float hi, float r0, float r1, float y0, float y1,
        string material, IEnumerable<Opening> openings, float texels = 5f)
    {
        var cuts = openings.Where(o => o.centre + o.width / 2 > r0 && o.centre - o.width / 2 < r1).ToList();
        void Piece(float a, float b, float ya, float yb)
        {
            if (b - a < 0.005f || yb - ya < 0.005f) return;
            Vector3 min = alongX ? new Vector3(a, ya, lo) : new Vector3(lo, ya, a);
            Vector3 max = alongX ? new Vector3(b, yb, hi) : new Vector3(hi, yb, b);
            Span(group, name, min, max, material, texels: texels);
        }
        // Cut the run at every opening's edge; in each stretch, leave out the heights of the openings over it
        // (windows of both storeys may share a stretch).
        var edges = new SortedSet<float> { r0, r1 };
        foreach (var o in cuts)
        {
            edges.Add(Math.Clamp(o.centre - o.width / 2, r0, r1));
            edges.Add(Math.Clamp(o.centre + o.width / 2, r0, r1));
        }
        var list = edges.ToList();
        for (int i = 0; i + 1 < list.Count; i++)
        {
            float a = list[i], b = list[i + 1], mid = (a + b) / 2;
            var holes = cuts.Where(o => MathF.Abs(mid - o.centre) < o.width / 2).OrderBy(o => o.bottom).ToList();
            float y = y0;
            foreach (var o in holes)
            {
                Piece(a, b, y, MathF.Max(y, o.bottom));
                y = MathF.Max(y, o.top);
            }
            Piece(a, b, y, y1);
        }
    }

    /// <summary>The axis-aligned box around a part in the world.</summary>
    public static Bounds WorldBox(PlanPart p)
    {
        var local = new Bounds(Vector3.Zero, p.size);
        var m = p.matrix;
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
