using System.Diagnostics;
using System.Globalization;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Bench;

/// <summary>
/// Every level of a catalogue while its committed solution plays, headless, one fresh host each: the busy part, from
/// the solution's first move to the kiss, where the bodies fly and collide, not the level standing still.
/// </summary>
public static class LevelPlayBench
{
    public const double GoalSpeed = 100;

    const int Runs = 3;
    const int MaxFrames = 60 * 60;
    const double FrameSeconds = 1.0 / 60.0;

    readonly record struct Play(int Frames, double WallSeconds, double PhysicsMs, bool Kissed, int Errors)
    {
        public double Speed => Frames * FrameSeconds / WallSeconds;
    }

    public static int Run(string table, List<string> names, string root)
    {
        // Untimed first, so every level's code is at its final tier when it is timed.
        for (int i = 0; i < names.Count; i++) Measure(table, i, Path.Combine(root, "play-warm"));
        Console.WriteLine(FormattableString.Invariant(
            $"catalogue {table}: {names.Count} levels while their solutions play, from the first move to the kiss at 1/60 s a frame ({Runs} runs each after an untimed one; the median)"));
        Console.WriteLine("  #  level   seconds  physics ms/step  frame ms   speed");
        var speeds = new List<(int index, double speed, double frameMs)>();
        bool ok = true;
        for (int i = 0; i < names.Count; i++)
        {
            var plays = new Play[Runs];
            for (int r = 0; r < Runs; r++) plays[r] = Measure(table, i, Path.Combine(root, "play-" + i.ToString(CultureInfo.InvariantCulture)));
            Array.Sort(plays, (a, b) => a.Speed.CompareTo(b.Speed));
            var p = plays[Runs / 2];
            string trouble = "";
            if (!p.Kissed) trouble += "  (no kiss within " + MaxFrames / 60 + " s)";
            if (p.Errors > 0) trouble += "  (" + p.Errors + " errors)";
            ok &= p.Kissed && p.Errors == 0;
            double frameMs = p.WallSeconds * 1000 / p.Frames;
            speeds.Add((i, p.Speed, frameMs));
            Console.WriteLine(FormattableString.Invariant(
                $"{i,3}  {names[i],-7} {p.Frames * FrameSeconds,7:F2} {p.PhysicsMs,16:F3} {frameMs,9:F3} {p.Speed,6:F0}x{trouble}"));
        }
        var worst = speeds.MinBy(s => s.speed);
        Console.WriteLine(FormattableString.Invariant(
            $"slowest while playing: {names[worst.index]} ({worst.index}), {worst.frameMs:F3} ms per frame, {worst.speed:F0}x real time (goal {GoalSpeed:F0}x)"));
        Console.WriteLine(FormattableString.Invariant($"levels --play: worst speed {worst.speed:F0} x real time"));
        return ok && worst.speed >= GoalSpeed ? 0 : 1;
    }

    /// <summary>Opens the game at one level with the solution player and times the frames from its first move to the kiss.</summary>
    static Play Measure(string table, int index, string data)
    {
        Preferences.Open(data);
        try
        {
            var options = new LaunchOptions { Seed = 1, DataDir = data, Table = table, Level = index, Solve = true, FrameTime = FrameSeconds };
            using var host = GameHost.CreateHeadless(options);
            if (host.LoadStartScene("Game") == null) return new Play(1, 1, double.NaN, false, host.ErrorCount);
            var main = SceneObject.FindObjectOfType<Main>();
            // Until the level is in play and the solution has looked at it for its settle time.
            int guard = 0;
            while ((main?.Level == null || double.IsNaN(main.LoadMilliseconds)) && guard++ < 600) host.RunFrame();
            var level = main?.Level;
            if (level == null) return new Play(1, 1, double.NaN, false, host.ErrorCount);
            int settle = (int)Math.Ceiling(options.SolveSettleSeconds / FrameSeconds);
            for (int f = 0; f < settle; f++) host.RunFrame();
            var world = Physics.World;
            long simTicks0 = world.simulateTicks, steps0 = world.Steps;
            int frames = 0;
            long t0 = Stopwatch.GetTimestamp();
            while (frames < MaxFrames && !level.End && main!.Level == level)
            {
                host.RunFrame();
                frames++;
            }
            long t1 = Stopwatch.GetTimestamp();
            long steps = world.Steps - steps0;
            double physicsMs = steps > 0 ? (world.simulateTicks - simTicks0) * 1000.0 / Stopwatch.Frequency / steps : 0;
            return new Play(Math.Max(1, frames), (t1 - t0) / (double)Stopwatch.Frequency, physicsMs, level.End, host.ErrorCount);
        }
        finally
        {
            Preferences.Close();
        }
    }
}
