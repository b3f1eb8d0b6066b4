/*
 * Checks the components that put things on screen, without a window: material sharing, a scene
 * loaded from data, line ribbons, particle systems and quality profiles. Each test creates a
 * headless host first, then drives components directly or lets host.Run advance frames. The ribbon
 * tests call BuildRibbon themselves and read the mesh's Version and Unsent flags to tell what was
 * rebuilt.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void SharedMaterialsAreSharedAndMaterialGivesARendererItsOwnCopy()
    {
        using var host = GameHost.CreateHeadless();
        var shared = new Material(ShaderKind.Lit, Color.Red);
        var a = Primitives.CreateObject(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives the renderer a private copy and installs it as its
        // SharedMaterial, so blue reaches a but not b.
        a.Material.color = Color.Blue;
        Assert.Equal(Color.Red, b.SharedMaterial!.color);
        Assert.Equal(Color.Blue, a.SharedMaterial!.color);
        // The copy is made once; a second read returns the same object.
        Assert.Same(a.Material, a.Material);
        shared.color = Color.Green;
        // The copy for b is taken at this read, after shared turned green, so it starts out green.
        // From here on b no longer uses the shared material.
        Assert.Equal(Color.Green, b.Material.color);
        Assert.NotSame(shared, b.SharedMaterial);
    }

    [Fact]
    public void TemplatesSetRenderersWithInlineMaterials()
    {
        using var host = GameHost.CreateHeadless();
        var scene = SceneManager.LoadScene("Demo/Showcase");
        Assert.NotNull(scene);
        Assert.Empty(host.Errors);
        var floor = SceneObject.Find("Floor")!.GetComponent<MeshRenderer>()!;
        // These values come from the scene's data, so they show that inline renderer settings and
        // materials reach the components.
        Assert.False(floor.castShadows);
        Assert.Equal(PrimitiveType.Plane, floor.GetComponent<MeshFilter>()!.primitive);
        Assert.True(floor.SharedMaterial!.color.r > 0.8f);
        Assert.NotNull(SceneObject.Find("Star")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Light.Main);
        // Running a few frames catches errors that appear only on update, after a clean load.
        host.Run(5);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void LineRibbonHasTwoVerticesPerPointAndFacesTheViewer()
    {
        using var host = GameHost.CreateHeadless();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.1f;
        var mesh = line.BuildRibbon(new Vector3(0, 0, -10));
        Assert.Equal(6, mesh.VertexCount);
        // Three points make two segments, each of two triangles with three indices: 2 * 2 * 3 =
        // 12.
        Assert.Equal(12, mesh.IndexCount);
        var v = mesh.Vertices;
        // Facing a viewer on −z, the ribbon spreads along y; its width runs from start to end.
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 3);
        // Vertices come in pairs per point, so 4 and 5 belong to the last point and lie endWidth
        // apart.
        Assert.Equal(0.1f, Vector3.Distance(v[4], v[5]), 3);
        Assert.Equal(0f, v[0].Z, 4);
        // A single point has no segment, so the ribbon comes back empty instead of failing.
        line.PositionCount = 1;
        Assert.Equal(0, line.BuildRibbon(Vector3.Zero).VertexCount);
    }

    // A ribbon is rebuilt when what it is made from changes, and only then; its triangles stay while the point count does.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("point", true)]
    [InlineData("viewer", true)]
    [InlineData("width", true)]
    [InlineData("colour", true)]
    [InlineData("pose", true)]
    public void ARibbonIsRebuiltInPlaceOnlyWhenItsLineOrItsViewerChanges(string change, bool rebuilt)
    {
        using var host = GameHost.CreateHeadless();
        var line = new SceneObject("Rope").AddComponent<LineRenderer>();
        // Points are relative to the transform here, which is why the "pose" case has to lead to a
        // rebuild.
        line.useWorldSpace = false;
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        var viewer = new Vector3(0, 0, -10);
        var mesh = line.BuildRibbon(viewer);
        var before = mesh.Vertices;
        // As the renderer leaves it once sent.
        mesh.Unsent = 0;
        // Version is taken after the first build, so any later difference comes from the second
        // one.
        int version = mesh.Version;
        // "nothing" matches no case and leaves line and viewer alone, which tests that an
        // unchanged ribbon is not rebuilt.
        switch (change)
        {
            case "point": line.SetPosition(1, new Vector3(0, 0.5f, 0)); break;
            // The new viewer is also 10 units from the origin (6 and 8 give 10), so only the
            // direction changes, and that is enough to turn the ribbon.
            case "viewer": viewer = new Vector3(0, 6, -8); break;
            case "width": line.endWidth = 0.4f; break;
            case "colour": line.endColor = Color.Red; break;
            case "pose": line.Transform.Position = new Vector3(0, 2, 0); break;
        }
        // Even a rebuild reuses the same mesh object, so a holder of the mesh doesn't have to
        // fetch it again.
        Assert.Same(mesh, line.BuildRibbon(viewer));
        Assert.Equal(rebuilt, mesh.Version != version);
        // A colour change leaves the positions equal although the mesh is rebuilt, so that case is
        // let through and relies on the Version check above.
        Assert.Equal(rebuilt, !mesh.Vertices.AsSpan().SequenceEqual(before) || change == "colour");
        // The point count is still three, so the indices must not be marked for sending again.
        Assert.Equal(0, (int)(mesh.Unsent & Mesh.Changed.Indices));
        Assert.Equal(12, mesh.IndexCount);
    }

    [Fact]
    public void ARibbonWithMorePointsGetsNewTriangles()
    {
        using var host = GameHost.CreateHeadless();
        var line = new SceneObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        var mesh = line.BuildRibbon(new Vector3(0, 0, -10));
        // Clearing the flags first means an Indices flag seen below was set by the second build.
        mesh.Unsent = 0;
        // Going from two points to three takes the ribbon from 4 vertices and 6 indices to 6 and
        // 12, so the old triangles no longer fit.
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)]);
        line.BuildRibbon(new Vector3(0, 0, -10));
        Assert.Equal((6, 12), (mesh.VertexCount, mesh.IndexCount));
        Assert.NotEqual(0, (int)(mesh.Unsent & Mesh.Changed.Indices));
        line.PositionCount = 1;
        Assert.Equal(0, line.BuildRibbon(new Vector3(0, 0, -10)).VertexCount);
    }

    [Fact]
    public void ParticleBurstsLiveTheirLifetimeAndFollowATransform()
    {
        using var host = GameHost.CreateHeadless();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3, 0, 0);
        var o = new SceneObject("Effect");
        var ps = o.AddComponent<ParticleSystem>();
        // Without this the system could start by itself, and the zero count after the first frame
        // would not hold.
        ps.playOnAwake = false;
        ps.bursts = [new ParticleBurst(0, 20)];
        // Equal minimum and maximum take the randomness out, so all 20 particles expire at the
        // same age.
        ps.startLifetimeMin = ps.startLifetimeMax = 0.5f;
        ps.duration = 1f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.follow = target.Transform;
        ps.colorOverLifetimeStart = Color.White;
        ps.colorOverLifetimeEnd = Color.Clear;
        host.Run(1);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Run(2);
        Assert.Equal(20, ps.ParticleCount);
        // Following moves the effect's own object to the target, not just the particles.
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.Position);
        // The colour fades from white to clear over the lifetime, so alpha drops below 1 as soon
        // as a particle has aged.
        Assert.True(ps.GetParticleColor(0).a < 1f);
        // These frames outlast both the 0.5 lifetime and the duration of 1, so a system that
        // doesn't loop ends by itself.
        host.Run(60);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.looping = true;
        ps.rateOverTime = 60;
        ps.Play();
        host.Run(60);
        Assert.True(ps.IsPlaying);
        // A rate of 60 with a lifetime of 0.5 keeps about 30 alive, and a burst adds up to 20 more
        // while it lives. The range allows for either moment of the loop.
        Assert.InRange(ps.ParticleCount, 25, 60);
        // With clear set, live particles are removed at once instead of living out their time.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void QualityProfilesLoadAsDataAndSwitchAtRunTime()
    {
        using var host = GameHost.CreateHeadless();
        var high = Resources.Load<QualityProfile>("Quality/High");
        var low = Resources.Load<QualityProfile>("Quality/Low");
        Assert.NotNull(high);
        Assert.NotNull(low);
        Assert.True(high.MainLightShadowmapResolution > low.MainLightShadowmapResolution);
        QualitySettings.RenderPipeline = low;
        Assert.Same(low, QualitySettings.RenderPipeline);
        // High is selected last because the preference read next must match the profile in use;
        // the 1 there is the fallback for a missing key.
        QualitySettings.RenderPipeline = high;
        Assert.Equal(high.MsaaSampleCount, Preferences.GetInt(QualitySettings.MsaaPreferenceKey, 1));
        high.MsaaSampleCount = 3;
        // A count of 3 is not kept: the property reads back as 1.
        Assert.Equal(1, high.MsaaSampleCount);
    }
}
