/*
 * Checks ray and overlap queries: which collider is found, where, and which ones the layer mask,
 * trigger setting or distance leave out. The shared ray runs along +Z at height 1, so in those
 * tests a hit distance is simply the z of the struck surface. No test here steps the engine, so a
 * query has to see objects as they are at the moment it is asked, including those just created,
 * moved or switched off. The expected numbers follow from box centres and half sizes, such as 5 -
 * 0.5 = 4.5.
 */
namespace Wraithwatch.EngineTests.Physics;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using P = WraithEngine.Physics.Physics;

public class RaycastTests
{
    public RaycastTests() => Engine.Reset();

    private static readonly Ray forward = new(new Vector3(0f, 1f, 0f), Vector3.UnitZ);

    [Fact]
    public void HitsTheNearestColliderWithPointNormalAndDistance()
    {
        var near = Build.Box("Near", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        // A second box straight behind the first, so the result has to be the nearest hit and not
        // just any hit.
        Build.Box("Far", new Vector3(0, 1, 9), new Vector3(2, 2, 1));

        Assert.True(P.Raycast(forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 1, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Equal("Near", hit.gameObject.name);
    }

    [Fact]
    public void MaximumDistanceCutsTheRayShort()
    {
        Build.Box("Wall", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        // The two lengths lie 1 cm either side of the face at 4.5, which pins down the cut-off.
        Assert.False(P.Raycast(forward, out _, 4.49f));
        Assert.True(P.Raycast(forward, out var hit, 4.51f));
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void LayerMaskSkipsLayersAndTheDefaultMaskSkipsIgnoreRaycast()
    {
        Build.Box("Avatar", new Vector3(0, 1, 3), new Vector3(1, 2, 1), layer: Layers.Player);
        Build.Box("Glass", new Vector3(0, 1, 4), new Vector3(2, 2, 0.1f), layer: Layers.IgnoreRaycast);
        Build.Box("Door", new Vector3(0, 1, 6), new Vector3(2, 2, 0.1f));

        Assert.True(P.Raycast(forward, out var all, 50f, Layers.AllLayers));
        Assert.Equal("Avatar", all.collider.name);

        // Two exclusions work together: the default mask already leaves out the glass, and the
        // cleared bit removes the avatar.
        Assert.True(P.Raycast(forward, out var byDefault, 50f, Layers.DefaultRaycastLayers & ~Layers.GetMask("Player")));
        Assert.Equal("Door", byDefault.collider.name);

        // The focus ray: layers 0 to 30 except Player and Ignore Raycast.
        int focus = int.MaxValue & ~Layers.GetMask("Player", "Ignore Raycast");
        Assert.True(P.Raycast(forward, out var focused, 50f, focus));
        Assert.Equal("Door", focused.collider.name);

        Assert.False(P.Raycast(forward, out _, 50f, Layers.GetMask("Water")));
    }

    [Fact]
    public void TriggersAreSeenOnlyWhenAsked()
    {
        var zone = Build.Box("Zone", new Vector3(0, 1, 2), new Vector3(2, 2, 1));
        zone.isTrigger = true;
        Build.Box("Wall", new Vector3(0, 1, 5), new Vector3(2, 2, 1));

        Assert.True(P.Raycast(forward, out var hit, 50f));
        Assert.Equal("Wall", hit.collider.name);
        // The trigger setting is separate from the layer mask; AllLayers by itself does not bring
        // triggers in.
        Assert.True(P.Raycast(forward, out var withTriggers, 50f, Layers.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(zone, withTriggers.collider);

        var all = P.RaycastAll(forward, 50f, Layers.AllLayers, QueryTriggerInteraction.Collide);
        // Compared as a sequence, so RaycastAll has to return the hits ordered from near to far.
        Assert.Equal(new[] { "Zone", "Wall" }, all.Select(h => h.collider.name));
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesOutOfIt()
    {
        // Reaches from z = -1.5 to 1.5 around the ray's origin. Its far side is not reported as a
        // hit, so the ray goes on to the next box.
        Build.Box("Around", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        Build.Box("Beyond", new Vector3(0, 1, 6), new Vector3(2, 2, 1));
        Assert.True(P.Raycast(forward, out var hit, 50f));
        Assert.Equal("Beyond", hit.collider.name);
    }

    /// <summary>
    /// MemberData looks this up by name and needs it static. Each string picks a case in the switch
    /// below, and an unknown one would fall into the default, the rotated box.
    /// </summary>
    public static TheoryData<string> shapes => new() { "sphere", "capsule", "mesh", "rotated box" };

    [Theory]
    [MemberData(nameof(shapes))]
    public void EachShapeIsHitOnItsSurface(string shape)
    {
        var go = new GameObject(shape);
        go.transform.position = new Vector3(0, 1, 5);
        float expected;
        switch (shape)
        {
            case "sphere":
                go.AddComponent<SphereCollider>().radius = 0.5f;
                expected = 4.5f;
                break;
            case "capsule":
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.4f;
                cap.height = 3f;
                cap.direction = 0; // lying across the ray
                expected = 4.6f;
                break;
            case "mesh":
                // A quad facing -Z (toward the ray): Cross(b - a, c - a) points at the viewer.
                var mc = go.AddComponent<MeshCollider>();
                mc.SetTriangles(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
                    new[] { 0, 1, 2, 0, 2, 3 });
                expected = 5f;
                break;
            default:
                go.transform.rotation = Rotation.Euler(0, 45, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
                // Turned by 45 degrees, the unit box points an edge at the ray, half a diagonal
                // (0.707) in front of its centre, so the hit is at about 4.29.
                expected = 5f - MathF.Sqrt(0.5f);
                break;
        }
        Assert.True(P.Raycast(forward, out var hit, 50f));
        Assert.Equal(expected, hit.distance, 3);
        // The bound is loose for the rotated box: the ray strikes its edge, and the normal of
        // either adjoining face has z = -0.707.
        Assert.True(hit.normal.Z < -0.5f, $"normal {hit.normal}");
    }

    [Fact]
    public void MeshesAreHitOnlyFromTheFrontUnlessBackfacesAreAsked()
    {
        var go = new GameObject("Quad");
        go.transform.position = new Vector3(0, 1, 5);
        // Both triangles are wound the other way round from the quad in the shape test: Cross(b -
        // a, c - a) gives +Z, away from the ray.
        go.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(-1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0), new Vector3(1, -1, 0) }, new[] { 0, 1, 2, 0, 3, 1 });
        Assert.False(P.Raycast(forward, out _, 50f));
        P.queriesHitBackfaces = true;
        Assert.True(P.Raycast(forward, out var hit, 50f));
        // The triangles' own normal is +Z, but a hit from behind reports it turned towards the
        // ray's origin.
        Assert.Equal(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void AMovedOrDisabledColliderIsSeenAsItIsNowWithoutAStep()
    {
        var box = Build.Box("Crate", new Vector3(0, 1, 5), Vector3.One);
        Assert.True(P.Raycast(forward, out var hit, 50f));
        Assert.Equal(4.5f, hit.distance, 3);

        // Moved with no step in between, so the query cannot rely on a position stored at the last
        // one.
        box.transform.position = new Vector3(0, 1, 8);
        Assert.True(P.Raycast(forward, out hit, 50f));
        Assert.Equal(7.5f, hit.distance, 3);

        // At x = 3 the box reaches from 2.5 to 3.5 and the ray at x = 0 misses it; the old place
        // must not answer either.
        box.transform.position = new Vector3(3, 1, 8);
        Assert.False(P.Raycast(forward, out _, 50f));

        box.transform.position = new Vector3(0, 1, 8);
        box.enabled = false;
        Assert.False(P.Raycast(forward, out _, 50f));
        box.enabled = true;
        // Switching off the object hides the collider as disabling the component does, and the
        // last line shows that it comes back.
        box.gameObject.SetActive(false);
        Assert.False(P.Raycast(forward, out _, 50f));
        box.gameObject.SetActive(true);
        Assert.True(P.Raycast(forward, out _, 50f));
    }

    [Fact]
    public void LongRaysCrossManyGridCellsAndEndlessRaysEnd()
    {
        // About 98 m away on a slant, so the ray crosses cells along both axes before it gets
        // there.
        Build.Box("FarWall", new Vector3(37, 1, 91), new Vector3(4, 4, 4));
        var dir = Vector3.Normalize(new Vector3(37, 0, 91));
        Assert.True(P.Raycast(new Ray(new Vector3(0, 1, 0), dir), out var hit));
        Assert.Equal("FarWall", hit.collider.name);
        // No maximum distance is given and nothing lies that way, so the search has to end by
        // itself. A ray without a direction, on the next line, is a plain miss and not an error.
        Assert.False(P.Raycast(new Ray(new Vector3(0, 1, 0), -dir), out _));
        Assert.False(P.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.Zero), out _));
    }

    [Fact]
    public void TheFocusRayFromTheScreenCentreFindsTheDoorPastThePlayersOwnBody()
    {
        // A first-person player: a mover on the Player layer, its camera inside the capsule, a door ahead.
        var player = Build.Mover(new Vector3(0, 0, 0), "Player");
        player.gameObject.layer = Layers.Player;
        var eye = new GameObject("Camera", player.transform);
        eye.transform.localPosition = new Vector3(0, 1.6f, 0);
        var camera = eye.AddComponent<Camera>();
        var remote = Build.Box("Avatar", new Vector3(0, 1.6f, 1.2f), new Vector3(0.6f, 1.8f, 0.6f), layer: Layers.Player);
        Build.Box("Door", new Vector3(0, 1.05f, 2.5f), new Vector3(1f, 2.1f, 0.05f));
        var size = new Vector2(camera.pixelWidth, camera.pixelHeight);
        // Rounded down to a whole pixel, which for an odd size is still within half a pixel of the
        // centre.
        var ray = camera.ScreenPointToRay(new Vector2(MathF.Floor(size.X / 2), MathF.Floor(size.Y / 2)));
        int focus = int.MaxValue & ~Layers.GetMask("Player", "Ignore Raycast");

        // The door's near face is at z = 2.475, so a reach of 3 finds it and the reach of 2 below
        // does not.
        Assert.True(P.Raycast(ray, out var hit, 3f, focus));
        Assert.Equal("Door", hit.collider.name);
        Assert.False(P.Raycast(ray, out _, 2f, focus));
        // Without the mask the remote player's body is in the way; the ray starts inside our own capsule, so that one is never hit.
        Assert.True(P.Raycast(ray, out var unmasked, 3f, Layers.AllLayers));
        Assert.Same(remote, unmasked.collider);
    }

    [Fact]
    public void OverlapQueriesFindWhatTheShapeTouches()
    {
        Build.Box("A", new Vector3(0, 0, 0), Vector3.One);
        Build.Box("B", new Vector3(3, 0, 0), Vector3.One);
        var zone = Build.Box("Zone", new Vector3(0, 0, 1.2f), Vector3.One);
        zone.isTrigger = true;

        // The sphere reaches from x = 0.45 to 1.55; box A ends at 0.5 and B begins at 2.5, so A
        // alone is touched.
        Assert.Equal(new[] { "A" }, P.OverlapSphere(new Vector3(1f, 0, 0), 0.55f).Select(c => c.name));
        Assert.Empty(P.OverlapSphere(new Vector3(1.5f, 0, 0), 0.4f));
        // The second vector holds half sizes: 1.1 around x = 1.5 spans 0.4 to 2.6 and touches both
        // boxes. The names are sorted because the order of the result is not part of what is
        // tested.
        Assert.Equal(new[] { "A", "B" }, P.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.1f, 0.2f, 0.2f)).Select(c => c.name).OrderBy(n => n));
        // A box that falls short of both touches nothing.
        Assert.Empty(P.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(0.9f, 0.1f, 0.1f)));
        // The trigger zone has to be asked for here just as with rays.
        Assert.Contains(P.OverlapSphere(new Vector3(0, 0, 1.2f), 0.1f, Layers.AllLayers, QueryTriggerInteraction.Collide), c => c == zone);
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 1.8f), 0.1f));
    }
}
