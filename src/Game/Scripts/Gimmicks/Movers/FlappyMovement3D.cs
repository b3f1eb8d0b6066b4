using Pucker.Engine;

namespace Pucker;

/// <summary>Keeps its body flying right at a steady speed; a tap makes it hop up.</summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class FlappyMovement3D : Behaviour
{
    public float moveSpeed = 2f;
    public float jumpForce = 5f;

    /// <summary>Taps make the body hop only while this is set.</summary>
    public bool ignoreOtherInputs = true;

    internal RigidBody? rb;
    internal bool jumpRequested;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb == null) return;
        var v = rb.Velocity;
        v.X = moveSpeed;
        rb.Velocity = v;
    }

    protected override void Update()
    {
        // Several taps in one frame still make one hop: the request is a flag, not a count.
        if (Input.PrimaryPointerWentDown && ignoreOtherInputs) jumpRequested = true;
    }

    protected override void FixedUpdate()
    {
        if (rb == null || rb.IsDestroyed) return;
        var v = rb.Velocity;
        if (jumpRequested)
        {
            v.Y = jumpForce;
            jumpRequested = false;
        }
        // Contacts and drag slow it; the run speed is imposed again each step.
        v.X = moveSpeed;
        rb.Velocity = v;
    }

    public void SetIgnoreOtherInputs(bool ignore) => ignoreOtherInputs = ignore;
}
