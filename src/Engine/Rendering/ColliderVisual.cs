using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// Gives a MeshFilter the shape of the collider on the same object (box, sphere or capsule, with its
/// centre and axis), so a template can show a physics body without repeating its sizes.
/// </summary>
public sealed class ColliderVisual : Component
{
    // Each host keeps its own meshes, like the primitives' (see HostLocal).
    static readonly Hosting.HostLocal<Dictionary<(int kind, Vector3 a, Vector3 b, int dir), Mesh>> meshes = new(static () => new());

    protected internal override void Awake() => Refresh();

    /// <summary>Rebuilds the mesh after the collider's size changed.</summary>
    public void Refresh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            Log.Warning("ColliderVisual on " + Name + " needs a MeshFilter");
            return;
        }
        Mesh? mesh = null;
        switch (GetComponent<Collider>())
        {
            case CapsuleCollider c:
                mesh = Cached((3, c.center, new Vector3(c.radius, c.height, 0), c.direction), () =>
                {
                    // A capsule can't be shorter than its two caps: radius 0.5 with height 0.6 is
                    // built 1.0 high.
                    float h = Math.Max(c.height, 2 * c.radius);
                    var m = Primitives.Capsule(c.radius, h, 16, 4);
                    var turn = c.direction switch
                    {
                        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
                        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                        _ => Quaternion.Identity,
                    };
                    return Place(m, turn, c.center);
                });
                break;
            case SphereCollider s:
                mesh = Cached((2, s.center, new Vector3(s.radius, 0, 0), 0), () => Place(Primitives.Sphere(s.radius, 20, 10), Quaternion.Identity, s.center));
                break;
            case BoxCollider b:
                mesh = Cached((1, b.center, b.size, 0), () => Place(Primitives.Box(b.size), Quaternion.Identity, b.center));
                break;
        }
        // Without one of these three collider types the filter keeps the mesh it had.
        if (mesh != null) filter.SharedMesh = mesh;
    }

    static Mesh Cached((int, Vector3, Vector3, int) key, Func<Mesh> make)
    {
        var cache = meshes.Value;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
            return m;
        }
    }

    /// <summary>
    /// Turns before shifting, so the centre offset itself is not rotated; normals are directions
    /// and take only the turn.
    /// </summary>
    static Mesh Place(Mesh m, Quaternion turn, Vector3 offset)
    {
        if (turn == Quaternion.Identity && offset == Vector3.Zero) return m;
        var v = m.Vertices;
        var n = m.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(v[i], turn) + offset;
            if (i < n.Length) n[i] = Vector3.Transform(n[i], turn);
        }
        m.SetVertices(v);
        m.SetNormals(n);
        m.RecalculateBounds();
        return m;
    }
}
