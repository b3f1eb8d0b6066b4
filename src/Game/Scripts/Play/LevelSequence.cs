using System.Collections;
using System.Globalization;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// The levels one after another: the catalogue and the saved progress, one pass per level (load, warm up, play until
/// cleared or a move is asked for, record, report, pace the adverts), and the save on the way out.
/// </summary>
public sealed class LevelSequence(Main main)
{
    public const float interstitialInterval = 30.0f;
    public const string levelIndexKey = "levelIndex";

    static readonly WaitForFixedStep nextPhysicsStep = new();

    LevelTable? table;
    SaveData saveData = new();
    int index;
    bool running;
    Routine? pass;

    // After an orderly stop (no level can be had) no further pass starts.
    bool stopped;

    // A clear that is waiting out its celebration before it is recorded.
    bool clearPending;

    // The kiss count the store holds, so the way out saves only what is new.
    int savedKissCount;

    public LevelTable? Table => table;

    /// <summary>The catalogue's name as chosen (the command line's, the A/B value's, or the fallback).</summary>
    public string? TableName { get; private set; }

    public SaveData SaveData => saveData;

    /// <summary>The level being played (its place in the catalogue).</summary>
    public int Index => index;

    /// <summary>A move asked for (-1 back, 0 again, 1 on), taken when the pass ends.</summary>
    public int? MoveRequest { get; set; }

    /// <summary>
    /// A level asked for by its index (the level select), taken as the move there when the pass ends; an index, not a
    /// step, so a choice made during the wait after a clear still lands where it was aimed.
    /// </summary>
    public int? MoveTarget { get; set; }

    /// <summary>The last pass ended on a clear, or on a move that raised the progress.</summary>
    public bool AfterClear { get; private set; }

    public bool Stopped => stopped;

    /// <summary>While set, each pass plays the level this makes under the given parent instead of the catalogue's (a level maker's edited level).</summary>
    public Func<Transform, Level?>? LevelSource { get; set; }

    /// <summary>While set, no pass starts (a level maker is editing, not playing).</summary>
    public bool Held { get; set; }

    /// <summary>
    /// Wall-clock milliseconds from the start of the last level's load to the end of its warm-up, when play begins
    /// (NaN before the first); the frames in between count whole, as a player waits through them.
    /// </summary>
    public double LoadMilliseconds { get; private set; } = double.NaN;

    /// <summary>The catalogue, and the progress as the store and the older preference have it.</summary>
    public void Start(string tableName, int? startLevel)
    {
        TableName = tableName;
        table = LevelTable.Load(TableName);
        if (table == null)
        {
            Log.Warning("レベルテーブル" + TableName + "がロードできませんでした。デフォルトを使います。");
            TableName = AbTests.DefaultLevelTableName;
            table = LevelTable.Load(TableName);
        }

        int stored = Preferences.GetInt(levelIndexKey, 0);
        saveData = main.systemService?.LoadUserData<SaveData>() ?? new SaveData();
        saveData.Repair();
        savedKissCount = saveData.kissCount;
        if (stored > saveData.levelIndex)
        {
            saveData.levelIndex = stored;
            SaveProgress();
        }
        index = saveData.levelIndex;
        if (startLevel is int start)
        {
            // A level maker's start point; the saved progress rises for this run so the controls of that point are there.
            index = start;
            if (start > saveData.levelIndex) saveData.levelIndex = start;
        }
    }

    /// <summary>Puts the catalogue and the progress in place without a start-up (tests and tools).</summary>
    public void UseState(LevelTable table, SaveData save, int levelIndex)
    {
        this.table = table;
        saveData = save;
        index = levelIndex;
    }

    /// <summary>Once a frame: the next pass starts when the last one is over, unless the game has stopped.</summary>
    public void Update()
    {
        if (running || stopped || Held) return;
        running = true;
        pass = main.StartRoutine(CoLevel());
    }

    /// <summary>Ends the running pass where it stands, recording nothing (a level maker stops playing).</summary>
    public void EndPass()
    {
        if (!running) return;
        main.StopRoutine(pass);
        pass = null;
        running = false;
        clearPending = false;
        MoveRequest = null;
        main.Report.OnLevelEnd(false);
    }

