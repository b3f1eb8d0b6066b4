/*
 * Runs one physics step and keeps scene transforms and solver poses in agreement. Simulate calls
 * Prepare to push scene changes into the solver, ApplyPending to hand over queued moves and
 * forces, steps the world, then lets AfterStep write poses back before contacts and triggers are
 * found and dispatched. Queries reuse Prepare with a time of zero. A transform whose Version
 * differs from the recorded syncedVersion was moved from outside, so each write-back must be
 * followed by recording the new version. The simulating flag keeps steps from nesting.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Brings the solver up to date with the scene before a step or a query.</summary>
    void Prepare(float dt)
    {
        // Changed colliders are marked before SyncStructure, so they are rebuilt in this same
        // call.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ParamsChanged()) c.MarkDirty();
        }
        SyncStructure();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Equals, unlike ==, treats NaN as equal to NaN, so a NaN mass that was already
            // handled does not cause a rebuild each time.
            if (!rb.builtMass.Equals(rb.mass))
            {
                if (rb.mass > 0 && float.IsFinite(rb.mass) && !HasTrigger(rb))
                {
                    // Only the mass changed: rescale in place and keep the contacts.
                    rb.jbody!.SetMassInertia(rb.mass);
                    rb.builtMass = rb.mass;
                }
                else
                {
                    BuildBody(rb);
                }
            }
            ApplyBodyFlags(rb, false);
            var jb = rb.jbody!;
            var t = rb.Transform;
            // The scene moved the object since the last sync, so the solver body is teleported
            // there and woken. The rotated com is added because the solver's position is the
            // centre of mass.
            if (t.Version != rb.syncedVersion)
            {
                var rot = t.Rotation;
                var at = t.Position + Vector3.Transform(rb.com, rot);
                if (MathEx.IsFinite(at) && MathEx.IsFinite(rot))
                {
                    jb.Position = ToJ(at);
                    jb.Orientation = ToJ(rot);
                    jb.SetActivationState(true);
                }
                else
                {
                    // The body keeps its pose and writes it back over the broken transform after the step.
                    rb.WarnOnce("its object was moved to a non-finite pose; ignored");
                }
                rb.syncedVersion = t.Version;
            }
            // Queries pass zero and leave the damping of the last real step in place.
            if (dt > 0)
            {
                // Drag is a rate per second turned into a fraction per step: drag 0.5 at dt 0.02
                // gives 0.01, while drag 100 gives 2 and is held at 1. A non-finite drag counts as
                // none.
                float lin = Math.Clamp(float.IsFinite(rb.drag) ? rb.drag * dt : 0, 0, 1);
                float ang = Math.Clamp(float.IsFinite(rb.angularDrag) ? rb.angularDrag * dt : 0, 0, 1);
                if (!lin.Equals(rb.builtDamping) || !ang.Equals(rb.builtAngDamping))
                {
                    jb.Damping = (lin, ang);
                    rb.builtDamping = lin;
                    rb.builtAngDamping = ang;
                }
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Only loose colliders own a static body; attached ones move with their rigid body.
            if (c.staticBody == null) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            c.syncedVersion = t.Version;
            if (!MathEx.IsFinite(t.Position) || !MathEx.IsFinite(t.Rotation))
            {
                c.Degenerate("its object was moved to a non-finite pose");
                continue;
            }
            c.staticBody.Position = ToJ(t.Position);
            c.staticBody.Orientation = ToJ(t.Rotation);
        }
        // Joints go last, when the bodies they connect have been built and posed.
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this, dt);
    }

    public void PrepareForQuery()
    {
        // A query made from a contact notification sees the solver as it stands, because syncing
        // there would change structure in the middle of a step.
        if (!simulating) Prepare(0);
    }

    public void Simulate(float dt)
    {
        // The negated comparison rejects NaN as well as zero and negative steps. The warning is
        // given once, the refusal each time.
        if (!(dt > 0) || !float.IsFinite(dt))
        {
            if (!dtWarned)
            {
                dtWarned = true;
                Log.Warning("Physics.Simulate: step length " + dt + " is not a positive time; nothing moves");
            }
            return;
        }
        if (simulating)
        {
            if (!nestedWarned)
            {
                nestedWarned = true;
                Log.Warning("Physics.Simulate called from inside a contact notification; ignored");
            }
            return;
        }
        simulating = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Prepare(dt);
            ApplyPending(dt);
            world.Step(dt, false);
            step++;
            // Poses are written back before Dispatch, so handlers find transforms that already
            // show this step.
            AfterStep(dt);
            FindContacts();
            FindTriggers();
            EndPairs();
            Dispatch();
        }
        finally
        {
            // In a finally block, so an exception from a handler cannot leave the flag set and
            // block later steps.
            simulating = false;
            simulateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>
    /// Turns queued moves and pushes into solver state just before the step. A kinematic body gets
    /// the velocity that carries it to its target within dt, while a dynamic one is placed there
    /// directly.
    /// </summary>
    void ApplyPending(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            // The pose before this step, measured at the centre of mass. AfterStep falls back on
            // it after a bad result and compares with it to see whether the body moved.
            rb.lastPos = ToV(jb.Position);
            rb.lastRot = ToQ(jb.Orientation);
            var rot = rb.lastRot;
            if (rb.movePosition.HasValue)
            {
                var target = rb.movePosition.Value + Vector3.Transform(rb.com, rb.moveRotation ?? rot);
                // A target 0.1 units away with dt 0.02 gives a speed of 5 units per second.
                if (rb.isKinematic) jb.Velocity = ToJ((target - rb.lastPos) / dt);
                else jb.Position = ToJ(target);
            }
            if (rb.moveRotation.HasValue)
            {
                var q = rb.moveRotation.Value;
                if (rb.isKinematic)
                {
                    var d = q * Quaternion.Inverse(rot);
                    // A quaternion and its negative are the same rotation; a non-negative W picks
                    // the shorter way round.
                    if (d.W < 0) d = -d;
                    float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
                    // The angle is 2 * atan2(sin, W). A quarter turn has sin and W near 0.707, so
                    // the angle is 1.571, or about 78.5 radians per second at dt 0.02. Below 1e-7
                    // the axis cannot be divided out reliably and the turn is dropped.
                    var w = sin > 1e-7f ? new Vector3(d.X, d.Y, d.Z) / sin * (2f * MathF.Atan2(sin, d.W) / dt) : Vector3.Zero;
                    jb.AngularVelocity = ToJ(w);
                }
                else
                {
                    jb.Orientation = ToJ(q);
                }
            }
            if (rb.isKinematic)
            {
                // Forces do not act on kinematic bodies; they are discarded so they cannot pile up
                // and fire if the body later turns dynamic.
                rb.ClearPending();
                continue;
            }
            // Continuous pushes (gravity, forces, accelerations) are spread over the substeps, the way the solver
            // integrates its own; impulses and velocity changes act at once. Both land inside this step.
            float hs = dt / world.SubstepCount;
            var g = rb.useGravity ? gravity : Vector3.Zero;
            if (!rb.hasPending)
            {
                // With gravity -9.81, dt 0.02 and 4 substeps, hs is 0.005 and each substep adds
                // about -0.049.
                jb.Data.DeltaVelocity = ToJ(g * hs);
                jb.Data.DeltaAngularVelocity = JVector.Zero;
                continue;
            }
            float m = rb.mass > 0 && float.IsFinite(rb.mass) ? rb.mass : 1f;
            // Forces are divided by mass and accelerations are not: mass 2 under force 10 gains 5
            // units per second squared. The torque line does the same with the inverse inertia in
            // world axes.
            var lin = g + rb.forceAccum / m + rb.accelAccum;
            var ang = ToV(JVector.Transform(ToJ(rb.torqueAccum), jb.Data.InverseInertiaWorld)) + rb.angAccelAccum;
            var dv = rb.impulseAccum / m + rb.velChangeAccum;
            var dw = ToV(JVector.Transform(ToJ(rb.angImpulseAccum), jb.Data.InverseInertiaWorld)) + rb.angVelChangeAccum;
            // Cleared before the check, so a non-finite push is dropped once and not tried again
            // next step.
            rb.ClearPending();
            if (!MathEx.IsFinite(lin) || !MathEx.IsFinite(ang) || !MathEx.IsFinite(dv) || !MathEx.IsFinite(dw))
            {
                rb.WarnOnce("forces add up to a non-finite change; skipped");
                jb.Data.DeltaVelocity = ToJ(g * hs);
                continue;
            }
            jb.Data.DeltaVelocity = ToJ(lin * hs);
            jb.Data.DeltaAngularVelocity = ToJ(ang * hs);
            jb.Velocity += ToJ(dv);
            jb.AngularVelocity += ToJ(dw);
        }
        // A separate loop, because the one above leaves early for several kinds of body and these
        // values are needed for all of them. They are the velocities going into the step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jbody!;
            bodies[i].lastVel = ToV(jb.Velocity);
            bodies[i].lastAngVel = ToV(jb.AngularVelocity);
        }
    }

    void AfterStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            var p = ToV(jb.Position);
            var q = ToQ(jb.Orientation);
            var v = ToV(jb.Velocity);
            var w = ToV(jb.AngularVelocity);
            if (!MathEx.IsFinite(p) || !MathEx.IsFinite(q) || !MathEx.IsFinite(v) || !MathEx.IsFinite(w))
            {
                // Put it back where it was; one broken body must not take the others with it.
                rb.WarnOnce("the solver produced a non-finite pose; the body is reset to its last pose");
                jb.Position = ToJ(rb.lastPos);
                jb.Orientation = ToJ(rb.lastRot);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                p = rb.lastPos;
                q = rb.lastRot;
            }
            if (rb.isKinematic)
            {
                // The velocity only approximates the target, so the body is set exactly on it.
                // Zeroing the velocity then keeps it from coasting on in the next step without a
                // new move.
                if (rb.movePosition.HasValue)
                {
                    p = rb.movePosition.Value + Vector3.Transform(rb.com, rb.moveRotation ?? q);
                    jb.Position = ToJ(p);
                }
                if (rb.moveRotation.HasValue)
                {
                    q = rb.moveRotation.Value;
                    jb.Orientation = ToJ(q);
                }
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                float wl = w.Length();
                float wmax = rb.maxAngularVelocity;
                // Scaling keeps the axis and cuts the speed: 14 under a limit of 7 is halved. A
                // negative limit means no limit, and zero stops the spin. Linear speed follows the
                // same rule.
                if (wl > wmax && wmax >= 0) jb.AngularVelocity = ToJ(w * (wmax / wl));
                float vl = v.Length();
                float vmax = rb.maxLinearVelocity;
                if (vl > vmax && vmax >= 0) jb.Velocity = ToJ(v * (vmax / vl));
            }
            // A move request lasts for one step.
            rb.movePosition = null;
            rb.moveRotation = null;
        }
        // Writing a parent moves its children's versions too: record them all once everything is written.
        if (writeOrderDirty) SortWriteOrder();
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            if (rb.jbody == null) continue;
            var q = Quaternion.Normalize(ToQ(rb.jbody.Orientation));
            // Reverses the offset added in Prepare, from the centre of mass back to the object's
            // origin.
            var pos = ToV(rb.jbody.Position) - Vector3.Transform(rb.com, q);
            var t = rb.Transform;
            // A body that stayed put is not written, which spares its subtree a refresh. The
            // version test still catches a still child whose parent was written earlier in this
            // loop, and puts it back in its world pose.
            if (t.Version != rb.syncedVersion || pos != rb.lastPos - Vector3.Transform(rb.com, rb.lastRot) || q != rb.lastRot)
            {
                WritePose(t, pos, q);
            }
        }
        // Without this, the next Prepare would take these writes for outside moves and teleport
        // and wake each body.
        for (int i = 0; i < bodies.Count; i++) bodies[i].syncedVersion = bodies[i].Transform.Version;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody != null) c.syncedVersion = c.Transform.Version;
        }
    }

    /// <summary>Sets a world pose through the local one in one go: one refresh of the subtree instead of two.</summary>
    static void WritePose(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent == null)
        {
            t.SetLocalPositionAndRotation(position, rotation);
            return;
        }
        // For a unit quaternion the conjugate is the inverse.
        var inv = Quaternion.Conjugate(parent.Rotation);
        var s = parent.LossyScale;
        var local = Vector3.Transform(position - parent.Position, inv);
        if (s != Vector3.One)
        {
            // A nearly flat parent scale cannot be divided out, so the world setter takes over.
            if (MathF.Abs(s.X) < 1e-12f || MathF.Abs(s.Y) < 1e-12f || MathF.Abs(s.Z) < 1e-12f)
            {
                t.SetPositionAndRotation(position, rotation);
                return;
            }
            // With the parent at x = 10 and scale 2, a world x of 16 becomes (16 - 10) / 2 = 3.
            local /= s;
        }
        t.SetLocalPositionAndRotation(local, inv * rotation);
    }

    /// <summary>Parents before children, so writing a child's world pose is never undone by its parent's write.</summary>
    void SortWriteOrder()
    {
        writeOrder.Clear();
        writeOrder.AddRange(bodies);
        var depth = new Dictionary<RigidBody, int>(writeOrder.Count);
        foreach (var rb in writeOrder)
        {
            int d = 0;
            // Depth counts all ancestors, with or without a body, so a parent still sorts ahead
            // when plain objects lie between.
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            depth[rb] = d;
        }
        var index = new Dictionary<RigidBody, int>(writeOrder.Count);
        for (int i = 0; i < writeOrder.Count; i++) index[writeOrder[i]] = i;
        // List.Sort does not keep the order of equals, so ties fall back to the position in bodies
        // and the result is repeatable.
        writeOrder.Sort((a, b) => depth[a] != depth[b] ? depth[a].CompareTo(depth[b]) : index[a].CompareTo(index[b]));
        writeOrderDirty = false;
    }
}
