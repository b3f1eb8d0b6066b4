using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Makes a jointed body copy how a goal moves and turns relative to the goal's parent, by steering the joint's
/// target position and rotation; the drives of the joint do the pulling.
/// </summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class JointFollower : Behaviour
{
    public Transform? goalParent;
    public Transform? goal;
    public ConfigurableJoint? joint;
    public RigidBody? body;
    public float maxLinearVelocity = float.MaxValue;
    public float maxAngularVelocity = float.MaxValue;

    Vector3 initialGoalLocalPosition;
    Quaternion toParentQ0 = Quaternion.Identity;

    public Vector3 InitialGoalLocalPosition => initialGoalLocalPosition;

    protected override void Start()
    {
        if (goal == null || goalParent == null || joint == null || body == null)
        {
            Log.Warning("JointFollower on " + Name + " needs goalParent, goal, joint and body; it follows nothing");
            return;
        }
        body.maxAngularVelocity = maxAngularVelocity;
        body.maxLinearVelocity = maxLinearVelocity;
        initialGoalLocalPosition = goalParent.InverseTransformPoint(goal.Position);
        // An anchor the engine worked out by itself would replace the one set here when the joint is made.
        joint.autoConfigureConnectedAnchor = false;
        if (joint.connectedBody != null)
        {
            joint.ConnectedAnchor = initialGoalLocalPosition;
        }
        else
        {
            var parent = Transform.Parent;
            joint.ConnectedAnchor = parent != null ? parent.TransformPoint(initialGoalLocalPosition) : initialGoalLocalPosition;
        }
        joint.Anchor = Vector3.Zero;
        toParentQ0 = Quaternion.Inverse(goalParent.Rotation) * goal.Rotation;
    }

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true }) return;
        if (goal == null || goalParent == null || joint == null || body == null) return;
        var goalRotation = goal.Rotation;
        var inverseGoal = Quaternion.Inverse(goalRotation);
        var delta = goal.Position - goalParent.TransformPoint(initialGoalLocalPosition);
        if (joint.connectedBody == null) delta = -delta;
        joint.TargetPosition = Vector3.Transform(delta, inverseGoal);
        joint.TargetRotation = inverseGoal * goalParent.Rotation * toParentQ0;
    }
}
