using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Engine.Platform;
using Pucker.Engine.Rendering;

namespace Pucker.Engine.Hosting;

/// <summary>
/// Owns the frame loop. One frame: clocks; physics steps (each: the physics-step moment of every active
/// behaviour, then the routines waiting for it); input; the frame moment, delayed calls and one resumption
/// of every routine; the late moment; removal of destroyed objects; drawing.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// The engine's layers, joined to every host in this order, then the layers declared outside the engine
    /// (<see cref="HostLayerAttribute"/>). Each one resets its state for the new host and adds its systems; the
    /// systems then run by their declared order, ties in the order they were added.
    /// </summary>
    static readonly Action<GameHost>[] engineLayers =
    [
        RaylibLog.Join,         // raylib's own log lines into ours, before anything calls it
        Physics.Join,           // the world, the physics report and the pointer picker
        MotionLayer.Join,       // tweens, clip animation and animators, after the frame moments
        DisplayLayers.Join,     // screen, input, UI, and in a window the renderer and the error strip
        AudioDevice.Join,       // sound output (none headless)
        Replay.Join,            // recording and playback of pointer events
    ];

    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<string, Func<JsonNode?>> reportSections = new(StringComparer.Ordinal);
    readonly (int errors, int warnings) logMark;
    long accumulator;
    bool disposed;
    volatile string? stopReason;

    public GameHost(IPlatform platform, LaunchOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Options = options ?? new LaunchOptions { Headless = platform.IsHeadless };
        if (!Options.SideBySide) Current?.Dispose();
        // Settings made on this thread before any host (a content root, a clock) belong to this host; a thread that
        // already runs a host keeps it and this one starts from the settings alone.
        var before = EngineState.CurrentOrNull;
        if (before != null && before.Claim(this))
        {
            State = before;
        }
        else
        {
            State = new EngineState(before);
            State.Claim(this);
        }
        // What was logged before the host began is not the host's.
        State.ClearTally();
        State.MakeCurrent();
        Platform = platform;
        Time.Reset();
        Runtime.Reset();
        Resources.ClearCache();
        // A replay brings its recorded seed and window, so it must be read before they are used.
        Replay.Prepare(Options);
        if (Options.Seed.HasValue) Rng.Seed(Options.Seed.Value);
        Time.realtime = () => Platform.RealtimeSeconds;
        if (platform.IsHeadless && Options.Seed.HasValue)
        {
            // Seeded headless runs repeat exactly, wall clock included.
            var epoch = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            Time.utcNow = () => epoch.AddTicks((long)(Time.unscaledTicks * (TimeSpan.TicksPerSecond / (double)Time.TicksPerSecond)));
        }
        // A player's run reports everything the process logged, from before the host existed too.
        logMark = Options.ReportFrom ?? Log.TallyMark;
        foreach (var join in engineLayers.Concat(HostLayers.Outside))
        {
            try
            {
                join(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        try
        {
            Created?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        platform.Start(this);
    }

    /// <summary>
    /// Raised by every new host after the engine's and the declared layers joined it and before the platform starts.
    /// </summary>
    public static event Action<GameHost>? Created;

    /// <summary>The host current on this thread: the last one built or run here.</summary>
    public static GameHost? Current => EngineState.CurrentOrNull?.Host;

    /// <summary>What this host's engine keeps between calls; current on a thread while the host runs there.</summary>
    public EngineState State { get; }

    /// <summary>Makes this host the one the static APIs on this thread reach (hosts stepped in turn on one thread).</summary>
    public void MakeCurrent() => State.MakeCurrent();

    public IPlatform Platform { get; }

    public LaunchOptions Options { get; }

    public long Frames { get; private set; }

    /// <summary>Physics-step moments the host ran.</summary>
    public long PhysicsSteps { get; private set; }

    /// <summary>Every error and exception text logged since this host began (since the process began for a player's run).</summary>
    public IReadOnlyList<string> Errors => Options.ReportFrom != null ? Log.ErrorsSince(logMark.errors) : State.ErrorTexts();

    /// <summary>Errors logged since this host began; cheap enough for every frame.</summary>
    public int ErrorCount => Options.ReportFrom != null ? Log.ErrorCountSince(logMark.errors) : State.ErrorCount;

    public int Warnings => Options.ReportFrom != null ? Log.WarningsSince(logMark.warnings) : State.WarningCount;

    public bool QuitRequested { get; private set; }

    /// <summary>Why the loop was asked to stop from outside (a signal), or none.</summary>
    public string? StopReason => stopReason;

    /// <summary>Exit code that goes with <see cref="StopReason"/>.</summary>
    public int StopExitCode { get; private set; }

    /// <summary>A headless host with a fixed frame length, for tests and tools.</summary>
    public static GameHost CreateHeadless(LaunchOptions? options = null)
    {
        options ??= new LaunchOptions();
        options.Headless = true;
        return new GameHost(new HeadlessPlatform(options.FrameTime), options);
    }

    /// <summary>Adds a system after every system of the same or a lower order, so equal orders keep the order of adding.</summary>
    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<IEngineSystem> Systems => systems;

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>Adds a member to the report; the provider runs when the report is written.</summary>
    public void AddReportSection(string name, Func<JsonNode?> provider) => reportSections[name] = provider;

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the loop to stop before the next frame; safe from any thread (signal handlers call it).</summary>
    public void RequestStop(string reason, int exitCode)
    {
        StopExitCode = exitCode;
        stopReason ??= reason;
    }

    /// <summary>Runs frames until the count is reached, the window closes or the game quits. A negative count runs until then.</summary>
    public void Run(int frames)
    {
        for (long i = 0; frames < 0 || i < frames; i++)
        {
            if (stopReason != null || Platform.CloseRequested || QuitRequested) break;
            RunFrame();
        }
    }

    /// <summary>
    /// The next physics step comes a whole step after this frame's time: what starts now (a level) meets the same
    /// rhythm of steps and frames whatever ran before it.
    /// </summary>
    public void AlignFixedSteps() => accumulator = 0;

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The host run last is the one later static calls reach; during the frame the thread holds it for speed.
        State.MakeCurrent();
        var outer = State.Enter();
        try
        {
            Frame();
        }
        finally
        {
            EngineState.Leave(outer);
        }
    }

    void Frame()
    {
        // 1. Clocks.
        long unscaled = Math.Max(0, Platform.NextFrameTicks());
        long capped = Math.Min(unscaled, Time.maximumDeltaTicks);
        long delta = Time.TimeScale == 1f ? capped : (long)Math.Round(capped * (double)Time.TimeScale);
        Time.unscaledDeltaTicks = unscaled;
        Time.deltaTicks = delta;
        Time.unscaledTicks += unscaled;
        Time.scaledTicks += delta;
        Time.FrameCount++;
        Frames++;
        Runtime.FinishPendingOperations();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnFrameStart());
        Runtime.RunPendingStarts();

        // 2. Physics steps, at most the frame's budget; the whole steps past it are dropped, the remainder carries.
        accumulator += delta;
        for (int budget = Time.maximumStepsPerFrame; accumulator >= Time.fixedDeltaTicks; budget--)
        {
            if (budget == 0)
            {
                accumulator %= Time.fixedDeltaTicks;
                break;
            }
            accumulator -= Time.fixedDeltaTicks;
            Time.fixedTicks += Time.fixedDeltaTicks;
            Time.inFixedStep = true;
            try
            {
                Runtime.RunFixedUpdate();
                Runtime.ResumeFixedStepRoutines();
                for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnAfterFixedStep());
            }
            finally
            {
                Time.inFixedStep = false;
            }
            PhysicsSteps++;
            Runtime.RunPendingStarts();
        }

        // 3. Input.
        Platform.PollInput();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnInput());
        Runtime.RunPendingStarts();

        // 4. Frame moments, delayed calls, step routines.
        Runtime.RunUpdate();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnUpdate());
        Runtime.RunDueCalls();
        Runtime.ResumeFrameRoutines();

        // 5. Late moment.
        Runtime.RunLateUpdate();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnLateUpdate());

        // 6. Removal, then drawing.
        Runtime.FlushDestroyed();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.OnFrameEnd());
        if (!Platform.IsHeadless) Platform.Draw();
    }

    static void Guard(IEngineSystem s, Action<IEngineSystem> a)
    {
        try
        {
            a(s);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Loads the start scene: content/Scenes/NAME.json, or else a template NAME shown as a scene.</summary>
    public Scene? LoadStartScene(string name)
    {
        State.MakeCurrent();
        if (SceneManager.SceneExists(name)) return SceneManager.LoadScene(name);
        if (Resources.CheckPath(name, out _) && File.Exists(Resources.FullPath(name, ".json")))
        {
            var s = SceneManager.LoadTemplateAsScene(name);
            if (s != null) TemplatePreview.FrameIfNoCamera(s);
            return s;
        }
        Log.Error("no scene or template named " + name);
        return null;
    }

    public JsonObject BuildReport()
    {
        State.MakeCurrent();
        var errs = new JsonArray();
        foreach (var e in Errors) errs.Add(e);
        var report = new JsonObject
        {
            ["frames"] = Frames,
            ["physicsSteps"] = PhysicsSteps,
            ["gameTime"] = Math.Round(Time.SinceStartAsDouble, 6),
            ["errors"] = errs,
            // The list keeps the first texts only; the count is of them all.
            ["errorCount"] = ErrorCount,
            ["warnings"] = Warnings,
        };
        foreach (var (name, provider) in reportSections)
        {
            try
            {
                report[name] = provider();
            }
            catch (Exception e)
            {
                report[name] = null;
                errs.Add("report section " + name + " failed: " + e.Message);
            }
        }
        return report;
    }

    /// <summary>Writes the report atomically; returns false (and logs) when it could not be written.</summary>
    public bool WriteReport(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var report = BuildReport();
            string tmp;
            using (var stream = Pucker.Engine.Platform.SafeFile.CreateUnique(full + ".", ".tmp", out tmp))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    report.WriteTo(writer);
                }
                stream.WriteByte((byte)'\n');
            }
            File.Move(tmp, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("cannot write report " + path + ": " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = State.MakeCurrent();
        var outer = State.Enter();
        try
        {
            foreach (var s in systems) Guard(s, static x => x.OnShutdown());
            Runtime.Shutdown();
            try
            {
                Platform.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        finally
        {
            EngineState.Leave(outer);
        }
        // The context goes back to what was current before, unless that was this host: then to nothing, and what
        // it sets next belongs to the next host.
        State.Retire();
        EngineState.Restore(previous == State ? null : previous);
    }
}
