using System.Numerics;
using Pucker.Engine;

namespace Pucker;

// What a finger's reach (the drag control's) and the rest watch ask of the level: its characters and their floors.
public sealed partial class Level
{
    /// <summary>The floor under a body's character (the first collider below its root that is not part of it), or none.</summary>
    public float? FloorUnder(RigidBody body)
    {
        var root = CharacterRoot(body);
        var origin = root.WorldCenterOfMass;
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, Picking.hitBuffer, 100f, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        float? floor = null;
        for (int i = 0; i < count; i++)
        {
            var hit = Picking.hitBuffer[i];
            if (hit.collider == null || hit.collider.isTrigger || !(hit.distance < best)) continue;
            var owner = hit.collider.AttachedRigidbody;
            if (owner != null && CharacterRoot(owner) == root) continue;
            best = hit.distance;
            floor = hit.point.Y;
        }
        Array.Clear(Picking.hitBuffer, 0, count);
        return floor;
    }

    /// <summary>The topmost body above this one in the level (a ragdoll's pelvis); the body itself when it hangs from nothing.</summary>
    internal RigidBody CharacterRoot(RigidBody body)
    {
        var root = body;
        for (var t = body.Transform.Parent; t != null && t != Transform; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b != null) root = b;
        }
        return root;
    }
}
