/*
 * Tests the program from its command line: exit codes, the JSON report, the log's last line and
 * the handling of signals. CommandLineTests calls Program.Main inside the test process and takes
 * its return value as the exit code. SignalTests needs a process it can signal, so it starts the
 * built program through dotnet and waits for it to end. Each test works in its own temporary
 * directory, which Dispose removes.
 */
using System.Text.Json;

namespace Pucker.Tests;

public sealed class CommandLineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run can end before anything is written, and Directory.Delete throws when the directory
        // is missing.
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
        // 300 frames in 5 s means 1/60 s a frame, which is shorter than a physics step, so frames
        // and steps are counted separately.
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
        // The error is announced in advance because this test provokes it on purpose.
        using var expected = TestLog.Expect("no scene or template named Nope/Nothing");
        string report = Path.Combine(dir, "r.json");
        string[] args = ["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--scene", "Nope/Nothing"];
        // Both runs must list the same error; only --strict turns it into exit code 1.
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
        // The file has to be broken before Main starts, since the preferences are read ahead of
        // the host.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ garbage");
        string report = Path.Combine(dir, "r.json");
        Assert.Equal(1, Program.Main(["--headless", "--frames", "3", "--data-dir", data, "--report", report, "--strict"]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Contains(doc.RootElement.GetProperty("errors").EnumerateArray(), e => e.GetString()!.Contains("prefs.json is unreadable"));
        // The stop line must be the last one in the log and must carry the same exit code that
        // Main returned.
        Assert.EndsWith("Pucker stopped: ran its 3 frames; exit code 1", File.ReadAllLines(Path.Combine(data, "logs", "pucker.log"))[^1]);
    }

    /// <summary>
    /// Some cases have a malformed value or an unknown name. Others use well-formed options that do
    /// not go together, such as a screenshot from a headless run, or a moment and a frame given for
    /// the same screenshot.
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
    public void Bad_options_exit_with_code_2(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void Without_a_display_a_window_run_exits_with_code_2()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var err = Console.Error;
        var sw = new StringWriter();
        // DISPLAY and Console.Error belong to the whole process, so both are put back even when an
        // assertion fails; otherwise later tests would run without them.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(sw);
            Assert.Equal(2, Program.Main(["--frames", "3", "--data-dir", Path.Combine(dir, "data")]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
        Assert.Equal("no display: run with --headless or under xvfb-run", sw.ToString().Trim());
    }
}

public sealed class SignalTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: 15 for TERM gives
    /// 143, and 2 for INT gives 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "terminated (SIGTERM)")]
    [InlineData("INT", 130, "interrupted (SIGINT)")]
    public void A_signal_stops_the_run_in_order(string signal, int exitCode, string reason)
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(dir, "data");
        string report = Path.Combine(dir, "r.json");
        var game = Path.Combine(AppContext.BaseDirectory, "Pucker.dll");
        // The frame count is far more than the test could wait for, so a prompt exit has to come
        // from the signal.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [game, "--headless", "--scene", "Demo/Kit", "--frames", "100000000", "--data-dir", data, "--report", report])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = System.Diagnostics.Process.Start(start)!;
        // The output is discarded but still has to be read: a child whose redirected pipe fills up
        // would block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The kit writes its record at start-up; once it is there the run is well under way.
        var prefs = Path.Combine(data, "prefs.json");
        // Polls for up to 15 s, 300 waits of 50 ms, instead of relying on a fixed start-up time.
        for (int i = 0; i < 300 && !File.Exists(prefs); i++) Thread.Sleep(50);
        Thread.Sleep(300);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill!.WaitForExit();
        // Gives up after 20 s. This must hold before ExitCode is read, which throws while the
        // process is still running.
        Assert.True(p.WaitForExit(20000));
        Assert.Equal(exitCode, p.ExitCode);
        Assert.True(File.Exists(report));
        Assert.Contains("Orvane.HyperCasual.SystemService.SaveData", File.ReadAllText(prefs));
        Assert.EndsWith("Pucker stopped: " + reason + "; exit code " + exitCode, File.ReadAllLines(Path.Combine(data, "logs", "pucker.log"))[^1]);
    }
}
