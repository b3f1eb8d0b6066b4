/*
 * Feeds damaged files to the level, catalogue and solution loaders inside a throwaway copy of the
 * content. LoaderFuzz.Run makes inputs from real seed files and hands each to a callback, which
 * writes it into the copy, loads it as the game would and returns the rules it broke; an empty
 * list means the input passed. The constructor points the global Resources.ContentRoot at the copy
 * and Dispose puts it back. Smaller theories pin down particular bad inputs and the fault each
 * must give.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>
/// Damaged copies of the real levels, catalogues and solutions through their loaders: nothing escapes, a bad
/// file gives one error naming it, and what loads is something the game can play.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "pucker-fuzz-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real root before it is
    /// replaced.
    /// </summary>
    readonly string realRoot = Resources.ContentRoot;
    readonly GameHost host;

    public LoaderFuzzTests()
    {
        LoaderFuzz.CopyContent(root);
        // Set before the host is created, so that nothing the host loads comes from the real
        // folder.
        Resources.ContentRoot = root;
        host = GameHost.CreateHeadless();
    }

    public void Dispose()
    {
        // The host goes first, while its content still exists; the real root is back in place
        // before the copy is deleted.
        host.Dispose();
        Resources.ContentRoot = realRoot;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Joins all failures into the message, so one run shows every broken input and not just the
    /// first.
    /// </summary>
    static void AssertNone(List<string> failures) => Assert.True(failures.Count == 0, string.Join("\n", failures));

    List<byte[]> Seeds(string folder, string pattern) => LoaderFuzz.ContentFiles(folder, pattern);

    [Theory]
    [InlineData(1, 1500)]
    [InlineData(2, 1500)]
    public void Damaged_levels_load_or_give_one_error(int seed, int count)
    {
        // The level sits among the real files, so its templates, sounds and references resolve as in the game.
        var seeds = Seeds("Levels", "?0?.json");
        string file = Path.Combine(root, "Levels", "Main", "D01.json");
        // Damaged input is expected to log errors, so errors that mention this file are accepted
        // for the length of the test.
        using var allowed = TestLog.Allow("Levels/Main/D01.json");
        var failures = LoaderFuzz.Run("template", seeds, json: true, count, source: "Levels/Main/D01.json", seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            File.WriteAllBytes(file, input);
            // Taken after the damaged file is written, so that write does not count as a change
            // made by the loader.
            var before = FolderState.Take(root, hash: false);
            using var log = new LogCapture();
            var tpl = Resources.Load<TemplateAsset>("Levels/Main/D01");
            // An input must end in exactly one of two ways, an asset without errors or no asset
            // with an error; these two checks catch the mixtures.
            if (tpl == null && log.Errors.Count == 0) broken.Add("loaded nothing without an error");
            if (tpl != null && log.Errors.Count > 0) broken.Add("loaded and logged an error");
            // Every input uses the same path, so the asset is let go before the next one is loaded
            // from it.
            Resources.Unload(tpl);
            broken.AddRange(before.ChangesTo(FolderState.Take(root, hash: false), n => n == "Levels/Main/D01.json"));
            return broken;
        });
        AssertNone(failures);
    }

    [Theory]
    [InlineData(1, 2500)]
    public void Damaged_catalogues_load_playable_or_give_one_error(int seed, int count)
    {
        string file = Path.Combine(root, "LevelTables", "Fuzz.json");
        using var allowed = TestLog.Allow("LevelTables/Fuzz.json");
        var failures = LoaderFuzz.Run("table", Seeds("LevelTables", "*.json"), json: true, count, source: "LevelTables/Fuzz.json", seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            File.WriteAllBytes(file, input);
            Resources.ContentRoot = root;
            using var log = new LogCapture();
            var table = LevelTable.Load("Fuzz");
            if (table == null && log.Errors.Count == 0) broken.Add("loaded nothing without an error");
            if (table != null)
            {
                // What the game asks of a catalogue it plays.
                for (int i = -3; i < 3 && table.Count > 0; i++)
                {
                    string path = table.GetLevelPath(i);
                    // A doubled or trailing slash shows up as an empty part: Main/D01/ splits into
                    // Main, D01 and an empty string.
                    if (!path.Split('/').All(s => s.Length > 0)) broken.Add("a level path with an empty part loaded: '" + path + "'");
                }
                if (log.Errors.Count > 0) broken.Add("loaded and logged an error");
            }
            return broken;
        });
        AssertNone(failures);
    }

    /// <summary>
    /// The second value is the place the error must name, down to the entry in levelNames. In the
    /// last case the name is not empty, but its trailing slash leaves the path without a final
    /// part.
    /// </summary>
    [Theory]
    [InlineData("[\"D01\", null]", "$.levelNames[1]")]
    [InlineData("[\"D01\", \"\"]", "$.levelNames[1]")]
    [InlineData("[\"D01/\"]", "$.levelNames[0]")]
    public void A_catalogue_naming_no_level_is_refused(string names, string at)
    {
        File.WriteAllText(Path.Combine(root, "LevelTables", "Bad.json"), "{\"type\": \"LevelTable\", \"rootPath\": \"Main\", \"levelNames\": " + names + "}");
        using var expected = TestLog.Expect("content error in LevelTables/Bad.json at " + at);
        Assert.Null(LevelTable.Load("Bad"));
    }

    /// <summary>What the solution player needs of a parsed solution to play it.</summary>
    static void CheckSolution(Solution s, List<string> broken)
    {
        // WithoutUnlock may be null, in which case only the main actions are checked.
        foreach (var a in s.Actions.Concat(s.WithoutUnlock ?? []))
        {
            // Enum parsing in .NET accepts numbers in text form, so an undefined value could get
            // through a plain parse.
            if (!Enum.IsDefined(a.Kind) || !Enum.IsDefined(a.Mode)) broken.Add("an undefined action or mode loaded: " + a);
            // Written as a negated comparison because NaN fails every comparison; a test for less
            // than zero would let it pass.
            if (!(a.Seconds >= 0) || !float.IsFinite(a.Seconds)) broken.Add("a time of " + a.Seconds + " loaded");
            // The fewest targets each kind can be played with: a draw needs a start and an end, a
            // press, move or tap needs one point, and other kinds need none.
            int need = a.Kind switch { Solution.Kind.Press or Solution.Kind.Move or Solution.Kind.Tap => 1, Solution.Kind.Draw => 2, _ => 0 };
            if (a.Targets.Length < need) broken.Add(a.Kind + " with " + a.Targets.Length + " targets loaded");
            foreach (var t in a.Targets)
            {
                // One NaN or infinite component makes the whole sum non-finite, so a single test
                // covers all five numbers.
                if (!float.IsFinite(t.Point.X + t.Point.Y + t.Point.Z + t.Offset.X + t.Offset.Y)) broken.Add("a target that is not finite loaded: " + t.Point + " + " + t.Offset);
                // A null body is allowed; a body path that is present but empty is not.
                if (t.Body is { Length: 0 }) broken.Add("an empty body path loaded");
            }
        }
    }

    [Theory]
    [InlineData(1, 3000)]
    public void Damaged_solutions_parse_playable_or_give_one_error(int seed, int count)
    {
        using var allowed = TestLog.Allow("solution Levels/Main/D01.solution.json");
        var failures = LoaderFuzz.Run("solution", Seeds("Levels", "*.solution.json"), json: true, count, source: "Levels/Main/D01.solution.json", seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            File.WriteAllBytes(Path.Combine(root, "Levels", "Main", "D01.solution.json"), input);
            Resources.ContentRoot = root;
            var text = Resources.Load<TextAsset>("Levels/Main/D01.solution");
            if (text == null) return ["the solution did not load as text"];
            // As the solution player reads it.
            try
            {
                // FormatException is the only refusal Parse may give. Any other exception leaves
                // the callback instead of being taken for a proper fault.
                CheckSolution(Solution.Parse(text.Text), broken);
            }
            catch (FormatException e)
            {
                if (e.Message.Length == 0) broken.Add("an empty fault");
                // Logged under the name allowed above, so a refused input leaves an error that
                // names its file.
                Log.Error("solution Levels/Main/D01.solution.json: " + e.Message);
            }
            return broken;
        });
        AssertNone(failures);
    }

    /// <summary>
    /// The mode cases are texts that .NET enum parsing would accept: a number, a number after a
    /// space, and a comma-separated pair. The offset 1e39 is beyond the float range of about
    /// 3.4e38, and the escape is a lone surrogate, which is not valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"actions\": [{\"mode\": \"7\"}]}", "mode must be")]
    [InlineData("{\"actions\": [{\"mode\": \" 1\"}]}", "mode must be")]
    [InlineData("{\"actions\": [{\"mode\": \"Drag, Throw\"}]}", "mode must be")]
    [InlineData("{\"actions\": [{\"press\": [0, 1], \"offset\": [1e39, 0]}]}", "offset")]
    [InlineData("{\"actions\": [{\"press\": \"\\uD800\"}]}", "actions[0]")]
    [InlineData("{\"actions\": [], \"tutorial\": \"yes\"}", "tutorial")]
    public void A_solution_with_an_unplayable_action_is_refused(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Solution.Parse(json));
        Assert.Contains(fault, e.Message);
    }
}
