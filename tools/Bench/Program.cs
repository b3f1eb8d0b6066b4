/*
 * Picks a bench by the first argument, passes on what that bench reads from the rest, and returns
 * its exit code as the process's own.
 */
namespace Bench;

public static class Program
{
    const string Usage = "usage: Bench physics [--short] | Bench settle [VARIANTS [SECONDS]] | Bench frames [SCENE...] (every demo scene when none is named) | Bench replay | Bench levels [--table NAME] [--plot FILE] [--short] [--play]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay") return ReplayBench.Run();
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args.Contains("--short"));
        if (args.Length > 0 && args[0] == "settle")
        {
            // A missing, unreadable or too small number falls back to its default: "settle 5 8"
            // runs 5 variants of 30 seconds. Ten seconds is the least because Settle samples the
            // energy then.
            int variants = args.Length > 1 && int.TryParse(args[1], out int v) && v > 0 ? v : 24;
            int seconds = args.Length > 2 && int.TryParse(args[2], out int s) && s >= 10 ? s : 30;
            return PhysicsBench.Settle(variants, seconds);
        }
        Console.WriteLine(Usage);
        return args.Length == 0 ? 0 : 2;
    }
}
