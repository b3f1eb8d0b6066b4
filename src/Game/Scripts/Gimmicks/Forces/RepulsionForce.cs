using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>Pushes its own body away from another object, harder the closer it is (strength / distance), within a range.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class RepulsionForce : Behaviour
{
    public Transform? otherObject;
    public Vector2 repulsionCenterOffset;
    public float repulsionRange = 5f;
    public float repulsionStrength = 10f;
    internal RigidBody? rb;

    protected override void Start() => rb = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true } || otherObject == null || rb == null) return;
        rb.AddForce(Push(), ForceMode.Force);
    }

    Vector3 Push()
    {
        if (otherObject == null) return Vector3.Zero;
        var centre = Transform.Position + new Vector3(repulsionCenterOffset.X, repulsionCenterOffset.Y, 0f);
        var d = otherObject.Position - centre;
        float dist = d.Length();
        if (!(dist < repulsionRange) || dist <= 1e-5f) return Vector3.Zero;
        return -(d / dist) * (repulsionStrength / dist);
    }
}
