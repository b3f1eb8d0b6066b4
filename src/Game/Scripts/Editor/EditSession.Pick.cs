using System.Numerics;
using Pucker.Engine;

namespace Pucker.Editing;

public sealed partial class EditSession
{
    /// <summary>
    /// The nearest object of the edit world the ray meets (by its colliders' shapes, or its drawn bounds when it has
    /// none), with the node of the level it belongs to; none when it meets nothing. Hidden objects are not picked.
    /// The edit world is in no physics world, so the shapes are tested here.
    /// </summary>
    public EditPick? Pick(Ray ray)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in World.GetComponentsInChildren<Collider>(false))
        {
            if (Hit(ray, c) is float d && d < bestDistance)
            {
                bestDistance = d;
                best = c.SceneObject;
            }
        }
        foreach (var r in World.GetComponentsInChildren<Renderer>(false))
        {
            if (r.SceneObject.GetComponent<Collider>() != null) continue;
            if (HitBox(ray, r.Bounds.Center, r.Bounds.Extents, Quaternion.Identity) is float d && d < bestDistance)
            {
                bestDistance = d;
                best = r.SceneObject;
            }
        }
        return best == null ? null : PickAt(best, NodePathOf(best) ?? "$", bestDistance);
    }

    EditPick? PickAt(SceneObject? hit, string path, float distance)
    {
        if (hit == null || ObjectAt(path) is not { } nodeObject || EditJson.At(Root, path) is not { } node) return null;
        return new EditPick(hit, nodeObject, node, path, distance);
    }

    static float? Hit(Ray ray, Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                return HitBox(ray, t.TransformPoint(box.center), Vector3.Abs(box.size * t.LossyScale) * 0.5f, t.Rotation);
            case SphereCollider sphere:
            {
                var s = t.LossyScale;
                float r = sphere.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                return HitSphere(ray, t.TransformPoint(sphere.center), r);
            }
            case CapsuleCollider capsule:
            {
                // Close enough for a click: the nearest of the end spheres and the middle, each hit as a sphere.
                var b = c.Bounds;
                var axis = capsule.direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                var s = t.LossyScale;
                float radius = capsule.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                float half = MathF.Max(0, capsule.height * 0.5f * MathF.Abs(Vector3.Dot(s, axis)) - radius);
                var centre = t.TransformPoint(capsule.center);
                var dir = Vector3.Transform(axis, t.Rotation);
                float? best = null;
                for (int i = -2; i <= 2; i++)
                {
                    if (HitSphere(ray, centre + dir * (half * i / 2f), radius) is float d && (best == null || d < best)) best = d;
                }
                return best ?? HitBox(ray, b.Center, b.Extents, Quaternion.Identity);
            }
            default:
                return HitBox(ray, c.Bounds.Center, c.Bounds.Extents, Quaternion.Identity);
        }
    }

    static float? HitSphere(Ray ray, Vector3 centre, float radius)
    {
        var m = ray.origin - centre;
        float b = Vector3.Dot(m, ray.Direction);
        float c = m.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return null;
        float disc = b * b - c;
        if (disc < 0) return null;
        return MathF.Max(0, -b - MathF.Sqrt(disc));
    }

    // A box turned by rotation: the ray is taken into the box's frame and met slab by slab.
    static float? HitBox(Ray ray, Vector3 centre, Vector3 half, Quaternion rotation)
    {
        var inv = Quaternion.Inverse(rotation);
        var o = Vector3.Transform(ray.origin - centre, inv);
        var d = Vector3.Transform(ray.Direction, inv);
        float near = 0, far = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi) return null;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
