using System.Globalization;
using System.Numerics;

namespace Pucker.Engine.UI;

/// <summary>Something drawn on a canvas inside its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Takes pointer rays (and so hides what is behind it from them).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a button or toggle showing its state.</summary>
    internal Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public Color DrawColor => color * tint;

    public Canvas? Canvas => GetComponentInParent<Canvas>(true);

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public Rect GetScreenRect() => Layout.ScreenRect(Transform);
}

public enum ImageType
{
    Simple = 0,

    /// <summary>Shows the left part of the picture, <see cref="Image.fillAmount"/> of its width.</summary>
    Filled = 1,
}

/// <summary>A coloured rectangle (rounded when asked) or a sprite stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Corner radius in canvas units, for plain rectangles.</summary>
    public float cornerRadius;

    public bool preserveAspect;
    public ImageType type;
    public float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

/// <summary>
/// Text inside the rectangle, wrapped at its width. The font is found on the system by name (fontconfig);
/// numbers can be written in the system language's format.
/// </summary>
public sealed class Text : Graphic
{
    // Content sets it by this name; code reads and writes it through Value and Chars, since after SetText it holds
    // the marker rather than what is shown.
    [SerializeField] string text = "";

    /// <summary>Font family name for fontconfig; empty for the default sans-serif.</summary>
    public string font = "";

    public FontStyle fontStyle;

    /// <summary>Height in canvas units.</summary>
    public float fontSize = 40f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;
    public bool wrap = true;

    /// <summary>
    /// A rim around every glyph, in canvas units (0: none), so a light word reads on a light sky; it fades with
    /// the text's own alpha.
    /// </summary>
    public float outlineWidth;

    public Color outlineColor = Color.Black;

    internal object? layout;

    // Set from characters, the text lives in this buffer and the text field holds the marker until a string is asked
    // for. Stored fields, so that a copy of the object shows the same characters.
    static readonly string fromChars = new('\uFFFF', 1);
    [SerializeField] char[] chars = [];
    [SerializeField] int charCount;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The text as a string (made once when it was last set from characters).</summary>
    public string Value
    {
        get
        {
            if (ReferenceEquals(text, fromChars)) text = new string(chars, 0, charCount);
            return text;
        }
        set => text = value ?? "";
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => ReferenceEquals(text, fromChars) ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Stands for the characters shown until they change, for layout caches: a new string or new characters make a new key.</summary>
    internal object LayoutKey => text;

    /// <summary>Bumped whenever the characters set through <see cref="SetText"/> change.</summary>
    internal int CharsVersion { get; private set; }

    /// <summary>
    /// Shows these characters without making a string, for texts rewritten every frame: the buffer is reused
    /// (it only grows), and setting the same characters again changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        CharsVersion++;
        text = fromChars;
    }

    /// <summary>Shows a number in the system language's format ("N0": grouped digits, no decimals).</summary>
    public void SetNumber(double value, string format = "N0") => text = value.ToString(format, Application.SystemLanguage);

    /// <summary>Formats with the system language's culture.</summary>
    public void SetFormat(string format, params object?[] args) => text = string.Format(Application.SystemLanguage, format, args);

    internal static CultureInfo Culture => Application.SystemLanguage;
}

/// <summary>A control that answers a click with its event list and shows a pressed and a disabled tint.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>The graphic that shows the state; its own graphic when unset.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Calls made on a click (bound in content or added in code).</summary>
    public EventList onClick = new();

    bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ShowState();
        }
    }

    public EventList OnClick => onClick;

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Press()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    protected internal override void OnEnable() => ShowState();

    protected internal override void OnDisable()
    {
        pressed = false;
        var g = Target;
        if (g != null) g.tint = Color.White;
    }

    void ShowState()
    {
        var g = Target;
        if (g == null) return;
        g.tint = !interactable ? disabledColor : pressed ? pressedColor : normalColor;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        ShowState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData) => Press();
}

/// <summary>An on/off switch: a click flips it, shows its check graphic when on and reports the change.</summary>
public sealed class Toggle : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool isOn;
    public bool interactable = true;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;

    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Called with the new state whenever it changes with notification.</summary>
    public EventList<bool> onValueChanged = new();

    bool pressed;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ShowState();
        }
    }

    public EventList<bool> OnValueChanged => onValueChanged;

    /// <summary>Sets the state and its graphic without calling the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ShowState();
            return;
        }
        isOn = value;
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    protected internal override void OnEnable() => ShowState();

    void ShowState()
    {
        if (graphic != null) graphic.Enabled = isOn;
        var g = Target;
        if (g != null) g.tint = !interactable ? disabledColor : pressed ? pressedColor : normalColor;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        ShowState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable) IsOn = !isOn;
    }
}

/// <summary>Helpers to build UI objects in code.</summary>
public static class UiFactory
{
    public static SceneObject CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>A child with a rectangle: anchored at a point of the parent, with a size, in canvas units.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}

/// <summary>Shows a running count in a text; bind <see cref="Increment"/> to a button's click.</summary>
public sealed class CountLabel : Component
{
    public Text? label;

    /// <summary>Composite format with the count as {0}, written in the system language.</summary>
    public string format = "{0}";

    public int count;

    public int Count => count;

    public void Increment()
    {
        count++;
        Show();
    }

    public void ResetCount()
    {
        count = 0;
        Show();
    }

    protected internal override void OnEnable() => Show();

    void Show()
    {
        var t = label ?? GetComponent<Text>();
        if (t != null) t.Value = string.Format(Application.SystemLanguage, format, count);
    }
}
