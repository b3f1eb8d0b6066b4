using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Where a frame of the scene is drawn: an offscreen target of the rendering resolution that is then scaled into the
/// window's letterbox, or the window itself when that copy would show the very same pixels.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    RenderTexture2D target;
    int width, height;
    bool direct;

    /// <summary>The size the scene is rendered at.</summary>
    public int Width => width;

    public int Height => height;

    /// <summary>
    /// Whether this frame draws straight into the window: when the rendering size is the window's, a copy through
    /// the offscreen target would show the very same pixels and costs a full-screen pass.
    /// </summary>
    public bool Direct => direct;

    /// <summary>Sizes this frame's rendering and says whether it goes straight into the window.</summary>
    public bool BeginFrame(int windowWidth, int windowHeight, in Letterbox fit)
    {
        var q = QualitySettings.RenderPipeline;
        // The offscreen target cannot be multisampled, so the window's sample count becomes supersampling:
        // 4 samples render at twice the size per axis and the scaling to the window averages them.
        int msaa = QualitySettings.WindowMsaa;
        float ss = msaa >= 4 ? 2f : msaa == 2 ? 1.5f : 1f;
        width = Math.Clamp((int)MathF.Round(Screen.Width * q.renderScale * ss), 16, 8192);
        height = Math.Clamp((int)MathF.Round(Screen.Height * q.renderScale * ss), 16, 8192);
        // A multisampled window would smooth edges the supersampled target does not, so it always takes the copy.
        direct = msaa <= 1 && width == windowWidth && height == windowHeight && fit.X == 0 && fit.Y == 0;
        if (!direct) EnsureTarget(width, height);
        return direct;
    }

    void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Starts drawing the scene into this frame's target.</summary>
    public void Begin()
    {
        if (!direct) Raylib.BeginTextureMode(target);
        else Rlgl.Viewport(0, 0, width, height);
    }

    public void End()
    {
        if (!direct)
        {
            Raylib.EndTextureMode();
            return;
        }
        WindowPixels(width, height);
    }

    /// <summary>Leaves the window as drawing began, for the UI: pixels from the top left, no model-view.</summary>
    public static void WindowPixels(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Scales the offscreen target into the letterbox.</summary>
    public void Present(in Letterbox fit)
    {
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(fit.X, fit.Y, Screen.Width * fit.Scale, Screen.Height * fit.Scale);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, RColor.White);
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
