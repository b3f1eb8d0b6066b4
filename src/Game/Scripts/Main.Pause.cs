using System.Globalization;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

// The pause menu and the settings. A screen over the level (the menu, the level select) stops it where it stands: the
// time scale at zero runs no physics step and freezes the level's clocks, waits and tweens; the kit holds its play time
// and pacing timers as it does during an advert. Every such screen goes through HoldPause, so with two open the level
// runs again only when the last one closes. Sound, the kit's services and the screens run on real time and go on.
public sealed partial class Main
{
    readonly HashSet<object> pauseHolders = new();
    // What the menu holds the level with.
    readonly object menuHold = new();

    /// <summary>Some screen holds the level stopped.</summary>
    public bool Paused => pauseHolders.Count > 0;

    /// <summary>Stops the level while holder is open (hold true) and lets it run again when no holder is left.</summary>
    public void HoldPause(object holder, bool hold)
    {
        bool was = Paused;
        if (hold) pauseHolders.Add(holder);
        else pauseHolders.Remove(holder);
        if (Paused == was) return;
        if (Paused)
        {
            timeScaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0;
        }
        else
        {
            Time.TimeScale = timeScaleBeforePause;
        }
        if (systemService != null) systemService.GamePaused = Paused;
    }

    /// <summary>Raylib's key codes: Esc, and the digits that pick the controls.</summary>
    public const int pauseKey = 256;
    public const int firstModeKey = 49;

    public PauseMenu? pauseMenu;

    readonly GameTexts texts = new();
    GameSettings gameSettings = new();
    bool menuOpen;
    float timeScaleBeforePause = 1f;
    float baseBgmVolume;
    float baseSeVolume;
    bool soundBaseRead;

    // The fixed quality profiles: a share of the screen's density and a multisample count.
    static readonly FixedQuality[] fixedProfiles = [new(0.5f, 1), new(0.75f, 2), new(1f, 4)];

    public GameTexts Texts => texts;

    public GameSettings GameSettings => gameSettings;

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
        if (Paused) return -1;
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

    // Not under an advert, and not under another screen that holds the level (the level select has its own Back).
    bool CanPause => level != null && level.SceneObject.ActiveInHierarchy && !(systemService?.AdPlaying ?? false) && (menuOpen || !Paused);

    /// <summary>Once a frame, first: Esc and the pause button open the menu, and the menu's choices are carried out.</summary>
    void UpdatePause()
    {
        if (pauseMenu == null) return;
        pauseMenu.ShowButton(CanPause);
        var choice = pauseMenu.PopChoice();
        var panel = pauseMenu.Settings;
        if (!menuOpen && CloseLevelSelectByKey()) return;
        if (Input.GetKeyDown(pauseKey))
        {
            // Esc steps back: from the settings to the menu, from the menu to play.
            if (!menuOpen) choice = PauseMenu.Choice.Pause;
            else if (panel is { Showing: true }) panel.Hide();
            else choice = PauseMenu.Choice.Resume;
        }
        // R in the menu retries, as it does in play: the menu closes and the retry key is seen below.
        if (menuOpen && Input.GetKeyDown(retryKey)) choice = PauseMenu.Choice.Resume;
        UpdateSettingsPanel();
        switch (choice)
        {
            case PauseMenu.Choice.Pause:
                if (!menuOpen && CanPause) Pause();
                break;
            case PauseMenu.Choice.Resume:
                Resume();
                break;
            case PauseMenu.Choice.Retry:
                Resume();
                if (level != null && !level.End) sequence.MoveRequest ??= 0;
                break;
            case PauseMenu.Choice.LevelSelect:
                // The level select takes the hold before the menu lets go, so the level never runs in between.
                OpenLevelSelect();
                Resume();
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
        menuOpen = true;
        HoldPause(menuHold, true);
        pauseMenu?.Show(texts, UnlockedModes());
        Log.Info("paused in level " + sequence.Index.ToString(CultureInfo.InvariantCulture));
    }

    void Resume()
    {
        pauseMenu?.Hide();
        if (!menuOpen) return;
        menuOpen = false;
        HoldPause(menuHold, false);
    }
}
