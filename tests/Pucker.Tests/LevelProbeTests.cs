/*
 * Runs the level probe and checks both its result object and the text it prints. One test plays
 * every level of each real table with no move and with the stored solution. The other copies the
 * content to a scratch folder, cuts the table down to one level and switches its tutorial flag to
 * see how the exit code follows. The summary is read from the last printed line.
 */
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.LevelProbe;

namespace Pucker.Tests;

/// <summary>tools/LevelProbe on the real catalogues and on a one-level fixture.</summary>
public sealed class LevelProbeTests
{
    /// <summary>
    /// The names expected to carry the tutorial flag. Each level's flag must agree with this list,
    /// so flagging another level in a table means adding it here.
    /// </summary>
    static readonly string[] Tutorials = ["D01", "D02", "D03", "D04", "G07"];

    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "LevelTables"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_probe_plays_every_level_where_doing_nothing_clears_none_and_the_solution_each(string table)
    {
        // Every obvious move on every catalogue would take minutes; these two are the probe's own checks on its runs
        // (nothing clears by itself, the committed solution does), each level in a process of its own, a few at once.
        var names = Probe.Catalogue(table, out _)!;
        var output = new StringWriter();
        // At least two levels run at once even on a single processor, and at most eight on a large
        // machine.
        var result = Probe.Run(new ProbeOptions { Table = table, Moves = [Moves.Nothing, Moves.Solution], Jobs = Math.Clamp(Environment.ProcessorCount, 2, 8) }, output);
        var lines = output.ToString().TrimEnd().Split('\n');
        // Names and indices are compared in sequence, so the results must come in table order
        // whatever order the parallel jobs finish in.
        Assert.Equal(names, result.Levels.Select(l => l.Name));
        Assert.Equal(Enumerable.Range(0, names.Count), result.Levels.Select(l => l.Index));
        foreach (var level in result.Levels)
        {
            Assert.True(level.Errors.Count == 0, table + " " + level.Name + ": " + string.Join("; ", level.Errors));
            // Single also throws when the move is missing from the results or appears twice.
            Assert.False(level.Moves.Single(m => m.Move == Moves.Nothing).Cleared, table + " " + level.Name + " cleared by itself");
            Assert.True(level.Solution is { State: MoveState.Played, Cleared: true }, table + " " + level.Name + ": its solution did not clear in the probe");
            Assert.True(level.SolutionActions > 0);
            Assert.Equal(Tutorials.Contains(level.Name), level.Tutorial);
        }
        int tutorials = names.Count(Tutorials.Contains);
        // The solution clears every level in this run and the count must still be 0, so a clear by
        // the solution is not counted as an obvious move.
        Assert.Equal("probe: 0 of " + names.Count + " levels cleared by an obvious move (tutorials " + tutorials + ")", lines[^1]);
        Assert.Equal(0, result.ExitCode);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_level_a_straight_drag_clears_fails_the_probe_unless_it_is_a_tutorial(bool tutorial, int exitCode)
    {
        // Read before the scratch content is created, so that the copy is taken from the real
        // folder.
        string real = Resources.ContentRoot;
        using var content = new ScratchContent();
        CopyContent(real, content.Root);
        content.Write("LevelTables/Probe.json", """{ "type": "LevelTable", "rootPath": "Main", "levelNames": ["D01"] }""");
        // D01 is the first tutorial: two characters a step apart, made for the straight drag.
        var file = Path.Combine(content.Root, "Levels", "Main", "D01.solution.json");
        var solution = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Changes this one property and keeps the rest of the solution, so both cases play the
        // same level and differ in the flag alone.
        solution["tutorial"] = tutorial;
        File.WriteAllText(file, solution.ToJsonString());

        var output = new StringWriter();
        var result = Probe.Run(new ProbeOptions { Table = "Probe", Moves = [Moves.Nothing, "drag 0>1", Moves.Solution] }, output);
        var lines = output.ToString().TrimEnd().Split('\n');

        var level = Assert.Single(result.Levels);
        Assert.Equal(("D01", tutorial), (level.Name, level.Tutorial));
        Assert.True(level.Moves.Single(m => m.Move == "drag 0>1").Cleared, output.ToString());
        Assert.True(level.ClearedByObviousMove);
        Assert.Equal("probe: 1 of 1 levels cleared by an obvious move (tutorials " + (tutorial ? 1 : 0) + ")", lines[^1]);
        // The drag clears the level in both cases. A tutorial is counted in the summary but exits
        // with 0, while any other level exits with 1 and is listed by index and name.
        Assert.Equal(exitCode, result.ExitCode);
        Assert.Equal(!tutorial, output.ToString().Contains("not tutorials, yet cleared by an obvious move: 0 D01", StringComparison.Ordinal));
    }

    static void CopyContent(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Existing files are overwritten, so the copy has to come before the test edits the
        // solution, or the edit would be lost.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
