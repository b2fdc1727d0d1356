/*
 * Checks navigation end to end: a scene of boxes or meshes is baked into a surface, then agents,
 * paths and point queries are tried on it. Geometry has to stand before the bake, and the bake has
 * to come before a path can be planned; one test turns that order round to show a request waiting.
 * Agents move as Engine steps frames, so the walking tests set a destination, step, and measure on
 * the way as well as at the end. The surface and the clock are static state that outlives a test,
 * so the constructor resets the engine.
 */
namespace Wraithwatch.EngineTests.Navigation;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Nav = WraithEngine.Navigation.Navigation;
using static Wraithwatch.EngineTests.Navigation.NavScenes;

public class NavigationTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this reset runs
    /// before each of them and no surface, object or time scale is carried over.
    /// </summary>
    public NavigationTests() => Engine.Reset();

    [Fact]
    public void AnAgentCrossesTwoRoomsAroundTheWallNeverInsideIt()
    {
        var (wallA, wallB) = TwoRooms();
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-5, 0, -3));
        agent.destination = new Vector3(5, 0, -3);
        // The path is planned inside the destination setter when a surface exists, so it can be
        // read here before a frame has run.
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Smoothed: the start, the two sides of the doorway, the goal — no zig-zag along the grid.
        Assert.InRange(agent.path.corners.Length, 3, 4);
        // The doorway's way round: longer than the straight 10 m, but not by much.
        Assert.InRange(agent.path.length, 14f, 15.5f);

        // Measured inside the polling callback, because a brief cut into a wall on the way would
        // not show in the final position.
        float closest = float.PositiveInfinity;
        bool arrived = Engine.StepUntil(() =>
        {
            var p = agent.transform.position;
            closest = MathF.Min(closest, MathF.Min(Clearance(p, wallA), Clearance(p, wallB)));
            return Vector3.Distance(p, new Vector3(5, 0, -3)) < 0.01f;
        }, 60 * 12);
        Assert.True(arrived, $"agent stopped at {agent.transform.position}");
        // Arrival above means within 1 cm, when the agent may still be moving; ten more frames let
        // it settle before the exact checks for zero velocity and distance.
        Engine.StepFrames(10);
        Assert.True(closest >= 0.29f, $"came within {closest} m of the wall");
        Assert.Equal(0f, agent.remainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void AnAgentFacesWhereItWalks()
    {
        TwoRooms();
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-5, 0, -3));
        agent.destination = new Vector3(-5, 0, 3);
        // Start and goal share x = -5 in one room, so the heading is +Z for the whole walk and
        // half a second is enough to turn. The bound of 0.99 on a unit vector allows about 8
        // degrees of error.
        Engine.StepFrames(30);
        var f = agent.transform.forward;
        Assert.True(f.Z > 0.99f, $"facing {f}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAgentClimbsTheStairsToTheUpperFloor(bool ramp)
    {
        TwoStoreys(ramp);
        var surface = NavMesh.BakeScene();
        // One region means the stairs or ramp join both floors; were they baked apart, the path
        // below could not be complete.
        Assert.Equal(1, surface.regionCount);
        var agent = Agent(new Vector3(-4, 0, -3.5f));
        var goal = new Vector3(4, UpperFloor, 3);
        agent.destination = goal;
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        float lowestOnUpper = float.PositiveInfinity;
        // The callback also asserts, so an agent that floats or cuts between the floors fails on
        // the frame where it happens, not at the end of the walk.
        bool arrived = Engine.StepUntil(() =>
        {
            var p = agent.transform.position;
            // Between the storeys it can only be over the stairs.
            if (p.Y > 0.05f && p.Y < UpperFloor - 0.05f) Assert.InRange(p.X, -1f, 1f);
            if (p.Y > UpperFloor - 0.05f) lowestOnUpper = MathF.Min(lowestOnUpper, p.Y);
            return Vector3.Distance(p, goal) < 0.01f;
        }, 60 * 15);
        Assert.True(arrived, $"agent stopped at {agent.transform.position}");
        Assert.Equal(UpperFloor, agent.transform.position.Y, 3);

        // And back down to a point under where it stands.
        agent.destination = new Vector3(4, 0, 3);
        // The goal has the same x and z as the start and differs in height alone. Checking Y as
        // well as the remaining distance rules out an agent that thinks it has arrived while still
        // upstairs.
        Assert.True(Engine.StepUntil(() => agent.transform.position.Y < 0.01f && agent.remainingDistance < 0.01f, 60 * 15));
    }

    [Fact]
    public void ADestinationOffTheSurfaceLeadsToTheNearestReachablePoint()
    {
        TwoRooms();
        // A closed room beyond the far wall: walkable, but out of reach.
        Box("ClosedFloor", new Vector3(-4, -0.2f, 6), new Vector3(4, 0, 10));
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-5, 0, -3));

        // Inside the closed room: the agent goes to the edge of its own floor nearest to it.
        agent.destination = new Vector3(-3, 0, 8);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        // hasPath is part of the condition because the remaining distance also reads 0 when there
        // is no path, so distance alone could pass without a walk.
        Assert.True(Engine.StepUntil(() => agent.remainingDistance < 1e-3f && agent.hasPath, 60 * 10));
        var p = agent.transform.position;
        Assert.Equal(-3f, p.X, 1);
        Assert.InRange(p.Z, 4.65f, 4.75f);

        // Far outside, in the air: the corner of the room nearest to it.
        agent.destination = new Vector3(-30, 5, -30);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        // Reading the destination back gives the reachable end of the path, not the point asked
        // for: (-30, 5, -30) becomes roughly (-9.7, 0, -4.7).
        var end = agent.destination;
        Assert.InRange(end.X, -9.8f, -9.6f);
        Assert.InRange(end.Z, -4.8f, -4.6f);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void StoppingDistanceIsKeptAndTheRemainingDistanceShrinks()
    {
        TwoRooms();
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-8, 0, -4), speed: 2f);
        agent.stoppingDistance = 1.5f;
        agent.destination = new Vector3(-2, 0, 4);
        float before = agent.remainingDistance;
        // Nothing stands between the two points, so the path is the straight line: 6 m by 8 m
        // gives 10 m.
        Assert.Equal(Vector3.Distance(new Vector3(-8, 0, -4), new Vector3(-2, 0, 4)), before, 2);
        var seen = new List<float> { before };
        Engine.StepUntil(() =>
        {
            seen.Add(agent.remainingDistance);
            // The velocity is zero before the agent sets off too, so a few samples are required
            // before zero counts as having stopped.
            return agent.velocity == Vector3.Zero && seen.Count > 5;
        }, 60 * 10);
        // The slack of 1e-4 absorbs rounding; beyond that the distance may not grow from one frame
        // to the next.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1] + 1e-4f, $"grew at frame {i}: {seen[i - 1]} -> {seen[i]}");
        Assert.InRange(agent.remainingDistance, 1.45f, 1.5f + 1e-3f);
        // Half a second more shows that the agent holds its place and does not creep on towards
        // the goal.
        Engine.StepFrames(30);
        Assert.InRange(agent.remainingDistance, 1.45f, 1.5f + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // The walk took about distance / speed (with starting and braking).
        Assert.InRange(seen.Count / 60f, (before - 1.5f) / 2f, (before - 1.5f) / 2f + 1.5f);
    }

    [Fact]
    public void PausedTimeHoldsAgentsWhereTheyAre()
    {
        TwoRooms();
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-5, 0, -3));
        agent.destination = new Vector3(-5, 0, 3);
        // The pause has to catch the agent in mid-walk, since one at rest would stay put anyway.
        Engine.StepFrames(20);
        var p = agent.transform.position;
        Time.timeScale = 0f;
        Engine.StepFrames(60);
        // Compared exactly: with the time scale at 0 not even a tiny drift is accepted over 60
        // frames.
        Assert.Equal(p, agent.transform.position);
        Time.timeScale = 1f;
        Engine.StepFrames(5);
        Assert.NotEqual(p, agent.transform.position);
    }

    [Fact]
    public void ARequestBeforeAnySurfaceWaitsAndIsPlannedOnceOneExists()
    {
        var agent = Agent(new Vector3(-5, 0, -3));
        agent.destination = new Vector3(-5, 0, 3);
        // With no surface the request is kept as pending, not refused; there is no path yet and
        // the remaining distance reads 0, so callers have to look at pathPending before taking 0
        // for arrival.
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        Engine.StepFrames(3);
        Assert.Equal(new Vector3(-5, 0, -3), agent.transform.position);

        TwoRooms();
        NavMesh.BakeScene();
        // The waiting request is picked up during a frame, not by the bake itself, so one step is
        // needed. The way is 6 m, and a single frame of walking leaves more than 5 m of it.
        Engine.StepFrames(1);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.True(agent.remainingDistance > 5f);
    }

    [Fact]
    public void WarpPutsTheAgentOnTheSurfaceAndADestinationThereIsAlreadyReached()
    {
        TwoRooms();
        NavMesh.BakeScene();
        var agent = Agent(new Vector3(-5, 0, -3));
        agent.destination = new Vector3(5, 0, 0);
        // The agent is under way when it is warped, so the check on hasPath below shows that a
        // warp drops the old path.
        Engine.StepFrames(10);

        // A point one metre above the floor: the agent lands on the floor below it.
        Assert.True(agent.Warp(new Vector3(6, 1f, 1)));
        Assert.Equal(new Vector3(6, 0, 1), agent.transform.position);
        Assert.False(agent.hasPath);
        // The same raised point is brought down to the floor as the warp was, so the goal falls
        // exactly where the agent stands and the usual arrival test, remaining distance against
        // stopping distance, holds at once.
        agent.destination = new Vector3(6, 1f, 1);
        Assert.Equal(0f, agent.remainingDistance, 3);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance);
        Engine.StepFrames(10);
        Assert.Equal(new Vector3(6, 0, 1), agent.transform.position);

        // Far from any floor there is nothing to warp onto.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        // A refused warp leaves the agent where it was.
        Assert.Equal(new Vector3(6, 0, 1), agent.transform.position);
    }

    [Fact]
    public void SurfaceQueriesSampleAndRaycastAcrossTheGrid()
    {
        TwoRooms();
        NavMesh.BakeScene();
        Assert.True(NavMesh.SamplePosition(new Vector3(-3, 1.5f, 0), 2f, out var hit));
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0), hit.position) < 1e-4f, $"sampled {hit.position}");
        // The distance is measured in space, height included: the sample lies straight below, 1.5
        // m down.
        Assert.Equal(1.5f, hit.distance, 3);
        // Inside the wall: the nearest walkable point is the agent's radius (and a cell's rounding) off its face.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -2), out hit, 1f));
        Assert.InRange(MathF.Abs(hit.position.X), 0.4f - 1e-3f, 0.5f);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 10, -2), 1f, out _));

        // True means the line was blocked, as with a physics ray, and the hit lies on the near
        // side of the wall. The clear line at z = 2.6 through the middle of the doorway therefore
        // returns false.
        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, -2), new Vector3(3, 0, -2), out var blocked));
        Assert.InRange(blocked.position.X, -0.6f, -0.3f);
        Assert.False(NavMesh.Raycast(new Vector3(-3, 0, 2.6f), new Vector3(3, 0, 2.6f), out _));
    }

    [Fact]
    public void LoadingASceneBakesItAndSwingingDoorsDoNotBlock()
    {
        // Has to come before the scenes are loaded: it ties the bake to scene loading, and this
        // test never calls BakeScene itself.
        Nav.Install();
        SceneManager.Register("Rooms", _ =>
        {
            TwoRooms();
            // A door closed across the doorway, marked so the bake passes it by.
            var door = new GameObject("Door");
            // The marker sits on the parent while the collider is on the child panel, so the bake
            // has to honour it for children as well.
            door.AddComponent<NavIgnore>();
            Box("Panel", new Vector3(-0.05f, 0, 2f), new Vector3(0.05f, 2.1f, 3.2f), door.transform);
        });
        SceneManager.Register("Sealed", _ =>
        {
            TwoRooms();
            // The same box as the door panel but without the marker, so here it closes the doorway
            // and splits the floor in two.
            Box("Boards", new Vector3(-0.05f, 0, 2f), new Vector3(0.05f, 2.1f, 3.2f));
        });
        SceneManager.Register("Void", _ => new GameObject("Nothing"));

        SceneManager.LoadSceneNow("Rooms");
        Assert.NotNull(NavMesh.surface);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(Log.Contains("Navigation baked for Rooms"));

        SceneManager.LoadSceneNow("Sealed");
        // CalculatePath returns true for a partial path as well, so a caller who needs to reach
        // the goal has to read the status. The path object is reused, and each call overwrites its
        // result.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(2, NavMesh.surface!.regionCount);

        SceneManager.LoadSceneNow("Void");
        // A scene without a floor leaves no surface, and the one from the previous scene must not
        // linger.
        Assert.Null(NavMesh.surface);
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void MeshFloorsAreWalkedAndMeshWallsBlock()
    {
        MeshFloor("Floor", -10, -5, 10, 5);
        // A wall of two upright triangles across x = 0, open from z = 2 to 3.2.
        var wall = new GameObject("Sheet").AddComponent<MeshCollider>();
        // The sheet has no thickness: two triangles sharing the diagonal from corner 0 to corner
        // 2, reaching from z = -5 to z = 2 and 3 m high.
        wall.SetTriangles(new[] { new Vector3(0, 0, -5), new Vector3(0, 3, -5), new Vector3(0, 3, 2), new Vector3(0, 0, 2) }, new[] { 0, 1, 2, 0, 2, 3 });
        var surface = NavMesh.BakeScene();
        Assert.Equal(1, surface.regionCount);
        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, -2), new Vector3(3, 0, -2), out _));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -3), new Vector3(5, 0, -3), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.All(path.corners, c => Assert.True(c.Z > 2.2f || MathF.Abs(c.X) > 0.29f, $"corner {c} hugs the wall"));
        // The straight way is 10 m; round the wall's end at z = 2 it is at least 2 · √50, about
        // 14.1 m, so more than 13 m proves a detour.
        Assert.True(path.length > 13f);
    }

    [Fact]
    public void MovingBodiesTriggersAndMoversAreNotBaked()
    {
        TwoRooms();
        var zone = Box("Zone", new Vector3(-3, 0, -3), new Vector3(3, 2, 3));
        zone.isTrigger = true;
        var crate = Box("Crate", new Vector3(-4, 0, -1), new Vector3(-2, 1, 1));
        crate.gameObject.AddComponent<Rigidbody>();
        var player = new GameObject("Player");
        player.transform.position = new Vector3(3, 0, -2);
        player.AddComponent<CharacterMover>();
        NavMesh.BakeScene();
        // The tiny radius makes a sample succeed only if that very spot is walkable. The three
        // points lie under the crate, under the player, and inside the trigger zone clear of both.
        Assert.True(NavMesh.SamplePosition(new Vector3(-3, 0, 0), 0.01f, out _));
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, -2), 0.01f, out _));
        Assert.True(NavMesh.SamplePosition(new Vector3(-1, 0, -1), 0.01f, out _));
    }
}
