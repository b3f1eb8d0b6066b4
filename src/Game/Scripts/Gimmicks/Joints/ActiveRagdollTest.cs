using Pucker.Engine;

namespace Pucker;

/// <summary>A bench for trying ragdolls without the game: steps the physics world itself, once per physics step.</summary>
public sealed class ActiveRagdollTest : Behaviour
{
    protected override void FixedUpdate() => Physics.Simulate(Time.FixedDeltaTime);
}
