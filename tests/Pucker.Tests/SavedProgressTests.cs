/*
 * Checks what remains of the stored progress after an early quit, failing saves, damaged records,
 * a second instance and links in the data folder. Some tests hold the running game themselves
 * through StartGame, RunUntil and Quit; others run the whole program through Program.Main and
 * judge its exit code, report, log and files. Record and StoreWith build a store by hand, and
 * OnDisk reads one back. They all work in the data folder inside the test's scratch folder.
 */
using System.Text.Json;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Tests;

/// <summary>Nothing the player earned is lost: the game's progress through faults, second instances and a quit at the wrong moment.</summary>
[Collection("Process")]
public sealed class SavedProgressTests : IDisposable
{
    readonly ScratchData dir = new("progress");
    GameHost? host;

    string Data => Path.Combine(dir, "data");

    string PrefsFile => Path.Combine(Data, "prefs.json");

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>The game's progress as the file on disk holds it.</summary>
    (int level, int kisses) OnDisk()
    {
        // The progress lies three layers deep: the store holds the kit's record as a text, that
        // text is JSON, and its userData is again JSON as text. An empty userData means that no
        // progress has been written yet and reads as (0, 0).
        using var prefs = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty(SystemService.playerPrefsSaveDataKey).GetString()!);
        var user = record.RootElement.GetProperty("userData").GetString()!;
        if (user.Length == 0) return (0, 0);
        using var game = JsonDocument.Parse(user);
        return (game.RootElement.GetProperty("levelIndex").GetInt32(), game.RootElement.GetProperty("kissCount").GetInt32());
    }

    /// <summary>
    /// The record goes in as it is given. A caller that serializes it first gets the normal form, a
    /// JSON string; the raw record gives a JSON object, which is one of the damaged cases.
    /// </summary>
    static string StoreWith(string record) =>
        "{\n  " + JsonSerializer.Serialize(SystemService.playerPrefsSaveDataKey) + ": " + record + "\n}\n";

    /// <summary>
    /// The extra text is placed after the valid members, so passing another msaa or urpDpi puts a
    /// second member of that name behind the good one. Record(11, 2) carries levelIndex 11 and
    /// kissCount 2 in its userData.
    /// </summary>
    static string Record(int level, int kisses, string extra = "") =>
        "{\"totalPlayTime\":12,\"testGroupAssigned\":true,\"testGroupValues\":[\"LevelTable_49\"],\"urpDpi\":250,\"msaa\":1" + extra
        + ",\"userData\":" + JsonSerializer.Serialize("{\"levelIndex\":" + level + ",\"kissCount\":" + kisses + "}") + "}";

    /// <summary>
    /// Without a level, the stored progress decides where the game starts. Pass open as false when
    /// the test has already opened the store. Solve is on, so levels get cleared without any input
    /// from the test.
    /// </summary>
    Main StartGame(int? level = null, bool open = true)
    {
        // The host is made directly here, not through Program.Main, so the game's types are
        // registered by hand before the scene is loaded.
        TypeRegistry.Register(typeof(Main).Assembly);
        Directory.CreateDirectory(Data);
        if (open) dir.OpenPreferences("data");
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = Data, Seed = 1, Solve = true, Table = "49", Level = level });
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    void RunUntil(Func<bool> done, int frames = 1500)
    {
        // The condition is tested before each frame, so no frame is run if it already holds. When
        // the frames run out, the check below fails the test.
        for (int i = 0; i < frames && !done(); i++) host!.RunFrame();
        Assert.True(done());
    }

    void Quit()
    {
        // As the program ends: the store flushed, then the scene taken down.
        Preferences.SaveIfDirty();
        // The store is closed only after the scene has come down, so that it is still open for
        // progress written on the way out. Clearing the field keeps Dispose from taking the host
        // down twice.
        host!.Dispose();
        host = null;
        Preferences.Close();
    }

    /// <summary>
    /// Three moments within the same wait; even the latest, 90 frames in, must come before the game
    /// records the clear itself.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    [InlineData(90)]
    public void A_quit_while_a_clear_waits_out_its_celebration_keeps_the_clear_and_its_kisses(int framesIntoTheWait)
    {
        var main = StartGame(level: 0);
        RunUntil(() => main.Level?.Cleared == true);
        for (int i = 0; i < framesIntoTheWait; i++) host!.RunFrame();
        // Still waiting: the clear has not been recorded in the ordinary way yet.
        Assert.Equal(0, main.SaveData.levelIndex);
        // The kisses are already counted in memory while the level index is still 0. The quit must
        // therefore raise the index to 1 and leave the kisses as they are, without adding them
        // again.
        int kisses = main.SaveData.kissCount;
        Assert.True(kisses > 0);
        using var log = new LogCapture();
        Quit();
        Assert.Equal((1, kisses), OnDisk());
        Assert.Contains(log.Records, r => r.message == "progress saved: level index 1, kisses " + kisses);
    }

    [Fact]
    public void A_save_that_fails_is_not_reported_as_saved_and_the_game_goes_on_saying_so_once()
    {
        dir.OpenPreferences("data");
        // The store's place is taken by a folder once the game is running: every save fails from here on.
        var main = StartGame(level: 0, open: false);
        File.Delete(PrefsFile);
        // With a folder at the file's path, the store cannot be written there whatever rights the
        // tests run with.
        Directory.CreateDirectory(PrefsFile);
        using var log = new LogCapture();
        using (TestLog.Expect("progress cannot be saved until this is mended"))
        {
            RunUntil(() => main.CurrentLevelIndex == 1 && main.Level != null, 3000);
            // A further second of play gives a repeated error the chance to show up before the
            // errors are counted.
            for (int i = 0; i < 60; i++) host!.RunFrame();
        }
        Assert.Single(log.Errors);
        Assert.DoesNotContain(log.Records, r => r.message.StartsWith("progress saved", StringComparison.Ordinal));
        // The progress in memory goes on although nothing reaches the disk, and the next line
        // shows that a failing save reports false to its caller.
        Assert.Equal(1, main.SaveData.levelIndex);
        Assert.False(main.systemService!.SaveUserData(main.SaveData));
    }

    [Theory]
    // The kit record stored as a JSON object rather than as its text.
    [InlineData("object", 11)]
    // One kit member out of range: the kit's own value is dropped, the game's progress is kept.
    [InlineData("msaa", 20)]
    [InlineData("urpDpi", 20)]
    public void A_record_damaged_in_the_kits_part_keeps_the_games_progress_and_fails_a_strict_run(string damage, int level)
    {
        Directory.CreateDirectory(Data);
        string record = damage switch
        {
            "object" => Record(level, 4),
            "msaa" => Record(level, 4, ",\"msaa\":1e10"),
            _ => Record(level, 4, ",\"urpDpi\":\"many\""),
        };
        // Only the object case is written raw; the other two are stored as text in the normal way,
        // with the damage inside that text.
        File.WriteAllText(PrefsFile, StoreWith(damage == "object" ? record : JsonSerializer.Serialize(record)));
        string report = Path.Combine(dir, "r.json");
        using (TestLog.Expect(damage == "object" ? "holds values of the wrong kind" : "the stored record"))
        {
            // Exit code 1 comes from --strict, which fails the run over the damage reported; the
            // report must still show the level and the kisses.
            Assert.Equal(1, Program.Main(["--headless", "--frames", "3", "--data-dir", Data, "--report", report, "--strict"]));
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(level, doc.RootElement.GetProperty("game").GetProperty("savedLevelIndex").GetInt32());
        Assert.Equal(4, doc.RootElement.GetProperty("game").GetProperty("kissCount").GetInt32());
        // The damaged store is set aside once, as a file of its own.
        Assert.Single(Directory.GetFiles(Data, "*.corrupt-*"));
        // The next start reads it cleanly.
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", Data, "--report", report, "--strict"]));
        Assert.Equal(level, OnDisk().level);
    }

    /// <summary>
    /// The middle row shows that a stored index may go beyond the highest level the launch options
    /// accept and is then left alone. Only values outside the save's own range are moved to its
    /// nearest end, so -7 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, SaveData.MaxLevelIndex)]
    [InlineData(LaunchOptions.MaxLevel + 1, LaunchOptions.MaxLevel + 1)]
    [InlineData(-7, 0)]
    public void A_stored_level_index_out_of_range_is_brought_within_it_rather_than_reset(int stored, int read)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(PrefsFile, StoreWith(JsonSerializer.Serialize(Record(stored, 3))));
        var main = StartGame();
        Assert.Equal(read, main.SaveData.levelIndex);
        // The kisses beside the bad index survive, so the record was corrected and not thrown
        // away.
        Assert.Equal(3, main.SaveData.kissCount);
    }

    [Fact]
    public void A_second_instance_says_so_runs_read_only_and_leaves_the_owners_files_alone()
    {
        Directory.CreateDirectory(Path.Combine(Data, "logs"));
        string store = StoreWith(JsonSerializer.Serialize(Record(11, 2)));
        File.WriteAllText(PrefsFile, store);
        string ownersLog = Path.Combine(Data, "logs", "pucker.log");
        File.WriteAllText(ownersLog, "the owner's log\n");
        string report = Path.Combine(dir, "r.json");
        // The lock is held by the test's own process, in which Program.Main runs too, so the
        // message names this process's id. It is released at the end of the block, before the last
        // start.
        using (var owner = DataFolderLock.TryAcquire(Data, out _))
        {
            Assert.NotNull(owner);
            using var expected = TestLog.Expect("is in use by another instance of Pucker (pid " + Environment.ProcessId + "): this run is read-only");
            // Solving for 600 frames takes the run past level 11, so it has progress that it could
            // wrongly write.
            Assert.Equal(0, Program.Main(["--headless", "--solve", "--table", "49", "--level", "11", "--frames", "600", "--data-dir", Data, "--report", report]));
        }
        Assert.Equal(store, File.ReadAllText(PrefsFile));
        Assert.Equal("the owner's log\n", File.ReadAllText(ownersLog));
        Assert.False(File.Exists(Path.Combine(Data, "logs", "pucker.prev.log")));
        // The read-only run keeps its log under a name with its process id, which leaves the
        // owner's log neither written to nor renamed.
        var own = File.ReadAllText(Path.Combine(Data, "logs", "pucker." + Environment.ProcessId + ".log"));
        Assert.DoesNotContain("progress saved", own);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("game").GetProperty("savedLevelIndex").GetInt32() > 11, "the read-only run played on");
        // Once the owner has gone, the folder is a start like any other.
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", Data, "--strict"]));
        // The index is still 11, although the read-only run got further.
        Assert.Equal(11, OnDisk().level);
    }

    /// <summary>
    /// Each name is a path the program may write to during a run, so the link stands where a real
    /// file would go.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    [InlineData("logs/pucker.log")]
    [InlineData("analytics/events.jsonl")]
    public void A_link_planted_in_the_data_folder_is_not_followed(string name)
    {
        if (OperatingSystem.IsWindows()) return; // links need a privilege there
        string target = Path.Combine(dir, "outside");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Data, name))!);
        const string secret = "{\n  \"secret\": \"root only\"\n}\n";
        File.WriteAllText(target, secret);
        File.CreateSymbolicLink(Path.Combine(Data, name), target);
        using var allowed = TestLog.Allow("links in the data folder are not followed");
        Assert.Equal(0, Program.Main(["--headless", "--scene", "Demo/Kit", "--frames", "300", "--data-dir", Data]));
        // The store must have been written as usual unless the link sits in its own place.
        Assert.True(File.Exists(PrefsFile) || name == "prefs.json");
        Assert.Equal(secret, File.ReadAllText(target));
        foreach (var f in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
        {
            // Links are skipped because reading one would open the target itself. In the ordinary
            // files, the target's text would mean that it had been copied through the link.
            if (!SafeFile.IsLink(f)) Assert.DoesNotContain("root only", File.ReadAllText(f));
        }
    }

    [Fact]
    public void The_stop_message_names_the_catalogue_played()
    {
        // Read before the scratch content is made, while the root is still the game's own folder.
        // The copy keeps everything the scene needs, so only the added catalogue, with four levels
        // that do not exist, is at fault.
        string real = Resources.ContentRoot;
        using var content = new ScratchContent();
        CopyTree(real, content.Root);
        content.Write("LevelTables/Gone.json", """{ "type": "LevelTable", "rootPath": "Main", "levelNames": ["Nope1", "Nope2", "Nope3", "Nope4"] }""");
        string report = Path.Combine(dir, "r.json");
        using var missing = TestLog.Allow("レベルがない");
        using var expected = TestLog.Expect("no level to play in catalogue Gone: the game stops here");
        Program.Main(["--headless", "--table", "Gone", "--frames", "30", "--data-dir", Data, "--report", report]);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
