/*
 * Complex arithmetic in float and in double for the closed-form cubic solvers in Equations:
 * SolveCubic works on Complex, SolveCubicD on ComplexD. The Create methods return a new value,
 * while Mul, Add, Madd, Sub and Conjugate overwrite the instance they are called on, so they need
 * a variable and not a temporary copy. Roots are taken in polar form, from the length and the
 * Atan2 angle, and come out in a fixed order of angle.
 */
using System.Globalization;

namespace Orvane.Core;

/// <summary>A complex number in single precision, mutable in place so the cubic solver makes no copies it does not need.</summary>
public struct Complex
{
    // The single-precision constants, kept as they are so the float and double solvers agree with each other.
    const float pi = 3.1415927f;
    const float oneThird = 0.33333334f;
    const float twoPiThirds = 2.0943952f;

    public float r;
    public float i;

    public Complex(float r)
    {
        this.r = r;
        i = 0f;
    }

    public Complex(float r, float i)
    {
        this.r = r;
        this.i = i;
    }

    public static Complex CreateConjucate(Complex a) => new(a.r, -a.i);

    public static Complex CreateAdd(Complex a, Complex b) => new(a.r + b.r, a.i + b.i);

    public static Complex CreateMul(Complex a, Complex b) => new(a.r * b.r - a.i * b.i, a.i * b.r + a.r * b.i);

    public void Conjugate() => i = -i;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3})", r, i);

    /// <summary>
    /// Halves the angle and takes the root of the length; the second root is the first turned by
    /// half a turn. For (-4, 0) the length is 4 and the half angle π/2, giving about (0, 2) and (0,
    /// -2).
    /// </summary>
    public readonly void Sqrt(out Complex x0, out Complex x1)
    {
        float m = MathF.Sqrt(r * r + i * i);
        float half = MathF.Atan2(i, r) / 2f;
        float s = MathF.Sqrt(m);
        x0 = new Complex(s * MathF.Cos(half), s * MathF.Sin(half));
        x1 = new Complex(s * MathF.Cos(half + pi), s * MathF.Sin(half + pi));
    }

    /// <summary>
    /// The roots share one length and lie a third of a turn apart, starting from the angle nearest
    /// zero. For (-8, 0) they are about (1, 1.732), (-2, 0) and (1, -1.732), so the real root comes
    /// second. SolveCubic pairs roots by position, so their order matters. Zero gives three zeros.
    /// </summary>
    public readonly void CubicRoot(out Complex x0, out Complex x1, out Complex x2)
    {
        float m = MathF.Sqrt(r * r + i * i);
        float rho = MathF.Pow(m, oneThird);
        float phi0 = MathF.Atan2(i, r) / 3f;
        float phi1 = phi0 + twoPiThirds;
        float phi2 = phi1 + twoPiThirds;
        x0 = new Complex(rho * MathF.Cos(phi0), rho * MathF.Sin(phi0));
        x1 = new Complex(rho * MathF.Cos(phi1), rho * MathF.Sin(phi1));
        x2 = new Complex(rho * MathF.Cos(phi2), rho * MathF.Sin(phi2));
    }

    /// <summary>
    /// Gives the same root as x0 of the three-root overload, which for (-8, 0) is about (1, 1.732)
    /// and not -2.
    /// </summary>
    public readonly void CubicRoot(out Complex x)
    {
        float m = MathF.Sqrt(r * r + i * i);
        float rho = MathF.Pow(m, oneThird);
        float phi0 = MathF.Atan2(i, r) / 3f;
        x = new Complex(rho * MathF.Cos(phi0), rho * MathF.Sin(phi0));
    }

    public void Mul(Complex a)
    {
        // The new real part waits in nr because the imaginary part still needs the old r: (1, 2)
        // times (3, 4) gives (-5, 10).
        float nr = r * a.r - i * a.i;
        i = i * a.r + r * a.i;
        r = nr;
    }

    public void Add(Complex a)
    {
        r += a.r;
        i += a.i;
    }

    public void Madd(Complex a, Complex b)
    {
        // No temporary is needed here, since the products read only the parameters, which are
        // copies even when the instance passes itself.
        r += a.r * b.r - a.i * b.i;
        i += a.i * b.r + a.r * b.i;
    }

    public void Sub(Complex a)
    {
        r -= a.r;
        i -= a.i;
    }
}

