/*
 * Checks the lists that LineMeshGenerator.Generate fills for a line of points: how many vertices
 * and indices it writes, where they lie at ends and bends, which way the triangles face, and
 * whether degenerate lines still give finite output. Tests hand the two list fields to Generate
 * and then read them back; xUnit builds a new instance for each case, so the lists start empty
 * there. Named input lines come from static tables, by key or as member data. The final theory
 * stands apart and checks only the nearest-times calculation for two lines.
 */
using System.Numerics;

namespace Orvane.Core.Tests;

public class LineMeshGeneratorTests
{
    /// <summary>
    /// The view runs along +z, so a ribbon for a line along x gets its width in y, which keeps the
    /// expected positions easy to work out.
    /// </summary>
    static readonly Vector3 Forward = new(0f, 0f, 1f);

    readonly List<Vector3> vertices = new();
    readonly List<ushort> indices = new();

    static Vector3 P(float x, float y, float z = 0f) => new(x, y, z);

    /// <summary>
    /// Successive segments go up and down by the same amount, so there is a right-angled bend at
    /// each inner point: n points give n − 2 bends.
    /// </summary>
    static Vector3[] ZigZag(int n) => Enumerable.Range(0, n).Select(k => P(k * 0.1f, k % 2 == 0 ? 0f : 0.1f)).ToArray();

    /// <summary>
    /// Steps of 0.05 radians on a unit circle: 200 points span 9.95 radians, so the arc overlaps
    /// itself, and each of its 198 inner points turns by the same small angle.
    /// </summary>
    static Vector3[] Circle(int n) =>
        Enumerable.Range(0, n).Select(k => P(MathF.Cos(k * 0.05f), MathF.Sin(k * 0.05f))).ToArray();

    /// <summary>
    /// Attribute arguments must be constants and cannot hold vector arrays, so the theory passes a
    /// key and looks the line up here.
    /// </summary>
    static readonly Dictionary<string, Vector3[]> Lines = new()
    {
        ["two points"] = [P(0, 0), P(1, 0)],
        ["three in a row"] = [P(0, 0), P(1, 0), P(2, 0)],
        ["one bend"] = [P(0, 0), P(1, 0), P(1, 1)],
        ["zigzag of 50"] = ZigZag(50),
        ["arc of 200"] = Circle(200),
        ["straight back"] = [P(0, 0), P(1, 0), P(0, 0)],
        ["straight back, slanted"] = [P(0, 0), Vector3.Normalize(P(0.3f, 0.7f, 0.1f)) * 1.3f, P(0, 0)],
        ["repeated point"] = [P(0, 0), P(1, 0), P(1, 0), P(2, 0)],
    };

    /// <summary>
    /// The two ends take 2 vertices each and a bend takes 6, so one bend gives 4 + 6 = 10 and 50
    /// zigzag points give 4 + 6 · 48 = 292.
    /// </summary>
    [Theory]
    [InlineData("two points", 4)]
    [InlineData("three in a row", 4)] // straight on adds nothing
    [InlineData("one bend", 10)]
    [InlineData("zigzag of 50", 4 + 6 * 48)]
    [InlineData("arc of 200", 4 + 6 * 198)]
    [InlineData("straight back", 4)] // a reversal adds nothing
    [InlineData("straight back, slanted", 4)] // even where rounding leaves the directions a hair apart
    [InlineData("repeated point", 4)]
    public void Two_vertices_per_end_and_six_per_bend_joined_by_a_strip(string line, int vertexCount)
    {
        LineMeshGenerator.Generate(vertices, indices, Lines[line], 1f, Forward);
        Assert.Equal(vertexCount, vertices.Count);
        // Vertices come in pairs, and each pair is joined to the next by two triangles: 10
        // vertices are 5 pairs, so 4 quads and 24 indices.
        Assert.Equal((vertexCount / 2 - 1) * 6, indices.Count);
        Assert.All(indices, i => Assert.InRange(i, 0, vertexCount - 1));
    }

