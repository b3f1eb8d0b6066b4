using System.Numerics;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// What the look drivers' showroom adds to the joint showroom's pages and cues: fresh copies of a bay's props, so
/// that gimmicks acting at first activation act again, and outlines of renderers' culling boxes.
/// </summary>
public sealed class DriversShowroom : Behaviour
{
    [Serializable]
    public sealed class Outline
    {
        public Renderer? target;
        public LineRenderer? line;
    }

    public Outline[] outlines = [];

    /// <summary>Replaces what a slot holds with a fresh, active copy of its inactive child "Template".</summary>
    public void Respawn(Transform slot)
    {
        var template = slot.Find("Template");
        if (template == null)
        {
            Log.Warning("DriversShowroom: slot " + slot.Name + " has no child named Template; nothing respawned");
            return;
        }
        for (int i = slot.ChildCount - 1; i >= 0; i--)
        {
            var c = slot.GetChild(i);
            if (c != template) SceneObject.Destroy(c.SceneObject);
        }
        Showroom.LiveCopy(template.SceneObject, slot, "Copy", template);
    }

    protected override void LateUpdate()
    {
        foreach (var o in outlines)
        {
            if (o.target == null || o.line == null || o.target.IsDestroyed) continue;
            var b = o.target.Bounds;
            if (o.line.PositionCount != Box.Length) o.line.PositionCount = Box.Length;
            for (int i = 0; i < Box.Length; i++) o.line.SetPosition(i, b.center + b.extents * Box[i]);
        }
    }

    // One stroke over all twelve edges of a box, corners as signs of the half-extents.
    static readonly Vector3[] Box =
    [
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, -1, -1), new(1, -1, 1), new(1, 1, 1),
        new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1), new(-1, 1, -1), new(-1, 1, 1), new(-1, -1, 1),
    ];
}
