/*
 * Tests the naming rules by which objects are identified: ObjectPaths turns a scene object into a
 * path of names and back, PlayerNames builds the name of a player object, and ViewIds hands out
 * view numbers. The path tests share the small tree built in the constructor, /House with Kitchen
 * and Hall below it and Door_2 inside Kitchen. They walk it in both directions, and then with
 * paths that must find nothing.
 */
namespace Wraithwatch.Game.Tests.Frame;

using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;

public class ObjectPathsTests
{
    private readonly GameObject house, kitchen, door;

    public ObjectPathsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        house = new GameObject("House");
        kitchen = new GameObject("Kitchen", house.transform);
        // A second child of the house, so a lookup has to choose by name and cannot just take the
        // only child.
        new GameObject("Hall", house.transform);
        door = new GameObject("Door_2", kitchen.transform);
    }

    [Fact]
    public void APathListsTheNamesFromTheRootDown()
    {
        // No object gives the empty path, and the empty path in turn finds no object.
        Assert.Equal("", ObjectPaths.ObjectToPath(null));
        Assert.Equal("/House", ObjectPaths.ObjectToPath(house));
        Assert.Equal("/House/Kitchen", ObjectPaths.ObjectToPath(kitchen));
        Assert.Equal("/House/Kitchen/Door_2", ObjectPaths.ObjectToPath(door));
    }

    [Fact]
    public void APathFindsTheSameObjectAgain()
    {
        Assert.Same(house, ObjectPaths.PathToObject("/House"));
        Assert.Same(kitchen, ObjectPaths.PathToObject("/House/Kitchen"));
        Assert.Same(door, ObjectPaths.PathToObject(ObjectPaths.ObjectToPath(door)));
        Assert.True(Log.Contains("/House/Kitchen/Door_2", LogLevel.Info));
    }

    /// <summary>
    /// The cases fail at different depths: a missing child, a step below the last object, an
    /// unknown root, a skipped level and no path at all.
    /// </summary>
    [Theory]
    [InlineData("/House/Cellar")]
    [InlineData("/House/Kitchen/Door_2/Handle")]
    [InlineData("/Barn")]
    [InlineData("/House/Door_2")] // only direct children count
    [InlineData("")]
    public void APathThatLeadsNowhereFindsNothing(string path)
    {
        Assert.Null(ObjectPaths.PathToObject(path));
    }

    /// <summary>
    /// Only the house is switched off, yet the kitchen is lost as well, because the walk starts
    /// from the root and does not find it.
    /// </summary>
    [Fact]
    public void APathWhoseRootIsInactiveFindsNothing()
    {
        house.SetActive(false);
        Assert.Null(ObjectPaths.PathToObject("/House/Kitchen"));
        Assert.Null(ObjectPaths.PathToObject("/House"));
    }

    [Fact]
    public void APlayerObjectIsNamedByActorAndNickname()
    {
        Assert.Equal("[Player 2] Mira", PlayerNames.Format(2, "Mira"));
        var player = new GameObject(PlayerNames.Format(1, "Ash"));
        // The brackets and the space in a player's name must survive the way to a path and back.
        Assert.Same(player, ObjectPaths.PathToObject(ObjectPaths.ObjectToPath(player)));
    }

    /// <summary>
    /// Streams 1 to 4 get 2 to 5, which fills the gap between the fixed views 1 and 6. Simply
    /// adding one would give 6 for the fifth player and collide with LevelSync, so later numbers
    /// have to avoid 6, 10 and 20. The range up to 200 checks that, and also that no two players
    /// share a number.
    /// </summary>
    [Fact]
    public void PlayerStreamsNeverMeetTheFixedViews()
    {
        Assert.Equal((1, 6, 10, 20), (ViewIds.TeamHub, ViewIds.LevelSync, ViewIds.Ghost, ViewIds.PhotoCamera));
        Assert.Equal(new[] { 2, 3, 4, 5 }, Enumerable.Range(1, 4).Select(ViewIds.PlayerStream));
        var fixedViews = new[] { ViewIds.TeamHub, ViewIds.LevelSync, ViewIds.Ghost, ViewIds.PhotoCamera };
        var streams = Enumerable.Range(1, 200).Select(ViewIds.PlayerStream).ToList();
        Assert.DoesNotContain(streams, fixedViews.Contains);
        Assert.Equal(streams.Count, streams.Distinct().Count());
    }
}