/// <summary>The double-precision twin of <see cref="Complex"/>.</summary>
public struct ComplexD
{
    // The single-precision π and 1/3 widened, not the double ones: both types turn by the same angles.
    const double pi = 3.1415927410125732;
    /// <summary>
    /// This and twoPiThirds hold double precision; only pi is the widened float.
    /// </summary>
    const double oneThird = 0.3333333333333333;
    const double twoPiThirds = 2.0943951023931953;

    public double r;
    public double i;

    public ComplexD(double r)
    {
        this.r = r;
        i = 0.0;
    }

    public ComplexD(double r, double i)
    {
        this.r = r;
        this.i = i;
    }

    public static ComplexD CreateConjucate(ComplexD a) => new(a.r, -a.i);

    public static ComplexD CreateAdd(ComplexD a, ComplexD b) => new(a.r + b.r, a.i + b.i);

    public static ComplexD CreateMul(ComplexD a, ComplexD b) => new(a.r * b.r - a.i * b.i, a.i * b.r + a.r * b.i);

    public void Conjugate() => i = -i;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3})", r, i);

    public readonly void Sqrt(out ComplexD x0, out ComplexD x1)
    {
        double m = Math.Sqrt(r * r + i * i);
        double half = Math.Atan2(i, r) / 2.0;
        double s = Math.Sqrt(m);
        x0 = new ComplexD(s * Math.Cos(half), s * Math.Sin(half));
        // As pi lies about 9e-8 above π, x1 is -x0 only to that accuracy: (4, 0) gives (2, 0) and
        // about (-2, -1.7e-7).
        x1 = new ComplexD(s * Math.Cos(half + pi), s * Math.Sin(half + pi));
    }

    public readonly void CubicRoot(out ComplexD x0, out ComplexD x1, out ComplexD x2)
    {
        double m = Math.Sqrt(r * r + i * i);
        double rho = Math.Pow(m, oneThird);
        // Atan2 stays within ±π, so phi0 stays within ±π/3 and x0 has the largest real part, ties
        // aside.
        double phi0 = Math.Atan2(i, r) / 3.0;
        double phi1 = phi0 + twoPiThirds;
        double phi2 = phi1 + twoPiThirds;
        x0 = new ComplexD(rho * Math.Cos(phi0), rho * Math.Sin(phi0));
        x1 = new ComplexD(rho * Math.Cos(phi1), rho * Math.Sin(phi1));
        x2 = new ComplexD(rho * Math.Cos(phi2), rho * Math.Sin(phi2));
    }

    public readonly void CubicRoot(out ComplexD x)
    {
        double m = Math.Sqrt(r * r + i * i);
        double rho = Math.Pow(m, oneThird);
        double phi0 = Math.Atan2(i, r) / 3.0;
        x = new ComplexD(rho * Math.Cos(phi0), rho * Math.Sin(phi0));
    }

    public void Mul(ComplexD a)
    {
        double nr = r * a.r - i * a.i;
        i = i * a.r + r * a.i;
        r = nr;
    }

    public void Add(ComplexD a)
    {
        r += a.r;
        i += a.i;
    }

    /// <summary>
    /// SolveCubicD starts z2 and z3 as one product and adds the second here, then tests the
    /// imaginary part left over to decide whether the root is real.
    /// </summary>
    public void Madd(ComplexD a, ComplexD b)
    {
        r += a.r * b.r - a.i * b.i;
        i += a.i * b.r + a.r * b.i;
    }

    public void Sub(ComplexD a)
    {
        r -= a.r;
        i -= a.i;
    }
}
