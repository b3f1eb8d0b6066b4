using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing;

/// <summary>
/// Turns what the level maker does while a level plays (presses, moves, releases, taps, control changes) into a
/// solution in world terms: a press on a body names the body (with the offset of the finger from its centre), other
/// points are points of the plane z = 0, and the time between is kept as waits and move lengths, so the solution
/// player plays it back through the same input path. Put it beside Main; it records the level Main plays.
/// </summary>
public sealed class SolutionRecorder : Behaviour
{
    public Main? main;

    /// <summary>Seconds of pointer movement a recorded move covers at most.</summary>
    public float moveSeconds = 0.1f;

    /// <summary>A press held no longer than this and not moved further than tapPixels is a tap.</summary>
    public float tapSeconds = 0.25f;

    public float tapPixels = 8f;

    /// <summary>Screen points that are not the level's (the editor's panels): a press there is not recorded.</summary>
    public Func<Vector2, bool>? ignore;

    readonly List<JsonObject> actions = new();
    /// <summary>What the solution player takes: its look at a new level before it touches, and the length of its tap.</summary>
    public float playerSettleSeconds = 0.5f;

    public float playerTapSeconds = 0.1f;

    Level? level;
    float time, played;
    bool down, onButton;
    float pressTime, moveStart;
    Vector2 pressAt, last, moveFrom;
    JsonObject? press;
    ControlMode mode;
    int pressIndex;

    public bool Recording { get; private set; }

    /// <summary>The actions recorded so far.</summary>
    public IReadOnlyList<JsonObject> Actions => actions;

    /// <summary>Starts afresh with the level Main plays now (or the next one it loads).</summary>
    public void Begin()
    {
        actions.Clear();
        level = null;
        Recording = true;
    }

    /// <summary>Stops; a finger still down is lifted in the recording.</summary>
    public void End()
    {
        if (!Recording) return;
        if (down && !onButton) Release();
        Recording = false;
    }

    protected override void Update()
    {
        if (!Recording || main == null) return;
        var now = main.Level;
        if (now == null) return;
        if (now != level)
        {
            // The solution player looks at a level for a while before it touches it.
            level = now;
            time = 0;
            played = playerSettleSeconds;
            down = false;
            mode = main.ControlMode;
            actions.Clear();
            return;
        }
        time += Time.DeltaTime;
        var p = Input.Primary;
        if (main.ControlMode != mode)
        {
            mode = main.ControlMode;
            Add(new JsonObject { ["mode"] = mode.ToString() }, 2 * Time.DeltaTime);
        }
        if (p.down && !down)
        {
            down = true;
            pressTime = time;
            pressAt = last = moveFrom = p.position;
            moveStart = time;
            onButton = OnButton(p.position);
            if (!onButton)
            {
                press = new JsonObject();
                Target(press, "press", p.position, bodies: true);
                pressIndex = actions.Count;
                Add(press, Time.DeltaTime, at: time - Time.DeltaTime);
            }
            return;
        }
        if (down && !onButton && p.down)
        {
            if (p.position != last)
            {
                // Held still until now: that was a wait, and the move begins here.
                if (last == moveFrom) moveStart = MathF.Max(moveStart, time - Time.DeltaTime);
                last = p.position;
            }
            if (last != moveFrom && time - moveStart >= moveSeconds - 1e-4f) FlushMove();
        }
        if (!p.down && down)
        {
            down = false;
            if (onButton) return;
            last = p.position;
            bool tap = time - pressTime <= tapSeconds && Vector2.Distance(pressAt, p.position) <= tapPixels && actions.Count == pressIndex + 1;
            if (tap)
            {
                // A press and a release on the spot: one tap, as long as the player holds one.
                actions.RemoveAt(pressIndex);
                var t = new JsonObject();
                Target(t, "tap", pressAt, bodies: true);
                played = press?["at"]?.GetValue<float>() ?? played;
                press = null;
                Add(t, playerTapSeconds + Time.DeltaTime, at: pressTime - Time.DeltaTime);
                return;
            }
            if (last != moveFrom) FlushMove();
            Release();
        }
    }

    void FlushMove()
    {
        var m = new JsonObject();
        Target(m, "move", last, bodies: false);
        float seconds = MathF.Max(Time.DeltaTime, time - moveStart);
        m["seconds"] = EditJson.Number(seconds);
        Add(m, seconds, at: moveStart);
        moveFrom = last;
        moveStart = time;
    }

