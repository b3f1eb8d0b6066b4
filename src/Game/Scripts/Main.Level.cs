using System.Collections;
using System.Globalization;
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

public sealed partial class Main
{
    // After an orderly stop (no level can be had) no further pass starts.
    bool stopped;

    // A clear that is waiting out its celebration before it is recorded.
    bool clearPending;

    // The kiss count the store holds, so the way out saves only what is new.
    int savedKissCount;

    static readonly WaitForFixedStep nextPhysicsStep = new();

    // The camera's own place in its rig at start.
    Vector3? cameraHome;

    public bool Stopped => stopped;

    /// <summary>
    /// Wall-clock milliseconds from the start of the last level's load to the end of its warm-up, when play begins
    /// (NaN before the first); the frames in between count whole, as a player waits through them.
    /// </summary>
    public double LoadMilliseconds { get; private set; } = double.NaN;

    /// <summary>One pass per level: load, warm up, play until cleared or a move is asked for, record, report, pace ads.</summary>
    IEnumerator CoLevel()
    {
        long loadStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadLevel();
        if (level == null)
        {
            StopPlaying();
            yield break;
        }
        report.OnLevelStart(this, level);
        yield return Resources.UnloadUnusedAssets();
        yield return nextPhysicsStep;
        float fixedStep = Time.FixedDeltaTime;
        for (float t = level.PhysicsWarmupTime; t > 0; t -= fixedStep) PhysicsStep(fixedStep);
        LoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(loadStarted).TotalMilliseconds;
        while (!level.End && levelMoveRequest == null) yield return null;

        afterClear = false;
        if (levelMoveRequest is int d)
        {
            report.OnLevelEnd(false);
            currentLevelIndex += d;
            if (d > 0 && currentLevelIndex > saveData.levelIndex)
            {
                afterClear = true;
                saveData.levelIndex = currentLevelIndex;
                SaveProgress();
            }
            levelMoveRequest = null;
        }
        else
        {
            report.OnLevelEnd(true);
            afterClear = true;
            if (systemService != null && systemService.WillShowInterstitial(interstitialInterval, 3)) levelComplete?.Show();
            OnClearFeedback(Math.Clamp(abTests.ClearWait, 0f, 3f));
            bool lastCleared = currentLevelIndex == saveData.levelIndex;
            if (lastCleared)
            {
                cpiTestKit?.OnLevelEnd(currentLevelIndex + 1 == (levelTable?.Count ?? 0));
                systemService?.OnLevelEnd(true);
            }
            else
            {
                systemService?.OnPastLevelEnd(true);
            }
            float wait = Math.Clamp(abTests.ClearWait, 0f, 3f);
            // A quit during the wait still keeps the clear (OnDestroy).
            clearPending = lastCleared;
            if (wait > 0) yield return new WaitForSeconds(wait);
            clearPending = false;
            currentLevelIndex += 1;
            if (lastCleared)
            {
                saveData.levelIndex = currentLevelIndex;
                SaveProgress();
            }
        }
        // A level maker's save is not a level played: no advert in between.
        if (systemService != null && !watchReload) yield return systemService.CoTryShowInterstitial(interstitialInterval, null);
        coLevelRunning = false;
    }

