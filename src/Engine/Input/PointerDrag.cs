using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// Lets the primary pointer grab whatever body it presses on and pull it about with a spring, in the plane through
/// the grab point that faces the camera. For demo scenes that have no game controls of their own.
/// </summary>
// After the step, where the ragdoll scene has always had it (after its driver): the drag pulls on the next step.
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class PointerDrag : Behaviour
{
    /// <summary>Spring and damper per kilogram, so light and heavy parts follow alike.</summary>
    public float spring = 400f;
    public float damper = 25f;

    RigidBody? held;
    Vector3 localAnchor;
    float depth;
    Vector3 target;

    /// <summary>The body held now, or none.</summary>
    public RigidBody? Held => held;

    protected internal override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var p = Input.Primary;
        if (p.pressedThisFrame && held == null) Grab(cam, p.pressPosition);
        if (held == null) return;
        if (!p.down || held.IsDestroyed || !held.IsActiveAndEnabled)
        {
            held = null;
            return;
        }
        var ray = cam.ScreenPointToRay(p.position);
        var forward = cam.Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        if (along > 1e-4f) target = ray.origin + ray.Direction * ((depth - Vector3.Dot(ray.origin - cam.Transform.Position, forward)) / along);
    }

    void Grab(Camera cam, Vector2 at)
    {
        var ray = cam.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var hit) || hit.Rigidbody is not { IsKinematic: false } body) return;
        held = body;
        localAnchor = body.Transform.InverseTransformPoint(hit.point);
        depth = Vector3.Dot(hit.point - cam.Transform.Position, cam.Transform.Forward);
        target = hit.point;
    }

    protected internal override void FixedUpdate()
    {
        if (held == null || held.IsDestroyed) return;
        var anchor = held.Transform.TransformPoint(localAnchor);
        var force = ((target - anchor) * spring - held.GetPointVelocity(anchor) * damper) * held.Mass;
        held.AddForceAtPosition(force, anchor);
    }
}
