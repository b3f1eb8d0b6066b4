using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;
using Pucker.Engine.UI;
using Rect = Pucker.Engine.UI.Rect;

namespace Pucker;

/// <summary>
/// The soft panel that says a level is done, shown through the wait after a clear. It lets every touch through and
/// goes away when the next level loads.
/// </summary>
public sealed class LevelClearBanner : Behaviour
{
    public Text? label;

    /// <summary>The panel and texts that fade in together; their colours as set are the fully shown ones.</summary>
    public Graphic?[] graphics = [];
    public float seconds = 0.45f;
    public float startScale = 0.6f;

    /// <summary>The words before the level's number and after it.</summary>
    public string prefix = "Level ";
    public string suffix = " complete";

    /// <summary>Where the banner goes instead when the kiss is high on the screen: just above the control buttons.</summary>
    public Vector2 lowAnchor = new(0.5f, 0f);
    public Vector2 lowPosition = new(0, 560);

    /// <summary>Share of the screen's height above which a kiss sends the banner to its low place.</summary>
    public const float highKiss = 0.55f;

    Color[] colors = [];
    Tween tween;
    TwoPlaces? places;
    Action<float>? apply;
    readonly char[] buffer = new char[64];

    public bool Showing => SceneObject.ActiveSelf;

    /// <summary>The banner stands in its low place, above the buttons.</summary>
    public bool Low => places?.Other == true;

    /// <summary>Shows the banner at its place under the level label, or just above the buttons when the kiss is high up.</summary>
    public void Show(int levelNumber, bool kissHigh = false)
    {
        Place(kissHigh);
        if (colors.Length != graphics.Length)
        {
            colors = new Color[graphics.Length];
            for (int i = 0; i < graphics.Length; i++) colors[i] = graphics[i]?.color ?? Color.White;
        }
        if (label != null)
        {
            // Written into a kept buffer, so a clear makes no string.
            var span = buffer.AsSpan();
            int n = 0;
            if (Fits(prefix.Length, n, span)) { prefix.AsSpan().CopyTo(span[n..]); n += prefix.Length; }
            if (levelNumber.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture)) n += w;
            if (Fits(suffix.Length, n, span)) { suffix.AsSpan().CopyTo(span[n..]); n += suffix.Length; }
            label.SetText(span[..n]);
        }
        apply ??= Apply;
        tween.Kill();
        SceneObject.SetActive(true);
        Apply(0);
        tween = Tweens.Float(0, 1, seconds, apply).SetEase(Ease.Linear).SetLink(SceneObject);
    }

    static bool Fits(int length, int at, Span<char> span) => at + length <= span.Length;

    void Place(bool low)
    {
        if (places == null && GetComponent<RectTransform>() is { } rect) places = new TwoPlaces(rect, lowAnchor, lowPosition, new Vector2(0.5f, 0f));
        places?.Use(low);
    }

    /// <summary>
    /// The kissing pair may tumble after the kiss: when their faces come under the banner, it moves to its other place
    /// if that one is clear of them.
    /// </summary>
    public void KeepClearOf(Rect faces)
    {
        if (Showing) places?.KeepClearOf(faces);
    }

    public void Hide()
    {
        tween.Kill();
        SceneObject.SetActive(false);
    }

    void Apply(float t)
    {
        float s = startScale + (1 - startScale) * Easing.Evaluate(Ease.OutBack, t);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
        float alpha = Easing.Evaluate(Ease.OutQuad, t * 1.6f);
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (g == null) continue;
            var c = colors[i];
            g.color = new Color(c.r, c.g, c.b, c.a * alpha);
        }
    }
}
