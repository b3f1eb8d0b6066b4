using System.Globalization;
using System.Text.Json.Serialization;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.LevelProbe;

public enum MoveState
{
    Played,

    /// <summary>Its control is not unlocked at this index.</summary>
    Locked,

    /// <summary>Not played: another obvious move cleared the level first (--quick).</summary>
    Skipped,
}

/// <summary>How one move went, and when the level cleared (null: not within the time).</summary>
public readonly record struct MoveResult(string Move, MoveState State, double? Seconds)
{
    [JsonIgnore]
    public bool Cleared => Seconds != null;
}

/// <summary>One level's row of the table.</summary>
public sealed record LevelResult(int Index, string Name, bool Tutorial, MoveResult[] Moves, int SolutionActions, IReadOnlyList<string> Errors)
{
    /// <summary>Cleared by a move that is not the committed solution.</summary>
    [JsonIgnore]
    public bool ClearedByObviousMove => Moves.Any(m => m.Move != LevelProbe.Moves.Solution && m.Cleared);

    [JsonIgnore]
    public MoveResult? Solution => Moves.Where(m => m.Move == LevelProbe.Moves.Solution).Cast<MoveResult?>().FirstOrDefault();
}

/// <summary>
/// The level a probe plays: the one at index of a catalogue, or a level maker's edited template (its JSON, played at
/// that place with the controls unlocked there, its solution read beside resourcePath). Beside, when given, is the
/// running host's state: each run is then a host of its own next to it (on any thread), started from its settings.
/// </summary>
public sealed record ProbeLevel(string Table, int Index, string? Json = null, string? ResourcePath = null, EngineState? Beside = null);

/// <summary>
/// Plays moves on one level in the real game scene headless, one fresh game host and data folder per move, as the
/// solution tests do.
/// </summary>
public static class LevelRun
{
    /// <summary>The committed solution gets as long as the solution tests give it.</summary>
    public const double SolutionSeconds = 25;

    static bool registered;

    /// <summary>The game's components and those of the libraries under it, once (before a run on another thread).</summary>
    public static void RegisterTypes()
    {
        if (registered) return;
        TypeRegistry.Register(typeof(Main).Assembly);
        TypeRegistry.Register(typeof(Orvane.Core.PhysicCameraController).Assembly);
        TypeRegistry.Register(typeof(SystemService).Assembly);
        registered = true;
    }

    /// <summary>Plays the moves in order; quick skips the obvious moves after the first that clears (the solution still plays).</summary>
    public static LevelResult Play(string table, int index, string[] moves, double seconds, string dataRoot, bool quick = false) =>
        Play(new ProbeLevel(table, index), moves, seconds, dataRoot, quick);

    /// <summary>
    /// As above, on any probe level; each move's result goes to done as it comes, and cancelled (asked between runs)
    /// stops the rest.
    /// </summary>
    public static LevelResult Play(ProbeLevel probed, string[] moves, double seconds, string dataRoot, bool quick = false, Action<MoveResult>? done = null, Func<bool>? cancelled = null)
    {
        string table = probed.Table;
        int index = probed.Index;
        bool edited = probed.Json != null;
        RegisterTypes();
        var errors = new List<string>();
        LevelStart? start = null;
        var results = new List<MoveResult>();
        int run = 0;
        // The first run reads the level for the moves that follow; "nothing" needs nothing from it.
        if (moves.Length == 0 || moves[0] != Moves.Nothing)
        {
            // An edited level has no committed solution in its catalogue's place to start on.
            Run(probed, edited ? [] : null, 0, Path.Combine(dataRoot, "look"), errors, s => start = s);
        }
        bool cleared = false;
        void Add(MoveResult r)
        {
            results.Add(r);
            done?.Invoke(r);
        }
        foreach (var move in moves)
        {
            if (cancelled?.Invoke() == true) break;
            if (quick && cleared && move != Moves.Solution)
            {
                Add(new MoveResult(move, MoveState.Skipped, null));
                continue;
            }
            List<Solution.Action>? actions = null;
            if (move != Moves.Solution && start != null)
            {
                actions = Moves.Build(move, start);
                if (actions == null)
                {
                    Add(new MoveResult(move, MoveState.Locked, null));
                    continue;
                }
            }
            else if (move != Moves.Solution)
            {
                actions = Moves.Build(Moves.Nothing, new LevelStart("", false, false, [], 0));
            }
            else if (edited)
            {
                // The solution saved beside the edited level, as the player would play it at this index.
                if (start?.SolutionPlayed is not { } played)
                {
                    Add(new MoveResult(move, MoveState.Locked, null));
                    continue;
                }
                actions = played.ToList();
            }
            double limit = move == Moves.Solution ? Math.Max(seconds, SolutionSeconds) : seconds;
            string dir = Path.Combine(dataRoot, (run++).ToString(CultureInfo.InvariantCulture));
            double? kiss = Run(probed, actions, limit, dir, errors, start == null ? s => start = s : null);
            Add(new MoveResult(move, MoveState.Played, kiss));
            if (move != Moves.Solution && kiss != null) cleared = true;
        }
        return new LevelResult(index, start?.Name ?? "?", start?.Tutorial ?? false, results.ToArray(), start?.SolutionActions ?? 0, errors);
    }

