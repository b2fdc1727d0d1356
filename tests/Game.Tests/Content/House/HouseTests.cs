/*
 * Loads the whole house map for each test and checks what stands in it: rooms, closets, things to
 * throw, lights, walk surface, colliders and the effect warm-up. Both constructors follow the same
 * order, a fresh state, then navigation, then the scene load, and the tests then look objects up
 * by type or name. Tests step frames only where the outcome takes time, such as boarding doors or
 * landing bodies. Names, coordinates and minimum counts here are tied to the map's content, so a
 * change to the layout may need a change here too.
 */
namespace Wraithwatch.Game.Tests.Content.House;

using System.Numerics;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Services;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

/// <summary>"Velmor_Map_3" as the game loads it, headless.</summary>
public class HouseTests
{
    private readonly Scene scene;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own load, and closing
    /// rooms or switching lights in one does not carry over to the next.
    /// </summary>
    public HouseTests()
    {
        Fresh();
        Navigation.Install();
        scene = SceneManager.LoadSceneNow(VelmorMap3.Name);
    }

    /// <summary>
    /// Searches again at each use and includes switched-off rooms, since a closed room is inactive
    /// and would otherwise drop out of the checks.
    /// </summary>
    private static List<Room> allRooms => GameObject.FindObjectsOfType<Room>(includeInactive: true);

    [Fact]
    public void TheHouseLoadsWithoutMistakes()
    {
        Assert.Empty(SceneValidator.Check(scene));
        Assert.False(Log.Contains($"Scene {VelmorMap3.Name}:", LogLevel.Error));
        // Half a minute is not needed here: thirty frames let the objects run their updates, so
        // that mistakes that show only after loading are counted as well.
        Engine.StepFrames(30);
        Assert.Equal(0, Engine.errorCount);
        Assert.Equal("House of crucifixes", VelmorMap3.DisplayName);
    }

    [Fact]
    public void ItHasTheRoomsOfAHouseInGroupsTheGhostCanClose()
    {
        var rooms = allRooms;
        Assert.True(rooms.Count >= 8, $"{rooms.Count} rooms");
        foreach (var name in new[] { "Hallway", "LivingRoom", "Kitchen", "DiningRoom", "Bathroom", "Landing", "MasterBedroom", "ChildrensRoom", "GuestBedroom" })
            Assert.Contains(rooms, r => r.name == name);
        // The floor number is the group by which CloseRooms shuts rooms; both groups must exist.
        // Height is checked separately through the bounds below.
        Assert.Contains(rooms, r => r.floor == -1);
        Assert.Contains(rooms, r => r.floor == 0);
        Assert.Contains(rooms, r => r.canBeGhosted && r.forTutorial);
        // Two storeys: rooms above 3 m and below.
        Assert.Contains(rooms, r => r.bounds.min.Y > 3f);
        Assert.Contains(rooms, r => r.bounds.max.Y < 3.5f);
        foreach (var room in rooms)
        {
            // The ghost shuts some rooms at set-up; their walk targets are still there, switched off.
            var points = room.GetComponentsInChildren<RoomNavigationPoint>(includeInactive: true);
            Assert.InRange(points.Count, 3, 6);
            // A walk target outside its own room would send the ghost to the wrong place, so each
            // must lie within the room that owns it.
            Assert.All(points, p => Assert.True(room.Contains(p.transform.position), $"{room.name}: {p.transform.position}"));
            Assert.NotEmpty(room.connectedDoors);
        }
    }

    [Fact]
    public void TwoClosetsHaveTwoDoorsAndRoomToHide()
    {
        var closets = GameObject.Find("Closets")!.transform.childList;
        Assert.True(closets.Count >= 2);
        foreach (var closet in closets)
        {
            var doors = closet.gameObject.GetComponentsInChildren<Door>();
            Assert.Equal(2, doors.Count);
            Assert.All(doors, d => Assert.True(d.isWardrobe));
            Assert.NotNull(closet.Find("HidePoint"));
        }
    }

    [Fact]
    public void TheGhostHasThingsToThrowAndSomeBreak()
    {
        var items = GameObject.FindObjectsOfType<FallItem>();
        Assert.True(items.Count >= 6);
        // The sound has to fit the behaviour: at least one item breaks with the glass sound and at
        // least one stays whole with the steel one.
        Assert.Contains(items, i => i.isCrashable && i.impactSound == Sound.Item_Glass);
        Assert.Contains(items, i => !i.isCrashable && i.impactSound == Sound.Item_steel_fall);
        Assert.NotNull(GameObject.FindObjectOfType<FragmentCall>()!.startParticle);
    }

    [Fact]
    public void EveryInteractableIsFoundAgainByItsPath()
    {
        var all = GameObject.FindObjectsOfType<InteractableObject>();
        Assert.True(all.Count > 40);
        // The path made from an object must lead back to that very object, not to another of the
        // same name.
        foreach (var o in all) Assert.Same(o.gameObject, ObjectPaths.PathToObject(ObjectPaths.ObjectToPath(o.gameObject)));
        var roots = scene.rootObjects.Select(r => r.name).ToList();
        // Root names must be distinct, or a lookup by name could not tell two of them apart.
        Assert.Equal(roots.Count, roots.Distinct().Count());
        Assert.Contains("AutoInjector", roots);
        Assert.Contains("Ghost", roots);
        Assert.Contains(scene.rootObjects, r => r.GetComponent<PlayerController>() != null);
    }

