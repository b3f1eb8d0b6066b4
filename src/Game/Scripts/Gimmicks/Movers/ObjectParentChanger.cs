using Pucker.Engine;

namespace Pucker;

/// <summary>On each activation moves an object under a new parent where it stands, then tells its event list.</summary>
public sealed class ObjectParentChanger : Behaviour
{
    public Transform? target;
    public Transform? newParent;
    public EventList onParentChanged = new();

    protected override void OnEnable()
    {
        if (target == null || newParent == null || target.IsDestroyed || newParent.IsDestroyed) return;
        target.SetParent(newParent, true);
        onParentChanged?.Invoke();
    }
}
