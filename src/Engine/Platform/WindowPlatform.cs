using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Platform;

/// <summary>A native Raylib window. Callers check <see cref="DisplayProbe.HasDisplay"/> first.</summary>
public sealed class WindowPlatform : IPlatform
{
    // Where the window was left, in the preferences.
    internal const string WidthKey = "Pucker.Window.Width";
    internal const string HeightKey = "Pucker.Window.Height";
    internal const string XKey = "Pucker.Window.X";
    internal const string YKey = "Pucker.Window.Y";
    internal const string FullScreenKey = "Pucker.Window.FullScreen";

    // Smaller than this a window shows nothing playable; a remembered size outside these is not used.
    const int MinSide = 120;
    const int MaxSide = 16384;

    /// <summary>Where a window stands and how big it is when not full screen, and whether it is.</summary>
    internal readonly record struct Placement(int X, int Y, int Width, int Height, bool FullScreen);

    readonly Stopwatch clock = new();
    int width;
    int height;
    readonly string title;
    long lastTicks;
    bool open;
    bool wantFullScreen;
    bool altWasDown;
    bool remembering;
    Placement opened;
    Placement windowed;

    /// <summary>When set, every frame lasts this long whatever the clock says, so a windowed run repeats a headless one frame by frame.</summary>
    public long? FixedFrameTicks { get; set; }

    public WindowPlatform(int width = 540, int height = 960, string title = "Pucker")
    {
        this.width = width;
        this.height = height;
        this.title = title;
    }

    public bool IsHeadless => false;

    /// <summary>
    /// The window opens as it was left by the last run that remembered it (size, position, full screen) and is
    /// remembered as it closes: the game's own window. A size given on the command line wins for this run, and a
    /// replayed session keeps its recorded window. Off by default, so a test's window opens as asked.
    /// </summary>
    public bool RemembersPlacement { get; set; }

    /// <summary>
    /// Whether the window covers its monitor. Full screen is borderless: the monitor keeps its mode, and the game
    /// shows in it as in any large window. Before the window opens this is what it will open as.
    /// </summary>
    public bool FullScreen
    {
        get => open ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : wantFullScreen;
        set
        {
            if (!open) wantFullScreen = value;
            else if (value != FullScreen) ToggleFullScreen();
        }
    }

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
        var o = host.Options;
        remembering = RemembersPlacement && string.IsNullOrEmpty(o.Replay);
        Placement? left = remembering ? Remembered() : null;
        if (left is { } l && !o.WindowGiven)
        {
            width = l.Width;
            height = l.Height;
            wantFullScreen |= l.FullScreen;
        }
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(MinSide, MinSide);
        open = true;
        SetIcon();
        // What the window was asked to be: under a window manager it may take a few events to get there.
        windowed = left is { } at ? PlaceOnAMonitor(at.X, at.Y) : Measure();
        if (wantFullScreen) ToggleFullScreen();
        opened = Current();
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
        if (FullScreenAsked()) ToggleFullScreen();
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
        try
        {
            if (remembering) Remember();
            // Raylib keeps the mode past the window's end: the next window of this process would start out of step.
            if (FullScreen) Raylib.ToggleBorderlessWindowed();
        }
        finally
        {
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

    /// <summary>
    /// F11 or Alt+Enter since the last frame. Read from the frame's queue of presses, so a tap shorter than a frame
    /// still counts; Alt counts when it was down at the last frame or is now, or went down before Enter in this one.
    /// </summary>
    bool FullScreenAsked()
    {
        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || altWasDown, asked = false;
        altWasDown = altNow;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            else if (k == KeyboardKey.F11 || (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter)) asked = !asked;
        }
        return asked;
    }

    void ToggleFullScreen()
    {
        // Raylib puts the window back where and as it was; the placement to remember is the windowed one.
        if (!FullScreen) windowed = Measure();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's position and size as they are now.</summary>
    static Placement Measure()
    {
        var p = Raylib.GetWindowPosition();
        return new Placement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>What closing now would remember: full screen, or not and the window as it stands.</summary>
    Placement Current() => FullScreen ? windowed with { FullScreen = true } : Measure();

    static Placement? Remembered()
    {
        if (!Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey)) return null;
        int w = Preferences.GetInt(WidthKey), h = Preferences.GetInt(HeightKey);
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return null;
        return new Placement(Preferences.GetInt(XKey, int.MinValue), Preferences.GetInt(YKey, int.MinValue), w, h, Preferences.GetInt(FullScreenKey) == 1);
    }

    void Remember()
    {
        var now = Current();
        if (now == opened) return;
        Preferences.SetInt(WidthKey, now.Width);
        Preferences.SetInt(HeightKey, now.Height);
        Preferences.SetInt(XKey, now.X);
        Preferences.SetInt(YKey, now.Y);
        Preferences.SetInt(FullScreenKey, now.FullScreen ? 1 : 0);
        Preferences.SaveIfDirty();
    }

    /// <summary>
    /// Shrinks the window to its monitor and moves it where it was left, unless that spot is on no monitor any more
    /// (one unplugged since): then it stays centred where Raylib opened it. Returns where and how big it was made.
    /// </summary>
    static Placement PlaceOnAMonitor(int x, int y)
    {
        var placed = Measure();
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = placed.Width, h = placed.Height;
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
            Raylib.SetWindowSize(w, h);
            placed = placed with { Width = w, Height = h };
        }
        if (x == int.MinValue || y == int.MinValue) return placed;
        // Enough of it on a monitor to take hold of.
        const int grip = 48;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int ix = Math.Min(x + w, (int)p.X + Raylib.GetMonitorWidth(i)) - Math.Max(x, (int)p.X);
            int iy = Math.Min(y + h, (int)p.Y + Raylib.GetMonitorHeight(i)) - Math.Max(y, (int)p.Y);
            if (ix >= grip && iy >= grip)
            {
                Raylib.SetWindowPosition(x, y);
                return placed with { X = x, Y = y };
            }
        }
        return placed;
    }

    /// <summary>The game's icon when the content has one; a window without it keeps the system's.</summary>
    static void SetIcon()
    {
        string file = Path.Combine(Resources.ContentRoot, "Icons", "pucker-256.png");
        if (!File.Exists(file)) return;
        var img = Raylib.LoadImage(file);
        unsafe
        {
            if (img.Data == null) return;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
