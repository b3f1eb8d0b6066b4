/*
 * Start sizes the line to the number of points, and Update then copies each transform's position
 * to the line position of the same index.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>Draws its line through a list of transforms, following them as they move.</summary>
public sealed class LineConnector : Behaviour
{
    public Transform[] points = [];
    LineRenderer? lineRenderer;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer != null) lineRenderer.PositionCount = points.Length;
    }

    protected override void Update()
    {
        if (lineRenderer == null) return;
        int n = Math.Min(points.Length, lineRenderer.PositionCount);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            // A missing or destroyed point is skipped, so its line position keeps the last value
            // written.
            if (p != null && !p.IsDestroyed) lineRenderer.SetPosition(i, p.Position);
        }
    }
}
