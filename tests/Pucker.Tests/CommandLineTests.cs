/*
 * Checks the program from outside through its command line: exit codes, the JSON report, the log
 * and what lands in the data folder. The first class calls Program.Main inside the test process,
 * except for one test that loads scenes through a headless host; the second starts the game as a
 * child process and sends it Unix signals. Both work in a temporary folder named by a fresh GUID
 * and deleted in Dispose. Errors a run in this process is meant to log have to be declared with
 * TestLog.Expect beforehand, or the assembly's clean-log rule fails the test.
 */
using System.Text.Json;

namespace Pucker.Tests;

/// <summary>
/// Shares a collection with the other classes that run the program, as these tests change state the
/// whole process sees: Console.Error and an environment variable.
/// </summary>
[Collection("Process")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the rows of a theory do not see each
    /// other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in the constructor creates the folder, and deleting a missing one throws, which
        // would fail a test that never wrote to it.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_headless_run_reports_its_frames_and_physics_steps()
    {
        string report = Path.Combine(dir, "r.json");
        int code = Program.Main(["--headless", "--frames", "300", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--seed", "7"]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        // 5 s of 0.02 s steps, less the part of a step the level's start gives up to begin on a whole step.
        Assert.InRange(r.GetProperty("physicsSteps").GetInt32(), 249, 250);
        // 300 frames come to 5 s when each counts as 1/60 s, however fast the machine really ran
        // them.
        Assert.Equal(5.0, r.GetProperty("gameTime").GetDouble(), 6);
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        Assert.Equal(0, r.GetProperty("warnings").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "pucker.log")));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_missing_scene_is_an_error_in_the_report_and_fails_a_strict_run(bool strict, int exitCode)
    {
        // Must come before the run, because a record is matched against the declarations at the
        // moment it is logged.
        using var expected = TestLog.Expect("no scene or template named Nope/Nothing");
        string report = Path.Combine(dir, "r.json");
        string[] args = ["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--scene", "Nope/Nothing"];
        // The two rows differ by --strict alone: the error is in the report both times, and
        // strictness turns the exit code from 0 to 1.
        Assert.Equal(exitCode, Program.Main(strict ? [.. args, "--strict"] : args));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var error = Assert.Single(doc.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Equal("no scene or template named Nope/Nothing", error.GetString());
    }

    [Fact]
    public void An_unreadable_preference_file_logged_before_the_host_is_in_the_report_and_fails_a_strict_run()
    {
        using var expected = TestLog.Expect("is unreadable");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Not valid JSON, so reading the preferences fails and logs the error this test looks for.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ garbage");
        string report = Path.Combine(dir, "r.json");
        Assert.Equal(1, Program.Main(["--headless", "--frames", "3", "--data-dir", data, "--report", report, "--strict"]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Contains(doc.RootElement.GetProperty("errors").EnumerateArray(), e => e.GetString()!.Contains("prefs.json is unreadable"));
        // The run still completes its 3 frames; the exit code 1 comes from the logged error under
        // --strict.
        Assert.EndsWith("Pucker stopped: ran its 3 frames; exit code 1", File.ReadAllLines(Path.Combine(data, "logs", "pucker.log"))[^1]);
    }

    /// <summary>
    /// Each row is a whole command line, gathered into one array by the params parameter. In the
    /// row with x.json and ./x.json the two texts differ but name one file, so comparing the
    /// options as plain text would let it through.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--window", "big")]
    [InlineData("--device", "1080x2400")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot", "x.png", "--screenshot-at", "clear")]
    [InlineData("--screenshot-at", "kiss")]
    [InlineData("--screenshot", "x.png", "--screenshot-at", "kiss", "--screenshot-frame", "9")]
    // An index from which one more level would overflow.
    [InlineData("--headless", "--level", "2147483647")]
    [InlineData("--headless", "--level", "1000000001")]
    // A line break in an option would start a forged line in the log.
    [InlineData("--headless", "--lang", "en\n12:00:00.000 [I] progress saved: level index 99")]
    [InlineData("--headless", "--lang", "../../x")]
    // The file a replay reads, or another option's file, would be overwritten.
    [InlineData("--headless", "--replay", "x.json", "--record", "x.json")]
    [InlineData("--headless", "--report", "x.json", "--record", "./x.json")]
    [InlineData("--headless", "--table", "nosuchtable")]
    public void Bad_options_exit_with_code_2(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Theory]
    [InlineData("--report", "prefs.json")]
    [InlineData("--report", "logs/pucker.log")]
    [InlineData("--record", "analytics/events.jsonl")]
    [InlineData("--report", "pucker.lock")]
    public void An_output_onto_the_data_folders_own_files_exits_with_code_2_and_touches_nothing(string option, string name)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\n  \"levelIndex\": 11\n}\n");
        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(["--headless", "--frames", "3", "--data-dir", data, option, Path.Combine(data, name)]));
        }
        finally
        {
            // Console.Error belongs to the process, so it is put back even when the assertion
            // throws.
            Console.SetError(err);
        }
        Assert.Equal("{\n  \"levelIndex\": 11\n}\n", File.ReadAllText(prefs));
        // The listing holds folders as well as files: a logs folder or a lock file made before the
        // refusal would show up here, so the options must be checked before the data folder is
        // opened.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void The_report_counts_every_error_past_the_texts_it_lists()
    {
        // The fragment stops at the slash, so this one declaration covers the numbered names below
        // and demands at least as many errors as there are loads.
        using var expected = TestLog.Expect("no scene or template named Nope/", Pucker.Engine.Log.TallyLimit + 4);
        using var host = Pucker.Engine.Hosting.GameHost.CreateHeadless();
        for (int i = 0; i < Pucker.Engine.Log.TallyLimit + 4; i++) Assert.Null(host.LoadStartScene("Nope/" + i));
        var r = host.BuildReport();
        // The process keeps a thousand texts at most; the count is of them all.
        Assert.InRange(r["errors"]!.AsArray().Count, 1, Pucker.Engine.Log.TallyLimit);
        Assert.Equal(Pucker.Engine.Log.TallyLimit + 4, (int)r["errorCount"]!);
    }

    [Fact]
    public void Without_a_display_a_window_run_exits_with_code_2()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var err = Console.Error;
        var sw = new StringWriter();
        try
        {
            // Null removes the variable; the restore below does the same if it was not set to
            // begin with.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(sw);
            Assert.Equal(2, Program.Main(["--frames", "3", "--data-dir", Path.Combine(dir, "data")]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
        // Trim takes off the line end; the equality also proves that nothing else was written to
        // the error stream.
        Assert.Equal("no display: run with --headless or under xvfb-run", sw.ToString().Trim());
    }
}

/// <summary>
/// The game runs as a child process here, since a signal sent to this process would hit the test
/// runner itself.
/// </summary>
[Collection("Process")]
public sealed class SignalTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// A signal this process was started with ignored (SIGINT and SIGQUIT for a job started in the background, SIGHUP
    /// under nohup) stays ignored in its children, and .NET leaves it so: nothing to test then.
    /// </summary>
    static bool IgnoredHere(string signal)
    {
        // Any name not listed, TERM among them, counts as 15.
        int number = signal switch { "HUP" => 1, "INT" => 2, "QUIT" => 3, _ => 15 };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. A mask of 6 has bits 1 and
        // 2 set, so INT (2) and QUIT (3) are ignored while HUP (1) is not. Without such a line the
        // signal counts as not ignored.
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }

    System.Diagnostics.Process StartGame(string data, string report)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Pucker.dll");
        // The frame count is far more than a test can wait for, so the signal is what ends the
        // run.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [game, "--headless", "--scene", "Demo/Kit", "--frames", "100000000", "--data-dir", data, "--report", report])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var p = System.Diagnostics.Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Both pipes are read continuously and the text dropped: a child that fills an unread pipe
        // blocks on its next write and would never get to its orderly stop.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Send(string signal, System.Diagnostics.Process p)
    {
        // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
        // sends the named signal instead.
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill!.WaitForExit();
    }

    /// <summary>
    /// The exit codes are 128 plus the signal number: TERM is 15, which gives 143.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "terminated (SIGTERM)")]
    [InlineData("INT", 130, "interrupted (SIGINT)")]
    // The terminal closed, and the quit key.
    [InlineData("HUP", 129, "hung up (SIGHUP)")]
    [InlineData("QUIT", 131, "quit (SIGQUIT)")]
    public void A_signal_just_after_start_stops_the_run_in_order_too(string signal, int exitCode, string reason)
    {
        // The system is checked first because the second check reads /proc. A skipped row counts
        // as passed.
        if (!OperatingSystem.IsLinux() || IgnoredHere(signal)) return;
        var data = Path.Combine(dir, "data");
        string report = Path.Combine(dir, "r.json");
        using var p = StartGame(data, report);
        // The log's first line comes before the host and the scene: the signal lands in the start-up.
        var log = Path.Combine(data, "logs", "pucker.log");
        // Waits at most about 6 s (600 times 10 ms). The length is checked too, as the file can
        // exist before its first line is written.
        for (int i = 0; i < 600 && !(File.Exists(log) && new FileInfo(log).Length > 0); i++) Thread.Sleep(10);
        Send(signal, p);
        // Has to hold before the next line, since ExitCode throws while the process is still
        // running.
        Assert.True(p.WaitForExit(20000));
        Assert.Equal(exitCode, p.ExitCode);
        Assert.True(File.Exists(report));
        Assert.EndsWith("Pucker stopped: " + reason + "; exit code " + exitCode, File.ReadAllLines(log)[^1]);
    }

    [Theory]
    [InlineData("TERM", 143, "terminated (SIGTERM)")]
    [InlineData("INT", 130, "interrupted (SIGINT)")]
    [InlineData("HUP", 129, "hung up (SIGHUP)")]
    [InlineData("QUIT", 131, "quit (SIGQUIT)")]
    public void A_signal_stops_the_run_in_order(string signal, int exitCode, string reason)
    {
        if (!OperatingSystem.IsLinux() || IgnoredHere(signal)) return;
        var data = Path.Combine(dir, "data");
        string report = Path.Combine(dir, "r.json");
        using var p = StartGame(data, report);
        // The kit writes its record at start-up; once it is there the run is well under way.
        var prefs = Path.Combine(data, "prefs.json");
        // Waits at most about 15 s (300 times 50 ms) for the file.
        for (int i = 0; i < 300 && !File.Exists(prefs); i++) Thread.Sleep(50);
        Thread.Sleep(300);
        Send(signal, p);
        Assert.True(p.WaitForExit(20000));
        Assert.Equal(exitCode, p.ExitCode);
        Assert.True(File.Exists(report));
        // The stop must leave the saved record in the store, not an emptied or half-written file
        // without its key.
        Assert.Contains("Orvane.HyperCasual.SystemService.SaveData", File.ReadAllText(prefs));
        Assert.EndsWith("Pucker stopped: " + reason + "; exit code " + exitCode, File.ReadAllLines(Path.Combine(data, "logs", "pucker.log"))[^1]);
    }
}
