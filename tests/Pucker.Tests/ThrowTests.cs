/*
 * Checks how a ball is aimed and thrown, first as arithmetic and then in the physics engine. The
 * theories compare Level.CalcFireAngle with known angles and put the result back into the
 * projectile formula in ArcHeightAt. The facts build an IronBall by hand, launch it with
 * ManualStart and read its rigid body, stepping Physics themselves where flight matters. The host
 * is made per test and disposed after it.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class ThrowTests : IDisposable
{
    const float G = 9.81f;

    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    /// <summary>Height of the arc at the target's horizontal distance, for a launch at the angle.</summary>
    static float ArcHeightAt(Vector3 from, Vector3 to, float speed, float gravity, float angle)
    {
        // Height is left out here: from (1, 2, 3) to (7, 2, 11) the sides 6 and 8 give 10.
        float d = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        float t = d / (speed * MathF.Cos(angle));
        return from.Y + speed * MathF.Sin(angle) * t - 0.5f * gravity * t * t;
    }

    /// <summary>
    /// For the level shots over 10 units, sin 2a = 9.81 * 10 / 50² = 0.0392, so a = 0.0196; the
    /// steep arc, near 1.551, also hits but is not the one wanted. With zero gravity the path is a
    /// straight line, here at 45 degrees, 0.7854.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, 50, G, 0.0196)]
    [InlineData(0, 0, 0, 0, 0, 10, 50, G, 0.0196)]
    [InlineData(1, 2, 3, 7, 2, 11, 50, G, 0.0196)]
    [InlineData(0, 10, 0, 10, 0, 0, 50, G, -0.7660)]
    [InlineData(0, 0, 0, 30, 5, 0, 20, G, 0.6314)]
    [InlineData(0, 0, 0, 10, 10, 0, 50, 0, 0.7854)]
    public void A_reachable_target_gets_the_flatter_arc_through_it(float fx, float fy, float fz, float tx, float ty, float tz, float speed, float gravity, double expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        float angle = Level.CalcFireAngle(from, to, speed, gravity);
        Assert.Equal(expected, angle, 3e-4);
        Assert.Equal(to.Y, ArcHeightAt(from, to, speed, gravity, angle), 1e-3f);
    }

    /// <summary>
    /// At speed 5 the level range is 25 / 9.81, about 2.5 units, far short of 100. The last three
    /// rows have no horizontal distance, which leaves no heading to aim along.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100, 0, 0, 5)]
    [InlineData(0, 0, 0, 10, 40, 0, 20)]
    [InlineData(0, 0, 0, 0, 5, 0, 50)]
    [InlineData(0, 0, 0, 0, -5, 0, 50)]
    [InlineData(2, 3, 4, 2, 3, 4, 50)]
    public void Out_of_reach_or_straight_up_or_down_throws_level(float fx, float fy, float fz, float tx, float ty, float tz, float speed)
    {
        Assert.Equal(0f, Level.CalcFireAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), speed, G));
    }

    IronBall Ball()
    {
        var o = new SceneObject("IronBall");
        var ball = o.AddComponent<IronBall>();
        ball.body = o.AddComponent<RigidBody>();
        ball.body.mass = 10;
        ball.body.angularDrag = 0;
        o.AddComponent<SphereCollider>().radius = 0.1f;
        return ball;
    }

    [Fact]
    public void A_ball_sent_at_the_computed_angle_flies_through_the_target()
    {
        var ball = Ball();
        var from = new Vector3(0, 5, -10);
        var to = new Vector3(3, 4, 14);
        // Gravity points down and so is negative, while CalcFireAngle takes its size as a positive
        // number.
        float angle = Level.CalcFireAngle(from, to, ball.Speed, -Physics.Gravity.Y);
        var h = Vector2.Normalize(new Vector2(to.X - from.X, to.Z - from.Z));
        ball.body!.AngularVelocity = new Vector3(0, 3, 0);
        // The factor 7 makes the direction far from unit length; the speed must still come out as
        // 50, so the length may not leak into it.
        ball.ManualStart(from, new Vector3(MathF.Cos(angle) * h.X, MathF.Sin(angle), MathF.Cos(angle) * h.Y) * 7);
        Assert.Equal(from, ball.body.Position);
        Assert.Equal(50f, ball.body.Velocity.Length(), 1e-3f);
        // A reused ball keeps its spin.
        Assert.Equal(new Vector3(0, 3, 0), ball.body.AngularVelocity);

        var previous = ball.body.Position;
        // The ball covers about one unit of distance in a step, so it jumps past the target's
        // plane. Keeping the position before the last step lets the crossing at to.Z be
        // interpolated between the two.
        for (int i = 0; i < 100 && ball.body.Position.Z < to.Z; i++)
        {
            previous = ball.body.Position;
            Physics.Simulate(0.02f);
        }
        var now = ball.body.Position;
        var crossing = Vector3.Lerp(previous, now, (to.Z - previous.Z) / (now.Z - previous.Z));
        Assert.True(Vector3.Distance(to, crossing) < 0.05f, "passes " + crossing + " for " + to);
    }

    [Fact]
    public void A_ball_sent_nowhere_waits_at_the_launch_point()
    {
        var ball = Ball();
        // The old velocity is there to show that the start clears it; a direction of length
        // 0.000001 counts as none.
        ball.body!.Velocity = new Vector3(1, 2, 3);
        ball.ManualStart(new Vector3(1, 2, 3), new Vector3(0, 0.000001f, 0));
        Assert.Equal(new Vector3(1, 2, 3), ball.body.Position);
        Assert.Equal(Vector3.Zero, ball.body.Velocity);
    }
}
