using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pucker.Engine;

/// <summary>The values the public surface checks; each has one bit in its object's report mask.</summary>
internal enum Arg
{
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,
    EulerAngles,
    LocalEulerAngles,
    Forward,
    Up,
    Right,
    Translation,
    Turn,
    TurnAxis,
    LookTarget,
    LookUp,
    Velocity,
    AngularVelocity,
    Force,
    Torque,
    ForcePosition,
    ExplosionForce,
    ExplosionCentre,
    ExplosionRadius,
    UpwardsModifier,
    ForceMode,
    MovePosition,
    MoveRotation,
    CenterOfMass,
    Mass,
    Drag,
    AngularDrag,
    MaxAngularVelocity,
    MaxLinearVelocity,
    FieldOfView,
    NearClipPlane,
    FarClipPlane,
    Aspect,
    Anchor,
    ConnectedAnchor,
    Axis,
    SecondaryAxis,
    TargetPosition,
    TargetRotation,
}

/// <summary>
/// Checks at the engine's public surface. A refused value leaves the old one in place and is reported once per
/// object and kind of value: a script that writes NaN every frame would otherwise flood the log. The good path
/// only compares numbers, so the checks can sit on setters that run every frame.
/// </summary>
internal static class Guard
{
    /// <summary>For values that are added rather than set (forces, moves, turns): nothing to keep.</summary>
    public static bool Finite(Vector3 value, Arg arg, Component owner, ref long reported)
    {
        if (MathEx.IsFinite(value)) return true;
        if (First(ref reported, arg)) Log.Error("rejected non-finite " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "'; ignored");
        return false;
    }

    public static bool Finite(float value, Arg arg, Component owner, ref long reported)
    {
        if (float.IsFinite(value)) return true;
        if (First(ref reported, arg)) Log.Error("rejected non-finite " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "'; ignored");
        return false;
    }

    // The reports of refused settings take the kept value only once something is wrong, so a kept value that
    // costs work to read (a world pose) costs nothing on the good path.

    public static void Rejected(Vector3 value, Arg arg, Component owner, ref long reported, Vector3 kept)
    {
        if (First(ref reported, arg)) Log.Error("rejected non-finite " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "'; kept " + Text(kept));
    }

    public static void Rejected(Quaternion value, Arg arg, Component owner, ref long reported, Quaternion kept)
    {
        if (First(ref reported, arg)) Log.Error("rejected non-finite " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "'; kept " + Text(kept));
    }

    /// <summary>A float that is not finite, or breaks a rule of its own (a range, an order).</summary>
    public static void Rejected(float value, Arg arg, Component owner, ref long reported, string rule, float kept)
    {
        if (!First(ref reported, arg)) return;
        string what = float.IsFinite(value) ? Name(arg) : "non-finite " + Name(arg);
        Log.Error("rejected " + what + " " + Text(value) + " for '" + PathOf(owner) + "'" + (rule.Length > 0 ? " (" + rule + ")" : "") + "; kept " + Text(kept));
    }

    public static void Ignored(string value, Arg arg, Component owner, ref long reported)
    {
        if (First(ref reported, arg)) Log.Error("rejected " + Name(arg) + " " + value + " for '" + PathOf(owner) + "'; ignored");
    }

    public static bool Finite(Quaternion value, Arg arg, Component owner, ref long reported)
    {
        if (MathEx.IsFinite(value)) return true;
        if (First(ref reported, arg)) Log.Error("rejected non-finite " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "'; ignored");
        return false;
    }

    /// <summary>
    /// A finite rotation the float math can take: itself when its length allows (so its bits stay as given), else
    /// scaled to unit length, since squaring its parts would underflow or overflow; zero as with <see cref="Unit"/>.
    /// </summary>
    public static Quaternion Usable(Quaternion value, Arg arg, Component owner, ref long reported)
    {
        float l2 = value.LengthSquared();
        return l2 > 1e-30f && l2 < 1e30f ? value : Unit(value, arg, owner, ref reported);
    }

    /// <summary>
    /// A finite rotation as a unit quaternion. A zero one reads as no rotation, with a warning: that is what such a
    /// value usually means (a default struct), and refusing it would keep a pose the caller meant to reset.
    /// </summary>
    public static Quaternion Unit(Quaternion value, Arg arg, Component owner, ref long reported)
    {
        if (ToUnit(value, out var unit)) return unit;
        if (First(ref reported, arg)) Log.Warning("zero " + Name(arg) + " " + Text(value) + " for '" + PathOf(owner) + "' read as no rotation");
        return unit;
    }

