using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.Rendering;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>What the window renderer leaves out (renderers outside the view, casters that shadow nothing seen) and what it must not.</summary>
[Collection("Process")]
public sealed class DrawSelectionTests : IDisposable
{
    const int Width = 270, Height = 480;
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-draw-" + Guid.NewGuid().ToString("N"));
    GameHost? host;
    RenderSystem? render;
    Camera? camera;

    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A window with a camera 10 units before the origin looking along +z over a black background.</summary>
    void Open(string title)
    {
        Directory.CreateDirectory(dir);
        host = new GameHost(new WindowPlatform(Width, Height, title), new LaunchOptions { WindowWidth = Width, WindowHeight = Height, Mute = true });
        render = host.GetSystem<RenderSystem>()!;
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Black;
    }

    static MeshRenderer Cube(string name, Vector3 at, float size, Color color, ShaderKind shader = ShaderKind.Unlit)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material(shader, color);
        return r;
    }

    Texture2D Shot(string name)
    {
        var path = Path.Combine(dir, name + ".png");
        render!.RequestScreenshot(path);
        host!.Run(1);
        return ImageFiles.LoadTexture(path)!;
    }

    JsonNode Report() => render!.WindowReport();

    [WindowFact]
    public void RenderersOutsideTheViewAreNotDrawnAndOnesAcrossItsEdgeAre()
    {
        Open("Pucker culling test");
        // The view's right edge at the origin's depth.
        float edge = MathF.Tan(camera!.fieldOfView * MathEx.Deg2Rad * 0.5f) * 10f * Width / Height;
        var inside = Cube("Inside", Vector3.Zero, 1f, Color.Red);
        var across = Cube("Across", new Vector3(edge, 2f, 0), 1f, Color.Green);
        var beside = Cube("Beside", new Vector3(edge + 1f, -2f, 0), 1f, Color.Blue);
        var behind = Cube("Behind", new Vector3(0, 0, -12f), 1f, Color.White);
        host!.Run(3);
        var img = Shot("cull");
        Assert.Empty(host.Errors);
        Assert.Equal((true, true, false, false), (inside.IsVisible, across.IsVisible, beside.IsVisible, behind.IsVisible));
        Assert.Equal(2, (int)Report()["drawn"]!);
        // The half inside the view shows at the right edge of the image.
        var at = camera.WorldToScreenPoint(across.Transform.Position - new Vector3(0.3f, 0, 0));
        var c = img.GetPixel((int)at.X, (int)at.Y);
        Assert.True(c.g > 0.8f && c.r < 0.2f, "the cube across the edge shows " + c);

        // A renderer that moves into the view is drawn the next frame.
        beside.Transform.Position = new Vector3(0, -2f, 0);
        host.Run(1);
        Assert.True(beside.IsVisible);
        Assert.Equal(3, (int)Report()["drawn"]!);
    }

    [WindowFact]
    public void ShadowCastersOutsideTheLightsBoxOrOverNoSeenReceiverAreSkippedAndAStillMapIsKept()
    {
        Open("Pucker shadow caster test");
        camera!.Transform.Position = new Vector3(0, 4, -10);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 20f * MathEx.Deg2Rad, 0);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(20f * MathEx.Deg2Rad, 60f * MathEx.Deg2Rad, 0);
        QualitySettings.RenderPipeline = new QualityProfile { shadowDistance = 40, mainLightShadowmapResolution = 1024 };
        var floor = Cube("Floor", new Vector3(0, -0.5f, 0), 1f, new Color(0.9f, 0.9f, 0.9f), ShaderKind.Lit);
        floor.Transform.LocalScale = new Vector3(8, 1, 8);
        floor.castShadows = false;
        var caster = Cube("Caster", new Vector3(0, 1, 0), 1f, Color.Red, ShaderKind.Lit);
        // Over the floor but far up towards the sun, before the light's box begins.
        var far = Cube("Far", new Vector3(0, 1, 0) - sun.Direction * 400f, 1f, Color.Blue, ShaderKind.Lit);
        // In the light's box, but behind the camera and over no receiver it sees.
        var aside = Cube("Aside", new Vector3(-14, 1, -16), 1f, Color.Blue, ShaderKind.Lit);
        host!.Run(3);
        Assert.Empty(host.Errors);
        Assert.True(caster.IsVisible && floor.IsVisible);
        Assert.False(far.IsVisible || aside.IsVisible);
        var r = Report();
        Assert.Equal(1, (int)r["shadowCasters"]!);
        Assert.Equal(1, (int)r["shadowMapDraws"]!);

        // Moving a skipped caster leaves the map as it is; moving the seen one redraws it.
        aside.Transform.Position += new Vector3(0, 0.5f, 0);
        far.Transform.Position += new Vector3(0, 0.5f, 0);
        host.Run(2);
        Assert.Equal(1, (int)Report()["shadowMapDraws"]!);
        caster.Transform.Position += new Vector3(0.5f, 0, 0);
        host.Run(2);
        Assert.Equal(2, (int)Report()["shadowMapDraws"]!);
        Assert.Empty(host.Errors);
    }

    [WindowFact]
    public void ACasterThatMovesAwayLeavesNoShadowBehind()
    {
        Open("Pucker moved shadow test");
        camera!.Transform.Position = new Vector3(0, 4, -10);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 20f * MathEx.Deg2Rad, 0);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(20f * MathEx.Deg2Rad, 60f * MathEx.Deg2Rad, 0);
        var floor = Cube("Floor", new Vector3(0, -0.5f, 0), 1f, new Color(0.9f, 0.9f, 0.9f), ShaderKind.Lit);
        floor.Transform.LocalScale = new Vector3(8, 1, 8);
        floor.castShadows = false;
        var caster = Cube("Caster", new Vector3(0, 1, 0), 1f, Color.Red, ShaderKind.Lit);
        var other = Cube("Other", new Vector3(-2.5f, 0.5f, 2), 1f, Color.Blue, ShaderKind.Lit);
        host!.Run(3);
        var shaded = Shot("shaded");
        // The caster moves elsewhere over the floor, which keeps the map where it was: a texel left from before
        // would shadow the floor where it stood.
        caster.Transform.Position = new Vector3(2.5f, 1, -2.5f);
        host.Run(2);
        var after = Shot("after");
        sun.shadows = false;
        host.Run(1);
        var unlit = Shot("noshadows");
        sun.shadows = true;
        Assert.Empty(host.Errors);
        int wasShadow = 0, stillShadow = 0;
        for (int y = 0; y < Height; y += 2)
        {
            for (int x = 0; x < Width; x += 2)
            {
                float bright = Luma(unlit.GetPixel(x, y));
                if (bright - Luma(shaded.GetPixel(x, y)) < 0.06f) continue;
                var a = after.GetPixel(x, y);
                // The cubes themselves are not the floor.
                if (a.r > a.g + 0.3f || a.b > a.r + 0.3f) continue;
                wasShadow++;
                if (bright - Luma(a) > 0.06f) stillShadow++;
            }
        }
        Assert.True(wasShadow > 20, "the caster threw almost no shadow: " + wasShadow);
        // What stays dark is the other cube's shadow and the caster's new one, neither where its old one lay.
        Assert.True(stillShadow < wasShadow / 10, stillShadow + " of " + wasShadow + " shadowed pixels are still dark");
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    [WindowFact]
    public void AParticleSystemPastSixteenThousandParticlesDrawsEveryOne()
    {
        Open("Pucker particle test");
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 20000;
        ps.startSpeedMin = ps.startSpeedMax = 0;
        ps.startLifetimeMin = ps.startLifetimeMax = 100;
        ps.startSizeMin = ps.startSizeMax = 0.2f;
        ps.startColor = Color.Red;
        ps.particleShape = ParticleShape.Square;
        ps.Emit(20000);
        Assert.Equal(20000, ps.ParticleCount);
        // The first mesh's worth on the left, everything past it on the right: a renderer that stops at one mesh
        // leaves the right side dark.
        for (int i = 0; i < ps.count; i++)
        {
            bool later = i >= ParticleSystem.ParticlesPerMesh;
            int k = later ? i - ParticleSystem.ParticlesPerMesh : i;
            ps.particles[i].position = new Vector3(later ? 1.5f : -1.5f, (k % 60) * 0.02f - 0.6f, 0);
        }
        host!.Run(2);
        var img = Shot("particles");
        Assert.Empty(host.Errors);
        Assert.Equal(20000, (int)Report()["particles"]!);
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            var at = camera!.WorldToScreenPoint(new Vector3(x, 0, 0));
            var c = img.GetPixel((int)at.X, (int)at.Y);
            Assert.True(c.r > 0.8f && c.g < 0.2f, "particles at x " + x + " show " + c);
        }
    }
}
