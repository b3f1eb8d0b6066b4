using System.Numerics;
using System.Runtime.InteropServices;
using Pucker.Engine;

namespace Orvane.Core;

/// <summary>
/// Turns a polyline into a flat ribbon of constant width facing along a view direction: a quad per segment, the inner
/// side of each bend cut at its mitre point and the outer side closed by a three-vertex fan.
/// </summary>
public static class LineMeshGenerator
{
    /// <summary>
    /// The longest polyline whose ribbon is sure to fit 16-bit indices: 4 vertices for the ends and 6 for each bend
    /// stay within 65535.
    /// </summary>
    public const int maxPoints = 10923;

    /// <inheritdoc cref="Generate(List{Vector3}, List{ushort}, ReadOnlySpan{Vector3}, float, Vector3)"/>
    public static void Generate(List<Vector3> verticesOut, List<ushort> indicesOut, List<Vector3> points, float width, Vector3 viewVector)
    {
        ArgumentNullException.ThrowIfNull(points);
        Generate(verticesOut, indicesOut, CollectionsMarshal.AsSpan(points), width, viewVector);
    }

    /// <summary>
    /// Empties both lists and fills them with the ribbon of 2 to <see cref="maxPoints"/> points: vertices in pairs
    /// (minus side, then plus side of the offset <c>width/2 · (d × view)</c>), indices as a triangle list.
    /// </summary>
    public static void Generate(List<Vector3> verticesOut, List<ushort> indicesOut, ReadOnlySpan<Vector3> points, float width, Vector3 viewVector)
    {
        ArgumentNullException.ThrowIfNull(verticesOut);
        ArgumentNullException.ThrowIfNull(indicesOut);
        if (points.Length < 2) throw new ArgumentException("a line mesh needs at least 2 points, got " + points.Length, nameof(points));
        if (points.Length > maxPoints) throw new ArgumentException("a line mesh takes at most " + maxPoints + " points, got " + points.Length, nameof(points));

        verticesOut.Clear();
        indicesOut.Clear();
        float hw = width / 2f;
        var view = MathEx.Normalized(viewVector);

        var d = MathEx.Normalized(points[1] - points[0]);
        var o = Offset(d, view, hw);
        AddPair(verticesOut, points[0] - o, points[0] + o);
        var minusEdge = points[0] - o;
        var plusEdge = points[0] + o;
        var a = points[1];

        for (int k = 2; k < points.Length; k++)
        {
            var b = points[k];
            var dNext = MathEx.Normalized(b - a);
            var c = MathEx.Normalized(dNext - d);
            var oNext = Offset(dNext, view, hw);
            if (Vector3.Dot(view, Vector3.Cross(d, dNext)) > 0f)
            {
                if (GetNearesetTimes(minusEdge, a, d, c, out float t0, out float t1))
                {
                    var j = (minusEdge + t0 * d + (a + t1 * c)) / 2f;
                    AddPair(verticesOut, j, a + o);
                    AddPair(verticesOut, j, a - hw * c);
                    AddPair(verticesOut, j, a + oNext);
                }
            }
            else if (GetNearesetTimes(plusEdge, a, d, c, out float t0, out float t1))
            {
                var j = (plusEdge + t0 * d + (a + t1 * c)) / 2f;
                AddPair(verticesOut, a - o, j);
                AddPair(verticesOut, a - hw * c, j);
                AddPair(verticesOut, a - oNext, j);
            }
            minusEdge = b - oNext;
            plusEdge = b + oNext;
            a = b;
            d = dNext;
            o = oNext;
        }
        AddPair(verticesOut, a - o, a + o);

        int pairs = verticesOut.Count / 2;
        if (indicesOut.Capacity < (pairs - 1) * 6) indicesOut.Capacity = (pairs - 1) * 6;
        for (int i = 1; i < pairs; i++)
        {
            ushort minus = (ushort)(2 * i);
            indicesOut.Add(minus);
            indicesOut.Add((ushort)(minus - 1));
            indicesOut.Add((ushort)(minus - 2));
            indicesOut.Add(minus);
            indicesOut.Add((ushort)(minus + 1));
            indicesOut.Add((ushort)(minus - 1));
        }
    }

    /// <summary>
    /// The parameters of the closest points of the lines p0 + t0·v0 and p1 + t1·v1; false, with both zero, when the
    /// lines are parallel or a direction is zero.
    /// </summary>
    public static bool GetNearesetTimes(Vector3 p0, Vector3 p1, Vector3 v0, Vector3 v1, out float t0, out float t1)
    {
        float g = Vector3.Dot(v0, v0);
        float h = Vector3.Dot(v1, v1);
        float l = Vector3.Dot(v0, v1);
        float m = g * h - l * l;
        // Parallel directions rarely cancel to an exact zero in floats; what is left is rounding, and dividing by it
        // would throw the mitre point of a reversal thousands of widths away.
        if (m <= parallelTolerance * g * h)
        {
            t0 = 0f;
            t1 = 0f;
            return false;
        }
        var w = p0 - p1;
        float a = Vector3.Dot(w, v0);
        float b = Vector3.Dot(w, v1);
        t0 = (b * l - a * h) / m;
        t1 = (g * b - a * l) / m;
        return true;
    }

    // sin² of the angle between the directions below which they count as parallel: a few float roundings of 1.
    const float parallelTolerance = 1e-6f;

    static Vector3 Offset(Vector3 direction, Vector3 view, float halfWidth) =>
        halfWidth * MathEx.Normalized(Vector3.Cross(direction, view));

    static void AddPair(List<Vector3> vertices, Vector3 minus, Vector3 plus)
    {
        vertices.Add(minus);
        vertices.Add(plus);
    }
}
