/*
 * Checks PhysicsUpdater, which advances the physics world by one step per ManualFixedUpdate, but
 * only while enabled. It starts disabled, and its constructor registers it as the static Instance
 * if none is registered yet. As both that and the step counter are static, the tests work inside a
 * host of their own and compare step counts with a starting value.
 */
using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.Core.Tests;

public class PhysicsUpdaterTests
{
    /// <summary>
    /// Zero, negative and NaN steps are included because a disabled updater must not get as far as
    /// using the step.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Disabled_it_moves_no_body_whatever_the_step(float dt)
    {
        using var host = GameHost.CreateHeadless();
        var o = new SceneObject("Ball");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<RigidBody>();
        body.Velocity = new Vector3(3, 0, 0);
        var updater = new PhysicsUpdater();
        Assert.Same(updater, PhysicsUpdater.Instance);
        Assert.False(updater.Enabled);
        long steps = Physics.StepCount;

        for (int i = 0; i < 10; i++) updater.ManualFixedUpdate(dt);

        Assert.False(updater.Enabled);
        Assert.Equal(steps, Physics.StepCount);
        Assert.Equal(new Vector3(0, 5, 0), body.Position);

        // Shows that the ball could have moved all along: at speed 3, one step of 0.02 takes it
        // 0.06 along x, and gravity lowers it.
        updater.SetEnabled(true);
        updater.ManualFixedUpdate(0.02f);
        Assert.Equal(steps + 1, Physics.StepCount);
        Assert.True(body.Position.X > 0.05f && body.Position.Y < 5, "one step moves it: " + body.Position);
    }

    [Fact]
    public void A_second_updater_logs_once_and_the_first_stays_registered()
    {
        using (GameHost.CreateHeadless())
        {
            // Leaves an enabled updater registered when its host is disposed, so the next host can
            // be seen to start with none.
            new PhysicsUpdater().SetEnabled(true);
        }
        using var host = GameHost.CreateHeadless();
        // A new host starts without the last one's updater, as a new game process would.
        Assert.Null(PhysicsUpdater.Instance);
        var first = new PhysicsUpdater();
        using var log = new LogCapture();
        using var expected = TestLog.Expect("PhysicsUpdater is singleton, but already instantiated.");
        // Constructing a second one logs an error but does not throw; the caller gets an object
        // that Instance does not point to.
        var second = new PhysicsUpdater();
        Assert.Same(first, PhysicsUpdater.Instance);
        Assert.NotSame(first, second);
        Assert.Equal(["PhysicsUpdater is singleton, but already instantiated."], log.Errors);
    }
}
