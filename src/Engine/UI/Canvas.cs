using System.Numerics;

namespace Pucker.Engine.UI;

/// <summary>A rectangle in pixels or canvas units, origin at the bottom left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float XMax => x + width;

    public float YMax => y + height;

    public Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>
/// A screen-space canvas: its rectangle covers the screen, measured in units of a 1080 × 1920 reference screen
/// scaled to the real one (between matching the width and matching the height, by <see cref="matchWidthOrHeight"/>).
/// Its graphics draw in hierarchy order, later on top; canvases with a higher <see cref="sortingOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Component, IRaycaster
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<Canvas> active = new();
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());

    internal static List<Canvas> active => state.Value.active;

    public int sortingOrder;
    public Vector2 referenceResolution = new(1080, 1920);

    /// <summary>0 scales with the width, 1 with the height, between them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;

    internal readonly List<Graphic> graphics = new();

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            float lw = MathF.Log2(w / Math.Max(1f, referenceResolution.X));
            float lh = MathF.Log2(h / Math.Max(1f, referenceResolution.Y));
            float t = MathEx.Clamp01(matchWidthOrHeight);
            return MathF.Pow(2f, lw + (lh - lw) * t);
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public Camera? EventCamera => null;

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Graphics in drawing order (bottom first) that are active and enabled.</summary>
    internal List<Graphic> CollectGraphics()
    {
        graphics.Clear();
        Collect(Transform);
        return graphics;
    }

    void Collect(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) graphics.Add(g);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Every graphic under the point that takes rays, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var p = eventData.Position;
        var list = CollectGraphics();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.raycastTarget || !g.GetScreenRect().Contains(p)) continue;
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.SceneObject,
                module = this,
                distance = 0,
                index = resultAppendList.Count,
                depth = i,
                sortingOrder = sortingOrder,
                screenPosition = p,
                worldPosition = new Vector3(p, 0),
                worldNormal = -Vector3.UnitZ,
            });
        }
    }

    /// <summary>Canvases in hit order: topmost first.</summary>
    internal static void AddRaycasters(List<IRaycaster> into)
    {
        SortByOrder();
        for (int i = active.Count - 1; i >= 0; i--) into.Add(active[i]);
    }

    internal static void SortByOrder()
    {
        var list = active;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > c.sortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    internal static bool HitAny(Vector2 p)
    {
        var canvases = active;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].CollectGraphics();
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].raycastTarget && list[i].GetScreenRect().Contains(p)) return true;
            }
        }
        return false;
    }

    internal static void ResetAll() => active.Clear();
}

/// <summary>
/// The rectangle of a UI object inside its parent's: anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own), the pivot's offset from the anchor point, and a size added to the anchors' span.
/// The object's transform scale (x, y) scales it about its pivot, together with its children.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The local scale of the object's transform.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Its own size in canvas units (before scale).</summary>
    public Vector2 Size => Layout.Resolve(Transform).size;

    /// <summary>The rectangle in screen pixels (origin bottom left).</summary>
    public Rect GetScreenRect() => Layout.ScreenRect(Transform);

    /// <summary>The rectangle in the canvas's units.</summary>
    public Rect GetCanvasRect() => Layout.CanvasRect(Transform);

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = Layout.ParentSize(Transform);
        if (horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parent.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parent.Y;
    }
}

/// <summary>Resolves UI rectangles through the hierarchy up to the canvas.</summary>
internal static class Layout
{
    internal struct Frame
    {
        public Vector2 origin;
        public Vector2 scale;
        public Vector2 size;
        public Vector2 pivot;
        public Canvas? canvas;
    }

    public static Frame Resolve(Transform t)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas != null && (t.Parent == null || t.Parent.SceneObject.GetComponentInParent<Canvas>(true) == null))
        {
            return new Frame { origin = Vector2.Zero, scale = Vector2.One, size = canvas.Size, pivot = Vector2.Zero, canvas = canvas };
        }
        if (t.Parent == null)
        {
            return new Frame { origin = Vector2.Zero, scale = Vector2.One, size = new Vector2(Screen.Width, Screen.Height), pivot = Vector2.Zero, canvas = null };
        }
        var p = Resolve(t.Parent);
        var rt = t.SceneObject.GetComponent<RectTransform>();
        Vector2 aMin = rt?.anchorMin ?? Vector2.Zero, aMax = rt?.anchorMax ?? Vector2.One, piv = rt?.pivot ?? new Vector2(0.5f), pos = rt?.anchoredPosition ?? Vector2.Zero, delta = rt?.sizeDelta ?? Vector2.Zero;
        var parentMin = -p.pivot * p.size;
        var a0 = parentMin + aMin * p.size;
        var a1 = parentMin + aMax * p.size;
        var size = (aMax - aMin) * p.size + delta;
        var pivotPos = a0 + (a1 - a0) * piv + pos;
        var ls = t.LocalScale;
        return new Frame
        {
            origin = p.origin + pivotPos * p.scale,
            scale = p.scale * new Vector2(ls.X, ls.Y),
            size = size,
            pivot = piv,
            canvas = p.canvas,
        };
    }

    public static Rect CanvasRect(Transform t)
    {
        var f = Resolve(t);
        var min = f.origin - f.pivot * f.size * f.scale;
        var sz = f.size * f.scale;
        // A negative scale mirrors the rectangle; keep it well-formed.
        if (sz.X < 0) { min.X += sz.X; sz.X = -sz.X; }
        if (sz.Y < 0) { min.Y += sz.Y; sz.Y = -sz.Y; }
        return new Rect(min.X, min.Y, sz.X, sz.Y);
    }

    public static Rect ScreenRect(Transform t)
    {
        var f = Resolve(t);
        float k = f.canvas?.ScaleFactor ?? 1f;
        var min = (f.origin - f.pivot * f.size * f.scale) * k;
        var sz = f.size * f.scale * k;
        if (sz.X < 0) { min.X += sz.X; sz.X = -sz.X; }
        if (sz.Y < 0) { min.Y += sz.Y; sz.Y = -sz.Y; }
        return new Rect(min.X, min.Y, sz.X, sz.Y);
    }

    public static Vector2 ParentSize(Transform t) => t.Parent == null ? new Vector2(Screen.Width, Screen.Height) : Resolve(t.Parent).size;

    /// <summary>Screen pixels per canvas unit at this object, scale included.</summary>
    public static float PixelScale(Transform t)
    {
        var f = Resolve(t);
        return (f.canvas?.ScaleFactor ?? 1f) * MathF.Abs(f.scale.Y);
    }
}
