namespace Orvane.Core;

/// <summary>
/// Real roots of polynomials of degree one to three in closed form. Roots come out through the out parameters from
/// the first on, without gaps; an output that gets no root holds <see cref="noRoot"/>.
/// </summary>
public static class Equations
{
    /// <summary>The most negative finite float: callers test for it rather than for a count when they keep the outputs.</summary>
    public const float noRoot = -3.4028235e38f;

    const float pi = 3.1415927f;
    const float halfSqrt3 = 0.8660254f;
    const double halfSqrt3D = 0.8660254037844385;

    /// <summary>a·x + b = 0.</summary>
    public static bool SolveLinear(out float x, float a, float b)
    {
        if (a != 0f)
        {
            x = -b / a;
            return true;
        }
        x = noRoot;
        return false;
    }

    /// <summary>a·x² + b·x + c = 0; a double root counts twice.</summary>
    public static int SolveQuadratic(out float x0, out float x1, float a, float b, float c)
    {
        if (a == 0f)
        {
            x1 = noRoot;
            if (b != 0f)
            {
                x0 = -c / b;
                return 1;
            }
            x0 = noRoot;
            return 0;
        }
        float discriminant = b * b + -4f * a * c;
        if (discriminant < 0f)
        {
            x0 = noRoot;
            x1 = noRoot;
            return 0;
        }
        float s = b < 0f ? MathF.Sqrt(discriminant) : -MathF.Sqrt(discriminant);
        // The root whose numerator adds magnitudes, then the other from the product of roots: no cancellation.
        x0 = (s - b) / (2f * a);
        float x0a = x0 * a;
        // x0 is zero only for a double root at zero (or when it underflows); the sum of roots still holds there.
        x1 = x0a != 0f ? c / x0a : -b / a - x0;
        return 2;
    }

    /// <summary>a·x³ + b·x² + c·x + d = 0 by Cardano in single precision; below epsilon the cubic term is dropped.</summary>
    public static int SolveCubic(out float x0, out float x1, out float x2, float a, float b, float c, float d, float epsilon = 0.01f)
    {
        if (MathF.Abs(a) < epsilon)
        {
            x2 = noRoot;
            return SolveQuadratic(out x0, out x1, b, c, d);
        }
        float bn = b / a;
        float cn = c / a;
        float p3 = (cn - bn * bn / 3f) / 3f;
        float q2 = (d / a - cn * bn / 3f + 2f * bn * bn * bn / 27f) / 2f;
        float discriminant = p3 * p3 * p3 + q2 * q2;

        float half = MathF.Atan2(0f, discriminant) / 2f;
        float m = MathF.Sqrt(MathF.Abs(discriminant));
        var u = new Complex(m * MathF.Cos(half) - q2, m * MathF.Sin(half));
        var w = new Complex(m * MathF.Cos(half + pi) - q2, m * MathF.Sin(half + pi));
        u.CubicRoot(out var u0, out var u1, out var u2);
        w.CubicRoot(out var w0, out var w1, out var w2);

        // The cube roots pair up where u·w is real; rounding leaves the best pair with the smallest imaginary sum.
        var pu = u0;
        var pw = w1;
        float error = MathF.Abs(u0.i + w1.i);
        Pick(ref pu, ref pw, ref error, u0, w0);
        Pick(ref pu, ref pw, ref error, u0, w2);
        Pick(ref pu, ref pw, ref error, u1, w1);
        Pick(ref pu, ref pw, ref error, u1, w2);
        Pick(ref pu, ref pw, ref error, u2, w2);

        var omega = new Complex(-0.5f, halfSqrt3);
        var omegaBar = Complex.CreateConjucate(omega);
        var z1 = Complex.CreateAdd(pu, pw);
        var z2 = Complex.CreateMul(pu, omegaBar);
        z2.Madd(pw, omega);
        var z3 = Complex.CreateMul(pu, omega);
        z3.Madd(pw, omegaBar);

        float shift = -bn / 3f;
        x0 = x1 = x2 = noRoot;
        int count = 0;
        if (error < epsilon) Write(ref count, ref x0, ref x1, ref x2, shift + z1.r);
        if (MathF.Abs(z2.i) < epsilon) Write(ref count, ref x0, ref x1, ref x2, shift + z2.r);
        if (MathF.Abs(z3.i) < epsilon) Write(ref count, ref x0, ref x1, ref x2, shift + z3.r);
        return count;
    }

