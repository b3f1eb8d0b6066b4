using System.Diagnostics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Bench;

/// <summary>
/// Runs demo scenes headless and reports, per scene, the managed bytes a steady frame allocates and how much
/// faster than real time the simulation runs.
/// </summary>
public static class FrameBench
{
    const int WarmUp = 600;
    const int Stretch = 120;
    const int Stretches = 10;

    /// <summary>Every scene under content/Scenes/Demo, so a new demo is measured without being listed here.</summary>
    public static string[] DemoScenes()
    {
        var folder = Path.Combine(Resources.ContentRoot, "Scenes", "Demo");
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.json")
            .Select(f => "Demo/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Returns 1 when a scene does not load or its steady frames allocate.</summary>
    public static int Run(string[] scenes)
    {
        if (scenes.Length == 0) scenes = DemoScenes();
        if (scenes.Length == 0)
        {
            Console.WriteLine("no demo scenes under " + Path.Combine(Resources.ContentRoot, "Scenes", "Demo"));
            return 1;
        }
        int worst = 0;
        var root = Path.Combine(Path.GetTempPath(), "pucker-bench-" + Environment.ProcessId);
        foreach (var name in scenes)
        {
            // A fresh data folder each: one scene's saved record must not shape the next one's start.
            var data = Path.Combine(root, name.Replace('/', '_'));
            Preferences.Open(data);
            try
            {
                using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, DataDir = data });
                var errors = host.Errors.Count;
                if (host.LoadStartScene(name) == null)
                {
                    Console.WriteLine(name + ": did not load");
                    worst = 1;
                    continue;
                }
                host.Run(WarmUp);
                var m = Measure(host);
                Console.WriteLine(FormattableString.Invariant(
                    $"{name}: {m.SteadyBytes / (double)Stretch:F1} bytes per steady frame, {m.TotalBytes / (double)m.Frames:F1} with its events ({m.AllocatingFrames} of {m.Frames} frames allocate), {m.Seconds * 1000 / m.Frames:F3} ms per frame, {m.Frames / 60.0 / m.Seconds:F0}x real time, errors {host.Errors.Count - errors}"));
                if (m.SteadyBytes > 0) worst = 1;
            }
            finally
            {
                Preferences.Close();
            }
        }
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        return worst;
    }

    readonly record struct Result(int Frames, long TotalBytes, long SteadyBytes, int AllocatingFrames, double Seconds);

    /// <summary>
    /// Levels, saves and analytics lines allocate on the frames they happen; the steady figure is the quietest
    /// of ten two-second stretches, which anything that allocates every frame or every few frames shows in.
    /// </summary>
    static Result Measure(GameHost host)
    {
        long total = 0, steady = long.MaxValue;
        int allocating = 0;
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Stretches; s++)
        {
            long stretch = 0;
            for (int f = 0; f < Stretch; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                stretch += bytes;
                if (bytes > 0) allocating++;
            }
            total += stretch;
            steady = Math.Min(steady, stretch);
        }
        sw.Stop();
        return new Result(Stretch * Stretches, total, steady, allocating, sw.Elapsed.TotalSeconds);
    }
}
