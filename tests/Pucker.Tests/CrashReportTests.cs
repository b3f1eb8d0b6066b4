using System.Text.Json;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker.Tests;

/// <summary>A crash is not silent: it leaves a report in the data folder, keeps the saved progress as it was, and the next start says so once.</summary>
[Collection("Process")]
public sealed class CrashReportTests : IDisposable
{
    const string Hook = "PUCKER_TEST_CRASH";

    readonly ScratchData dir = new("crash");

    string Data => Path.Combine(dir, "data");

    public void Dispose() => dir.Dispose();

    /// <summary>The level index the store on disk holds.</summary>
    int SavedLevel()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty(SystemService.playerPrefsSaveDataKey).GetString()!);
        var user = record.RootElement.GetProperty("userData").GetString()!;
        if (user.Length == 0) return 0;
        using var game = JsonDocument.Parse(user);
        return game.RootElement.GetProperty("levelIndex").GetInt32();
    }

    string LogText() => File.ReadAllText(Path.Combine(Data, "logs", "pucker.log"));

    // Frame 150 of this seeded run falls in the wait after the first level's kiss: a run that stopped in order there
    // would save the clear on the way out (SaveOnExit), so a crash handler that saved would be seen.
    static readonly string[] Run = ["--headless", "--solve", "--seed", "1", "--frames", "600", "--table", "49"];

    [Theory]
    [InlineData("150", "an exception escaped the frame loop")]
    [InlineData("thread:150", "an unhandled exception on thread crash test")]
    public void A_crash_leaves_a_report_keeps_the_saved_progress_and_the_next_start_says_so_once(string hook, string where)
    {
        byte[]? atCrash = null;
        int kissesAtCrash = 0;
        if (hook.StartsWith("thread:", StringComparison.Ordinal))
        {
            // No one catches it: the process ends, so it runs as a process of its own.
            var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Pucker.dll"), .. Run, "--data-dir", Data])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.Environment[Hook] = hook;
            using var p = System.Diagnostics.Process.Start(start)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(p.WaitForExit(60000));
            Assert.NotEqual(0, p.ExitCode);
        }
        else
        {
            // The store as it is when the exception is logged, before anything the handler or the shutdown does.
            void Snapshot(string message, string stack, LogType type)
            {
                if (type != LogType.Exception || !message.Contains(Hook, StringComparison.Ordinal)) return;
                atCrash = File.ReadAllBytes(Path.Combine(Data, "prefs.json"));
                kissesAtCrash = SceneObject.FindObjectOfType<Main>()!.SaveData.kissCount;
            }
            using var expected = TestLog.Expect(Hook + ": thrown on purpose");
            Log.MessageReceived += Snapshot;
            Environment.SetEnvironmentVariable(Hook, hook);
            try
            {
                Assert.Equal(1, Program.Main([.. Run, "--data-dir", Data]));
            }
            finally
            {
                Environment.SetEnvironmentVariable(Hook, null);
                Log.MessageReceived -= Snapshot;
            }
            Assert.NotNull(atCrash);
            Assert.Equal(atCrash, File.ReadAllBytes(Path.Combine(Data, "prefs.json")));
            // There was something to lose: an orderly stop would have saved this kiss.
            Assert.True(kissesAtCrash > 0);
        }

        // The clear was never written: the store holds what the last good save left.
        Assert.DoesNotContain("progress saved", LogText());
        Assert.Equal(0, SavedLevel());

        var file = Assert.Single(Directory.GetFiles(Data, "crash-*.txt"));
        Assert.Matches(@"^crash-\d{8}T\d{9}Z\.txt$", Path.GetFileName(file));
        var lines = File.ReadAllLines(file);
        Assert.Equal("Pucker crashed: " + where, lines[0]);
        Assert.Matches(@"^version: build \d+ \(Pucker ", lines[2]);
        string text = File.ReadAllText(file);
        Assert.Contains("System.InvalidOperationException: " + Hook + ": thrown on purpose", text);
        Assert.Contains("at Pucker.Program.", text);
        int tail = Array.FindIndex(lines, l => l.StartsWith("the last ", StringComparison.Ordinal) && l.EndsWith(" log lines:", StringComparison.Ordinal));
        Assert.True(tail > 0);
        Assert.Equal(lines.Length - tail - 1, int.Parse(lines[tail].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(lines.Length - tail - 1, 50, CrashReport.KeptLines);
        // The log's tail, from the start of the run to the exception itself.
        Assert.EndsWith("[I] Pucker starting; data folder " + Data + ", content " + Resources.ContentRoot, lines[tail + 1]);
        Assert.Contains(lines[(tail + 1)..], l => l.EndsWith("[X] InvalidOperationException: " + Hook + ": thrown on purpose", StringComparison.Ordinal));

        // The next start tells of it once; the one after that is quiet again.
        string notice = "[W] the last run crashed: what happened is in " + file;
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", Data]));
        Assert.Single(File.ReadAllLines(Path.Combine(Data, "logs", "pucker.log")), l => l.EndsWith(notice, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Data, CrashReport.PendingFile)));
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", Data]));
        Assert.DoesNotContain("the last run crashed", LogText());
        Assert.True(File.Exists(file));
    }
}