    [Fact]
    public void Fewer_than_two_or_too_many_points_are_refused_and_the_longest_ribbon_fits_16_bit_indices()
    {
        // Zero points, one point and one point over the limit are all refused by exception, not by
        // empty output, so callers have to check the count first.
        Assert.Throws<ArgumentException>(() => LineMeshGenerator.Generate(vertices, indices, Array.Empty<Vector3>(), 1f, Forward));
        Assert.Throws<ArgumentException>(() => LineMeshGenerator.Generate(vertices, indices, new[] { P(1, 1) }, 1f, Forward));
        Assert.Throws<ArgumentException>(() => LineMeshGenerator.Generate(vertices, indices, ZigZag(LineMeshGenerator.maxPoints + 1), 1f, Forward));

        // A zigzag is the costly shape, since its inner points all bend and take 6 vertices each;
        // a straight line of the same length would need only 4 and prove nothing about the limit.
        LineMeshGenerator.Generate(vertices, indices, ZigZag(LineMeshGenerator.maxPoints), 0.05f, Forward);
        Assert.InRange(vertices.Count, 1, 65535);
        // The highest index must name the last vertex. Had an index wrapped round in its 16-bit
        // type, the maximum would fall short of the count.
        Assert.Equal(vertices.Count - 1, indices.Max());
        Assert.Equal((vertices.Count / 2 - 1) * 6, indices.Count);
    }

    [Fact]
    public void A_segment_becomes_a_quad_offset_by_half_the_width_across_the_view()
    {
        // Stale output from an earlier call must go.
        LineMeshGenerator.Generate(vertices, indices, ZigZag(9), 1f, Forward);
        LineMeshGenerator.Generate(vertices, indices, new[] { P(0, 0), P(1, 0) }, 1f, Forward);
        // The start pair comes before the end pair, and in both the +y vertex comes first. Half of
        // width 1 puts them at y = 0.5 and −0.5.
        Assert.Equal([P(0, 0.5f), P(0, -0.5f), P(1, 0.5f), P(1, -0.5f)], vertices);
        // The two triangles share the edge between vertices 1 and 2. The cross product of their
        // edges points to −z, towards a viewer looking along +z.
        Assert.Equal(new ushort[] { 2, 1, 0, 2, 3, 1 }, indices);
    }

