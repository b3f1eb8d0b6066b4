using System.Diagnostics;
using Jitter2;
using Pucker.Testing;

namespace Bench;

/// <summary>
/// One physics step of the ten-ragdoll world through the engine against bare Jitter2. Both worlds are rebuilt every
/// round, so the fall and the tangle are timed as well as the pile at rest, and stepped in turn a few steps at a time,
/// so a slow moment of the machine lands on both.
/// </summary>
public static class PhysicsBench
{
    const int Chunk = 5;

    sealed class Totals
    {
        public long oursTicks, rawTicks, steps, oursContacts, rawContacts, oursAllocated, rawAllocated, allocatedSteps;
    }

    /// <summary>Runs one round on a fresh pair of worlds and adds its figures to the totals.</summary>
    static void Round(int variant, int steps, Totals totals)
    {
        var raw = RagdollWorlds.BuildRaw(variant);
        using var host = RagdollWorlds.BuildOurs(variant);
        var ours = Pucker.Engine.Physics.World.world;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int done = 0; done < steps; done += Chunk)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Chunk; i++) Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Chunk; i++) raw.Step(RagdollWorlds.Step, false);
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            totals.oursTicks += t1 - t0;
            totals.rawTicks += t2 - t1;
            totals.steps += Chunk;
            totals.oursContacts += RagdollWorlds.ContactPoints(ours);
            totals.rawContacts += RagdollWorlds.ContactPoints(raw);
            // Once the pile has landed a step allocates nothing; a new contact pair beyond the most seen so far still
            // grows a pool now and then, in Jitter as in the layer.
            if (done >= steps / 2)
            {
                totals.oursAllocated += a1 - a0;
                totals.rawAllocated += a2 - a1;
                totals.allocatedSteps += Chunk;
            }
        }
        raw.Dispose();
    }

    static double Ms(long ticks, long steps) => ticks * 1000.0 / Stopwatch.Frequency / steps;

    public static int Run(bool quick)
    {
        int rounds = quick ? 6 : 20;
        int steps = quick ? 400 : 750;
        // Both sides share Jitter's code: run whole rounds first so every method is at its final tier before timing.
        var warm = new Totals();
        for (int i = 0; i < 3; i++)
        {
            Round(100 + i, 400, warm);
            Thread.Sleep(200);
        }
        var totals = new Totals();
        for (int r = 0; r < rounds; r++)
        {
            var round = new Totals();
            Round(r, steps, round);
            BenchOutput.Line($"round {r + 1,2}: ours {Ms(round.oursTicks, round.steps):F3} ms, raw {Ms(round.rawTicks, round.steps):F3} ms per step; contacts {round.oursContacts * Chunk / round.steps} / {round.rawContacts * Chunk / round.steps}");
            totals.oursTicks += round.oursTicks;
            totals.rawTicks += round.rawTicks;
            totals.steps += round.steps;
            totals.oursContacts += round.oursContacts;
            totals.rawContacts += round.rawContacts;
            totals.oursAllocated += round.oursAllocated;
            totals.rawAllocated += round.rawAllocated;
            totals.allocatedSteps += round.allocatedSteps;
        }
        BenchOutput.Line($"ten ragdolls of 11 bodies, {RagdollWorlds.Substeps} substeps, step {RagdollWorlds.Step} s; {rounds} rebuilt worlds of {steps} steps, {Chunk} steps of each in turn");
        BenchOutput.Line($"average contact points: ours {(double)totals.oursContacts * Chunk / totals.steps:F0}, raw {(double)totals.rawContacts * Chunk / totals.steps:F0}");
        BenchOutput.Line($"allocated in the {totals.allocatedSteps} steps after landing: ours {totals.oursAllocated} bytes, raw {totals.rawAllocated} bytes");
        BenchOutput.Line($"ours: {Ms(totals.oursTicks, totals.steps):F3} ms per step; raw Jitter2: {Ms(totals.rawTicks, totals.steps):F3} ms per step");
        BenchOutput.Line($"physics overhead ratio: {(double)totals.oursTicks / totals.rawTicks:F2}");
        return 0;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Drops the same pile in both worlds and follows its kinetic energy and contacts toward rest, over several variants.</summary>
    public static int Settle(int variants, int seconds)
    {
        int perSecond = (int)MathF.Round(1f / RagdollWorlds.Step);
        Console.WriteLine("variant  ours J at 10 s / end   raw J at 10 s / end   contacts at the end ours / raw");
        var oursEnd = new List<double>();
        var rawEnd = new List<double>();
        var oursTen = new List<double>();
        var rawTen = new List<double>();
        for (int v = 0; v < variants; v++)
        {
            var raw = RagdollWorlds.BuildRaw(v);
            using var host = RagdollWorlds.BuildOurs(v);
            var ours = Pucker.Engine.Physics.World.world;
            double ours10 = 0, raw10 = 0;
            for (int s = 1; s <= seconds * perSecond; s++)
            {
                Pucker.Engine.Physics.Simulate(RagdollWorlds.Step);
                raw.Step(RagdollWorlds.Step, false);
                if (s != 10 * perSecond) continue;
                ours10 = RagdollWorlds.KineticEnergy(ours);
                raw10 = RagdollWorlds.KineticEnergy(raw);
            }
            double a = RagdollWorlds.KineticEnergy(ours), b = RagdollWorlds.KineticEnergy(raw);
            oursEnd.Add(a);
            rawEnd.Add(b);
            oursTen.Add(ours10);
            rawTen.Add(raw10);
            BenchOutput.Line($"{v,7}  {ours10,9:G3} / {a,-9:G3}   {raw10,9:G3} / {b,-9:G3}   {RagdollWorlds.ContactPoints(ours),5} / {RagdollWorlds.ContactPoints(raw)}");
            raw.Dispose();
        }
        // One pile is one roll of the dice: a tangle that traps a limb in either world is chance, so compare medians.
        BenchOutput.Line($"median kinetic energy after 10 s: ours {Median(oursTen):G3} J, raw {Median(rawTen):G3} J; after {seconds} s: ours {Median(oursEnd):G3} J, raw {Median(rawEnd):G3} J");
        return 0;
    }
}
