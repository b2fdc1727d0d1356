namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Location;
using Wraithwatch.Services;

/// <summary>
/// The farmstead of "Velmor4", the Well of Shadows: a courtyard 28 m by 24 m inside a stone wall, entered by a
/// timber gate in the south wall, with the old well in the middle. Round it stand the farmhouse (kitchen, parlour,
/// bedroom, a cellar under the kitchen) along the north wall, the barn with its stables on the east, a woodshed in
/// the south-west corner and a pig pen on the west. The yard itself is haunted ground: three open rooms of it.
/// Outside the gate the lane, the truck and the tools table.
/// </summary>
internal sealed partial class HousePlan
{
    public static class Well
    {
        // The courtyard wall: outer faces at x = ±14.5, z = 0 and z = 25; 0.5 thick.
        public const float WallX = 14.5f, WallZ = 25f, WallT = 0.5f, WallH = 2.8f;
        public const float GateHalf = 1.5f, GateHeight = 2.7f;
        // The farmhouse: x -14..-1, z 16..24.5; walls 0.4 (stone 0.3, whitewash 0.1); one storey.
        public const float HouseX0 = -14f, HouseX1 = -1f, HouseZ0 = 16f, HouseZ1 = 24.5f, HouseT = 0.4f;
        public const float HouseCeiling = 2.7f, HouseEaves = 2.9f, HouseRidge = 5.6f;
        public const float KitchenX1 = -7.6f, PartitionT = 0.15f, ParlourZ1 = 20.1f;
        public const float FrontDoorX = -10f;
        // The cellar under the kitchen, its stairs along the back wall going down westward.
        public const float CellarFloor = -2.6f, CellarCeiling = -0.2f;
        public const float StairTopX = -8.6f, StairBottomX = -12.6f, StairZ0 = 22.9f;
        public const int StairSteps = 13;
        // The barn: x 4..14, z 12..24.5; board walls 0.15; the stables its south end.
        public const float BarnX0 = 4f, BarnX1 = 14f, BarnZ0 = 12f, BarnZ1 = 24.5f, BarnT = 0.15f;
        public const float BarnEaves = 4.5f, BarnRidge = 7.4f, StablesZ1 = 16.4f;
        // The woodshed: x -14..-9, z 0.5..6.5.
        public const float ShedX1 = -9f, ShedZ1 = 6.5f, ShedHigh = 2.65f, ShedLow = 2.45f;
        public static readonly Vector3 wellCentre = new(0f, 0f, 9.5f);
        public static readonly Vector3 spawn = new(0f, 0f, -10f);
        public static readonly Vector3 entrance = new(FrontDoorX, 1.2f, HouseZ0 + 0.2f);
    }

    private const string WS = "House/Structure";
    private const string WF = "House/Furniture";
    private const string WD = "House/Doors";
    private const string WR = "House/Roof";
    private const string WY = "House/Courtyard";

    private static HousePlan? well;

    /// <summary>The one plan of "Velmor4" (built once; never edit it).</summary>
    public static HousePlan GetWell()
    {
        lock (gate) return well ??= CreateWell();
    }

