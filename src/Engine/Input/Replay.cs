using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine;

/// <summary>
/// One recorded pointer event: frame, pointer id, what happened, and where in a window of the given size (origin top
/// left); or, when <see cref="Key"/> is not 0, a press of that key in that frame.
/// </summary>
public readonly record struct ReplayEvent(long Frame, int Pointer, PointerEventKind Kind, float X, float Y, int WindowWidth, int WindowHeight, int Key = 0)
{
    public static ReplayEvent KeyPress(long frame, int key) => new(frame, 0, PointerEventKind.Move, 0, 0, 0, 0, key);
}

/// <summary>The monitor a window session ran on; the kit's tuning reads it, so a replay puts it back.</summary>
public readonly record struct RecordedMonitor(int Width, int Height, int RefreshRate, float Dpi);

/// <summary>Everything a session needs to run again the same: frame lengths, seed, window, monitor and pointer events.</summary>
public sealed class Recording
{
    /// <summary>"window" or "headless": where the session was recorded.</summary>
    public string Source { get; set; } = "window";

    public int? Seed { get; set; }

    /// <summary>The window size at the start; 0 when the file does not say (old recordings).</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    public string? Device { get; set; }

    public RecordedMonitor? Monitor { get; set; }

    /// <summary>The unscaled length of each frame from frame 1 on, in <see cref="Time.TicksPerSecond"/> ticks; empty in old recordings.</summary>
    public long[] FrameTicks { get; set; } = [];

    public List<ReplayEvent> Events { get; set; } = new();
}

/// <summary>
/// --record FILE writes a session as it runs; --replay FILE plays one back, headless or in a window, so it repeats exactly.
/// A recording is a JSON object (see README); a bare JSON list of events, the first form, still plays. While recording,
/// FILE.partial is a journal of JSON lines flushed every second, so a crash keeps all but the last second; at exit the
/// journal becomes FILE, written whole and then renamed into place.
/// </summary>
public static partial class Replay
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal bool PlaysWindowSession;
        internal LaunchOptions? preparedFor;
        internal Recording? prepared;
        internal string? preparedError;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    /// <summary>3 adds key presses; version 2 files still play.</summary>
    public const int Version = 3;

    /// <summary>
    /// A headless host is replaying a window session: the headless stand-ins that act for an absent player (ads that
    /// close themselves, a review prompt answered "not now") wait for the recorded clicks instead, as the window did.
    /// </summary>
    public static bool PlaysWindowSession { get => S.PlaysWindowSession; private set => S.PlaysWindowSession = value; }

    static LaunchOptions? preparedFor { get => S.preparedFor; set => S.preparedFor = value; }
    static Recording? prepared { get => S.prepared; set => S.prepared = value; }
    static string? preparedError { get => S.preparedError; set => S.preparedError = value; }

    /// <summary>
    /// Reads the replay named by the options and lets it decide what it recorded (seed unless --seed is given, window
    /// size, emulated device); a recording without --seed gets one, so it can be replayed. The host calls this before it
    /// seeds the random source; errors are logged when the host joins.
    /// </summary>
    public static void Prepare(LaunchOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (preparedFor == o) return;
        preparedFor = o;
        prepared = null;
        preparedError = null;
        if (!string.IsNullOrEmpty(o.Replay))
        {
            prepared = TryLoad(o.Replay, out var loadError, out _);
            preparedError = loadError;
            if (prepared != null)
            {
                o.Seed ??= prepared.Seed;
                if (prepared.WindowWidth > 0 && prepared.WindowHeight > 0)
                {
                    o.WindowWidth = prepared.WindowWidth;
                    o.WindowHeight = prepared.WindowHeight;
                }
                o.Device ??= prepared.Device;
            }
        }
        if (!string.IsNullOrEmpty(o.Record)) o.Seed ??= Environment.TickCount & int.MaxValue;
    }

    internal static void Join(GameHost host)
    {
        var o = host.Options;
        bool early = preparedFor == o;
        int? seed = o.Seed;
        int ww = o.WindowWidth, wh = o.WindowHeight;
        Prepare(o);
        var recording = prepared;
        string? error = preparedError;
        preparedFor = null;
        prepared = null;
        preparedError = null;
        if (!early)
        {
            // Prepared too late for the host's own seeding: do what it would have done with these settings.
            if (o.Seed.HasValue && o.Seed != seed) Rng.Seed(o.Seed.Value);
            if (o.WindowWidth != ww || o.WindowHeight != wh) Screen.SetWindowSize(o.WindowWidth, o.WindowHeight);
        }
        PlaysWindowSession = false;
        if (error != null) Log.Error(error);
        if (recording != null)
        {
            if (host.Platform is HeadlessPlatform headless)
            {
                PlaysWindowSession = recording.Source == "window";
                if (recording.FrameTicks.Length > 0) headless.PlayFrameTicks(recording.FrameTicks);
                if (recording.Monitor is { } m) Screen.SetMonitor(m.Width, m.Height, m.RefreshRate, m.Dpi);
            }
            var player = new Player(recording.Events, host.Platform.IsHeadless);
            host.AddSystem(player);
            host.AddReportSection("replay", () => new JsonObject
            {
                ["file"] = Path.GetFileName(o.Replay),
                ["source"] = recording.Source,
                ["seed"] = recording.Seed,
                ["frames"] = recording.FrameTicks.Length,
                ["events"] = recording.Events.Count,
                ["played"] = player.Played,
            });
        }
        if (!string.IsNullOrEmpty(o.Record)) host.AddSystem(new Recorder(o.Record, host));
    }

    /// <summary>Reads a recording (either form, or an interrupted journal); none, with one error naming the fault, when it is missing or broken.</summary>
    public static Recording? Load(string path)
    {
        var r = TryLoad(path, out var error, out var warning);
        if (error != null) Log.Error(error);
        if (warning != null) Log.Warning(warning);
        return r;
    }

    /// <summary>Feeds each frame's recorded events to the pointers before the input step reads them.</summary>
    sealed class Player(List<ReplayEvent> events, bool headless) : IEngineSystem
    {
        int next;

        public int Played => next;

        public int Order => SystemOrder.ReplayPlayer;

        public void OnInput()
        {
            long frame = Time.FrameCount;
            while (next < events.Count && events[next].Frame <= frame)
            {
                var e = events[next++];
                if (e.Key != 0)
                {
                    Input.QueueKeyPress(e.Key);
                    continue;
                }
                // Headless, the screen follows the recorded window as the window would have.
                if (headless) Screen.SetWindowSize(e.WindowWidth, e.WindowHeight);
                var at = Input.WindowToScreen(new Vector2(e.X, e.Y), e.WindowWidth, e.WindowHeight);
                Input.QueuePointerEvent(e.Pointer, e.Kind, at);
            }
        }
    }

    internal static string KindName(PointerEventKind k) => k switch
    {
        PointerEventKind.Down => "down",
        PointerEventKind.Up => "up",
        PointerEventKind.Leave => "leave",
        _ => "move",
    };

    static bool TryKind(string? name, out PointerEventKind kind)
    {
        switch (name)
        {
            case "down": kind = PointerEventKind.Down; return true;
            case "move": kind = PointerEventKind.Move; return true;
            case "up": kind = PointerEventKind.Up; return true;
            case "leave": kind = PointerEventKind.Leave; return true;
            default: kind = default; return false;
        }
    }
}
