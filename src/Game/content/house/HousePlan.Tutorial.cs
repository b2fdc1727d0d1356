/*
 * Builds the whole tutorial cottage in code: fixed measurements go in, and lists of rooms, wall
 * openings, doors, windows, lamps, parts and probes come out on one HousePlan. GetTraining hands
 * out a cached plan made by CreateTraining, which builds the house, then the yard, then the
 * probes. The room list filled at the start of the house step drives what follows: lamps,
 * navigation points and probes loop over it, and several steps pick a room by its exact name.
 * Windows must be registered before the walls are built, because the walls are cut from the same
 * opening lists. Units are metres, with the front face at z = 0, the back at z = 8 and the floor
 * at y = 0.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Services;

/// <summary>
/// The training house of "Tutorial": a small one-storey cottage, 12 m by 8 m, lit. A hall runs from the front door
/// to the back, with the tools table just inside the door; the ghost's room lies at the back on the right, a parlour
/// before it, the bedroom with the wardrobe on the left. The car waits on the drive outside the front door.
/// </summary>
internal sealed partial class HousePlan
{
    /// <summary>
    /// Shared measurements, so that walls, doorways, switches and furniture stay aligned when a
    /// number changes. The points are static readonly because a Vector3 cannot be a const.
    /// </summary>
    public static class Training
    {
        /// <summary>
        /// Outer is the full thickness of the shell, siding plus inner skin, measured inward from
        /// HalfWidth and Depth. Partition is half the thickness of an inner wall, so those walls
        /// are 0.15 thick, centred on HallX or SplitZ.
        /// </summary>
        public const float HalfWidth = 6f, Depth = 8f, Outer = 0.25f, HallX = 1.5f, Partition = 0.075f;
        public const float Ceiling = 3.0f, WallTop = 3.25f;
        /// <summary>
        /// Inner face of the side walls: 6 - 0.25 = 5.75.
        /// </summary>
        public const float In = HalfWidth - Outer;
        /// <summary>
        /// The two faces of the hall walls: 1.425 on the hall side and 1.575 on the room side,
        /// mirrored for the left wall.
        /// </summary>
        public const float HallIn = HallX - Partition, HallOut = HallX + Partition;
        /// <summary>The partition between the parlour (front) and the ghost's room (back) on the right.</summary>
        public const float SplitZ = 3.5f;
        /// <summary>
        /// Centres of the doorways along the hall. SideDoorZ serves both the bedroom and the
        /// ghost's room, which face each other. The parlour's opening must stay in front of SplitZ
        /// and the other behind it: 1.3 to 2.3 and 4.8 to 5.8 leave the cross partition at 3.425 to
        /// 3.575 clear.
        /// </summary>
        public const float SideDoorZ = 5.3f, ParlourDoorZ = 1.8f;
        public const float DoorWidth = 1.0f, DoorHeight = 2.2f;
        public static readonly Vector3 tableCentre = new(-0.98f, 0.02f, 1.45f);
        /// <summary>
        /// Derived from the wall face, so the wardrobe follows if the house is widened: x = -5.75 +
        /// 0.76 = -4.99.
        /// </summary>
        public static readonly Vector3 closetFront = new(-In + 0.76f, 0f, 5.9f);
        /// <summary>
        /// Centred across the gravel drive, which spans x 1.9 to 5.3; move the two together.
        /// </summary>
        public static readonly Vector3 carPosition = new(3.6f, 0f, -6.2f);
        public static readonly Vector3 spawn = new(0.35f, 0f, 0.95f);
    }

    private const string TS = "House/Structure";
    private const string TF = "House/Furniture";

    /// <summary>
    /// Read and written under the gate lock in GetTraining.
    /// </summary>
    private static HousePlan? training;

    /// <summary>The one plan of "Tutorial" (built once; never edit it).</summary>
    public static HousePlan GetTraining()
    {
        // The lock keeps two threads from building two plans. If building throws, the field stays
        // null and the next call tries again.
        lock (gate) return training ??= CreateTraining();
    }

    /// <summary>
    /// Returns a new plan on each call and leaves the cached one alone, so a caller that needs to
    /// change a plan can start here.
    /// </summary>
    public static HousePlan CreateTraining()
    {
        // The camera is set before the build steps because the yard places the moon relative to
        // cameraPosition.
        var plan = new HousePlan
        {
            cameraPosition = new Vector3(-7f, 1.7f, -9f),
            cameraTarget = new Vector3(0f, 1.6f, 3f),
        };
        plan.BuildTrainingHouse();
        plan.BuildTrainingYard();
        // Must follow the house step: it reads the room bounds, and an empty room list would leave
        // the house without indoor probes.
        plan.PlaceTrainingProbes();
        const float hx = Training.HalfWidth, d = Training.Depth;
        // Bounds takes a centre and a full size, so this box covers x -6 to 6, y -0.4 to 3.3 and z
        // 0 to 8, the outer faces of the walls.
        plan.shell = new Bounds(new Vector3(0f, 1.45f, d / 2), new Vector3(2 * hx, 3.7f, d));
        // The second box stands for the overhanging roof: y 3.2 to 3.7, reaching 0.4 beyond the
        // walls on all four sides.
        plan.shadowCasters = [plan.shell.Value, new Bounds(new Vector3(0f, 3.45f, d / 2), new Vector3(2 * hx + 0.8f, 0.5f, d + 0.8f))];
        return plan;
    }

    /// <summary>
    /// Fills rooms first, then collects openings, then builds the walls from them; lamps and
    /// navigation come last because they read the finished rooms.
    /// </summary>
    private void BuildTrainingHouse()
    {
        const float hx = Training.HalfWidth, d = Training.Depth, o = Training.Outer, inX = Training.In;
        const float hin = Training.HallIn, hout = Training.HallOut, split = Training.SplitZ;
        // Extents are the inner faces of each room, so neighbours are separated by the partition's
        // thickness. The names are keys for the lamp, navigation, window and door code; renaming
        // one here means changing those as well.
        var defs = new (string name, float x0, float x1, float z0, float z1, string paper, bool ghosted)[]
        {
            ("Hall", -hin, hin, o, d - o, "WallHall", false),
            ("Bedroom", -inX, -hout, o, d - o, "WallBedroom", false),
            ("Parlour", hout, inX, o, split - Training.Partition, "WallLiving", false),
            ("GhostRoom", hout, inX, split + Training.Partition, d - o, "WallStudy", true),
        };
        foreach (var r in defs)
        {
            // The box runs from y -0.05 to 3.0: centre 1.475, height 3.05. Starting a little under
            // the floor keeps a point at exactly y = 0 inside the room.
            var room = new PlanRoom
            {
                name = r.name, floor = 1, canBeGhosted = r.ghosted, forTutorial = r.ghosted, hasLamp = true,
                bounds = new Bounds(new Vector3((r.x0 + r.x1) / 2, (Training.Ceiling - 0.05f) / 2, (r.z0 + r.z1) / 2),
                    new Vector3(r.x1 - r.x0, Training.Ceiling + 0.05f, r.z1 - r.z0)),
            };
            rooms.Add(room);
            Span(TS, "Floor", new Vector3(r.x0, -0.1f, r.z0), new Vector3(r.x1, 0f, r.z1), r.name == "Hall" ? "FloorWood" : r.name == "Parlour" ? "FloorWood" : "FloorBare");
            Span(TS, "Ceiling", new Vector3(r.x0, Training.Ceiling, r.z0), new Vector3(r.x1, Training.Ceiling + 0.1f, r.z1), "Ceiling");
            // Height and depth of the skirting. The strips follow the room's whole outline,
            // doorways included, so they need to stay without colliders or they would form a 12 cm
            // lip to walk over.
            const float sk = 0.12f, st = 0.02f;
            Span(TS, "Skirting", new Vector3(r.x0, 0f, r.z0), new Vector3(r.x1, sk, r.z0 + st), "Trim", lightmapped: false, collider: false);
            Span(TS, "Skirting", new Vector3(r.x0, 0f, r.z1 - st), new Vector3(r.x1, sk, r.z1), "Trim", lightmapped: false, collider: false);
            Span(TS, "Skirting", new Vector3(r.x0, 0f, r.z0), new Vector3(r.x0 + st, sk, r.z1), "Trim", lightmapped: false, collider: false);
            Span(TS, "Skirting", new Vector3(r.x1 - st, 0f, r.z0), new Vector3(r.x1, sk, r.z1), "Trim", lightmapped: false, collider: false);
        }

        // The shell: siding outside, each room's paper inside; the front door in the middle of the front.
        var front = new List<Opening> { new(0f, Training.DoorWidth + 0.05f, 0f, Training.DoorHeight + 0.05f) };
        var back = new List<Opening>();
        var west = new List<Opening>();
        var east = new List<Opening>();
        TrainingWindow(front, true, -3.7f, "Bedroom");
        TrainingWindow(front, true, 3.7f, "Parlour");
        TrainingWindow(back, true, 3.7f, "GhostRoom");
        TrainingWindow(back, true, -3.7f, "Bedroom");
        TrainingWindow(east, false, 5.8f, "GhostRoom");
        TrainingWindow(west, false, 2.2f, "Bedroom");
        // Thickness of the outer siding; the inner skins start where it ends, at 0.09, and fill
        // the rest of the 0.25.
        const float si = 0.09f;
        // Siding and inner skins are cut from the same opening lists, which keeps the holes in
        // line through the wall. An opening added after these calls would not be cut.
        Wall(TS, "Siding", true, 0f, si, -hx, hx, -0.3f, Training.WallTop, "Siding", front, 4f);
        Wall(TS, "Siding", true, d - si, d, -hx, hx, -0.3f, Training.WallTop, "Siding", back, 4f);
        // The side walls start and stop at the siding's thickness, so they butt against the front
        // and back instead of overlapping them at the corners.
        Wall(TS, "Siding", false, -hx, -hx + si, si, d - si, -0.3f, Training.WallTop, "Siding", west, 4f);
        Wall(TS, "Siding", false, hx - si, hx, si, d - si, -0.3f, Training.WallTop, "Siding", east, 4f);
        foreach (var r in defs)
        {
            const float y0 = -0.2f, y1 = Training.Ceiling + 0.1f;
            // A room gets an inner skin where its edge lies on the shell; the 0.01 margin absorbs
            // float rounding. The parlour, with z 0.25 to 3.425 and x 1.575 to 5.75, passes the
            // front and east tests and fails the other two. The list describes the whole side of
            // the house, so it can hold openings beyond this room's run.
            if (r.z0 <= o + 0.01f) Wall(TS, "WallFront", true, si, o, r.x0, r.x1, y0, y1, r.paper, front);
            if (r.z1 >= d - o - 0.01f) Wall(TS, "WallBack", true, d - o, d - si, r.x0, r.x1, y0, y1, r.paper, back);
            if (r.x0 <= -inX + 0.01f) Wall(TS, "WallWest", false, -hx + si, -inX, r.z0, r.z1, y0, y1, r.paper, west);
            if (r.x1 >= inX - 0.01f) Wall(TS, "WallEast", false, inX, hx - si, r.z0, r.z1, y0, y1, r.paper, east);
        }
        // Fills the doorway through the wall's full depth and stands 1 cm above the floor.
        Span(TS, "Threshold", new Vector3(-0.55f, -0.1f, 0f), new Vector3(0.55f, 0.01f, o), "Stone");

        // The hall walls with their doorways, and the partition on the right.
        var westDoors = new List<Opening> { new(Training.SideDoorZ, Training.DoorWidth, 0f, Training.DoorHeight) };
        var eastDoors = new List<Opening> { new(Training.ParlourDoorZ, Training.DoorWidth, 0f, Training.DoorHeight), new(Training.SideDoorZ, Training.DoorWidth, 0f, Training.DoorHeight) };
        // Each hall wall is two skins of 0.075, so either side can carry its own room's paper.
        // Both skins take the same door list, or the doorway would be blocked halfway through.
        Wall(TS, "Partition", false, -Training.HallX - Training.Partition, -Training.HallX, o, d - o, 0f, Training.Ceiling, "WallBedroom", westDoors);
        Wall(TS, "Partition", false, -Training.HallX, -hin, o, d - o, 0f, Training.Ceiling, "WallHall", westDoors);
        Wall(TS, "Partition", false, hin, Training.HallX, o, d - o, 0f, Training.Ceiling, "WallHall", eastDoors);
        // The room-side skin changes paper at SplitZ, so it is built in two lengths. Both receive
        // the full door list, though the parlour door falls in the first and the ghost's room door
        // in the second.
        Wall(TS, "Partition", false, Training.HallX, hout, o, split, 0f, Training.Ceiling, "WallLiving", eastDoors);
        Wall(TS, "Partition", false, Training.HallX, hout, split, d - o, 0f, Training.Ceiling, "WallStudy", eastDoors);
        // No openings: the parlour and the ghost's room connect through the hall alone.
        Wall(TS, "Partition", true, split - Training.Partition, split, hout, inX, 0f, Training.Ceiling, "WallLiving", []);
        Wall(TS, "Partition", true, split, split + Training.Partition, hout, inX, 0f, Training.Ceiling, "WallStudy", []);
        // Frames the three doorways on both faces. The uprights cover 0.51 to 0.61 from the
        // doorway's centre, just outside its half width of 0.5, and the top piece is 2 x 0.61 =
        // 1.22 long to span them.
        foreach (var (x, z) in new[] { (-Training.HallX, Training.SideDoorZ), (Training.HallX, Training.SideDoorZ), (Training.HallX, Training.ParlourDoorZ) })
            foreach (float face in new[] { -Training.Partition - 0.01f, Training.Partition + 0.01f })
            {
                Box(TS, "Casing", new Vector3(x + face, 1.1f, z - 0.56f), new Vector3(0.03f, 2.2f, 0.1f), "Trim", lightmapped: false, collider: false);
                Box(TS, "Casing", new Vector3(x + face, 1.1f, z + 0.56f), new Vector3(0.03f, 2.2f, 0.1f), "Trim", lightmapped: false, collider: false);
                Box(TS, "Casing", new Vector3(x + face, 2.25f, z), new Vector3(0.03f, 0.1f, 1.22f), "Trim", lightmapped: false, collider: false);
            }

        // The front door: the way out, shut until the ghost is laid to rest.
        var door = AddDoor("FrontDoor", "House/Doors", new Vector3(-Training.DoorWidth / 2, 0f, o / 2), Vector3.UnitX, Vector3.UnitZ, Training.DoorWidth, Training.DoorHeight);
        door.isMain = true;
        door.material = "MainDoor";
        door.thickness = 0.07f;
        // Registers the door with the hall, its one indoor room. First throws if no room has that
        // name, so the rooms must already exist.
        rooms.First(r => r.name == "Hall").doors.Add(door.name);
        Box(TS, "Casing", new Vector3(-0.6f, 1.15f, -0.02f), new Vector3(0.14f, 2.3f, 0.06f), "Trim", lightmapped: false, collider: false);
        Box(TS, "Casing", new Vector3(0.6f, 1.15f, -0.02f), new Vector3(0.14f, 2.3f, 0.06f), "Trim", lightmapped: false, collider: false);
        Box(TS, "Casing", new Vector3(0f, 2.33f, -0.02f), new Vector3(1.34f, 0.16f, 0.08f), "Trim", lightmapped: false, collider: false);

        // A flat roof on the walls, with a low parapet.
        Span("House/Roof", "Roof", new Vector3(-hx - 0.3f, Training.WallTop, -0.3f), new Vector3(hx + 0.3f, Training.WallTop + 0.18f, d + 0.3f), "Roof", texels: 2f);
        // The parapet is on the front edge: it spans y 3.20 to 3.51 and so rises 8 cm above the
        // roof slab, whose top is at 3.43.
        Span("House/Roof", "Fascia", new Vector3(-hx - 0.32f, Training.WallTop - 0.05f, -0.34f), new Vector3(hx + 0.32f, Training.WallTop + 0.26f, -0.3f), "Trim", lightmapped: false, collider: false);
        // The porch step before the door.
        Span("House/Porch", "Step", new Vector3(-1.1f, -0.16f, -1.1f), new Vector3(1.1f, 0.0f, 0f), "Stone", texels: 3f);

        TrainingFurniture();
        TrainingLamps();
        TrainingNavigation();
    }

    /// <summary>
    /// Does three jobs for one window: adds the hole to the wall's opening list, records the
    /// PlanWindow and builds frame, bar and sill. The caller gives the centre along the wall as
    /// run; the side of the house is worked out from the list or the room name.
    /// </summary>
    private void TrainingWindow(List<Opening> wall, bool alongX, float run, string room)
    {
        const float sill = 0.95f, width = 1.0f, height = 1.3f;
        wall.Add(new Opening(run, width, sill, sill + height));
        Vector3 centre, outward, across;
        if (alongX)
        {
            // The front list holds the door first; the back list never does.
            bool atFront = wall.Any(o => o.centre == 0f && o.bottom == 0f);
            float z = atFront ? Training.Outer / 2 : Training.Depth - Training.Outer / 2;
            centre = new Vector3(run, sill + height / 2, z);
            outward = atFront ? -Vector3.UnitZ : Vector3.UnitZ;
            across = Vector3.UnitX;
        }
        else
        {
            // On the side walls the room name decides: Bedroom means west and any other name means
            // east. A west window for another room would need a new rule here.
            bool atWest = room == "Bedroom";
            centre = new Vector3(atWest ? -Training.HalfWidth + Training.Outer / 2 : Training.HalfWidth - Training.Outer / 2, sill + height / 2, run);
            outward = atWest ? -Vector3.UnitX : Vector3.UnitX;
            across = Vector3.UnitZ;
        }
        windows.Add(new PlanWindow { centre = centre, outward = outward, across = across, width = width, height = height, room = room });
        // Maps sizes given relative to the wall (along, up, deep) to world axes, so one set of
        // frame boxes serves walls in both directions without rotation.
        Vector3 Size(float along, float up, float deep) => alongX ? new Vector3(along, up, deep) : new Vector3(deep, up, along);
        float depth = Training.Outer;
        // Inset by half its own 0.08 width, so the outer edge is flush with the hole: centre 0.46,
        // covering 0.42 to 0.50.
        Box(TS, "WindowFrame", centre + across * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), "WindowFrame");
        Box(TS, "WindowFrame", centre - across * (width / 2 - 0.04f), Size(0.08f, height, depth * 0.6f), "WindowFrame");
        Box(TS, "WindowFrame", centre + Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), "WindowFrame");
        Box(TS, "WindowFrame", centre - Vector3.UnitY * (height / 2 - 0.04f), Size(width, 0.08f, depth * 0.6f), "WindowFrame");
        Box(TS, "WindowBar", centre, Size(0.04f, height, 0.04f), "WindowFrame", lightmapped: false, collider: false);
        // The top meets the bottom of the hole at y 0.95. The shift outward makes it stick out 14
        // cm outside but 2 cm inside: on the front wall it spans z -0.14 to 0.27.
        Box(TS, "Sill", centre - Vector3.UnitY * (height / 2 + 0.03f) + outward * 0.06f, Size(width + 0.2f, 0.06f, depth + 0.16f), "WindowFrame");
    }

    private void TrainingFurniture()
    {
        // The tools table against the hall's left wall, just inside the door.
        var table = Place("Yard/ToolsTable", Training.tableCentre, 90f);
        Table(table, 1.5f, 0.62f, 0.85f, "Wood");
        table.Box("Cloth", 0, 0.855f, 0, 1.42f, 0.01f, 0.56f, "TableCloth", lightmapped: false, collider: false);
        for (int i = 0; i < 10; i++)
        {
            int row = i / 5, col = i % 5;
            // Ten slots in two rows of five, in table coordinates, converted to world by At and
            // resting 1 cm above the cloth. For i = 7, row 1 and column 2 give local x 0 and z
            // 0.12. The order of adding fixes each slot's index.
            toolSlots.Add(table.At(-0.56f + col * 0.28f, 0.87f, -0.12f + row * 0.24f));
        }
        Rug(new Vector3(-0.8f, 0f, 2.6f), new Vector3(0.8f, 0f, 7.2f), "Runner");
        Painting(new Vector3(0f, 1.65f, Training.Depth - Training.Outer - 0.01f), 180f, 0.8f, 1.0f, "PortraitDark");

        // The bedroom: a bed, a nightstand and the wardrobe to hide in.
        var bed = Place(TF, new Vector3(-3.6f, 0f, 2.2f), 0f);
        bed.Box("BedFrame", 0, 0.25f, 0, 1.5f, 0.5f, 2.1f, "DarkWood");
        // Starts at y 0.49, 1 cm inside the frame's top at 0.50, so no gap shows; the blanket
        // sinks into the mattress in the same way.
        bed.Box("Mattress", 0, 0.56f, 0.05f, 1.4f, 0.14f, 1.95f, "Linen", lightmapped: false, collider: false);
        bed.Box("Blanket", 0, 0.64f, 0.35f, 1.44f, 0.05f, 1.3f, "Blanket", lightmapped: false, collider: false);
        bed.Box("Headboard", 0, 0.75f, -1.02f, 1.5f, 1.0f, 0.08f, "DarkWood");
        Nightstand(new Vector3(-2.4f, 0f, 0.65f), 0f);
        Closet("Wardrobe", "Bedroom", Training.closetFront, 90f);
        Rug(new Vector3(-4.6f, 0f, 3.6f), new Vector3(-2.4f, 0f, 5.2f), "RugRed");

        // The parlour: an armchair and a bookshelf.
        var shelf = Place(TF, new Vector3(4.6f, 0f, 0.45f), 0f);
        Bookshelf(shelf, 1.6f, 1.9f, 3);
        Chair(new Vector3(3.4f, 0f, 2.4f), 200f, "Velvet");
        Table(Place(TF, new Vector3(4.4f, 0f, 2.5f), 0f), 0.8f, 0.6f, 0.7f, "PaintedWood");

        // The ghost's room: bare, a chair turned to the wall and boxes.
        Chair(new Vector3(5.2f, 0f, 7.2f), 30f, "DarkWood");
        Box(TF, "Crate", new Vector3(2.3f, 0.3f, 7.25f), new Vector3(0.6f, 0.6f, 0.6f), "Crate");
        Box(TF, "Crate", new Vector3(2.95f, 0.25f, 7.3f), new Vector3(0.5f, 0.5f, 0.5f), "Crate");
        Rug(new Vector3(2.8f, 0f, 4.6f), new Vector3(4.8f, 0f, 6.6f), "RugGreen");
        // Stands on the parlour table: the centre at 0.83 less half of 0.26 is 0.70, the table's
        // height. It has its own world position, so moving the table means moving this too.
        Item("Vase", PartShape.Cylinder, new Vector3(4.45f, 0.83f, 2.5f), new Vector3(0.14f, 0.26f, 0.14f), "Porcelain", true, Sound.Item_Glass);
    }

    /// <summary>
    /// Gives each room one ceiling lamp and a wall switch. The switches sit 1 cm off the wall face,
    /// turned away from it; those in the three side rooms are 0.75 from their doorway's centre,
    /// clear of the casing that ends at 0.61.
    /// </summary>
    private void TrainingLamps()
    {
        foreach (var room in rooms)
        {
            var b = room.bounds;
            Vector3 switchPos;
            float yaw;
            switch (room.name)
            {
                case "Hall":
                    switchPos = new Vector3(Training.HallIn - 0.01f, 1.3f, 0.75f);
                    yaw = -90f;
                    break;
                case "Bedroom":
                    switchPos = new Vector3(-Training.HallOut - 0.01f, 1.3f, Training.SideDoorZ - 0.75f);
                    yaw = -90f;
                    break;
                case "Parlour":
                    switchPos = new Vector3(Training.HallOut + 0.01f, 1.3f, Training.ParlourDoorZ + 0.75f);
                    yaw = 90f;
                    break;
                // Reached by GhostRoom; a newly added room would also land here and get a switch
                // on the ghost's room wall unless it has its own case.
                default:
                    switchPos = new Vector3(Training.HallOut + 0.01f, 1.3f, Training.SideDoorZ + 0.75f);
                    yaw = 90f;
                    break;
            }
            // The hall's lamp hangs at 3.2 instead of the room's centre at 4.0, nearer the front
            // door.
            float z = room.name == "Hall" ? 3.2f : b.center.Z;
            lamps.Add(new PlanLamp
            {
                name = $"Lamp_{room.name}", room = room.name, switchPosition = switchPos, switchYaw = yaw,
                lightPosition = new Vector3(b.center.X, Training.Ceiling - 0.45f, z),
                intensity = 0.7f, bakeIntensity = 1.25f, ceiling = Training.Ceiling,
            });
        }
    }

    private void TrainingNavigation()
    {
        // The ghost keeps to the middle of its room, so the reader peaks anywhere inside.
        foreach (var room in rooms)
        {
            var c = room.bounds.center;
            // The offsets keep the five points at least about 1.19 from the walls: the centre is
            // (3.66, 5.66), and the points span x 2.76 to 4.56 and z 4.86 to 6.36. Recheck them if
            // the room shrinks.
            if (room.name == "GhostRoom")
                foreach (var (dx, dz) in new[] { (0f, 0f), (-0.9f, 0.6f), (0.8f, 0.7f), (-0.6f, -0.8f), (0.9f, -0.6f) })
                    room.navPoints.Add(new Vector3(c.X + dx, 0.05f, c.Z + dz));
            else
            {
                room.navPoints.Add(new Vector3(c.X, 0.05f, c.Z));
                room.navPoints.Add(new Vector3(c.X, 0.05f, room.bounds.min.Z + 1.2f));
            }
        }
    }

    /// <summary>
    /// Lays the ground, path, fence, car and moon. It reads cameraPosition, which must be set
    /// beforehand.
    /// </summary>
    private void BuildTrainingYard()
    {
        const float g = 1.5f, hx = Training.HalfWidth, d = Training.Depth;
        // Four slabs surround the house and leave its footprint empty, because the grass and the
        // indoor floors both have their tops at y = 0 and would otherwise coincide.
        Span("Yard/Ground", "Ground", new Vector3(-20f, -0.3f, -18f), new Vector3(20f, 0f, 0f), "Grass", texels: g);
        Span("Yard/Ground", "Ground", new Vector3(-20f, -0.3f, d), new Vector3(20f, 0f, 18f), "Grass", texels: g);
        Span("Yard/Ground", "Ground", new Vector3(-20f, -0.3f, 0f), new Vector3(-hx, 0f, d), "Grass", texels: g);
        Span("Yard/Ground", "Ground", new Vector3(hx, -0.3f, 0f), new Vector3(20f, 0f, d), "Grass", texels: g);
        // The top is 12 mm above the grass, so the two surfaces do not lie in the same plane.
        Span("Yard/Path", "Drive", new Vector3(1.9f, -0.25f, -14f), new Vector3(5.3f, 0.012f, -1.2f), "Gravel", texels: g);
        // Lays six stones, from z -1.6 to -5.85; the next would be at -6.7, past the limit.
        for (float z = -1.6f; z > -6.5f; z -= 0.85f)
            Box("Yard/Path", "Flagstone", new Vector3(0f, 0f, z), new Vector3(0.8f, 0.05f, 0.62f), "Flagstone", collider: false, texels: 4f);
        // A low fence keeps the player near the house.
        foreach (var (a, b) in new[] { (new Vector3(-12f, 0, -12f), new Vector3(12f, 0, -12f)), (new Vector3(-12f, 0, -12f), new Vector3(-12f, 0, 13f)),
                     (new Vector3(12f, 0, -12f), new Vector3(12f, 0, 13f)), (new Vector3(-12f, 0, 13f), new Vector3(12f, 0, 13f)) })
        {
            var mid = (a + b) / 2;
            // Each fence side runs along one axis, so its other extent is 0 and is raised to a
            // thickness of 0.08. The front side becomes 24 x 1.1 x 0.08. A diagonal pair of points
            // would give a solid block instead.
            var size = new Vector3(MathF.Max(0.08f, MathF.Abs(b.X - a.X)), 1.1f, MathF.Max(0.08f, MathF.Abs(b.Z - a.Z)));
            Box("Yard/Fence", "FenceRail", mid + new Vector3(0, 0.55f, 0), size, "FenceWood", lightmapped: false);
        }
        TrainingCar();
        // Always 38 m from the menu camera because the direction is normalised; with the camera at
        // (-7, 1.7, -9) the moon lands near (0.55, 20.6, 23.1). Moving the camera moves the moon
        // with it.
        moonPosition = cameraPosition + Vector3.Normalize(new Vector3(0.2f, 0.5f, 0.85f)) * 38f;
        Sphere("Yard/Sky", "Moon", moonPosition, new Vector3(2.4f, 2.4f, 2.4f), "Moon");
    }

    private void TrainingCar()
    {
        // Its parts move with the highlight, so none of them joins the static batches; the body comes first.
        var car = Place("Yard/Car", Training.carPosition, 180f);
        // Remembers where the car's parts begin in the shared list; the last loop marks everything
        // from here on. Parts of other objects must not be added in between, or they would lose
        // their static flag too.
        int first = parts.Count;
        car.Box("Body", 0, 0.62f, 0, 1.8f, 0.6f, 4.4f, "CarPaint", lightmapped: false);
        car.Box("Cabin", 0, 1.2f, -0.25f, 1.62f, 0.58f, 2.2f, "CarPaint", lightmapped: false);
        // Glass sits about 1 cm outside the cabin: the paint ends at local z 0.85 and this pane
        // covers 0.86 to 0.88. Flush with the paint, it would be hidden or flicker.
        car.Box("Windscreen", 0, 1.2f, 0.87f, 1.5f, 0.5f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        car.Box("RearScreen", 0, 1.2f, -1.37f, 1.5f, 0.48f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            car.Box("SideWindow", sx * 0.815f, 1.22f, -0.25f, 0.02f, 0.44f, 2.0f, "CarGlass", lightmapped: false, collider: false);
            car.Box("Headlight", sx * 0.62f, 0.75f, 2.21f, 0.3f, 0.18f, 0.04f, "HeadlightOff", lightmapped: false, collider: false);
            // Wheel centres are at 0.34, half the 0.68 diameter, so the tyres touch y = 0; the 90
            // degree roll lays the cylinder's axis across the car.
            foreach (float sz in new[] { -1.35f, 1.35f })
                car.Cylinder("Wheel", new Vector3(sx * 0.82f, 0.34f, sz), 0.68f, 0.24f, "Tyre", Rotation.Euler(0, 0, 90));
        }
        for (int i = first; i < parts.Count; i++) parts[i].isStatic = false;
    }

    /// <summary>
    /// Places 37 probes: 16 indoors, in pairs at heights 1.0 and 2.3, and 21 outdoors at 1.4.
    /// </summary>
    private void PlaceTrainingProbes()
    {
        foreach (var room in rooms)
        {
            var b = room.bounds;
            // Rooms longer than 5 m along z get three pairs instead of one. The hall and bedroom,
            // both 7.5 long, qualify; the parlour and ghost's room do not.
            int n = b.size.Z > 5f ? 3 : 1;
            for (int i = 0; i < n; i++)
            {
                // Takes the middle of each of n equal slices, so no probe lies on a wall: the hall
                // gets z 1.5, 4.0 and 6.5.
                float z = b.min.Z + b.size.Z * (i + 0.5f) / n;
                probes.Add(new Vector3(b.center.X, 1.0f, z));
                probes.Add(new Vector3(b.center.X, 2.3f, z));
            }
        }
        // A grid over the front yard; its nearest row, at z -1.2, stays outside the front wall at
        // z = 0.
        foreach (float x in new[] { -10f, -4f, 0f, 4f, 10f })
            foreach (float z in new[] { -10f, -5f, -1.2f })
                probes.Add(new Vector3(x, 1.4f, z));
        // Both flanks, midway between the house sides at x 6 and the fence at x 12; the last pair
        // lies beyond the back wall.
        foreach (float z in new[] { 2f, 6f, 11f })
        {
            probes.Add(new Vector3(-9f, 1.4f, z));
            probes.Add(new Vector3(9f, 1.4f, z));
        }
    }
}
