/*
 * Turns prop entries into boxes, cylinders, spheres and rods in a HousePlan. Expand works out
 * position, group and local frame, then switches on the kind and either adds the parts itself or
 * calls a builder such as Table, Fence or Tree. Some builders work in a Piece, whose local
 * coordinates turn with its yaw; others take the plan and world positions. Irregular shapes come
 * from hashed text keys, so the same entry gives the same shape each time. Car, ToolsTable, Closet
 * and AddDoor are not reached through Expand, and the last three also fill the plan's tool slot,
 * closet and door lists.
 */
namespace Wraithwatch.Content.Locations;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Content.House;

/// <summary>What each kind of prop is made of, in the piece's own frame (x right, y up, z the way it faces).</summary>
internal static partial class PropCatalogue
{
    /// <summary>
    /// The group that furniture goes into when the entry names none.
    /// </summary>
    private const string F = "House/Furniture";

    /// <summary>
    /// Reads one number of the entry's size: 0 is width, 1 is height, 2 is depth. A missing, zero
    /// or negative number gives the fallback, so [1.2, 0, 0.6] sets width and depth and keeps the
    /// kind's own height.
    /// </summary>
    private static float Size(PropEntry s, int i, float fallback) => s.size is { } z && z.Length > i && z[i] > 0f ? z[i] : fallback;

