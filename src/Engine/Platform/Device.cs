using System.Globalization;
using System.Reflection;
using Pucker.Engine.Hosting;

namespace Pucker.Engine;

/// <summary>A refresh rate as a ratio, the way display modes report it.</summary>
public readonly record struct RefreshRate(uint numerator, uint denominator)
{
    public double Value => denominator == 0 ? double.PositiveInfinity : numerator / (double)denominator;
}

/// <summary>A display mode: pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, RefreshRate refreshRateRatio)
{
    public int RefreshRate => (int)(refreshRateRatio.Value + 0.5);
}

/// <summary>
/// The screen the game draws to. <see cref="Width"/> and <see cref="Height"/> are the rendering resolution
/// (set by <see cref="SetResolution"/>, else the window or the emulated device); pointer positions use these pixels,
/// origin at the bottom left.
/// </summary>
public static class Screen
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal int windowWidth = 540;
        internal int windowHeight = 960;
        internal int explicitWidth;
        internal int explicitHeight;
        internal Resolution display = new(540, 960, new RefreshRate(60, 1));
        internal float dpi = 96f;
        internal bool deviceEmulated;
        internal bool wholeWindow;
        internal Action? ResolutionChanged;
        internal bool FullScreen;
        internal Platform.WindowPlatform? window;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static int windowWidth { get => S.windowWidth; set => S.windowWidth = value; }
    static int windowHeight { get => S.windowHeight; set => S.windowHeight = value; }
    static int explicitWidth { get => S.explicitWidth; set => S.explicitWidth = value; }
    static int explicitHeight { get => S.explicitHeight; set => S.explicitHeight = value; }
    static Resolution display { get => S.display; set => S.display = value; }
    static float dpi { get => S.dpi; set => S.dpi = value; }
    static bool deviceEmulated { get => S.deviceEmulated; set => S.deviceEmulated = value; }

    /// <summary>Raised after the rendering resolution changed.</summary>
    public static event Action? ResolutionChanged { add => S.ResolutionChanged += value; remove => S.ResolutionChanged -= value; }

    public static int Width => explicitWidth > 0 ? explicitWidth : deviceEmulated ? display.width : windowWidth;

    public static int Height => explicitHeight > 0 ? explicitHeight : deviceEmulated ? display.height : windowHeight;

    /// <summary>Pixels per inch of the physical (or emulated) screen.</summary>
    public static float Dpi => dpi;

    /// <summary>The display mode of the monitor (or the emulated device).</summary>
    public static Resolution CurrentResolution => display;

    /// <summary>
    /// Whether the window covers its monitor (borderless, so the monitor keeps its mode). Setting it switches the
    /// window at once; the getter reports what the window is, whichever way it was switched (F11, Alt+Enter or here).
    /// Headless it is only a flag.
    /// </summary>
    public static bool FullScreen
    {
        get => S.window is { } w ? w.FullScreen : S.FullScreen;
        set
        {
            if (S.window is { } w) w.FullScreen = value;
            else S.FullScreen = value;
        }
    }

    // The shapes the game is framed for, short side to long side: portrait 9:16 (the widest) to 9:21 (the tallest).
    const int FrameShortSide = 9, FrameLongSideMin = 16, FrameLongSideMax = 21;

    /// <summary>
    /// The part of the window the game is framed for: the window itself when its shape is between portrait 9:21 and
    /// 9:16, else the largest rectangle of the nearest of those shapes that fits in it (the rest shows the sky).
    /// </summary>
    public static (int width, int height) FrameSize => S.wholeWindow ? (windowWidth, windowHeight) : Frame(windowWidth, windowHeight);

    /// <summary>
    /// The frame is the whole window, whatever its shape: the level editor's panels sit beside the level in a
    /// landscape window. Set from the start (the kit chooses its rendering resolution from the frame once).
    /// </summary>
    public static bool FramesWholeWindow => S.wholeWindow;

    internal static (int width, int height) Frame(int width, int height)
    {
        long w = width, h = height;
        // The cut side is rounded down to fours: the kit rounds rendering sizes up to fours, and the shape it renders
        // then still lies within the range.
        if (w * FrameLongSideMin > h * FrameShortSide) return (Fours(h * FrameShortSide / FrameLongSideMin), height);
        if (w * FrameLongSideMax < h * FrameShortSide) return (width, Fours(w * FrameLongSideMax / FrameShortSide));
        return (width, height);
    }

    static int Fours(long v) => (int)Math.Max(4, v & ~3L);

    /// <summary>The window the full-screen switch drives (none headless).</summary>
    internal static void AttachWindow(Platform.WindowPlatform window) => S.window = window;

    /// <summary>The window's size in pixels (the rendering is scaled to it).</summary>
    public static int WindowWidth => windowWidth;

    public static int WindowHeight => windowHeight;

    public static bool IsDeviceEmulated => deviceEmulated;

    /// <summary>Saves the next drawn frame as a PNG; false when nothing is drawn (headless).</summary>
    public static bool CaptureNextFrame(string path)
    {
        var renderer = Hosting.GameHost.Current?.GetSystem<Rendering.RenderSystem>();
        if (renderer == null) return false;
        renderer.RequestScreenshot(path);
        return true;
    }

    /// <summary>
    /// Sets the rendering resolution; the offscreen target takes this size and is scaled to the window. The window
    /// mode stays the player's (<see cref="FullScreen"/>): <paramref name="fullScreen"/> is what a phone asks for and
    /// means nothing to a desktop window.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        _ = fullScreen;
        width = Math.Clamp(width, 1, 16384);
        height = Math.Clamp(height, 1, 16384);
        bool changed = width != Width || height != Height;
        explicitWidth = width;
        explicitHeight = height;
        if (changed) Raise();
    }

    internal static void Reset(LaunchOptions options)
    {
        windowWidth = options.WindowWidth;
        windowHeight = options.WindowHeight;
        S.wholeWindow = options.Edit;
        explicitWidth = explicitHeight = 0;
        S.FullScreen = false;
        S.window = null;
        S.ResolutionChanged = null;
        if (DeviceSpec.TryParse(options.Device, out var d))
        {
            deviceEmulated = true;
            display = new Resolution(d.Width, d.Height, new RefreshRate((uint)d.RefreshRate, 1));
            dpi = d.Dpi;
        }
        else
        {
            deviceEmulated = false;
            display = new Resolution(windowWidth, windowHeight, new RefreshRate(60, 1));
            dpi = 96f;
        }
    }

    /// <summary>The window platform reports the monitor once it is open (ignored when a device is emulated).</summary>
    internal static void SetMonitor(int width, int height, int refreshRate, float monitorDpi)
    {
        if (deviceEmulated) return;
        display = new Resolution(width > 0 ? width : windowWidth, height > 0 ? height : windowHeight, new RefreshRate((uint)(refreshRate > 0 ? refreshRate : 60), 1));
        if (monitorDpi is > 20 and < 2000) dpi = monitorDpi;
    }

    internal static void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == windowWidth && height == windowHeight)) return;
        bool follows = explicitWidth == 0 && !deviceEmulated;
        windowWidth = width;
        windowHeight = height;
        if (follows) Raise();
    }

    static void Raise()
    {
        try
        {
            S.ResolutionChanged?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Application-wide device services: versions, paths, language, reachability, frame rate and the low-memory notice.</summary>
public static class Application
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal int targetFrameRate = -1;
        internal string? persistentDataPath;
        internal NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        internal CultureInfo language = CultureInfo.CurrentUICulture;
        internal bool IsHeadless = true;
        internal LaunchOptions? launchOptions;
        internal Action? LowMemory;
        internal Action<int>? TargetFrameRateChanged;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    static string? persistentDataPath { get => S.persistentDataPath; set => S.persistentDataPath = value; }
    static NetworkReachability reachability { get => S.reachability; set => S.reachability = value; }
    static CultureInfo language { get => S.language; set => S.language = value; }

    /// <summary>The engine's own version (shown by debug tools next to the game's).</summary>
    public const string EngineVersion = "1.0 (raylib 5.5, Jitter2 2.13)";

    /// <summary>Raised when the system reports low memory; the desktop never does unless <see cref="NotifyLowMemory"/> is called.</summary>
    public static event Action? LowMemory { add => S.LowMemory += value; remove => S.LowMemory -= value; }

    /// <summary>Raised when the target frame rate changes (the window applies it).</summary>
    internal static event Action<int>? TargetFrameRateChanged { add => S.TargetFrameRateChanged += value; remove => S.TargetFrameRateChanged -= value; }

    /// <summary>The game's version: the entry assembly's informational version.</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly();
            var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    public static string ProductName => "Pucker";

    public static bool IsHeadless { get => S.IsHeadless; private set => S.IsHeadless = value; }

    /// <summary>Frames per second the window paces to; -1 means the display's rate.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            S.TargetFrameRateChanged?.Invoke(value);
        }
    }

    /// <summary>The game's read-only data: the content folder.</summary>
    public static string DataPath => Resources.ContentRoot;

    /// <summary>The user's writable data folder (--data-dir).</summary>
    public static string PersistentDataPath => persistentDataPath ?? Path.Combine(Path.GetTempPath(), "pucker-data");

    /// <summary>Files shipped as they are: content/StreamingAssets.</summary>
    public static string StreamingAssetsPath => Path.Combine(Resources.ContentRoot, "StreamingAssets");

    public static string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");

    /// <summary>Follows the host's --offline setting, which may change while the game runs (as a phone's network does).</summary>
    public static NetworkReachability InternetReachability =>
        (launchOptions?.Offline ?? reachability == NetworkReachability.NotReachable) ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    static LaunchOptions? launchOptions { get => S.launchOptions; set => S.launchOptions = value; }

    /// <summary>The system language: the OS culture, or --lang.</summary>
    public static CultureInfo SystemLanguage => language;

    /// <summary>Creation time (UTC) of a folder, or none when it does not exist.</summary>
    public static DateTime? GetDirectoryCreationTimeUtc(string path)
    {
        try
        {
            return Directory.Exists(path) ? Directory.GetCreationTimeUtc(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Delivers the low-memory notice to its subscribers (on the calling thread).</summary>
    public static void NotifyLowMemory()
    {
        try
        {
            S.LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Reset(LaunchOptions options)
    {
        IsHeadless = options.Headless;
        S.LowMemory = null;
        S.TargetFrameRateChanged = null;
        targetFrameRate = -1;
        persistentDataPath = options.DataDir;
        reachability = options.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        launchOptions = options;
        language = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(options.Lang))
        {
            try
            {
                language = CultureInfo.GetCultureInfo(options.Lang);
            }
            catch (CultureNotFoundException)
            {
                Log.Warning("unknown language '" + options.Lang + "'; using " + language.Name);
            }
        }
        if (persistentDataPath != null)
        {
            try
            {
                Directory.CreateDirectory(persistentDataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cannot create " + persistentDataPath + ": " + e.Message);
            }
        }
    }
}
