using System.Globalization;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

// The pause menu and the settings. While the menu is open the game's clock stands still: no physics step runs, the
// level's timers and the clear wait hold, and the kit counts no play time, as during an advert. Sound, the kit's
// services and the menu itself run on real time and go on.
public sealed partial class Main
{
    /// <summary>Raylib's key codes: Esc, and the digits that pick the controls.</summary>
    public const int pauseKey = 256;
    public const int firstModeKey = 49;

    public PauseMenu? pauseMenu;

    readonly GameTexts texts = new();
    GameSettings gameSettings = new();
    bool paused;
    float timeScaleBeforePause = 1f;
    float baseBgmVolume;
    float baseSeVolume;
    bool soundBaseRead;

    // The fixed quality profiles: a share of the screen's density and a multisample count.
    static readonly FixedQuality[] fixedProfiles = [new(0.5f, 1), new(0.75f, 2), new(1f, 4)];

    public bool Paused => paused;

    public GameTexts Texts => texts;

    public GameSettings GameSettings => gameSettings;

    /// <summary>Opens the level select screen (the menu's "Level select"). Until that screen is wired in here, it closes the menu.</summary>
    public void OpenLevelSelect() => Resume();

    void StartSettings()
    {
        gameSettings = GameSettings.Load();
        texts.Language = GameTexts.FromCode(gameSettings.language, Application.SystemLanguage);
        pauseMenu?.ManualStart(texts);
        ApplySettings();
    }

    /// <summary>Puts every setting in force: sound levels, quality, the words on screen, full screen.</summary>
    void ApplySettings()
    {
        if (SoundManager.Instance is { } sound)
        {
            if (!soundBaseRead)
            {
                soundBaseRead = true;
                baseBgmVolume = sound.BgmVolume;
                baseSeVolume = sound.SeVolume;
            }
            float silence = sound.SilenceThresholdDb;
            sound.BgmVolume = gameSettings.mute ? silence : baseBgmVolume + GameSettings.StepDecibels(gameSettings.musicVolume, silence);
            sound.SeVolume = gameSettings.mute ? silence : baseSeVolume + GameSettings.StepDecibels(gameSettings.effectsVolume, silence);
        }
        if (systemService != null)
        {
            if (gameSettings.quality == QualityChoice.Auto) systemService.UseAutomaticQuality();
            else systemService.SetFixedQuality(fixedProfiles[(int)gameSettings.quality - 1]);
        }
        // Until the player switches it, the window's own choice stands.
        if (gameSettings.fullScreen is bool f && Screen.FullScreen != f) Screen.FullScreen = f;
        ApplyLanguage();
    }

    /// <summary>Writes the game's texts in the chosen language.</summary>
    void ApplyLanguage()
    {
        foreach (var canvas in new[] { mainUiCanvas, pauseMenu?.GetComponent<Canvas>() })
        {
            if (canvas == null) continue;
            foreach (var t in canvas.GetComponentsInChildren<LocalizedText>(true)) t.Apply(texts);
        }
        if (clearBanner != null)
        {
            clearBanner.prefix = texts["clearPrefix"];
            clearBanner.suffix = texts["clearSuffix"];
        }
        FindHintWidgets();
        if (controlCaption != null)
        {
            controlCaption.throwText = texts["captionThrow"];
            controlCaption.drawText = texts["captionDraw"];
            controlCaption.dragText = texts["modeDrag"];
        }
        ShowLevelLabel();
        pauseMenu?.SetKeys(texts, UnlockedModes());
        pauseMenu?.Settings?.Refresh();
    }

    void ShowLevelLabel()
    {
        if (levelLabel != null && level != null) levelLabel.Value = texts.Format("level", sequence.Index + 1);
    }

    /// <summary>The controls whose buttons are out (unlocked), in key order.</summary>
    List<ControlMode> UnlockedModes()
    {
        var list = new List<ControlMode>();
        for (int i = 0; i < controlModeButtons.Length && i < 3; i++)
        {
            if (controlModeButtons[i] is { } b && b.SceneObject.ActiveSelf) list.Add((ControlMode)i);
        }
        return list;
    }

