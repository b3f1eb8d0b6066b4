using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests;

/// <summary>A scratch content folder for fixture files; the real content folder comes back on dispose.</summary>
public sealed class ScratchContent : IDisposable
{
    readonly string previous;

    public ScratchContent()
    {
        previous = Resources.ContentRoot;
        Root = Path.Combine(Path.GetTempPath(), "pucker-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Resources.ContentRoot = previous;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log records while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<string, string, LogType> handler;

    public LogCapture()
    {
        handler = (m, _, t) =>
        {
            lock (Records) Records.Add((t, m));
        };
        Log.MessageReceived += handler;
    }

    public List<(LogType type, string message)> Records { get; } = new();

    public List<string> Errors => Records.Where(r => r.type is LogType.Error or LogType.Exception).Select(r => r.message).ToList();

    public List<string> Warnings => Records.Where(r => r.type == LogType.Warning).Select(r => r.message).ToList();

    public void Dispose() => Log.MessageReceived -= handler;
}

public static class Hosts
{
    public static GameHost Headless(double frameTime = 1.0 / 60.0) =>
        GameHost.CreateHeadless(new LaunchOptions { FrameTime = frameTime });
}
