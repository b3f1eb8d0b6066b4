using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

/// <summary>How one of a configurable joint's six degrees of freedom moves.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>How the angular drives act: twist and swing apart, or one drive toward the whole target rotation.</summary>
public enum RotationDriveMode
{
    XYAndZ = 0,
    Slerp = 1,
}

/// <summary>A spring-damper toward a drive's target, solved implicitly; the force is capped at maximumForce.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    /// <summary>Spring and damper act as accelerations: the bodies' masses do not matter.</summary>
    public bool useAcceleration;

    public JointDrive()
    {
        maximumForce = float.MaxValue;
    }

    public JointDrive(float spring, float damper, float maximumForce = float.MaxValue, bool useAcceleration = false)
    {
        positionSpring = spring;
        positionDamper = damper;
        this.maximumForce = maximumForce;
        this.useAcceleration = useAcceleration;
    }

    public float PositionSpring { readonly get => positionSpring; set => positionSpring = value; }

    public float PositionDamper { readonly get => positionDamper; set => positionDamper = value; }

    public float MaximumForce { readonly get => maximumForce; set => maximumForce = value; }

    public bool UseAcceleration { readonly get => useAcceleration; set => useAcceleration = value; }

    internal readonly bool Active => positionSpring > 0 && float.IsFinite(positionSpring) || positionDamper > 0 && float.IsFinite(positionDamper);
}

/// <summary>A limit of a configurable joint: degrees for angles, world units for distances.</summary>
public struct SoftJointLimit
{
    public float limit;

    public SoftJointLimit(float limit)
    {
        this.limit = limit;
    }

    public float Limit { readonly get => limit; set => limit = value; }
}

