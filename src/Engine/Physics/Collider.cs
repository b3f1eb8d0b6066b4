/*
 * Collision shapes as components: each subclass turns its public fields and its transform's scale
 * into Jitter2 shapes, and answers bounds and nearest-point queries. Enabling a collider adds it
 * to `Physics.World` and disabling removes it. `ParamsChanged` compares the live fields with the
 * built copies and stores the new ones, `CreateShapes` appends shapes with their offsets, and
 * `MassInfo` gives volume and centre. `Bounds` and `ClosestPoint` read the live fields and
 * transform, not the built shapes. Unusable input makes `CreateShapes` warn through `Degenerate`
 * and return.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

/// <summary>
/// A collision shape. On an object with a body, or under one, it belongs to that body; otherwise it is fixed scenery.
/// A trigger collider takes no part in collisions; it reports what enters, stays in and leaves its volume.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Writing this field directly skips the `MarkDirty` call that the `IsTrigger` setter makes.
    /// </summary>
    public bool isTrigger;

    /// <summary>Friction and bounciness; none means the default material.</summary>
    public PhysicsMaterial? material;

    /// <summary>
    /// Null means scenery. `MeshCollider` also reads this to choose between triangles and a hull,
    /// so it has to be set before `CreateShapes` runs.
    /// </summary>
    internal RigidBody? attached;
    internal readonly List<RigidBodyShape> shapes = new();
    internal JBody? staticBody;
    /// <summary>
    /// Starts true, so a new collider counts as changed before anything calls `MarkDirty`.
    /// </summary>
    internal bool dirty = true;
    internal bool degenerateWarned;
    internal int syncedVersion = -1;
    internal long id;
    internal PhysicsWorld? owner;
    /// <summary>
    /// One instance stands in for every null `material`, so a change to it would reach all those
    /// colliders at once.
    /// </summary>
    internal static readonly PhysicsMaterial defaultMaterial = new();

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkDirty();
        }
    }

    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>
    /// Reads and writes the same field as `Material`; no separate copy is made for one collider.
    /// </summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => material ?? defaultMaterial;

    /// <summary>The body this collider belongs to, or none for scenery.</summary>
    public RigidBody? AttachedRigidbody
    {
        get
        {
            // Pending structure changes are applied first, so `attached` reflects the present
            // hierarchy; reading this property can therefore do real work. An inactive collider
            // ignores `attached` and searches its parents instead.
            if (owner != null && IsActiveAndEnabled) owner.SyncStructure();
            return IsActiveAndEnabled ? attached : GetComponentInParent<RigidBody>();
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the collider nearest to a world point; the point itself when it lies inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>
    /// Works on the axis-aligned world box, so for a sphere or a turned box the result can lie off
    /// the collider itself.
    /// </summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>The shapes in the collider's own frame (rotation and translation of its transform removed, scale applied).</summary>
    internal abstract void CreateShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into);

    /// <summary>True when a field that shapes depend on changed since the last build (and remembers the new values).</summary>
    internal abstract bool ParamsChanged();

    /// <summary>Volume and local centre, for the automatic centre of mass.</summary>
    internal abstract (float volume, Vector3 center) MassInfo(Vector3 scale);

    /// <summary>
    /// Sets two flags: one for this collider, and one on the world that owns it. Without an owner
    /// only the first is set.
    /// </summary>
    internal void MarkDirty()
    {
        dirty = true;
        if (owner != null) owner.structureDirty = true;
    }

    /// <summary>
    /// Warns once while `degenerateWarned` stays set, so a bad collider that is rebuilt repeatedly
    /// does not flood the log. It only logs: the caller must return without adding a shape.
    /// </summary>
    internal void Degenerate(string what)
    {
        if (!degenerateWarned)
        {
            degenerateWarned = true;
            Log.Warning(GetType().Name + " on " + Name + ": " + what + "; the collider is skipped");
        }
    }

    /// <summary>
    /// False for NaN, infinity, zero, negative numbers and anything up to 1e-6.
    /// </summary>
    internal static bool Ok(float v) => float.IsFinite(v) && v > 1e-6f;

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A shape moved and turned inside the collider's frame, left bare when the move is nothing.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        // Both comparisons are exact, so even a tiny offset gets the wrapper shape.
        if (offset == Vector3.Zero && rotation == Quaternion.Identity) return shape;
        return new TransformedShape(shape, J(offset), JMatrix.CreateFromQuaternion(new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W)));
    }

    protected internal override void OnEnable() => Physics.World.AddCollider(this);

    protected internal override void OnDisable() => Physics.World.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>
    /// These start at zero, so the default size of one already reads as a change on the first
    /// `ParamsChanged` call.
    /// </summary>
    Vector3 builtCenter, builtSize, builtScale;

    public Vector3 Center { get => center; set => center = value; }

    public Vector3 Size { get => size; set => size = value; }

    internal override bool ParamsChanged()
    {
        // The world scale is part of the comparison, so scaling the object or a parent counts as a
        // change though no field here was touched.
        var s = Transform.LossyScale;
        if (builtCenter == center && builtSize == size && builtScale == s) return false;
        builtCenter = center;
        builtSize = size;
        builtScale = s;
        return true;
    }

    internal override void CreateShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into)
    {
        // Abs keeps the edges positive under a mirroring scale: size 2 at scale -3 gives an edge
        // of 6. One edge near zero is enough to reject the box.
        var full = Vector3.Abs(size * scale);
        if (!Ok(full.X) || !Ok(full.Y) || !Ok(full.Z) || !MathEx.IsFinite(center))
        {
            Degenerate("size " + size + " is not a box");
            return;
        }
        // The centre keeps the sign of the scale, so mirroring moves the box to the other side:
        // centre x 1 at scale x -2 lands at -2.
        into.Add((new BoxShape(J(full)), center * scale, Quaternion.Identity));
    }

    internal override (float, Vector3) MassInfo(Vector3 scale)
    {
        var f = Vector3.Abs(size * scale);
        return (f.X * f.Y * f.Z, center * scale);
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Vector3.Abs(size * t.LossyScale) * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            // Half extents of the upright box around the turned one: each world axis sums the
            // absolute shares of the three local half edges. A box with half edges 1 and 1 in x
            // and y, turned 45 degrees about z, reaches 0.707 + 0.707 = 1.414 along both.
            var e = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(t.TransformPoint(center), e * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var half = Vector3.Abs(size * scale) * 0.5f;
        var c = t.TransformPoint(center);
        // Only the rotation is undone; the scale is already in `half`. Distances thus stay in
        // world units and the clamp gives the true nearest point, while a point inside passes
        // through unchanged apart from rounding.
        var local = Vector3.Transform(position - c, Quaternion.Inverse(t.Rotation));
        local = Vector3.Clamp(local, -half, half);
        return c + Vector3.Transform(local, t.Rotation);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    Vector3 builtCenter, builtScale;
    /// <summary>
    /// NaN differs from any real radius, so the first comparison reports a change.
    /// </summary>
    float builtRadius = float.NaN;

    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = value; }

    /// <summary>
    /// The largest axis scale wins, so an uneven scale still gives a sphere: (1, -3, 2) multiplies
    /// the radius by 3.
    /// </summary>
    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override bool ParamsChanged()
    {
        var s = Transform.LossyScale;
        // `Equals` treats NaN as equal to NaN, where `==` would not, so a NaN radius does not
        // count as a change on every call.
        if (builtCenter == center && builtRadius.Equals(radius) && builtScale == s) return false;
        builtCenter = center;
        builtRadius = radius;
        builtScale = s;
        return true;
    }

    internal override void CreateShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into)
    {
        float r = radius * MaxAbs(scale);
        if (!Ok(r) || !MathEx.IsFinite(center))
        {
            Degenerate("radius " + radius + " is not a sphere");
            return;
        }
        into.Add((new SphereShape(r), center * scale, Quaternion.Identity));
    }

    internal override (float, Vector3) MassInfo(Vector3 scale)
    {
        float r = radius * MaxAbs(scale);
        // 4.18879 is 4π/3, so a radius of 0.5 gives about 0.524.
        return (4.18879f * r * r * r, center * scale);
    }

    float WorldRadius => radius * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(Transform.TransformPoint(center), new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = Transform.TransformPoint(center);
        var d = position - c;
        float r = WorldRadius;
        // With finite input the second branch runs only when `d` is longer than the radius, so a
        // zero vector is not normalised.
        return d.LengthSquared() <= r * r ? position : c + MathEx.Normalized(d) * r;
    }
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>Total height, caps included.</summary>
    public float height = 2f;

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;
    Vector3 builtCenter, builtScale;
    float builtRadius = float.NaN, builtHeight = float.NaN;
    int builtDirection = -1;

    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = value; }

    public float Height { get => height; set => height = value; }

    public int Direction { get => direction; set => direction = value; }

    internal override bool ParamsChanged()
    {
        var s = Transform.LossyScale;
        if (builtCenter == center && builtRadius.Equals(radius) && builtHeight.Equals(height) && builtDirection == direction && builtScale == s) return false;
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
        builtScale = s;
        return true;
    }

    /// <summary>
    /// Any direction other than 0 or 2 counts as y here and in `Dimensions`. `CreateShapes` rejects
    /// values outside 0 to 2, but `Bounds` and `ClosestPoint` still answer for them as a y capsule.
    /// </summary>
    Vector3 AxisVector => direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    (float r, float half) Dimensions(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = radius * across;
        float h = height * along;
        // `half` is half the straight part between the cap centres, and drops to 0 when the caps
        // alone fill the height. Radius 0.5, height 2, axis y and scale (1, 2, 3) give r = 1.5, h
        // = 4 and half = 0.5.
        return (r, MathF.Max(0, h * 0.5f - r));
    }

    internal override void CreateShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into)
    {
        var (r, half) = Dimensions(scale);
        // `half` is tested only for being finite, since zero is valid and leads to a sphere below.
        if (!Ok(r) || !float.IsFinite(half) || !MathEx.IsFinite(center) || direction is < 0 or > 2)
        {
            Degenerate("radius " + radius + ", height " + height + ", direction " + direction + " is not a capsule");
            return;
        }
        // `CapsuleShape` takes the length without the caps: radius 0.5 and height 2 give half =
        // 0.5 and a length of 1.
        RigidBodyShape shape = half > 1e-6f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
        // The Jitter2 capsule stands along y, so a quarter turn lays it along x or z.
        var rot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add((shape, center * scale, rot));
    }

    internal override (float, Vector3) MassInfo(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        // A whole sphere for the two caps plus a cylinder of length 2 × half.
        return (4.18879f * r * r * r + MathF.PI * r * r * half * 2f, center * scale);
    }

    (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var t = Transform;
        var (r, half) = Dimensions(t.LossyScale);
        var c = t.TransformPoint(center);
        // `half` already includes the scale, so the axis is only rotated. The ends returned are
        // the cap centres, not the tips.
        var axis = Vector3.Transform(AxisVector, t.Rotation) * half;
        return (c - axis, c + axis, r);
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = WorldSegment();
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects the point onto the segment and clamps it to the ends. A segment of no length,
        // where the capsule is a sphere, takes t = 0 instead of dividing by zero.
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0, 1) : 0;
        var onAxis = a + ab * t;
        var d = position - onAxis;
        return d.LengthSquared() <= r * r ? position : onAxis + MathEx.Normalized(d) * r;
    }
}

/// <summary>
/// A collider from a mesh: convex (a hull around its vertices, for bodies) or a static triangle mesh for scenery.
/// A non-convex mesh on a moving body is treated as convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    public bool convex;
    public Vector3[] vertices = [];

    /// <summary>Three indices per triangle; needed for triangle meshes, ignored by convex ones.</summary>
    public int[] triangles = [];
    Vector3[]? builtVertices;
    int[]? builtTriangles;
    Vector3 builtScale;
    bool builtConvex;
    bool convexWarned;

    public bool Convex { get => convex; set => convex = value; }

    /// <summary>Replaces the mesh data (the arrays are copied).</summary>
    public void SetMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> meshTriangles)
    {
        // Besides shielding the collider from later edits by the caller, the copies are new
        // references, which is what `ParamsChanged` looks for.
        vertices = meshVertices.ToArray();
        triangles = meshTriangles.ToArray();
        MarkDirty();
    }

    internal override bool ParamsChanged()
    {
        var s = Transform.LossyScale;
        // Arrays are compared by reference, not content, which is cheap for large meshes. Editing
        // a vertex in place does not register here; assign a new array or call `SetMesh`.
        if (ReferenceEquals(builtVertices, vertices) && ReferenceEquals(builtTriangles, triangles) && builtScale == s && builtConvex == convex) return false;
        builtVertices = vertices;
        builtTriangles = triangles;
        builtScale = s;
        builtConvex = convex;
        return true;
    }

    /// <summary>
    /// Depends on `attached` as well as `convex`, so the same mesh gives triangles as scenery and a
    /// hull under a body.
    /// </summary>
    internal bool UsesTriangles => !convex && attached == null;

    internal override void CreateShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into)
    {
        // `&&` binds before `||`: convex meshes need four vertices, others three.
        if (vertices == null || vertices.Length < 4 && convex || vertices.Length < 3)
        {
            Degenerate("the mesh has too few vertices");
            return;
        }
        foreach (var v in vertices)
        {
            if (!MathEx.IsFinite(v))
            {
                Degenerate("the mesh has a non-finite vertex");
                return;
            }
        }
        var b = LocalBounds(scale);
        // Extent along one axis is enough, so a flat floor passes.
        if (!(b.Size.X > 1e-6f || b.Size.Y > 1e-6f || b.Size.Z > 1e-6f))
        {
            Degenerate("the mesh has no extent");
            return;
        }
        if (!convex && attached != null && !convexWarned)
        {
            convexWarned = true;
            Log.Warning("MeshCollider on " + Name + ": a triangle mesh cannot move with a body; using its convex hull");
        }
        if (UsesTriangles)
        {
            if (triangles == null || triangles.Length < 3 || triangles.Length % 3 != 0)
            {
                Degenerate("the triangle list is not a list of triangles");
                return;
            }
            var verts = new JVector[vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = J(vertices[i] * scale);
            foreach (int index in triangles)
            {
                // The cast turns a negative index into a huge number, so one comparison covers
                // both ends of the range.
                if ((uint)index >= verts.Length)
                {
                    Degenerate("a triangle index is out of range");
                    return;
                }
            }
            try
            {
                // Adds one shape per triangle, leaving out degenerate ones. The listed exceptions
                // become a warning; others go on to the caller.
                var mesh = new TriangleMesh(verts, (ReadOnlySpan<int>)triangles, ignoreDegenerated: true);
                foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add((t, Vector3.Zero, Quaternion.Identity));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
            {
                Degenerate("the triangle mesh cannot be built (" + e.Message + ")");
            }
            return;
        }
        var points = new JVector[vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = J(vertices[i] * scale);
        try
        {
            into.Add((new PointCloudShape(points), Vector3.Zero, Quaternion.Identity));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Degenerate("the hull cannot be built (" + e.Message + ")");
        }
    }

    Bounds LocalBounds(Vector3 scale)
    {
        if (vertices.Length == 0) return default;
        // Starts from the first vertex, not from zero, so the box does not wrongly take in the
        // origin. Scaling before the comparison keeps min below max under a negative scale.
        var min = vertices[0] * scale;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v * scale);
            max = Vector3.Max(max, v * scale);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    internal override (float, Vector3) MassInfo(Vector3 scale)
    {
        var b = LocalBounds(scale);
        // The volume of the bounding box is used in place of the mesh's own, and its middle as the
        // centre. The floor keeps a flat mesh above zero: 10 × 0 × 10 gives 1e-6.
        return (MathF.Max(1e-6f, b.Size.X * b.Size.Y * b.Size.Z), b.center);
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = Vector3.Transform(vertices[0], m);
            var max = min;
            foreach (var v in vertices)
            {
                // Transforming each vertex fits more tightly than turning the local box, but the
                // cost grows with the mesh, and `ClosestPoint` pays it on each call too.
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>For meshes, the nearest point of the world bounds (exact for boxes).</summary>
    public override Vector3 ClosestPoint(Vector3 position) => Bounds.ClosestPoint(position);
}
