/*
 * Turns the command line into a ProbeOptions and returns the exit code of Probe.Run as its own.
 * Options are checked as they are read, and the first bad one ends the program through Fail before
 * any level is played. The child processes that Probe starts come through here too, with one level
 * and --rows.
 */
using System.Globalization;

namespace Pucker.LevelProbe;

/// <summary>For level makers: which levels of a catalogue an obvious move clears, headless, through the solution player.</summary>
public static class Program
{
    /// <summary>
    /// The moves are spelled out by hand here while the parser checks against Moves.All, so a
    /// change to that list has to be made in this text as well.
    /// </summary>
    const string Usage =
        "usage: LevelProbe [--table NAME] [--level N] [--seconds S] [--moves LIST] [--jobs N] [--quick]\n" +
        "  --table NAME     the catalogue (default 49)\n" +
        "  --level N        only the level at index N\n" +
        "  --seconds S      a move that has not cleared the level S seconds after its start has failed (default 12)\n" +
        "  --moves LIST     the moves to play, comma-separated (default all: " + "nothing,drag 0>1,drag 1>0,lift 0>1,lift 1>0,throw @1,throw @0,solution" + ")\n" +
        "  --jobs N         levels probed at once, each in a process of its own (default: the processor count, at most 8; 1 plays in this process)\n" +
        "  --quick          stop a level's obvious moves at the first that clears it\n" +
        "exit code: 0 when only tutorials are cleared by an obvious move, 1 when another level is (or a solution misses, or a run logs an error), 2 on a bad option\n";

    public static int Main(string[] args)
    {
        // A machine with 16 processors gets 8 jobs. A child is given no --jobs and gets this
        // default too, but with a single level Probe.Run plays in its own process, so children do
        // not start more children.
        var o = new ProbeOptions { Jobs = Math.Clamp(Environment.ProcessorCount, 1, 8) };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. After the last
            // argument it gives null, which the cases below refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--table":
                    var t = Next();
                    if (string.IsNullOrEmpty(t)) return Fail("--table needs a name");
                    o.Table = t;
                    break;
                case "--level":
                    // The upper end depends on the catalogue, so Probe.Run checks it.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 0) return Fail("--level needs an index, 0 or more");
                    o.Level = level;
                    break;
                case "--seconds":
                    // Written as a negated range so that NaN, which fails every comparison, is
                    // refused.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0 && s <= 600)) return Fail("--seconds needs seconds in (0, 600]");
                    o.Seconds = s;
                    break;
                case "--moves":
                    var list = (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    var unknown = list.FirstOrDefault(m => !Moves.All.Contains(m));
                    if (list.Length == 0 || unknown != null) return Fail("--moves takes a list of: " + string.Join(", ", Moves.All) + (unknown != null ? " (not '" + unknown + "')" : ""));
                    // The table keeps its own order whatever the list's.
                    o.Moves = Moves.All.Where(list.Contains).ToArray();
                    break;
                case "--jobs":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int jobs) || jobs < 1) return Fail("--jobs needs a count, 1 or more");
                    o.Jobs = jobs;
                    break;
                case "--quick":
                    o.Quick = true;
                    break;
                case "--rows":
                    o.Rows = true;
                    break;
                case "-h":
                case "--help":
                    Console.Write(Usage);
                    return 0;
                default:
                    return Fail("unknown option '" + args[i] + "'");
            }
        }
        return Probe.Run(o, Console.Out).ExitCode;
    }

    static int Fail(string error)
    {
        // Goes to standard error, since a parent probe reads rows from standard output.
        Console.Error.WriteLine(error);
        Console.Error.Write(Usage);
        return 2;
    }
}
