/*
 * Loads the farmstead headless and checks what it holds and how it plays. WellScene builds it for
 * a named offline room, keeps the scene, the ghost and the player, and resets the engine when
 * disposed. WellOfShadowsTests share a single build as a class fixture, so a test there must put
 * back what it changes; the mission tests move the player and the tools about and therefore build
 * a copy of their own. The static room lookups read whatever scene is loaded and only make sense
 * while a WellScene is alive.
 */
namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Numerics;
using Injection;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>"Velmor4" as the game loads it, headless, for an offline room.</summary>
public sealed class WellScene : IDisposable
{
    /// <summary>The middle of the well, on the ground of the yard.</summary>
    public static readonly Vector3 wellCentre = new(0f, 0f, 9.5f);
    /// <summary>
    /// One frame at 60 a second, so 20 frames are a third of a second and 90 are one and a half.
    /// </summary>
    public const float Dt = 1f / 60f;
    public readonly Scene scene;
    public readonly Ghost ghost;
    public readonly PlayerController player;

    /// <summary>
    /// xUnit creates a class fixture through its single public constructor, which is why the one
    /// that takes a room name is internal.
    /// </summary>
    public WellScene() : this("W3LLS") { }

    /// <summary>
    /// The state is cleared and navigation installed first, then the room is entered, and only then
    /// the scene is loaded, since the room's name seeds the mission. Ghost and player are looked up
    /// last, after two frames, when the scene has begun to run.
    /// </summary>
    internal WellScene(string room)
    {
        TestGame.Fresh(navigation: true);
        Network.EnterOfflineRoom(room);
        scene = SceneManager.LoadSceneNow(WellOfShadows.Name);
        Engine.StepFrames(2, Dt);
        // Single makes the fixture fail at once if the scene holds no ghost or more than one.
        ghost = GameObject.FindObjectsOfType<Ghost>().Single();
        player = PlayerController.local!;
    }

    public static List<Room> allRooms => GameObject.FindObjectsOfType<Room>(includeInactive: true);

    /// <summary>
    /// Finds closed rooms as well, and throws if the name is missing or used twice.
    /// </summary>
    public static Room RoomNamed(string name) => allRooms.Single(r => r.name == name);

    public void Dispose()
    {
        // Static like the rest of the engine's state, so it would otherwise carry over into the
        // next scene.
        Time.timeScale = 1f;
        Engine.Reset();
    }
}

/// <summary>What the farmstead holds, checked on one build of it.</summary>
public class WellOfShadowsTests(WellScene well) : IClassFixture<WellScene>
{
    private static List<Room> rooms => WellScene.allRooms;

    [Fact]
    public void TheWellLoadsWithoutMistakesUnderItsOwnName()
    {
        Assert.Empty(SceneValidator.Check(well.scene));
        Assert.False(Log.Contains($"Scene {WellOfShadows.Name}:", LogLevel.Error));
        // The count belongs to the shared build, so it also takes in errors from tests of this
        // class that ran earlier.
        Assert.Equal(0, Engine.errorCount);
        Assert.Equal(SceneLoader.Velmor4, WellOfShadows.Name);
        Assert.Equal("Well of Shadows", WellOfShadows.DisplayName);
        // Paths like "/Yard/Car" need distinct root names, and names without slashes, to lead to
        // one object.
        var roots = well.scene.rootObjects.Select(r => r.name).ToList();
        Assert.Equal(roots.Count, roots.Distinct().Count());
        Assert.All(GameObject.FindObjectsOfType<Transform>(includeInactive: true), t => Assert.DoesNotContain('/', t.name));
    }

    [Fact]
    public void ItIsAFarmsteadWithACellarAndHauntedYardsInGroupsTheGhostCanClose()
    {
        foreach (var name in new[] { "Kitchen", "Parlour", "Bedroom", "Cellar", "Barn", "Stables", "Woodshed", "WellYard", "Garden", "PigPen" })
            Assert.Contains(rooms, r => r.name == name);
        Assert.True(WellScene.RoomNamed("Cellar").bounds.max.Y <= 0f, "the cellar lies under the ground");
        var yards = rooms.Where(r => r.surface == RoomSurface.Open).ToList();
        Assert.True(yards.Count >= 2);
        Assert.All(yards, y => Assert.True(y.canBeGhosted));
        // The well stands in the middle of the haunted yard.
        Assert.True(WellScene.RoomNamed("WellYard").Contains(WellScene.wellCentre + Vector3.UnitY));
        Assert.Contains(GameObject.FindObjectsOfType<Transform>(), t => t.name.StartsWith("WellStone", StringComparison.Ordinal));
        // These two floor values are the groups that the closet test closes in turn.
        Assert.Contains(rooms, r => r.floor == -1);
        Assert.Contains(rooms, r => r.floor == 0);
        foreach (var room in rooms)
        {
            var points = room.GetComponentsInChildren<RoomNavigationPoint>(includeInactive: true);
            // Three to six points, both ends included, and all of them inside their own room,
            // closed rooms too.
            Assert.InRange(points.Count, 3, 6);
            Assert.All(points, p => Assert.True(room.Contains(p.transform.position), $"{room.name}: {p.transform.position}"));
            // Indoors a room has a door or opens onto one that has (the cellar's stairs).
            if (room.surface != RoomSurface.Open) Assert.True(room.connectedDoors.Count > 0 || room.openTo.Any(o => o.connectedDoors.Count > 0), room.name);
        }
    }