    /// <summary>
    /// The game ends (a quit, a signal, a closed window) while a clear waits to be recorded, or with kisses made since
    /// the last save: what the player earned is saved on the way out.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (clearPending)
        {
            clearPending = false;
            saveData.levelIndex = Math.Max(saveData.levelIndex, currentLevelIndex + 1);
            SaveProgress();
        }
        else if (saveData.kissCount != savedKissCount)
        {
            SaveProgress();
        }
    }

    /// <summary>Stores the progress; the log line is written only once the store has it, so a crash test can trust it.</summary>
    void SaveProgress()
    {
        if (systemService == null || !systemService.SaveUserData(saveData)) return;
        savedKissCount = saveData.kissCount;
        Log.Info("progress saved: level index " + saveData.levelIndex.ToString(CultureInfo.InvariantCulture)
            + ", kisses " + saveData.kissCount.ToString(CultureInfo.InvariantCulture));
    }

    void StopPlaying()
    {
        stopped = true;
        coLevelRunning = false;
        Log.Error("no level to play in catalogue " + (levelTable != null ? LevelTableName : "(none)") + ": the game stops here");
        // Headless runs have nobody to look at an empty scene; a window keeps showing it with the error strip.
        var host = Pucker.Engine.Hosting.GameHost.Current;
        if (host != null && host.Platform.IsHeadless) host.Quit();
    }

    void LoadLevel()
    {
        levelComplete?.Hide();
        clearBanner?.Hide();
        pushing = false;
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
            if (levelTable == null || levelTable.Count == 0) return;
            level = levelTable.InstantiateLevel(currentLevelIndex, Transform);
            Log.Info("LoadLevel: " + currentLevelIndex.ToString(CultureInfo.InvariantCulture));
            if (level != null) WatchLevelFiles(true);
            for (int tries = 0; tries < 3 && level == null; tries++)
            {
                Log.Exception("レベルがない: " + abTests.LevelTableName + "-" + currentLevelIndex.ToString(CultureInfo.InvariantCulture));
                currentLevelIndex++;
                if (currentLevelIndex >= saveData.levelIndex) saveData.levelIndex = currentLevelIndex;
                level = levelTable.InstantiateLevel(currentLevelIndex, Transform);
                if (level != null) WatchLevelFiles(true);
            }
            if (level == null) return;
        }

        currentCameraSettings = level.CameraSettings ?? levelTable?.CameraSettings ?? settings.defaultCameraSettings;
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

        if (cameraController != null)
        {
            if (currentCameraSettings.useCustomControl)
            {
                cameraController.SetKinematic(true);
            }
            else
            {
                cameraController.SetKinematic(false);
                cameraController.OverridePidSettings(currentCameraSettings.positionPid, currentCameraSettings.rotationPid);
                // The framing is measured from where the camera stood at start, not from where the last level left it
                // (after a push-in, say), so a level frames the same, to the last bit, whatever came before it.
                if (!reload && mainCamera != null && cameraHome is Vector3 home) mainCamera.Transform.LocalPosition = home;
                goalHeld = false;
                goalReturnTime = cameraReturnSeconds;
                UpdateCameraGoal(bodyPoints);
                // A reload for a level maker keeps the view, so the change is seen in place.
                if (!reload) cameraController.Converge();
            }
        }
        SceneManager.ActiveScene.RenderSettings.skybox = (Asset?)level.SkyboxOverride ?? defaultSkybox;
        ResetRetry();
        retryButton?.SceneObject.SetActive(level.RetryEnabled || controlMode != ControlMode.Drag);
        ResetFeedback(afterClear && !reload);
        if (levelLabel != null) levelLabel.Value = "Level " + (currentLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        StartHints();
    }

    /// <summary>Puts the A/B values, the catalogue and the progress in place without a start-up (tests and tools).</summary>
    internal void UseState(AbTests ab, LevelTable table, SaveData save, int levelIndex)
    {
        abTests = ab;
        levelTable = table;
        saveData = save;
        currentLevelIndex = levelIndex;
    }

    internal void TryEnableControlButtons(bool onClear)
    {
        int v = abTests.ExtraControlVersion;
        int levelIndex = saveData.levelIndex;
        int n = levelTable?.Count ?? 0;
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
    internal void RequestLevelMove(int delta) => levelMoveRequest ??= delta;

    internal void TryEnableLevelMoveButtons()
    {
        if (abTests.LevelMoveVersion < AbTests.LevelMovesFrom) return;
        if (saveData.levelIndex < (levelTable?.Count ?? 0)) return;
        levelMoveButtonsRoot?.SetActive(true);
        prevLevelButton?.SceneObject.SetActive(currentLevelIndex > 0);
        nextLevelButton?.SceneObject.SetActive(currentLevelIndex < saveData.levelIndex);
    }
}
