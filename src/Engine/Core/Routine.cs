using System.Collections;

namespace Pucker.Engine;

/// <summary>Base of the things a step routine can wait for.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after the next physics step (its step moments have all run).</summary>
public sealed class WaitForFixedStep : YieldInstruction
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resume in the next frame (the same as yielding null).</summary>
public sealed class WaitForNextFrame : YieldInstruction
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resume once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running step routine: a C# iterator owned by a behaviour. Yield null or a wait instruction;
/// yielding another routine or an iterator waits for it to end; yielding an async operation waits until it is done.
/// </summary>
public sealed class Routine
{
    enum Wait { Frame, Fixed, Ticks, RealSeconds, Until, While, Routine, Operation }

    readonly Stack<IEnumerator> stack = new();
    Wait wait;
    long waitUntilTicks;
    double waitUntilReal;
    Func<bool>? condition;
    Routine? other;
    AsyncOperation? operation;
    long yieldedAtPass;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForFixedStep => IsRunning && wait == Wait.Fixed;

    internal void Stop()
    {
        IsRunning = false;
        stack.Clear();
        condition = null;
        other = null;
        operation = null;
    }

    /// <summary>Whether the frame pass may resume the routine now.</summary>
    internal bool ReadyInFramePass(long pass)
    {
        switch (wait)
        {
            case Wait.Frame: return pass > yieldedAtPass;
            case Wait.Fixed: return false;
            case Wait.Ticks: return Time.scaledTicks >= waitUntilTicks;
            case Wait.RealSeconds: return Time.RealtimeSinceStartupAsDouble >= waitUntilReal - 1e-6;
            case Wait.Until: return SafeCondition(true);
            case Wait.While: return !SafeCondition(false);
            case Wait.Routine: return other == null || !other.IsRunning;
            case Wait.Operation: return operation == null || operation.IsDone;
            default: return true;
        }
    }

    bool SafeCondition(bool onError)
    {
        try
        {
            return condition == null || condition();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return onError;
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            if (stack.Count == 0)
            {
                Stop();
                return;
            }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (SetWait(top.Current)) return;
        }
    }

    bool SetWait(object? current)
    {
        yieldedAtPass = Runtime.framePass;
        condition = null;
        other = null;
        operation = null;
        switch (current)
        {
            case null:
            case WaitForNextFrame:
                wait = Wait.Frame;
                return true;
            case WaitForFixedStep:
                wait = Wait.Fixed;
                return true;
            case WaitForSeconds s:
                wait = Wait.Ticks;
                waitUntilTicks = Time.scaledTicks + Time.SecondsToTicks(s.Seconds);
                return true;
            case WaitForSecondsRealtime r:
                wait = Wait.RealSeconds;
                waitUntilReal = Time.RealtimeSinceStartupAsDouble + r.Seconds;
                return true;
            case WaitUntil u:
                wait = Wait.Until;
                condition = u.Condition;
                if (SafeCondition(true)) return false;
                return true;
            case WaitWhile w:
                wait = Wait.While;
                condition = w.Condition;
                if (!SafeCondition(false)) return false;
                return true;
            case Routine r:
                wait = Wait.Routine;
                other = r;
                return r.IsRunning;
            case IEnumerator nested:
                stack.Push(nested);
                return false;
            case AsyncOperation op:
                wait = Wait.Operation;
                operation = op;
                return !op.IsDone;
            default:
                wait = Wait.Frame;
                return true;
        }
    }
}
