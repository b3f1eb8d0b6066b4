using System.Numerics;

namespace Pucker.Engine.Tweening;

/// <summary>
/// Starts tweens. Each runs from the value its target has when it begins (after its delay) to the value given,
/// over a duration in seconds of scaled time, with the default easing unless set. A tween of a transform stops
/// without completing when the transform's object is destroyed or deactivated.
/// Bad arguments log one error and give an empty handle.
/// </summary>
public static class Tweens
{
    /// <summary>The easing of tweens that set none (in-out quad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => TweenSystem.Current.DefaultEase;
        set => TweenSystem.Current.DefaultEase = value;
    }

    public static int RunningCount => TweenSystem.Current.RunningCount;

    /// <summary>Moves the world position to a point.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) =>
        Make(TweenKind.Move, target, to, duration, nameof(Move));

    public static Tween MoveLocal(Transform target, Vector3 to, float duration) =>
        Make(TweenKind.MoveLocal, target, to, duration, nameof(MoveLocal));

    /// <summary>Moves one axis of the world (or local) position to a value; the other axes stay free.</summary>
    public static Tween MoveAxis(Transform target, Axis axis, float to, float duration, Space space = Space.World)
    {
        var t = Make(space == Space.World ? TweenKind.MoveAxis : TweenKind.MoveLocalAxis, target, new Vector3(to), duration, nameof(MoveAxis));
        var c = Core(t);
        if (c != null) c.axis = axis;
        return t;
    }

    public static Tween MoveX(Transform target, float to, float duration) => MoveAxis(target, Axis.X, to, duration);

    public static Tween MoveY(Transform target, float to, float duration) => MoveAxis(target, Axis.Y, to, duration);

    public static Tween MoveZ(Transform target, float to, float duration) => MoveAxis(target, Axis.Z, to, duration);

    /// <summary>
    /// Adds a turn of Euler degrees about the world axes (<see cref="Space.World"/>) or the object's own
    /// (<see cref="Space.Self"/>). The turn is added frame by frame, so it goes past 180 degrees (a whole
    /// 360 spins once) and adds up with other turns of the same object.
    /// </summary>
    public static Tween RotateBy(Transform target, Vector3 eulerDegrees, float duration, Space space = Space.World) =>
        Make(space == Space.World ? TweenKind.RotateByWorld : TweenKind.RotateByLocal, target, eulerDegrees, duration, nameof(RotateBy));

    /// <summary>Turns to a world (or local) rotation along the shorter way.</summary>
    public static Tween RotateTo(Transform target, Quaternion to, float duration, Space space = Space.World)
    {
        if (!MathEx.IsFinite(to) || to.LengthSquared() < 1e-12f)
        {
            Log.Error("tween RotateTo: the rotation " + to + " for '" + PathOf(target) + "' is not usable; nothing started");
            return default;
        }
        var t = Make(space == Space.World ? TweenKind.RotateTo : TweenKind.RotateToLocal, target, Vector3.Zero, duration, nameof(RotateTo));
        var c = Core(t);
        if (c != null) c.toRotation = Quaternion.Normalize(to);
        return t;
    }

    /// <summary>Turns to world (or local) Euler angles in degrees, along the shorter way.</summary>
    public static Tween RotateTo(Transform target, Vector3 eulerDegrees, float duration, Space space = Space.World)
    {
        if (!MathEx.IsFinite(eulerDegrees))
        {
            Log.Error("tween RotateTo: the angles " + eulerDegrees + " for '" + PathOf(target) + "' are not finite; nothing started");
            return default;
        }
        return RotateTo(target, MathEx.Euler(eulerDegrees), duration, space);
    }

    /// <summary>Scales the local scale to a value.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) =>
        Make(TweenKind.Scale, target, to, duration, nameof(Scale));

    public static Tween Scale(Transform target, float uniform, float duration) => Scale(target, new Vector3(uniform), duration);

    /// <summary>Drives any value: the setter gets the eased value from from to to every frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        if (setter == null)
        {
            Log.Error("tween Float: no setter; nothing started");
            return default;
        }
        if (!float.IsFinite(from) || !float.IsFinite(to))
        {
            Log.Error("tween Float: from " + from + " and to " + to + " must be finite; nothing started");
            return default;
        }
        if (!CheckDuration(duration, "Float", null)) return default;
        var c = TweenSystem.Current.Rent(TweenKind.Float, null, duration);
        c.from = new Vector3(from, 0, 0);
        c.to = new Vector3(to, 0, 0);
        c.setter = setter;
        return new Tween(c);
    }

    /// <summary>Stops every tween of the transform; returns how many were running.</summary>
    public static int Kill(Transform target, bool complete = false) =>
        target == null ? 0 : TweenSystem.Current.KillAll(target, complete);

    public static int KillAll(bool complete = false) => TweenSystem.Current.KillAll(null, complete);

    public static bool IsTweening(Transform target) => target != null && TweenSystem.Current.IsTweening(target);

    static Tween Make(TweenKind kind, Transform target, Vector3 to, float duration, string what)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Error("tween " + what + ": no target transform; nothing started");
            return default;
        }
        if (!MathEx.IsFinite(to))
        {
            Log.Error("tween " + what + ": the value " + to + " for '" + PathOf(target) + "' is not finite; nothing started");
            return default;
        }
        if (!CheckDuration(duration, what, target)) return default;
        var c = TweenSystem.Current.Rent(kind, target, duration);
        c.to = to;
        return new Tween(c);
    }

    static bool CheckDuration(float duration, string what, Transform? target)
    {
        if (duration >= 0 && float.IsFinite(duration)) return true;
        Log.Error("tween " + what + (target != null ? " of '" + PathOf(target) + "'" : "") + ": the duration must be a finite number of seconds of at least 0, got " + duration + "; nothing started");
        return false;
    }

    static TweenCore? Core(Tween t) => t.IsActive ? t.CoreOrNull : null;

    static string PathOf(Transform? t)
    {
        if (t == null) return "";
        var s = t.Name;
        for (var p = t.Parent; p != null; p = p.Parent) s = p.Name + "/" + s;
        return s;
    }
}
