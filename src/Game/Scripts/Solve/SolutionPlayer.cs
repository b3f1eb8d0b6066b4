using System.Collections;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// Plays each level's committed solution as it comes (--solve), by driving the primary pointer through the real
/// input path: world points are turned into screen pixels through the game camera at every frame.
/// </summary>
public sealed class SolutionPlayer : Behaviour
{
    public Main? main;

    /// <summary>How long a solution waits at the start of a level before its first action.</summary>
    public float settleSeconds = 0.5f;

    /// <summary>How long a tap holds the finger down.</summary>
    public float tapSeconds = 0.1f;

    /// <summary>How long a finished solution waits for the kiss before it starts the level again, as a player would.</summary>
    public float retryAfterSeconds = 3f;

    /// <summary>How many times one level is started again before the player gives up on it.</summary>
    public int maxRetries = 3;

    /// <summary>
    /// Actions played on every level instead of its committed solution, when set: tools try other moves through the
    /// same player and input path.
    /// </summary>
    public List<Solution.Action>? actions;

    // Physics is chaotic: a solution proved alone can miss after another level left the world a little different.
    readonly Dictionary<int, int> retries = new();

    Level? playing;
    Routine? routine;
    Vector2 pointer;

    // After a move the held finger stays on its target, as a player's would, until it lifts.
    Solution.Target? following;

    /// <summary>Solutions finished, for the report and the tests.</summary>
    public int Finished { get; private set; }

    public string? CurrentSolution { get; private set; }

    protected override void Update()
    {
        var level = main?.Level;
        if (level != null && level == playing && level.End && routine != null)
        {
            // A cleared level's solution is done: lift the finger now, or it would still be down, and grab
            // whatever lies under it, when the next level comes.
            StopRoutine(routine);
            routine = null;
            following = null;
            Input.SetPointer(0, pointer, false);
            Finished++;
        }
        if (level == playing) return;
        if (routine != null) StopRoutine(routine);
        routine = null;
        following = null;
        Input.ClearPointer(0);
        playing = level;
        if (level == null || main?.LevelTable is not { } table) return;
        if (this.actions != null)
        {
            CurrentSolution = null;
            routine = StartRoutine(Play(level, this.actions));
            return;
        }
        string path = "Levels/" + table.GetLevelPath(main.CurrentLevelIndex) + ".solution";
        CurrentSolution = path;
        var text = Resources.Load<TextAsset>(path);
        if (text == null)
        {
            Log.Warning("no solution for " + path + ".json");
            return;
        }
        Solution solution;
        try
        {
            solution = Solution.Parse(text.Text);
        }
        catch (FormatException e)
        {
            Log.Error("solution " + path + ".json: " + e.Message);
            return;
        }
        var actions = solution.Actions;
        foreach (var mode in solution.ModesUsed())
        {
            if (ButtonShown(mode)) continue;
            if (solution.WithoutUnlock == null) break;
            // Met before its control unlocks (the first round): play the way a player without it would.
            actions = solution.WithoutUnlock;
            break;
        }
        routine = StartRoutine(Play(level, actions));
    }

    bool ButtonShown(ControlMode mode)
    {
        var buttons = main?.controlModeButtons ?? [];
        int i = (int)mode;
        return i < buttons.Length && buttons[i] is { } b && b.SceneObject.ActiveInHierarchy;
    }

