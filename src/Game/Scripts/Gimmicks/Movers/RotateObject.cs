using Pucker.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Pucker;

/// <summary>Spins its own object about its local axes for as long as it runs.</summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>Its length scales the speed.</summary>
    public Vector3 rotationAxis = Vector3.UnitY;

    public float rotationSpeed = 10f;

    protected override void Update() => Transform.Rotate(rotationAxis * rotationSpeed * Time.DeltaTime, Space.Self);
}
