using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>Kicks its own body whenever the primary pointer goes down, wherever on the screen and over whatever.</summary>
public sealed class ApplyForceOnClickAnywhere : Behaviour
{
    public Vector3 forceDirection = new(0, 1, 0);
    public float forceMagnitude = 10f;

    /// <summary>What animated the body until now; it would fight the kick.</summary>
    public Animator? targetAnimator;

    protected override void Update()
    {
        // Read from the device state, not the event system: a press over a button or another object counts too.
        if (Input.PrimaryPointerWentDown) ApplyForce();
    }

    public void ApplyForce()
    {
        if (targetAnimator != null) targetAnimator.Enabled = false;
        var rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            Log.Warning("物体缺少Rigidbody组件，无法施加力。");
            return;
        }
        rb.AddForce(MathEx.Normalized(forceDirection) * forceMagnitude, ForceMode.Impulse);
    }
}
