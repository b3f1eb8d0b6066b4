using System.Numerics;

namespace Pucker.Engine.Rendering;

/// <summary>
/// What a frame draws: the renderers inside the camera's view, sorted into the lit batches, the other opaque ones and
/// the transparent ones back to front, with every active renderer's world bounds for the shadow pass.
/// </summary>
internal sealed class DrawSelection : IDisposable
{
    readonly Plane[] frustum = new Plane[6];
    Bounds[] worldBounds = new Bounds[64];
    static readonly Comparison<Renderer> backToFront = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : b.sortKey.CompareTo(a.sortKey);

    /// <summary>Opaque renderers that are not lit meshes, drawn one by one.</summary>
    public readonly List<Renderer> Opaque = new();

    /// <summary>Transparent renderers, back to front; the lit meshes among them also have a group each in <see cref="LitTransparent"/>.</summary>
    public readonly List<Renderer> Transparent = new();

    public readonly InstanceBatch LitOpaque = new(surface: true);
    public readonly InstanceBatch LitTransparent = new(surface: true);

    /// <summary>The world bounds of each active renderer this frame, by its place in the active list.</summary>
    public Bounds[] WorldBounds => worldBounds;

    /// <summary>Takes the view's frustum planes from its view-projection matrix.</summary>
    public void SetView(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = Norm(c4 + c1);
        frustum[1] = Norm(c4 - c1);
        frustum[2] = Norm(c4 + c2);
        frustum[3] = Norm(c4 - c2);
        frustum[4] = Norm(c4 + c3);
        frustum[5] = Norm(c4 - c3);
    }

    static Plane Norm(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool Visible(Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            float r = MathF.Abs(p.Normal.X) * b.extents.X + MathF.Abs(p.Normal.Y) * b.extents.Y + MathF.Abs(p.Normal.Z) * b.extents.Z;
            if (Vector3.Dot(p.Normal, b.center) + p.D < -r) return false;
        }
        return true;
    }

    /// <summary>Marks what is seen, sorts it into this frame's lists and builds the lit batches.</summary>
    public void Collect(Vector3 camPos, Vector3 camFwd)
    {
        Opaque.Clear();
        Transparent.Clear();
        LitOpaque.Clear();
        LitTransparent.Clear();
        var list = Renderer.active;
        if (worldBounds.Length < list.Count) worldBounds = new Bounds[Math.Max(list.Count, worldBounds.Length * 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.IsVisible = false;
            var b = worldBounds[i] = r.Bounds;
            if (r is SpriteRenderer sr && sr.sprite == null) continue;
            if (r is LineRenderer lr && lr.PositionCount < 2) continue;
            if (!Visible(b)) continue;
            r.IsVisible = true;
            var m = r.EffectiveMaterial;
            r.sortKey = Vector3.Dot(b.center - camPos, camFwd);
            if (m.transparent || r is SpriteRenderer || (r is LineRenderer && m.shader != ShaderKind.Lit))
            {
                Transparent.Add(r);
            }
            else if (IsLitMesh(r))
            {
                AddLit(LitOpaque, r, true);
            }
            else
            {
                Opaque.Add(r);
            }
        }
        Transparent.Sort(backToFront);
        for (int i = 0; i < Transparent.Count; i++)
        {
            if (IsLitMesh(Transparent[i])) AddLit(LitTransparent, Transparent[i], false);
        }
        LitOpaque.Build(sort: true);
        LitTransparent.Build(sort: false);
    }

    public static bool IsLitMesh(Renderer r) => r is MeshRenderer or SkinnedMeshRenderer && r.EffectiveMaterial.shader == ShaderKind.Lit;

    /// <summary>Queues a lit mesh; one with nothing to draw still takes its place, as an empty group.</summary>
    static void AddLit(InstanceBatch batch, Renderer r, bool opaquePass)
    {
        var m = r.EffectiveMaterial;
        var mesh = MeshOf(r);
        var g = mesh != null ? GpuResources.Prepare(mesh) : null;
        if (g == null && opaquePass) return;
        var tex = m.mainTexture != null ? GpuResources.PrepareTexture(m.mainTexture).Id : Raylib_cs.Rlgl.GetTextureIdDefault();
        batch.Add(r, g, r.Transform.LocalToWorld, m.color, tex, opaquePass && m.doubleSided, r.sortKey);
    }

    public static Mesh? MeshOf(Renderer r) => r switch
    {
        MeshRenderer mr => mr.CurrentMesh,
        SkinnedMeshRenderer sk => sk.SharedMesh,
        _ => null,
    };

    public void Dispose()
    {
        LitOpaque.Dispose();
        LitTransparent.Dispose();
    }
}
