using System.Numerics;
using Raylib_cs;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Draws the renderers that share a mesh, a texture and a face mode in one instanced call. What differs per
/// renderer (its matrices, colour, surface and shadow flag) goes into one vertex buffer per pass, so a pass costs a
/// draw per kind of mesh instead of one per renderer with its uniforms; software GL spends most of a frame on the
/// fixed cost of each call.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>First attribute location of the per-instance data, past raylib's named vertex attributes.</summary>
    internal const int FirstLocation = 6;

    const int GlFloat = 0x1406;

    internal struct Item
    {
        public long key;
        public float depth;
        public Renderer renderer;
        public GpuResources.GpuMesh? mesh;
        public Matrix4x4 model;
        public Color tint;
    }

    internal struct Group
    {
        /// <summary>None for a place holder that draws nothing.</summary>
        public GpuResources.GpuMesh? mesh;
        public uint texture;
        public bool twoSided;
        public int first;
        public int count;
    }

    // A sort given an IComparer makes a delegate of it every call; a cached one keeps the frame free of garbage.
    static readonly Comparison<Item> byKeyThenDepth = (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.depth.CompareTo(b.depth);

    /// <summary>Model matrix only (shadow casters), or with the normal matrix, colour and surface (lit drawing).</summary>
    readonly bool surface;
    readonly int floatsPerInstance;
    Item[] items = new Item[64];
    Group[] groups = new Group[16];
    float[] data = [];
    uint vbo;
    int vboFloats;

    // What the last build drew, for passes whose output stays valid while nothing in it changes.
    (GpuResources.GpuMesh? mesh, int version, Matrix4x4 model, long key)[] last = [];
    int lastCount = -1;

    public InstanceBatch(bool surface)
    {
        this.surface = surface;
        floatsPerInstance = surface ? 36 : 16;
    }

    public int Count { get; private set; }

    public int GroupCount { get; private set; }

    public ref readonly Group GroupAt(int i) => ref groups[i];

    int Attributes => floatsPerInstance / 4;

    public void Clear()
    {
        // Drop the references so destroyed renderers are not kept alive until the slot is reused.
        Array.Clear(items, 0, Count);
        Count = 0;
        GroupCount = 0;
    }

    public void Add(Renderer r, GpuResources.GpuMesh? mesh, in Matrix4x4 model, Color tint, uint texture, bool twoSided, float depth)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[Count++];
        it.renderer = r;
        it.mesh = mesh;
        it.model = model;
        it.tint = tint;
        it.depth = depth;
        it.key = ((long)(mesh?.id ?? 0) << 33) | ((long)texture << 1) | (twoSided ? 1L : 0L);
    }

    /// <summary>
    /// Whether the items added since <see cref="Clear"/> are, in order, the meshes (at the same version), matrices and
    /// face modes of the last <see cref="Remember"/>.
    /// </summary>
    public bool SameAsRemembered()
    {
        if (Count != lastCount) return false;
        for (int i = 0; i < Count; i++)
        {
            ref var it = ref items[i];
            ref var l = ref last[i];
            if (!ReferenceEquals(it.mesh, l.mesh) || it.key != l.key || it.mesh?.version != l.version || it.model != l.model) return false;
        }
        return true;
    }

    /// <summary>Keeps the items added since <see cref="Clear"/> (call before building, which reorders them).</summary>
    public void Remember()
    {
        if (last.Length < Count) last = new (GpuResources.GpuMesh?, int, Matrix4x4, long)[Math.Max(Count, last.Length * 2)];
        for (int i = 0; i < Count; i++)
        {
            ref var it = ref items[i];
            last[i] = (it.mesh, it.mesh?.version ?? 0, it.model, it.key);
        }
        Array.Clear(last, Count, last.Length - Count);
        lastCount = Count;
    }

    public void Forget() => lastCount = -1;

    /// <summary>
    /// Orders the items by mesh, texture and face mode, nearest first within each (hidden pixels are then not
    /// shaded), makes one group per run and uploads the instance data. Unsorted, every item is a group of its
    /// own and the order is kept, as blending needs.
    /// </summary>
    public void Build(bool sort)
    {
        int n = Count;
        GroupCount = 0;
        if (n == 0) return;
        if (sort) items.AsSpan(0, n).Sort(byKeyThenDepth);
        if (data.Length < n * floatsPerInstance) data = new float[Math.Max(n * floatsPerInstance, data.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            Write(i, ref it);
            if (sort && GroupCount > 0 && items[i - 1].key == it.key)
            {
                groups[GroupCount - 1].count++;
                continue;
            }
            if (GroupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            groups[GroupCount++] = new Group
            {
                mesh = it.mesh,
                texture = (uint)((it.key >> 1) & 0xFFFFFFFF),
                twoSided = (it.key & 1) != 0,
                first = i,
                count = 1,
            };
        }
        Upload(n * floatsPerInstance);
    }

    void Write(int index, ref Item it)
    {
        var d = data.AsSpan(index * floatsPerInstance, floatsPerInstance);
        // Row-vector matrices in memory order are the column-vector matrices GLSL reads column by column.
        CopyMatrix(it.model, d);
        if (!surface) return;
        // Normals go through the inverse of the model's 3x3 part; a flattened object has none and shows nothing anyway.
        if (!Matrix4x4.Invert(it.model, out var inv)) inv = default;
        d[16] = inv.M11; d[17] = inv.M21; d[18] = inv.M31; d[19] = it.renderer.receiveShadows ? 1f : 0f;
        d[20] = inv.M12; d[21] = inv.M22; d[22] = inv.M32; d[23] = 0f;
        d[24] = inv.M13; d[25] = inv.M23; d[26] = inv.M33; d[27] = 0f;
        // The colour goes through bytes, as a material colour always has.
        var c = it.tint;
        d[28] = GpuResources.ToByte(c.r) / 255f;
        d[29] = GpuResources.ToByte(c.g) / 255f;
        d[30] = GpuResources.ToByte(c.b) / 255f;
        d[31] = GpuResources.ToByte(c.a) / 255f;
        var m = it.renderer.EffectiveMaterial;
        d[32] = m.emission.r;
        d[33] = m.emission.g;
        d[34] = m.emission.b;
        d[35] = m.smoothness;
    }

    static void CopyMatrix(in Matrix4x4 m, Span<float> into)
    {
        fixed (Matrix4x4* p = &m)
        {
            new ReadOnlySpan<float>(p, 16).CopyTo(into);
        }
    }

    void Upload(int floats)
    {
        fixed (float* p = data)
        {
            if (vbo == 0 || floats > vboFloats)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                vboFloats = Math.Max(floats, data.Length);
                vbo = Rlgl.LoadVertexBuffer(null, vboFloats * sizeof(float), true);
            }
            Rlgl.UpdateVertexBuffer(vbo, p, floats * sizeof(float), 0);
        }
    }

    /// <summary>Draws one group with the shader already bound and its uniforms set.</summary>
    public void Draw(int group)
    {
        ref var g = ref groups[group];
        if (g.mesh == null) return;
        int stride = floatsPerInstance * sizeof(float);
        if (!Rlgl.EnableVertexArray(g.mesh.mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(vbo);
        for (int k = 0; k < Attributes; k++)
        {
            uint loc = (uint)(FirstLocation + k);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, g.first * stride + k * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.mesh.TriangleCount * 3, null, g.count);
        // Other draws of this mesh (the sky's sphere) must not read instance data.
        for (int k = 0; k < Attributes; k++) Rlgl.DisableVertexAttribute((uint)(FirstLocation + k));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Clear();
        if (vbo != 0 && GpuResources.contextAlive) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        vboFloats = 0;
    }
}
