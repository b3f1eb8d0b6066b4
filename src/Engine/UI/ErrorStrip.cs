using System.Numerics;
using System.Text;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine.UI;

/// <summary>
/// Lists the errors logged so far over the scene in a window, so a level maker sees why a scene is blank instead
/// of reading the log. A click closes it; a later error opens it again.
/// </summary>
public sealed class ErrorStrip : IEngineSystem
{
    const int maxShown = 6;
    const int maxChars = 220;
    const int charsPerLine = 50;

    readonly GameHost host;
    readonly StringBuilder sb = new();
    int shownCount;
    int dismissedCount;
    SceneObject? root;
    RectTransform? panel;
    Text? label;

    public ErrorStrip(GameHost host)
    {
        this.host = host;
    }

    // After the frame's work, before drawing: errors of this frame show in this frame.
    public int Order => SystemOrder.ErrorStrip;

    public bool Visible => root != null && root.ActiveSelf;

    public string Text => label?.Value ?? "";

    public void OnLateUpdate()
    {
        int count = host.ErrorCount;
        if (count == shownCount || count <= dismissedCount) return;
        shownCount = count;
        Show(count);
    }

    /// <summary>Closes the strip until another error comes.</summary>
    public void Dismiss()
    {
        dismissedCount = host.ErrorCount;
        root?.SetActive(false);
    }

    void Show(int count)
    {
        if (root == null || root.IsDestroyed) Build();
        var errors = host.Errors;
        sb.Clear();
        sb.Append(count == 1 ? "1 error" : count + " errors").Append(" (click to close)");
        int first = Math.Max(0, errors.Count - maxShown);
        int lines = 1;
        for (int i = first; i < errors.Count; i++)
        {
            string e = errors[i];
            int nl = e.IndexOf('\n');
            if (nl >= 0) e = e[..nl];
            if (e.Length > maxChars) e = e[..(maxChars - 1)] + "…";
            sb.Append('\n').Append(e);
            lines += 1 + e.Length / charsPerLine;
        }
        label!.Value = sb.ToString();
        panel!.sizeDelta = new Vector2(-24, 36 + lines * 45);
        root!.SetActive(true);
    }

    void Build()
    {
        root = UiFactory.CreateCanvas("Error strip", short.MaxValue);
        SceneObject.DontDestroyOnLoad(root);
        panel = UiFactory.CreateRect("Panel", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(-24, 200));
        panel.anchorMin = new Vector2(0, 1);
        panel.anchorMax = new Vector2(1, 1);
        panel.pivot = new Vector2(0.5f, 1);
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.color = new Color(0.45f, 0.05f, 0.07f, 0.9f);
        bg.cornerRadius = 16;
        var button = panel.SceneObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(Dismiss);
        var text = UiFactory.CreateRect("Text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -24));
        text.anchorMin = Vector2.Zero;
        text.anchorMax = Vector2.One;
        label = text.SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        label.fontSize = 34;
        label.alignment = TextAnchor.UpperLeft;
        label.color = new Color(1f, 0.93f, 0.9f, 1f);
    }
}
