/*
 * Holds callback lists that join calls bound from content with delegates added in code. Bind looks
 * up a method name on the target, and on its components if the target is a scene object, and
 * stores the match in a PersistentCall. Invoke runs those calls through reflection first and the
 * listeners after them. Cloning copies only the bound calls, with their targets remapped, so a
 * copied event starts without listeners.
 */
using System.Reflection;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>One call bound in a template: a target object or component, a method and at most one argument.</summary>
public sealed class PersistentCall
{
    internal object? target;
    internal string methodName = "";
    internal MethodInfo? method;
    /// <summary>
    /// One slot with the fixed argument read from content; null when the method takes no argument
    /// or receives the event's own.
    /// </summary>
    internal object?[]? args;
    internal bool passesEventArgument;

    public object? Target => target;

    public string MethodName => methodName;

    /// <summary>
    /// The MethodInfo belongs to the type, so original and copy can share it. The argument array is
    /// duplicated, and the values in it are carried over as they stand.
    /// </summary>
    internal PersistentCall CloneWith(Func<object, object> remap) => new()
    {
        target = target == null ? null : remap(target),
        methodName = methodName,
        method = method,
        args = args == null ? null : (object?[])args.Clone(),
        passesEventArgument = passesEventArgument,
    };
}

/// <summary>A list of callbacks run in order: calls bound in the template, then listeners added in code.</summary>
public abstract class EventListBase
{
    internal readonly List<PersistentCall> calls = new();

    public int PersistentCallCount => calls.Count;

    internal virtual Type? ArgumentType => null;

    /// <summary>
    /// Each call is guarded on its own, so an exception in one is logged and the next still runs.
    /// Calls that are unbound or whose target was destroyed are skipped.
    /// </summary>
    protected void InvokePersistent(object? eventArgument)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.method == null || c.target == null) continue;
            if (c.target is Component comp && comp.IsDestroyed) continue;
            if (c.target is SceneObject obj && obj.IsDestroyed) continue;
            try
            {
                if (c.passesEventArgument) c.method.Invoke(c.target, [eventArgument]);
                else c.method.Invoke(c.target, c.args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps whatever the method throws, so the inner exception is the one
                // that shows the real fault.
                Log.Exception(e.InnerException ?? e);
            }
        }
    }

    internal abstract EventListBase CloneWith(Func<object, object> remap);

    internal void CopyCallsTo(EventListBase other, Func<object, object> remap)
    {
        foreach (var c in calls) other.calls.Add(c.CloneWith(remap));
    }

    /// <summary>
    /// Tries the target itself, then its components, and takes the first method that fits;
    /// overloads are not ranked against each other. If nothing fits, a ContentException names the
    /// path of the method entry.
    /// </summary>
    internal static void Bind(PersistentCall call, object target, string methodName, JsonElement? arg, string path, ReadContext ctx, Type? dynamicType)
    {
        var candidates = new List<object> { target };
        if (target is SceneObject o)
        {
            foreach (var c in o.Components) candidates.Add(c);
        }
        foreach (var candidate in candidates)
        {
            foreach (var m in candidate.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                // A method with open type parameters cannot be invoked, so it is passed over.
                if (m.Name != methodName || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (arg == null && ps.Length == 0)
                {
                    call.target = candidate;
                    call.method = m;
                    call.args = null;
                    return;
                }
                // Binds a method that gets the event's value at each Invoke. With int as the
                // dynamic type, a parameter of type int or object fits, but float does not.
                if (arg == null && ps.Length == 1 && dynamicType != null && ps[0].ParameterType.IsAssignableFrom(dynamicType))
                {
                    call.target = candidate;
                    call.method = m;
                    call.passesEventArgument = true;
                    return;
                }
                if (arg != null && ps.Length == 1)
                {
                    var holder = new object?[1];
                    // The callback writes into the same array that becomes call.args, so a value
                    // delivered through it after Bind has returned still reaches the call.
                    holder[0] = ValueReader.Read(arg.Value, ps[0].ParameterType, path + ".arg", ctx, v => holder[0] = v);
                    call.target = candidate;
                    call.method = m;
                    call.args = holder;
                    return;
                }
            }
        }
        throw new ContentException(path + ".method", "no public method '" + methodName + "' taking " + (arg == null ? "no argument" : "one argument") + " on " + DescribeTarget(target));
    }

    static string DescribeTarget(object target) => target switch
    {
        SceneObject so => "object '" + so.Name + "' or its components",
        Component c => c.GetType().Name + " of '" + c.Name + "'",
        _ => target.GetType().Name,
    };
}

/// <summary>An event list without an argument.</summary>
public sealed class EventList : EventListBase
{
    Action? listeners;

    public void AddListener(Action listener) => listeners += listener;

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke()
    {
        InvokePersistent(null);
        if (listeners == null) return;
        try
        {
            // Runs the listeners in the order they were added. One that throws ends the run for
            // those after it, and the exception is logged here. Delegates are immutable, so a
            // listener added or removed meanwhile counts from the next Invoke.
            listeners();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal override EventListBase CloneWith(Func<object, object> remap)
    {
        var copy = new EventList();
        CopyCallsTo(copy, remap);
        return copy;
    }
}

/// <summary>An event list whose calls may receive the event's argument.</summary>
public sealed class EventList<T> : EventListBase
{
    Action<T>? listeners;

    internal override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener) => listeners += listener;

    public void RemoveListener(Action<T> listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke(T value)
    {
        InvokePersistent(value);
        if (listeners == null) return;
        try
        {
            // Listeners receive the value typed as T, while the bound calls before them got it as
            // an object through reflection.
            listeners(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The copy keeps the same T, so it fits the field that held the original.
    /// </summary>
    internal override EventListBase CloneWith(Func<object, object> remap)
    {
        var copy = new EventList<T>();
        CopyCallsTo(copy, remap);
        return copy;
    }
}
