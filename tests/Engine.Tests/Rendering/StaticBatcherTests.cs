/*
 * Checks how StaticBatcher.Combine turns the static boxes under a root into merged meshes, one or
 * more for each material. Each test builds its parts through Part, combines them, and finds the
 * result among the child renderers that are still enabled, since Combine disables the ones it
 * merged. The later tests look inside the merged mesh, at winding, lightmap coordinates and the
 * clusters used to skip triangles that face away. No window is needed.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public class StaticBatcherTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from a reset engine.
    /// </summary>
    public StaticBatcherTests() => Engine.Reset();

    /// <summary>
    /// Makes a unit box of 24 vertices and 12 triangles. The position is set in world space after
    /// parenting, so a parent's own offset is not added to it.
    /// </summary>
    private static MeshRenderer Part(Transform parent, Material m, Vector3 pos, bool isStatic = true)
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, "part", parent, m);
        go.transform.position = pos;
        var r = go.GetComponent<MeshRenderer>()!;
        r.isStatic = isStatic;
        return r;
    }

    [Fact]
    public void MergesByMaterialAndDisablesTheOriginals()
    {
        var house = new GameObject("house");
        var wood = new Material("wood", Color.gray);
        var stone = new Material("stone", Color.white);
        var parts = new List<MeshRenderer>();
        // Even numbers get wood and odd ones stone, five boxes each, which gives one batch per
        // material.
        for (int i = 0; i < 10; i++) parts.Add(Part(house.transform, i % 2 == 0 ? wood : stone, new Vector3(i, 0, 0)));
        var moving = Part(house.transform, wood, new Vector3(0, 5, 0), isStatic: false);

        int batches = StaticBatcher.Combine(house);

        Assert.Equal(2, batches);
        Assert.All(parts, p => Assert.False(p.enabled));
        Assert.True(moving.enabled);
        var merged = house.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r != moving).ToList();
        Assert.Equal(2, merged.Count);
        var woodBatch = merged.Single(r => r.material == wood);
        // Five boxes of 24 vertices make 120; the moving box is wood too, and would raise this to
        // 144 if it were merged.
        Assert.Equal(5 * 24, woodBatch.mesh!.vertexCount);
        Assert.Null(woodBatch.mesh.Validate());
        // World positions survive: the wood boxes sit at x = 0, 2, 4, 6, 8.
        Assert.Equal(-0.5f, woodBatch.bounds.min.X, 4);
        Assert.Equal(8.5f, woodBatch.bounds.max.X, 4);
        // A second call finds nothing left to merge, not even the batches made by the first.
        Assert.Equal(0, StaticBatcher.Combine(house));
    }

    [Fact]
    public void SplitsAboveTheSixteenBitLimit()
    {
        var root = new GameObject("big");
        // The root is moved so that an offset applied twice would show: the leftmost box is
        // centred at x = 10, so its edge must stay at 9.5 and not land at 19.5.
        root.transform.position = new Vector3(10, 0, 0);
        var m = new Material("plaster", Color.white);
        // 2,800 boxes of 24 vertices = 67,200 vertices: more than one mesh can index.
        for (int i = 0; i < 2800; i++) Part(root.transform, m, new Vector3(10 + i % 50, i / 50, 0));

        int batches = StaticBatcher.Combine(root);

        Assert.Equal(2, batches);
        var merged = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToList();
        Assert.All(merged, r => Assert.InRange(r.mesh!.vertexCount, 1, Mesh.MaxVertices));
        // The totals over both batches must match the input, so no box is lost or doubled where
        // the split falls.
        Assert.Equal(2800 * 24, merged.Sum(r => r.mesh!.vertexCount));
        Assert.Equal(2800 * 12, merged.Sum(r => r.mesh!.triangleCount));
        var all = merged.Select(r => r.bounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        Assert.Equal(9.5f, all.min.X, 3);
    }

    [Fact]
    public void MirroredPartsKeepTheirFacesOutward()
    {
        var root = new GameObject("mirror");
        var r = Part(root.transform, new Material("m", Color.white), Vector3.Zero);
        // A negative scale on one axis reverses the winding of each triangle, so Combine has to
        // turn the index order round to keep the faces visible from outside.
        r.transform.localScale = new Vector3(-1, 1, 1);
        StaticBatcher.Combine(root);
        var mesh = root.GetComponentsInChildren<MeshRenderer>().Single(x => x.enabled).mesh!;
        var v = mesh.vertices; var t = mesh.triangles; var n = mesh.normals!;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. It must agree with
            // the stored normal and, as the box is centred on the origin, with the direction from
            // the origin to the triangle's middle.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0);
        }
    }

    [Fact]
    public void CellsSplitFarGeometry()
    {
        var root = new GameObject("street");
        var m = new Material("brick", Color.white);
        Part(root.transform, m, new Vector3(1, 0, 1));
        Part(root.transform, m, new Vector3(2, 0, 1));
        Part(root.transform, m, new Vector3(25, 0, 1));
        // With cells of 10 units, x = 1 and x = 2 share a cell and x = 25 falls in another, so one
        // material still gives two batches.
        Assert.Equal(2, StaticBatcher.Combine(root, cellSize: 10f));
    }

    [Fact]
    public void LightmapUvsAreScaledIntoTheBatch()
    {
        var root = new GameObject("lm");
        var r = Part(root.transform, new Material("m", Color.white), Vector3.Zero);
        r.lightmapIndex = 0;
        // X and Y scale the coordinates, Z and W shift them: u from 0 to 1 becomes 0.25 to 0.75,
        // and v becomes 0 to 0.5. The batch has one renderer for all its parts, so this must be
        // written into uv2.
        r.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        StaticBatcher.Combine(root);
        var batch = root.GetComponentsInChildren<MeshRenderer>().Single(x => x.enabled);
        Assert.Equal(0, batch.lightmapIndex);
        foreach (var uv in batch.mesh!.uv2!)
        {
            Assert.InRange(uv.X, 0.25f, 0.75f);
            Assert.InRange(uv.Y, 0f, 0.5f);
        }
    }

    [Fact]
    public void ClustersGroupTrianglesByFacingAndKeepEveryTriangle()
    {
        var root = new GameObject("row");
        var m = new Material("plaster", Color.white);
        // Two boxes 10 m apart: two cubes of space, six facings each.
        Part(root.transform, m, new Vector3(2, 2, 2));
        Part(root.transform, m, new Vector3(10, 2, 2));

        StaticBatcher.Combine(root);

        var mesh = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.enabled).mesh!;
        var clusters = mesh.validClusters!;
        Assert.Equal(12, clusters.Length);
        // Two boxes of 12 triangles give 24, with three indices each: 72 in all.
        Assert.Equal(24 * 3, clusters.Sum(c => c.count));
        Assert.All(clusters, c => Assert.Equal(1f, c.normal.Length(), 4));
        // Runs tile the index list in order.
        int next = 0;
        // Each run must start where the one before it ended, which rules out gaps and overlaps.
        foreach (var c in clusters) { Assert.Equal(next, c.start); next += c.count; }
        // The runs are really the triangles they name: each faces its run's way and lies inside its box.
        var pos = mesh.vertices;
        var tris = mesh.triangles;
        foreach (var c in clusters)
            for (int i = c.start; i < c.start + c.count; i += 3)
            {
                var a = pos[tris[i]];
                var n = Vector3.Normalize(Vector3.Cross(pos[tris[i + 1]] - a, pos[tris[i + 2]] - a));
                Assert.True(Vector3.Dot(n, c.normal) > 0.999f);
                // A point inside a box is its own closest point, so the distance is zero but for
                // rounding.
                Assert.True(Vector3.Distance(c.bounds.ClosestPoint(a), a) < 1e-4f);
            }
        // Editing the mesh retires the runs.
        mesh.MarkModified();
        Assert.Null(mesh.validClusters);
    }

    /// <summary>
    /// The box is centred at x = 2 and is one unit wide, which puts its +X face at x = 2.5. Only
    /// the eye's x decides: 2.52 can see the face however far off to the side it is, while 2
    /// cannot.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 2f, true)]     // in front of the +X face (at x = 2.5)
    [InlineData(2.52f, 9f, -3f, true)] // just in front, off to the side
    [InlineData(2f, 2f, 2f, false)]    // inside the box: behind the face
    [InlineData(-3f, 5f, 3f, false)]   // on the far side
    public void ARunFacingAwayFromTheEyeIsLeftOut(float x, float y, float z, bool faces)
    {
        var root = new GameObject("one");
        Part(root.transform, new Material("m", Color.white), new Vector3(2, 2, 2));
        StaticBatcher.Combine(root);
        var mesh = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.enabled).mesh!;
        var plusX = mesh.validClusters!.Single(c => c.normal == Vector3.UnitX);
        Assert.Equal(faces, plusX.CanFace(new Vector3(x, y, z)));
    }
}
