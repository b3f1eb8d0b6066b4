using System.Numerics;
using System.Text;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The pause button in the top right corner, under the retry arrow, and the menu it opens: resume, retry, level
/// select, settings and quit, with the keys that do the same. It builds itself on its canvas and keeps a click until
/// the game collects it, as the screen's other buttons do.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public enum Choice
    {
        None = 0,
        Pause = 1,
        Resume = 2,
        Retry = 3,
        LevelSelect = 4,
        Settings = 5,
        Quit = 6,
    }

    /// <summary>Where the pause button sits (canvas units from the top right corner): clear of the retry arrow even while it pulses.</summary>
    public Vector2 buttonPosition = new(-60, -232);
    public float buttonSize = 112;

    Choice pending;
    SceneObject? menuRoot;
    Button? pauseButton;
    Text? keysText;
    SettingsPanel? settingsPanel;
    readonly Dictionary<Choice, Button> buttons = new();

    public bool Open => menuRoot != null && menuRoot.ActiveSelf;

    public Button? PauseButton => pauseButton;

    public SettingsPanel? Settings => settingsPanel;

    /// <summary>The menu's button for a choice (tests press it where a player would).</summary>
    public Button? ButtonFor(Choice choice) => buttons.TryGetValue(choice, out var b) ? b : null;

    public string KeysText => keysText?.Value ?? "";

    public void ManualStart(GameTexts texts)
    {
        if (menuRoot != null) return;
        var root = Transform;
        pauseButton = MenuLook.PillButton("PauseButton", root, new Vector2(1, 1), buttonPosition, new Vector2(buttonSize, buttonSize), MenuLook.Pill, out var view);
        for (int i = -1; i <= 1; i += 2)
        {
            var bar = MenuLook.Rect("Bar", view.Transform, new Vector2(0.5f, 0.5f), new Vector2(i * 15, 0), new Vector2(18, 52));
            MenuLook.Image(bar, MenuLook.Pink, 7);
        }
        pauseButton.onClick.AddListener(() => pending = Choice.Pause);

        var menu = MenuLook.Fill("Menu", root);
        menuRoot = menu.SceneObject;
        // The dimmer takes every touch: nothing of the level under it can be reached.
        MenuLook.Image(menu, MenuLook.Dim, 0, true);
        var card = MenuLook.Rect("Card", menu.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 1240));
        MenuLook.Image(MenuLook.Fill("Shadow", card.Transform, new Vector2(0, -12)), MenuLook.Shadow, 64);
        MenuLook.Image(MenuLook.Fill("View", card.Transform), MenuLook.Card, 64, true);
        var title = MenuLook.Rect("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(700, 110));
        MenuLook.Label(title.Transform, texts["paused"], 80, MenuLook.Pink, true, TextAnchor.MiddleCenter, "paused");

        (Choice choice, string key)[] entries =
        [
            (Choice.Resume, "resume"), (Choice.Retry, "retry"), (Choice.LevelSelect, "levelSelect"), (Choice.Settings, "settings"), (Choice.Quit, "quit"),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var (choice, key) = entries[i];
            var b = MenuLook.TextButton(key, card.Transform, new Vector2(0, -200 - 150 * i), new Vector2(600, 120), choice == Choice.Resume, key, texts, out _);
            b.onClick.AddListener(() => pending = choice);
            buttons[choice] = b;
        }

        var keys = MenuLook.Rect("Keys", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 250));
        keysText = MenuLook.Label(keys.Transform, "", 38, MenuLook.Muted, false, TextAnchor.MiddleCenter);
        keysText.lineSpacing = 1.15f;

        var panel = MenuLook.Fill("Settings", root);
        settingsPanel = panel.SceneObject.AddComponent<SettingsPanel>();
        settingsPanel.Build(texts);
        menuRoot.SetActive(false);
    }

    /// <summary>Opens the menu over the level, listing the keys (the control keys only for the controls unlocked).</summary>
    public void Show(GameTexts texts, IReadOnlyList<ControlMode> unlocked)
    {
        if (menuRoot == null) return;
        SetKeys(texts, unlocked);
        settingsPanel?.Hide();
        menuRoot.SetActive(true);
        pauseButton?.SceneObject.SetActive(false);
    }

    public void SetKeys(GameTexts texts, IReadOnlyList<ControlMode> unlocked)
    {
        if (keysText != null) keysText.Value = KeysLine(texts, unlocked);
    }

    public void Hide()
    {
        settingsPanel?.Hide();
        menuRoot?.SetActive(false);
        pauseButton?.SceneObject.SetActive(true);
    }

    /// <summary>The pause button shows only while there is a level to pause.</summary>
    public void ShowButton(bool show)
    {
        if (pauseButton != null && pauseButton.SceneObject.ActiveSelf != (show && !Open)) pauseButton.SceneObject.SetActive(show && !Open);
    }

    /// <summary>Returns a pending click once and clears it.</summary>
    public Choice PopChoice()
    {
        var c = pending;
        pending = Choice.None;
        return c;
    }

    public static string KeysLine(GameTexts texts, IReadOnlyList<ControlMode> unlocked)
    {
        var sb = new StringBuilder();
        sb.Append(texts["keys"]).Append('\n');
        sb.Append(texts["keyEscape"]).Append("  ").Append(texts["keyPause"]).Append("     R  ").Append(texts["keyRetry"]).Append('\n');
        if (unlocked.Count > 0)
        {
            for (int i = 0; i < unlocked.Count; i++)
            {
                if (i > 0) sb.Append("     ");
                sb.Append((int)unlocked[i] + 1).Append("  ").Append(texts[ModeKey(unlocked[i])]);
            }
            sb.Append('\n');
        }
        sb.Append("F11  ").Append(texts["keyFullScreen"]);
        return sb.ToString();
    }

    public static string ModeKey(ControlMode mode) => mode switch
    {
        ControlMode.Throw => "modeThrow",
        ControlMode.Draw => "modeDraw",
        _ => "modeDrag",
    };
}
