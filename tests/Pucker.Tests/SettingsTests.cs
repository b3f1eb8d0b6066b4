/*
 * Checks how test-group values and player progress travel between the game and the kit's service
 * by way of stored preferences. `StartService` opens the preferences in the scratch folder, writes
 * a stored record if one is given, and only then creates the host and starts the service, so that
 * the service finds the record. Calling it again in one test acts as a restart over the same
 * folder. The assignment tests use `AbTests` alone or read back what the service drew.
 */
using System.Globalization;
using System.Text.Json;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly ScratchData dir = new("settings");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>Starts the kit's service over the data folder, as the game's controller does, optionally over a stored progress text.</summary>
    SystemService StartService(string? storedUserData = null)
    {
        // A restart within a test ends the earlier host first; the scratch folder stays, so what
        // that host saved is there for the next one.
        host?.Dispose();
        dir.OpenPreferences();
        if (storedUserData != null)
        {
            // Serializing the progress text once more turns it into a JSON string literal, so even
            // a truncated text sits inside a well-formed record and only the reading of the
            // progress meets the damage.
            Preferences.SetString(SystemService.playerPrefsSaveDataKey, "{\"testGroupAssigned\":true,\"userData\":" + JsonSerializer.Serialize(storedUserData) + "}");
            Preferences.Save();
        }
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 5 });
        var service = new SceneObject("Kit").AddSystemService();
        service.ManualStart(null, new AbTests().CreateEntries(), null);
        return service;
    }

    [Fact]
    public void The_multi_valued_tests_are_live_in_their_slots_and_the_single_valued_ones_are_fixed()
    {
        var slots = new AbTests().CreateEntries();
        // The order matters as much as the names, because an assigned text counts only in the slot
        // of its own test.
        Assert.Equal(["LevelTable", "ClearWait", "LightingScene", "ExtraControl", "KissCounter", "LevelMove"], slots.Select(e => e!.prefix));
        Assert.Equal([0, 1, 2, 3, 4, 5], slots.Select(e => e!.index));
        Assert.Equal(["49", "50", "53"], slots[0]!.values);
        Assert.Equal(["2000"], slots[1]!.values);
        Assert.Equal(["0", "40"], slots[4]!.values);
    }

    /// <summary>Expected: table, drag line, lighting, extra control, bgm, level move, clear wait (ms), kiss counter.</summary>
    [Theory]
    [InlineData(null, "49 24 30 46 0 0 2000 0")]
    [InlineData("LevelTable_53|ClearWait_1500|LightingScene_31|ExtraControl_47|KissCounter_40|LevelMove_39", "53 24 31 47 0 39 1500 40")]
    [InlineData("LevelTable_50|DragLine_25|||Bgm_3|", "50 25 30 46 3 0 2000 0")]
    [InlineData("KissCounter_40|LevelTable_53", "49 24 30 46 0 0 2000 0")]
    [InlineData("|ClearWait_soon||ExtraControl_x", "49 24 30 0 0 0 0 0")]
    public void Assigned_values_are_read_by_slot_and_prefix_and_others_take_their_first_value(string? assigned, string expected)
    {
        // In the third row slot 1 holds DragLine_25, so the drag line reads 25 and ClearWait,
        // which shares that slot, falls back to 2000. The fourth row has known prefixes in the
        // wrong slots, so both take first values. In the last row the prefix fits but the value is
        // no number, which reads as 0 and not as the first value.
        var tests = new AbTests();
        tests.CreateEntries();
        tests.FetchAssigned(new AbTestValueList(assigned?.Split('|')));
        var e = expected.Split(' ');
        Assert.Equal(e[0], tests.LevelTableName);
        Assert.Equal(int.Parse(e[1], CultureInfo.InvariantCulture), tests.DragLineVersion);
        Assert.Equal(e[2], tests.LightingSceneName);
        Assert.Equal(int.Parse(e[3], CultureInfo.InvariantCulture), tests.ExtraControlVersion);
        Assert.Equal(int.Parse(e[4], CultureInfo.InvariantCulture), tests.BgmVersion);
        Assert.Equal(int.Parse(e[5], CultureInfo.InvariantCulture), tests.LevelMoveVersion);
        // The expected column is in milliseconds and the property in seconds: 1500 becomes 1.5.
        Assert.Equal(int.Parse(e[6], CultureInfo.InvariantCulture) * 0.001f, tests.ClearWait, 1e-6f);
        Assert.Equal(int.Parse(e[7], CultureInfo.InvariantCulture), tests.KissCounterVersion);
    }

    [Fact]
    public void A_first_start_draws_the_live_tests_and_the_game_reads_its_groups_back()
    {
        var service = StartService();
        var stored = service.Record!.testGroupValues;
        Assert.Equal(6, stored.Count);
        Assert.Matches("^LevelTable_(49|50|53)$", stored[0]);
        Assert.Equal(["ClearWait_2000", "LightingScene_30", "ExtraControl_46"], stored.Skip(1).Take(3));
        Assert.Matches("^KissCounter_(0|40)$", stored[4]);
        Assert.Equal("LevelMove_0", stored[5]);

        // A fresh instance, so the values can come only from the list the service hands back.
        var tests = new AbTests();
        tests.CreateEntries();
        tests.FetchAssigned(service.GetAbTestValueList());
        Assert.Equal(stored[0]["LevelTable_".Length..], tests.LevelTableName);
        Assert.Equal(int.Parse(stored[4]["KissCounter_".Length..], CultureInfo.InvariantCulture), tests.KissCounterVersion);
        // The slots they lost hold another test's text: they read their first values.
        Assert.Equal(24, tests.DragLineVersion);
        Assert.Equal(0, tests.BgmVersion);
        Assert.Equal(2f, tests.ClearWait, 1e-6f);
    }

    [Fact]
    public void Progress_is_kept_compactly_in_the_kit_record_and_survives_a_restart()
    {
        var service = StartService();
        var progress = new SaveData();
        progress.SetLevelIndex(5);
        progress.IncrementKissCount(1230);
        progress.IncrementKissCount(4);
        Assert.True(service.SaveUserData(progress));
        // The two increments add up, 1230 + 4 = 1234, and the text has no whitespace.
        Assert.Equal("{\"levelIndex\":5,\"kissCount\":1234}", service.Record!.userData);

        var loaded = StartService().LoadUserData<SaveData>();
        Assert.Equal((5, 1234), (loaded.LevelIndex, loaded.KissCount));
    }

    [Theory]
    [InlineData("{\"levelIndex\":5}", 5, 0, null)]
    [InlineData("{\"kissCount\":2,\"levelIndex\":1}", 1, 2, null)]
    [InlineData("", 0, 0, null)]
    [InlineData("{\"levelIndex\":", 0, 0, "JSON parse error")]
    [InlineData("{\"levelIndex\":\"five\",\"kissCount\":3}", 0, 0, "JSON value error at $.levelIndex")]
    public void A_stored_progress_text_reads_member_by_member_and_an_unreadable_one_as_a_fresh_start(string text, int levelIndex, int kissCount, string? error)
    {
        var service = StartService(text);
        // A `using` over null does nothing, so rows without an expected error run with no
        // expectation set.
        using var _ = error != null ? TestLog.Expect(error) : null;
        var loaded = service.LoadUserData<SaveData>();
        // A missing member reads as 0, but a member of the wrong type drops the whole text: the
        // last row loses its valid kiss count of 3 as well.
        Assert.Equal((levelIndex, kissCount), (loaded.LevelIndex, loaded.KissCount));
    }
}
