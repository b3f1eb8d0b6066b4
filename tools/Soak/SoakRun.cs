using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Pucker.Soak;

/// <summary>A fault the soak found, with where it was found.</summary>
sealed class SoakFault(string message) : Exception(message);

/// <summary>
/// Plays every catalogue in the real game scene headless for a while: half the levels by their solutions, half by a
/// random hand that then skips, retries or goes back; now and then the host quits and starts again on the same data
/// folder. Every frame is checked; the first fault ends the run.
/// </summary>
sealed class SoakRun
{
    // A pass that has not ended after this long is stuck (a hung overlay, a lost button).
    const int StuckFrames = 60 * 60 * 5;
    const int PausedLookFrames = 240;
    const int SolveFrames = 60 * 50;
    const double HeapSlack = 1.10;

    readonly int seed;
    readonly TimeSpan budget;
    readonly string? onlyTable;
    readonly string dataRoot;
    // Each catalogue plays from its own seed, so a fault found in one repeats with --table alone.
    Random rng = new(0);
    RandomHand hand = new(new Random(0));
    int hostsHere;
    StreamWriter? heapLog;
    readonly Stopwatch clock = new();
    string? firstError;

    // Where the soak is, for a fault's message.
    string table = "";
    GameSession? session;
    GameHost? host;
    Main? main;
    long totalFrames;

    // Totals for the summary.
    int passes, cleared, solvedPlans, unsolved, restarts, abruptRestarts, memoryChecks, menuQuits;
    bool quitByMenu;
    int pausedFrames;
    readonly Dictionary<ControlMode, long> framesInMode = new();
    readonly List<string> unsolvedLevels = new();
    long heapMax;

    public SoakRun(int seed, double minutes, string? onlyTable, string dataRoot)
    {
        this.seed = seed;
        budget = TimeSpan.FromMinutes(minutes);
        this.onlyTable = onlyTable;
        this.dataRoot = dataRoot;
    }

    public int Run()
    {
        var tables = Catalogues();
        if (onlyTable != null) tables = tables.Where(t => t.name == onlyTable).ToList();
        if (tables.Count == 0)
        {
            Console.Error.WriteLine("soak: no catalogue " + (onlyTable ?? "at all") + " under " + Path.Combine(Resources.ContentRoot, "LevelTables"));
            return 2;
        }
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        GameSession.RegisterGameTypes();
        Console.WriteLine("soak: seed " + seed + ", " + budget.TotalMinutes.ToString("0.##", CultureInfo.InvariantCulture) + " min, catalogues "
            + string.Join(" ", tables.Select(t => t.name + " (" + t.count + ")")) + ", data under " + dataRoot);
        clock.Start();
        try
        {
            for (int i = 0; i < tables.Count; i++)
            {
                var sliceEnd = budget * (i + 1) / tables.Count;
                PlayTable(tables[i].name, tables[i].count, i, sliceEnd);
            }
        }
        catch (SoakFault f)
        {
            Console.Error.WriteLine("soak: FAULT seed " + seed + ", catalogue " + table + ", level " + Where() + ", frame " + (host?.Frames ?? 0)
                + " of this host (" + totalFrames + " in all): " + f.Message);
            Console.Error.WriteLine("soak: the hand's last gestures:\n  " + string.Join("\n  ", hand.Recent));
            Console.Error.WriteLine("soak: it repeats with --seed " + seed + " --table " + table + " (each catalogue plays from its own seed)");
            Console.Error.WriteLine("soak: the log of the run is " + Path.Combine(dataRoot, table, "logs", "pucker.log"));
            return 1;
        }
        finally
        {
            StopHost(orderly: true);
            Log.MessageReceived -= OnLog;
        }
        Summary();
        return 0;
    }

    string Where()
    {
        var m = main;
        if (m?.LevelTable == null) return "(none)";
        int i = m.CurrentLevelIndex;
        string name = m.LevelTable.Count > 0 ? m.LevelTable.levelNames[m.LevelTable.NormalizeLevelIndex(i)] : "?";
        return i.ToString(CultureInfo.InvariantCulture) + " (" + name + ")";
    }

