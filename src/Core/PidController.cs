using System.Numerics;

namespace Orvane.Core;

/// <summary>
/// The step every controller shares: proportional on this error, integral from the sum before this step,
/// trapezoidal accumulation, and a derivative only once there is a previous error and time has passed.
/// </summary>
internal static class PidStep
{
    public static float Run(PidSettings s, ref PidState<float> state, ref bool started, float e, float dt)
    {
        float output = s.kp * e + s.ki * state.eSum;
        state.eSum += (e + state.prevE) * 0.5f * dt;
        if (dt > 0 && started) output += s.kd * (e - state.prevE) / dt;
        started = true;
        state.prevE = e;
        return output;
    }

    public static Vector3 Run(PidSettings s, ref PidState<Vector3> state, ref bool started, Vector3 e, float dt)
    {
        var output = s.kp * e + s.ki * state.eSum;
        state.eSum += (e + state.prevE) * 0.5f * dt;
        if (dt > 0 && started) output += s.kd * (e - state.prevE) / dt;
        started = true;
        state.prevE = e;
        return output;
    }
}

/// <summary>A PID controller on one number; the output is what the caller applies (acceleration, force, torque).</summary>
public class PidController1 : IPidController<float>
{
    protected PidState<float> state;
    protected PidSettings settings;
    protected bool started;

    public PidController1(PidSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public virtual PidState<float> State => state;

    public virtual float ErrorSum => state.eSum;

    public virtual float PrevError => state.prevE;

    public virtual void Restore(PidState<float> state) => this.state = state;

    public virtual void Reset()
    {
        state = default;
        started = false;
    }

    public virtual void SetSettings(PidSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    /// <summary>One step from the current value x towards the goal r.</summary>
    public float Update(float x, float r, float deltaTime) => PidStep.Run(settings, ref state, ref started, r - x, deltaTime);
}

/// <summary>A PID controller on a 3D vector, all three axes at once.</summary>
public class PidController3 : IPidController<Vector3>
{
    protected PidState<Vector3> state;
    protected PidSettings settings;
    protected bool started;

    public PidController3(PidSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public virtual PidState<Vector3> State => state;

    public virtual Vector3 ErrorSum => state.eSum;

    public virtual Vector3 PrevError => state.prevE;

    public virtual void Restore(PidState<Vector3> state) => this.state = state;

    public virtual void Reset()
    {
        state = default;
        started = false;
    }

    public virtual void SetSettings(PidSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime) => PidStep.Run(settings, ref state, ref started, r - x, deltaTime);
}

/// <summary>
/// A PID controller on orientation. The error is the rotation vector (world axes, radians) of the turn that
/// carries the current rotation onto the goal, the short way round; the output is an angular acceleration or torque.
/// </summary>
public class PidControllerRotation : IPidController<Vector3>
{
    protected PidState<Vector3> state;
    protected PidSettings settings;
    protected bool started;

    /// <summary>The body is on target when its rotation is goal · localToNatural.</summary>
    protected Quaternion localToNatural;

    public PidControllerRotation(PidSettings settings)
        : this(settings, Quaternion.Identity)
    {
    }

    public PidControllerRotation(PidSettings settings, Quaternion localToNatural)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        this.localToNatural = localToNatural;
    }

    public virtual PidState<Vector3> State => state;

    public virtual Vector3 ErrorSum => state.eSum;

    public virtual Vector3 PrevError => state.prevE;

    public virtual void Restore(PidState<Vector3> state) => this.state = state;

    public virtual void Reset()
    {
        state = default;
        started = false;
    }

    public virtual void SetSettings(PidSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public Vector3 Update(Quaternion x, Quaternion r, float deltaTime, float updateRatio = 1f)
    {
        var d = r * localToNatural * Quaternion.Inverse(x);
        return PidStep.Run(settings, ref state, ref started, updateRatio * Log(d), deltaTime);
    }

    /// <summary>Axis times angle of a unit quaternion, with the angle in [−π, π): a half turn comes out negative.</summary>
    public static Vector3 Log(Quaternion q)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.LengthSquared();
        if (s == 0) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        if (angle >= 3.1415927f) angle -= 6.2831855f;
        return v * (angle / MathF.Sqrt(s));
    }
}
