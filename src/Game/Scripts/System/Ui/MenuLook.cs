using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// Builds the menus' pieces in the look of the game's screen: soft white pills with a drop shadow, the dark ink of
/// the level label, the pink of the selected control.
/// </summary>
internal static class MenuLook
{
    public static readonly Color Ink = Hex("4A4560");
    public static readonly Color Muted = Hex("8A7F9E");
    public static readonly Color Pink = Hex("FF5C8A");
    public static readonly Color Pill = Hex("FFFFFFEB");
    public static readonly Color Card = Hex("FFFFFFF5");
    public static readonly Color Shadow = Hex("2A214033");
    public static readonly Color Dim = Hex("2A21408C");
    public static readonly Color Track = Hex("E6E1EE");

    public static Color Hex(string rgba)
    {
        uint v = uint.Parse(rgba, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (rgba.Length == 6) v = v << 8 | 0xFF;
        return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>A rectangle anchored and pivoted at one point of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.CreateRect(name, parent, anchor, position, size);
        rt.pivot = pivot ?? anchor;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent, Vector2 offset = default)
    {
        var rt = UiFactory.CreateRect(name, parent, Vector2.Zero, offset, Vector2.Zero);
        rt.anchorMax = Vector2.One;
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, float radius, bool takesRays = false)
    {
        var i = rt.SceneObject.AddComponent<Image>();
        i.color = color;
        i.cornerRadius = radius;
        i.raycastTarget = takesRays;
        return i;
    }

    public static Text Label(Transform parent, string text, float size, Color color, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter, string? key = null)
    {
        var t = Fill("Text", parent).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        if (key != null) t.SceneObject.AddComponent<LocalizedText>().key = key;
        return t;
    }

    /// <summary>A pill button with its shadow; the view (what tints when pressed) is returned with it.</summary>
    public static Button PillButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill, out Image view)
    {
        var root = Rect(name, parent, anchor, position, size);
        Image(Fill("Shadow", root.Transform, new Vector2(0, -8)), Shadow, size.Y * 0.5f);
        view = Image(Fill("View", root.Transform), fill, size.Y * 0.5f, true);
        var b = root.SceneObject.AddComponent<Button>();
        b.targetGraphic = view;
        b.pressedColor = new Color(0.85f, 0.85f, 0.9f, 1);
        return b;
    }

    /// <summary>A pill button with a word on it.</summary>
    public static Button TextButton(string name, Transform parent, Vector2 position, Vector2 size, bool main, string key, GameTexts texts, out Text label)
    {
        var b = PillButton(name, parent, new Vector2(0.5f, 1), position, size, main ? Pink : Track, out var view);
        label = Label(view.Transform, texts[key], 54, main ? Color.White : Ink, true, TextAnchor.MiddleCenter, key);
        return b;
    }
}
