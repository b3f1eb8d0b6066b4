/*
 * Lets a test assert on logged messages by listening to the static log event, so it must be
 * disposed or it goes on recording.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual.Tests;

/// <summary>Collects log records while alive.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly Action<string, string, LogType> handler;

    public LogCapture()
    {
        handler = (m, _, t) => Records.Add((t, m));
        Log.MessageReceived += handler;
    }

    public List<(LogType type, string message)> Records { get; } = new();

    public List<string> Errors => Records.Where(r => r.type is LogType.Error or LogType.Exception).Select(r => r.message).ToList();

    public void Dispose() => Log.MessageReceived -= handler;
}
