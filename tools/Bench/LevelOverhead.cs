/*
 * Measures what the engine's physics layer adds to a Jitter2 step on one level. Run plays two
 * discarded rounds, then sums the timed rounds into one Totals and prints the ratio, contact and
 * pair counts and a table of phases. Round does the stepping: it times Physics.Simulate and the
 * copy's own Step in alternating chunks, and samples contacts and touching pairs between chunks,
 * outside the timed spans. The pair count goes through a static counter, so it must not run on two
 * threads at once.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Bench;

/// <summary>
/// One level's physics step through the engine against a bare Jitter2 copy of the same live world. Each round opens the
/// level afresh, lets it stand through its warm-up, copies the world, then steps the two in turn a few steps at a time,
/// so a slow moment of the machine lands on both.
/// </summary>
public static class LevelOverhead
{
    /// <summary>
    /// Steps per side before switching. The step counts used here, 250, 300 and 500, are multiples
    /// of it, so rounds end exactly on their count.
    /// </summary>
    const int Chunk = 5;
    const int WarmUpFrames = 300;

    public readonly record struct Result(double OursMs, double RawMs, double Ratio);

    /// <summary>
    /// Sums for the two sides. The tick and phase sums grow with each step, but contacts and pairs
    /// are sampled once per chunk; steps counts one side only, as both take the same number.
    /// </summary>
    sealed class Totals
    {
        public long ours, raw, steps, oursContacts, rawContacts, oursPairs, rawPairs;
        public readonly double[] oursPhases = new double[(int)World.Timings.Last], rawPhases = new double[(int)World.Timings.Last];

        public void Add(Totals o)
        {
            ours += o.ours;
            raw += o.raw;
            steps += o.steps;
            oursContacts += o.oursContacts;
            rawContacts += o.rawContacts;
            oursPairs += o.oursPairs;
            rawPairs += o.rawPairs;
            for (int i = 0; i < oursPhases.Length; i++)
            {
                oursPhases[i] += o.oursPhases[i];
                rawPhases[i] += o.rawPhases[i];
            }
        }
    }

    public static Result Run(string table, int index, string data, bool quick)
    {
        // The quick run times 4 × 250 = 1000 steps per side, the full one 20 × 500 = 10000.
        int rounds = quick ? 4 : 20;
        int steps = quick ? 250 : 500;
        var dt = Time.FixedDeltaTime;
        string shape = "";
        // Both sides run Jitter's code: whole untimed rounds first, so every method is at its final tier.
        for (int i = 0; i < 2; i++) Round(table, index, data, 300, new Totals(), ref shape);
        var totals = new Totals();
        for (int r = 0; r < rounds; r++)
        {
            var round = new Totals();
            Round(table, index, data, steps, round, ref shape);
            totals.Add(round);
        }
        double ours = Ms(totals.ours, totals.steps), raw = Ms(totals.raw, totals.steps);
        // A ratio of summed ticks, not a mean of per-round ratios, so a short noisy round weighs
        // only as much as its time. The step counts are equal and cancel out.
        var result = new Result(ours, raw, totals.ours / (double)totals.raw);
        // Multiplying by Chunk turns a per-chunk sum into a mean per sample: 500 steps hold 100
        // samples, so a contact sum of 4000 prints as 40.
        BenchOutput.Line(
            $"physics of level {index} against raw Jitter2 ({shape}): {rounds} rounds of {steps} steps, {Chunk} of each in turn; contact points {totals.oursContacts * Chunk / (double)totals.steps:F0} / {totals.rawContacts * Chunk / (double)totals.steps:F0}");
        // The narrow phase of both is mostly the scan of Jitter's pair table; past it, its cost follows the shape pairs whose boxes touch.
        BenchOutput.Line(
            $"shape pairs with touching boxes, the narrow phase's work: {totals.oursPairs * Chunk / (double)totals.steps:F1} / {totals.rawPairs * Chunk / (double)totals.steps:F1} per step");
        BenchOutput.Line($"ours {ours:F3} ms per step, raw {raw:F3} ms per step, ratio {result.Ratio:F2} (bar {LevelBench.BarRatio:F2})");
        Console.WriteLine("where a step goes (ms):  phase              ours     raw");
        // What remains of the measured step once Jitter's own phases are taken off. At 0.300 ms a
        // step with phases summing to 0.250, the row shows 0.050. The raw column shows the same
        // remainder without the engine around it.
        BenchOutput.Line($"                         {"the layer",-16} {ours - Sum(totals.oursPhases) / totals.steps,6:F3}  {raw - Sum(totals.rawPhases) / totals.steps,6:F3}");
        for (int i = 0; i < totals.oursPhases.Length; i++)
        {
            double a = totals.oursPhases[i] / totals.steps, b = totals.rawPhases[i] / totals.steps;
            // Drops a phase only if both columns would print as 0.000.
            if (a < 0.0005 && b < 0.0005) continue;
            BenchOutput.Line($"                         {(World.Timings)i,-16} {a,6:F3}  {b,6:F3}");
        }
        return result;
    }

    static double Sum(double[] values)
    {
        double s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    // Jitter keeps the phases of its last step only; add them up after every one.
    static void AddPhases(double[] into, World world)
    {
        var t = world.DebugTimings;
        for (int i = 0; i < into.Length && i < t.Length; i++) into[i] += t[i];
    }

    /// <summary>
    /// A static field lets the cached delegate capture nothing, so counting allocates no closure.
    /// The increment is not atomic and relies on callbacks arriving one at a time.
    /// </summary>
    static int touching;
    static readonly Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> countPair = static (_, _) => touching++;

    static int TouchingPairs(World world)
    {
        touching = 0;
        world.DynamicTree.EnumerateOverlaps(countPair, false);
        return touching;
    }

    /// <summary>
    /// With a frequency of 10,000,000, for instance, 5,000,000 ticks over 1000 steps are 500 ms, or
    /// 0.5 ms a step.
    /// </summary>
    static double Ms(long ticks, long steps) => ticks * 1000.0 / Stopwatch.Frequency / steps;

    /// <summary>
    /// Adds its figures to totals and overwrites shape, so the text Run prints describes the last
    /// round's copy.
    /// </summary>
    static void Round(string table, int index, string data, int steps, Totals totals, ref string shape)
    {
        Preferences.Open(data);
        try
        {
            using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, DataDir = data, Table = table, Level = index });
            host.LoadStartScene("Game");
            host.Run(WarmUpFrames);
            var ours = Physics.World;
            // Copied only after the warm-up, so both sides start from the same settled state; from
            // here each world advances by its own steps.
            var copy = LiveWorldCopy.Make(ours);
            var raw = copy.World;
            shape = FormattableString.Invariant($"{copy.Bodies} bodies, {copy.Shapes} shapes, {copy.Constraints} constraints, {copy.BlockedPairs} filtered pairs");
            float dt = Time.FixedDeltaTime;
            // Collects the garbage of loading and copying now, so that it is less likely to be
            // collected inside a timed chunk.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int done = 0; done < steps; done += Chunk)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Chunk; i++)
                {
                    // Steps the physics directly instead of running host frames, which keeps the
                    // rest of the frame's work out of the comparison.
                    Physics.Simulate(dt);
                    AddPhases(totals.oursPhases, ours.world);
                }
                // Ends one span and starts the next. Both spans include the same AddPhases calls,
                // so that cost falls on the two sides alike.
                long t1 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Chunk; i++)
                {
                    raw.Step(dt, false);
                    AddPhases(totals.rawPhases, raw);
                }
                long t2 = Stopwatch.GetTimestamp();
                totals.ours += t1 - t0;
                totals.raw += t2 - t1;
                totals.steps += Chunk;
                totals.oursContacts += RagdollWorlds.ContactPoints(ours.world);
                totals.rawContacts += RagdollWorlds.ContactPoints(raw);
                totals.oursPairs += TouchingPairs(ours.world);
                totals.rawPairs += TouchingPairs(raw);
            }
            raw.Dispose();
        }
        finally
        {
            Preferences.Close();
        }
    }
}
