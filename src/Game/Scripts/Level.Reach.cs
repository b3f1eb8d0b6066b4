using System.Numerics;
using Pucker.Engine;

namespace Pucker;

// How far a finger reaches. A held body is pulled towards the point under the finger, but that pull point may rise
// only so far that the character's top (its head) comes no higher than so high above the floor it stood on when it
// was taken, and it follows the finger at a
// finger's pace: a character can be lifted onto a step or over a low wall and carried along, not flown over a wall
// as tall as itself or flung up with a flick. The pull itself is the drag's own spring, unchanged.
public sealed partial class Level
{
    /// <summary>The floor under a body's character (the first collider below its root that is not part of it), or none.</summary>
    public float? FloorUnder(RigidBody body)
    {
        var root = CharacterRoot(body);
        var origin = root.WorldCenterOfMass;
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, hitBuffer, 100f, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        float? floor = null;
        for (int i = 0; i < count; i++)
        {
            var hit = hitBuffer[i];
            if (hit.collider == null || hit.collider.isTrigger || !(hit.distance < best)) continue;
            var owner = hit.collider.AttachedRigidbody;
            if (owner != null && CharacterRoot(owner) == root) continue;
            best = hit.distance;
            floor = hit.point.Y;
        }
        Array.Clear(hitBuffer, 0, count);
        return floor;
    }

    /// <summary>The topmost body above this one in the level (a ragdoll's pelvis); the body itself when it hangs from nothing.</summary>
    RigidBody CharacterRoot(RigidBody body)
    {
        var root = body;
        for (var t = body.Transform.Parent; t != null && t != Transform; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b != null) root = b;
        }
        return root;
    }

    void StartReach(Pointing r, RigidBody body, Vector3 grab)
    {
        r.pullPoint = grab;
        float lift = dragLineSettings.liftHeight;
        if (lift <= 0)
        {
            r.pullCeiling = float.PositiveInfinity;
            return;
        }
        // The reach is the character's, wherever it is held: taken by the hips it rises no higher than by the head.
        // Over nothing (a body taken in mid-fall over the void) it can be moved, not raised.
        r.pullCeiling = FloorUnder(body) is float floor ? grab.Y + MathF.Max(0f, floor + lift - CharacterTop(body, grab.Y)) : grab.Y;
    }

    /// <summary>The height of the character's highest body (its head, standing), or of the point it is held by when that is higher.</summary>
    float CharacterTop(RigidBody body, float grabY)
    {
        var root = CharacterRoot(body);
        float top = grabY;
        foreach (var b in bodies)
        {
            if (b == null || b.IsDestroyed || b.WorldCenterOfMass.Y <= top || !b.SceneObject.ActiveInHierarchy) continue;
            if (CharacterRoot(b) == root) top = b.WorldCenterOfMass.Y;
        }
        return top;
    }

    /// <summary>Moves the pull point towards the finger within the reach and the pace of a finger; returns it.</summary>
    Vector3 ReachGoal(Pointing r, Vector3 finger, float deltaTime)
    {
        var s = dragLineSettings;
        var target = finger;
        if (target.Y > r.pullCeiling) target.Y = r.pullCeiling;
        if (s.maxPullSpeed <= 0)
        {
            r.pullPoint = target;
            return target;
        }
        var d = target - r.pullPoint;
        float len = d.Length();
        float step = s.maxPullSpeed * deltaTime;
        var next = len > step ? r.pullPoint + d * (step / len) : target;
        float rise = next.Y - r.pullPoint.Y;
        float maxRise = (s.maxLiftSpeed > 0 ? s.maxLiftSpeed : s.maxPullSpeed) * deltaTime;
        if (rise > maxRise) next.Y = r.pullPoint.Y + maxRise;
        r.pullPoint = next;
        return next;
    }
}
