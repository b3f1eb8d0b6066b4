using System.Diagnostics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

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
        using var root = ScratchData.ForProcess("bench");
        foreach (var name in scenes)
        {
            // A fresh data folder each: one scene's saved record must not shape the next one's start.
            using var session = GameSession.Open(Path.Combine(root, name.Replace('/', '_')), new LaunchOptions { Seed = 1 });
            var host = session.Host;
            var errors = host.Errors.Count;
            if (host.LoadStartScene(name) == null)
            {
                Console.WriteLine(name + ": did not load");
                worst = 1;
                continue;
            }
            host.Run(WarmUp);
            var (m, seconds) = Measure(host);
            BenchOutput.Line($"{name}: {BenchOutput.SteadyFrames(m, Stretch, "with its events", seconds)}, {m.Frames / 60.0 / seconds:F0}x real time, errors {host.Errors.Count - errors}");
            if (m.Quietest > 0) worst = 1;
        }
        return worst;
    }

    /// <summary>Ten two-second stretches, each frame measured.</summary>
    static (AllocationProbe, double seconds) Measure(GameHost host)
    {
        var probe = new AllocationProbe();
        Action<int> frame = _ => host.RunFrame();
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Stretches; s++) probe.Stretch(Stretch, frame);
        sw.Stop();
        return (probe, sw.Elapsed.TotalSeconds);
    }
}
