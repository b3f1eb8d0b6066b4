using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Jitter2;
using Pucker.Engine.Hosting;

namespace Bench;

/// <summary>One physics step of the ten-ragdoll world, through the engine and on bare Jitter2.</summary>
[MemoryDiagnoser]
public class PhysicsStep
{
    GameHost? host;
    World? raw;

    [GlobalSetup(Target = nameof(Ours))]
    public void SetupOurs() => host = RagdollWorlds.BuildOurs();

    [GlobalSetup(Target = nameof(Raw))]
    public void SetupRaw() => raw = RagdollWorlds.BuildRaw();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        raw?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raw() => raw!.Step(RagdollWorlds.Step, false);

    [Benchmark]
    public void Ours() => Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
}

public static class Program
{
    static void WarmUp()
    {
        var raw = RagdollWorlds.BuildRaw();
        for (int i = 0; i < 400; i++) raw.Step(RagdollWorlds.Step, false);
        raw.Dispose();
        using var host = RagdollWorlds.BuildOurs();
        for (int i = 0; i < 400; i++) Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
        Thread.Sleep(500);
    }

    /// <summary>Steps both worlds side by side with a stopwatch and counts their contacts, to check they do the same work.</summary>
    static void Probe()
    {
        var raw = RagdollWorlds.BuildRaw();
        using var host = RagdollWorlds.BuildOurs();
        var ours = Pucker.Engine.Physics.World.world;
        for (int round = 0; round < 4; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 250; i++) Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
            double a = sw.Elapsed.TotalMilliseconds / 250;
            sw.Restart();
            for (int i = 0; i < 250; i++) raw.Step(RagdollWorlds.Step, false);
            double b = sw.Elapsed.TotalMilliseconds / 250;
            int ca = 0, cb = 0;
            foreach (var body in ours.RigidBodies) ca += body.Contacts.Count;
            foreach (var body in raw.RigidBodies) cb += body.Contacts.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(FormattableString.Invariant($"ours allocates {allocated} bytes in 100 steps"));
            Console.WriteLine(FormattableString.Invariant($"ours {a:F3} ms ({ours.RigidBodies.Count} bodies, {ca} contact ends), raw {b:F3} ms ({raw.RigidBodies.Count} bodies, {cb} contact ends)"));
        }
        raw.Dispose();
    }

    /// <summary>Drops the same pile in both worlds and follows its kinetic energy and contacts until it should be at rest.</summary>
    static void Settle(int seconds)
    {
        var raw = RagdollWorlds.BuildRaw(0);
        using var host = RagdollWorlds.BuildOurs(0);
        var ours = Pucker.Engine.Physics.World.world;
        int perSecond = (int)MathF.Round(1f / RagdollWorlds.Step);
        Console.WriteLine("time s   ours J      raw J       ours contacts  raw contacts");
        for (int s = 1; s <= seconds; s++)
        {
            for (int i = 0; i < perSecond; i++)
            {
                Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
                raw.Step(RagdollWorlds.Step, false);
            }
            Console.WriteLine(FormattableString.Invariant(
                $"{s,6}   {RagdollWorlds.KineticEnergy(ours),-10:G3}  {RagdollWorlds.KineticEnergy(raw),-10:G3}  {RagdollWorlds.ContactPoints(ours),13}  {RagdollWorlds.ContactPoints(raw),12}"));
        }
        raw.Dispose();
    }

    const string Usage = "usage: Bench physics [--short] | Bench frames [SCENE...] | Bench probe (a quick side-by-side check with allocation counts)";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "probe")
        {
            Probe();
            return 0;
        }
        if (args.Length > 0 && args[0] == "settle")
        {
            Settle(args.Length > 1 && int.TryParse(args[1], out int seconds) ? seconds : 20);
            return 0;
        }
        if (args.Length == 0 || args[0] != "physics")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 0 : 2;
        }
        bool quick = args.Contains("--short");
        // Both sides share Jitter's code; bring it to its final tier first so neither side pays for the other's compilation.
        WarmUp();
        // In-process: the engine finds its content from the working folder, and nothing is rebuilt.
        var job = (quick ? Job.ShortRun.WithWarmupCount(2).WithIterationCount(5) : Job.Default)
            .WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<PhysicsStep>(config);
        double ours = double.NaN, rawMean = double.NaN;
        foreach (var report in summary.Reports)
        {
            if (report.ResultStatistics == null) continue;
            if (report.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(PhysicsStep.Ours)) ours = report.ResultStatistics.Mean;
            else rawMean = report.ResultStatistics.Mean;
        }
        if (double.IsNaN(ours) || double.IsNaN(rawMean))
        {
            Console.WriteLine("physics benchmark failed: no result");
            return 1;
        }
        Console.WriteLine(FormattableString.Invariant($"ten ragdolls of 11 bodies, {RagdollWorlds.Substeps} substeps, step {RagdollWorlds.Step} s"));
        Console.WriteLine(FormattableString.Invariant($"ours: {ours / 1e6:F3} ms per step; raw Jitter2: {rawMean / 1e6:F3} ms per step"));
        Console.WriteLine(FormattableString.Invariant($"physics overhead ratio: {ours / rawMean:F2}"));
        return 0;
    }
}
