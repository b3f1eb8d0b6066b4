/*
 * Plays the level routine headless: each test boots the Game scene through Start, triggers one
 * kind of move (retry, fall, previous, next, clear) and steps frames with RunUntil until
 * main.Level is another object. The checks then set CurrentLevelIndex, the level being played,
 * against SaveData.levelIndex, the furthest progress, since a move may change one and not the
 * other. Start has to come first, because it creates the host that RunUntil steps.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>The level routine in the real game scene, headless: moves, retries, replays and the saved progress.</summary>
public sealed class LevelRoutineTests : IDisposable
{
    readonly ScratchData dir = new("routine");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The beforeStart action runs once the preferences are open but before the host exists, so
    /// values it writes are there when the scene reads its save. With level left null the saved
    /// progress decides which level is played.
    /// </summary>
    Main Start(int? level = null, Action? beforeStart = null)
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        beforeStart?.Invoke();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 4, Table = "41ma2", Level = level });
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(3);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    /// <summary>
    /// Steps frames until done holds or the limit is spent, then asks done once more, so a move
    /// that never happens fails here. The condition is evaluated repeatedly and must have no side
    /// effects.
    /// </summary>
    void RunUntil(Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) host!.RunFrame();
        Assert.True(done());
    }

    [Fact]
    public void A_retry_reloads_the_same_level_and_changes_no_progress()
    {
        var main = Start();
        var first = main.Level;
        // In the drag mode the retry button shows only where a level asks for it.
        main.retryButton!.SceneObject.SetActive(true);
        host!.RunFrame();
        main.retryButton.Press();
        // A retry keeps the index, so only a new object shows that the reload happened. Level can
        // be null between the two, hence the first half of the condition.
        RunUntil(() => main.Level != null && main.Level != first);
        Assert.Equal(0, main.CurrentLevelIndex);
        Assert.Equal(0, main.SaveData.levelIndex);
        Assert.Equal("D01", main.Level!.SceneObject.Name.Replace("(Clone)", "").Trim());
    }

    [Fact]
    public void A_character_fallen_off_the_level_starts_it_again_once_and_the_camera_stops_following_it()
    {
        var main = Start(level: 2);
        var first = main.Level!;
        using var log = new LogCapture();
        var boy = first.Transform.Find("Boy")!;
        // Drop the whole boy far below the gap, as a fall would.
        foreach (var body in boy.SceneObject.GetComponentsInChildren<RigidBody>()) body.Position += new Vector3(0, -30, 0);
        host!.RunFrame();
        // Read one frame after the drop, with the body about 30 units down: a camera still
        // following it would have a goal far below the -5 checked later.
        float goalY = main.cameraController!.PositionGoal.Y;
        RunUntil(() => main.Level != null && main.Level != first);
        // Several bodies of the character fall together, yet they must cause one restart and one
        // log record.
        Assert.Single(log.Records, r => r.message == "a character fell out of level 2: it starts again");
        Assert.Equal(2, main.CurrentLevelIndex);
        Assert.Equal(2, main.SaveData.levelIndex);
        Assert.True(goalY > -5, "the camera dived after the fallen body: goal y " + goalY);
        // Pass 0 is the failed attempt and stays uncleared; pass 1 is the new attempt at the same
        // index 2.
        Assert.False(main.Report.GetPass(0).Cleared);
        Assert.Equal(2, main.Report.GetPass(1).Index);
    }

    [Fact]
    public void A_previous_level_request_at_index_0_wraps_to_the_last_level()
    {
        var main = Start();
        var first = main.Level;
        main.systemService!.OnPrevLevelButton!();
        RunUntil(() => main.Level != null && main.Level != first);
        // The index itself goes to -1 and is not rewritten; the wrap happens where the catalogue
        // is asked for a name, and -1 gives its last entry.
        Assert.Equal(-1, main.CurrentLevelIndex);
        Assert.Equal(main.LevelTable!.levelNames[^1], main.Level!.SceneObject.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(0, main.SaveData.levelIndex);
    }

    [Fact]
    public void A_forward_move_beyond_the_progress_raises_and_saves_it()
    {
        var main = Start();
        var first = main.Level;
        main.systemService!.OnNextLevelButton!();
        RunUntil(() => main.Level != null && main.Level != first);
        Assert.Equal(1, main.CurrentLevelIndex);
        Assert.Equal(1, main.SaveData.levelIndex);
        // The save is JSON held as a string inside JSON, so the stored text has a backslash before
        // each inner quote.
        Assert.Contains("\\\"levelIndex\\\":1", Preferences.GetString(Orvane.HyperCasual.SystemService.playerPrefsSaveDataKey));
    }

    [Fact]
    public void Clearing_an_earlier_level_moves_on_and_keeps_the_furthest_progress()
    {
        // The preference gives progress 3, while the level option picks only what is played, here
        // level 0.
        var main = Start(level: 0, beforeStart: () => Preferences.SetInt(Main.levelIndexKey, 3));
        Assert.Equal(3, main.SaveData.levelIndex);
        Assert.Equal(0, main.CurrentLevelIndex);
        var first = main.Level!;
        first.ForceClear();
        RunUntil(() => main.Level != null && main.Level != first);
        Assert.Equal(1, main.CurrentLevelIndex);
        Assert.Equal(3, main.SaveData.levelIndex);
    }

    /// <summary>
    /// The higher value wins: preference 7 over saved 3 gives 7, and saved 9 over preference 7
    /// stays 9. The kissCount of 2 shows that the rest of the save survives the raise.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 7)]
    [InlineData(7, 9, 9)]
    public void The_old_level_preference_raises_a_lower_saved_progress(int preference, int saved, int expected)
    {
        var main = Start(beforeStart: () =>
        {
            Preferences.SetInt(Main.levelIndexKey, preference);
            Preferences.SetString(Orvane.HyperCasual.SystemService.playerPrefsSaveDataKey,
                "{\"userData\":\"{\\\"levelIndex\\\":" + saved + ",\\\"kissCount\\\":2}\",\"testGroupAssigned\":true}");
        });
        Assert.Equal(expected, main.SaveData.levelIndex);
        Assert.Equal(expected, main.CurrentLevelIndex);
        Assert.Equal(2, main.SaveData.kissCount);
        // The old value is only ever read.
        Assert.Equal(preference, Preferences.GetInt(Main.levelIndexKey));
    }
}
