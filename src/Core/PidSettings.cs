namespace Orvane.Core;

/// <summary>
/// Gains of a PID controller. Controllers keep the record they are given, not a copy, so editing one record
/// retunes every controller built on it.
/// </summary>
[Serializable]
public sealed class PidSettings
{
    public float kp;
    public float ki;
    public float kd;

    // For content: gains a template leaves out are zero.
    PidSettings()
    {
    }

    public PidSettings(float kp, float ki, float kd)
    {
        this.kp = kp;
        this.ki = ki;
        this.kd = kd;
    }

    public PidSettings(PidSettings src)
    {
        ArgumentNullException.ThrowIfNull(src);
        kp = src.kp;
        ki = src.ki;
        kd = src.kd;
    }

    public override string ToString() => "kp " + kp + ", ki " + ki + ", kd " + kd;
}

/// <summary>What a controller remembers between steps: the last error and the integral of the error.</summary>
public struct PidState<T> : IEquatable<PidState<T>>
    where T : struct, IEquatable<T>
{
    public T prevE;
    public T eSum;

    public PidState(T prevE, T eSum)
    {
        this.prevE = prevE;
        this.eSum = eSum;
    }

    public readonly bool Equals(PidState<T> other) => prevE.Equals(other.prevE) && eSum.Equals(other.eSum);

    public override readonly bool Equals(object? obj) => obj is PidState<T> other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(prevE, eSum);

    public static bool operator ==(PidState<T> a, PidState<T> b) => a.Equals(b);

    public static bool operator !=(PidState<T> a, PidState<T> b) => !a.Equals(b);

    public override readonly string ToString() => "prevE " + prevE + ", eSum " + eSum;
}

/// <summary>The part of a controller an owner saves, restores and retunes.</summary>
public interface IPidController<T>
    where T : struct, IEquatable<T>
{
    PidState<T> State { get; }

    T ErrorSum { get; }

    T PrevError { get; }

    /// <summary>Puts back a saved error and integral; whether the controller has started stays as it is.</summary>
    void Restore(PidState<T> state);

    /// <summary>Forgets the error and the integral; the next step has no derivative term.</summary>
    void Reset();

    /// <summary>Uses other gains from now on, keeping what was accumulated.</summary>
    void SetSettings(PidSettings settings);
}
