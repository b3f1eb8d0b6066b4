/*
 * Checks when routines and delayed calls on a Behaviour run, pause and stop. Counter is the
 * component under test: its iterators and Ping record what happened in public fields, and the
 * tests start them, advance the host frame by frame and compare the record. The host is advanced
 * only by RunFrame, so the expected counts depend on exactly how many frames are run.
 */
using System.Collections;

namespace Pucker.Engine.Tests.Core;

public sealed class Counter : Behaviour
{
    public int ticks;
    public int calls;
    public readonly List<string> trace = new();

    public IEnumerator CountFrames()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    /// <summary>
    /// Passes through each kind of wait in turn and stamps the frame number on resuming, so the
    /// trace shows both the order and the timing.
    /// </summary>
    public IEnumerator Waits(Func<bool> condition)
    {
        trace.Add("begin");
        yield return new WaitForSeconds(0.5f);
        trace.Add("seconds@" + Time.FrameCount);
        yield return new WaitUntil(condition);
        trace.Add("until@" + Time.FrameCount);
        yield return Inner();
        trace.Add("after-inner@" + Time.FrameCount);
        yield return new WaitForSecondsRealtime(0.1f);
        trace.Add("realtime@" + Time.FrameCount);
    }

    IEnumerator Inner()
    {
        trace.Add("inner@" + Time.FrameCount);
        yield return null;
        trace.Add("inner-end@" + Time.FrameCount);
    }

    public void Ping() => calls++;
}

public class RoutineTests
{
    [Fact]
    public void A_routine_is_dropped_when_its_object_is_deactivated_or_destroyed()
    {
        using var host = Hosts.Headless();
        var o = new SceneObject("o");
        var c = o.AddComponent<Counter>();
        host.RunFrame();
        c.StartRoutine(c.CountFrames());
        // StartRoutine runs the iterator at once up to its first yield, so the count is 1 before a
        // frame has passed; two frames then make it 3.
        Assert.Equal(1, c.ticks);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(3, c.ticks);
        o.SetActive(false);
        host.RunFrame();
        // Activating the object again must not revive the routine, so the count stays at 3.
        o.SetActive(true);
        host.RunFrame();
        Assert.Equal(3, c.ticks);

        var r = c.StartRoutine(c.CountFrames());
        SceneObject.Destroy(o);
        host.RunFrame();
        host.RunFrame();
        Assert.False(r.IsRunning);
        Assert.Equal(5, c.ticks); // the frame of the destroy call still runs it once
    }

    [Fact]
    public void Waits_resume_at_the_right_frames()
    {
        using var host = Hosts.Headless(0.1);
        var c = new SceneObject("o").AddComponent<Counter>();
        bool open = false;
        host.RunFrame(); // frame 1
        var r = c.StartRoutine(c.Waits(() => open));
        for (int i = 0; i < 6; i++) host.RunFrame(); // frames 2..7; 0.5 s pass at frame 6
        // Set after frame 7, so the condition is first seen true in frame 8. The nested routine
        // begins in that same frame and its single null yield ends it in frame 9, where the outer
        // one goes on without losing a frame.
        open = true;
        for (int i = 0; i < 5; i++) host.RunFrame(); // frames 8..12
        Assert.Equal(new[] { "begin", "seconds@6", "until@8", "inner@8", "inner-end@9", "after-inner@9", "realtime@10" }, c.trace);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Delayed_calls_fire_after_their_delay_and_cancel_all()
    {
        using var host = Hosts.Headless(0.1);
        var c = new SceneObject("o").AddComponent<Counter>();
        // Frames last 0.1 s, so 0.25 s has not passed after two frames (0.2) and has after three
        // (0.3).
        c.Invoke(nameof(Counter.Ping), 0.25f);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0, c.calls);
        host.RunFrame();
        Assert.Equal(1, c.calls);
        // With no delay the first call comes in the next frame and the second one 0.1 s later,
        // which takes the count from 1 to 3.
        c.InvokeRepeating(nameof(Counter.Ping), 0f, 0.1f);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(3, c.calls);
        Assert.True(c.IsInvoking(nameof(Counter.Ping)));
        c.CancelInvoke();
        host.RunFrame();
        Assert.Equal(3, c.calls);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void An_unknown_delayed_method_logs_an_error()
    {
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        using var expected = log.Expect("Nope");
        var c = new SceneObject("o").AddComponent<Counter>();
        c.Invoke("Nope", 0f);
        Assert.Single(log.Errors);
        Assert.Contains("Nope", log.Errors[0]);
    }
}
