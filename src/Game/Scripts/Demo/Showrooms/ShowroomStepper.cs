using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// Runs the world the way the game's controller does, for showrooms without one: it owns the physics updater and
/// steps it once per physics step, so gimmicks that wait for a running world (the pose aligner) act.
/// </summary>
// In the after-step phase, behind the characters' pose aligners that the showroom places before it: they pull
// before each step here, as this showroom always had it.
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class ShowroomStepper : Behaviour
{
    /// <summary>Solver substeps to use; 0 keeps the world's setting.</summary>
    public int substeps;

    PhysicsUpdater? updater;

    public PhysicsUpdater? Updater => updater;

    protected override void Awake()
    {
        if (substeps > 0) Physics.SubstepCount = substeps;
        updater = PhysicsUpdater.Instance ?? new PhysicsUpdater();
        updater.SetEnabled(true);
    }

    protected override void FixedUpdate()
    {
        if (updater == null) return;
        updater.SetEnabled(true);
        updater.ManualFixedUpdate(Time.FixedDeltaTime);
    }
}
