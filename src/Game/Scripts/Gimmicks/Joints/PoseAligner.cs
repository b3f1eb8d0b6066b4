using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>Holds its own body at a pose (a facing and a point) with two PID controllers, while the world runs.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class PoseAligner : Behaviour
{
    public Vector3 forwardGoal = new(0, 0, -1);
    public Vector3 upHint = Vector3.UnitY;
    public Vector3 positionGoal;
    public PidSettings rotationPid = new(100f, 10f, 20f);
    public PidSettings positionPid = new(100f, 10f, 20f);

    RigidBody? body;
    PidControllerRotation? rotationController;
    PidController3? positionController;
    Quaternion rotationGoal = Quaternion.Identity;

    public Quaternion RotationGoal => rotationGoal;

    protected override void Start()
    {
        body = GetComponent<RigidBody>();
        if (body == null) return;
        rotationController = new PidControllerRotation(rotationPid);
        positionController = new PidController3(positionPid);
        if (MathF.Abs(Vector3.Dot(forwardGoal, upHint)) > 0.999f) upHint = MathF.Abs(forwardGoal.Z) < 0.707f ? Vector3.UnitZ : Vector3.UnitY;
        rotationGoal = MathEx.LookRotation(forwardGoal, upHint);
        body.maxAngularVelocity = 314.15927f;
    }

    protected override void FixedUpdate()
    {
        if (body == null || PhysicsUpdater.Instance is not { Enabled: true }) return;
        float dt = Time.FixedDeltaTime;
        var torque = rotationController!.Update(body.Rotation, rotationGoal, dt, 1f);
        var f = positionController!.Update(body.WorldCenterOfMass, positionGoal, dt);
        body.AddTorque(torque, ForceMode.Acceleration);
        body.AddForce(f, ForceMode.Acceleration);
    }
}
