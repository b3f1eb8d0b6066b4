using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>How the game feels in a new player's hand: held fingers, a way out of a stuck level, a steady view.</summary>
public sealed class PlayFeelTests : IDisposable
{
    readonly ScratchData dir = new("feel");
    GameHost host = null!;

    public void Dispose()
    {
        Input.ClearPointer(0);
        host?.Dispose();
        dir.Dispose();
    }

    Main Start(int level, string table = "49", int width = 540, int height = 960)
    {
        host = GameSession.Open(dir, new LaunchOptions { Seed = 5, Table = table, Level = level, WindowWidth = width, WindowHeight = height }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        Assert.NotNull(main.Level);
        return main;
    }

    static RigidBody Body(Main main, string path) => main.Level!.Transform.Find(path)!.SceneObject.GetComponent<RigidBody>()!;

    static Vector2 ScreenOf(Main main, Vector3 world)
    {
        var s = main.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void Tap(Vector2 at)
    {
        Input.SetPointer(0, at, true);
        host.RunFrame();
        Input.SetPointer(0, at, false);
        host.RunFrame();
    }

    void SelectMode(Main main, ControlMode mode)
    {
        if (main.ControlMode == mode) return;
        Tap(main.controlModeButtons[(int)mode]!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Equal(mode, main.ControlMode);
    }

    /// <summary>Clears the level with the finger held on the girl, keeps it held into the next level, and returns that level.</summary>
    Level HoldAcrossAClear(Main main, bool hold)
    {
        var old = main.Level!;
        var at = ScreenOf(main, Body(main, "Girl/Pelvis/Chest/Head").Position);
        Input.SetPointer(0, at, true);
        host.Run(10);
        old.ForceClear();
        if (!hold) Input.SetPointer(0, at, false);
        for (int i = 0; i < 600 && (main.Level == old || main.Level == null); i++) host.RunFrame();
        var next = main.Level!;
        Assert.NotSame(old, next);
        // The finger stays where it was while the new level slides in.
        host.Run(40);
        Assert.Equal(hold, main.inputHandler!.MainPointer.Down);
        return next;
    }

    [Theory]
    [InlineData(ControlMode.Drag)]
    [InlineData(ControlMode.Throw)]
    [InlineData(ControlMode.Draw)]
    public void A_finger_held_across_a_clear_acts_in_the_next_level_only_after_a_new_press(ControlMode mode)
    {
        // The second round of the catalogue: all three controls are there.
        var main = Start(32);
        SelectMode(main, mode);
        var level = HoldAcrossAClear(main, true);
        // Slide the held finger over the new level's girl for a second, as a player's hand would.
        var girl = Body(main, "Girl/Pelvis/Chest/Head");
        var start = girl.Position;
        for (int i = 0; i < 60; i++)
        {
            Input.SetPointer(0, ScreenOf(main, girl.Position), true);
            host.RunFrame();
            Assert.False(level.Dragging);
            // (Not in a frame without a physics step, where the switch still shows the last level's.)
            if (i >= 2) Assert.True(main.PhysicsUpdater!.Enabled, "a held finger from the level before paused the world as if drawing");
        }
        Assert.Equal(0, level.NextIronBallIndex);
        Assert.Null(level.DrawState?.joint);
        Assert.True(Vector3.Distance(start, girl.Position) < 0.05f, "the girl moved under a finger held over from the level before");

        // Lifted and pressed again, the finger is a touch of this level.
        Input.SetPointer(0, ScreenOf(main, girl.Position), false);
        host.RunFrame();
        Input.SetPointer(0, ScreenOf(main, girl.Position), true);
        host.Run(3);
        switch (mode)
        {
            case ControlMode.Drag: Assert.True(level.Dragging); break;
            case ControlMode.Throw: Assert.Equal(1, level.NextIronBallIndex); break;
            case ControlMode.Draw: Assert.False(main.PhysicsUpdater!.Enabled); break;
        }
    }

    [Fact]
    public void A_held_finger_leaves_the_next_level_as_it_would_stand_untouched()
    {
        Vector3[] Poses(bool hold)
        {
            var main = Start(0);
            var level = HoldAcrossAClear(main, hold);
            var girl = Body(main, "Girl/Pelvis/Chest/Head");
            for (int i = 0; i < 90; i++)
            {
                Input.SetPointer(0, ScreenOf(main, girl.Position), hold);
                host.RunFrame();
            }
            var poses = level.Bodies.Select(b => b.Position).ToArray();
            Input.ClearPointer(0);
            host.Dispose();
            host = null!;
            dir.Reset();
            return poses;
        }

        var untouched = Poses(false);
        var held = Poses(true);
        Assert.Equal(untouched.Length, held.Length);
        for (int i = 0; i < held.Length; i++) Assert.True(Vector3.Distance(untouched[i], held[i]) < 1e-3f, "body " + i + " moved: " + untouched[i] + " / " + held[i]);
    }

    [Fact]
    public void A_press_that_began_on_a_button_grabs_nothing_when_it_slides_onto_a_character()
    {
        var main = Start(32);
        var button = main.controlModeButtons[(int)ControlMode.Drag]!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var girl = Body(main, "Girl/Pelvis/Chest/Head");
        host.Run(30);
        Input.SetPointer(0, button, true);
        host.RunFrame();
        for (int i = 0; i < 30; i++)
        {
            Input.SetPointer(0, Vector2.Lerp(button, ScreenOf(main, girl.Position), (i + 1) / 30f), true);
            host.RunFrame();
            Assert.False(main.Level!.Dragging);
        }
    }

    [Fact]
    public void R_starts_the_level_again_through_the_level_routine()
    {
        var main = Start(2);
        Assert.True(main.retryButton!.SceneObject.ActiveInHierarchy, "a level a player can get stuck in shows the retry arrow");
        var first = main.Level!;
        host.Run(30);
        Input.QueueKeyPress(Main.retryKey);
        for (int i = 0; i < 300 && main.Level == first; i++) host.RunFrame();
        Assert.NotSame(first, main.Level);
        Assert.Equal(2, main.CurrentLevelIndex);
        var pass = main.Report.GetPass(0);
        Assert.False(pass.Cleared);
        Assert.Equal(2, main.Report.GetPass(1).Index);
    }

    [Fact]
    public void A_character_left_lying_still_brings_out_the_retry_arrow_with_a_pulse()
    {
        // The first level shows no arrow of its own: two characters on open ground.
        var main = Start(0);
        var retry = main.retryButton!.SceneObject;
        Assert.False(retry.ActiveInHierarchy);
        host.Run(30);
        // Pull the girl's head down to the ground and let go: she lies there.
        var head = Body(main, "Girl/Pelvis/Chest/Head");
        var from = ScreenOf(main, head.Position);
        var ground = ScreenOf(main, new Vector3(head.Position.X + 1.2f, 0.1f, 0));
        Input.SetPointer(0, from, true);
        for (int i = 1; i <= 60; i++)
        {
            Input.SetPointer(0, Vector2.Lerp(from, ground, i / 60f), true);
            host.RunFrame();
        }
        host.Run(30);
        Input.SetPointer(0, ground, false);
        host.Run(60);
        Assert.True(main.Level!.CharacterLyingStill(), "the girl should lie still; her head is at " + head.Position);
        host.Run((int)(Main.stuckSeconds * 60) - 120);
        Assert.False(main.RetryOffered);
        host.Run(180);
        Assert.True(main.RetryOffered);
        Assert.True(retry.ActiveInHierarchy);
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            scales.Add(retry.Transform.LocalScale.X);
        }
        Assert.True(scales.Max() - scales.Min() > 0.1f, "the arrow does not pulse");
        // The next level starts with the arrow at rest.
        main.RequestLevelMove(1);
        for (int i = 0; i < 300 && main.CurrentLevelIndex == 0; i++) host.RunFrame();
        host.Run(5);
        Assert.False(main.RetryOffered);
        Assert.Equal(1f, retry.Transform.LocalScale.X);
    }

    [Fact]
    public void A_straight_drag_at_the_gap_carries_the_boy_without_toppling_the_girl()
    {
        // The third level: two cliffs and a gap. The boy's head is dragged 200 px to the right over 2 s and held.
        var main = Start(2);
        host.Run(30);
        var boy = Body(main, "Boy/Pelvis/Chest/Head");
        var girl = Body(main, "Girl/Pelvis/Chest/Head");
        var from = ScreenOf(main, boy.Position);
        var to = from + new Vector2(200, 0);
        var camera = main.mainCamera!.Transform;
        Input.SetPointer(0, from, true);
        host.RunFrame();
        var cameraAtPress = camera.Position;
        float lowest = girl.Position.Y;
        for (int i = 1; i <= 120; i++)
        {
            Input.SetPointer(0, Vector2.Lerp(from, to, i / 120f), true);
            host.RunFrame();
            if (!main.Level!.IsKissed(0)) lowest = MathF.Min(lowest, girl.Position.Y);
        }
        for (int i = 0; i < 120 && !main.Level!.IsKissed(0); i++)
        {
            host.RunFrame();
            lowest = MathF.Min(lowest, girl.Position.Y);
        }
        // The view held still under the finger while it dragged.
        Assert.True(Vector3.Distance(cameraAtPress, camera.Position) < 0.05f, "the camera moved " + Vector3.Distance(cameraAtPress, camera.Position) + " m under a held finger");
        Assert.True(lowest > 1f, "the girl's head fell to " + lowest + " m");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1170, 2532)]
    public void Scenery_a_level_marks_for_the_view_stays_on_screen_as_the_bodies_do(int width, int height)
    {
        // The seventh level's roof: a character is taken off its ends, so the ends must be under a finger on any screen.
        var main = Start(6, "49", width, height);
        host.Run(60);
        var marks = main.Level!.GetComponentsInChildren<ViewIncluded>(true);
        Assert.Equal(2, marks.Length);
        foreach (var m in marks)
        {
            var p = main.mainCamera!.WorldToScreenPoint(m.Transform.Position);
            Assert.InRange(p.X, 0.05f * Screen.Width, 0.95f * Screen.Width);
            Assert.InRange(p.Y, 0.05f * Screen.Height, 0.95f * Screen.Height);
        }
    }
}
