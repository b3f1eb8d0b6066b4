using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Pucker.Engine.Rendering;

/// <summary>The unlit shader (lines, sprites, particles, unlit meshes), its material and its frame-wide uniforms.</summary>
internal sealed class UnlitProgram : IDisposable
{
    public readonly RShader shader;
    public RMaterial material;
    readonly int viewPos, fogColor, fogDensity, shape;
    int shapeSet = -1;

    public unsafe UnlitProgram()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, Shaders.UnlitFragment);
        // matModel is looked up by name only for the default names; make sure it is bound.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        shape = Raylib.GetShaderLocation(shader, "shape");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void SetFrame(Vector3 camPos, Vector3 fog, float density)
    {
        Raylib.SetShaderValue(shader, viewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensity, density, ShaderUniformDataType.Float);
    }

    /// <summary>The cut-out shape, sent only when it changes.</summary>
    public void SetShape(int value)
    {
        if (value == shapeSet) return;
        shapeSet = value;
        Raylib.SetShaderValue(shader, shape, value, ShaderUniformDataType.Int);
    }

    public static Raylib_cs.Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose() => Raylib.UnloadShader(shader);
}
