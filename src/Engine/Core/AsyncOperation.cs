namespace Pucker.Engine;

/// <summary>Work that finishes on a later frame; poll <see cref="IsDone"/> or wait for it in a step routine.</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0.9f;

    /// <summary>Runs when done; at once when already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal Action? work;

    internal void Finish()
    {
        if (IsDone) return;
        try
        {
            work?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        work = null;
        IsDone = true;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        completed = null;
    }
}

/// <summary>An asynchronous resource load.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? Asset { get; internal set; }
}
