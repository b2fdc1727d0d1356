namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// What an intimidation may disturb, in the shipped "Velmor_Map_3" with its real way home on the car: things whose
/// body is near the player, wherever their own object stands.
/// </summary>
public class IntimidationReachTests : IDisposable
{
    private const string CarPath = "/Yard/Car";

    public IntimidationReachTests()
    {
        TestGame.Fresh(navigation: true);
        Network.EnterOfflineRoom(GhostHouse.DefaultRoom);
        SceneManager.LoadSceneNow(VelmorMap3.Name);
        Engine.StepFrames(2, GhostHouse.Dt);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Engine.Reset();
    }

    private static Transform StandAt(Vector3 feet)
    {
        var player = PlayerController.local!;
        player.transform.position = feet + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        Engine.StepFrames(1, GhostHouse.Dt);
        return player.transform;
    }

    private static List<string> NearPaths(Vector3 feet) =>
        IntimidateState.NearbyInteractables(StandAt(feet)).Select(o => ObjectPaths.ObjectToPath(o.gameObject)).ToList();

    [Theory]
    // The tools table on the porch and the doorstep: a few metres from the world origin, 9 m and more from the car.
    [InlineData(2.15f, -1.2f, false)]
    [InlineData(0f, -0.8f, false)]
    [InlineData(0f, -3.5f, false)]
    // Beside the car on the drive, and a step in front of its bonnet.
    [InlineData(6.2f, -10.5f, true)]
    [InlineData(8.1f, -15.4f, true)]
    public void TheCarIsNearOnlyWhereThePlayerStandsByTheCar(float x, float z, bool nearCar)
    {
        Assert.NotNull(ObjectPaths.PathToObject(CarPath)?.GetComponent<Wraithwatch.Journal.LeaveTheGame>());
        var near = NearPaths(new Vector3(x, 0f, z));
        Assert.Equal(nearCar, near.Contains(CarPath));
    }

    [Fact]
    public void EveryThingTheGhostMayDisturbIsMeasuredFromItsBody()
    {
        // A door counts from its leaf, not its hinge: a player 4.8 m off the leaf's far edge is near it, though
        // the hinge is further than 5 m.
        var door = ObjectPaths.PathToObject("/House/Doors/Door_Kitchen")!.GetComponent<Door>()!;
        var leaf = door.GetComponentsInChildren<Collider>().Single().bounds;
        var player = StandAt(new Vector3(leaf.max.X + 4.8f, 0f, leaf.max.Z + 0.5f));
        Assert.True(Vector3.Distance(door.transform.position, player.position) > 5f);
        Assert.True(Vector3.Distance(leaf.ClosestPoint(player.position), player.position) < 5f);
        Assert.Contains(door, IntimidateState.NearbyInteractables(player));

        // Every interactable but the tools carries its body with it: none is judged from a point far from it.
        foreach (var o in GameObject.FindObjectsOfType<InteractableObject>().Where(o => o is not ToolItem))
        {
            var solid = o.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToList();
            Assert.NotEmpty(solid);
            var b = solid[0].bounds;
            Assert.True(o.DistanceTo(b.center) < 0.01f, ObjectPaths.ObjectToPath(o.gameObject));
        }
    }

    [Fact]
    public void AnIntimidationAtTheToolsTableNeverDrivesThePlayerHome()
    {
        var ghost = GameObject.FindObjectsOfType<Ghost>().Single();
        ghost.playerTransform = StandAt(new Vector3(2.15f, 0f, -1.2f));
        var traces = new List<string>();
        void OnTrace(string kind, string detail) => traces.Add($"{kind} {detail}");
        Trace.OnEvent += OnTrace;
        try
        {
            for (int i = 0; i < 12; i++)
            {
                ghost.GoToState<IntimidateState>();
                Assert.True(Engine.StepUntil(() => ghost.GhostStateIs<WatchState>(), 600, GhostHouse.Dt));
            }
        }
        finally { Trace.OnEvent -= OnTrace; }
        var touched = traces.Where(t => t.StartsWith("interact ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(touched);
        Assert.DoesNotContain($"interact {CarPath} ghost", touched);
        Assert.DoesNotContain(traces, t => t.StartsWith("window ", StringComparison.Ordinal) && t.Contains("Final", StringComparison.Ordinal));
    }
}
