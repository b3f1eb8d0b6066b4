/*
 * Runs in three stages that must keep their order: read the catalogue into entries, take two shots
 * per entry in parallel child processes, then draw the shots into one image. Program checks the
 * options and surroundings first, and owns a temporary work folder that holds the pictures and the
 * children's data. The list of Shot objects links the last two stages: each child run leaves a
 * picture file or a fault text, and the sheet draws a placeholder where a shot is not Ok. Since Ok
 * looks at the disk, the work folder must outlive the drawing and the final report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

// A contact sheet of a level catalogue: every level at rest and at its first kiss (its solution played), two cells a
// level, labelled, in one PNG. Each picture comes from the built game run in a window as a child process.
namespace Pucker.Tools.LevelSheet;

static class Program
{
    const string Usage =
        "usage: dotnet run --project tools/LevelSheet -- --table NAME [--out sheet.png] [--jobs 4] [--cell-width 216] [--no-build]\n" +
        "  needs a display (run under xvfb-run on a machine without one)\n";

    /// <summary>
    /// Returns 0 when the sheet is written and no shot is missing, or after help. Returns 1 when
    /// the catalogue, the build, a shot or the export fails, and 2 for bad options, no display, no
    /// repository or no built game.
    /// </summary>
    static int Main(string[] args)
    {
        string? table = null, output = "sheet.png";
        int jobs = 4, cellWidth = 216;
        bool build = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option. After the last
            // argument it gives null, which TryParse refuses and the empty checks below catch for
            // the table and the output.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--table": table = Next(); break;
                case "--out": output = Next(); break;
                case "--jobs": if (!int.TryParse(Next(), out jobs) || jobs < 1 || jobs > 32) return Fail("--jobs needs 1 to 32"); break;
                case "--cell-width": if (!int.TryParse(Next(), out cellWidth) || cellWidth < 60 || cellWidth > 1080) return Fail("--cell-width needs 60 to 1080 pixels"); break;
                case "--no-build": build = false; break;
                case "-h" or "--help": Console.Write(Usage); return 0;
                default: return Fail("unknown option '" + args[i] + "'");
            }
        }
        if (string.IsNullOrEmpty(table)) return Fail("--table needs a catalogue name");
        if (string.IsNullOrEmpty(output)) return Fail("--out needs a file");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run or on a desktop");
            return 2;
        }
        var root = FindRepository();
        if (root == null) return Fail("cannot find Pucker.sln above this folder");
        // Read before the build, so a mistyped table name is reported without waiting for a
        // compile.
        var levels = Catalogue.Read(root, table);
        if (levels == null) return 1;
        if (build && !BuildGame(root)) return 1;
        string game = Path.Combine(root, "src", "Game", "bin", "Release", "net10.0", "Pucker.dll");
        if (!File.Exists(game)) return Fail("no built game at " + game + " (drop --no-build)");

        // The random part of the name keeps two runs of the tool at the same time out of each
        // other's pictures.
        string work = Path.Combine(Path.GetTempPath(), "pucker-sheet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var clock = Stopwatch.StartNew();
            var shots = Shots.Take(game, table, levels, work, jobs);
            Console.WriteLine($"{shots.Count(s => s.Ok)} of {shots.Count} pictures in {clock.Elapsed.TotalSeconds:F1} s ({jobs} at a time)");
            // The full path matters: for a bare "sheet.png" the folder part would be empty, and
            // Compose could not create it.
            bool written = Sheet.Compose(levels, shots, cellWidth, Path.GetFullPath(output));
            // Reported after the sheet is composed, so a failed shot costs its own cell and the
            // exit code, not the other pictures.
            foreach (var s in shots.Where(s => !s.Ok)) Console.Error.WriteLine($"missing: level {s.Level.Index} {s.Level.Name} {s.Kind}: {s.Fault}");
            return written && shots.All(s => s.Ok) ? 0 : 1;
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted for an IOException is left behind, and the exit
                // code stands.
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static int Fail(string text)
    {
        Console.Error.WriteLine(text);
        Console.Error.Write(Usage);
        return 2;
    }

    /// <summary>
    /// Walks up from the current folder first, then from the folder of the binary, so the checkout
    /// the user stands in wins. Null means neither path has the solution file above it.
    /// </summary>
    static string? FindRepository()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Pucker.sln"))) return d.FullName;
            }
        }
        return null;
    }

    static bool BuildGame(string root)
    {
        Console.WriteLine("building the game (Release)...");
        var psi = new ProcessStartInfo("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, "src", "Game", "Pucker.csproj")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine(log);
        Console.Error.WriteLine("the game did not build");
        return false;
    }
}

/// <summary>One level of the catalogue: where it sits, and the index its solution is played at.</summary>
sealed record LevelEntry(int Index, string Name, int SolveIndex);

static class Catalogue
{
    /// <summary>
    /// Gives the entries in table order, with Index equal to the position in levelNames. A missing
    /// file, bad JSON or an absent property is printed and becomes null. A level without a solution
    /// file counts as needing no unlock.
    /// </summary>
    public static List<LevelEntry>? Read(string root, string table)
    {
        string content = Path.Combine(root, "content");
        string file = Path.Combine(content, "LevelTables", table + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            string rootPath = doc.RootElement.GetProperty("rootPath").GetString() ?? "";
            var names = doc.RootElement.GetProperty("levelNames").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            var list = new List<LevelEntry>();
            for (int i = 0; i < names.Count; i++)
            {
                // A solution that draws needs the drawing control, unlocked with the second round, unless it has a way without.
                string solution = Path.Combine(content, "Levels", rootPath, names[i] + ".solution.json");
                string text = File.Exists(solution) ? File.ReadAllText(solution) : "";
                bool needsUnlock = text.Contains("\"draw\"", StringComparison.Ordinal) && !text.Contains("\"withoutUnlock\"", StringComparison.Ordinal);
                // The second round follows the first in one run of indices: with 30 names, level 4
                // is solved at 4, or at 34 when it needs the unlock.
                list.Add(new LevelEntry(i, names[i], needsUnlock ? names.Count + i : i));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot read catalogue " + file + ": " + e.Message);
            return null;
        }
    }
}

sealed class Shot(LevelEntry level, string kind, string file)
{
    public LevelEntry Level { get; } = level;
    public string Kind { get; } = kind;
    public string File { get; } = file;
    public string Fault { get; set; } = "";
    /// <summary>
    /// An empty Fault is not enough, and neither is a file: a run that timed out may have left a
    /// picture, but its Fault still rules it out.
    /// </summary>
    public bool Ok => Fault.Length == 0 && System.IO.File.Exists(File);
}

static class Shots
{
    // Frames of a window run before the picture at rest: warm-up done, bodies settled.
    const int restFrame = 60;
    /// <summary>
    /// At 60 frames a second of game time this is 50 seconds of play; the timeout below is real
    /// time and covers slow drawing.
    /// </summary>
    const int solveFrames = 3000;
    static readonly TimeSpan timeout = TimeSpan.FromMinutes(3);

    public static List<Shot> Take(string game, string table, List<LevelEntry> levels, string work, int jobs)
    {
        var shots = new List<Shot>();
        foreach (var l in levels)
        {
            shots.Add(new Shot(l, "rest", Path.Combine(work, l.Index + "-rest.png")));
            shots.Add(new Shot(l, "kiss", Path.Combine(work, l.Index + "-kiss.png")));
        }
        // Needs no lock: the list is complete before the loop starts, and each Run writes only to
        // its own Shot.
        Parallel.ForEach(shots, new ParallelOptions { MaxDegreeOfParallelism = jobs }, s => Run(game, table, s, work));
        return shots;
    }

    static void Run(string game, string table, Shot s, string work)
    {
        // A data folder for each shot, so that children running side by side, even the two of one
        // level, share no saved state.
        string data = Path.Combine(work, s.Level.Index + "-" + s.Kind);
        // A fixed frame length makes the window run the level as a headless run does, so a solution plays the same
        // however slowly four windows draw side by side.
        var args = new List<string> { game, "--table", table, "--seed", "1", "--mute", "--frame-time", "0.016666666666666666", "--data-dir", data, "--screenshot", s.File };
        if (s.Kind == "rest")
        {
            args.AddRange(["--level", s.Level.Index.ToString(CultureInfo.InvariantCulture), "--frames", (restFrame + 1).ToString(CultureInfo.InvariantCulture), "--screenshot-frame", restFrame.ToString(CultureInfo.InvariantCulture)]);
        }
        else
        {
            args.AddRange(["--level", s.Level.SolveIndex.ToString(CultureInfo.InvariantCulture), "--solve", "--screenshot-at", "kiss", "--frames", solveFrames.ToString(CultureInfo.InvariantCulture)]);
        }
        var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Left unread, a full pipe would block the
        // child until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            s.Fault = "timed out";
            return;
        }
        // The picture file decides, not the exit code: a child that wrote its picture and then
        // failed still counts as ok.
        if (!System.IO.File.Exists(s.File)) s.Fault = s.Kind == "kiss" ? "no kiss within " + solveFrames + " frames" : "no picture (exit " + p.ExitCode + ")";
        string err = errors.Result.Trim();
        // Only the last line of the error output is added, to keep the report to one line a shot.
        if (s.Fault.Length > 0 && p.ExitCode != 0 && err.Length > 0) s.Fault += ": " + err.Split('\n')[^1];
        _ = output.Result;
        Console.WriteLine($"  level {s.Level.Index,2} {s.Level.Name,-6} {s.Kind}: {(s.Ok ? "ok" : s.Fault)} ({clock.Elapsed.TotalSeconds:F1} s)");
    }
}

static class Sheet
{
    const int levelsPerRow = 4;
    const int gap = 12;
    const int labelHeight = 26;
    static readonly Color background = new(36, 32, 44, 255);
    static readonly Color labelColor = new(240, 232, 246, 255);
    static readonly Color kindColor = new(255, 140, 176, 255);
    static readonly Color missing = new(80, 74, 92, 255);

    public static bool Compose(List<LevelEntry> levels, List<Shot> shots, int cellWidth, string output)
    {
        // The default font of raylib's image text needs a GL context; a hidden window gives one.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "LevelSheet");
        try
        {
            int cellHeight = cellWidth * 16 / 9;
            // Rounds up: 9 levels give (9 + 3) / 4 = 3 rows.
            int rows = (levels.Count + levelsPerRow - 1) / levelsPerRow;
            int pairWidth = 2 * cellWidth + gap / 2;
            // With cells 216 wide, a pair is 2 * 216 + 6 = 438 and the sheet 12 + 4 * 450 = 1812.
            // The width stays at four pairs even for fewer levels.
            int width = gap + levelsPerRow * (pairWidth + gap);
            int height = gap + rows * (labelHeight + cellHeight + gap);
            var sheet = Raylib.GenImageColor(width, height, background);
            foreach (var l in levels)
            {
                // The remainder is taken before the multiplication: level 5 is in column 1, so x =
                // 12 + 1 * 450 = 462.
                int x = gap + l.Index % levelsPerRow * (pairWidth + gap);
                int y = gap + l.Index / levelsPerRow * (labelHeight + cellHeight + gap);
                Raylib.ImageDrawText(ref sheet, $"{l.Index}  {l.Name}", x + 2, y + 4, 20, labelColor);
                Raylib.ImageDrawText(ref sheet, "rest", x + cellWidth - 44, y + 6, 18, kindColor);
                Raylib.ImageDrawText(ref sheet, "kiss", x + 2 * cellWidth + gap / 2 - 40, y + 6, 18, kindColor);
                for (int k = 0; k < 2; k++)
                {
                    // Records compare by value, and Index differs between entries, so this finds
                    // one level's shot. First throws if there is none, so Take must add both kinds
                    // for each level.
                    var shot = shots.First(s => s.Level == l && s.Kind == (k == 0 ? "rest" : "kiss"));
                    int cx = x + k * (cellWidth + gap / 2);
                    int cy = y + labelHeight;
                    DrawCell(ref sheet, shot, cx, cy, cellWidth, cellHeight);
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            bool ok = Raylib.ExportImage(sheet, output);
            Raylib.UnloadImage(sheet);
            Console.WriteLine(ok ? $"sheet of {levels.Count} levels ({width} x {height}) written to {output}" : "cannot write " + output);
            return ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void DrawCell(ref Image sheet, Shot shot, int x, int y, int w, int h)
    {
        if (!shot.Ok)
        {
            Raylib.ImageDrawRectangle(ref sheet, x, y, w, h, missing);
            Raylib.ImageDrawText(ref sheet, shot.Kind == "kiss" ? "no kiss" : "no picture", x + 10, y + h / 2 - 10, 20, labelColor);
            return;
        }
        var img = Raylib.LoadImage(shot.File);
        // Fit the picture into the cell, keeping its shape.
        float scale = MathF.Min(w / (float)img.Width, h / (float)img.Height);
        // A very long, thin picture could round down to zero on one side, so at least one pixel is
        // kept.
        int dw = Math.Max(1, (int)(img.Width * scale)), dh = Math.Max(1, (int)(img.Height * scale));
        Raylib.ImageResize(ref img, dw, dh);
        // Half of the spare width and height goes before the picture, which centres it; the
        // sheet's background shows in the rest.
        Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, dw, dh), new Rectangle(x + (w - dw) / 2, y + (h - dh) / 2, dw, dh), Color.White);
        Raylib.UnloadImage(img);
    }
}
