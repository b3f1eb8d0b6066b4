using System.Numerics;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Editing.Ui;

/// <summary>
/// The editor panels' pieces: the menus' colours and cards (MenuLook) at a desktop tool's density, with small
/// rounded buttons instead of the phone-sized pills. Positions are canvas units from a rectangle's top left.
/// </summary>
internal static class EditorLook
{
    public static readonly Color Error = MenuLook.Hex("D2334D");
    public static readonly Color Good = MenuLook.Hex("2E9E6A");
    public static readonly Color Line = MenuLook.Hex("EEEAF3");

    public const float Font = 24;
    public const float Small = 20;

    /// <summary>A white card with its shadow, as the settings panel's.</summary>
    public static RectTransform Card(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        MenuLook.Image(MenuLook.Fill("Shadow", rt.Transform, new Vector2(0, -6)), MenuLook.Shadow, 22);
        // The card takes the clicks that land on it: none of them reaches the level under it.
        MenuLook.Image(MenuLook.Fill("View", rt.Transform), Color.White, 22, true);
        return rt;
    }

    /// <summary>A rectangle at (x, y) from the parent's top left, its own top left there.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float width, float height) =>
        MenuLook.Rect(name, parent, new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0, 1));

    public static Text Label(Transform parent, string name, float x, float y, float width, float height, string text, float size = Font,
        Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = At(name, parent, x, y, width, height);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.fontSize = size;
        t.color = color ?? MenuLook.Ink;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        t.wrap = false;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A small rounded button with a word on it; its label comes back with it.</summary>
    public static Button Button(string name, Transform parent, float x, float y, float width, float height, string text, out Text label,
        Color? fill = null, Color? ink = null, float size = Font)
    {
        var rt = At(name, parent, x, y, width, height);
        MenuLook.Image(MenuLook.Fill("Shadow", rt.Transform, new Vector2(0, -3)), MenuLook.Shadow, 9);
        var view = MenuLook.Image(MenuLook.Fill("View", rt.Transform), fill ?? MenuLook.Track, 9, true);
        var b = rt.SceneObject.AddComponent<Button>();
        b.targetGraphic = view;
        b.normalColor = Color.White;
        b.pressedColor = new Color(0.85f, 0.85f, 0.9f, 1);
        label = MenuLook.Label(view.Transform, text, size, ink ?? MenuLook.Ink, false);
        label.wrap = false;
        return b;
    }

    public static Button Button(string name, Transform parent, float x, float y, float width, float height, string text,
        Color? fill = null, Color? ink = null, float size = Font) => Button(name, parent, x, y, width, height, text, out _, fill, ink, size);

    /// <summary>An on/off switch in the settings panel's look; Show paints it.</summary>
    public static Toggle Switch(string name, Transform parent, float x, float y, float width, float height)
    {
        var pill = At(name, parent, x, y, width, height);
        var back = MenuLook.Image(pill, MenuLook.Track, height * 0.5f, true);
        var knob = MenuLook.Rect("Knob", pill.Transform, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(height - 8, height - 8), new Vector2(0, 0.5f));
        MenuLook.Image(knob, Color.White, (height - 8) * 0.5f);
        var toggle = pill.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        return toggle;
    }

    public static void Show(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        if (toggle.targetGraphic is { } back) back.color = on ? MenuLook.Pink : MenuLook.Track;
        if (toggle.Transform.Children.Count > 0 && toggle.Transform.Children[0].SceneObject.GetComponent<RectTransform>() is { } knob)
        {
            knob.anchorMin = knob.anchorMax = knob.pivot = new Vector2(on ? 1 : 0, 0.5f);
            knob.anchoredPosition = new Vector2(on ? -4 : 4, 0);
        }
    }

    /// <summary>Text cut to a number of characters, with an ellipsis when cut.</summary>
    public static string Fit(string text, int chars) => text.Length <= chars ? text : text[..Math.Max(1, chars - 1)] + "…";

    /// <summary>Hides an object at once and lets it go at the end of the frame (it may be the one being clicked).</summary>
    public static void Drop(SceneObject o)
    {
        o.SetActive(false);
        SceneObject.Destroy(o);
    }
}
