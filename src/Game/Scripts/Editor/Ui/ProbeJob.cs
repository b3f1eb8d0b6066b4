using System.Collections.Concurrent;
using System.Globalization;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.LevelProbe;

namespace Pucker.Editing.Ui;

/// <summary>
/// The probe of the level being edited, run on a thread of its own: each move in a fresh headless game host beside
/// the editor's (the engine's state is each host's own), on the level's JSON as it stands when the probe starts, at
/// its place in its catalogue. The window keeps its frames; the moves' results arrive as they come.
/// </summary>
public sealed class ProbeJob
{
    readonly ConcurrentQueue<MoveResult> arrived = new();
    volatile bool cancelled;

    ProbeJob() => Task = System.Threading.Tasks.Task.FromResult<LevelResult>(null!);

    /// <summary>The whole result, when every move has been played.</summary>
    public Task<LevelResult> Task { get; private set; }

    /// <summary>The moves played, in order, as they stand now.</summary>
    public List<MoveResult> Results { get; } = new();

    public bool Done => Task.IsCompleted;

    /// <summary>The whole result once done, else none.</summary>
    public LevelResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;

    /// <summary>Waits up to the milliseconds for the probe to end (a tool's or a test's thread; the window's never waits).</summary>
    public bool Wait(int milliseconds) => ((IAsyncResult)Task).AsyncWaitHandle.WaitOne(milliseconds) || Task.IsCompleted;

    /// <summary>Starts the probe of the session's level (its edits included); the moves default to every obvious one and its saved solution.</summary>
    public static ProbeJob Start(EditSession session, string[]? moves = null, double seconds = 12)
    {
        string json = EditJson.Compact(session.Root);
        bool solution = Resources.FileExists(session.ResourcePath + ".solution", ".json");
        moves ??= Moves.All.Where(m => m != Moves.Solution || solution).ToArray();
        var level = new ProbeLevel(session.Catalogue ?? AbTests.DefaultLevelTableName, session.Index, json, session.ResourcePath, EngineState.Current);
        string dataRoot = Path.Combine(Path.GetTempPath(), "pucker-editprobe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        // The types are known before the thread starts: the registry is not written from two threads.
        LevelRun.RegisterTypes();
        var job = new ProbeJob();
        job.Task = System.Threading.Tasks.Task.Factory.StartNew(() =>
        {
            try
            {
                return LevelRun.Play(level, moves, seconds, dataRoot, done: job.arrived.Enqueue, cancelled: () => job.cancelled);
            }
            catch (Exception e)
            {
                // The editor goes on; the panel shows the fault.
                return new LevelResult(session.Index, "?", false, [], 0, [e.GetType().Name + ": " + e.Message]);
            }
            finally
            {
                try
                {
                    if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true);
                }
                catch (IOException)
                {
                }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return job;
    }

    /// <summary>Takes the results that arrived since the last call (the window's thread calls it once a frame).</summary>
    public bool Collect()
    {
        bool any = false;
        while (arrived.TryDequeue(out var r))
        {
            Results.Add(r);
            any = true;
        }
        return any;
    }

    /// <summary>No further move starts; the one playing finishes.</summary>
    public void Cancel() => cancelled = true;
}