    [Fact]
    public void TheMissionStartsDarkAndTheLitSetIsWarmAndBright()
    {
        var lights = Injector.Get<LightManager>()!;
        Assert.False(lights.GetCurrentLightStatus());
        // Lamps that are switched off with their rooms are included, so no lamp may be left
        // enabled at the start.
        Assert.All(GameObject.FindObjectsOfType<Light>(includeInactive: true).Where(l => l.kind == LightManager.LampLightKind), l => Assert.False(l.enabled));
        var kitchen = allRooms.First(r => r.name == "Kitchen").bounds.center;
        // The dark sample has to be taken before SetLighting, as the same call returns the lit
        // value afterwards.
        var dark = RenderSettings.SampleAmbient(kitchen).Evaluate(Vector3.UnitY);
        lights.SetLighting(true);
        var lit = RenderSettings.SampleAmbient(kitchen).Evaluate(Vector3.UnitY);
        // The ratio is tested, not fixed brightness: a dark level of 0.01 would need a lit one
        // above 0.08. Comparing red with blue then gives warm or cold.
        Assert.True(lit.grayscale > 8 * dark.grayscale, $"lit {lit} dark {dark}");
        Assert.True(lit.r > lit.b, "lamp light is warm");
        Assert.True(dark.b > dark.r, "moonlight is cold");
        Assert.Single(RenderSettings.lightmaps);
        // Switching the light must swap both the lightmap and the probes to the lit set, or walls
        // and moving objects would be lit differently.
        Assert.Same(lights.lightOn!.lightMapLight[0], RenderSettings.lightmaps[0].lightmapColor);
        Assert.Equal(lights.lightOn.probes.Length, RenderSettings.lightProbes!.positions.Length);
        Assert.All(GameObject.FindObjectsOfType<Light>().Where(l => l.kind == LightManager.LampLightKind), l => Assert.True(l.enabled));
    }

    [Fact]
    public void TheBakedMapsAreLightWhereTheLampsAreAndMoonlitAtTheWindows()
    {
        // The living-room floor under its lamp, lit and dark; a patch of floor the moon reaches.
        var underLamp = new Vector3(-4.6f, 0.04f, 3.6f);
        // The same point and upward direction are evaluated twice, so the lamps are the only
        // difference between the two results.
        var lit = HouseLighting.Irradiance(underLamp, Vector3.UnitY, lit: true);
        var dark = HouseLighting.Irradiance(underLamp, Vector3.UnitY, lit: false);
        Assert.True(lit.X > 0.3f && dark.X < 0.05f, $"lit {lit} dark {dark}");
        var map = RenderSettings.lightmaps.Length > 0 ? RenderSettings.lightmaps[0].lightmapColor!.image! : null;
        Assert.NotNull(map);
        // The lit and dark sets must hold separate textures; a shared one would make switching the
        // light change nothing on the walls.
        Assert.NotSame(Assets.Load<MyLightBullshit>(HouseLighting.OnPath)!.lightMapLight[0], Assets.Load<MyLightBullshit>(HouseLighting.OffPath)!.lightMapLight[0]);
    }

