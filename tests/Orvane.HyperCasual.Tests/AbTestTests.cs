/*
 * Checks how A/B test declarations turn into slots, how a stored group is read back, and that the
 * groups drawn for an install persist. Two subclasses of AbTestsBase supply the declarations: one
 * a realistic set, the other whatever faulty set a test passes in. CreateEntries turns them into
 * an array indexed by the enum value, which StartRecord then uses to draw one group per slot.
 * Stored groups have the form prefix_value and sit at their slot's index, so the enum numbers and
 * the prefixes must both match for a value to be found.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

public sealed class GameLikeTests : AbTestsBase
{
    /// <summary>
    /// The number is the slot index, and two names may share one as long as no more than one of
    /// them has several values. DragLine and ClearWait share slot 1, but DragLine has the single
    /// value "3", so ClearWait takes the slot.
    /// </summary>
    public enum Test
    {
        LevelTable = 0,
        DragLine = 1,
        ClearWait = 1,
        LightingScene = 2,
        ExtraControl = 3,
        Bgm = 4,
        KissCounter = 4,
        LevelMove = 5,
        Count = 6,
    }

    public override void FetchAssigned(AbTestValueList values)
    {
    }

    protected override void OnCreateEntries()
    {
        Set<Test>("LevelTable", ["50", "41ma2"]);
        Set<Test>("DragLine", ["3"]);
        Set<Test>("ClearWait", ["2000", "0", "1000"]);
        Set<Test>("LightingScene", ["30", "31"]);
        Set<Test>("ExtraControl", ["44", "43"]);
        Set<Test>("Bgm", ["0"]);
        Set<Test>("KissCounter", ["40", "0"]);
        Set<Test>("LevelMove", ["39", "0"]);
    }
}

/// <summary>
/// Runs the declarations a test hands in, so each fault can be written inside its own test. The
/// constant true only satisfies the delegate's return type.
/// </summary>
public sealed class DeclarationFaults(Action<Func<string, string[], bool>> declare) : AbTestsBase
{
    /// <summary>
    /// Leaves slot 1 unused, makes B and C collide on 2, and puts Far beyond the limit of 100.
    /// </summary>
    public enum Slot
    {
        A = 0,
        B = 2,
        C = 2,
        Far = 150,
    }

    public override void FetchAssigned(AbTestValueList values)
    {
    }

    protected override void OnCreateEntries() => declare((p, v) =>
    {
        Set<Slot>(p, v);
        return true;
    });
}

public class AbTestTests
{
    [Fact]
    public void The_game_declarations_give_six_live_slots()
    {
        using var log = new LogCapture();
        var slots = new GameLikeTests().CreateEntries();
        // DragLine and Bgm are missing because a test with one value has nothing to draw.
        Assert.Equal(new[] { "LevelTable", "ClearWait", "LightingScene", "ExtraControl", "KissCounter", "LevelMove" }, slots.Select(s => s!.prefix));
        Assert.Contains(log.Records, r => r.message == "[Active AB Tests]\n0\tLevelTable\n1\tClearWait\n2\tLightingScene\n3\tExtraControl\n4\tKissCounter\n5\tLevelMove");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_slot_of_100_or_more_drops_every_test()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("AB Test index over 100. BUG!");
        // A is valid in slot 0, yet the result is empty: one index out of range discards the whole
        // set, not just its own entry.
        var slots = new DeclarationFaults(set => { set("A", ["x", "y"]); set("Far", ["1", "2"]); }).CreateEntries();
        Assert.Empty(slots);
        Assert.Contains("AB Test index over 100. BUG!", log.Errors);
    }

    [Fact]
    public void Two_multi_valued_entries_in_one_slot_keep_the_first()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("AB Test Index Duplication: 2: B and C values:3");
        var slots = new DeclarationFaults(set => { set("B", ["1", "2", "3"]); set("C", ["4", "5", "6"]); }).CreateEntries();
        Assert.Equal("B", slots[2]!.prefix);
        // An undeclared slot stays null instead of being closed up, so B is still found at index
        // 2.
        Assert.Null(slots[0]);
        Assert.Contains("AB Test Index Duplication: 2: B and C values:3", log.Errors);
    }

    [Fact]
    public void Unknown_and_repeated_prefixes_are_logged_and_skipped()
    {
        using var log = new LogCapture();
        using var unknown = log.Expect("'Nope' is not a member of Slot");
        using var repeated = log.Expect("An item with the same key has already been added. Key: A");
        var slots = new DeclarationFaults(set => { set("Nope", ["1", "2"]); set("A", ["1", "2"]); set("A", ["3", "4"]); }).CreateEntries();
        // The array ends at the highest slot in use, here 0, so its length is 1. The second A
        // neither replaces nor extends the first one's values.
        Assert.Single(slots);
        Assert.Equal(new[] { "1", "2" }, slots[0]!.values);
        Assert.Equal(2, log.Errors.Count);
    }

    /// <summary>
    /// With "KissCounter_40" in slot 4 the prefix matches and "40" remains. An empty or foreign
    /// string yields the entry's first value, "40". A matching prefix with unreadable digits gives
    /// 0 as a number, not that first value.
    /// </summary>
    [Theory]
    [InlineData("KissCounter_40", "40", 40)]
    [InlineData("Bgm_0", "40", 40)]        // a slot won by another entry reads as not assigned
    [InlineData("", "40", 40)]
    [InlineData("KissCounter_x", "x", 0)]
    public void Values_read_back_by_prefix(string stored, string text, int number)
    {
        var entry = new AbTestEntry(4, "KissCounter", ["40", "0"]);
        var list = new AbTestValueList(["", "", "", "", stored]);
        Assert.Equal(text, list.GetTestGroupStringValue(entry));
        Assert.Equal(number, list.GetTestGroupIntValue(entry));
        // Index 9 lies past the five stored values, so the caller's default comes back instead of
        // an exception.
        Assert.Equal("dflt", list.GetTestGroupStringValue(9, "KissCounter", "dflt"));
    }

    /// <summary>
    /// On and off are matched without regard to case; "yes" and the empty text are neither, so they
    /// return the default.
    /// </summary>
    [Theory]
    [InlineData("ON", false, true)]
    [InlineData("off", true, false)]
    [InlineData("Off", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("", false, false)]
    public void Bool_conversion(string text, bool defaultValue, bool expected)
    {
        Assert.Equal(expected, AbTestValueList.ToBool(text, defaultValue));
    }

    [Fact]
    public void Groups_are_drawn_once_per_install()
    {
        using var dir = new ScratchData("ab");
        dir.OpenPreferences();
        var entries = new GameLikeTests().CreateEntries();
        List<string> first;
        using (GameHost.CreateHeadless(new LaunchOptions { DataDir = dir }))
        {
            var s = new SceneObject("s").AddSystemService();
            int assigned = 0;
            Assert.True(s.StartRecord(entries, () => assigned++));
            Assert.Equal(1, assigned);
            first = s.Record!.testGroupValues.ToList();
            Assert.Equal(6, first.Count);
            // Which of the three values is drawn is left open, so only the prefix is checked;
            // index 1 is ClearWait's slot.
            Assert.StartsWith("ClearWait_", first[1]);
        }
        // Opening the preferences again over the same directory makes the second host a later
        // launch of the same install. StartRecord then returns false, skips the callback and keeps
        // the first groups.
        dir.OpenPreferences();
        using (GameHost.CreateHeadless(new LaunchOptions { DataDir = dir }))
        {
            var s = new SceneObject("s").AddSystemService();
            int assigned = 0;
            Assert.False(s.StartRecord(entries, () => assigned++));
            Assert.Equal(0, assigned);
            Assert.Equal(first, s.Record!.testGroupValues);
            Assert.Same(s.Record.testGroupValues, s.GetAbTestValueList().Values);
        }
    }
}