    IEnumerator Play(Level level, List<Solution.Action> actions)
    {
        // Let the level settle and the camera come to its framing first, as a player looks before touching.
        for (float t = 0; t < settleSeconds; t += Time.DeltaTime) yield return null;
        // A solution that picks no control before it touches is written for the drag, which the level before may have
        // changed (the drawing levels end in the draw control).
        if (actions.Count > 0 && actions[0].Kind != Solution.Kind.Mode && main?.ControlMode != ControlMode.Drag && ButtonShown(ControlMode.Drag))
        {
            foreach (var _ in TapButton(ControlMode.Drag)) yield return null;
        }
        foreach (var a in actions)
        {
            switch (a.Kind)
            {
                case Solution.Kind.Press:
                    following = null;
                    pointer = ToScreen(level, a.Targets[0]);
                    Input.SetPointer(0, pointer, true);
                    yield return null;
                    break;
                case Solution.Kind.Move:
                    foreach (var _ in Move(level, a.Targets[0], a.Seconds, true)) yield return null;
                    following = a.Targets[0].Body != null ? a.Targets[0] : null;
                    break;
                case Solution.Kind.Release:
                    following = null;
                    Input.SetPointer(0, pointer, false);
                    yield return null;
                    break;
                case Solution.Kind.Tap:
                    following = null;
                    pointer = ToScreen(level, a.Targets[0]);
                    // Held as long as a finger's tap, so the physics step that reads the pointers sees it down.
                    for (float t = 0; t < tapSeconds; t += Time.DeltaTime)
                    {
                        Input.SetPointer(0, pointer, true);
                        yield return null;
                    }
                    Input.SetPointer(0, pointer, false);
                    yield return null;
                    break;
                case Solution.Kind.Wait:
                    for (float t = 0; t < a.Seconds; t += Time.DeltaTime)
                    {
                        if (following is { } f)
                        {
                            pointer = ToScreen(level, f);
                            Input.SetPointer(0, pointer, true);
                        }
                        yield return null;
                    }
                    break;
                case Solution.Kind.Mode:
                    foreach (var _ in TapButton(a.Mode)) yield return null;
                    break;
                case Solution.Kind.Draw:
                    pointer = ToScreen(level, a.Targets[0]);
                    Input.SetPointer(0, pointer, true);
                    yield return null;
                    float each = a.Targets.Length > 1 ? a.Seconds / (a.Targets.Length - 1) : 0;
                    for (int i = 1; i < a.Targets.Length; i++)
                    {
                        foreach (var _ in Move(level, a.Targets[i], each, true)) yield return null;
                    }
                    Input.SetPointer(0, pointer, false);
                    yield return null;
                    break;
            }
        }
        following = null;
        Input.SetPointer(0, pointer, false);
        yield return null;
        Input.ClearPointer(0);
        Finished++;
        for (float t = 0; t < retryAfterSeconds; t += Time.DeltaTime) yield return null;
        if (level.End || main == null) yield break;
        int index = main.CurrentLevelIndex;
        retries.TryGetValue(index, out int tries);
        if (tries >= maxRetries)
        {
            Log.Warning(Played() + " did not clear level " + index + " in " + (tries + 1) + " tries: giving up");
            yield break;
        }
        retries[index] = tries + 1;
        Log.Info(Played() + " ended without a kiss: level " + index + " starts again");
        main.RequestLevelMove(0);
    }

    string Played() => CurrentSolution != null ? "solution " + CurrentSolution + ".json" : "the given actions";

    /// <summary>Slides the held pointer to the target over the time, following the target if it moves.</summary>
    IEnumerable<int> Move(Level level, Solution.Target target, float seconds, bool down)
    {
        var start = pointer;
        float t = 0;
        do
        {
            t += Time.DeltaTime;
            float k = seconds > 0 ? Math.Min(1f, t / seconds) : 1f;
            // Ease in and out, as a finger does.
            k = k * k * (3 - 2 * k);
            pointer = Vector2.Lerp(start, ToScreen(level, target), k);
            Input.SetPointer(0, pointer, down);
            yield return 0;
        }
        while (t < seconds);
    }

    IEnumerable<int> TapButton(ControlMode mode)
    {
        var buttons = main?.controlModeButtons ?? [];
        int i = (int)mode;
        if (i >= buttons.Length || buttons[i] is not { } b || !b.SceneObject.ActiveInHierarchy)
        {
            Log.Error("solution: the " + mode + " button is not there to press");
            yield break;
        }
        var rect = b.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
        var at = rect.Center;
        Input.SetPointer(0, at, true);
        yield return 0;
        Input.SetPointer(0, at, false);
        yield return 0;
        pointer = at;
    }

    Vector2 ToScreen(Level level, Solution.Target target)
    {
        var cam = main?.mainCamera;
        var world = target.Point;
        if (target.Body != null)
        {
            var t = level.Transform.Find(target.Body);
            if (t == null)
            {
                Log.Error("solution: no body '" + target.Body + "' in level " + level.SceneObject.Name);
                return pointer;
            }
            var body = t.SceneObject.GetComponent<RigidBody>();
            world = body != null ? body.WorldCenterOfMass : t.Position;
        }
        world += new Vector3(target.Offset, 0);
        if (cam == null) return pointer;
        var s = cam.WorldToScreenPoint(world);
        // A finger cannot leave the screen: a target past its edge is reached for at the edge.
        return Vector2.Clamp(new Vector2(s.X, s.Y), Vector2.One, new Vector2(Screen.Width - 1, Screen.Height - 1));
    }
}
