using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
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
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        int w = img.Width, h = img.Height;
        Raylib.UnloadImage(img);
        return new Texture2D(w, h, bytes);
    }
}

/// <summary>The window side of the engine: device input, drawing, screenshots and window conventions.</summary>
internal sealed class RenderSystem : IEngineSystem
{
    // The keys anything in the game or its showrooms reads (raylib key codes, which match ASCII for letters and space).
    static readonly KeyboardKey[] polledKeys =
    [
        KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.R,
    ];

    readonly GameHost host;
    readonly WindowPlatform window;
    readonly SceneRenderer scene = new();
    readonly string? screenshot;
    readonly long screenshotFrame;
    string? requested;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double[] frameMs = new double[4096];
    readonly double[] workMs = new double[4096];
    readonly long[] frameBytes = new long[4096];
    readonly double[] frameCpuMs = new double[4096];
    long lastFrameBytes;
    double lastCpuMs;
    int timed;
    double firstFrameMs = -1;
    int shadowMapDraws;
    double frameStart;
    double lastFrameStart = -1;
    bool uncapped;

    public RenderSystem(GameHost host, WindowPlatform window)
    {
        this.host = host;
        this.window = window;
        // A screenshot taken at a moment of play is asked for by the game when it comes.
        screenshot = host.Options.ScreenshotAt == null ? host.Options.Screenshot : null;
        screenshotFrame = host.Options.ScreenshotFrame ?? host.Options.Frames ?? 60;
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

    void ApplyFrameRate(int fps)
    {
        if (uncapped)
        {
            Raylib.SetTargetFPS(0);
            return;
        }
        Raylib.SetTargetFPS(fps > 0 ? fps : Math.Max(30, Screen.CurrentResolution.RefreshRate));
    }

    public void OnFrameStart()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double cpu = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        if (lastFrameStart >= 0 && timed < frameMs.Length)
        {
            frameMs[timed] = now - lastFrameStart;
            frameBytes[timed] = bytes - lastFrameBytes;
            frameCpuMs[timed] = cpu - lastCpuMs;
        }
        lastFrameStart = now;
        lastFrameBytes = bytes;
        lastCpuMs = cpu;
        frameStart = now;
    }

    bool hookTried;
    bool dropReported;
    Vector2 lastMouse = new(float.NaN);

