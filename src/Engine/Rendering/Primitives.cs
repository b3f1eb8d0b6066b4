using System.Numerics;

namespace Pucker.Engine;

public enum PrimitiveType
{
    None = 0,
    Cube = 1,
    Sphere = 2,
    Capsule = 3,
    Cylinder = 4,
    Plane = 5,
    Quad = 6,
}

/// <summary>
/// The built-in meshes, made once with normals: cube 1×1×1, sphere of diameter 1, capsule and cylinder of
/// height 2 and diameter 1 along y, plane 10×10 facing +y, quad 1×1 facing −z.
/// </summary>
public static class Primitives
{
    // Each host keeps its own meshes: they are never edited, but a mesh shared by hosts on two threads would be
    // prepared for drawing, and the dictionary filled, from both.
    static readonly Hosting.HostLocal<Dictionary<PrimitiveType, Mesh>> sharedMeshes = new(static () => new());

    /// <summary>The shared mesh of a primitive; never edit it (copy it first).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        if (type == PrimitiveType.None) throw new ArgumentException("no primitive");
        var shared = sharedMeshes.Value;
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 20, 10),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 16, 4),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 20),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentException("no primitive " + type),
    };

    /// <summary>Makes a scene object with a mesh filter and a mesh renderer showing a primitive.</summary>
    public static SceneObject CreateObject(PrimitiveType type, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        o.AddComponent<MeshFilter>().primitive = type;
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Makes 24 vertices rather than eight shared corners, because a corner needs a different
    /// normal on each of its three faces. Opposite faces swap u and v, which flips the cross
    /// product along with the normal.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Cube");
        var h = size * 0.5f;
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build(closed: true);
    }

    // u × v = n, so (p1 − p0) × (p2 − p0) points out.
    static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        // The unit axes pick out one half extent each: size (2, 4, 6) gives the +x face c = (1, 0,
        // 0), hu = (0, 2, 0) and hv = (0, 0, 3).
        var c = n * h;
        var hu = u * h;
        var hv = v * h;
        int i0 = b.Add(c - hu - hv, n, new Vector2(0, 0));
        b.Add(c + hu - hv, n, new Vector2(1, 0));
        b.Add(c + hu + hv, n, new Vector2(1, 1));
        b.Add(c - hu + hv, n, new Vector2(0, 1));
        b.Tri(i0, i0 + 1, i0 + 2);
        b.Tri(i0, i0 + 2, i0 + 3);
    }

    /// <summary>
    /// Both poles are included, so 10 rings make 11 rows; with 20 segments a row has 21 vertices,
    /// 231 in all. Both counts are divisors and must be above zero.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder("Sphere");
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            Ring(b, theta, radius, 0f, segments, 1f - i / (float)rings);
        }
        Strips(b, rings + 1, segments);
        return b.Build(closed: true);
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder("Capsule");
        // Half the straight part: height 2 and radius 0.5 give 0.5. A height below the diameter
        // clamps to 0, which leaves a sphere instead of crossing caps.
        float half = Math.Max(0f, height * 0.5f - radius);
        int rings = 0;
        for (int i = 0; i <= capRings; i++, rings++)
        {
            float theta = MathF.PI * 0.5f * i / capRings;
            Ring(b, theta, radius, half, segments, 1f - rings / (2f * capRings + 1));
        }
        // The equator is written twice, at +half by the last step above and at −half by the first
        // step here; the strip between those two rings is the straight wall. Four cap rings
        // therefore make ten rows, and v falls from 1 to 0 in ninths.
        for (int i = 0; i <= capRings; i++, rings++)
        {
            float theta = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            Ring(b, theta, radius, -half, segments, 1f - rings / (2f * capRings + 1));
        }
        Strips(b, rings, segments);
        return b.Build(closed: true);
    }

    /// <summary>
    /// A bar along y from -1 to 1 that tapers: a round end of the given radius at -1, narrowing to a small round tip
    /// at +1 (a pointer's stroke towards what it holds).
    /// </summary>
    public static Mesh Spindle(float rootRadius, float tipRadius, int segments, int capRings)
    {
        var b = new Builder("Spindle");
        int rings = 0;
        // From the tip at the top down to the round root at the bottom; a ring's normal leans with the taper.
        float slope = MathF.Atan2(rootRadius - tipRadius, 2f - rootRadius - tipRadius);
        for (int i = 0; i <= capRings; i++, rings++)
        {
            float theta = (MathF.PI * 0.5f - slope) * i / capRings;
            Ring(b, theta, tipRadius, 1f - tipRadius, segments, 1f - rings / (2f * capRings + 1));
        }
        for (int i = 0; i <= capRings; i++, rings++)
        {
            float theta = MathF.PI * 0.5f - slope + (MathF.PI * 0.5f + slope) * i / capRings;
            Ring(b, theta, rootRadius, -1f + rootRadius, segments, 1f - rings / (2f * capRings + 1));
        }
        Strips(b, rings, segments);
        return b.Build(closed: true);
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder("Cylinder");
        float h = height * 0.5f;
        for (int ring = 0; ring < 2; ring++)
        {
            float y = ring == 0 ? h : -h;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Add(n * radius + new Vector3(0, y, 0), n, new Vector2(j / (float)segments, ring == 0 ? 1 : 0));
            }
        }
        // Must run before the caps: Strips finds its rings by counting back from the newest
        // vertex, so cap vertices added earlier would shift its start.
        Strips(b, 2, segments);
        Cap(b, h, radius, segments, true);
        Cap(b, -h, radius, segments, false);
        return b.Build(closed: true);
    }

    /// <summary>
    /// A fan around centre c with its rim at c + 1 to c + 1 + segments. The last rim vertex repeats
    /// the first, so the fan closes without wrapping an index.
    /// </summary>
    static void Cap(Builder b, float y, float radius, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            b.Add(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            // The angle runs from +x to +z, clockwise seen from above, so the top swaps two
            // corners to face up.
            if (top) b.Tri(c, c + 2 + j, c + 1 + j);
            else b.Tri(c, c + 1 + j, c + 2 + j);
        }
    }

    public static Mesh Plane(float size, int cells)
    {
        var b = new Builder("Plane");
        float h = size * 0.5f;
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                float x = -h + size * j / cells;
                float z = -h + size * i / cells;
                b.Add(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(j / (float)cells, i / (float)cells));
            }
        }
        // Vertices lie row by row with x fastest. For 10 cells row is 11, and the cell i = 1, j =
        // 2 has the corners 13, 24, 25 and 14.
        int row = cells + 1;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                int p0 = i * row + j;
                // u = +z, v = +x: p1 = p0 + one row, p3 = p0 + one column.
                int p1 = p0 + row, p2 = p0 + row + 1, p3 = p0 + 1;
                b.Tri(p0, p1, p2);
                b.Tri(p0, p2, p3);
            }
        }
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        // Face −z: u = +y, v = +x.
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Tri(0, 1, 2);
        b.Tri(0, 2, 3);
        return b.Build();
    }

    /// <summary>
    /// Adds segments + 1 vertices; the last sits on the first but has u = 1 instead of 0, so the
    /// texture does not run backwards across the seam. yOffset moves the position only, which keeps
    /// the normals those of a sphere.
    /// </summary>
    static void Ring(Builder b, float theta, float radius, float yOffset, int segments, float v)
    {
        float st = MathF.Sin(theta), ct = MathF.Cos(theta);
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
            b.Add(n * radius + new Vector3(0, yOffset, 0), n, new Vector2(j / (float)segments, v));
        }
    }

    // Rings run top to bottom and each ring turns towards +z: (i, j), (i, j+1), (i+1, j) faces out.
    static void Strips(Builder b, int ringCount, int segments)
    {
        int row = segments + 1;
        int start = b.Count - ringCount * row;
        for (int i = 0; i < ringCount - 1; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j;
                int c = a + row;
                b.Tri(a, a + 1, c);
                b.Tri(a + 1, c + 1, c);
            }
        }
    }

    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Count => positions.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            // Degenerate pole triangles are dropped.
            if (Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).LengthSquared() < 1e-12f) return;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public Mesh Build(bool closed = false)
        {
            var m = new Mesh(name);
            m.SetVertices(positions);
            m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
            m.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
            m.SetTriangles(indices);
            m.IsClosed = closed;
            return m;
        }
    }
}
