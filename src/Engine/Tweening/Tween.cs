namespace Pucker.Engine.Tweening;

/// <summary>
/// A handle to a running tween; the default handle is empty. Every setter returns the handle so that settings
/// chain, and acts on nothing once the tween has ended, so a kept handle is safe to use at any time.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenCore? core;
    readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal TweenCore? CoreOrNull => Live;

    TweenCore? Live => core != null && core.version == version && core.alive ? core : null;

    /// <summary>Running (or waiting out its delay): neither completed nor killed.</summary>
    public bool IsActive => Live != null;

    public Transform? Target => Live?.target;

    public float Duration => Live?.duration ?? 0;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => (float)(Live?.elapsed ?? 0);

    public Tween SetEase(Ease ease)
    {
        var c = Live;
        if (c != null) c.ease = ease;
        return this;
    }

    /// <summary>How many runs in all (-1: forever); yoyo runs go back on every second run.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var c = Live;
        if (c == null) return this;
        if (loops == 0 || loops < -1)
        {
            Log.Error("tween loops must be -1 (forever) or at least 1, got " + loops + "; kept " + c.loops);
            return this;
        }
        c.loops = loops;
        c.loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c == null) return this;
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
        {
            Log.Error("tween delay must be a finite number of seconds of at least 0, got " + seconds + "; kept " + c.delay);
            return this;
        }
        c.delay = seconds;
        return this;
    }

    /// <summary>Runs on real frame time, unaffected by the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        var c = Live;
        if (c != null) c.unscaled = unscaled;
        return this;
    }

    /// <summary>Stops the tween without completing when the object is destroyed or deactivated (tweens of a transform have their own).</summary>
    public Tween SetLink(SceneObject? owner)
    {
        var c = Live;
        if (c != null) c.link = owner;
        return this;
    }

    /// <summary>Called once, after the last run; never for tweens that loop forever or that are killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        var c = Live;
        if (c != null) c.onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with complete, it first jumps to its end and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c != null) TweenSystem.Current.Kill(c, complete);
    }

    public void Complete() => Kill(true);

    public bool Equals(Tween other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
