using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// In a window, the start after a crash shows for a few seconds, near the top, that the last run crashed and where its
/// report is; a click closes it sooner. The log says the same line once.
/// </summary>
internal sealed class CrashNotice : IEngineSystem
{
    const float ShownSeconds = 10;

    readonly string file;
    SceneObject? root;
    float shown;
    bool done;

    public CrashNotice(string file)
    {
        this.file = file;
    }

    public bool Visible => root != null && !root.IsDestroyed && root.ActiveSelf;

    public void OnLateUpdate()
    {
        if (done) return;
        if (root == null) Build();
        shown += Time.UnscaledDeltaTime;
        if (shown >= ShownSeconds) Close();
    }

    void Close()
    {
        done = true;
        if (root != null && !root.IsDestroyed) root.SetActive(false);
    }

    void Build()
    {
        root = UiFactory.CreateCanvas("Crash notice", short.MaxValue - 1);
        SceneObject.DontDestroyOnLoad(root);
        // Under the level label and the pause button, clear of the banner at the bottom.
        var panel = UiFactory.CreateRect("Panel", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(-24, 150));
        panel.anchorMin = new Vector2(0, 1);
        panel.anchorMax = new Vector2(1, 1);
        panel.pivot = new Vector2(0.5f, 1);
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.color = new Color(0.16f, 0.12f, 0.2f, 0.96f);
        bg.cornerRadius = 16;
        var button = panel.SceneObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(Close);
        var text = UiFactory.CreateRect("Text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -24));
        text.anchorMin = Vector2.Zero;
        text.anchorMax = Vector2.One;
        var label = text.SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        label.fontSize = 34;
        label.alignment = TextAnchor.UpperLeft;
        label.color = new Color(1f, 0.95f, 0.85f, 1f);
        var texts = new GameTexts { Language = GameTexts.FromCode(GameSettings.Load().language, Application.SystemLanguage) };
        label.Value = texts["crashNotice"] + "\n" + file;
    }
}
