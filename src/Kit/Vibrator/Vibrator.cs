/*
 * Sends short and long vibration pulses to the platform's device and limits how often they fire.
 * Game code calls the Vibrator instance, whose pulse methods pass through Fire; Fire asks
 * CheckInterval for permission and then runs the pulse through the static Vibration bridge. The
 * bridge itself has no limit, so calling it directly bypasses both the interval and the error
 * handling.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Orvane.Platform;

namespace Orvane.HyperCasual;

/// <summary>The kit's haptics as the game sees them: two pulses behind the user's switch.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }

    bool VibrationEnabled { get; }

    void SetEnableVibration(bool enabled);

    void VibrateWeak();

    void VibrateStrong();
}

/// <summary>Bridge to the operating system's vibrator.</summary>
public static class Vibration
{
    static IVibratorDevice Device => PlatformServices.Vibrator;

    public static bool IsOnMobile() => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public static bool HasVibrator() => Device.HasVibrator;

    public static void Vibrate(long milliseconds) => Device.Vibrate(milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => Device.Vibrate(pattern, repeat);

    public static void Vibrate() => Device.VibrateDefault();

    public static void Cancel() => Device.Cancel();

    // Named haptic styles of other phones; nothing on this platform.
    public static void VibratePop()
    {
    }

    public static void VibratePeek()
    {
    }

    public static void VibrateNope()
    {
    }

    public static void VibrateOldShort()
    {
    }
}

/// <summary>Short and long pulses, at most one every 0.125 s.</summary>
public sealed class Vibrator
{
    const double minInterval = 0.125;
    // Each host has its own; see HostLocal.
    static readonly HostLocal<Vibrator> instance = new(static () => new Vibrator());
    /// <summary>
    /// MinValue means that no pulse was tried yet, so the first one is never held back.
    /// </summary>
    DateTime lastFireTime = DateTime.MinValue;

    Vibrator()
    {
        Enabled = Vibration.HasVibrator();
        AndroidWeakDuration = 16;
        AndroidStrongDuration = 125;
    }

    public static Vibrator Instance => instance.Value;

    public bool Enabled { get; set; }

    public int AndroidWeakDuration { get; set; }

    public int AndroidStrongDuration { get; set; }

    public bool IosOldVibratorReplacementEnabled { get; set; }

    public bool IosHasOldVibrator { get; set; }

    public Action<Exception>? OnError { get; set; }

    /// <summary>Forgets the singleton (a new device or a test).</summary>
    internal static void Reset() => instance.Set(null);

    public void VibrateWeak() => Fire(() => Vibration.Vibrate(AndroidWeakDuration));

    public void VibrateStrong() => Fire(() => Vibration.Vibrate(AndroidStrongDuration));

    public void VibrateDefault() => Fire(Vibration.Vibrate);

    public void VibrateEngineApi()
    {
        // Tested before Fire, so a device without a vibrator does not use up the interval.
        if (!Vibration.HasVibrator()) return;
        Fire(Vibration.Vibrate);
    }

    bool CheckInterval()
    {
        var now = Time.Now;
        // A refused call does not move lastFireTime: after a pulse at 0 s, a call at 0.100 s is
        // dropped and one at 0.130 s fires.
        if (lastFireTime != DateTime.MinValue && (now - lastFireTime).TotalSeconds < minInterval) return false;
        lastFireTime = now;
        return true;
    }

    /// <summary>
    /// The interval is claimed before the pulse runs, so a failed pulse also blocks the next 0.125
    /// s. Its exception is logged and passed to OnError, and does not reach the caller.
    /// </summary>
    void Fire(Action pulse)
    {
        if (!CheckInterval()) return;
        try
        {
            pulse();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            OnError?.Invoke(e);
        }
    }
}
