/*
 * Turns the command line into one of three jobs and returns that job's exit code. A first argument
 * equal to the kill test's child flag hands the remaining arguments to the game unparsed.
 * Otherwise the options are read left to right, the first bad one stops with exit code 2, and the
 * data folder is created before a KillTest or a SoakRun starts in it.
 */
using System.Globalization;

namespace Pucker.Soak;

/// <summary>
/// Soak and crash tests of the whole game: long random play of every catalogue in one process, or a child game
/// killed at random moments on one data folder.
/// </summary>
static class Program
{
    const string Usage =
        "usage: Soak [--minutes M] [--seed S] [--table NAME] [--data-dir DIR]\n" +
        "       Soak --kill-test N [--seed S] [--data-dir DIR]\n" +
        "  --minutes M      how long to play (default 2); every catalogue gets an equal share\n" +
        "  --seed S         seed of the random play (default 1); a fault names it\n" +
        "  --table NAME     only this catalogue\n" +
        "  --data-dir DIR   where the data folders go (default: a new folder under the temp folder)\n" +
        "  --kill-test N    run the game as a child N times, killing it (SIGKILL) at a random moment each time\n";

    static int Main(string[] args)
    {
        // The kill test's child is this program running the game itself.
        if (args.Length > 0 && args[0] == KillTest.ChildFlag) return Pucker.Program.Main(args[1..]);
        double minutes = 2;
        int seed = 1;
        int? kills = null;
        string? tableName = null, dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the option's value, so the loop does not read that
            // value as an option: in "--seed 7" it steps i from 0 to 1. At the end of the
            // arguments it gives null, which the parse or check at each call rejects.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--minutes":
                    // NaN parses as a number and fails any comparison, so !(minutes >= 0) rejects
                    // it where minutes < 0 would let it through. Zero is accepted.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || !(minutes >= 0)) return Fail("--minutes needs a number of minutes");
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) return Fail("--seed needs a whole number");
                    break;
                case "--kill-test":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) return Fail("--kill-test needs a count of kills");
                    kills = n;
                    break;
                case "--table":
                    tableName = Next();
                    if (string.IsNullOrEmpty(tableName)) return Fail("--table needs a name");
                    break;
                case "--data-dir":
                    dataDir = Next();
                    if (string.IsNullOrEmpty(dataDir)) return Fail("--data-dir needs a folder");
                    break;
                case "-h":
                case "--help":
                    Console.Write(Usage);
                    return 0;
                default:
                    return Fail("unknown option '" + args[i] + "'");
            }
        }
        // The process id keeps the default folders of soaks running at the same time apart.
        dataDir = Path.GetFullPath(dataDir ?? Path.Combine(Path.GetTempPath(), "pucker-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        Directory.CreateDirectory(dataDir);
        // A kill count wins over the soak: --minutes and --table then have no effect.
        if (kills is int k) return new KillTest(k, seed, dataDir).Run();
        return new SoakRun(seed, minutes, tableName, dataDir).Run();
    }

    static int Fail(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.Write(Usage);
        return 2;
    }
}
