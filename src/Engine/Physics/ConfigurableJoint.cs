using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

/// <summary>
/// A joint whose six degrees of freedom (x, y, z along the joint frame; twist about x; swings about y and z) are each
/// locked, limited or free, with six spring-damper drives toward a target position and rotation.
/// Drives are solved implicitly, so stiff springs stay stable at the fixed step.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public Vector3 secondaryAxis = Vector3.UnitY;
    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;

    /// <summary>Distance the anchors may move apart on the limited linear axes.</summary>
    public SoftJointLimit linearLimit;

    /// <summary>Twist limits in degrees (low is negative).</summary>
    public SoftJointLimit lowAngularXLimit;
    public SoftJointLimit highAngularXLimit;

    /// <summary>Swing limits in degrees, symmetric.</summary>
    public SoftJointLimit angularYLimit;
    public SoftJointLimit angularZLimit;

    public JointDrive xDrive = new();
    public JointDrive yDrive = new();
    public JointDrive zDrive = new();
    public JointDrive angularXDrive = new();
    public JointDrive angularYZDrive = new();
    public JointDrive slerpDrive = new();
    public RotationDriveMode rotationDriveMode = RotationDriveMode.XYAndZ;

    /// <summary>Where the drives push the anchor, in the joint frame, as an offset from the connected anchor (negated).</summary>
    public Vector3 targetPosition;

    /// <summary>The rotation the angular drives turn the body toward, in the joint frame, relative to the pose it started in.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    readonly LinearAxisServo?[] linearServos = new LinearAxisServo?[3];
    AngularServo? angularServo;
    Quaternion frameLocal = Quaternion.Identity;
    Quaternion startRelative = Quaternion.Identity;
    Structure built;
    Vector3 appliedTargetPosition = new(float.NaN);
    Quaternion appliedTargetRotation = new(float.NaN, 0, 0, 0);

    readonly record struct Structure(
        RigidBody? Connected, Vector3 Anchor, Vector3 ConnectedAnchor, bool Auto, Vector3 Axis, Vector3 Secondary, bool Collision,
        ConfigurableJointMotion X, ConfigurableJointMotion Y, ConfigurableJointMotion Z,
        ConfigurableJointMotion AX, ConfigurableJointMotion AY, ConfigurableJointMotion AZ,
        float Linear, float LowX, float HighX, float SwingY, float SwingZ, bool LinearDrive0, bool LinearDrive1, bool LinearDrive2, bool AngularDrive);

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.SecondaryAxis, this, ref rejected, secondaryAxis);
                return;
            }
            secondaryAxis = value;
            needsBuild = true;
        }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set => xMotion = value; }

    public ConfigurableJointMotion YMotion { get => yMotion; set => yMotion = value; }

    public ConfigurableJointMotion ZMotion { get => zMotion; set => zMotion = value; }

    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set => angularXMotion = value; }

    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set => angularYMotion = value; }

    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set => angularZMotion = value; }

    public JointDrive XDrive { get => xDrive; set => xDrive = value; }

    public JointDrive YDrive { get => yDrive; set => yDrive = value; }

    public JointDrive ZDrive { get => zDrive; set => zDrive = value; }

    public JointDrive AngularXDrive { get => angularXDrive; set => angularXDrive = value; }

    public JointDrive AngularYZDrive { get => angularYZDrive; set => angularYZDrive = value; }

    public JointDrive SlerpDrive { get => slerpDrive; set => slerpDrive = value; }

    public Vector3 TargetPosition
    {
        get => targetPosition;
        set
        {
            if (MathEx.IsFinite(value)) targetPosition = value;
            else Guard.Rejected(value, Arg.TargetPosition, this, ref rejected, targetPosition);
        }
    }

    public Quaternion TargetRotation
    {
        get => targetRotation;
        set
        {
            // Stored as given where it can be: the drive normalises it.
            if (MathEx.IsFinite(value)) targetRotation = Guard.Usable(value, Arg.TargetRotation, this, ref rejected);
            else Guard.Rejected(value, Arg.TargetRotation, this, ref rejected, targetRotation);
        }
    }

    bool AngularDriveActive => rotationDriveMode == RotationDriveMode.Slerp ? slerpDrive.Active : angularXDrive.Active || angularYZDrive.Active;

    Structure Current() => new(connectedBody, anchor, autoConfigureConnectedAnchor ? Vector3.Zero : connectedAnchor, autoConfigureConnectedAnchor, axis, secondaryAxis, enableCollision,
        xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion,
        linearLimit.limit, lowAngularXLimit.limit, highAngularXLimit.limit, angularYLimit.limit, angularZLimit.limit,
        xDrive.Active, yDrive.Active, zDrive.Active, AngularDriveActive);

    internal override bool StructureChanged() => isBuilt && !built.Equals(Current());

    internal override void RememberStructure() => built = Current();

    internal override void Teardown(PhysicsWorld w)
    {
        base.Teardown(w);
        Array.Clear(linearServos);
        angularServo = null;
        appliedTargetPosition = new Vector3(float.NaN);
        appliedTargetRotation = new Quaternion(float.NaN, 0, 0, 0);
    }

    /// <summary>Swing limits further apart than this ratio are held by a cone and a band instead of an ellipse.</summary>
    const float NarrowSwing = 3f;

    static float Rad(float degrees) => (float.IsFinite(degrees) ? degrees : 0) * MathEx.Deg2Rad;

    internal override void Create(PhysicsWorld w, RigidBody self, RigidBody? other, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 connectedWorld)
    {
        frameLocal = LocalFrame(secondaryAxis);
        var frame = self.Transform.Rotation * frameLocal;
        Vector3[] axes = [Vector3.Transform(Vector3.UnitX, frame), Vector3.Transform(Vector3.UnitY, frame), Vector3.Transform(Vector3.UnitZ, frame)];
        var a1 = PhysicsWorld.ToJ(anchorWorld);
        var a2 = PhysicsWorld.ToJ(connectedWorld);

        // Linear motion: one ball socket when all three are locked, else a plane constraint per axis that is not free.
        ConfigurableJointMotion[] linear = [xMotion, yMotion, zMotion];
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            var ball = Add<BallSocket>(w, b1, b2);
            ball.Initialize(a1);
            ball.Anchor2 = a2;
        }
        else
        {
            float l = MathF.Abs(float.IsFinite(linearLimit.limit) ? linearLimit.limit : 0);
            for (int i = 0; i < 3; i++)
            {
                if (linear[i] == ConfigurableJointMotion.Free) continue;
                var plane = Add<PointOnPlane>(w, b1, b2);
                var lim = linear[i] == ConfigurableJointMotion.Locked ? new LinearLimit(0, 0) : new LinearLimit(-l, l);
                plane.Initialize(PhysicsWorld.ToJ(axes[i]), a1, a2, lim);
            }
        }

        // Angular motion: weld, hinge, or a swing cone plus a twist limit.
        var twistAxis = PhysicsWorld.ToJ(axes[0]);
        bool swingLocked = angularYMotion == ConfigurableJointMotion.Locked && angularZMotion == ConfigurableJointMotion.Locked;
        if (swingLocked && angularXMotion == ConfigurableJointMotion.Locked)
        {
            Add<FixedAngle>(w, b1, b2).Initialize();
        }
        else if (swingLocked)
        {
            var limit = angularXMotion == ConfigurableJointMotion.Limited
                ? AngularLimit.FromDegree(lowAngularXLimit.limit, highAngularXLimit.limit)
                : AngularLimit.Full;
            Add<HingeAngle>(w, b1, b2).Initialize(twistAxis, limit);
        }
        else
        {
            if (angularYMotion != ConfigurableJointMotion.Free || angularZMotion != ConfigurableJointMotion.Free)
            {
                float sy = Swing(angularYMotion, angularYLimit.limit);
                float sz = Swing(angularZMotion, angularZLimit.limit);
                if (MathF.Abs(sy - sz) < 0.01f)
                {
                    Add<ConeLimit>(w, b1, b2).Initialize(twistAxis, AngularLimit.FromDegree(0, sy));
                }
                else if (MathF.Max(sy, sz) > NarrowSwing * MathF.Min(sy, sz))
                {
                    // A thin ellipse has a sharp tip where the solver's push-back turns erratic: an impact drives the limb
                    // past it and the limit never recovers, so the limb trembles for good. A cone of the wide limit and a
                    // band around the plane of the narrow one hold the same two limits without the tip.
                    Add<ConeLimit>(w, b1, b2).Initialize(twistAxis, AngularLimit.FromDegree(0, MathF.Max(sy, sz)));
                    float narrow = MathF.Min(sy, sz);
                    // A turn about z tilts x toward y, so the z limit keeps x within the band around the plane normal to y.
                    var across = PhysicsWorld.ToJ(sz < sy ? axes[1] : axes[2]);
                    Add<ConeLimit>(w, b1, b2).Initialize(across, twistAxis, AngularLimit.FromDegree(90 - narrow, 90 + narrow));
                }
                else
                {
                    // A turn about y tilts x toward z, so z is the direction the y limit bounds.
                    Add<EllipticalConeLimit>(w, b1, b2).Initialize(twistAxis, PhysicsWorld.ToJ(axes[2]), AngularLimit.FromDegree(0, sy), AngularLimit.FromDegree(0, sz));
                }
            }
            if (angularXMotion != ConfigurableJointMotion.Free)
            {
                var limit = angularXMotion == ConfigurableJointMotion.Locked
                    ? AngularLimit.FromDegree(0, 0)
                    : AngularLimit.FromDegree(MathF.Min(lowAngularXLimit.limit, highAngularXLimit.limit), MathF.Max(lowAngularXLimit.limit, highAngularXLimit.limit));
                Add<TwistAngle>(w, b1, b2).Initialize(twistAxis, twistAxis, limit);
            }
        }

        // Drives: one servo per driven linear axis, one servo for the rotation.
        JointDrive[] drives = [xDrive, yDrive, zDrive];
        for (int i = 0; i < 3; i++)
        {
            if (!drives[i].Active || linear[i] == ConfigurableJointMotion.Locked) continue;
            // Fixed in the connected side's frame, as the target is: the anchor goes to the connected anchor minus the target.
            var servo = Add<LinearAxisServo>(w, b2, b1);
            servo.Initialize(PhysicsWorld.ToJ(axes[i]), a2, a1, 0);
            linearServos[i] = servo;
        }
        var q1 = PhysicsWorld.ToQ(b1.Orientation);
        var q2 = PhysicsWorld.ToQ(b2.Orientation);
        startRelative = Quaternion.Normalize(Quaternion.Inverse(q1) * q2);
        if (AngularDriveActive && !(swingLocked && angularXMotion == ConfigurableJointMotion.Locked))
        {
            angularServo = Add<AngularServo>(w, b1, b2);
            angularServo.Initialize(PhysicsWorld.ToJ(startRelative));
        }
    }

    static float Swing(ConfigurableJointMotion m, float limit) => m switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Limited => Math.Clamp(MathF.Abs(float.IsFinite(limit) ? limit : 0), 0.5f, 177f),
        _ => 177f,
    };

    /// <summary>Softness and bias of the solver's soft constraint that acts as the implicit spring k and damper c.</summary>
    static bool Soft(in JointDrive d, float dt, int substeps, float effectiveMass, out float softness, out float bias)
    {
        float k = d.positionSpring > 0 && float.IsFinite(d.positionSpring) ? d.positionSpring : 0;
        float c = d.positionDamper > 0 && float.IsFinite(d.positionDamper) ? d.positionDamper : 0;
        if (d.useAcceleration)
        {
            k *= effectiveMass;
            c *= effectiveMass;
        }
        float hs = dt / substeps;
        float denom = c + hs * k;
        if (!(denom > 1e-12f))
        {
            softness = 1e12f;
            bias = 0;
            return false;
        }
        softness = 1f / denom;
        bias = dt * k / denom;
        return true;
    }

    static float MaxForce(in JointDrive d) => d.maximumForce > 0 ? (float.IsFinite(d.maximumForce) ? d.maximumForce : float.MaxValue) : 0;

    internal override void UpdateDrives(PhysicsWorld w, float dt)
    {
        if (!(dt > 0)) dt = Time.FixedDeltaTime;
        int substeps = w.world.SubstepCount;
        var self = builtA!;
        var other = builtB;
        float m1 = self.Mass > 0 ? self.Mass : 1;
        float linearMass = other != null && other.MotionType == Jitter2.Dynamics.MotionType.Dynamic && other.Mass > 0 ? 1f / (1f / m1 + 1f / other.Mass) : m1;
        if (!MathEx.IsFinite(targetPosition)) WarnOnce("target position is not finite; ignored");
        for (int i = 0; i < 3; i++)
        {
            var servo = linearServos[i];
            if (servo == null) continue;
            var d = i == 0 ? xDrive : i == 1 ? yDrive : zDrive;
            Soft(d, dt, substeps, linearMass, out float soft, out float bias);
            servo.Softness = soft;
            servo.Bias = bias;
            servo.MaximumForce = MaxForce(d);
            float target = i == 0 ? targetPosition.X : i == 1 ? targetPosition.Y : targetPosition.Z;
            if (float.IsFinite(target) && !target.Equals(i == 0 ? appliedTargetPosition.X : i == 1 ? appliedTargetPosition.Y : appliedTargetPosition.Z))
            {
                servo.TargetPosition = -target;
            }
        }
        if (MathEx.IsFinite(targetPosition)) appliedTargetPosition = targetPosition;
        if (angularServo == null) return;
        JointDrive drive;
        if (rotationDriveMode == RotationDriveMode.Slerp)
        {
            drive = slerpDrive;
        }
        else
        {
            // One servo carries both: twist and swing springs are blended into one.
            drive = new JointDrive(
                (angularXDrive.positionSpring + angularYZDrive.positionSpring) * 0.5f,
                (angularXDrive.positionDamper + angularYZDrive.positionDamper) * 0.5f,
                MathF.Max(angularXDrive.maximumForce, angularYZDrive.maximumForce),
                angularXDrive.useAcceleration || angularYZDrive.useAcceleration);
        }
        var i1 = self.InverseInertia;
        float inv = (i1.M11 + i1.M22 + i1.M33) / 3f;
        if (other != null && other.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            var i2 = other.InverseInertia;
            inv += (i2.M11 + i2.M22 + i2.M33) / 3f;
        }
        Soft(drive, dt, substeps, inv > 0 ? 1f / inv : 1f, out float s2, out float b2);
        angularServo.Softness = s2;
        angularServo.Bias = b2;
        angularServo.MaximumTorque = MaxForce(drive);
        var t = targetRotation;
        if (!MathEx.IsFinite(t) || t.LengthSquared() < 1e-12f)
        {
            WarnOnce("target rotation is not a rotation; ignored");
            return;
        }
        if (t != appliedTargetRotation)
        {
            // The body turns by the inverse of the target, in the joint frame.
            var inFrame = frameLocal * Quaternion.Normalize(t) * Quaternion.Inverse(frameLocal);
            angularServo.TargetRelativeOrientation = PhysicsWorld.ToJ(Quaternion.Normalize(inFrame * startRelative));
            appliedTargetRotation = t;
        }
    }
}
