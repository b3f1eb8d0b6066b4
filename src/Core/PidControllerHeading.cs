using System.Numerics;
using Pucker.Engine;

namespace Orvane.Core;

/// <summary>
/// A one-axis attitude controller: it turns the body's natural frame about one of its own axes towards a goal
/// direction and returns the world-space torque for that. The natural frame is the body's rotation · localToNatural⁻¹.
/// </summary>
public abstract class PidControllerRotationBase : PidController1
{
    protected Quaternion localToNatural;

    protected PidControllerRotationBase(PidSettings settings, Quaternion localToNatural)
        : base(settings)
    {
        this.localToNatural = localToNatural;
    }

    /// <summary>Steers towards the goal rotation's own direction for this axis.</summary>
    public abstract Vector3 Update(Quaternion x, Quaternion r, float deltaTime);

    /// <summary>One wrap into [−π, π]; angles further out stay out.</summary>
    public static float NormalizeRadian(float x)
    {
        if (x < -3.1415927f) return x + 6.2831855f;
        if (x > 3.1415927f) return x - 6.2831855f;
        return x;
    }

    /// <summary>The goal direction seen from the natural frame, and that frame's world rotation.</summary>
    protected (Vector3 local, Quaternion frame) ToNatural(Quaternion q, Vector3 goal)
    {
        var g = MathEx.Normalized(goal);
        var frame = q * Quaternion.Inverse(localToNatural);
        return (Vector3.Transform(g, localToNatural * Quaternion.Inverse(q)), frame);
    }

    /// <summary>
    /// The scalar step on angle · weight, turned into a world vector along the frame's axis. The weight fades the
    /// error out where the goal lies along the axis and the angle means nothing.
    /// </summary>
    protected Vector3 Steer(float angle, float weight, Vector3 axis, Quaternion frame, float deltaTime)
    {
        float e = angle * weight;
        float f = Update(0f, e, deltaTime);
        return Vector3.Transform(f * axis, frame);
    }
}

/// <summary>Pitch: turns the natural frame about its x axis so its forward heads for the goal forward.</summary>
public class PidControllerPitch : PidControllerRotationBase
{
    public PidControllerPitch(PidSettings settings)
        : this(settings, Quaternion.Identity)
    {
    }

    public PidControllerPitch(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        var (v, frame) = ToNatural(q, forwardWorld);
        v = MathEx.Normalized(v);
        float angle = NormalizeRadian(MathF.Atan2(-v.Y, v.Z));
        return Steer(angle, MathF.Sqrt(v.Y * v.Y + v.Z * v.Z), Vector3.UnitX, frame, deltaTime);
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) => Update(x, Vector3.Transform(Vector3.UnitZ, r), deltaTime);
}

/// <summary>Yaw: turns the natural frame about its y axis so its forward heads for the goal forward.</summary>
public class PidControllerYaw : PidControllerRotationBase
{
    public PidControllerYaw(PidSettings settings)
        : this(settings, Quaternion.Identity)
    {
    }

    public PidControllerYaw(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime)
    {
        // Not re-normalised: the weight then also fades with how far the goal leaves the turning plane.
        var (v, frame) = ToNatural(q, forwardWorld);
        float angle = NormalizeRadian(MathF.Atan2(v.X, v.Z));
        return Steer(angle, MathF.Sqrt(v.X * v.X + v.Z * v.Z), Vector3.UnitY, frame, deltaTime);
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) => Update(x, Vector3.Transform(Vector3.UnitZ, r), deltaTime);
}

/// <summary>Roll: turns the natural frame about its z axis so its up heads for the goal up.</summary>
public class PidControllerRoll : PidControllerRotationBase
{
    public PidControllerRoll(PidSettings settings)
        : this(settings, Quaternion.Identity)
    {
    }

    public PidControllerRoll(PidSettings settings, Quaternion localToNatural)
        : base(settings, localToNatural)
    {
    }

    public Vector3 Update(Quaternion q, Vector3 upWorld, float deltaTime)
    {
        var (v, frame) = ToNatural(q, upWorld);
        v = MathEx.Normalized(v);
        float angle = NormalizeRadian(MathF.Atan2(-v.X, v.Y));
        return Steer(angle, MathF.Sqrt(v.X * v.X + v.Y * v.Y), Vector3.UnitZ, frame, deltaTime);
    }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime) => Update(x, Vector3.Transform(Vector3.UnitY, r), deltaTime);
}