    /// <summary>A digit key picks its control, as its button would, when the control is unlocked; -1 otherwise.</summary>
    int ModeKeyPressed()
    {
        if (paused) return -1;
        for (int i = 0; i < controlModeButtons.Length && i < 3; i++)
        {
            if (!Input.GetKeyDown(firstModeKey + i)) continue;
            if (controlModeButtons[i] is { } b && b.SceneObject.ActiveInHierarchy)
            {
                b.Select();
                return i;
            }
        }
        return -1;
    }

    bool CanPause => level != null && level.SceneObject.ActiveInHierarchy && !(systemService?.AdPlaying ?? false);

    /// <summary>Once a frame, first: Esc and the pause button open the menu, and the menu's choices are carried out.</summary>
    void UpdatePause()
    {
        if (pauseMenu == null) return;
        pauseMenu.ShowButton(CanPause);
        var choice = pauseMenu.PopChoice();
        var panel = pauseMenu.Settings;
        if (Input.GetKeyDown(pauseKey))
        {
            // Esc steps back: from the settings to the menu, from the menu to play.
            if (!paused) choice = PauseMenu.Choice.Pause;
            else if (panel is { Showing: true }) panel.Hide();
            else choice = PauseMenu.Choice.Resume;
        }
        // R in the menu retries, as it does in play: the menu closes and the retry key is seen below.
        if (paused && Input.GetKeyDown(retryKey)) choice = PauseMenu.Choice.Resume;
        UpdateSettingsPanel();
        switch (choice)
        {
            case PauseMenu.Choice.Pause:
                if (!paused && CanPause) Pause();
                break;
            case PauseMenu.Choice.Resume:
                Resume();
                break;
            case PauseMenu.Choice.Retry:
                Resume();
                if (level != null && !level.End) sequence.MoveRequest ??= 0;
                break;
            case PauseMenu.Choice.LevelSelect:
                OpenLevelSelect();
                break;
            case PauseMenu.Choice.Settings:
                pauseMenu.Settings?.Show(gameSettings, systemService?.VibrationEnabled ?? true, Screen.FullScreen);
                break;
            case PauseMenu.Choice.Quit:
                Log.Info("quit from the pause menu");
                Resume();
                Pucker.Engine.Hosting.GameHost.Current?.Quit();
                break;
        }
    }

    /// <summary>Carries out the settings panel's back button and puts a change in force, and in the store, at once.</summary>
    void UpdateSettingsPanel()
    {
        var panel = pauseMenu?.Settings;
        if (panel == null) return;
        if (panel.PopClosed()) panel.Hide();
        if (!panel.PopChanged()) return;
        if (systemService != null && panel.Vibration != systemService.VibrationEnabled) systemService.SetEnableVibration(panel.Vibration);
        if (panel.FullScreen != Screen.FullScreen) gameSettings.fullScreen = panel.FullScreen;
        texts.Language = GameTexts.FromCode(gameSettings.language, Application.SystemLanguage);
        gameSettings.Save();
        ApplySettings();
        Log.Info("settings changed: music " + gameSettings.musicVolume.ToString(CultureInfo.InvariantCulture) + ", effects "
            + gameSettings.effectsVolume.ToString(CultureInfo.InvariantCulture) + (gameSettings.mute ? ", muted" : "") + ", quality " + gameSettings.quality
            + ", language " + GameTexts.CodeOf(texts.Language));
    }

    void Pause()
    {
        paused = true;
        timeScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0;
        if (systemService != null) systemService.GamePaused = true;
        pauseMenu?.Show(texts, UnlockedModes());
        Log.Info("paused in level " + sequence.Index.ToString(CultureInfo.InvariantCulture));
    }

    void Resume()
    {
        pauseMenu?.Hide();
        if (!paused) return;
        paused = false;
        Time.TimeScale = timeScaleBeforePause;
        if (systemService != null) systemService.GamePaused = false;
    }
}
