/*
 * Checks the geometry of the built-in primitives and the behaviour of editable meshes. The
 * primitive tests read vertex data directly and need no host, while the others build scene objects
 * on a headless one. Together they fix the winding, size, bounds and copy-before-edit rules that
 * rendering code can build on.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void PrimitivesHaveUnitNormalsAndFrontFacesThatPointOut(PrimitiveType type)
    {
        var m = Primitives.Create(type);
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Triangles;
        Assert.True(t.Length >= 6);
        foreach (var x in n) Assert.Equal(1f, x.Length(), 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges gives the side the winding faces. For corners
            // (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1), so that triangle faces -z.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The sum is not divided by three, since only the sign of the dot product matters.
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // A triangle with no area gives a dot product of zero and fails too. Dividing i by 3
            // turns the index offset into a triangle number.
            Assert.True(Vector3.Dot(face, avg) > 0, type + " triangle " + i / 3 + " faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1, 1, 1)]
    [InlineData(PrimitiveType.Sphere, 1, 1, 1)]
    [InlineData(PrimitiveType.Capsule, 1, 2, 1)]
    [InlineData(PrimitiveType.Cylinder, 1, 2, 1)]
    [InlineData(PrimitiveType.Plane, 10, 0, 10)]
    public void PrimitiveSizes(PrimitiveType type, float x, float y, float z)
    {
        // Expected sizes are full extents, not half ones: a capsule is 2 high and 1 wide, and a
        // plane is 10 by 10 with no height.
        var size = Primitives.Get(type).Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void GeneratedMeshesChangeAndRendererBoundsFollowTheTransform()
    {
        using var host = GameHost.CreateHeadless();
        var o = new SceneObject("Strip");
        var filter = o.AddComponent<MeshFilter>();
        var r = o.AddComponent<MeshRenderer>();
        var mesh = new Mesh();
        mesh.MarkDynamic();
        filter.Mesh = mesh;
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) });
        mesh.SetTriangles(new[] { 0, 2, 1 });
        int version = mesh.Version;
        // Vertices go in before the triangles that use them, because SetTriangles rejects indices
        // the mesh has no vertex for, as the last assertion shows.
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 2, 0), new Vector3(2, 2, 0) });
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 });
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version);
        Assert.Equal(4, mesh.VertexCount);
        // Vertex 3 belongs only to triangle 1, 2, 3, whose edges (-2,2,0) and (0,2,0) have the
        // cross product (0,0,-4), hence -z.
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[3]);
        o.Transform.Position = new Vector3(10, 0, 0);
        var b = r.Bounds;
        // The mesh spans 0 to 2 in x and y, so its centre (1,1,0) moves by 10 in x to (11,1,0).
        Assert.Equal(new Vector3(11, 1, 0), b.center);
        Assert.Equal(new Vector3(1, 1, 0), b.extents);
        // An assigned box replaces the computed one until ResetBounds: 2 * 500 gives 1000, then 2
        // again.
        r.Bounds = new Bounds(b.center, b.Size * 500);
        Assert.Equal(1000f, r.Bounds.Size.X, 3);
        r.ResetBounds();
        Assert.Equal(2f, r.Bounds.Size.X, 3);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }));
    }

    [Fact]
    public void MeshFilterCopiesASharedMeshBeforeItIsEdited()
    {
        using var host = GameHost.CreateHeadless();
        var a = Primitives.CreateObject(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        var b = Primitives.CreateObject(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        Assert.Same(a.SharedMesh, b.SharedMesh);
        // Reading Mesh, unlike SharedMesh, gives this filter its own copy.
        var own = a.Mesh!;
        Assert.NotSame(own, b.SharedMesh);
        // A new array holds only zero vectors, so the copy collapses to a point while the shared
        // cube must stay 1 wide.
        own.SetVertices(new Vector3[own.VertexCount]);
        Assert.Equal(1f, b.SharedMesh!.Bounds.Size.X, 3);
    }
}
