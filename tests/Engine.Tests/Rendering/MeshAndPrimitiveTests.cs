/*
 * Checks the generated primitive shapes and the mesh operations beneath them. One theory walks the
 * triangles of each listed shape and compares winding, normals and outward direction. The other
 * tests cover sizes, rebuilt normals, submeshes, validation and the world bounds of a renderer.
 * Meshes are built and examined in memory, with no drawing.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Rendering;

public class MeshAndPrimitiveTests
{
    public MeshAndPrimitiveTests() => Engine.Reset();

    /// <summary>
    /// Feeds the theory below, so a primitive type is checked there only if it is listed here.
    /// </summary>
    public static TheoryData<PrimitiveType> shapes => new()
    {
        PrimitiveType.Box, PrimitiveType.Cylinder, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Plane, PrimitiveType.Quad,
    };

    [Theory]
    [MemberData(nameof(shapes))]
    public void NormalsPointOutAndWindingAgreesWithThem(PrimitiveType type)
    {
        var m = Primitives.Create(type);
        // Null means no problem was found; otherwise Validate returns a text describing one.
        Assert.Null(m.Validate());
        var n = m.normals!;
        var v = m.vertices;
        var t = m.triangles;
        Assert.True(t.Length >= 6);
        var centre = m.bounds.center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, so a near-zero length means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{type}: degenerate triangle {i / 3}");
            var avgNormal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0f, $"{type}: triangle {i / 3} winds against its normals");
            // The centre of a flat shape lies in its own plane, so there is no outward side to
            // test.
            if (type is PrimitiveType.Plane or PrimitiveType.Quad) continue;
            var mid = (a + b + c) / 3f;
            // The remaining shapes are convex, so each face must point away from the centre.
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void FlatShapesFaceTheirDocumentedWay(PrimitiveType type, float x, float y, float z)
    {
        var m = Primitives.Create(type);
        foreach (var normal in m.normals!) Assert.Equal(new Vector3(x, y, z), normal);
    }

    [Fact]
    public void BoxHasTheRequestedSizeAndBounds()
    {
        var m = Primitives.Box(2f, 3f, 4f);
        // Six faces with four corners each make 24, as corners are not shared between faces with
        // different normals. Two triangles per face make 12.
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(12, m.triangleCount);
        Assert.Equal(new Vector3(2, 3, 4), m.bounds.size);
        Assert.Equal(Vector3.Zero, m.bounds.center);
    }

    [Fact]
    public void CapsuleSpansItsWholeHeight()
    {
        var m = Primitives.Capsule(0.3f, 1.8f);
        // The height includes both round caps: with radius 0.3 they take 0.6 of the 1.8.
        Assert.Equal(1.8f, m.bounds.size.Y, 3);
        Assert.Equal(0.6f, m.bounds.size.X, 2);
    }

    [Fact]
    public void RecalculateNormalsFollowsWinding()
    {
        var m = Primitives.Box(Vector3.One);
        var expected = m.normals!;
        // Clears the normals so that the comparison cannot pass on the old ones.
        m.normals = null;
        m.RecalculateNormals();
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, m.normals![i].X, 4);
            Assert.Equal(expected[i].Y, m.normals[i].Y, 4);
            Assert.Equal(expected[i].Z, m.normals[i].Z, 4);
        }
    }

    [Fact]
    public void EditsBumpTheVersionAndSubmeshesKeepTheirTriangles()
    {
        var m = Primitives.Box(Vector3.One);
        int v0 = m.version;
        var all = m.triangles;
        // A box has 12 * 3 = 36 indices, so each submesh gets half. Reading triangles joins them
        // again in submesh order.
        m.SetTriangles(all[..18], 0);
        m.SetTriangles(all[18..], 1);
        Assert.True(m.version > v0);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(all, m.triangles);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
    }

    [Fact]
    public void ValidateReportsIndicesOutOfRange()
    {
        // Three vertices allow indices 0 to 2. Assigning the 3 is accepted, and only Validate
        // reports it.
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 3 } };
        Assert.Contains("outside", m.Validate());
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, "crate");
        go.transform.position = new Vector3(5, 1, 2);
        go.transform.localScale = new Vector3(2, 1, 1);
        // The quarter turn brings the doubled X side onto the world Z axis, so the axis-aligned
        // bounds measure 1 in X and 2 in Z.
        go.transform.rotation = Rotation.Euler(0, 90, 0);
        var b = go.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(5f, b.center.X, 4);
        Assert.Equal(1f, b.size.X, 4);
        Assert.Equal(2f, b.size.Z, 4);
        go.transform.position = Vector3.Zero;
        Assert.Equal(0f, go.GetComponent<MeshRenderer>()!.bounds.center.X, 4);
    }
}
