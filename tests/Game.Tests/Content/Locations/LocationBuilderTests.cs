/*
 * Checks what LocationBuilder makes of one small farm, held as JSON text, and that each prop kind
 * in PropCatalogue expands into parts. Build reads and builds the farm afresh for each test that
 * needs it. Three tests inspect the plan's rooms, parts, doors and lamps directly, and a fourth
 * carries it on into a loaded scene and counts the objects there. The expected numbers follow from
 * coordinates in the JSON, so a change there must be carried into the assertions. Parts are found
 * by name prefix, material or group, which makes those strings part of what is tested.
 */
namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Numerics;
using WraithEngine.Objects;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Locations;
using Wraithwatch.Content.Mission;
using Wraithwatch.Location;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

/// <summary>What the builder makes of a plan: a farmstead with a cellar, a barn and a walled courtyard the ghost may haunt.</summary>
public class LocationBuilderTests
{
    /// <summary>
    /// Kitchen ends at x 5 and Parlour starts at 5.15, which leaves a 0.15 gap for the wall they
    /// share. Cellar has the Kitchen's footprint, and the stairs' rectangle lies inside it. Several
    /// lists end in a trailing comma, so the reader has to accept those.
    /// </summary>
    private const string Farm = """
    {
      "scene": "Farm",
      "exterior": "Stone",
      "storeys": [ { "name": "Cellar", "floor": -2.6, "ceiling": -0.3 }, { "name": "Ground", "floor": 0, "ceiling": 2.8 } ],
      "rooms": [
        { "name": "Kitchen", "storey": "Ground", "min": [0, 0], "max": [5, 4], "group": 1, "wall": "WallPlain", "floor": "FloorBare", "ceiling": "Ceiling" },
        { "name": "Parlour", "storey": "Ground", "min": [5.15, 0], "max": [9, 4], "group": 0, "wall": "WallLiving", "floor": "FloorWood", "ceiling": "Ceiling" },
        { "name": "Cellar", "storey": "Cellar", "min": [0, 0], "max": [5, 4], "surface": "bare", "group": -1, "wall": "Stone", "floor": "FloorBare", "ceiling": "Ceiling" },
        { "name": "Barn", "storey": "Ground", "min": [14, 0], "max": [20, 6], "surface": "bare", "group": 0, "wall": "Boards", "floor": "FloorBare", "ceiling": "none" },
        { "name": "Courtyard", "storey": "Ground", "min": [0, -12], "max": [20, -0.5], "surface": "outdoor", "group": 1 },
      ],
      "doors": [
        { "name": "FarmDoor", "kind": "main", "room": "Kitchen", "side": "south", "at": 2.5, "width": 1.4, "height": 2.2 },
        { "name": "Door_Parlour", "room": "Kitchen", "side": "east", "at": 2, "swingInto": "Parlour" },
        { "name": "BarnDoors", "kind": "double", "room": "Barn", "side": "south", "at": 17, "width": 2.4, "height": 2.4 },
      ],
      "windows": [ { "room": "Parlour", "side": "south", "at": 7 } ],
      "stairs": [ { "name": "CellarStairs", "kind": "cellar", "from": "Cellar", "to": "Ground", "min": [0.2, 1.5], "max": [1.2, 3.8], "up": "south" } ],
      "wallRuns": [
        { "name": "YardWall", "from": [-1, -12.5], "to": [21, -12.5], "thickness": 0.5, "height": 2.2, "material": "Stone", "gaps": [ { "at": 10, "width": 3, "height": 2.2 } ] },
      ],
      "roofs": [
        { "kind": "gable", "min": [-0.25, -0.25], "max": [9.25, 4.25], "eaves": 3.0, "ridge": 5.0 },
        { "kind": "lean", "min": [13.75, -0.25], "max": [20.25, 6.25], "low": 3.0, "high": 4.2, "down": "south" },
      ],
      "props": [ { "kind": "well", "at": [10, -6] }, { "kind": "hay_bale", "at": [16, 4] }, { "kind": "barrel", "at": [3, 2] } ],
      "items": [ { "name": "Jug", "shape": "cylinder", "at": [4, 0.9, 3.6], "size": [0.15, 0.25, 0.15], "material": "Porcelain", "crashable": true, "sound": "Item_Glass" } ],
      "closets": [ { "name": "Wardrobe_Parlour", "room": "Parlour", "at": [7, 3.2], "yaw": 180 } ],
      "signs": [ { "kind": "horseshoe", "at": [2.5, 2.5, -0.26], "yaw": 180 } ],
      "lamps": [ { "name": "Lamp_Kitchen", "room": "Kitchen" }, { "name": "Lamp_Cellar", "room": "Cellar" } ],
      "ground": { "min": [-20, -30], "max": [40, 20], "cutouts": [ { "min": [-0.25, -0.25], "max": [9.25, 4.25] }, { "min": [13.75, -0.25], "max": [20.25, 6.25] } ] },
      "car": { "at": [10, -20], "yaw": 180 },
      "toolsTable": { "at": [6, 0, -2], "yaw": 180 },
      "start": { "at": [10, 0, -16], "yaw": 0 },
      "outdoorZone": { "centre": [2.5, 1.2, -0.1], "size": [1.6, 2.4, 1.2] },
    }
    """;

