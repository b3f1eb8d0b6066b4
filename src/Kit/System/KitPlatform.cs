using System.Globalization;
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>The device services the kit reads and sets, in one place.</summary>
internal static class KitPlatform
{
    /// <summary>
    /// The physical screen the tuning works from: the emulated phone under --device, else the window
    /// (a desktop monitor is not what the game is framed for), or of a window shaped unlike a phone its portrait part.
    /// </summary>
    public static int ScreenWidth => Screen.IsDeviceEmulated ? Screen.CurrentResolution.width : Screen.FrameSize.width;

    public static int ScreenHeight => Screen.IsDeviceEmulated ? Screen.CurrentResolution.height : Screen.FrameSize.height;

    public static float ScreenDpi => Screen.Dpi;

    /// <summary>The resolution rendered now, the space pointer positions are given in.</summary>
    public static int CurrentWidth => Screen.Width;

    public static int CurrentHeight => Screen.Height;

    /// <summary>Refresh rate of the current screen mode as numerator and denominator.</summary>
    public static (uint numerator, uint denominator) RefreshRate
    {
        get
        {
            var r = Screen.CurrentResolution.refreshRateRatio;
            return (r.numerator, r.denominator);
        }
    }

    public static int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    public static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    public static CultureInfo SystemLanguage => Application.SystemLanguage;

    // Read by reflection on every call; it cannot change while the program runs.
    static string? appVersion;

    public static string AppVersion => appVersion ??= Application.Version;

    public static string EngineVersion => Application.EngineVersion;

    // The rendering resolution only: on the desktop the window keeps the mode the player chose.
    public static void SetResolution(int width, int height) => Screen.SetResolution(width, height, Screen.FullScreen);
}
