using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Flies its weightless body straight at a target through the solver, and gives up at the first contact, whatever
/// it is, falling from there.
/// </summary>
// After the step, where the levels have always had it (they come after the controller that steps the world).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class MoveToTarget : Behaviour
{
    public Transform? target;
    public float speed = 5f;
    internal RigidBody? rb;
    internal bool isMoving = true;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null) rb.useGravity = false;
    }

    protected override void FixedUpdate()
    {
        // The world stands still while the player draws; a flight must not run ahead of it.
        if (PhysicsUpdater.Instance is not { Enabled: true }) return;
        if (!isMoving || target == null || target.IsDestroyed || rb == null || rb.IsDestroyed) return;
        var here = Transform.Position;
        rb.MovePosition(here + MathEx.Normalized(target.Position - here) * speed * Time.FixedDeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision) => StopMovement();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Player")) StopMovement();
    }

    public void StopMovement()
    {
        isMoving = false;
        if (rb != null && !rb.IsDestroyed)
        {
            rb.useGravity = true;
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        Enabled = false;
    }
}
