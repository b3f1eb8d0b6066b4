/*
 * Turns level results into the lines of a text table and an exit code. Catalogue reads the level
 * names of a table, and Header and Row give strings for the caller to print. Header and Row need
 * the same moves array, because cells meet their headings only through that order and the fixed
 * widths. Verdict works on the finished results and writes its lines to the given writer. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Pucker.Engine;

namespace Pucker.LevelProbe;

/// <summary>A probe of a catalogue: every level's moves, the table, the verdict.</summary>
public sealed record ProbeResult(int ExitCode, IReadOnlyList<LevelResult> Levels, int Tutorials);

/// <summary>The probe's table: its header, a level's row, and the verdict under it.</summary>
public static class ProbeTable
{
    /// <summary>The last lines and the exit code: 1 when a level that is not a tutorial is cleared by an obvious move, its solution misses, or a run logs an error.</summary>
    public static ProbeResult Verdict(IReadOnlyList<LevelResult> results, TextWriter output)
    {
        int tutorials = results.Count(r => r.Tutorial);
        var needless = results.Where(r => r.ClearedByObviousMove && !r.Tutorial).ToList();
        // A solution that was locked, or that has no result, does not match this pattern and so
        // does not fail the probe; only one that was played and gave no time does.
        var missed = results.Where(r => r.Solution is { State: MoveState.Played, Cleared: false }).ToList();
        var faulty = results.Where(r => r.Errors.Count > 0).ToList();
        if (needless.Count > 0)
            output.WriteLine("probe: not tutorials, yet cleared by an obvious move: " + string.Join(", ", needless.Select(r => r.Index + " " + r.Name)));
        if (missed.Count > 0) output.WriteLine("probe: the committed solution did not clear: " + string.Join(", ", missed.Select(r => r.Index + " " + r.Name)));
        foreach (var r in faulty) output.WriteLine("probe: level " + r.Index + " " + r.Name + " logged " + r.Errors.Count + " errors, the first: " + r.Errors[0]);
        // Tutorials count here but not in needless: if two levels were cleared by obvious moves
        // and both are tutorials, this is 2 while the exit code can still be 0.
        int cleared = results.Count(r => r.ClearedByObviousMove);
        output.WriteLine("probe: " + cleared + " of " + results.Count + " levels cleared by an obvious move (tutorials " + tutorials + ")");
        return new ProbeResult(needless.Count > 0 || missed.Count > 0 || faulty.Count > 0 ? 1 : 0, results, tutorials);
    }

    /// <summary>The level names of content/LevelTables/NAME.json, or null and why.</summary>
    public static List<string>? Catalogue(string table, out string? fault)
    {
        fault = null;
        var file = Path.Combine(Resources.ContentRoot, "LevelTables", table + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // A null entry becomes an empty name, so later names keep their positions; an entry of
            // another type, such as a number, throws InvalidOperationException and ends up as the
            // fault.
            var names = doc.RootElement.GetProperty("levelNames").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            if (names.Count > 0) return names;
            fault = "catalogue " + table + " lists no levels";
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            fault = "cannot read catalogue " + file + ": " + e.Message;
        }
        return null;
    }

    public static string Header(string[] moves)
    {
        var s = "  #  level   tutorial";
        foreach (var m in moves) s += m == LevelProbe.Moves.Solution ? "  solution  actions" : " " + m.PadLeft(9);
        return s;
    }

    public static string Row(LevelResult r, string[] moves)
    {
        var s = FormattableString.Invariant($"{r.Index,3}  {r.Name,-7} {(r.Tutorial ? "yes" : ""),8}");
        foreach (var name in moves)
        {
            // MoveResult is a struct, so a move without a result, as after a cancelled run, comes
            // back as the default value with a null Move and shows as "?".
            var m = r.Moves.FirstOrDefault(x => x.Move == name);
            string cell = m.Move == null ? "?" : m.State switch
            {
                MoveState.Locked => "n/a",
                MoveState.Skipped => ".",
                _ => m.Seconds is double t ? t.ToString("0.0", CultureInfo.InvariantCulture) : "-",
            };
            // The solution takes 1 + 9 + 1 + 8 = 19 characters, the width of its heading in
            // Header; change both together.
            s += name == LevelProbe.Moves.Solution ? " " + cell.PadLeft(9) + " " + r.SolutionActions.ToString(CultureInfo.InvariantCulture).PadLeft(8) : " " + cell.PadLeft(9);
        }
        if (r.ClearedByObviousMove && !r.Tutorial) s += "  <- an obvious move clears it";
        if (r.Errors.Count > 0) s += "  (" + r.Errors.Count + " errors)";
        return s;
    }
}
