using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// A hand that shows a new player what to do, looping until the game hides it: it presses on one screen point and
/// drags to another, or taps one point (a ring ripples where the finger lands). The game sets the points every frame,
/// so the hand follows the bodies as the camera moves. It never takes a touch.
/// </summary>
public sealed class HintHand : Behaviour
{
    public enum Gesture
    {
        None = 0,
        Drag = 1,
        Tap = 2,
    }

    /// <summary>Pointing up, its pivot on the pad of the finger: drags and taps on the play area.</summary>
    public Image? hand;

    /// <summary>Pointing down from above, its pivot on the pad of the finger: taps on the buttons at the bottom.</summary>
    public Image? handDown;

    /// <summary>The ripple of a tap, centred on the point.</summary>
    public Image? ring;

    public float dragSeconds = 2.4f;
    public float tapSeconds = 1.2f;
    public float pressScale = 0.86f;

    /// <summary>How far (canvas units) the finger hovers off the point before it taps.</summary>
    public float hover = 40;

    /// <summary>The ring's size (canvas units) when it has spread out.</summary>
    public float ringSize = 170;

    /// <summary>Share of the way to the second point that a drag goes: it shows the way, the player finishes it.</summary>
    public float dragReach = 0.85f;

    Gesture gesture;
    bool fromAbove;
    float time;
    Vector2 from;
    Vector2 to;
    float pixels = 1;

    public Gesture Current => gesture;

    public bool Showing => gesture != Gesture.None;

    /// <summary>The image the hand is drawn with now (none while hidden).</summary>
    public Image? Picture => gesture == Gesture.None ? null : gesture == Gesture.Tap && fromAbove ? handDown : hand;

    /// <summary>Where the finger is now, in screen pixels from the bottom left.</summary>
    public Vector2 FingerScreenPoint { get; private set; }

    /// <summary>Drags from one screen point (pixels from the bottom left) towards another, again and again.</summary>
    public void ShowDrag(Vector2 fromScreen, Vector2 toScreen, float pixelsPerUnit) => Set(Gesture.Drag, false, fromScreen, toScreen, pixelsPerUnit);

    /// <summary>Taps a screen point again and again; from above points down at it (a button at the bottom).</summary>
    public void ShowTap(Vector2 atScreen, bool fromAbove, float pixelsPerUnit) => Set(Gesture.Tap, fromAbove, atScreen, atScreen, pixelsPerUnit);

    public void Hide()
    {
        gesture = Gesture.None;
        Show(hand, false);
        Show(handDown, false);
        Show(ring, false);
    }

    void Set(Gesture g, bool above, Vector2 a, Vector2 b, float pixelsPerUnit)
    {
        float k = 1f / MathF.Max(pixelsPerUnit, 1e-3f);
        // A new gesture starts its loop from the beginning; new points for the same one only move it.
        if (g != gesture || above != fromAbove) time = 0;
        gesture = g;
        fromAbove = above;
        pixels = MathF.Max(pixelsPerUnit, 1e-3f);
        from = a * k;
        to = b * k;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (gesture == Gesture.None) return;
        time += deltaTime;
        if (gesture == Gesture.Drag) PoseDrag();
        else PoseTap();
    }

    void PoseDrag()
    {
        Show(handDown, false);
        float t = dragSeconds > 0 ? time % dragSeconds / dragSeconds : 0;
        // Appear, press, pull, let go, fade, rest.
        float alpha = t < 0.1f ? t / 0.1f : t < 0.8f ? 1 : t < 0.92f ? 1 - (t - 0.8f) / 0.12f : 0;
        float press = t < 0.12f ? 0 : t < 0.22f ? (t - 0.12f) / 0.1f : t < 0.72f ? 1 : t < 0.8f ? 1 - (t - 0.72f) / 0.08f : 0;
        float move = Easing.Evaluate(Ease.InOutSine, Math.Clamp((t - 0.22f) / 0.5f, 0, 1));
        var at = Vector2.Lerp(from, from + (to - from) * dragReach, move);
        Pose(hand, at, 1 + (pressScale - 1) * press, alpha);
        float r = Math.Clamp((t - 0.12f) / 0.3f, 0, 1);
        PoseRing(from, r, r > 0 && r < 1 ? alpha : 0);
    }

    void PoseTap()
    {
        var image = fromAbove ? handDown : hand;
        Show(fromAbove ? hand : handDown, false);
        float t = tapSeconds > 0 ? time % tapSeconds / tapSeconds : 0;
        // Hover, come down, press, lift; the first loop fades in.
        float alpha = MathF.Min(1, time / 0.25f);
        float down = t < 0.3f ? Easing.Evaluate(Ease.InOutSine, t / 0.3f) : t < 0.5f ? 1 : 1 - Easing.Evaluate(Ease.InOutSine, (t - 0.5f) / 0.5f);
        float press = t < 0.3f ? 0 : t < 0.38f ? (t - 0.3f) / 0.08f : t < 0.5f ? 1 : MathF.Max(0, 1 - (t - 0.5f) / 0.1f);
        // Up-pointing hands hover below the point, down-pointing ones above it.
        var off = new Vector2(0.5f, fromAbove ? 1 : -1) * (hover * (1 - down));
        Pose(image, from + off, 1 + (pressScale - 1) * press, alpha);
        float r = Math.Clamp((t - 0.32f) / 0.5f, 0, 1);
        PoseRing(from, r, r > 0 && r < 1 ? alpha : 0);
    }

    void Pose(Image? image, Vector2 at, float scale, float alpha)
    {
        if (image == null) return;
        Show(image, alpha > 0);
        FingerScreenPoint = at * pixels;
        var rect = image.RectTransform;
        if (rect != null) rect.anchoredPosition = at;
        image.Transform.LocalScale = new Vector3(scale, scale, 1);
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }

    void PoseRing(Vector2 at, float spread, float alpha)
    {
        if (ring == null) return;
        Show(ring, alpha > 0);
        var rect = ring.RectTransform;
        if (rect != null)
        {
            rect.anchoredPosition = at;
            rect.sizeDelta = new Vector2(ringSize, ringSize);
        }
        float s = 0.3f + 0.7f * Easing.Evaluate(Ease.OutCubic, spread);
        ring.Transform.LocalScale = new Vector3(s, s, 1);
        var c = ring.color;
        ring.color = new Color(c.r, c.g, c.b, alpha * (1 - spread));
    }

    static void Show(Graphic? g, bool on)
    {
        if (g != null && g.SceneObject.ActiveSelf != on) g.SceneObject.SetActive(on);
    }
}