    /// <summary>The cubic in double precision; only an exact zero drops the cubic term.</summary>
    public static int SolveCubicD(out float x0, out float x1, out float x2, float a, float b, float c, float d, float epsilon = 0.01f)
    {
        if (a == 0f)
        {
            x2 = noRoot;
            return SolveQuadratic(out x0, out x1, b, c, d);
        }
        double ad = a;
        double bn = b / ad;
        double cn = c / ad;
        double p3 = (cn - bn * bn / 3.0) / 3.0;
        double q2 = (d / ad - cn * bn / 3.0 + 2.0 * bn * bn * bn / 27.0) / 2.0;
        double discriminant = p3 * p3 * p3 + q2 * q2;

        new ComplexD(discriminant, 0.0).Sqrt(out var s1, out var s2);
        var u = new ComplexD(s1.r - q2, s1.i);
        var w = new ComplexD(s2.r - q2, s2.i);
        u.CubicRoot(out var u0, out var u1, out var u2);
        w.CubicRoot(out var w0, out var w1, out var w2);

        var pu = u0;
        var pw = w1;
        double error = Math.Abs(u0.i + w1.i);
        Pick(ref pu, ref pw, ref error, u0, w0);
        Pick(ref pu, ref pw, ref error, u0, w2);
        Pick(ref pu, ref pw, ref error, u1, w1);
        Pick(ref pu, ref pw, ref error, u1, w2);
        Pick(ref pu, ref pw, ref error, u2, w2);

        var omega = new ComplexD(-0.5, halfSqrt3D);
        var omegaBar = ComplexD.CreateConjucate(omega);
        var z1 = ComplexD.CreateAdd(pu, pw);
        var z2 = ComplexD.CreateMul(pu, omegaBar);
        z2.Madd(pw, omega);
        var z3 = ComplexD.CreateMul(pu, omega);
        z3.Madd(pw, omegaBar);

        double shift = -bn / 3.0;
        double eps = epsilon;
        x0 = x1 = x2 = noRoot;
        int count = 0;
        if (error < eps) Write(ref count, ref x0, ref x1, ref x2, (float)(shift + z1.r));
        if (Math.Abs(z2.i) < eps) Write(ref count, ref x0, ref x1, ref x2, (float)(shift + z2.r));
        if (Math.Abs(z3.i) < eps) Write(ref count, ref x0, ref x1, ref x2, (float)(shift + z3.r));
        return count;
    }

    // (u0, w1) holds the first place; (u0, w0) takes it only when strictly better, as does every later pair.
    static void Pick(ref Complex pu, ref Complex pw, ref float error, Complex u, Complex w)
    {
        float e = MathF.Abs(u.i + w.i);
        if (e < error)
        {
            pu = u;
            pw = w;
            error = e;
        }
    }

    static void Pick(ref ComplexD pu, ref ComplexD pw, ref double error, ComplexD u, ComplexD w)
    {
        double e = Math.Abs(u.i + w.i);
        if (e < error)
        {
            pu = u;
            pw = w;
            error = e;
        }
    }

    static void Write(ref int count, ref float x0, ref float x1, ref float x2, float root)
    {
        switch (count)
        {
            case 0:
                x0 = root;
                break;
            case 1:
                x1 = root;
                break;
            default:
                x2 = root;
                break;
        }
        count++;
    }
}
