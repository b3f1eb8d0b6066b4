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

    Level? playing;
    Routine? routine;
    Vector2 pointer;

    /// <summary>Solutions finished, for the report and the tests.</summary>
    public int Finished { get; private set; }

    public string? CurrentSolution { get; private set; }

    protected override void Update()
    {
        var level = main?.Level;
        if (level == playing) return;
        if (routine != null) StopRoutine(routine);
        routine = null;
        Input.ClearPointer(0);
        playing = level;
        if (level == null || main?.LevelTable is not { } table) return;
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
        routine = StartRoutine(Play(level, solution));
    }

    IEnumerator Play(Level level, Solution solution)
    {
        // Let the level settle into its first frame of play (warm-up, camera on its goal).
        yield return null;
        foreach (var a in solution.Actions)
        {
            switch (a.Kind)
            {
                case Solution.Kind.Press:
                    pointer = ToScreen(level, a.Targets[0]);
                    Input.SetPointer(0, pointer, true);
                    yield return null;
                    break;
                case Solution.Kind.Move:
                    foreach (var _ in Move(level, a.Targets[0], a.Seconds, true)) yield return null;
                    break;
                case Solution.Kind.Release:
                    Input.SetPointer(0, pointer, false);
                    yield return null;
                    break;
                case Solution.Kind.Tap:
                    pointer = ToScreen(level, a.Targets[0]);
                    Input.SetPointer(0, pointer, true);
                    yield return null;
                    Input.SetPointer(0, pointer, false);
                    yield return null;
                    break;
                case Solution.Kind.Wait:
                    for (float t = 0; t < a.Seconds; t += Time.DeltaTime) yield return null;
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
        Input.SetPointer(0, pointer, false);
        yield return null;
        Input.ClearPointer(0);
        Finished++;
    }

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
        return new Vector2(s.X, s.Y);
    }
}
