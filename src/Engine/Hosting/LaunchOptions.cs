using System.Globalization;

namespace Pucker.Engine.Hosting;

/// <summary>The command line of the game.</summary>
public sealed partial class LaunchOptions
{
    public bool Headless { get; set; }

    /// <summary>Leaves the host already current on this thread running instead of disposing it (hosts stepped in turn).</summary>
    public bool SideBySide { get; set; }
    /// <summary>
    /// Null means no count was given, which differs from 0: Parse accepts 0 as a real count.
    /// </summary>
    public int? Frames { get; set; }
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>--frame-time was given: a window then runs on that fixed frame length too.</summary>
    public bool FrameTimeGiven { get; set; }
    public string? DataDir { get; set; }
    public string? Table { get; set; }
    public int? Level { get; set; }
    /// <summary>
    /// Null leaves the random source unseeded by the host. With a value, a headless host also
    /// derives its wall clock from game time. GameHost reads this only after Replay.Prepare has had
    /// the options, because a replay brings its own seed.
    /// </summary>
    public int? Seed { get; set; }
    public string? Replay { get; set; }
    public string? Record { get; set; }
    public string? Report { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotFrame { get; set; }

    /// <summary>A moment of play that takes the screenshot instead of a frame number ("kiss": just after the first kiss); the run then ends.</summary>
    public string? ScreenshotAt { get; set; }

    /// <summary>Reload the level on screen when one of its files changes on disk.</summary>
    public bool Watch { get; set; }

    /// <summary>Open the level editor on the starting level (a level maker's tool, from a source checkout).</summary>
    public bool Edit { get; set; }

    /// <summary>With --edit: a new level from this theme, to be added to the --table catalogue when saved.</summary>
    public string? NewTheme { get; set; }

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>--window was given: that size wins over the one the window was left at last time.</summary>
    public bool WindowGiven { get; set; }
    /// <summary>
    /// Holds the text as typed, not the parsed size. Parse has only checked that
    /// DeviceSpec.TryParse accepts it, so a reader has to parse it again.
    /// </summary>
    public string? Device { get; set; }
    public bool Offline { get; set; }
    public string? Lang { get; set; }
    public string? Scene { get; set; }
    public bool Mute { get; set; }
    public bool Help { get; set; }

    /// <summary>No frame-rate cap in a window (and no vertical sync), so a frame takes only what it costs.</summary>
    public bool Uncapped { get; set; }

    /// <summary>Exit 1 when the report lists any error (scripted runs); a player's run keeps going either way.</summary>
    public bool Strict { get; set; }

    /// <summary>Play each level's committed solution as it comes.</summary>
    public bool Solve { get; set; }

    /// <summary>How long a solution waits at the start of its level; a later start probes how robust it is.</summary>
    public double SolveSettleSeconds { get; set; } = 0.5;

    /// <summary>
    /// The log tally the report counts from (<see cref="Log.TallyMark"/> taken when the program started), so errors
    /// logged before the host existed are in it; none means from the host's creation.
    /// </summary>
    public (int errors, int warnings)? ReportFrom { get; set; }

    public const string Usage =
        "usage: pucker [options]\n" +
        "  --headless              no window, no audio device, fixed frame time\n" +
        "  --frames N              run N frames, then exit\n" +
        "  --frame-time S          frame length in seconds (headless default 1/60; fixed in a window too when given)\n" +
        "  --data-dir DIR          data folder (preferences, logs, analytics)\n" +
        "  --scene NAME            load content/Scenes/NAME.json, or a template NAME, and run it\n" +
        "  --table NAME            level catalogue to play\n" +
        "  --level N               start at level index N (0 to 1000000000)\n" +
        "  --watch                 reload the level when its file or a template it nests changes\n" +
        "  --edit                  open the level editor on the level (--table, --level; from a source checkout)\n" +
        "  --new THEME             with --edit: a new level from a theme, added to the --table catalogue on save\n" +
        "  --seed N                seed the random source (headless runs repeat exactly)\n" +
        "  --replay FILE           play back recorded pointer events\n" +
        "  --record FILE           record pointer events\n" +
        "  --report FILE           write a JSON report at exit\n" +
        "  --screenshot FILE       save a PNG of a frame\n" +
        "  --screenshot-frame N    which frame to save (default: the last)\n" +
        "  --screenshot-at kiss    save it just after the first kiss instead, then stop\n" +
        "  --screenshot-at level-select  save it with the level select open, then stop\n" +
        "  --window WxH            window size (default: as it was left, else 540x960)\n" +
        "  --device WxH@DPI[@HZ]   emulate a phone screen\n" +
        "  --offline               no internet reachability\n" +
        "  --lang CODE             system language (a tag such as ja or en-US)\n" +
        "  --mute                  no sound\n" +
        "  --strict                exit with code 1 when the report lists any error\n" +
        "  --solve                 play each level's committed solution as it comes\n" +
        "  --solve-settle S        a solution waits S seconds (default 0.5) before its first action\n" +
        "  --uncapped              no frame-rate cap in a window (for measuring)\n";

    /// <summary>Parses arguments; on a fault returns none and the reason.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            string? v;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--mute": o.Mute = true; break;
                case "--strict": o.Strict = true; break;
                case "--solve": o.Solve = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "-h":
                case "--help": o.Help = true; break;
                case "--frames":
                    if (!TryInt(Next(), 0, out int frames)) return Fail(out error, "--frames needs a whole number of frames");
                    o.Frames = frames;
                    break;
                case "--solve-settle":
                    v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double settle) || !(settle >= 0 && settle <= 60)) return Fail(out error, "--solve-settle needs seconds in [0, 60]");
                    o.SolveSettleSeconds = settle;
                    break;
                case "--frame-time":
                    v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double ft) || !(ft > 0 && ft <= 1)) return Fail(out error, "--frame-time needs seconds in (0, 1]");
                    o.FrameTime = ft;
                    o.FrameTimeGiven = true;
                    break;
                case "--data-dir":
                    o.DataDir = Next() ?? (string?)null;
                    if (string.IsNullOrEmpty(o.DataDir)) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrEmpty(o.Scene)) return Fail(out error, "--scene needs a name");
                    break;
                case "--table":
                    o.Table = Next();
                    if (string.IsNullOrEmpty(o.Table)) return Fail(out error, "--table needs a name");
                    break;
                case "--level":
                    if (!TryInt(Next(), 0, out int level) || level > MaxLevel) return Fail(out error, "--level needs a level index from 0 to " + MaxLevel.ToString(CultureInfo.InvariantCulture));
                    o.Level = level;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return Fail(out error, "--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--replay":
                    o.Replay = Next();
                    if (string.IsNullOrEmpty(o.Replay)) return Fail(out error, "--replay needs a file");
                    break;
                case "--record":
                    o.Record = Next();
                    if (string.IsNullOrEmpty(o.Record)) return Fail(out error, "--record needs a file");
                    break;
                case "--report":
                    o.Report = Next();
                    if (string.IsNullOrEmpty(o.Report)) return Fail(out error, "--report needs a file");
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) return Fail(out error, "--screenshot needs a file");
                    break;
                case "--screenshot-frame":
                    if (!TryInt(Next(), 1, out int sf)) return Fail(out error, "--screenshot-frame needs a frame number");
                    o.ScreenshotFrame = sf;
                    break;
                case "--watch": o.Watch = true; break;
                case "--edit": o.Edit = true; break;
                case "--new":
                    o.NewTheme = Next();
                    if (string.IsNullOrEmpty(o.NewTheme)) return Fail(out error, "--new needs a theme such as Park");
                    break;
                case "--screenshot-at":
                    o.ScreenshotAt = Next();
                    if (o.ScreenshotAt is not ("kiss" or "level-select")) return Fail(out error, "--screenshot-at needs a moment: kiss or level-select");
                    break;
                case "--window":
                    v = Next();
                    if (!TrySize(v, out int w, out int h)) return Fail(out error, "--window needs a size such as 540x960");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                case "--device":
                    v = Next();
                    if (!DeviceSpec.TryParse(v, out _)) return Fail(out error, "--device needs WxH@DPI or WxH@DPI@HZ, such as 1080x2400@400@60");
                    o.Device = v;
                    break;
                case "--lang":
                    o.Lang = Next();
                    if (string.IsNullOrEmpty(o.Lang) || !LanguageForm().IsMatch(o.Lang)) return Fail(out error, "--lang needs a language code such as ja or en-US");
                    break;
                default:
                    return Fail(out error, "unknown option '" + a + "'");
            }
        }
        // A replay read and a file written, or two files written, must be different files.
        var files = new List<(string option, string full)>();
        foreach (var (option, file) in new[] { ("--replay", o.Replay), ("--record", o.Record), ("--report", o.Report), ("--screenshot", o.Screenshot) })
        {
            if (file == null) continue;
            string full;
            try
            {
                full = Path.GetFullPath(file);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return Fail(out error, option + " names no usable file");
            }
            foreach (var (other, seen) in files)
            {
                if (string.Equals(seen, full, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                    return Fail(out error, other + " and " + option + " name the same file");
            }
            files.Add((option, full));
        }
        if (o.NewTheme != null && !o.Edit) return Fail(out error, "--new needs --edit");
        if (o.NewTheme != null && o.Table == null) return Fail(out error, "--new needs --table NAME, the catalogue the new level joins");
        if (o.ScreenshotAt != null && o.Screenshot == null) return Fail(out error, "--screenshot-at needs --screenshot FILE");
        if (o.ScreenshotAt != null && o.ScreenshotFrame != null) return Fail(out error, "--screenshot-at and --screenshot-frame exclude each other");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window: drop --headless (or run under xvfb-run)");
        return o;
    }

    /// <summary>The highest level index a run may start at; progress far beyond any catalogue, and far from overflowing.</summary>
    public const int MaxLevel = 1_000_000_000;

    [System.Text.RegularExpressions.GeneratedRegex(@"\A[A-Za-z]{2,8}([-_][A-Za-z0-9]{1,8}){0,4}\z")]
    private static partial System.Text.RegularExpressions.Regex LanguageForm();

    /// <summary>
    /// Returns null in every case; its return type lets Parse set the reason and leave in a single
    /// statement.
    /// </summary>
    static LaunchOptions? Fail(out string? error, string text)
    {
        error = text;
        return null;
    }

    /// <summary>
    /// False for null, for text that is not a whole number, for a number too big for an int and for
    /// one below min. The out value is not cleared in that last case: "-3" with min 0 returns false
    /// but leaves -3, so use it only after true.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;

    internal static bool TrySize(string? s, out int w, out int h)
    {
        // Needed because the checks below stop at the first failure and may not reach h. After a
        // false result the two can still hold partial values: "540x8" leaves 540 and 8.
        w = h = 0;
        if (s == null) return false;
        var parts = s.Split('x', 'X');
        // Exactly two parts are required, so "540x960x2" fails. Each side must lie in 16 to 16384,
        // both ends included.
        return parts.Length == 2 && TryInt(parts[0], 16, out w) && TryInt(parts[1], 16, out h) && w <= 16384 && h <= 16384;
    }
}

/// <summary>An emulated phone screen: pixels, density and refresh rate.</summary>
public readonly record struct DeviceSpec(int Width, int Height, float Dpi, int RefreshRate)
{
    public static bool TryParse(string? s, out DeviceSpec device)
    {
        device = default;
        if (s == null) return false;
        var parts = s.Split('@');
        if (parts.Length is < 2 or > 3) return false;
        if (!LaunchOptions.TrySize(parts[0], out int w, out int h)) return false;
        // Both limits are exclusive, and the negated form refuses NaN too.
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) || !(dpi > 0 && dpi < 2000)) return false;
        // Kept when there is no third part, since the check below then stops before it parses:
        // "1080x2400@400" gives 60. A third part that is present must be 1 to 1000; a bad one
        // fails the whole text and does not fall back to 60.
        int hz = 60;
        if (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out hz) || hz <= 0 || hz > 1000)) return false;
        device = new DeviceSpec(w, h, dpi, hz);
        return true;
    }
}
