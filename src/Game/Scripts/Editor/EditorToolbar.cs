using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Editing;

/// <summary>
/// The editor's own row of buttons along the top of the window (play or stop, save, undo, redo) and a line under it
/// that names the level and says what the editor last did. It stands on the canvas the panels share.
/// </summary>
public sealed class EditorToolbar
{
    readonly EditorMode mode;
    readonly SceneObject root;
    readonly Text status;
    string shownStatus = "";
    bool? laidOutPlaying;
    Image background = null!;

    EditorToolbar(EditorMode mode, SceneObject root, Text status)
    {
        this.mode = mode;
        this.root = root;
        this.status = status;
        Canvas = root.GetComponent<Canvas>()!;
    }

    public Canvas Canvas { get; }

    public Button PlayButton { get; private set; } = null!;
    public Button SaveButton { get; private set; } = null!;
    public Button UndoButton { get; private set; } = null!;
    public Button RedoButton { get; private set; } = null!;
    Text playLabel = null!;

    /// <summary>The line under the buttons: the level, whether it has unsaved edits, and the last word.</summary>
    public string StatusText => status.Value;

    public bool Shown => root.ActiveSelf;

    public static EditorToolbar Build(EditorMode mode)
    {
        // Over the game's widgets, under the crash notice.
        var root = UiFactory.CreateCanvas("Editor", short.MaxValue - 3);
        SceneObject.DontDestroyOnLoad(root);
        var bar = UiFactory.CreateRect("Toolbar", root.Transform, new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 190));
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        var bg = bar.SceneObject.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.1f, 0.14f, 0.82f);
        var text = UiFactory.CreateRect("Status", bar.Transform, new Vector2(0, 0), new Vector2(24, 8), new Vector2(-48, 56));
        text.anchorMin = new Vector2(0, 0);
        text.anchorMax = new Vector2(1, 0);
        text.pivot = new Vector2(0, 0);
        var label = text.SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        label.fontSize = 32;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = new Color(0.95f, 0.93f, 0.85f, 1f);
        var t = new EditorToolbar(mode, root, label) { background = bg };
        t.PlayButton = t.Add(bar.Transform, 0, "Play", mode.TogglePlay, out t.playLabel);
        t.SaveButton = t.Add(bar.Transform, 1, "Save", mode.Save, out _);
        t.UndoButton = t.Add(bar.Transform, 2, "Undo", mode.Undo, out _);
        t.RedoButton = t.Add(bar.Transform, 3, "Redo", mode.Redo, out _);
        return t;
    }

    Button Add(Transform bar, int slot, string name, Action click, out Text label)
    {
        var rect = UiFactory.CreateRect(name, bar, new Vector2(0, 1), new Vector2(24 + slot * 220, -16), new Vector2(200, 100));
        rect.pivot = new Vector2(0, 1);
        var face = rect.SceneObject.AddComponent<Image>();
        face.color = new Color(0.3f, 0.34f, 0.46f, 1f);
        face.cornerRadius = 14;
        var button = rect.SceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(click);
        var text = UiFactory.CreateRect("Label", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        text.anchorMin = Vector2.Zero;
        text.anchorMax = Vector2.One;
        label = text.SceneObject.AddComponent<Text>();
        label.raycastTarget = false;
        label.fontSize = 40;
        label.color = Color.White;
        label.Value = name;
        return button;
    }

    public void Show(bool shown)
    {
        if (root.ActiveSelf != shown) root.SetActive(shown);
    }

    /// <summary>Brings the buttons and the line up to date; nothing changes (and nothing is made) while nothing happens.</summary>
    public void Refresh()
    {
        bool playing = mode.Playing;
        if (laidOutPlaying != playing) LayOut(playing);
        string play = playing ? "Stop" : "Play";
        if (playLabel.Value != play) playLabel.Value = play;
        SetInteractable(UndoButton, !playing && mode.Session?.CanUndo == true);
        SetInteractable(RedoButton, !playing && mode.Session?.CanRedo == true);
        var s = mode.Session;
        string line = s == null ? mode.Status : s.ResourcePath + (mode.Unsaved ? " *" : "") + (mode.Status.Length > 0 ? "  " + mode.Status : "");
        if (line != shownStatus)
        {
            shownStatus = line;
            status.Value = line;
        }
    }

    // In play the game's own widgets are back along the top: only Stop stays, under the kiss counter, out of their way.
    void LayOut(bool playing)
    {
        laidOutPlaying = playing;
        background.SceneObject.GetComponent<Image>()!.color = playing ? new Color(0, 0, 0, 0) : new Color(0.1f, 0.1f, 0.14f, 0.82f);
        background.raycastTarget = !playing;
        status.SceneObject.SetActive(!playing);
        foreach (var b in new[] { SaveButton, UndoButton, RedoButton }) b.SceneObject.SetActive(!playing);
        PlayButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(24, playing ? -200 : -16);
    }

    static void SetInteractable(Button b, bool on)
    {
        if (b.Interactable != on) b.Interactable = on;
    }
}
