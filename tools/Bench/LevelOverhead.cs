using System.Diagnostics;
using System.Globalization;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Bench;

/// <summary>
/// One level's physics step through the engine against a bare Jitter2 copy of the same live world. Each round opens the
/// level afresh, lets it stand through its warm-up, copies the world, then steps the two in turn a few steps at a time,
/// so a slow moment of the machine lands on both.
/// </summary>
public static class LevelOverhead
{
    const int Chunk = 5;
    const int WarmUpFrames = 300;

    public readonly record struct Result(double OursMs, double RawMs, double Ratio);

    sealed class Totals
    {
        public long ours, raw, steps, oursContacts, rawContacts;
    }

    public static Result Run(string table, int index, string data, bool quick)
    {
        int rounds = quick ? 4 : 12;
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
            totals.ours += round.ours;
            totals.raw += round.raw;
            totals.steps += round.steps;
            totals.oursContacts += round.oursContacts;
            totals.rawContacts += round.rawContacts;
        }
        double ours = Ms(totals.ours, totals.steps), raw = Ms(totals.raw, totals.steps);
        var result = new Result(ours, raw, totals.ours / (double)totals.raw);
        Console.WriteLine(FormattableString.Invariant(
            $"physics of level {index} against raw Jitter2 ({shape}): {rounds} rounds of {steps} steps, {Chunk} of each in turn; contact points {totals.oursContacts * Chunk / (double)totals.steps:F0} / {totals.rawContacts * Chunk / (double)totals.steps:F0}"));
        Console.WriteLine(FormattableString.Invariant($"ours {ours:F3} ms per step, raw {raw:F3} ms per step, ratio {result.Ratio:F2} (bar {LevelBench.BarRatio:F2})"));
        return result;
    }

    static double Ms(long ticks, long steps) => ticks * 1000.0 / Stopwatch.Frequency / steps;

    static void Round(string table, int index, string data, int steps, Totals totals, ref string shape)
    {
        Preferences.Open(data);
        try
        {
            using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, DataDir = data, Table = table, Level = index });
            host.LoadStartScene("Game");
            host.Run(WarmUpFrames);
            var ours = Physics.World;
            var copy = LiveWorldCopy.Make(ours);
            var raw = copy.World;
            shape = FormattableString.Invariant($"{copy.Bodies} bodies, {copy.Shapes} shapes, {copy.Constraints} constraints, {copy.BlockedPairs} filtered pairs");
            float dt = Time.FixedDeltaTime;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int done = 0; done < steps; done += Chunk)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Chunk; i++) Physics.Simulate(dt);
                long t1 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Chunk; i++) raw.Step(dt, false);
                long t2 = Stopwatch.GetTimestamp();
                totals.ours += t1 - t0;
                totals.raw += t2 - t1;
                totals.steps += Chunk;
                totals.oursContacts += RagdollWorlds.ContactPoints(ours.world);
                totals.rawContacts += RagdollWorlds.ContactPoints(raw);
            }
            raw.Dispose();
        }
        finally
        {
            Preferences.Close();
        }
    }
}
