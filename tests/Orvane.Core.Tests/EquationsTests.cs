namespace Orvane.Core.Tests;

public class EquationsTests
{
    // Written out rather than taken from the library, so a changed marker fails here.
    const float None = -3.4028235e38f;

    [Theory]
    [InlineData(2f, -4f, true, 2f)]
    [InlineData(0.5f, 3f, true, -6f)]
    [InlineData(-1f, 0f, true, 0f)]
    [InlineData(0f, 3f, false, None)]
    [InlineData(0f, 0f, false, None)]
    public void Linear_roots_and_the_degenerate_slope(float a, float b, bool solved, float x)
    {
        Assert.Equal(solved, Equations.SolveLinear(out float root, a, b));
        Assert.Equal(x, root);
    }

    [Theory]
    [InlineData(1f, -3f, 2f, 2, 2f, 1f)] // distinct, b < 0: the larger root first
    [InlineData(1f, 3f, 2f, 2, -2f, -1f)] // distinct, b > 0
    [InlineData(2f, 0f, -8f, 2, -2f, 2f)] // b = 0 takes the negative square root
    [InlineData(1f, -10000f, 1f, 2, 10000f, 0.0001f)] // the small root survives: no cancellation
    [InlineData(1f, -2f, 1f, 2, 1f, 1f)] // double root counts twice
    [InlineData(1f, 0f, 0f, 2, 0f, 0f)] // double root at zero, not 0/0
    [InlineData(1f, 0f, 1f, 0, None, None)] // complex pair
    [InlineData(0f, 2f, -4f, 1, 2f, None)] // no square term: linear
    [InlineData(0f, 0f, 5f, 0, None, None)]
    [InlineData(0f, 0f, 0f, 0, None, None)]
    public void Quadratic_roots_in_the_order_of_the_formula(float a, float b, float c, int count, float x0, float x1)
    {
        Assert.Equal(count, Equations.SolveQuadratic(out float r0, out float r1, a, b, c));
        AssertRoot(x0, r0, 1e-6f);
        AssertRoot(x1, r1, 1e-6f);
    }

    [Theory]
    [InlineData(1f, -6f, 11f, -6f, 0.01f, 3, 1f, 2f, 3f)] // distinct
    [InlineData(2f, -4f, -22f, 24f, 0.01f, 3, -3f, 1f, 4f)] // distinct, leading coefficient not 1
    [InlineData(1f, -4f, 5f, -2f, 0.01f, 3, 1f, 1f, 2f)] // double
    [InlineData(1f, -5f, 8f, -4f, 0.01f, 3, 1f, 2f, 2f)] // double, the larger one
    [InlineData(1f, -3f, 3f, -1f, 0.01f, 3, 1f, 1f, 1f)] // triple
    [InlineData(1f, 0f, 0f, 0f, 0.01f, 3, 0f, 0f, 0f)] // triple at zero
    [InlineData(1f, -1f, 1f, -1f, 0.01f, 1, 1f, None, None)] // one real root and a complex pair
    [InlineData(10f, -10f, 10f, -10f, 2f, 3, 0f, 0f, 1f)] // a wide epsilon passes the pair's real parts
    [InlineData(0.001f, 1f, -3f, 2f, 0.01f, 2, 1f, 2f, None)] // below epsilon: the quadratic
    [InlineData(0.02f, 1f, -3f, 2f, 0.01f, 3, -52.872772f, 1.0218105f, 1.8509636f)] // above it: the full cubic
    [InlineData(0f, 0f, 2f, -4f, 0.01f, 1, 2f, None, None)] // linear
    [InlineData(0f, 0f, 0f, 1f, 0.01f, 0, None, None, None)]
    public void Cubic_roots_in_single_precision(float a, float b, float c, float d, float epsilon, int count, float s0, float s1, float s2)
    {
        int n = Equations.SolveCubic(out float x0, out float x1, out float x2, a, b, c, d, epsilon);
        AssertRoots(count, [s0, s1, s2], n, [x0, x1, x2]);
    }

    [Theory]
    [InlineData(1f, -6f, 11f, -6f, 3, 1f, 2f, 3f)]
    [InlineData(2f, -4f, -22f, 24f, 3, -3f, 1f, 4f)]
    [InlineData(1f, -4f, 5f, -2f, 3, 1f, 1f, 2f)]
    [InlineData(1f, -3f, 3f, -1f, 3, 1f, 1f, 1f)]
    [InlineData(1f, -1f, 1f, -1f, 1, 1f, None, None)]
    [InlineData(0.001f, 1f, -3f, 2f, 3, -1002.9931f, 1.001004f, 1.9920317f)] // only an exact zero drops the cubic term
    [InlineData(0f, 1f, -3f, 2f, 2, 1f, 2f, None)]
    [InlineData(0f, 0f, 0f, 0f, 0, None, None, None)]
    public void Cubic_roots_in_double_precision(float a, float b, float c, float d, int count, float s0, float s1, float s2)
    {
        int n = Equations.SolveCubicD(out float x0, out float x1, out float x2, a, b, c, d);
        AssertRoots(count, [s0, s1, s2], n, [x0, x1, x2]);
    }

    [Theory]
    [InlineData(1f, -6f, 11f, -6f, 3f, 2f, 1f)]
    [InlineData(1f, 0f, -1f, 0f, 1f, 0f, -1f)]
    public void Cubic_roots_come_in_the_order_of_the_candidates_not_by_size(float a, float b, float c, float d, float x0, float x1, float x2)
    {
        Assert.Equal(3, Equations.SolveCubic(out float r0, out float r1, out float r2, a, b, c, d));
        AssertRoot(x0, r0, 1e-4f);
        AssertRoot(x1, r1, 1e-4f);
        AssertRoot(x2, r2, 1e-4f);
    }

    [Fact]
    public void Not_a_number_comes_back_as_not_a_number()
    {
        Assert.True(Equations.SolveLinear(out float x, float.NaN, 1f));
        Assert.True(float.IsNaN(x));
        Assert.Equal(2, Equations.SolveQuadratic(out float x0, out float x1, 1f, float.NaN, 1f));
        Assert.True(float.IsNaN(x0) && float.IsNaN(x1));
    }

    /// <summary>Sorted roots agree within a relative tolerance; the outputs past the count hold the marker exactly.</summary>
    static void AssertRoots(int count, float[] sortedExpected, int n, float[] written)
    {
        Assert.Equal(count, n);
        for (int k = n; k < 3; k++) Assert.Equal(None, written[k]);
        var found = written[..n];
        Array.Sort(found);
        for (int k = 0; k < n; k++) AssertRoot(sortedExpected[k], found[k], 1e-3f);
    }

    static void AssertRoot(float expected, float actual, float tolerance)
    {
        if (expected == None) Assert.Equal(None, actual);
        else Assert.True(MathF.Abs(actual - expected) <= tolerance * MathF.Max(1f, MathF.Abs(expected)), "expected " + expected + ", got " + actual);
    }
}
