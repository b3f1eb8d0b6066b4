namespace Pucker.Engine.Platform;

/// <summary>No window, no audio device, a fixed frame length: the platform of tests, replays and CI.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    readonly long frameTicks;
    long elapsed;

    public HeadlessPlatform(double frameSeconds = 1.0 / 60.0)
    {
        frameTicks = Math.Max(1, Time.SecondsToTicks(frameSeconds));
    }

    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public double RealtimeSeconds => elapsed / (double)Time.TicksPerSecond;

    public void Start(Hosting.GameHost host)
    {
    }

    public long NextFrameTicks()
    {
        elapsed += frameTicks;
        return frameTicks;
    }

    public void PollInput()
    {
    }

    public void Draw()
    {
    }

    public void Dispose()
    {
    }
}
