using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// A beat of a showroom story: after a while of running world, and then every so often, it drops a copy of a prop
/// (a switched-off object, copied live in its place) and runs its event list.
/// </summary>
// After the step, where its scene has always had it (after the scene's stepper).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class StoryCue : Behaviour
{
    public float at = 1f;

    /// <summary>Seconds between later beats; 0 plays once.</summary>
    public float every;

    public SceneObject? spawn;
    public EventList calls = new();

    float clock;
    float next;

    protected override void Start() => next = at;

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true } || next < 0) return;
        clock += Time.FixedDeltaTime;
        if (clock < next) return;
        next = every > 0 ? next + every : -1;
        if (spawn != null) Showroom.LiveCopy(spawn, spawn.Transform.Parent);
        calls.Invoke();
    }
}
