using System.Globalization;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual;

/// <summary>The device services the kit reads and sets, in one place.</summary>
internal static class KitPlatform
{
    static LaunchOptions Options => GameHost.Current?.Options ?? new LaunchOptions();

    static DeviceSpec Device => DeviceSpec.TryParse(Options.Device, out var d) ? d : new DeviceSpec(Options.WindowWidth, Options.WindowHeight, 96, 60);

    public static int ScreenWidth => Device.Width;

    public static int ScreenHeight => Device.Height;

    public static float ScreenDpi => Device.Dpi;

    /// <summary>The resolution rendered now, the space pointer positions are given in.</summary>
    public static int CurrentWidth => Screen.Width;

    public static int CurrentHeight => Screen.Height;

    /// <summary>Refresh rate of the current screen mode as numerator and denominator.</summary>
    public static (uint numerator, uint denominator) RefreshRate => ((uint)Device.RefreshRate, 1);

    public static int TargetFrameRate { get; set; } = -1;

    public static bool Online => !Options.Offline;

    public static CultureInfo SystemLanguage => Options.Lang != null ? SafeCulture(Options.Lang) : CultureInfo.CurrentUICulture;

    public static string AppVersion => typeof(KitPlatform).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string EngineVersion => "Pucker Engine";

    public static int RenderWidth { get; private set; }

    public static int RenderHeight { get; private set; }

    public static void SetResolution(int width, int height)
    {
        RenderWidth = width;
        RenderHeight = height;
    }

    static CultureInfo SafeCulture(string name)
    {
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
