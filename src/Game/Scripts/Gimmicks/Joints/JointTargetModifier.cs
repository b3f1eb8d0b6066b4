using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>Moves every joint drive of a ragdoll towards a target spring and damper, to stiffen or relax it over time.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class JointTargetModifier : Behaviour
{
    public Transform? root;
    public float targetSpring = 1000f;
    public float targetDamper = 100f;

    /// <summary>Share of the remaining distance to the target covered per second.</summary>
    public float transitionSpeed = 1f;
    public bool lockPositionMotions;
    public bool unlockRootJoint;

    ConfigurableJoint[] joints = [];

    public IReadOnlyList<ConfigurableJoint> Joints => joints;

    protected override void Start() => joints = DriveFading.Gather(this, root, lockPositionMotions, unlockRootJoint);

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true }) return;
        DriveFading.Step(joints, transitionSpeed, targetSpring, targetDamper);
    }
}
