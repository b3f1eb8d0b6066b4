/*
 * Plays the game frame by frame and checks what its pause menu and settings panel hold, change and
 * keep. Start opens a host over the test's scratch folder and returns the Main of the loaded
 * scene; Tap and Key then feed the static Input and run the frames in which the game sees it. The
 * checks read Main and its services, the host, and the static Time and Screen. Start can be called
 * twice in one test: the host is replaced but the folder stays, which is how a restart over saved
 * settings is played.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>The pause menu and the settings: what stops while the menu is open, the keys, and settings that last.</summary>
public sealed class PauseMenuTests : IDisposable
{
    readonly ScratchData dir = new("pause");
    /// <summary>
    /// Null until Start has run, so Dispose has to allow for a test that failed before it.
    /// </summary>
    GameHost host = null!;

    public void Dispose()
    {
        // Input is static and not part of the host, so the pointer is lifted here in case a test
        // stopped between the press and the release of a Tap.
        Input.ClearPointer(0);
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The level is counted from zero: Start(2) plays what the label calls Level 3. Seed and table
    /// are fixed so that runs compare, and two frames are run before Main is expected to have its
    /// level. The lang argument plays the part of the system's language, not of a choice made in
    /// the settings.
    /// </summary>
    Main Start(int level, string? lang = "en")
    {
        // A second call ends the earlier run before the same folder is opened again; what that run
        // stored is left for the new one to read.
        host?.Dispose();
        host = GameSession.Open(dir, new LaunchOptions { Seed = 5, Table = "49", Level = level, Lang = lang }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        Assert.NotNull(main.Level);
        return main;
    }

    /// <summary>
    /// Presses and releases at the centre of the widget's screen rectangle, with one frame for
    /// each, so the game sees the pointer go down and come up as separate events. The widget has to
    /// be on screen when this is called.
    /// </summary>
    void Tap(Component widget)
    {
        var at = widget.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Input.SetPointer(0, at, true);
        host.RunFrame();
        Input.SetPointer(0, at, false);
        host.RunFrame();
    }

    /// <summary>
    /// The key is only queued; it takes effect in the frame run here, so callers can check the
    /// result straight away.
    /// </summary>
    void Key(int key)
    {
        Input.QueueKeyPress(key);
        host.RunFrame();
    }

    /// <summary>
    /// Joins the position and rotation of the bodies found into one text, so a single comparison
    /// shows whether any of them moved or turned. It counts on the bodies being found in the same
    /// order each time.
    /// </summary>
    static string Poses() => string.Join(";", SceneObject.FindObjectsOfType<RigidBody>().Select(b => b.Position.ToString() + b.Rotation.ToString()));

    [Fact]
    public void The_menu_holds_the_world_the_level_clocks_and_the_play_time_and_all_go_on_after_it()
    {
        var main = Start(0);
        host.Run(30);
        var service = main.systemService!;
        // Set the girl moving, so a still world is the menu's doing.
        var head = main.Level!.Transform.Find("Girl/Pelvis/Chest/Head")!.SceneObject.GetComponent<RigidBody>()!;
        head.Velocity = new Vector3(0, 4, 0);
        Key(Main.pauseKey);
        Assert.True(main.Paused);
        Assert.True(main.pauseMenu!.Open);
        // The readings are taken after the frame that opened the menu, so whatever that frame
        // still advanced is not held against the pause.
        string poses = Poses();
        long steps = host.PhysicsSteps;
        float physicsTime = Time.FixedSinceStart, gameTime = Time.SinceStart;
        float levelTime = service.LevelTime, interstitial = service.InterstitialTimer;
        double played = service.TotalPlayTime;
        host.Run(120);
        // These compare exactly, without a tolerance: a held clock must get no time at all, not
        // merely very little.
        Assert.Equal(poses, Poses());
        Assert.Equal(steps, host.PhysicsSteps);
        Assert.Equal(physicsTime, Time.FixedSinceStart);
        Assert.Equal(gameTime, Time.SinceStart);
        Assert.Equal(levelTime, service.LevelTime);
        Assert.Equal(interstitial, service.InterstitialTimer);
        Assert.Equal(played, service.TotalPlayTime);

        // A clear waits out its celebration on the level's clock: paused, the next level does not come.
        var level = main.Level;
        // The clear is forced while the menu is open, then three frames of play let the level take
        // it up before the second pause.
        level!.ForceClear();
        Key(Main.pauseKey);
        Assert.False(main.Paused);
        host.Run(3);
        Key(Main.pauseKey);
        Assert.True(main.Paused);
        // 400 frames is also the allowance the unpaused wait gets further down, so a celebration
        // that ran on behind the menu would have ended within it and replaced the level.
        host.Run(400);
        Assert.Same(level, main.Level);

        Tap(main.pauseMenu.ButtonFor(PauseMenu.Choice.Resume)!);
        Assert.False(main.Paused);
        host.Run(5);
        Assert.NotEqual(poses, Poses());
        Assert.True(host.PhysicsSteps > steps);
        // The level may already have been replaced within these five frames, and the clock need
        // not have gone on from the old reading then, so either sign of progress will do.
        Assert.True(service.LevelTime > levelTime || main.Level != level);
        // Stops at the first frame in which the cleared level is no longer the current one. Index
        // 1 then shows that the game moved on from level 0 and did not start it again.
        for (int i = 0; i < 400 && main.Level == level; i++) host.RunFrame();
        Assert.NotSame(level, main.Level);
        Assert.Equal(1, main.CurrentLevelIndex);
    }

    /// <summary>
    /// The key opens the menu for two of the choices and the corner button for the other two, so
    /// both ways in are covered without every pairing.
    /// </summary>
    [Theory]
    [InlineData(PauseMenu.Choice.Resume, false)]
    [InlineData(PauseMenu.Choice.Retry, true)]
    [InlineData(PauseMenu.Choice.LevelSelect, true)]
    [InlineData(PauseMenu.Choice.Quit, false)]
    public void The_corner_button_or_Esc_opens_the_menu_and_each_choice_leaves_it(PauseMenu.Choice choice, bool byButton)
    {
        var main = Start(2);
        host.Run(20);
        var first = main.Level;
        var menu = main.pauseMenu!;
        Assert.True(menu.PauseButton!.SceneObject.ActiveInHierarchy);
        if (byButton) Tap(menu.PauseButton);
        else Key(Main.pauseKey);
        Assert.True(main.Paused);
        Assert.False(menu.PauseButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, Time.TimeScale);
        Tap(menu.ButtonFor(choice)!);
        Assert.False(menu.Open);
        if (choice == PauseMenu.Choice.LevelSelect)
        {
            // The level select takes the hold over from the menu; Esc closes it and the level runs again.
            var select = SceneObject.FindObjectOfType<LevelSelect>()!;
            Assert.True(select.IsOpen);
            Assert.True(main.Paused);
            Key(Main.pauseKey);
            Assert.False(select.IsOpen);
        }
        Assert.False(main.Paused);
        Assert.Equal(1, Time.TimeScale);
        // Quit only raises a request on the host. The frames go on running after it, so the checks
        // below apply to that choice as well.
        Assert.Equal(choice == PauseMenu.Choice.Quit, host.QuitRequested);
        // For Retry this ends as soon as the new level object is there; for the other choices it
        // runs all 200 frames, to show that the level is kept. A retry makes a new level under the
        // same index, hence 2 in either case.
        for (int i = 0; i < 200 && main.Level == first; i++) host.RunFrame();
        Assert.Equal(choice == PauseMenu.Choice.Retry, main.Level != first);
        Assert.Equal(2, main.CurrentLevelIndex);
    }

    [Fact]
    public void Esc_steps_back_out_of_the_settings_and_the_menu_and_R_in_the_menu_retries()
    {
        var main = Start(2);
        host.Run(20);
        Key(Main.pauseKey);
        Tap(main.pauseMenu!.ButtonFor(PauseMenu.Choice.Settings)!);
        Assert.True(main.pauseMenu.Settings!.Showing);
        // Esc steps back: from the settings to the menu, then to play.
        Key(Main.pauseKey);
        Assert.False(main.pauseMenu.Settings.Showing);
        Assert.True(main.Paused);
        Key(Main.pauseKey);
        Assert.False(main.Paused);
        var first = main.Level;
        Key(Main.pauseKey);
        Assert.True(main.Paused);
        // The retry key closes the menu within its own frame, but the new level arrives some
        // frames later, which is why the loop below waits for it.
        Key(Main.retryKey);
        Assert.False(main.Paused);
        for (int i = 0; i < 200 && main.Level == first; i++) host.RunFrame();
        Assert.NotSame(first, main.Level);
        Assert.Equal(2, main.CurrentLevelIndex);
    }

    /// <summary>The first round has the drag only; its second half adds the throw; the second round adds the draw.</summary>
    [Theory]
    [InlineData(0, "", ControlMode.Drag)]
    [InlineData(16, "1 2", ControlMode.Throw)]
    [InlineData(32, "1 2 3", ControlMode.Draw)]
    public void The_digit_keys_pick_the_unlocked_controls_only_and_the_menu_lists_them(int level, string listed, ControlMode last)
    {
        var main = Start(level);
        host.Run(5);
        // The order reaches each control from both sides and ends on the highest digit. At level
        // 16 the presses give: 3 locked and nothing changes, 2 Throw, 1 Drag, 2 Throw, 3 locked
        // again, so Throw is left as the last mode.
        foreach (int k in new[] { 3, 2, 1, 2, 3 })
        {
            var before = main.ControlMode;
            Key(Main.firstModeKey + k - 1);
            // A control counts as unlocked when its button is showing. Digit k goes with button k
            // - 1 and with the ControlMode of value k - 1, so the buttons, the enum and the keys
            // must keep the same order.
            bool unlocked = main.controlModeButtons[k - 1]!.SceneObject.ActiveInHierarchy;
            Assert.Equal(unlocked ? (ControlMode)(k - 1) : before, main.ControlMode);
            if (unlocked) Assert.True(main.controlModeButtons[k - 1]!.Selected);
        }
        Assert.Equal(last, main.ControlMode);
        Key(Main.pauseKey);
        var lines = main.pauseMenu!.KeysText.Split('\n');
        Assert.Contains("Esc  pause", lines[1]);
        Assert.Contains("R  retry", lines[1]);
        // Collects the digits from the lines that name Drag: two unlocked controls give "1 2".
        // With Drag alone the menu lists no digit for it, hence the empty text expected at level
        // 0.
        string digits = string.Join(" ", lines.Where(l => l.Contains("Drag")).SelectMany(l => l.Where(char.IsDigit)));
        Assert.Equal(listed, digits);
        Assert.Equal("F11  full screen", lines[^1]);
        // Paused, the digits pick nothing.
        Key(Main.firstModeKey);
        Assert.Equal(last, main.ControlMode);
    }

    /// <summary>
    /// Level index 2 is shown as 3. The last row is the fallback: zh-TW is not served with the
    /// zh-CN texts but gets English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Level 3", "Drag")]
    [InlineData("fr-FR", "Niveau 3", "Glisser")]
    [InlineData("ja", "レベル 3", "ドラッグ")]
    [InlineData("zh-CN", "第 3 关", "拖动")]
    [InlineData("zh-TW", "Level 3", "Drag")]
    public void The_game_speaks_the_system_language_when_none_is_chosen(string lang, string label, string drag)
    {
        var main = Start(2, lang);
        Assert.Equal(label, main.levelLabel!.Value);
        Assert.Equal(drag, main.controlModeButtons[0]!.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Label").Value);
        foreach (var t in SceneObject.FindObjectsOfType<LocalizedText>(true)) Assert.True(GameTexts.Has(t.key), "no text for " + t.key);
        foreach (var key in GameTexts.Keys)
        {
            // The loop casts 0 to LanguageCount - 1 to GameLanguage, so the enum's values have to
            // run on from zero without gaps. A blank text fails with its key as the message.
            for (int l = 0; l < GameTexts.LanguageCount; l++) Assert.False(string.IsNullOrWhiteSpace(GameTexts.Get(key, (GameLanguage)l)), key);
        }
    }

    [Fact]
    public void Settings_apply_at_once_and_survive_the_preferences_and_a_restart()
    {
        var main = Start(2);
        var sound = SoundManager.Instance!;
        // The volumes before any change are the base for the later sums: a step's decibels are
        // added to them, also after the restart.
        float bgm = sound.BgmVolume, se = sound.SeVolume;
        bool fullScreen = Screen.FullScreen;
        Key(Main.pauseKey);
        Tap(main.pauseMenu!.ButtonFor(PauseMenu.Choice.Settings)!);
        var panel = main.pauseMenu.Settings!;
        Assert.True(panel.Showing);
        // Each tap lowers the volume by one step from a start of 10: three taps bring the music to
        // 7, one brings the effects to 9.
        for (int i = 0; i < 3; i++) Tap(panel.ButtonNamed("music-")!);
        Tap(panel.ButtonNamed("effects-")!);
        Assert.Equal(bgm + GameSettings.StepDecibels(7, sound.SilenceThresholdDb), sound.BgmVolume, 3);
        Assert.Equal(se + GameSettings.StepDecibels(9, sound.SilenceThresholdDb), sound.SeVolume, 3);
        Tap(panel.MuteToggle!);
        // Mute puts the volume at the silence threshold and leaves the chosen steps alone; they
        // are read back as 7 and 9 after the restart.
        Assert.Equal(sound.SilenceThresholdDb, sound.BgmVolume);
        Tap(panel.VibrationToggle!);
        Assert.False(main.systemService!.VibrationEnabled);
        Tap(panel.ButtonNamed("quality")!);
        Tap(panel.ButtonNamed("quality")!);
        Assert.Equal(new FixedQuality(0.75f, 2), main.systemService.FixedQuality);
        Tap(panel.ButtonNamed("language")!);
        Tap(panel.ButtonNamed("language")!);
        Assert.Equal("Niveau 3", main.levelLabel!.Value);
        Assert.Equal(GameLanguage.French, main.Texts.Language);
        Tap(panel.FullScreenToggle!);
        Assert.Equal(!fullScreen, Screen.FullScreen);
        Tap(panel.ButtonNamed("back")!);
        Assert.False(panel.Showing);
        Assert.True(main.Paused);

        // A new run over the same data folder, whose system speaks English: the choices stand.
        main = Start(2, "en-US");
        var s = main.GameSettings;
        // The full screen setting is nullable, so the expected value is cast to make the two
        // tuples the same type.
        Assert.Equal((7, 9, true, QualityChoice.Medium, "fr", (bool?)!fullScreen), (s.musicVolume, s.effectsVolume, s.mute, s.quality, s.language, s.fullScreen));
        Assert.Equal(!fullScreen, Screen.FullScreen);
        Assert.False(main.systemService!.VibrationEnabled);
        Assert.Equal(new FixedQuality(0.75f, 2), main.systemService.FixedQuality);
        Assert.Equal(SoundManager.Instance!.SilenceThresholdDb, SoundManager.Instance.SeVolume);
        Assert.Equal("Niveau 3", main.levelLabel!.Value);

        // Unmuted, the levels come back at the stored steps; automatic quality hands back to the tuning.
        Key(Main.pauseKey);
        Tap(main.pauseMenu!.ButtonFor(PauseMenu.Choice.Settings)!);
        panel = main.pauseMenu.Settings!;
        Tap(panel.MuteToggle!);
        // Two more taps carry the choice on from Medium and round to automatic, where no fixed
        // quality is set.
        Tap(panel.ButtonNamed("quality")!);
        Tap(panel.ButtonNamed("quality")!);
        // The base is still the one read in the first run, so a step that was applied again on top
        // of itself at the restart would show here.
        Assert.Equal(bgm + GameSettings.StepDecibels(7, SoundManager.Instance.SilenceThresholdDb), SoundManager.Instance.BgmVolume, 3);
        Assert.Null(main.systemService.FixedQuality);
    }
}
