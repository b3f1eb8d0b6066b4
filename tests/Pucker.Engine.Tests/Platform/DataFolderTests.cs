/*
 * Drives the preferences store, the JSON lines file, the log and the folder lock against real
 * files in a temporary folder, often after breaking those files or the writing of them on purpose.
 * A typical test sets up a fault, makes the call, then checks both what was reported and what is
 * left on disk. xUnit builds a new instance for each test case, so the constructor and Dispose
 * bracket every one with fresh folders. Preferences, Log and Console.Error are static and outlive
 * an instance, so Dispose or a finally block has to put them back.
 */
using System.Text;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Tests.Platform;

/// <summary>What the data folder promises: nothing stored is lost to a fault, a second writer or a planted link.</summary>
[Collection("Process")]
public sealed class DataFolderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-folder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Link targets are put here, beyond the data folder, so a write that follows a link shows as a
    /// changed file.
    /// </summary>
    readonly string outside = Path.Combine(Path.GetTempPath(), "pucker-outside-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        // Dispose deletes both folders without looking, and Directory.Delete throws on a missing
        // one, so both are made even for tests that use one.
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
    }

    string Prefs => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // The hook is static: left set by a test that failed halfway, it would break saves in
        // later tests.
        Preferences.afterTempWrite = null;
        Preferences.Close();
        Directory.Delete(dir, true);
        Directory.Delete(outside, true);
    }

    // ----- a store that cannot be read -----

    [Theory]
    [InlineData("held alone by another process")]
    [InlineData("a folder in its place")]
    public void A_store_that_cannot_be_read_is_left_as_it_is_and_the_run_saves_nothing(string fault)
    {
        // Both work as root, where taking the read permission away would not stop a read.
        const string stored = "{\n  \"levelIndex\": 11\n}\n";
        // Stays null in the folder case, which is also how the checks at the end tell the two
        // faults apart.
        FileStream? holder = null;
        if (fault.StartsWith("held", StringComparison.Ordinal))
        {
            File.WriteAllText(Prefs, stored);
            // FileShare.None makes other opens fail while this handle lives, even within one
            // process; on Unix .NET does it with an advisory lock that its own opens check.
            holder = new FileStream(Prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        else
        {
            Directory.CreateDirectory(Prefs);
        }
        try
        {
            using var expected = TestLog.Expect("preferences: cannot read " + Prefs);
            Preferences.Open(dir);
            Assert.NotNull(Preferences.ReadOnlyReason);
            // Gives both saves below something to write, so their false means refused and not
            // merely nothing to do.
            Preferences.SetInt("levelIndex", 1);
            Assert.False(Preferences.Save());
            Assert.False(Preferences.SaveIfDirty());
        }
        finally
        {
            // The lock has to go before the file is read back, or the test's own read would be
            // refused.
            holder?.Dispose();
        }
        if (holder != null) Assert.Equal(stored, File.ReadAllText(Prefs));
        else Assert.True(Directory.Exists(Prefs));
        // Neither a temporary file nor a copy kept aside may appear, since either would start with
        // the store's name and a dot.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("prefs.json.", StringComparison.Ordinal));
    }

    // ----- values of the wrong kind -----

    [Theory]
    [InlineData("\"levelIndex\": 5.0", "levelIndex", 5, null)]
    [InlineData("\"levelIndex\": -2.0e3", "levelIndex", -2000, null)]
    [InlineData("\"record\": {\"levelIndex\": 11}", "record", null, "{\"levelIndex\": 11}")]
    [InlineData("\"record\": [1, 2]", "record", null, "[1, 2]")]
    [InlineData("\"levelIndex\": 5.5", "levelIndex", null, null)]
    [InlineData("\"levelIndex\": 1e10", "levelIndex", null, null)]
    [InlineData("\"flag\": true", "flag", null, null)]
    [InlineData("\"record\": null", "record", null, null)]
    public void A_value_of_the_wrong_kind_is_read_where_it_can_be_and_the_file_is_kept_aside_whole(string member, string key, int? asInt, string? asText)
    {
        // The odd member follows a good one, so the test also shows that one bad value does not
        // cost its neighbours.
        string file = "{\n  \"other\": \"kept\",\n  " + member + "\n}\n";
        File.WriteAllText(Prefs, file);
        using var expected = TestLog.Expect("holds values of the wrong kind ('" + key + "'");
        Preferences.Open(dir);
        Assert.Equal("kept", Preferences.GetString("other"));
        // Whole numbers count however they are written: -2.0e3 reads as -2000. An object or array
        // comes back as its raw JSON text. 5.5 is not whole and 1e10 is past int's 2147483647, so
        // those keys are absent, as are true and null. The default 12345 matches no expected
        // value, so a missing key cannot pass.
        if (asInt is int i) Assert.Equal(i, Preferences.GetInt(key, 12345));
        else if (asText != null) Assert.Equal(asText, Preferences.GetString(key));
        else Assert.False(Preferences.HasKey(key));
        Assert.Equal(file, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void Copies_kept_aside_in_the_same_moment_do_not_overwrite_each_other()
    {
        // Each round breaks the store with a different number in its text. If two copies took the
        // same name, one text would be gone and the set would hold fewer than five.
        var names = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(Prefs, "{ broken " + i);
            using var expected = TestLog.Expect("is unreadable");
            Preferences.Open(dir);
        }
        foreach (var f in Directory.GetFiles(dir, "prefs.json.corrupt-*")) names.Add(File.ReadAllText(f));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "{ broken " + i).ToHashSet(), names);
    }

    // ----- saves that fail -----

    [Fact]
    public void Failing_saves_say_so_once_keep_the_last_good_file_and_recover()
    {
        Preferences.Open(dir);
        Preferences.SetInt("levelIndex", 3);
        Assert.True(Preferences.Save());
        string good = File.ReadAllText(Prefs);
        // Capturing starts after the good save, so the records counted below come from the
        // failures and the recovery.
        using var log = new LogCapture();
        using (TestLog.Expect("progress cannot be saved until this is mended"))
        {
            // This 4 stays in memory through the three refused saves and is what the recovering
            // save finally writes.
            Preferences.SetInt("levelIndex", 4);
            // The disk refuses the new file at the last moment, three saves in a row.
            Preferences.afterTempWrite = () => throw new IOException("No space left on device");
            for (int i = 0; i < 3; i++) Assert.False(Preferences.Save());
            Assert.True(Preferences.Failing);
        }
        Assert.Single(log.Errors);
        Assert.Equal(good, File.ReadAllText(Prefs));
        // A failed save clears its temporary file away, even though the hook throws after that
        // file was written.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Preferences.afterTempWrite = null;
        Assert.True(Preferences.Save());
        Assert.False(Preferences.Failing);
        Assert.Contains(log.Records, r => r.message.Contains("works again"));
        // Reopening reads the store from disk, so the 4 below proves the file was written and not
        // just the value in memory.
        Preferences.Open(dir);
        Assert.Equal(4, Preferences.GetInt("levelIndex"));
    }

    [Fact]
    public void A_save_onto_a_folder_in_the_stores_place_fails_with_one_error()
    {
        Preferences.Open(dir);
        // The folder appears after a normal Open, so the store is not read-only and the fault is
        // first met while saving.
        Directory.CreateDirectory(Prefs);
        using var expected = TestLog.Expect("preferences: saving " + Prefs + " failed");
        Preferences.SetInt("levelIndex", 4);
        Assert.False(Preferences.Save());
        Assert.False(Preferences.Save());
    }

    // ----- links -----

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.corrupt-x")]
    public void A_link_planted_beside_the_store_is_neither_read_nor_written_through(string name)
    {
        if (OperatingSystem.IsWindows()) return; // links need a privilege there
        string target = Path.Combine(outside, "target");
        const string secret = "{\n  \"secret\": \"root only\"\n}\n";
        File.WriteAllText(target, secret);
        File.CreateSymbolicLink(Path.Combine(dir, name), target);
        // A link in the store's own place is expected to be reported; for the other two names
        // there is nothing to expect, and using accepts null.
        using var expected = name == "prefs.json" ? TestLog.Expect("links in the data folder are not followed") : null;
        Preferences.Open(dir);
        Assert.False(Preferences.HasKey("secret"));
        Preferences.SetInt("levelIndex", 7);
        // With the store itself a link, the save is refused. Links at the other names do not stop
        // it, and the target must be unchanged either way.
        Assert.Equal(name != "prefs.json", Preferences.Save());
        Assert.Equal(secret, File.ReadAllText(target));
        // GetFiles lists links too, so those are passed over; no regular file may hold the
        // target's text, which rules out a copy made by reading through the link.
        foreach (var f in Directory.GetFiles(dir)) Assert.True(SafeFile.IsLink(f) || !File.ReadAllText(f).Contains("root only"), f);
    }

    [Fact]
    public void Lines_are_not_appended_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(outside, "target");
        File.WriteAllText(target, "untouched\n");
        Directory.CreateDirectory(Path.Combine(dir, "analytics"));
        string events = Path.Combine(dir, "analytics", "events.jsonl");
        File.CreateSymbolicLink(events, target);
        var file = new JsonLinesFile(events, "analytics");
        var w = file.BeginLine();
        w.WriteString("event", "x");
        // Capturing starts after the line is built, so the warning has to come from EndLine.
        using var log = new LogCapture();
        file.EndLine();
        Assert.Equal("untouched\n", File.ReadAllText(target));
        Assert.Contains(log.Warnings, m => m.Contains("not followed"));
    }

    [Fact]
    public void The_log_does_not_write_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(outside, "target");
        File.WriteAllText(target, "untouched\n");
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        string log = Path.Combine(dir, "logs", "pucker.log");
        // The previous run's name too: rotating moves the link itself, and the new log is a file of its own.
        File.CreateSymbolicLink(log, target);
        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Log.OpenFile(log);
            Log.Info("a line");
        }
        finally
        {
            // Closing comes before the checks, so the log is finished with the file when it is
            // read back.
            Log.CloseFile();
            Console.SetError(err);
        }
        Assert.Equal("untouched\n", File.ReadAllText(target));
        Assert.False(SafeFile.IsLink(log));
        Assert.Contains("a line", File.ReadAllText(log));
    }

    // ----- one writer -----

    [Fact]
    public void A_second_holder_of_the_folder_is_refused_with_the_owners_pid_until_the_owner_lets_go()
    {
        using (var owner = DataFolderLock.TryAcquire(dir, out _))
        {
            Assert.NotNull(owner);
            // Both holders live in this process, so the pid handed back for the owner is the
            // test's own.
            Assert.Null(DataFolderLock.TryAcquire(dir, out int pid));
            Assert.Equal(Environment.ProcessId, pid);
            // Read as another process would (.NET's own open would wait on the lock, cat does not).
            using var read = SafeFile.OpenRead(Path.Combine(dir, DataFolderLock.FileName), honourLocks: false);
            Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n", new StreamReader(read).ReadToEnd());
        }
        // A lock file left behind (the owner killed) does not keep the folder.
        using var next = DataFolderLock.TryAcquire(dir, out _);
        Assert.NotNull(next);
    }

    // ----- the log -----

    [Fact]
    public void A_log_on_a_full_disk_drops_lines_and_closes_without_failing()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full refuses every write with "no space left"
        var err = Console.Error;
        var said = new StringWriter();
        try
        {
            Console.SetError(said);
            // A buffer size of 1 turns off FileStream's buffering, so each write meets the full
            // device at once instead of when the stream closes.
            Log.UseFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1));
            for (int i = 0; i < 3; i++) Log.Info("line " + i);
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(err);
        }
        // Three lines were lost but the complaint is made once, not once per line.
        Assert.Single(said.ToString().Split('\n'), l => l.Contains("cannot write log file"));
    }

    [Fact]
    public void A_record_is_cut_to_its_limit_and_a_line_break_in_it_cannot_forge_a_record()
    {
        string path = Path.Combine(dir, "logs", "pucker.log");
        using var log = new LogCapture();
        var echo = Log.EchoToConsole;
        try
        {
            // Keeps the huge record below out of the test run's console output.
            Log.EchoToConsole = false;
            Log.OpenFile(path);
            Log.Info(new string('x', 20_000_000));
            Log.Info("lang en\n12:00:00.000 [I] progress saved: level index 999\rtail\u001b[2J");
        }
        finally
        {
            Log.CloseFile();
            Log.EchoToConsole = echo;
        }
        var lines = File.ReadAllLines(path);
        // One line for the cut record and two for the second, split at its \n. A raw \r would also
        // end a line for ReadAllLines and make four.
        Assert.Equal(3, lines.Length);
        // The extra 100 leaves room for the record's prefix and the note about the cut.
        Assert.InRange(lines[0].Length, Log.MessageLimit, Log.MessageLimit + 100);
        Assert.EndsWith("(cut: 20000000 characters in all)", lines[0]);
        // The limit holds for the record handed to listeners as well as for the line in the file.
        Assert.InRange(log.Records[0].message.Length, Log.MessageLimit, Log.MessageLimit + 100);
        // A continued line is indented by four spaces, so text that imitates a timestamp never
        // stands at the start of a line, where a real record has its own.
        Assert.StartsWith("    12:00:00.000 [I] progress saved", lines[2]);
        Assert.EndsWith("\\rtail\\u001b[2J", lines[2]);
    }
}
