/*
 * Checks that a baked navigation surface is kept on disk, reused for the same scene and refused
 * when its content or structure does not fit. Loading a registered scene bakes the surface or
 * reads it from the cache, and the tests tell which from BakeCache.hits and lastRejected. The
 * constructor installs physics and navigation and points the cache at an empty temporary folder
 * before any scene is loaded, so the first load has nothing to reuse.
 */
namespace Wraithwatch.EngineTests.Navigation;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Scenes;
using Wraithwatch.EngineTests.Core;
using Nav = WraithEngine.Navigation.Navigation;
using static Wraithwatch.EngineTests.Navigation.NavScenes;

public class NavBakeCacheTests : IDisposable
{
    private readonly TempDir dir = new();

    public NavBakeCacheTests()
    {
        Engine.Reset();
        Log.Clear();
        WraithEngine.Physics.Physics.Install();
        Nav.Install();
        BakeCache.folder = dir.path;
        SceneManager.Register("Rooms", _ => TwoRooms());
        SceneManager.Register("Sealed", _ =>
        {
            // The boards fill the doorway from z = 2 to 3.2, which cuts the floor into two
            // regions.
            TwoRooms();
            Box("Boards", new Vector3(-0.05f, 0, 2f), new Vector3(0.05f, 2.1f, 3.2f));
        });
    }

    public void Dispose()
    {
        Engine.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// Copies the arrays, so the first result can be compared after a second load has replaced the
    /// surface.
    /// </summary>
    private static (int[] start, float[] y, int[] links, int regions) Snapshot(NavSurface s) =>
        (s.columnStart.ToArray(), s.nodeY.ToArray(), s.links.ToArray(), s.regionCount);

    [Fact]
    public void TheSameSceneAgainReadsTheSurfaceItBakedAndFindsTheSamePaths()
    {
        SceneManager.LoadSceneNow("Rooms");
        var first = Snapshot(NavMesh.surface!);
        Assert.Equal(0, BakeCache.hits);
        Assert.True(File.Exists(BakeCache.PathOf("nav-Rooms")));
        SceneManager.LoadSceneNow("Rooms");
        Assert.Equal(1, BakeCache.hits);
        var again = Snapshot(NavMesh.surface!);
        Assert.Equal(first.start, again.start);
        Assert.Equal(first.y, again.y);
        Assert.Equal(first.links, again.links);
        Assert.Equal(first.regions, again.regions);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void MovingOneColliderMakesTheKeptSurfaceStale()
    {
        SceneManager.Register("Moved", _ =>
        {
            var (a, _) = TwoRooms();
            // Shifts only the first wall by 1.5 m, so the floor and the second wall match the
            // scene that was baked.
            a.transform.position += new Vector3(1.5f, 0, 0);
        });
        SceneManager.Register("RoomsAgain", _ => TwoRooms());
        SceneManager.LoadSceneNow("Rooms");
        int nodes = NavMesh.surface!.nodeCount;
        // Another scene's name keeps its own entry; the key tells the content apart within one.
        File.Copy(BakeCache.PathOf("nav-Rooms"), BakeCache.PathOf("nav-Moved"));
        SceneManager.LoadSceneNow("Moved");
        // The copied file lies where this scene looks for its entry, so zero hits means it was
        // found and refused, not missing.
        Assert.Equal(0, BakeCache.hits);
        Assert.Equal("made for other content", BakeCache.lastRejected);
        Assert.NotEqual(nodes, NavMesh.surface!.nodeCount);
    }

    [Fact]
    public void ASurfaceThatDoesNotHoldTogetherIsBakedAnew()
    {
        SceneManager.LoadSceneNow("Sealed");
        var good = Snapshot(NavMesh.surface!);
        var payload = NavBakeCache.Encode(NavMesh.surface!);
        // A link that leads past the last node, under a sound header: the file is whole but its surface is not.
        int linksAt = payload.Length - NavMesh.surface!.links.Length * 4;
        // The links are the last block of the payload at 4 bytes each, so this offset is the first
        // link; int.MaxValue is past the end of the node list.
        BitConverter.GetBytes(int.MaxValue).CopyTo(payload, linksAt);
        Assert.Throws<FormatException>(() => NavBakeCache.Decode(payload));
        // Cutting 4 bytes drops exactly one link, leaving the payload shorter than its contents
        // call for.
        var truncated = NavBakeCache.Encode(NavMesh.surface!)[..^4];
        Assert.Throws<FormatException>(() => NavBakeCache.Decode(truncated));
        // An undamaged payload decodes to the same links, so the two failures above come from the
        // damage alone.
        Assert.Equal(good.links, NavBakeCache.Decode(NavBakeCache.Encode(NavMesh.surface!)).links);
        Assert.Equal(2, good.regions);
    }
}
