/*
 * Draws one frame of the active scene through Raylib and fits the picture to the window.
 * WindowFit.Update has to run before BeginFrame, which reads its offsets to fix the rendering size
 * and to choose between the window and an offscreen target. DrawScene then culls and sorts the
 * renderers, redraws stale shadow maps, and draws sky, opaque, transparent and particle passes in
 * that order; Present is the last step for frames that are not direct. Collect fills worldBounds,
 * indexed like Renderer.active, and the IsVisible flags, and the shadow code reads both, so that
 * list must not change while DrawScene runs. The GL state is global, so each pass puts back what
 * the next one relies on.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Pucker.Engine.Rendering;

/// <summary>Where the rendering resolution lands in the window: a centred rectangle keeping its aspect.</summary>
internal static class WindowFit
{
    /// <summary>
    /// X and Y are the window pixels left free to the left of and above the picture; Scale is
    /// window pixels per screen unit. BeginFrame allows direct drawing only when both offsets are
    /// exactly 0.
    /// </summary>
    public static float X;
    public static float Y;
    public static float Scale = 1f;

    /// <summary>
    /// Takes the smaller of the two axis ratios so the whole picture fits, then halves the leftover
    /// space. A 1280x720 screen in a 1600x1200 window gives min(1.25, 1.67) = 1.25, so X is 0 and Y
    /// is (1200 - 900) / 2 = 150. The floor of 1 on the screen size avoids a division by zero.
    /// </summary>
    public static void Update(int windowWidth, int windowHeight)
    {
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        Scale = Math.Min(windowWidth / sw, windowHeight / sh);
        X = (windowWidth - sw * Scale) * 0.5f;
        Y = (windowHeight - sh * Scale) * 0.5f;
    }
}

/// <summary>
/// Draws the active scene in a window: a shadow map from the main light, then the sky, opaque meshes and
/// transparent lines, sprites and particles into an offscreen target of the rendering resolution, which is then
/// scaled into the window. Everything uses the camera's own left-handed matrices (x right, y up, z forward),
/// so the image is never mirrored.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    RShader unlit, sky, depth;
    LitProgram[] lits = [];
    LitProgram lit = null!;
    RMaterial unlitMat, skyMat;
    RenderTexture2D target;
    /// <summary>
    /// Both maps are allocated together even when one cascade is in use, so a change in the cascade
    /// count needs no new targets.
    /// </summary>
    readonly RenderTexture2D[] shadowTargets = new RenderTexture2D[2];
    /// <summary>
    /// World to light clip space for each cascade. They start as identity because DrawScene uploads
    /// them even in frames without shadows.
    /// </summary>
    readonly Matrix4x4[] lightVPs = [Matrix4x4.Identity, Matrix4x4.Identity];
    int shadowRes;
    /// <summary>
    /// Written only by DrawShadowMaps, so it keeps the value of the last shadowed frame once
    /// shadows go off. That is why DrawScene tests shadowOn as well before it picks the two-cascade
    /// program.
    /// </summary>
    int cascades = 1;
    float cascadeSplit;
    bool ready;
    bool shadowOn;

    // Uniform locations.
    int dViewProj;
    int uViewPos, uFogColor, uFogDensity, uShape;
    int sTop, sHorizon, sBottom, sExp;

    readonly List<Renderer> opaque = new();
    readonly List<Renderer> transparent = new();
    readonly InstanceBatch litOpaque = new(surface: true);
    readonly InstanceBatch litTransparent = new(surface: true);
    readonly InstanceBatch[] casters = [new(surface: false), new(surface: false)];
    /// <summary>
    /// The matrix and target generation each map was last drawn with. DrawShadowMaps keeps a map
    /// only if both still match and the casters are unchanged.
    /// </summary>
    readonly Matrix4x4[] drawnLightVPs = new Matrix4x4[2];
    readonly int[] drawnGeneration = new int[2];
    // Per map: the texels casters wrote since it was last cleared (all others hold the far depth), and the
    // generation of targets it was last cleared whole for.
    readonly (int x0, int y0, int x1, int y1)[] written = new (int, int, int, int)[2];
    readonly int[] clearedGeneration = new int[2];
    /// <summary>
    /// Goes up whenever the shadow targets are created again. The per-map generations then no
    /// longer match, which forces a full clear and a redraw of each map used. It is already 1 by
    /// the first shadow pass, so the zeros in the arrays count as stale.
    /// </summary>
    int shadowGeneration;
    /// <summary>
    /// World box of each renderer at the same index as in Renderer.active, refilled by Collect
    /// every frame. Culled renderers are stored too, because something off screen can still cast a
    /// shadow into view.
    /// </summary>
    Bounds[] worldBounds = new Bounds[64];
    readonly Plane[] frustum = new Plane[6];
    /// <summary>
    /// Lower sortingOrder comes first and, within one order, the greater depth. Orders 0, 0, 1 with
    /// depths 5, 9, 20 are drawn as 9, 5, 20. List.Sort is not stable, so full ties can come out
    /// either way round.
    /// </summary>
    static readonly Comparison<Renderer> backToFront = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : b.sortKey.CompareTo(a.sortKey);

    int width, height;
    bool direct;

    /// <summary>The size the scene is rendered at.</summary>
    public int TargetWidth => width;

    public int TargetHeight => height;

    /// <summary>
    /// Whether this frame draws straight into the window: when the rendering size is the window's, a copy through
    /// the offscreen target would show the very same pixels and costs a full-screen pass.
    /// </summary>
    public bool Direct => direct;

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

    /// <summary>
    /// Runs on the first DrawScene instead of in a constructor, because loading shaders needs a
    /// live GL context. lits[0] is built for one cascade and lits[1] for two, the order DrawScene
    /// indexes them by.
    /// </summary>
    void Init()
    {
        lits = [new LitProgram(1), new LitProgram(2)];
        lit = lits[0];
        unlit = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, Shaders.UnlitFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // matModel is looked up by name only for the default names; make sure it is bound.
        unlit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(unlit, "matModel");
        dViewProj = Raylib.GetShaderLocation(depth, "viewProj");
        uViewPos = Raylib.GetShaderLocation(unlit, "viewPos");
        uFogColor = Raylib.GetShaderLocation(unlit, "fogColor");
        uFogDensity = Raylib.GetShaderLocation(unlit, "fogDensity");
        uShape = Raylib.GetShaderLocation(unlit, "shape");
        sTop = Raylib.GetShaderLocation(sky, "skyTop");
        sHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        sBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        sExp = Raylib.GetShaderLocation(sky, "skyExponent");
        unlitMat = Raylib.LoadMaterialDefault();
        unlitMat.Shader = unlit;
        skyMat = Raylib.LoadMaterialDefault();
        skyMat.Shader = sky;
        // A freshly loaded shader has not been given a shape yet, so forgetting the cached one
        // makes the next SetShape send it.
        shapeSet = -1;
        ready = true;
    }

    /// <summary>Sizes this frame's rendering and says whether it goes straight into the window (see <see cref="Direct"/>).</summary>
    public bool BeginFrame(int windowWidth, int windowHeight)
    {
        var q = QualitySettings.RenderPipeline;
        // The offscreen target cannot be multisampled, so the window's sample count becomes supersampling:
        // 4 samples render at twice the size per axis and the scaling to the window averages them.
        int msaa = QualitySettings.WindowMsaa;
        // With a 1280x720 screen and renderScale 1, 4 samples render at 2560x1440 and 2 samples at
        // 1920x1080. The clamp below keeps each axis within 16 to 8192, so at the limits the
        // aspect of the target can differ from the screen's.
        float ss = msaa >= 4 ? 2f : msaa == 2 ? 1.5f : 1f;
        width = Math.Clamp((int)MathF.Round(Screen.Width * q.renderScale * ss), 16, 8192);
        height = Math.Clamp((int)MathF.Round(Screen.Height * q.renderScale * ss), 16, 8192);
        // A multisampled window would smooth edges the supersampled target does not, so it always takes the copy.
        direct = msaa <= 1 && width == windowWidth && height == windowHeight && WindowFit.X == 0 && WindowFit.Y == 0;
        if (!direct) EnsureTarget(width, height);
        return direct;
    }

    /// <summary>
    /// Keeps the target while its size is unchanged and otherwise frees it before loading another.
    /// An Id of 0 means none exists yet. Bilinear filtering is what blends neighbouring texels when
    /// Present scales a supersampled picture down.
    /// </summary>
    void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Builds depth-only framebuffers, doing nothing while the resolution stays the same. New
    /// textures hold undefined depth, so the generation is raised to make ClearWritten clear them
    /// whole before use.
    /// </summary>
    void EnsureShadowTargets(int res)
    {
        if (shadowTargets[0].Id != 0 && shadowRes == res) return;
        FreeShadowTargets();
        shadowRes = res;
        shadowGeneration++;
        for (int i = 0; i < shadowTargets.Length; i++)
        {
            var t = default(RenderTexture2D);
            t.Id = Rlgl.LoadFramebuffer();
            // There is no colour texture, but BeginTextureMode takes the viewport size from these
            // two fields, so they must hold the map's resolution.
            t.Texture.Width = res;
            t.Texture.Height = res;
            Rlgl.EnableFramebuffer(t.Id);
            // The last argument asks for a texture and not a renderbuffer, since the lit shader
            // has to sample this depth later.
            t.Depth.Id = Rlgl.LoadTextureDepth(res, res, false);
            t.Depth.Width = res;
            t.Depth.Height = res;
            t.Depth.Format = (PixelFormat)19;
            t.Depth.Mipmaps = 1;
            Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(t.Id)) Log.Warning("shadow map framebuffer is incomplete; shadows are off");
            Rlgl.DisableFramebuffer();
            shadowTargets[i] = t;
        }
    }

    void FreeShadowTargets()
    {
        for (int i = 0; i < shadowTargets.Length; i++)
        {
            if (shadowTargets[i].Id == 0) continue;
            Rlgl.UnloadFramebuffer(shadowTargets[i].Id);
            Rlgl.UnloadTexture(shadowTargets[i].Depth.Id);
            shadowTargets[i] = default;
        }
    }

    /// <summary>
    /// Draws the scene into the offscreen target, or into the window between its begin and end of drawing when the
    /// frame is <see cref="Direct"/>. Returns false when there is no camera.
    /// </summary>
    public bool DrawScene()
    {
        if (!ready) Init();
        // Falls back to the first active camera when none is the main one.
        var cam = Camera.Main ?? (Camera.active.Count > 0 ? Camera.active[0] : null);
        var settings = SceneManager.ActiveScene.RenderSettings;
        // Sends whatever Raylib has batched so far, so that earlier 2D drawing is not affected by
        // the state changes below.
        Rlgl.DrawRenderBatchActive();
        if (cam == null)
        {
            // Without a camera the target is still cleared, so the window shows the horizon colour
            // and not a stale picture.
            BeginTarget();
            Raylib.ClearBackground(ToR(settings.skyHorizonColor));
            EndTarget();
            return false;
        }
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        // System.Numerics multiplies row vectors, so the view comes first in the product. Raylib
        // expects the transposed layout, hence the Transpose wherever a matrix is handed over.
        var vp = view * proj;
        ExtractFrustum(vp);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        stats = default;
        stats.Renderers = Renderer.active.Count;
        // Has to run before the shadow pass, which reads the world boxes and visibility it stores.
        Collect(camPos, camFwd);
        litOpaque.Build(sort: true);
        // Left unsorted because the transparent pass finds its groups by position: group n must
        // belong to the nth lit mesh in the back-to-front list.
        litTransparent.Build(sort: false);

        var light = Light.Main;
        var q = QualitySettings.RenderPipeline;
        // A strength of 0 would darken nothing and a distance of 0 leaves no range to cover, so
        // both skip the shadow pass altogether.
        shadowOn = light != null && light.shadows && q.shadowDistance > 0 && light.shadowStrength > 0;
        // Without a light the scene is still shaded, from this fixed direction and with the fixed
        // colour below.
        var lightDir = light != null ? MathEx.Normalized(light.Direction) : MathEx.Normalized(new Vector3(0.35f, -1f, 0.5f));
        // Drawn before BeginTarget because the maps bind their own framebuffers, and ending
        // texture mode goes back to the window's, which would drop the scene target halfway
        // through.
        if (shadowOn) DrawShadowMaps(cam, lightDir, q);

        BeginTarget();
        Raylib.ClearBackground(ToR(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.skyHorizonColor));
        // BeginTextureMode loads a 2D projection of its own, so the camera matrices can only be
        // set after BeginTarget. Raylib.DrawMesh reads them from this state, while the lit batches
        // use the viewProj uniform.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, settings);

        // Frame-wide uniforms of the lit shader built for this frame's cascades.
        lit = lits[cascades > 1 && shadowOn ? 1 : 0];
        var lightColor = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : new Vector3(1f, 0.97f, 0.92f);
        var amb = new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b);
        float fogDensity = settings.fog ? settings.fogDensity : 0f;
        var fogColor = new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b);
        Raylib.SetShaderValue(lit.shader, lit.lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.ambSky, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.ambGround, amb * 0.65f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.viewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.shader, lit.fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.shader, lit.shadowOn, shadowOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.shader, lit.shadowStrength, light?.shadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.shader, lit.shadowBias, light?.shadowBias ?? 0.002f, ShaderUniformDataType.Float);
        // The size of one texel in texture coordinates, for instance 1/2048. It is 0 until shadow
        // targets exist, which avoids dividing by zero.
        Raylib.SetShaderValue(lit.shader, lit.shadowTexel, shadowRes > 0 ? 1f / shadowRes : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(lit.shader, lit.viewProj, Matrix4x4.Transpose(vp));
        Raylib.SetShaderValue(lit.shader, lit.texture0, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(lit.shader, lit.lightVP0, Matrix4x4.Transpose(lightVPs[0]));
        Raylib.SetShaderValueMatrix(lit.shader, lit.lightVP1, Matrix4x4.Transpose(lightVPs[1]));
        Raylib.SetShaderValue(lit.shader, lit.cascades, cascades, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.shader, lit.split, cascadeSplit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.shader, lit.viewDir, camFwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(unlit, uViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(unlit, uFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(unlit, uFogDensity, fogDensity, ShaderUniformDataType.Float);
        // The maps sit in slots 10 and 11, away from slot 0, which the lit batches use for the
        // mesh texture. Slot 0 is made active again afterwards because later texture binds go to
        // whichever slot is active.
        const int shadowSlot = 10;
        if (shadowOn)
        {
            Rlgl.ActiveTextureSlot(shadowSlot);
            Rlgl.EnableTexture(shadowTargets[0].Depth.Id);
            Rlgl.ActiveTextureSlot(shadowSlot + 1);
            // With one cascade both samplers point at the first map, so the second never refers to
            // a map that was not drawn this frame.
            Rlgl.EnableTexture(shadowTargets[cascades > 1 ? 1 : 0].Depth.Id);
            Raylib.SetShaderValue(lit.shader, lit.shadowMap0, shadowSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit.shader, lit.shadowMap1, shadowSlot + 1, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The cull side is changed for the scene passes and set back to 1 at the end of the
        // method. Keep the two calls paired, since whatever is drawn afterwards inherits this
        // state.
        Rlgl.SetCullFace(0);
        int drawn = litOpaque.Count;
        DrawLitGroups(litOpaque, 0, litOpaque.GroupCount, true);
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawRenderer(opaque[i], camPos, true);
            drawn++;
        }

        // Transparent surfaces are still tested against the opaque depth but do not write their
        // own, so one cannot hide another drawn later. Culling stays off for the whole pass, which
        // shows both sides.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Blend colour by alpha but keep the target opaque, or the window background would show through when it is presented.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Advances once for each lit mesh met in the list, in step with the order in which Collect
        // queued them. Skipping a renderer here without skipping it there would draw every later
        // mesh out of place.
        int litGroup = 0;
        for (int i = 0; i < transparent.Count; i++)
        {
            var r = transparent[i];
            // Lit meshes went into their batch in this same order, one group each.
            if (IsLitMesh(r)) DrawLitGroups(litTransparent, litGroup++, 1, false);
            else DrawRenderer(r, camPos, false);
            drawn++;
        }
        // Particles come after all transparent renderers, so they blend over them whatever the
        // sortingOrder, while opaque depth still hides them.
        DrawParticles(cam);
        // Flushed before the blend mode changes, so nothing still batched is drawn with the wrong
        // blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // The depth mask must be back on before the next frame, because GL does not clear depth
        // while it is off.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        if (shadowOn)
        {
            Rlgl.ActiveTextureSlot(shadowSlot + 1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(shadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        EndTarget();
        DrawnRenderers = drawn;
        stats.Drawn = drawn;
        stats.ShadowResolution = shadowOn ? shadowRes : 0;
        return true;
    }

    void BeginTarget()
    {
        // Direct frames draw into the window's framebuffer, so only the viewport has to be set.
        if (!direct) Raylib.BeginTextureMode(target);
        else Rlgl.Viewport(0, 0, width, height);
    }

    void EndTarget()
    {
        if (!direct)
        {
            Raylib.EndTextureMode();
            return;
        }
        // Leave the window as drawing began, for the UI: pixels from the top left, no model-view.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Scales the offscreen target into the window area of <see cref="WindowFit"/>.</summary>
    public void Present()
    {
        // GL keeps the rows of a render texture bottom first; the negative source height turns the
        // picture upright.
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(WindowFit.X, WindowFit.Y, Screen.Width * WindowFit.Scale, Screen.Height * WindowFit.Scale);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, RColor.White);
    }

    /// <summary>
    /// Culls the active renderers, then sorts the survivors into lit batches, opaque and
    /// transparent. Sprites without a picture and lines with fewer than two points are dropped, but
    /// only after their box is stored, so the indices stay aligned.
    /// </summary>
    void Collect(Vector3 camPos, Vector3 camFwd)
    {
        opaque.Clear();
        transparent.Clear();
        litOpaque.Clear();
        litTransparent.Clear();
        var list = Renderer.active;
        // Grows to at least double, so 65 renderers turn 64 slots into 128. The old boxes are not
        // copied because the loop rewrites every slot in use.
        if (worldBounds.Length < list.Count) worldBounds = new Bounds[Math.Max(list.Count, worldBounds.Length * 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.IsVisible = false;
            var b = worldBounds[i] = r.Bounds;
            if (r is SpriteRenderer sr && sr.sprite == null) continue;
            if (r is LineRenderer lr && lr.PositionCount < 2) continue;
            if (!Visible(b)) continue;
            r.IsVisible = true;
            var m = r.EffectiveMaterial;
            // Depth along the view direction, not distance to the camera, so objects in one plane
            // facing the camera get the same key.
            r.sortKey = Vector3.Dot(b.center - camPos, camFwd);
            if (m.transparent || r is SpriteRenderer || (r is LineRenderer && m.shader != ShaderKind.Lit))
            {
                transparent.Add(r);
            }
            else if (IsLitMesh(r))
            {
                AddLit(litOpaque, r, true);
            }
            else
            {
                opaque.Add(r);
            }
        }
        // Sorting has to come before the lit meshes are queued, as their group order is taken from
        // this list.
        transparent.Sort(backToFront);
        for (int i = 0; i < transparent.Count; i++)
        {
            if (IsLitMesh(transparent[i])) AddLit(litTransparent, transparent[i], false);
        }
    }

    /// <summary>
    /// The "or" belongs to the type pattern, so the shader test applies to both mesh renderer
    /// types.
    /// </summary>
    static bool IsLitMesh(Renderer r) => r is MeshRenderer or SkinnedMeshRenderer && r.EffectiveMaterial.shader == ShaderKind.Lit;

    /// <summary>Queues a lit mesh; one with nothing to draw still takes its place, as an empty group.</summary>
    void AddLit(InstanceBatch batch, Renderer r, bool opaquePass)
    {
        var m = r.EffectiveMaterial;
        var mesh = MeshOf(r);
        var g = mesh != null ? GpuResources.Prepare(mesh) : null;
        // The opaque batch can leave out an empty mesh because nothing looks up its groups by
        // renderer. The transparent one has to keep the slot.
        if (g == null && opaquePass) return;
        var tex = m.mainTexture != null ? GpuResources.PrepareTexture(m.mainTexture).Id : Rlgl.GetTextureIdDefault();
        // Two-sidedness is passed on only for opaque meshes; the transparent pass has culling off
        // throughout.
        batch.Add(r, g, r.Transform.LocalToWorld, m.color, tex, opaquePass && m.doubleSided, r.sortKey);
    }

    /// <summary>Draws groups of a lit batch with the lit shader, whose frame-wide uniforms are set.</summary>
    void DrawLitGroups(InstanceBatch batch, int first, int count, bool opaquePass)
    {
        if (count <= 0) return;
        Rlgl.EnableShader(lit.shader.Id);
        Rlgl.ActiveTextureSlot(0);
        for (int i = first; i < first + count && i < batch.GroupCount; i++)
        {
            ref readonly var g = ref batch.GroupAt(i);
            if (g.mesh == null) continue;
            Rlgl.EnableTexture(g.texture);
            if (opaquePass)
            {
                if (g.twoSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
            }
            batch.Draw(i);
            stats.DrawCalls++;
        }
        if (opaquePass) Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws one renderer with the unlit shader: unlit meshes, lines and sprites. Lines are rebuilt
    /// for the current camera position and drawn with an identity model, while meshes and sprites
    /// go through their own transform. Other renderer types draw nothing.
    /// </summary>
    void DrawRenderer(Renderer r, Vector3 camPos, bool opaquePass)
    {
        var m = r.EffectiveMaterial;
        Mesh? mesh;
        Matrix4x4 model;
        var tint = m.color;
        switch (r)
        {
            case MeshRenderer or SkinnedMeshRenderer:
                mesh = MeshOf(r);
                model = r.Transform.LocalToWorld;
                break;
            case LineRenderer lr:
                mesh = lr.BuildRibbon(camPos);
                model = Matrix4x4.Identity;
                break;
            case SpriteRenderer sr:
                mesh = sr.BuildQuad();
                model = r.Transform.LocalToWorld;
                tint = tint * sr.color;
                break;
            default:
                return;
        }
        if (mesh == null) return;
        var g = GpuResources.Prepare(mesh);
        if (g == null) return;
        var tex = r is SpriteRenderer s && s.sprite != null ? s.sprite.Texture : m.mainTexture;
        // Lit meshes are drawn in batches; everything else here is unlit.
        var mat = unlitMat;
        // The material is a copied struct, but Maps is a pointer, so these writes land in the
        // shared unlitMat. Each draw therefore sets both colour and texture, or it would inherit
        // the previous ones.
        mat.Maps[0].Color = ToR(tint);
        mat.Maps[0].Texture = tex != null ? GpuResources.PrepareTexture(tex) : DefaultTexture();
        SetShape(0);
        // Limited to the opaque pass on purpose: culling is already off in the transparent pass,
        // and the restore below would switch it on for everything drawn after.
        bool twoSided = opaquePass && (m.doubleSided || r is not (MeshRenderer or SkinnedMeshRenderer));
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(g.mesh, mat, Matrix4x4.Transpose(model));
        stats.DrawCalls++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Shapes in use are 0, 1 and 2, so -1 never matches and the first SetShape always reaches the
    /// shader.
    /// </summary>
    int shapeSet = -1;

    /// <summary>The unlit shader's cut-out shape, sent only when it changes.</summary>
    void SetShape(int shape)
    {
        if (shape == shapeSet) return;
        shapeSet = shape;
        Raylib.SetShaderValue(unlit, uShape, shape, ShaderUniformDataType.Int);
    }

    static Mesh? MeshOf(Renderer r) => r switch
    {
        MeshRenderer mr => mr.CurrentMesh,
        SkinnedMeshRenderer sk => sk.SharedMesh,
        _ => null,
    };

    void DrawParticles(Camera cam)
    {
        var list = ParticleSystem.active;
        if (list.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0) continue;
            if (!Visible(ps.Bounds)) continue;
            // The camera's right and up axes go in so that the quads face the viewer. They are
            // drawn with an identity model, so their corners have to be in world space.
            int meshes = ps.BuildQuads(right, up);
            unlitMat.Maps[0].Color = RColor.White;
            unlitMat.Maps[0].Texture = DefaultTexture();
            SetShape(ps.particleShape switch { ParticleShape.Heart => 2, ParticleShape.Square => 0, _ => 1 });
            for (int m = 0; m < meshes; m++)
            {
                var g = GpuResources.Prepare(ps.QuadMesh(m));
                if (g == null) continue;
                Raylib.DrawMesh(g.mesh, unlitMat, Matrix4x4.Identity);
                stats.DrawCalls++;
                // A quad is two triangles, so a mesh of 200 triangles counts as 100 particles.
                stats.Particles += g.mesh.TriangleCount / 2;
            }
        }
    }

    /// <summary>
    /// Draws a sphere around the camera as the background. A skybox material, when set, replaces
    /// all the colours of the scene settings and the exponent.
    /// </summary>
    void DrawSky(Camera cam, RenderSettings settings)
    {
        Color top = settings.skyTopColor, horizon = settings.skyHorizonColor, bottom = settings.skyBottomColor;
        float exponent = 1.5f;
        if (settings.skybox is Material sm)
        {
            top = sm.skyTopColor;
            horizon = sm.skyHorizonColor;
            bottom = sm.skyBottomColor;
            exponent = sm.skyExponent;
        }
        Raylib.SetShaderValue(sky, sTop, new Vector3(top.r, top.g, top.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sHorizon, new Vector3(horizon.r, horizon.g, horizon.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sBottom, new Vector3(bottom.r, bottom.g, bottom.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sExp, Math.Max(0.05f, exponent), ShaderUniformDataType.Float);
        var g = GpuResources.Prepare(Primitives.Get(PrimitiveType.Sphere));
        if (g == null) return;
        // Halfway between the clip planes, so 0.1 and 100 give a scale of 50.05. The sphere moves
        // with the camera, so the sky never shifts as the camera travels.
        float radius = (cam.nearClipPlane + cam.farClipPlane) * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        // With depth testing and writing off, the sky covers only the cleared background and
        // cannot hide anything drawn later. Depth test and culling are still off on return;
        // DrawScene enables them before the opaque pass.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(g.mesh, skyMat, Matrix4x4.Transpose(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Fits one orthographic light view to each cascade and redraws its map only when something
    /// that affects it has changed. Needs the boxes and visibility from this frame's Collect, and
    /// leaves cascades, cascadeSplit and lightVPs for DrawScene to upload.
    /// </summary>
    void DrawShadowMaps(Camera cam, Vector3 lightDir, QualityProfile q)
    {
        EnsureShadowTargets(q.mainLightShadowmapResolution);
        float far = Math.Min(cam.farClipPlane, q.shadowDistance);
        float near = cam.nearClipPlane;
        cascades = q.shadowCascadeCount >= 2 && far > near * 4 ? 2 : 1;
        // The near cascade ends between the linear and the logarithmic middle of the shadowed range.
        cascadeSplit = cascades == 1 ? far : 0.5f * ((near + far) * 0.5f + MathF.Sqrt(near * far));
        bool any = false;
        Bounds scene = default;
        var list = Renderer.active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.castShadows && !r.receiveShadows) continue;
            var b = worldBounds[i];
            if (!any)
            {
                scene = b;
                any = true;
            }
            else
            {
                scene.Encapsulate(b);
            }
        }
        // A nearly vertical light is almost parallel to the Y axis, which then cannot serve as the
        // up direction, so Z takes its place.
        var rot = MathEx.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightRot = Matrix4x4.CreateFromQuaternion(rot);
        Matrix4x4.Invert(lightRot, out var lightRotInv);
        for (int c = 0; c < cascades; c++)
        {
            float n0 = c == 0 ? near : cascadeSplit;
            float f0 = c == cascades - 1 ? far : cascadeSplit;
            SliceSphere(cam, n0, f0, out var center, out float radius);
            // A scene smaller than the slice gets the whole map.
            if (any && scene.extents.Length() < radius)
            {
                // The length of the half-extents is the radius of the sphere around the box:
                // extents (3, 4, 0) give 5.
                radius = scene.extents.Length();
                center = scene.center;
            }
            // Keeps the texel size above zero when the scene box is a single point.
            radius = Math.Max(radius, 0.5f);
            // Snap the centre to whole texels so the shadow edges do not crawl as the camera moves.
            var lc = Vector3.Transform(center, lightRotInv);
            // World size of one texel: radius 16 at 2048 texels gives 32 / 2048 = 1/64. A
            // light-space X of 3.02 then snaps down to 193/64 = 3.015625.
            float texel = 2f * radius / shadowRes;
            lc.X = MathF.Floor(lc.X / texel) * texel;
            lc.Y = MathF.Floor(lc.Y / texel) * texel;
            // The light's eye stands two radii in front of the centre, and the depth range is four
            // radii long, so the centre lies in the middle of it.
            var eye = Vector3.Transform(lc, lightRot) - lightDir * (radius * 2f);
            var pose = lightRot * Matrix4x4.CreateTranslation(eye);
            Matrix4x4.Invert(pose, out var lightView);
            float f = radius * 4f;
            // Maps X and Y from -radius..radius to -1..1 and depth 0..f to -1..1. With radius 10,
            // f is 40 and the centre at depth 20 lands on 20 * 2 / 40 - 1 = 0.
            var ortho = default(Matrix4x4);
            ortho.M11 = 1f / radius;
            ortho.M22 = 1f / radius;
            ortho.M33 = 2f / f;
            ortho.M43 = -1f;
            ortho.M44 = 1f;
            lightVPs[c] = lightView * ortho;

            var batch = casters[c];
            batch.Clear();
            // A map no visible receiver samples is left as it is, and drawn afresh when one does.
            if (!SampledTexels(lightView, radius, out var texels))
            {
                batch.Forget();
                continue;
            }
            // Turns the sampled texel rectangle back into light-view units. With radius 8 and 1024
            // texels, texel 256 lies at 256 / 64 - 8 = -4.
            float x0 = texels.x * texel - radius, x1 = (texels.x + texels.w) * texel - radius;
            float y0 = texels.y * texel - radius, y1 = (texels.y + texels.h) * texel - radius;
            // Starts inside out, so the first caster sets all four sides and a map without casters
            // keeps an empty rectangle.
            var footprint = (x0: shadowRes, y0: shadowRes, x1: 0, y1: 0);
            for (int i = 0; i < list.Count; i++)
            {
                var mr = list[i];
                // Visibility is deliberately not asked for: a caster outside the camera's view can
                // still throw its shadow into it.
                if (mr is not (MeshRenderer or SkinnedMeshRenderer) || !mr.castShadows || mr.EffectiveMaterial.transparent) continue;
                // What lies wholly outside the sampled texels or the light's depth range changes nothing that is seen.
                var lb = worldBounds[i].Transformed(lightView);
                if (lb.center.X + lb.extents.X < x0 || lb.center.X - lb.extents.X > x1) continue;
                if (lb.center.Y + lb.extents.Y < y0 || lb.center.Y - lb.extents.Y > y1) continue;
                if (lb.center.Z + lb.extents.Z < 0 || lb.center.Z - lb.extents.Z > f) continue;
                var mesh = MeshOf(mr);
                if (mesh == null) continue;
                var g = GpuResources.Prepare(mesh);
                if (g == null) continue;
                var model = mr.Transform.LocalToWorld;
                // The nearest faces of a closed surface face the light, so its back faces change no depth; a mirroring
                // transform turns its faces inside out.
                bool twoSided = !mesh.IsClosed || model.GetDeterminant() <= 0;
                // Colour and texture are left at their defaults because only depth is written. The
                // key is the depth seen from the light.
                batch.Add(mr, g, model, default, 0, twoSided, lb.center.Z);
                // A texel of margin: rasterising never reaches past the box by more.
                footprint.x0 = Math.Min(footprint.x0, Math.Max(0, (int)MathF.Floor((lb.center.X - lb.extents.X + radius) / texel) - 1));
                footprint.y0 = Math.Min(footprint.y0, Math.Max(0, (int)MathF.Floor((lb.center.Y - lb.extents.Y + radius) / texel) - 1));
                footprint.x1 = Math.Max(footprint.x1, Math.Min(shadowRes, (int)MathF.Ceiling((lb.center.X + lb.extents.X + radius) / texel) + 1));
                footprint.y1 = Math.Max(footprint.y1, Math.Min(shadowRes, (int)MathF.Ceiling((lb.center.Y + lb.extents.Y + radius) / texel) + 1));
            }
            // Counts the casters of a reused map too; ShadowMapsDrawn tells how many maps were
            // really redrawn.
            stats.ShadowCasters += batch.Count;
            // Between physics steps nothing moves: the map drawn last is still exact, and clearing a large one is
            // the dearest single step of a frame in software GL.
            if (batch.SameAsRemembered() && drawnLightVPs[c] == lightVPs[c] && drawnGeneration[c] == shadowGeneration) continue;
            batch.Remember();
            drawnLightVPs[c] = lightVPs[c];
            drawnGeneration[c] = shadowGeneration;
            stats.ShadowMapsDrawn++;
            batch.Build(sort: true);
            Raylib.BeginTextureMode(shadowTargets[c]);
            ClearWritten(c);
            // Has to follow ClearWritten, which uses up the previous rectangle and resets it. With
            // no casters it stays empty, and the next clear has nothing to do.
            if (footprint.x1 > footprint.x0 && footprint.y1 > footprint.y0) written[c] = footprint;
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            Raylib.SetShaderValueMatrix(depth, dViewProj, Matrix4x4.Transpose(lightVPs[c]));
            Rlgl.EnableShader(depth.Id);
            for (int i = 0; i < batch.GroupCount; i++)
            {
                if (batch.GroupAt(i).twoSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                batch.Draw(i);
                stats.DrawCalls++;
            }
            Rlgl.DisableShader();
            Rlgl.DrawRenderBatchActive();
            // Puts back the state changed for this map, so the next cascade and the scene passes
            // start from the usual settings.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Returns a shadow map to the far depth everywhere. Casters cover a small part of a large map, and clearing
    /// only the texels they wrote since the last time costs that much less than clearing it whole.
    /// </summary>
    void ClearWritten(int c)
    {
        var w = written[c];
        written[c] = default;
        // Targets made since the last clear hold unknown depth everywhere, so the recorded
        // rectangle is not enough and the whole map is cleared once.
        if (clearedGeneration[c] != shadowGeneration)
        {
            clearedGeneration[c] = shadowGeneration;
            Raylib.ClearBackground(RColor.White);
            return;
        }
        if (w.x1 <= w.x0 || w.y1 <= w.y0) return;
        // ClearBackground clears depth as well as colour, and GL limits a clear to the scissor
        // rectangle. The colour is irrelevant here, as the map has only depth.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(w.x0, w.y0, w.x1 - w.x0, w.y1 - w.y0);
        Raylib.ClearBackground(RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The texels of a shadow map (light view, half-size of its square) that the visible shadow receivers cover, with a
    /// margin for the soft edge's neighbours; false when none are.
    /// </summary>
    bool SampledTexels(in Matrix4x4 lightView, float radius, out (int x, int y, int w, int h) texels)
    {
        texels = default;
        var list = Renderer.active;
        bool any = false;
        Vector2 min = default, max = default;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Only lit meshes are drawn with the shader that reads the shadow maps, so other
            // renderers need no texels.
            if (!r.IsVisible || !r.receiveShadows || !IsLitMesh(r)) continue;
            var lb = worldBounds[i].Transformed(lightView);
            var lo = new Vector2(lb.center.X - lb.extents.X, lb.center.Y - lb.extents.Y);
            var hi = new Vector2(lb.center.X + lb.extents.X, lb.center.Y + lb.extents.Y);
            min = any ? Vector2.Min(min, lo) : lo;
            max = any ? Vector2.Max(max, hi) : hi;
            any = true;
        }
        if (!any) return false;
        // Texels per light-view unit. With radius 8 and 1024 texels it is 64, so receivers from -4
        // to 4 cover texels 256 to 768, or 254 to 770 with the margin. Clamping to the map leaves
        // an empty span when they all lie beside it, and that returns false.
        float scale = shadowRes / (2f * radius);
        const int margin = 2;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X + radius) * scale) - margin);
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y + radius) * scale) - margin);
        int x1 = Math.Min(shadowRes, (int)MathF.Ceiling((max.X + radius) * scale) + margin);
        int y1 = Math.Min(shadowRes, (int)MathF.Ceiling((max.Y + radius) * scale) + margin);
        if (x1 <= x0 || y1 <= y0) return false;
        texels = (x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>The sphere around the part of the camera's view between two depths.</summary>
    static void SliceSphere(Camera cam, float near, float far, out Vector3 center, out float radius)
    {
        // The centre is midway along the view axis and the radius reaches the far corners; the
        // near corners are as far along the axis but closer to it, so they fit too. With a 90
        // degree view, aspect 1 and depths 2 to 10, the radius is sqrt(16 + 200), about 14.7. The
        // field of view is taken as the vertical angle.
        float t = MathF.Tan(cam.fieldOfView * MathEx.Deg2Rad * 0.5f);
        float a = cam.Aspect;
        float mid = (near + far) * 0.5f;
        center = cam.Transform.Position + cam.Transform.Forward * mid;
        float halfFar = far * t;
        radius = MathF.Sqrt((far - mid) * (far - mid) + halfFar * halfFar * (1 + a * a));
    }

    void ExtractFrustum(Matrix4x4 m)
    {
        // The columns of the matrix, since a row vector times a column gives one clip coordinate.
        // A point is inside while x, y and z lie between -w and w, so each sum or difference with
        // the w column is a plane whose positive side faces inwards.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = Norm(c4 + c1);
        frustum[1] = Norm(c4 - c1);
        frustum[2] = Norm(c4 + c2);
        frustum[3] = Norm(c4 - c2);
        frustum[4] = Norm(c4 + c3);
        frustum[5] = Norm(c4 - c3);
    }

    static Plane Norm(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>
    /// Tests a world box against the planes of ExtractFrustum, so that must have run for this
    /// camera. r is how far the box reaches along the normal: normal (0.6, 0, 0.8) with extents of
    /// 1 gives 1.4. The test errs towards drawing, as a box near a corner can pass while lying
    /// outside.
    /// </summary>
    bool Visible(Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            float r = MathF.Abs(p.Normal.X) * b.extents.X + MathF.Abs(p.Normal.Y) * b.extents.Y + MathF.Abs(p.Normal.Z) * b.extents.Z;
            if (Vector3.Dot(p.Normal, b.center) + p.D < -r) return false;
        }
        return true;
    }

    /// <summary>
    /// Raylib's built-in white pixel, so an object without a texture shows its plain tint.
    /// </summary>
    static Raylib_cs.Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal static RColor ToR(Color c) => new(GpuResources.ToByte(c.r), GpuResources.ToByte(c.g), GpuResources.ToByte(c.b), GpuResources.ToByte(c.a));

    /// <summary>
    /// Does nothing if Init never ran or Dispose has run already. The GL context must still be
    /// alive, because every resource here is released through it.
    /// </summary>
    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        FreeShadowTargets();
        target = default;
        foreach (var l in lits) Raylib.UnloadShader(l.shader);
        Raylib.UnloadShader(unlit);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(depth);
        litOpaque.Dispose();
        litTransparent.Dispose();
        casters[0].Dispose();
        casters[1].Dispose();
    }

    /// <summary>A lit shader program and the locations of its frame-wide uniforms.</summary>
    sealed class LitProgram
    {
        public readonly RShader shader;
        /// <summary>
        /// Kept per program because the same uniform can have a different location in each compiled
        /// shader.
        /// </summary>
        public readonly int lightDir, lightColor, ambSky, ambGround, viewPos, fogColor, fogDensity, shadowMap0, shadowMap1, cascades, split, viewDir,
            shadowTexel, shadowStrength, shadowBias, shadowOn, lightVP0, lightVP1, viewProj, texture0;

        public LitProgram(int cascadeCount)
        {
            // Compiles the fragment shader for the given number of cascades. A uniform missing
            // from the result gets location -1 and setting it has no effect, so a misspelled name
            // here throws no error.
            shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(cascadeCount));
            lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            ambSky = Raylib.GetShaderLocation(shader, "ambientSky");
            ambGround = Raylib.GetShaderLocation(shader, "ambientGround");
            viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
            shadowMap0 = Raylib.GetShaderLocation(shader, "shadowMap0");
            shadowMap1 = Raylib.GetShaderLocation(shader, "shadowMap1");
            cascades = Raylib.GetShaderLocation(shader, "cascades");
            split = Raylib.GetShaderLocation(shader, "cascadeSplit");
            viewDir = Raylib.GetShaderLocation(shader, "viewDir");
            shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            shadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            shadowBias = Raylib.GetShaderLocation(shader, "shadowBias");
            shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
            lightVP0 = Raylib.GetShaderLocation(shader, "lightVP0");
            lightVP1 = Raylib.GetShaderLocation(shader, "lightVP1");
            viewProj = Raylib.GetShaderLocation(shader, "viewProj");
            texture0 = Raylib.GetShaderLocation(shader, "texture0");
        }
    }
}