    /// <summary>
    /// A bend is three pairs between the start and end pairs. The inner vertex repeats at the mitre
    /// while the outer one goes round the corner: for "left" from (1, −0.5) to (1.5, 0), with the
    /// middle one at 0.5 along the diagonal, 1 + 0.5 · 0.7071 = 1.3535.
    /// </summary>
    public static TheoryData<string, Vector3[]> Bends => new()
    {
        // Turning towards the minus side: the minus vertices are the mitre point.
        {
            "left", [
                P(0, 0.5f), P(0, -0.5f),
                P(0.5f, 0.5f), P(1, -0.5f),
                P(0.5f, 0.5f), P(1.3535534f, -0.3535534f),
                P(0.5f, 0.5f), P(1.5f, 0),
                P(0.5f, 1), P(1.5f, 1),
            ]
        },
        {
            "right", [
                P(0, 0.5f), P(0, -0.5f),
                P(1, 0.5f), P(0.5f, -0.5f),
                P(1.3535534f, 0.3535534f), P(0.5f, -0.5f),
                P(1.5f, 0), P(0.5f, -0.5f),
                P(1.5f, -1), P(0.5f, -1),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_bend_is_mitred_inside_and_fanned_outside(string turn, Vector3[] expected)
    {
        var line = turn == "left" ? new[] { P(0, 0), P(1, 0), P(1, 1) } : [P(0, 0), P(1, 0), P(1, -1)];
        LineMeshGenerator.Generate(vertices, indices, line, 1f, Forward);
        Assert.Equal(expected.Length, vertices.Count);
        // Vertices are compared one by one in order, since the indices depend on it, with a
        // tolerance because the diagonal points are rounded.
        for (int k = 0; k < expected.Length; k++) Assert.True(Vector3.Distance(expected[k], vertices[k]) < 1e-5f, "vertex " + k + ": expected " + expected[k] + ", got " + vertices[k]);
    }

    [Fact]
    public void The_ribbon_lies_across_any_view_and_every_triangle_faces_the_viewer()
    {
        var view = Vector3.Normalize(new Vector3(0.3f, -0.4f, 1f));
        var line = new[] { P(0, 0, 0), P(1, 0.2f, 0.5f), P(1.5f, 1.2f, 0.3f), P(0.6f, 1.5f, -0.2f), P(0.9f, 2.5f, 0.1f) };
        const float width = 0.4f;
        // The view is passed at five times unit length: only its direction may matter, so the
        // width checked below must still be 0.4.
        LineMeshGenerator.Generate(vertices, indices, line, width, view * 5f);

        // Pairs a line end with its vertex pair: the first point with pair 0, the last point with
        // the last pair, however many the bends added between.
        foreach (var (end, pair) in new[] { (0, 0), (line.Length - 1, vertices.Count / 2 - 1) })
        {
            var across = vertices[2 * pair + 1] - vertices[2 * pair];
            Assert.Equal(width, across.Length(), 1e-5f);
            Assert.Equal(0f, Vector3.Dot(across, view), 1e-5f);
            Assert.True(Vector3.Distance(line[end], (vertices[2 * pair] + vertices[2 * pair + 1]) / 2f) < 1e-5f);
        }
        for (int k = 0; k < indices.Count; k += 3)
        {
            var a = vertices[indices[k]];
            var n = Vector3.Cross(vertices[indices[k + 1]] - a, vertices[indices[k + 2]] - a);
            // The repeated mitre vertex makes some fan triangles collapse to no area; they have no
            // usable normal and are passed over. The others must have a normal against the view
            // direction.
            if (n.Length() > 1e-6f) Assert.True(Vector3.Dot(n, view) < 0f, "triangle " + k / 3 + " faces away");
        }
    }

    /// <summary>
    /// Inputs where a direction or a mitre breaks down: reversals, near reversals, segments of no
    /// length, a view of no length, and segments parallel to the view, whose cross product with it
    /// is zero.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3> Folds => new()
    {
        { "straight back, slanted", [P(0, 0), Vector3.Normalize(P(0.3f, 0.7f, 0.1f)) * 1.3f, P(0, 0)], Forward },
        { "back and forth", [P(0.1f, 0.2f), P(1.7f, 0.9f), P(0.1f, 0.2f), P(1.7f, 0.9f), P(0.1f, 0.2f)], Forward },
        { "almost straight back", [P(0, 0), P(1, 0), P(0, 0.001f)], Forward },
        { "sharp hairpin", [P(0, 0), P(1, 0), P(0, 0.02f), P(1, 0.04f)], Forward },
        { "all one point", [P(1, 1), P(1, 1), P(1, 1)], Forward },
        { "zero view", [P(0, 0), P(1, 0), P(1, 1), P(0, 0)], Vector3.Zero },
        { "viewed along the line", [P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)], Forward },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void A_ribbon_that_folds_back_stays_finite_and_near_its_line(string fold, Vector3[] line, Vector3 view)
    {
        _ = fold;
        // With this width the distance limit below is 1000 · 0.2 = 200 units, measured to the
        // nearest point of the line, not to its segments.
        const float width = 0.2f;
        LineMeshGenerator.Generate(vertices, indices, line, width, view);
        Assert.All(vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), "vertex " + v));
        // A mitre reaches out by half the width over the sine of half the bend; rounding must not stretch it further.
        Assert.All(vertices, v => Assert.True(line.Min(p => Vector3.Distance(p, v)) < 1000f * width, "vertex " + v + " is far from the line"));
        Assert.All(indices, i => Assert.InRange(i, 0, vertices.Count - 1));
    }

    /// <summary>
    /// In the crossing case (1, 2) − 1 · (1, 0) and (0, 0) + 2 · (0, 1) both give (0, 2), so times
    /// may be negative. When no answer exists the method returns false and both times are zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f, 0f, 0f, 1f, true, -1f, 2f)] // crossing lines
    [InlineData(0f, 0f, 1f, 1f, 2f, 0f, false, 0f, 0f)] // parallel
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, false, 0f, 0f)] // no direction
    public void Nearest_times_on_two_lines(float px, float py, float vx, float qy, float wx, float wy, bool found, float t0, float t1)
    {
        // p + t0·v against (0, qy) + t1·w, in the plane z = 0.
        bool ok = LineMeshGenerator.GetNearesetTimes(P(px, py), P(0, qy), P(vx, 0), P(wx, wy), out float s0, out float s1);
        Assert.Equal(found, ok);
        Assert.Equal(t0, s0, 1e-6f);
        Assert.Equal(t1, s1, 1e-6f);
    }
}
