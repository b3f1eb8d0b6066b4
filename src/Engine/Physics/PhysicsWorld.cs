using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

/// <summary>
/// The Jitter world behind <see cref="Physics"/>, with the engine's bodies, colliders and joints mapped onto it.
/// Keeps the contact and trigger pairs between steps and turns their changes into notifications.
/// </summary>
internal sealed class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    enum Phase : byte { Enter, Stay, Exit }

    sealed class Pair
    {
        public Collider a = null!;
        public Collider b = null!;
        public bool trigger;
        public long stamp;
        public readonly Collision forA = new();
        public readonly Collision forB = new();
    }

    readonly struct PendingEvent(Pair pair, Phase phase)
    {
        public readonly Pair pair = pair;
        public readonly Phase phase = phase;
    }

    public readonly World world;
    internal readonly List<RigidBody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    readonly List<RigidBody> writeOrder = new();
    bool writeOrderDirty = true;
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly Dictionary<(long, long), Pair> pairs = new();
    readonly HashSet<(long, long)> ignoredColliders = new();
    readonly Dictionary<(long, long), int> ignoredBodies = new();
    readonly List<PendingEvent> events = new();
    readonly List<(long, long)> ended = new();
    readonly List<IDynamicTreeProxy> proxies = new();
    readonly List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> scratchShapes = new();
    readonly List<Behaviour> receivers = new();
    readonly List<RaycastHit> hits = new();
    readonly Stack<Pair> pairPool = new();
    readonly Action<Arbiter> onBeginCollide;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPostAll;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPostAll;
    internal bool structureDirty = true;
    internal Vector3 gravity = new(0, -9.81f, 0);
    long nextId;
    long step;
    bool queryTriggers;
    bool simulating;
    bool dtWarned;
    bool nestedWarned;
    JVector castOrigin, castDirection;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 4,
            // Jitter turns gravity into velocity one step late; the engine adds it itself, inside the step it belongs to.
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = this;
        onBeginCollide = OnBeginCollide;
        rayPre = p => Allowed(p);
        rayPostAll = r =>
        {
            hits.Add(MakeRayHit(r.Entity, r.Normal, r.Lambda));
            return false;
        };
        sweepPre = p => Allowed(p);
        sweepPostAll = r =>
        {
            hits.Add(MakeSweepHit(r.Entity, r.PointB, r.Normal, r.Lambda));
            return false;
        };
    }

    public long Steps => step;

    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal Collider? ColliderOf(IDynamicTreeProxy? p) =>
        p is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ----- registration -----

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

    // ----- filtering -----

    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    public void SetIgnore(Collider a, Collider b, bool ignore)
    {
        var k = Key(a.id, b.id);
        if (ignore)
        {
            ignoredColliders.Add(k);
            DropArbiters(a, b);
        }
        else
        {
            ignoredColliders.Remove(k);
        }
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredColliders.Contains(Key(a.id, b.id));

    internal void IgnoreBodies(long a, long b, int delta)
    {
        var k = Key(a, b);
        ignoredBodies.TryGetValue(k, out int n);
        n += delta;
        if (n <= 0) ignoredBodies.Remove(k);
        else ignoredBodies[k] = n;
    }

    void DropArbiters(Collider a, Collider b)
    {
        foreach (var sa in a.shapes)
        {
            foreach (var sb in b.shapes)
            {
                ulong x = Math.Min(sa.ShapeId, sb.ShapeId), y = Math.Max(sa.ShapeId, sb.ShapeId);
                if (world.GetArbiter(x, y, out var arb)) world.Remove(arb);
            }
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null) return true;
        if (a.isTrigger || b.isTrigger) return false;
        return !Ignored(a, b);
    }

    bool Ignored(Collider a, Collider b)
    {
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains(Key(a.id, b.id))) return true;
        if (ignoredBodies.Count > 0 && a.attached != null && b.attached != null && ignoredBodies.ContainsKey(Key(a.attached.id, b.attached.id))) return true;
        return false;
    }

    void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (!byShape.TryGetValue(cd.Key.Key1, out var a) || !byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.EffectiveMaterial;
        var mb = b.EffectiveMaterial;
        cd.Friction = (ma.Friction + mb.Friction) * 0.5f;
        cd.Restitution = (ma.Bounce + mb.Bounce) * 0.5f;
    }

    // ----- building -----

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
                    c.attached.shapesDirty = true;
                }
                c.attached = b;
                b?.colliders.Add(c);
                c.dirty = true;
            }
            if (!c.dirty) continue;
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
        c.syncedVersion = t.Version;
    }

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
                if (!(v > 0) || !float.IsFinite(v)) continue;
                var relPos = Vector3.Transform(ct.Position - bodyPos, inv);
                var relRot = inv * ct.Rotation;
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
                    var s = Collider.Place(shape, relPos + Vector3.Transform(offset, relRot) - com, relRot * rotation);
                    jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                    byShape[s.ShapeId] = c;
                    c.shapes.Add(s);
                }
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
                rb.builtMass = rb.mass;
            }
        }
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

    void ApplyBodyFlags(RigidBody rb, bool force)
    {
        var jb = rb.jbody!;
        if (force || rb.builtKinematic != rb.isKinematic)
        {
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
        if (force) jb.AffectedByGravity = false;
    }

    // ----- the step -----

    /// <summary>Brings the solver up to date with the scene before a step or a query.</summary>
    void Prepare(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ParamsChanged()) c.MarkDirty();
        }
        SyncStructure();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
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
            if (dt > 0)
            {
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
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this, dt);
    }

    public void PrepareForQuery()
    {
        if (!simulating) Prepare(0);
    }

    public void Simulate(float dt)
    {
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
        try
        {
            Prepare(dt);
            ApplyPending(dt);
            world.Step(dt, false);
            step++;
            AfterStep(dt);
            FindContacts();
            FindTriggers();
            EndPairs();
            Dispatch();
        }
        finally
        {
            simulating = false;
        }
    }

    void ApplyPending(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            rb.lastPos = ToV(jb.Position);
            rb.lastRot = ToQ(jb.Orientation);
            var rot = rb.lastRot;
            if (rb.movePosition.HasValue)
            {
                var target = rb.movePosition.Value + Vector3.Transform(rb.com, rb.moveRotation ?? rot);
                if (rb.isKinematic) jb.Velocity = ToJ((target - rb.lastPos) / dt);
                else jb.Position = ToJ(target);
            }
            if (rb.moveRotation.HasValue)
            {
                var q = rb.moveRotation.Value;
                if (rb.isKinematic)
                {
                    var d = q * Quaternion.Inverse(rot);
                    if (d.W < 0) d = -d;
                    float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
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
                rb.ClearPending();
                continue;
            }
            // Continuous pushes (gravity, forces, accelerations) are spread over the substeps, the way the solver
            // integrates its own; impulses and velocity changes act at once. Both land inside this step.
            float hs = dt / world.SubstepCount;
            var g = rb.useGravity ? gravity : Vector3.Zero;
            if (!rb.hasPending)
            {
                jb.Data.DeltaVelocity = ToJ(g * hs);
                jb.Data.DeltaAngularVelocity = JVector.Zero;
                continue;
            }
            float m = rb.mass > 0 && float.IsFinite(rb.mass) ? rb.mass : 1f;
            var lin = g + rb.forceAccum / m + rb.accelAccum;
            var ang = ToV(JVector.Transform(ToJ(rb.torqueAccum), jb.Data.InverseInertiaWorld)) + rb.angAccelAccum;
            var dv = rb.impulseAccum / m + rb.velChangeAccum;
            var dw = ToV(JVector.Transform(ToJ(rb.angImpulseAccum), jb.Data.InverseInertiaWorld)) + rb.angVelChangeAccum;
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
                if (wl > wmax && wmax >= 0) jb.AngularVelocity = ToJ(w * (wmax / wl));
                float vl = v.Length();
                float vmax = rb.maxLinearVelocity;
                if (vl > vmax && vmax >= 0) jb.Velocity = ToJ(v * (vmax / vl));
            }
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
            var pos = ToV(rb.jbody.Position) - Vector3.Transform(rb.com, q);
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion || pos != rb.lastPos - Vector3.Transform(rb.com, rb.lastRot) || q != rb.lastRot)
            {
                WritePose(t, pos, q);
            }
        }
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
        var inv = Quaternion.Conjugate(parent.Rotation);
        var s = parent.LossyScale;
        var local = Vector3.Transform(position - parent.Position, inv);
        if (s != Vector3.One)
        {
            if (MathF.Abs(s.X) < 1e-12f || MathF.Abs(s.Y) < 1e-12f || MathF.Abs(s.Z) < 1e-12f)
            {
                t.SetPositionAndRotation(position, rotation);
                return;
            }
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
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            depth[rb] = d;
        }
        var index = new Dictionary<RigidBody, int>(writeOrder.Count);
        for (int i = 0; i < writeOrder.Count; i++) index[writeOrder[i]] = i;
        writeOrder.Sort((a, b) => depth[a] != depth[b] ? depth[a].CompareTo(depth[b]) : index[a].CompareTo(index[b]));
        writeOrderDirty = false;
    }

    // ----- contacts and triggers -----

    Pair GetPair(Collider a, Collider b, bool trigger, out bool fresh)
    {
        var k = Key(a.id, b.id);
        if (pairs.TryGetValue(k, out var p))
        {
            fresh = false;
            return p;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.a = a;
        p.b = b;
        p.trigger = trigger;
        p.stamp = 0;
        pairs[k] = p;
        fresh = true;
        return p;
    }

    static JBody? BodyOf(Collider c) => c.attached?.jbody ?? c.staticBody;

    void FindContacts()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jbody!;
            foreach (var arb in jb.Contacts) Contact(arb);
        }
    }

    void Contact(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        var b1 = arb.Body1;
        if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
        var pair = GetPair(c1, c2, false, out bool fresh);
        if (pair.stamp == step) return;
        pair.stamp = step;
        var b2 = arb.Body2;
        Fill(pair, c1, c2, b1, b2, ref cd, world.SubstepCount);
        events.Add(new PendingEvent(pair, fresh ? Phase.Enter : Phase.Stay));
    }

    /// <summary>Fills both sides' views: contact points, normals (from the other side toward this one), impulse and relative velocity.</summary>
    static void Fill(Pair pair, Collider c1, Collider c2, JBody b1, JBody b2, ref ContactData cd, int subs)
    {
        var one = pair.a == c1 ? pair.forA : pair.forB;
        var two = pair.a == c1 ? pair.forB : pair.forA;
        one.ThisCollider = c1;
        one.Collider = c2;
        one.Rigidbody = c2.attached;
        two.ThisCollider = c2;
        two.Collider = c1;
        two.Rigidbody = c1.attached;
        int n = 0;
        Vector3 impulse = Vector3.Zero;
        var p1 = ToV(b1.Position);
        var p2 = ToV(b2.Position);
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var c = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var point = p1 + ToV(c.RelativePosition1);
            // Jitter's normal points from body 1 toward body 2; each side sees it pointing at itself.
            var normal = -ToV(c.Normal);
            impulse += normal * c.Impulse;
            float separation = Vector3.Dot(point - (p2 + ToV(c.RelativePosition2)), normal);
            one.contacts[n] = new ContactPoint { point = point, normal = normal, separation = separation, thisCollider = c1, otherCollider = c2 };
            two.contacts[n] = new ContactPoint { point = point, normal = -normal, separation = separation, thisCollider = c2, otherCollider = c1 };
            n++;
        }
        one.contactCount = two.contactCount = n;
        // The solver keeps the last substep's impulse; the step's total is about that times the substeps.
        one.Impulse = impulse * subs;
        two.Impulse = -impulse * subs;
        var at = n > 0 ? one.contacts[0].point : p1;
        var v1 = PointVelocity(b1, at);
        var v2 = PointVelocity(b2, at);
        one.RelativeVelocity = v2 - v1;
        two.RelativeVelocity = v1 - v2;
    }

    /// <summary>The velocity a body had going into the step, so a collision reports the speed of the impact, not what is left after it.</summary>
    static Vector3 PointVelocity(JBody b, Vector3 at) =>
        b.Tag is RigidBody rb ? rb.lastVel + Vector3.Cross(rb.lastAngVel, at - rb.lastPos) : Vector3.Zero;

    void FindTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isTrigger || c.shapes.Count == 0) continue;
            foreach (var ts in c.shapes)
            {
                var box = ts.WorldBoundingBox;
                proxies.Clear();
                world.DynamicTree.Query(proxies, in box);
                foreach (var proxy in proxies)
                {
                    if (proxy is not RigidBodyShape os || !byShape.TryGetValue(os.ShapeId, out var other) || other == c) continue;
                    if (c.attached != null && other.attached == c.attached) continue;
                    if (c.attached == null && other.attached == null) continue;
                    if (other.isTrigger && other.id < c.id) continue;
                    if (Ignored(c, other)) continue;
                    var k = Key(c.id, other.id);
                    if (pairs.TryGetValue(k, out var seen) && seen.stamp == step) continue;
                    var ja = ts.RigidBody;
                    var jo = os.RigidBody;
                    if (!NarrowPhase.Overlap(ts, os, ja.Orientation, jo.Orientation, ja.Position, jo.Position)) continue;
                    var pair = GetPair(c, other, true, out bool fresh);
                    pair.stamp = step;
                    events.Add(new PendingEvent(pair, fresh ? Phase.Enter : Phase.Stay));
                }
            }
        }
    }

    void EndPairs()
    {
        ended.Clear();
        foreach (var (k, p) in pairs)
        {
            if (p.stamp != step) ended.Add(k);
        }
        foreach (var k in ended)
        {
            var p = pairs[k];
            pairs.Remove(k);
            events.Add(new PendingEvent(p, Phase.Exit));
        }
    }

    void Dispatch()
    {
        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.pair;
            if (p.trigger)
            {
                Deliver(p.a, null, p.b, e.phase);
                Deliver(p.b, null, p.a, e.phase);
            }
            else
            {
                Deliver(p.a, p.forA, null, e.phase);
                Deliver(p.b, p.forB, null, e.phase);
            }
        }
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].phase == Phase.Exit) pairPool.Push(events[i].pair);
        }
        events.Clear();
    }

    void Deliver(Collider self, Collision? collision, Collider? other, Phase phase)
    {
        if (self.OwnerOrNull == null) return;
        receivers.Clear();
        Gather(self.SceneObject);
        var body = self.attached;
        if (body != null && body.OwnerOrNull != null && body.SceneObject != self.SceneObject) Gather(body.SceneObject);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null)
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnCollisionEnter(collision); break;
                        case Phase.Stay: b.OnCollisionStay(collision); break;
                        default: b.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnTriggerEnter(other!); break;
                        case Phase.Stay: b.OnTriggerStay(other!); break;
                        default: b.OnTriggerExit(other!); break;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    void Gather(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsActiveAndEnabled) receivers.Add(b);
        }
    }

    // ----- queries -----

    bool Allowed(IDynamicTreeProxy p)
    {
        var c = ColliderOf(p);
        return c != null && (queryTriggers || !c.isTrigger);
    }

    RaycastHit MakeRayHit(IDynamicTreeProxy? proxy, in JVector normal, float lambda)
    {
        var n = MathEx.Normalized(ToV(normal));
        var d = ToV(castDirection);
        if (Vector3.Dot(n, d) > 0) n = -n;
        return new RaycastHit { point = ToV(castOrigin) + d * lambda, normal = n, distance = lambda, collider = ColliderOf(proxy) };
    }

    RaycastHit MakeSweepHit(IDynamicTreeProxy? proxy, in JVector pointB, in JVector normal, float lambda)
    {
        var n = MathEx.Normalized(ToV(normal));
        var d = ToV(castDirection);
        if (Vector3.Dot(n, d) > 0) n = -n;
        if (n == Vector3.Zero) n = -d;
        return new RaycastHit { point = ToV(pointB), normal = n, distance = MathF.Max(0, lambda), collider = ColliderOf(proxy) };
    }

    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : 1e30f;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool triggers, out RaycastHit hit)
    {
        hit = default;
        var d = MathEx.Normalized(direction);
        if (d == Vector3.Zero || !MathEx.IsFinite(origin)) return false;
        PrepareForQuery();
        queryTriggers = triggers;
        castOrigin = ToJ(origin);
        castDirection = ToJ(d);
        if (!world.DynamicTree.RayCast(castOrigin, castDirection, Limit(maxDistance), rayPre, null, out var proxy, out var normal, out float lambda)) return false;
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
        if (!(radius > 0)) return RaycastAll(origin, direction, maxDistance, triggers);
        hits.Clear();
        var d = MathEx.Normalized(direction);
        if (d == Vector3.Zero || !MathEx.IsFinite(origin) || !float.IsFinite(radius)) return hits;
        PrepareForQuery();
        queryTriggers = triggers;
        castOrigin = ToJ(origin);
        castDirection = ToJ(d);
        var o = castOrigin;
        var dir = castDirection;
        world.DynamicTree.SweepCastSphere(radius, in o, in dir, Limit(maxDistance), sweepPre, sweepPostAll, out _, out _, out _, out _, out _);
        return hits;
    }

    public void OverlapSphere(Vector3 center, float radius, bool triggers, List<Collider> results)
    {
        results.Clear();
        if (!MathEx.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return;
        PrepareForQuery();
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        proxies.Clear();
        world.DynamicTree.Query(proxies, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var pos = ToJ(center);
        var id = JQuaternion.Identity;
        foreach (var proxy in proxies)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c)) continue;
            if (!triggers && c.isTrigger) continue;
            if (results.Contains(c)) continue;
            var jb = s.RigidBody;
            if (NarrowPhase.Overlap(sphere, s, id, jb.Orientation, pos, jb.Position)) results.Add(c);
        }
    }

    // ----- reporting -----

    public int NonFinitePoses()
    {
        int n = 0;
        foreach (var rb in bodies)
        {
            if (rb.OwnerOrNull == null) continue;
            var t = rb.Transform;
            if (!MathEx.IsFinite(t.Position) || !MathEx.IsFinite(t.Rotation)) n++;
        }
        return n;
    }

    public int ContactPairs => pairs.Count;

    /// <summary>A hash of every body's pose bits, so two runs can be compared for bit-identical results.</summary>
    public string PoseHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            if (rb.OwnerOrNull == null) continue;
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            Span<float> f = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
            foreach (var x in f) h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
