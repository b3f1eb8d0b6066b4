/*
 * Turns two kinds of flat shape into meshes: a polyline becomes a camera-facing ribbon, a sprite
 * becomes a four-corner quad. Both classes extend Renderer, supply bounds and fall back to the
 * shared unlit material. Each owns one mesh, which its build method refills and returns, so a
 * later build overwrites what an earlier caller received. A build first compares its inputs with
 * those recorded last time and returns the mesh untouched if they match. Otherwise vertices go in
 * first, because Mesh checks the other arrays and the indices against the vertex count.
 */
using System.Numerics;

namespace Pucker.Engine;

/// <summary>A polyline drawn as a flat ribbon that turns to face the camera; width and colour run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = [];
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Positions are world points; when false they are in the object's own space.</summary>
    public bool useWorldSpace = true;

    /// <summary>
    /// Negative until PositionCount is first set; until then the count follows the length of the
    /// positions array.
    /// </summary>
    int count = -1;
    internal readonly Mesh ribbon = new("Line");
    Vector3[] scratchVerts = [];
    Color[] scratchColors = [];
    Vector2[] scratchUv = [];
    Vector3[] scratchNormals = [];
    int[] scratchIdx = [];

    // What the ribbon was last built from: unchanged, it is neither rebuilt nor sent again.
    Vector3[] builtPoints = [];
    /// <summary>
    /// -1 equals no real point count, so the next build with two or more points cannot be skipped.
    /// </summary>
    int builtCount = -1;
    Vector3 builtViewer;
    Matrix4x4 builtPose;
    (float, float, Color, Color, bool) builtStyle;

    public LineRenderer()
    {
        ribbon.MarkDynamic();
    }

    internal override Material DefaultMaterial => Material.DefaultUnlit;

    public int PositionCount
    {
        get => count < 0 ? positions.Length : count;
        set
        {
            value = Math.Max(0, value);
            // Doubling leaves spare slots, so the array length is not the point count: setting 5
            // on an array of 4 allocates 8 while PositionCount reads 5. Shrinking keeps the old
            // points in the array, and they reappear if the count grows again.
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            count = value;
        }
    }

    public Color Color
    {
        get => startColor;
        set => startColor = endColor = value;
    }

    public float Width
    {
        get => startWidth;
        set => startWidth = endWidth = value;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. The limit is the count, since slots past it are only spare room.
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Sets the count first, which makes room for the copy.
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    Vector3 WorldPoint(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    public override Bounds LocalBounds
    {
        get
        {
            int n = PositionCount;
            if (n == 0) return default;
            var b = new Bounds(positions[0], Vector3.Zero);
            for (int i = 1; i < n; i++) b.Encapsulate(positions[i]);
            b.Expand(Math.Max(startWidth, endWidth));
            return b;
        }
    }

    /// <summary>
    /// World-space points already form a world box, so the object's transform must not be applied
    /// to them.
    /// </summary>
    protected override Bounds ComputeWorldBounds() => useWorldSpace ? LocalBounds : base.ComputeWorldBounds();

    /// <summary>
    /// The ribbon (world space) facing a viewer at the given point, rebuilt in place when its points, style, pose or
    /// the viewer changed since the last build.
    /// </summary>
    internal Mesh BuildRibbon(Vector3 viewer)
    {
        int n = PositionCount;
        if (n < 2)
        {
            if (ribbon.VertexCount > 0) ribbon.Clear();
            builtCount = -1;
            return ribbon;
        }
        // Identity for world-space points keeps a moving object from forcing a rebuild.
        var pose = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        var style = (startWidth, endWidth, startColor, endColor, useWorldSpace);
        // The count test comes first because it guarantees builtPoints holds at least n entries
        // before it is sliced. Only the last viewer is remembered, so alternating between two
        // viewers rebuilds every time.
        if (n == builtCount && viewer == builtViewer && pose == builtPose && style == builtStyle && positions.AsSpan(0, n).SequenceEqual(builtPoints.AsSpan(0, n))) return ribbon;
        bool sameCount = n == builtCount;
        Grow(ref builtPoints, n);
        // A copy is needed because callers can edit positions in place, which comparing references
        // would miss.
        positions.AsSpan(0, n).CopyTo(builtPoints);
        builtCount = n;
        builtViewer = viewer;
        builtPose = pose;
        builtStyle = style;
        Grow(ref scratchVerts, n * 2);
        Grow(ref scratchColors, n * 2);
        Grow(ref scratchUv, n * 2);
        Grow(ref scratchNormals, n * 2);
        Grow(ref scratchIdx, (n - 1) * 6);
        float total = 0;
        // Measures length first so that t follows distance, not point index: points at x = 0, 1
        // and 4 get t = 0, 0.25 and 1. Widths 0.2 to 1 then give 0.4 at the middle point.
        for (int i = 1; i < n; i++) total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            var p = WorldPoint(i);
            // Clamped neighbours let an end point use its single segment, while inner points take
            // the direction from previous to next.
            var prev = WorldPoint(Math.Max(0, i - 1));
            var next = WorldPoint(Math.Min(n - 1, i + 1));
            if (i > 0) along += Vector3.Distance(prev, p);
            float t = total > 0 ? along / total : 0;
            var tangent = MathEx.Normalized(next - prev);
            var view = MathEx.Normalized(viewer - p);
            var side = MathEx.Normalized(Vector3.Cross(tangent, view));
            // Coinciding neighbours, or a line aimed straight at the viewer, give no sideways
            // direction; the y axis stands in so the ribbon keeps its width there.
            if (side == Vector3.Zero) side = Vector3.UnitY;
            float w = startWidth + (endWidth - startWidth) * t;
            scratchVerts[i * 2] = p - side * (w * 0.5f);
            scratchVerts[i * 2 + 1] = p + side * (w * 0.5f);
            var c = Color.Lerp(startColor, endColor, t);
            scratchColors[i * 2] = c;
            scratchColors[i * 2 + 1] = c;
            scratchUv[i * 2] = new Vector2(t, 0);
            scratchUv[i * 2 + 1] = new Vector2(t, 1);
            scratchNormals[i * 2] = view;
            scratchNormals[i * 2 + 1] = view;
        }
        ribbon.SetVertices(scratchVerts.AsSpan(0, n * 2));
        ribbon.SetNormals(scratchNormals.AsSpan(0, n * 2));
        ribbon.SetUVs(scratchUv.AsSpan(0, n * 2));
        ribbon.SetColors(scratchColors.AsSpan(0, n * 2));
        // The strip's triangles depend on the point count alone.
        if (sameCount && ribbon.IndexCount == (n - 1) * 6) return ribbon;
        // Two triangles join each pair of neighbouring points: segment 1 has a = 2 and k = 6,
        // giving (2, 3, 4) and (3, 5, 4).
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2;
            int k = i * 6;
            scratchIdx[k] = a;
            scratchIdx[k + 1] = a + 1;
            scratchIdx[k + 2] = a + 2;
            scratchIdx[k + 3] = a + 1;
            scratchIdx[k + 4] = a + 3;
            scratchIdx[k + 5] = a + 2;
        }
        ribbon.SetTriangles(scratchIdx.AsSpan(0, (n - 1) * 6));
        return ribbon;
    }

    /// <summary>
    /// Drops the old contents when it reallocates, so callers must refill what they use; they also
    /// slice to size, as the array may be longer than n.
    /// </summary>
    internal static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}

