namespace Pucker.Engine;

/// <summary>
/// Engine clocks. Time is kept in integer ticks so that frame and physics-step
/// lengths add up exactly (300 frames of 1/60 s are exactly 250 steps of 0.02 s).
/// </summary>
public static class Time
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal long deltaTicks;
        internal long unscaledDeltaTicks;
        internal long fixedDeltaTicks = TicksPerSecond / 50;
        internal long maximumDeltaTicks = TicksPerSecond / 3;
        internal int maximumStepsPerFrame = DefaultMaximumStepsPerFrame;
        internal long scaledTicks;
        internal long unscaledTicks;
        internal long fixedTicks;
        internal bool inFixedStep;
        internal Func<double> realtime;
        internal Func<DateTime> utcNow = () => DateTime.UtcNow;
        internal float timeScale = 1f;
        internal long FrameCount;

        public State() => realtime = () => unscaledTicks / (double)TicksPerSecond;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    /// <summary>Divisible by 60, 50, 120, 144 and 3, so the usual frame lengths and the delta cap are exact.</summary>
    public const long TicksPerSecond = 7_200_000;

    internal static long deltaTicks { get => S.deltaTicks; set => S.deltaTicks = value; }
    internal static long unscaledDeltaTicks { get => S.unscaledDeltaTicks; set => S.unscaledDeltaTicks = value; }
    internal static long fixedDeltaTicks { get => S.fixedDeltaTicks; set => S.fixedDeltaTicks = value; }
    internal static long maximumDeltaTicks { get => S.maximumDeltaTicks; set => S.maximumDeltaTicks = value; }
    internal static int maximumStepsPerFrame { get => S.maximumStepsPerFrame; set => S.maximumStepsPerFrame = value; }
    internal static long scaledTicks { get => S.scaledTicks; set => S.scaledTicks = value; }
    internal static long unscaledTicks { get => S.unscaledTicks; set => S.unscaledTicks = value; }
    internal static long fixedTicks { get => S.fixedTicks; set => S.fixedTicks = value; }
    internal static bool inFixedStep { get => S.inFixedStep; set => S.inFixedStep = value; }
    internal static Func<double> realtime { get => S.realtime; set => S.realtime = value; }
    internal static Func<DateTime> utcNow { get => S.utcNow; set => S.utcNow = value; }
    static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    /// <summary>Scaled frame time; inside a physics step, the step length.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : (float)(deltaTicks / (double)TicksPerSecond);

    public static float UnscaledDeltaTime => (float)(unscaledDeltaTicks / (double)TicksPerSecond);

    public static float FixedDeltaTime
    {
        get => (float)(fixedDeltaTicks / (double)TicksPerSecond);
        set => fixedDeltaTicks = Math.Max(1, SecondsToTicks(value));
    }

    public static float MaximumDeltaTime
    {
        get => (float)(maximumDeltaTicks / (double)TicksPerSecond);
        set => maximumDeltaTicks = Math.Max(1, SecondsToTicks(value));
    }

    /// <summary>
    /// At most this many physics steps in one frame. A slow frame that holds more drops the rest of its physics time:
    /// making it up would make the next frame slower still. A count rather than a time budget, so a replay given the
    /// same frame lengths steps exactly as the recorded run did, on any machine.
    /// </summary>
    public static int MaximumStepsPerFrame
    {
        get => maximumStepsPerFrame;
        set => maximumStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>Eight steps are 0.16 s of physics: a frame slower than that is a hitch, not a frame rate.</summary>
    public const int DefaultMaximumStepsPerFrame = 8;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : timeScale;
    }

    public static long FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }

    /// <summary>Scaled seconds since start.</summary>
    public static float SinceStart => (float)(scaledTicks / (double)TicksPerSecond);

    public static double SinceStartAsDouble => scaledTicks / (double)TicksPerSecond;

    public static float UnscaledSinceStart => (float)(unscaledTicks / (double)TicksPerSecond);

    /// <summary>Scaled seconds of physics time that the host has stepped.</summary>
    public static float FixedSinceStart => (float)(fixedTicks / (double)TicksPerSecond);

    public static bool InFixedStep => inFixedStep;

    /// <summary>Real seconds since start: the wall clock in a window, the simulated clock headless.</summary>
    public static float RealtimeSinceStartup => (float)realtime();

    public static double RealtimeSinceStartupAsDouble => realtime();

    public static DateTime UtcNow => utcNow();

    public static DateTime Now => utcNow().ToLocalTime();

    public static long ScaledTicks => scaledTicks;

    public static long SecondsToTicks(double seconds)
    {
        if (!double.IsFinite(seconds)) return seconds > 0 ? long.MaxValue / 4 : 0;
        return (long)Math.Round(seconds * TicksPerSecond);
    }

    internal static void Reset()
    {
        deltaTicks = unscaledDeltaTicks = scaledTicks = unscaledTicks = fixedTicks = 0;
        fixedDeltaTicks = TicksPerSecond / 50;
        maximumDeltaTicks = TicksPerSecond / 3;
        maximumStepsPerFrame = DefaultMaximumStepsPerFrame;
        inFixedStep = false;
        timeScale = 1f;
        FrameCount = 0;
        realtime = () => unscaledTicks / (double)TicksPerSecond;
        utcNow = () => DateTime.UtcNow;
    }
}
