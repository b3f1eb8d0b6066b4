/*
 * Produces random pointer input for the game, one frame at a time. Gestures are iterators that set
 * a pointer and yield once per frame; Step advances the current one or picks the next, so the
 * caller calls it once before running each frame. Press swaps in a tap on a given button, and Lift
 * drops whatever is under way. The choices come from the one Random passed in, so adding, removing
 * or reordering a draw changes all the play that follows for a seed.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Soak;

/// <summary>
/// A careless player: drags bodies, taps anywhere, draws strokes, switches controls, and sometimes a second finger
/// joins. Every gesture goes through the real pointer path, one step per frame.
/// </summary>
sealed class RandomHand(Random rng)
{
    IEnumerator<int>? gesture;

    /// <summary>
    /// May be null: gestures then fall back to random screen points and the notes show the mode as
    /// "?".
    /// </summary>
    public Main? Main { get; set; }

    /// <summary>What the hand did, for the summary.</summary>
    public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

    public bool Busy => gesture != null;

    readonly Queue<string> recent = new();

    /// <summary>The last few gestures, oldest first, for a fault's report.</summary>
    public IEnumerable<string> Recent => recent;

    public long Frame { get; set; }

    void Note(string what)
    {
        // Keeps 12 entries, not 12 gestures: a drag adds a line for its path and one for each
        // jerk, so a two-finger gesture takes at least three.
        if (recent.Count == 12) recent.Dequeue();
        recent.Enqueue("frame " + Frame + ": " + what);
    }

    /// <summary>Sets the pointers for the coming frame: goes on with the gesture under way or starts another.</summary>
    public void Step()
    {
        // The iterator bodies run only from MoveNext. The call that returns false sets no pointer,
        // so one frame passes between two gestures.
        gesture ??= Next();
        if (!gesture.MoveNext())
        {
            gesture.Dispose();
            gesture = null;
        }
    }

    /// <summary>Lifts every finger and forgets the gesture under way.</summary>
    public void Lift()
    {
        // Disposing an unfinished iterator does not run its closing release, so both pointers have
        // to be cleared here or a finger would stay down.
        gesture?.Dispose();
        gesture = null;
        Input.ClearPointer(0);
        Input.ClearPointer(1);
    }

    /// <summary>A tap on a UI button through the pointer path; false when the button is not there to tap.</summary>
    public bool Press(Component? button)
    {
        if (button == null || !button.SceneObject.ActiveInHierarchy) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        Lift();
        Note("button " + button.SceneObject.Name);
        Counts["button " + button.SceneObject.Name] = Counts.GetValueOrDefault("button " + button.SceneObject.Name) + 1;
        // Only queues the tap, so true does not yet mean it was made. The next three Steps carry
        // it out: down, down, up; a fourth ends the gesture and Busy turns false.
        gesture = TapAt(rect.GetScreenRect().Center, 0, 2);
        return true;
    }

    IEnumerator<int> Next()
    {
        // The limits below are cumulative: 35 % drag, 15 % tap, 15 % stroke, 10 % mode, 7 % two
        // fingers and 18 % wait. A draw of 0.70 fails < 0.65, passes < 0.75 and gives "mode".
        double r = rng.NextDouble();
        string kind = r switch
        {
            < 0.35 => "drag",
            < 0.50 => "tap",
            < 0.65 => "stroke",
            < 0.75 => "mode",
            < 0.82 => "two fingers",
            _ => "wait",
        };
        Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
        Note(kind + " (mode " + (Main?.ControlMode.ToString() ?? "?") + ")");
        return kind switch
        {
            "drag" => Drag(0, BodyPoint() ?? AnyPoint(), Seconds(0.2, 2.0)),
            "tap" => TapAt(AnyPoint(), 0, rng.Next(1, 8)),
            "stroke" => Stroke(),
            "mode" => Mode(),
            "two fingers" => TwoFingers(),
            _ => Idle(Frames(Seconds(0.1, 1.5))),
        };
    }

    /// <summary>
    /// Counts 60 frames to the second and cuts off fractions, so 1.5 s gives 90. The minimum of 1
    /// keeps the divisions by a frame count in Drag and Stroke from dividing by zero.
    /// </summary>
    static int Frames(float seconds) => Math.Max(1, (int)(seconds * 60));

    float Seconds(double min, double max) => (float)(min + rng.NextDouble() * (max - min));

    Vector2 AnyPoint() => new(rng.NextSingle() * Screen.Width, rng.NextSingle() * Screen.Height);

    /// <summary>Where a random body of the level is on screen, or none when there is none to see.</summary>
    Vector2? BodyPoint()
    {
        var level = Main?.Level;
        var cam = Main?.mainCamera;
        if (level == null || cam == null || level.Bodies.Count == 0) return null;
        var body = level.Bodies[rng.Next(level.Bodies.Count)];
        if (body == null || !body.SceneObject.ActiveInHierarchy) return null;
        var s = cam.WorldToScreenPoint(body.WorldCenterOfMass);
        // A depth of zero or less is not in front of the camera. The point may still lie outside
        // the screen, as only depth and finiteness are checked.
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || s.Z <= 0) return null;
        return new Vector2(s.X, s.Y);
    }

    IEnumerator<int> Idle(int frames)
    {
        for (int i = 0; i < frames; i++) yield return 0;
    }

    IEnumerator<int> TapAt(Vector2 at, int pointer, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.SetPointer(pointer, at, true);
            yield return 0;
        }
        Input.SetPointer(pointer, at, false);
        // The release needs a frame of its own, or the next gesture could overwrite it before the
        // game sees it.
        yield return 0;
    }

    IEnumerator<int> Drag(int pointer, Vector2 from, float seconds)
    {
        var to = rng.NextDouble() < 0.5 ? BodyPoint() ?? AnyPoint() : AnyPoint();
        int frames = Frames(seconds);
        Note("  finger " + pointer + " from " + from + " to " + to + " in " + frames + " frames");
        Input.SetPointer(pointer, from, true);
        yield return 0;
        for (int i = 1; i <= frames; i++)
        {
            // A wobbling finger, and now and then a jerk far off the screen.
            var p = Vector2.Lerp(from, to, i / (float)frames) + new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 12f;
            // About one frame in a hundred. The next frame computes its point from i again, so the
            // finger jumps straight back to its path.
            if (rng.NextDouble() < 0.01)
            {
                p = new Vector2(-Screen.Width, 2 * Screen.Height);
                Note("  finger " + pointer + " jerks off the screen");
            }
            Input.SetPointer(pointer, p, true);
            yield return 0;
        }
        if (rng.NextDouble() < 0.3)
        {
            // Some drags hold still at the end, for about 6 to 60 frames, before letting go.
            for (int i = Frames(Seconds(0.1, 1.0)); i > 0; i--) yield return 0;
        }
        // Releases at the exact target, without the wobble or a jerk from the last frame.
        Input.SetPointer(pointer, to, false);
        yield return 0;
    }

    IEnumerator<int> Stroke()
    {
        int n = rng.Next(2, 6);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = rng.NextDouble() < 0.5 ? BodyPoint() ?? AnyPoint() : AnyPoint();
        int each = Frames(Seconds(0.05, 0.4));
        Input.SetPointer(0, points[0], true);
        yield return 0;
        for (int i = 1; i < n; i++)
        {
            // Starts at 1 because the segment's start was already sent by the step before. With 3
            // points and 10 frames each, the stroke takes 1 + 20 + 1 = 22 frames.
            for (int f = 1; f <= each; f++)
            {
                Input.SetPointer(0, Vector2.Lerp(points[i - 1], points[i], f / (float)each), true);
                yield return 0;
            }
        }
        Input.SetPointer(0, points[^1], false);
        yield return 0;
    }

    IEnumerator<int> Mode()
    {
        var buttons = Main?.controlModeButtons ?? [];
        var shown = buttons.Where(b => b != null && b.SceneObject.ActiveInHierarchy).ToArray();
        // With no button shown the gesture ends without touching a pointer.
        if (shown.Length == 0) yield break;
        var b = shown[rng.Next(shown.Length)]!;
        var rect = b.GetComponent<RectTransform>();
        if (rect == null) yield break;
        var inner = TapAt(rect.GetScreenRect().Center, 0, 2);
        while (inner.MoveNext()) yield return 0;
    }

    IEnumerator<int> TwoFingers()
    {
        var a = Drag(0, BodyPoint() ?? AnyPoint(), Seconds(0.3, 1.5));
        var b = Drag(1, BodyPoint() ?? AnyPoint(), Seconds(0.3, 1.5));
        bool moreA = true, moreB = true;
        // Both drags advance once per frame, so the fingers move together; when the shorter one
        // ends, the other goes on alone.
        while (moreA || moreB)
        {
            if (moreA) moreA = a.MoveNext();
            if (moreB) moreB = b.MoveNext();
            yield return 0;
        }
        // Pointer 0 stays as its drag released it, as after a one-finger gesture; only the extra
        // finger is removed.
        Input.ClearPointer(1);
    }
}
