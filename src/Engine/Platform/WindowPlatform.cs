using System.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Platform;

/// <summary>A native Raylib window. Callers check <see cref="DisplayProbe.HasDisplay"/> first.</summary>
public sealed class WindowPlatform : IPlatform
{
    readonly Stopwatch clock = new();
    readonly int width;
    readonly int height;
    readonly string title;
    long lastTicks;
    bool open;

    /// <summary>When set, every frame lasts this long whatever the clock says, so a windowed run repeats a headless one frame by frame.</summary>
    public long? FixedFrameTicks { get; set; }

    public WindowPlatform(int width = 540, int height = 960, string title = "Pucker")
    {
        this.width = width;
        this.height = height;
        this.title = title;
    }

    public bool IsHeadless => false;

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    /// <summary>The clock as it stood when the current frame began: a replay's recorded frame lengths add up to it exactly.</summary>
    public double RealtimeSeconds => lastTicks / (double)Time.TicksPerSecond;

    /// <summary>Layers that draw (the renderer) hook in here; without one the window is cleared.</summary>
    public Action? DrawFrame { get; set; }

    /// <summary>Layers that read devices hook in here.</summary>
    public Action? ReadInput { get; set; }

    /// <summary>Runs once the window (and its GL context) exists.</summary>
    public Action? Opened { get; set; }

    /// <summary>Runs before the window closes, while GL is still there.</summary>
    public Action? Closing { get; set; }

    public int Width => open ? Raylib.GetScreenWidth() : width;

    public int Height => open ? Raylib.GetScreenHeight() : height;

    public void Start(Hosting.GameHost host)
    {
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (!host.Options.Uncapped) flags |= ConfigFlags.VSyncHint;
        // Multisampling is fixed when the window is made: the choice stored by the last run applies now.
        int msaa = Preferences.GetInt(QualitySettings.MsaaPreferenceKey, 1);
        if (msaa > 1) flags |= ConfigFlags.Msaa4xHint;
        QualitySettings.WindowMsaa = msaa is 2 or 4 or 8 ? msaa : 1;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        open = true;
        clock.Start();
        lastTicks = 0;
        Opened?.Invoke();
    }

    public long NextFrameTicks()
    {
        long now = FixedFrameTicks is long f ? lastTicks + f : (long)(clock.Elapsed.TotalSeconds * Time.TicksPerSecond);
        long d = now - lastTicks;
        lastTicks = now;
        return Math.Max(0, d);
    }

    public void PollInput()
    {
        if (!open) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        ReadInput?.Invoke();
    }

    public void Draw()
    {
        if (!open) return;
        if (DrawFrame != null)
        {
            DrawFrame();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(236, 228, 242, 255));
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        try
        {
            Closing?.Invoke();
        }
        finally
        {
            Raylib.CloseWindow();
            GlfwPointerHook.Uninstalled();
        }
    }
}
