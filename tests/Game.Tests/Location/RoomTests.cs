/*
 * Checks what Room.CloseRooms does to a floor group, and what a Room reports about its navigation
 * points and volume. xUnit builds a new instance per test, so the constructor gives each test a
 * fresh engine and its own scene of four rooms, with three points and one door per room. The build
 * action fills rooms and doors in step, so index i in one list belongs to index i in the other.
 * Indices 0 and 1 are on floor 0, index 2 on floor -1 and index 3 on floor 1.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Location;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

public class RoomTests
{
    private readonly List<Room> rooms = new();
    private readonly List<Door> doors = new();

    public RoomTests()
    {
        Fresh();
        Load("Rooms", () =>
        {
            var house = new GameObject("House");
            var doorsRoot = new GameObject("Doors", house.transform);
            var roomsRoot = new GameObject("Rooms", house.transform);
            (string name, int floor)[] defs = { ("Kitchen", 0), ("Study", 0), ("Attic", -1), ("Hall", 1) };
            for (int i = 0; i < defs.Length; i++)
            {
                var go = new GameObject(defs[i].name, roomsRoot.transform);
                var room = go.AddComponent<Room>();
                room.floor = defs[i].floor;
                // Room i spans x from 5i - 2 to 5i + 2 and y from 0 to 3, which leaves a 1 m gap
                // between neighbours.
                room.bounds = new Bounds(new Vector3(i * 5f, 1.5f, 0f), new Vector3(4f, 3f, 4f));
                for (int k = 0; k < 3; k++)
                {
                    var p = new GameObject($"NavPoint_{k + 1}", go.transform);
                    // The k - 1 spreads the points around the room's centre: room 1 gets x = 4, 5
                    // and 6, inside its 3 to 7.
                    p.transform.position = new Vector3(i * 5f + k - 1f, 0.05f, 0f);
                    p.AddComponent<RoomNavigationPoint>();
                }
                // Doors hang under their own root, not under their rooms, so a door object stays
                // active when its room is switched off.
                var door = Door($"Door_{defs[i].name}", new Vector3(i * 5f - 2f, 0f, 1f), doorsRoot.transform);
                room.connectedDoors.Add(door);
                rooms.Add(room);
                doors.Add(door);
            }
        });
    }

    [Fact]
    public void ClosingAGroupBoardsItsDoorsAndSwitchesItsRoomsOff()
    {
        Room.CloseRooms(0);
        Engine.StepFrames(1);
        for (int i = 0; i < 4; i++)
        {
            bool closed = i < 2;
            Assert.Equal(!closed, rooms[i].gameObject.activeSelf);
            Assert.Equal(closed, doors[i].gameObject.GetComponent<Door>() == null);
            Assert.Equal(closed, doors[i].transform.Find(Room.BoardsTemplate) != null);
        }
        // A closed room's walk targets are gone with it.
        Assert.Equal(6, GameObject.FindObjectsOfType<RoomNavigationPoint>().Count);
        // Two closed rooms take 6 of the 12 points with them, so the search must skip points under
        // inactive objects.
        Assert.All(GameObject.FindObjectsOfType<RoomNavigationPoint>(), p => Assert.True(p.GetComponentInParent<Room>()!.floor != 0));
        // The boards cover the leaf: across its middle, in front of it.
        var boards = doors[0].transform.Find(Room.BoardsTemplate)!;
        // These are the centre of the fixture's leaf: half of its 0.9 m width and half of its 2.1
        // m height.
        Assert.Equal(0.45f, boards.localPosition.X, 2);
        Assert.Equal(1.05f, boards.localPosition.Y, 2);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ClosingAGroupNoRoomHasChangesNothing()
    {
        Room.CloseRooms(7);
        Engine.StepFrames(1);
        Assert.All(rooms, r => Assert.True(r.gameObject.activeSelf));
        Assert.All(doors, d => Assert.True(d.alive));
        Assert.All(doors, d => Assert.Null(d.transform.Find(Room.BoardsTemplate)));
        Assert.Equal(12, GameObject.FindObjectsOfType<RoomNavigationPoint>().Count);
    }

    [Fact]
    public void AClosedDoorKeepsItsPose()
    {
        doors[2].Action(false);
        Engine.StepSeconds(0.4f);
        // The pose is taken before closing and compared exactly a second later, so a swing that
        // went on after the Door was removed would show.
        var pose = doors[2].transform.localRotation;
        Room.CloseRooms(-1);
        Engine.StepSeconds(1f);
        Assert.Equal(pose, doors[2].transform.localRotation);
        Assert.Null(doors[2].gameObject.GetComponent<Door>());
    }

    [Fact]
    public void ARoomKnowsItsPointsAndVolume()
    {
        Assert.Equal(3, rooms[0].GetNavigationPoints().Count);
        Assert.True(rooms[0].Contains(new Vector3(0, 1, 0)));
        // The ceiling is at 1.5 + 3 / 2 = 3, so 3.2 is just above it.
        Assert.False(rooms[0].Contains(new Vector3(0, 3.2f, 0)));
        var fresh = new GameObject("Empty room").AddComponent<Room>();
        Assert.Equal(Vector3.Zero, fresh.bounds.center);
        Assert.Equal(Vector3.One, fresh.bounds.size);
    }
}
