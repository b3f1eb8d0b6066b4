/*
 * Feeds damaged text to the two readers that take outside input, KitConfig.Load and
 * SystemService's stored record, and checks what comes out. LoaderFuzz.Run calls a callback for
 * each damaged input; the callback stores it, loads it and returns a list of broken rules, which
 * AssertNone turns into one failure message. The config tests work in a scratch content root, the
 * record tests in a scratch preferences folder. Theories with hand-picked damage then pin down
 * single cases and the error each must give.
 */
using System.Text;
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

/// <summary>
/// Damaged copies of the kit's outside inputs, the deployment configuration (with its house-ad settings) and the
/// stored record: nothing escapes, at most one error names the source, no secret reaches the log, and what
/// loads is usable.
/// </summary>
public sealed class RecordFuzzTests : IDisposable
{
    readonly ScratchData dir = new("fuzz-kit");
    /// <summary>
    /// Taken when the test object is built, before a test points the content root at scratch
    /// content.
    /// </summary>
    readonly string realConfig = Path.Combine(Resources.ContentRoot, "Orvane", "config.json");

    public RecordFuzzTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Drops any configuration cached from damaged content before the next test reads it.
        KitConfig.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// Joins all failures into the message, so one run shows every broken input and not just the
    /// first.
    /// </summary>
    static void AssertNone(List<string> failures) => Assert.True(failures.Count == 0, string.Join("\n", failures));

    static void CheckAds(LocalAdSettings a, List<string> broken)
    {
        foreach (var (name, v) in new[] { ("fill", a.fill), ("displayFailure", a.displayFailure) })
        {
            // Written as a negated range so that NaN fails too: both comparisons are false for
            // NaN, and the negation reports it.
            if (!(v >= 0 && v <= 1)) broken.Add(name + " of " + v + " loaded");
        }
        foreach (var (name, v) in new[] { ("loadSeconds", a.loadSeconds), ("initializeSeconds", a.initializeSeconds), ("countdownSeconds", a.countdownSeconds), ("headlessCloseSeconds", a.headlessCloseSeconds), ("revenue", a.revenue) })
        {
            // The first half catches negatives and NaN, the second positive infinity.
            if (!(v >= 0) || !double.IsFinite(v)) broken.Add(name + " of " + v + " loaded");
        }
        if (a.countryCode == null || a.networkName == null) broken.Add("a missing country code or network name loaded");
    }

    List<string> LoadConfig(ScratchContent content, byte[] input, string[] secrets)
    {
        var broken = new List<string>();
        // Overwrites the same file for each input, so the caller must have created the Orvane
        // folder first.
        File.WriteAllBytes(Path.Combine(content.Root, "Orvane", "config.json"), input);
        Resources.ContentRoot = content.Root;
        // Taken after the input is written, so a later difference can only come from loading,
        // which must leave the content folder as it was.
        var before = FolderState.Take(content.Root);
        using var log = new LogCapture();
        var c = KitConfig.Load();
        // Null is a valid result, meaning the settings were refused; only settings that did load
        // have to be usable.
        if (c.LocalAds != null) CheckAds(c.LocalAds, broken);
        foreach (var r in log.Records)
        {
            if (secrets.Any(s => r.message.Contains(s, StringComparison.Ordinal))) broken.Add("a secret reached the log: " + r.message);
        }
        broken.AddRange(before.ChangesTo(FolderState.Take(content.Root)));
        return broken;
    }

    /// <summary>
    /// Picks quoted runs of 4 to 16 lower-case letters and digits that hold at least one digit. A
    /// key such as "revenue" fits the pattern but has no digit, so it is not taken for a secret.
    /// </summary>
    static string[] Secrets(string config) =>
        [.. System.Text.RegularExpressions.Regex.Matches(config, "\"([0-9a-z]{4,16})\"").Select(m => m.Groups[1].Value).Where(v => v.Any(char.IsDigit))];

