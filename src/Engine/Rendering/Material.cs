namespace Pucker.Engine;

public enum ShaderKind
{
    /// <summary>Directional light, ambient, fog and the shadow map.</summary>
    Lit = 0,

    /// <summary>Colour (and texture) only, with fog.</summary>
    Unlit = 1,

    /// <summary>A vertical gradient of three colours, for the sky.</summary>
    Skybox = 2,
}

/// <summary>
/// How a surface looks: a shader, a colour, an optional texture. Materials are assets and are shared by
/// reference; <see cref="Renderer.Material"/> gives a renderer its own copy. In content a material is a JSON
/// record (a path such as "Materials/Floor") or written inline as an object.
/// </summary>
public sealed class Material : DataAsset
{
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = new(0.8f, 0.8f, 0.8f, 1f);
    public Texture2D? mainTexture;

    /// <summary>Alpha-blended, drawn after the opaque geometry without writing depth.</summary>
    public bool transparent;

    public bool doubleSided;

    /// <summary>0 matte to 1 glossy: the size and strength of the soft highlight.</summary>
    public float smoothness = 0.3f;

    /// <summary>Light the surface gives off by itself (added before fog).</summary>
    public Color emission = Color.Black;

    // Skybox gradient.
    public Color skyTopColor = new(0.55f, 0.72f, 0.95f, 1f);
    public Color skyHorizonColor = new(0.93f, 0.9f, 0.96f, 1f);
    public Color skyBottomColor = new(0.98f, 0.86f, 0.85f, 1f);

    /// <summary>Sharpness of the sky's horizon band.</summary>
    public float skyExponent = 1.5f;

    public Material()
    {
    }

    public Material(ShaderKind shader, Color color)
    {
        this.shader = shader;
        this.color = color;
    }

    /// <summary>A copy with the same settings (a run-time asset of its own).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
        smoothness = source.smoothness;
        emission = source.emission;
        skyTopColor = source.skyTopColor;
        skyHorizonColor = source.skyHorizonColor;
        skyBottomColor = source.skyBottomColor;
        skyExponent = source.skyExponent;
        Name = source.Name + " (Instance)";
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Colours by shader property name: "_EmissionColor" is the emission, any other name the main colour.</summary>
    public void SetColor(string name, Color value)
    {
        if (name is "_EmissionColor") emission = value;
        else color = value;
    }

    public Color GetColor(string name) => name is "_EmissionColor" ? emission : color;

    internal static Material? defaultLit;
    internal static Material? defaultUnlit;

    /// <summary>What renderers without a material use: a soft light grey.</summary>
    public static Material DefaultLit => defaultLit ??= new Material(ShaderKind.Lit, new Color(0.82f, 0.82f, 0.85f)) { Name = "Default-Lit" };

    public static Material DefaultUnlit => defaultUnlit ??= new Material(ShaderKind.Unlit, Color.White) { Name = "Default-Unlit", transparent = true };
}

/// <summary>An image from content (.png), decoded at load; the renderer uploads it when first drawn.</summary>
public sealed class Texture2D : Asset
{
    internal byte[] pixels;

    /// <summary>Native handle of the renderer; none headless.</summary>
    internal object? gpu;

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("RGBA pixels must match the size");
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; private set; }

    /// <summary>The colour of one pixel, (0, 0) at the bottom left.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException("RGBA pixels must match the size");
        pixels = rgba;
        Version++;
    }

    protected override void OnUnload() => Rendering.GpuResources.Release(this);
}

/// <summary>A picture for sprite renderers and UI images: a texture (or a part of it) with a size in world units.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        X = 0;
        Y = 0;
        Width = texture.Width;
        Height = texture.Height;
    }

    public Texture2D Texture { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The picture's rectangle in the texture, pixels from the bottom left.</summary>
    public int X { get; init; }

    public int Y { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}
