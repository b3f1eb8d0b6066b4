using System.Numerics;

namespace Pucker.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each run starts again from the start.</summary>
    Restart = 0,

    /// <summary>Runs go there and back in turn.</summary>
    Yoyo = 1,
}

/// <summary>Which axis an axis move drives.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

internal enum TweenKind
{
    Move,
    MoveLocal,
    MoveAxis,
    MoveLocalAxis,
    RotateByWorld,
    RotateByLocal,
    RotateTo,
    RotateToLocal,
    Scale,
    Float,
}

/// <summary>
/// One running tween. Pooled: a handle keeps the version it was made with, so a handle kept past its tween's end
/// never reaches the tween that reuses the object.
/// </summary>
internal sealed class TweenCore
{
    internal int version;
    internal bool alive;
    internal bool started;
    internal TweenKind kind;
    internal Transform? target;
    internal SceneObject? link;
    internal Action<float>? setter;
    internal Action? onComplete;
    internal Axis axis;
    internal Vector3 from;
    internal Vector3 to;
    internal Vector3 applied;
    internal Quaternion fromRotation;
    internal Quaternion toRotation;
    internal float duration;
    internal float delay;
    internal double elapsed; // a double, so tweens that loop for hours keep their pace
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;

    internal void Reset()
    {
        alive = false;
        started = false;
        target = null;
        link = null;
        setter = null;
        onComplete = null;
        applied = Vector3.Zero;
        elapsed = 0;
        delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        unscaled = false;
    }

    /// <summary>The linked object went away or out of the hierarchy: the tween must stop without completing.</summary>
    internal bool LinkLost => (target != null && target.IsDestroyed) || (link != null && (!link.IsLive || !link.ActiveInHierarchy));

    /// <summary>Advances by dt; true when the tween ran its last loop in this call.</summary>
    internal bool Advance(float dt)
    {
        elapsed += dt;
        if (elapsed < delay) return false;
        if (!started) Begin();
        double t = elapsed - delay;
        bool finished;
        int run;
        float local;
        if (duration <= 0)
        {
            finished = true;
            run = Math.Max(0, loops - 1);
            local = 1;
        }
        else
        {
            finished = loops > 0 && t >= duration * loops;
            if (finished)
            {
                run = loops - 1;
                local = 1;
            }
            else
            {
                double runs = t / duration;
                run = (int)Math.Min(runs, int.MaxValue - 1);
                local = (float)(runs - Math.Floor(runs));
            }
        }
        Apply(Progress(run, local));
        return finished;
    }

    /// <summary>Jumps to the end of the current run (of the last one for counted loops).</summary>
    internal void JumpToEnd()
    {
        if (!started) Begin();
        int run = loops > 0 ? loops - 1 : duration > 0 ? (int)Math.Min((elapsed - delay) / duration, int.MaxValue - 1) : 0;
        Apply(Progress(Math.Max(0, run), 1));
    }

    float Progress(int run, float local)
    {
        bool back = loopType == LoopType.Yoyo && (run & 1) == 1;
        return Easing.Evaluate(ease, back ? 1f - local : local);
    }

    void Begin()
    {
        started = true;
        var tr = target;
        switch (kind)
        {
            case TweenKind.Move:
                from = tr!.Position;
                break;
            case TweenKind.MoveLocal:
                from = tr!.LocalPosition;
                break;
            case TweenKind.MoveAxis:
                from = tr!.Position;
                break;
            case TweenKind.MoveLocalAxis:
                from = tr!.LocalPosition;
                break;
            case TweenKind.RotateTo:
                fromRotation = tr!.Rotation;
                break;
            case TweenKind.RotateToLocal:
                fromRotation = tr!.LocalRotation;
                break;
            case TweenKind.Scale:
                from = tr!.LocalScale;
                break;
        }
    }

    void Apply(float e)
    {
        var tr = target;
        switch (kind)
        {
            case TweenKind.Move:
                tr!.Position = from + (to - from) * e;
                break;
            case TweenKind.MoveLocal:
                tr!.LocalPosition = from + (to - from) * e;
                break;
            case TweenKind.MoveAxis:
                tr!.Position = WithAxis(tr.Position, Get(from) + (Get(to) - Get(from)) * e);
                break;
            case TweenKind.MoveLocalAxis:
                tr!.LocalPosition = WithAxis(tr.LocalPosition, Get(from) + (Get(to) - Get(from)) * e);
                break;
            case TweenKind.RotateByWorld:
            case TweenKind.RotateByLocal:
            {
                // Turns are added step by step, so other turns of the same object (another tween too) add up.
                var now = to * e;
                var step = now - applied;
                applied = now;
                if (step != Vector3.Zero) tr!.Rotate(step, kind == TweenKind.RotateByWorld ? Space.World : Space.Self);
                break;
            }
            case TweenKind.RotateTo:
                tr!.Rotation = Quaternion.Slerp(fromRotation, toRotation, e);
                break;
            case TweenKind.RotateToLocal:
                tr!.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, e);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = from + (to - from) * e;
                break;
            case TweenKind.Float:
                setter!(from.X + (to.X - from.X) * e);
                break;
        }
    }

    float Get(Vector3 v) => axis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        _ => v.Z,
    };

    Vector3 WithAxis(Vector3 v, float value)
    {
        switch (axis)
        {
            case Axis.X: v.X = value; break;
            case Axis.Y: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
