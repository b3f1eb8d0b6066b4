/*
 * Plays the real game one frame at a time on table 49 and checks when the hint hand and the
 * control caption appear, where they point and what ends them. A test opens a session, usually
 * through Start, and leaves its host in a field that Run, RunUntil and Tap advance, so these
 * helpers need an opened host. Presses go in through the static Input and are seen when a later
 * frame runs. Finger positions are judged in screen pixels, with world points projected through
 * the game's own camera.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>The hints a new player gets, in the real game with the real catalogue, pressed through the real input path.</summary>
public sealed class HintTests : IDisposable
{
    readonly ScratchData dir = new("hints");
    GameHost? host;

    public void Dispose()
    {
        // Pointer 0 lives in static state on Input, so a test that fails with the finger still
        // down would otherwise pass a held press on to the next test.
        Input.ClearPointer(0);
        host?.Dispose();
        dir.Dispose();
    }

    Main Start(int level, bool solve = false)
    {
        // The level is a zero-based index into the table. With solve left false nobody plays the
        // level, so a hint stays up until the test itself presses.
        host = GameSession.Open(dir, new LaunchOptions { Seed = 4, Table = "49", Level = level, Solve = solve }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) host!.RunFrame();
    }

    void RunUntil(Func<bool> done, int frames = 2000)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. It
        // is evaluated once more in the assert, which turns a run out of frames into a failure, so
        // it must be free of side effects.
        for (int i = 0; i < frames && !done(); i++) host!.RunFrame();
        Assert.True(done());
    }

    void Tap(Vector2 at)
    {
        // Both the press and the release are held for two frames. Without frames between the two
        // calls the release would overwrite the press before the game had seen it.
        Input.SetPointer(0, at, true);
        Run(2);
        Input.SetPointer(0, at, false);
        Run(2);
    }

    static Vector2 Screen2(Main main, Vector3 world)
    {
        var s = main.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The enum's numeric value is the index into the buttons, so their order must follow
    /// ControlMode.
    /// </summary>
    static Vector2 ButtonPoint(Main main, ControlMode mode) => main.controlModeButtons[(int)mode]!.GetComponent<RectTransform>()!.GetScreenRect().Center;

    // The play area's empty sky, well away from the bodies and every widget.
    static Vector2 Sky => new(Screen.Width * 0.5f, Screen.Height * 0.78f);

    [Fact]
    public void The_first_level_shows_a_hand_dragging_the_boy_towards_the_girl_until_the_first_press_and_not_again()
    {
        var main = Start(0);
        Run(60);
        var hand = main.HintHand!;
        Assert.Equal(HintHand.Gesture.Drag, hand.Current);
        Assert.Same(hand.hand, hand.Picture);
        Assert.True(hand.hand!.SceneObject.ActiveInHierarchy);
        // Passing true takes in inactive graphics too, so a picture that is hidden at this moment
        // is checked as well.
        Assert.All(hand.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget, g.Name + " would take the player's press"));

        // Over one loop the finger presses on the boy's lips and travels most of the way to the girl's.
        var pair = main.Level!.targets[0];
        float nearBoy = float.MaxValue, nearGirl = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            host!.RunFrame();
            // Frames with the hand hidden are skipped, so a position the player cannot see never
            // counts as the nearest one.
            if (!hand.hand.SceneObject.ActiveInHierarchy) continue;
            var boy = Screen2(main, pair.collider0!.Bounds.Center);
            var girl = Screen2(main, pair.collider1!.Bounds.Center);
            nearBoy = MathF.Min(nearBoy, Vector2.Distance(hand.FingerScreenPoint, boy));
            // This distance is a share of the way between the pair: with boy and girl 300 px
            // apart, a finger 45 px short of her gives 0.15, inside the 0.1 to 0.2 asked for
            // below.
            nearGirl = MathF.Min(nearGirl, Vector2.Distance(hand.FingerScreenPoint, girl) / Vector2.Distance(boy, girl));
        }
        Assert.True(nearBoy < 2, $"the drag starts on the boy's lips ({nearBoy:F1} px away)");
        Assert.InRange(nearGirl, 0.1f, 0.2f);

        // The first press ends it, and it stays away after the release and when the level starts again.
        Input.SetPointer(0, Sky, true);
        // A single frame with the finger still down must be enough: the hint ends on the press,
        // not on the release.
        Run(1);
        Assert.False(hand.Showing);
        Assert.False(hand.hand.SceneObject.ActiveInHierarchy);
        Input.SetPointer(0, Sky, false);
        Run(120);
        Assert.False(hand.Showing);
        var first = main.Level;
        // The argument is a step relative to the current level, so 0 starts the same level again.
        // The index does not change, which is why the wait looks for a different Level object.
        main.RequestLevelMove(0);
        RunUntil(() => main.Level != first && main.Level != null);
        Run(120);
        Assert.False(hand.Showing);
        Assert.Equal(0, main.CurrentLevelIndex);
    }

    [Fact]
    public void A_finger_already_down_when_the_first_level_comes_is_not_its_first_press()
    {
        host = GameSession.Open(dir, new LaunchOptions { Seed = 4, Table = "49", Level = 0 }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        // The finger goes down after the scene is loaded but before any frame has run. Start would
        // not do here, as it runs two frames first.
        Input.SetPointer(0, Sky, true);
        Run(60);
        var main = SceneObject.FindObjectOfType<Main>()!;
        Assert.NotNull(main.Level);
        // Shows that the game does see the held finger, so the hint is up in spite of the press
        // and not for want of it.
        Assert.True(main.inputHandler!.MainPointer.Down);
        Assert.Equal(HintHand.Gesture.Drag, main.HintHand!.Current);
        Input.SetPointer(0, Sky, false);
        Run(5);
        Assert.True(main.HintHand.Showing);
        Input.SetPointer(0, Sky, true);
        Run(1);
        Assert.False(main.HintHand.Showing);
    }

    [Theory]
    [InlineData(15, ControlMode.Throw, "New: throw iron balls")]
    [InlineData(31, ControlMode.Draw, "New: draw a rope")]
    public void The_clear_that_unlocks_a_control_points_at_its_new_button_once_with_a_caption(int before, ControlMode mode, string caption)
    {
        // The solver clears the level before the unlock and the game moves on by itself, so the
        // announcement comes from a real clear: 15 is played to reach 16, 31 to reach 32.
        var main = Start(before, solve: true);
        RunUntil(() => main.CurrentLevelIndex == before + 1 && main.Level != null, 3000);
        host!.RunFrame();
        var text = main.ControlCaption!;
        var hand = main.HintHand!;
        Assert.Equal(mode, main.AnnouncedControl);
        Assert.True(text.Showing);
        Assert.Equal(caption, text.label!.Chars.ToString());
        // No window over the level: the caption and the hand say it.
        Assert.False(main.newControlWindow!.viewRoot!.ActiveSelf);

        var button = main.controlModeButtons[(int)mode]!.GetComponent<RectTransform>()!.GetScreenRect();
        var box = text.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen y grows upwards, so the caption's lower edge has to be above the button's upper
        // edge.
        Assert.True(box.y > button.YMax, "the caption sits over the button");
        Assert.True(box.x >= 0 && box.XMax <= Screen.Width, "the caption stays on screen: " + box);
        Run(20);
        Assert.Equal(HintHand.Gesture.Tap, hand.Current);
        Assert.Same(hand.handDown, hand.Picture);
        Assert.InRange(hand.FingerScreenPoint.X, button.x, button.XMax);
        // The upper limit is the caption's lower edge, not the button's top: the fingertip may
        // stand a little above the button but must not cover the words.
        Assert.InRange(hand.FingerScreenPoint.Y, button.y, box.y);

        // It goes when the control is picked (the throw level's solution picks it), or with the level.
        var level = main.Level;
        RunUntil(() => main.ControlMode == mode || main.Level != level, 3000);
        Run(1);
        Assert.False(text.Showing);
        Assert.Null(main.AnnouncedControl);

        // Once: the same level again (started again, or come back to) brings no caption.
        RunUntil(() => main.Level != null && main.Level.SceneObject.ActiveInHierarchy);
        var now = main.Level;
        // The step is worked out from wherever the solver has got to. With before at 15, level 16
        // gives 0, a restart, and level 17 gives -1, one level back.
        main.RequestLevelMove(before + 1 - main.CurrentLevelIndex);
        RunUntil(() => main.Level != now && main.Level != null && main.CurrentLevelIndex == before + 1, 3000);
        Run(2);
        Assert.False(text.Showing);
        Assert.Null(main.AnnouncedControl);
    }

    [Fact]
    public void Starting_past_an_unlock_shows_no_caption()
    {
        var main = Start(16);
        Run(30);
        Assert.False(main.ControlCaption!.Showing);
        Assert.Null(main.AnnouncedControl);
    }

    [Fact]
    public void The_first_throw_level_points_at_the_throw_button_then_taps_where_its_solution_throws_first_until_the_first_throw()
    {
        var main = Start(16);
        // These two checks pin the table's content. If the levels are reordered the test stops
        // here, and not later at a target position that belongs to T01.
        Assert.Equal(16, main.ThrowUnlockIndex);
        Assert.Equal("Main/T01", main.LevelTable!.GetLevelPath(16));
        Run(30);
        var hand = main.HintHand!;
        Assert.Equal(HintHand.Gesture.Tap, hand.Current);
        Assert.Same(hand.handDown, hand.Picture);

        Tap(ButtonPoint(main, ControlMode.Throw));
        Assert.Equal(ControlMode.Throw, main.ControlMode);
        Run(10);
        Assert.Equal(HintHand.Gesture.Tap, hand.Current);
        // Tap is the gesture for both steps, so the picture tells them apart: handDown points at
        // the button, hand taps the target in the level.
        Assert.Same(hand.hand, hand.Picture);
        // T01's solution throws first at (0, 2.7): the top of the slab. The finger comes down on it once a loop.
        float nearest = float.MaxValue;
        for (int i = 0; i < 80; i++)
        {
            host!.RunFrame();
            // The target is projected anew each frame, so the distance stays right if the camera
            // moves during the loop.
            nearest = MathF.Min(nearest, Vector2.Distance(hand.FingerScreenPoint, Screen2(main, new Vector3(0, 2.7f, 0))));
        }
        Assert.True(nearest < 2, $"the tap lands on the target ({nearest:F1} px away)");

        // A throw anywhere ends it, for good.
        Tap(Sky);
        Assert.False(hand.Showing);
        var level = main.Level;
        main.RequestLevelMove(0);
        RunUntil(() => main.Level != level && main.Level != null);
        Run(60);
        Assert.False(hand.Showing);
    }

    [Fact]
    public void A_level_without_a_hint_shows_no_hand()
    {
        // Index 3 is neither the first level nor one of those that bring a new control, 16 and 32.
        var main = Start(3);
        Run(60);
        Assert.False(main.HintHand!.Showing);
        Assert.False(main.ControlCaption!.Showing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void A_level_with_its_hint_running_allocates_nothing_in_a_steady_stretch(int levelIndex)
    {
        var main = Start(levelIndex);
        // These frames let loading and the hint's start pass before anything is measured. The hint
        // is checked before and after the measurement, so the zero stands for frames with the hand
        // running.
        host!.Run(300);
        Assert.True(main.HintHand!.Showing);
        Assert.Equal(0, AllocationProbe.QuietestOf(10, () => host.Run(60)));
        Assert.True(main.HintHand.Showing);
    }
}
