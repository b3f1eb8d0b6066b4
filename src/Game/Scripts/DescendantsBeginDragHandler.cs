using Pucker.Engine;

namespace Pucker;

/// <summary>Shows objects when a drag begins on a body at or below it, and hides them again a while after the last one.</summary>
public sealed class DescendantsBeginDragHandler : Behaviour
{
    public SceneObject?[] enablingTargets = [];
    public float autoResetDelay = 5f;

    public DateTime? FireTime => fireTime;

    DateTime? fireTime;

    public void Fire()
    {
        fireTime = Time.Now;
        // A template may write the list as null; firing still restarts the delay.
        foreach (var t in enablingTargets ?? []) t?.SetActive(true);
    }

    protected override void Update()
    {
        if (fireTime is not { } at || Time.Now < at.AddSeconds(autoResetDelay)) return;
        fireTime = null;
        foreach (var t in enablingTargets ?? []) t?.SetActive(false);
    }
}
