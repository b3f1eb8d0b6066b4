/*
 * Times the built game from outside, as a child process, and prints one line of figures from the
 * JSON report it writes. Run checks the arguments, the display and the executable before any slow
 * work, and without a given level lets Busiest play through the catalogue headless in this
 * process. It then calls Start twice with the same level, once to warm up and once to measure,
 * each with its own folder under one scratch root. Exit code 2 means the bench could not begin, 1
 * that a scan or a start failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Testing;

namespace Bench;

/// <summary>
/// Starts the built game in a 540x960 window with no frame-rate cap on the busiest level of a catalogue and reads
/// the frame times and the time to the first drawn frame from its report. Under Xvfb that is Mesa's software GL.
/// </summary>
public static class WindowBench
{
    const string Usage = "usage: Bench window [--table NAME] [--level N] [--frames N]   (needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\")";

    public static int Run(string[] args)
    {
        string table = "49";
        // Stays null unless --level is given, and null is what triggers the headless scan below.
        int? level = null;
        // Short of the kit's first resolution tuning, which comes after 8 s of a level and would change what is measured.
        int frames = 240;
        // An accepted option takes its value with the extra i++. A missing, unparsable or too
        // small value fails the guard and ends in the default case: "--frames 30" prints the
        // usage, since 30 is under 60.
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--table" when next != null:
                    table = next;
                    i++;
                    break;
                case "--level" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) && l >= 0:
                    level = l;
                    i++;
                    break;
                case "--frames" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f >= 60:
                    frames = f;
                    i++;
                    break;
                default:
                    Console.WriteLine(Usage);
                    return 2;
            }
        }
        if (!DisplayProbe.HasDisplay(out var why))
        {
            Console.WriteLine("no display (" + why + ")");
            Console.WriteLine(Usage);
            return 2;
        }
        var exe = GameExecutable();
        if (exe == null)
        {
            Console.WriteLine("no built game under src/Game/bin/Release: run dotnet build -c Release src/Game");
            return 2;
        }
        using var root = ScratchData.ForProcess("bench-window");
        if (level == null)
        {
            var busiest = Busiest(table, Path.Combine(root, "scan"));
            if (busiest == null) return 1;
            level = busiest.Value.index;
            Console.WriteLine($"busiest level of {table}: {level} ({busiest.Value.name}, {busiest.Value.renderers} renderers, {busiest.Value.bodies} bodies)");
        }
        // The first start warms the disk caches and Mesa's shader cache; the second one is measured.
        var warm = Start(exe, table, level.Value, 60, Path.Combine(root, "warm"));
        // A separate data folder keeps the warm-up's report and saved data out of this run. The
        // warm-up is still needed afterwards: its first-frame time is printed as the cold figure,
        // so a failure of either start ends the bench.
        var run = Start(exe, table, level.Value, frames, Path.Combine(root, "run"));
        if (warm == null || run == null) return 1;
        var w = run["window"]!;
        BenchOutput.Line($"{table} level {level}: {w["frames"]} drawn frames at {w["target"]}, median {w["frameMsMedian"]} ms, p95 {w["frameMsP95"]} ms, processor {w["cpuMsMedian"]} ms per frame (all threads); first frame {w["firstFrameMs"]} ms after start ({warm["window"]!["firstFrameMs"]} ms cold); {w["renderers"]} renderers, {w["drawn"]} drawn, {w["shadowCasters"]} shadow casters, {w["drawCalls"]} draw calls, shadow map {w["shadowMap"]}");
        return 0;
    }

    /// <summary>The game's Release build beside the content folder, as the benches' own build leaves it.</summary>
    static string? GameExecutable()
    {
        // The content folder's parent is taken as the repository root; GetDirectoryName gives null
        // when there is no parent.
        var repo = Path.GetDirectoryName(Resources.ContentRoot);
        if (repo == null) return null;
        var exe = Path.Combine(repo, "src", "Game", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Pucker.exe" : "Pucker");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>
    /// Runs the game to its end and returns its parsed report, which is certain to have a "window"
    /// section. Every null return has already printed its reason.
    /// </summary>
    static JsonNode? Start(string exe, string table, int level, int frames, string data)
    {
        Directory.CreateDirectory(data);
        var report = Path.Combine(data, "report.json");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList takes each argument separately, so a path with spaces needs no quoting. The
        // fixed seed gives both starts the same one.
        foreach (var a in new[] { "--table", table, "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--window", "540x960", "--uncapped", "--mute", "--strict", "--seed", "1", "--data-dir", data, "--report", report })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs: if one filled up, the game would block on
        // writing and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            Console.WriteLine("the game did not finish within 5 minutes");
            return null;
        }
        // Either sign alone is a failure, so a report left by a game that exited with an error is
        // not used.
        if (p.ExitCode != 0 || !File.Exists(report))
        {
            Console.WriteLine("the game exited with code " + p.ExitCode + ": " + stderr.Result.Trim() + " " + stdout.Result.Trim());
            return null;
        }
        var node = JsonNode.Parse(File.ReadAllText(report));
        if (node?["window"] == null)
        {
            Console.WriteLine("the report has no window section");
            return null;
        }
        return node;
    }

    /// <summary>The level with the most renderers (then bodies) a moment after it starts, found headless.</summary>
    static (int index, string name, int renderers, int bodies)? Busiest(string table, string data)
    {
        // Must stay ahead of the loop, whose first Census call already opens a session.
        GameSession.RegisterGameTypes();
        // The echo setting is shared by the whole process, so it is saved here and put back in the
        // finally block on every way out.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            (int index, string name, int renderers, int bodies)? best = null;
            // The loop has no bound of its own because the catalogue's size is known only once a
            // level has loaded. With 3 levels, i = 2 gives 3 >= 3 and returns the best.
            for (int i = 0; ; i++)
            {
                var level = Census(table, i, Path.Combine(data, i.ToString(CultureInfo.InvariantCulture)), out int count);
                // One failed level abandons the scan, and this test must precede the use of count,
                // which is 0 after a failure.
                if (level == null) return null;
                var l = level.Value;
                // Bodies decide only between equal renderer counts, and a full tie keeps the
                // earlier level.
                if (best == null || l.renderers > best.Value.renderers || (l.renderers == best.Value.renderers && l.bodies > best.Value.bodies)) best = l;
                if (i + 1 >= count) return best;
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>
    /// Opens one level in a session of its own and counts what is in it; count receives the number
    /// of levels in the table, or 0 when null is returned.
    /// </summary>
    static (int index, string name, int renderers, int bodies)? Census(string table, int index, string dir, out int count)
    {
        count = 0;
        using var session = GameSession.Open(dir, table, index, seed: 1);
        var host = session.Host;
        if (!session.LoadGame()) return null;
        // The level runs before it is counted, so objects made or removed in its first moments are
        // reflected.
        host.Run(90);
        var main = session.Main;
        if (host.ErrorCount > 0 || main?.LevelTable == null || main.Level == null)
        {
            Console.WriteLine("catalogue " + table + " level " + index + " did not start cleanly: " + string.Join("; ", host.Errors));
            return null;
        }
        count = main.LevelTable.Count;
        // The counts come from static state, so they are read here, before the session is disposed
        // on return.
        return (index, main.Level.Name, Renderer.active.Count, SceneObject.FindObjectsOfType<RigidBody>().Length);
    }
}
