/*
 * Benchmarks the levels of one catalogue and turns the figures into an exit code. Run parses the
 * arguments, reads the level names, then either hands over to LevelPlayBench or calls Measure
 * twice per level: a warm pass whose rows are dropped, and a timed pass whose rows are kept. The
 * extremes of those rows are held against the bars, and the level with the dearest physics step
 * goes on to LevelOverhead for the ratio. Measure opens Preferences, creates a host, warms it up,
 * and only then reads Physics.World and takes counter differences. A level's position in the
 * catalogue is its identity throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Bench;

/// <summary>One level's figures: the steady ones while it stands after its warm-up, and its load.</summary>
public readonly record struct LevelRow(
    int Index, string Name, int Bodies, int Colliders, int Joints,
    double PhysicsMs, double FrameMs, double BytesPerFrame, double Speed, double LoadMs, bool Ended, int Errors);

/// <summary>
/// Every level of a catalogue in the real game scene, headless, one fresh host each: physics and frame time, managed
/// bytes per steady frame, speed against real time and load time; then the physics layer against raw Jitter2 on the
/// busiest level.
/// </summary>
public static class LevelBench
{
    /// <summary>
    /// Inclusive limit: at 50x, a frame that simulates 1/60 s may take at most 16.67 / 50 = 0.333
    /// ms.
    /// </summary>
    public const double BarSpeed = 50;
    public const double BarLoadMs = 50;
    /// <summary>
    /// Inclusive as well, while the load bar is strict: the engine's step may cost up to a quarter
    /// more than the bare Jitter2 step.
    /// </summary>
    public const double BarRatio = 1.25;

    const int WarmUpFrames = 300;
    const int Stretch = 60;
    /// <summary>
    /// Together with Stretch this times 20 × 60 = 1200 frames, or 20 simulated seconds, per level.
    /// </summary>
    const int Stretches = 20;
    const int WarmPassFrames = 120;

    /// <summary>
    /// Returns 2 for a bad argument, 1 for an unusable catalogue or a missed bar and 0 for a pass;
    /// with --play the code comes from LevelPlayBench.
    /// </summary>
    public static int Run(string[] args)
    {
        string table = "49";
        string? plot = null;
        bool quick = false, play = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The increment consumes the option's value so the loop does not read it as an option.
            // An option with no value after it fails the bounds test and ends up in the
            // unknown-argument branch.
            if (args[i] == "--table" && i + 1 < args.Length) table = args[++i];
            else if (args[i] == "--plot" && i + 1 < args.Length) plot = args[++i];
            else if (args[i] == "--short") quick = true;
            else if (args[i] == "--play") play = true;
            else
            {
                Console.WriteLine("levels: unknown argument " + args[i] + "; usage: Bench levels [--table NAME] [--plot FILE] [--short] [--play]");
                return 2;
            }
        }
        var names = Catalogue(table);
        if (names == null) return 1;
        Log.EchoToConsole = false;
        GameSession.RegisterGameTypes();

        // The process id keeps the data of two benches running at once apart.
        var root = Path.Combine(Path.GetTempPath(), "pucker-levels-" + Environment.ProcessId);
        try
        {
            // Inside the try, so the finally also removes the folders the play bench fills. The
            // overhead run and the chart are not reached, so --short and --plot have no effect
            // here.
            if (play) return LevelPlayBench.Run(table, names, root);
            // The first seconds of a process run unoptimised code: a short untimed pass over every level first, so each
            // level is measured as a player meets it later in a session, not as the first thing the process does.
            double coldLoad = double.NaN;
            for (int i = 0; i < names.Count; i++)
            {
                // The warm pass shares one data folder and runs a single stretch. Only the first
                // level's load time survives, as the cold figure, because later loads already find
                // compiled code.
                var warm = Measure(table, i, names[i], Path.Combine(root, "warm"), out _, WarmPassFrames, 1);
                if (i == 0) coldLoad = warm.LoadMs;
            }
            var rows = new List<LevelRow>();
            BenchOutput.Line(
                $"catalogue {table}: {names.Count} levels, each standing: {WarmUpFrames} frames of warm-up, then {Stretches} stretches of {Stretch} frames at 1/60 s (times: the median stretch; bytes: the quietest)");
            Console.WriteLine("  #  level   bodies colliders joints  physics ms/step  frame ms  bytes/frame   speed   load ms");
            for (int i = 0; i < names.Count; i++)
            {
                var row = Measure(table, i, names[i], Path.Combine(root, i.ToString(CultureInfo.InvariantCulture)), out var trouble);
                rows.Add(row);
                BenchOutput.Line(
                    $"{i,3}  {names[i],-7} {row.Bodies,6} {row.Colliders,9} {row.Joints,6} {row.PhysicsMs,16:F3} {row.FrameMs,9:F3} {row.BytesPerFrame,12:F1} {row.Speed,6:F0}x {row.LoadMs,9:F1}{trouble}");
            }
            // A level that failed carries speed 0 and NaN for its other timings. MinBy therefore
            // picks it as the slowest, which fails the speed bar, while MaxBy passes over it
            // because NaN sorts below any number. Catalogue never returns an empty list, so there
            // is at least one row.
            var worstBytes = rows.MaxBy(r => r.BytesPerFrame);
            var slowest = rows.MinBy(r => r.Speed);
            var slowestLoad = rows.MaxBy(r => r.LoadMs);
            var busiest = rows.MaxBy(r => r.PhysicsMs);
            BenchOutput.Line($"most bytes per frame: {worstBytes.Name} ({worstBytes.Index}), {worstBytes.BytesPerFrame:F1} B (bar 0)");
            BenchOutput.Line($"slowest: {slowest.Name} ({slowest.Index}), {slowest.FrameMs:F3} ms per frame, {slowest.Speed:F0}x real time (bar {BarSpeed:F0}x)");
            BenchOutput.Line($"slowest load: {slowestLoad.Name} ({slowestLoad.Index}), {slowestLoad.LoadMs:F1} ms (bar {BarLoadMs:F0} ms)");
            BenchOutput.Line($"busiest physics: {busiest.Name} ({busiest.Index}), {busiest.PhysicsMs:F3} ms per step, {busiest.Bodies} bodies, {busiest.Joints} joints");
            BenchOutput.Line($"first load of the process (code not yet compiled): {names[0]}, {coldLoad:F1} ms");
            // A frame's steps cost their count times the step; the budget caps the count whatever the frame's length.
            int budget = Time.DefaultMaximumStepsPerFrame;
            // The part of a step's simulated time that computing it takes. If a step simulated 20
            // ms and cost 0.2 ms, the share would be 0.01, printed as 1.0% and as room for a
            // machine 100x slower.
            double share = busiest.PhysicsMs / (Time.FixedDeltaTime * 1000);
            BenchOutput.Line(
                $"catch-up: at most {budget} steps a frame; on {busiest.Name} they cost {budget * busiest.PhysicsMs:F1} ms, a step {share * 100:F1}% of the {Time.FixedDeltaTime * 1000:F0} ms it simulates, so a slow frame is followed by a faster one on any machine up to {1 / share:F0}x slower");

            var overhead = LevelOverhead.Run(table, busiest.Index, Path.Combine(root, "overhead"), quick);
            if (plot != null) LevelChart.Write(plot, table, rows, busiest.Index, overhead);
            // Bytes can be held to exactly zero because the figure is the quietest stretch, so a
            // one-off allocation does not fail a level. A single logged error in any timed row
            // does.
            bool pass = worstBytes.BytesPerFrame == 0 && slowest.Speed >= BarSpeed && slowestLoad.LoadMs < BarLoadMs && overhead.Ratio <= BarRatio
                && rows.All(r => r.Errors == 0);
            BenchOutput.Line(
                $"levels: worst bytes/frame {worstBytes.BytesPerFrame:F1}, worst speed {slowest.Speed:F0} x real time, worst load {slowestLoad.LoadMs:F1} ms, physics ratio {overhead.Ratio:F2}");
            return pass ? 0 : 1;
        }
        finally
        {
            // Reached on early returns and exceptions too. A folder that was never created also
            // raises an IOException, so neither that nor a file still in use replaces the
            // benchmark's result.
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double Median(double[] values)
    {
        // Sorts the caller's array in place and needs at least one value. With 20 stretches it
        // averages the sorted entries 9 and 10; with one it returns entry 0.
        Array.Sort(values);
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
    }

    /// <summary>The level names of content/LevelTables/NAME.json, or null (and a line saying why).</summary>
    static List<string>? Catalogue(string table)
    {
        var file = Path.Combine(Resources.ContentRoot, "LevelTables", table + ".json");
        try
        {
            // A missing property, a value that is not an array or an entry that is not a string
            // each throw one of the types caught below. A null entry becomes an empty name instead
            // of being dropped, so list positions still match level indices.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var names = doc.RootElement.GetProperty("levelNames").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            if (names.Count > 0) return names;
            Console.WriteLine("levels: catalogue " + table + " lists no levels");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.WriteLine("levels: cannot read catalogue " + file + ": " + e.Message);
        }
        return null;
    }

    /// <summary>Opens the game at one level in a fresh host and data folder and lets it stand.</summary>
    static LevelRow Measure(string table, int index, string name, string data, out string trouble, int warmUp = WarmUpFrames, int stretches = Stretches)
    {
        trouble = "";
        Preferences.Open(data);
        try
        {
            using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, DataDir = data, Table = table, Level = index });
            if (host.LoadStartScene("Game") == null)
            {
                trouble = "  (the game scene did not load)";
                return new LevelRow(index, name, 0, 0, 0, double.NaN, double.NaN, double.NaN, 0, double.NaN, false, host.ErrorCount);
            }
            var main = SceneObject.FindObjectOfType<Main>();
            host.Run(warmUp);
            // A NaN load time counts as a load that has not finished, so such a level gets the
            // failure row rather than timings.
            if (main?.Level == null || double.IsNaN(main.LoadMilliseconds))
            {
                trouble = "  (no level in play after the warm-up)";
                return new LevelRow(index, name, 0, 0, 0, double.NaN, double.NaN, double.NaN, 0, double.NaN, false, host.ErrorCount);
            }
            var level = main.Level;
            var world = Physics.World;
            // Kept with the level reference as a baseline, to detect after the stretches that play
            // moved on.
            int passes = main.Report.PassCount;
            // Medians of the stretches: a moment when the shared machine is busy lands in one stretch, not in the figure.
            long steady = long.MaxValue, most = 0;
            var frameMsList = new double[stretches];
            var physicsMsList = new double[stretches];
            for (int s = 0; s < stretches; s++)
            {
                // These counters keep running, so each stretch works with differences. The
                // timestamps are read innermost, which keeps the allocation queries out of the
                // timed span; only this thread's allocations are counted.
                long simTicks0 = world.simulateTicks, steps0 = world.Steps;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 0; f < Stretch; f++) host.RunFrame();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // An allocation made in each frame shows up in every stretch, an occasional one
                // does not, so the minimum isolates the steady cost. For example, 64 B a frame
                // gives 3840 B a stretch and is reported as 64.0.
                steady = Math.Min(steady, bytes);
                most = Math.Max(most, bytes);
                long steps = world.Steps - steps0;
                frameMsList[s] = (t1 - t0) * 1000.0 / Stopwatch.Frequency / Stretch;
                // Divided by the steps actually taken, since a frame need not hold exactly one; a
                // stretch without steps counts as 0.
                physicsMsList[s] = steps > 0 ? (world.simulateTicks - simTicks0) * 1000.0 / Stopwatch.Frequency / steps : 0;
            }
            double frameMs = Median(frameMsList), physicsMs = Median(physicsMsList);
            if (most > 0) trouble += FormattableString.Invariant($"  (a stretch allocated {most} B)");
            // Any one sign is enough: another level object, a changed pass count or the End flag.
            // The figures then cover more than a standing level, so the row is marked, though
            // Run's verdict does not depend on it.
            bool ended = main.Level != level || main.Report.PassCount != passes || level.End;
            if (ended) trouble += "  (the level ended while it stood)";
            int errors = host.ErrorCount;
            if (errors > 0) trouble += "  (" + errors + " errors: " + host.Errors[0] + ")";
            // Speed is simulated over real time: at 0.3 ms a frame, 16.67 / 0.3 gives about 56x.
            return new LevelRow(index, name, world.bodies.Count, world.colliders.Count, world.joints.Count,
                physicsMs, frameMs, steady / (double)Stretch, 1000.0 / 60.0 / frameMs, main.LoadMilliseconds, ended, errors);
        }
        finally
        {
            // Runs after the using above has disposed the host, so preferences stay open for as
            // long as the host exists.
            Preferences.Close();
        }
    }
}
