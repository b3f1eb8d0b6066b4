using Pucker.Engine.Platform;

namespace Pucker.Engine.Tweening;

/// <summary>
/// Runs every tween once per frame, after the behaviours' frame moments, in the order the tweens were made.
/// Tween objects are pooled, so a scene that keeps making tweens settles to no allocation.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal TweenSystem Current = new();
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    readonly List<TweenCore> running = new();
    readonly Stack<TweenCore> pool = new();
    // Ended tweens leave the list only when no pass over it is under way (callbacks can kill tweens).
    int busy;

    internal static TweenSystem Current { get => S.Current; private set => S.Current = value; }

    /// <summary>The easing of tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.InOutQuad;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var c in running)
            {
                if (c.alive) n++;
            }
            return n;
        }
    }

    internal static void Join(Hosting.GameHost host)
    {
        Current = new TweenSystem();
        host.AddSystem(Current);
    }

    internal TweenCore Rent(TweenKind kind, Transform? target, float duration)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.kind = kind;
        c.target = target;
        c.link = target?.SceneObject;
        c.duration = duration;
        c.ease = DefaultEase;
        c.alive = true;
        running.Add(c);
        return c;
    }

    void IEngineSystem.OnUpdate()
    {
        busy++;
        try
        {
            // Tweens made by callbacks during this pass start with the next frame.
            int n = running.Count;
            float scaled = Time.DeltaTime;
            float unscaled = Time.UnscaledDeltaTime;
            for (int i = 0; i < n; i++)
            {
                var c = running[i];
                if (!c.alive) continue;
                if (c.LinkLost)
                {
                    c.alive = false;
                    continue;
                }
                bool done;
                try
                {
                    done = c.Advance(c.unscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    c.alive = false;
                    continue;
                }
                if (done) Finish(c);
            }
        }
        finally
        {
            busy--;
        }
        Sweep();
    }

    void IEngineSystem.OnShutdown()
    {
        foreach (var c in running) c.alive = false;
        Sweep();
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.alive) return;
        busy++;
        try
        {
            if (complete && !c.LinkLost)
            {
                try
                {
                    c.JumpToEnd();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                Finish(c);
            }
            c.alive = false;
        }
        finally
        {
            busy--;
        }
        Sweep();
    }

    /// <summary>Stops every tween driving the transform; returns how many.</summary>
    internal int KillAll(Transform? target, bool complete)
    {
        int n = 0;
        busy++;
        try
        {
            int count = running.Count;
            for (int i = 0; i < count; i++)
            {
                var c = running[i];
                if (!c.alive || (target != null && c.target != target)) continue;
                Kill(c, complete);
                n++;
            }
        }
        finally
        {
            busy--;
        }
        Sweep();
        return n;
    }

    internal bool IsTweening(Transform target)
    {
        foreach (var c in running)
        {
            if (c.alive && c.target == target) return true;
        }
        return false;
    }

    static void Finish(TweenCore c)
    {
        c.alive = false;
        var callback = c.onComplete;
        c.onComplete = null;
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Returns ended tweens to the pool, keeping the order of the others.</summary>
    void Sweep()
    {
        if (busy > 0) return;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.alive)
            {
                running[w++] = c;
                continue;
            }
            c.Reset();
            c.version++;
            pool.Push(c);
        }
        running.RemoveRange(w, running.Count - w);
    }
}