/// <summary>
/// Joins this object's body to a connected body, or to the world when there is none.
/// The two bodies of a joint do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; none ties the body to a point in the world.</summary>
    public RigidBody? connectedBody;

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The joint point in the connected body's local space (a world point without one).</summary>
    public Vector3 connectedAnchor;

    /// <summary>Computes the connected anchor when the joint is made, so it holds the pose it starts in.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>Primary axis of the joint frame, in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitX;
    public bool enableCollision;

    internal PhysicsWorld? owner;
    internal bool needsBuild = true;
    internal bool isBuilt;
    internal readonly List<Constraint> constraints = new();
    internal JBody? builtA, builtB;
    internal int builtBuildA = -1, builtBuildB = -1;
    internal (long, long)? ignoredPair;
    bool warned;
    internal long rejected;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            needsBuild = true;
        }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Anchor, this, ref rejected, anchor);
                return;
            }
            anchor = value;
            needsBuild = true;
        }
    }

    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.ConnectedAnchor, this, ref rejected, connectedAnchor);
                return;
            }
            connectedAnchor = value;
            needsBuild = true;
        }
    }

    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set { autoConfigureConnectedAnchor = value; needsBuild = true; } }

    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Axis, this, ref rejected, axis);
                return;
            }
            axis = value;
            needsBuild = true;
        }
    }

    public bool EnableCollision { get => enableCollision; set { enableCollision = value; needsBuild = true; } }

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsActive => isBuilt;

    internal void WarnOnce(string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(GetType().Name + " on " + Name + ": " + message);
    }

    /// <summary>The frame of the joint: x = axis, y = the secondary axis made orthogonal, z = x × y; in this object's local space.</summary>
    internal Quaternion LocalFrame(Vector3 secondary)
    {
        var x = MathEx.Normalized(axis);
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var y = secondary - x * Vector3.Dot(secondary, x);
        if (y.LengthSquared() < 1e-10f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal void Sync(PhysicsWorld w, float dt)
    {
        if (isBuilt)
        {
            var other = connectedBody;
            bool gone = other != null && (other.IsDestroyed || !other.IsActiveAndEnabled || other.jbody == null);
            var self = GetComponent<RigidBody>();
            if (gone || self == null || self.jbody != builtA || self.buildCount != builtBuildA ||
                other != null && (other.jbody != builtB || other.buildCount != builtBuildB) || constraints.Count > 0 && !constraints[0].IsValid)
            {
                if (gone) WarnOnce("the connected body was destroyed or switched off; the joint no longer acts");
                Teardown(w);
                if (gone) return;
                needsBuild = true;
            }
        }
        if (StructureChanged()) needsBuild = true;
        if (needsBuild)
        {
            Teardown(w);
            needsBuild = false;
            Build(w);
        }
        if (isBuilt) UpdateDrives(w, dt);
    }

    /// <summary>True when a field that shapes the constraints changed since they were made.</summary>
    internal virtual bool StructureChanged() => false;

    internal virtual void UpdateDrives(PhysicsWorld w, float dt) { }

    void Build(PhysicsWorld w)
    {
        var self = GetComponent<RigidBody>();
        if (self == null || self.jbody == null || !self.IsActiveAndEnabled)
        {
            WarnOnce("needs an active RigidBody on its own object; the joint is skipped");
            return;
        }
        var other = connectedBody;
        if (other != null && (other.IsDestroyed || !other.IsActiveAndEnabled || other.jbody == null))
        {
            WarnOnce("the connected body was destroyed or switched off; the joint is skipped");
            return;
        }
        if (other == self)
        {
            WarnOnce("is connected to its own body; the joint is skipped");
            return;
        }
        if (!MathEx.IsFinite(anchor) || !MathEx.IsFinite(connectedAnchor) || !MathEx.IsFinite(axis))
        {
            WarnOnce("has a non-finite anchor or axis; the joint is skipped");
            return;
        }
        var anchorWorld = Transform.TransformPoint(anchor);
        if (autoConfigureConnectedAnchor)
        {
            connectedAnchor = other != null ? other.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        }
        var connectedWorld = other != null ? other.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
        var b1 = self.jbody;
        var b2 = other?.jbody ?? w.world.NullBody;
        try
        {
            Create(w, self, other, b1, b2, anchorWorld, connectedWorld);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            WarnOnce("cannot be made (" + e.Message + "); the joint is skipped");
            Teardown(w);
            return;
        }
        isBuilt = true;
        builtA = b1;
        builtB = other?.jbody;
        builtBuildA = self.buildCount;
        builtBuildB = other?.buildCount ?? -1;
        RememberStructure();
        if (other != null && !enableCollision)
        {
            w.IgnoreBodies(self.id, other.id, +1);
            ignoredPair = (self.id, other.id);
        }
    }

    internal virtual void RememberStructure() { }

    internal abstract void Create(PhysicsWorld w, RigidBody self, RigidBody? other, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedWorld);

    internal T Add<T>(PhysicsWorld w, JBody b1, JBody b2) where T : Constraint, new()
    {
        var c = w.world.CreateConstraint<T>(b1, b2);
        constraints.Add(c);
        return c;
    }

    internal virtual void Teardown(PhysicsWorld w)
    {
        foreach (var c in constraints)
        {
            if (c.IsValid) w.world.Remove(c);
        }
        constraints.Clear();
        isBuilt = false;
        if (ignoredPair.HasValue)
        {
            w.IgnoreBodies(ignoredPair.Value.Item1, ignoredPair.Value.Item2, -1);
            ignoredPair = null;
        }
        builtA = builtB = null;
    }

    protected internal override void OnEnable() => Physics.World.AddJoint(this);

    protected internal override void OnDisable() => Physics.World.RemoveJoint(this);
}

/// <summary>Welds the body to the connected body (or the world) in the pose the two have when the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    (RigidBody?, Vector3, Vector3, bool, bool) built;

    (RigidBody?, Vector3, Vector3, bool, bool) Current() =>
        (connectedBody, anchor, autoConfigureConnectedAnchor ? Vector3.Zero : connectedAnchor, autoConfigureConnectedAnchor, enableCollision);

    internal override bool StructureChanged() => isBuilt && !built.Equals(Current());

    internal override void RememberStructure() => built = Current();

    internal override void Create(PhysicsWorld w, RigidBody self, RigidBody? other, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        var ball = Add<BallSocket>(w, b1, b2);
        ball.Initialize(PhysicsWorld.ToJ(anchorWorld));
        ball.Anchor2 = PhysicsWorld.ToJ(connectedWorld);
        var angle = Add<FixedAngle>(w, b1, b2);
        angle.Initialize();
    }
}
