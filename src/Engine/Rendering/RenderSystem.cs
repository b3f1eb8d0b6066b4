using System.Text.Json.Nodes;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Rendering;

/// <summary>The screen, input and UI layers of every host, and in a window the renderer and the error strip.</summary>
internal static class DisplayLayers
{
    internal static void Join(GameHost host)
    {
        var o = host.Options;
        Screen.Reset(o);
        Application.Reset(o);
        Input.Reset();
        EventSystem.Reset();
        Renderer.ResetAll();
        Camera.active.Clear();
        Light.active.Clear();
        ParticleSystem.ResetAll();
        Canvas.ResetAll();
        QualitySettings.Reset();
        host.AddSystem(new InputSystem());
        if (host.Platform is WindowPlatform wp)
        {
            Screen.AttachWindow(wp);
            var rs = new RenderSystem(host, wp);
            host.AddSystem(rs);
            host.AddReportSection("render", rs.Report);
            host.AddReportSection("window", rs.WindowReport);
            host.AddSystem(new ErrorStrip(host));
        }
    }
}

/// <summary>Decodes PNG files into textures (CPU only, so it works headless).</summary>
internal static unsafe class ImageFiles
{
    public static Texture2D? LoadTexture(string file)
    {
        var img = Raylib.LoadImage(file);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Error("cannot decode image " + file);
            return null;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        // After the conversion a pixel takes 4 bytes, so a 2×3 image needs 24. The copy is needed
        // because UnloadImage frees the native buffer.
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        int w = img.Width, h = img.Height;
        Raylib.UnloadImage(img);
        return new Texture2D(w, h, bytes);
    }
}

/// <summary>
/// The window side of the engine: each frame it reads the devices (<see cref="WindowInput"/>), draws the scene and
/// the UI into the letterbox, saves the screenshots due (<see cref="Screenshots"/>) and times the frame
/// (<see cref="FrameTimes"/>); it also keeps the window's conventions (frame-rate cap, GL context lifetime).
/// </summary>
internal sealed class RenderSystem : IEngineSystem
{
    readonly GameHost host;
    readonly WindowPlatform window;
    readonly SceneRenderer scene = new();
    readonly WindowInput input = new();
    readonly Screenshots screenshots;
    readonly FrameTimes times = new();
    int shadowMapDraws;
    readonly bool uncapped;

    public RenderSystem(GameHost host, WindowPlatform window)
    {
        this.host = host;
        this.window = window;
        // A screenshot taken at a moment of play is asked for by the game when it comes.
        screenshots = new Screenshots(host.Options.ScreenshotAt == null ? host.Options.Screenshot : null, host.Options.ScreenshotFrame ?? host.Options.Frames ?? 60);
        window.DrawFrame = Draw;
        window.ReadInput = ReadInput;
        window.Opened = OnOpened;
        window.Closing = OnClosing;
        uncapped = host.Options.Uncapped || Environment.GetEnvironmentVariable("PUCKER_UNCAPPED") == "1";
        Application.TargetFrameRateChanged += ApplyFrameRate;
    }

    public int Order => SystemOrder.Render;

    void OnOpened()
    {
        GpuResources.contextAlive = true;
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int mmw = Raylib.GetMonitorPhysicalWidth(m);
        // An inch is 25.4 mm: 1920 pixels over 508 mm are 20 inches, so 96 dots per inch. A
        // monitor that reports no width gets 96 too, which avoids dividing by zero.
        float dpi = mmw > 0 ? mw / (mmw / 25.4f) : 96f;
        Screen.SetMonitor(mw, mh, Raylib.GetMonitorRefreshRate(m), dpi);
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ApplyFrameRate(Application.TargetFrameRate);
    }

    void OnClosing()
    {
        scene.Dispose();
        UiPainter.Shutdown();
        AudioDevice.Close();
        GpuResources.ForgetAll();
    }

    /// <summary>
    /// Runs when the window opens and when the target rate changes. Uncapped wins over any
    /// requested rate, and raylib takes 0 as no limit. A rate of zero or less follows the monitor
    /// but not below 30, which also covers a refresh rate reported as 0.
    /// </summary>
    void ApplyFrameRate(int fps)
    {
        if (uncapped)
        {
            Raylib.SetTargetFPS(0);
            return;
        }
        Raylib.SetTargetFPS(fps > 0 ? fps : Math.Max(30, Screen.CurrentResolution.RefreshRate));
    }

    public void OnFrameStart() => times.FrameStarted();

    /// <summary>The window's size as it is now, and the letterbox that fits the rendering resolution into it.</summary>
    static Letterbox MeasureWindow()
    {
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return WindowFit.Update(Screen.WindowWidth, Screen.WindowHeight);
    }

    void ReadInput() => input.Read(MeasureWindow());

    void Draw()
    {
        var fit = MeasureWindow();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        bool direct = scene.BeginFrame(rw, rh, fit);
        if (!direct) scene.DrawScene();
        Raylib.BeginDrawing();
        if (direct)
        {
            scene.DrawScene();
        }
        else
        {
            // A window shaped unlike the game shows the scene's sky beside or above and below it, never bars.
            if (Covers(fit, Screen.WindowWidth, Screen.WindowHeight)) Raylib.ClearBackground(new RColor(24, 22, 30, 255));
            else scene.DrawSurround(rw, rh, Screen.WindowWidth, Screen.WindowHeight, fit);
            scene.Present(fit);
        }
        shadowMapDraws += scene.Stats.ShadowMapsDrawn;
        UiPainter.Draw();
        screenshots.TakeDue(host.Frames);
        times.WorkDone();
        Raylib.EndDrawing();
        times.Shown();
    }

    /// <summary>Whether the letterbox leaves no window pixel uncovered (a fraction of a pixel at an edge does not count).</summary>
    static bool Covers(in Letterbox fit, int windowWidth, int windowHeight) => fit.Width >= windowWidth - 0.5f && fit.Height >= windowHeight - 0.5f;

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    internal void RequestScreenshot(string path) => screenshots.Request(path);

    internal JsonNode Report()
    {
        var o = new JsonObject();
        times.WriteSummary(o);
        o["targetWidth"] = scene.TargetWidth;
        o["targetHeight"] = scene.TargetHeight;
        o["window"] = Screen.WindowWidth + "x" + Screen.WindowHeight;
        o["uncapped"] = uncapped;
        return o;
    }

    /// <summary>The steady frame times (see <see cref="FrameTimes.WriteSteady"/>) and what the last frame drew.</summary>
    internal JsonNode WindowReport()
    {
        var o = new JsonObject();
        times.WriteSteady(o);
        var st = scene.Stats;
        o["uncapped"] = uncapped;
        o["target"] = scene.TargetWidth + "x" + scene.TargetHeight;
        o["shadowMap"] = st.ShadowResolution;
        o["shadowMapDraws"] = shadowMapDraws;
        o["renderers"] = st.Renderers;
        o["drawn"] = st.Drawn;
        o["shadowCasters"] = st.ShadowCasters;
        o["drawCalls"] = st.DrawCalls;
        o["particles"] = st.Particles;
        return o;
    }

    public void OnShutdown() => Application.TargetFrameRateChanged -= ApplyFrameRate;
}
