using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Grows the culling bounds of the mesh renderers below it once, so that ragdoll parts flung far from where they
/// started are still drawn.
/// </summary>
public sealed class CullDisabler : Behaviour
{
    public float sizeMultiplier = 1000f;

    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            var b = r.Bounds;
            b.extents *= sizeMultiplier * 0.5f;
            r.Bounds = b;
        }
    }
}