    /// <summary>Places one prop; <paramref name="floor"/> is the height a two-value point stands at.</summary>
    public static void Expand(HousePlan plan, PropEntry s, float floor)
    {
        // Three numbers are an exact point. Two are x and z, standing at floor height. With
        // anything else the prop lands at the origin.
        var at = s.at is { Length: 3 } a ? new Vector3(a[0], a[1], a[2]) : s.at is { Length: 2 } b ? new Vector3(b[0], floor, b[1]) : Vector3.Zero;
        // Only picks the default group below; it changes nothing in how the prop is built.
        bool outdoors = s.kind is "tree" or "fence" or "gate" or "mailbox" or "headstone" or "grave_cross" or "iron_railing" or "path" or "well" or "cart" or "trough" or "woodpile";
        // The entry's own group wins. After that come the porch and chimney groups, then the yard
        // for outdoor kinds, then furniture.
        string g = s.group ?? (s.kind is "porch" ? "House/Porch" : s.kind is "chimney" ? "House/Roof" : outdoors ? "Yard/Props" : F);
        // Calls on p take coordinates in the prop's own frame, so they follow its yaw. The cases
        // that call plan directly must add at themselves and pass the turn where it matters.
        var p = plan.Place(g, at, s.yaw);
        // Used by the plain box, cylinder and sphere alone; the other kinds have a material of
        // their own to fall back on.
        string m = s.material ?? "";
        switch (s.kind)
        {
            // Size is read in the order width, height, depth, but Bed takes width and length, and
            // Table below takes width, depth and height. Hence the jumps in the index.
            case "bed": Bed(p, Size(s, 0, 1.6f), Size(s, 2, 2.1f), s.material ?? "Linen", s.material2); break;
            case "table": Table(p, Size(s, 0, 1.2f), Size(s, 2, 0.8f), Size(s, 1, 0.78f), s.material ?? "Wood"); break;
            case "chair": Chair(p, s.material ?? "Wood"); break;
            // The "high" variant has a taller back, up to 1.08 instead of 1.02, and no arms. The
            // arms stand at a fixed 0.38 from the middle, which suits the default width of 0.85.
            case "armchair":
                p.Box("ArmchairBase", 0, 0.22f, 0, Size(s, 0, 0.85f), 0.44f, Size(s, 2, 0.8f), s.material ?? "Velvet");
                p.Box("ArmchairBack", 0, s.variant == "high" ? 0.75f : 0.72f, -0.33f, Size(s, 0, 0.85f), s.variant == "high" ? 0.66f : 0.6f, 0.16f, s.material ?? "Velvet", lightmapped: false);
                if (s.variant != "high")
                {
                    p.Box("ArmchairArm", -0.38f, 0.5f, 0, 0.12f, 0.2f, 0.8f, s.material ?? "Velvet", lightmapped: false, collider: false);
                    p.Box("ArmchairArm", 0.38f, 0.5f, 0, 0.12f, 0.2f, 0.8f, s.material ?? "Velvet", lightmapped: false, collider: false);
                }
                break;
            case "sofa":
            {
                string v = s.material ?? "Velvet";
                // Base, back and arms follow the width, with each arm 0.05 beyond the end of the
                // base. The two cushions keep their size and place, which fit the default 2.1.
                float w = Size(s, 0, 2.1f), d = Size(s, 2, 0.9f);
                p.Box("SofaBase", 0, 0.22f, 0, w, 0.44f, d, v);
                p.Box("SofaBack", 0, 0.65f, -0.38f, w, 0.5f, 0.18f, v);
                p.Box("SofaArm", -w / 2 + 0.05f, 0.45f, 0, 0.2f, 0.3f, d, v, lightmapped: false);
                p.Box("SofaArm", w / 2 - 0.05f, 0.45f, 0, 0.2f, 0.3f, d, v, lightmapped: false);
                p.Box("Cushion", -0.45f, 0.49f, 0.05f, 0.85f, 0.1f, 0.7f, s.material2 ?? "VelvetDark", lightmapped: false, collider: false);
                p.Box("Cushion", 0.45f, 0.49f, 0.05f, 0.85f, 0.1f, 0.7f, s.material2 ?? "VelvetDark", lightmapped: false, collider: false);
                break;
            }
            case "rocking_chair":
                p.Box("RockerSeat", 0, 0.42f, 0, 0.5f, 0.05f, 0.5f, s.material ?? "Wood", lightmapped: false);
                p.Box("RockerBack", 0, 0.85f, -0.24f, 0.5f, 0.8f, 0.04f, s.material ?? "Wood", lightmapped: false);
                p.Box("Rocker", -0.22f, 0.06f, 0, 0.04f, 0.06f, 0.8f, s.material ?? "Wood", lightmapped: false, collider: false);
                p.Box("Rocker", 0.22f, 0.06f, 0, 0.04f, 0.06f, 0.8f, s.material ?? "Wood", lightmapped: false, collider: false);
                break;
            case "nightstand":
                p.Box("Nightstand", 0, 0.3f, 0, 0.45f, 0.6f, 0.4f, s.material ?? "DarkWood");
                // The front of the stand is at z 0.2 and the drawer fills 0.2 to 0.21, so it shows
                // just in front of the wood. Other thin fronts and panels here are placed in the
                // same way.
                p.Box("Drawer", 0, 0.42f, 0.205f, 0.38f, 0.14f, 0.01f, "Wood", lightmapped: false, collider: false);
                // The parts are stacked by their centres: the holder fills 0.60 to 0.62 on top of
                // the stand, and the candle goes on from 0.62 to 0.74. A change in the stand's
                // height has to move both.
                p.Cylinder("CandleHolder", new Vector3(0.08f, 0.61f, 0), 0.1f, 0.02f, "Brass");
                p.Cylinder("Candle", new Vector3(0.08f, 0.68f, 0), 0.03f, 0.12f, "Wax");
                break;
            case "dresser":
            {
                float w = Size(s, 0, 1.0f);
                p.Box("Dresser", 0, 0.45f, 0, w, 0.9f, 0.5f, s.material ?? "Wood");
                // Drawer centres are at 0.15, 0.43 and 0.71, so the top one ends at 0.82, below
                // the dresser's 0.9.
                for (int i = 0; i < 3; i++)
                    p.Box("Drawer", 0, 0.15f + i * 0.28f, 0.255f, w - 0.1f, 0.22f, 0.01f, "DarkWood", lightmapped: false, collider: false);
                if (s.variant == "mirror")
                {
                    // The frame ends at z -0.18, where the glass begins, so the mirror is not
                    // hidden inside its frame.
                    p.Box("MirrorFrame", 0, 1.45f, -0.2f, w * 0.6f + 0.08f, 0.9f, 0.04f, "Gilt", lightmapped: false, collider: false);
                    p.Box("Mirror", 0, 1.45f, -0.175f, w * 0.6f, 0.82f, 0.01f, "Mirror", lightmapped: false, collider: false);
                }
                break;
            }
            case "wardrobe":
            {
                // The body lies behind the point, from z -d to 0, so at marks the front and not
                // the middle. This one is a solid block; Closet builds the kind that can be
                // entered.
                float w = Size(s, 0, 1.3f), h = Size(s, 1, 2.3f), d = Size(s, 2, 0.75f);
                p.Box("Wardrobe", 0, h / 2, -d / 2, w, h, d, s.material ?? "DarkWood");
                p.Box("WardrobeSeam", 0, h / 2, 0.005f, 0.02f, h - 0.2f, 0.01f, "Wood", lightmapped: false, collider: false);
                p.Box("Crown", 0, h + 0.04f, -d / 2 + 0.02f, w + 0.1f, 0.08f, d + 0.06f, "Wood", lightmapped: false, collider: false);
                break;
            }
            case "bookcase": Bookshelf(p, Size(s, 0, 1.6f), Size(s, 1, 2.2f), s.seed); break;
            // The board is centred on the height of at and reaches back from it, so a shelf on a
            // wall needs a three-number point. It has no collider.
            case "shelf": p.Box("Shelf", 0, 0, -Size(s, 2, 0.22f) / 2, Size(s, 0, 1.0f), 0.03f, Size(s, 2, 0.22f), s.material ?? "Wood", lightmapped: false, collider: false); break;
            case "fireplace":
                // The breast starts at z 0 and comes 0.4 forward, so at belongs on the wall behind
                // it. The firebox is a thin dark panel on its face, not a hole.
                p.Box("ChimneyBreast", 0, Size(s, 1, 3.0f) / 2, 0.2f, Size(s, 0, 1.8f), Size(s, 1, 3.0f), 0.4f, s.material ?? "Brick");
                p.Box("Hearth", 0, 0.04f, 0.65f, Size(s, 0, 1.8f) + 0.1f, 0.08f, 0.55f, "Stone");
                p.Box("Firebox", 0, 0.45f, 0.405f, 0.9f, 0.8f, 0.01f, "Soot", lightmapped: false, collider: false);
                p.Box("Mantel", 0, 1.25f, 0.5f, Size(s, 0, 1.8f) + 0.3f, 0.1f, 0.32f, "DarkWood");
                break;
            case "piano":
                p.Box("Piano", 0, 0.65f, 0, 1.4f, 1.3f, 0.6f, s.material ?? "BlackLacquer");
                p.Box("Keys", 0, 0.75f, 0.36f, 1.2f, 0.05f, 0.15f, "Linen", lightmapped: false, collider: false);
                break;
            case "desk":
                p.Box("DeskTop", 0, 0.76f, 0, Size(s, 0, 1.6f), 0.05f, Size(s, 2, 0.8f), s.material ?? "DarkWood");
                // Each pedestal is centred 0.25 in from the end of the top. At the default 1.6
                // that puts them at -0.55 and 0.55 and leaves 0.65 between them for the knees.
                p.Box("DeskPedestal", -Size(s, 0, 1.6f) / 2 + 0.25f, 0.37f, 0, 0.45f, 0.74f, Size(s, 2, 0.8f) - 0.05f, s.material ?? "DarkWood");
                p.Box("DeskPedestal", Size(s, 0, 1.6f) / 2 - 0.25f, 0.37f, 0, 0.45f, 0.74f, Size(s, 2, 0.8f) - 0.05f, s.material ?? "DarkWood");
                break;
            case "desk_lamp":
                // Built straight on the plan, with at as the foot of the lamp. The parts are
                // upright and round, so leaving out the yaw makes no visible difference.
                plan.Cylinder(g, "DeskLampBase", at + new Vector3(0, 0.02f, 0), 0.14f, 0.03f, s.material ?? "Brass");
                plan.Cylinder(g, "DeskLampStem", at + new Vector3(0, 0.2f, 0), 0.02f, 0.36f, s.material ?? "Brass");
                plan.Cylinder(g, "DeskLampShade", at + new Vector3(0, 0.4f, 0), 0.22f, 0.14f, s.material2 ?? "GlassGreen");
                break;
            case "sideboard": p.Box("Sideboard", 0, Size(s, 1, 0.9f) / 2, 0, Size(s, 0, 1.8f), Size(s, 1, 0.9f), Size(s, 2, 0.5f), s.material ?? "DarkWood"); break;
            case "candelabra":
                p.Cylinder("Candelabra", new Vector3(0, 0.18f, 0), 0.05f, 0.36f, s.material ?? "Brass");
                p.Box("CandelabraArm", 0, 0.3f, 0, 0.4f, 0.03f, 0.03f, s.material ?? "Brass", lightmapped: false, collider: false);
                // Each candle is 0.18 high about 0.41, so it starts at 0.32, just over the top of
                // the arm at 0.315.
                foreach (float x in new[] { -0.19f, 0f, 0.19f }) p.Cylinder("Candle", new Vector3(x, 0.41f, 0), 0.03f, 0.18f, "Wax");
                break;
            case "clock":
                p.Box("ClockCase", 0, 1.0f, 0, 0.5f, 2.0f, 0.35f, s.material ?? "DarkWood");
                p.Box("ClockHood", 0, 2.1f, 0, 0.56f, 0.22f, 0.4f, s.material ?? "DarkWood", lightmapped: false, collider: false);
                // A cylinder stands upright by default; the quarter turn about x makes the dial
                // face forward.
                p.Cylinder("ClockFace", new Vector3(0, 1.72f, 0.18f), 0.32f, 0.02f, "Linen", Rotation.Euler(90, 0, 0));
                p.Box("Pendulum", 0, 1.15f, 0.18f, 0.04f, 0.5f, 0.01f, "Brass", lightmapped: false, collider: false);
                break;
            case "coat_stand":
                p.Cylinder("CoatStand", new Vector3(0, 0.9f, 0), 0.05f, 1.8f, s.material ?? "DarkWood");
                p.Cylinder("CoatStandFoot", new Vector3(0, 0.02f, 0), 0.4f, 0.04f, s.material ?? "DarkWood");
                p.Box("Coat", 0.0f, 1.3f, 0.1f, 0.4f, 0.8f, 0.16f, s.material2 ?? "CoatFabric", lightmapped: false, collider: false);
                break;
            case "bath":
                p.Box("Tub", 0, 0.3f, 0, 1.7f, 0.55f, 0.75f, s.material ?? "Porcelain");
                p.Box("TubWater", 0, 0.52f, 0, 1.5f, 0.02f, 0.55f, "DirtyWater", lightmapped: false, collider: false);
                foreach (float sx in new[] { -0.7f, 0.7f })
                    foreach (float sz in new[] { -0.28f, 0.28f })
                        p.Cylinder("TubFoot", new Vector3(sx, 0.02f, sz), 0.07f, 0.05f, "Brass");
                break;
            case "sink":
                p.Cylinder("SinkPedestal", new Vector3(0, 0.4f, 0), 0.18f, 0.8f, s.material ?? "Porcelain", collider: true);
                p.Box("SinkBasin", 0, 0.85f, 0.02f, 0.55f, 0.14f, 0.42f, s.material ?? "Porcelain");
                p.Box("MirrorFrame", 0, 1.55f, -0.24f, 0.55f, 0.75f, 0.03f, "Gilt", lightmapped: false, collider: false);
                p.Box("Mirror", 0, 1.55f, -0.22f, 0.47f, 0.67f, 0.01f, "Mirror", lightmapped: false, collider: false);
                break;
            case "toilet":
                p.Box("ToiletBowl", 0, 0.2f, 0.05f, 0.38f, 0.4f, 0.5f, s.material ?? "Porcelain");
                p.Box("ToiletTank", 0, 0.6f, -0.22f, 0.44f, 0.45f, 0.2f, s.material ?? "Porcelain");
                p.Box("ToiletSeat", 0, 0.42f, 0.05f, 0.4f, 0.03f, 0.48f, "Wood", lightmapped: false, collider: false);
                break;
            case "counter":
            {
                float w = Size(s, 0, 1.0f);
                p.Box("Counter", 0, 0.45f, 0, w, 0.9f, 0.6f, s.material ?? "Cabinet");
                p.Box("Worktop", 0, 0.92f, 0.02f, w + 0.04f, 0.04f, 0.64f, s.material2 ?? "Worktop");
                // One door for each full 0.85 of width, and at least one. A width of 2.6 gives
                // 3.06, cut to 3, so the doors stand 0.867 apart and are 0.787 wide.
                int doorsN = Math.Max(1, (int)(w / 0.85f));
                for (int i = 0; i < doorsN; i++)
                    p.Box("CabinetDoor", -w / 2 + (i + 0.5f) * w / doorsN, 0.45f, 0.305f, w / doorsN - 0.08f, 0.75f, 0.01f, "CabinetDoor", lightmapped: false, collider: false);
                break;
            }
            // Centred on at in height as well, so the point has to give the height at which the
            // cabinet hangs.
            case "wall_cabinet": p.Box("WallCabinet", 0, 0, 0, Size(s, 0, 0.85f), Size(s, 1, 0.75f), Size(s, 2, 0.36f), s.material ?? "Cabinet", lightmapped: false); break;
            case "stove":
                p.Box("Stove", 0, 0.47f, 0, 0.8f, 0.94f, 0.66f, s.material ?? "CastIron");
                // The pipe runs from 0.95 to 2.85, starting just over the stove's top at 0.94.
                p.Box("StovePipe", 0, 1.9f, -0.22f, 0.14f, 1.9f, 0.14f, s.material ?? "CastIron", lightmapped: false, collider: false);
                p.Box("OvenDoor", 0, 0.4f, 0.335f, 0.6f, 0.45f, 0.01f, "Metal", lightmapped: false, collider: false);
                break;
            case "fridge":
                p.Box("Fridge", 0, 0.85f, 0, 0.8f, 1.7f, 0.7f, s.material ?? "Enamel");
                p.Box("FridgeHandle", 0.3f, 1.1f, 0.37f, 0.04f, 0.35f, 0.04f, "Metal", lightmapped: false, collider: false);
                break;
            case "canisters":
                // A row along the piece's x, each a little taller or shorter; at is the foot of the first.
                for (int i = 0; i < 4; i++)
                {
                    // Heights alternate between 0.18 and 0.23, and half of the height is used as
                    // the centre, so all four stand on the same level.
                    float h = 0.18f + i % 2 * 0.05f;
                    p.Cylinder("Canister", new Vector3(i * 0.24f, h / 2, 0), 0.14f, h, s.material ?? "Enamel");
                }
                break;
            case "painting":
            {
                float w = Size(s, 0, 0.7f), h = Size(s, 1, 0.9f);
                // The point is the middle of the picture on the wall's surface. The frame comes
                // 0.04 out from it and the canvas lies on the frame's face, from 0.04 to 0.05.
                p.Box("PictureFrame", 0, 0, 0.02f, w + 0.1f, h + 0.1f, 0.04f, s.material2 ?? "Gilt", lightmapped: false, collider: false);
                p.Box("Canvas", 0, 0, 0.045f, w, h, 0.01f, s.material ?? "PortraitDark", lightmapped: false, collider: false);
                break;
            }
            case "rug":
            {
                Vector3 lo, hi;
                // With two corners of two numbers each, the rug covers just that area, at the
                // height of at. Otherwise it is centred on at with its size. Both forms stay along
                // the world axes, since no yaw is passed on.
                if (s.min is { Length: 2 } mn && s.max is { Length: 2 } mx) { lo = new Vector3(mn[0], at.Y, mn[1]); hi = new Vector3(mx[0], at.Y, mx[1]); }
                else { var half = new Vector3(Size(s, 0, 2f), 0, Size(s, 2, 1.5f)) / 2; lo = at - half; hi = at + half; }
                // Lifted 3 mm so that its underside does not share a plane with the floor and
                // flicker. It has no collider, so it is no step to walk over.
                plan.Span(g, s.name ?? "Rug", new Vector3(lo.X, at.Y + 0.003f, lo.Z), new Vector3(hi.X, at.Y + (s.variant == "mat" ? 0.012f : 0.015f), hi.Z), s.material ?? "RugRed", collider: false);
                break;
            }
            // One number sets all three sides, so a crate is a cube.
            case "crate": { float c = Size(s, 0, 0.6f); p.Box("Crate", 0, c / 2, 0, c, c, c, s.material ?? "Crate"); break; }
            case "barrel":
            {
                float d = Size(s, 0, 0.6f), h = Size(s, 1, 0.9f);
                p.Cylinder("Barrel", new Vector3(0, h / 2, 0), d, h, s.material ?? "Wood", collider: true);
                // The hoops are 0.02 wider than the barrel, so they stand out by 0.01 all round,
                // at a fifth and four fifths of its height.
                p.Cylinder("BarrelHoop", new Vector3(0, h * 0.2f, 0), d + 0.02f, 0.05f, "Iron");
                p.Cylinder("BarrelHoop", new Vector3(0, h * 0.8f, 0), d + 0.02f, 0.05f, "Iron");
                break;
            }
            case "hay_bale":
            {
                float w = Size(s, 0, 1.0f), h = Size(s, 1, 0.5f), d = Size(s, 2, 0.5f);
                p.Box("HayBale", 0, h / 2, 0, w, h, d, s.material ?? "Hay");
                p.Box("BaleTwine", -w * 0.25f, h / 2, 0, 0.02f, h + 0.01f, d + 0.01f, "Linen", lightmapped: false, collider: false);
                p.Box("BaleTwine", w * 0.25f, h / 2, 0, 0.02f, h + 0.01f, d + 0.01f, "Linen", lightmapped: false, collider: false);
                break;
            }
            case "trunk":
                p.Box("Trunk", 0, 0.3f, 0, 1.0f, 0.6f, 0.55f, s.material ?? "Leather");
                p.Box("TrunkBand", 0, 0.3f, 0, 1.02f, 0.06f, 0.57f, "Brass", lightmapped: false, collider: false);
                break;
            case "toy_chest": p.Box("ToyChest", 0, 0.24f, 0, 0.9f, 0.48f, 0.5f, s.material ?? "PaintedWood"); break;
            case "rocking_horse":
                p.Box("HorseBody", 0, 0.55f, 0, 0.22f, 0.25f, 0.7f, s.material ?? "PaintedWood", lightmapped: false);
                p.Box("HorseHead", 0, 0.82f, 0.38f, 0.16f, 0.3f, 0.22f, s.material ?? "PaintedWood", lightmapped: false, collider: false);
                p.Box("HorseRocker", -0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
                p.Box("HorseRocker", 0.18f, 0.06f, 0, 0.04f, 0.06f, 1.0f, "Wood", lightmapped: false, collider: false);
                // An unseen block under the body takes the place of legs and rockers in
                // collisions, since the rockers have no collider.
                p.Box("HorseLegs", 0, 0.26f, 0, 0.36f, 0.36f, 0.5f, "Invisible", lightmapped: false);
                break;
            case "crib":
                p.Box("CribBase", 0, 0.35f, 0, 1.2f, 0.1f, 0.65f, s.material ?? "PaintedWood");
                // Nine bars on each long side, 0.145 apart, run from -0.58 to 0.58. They have no
                // colliders; the unseen CribBody below stands for the whole crib.
                for (int i = 0; i <= 8; i++)
                {
                    p.Box("CribBar", -0.58f + i * 0.145f, 0.6f, 0.31f, 0.025f, 0.5f, 0.025f, s.material ?? "PaintedWood", lightmapped: false, collider: false);
                    p.Box("CribBar", -0.58f + i * 0.145f, 0.6f, -0.31f, 0.025f, 0.5f, 0.025f, s.material ?? "PaintedWood", lightmapped: false, collider: false);
                }
                p.Box("CribRail", 0, 0.86f, 0.31f, 1.2f, 0.04f, 0.04f, s.material ?? "PaintedWood", lightmapped: false, collider: false);
                p.Box("CribRail", 0, 0.86f, -0.31f, 1.2f, 0.04f, 0.04f, s.material ?? "PaintedWood", lightmapped: false, collider: false);
                p.Box("CribBody", 0, 0.45f, 0, 1.2f, 0.9f, 0.65f, "Invisible", lightmapped: false);
                break;
            case "doll":
                p.Box("DollBody", 0, 0.12f, 0, 0.14f, 0.22f, 0.1f, s.material ?? "DollDress", lightmapped: false, collider: false);
                p.Sphere("DollHead", new Vector3(0, 0.31f, 0), new Vector3(0.14f, 0.15f, 0.14f), "Porcelain");
                break;
            case "sheeted":
                // The tall variant has fixed measures and leaves size unread. The other one
                // follows size, with a fold along the foot of its front.
                if (s.variant == "tall")
                {
                    p.Box("Sheeted", 0, 0.8f, 0, 0.8f, 1.6f, 0.8f, s.material ?? "DustSheet");
                    p.Sphere("SheetedHead", new Vector3(0, 1.7f, 0), new Vector3(0.45f, 0.3f, 0.45f), s.material ?? "DustSheet");
                }
                else
                {
                    p.Box("Sheeted", 0, Size(s, 1, 1.1f) / 2, 0, Size(s, 0, 1.3f), Size(s, 1, 1.1f), Size(s, 2, 0.8f), s.material ?? "DustSheet");
                    p.Box("SheetFold", 0, 0.06f, Size(s, 2, 0.8f) / 2 + 0.02f, Size(s, 0, 1.3f) + 0.05f, 0.12f, 0.06f, s.material ?? "DustSheet", lightmapped: false, collider: false);
                }
                break;
            case "globe":
                p.Cylinder("GlobeStand", new Vector3(0, 0.4f, 0), 0.05f, 0.8f, "DarkWood");
                p.Sphere("Globe", new Vector3(0, 0.95f, 0), new Vector3(0.42f, 0.42f, 0.42f), "Globe");
                break;
            case "well": Well(p, Size(s, 0, 1.6f), s.material ?? "Stone", s.material2 ?? "Wood"); break;
            case "workbench":
                // The sizes and their fallbacks are repeated for the vice below. They have to
                // agree with this call, or the vice no longer sits on the corner of the top.
                Table(p, Size(s, 0, 2.0f), Size(s, 2, 0.7f), Size(s, 1, 0.9f), s.material ?? "Wood");
                p.Box("Vice", -Size(s, 0, 2.0f) / 2 + 0.2f, Size(s, 1, 0.9f) + 0.06f, Size(s, 2, 0.7f) / 2 - 0.1f, 0.18f, 0.12f, 0.14f, "CastIron", lightmapped: false, collider: false);
                break;
            case "cart":
                p.Box("CartBed", 0, 0.75f, 0, 1.3f, 0.08f, 2.2f, s.material ?? "Wood");
                p.Box("CartSide", -0.63f, 0.95f, 0, 0.04f, 0.35f, 2.2f, s.material ?? "Wood", lightmapped: false);
                p.Box("CartSide", 0.63f, 0.95f, 0, 0.04f, 0.35f, 2.2f, s.material ?? "Wood", lightmapped: false);
                p.Box("CartBack", 0, 0.95f, -1.08f, 1.3f, 0.35f, 0.04f, s.material ?? "Wood", lightmapped: false);
                // Wheels are 1.1 across with their axles at 0.55, so they just touch the ground.
                // The quarter turn about z lays each axle along x.
                foreach (float sx in new[] { -0.75f, 0.75f })
                    p.Cylinder("CartWheel", new Vector3(sx, 0.55f, -0.3f), 1.1f, 0.08f, s.material ?? "Wood", Rotation.Euler(0, 0, 90));
                p.PieceRod("CartShaft", new Vector3(-0.35f, 0.75f, 1.1f), new Vector3(-0.35f, 0.1f, 2.6f), 0.07f, s.material ?? "Wood");
                p.PieceRod("CartShaft", new Vector3(0.35f, 0.75f, 1.1f), new Vector3(0.35f, 0.1f, 2.6f), 0.07f, s.material ?? "Wood");
                // An unseen block fills the space from the ground to the cart's sides, so nothing
                // passes beneath the bed.
                p.Box("CartBody", 0, 0.6f, 0, 1.4f, 1.2f, 2.2f, "Invisible", lightmapped: false);
                break;
            case "trough":
                p.Box("Trough", 0, 0.3f, 0, Size(s, 0, 1.8f), 0.6f, Size(s, 2, 0.6f), s.material ?? "Stone");
                p.Box("TroughWater", 0, 0.55f, 0, Size(s, 0, 1.8f) - 0.12f, 0.02f, Size(s, 2, 0.6f) - 0.12f, "DirtyWater", lightmapped: false, collider: false);
                break;
            case "woodpile":
                // Rows of 6, 5, 4 and 3 logs. Each row is shifted by 0.12, half the distance
                // between logs, so it lies in the dips of the row below.
                for (int row = 0; row < 4; row++)
                    for (int i = 0; i < 6 - row; i++)
                        p.Cylinder("Log", new Vector3(-0.6f + i * 0.24f + row * 0.12f, 0.1f + row * 0.2f, 0), 0.22f, 1.0f, s.material ?? "Bark", Rotation.Euler(90, 0, 0));
                p.Box("WoodpileBody", 0, 0.4f, 0, 1.5f, 0.8f, 1.0f, "Invisible", lightmapped: false);
                break;
            // The height falls back to 0 here, which tells Tree to draw one from the seed.
            case "tree": Tree(plan, g, at, s.seed, Size(s, 1, 0f)); break;
            case "fence": Fence(plan, g, at, To(s, at), s.gaps, s.material ?? "FenceWood"); break;
            case "gate": Gate(plan, g, at, s.yaw, Size(s, 0, 2.5f), s.material ?? "FenceWood"); break;
            case "mailbox":
                plan.Cylinder(g, "MailboxPost", at + new Vector3(0, 0.55f, 0), 0.09f, 1.1f, "FenceWood");
                plan.Box(g, "Mailbox", at + new Vector3(0, 1.2f, 0), new Vector3(0.25f, 0.25f, 0.5f), s.material ?? "Rust", lightmapped: false, collider: false);
                plan.Box(g, "MailboxFlag", at + new Vector3(0.14f, 1.35f, 0.05f), new Vector3(0.02f, 0.22f, 0.06f), "CarPaint", lightmapped: false, collider: false);
                break;
            case "headstone" or "grave_cross": Grave(plan, g, at, s.seed, s.kind == "grave_cross", s.material ?? "GraveStone"); break;
            // Here at and to are opposite corners of the fenced plot, not the two ends of a line
            // as they are for a fence or a path.
            case "iron_railing": Railing(plan, g, at, To(s, at), s.material ?? "Iron"); break;
            case "path": Path(plan, g, at, To(s, at), s.material ?? "Flagstone"); break;
            case "porch": Porch(plan, g, at, s.yaw, Size(s, 0, 6.4f), Size(s, 1, 3.0f), Size(s, 2, 2.4f), s.material ?? "Deck"); break;
            case "chimney":
            {
                float w = Size(s, 0, 1.0f), h = Size(s, 1, 4.2f), d = Size(s, 2, 1.0f);
                // Rises from at by its height, with at in the middle of its foot. The cap is 0.1
                // wider on each side and 0.15 thick.
                plan.Span(g, "Chimney", at - new Vector3(w / 2, 0, d / 2), at + new Vector3(w / 2, h, d / 2), s.material ?? "Brick", texels: 3f);
                plan.Span(g, "ChimneyCap", at + new Vector3(-w / 2 - 0.1f, h, -d / 2 - 0.1f), at + new Vector3(w / 2 + 0.1f, h + 0.15f, d / 2 + 0.1f), "Stone", lightmapped: false, collider: false);
                break;
            }
            case "box":
                // Two corners are world positions, used as they stand, so neither yaw nor rotation
                // applies. Without both, the box is centred on at and Turn gives its rotation.
                if (s.min is { Length: 3 } lo3 && s.max is { Length: 3 } hi3)
                    plan.Span(g, s.name ?? "Box", new Vector3(lo3[0], lo3[1], lo3[2]), new Vector3(hi3[0], hi3[1], hi3[2]), m, s.lightmapped, s.collider, s.texels);
                else
                    plan.Box(g, s.name ?? "Box", at, new Vector3(Size(s, 0, 1f), Size(s, 1, 1f), Size(s, 2, 1f)), m, Turn(s), s.lightmapped, s.collider, s.texels);
                break;
            case "cylinder":
                plan.Cylinder(g, s.name ?? "Cylinder", at, Size(s, 0, 0.5f), Size(s, 1, 1f), m, Turn(s), s.collider);
                break;
            case "sphere":
                // Height and depth fall back to the width, so a size of [0.4] makes a round ball
                // and more numbers flatten or stretch it.
                plan.Sphere(g, s.name ?? "Sphere", at, new Vector3(Size(s, 0, 0.5f), Size(s, 1, Size(s, 0, 0.5f)), Size(s, 2, Size(s, 0, 0.5f))), m, s.collider);
                break;
            // A kind has to have its case in this switch as well as being known to the catalogue;
            // without the case, building the plan fails here.
            default: throw new LocationFileException($"unknown kind \"{s.kind}\"");
        }
    }

    /// <summary>A shape's turn: its rotation where it has one, else its yaw.</summary>
    private static Quaternion Turn(PropEntry s) =>
        s.rotation is { Length: 3 } r ? Rotation.Euler(r[0], r[1], r[2]) : HousePlan.Yaw(s.yaw);

    /// <summary>
    /// The far end of a long prop. Two numbers take the height of at, which keeps a run level;
    /// without a usable to, the result is at itself, a run of no length.
    /// </summary>
    private static Vector3 To(PropEntry s, Vector3 at) =>
        s.to is { Length: 3 } t ? new Vector3(t[0], t[1], t[2]) : s.to is { Length: 2 } u ? new Vector3(u[0], at.Y, u[1]) : at;

    /// <summary>
    /// Lets a rod be given by its ends in the piece's own frame: both are turned into world points
    /// first, because the plan's Rod takes those.
    /// </summary>
    private static void PieceRod(this HousePlan.Piece p, string name, Vector3 from, Vector3 to, float thickness, string material)
    {
        var a = p.At(from);
        var b = p.At(to);
        p.owner.Rod(p.groupPath, name, a, b, thickness, material);
    }

    // Furniture ---------------------------------------------------------------------------------------------

    public static void Table(HousePlan.Piece p, float w, float d, float h, string mat)
    {
        // h is the upper face of the top, where things are set down. With h 0.78 the top fills
        // 0.72 to 0.78 and the legs end at 0.72.
        p.Box("TableTop", 0, h - 0.03f, 0, w, 0.06f, d, mat);
        // The signs of sx and sz give the four corners, with each leg centred 0.07 in from both
        // edges.
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                p.Box("TableLeg", sx * (w / 2 - 0.07f), (h - 0.06f) / 2, sz * (d / 2 - 0.07f), 0.07f, h - 0.06f, 0.07f, mat, lightmapped: false, collider: false);
        // One unseen block under the top does the colliding for the four legs, so nothing gets
        // caught between them. It is 0.05 narrower than the top on each side.
        p.Box("TableBody", 0, (h - 0.06f) / 2, 0, w - 0.1f, h - 0.06f, d - 0.1f, "Invisible", lightmapped: false);
    }

    private static void Chair(HousePlan.Piece p, string mat)
    {
        // Seat and back collide, but the legs do not; they are only there to be seen.
        p.Box("ChairSeat", 0, 0.45f, 0, 0.45f, 0.05f, 0.45f, mat, lightmapped: false);
        p.Box("ChairBack", 0, 0.8f, -0.2f, 0.45f, 0.6f, 0.04f, mat, lightmapped: false);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                p.Box("ChairLeg", sx * 0.19f, 0.21f, sz * 0.19f, 0.04f, 0.42f, 0.04f, mat, lightmapped: false, collider: false);
    }

    /// <summary>
    /// The seed decides how the books stand, so two cases with the same size and seed look alike.
    /// The back and sides collide, the boards and books do not.
    /// </summary>
    internal static void Bookshelf(HousePlan.Piece p, float w, float h, int seed)
    {
        p.Box("ShelfBack", 0, h / 2, -0.15f, w, h, 0.03f, "DarkWood");
        p.Box("ShelfSide", -w / 2 + 0.02f, h / 2, 0, 0.04f, h, 0.33f, "DarkWood");
        p.Box("ShelfSide", w / 2 - 0.02f, h / 2, 0, 0.04f, h, 0.33f, "DarkWood");
        // Counts the spaces between boards, each about 0.42 high. A height of 2.2 gives 5.24, cut
        // to 5, so six boards stand 0.428 apart from 0.04 to 2.18. The height has to be at least
        // 0.42, because rows divides below.
        int rows = (int)(h / 0.42f);
        for (int r = 0; r <= rows; r++)
        {
            float y = 0.04f + r * (h - 0.06f) / rows;
            p.Box("Shelf", 0, y, 0, w - 0.04f, 0.03f, 0.32f, "DarkWood", lightmapped: false, collider: false);
            // The top board is placed but gets no books.
            if (r == rows) break;
            // Runs of books, each one box painted with spines, with gaps and a book lying flat here and there.
            float x = -w / 2 + 0.05f;
            int k = 0;
            while (x < w / 2 - 0.15f)
            {
                // k goes up with each run, so every run on a shelf has a key of its own. Different
                // bits of the one hash then choose length, height, gap and flat book.
                uint hsh = (uint)StableHash.Fnv1a($"{seed}:{r}:{k++}");
                // Runs are 0.18 to 0.54 long in steps of 0.06, and the last is cut to end 0.05
                // before the right edge, clear of the side panel.
                float run = MathF.Min(0.18f + (hsh % 7) * 0.06f, w / 2 - 0.05f - x);
                // Book heights go from 0.2 to 0.298, in eight steps of 0.014.
                float bh = 0.2f + (hsh >> 3) % 8 * 0.014f;
                if (run < 0.08f) break;
                p.Box("Books", x + run / 2, y + 0.015f + bh / 2, 0.0f, run, bh, 0.24f, "Books", lightmapped: false, collider: false);
                // Leaves a gap of 0.02, 0.07 or 0.12 before the next run.
                x += run + 0.02f + ((hsh >> 9) % 3) * 0.05f;
                // About one run in five is followed by a book lying flat, if there is more than
                // 0.3 left. The book is 0.24 wide, and x moves on by 0.3 to clear it.
                if ((hsh >> 12) % 5 == 0 && x < w / 2 - 0.3f)
                {
                    p.Box("Book", x + 0.13f, y + 0.03f, 0.0f, 0.24f, 0.035f, 0.2f, "BookRed", lightmapped: false, collider: false);
                    x += 0.3f;
                }
            }
        }
    }

    /// <summary>
    /// The head of the bed is at -z, with pillow and headboard. Both end boards stand outside len,
    /// so the bed takes up a little more than its given length.
    /// </summary>
    private static void Bed(HousePlan.Piece p, float w, float len, string sheet, string? blanket)
    {
        p.Box("BedFrame", 0, 0.22f, 0, w, 0.24f, len, "DarkWood");
        p.Box("Mattress", 0, 0.42f, 0.02f, w - 0.06f, 0.18f, len - 0.1f, sheet);
        p.Box("Pillow", 0, 0.55f, -len / 2 + 0.28f, w - 0.3f, 0.1f, 0.35f, "Linen", lightmapped: false, collider: false);
        // Without a blanket of its own, the bed gets one chosen by its sheet: "Linen" goes with
        // "Blanket", any other sheet with "BlanketChild".
        p.Box("Blanket", 0, 0.52f, 0.25f, w + 0.02f, 0.04f, len - 0.7f, blanket ?? (sheet == "Linen" ? "Blanket" : "BlanketChild"), lightmapped: false, collider: false);
        p.Box("Headboard", 0, 0.65f, -len / 2 - 0.03f, w + 0.08f, 1.3f, 0.06f, "DarkWood");
        p.Box("Footboard", 0, 0.4f, len / 2 + 0.03f, w + 0.08f, 0.8f, 0.06f, "DarkWood");
    }

    /// <summary>
    /// A door whose leaf runs from the hinge along <paramref name="along"/> and swings toward <paramref name="swingTo"/>.
    /// </summary>
    public static PlanDoor AddDoor(HousePlan plan, string name, string group, Vector3 hinge, Vector3 along, Vector3 swingTo, float width, float height)
    {
        // The yaw that turns local +X onto along. For along (1, 0, 0) it is 0, and for (0, 0, 1)
        // it is -90, because a positive yaw turns +X toward -Z.
        float yaw = MathF.Atan2(-along.Z, along.X) * Mathf.Rad2Deg;
        var r = HousePlan.Yaw(yaw);
        // Unmirrored, the leaf swings toward the hinge's local -Z.
        bool mirror = Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, r), swingTo) < 0f;
        var door = new PlanDoor { name = name, group = group, hinge = hinge, yaw = yaw, mirror = mirror, width = width, height = height };
        // The door is in the plan before the caller gets it. Closet uses the returned door to set
        // its pair, thickness and material.
        plan.doors.Add(door);
        return door;
    }

    /// <summary>A wardrobe players can shut themselves into: two doors, room inside for one.</summary>
    public static void Closet(HousePlan plan, string name, string room, Vector3 frontCentre, float yaw)
    {
        // A group for each closet keeps its Door_L and Door_R apart from those of the others. The
        // name becomes part of the path, which is why it may hold no "/".
        string g = $"House/Closets/{name}";
        var p = new HousePlan.Piece(plan, g, frontCentre, yaw);
        // Local frame: +Z out of the front, the back at z = -0.75.
        const float w = 1.3f, d = 0.75f, h = 2.3f, t = 0.05f;
        // Five separate panels, not one block, so that the inside stays hollow for a player. The
        // front is left to the two doors.
        p.Box("Back", 0, h / 2, -d + t / 2, w, h, t, "DarkWood");
        p.Box("Side", -w / 2 + t / 2, h / 2, -d / 2, t, h, d, "DarkWood");
        p.Box("Side", w / 2 - t / 2, h / 2, -d / 2, t, h, d, "DarkWood");
        p.Box("Top", 0, h - t / 2, -d / 2, w, t, d, "DarkWood");
        p.Box("Bottom", 0, 0.05f, -d / 2, w, 0.1f, d, "DarkWood");
        p.Box("Crown", 0, h + 0.04f, -d / 2 + 0.02f, w + 0.1f, 0.08f, d + 0.06f, "Wood", lightmapped: false, collider: false);
        p.Box("Rail", 0, h - 0.3f, -d / 2, w - 0.1f, 0.03f, 0.03f, "Brass", lightmapped: false, collider: false);
        var out_ = p.Dir(Vector3.UnitZ);
        var right = p.Dir(Vector3.UnitX);
        // Each leaf takes half of the space between the sides: (1.3 - 0.1) / 2 = 0.6.
        float leaf = (w - 2 * t) / 2;
        // The left leaf is hinged at the left and runs right; the other is the reverse. Both swing
        // out, so AddDoor mirrors the left and not the right. They start at 0.1, on top of the
        // bottom panel, and reach 2.2, just under the top panel at 2.25.
        var doorL = AddDoor(plan, "Door_L", g, p.At(-w / 2 + t, 0.1f, 0.02f), right, out_, leaf, h - 0.2f);
        var doorR = AddDoor(plan, "Door_R", g, p.At(w / 2 - t, 0.1f, 0.02f), -right, out_, leaf, h - 0.2f);
        // Marks both leaves as part of a wardrobe, which is what CheckBuilt goes by when it leaves
        // them out of the name check.
        doorL.isWardrobe = doorR.isWardrobe = true;
        // Each leaf holds the other's name and not a reference, so a renamed leaf needs the
        // other's pair changed too.
        doorL.pair = doorR.name;
        doorR.pair = doorL.name;
        doorL.thickness = doorR.thickness = 0.035f;
        doorL.material = doorR.material = "Wood";
        // The hiding place is the middle of the closet, at the upper face of its bottom panel. The
        // closet's own position is the middle of the front.
        plan.closets.Add(new PlanCloset { name = name, room = room, position = frontCentre, yaw = yaw, hidePoint = p.At(0, 0.1f, -d / 2) });
    }

    /// <summary>A round stone well: a low wall, a little roof on two posts, a windlass with its rope and bucket.</summary>
    private static void Well(HousePlan.Piece p, float diameter, string stone, string wood)
    {
        float r = diameter / 2;
        const int stones = 10;
        for (int i = 0; i < stones; i++)
        {
            float a = i * MathF.Tau / stones;
            // Stone centres lie on a circle 0.12 inside the radius. With 0.26 of thickness the
            // outer faces come almost exactly to the given diameter.
            var at = new Vector3(MathF.Sin(a) * (r - 0.12f), 0.4f, MathF.Cos(a) * (r - 0.12f));
            // Each stone is a tenth of the way round plus 0.06, so the straight pieces overlap at
            // the corners: 0.56 for a diameter of 1.6. The extra yaw turns its face outward.
            p.Box("WellStone", at, new Vector3(2 * MathF.PI * r / stones + 0.06f, 0.8f, 0.26f), stone, lightmapped: false, collider: false, extraYaw: a * Mathf.Rad2Deg);
        }
        p.Cylinder("WellWater", new Vector3(0, 0.12f, 0), diameter - 0.45f, 0.02f, "DirtyWater");
        // A square block does the colliding in place of the ring and also covers the opening, so
        // nobody can step into the well.
        p.Box("WellBody", 0, 0.4f, 0, diameter, 0.8f, diameter, "Invisible", lightmapped: false);
        foreach (float sx in new[] { -1f, 1f })
            p.Box("WellPost", sx * (r - 0.05f), 1.2f, 0, 0.12f, 1.6f, 0.12f, wood, lightmapped: false);
        // Turned to lie along x, it is as long as the distance between the centres of the two
        // posts.
        p.Cylinder("Windlass", new Vector3(0, 1.45f, 0), 0.12f, diameter - 0.1f, wood, Rotation.Euler(0, 0, 90));
        p.Cylinder("Rope", new Vector3(0, 1.05f, 0), 0.02f, 0.8f, "Linen");
        p.Cylinder("Bucket", new Vector3(0, 0.55f, 0), 0.28f, 0.3f, wood);
        // Two slabs tilted 32 degrees opposite ways. Half of 0.75 times the cosine of 32 degrees
        // is 0.32, the same as the shift in z, so they meet over the middle.
        foreach (float sz in new[] { -1f, 1f })
            p.Tilted("WellRoof", new Vector3(0, 2.12f, sz * 0.32f), new Vector3(diameter + 0.3f, 0.05f, 0.75f), Rotation.Euler(sz * 32f, 0, 0), "Roof");
    }

    // Outdoors ------------------------------------------------------------------------------------------------

    private static float Noise(string key, float lo, float hi)
    {
        // The remainder runs from 0 to 10006, so both lo and hi can be reached: 5003 with -6 and 6
        // gives 0. The same key gives the same number each time, so values that should differ need
        // different keys.
        uint h = (uint)StableHash.Fnv1a(key);
        return lo + (hi - lo) * (h % 10007) / 10006f;
    }

    /// <summary>A dead tree, bare and crooked, its shape drawn from its seed.</summary>
    private static void Tree(HousePlan plan, string g, Vector3 root, int seed, float height)
    {
        // The start of each key for this tree. The endings added below keep height, lean and
        // branches independent of one another.
        string k = $"tree{seed}";
        // A height of zero or less means none was given, and the seed picks one from 5.5 to 8.
        if (height <= 0f) height = 5.5f + Noise(k + "h", 0f, 2.5f);
        float lean = Noise(k + "l", -0.25f, 0.25f);
        var top = root + new Vector3(lean, height, Noise(k + "lz", -0.2f, 0.2f));
        var prev = root;
        // Three rods follow the line from root to top, each joint moved by up to 0.2 in x and z.
        // Their thickness falls from 0.42 through 0.29 to 0.16.
        for (int s = 1; s <= 3; s++)
        {
            var p = Vector3.Lerp(root, top, s / 3f) + new Vector3(Noise($"{k}s{s}", -0.2f, 0.2f), 0, Noise($"{k}t{s}", -0.2f, 0.2f));
            var seg = plan.Rod(g, "Trunk", prev, p, 0.55f - s * 0.13f, "Bark");
            // Only the lowest piece of trunk is made to collide, which is the part a walker would
            // meet.
            if (s == 1) seg.collider = true;
            prev = p;
        }
        plan.Cylinder(g, "Roots", root + new Vector3(0, 0.1f, 0), 0.9f, 0.2f, "Bark");
        int branches = 6 + (int)Noise(k + "n", 0, 4);
        for (int b = 0; b < branches; b++)
        {
            // Branches start from 35 percent of the height up to just under 95 percent, spread
            // evenly by their number.
            float at = 0.35f + 0.6f * b / branches;
            var from = Vector3.Lerp(root, top, at);
            float ang = Noise($"{k}b{b}", 0, MathF.Tau);
            // Lower branches are longer: at 0.35 the length is 2.68, and near the top it comes
            // close to 0.76.
            float len = (1.0f - at) * 3.2f + 0.6f;
            var to = from + new Vector3(MathF.Cos(ang) * len, len * Noise($"{k}u{b}", 0.3f, 0.9f), MathF.Sin(ang) * len);
            plan.Rod(g, "Branch", from, to, 0.14f - at * 0.08f, "Bark");
            // Two twigs fork from the end of the branch, one to each side, by 0.6 and 0.7 radians.
            for (int c = 0; c < 2; c++)
            {
                float a2 = ang + (c == 0 ? 0.6f : -0.7f);
                var twig = to + new Vector3(MathF.Cos(a2) * 0.8f, 0.5f + c * 0.2f, MathF.Sin(a2) * 0.8f);
                plan.Rod(g, "Twig", to, twig, 0.04f, "Bark", round: false);
            }
        }
    }

    /// <summary>A sagging picket fence with gaps (metres along it), rails, posts and a guard walkers cannot pass.</summary>
    private static void Fence(HousePlan plan, string g, Vector3 a, Vector3 b, List<float[]>? gapList, string wood)
    {
        // Each gap is a from and a to, in metres from a. Entries without exactly two numbers are
        // dropped, and no list means no gaps.
        var gaps = (gapList ?? new()).Where(x => x.Length == 2).Select(x => (from: x[0], to: x[1])).ToArray();
        var d = b - a;
        float len = d.Length();
        // The two ends have to lie apart, since the direction comes from dividing by the length.
        var dir = d / len;
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        int n = 0;
        // n also counts the pickets that are skipped, so opening a gap does not change the look of
        // the ones after it.
        for (float s = 0; s <= len; s += 0.4f, n++)
        {
            if (gaps.Any(gp => s >= gp.from && s <= gp.to)) continue;
            // Built from the starting point in whole metres and the picket's number, so a fence
            // needs no seed. Moving its start can change which pickets lean or are missing.
            string k = $"picket{a.X:0}{a.Z:0}:{n}";
            if (Noise(k + "gone", 0, 1) < 0.06f) continue; // a few fell long ago
            var p = a + dir * s;
            float lean = Noise(k, -6f, 6f);
            float h = 1.05f + Noise(k + "h", -0.08f, 0.05f);
            // The picket's box is wide along its x, so it gets another 90 degrees of yaw to lie
            // along the fence. The lean is applied first, within the picket's own plane.
            plan.Box(g, "Picket", p + new Vector3(0, h / 2, 0), new Vector3(0.08f, h, 0.025f), wood,
                HousePlan.Yaw(yaw + 90f) * Rotation.Euler(0, 0, lean), lightmapped: false, collider: false);
        }
        var spans = new List<(float, float)>();
        float start = 0;
        // Collects the stretches between gaps, which have to be in order because start moves on
        // from one to the next. With a length of 10 and gaps 2 to 3 and 6 to 7, the stretches are
        // 0 to 2, 3 to 6 and 7 to 10.
        foreach (var gp in gaps.OrderBy(x => x.from)) { spans.Add((start, gp.from)); start = gp.to; }
        spans.Add((start, len));
        foreach (var (s0, s1) in spans)
        {
            // Leaves out stretches too short to build, including the empty one that a gap from 0
            // makes at the start.
            if (s1 - s0 < 0.2f) continue;
            var c = a + dir * ((s0 + s1) / 2);
            foreach (float y in new[] { 0.3f, 0.82f })
                plan.Box(g, "Rail", c + new Vector3(0, y, 0) - Vector3.Cross(Vector3.UnitY, dir) * 0.03f, new Vector3(0.05f, 0.07f, s1 - s0), wood, HousePlan.Yaw(yaw), lightmapped: false, collider: false);
            // The guard does the colliding for its whole stretch, so a fallen picket leaves a hole
            // to look through but not to walk through.
            plan.Box(g, "FenceGuard", c + new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1.2f, s1 - s0), "Invisible", HousePlan.Yaw(yaw), lightmapped: false);
            // A post every 2.4 m from the start of the stretch. The extra 0.01 keeps a post that
            // rounding puts just past the end, and Min pulls it back onto the end.
            for (float s = s0; s <= s1 + 0.01f; s += 2.4f)
                plan.Box(g, "FencePost", a + dir * MathF.Min(s, s1) + new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.25f, 0.12f), wood, lightmapped: false, collider: false);
        }
    }

    /// <summary>Two capped posts and a picket gate hanging half open between them.</summary>
    private static void Gate(HousePlan plan, string g, Vector3 centre, float yaw, float width, string wood)
    {
        var rot = HousePlan.Yaw(yaw);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        foreach (float sx in new[] { -1f, 1f })
        {
            var post = centre + right * (sx * width / 2);
            plan.Box(g, "GatePost", post + new Vector3(0, 0.75f, 0), new Vector3(0.18f, 1.5f, 0.18f), wood, lightmapped: false);
            plan.Sphere(g, "GatePostCap", post + new Vector3(0, 1.58f, 0), new Vector3(0.2f, 0.2f, 0.2f), wood);
        }
        // The leaf hangs 0.1 inside the left post and is turned 62 degrees from closed. It gets
        // its own piece, so the pickets can be laid out along its x.
        var gate = plan.Place(g, centre + right * (-width / 2 + 0.1f), yaw - 62f);
        // Seven pickets from 0.12 to 1.92. Their number and the rails' 2.1 are fixed and do not
        // follow width; they suit the default of 2.5.
        for (int i = 0; i < 7; i++)
            gate.Box("GatePicket", 0.12f + i * 0.3f, 0.52f, 0, 0.08f, 0.95f, 0.025f, wood, lightmapped: false, collider: false);
        gate.Box("GateRail", 1.05f, 0.3f, -0.03f, 2.1f, 0.07f, 0.05f, wood, lightmapped: false, collider: false);
        // This upper rail keeps its collider, while the lower rail and the pickets are passed
        // collider: false.
        gate.Box("GateRail", 1.05f, 0.8f, -0.03f, 2.1f, 0.07f, 0.05f, wood, lightmapped: false);
    }

    private static void Grave(HousePlan plan, string g, Vector3 p, int seed, bool cross, string stone)
    {
        string k = $"grave{seed}";
        // Three keys give three separate angles in degrees, so each seed leans its stone in its
        // own way.
        var tilt = Rotation.Euler(Noise(k, -9f, 9f), Noise(k + "y", -15f, 15f), Noise(k + "z", -8f, 8f));
        float h = 0.7f + Noise(k + "h", 0, 0.4f);
        if (cross)
        {
            plan.Box(g, "GraveCross", p + new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), stone, tilt, lightmapped: false);
            // The upright turns about its centre, 0.6 above the ground. The arm's offset of 0.35
            // from there is turned as well before the 0.6 is added, so the arm stays on the
            // leaning upright.
            plan.Box(g, "GraveCross", p + Vector3.Transform(new Vector3(0, 0.35f, 0), tilt) + new Vector3(0, 0.6f, 0), new Vector3(0.6f, 0.12f, 0.12f), stone, tilt, lightmapped: false, collider: false);
        }
        else
        {
            plan.Box(g, "Headstone", p + new Vector3(0, h / 2, 0), new Vector3(0.6f, h, 0.14f), stone, tilt, lightmapped: false);
            // Follows the leaning stone in the same way, with its centre at the middle of the
            // upper edge. It is as wide and as thick as the stone, and the added quarter turn
            // makes its round face look forward, so the top appears rounded.
            plan.Cylinder(g, "HeadstoneTop", p + Vector3.Transform(new Vector3(0, h / 2, 0), tilt) + new Vector3(0, h / 2, 0), 0.6f, 0.14f, stone, tilt * Rotation.Euler(90, 0, 0));
        }
        // The mound lies flat, without the stone's tilt, and reaches from 0.2 to 1.8 on the -z
        // side.
        plan.Box(g, "GraveMound", p + new Vector3(0, 0.02f, -1.0f), new Vector3(0.8f, 0.12f, 1.6f), "Dirt", lightmapped: false, collider: false);
    }

    private static void Railing(HousePlan plan, string g, Vector3 min, Vector3 max, string iron)
    {
        // Goes round the rectangle so that each side begins where the last one ended. Three of the
        // corners take their height from min, and a two-number to brings max to the same level.
        foreach (var (a, b) in new[] { (min, new Vector3(max.X, min.Y, min.Z)), (new Vector3(max.X, min.Y, min.Z), max), (max, new Vector3(min.X, min.Y, max.Z)), (new Vector3(min.X, min.Y, max.Z), min) })
        {
            plan.Rod(g, "IronRail", a + new Vector3(0, 0.7f, 0), b + new Vector3(0, 0.7f, 0), 0.03f, iron);
            float len = Vector3.Distance(a, b);
            // Stops before the end of the side, because the next side puts a bar on that corner. A
            // side of no length gets no bars, so the division below is not reached.
            for (float s = 0; s < len; s += 0.25f)
            {
                var p = Vector3.Lerp(a, b, s / len);
                plan.Box(g, "IronBar", p + new Vector3(0, 0.4f, 0), new Vector3(0.02f, 0.8f, 0.02f), iron, lightmapped: false, collider: false);
            }
        }
    }

    /// <summary>Flagstones every 0.85 m from one end to the other, each a little askew.</summary>
    private static void Path(HousePlan plan, string g, Vector3 a, Vector3 b, string stone)
    {
        var d = b - a;
        float len = d.Length();
        // With both ends in one place there is no direction to work out, so +Z stands in, and the
        // loop below lays no stones.
        var dir = len > 0 ? d / len : Vector3.UnitZ;
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        // A path of 2 m gets stones at 0, 0.85 and 1.7. The end itself is not covered.
        for (float s = 0; s < len; s += 0.85f)
        {
            var p = a + dir * s;
            // The key is the stone's place along the main direction of the path. A stone keeps its
            // look as long as it stays there, and paths side by side can share a pattern.
            string k = MathF.Abs(dir.Z) >= MathF.Abs(dir.X) ? $"flag{p.Z:0.00}" : $"flag{p.X:0.00}";
            plan.Box(g, "Flagstone", p + side * Noise(k, -0.12f, 0.12f), new Vector3(0.75f + Noise(k + "w", -0.1f, 0.1f), 0.05f, 0.62f), stone,
                HousePlan.Yaw(yaw + Noise(k + "r", -12f, 12f)), collider: false, texels: 4f);
        }
    }

    /// <summary>A deck before a wall, a roof over it on posts, rails either side of the steps' opening.</summary>
    private static void Porch(HousePlan plan, string g, Vector3 at, float yaw, float width, float height, float depth, string deck)
    {
        // Built facing +z, then turned: boxes stay axis-aligned for right angles.
        Vector3 W(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), HousePlan.Yaw(yaw));
        float half = width / 2;
        // Turns two opposite corners and lets the plan span the box between them. That holds for
        // quarter turns only, since at 45 degrees the turned corners would span a different box.
        void Span(string name, Vector3 a, Vector3 b, string mat, bool lm = true, bool col = true, float tx = 5f) =>
            plan.Span(g, name, W(a.X, a.Y, a.Z), W(b.X, b.Y, b.Z), mat, lm, col, tx);
        Span("Deck", new Vector3(-half, -0.2f, 0f), new Vector3(half, 0.03f, depth), deck, tx: 4f);
        Span("PorchRoof", new Vector3(-half - 0.2f, height - 0.05f, 0f), new Vector3(half + 0.2f, height + 0.08f, depth + 0.3f), "Roof", tx: 3f);
        // Two posts near the outer corners and two at 1.1 either side of the middle, for the
        // opening. The outer pair needs a width over 2.4 to stand outside the inner pair.
        foreach (float x in new[] { -half + 0.1f, -1.1f, 1.1f, half - 0.1f })
            plan.Box(g, "Post", W(x, (height - 0.08f) / 2 + 0.03f, depth - 0.1f), new Vector3(0.14f, height - 0.08f, 0.14f), "Trim", lightmapped: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            // The rail runs from the outer post to the inner one on its own side. At a width of
            // 6.4 that is -3.1 to -1.1 and 1.1 to 3.1.
            float x0 = sx < 0 ? -half + 0.1f : 1.1f, x1 = sx < 0 ? -1.1f : half - 0.1f;
            Span("Rail", new Vector3(x0, 0.88f, depth - 0.13f), new Vector3(x1, 0.93f, depth - 0.07f), "Trim", lm: false);
            // Closes the space under the rail against walking through, as the spindles below have
            // no colliders.
            Span("RailGuard", new Vector3(x0, 0.03f, depth - 0.13f), new Vector3(x1, 0.93f, depth - 0.07f), "Invisible", lm: false);
            for (float x = x0 + 0.15f; x < x1 - 0.05f; x += 0.2f)
                plan.Box(g, "Spindle", W(x, 0.47f, depth - 0.1f), new Vector3(0.035f, 0.85f, 0.035f), "Trim", lightmapped: false, collider: false);
        }
    }

    /// <summary>A boxy old saloon, the way home.</summary>
    public static void Car(HousePlan plan, Vector3 at, float yaw)
    {
        // The car is laid out with its front at +z, where the headlights and grille are, so yaw
        // sets the way it faces.
        var car = plan.Place("Yard/Car", at, yaw);
        car.Box("Body", 0, 0.62f, 0, 1.8f, 0.6f, 4.4f, "CarPaint", lightmapped: false);
        car.Box("Cabin", 0, 1.2f, -0.25f, 1.62f, 0.58f, 2.2f, "CarPaint", lightmapped: false);
        car.Box("Hood", 0, 0.93f, 1.35f, 1.7f, 0.04f, 1.5f, "CarPaint", lightmapped: false, collider: false);
        car.Box("Windscreen", 0, 1.2f, 0.87f, 1.5f, 0.5f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        car.Box("RearScreen", 0, 1.2f, -1.37f, 1.5f, 0.48f, 0.02f, "CarGlass", lightmapped: false, collider: false);
        foreach (float sx in new[] { -1f, 1f })
        {
            car.Box("SideWindow", sx * 0.815f, 1.22f, -0.25f, 0.02f, 0.44f, 2.0f, "CarGlass", lightmapped: false, collider: false);
            // This line uses sx for front and back instead of left and right: the x stays 0, and z
            // becomes -2.24 and 2.24.
            car.Box("Bumper", sx * 0.0f, 0.42f, sx * 2.24f, 1.86f, 0.14f, 0.1f, "Chrome", lightmapped: false, collider: false);
            car.Box("Headlight", sx * 0.62f, 0.75f, 2.21f, 0.3f, 0.18f, 0.04f, "HeadlightOff", lightmapped: false, collider: false);
            car.Box("TailLight", sx * 0.7f, 0.75f, -2.21f, 0.22f, 0.12f, 0.04f, "TailLightOff", lightmapped: false, collider: false);
            car.Box("DoorLine", sx * 0.905f, 0.75f, 0.1f, 0.01f, 0.5f, 0.02f, "Tyre", lightmapped: false, collider: false);
            car.Box("Handle", sx * 0.91f, 0.86f, -0.2f, 0.02f, 0.04f, 0.16f, "Chrome", lightmapped: false, collider: false);
            foreach (float sz in new[] { -1.35f, 1.35f })
            {
                // The wheels are 0.68 across with their centres at 0.34, so they stand on the
                // ground. The hubcap below starts at 0.94, where the outer face of the tyre ends.
                car.Cylinder("Wheel", new Vector3(sx * 0.82f, 0.34f, sz), 0.68f, 0.24f, "Tyre", Rotation.Euler(0, 0, 90));
                car.Cylinder("Hubcap", new Vector3(sx * 0.95f, 0.34f, sz), 0.32f, 0.02f, "Chrome", Rotation.Euler(0, 0, 90));
            }
        }
        car.Box("Grille", 0, 0.7f, 2.21f, 0.7f, 0.26f, 0.03f, "Chrome", lightmapped: false, collider: false);
    }

    /// <summary>The kit's table by the entrance, with ten places on it.</summary>
    public static void ToolsTable(HousePlan plan, Vector3 at, float yaw)
    {
        var table = plan.Place("Yard/ToolsTable", at, yaw);
        // The height given here also carries the cloth, which lies on it from 0.85 to 0.86, and
        // the slots at 0.87. The three have to change together.
        Table(table, 1.7f, 0.65f, 0.85f, "Wood");
        table.Box("Cloth", 0, 0.855f, 0, 1.6f, 0.01f, 0.58f, "TableCloth", lightmapped: false, collider: false);
        for (int i = 0; i < 10; i++)
        {
            // Two rows of five, the row at -z first and each from left to right. Slot 7 is row 1,
            // column 2, so its x is 0 and its z 0.14. At turns this into a world point, so the
            // slots follow the table.
            int row = i / 5, col = i % 5;
            plan.toolSlots.Add(table.At(-0.64f + col * 0.32f, 0.87f, -0.14f + row * 0.28f));
        }
    }
}
