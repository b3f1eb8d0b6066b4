using Pucker.Engine.Hosting;

namespace Pucker.Engine.Platform;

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

    static readonly object gate = new();
    static readonly List<Pending> pending = new();
    static readonly List<Pending> due = new();

    internal static void Join(GameHost host)
    {
        lock (gate) pending.Clear();
        host.AddSystem(new Pump());
    }

    /// <summary>Runs action on the main thread at the next frame start (or once delaySeconds of real time have passed).</summary>
    public static void Post(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(new Pending { action = action, due = Time.RealtimeSinceStartupAsDouble + Math.Max(0, delaySeconds) });
    }


    internal static void RunDue()
    {
        lock (gate)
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
