/*
 * Reads a level's scripted player actions from JSON into typed lists that SolutionPlayer turns
 * into pointer input. Parse checks the outer object and passes each list to ParseList, which has
 * ParseAction build one action per entry, with ParseTarget and Vec2 reading the positions. The
 * whole text is checked before a Solution is returned, so a caller gets either complete lists or a
 * FormatException. Body paths are not looked up here; the player resolves them against the live
 * level. Callers use ModesUsed to choose between Actions and WithoutUnlock.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// A level's solution: a short script of player actions in world terms, kept beside the level as
/// NAME.solution.json. Bodies are named by their object path under the level's root ("Boy/Pelvis").
/// </summary>
public sealed class Solution
{
    public enum Kind
    {
        Press,
        Move,
        Release,
        Tap,
        Wait,
        Mode,
        Draw,
    }

    /// <summary>Where an action points: a body of the level, or a world point (z = 0 when two numbers are given).</summary>
    public readonly record struct Target(string? Body, Vector3 Point, Vector2 Offset)
    {
        public override string ToString() => Body ?? Point.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Targets has one entry for Press, Move and Tap, two or more for Draw, and none for Release,
    /// Wait and Mode; the player indexes it without checking. The player reads Seconds only for
    /// Move, Wait and Draw, and Mode only for Kind.Mode.
    /// </summary>
    public sealed record Action(Kind Kind, Target[] Targets, float Seconds, ControlMode Mode);

    public List<Action> Actions { get; } = new();

    /// <summary>What to play instead while a control the actions need is not unlocked yet ("withoutUnlock").</summary>
    public List<Action>? WithoutUnlock { get; private set; }

    /// <summary>
    /// The level teaches a control ("tutorial": true): an obvious move may clear it, where it must not clear any other
    /// (tools/LevelProbe).
    /// </summary>
    public bool Tutorial { get; private set; }

    /// <summary>The controls the actions switch to.</summary>
    public IEnumerable<ControlMode> ModesUsed()
    {
        // Lazy and in script order, so a mode switched to twice comes twice. WithoutUnlock is not
        // searched.
        foreach (var a in Actions)
        {
            if (a.Kind == Kind.Mode) yield return a.Mode;
        }
    }

    /// <summary>Reads a solution; throws <see cref="FormatException"/> naming the action and the fault.</summary>
    public static Solution Parse(string json)
    {
        var s = new Solution();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because these scripts may be edited by
            // hand; both are errors under the parser's defaults.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("bad JSON: " + JsonFault.Describe(e));
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a root that is not an object, and out here nothing would turn that into a
            // FormatException. An empty list passes.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array)
                throw new FormatException("expected an object with a list \"actions\"");
            ParseList(actions, "actions", s.Actions);
            if (root.TryGetProperty("withoutUnlock", out var other))
            {
                if (other.ValueKind != JsonValueKind.Array) throw new FormatException("\"withoutUnlock\" must be a list of actions");
                // Created only when the property is present: null means there is no alternative,
                // while an empty list is an alternative that does nothing.
                s.WithoutUnlock = new List<Action>();
                ParseList(other, "withoutUnlock", s.WithoutUnlock);
            }
            if (root.TryGetProperty("tutorial", out var tutorial))
            {
                if (tutorial.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("\"tutorial\" must be true or false");
                s.Tutorial = tutorial.GetBoolean();
            }
        }
        return s;
    }

    static void ParseList(JsonElement list, string name, List<Action> into)
    {
        int i = 0;
        foreach (var a in list.EnumerateArray())
        {
            try
            {
                into.Add(ParseAction(a));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                // Adds the zero-based place of the action, so a bad third entry reads "actions[2]:
                // seconds must be 0 or more". It also converts what the JSON getters throw on a
                // wrong type, keeping FormatException the one kind callers need to catch.
                throw new FormatException(name + "[" + i + "]: " + e.Message);
            }
            i++;
        }
    }

    static Action ParseAction(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Object) throw new FormatException("an action is an object");
        float seconds = a.TryGetProperty("seconds", out var sec) ? sec.GetSingle() : 0f;
        // Written as a negated comparison so that NaN fails too. The finite test stops a number
        // too large for a float, such as 1e39, which is read as infinity and would make a wait
        // endless.
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new FormatException("seconds must be 0 or more");
        var offset = a.TryGetProperty("offset", out var off) ? Vec2(off) : Vector2.Zero;
        // The first known key in the order of these tests decides the kind, so an object with both
        // "press" and "move" is a press and its "move" is ignored.
        if (a.TryGetProperty("press", out var p)) return new Action(Kind.Press, [ParseTarget(p, offset)], seconds, default);
        if (a.TryGetProperty("move", out var m)) return new Action(Kind.Move, [ParseTarget(m, offset)], seconds, default);
        // Only the presence of the key matters; its value is not read.
        if (a.TryGetProperty("release", out _)) return new Action(Kind.Release, [], seconds, default);
        if (a.TryGetProperty("tap", out var t)) return new Action(Kind.Tap, [ParseTarget(t, offset)], seconds, default);
        if (a.TryGetProperty("wait", out var w))
        {
            float ws = w.GetSingle();
            if (!(ws >= 0) || !float.IsFinite(ws)) throw new FormatException("wait must be 0 or more seconds");
            // The duration is the value of "wait" itself. A "seconds" beside it must still be
            // valid but is then dropped.
            return new Action(Kind.Wait, [], ws, default);
        }
        if (a.TryGetProperty("mode", out var mode))
        {
            // By name only: the parser also takes numbers (" 7") and lists ("Drag, Throw") and would make up a mode.
            if (mode.ValueKind != JsonValueKind.String || !Enum.GetNames<ControlMode>().Contains(mode.GetString()) || !Enum.TryParse<ControlMode>(mode.GetString(), false, out var cm))
            {
                throw new FormatException("mode must be Drag, Throw or Draw");
            }
            return new Action(Kind.Mode, [], seconds, cm);
        }
        if (a.TryGetProperty("draw", out var d))
        {
            // Two points are the least that make a stroke. The player divides the seconds evenly
            // over the gaps between points: three points in 1.2 seconds give 0.6 for each stretch,
            // whatever its length.
            if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() < 2) throw new FormatException("draw needs a list of two or more points: from, through ..., to");
            var list = new List<Target>();
            // Points of a stroke take no offset; an "offset" on the action is checked above but
            // has no effect here.
            foreach (var e in d.EnumerateArray()) list.Add(ParseTarget(e, Vector2.Zero));
            return new Action(Kind.Draw, list.ToArray(), seconds, default);
        }
        throw new FormatException("unknown action (expected press, move, release, tap, wait, mode or draw)");
    }

    static Target ParseTarget(JsonElement e, Vector2 offset)
    {
        // A string is a body path and leaves Point at its default; an array leaves Body null, and
        // that null is how the player tells the two apart. The offset is added to the world
        // position in both cases.
        if (e.ValueKind == JsonValueKind.String)
        {
            string path = e.GetString()!;
            if (path.Length == 0) throw new FormatException("an empty body path");
            return new Target(path, default, offset);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 2 or 3)
        {
            // [1.5, 2] becomes (1.5, 2, 0). An element that is not a number throws
            // InvalidOperationException, which ParseList rewraps.
            float x = e[0].GetSingle(), y = e[1].GetSingle(), z = e.GetArrayLength() == 3 ? e[2].GetSingle() : 0f;
            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) throw new FormatException("a point must be finite");
            return new Target(null, new Vector3(x, y, z), offset);
        }
        throw new FormatException("a target is a body path or a point [x, y] or [x, y, z]");
    }

    static Vector2 Vec2(JsonElement e)
    {
        // The kind must be tested before the length, since GetArrayLength throws on anything but
        // an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("offset is [x, y]");
        var v = new Vector2(e[0].GetSingle(), e[1].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new FormatException("offset must be finite");
        return v;
    }
}
