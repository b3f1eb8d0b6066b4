namespace Pucker.Engine;

public abstract partial class Behaviour
{
    internal const sbyte PhaseUnresolved = -2;

    // The physics phase its type declares (an index into the joinable phases), -1 for none; read on its first step.
    internal sbyte physicsPhase = PhaseUnresolved;

    /// <summary>When a collision of this object's collider (or its body's) begins. Delivered inside <see cref="Physics.Simulate"/>.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>In every step while a collision lasts.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>When a collision ends, also because the other collider was destroyed or switched off.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>When a collider enters this trigger volume, or this collider enters another's.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>In every step while a collider stays in the trigger volume.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>When a collider leaves the trigger volume.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
}
