using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Draws the active scene in a window: a shadow map from the main light, then the sky, opaque meshes and
/// transparent lines, sprites and particles into an offscreen target of the rendering resolution, which is then
/// scaled into the window. Everything uses the camera's own left-handed matrices (x right, y up, z forward),
/// so the image is never mirrored. Each pass is its own type; this one runs them in order.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    readonly RenderTargets targets = new();
    readonly DrawSelection selection = new();
    LitProgram[] lits = [];
    UnlitProgram unlit = null!;
    SkyPass sky = null!;
    ShadowPass shadows = null!;
    bool ready;

    /// <summary>The size the scene is rendered at.</summary>
    public int TargetWidth => targets.Width;

    public int TargetHeight => targets.Height;

    /// <summary>Whether this frame draws straight into the window (see <see cref="RenderTargets.Direct"/>).</summary>
    public bool Direct => targets.Direct;

    /// <summary>
    /// Renderers handed to the opaque and transparent passes in the last frame that had a camera.
    /// Particle systems are not counted, and one batch draw can cover several renderers, so this
    /// differs from the number of draw calls.
    /// </summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>What the last frame drew.</summary>
    internal struct FrameStats
    {
        public int Renderers;
        public int Drawn;
        public int ShadowCasters;
        public int DrawCalls;
        public int ShadowResolution;
        public int ShadowMapsDrawn;
        public int Particles;
    }

    FrameStats stats;

    internal FrameStats Stats => stats;

    void Init()
    {
        lits = [new LitProgram(1), new LitProgram(2)];
        unlit = new UnlitProgram();
        sky = new SkyPass();
        shadows = new ShadowPass();
        ready = true;
    }

    /// <summary>Sizes this frame's rendering and says whether it goes straight into the window (see <see cref="Direct"/>).</summary>
    public bool BeginFrame(int windowWidth, int windowHeight, in Letterbox fit) => targets.BeginFrame(windowWidth, windowHeight, fit);

    /// <summary>
    /// Draws the scene into the offscreen target, or into the window between its begin and end of drawing when the
    /// frame is <see cref="Direct"/>. Returns false when there is no camera.
    /// </summary>
    public bool DrawScene()
    {
        if (!ready) Init();
        var cam = Camera.Main ?? (Camera.active.Count > 0 ? Camera.active[0] : null);
        var settings = SceneManager.ActiveScene.RenderSettings;
        Rlgl.DrawRenderBatchActive();
        if (cam == null)
        {
            targets.Begin();
            Raylib.ClearBackground(ToR(settings.skyHorizonColor));
            targets.End();
            return false;
        }
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var vp = view * proj;
        selection.SetView(vp);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        stats = default;
        stats.Renderers = Renderer.active.Count;
        selection.Collect(camPos, camFwd);

        var light = Light.Main;
        var q = QualitySettings.RenderPipeline;
        bool shadowOn = light != null && light.shadows && q.shadowDistance > 0 && light.shadowStrength > 0;
        var lightDir = light != null ? MathEx.Normalized(light.Direction) : MathEx.Normalized(new Vector3(0.35f, -1f, 0.5f));
        if (shadowOn) shadows.Draw(cam, lightDir, q, selection, ref stats);

        targets.Begin();
        Raylib.ClearBackground(ToR(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.skyHorizonColor));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        if (cam.clearFlags == CameraClearFlags.Skybox) sky.Draw(cam, settings);

        // Frame-wide uniforms of the lit shader built for this frame's cascades.
        var lit = lits[shadows.Cascades > 1 && shadowOn ? 1 : 0];
        float fogDensity = settings.fog ? settings.fogDensity : 0f;
        var fogColor = new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b);
        lit.SetFrame(light, settings, lightDir, camPos, camFwd, vp, fogColor, fogDensity, shadowOn, shadows);
        unlit.SetFrame(camPos, fogColor, fogDensity);
        if (shadowOn) shadows.BindMaps(lit);

        int drawn = SurfacePass.DrawOpaque(selection, camPos, lit, unlit, ref stats);
        drawn += SurfacePass.DrawTransparent(selection, camPos, lit, unlit, ref stats);
        ParticlePass.Draw(cam, selection, unlit, ref stats);
        SurfacePass.EndTransparent();
        if (shadowOn) shadows.UnbindMaps();
        targets.End();
        DrawnRenderers = drawn;
        stats.Drawn = drawn;
        stats.ShadowResolution = shadowOn ? shadows.Resolution : 0;
        return true;
    }

    /// <summary>Scales the offscreen target into the letterbox.</summary>
    public void Present(in Letterbox fit) => targets.Present(fit);

    /// <summary>
    /// Fills the window around the letterbox with what the camera would see there: its sky drawn through a frustum
    /// widened (or heightened) to the window, so the sky runs on past the game's edges; a camera that clears to a
    /// colour, or no camera, fills it with that colour. Drawn straight into the window, before <see cref="Present"/>.
    /// </summary>
    public void DrawSurround(int renderWidth, int renderHeight, int windowWidth, int windowHeight, in Letterbox fit)
    {
        if (!ready) Init();
        var cam = Camera.Main ?? (Camera.active.Count > 0 ? Camera.active[0] : null);
        var settings = SceneManager.ActiveScene.RenderSettings;
        Raylib.ClearBackground(ToR(cam is { clearFlags: CameraClearFlags.SolidColor } ? cam.backgroundColor : settings.skyHorizonColor));
        if (cam is not { clearFlags: CameraClearFlags.Skybox } || windowWidth <= 0 || windowHeight <= 0) return;
        // Clip space shrunk by the letterbox's share of the window: the game's view lands on the letterbox exactly.
        var widen = Matrix4x4.CreateScale(fit.Width / windowWidth, fit.Height / windowHeight, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix * widen));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        sky.Draw(cam, settings);
        RenderTargets.WindowPixels(renderWidth, renderHeight);
    }

    internal static RColor ToR(Color c) => new(GpuResources.ToByte(c.r), GpuResources.ToByte(c.g), GpuResources.ToByte(c.b), GpuResources.ToByte(c.a));

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        targets.Dispose();
        shadows.Dispose();
        foreach (var l in lits) l.Dispose();
        unlit.Dispose();
        sky.Dispose();
        selection.Dispose();
    }
}
