/*
 * Drives LineMeshRenderer in a headless host and checks the mesh it keeps for its points. Points
 * and width are set first; ManualUpdate then takes the view direction and rebuilds the mesh only
 * if something changed. Make builds the scene object, with or without a mesh filter, and tests
 * call ManualStart themselves, so that a missing start can be tested as well. The ribbon's shape
 * is compared with LineMeshGenerator's own output, not worked out again here.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.Core.Tests;

public sealed class LineMeshRendererTests : IDisposable
{
    static readonly Vector3 Forward = new(0f, 0f, 1f);

    /// <summary>
    /// The field initialiser runs before the test body, so the host is up before Make creates a
    /// scene object; xUnit calls Dispose after each test.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The filter is added before the line renderer, and width is set before ManualStart. With
    /// withFilter false the returned filter is null despite its type, so such callers must discard
    /// it.
    /// </summary>
    static (LineMeshRenderer line, MeshFilter filter) Make(bool withFilter = true, float width = 0.5f)
    {
        var o = new SceneObject("Line");
        MeshFilter? filter = null;
        if (withFilter)
        {
            filter = o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
        }
        var line = o.AddComponent<LineMeshRenderer>();
        line.width = width;
        return (line, filter!);
    }

    [Fact]
    public void The_mesh_follows_points_and_width_and_is_rebuilt_only_after_a_change()
    {
        var (line, filter) = Make();
        line.ManualStart();
        var mesh = line.Mesh!;
        // The start creates the mesh and hands it to the filter at once, before there are any
        // points to draw.
        Assert.Same(mesh, filter.SharedMesh);
        Assert.True(mesh.IsDynamic);
        Assert.Equal(0.5f, line.CurrentWidth);

        line.ManualUpdate(Forward);
        Assert.Equal(0, mesh.VertexCount);
        line.AddPoint(new Vector3(0f, 0f, 0f));
        line.ManualUpdate(Forward);
        Assert.Equal(0, mesh.VertexCount); // one point draws nothing

        line.AddPoint(new Vector3(2f, 0f, 0f));
        Assert.True(line.Dirty);
        line.ManualUpdate(Forward);
        Assert.False(line.Dirty);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        // The line runs along x and is seen along z, so the y size of the bounds is the ribbon's
        // width. The width checks below read it the same way.
        Assert.Equal(0.5f, mesh.Bounds.Size.Y, 1e-6f);

        int version = mesh.Version;
        line.ManualUpdate(Forward);
        // An update with nothing changed must leave the version alone, which shows that the mesh
        // was not written again.
        Assert.Equal(version, mesh.Version);

        line.SetWidth(2f);
        line.ManualUpdate(Forward);
        Assert.Equal(2f, mesh.Bounds.Size.Y, 1e-6f);
        // Goes back to the 0.5 in the width field, not to some earlier SetWidth value.
        line.ResetWidth();
        line.ManualUpdate(Forward);
        Assert.Equal(0.5f, mesh.Bounds.Size.Y, 1e-6f);

        line.ClearPoints();
        line.ManualUpdate(Forward);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
        // Clearing empties the mesh but keeps the object, so the filter's reference to it stays
        // good.
        Assert.Same(mesh, line.Mesh);

        // The renderer owns its mesh: once the object is destroyed and a frame has run, the mesh
        // is unloaded with it.
        SceneObject.Destroy(line.SceneObject);
        host.RunFrame();
        Assert.True(mesh.IsUnloaded);
    }

    [Fact]
    public void A_long_stroke_is_the_generators_ribbon_and_rebuilding_it_reuses_the_mesh()
    {
        var (line, _) = Make(width: 0.1f);
        line.ManualStart();
        // A spiral growing to radius 2.99 that turns at its inner points, so the ribbon has bends
        // throughout and no straight runs.
        for (int k = 0; k < 300; k++) line.AddPoint(new Vector3(MathF.Cos(k * 0.1f) * k * 0.01f, MathF.Sin(k * 0.1f) * k * 0.01f, 0f));
        line.ManualUpdate(Forward);

        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        // The expected ribbon is generated from the renderer's own points with the same width and
        // view, so the mesh must match it exactly and in order.
        LineMeshGenerator.Generate(vertices, indices, line.points, 0.1f, Forward);
        Assert.Equal(vertices, line.Mesh!.Vertices);
        Assert.Equal(indices.Select(i => (int)i), line.Mesh.Triangles);

        line.ClearPoints();
        line.AddPoint(Vector3.Zero);
        line.AddPoint(Vector3.UnitX);
        line.ManualUpdate(Forward);
        // Going from 300 points to 2 must leave no vertices of the longer ribbon behind.
        Assert.Equal(4, line.Mesh.VertexCount);
    }

    [Fact]
    public void Without_a_mesh_filter_one_error_is_logged_and_the_line_is_still_built()
    {
        using var _ = TestLog.Expect("has no mesh filter");
        var (line, _) = Make(withFilter: false);
        line.ManualStart();
        line.AddPoint(Vector3.Zero);
        line.AddPoint(Vector3.UnitY);
        line.ManualUpdate(Forward);
        // The mesh is reached through the renderer here, as there is no filter to hold it.
        Assert.Equal(4, line.Mesh!.VertexCount);
    }

    [Fact]
    public void An_update_before_the_start_is_logged_and_starts_it()
    {
        using var _ = TestLog.Expect("updated before ManualStart");
        var (line, filter) = Make();
        line.AddPoint(Vector3.Zero);
        line.AddPoint(Vector3.UnitY);
        line.ManualUpdate(Forward);
        // The late start has to do all that ManualStart does, filter included, and the same call
        // then draws the two points already added.
        Assert.Same(line.Mesh, filter.SharedMesh);
        Assert.Equal(4, line.Mesh!.VertexCount);
    }

    [Fact]
    public void Points_past_what_16_bit_indices_reach_are_left_out_with_one_warning()
    {
        using var capture = new LogCapture();
        var (line, _) = Make(width: 0.01f);
        line.ManualStart();
        // Alternating y makes the inner points bend, so the vertex count comes as near the 16-bit
        // limit as this many points can bring it.
        for (int k = 0; k < LineMeshGenerator.maxPoints + 50; k++) line.AddPoint(new Vector3(k * 0.01f, k % 2 * 0.01f, 0f));
        line.ManualUpdate(Forward);
        line.AddPoint(Vector3.Zero);
        // Another point makes the line dirty and forces a second rebuild over the limit, which
        // must not warn again.
        line.ManualUpdate(Forward);
        Assert.InRange(line.Mesh!.VertexCount, 4, 65535);
        Assert.Single(capture.Warnings, w => w.Contains("only the first " + LineMeshGenerator.maxPoints, StringComparison.Ordinal));
    }
}
