using System.Numerics;

namespace Pucker;

/// <summary>One piece of a <see cref="ParticleMovement"/> path: a drift and a spin held for a time.</summary>
public sealed class MovementSegment
{
    /// <summary>Used with its length: a longer vector travels faster.</summary>
    public Vector3 moveDirection;

    /// <summary>Degrees per unit of <see cref="rotationSpeed"/>, about the object's own axes.</summary>
    public Vector3 rotationAngles;

    public float moveSpeed;
    public float rotationSpeed;
    public float duration;
}
