/*
 * Checks vibration at two levels: the rate limit in Vibrator, and the user's switch in
 * SystemService. A recording device takes the place of the host's vibrator, so tests compare the
 * list of pulses that reached it. The device must be set after the host is created and before the
 * first pulse.
 */
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

/// <summary>A phone's vibrator, standing in for the operating system.</summary>
sealed class PhoneVibrator : IVibratorDevice
{
    /// <summary>
    /// Holds durations in milliseconds in call order. The pattern and default overloads add -1 and
    /// 0, so a call through the wrong overload shows up in the comparison.
    /// </summary>
    public readonly List<long> pulses = new();

    public bool HasVibrator => true;

    public void Vibrate(long milliseconds) => pulses.Add(milliseconds);

    public void Vibrate(long[] pattern, int repeat) => pulses.Add(-1);

    public void VibrateDefault() => pulses.Add(0);

    public void Cancel()
    {
    }
}

public sealed class VibrationTests : IDisposable
{
    readonly ScratchData dir = new("vib");
    readonly GameHost host;
    readonly PhoneVibrator phone = new();

    public VibrationTests()
    {
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, FrameTime = 0.05 });
        PlatformServices.Vibrator = phone;
        // Vibrator.Instance is static, so it is reset before and after each test to keep one
        // test's state out of the next.
        Vibrator.Reset();
    }

    public void Dispose()
    {
        host.Dispose();
        Vibrator.Reset();
        dir.Dispose();
    }

    [Theory]
    [InlineData(1, 1)] // 0.05 s apart: the second is dropped
    [InlineData(4, 2)] // 0.2 s apart: both fire
    public void Pulses_are_rate_limited(int framesApart, int expectedPulses)
    {
        Assert.True(Vibrator.Instance.Enabled);
        Vibrator.Instance.VibrateWeak();
        for (int i = 0; i < framesApart; i++) host.RunFrame();
        Vibrator.Instance.VibrateStrong();
        Assert.Equal(new long[] { 16, 125 }.Take(expectedPulses), phone.pulses);
    }

    [Fact]
    public void The_users_switch_silences_the_service()
    {
        dir.OpenPreferences();
        var s = new SceneObject("kit").AddSystemService();
        s.StartRecord(null, null);
        Assert.True(s.VibrationEnabled);
        s.SetEnableVibration(false);
        s.VibrateStrong();
        Assert.Empty(phone.pulses);
        // The switch reaches the stored preferences without a separate save call here.
        Assert.Contains("\"vibrationEnabled\":false", Preferences.GetString(SystemService.playerPrefsSaveDataKey));
    }
}
