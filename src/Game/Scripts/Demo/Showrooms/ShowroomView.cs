using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>The camera and labels of a paged showroom: the overview, or one bay close up, and a label over each bay.</summary>
internal static class ShowroomView
{
    /// <summary>Eases the camera towards the overview (no bay) or the bay's close-up.</summary>
    public static void PlaceCamera(Camera view, Vector3 overviewPosition, Quaternion overviewRotation, SceneObject? bay,
        Vector3 closeUpOffset, Vector3 closeUpLook, float blend)
    {
        Vector3 position = overviewPosition;
        Quaternion rotation = overviewRotation;
        if (bay != null)
        {
            var origin = bay.Transform.Position;
            position = origin + closeUpOffset;
            rotation = MathEx.LookRotation(origin + closeUpLook - position, Vector3.UnitY);
        }
        var t = view.Transform;
        t.SetPositionAndRotation(Vector3.Lerp(t.Position, position, blend), Quaternion.Slerp(t.Rotation, rotation, blend));
    }

    /// <summary>Keeps a bay's label over it, switched off while the bay is well off screen.</summary>
    public static void PlaceLabel(Camera view, float canvasScale, SceneObject bay, RectTransform label, Vector3 offset, ref bool shown)
    {
        var s = view.WorldToScreenPoint(bay.Transform.Position + offset);
        bool show = s.Z > 0 && s.X > -200 && s.X < Screen.Width + 200 && s.Y > -200 && s.Y < Screen.Height + 200;
        if (show != shown)
        {
            label.SceneObject.SetActive(show);
            shown = show;
        }
        if (show) label.anchoredPosition = new Vector2(s.X, s.Y) / canvasScale;
    }
}