    static List<(string name, int count)> Catalogues()
    {
        var list = new List<(string, int)>();
        var dir = Path.Combine(Resources.ContentRoot, "LevelTables");
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            int n = doc.RootElement.TryGetProperty("levelNames", out var names) ? names.GetArrayLength() : 0;
            list.Add((Path.GetFileNameWithoutExtension(file), n));
        }
        return list;
    }

    void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Log && message == "quit from the pause menu") quitByMenu = true;
        if (type is not (LogType.Error or LogType.Exception) || firstError != null) return;
        firstError = (type == LogType.Exception ? "exception: " : "error: ") + message + (stackTrace.Length > 0 ? "\n" + stackTrace : "");
    }

    void PlayTable(string name, int count, int ordinal, TimeSpan sliceEnd)
    {
        table = name;
        int tableSeed = seed;
        foreach (char ch in name) tableSeed = unchecked(tableSeed * 31 + ch);
        rng = new Random(tableSeed);
        hand = new RandomHand(new Random(tableSeed ^ 0x5eed));
        hostsHere = 0;
        string dir = Path.Combine(dataRoot, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        using var heapFile = new StreamWriter(Path.Combine(dataRoot, name + ".heap.csv"));
        heapLog = heapFile;
        heapLog.WriteLine("pass,host,frame,index,level,cleared,heapBytes");
        var visited = new bool[Math.Max(1, count)];
        long? baseline = null;
        long firstPassHigh = 0;
        int storedHigh = 0;
        int checksHere = 0;
        // Every other catalogue starts in its second round, where every control is unlocked.
        StartHost(dir, ordinal % 2 == 1 ? count : null, storedHigh);
        int progressSeen = main!.SaveData.levelIndex;
        int seenPasses = 0;
        long passStart = host!.Frames;
        Plan plan = Plan.None;
        int planFrames = 0, moveTries = 0;
        // The first pass and a few checked levels after it are always played, even on a short budget.
        while (clock.Elapsed < sliceEnd || baseline == null || checksHere < 3)
        {
            if (clock.Elapsed > sliceEnd + budget / 2 + TimeSpan.FromMinutes(1))
                throw new SoakFault("the first pass through the catalogue did not end in time (" + visited.Count(v => v) + " of " + count + " levels played)");
            hand.Frame = host.Frames + 1;
            if (plan == Plan.Random || plan == Plan.Moving) hand.Step();
            host.RunFrame();
            totalFrames++;
            if (host.QuitRequested && quitByMenu)
            {
                // The hand found the pause menu's Quit: a player who quits starts the game again later.
                quitByMenu = false;
                menuQuits++;
                StopHost(orderly: true);
                restarts++;
                StartHost(dir, null, storedHigh);
                progressSeen = main.SaveData.levelIndex;
                seenPasses = 0;
                passStart = host.Frames;
                plan = Plan.None;
                continue;
            }
            CheckFrame(ref progressSeen);

            var report = main.Report;
            if (report.PassCount > seenPasses)
            {
                // The previous level is gone and the next is in: this is where the heap and the store are measured.
                for (int p = Math.Max(0, seenPasses - 1); p < report.PassCount - 1; p++)
                {
                    if (report.GetPass(p).Cleared) cleared++;
                }
                seenPasses = report.PassCount;
                passes++;
                passStart = host.Frames;
                var pass = report.GetPass(seenPasses - 1);
                visited[((pass.Index % count) + count) % count] = true;
                storedHigh = CheckStore(dir, storedHigh);
                // The level's start releases what the previous level (and a screen opened in it) left unused, a frame
                // from now; the measure is of the heap after that.
                Resources.UnloadUnusedAssetsNow();
                long heap = MeasureHeap();
                heapMax = Math.Max(heapMax, heap);
                bool previousCleared = seenPasses >= 2 && report.GetPass(seenPasses - 2).Cleared;
                heapLog.WriteLine(passes + "," + hostsHere + "," + host.Frames + "," + pass.Index + "," + pass.Name + "," + previousCleared + "," + heap);
                if (baseline == null)
                {
                    // The heap's level is the highest it reached while every level was played once.
                    firstPassHigh = Math.Max(firstPassHigh, heap);
                    if (visited.All(v => v))
                    {
                        baseline = firstPassHigh;
                        Console.WriteLine("soak: " + name + ": first pass done after " + passes + " passes, heap " + Mb(firstPassHigh) + " at most ("
                            + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)");
                    }
                }
                else if (baseline is long b)
                {
                    memoryChecks++;
                    checksHere++;
                    if (heap > b * HeapSlack)
                        throw new SoakFault("managed heap " + Mb(heap) + " after the level is more than " + ((HeapSlack - 1) * 100).ToString("0", CultureInfo.InvariantCulture)
                            + " % above its " + Mb(b) + " in the first pass");
                }

                double r = rng.NextDouble();
                if (r < 0.06)
                {
                    bool abrupt = rng.NextDouble() < 0.3;
                    // Now and then the next start jumps: back into an earlier level, or on into a later round.
                    int? jump = rng.NextDouble() < 0.3 ? rng.Next(0, 2 * count + 1) : null;
                    StopHost(orderly: !abrupt);
                    restarts++;
                    if (abrupt) abruptRestarts++;
                    StartHost(dir, jump, storedHigh);
                    progressSeen = main.SaveData.levelIndex;
                    seenPasses = 0;
                    passStart = host.Frames;
                    plan = Plan.None;
                    continue;
                }
                plan = rng.NextDouble() < 0.5 ? Plan.Solve : Plan.Random;
                planFrames = plan == Plan.Solve ? SolveFrames : rng.Next(60, 900);
                moveTries = 0;
                SetSolver(plan == Plan.Solve);
                if (plan == Plan.Solve) solvedPlans++;
            }

            var mode = main.ControlMode;
            framesInMode[mode] = framesInMode.GetValueOrDefault(mode) + 1;
            if (main.Paused)
            {
                // A tap found the pause button or the level select: a player reads it a moment, then goes back (Esc
                // steps out of the settings, the menu and the level select). Paused frames are no part of the level.
                passStart++;
                if (++pausedFrames % PausedLookFrames == 0) Input.QueueKeyPress(Main.pauseKey);
            }
            else
            {
                pausedFrames = 0;
            }
            if (host.Frames - passStart > StuckFrames)
                throw new SoakFault("no next level came in " + (host.Frames - passStart) + " frames");
            if (plan == Plan.None || main.Level == null || main.Level.End || Moving()) continue;
            if (--planFrames > 0) continue;
            if (plan == Plan.Solve)
            {
                unsolved++;
                if (unsolvedLevels.Count < 20) unsolvedLevels.Add(table + ":" + Where());
                SetSolver(false);
                plan = Plan.Random;
                planFrames = 1;
                continue;
            }
            // The random play is over: move on the way a player would, and try again if the tap found no button.
            plan = Plan.Moving;
            planFrames = 120;
            if (moveTries++ > 0 && moveTries % 10 == 0) hand.Lift();
            if (!hand.Busy) LevelMove();
        }
        Console.WriteLine("soak: " + name + ": " + passes + " passes so far, stored progress " + storedHigh + ", heap baseline " + (baseline is long bl ? Mb(bl) : "-"));
        StopHost(orderly: true);
    }

    enum Plan
    {
        None,
        Solve,
        Random,
        Moving,
    }

    /// <summary>
    /// A move was asked for and the next level is not in yet (an interstitial may come first): the index already names
    /// the next level while the old one is still shown.
    /// </summary>
    bool Moving()
    {
        var m = main!;
        if (m.LevelMoveRequest != null) return true;
        var table = m.LevelTable;
        if (table == null || table.Count == 0 || m.Level == null) return false;
        string shown = m.Level.SceneObject.Name;
        if (shown.EndsWith("(Clone)", StringComparison.Ordinal)) shown = shown[..^7].TrimEnd();
        return shown != table.levelNames[table.NormalizeLevelIndex(m.CurrentLevelIndex)];
    }

    void LevelMove()
    {
        var kit = main!.systemService;
        double r = rng.NextDouble();
        bool done = false;
        if (r < 0.25) done = hand.Press(main.retryButton);
        else if (r < 0.40 && main.CurrentLevelIndex > 0) done = hand.Press(kit?.prevLevelButton);
        else if (r < 0.50)
        {
            // A solution finishes the level from wherever the random play left it.
            SetSolver(true);
            return;
        }
        if (!done) hand.Press(kit?.nextLevelButton);
    }

    SceneObject? solver;

    void SetSolver(bool on)
    {
        if (solver != null)
        {
            SceneObject.Destroy(solver);
            solver = null;
        }
        hand.Lift();
        if (!on) return;
        solver = new SceneObject("SoakSolver");
        solver.AddComponent<SolutionPlayer>().main = main;
    }

    void CheckFrame(ref int progressSeen)
    {
        if (firstError != null) throw new SoakFault(firstError);
        if (host!.QuitRequested) throw new SoakFault("the game quit by itself");
        int progress = main!.SaveData.levelIndex;
        if (progress < progressSeen) throw new SoakFault("progress went back from level index " + progressSeen + " to " + progress);
        progressSeen = progress;
        foreach (var body in SceneObject.FindObjectsOfType<RigidBody>())
        {
            var p = body.Position;
            var q = body.Rotation;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
                throw new SoakFault("body " + ObjectPath(body.Transform) + " has a non-finite pose: position " + p + ", rotation " + q);
        }
    }

    static string ObjectPath(Transform t) => t.Parent == null ? t.SceneObject.Name : ObjectPath(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>The store on disk, read as the next start would read it: readable, and never behind what it held before.</summary>
    int CheckStore(string dir, int storedHigh)
    {
        SavedProgress stored;
        try
        {
            stored = SavedProgress.Read(dir);
        }
        catch (InvalidDataException e)
        {
            throw new SoakFault(e.Message);
        }
        if (stored.LevelIndex < storedHigh) throw new SoakFault("the stored progress went back from level index " + storedHigh + " to " + stored.LevelIndex);
        if (stored.LevelIndex > main!.SaveData.levelIndex)
            throw new SoakFault("the store holds level index " + stored.LevelIndex + ", ahead of the game's " + main.SaveData.levelIndex);
        return stored.LevelIndex;
    }

    static long MeasureHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    void StartHost(string dir, int? level, int storedHigh)
    {
        Log.OpenFile(Path.Combine(dir, "logs", "pucker.log"));
        session = GameSession.Open(dir, table, level, seed * 1000 + hostsHere++);
        host = session.Host;
        if (host.LoadStartScene(Pucker.Program.DefaultScene) == null) throw new SoakFault("the game scene did not load");
        host.RunFrame();
        totalFrames++;
        main = SceneObject.FindObjectOfType<Main>() ?? throw new SoakFault("the game scene has no Main");
        if (firstError != null) throw new SoakFault(firstError);
        if (main.SaveData.levelIndex < storedHigh)
            throw new SoakFault("the start read level index " + main.SaveData.levelIndex + " where level index " + storedHigh + " was stored");
        hand.Main = main;
        main.systemService?.SetEnableLevelMoveDebug(true);
        // Random taps find the hidden tap sequence within the hour, and the debug menu behind it resets the record
        // (saves are then refused until a restart, as the kit means): that menu is the developer's, not the player's.
        foreach (var hidden in SceneObject.FindObjectsOfType<HiddenCommand>()) hidden.Enabled = false;
    }

    /// <summary>Ends the host: in order as the program does (the store flushed), or abruptly, as a crash would.</summary>
    void StopHost(bool orderly)
    {
        hand.Lift();
        solver = null;
        if (host == null) return;
        if (orderly) Preferences.SaveIfDirty();
        session!.Dispose();
        session = null;
        host = null;
        main = null;
        hand.Main = null;
        Log.CloseFile();
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    void Summary()
    {
        Console.WriteLine("soak: passed: " + passes + " level passes (" + cleared + " cleared, " + solvedPlans + " by solutions, " + unsolved + " solutions that did not clear), "
            + restarts + " restarts (" + abruptRestarts + " abrupt, " + menuQuits + " by the menu's Quit), " + memoryChecks + " heap checks, heap at most " + Mb(heapMax) + ", "
            + totalFrames + " frames in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        Console.WriteLine("soak: frames per control: " + string.Join(", ", framesInMode.OrderBy(k => k.Key).Select(k => k.Key + " " + k.Value))
            + "; gestures: " + string.Join(", ", hand.Counts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + " " + k.Value)));
        if (unsolvedLevels.Count > 0) Console.WriteLine("soak: solutions that did not clear (after random play or a mid-level start they may not): " + string.Join(", ", unsolvedLevels));
    }
}
