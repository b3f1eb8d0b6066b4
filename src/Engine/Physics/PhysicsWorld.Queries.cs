/*
 * Answers ray, sphere-sweep and overlap questions against the solver's shape tree. Entry points
 * reject unusable input, then bring the solver up to date through PrepareForQuery. The casts also
 * keep their origin, direction and trigger choice in fields that the helpers read, so one cast
 * must finish before the next begins. RaycastAll and SphereCastAll return the shared hits list,
 * which the next such call clears, so a caller that keeps results must copy them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    bool Allowed(IDynamicTreeProxy p)
    {
        var c = ColliderOf(p);
        return c != null && (queryTriggers || !c.isTrigger);
    }

    RaycastHit MakeRayHit(IDynamicTreeProxy? proxy, in JVector normal, float lambda)
    {
        var n = MathEx.Normalized(ToV(normal));
        var d = ToV(castDirection);
        // The normal is turned to face back along the cast, whichever way the solver reported it.
        if (Vector3.Dot(n, d) > 0) n = -n;
        return new RaycastHit { point = ToV(castOrigin) + d * lambda, normal = n, distance = lambda, collider = ColliderOf(proxy) };
    }

    RaycastHit MakeSweepHit(IDynamicTreeProxy? proxy, in JVector pointB, in JVector normal, float lambda)
    {
        var n = MathEx.Normalized(ToV(normal));
        var d = ToV(castDirection);
        if (Vector3.Dot(n, d) > 0) n = -n;
        // When the sweep gives no usable normal, the reversed cast direction stands in, so callers
        // still get a unit vector.
        if (n == Vector3.Zero) n = -d;
        return new RaycastHit { point = ToV(pointB), normal = n, distance = MathF.Max(0, lambda), collider = ColliderOf(proxy) };
    }

    /// <summary>
    /// Whether a cast reached the shape it names: the ray's point, or the swept sphere, touches the shape's bounds.
    /// Jitter's sweep can report a sphere passing beside a body as a hit a hundred million units down the line.
    /// </summary>
    bool AtShape(IDynamicTreeProxy? proxy, float lambda, float radius)
    {
        if (proxy == null || !float.IsFinite(lambda)) return false;
        var at = ToV(castOrigin) + ToV(castDirection) * lambda;
        var box = proxy.WorldBoundingBox;
        // The margin grows with distance to absorb float rounding: radius 0.5 at distance 10 gives
        // 0.5 + 0.001 * 11 = 0.511.
        float slack = radius + 1e-3f * (1f + MathF.Abs(lambda));
        return at.X >= box.Min.X - slack && at.X <= box.Max.X + slack
            && at.Y >= box.Min.Y - slack && at.Y <= box.Max.Y + slack
            && at.Z >= box.Min.Z - slack && at.Z <= box.Max.Z + slack;
    }

    /// <summary>
    /// Infinity and NaN become 1e30 and negatives become 0, so the tree gets a finite length that
    /// is not negative.
    /// </summary>
    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : 1e30f;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool triggers, out RaycastHit hit)
    {
        hit = default;
        var d = MathEx.Normalized(direction);
        // A direction that normalises to zero or a non-finite origin is a miss, decided before the
        // solver is touched.
        if (d == Vector3.Zero || !MathEx.IsFinite(origin)) return false;
        PrepareForQuery();
        queryTriggers = triggers;
        castOrigin = ToJ(origin);
        castDirection = ToJ(d);
        if (!world.DynamicTree.RayCast(castOrigin, castDirection, Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        hit = MakeRayHit(proxy, normal, lambda);
        return hit.collider != null;
    }

    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, bool triggers)
    {
        hits.Clear();
        var d = MathEx.Normalized(direction);
        if (d == Vector3.Zero || !MathEx.IsFinite(origin)) return hits;
        PrepareForQuery();
        queryTriggers = triggers;
        castOrigin = ToJ(origin);
        castDirection = ToJ(d);
        world.DynamicTree.RayCast(castOrigin, castDirection, Limit(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        return hits;
    }

    public List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, bool triggers)
    {
        // The negated test also catches NaN, which becomes a plain ray like a zero or negative
        // radius. An infinite radius passes here and ends in the empty list below.
        if (!(radius > 0)) return RaycastAll(origin, direction, maxDistance, triggers);
        hits.Clear();
        var d = MathEx.Normalized(direction);
        if (d == Vector3.Zero || !MathEx.IsFinite(origin) || !float.IsFinite(radius)) return hits;
        PrepareForQuery();
        queryTriggers = triggers;
        castOrigin = ToJ(origin);
        castDirection = ToJ(d);
        castRadius = radius;
        var o = castOrigin;
        var dir = castDirection;
        world.DynamicTree.SweepCastSphere(radius, in o, in dir, Limit(maxDistance), sweepPre, sweepPostAll, out _, out _, out _, out _, out _);
        return hits;
    }

    public void OverlapSphere(Vector3 center, float radius, bool triggers, List<Collider> results)
    {
        // Cleared before the checks, so rejected input leaves an empty list and no stale
        // colliders.
        results.Clear();
        if (!MathEx.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return;
        PrepareForQuery();
        // The box only gathers candidates; the exact sphere test in the loop decides.
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        proxies.Clear();
        world.DynamicTree.Query(proxies, in box);
        // Radius 0 is accepted and tested as a sphere of 1e-5.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var pos = ToJ(center);
        var id = JQuaternion.Identity;
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c)) continue;
            if (!triggers && c.isTrigger) continue;
            // A collider can own several shapes but is reported once.
            if (results.Contains(c)) continue;
            var jb = s.RigidBody;
            if (NarrowPhase.Overlap(sphere, s, id, jb.Orientation, pos, jb.Position)) results.Add(c);
        }
    }
}