    IEnumerator CoLevel()
    {
        long loadStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        main.LoadLevel();
        var level = main.Level;
        if (level == null)
        {
            StopPlaying();
            yield break;
        }
        main.Report.OnLevelStart(main, level);
        yield return Resources.UnloadUnusedAssets();
        yield return nextPhysicsStep;
        float fixedStep = Time.FixedDeltaTime;
        for (float t = level.PhysicsWarmupTime; t > 0; t -= fixedStep) main.PhysicsStep(fixedStep);
        LoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(loadStarted).TotalMilliseconds;
        while (!level.End && MoveRequest == null && MoveTarget == null) yield return null;

        var service = main.systemService;
        AfterClear = false;
        if (MoveTarget is int target)
        {
            MoveRequest = target - index;
            MoveTarget = null;
        }
        if (MoveRequest is int d)
        {
            main.Report.OnLevelEnd(false);
            index += d;
            if (d > 0 && index > saveData.levelIndex)
            {
                AfterClear = true;
                saveData.levelIndex = index;
                SaveProgress();
            }
            MoveRequest = null;
        }
        else
        {
            main.Report.OnLevelEnd(true);
            AfterClear = true;
            if (service != null && service.WillShowInterstitial(interstitialInterval, 3)) main.levelComplete?.Show();
            main.OnClearFeedback(Math.Clamp(main.AbTests.ClearWait, 0f, 3f));
            bool lastCleared = index == saveData.levelIndex;
            if (lastCleared)
            {
                main.cpiTestKit?.OnLevelEnd(index + 1 == (table?.Count ?? 0));
                service?.OnLevelEnd(true);
            }
            else
            {
                service?.OnPastLevelEnd(true);
            }
            float wait = Math.Clamp(main.AbTests.ClearWait, 0f, 3f);
            // A quit during the wait still keeps the clear (SaveOnExit).
            clearPending = lastCleared;
            if (wait > 0) yield return new WaitForSeconds(wait);
            clearPending = false;
            index += 1;
            if (lastCleared)
            {
                saveData.levelIndex = index;
                SaveProgress();
            }
        }
        // A level maker's save or try is not a level played: no advert in between.
        if (service != null && !main.WatchReloadPending && LevelSource == null) yield return service.CoTryShowInterstitial(interstitialInterval, null);
        running = false;
    }

    /// <summary>
    /// The game ends (a quit, a signal, a closed window) while a clear waits to be recorded, or with kisses made since
    /// the last save: what the player earned is saved on the way out.
    /// </summary>
    public void SaveOnExit()
    {
        if (clearPending)
        {
            clearPending = false;
            saveData.levelIndex = Math.Max(saveData.levelIndex, index + 1);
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
        var service = main.systemService;
        if (service == null || !service.SaveUserData(saveData)) return;
        savedKissCount = saveData.kissCount;
        Log.Info("progress saved: level index " + saveData.levelIndex.ToString(CultureInfo.InvariantCulture)
            + ", kisses " + saveData.kissCount.ToString(CultureInfo.InvariantCulture));
    }

    void StopPlaying()
    {
        stopped = true;
        running = false;
        Log.Error("no level to play in catalogue " + (table != null ? TableName : "(none)") + ": the game stops here");
        // Headless runs have nobody to look at an empty scene; a window keeps showing it with the error strip.
        var host = Pucker.Engine.Hosting.GameHost.Current;
        if (host != null && host.Platform.IsHeadless) host.Quit();
    }

    /// <summary>
    /// Makes the current level from the catalogue under parent; a level that is missing is skipped (up to three), as
    /// far as the progress goes. made is told of each level made, while its template is still in the cache.
    /// </summary>
    public Level? MakeLevel(Transform parent, Action made)
    {
        if (LevelSource != null)
        {
            var edited = LevelSource(parent);
            Log.Info("LoadLevel: " + index.ToString(CultureInfo.InvariantCulture) + " (edited)");
            return edited;
        }
        if (table == null || table.Count == 0) return null;
        var level = table.InstantiateLevel(index, parent);
        Log.Info("LoadLevel: " + index.ToString(CultureInfo.InvariantCulture));
        if (level != null) made();
        for (int tries = 0; tries < 3 && level == null; tries++)
        {
            Log.Exception("レベルがない: " + main.AbTests.LevelTableName + "-" + index.ToString(CultureInfo.InvariantCulture));
            index++;
            if (index >= saveData.levelIndex) saveData.levelIndex = index;
            level = table.InstantiateLevel(index, parent);
            if (level != null) made();
        }
        return level;
    }
}
