using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Gives the drag bar its tapered mesh: thick where the finger is, thin where it holds the body, so at short range
/// it reads as a pull and not as a stick poking out of the character. A short bar fades out.
/// </summary>
public sealed class DragBarShape : Behaviour
{
    public float rootRadius = 0.5f;
    public float tipRadius = 0.14f;
    public int segments = 12;

    Material? material;
    float alpha = -1;

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = Primitives.Spindle(rootRadius, tipRadius, segments, 3);
    }

    /// <summary>Shows the bar at a share of its own opacity (0 hidden, 1 as set in its material).</summary>
    public void Fade(float share)
    {
        if (material == null)
        {
            material = GetComponent<MeshRenderer>()?.SharedMaterial;
            if (material == null) return;
            alpha = material.color.a;
        }
        var c = material.color;
        float a = alpha * share * share;
        if (c.a != a) material.color = new Color(c.r, c.g, c.b, a);
    }
}
