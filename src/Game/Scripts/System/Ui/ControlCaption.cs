using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// A short caption over a control button that has just unlocked ("New: throw iron balls"), with room between
/// them for the hint hand that points at the button. It fades in, stays until the game hides it, and never takes a touch.
/// </summary>
public sealed class ControlCaption : Behaviour
{
    public Text? label;

    /// <summary>The pill and its text, which fade in together; their colours as set are the fully shown ones.</summary>
    public Graphic?[] graphics = [];

    public string throwText = "New: throw iron balls";
    public string drawText = "New: draw a rope";
    public string dragText = "Drag";
    public float fadeSeconds = 0.3f;

    /// <summary>Canvas units between the button's top and the caption's bottom.</summary>
    public float gap = 190;

    /// <summary>Kept this far (canvas units) inside the screen's sides.</summary>
    public float margin = 24;

    Color[] colors = [];
    RectTransform? rect;
    float time;

    public bool Showing => SceneObject.ActiveSelf;

    public string TextFor(ControlMode mode) => mode switch
    {
        ControlMode.Throw => throwText,
        ControlMode.Draw => drawText,
        _ => dragText,
    };

    /// <summary>Shows the text over a button, clear of the screen's sides.</summary>
    public void Show(string text, RectTransform button, float pixelsPerUnit)
    {
        if (colors.Length != graphics.Length)
        {
            colors = new Color[graphics.Length];
            for (int i = 0; i < graphics.Length; i++) colors[i] = graphics[i]?.color ?? Color.White;
        }
        if (label != null) label.Value = text;
        rect ??= GetComponent<RectTransform>();
        if (rect != null)
        {
            float k = 1f / MathF.Max(pixelsPerUnit, 1e-3f);
            var b = button.GetScreenRect();
            float half = 0.5f * rect.sizeDelta.X, width = Screen.Width * k;
            float x = Math.Clamp(b.Center.X * k, margin + half, MathF.Max(margin + half, width - margin - half));
            rect.anchoredPosition = new Vector2(x, b.YMax * k + gap);
        }
        time = 0;
        SceneObject.SetActive(true);
        Apply(0);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ManualUpdate(float deltaTime)
    {
        if (!Showing || time >= fadeSeconds) return;
        time += deltaTime;
        Apply(fadeSeconds > 0 ? MathF.Min(1, time / fadeSeconds) : 1);
    }

    void Apply(float alpha)
    {
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (g == null) continue;
            var c = colors[i];
            g.color = new Color(c.r, c.g, c.b, c.a * alpha);
        }
    }
}
