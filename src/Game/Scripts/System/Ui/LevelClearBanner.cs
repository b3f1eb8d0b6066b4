using System.Globalization;
using Pucker.Engine;
using Pucker.Engine.Tweening;
using Pucker.Engine.UI;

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

    Color[] colors = [];
    Tween tween;
    Action<float>? apply;
    readonly char[] buffer = new char[64];

    public bool Showing => SceneObject.ActiveSelf;

    public void Show(int levelNumber)
    {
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
