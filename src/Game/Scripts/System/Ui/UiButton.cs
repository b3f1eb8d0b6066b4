using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>A screen button that keeps its click until the controller collects it, shows selection by colour and nudges its picture while pressed.</summary>
public sealed class UiButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Vector2 pressOffset;
    public RectTransform? viewRoot;
    public Color selectedColor = Color.White;
    public Color normalColor = Color.White;
    public Graphic?[] graphicList = [];

    public bool Selected { get; private set; }

    public bool Clicked { get; private set; }

    public void ManualStart()
    {
        Selected = false;
        Clicked = false;
        Paint(normalColor);
    }

    public void Select()
    {
        Selected = true;
        Paint(selectedColor);
    }

    public void Deselect()
    {
        Selected = false;
        Paint(normalColor);
    }

    public bool PopClicked()
    {
        bool c = Clicked;
        Clicked = false;
        return c;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (viewRoot != null) viewRoot.anchoredPosition += pressOffset;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (viewRoot != null) viewRoot.anchoredPosition -= pressOffset;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Select();
        Clicked = true;
    }

    void Paint(Color c)
    {
        // A template may write the list as null: a button without graphics still clicks.
        foreach (var g in graphicList ?? [])
        {
            if (g != null) g.color = c;
        }
    }
}
