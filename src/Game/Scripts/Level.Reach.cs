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
        // The held body rises as far as the character's top may: held by its top (the head) the pull point may reach the
        // lift height itself, held lower (the hips) by as much less as that body stands below the top when the
        // character stands, whatever its pose now.
        standingDrop.TryGetValue(body, out float below);
        r.pullCeiling = FloorUnder(body) is float floor ? MathF.Max(floor + lift - below, grab.Y) : grab.Y;
    }

    // For each body, how far below its character's top (the head) it stood when the level began.
    readonly Dictionary<RigidBody, float> standingDrop = new();

    void StartReachWatch()
    {
        standingDrop.Clear();
        var roots = new RigidBody[bodies.Length];
        var tops = new Dictionary<RigidBody, float>();
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            var root = roots[i] = CharacterRoot(b);
            float y = b.WorldCenterOfMass.Y;
            if (!tops.TryGetValue(root, out float top) || y > top) tops[root] = y;
        }
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b != null) standingDrop[b] = tops[roots[i]] - b.WorldCenterOfMass.Y;
        }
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
