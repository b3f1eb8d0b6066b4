using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.Platform;

/// <summary>
/// Callbacks of outside services arrive here and run on the main thread at the start of a frame,
/// optionally after a delay in real seconds, the way vendor SDKs hand results back to a game.
/// </summary>
public static class MainThread
{
    sealed class Pending
    {
        public Action action = null!;
        public double due;
    }

    sealed class Pump : IEngineSystem
    {
        public int Order => SystemOrder.MainThread;

        public void OnFrameStart() => RunDue();
    }

    // Each host keeps its own; see HostLocal. A host's callbacks run in its own frames only.
    sealed class State
    {
        internal readonly object gate = new();
        internal readonly List<Pending> pending = new();
        internal readonly List<Pending> due = new();
    }

    static readonly HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    internal static void Join(GameHost host)
    {
        state.Set(new State());
        host.AddSystem(new Pump());
    }

    /// <summary>Runs action on the main thread at the next frame start (or once delaySeconds of real time have passed).</summary>
    public static void Post(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = S;
        lock (s.gate) s.pending.Add(new Pending { action = action, due = Time.RealtimeSinceStartupAsDouble + Math.Max(0, delaySeconds) });
    }

    internal static void RunDue()
    {
        var s = S;
        var pending = s.pending;
        var due = s.due;
        lock (s.gate)
        {
            if (pending.Count == 0) return;
            double now = Time.RealtimeSinceStartupAsDouble + 1e-9;
            // No closures here: this runs every frame.
            int w = 0;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].due <= now) due.Add(pending[i]);
                else pending[w++] = pending[i];
            }
            if (due.Count == 0) return;
            pending.RemoveRange(w, pending.Count - w);
        }
        foreach (var p in due)
        {
            try
            {
                p.action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        due.Clear();
    }
}