    [Fact]
    public void WhicheverGroupTheGhostClosesTwoClosetsStayOpen()
    {
        var closets = GameObject.Find("Closets")!.transform.childList;
        foreach (var closet in closets)
        {
            var doors = closet.gameObject.GetComponentsInChildren<Door>();
            Assert.Equal(2, doors.Count);
            Assert.All(doors, d => Assert.True(d.isWardrobe));
            Assert.NotNull(closet.Find("HidePoint"));
        }
        // Nothing is really closed here; the result is worked out from the floor of the room each
        // closet stands in.
        foreach (int group in new[] { -1, 0 })
        {
            // A closet belongs to the room that holds the point one unit above its hiding place,
            // and Single demands exactly one such room. Four closets on floors 0, 0, -1 and -1
            // pass, as either group leaves two; with 0, 0, 0 and -1, closing group 0 would leave
            // one and fail.
            int open = closets.Count(c => rooms.Single(r => r.Contains(c.Find("HidePoint")!.position + Vector3.UnitY)).floor != group);
            Assert.True(open >= 2, $"closing group {group} leaves {open} closets");
        }
    }

    [Fact]
    public void TheGhostHasThingsToThrowAndTheLampsLightMostRooms()
    {
        var items = GameObject.FindObjectsOfType<FallItem>();
        Assert.True(items.Count >= 6);
        Assert.Contains(items, i => i.isCrashable && i.impactSound == Sound.Item_Glass);
        Assert.Contains(items, i => !i.isCrashable && i.impactSound == Sound.Item_steel_fall);
        var lamps = GameObject.FindObjectsOfType<Lamp>();
        int lit = rooms.Count(r => lamps.Any(l => r.Contains(l.transform.position)));
        // Three quarters in whole numbers: of 10 rooms 8 are enough (32 against 30), while 7 are
        // not (28).
        Assert.True(lit * 4 >= rooms.Count * 3, $"{lit} of {rooms.Count}");
        // Its own signs: horseshoes nailed up points down over the doors (the bow above the arms), charms on strings.
        var parts = GameObject.FindObjectsOfType<Transform>();
        var bows = parts.Where(t => t.name.StartsWith("HorseshoeBow", StringComparison.Ordinal)).ToList();
        Assert.True(bows.Count >= 6, $"{bows.Count} horseshoes");
        var arms = parts.Where(t => t.name.StartsWith("HorseshoeArm", StringComparison.Ordinal)).ToList();
        // Each bow is compared with the arm nearest to it, taken to be of the same horseshoe, so
        // horseshoes over other doors don't enter into it.
        Assert.All(bows, b => Assert.True(b.position.Y > arms.MinBy(a => Vector3.Distance(a.position, b.position))!.position.Y, "a horseshoe hangs points up"));
        Assert.True(parts.Count(t => t.name.StartsWith("CharmString", StringComparison.Ordinal)) >= 6);
    }

    [Fact]
    public void TheGateIsTheMainDoorsAndTheKitAndTheTruckWaitOutsideIt()
    {
        var main = GameObject.FindObjectsOfType<Door>().Where(d => d.isMain).ToList();
        // Sorted by name, because the order in which the search finds the doors doesn't matter.
        Assert.Equal(["MainDoor_L", "MainDoor_R"], main.Select(d => d.name).Order());
        // The partnership must hold in both directions; the inner Single also fails if there is a
        // third main door.
        Assert.All(main, d => Assert.Same(main.Single(o => o != d), d.partner));
        var slots = GameObject.Find("ToolSlots")!.transform;
        Assert.Equal(10, slots.childCount);
        Assert.All(slots.childList, s => Assert.True(Vector3.Distance(s.position, main[0].transform.position) < 4f));
        // The yard lies on the positive side of z, with the well at 9.5, so a negative z is the
        // lane in front of the gate.
        Assert.All(slots.childList, s => Assert.True(s.position.Z < 0f, "the table stands outside the wall"));
        // A missing car and a car without the component both give null, so this one check covers
        // the two.
        Assert.NotNull(ObjectPaths.PathToObject("/Yard/Car")?.GetComponent<LeaveTheGame>());
        Assert.True(well.player.transform.position.Z < 0f, "the player starts in the lane");
    }

