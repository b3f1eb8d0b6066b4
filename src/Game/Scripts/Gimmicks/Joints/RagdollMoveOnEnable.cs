/*
 * OnEnable makes the ragdoll's bodies kinematic and destroys other components on its descendants,
 * then Update shifts the ragdoll object's transform until the timer runs out. The end of the move
 * changes only isMoving; the bodies stay kinematic until OnDisable hands them back to physics. The
 * list ragdollRigidbodies links the two ends: OnEnable fills it and OnDisable restores and clears
 * it.
 */
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// On each activation strips a ragdoll down to floating kinematic bodies and carries it away for a while; on
/// deactivation lets the bodies fall again, without the joints and colliders it took from them.
/// </summary>
public sealed class RagdollMoveOnEnable : Behaviour
{
    public SceneObject? ragdollObject;
    public Vector3 moveDirection = Vector3.UnitY;
    public float moveSpeed = 1f;
    public float moveDuration = 5f;
    public SceneObject[] exceptionObjects = [];

    /// <summary>Components of this class survive the stripping (the ragdoll's skin, say).</summary>
    public string exceptionScriptName = "";

    bool isMoving;
    float moveTimer;
    readonly List<RigidBody> ragdollRigidbodies = new();
    readonly List<Transform> scratch = new();

    public bool IsMoving => isMoving;

    public IReadOnlyList<RigidBody> RagdollRigidbodies => ragdollRigidbodies;

    protected override void OnEnable()
    {
        if (ragdollObject == null) return;
        isMoving = true;
        moveTimer = 0f;
        // Marks where this activation's bodies begin, so the loop handles only those just added.
        int first = ragdollRigidbodies.Count;
        ragdollRigidbodies.AddRange(ragdollObject.GetComponentsInChildren<RigidBody>());
        for (int i = first; i < ragdollRigidbodies.Count; i++)
        {
            var rb = ragdollRigidbodies[i];
            if (IsException(rb.SceneObject)) continue;
            rb.useGravity = false;
            rb.IsKinematic = true;
        }
        scratch.Clear();
        // The whole tree is listed before anything is destroyed.
        Descendants(ragdollObject.Transform, scratch);
        foreach (var t in scratch)
        {
            var o = t.SceneObject;
            if (IsException(o)) continue;
            var components = o.Components;
            // Runs backwards so that an entry removed by Destroy cannot shift the ones still to be
            // visited.
            for (int i = components.Count - 1; i >= 0; i--)
            {
                var c = components[i];
                // Transforms and bodies are kept because the move and the later release need them.
                // The name must equal the component's own class name, without namespace; a base
                // class does not match.
                if (c is Engine.Transform or RigidBody || c.GetType().Name == exceptionScriptName) continue;
                SceneObject.Destroy(c);
            }
        }
        scratch.Clear();
    }

    protected override void Update()
    {
        if (!isMoving || ragdollObject == null) return;
        float dt = Time.DeltaTime;
        moveTimer += dt;
        // Checked before moving, so the frame that reaches the duration adds no movement: with 0.5
        // s frames, a duration of 5 and a speed of 1, nine frames move it 4.5 units.
        if (moveTimer >= moveDuration)
        {
            isMoving = false;
            return;
        }
        var t = ragdollObject.Transform;
        t.Position += MathEx.Normalized(moveDirection) * moveSpeed * dt;
    }

    protected override void OnDisable()
    {
        isMoving = false;
        foreach (var rb in ragdollRigidbodies)
        {
            if (rb.IsDestroyed) continue;
            rb.useGravity = true;
            rb.IsKinematic = false;
        }
        ragdollRigidbodies.Clear();
    }

    /// <summary>
    /// Compares the object itself, so listing a parent does not exempt its children.
    /// </summary>
    bool IsException(SceneObject o) => exceptionObjects != null && Array.IndexOf(exceptionObjects, o) >= 0;

    /// <summary>
    /// Adds children depth first but not the starting transform, so components on the ragdoll
    /// object itself are not stripped.
    /// </summary>
    static void Descendants(Transform t, List<Transform> into)
    {
        foreach (var child in t.Children)
        {
            into.Add(child);
            Descendants(child, into);
        }
    }
}
