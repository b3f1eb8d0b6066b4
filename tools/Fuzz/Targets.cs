/*
 * Feeds one input at a time to a loader of outside bytes and throws RuleBroken when the load
 * breaks a rule. A Workspace is built first and shared by the loads that follow; it points
 * Resources.ContentRoot at its copy and gathers logged errors in Errors. A load method puts its
 * input where the loader looks, calls Begin, runs the loader, checks what came back and hands the
 * outcome to End. An exception that a load method does not catch leaves it just as a RuleBroken
 * does. The seeds come from the real content, never the copy, or are built in code.
 */
using System.Buffers.Binary;
using System.Text;
using Orvane.HyperCasual;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Pucker.Fuzz;

/// <summary>A rule of a loader broken by one input: afl records the input as a crash.</summary>
sealed class RuleBroken(string message) : Exception(message);

/// <summary>One loader of outside bytes: its seeds from real content, and one load of an input with its rules checked.</summary>
sealed record Target(string Name, bool Json, Func<Workspace, List<byte[]>> Seeds, Action<Workspace, byte[]> Load);

/// <summary>
/// The folders a load works in, made once per process: a copy of the real content (so a level's templates and
/// sounds resolve) and a data folder. A persistent afl run loads thousands of inputs into the same workspace.
/// </summary>
sealed class Workspace : IDisposable
{
    /// <summary>
    /// The process id in the name is what lets a later run tell whether the owner of a leftover
    /// folder is still alive.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pucker-fuzz-" + Environment.ProcessId);
    public readonly string Content;
    public readonly string Data;
    public readonly string RealContent;
    readonly GameSession session;
    SystemService? service;
    /// <summary>
    /// Filled by the log handler the constructor adds, emptied by Begin and judged by End. Warnings
    /// and plain messages do not enter it.
    /// </summary>
    public readonly List<string> Errors = new();

