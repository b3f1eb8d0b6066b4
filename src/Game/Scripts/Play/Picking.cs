using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>What is under a pointer, as the control modes pick it: a thin ray first, then sphere casts of growing radius.</summary>
public static class Picking
{
    /// <summary>One hit buffer for every query of the controls and the level; cleared after each use.</summary>
    // Scratch for one cast at a time; each thread (each host running on it) has its own.
    [ThreadStatic] static RaycastHit[]? threadHits;

    internal static RaycastHit[] hitBuffer => threadHits ??= new RaycastHit[64];

    /// <summary>The nearest component of type T on the node's object or, failing that, its nearest ancestor that has one.</summary>
    public static T? GetOwner<T>(Transform? node) where T : Component
    {
        for (var t = node; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The nearest non-kinematic body under the pointer.</summary>
    public static RigidBody? FindTargetBody(Main.DragLineSettings settings, out Vector3 hitPoint, Ray ray, Camera camera)
    {
        hitPoint = Vector3.Zero;
        int n = Math.Max(1, settings.sphereCastCount);
        for (int i = 0; i < n; i++)
        {
            int count = CastUnderPointer(settings, ray, camera, i, float.PositiveInfinity);
            float best = float.MaxValue;
            RigidBody? result = null;
            for (int h = 0; h < count; h++)
            {
                var hit = hitBuffer[h];
                var body = hit.Rigidbody;
                if (body == null || body.IsKinematic || !(hit.distance > 0 && hit.distance < best)) continue;
                if (body.SceneObject.GetComponent<PhysicCameraController>() != null) continue;
                best = hit.distance;
                hitPoint = hit.point;
                result = body;
            }
            // The buffer is shared by every level; hits left in it would keep a destroyed level, or an ended host, alive.
            Array.Clear(hitBuffer, 0, count);
            if (result != null) return result;
        }
        return null;
    }

    /// <summary>The nearest collider of any kind under the pointer, up to the plane z = 0.25 just behind the play plane.</summary>
    public static Collider? FindTargetCollider(Main.DragLineSettings settings, out Vector3 hitPoint, Ray ray, Camera camera)
    {
        hitPoint = Vector3.Zero;
        int n = Math.Max(1, settings.sphereCastCount);
        for (int i = 0; i < n; i++)
        {
            int count = CastUnderPointer(settings, ray, camera, i, 0.25f);
            float best = float.MaxValue;
            Collider? result = null;
            for (int h = 0; h < count; h++)
            {
                var hit = hitBuffer[h];
                if (hit.collider == null || !(hit.distance > 0 && hit.distance < best)) continue;
                best = hit.distance;
                hitPoint = hit.point;
                result = hit.collider;
            }
            // Cleared so that no hit keeps a destroyed level alive.
            Array.Clear(hitBuffer, 0, count);
            if (result != null) return result;
        }
        return null;
    }

    /// <summary>
    /// Cast i of the picking sequence into the hit buffer: radius R × i / (n − 1) (R for a single cast; a ray when 0),
    /// started just past its radius along the ray, as far as the plane z = stopAtZ (none when infinite). Returns the number of hits.
    /// </summary>
    static int CastUnderPointer(Main.DragLineSettings s, Ray ray, Camera camera, int i, float stopAtZ)
    {
        float radiusMax = s.sphereCastRadius;
        if (s.sphereCastRadiusIsScreenRelative)
        {
            radiusMax = camera.Transform.Position.Z * -2f * MathF.Tan(0.5f * camera.FieldOfView * MathEx.Deg2Rad) * s.sphereCastRadius;
        }
        int n = Math.Max(1, s.sphereCastCount);
        float radius = s.sphereCastCount >= 2 ? radiusMax * (i / (float)(n - 1)) : radiusMax;
        var start = ray.origin + ray.Direction * (radius + 0.01f);
        float maxDistance = float.PositiveInfinity;
        if (stopAtZ < float.PositiveInfinity)
        {
            maxDistance = (stopAtZ - start.Z) / ray.Direction.Z;
            if (!(maxDistance > 0)) return 0;
        }
        return radius <= 0
            ? Physics.RaycastNonAlloc(start, ray.Direction, hitBuffer, maxDistance)
            : Physics.SphereCastNonAlloc(start, radius, ray.Direction, hitBuffer, maxDistance);
    }
}
