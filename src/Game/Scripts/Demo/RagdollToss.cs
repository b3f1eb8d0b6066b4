using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>Every few seconds throws the next ragdoll up and towards a random spot of the floor, tumbling.</summary>
// After the step, where its scene has always had it (after the scene's stepper).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class RagdollToss : Behaviour
{
    public SceneObject[] ragdolls = [];
    public float interval = 1.5f;
    public float firstToss = 1.5f;
    public Vector2 upSpeed = new(5, 7.5f);
    public float spin = 6;

    /// <summary>Where the throws aim: a box on the floor.</summary>
    public Vector3 landMin = new(-1.8f, 0, -0.5f);
    public Vector3 landMax = new(1.8f, 0, 3);

    /// <summary>The world's downward pull (m/s²), for how long a throw is in the air.</summary>
    const float Gravity = 9.81f;

    RigidBody[][] bodies = [];
    float timer;
    int next;

    protected override void Start()
    {
        bodies = new RigidBody[ragdolls.Length][];
        for (int i = 0; i < ragdolls.Length; i++) bodies[i] = ragdolls[i] != null ? ragdolls[i].GetComponentsInChildren<RigidBody>() : [];
        // Starting below zero makes the first throw wait firstToss seconds; later ones wait
        // interval.
        timer = -firstToss;
    }

    protected override void FixedUpdate()
    {
        if (bodies.Length == 0 || PhysicsUpdater.Instance is not { Enabled: true }) return;
        timer += Time.FixedDeltaTime;
        if (timer < 0) return;
        timer -= interval;
        var parts = bodies[next++ % bodies.Length];
        if (parts.Length == 0) return;
        var from = parts[0].Position;
        float up = Rng.Range(upSpeed.X, upSpeed.Y);
        float flight = 2f * up / Gravity;
        var to = new Vector3(Rng.Range(landMin.X, landMax.X), from.Y, Rng.Range(landMin.Z, landMax.Z));
        var push = (to - from) / flight;
        push.Y = up;
        foreach (var b in parts) b.AddForce(push - b.Velocity, ForceMode.VelocityChange);
        parts[0].AddTorque(Rng.OnUnitSphere * spin, ForceMode.VelocityChange);
    }
}