    public Workspace()
    {
        // afl ends a run by killing its target, so the workspaces of earlier runs are cleared here.
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), "pucker-fuzz-*"))
        {
            // A folder goes only when its suffix is a number and no such process runs:
            // "pucker-fuzz-4321" is deleted if /proc/4321 is absent. Parallel runs therefore keep
            // their workspaces, and without /proc to ask, nothing is cleared.
            if (OperatingSystem.IsLinux() && int.TryParse(Path.GetFileName(old)["pucker-fuzz-".Length..], out int pid) && !Directory.Exists("/proc/" + pid))
            {
                try
                {
                    // A folder that cannot be removed must not stop this run from starting, so the
                    // IOException is dropped.
                    Directory.Delete(old, true);
                }
                catch (IOException)
                {
                }
            }
        }
        // Taken before ContentRoot is redirected below; read later, it would name the copy, and
        // both the seeds and Dispose would use the wrong folder.
        RealContent = Resources.ContentRoot;
        Content = LoaderFuzz.CopyContent(Path.Combine(Root, "content"));
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        Log.EchoToConsole = false;
        Resources.ContentRoot = Content;
        session = GameSession.Open(Data, new LaunchOptions());
        // Added after the session has opened, so errors logged during the opening are not held
        // against an input.
        Log.MessageReceived += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception) Errors.Add(m);
        };
    }

    public SystemService Service
    {
        get
        {
            // Built on first use and then kept, so only a run that loads records creates the
            // component, and later inputs share it.
            if (service != null) return service;
            service = new SceneObject("kit").AddComponent<SystemService>();
            service.urpAssets = [new QualityProfile { mainLightShadowmapResolution = 2048 }];
            return service;
        }
    }

    /// <summary>Clears the error list and the content cache before one input.</summary>
    public void Begin()
    {
        Errors.Clear();
        // The value is the same as before; the assignment is there for its effect on the cache.
        // Without it a load could return the asset of an earlier input instead of reading the new
        // bytes.
        Resources.ContentRoot = Content;
    }

    /// <summary>The rules every loader keeps: at most one error, on one line, naming the source.</summary>
    public void End(string source, bool loaded, bool failureIsAnError = true)
    {
        // Example: an input that loads nothing and logs one line naming the source passes; the
        // same input with no line, or with two, breaks a rule, and so does a loaded input with one
        // line.
        if (Errors.Count > 1) throw new RuleBroken(Errors.Count + " errors for one input: " + string.Join(" | ", Errors.Take(3)));
        foreach (var e in Errors)
        {
            if (!e.Contains(source, StringComparison.Ordinal)) throw new RuleBroken("the error does not name " + source + ": " + e);
            if (e.Contains('\n')) throw new RuleBroken("the error is not one line: " + e);
        }
        if (loaded && Errors.Count > 0) throw new RuleBroken("loaded and logged an error: " + Errors[0]);
        // Callers that infer success from an empty error list pass failureIsAnError as false,
        // since their loader gives no separate sign of failure.
        if (!loaded && failureIsAnError && Errors.Count == 0) throw new RuleBroken("loaded nothing without an error");
    }

    public void Dispose()
    {
        // The session closes first because its data folder lies under Root, which is deleted
        // below.
        session.Dispose();
        Resources.ContentRoot = RealContent;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

static class Targets
{
    /// <summary>
    /// The template pattern takes three-character names with a 0 in the middle, such as D01.json,
    /// and so leaves out D01.solution.json. The ads seed is just the value cut out of the
    /// configuration, because LoadAds puts the rest back around the input.
    /// </summary>
    public static readonly Target[] All =
    [
        new("template", true, w => Files(w, "Levels", "?0?.json"), LoadTemplate),
        new("table", true, w => Files(w, "LevelTables", "*.json"), LoadTable),
        new("solution", true, w => Files(w, "Levels", "*.solution.json"), LoadSolution),
        new("replay", true, _ => ReplaySeeds(), LoadReplay),
        new("prefs", true, _ => PrefsSeeds(), LoadPrefs),
        new("record", true, _ => RecordSeeds(), LoadRecord),
        new("config", true, w => [File.ReadAllBytes(Path.Combine(w.RealContent, "Orvane", "config.json"))], LoadConfig),
        new("ads", true, w => [AdsPart(w).ads], LoadAds),
        new("wav", false, w => WaveSeeds(w), LoadWave),
        new("ogg", false, _ => OggSeeds(), LoadOgg),
    ];

    /// <summary>
    /// Sorting by ordinal before taking 40 makes the choice of seeds independent of the order in
    /// which the file system lists them.
    /// </summary>
    static List<byte[]> Files(Workspace w, string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(w.RealContent, folder), pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(40).Select(File.ReadAllBytes).ToList();

    static void Check(bool ok, string fault)
    {
        if (!ok) throw new RuleBroken(fault);
    }

    static void Unchanged(FolderState before, string dir, Func<string, bool>? allowed = null)
    {
        // This snapshot is taken with hash: false, so the one passed in must be too. Names that
        // the allowed filter accepts are not reported.
        var changes = before.ChangesTo(FolderState.Take(dir, hash: false), allowed);
        Check(changes.Count == 0, "the load touched files: " + string.Join(", ", changes));
    }

    // ----- content -----

    static void LoadTemplate(Workspace w, byte[] input)
    {
        File.WriteAllBytes(Path.Combine(w.Content, "Levels", "Main", "D01.json"), input);
        w.Begin();
        // Taken after the input is written, so the test's own write does not count as a change
        // made by the load.
        var before = FolderState.Take(w.Content, hash: false);
        var tpl = Resources.Load<TemplateAsset>("Levels/Main/D01");
        w.End("Levels/Main/D01.json", tpl != null);
        Unchanged(before, w.Content, n => n == "Levels/Main/D01.json");
    }

    static void LoadTable(Workspace w, byte[] input)
    {
        File.WriteAllBytes(Path.Combine(w.Content, "LevelTables", "Fuzz.json"), input);
        w.Begin();
        var table = LevelTable.Load("Fuzz");
        // Indices -3 to 2 try both sides of the range: in a table of one level, all but 0 lie
        // outside it, and GetLevelPath must still give a path. An empty table is not asked for
        // any.
        for (int i = -3; i < 3 && table is { Count: > 0 }; i++)
        {
            string path = table.GetLevelPath(i);
            // "Main//D01" splits into "Main", "" and "D01" and fails; an empty path splits into
            // one empty part and fails as well.
            Check(path.Split('/').All(s => s.Length > 0), "a level path with an empty part loaded: " + path);
        }
        w.End("LevelTables/Fuzz.json", table != null);
    }

    static void LoadSolution(Workspace w, byte[] input)
    {
        File.WriteAllBytes(Path.Combine(w.Content, "Levels", "Main", "D01.solution.json"), input);
        w.Begin();
        var text = Resources.Load<TextAsset>("Levels/Main/D01.solution");
        Check(text != null, "the solution did not load as text");
        Solution s;
        try
        {
            // FormatException is the one accepted way to refuse a text. Any other exception
            // escapes and counts as a crash.
            s = Solution.Parse(text!.Text);
        }
        catch (FormatException e)
        {
            // The refusal arrives as an exception and not as a log line, so its message is held to
            // the one-line rule here and End is not reached.
            Check(e.Message.Length > 0 && !e.Message.Contains('\n'), "the fault is not one line: " + e.Message);
            return;
        }
        foreach (var a in s.Actions.Concat(s.WithoutUnlock ?? []))
        {
            // IsDefined catches numbers cast to an enum that has no such member. NaN already fails
            // the comparison with 0, and IsFinite adds infinity.
            Check(Enum.IsDefined(a.Kind) && Enum.IsDefined(a.Mode) && a.Seconds >= 0 && float.IsFinite(a.Seconds), "an unplayable action loaded: " + a);
            // One NaN or infinity makes the whole sum non-finite, so a single test covers five
            // components. A null Body is accepted, an empty one is not.
            foreach (var t in a.Targets) Check(float.IsFinite(t.Point.X + t.Point.Y + t.Point.Z + t.Offset.X + t.Offset.Y) && t.Body is not { Length: 0 }, "an unplayable target loaded: " + t);
        }
        w.End("solution", true);
    }

    static void LoadWave(Workspace w, byte[] input) => LoadSound(w, input, ".wav");

    static void LoadOgg(Workspace w, byte[] input) => LoadSound(w, input, ".ogg");

    static void LoadSound(Workspace w, byte[] input, string ext)
    {
        // The clip is asked for without its extension, so a Fuzz.wav left by an earlier input
        // could answer in place of a new Fuzz.ogg.
        foreach (var old in Directory.GetFiles(Path.Combine(w.Content, "Sounds"), "Fuzz.*")) File.Delete(old);
        File.WriteAllBytes(Path.Combine(w.Content, "Sounds", "Fuzz" + ext), input);
        w.Begin();
        var clip = Resources.Load<AudioClip>("Sounds/Fuzz");
        if (clip != null) Check(clip.Channels >= 1 && clip.Frequency > 0 && clip.Samples > 0 && float.IsFinite(clip.Length), "an unusable clip loaded");
        w.End("Sounds/Fuzz", clip != null);
        // Lets go of the clip before the next input, as one process may load thousands.
        Resources.Unload(clip);
    }

    // ----- the data folder -----

    static void LoadReplay(Workspace w, byte[] input)
    {
        string file = Path.Combine(w.Data, "session.json");
        File.WriteAllBytes(file, input);
        w.Begin();
        var r = Replay.Load(file);
        if (r != null)
        {
            // A replay without a monitor is accepted; one with a monitor needs positive sizes and
            // rates throughout.
            Check(r.Monitor is not { } m || (m.Width > 0 && m.Height > 0 && m.RefreshRate > 0 && m.Dpi > 0 && float.IsFinite(m.Dpi)), "an unusable monitor loaded");
            // Both ends are included: a frame of zero ticks passes, and so does one of exactly an
            // hour.
            Check(r.FrameTicks.All(t => t >= 0 && t <= 3600 * Time.TicksPerSecond), "an unusable frame length loaded");
            for (int i = 0; i < r.Events.Count; i++)
            {
                var e = r.Events[i];
                // Frames may repeat but not go back, so 10, 10, 11 passes and 11, 10 fails. The
                // position has to be finite but may lie outside the window.
                Check(e.WindowWidth > 0 && e.WindowHeight > 0 && float.IsFinite(e.X) && float.IsFinite(e.Y) && (i == 0 || r.Events[i - 1].Frame <= e.Frame), "an unusable event loaded: " + e);
            }
        }
        w.End(file, r != null);
    }

    static void LoadPrefs(Workspace w, byte[] input)
    {
        // The pattern also removes copies set aside for earlier inputs; otherwise the count of
        // exactly one below would be wrong.
        foreach (var f in Directory.GetFiles(w.Data, "prefs.json*")) File.Delete(f);
        string prefs = Path.Combine(w.Data, "prefs.json");
        File.WriteAllBytes(prefs, input);
        w.Begin();
        var before = FolderState.Take(w.Data);
        Preferences.Open(w.Data);
        // A new set-aside copy is the one change allowed; prefs.json itself must stay as it was
        // written.
        var changes = before.ChangesTo(FolderState.Take(w.Data), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Check(changes.Count == 0, "the load touched files: " + string.Join(", ", changes));
        var aside = Directory.GetFiles(w.Data, "prefs.json.corrupt-*");
        // The result of Open is not looked at, so an empty error list stands for success.
        bool opened = w.Errors.Count == 0;
        if (!opened) Check(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(input), "an unreadable store was not kept aside whole");
        else Check(aside.Length == 0, "a readable store was kept aside");
        w.End(prefs, opened, failureIsAnError: false);
    }

    static void LoadRecord(Workspace w, byte[] input)
    {
        string pattern = "prefs.json." + SystemService.playerPrefsSaveDataKey + ".corrupt-*";
        foreach (var f in Directory.GetFiles(w.Data, pattern)) File.Delete(f);
        // Opening the store and setting the text come before Begin, so errors logged by these
        // steps are cleared and do not count.
        Preferences.Open(w.Data);
        string text = Encoding.UTF8.GetString(input);
        Preferences.SetString(SystemService.playerPrefsSaveDataKey, text);
        w.Begin();
        var r = w.Service.LoadSaveData(250);
        var aside = Directory.GetFiles(w.Data, pattern);
        // Compared with the text encoded again, not with the input: decoding turns invalid bytes
        // into U+FFFD, so a lone 0xFF comes back as EF BF BD.
        if (r == null && text.Length > 0) Check(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(text)), "an unreadable record was not kept aside whole");
        if (r != null)
        {
            Check(aside.Length == 0, "a record that loaded was kept aside");
            Check(r.msaa >= 1 && r.urpDpi > 0 && float.IsFinite(r.urpDpi + r.prevFps + r.prevUrpDpi + r.dFpsPerReso) && double.IsFinite(r.totalPlayTime), "an unusable record loaded");
            Check(r.testGroupValues != null && r.testGroupValues.All(v => v != null) && r.userData != null && r.firstOpenTime != null, "a record with missing texts loaded");
        }
        // An empty text means there is no record, so a null result is right and no error may be
        // logged.
        w.End(SystemService.playerPrefsSaveDataKey, r != null || text.Length == 0);
    }

    // ----- the kit configuration -----

    static (byte[] head, byte[] ads, byte[] tail) AdsPart(Workspace w)
    {
        var real = File.ReadAllText(Path.Combine(w.RealContent, "Orvane", "config.json"));
        // The 6 is the length of "ads": with its quotes and colon. {"a":1,"ads":{"x":2}} splits
        // into {"a":1,"ads": then {"x":2} then }. This needs "ads" to be the last member, or those
        // after it would fall into the middle part.
        int at = real.IndexOf("\"ads\":", StringComparison.Ordinal) + 6, end = real.LastIndexOf('}');
        return (Encoding.UTF8.GetBytes(real[..at]), Encoding.UTF8.GetBytes(real[at..end]), Encoding.UTF8.GetBytes(real[end..]));
    }

    static void LoadAds(Workspace w, byte[] input)
    {
        var (head, _, tail) = AdsPart(w);
        LoadConfig(w, [.. head, .. input, .. tail]);
    }

    static void LoadConfig(Workspace w, byte[] input)
    {
        var real = File.ReadAllText(Path.Combine(w.RealContent, "Orvane", "config.json"));
        // Picks quoted values of 4 to 16 lowercase letters and digits with at least one digit:
        // "ab12" counts, "banner" does not. They are read from the real file, since the copy holds
        // the previous input.
        var secrets = System.Text.RegularExpressions.Regex.Matches(real, "\"([0-9a-z]{4,16})\"").Select(m => m.Groups[1].Value).Where(v => v.Any(char.IsDigit)).ToArray();
        File.WriteAllBytes(Path.Combine(w.Content, "Orvane", "config.json"), input);
        w.Begin();
        var seen = new List<string>();
        // Listens to messages of all types, because Errors would miss a value leaked in a warning
        // or a plain message.
        Action<string, string, LogType> listen = (m, _, _) => seen.Add(m);
        Log.MessageReceived += listen;
        KitConfig c;
        try
        {
            c = KitConfig.Load();
        }
        finally
        {
            // Removed even when Load throws; otherwise handlers would pile up from input to input.
            Log.MessageReceived -= listen;
        }
        foreach (var m in seen) Check(!secrets.Any(s => m.Contains(s, StringComparison.Ordinal)), "a secret reached the log: " + m);
        if (c.LocalAds is { } a)
        {
            // NaN fails both range patterns, so no separate finite test is needed.
            Check(a.fill is >= 0 and <= 1 && a.displayFailure is >= 0 and <= 1, "a chance outside 0 to 1 loaded");
            Check(new[] { a.loadSeconds, a.initializeSeconds, a.countdownSeconds, a.headlessCloseSeconds, a.revenue }.All(v => v >= 0 && double.IsFinite(v)), "a negative or non-finite setting loaded");
            Check(a.countryCode != null && a.networkName != null, "a missing text loaded");
        }
        w.End("content/Orvane/config.json", w.Errors.Count == 0, failureIsAnError: false);
    }

    // ----- seeds made here (the forms these files take on a player's machine) -----

    static List<byte[]> ReplaySeeds()
    {
        var events = new List<ReplayEvent>();
        // Frames 10, 13 and so on to 37 make ten events along a straight drag, and the release at
        // frame 40 lies on the same line: 100 + 40 * 2.5 = 200 and 400 - 40 = 360.
        for (int f = 10; f < 40; f += 3) events.Add(new ReplayEvent(f, 0, f == 10 ? PointerEventKind.Down : PointerEventKind.Move, 100 + f * 2.5f, 400 - f, 540, 960));
        events.Add(new ReplayEvent(40, 0, PointerEventKind.Up, 200, 360, 540, 960));
        var whole = new Recording { Source = "window", Seed = 7, WindowWidth = 540, WindowHeight = 960, Monitor = new RecordedMonitor(1920, 1080, 60, 96), FrameTicks = [120000, 119000, 121500], Events = events };
        var journal = new StringBuilder("{\"journal\":true,\"version\":2,\"source\":\"window\",\"seed\":11,\"windowWidth\":540,\"windowHeight\":960,\"monitor\":{\"width\":1920,\"height\":1080,\"refreshRate\":60,\"dpi\":96},\"ticksPerSecond\":7200000}\n");
        for (int f = 1; f <= 4; f++)
        {
            journal.Append("{\"frame\":" + f + ",\"ticks\":120000}\n");
            journal.Append("{\"frame\":" + f + ",\"pointer\":0,\"type\":\"" + (f == 1 ? "down" : "move") + "\",\"x\":" + 50 * f + ",\"y\":300.5,\"windowWidth\":540,\"windowHeight\":960}\n");
        }
        const string bare = "[{\"frame\": 10, \"pointer\": 0, \"type\": \"down\", \"x\": 152, \"y\": 865, \"windowWidth\": 540, \"windowHeight\": 960},\n{\"frame\": 11, \"pointer\": 0, \"type\": \"up\", \"x\": 152, \"y\": 865, \"windowWidth\": 540, \"windowHeight\": 960}]";
        // Four forms: a whole recording, a line-by-line journal, the same journal cut off in the
        // middle of a key, and a bare array of events.
        return [.. new[] { Replay.ToJson(whole), journal.ToString(), journal + "{\"frame\":5,\"ti", bare }.Select(Encoding.UTF8.GetBytes)];
    }

    /// <summary>
    /// The first store holds a record as JSON escaped inside a string, beside text outside ASCII;
    /// the second is an empty object.
    /// </summary>
    static List<byte[]> PrefsSeeds() =>
    [
        .. new[]
        {
            "{\n  \"Orvane.HyperCasual.SystemService.SaveData\": \"{\\\"totalPlayTime\\\":12.5,\\\"testGroupValues\\\":[\\\"LevelTable_50\\\"],\\\"urpDpi\\\":250}\",\n  \"levelIndex\": 12,\n  \"name\": \"日本 😀\"\n}\n",
            "{\n\n}\n",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    static List<byte[]> RecordSeeds() =>
    [
        Encoding.UTF8.GetBytes("{\"totalPlayTime\":1234.5678,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":true,\"testGroupValues\":[\"LevelTable_50\",\"\",\"ClearWait_2000\"],\"urpDpi\":0.1,\"msaa\":1,\"shadowCascadeEnabled\":false,\"firstOpenTime\":\"01/02/2026 03:04:05\",\"userData\":\"{\\\"levelIndex\\\":3,\\\"kissCount\\\":5}\",\"prevFps\":59.94,\"prevUrpDpi\":123456790,\"prevMsaa\":4,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":-1E-07}"),
    ];

    static List<byte[]> WaveSeeds(Workspace w)
    {
        var seeds = new List<byte[]>();
        foreach (var name in new[] { "Pop", "Bgm1" })
        {
            // Assumes the plain 44-byte header with the samples right after it, and a file of at
            // least 300 bytes. Keeping 256 bytes of samples makes a small seed.
            var head = File.ReadAllBytes(Path.Combine(w.RealContent, "Sounds", name + ".wav")).AsSpan(0, 44 + 256).ToArray();
            // The sizes in the header still describe the full file, so both are rewritten: 300 - 8
            // = 292 for the RIFF chunk, and 256 for the data chunk at offset 40.
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)head.Length - 8);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(40), 256);
            seeds.Add(head);
        }
        return seeds;
    }

    static List<byte[]> OggSeeds()
    {
        // The first page of a Vorbis stream: its identification header, as the file check reads it.
        var header = new byte[30];
        // Packet type 1 marks the identification header. After the name come four version bytes
        // left at 0, one channel at offset 11 and the sample rate at 12.
        header[0] = 1;
        "vorbis"u8.CopyTo(header.AsSpan(1));
        header[11] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), 44100);
        header[28] = 0xB8;
        header[29] = 1;
        // An Ogg page header takes 27 bytes plus one length byte per segment; with a single
        // segment of 30 bytes the page is 58 bytes long.
        var page = new byte[28 + header.Length];
        "OggS"u8.CopyTo(page);
        // Flag 2 marks the first page of a stream.
        page[5] = 2;
        page[26] = 1;
        page[27] = (byte)header.Length;
        header.CopyTo(page, 28);
        return [page];
    }
}