    /// <summary>A finite quaternion as a unit one; false (and the identity) when it has no length.</summary>
    public static bool ToUnit(Quaternion q, out Quaternion unit)
    {
        float l2 = q.LengthSquared();
        if (l2 > 1e-30f && l2 < 1e30f)
        {
            unit = Quaternion.Normalize(q);
            return true;
        }
        // Squares underflow or overflow at the ends of the float range: scale by the largest part first.
        float m = MathF.Max(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)), MathF.Max(MathF.Abs(q.Z), MathF.Abs(q.W)));
        if (!(m > 0))
        {
            unit = Quaternion.Identity;
            return false;
        }
        unit = Quaternion.Normalize(new Quaternion(q.X / m, q.Y / m, q.Z / m, q.W / m));
        return true;
    }

    static bool First(ref long reported, Arg arg)
    {
        long bit = 1L << (int)arg;
        if ((reported & bit) != 0) return false;
        reported |= bit;
        return true;
    }

    /// <summary>The object's place in its tree, root first: "Boy/Head".</summary>
    public static string PathOf(Component c)
    {
        var o = c.OwnerOrNull;
        if (o == null) return c.GetType().Name;
        var sb = new StringBuilder(o.Name);
        for (var t = o.Transform.Parent; t != null; t = t.Parent) sb.Insert(0, '/').Insert(0, t.OwnerOrNull?.Name ?? "?");
        return sb.ToString();
    }

    public static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Text(Vector3 v) => "(" + Text(v.X) + ", " + Text(v.Y) + ", " + Text(v.Z) + ")";

    public static string Text(Quaternion q) => "(" + Text(q.X) + ", " + Text(q.Y) + ", " + Text(q.Z) + ", " + Text(q.W) + ")";

    /// <summary>"field of view -50 must be between 0 and 180 degrees": a broken rule in words, for content errors.</summary>
    public static string Describe(Arg arg, float value, string rule) => Name(arg) + " " + Text(value) + (rule.Length > 0 ? " " + rule : " is not finite");

    static string Name(Arg arg) => arg switch
    {
        Arg.Position => "position",
        Arg.LocalPosition => "local position",
        Arg.Rotation => "rotation",
        Arg.LocalRotation => "local rotation",
        Arg.Scale => "scale",
        Arg.EulerAngles => "euler angles",
        Arg.LocalEulerAngles => "local euler angles",
        Arg.Forward => "forward direction",
        Arg.Up => "up direction",
        Arg.Right => "right direction",
        Arg.Translation => "translation",
        Arg.Turn => "turn",
        Arg.TurnAxis => "turn axis",
        Arg.LookTarget => "look-at point",
        Arg.LookUp => "look-at up direction",
        Arg.Velocity => "velocity",
        Arg.AngularVelocity => "angular velocity",
        Arg.Force => "force",
        Arg.Torque => "torque",
        Arg.ForcePosition => "force position",
        Arg.ExplosionForce => "explosion force",
        Arg.ExplosionCentre => "explosion centre",
        Arg.ExplosionRadius => "explosion radius",
        Arg.UpwardsModifier => "explosion upwards modifier",
        Arg.ForceMode => "force mode",
        Arg.MovePosition => "move position",
        Arg.MoveRotation => "move rotation",
        Arg.CenterOfMass => "centre of mass",
        Arg.Mass => "mass",
        Arg.Drag => "drag",
        Arg.AngularDrag => "angular drag",
        Arg.MaxAngularVelocity => "maximum angular velocity",
        Arg.MaxLinearVelocity => "maximum linear velocity",
        Arg.FieldOfView => "field of view",
        Arg.NearClipPlane => "near clip distance",
        Arg.FarClipPlane => "far clip distance",
        Arg.Aspect => "aspect",
        Arg.Anchor => "anchor",
        Arg.ConnectedAnchor => "connected anchor",
        Arg.Axis => "axis",
        Arg.SecondaryAxis => "secondary axis",
        Arg.TargetPosition => "target position",
        Arg.TargetRotation => "target rotation",
        _ => arg.ToString(),
    };
}