    public static HousePlan CreateWell()
    {
        var plan = new HousePlan
        {
            cameraPosition = new Vector3(-9f, 2.2f, -13f),
            cameraTarget = new Vector3(1f, 2.4f, 10f),
            toMoon = Vector3.Normalize(new Vector3(0.35f, 0.62f, 0.7f)),
        };
        plan.BuildWellRooms();
        plan.WellCourtyard();
        plan.Farmhouse();
        plan.Cellar();
        plan.Barn();
        plan.Woodshed();
        plan.WellFurniture();
        plan.WellLamps();
        plan.WellSigns();
        plan.NavigationPoints();
        plan.WellOutside();
        plan.WellProbes();
        const float wx = Well.WallX, wz = Well.WallZ;
        // No building holds the whole place: every point outside a room is outdoors (walls and floors included).
        plan.shell = new Bounds(new Vector3(0f, -60f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
        plan.shadowCasters =
        [
            Bounds(new Vector3(-wx, -0.3f, 0f), new Vector3(wx, Well.WallH, Well.WallT)),
            Bounds(new Vector3(-wx, -0.3f, wz - Well.WallT), new Vector3(wx, Well.WallH, wz)),
            Bounds(new Vector3(-wx, -0.3f, 0f), new Vector3(-wx + Well.WallT, Well.WallH, wz)),
            Bounds(new Vector3(wx - Well.WallT, -0.3f, 0f), new Vector3(wx, Well.WallH, wz)),
            Bounds(new Vector3(Well.HouseX0, -0.3f, Well.HouseZ0), new Vector3(Well.HouseX1, Well.HouseEaves, Well.HouseZ1)),
            Bounds(new Vector3(Well.HouseX0, Well.HouseEaves, Well.HouseZ0 + 1.4f), new Vector3(Well.HouseX1, 4.3f, Well.HouseZ1 - 1.4f)),
            Bounds(new Vector3(Well.BarnX0, -0.3f, Well.BarnZ0), new Vector3(Well.BarnX1, Well.BarnEaves, Well.BarnZ1)),
            Bounds(new Vector3(Well.BarnX0 + 1.5f, Well.BarnEaves, Well.BarnZ0), new Vector3(Well.BarnX1 - 1.5f, 6.4f, Well.BarnZ1)),
            Bounds(new Vector3(-wx, -0.3f, Well.WallT), new Vector3(Well.ShedX1, Well.ShedHigh, Well.ShedZ1)),
        ];
        return plan;
    }

    private static Bounds Bounds(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    // Rooms ------------------------------------------------------------------------------------------------

    private readonly record struct WellRoom(string name, Vector3 min, Vector3 max, int group, RoomSurface surface);

    private static readonly WellRoom[] wellRooms =
    [
        // The farmhouse.
        new("Kitchen", new(Well.HouseX0 + Well.HouseT, -0.05f, Well.HouseZ0 + Well.HouseT), new(Well.KitchenX1, Well.HouseCeiling, Well.HouseZ1 - Well.HouseT), 1, RoomSurface.Bare),
        new("Parlour", new(Well.KitchenX1 + Well.PartitionT, -0.05f, Well.HouseZ0 + Well.HouseT), new(Well.HouseX1 - Well.HouseT, Well.HouseCeiling, Well.ParlourZ1), 1, RoomSurface.Furnished),
        new("Bedroom", new(Well.KitchenX1 + Well.PartitionT, -0.05f, Well.ParlourZ1 + Well.PartitionT), new(Well.HouseX1 - Well.HouseT, Well.HouseCeiling, Well.HouseZ1 - Well.HouseT), -1, RoomSurface.Furnished),
        new("Cellar", new(Well.HouseX0 + Well.HouseT, Well.CellarFloor - 0.05f, Well.HouseZ0 + Well.HouseT), new(Well.KitchenX1, Well.CellarCeiling, Well.HouseZ1 - Well.HouseT), 1, RoomSurface.Bare),
        // The barn.
        new("Barn", new(Well.BarnX0 + Well.BarnT, -0.05f, Well.StablesZ1 + Well.PartitionT), new(Well.BarnX1 - Well.BarnT, Well.BarnEaves, Well.BarnZ1 - Well.BarnT), 1, RoomSurface.Bare),
        new("Stables", new(Well.BarnX0 + Well.BarnT, -0.05f, Well.BarnZ0 + Well.BarnT), new(Well.BarnX1 - Well.BarnT, 2.8f, Well.StablesZ1), 0, RoomSurface.Bare),
        new("Woodshed", new(-Well.WallX + Well.WallT, -0.05f, Well.WallT), new(Well.ShedX1 - Well.BarnT, Well.ShedLow, Well.ShedZ1 - Well.BarnT), -1, RoomSurface.Bare),
        // The courtyard, under the sky.
        new("WellYard", new(-8.6f, -0.05f, Well.WallT + 0.05f), new(Well.BarnX0 - 0.05f, 4f, Well.HouseZ0 - 0.05f), 1, RoomSurface.Open),
        new("Garden", new(Well.BarnX0 - 0.05f, -0.05f, Well.WallT + 0.05f), new(Well.WallX - Well.WallT - 0.05f, 4f, Well.BarnZ0 - 0.05f), 1, RoomSurface.Open),
        new("PigPen", new(-Well.WallX + Well.WallT + 0.05f, -0.05f, Well.ShedZ1 + 0.1f), new(-8.6f, 4f, Well.HouseZ0 - 0.05f), 0, RoomSurface.Open),
    ];

    private PlanRoom WellRoomNamed(string name) => rooms.First(r => r.name == name);

    private void BuildWellRooms()
    {
        foreach (var r in wellRooms)
            rooms.Add(new PlanRoom { name = r.name, bounds = Bounds(r.min, r.max), floor = r.group, surface = r.surface });
        // The cellar stairs come up through the kitchen floor.
        WellRoomNamed("Kitchen").openTo.Add("Cellar");
        WellRoomNamed("Cellar").openTo.Add("Kitchen");
    }

    /// <summary>A door in the doors group, listed by the rooms on both sides.</summary>
    private PlanDoor WellDoor(string name, Vector3 hinge, Vector3 along, Vector3 swingTo, float width, float height, string material, params string[] roomsOfIt)
    {
        var door = AddDoor(name, WD, hinge, along, swingTo, width, height);
        door.material = material;
        door.thickness = 0.06f;
        foreach (var r in roomsOfIt) WellRoomNamed(r).doors.Add(door.name);
        return door;
    }

    /// <summary>A window in an axis-aligned wall: its frame and sill (the builder adds the glass and its glow).</summary>
    private void WellWindow(List<Opening> wall, bool alongX, float plane, float depth, Vector3 outward, float run, float sill, float width, float height, string room)
    {
        wall.Add(new Opening(run, width, sill, sill + height));
        var centre = alongX ? new Vector3(run, sill + height / 2, plane) : new Vector3(plane, sill + height / 2, run);
        var across = alongX ? Vector3.UnitX : Vector3.UnitZ;
        windows.Add(new PlanWindow { centre = centre, outward = outward, across = across, width = width, height = height, room = room });
        Vector3 Size(float a, float up, float deep) => alongX ? new Vector3(a, up, deep) : new Vector3(deep, up, a);
        Box(WS, "WindowFrame", centre + across * (width / 2 - 0.05f), Size(0.1f, height, depth * 0.7f), "Beam");
        Box(WS, "WindowFrame", centre - across * (width / 2 - 0.05f), Size(0.1f, height, depth * 0.7f), "Beam");
        Box(WS, "WindowFrame", centre + Vector3.UnitY * (height / 2 - 0.05f), Size(width, 0.1f, depth * 0.7f), "Beam");
        Box(WS, "WindowFrame", centre - Vector3.UnitY * (height / 2 - 0.05f), Size(width, 0.1f, depth * 0.7f), "Beam");
        Box(WS, "WindowBar", centre, Size(0.04f, height, 0.04f), "Beam", lightmapped: false, collider: false);
        Box(WS, "WindowBar", centre, Size(width, 0.04f, 0.04f), "Beam", lightmapped: false, collider: false);
        Box(WS, "Sill", centre - Vector3.UnitY * (height / 2 + 0.04f) + outward * 0.05f, Size(width + 0.16f, 0.08f, depth + 0.12f), "FieldStone");
    }

    // The courtyard --------------------------------------------------------------------------------------

    private void WellCourtyard()
    {
        const float wx = Well.WallX, wz = Well.WallZ, t = Well.WallT, h = Well.WallH;
        var gateway = new[] { new Opening(0f, 2 * Well.GateHalf, -0.3f, Well.GateHeight) };
        var none = Array.Empty<Opening>();
        Wall(WS, "CourtWall", true, 0f, t, -wx, wx, -0.3f, h, "FieldStone", gateway, 2f);
        Wall(WS, "CourtWall", true, wz - t, wz, -wx, wx, -0.3f, h, "FieldStone", none, 2f);
        Wall(WS, "CourtWall", false, -wx, -wx + t, t, wz - t, -0.3f, h, "FieldStone", none, 2f);
        Wall(WS, "CourtWall", false, wx - t, wx, t, wz - t, -0.3f, h, "FieldStone", none, 2f);
        // Cap stones along the top, a little proud of both faces.
        foreach (var (min, max) in new[]
        {
            (new Vector3(-wx - 0.06f, h, -0.06f), new Vector3(-Well.GateHalf - 0.3f, h + 0.14f, t + 0.06f)),
            (new Vector3(Well.GateHalf + 0.3f, h, -0.06f), new Vector3(wx + 0.06f, h + 0.14f, t + 0.06f)),
            (new Vector3(-wx - 0.06f, h, wz - t - 0.06f), new Vector3(wx + 0.06f, h + 0.14f, wz + 0.06f)),
            (new Vector3(-wx - 0.06f, h, t), new Vector3(-wx + t + 0.06f, h + 0.14f, wz - t)),
            (new Vector3(wx - t - 0.06f, h, t), new Vector3(wx + 0.06f, h + 0.14f, wz - t)),
        })
            Span(WS, "WallCap", min, max, "FieldStone", lightmapped: false, collider: false);
        // Stones fallen out of the wall's face, here and there.
        for (int i = 0; i < 14; i++)
        {
            string k = $"fallen{i}";
            float along = Noise(k, -13f, 13f);
            bool south = i % 2 == 0;
            var p = south ? new Vector3(along, 0.1f, -0.35f) : new Vector3(-wx - 0.35f, 0.1f, Noise(k + "z", 2f, 23f));
            if (south && MathF.Abs(along) < 2.5f) continue;
            Box(WY, "FallenStone", p, new Vector3(0.4f, 0.22f, 0.3f), "FieldStone", Yaw(Noise(k + "r", 0f, 90f)), lightmapped: false, collider: false);
        }
        // The gate's timber frame: two posts, a lintel and a little roof over it.
        foreach (float sx in new[] { -1f, 1f })
            Box(WS, "GatePost", new Vector3(sx * (Well.GateHalf + 0.12f), 1.5f, t / 2), new Vector3(0.24f, 3.0f, t + 0.12f), "Beam", lightmapped: false);
        Box(WS, "GateLintel", new Vector3(0f, Well.GateHeight + 0.15f, t / 2), new Vector3(2 * Well.GateHalf + 0.8f, 0.3f, t + 0.2f), "Beam", lightmapped: false);
        foreach (float sz in new[] { -1f, 1f })
            Box(WS, "GateRoof", new Vector3(0f, Well.GateHeight + 0.55f, t / 2 + sz * 0.32f), new Vector3(2 * Well.GateHalf + 1.2f, 0.08f, 0.8f), "Roof",
                Rotation.Euler(sz * 28f, 0f, 0f), lightmapped: false, collider: false);
        Span(WS, "Threshold", new Vector3(-Well.GateHalf, -0.1f, -0.05f), new Vector3(Well.GateHalf, 0.005f, t + 0.05f), "FieldStone");
        // The main doors: the gate's two heavy leaves, opening into the yard.
        var left = WellDoor("MainDoor_L", new Vector3(-Well.GateHalf, 0f, t - 0.05f), Vector3.UnitX, Vector3.UnitZ, Well.GateHalf, 2.55f, "GateWood", "WellYard");
        var right = WellDoor("MainDoor_R", new Vector3(Well.GateHalf, 0f, t - 0.05f), -Vector3.UnitX, Vector3.UnitZ, Well.GateHalf, 2.55f, "GateWood", "WellYard");
        left.isMain = right.isMain = true;
        left.pair = right.name;
        right.pair = left.name;
        left.thickness = right.thickness = 0.09f;

        // The yard's floor: cobbles round the buildings (never under them: their floors sit at the same height).
        const float g = 1.5f;
        var ground = new[]
        {
            (new Vector3(Well.ShedX1, -0.3f, t), new Vector3(wx - t, 0f, Well.ShedZ1)),
            (new Vector3(-wx + t, -0.3f, Well.ShedZ1), new Vector3(wx - t, 0f, Well.BarnZ0)),
            (new Vector3(-wx + t, -0.3f, Well.BarnZ0), new Vector3(Well.BarnX0, 0f, Well.HouseZ0)),
            (new Vector3(Well.HouseX1, -0.3f, Well.HouseZ0), new Vector3(Well.BarnX0, 0f, wz - t)),
        };
        foreach (var (min, max) in ground) Span(WY, "FloorCobbles", min, max, "Cobbles", texels: g);
        // Mud worn into the cobbles from the gate to the well and on to the doors.
        Span(WY, "Track", new Vector3(-1.1f, 0.002f, t), new Vector3(1.1f, 0.012f, Well.wellCentre.Z - 1.6f), "Mud", lightmapped: false, collider: false);
        Span(WY, "Track", new Vector3(-11f, 0.002f, Well.wellCentre.Z + 1.6f), new Vector3(1.0f, 0.012f, Well.wellCentre.Z + 3.4f), "Mud", lightmapped: false, collider: false);
        Span(WY, "Track", new Vector3(Well.FrontDoorX - 0.7f, 0.002f, Well.wellCentre.Z + 3.4f), new Vector3(Well.FrontDoorX + 0.7f, 0.012f, Well.HouseZ0), "Mud", lightmapped: false, collider: false);
        Span(WY, "Track", new Vector3(1.0f, 0.002f, 19f), new Vector3(Well.BarnX0, 0.012f, 22f), "Mud", lightmapped: false, collider: false);
    }

    // The farmhouse ----------------------------------------------------------------------------------------

    private void Farmhouse()
    {
        const float x0 = Well.HouseX0, x1 = Well.HouseX1, z0 = Well.HouseZ0, z1 = Well.HouseZ1, t = Well.HouseT;
        const float stone = 0.3f, top = Well.HouseEaves, bottom = -0.3f;
        var front = new List<Opening>();
        var eastWall = new List<Opening>();
        // The front door into the kitchen; windows on the yard and one on the passage by the barn.
        front.Add(new Opening(Well.FrontDoorX, 1.0f, bottom, 2.15f));
        WellWindow(front, true, z0 + t / 2, t, -Vector3.UnitZ, -12.4f, 1.0f, 0.8f, 1.0f, "Kitchen");
        WellWindow(front, true, z0 + t / 2, t, -Vector3.UnitZ, -5.6f, 1.0f, 0.8f, 1.0f, "Parlour");
        WellWindow(front, true, z0 + t / 2, t, -Vector3.UnitZ, -3.0f, 1.0f, 0.8f, 1.0f, "Parlour");
        WellWindow(eastWall, false, x1 - t / 2, t, Vector3.UnitX, 22.3f, 1.1f, 0.7f, 0.9f, "Bedroom");
        var none = Array.Empty<Opening>();
        // Field stone outside, whitewash within.
        Wall(WS, "HouseWall", true, z0, z0 + stone, x0, x1, bottom, top, "FieldStone", front, 3f);
        Wall(WS, "HouseWall", true, z0 + stone, z0 + t, x0 + t, x1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", front);
        Wall(WS, "HouseWall", true, z1 - stone, z1, x0, x1, bottom, top, "FieldStone", none, 3f);
        Wall(WS, "HouseWall", true, z1 - t, z1 - stone, x0 + t, x1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", none);
        Wall(WS, "HouseWall", false, x0, x0 + stone, z0 + stone, z1 - stone, bottom, top, "FieldStone", none, 3f);
        Wall(WS, "HouseWall", false, x0 + stone, x0 + t, z0 + t, z1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", none);
        Wall(WS, "HouseWall", false, x1 - stone, x1, z0 + stone, z1 - stone, bottom, top, "FieldStone", eastWall, 3f);
        Wall(WS, "HouseWall", false, x1 - t, x1 - stone, z0 + t, z1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", eastWall);
        Span(WS, "Threshold", new Vector3(Well.FrontDoorX - 0.5f, -0.1f, z0 - 0.1f), new Vector3(Well.FrontDoorX + 0.5f, 0.005f, z0 + t), "FieldStone");

        // Partitions: kitchen | parlour over bedroom.
        const float px = Well.KitchenX1, pz = Well.ParlourZ1, pt = Well.PartitionT;
        var kitchenSide = new[] { new Opening(18.3f, 0.96f, 0f, 2.1f) };
        var bedroomSide = new[] { new Opening(-4.4f, 0.96f, 0f, 2.1f) };
        Wall(WS, "Partition", false, px, px + pt, z0 + t, z1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", kitchenSide);
        Wall(WS, "Partition", true, pz, pz + pt, px + pt, x1 - t, 0f, Well.HouseCeiling + 0.05f, "Whitewash", bedroomSide);
        Span(WS, "Partition", new Vector3(px, CellarWallBottom, z0 + t), new Vector3(px + pt, 0f, z1 - t), "FieldStone", texels: 3f);
        WellDoor("Door_House", new Vector3(Well.FrontDoorX - 0.5f, 0f, z0 + t - 0.02f), Vector3.UnitX, Vector3.UnitZ, 1.0f, 2.15f, "GateWood", "WellYard", "Kitchen");
        WellDoor("Door_Parlour", new Vector3(px + pt + 0.02f, 0f, 18.3f - 0.48f), Vector3.UnitZ, Vector3.UnitX, 0.96f, 2.1f, "DoorWood", "Kitchen", "Parlour");
        WellDoor("Door_Bedroom", new Vector3(-4.4f - 0.48f, 0f, pz + pt + 0.02f), Vector3.UnitX, Vector3.UnitZ, 0.96f, 2.1f, "DoorWood", "Parlour", "Bedroom");

        // Floors: flags in the kitchen with the stairwell cut out, boards in the other two.
        const float fx0 = x0 + t, fz0 = z0 + t, fz1 = z1 - t;
        Span(WS, "Floor", new Vector3(fx0, -0.2f, fz0), new Vector3(px + pt, 0f, Well.StairZ0), "FloorFlags");
        Span(WS, "Floor", new Vector3(fx0, -0.2f, Well.StairZ0), new Vector3(Well.StairBottomX, 0f, fz1), "FloorFlags");
        Span(WS, "Floor", new Vector3(Well.StairTopX, -0.2f, Well.StairZ0), new Vector3(px + pt, 0f, fz1), "FloorFlags");
        Span(WS, "Floor", new Vector3(px + pt, -0.2f, fz0), new Vector3(x1 - t, 0f, fz1), "FloorBoards");
        // The low ceiling and its beams.
        Span(WS, "Ceiling", new Vector3(x0 + t, Well.HouseCeiling, z0 + t), new Vector3(x1 - t, Well.HouseCeiling + 0.12f, z1 - t), "Whitewash", texels: 3f);
        for (float x = x0 + 1.2f; x < x1 - 0.5f; x += 1.6f)
            Span(WS, "CeilingBeam", new Vector3(x - 0.09f, Well.HouseCeiling - 0.2f, z0 + t), new Vector3(x + 0.09f, Well.HouseCeiling, z1 - t), "Beam", lightmapped: false, collider: false);
        Span(WS, "Lintel", new Vector3(Well.FrontDoorX - 0.7f, 2.15f, z0 - 0.03f), new Vector3(Well.FrontDoorX + 0.7f, 2.35f, z0 + stone), "Beam", lightmapped: false, collider: false);

        // The thatched roof, ridge along the house, gables of stone, the kitchen chimney at the west end.
        const float over = 0.5f, thick = 0.35f, zc = (z0 + z1) / 2;
        foreach (bool isFront in new[] { true, false })
        {
            var eave = new Vector3((x0 + x1) / 2, top - 0.15f, isFront ? z0 - over : z1 + over);
            var ridge = new Vector3((x0 + x1) / 2, Well.HouseRidge, zc);
            var dir = ridge - eave;
            var rot = Rotation.LookRotation(Vector3.Normalize(dir));
            var up = Vector3.Transform(Vector3.UnitY, rot);
            Box(WR, "Thatch", (eave + ridge) / 2 + up * (thick / 2), new Vector3(x1 - x0 + 0.6f, thick, dir.Length() + 0.2f), "Thatch", rot, texels: 1.5f);
        }
        Box(WR, "ThatchRidge", new Vector3((x0 + x1) / 2, Well.HouseRidge + 0.25f, zc), new Vector3(x1 - x0 + 0.7f, 0.3f, 0.6f), "Thatch", lightmapped: false, collider: false);
        foreach (float gx in new[] { x0 + stone / 2, x1 - stone / 2 })
        {
            parts.Add(new PlanPart
            {
                group = WR, name = Unique("Gable"), shape = PartShape.Prism, material = "FieldStone", texelsPerMetre = 2f,
                position = new Vector3(gx, top, zc), size = new Vector3(stone, Well.HouseRidge - top - 0.15f, z1 - z0),
            });
        }
        Span(WR, "Chimney", new Vector3(x0 + 0.1f, top, 19.4f), new Vector3(x0 + 1.1f, Well.HouseRidge + 1.0f, 20.6f), "FieldStone", texels: 2f);
        Span(WR, "ChimneyCap", new Vector3(x0, Well.HouseRidge + 1.0f, 19.3f), new Vector3(x0 + 1.2f, Well.HouseRidge + 1.12f, 20.7f), "FieldStone", lightmapped: false, collider: false);
    }

    private const float CellarWallBottom = Well.CellarFloor - 0.2f;

    private void Cellar()
    {
        const float x0 = Well.HouseX0 + Well.HouseT, x1 = Well.KitchenX1, z0 = Well.HouseZ0 + Well.HouseT, z1 = Well.HouseZ1 - Well.HouseT;
        const float y0 = Well.CellarFloor, b = CellarWallBottom, c = Well.CellarCeiling;
        // Earth floor, rough stone walls all round (the house's walls stand on them).
        Span(WS, "Floor", new Vector3(x0, b, z0), new Vector3(x1, y0, z1), "FloorEarth", texels: 3f);
        Span(WS, "CellarWall", new Vector3(x0 - 0.3f, b, z0 - 0.3f), new Vector3(x0, c, z1 + 0.3f), "CellarStone", texels: 3f);
        Span(WS, "CellarWall", new Vector3(x0, b, z0 - 0.3f), new Vector3(x1, c, z0), "CellarStone", texels: 3f);
        Span(WS, "CellarWall", new Vector3(x0, b, z1), new Vector3(x1, c, z1 + 0.3f), "CellarStone", texels: 3f);
        Span(WS, "CellarWall", new Vector3(x1 + Well.PartitionT, b, z0 - 0.3f), new Vector3(x1 + 0.45f, c, z1 + 0.3f), "CellarStone", texels: 3f);
        // The kitchen floor seen from below: joists under the flags.
        for (float z = z0 + 0.9f; z < z1 - 0.3f; z += 1.3f)
        {
            if (z > Well.StairZ0 - 0.1f) break;
            Span(WS, "Joist", new Vector3(x0, c - 0.18f, z - 0.08f), new Vector3(x1, c, z + 0.08f), "Beam", lightmapped: false, collider: false);
        }
        // The stairs: solid steps down along the back wall from the kitchen, a guard rail on the open side.
        float rise = (0f - y0) / Well.StairSteps, run = (Well.StairTopX - Well.StairBottomX) / Well.StairSteps;
        for (int i = 0; i < Well.StairSteps - 1; i++)
        {
            float xa = Well.StairTopX - (i + 1) * run, xb = Well.StairTopX - i * run, stepTop = -(i + 1) * rise;
            Span(WS, "Step", new Vector3(xa, y0, Well.StairZ0), new Vector3(xb, stepTop, z1), "StairWood");
        }
        var a = new Vector3(Well.StairTopX + 0.05f, 0f, (Well.StairZ0 + z1) / 2);
        var bt = new Vector3(Well.StairBottomX - 0.05f, y0, (Well.StairZ0 + z1) / 2);
        var dir = bt - a;
        var rot = Rotation.LookRotation(Vector3.Normalize(dir));
        Box(WS, "StairRamp", (a + bt) / 2 - Vector3.Transform(Vector3.UnitY, rot) * 0.05f, new Vector3(z1 - Well.StairZ0, 0.1f, dir.Length()), "Invisible", rot, lightmapped: false);
        // The hole's edge in the kitchen: a rail on posts and a guard for walkers.
        Span(WS, "StairGuard", new Vector3(Well.StairBottomX, 0f, Well.StairZ0 - 0.06f), new Vector3(Well.StairTopX - 0.3f, 1.0f, Well.StairZ0), "Invisible", lightmapped: false);
        Span(WS, "StairGuard", new Vector3(Well.StairBottomX - 0.06f, 0f, Well.StairZ0), new Vector3(Well.StairBottomX, 1.0f, z1), "Invisible", lightmapped: false);
        Span(WS, "StairRail", new Vector3(Well.StairBottomX, 0.92f, Well.StairZ0 - 0.06f), new Vector3(Well.StairTopX - 0.3f, 1.0f, Well.StairZ0), "Beam", lightmapped: false, collider: false);
        Span(WS, "StairRail", new Vector3(Well.StairBottomX - 0.06f, 0.92f, Well.StairZ0), new Vector3(Well.StairBottomX, 1.0f, z1), "Beam", lightmapped: false, collider: false);
        for (float x = Well.StairBottomX; x <= Well.StairTopX - 0.25f; x += 0.9f)
            Box(WS, "RailPost", new Vector3(x, 0.46f, Well.StairZ0 - 0.03f), new Vector3(0.07f, 0.92f, 0.07f), "Beam", lightmapped: false, collider: false);
        // The kitchen floor's edge over the stairs.
        Span(WS, "StairwellEdge", new Vector3(Well.StairBottomX, c, Well.StairZ0 - 0.05f), new Vector3(Well.StairTopX, -0.05f, Well.StairZ0), "Beam", lightmapped: false, collider: false);
    }

    // The barn -------------------------------------------------------------------------------------------

    private void Barn()
    {
        const float x0 = Well.BarnX0, x1 = Well.BarnX1, z0 = Well.BarnZ0, z1 = Well.BarnZ1, t = Well.BarnT;
        const float top = Well.BarnEaves, bottom = -0.3f;
        // The big doors on the yard; the stables' own door; a small window high on the south end.
        var west = new List<Opening> { new(20.5f, 3.0f, bottom, 3.2f), new(14.2f, 1.1f, bottom, 2.3f) };
        var south = new List<Opening>();
        WellWindow(south, true, z0 + t / 2, t, -Vector3.UnitZ, 7.5f, 1.4f, 0.7f, 0.7f, "Stables");
        // Board walls; the east and north sides lean on the courtyard wall, boards above it.
        Wall(WS, "BarnWall", false, x0, x0 + t, z0, z1, bottom, top, "BarnBoards", west, 2f);
        Wall(WS, "BarnWall", true, z0, z0 + t, x0 + t, x1, bottom, top, "BarnBoards", south, 2f);
        Span(WS, "BarnWall", new Vector3(x1 - t, 0f, z0 + t), new Vector3(x1, top, z1 - t), "BarnBoards", texels: 2f);
        Span(WS, "BarnWall", new Vector3(x0 + t, 0f, z1 - t), new Vector3(x1, top, z1), "BarnBoards", texels: 2f);
        // Earth floor; the stables under a low loft of planks, the barn open to the rafters.
        Span(WS, "Floor", new Vector3(x0 + t, -0.2f, z0 + t), new Vector3(x1 - t, 0f, z1 - t), "FloorEarth", texels: 3f);
        Span(WS, "Loft", new Vector3(x0 + t, 2.8f, z0 + t), new Vector3(x1 - t, 2.95f, Well.StablesZ1 + Well.PartitionT), "FloorBoards", texels: 3f);
        // The boards between stables and barn, with a door at the east end.
        var partition = new[] { new Opening(11.5f, 1.0f, 0f, 2.2f) };
        Wall(WS, "Partition", true, Well.StablesZ1, Well.StablesZ1 + Well.PartitionT, x0 + t, x1 - t, 0f, 2.8f, "BarnBoards", partition);
        WellDoor("BarnDoor_L", new Vector3(x0 + t / 2, 0f, 19.0f), Vector3.UnitZ, Vector3.UnitX, 1.5f, 3.1f, "BarnBoards", "WellYard", "Barn");
        WellDoor("BarnDoor_R", new Vector3(x0 + t / 2, 0f, 22.0f), -Vector3.UnitZ, Vector3.UnitX, 1.5f, 3.1f, "BarnBoards", "WellYard", "Barn");
        doors[^2].pair = "BarnDoor_R";
        doors[^1].pair = "BarnDoor_L";
        WellDoor("Door_Stables", new Vector3(x0 + t / 2, 0f, 14.2f - 0.55f), Vector3.UnitZ, Vector3.UnitX, 1.1f, 2.25f, "GateWood", "WellYard", "Stables");
        WellDoor("Door_StablesBarn", new Vector3(11.5f - 0.5f, 0f, Well.StablesZ1 + Well.PartitionT), Vector3.UnitX, Vector3.UnitZ, 1.0f, 2.15f, "BarnBoards", "Stables", "Barn");
        // Posts and tie beams under the rafters.
        foreach (float z in new[] { 17.5f, 20.5f, 23.3f })
        {
            Span(WS, "TieBeam", new Vector3(x0 + t, top - 0.5f, z - 0.12f), new Vector3(x1 - t, top - 0.25f, z + 0.12f), "Beam", lightmapped: false, collider: false);
            Box(WS, "KingPost", new Vector3((x0 + x1) / 2, top + 0.9f, z), new Vector3(0.18f, 2.3f, 0.18f), "Beam", lightmapped: false, collider: false);
        }
        foreach (float x in new[] { 7.2f, 10.6f })
            Box(WS, "BarnPost", new Vector3(x, 1.4f, Well.StablesZ1 - 0.2f), new Vector3(0.2f, 2.8f, 0.2f), "Beam", lightmapped: false);
        // The roof, ridge along the barn, gables of boards at both ends.
        const float over = 0.4f, thick = 0.14f, xc = (x0 + x1) / 2;
        foreach (bool isWest in new[] { true, false })
        {
            var eave = new Vector3(isWest ? x0 - over : x1 + over, top - 0.1f, (z0 + z1) / 2);
            var ridge = new Vector3(xc, Well.BarnRidge, (z0 + z1) / 2);
            var dir = ridge - eave;
            var rot = Rotation.LookRotation(Vector3.Normalize(dir));
            var up = Vector3.Transform(Vector3.UnitY, rot);
            Box(WR, "BarnRoof", (eave + ridge) / 2 + up * (thick / 2), new Vector3(z1 - z0 + 0.6f, thick, dir.Length() + 0.1f), "Roof", rot, texels: 1.5f);
        }
        Box(WR, "BarnRidge", new Vector3(xc, Well.BarnRidge + 0.12f, (z0 + z1) / 2), new Vector3(0.3f, 0.12f, z1 - z0 + 0.7f), "Beam", lightmapped: false, collider: false);
        foreach (float gz in new[] { z0 + t / 2, z1 - t / 2 })
        {
            parts.Add(new PlanPart
            {
                group = WR, name = Unique("Gable"), shape = PartShape.Prism, material = "BarnBoards", texelsPerMetre = 2f, rotation = Yaw(90f),
                position = new Vector3(xc, top, gz), size = new Vector3(t, Well.BarnRidge - top - 0.1f, x1 - x0),
            });
        }
        // The hay door high in the south gable, shut.
        Box(WR, "HayDoor", new Vector3(xc, top + 0.9f, z0 - 0.03f), new Vector3(1.2f, 1.3f, 0.06f), "GateWood", lightmapped: false, collider: false);
    }

    private void Woodshed()
    {
        const float x0 = -Well.WallX + Well.WallT, x1 = Well.ShedX1, z0 = Well.WallT, z1 = Well.ShedZ1, t = Well.BarnT;
        var east = new List<Opening> { new(4.6f, 1.0f, -0.3f, 2.1f) };
        var none = Array.Empty<Opening>();
        Wall(WS, "ShedWall", false, x1 - t, x1, z0, z1, -0.3f, Well.ShedLow, "BarnBoards", east, 2f);
        Wall(WS, "ShedWall", true, z1 - t, z1, x0, x1 - t, -0.3f, Well.ShedLow, "BarnBoards", none, 2f);
        Span(WS, "Floor", new Vector3(x0, -0.2f, z0), new Vector3(x1 - t, 0f, z1 - t), "FloorEarth", texels: 3f);
        // A lean-to roof from the courtyard wall's top down toward the yard.
        var hi = new Vector3((x0 + x1) / 2, Well.ShedHigh, z0 - 0.1f);
        var lo = new Vector3((x0 + x1) / 2, Well.ShedLow, z1 + 0.4f);
        var dir = lo - hi;
        var rot = Rotation.LookRotation(Vector3.Normalize(dir));
        Box(WR, "ShedRoof", (hi + lo) / 2 + Vector3.Transform(Vector3.UnitY, rot) * 0.07f, new Vector3(x1 - x0 + 0.5f, 0.12f, dir.Length()), "Roof", rot, texels: 2f);
        // Under the roof's high side the end wall runs up to it.
        Span(WS, "ShedWall", new Vector3(x1 - t, Well.ShedLow, z0), new Vector3(x1, Well.ShedHigh, z1), "BarnBoards", lightmapped: false, collider: false);
        WellDoor("Door_Woodshed", new Vector3(x1 - t / 2, 0f, 4.6f - 0.5f), Vector3.UnitZ, Vector3.UnitX, 1.0f, 2.05f, "GateWood", "WellYard", "Woodshed");
    }
}
