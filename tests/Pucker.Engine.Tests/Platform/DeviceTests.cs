/*
 * Starts headless hosts from launch options and checks what the static Screen and Application
 * classes then report: resolution, density, refresh rate, reachability, language, paths and the
 * low memory event. Each test creates its host before reading either class, because the options
 * reach them through the host.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Platform;

public class DeviceTests
{
    [Fact]
    public void TheDeviceOptionSetsScreenDensityAndRefreshRate()
    {
        // The device text is width x height, then density, then refresh rate. It wins over the
        // window size given beside it: Screen.Width below is 1080, not 540.
        using var host = GameHost.CreateHeadless(new LaunchOptions { Device = "1080x2400@400@90", WindowWidth = 540, WindowHeight = 960 });
        Assert.Equal(1080, Screen.Width);
        Assert.Equal(2400, Screen.Height);
        Assert.Equal(400f, Screen.Dpi);
        Assert.Equal(90, Screen.CurrentResolution.RefreshRate);
        int changes = 0;
        Screen.ResolutionChanged += () => changes++;
        // Only the drawing size follows this call. CurrentResolution keeps the device's 1080, and
        // the handler runs once for the whole change, not once per dimension.
        Screen.SetResolution(676, 1500, true);
        Assert.Equal(676, Screen.Width);
        Assert.Equal(1500, Screen.Height);
        Assert.Equal(1080, Screen.CurrentResolution.width);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void ReachabilityLanguageVersionsPathsAndTheLowMemoryNotice()
    {
        string data = Path.Combine(Path.GetTempPath(), "pucker-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameHost.CreateHeadless(new LaunchOptions { Offline = true, Lang = "ja", DataDir = data });
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
            Assert.Equal("ja", Application.SystemLanguage.TwoLetterISOLanguageName);
            Assert.False(string.IsNullOrEmpty(Application.Version));
            Assert.Contains("raylib", Application.EngineVersion);
            Assert.Equal(data, Application.PersistentDataPath);
            Assert.NotNull(Application.GetDirectoryCreationTimeUtc(Application.PersistentDataPath));
            Assert.NotNull(Application.GetDirectoryCreationTimeUtc(Application.DataPath));
            Assert.Null(Application.GetDirectoryCreationTimeUtc(Path.Combine(data, "nope")));
            int notices = 0;
            Application.LowMemory += () => notices++;
            // Ten ordinary frames must not raise the event, so the single notice counted later
            // comes from NotifyLowMemory alone.
            host.Run(10);
            Assert.Equal(0, notices);
            Application.NotifyLowMemory();
            Assert.Equal(1, notices);
            Application.TargetFrameRate = 60;
            Assert.Equal(60, Application.TargetFrameRate);
        }
        finally
        {
            // The host is scoped to the try block, so it is already disposed when its data
            // directory is deleted here.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        using var online = GameHost.CreateHeadless();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }
}