    /// <summary>
    /// The text is passed in beside the name, which is used in messages and has to agree with the
    /// plan's "scene", here Farm.
    /// </summary>
    private static HousePlan Build() => LocationBuilder.Build(LocationFiles.Read("Farm.json", Farm));

    [Fact]
    public void ACellarStandsBelowGroundUnderAStairwellCutInTheFloorAbove()
    {
        var plan = Build();
        Assert.Empty(LocationValidator.CheckBuilt(plan, "Farm.json"));
        var cellar = plan.rooms.Single(r => r.name == "Cellar");
        // The room's bounds reach 0.05 below its floor at -2.6, while the navigation points stand
        // on the floor itself.
        Assert.Equal(-2.65f, cellar.bounds.min.Y, 3);
        Assert.All(cellar.navPoints, p => Assert.Equal(-2.6f, p.Y, 3));
        // The kitchen's floor is in pieces round the well; nothing of it covers the stairs' footprint.
        var floors = plan.parts.Where(p => p.name.StartsWith("Floor", StringComparison.Ordinal) && MathF.Abs(p.position.Y + 0.05f) < 0.01f && p.position.X < 5).ToList();
        // The filter keeps floor parts centred at y -0.05 and x below 5, which leaves out the
        // cellar's floor and those of the parlour and barn. A single piece would mean that no well
        // was cut.
        Assert.True(floors.Count > 1);
        // The point lies near the middle of the stairs' rectangle, which spans x 0.2 to 1.2 and z
        // 1.5 to 3.8.
        Assert.DoesNotContain(floors, p => HousePlan.WorldBox(p).Contains(new Vector3(0.7f, -0.05f, 2.6f)));
        // The flight climbs from the cellar floor to the kitchen's.
        var steps = plan.parts.Where(p => p.name.StartsWith("Step", StringComparison.Ordinal)).Select(HousePlan.WorldBox).ToList();
        Assert.Equal(-2.6f, steps.Min(b => b.min.Y), 3);
        // The top step ends 0.03 below the kitchen's floor at 0, hence the added 0.03.
        Assert.Equal(0f, steps.Max(b => b.max.Y) + 0.03f, 3);
        Assert.Contains(plan.parts, p => p.name == "Trapdoor");
    }

    [Fact]
    public void TheCourtyardIsARoomTheGhostMayHauntWithoutWallsOfItsOwn()
    {
        var plan = Build();
        var yard = plan.rooms.Single(r => r.name == "Courtyard");
        Assert.True(yard.outdoors);
        // The plan gives the courtyard no "ghostable" field, so this holds the default.
        Assert.True(yard.canBeGhosted);
        Assert.NotEmpty(yard.navPoints);
        // Its points stand on the ground, clear of the well and of the buildings.
        Assert.All(yard.navPoints, p => Assert.True(Vector3.Distance(p, new Vector3(10, 0, -6)) > 1.1f));
        // The wall round it is cut for the gate, and the farmhouse and the barn are two buildings.
        var wall = plan.parts.Where(p => p.group == "Yard/Walls").Select(HousePlan.WorldBox).ToList();
        // Both points are at height 1, under the 2.2 of wall and gap alike, so only their x
        // decides: 10 is in the gate and 3 in solid wall. The second check is needed because an
        // empty list of wall parts would pass the first.
        Assert.DoesNotContain(wall, b => b.Contains(new Vector3(10, 1, -12.5f)));
        Assert.Contains(wall, b => b.Contains(new Vector3(3, 1, -12.5f)));
        Assert.Equal(2, plan.shells!.Length); // the farmhouse over its cellar, and the barn
    }