    void ReadInput()
    {
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowFit.Update(Screen.WindowWidth, Screen.WindowHeight);
        if (!hookTried)
        {
            hookTried = true;
            if (!GlfwPointerHook.TryInstall(out var why)) Log.Info("pointer input: sampled once per frame (" + why + "); a click shorter than a frame is lost");
        }
        Input.DeviceBegin();
        int ww = Screen.WindowWidth, wh = Screen.WindowHeight;
        if (GlfwPointerHook.Installed)
        {
            while (GlfwPointerHook.TryDequeue(out var b))
            {
                if (b.button is not (0 or 1)) continue;
                ButtonEvent(b.button, b.down, new Vector2(b.x, b.y), ww, wh);
            }
            if (GlfwPointerHook.Dropped > 0 && !dropReported)
            {
                dropReported = true;
                Log.Warning("pointer input: " + GlfwPointerHook.Dropped + " mouse button events came faster than frames took them and were dropped");
            }
        }
        else
        {
            for (int id = 0; id < 2; id++)
            {
                bool down = Raylib.IsMouseButtonDown(id == 0 ? MouseButton.Left : MouseButton.Right);
                if (down != Input.DeviceDown(id)) ButtonEvent(id, down, Raylib.GetMousePosition(), ww, wh);
            }
        }
        var raw = Raylib.GetMousePosition();
        Input.MouseWindowPosition = raw;
        bool seen = Raylib.IsCursorOnScreen() || Input.DeviceDown(0);
        bool moved = raw != lastMouse;
        lastMouse = raw;
        var mouse = Input.WindowToScreen(raw, ww, wh);
        if (seen && (moved || !Input.DevicePresent(0))) Input.DeviceEvent(0, PointerEventKind.Move, mouse, raw);
        else if (!seen && Input.DevicePresent(0)) Input.DeviceEvent(0, PointerEventKind.Leave, mouse, raw);
        if (moved && Input.DeviceDown(1)) Input.DeviceEvent(1, PointerEventKind.Move, mouse, raw);
        foreach (var k in polledKeys) Input.DeviceKey((int)k, Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k));
    }

    static void ButtonEvent(int id, bool down, Vector2 window, int ww, int wh)
    {
        var at = Input.WindowToScreen(window, ww, wh);
        Input.DeviceEvent(id, down ? PointerEventKind.Down : PointerEventKind.Up, at, window);
        // The right button stands for a second finger: it is gone once lifted.
        if (id == 1 && !down) Input.DeviceEvent(1, PointerEventKind.Leave, at, window);
    }

    void Draw()
    {
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowFit.Update(Screen.WindowWidth, Screen.WindowHeight);
        bool direct = scene.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!direct) scene.DrawScene();
        Raylib.BeginDrawing();
        if (direct)
        {
            scene.DrawScene();
        }
        else
        {
            Raylib.ClearBackground(new RColor(24, 22, 30, 255));
            scene.Present();
        }
        shadowMapDraws += scene.Stats.ShadowMapsDrawn;
        UiPainter.Draw();
        if (screenshot != null && host.Frames == screenshotFrame) SaveScreenshot(screenshot);
        if (requested != null)
        {
            SaveScreenshot(requested);
            requested = null;
        }
        if (timed < workMs.Length) workMs[timed++] = clock.Elapsed.TotalMilliseconds - frameStart;
        Raylib.EndDrawing();
        if (firstFrameMs < 0) firstFrameMs = SinceProcessStart();
    }

    static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds, 1);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    internal void RequestScreenshot(string path) => requested = path;

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info("screenshot of frame " + host.Frames + " saved to " + full);
        else Log.Error("cannot write screenshot " + full);
    }

    static double Median(double[] a, int n, int skip)
    {
        if (n - skip <= 0) return 0;
        var copy = a.AsSpan(skip, n - skip).ToArray();
        Array.Sort(copy);
        return Math.Round(copy[copy.Length / 2], 3);
    }

    internal JsonNode Report()
    {
        int n = Math.Min(timed, frameMs.Length);
        return new JsonObject
        {
            ["frames"] = n,
            ["medianFrameMs"] = Median(frameMs, n, Math.Min(10, n / 10)),
            ["medianWorkMs"] = Median(workMs, n, Math.Min(10, n / 10)),
            ["targetWidth"] = scene.TargetWidth,
            ["targetHeight"] = scene.TargetHeight,
            ["window"] = Screen.WindowWidth + "x" + Screen.WindowHeight,
            ["uncapped"] = uncapped,
        };
    }

    /// <summary>
    /// Frame times of drawn frames (the first ones, which load the level and compile shaders, left out), the time
    /// from process start to the first drawn frame, and what the last frame drew.
    /// </summary>
    internal JsonNode WindowReport()
    {
        int n = Math.Min(timed, frameMs.Length);
        int skip = Math.Min(WarmFrames, n / 4);
        var sorted = frameMs.AsSpan(skip, n - skip).ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)], 3);
        var st = scene.Stats;
        int allocating = 0;
        for (int i = skip; i < n; i++)
        {
            if (frameBytes[i] > 0) allocating++;
        }
        return new JsonObject
        {
            ["frames"] = sorted.Length,
            ["skippedFrames"] = skip,
            ["frameMsMedian"] = At(0.5),
            ["frameMsP95"] = At(0.95),
            // Processor time of every thread (software GL draws on many) per frame: the cost when the machine is shared.
            ["cpuMsMedian"] = Median(frameCpuMs, n, skip),
            ["firstFrameMs"] = firstFrameMs,
            ["allocatingFrames"] = allocating,
            ["uncapped"] = uncapped,
            ["target"] = scene.TargetWidth + "x" + scene.TargetHeight,
            ["shadowMap"] = st.ShadowResolution,
            ["shadowMapDraws"] = shadowMapDraws,
            ["renderers"] = st.Renderers,
            ["drawn"] = st.Drawn,
            ["shadowCasters"] = st.ShadowCasters,
            ["drawCalls"] = st.DrawCalls,
            ["particles"] = st.Particles,
        };
    }

    /// <summary>Frames at the start of a run that load, compile and settle; they are not the steady cost.</summary>
    const int WarmFrames = 30;

    public void OnShutdown()
    {
        Application.TargetFrameRateChanged -= ApplyFrameRate;
        _ = Vector2.Zero;
    }
}