    [Theory]
    [InlineData(1, 3000)]
    public void A_damaged_configuration_loads_with_one_error_at_most_and_never_shows_a_secret(int seed, int count)
    {
        var real = File.ReadAllBytes(realConfig);
        var secrets = Secrets(Encoding.UTF8.GetString(real));
        // If the pattern stopped finding the values, the leak check would pass with nothing to
        // look for.
        Assert.True(secrets.Length >= 5);
        using var content = new ScratchContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "Orvane"));
        using var allowed = TestLog.Allow("content/Orvane/config.json");
        var failures = LoaderFuzz.Run("config", [real], json: true, count, source: "content/Orvane/config.json", seed: seed,
            run: (input, _) => LoadConfig(content, input, secrets));
        AssertNone(failures);
    }

    [Theory]
    [InlineData(1, 3000)]
    public void Damaged_house_ad_settings_load_usable_or_fall_back(int seed, int count)
    {
        // Only the "ads" object is damaged, so every input reaches its reader.
        var real = Encoding.UTF8.GetString(File.ReadAllBytes(realConfig));
        // Adding 6, the length of "ads": with its quotes and colon, puts the start right after the
        // colon.
        int at = real.IndexOf("\"ads\":", StringComparison.Ordinal) + 6;
        // The last brace closes the whole file and stays in the tail. This relies on "ads" being
        // the last member; anything after it would be damaged as well.
        int end = real.LastIndexOf('}');
        var head = Encoding.UTF8.GetBytes(real[..at]);
        var tail = Encoding.UTF8.GetBytes(real[end..]);
        byte[] ads = Encoding.UTF8.GetBytes(real[at..end]);
        using var content = new ScratchContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "Orvane"));
        using var allowed = TestLog.Allow("content/Orvane/config.json");
        // Only the middle is replaced, while the secrets come from the whole file, since the
        // intact head still holds most of them.
        var failures = LoaderFuzz.Run("ads", [ads], json: true, count, source: "content/Orvane/config.json", seed: seed,
            run: (input, _) => LoadConfig(content, [.. head, .. input, .. tail], Secrets(real)));
        AssertNone(failures);
    }

    [Theory]
    [InlineData("\"fill\": 0.9", "\"fill\": 7")]
    [InlineData("\"loadSeconds\": 1.0", "\"loadSeconds\": \"NaN\"")]
    [InlineData("\"countdownSeconds\": 3.0", "\"countdownSeconds\": -3")]
    [InlineData("\"countryCode\": \"US\"", "\"countryCode\": null")]
    public void House_ad_settings_out_of_range_fall_back_to_the_defaults(string from, string to)
    {
        using var content = new ScratchContent();
        var real = File.ReadAllText(realConfig);
        // Replace does nothing when the text is absent, so a reworded config would otherwise leave
        // the file undamaged without notice.
        Assert.Contains(from, real);
        content.Write("Orvane/config.json", real.Replace(from, to));
        using var log = new LogCapture();
        var c = KitConfig.Load();
        // One bad member drops the whole group. The settings are not mended one by one.
        Assert.Null(c.LocalAds);
        Assert.Contains(log.Warnings, w => w.Contains("\"ads\" settings"));
    }

    /// <summary>
    /// The first case breaks the file's syntax close to an id. The other two put secret-looking
    /// text where a number or a boolean belongs, which leaves the rest of the file readable.
    /// </summary>
    [Theory]
    [InlineData("\"5f1c0a9e7b3d2468\",\n  \"rewardedAdUnitId\"", "\"5f1c0a9e7b3d2468\",\n  tru \"rewardedAdUnitId\"", "is unreadable")]
    [InlineData("\"revenue\": 0.0035", "\"revenue\": \"p4k7r2m9x1qz\"", "\"ads\" settings are unreadable")]
    [InlineData("\"neverEnds\": false", "\"neverEnds\": \"7931\"", "\"ads\" settings are unreadable")]
    public void A_damaged_configuration_is_reported_without_the_text_near_the_fault(string from, string to, string fault)
    {
        // The reader's messages quote what they found, which is a secret when one stands there.
        using var content = new ScratchContent();
        var real = File.ReadAllText(realConfig);
        Assert.Contains(from, real);
        content.Write("Orvane/config.json", real.Replace(from, to));
        using var log = new LogCapture();
        using var allowed = TestLog.Allow("content/Orvane/config.json");
        KitConfig.Load();
        Assert.Contains(log.Records, r => r.message.Contains(fault));
        // The secrets are taken from the undamaged file, since the damage could hide one from the
        // pattern.
        foreach (var secret in Secrets(real)) Assert.DoesNotContain(log.Records, r => r.message.Contains(secret));
    }

    [Fact]
    public void A_configuration_holding_half_a_surrogate_pair_is_unreadable_rather_than_a_crash()
    {
        using var content = new ScratchContent();
        // The doubled backslash writes the escape itself into the file. It is well-formed as JSON,
        // but half a pair stands for no character, so the fault only appears when the string is
        // decoded.
        content.Write("Orvane/config.json", File.ReadAllText(realConfig).Replace("\"7931\"", "\"\\uD800\""));
        using var expected = TestLog.Expect("content/Orvane/config.json is unreadable");
        Assert.Null(KitConfig.Load().DebugTapSequence);
    }

    // ----- the stored record -----

    public sealed class Progress
    {
        /// <summary>
        /// Matched by name with the userData text of the first seed, which has levelIndex 3 and
        /// kissCount 5 but no times.
        /// </summary>
        public int levelIndex;
        public int kissCount;
        public List<float> times = new();
    }

    /// <summary>
    /// The first seed is a record in use, with the game's progress nested as escaped JSON text in
    /// userData. The second is nearly empty and holds "NaN" and "-Infinity" as strings. Later tests
    /// replace exact pieces of the second, so its wording and spacing matter.
    /// </summary>
    static string[] RecordSeeds() =>
    [
        "{\"totalPlayTime\":1234.5678,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":true,\"testGroupValues\":[\"LevelTable_50\",\"\",\"ClearWait_2000\"],\"urpDpi\":0.1,\"msaa\":1,\"shadowCascadeEnabled\":false,\"firstOpenTime\":\"01/02/2026 03:04:05\",\"userData\":\"{\\\"levelIndex\\\":3,\\\"kissCount\\\":5}\",\"prevFps\":59.94,\"prevUrpDpi\":123456790,\"prevMsaa\":4,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":-1E-07}",
        "{\"totalPlayTime\":0,\"vibrationEnabled\":false,\"soundEnabled\":true,\"testGroupAssigned\":false,\"reviewRequested\":false,\"testGroupValues\":[],\"urpDpi\":250,\"msaa\":4,\"shadowCascadeEnabled\":true,\"firstOpenTime\":\"\",\"userData\":\"\",\"prevFps\":\"NaN\",\"prevUrpDpi\":0,\"prevMsaa\":0,\"prevShadowCascadeEnabled\":true,\"dFpsPerReso\":\"-Infinity\"}",
    ];

    static void CheckRecord(SystemService.SaveData r, List<string> broken)
    {
        // The negated comparison refuses NaN as well as zero and negatives; the finite check adds
        // infinity.
        if (r.msaa < 1 || !(r.urpDpi > 0) || !float.IsFinite(r.urpDpi)) broken.Add("an unusable quality loaded: msaa " + r.msaa + ", dpi " + r.urpDpi);
        if (!float.IsFinite(r.prevFps) || !float.IsFinite(r.prevUrpDpi) || !float.IsFinite(r.dFpsPerReso) || !double.IsFinite(r.totalPlayTime) || r.totalPlayTime < 0) broken.Add("a measure that is not finite loaded");
        // Empty texts are allowed, null ones are not, since the kit and the game use these without
        // a check.
        if (r.testGroupValues == null || r.testGroupValues.Any(v => v == null) || r.userData == null || r.firstOpenTime == null) broken.Add("a missing text loaded");
    }

    [Theory]
    [InlineData(1, 1500)]
    [InlineData(2, 1500)]
    public void A_damaged_record_loads_usable_or_is_kept_aside_whole(int seed, int count)
    {
        dir.OpenPreferences();
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        var service = new SceneObject("kit").AddSystemService();
        // Copies kept aside sit next to the store under this name, with a suffix that varies, so
        // they are found by pattern.
        string corruptPattern = "prefs.json." + SystemService.playerPrefsSaveDataKey + ".corrupt-*";
        using var allowed = TestLog.Allow(SystemService.playerPrefsSaveDataKey);
        // Two errors are allowed here because the record and the progress text inside it are read
        // separately and both can be damaged; the callback checks which pairs are valid.
        var failures = LoaderFuzz.Run("record", RecordSeeds().Select(Encoding.UTF8.GetBytes), json: true, count, source: SystemService.playerPrefsSaveDataKey, seed: seed, maxErrors: 2, run: (input, _) =>
        {
            var broken = new List<string>();
            // Removes copies left by the previous input, so the counts below belong to this one
            // alone.
            foreach (var f in Directory.GetFiles(dir, corruptPattern)) File.Delete(f);
            // The record is a text inside the store: what the bytes decode to is what a damaged store would hold.
            string text = Encoding.UTF8.GetString(input);
            Preferences.SetString(SystemService.playerPrefsSaveDataKey, text);
            var before = FolderState.Take(dir);
            using var log = new LogCapture();
            // Start-up as the kit does it: the record is read, or a fresh one made and saved; then the game reads its progress.
            bool fresh = service.StartRecord(null, null);
            var r = service.Record!;
            CheckRecord(r, broken);
            int kept = Directory.GetFiles(dir, corruptPattern).Length;
            // Compared with the decoded text and not the raw input, because invalid bytes have
            // already become replacement characters in the store. An empty text counts as no
            // record and needs no copy.
            if (fresh && text.Length > 0 && !Directory.GetFiles(dir, corruptPattern).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(text)))) broken.Add("an unreadable record was not kept aside whole");
            // A record with members out of range keeps the others (the game's progress with them), logs one error
            // and keeps the text aside whole.
            bool salvaged = !fresh && kept > 0;
            // A record that loads although a copy was made was repaired in part: exactly one
            // error, and the copy must hold the full text, including the members that were
            // dropped.
            if (salvaged && (log.Errors.Count != 1 || !Directory.GetFiles(dir, corruptPattern).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(text))))) broken.Add("a record kept in part was not kept aside whole with one error");
            if (!salvaged && log.Errors.Count > 0 && !fresh) broken.Add("a record that loaded whole logged an error");
            // Remembers the errors so far, so that a fault in the progress text can be told apart
            // from one in the record.
            int before2 = log.Errors.Count;
            if (!fresh && r.userData.Length > 0)
            {
                service.LoadUserData<Progress>();
                // An error from this second read must add exactly one copy to those already kept.
                if (log.Errors.Count > before2 && Directory.GetFiles(dir, corruptPattern).Length != kept + 1) broken.Add("an unreadable progress text was not kept aside");
            }
            // Two faults may meet in one input only as a record kept in part whose progress text is unreadable too.
            if (log.Errors.Count > 1 && !(salvaged && log.Errors.Count == 2 && log.Errors[1].Contains("the game's record", StringComparison.Ordinal))) broken.Add(log.Errors.Count + " errors: " + string.Join(" | ", log.Errors));
            // A fresh record is saved to the store and its first start reported.
            broken.AddRange(before.ChangesTo(FolderState.Take(dir), n => n.StartsWith("prefs.json", StringComparison.Ordinal) || n.StartsWith("analytics/", StringComparison.Ordinal)));
            return broken;
        });
        AssertNone(failures);
    }

    [Theory]
    [InlineData("\"urpDpi\":250", "\"urpDpi\":\"NaN\"")]
    [InlineData("\"msaa\":4", "\"msaa\":-4")]
    [InlineData("\"testGroupValues\":[]", "\"testGroupValues\":[null]")]
    [InlineData("\"prevFps\":\"NaN\"", "\"prevFps\":\"Infinity\"")]
    [InlineData("\"totalPlayTime\":0", "\"totalPlayTime\":-5")]
    public void A_stored_record_with_unusable_values_is_repaired_on_load(string from, string to)
    {
        dir.OpenPreferences();
        // Guards against a changed seed, for which Replace would do nothing and the test would
        // pass without any damage.
        Assert.Contains(from, RecordSeeds()[1]);
        // The text has to be in the store before the service loads it below; the host itself is
        // created afterwards.
        Preferences.SetString(SystemService.playerPrefsSaveDataKey, RecordSeeds()[1].Replace(from, to));
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        var r = new SceneObject("kit").AddSystemService().LoadSaveData(250)!;
        var broken = new List<string>();
        CheckRecord(r, broken);
        // The load must return a record with the bad value replaced, not give up and return null.
        Assert.Empty(broken);
    }

    [Theory]
    [InlineData("\"firstOpenTime\":\"\\uD800\"", "the stored record")]
    [InlineData("\"userData\":\"{\\\"levelIndex\\\":\"", "the game's record")]
    public void A_stored_text_that_cannot_be_read_is_kept_aside(string replacement, string error)
    {
        dir.OpenPreferences();
        // Chooses which empty field of the seed to fill. A broken firstOpenTime spoils the record
        // itself, while a cut-off userData leaves the record readable and fails only when the
        // progress inside it is parsed.
        string text = RecordSeeds()[1].Replace(replacement.StartsWith("\"first", StringComparison.Ordinal) ? "\"firstOpenTime\":\"\"" : "\"userData\":\"\"", replacement);
        Preferences.SetString(SystemService.playerPrefsSaveDataKey, text);
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        var service = new SceneObject("kit").AddSystemService();
        using var expected = TestLog.Expect(error);
        service.StartRecord(null, null);
        // Called in both cases: the second fails only here, and the first must not add another
        // error or copy.
        service.LoadUserData<Progress>();
        // Exactly one copy: a single fault must not be set aside twice.
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json." + SystemService.playerPrefsSaveDataKey + ".corrupt-*"));
        Assert.Contains(replacement.StartsWith("\"first", StringComparison.Ordinal) ? "\\uD800" : "levelIndex", File.ReadAllText(copy));
    }
}
