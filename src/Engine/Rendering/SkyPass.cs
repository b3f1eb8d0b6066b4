/*
 * Paints the sky gradient on a sphere centred on the camera. The constructor compiles the shader
 * and looks up its uniform locations once; each draw then sends colours and exponent before
 * drawing the mesh. Depth test and culling are still off on return, and SurfacePass.DrawOpaque
 * turns both on again.
 */
using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Pucker.Engine.Rendering;

/// <summary>The sky: a sphere around the camera shaded from the horizon colour to the top and bottom ones, behind everything.</summary>
internal sealed class SkyPass : IDisposable
{
    readonly RShader shader;
    readonly RMaterial material;
    readonly int top, horizon, bottom, exponent;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        top = Raylib.GetShaderLocation(shader, "skyTop");
        horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        bottom = Raylib.GetShaderLocation(shader, "skyBottom");
        exponent = Raylib.GetShaderLocation(shader, "skyExponent");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void Draw(Camera cam, RenderSettings settings)
    {
        Color t = settings.skyTopColor, h = settings.skyHorizonColor, b = settings.skyBottomColor;
        float e = 1.5f;
        // A skybox material replaces all three colours and the 1.5 exponent together.
        if (settings.skybox is Material sm)
        {
            t = sm.skyTopColor;
            h = sm.skyHorizonColor;
            b = sm.skyBottomColor;
            e = sm.skyExponent;
        }
        Raylib.SetShaderValue(shader, top, new Vector3(t.r, t.g, t.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, horizon, new Vector3(h.r, h.g, h.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, bottom, new Vector3(b.r, b.g, b.b), ShaderUniformDataType.Vec3);
        // The floor keeps the exponent positive: 0 is sent as 0.05.
        Raylib.SetShaderValue(shader, exponent, Math.Max(0.05f, e), ShaderUniformDataType.Float);
        var g = GpuResources.Prepare(Primitives.Get(PrimitiveType.Sphere));
        if (g == null) return;
        // Midway between the clip planes: 0.3 and 1000 give a scale of 500.15.
        float radius = (cam.nearClipPlane + cam.farClipPlane) * 0.5f;
        // Scaling comes first, so the camera offset is not scaled too.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Rlgl.DisableDepthTest();
        // Without depth writes, later surfaces cannot be hidden by the sphere.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // System.Numerics keeps translation in the last row, raylib in the last column, hence the
        // transpose.
        Raylib.DrawMesh(g.mesh, material, Matrix4x4.Transpose(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
