using Pucker.Engine;
using Pucker.Engine.Animation;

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
        var animator = targetObject != null && !targetObject.IsDestroyed ? targetObject.GetComponent<Animator>() : null;
        if (animator == null)
        {
            Log.Warning("目标物体上没有找到Animator组件");
            return;
        }
        animator.Enabled = true;
    }
}