    [Fact]
    public void WallsBetweenRoomsAreSharedAndOuterWallsWearTheExterior()
    {
        var plan = Build();
        var kitchenSide = plan.parts.Where(p => p.name.StartsWith("Partition", StringComparison.Ordinal) && p.material == "WallPlain").Select(HousePlan.WorldBox).ToList();
        // The gap from 5 to 5.15 is split at its middle, 5.075, and the kitchen's half wears the
        // kitchen's own wall material.
        Assert.Contains(kitchenSide, b => MathF.Abs(b.min.X - 5f) < 0.001f && MathF.Abs(b.max.X - 5.075f) < 0.001f);
        // The name is checked along with the material because the cellar's walls and the yard wall
        // are given Stone too.
        Assert.Contains(plan.parts, p => p.material == "Stone" && p.name.StartsWith("Siding", StringComparison.Ordinal));
        var barnDoors = plan.doors.Where(d => d.name.StartsWith("BarnDoors_", StringComparison.Ordinal)).ToList();
        // One "double" entry in the plan becomes two doors, suffixed _L and _R. Each names the
        // other as its pair, and the room lists the leaves, not the plan's entry.
        Assert.Equal(2, barnDoors.Count);
        Assert.Equal("BarnDoors_R", barnDoors[0].pair);
        Assert.Contains("BarnDoors_L", plan.rooms.Single(r => r.name == "Barn").doors);
        // Doors onto the courtyard join it too.
        Assert.Equal(["FarmDoor_L", "FarmDoor_R", "BarnDoors_L", "BarnDoors_R"], plan.rooms.Single(r => r.name == "Courtyard").doors);
        // A lamp with no switch given gets one beside the room's door, inside, facing into the room.
        var lamp = plan.lamps.Single(l => l.name == "Lamp_Kitchen");
        // The kitchen's south side is at z 0, so the switch sits 0.01 inside it, on the wall of
        // the main door. The light hangs 0.45 under the 2.8 ceiling, at 2.35.
        Assert.Equal(0.01f, lamp.switchPosition.Z, 3);
        Assert.Equal(2.8f - 0.45f, lamp.lightPosition.Y, 3);
        Assert.Equal(2.8f, lamp.ceiling, 3);
    }

    [Fact]
    public void TheFarmBuildsIntoAScene()
    {
        Fresh();
        var plan = Build();
        var sets = new HouseLighting.Sets(() => plan, "Farm");
        // Registered before the scene is loaded, as the callback below takes its layout and both
        // paths from these sets.
        sets.Register();
        var scene = Load("Farm", () =>
        {
            // As the game builds a location's scene.
            new HouseBuilder(plan, sets.Layout(), sets.onPath, sets.offPath).Build();
            GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
            MissionLevel.Install(plan.start, plan.startYaw, plan.outdoorZoneCentre, plan.outdoorZoneSize, plan.outdoorZoneYaw);
        }, injector: false);
        Assert.Equal(0, SceneValidator.Report(scene));
        var rooms = GameObject.FindObjectsOfType<Room>(includeInactive: true);
        // One Room for each of the plan's five, courtyard included. Inactive objects are searched
        // too, so a room that starts switched off still counts.
        Assert.Equal(5, rooms.Count);
        Assert.All(rooms, r => Assert.True(r.GetComponentsInChildren<RoomNavigationPoint>(includeInactive: true).Count > 0, r.gameObject.name));
        Assert.Equal(2, GameObject.FindObjectsOfType<Door>(includeInactive: true).Count(d => d.gameObject.name.StartsWith("FarmDoor_", StringComparison.Ordinal)));
    }

    [Fact]
    public void EveryKindInTheCatalogueMakesParts()
    {
        foreach (var kind in PropCatalogue.all)
        {
            var plan = new HousePlan();
            // Both "at" and "to" are filled in, so kinds that stand on a point and kinds that
            // stretch between two can share one entry. The plan is new for each kind, so parts
            // from one cannot hide that another made none.
            var entry = new PropEntry { kind = kind, at = new[] { 1f, 0f, 1f }, to = new[] { 4f, 0f, 3f }, material = "Wood", min = null, max = null };
            PropCatalogue.Expand(plan, entry, 0f);
            Assert.True(plan.parts.Count > 0, kind);
            // A slash separates the levels of an object's path, so a part's name must not hold
            // one.
            Assert.All(plan.parts, p => Assert.False(p.name.Contains('/'), kind));
            // Invisible is let through by name; other materials need an entry in the finishes. The
            // message gives the kind and the material that failed.
            Assert.All(plan.parts, p => Assert.True(p.material == HouseMaterials.Invisible || HouseMaterials.finishes.ContainsKey(p.material), $"{kind}: {p.material}"));
        }
    }
}
