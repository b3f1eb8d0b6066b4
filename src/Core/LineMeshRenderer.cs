using System.Numerics;
using System.Runtime.InteropServices;
using Pucker.Engine;

namespace Orvane.Core;

/// <summary>
/// Holds a polyline and a width and keeps a camera-facing ribbon of them in the mesh of a mesh filter. Its owner
/// drives it: <see cref="ManualStart"/> once, then <see cref="ManualUpdate"/> every frame with the camera's forward.
/// </summary>
public sealed class LineMeshRenderer : Component
{
    /// <summary>The polyline in the object's own space; the draw control adds world points, so the object sits at the origin.</summary>
    public List<Vector3> points = new();

    /// <summary>The ribbon's own width, which <see cref="ResetWidth"/> returns to.</summary>
    public float width = 1f;

    /// <summary>Shows the ribbon; the object's own filter when none is set.</summary>
    public MeshFilter? meshFilter;

    Mesh? mesh;
    float currentWidth = 1f;
    bool dirty;
    bool warnedTooLong;

    // Kept between rebuilds so that a stroke stops allocating once it has been this long before.
    readonly List<Vector3> vertices = new();
    readonly List<ushort> indices = new();

    /// <summary>The generated mesh; none before <see cref="ManualStart"/>.</summary>
    public Mesh? Mesh => mesh;

    public float CurrentWidth => currentWidth;

    /// <summary>The next <see cref="ManualUpdate"/> rebuilds the mesh.</summary>
    public bool Dirty => dirty;

    public void ManualStart()
    {
        if (mesh == null)
        {
            mesh = new Mesh("LineMesh");
            mesh.MarkDynamic();
        }
        meshFilter ??= GetComponent<MeshFilter>();
        if (meshFilter != null) meshFilter.SharedMesh = mesh;
        else Log.Error("LineMeshRenderer on '" + Name + "' has no mesh filter: its line is not shown");
        currentWidth = width;
        dirty = true;
    }

    public void SetWidth(float value)
    {
        currentWidth = value;
        dirty = true;
    }

    public void ResetWidth()
    {
        currentWidth = width;
        dirty = true;
    }

    public void AddPoint(Vector3 p)
    {
        points ??= new List<Vector3>();
        points.Add(p);
        dirty = true;
    }

    public void ClearPoints()
    {
        points?.Clear();
        warnedTooLong = false;
        dirty = true;
    }

    /// <summary>Rebuilds the ribbon when something changed, facing along viewVector; fewer than 2 points leave it empty.</summary>
    public void ManualUpdate(Vector3 viewVector)
    {
        if (!dirty) return;
        if (mesh == null)
        {
            Log.Error("LineMeshRenderer on '" + Name + "' was updated before ManualStart; starting it now");
            ManualStart();
        }
        mesh!.Clear();
        dirty = false;
        if (points == null || points.Count < 2) return;

        var line = CollectionsMarshal.AsSpan(points);
        if (line.Length > LineMeshGenerator.maxPoints)
        {
            if (!warnedTooLong)
            {
                warnedTooLong = true;
                Log.Warning("LineMeshRenderer on '" + Name + "' holds " + line.Length + " points; only the first " + LineMeshGenerator.maxPoints + " are drawn");
            }
            line = line[..LineMeshGenerator.maxPoints];
        }
        LineMeshGenerator.Generate(vertices, indices, line, currentWidth, viewVector);
        mesh.SetVertices(vertices);
        mesh.SetIndices(CollectionsMarshal.AsSpan(indices), 0, true, 0);
    }

    protected override void OnDestroy()
    {
        if (mesh == null) return;
        if (meshFilter != null && ReferenceEquals(meshFilter.sharedMesh, mesh)) meshFilter.SharedMesh = null;
        Resources.Unload(mesh);
        mesh = null;
    }
}
