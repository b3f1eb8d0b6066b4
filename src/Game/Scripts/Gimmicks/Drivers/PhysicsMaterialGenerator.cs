using Pucker.Engine;

namespace Pucker;

/// <summary>Gives a collider a material of its own made from three numbers, so a template needs no material asset.</summary>
public sealed class PhysicsMaterialGenerator : Behaviour
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public Collider? collider;

    protected override void Start()
    {
        if (collider == null) return;
        collider.Material = new PhysicsMaterial(dynamicFriction, staticFriction, bounciness);
    }
}
