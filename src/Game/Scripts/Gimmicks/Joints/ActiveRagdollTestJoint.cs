using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>A bench joint: drives its body to copy how a target turns from its first local rotation.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class ActiveRagdollTestJoint : Behaviour
{
    public Transform? target;

    /// <summary>The joint to drive; the one on this object when unset.</summary>
    public ConfigurableJoint? joint;

    Quaternion startLocalRotation = Quaternion.Identity;

    protected override void Start()
    {
        joint ??= GetComponent<ConfigurableJoint>();
        if (target == null || joint == null)
        {
            Log.Warning("ActiveRagdollTestJoint on " + Name + " needs a target and a joint; it drives nothing");
            return;
        }
        startLocalRotation = target.LocalRotation;
    }

    protected override void FixedUpdate()
    {
        if (target == null || joint == null || joint.IsDestroyed) return;
        // The joint frame: x along the axis, y along the secondary axis, z across both.
        var right = MathEx.Normalized(joint.axis);
        var forward = MathEx.Normalized(Vector3.Cross(joint.axis, joint.secondaryAxis));
        var up = MathEx.Normalized(Vector3.Cross(forward, right));
        var toJoint = MathEx.LookRotation(forward, up);
        var turn = Quaternion.Inverse(target.LocalRotation) * startLocalRotation;
        joint.TargetRotation = Quaternion.Inverse(toJoint) * turn * toJoint;
    }
}
