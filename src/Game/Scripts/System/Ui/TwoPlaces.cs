using System.Numerics;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// A widget's usual place on the screen and a second one it moves to when what it must not cover (the kissing faces)
/// comes under it: the place it was laid out at, and an anchor, position and pivot of the second.
/// </summary>
public sealed class TwoPlaces(RectTransform rect, Vector2 otherAnchor, Vector2 otherPosition, Vector2? otherPivot = null)
{
    readonly Vector2 anchorMin = rect.anchorMin, anchorMax = rect.anchorMax, position = rect.anchoredPosition, pivot = rect.pivot;
    readonly Vector2 otherPivotValue = otherPivot ?? rect.pivot;

    public bool Other { get; private set; }

    public void Use(bool other)
    {
        Other = other;
        if (other) (rect.anchorMin, rect.anchorMax, rect.anchoredPosition, rect.pivot) = (otherAnchor, otherAnchor, otherPosition, otherPivotValue);
        else (rect.anchorMin, rect.anchorMax, rect.anchoredPosition, rect.pivot) = (anchorMin, anchorMax, position, pivot);
    }

    /// <summary>Moves to the other place when the area lies under this one and not under that.</summary>
    public void KeepClearOf(Rect area)
    {
        if (!Overlap(rect.GetScreenRect(), area)) return;
        bool was = Other;
        Use(!was);
        if (Overlap(rect.GetScreenRect(), area)) Use(was);
    }

    public static bool Overlap(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;
}
