using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Gives its body one step's worth of a turn about its local Y when it first becomes active.</summary>
public sealed class RotateRigidbodyOnStart : Behaviour
{
    RigidBody? _rigidbody;
    Vector3 _eulerAngleVelocity;

    protected override void Start()
    {
        _rigidbody = GetComponent<RigidBody>();
        _eulerAngleVelocity = new Vector3(0, 100, 0);
        if (_rigidbody == null) return;
        var turn = MathEx.Euler(_eulerAngleVelocity * Time.FixedDeltaTime);
        _rigidbody.MoveRotation(_rigidbody.Rotation * turn);
    }
}
