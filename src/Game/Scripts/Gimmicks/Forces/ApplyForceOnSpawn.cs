using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>One kick of its own body when it first becomes active, once in its life.</summary>
public sealed class ApplyForceOnSpawn : Behaviour
{
    public Vector3 forceDirection = new(0, 0, 10);
    public float forceMagnitude = 10f;
    internal RigidBody? rb;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            Log.Error("Rigidbody not found! Please add a Rigidbody component to the object.");
            return;
        }
        rb.AddForce(MathEx.Normalized(forceDirection) * forceMagnitude, ForceMode.Impulse);
    }
}
