using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Kicks a set of bodies together, in the same direction, each time it becomes active.</summary>
public sealed class AddForceOnEnable : Behaviour
{
    public RigidBody?[] _rigidbodies = [];
    public Vector3 _forceDirection = new(0, 0, 10);
    public float _forceMagnitude = 1000f;

    protected override void OnEnable()
    {
        var impulse = MathEx.Normalized(_forceDirection) * _forceMagnitude;
        foreach (var rb in _rigidbodies)
        {
            if (rb != null && !rb.IsDestroyed) rb.AddForce(impulse, ForceMode.Impulse);
        }
    }
}
