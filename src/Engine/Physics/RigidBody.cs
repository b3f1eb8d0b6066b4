/*
 * Holds a body's settings and collects what game code asks of it between physics steps. Forces and
 * torques add up in accumulators and move targets wait in nullable fields, while velocities are
 * written straight to the Jitter body. Members that depend on current Jitter state call Sync
 * first, which lets the owning world bring its structure up to date. The checked setters keep the
 * old value when Rule objects, and BrokenRule applies the same rules to the public fields, which
 * can be set without passing a setter. Enabling the component adds it to the physics world and
 * disabling removes it, so code here must cope with jbody being null.
 */
using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants without a body of their own.
/// Fields are what templates set; changes made by code are picked up by the next <see cref="Physics.Simulate"/>.
/// </summary>
public sealed class RigidBody : Component, IContentRules
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public float maxAngularVelocity = 7f;
    public float maxLinearVelocity = float.MaxValue;

    /// <summary>Continuous sweeps keep a fast body (a thrown ball) from passing through thin parts between steps.</summary>
    public CollisionDetectionMode collisionDetectionMode;

    /// <summary>When set, the centre of mass follows the colliders; otherwise <see cref="centerOfMass"/> is used.</summary>
    public bool automaticCenterOfMass = true;

    /// <summary>Centre of mass in the body's local frame (unscaled), used when not automatic.</summary>
    public Vector3 centerOfMass;

    /// <summary>
    /// While this is null, velocities read as zero and velocity writes are dropped.
    /// </summary>
    internal JBody? jbody;
    internal long id;
    internal int buildCount;
    internal readonly List<Collider> colliders = new();
    /// <summary>
    /// Starts true, and is raised again when the centre of mass is changed through CenterOfMass or
    /// ResetCenterOfMass. Writing the public centre fields directly does not raise it.
    /// </summary>
    internal bool shapesDirty = true;
    internal Vector3 com;
    /// <summary>
    /// The Transform.Version that the Jitter pose corresponds to. WorldCenterOfMass trusts
    /// jbody.Position only while the two numbers match.
    /// </summary>
    internal int syncedVersion = -1;
    /// <summary>
    /// One sum for each force mode, linear and angular. They are kept apart because a force, an
    /// acceleration, an impulse and a velocity change have different units and cannot be added
    /// together.
    /// </summary>
    internal Vector3 forceAccum, torqueAccum, accelAccum, angAccelAccum, impulseAccum, angImpulseAccum, velChangeAccum, angVelChangeAccum;
    internal bool hasPending;
    internal bool nanWarned;
    /// <summary>
    /// Null means no move was requested. A later request replaces an earlier one instead of adding
    /// to it.
    /// </summary>
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal Vector3 lastPos;
    internal Vector3 lastVel, lastAngVel;
    internal Quaternion lastRot = Quaternion.Identity;
    /// <summary>
    /// NaN compares unequal to everything, so a plain comparison with mass reports a difference
    /// until a real value is stored.
    /// </summary>
    internal float builtMass = float.NaN;
    internal bool builtKinematic;
    internal float builtDamping = float.NaN, builtAngDamping = float.NaN;
    internal PhysicsWorld? owner;
    long rejected;

    public float Mass
    {
        get => mass;
        set
        {
            // Rule returns null for a good value, so any non-null answer takes the rejecting
            // branch. With mass at 1, assigning -2 is reported and mass stays 1.
            if (Rule(Arg.Mass, value) is { } rule) Guard.Rejected(value, Arg.Mass, this, ref rejected, rule, mass);
            else mass = value;
        }
    }

    public float Drag
    {
        get => drag;
        set
        {
            // Zero is accepted here, unlike for mass, and means no damping.
            if (Rule(Arg.Drag, value) is { } rule) Guard.Rejected(value, Arg.Drag, this, ref rejected, rule, drag);
            else drag = value;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (Rule(Arg.AngularDrag, value) is { } rule) Guard.Rejected(value, Arg.AngularDrag, this, ref rejected, rule, angularDrag);
            else angularDrag = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            // Calls Sync right away instead of leaving the switch for the next step.
            Sync();
        }
    }

    /// <summary>Radians per second; infinity means no limit.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (Rule(Arg.MaxAngularVelocity, value) is { } rule) Guard.Rejected(value, Arg.MaxAngularVelocity, this, ref rejected, rule, maxAngularVelocity);
            else maxAngularVelocity = value;
        }
    }

    /// <summary>Metres per second; infinity means no limit.</summary>
    public float MaxLinearVelocity
    {
        get => maxLinearVelocity;
        set
        {
            if (Rule(Arg.MaxLinearVelocity, value) is { } rule) Guard.Rejected(value, Arg.MaxLinearVelocity, this, ref rejected, rule, maxLinearVelocity);
            else maxLinearVelocity = value;
        }
    }

    /// <summary>Centre of mass in the body's local frame. Setting it turns the automatic centre off.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            Sync();
            // Without a Jitter body there is no computed centre, so the automatic case falls back
            // to the body's own origin.
            return jbody != null ? com : (automaticCenterOfMass ? Vector3.Zero : centerOfMass);
        }
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.CenterOfMass, this, ref rejected, CenterOfMass);
                return;
            }
            automaticCenterOfMass = false;
            centerOfMass = value;
            // Only marks the shapes and does not call Sync, so the new centre takes effect at a
            // later sync.
            shapesDirty = true;
        }
    }

    public void ResetCenterOfMass()
    {
        automaticCenterOfMass = true;
        shapesDirty = true;
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            Sync();
            // Jitter keeps a body's Position at its centre of mass, so it can be returned as it is
            // while the transform has not moved since the last sync.
            if (jbody != null && Transform.Version == syncedVersion) return PhysicsWorld.ToV(jbody.Position);
            // Otherwise the centre is worked out from the current transform. A local centre of (0,
            // 1, 0) on an unrotated object at (5, 0, 0) gives (5, 1, 0). Scale is left out because
            // the centre is stored unscaled.
            return Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);
        }
    }

    public Vector3 Velocity
    {
        get => jbody != null ? PhysicsWorld.ToV(jbody.Velocity) : Vector3.Zero;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Velocity, this, ref rejected, Velocity);
                return;
            }
            // Sync comes before the null check, so pending structural work is done before the
            // velocity is written. The value is silently dropped for a kinematic body. Forces
            // already queued are not cleared and still act on top of the new velocity.
            Sync();
            if (jbody != null && !isKinematic) jbody.Velocity = PhysicsWorld.ToJ(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => jbody != null ? PhysicsWorld.ToV(jbody.AngularVelocity) : Vector3.Zero;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.AngularVelocity, this, ref rejected, AngularVelocity);
                return;
            }
            Sync();
            if (jbody != null && !isKinematic) jbody.AngularVelocity = PhysicsWorld.ToJ(value);
        }
    }

    /// <summary>The body's pose; setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Position, this, ref rejected, Position);
                return;
            }
            // The transform must be set before Sync, so that the sync sees the new pose.
            Transform.Position = value;
            Sync();
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Rotation, this, ref rejected, Rotation);
                return;
            }
            Transform.Rotation = value;
            Sync();
        }
    }

    /// <summary>Bodies never sleep here; kept for callers that ask.</summary>
    public bool IsSleeping() => false;

    /// <summary>
    /// Empty on purpose: the world is created with deactivation off, so there is no sleeping state
    /// to enter or leave.
    /// </summary>
    public void Sleep() { }

    public void WakeUp() { }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Finite(force, Arg.Force, this, ref rejected)) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force; break;
            case ForceMode.Acceleration: accelAccum += force; break;
            case ForceMode.Impulse: impulseAccum += force; break;
            case ForceMode.VelocityChange: velChangeAccum += force; break;
            // An unknown mode returns before hasPending is set, so a bad call leaves no trace in
            // the queue.
            default: BadMode(mode); return;
        }
        hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Turns the force from the body's frame to world space with the rotation at the time of
        // the call. Turning the body afterwards does not redirect it.
        if (Guard.Finite(force, Arg.Force, this, ref rejected)) AddForce(Vector3.Transform(force, Transform.Rotation), mode);
    }

    /// <summary>A force at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/>, plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Finite(force, Arg.Force, this, ref rejected) || !Guard.Finite(position, Arg.ForcePosition, this, ref rejected)) return;
        // Checked up front, since otherwise AddForce and AddTorque would each report the same bad
        // mode.
        if (mode is not (ForceMode.Force or ForceMode.Acceleration or ForceMode.Impulse or ForceMode.VelocityChange))
        {
            BadMode(mode);
            return;
        }
        AddForce(force, mode);
        // Torque is lever arm cross force. A force of (0, 0, 10) applied 2 units along +X from the
        // centre of mass gives (0, -20, 0), and a force through the centre gives none.
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Finite(torque, Arg.Torque, this, ref rejected)) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += torque; break;
            case ForceMode.Acceleration: angAccelAccum += torque; break;
            case ForceMode.Impulse: angImpulseAccum += torque; break;
            case ForceMode.VelocityChange: angVelChangeAccum += torque; break;
            default: BadMode(mode); return;
        }
        hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Guard.Finite(torque, Arg.Torque, this, ref rejected)) AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);
    }

    /// <summary>
    /// A blast from a point: along the direction from the centre (moved down by upwardsModifier) to the centre of mass,
    /// scaled by 1 − distance / radius (full strength when radius is 0), nothing beyond the radius.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Finite(explosionForce, Arg.ExplosionForce, this, ref rejected)
            || !Guard.Finite(explosionPosition, Arg.ExplosionCentre, this, ref rejected)
            || !Guard.Finite(explosionRadius, Arg.ExplosionRadius, this, ref rejected)
            || !Guard.Finite(upwardsModifier, Arg.UpwardsModifier, this, ref rejected))
        {
            return;
        }
        var target = WorldCenterOfMass;
        // Strength depends on the nearest point of the solid colliders, not on the centre of mass,
        // so a large body close to the blast is hit hard even if its centre is far away.
        float dist = Vector3.Distance(ClosestPointOnColliders(explosionPosition), explosionPosition);
        // A radius of zero or less skips the cutoff, and the scale below is then 1.
        if (explosionRadius > 0 && dist >= explosionRadius) return;
        // The lowered origin only tilts the direction upwards. The distance above was measured
        // from the real explosion position.
        var origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = MathEx.Normalized(target - origin);
        // With no usable direction, as when the centre of mass lies on the lowered origin, the
        // push goes straight up.
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        // Falls off linearly: with radius 4, distance 1 and force 100 the scale is 0.75 and the
        // push is 75. It goes through AddForce, so the blast adds no spin.
        float scale = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        AddForce(dir * (explosionForce * scale), mode);
    }

    Vector3 ClosestPointOnColliders(Vector3 p)
    {
        Sync();
        // Starting from the centre of mass gives a body without solid colliders a distance too. A
        // collider point replaces it only when strictly nearer, and squared distances are enough
        // for that comparison.
        Vector3 best = WorldCenterOfMass;
        float bestD = Vector3.DistanceSquared(best, p);
        foreach (var c in colliders)
        {
            // Triggers have no solid surface, so they must not bring the blast closer.
            if (c.isTrigger) continue;
            var q = c.ClosestPoint(p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>Moves the body to a position during the next step (kinematic bodies sweep there and push others).</summary>
    public void MovePosition(Vector3 position)
    {
        // A rejected position leaves an earlier request standing.
        if (Guard.Finite(position, Arg.MovePosition, this, ref rejected)) movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Guard.Finite(rotation, Arg.MoveRotation, this, ref rejected)) moveRotation = Guard.Unit(rotation, Arg.MoveRotation, this, ref rejected);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>What a setting must be, or null when the value is fine ("" for a value that is not a number at all).</summary>
    static string? Rule(Arg arg, float v)
    {
        // NaN has to be caught first, because every comparison with it is false and it would be
        // reported as a range error.
        if (float.IsNaN(v)) return "";
        switch (arg)
        {
            // Infinity is refused for mass and both drags, but passes in the default branch.
            case Arg.Mass: return !float.IsFinite(v) ? "" : v > 0 ? null : "must be above 0";
            case Arg.Drag:
            case Arg.AngularDrag: return !float.IsFinite(v) ? "" : v >= 0 ? null : "must be 0 or more";
            default: return v >= 0 ? null : "must be 0 or more"; // speed limits: infinity is no limit
        }
    }

    (string field, string fault)? IContentRules.BrokenRule()
    {
        // Fields are checked in this order and only the first fault is returned, so a second bad
        // field shows up once the first is corrected. Null means all five values are acceptable.
        if (Rule(Arg.Mass, mass) is { } m) return (nameof(mass), Guard.Describe(Arg.Mass, mass, m));
        if (Rule(Arg.Drag, drag) is { } d) return (nameof(drag), Guard.Describe(Arg.Drag, drag, d));
        if (Rule(Arg.AngularDrag, angularDrag) is { } a) return (nameof(angularDrag), Guard.Describe(Arg.AngularDrag, angularDrag, a));
        if (Rule(Arg.MaxAngularVelocity, maxAngularVelocity) is { } w) return (nameof(maxAngularVelocity), Guard.Describe(Arg.MaxAngularVelocity, maxAngularVelocity, w));
        if (Rule(Arg.MaxLinearVelocity, maxLinearVelocity) is { } v) return (nameof(maxLinearVelocity), Guard.Describe(Arg.MaxLinearVelocity, maxLinearVelocity, v));
        return null;
    }

    /// <summary>
    /// Reports the mode as a number, since an undefined enum value has no name. The invariant
    /// culture keeps the text the same on every machine.
    /// </summary>
    void BadMode(ForceMode mode) => Guard.Ignored(((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture), Arg.ForceMode, this, ref rejected);

    internal void WarnOnce(string message)
    {
        // One flag covers all messages, so after the first warning a different one from the same
        // body is silent too.
        if (nanWarned) return;
        nanWarned = true;
        Log.Warning("RigidBody " + Name + ": " + message);
    }

    void Sync()
    {
        // A body that is disabled or has no owner skips the sync, so its setters can still be used
        // and only change stored values.
        if (owner != null && IsActiveAndEnabled) owner.SyncStructure();
    }

    internal void ClearPending()
    {
        // Clears all eight sums together with the flag, so hasPending never stays false over
        // leftover forces from here. Requested moves are not touched and have to be reset
        // separately.
        forceAccum = torqueAccum = accelAccum = angAccelAccum = impulseAccum = angImpulseAccum = velChangeAccum = angVelChangeAccum = Vector3.Zero;
        hasPending = false;
    }

    protected internal override void OnEnable() => Physics.World.AddBody(this);

    protected internal override void OnDisable() => Physics.World.RemoveBody(this);
}
