using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>A heavy ball of the throw mode's pool: placed at the launch point and sent off at its fixed speed.</summary>
public sealed class IronBall : Behaviour
{
    public RigidBody? body;
    public float speed = 50f;

    public float Speed => speed;

    public void ManualStart(Vector3 position, Vector3 direction)
    {
        if (body == null) return;
        // A ball that fell out of the level waits switched off in the pool.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        body.Position = position;
        // Its spin is left as it was: a reused ball keeps rolling the way it did.
        float len = direction.Length();
        body.Velocity = len > 0.00001f ? direction / len * speed : Vector3.Zero;
    }
}
