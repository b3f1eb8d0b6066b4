using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pucker.Engine;

namespace Pucker.LevelProbe;

/// <summary>What to probe and how.</summary>
public sealed class ProbeOptions
{
    public string Table { get; set; } = "49";
    public int? Level { get; set; }
    public double Seconds { get; set; } = 12;
    public string[] Moves { get; set; } = LevelProbe.Moves.All;
    public int Jobs { get; set; } = 1;

    /// <summary>Skip a level's other obvious moves once one has cleared it: the verdict is known.</summary>
    public bool Quick { get; set; }

    /// <summary>Print each level's result as a JSON line instead of the table (the form a parent probe reads from its children).</summary>
    public bool Rows { get; set; }
}

/// <summary>
/// Plays the obvious moves on each level of a catalogue and says which levels they clear; a level that is not a
/// tutorial should need its idea. The runs and the table are the game's (Solve/Probe); this adds the catalogue, the
/// processes beside this one and the command line.
/// </summary>
public static class Probe
{
    public const string RowMark = "row ";

    public static ProbeResult Run(ProbeOptions o, TextWriter output)
    {
        var names = Catalogue(o.Table, out string? fault);
        if (names == null)
        {
            output.WriteLine("probe: " + fault);
            return new ProbeResult(2, [], 0);
        }
        if (o.Level is int only && (only < 0 || only >= names.Count))
        {
            output.WriteLine("probe: catalogue " + o.Table + " has levels 0 to " + (names.Count - 1) + ", not " + only);
            return new ProbeResult(2, [], 0);
        }
        var indices = o.Level is int one ? [one] : Enumerable.Range(0, names.Count).ToArray();
        if (!o.Rows)
        {
            output.WriteLine(FormattableString.Invariant(
                $"probe: catalogue {o.Table}, {indices.Length} of {names.Count} levels; each move in a fresh game headless, cleared within {o.Seconds:0.#} s (the solution {Math.Max(o.Seconds, LevelRun.SolutionSeconds):0.#} s)"));
            output.WriteLine("  seconds from the level's start to the kiss; - not cleared; n/a not unlocked at this index; . skipped (--quick)");
            output.WriteLine(ProbeTable.Header(o.Moves));
        }
        Log.EchoToConsole = false;
        string dataRoot = Path.Combine(Path.GetTempPath(), "pucker-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        var results = new List<LevelResult>();
        try
        {
            IEnumerable<LevelResult> rows = o.Jobs > 1 && indices.Length > 1 ? InChildren(o, indices) : InProcess(o, indices, dataRoot);
            foreach (var r in rows)
            {
                results.Add(r);
                if (o.Rows) output.WriteLine(RowMark + JsonSerializer.Serialize(r));
                else output.WriteLine(ProbeTable.Row(r, o.Moves));
                output.Flush();
            }
        }
        finally
        {
            try
            {
                if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true);
            }
            catch (IOException)
            {
            }
        }
        if (o.Rows) return new ProbeResult(0, results, 0);
        return Verdict(results, output);
    }

    static IEnumerable<LevelResult> InProcess(ProbeOptions o, int[] indices, string dataRoot)
    {
        foreach (int i in indices) yield return PlayLevel(o, i, Path.Combine(dataRoot, i.ToString(CultureInfo.InvariantCulture)));
    }

    static LevelResult PlayLevel(ProbeOptions o, int index, string dataRoot) => LevelRun.Play(o.Table, index, o.Moves, o.Seconds, dataRoot, o.Quick);

    // Children are this program on one level each: the engine's statics allow one game per process.
    static IEnumerable<LevelResult> InChildren(ProbeOptions o, int[] indices)
    {
        var done = new LevelResult?[indices.Length];
        int next = 0, shown = 0;
        var running = new List<(int slot, Process p, Task<string> read)>();
        while (shown < indices.Length)
        {
            while (running.Count < o.Jobs && next < indices.Length)
            {
                var p = StartChild(o, indices[next]);
                running.Add((next, p, p.StandardOutput.ReadToEndAsync()));
                next++;
            }
            int k = Task.WaitAny(running.Select(r => (Task)r.read).ToArray());
            var (slot, proc, read) = running[k];
            running.RemoveAt(k);
            proc.WaitForExit();
            done[slot] = ParseRow(read.Result) ?? new LevelResult(indices[slot], "?", false, [], 0,
                ["the probe of level " + indices[slot] + " exited with code " + proc.ExitCode + " and no result"]);
            proc.Dispose();
            while (shown < indices.Length && done[shown] != null) yield return done[shown++]!;
        }
    }

    static Process StartChild(ProbeOptions o, int index)
    {
        string program = typeof(Probe).Assembly.Location;
        string? self = Environment.ProcessPath;
        // This program's own launcher runs it; any other host (dotnet, a test host) runs its assembly through dotnet.
        bool launcher = self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(program);
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(launcher ? self! : dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!launcher) start.ArgumentList.Add(program);
        foreach (var a in new[] { "--table", o.Table, "--level", index.ToString(CultureInfo.InvariantCulture), "--seconds", o.Seconds.ToString("R", CultureInfo.InvariantCulture),
            "--moves", string.Join(",", o.Moves), "--rows" }) start.ArgumentList.Add(a);
        if (o.Quick) start.ArgumentList.Add("--quick");
        // The same content as this process, also when it is not the one next to the program.
        start.Environment["PUCKER_CONTENT"] = Resources.ContentRoot;
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start " + start.FileName);
    }

    static LevelResult? ParseRow(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(RowMark, StringComparison.Ordinal)) continue;
            try
            {
                return JsonSerializer.Deserialize<LevelResult>(line[RowMark.Length..]);
            }
            catch (JsonException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The level names of content/LevelTables/NAME.json, or null and why.</summary>
    public static List<string>? Catalogue(string table, out string? fault) => ProbeTable.Catalogue(table, out fault);

    public static ProbeResult Verdict(IReadOnlyList<LevelResult> results, TextWriter output) => ProbeTable.Verdict(results, output);
}
