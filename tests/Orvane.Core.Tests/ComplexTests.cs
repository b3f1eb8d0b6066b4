/*
 * Checks complex arithmetic in single and double precision side by side. Roots are compared with
 * known values or multiplied back to the input, within a tolerance through the Near helpers; the
 * arithmetic uses small numbers that are exact in binary, so it is compared for equality.
 */
using System.Globalization;

namespace Orvane.Core.Tests;

public class ComplexTests
{
    /// <summary>
    /// The first row holds because (2 + i)² = 4 - 1 + 4i = 3 + 4i. The row for -4 fixes the branch:
    /// the principal root is +2i, not -2i.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 2f, 1f)]
    [InlineData(-4f, 0f, 0f, 2f)]
    [InlineData(0f, 2f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Square_roots_are_the_principal_one_and_its_negative(float r, float i, float pr, float pi)
    {
        new Complex(r, i).Sqrt(out var x0, out var x1);
        Near(pr, pi, x0, 1e-5f);
        Near(-pr, -pi, x1, 1e-5f);

        new ComplexD(r, i).Sqrt(out var d0, out var d1);
        Near(pr, pi, d0, 1e-6);
        Near(-pr, -pi, d1, 1e-6);
    }

    [Theory]
    [InlineData(8f, 0f)]
    [InlineData(-27f, 0f)]
    [InlineData(3f, 4f)]
    [InlineData(0f, -1f)]
    public void Cube_roots_are_three_turned_by_a_third_and_the_first_is_the_principal(float r, float i)
    {
        var z = new Complex(r, i);
        z.CubicRoot(out var x0, out var x1, out var x2);
        z.CubicRoot(out var single);
        Assert.Equal(x0, single);
        // The principal cube root has a third of the input's angle. For -27 that is π/3, so the
        // first root must be about 1.5 + 2.598i and not the real root -3.
        float principal = MathF.Atan2(i, r) / 3f;
        Assert.Equal(principal, MathF.Atan2(x0.i, x0.r), 1e-5f);
        foreach (var x in new[] { x0, x1, x2 })
        {
            // Multiplying back tests each root without listing it. The tolerance grows with the
            // input's size: 0.0027 for -27, but 0.0001 for -i.
            var cube = Complex.CreateMul(Complex.CreateMul(x, x), x);
            Near(r, i, cube, 1e-4f * MathF.Max(1f, MathF.Sqrt(r * r + i * i)));
        }
        Assert.NotEqual(x0, x1);
        Assert.NotEqual(x1, x2);

        var zd = new ComplexD(r, i);
        zd.CubicRoot(out var d0, out var d1, out var d2);
        zd.CubicRoot(out var singleD);
        Assert.Equal(d0, singleD);
        foreach (var x in new[] { d0, d1, d2 })
        {
            var cube = ComplexD.CreateMul(ComplexD.CreateMul(x, x), x);
            // The single-precision π the roots turn by keeps them from being exact in double.
            Near(r, i, cube, 1e-5 * Math.Max(1.0, Math.Sqrt(r * r + i * i)));
        }
    }

    [Fact]
    public void In_place_operations_match_the_creators()
    {
        var a = new Complex(1f, 2f);
        var b = new Complex(3f, 4f);
        // (1 + 2i)(3 + 4i) = 3 - 8 + (4 + 6)i = -5 + 10i.
        Assert.Equal(new Complex(-5f, 10f), Complex.CreateMul(a, b));
        Assert.Equal(new Complex(4f, 6f), Complex.CreateAdd(a, b));
        Assert.Equal(new Complex(1f, -2f), Complex.CreateConjucate(a));
        Assert.Equal(new Complex(7f, 0f), new Complex(7f));

        // In-place calls work on copies, since later lines need a to be still 1 + 2i.
        var m = a;
        m.Mul(b);
        Assert.Equal(Complex.CreateMul(a, b), m);
        var s = a;
        s.Add(b);
        s.Sub(b);
        Assert.Equal(a, s);
        var acc = new Complex(0.5f, 0.5f);
        acc.Madd(a, b);
        // Madd adds the product to what is there: 0.5 - 5 = -4.5 and 0.5 + 10 = 10.5.
        Assert.Equal(new Complex(-4.5f, 10.5f), acc);
        var c = a;
        c.Conjugate();
        Assert.Equal(Complex.CreateConjucate(a), c);

        var ad = new ComplexD(1.0, 2.0);
        var bd = new ComplexD(3.0, 4.0);
        var md = ad;
        md.Mul(bd);
        Assert.Equal(new ComplexD(-5.0, 10.0), md);
        Assert.Equal(md, ComplexD.CreateMul(ad, bd));
        var accD = new ComplexD(0.5, 0.5);
        accD.Madd(ad, bd);
        Assert.Equal(new ComplexD(-4.5, 10.5), accD);
        accD.Sub(ComplexD.CreateAdd(ad, bd));
        Assert.Equal(new ComplexD(-8.5, 4.5), accD);
        // Continues from -8.5 + 4.5i: adding 1 - 0.5i gives -7.5 + 4i, and conjugating gives -7.5
        // - 4i.
        accD.Add(ComplexD.CreateConjucate(new ComplexD(1.0, 0.5)));
        accD.Conjugate();
        Assert.Equal(new ComplexD(-7.5, -4.0), accD);
        Assert.Equal(new ComplexD(7.0, 0.0), new ComplexD(7.0));
    }

    [Fact]
    public void Text_has_three_decimals_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so text formatted by the current culture would fail
            // here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("(3.000, 4.000)", new Complex(3f, 4f).ToString());
            Assert.Equal("(-1.500, 0.250)", new Complex(-1.5f, 0.25f).ToString());
            Assert.Equal("(3.000, 4.000)", new ComplexD(3.0, 4.0).ToString());
            Assert.Equal("(0.333, -2.000)", new ComplexD(1.0 / 3.0, -2.0).ToString());
        }
        finally
        {
            // Restored even when an assertion fails, so the culture does not leak into other
            // tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Each component is held to the tolerance separately. NaN fails, because its comparison is
    /// false.
    /// </summary>
    static void Near(float r, float i, Complex actual, float tolerance)
    {
        Assert.True(MathF.Abs(actual.r - r) <= tolerance && MathF.Abs(actual.i - i) <= tolerance, "expected (" + r + ", " + i + "), got " + actual);
    }

    static void Near(double r, double i, ComplexD actual, double tolerance)
    {
        Assert.True(Math.Abs(actual.r - r) <= tolerance && Math.Abs(actual.i - i) <= tolerance, "expected (" + r + ", " + i + "), got " + actual);
    }
}
