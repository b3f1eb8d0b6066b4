using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Hosting;

/// <summary>
/// Owns the frame loop. One frame: clocks; physics steps (each: the physics-step moment of every active
/// behaviour, then the routines waiting for it); input; the frame moment, delayed calls and one resumption
/// of every routine; the late moment; removal of destroyed objects; drawing.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly List<IEngineSystem> systems = new();
    readonly List<string> errors = new();
    readonly Dictionary<string, Func<JsonNode?>> reportSections = new(StringComparer.Ordinal);
    readonly Action<string, string, LogType> onLog;
    long accumulator;
    bool disposed;

    public GameHost(IPlatform platform, LaunchOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Current?.Dispose();
        Platform = platform;
        Options = options ?? new LaunchOptions { Headless = platform.IsHeadless };
        Time.Reset();
        Runtime.Reset();
        Resources.ClearCache();
        if (Options.Seed.HasValue) Rng.Seed(Options.Seed.Value);
        Time.realtime = () => Platform.RealtimeSeconds;
        if (platform.IsHeadless && Options.Seed.HasValue)
        {
            // Seeded headless runs repeat exactly, wall clock included.
            var epoch = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            Time.utcNow = () => epoch.AddTicks((long)(Time.unscaledTicks * (TimeSpan.TicksPerSecond / (double)Time.TicksPerSecond)));
        }
        onLog = OnLog;
        Log.MessageReceived += onLog;
        Current = this;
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
    /// Raised by every new host after the object world was reset and before the platform starts.
    /// Engine layers (physics, rendering, audio) subscribe from a module initializer to reset their state and add their systems.
    /// </summary>
    public static event Action<GameHost>? Created;

    public static GameHost? Current { get; private set; }

    public IPlatform Platform { get; }

    public LaunchOptions Options { get; }

    public long Frames { get; private set; }

    /// <summary>Physics-step moments the host ran.</summary>
    public long PhysicsSteps { get; private set; }

    public IReadOnlyList<string> Errors => errors;

    public int Warnings { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>A headless host with a fixed frame length, for tests and tools.</summary>
    public static GameHost CreateHeadless(LaunchOptions? options = null)
    {
        options ??= new LaunchOptions();
        options.Headless = true;
        return new GameHost(new HeadlessPlatform(options.FrameTime), options);
    }

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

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

    void OnLog(string message, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Warning:
                Warnings++;
                break;
            case LogType.Error:
            case LogType.Exception:
                if (errors.Count < 1000) errors.Add(message);
                break;
        }
    }

    /// <summary>Runs frames until the count is reached, the window closes or the game quits. A negative count runs until then.</summary>
    public void Run(int frames)
    {
        for (long i = 0; frames < 0 || i < frames; i++)
        {
            if (Platform.CloseRequested || QuitRequested) break;
            RunFrame();
        }
    }

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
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

        // 2. Physics steps.
        accumulator += delta;
        while (accumulator >= Time.fixedDeltaTicks)
        {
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
        if (SceneManager.SceneExists(name)) return SceneManager.LoadScene(name);
        if (Resources.CheckPath(name, out _) && File.Exists(Resources.FullPath(name, ".json")))
        {
            var s = SceneManager.LoadTemplateAsScene(name);
            if (s != null) return s;
            return null;
        }
        Log.Error("no scene or template named '" + name + "' in " + Resources.ContentRoot);
        return null;
    }

    public JsonObject BuildReport()
    {
        var errs = new JsonArray();
        foreach (var e in errors) errs.Add(e);
        var report = new JsonObject
        {
            ["frames"] = Frames,
            ["physicsSteps"] = PhysicsSteps,
            ["gameTime"] = Math.Round(Time.SinceStartAsDouble, 6),
            ["errors"] = errs,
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
            string text = BuildReport().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            File.WriteAllText(full + ".tmp", text + "\n");
            File.Move(full + ".tmp", full, true);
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
        foreach (var s in systems) Guard(s, static x => x.OnShutdown());
        Runtime.Shutdown();
        Log.MessageReceived -= onLog;
        try
        {
            Platform.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (Current == this) Current = null;
    }
}
