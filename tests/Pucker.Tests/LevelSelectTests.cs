/*
 * Checks the level select at two depths: CellsFor alone as a calculation, and the open screen
 * inside the running Game scene. The scene tests set the progress through Start, open the screen
 * with main.OpenLevelSelect, press cells with simulated pointer input and wait with RunUntil for
 * the level routine to swap main.Level. They compare the level played with the saved progress, and
 * use the local analytics counts to tell a first clear from a replay.
 */
using System.Numerics;
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>The level select in the real game scene, headless: its cells, the pause under it, and its moves through the level routine.</summary>
public sealed class LevelSelectTests : IDisposable
{
    readonly ScratchData dir = new("levelselect");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    // A catalogue (the 16-level one unless told), with the furthest level reached at progress and that level being played.
    Main Start(int progress, string table = "41ma2", int width = 540, int height = 960)
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        // Written before the host is created, so the scene finds it on load and takes it as both
        // the progress and the level to play.
        Preferences.SetInt(Main.levelIndexKey, progress);
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 4, Table = table, WindowWidth = width, WindowHeight = height });
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(3);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    /// <summary>
    /// The condition is tested before each frame and again at the end, so running out of frames
    /// fails the test instead of passing silently.
    /// </summary>
    void RunUntil(Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) host!.RunFrame();
        Assert.True(done());
    }

    // A click as the mouse makes it: down on the cell in one frame, up in the next.
    void Click(RectTransform rect)
    {
        // The centre is read once, so press and release land on the same point even if the press
        // changes the layout.
        var at = rect.GetScreenRect().Center;
        Input.SetPointer(0, at, true);
        host!.RunFrame();
        Input.SetPointer(0, at, false);
        host.RunFrame();
    }

    /// <summary>
    /// Event counts of the local analytics. The cast holds only while the platform's analytics
    /// service is the LocalAnalyticsSdk, as it is in these headless runs.
    /// </summary>
    static Dictionary<string, int> Sent => ((LocalAnalyticsSdk)PlatformServices.Analytics).EventCounts;

    /// <summary>
    /// An event that was never sent has no entry, which counts as 0.
    /// </summary>
    static int SentCount(string name) => Sent.TryGetValue(name, out int n) ? n : 0;

    /// <summary>
    /// The window of cells slides only once the progress passes the catalogue's end. With 16 levels
    /// and progress 20 it covers 5 to 20: 15 cleared, 20 next, none locked. With progress 5 it
    /// stays at 0 to 15: 5 cleared, 5 next, 10 locked.
    /// </summary>
    [Theory]
    [InlineData(16, 0, 0, 0, 15)]
    [InlineData(16, 5, 0, 5, 10)]
    // In a later round every level of the catalogue has been cleared once: the grid shows the last 16 reached.
    [InlineData(16, 20, 5, 15, 0)]
    [InlineData(43, 42, 0, 42, 0)]
    public void The_cells_are_the_catalogue_up_to_the_next_level_and_locked_beyond_it(int count, int progress, int first, int cleared, int locked)
    {
        var cells = LevelSelect.CellsFor(count, progress);
        Assert.Equal(count, cells.Length);
        Assert.Equal(first, cells[0].Index);
        // The indices must run on without a gap or repeat, because callers look up a cell by its
        // level index.
        Assert.Equal(Enumerable.Range(first, count), cells.Select(c => c.Index));
        Assert.Equal(cleared, cells.Count(c => c.State == LevelSelect.CellState.Cleared));
        Assert.Equal(locked, cells.Count(c => c.State == LevelSelect.CellState.Locked));
        var next = Assert.Single(cells, c => c.State == LevelSelect.CellState.Next);
        Assert.Equal(progress, next.Index);
        Assert.All(cells, c => Assert.Equal(c.Index < progress ? LevelSelect.CellState.Cleared : c.Index == progress ? LevelSelect.CellState.Next : LevelSelect.CellState.Locked, c.State));
    }

    [Fact]
    public void The_open_screen_stops_the_level_marks_the_next_and_takes_no_click_on_a_locked_level()
    {
        var main = Start(progress: 3);
        var level = main.Level!;
        // Waits until the level has reported its start, so the figures taken below belong to a
        // level in play.
        RunUntil(() => SentCount("level_start") > 0);
        var select = main.OpenLevelSelect();
        Assert.True(main.Paused);
        Assert.Equal(1, select.PageCount);
        var next = select.CellRect(3)!;
        Assert.Equal(LevelSelect.CellState.Next, select.Cells[3].State);
        Assert.NotNull(next.Transform.Find("View/Next"));
        Assert.Null(select.CellRect(2)!.Transform.Find("View/Next"));
        Assert.NotNull(select.CellRect(4)!.Transform.Find("View/Lock"));

        // These figures are taken with the screen already open; any later change would mean that
        // the pause leaks.
        long steps = host!.PhysicsSteps;
        double playTime = main.systemService!.Record!.totalPlayTime;
        float levelTime = main.systemService.LevelTime;
        var body = level.SceneObject.GetComponentInChildren<RigidBody>()!;
        var pose = body.Position;
        // Progress is 3, so 4 and 9 are both locked: one directly after the next level, one
        // further on.
        Click(select.CellRect(4)!);
        Click(select.CellRect(9)!);
        host.Run(30);
        Assert.True(select.IsOpen);
        Assert.Null(main.Sequence.MoveTarget);
        Assert.Same(level, main.Level);
        // Exact equality is intended: the two clicks and the run make 34 frames, and none of them
        // may step the physics.
        Assert.Equal(steps, host.PhysicsSteps);
        Assert.Equal(pose, body.Position);
        Assert.Equal(playTime, main.systemService.Record!.totalPlayTime);
        Assert.Equal(levelTime, main.systemService.LevelTime);

        // Back: the level runs on from where it stood, and nothing moved.
        Click(select.Transform.Find("Panel/Back")!.SceneObject.GetComponent<RectTransform>()!);
        Assert.False(select.IsOpen);
        Assert.False(main.Paused);
        host.Run(10);
        // Physics steps and play time both have to grow again, while the level object stays the
        // same: closing resumes the level and does not reload it.
        Assert.True(host.PhysicsSteps > steps);
        Assert.True(main.systemService.Record!.totalPlayTime > playTime);
        Assert.Same(level, main.Level);
        Assert.Equal(3, main.CurrentLevelIndex);
    }

    [Fact]
    public void Choosing_a_cleared_level_loads_it_and_clearing_it_reports_a_past_level_and_keeps_the_progress()
    {
        var main = Start(progress: 3);
        var first = main.Level!;
        RunUntil(() => SentCount("level_start") > 0);
        var select = main.OpenLevelSelect();
        Click(select.CellRect(1)!);
        Assert.False(select.IsOpen);
        RunUntil(() => main.Level != null && main.Level != first);
        Assert.Equal(1, main.CurrentLevelIndex);
        Assert.Equal(main.LevelTable!.levelNames[1], main.Level!.SceneObject.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(3, main.SaveData.levelIndex);
        // The label counts from one, so index 1 reads Level 2.
        Assert.Equal("Level 2", main.levelLabel!.Value);

        var replay = main.Level;
        // Taken before the clear, so that any level_end already sent does not disturb the
        // comparison below.
        int ends = SentCount("level_end");
        replay.ForceClear();
        RunUntil(() => main.Level != null && main.Level != replay);
        // Waited for separately, so the test does not depend on whether the event goes out before
        // or after the new level appears.
        RunUntil(() => SentCount("ov_past_level_end") == 1);
        Assert.Equal(ends, SentCount("level_end"));
        // Clearing level 1 leads to level 2, still short of the furthest level, so the progress of
        // 3 must stand.
        Assert.Equal(2, main.CurrentLevelIndex);
        Assert.Equal(3, main.SaveData.levelIndex);
        Assert.Contains("\\\"levelIndex\\\":3", Preferences.GetString(Orvane.HyperCasual.SystemService.playerPrefsSaveDataKey));

        // The next level, chosen from a replay, is played again where the progress stands, which it does not raise.
        select = main.OpenLevelSelect();
        // Captured before the click, as the wait below recognises the move by a change of object.
        var past = main.Level!;
        Click(select.CellRect(3)!);
        RunUntil(() => main.Level != null && main.Level != past);
        Assert.Equal(3, main.CurrentLevelIndex);
        Assert.Equal(3, main.SaveData.levelIndex);
    }

    [Theory]
    [InlineData(540, 960, 2)]
    // A tall phone-like window has room for the whole catalogue on one page.
    [InlineData(540, 1400, 1)]
    public void A_catalogue_too_long_for_the_screen_pages_and_opens_on_the_next_levels_page(int width, int height, int pages)
    {
        var main = Start(progress: 35, table: "53", width: width, height: height);
        Assert.Equal(43, main.LevelTable!.Count);
        var select = main.OpenLevelSelect();
        Assert.Equal(pages, select.PageCount);
        // CellRect gives null for a level that is not on the shown page, so a rectangle here means
        // the screen opened on the page holding level 35.
        Assert.NotNull(select.CellRect(35));
        // Every cell shown lies on the screen, whole and apart from the others.
        var rects = Enumerable.Range(0, 43).Select(select.CellRect).Where(r => r != null).Select(r => r!.GetScreenRect()).ToList();
        // The last page may be partly filled: it holds what remains of the 43 after the full pages
        // before it.
        Assert.Equal(Math.Min(select.CellsPerPage, 43 - select.Page * select.CellsPerPage), rects.Count);
        Assert.All(rects, r => Assert.True(r.x >= 0 && r.y >= 0 && r.XMax <= Screen.Width && r.YMax <= Screen.Height, "off screen: " + r));
        Assert.All(rects, r => Assert.True(r.width >= 70, "too small to read: " + r));
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // The comparisons are strict, so cells that merely share an edge pass; two cells
                // overlap only if they do so on both axes.
                Assert.False(a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax, "cells overlap: " + a + " " + b);
            }
        }
        if (pages == 1) return;

        // Pages count from zero, so this is the second of two.
        Assert.Equal(1, select.Page);
        Assert.Null(select.CellRect(0));
        Click(select.Transform.Find("Panel/Pager/PrevPage")!.SceneObject.GetComponent<RectTransform>()!);
        Assert.Equal(0, select.Page);
        Click(select.CellRect(0)!);
        Assert.False(select.IsOpen);
        // The index alone is not enough, since it may already be 0 while the level is still being
        // loaded.
        RunUntil(() => main.CurrentLevelIndex == 0 && main.Level != null);
        Assert.Equal(35, main.SaveData.levelIndex);
    }
}
