/*
 * Builds the farmstead's solid contents, lights, signs and surroundings from hand-set coordinates,
 * most of them measured from the constants in Well. WellFurniture runs the passes that fill the
 * house, cellar, barn, shed and yard, while WellLamps, WellSigns, WellOutside and WellProbes are
 * passes of their own that it does not run. Larger pieces get a local frame from Place, and the
 * frame's At turns a local point into a world point for movable items, so these follow when the
 * piece is shifted. Besides the shapes, the passes fill the shared lists lamps, toolSlots and
 * probes, and set moonPosition. Rooms must exist before WellLamps and WellProbes run, and
 * cameraPosition must be set before WellOutside.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;
using Wraithwatch.Services;

/// <summary>What stands in the farmstead of "Velmor4": furniture, the well, the lamps, the signs, the lane outside.</summary>
internal sealed partial class HousePlan
{
    /// <summary>
    /// Each call sets its pieces at fixed coordinates and reads nothing another one left behind.
    /// What ties them together is only matching numbers, so a moved piece may leave behind
    /// something that another method hung over it or stood on it.
    /// </summary>
    private void WellFurniture()
    {
        FarmKitchen();
        FarmParlour();
        FarmBedroom();
        CellarStore();
        BarnFloor();
        StableStalls();
        ShedStore();
        TheWell();
        GardenPlot();
        Pen();
    }

    /// <summary>Straw strewn on a floor (no collider: it is walked through).</summary>
    private void Straw(Vector3 min, Vector3 max) =>
        Span(WF, "Straw", new Vector3(min.X, min.Y + 0.004f, min.Z), new Vector3(max.X, min.Y + 0.03f, max.Z), "Straw", collider: false, texels: 3f);

    /// <summary>
    /// The point given is the foot of the barrel, and half the height is added because shapes are
    /// placed by their centre. Cylinders here pass collider: true where they must block the way,
    /// whereas boxes and spans pass collider: false where they must not.
    /// </summary>
    private void Barrel(Vector3 at, float height = 0.9f) =>
        Cylinder(WF, "Barrel", at + new Vector3(0, height / 2, 0), 0.62f, height, "Cask", collider: true);

    /// <summary>
    /// Takes the middle of the underside, so a second bale goes exactly 0.5 higher than the one
    /// below it. The long side of 1.0 runs along X at yaw 0 and along Z at yaw 90.
    /// </summary>
    private void Bale(Vector3 at, float yaw) =>
        Box(WF, "Bale", at + new Vector3(0, 0.25f, 0), new Vector3(1.0f, 0.5f, 0.5f), "Straw", Yaw(yaw), lightmapped: false);

    /// <summary>
    /// Pieces against a wall are turned so that their local +Z points into the room: 90 for the
    /// west wall, -90 for the partition on the east. A depth in a local frame is therefore a
    /// distance out from the wall.
    /// </summary>
    private void FarmKitchen()
    {
        // The hearth on the west wall: a stone breast to the ceiling, a beam for a mantel, the fire long out.
        var fp = Place(WF, new Vector3(Well.HouseX0 + Well.HouseT, 0f, 20.0f), 90f);
        // Centre 0.3 with depth 0.6 makes the breast run from the wall face to 0.6 into the room.
        // The firebox and mantel depths below are reckoned from that 0.6.
        fp.Box("ChimneyBreast", 0, Well.HouseCeiling / 2, 0.3f, 2.0f, Well.HouseCeiling, 0.6f, "FieldStone");
        fp.Box("Hearth", 0, 0.04f, 0.85f, 2.2f, 0.08f, 0.6f, "FieldStone");
        // No opening is cut for the fire. A sooty sheet lies on the face of the breast, from 0.60
        // to 0.61, just proud of the stone so that the two surfaces do not coincide and flicker.
        fp.Box("Firebox", 0, 0.55f, 0.605f, 1.2f, 1.0f, 0.01f, "Soot", lightmapped: false, collider: false);
        fp.Box("Mantel", 0, 1.4f, 0.7f, 2.3f, 0.2f, 0.25f, "Beam");
        fp.Cylinder("Crane", new Vector3(0.3f, 0.9f, 0.55f), 0.03f, 0.8f, "Iron");
        // Item wants a world position, hence fp.At. In the Item calls here the flag and the sound
        // go together: true with Item_Glass for stoneware and glass, false with Item_steel_fall
        // for the rest. Item names are all different, while names of plain shapes repeat freely.
        Item("Pot_Hearth", PartShape.Cylinder, fp.At(-0.5f, 0.2f, 0.85f), new Vector3(0.34f, 0.26f, 0.34f), "CastIron", false, Sound.Item_steel_fall);
        // The long table with its benches.
        var table = Place(WF, new Vector3(-10.6f, 0f, 19.6f), 90f);
        // The 0.78 is the height of the table top, and the jug and bowl below repeat it as a
        // literal. Change it here and they must be changed too, or they will float or sink.
        Table(table, 2.4f, 0.9f, 0.78f, "DarkWood");
        // The benches are low, narrow tables, 0.75 to either side of the long table's centre line.
        // The yaw of 90 lays their length along Z like the table's.
        foreach (float side in new[] { -1f, 1f })
            Table(Place(WF, new Vector3(-10.6f + side * 0.75f, 0f, 19.6f), 90f), 2.2f, 0.3f, 0.45f, "DarkWood");
        // Table top plus half the jug's own height, 0.78 + 0.13, since an item too is placed by
        // its centre. The same sum is used for items standing on furniture elsewhere.
        Item("Jug_Kitchen", PartShape.Cylinder, new Vector3(-10.4f, 0.78f + 0.13f, 19.1f), new Vector3(0.15f, 0.26f, 0.15f), "Stoneware", true, Sound.Item_Glass);
        Item("Bowl_Kitchen", PartShape.Cylinder, new Vector3(-10.8f, 0.78f + 0.04f, 20.2f), new Vector3(0.24f, 0.08f, 0.24f), "Stoneware", true, Sound.Item_Glass);
        // An open dresser of plates against the partition.
        var dresser = Place(WF, new Vector3(Well.KitchenX1 - 0.25f, 0f, 21.4f), -90f);
        dresser.Box("DresserBase", 0, 0.45f, 0, 1.5f, 0.9f, 0.5f, "DarkWood");
        dresser.Box("DresserBack", 0, 1.55f, -0.2f, 1.5f, 1.3f, 0.05f, "DarkWood", lightmapped: false);
        // Shelves come at 1.1, 1.5 and 1.9, in front of a back that runs from 0.9 to 2.2. Five
        // plates stand on each, from -0.56 to 0.56, tipped 80 degrees about X so that they show
        // their faces and lean a little instead of lying flat.
        for (int r = 0; r < 3; r++)
        {
            dresser.Box("DresserShelf", 0, 1.1f + r * 0.4f, -0.08f, 1.5f, 0.03f, 0.22f, "DarkWood", lightmapped: false, collider: false);
            for (int k = 0; k < 5; k++)
                dresser.Cylinder("DresserPlate", new Vector3(-0.56f + k * 0.28f, 1.26f + r * 0.4f, -0.13f), 0.24f, 0.02f, "Stoneware", Rotation.Euler(80f, 0f, 0f));
        }
        // This loose plate lies on the dresser's base, whose top is at 0.9, and not among the
        // fifteen fixed ones on the shelves.
        Item("Plate_Dresser", PartShape.Cylinder, dresser.At(0.3f, 0.915f, 0.05f), new Vector3(0.24f, 0.025f, 0.24f), "Stoneware", true, Sound.Item_Glass);
        // The larder to hide in, between the door and the partition.
        Closet("Larder", "Kitchen", new Vector3(-8.55f, 0f, Well.HouseZ0 + Well.HouseT + 0.76f), 0f);
        // Sacks and a churn by the stairs; herbs drying from the beams.
        Box(WF, "Sack", new Vector3(-8.0f, 0.3f, 23.6f), new Vector3(0.5f, 0.6f, 0.4f), "Sacking", Yaw(12f), lightmapped: false);
        Cylinder(WF, "Churn", new Vector3(-13.1f, 0.45f, 17.2f), 0.4f, 0.9f, "Metal", collider: true);
        // Three rows of three bunches. The 0.2 brings them down to the level from which the dolls
        // in the house also hang, and 0.14 is half a bunch, so the tops touch that level.
        foreach (float x in new[] { -12.8f, -11.2f, -9.6f })
            for (int i = 0; i < 3; i++)
                Box(WF, "Herbs", new Vector3(x, Well.HouseCeiling - 0.2f - 0.14f, 17.2f + i * 0.45f), new Vector3(0.09f, 0.28f, 0.09f), "DriedHerbs", lightmapped: false, collider: false);
    }

    private void FarmParlour()
    {
        // A cast-iron stove on the east wall, its pipe into the chimney.
        var stove = Place(WF, new Vector3(Well.HouseX1 - Well.HouseT - 0.45f, 0f, 18.2f), -90f);
        stove.Box("Stove", 0, 0.4f, 0, 0.7f, 0.8f, 0.55f, "CastIron");
        // The pipe is 1.9 long about 1.75, so it starts at 0.8, which is the top of the stove, and
        // ends at 2.7.
        stove.Cylinder("StovePipe", new Vector3(0, 1.75f, -0.1f), 0.16f, 1.9f, "CastIron");
        // A high-backed settle facing it, an armchair, a rag rug, the spinning wheel by the window.
        var settle = Place(WF, new Vector3(-3.8f, 0f, 18.2f), 90f);
        // Local -Z is the back of the settle and +Z the side one sits on. With a yaw of 90 that
        // side looks east, to the stove.
        settle.Box("SettleSeat", 0, 0.45f, 0, 1.6f, 0.06f, 0.5f, "DarkWood");
        settle.Box("SettleBack", 0, 0.85f, -0.24f, 1.6f, 1.3f, 0.06f, "DarkWood");
        settle.Box("SettleEnd", -0.78f, 0.55f, 0, 0.05f, 1.1f, 0.5f, "DarkWood", lightmapped: false);
        settle.Box("SettleEnd", 0.78f, 0.55f, 0, 0.05f, 1.1f, 0.5f, "DarkWood", lightmapped: false);
        Chair(new Vector3(-2.6f, 0f, 19.5f), -140f, "Wood");
        Rug(new Vector3(-3.4f, 0f, 17.3f), new Vector3(-2.1f, 0f, 19.1f), "RagRug");
        var wheel = Place(WF, new Vector3(-5.6f, 0f, 17.1f), 20f);
        wheel.Box("WheelBench", 0, 0.4f, 0, 0.25f, 0.06f, 0.9f, "Wood", lightmapped: false, collider: false);
        // An unseen block that makes the spinning wheel solid, since the bench above it passes
        // collider: false. Without it one could walk through the whole piece.
        wheel.Box("WheelLegs", 0, 0.2f, 0, 0.22f, 0.4f, 0.8f, "Invisible", lightmapped: false);
        // A cylinder stands upright by default; turning it 90 degrees about Z lays its axis along
        // local X, which makes a wheel of it. Its rim comes down to 0.44, just over the bench top
        // at 0.43. The cart, barrow and truck wheels use the same turn.
        wheel.Cylinder("SpinningWheel", new Vector3(0, 0.75f, 0.2f), 0.62f, 0.04f, "Wood", Rotation.Euler(0f, 0f, 90f));
        wheel.Cylinder("WheelHub", new Vector3(0, 0.75f, 0.2f), 0.08f, 0.1f, "DarkWood", Rotation.Euler(0f, 0f, 90f));
        // A side table with a vase, a chest with a candlestick.
        var side = Place(WF, new Vector3(-6.9f, 0f, 19.6f), 90f);
        Table(side, 0.7f, 0.45f, 0.75f, "DarkWood");
        Item("Vase_Parlour", PartShape.Cylinder, side.At(0f, 0.75f + 0.15f, 0f), new Vector3(0.16f, 0.3f, 0.16f), "Stoneware", true, Sound.Item_Glass);
        var chest = Place(WF, new Vector3(-1.75f, 0f, 16.95f), -90f);
        chest.Box("Chest", 0, 0.28f, 0, 0.9f, 0.56f, 0.45f, "Cask");
        // The band is 0.02 larger than the chest in width and depth, so it stands out 1 cm on each
        // side and its faces do not fall together with the chest's.
        chest.Box("ChestBand", 0, 0.28f, 0, 0.92f, 0.05f, 0.47f, "Iron", lightmapped: false, collider: false);
        Item("Candlestick_Parlour", PartShape.Cylinder, chest.At(0.2f, 0.56f + 0.14f, 0f), new Vector3(0.07f, 0.28f, 0.07f), "Brass", false, Sound.Item_steel_fall);
        // KitchenX1 + PartitionT is the partition's face on the parlour side. The extra 0.01 keeps
        // the picture off the wall surface, and yaw 90 turns it into the room.
        Painting(new Vector3(Well.KitchenX1 + Well.PartitionT + 0.01f, 1.6f, 17.2f), 90f, 0.55f, 0.7f, "PortraitDark");
    }

    private void FarmBedroom()
    {
        // The 1.06 is half of the 2.0 handed to Bed below, plus 6 cm of air before the wall.
        var bed = Place(WF, new Vector3(-3.4f, 0f, Well.HouseZ1 - Well.HouseT - 1.06f), 180f);
        Bed(bed, 1.4f, 2.0f, "Linen");
        Nightstand(new Vector3(-4.45f, 0f, Well.HouseZ1 - Well.HouseT - 0.25f), 180f);
        // The three closets (larder, wardrobe, tack cupboard) each have their origin 0.76 off the
        // wall behind them and a yaw that turns the front away from it. The second argument is a
        // room name, spelled as in the WellLamp calls.
        Closet("Wardrobe_Bedroom", "Bedroom", new Vector3(Well.KitchenX1 + Well.PartitionT + 0.76f, 0f, 22.6f), 90f);
        var drawers = Place(WF, new Vector3(-2.1f, 0f, Well.ParlourZ1 + Well.PartitionT + 0.25f), 0f);
        drawers.Box("Drawers", 0, 0.45f, 0, 0.9f, 0.9f, 0.45f, "Wood");
        // Fronts at 0.15, 0.43 and 0.71, each 0.22 high, leave 6 cm of the carcass showing between
        // them. At depth 0.23 they lie right on its front face, which is at 0.225.
        for (int i = 0; i < 3; i++)
            drawers.Box("Drawer", 0, 0.15f + i * 0.28f, 0.23f, 0.8f, 0.22f, 0.01f, "DarkWood", lightmapped: false, collider: false);
        Item("Bottle_Bedroom", PartShape.Cylinder, drawers.At(0.2f, 0.9f + 0.08f, 0f), new Vector3(0.07f, 0.16f, 0.07f), "GlassBrown", true, Sound.Item_Glass);
        // A cradle by the wardrobe, empty.
        var cradle = Place(WF, new Vector3(-6.15f, 0f, 20.9f), 0f);
        // A closed box up to 0.52, with the blanket lying over its top to pass for bedding.
        // WellSigns hangs a doll at the same X and Z, so move both together.
        cradle.Box("Cradle", 0, 0.32f, 0, 0.9f, 0.4f, 0.5f, "Wood");
        cradle.Box("CradleRocker", 0, 0.05f, -0.2f, 1.0f, 0.06f, 0.05f, "Wood", lightmapped: false, collider: false);
        cradle.Box("CradleRocker", 0, 0.05f, 0.2f, 1.0f, 0.06f, 0.05f, "Wood", lightmapped: false, collider: false);
        cradle.Box("CradleBlanket", 0, 0.53f, 0, 0.8f, 0.03f, 0.42f, "BlanketChild", lightmapped: false, collider: false);
        Rug(new Vector3(-5.4f, 0f, 21.3f), new Vector3(-4.4f, 0f, 23.3f), "RagRug");
    }

    /// <summary>
    /// The kitchen stands over this room at nearly the same X and Z, so only the height tells them
    /// apart. World positions must carry y themselves; points taken from the shelves or bin frame
    /// already have it.
    /// </summary>
    private void CellarStore()
    {
        float y = Well.CellarFloor;
        // Shelves of jars on the east wall, barrels on the west, a bin of rotten roots.
        var shelves = Place(WF, new Vector3(Well.KitchenX1 - 0.2f, y, 19.2f), -90f);
        // One unseen block carries the collision for the whole rack; the boards and uprights that
        // are seen have none.
        shelves.Box("CellarShelves", 0, 0.9f, -0.05f, 2.4f, 1.8f, 0.3f, "Invisible");
        for (int r = 0; r < 4; r++)
        {
            shelves.Box("CellarShelf", 0, 0.3f + r * 0.45f, 0, 2.4f, 0.03f, 0.35f, "Wood", lightmapped: false, collider: false);
            // Jars fill six places per shelf except where (k + r) divides by 3. That empties k = 0
            // and 3 on the lowest shelf, 2 and 5 on the next, 1 and 4 on the third, so the gaps
            // wander and each shelf keeps four. Even k gives green glass, odd k brown.
            for (int k = 0; k < 6; k++)
                if ((k + r) % 3 != 0)
                    shelves.Cylinder("Preserve", new Vector3(-1.0f + k * 0.4f, 0.41f + r * 0.45f, 0), 0.12f, 0.2f, k % 2 == 0 ? "GlassGreen" : "GlassBrown");
        }
        foreach (float side in new[] { -1.2f, 1.2f })
            shelves.Box("ShelfUpright", side, 0.9f, 0, 0.05f, 1.8f, 0.36f, "Wood", lightmapped: false, collider: false);
        // Stands on the third shelf, r = 2: 0.3 + 0.9 for the board, then 0.12 for half the jar
        // and a little of the board. At -0.8 it clears the fixed jar at -1.0, and the next place,
        // k = 1 at -0.6, is one of those left empty.
        Item("Jar_Cellar", PartShape.Cylinder, shelves.At(-0.8f, 0.3f + 0.45f * 2 + 0.12f, 0f), new Vector3(0.14f, 0.22f, 0.14f), "GlassGreen", true, Sound.Item_Glass);
        Item("Bottle_Cellar", PartShape.Cylinder, shelves.At(0.6f, 0.3f + 0.45f + 0.15f, 0f), new Vector3(0.08f, 0.28f, 0.08f), "GlassBrown", true, Sound.Item_Glass);
        // A pitch of 0.75 against a width of 0.62 leaves 13 cm between barrels.
        for (int i = 0; i < 4; i++) Barrel(new Vector3(-13.1f, y, 17.1f + i * 0.75f));
        Barrel(new Vector3(-12.4f, y, 17.4f), 0.75f);
        var bin = Place(WF, new Vector3(-10.4f, y, 16.9f), 0f);
        bin.Box("RootBin", 0, 0.35f, 0, 1.4f, 0.7f, 0.7f, "Cask");
        bin.Box("Roots", 0, 0.66f, 0, 1.3f, 0.06f, 0.6f, "Mud", lightmapped: false, collider: false);
        // One chair in the middle of the floor, turned to the wall.
        Chair(new Vector3(-10.8f, y, 20.6f), 180f, "Wood");
        // Straw takes its height from min.Y alone and ignores max.Y, so the first corner is the
        // one that must carry the cellar floor.
        Straw(new Vector3(-12.9f, y, 19.9f), new Vector3(-11.9f, y, 21.9f));
    }

    /// <summary>
    /// The stack is seven columns along Z, one bale length apart. Columns 0, 3 and 6 are three
    /// bales high and the others two, 17 bales in all, which gives a ragged top. The third level is
    /// drawn 0.1 away from the wall so that it does not sit square.
    /// </summary>
    private void BarnFloor()
    {
        // Bales stacked high along the east side.
        for (int i = 0; i < 7; i++)
            for (int level = 0; level < (i % 3 == 0 ? 3 : 2); level++)
                Bale(new Vector3(Well.BarnX1 - Well.BarnT - 0.3f - (level == 2 ? 0.1f : 0f), level * 0.5f, 17.3f + i * 1.0f), 90f);
        Bale(new Vector3(11.6f, 0f, 23.6f), 10f);
        // Lies on the bale before it, one bale height up, with another yaw so that the pair looks
        // thrown there.
        Bale(new Vector3(11.4f, 0.5f, 23.6f), -5f);
        // The hay cart, its shafts on the ground.
        var cart = Place(WF, new Vector3(8.2f, 0f, 21.2f), 15f);
        cart.Box("CartBed", 0, 0.8f, 0, 1.5f, 0.1f, 2.6f, "Wood");
        cart.Box("CartSide", -0.72f, 1.05f, 0, 0.06f, 0.45f, 2.6f, "Wood", lightmapped: false);
        cart.Box("CartSide", 0.72f, 1.05f, 0, 0.06f, 0.45f, 2.6f, "Wood", lightmapped: false);
        // Fills the space from the ground to the bed with an unseen solid, so that nobody walks in
        // under the cart between its wheels.
        cart.Box("CartBody", 0, 0.4f, 0, 1.2f, 0.8f, 2.2f, "Invisible");
        foreach (float sx in new[] { -0.85f, 0.85f })
            cart.Cylinder("CartWheel", new Vector3(sx, 0.55f, 0.2f), 1.1f, 0.08f, "Wood", Rotation.Euler(0f, 0f, 90f));
        // The tilt is multiplied onto the rotation the part got from the cart's frame. Assigning
        // it instead would lose the cart's yaw of 15, and the shafts would point askew from the
        // bed.
        cart.Box("Shaft", -0.4f, 0.4f, 2.2f, 0.07f, 0.07f, 2.0f, "Wood", lightmapped: false, collider: false).rotation *= Rotation.Euler(-20f, 0f, 0f);
        cart.Box("Shaft", 0.4f, 0.4f, 2.2f, 0.07f, 0.07f, 2.0f, "Wood", lightmapped: false, collider: false).rotation *= Rotation.Euler(-20f, 0f, 0f);
        // The hay starts at 0.85, the top of the bed, and ends at 1.25, just under the top edge of
        // the sides.
        cart.Box("CartHay", 0, 1.05f, 0, 1.35f, 0.4f, 2.4f, "Straw", lightmapped: false, collider: false);
        // A pitchfork leaning on the posts, a plough, the barrels.
        Rod(WF, "Pitchfork", new Vector3(7.0f, 0.02f, 16.9f), new Vector3(7.15f, 1.6f, 16.8f), 0.04f, "Wood");
        Barrel(new Vector3(5.0f, 0f, 23.5f));
        Barrel(new Vector3(5.7f, 0f, 23.6f), 0.8f);
        // Stands on the first of the two barrels above: the same X and Z, and 0.9 for the default
        // height in Barrel. A new default there has to be carried over to this line.
        Item("Lantern_Barn", PartShape.Cylinder, new Vector3(5.0f, 0.9f + 0.13f, 23.5f), new Vector3(0.16f, 0.26f, 0.16f), "Metal", false, Sound.Item_steel_fall);
        Item("Bucket_Barn", PartShape.Cylinder, new Vector3(6.4f, 0.14f, 18.0f), new Vector3(0.3f, 0.28f, 0.3f), "Metal", false, Sound.Item_steel_fall);
        var plough = Place(WF, new Vector3(10.0f, 0f, 17.4f), 70f);
        plough.Box("PloughBeam", 0, 0.5f, 0, 0.1f, 0.1f, 2.0f, "Wood", lightmapped: false, collider: false);
        plough.Box("PloughShare", 0, 0.15f, 0.7f, 0.3f, 0.3f, 0.5f, "Rust", lightmapped: false);
        plough.Box("PloughHandle", 0, 0.75f, -0.9f, 0.5f, 0.06f, 0.06f, "Wood", lightmapped: false, collider: false);
        Straw(new Vector3(4.4f, 0f, 22.6f), new Vector3(7.4f, 0f, 24.2f));
        Straw(new Vector3(9.6f, 0f, 16.9f), new Vector3(13.4f, 0f, 19.4f));
    }

    /// <summary>
    /// Partitions 1.8 apart make the stalls, each with a manger against the wall at z0 and straw up
    /// to the open end at back. The first two centres, 9.5 and 11.3, are the midpoints between
    /// neighbouring boards; moving a board means moving the centre in the second loop as well.
    /// </summary>
    private void StableStalls()
    {
        const float z0 = Well.BarnZ0 + Well.BarnT, back = 14.3f;
        foreach (float x in new[] { 8.6f, 10.4f, 12.2f })
        {
            Span(WF, "StallBoard", new Vector3(x - 0.03f, 0f, z0), new Vector3(x + 0.03f, 1.4f, back), "BarnBoards", lightmapped: false);
            Box(WF, "StallPost", new Vector3(x, 0.8f, back), new Vector3(0.12f, 1.6f, 0.12f), "Beam", lightmapped: false, collider: false);
        }
        foreach (float x in new[] { 9.5f, 11.3f, 13.0f })
        {
            Span(WF, "Manger", new Vector3(x - 0.6f, 0.5f, z0), new Vector3(x + 0.6f, 0.85f, z0 + 0.45f), "Cask");
            // In the first two stalls the straw, 1.7 wide, stops 2 cm short of the boards on both
            // sides.
            Straw(new Vector3(x - 0.85f, 0f, z0), new Vector3(x + 0.85f, 0f, back));
        }
        Item("Bucket_Stables", PartShape.Cylinder, new Vector3(9.9f, 0.14f, 13.6f), new Vector3(0.3f, 0.28f, 0.3f), "Metal", false, Sound.Item_steel_fall);
        // Lies on the middle manger: X is that stall's centre, and 0.87 is just over the manger's
        // top at 0.85.
        Item("Horseshoe_Stables", PartShape.Box, new Vector3(11.3f, 0.87f, z0 + 0.2f), new Vector3(0.14f, 0.02f, 0.14f), "Iron", false, Sound.Item_steel_fall, 25f);
        // Harness on pegs and a saddle on its stand by the tack cupboard.
        var stand = Place(WF, new Vector3(7.3f, 0f, 15.7f), 0f);
        stand.Box("SaddleStand", 0, 0.45f, 0, 0.2f, 0.9f, 0.7f, "Wood");
        stand.Box("Saddle", 0, 0.97f, 0, 0.5f, 0.16f, 0.6f, "Leather", lightmapped: false, collider: false);
        // BarnX0 + BarnT is the inner face of the barn's west wall. With 0.04 to the centre and
        // 0.05 of thickness the leather hangs 1.5 cm clear of it.
        for (int i = 0; i < 3; i++)
            Box(WF, "Harness", new Vector3(Well.BarnX0 + Well.BarnT + 0.04f, 1.5f, 12.8f + i * 0.35f), new Vector3(0.05f, 0.6f, 0.2f), "Leather", lightmapped: false, collider: false);
        Closet("Tack_Stables", "Stables", new Vector3(5.6f, 0f, Well.StablesZ1 - 0.76f), 180f);
    }

    private void ShedStore()
    {
        // The inner face of the courtyard's west wall, which is also the back of the shed. The log
        // stacks start from it, each 1.2 long at a pitch of 1.3, with tops going 1.6, 1.3, 1.6,
        // 1.3 so that the pile looks uneven.
        const float x0 = -Well.WallX + Well.WallT;
        // Split logs stacked against the courtyard wall, a chopping block, a saw horse.
        for (int row = 0; row < 4; row++)
            Span(WF, "Woodpile", new Vector3(x0, 0f, 1.0f + row * 1.3f), new Vector3(x0 + 0.8f, 1.6f - (row % 2) * 0.3f, 2.2f + row * 1.3f), "Logs");
        var block = Place(WF, new Vector3(-11.4f, 0f, 3.2f), 0f);
        block.Cylinder("ChoppingBlock", new Vector3(0, 0.3f, 0), 0.55f, 0.6f, "Logs", collider: true);
        // Lies on the chopping block, whose top is at 0.6, and goes with it through block.At.
        Item("Hatchet", PartShape.Box, block.At(0.05f, 0.63f, 0f), new Vector3(0.12f, 0.05f, 0.4f), "Rust", false, Sound.Item_steel_fall, 35f);
        var horse = Place(WF, new Vector3(-11.6f, 0f, 5.3f), 80f);
        horse.Box("SawHorse", 0, 0.75f, 0, 1.1f, 0.1f, 0.12f, "Wood", lightmapped: false);
        // Unseen bulk for the saw horse: the thin legs drawn below have no collider of their own.
        horse.Box("SawHorseLegs", 0, 0.35f, 0, 1.0f, 0.7f, 0.5f, "Invisible", lightmapped: false);
        foreach (float sx in new[] { -0.45f, 0.45f })
            horse.Box("SawHorseLeg", sx, 0.37f, 0, 0.06f, 0.75f, 0.5f, "Wood", lightmapped: false, collider: false);
        // The shed's inner face is found with BarnT, as there is no thickness of its own in use
        // here; the Woodshed switch in WellLamps does the same.
        Box(WF, "Saw", new Vector3(Well.ShedX1 - Well.BarnT - 0.03f, 1.4f, 2.0f), new Vector3(0.02f, 0.16f, 0.7f), "Rust", lightmapped: false, collider: false);
        Straw(new Vector3(-12.8f, 0f, 0.8f), new Vector3(-10.0f, 0f, 2.4f));
    }

    /// <summary>
    /// All but the broken cart is placed from the well's centre, so moving wellCentre takes the
    /// head, trough and bench along. The lantern post in WellLamps and the winch doll in WellSigns
    /// are measured from it too.
    /// </summary>
    private void TheWell()
    {
        var c = Well.wellCentre;
        // The round stone wall of the well head, the black water far below, the winch on its posts.
        const int stones = 14;
        for (int i = 0; i < stones; i++)
        {
            // Sine goes to X and cosine to Z so that a stone's yaw equals its angle round the ring
            // and its thin side faces outward. Step i = 1 is about 25.7 degrees, at (0.39, 0.81)
            // from the centre. Fourteen stones 0.44 wide on a ring some 5.65 round overlap
            // slightly and leave no gaps. Yaw takes degrees, hence the conversion.
            float a = i * MathF.Tau / stones;
            var p = c + new Vector3(MathF.Sin(a) * 0.9f, 0.42f, MathF.Cos(a) * 0.9f);
            Box(WF, "WellStone", p, new Vector3(0.44f, 0.84f, 0.3f), "FieldStone", Yaw(a * Mathf.Rad2Deg), lightmapped: false);
            Box(WF, "WellCoping", p + new Vector3(0, 0.47f, 0), new Vector3(0.46f, 0.1f, 0.36f), "FieldStone", Yaw(a * Mathf.Rad2Deg), lightmapped: false, collider: false);
        }
        // There is no real depth: the shaft is a black disc 2 cm over the ground and the water a
        // smaller one just above it. The shaft's radius of 0.775 reaches under the stones, whose
        // inner faces are at 0.75, so no ground shows at the edge.
        Cylinder(WF, "WellShaft", c + new Vector3(0, 0.02f, 0), 1.55f, 0.02f, "Soot");
        Cylinder(WF, "WellWater", c + new Vector3(0, 0.04f, 0), 1.2f, 0.01f, "WaterBlack");
        foreach (float sx in new[] { -1f, 1f })
            Box(WF, "WellPost", c + new Vector3(sx * 1.05f, 1.15f, 0), new Vector3(0.16f, 2.3f, 0.16f), "Beam", lightmapped: false);
        // Laid along X with a length of 2.1, the winch ends at the centres of the two posts, which
        // stand at -1.05 and 1.05. Its underside, at 1.75, is where WellSigns ties a doll.
        Cylinder(WF, "Winch", c + new Vector3(0, 1.85f, 0), 0.2f, 2.1f, "Wood", Rotation.Euler(0f, 0f, 90f));
        Box(WF, "WinchHandle", c + new Vector3(1.2f, 1.75f, 0), new Vector3(0.05f, 0.35f, 0.05f), "Iron", lightmapped: false, collider: false);
        // Runs from the middle of the winch at 1.85 down to 0.25, a little above the water disc.
        Cylinder(WF, "Rope", c + new Vector3(0, 1.05f, 0), 0.03f, 1.6f, "Rope");
        // Two slabs tilted 32 degrees in opposite senses. Half a slab covers about 0.42 across
        // when tilted, the same as the offset, so the upper edges meet over the centre as a ridge.
        // Change the angle or the depth and the offset must follow.
        foreach (float sz in new[] { -1f, 1f })
            Box(WF, "WellRoof", c + new Vector3(0, 2.55f, sz * 0.42f), new Vector3(2.5f, 0.07f, 1.0f), "Roof", Rotation.Euler(sz * 32f, 0f, 0f), lightmapped: false, collider: false);
        Item("Bucket_Well", PartShape.Cylinder, c + new Vector3(0.62f, 0.89f + 0.14f, -0.62f), new Vector3(0.3f, 0.28f, 0.3f), "Metal", false, Sound.Item_steel_fall);
        // A stone trough beside it, a bench of a plank on two stones.
        Span(WF, "Trough", c + new Vector3(-3.1f, 0f, -0.5f), c + new Vector3(-2.5f, 0.55f, 1.3f), "FieldStone");
        Span(WF, "TroughWater", c + new Vector3(-3.0f, 0.5f, -0.4f), c + new Vector3(-2.6f, 0.52f, 1.2f), "WaterBlack", lightmapped: false, collider: false);
        foreach (float dz in new[] { -0.6f, 0.6f })
            Box(WF, "BenchStone", c + new Vector3(2.9f, 0.2f, dz), new Vector3(0.35f, 0.4f, 0.35f), "FieldStone", lightmapped: false);
        Box(WF, "BenchPlank", c + new Vector3(2.9f, 0.43f, 0f), new Vector3(0.4f, 0.06f, 1.7f), "Wood", lightmapped: false, collider: false);
        // A cart with a broken wheel against the west side of the yard.
        var cart = Place(WF, new Vector3(-6.6f, 0f, 3.3f), -20f);
        cart.Box("CartBed", 0, 0.55f, 0, 1.3f, 0.08f, 2.0f, "Wood", lightmapped: false);
        cart.Box("CartBody", 0, 0.3f, 0, 1.1f, 0.6f, 1.8f, "Invisible", lightmapped: false);
        cart.Cylinder("CartWheel", new Vector3(0.72f, 0.5f, 0.1f), 1.0f, 0.08f, "Wood", Rotation.Euler(0f, 0f, 90f));
        // The broken wheel: without the 90 degree turn about Z the disc lies nearly flat, with a
        // slight tilt, near the ground beside the cart.
        cart.Cylinder("CartWheel", new Vector3(-0.9f, 0.1f, 0.6f), 1.0f, 0.08f, "Wood", Rotation.Euler(0f, 30f, 4f));
    }

    private void GardenPlot()
    {
        // Rows of dead beans on their sticks, furrows of mud, a scarecrow watching the gate.
        for (int row = 0; row < 5; row++)
        {
            float z = 2.0f + row * 1.6f;
            Span(WF, "Furrow", new Vector3(6.0f, 0f, z - 0.35f), new Vector3(12.8f, 0.14f, z + 0.35f), "Mud", lightmapped: false, collider: false);
            // Seven steps of 0.9 from 6.3 add up, in floats, to just under 12.6, so a row gets
            // eight stalks. That last one hangs on rounding; a change to the start, step or limit
            // may gain or lose one.
            for (float x = 6.3f; x < 12.6f; x += 0.9f)
            {
                // Row and X make a key for each stalk, and the suffixes h and z keep its height
                // and its two leans from being drawn under one key. The foot is at 0.1, inside the
                // furrow that rises to 0.14, and the tip between 0.7 and 1.3.
                string k = $"stalk{row}:{x:0.0}";
                Rod(WF, "Stalk", new Vector3(x, 0.1f, z), new Vector3(x + Noise(k, -0.2f, 0.2f), 0.7f + Noise(k + "h", 0f, 0.6f), z + Noise(k + "z", -0.2f, 0.2f)), 0.025f, "DeadStalk", round: false);
            }
        }
        var crow = Place(WF, new Vector3(8.8f, 0f, 5.4f), -150f);
        // Only the pole can be bumped into; arms and coat pass collider: false, so one can brush
        // past them.
        crow.Box("ScarecrowPole", 0, 1.1f, 0, 0.08f, 2.2f, 0.08f, "Wood", lightmapped: false);
        crow.Box("ScarecrowArms", 0, 1.55f, 0, 1.4f, 0.07f, 0.07f, "Wood", lightmapped: false, collider: false);
        crow.Box("ScarecrowCoat", 0, 1.35f, 0, 0.6f, 0.7f, 0.25f, "CoatFabric", lightmapped: false, collider: false);
        crow.Sphere("ScarecrowHead", new Vector3(0, 1.95f, 0), new Vector3(0.3f, 0.34f, 0.28f), "Sacking");
        crow.Cylinder("ScarecrowHat", new Vector3(0, 2.15f, 0), 0.45f, 0.04f, "CoatFabric");
        crow.Cylinder("ScarecrowCrown", new Vector3(0, 2.24f, 0), 0.24f, 0.16f, "CoatFabric");
        // A barrow by the wall with a watering can in it; bales by the barn.
        var barrow = Place(WF, new Vector3(5.2f, 0f, 9.6f), 60f);
        barrow.Box("Barrow", 0, 0.45f, 0, 0.6f, 0.3f, 0.9f, "Rust");
        barrow.Cylinder("BarrowWheel", new Vector3(0, 0.18f, 0.55f), 0.36f, 0.06f, "Wood", Rotation.Euler(0f, 0f, 90f));
        // Rests on the barrow's top at 0.6, with 0.13 for half the can.
        Item("WateringCan", PartShape.Cylinder, barrow.At(0f, 0.6f + 0.13f, 0f), new Vector3(0.2f, 0.26f, 0.2f), "Metal", false, Sound.Item_steel_fall);
        Bale(new Vector3(12.6f, 0f, 11.1f), 0f);
        Bale(new Vector3(12.6f, 0.5f, 11.1f), 8f);
        Bale(new Vector3(11.4f, 0f, 11.2f), -4f);
    }

    /// <summary>
    /// The courtyard wall closes the west side, so only three sides are built, 0.3 thick and 1.0
    /// high. The east side is in two lengths that leave a way in from Z 10.0 to 11.3.
    /// </summary>
    private void Pen()
    {
        // A low stone pen with a gap on the yard side, a trough, and the sty's lean-to in the corner.
        const float x0 = -Well.WallX + Well.WallT, x1 = -10.2f, z0 = 7.8f, z1 = 14.6f, h = 1.0f;
        Span(WF, "PenWall", new Vector3(x0, 0f, z0), new Vector3(x1, h, z0 + 0.3f), "FieldStone", texels: 2f);
        Span(WF, "PenWall", new Vector3(x0, 0f, z1 - 0.3f), new Vector3(x1, h, z1), "FieldStone", texels: 2f);
        Span(WF, "PenWall", new Vector3(x1 - 0.3f, 0f, z0), new Vector3(x1, h, 10.0f), "FieldStone", texels: 2f);
        Span(WF, "PenWall", new Vector3(x1 - 0.3f, 0f, 11.3f), new Vector3(x1, h, z1), "FieldStone", texels: 2f);
        // Ends at the inner faces of the three built walls and stays under 2 cm thick. It has no
        // collider, so one walks on the ground beneath it.
        Span(WF, "PenMud", new Vector3(x0, 0.002f, z0 + 0.3f), new Vector3(x1 - 0.3f, 0.015f, z1 - 0.3f), "Mud", lightmapped: false, collider: false);
        Span(WF, "PenTrough", new Vector3(x1 - 1.0f, 0f, 12.3f), new Vector3(x1 - 0.35f, 0.4f, 13.9f), "Cask");
        var sty = Place(WF, new Vector3(x0 + 1.1f, 0f, z1 - 1.3f), 0f);
        // Being 2.2 wide about x0 + 1.1, the roof begins right at the courtyard wall. Posts are
        // set only at the front, local Z -1.1, and reach 1.26, just into the roof's underside at
        // 1.25; the back edge comes out over the pen wall.
        sty.Box("StyRoof", 0, 1.3f, 0, 2.2f, 0.1f, 2.4f, "Thatch", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
            sty.Box("StyPost", sx * 1.0f, 0.63f, -1.1f, 0.12f, 1.26f, 0.12f, "Beam", lightmapped: false);
        Straw(new Vector3(x0, 0f, z1 - 2.4f), new Vector3(x0 + 2.1f, 0f, z1 - 0.3f));
    }

    // Lamps: oil lamps hung from the beams, lanterns on brackets outside ----------------------------------

    private void WellLamp(string room, Vector3 switchAt, float switchYaw, Vector3 light, float ceiling, float bakeRange = 7.5f, string suffix = "")
    {
        // Switch and light are separate points of one lamp. Colour and strength are the same for
        // each lamp added, and a caller wanting another strength changes the entry afterwards. The
        // suffix tells apart lamps that share a room, as with Lamp_Barn_Front and Lamp_Barn_Back.
        lamps.Add(new PlanLamp
        {
            name = $"Lamp_{room}{suffix}", room = room, switchPosition = switchAt, switchYaw = switchYaw, lightPosition = light, ceiling = ceiling,
            color = new Color(1f, 0.64f, 0.32f), bakeRange = bakeRange, bakeIntensity = 1.35f,
        });
        // Looks the room up by name, so the rooms must be there already and the spelling must
        // match. For the barn it simply sets the flag twice.
        WellRoomNamed(room).hasLamp = true;
    }

    /// <summary>
    /// Switches sit 1 cm off a wall face, with a yaw that points away from that wall. The sums such
    /// as 18.3f + 0.72f are a doorway's middle plus a step to the side, so the switch stays beside
    /// the door and not in it.
    /// </summary>
    private void WellLamps()
    {
        const float sw = 1.3f, inZ = Well.HouseZ0 + Well.HouseT + 0.01f;
        float hc = Well.HouseCeiling;
        // Switches beside the doors, inside; in the yard on the lantern posts.
        WellLamp("Kitchen", new Vector3(Well.FrontDoorX + 0.75f, sw, inZ), 0f, new Vector3(-10.6f, hc - 0.55f, 19.6f), hc);
        WellLamp("Parlour", new Vector3(Well.KitchenX1 + Well.PartitionT + 0.01f, sw, 18.3f + 0.72f), 90f, new Vector3(-4.4f, hc - 0.5f, 18.3f), hc);
        WellLamp("Bedroom", new Vector3(-4.4f + 0.72f, sw, Well.ParlourZ1 + Well.PartitionT + 0.01f), 0f, new Vector3(-4.4f, hc - 0.5f, 22.2f), hc);
        // The cellar's switch height counts from its own floor, and its light from its own
        // ceiling.
        WellLamp("Cellar", new Vector3(Well.KitchenX1 - 0.01f, Well.CellarFloor + sw, 22.4f), -90f, new Vector3(-10.6f, Well.CellarCeiling - 0.45f, 19.8f), Well.CellarCeiling, 9f);
        // Raises the cellar's strength above the common 1.35. It picks the entry added last, so it
        // has to stay directly after the cellar's call; a lamp put in between would take the
        // change instead.
        lamps[^1].bakeIntensity = 1.7f;
        const float bx = Well.BarnX0 + Well.BarnT + 0.01f;
        // Two lamps share this long room, at Z 18.4 and 22.6. The ceiling is given as 0.5 below
        // the eaves, the same level from which the barn's dolls hang.
        WellLamp("Barn", new Vector3(bx, sw, 18.4f), 90f, new Vector3(9.0f, Well.BarnEaves - 1.3f, 18.4f), Well.BarnEaves - 0.5f, 9f, "_Front");
        WellLamp("Barn", new Vector3(bx, sw, 22.6f), 90f, new Vector3(9.0f, Well.BarnEaves - 1.3f, 22.6f), Well.BarnEaves - 0.5f, 9f, "_Back");
        WellLamp("Stables", new Vector3(bx, sw, 14.2f + 0.85f), 90f, new Vector3(8.0f, 2.25f, 14.3f), 2.8f, 8.5f);
        WellLamp("Woodshed", new Vector3(Well.ShedX1 - Well.BarnT - 0.01f, sw, 4.6f + 0.75f), -90f, new Vector3(-11.5f, Well.ShedLow - 0.45f, 3.4f), Well.ShedLow);
        // The yard's lantern on a post by the well, and one on the barn's end over the garden.
        var post = Well.wellCentre + new Vector3(2.6f, 0f, -2.0f);
        Box(WF, "LanternPost", post + new Vector3(0, 1.4f, 0), new Vector3(0.14f, 2.8f, 0.14f), "Beam", lightmapped: false);
        Box(WF, "LanternArm", post + new Vector3(-0.3f, 2.66f, 0), new Vector3(0.6f, 0.08f, 0.08f), "Beam", lightmapped: false, collider: false);
        // The ceiling of 2.62 is the underside of the arm, 2.66 less half of 0.08, and the light
        // hangs near the arm's end. The switch is on the post itself: 0.08 out, where the post's
        // face is at 0.07.
        WellLamp("WellYard", post + new Vector3(0f, sw, -0.08f), 180f, post + new Vector3(-0.5f, 2.3f, 0f), 2.62f, 9f);
        // The outer end of the lantern's arm, in front of the barn wall. The arm runs from 0.43
        // before the wall to 0.07 inside it, so it looks fixed in the stone, and the light hangs
        // 0.35 under this point.
        var bracket = new Vector3(10.2f, 2.9f, Well.BarnZ0 - 0.35f);
        Box(WF, "LanternArm", bracket + new Vector3(0, 0, 0.17f), new Vector3(0.08f, 0.08f, 0.5f), "Iron", lightmapped: false, collider: false);
        WellLamp("Garden", new Vector3(11.0f, sw, Well.BarnZ0 - 0.01f), 180f, bracket + new Vector3(0f, -0.35f, 0f), bracket.Y - 0.02f, 9f);
    }

    // The place's own signs: horseshoes nailed up the wrong way over the doors, straw dolls on strings -----

    private void WellSigns()
    {
        const string G = "House/Signs";
        // Takes a point on a wall; yaw turns local +Z away from that wall. The iron is centred 1
        // cm out, so its back stays clear of the surface. The crown is above the arms, which
        // leaves the opening at the bottom.
        void Horseshoe(Vector3 at, float yaw)
        {
            var p = Place(G, at, yaw);
            // Points down: the luck has run out of it.
            p.Box("ShoeArm", -0.06f, -0.03f, 0.01f, 0.025f, 0.14f, 0.015f, "Iron", lightmapped: false, collider: false);
            p.Box("ShoeArm", 0.06f, -0.03f, 0.01f, 0.025f, 0.14f, 0.015f, "Iron", lightmapped: false, collider: false);
            p.Box("ShoeCrown", 0f, 0.045f, 0.01f, 0.145f, 0.025f, 0.015f, "Iron", lightmapped: false, collider: false);
        }
        // Takes the point where the string is tied and measures the rest downward. With a drop of
        // 0.6 the string ends 0.6 below the hook, the head is centred at 0.57 and the feet come to
        // 0.86.
        void Doll(Vector3 hook, float drop, float yaw)
        {
            var p = Place(G, hook, yaw);
            p.Box("DollString", 0, -drop / 2, 0, 0.01f, drop, 0.01f, "Rope", lightmapped: false, collider: false);
            p.Box("StrawDoll", 0, -drop - 0.13f, 0, 0.09f, 0.26f, 0.06f, "Straw", lightmapped: false, collider: false);
            p.Box("StrawArms", 0, -drop - 0.06f, 0, 0.24f, 0.03f, 0.03f, "Straw", lightmapped: false, collider: false);
            p.Sphere("StrawHead", new Vector3(0, -drop + 0.03f, 0), new Vector3(0.08f, 0.09f, 0.08f), "Straw");
        }
        // Over the gate both ways, over every door on its yard side.
        Horseshoe(new Vector3(0f, Well.GateHeight - 0.15f, -0.02f), 180f);
        Horseshoe(new Vector3(0f, Well.GateHeight - 0.15f, Well.WallT + 0.02f), 0f);
        Horseshoe(new Vector3(Well.FrontDoorX, 2.5f, Well.HouseZ0 - 0.04f), 180f);
        Horseshoe(new Vector3(Well.BarnX0 - 0.02f, 3.4f, 20.5f), -90f);
        Horseshoe(new Vector3(Well.BarnX0 - 0.02f, 2.45f, 14.2f), -90f);
        Horseshoe(new Vector3(Well.ShedX1 + 0.02f, 2.25f, 4.6f), 90f);
        // This one is indoors, over the doorway at Z 18.3 between kitchen and parlour, and a yaw
        // of -90 turns it to the kitchen side.
        Horseshoe(new Vector3(-7.6f - 0.01f, 2.25f, 18.3f), -90f);
        // Dolls from the beams of the house and the barn, one over the empty cradle, one on the well's winch.
        Doll(new Vector3(-6.15f, Well.HouseCeiling - 0.2f, 20.9f), 0.6f, 20f);
        Doll(new Vector3(-12.0f, Well.HouseCeiling - 0.2f, 21.5f), 0.5f, -30f);
        Doll(new Vector3(-5.2f, Well.HouseCeiling - 0.2f, 17.5f), 0.7f, 70f);
        Doll(new Vector3(9.0f, Well.BarnEaves - 0.5f, 20.5f), 0.9f, 10f);
        Doll(new Vector3(6.0f, Well.BarnEaves - 0.5f, 17.5f), 1.2f, -50f);
        Doll(Well.wellCentre + new Vector3(-0.6f, 1.75f, 0f), 0.45f, 90f);
        // Hangs straight over the lone chair in the cellar, which CellarStore sets at the same X
        // and Z.
        Doll(new Vector3(-10.8f, Well.CellarCeiling - 0.18f, 20.6f), 0.7f, 0f);
        Doll(new Vector3(Well.ShedX1 - 1.0f, Well.ShedLow - 0.1f, 2.0f), 0.4f, 45f);
    }

    // Outside the wall ---------------------------------------------------------------------------------------

    private void WellOutside()
    {
        const string Gr = "Yard/Ground";
        const float wx = Well.WallX, wz = Well.WallZ, g = 1.2f;
        // The grass is four slabs laid around the walled yard, front, back, west and east, and
        // leaves the yard itself bare for its own floor. The tops are at 0, the height the rest of
        // the place is measured from.
        Span(Gr, "Ground", new Vector3(-36f, -0.3f, -30f), new Vector3(36f, 0f, 0f), "Grass", texels: g);
        Span(Gr, "Ground", new Vector3(-36f, -0.3f, wz), new Vector3(36f, 0f, 38f), "Grass", texels: g);
        Span(Gr, "Ground", new Vector3(-36f, -0.3f, 0f), new Vector3(-wx, 0f, wz), "Grass", texels: g);
        Span(Gr, "Ground", new Vector3(wx, -0.3f, 0f), new Vector3(36f, 0f, wz), "Grass", texels: g);
        // The lane up to the gate, ruts and all, and a wider place for the truck.
        Span("Yard/Path", "Lane", new Vector3(-1.8f, 0.002f, -30f), new Vector3(1.8f, 0.014f, 0f), "Mud", texels: g);
        // Ruts begin at 0.015, right above the lane's top of 0.014. These thin layers are stepped
        // in height so that no two of them share a surface and flicker.
        Span("Yard/Path", "Rut", new Vector3(-1.1f, 0.015f, -30f), new Vector3(-0.8f, 0.02f, -0.5f), "FloorEarth", lightmapped: false, collider: false);
        Span("Yard/Path", "Rut", new Vector3(0.8f, 0.015f, -30f), new Vector3(1.1f, 0.02f, -0.5f), "FloorEarth", lightmapped: false, collider: false);
        Span("Yard/Path", "Turning", new Vector3(1.8f, 0.002f, -13f), new Vector3(9.5f, 0.014f, -4f), "Mud", texels: g);
        // Pollard willows along the ditch: short fat trunks, a crown of thin shoots.
        var spots = new[] { new Vector3(-6f, 0, -6f), new Vector3(-7.5f, 0, -15f), new Vector3(-5.5f, 0, -24f), new Vector3(12f, 0, -17f), new Vector3(18f, 0, -4f), new Vector3(-19f, 0, 8f), new Vector3(19f, 0, 18f), new Vector3(-17f, 0, 28f) };
        // The index in spots is the key for each tree's noise, so changing the order, or inserting
        // a spot before the end, gives the later trees other shapes. Append new ones.
        for (int t = 0; t < spots.Length; t++)
        {
            string k = $"willow{t}";
            var root = spots[t];
            float height = 2.2f + Noise(k + "h", 0f, 0.9f);
            var top = root + new Vector3(Noise(k + "x", -0.3f, 0.3f), height, Noise(k + "z", -0.3f, 0.3f));
            var trunk = Rod("Yard/Trees", "Trunk", root, top, 0.7f, "Bark");
            // Only the trunk is made solid, by setting the flag on the part that Rod returns; the
            // shoots overhead need none.
            trunk.collider = true;
            Sphere("Yard/Trees", "Knuckle", top, new Vector3(0.95f, 0.55f, 0.95f), "Bark");
            // The cast drops the fraction, so the crown has 9 to 13 shoots, or 14 if the noise
            // gives its upper limit exactly.
            int shoots = 9 + (int)Noise(k + "n", 0f, 5f);
            for (int s = 0; s < shoots; s++)
            {
                float ang = Noise($"{k}a{s}", 0f, MathF.Tau);
                float len = 1.6f + Noise($"{k}l{s}", 0f, 1.8f);
                // Here len is the rise of the shoot, 1.6 to 3.4, and not its true length. The
                // sideways reach is 0.45 of it, so the shoots all lean about 24 degrees from
                // upright, each in its own direction.
                var tip = top + new Vector3(MathF.Cos(ang) * len * 0.45f, len, MathF.Sin(ang) * len * 0.45f);
                Rod("Yard/Trees", "Shoot", top, tip, 0.05f, "Bark", round: false);
            }
        }
        // Haystacks in the field, gone black; a signpost at the turning.
        foreach (var (at, s) in new[] { (new Vector3(20f, 0, -12f), 1f), (new Vector3(24f, 0, -6f), 0.85f), (new Vector3(-22f, 0, -10f), 0.9f) })
        {
            // Everything scales with s. The body stands on the ground and ends at 2.2 s, where the
            // dome is centred; its lower half is buried in the body and its peak is at 3.2 s.
            Cylinder("Yard/Field", "Haystack", at + new Vector3(0, 1.1f * s, 0), 3.2f * s, 2.2f * s, "Thatch", collider: true);
            Sphere("Yard/Field", "HaystackTop", at + new Vector3(0, 2.2f * s, 0), new Vector3(3.2f * s, 2.0f * s, 3.2f * s), "Thatch");
        }
        Box("Yard/Field", "Signpost", new Vector3(-2.4f, 0.9f, -13f), new Vector3(0.1f, 1.8f, 0.1f), "Beam", lightmapped: false);
        Box("Yard/Field", "SignBoard", new Vector3(-2.05f, 1.55f, -13f), new Vector3(0.7f, 0.2f, 0.04f), "GateWood", Yaw(-8f), lightmapped: false, collider: false);
        WellTruck();
        WellToolsTable();
        // Normalising first makes the distance exactly 40 from the camera whatever the three
        // numbers are; they set the direction only, here about 29 degrees up. It reads
        // cameraPosition as it is now, so a later change of the camera does not carry the moon
        // along.
        moonPosition = cameraPosition + Vector3.Normalize(new Vector3(0.3f, 0.5f, 0.85f)) * 40f;
        Sphere("Yard/Sky", "Moon", moonPosition, new Vector3(2.4f, 2.4f, 2.4f), "Moon");
    }

    /// <summary>
    /// Local +Z is the nose: the bonnet, grille and lamps lie that way and the flat bed at negative
    /// Z. Body and cabin alone stop the player; the other boxes are dressing and pass collider:
    /// false.
    /// </summary>
    private void WellTruck()
    {
        // An old farm truck on the turning, nose to the lane: a cab, a flat bed with drop sides.
        var car = Place("Yard/Car", new Vector3(5.6f, 0f, -8.6f), 200f);
        car.Box("Body", 0, 0.7f, 0.3f, 1.9f, 0.5f, 4.8f, "TruckPaint", lightmapped: false);
        car.Box("Cabin", 0, 1.35f, 1.0f, 1.8f, 0.85f, 1.4f, "TruckPaint", lightmapped: false);
        car.Box("Bonnet", 0, 1.05f, 2.2f, 1.5f, 0.25f, 1.0f, "TruckPaint", lightmapped: false, collider: false);
        car.Box("Windscreen", 0, 1.45f, 1.71f, 1.6f, 0.5f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        car.Box("Grille", 0, 0.95f, 2.71f, 1.0f, 0.4f, 0.03f, "Chrome", lightmapped: false, collider: false);
        car.Box("FlatBed", 0, 1.0f, -1.1f, 1.9f, 0.08f, 2.4f, "Wood", lightmapped: false, collider: false);
        // Sides, windows, headlights, mudguards and wheels come in mirrored pairs, sx being the
        // side. A wheel 0.8 across centred at 0.4 just touches the ground.
        foreach (float sx in new[] { -1f, 1f })
        {
            car.Box("DropSide", sx * 0.93f, 1.22f, -1.1f, 0.05f, 0.38f, 2.4f, "Wood", lightmapped: false, collider: false);
            car.Box("SideWindow", sx * 0.91f, 1.5f, 1.0f, 0.02f, 0.4f, 1.1f, "CarGlass", lightmapped: false, collider: false);
            car.Box("Headlight", sx * 0.6f, 1.0f, 2.7f, 0.22f, 0.22f, 0.05f, "HeadlightOff", lightmapped: false, collider: false);
            car.Box("Mudguard", sx * 0.85f, 0.82f, 2.0f, 0.35f, 0.06f, 0.9f, "TruckPaint", lightmapped: false, collider: false);
            foreach (float sz in new[] { -1.4f, 1.9f })
                car.Cylinder("Wheel", new Vector3(sx * 0.88f, 0.4f, sz), 0.8f, 0.26f, "Tyre", Rotation.Euler(0, 0, 90));
        }
        car.Box("Tailboard", 0, 1.22f, -2.3f, 1.9f, 0.38f, 0.05f, "Wood", lightmapped: false, collider: false);
        car.Box("Sack", 0.3f, 1.25f, -0.8f, 0.5f, 0.4f, 0.7f, "Sacking", lightmapped: false, collider: false);
    }

    private void WellToolsTable()
    {
        // Outside the gate against the wall, where the lane ends: the kit laid out for the night.
        var table = Place("Yard/ToolsTable", new Vector3(-3.3f, 0f, -0.75f), 180f);
        Table(table, 1.7f, 0.65f, 0.85f, "Wood");
        // A centimetre of cloth on the table top at 0.85, ending at 0.86. The slots below are at
        // 0.87 to clear it, so a new table height means changing all three.
        table.Box("Cloth", 0, 0.855f, 0, 1.6f, 0.01f, 0.58f, "TableCloth", lightmapped: false, collider: false);
        for (int i = 0; i < 10; i++)
        {
            // Ten slots in two rows of five, filled row by row. For i = 7 the row is 1 and the
            // column 2, which gives X 0 and Z 0.14. Their order in toolSlots follows i, and they
            // are stored as world points.
            int row = i / 5, col = i % 5;
            toolSlots.Add(table.At(-0.64f + col * 0.32f, 0.87f, -0.14f + row * 0.28f));
        }
    }

    /// <summary>
    /// Fills probes with sample points: a grid in each room sized to its bounds, then a fixed set
    /// outdoors. It reads rooms, so it has to run once they are complete.
    /// </summary>
    private void WellProbes()
    {
        foreach (var room in rooms)
        {
            var b = room.bounds;
            float fy = b.min.Y + 0.05f;
            // About one column of probes per 4.5 units, and at least one however small the room
            // is. A length of 6 gives 1.33 and so one; 7 gives 1.56 and so two.
            int nx = Math.Max(1, (int)MathF.Round(b.size.X / 4.5f)), nz = Math.Max(1, (int)MathF.Round(b.size.Z / 4.5f));
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    // The half step puts probes in the middle of equal cells and off the walls:
                    // with two cells they come at a quarter and three quarters of the length.
                    float x = b.min.X + b.size.X * (i + 0.5f) / nx, z = b.min.Z + b.size.Z * (j + 0.5f) / nz;
                    probes.Add(new Vector3(x, fy + 1.0f, z));
                    // The upper probe is 2.25 over the floor but is kept at least 0.2 under the
                    // top of the bounds, so that in a low room it does not end up in the ceiling.
                    probes.Add(new Vector3(x, MathF.Min(fy + 2.2f, b.max.Y - 0.2f), z));
                }
        }
        // Eight positions in X times five in Z, 40 probes, along the lane in front and behind the
        // house. The loop below adds six at the flanks, where these rows leave the stretch beside
        // the walls uncovered.
        for (float x = -28f; x <= 28f; x += 8f)
            foreach (float z in new[] { -26f, -18f, -10f, -3f, 30f })
                probes.Add(new Vector3(x, 1.4f, z));
        foreach (float z in new[] { 4f, 12f, 20f })
        {
            probes.Add(new Vector3(-20f, 1.4f, z));
            probes.Add(new Vector3(20f, 1.4f, z));
        }
    }
}
