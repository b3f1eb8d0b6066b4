/*
 * Keeps the solver's bodies and shapes matched to the engine's bodies and colliders, and holds the
 * list of joints. Adding or removing a body or collider sets structureDirty, and SyncStructure
 * does the rebuilding later. It attaches each collider to the nearest usable body at or above its
 * object; BuildBody then gives that body its shapes, while BuildStatic makes a static solver body
 * for a collider without one. Both enter their shapes in byShape, which leads from a shape id back
 * to its collider, and ForgetShapes undoes that.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    public void AddBody(RigidBody rb)
    {
        if (rb.owner == this && rb.jbody != null) return;
        rb.owner = this;
        rb.id = ++nextId;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.BeginCollide += onBeginCollide;
        rb.jbody = jb;
        rb.shapesDirty = true;
        rb.syncedVersion = -1;
        // NaN equals nothing, not even itself, so no mass or damping can pass for already applied.
        rb.builtMass = float.NaN;
        rb.builtDamping = rb.builtAngDamping = float.NaN;
        rb.ClearPending();
        bodies.Add(rb);
        structureDirty = true;
    }

    public void RemoveBody(RigidBody rb)
    {
        if (rb.jbody == null) return;
        foreach (var c in rb.colliders)
        {
            // Must come before attached is cleared, since ForgetShapes reaches the solver body
            // through it. The collider stays registered and dirty, so the next SyncStructure finds
            // it another body or makes it static.
            ForgetShapes(c);
            c.attached = null;
            c.dirty = true;
        }
        rb.colliders.Clear();
        world.Remove(rb.jbody);
        rb.jbody = null;
        bodies.Remove(rb);
        structureDirty = true;
    }

    public void AddCollider(Collider c)
    {
        if (c.owner == this && colliders.Contains(c)) return;
        c.owner = this;
        c.id = ++nextId;
        c.attached = null;
        c.dirty = true;
        c.syncedVersion = -1;
        colliders.Add(c);
        structureDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (!colliders.Remove(c)) return;
        ForgetShapes(c);
        if (c.attached != null)
        {
            c.attached.colliders.Remove(c);
            c.attached.shapesDirty = true;
            c.attached = null;
        }
        structureDirty = true;
    }

    public void AddJoint(Joint j)
    {
        // Adding a joint again keeps one entry but still asks for a new build.
        if (!joints.Contains(j)) joints.Add(j);
        j.owner = this;
        j.needsBuild = true;
    }

    public void RemoveJoint(Joint j)
    {
        j.Teardown(this);
        joints.Remove(j);
    }

    /// <summary>Drops a collider's shapes from the solver now, so queries and contacts stop seeing it at once.</summary>
    void ForgetShapes(Collider c)
    {
        if (c.shapes.Count > 0)
        {
            var jb = c.attached?.jbody;
            foreach (var s in c.shapes)
            {
                byShape.Remove(s.ShapeId);
                // Preserve leaves mass and inertia as they were; BuildBody sets them afresh once
                // the body's shapes are rebuilt.
                if (jb != null && s.RigidBody == jb) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.shapes.Clear();
        }
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents, and the nearest body wins. One
    /// that is inactive, disabled or without a solver body is passed over, so a body further up can
    /// take the collider.
    /// </summary>
    static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null && rb.IsActiveAndEnabled && rb.jbody != null) return rb;
        }
        return null;
    }

    /// <summary>Attaches colliders to their bodies and rebuilds what changed; cheap when nothing did.</summary>
    public void SyncStructure()
    {
        if (!structureDirty) return;
        // Cleared before the work, so a change flagged during the pass is left for the next call.
        structureDirty = false;
        writeOrderDirty = true;
        foreach (var c in colliders)
        {
            var b = FindBody(c);
            if (b != c.attached)
            {
                ForgetShapes(c);
                if (c.attached != null)
                {
                    c.attached.colliders.Remove(c);
                    // The body losing the collider is rebuilt too, because its mass distribution
                    // and centre of mass may change.
                    c.attached.shapesDirty = true;
                }
                c.attached = b;
                b?.colliders.Add(c);
                c.dirty = true;
            }
            if (!c.dirty) continue;
            // Only marked here: the loop below builds a body once, however many of its colliders
            // changed, and after all of them are attached.
            if (b != null) b.shapesDirty = true;
            else BuildStatic(c);
            c.dirty = false;
        }
        foreach (var rb in bodies)
        {
            if (rb.shapesDirty) BuildBody(rb);
        }
    }

    void BuildStatic(Collider c)
    {
        ForgetShapes(c);
        c.ParamsChanged();
        var t = c.Transform;
        scratchShapes.Clear();
        c.CreateShapes(t.LossyScale, scratchShapes);
        if (scratchShapes.Count == 0) return;
        if (!MathEx.IsFinite(t.Position) || !MathEx.IsFinite(t.Rotation))
        {
            // The old shapes are already gone, so the collider has none in the solver until
            // something marks it dirty again.
            c.Degenerate("its object has a non-finite pose");
            return;
        }
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = ToJ(t.Position);
        jb.Orientation = ToJ(t.Rotation);
        jb.BeginCollide += onBeginCollide;
        foreach (var (shape, offset, rotation) in scratchShapes)
        {
            var s = Collider.Place(shape, offset, rotation);
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            byShape[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        c.staticBody = jb;
        jb.Restitution = c.EffectiveMaterial.Bounce;
        c.syncedVersion = t.Version;
    }

    /// <summary>
    /// Rebuilds a body from scratch: old shapes go, the centre of mass is found, shapes are placed
    /// around it, and mass and pose follow. The centre must be known first, as each shape's offset
    /// depends on it.
    /// </summary>
    void BuildBody(RigidBody rb)
    {
        var jb = rb.jbody!;
        rb.shapesDirty = false;
        rb.buildCount++;
        foreach (var c in rb.colliders) ForgetShapes(c);
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bt = rb.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        if (!MathEx.IsFinite(bodyPos) || !MathEx.IsFinite(bodyRot))
        {
            rb.WarnOnce("its object has a non-finite pose; placed at the origin");
            bodyPos = Vector3.Zero;
            bodyRot = Quaternion.Identity;
        }
        var inv = Quaternion.Inverse(bodyRot);

        // Centre of mass: volume-weighted over the solid colliders, unless the body names its own.
        Vector3 com = Vector3.Zero;
        if (rb.automaticCenterOfMass)
        {
            float vol = 0;
            Vector3 acc = Vector3.Zero;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger) continue;
                var ct = c.Transform;
                var (v, center) = c.MassInfo(ct.LossyScale);
                // Written as a negation so that a NaN volume is skipped along with zero and
                // negative ones.
                if (!(v > 0) || !float.IsFinite(v)) continue;
                var relPos = Vector3.Transform(ct.Position - bodyPos, inv);
                var relRot = inv * ct.Rotation;
                // Volumes 1 at x = 0 and 3 at x = 4 sum to 12 over a volume of 4, giving a centre
                // at x = 3.
                acc += (relPos + Vector3.Transform(center, relRot)) * v;
                vol += v;
            }
            if (vol > 0) com = acc / vol;
        }
        else if (MathEx.IsFinite(rb.centerOfMass))
        {
            com = rb.centerOfMass;
        }
        rb.com = com;

        float bounce = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // Solid shapes first: the mass and inertia come from them alone; triggers follow without changing it.
            bool triggers = pass == 1;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger != triggers) continue;
                c.ParamsChanged();
                var ct = c.Transform;
                var relPos = Vector3.Transform(ct.Position - bodyPos, inv);
                var relRot = Quaternion.Normalize(inv * ct.Rotation);
                scratchShapes.Clear();
                c.CreateShapes(ct.LossyScale, scratchShapes);
                foreach (var (shape, offset, rotation) in scratchShapes)
                {
                    // The solver body's origin is its centre of mass, so com is subtracted: with
                    // com at x = 3, a shape at x = 4 is placed at 1.
                    var s = Collider.Place(shape, relPos + Vector3.Transform(offset, relRot) - com, relRot * rotation);
                    jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                    byShape[s.ShapeId] = c;
                    c.shapes.Add(s);
                }
                if (!c.isTrigger) bounce = Math.Max(bounce, c.EffectiveMaterial.Bounce);
                c.dirty = false;
            }
            if (pass == 0)
            {
                float m = rb.mass;
                if (!(m > 0) || !float.IsFinite(m))
                {
                    rb.WarnOnce("mass " + m + " is not a mass; using 1");
                    m = 1;
                }
                jb.SetMassInertia(m);
                // Records the mass asked for, not the 1 used in its place, so an unchanged mass of
                // 0 or -2 still compares equal.
                rb.builtMass = rb.mass;
            }
        }
        // A contact takes its bounce from the bodies when it is made, before the pair's own value is set.
        jb.Restitution = bounce;
        // Undoes the shift of the shapes: an unrotated body at x = 10 with com 3 goes to 13, and
        // the shape placed at 1 lands at 14, which is 10 + 4.
        jb.Position = ToJ(bodyPos + Vector3.Transform(com, bodyRot));
        jb.Orientation = ToJ(bodyRot);
        rb.syncedVersion = bt.Version;
        ApplyBodyFlags(rb, true);
        jb.SetActivationState(true);
    }

    static bool HasTrigger(RigidBody rb)
    {
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) return true;
        }
        return false;
    }

    /// <summary>
    /// Carries over the kinematic and continuous-collision settings where they differ from the
    /// solver's; force, used after a rebuild, sets the motion type regardless.
    /// </summary>
    void ApplyBodyFlags(RigidBody rb, bool force)
    {
        var jb = rb.jbody!;
        if (force || rb.builtKinematic != rb.isKinematic)
        {
            // Read before the motion type is set, so a body turning dynamic keeps its velocity
            // whatever the switch does to it.
            var v = jb.Velocity;
            var w = jb.AngularVelocity;
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else if (!force)
            {
                jb.Velocity = v;
                jb.AngularVelocity = w;
            }
            rb.builtKinematic = rb.isKinematic;
        }
        // The solver's own gravity is turned off for the body at each rebuild.
        if (force) jb.AffectedByGravity = false;
        bool ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
    }
}