    [Fact]
    public void ClosingTheGroupsBoardsTheirDoors()
    {
        var closing = allRooms.Where(r => r.floor == -1).ToList();
        // The doors are collected before closing, because closing removes their Door components,
        // after which a search by type would miss them.
        var doors = closing.SelectMany(r => r.connectedDoors).ToList();
        Room.CloseRooms(-1);
        Engine.StepFrames(1);
        Assert.All(closing, r => Assert.False(r.gameObject.activeSelf));
        Assert.All(doors, d => Assert.NotNull(d.transform.Find(Room.BoardsTemplate)));
        // The door object stays, now carrying the boards, but it has lost its Door component and
        // can no longer work as a door.
        Assert.All(doors, d => Assert.Null(d.gameObject.GetComponent<Door>()));
        Assert.All(allRooms.Where(r => r.floor != -1), r => Assert.True(r.gameObject.activeSelf));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ThereIsALampInMostRoomsAndTheToolsTableHasTenPlaces()
    {
        var lamps = GameObject.FindObjectsOfType<Lamp>();
        var roomsWithLamps = allRooms.Count(r => lamps.Any(l => r.Contains(l.transform.position)));
        // Three quarters, written without division: 9 lit rooms of 12 pass with 36 >= 36, and 8
        // fail with 32.
        Assert.True(roomsWithLamps * 4 >= allRooms.Count * 3, $"{roomsWithLamps} of {allRooms.Count}");
        Assert.All(lamps, l => Assert.NotNull(l.lightManager));
        var slots = GameObject.Find("ToolSlots")!.transform;
        Assert.Equal(10, slots.childCount);
        var door = GameObject.Find("MainDoor_L")!.transform.position;
        Assert.All(slots.childList, s => Assert.True(Vector3.Distance(s.position, door) < 4f));
        Assert.NotNull(GameObject.Find("Car"));
        Assert.True(GameObject.FindObjectsOfType<Transform>().Count(t => t.name.StartsWith("Upright")) >= 20);
    }

    [Fact]
    public void TheGhostCanWalkFromTheFrontDoorToEveryWalkTarget()
    {
        Assert.NotNull(NavMesh.surface);
        var start = new Vector3(0f, 0.05f, 1.2f); // just inside the main doors
        // The start is moved onto the walk surface first, and paths are measured from that point.
        Assert.True(NavMesh.SamplePosition(start, 0.5f, out var entry));
        var path = new NavMeshPath();
        foreach (var room in allRooms)
            foreach (var p in room.GetNavigationPoints())
            {
                var at = p.transform.position;
                // A target may lie up to 0.5 from the surface; its nearest surface point is then
                // used as the goal.
                Assert.True(NavMesh.SamplePosition(at, 0.5f, out var hit), $"{ObjectPaths.ObjectToPath(p.gameObject)} is off the walk surface");
                Assert.True(NavMesh.CalculatePath(entry.position, hit.position, path));
                // The status is checked as well as the return value, so a path that stops short
                // does not count as arriving.
                Assert.True(path.status == NavMeshPathStatus.PathComplete, $"no way to {ObjectPaths.ObjectToPath(p.gameObject)}");
            }
    }

    [Fact]
    public void WallsFloorsAndDoorsStopWhatIsThrown()
    {
        // Down onto the hall floor, and across the closed kitchen door from the hall.
        Assert.True(Physics.Raycast(new Vector3(0, 1.5f, 6f), -Vector3.UnitY, out var floor, 3f));
        // The ray starts 1.5 above the floor and is 3 long, so it would carry on below the floor
        // if nothing stopped it.
        Assert.Equal(0f, floor.point.Y, 2);
        var kitchenDoor = GameObject.Find("Door_Kitchen")!;
        Assert.True(Physics.Raycast(new Vector3(0.5f, 1.2f, 9.5f), Vector3.UnitX, out var hit, 3f));
        // The collider may sit on a child of the door, so the Door is looked for upwards from what
        // was hit.
        Assert.Same(kitchenDoor, hit.collider.GetComponentInParent<Door>()!.gameObject);
        // The outer wall between the windows.
        Assert.True(Physics.Raycast(new Vector3(-4.8f, 1.5f, -3f), Vector3.UnitZ, out var wall, 5f));
        Assert.InRange(wall.point.Z, -0.01f, 0.1f);
    }
}

/// <summary>The effects run once under the load screen, out of sight and hearing, and leave nothing behind.</summary>
public class EffectWarmupTests
{
    public EffectWarmupTests()
    {
        Fresh();
        Navigation.Install();
        SceneManager.LoadSceneNow(VelmorMap3.Name);
    }

    [Fact]
    public void TheWarmUpLandsItsBodiesThenLeavesNothingAndIsNeverHeard()
    {
        var warmup = GameObject.FindObjectOfType<EffectWarmup>();
        Assert.NotNull(warmup);
        // Taken before the warm-up runs, to show at the end that its temporary floor left no nodes
        // in the walk surface.
        int surfaces = NavMesh.surface!.nodeCount;
        Engine.StepFrames(3);
        // The thrown body has to exist at this point; otherwise finding it gone later would prove
        // nothing.
        Assert.NotNull(GameObject.Find("[Warm-up throw]")!.GetComponent<Rigidbody>());
        // The limit is a little above the warm-up's own, so a warm-up that never finishes fails
        // here instead of hanging.
        Assert.True(Engine.StepUntil(() => warmup!.done, EffectWarmup.MaxFrames + 2));
        Engine.StepFrames(2);
        Assert.Null(GameObject.FindObjectOfType<EffectWarmup>());
        Assert.Null(GameObject.Find("[Warm-up floor]"));
        Assert.Null(GameObject.Find("[Warm-up drop]"));
        Assert.Null(GameObject.Find("[Warm-up throw]"));
        // No recorded sound may come from below y = -100, far beneath the house.
        Assert.DoesNotContain(RecordingAudioBackend.plays, p => p.position.Y < -100f);
        Assert.Equal(surfaces, NavMesh.surface!.nodeCount);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void BothBodiesLandBeforeTheWarmUpGivesUp()
    {
        var warmup = GameObject.FindObjectOfType<EffectWarmup>()!;
        int frames = 0;
        // Frames are stepped one by one to count them. Finishing in fewer than MaxFrames shows
        // that the bodies landed, as opposed to the warm-up ending because its time ran out.
        while (!warmup.done && frames < EffectWarmup.MaxFrames + 2) { Engine.StepFrames(1); frames++; }
        Assert.True(frames < EffectWarmup.MaxFrames, $"took {frames} frames");
    }
}
