using System.Collections.Concurrent;
using System.Reflection;

namespace Pucker.Engine;

/// <summary>
/// The named parts of one physics step, in the order they run. A behaviour joins one with <see cref="PhysicsPhaseAttribute"/>;
/// its FixedUpdate then runs there, after the members of earlier phases and in creation order among its own phase,
/// instead of wherever its creation order puts it among the other behaviours' FixedUpdate.
/// </summary>
public enum PhysicsPhase
{
    /// <summary>Player control: drags, draws, throws.</summary>
    Controls,

    /// <summary>Keeping bodies on their plane.</summary>
    ZHold,

    /// <summary>Forces and drive targets for the coming step.</summary>
    Forces,

    /// <summary>The world's own: the solver. Nothing joins it.</summary>
    Step,

    /// <summary>The world's own: contacts and triggers of the step, delivered as collision and trigger messages. Nothing joins it.</summary>
    Contacts,

    /// <summary>After the step and its messages: what reads the new poses, and what acts on the next step from there.</summary>
    AfterStep,
}

/// <summary>Puts a behaviour's FixedUpdate into a phase of the physics step.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PhysicsPhaseAttribute(PhysicsPhase phase) : Attribute
{
    public PhysicsPhase Phase { get; } = phase;
}

/// <summary>
/// One host's schedule of the phases. A physics step opens it with the behaviours there at its start; the first
/// <see cref="Physics.Simulate"/> of the step runs the phases before and after the world's step; when nothing steps
/// the world (it stands still, or no stepper runs), the phases still run once, after the step's other FixedUpdate.
/// </summary>
internal sealed class PhysicsSchedule
{
    // The phases behaviours can join, in running order; Step and Contacts are the world's.
    static readonly PhysicsPhase[] joinable = [PhysicsPhase.Controls, PhysicsPhase.ZHold, PhysicsPhase.Forces, PhysicsPhase.AfterStep];
    const int AfterIndex = 3;

    static readonly ConcurrentDictionary<Type, sbyte> declared = new();

    // Slots in the object runtime's behaviour list, per joinable phase, in creation order.
    readonly List<int>[] members = [new(), new(), new(), new()];
    bool open;
    bool beforeRan;
    bool afterRan;
    bool running;

    /// <summary>The joinable phases in running order, with the world's step between Forces and AfterStep.</summary>
    public static IReadOnlyList<PhysicsPhase> Order { get; } = Enum.GetValues<PhysicsPhase>();

    /// <summary>Index into the joinable phases of a type's declaration, or -1 for none.</summary>
    internal static sbyte Declared(Type type) => declared.GetOrAdd(type, static t =>
    {
        var a = t.GetCustomAttribute<PhysicsPhaseAttribute>(true);
        if (a == null) return -1;
        int i = Array.IndexOf(joinable, a.Phase);
        if (i < 0) Log.Warning(t.Name + ": physics phase " + a.Phase + " belongs to the world; its FixedUpdate runs in creation order");
        return (sbyte)i;
    });

    /// <summary>A physics step begins with these behaviours.</summary>
    internal void Open(List<Behaviour?> behaviours, int count)
    {
        foreach (var m in members) m.Clear();
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b == null) continue;
            if (b.physicsPhase == Behaviour.PhaseUnresolved) b.physicsPhase = Declared(b.GetType());
            if (b.physicsPhase >= 0) members[b.physicsPhase].Add(i);
        }
        open = true;
        beforeRan = afterRan = false;
    }

    /// <summary>Whether this Simulate is the step's own: inside a physics step, before its phases ran, not from a member.</summary>
    internal bool TakesStep => open && !beforeRan && !running;

    internal void RunBefore(List<Behaviour?> behaviours)
    {
        beforeRan = true;
        for (int p = 0; p < AfterIndex; p++) Run(behaviours, members[p]);
    }

    internal void RunAfter(List<Behaviour?> behaviours)
    {
        afterRan = true;
        Run(behaviours, members[AfterIndex]);
    }

    /// <summary>The step's FixedUpdate are done: phases the world's step did not run, run now.</summary>
    internal void Close(List<Behaviour?> behaviours)
    {
        if (!beforeRan) RunBefore(behaviours);
        if (!afterRan) RunAfter(behaviours);
        open = false;
        foreach (var m in members) m.Clear();
    }

    void Run(List<Behaviour?> behaviours, List<int> slots)
    {
        if (slots.Count == 0) return;
        bool was = running;
        running = true;
        try
        {
            for (int k = 0; k < slots.Count; k++)
            {
                int i = slots[k];
                if (i >= behaviours.Count || behaviours[i] is not { } b || !b.activeNotified || !b.started) continue;
                try
                {
                    b.FixedUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            running = was;
        }
    }
}
