using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The word that pops up over a kiss: it springs in past its size, settles, drifts up and fades, all within about a
/// second. It never takes a touch.
/// </summary>
public sealed class KissPop : Behaviour
{
    /// <summary>The texts that pop together (a shadow and the word); their colours as set are the fully shown ones.</summary>
    public Text?[] texts = [];
    public float seconds = 0.95f;

    /// <summary>Share of the time spent springing in, and share spent fading out at the end.</summary>
    public float popShare = 0.28f;
    public float fadeShare = 0.4f;
    public float startScale = 0.25f;

    /// <summary>Canvas units above the kiss where the word appears, and how far it drifts up while shown.</summary>
    public Vector2 offset = new(0, 150);
    public float rise = 80;

    /// <summary>Kept this far (canvas units) inside the screen's edges.</summary>
    public float margin = 170;

    Color[] colors = [];
    RectTransform? rect;
    Vector2 basePosition;
    Tween tween;
    Action<float>? apply;
    Action? done;

    public bool Showing => tween.IsActive;

    /// <summary>Pops the word at a screen point (pixels from the bottom left).</summary>
    public void Show(Vector2 screenPoint, float pixelsPerUnit)
    {
        if (colors.Length != texts.Length)
        {
            colors = new Color[texts.Length];
            for (int i = 0; i < texts.Length; i++) colors[i] = texts[i]?.color ?? Color.White;
        }
        rect ??= GetComponent<RectTransform>();
        apply ??= Apply;
        done ??= Hide;
        tween.Kill();
        if (rect != null)
        {
            var size = new Vector2(Screen.Width, Screen.Height) / MathF.Max(pixelsPerUnit, 1e-3f);
            var p = screenPoint / MathF.Max(pixelsPerUnit, 1e-3f) + offset;
            float m = MathF.Min(margin, 0.5f * MathF.Min(size.X, size.Y));
            basePosition = new Vector2(Math.Clamp(p.X, m, size.X - m), Math.Clamp(p.Y, m, size.Y - m));
        }
        SceneObject.SetActive(true);
        Apply(0);
        tween = Tweens.Float(0, 1, seconds, apply).SetEase(Ease.Linear).SetLink(SceneObject).OnComplete(done);
    }

    public void Hide()
    {
        tween.Kill();
        SceneObject.SetActive(false);
    }

    void Apply(float t)
    {
        float pop = popShare > 0 ? Easing.Evaluate(Ease.OutBack, t / popShare) : 1;
        float s = startScale + (1 - startScale) * pop;
        Transform.LocalScale = new Vector3(s, s, 1);
        float fadeStart = 1 - fadeShare;
        float alpha = t <= fadeStart || fadeShare <= 0 ? 1 : 1 - Easing.Evaluate(Ease.InQuad, (t - fadeStart) / fadeShare);
        if (rect != null) rect.anchoredPosition = basePosition + new Vector2(0, rise * Easing.Evaluate(Ease.OutSine, t));
        for (int i = 0; i < texts.Length; i++)
        {
            var text = texts[i];
            if (text == null) continue;
            var c = colors[i];
            text.color = new Color(c.r, c.g, c.b, c.a * alpha);
        }
    }
}
