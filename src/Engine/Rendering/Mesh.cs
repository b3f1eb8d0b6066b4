using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// Triangle geometry with normals, texture coordinates and optional vertex colours. Triangles wind so that
/// (b − a) × (c − a) points out of the front face. The renderer uploads it lazily and again after each change.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[]? colors;
    int[] triangles = [];
    int vertexCount;
    int indexCount;
    Bounds bounds;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>Grows on every change; the renderer re-uploads when it differs from what it sent.</summary>
    public int Version { get; private set; }

    [Flags]
    internal enum Changed
    {
        Positions = 1,
        Normals = 2,
        Uvs = 4,
        Colors = 8,
        Indices = 16,
        All = 31,
    }

    /// <summary>The arrays changed since the renderer last sent them, so it sends only those.</summary>
    internal Changed Unsent { get; set; } = Changed.All;

    void Touch(Changed what)
    {
        Unsent |= what;
        Version++;
    }

    /// <summary>Rebuilt often: the renderer keeps spare room on the GPU.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => vertexCount;

    public int IndexCount => indexCount;

    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    /// <summary>Native handle of the renderer; none headless.</summary>
    internal object? gpu;

    internal ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);

    internal ReadOnlySpan<Vector3> NormalSpan => normals.AsSpan(0, vertexCount);

    internal ReadOnlySpan<Vector2> UvSpan => uv.AsSpan(0, vertexCount);

    internal ReadOnlySpan<Color> ColorSpan => colors == null ? default : colors.AsSpan(0, vertexCount);

    internal bool HasColors => colors != null;

    internal ReadOnlySpan<int> IndexSpan => triangles.AsSpan(0, indexCount);

    /// <summary>A copy of the vertex positions.</summary>
    public Vector3[] Vertices
    {
        get => vertices.AsSpan(0, vertexCount).ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => normals.AsSpan(0, vertexCount).ToArray();
        set => SetNormals(value);
    }

    public Vector2[] Uv
    {
        get => uv.AsSpan(0, vertexCount).ToArray();
        set => SetUVs(value);
    }

    public int[] Triangles
    {
        get => triangles.AsSpan(0, indexCount).ToArray();
        set => SetTriangles(value);
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// The surface encloses a volume (the solid primitives): seen from anywhere, its nearest faces are front faces,
    /// so a depth-only pass may skip the back ones. New triangles make no such promise.
    /// </summary>
    internal bool IsClosed { get; set; }

    /// <summary>Removes all geometry (the arrays are kept for reuse).</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        IsClosed = false;
        colors = null;
        bounds = default;
        Touch(Changed.All);
    }

    /// <summary>Sets the positions; normals and texture coordinates keep their values where they exist, zero elsewhere.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        int n = positions.Length;
        if (n > 65535) throw new ArgumentException("a mesh holds at most 65535 vertices");
        int before = vertexCount;
        Ensure(ref vertices, n);
        Ensure(ref normals, n);
        Ensure(ref uv, n);
        if (colors != null) Ensure(ref colors, n);
        if (n > vertexCount)
        {
            normals.AsSpan(vertexCount, n - vertexCount).Clear();
            uv.AsSpan(vertexCount, n - vertexCount).Clear();
            colors?.AsSpan(vertexCount, n - vertexCount).Fill(Color.White);
        }
        positions.CopyTo(vertices);
        vertexCount = n;
        if (indexCount > 0 && MaxIndex() >= n)
        {
            indexCount = 0;
            IsClosed = false;
        }
        RecalculateBounds();
        Touch(Changed.Positions | (n > before ? Changed.Normals | Changed.Uvs | Changed.Colors : 0));
    }

    public void SetVertices(List<Vector3> positions) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckLength(values.Length);
        values.CopyTo(normals);
        Touch(Changed.Normals);
    }

    public void SetUVs(ReadOnlySpan<Vector2> values)
    {
        CheckLength(values.Length);
        values.CopyTo(uv);
        Touch(Changed.Uvs);
    }

    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckLength(values.Length);
        colors ??= new Color[Math.Max(vertices.Length, values.Length)];
        Ensure(ref colors, values.Length);
        values.CopyTo(colors);
        Touch(Changed.Colors);
    }

    /// <summary>Sets the triangle list (sub-mesh 0); every index must name a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("a triangle list needs a multiple of 3 indices");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertexCount) throw new ArgumentException("index " + i + " is outside the " + vertexCount + " vertices");
        }
        Ensure(ref triangles, indices.Length);
        indices.CopyTo(triangles);
        indexCount = indices.Length;
        IsClosed = false;
        Touch(Changed.Indices);
    }

    public void SetTriangles(List<int> indices) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));

    /// <summary>16-bit indices, as the line mesh generator makes them.</summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("a triangle list needs a multiple of 3 indices");
        Ensure(ref triangles, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= vertexCount) throw new ArgumentException("index " + indices[i] + " is outside the " + vertexCount + " vertices");
            triangles[i] = indices[i];
        }
        indexCount = indices.Length;
        IsClosed = false;
        Touch(Changed.Indices);
    }

    /// <summary>Sets sub-mesh 0 as a triangle list offset by a base vertex; only one sub-mesh is kept.</summary>
    public void SetIndices(ReadOnlySpan<ushort> indices, int submesh = 0, bool calculateBounds = true, int baseVertex = 0)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "meshes here have one sub-mesh");
        if (indices.Length % 3 != 0) throw new ArgumentException("a triangle list needs a multiple of 3 indices");
        Ensure(ref triangles, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i] + baseVertex;
            if ((uint)v >= (uint)vertexCount) throw new ArgumentException("index " + v + " is outside the " + vertexCount + " vertices");
            triangles[i] = v;
        }
        indexCount = indices.Length;
        IsClosed = false;
        if (calculateBounds) RecalculateBounds();
        Touch(Changed.Indices);
    }

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < vertexCount; i++) into.Add(vertices[i]);
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = normals.AsSpan(0, vertexCount);
        n.Clear();
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.Normalized(n[i]);
        Touch(Changed.Normals);
    }

    /// <summary>A private copy (its own arrays, no GPU data).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name);
        m.SetVertices(VertexSpan);
        m.SetNormals(NormalSpan);
        m.SetUVs(UvSpan);
        if (colors != null) m.SetColors(ColorSpan);
        m.SetTriangles(IndexSpan);
        m.bounds = bounds;
        m.IsClosed = IsClosed;
        if (IsDynamic) m.MarkDynamic();
        return m;
    }

    protected override void OnUnload() => Rendering.GpuResources.Release(this);

    void CheckLength(int n)
    {
        if (n != vertexCount) throw new ArgumentException("expected " + vertexCount + " values (one per vertex), got " + n);
    }

    int MaxIndex()
    {
        int m = -1;
        for (int i = 0; i < indexCount; i++) m = Math.Max(m, triangles[i]);
        return m;
    }

    static void Ensure<T>(ref T[] array, int n)
    {
        if (array.Length >= n) return;
        var bigger = new T[Math.Max(n, array.Length * 2)];
        array.AsSpan().CopyTo(bigger);
        array = bigger;
    }
}
