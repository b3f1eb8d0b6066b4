namespace Orvane.Platform;

/// <summary>The operating system's vibrator: presence, timed pulses, patterns and cancel.</summary>
public interface IVibratorDevice
{
    bool HasVibrator { get; }

    void Vibrate(long milliseconds);

    void Vibrate(long[] pattern, int repeat);

    void VibrateDefault();

    void Cancel();
}

/// <summary>The desktop has no vibrator: pulses are counted and otherwise ignored.</summary>
public sealed class NoVibrator : IVibratorDevice
{
    public bool HasVibrator => false;

    public int Pulses { get; private set; }

    public void Vibrate(long milliseconds) => Pulses++;

    public void Vibrate(long[] pattern, int repeat) => Pulses++;

    public void VibrateDefault() => Pulses++;

    public void Cancel()
    {
    }
}
