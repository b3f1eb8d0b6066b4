namespace Pucker.Engine.Platform;

/// <summary>What the host needs from a platform: frame lengths, input polling, drawing and a close request.</summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }

    bool CloseRequested { get; }

    /// <summary>Called once by the host before the first frame.</summary>
    void Start(Hosting.GameHost host);

    /// <summary>The unscaled length of the frame that is starting, in <see cref="Time.TicksPerSecond"/> ticks.</summary>
    long NextFrameTicks();

    /// <summary>Seconds of real time since start (headless: the simulated clock, so runs repeat exactly).</summary>
    double RealtimeSeconds { get; }

    /// <summary>Reads window events and input devices (step 3 of the frame).</summary>
    void PollInput();

    /// <summary>Draws the frame (step 6). Headless platforms draw nothing.</summary>
    void Draw();
}

/// <summary>An engine layer that takes part in every frame at fixed points (input, rendering, audio, tweens).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each point.</summary>
    int Order => Pucker.Engine.Hosting.SystemOrder.Default;

    /// <summary>After the clocks advanced and finished loads were delivered, before the physics steps.</summary>
    void OnFrameStart() { }

    /// <summary>After each physics step's moments and routines.</summary>
    void OnAfterFixedStep() { }

    /// <summary>After the platform read its input, before the frame moments.</summary>
    void OnInput() { }

    /// <summary>After every behaviour's frame moment, before delayed calls and step routines.</summary>
    void OnUpdate() { }

    /// <summary>After the late moment.</summary>
    void OnLateUpdate() { }

    /// <summary>After destroyed objects were removed, before drawing.</summary>
    void OnFrameEnd() { }

    void OnShutdown() { }
}
