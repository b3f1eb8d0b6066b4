using System.Globalization;
using Pucker.Engine;

namespace Pucker;

public sealed partial class Main
{
    readonly LevelSequence sequence;

    public Main() => sequence = new LevelSequence(this);

    /// <summary>The levels one after another: catalogue, progress, passes, saves and adverts.</summary>
    public LevelSequence Sequence => sequence;

    public bool Stopped => sequence.Stopped;

    /// <summary>
    /// Wall-clock milliseconds from the start of the last level's load to the end of its warm-up, when play begins
    /// (NaN before the first); the frames in between count whole, as a player waits through them.
    /// </summary>
    public double LoadMilliseconds => sequence.LoadMilliseconds;

    /// <summary>The game ends: what the player earned is saved on the way out.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        sequence.SaveOnExit();
    }

    /// <summary>Takes the old level away and puts the current one in place, staged for play (the sequence's load).</summary>
    internal void LoadLevel()
    {
        bool afterClear = sequence.AfterClear;
        levelComplete?.Hide();
        clearBanner?.Hide();
        cameraDirector.StopPush();
        // A level plays the same after any other level as it does first: the same steps fall in the same frames.
        Pucker.Engine.Hosting.GameHost.Current?.AlignFixedSteps();
        bool reload = watchReload;
        watchReload = false;
        if (level != null)
        {
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
            level = null;
        }
        TryEnableControlButtons(afterClear);
        TryEnableLevelMoveButtons();
        if (drawLine != null) drawLine.PositionCount = 0;
        drawLine44?.ClearPoints();

        foreach (var placed in GetComponentsInChildren<Level>(false))
        {
            Log.Warning("シーンに置いてあるレベルを使います。Resourcesからロードしません。");
            level = placed;
            WatchLevelFiles(false);
            break;
        }
        if (level == null)
        {
            level = sequence.MakeLevel(Transform, watchMadeLevel ??= () => WatchLevelFiles(true));
            if (level == null) return;
        }

        currentCameraSettings = level.CameraSettings ?? sequence.Table?.CameraSettings ?? settings.defaultCameraSettings;
        float farClip = currentCameraSettings.farClip > 0 ? currentCameraSettings.farClip : settings.defaultCameraSettings.farClip;
        if (mainCamera != null && farClip > 0)
        {
            mainCamera.FarClipPlane = farClip;
            mainCamera.NearClipPlane = farClip / 10000f;
        }

        bodyPoints.Clear();
        level.ManualStart(settings, dragLineSettings, bodyPoints, currentCameraSettings.considerColliderSize, kissEffectPrefab, ironBallPrefab, multiTouchEnabled);
        cpiTestKit?.OnLevelStart();
        systemService?.OnLevelStart(true, level.UseOpaqueTexture);
        if (level.ShadowDistanceOverride > 0) systemService?.SetShadowDistanceOverride(level.ShadowDistanceOverride);
        else systemService?.ClearShadowDistanceOverride();

        cameraDirector.StartLevel(currentCameraSettings, level, bodyPoints, reload, pushPair);
        SceneManager.ActiveScene.RenderSettings.skybox = (Asset?)level.SkyboxOverride ?? defaultSkybox;
        ResetRetry();
        retryButton?.SceneObject.SetActive(level.RetryEnabled || controlMode != ControlMode.Drag);
        ResetFeedback(afterClear && !reload);
        ShowLevelLabel();
        StartHints();
    }

    Action? watchMadeLevel;

    /// <summary>The pass ends and its level goes, with nothing recorded; no new pass starts while the sequence is held.</summary>
    internal void LeaveLevel()
    {
        sequence.EndPass();
        levelComplete?.Hide();
        clearBanner?.Hide();
        cameraDirector.StopPush();
        if (level != null)
        {
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
            level = null;
        }
        if (drawLine != null) drawLine.PositionCount = 0;
        drawLine44?.ClearPoints();
    }

    /// <summary>Puts the A/B values, the catalogue and the progress in place without a start-up (tests and tools).</summary>
    internal void UseState(AbTests ab, LevelTable table, SaveData save, int levelIndex)
    {
        abTests = ab;
        sequence.UseState(table, save, levelIndex);
    }

    internal void TryEnableControlButtons(bool onClear)
    {
        int v = abTests.ExtraControlVersion;
        int levelIndex = sequence.SaveData.levelIndex;
        int n = sequence.Table?.Count ?? 0;
        if (v < AbTests.ExtraControlFrom) return;
        if (v <= AbTests.ThrowAfterRoundUpTo) TryEnableControlButtons(n, 1, int.MaxValue, 1, false, onClear, levelIndex, 0);
        else if (v <= AbTests.ThrowAtHalfUpTo) TryEnableControlButtons(n / 2, 1, n, 2, false, onClear, levelIndex, 2);
        else if (v <= AbTests.ThrowAtHalfWithWindowUpTo) TryEnableControlButtons(n / 2, 1, n, 2, true, onClear, levelIndex, 2);
        else if (v <= AbTests.DrawFirstUpTo) TryEnableControlButtons(n, 2, 2 * n, 1, true, onClear, levelIndex, 2);
        else if (v <= AbTests.ThrowAtHalfAgainUpTo) TryEnableControlButtons(n / 2, 1, n, 2, false, onClear, levelIndex, 2);
        else
        {
            TryEnableControlButtons(n / 2, 1, n, 2, false, onClear, levelIndex, 2);
            multiTouchEnabled = true;
        }
    }

    void TryEnableControlButtons(int threshold1, int first, int threshold2, int second, bool withUi, bool onClear, int levelIndex, float uiDuration)
    {
        if (levelIndex < threshold1) return;
        if (withUi && onClear && levelIndex == threshold1) newControlWindow?.Show((ControlMode)first, uiDuration);
        NoteControlUnlock((ControlMode)first, threshold1, !withUi && onClear && levelIndex == threshold1);
        ShowControlButton(0);
        ShowControlButton(first);
        if (levelIndex >= threshold2)
        {
            if (withUi && onClear && levelIndex == threshold2) newControlWindow?.Show((ControlMode)second, uiDuration);
            NoteControlUnlock((ControlMode)second, threshold2, !withUi && onClear && levelIndex == threshold2);
            ShowControlButton(second);
        }
    }

    void ShowControlButton(int index)
    {
        if ((uint)index < (uint)controlModeButtons.Length) controlModeButtons[index]?.SceneObject.SetActive(true);
    }

    /// <summary>A move or retry asked for by a script (the solution player), as the buttons would ask.</summary>
    internal void RequestLevelMove(int delta) => sequence.MoveRequest ??= delta;

    internal void TryEnableLevelMoveButtons()
    {
        if (abTests.LevelMoveVersion < AbTests.LevelMovesFrom) return;
        if (sequence.SaveData.levelIndex < (sequence.Table?.Count ?? 0)) return;
        levelMoveButtonsRoot?.SetActive(true);
        prevLevelButton?.SceneObject.SetActive(sequence.Index > 0);
        nextLevelButton?.SceneObject.SetActive(sequence.Index < sequence.SaveData.levelIndex);
    }
}
