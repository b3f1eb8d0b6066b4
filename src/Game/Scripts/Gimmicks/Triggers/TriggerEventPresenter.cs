using Pucker.Engine;

namespace Pucker;

/// <summary>Relays trigger and collision contacts to event lists bound in the template, optionally only for one tag.</summary>
public sealed class TriggerEventPresenter : Behaviour
{
    public string targetTag = "";
    public EventList? onTriggerEnter = new();
    public EventList? onTriggerExit = new();
    public EventList? onCollisionEnter = new();
    public EventList? onCollisionExit = new();

    bool Matches(Collider other) => string.IsNullOrEmpty(targetTag) || other.CompareTag(targetTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Matches(other)) onTriggerEnter?.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Matches(other)) onTriggerExit?.Invoke();
    }

    // The tag is the other collider's own, not its body's.
    protected override void OnCollisionEnter(Collision collision)
    {
        if (Matches(collision.Collider)) onCollisionEnter?.Invoke();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (Matches(collision.Collider)) onCollisionExit?.Invoke();
    }
}