    void Release() => Add(new JsonObject { ["release"] = true }, Time.DeltaTime, at: time - Time.DeltaTime);

    // Before an action that began at `at`, the time the player would not yet have used is a wait.
    void Add(JsonObject action, float lasts, float? at = null)
    {
        float start = at ?? time;
        float gap = start - played;
        if (gap > 0.5f * Time.DeltaTime)
        {
            actions.Add(new JsonObject { ["wait"] = EditJson.Number(gap) });
            played += gap;
        }
        action["at"] = played;
        actions.Add(action);
        played += lasts;
    }

    bool OnButton(Vector2 screen)
    {
        if (main == null) return false;
        if (ignore?.Invoke(screen) == true) return true;
        foreach (var b in main.controlModeButtons)
        {
            if (b != null && b.SceneObject.ActiveInHierarchy && b.GetComponent<Engine.UI.RectTransform>()?.GetScreenRect().Contains(screen) == true) return true;
        }
        var retry = main.retryButton;
        return retry != null && retry.SceneObject.ActiveInHierarchy && retry.GetComponent<Engine.UI.RectTransform>()?.GetScreenRect().Contains(screen) == true;
    }

    // A body the finger is on (with the finger's offset from its centre), or the point of the plane z = 0 under it.
    void Target(JsonObject action, string key, Vector2 screen, bool bodies)
    {
        var cam = main?.mainCamera;
        if (cam == null || level == null)
        {
            action[key] = EditJson.Vector(Vector2.Zero);
            return;
        }
        var ray = cam.ScreenPointToRay(screen);
        if (bodies && BodyUnder(ray) is ({ } body, { } path))
        {
            var centre = body.WorldCenterOfMass;
            var onPlane = OnPlane(ray, centre.Z);
            action[key] = path;
            var offset = new Vector2(onPlane.X - centre.X, onPlane.Y - centre.Y);
            if (offset.LengthSquared() > 1e-8f) action["offset"] = EditJson.Vector(offset);
            return;
        }
        var p = OnPlane(ray, 0);
        action[key] = EditJson.Vector(new Vector2(p.X, p.Y));
    }

    // The nearest body of the level the ray meets that a finger can hold (the camera rig's own body is not the level's).
    (RigidBody?, string?) BodyUnder(Ray ray)
    {
        RigidBody? best = null;
        string? bestPath = null;
        float nearest = float.PositiveInfinity;
        foreach (var hit in Physics.RaycastAll(ray))
        {
            var body = Picking.GetOwner<RigidBody>(hit.collider?.Transform);
            if (body == null || body.IsKinematic || !(hit.distance < nearest) || PathUnder(level!.Transform, body.Transform) is not { } path) continue;
            nearest = hit.distance;
            best = body;
            bestPath = path;
        }
        return (best, bestPath);
    }

    static Vector3 OnPlane(Ray ray, float z)
    {
        float dz = ray.Direction.Z;
        float t = MathF.Abs(dz) > 1e-6f ? (z - ray.origin.Z) / dz : 0;
        return ray.GetPoint(t);
    }

    static string? PathUnder(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var c = t; c != null; c = c.Parent)
        {
            if (c == root) return names.Count == 0 ? null : string.Join('/', Enumerable.Reverse(names));
            names.Add(c.SceneObject.Name);
        }
        return null;
    }

    /// <summary>The recording as a solution file's JSON ({"actions": [...]}), ending on a short wait for the kiss.</summary>
    public JsonObject ToJson(float endWait = 1f)
    {
        var list = new JsonArray();
        foreach (var a in actions)
        {
            var copy = (JsonObject)a.DeepClone();
            copy.Remove("at");
            list.Add(copy);
        }
        if (endWait > 0) list.Add(new JsonObject { ["wait"] = EditJson.Number(endWait) });
        return new JsonObject { ["actions"] = list };
    }

    /// <summary>The recording as the solution player reads it.</summary>
    public Solution ToSolution(float endWait = 1f) => Solution.Parse(EditJson.Compact(ToJson(endWait)));

    /// <summary>Writes the recording in the content form (NAME.solution.json beside a level, or anywhere).</summary>
    public void Save(string file, float endWait = 1f)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, EditJson.FileText(ToJson(endWait)));
    }
}
