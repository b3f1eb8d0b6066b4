using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pucker.Soak;

/// <summary>
/// Crash safety: the game runs as a child process on one data folder, clearing levels by their solutions, and is
/// killed with SIGKILL at a random moment, again and again. After each kill the folder must read as the next start
/// would read it, and every level the killed run logged as saved must still be there.
/// </summary>
sealed partial class KillTest(int kills, int seed, string root)
{
    public const string ChildFlag = "--run-game";

    [GeneratedRegex(@"^\S+ \[I\] progress saved: level index (\d+)")]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"^\S+ \[I\] SaveData: (.*)$")]
    private static partial Regex ReadLine();

    [GeneratedRegex(@"^\S+ \[(E|X)\] ")]
    private static partial Regex ErrorLine();

    public int Run()
    {
        string dir = Path.Combine(root, "kill");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        var tables = Directory.GetFiles(Path.Combine(Pucker.Engine.Resources.ContentRoot, "LevelTables"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();
        int reported = -1, storedHigh = 0, savesSeen = 0, earlyKills = 0, midSave = 0, rises = 0, writes = 0;
        var lastTmp = new HashSet<string>(StringComparer.Ordinal);
        byte[] lastFile = [];
        var clock = Stopwatch.StartNew();
        Console.WriteLine("kill test: " + kills + " kills, seed " + seed + ", data folder " + dir);
        for (int k = 1; k <= kills; k++)
        {
            string tableName = tables[rng.Next(tables.Length)]!;
            var args = new List<string> { "--headless", "--solve", "--table", tableName, "--frames", "100000000", "--data-dir", dir, "--seed", k.ToString(CultureInfo.InvariantCulture) };
            // A start a little past the progress gets over a level its solution does not clear when met in a row;
            // now and then a start at an earlier level, where the progress must hold.
            double start = rng.NextDouble();
            if (start < 0.4) args.AddRange(["--level", (storedHigh + rng.Next(0, 3)).ToString(CultureInfo.InvariantCulture)]);
            else if (start < 0.5) args.AddRange(["--level", rng.Next(0, storedHigh + 1).ToString(CultureInfo.InvariantCulture)]);
            // Most kills land in play; some in the start-up, where the record is read and first written.
            double delay = rng.NextDouble() < 0.2 ? 0.05 + rng.NextDouble() * 0.6 : 0.5 + rng.NextDouble() * 3.5;
            if (delay < 0.65) earlyKills++;
            int exit = RunAndKill(args, TimeSpan.FromSeconds(delay), out bool killed);
            string where = "kill " + k + " (" + string.Join(' ', args) + ", after " + delay.ToString("0.00", CultureInfo.InvariantCulture) + " s)";
            if (!killed) return Fault(where, "the game ended by itself with exit code " + exit + " before the kill");

            string log = Path.Combine(dir, "logs", "pucker.log");
            string[] lines = File.Exists(log) ? ReadShared(log) : [];
            int runSaved = -1;
            foreach (var line in lines)
            {
                if (ErrorLine().IsMatch(line)) return Fault(where, "the run logged an error: " + line);
                var read = ReadLine().Match(line);
                if (read.Success)
                {
                    var text = read.Groups[1].Value;
                    int readLevel = 0;
                    if (text.Length > 0)
                    {
                        try
                        {
                            readLevel = SavedProgress.ReadRecord(text).level;
                        }
                        catch (InvalidDataException e)
                        {
                            return Fault(where, "the start read " + e.Message);
                        }
                    }
                    if (readLevel < reported) return Fault(where, "the start read level index " + readLevel + " though level index " + reported + " was reported saved");
                }
                var saved = SavedLine().Match(line);
                if (saved.Success)
                {
                    runSaved = Math.Max(runSaved, int.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture));
                    savesSeen++;
                }
            }
            reported = Math.Max(reported, runSaved);
            SavedProgress stored;
            try
            {
                stored = SavedProgress.Read(dir);
            }
            catch (InvalidDataException e)
            {
                return Fault(where, e.Message);
            }
            if (reported >= 0 && !stored.HasRecord) return Fault(where, "prefs.json has no kit record, though level index " + reported + " was reported saved");
            if (stored.LevelIndex < reported) return Fault(where, "prefs.json holds level index " + stored.LevelIndex + ", though level index " + reported + " was reported saved");
            if (stored.LevelIndex < storedHigh) return Fault(where, "prefs.json went back from level index " + storedHigh + " to " + stored.LevelIndex);
            // The proof that saves happen is the file itself: it changed, and the progress in it rose.
            if (stored.LevelIndex > storedHigh) rises++;
            storedHigh = stored.LevelIndex;
            var file = File.Exists(Path.Combine(dir, "prefs.json")) ? File.ReadAllBytes(Path.Combine(dir, "prefs.json")) : [];
            if (!file.AsSpan().SequenceEqual(lastFile)) writes++;
            lastFile = file;
            if (BrokenLine(dir) is string broken) return Fault(where, broken);
            // Killed between writing the new store and renaming it into place: the old one must still read, and the
            // temporary file left behind is for the next start to cope with.
            var tmps = Directory.GetFiles(dir, "prefs.json.*tmp").Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal)!;
            if (tmps.Any(t => !lastTmp.Contains(t!))) midSave++;
            lastTmp = tmps!;
            var aside = Directory.GetFiles(dir, "*.corrupt-*");
            if (aside.Length > 0) return Fault(where, "a start found an unreadable store and kept it aside: " + string.Join(", ", aside.Select(Path.GetFileName)));
            if (k % 10 == 0 || k == kills)
                Console.WriteLine("kill test: " + k + " kills, stored progress level index " + stored.LevelIndex + ", " + savesSeen + " saves logged ("
                    + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)");
        }

        // The folder the kills left must start cleanly, in order, once more.
        var last = new List<string> { "--headless", "--strict", "--frames", "120", "--data-dir", dir };
        int code = RunToEnd(last);
        if (code != 0) return Fault("the start after the last kill", "the game exited with code " + code + " (see " + Path.Combine(dir, "logs", "pucker.log") + ")");
        var after = SavedProgress.Read(dir);
        if (after.LevelIndex < reported) return Fault("the start after the last kill", "it left level index " + after.LevelIndex + ", though level index " + reported + " was reported saved");
        if (after.LevelIndex < storedHigh) return Fault("the start after the last kill", "it left level index " + after.LevelIndex + ", below the " + storedHigh + " it found on disk");
        if (Directory.GetFiles(dir, "prefs.json.*tmp").Length > 0) return Fault("the start after the last kill", "it left a temporary file of a cut-short save behind");
        // A run of kills in which no save ever reached the disk proves nothing, whatever the logs say.
        if (rises == 0 || after.LevelIndex == 0) return Fault("the kill test", "no save of progress was ever found on disk (" + savesSeen + " logged)");
        Console.WriteLine("kill test: passed: " + kills + " kills (" + earlyKills + " in the start-up, " + midSave + " between writing and renaming the store), "
            + writes + " times the store on disk had changed after a kill, " + rises + " times its progress had risen; " + savesSeen + " saves logged, none lost; progress ends at level index "
            + after.LevelIndex + " (" + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s)");
        return 0;
    }

    /// <summary>The analytics files are appended a line at a time; a kill must never leave half a line for the next start to append to.</summary>
    static string? BrokenLine(string dir)
    {
        var folder = Path.Combine(dir, "analytics");
        if (!Directory.Exists(folder)) return null;
        foreach (var file in Directory.GetFiles(folder, "*.jsonl"))
        {
            int n = 0;
            foreach (var line in ReadShared(file))
            {
                n++;
                try
                {
                    using var _ = System.Text.Json.JsonDocument.Parse(line);
                }
                catch (System.Text.Json.JsonException e)
                {
                    return Path.GetFileName(file) + " line " + n + " is not JSON (" + e.Message + "): " + (line.Length > 120 ? line[..120] + "…" : line);
                }
            }
        }
        return null;
    }

    int Fault(string where, string fault)
    {
        Console.Error.WriteLine("kill test: FAULT seed " + seed + ", " + where + ": " + fault);
        return 1;
    }

    // The log may still be held open by a dying child; read it without asking for it alone.
    static string[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        var lines = new List<string>();
        while (reader.ReadLine() is { } l) lines.Add(l);
        return lines.ToArray();
    }

    static ProcessStartInfo Child(List<string> args)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Soak.dll", the child needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        psi.ArgumentList.Add(ChildFlag);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static int RunAndKill(List<string> args, TimeSpan after, out bool killed)
    {
        using var p = Process.Start(Child(args))!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        killed = !p.WaitForExit(after);
        if (killed)
        {
            // SIGKILL: nothing of the game runs after this, no handler, no flush.
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    static int RunToEnd(List<string> args)
    {
        using var p = Process.Start(Child(args))!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        return p.ExitCode;
    }
}
