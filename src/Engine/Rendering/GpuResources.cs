/*
 * Keeps a GPU copy of each mesh and texture that has been drawn, stored in the source's own gpu
 * field and matched to it by version number. Prepare and PrepareTexture return the existing copy
 * while versions agree, and otherwise update or rebuild it. Fill moves mesh data into native
 * arrays, from which raylib uploads to the GL buffers. Release drops one copy, while ForgetAll
 * drops them all when the window closes; contextAlive decides whether GL may still be called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Pucker.Engine.Rendering;

/// <summary>GPU copies of meshes and textures, made on first draw and refreshed when the source changes.</summary>
internal static unsafe class GpuResources
{
    /// <summary>True while a GL context exists (a window is open).</summary>
    internal static bool contextAlive;

    /// <summary>
    /// Sources that own a GPU copy, compared by identity. The set holds strong references, so an
    /// entry stays until Release or ForgetAll removes it.
    /// </summary>
    static readonly HashSet<object> live = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Ids start at 1, leaving 0 for items without a mesh in InstanceBatch's sort key. The 30-bit
    /// mask matters there too: shifted left by 33, an id still leaves the sign bit of the long
    /// clear.
    /// </summary>
    static int meshIds;

    internal sealed class GpuMesh
    {
        /// <summary>Tells GPU copies apart where draws are grouped by mesh.</summary>
        public readonly int id = ++meshIds & 0x3FFFFFFF;
        public RMesh mesh;
        public int version = -1;
        /// <summary>
        /// Room allocated in the arrays and GL buffers, which can exceed the counts stored in the
        /// raylib mesh for drawing.
        /// </summary>
        public int capVertices;
        public int capIndices;
        public bool hasColors;
        /// <summary>
        /// Set once UploadMesh has run; Unload then lets raylib free both the GL buffers and the
        /// native arrays.
        /// </summary>
        public bool uploaded;
    }

    internal sealed class GpuTexture
    {
        public RTexture texture;
        public int version = -1;
    }

    /// <summary>The mesh ready to draw, or none when it is empty.</summary>
    public static GpuMesh? Prepare(Mesh m)
    {
        if (m.VertexCount == 0 || m.IndexCount < 3) return null;
        var g = m.gpu as GpuMesh;
        if (g != null && g.version == m.Version) return g;
        // Buffers can't grow in place, and a colour buffer exists only if the mesh had colours at
        // upload, so either change forces a full rebuild.
        if (g == null || !g.uploaded || m.VertexCount > g.capVertices || m.IndexCount > g.capIndices || g.hasColors != m.HasColors)
        {
            if (g != null) Unload(g);
            g = new GpuMesh();
            // Dynamic meshes get double room so that modest growth stays on the update path: 100
            // vertices and 600 indices reserve 200 and 1200, while 10 vertices reserve the minimum
            // of 64.
            int slack = m.IsDynamic ? 2 : 1;
            g.capVertices = Math.Min(65535, Math.Max(m.VertexCount * slack, m.IsDynamic ? 64 : 1));
            g.capIndices = Math.Max(m.IndexCount * slack, m.IsDynamic ? 192 : 3);
            g.hasColors = m.HasColors;
            g.mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(g.capVertices * 3 * sizeof(float)));
            g.mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(g.capVertices * 3 * sizeof(float)));
            g.mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(g.capVertices * 2 * sizeof(float)));
            if (g.hasColors) g.mesh.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(g.capVertices * 4));
            g.mesh.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(g.capIndices * sizeof(ushort)));
            Fill(g, m);
            // UploadMesh sizes the GL buffers from these counts, so they briefly hold the
            // capacity. The real counts are restored below, before anything is drawn.
            g.mesh.VertexCount = g.capVertices;
            g.mesh.TriangleCount = g.capIndices / 3;
            Raylib.UploadMesh(ref g.mesh, m.IsDynamic);
            g.uploaded = true;
            m.gpu = g;
            live.Add(m);
        }
        else
        {
            // A mesh rebuilt in place (a rope, particles) sends only the arrays that changed.
            var unsent = m.Unsent;
            Fill(g, m, unsent);
            // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours, 6 indices. Only the used part of each buffer is sent.
            if ((unsent & Mesh.Changed.Positions) != 0) Raylib.UpdateMeshBuffer(g.mesh, 0, g.mesh.Vertices, m.VertexCount * 3 * sizeof(float), 0);
            if ((unsent & Mesh.Changed.Uvs) != 0) Raylib.UpdateMeshBuffer(g.mesh, 1, g.mesh.TexCoords, m.VertexCount * 2 * sizeof(float), 0);
            if ((unsent & Mesh.Changed.Normals) != 0) Raylib.UpdateMeshBuffer(g.mesh, 2, g.mesh.Normals, m.VertexCount * 3 * sizeof(float), 0);
            if (g.hasColors && (unsent & Mesh.Changed.Colors) != 0) Raylib.UpdateMeshBuffer(g.mesh, 3, g.mesh.Colors, m.VertexCount * 4, 0);
            if ((unsent & Mesh.Changed.Indices) != 0) Raylib.UpdateMeshBuffer(g.mesh, 6, g.mesh.Indices, m.IndexCount * sizeof(ushort), 0);
        }
        // Both paths have now sent all pending changes. Clearing the flags and storing the version
        // makes the next call return early until the mesh changes again.
        m.Unsent = 0;
        g.mesh.VertexCount = m.VertexCount;
        g.mesh.TriangleCount = m.IndexCount / 3;
        g.version = m.Version;
        return g;
    }

    /// <summary>
    /// Writes only to the native arrays, not to GL, and does no bounds check, so the caller must
    /// have made sure the capacity suffices.
    /// </summary>
    static void Fill(GpuMesh g, Mesh m, Mesh.Changed what = Mesh.Changed.All)
    {
        var v = m.VertexSpan;
        var n = m.NormalSpan;
        var uv = m.UvSpan;
        if ((what & Mesh.Changed.Positions) != 0) v.CopyTo(new Span<Vector3>(g.mesh.Vertices, v.Length));
        if ((what & Mesh.Changed.Normals) != 0) n.CopyTo(new Span<Vector3>(g.mesh.Normals, n.Length));
        if ((what & Mesh.Changed.Uvs) != 0) uv.CopyTo(new Span<Vector2>(g.mesh.TexCoords, uv.Length));
        if (g.hasColors && (what & Mesh.Changed.Colors) != 0)
        {
            var c = m.ColorSpan;
            byte* p = g.mesh.Colors;
            for (int i = 0; i < c.Length; i++)
            {
                p[i * 4] = ToByte(c[i].r);
                p[i * 4 + 1] = ToByte(c[i].g);
                p[i * 4 + 2] = ToByte(c[i].b);
                p[i * 4 + 3] = ToByte(c[i].a);
            }
        }
        if ((what & Mesh.Changed.Indices) == 0) return;
        var idx = m.IndexSpan;
        ushort* ip = g.mesh.Indices;
        for (int i = 0; i < idx.Length; i++) ip[i] = (ushort)idx[i];
    }

    /// <summary>
    /// Adding a half rounds to the nearest step, so 0.5 becomes 128; values outside 0 to 1 end at 0
    /// or 255.
    /// </summary>
    internal static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>
    /// A version change replaces the whole GL texture, so a handle returned earlier must not be
    /// kept across edits. The pixel array must hold four bytes per pixel.
    /// </summary>
    public static RTexture PrepareTexture(Texture2D t)
    {
        var g = t.gpu as GpuTexture;
        if (g != null && g.version == t.Version) return g.texture;
        if (g != null) Raylib.UnloadTexture(g.texture);
        g ??= new GpuTexture();
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g.texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(g.texture, TextureFilter.Bilinear);
        g.version = t.Version;
        t.gpu = g;
        live.Add(t);
        return g.texture;
    }

    /// <summary>Drops the GPU copy; with no context the native memory is freed without GL calls.</summary>
    public static void Release(object asset)
    {
        // An asset without a GPU copy matches neither case, so releasing twice does nothing.
        switch (asset)
        {
            case Mesh m when m.gpu is GpuMesh g:
                m.gpu = null;
                live.Remove(m);
                if (contextAlive) Unload(g);
                else FreeCpu(g);
                break;
            case Texture2D t when t.gpu is GpuTexture gt:
                t.gpu = null;
                live.Remove(t);
                if (contextAlive) Raylib.UnloadTexture(gt.texture);
                break;
        }
    }

    static void Unload(GpuMesh g)
    {
        if (g.uploaded && contextAlive)
        {
            // UnloadMesh frees the CPU arrays with free(), which NativeMemory.Alloc pairs with.
            Raylib.UnloadMesh(g.mesh);
        }
        else
        {
            FreeCpu(g);
        }
        g.uploaded = false;
        // Clears the pointers just freed, so they can't be used or freed again through this copy.
        g.mesh = default;
    }

    static void FreeCpu(GpuMesh g)
    {
        NativeMemory.Free(g.mesh.Vertices);
        NativeMemory.Free(g.mesh.Normals);
        NativeMemory.Free(g.mesh.TexCoords);
        // Null for a mesh without colours, which NativeMemory.Free accepts.
        NativeMemory.Free(g.mesh.Colors);
        NativeMemory.Free(g.mesh.Indices);
        g.mesh = default;
    }

    /// <summary>When the window closes, every GPU copy becomes invalid.</summary>
    public static void ForgetAll()
    {
        // The GL objects go with the context, so only the native arrays are freed here. With gpu
        // set to null, the next Prepare builds a new copy.
        contextAlive = false;
        foreach (var o in live)
        {
            if (o is Mesh m && m.gpu is GpuMesh g)
            {
                FreeCpu(g);
                m.gpu = null;
            }
            else if (o is Texture2D t)
            {
                t.gpu = null;
            }
        }
        live.Clear();
    }
}
