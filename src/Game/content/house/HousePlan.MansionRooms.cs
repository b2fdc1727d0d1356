/*
 * Dresses the mansion from literal coordinates. MansionFurniture runs the room methods, which
 * place pieces directly or through shared builders such as Armour, Fireplace and IronBed;
 * MansionLamps and MansionPortraits are separate entry points, and no method here calls any of the
 * three. A piece is built in its own frame: Place gives it an origin and a yaw, local +z is its
 * front, and positions are centres, so a thing rests on a surface when its y is the surface height
 * plus half its own height. MansionLamps reads mansionRooms and mansionDoorways, marks entries in
 * rooms and appends to lamps, so the first three lists must be filled before it runs.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;
using Wraithwatch.Services;

/// <summary>The mansion's furniture, lamps and portraits, room by room.</summary>
internal sealed partial class HousePlan
{
    /// <summary>
    /// Goes through the ground floor, then the upper floor, then the cellar. CorridorFurniture
    /// serves two floors: it tells them apart by the height passed in and uses the string to name
    /// its vase and, upstairs, the room of its closet. A new room method has to be added to this
    /// list, or its room stays bare.
    /// </summary>
    private void MansionFurniture()
    {
        GrandHallFurniture();
        LibraryFurniture();
        MusicRoomFurniture();
        DiningHallFurniture();
        BilliardRoomFurniture();
        CorridorFurniture(Mansion.GroundFloor, "LongCorridor");
        ChapelFurniture();
        ServantsHallFurniture();
        MansionKitchen();
        GalleryFurniture();
        MasterSuiteFurniture();
        NurseryFurniture();
        GuestRoomFurniture();
        StudyFurniture();
        CorridorFurniture(Mansion.UpperFloor, "UpperCorridor");
        ServantsQuartersFurniture();
        MaidsRoomFurniture();
        MansionBathroom();
        WineCellarFurniture();
        BoilerRoomFurniture();
    }

    // Pieces of the mansion's own ---------------------------------------------------------------------------

    private void Chandelier(Vector3 hook, float drop, float radius)
    {
        // The hook is the point on the ceiling and the whole piece hangs below it in negative y;
        // the chain is centred at half the drop so that it spans hook to ring. MansionLamps keeps
        // its own figure and puts the light 1.2 below the ceiling in the two rooms with
        // chandeliers. With a drop of 0.8 the bowl ends at 0.8 + 0.12 + 0.125 = 1.045, just above
        // that light, so a longer drop needs the lamp figure changed too.
        var p = Place(MF, hook, 0f);
        p.Cylinder("ChandelierChain", new Vector3(0, -drop / 2, 0), 0.03f, drop, "Brass");
        p.Cylinder("ChandelierRing", new Vector3(0, -drop, 0), radius * 2, 0.05f, "Brass");
        p.Sphere("ChandelierBowl", new Vector3(0, -drop - 0.12f, 0), new Vector3(0.3f, 0.25f, 0.3f), "Crystal");
        for (int i = 0; i < 8; i++)
        {
            // Eight candles stand 45 degrees apart: i = 2 is a quarter turn, which gives x 0 and z
            // equal to the radius. A candle reaches from 0.02 to 0.18 above the middle of the
            // ring, and its crystal hangs 0.2 under the candle's centre, so 0.1 below the ring.
            float a = i * MathF.Tau / 8;
            var at = new Vector3(MathF.Cos(a) * radius, -drop + 0.1f, MathF.Sin(a) * radius);
            p.Cylinder("ChandelierCandle", at, 0.04f, 0.16f, "Wax");
            p.Sphere("ChandelierDrop", at + new Vector3(0, -0.2f, 0), new Vector3(0.05f, 0.09f, 0.05f), "Crystal");
        }
    }

    /// <summary>
    /// The parts stack from the floor: plinth to 0.16, legs to 1.0, body from 0.99, helm centred at
    /// 1.76. Among the boxes, the plinth and legs leave the collider at its default and the rest
    /// turn it off, so the arms and halberd add nothing to bump into. Yaw 90 turns the front to +x,
    /// which is why the suits at x -2.4 use 90 and those at 2.4 use -90: they face each other
    /// across the hall.
    /// </summary>
    private void Armour(Vector3 at, float yaw)
    {
        var p = Place(MF, at, yaw);
        p.Box("ArmourPlinth", 0, 0.08f, 0, 0.6f, 0.16f, 0.5f, "StoneTrim");
        p.Box("ArmourLegs", 0, 0.58f, 0, 0.36f, 0.84f, 0.22f, "Steel", lightmapped: false);
        p.Box("ArmourBody", 0, 1.28f, 0, 0.46f, 0.58f, 0.28f, "Steel", lightmapped: false, collider: false);
        p.Box("ArmourPauldron", -0.3f, 1.5f, 0, 0.16f, 0.14f, 0.26f, "Steel", lightmapped: false, collider: false);
        p.Box("ArmourPauldron", 0.3f, 1.5f, 0, 0.16f, 0.14f, 0.26f, "Steel", lightmapped: false, collider: false);
        p.Box("ArmourArm", -0.3f, 1.15f, 0.04f, 0.12f, 0.56f, 0.14f, "Steel", lightmapped: false, collider: false);
        p.Box("ArmourArm", 0.3f, 1.15f, 0.04f, 0.12f, 0.56f, 0.14f, "Steel", lightmapped: false, collider: false);
        p.Sphere("ArmourHelm", new Vector3(0, 1.76f, 0), new Vector3(0.26f, 0.32f, 0.28f), "Steel");
        p.Box("ArmourVisor", 0, 1.76f, 0.13f, 0.16f, 0.03f, 0.02f, "Soot", lightmapped: false, collider: false);
        p.Box("Halberd", 0.42f, 1.2f, 0.08f, 0.04f, 2.4f, 0.04f, "DarkWood", lightmapped: false, collider: false);
        p.Box("HalberdBlade", 0.48f, 2.2f, 0.08f, 0.18f, 0.3f, 0.02f, "Steel", lightmapped: false, collider: false);
    }

    /// <summary>
    /// The pedestal is the one box here that does not turn its collider off. The head sits 0.02
    /// forward of the shoulders, so the bust has a front and the yaw shows.
    /// </summary>
    private void Bust(Vector3 at, float yaw)
    {
        var p = Place(MF, at, yaw);
        p.Box("Pedestal", 0, 0.55f, 0, 0.4f, 1.1f, 0.4f, "Marble", lightmapped: false);
        p.Box("BustShoulders", 0, 1.24f, 0, 0.4f, 0.24f, 0.22f, "Marble", lightmapped: false, collider: false);
        p.Sphere("BustHead", new Vector3(0, 1.5f, 0.02f), new Vector3(0.22f, 0.28f, 0.24f), "Marble");
    }

    /// <summary>
    /// The wall point is the foot of the wall and the yaw must turn local +z into the room, because
    /// everything is built outward from z 0. The breast is 0.44 deep and centred at 0.22, so its
    /// back touches the wall. Callers repeat these sizes when they put things on or above the
    /// mantel, whose top is 1.35 + 0.06 = 1.41; changing them here means changing those too. The
    /// stone argument affects only the breast.
    /// </summary>
    private void Fireplace(Vector3 wallPoint, float yaw, string stone)
    {
        var fp = Place(MF, wallPoint, yaw);
        fp.Box("ChimneyBreast", 0, 1.6f, 0.22f, 2.2f, 3.2f, 0.44f, stone);
        fp.Box("Hearth", 0, 0.04f, 0.72f, 2.3f, 0.08f, 0.6f, "StoneTrim");
        // The opening is a thin dark slab, not a recess. Its back lies exactly on the face of the
        // breast (0.445 - 0.005 = 0.44); moved further back it would disappear inside the solid
        // box.
        fp.Box("Firebox", 0, 0.55f, 0.445f, 1.1f, 1.0f, 0.01f, "Soot", lightmapped: false, collider: false);
        fp.Box("Mantel", 0, 1.35f, 0.56f, 2.5f, 0.12f, 0.36f, "Marble");
        fp.Box("FireDog", -0.3f, 0.15f, 0.6f, 0.06f, 0.2f, 0.3f, "CastIron", lightmapped: false, collider: false);
        fp.Box("FireDog", 0.3f, 0.15f, 0.6f, 0.06f, 0.2f, 0.3f, "CastIron", lightmapped: false, collider: false);
    }

    /// <summary>
    /// Takes a placed piece instead of a point, because Bed builds into the same frame and the
    /// posts must line up with it. The drapes hang near local -z, the head end. For w 1.8 and len
    /// 2.2 the posts are centred at 0.92 and 1.13, so their outer faces, at 0.965 and 1.175, stay
    /// under a canopy that reaches 1.0 and 1.2.
    /// </summary>
    private void FourPoster(Piece p, float w, float len)
    {
        Bed(p, w, len, "Linen");
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                p.Box("BedPost", sx * (w / 2 + 0.02f), 1.1f, sz * (len / 2 + 0.03f), 0.09f, 2.2f, 0.09f, "Mahogany", lightmapped: false, collider: false);
        p.Box("Canopy", 0, 2.22f, 0, w + 0.2f, 0.06f, len + 0.2f, "Curtain", lightmapped: false, collider: false);
        p.Box("BedDrape", -w / 2 - 0.05f, 1.6f, -len / 2 + 0.3f, 0.04f, 1.2f, 0.5f, "Curtain", lightmapped: false, collider: false);
        p.Box("BedDrape", w / 2 + 0.05f, 1.6f, -len / 2 + 0.3f, 0.04f, 1.2f, 0.5f, "Curtain", lightmapped: false, collider: false);
    }

    /// <summary>
    /// The head is at local -z, where the pillow lies, so a yaw of 180 points the head towards +z.
    /// Both rooms that use this bed place it that way.
    /// </summary>
    private void IronBed(Vector3 at, float yaw)
    {
        var p = Place(MF, at, yaw);
        p.Box("BedFrame", 0, 0.3f, 0, 0.9f, 0.06f, 1.9f, "Iron", lightmapped: false);
        p.Box("Mattress", 0, 0.4f, 0, 0.84f, 0.14f, 1.84f, "Ticking", lightmapped: false);
        p.Box("Pillow", 0, 0.52f, -0.7f, 0.6f, 0.1f, 0.3f, "Linen", lightmapped: false, collider: false);
        // Not the foot of the bed, whatever its name: an invisible box from the floor to 0.4, a
        // little smaller than the frame. The visible legs have no colliders, so this is what makes
        // the open space under the mattress solid.
        p.Box("BedFoot", 0, 0.2f, 0, 0.8f, 0.4f, 1.8f, "Invisible", lightmapped: false);
        foreach (float sz in new[] { -0.97f, 0.97f })
        {
            // A negative sz marks the head end, which is higher: a rail at 0.95 on legs 0.96 tall,
            // against 0.7 and 0.72 at the foot. The legs are centred at half their height, 0.48
            // and 0.36, so that they stand on the floor; change the two numbers together.
            p.Box("BedRail", 0, sz < 0 ? 0.95f : 0.7f, sz, 0.92f, 0.04f, 0.04f, "Iron", lightmapped: false, collider: false);
            foreach (float sx in new[] { -0.44f, 0.44f })
                p.Box("BedLeg", sx, sz < 0 ? 0.48f : 0.36f, sz, 0.04f, sz < 0 ? 0.96f : 0.72f, 0.04f, "Iron", lightmapped: false, collider: false);
        }
    }

    /// <summary>
    /// The origin is on the floor in the middle of the rack, with the bottle ends on local +z. The
    /// width also sets how many bottles fit, so it is more than a matter of looks.
    /// </summary>
    private void WineRack(Vector3 at, float yaw, float w)
    {
        var p = Place(MF, at, yaw);
        p.Box("Rack", 0, 1.0f, 0, w, 2.0f, 0.45f, "DarkWood");
        // The cast drops a part column: 1.4 / 0.16 is 8.75, so 8 columns run from x -0.6 to 0.52.
        // A slot stays empty when the hash of the rack's position, row and column divides by four,
        // leaving roughly one gap in four. The same key gives the same gaps, unlike a random draw,
        // while moving a rack by a tenth or more changes its pattern. The 90 degree turn about x
        // points each bottle out of the front.
        for (int r = 0; r < 6; r++)
            for (int c = 0; c < (int)(w / 0.16f); c++)
                if (StableHash.Fnv1a($"rack{at.X:0.0}{at.Z:0.0}{r}{c}") % 4 != 0)
                    p.Cylinder("RackBottle", new Vector3(-w / 2 + 0.1f + c * 0.16f, 0.2f + r * 0.32f, 0.2f), 0.08f, 0.06f, "GlassGreen", WraithEngine.Core.Rotation.Euler(90, 0, 0));
    }

    /// <summary>
    /// The point given is on the floor whether the barrel stands or lies; the lift makes up the
    /// difference. Standing, it is half the height (1.0 / 2); lying, it is the radius (0.76 / 2 =
    /// 0.38), so the barrel touches the floor either way.
    /// </summary>
    private void Barrel(Vector3 at, bool lying)
    {
        var rot = lying ? WraithEngine.Core.Rotation.Euler(0, 0, 90) : Quaternion.Identity;
        var lift = lying ? 0.38f : 0.5f;
        Cylinder(MF, "Barrel", at + new Vector3(0, lift, 0), 0.76f, 1.0f, "Oak", rot, collider: true);
        // The hoops are offset along the barrel's own axis and then turned with it. Lying, an
        // offset of 0.32 in y becomes one along x; without the transform the hoops would end up
        // above and below the barrel. They are 0.03 wider than the wood, which keeps them from
        // being buried in it.
        foreach (float o in new[] { -0.32f, 0.32f })
            Cylinder(MF, "BarrelHoop", at + new Vector3(0, lift, 0) + Vector3.Transform(new Vector3(0, o, 0), rot), 0.79f, 0.05f, "Iron", rot);
    }

    /// <summary>
    /// The back is at local -z, so a sitter looks along +z. The width is the distance between the
    /// centres of the two ends, which makes the whole pew 0.06 wider than w.
    /// </summary>
    private void Pew(Vector3 at, float yaw, float w)
    {
        var p = Place(MF, at, yaw);
        p.Box("PewSeat", 0, 0.45f, 0, w, 0.06f, 0.42f, "Oak");
        p.Box("PewBack", 0, 0.85f, -0.2f, w, 0.8f, 0.05f, "Oak");
        p.Box("PewEnd", -w / 2, 0.5f, 0, 0.06f, 1.0f, 0.5f, "Oak", lightmapped: false);
        p.Box("PewEnd", w / 2, 0.5f, 0, 0.06f, 1.0f, 0.5f, "Oak", lightmapped: false);
    }

    /// <summary>
    /// The point is the surface it stands on, not the floor: callers pass a height such as 0.8 for
    /// a table top or 1.0 for the altar. There is no yaw, so the arm runs along world x however the
    /// table beneath is turned.
    /// </summary>
    private void Candelabra(Vector3 at)
    {
        var p = Place(MF, at, 0f);
        p.Cylinder("Candelabra", new Vector3(0, 0.2f, 0), 0.05f, 0.4f, "Brass");
        p.Cylinder("CandelabraFoot", new Vector3(0, 0.015f, 0), 0.16f, 0.03f, "Brass");
        p.Box("CandelabraArm", 0, 0.34f, 0, 0.42f, 0.03f, 0.03f, "Brass", lightmapped: false, collider: false);
        foreach (float x in new[] { -0.2f, 0f, 0.2f }) p.Cylinder("Candle", new Vector3(x, 0.45f, 0), 0.03f, 0.2f, "Wax");
    }

    // Rooms ------------------------------------------------------------------------------------------------

    private void GrandHallFurniture()
    {
        // Every height in the room methods is taken from the floor constant of the storey, so a
        // storey can be raised or lowered without touching the furniture's own numbers.
        float y = Mansion.GroundFloor;
        Rug(new Vector3(-1.0f, y, 0.6f), new Vector3(1.0f, y, 4.3f), "Runner");
        Armour(new Vector3(-2.4f, y, 4.6f), 90f);
        Armour(new Vector3(2.4f, y, 4.6f), -90f);
        Armour(new Vector3(-2.4f, y, 8.2f), 90f);
        Armour(new Vector3(2.4f, y, 8.2f), -90f);
        // A clock by the doors, console tables along the walls.
        var clock = Place(MF, new Vector3(-3.15f, y, 1.3f), 90f);
        clock.Box("ClockCase", 0, 1.1f, 0, 0.56f, 2.2f, 0.38f, "Mahogany");
        clock.Box("ClockHood", 0, 2.3f, 0, 0.62f, 0.24f, 0.42f, "Mahogany", lightmapped: false, collider: false);
        clock.Cylinder("ClockFace", new Vector3(0, 1.9f, 0.2f), 0.36f, 0.02f, "Linen", WraithEngine.Core.Rotation.Euler(90, 0, 0));
        clock.Box("Pendulum", 0, 1.25f, 0.2f, 0.04f, 0.5f, 0.01f, "Brass", lightmapped: false, collider: false);
        // Offsets passed to At are in the table's frame, so what stands on it follows when the
        // table is moved or turned. At yaw -90 local +x runs along world +z: the vase at 0.35 ends
        // up at z 1.95.
        var console = Place(MF, new Vector3(3.22f, y, 1.6f), -90f);
        Table(console, 1.3f, 0.45f, 0.85f, "Mahogany");
        // The table top is at 0.85 and the vase is 0.36 tall, so its centre goes at 0.85 + 0.18 =
        // 1.03. The true after the material goes with Item_Glass in every Item call in this class,
        // for glass, crystal, porcelain, earthenware and mirror; the other materials pass false
        // with Item_steel_fall. Change the two together when an item changes material.
        Item("Vase_Hall", PartShape.Cylinder, console.At(0.35f, 1.03f, 0), new Vector3(0.2f, 0.36f, 0.2f), "Porcelain", true, Sound.Item_Glass);
        Item("Salver", PartShape.Cylinder, console.At(-0.3f, 0.865f, 0), new Vector3(0.3f, 0.03f, 0.3f), "Silver", false, Sound.Item_steel_fall);
        var back = Place(MF, new Vector3(2.6f, y, 11.6f), 180f);
        Table(back, 1.2f, 0.45f, 0.85f, "Mahogany");
        Item("Urn_Hall", PartShape.Cylinder, back.At(0f, 1.05f, 0), new Vector3(0.24f, 0.4f, 0.24f), "Porcelain", true, Sound.Item_Glass);
        // Shares x 0 and z 2.4 with the first GrandHall spot in MansionLamps. The two are written
        // separately, so moving one without the other leaves the light away from its fitting.
        Chandelier(new Vector3(0f, Mansion.GroundCeiling, 2.4f), 0.7f, 0.55f);
    }

    private void LibraryFurniture()
    {
        float y = Mansion.GroundFloor;
        // The shelves are 1.5 wide and set every 1.55, leaving a gap of 0.05. The west run covers
        // z 0.45 to 6.6 and the back run x -13.35 to -7.2. The last argument is different for each
        // bookshelf in the house: 20 to 23 and 30 to 33 here, 40 to 42 in the study.
        const float w0 = -Mansion.In, z1 = 6.9f;
        // Shelves to the ceiling along the west wall and the back wall, a ladder on its rail.
        for (int i = 0; i < 4; i++)
            Bookshelf(Place(MF, new Vector3(w0 + 0.18f, y, 1.2f + i * 1.55f), 90f), 1.5f, 3.3f, 20 + i);
        for (int i = 0; i < 4; i++)
            Bookshelf(Place(MF, new Vector3(-12.6f + i * 1.55f, y, z1 - 0.18f), 180f), 1.5f, 3.3f, 30 + i);
        Box(MF, "LadderRail", new Vector3(w0 + 0.36f, y + 3.0f, 3.5f), new Vector3(0.03f, 0.03f, 6.0f), "Brass", lightmapped: false, collider: false);
        var ladder = Place(MF, new Vector3(w0 + 0.75f, y, 4.1f), 90f);
        ladder.Tilted("LadderSide", new Vector3(-0.25f, 1.55f, 0.05f), new Vector3(0.05f, 3.2f, 0.05f), WraithEngine.Core.Rotation.Euler(-8, 0, 0), "Oak");
        ladder.Tilted("LadderSide", new Vector3(0.25f, 1.55f, 0.05f), new Vector3(0.05f, 3.2f, 0.05f), WraithEngine.Core.Rotation.Euler(-8, 0, 0), "Oak");
        // The rungs are placed one by one along the lean of the sides. Each step goes up 0.33 and
        // back 0.046, a slope of about 8 degrees, which matches the -8 given to the sides; a
        // different lean needs a different 0.046, or the rungs drift off the rails.
        for (int i = 0; i < 9; i++)
            ladder.Box("LadderRung", 0, 0.3f + i * 0.33f, 0.26f - i * 0.046f, 0.5f, 0.03f, 0.04f, "Oak", lightmapped: false, collider: false);
        // The reading table under the lamps, its chairs, a fire and two wing chairs before it.
        var table = Place(MF, new Vector3(-8.6f, y, 3.2f), 0f);
        Table(table, 2.4f, 1.1f, 0.8f, "Mahogany");
        table.Box("TableLeather", 0, 0.805f, 0, 2.1f, 0.01f, 0.8f, "GreenBaize", lightmapped: false, collider: false);
        // Chairs at -0.8 get yaw 0 and chairs at 0.8 get yaw 180, because a chair faces local +z
        // and both rows have to look at the table.
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            Chair(table.At(x, 0, -0.8f), 0f, "Mahogany");
            Chair(table.At(x, 0, 0.8f), 180f, "Mahogany");
        }
        Item("Book_Library", PartShape.Box, table.At(-0.4f, 0.84f, 0.1f), new Vector3(0.3f, 0.07f, 0.22f), "BookRed", false, Sound.Item_steel_fall, 15f);
        Item("Inkwell_Library", PartShape.Cylinder, table.At(0.5f, 0.85f, -0.2f), new Vector3(0.08f, 0.09f, 0.08f), "GlassGreen", true, Sound.Item_Glass);
        Fireplace(new Vector3(-3.65f, y, 5.2f), -90f, "Marble");
        // Stands on the mantel by world coordinates, since Fireplace returns nothing to measure
        // from. Yaw -90 sends the mantel's depth of 0.56 towards -x, so x is -3.65 - 0.56 = -4.21,
        // and y is the mantel top 1.41 plus half of 0.32. If the fireplace moves, work both out
        // again.
        Item("Candlestick_Library", PartShape.Cylinder, new Vector3(-4.21f, y + 1.57f, 4.4f), new Vector3(0.07f, 0.32f, 0.07f), "Brass", false, Sound.Item_steel_fall);
        // The two yaws turn the chairs inward to the fire at z 5.2. Yaw 60 faces +x and a little
        // +z from the chair at 4.2; yaw 120 faces +x and a little -z from the one at 6.1.
        foreach (var (z, yaw) in new[] { (4.2f, 60f), (6.1f, 120f) })
        {
            var chair = Place(MF, new Vector3(-5.9f, y, z), yaw);
            chair.Box("WingChair", 0, 0.24f, 0, 0.85f, 0.48f, 0.8f, "Leather");
            chair.Box("WingBack", 0, 0.85f, -0.34f, 0.85f, 0.9f, 0.14f, "Leather", lightmapped: false);
            chair.Box("Wing", -0.38f, 0.95f, -0.15f, 0.1f, 0.5f, 0.4f, "Leather", lightmapped: false, collider: false);
            chair.Box("Wing", 0.38f, 0.95f, -0.15f, 0.1f, 0.5f, 0.4f, "Leather", lightmapped: false, collider: false);
        }
        var globe = Place(MF, new Vector3(-12.4f, y, 0.9f), 0f);
        globe.Cylinder("GlobeStand", new Vector3(0, 0.45f, 0), 0.06f, 0.9f, "Mahogany");
        globe.Sphere("Globe", new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.5f, 0.5f), "Globe");
        Rug(new Vector3(-11.0f, y, 1.6f), new Vector3(-6.2f, y, 4.9f), "RugPersian");
    }

    private void MusicRoomFurniture()
    {
        float y = Mansion.GroundFloor;
        // The grand piano, its lid propped open.
        var piano = Place(MF, new Vector3(-10.0f, y, 9.6f), 30f);
        piano.Box("PianoBody", 0, 0.82f, 0, 1.5f, 0.32f, 2.1f, "BlackLacquer");
        // An invisible block up to 0.66, the underside of the body, makes the space between the
        // legs solid. The three visible legs have their colliders off and are only for show.
        piano.Box("PianoLegs", 0, 0.33f, 0, 1.2f, 0.66f, 1.7f, "Invisible", lightmapped: false);
        foreach (var (x, z) in new[] { (-0.6f, 0.9f), (0.6f, 0.9f), (0f, -0.9f) })
            piano.Box("PianoLeg", x, 0.33f, z, 0.1f, 0.66f, 0.1f, "BlackLacquer", lightmapped: false, collider: false);
        piano.Tilted("PianoLid", new Vector3(0.2f, 1.35f, -0.05f), new Vector3(1.4f, 0.03f, 2.0f), WraithEngine.Core.Rotation.Euler(0, 0, -38), "BlackLacquer");
        piano.Box("PianoKeys", 0, 0.9f, 1.12f, 1.3f, 0.05f, 0.16f, "Linen", lightmapped: false, collider: false);
        piano.Box("PianoStool", 0, 0.25f, 1.7f, 0.7f, 0.5f, 0.38f, "BlackLacquer", lightmapped: false);
        Item("Metronome", PartShape.Box, piano.At(-0.4f, 1.05f, 0.6f), new Vector3(0.12f, 0.2f, 0.1f), "Mahogany", false, Sound.Item_steel_fall);
        // A harp and a cello by the wall, music stands before rows of gilt chairs.
        var harp = Place(MF, new Vector3(-12.9f, y, 8.0f), 90f);
        harp.Box("HarpBase", 0, 0.1f, 0, 0.35f, 0.2f, 0.5f, "Gilt", lightmapped: false);
        harp.Box("HarpColumn", 0, 0.95f, 0.2f, 0.07f, 1.7f, 0.07f, "Gilt", lightmapped: false, collider: false);
        harp.Tilted("HarpNeck", new Vector3(0, 1.65f, 0f), new Vector3(0.06f, 0.08f, 0.55f), WraithEngine.Core.Rotation.Euler(-20, 0, 0), "Gilt");
        harp.Tilted("HarpBody", new Vector3(0, 0.95f, -0.18f), new Vector3(0.12f, 1.5f, 0.12f), WraithEngine.Core.Rotation.Euler(18, 0, 0), "Gilt");
        for (int i = 0; i < 4; i++)
        {
            var stand = Place(MF, new Vector3(-8.2f + i * 1.0f, y, 8.3f), 180f);
            stand.Cylinder("MusicStand", new Vector3(0, 0.55f, 0), 0.03f, 1.1f, "Iron");
            stand.Tilted("MusicDesk", new Vector3(0, 1.15f, 0), new Vector3(0.45f, 0.32f, 0.02f), WraithEngine.Core.Rotation.Euler(-20, 0, 0), "Iron");
        }
        // Two rows of four chairs use the same x positions as the music stands, -8.2 to -5.2, and
        // yaw 180 turns them towards the stands at lower z.
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < 4; i++)
                Chair(new Vector3(-8.2f + i * 1.0f, y, 10.0f + r * 0.9f), 180f, "Gilt");
        // The height is the top of the plinth below, 0.46 + 0.46 = 0.92, plus half the vase, 0.15.
        // The position is written out again for the plinth, so the two lines have to be moved
        // together.
        Item("Vase_Music", PartShape.Cylinder, new Vector3(-4.2f, y + 1.07f, 7.5f), new Vector3(0.18f, 0.3f, 0.18f), "Porcelain", true, Sound.Item_Glass);
        var plinth = Place(MF, new Vector3(-4.2f, y, 7.5f), 0f);
        plinth.Box("Plinth", 0, 0.46f, 0, 0.4f, 0.92f, 0.4f, "Marble", lightmapped: false);
        Rug(new Vector3(-12.0f, y, 8.0f), new Vector3(-7.5f, y, 11.3f), "RugBlue");
    }

    private void DiningHallFurniture()
    {
        float y = Mansion.GroundFloor;
        var centre = new Vector3(8.7f, y, 3.6f);
        var table = Place(MF, centre, 0f);
        Table(table, 5.6f, 1.3f, 0.8f, "Mahogany");
        table.Box("TableRunner", 0, 0.805f, 0, 5.2f, 0.01f, 0.4f, "TableCloth", lightmapped: false, collider: false);
        // Five chairs a side from x -2.2 to 2.2, centred on the 5.6 long table. The chairs at the
        // ends stand at 3.2, which is 0.4 beyond the table's edge, and are turned to face along
        // it.
        for (int i = 0; i < 5; i++)
        {
            float x = -2.2f + i * 1.1f;
            Chair(table.At(x, 0, -0.95f), 0f, "Mahogany");
            Chair(table.At(x, 0, 0.95f), 180f, "Mahogany");
        }
        Chair(table.At(-3.2f, 0, 0), 90f, "Mahogany");
        Chair(table.At(3.2f, 0, 0), -90f, "Mahogany");
        // The names count from 1, so these are Plate_Dining_1 to Plate_Dining_3, at x -1.65, 0 and
        // 1.65. At z -0.42 with a radius of 0.135 they stay clear of the runner, which ends at
        // -0.2.
        for (int i = 0; i < 3; i++)
            Item($"Plate_Dining_{i + 1}", PartShape.Cylinder, table.At(-1.65f + i * 1.65f, 0.815f, -0.42f), new Vector3(0.27f, 0.025f, 0.27f), "Porcelain", true, Sound.Item_Glass);
        Item("Goblet_Dining", PartShape.Cylinder, table.At(0.5f, 0.88f, 0.4f), new Vector3(0.08f, 0.16f, 0.08f), "Silver", false, Sound.Item_steel_fall);
        Item("Decanter_Dining", PartShape.Cylinder, table.At(-0.6f, 0.93f, 0.35f), new Vector3(0.12f, 0.26f, 0.12f), "Crystal", true, Sound.Item_Glass);
        Candelabra(table.At(-1.1f, 0.8f, 0));
        Candelabra(table.At(1.1f, 0.8f, 0));
        var board = Place(MF, new Vector3(8.7f, y, 6.9f - 0.3f), 180f);
        board.Box("Sideboard", 0, 0.5f, 0, 2.6f, 1.0f, 0.55f, "Mahogany");
        board.Box("SideboardBack", 0, 1.5f, -0.25f, 2.6f, 1.0f, 0.04f, "Mahogany", lightmapped: false, collider: false);
        // A turn of 80 instead of 90 degrees leaves the plates leaning slightly instead of
        // standing straight up. Their centres are 0.02 in front of the sideboard's back, whose
        // face is at -0.23.
        for (int i = 0; i < 5; i++)
            board.Cylinder("ShowPlate", new Vector3(-1.0f + i * 0.5f, 1.5f, -0.21f), 0.36f, 0.02f, "Porcelain", WraithEngine.Core.Rotation.Euler(80, 0, 0));
        Item("Tureen", PartShape.Cylinder, board.At(0.8f, 1.1f, 0.05f), new Vector3(0.32f, 0.2f, 0.32f), "Silver", false, Sound.Item_steel_fall);
        Fireplace(new Vector3(Mansion.In, y, 3.6f), -90f, "Marble");
        Chandelier(new Vector3(8.7f, Mansion.GroundCeiling, 3.6f), 0.8f, 0.6f);
        Rug(new Vector3(5.2f, y, 1.8f), new Vector3(12.2f, y, 5.4f), "RugRed");
    }

    private void BilliardRoomFurniture()
    {
        float y = Mansion.GroundFloor;
        var table = Place(MF, new Vector3(8.4f, y, 9.5f), 0f);
        table.Box("BilliardTable", 0, 0.7f, 0, 2.6f, 0.22f, 1.45f, "Mahogany");
        table.Box("Baize", 0, 0.815f, 0, 2.36f, 0.01f, 1.2f, "GreenBaize", lightmapped: false, collider: false);
        // The solid core under the table does the work of collision; the four legs are outside its
        // corners and have their colliders off.
        table.Box("BilliardBody", 0, 0.3f, 0, 2.2f, 0.6f, 1.1f, "Mahogany", lightmapped: false);
        foreach (float sx in new[] { -1.15f, 1.15f })
            foreach (float sz in new[] { -0.6f, 0.6f })
                table.Box("BilliardLeg", sx, 0.3f, sz, 0.16f, 0.6f, 0.16f, "Mahogany", lightmapped: false, collider: false);
        // These three balls are fixed scenery, while the black one below is an Item. All four have
        // their centres at 0.85: the baize ends at 0.82 and the radius is 0.03.
        foreach (var (x, z, m) in new[] { (0.5f, 0.2f, "Ivory"), (-0.6f, -0.3f, "CarPaint"), (0.8f, -0.25f, "Ivory") })
            table.Sphere("Ball", new Vector3(x, 0.85f, z), new Vector3(0.06f, 0.06f, 0.06f), m);
        Item("BilliardBall", PartShape.Sphere, table.At(-0.2f, 0.85f, 0.4f), new Vector3(0.06f, 0.06f, 0.06f), "BlackLacquer", false, Sound.Item_steel_fall);
        var rack = Place(MF, new Vector3(Mansion.In - 0.05f, y, 9.5f), -90f);
        rack.Box("CueRack", 0, 1.4f, 0, 1.2f, 1.6f, 0.06f, "Mahogany", lightmapped: false, collider: false);
        for (int i = 0; i < 6; i++)
            rack.Tilted("Cue", new Vector3(-0.5f + i * 0.2f, 1.1f, 0.06f), new Vector3(0.03f, 1.5f, 0.03f), WraithEngine.Core.Rotation.Euler(-4, 0, 0), "Oak");
        var cabinet = Place(MF, new Vector3(4.3f, y, 11.9f - 0.3f), 180f);
        cabinet.Box("DrinksCabinet", 0, 0.55f, 0, 1.2f, 1.1f, 0.5f, "Mahogany");
        Item("Decanter_Billiard", PartShape.Cylinder, cabinet.At(-0.3f, 1.23f, 0), new Vector3(0.12f, 0.26f, 0.12f), "Crystal", true, Sound.Item_Glass);
        Item("Glass_Billiard", PartShape.Cylinder, cabinet.At(0.25f, 1.16f, 0.05f), new Vector3(0.08f, 0.12f, 0.08f), "Crystal", true, Sound.Item_Glass);
        foreach (var (x, yaw) in new[] { (5.0f, 60f), (12.4f, -70f) })
        {
            var arm = Place(MF, new Vector3(x, y, 7.8f), yaw);
            arm.Box("ArmchairBase", 0, 0.22f, 0, 0.85f, 0.44f, 0.8f, "Leather");
            arm.Box("ArmchairBack", 0, 0.75f, -0.33f, 0.85f, 0.66f, 0.16f, "Leather", lightmapped: false);
        }
        // Antlers over the door to the hall.
        var antlers = Place(MF, new Vector3(3.66f, y + 2.95f, 9.4f), 90f);
        antlers.Box("AntlerShield", 0, 0, 0.02f, 0.3f, 0.36f, 0.04f, "Oak", lightmapped: false, collider: false);
        // The sign s mirrors the pair: it flips both the sideways offset and the lean, so one set
        // of numbers serves both sides. The heights here are measured from the middle of the
        // shield, not from the floor.
        foreach (float s in new[] { -1f, 1f })
        {
            antlers.Tilted("Antler", new Vector3(s * 0.2f, 0.22f, 0.1f), new Vector3(0.04f, 0.5f, 0.04f), WraithEngine.Core.Rotation.Euler(0, 0, s * -35), "Bone");
            antlers.Tilted("AntlerTine", new Vector3(s * 0.28f, 0.32f, 0.12f), new Vector3(0.03f, 0.22f, 0.03f), WraithEngine.Core.Rotation.Euler(0, 0, s * 10), "Bone");
        }
        Rug(new Vector3(6.2f, y, 8.1f), new Vector3(10.6f, y, 10.9f), "RugGreen");
    }

    private void CorridorFurniture(float y, string room)
    {
        // The floor is recognised by its height alone, so this holds only while the ground floor
        // lies below 1 and the upper floor does not. The room string plays no part in the choice.
        bool ground = y < 1f;
        Rug(new Vector3(-12.8f, y, 12.85f), new Vector3(12.8f, y, 13.65f), "Runner");
        // The bust at 12.6 is left out upstairs, where the linen press takes up the east end at x
        // 12.2, so there are four busts below and three above. Comparing floats exactly works here
        // because x is the very literal from the list; a computed x would need a tolerance.
        foreach (float x in new[] { -11.0f, -5.6f, 4.2f, 12.6f })
            if (ground || x != 12.6f) Bust(new Vector3(x, y, 12.35f), 0f);
        // The table stands at a different x on each floor. The vase's name includes the room,
        // which keeps the two vases of this shared method apart.
        var table = Place(MF, new Vector3(ground ? 9.6f : -6.0f, y, 14.18f), 180f);
        Table(table, 1.1f, 0.42f, 0.8f, "Mahogany");
        Item($"Vase_{room}", PartShape.Cylinder, table.At(0f, 0.96f, 0), new Vector3(0.16f, 0.32f, 0.16f), "Porcelain", true, Sound.Item_Glass);
        // A linen press at the east end upstairs; a chair waiting downstairs.
        if (!ground) Closet("LinenPress", room, new Vector3(12.2f, y, 14.45f - 0.76f), 180f);
        else Chair(new Vector3(-13.2f, y, 13.25f), 90f, "Mahogany");
    }

    private void ChapelFurniture()
    {
        // Each pew is 1.9 wide and turned by -90, so it runs along z. The rows centred at 15.7 and
        // 18.6 end at 16.65 and begin at 17.65, which leaves a middle aisle 1.0 wide for the
        // runner, and the altar at z 17.15 stands in line with it.
        float y = Mansion.GroundFloor;
        // Pews facing the altar on the west wall, a crucifix over it, candles.
        for (int i = 0; i < 4; i++)
            foreach (float z in new[] { 15.7f, 18.6f }) Pew(new Vector3(-10.0f + i * 1.25f, y, z), -90f, 1.9f);
        var altar = Place(MF, new Vector3(-12.9f, y, 17.15f), 90f);
        // The step is 0.2 high and the altar rises from there to 1.0, with the cloth ending at
        // 1.01. The chalice and the candlestick are worked out from the cloth: 1.01 + 0.08 = 1.09
        // and 1.01 + 0.19 = 1.2. Yaw 90 puts local -z to the west, so the cross at -0.65 is behind
        // the altar.
        altar.Box("AltarStep", 0, 0.1f, 0.3f, 3.0f, 0.2f, 1.6f, "Marble");
        altar.Box("Altar", 0, 0.6f, -0.1f, 1.8f, 0.8f, 0.7f, "Marble");
        altar.Box("AltarCloth", 0, 1.005f, -0.1f, 1.9f, 0.01f, 0.75f, "Linen", lightmapped: false, collider: false);
        altar.Box("AltarCrossUpright", 0, 2.1f, -0.65f, 0.12f, 1.6f, 0.06f, "Gilt", lightmapped: false, collider: false);
        altar.Box("AltarCrossBar", 0, 2.45f, -0.65f, 0.8f, 0.12f, 0.06f, "Gilt", lightmapped: false, collider: false);
        Item("Chalice", PartShape.Cylinder, altar.At(0.15f, 1.09f, -0.1f), new Vector3(0.1f, 0.16f, 0.1f), "Gilt", false, Sound.Item_steel_fall);
        Item("Candlestick_Chapel", PartShape.Cylinder, altar.At(-0.7f, 1.2f, -0.1f), new Vector3(0.07f, 0.38f, 0.07f), "Brass", false, Sound.Item_steel_fall);
        Candelabra(altar.At(0.7f, 1.0f, -0.1f));
        foreach (float z in new[] { 15.0f, 19.3f })
        {
            var stand = Place(MF, new Vector3(-12.2f, y, z), 0f);
            stand.Cylinder("CandleStand", new Vector3(0, 0.7f, 0), 0.08f, 1.4f, "Brass");
            stand.Cylinder("Candle", new Vector3(0, 1.55f, 0), 0.08f, 0.3f, "Wax");
        }
        Rug(new Vector3(-10.8f, y, 16.7f), new Vector3(-5.0f, y, 17.6f), "Runner");
    }

    private void ServantsHallFurniture()
    {
        float y = Mansion.GroundFloor;
        var table = Place(MF, new Vector3(0.4f, y, 17.3f), 90f);
        Table(table, 3.2f, 0.9f, 0.78f, "Scrubbed");
        // The table is turned by 90, so the offset of 0.75 along its local z puts the benches to
        // its east and west. They need the same yaw to run along its long sides.
        foreach (float sx in new[] { -1f, 1f })
        {
            var bench = Place(MF, table.At(0, 0, sx * 0.75f), 90f);
            bench.Box("Bench", 0, 0.42f, 0, 3.0f, 0.05f, 0.3f, "Scrubbed");
            bench.Box("BenchBody", 0, 0.2f, 0, 2.8f, 0.4f, 0.2f, "Scrubbed", lightmapped: false);
        }
        Item("Jug_Servants", PartShape.Cylinder, table.At(0.6f, 0.9f, 0.1f), new Vector3(0.14f, 0.24f, 0.14f), "Earthenware", true, Sound.Item_Glass);
        Item("Mug_Servants", PartShape.Cylinder, table.At(-0.7f, 0.83f, -0.15f), new Vector3(0.09f, 0.1f, 0.09f), "Enamel", false, Sound.Item_steel_fall);
        // The bell board: one bell for every room upstairs, on springs over the door to the corridor.
        var board = Place(MF, new Vector3(0.4f, y + 2.75f, 14.61f), 0f);
        board.Box("BellBoard", 0, 0, 0.02f, 2.6f, 0.5f, 0.04f, "Oak", lightmapped: false, collider: false);
        // Nine bells, 0.275 apart, run from -1.1 to 1.1 and so sit centred on the 2.6 wide board.
        // The nine is a plain literal and does not follow the list of rooms.
        for (int i = 0; i < 9; i++)
        {
            board.Sphere("Bell", new Vector3(-1.1f + i * 0.275f, -0.05f, 0.1f), new Vector3(0.1f, 0.1f, 0.1f), "Brass");
            board.Box("BellSpring", -1.1f + i * 0.275f, 0.1f, 0.08f, 0.01f, 0.15f, 0.01f, "Iron", lightmapped: false, collider: false);
        }
        var dresser = Place(MF, new Vector3(3.5f - 0.28f, y, 18.75f), -90f);
        dresser.Box("Dresser", 0, 0.45f, 0, 1.6f, 0.9f, 0.5f, "Scrubbed");
        dresser.Box("DresserRack", 0, 1.5f, -0.18f, 1.6f, 1.2f, 0.14f, "Scrubbed", lightmapped: false, collider: false);
        for (int i = 0; i < 4; i++)
            dresser.Cylinder("RackPlate", new Vector3(-0.6f + i * 0.4f, 1.55f, -0.09f), 0.3f, 0.02f, "Earthenware", WraithEngine.Core.Rotation.Euler(80, 0, 0));
    }

    private void MansionKitchen()
    {
        float y = Mansion.GroundFloor;
        // The inner face of the back wall. The range is 0.9 deep and centred 0.45 in front of it,
        // so it stands flush; the pan rail and pans are measured from the same line.
        const float back = Mansion.Depth - Mansion.Outer;
        // The great range in the back wall, its hood and a row of copper pans.
        var range = Place(MF, new Vector3(9.0f, y, back - 0.45f), 180f);
        range.Box("Range", 0, 0.5f, 0, 2.6f, 1.0f, 0.9f, "CastIron");
        range.Box("RangeHood", 0, 2.4f, 0.1f, 2.9f, 0.8f, 0.9f, "CastIron", lightmapped: false, collider: false);
        range.Box("OvenDoor", -0.7f, 0.45f, 0.455f, 0.6f, 0.5f, 0.01f, "Brass", lightmapped: false, collider: false);
        range.Box("OvenDoor", 0.7f, 0.45f, 0.455f, 0.6f, 0.5f, 0.01f, "Brass", lightmapped: false, collider: false);
        Item("Pot_Kitchen", PartShape.Cylinder, range.At(0.5f, 1.1f, 0.1f), new Vector3(0.32f, 0.2f, 0.32f), "Copper", false, Sound.Item_steel_fall);
        Box(MF, "PanRail", new Vector3(6.0f, y + 2.1f, back - 0.05f), new Vector3(2.4f, 0.03f, 0.03f), "Iron", lightmapped: false, collider: false);
        // The remainder makes the pans alternate between 0.26 and 0.32 across, starting with the
        // small one. The turn about x stands the flat discs upright against the wall.
        for (int i = 0; i < 5; i++)
            Cylinder(MF, "HangingPan", new Vector3(5.0f + i * 0.5f, y + 1.85f, back - 0.1f), 0.26f + i % 2 * 0.06f, 0.03f, "Copper", WraithEngine.Core.Rotation.Euler(90, 0, 0));
        var table = Place(MF, new Vector3(8.6f, y, 16.8f), 0f);
        Table(table, 3.0f, 1.0f, 0.85f, "Scrubbed");
        Item("Bottle_Kitchen", PartShape.Cylinder, table.At(-0.9f, 1.0f, 0.2f), new Vector3(0.08f, 0.3f, 0.08f), "GlassGreen", true, Sound.Item_Glass);
        Item("Jar_Kitchen", PartShape.Cylinder, table.At(0.9f, 0.96f, -0.2f), new Vector3(0.14f, 0.22f, 0.14f), "Earthenware", true, Sound.Item_Glass);
        Item("Cleaver", PartShape.Box, table.At(0.2f, 0.87f, 0.1f), new Vector3(0.28f, 0.02f, 0.1f), "Steel", false, Sound.Item_steel_fall, 25f);
        var sink = Place(MF, new Vector3(Mansion.In - 0.35f, y, 17.0f), -90f);
        sink.Box("StoneSink", 0, 0.45f, 0, 1.4f, 0.9f, 0.6f, "StoneTrim");
        sink.Box("SinkWater", 0, 0.86f, 0.02f, 1.2f, 0.01f, 0.45f, "DirtyWater", lightmapped: false, collider: false);
        sink.Box("Pump", 0.5f, 1.2f, -0.2f, 0.1f, 0.6f, 0.1f, "CastIron", lightmapped: false, collider: false);
        // Span takes two opposite corners where Box takes a centre and a size, so the shelf's
        // thickness is the difference of the heights, 0.03.
        Span(MF, "Shelf", new Vector3(3.7f, y + 1.5f, 15.5f), new Vector3(3.98f, y + 1.53f, 18.5f), "Scrubbed", lightmapped: false, collider: false);
        for (int i = 0; i < 6; i++)
            Cylinder(MF, "Canister", new Vector3(3.84f, y + 1.64f, 15.7f + i * 0.48f), 0.16f, 0.2f + i % 2 * 0.06f, "Enamel");
    }

    private void GalleryFurniture()
    {
        float y = Mansion.UpperFloor;
        Rug(new Vector3(-1.0f, y, 0.6f), new Vector3(1.0f, y, 4.1f), "Runner");
        Rug(new Vector3(-3.0f, y, 10.8f), new Vector3(3.0f, y, 11.6f), "Runner");
        // One pass for each side of the gallery: the sign of x picks the yaw, so both settees have
        // their backs to the wall and face the middle.
        foreach (float x in new[] { -2.6f, 2.6f })
        {
            var bench = Place(MF, new Vector3(x, y, 7.0f), x < 0 ? 90f : -90f);
            bench.Box("Settee", 0, 0.22f, 0, 1.6f, 0.44f, 0.6f, "Velvet");
            bench.Box("SetteeBack", 0, 0.7f, -0.26f, 1.6f, 0.5f, 0.1f, "Velvet", lightmapped: false);
        }
        Bust(new Vector3(-2.9f, y, 1.0f), 45f);
        var table = Place(MF, new Vector3(3.1f, y, 1.2f), -90f);
        Table(table, 1.0f, 0.45f, 0.8f, "Mahogany");
        Item("Vase_Gallery", PartShape.Cylinder, table.At(0f, 0.96f, 0), new Vector3(0.16f, 0.32f, 0.16f), "Porcelain", true, Sound.Item_Glass);
    }

    private void MasterSuiteFurniture()
    {
        float y = Mansion.UpperFloor;
        // Yaw 90 turns the head of the bed, local -z, to the west. The nightstands are at z 2.1
        // and 5.1, each 1.5 from the bed's centre at 3.6, and have to move with it.
        FourPoster(Place(MF, new Vector3(-12.5f, y, 3.6f), 90f), 1.8f, 2.2f);
        Nightstand(new Vector3(-13.45f, y, 2.1f), 90f);
        Nightstand(new Vector3(-13.45f, y, 5.1f), 90f);
        // The 0.76 is the distance from the wall line to the closet's origin. Each closet in this
        // class is set off its wall by that amount, subtracted for a wall at higher z and added
        // for one at lower z.
        Closet("Wardrobe_Master", "MasterSuite", new Vector3(-7.2f, y, 6.9f - 0.76f), 180f);
        Dresser(new Vector3(-9.5f, y, 6.62f), 180f, 1.3f, mirror: true);
        // The perfume and the hand mirror belong on the dresser at x -9.5, 0.3 to either side of
        // its middle. They use world coordinates, so they stay behind if the dresser is moved.
        Item("Perfume", PartShape.Cylinder, new Vector3(-9.2f, y + 0.96f, 6.58f), new Vector3(0.06f, 0.12f, 0.06f), "GlassPink", true, Sound.Item_Glass);
        Item("HandMirror", PartShape.Box, new Vector3(-9.8f, y + 0.92f, 6.6f), new Vector3(0.16f, 0.02f, 0.26f), "Mirror", true, Sound.Item_Glass, 30f);
        Fireplace(new Vector3(-3.65f, y, 5.3f), -90f, "Marble");
        var chaise = Place(MF, new Vector3(-6.4f, y, 4.4f), -120f);
        chaise.Box("Chaise", 0, 0.22f, 0, 0.7f, 0.44f, 1.7f, "VelvetPlum");
        chaise.Box("ChaiseBack", 0, 0.6f, -0.7f, 0.7f, 0.5f, 0.3f, "VelvetPlum", lightmapped: false);
        Rug(new Vector3(-11.2f, y, 1.4f), new Vector3(-7.6f, y, 5.8f), "RugPersian");
    }

    private void NurseryFurniture()
    {
        float y = Mansion.UpperFloor;
        var bed = Place(MF, new Vector3(-12.8f, y, 10.8f), 90f);
        Bed(bed, 0.9f, 1.6f, "LinenChild");
        var crib = Place(MF, new Vector3(-9.0f, y, 11.4f), 180f);
        crib.Box("CribBase", 0, 0.35f, 0, 1.2f, 0.1f, 0.65f, "PaintedWood");
        // The loop includes 8 because nine bars are needed to close both ends: -0.58 + 8 * 0.145 =
        // 0.58. Each pass puts one bar on the front and one on the back.
        for (int i = 0; i <= 8; i++)
        {
            crib.Box("CribBar", -0.58f + i * 0.145f, 0.6f, 0.31f, 0.025f, 0.5f, 0.025f, "PaintedWood", lightmapped: false, collider: false);
            crib.Box("CribBar", -0.58f + i * 0.145f, 0.6f, -0.31f, 0.025f, 0.5f, 0.025f, "PaintedWood", lightmapped: false, collider: false);
        }
        // An invisible block over the whole crib, from the floor to 0.9. The bars have no
        // colliders, so this is what keeps things from passing between them.
        crib.Box("CribBody", 0, 0.45f, 0, 1.2f, 0.9f, 0.65f, "Invisible", lightmapped: false);
        // A doll's house, the mansion again in small, and a rocking horse.
        var dolls = Place(MF, new Vector3(-6.2f, y, 11.55f), 180f);
        dolls.Box("DollsHouseTable", 0, 0.3f, 0, 1.2f, 0.6f, 0.5f, "PaintedWood");
        dolls.Box("DollsHouse", 0, 0.85f, 0, 1.0f, 0.5f, 0.4f, "Ashlar", lightmapped: false, collider: false);
        dolls.Tilted("DollsHouseRoof", new Vector3(0, 1.18f, 0), new Vector3(1.05f, 0.2f, 0.45f), Quaternion.Identity, "Slate");
        // The panes are centred at 0.201, just beyond the house's face at 0.2, and are 0.005
        // thick, so about 0.0035 shows. Centred any deeper than 0.1975 they would be hidden in the
        // wall.
        for (int i = 0; i < 3; i++)
            dolls.Box("DollsHouseWindow", -0.3f + i * 0.3f, 0.9f, 0.201f, 0.12f, 0.14f, 0.005f, "WindowLit", lightmapped: false, collider: false);
        var horse = Place(MF, new Vector3(-9.8f, y, 8.4f), 40f);
        horse.Box("HorseBody", 0, 0.55f, 0, 0.22f, 0.25f, 0.7f, "PaintedWood", lightmapped: false);
        horse.Box("HorseHead", 0, 0.82f, 0.38f, 0.16f, 0.3f, 0.22f, "PaintedWood", lightmapped: false, collider: false);
        horse.Box("HorseRocker", -0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
        horse.Box("HorseRocker", 0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
        // Gives the open space between body and rockers a solid shape. It starts at 0.08, close to
        // the top of the rockers at 0.09, and reaches up into the body.
        horse.Box("HorseLegs", 0, 0.26f, 0, 0.36f, 0.36f, 0.5f, "Invisible", lightmapped: false);
        Item("MusicBox", PartShape.Box, dolls.At(0.45f, 0.66f, 0.1f), new Vector3(0.16f, 0.1f, 0.12f), "Wood", false, Sound.Item_steel_fall);
        Item("DollHead", PartShape.Sphere, new Vector3(-12.6f, y + 0.58f, 10.3f), new Vector3(0.14f, 0.15f, 0.14f), "Porcelain", true, Sound.Item_Glass);
        Closet("Wardrobe_Nursery", "Nursery", new Vector3(-5.2f, y, 7.05f + 0.76f), 0f);
        Rug(new Vector3(-11.4f, y, 8.0f), new Vector3(-7.4f, y, 10.6f), "RugBlue");
    }

    private void GuestRoomFurniture()
    {
        float y = Mansion.UpperFloor;
        var bed = Place(MF, new Vector3(12.5f, y, 2.2f), -90f);
        Bed(bed, 1.4f, 2.1f, "Linen");
        Nightstand(new Vector3(13.45f, y, 0.9f), -90f);
        Closet("Wardrobe_Guest", "GuestRoom", new Vector3(8.0f, y, 6.9f - 0.76f), 180f);
        var wash = Place(MF, new Vector3(5.0f, y, 0.6f), 0f);
        wash.Box("Washstand", 0, 0.4f, 0, 0.9f, 0.8f, 0.45f, "Marble");
        wash.Cylinder("Basin", new Vector3(0, 0.84f, 0), 0.4f, 0.08f, "Porcelain");
        Item("Ewer", PartShape.Cylinder, wash.At(0.3f, 0.96f, 0f), new Vector3(0.14f, 0.28f, 0.14f), "Porcelain", true, Sound.Item_Glass);
        Dresser(new Vector3(10.8f, y, 0.55f), 0f, 1.1f, mirror: false);
        Rug(new Vector3(6.0f, y, 1.4f), new Vector3(11.4f, y, 4.6f), "RugGreen");
    }

    private void StudyFurniture()
    {
        float y = Mansion.UpperFloor;
        var desk = Place(MF, new Vector3(11.2f, y, 9.5f), -90f);
        // The sitter's side is local +z. With the desk at yaw -90, the chair's offset of 0.8 puts
        // it to the west at x 10.4, and the chair's own yaw of 90 turns it east to face the desk.
        // The pedestals reach 0.76, slightly into the top, which begins at 0.755.
        desk.Box("DeskTop", 0, 0.78f, 0, 2.0f, 0.05f, 0.95f, "Mahogany");
        desk.Box("DeskPedestal", -0.7f, 0.38f, 0, 0.5f, 0.76f, 0.9f, "Mahogany");
        desk.Box("DeskPedestal", 0.7f, 0.38f, 0, 0.5f, 0.76f, 0.9f, "Mahogany");
        Chair(desk.At(0, 0, 0.8f), 90f, "Leather");
        Item("Inkwell_Study", PartShape.Cylinder, desk.At(-0.4f, 0.85f, -0.2f), new Vector3(0.07f, 0.08f, 0.07f), "GlassGreen", true, Sound.Item_Glass);
        Item("Ledger", PartShape.Box, desk.At(0.4f, 0.83f, 0.1f), new Vector3(0.26f, 0.06f, 0.34f), "BookBlack", false, Sound.Item_steel_fall, 10f);
        for (int i = 0; i < 3; i++)
            Bookshelf(Place(MF, new Vector3(5.6f + i * 1.85f, y, 11.9f - 0.18f), 180f), 1.8f, 2.8f, 40 + i);
        var safe = Place(MF, new Vector3(4.2f, y, 7.5f), 90f);
        safe.Box("Safe", 0, 0.45f, 0, 0.7f, 0.9f, 0.6f, "CastIron");
        // The dial is turned to face forward. It is 0.02 thick and centred at 0.31, so its back
        // lies exactly on the safe's front at 0.3.
        safe.Cylinder("SafeDial", new Vector3(0, 0.6f, 0.31f), 0.12f, 0.02f, "Brass", WraithEngine.Core.Rotation.Euler(90, 0, 0));
        var globe = Place(MF, new Vector3(6.0f, y, 8.0f), 0f);
        globe.Cylinder("GlobeStand", new Vector3(0, 0.45f, 0), 0.06f, 0.9f, "Mahogany");
        globe.Sphere("Globe", new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.5f, 0.5f), "Globe");
        Rug(new Vector3(7.4f, y, 8.0f), new Vector3(12.4f, y, 10.9f), "RugPersian");
    }

    private void ServantsQuartersFurniture()
    {
        float y = Mansion.UpperFloor;
        // The beds stand 2.4 apart at x -12.6, -10.2 and -7.8. The two trunks start half a step
        // further on, at -11.4 and -9.0, which puts one in each gap; a new bed spacing must be
        // given to the trunks as well.
        for (int i = 0; i < 3; i++) IronBed(new Vector3(-12.6f + i * 2.4f, y, 18.6f), 180f);
        for (int i = 0; i < 2; i++)
        {
            var trunk = Place(MF, new Vector3(-11.4f + i * 2.4f, y, 19.3f), 180f);
            trunk.Box("Trunk", 0, 0.25f, 0, 0.8f, 0.5f, 0.45f, "Leather");
            // Wider and deeper than the trunk by 0.02, so the band shows 0.01 proud on every side
            // and does not share a surface with the leather.
            trunk.Box("TrunkBand", 0, 0.25f, 0, 0.82f, 0.05f, 0.47f, "Brass", lightmapped: false, collider: false);
        }
        // Stands on the first trunk: its top at 0.5 plus half the lantern, 0.12, gives 0.62. The x
        // and z repeat that trunk's position.
        Item("Lantern", PartShape.Cylinder, new Vector3(-11.4f, y + 0.62f, 19.3f), new Vector3(0.14f, 0.24f, 0.14f), "Metal", false, Sound.Item_steel_fall);
        Closet("Wardrobe_Servants", "ServantsQuarters", new Vector3(-4.6f, y, 14.6f + 0.76f), 0f);
        var wash = Place(MF, new Vector3(-13.45f, y, 16.0f), 90f);
        wash.Box("Washstand", 0, 0.4f, 0, 0.8f, 0.8f, 0.45f, "Scrubbed");
        wash.Cylinder("Basin", new Vector3(0, 0.84f, 0), 0.38f, 0.08f, "Enamel");
    }

    private void MaidsRoomFurniture()
    {
        float y = Mansion.UpperFloor;
        IronBed(new Vector3(2.6f, y, 18.6f), 180f);
        // A dressmaker's dummy in the corner, facing the door.
        var dummy = Place(MF, new Vector3(-2.9f, y, 19.0f), 160f);
        // The dummy's yaw of 160 turns its front mostly towards -z and a little towards +x, out of
        // the corner. The foot is the one part for which a collider is asked.
        dummy.Cylinder("DummyStand", new Vector3(0, 0.45f, 0), 0.04f, 0.9f, "DarkWood");
        dummy.Cylinder("DummyFoot", new Vector3(0, 0.02f, 0), 0.4f, 0.04f, "DarkWood", collider: true);
        dummy.Sphere("DummyTorso", new Vector3(0, 1.2f, 0), new Vector3(0.38f, 0.62f, 0.26f), "Ticking");
        dummy.Box("DummyNeck", 0, 1.55f, 0, 0.08f, 0.1f, 0.08f, "DarkWood", lightmapped: false, collider: false);
        var chair = Place(MF, new Vector3(-0.6f, y, 16.0f), 30f);
        chair.Box("ChairSeat", 0, 0.45f, 0, 0.45f, 0.05f, 0.45f, "Scrubbed", lightmapped: false);
        chair.Box("ChairBack", 0, 0.8f, -0.2f, 0.45f, 0.6f, 0.04f, "Scrubbed", lightmapped: false);
        var wash = Place(MF, new Vector3(3.22f, y, 16.0f), -90f);
        wash.Box("Washstand", 0, 0.4f, 0, 0.8f, 0.8f, 0.45f, "Scrubbed");
        Item("Jug_Maid", PartShape.Cylinder, wash.At(0f, 0.93f, 0f), new Vector3(0.14f, 0.26f, 0.14f), "Enamel", false, Sound.Item_steel_fall);
    }

    private void MansionBathroom()
    {
        float y = Mansion.UpperFloor;
        var tub = Place(MF, new Vector3(11.5f, y, 19.25f), 180f);
        tub.Box("Tub", 0, 0.32f, 0, 1.8f, 0.6f, 0.8f, "Porcelain");
        tub.Box("TubWater", 0, 0.56f, 0, 1.6f, 0.02f, 0.6f, "DirtyWater", lightmapped: false, collider: false);
        foreach (float sx in new[] { -0.75f, 0.75f })
            foreach (float sz in new[] { -0.3f, 0.3f })
                tub.Cylinder("TubFoot", new Vector3(sx, 0.02f, sz), 0.08f, 0.05f, "Brass");
        var sink = Place(MF, new Vector3(6.5f, y, 19.42f), 180f);
        sink.Cylinder("SinkPedestal", new Vector3(0, 0.4f, 0), 0.2f, 0.8f, "Porcelain", collider: true);
        sink.Box("SinkBasin", 0, 0.85f, 0.02f, 0.6f, 0.14f, 0.45f, "Porcelain");
        sink.Box("MirrorFrame", 0, 1.6f, -0.24f, 0.6f, 0.8f, 0.03f, "Gilt", lightmapped: false, collider: false);
        // The glass begins where the frame ends: the frame's face is at -0.24 + 0.015 = -0.225,
        // and the glass is centred 0.005 in front of it. As it is also smaller than the frame, the
        // gilt shows as a border 0.04 wide.
        sink.Box("Mirror", 0, 1.6f, -0.22f, 0.52f, 0.72f, 0.01f, "Mirror", lightmapped: false, collider: false);
        Item("Bottle_Bath", PartShape.Cylinder, sink.At(0.2f, 0.99f, 0.1f), new Vector3(0.07f, 0.16f, 0.07f), "GlassBrown", true, Sound.Item_Glass);
        var wc = Place(MF, new Vector3(4.2f, y, 19.3f), 180f);
        wc.Box("ToiletBowl", 0, 0.2f, 0.05f, 0.38f, 0.4f, 0.5f, "Porcelain");
        wc.Box("ToiletTank", 0, 1.9f, -0.3f, 0.44f, 0.3f, 0.2f, "Porcelain", lightmapped: false, collider: false);
        wc.Box("ToiletPipe", 0, 1.1f, -0.35f, 0.05f, 1.4f, 0.05f, "Brass", lightmapped: false, collider: false);
        // Starts 0.003 above the floor so that its underside does not lie in the same plane as the
        // boards.
        Span(MF, "Bathmat", new Vector3(10.8f, y + 0.003f, 18.2f), new Vector3(12.2f, y + 0.012f, 18.7f), "RugGreen", collider: false);
    }

    private void WineCellarFurniture()
    {
        float y = Mansion.CellarFloor;
        // Two racks along the east side and two along the back. The racks are 0.45 deep, so an
        // offset of 0.24 leaves 0.015 behind them, and the step of 1.5 leaves 0.1 between the two
        // at the back.
        foreach (float z in new[] { 15.6f, 18.8f }) WineRack(new Vector3(3.5f - 0.24f, y, z), -90f, 1.4f);
        for (int i = 0; i < 2; i++) WineRack(new Vector3(0.0f + i * 1.5f, y, 19.7f - 0.24f), 180f, 1.4f);
        Barrel(new Vector3(0.6f, y, 15.3f), false);
        Barrel(new Vector3(-0.4f, y, 15.1f), false);
        Barrel(new Vector3(0.1f, y, 16.4f), true);
        var table = Place(MF, new Vector3(0.2f, y, 17.8f), 0f);
        Table(table, 0.8f, 0.8f, 0.9f, "Oak");
        Item("Bottle_Cellar_1", PartShape.Cylinder, table.At(-0.2f, 1.05f, 0.1f), new Vector3(0.08f, 0.3f, 0.08f), "GlassGreen", true, Sound.Item_Glass);
        Item("Bottle_Cellar_2", PartShape.Cylinder, table.At(0.15f, 1.04f, -0.1f), new Vector3(0.08f, 0.28f, 0.08f), "GlassBrown", true, Sound.Item_Glass);
        Item("Tastevin", PartShape.Cylinder, table.At(0.2f, 0.915f, 0.2f), new Vector3(0.1f, 0.03f, 0.1f), "Silver", false, Sound.Item_steel_fall);
    }

    private void BoilerRoomFurniture()
    {
        float y = Mansion.CellarFloor;
        Cylinder(MF, "Boiler", new Vector3(7.6f, y + 1.0f, 18.6f), 1.5f, 2.0f, "CastIron", collider: true);
        Cylinder(MF, "BoilerDome", new Vector3(7.6f, y + 2.05f, 18.6f), 1.3f, 0.1f, "Copper");
        // The boiler's radius is 0.75, so its front is at z 17.85. The door is centred at 17.84
        // and 0.04 thick, which leaves it standing out by 0.03 in the middle; nearer the boiler's
        // centre it would sink into the iron.
        Box(MF, "Firedoor", new Vector3(7.6f, y + 0.6f, 17.84f), new Vector3(0.5f, 0.4f, 0.04f), "Rust", lightmapped: false, collider: false);
        // One end of each pipe is measured from the cellar floor, but the other is at a fixed
        // world height of -0.4. Changing the cellar's depth therefore changes the length of these
        // pipes, while the level pipe below keeps its shape and moves with the floor.
        foreach (float x in new[] { 5.0f, 6.2f, 9.0f })
            Rod(MF, "Pipe", new Vector3(x, y + 2.2f, 18.6f), new Vector3(x, -0.4f, 18.6f), 0.14f, "Rust");
        Rod(MF, "Pipe", new Vector3(4.0f, y + 2.5f, 18.6f), new Vector3(9.9f, y + 2.5f, 18.6f), 0.16f, "Rust");
        var heap = Place(MF, new Vector3(4.6f, y, 15.6f), 20f);
        heap.Box("CoalHeap", 0, 0.25f, 0, 1.4f, 0.5f, 1.0f, "Coal", lightmapped: false);
        heap.Tilted("CoalTop", new Vector3(0, 0.55f, 0), new Vector3(0.9f, 0.3f, 0.7f), WraithEngine.Core.Rotation.Euler(0, 30, 0), "Coal");
        Item("Bucket", PartShape.Cylinder, new Vector3(5.9f, y + 0.16f, 15.4f), new Vector3(0.3f, 0.32f, 0.3f), "Metal", false, Sound.Item_steel_fall);
        Rod(MF, "Shovel", new Vector3(5.4f, y + 0.02f, 16.3f), new Vector3(5.2f, y + 1.1f, 16.0f), 0.04f, "Oak");
    }

    // Lamps --------------------------------------------------------------------------------------------------

    private void MansionLamps()
    {
        // Handles each room in four steps: mark it as lit, find the wall for its switch, choose
        // the spots for its lights, then add one PlanLamp for each spot.
        foreach (var r in mansionRooms)
        {
            // Skipped before hasLamp is set, so the boiler room gets no mark, no switch and no
            // light.
            if (r.name == "BoilerRoom") continue; // no bulb down there for years
            // First throws when no entry has the name, so rooms must already hold every mansion
            // room apart from the boiler room, under exactly the same name.
            var room = rooms.First(x => x.name == r.name);
            room.hasLamp = true;
            float fy = r.floorY, cy = r.ceilingY;
            // The switch beside the first way in, on the room's side.
            Vector3 switchPos;
            float yaw;
            // The first doorway in the list that names the room decides which wall gets the
            // switch, so reordering mansionDoorways can move switches.
            var way = mansionDoorways.FirstOrDefault(d => d.a == r.name || d.b == r.name);
            // The hall's switch has a fixed place, and this test comes before the one for a
            // missing doorway, so the hall needs none. Any other room without a doorway stops the
            // build with an exception that names it, as there would be nowhere to put the switch.
            if (r.name == "GrandHall") { switchPos = new Vector3(1.75f, fy + 1.3f, r.z0 + 0.01f); yaw = 0f; }
            else if (way == null) throw new InvalidOperationException($"{r.name} has no way in");
            else if (way.alongX)
            {
                // The doorway is in a wall that runs along x, with way.at as its centre. The
                // switch goes past the edge on the high side, 0.35 beyond a door and 0.5 beyond an
                // open way: a door 1.0 wide centred at 4.0 gives 4.0 + 0.5 + 0.35 = 4.85.
                float along = way.at + way.width / 2 + (way.door ? 0.35f : 0.5f);
                // Looks up the room on the other side of the doorway and compares where the two
                // begin. If this room starts at the higher z, the shared wall is its z0 side and
                // the switch faces +z; otherwise it is the z1 side and the switch faces -z. The
                // 0.01 keeps the plate just inside the room.
                bool behind = r.z0 > (way.a == r.name ? MRoom(way.b) : MRoom(way.a)).z0;
                switchPos = new Vector3(along, fy + 1.3f, behind ? r.z0 + 0.01f : r.z1 - 0.01f);
                yaw = behind ? 0f : 180f;
            }
            else
            {
                // The same for a wall that runs along z, except that the margin is 0.35 with or
                // without a door.
                float along = way.at + way.width / 2 + 0.35f;
                // Starting at the higher x means that the shared wall is this room's x0 side, so
                // the switch faces +x with yaw 90; otherwise it goes on the x1 side with yaw -90.
                bool east = r.x0 > (way.a == r.name ? MRoom(way.b) : MRoom(way.a)).x0;
                switchPos = new Vector3(east ? r.x0 + 0.01f : r.x1 - 0.01f, fy + 1.3f, along);
                yaw = east ? 90f : -90f;
            }
            // The spots carry only x and z; their y is a filler that is replaced below by the
            // ceiling height less the drop. The three rooms named here ignore lampCount and use
            // their own positions, and the rest are spaced by Spread.
            var spots = r.name switch
            {
                "GrandHall" => new[] { new Vector3(0f, 0, 2.4f), new Vector3(-2.5f, 0, 9.0f) },
                "Gallery" => new[] { new Vector3(0f, 0, 2.2f), new Vector3(2.4f, 0, 9.0f) },
                "ServantsHall" => new[] { new Vector3(0.4f, 0, 17.2f) },
                _ => Spread(r),
            };
            // How far the light hangs below the ceiling. The two rooms with chandeliers need 1.2
            // to get below the crystal bowl; the cellar uses a short 0.35 and the other rooms 0.6.
            float drop = r.name is "GrandHall" or "DiningHall" ? 1.2f : r.storey == Storey.Cellar ? 0.35f : 0.6f;
            for (int i = 0; i < spots.Length; i++)
            {
                var s = spots[i];
                // A lone lamp is named after its room, and several get a number from 1, as in
                // Lamp_GrandHall_1 and Lamp_GrandHall_2. Each lamp has its own switch, and those
                // after the first go 0.16 higher each time, so the plates form a column at 1.3,
                // 1.46 and so on above the floor instead of covering one another.
                lamps.Add(new PlanLamp
                {
                    name = spots.Length > 1 ? $"Lamp_{r.name}_{i + 1}" : $"Lamp_{r.name}", room = r.name,
                    switchPosition = switchPos + (i == 0 ? Vector3.Zero : new Vector3(0, 0.16f * i, 0)), switchYaw = yaw,
                    lightPosition = new Vector3(s.X, cy - drop, s.Z), ceiling = cy,
                    color = r.storey == Storey.Cellar ? new Color(1f, 0.62f, 0.32f) : new Color(1f, 0.74f, 0.46f),
                    bakeRange = r.name is "LongCorridor" or "UpperCorridor" ? 6.5f : 8.5f,
                    bakeIntensity = r.name is "LongCorridor" or "UpperCorridor" ? 0.85f : 1.1f,
                });
            }
        }
    }

    /// <summary>
    /// Spaces the room's lamps evenly down the middle of its longer side; a square room counts as
    /// longer along x. A lampCount of zero gives an empty array, for which the caller adds no
    /// lamps.
    /// </summary>
    private static Vector3[] Spread(MansionRoom r)
    {
        int n = r.lampCount;
        bool alongX = r.x1 - r.x0 >= r.z1 - r.z0;
        var list = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // The centre of the i-th of n equal slices, so the end lamps are half a gap from the
            // walls. Three lamps in a room from x 0 to 12 get t 1/6, 1/2 and 5/6, which is x 2, 6
            // and 10.
            float t = (i + 0.5f) / n;
            list[i] = alongX
                ? new Vector3(r.x0 + (r.x1 - r.x0) * t, 0, (r.z0 + r.z1) / 2)
                : new Vector3((r.x0 + r.x1) / 2, 0, r.z0 + (r.z1 - r.z0) * t);
        }
        return list;
    }

    // The family on the walls ---------------------------------------------------------------------------------

    private void MansionPortraits()
    {
        // Counts the pictures over the whole house, and Hang uses the count to choose the canvas
        // and the direction of the tilt. Adding, removing or reordering a call therefore changes
        // the look of the pictures hung after it.
        int n = 0;
        void Hang(Vector3 at, float yaw, float w, float h, bool askew = false)
        {
            var p = Place(MP, at, yaw);
            // The count goes up before it is tested, so the fourth, eighth and each further fourth
            // picture is a landscape. The tilt on the next line uses the same new number: an askew
            // picture leans 7 degrees one way when it is even and the other way when it is odd.
            string canvas = ++n % 4 == 0 ? "LandscapeDark" : "PortraitDark";
            var tilt = askew ? WraithEngine.Core.Rotation.Euler(0, 0, (n % 2 == 0 ? 1 : -1) * 7f) : Quaternion.Identity;
            // Frame and canvas share one tilt so that they turn as one. The frame is 0.08 wider on
            // each side, and its front at 0.055 is exactly where the canvas begins, which keeps
            // the painting in front of the gilt.
            p.Tilted($"PortraitFrame", new Vector3(0, 0, 0.03f), new Vector3(w + 0.16f, h + 0.16f, 0.05f), tilt, "Gilt");
            p.Tilted($"PortraitCanvas", new Vector3(0, 0, 0.06f), new Vector3(w, h, 0.01f), tilt, canvas);
        }
        const float g = Mansion.GroundFloor, u = Mansion.UpperFloor;
        // The ancestors down both corridors, every few metres, one or two hanging askew.
        foreach (float y in new[] { g, u })
            for (float x = -12.6f; x <= 12.6f; x += 2.8f)
            {
                // Leaves a gap in both corridors for x between -3.65 and -1.25. With a step of 2.8
                // this drops the picture near -1.4, which is 1.05 away from -2.45, and keeps the
                // one near -4.2, which is 1.75 away.
                if (MathF.Abs(x - -2.45f) < 1.2f) continue;
                // Picks the crooked ones from the position, in whole tenths: the first, at -12.6,
                // gives -126, which divides by three and hangs askew. The cast cuts off the
                // fraction of a running float sum, so another start or step changes which pictures
                // lean.
                Hang(new Vector3(x, y + 1.75f, 14.45f - 0.01f), 180f, 0.7f, 0.95f, askew: (int)(x * 10) % 3 == 0);
            }
        // In the hall up the stairs, and round the gallery.
        foreach (float z in new[] { 6.0f, 7.8f })
        {
            // Each pass hangs four pictures: a facing pair in the hall and a pair in the gallery,
            // 0.9 further along z. The planes at 3.49 are 0.01 inside x 3.5, and the yaws of 90
            // and -90 turn both sides inward.
            Hang(new Vector3(-3.49f, g + 2.1f, z), 90f, 0.9f, 1.2f);
            Hang(new Vector3(3.49f, g + 2.1f, z), -90f, 0.9f, 1.2f);
            // Of these gallery pictures only the one from the second pass, where z is 7.8, leans,
            // and only on the west side.
            Hang(new Vector3(-3.49f, u + 1.8f, z + 0.9f), 90f, 0.8f, 1.0f, askew: z > 7f);
            Hang(new Vector3(3.49f, u + 1.8f, z + 0.9f), -90f, 0.8f, 1.0f);
        }
        Hang(new Vector3(0f, g + 2.2f, 11.89f), 180f, 1.4f, 1.0f);
        // Over the fireplaces and in the rooms.
        Hang(new Vector3(-4.23f, g + 2.45f, 5.2f), -90f, 1.0f, 0.8f);
        // Hangs on the chimney breast and not on the wall: the breast comes out 0.44 from
        // Mansion.In, and 0.45 leaves the picture 0.01 in front of it. The centre at 2.45 puts the
        // bottom of the frame at 1.92, well above the mantel at 1.41.
        Hang(new Vector3(Mansion.In - 0.45f, g + 2.45f, 3.6f), -90f, 1.3f, 0.9f);
        Hang(new Vector3(-4.23f, u + 2.35f, 5.3f), -90f, 0.8f, 0.9f, askew: true);
        Hang(new Vector3(-7.0f, g + 2.0f, 7.06f), 0f, 1.2f, 0.8f);
        Hang(new Vector3(8.4f, g + 2.1f, 11.89f), 180f, 1.0f, 0.8f);
        Hang(new Vector3(8.0f, u + 1.7f, 7.06f), 0f, 0.7f, 0.9f);
        Hang(new Vector3(-9.0f, u + 1.7f, 7.06f), 0f, 0.6f, 0.5f, askew: true);
    }
}
