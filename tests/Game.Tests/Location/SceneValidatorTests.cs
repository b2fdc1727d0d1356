/*
 * Checks the messages SceneValidator gives for wiring mistakes in a location. Good builds one
 * small correct scene, and Check loads it with a spoil action that damages a part of it, then
 * returns the validator's list. The unspoiled scene must give an empty list, which is what ties
 * each message in the table to its own damage. The last two tests cover a scene without an
 * injector, and Report, which logs the mistakes and returns their count.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Location;
using Wraithwatch.Services;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

public class SceneValidatorTests
{
    /// <summary>
    /// Theory rows get their own instance too, so a spoiled scene does not carry over into the next
    /// row.
    /// </summary>
    public SceneValidatorTests() => Fresh();

    /// <summary>A small correct location: a room with a point and its door, a lamp, a crashable item, the managers.</summary>
    private static void Good(out Room room, out Door door, out Lamp lamp, out FallItem item)
    {
        var house = new GameObject("House");
        var roomGo = new GameObject("Kitchen", house.transform);
        room = roomGo.AddComponent<Room>();
        // The volume runs from -2 to 2 in x and z and from 0 to 3 in y. The navigation point stays
        // at the origin, on the bottom face, so a point on the boundary has to count as inside.
        room.bounds = new Bounds(new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        var point = new GameObject("NavPoint_1", roomGo.transform);
        point.AddComponent<RoomNavigationPoint>();
        door = Door("Door_Kitchen", new Vector3(2, 0, 0), house.transform);
        // A door that no room lists is a mistake of its own, as the row that clears this list
        // shows.
        room.connectedDoors.Add(door);
        // The light sets carry one probe each and the scene has one probe position. The counts
        // must agree, or the validator reports the set.
        Lighting(out _);
        lamp = Lamp("Lamp_Kitchen");
        // The fixture makes the lamp at the root; the new parent gives it the path
        // /House/Lamp_Kitchen that the expected messages use.
        lamp.transform.SetParent(house.transform);
        var itemGo = new GameObject("Vase", house.transform);
        item = itemGo.AddComponent<FallItem>();
        item.audioSource = itemGo.AddComponent<AudioSource>();
        // The sound has to be set, because the default value is Background_Outdoor, which is not
        // accepted as an impact sound.
        item.impactSound = Sound.Item_Glass;
        item.isCrashable = true;
        var fx = new GameObject("FragmentCall");
        // A crashable item needs a FragmentCall somewhere in the scene, and that one needs its
        // startParticle.
        fx.AddComponent<FragmentCall>().startParticle = fx.AddComponent<ParticleEmitter>();
    }

    private static List<string> Check(Action<Room, Door, Lamp, FallItem> spoil, bool injector = true)
    {
        var scene = Load("Fixture", () =>
        {
            Good(out var r, out var d, out var l, out var i);
            // The damage is done inside the build action, right after the good parts exist, so it
            // is in place before the load returns and the validator runs.
            spoil(r, d, l, i);
        }, injector);
        return SceneValidator.Check(scene);
    }

    [Fact]
    public void ACorrectLocationHasNoMistakes()
    {
        Assert.Empty(Check((_, _, _, _) => { }));
    }

    /// <summary>
    /// Pairs the exact message with the damage that causes it; a message gives the object's path,
    /// usually the component type, then the problem. One flat axis is enough for zero size, as in
    /// (4, 0, 4). Switching an object off counts as not having it in the scene, which is how the
    /// missing LightManager and FragmentCall are made. For the probe count, the scene grows to 3
    /// positions while the set keeps its 1.
    /// </summary>
    public static TheoryData<string, Action<Room, Door, Lamp, FallItem>> mistakes => new()
    {
        { "/House/Kitchen (Room): bounds has zero size", (r, _, _, _) => r.bounds = new Bounds(r.bounds.center, new Vector3(4, 0, 4)) },
        { "/House/Kitchen (Room): has no navigation points", (r, _, _, _) => r.transform.Find("NavPoint_1")!.SetParent(null) },
        { "/House/Kitchen/NavPoint_1 (RoomNavigationPoint): position lies outside the bounds of /House/Kitchen", (r, _, _, _) => r.transform.Find("NavPoint_1")!.position = new Vector3(9, 0, 0) },
        { "/House/Kitchen (Room): connectedDoors[1] is empty", (r, _, _, _) => r.connectedDoors.Add(null!) },
        { "/House/Door_Kitchen (Door): is in no room's connectedDoors", (r, _, _, _) => r.connectedDoors.Clear() },
        { "/House/Door_Kitchen (Door): animation does not run from 0 to 1", (_, d, _, _) => d.animation = Curve.Linear(0, 0, 1, 0.5f) },
        { "/House/Door_Kitchen (Door): partner /House/Door_Pantry does not name it back", (_, d, _, _) => d.partner = Door("Door_Pantry", new Vector3(3, 0, 0), d.transform.parent) },
        { "/House/Lamp_Kitchen (Lamp): switcherOn is empty", (_, _, l, _) => l.switcherOn = null },
        { "/House/Lamp_Kitchen (Lamp): audioSource is empty", (_, _, l, _) => l.audioSource = null },
        { "/House/Lamp_Kitchen (Lamp): lightManager has no LightManager in the scene", (_, _, _, _) => GameObject.Find("LightManager")!.SetActive(false) },
        { "/House/Vase (FallItem): impactSound Background_Outdoor is not an impact sound", (_, _, _, i) => i.impactSound = default },
        { "/House/Vase (FallItem): audioSource is empty", (_, _, _, i) => i.audioSource = null },
        { "/House/Vase (FallItem): isCrashable but there is no FragmentCall in the scene", (_, _, _, _) => GameObject.Find("FragmentCall")!.SetActive(false) },
        { "/FragmentCall (FragmentCall): startParticle is empty", (_, _, _, _) => GameObject.Find("FragmentCall")!.GetComponent<FragmentCall>()!.startParticle = null },
        { "/LightManager (LightManager): lightOff is empty", (_, _, _, _) => GameObject.Find("LightManager")!.GetComponent<LightManager>()!.lightOff = null },
        { "/LightManager (LightManager): lightOn has 1 probes for the scene's 3", (_, _, _, _) => RenderSettings.lightProbes!.positions = new Vector3[3] },
        { "/House/Kit/chen: name holds \"/\"", (r, _, _, _) => r.gameObject.name = "Kit/chen" },
        { "/House: root name is also used by /Yard/House", (_, _, _, _) => new GameObject("House", new GameObject("Yard").transform) },
        { "/House/Door_Kitchen (Door): its path leads to another object (a sibling shares its name)", (_, d, _, _) =>
            {
                var twin = new GameObject("Door_Kitchen", d.transform.parent);
                // The twin must come first among the siblings: the path then leads to it and not
                // to the door. Placed after the door, it would not hide it.
                twin.transform.SetAsFirstSibling();
            } },
    };

    [Theory]
    [MemberData(nameof(mistakes))]
    public void EachMistakeIsNamedByObjectAndField(string expected, Action<Room, Door, Lamp, FallItem> spoil)
    {
        var errors = Check(spoil);
        // Contains rather than an exact list, because one piece of damage may bring further
        // messages with it.
        Assert.Contains(expected, errors);
    }

    [Fact]
    public void AWiredSceneWithoutAnInjectorIsAMistake()
    {
        Assert.Contains("scene Fixture: no AutoInjector, so nothing in it is wired", Check((_, _, _, _) => { }, injector: false));
    }

    [Fact]
    public void ReportLogsEveryMistakeAsAnError()
    {
        var scene = Load("Fixture", () =>
        {
            Good(out var r, out _, out var l, out _);
            r.bounds = new Bounds(Vector3.Zero, Vector3.Zero);
            l.switcherOff = null;
        });
        // Two faults on two objects give a count of 2, and the log lines put the scene's name
        // before the validator's own message.
        Assert.Equal(2, SceneValidator.Report(scene));
        Assert.True(Log.Contains("Scene Fixture: /House/Kitchen (Room): bounds has zero size", LogLevel.Error));
        Assert.True(Log.Contains("Scene Fixture: /House/Lamp_Kitchen (Lamp): switcherOff is empty", LogLevel.Error));
    }
}
