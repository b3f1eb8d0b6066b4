using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Tests.Hosting;

/// <summary>A slow frame buys physics steps that make the next frame slow: the budget keeps that from feeding on itself.</summary>
public class CatchUpTests
{
    const long Ms = Time.TicksPerSecond / 1000;

    /// <summary>Spends real time in every physics step, as a heavy level does.</summary>
    public sealed class SlowStep : Behaviour
    {
        public int sleepMs;

        protected internal override void FixedUpdate() => Thread.Sleep(sleepMs);
    }

    static (long, long) Run(GameHost host, long[] frameTicks, List<long> stepsPerFrame)
    {
        var platform = (HeadlessPlatform)host.Platform;
        long before = host.PhysicsSteps;
        foreach (var t in frameTicks)
        {
            platform.PlayFrameTicks([t]);
            host.RunFrame();
            stepsPerFrame.Add(host.PhysicsSteps - before);
            before = host.PhysicsSteps;
        }
        return (host.PhysicsSteps, Time.fixedTicks);
    }

    [Theory]
    [InlineData(30, 8, 8)] // a step costs more than the time it makes up: without the budget each frame would hold 1.5x the last one's steps
    [InlineData(10, 8, 1)] // a step costs half its time: the frames after a hitch shrink back to one step or none
    public void After_a_hitch_frames_whose_length_is_their_own_steps_settle_within_the_budget(int msPerStep, int most, int settled)
    {
        using var host = Hosts.Headless();
        // Only the budget may stop the growth here, not the delta cap.
        Time.MaximumDeltaTime = 10f;
        var platform = (HeadlessPlatform)host.Platform;
        long frame = 1000 * Ms;
        var steps = new List<long>();
        for (int i = 0; i < 40; i++)
        {
            platform.PlayFrameTicks([frame]);
            long before = host.PhysicsSteps;
            host.RunFrame();
            steps.Add(host.PhysicsSteps - before);
            // The next frame lasts as long as this one's physics took, plus 5 ms of everything else.
            frame = 5 * Ms + steps[^1] * msPerStep * Ms;
        }
        Assert.All(steps, n => Assert.InRange(n, 0, Time.DefaultMaximumStepsPerFrame));
        Assert.Equal(most, steps.Max());
        Assert.All(steps.Skip(30), n => Assert.InRange(n, 0, settled));
    }

    [Fact]
    public void The_budget_counts_steps_so_the_same_frame_lengths_step_alike_however_long_the_steps_take()
    {
        long[] frames = [120_000, 2_400_000, 120_000, 1_000 * Ms, 120_000, 120_000, 650 * Ms, 170 * Ms, 120_000, 7 * Ms];
        var quick = new List<long>();
        var slow = new List<long>();
        (long, long) a, b;
        using (var host = Hosts.Headless())
        {
            a = Run(host, frames, quick);
        }
        using (var host = Hosts.Headless())
        {
            new SceneObject("Heavy").AddComponent<SlowStep>().sleepMs = 3;
            b = Run(host, frames, slow);
        }
        Assert.Equal(quick, slow);
        Assert.Equal(a, b);
        Assert.Equal(Time.DefaultMaximumStepsPerFrame, quick.Max());
    }
}