    [Fact]
    public void TheMissionStartsDarkAndTheLitSetWarmsTheRoomsButLeavesTheYardUnderTheMoon()
    {
        var lights = Injector.Get<LightManager>()!;
        Assert.False(lights.GetCurrentLightStatus());
        var kitchen = WellScene.RoomNamed("Kitchen").bounds.center;
        // This comes to (-5, 1.4, 4.5), a point in the open yard away from the well.
        var yard = WellScene.wellCentre + new Vector3(-5f, 1.4f, -5f);
        // Both dark samples are taken before the lamps go on, and the kitchen is sampled at the
        // same point each time.
        var darkKitchen = RenderSettings.SampleAmbient(kitchen).Evaluate(Vector3.UnitY);
        var darkYard = RenderSettings.SampleAmbient(yard).Evaluate(Vector3.UnitY);
        lights.SetLighting(true);
        var litKitchen = RenderSettings.SampleAmbient(kitchen).Evaluate(Vector3.UnitY);
        // The scene is shared by the tests of this class, so the lamps must go off again or the
        // check for a dark start could fail, depending on the order of the tests.
        lights.SetLighting(false);
        Assert.True(litKitchen.grayscale > 8 * darkKitchen.grayscale, $"lit {litKitchen} dark {darkKitchen}");
        Assert.True(litKitchen.r > litKitchen.b, "lamp light is warm");
        // The open yard is outdoors: the moon reaches it, brighter than a dark room and cold.
        Assert.True(darkYard.grayscale > 2 * darkKitchen.grayscale, $"yard {darkYard} kitchen {darkKitchen}");
        Assert.True(darkYard.b > darkYard.r, "moonlight is cold");
        // The lit set needs one probe for each position in use, or values and positions would no
        // longer match up.
        Assert.Equal(lights.lightOn!.probes.Length, RenderSettings.lightProbes!.positions.Length);
    }

    [Fact]
    public void NothingRingsInTheYardsWhileTheCellarEchoes()
    {
        Assert.Equal(0f, WellScene.RoomNamed("WellYard").ReverbSeconds());
        // The two points lie 4 units apart on either side of the well, and sound between them must
        // carry no reverb.
        var inYard = HouseAcoustics.instance.Between(WellScene.wellCentre + new Vector3(2f, 1f, 0f), WellScene.wellCentre + new Vector3(-2f, 1.6f, 0f));
        Assert.Equal(0f, inYard.reverbWet);
        Assert.True(WellScene.RoomNamed("Cellar").ReverbSeconds() > 0.5f);
    }
}

/// <summary>The farmstead played: the ghost's reach, the kit carried in, the truck home. Each test builds its own copy.</summary>
public class WellOfShadowsMissionTests
{
    [Theory]
    [InlineData("W3LLS")]
    [InlineData("FARM1")]
    [InlineData("Q8ZP2")]
    [InlineData("OWLET")]
    public void ADrawnGhostCanReachEveryRoomItMayHaunt(string roomName)
    {
        using var well = new WellScene(roomName);
        var ghost = well.ghost;
        Assert.True(ghost.room.gameObject.activeInHierarchy && ghost.room.canBeGhosted);
        // The start is snapped within a tight 0.6 units, so a ghost placed inside furniture or a
        // wall is reported as such and not as a missing path.
        Assert.True(NavMesh.SamplePosition(ghost.transform.position, 0.6f, out var start), $"the ghost stands off the walk surface in {ghost.room.name}");
        var path = new NavMeshPath();
        var haunted = Room.enabledRooms.Where(r => r.canBeGhosted).ToList();
        Assert.True(haunted.Count >= 6);
        foreach (var room in haunted)
            foreach (var p in room.GetNavigationPoints())
            {
                // Each point must itself lie within half a unit of the walk surface, a closer
                // limit than the one for the start.
                Assert.True(NavMesh.SamplePosition(p.transform.position, 0.5f, out var hit), $"{ObjectPaths.ObjectToPath(p.gameObject)} is off the walk surface");
                Assert.True(NavMesh.CalculatePath(start.position, hit.position, path));
                Assert.True(path.status == NavMeshPathStatus.PathComplete, $"from {ghost.room.name} no way to {ObjectPaths.ObjectToPath(p.gameObject)}");
            }
    }

