using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>Lets every joint drive of a ragdoll fade towards nothing, so it goes limp from the moment it is enabled.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class JointModifier : Behaviour
{
    public Transform? root;

    /// <summary>Share of the remaining spring and damper taken away per second.</summary>
    public float driveWeakeningSpeed = 1f;
    public bool lockPositionMotions;
    public bool unlockRootJoint;

    ConfigurableJoint[] joints = [];

    public IReadOnlyList<ConfigurableJoint> Joints => joints;

    protected override void Start() => joints = DriveFading.Gather(this, root, lockPositionMotions, unlockRootJoint);

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true }) return;
        DriveFading.Step(joints, driveWeakeningSpeed, 0f, 0f);
    }
}
