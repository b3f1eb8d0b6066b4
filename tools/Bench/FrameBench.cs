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
    public static int Run(string[] scenes)
    {
        if (scenes.Length == 0) scenes = ["Demo/Ragdolls", "Demo/Showcase", "Demo/Sound", "Demo/Kit"];
        int worst = 0;
        var data = Path.Combine(Path.GetTempPath(), "pucker-bench-" + Environment.ProcessId);
        foreach (var name in scenes)
        {
            Preferences.Open(data);
            using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, DataDir = data });
            var errors = host.Errors.Count;
            if (host.LoadStartScene(name) == null)
            {
                Console.WriteLine(name + ": did not load");
                worst = 1;
                continue;
            }
            host.Run(600);
            const int frames = 1200;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Run(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double simulated = frames / 60.0;
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: {bytes / (double)frames:F1} bytes per frame, {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame, {simulated / sw.Elapsed.TotalSeconds:F0}x real time, errors {host.Errors.Count - errors}"));
            Preferences.Close();
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        return worst;
    }
}