    /// <summary>One fresh game at the level: plays the actions (the committed solution when none) and gives the seconds from the level's start to its clear.</summary>
    static double? Run(ProbeLevel probed, List<Solution.Action>? actions, double seconds, string dir, List<string> errors, Action<LevelStart>? look)
    {
        var beside = probed.Beside;
        Directory.CreateDirectory(dir);
        // Beside a running host the store is the new host's own, opened once it is current; alone it is opened first.
        if (beside == null) Preferences.Open(dir);
        else beside.MakeCurrent();
        try
        {
            using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, Table = probed.Table, Level = probed.Index, SideBySide = beside != null });
            if (beside == null) return Play(host, probed, actions, seconds, errors, look);
            Preferences.Open(dir);
            try
            {
                return Play(host, probed, actions, seconds, errors, look);
            }
            finally
            {
                Preferences.Close();
            }
        }
        finally
        {
            if (beside == null) Preferences.Close();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double? Play(GameHost host, ProbeLevel probed, List<Solution.Action>? actions, double seconds, List<string> errors, Action<LevelStart>? look)
    {
        int index = probed.Index;
        if (host.LoadStartScene(Pucker.Program.DefaultScene) == null)
        {
            errors.Add("the game scene did not load");
            return null;
        }
        var main = SceneObject.FindObjectOfType<Main>();
        if (main == null)
        {
            errors.Add("the game scene has no Main");
            return null;
        }
        if (probed.Json != null)
        {
            // The edited level in the catalogue's place, made by the level routine from the template built here.
            var template = TemplateText.TryBuild(probed.Json, probed.ResourcePath ?? "Levels/Edited", out var fault);
            if (template?.GetComponent<Level>() is not { } edited)
            {
                errors.Add("the edited level does not build: " + (fault ?? "its root has no Level"));
                return null;
            }
            Resources.AddRoot(template);
            main.Sequence.LevelSource = parent => LevelTable.InstantiateLevel(edited, parent);
        }
        // Doing nothing is no finger at all.
        if (actions is not { Count: 0 })
        {
            var player = new SceneObject("ProbePlayer").AddComponent<SolutionPlayer>();
            player.main = main;
            player.actions = actions;
            // A miss is the answer here, not a reason to start again.
            player.maxRetries = 0;
        }
        var report = main.Report;
        for (int i = 0; i < 30 && (main.Level == null || report.PassCount == 0); i++) host.RunFrame();
        var level = main.Level;
        if (level == null || report.PassCount == 0)
        {
            errors.Add("no level came at index " + index);
            return null;
        }
        look?.Invoke(Read(main, level, probed));
        long startFrame = report.GetPass(0).StartFrame;
        double frameTime = host.Options.FrameTime;
        long limitFrames = (long)Math.Ceiling(seconds / frameTime);
        double? kiss = null;
        while (Time.FrameCount - startFrame < limitFrames)
        {
            if (main.Level != level) break;
            if (level.Cleared)
            {
                kiss = (Time.FrameCount - startFrame) * frameTime;
                break;
            }
            host.RunFrame();
        }
        if (kiss == null && main.Level == level && level.Cleared) kiss = (Time.FrameCount - startFrame) * frameTime;
        if (kiss != null && kiss > seconds) kiss = null;
        foreach (var e in host.Errors) errors.Add(e);
        return kiss;
    }

    static LevelStart Read(Main main, Level level, ProbeLevel probed)
    {
        string name = level.SceneObject.Name;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^7].TrimEnd();
        var pairs = new List<PairStart>();
        foreach (var t in level.targets)
        {
            var b0 = t.collider0?.AttachedRigidbody;
            var b1 = t.collider1?.AttachedRigidbody;
            if (b0 == null || b1 == null) continue;
            pairs.Add(new PairStart(PathUnder(level.Transform, b0.Transform), b0.WorldCenterOfMass, PathUnder(level.Transform, b1.Transform), b1.WorldCenterOfMass));
        }
        bool tutorial = false;
        int count = 0;
        var table = main.LevelTable;
        List<Solution.Action>? chosen = null;
        var text = probed.Json != null
            ? (probed.ResourcePath != null ? Resources.Load<TextAsset>(probed.ResourcePath + ".solution") : null)
            : table == null ? null : Resources.Load<TextAsset>("Levels/" + table.GetLevelPath(main.CurrentLevelIndex) + ".solution");
        if (text != null)
        {
            try
            {
                var solution = Solution.Parse(text.Text);
                tutorial = solution.Tutorial;
                // The list the player plays at this index: the way without a control that is not unlocked yet.
                var played = solution.Actions;
                foreach (var mode in solution.ModesUsed())
                {
                    if (!Shown(main, mode) && solution.WithoutUnlock != null)
                    {
                        played = solution.WithoutUnlock;
                        break;
                    }
                }
                count = played.Count;
                chosen = played;
            }
            catch (FormatException)
            {
                // The solution run logs the fault itself.
            }
        }
        return new LevelStart(name, tutorial, Shown(main, ControlMode.Throw), pairs.ToArray(), count) { SolutionPlayed = chosen };
    }

    static bool Shown(Main main, ControlMode mode)
    {
        int i = (int)mode;
        return i < main.controlModeButtons.Length && main.controlModeButtons[i] is { } b && b.SceneObject.ActiveInHierarchy;
    }

    static string PathUnder(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
