/*
 * Loads the Mansion headless and checks its layout, furnishing, lighting, walkways and a few
 * moments of play. Each test starts with Load, which rebuilds the game from nothing, and then
 * reads the live scene through static lookups such as Injector and GameObject.Find. Reaches, built
 * on OnSurface, answers whether one can walk between two points and carries the navigation tests.
 * Since the engine's state is static and shared, Dispose resets it after each test, and nothing
 * found in one test may be kept for another.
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

using Wraithwatch.Frame;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using static Wraithwatch.Game.Tests.Location.LocationFixture;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>"Location_1", the Mansion, as the game loads it, headless.</summary>
public class MansionTests : IDisposable
{
    private Scene scene = null!;

    /// <summary>
    /// The order matters: the old state is cleared first, navigation and the game's services are
    /// put in place next, and the room is entered before the scene loads because its name seeds the
    /// mission. The two short frames at the end let the new scene run before a test looks at it.
    /// </summary>
    private void Load(string roomName = "Offline")
    {
        Fresh();
        Navigation.Install();
        GameIniter.Init();
        Network.EnterOfflineRoom(roomName);
        scene = SceneManager.LoadSceneNow(SceneLoader.Location1);
        Engine.StepFrames(2, 1f / 60f);
    }

    public void Dispose()
    {
        // The time scale is static, so a mission that ended or paused with another value would
        // slow or stop the frames of the next test.
        Time.timeScale = 1f;
        Engine.Reset();
    }

    /// <summary>
    /// Rooms the ghost has closed are inactive objects, so a search without includeInactive would
    /// leave them out of the counts and of the checks on boarded doors.
    /// </summary>
    private static List<Room> allRooms => GameObject.FindObjectsOfType<Room>(includeInactive: true);

    /// <summary>
    /// Snaps a point to the walk surface within 1.2 units. A point farther off fails the test here,
    /// with its position, instead of turning up later as a missing path.
    /// </summary>
    private static NavMeshHit OnSurface(Vector3 at)
    {
        Assert.True(NavMesh.SamplePosition(at, 1.2f, out var hit), $"{at} is off the walk surface");
        return hit;
    }

    /// <summary>
    /// Only a path with status PathComplete counts, so one that stops short of the goal is a
    /// failure. Both ends are snapped first, which means an end off the surface fails the test
    /// outright and does not return false.
    /// </summary>
    private static bool Reaches(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        return NavMesh.CalculatePath(OnSurface(from).position, OnSurface(to).position, path) && path.status == NavMeshPathStatus.PathComplete;
    }

    [Fact]
    public void TheMansionLoadsWithoutMistakesAndIsGrand()
    {
        Load();
        Assert.Empty(SceneValidator.Check(scene));
        Assert.False(Log.Contains($"Scene {SceneLoader.Location1}:", LogLevel.Error));
        // Thirty more frames run before the error count is read, so that errors raised by running
        // objects are caught as well as those raised by loading.
        Engine.StepFrames(30);
        Assert.Equal(0, Engine.errorCount);
        Assert.Equal("Mansion", Locations.Find(SceneLoader.Location1)!.displayName);

        var rooms = allRooms;
        Assert.True(rooms.Count >= 14, $"{rooms.Count} rooms");
        foreach (var name in new[] { "GrandHall", "Library", "DiningHall", "ServantsHall", "ServantsQuarters", "LongCorridor", "UpperCorridor", "WineCellar" })
            Assert.Contains(rooms, r => r.name == name);
        // A cellar, a ground floor and an upper floor.
        Assert.Contains(rooms, r => r.bounds.max.Y < 0f);
        // The three height bands tell the storeys apart: a room from 0 to 3 fits only this one, a
        // cellar must end below 0, and an upper room must begin above 3.5.
        Assert.Contains(rooms, r => r.bounds.min.Y > -0.5f && r.bounds.max.Y < 4f);
        Assert.Contains(rooms, r => r.bounds.min.Y > 3.5f);
        // Corridors long enough to be chased down.
        Assert.Contains(rooms, r => r.name == "LongCorridor" && r.bounds.size.X > 20f);
        Assert.Contains(rooms, r => r.floor == -1);
        Assert.Contains(rooms, r => r.floor == 0);
        foreach (var room in rooms)
        {
            // Closed rooms are in the list too, and their points are inactive with them, hence
            // includeInactive again.
            var points = room.GetComponentsInChildren<RoomNavigationPoint>(includeInactive: true);
            Assert.InRange(points.Count, 3, 6);
            Assert.All(points, p => Assert.True(room.Contains(p.transform.position), $"{room.name}: {p.transform.position}"));
            // A room without doors would also slip through the check on boarded doors in the ghost
            // test, since Assert.All passes on an empty list.
            Assert.NotEmpty(room.connectedDoors);
        }
        // Objects are addressed by paths such as "/Yard/Car", so two roots of one name would be
        // ambiguous and a slash inside a name would break the path apart.
        var roots = scene.rootObjects.Select(r => r.name).ToList();
        Assert.Equal(roots.Count, roots.Distinct().Count());
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.name.Contains('/'));
    }

    [Fact]
    public void ItHasMoreClosetsAndMoreThingsToThrowThanTheHouse()
    {
        Load();
        var closets = GameObject.Find("Closets")!.transform.childList;
        Assert.True(closets.Count >= 4, $"{closets.Count} closets");
        foreach (var closet in closets)
        {
            // Each closet is a child of "Closets" and needs exactly two doors marked as wardrobe
            // doors, plus a child named "HidePoint".
            var doors = closet.gameObject.GetComponentsInChildren<Door>();
            Assert.Equal(2, doors.Count);
            Assert.All(doors, d => Assert.True(d.isWardrobe));
            Assert.NotNull(closet.Find("HidePoint"));
        }
        var items = GameObject.FindObjectsOfType<FallItem>();
        Assert.True(items.Count >= 20, $"{items.Count} items");
        Assert.True(items.Count(i => i.isCrashable) >= 8);
        // The two sounds are checked against breakability: at least one breakable item rings as
        // glass and at least one unbreakable item as steel.
        Assert.Contains(items, i => i.isCrashable && i.impactSound == Sound.Item_Glass);
        Assert.Contains(items, i => !i.isCrashable && i.impactSound == Sound.Item_steel_fall);
        // The main doors are a pair, and the tools lie by them.
        var main = GameObject.FindObjectsOfType<Door>().Where(d => d.isMain).ToList();
        Assert.Equal(2, main.Count);
        Assert.Same(main[0], main[1].partner);
        var slots = GameObject.Find("ToolSlots")!.transform;
        Assert.Equal(10, slots.childCount);
        // The distance is measured from whichever main door the search returns first, so the limit
        // of 4 must hold for either leaf.
        Assert.All(slots.childList, s => Assert.True(Vector3.Distance(s.position, main[0].transform.position) < 4f));
    }

    [Fact]
    public void TheMissionStartsDarkAndTheLampsLightMostRoomsWarmly()
    {
        Load();
        var lights = Injector.Get<LightManager>()!;
        // This has to be read before the loop below, which switches the lighting itself.
        Assert.False(lights.GetCurrentLightStatus());
        var lamps = GameObject.FindObjectsOfType<Lamp>();
        var rooms = allRooms;
        int withLamp = rooms.Count(r => lamps.Any(l => r.Contains(l.transform.position)));
        // Three quarters in whole numbers, with no rounding: of 14 rooms 11 are enough (44 against
        // 42), while 10 are not (40).
        Assert.True(withLamp * 4 >= rooms.Count * 3, $"{withLamp} of {rooms.Count}");
        foreach (var name in new[] { "Library", "Kitchen", "WineCellar", "Nursery" })
        {
            // One point serves both samples, so the lighting set is the only thing that differs
            // between them. A missing room makes First throw.
            var at = rooms.First(r => r.name == name).bounds.center;
            lights.SetLighting(false);
            var dark = RenderSettings.SampleAmbient(at).Evaluate(Vector3.UnitY);
            lights.SetLighting(true);
            var lit = RenderSettings.SampleAmbient(at).Evaluate(Vector3.UnitY);
            // With a dark value of 0.02 the lit one must exceed 0.12.
            Assert.True(lit.grayscale > 6 * dark.grayscale, $"{name}: lit {lit} dark {dark}");
            Assert.True(lit.r > lit.b, $"{name}: lamp light is warm");
        }
        Assert.NotSame(lights.lightOn!.lightMapLight[0], lights.lightOff!.lightMapLight[0]);
    }

    [Theory]
    [InlineData("Offline")]
    [InlineData("K7Q2M")]
    [InlineData("M4NOR")]
    public void TheDrawnGhostCanReachEveryRoomItMayHaunt(string roomName)
    {
        // Different names seed different missions, so the three cases try the same rule on
        // different draws of ghost and closed rooms.
        Load(roomName);
        var ghost = Injector.Get<Ghost>()!;
        Assert.NotNull(ghost.room);
        var from = ghost.avatar.transform.position;
        var haunted = Room.enabledRooms.Where(r => r.canBeGhosted).ToList();
        Assert.Contains(ghost.room, haunted);
        Assert.True(haunted.Count >= 8, $"{haunted.Count} rooms open");
        foreach (var room in haunted)
            foreach (var p in room.GetNavigationPoints())
                Assert.True(Reaches(from, p.transform.position), $"no way from the ghost to {ObjectPaths.ObjectToPath(p.gameObject)}");
        // The closed rooms are boarded up, the rest of the house stays whole.
        Assert.All(allRooms.Where(r => !r.gameObject.activeSelf), r => Assert.All(r.connectedDoors, d => Assert.NotNull(d.transform.Find(Room.BoardsTemplate))));
    }

    [Fact]
    public void EveryToolOnTheTableCanBeCarriedIntoTheGhostsRoom()
    {
        Load();
        var ghost = Injector.Get<Ghost>()!;
        var player = PlayerController.local!;
        var inventory = player.GetComponent<Inventory>()!;
        // One point of the ghost's room serves as the goal for all the tools, as the room stays
        // the same during the test.
        var target = ghost.room.GetNavigationPoints()[0];
        // Locked tools and sedatives are left out, because the loop needs tools that can be picked
        // up at once.
        var tools = GameObject.FindObjectsOfType<ToolItem>().Where(t => !t.locked && t is not Sedative).ToList();
        Assert.True(tools.Count >= 8, $"{tools.Count} tools");
        foreach (var tool in tools)
        {
            Assert.True(player.GoTo(tool.gameObject), $"no place beside {tool.objectName}");
            Engine.StepFrames(2, 1f / 60f);
            // From the portico floor where the player stands (the table's own top is a walkable island).
            var feet = new Vector3(player.transform.position.X, 0.05f, player.transform.position.Z);
            Assert.True(Reaches(feet, target.transform.position), $"no way from {tool.objectName} (the player at {player.transform.position}) to {ghost.room.name}");
            Assert.True(inventory.TryPickUp(tool), tool.objectName);
            // A third of a second passes before the hand is checked, and the tool must still be
            // held after the move into the room.
            Engine.StepFrames(20, 1f / 60f);
            Assert.Same(tool, inventory.currentTool);
            Assert.True(player.GoTo(target.gameObject));
            Engine.StepFrames(5, 1f / 60f);
            Assert.Same(tool, inventory.currentTool);
            Assert.True(ghost.room.Contains(player.transform.position + Vector3.UnitY * 0.5f), $"{tool.objectName}: the player is at {player.transform.position}");
            inventory.TryDropTool();
            Engine.StepFrames(30, 1f / 60f);
            // The same player carries each tool in turn, so the hand must be empty again before
            // the next round.
            Assert.Null(inventory.currentTool);
        }
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TheCarOnTheDriveEndsTheMission()
    {
        Load();
        var player = PlayerController.local!;
        var car = GameObject.Find("Car")!;
        var exit = car.GetComponent<LeaveTheGame>();
        Assert.NotNull(exit);
        // From just inside the doors, the car is a walk away.
        Assert.True(Reaches(new Vector3(0f, 0.05f, 1.5f), car.transform.position + new Vector3(-1.6f, 0f, 0f)));
        Assert.True(player.GoTo(car));
        Engine.StepFrames(3, 1f / 60f);
        // Interact acts on what the player has in focus, so the focus is confirmed before it is
        // called.
        Assert.Same(exit, player.focusedObject);
        var manager = Injector.Get<WindowsManager>()!;
        player.Interact();
        Engine.StepFrames(3, 1f / 60f);
        // Nobody named the ghost: the final choice comes first.
        Assert.Equal(WindowType.GhostChoice, manager.windows[^1].windowType);
        Assert.Equal(0, Engine.errorCount);
    }
}
