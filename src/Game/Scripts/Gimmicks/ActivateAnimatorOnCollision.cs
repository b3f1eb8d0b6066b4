using Pucker.Engine;

namespace Pucker;

/// <summary>Switches on the animator of its target when the target, or an object with the chosen tag, collides with it.</summary>
public sealed class ActivateAnimatorOnCollision : Behaviour
{
    public SceneObject? targetObject;
    public string targetTag = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        bool hit = targetObject != null && other == targetObject || !string.IsNullOrEmpty(targetTag) && other.CompareTag(targetTag);
        if (!hit) return;
        var animator = FindAnimator(targetObject);
        if (animator == null)
        {
            Log.Warning("目标物体上没有找到Animator组件");
            return;
        }
        animator.Enabled = true;
    }

    // Matched by class name, so this works with whichever animator class the engine provides.
    static Component? FindAnimator(SceneObject? o)
    {
        if (o == null) return null;
        foreach (var c in o.Components)
        {
            if (!c.IsDestroyed && c.GetType().Name == "Animator") return c;
        }
        return null;
    }
}
