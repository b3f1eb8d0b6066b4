namespace Pucker.Engine.Hosting;

/// <summary>
/// Everything the engine's static APIs keep between calls: object lists, clocks, input, the physics world, the
/// resource cache, scenes, services. Each <see cref="GameHost"/> owns one; the static classes reach the state of the
/// host current on the calling thread through <see cref="HostLocal{T}"/> slots, so two hosts (or two tests on two
/// threads) never see each other's objects.
/// </summary>
public sealed class EngineState
{
    // The state follows the calling context: into threads and tasks it starts (a watchdog thread that runs a load for
    // a test), and across the thread hops of a scheduler. While a host runs a frame the thread's own field holds it
    // too, a faster read for the engine's hot loop; it is empty otherwise, so it can never be left stale.
    [ThreadStatic] static EngineState? running;
    static readonly AsyncLocal<EngineState?> flowing = new();
    static int slotCount;
    static readonly List<(int index, Func<object, object> copy)> inherited = new();

    object?[] slots = new object?[64];

    public EngineState()
    {
    }

    /// <summary>A new state that carries over the settings a thread made before (the content root, say).</summary>
    public EngineState(EngineState? from)
    {
        if (from == null) return;
        (int, Func<object, object>)[] list;
        lock (inherited) list = inherited.ToArray();
        foreach (var (index, copy) in list)
        {
            if (index < from.slots.Length && from.slots[index] is { } value) Slot(index) = copy(value);
        }
    }

    /// <summary>The current state; a context that has none gets its own, as if a host had just started.</summary>
    public static EngineState Current => CurrentOrNull ?? Set(new EngineState());

    /// <summary>The current state, without creating one.</summary>
    public static EngineState? CurrentOrNull
    {
        get
        {
            var r = running;
            if (r != null) return r;
            // A context captured while a host ran (a continuation, a new thread) may outlive it: a finished host's
            // state is never current again.
            var f = flowing.Value;
            return f is { retired: false } ? f : null;
        }
    }

    bool retired;

    /// <summary>Its host has finished: the state stops being current anywhere.</summary>
    internal void Retire() => retired = true;

    static EngineState Set(EngineState s)
    {
        if (flowing.Value != s) flowing.Value = s;
        return s;
    }

    /// <summary>Makes this state current for the calling context and returns the one it replaces.</summary>
    public EngineState? MakeCurrent()
    {
        var previous = CurrentOrNull;
        Set(this);
        return previous;
    }

    /// <summary>Puts back what <see cref="MakeCurrent"/> returned.</summary>
    public static void Restore(EngineState? previous)
    {
        if (flowing.Value != previous) flowing.Value = previous;
    }

    /// <summary>Holds this state on the thread for a stretch of engine work (a frame); returns what to give <see cref="Leave"/>.</summary>
    internal EngineState? Enter()
    {
        var before = running;
        running = this;
        return before;
    }

    internal static void Leave(EngineState? before) => running = before;

    GameHost? host;

    /// <summary>The host that owns this state, when one does.</summary>
    public GameHost? Host => host;

    /// <summary>Gives a state no host owns yet to a starting host; false when another took it first.</summary>
    internal bool Claim(GameHost owner) => Interlocked.CompareExchange(ref host, owner, null) == null;

    readonly List<string> errorTexts = new();
    int errorCount, warningCount;

    /// <summary>Error and exception records logged on a thread while this state was current.</summary>
    public int ErrorCount
    {
        get
        {
            lock (errorTexts) return errorCount;
        }
    }

    public int WarningCount
    {
        get
        {
            lock (errorTexts) return warningCount;
        }
    }

    /// <summary>The texts of those errors (the first <see cref="Log.TallyLimit"/>).</summary>
    public List<string> ErrorTexts(int from = 0)
    {
        lock (errorTexts) return errorTexts.GetRange(Math.Min(from, errorTexts.Count), errorTexts.Count - Math.Min(from, errorTexts.Count));
    }

    internal void ClearTally()
    {
        lock (errorTexts)
        {
            errorTexts.Clear();
            errorCount = warningCount = 0;
        }
    }

    internal void Tally(LogType type, string message)
    {
        lock (errorTexts)
        {
            if (type == LogType.Warning) warningCount++;
            else if (type is LogType.Error or LogType.Exception)
            {
                errorCount++;
                if (errorTexts.Count < Log.TallyLimit) errorTexts.Add(message);
            }
        }
    }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal static void Inherit(int index, Func<object, object> copy)
    {
        lock (inherited) inherited.Add((index, copy));
    }

    internal ref object? Slot(int index)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        return ref slots[index];
    }
}

/// <summary>
/// A value each host has its own of: a static field of an engine, kit or game class that would otherwise be shared by
/// every host in the process. The value is made on first use in a host's state.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    readonly int index = EngineState.NewSlot();
    readonly Func<T> make;

    public HostLocal(Func<T> make) => this.make = make;

    /// <summary>A value that a new host copies from the state current when it starts: a setting, not a record of play.</summary>
    public HostLocal(Func<T> make, Func<T, T> carryOver)
        : this(make) => EngineState.Inherit(index, v => carryOver((T)v));

    /// <summary>This host's value.</summary>
    public T Value
    {
        get
        {
            ref object? slot = ref EngineState.Current.Slot(index);
            return (T)(slot ??= make());
        }
    }

    /// <summary>This host's value if it was made, without making it.</summary>
    public T? ValueOrNull => EngineState.CurrentOrNull is { } s ? (T?)s.Slot(index) : null;

    /// <summary>Replaces this host's value (null makes it again on next use).</summary>
    public void Set(T? value) => EngineState.Current.Slot(index) = value;
}
