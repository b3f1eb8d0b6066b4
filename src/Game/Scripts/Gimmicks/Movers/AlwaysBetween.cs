/*
 * Each frame the target's world position is recomputed from both points, and while a reference is
 * missing or destroyed the target is left alone.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>Keeps an object at the midpoint of two others.</summary>
public sealed class AlwaysBetween : Behaviour
{
    public Transform? target;
    public Transform? point1;
    public Transform? point2;

    protected override void Update()
    {
        if (target == null || point1 == null || point2 == null) return;
        if (target.IsDestroyed || point1.IsDestroyed || point2.IsDestroyed) return;
        var a = point1.Position;
        // Coordinates 2 and 6 give 2 + 4 * 0.5 = 4.
        target.Position = a + (point2.Position - a) * 0.5f;
    }
}