/// <summary>A picture standing in the object's xy plane, facing −z (towards the default camera).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;

    internal readonly Mesh quad = new("Sprite");
    Sprite? builtFor;
    bool builtFlipX;
    bool builtFlipY;

    internal override Material DefaultMaterial => Material.DefaultUnlit;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (sprite == null) return default;
            var s = sprite.WorldSize;
            // The small depth keeps the box from being completely flat.
            return new Bounds(Vector3.Zero, new Vector3(s.X, s.Y, 0.01f));
        }
    }

    /// <summary>The quad in the object's space, with texture coordinates of the sprite's rectangle.</summary>
    internal Mesh? BuildQuad()
    {
        if (sprite == null) return null;
        // Colour is not compared because the quad carries none. A sprite's rectangle and texture
        // are fixed once it is created, so comparing the sprite itself is enough.
        if (builtFor == sprite && builtFlipX == flipX && builtFlipY == flipY && quad.VertexCount == 4) return quad;
        var s = sprite.WorldSize * 0.5f;
        // The casts avoid integer division: X = 32 and Width = 32 in a 128-pixel texture give 0.25
        // to 0.5.
        float u0 = sprite.X / (float)sprite.Texture.Width, u1 = (sprite.X + sprite.Width) / (float)sprite.Texture.Width;
        // Texture rows run top to bottom, so t = 0 is the picture's top edge.
        float v0 = 1f - sprite.Y / (float)sprite.Texture.Height, v1 = 1f - (sprite.Y + sprite.Height) / (float)sprite.Texture.Height;
        // Flipping swaps texture coordinates and leaves the corners alone, so the triangles keep
        // their winding.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Span<Vector3> v = [new(-s.X, -s.Y, 0), new(-s.X, s.Y, 0), new(s.X, s.Y, 0), new(s.X, -s.Y, 0)];
        Span<Vector3> n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Span<Vector2> uv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        Span<int> idx = [0, 1, 2, 0, 2, 3];
        quad.SetVertices(v);
        quad.SetNormals(n);
        quad.SetUVs(uv);
        quad.SetTriangles(idx);
        builtFor = sprite;
        builtFlipX = flipX;
        builtFlipY = flipY;
        return quad;
    }
}
