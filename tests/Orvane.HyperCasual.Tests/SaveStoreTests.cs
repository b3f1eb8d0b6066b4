/*
 * Checks how SystemService keeps its save record in Preferences: the exact JSON text, the user
 * data nested in it as a string, and the outcome on zeros, a reset or unparsable text. Start opens
 * the preferences of a scratch folder, plants a stored record if given one, builds a headless host
 * and runs StartRecord. Tests act on the returned service, then read the result back through
 * Stored or straight from prefs.json. Preferences is static, so its folder has to be opened before
 * a service reads from it.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// Field names become the JSON keys and their declaration order the key order, so a rename or
    /// reorder here breaks the expected strings.
    /// </summary>
    public sealed class Progress
    {
        public int levelIndex;
        public int kissCount;
    }

    readonly ScratchData dir = new("save");
    GameHost? host;

    public void Dispose()
    {
        // The host goes before the folder it was given as its data directory.
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// A second call within a test acts as an app restart: the old host is disposed and the
    /// preferences are reopened from the same folder, so the new service sees just what was stored.
    /// </summary>
    SystemService Start(string? stored = null, AbTestEntry?[]? entries = null)
    {
        host?.Dispose();
        dir.OpenPreferences();
        if (stored != null)
        {
            Preferences.SetString(SystemService.playerPrefsSaveDataKey, stored);
            Preferences.Save();
        }
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        var s = new SceneObject("kit").AddSystemService();
        // The default entry offers one value at index 0, so the draw can only give
        // "LevelTable_50".
        s.StartRecord(entries ?? [new AbTestEntry(0, "LevelTable", ["50"])], null);
        return s;
    }

    static string Stored() => Preferences.GetString(SystemService.playerPrefsSaveDataKey);

    [Fact]
    public void The_stored_text_keeps_member_order_and_escapes_the_game_record()
    {
        var s = Start();
        Assert.True(s.SaveUserData(new Progress { levelIndex = 3, kissCount = 5 }));
        string text = Stored();
        // The text is checked in two halves because firstOpenTime, which lies between them,
        // differs from run to run.
        Assert.StartsWith("{\"totalPlayTime\":0,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":false,\"testGroupValues\":[\"LevelTable_50\"],\"urpDpi\":250,\"msaa\":1,\"shadowCascadeEnabled\":false,\"firstOpenTime\":\"", text);
        Assert.EndsWith("\",\"userData\":\"{\\\"levelIndex\\\":3,\\\"kissCount\\\":5}\",\"prevFps\":0,\"prevUrpDpi\":0,\"prevMsaa\":0,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":0}", text);
        // The restart proves that 5 comes from the stored text and not from the live service.
        Assert.Equal(5, Start().LoadUserData<Progress>().kissCount);
    }

    public sealed class Note
    {
        public string text = "";
        public int level;
        public List<float> times = new();
    }

    [Fact]
    public void The_record_is_stored_as_before()
    {
        // Indices 0 and 2 leave slot 1 without an entry; it is stored as an empty string, so
        // testGroupValues has three items.
        var s = Start(entries: [new AbTestEntry(0, "LevelTable", ["50"]), new AbTestEntry(2, "ClearWait", ["2000"])]);
        var r = s.Record!;
        // These numbers pin the formatting: 0.1f stays 0.1, 123456789f becomes 123456790 by float
        // precision, and -1e-7f becomes -1E-07.
        r.totalPlayTime = 1234.5678;
        r.urpDpi = 0.1f;
        r.prevUrpDpi = 123456789f;
        r.prevFps = 59.94f;
        r.dFpsPerReso = -1e-7f;
        r.prevMsaa = 4;
        r.reviewRequested = true;
        r.firstOpenTime = "01/02/2026 03:04:05";
        Assert.True(s.SaveUserData(new Note { text = "\"日本\" \\ 😀\n", level = 3, times = [0.1f, -0f] }));
        // Three JSON layers are nested here: the preferences file, the record and the user data.
        // Each layer escapes the one inside it, so a quote within the note's text stands behind
        // seven backslashes in the file, while Japanese characters and emoji are written as they
        // are.
        string expected = "{\n  \"Orvane.HyperCasual.SystemService.SaveData\": \"{\\\"totalPlayTime\\\":1234.5678,\\\"vibrationEnabled\\\":true,\\\"soundEnabled\\\":true,\\\"testGroupAssigned\\\":true,\\\"reviewRequested\\\":true,\\\"testGroupValues\\\":[\\\"LevelTable_50\\\",\\\"\\\",\\\"ClearWait_2000\\\"],\\\"urpDpi\\\":0.1,\\\"msaa\\\":1,\\\"shadowCascadeEnabled\\\":false,\\\"firstOpenTime\\\":\\\"01/02/2026 03:04:05\\\",\\\"userData\\\":\\\"{\\\\\\\"text\\\\\\\":\\\\\\\"\\\\\\\\\\\\\\\"\u65e5\u672c\\\\\\\\\\\\\\\" \\\\\\\\\\\\\\\\ \ud83d\ude00\\\\\\\\n\\\\\\\",\\\\\\\"level\\\\\\\":3,\\\\\\\"times\\\\\\\":[0.1,-0]}\\\",\\\"prevFps\\\":59.94,\\\"prevUrpDpi\\\":123456790,\\\"prevMsaa\\\":4,\\\"prevShadowCascadeEnabled\\\":false,\\\"dFpsPerReso\\\":-1E-07}\"\n}\n";
        var bytes = File.ReadAllBytes(Path.Combine(dir, "prefs.json"));
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), bytes);
    }

    [Fact]
    public void A_record_with_zeros_is_repaired()
    {
        // Zero in msaa or urpDpi is replaced on load by 1 and 250, the values a new record starts
        // with.
        var s = Start("{\"msaa\":0,\"urpDpi\":0,\"testGroupAssigned\":true}");
        Assert.Equal(1, s.Record!.msaa);
        Assert.Equal(250, s.Record.urpDpi);
    }

    [Fact]
    public void A_fresh_install_has_no_user_data_until_the_first_save()
    {
        var s = Start();
        Assert.False(s.HasUserData());
        // With nothing stored, loading gives an object with default values instead of null or an
        // exception.
        Assert.Equal(0, s.LoadUserData<Progress>().levelIndex);
        s.SaveUserData(new Progress { levelIndex = 1 });
        Assert.True(s.HasUserData());
    }

    [Fact]
    public void After_a_reset_saves_are_refused()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
        var s = Start();
        s.SaveUserData(new Progress { levelIndex = 9 });
        s.ResetSaveData();
        string afterReset = Stored();
        Assert.DoesNotContain("levelIndex", afterReset);
        // A refused save still returns true, so the unchanged stored text is what shows that
        // nothing was written.
        Assert.True(s.SaveUserData(new Progress { levelIndex = 10 }));
        Assert.Equal(afterReset, Stored());
        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", log.Errors);
        // The warning is matched by equality because the error text begins with the same words.
        Assert.Contains(log.Records, r => r.type == LogType.Warning && r.message == "SaveData has been reseted. REBOOT APPLICATION.");
    }

    [Fact]
    public void A_reset_without_entries_only_logs()
    {
        // Start is bypassed here because it would hand the service its entries.
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        using var log = new LogCapture();
        using var expected = log.Expect("No AB TestEntries Set. ResetSaveData() is ignored.");
        var s = new SceneObject("kit").AddSystemService();
        s.ResetSaveData();
        Assert.Equal(new[] { "No AB TestEntries Set. ResetSaveData() is ignored." }, log.Errors);
        Assert.False(Preferences.HasKey(SystemService.playerPrefsSaveDataKey));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_replaced()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("JSON parse error");
        // The text breaks off inside the nested userData string, so the outer record cannot be
        // parsed either.
        var s = Start("{\"totalPlayTime\":12,\"userData\":\"{\\\"levelIndex\\\":7");
        Assert.Single(log.Records, r => r.type == LogType.Exception);
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json." + SystemService.playerPrefsSaveDataKey + ".corrupt-*"));
        Assert.Contains("levelIndex", File.ReadAllText(copy));
        // Play time is 0, not 12: nothing is salvaged from the broken text, and the groups are
        // drawn for the new record.
        Assert.Equal(0, s.Record!.totalPlayTime);
        Assert.True(s.Record.testGroupAssigned);
    }

    [Fact]
    public void Install_time_is_the_largest_long_when_no_folder_has_a_time()
    {
        var s = Start();
        var missing = Path.Combine(dir, "missing");
        Assert.Equal(long.MaxValue, s.GetInstallTimestamp([missing, missing + "2", null, ""]));
        // The missing folder is skipped and the existing one supplies the time, a multiple of
        // 1,000,000.
        long t = s.GetInstallTimestamp([missing, dir]);
        Assert.True(t > 0 && t < long.MaxValue && t % 1_000_000 == 0);
    }
}
