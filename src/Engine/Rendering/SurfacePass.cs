using System.Numerics;
using Raylib_cs;

namespace Pucker.Engine.Rendering;

/// <summary>
/// The scene's surfaces in view: the lit meshes in instanced batches with the lit shader, and lines, sprites and unlit
/// meshes one by one with the unlit shader; first the opaque ones with depth writes, then the transparent ones blended
/// back to front.
/// </summary>
internal static unsafe class SurfacePass
{
    /// <summary>Draws the opaque surfaces and returns how many renderers that was.</summary>
    public static int DrawOpaque(DrawSelection selection, Vector3 camPos, LitProgram lit, UnlitProgram unlit, ref SceneRenderer.FrameStats stats)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var batch = selection.LitOpaque;
        int drawn = batch.Count;
        DrawLitGroups(batch, 0, batch.GroupCount, true, lit, ref stats);
        var opaque = selection.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawRenderer(opaque[i], camPos, true, unlit, ref stats);
            drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// Draws the transparent surfaces and returns how many renderers that was. Blending stays on for what the frame
    /// draws after them, until <see cref="EndTransparent"/>.
    /// </summary>
    public static int DrawTransparent(DrawSelection selection, Vector3 camPos, LitProgram lit, UnlitProgram unlit, ref SceneRenderer.FrameStats stats)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Blend colour by alpha but keep the target opaque, or the window background would show through when it is presented.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        int drawn = 0;
        int litGroup = 0;
        var transparent = selection.Transparent;
        for (int i = 0; i < transparent.Count; i++)
        {
            var r = transparent[i];
            // Lit meshes went into their batch in this same order, one group each.
            if (DrawSelection.IsLitMesh(r)) DrawLitGroups(selection.LitTransparent, litGroup++, 1, false, lit, ref stats);
            else DrawRenderer(r, camPos, false, unlit, ref stats);
            drawn++;
        }
        return drawn;
    }

    /// <summary>Puts back the drawing state the transparent surfaces changed.</summary>
    public static void EndTransparent()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws groups of a lit batch with the lit shader, whose frame-wide uniforms are set.</summary>
    static void DrawLitGroups(InstanceBatch batch, int first, int count, bool opaquePass, LitProgram lit, ref SceneRenderer.FrameStats stats)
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

    static void DrawRenderer(Renderer r, Vector3 camPos, bool opaquePass, UnlitProgram unlit, ref SceneRenderer.FrameStats stats)
    {
        var m = r.EffectiveMaterial;
        Mesh? mesh;
        Matrix4x4 model;
        var tint = m.color;
        switch (r)
        {
            case MeshRenderer or SkinnedMeshRenderer:
                mesh = DrawSelection.MeshOf(r);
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
        var mat = unlit.material;
        mat.Maps[0].Color = SceneRenderer.ToR(tint);
        mat.Maps[0].Texture = tex != null ? GpuResources.PrepareTexture(tex) : UnlitProgram.DefaultTexture();
        unlit.SetShape(0);
        bool twoSided = opaquePass && (m.doubleSided || r is not (MeshRenderer or SkinnedMeshRenderer));
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(g.mesh, mat, Matrix4x4.Transpose(model));
        stats.DrawCalls++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }
}
