using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// Draws the primary pointer's stroke as the draw mode does: points just in front of the camera, at the drawing
/// width, a new stroke on every press. Also drives the scene's other line meshes so they show their bends.
/// </summary>
public sealed class LineDrawingDemo : Behaviour
{
    public LineMeshRenderer? stroke;
    public LineMeshRenderer[] samples = [];
    public Camera? viewCamera;

    /// <summary>Stroke width as a fraction of the view's half-height.</summary>
    public float drawLineWidth = 0.01f;

    /// <summary>How far beyond the near plane, along world z, strokes are drawn.</summary>
    public float drawLineDz = 0.2f;

    Vector2 lastPointer;
    bool lastDown;

    protected override void Start()
    {
        if (stroke == null) Log.Error("LineDrawingDemo on '" + Name + "' has no stroke to draw into");
        stroke?.ManualStart();
        stroke?.ClearPoints();
        foreach (var s in samples) s?.ManualStart();
    }

    protected override void Update()
    {
        var cam = viewCamera ?? Camera.Main;
        if (cam == null) return;
        var pointer = Input.Primary;
        if (stroke != null && pointer.down)
        {
            if (!lastDown)
            {
                stroke.ClearPoints();
                stroke.SetWidth(drawLineWidth * MathF.Tan(0.5f * cam.FieldOfView * MathEx.Deg2Rad) * drawLineDz);
            }
            if (!lastDown || Vector2.DistanceSquared(pointer.position, lastPointer) > 0f)
            {
                var ray = cam.ScreenPointToRay(pointer.position);
                // A camera turned away from +z has no stroke plane ahead of it.
                if (ray.Direction.Z > 0.00001f) stroke.AddPoint(ray.origin + ray.Direction * (drawLineDz / ray.Direction.Z));
            }
        }
        lastDown = pointer.down;
        lastPointer = pointer.position;

        var view = cam.Forward;
        stroke?.ManualUpdate(view);
        foreach (var s in samples) s?.ManualUpdate(view);
    }
}
