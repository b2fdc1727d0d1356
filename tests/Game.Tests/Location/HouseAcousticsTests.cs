namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Location;

/// <summary>The way a sound takes through the rooms' doors, on a small plan built as a scene is.</summary>
public class HouseAcousticsTests : IDisposable
{
    // Three rooms in a row, A - B - C, a door out of A to the yard, and a landing D over C up open stairs.
    private Room a = null!, b = null!, c = null!, d = null!;
    private Door ab = null!, bc = null!, aOut = null!;

    public HouseAcousticsTests()
    {
        LocationFixture.Fresh();
        LocationFixture.Load("AcousticsPlan", () =>
        {
            ab = LocationFixture.Door("Door_AB", new Vector3(4f, 0f, 1f));
            bc = LocationFixture.Door("Door_BC", new Vector3(8f, 0f, 1f));
            aOut = LocationFixture.Door("Door_Out", new Vector3(0f, 0f, 1f));
            a = Make("A", new Vector3(2f, 1.5f, 2f), ab, aOut);
            b = Make("B", new Vector3(6f, 1.5f, 2f), ab, bc);
            c = Make("C", new Vector3(10f, 1.5f, 2f), bc);
            d = Make("D", new Vector3(10f, 4.5f, 2f));
            c.openTo.Add(d);
        });
    }

    public void Dispose() => Engine.Reset();

    private static Room Make(string name, Vector3 centre, params Door[] doors)
    {
        var room = new GameObject(name).AddComponent<Room>();
        // 3.8 m wide: a 0.2 m wall between neighbours.
        room.bounds = new Bounds(centre, new Vector3(3.8f, 3f, 4f));
        room.connectedDoors.AddRange(doors);
        return room;
    }

    private Door DoorNamed(string name) => name switch { "AB" => ab, "BC" => bc, _ => aOut };

    private Room? RoomNamed(string name) => name switch { "A" => a, "B" => b, "C" => c, "D" => d, _ => null };

    [Theory]
    [InlineData("", "A", "C", 0)]
    [InlineData("AB", "A", "C", 1)]
    [InlineData("AB BC", "A", "C", 2)]
    [InlineData("AB BC", "C", "A", 2)]
    [InlineData("Out", "A", "C", 0)] // closed, but not on the way
    [InlineData("Out BC", "A", "B", 0)]
    [InlineData("AB BC Out", "C", "yard", 3)]
    [InlineData("Out", "B", "yard", 1)]
    [InlineData("BC", "A", "D", 1)] // up the open stairs from C: no door there
    [InlineData("AB BC Out", "B", "B", 0)]
    public void TheWayCountsTheClosedDoorsOnItOnly(string closed, string from, string to, int doors)
    {
        foreach (var door in new[] { ab, bc, aOut }) door.isOpened = true;
        foreach (var name in closed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) DoorNamed(name).isOpened = false;
        Assert.Equal(doors, HouseAcoustics.ClosedDoorsBetween(RoomNamed(from), RoomNamed(to)));
    }

    [Fact]
    public void ABoardedUpDoorStopsSoundLikeAClosedOne()
    {
        foreach (var door in new[] { ab, bc, aOut }) door.isOpened = true;
        GameObject.Destroy(ab);
        Engine.StepFrames(1, 1f / 60f);
        Assert.Equal(1, HouseAcoustics.ClosedDoorsBetween(a, c));
    }

    [Fact]
    public void ADoorsOwnSoundStartsOnBothSidesOfItsWall()
    {
        foreach (var door in new[] { ab, bc, aOut }) door.isOpened = false;
        // In the 0.2 m wall between A and B, where door AB hangs.
        var inWall = new Vector3(4f, 1f, 1.5f);
        var sides = HouseAcoustics.RoomsAt(inWall);
        Assert.Equal(2, sides.Count);
        Assert.Contains(a, sides);
        Assert.Contains(b, sides);
        Assert.Equal(0, HouseAcoustics.instance.Between(inWall, new Vector3(2f, 1.6f, 2f)).closedDoors);
        Assert.Equal(0, HouseAcoustics.instance.Between(inWall, new Vector3(6f, 1.6f, 2f)).closedDoors);
        Assert.Equal(1, HouseAcoustics.instance.Between(inWall, new Vector3(10f, 1.6f, 2f)).closedDoors);
        // Out in the yard, well away from every wall.
        var yard = new Vector3(-6f, 1.6f, 2f);
        Assert.Empty(HouseAcoustics.RoomsAt(yard));
        Assert.Equal(2, HouseAcoustics.instance.Between(new Vector3(6f, 1f, 2f), yard).closedDoors);
    }

    [Theory]
    [InlineData(RoomSurface.Tiled, 0.9f, 2.5f)]
    [InlineData(RoomSurface.Bare, 0.4f, 0.9f)]
    [InlineData(RoomSurface.Furnished, 0.1f, 0.4f)]
    public void ARoomRingsByItsSizeAndSurfaces(RoomSurface surface, float atLeast, float atMost)
    {
        a.surface = surface;
        float decay = a.ReverbSeconds();
        Assert.InRange(decay, atLeast, atMost);
        // Twice the size each way rings twice as long.
        a.bounds = new Bounds(a.bounds.center, a.bounds.size * 2f);
        Assert.Equal(Math.Min(2.5f, decay * 2f), a.ReverbSeconds(), 3);
        var heard = HouseAcoustics.instance.Between(a.bounds.center, a.bounds.center + Vector3.UnitX);
        Assert.Equal(a.ReverbSeconds(), heard.reverbSeconds);
        Assert.InRange(heard.reverbWet, 0.1f, HouseAcoustics.MaxWet);
    }

    [Fact]
    public void TheYardDoesNotRing()
    {
        var heard = HouseAcoustics.instance.Between(new Vector3(-6f, 1f, 2f), new Vector3(-7f, 1.6f, 2f));
        Assert.Equal(0f, heard.reverbSeconds);
        Assert.Equal(0, heard.closedDoors);
    }
}
