using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// A private copy of an object's mesh whose vertices are moved every frame (a jelly, a dent) and whose vertex
/// colours can change. Keeps the rest positions beside the current ones; <see cref="Apply()"/> sends the current
/// positions to the mesh with fresh normals. Nothing here allocates after construction.
/// </summary>
public sealed class DeformableMesh
{
    readonly Vector3[] rest;
    readonly Vector3[] current;
    Color[]? colors;

    public DeformableMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Mesh = mesh;
        mesh.MarkDynamic();
        rest = mesh.Vertices;
        current = (Vector3[])rest.Clone();
    }

    /// <summary>
    /// Takes the mesh of the object's filter (made its own copy) or of its skinned renderer (given a copy); none, with
    /// an error, when the object shows no mesh.
    /// </summary>
    public static DeformableMesh? Of(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var filter = owner.GetComponent<MeshFilter>();
        if (filter?.Mesh is { } own) return new DeformableMesh(own);
        var skinned = owner.GetComponent<SkinnedMeshRenderer>();
        if (skinned?.SharedMesh is { } shared)
        {
            var copy = shared.Copy();
            skinned.SharedMesh = copy;
            return new DeformableMesh(copy);
        }
        Log.Error("no mesh to deform on '" + owner.Name + "': it needs a mesh filter or a skinned mesh renderer with a mesh");
        return null;
    }

    public Mesh Mesh { get; }

    public int VertexCount => rest.Length;

    /// <summary>The positions the mesh had when taken, in the object's space.</summary>
    public ReadOnlySpan<Vector3> Rest => rest;

    /// <summary>The positions to show; written back by <see cref="Apply()"/>.</summary>
    public Span<Vector3> Current => current;

    /// <summary>Sends the current positions to the mesh and recomputes its normals and bounds.</summary>
    public void Apply() => Apply(current);

    /// <summary>Sends positions kept elsewhere (one per vertex) to the mesh.</summary>
    public void Apply(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != rest.Length)
        {
            Log.Error("deformable mesh '" + Mesh.Name + "': " + positions.Length + " positions for " + rest.Length + " vertices; not applied");
            return;
        }
        Mesh.SetVertices(positions);
        Mesh.RecalculateNormals();
    }

    /// <summary>Puts every vertex back at rest.</summary>
    public void ResetToRest()
    {
        rest.AsSpan().CopyTo(current);
        Apply();
    }

    /// <summary>Colours every vertex (the material's colour multiplies it).</summary>
    public void SetColor(Color color)
    {
        colors ??= new Color[rest.Length];
        colors.AsSpan().Fill(color);
        Mesh.SetColors(colors);
    }

    public void SetColors(ReadOnlySpan<Color> perVertex)
    {
        if (perVertex.Length != rest.Length)
        {
            Log.Error("deformable mesh '" + Mesh.Name + "': " + perVertex.Length + " colours for " + rest.Length + " vertices; not applied");
            return;
        }
        Mesh.SetColors(perVertex);
    }
}
