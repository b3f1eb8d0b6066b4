/*
 * Plays the committed level solutions through headless game sessions and checks that they clear
 * their levels. `Levels` and `Tables` build the test cases from the catalogue files on disk, so a
 * new catalogue or level is covered without a change here. The tests open a session, load the
 * start scene, run a few frames, find `Main`, and then step frames under a limit while reading its
 * report or level. One test plays levels singly, one plays a whole catalogue in a single run, and
 * two check the control mode and the finger around a level.
 */
using System.Text.Json;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>Every level of every catalogue is cleared by its committed solution, played through the real game.</summary>
public sealed class SolutionTests : IDisposable
{
    readonly ScratchData dir = new("solve");

    public void Dispose()
    {
        dir.Dispose();
    }

    public static TheoryData<string, int, string> Levels()
    {
        var data = new TheoryData<string, int, string>();
        var root = Resources.ContentRoot;
        // Sorting by ordinal gives the cases the same order whatever order the file system lists
        // them in.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "LevelTables"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            string rootPath = doc.RootElement.GetProperty("rootPath").GetString()!;
            var names = doc.RootElement.GetProperty("levelNames").EnumerateArray().Select(e => e.GetString()!).ToList();
            for (int i = 0; i < names.Count; i++)
            {
                // Drawing unlocks with the second round: a solution that draws is played there, and its way
                // without the unlock, if it has one, in the first round.
                var solution = File.ReadAllText(Path.Combine(root, "Levels", rootPath, names[i] + ".solution.json"));
                // The search includes the quotes, so it matches "draw" as a whole JSON string and
                // not as part of a longer word.
                bool draws = solution.Contains("\"draw\"", StringComparison.Ordinal);
                string table = Path.GetFileNameWithoutExtension(file);
                if (!draws || solution.Contains("\"withoutUnlock\"", StringComparison.Ordinal)) data.Add(table, i, names[i]);
                // Indices past the end of the list mean the second round: in a catalogue of 32
                // names, a drawing solution for the first name gets index 32. One that also has a
                // way without the unlock yields two cases, 0 and 32.
                if (draws) data.Add(table, names.Count + i, names[i]);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_clears_the_level(string table, int index, string name)
    {
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Solve = true, Table = table, Level = index });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var report = main.Report;
        // A negative `EndFrame` marks a pass still being played, so the loop runs until the first
        // pass ends, cleared or not, or the frame limit is reached.
        for (int frame = 0; frame < 1500 && (report.PassCount == 0 || report.GetPass(0).EndFrame < 0); frame++) host.RunFrame();
        var pass = report.GetPass(0);
        // The report keeps the index as launched, so a second-round case compares with its full
        // index, not with its position in the list.
        Assert.Equal((index, name), (pass.Index, pass.Name));
        Assert.True(pass.Cleared, table + " level " + index + " (" + name + ") was not cleared by its solution");
        Assert.True(pass.Kisses > 0);
    }

    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "LevelTables"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_whole_catalogue_clears_in_order_in_one_run(string table)
    {
        // Each level starts from what the one before left: the camera, the control mode, the physics world's history.
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Solve = true, Table = table });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        int n = main.LevelTable!.Count;
        var report = main.Report;
        // The limit allows 1500 frames per level on average; the saved level index reaches n once
        // the last level is done.
        for (int frame = 0; frame < n * 1500 && main.SaveData.levelIndex < n; frame++) host.RunFrame();
        var missed = new List<string>();
        for (int i = 0; i < report.PassCount; i++)
        {
            var p = report.GetPass(i);
            // Only attempts that ended without clearing count as missed; one still running has a
            // negative `EndFrame`. Gathering them first lets the failure name every such level at
            // once.
            if (!p.Cleared && p.EndFrame >= 0) missed.Add(p.Index + " " + p.Name);
        }
        Assert.True(missed.Count == 0, table + ": not cleared at the first try: " + string.Join(", ", missed));
        Assert.Equal(n, main.SaveData.levelIndex);
        // Pass i must be level i, so a retry anywhere would shift the later passes and fail here.
        for (int i = 0; i < n; i++) Assert.Equal((i, true), (report.GetPass(i).Index, report.GetPass(i).Cleared));
    }

    [Theory]
    [InlineData(ControlMode.Throw)]
    [InlineData(ControlMode.Draw)]
    public void A_solution_that_picks_no_control_plays_in_the_drag_whatever_the_last_level_left(ControlMode left)
    {
        // D01 in the second round, where every control is there; its solution only drags.
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Solve = true, Table = "49", Level = 32 });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(3);
        var main = SceneObject.FindObjectOfType<Main>()!;
        Assert.Equal("D01", main.Report.GetPass(0).Name);
        // The player (or the level before) left another control on.
        var at = main.controlModeButtons[(int)left]!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Press and release each get a frame of their own, so that the game sees both as separate
        // states.
        Input.SetPointer(0, at, true);
        host.RunFrame();
        Input.SetPointer(0, at, false);
        host.RunFrame();
        Input.ClearPointer(0);
        // Without this check the test could pass with the drag still on, and would prove nothing.
        Assert.Equal(left, main.ControlMode);
        var report = main.Report;
        for (int frame = 0; frame < 1500 && report.GetPass(0).EndFrame < 0; frame++) host.RunFrame();
        Assert.True(report.GetPass(0).Cleared, "D01 was not cleared with the " + left + " control left on");
    }

    [Fact]
    public void A_solution_lifts_its_finger_as_soon_as_its_level_clears()
    {
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Solve = true, Table = "49", Level = 0 });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        // Comparing with `true` also keeps the loop going while there is no level yet.
        for (int frame = 0; frame < 1500 && main.Level?.End != true; frame++) host.RunFrame();
        Assert.True(main.Level!.End);
        host.Run(2);
        // A finger still down when the next level comes would grab whatever lies under it there.
        Assert.False(Input.Primary.down);
    }
}
