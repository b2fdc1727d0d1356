/*
 * Builds the mansion as plan data: rooms, doorways and grid lines sit in constant tables, and the
 * methods turn them into boxes, doors, windows and room records on one plan. CreateMansion makes a
 * fresh plan and BuildMansion runs the construction steps in order, while GetMansion keeps one
 * shared copy. The steps share the lists of wall openings, so windows and doorways must be entered
 * before the wall that they pierce is emitted. Doors and room links look rooms up by name, so the
 * room records come first. Lengths are in metres, with X across the front and Z from front to
 * back.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Location;

/// <summary>
/// The mansion of "Location_1": 28 m by 20 m of cut stone, a cellar and two tall storeys. The grand hall with its
/// staircase runs from the front doors to a long corridor across the whole width; the library and the music room lie
/// west of the hall, the dining hall and the billiard room east; behind the corridor the chapel, the servants' hall
/// (with the stair down to the wine cellar) and the kitchen. Upstairs the gallery over the hall, the bedrooms, the
/// study, and the servants' rooms at the back. The front faces -Z, toward the forecourt and the drive.
/// </summary>
internal sealed partial class HousePlan
{
    public static class Mansion
    {
        /// <summary>
        /// Outer is the whole thickness of an outside wall: SidingIn (0.1) of it is the stone skin
        /// and the other 0.2 is the room's own wall face. Gap is the whole thickness of an inside
        /// wall, shared half and half by the two rooms' faces.
        /// </summary>
        public const float HalfWidth = 14f, Depth = 20f, Outer = 0.3f, SidingIn = 0.1f, Gap = 0.15f;
        public const float In = HalfWidth - Outer;
        public const float CellarFloor = -3.2f, CellarCeiling = -0.35f;
        /// <summary>
        /// The 0.2 m between GroundCeiling and UpperFloor is filled by two slabs of 0.1, the
        /// ceiling from 3.6 to 3.7 and the floor from 3.7 to 3.8. Above UpperCeiling a slab of 0.25
        /// reaches exactly to Eaves. Changing one height means checking the slab thicknesses in
        /// MansionFloors and the wall limits in MansionRoom.
        /// </summary>
        public const float GroundFloor = 0f, GroundCeiling = 3.6f, UpperFloor = 3.8f, UpperCeiling = 7.0f, Eaves = 7.25f, Ridge = 11.6f;
        // The grand staircase in the middle of the hall, rising toward the back.
        public const float StairX0 = -1.2f, StairX1 = 1.2f, StairZ0 = 4.4f, StairZ1 = 10.6f;
        public const int StairSteps = 22;
        // The servants' stair down from their hall to the cellar along its west wall, descending toward the back.
        public const float CellarStairX0 = -3.5f, CellarStairX1 = -2.0f, CellarStairZ0 = 15.3f, CellarStairZ1 = 19.0f;
        public const int CellarSteps = 17;
        public const float MainDoorWidth = 2.0f, MainDoorHeight = 2.9f;
        public static readonly Vector3 spawn = new(0f, 0f, -15f);
        public static readonly Vector3 carPosition = new(9.6f, 0f, -17.5f);
        /// <summary>
        /// The Z of 0.15 is half of Outer, the same plane in which MansionDoors hangs the main
        /// doors, so move the two together.
        /// </summary>
        public static readonly Vector3 entrance = new(0f, 1.3f, 0.15f);
    }

    private const string MS = "House/Structure";
    private const string MF = "House/Furniture";
    private const string MP = "House/Portraits";

    private static HousePlan? mansion;

    /// <summary>The one plan of "Location_1" (built once; never edit it).</summary>
    public static HousePlan GetMansion()
    {
        // The lock keeps two threads that ask at once from each building a plan; the later one
        // finds the field set. The caller gets the shared instance itself, so an edit would reach
        // every other user of GetMansion.
        lock (gate) return mansion ??= CreateMansion();
    }

    /// <summary>
    /// Returns a new, independent plan on each call, because the openings and part lists belong to
    /// the instance and only the room and doorway tables are static. Yard and probes are added
    /// after the house, then the bounds are computed from the constants alone, so they do not
    /// follow a part that is moved by hand.
    /// </summary>
    public static HousePlan CreateMansion()
    {
        var plan = new HousePlan
        {
            cameraPosition = new Vector3(-6.0f, 1.7f, -14.5f),
            cameraTarget = new Vector3(1.5f, 4.2f, 6f),
            // The grounds are wide: the fog thins later than round the house.
            fogEnd = 58f,
            // The moon low in the south-west: the front and the west side stand pale in it.
            toMoon = Vector3.Normalize(new Vector3(-0.6f, 0.6f, -0.5f)),
        };
        plan.BuildMansion();
        plan.BuildMansionYard();
        plan.PlaceMansionProbes();
        const float hx = Mansion.HalfWidth, d = Mansion.Depth;
        // The box runs from 0.3 below the cellar floor to the eaves: centre 1.875 and height 10.75
        // give -3.5 to 7.25. The roof lies above it. The full width and depth are taken even
        // though the cellar rooms lie only under part of the house.
        plan.shell = new Bounds(new Vector3(0f, (Mansion.Eaves + Mansion.CellarFloor - 0.3f) / 2, d / 2), new Vector3(2 * hx, Mansion.Eaves - Mansion.CellarFloor + 0.3f, d));
        // Four plain boxes stand in for the outline. The body goes up to the eaves; the sloping
        // roof becomes two steps, 18 m deep up to 9.4 and then 10 m deep up to the ridge; the
        // last, flat box follows the portico roof. Change the roof height or the porch and these
        // need changing too.
        plan.shadowCasters =
        [
            new Bounds(new Vector3(0f, Mansion.Eaves / 2, d / 2), new Vector3(2 * hx, Mansion.Eaves, d)),
            new Bounds(new Vector3(0f, (Mansion.Eaves + 9.4f) / 2, d / 2), new Vector3(2 * hx + 1f, 9.4f - Mansion.Eaves, d - 2f)),
            new Bounds(new Vector3(0f, (9.4f + Mansion.Ridge) / 2, d / 2), new Vector3(2 * hx + 1f, Mansion.Ridge - 9.4f, d - 10f)),
            new Bounds(new Vector3(0f, 4.1f, -1.9f), new Vector3(7.6f, 0.5f, 3.8f)),
        ];
        return plan;
    }

    private enum Storey { Cellar, Ground, Upper }

    /// <summary>
    /// One row of the room table. The four coordinates are the clear inside of the room, without
    /// wall thickness, with x0 below x1 and z0 below z1; the heights are derived from the storey,
    /// so rooms of one storey share their levels.
    /// </summary>
    private sealed record MansionRoom(string name, float x0, float x1, float z0, float z1, Storey storey, string paper, string floorMat,
        int group, bool ghosted, bool tutorial = false, RoomSurface surface = RoomSurface.Furnished, int lampCount = 1)
    {
        public float floorY => storey switch { Storey.Cellar => Mansion.CellarFloor, Storey.Ground => Mansion.GroundFloor, _ => Mansion.UpperFloor };
        public float ceilingY => storey switch { Storey.Cellar => Mansion.CellarCeiling, Storey.Ground => Mansion.GroundCeiling, _ => Mansion.UpperCeiling };
        /// <summary>
        /// Wall faces run past the visible floor and ceiling so that their ends are hidden in the
        /// slabs. Ground faces stop at 3.7 and upper faces start at 3.7, halfway between the ground
        /// ceiling at 3.6 and the upper floor at 3.8, so stacked rooms meet without a slit or an
        /// overlap.
        /// </summary>
        public float wallBottom => storey switch { Storey.Cellar => Mansion.CellarFloor - 0.2f, Storey.Ground => -0.2f, _ => Mansion.UpperFloor - 0.1f };
        public float wallTop => storey switch { Storey.Cellar => -0.1f, Storey.Ground => Mansion.UpperFloor - 0.1f, _ => Mansion.Eaves };
    }

    /// <summary>
    /// X ranges of the west, hall and east columns of rooms. Neighbouring ranges lie exactly one
    /// Gap apart, as -3.65 and -3.5 do, and the literals do not follow Gap if that constant is
    /// changed.
    /// </summary>
    private const float W0 = -Mansion.In, W1 = -3.65f, H0 = -3.5f, H1 = 3.5f, E0 = 3.65f, E1 = Mansion.In;
    /// <summary>
    /// Z ranges of the four rows from front to back, again 0.15 apart: 6.9 to 7.05, 11.9 to 12.05
    /// and 14.45 to 14.6. The first and last limits lie one outer wall thickness inside the house,
    /// which is how later code recognises an outside wall.
    /// </summary>
    private const float F0 = Mansion.Outer, F1 = 6.9f, M0 = 7.05f, M1 = 11.9f, C0 = 12.05f, C1 = 14.45f, B0 = 14.6f, B1 = Mansion.Depth - Mansion.Outer;

    /// <summary>
    /// Names are keys: doorways, openings, stair wells and several special cases find a room by its
    /// name, so names must be unique across all storeys and a renamed room must be renamed in those
    /// places as well. The boiler room ends at x = 10 instead of the east wall and so gets a thin
    /// inner face there.
    /// </summary>
    private static readonly MansionRoom[] mansionRooms =
    {
        new("GrandHall", H0, H1, F0, M1, Storey.Ground, "WallHallGrand", "FloorMarble", 1, false, surface: RoomSurface.Bare, lampCount: 2),
        new("Library", W0, W1, F0, F1, Storey.Ground, "Panelling", "FloorParquet", 0, true, tutorial: true, lampCount: 2),
        new("MusicRoom", W0, W1, M0, M1, Storey.Ground, "WallDamaskBlue", "FloorParquet", -1, true),
        new("DiningHall", E0, E1, F0, F1, Storey.Ground, "WallCrimson", "FloorParquet", 1, true, tutorial: true, lampCount: 2),
        new("BilliardRoom", E0, E1, M0, M1, Storey.Ground, "WallDamaskGreen", "FloorParquet", 0, true),
        new("LongCorridor", W0, E1, C0, C1, Storey.Ground, "WallCorridor", "FloorParquet", 1, false, lampCount: 3),
        new("Chapel", W0, W1, B0, B1, Storey.Ground, "WallChapel", "FloorFlag", -1, true, surface: RoomSurface.Bare),
        new("ServantsHall", H0, H1, B0, B1, Storey.Ground, "Whitewash", "FloorFlag", 1, true, surface: RoomSurface.Bare),
        new("Kitchen", E0, E1, B0, B1, Storey.Ground, "KitchenTiles", "FloorTile", 1, true, surface: RoomSurface.Tiled, lampCount: 2),
        new("Gallery", H0, H1, F0, M1, Storey.Upper, "WallHallGrand", "FloorParquet", 1, false, lampCount: 2),
        new("MasterSuite", W0, W1, F0, F1, Storey.Upper, "WallDamaskPlum", "FloorParquet", 1, true, tutorial: true),
        new("Nursery", W0, W1, M0, M1, Storey.Upper, "WallNursery", "FloorParquet", 0, true),
        new("GuestRoom", E0, E1, F0, F1, Storey.Upper, "WallDamaskGreen", "FloorParquet", -1, true),
        new("Study", E0, E1, M0, M1, Storey.Upper, "Panelling", "FloorParquet", 1, true),
        new("UpperCorridor", W0, E1, C0, C1, Storey.Upper, "WallCorridor", "FloorParquet", 1, false, lampCount: 3),
        new("ServantsQuarters", W0, W1, B0, B1, Storey.Upper, "Whitewash", "FloorBare", 0, true, surface: RoomSurface.Bare),
        new("MaidsRoom", H0, H1, B0, B1, Storey.Upper, "WallFaded", "FloorBare", 1, true, surface: RoomSurface.Bare),
        new("Bathroom", E0, E1, B0, B1, Storey.Upper, "Tiles", "FloorTile", -1, true, surface: RoomSurface.Tiled),
        new("WineCellar", H0, H1, B0, B1, Storey.Cellar, "CellarStone", "FloorFlag", 1, true, surface: RoomSurface.Bare),
        new("BoilerRoom", E0, 10f, B0, B1, Storey.Cellar, "CellarStone", "FloorFlag", 0, true, surface: RoomSurface.Bare),
    };

    /// <summary>
    /// Throws when no room has the name, so a misspelt doorway stops the build instead of leaving a
    /// wall without its opening.
    /// </summary>
    private MansionRoom MRoom(string name) => mansionRooms.First(r => r.name == name);

    /// <summary>A doorway in the wall between two rooms; <c>alongX</c>: the wall runs along X (it separates front from back).</summary>
    private sealed record MansionDoorway(string a, string b, bool alongX, float at, float width = 1.0f, float height = 2.3f, bool door = true);

    /// <summary>
    /// The order of the two names matters: a door swings out of the first room into the second, is
    /// named after the second, and takes its floor level from the first. Both rooms must therefore
    /// be on one storey and stand one Gap apart. The number after the flag is the middle of the
    /// opening, an X when the wall runs along X and otherwise a Z.
    /// </summary>
    private static readonly MansionDoorway[] mansionDoorways =
    {
        // Ground floor.
        new("GrandHall", "Library", false, 3.0f, 1.2f, 2.5f),
        new("GrandHall", "MusicRoom", false, 9.4f, 1.2f, 2.5f),
        new("GrandHall", "DiningHall", false, 3.0f, 1.2f, 2.5f),
        new("GrandHall", "BilliardRoom", false, 9.4f, 1.2f, 2.5f),
        new("GrandHall", "LongCorridor", true, -2.45f, 1.6f, 2.8f, door: false),
        new("Library", "MusicRoom", true, -11.2f),
        new("LongCorridor", "Chapel", true, -5.0f, 1.2f, 2.6f),
        new("LongCorridor", "ServantsHall", true, 0.4f),
        new("LongCorridor", "Kitchen", true, 6.0f),
        new("ServantsHall", "Kitchen", false, 17.2f),
        // Upper floor.
        new("Gallery", "MasterSuite", false, 3.0f, 1.1f, 2.4f),
        new("Gallery", "Nursery", false, 9.4f),
        new("Gallery", "GuestRoom", false, 3.0f, 1.1f, 2.4f),
        new("Gallery", "Study", false, 9.4f),
        new("Gallery", "UpperCorridor", true, -2.45f, 1.6f, 2.8f, door: false),
        new("UpperCorridor", "ServantsQuarters", true, -8.6f),
        new("UpperCorridor", "MaidsRoom", true, -1.6f),
        new("UpperCorridor", "Bathroom", true, 8.6f),
        // Cellar.
        new("WineCellar", "BoilerRoom", false, 17.2f),
    };

    /// <summary>
    /// The order of the calls is binding in places. The room records must exist before MansionDoors
    /// adds door names to them, and MansionFacade must precede MansionRoomWalls, because it enters
    /// the windows that the inner faces have to be cut for.
    /// </summary>
    private void BuildMansion()
    {
        foreach (var d in mansionRooms)
        {
            float y0 = d.floorY, y1 = d.ceilingY;
            // The volume starts 0.05 below the floor, so a point lying exactly on the floor is
            // still inside: a ground room covers -0.05 to 3.6. Walls belong to no room, since the
            // bounds of neighbours stay 0.15 apart.
            rooms.Add(new PlanRoom
            {
                name = d.name, floor = d.group, canBeGhosted = d.ghosted, forTutorial = d.tutorial, surface = d.surface,
                bounds = new Bounds(new Vector3((d.x0 + d.x1) / 2, (y0 - 0.05f + y1) / 2, (d.z0 + d.z1) / 2), new Vector3(d.x1 - d.x0, y1 - y0 + 0.05f, d.z1 - d.z0)),
            });
        }
        // Links between rooms that have no door between them: through the two arches of the
        // doorway table (those with door: false) and up or down the two stairs. Each link is
        // entered on one of its two rooms only. A new arch needs an entry here as well as in the
        // table.
        rooms.First(r => r.name == "GrandHall").openTo.AddRange(["Gallery", "LongCorridor"]);
        rooms.First(r => r.name == "Gallery").openTo.Add("UpperCorridor");
        rooms.First(r => r.name == "ServantsHall").openTo.Add("WineCellar");
        MansionFacade();
        MansionRoomWalls();
        MansionFloors();
        GrandStairs();
        CellarStairs();
        MansionDoors();
        MansionRoof();
        Portico();
        MansionFurniture();
        MansionLamps();
        MansionPortraits();
        NavigationPoints();
    }

    // The outer walls -----------------------------------------------------------------------------------------

    private readonly List<Opening> mFront = new(), mBack = new(), mWest = new(), mEast = new();
    /// <summary>Openings of each room's own wall layers, by room and side (0 west, 1 east, 2 front, 3 back).</summary>
    private readonly Dictionary<(string room, int side), List<Opening>> roomOpenings = new();

    /// <summary>
    /// Creates the list on first request and hands out the stored list itself, so a caller's Add is
    /// kept. A side without openings yields an empty list, never null.
    /// </summary>
    private List<Opening> Openings(string room, int side)
    {
        if (!roomOpenings.TryGetValue((room, side), out var list)) roomOpenings[(room, side)] = list = new List<Opening>();
        return list;
    }

    /// <summary>
    /// Cuts one window through both layers of an outside wall and adds its frame and curtains. The
    /// run is the X of its middle on the front and back walls and the Z on the side walls; the sill
    /// is an absolute height, not one above the room's floor, since one stone wall spans both
    /// storeys.
    /// </summary>
    private void MansionWindow(MansionRoom room, int side, float run, float sill, float width, float height)
    {
        const float o = Mansion.Outer, hx = Mansion.HalfWidth, d = Mansion.Depth;
        var opening = new Opening(run, width, sill, sill + height);
        (side switch { 0 => mWest, 1 => mEast, 2 => mFront, _ => mBack }).Add(opening);
        // The same opening goes into the stone skin's list and the room's list. With only one of
        // them the window would be blocked by the other layer.
        Openings(room.name, side).Add(opening);
        bool alongX = side >= 2;
        Vector3 outward = side switch { 0 => -Vector3.UnitX, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => Vector3.UnitZ };
        Vector3 across = alongX ? Vector3.UnitX : Vector3.UnitZ;
        // The middle of the opening, halfway through the 0.3 m wall; the parts below are offset
        // from here. On the west wall that is x = -13.85.
        Vector3 centre = side switch
        {
            0 => new Vector3(-hx + o / 2, sill + height / 2, run),
            1 => new Vector3(hx - o / 2, sill + height / 2, run),
            2 => new Vector3(run, sill + height / 2, o / 2),
            _ => new Vector3(run, sill + height / 2, d - o / 2),
        };
        windows.Add(new PlanWindow { centre = centre, outward = outward, across = across, width = width, height = height, room = room.name });
        // Turns sizes given as along, up and deep into world axes, so the same frame code serves
        // all four walls: on a side wall the length goes to Z and the depth to X.
        Vector3 Size(float along, float up, float deep) => alongX ? new Vector3(along, up, deep) : new Vector3(deep, up, along);
        // Stone mullions and a transom, a deep sill, a carved lintel outside.
        Box(MS, "WindowFrame", centre + across * (width / 2 - 0.05f), Size(0.1f, height, o * 0.7f), "StoneTrim");
        Box(MS, "WindowFrame", centre - across * (width / 2 - 0.05f), Size(0.1f, height, o * 0.7f), "StoneTrim");
        Box(MS, "WindowFrame", centre + Vector3.UnitY * (height / 2 - 0.05f), Size(width, 0.1f, o * 0.7f), "StoneTrim");
        Box(MS, "WindowFrame", centre - Vector3.UnitY * (height / 2 - 0.05f), Size(width, 0.1f, o * 0.7f), "StoneTrim");
        Box(MS, "Mullion", centre, Size(0.07f, height, 0.06f), "StoneTrim", lightmapped: false, collider: false);
        Box(MS, "Transom", centre + Vector3.UnitY * (height * 0.22f), Size(width, 0.06f, 0.06f), "StoneTrim", lightmapped: false, collider: false);
        // Moved 0.08 outward and made 0.16 deeper than the wall, the sill ends flush with the
        // inner face and stands out 0.16 outside.
        Box(MS, "Sill", centre - Vector3.UnitY * (height / 2 + 0.04f) + outward * 0.08f, Size(width + 0.3f, 0.08f, o + 0.16f), "StoneTrim");
        Box(MS, "Lintel", centre + Vector3.UnitY * (height / 2 + 0.14f) + outward * (o / 2 + 0.03f), Size(width + 0.4f, 0.28f, 0.08f), "StoneTrim", lightmapped: false, collider: false);
        // Heavy curtains drawn half across inside.
        var inward = -outward;
        foreach (float s in new[] { -1f, 1f })
            Box(MS, "Curtain", centre + inward * (o / 2 + 0.06f) + across * s * (width / 2 + 0.05f), Size(width * 0.32f, height + 0.3f, 0.05f),
                room.storey == Storey.Ground && room.name is "ServantsHall" or "Kitchen" ? "CurtainPlain" : "Curtain", lightmapped: false, collider: false);
    }

    /// <summary>
    /// Enters all openings of the outside walls first and only then emits the stone, because each
    /// wall is cut from the list as it stands at that moment. The plinth on the front is laid in
    /// two pieces that leave 1.2 m free either side of the middle, as its 0.5 m height would
    /// otherwise cross the main doorway.
    /// </summary>
    private void MansionFacade()
    {
        const float hx = Mansion.HalfWidth, d = Mansion.Depth, si = Mansion.SidingIn, bottom = -0.35f, top = Mansion.Eaves;
        // The main doors are not in the doorway table, so their opening is entered by hand in both
        // layers, the stone here and the hall's face next. It is 0.1 wider and 0.05 higher than
        // the pair of leaves.
        mFront.Add(new Opening(0f, Mansion.MainDoorWidth + 0.1f, 0f, Mansion.MainDoorHeight + 0.05f));
        Openings("GrandHall", 2).Add(new Opening(0f, Mansion.MainDoorWidth + 0.1f, 0f, Mansion.MainDoorHeight + 0.05f));
        foreach (var r in mansionRooms)
        {
            if (r.storey == Storey.Cellar) continue;
            // Sill and height put the window heads at 3.0 on the ground floor and 6.45 upstairs,
            // below the ceilings at 3.6 and 7.0.
            float sill = r.floorY + (r.storey == Storey.Ground ? 0.85f : 0.9f);
            float h = r.storey == Storey.Ground ? 2.15f : 1.75f;
            float w = 1.1f;
            if (r.name is "GrandHall" or "Gallery")
            {
                // Either side of the doors, and over them the tall stair window of the gallery.
                MansionWindow(r, 2, -2.55f, sill, 1.0f, h);
                MansionWindow(r, 2, 2.55f, sill, 1.0f, h);
                if (r.storey == Storey.Upper) MansionWindow(r, 2, 0f, sill, 1.4f, h);
                continue;
            }
            if (r.name == "Chapel")
            {
                // Tall and narrow, pointed high in the back wall.
                for (int i = 0; i < 3; i++) MansionWindow(r, 3, -11.6f + i * 2.7f, 1.2f, 0.7f, 2.3f);
                continue;
            }
            foreach (int side in new[] { 0, 1, 2, 3 })
            {
                // A side is outside when the room's edge reaches the inner face of the outer wall;
                // the 0.01 allows for float rounding. The library passes at the west (x0 = -13.7)
                // and at the front (z0 = 0.3), but not at its other two sides.
                bool outer = side switch { 0 => r.x0 <= -Mansion.In + 0.01f, 1 => r.x1 >= Mansion.In - 0.01f, 2 => r.z0 <= Mansion.Outer + 0.01f, _ => r.z1 >= d - Mansion.Outer - 0.01f };
                // Walls of shelves and a chimney breast keep those walls blind.
                if (!outer || (r.name, side) is ("Library", 0) or ("DiningHall", 1)) continue;
                float a = side >= 2 ? r.x0 : r.z0, b = side >= 2 ? r.x1 : r.z1;
                // About one window for each 3.3 m, rounded down but at least one, each in the
                // middle of an equal share of the wall. The library's front is 10.05 m long, which
                // gives three windows at x = -12.03, -8.68 and -5.33.
                int n = Math.Max(1, (int)((b - a) / 3.3f));
                if (r.name is "LongCorridor" or "UpperCorridor" && side < 2) n = 1;
                for (int i = 0; i < n; i++) MansionWindow(r, side, a + (b - a) * (i + 0.5f) / n, sill, w, h);
            }
        }
        // The front and back skins take the full width and the side skins start and end one skin
        // thickness in, so the corners are closed without two walls filling the same space.
        Wall(MS, "Ashlar", true, 0f, si, -hx, hx, bottom, top, "Ashlar", mFront, 3f);
        Wall(MS, "Ashlar", true, d - si, d, -hx, hx, bottom, top, "Ashlar", mBack, 3f);
        Wall(MS, "Ashlar", false, -hx, -hx + si, si, d - si, bottom, top, "Ashlar", mWest, 3f);
        Wall(MS, "Ashlar", false, hx - si, hx, si, d - si, bottom, top, "Ashlar", mEast, 3f);
        // A plinth, a string course between the storeys, a cornice under the roof, quoins at the corners.
        foreach (var (min, max) in new[]
        {
            (new Vector3(-hx - 0.08f, bottom, -0.08f), new Vector3(-Mansion.MainDoorWidth / 2 - 0.2f, 0.5f, 0.02f)),
            (new Vector3(Mansion.MainDoorWidth / 2 + 0.2f, bottom, -0.08f), new Vector3(hx + 0.08f, 0.5f, 0.02f)),
            (new Vector3(-hx - 0.08f, bottom, d - 0.02f), new Vector3(hx + 0.08f, 0.5f, d + 0.08f)),
            (new Vector3(-hx - 0.08f, bottom, 0.02f), new Vector3(-hx + 0.02f, 0.5f, d - 0.02f)),
            (new Vector3(hx - 0.02f, bottom, 0.02f), new Vector3(hx + 0.08f, 0.5f, d - 0.02f)),
        })
            Span(MS, "Plinth", min, max, "StoneTrim", texels: 2f);
        // The first band covers 3.62 to 3.8 and so ends level with the upper floor; the second is
        // thicker and runs from 7.0 to 7.3, just past the eaves.
        foreach (float y in new[] { 3.62f, Mansion.Eaves - 0.25f })
        {
            float t = y > 5f ? 0.3f : 0.18f;
            Span(MS, "Cornice", new Vector3(-hx - 0.12f, y, -0.12f), new Vector3(hx + 0.12f, y + t, 0f), "StoneTrim", lightmapped: false, collider: false);
            Span(MS, "Cornice", new Vector3(-hx - 0.12f, y, d), new Vector3(hx + 0.12f, y + t, d + 0.12f), "StoneTrim", lightmapped: false, collider: false);
            Span(MS, "Cornice", new Vector3(-hx - 0.12f, y, 0f), new Vector3(-hx, y + t, d), "StoneTrim", lightmapped: false, collider: false);
            Span(MS, "Cornice", new Vector3(hx, y, 0f), new Vector3(hx + 0.12f, y + t, d), "StoneTrim", lightmapped: false, collider: false);
        }
        foreach (var (x, z) in new[] { (-hx, 0f), (hx, 0f), (-hx, d), (hx, d) })
            for (int i = 0; i < 9; i++)
            {
                // Long and short sides swap from stone to stone, so each corner shows them
                // interlocked on both faces.
                bool wide = i % 2 == 0;
                Box(MS, "Quoin", new Vector3(x, 0.8f + i * 0.75f, z), new Vector3(wide ? 0.5f : 0.32f, 0.7f, wide ? 0.32f : 0.5f), "StoneTrim", lightmapped: false, collider: false);
            }
    }

    // The rooms' own wall faces ----------------------------------------------------------------------------------

    private void MansionRoomWalls()
    {
        // Doorways cut both rooms' faces.
        foreach (var dw in mansionDoorways)
        {
            var a = MRoom(dw.a);
            var b = MRoom(dw.b);
            float fy = a.floorY;
            // The cut is 0.06 wider and 0.03 higher than the door leaf, which leaves clearance
            // around it. Its bottom is the floor level of the first room and serves both faces.
            var o = new Opening(dw.at, dw.width + 0.06f, fy, fy + dw.height + 0.03f);
            if (dw.alongX)
            {
                // Finds which room lies in front, so that each gets the opening on the side facing
                // the other. The grand hall ends at 11.9 and the corridor starts at 12.05, so the
                // hall is cut at its back (3) and the corridor at its front (2).
                bool aFront = a.z1 < b.z0;
                Openings(a.name, aFront ? 3 : 2).Add(o);
                Openings(b.name, aFront ? 2 : 3).Add(o);
            }
            else
            {
                bool aWest = a.x1 < b.x0;
                Openings(a.name, aWest ? 1 : 0).Add(o);
                Openings(b.name, aWest ? 0 : 1).Add(o);
            }
        }
        // An inner face is half the gap thick, 0.075, so two neighbours fill the wall between
        // them; an outer face is 0.2 and meets the 0.1 of stone outside it.
        const float inner = Mansion.Gap / 2, outer = Mansion.Outer - Mansion.SidingIn, d = Mansion.Depth;
        foreach (var r in mansionRooms)
        {
            float y0 = r.wallBottom, y1 = r.wallTop;
            bool westOuter = r.x0 <= -Mansion.In + 0.01f, eastOuter = r.x1 >= Mansion.In - 0.01f;
            bool frontOuter = r.z0 <= Mansion.Outer + 0.01f, backOuter = r.z1 >= d - Mansion.Outer - 0.01f;
            float tw = westOuter ? outer : inner, te = eastOuter ? outer : inner, tf = frontOuter ? outer : inner, tb = backOuter ? outer : inner;
            // Each face runs into the corners of the walls it meets, so no seam opens there.
            Wall(MS, "WallW", false, r.x0 - tw, r.x0, r.z0 - tf, r.z1 + tb, y0, y1, r.paper, Openings(r.name, 0));
            // The west and east faces are the long ones, extended by the thickness of the front
            // and back faces, while those two stop at the room's edges. Extending both pairs would
            // make them overlap in the corners.
            Wall(MS, "WallE", false, r.x1, r.x1 + te, r.z0 - tf, r.z1 + tb, y0, y1, r.paper, Openings(r.name, 1));
            Wall(MS, "WallF", true, r.z0 - tf, r.z0, r.x0, r.x1, y0, y1, r.paper, Openings(r.name, 2));
            Wall(MS, "WallB", true, r.z1, r.z1 + tb, r.x0, r.x1, y0, y1, r.paper, Openings(r.name, 3));
            // Panelled rooms wear a dado of wood below a rail; the papered ones a wainscot of the same.
            if (r.storey != Storey.Cellar && r.paper is not ("Tiles" or "KitchenTiles" or "Whitewash" or "WallFaded"))
                Dado(r);
        }
    }

    /// <summary>
    /// Lines the four walls of a room with wood up to 1 m above the floor, reusing the openings
    /// already cut in those walls, so it must run after the room's windows and doorways are
    /// entered.
    /// </summary>
    private void Dado(MansionRoom r)
    {
        float fy = r.floorY, top = fy + 1.0f;
        const float t = 0.02f;
        void Run(bool alongX, float at, float dir, float a, float b, List<Opening> cuts)
        {
            // Openings that begin below the top of the panelling are stretched to cut it and the
            // rail completely, so the wood stops beside a window instead of passing under it.
            // Sills at 0.85 or 0.9 above the floor fall under this; the chapel's at 1.2 do not,
            // and the wood runs on below them.
            var keep = cuts.Where(c => c.bottom < top).Select(c => new Opening(c.centre, c.width, fy - 0.1f, top + 0.1f)).ToList();
            // The direction points into the room, and the panel is laid on that side of the wall:
            // from the face to 0.02 beyond it for +1, from 0.02 before it for -1.
            float lo = dir > 0 ? at : at - t, hi = dir > 0 ? at + t : at;
            Wall(MF, "Wainscot", alongX, lo, hi, a, b, fy, top, "Wainscot", keep, 3f);
            Wall(MF, "DadoRail", alongX, dir > 0 ? at : at - 0.04f, dir > 0 ? at + 0.04f : at, a, b, top, top + 0.05f, "Trim", keep);
        }
        Run(false, r.x0, 1f, r.z0, r.z1, Openings(r.name, 0));
        Run(false, r.x1, -1f, r.z0, r.z1, Openings(r.name, 1));
        // Shortened at both ends by the panel thickness, because the side runs already fill the
        // corners.
        Run(true, r.z0, 1f, r.x0 + t, r.x1 - t, Openings(r.name, 2));
        Run(true, r.z1, -1f, r.x0 + t, r.x1 - t, Openings(r.name, 3));
    }

    // Floors and ceilings --------------------------------------------------------------------------------------

    /// <summary>A rectangle minus a hole, as up to four rectangles.</summary>
    private static IEnumerable<(float x0, float x1, float z0, float z1)> Around(float x0, float x1, float z0, float z1, (float x0, float x1, float z0, float z1)? hole)
    {
        // A missing hole, or one that only touches or misses the rectangle, returns the rectangle
        // whole. The room limits are assumed to be in ascending order.
        if (hole is not { } h || h.x1 <= x0 || h.x0 >= x1 || h.z1 <= z0 || h.z0 >= z1)
        {
            yield return (x0, x1, z0, z1);
            yield break;
        }
        // Front and back strips take the full width and the side strips fill only the hole's
        // depth, so nothing overlaps. The gallery gives four pieces; the servants' hall gives
        // three, since its hole starts at the west wall (-3.5) and the strict comparison drops a
        // strip of no width.
        if (h.z0 > z0) yield return (x0, x1, z0, h.z0);
        if (h.z1 < z1) yield return (x0, x1, h.z1, z1);
        if (h.x0 > x0) yield return (x0, h.x0, MathF.Max(z0, h.z0), MathF.Min(z1, h.z1));
        if (h.x1 < x1) yield return (h.x1, x1, MathF.Max(z0, h.z0), MathF.Min(z1, h.z1));
    }

    private void MansionFloors()
    {
        // Each stair passes through two slabs, the ceiling of the room below and the floor of the
        // room above. The same rectangle is used for both; a well left out of either switch would
        // leave a slab across the stair.
        var grandWell = (Mansion.StairX0, Mansion.StairX1, Mansion.StairZ0, Mansion.StairZ1);
        var cellarWell = (Mansion.CellarStairX0, Mansion.CellarStairX1, Mansion.CellarStairZ0, Mansion.CellarStairZ1);
        foreach (var r in mansionRooms)
        {
            float fy = r.floorY, cy = r.ceilingY;
            (float, float, float, float)? floorHole = r.name switch { "Gallery" => grandWell, "ServantsHall" => cellarWell, _ => null };
            (float, float, float, float)? ceilingHole = r.name switch { "GrandHall" => grandWell, "WineCellar" => cellarWell, _ => null };
            foreach (var (x0, x1, z0, z1) in Around(r.x0, r.x1, r.z0, r.z1, floorHole))
                Span(MS, "Floor", new Vector3(x0, fy - 0.1f, z0), new Vector3(x1, fy, z1), r.floorMat);
            string ceiling = r.storey == Storey.Cellar ? "CellarVault" : r.name is "ServantsQuarters" or "MaidsRoom" ? "CeilingStained" : "CeilingOrnate";
            foreach (var (x0, x1, z0, z1) in Around(r.x0, r.x1, r.z0, r.z1, ceilingHole))
                Span(MS, "Ceiling", new Vector3(x0, cy, z0), new Vector3(x1, cy + (r.storey == Storey.Upper ? 0.25f : 0.1f), z1), ceiling);
            // Skirting, and a cornice moulding where the walls meet the ceiling in the grander rooms.
            const float sk = 0.2f, st = 0.025f;
            Span(MS, "Skirting", new Vector3(r.x0, fy, r.z0), new Vector3(r.x1, fy + sk, r.z0 + st), "Trim", lightmapped: false, collider: false);
            Span(MS, "Skirting", new Vector3(r.x0, fy, r.z1 - st), new Vector3(r.x1, fy + sk, r.z1), "Trim", lightmapped: false, collider: false);
            Span(MS, "Skirting", new Vector3(r.x0, fy, r.z0), new Vector3(r.x0 + st, fy + sk, r.z1), "Trim", lightmapped: false, collider: false);
            Span(MS, "Skirting", new Vector3(r.x1 - st, fy, r.z0), new Vector3(r.x1, fy + sk, r.z1), "Trim", lightmapped: false, collider: false);
            // Both storeys above the cellar pass the height test, at 3.6 and 3.2 m, so it takes
            // effect only if a storey is made 3 m high or lower.
            if (r.storey != Storey.Cellar && r.ceilingY - r.floorY > 3f)
            {
                const float c = 0.12f;
                Span(MS, "CeilingMould", new Vector3(r.x0, cy - c, r.z0), new Vector3(r.x1, cy, r.z0 + c), "Plasterwork", lightmapped: false, collider: false);
                Span(MS, "CeilingMould", new Vector3(r.x0, cy - c, r.z1 - c), new Vector3(r.x1, cy, r.z1), "Plasterwork", lightmapped: false, collider: false);
                Span(MS, "CeilingMould", new Vector3(r.x0, cy - c, r.z0), new Vector3(r.x0 + c, cy, r.z1), "Plasterwork", lightmapped: false, collider: false);
                Span(MS, "CeilingMould", new Vector3(r.x1 - c, cy - c, r.z0), new Vector3(r.x1, cy, r.z1), "Plasterwork", lightmapped: false, collider: false);
            }
        }
        // The edges of the wells.
        Span(MS, "WellEdge", new Vector3(Mansion.StairX0 - 0.06f, Mansion.GroundCeiling, Mansion.StairZ0), new Vector3(Mansion.StairX0, Mansion.UpperFloor, Mansion.StairZ1), "Trim");
        // These strips close the cut edge of the slabs between ceiling and floor. The grand well
        // has none at its far end, where the top step comes up against the gallery floor.
        Span(MS, "WellEdge", new Vector3(Mansion.StairX1, Mansion.GroundCeiling, Mansion.StairZ0), new Vector3(Mansion.StairX1 + 0.06f, Mansion.UpperFloor, Mansion.StairZ1), "Trim");
        Span(MS, "WellEdge", new Vector3(Mansion.StairX0 - 0.06f, Mansion.GroundCeiling, Mansion.StairZ0 - 0.06f), new Vector3(Mansion.StairX1 + 0.06f, Mansion.UpperFloor, Mansion.StairZ0), "Trim");
        Span(MS, "WellEdge", new Vector3(Mansion.CellarStairX1, Mansion.CellarCeiling, Mansion.CellarStairZ0), new Vector3(Mansion.CellarStairX1 + 0.06f, 0f, Mansion.CellarStairZ1), "CellarStone");
        Span(MS, "WellEdge", new Vector3(Mansion.CellarStairX0, Mansion.CellarCeiling, Mansion.CellarStairZ0 - 0.06f), new Vector3(Mansion.CellarStairX1 + 0.06f, 0f, Mansion.CellarStairZ0), "CellarStone");
    }

    // Stairs -------------------------------------------------------------------------------------------------

    private void Ramp(Vector3 from, Vector3 to, float width)
    {
        var dir = to - from;
        // The start and end must differ, since a zero vector cannot be normalised. The rotation
        // turns the box's own Z along the slope, which is why the length is given as the Z size.
        var rot = WraithEngine.Core.Rotation.LookRotation(Vector3.Normalize(dir));
        // Shifted by half the thickness along the slope's own up direction, so that the top face,
        // not the middle of the slab, lies on the line between the two points.
        Box(MS, "StairRamp", (from + to) / 2 - Vector3.Transform(Vector3.UnitY, rot) * 0.05f, new Vector3(width, 0.1f, dir.Length()), "Invisible", rot, lightmapped: false);
    }

    private void GrandStairs()
    {
        const float x0 = Mansion.StairX0, x1 = Mansion.StairX1, z0 = Mansion.StairZ0, z1 = Mansion.StairZ1, top = Mansion.UpperFloor;
        // With 22 steps over 3.8 m of height and 6.2 m of depth, each step rises 0.173 and runs
        // 0.282. The last one tops out exactly at the upper floor.
        float rise = top / Mansion.StairSteps, run = (z1 - z0) / Mansion.StairSteps;
        for (int i = 0; i < Mansion.StairSteps; i++)
        {
            float sz = z0 + i * run, h = (i + 1) * rise;
            // Each step is a solid block from the hall floor up, ending 0.03 short to leave room
            // for its tread, which also overhangs the step below by 0.02.
            Span(MS, "Step", new Vector3(x0, 0f, sz), new Vector3(x1, h - 0.03f, sz + run), "MarbleStep", texels: 3f);
            Span(MS, "Tread", new Vector3(x0, h - 0.03f, sz - 0.02f), new Vector3(x1, h, sz + run), "MarbleStep", lightmapped: false, collider: false);
            Span(MS, "StairCarpet", new Vector3(-0.75f, h, sz - 0.02f), new Vector3(0.75f, h + 0.012f, sz + run), "Runner", lightmapped: false, collider: false);
        }
        // Balustrades on both sides, heavy newel posts with brass caps at the foot.
        foreach (float x in new[] { x0 + 0.06f, x1 - 0.06f })
        {
            var a = new Vector3(x, 1.0f, z0 + 0.1f);
            var b = new Vector3(x, top + 1.0f, z1);
            Rod(MS, "Handrail", a, b, 0.09f, "Mahogany", round: false);
            for (int k = 0; k <= 16; k++)
            {
                float t = k / 16f;
                float z = z0 + 0.1f + t * (z1 - z0 - 0.1f);
                // The top of the step under this baluster, so that the post stands on the stair
                // and not in it. Halfway up, at k = 8, the post is 3.15 m along, on the twelfth
                // step at 2.07; the rail there is at 2.9, which makes the post 0.83 long.
                float foot = MathF.Floor((z - z0) / run + 1) * rise;
                var p = Vector3.Lerp(a, b, t);
                Box(MS, "Baluster", new Vector3(x, (foot + p.Y) / 2, z), new Vector3(0.06f, p.Y - foot, 0.06f), "Mahogany", lightmapped: false, collider: false);
            }
            Box(MS, "NewelPost", new Vector3(x, 0.65f, z0 + 0.08f), new Vector3(0.2f, 1.3f, 0.2f), "Mahogany", lightmapped: false);
            Sphere(MS, "NewelCap", new Vector3(x, 1.4f, z0 + 0.08f), new Vector3(0.2f, 0.2f, 0.2f), "Brass");
        }
        // Upstairs, a balustrade round the well.
        float y = top;
        Span(MS, "Railing", new Vector3(x0 - 0.06f, y + 0.95f, z0 - 0.06f), new Vector3(x0, y + 1.02f, z1), "Mahogany", lightmapped: false, collider: false);
        Span(MS, "Railing", new Vector3(x1, y + 0.95f, z0 - 0.06f), new Vector3(x1 + 0.06f, y + 1.02f, z1), "Mahogany", lightmapped: false, collider: false);
        Span(MS, "Railing", new Vector3(x0 - 0.06f, y + 0.95f, z0 - 0.06f), new Vector3(x1 + 0.06f, y + 1.02f, z0), "Mahogany", lightmapped: false, collider: false);
        // The rails and balusters upstairs have no collider, so invisible panels 1 m high keep
        // people out of the well. They stand on three sides and leave the far end open, where the
        // stair arrives; a panel there would shut off the gallery.
        Span(MS, "RailingGuard", new Vector3(x0 - 0.06f, y, z0 - 0.06f), new Vector3(x0, y + 1.0f, z1), "Invisible", lightmapped: false);
        Span(MS, "RailingGuard", new Vector3(x1, y, z0 - 0.06f), new Vector3(x1 + 0.06f, y + 1.0f, z1), "Invisible", lightmapped: false);
        Span(MS, "RailingGuard", new Vector3(x0 - 0.06f, y, z0 - 0.06f), new Vector3(x1 + 0.06f, y + 1.0f, z0), "Invisible", lightmapped: false);
        for (float z = z0 + 0.15f; z < z1; z += 0.3f)
        {
            Box(MS, "Baluster", new Vector3(x0 - 0.03f, y + 0.475f, z), new Vector3(0.05f, 0.95f, 0.05f), "Mahogany", lightmapped: false, collider: false);
            Box(MS, "Baluster", new Vector3(x1 + 0.03f, y + 0.475f, z), new Vector3(0.05f, 0.95f, 0.05f), "Mahogany", lightmapped: false, collider: false);
        }
        for (float x = x0 + 0.15f; x < x1; x += 0.3f)
            Box(MS, "Baluster", new Vector3(x, y + 0.475f, z0 - 0.03f), new Vector3(0.05f, 0.95f, 0.05f), "Mahogany", lightmapped: false, collider: false);
        // Starts 0.05 before the first step at floor level and ends at the gallery floor, over the
        // full width of the stair.
        Ramp(new Vector3(0f, 0f, z0 - 0.05f), new Vector3(0f, top, z1), x1 - x0);
    }

    /// <summary>
    /// Descends toward the back between the hall's west wall and a wall on the open side. That wall
    /// stops 1 m before the foot to leave the way out into the cellar, and a thin landing covers
    /// the last 0.7 m up to the back wall.
    /// </summary>
    private void CellarStairs()
    {
        const float x0 = Mansion.CellarStairX0, x1 = Mansion.CellarStairX1, z0 = Mansion.CellarStairZ0, z1 = Mansion.CellarStairZ1;
        const float bottom = Mansion.CellarFloor;
        int n = Mansion.CellarSteps;
        // Seventeen steps need eighteen rises, because the last drop goes from the lowest step to
        // the cellar floor. The 3.2 m divide into 0.178 each, so the first step lies at -0.178 and
        // the last at -3.022.
        float rise = -bottom / (n + 1), run = (z1 - z0) / n;
        for (int j = 0; j < n; j++)
        {
            float sz = z0 + j * run, h = -(j + 1) * rise;
            Span(MS, "Step", new Vector3(x0, bottom, sz), new Vector3(x1, h, sz + run), "CellarStone", texels: 3f);
        }
        // A wall on the open side for most of the way down, and a rail and a guard upstairs beside the hole.
        Span(MS, "StairWall", new Vector3(x1, bottom, z0), new Vector3(x1 + 0.15f, Mansion.CellarCeiling, z1 - 1.0f), "CellarStone", texels: 3f);
        Span(MS, "StairRail", new Vector3(x1, 0.9f, z0 - 0.05f), new Vector3(x1 + 0.05f, 0.96f, z1), "CastIron", lightmapped: false, collider: false);
        for (float z = z0 + 0.1f; z < z1; z += 0.45f)
            Box(MS, "StairBar", new Vector3(x1 + 0.025f, 0.45f, z), new Vector3(0.03f, 0.9f, 0.03f), "CastIron", lightmapped: false, collider: false);
        // Stands only along the open side. The west side is the room's wall, and the front must
        // stay free because the stair is entered there.
        Span(MS, "RailingGuard", new Vector3(x1, 0f, z0 - 0.06f), new Vector3(x1 + 0.06f, 1.0f, z1), "Invisible", lightmapped: false);
        Ramp(new Vector3((x0 + x1) / 2, 0f, z0 - 0.05f), new Vector3((x0 + x1) / 2, bottom, z1), x1 - x0);
        // A short landing at the foot before the back wall.
        Span(MS, "Landing", new Vector3(x0, bottom, z1), new Vector3(x1, bottom + 0.02f, Mansion.Depth - Mansion.Outer), "FloorFlag", lightmapped: false);
    }

    // Doors ---------------------------------------------------------------------------------------------------

    private void MansionDoors()
    {
        foreach (var dw in mansionDoorways)
        {
            var a = MRoom(dw.a);
            var b = MRoom(dw.b);
            float fy = a.floorY;
            Vector3 centre, along, swing;
            if (dw.alongX)
            {
                bool aFront = a.z1 < b.z0;
                // The middle of the wall between the two rooms, half a gap beyond the first room's
                // edge on whichever side the second one lies.
                float z = aFront ? a.z1 + Mansion.Gap / 2 : a.z0 - Mansion.Gap / 2;
                centre = new Vector3(dw.at, fy, z);
                along = Vector3.UnitX;
                // Doors open into the room off the corridor or the hall.
                swing = aFront ? Vector3.UnitZ : -Vector3.UnitZ;
            }
            else
            {
                bool aWest = a.x1 < b.x0;
                float x = aWest ? a.x1 + Mansion.Gap / 2 : a.x0 - Mansion.Gap / 2;
                centre = new Vector3(x, fy, dw.at);
                along = Vector3.UnitZ;
                swing = aWest ? Vector3.UnitX : -Vector3.UnitX;
            }
            // Casings on both faces, heavier round the arches.
            var normal = dw.alongX ? Vector3.UnitZ : Vector3.UnitX;
            float cw = dw.door ? 0.1f : 0.22f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Half the gap reaches the wall's surface and 0.015 more is half the casing's
                // thickness, so the casing lies on the wall with its back flush.
                var face = centre + normal * side * (Mansion.Gap / 2 + 0.015f);
                Vector3 Size(float l, float h) => dw.alongX ? new Vector3(l, h, 0.03f) : new Vector3(0.03f, h, l);
                Box(MS, "Casing", face + along * (dw.width / 2 + cw / 2) + Vector3.UnitY * (dw.height / 2 + 0.05f), Size(cw, dw.height + 0.1f), "Trim", lightmapped: false, collider: false);
                Box(MS, "Casing", face - along * (dw.width / 2 + cw / 2) + Vector3.UnitY * (dw.height / 2 + 0.05f), Size(cw, dw.height + 0.1f), "Trim", lightmapped: false, collider: false);
                Box(MS, "Casing", face + Vector3.UnitY * (dw.height + 0.1f + cw / 2), Size(dw.width + 2 * cw, cw), "Trim", lightmapped: false, collider: false);
            }
            // Arches get their wide casing but no door; their rooms are joined through openTo in
            // BuildMansion instead.
            if (!dw.door) continue;
            // The first room's name is added only when both rooms can be ghosted. The music room's
            // door from the hall is Door_MusicRoom and the one from the library
            // Door_MusicRoom_Library; without the suffix the two would have the same name.
            string name = $"Door_{dw.b}" + (rooms.First(r => r.name == dw.a).canBeGhosted && rooms.First(r => r.name == dw.b).canBeGhosted ? $"_{dw.a}" : "");
            // The hinge is at the low end of the opening, and the leaf extends from it in the
            // positive direction. For the music room's door from the hall, in the middle at z =
            // 9.4 and 1.2 wide, that is z = 8.8 at x = -3.575, swinging west into the room.
            var door = AddDoor(name, "House/Doors", centre - along * (dw.width / 2), along, swing, dw.width, dw.height);
            door.material = a.storey == Storey.Cellar || dw.b is "Kitchen" or "ServantsHall" or "MaidsRoom" or "ServantsQuarters" ? "DoorPlain" : "DoorMahogany";
            // Both rooms list the door by name, so each can find the doors that lead out of it.
            rooms.First(r => r.name == dw.a).doors.Add(door.name);
            rooms.First(r => r.name == dw.b).doors.Add(door.name);
        }
        // The main doors: a tall pair into the hall.
        float half = Mansion.MainDoorWidth / 2, z0 = Mansion.Outer / 2;
        // Each leaf is half the doorway wide and hinged at its outer edge, so their directions
        // point toward each other and they meet at x = 0. Both swing inward, toward +Z.
        var left = AddDoor("MainDoor_L", "House/Doors", new Vector3(-half, 0f, z0), Vector3.UnitX, Vector3.UnitZ, half, Mansion.MainDoorHeight);
        var right = AddDoor("MainDoor_R", "House/Doors", new Vector3(half, 0f, z0), -Vector3.UnitX, Vector3.UnitZ, half, Mansion.MainDoorHeight);
        left.isMain = right.isMain = true;
        // Each leaf holds the other's name, and both links must be set for the pair to be found
        // from either side.
        left.pair = right.name;
        right.pair = left.name;
        left.material = right.material = "MainDoorOak";
        left.thickness = right.thickness = 0.08f;
        var hall = rooms.First(r => r.name == "GrandHall");
        hall.doors.Add(left.name);
        hall.doors.Add(right.name);
        Box(MS, "DoorSurround", new Vector3(-half - 0.2f, 1.55f, -0.03f), new Vector3(0.3f, 3.1f, 0.08f), "StoneTrim", lightmapped: false, collider: false);
        Box(MS, "DoorSurround", new Vector3(half + 0.2f, 1.55f, -0.03f), new Vector3(0.3f, 3.1f, 0.08f), "StoneTrim", lightmapped: false, collider: false);
        Box(MS, "DoorSurround", new Vector3(0f, 3.2f, -0.04f), new Vector3(Mansion.MainDoorWidth + 0.8f, 0.3f, 0.1f), "StoneTrim", lightmapped: false, collider: false);
        Span(MS, "Threshold", new Vector3(-half - 0.05f, -0.1f, 0f), new Vector3(half + 0.05f, 0.01f, Mansion.Outer), "StoneTrim");
    }

    // Roof ---------------------------------------------------------------------------------------------------

    private void MansionRoof()
    {
        const string R = "House/Roof";
        const float hx = Mansion.HalfWidth, d = Mansion.Depth, over = 0.6f, side = 0.4f, thick = 0.2f, eaves = Mansion.Eaves, ridge = Mansion.Ridge;
        foreach (bool isFront in new[] { true, false })
        {
            // The line of the slope begins 0.6 outside the wall and 0.1 below the eaves and rises
            // to the ridge in the middle of the depth. The back slope is its mirror image.
            var eave = new Vector3(0f, eaves - 0.1f, isFront ? -over : d + over);
            var top = new Vector3(0f, ridge, d / 2);
            var dir = top - eave;
            var rot = WraithEngine.Core.Rotation.LookRotation(Vector3.Normalize(dir));
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // Raised by half its thickness, the slab has its underside on that line. The extra
            // 0.14 lengthens it by 0.07 at each end, so that the two slopes overlap at the ridge.
            Box(R, "RoofSlope", (eave + top) / 2 + up * (thick / 2), new Vector3(2 * (hx + side), thick, dir.Length() + 0.14f), "Slate", rot, texels: 1.5f);
        }
        Box(R, "RidgeCap", new Vector3(0, ridge + 0.22f, d / 2), new Vector3(2 * (hx + side) + 0.05f, 0.14f, 0.34f), "Lead", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            // The prism is placed by its base, so y is the eaves level itself, unlike the boxes,
            // which take their centre. It stays 0.1 below the ridge to keep its tip under the
            // slates.
            parts.Add(new PlanPart
            {
                group = R, name = Unique("Gable"), shape = PartShape.Prism, material = "Ashlar", texelsPerMetre = 2f,
                position = new Vector3(sx * (hx - Mansion.Outer / 2), eaves, d / 2), size = new Vector3(Mansion.Outer, ridge - eaves - 0.1f, d),
            });
            // A round window high in each gable, black behind.
            Cylinder(R, "OculusFrame", new Vector3(sx * (hx + 0.03f), eaves + 1.6f, d / 2), 1.0f, 0.06f, "StoneTrim", WraithEngine.Core.Rotation.Euler(0, 0, 90));
            // Turned a quarter about Z so that the disc faces out of the gable. It stands 0.02
            // further out than its frame, so the smaller dark disc shows in front of the ring.
            Cylinder(R, "Oculus", new Vector3(sx * (hx + 0.05f), eaves + 1.6f, d / 2), 0.8f, 0.06f, "AtticGlass", WraithEngine.Core.Rotation.Euler(0, 0, 90));
            // Tall chimney stacks with their pots.
            foreach (float z in new[] { 5f, 15f })
            {
                float cx = sx * 9.5f;
                // The stack starts at the eaves and passes up through the slope, so no cut in the
                // roof is needed for it.
                Span(R, "Chimney", new Vector3(cx - 0.6f, eaves, z - 0.45f), new Vector3(cx + 0.6f, ridge + 1.6f, z + 0.45f), "Ashlar", texels: 2f);
                Span(R, "ChimneyCap", new Vector3(cx - 0.7f, ridge + 1.6f, z - 0.55f), new Vector3(cx + 0.7f, ridge + 1.75f, z + 0.55f), "StoneTrim", lightmapped: false, collider: false);
                foreach (float px in new[] { -0.3f, 0.3f })
                    Cylinder(R, "ChimneyPot", new Vector3(cx + px, ridge + 1.95f, z), 0.22f, 0.4f, "Terracotta");
            }
        }
        // Iron cresting along the ridge.
        for (float x = -hx; x <= hx; x += 0.6f)
            Box(R, "Cresting", new Vector3(x, ridge + 0.45f, d / 2), new Vector3(0.03f, 0.35f, 0.03f), "Iron", lightmapped: false, collider: false);
    }

    /// <summary>
    /// Adds the porch in front of the main doors, its columns reaching from ground level to the
    /// underside of the roof slab at 3.8. The slab also has a box of its own in the shadow casters
    /// of CreateMansion.
    /// </summary>
    private void Portico()
    {
        const string P = "House/Portico";
        // A stone porch of four columns under a pediment, two steps up to it from the forecourt.
        Span(P, "PorticoFloor", new Vector3(-3.8f, -0.2f, -3.6f), new Vector3(3.8f, 0.03f, 0f), "FloorFlag", texels: 3f);
        Span(P, "PorticoRoof", new Vector3(-4.0f, 3.8f, -3.9f), new Vector3(4.0f, 4.2f, 0f), "StoneTrim", texels: 2f);
        // The same prism as the gables, but turned a quarter about Y: its 8 m span then runs
        // across the front and its 0.3 m thickness front to back. Its base rests on the porch roof
        // at 4.2.
        parts.Add(new PlanPart
        {
            group = P, name = Unique("Pediment"), shape = PartShape.Prism, material = "StoneTrim", texelsPerMetre = 2f, lightmapped = false, collider = false,
            position = new Vector3(0f, 4.2f, -3.7f), rotation = Yaw(90f), size = new Vector3(0.3f, 1.3f, 8.0f),
        });
        foreach (float x in new[] { -3.4f, -1.5f, 1.5f, 3.4f })
        {
            Cylinder(P, "Column", new Vector3(x, 1.9f, -3.3f), 0.42f, 3.8f, "Marble", collider: true);
            Box(P, "ColumnBase", new Vector3(x, 0.1f, -3.3f), new Vector3(0.6f, 0.2f, 0.6f), "StoneTrim", lightmapped: false);
            Box(P, "Capital", new Vector3(x, 3.7f, -3.3f), new Vector3(0.6f, 0.2f, 0.6f), "StoneTrim", lightmapped: false, collider: false);
        }
        // Two carriage lamps either side of the doors, long dark.
        foreach (float x in new[] { -1.7f, 1.7f })
        {
            Box(P, "CarriageLamp", new Vector3(x, 2.3f, -0.12f), new Vector3(0.22f, 0.36f, 0.22f), "CastIron", lightmapped: false, collider: false);
            // Smaller than the lamp in width and height but 0.02 deeper, so the glass shows 0.01
            // proud of the iron at the front.
            Box(P, "CarriageGlass", new Vector3(x, 2.3f, -0.12f), new Vector3(0.16f, 0.26f, 0.24f), "AtticGlass", lightmapped: false, collider: false);
        }
    }
}
