using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>A bench body that twists itself, once per frame, towards facing −z with the target as up, under automatic physics.</summary>
public sealed class RotationTest : Behaviour
{
    public float torque = 100f;
    public Vector3 target = new(4, 1, 0);

    RigidBody? body;

    protected override void Start()
    {
        body = GetComponent<RigidBody>();
        if (body == null)
        {
            Log.Warning("RotationTest on " + Name + " has no RigidBody; it turns nothing");
            return;
        }
        body.maxAngularVelocity = 10000f;
        // The engine's own fixed-step physics is a driver component here; one is enough.
        if (SceneObject.FindObjectOfType<PhysicsDriver>() == null) SceneObject.AddComponent<PhysicsDriver>();
    }

    protected override void Update()
    {
        if (body == null) return;
        var goal = MathEx.LookRotation(new Vector3(0, 0, -1), target);
        var error = PidControllerRotation.Log(goal * Quaternion.Inverse(body.Rotation));
        body.AddTorque(error * torque);
    }
}
