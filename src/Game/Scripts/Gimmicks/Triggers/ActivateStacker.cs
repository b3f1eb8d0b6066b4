using Pucker.Engine;

namespace Pucker;

/// <summary>Two queues of objects: each call switches the front one of its queue on (or off) and drops it.</summary>
public sealed class ActivateStacker : Behaviour
{
    public List<SceneObject?> enableObjects = new();
    public List<SceneObject?> disableObjects = new();

    public void Enable() => SwitchFront(enableObjects, true);

    public void Disable() => SwitchFront(disableObjects, false);

    static void SwitchFront(List<SceneObject?>? queue, bool on)
    {
        if (queue == null || queue.Count == 0) return;
        var o = queue[0];
        queue.RemoveAt(0);
        if (o != null && !o.IsDestroyed) o.SetActive(on);
    }
}
