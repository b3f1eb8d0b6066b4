using System.Collections;

namespace Pucker.Engine;

/// <summary>A scripted component driven by the engine moments.</summary>
public abstract partial class Behaviour : Component
{
    internal bool started;
    internal int slot = -1;
    internal long serial;

    /// <summary>At first activation: once, before the first frame in which the behaviour is active.</summary>
    protected internal virtual void Start() { }

    /// <summary>Once per physics step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Once per frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Late in each frame, after every behaviour's frame work.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>When a scene has loaded.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>Starts a step routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (OwnerOrNull == null || destroyed || !SceneObject.IsLive || !SceneObject.ActiveInHierarchy)
        {
            Log.Error("step routine '" + routine.GetType().Name + "' could not start: " + Name + " is inactive");
            r.Stop();
            return r;
        }
        Runtime.AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Runtime.StopRoutines(this);

    /// <summary>Calls one of this behaviour's parameterless methods by name after a scaled delay.</summary>
    public void Invoke(string methodName, float delay) => Runtime.ScheduleCall(this, methodName, delay, -1f);

    /// <summary>Calls a method by name after a delay and then every interval seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Runtime.ScheduleCall(this, methodName, delay, interval > 0 ? interval : 0.0001f);

    public void CancelInvoke() => Runtime.CancelCalls(this, null);

    public void CancelInvoke(string methodName) => Runtime.CancelCalls(this, methodName);

    public bool IsInvoking() => Runtime.HasCalls(this, null);

    public bool IsInvoking(string methodName) => Runtime.HasCalls(this, methodName);
}
