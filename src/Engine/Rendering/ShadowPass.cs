using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Pucker.Engine.Rendering;

/// <summary>
/// The main light's shadow maps: one or two cascades of depth from the light, fitted around the camera's view (or the
/// whole scene when it is smaller), with the casters that can shadow a visible receiver. A map is drawn again only
/// when its casters or its light view changed, and cleared only where casters wrote.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    readonly RShader depth;
    readonly int depthViewProj;
    readonly RenderTexture2D[] shadowTargets = new RenderTexture2D[2];
    readonly Matrix4x4[] lightVPs = [Matrix4x4.Identity, Matrix4x4.Identity];
    int shadowRes;
    int cascades = 1;
    float cascadeSplit;
    readonly InstanceBatch[] casters = [new(surface: false), new(surface: false)];
    readonly Matrix4x4[] drawnLightVPs = new Matrix4x4[2];
    readonly int[] drawnGeneration = new int[2];
    // Per map: the texels casters wrote since it was last cleared (all others hold the far depth), and the
    // generation of targets it was last cleared whole for.
    readonly (int x0, int y0, int x1, int y1)[] written = new (int, int, int, int)[2];
    readonly int[] clearedGeneration = new int[2];
    int shadowGeneration;

    /// <summary>The texture slot of the first map; the second is the next.</summary>
    const int Slot = 10;

    public ShadowPass()
    {
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthViewProj = Raylib.GetShaderLocation(depth, "viewProj");
    }

    /// <summary>Texels per side of a map; zero before the first is drawn.</summary>
    public int Resolution => shadowRes;

    /// <summary>The cascades of the last drawn frame, and the view depth where the near one ends.</summary>
    public int Cascades => cascades;

    public float Split => cascadeSplit;

    public Matrix4x4 LightViewProjection(int cascade) => lightVPs[cascade];

    /// <summary>Binds the maps to their texture slots for the lit shader.</summary>
    public void BindMaps(LitProgram lit)
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(shadowTargets[0].Depth.Id);
        Rlgl.ActiveTextureSlot(Slot + 1);
        Rlgl.EnableTexture(shadowTargets[cascades > 1 ? 1 : 0].Depth.Id);
        Raylib.SetShaderValue(lit.shader, lit.shadowMap0, Slot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.shader, lit.shadowMap1, Slot + 1, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    public void UnbindMaps()
    {
        Rlgl.ActiveTextureSlot(Slot + 1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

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
            t.Texture.Width = res;
            t.Texture.Height = res;
            Rlgl.EnableFramebuffer(t.Id);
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

    /// <summary>Draws the maps of this frame's cascades (those whose casters or view changed) with the casters that shadow something seen.</summary>
    public void Draw(Camera cam, Vector3 lightDir, QualityProfile q, DrawSelection selection, ref SceneRenderer.FrameStats stats)
    {
        var worldBounds = selection.WorldBounds;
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
                radius = scene.extents.Length();
                center = scene.center;
            }
            radius = Math.Max(radius, 0.5f);
            // Snap the centre to whole texels so the shadow edges do not crawl as the camera moves.
            var lc = Vector3.Transform(center, lightRotInv);
            float texel = 2f * radius / shadowRes;
            lc.X = MathF.Floor(lc.X / texel) * texel;
            lc.Y = MathF.Floor(lc.Y / texel) * texel;
            var eye = Vector3.Transform(lc, lightRot) - lightDir * (radius * 2f);
            var pose = lightRot * Matrix4x4.CreateTranslation(eye);
            Matrix4x4.Invert(pose, out var lightView);
            float f = radius * 4f;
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
            if (!SampledTexels(worldBounds, lightView, radius, out var texels))
            {
                batch.Forget();
                continue;
            }
            float x0 = texels.x * texel - radius, x1 = (texels.x + texels.w) * texel - radius;
            float y0 = texels.y * texel - radius, y1 = (texels.y + texels.h) * texel - radius;
            var footprint = (x0: shadowRes, y0: shadowRes, x1: 0, y1: 0);
            for (int i = 0; i < list.Count; i++)
            {
                var mr = list[i];
                if (mr is not (MeshRenderer or SkinnedMeshRenderer) || !mr.castShadows || mr.EffectiveMaterial.transparent) continue;
                // What lies wholly outside the sampled texels or the light's depth range changes nothing that is seen.
                var lb = worldBounds[i].Transformed(lightView);
                if (lb.center.X + lb.extents.X < x0 || lb.center.X - lb.extents.X > x1) continue;
                if (lb.center.Y + lb.extents.Y < y0 || lb.center.Y - lb.extents.Y > y1) continue;
                if (lb.center.Z + lb.extents.Z < 0 || lb.center.Z - lb.extents.Z > f) continue;
                var mesh = DrawSelection.MeshOf(mr);
                if (mesh == null) continue;
                var g = GpuResources.Prepare(mesh);
                if (g == null) continue;
                var model = mr.Transform.LocalToWorld;
                // The nearest faces of a closed surface face the light, so its back faces change no depth; a mirroring
                // transform turns its faces inside out.
                bool twoSided = !mesh.IsClosed || model.GetDeterminant() <= 0;
                batch.Add(mr, g, model, default, 0, twoSided, lb.center.Z);
                // A texel of margin: rasterising never reaches past the box by more.
                footprint.x0 = Math.Min(footprint.x0, Math.Max(0, (int)MathF.Floor((lb.center.X - lb.extents.X + radius) / texel) - 1));
                footprint.y0 = Math.Min(footprint.y0, Math.Max(0, (int)MathF.Floor((lb.center.Y - lb.extents.Y + radius) / texel) - 1));
                footprint.x1 = Math.Max(footprint.x1, Math.Min(shadowRes, (int)MathF.Ceiling((lb.center.X + lb.extents.X + radius) / texel) + 1));
                footprint.y1 = Math.Max(footprint.y1, Math.Min(shadowRes, (int)MathF.Ceiling((lb.center.Y + lb.extents.Y + radius) / texel) + 1));
            }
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
            if (footprint.x1 > footprint.x0 && footprint.y1 > footprint.y0) written[c] = footprint;
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            Raylib.SetShaderValueMatrix(depth, depthViewProj, Matrix4x4.Transpose(lightVPs[c]));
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
        if (clearedGeneration[c] != shadowGeneration)
        {
            clearedGeneration[c] = shadowGeneration;
            Raylib.ClearBackground(RColor.White);
            return;
        }
        if (w.x1 <= w.x0 || w.y1 <= w.y0) return;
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
    bool SampledTexels(Bounds[] worldBounds, in Matrix4x4 lightView, float radius, out (int x, int y, int w, int h) texels)
    {
        texels = default;
        var list = Renderer.active;
        bool any = false;
        Vector2 min = default, max = default;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsVisible || !r.receiveShadows || !DrawSelection.IsLitMesh(r)) continue;
            var lb = worldBounds[i].Transformed(lightView);
            var lo = new Vector2(lb.center.X - lb.extents.X, lb.center.Y - lb.extents.Y);
            var hi = new Vector2(lb.center.X + lb.extents.X, lb.center.Y + lb.extents.Y);
            min = any ? Vector2.Min(min, lo) : lo;
            max = any ? Vector2.Max(max, hi) : hi;
            any = true;
        }
        if (!any) return false;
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
        float t = MathF.Tan(cam.fieldOfView * MathEx.Deg2Rad * 0.5f);
        float a = cam.Aspect;
        float mid = (near + far) * 0.5f;
        center = cam.Transform.Position + cam.Transform.Forward * mid;
        float halfFar = far * t;
        radius = MathF.Sqrt((far - mid) * (far - mid) + halfFar * halfFar * (1 + a * a));
    }

    public void Dispose()
    {
        FreeShadowTargets();
        Raylib.UnloadShader(depth);
        casters[0].Dispose();
        casters[1].Dispose();
    }
}
