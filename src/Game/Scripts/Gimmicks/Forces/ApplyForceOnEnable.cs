using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>
/// Kicks the body it sits on (its own, or the nearest ancestor's) each time it becomes active, after switching off
/// whatever animated that body until then.
/// </summary>
public sealed class ApplyForceOnEnable : Behaviour
{
    public Vector3 forceDirection = new(0, 1, 0);
    public float forceMagnitude = 10f;

    /// <summary>What animated the body until now; it would fight the kick.</summary>
    public Animator? targetAnimator;

    protected override void OnEnable() => ApplyForce();

    public void ApplyForce()
    {
        if (targetAnimator != null) targetAnimator.Enabled = false;
        var rb = FindRigidbody();
        if (rb == null)
        {
            Log.Warning("物体缺少Rigidbody组件，无法施加力。");
            return;
        }
        rb.AddForce(MathEx.Normalized(forceDirection) * forceMagnitude, ForceMode.Impulse);
    }

    public RigidBody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }
}
