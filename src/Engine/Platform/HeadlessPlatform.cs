namespace Pucker.Engine.Platform;

/// <summary>No window, no audio device, a fixed frame length (or a replay's recorded ones): the platform of tests, replays and CI.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    readonly long frameTicks;
    long elapsed;
    long[]? script;
    int scripted;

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

    /// <summary>
    /// Plays these frame lengths (ticks) instead of the fixed one, as a replay of a window session does; frames beyond
    /// the end keep the last length.
    /// </summary>
    public void PlayFrameTicks(long[] ticks)
    {
        ArgumentNullException.ThrowIfNull(ticks);
        script = ticks.Length > 0 ? ticks : null;
        scripted = 0;
    }

    public long NextFrameTicks()
    {
        long t = frameTicks;
        if (script != null)
        {
            t = Math.Max(0, script[Math.Min(scripted, script.Length - 1)]);
            if (scripted < script.Length) scripted++;
        }
        elapsed += t;
        return t;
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
