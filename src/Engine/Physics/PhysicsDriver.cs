namespace Pucker.Engine;

/// <summary>Steps the physics world once per physics step, for scenes that have no game controller doing it.</summary>
public sealed class PhysicsDriver : Behaviour
{
    /// <summary>Solver substeps to use; 0 keeps the world's setting.</summary>
    public int substeps;

    protected internal override void Start()
    {
        if (substeps > 0) Physics.SubstepCount = substeps;
    }

    protected internal override void FixedUpdate() => Physics.Simulate(Time.FixedDeltaTime);
}
