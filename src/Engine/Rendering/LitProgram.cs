/*
 * Builds the lit shader program once and, each frame, fills in the values that do not change from
 * mesh to mesh. The constructor compiles the program and looks up its uniform locations; SetFrame
 * writes through those locations, so it has to run after the frame's light, camera and shadow data
 * are known and before the meshes that read them are drawn. Per-mesh values are left to the
 * drawing code, and so are the shadowMap0 and shadowMap1 samplers, whose locations are found here
 * but not written.
 */
using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Pucker.Engine.Rendering;

/// <summary>A lit shader program and the locations of its frame-wide uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly RShader shader;
    /// <summary>
    /// Locations belong to this one program and mean nothing for another. Raylib gives -1 for a
    /// uniform the linked shader does not use.
    /// </summary>
    public readonly int lightDir, lightColor, ambSky, ambGround, viewPos, fogColor, fogDensity, shadowMap0, shadowMap1, cascades, split, viewDir,
        shadowTexel, shadowStrength, shadowBias, shadowOn, lightVP0, lightVP1, viewProj, texture0;

    /// <summary>
    /// The cascade count shapes the fragment source itself, so a different count takes a new
    /// LitProgram.
    /// </summary>
    public LitProgram(int cascadeCount)
    {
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

    /// <summary>Sets the uniforms every lit mesh of this frame shares: light, ambient, fog, camera and shadow maps.</summary>
    public void SetFrame(Light? light, RenderSettings settings, Vector3 lightDir, Vector3 camPos, Vector3 camFwd, in Matrix4x4 vp, Vector3 fog, float density, bool shadowOn, ShadowPass shadows)
    {
        // Without a light, a fixed warm white stands in. Intensity scales the colour unclamped, so
        // channels may exceed 1.
        var lc = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : new Vector3(1f, 0.97f, 0.92f);
        var amb = new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b);
        int res = shadows.Resolution;
        Raylib.SetShaderValue(shader, this.lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambSky, amb, ShaderUniformDataType.Vec3);
        // Ground ambient is derived from the sky value: 0.4 above gives 0.26 below.
        Raylib.SetShaderValue(shader, ambGround, amb * 0.65f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensity, density, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, this.shadowOn, shadowOn ? 1 : 0, ShaderUniformDataType.Int);
        // With no light the strength is 0, while the bias still gets a small usable value.
        Raylib.SetShaderValue(shader, shadowStrength, light?.shadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, shadowBias, light?.shadowBias ?? 0.002f, ShaderUniformDataType.Float);
        // Size of one shadow texel in texture coordinates, 1/1024 for a 1024 map; the test avoids
        // dividing by zero when there is no map.
        Raylib.SetShaderValue(shader, shadowTexel, res > 0 ? 1f / res : 0f, ShaderUniformDataType.Float);
        // System.Numerics keeps translation in the fourth row, Raylib in the fourth column, hence
        // the transpose here and for the light matrices.
        Raylib.SetShaderValueMatrix(shader, viewProj, Matrix4x4.Transpose(vp));
        Raylib.SetShaderValue(shader, texture0, 0, ShaderUniformDataType.Int);
        // Both matrices are sent whatever the cascade count, so ShadowPass must answer for index 0
        // and 1.
        Raylib.SetShaderValueMatrix(shader, lightVP0, Matrix4x4.Transpose(shadows.LightViewProjection(0)));
        Raylib.SetShaderValueMatrix(shader, lightVP1, Matrix4x4.Transpose(shadows.LightViewProjection(1)));
        Raylib.SetShaderValue(shader, cascades, shadows.Cascades, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, split, shadows.Split, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, viewDir, camFwd, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Needs the graphics context still open, so dispose before the window closes.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
