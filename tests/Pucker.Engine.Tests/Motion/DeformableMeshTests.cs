/*
 * Tests that deforming an object's mesh leaves the shared mesh alone. `DeformableMesh.Of` gives
 * the object a copy of its own; callers edit `Current` in place and call `Apply`, which brings the
 * vertices, normals and bounds of the copy up to date, or call `ResetToRest` to go back to the
 * undeformed shape. Both kinds of mesh holder, filter and skinned renderer, are covered.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Motion;

public sealed class DeformableMeshTests
{
    [Fact]
    public void A_filter_mesh_is_deformed_in_a_private_copy_with_fresh_normals_and_bounds()
    {
        using var host = Hosts.Headless();
        var shared = Primitives.Get(PrimitiveType.Sphere);
        var sharedTop = shared.Bounds.Max.Y;
        var a = new SceneObject("a");
        a.AddComponent<MeshFilter>().primitive = PrimitiveType.Sphere;
        a.AddComponent<MeshRenderer>();
        // A second object on the same primitive, never deformed, which must still point at the
        // shared mesh afterwards.
        var b = new SceneObject("b");
        b.AddComponent<MeshFilter>().primitive = PrimitiveType.Sphere;

        var jelly = DeformableMesh.Of(a)!;
        Assert.NotSame(shared, jelly.Mesh);
        Assert.Same(jelly.Mesh, a.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(jelly.Mesh.IsDynamic);
        // Squash the upper half to the middle.
        var current = jelly.Current;
        for (int i = 0; i < current.Length; i++) current[i].Y = MathF.Min(current[i].Y, 0);
        // The version is read before `Apply` and must differ after it, as the sign that the mesh
        // data changed.
        int version = jelly.Mesh.Version;
        jelly.Apply();
        Assert.NotEqual(version, jelly.Mesh.Version);
        Assert.Equal(0f, jelly.Mesh.Bounds.Max.Y, 5);
        Assert.Equal(sharedTop, shared.Bounds.Max.Y);
        Assert.Same(shared, b.GetComponent<MeshFilter>()!.SharedMesh);
        // The flattened top faces straight up (away from the pole, whose seam triangles have no area).
        int top = 0;
        while (!(jelly.Rest[top].Y > 0.1f && jelly.Rest[top].Y < 0.4f)) top++;
        Assert.Equal(0f, jelly.Mesh.Vertices[top].Y);
        Assert.True(Vector3.Dot(jelly.Mesh.Normals[top], Vector3.UnitY) > 0.99f, "normal " + jelly.Mesh.Normals[top]);

        // No `Apply` follows, so the reset itself has to restore the mesh and its bounds.
        jelly.ResetToRest();
        Assert.Equal(sharedTop, jelly.Mesh.Bounds.Max.Y, 5);
        jelly.SetColor(new Color(0.1f, 0.1f, 0.1f, 1));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), jelly.Mesh.ColorSpan[^1]);
    }

    [Fact]
    public void A_skinned_renderer_gets_its_own_copy_and_an_object_without_a_mesh_gets_none()
    {
        using var host = Hosts.Headless();
        var shared = Primitives.Get(PrimitiveType.Capsule);
        var body = new SceneObject("body");
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = shared;
        var dented = DeformableMesh.Of(body)!;
        Assert.Same(dented.Mesh, skin.SharedMesh);
        Assert.NotSame(shared, dented.Mesh);
        Assert.Equal(shared.VertexCount, dented.VertexCount);

        using (TestLog.Expect("positions for " + dented.VertexCount + " vertices; not applied"))
        {
            // Three positions cannot cover the capsule, so the call must log and leave the mesh as
            // it is rather than throw.
            dented.Apply(new Vector3[3]);
        }
        using (TestLog.Expect("no mesh to deform on 'bare'"))
        {
            Assert.Null(DeformableMesh.Of(new SceneObject("bare")));
        }
    }
}
