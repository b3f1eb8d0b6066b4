using Pucker.Fuzz;
using Pucker.Testing;
using SharpFuzz;

// Fuzzing of the loaders of outside bytes. Under afl-fuzz (tools/fuzz.sh) one target reads its inputs from
// standard input; outside afl the same targets take seed corpora, saved inputs or a seeded mutation run.
const string usage = """
    usage: Fuzz TARGET                      load inputs from standard input (afl-fuzz's persistent mode)
           Fuzz --corpus DIR                write the seed inputs of every target to DIR/TARGET/ (and DIR/TARGET.dict)
           Fuzz --check TARGET FILE...      load saved inputs and say which rules they break
           Fuzz --mutate TARGET N [SEED]    load N seeded mutations of the seeds without afl
           Fuzz --list                      the targets
    """;

if (args.Length == 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}
if (args[0] == "--list")
{
    foreach (var t in Targets.All) Console.WriteLine(t.Name);
    return 0;
}

Target Find(string name) => Targets.All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException("no target '" + name + "' (see --list)");

if (!args[0].StartsWith('-') && args.Length == 1)
{
    var target = Find(args[0]);
    // Instrumented code may only run once afl's coverage memory is attached, inside the run: the workspace is made there.
    Workspace? lazy = null;
    Fuzzer.Run(stream =>
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        lazy ??= new Workspace();
        target.Load(lazy, ms.ToArray());
    });
    lazy?.Dispose();
    return 0;
}

using var ws = new Workspace();
switch (args[0])
{
    case "--corpus" when args.Length == 2:
        // Each target also gets an afl dictionary: the tokens its format is made of, so mutations speak it.
        foreach (var t in Targets.All)
        {
            var dir = Path.Combine(args[1], t.Name);
            Directory.CreateDirectory(dir);
            var seeds = t.Seeds(ws);
            for (int i = 0; i < seeds.Count; i++) File.WriteAllBytes(Path.Combine(dir, "seed-" + i), seeds[i]);
            File.WriteAllLines(Path.Combine(args[1], t.Name + ".dict"), Dictionary.Of(t, seeds));
            Console.WriteLine(t.Name + ": " + seeds.Count + " seeds");
        }
        return 0;
    case "--check" when args.Length >= 3:
        {
            var t = Find(args[1]);
            int bad = 0;
            foreach (var file in args.Skip(2))
            {
                try
                {
                    t.Load(ws, File.ReadAllBytes(file));
                    Console.WriteLine(file + ": ok");
                }
                catch (Exception e)
                {
                    bad++;
                    Console.WriteLine(file + ": " + (e is RuleBroken ? e.Message : e.ToString()));
                }
            }
            return bad == 0 ? 0 : 1;
        }
    case "--mutate" when args.Length >= 3:
        {
            var t = Find(args[1]);
            int n = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            int seed = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1;
            var mutator = new Mutator(seed, t.Seeds(ws), t.Json);
            int bad = 0;
            for (int i = 0; i < n; i++)
            {
                var input = mutator.Next(out var how);
                try
                {
                    t.Load(ws, input);
                }
                catch (Exception e)
                {
                    if (bad++ < 10) Console.WriteLine("input " + i + " (" + how + "): " + (e is RuleBroken ? e.Message : e.ToString()));
                }
            }
            Console.WriteLine(t.Name + ": " + n + " inputs, " + bad + " broke a rule");
            return bad == 0 ? 0 : 1;
        }
    default:
        Console.Error.WriteLine(usage);
        return 2;
}
