/*
 * Runs tweens on a headless host with quarter-second frames and compares the results with values
 * worked out for a counted number of frames. Each test makes its host first, then the objects and
 * tweens, and moves time on only by running frames, so four frames are one second of tween time.
 * The tests cover values and easing, loops, turns, handles, completions, lost targets, clocks and
 * bad input. Near and SameTurn compare positions, scales and rotations within a tolerance.
 */
using System.Numerics;
using Pucker.Engine.Hosting;
using Pucker.Engine.Tweening;

namespace Pucker.Engine.Tests.Motion;

public sealed class TweenTests
{
    // Quarter-second frames keep every tween time exact in binary.
    static GameHost Host() => Hosts.Headless(0.25);

    static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negative are the same rotation, so only the size of the dot product
    /// counts. The limit lets the two differ by about half a degree.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "expected " + expected + ", got " + actual);

    [Fact]
    public void A_move_eases_from_where_the_object_is_and_completes_once()
    {
        using var host = Host();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        int completed = 0;
        var t = Tweens.Move(o.Transform, new Vector3(1, 4, 0), 1f).OnComplete(() => completed++);
        host.RunFrame();
        // The default easing is in-out quad: an eighth of the way at a quarter of the time.
        Near(new Vector3(1, 0.5f, 0), o.Transform.Position);
        // Three quarters of the time is seven eighths of the way: 0.875 × 4 = 3.5.
        Frames(host, 2);
        Near(new Vector3(1, 3.5f, 0), o.Transform.Position);
        host.RunFrame();
        Near(new Vector3(1, 4, 0), o.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        // A further second shows that a finished tween does not fire its completion again.
        Frames(host, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Axis_moves_leave_the_other_axes_to_others()
    {
        using var host = Host();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 5);
        var o = new SceneObject("o");
        // Passing false keeps the local position at zero, so the object takes its z of 5 from the
        // parent.
        o.Transform.SetParent(parent.Transform, false);
        Tweens.MoveY(o.Transform, 2f, 1f).SetEase(Ease.Linear);
        Tweens.MoveX(o.Transform, -4f, 2f).SetEase(Ease.Linear);
        Frames(host, 2);
        // Half a second is half of the y move and a quarter of the x move. A tween that wrote back
        // the whole position from its own start would undo the other's axis.
        Near(new Vector3(-1, 1, 5), o.Transform.Position);
        Frames(host, 6);
        Near(new Vector3(-4, 2, 5), o.Transform.Position);
        Near(new Vector3(-4, 2, 0), o.Transform.LocalPosition);
    }

    /// <summary>
    /// One run takes four frames. Between runs, Restart shows the start value instead of the end,
    /// so the fourth frame reads 0, while the last run stays at 4. Two Yoyo runs finish back at 0.
    /// The ninth frame tells a finished tween, which holds its value, from an endless one, which
    /// moves on.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 1f, 2f, 3f, 0f, 1f, 2f, 3f, 4f, 4f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 0f })]
    [InlineData(LoopType.Yoyo, -1, new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 1f })]
    [InlineData(LoopType.Restart, -1, new[] { 1f, 2f, 3f, 0f, 1f, 2f, 3f, 0f, 1f })]
    public void Loops_restart_or_come_back_and_complete_after_the_last_run(LoopType type, int loops, float[] xs)
    {
        using var host = Host();
        var o = new SceneObject("o");
        int completed = 0;
        var t = Tweens.MoveX(o.Transform, 4f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        for (int i = 0; i < xs.Length; i++)
        {
            host.RunFrame();
            Assert.Equal(xs[i], o.Transform.Position.X, 4);
        }
        Assert.Equal(loops > 0 ? 1 : 0, completed);
        Assert.Equal(loops < 0, t.IsActive);
    }

    [Theory]
    [InlineData(false, -90f)]
    [InlineData(true, 90f)]
    public void A_spin_about_world_z_turns_steadily_for_ever(bool reverse, float degreesPerSecond)
    {
        using var host = Host();
        var o = new SceneObject("o");
        // The tilt makes world z differ from the object's own z, so a turn about the wrong one
        // would show.
        o.Transform.Rotation = MathEx.Euler(30, 0, 0);
        var start = o.Transform.Rotation;
        // A full turn ends in the orientation it began with, so blending between the two end
        // orientations would not move at all; the angle itself has to advance, here by 90 degrees
        // a second.
        Tweens.RotateBy(o.Transform, new Vector3(0, 0, reverse ? 360 : -360), 4f).SetLoops(-1).SetEase(Ease.Linear);
        for (int second = 1; second <= 9; second++)
        {
            Frames(host, 4);
            // The turn multiplies on the left because it is about the world axis. Nine seconds
            // pass two full turns, so drift or a jump where the loop restarts would show.
            SameTurn(MathEx.Euler(0, 0, degreesPerSecond * second) * start, o.Transform.Rotation);
        }
    }

    [Fact]
    public void Local_turns_add_up_so_a_second_swing_during_the_first_ends_twice_as_far()
    {
        using var host = Host();
        var door = new SceneObject("door");
        door.Transform.Rotation = MathEx.Euler(0, 0, 90);
        var start = door.Transform.Rotation;
        int swung = 0;
        Tweens.RotateBy(door.Transform, new Vector3(0, 90, 0), 1f, Space.Self).SetEase(Ease.OutBounce).OnComplete(() => swung++);
        Frames(host, 2);
        Tweens.RotateBy(door.Transform, new Vector3(0, 90, 0), 1f, Space.Self).SetEase(Ease.OutBounce).OnComplete(() => swung++);
        Frames(host, 2);
        Assert.Equal(1, swung);
        // After four frames the first swing is complete and the second is half way in time, where
        // OutBounce gives 0.765625, or about 68.9 degrees. Local turns multiply on the right.
        SameTurn(start * MathEx.Euler(0, 90, 0) * MathEx.Euler(0, Easing.Evaluate(Ease.OutBounce, 0.5f) * 90, 0), door.Transform.Rotation);
        Frames(host, 2);
        Assert.Equal(2, swung);
        SameTurn(start * MathEx.Euler(0, 180, 0), door.Transform.Rotation);
    }

    [Fact]
    public void Rotate_to_scale_and_float_tweens_reach_their_ends()
    {
        using var host = Host();
        var o = new SceneObject("o");
        float seen = 0;
        Tweens.RotateTo(o.Transform, new Vector3(0, 90, 0), 1f);
        Tweens.Scale(o.Transform, 3f, 0.5f).SetEase(Ease.OutBack);
        Tweens.Float(10, 20, 1f, v => seen = v).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.Equal(12.5f, seen, 4);
        // One frame is half of this tween's time. OutBack is already past its end there, at about
        // 1.0877, so the scale is about 3.175 before it settles at 3.
        Near(Vector3.One * (1 + 2 * Easing.Evaluate(Ease.OutBack, 0.5f)), o.Transform.LocalScale);
        Frames(host, 3);
        SameTurn(MathEx.Euler(0, 90, 0), o.Transform.Rotation);
        Near(new Vector3(3), o.Transform.LocalScale);
        Assert.Equal(20f, seen, 4);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        using var host = Host();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int doneA = 0, doneB = 0;
        var ta = Tweens.MoveX(a.Transform, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var tb = Tweens.MoveX(b.Transform, 4f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => doneB++);
        host.RunFrame();
        ta.Kill();
        // Completing early skips to the end of the whole tween, not of the current run. Three Yoyo
        // runs go out, back and out, so x ends at 4; an even count would end at 0.
        tb.Kill(complete: true);
        Assert.Equal(1f, a.Transform.Position.X, 4);
        Assert.Equal(4f, b.Transform.Position.X, 4); // the third run ends there
        Assert.Equal((0, 1), (doneA, doneB));
        Frames(host, 4);
        Assert.Equal(1f, a.Transform.Position.X, 4);
        Assert.Equal((0, 1), (doneA, doneB));
        // The handle's tween is already over, so a second completing kill must not call the
        // callback again.
        tb.Kill(complete: true);
        Assert.Equal(1, doneB);
    }

    /// <summary>
    /// The ways in which the tweened object can leave the active hierarchy.
    /// </summary>
    public enum Loss
    {
        ObjectOff,
        ParentOff,
        Destroyed,
    }

    [Theory]
    [InlineData(Loss.ObjectOff)]
    [InlineData(Loss.ParentOff)]
    [InlineData(Loss.Destroyed)]
    public void A_tween_whose_object_leaves_the_hierarchy_stops_and_does_not_complete(Loss loss)
    {
        using var host = Host();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        int completed = 0;
        var t = Tweens.MoveY(o.Transform, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        float outside = 0;
        // A float tween has no target object of its own; the link ties its life to o.
        var follower = Tweens.Float(0, 1, 1f, v => outside = v).SetLink(o);
        host.RunFrame();
        switch (loss)
        {
            case Loss.ObjectOff: o.SetActive(false); break;
            case Loss.ParentOff: parent.SetActive(false); break;
            case Loss.Destroyed: SceneObject.Destroy(o); break;
        }
        // These frames run while the object is off, so the tweens meet the loss before everything
        // is switched on again.
        Frames(host, 2);
        if (loss != Loss.Destroyed)
        {
            o.SetActive(true);
            parent.SetActive(true);
        }
        // Six more frames outlast what was left of the one-second tweens, so a tween that had only
        // paused would resume and complete here.
        Frames(host, 6);
        Assert.Equal(0, completed);
        Assert.False(t.IsActive);
        Assert.False(follower.IsActive);
        // The follower uses the default easing, which gives 0.125 after one frame and 0.5 after
        // two, so the bound allows just one frame after the loss was asked for.
        Assert.True(outside <= 0.5f); // a destroy lands at the end of the frame it was asked in
        if (loss != Loss.Destroyed) Assert.Equal(1f, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween_from_where_the_object_then_is()
    {
        using var host = Host();
        var block = new SceneObject("block");
        var ys = new List<float>();
        // The lambda reads the position when the first tween completes, at y = 1, so the second
        // one aims for 0. It makes its first step in the following frame: the values are 0.875, 1,
        // then 1 - 0.765625 half way down, then 0.
        Tweens.MoveY(block.Transform, 1f, 0.5f).SetEase(Ease.OutCubic).OnComplete(() =>
            Tweens.MoveY(block.Transform, block.Transform.Position.Y - 1f, 0.5f).SetEase(Ease.OutBounce));
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
            ys.Add(block.Transform.Position.Y);
        }
        float[] expected = [0.875f, 1f, 1 - 0.765625f, 0f, 0f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], ys[i], 4);
    }

    [Fact]
    public void Delays_unscaled_time_and_a_paused_clock()
    {
        using var host = Host();
        var scaled = new SceneObject("scaled");
        var unscaled = new SceneObject("unscaled");
        var late = new SceneObject("late");
        Tweens.MoveX(scaled.Transform, 1f, 1f).SetEase(Ease.Linear);
        Tweens.MoveX(unscaled.Transform, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        Tweens.MoveX(late.Transform, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrame();
        Time.TimeScale = 0;
        // With the scale at zero only the unscaled tween advances, from 0.25 to 0.75.
        Frames(host, 2);
        Assert.Equal(0.25f, scaled.Transform.Position.X, 4);
        Assert.Equal(0.75f, unscaled.Transform.Position.X, 4);
        Time.TimeScale = 1;
        // Scaled time now totals three frames, 0.75 seconds. The late tween's delay uses the same
        // clock; counted in real time, it would have reached 0.75 by now.
        Frames(host, 2);
        Assert.Equal(0.75f, scaled.Transform.Position.X, 4);
        // Half a second of waiting, then a quarter of the run.
        Assert.Equal(0.25f, late.Transform.Position.X, 4);
    }

    [Fact]
    public void A_kept_handle_does_not_reach_the_tween_that_reuses_its_place()
    {
        using var host = Host();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var old = Tweens.MoveX(a.Transform, 1f, 0.25f);
        // The quarter-second tween ends in the first of these frames, which frees its place for
        // the next tween.
        Frames(host, 2);
        Assert.False(old.IsActive);
        var fresh = Tweens.MoveX(b.Transform, 1f, 1f);
        // Calls on the stale handle must do nothing. If they reached the new tween, the kill would
        // stop it at once, and the endless loop would keep it active after its one second.
        old.Kill();
        old.SetLoops(-1).SetEase(Ease.InBack);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
        Frames(host, 4);
        Assert.Equal(1f, b.Transform.Position.X, 4);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void Bad_arguments_log_one_line_each_and_start_nothing()
    {
        using var host = Host();
        var o = new SceneObject("o");
        using (TestLog.Expect("the duration must be a finite number"))
        {
            // A refused call still returns a handle, an inactive one, so callers can chain on it
            // without a null check.
            Assert.False(Tweens.MoveX(o.Transform, 1f, float.NaN).IsActive);
        }
        using (TestLog.Expect("no target transform"))
        {
            Assert.False(Tweens.Move(null!, Vector3.One, 1f).IsActive);
        }
        using (TestLog.Expect("is not finite"))
        {
            Assert.False(Tweens.Move(o.Transform, new Vector3(float.PositiveInfinity, 0, 0), 1f).IsActive);
        }
        var t = Tweens.MoveX(o.Transform, 1f, 1f);
        using (TestLog.Expect("tween loops must be -1"))
        {
            // Only the bad setting is refused; the tween keeps its single run and goes on to
            // finish below.
            t.SetLoops(0);
        }
        Assert.True(t.IsActive);
        // A throwing callback is reported and the other tweens run on.
        var other = new SceneObject("other");
        Tweens.MoveX(other.Transform, 2f, 0.25f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        using (TestLog.Expect("callback broke"))
        {
            // The throwing tween ends in the first frame, and the other three let the one-second
            // tween reach its end in spite of the exception.
            Frames(host, 4);
        }
        Assert.Equal(2f, other.Transform.Position.X, 4);
        Assert.Equal(1f, o.Transform.Position.X, 4);
        Assert.Equal(0, Tweens.RunningCount);
    }
}