    [Fact]
    public void EveryToolOnTheTableCanBeCarriedIntoTheGhostRoom()
    {
        using var well = new WellScene("FARM1");
        var player = well.player;
        var inventory = player.inventory!;
        // The positions are copied into a list before anything moves, and a tool counts as lying
        // on the table if it is within 0.3 units of one of them.
        var slots = GameObject.Find("ToolSlots")!.transform.childList.Select(c => c.position).ToList();
        var tools = GameObject.FindObjectsOfType<ToolItem>().Where(t => slots.Any(s => Vector3.Distance(t.transform.position, s) < 0.3f)).ToList();
        Assert.True(tools.Count >= 9, $"{tools.Count} tools on the table");
        // The sedative waits behind its advertisement; everything else is free to take.
        Assert.Equal(["Sedative AD"], tools.Where(t => t is Sedative { isLocked: true }).Select(t => t.objectName));
        var target = well.ghost.room.GetNavigationPoints()[0].transform.position;
        var path = new NavMeshPath();
        foreach (var tool in tools.Where(t => t is not Sedative { isLocked: true }))
        {
            var label = tool.objectName;
            // Subtracting the tool's own height brings the point down to the ground, and 0.9 along
            // z takes it away from the gate: a tool at (1, 0.9, -2) gives (1, 0, -2.9). It is then
            // snapped to the walk surface.
            Assert.True(NavMesh.SamplePosition(tool.transform.position - new Vector3(0f, tool.transform.position.Y, 0.9f), 0.8f, out var from), label);
            Assert.True(NavMesh.CalculatePath(from.position, target, path) && path.status == NavMeshPathStatus.PathComplete, $"{label}: no way in");
            Stand(player, from.position);
            Assert.True(inventory.TryPickUp(tool), label);
            Engine.StepFrames(20, WellScene.Dt);
            // Walked along the way in short steps, frame by frame, the tool in hand.
            var corners = path.corners;
            // Starts at 1 because the player already stands on the first corner.
            for (int c = 1; c < corners.Length; c++)
            {
                float len = Vector3.Distance(corners[c - 1], corners[c]);
                // Running to len + 0.4 and capping the fraction at 1 makes each leg end on its
                // corner: for a length of 1 the fractions are 0.4, 0.8 and 1. A leg of length 0 is
                // skipped, so nothing is divided by zero.
                for (float s = 0.4f; s < len + 0.4f; s += 0.4f)
                    Stand(player, Vector3.Lerp(corners[c - 1], corners[c], MathF.Min(1f, s / len)));
            }
            Assert.True(well.ghost.CheckPointInRoom(player.transform.position), $"{label}: the player is not in the ghost's room");
            // After the whole walk the tool must still hang from the player's hand.
            Assert.Same(inventory.hand, tool.transform.parent);
            inventory.TryDropTool();
            // One and a half seconds give the dropped tool time to fall and come to rest, so that
            // the place checked is where it ends up.
            Engine.StepFrames(90, WellScene.Dt);
            Assert.True(well.ghost.CheckPointInRoom(tool.transform.position), $"{label} lies at {tool.transform.position}, outside {well.ghost.room.name}");
        }
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// Sets the player down directly, without walking. The player's position is the middle of the
    /// body, so it goes half the body's height above the feet, plus 0.01 to stay clear of the
    /// floor. One frame then lets the held tool follow.
    /// </summary>
    private static void Stand(PlayerController player, Vector3 feet)
    {
        player.transform.position = feet + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        Engine.StepFrames(1, WellScene.Dt);
    }

    [Fact]
    public void TheTruckEndsTheMission()
    {
        using var well = new WellScene("W3LLS");
        var traces = new List<string>();
        void OnTrace(string kind, string detail) => traces.Add($"{kind} {detail}");
        // The event is static and outlives the scene, so the handler is taken off in the finally
        // block even when a check fails in between.
        Trace.OnEvent += OnTrace;
        try
        {
            var car = ObjectPaths.PathToObject("/Yard/Car")!;
            Assert.True(well.player.GoTo(car));
            Engine.StepFrames(3, WellScene.Dt);
            // Confirms that the truck's exit has the focus, since that is what Interact will act
            // on.
            Assert.IsType<LeaveTheGame>(well.player.focusedObject);
            well.player.Interact();
            Engine.StepFrames(3, WellScene.Dt);
        }
        finally { Trace.OnEvent -= OnTrace; }
        // The handler joins kind and detail with a space, which gives this line for the player's
        // use of the car.
        Assert.Contains("interact /Yard/Car player", traces);
        // No type named in the journal: the final choice comes first.
        var manager = Injector.Get<WindowsManager>()!;
        Assert.Equal(WindowType.GhostChoice, manager.windows[^1].windowType);
    }
}
