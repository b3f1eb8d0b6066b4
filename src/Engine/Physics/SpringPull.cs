using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// Pulls a body toward a point that circles around a centre, with a spring force (and a damper on the body's velocity).
/// </summary>
[PhysicsPhase(PhysicsPhase.Forces)]
public sealed class SpringPull : Behaviour
{
    public RigidBody? body;

    /// <summary>Centre of the moving point, in world space.</summary>
    public Vector3 center;

    /// <summary>How far the point swings along each world axis.</summary>
    public Vector3 amplitude = new(1f, 0.5f, 0f);

    /// <summary>Seconds per turn of the point.</summary>
    public float period = 4f;
    public float spring = 300f;
    public float damper = 20f;

    /// <summary>The point the body is pulled toward in this step.</summary>
    public Vector3 Target { get; private set; }

    protected internal override void FixedUpdate()
    {
        if (body == null || body.IsDestroyed || !body.IsActiveAndEnabled) return;
        float phase = period > 0 ? Time.FixedSinceStart / period * MathF.Tau : 0f;
        Target = center + new Vector3(amplitude.X * MathF.Sin(phase), amplitude.Y * MathF.Cos(phase), amplitude.Z * MathF.Sin(phase));
        var force = (Target - body.WorldCenterOfMass) * spring - body.Velocity * damper;
        body.AddForce(force);
    }
}
