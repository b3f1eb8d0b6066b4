/*
 * Checks that drawing state belongs to the current host, by running two headless hosts side by
 * side in one process. Creating a host makes it current, and MakeCurrent switches back; objects
 * made and static lists read in between go to whichever host is current. The helpers therefore
 * take no host and must be called after the right switch.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>Each host has its own renderers, cameras, lights, particle systems, canvases, quality profile and primitive meshes.</summary>
public sealed class HostRenderStateTests
{
    /// <summary>
    /// Adds one of each counted kind per copy to the current host, the cube supplying the renderer,
    /// so all five counts equal the number of copies.
    /// </summary>
    static void Populate(int copies)
    {
        for (int i = 0; i < copies; i++)
        {
            Primitives.CreateObject(PrimitiveType.Cube);
            new SceneObject("Camera " + i) { Tag = "MainCamera" }.AddComponent<Camera>();
            new SceneObject("Light " + i).AddComponent<Light>();
            new SceneObject("Canvas " + i).AddComponent<Canvas>();
            Burst("Sparks " + i);
        }
    }

    static ParticleSystem Burst(string name)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        // A single burst of 16, the count the randomness test expects after two frames.
        ps.bursts = [new ParticleBurst(0, 16)];
        return ps;
    }

    [Fact]
    public void TwoHostsSeeOnlyTheirOwnDrawingState()
    {
        using var a = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        Populate(3);
        var profile = new QualityProfile { Name = "A" };
        QualitySettings.RenderPipeline = profile;
        var cubeA = Primitives.Get(PrimitiveType.Cube);
        var cameraA = Camera.Main;

        using var b = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        Populate(1);
        Assert.Equal((1, 1, 1, 1, 1), (Renderer.active.Count, Camera.ActiveCount, Light.active.Count, ParticleSystem.active.Count, Canvas.active.Count));
        Assert.NotSame(profile, QualitySettings.RenderPipeline);
        Assert.NotSame(cubeA, Primitives.Get(PrimitiveType.Cube));
        Assert.NotSame(cameraA, Camera.Main);

        // The first host must show its own three of each again, untouched by what was added while
        // the second was current.
        a.MakeCurrent();
        Assert.Equal((3, 3, 3, 3, 3), (Renderer.active.Count, Camera.ActiveCount, Light.active.Count, ParticleSystem.active.Count, Canvas.active.Count));
        Assert.Same(profile, QualitySettings.RenderPipeline);
        Assert.Same(cubeA, Primitives.Get(PrimitiveType.Cube));
    }

    [Fact]
    public void AParticleSystemsRandomnessDoesNotDependOnAnotherHostsSystems()
    {
        using var a = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        using var b = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        a.MakeCurrent();
        var first = Burst("First");
        var second = Burst("Second");
        // Both hosts run two frames, so equal seeds must give equal positions.
        a.Run(2);
        b.MakeCurrent();
        // The first system of a host draws the first seed of that host, whatever the other host made meanwhile.
        var alone = Burst("First");
        b.Run(2);
        Assert.Equal((16, 16, 16), (first.count, second.count, alone.count));
        // Guards the comparison below: if every system drew the same seed, matching positions
        // would prove nothing about hosts.
        Assert.NotEqual(first.particles[0].position, second.particles[0].position);
        for (int i = 0; i < 16; i++) Assert.Equal(first.particles[i].position, alone.particles[i].position);
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }
}
