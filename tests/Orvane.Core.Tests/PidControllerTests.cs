using System.Numerics;
using Orvane.Core;

namespace Orvane.Core.Tests;

public class PidControllerTests
{
    const float Pi = 3.1415927f;

    [Fact]
    public void The_first_step_is_proportional_only_and_the_integral_lags_one_step()
    {
        var pid = new PidController1(new PidSettings(2, 3, 5));
        // A constant error of 1.5 (goal 4, value 2.5): no derivative ever, the integral term uses the sum before the step.
        Assert.Equal(2 * 1.5f, pid.Update(2.5f, 4, 0.1f), 6);
        Assert.Equal(0.5f * 1.5f * 0.1f, pid.ErrorSum, 6);
        Assert.Equal(2 * 1.5f + 3 * 0.5f * 1.5f * 0.1f, pid.Update(2.5f, 4, 0.1f), 5);
        Assert.Equal(2 * 1.5f + 3 * 1.5f * 1.5f * 0.1f, pid.Update(2.5f, 4, 0.1f), 5);
        Assert.Equal(1.5f, pid.PrevError);
    }

    [Fact]
    public void The_derivative_acts_on_the_change_of_error_once_started_and_not_after_a_reset()
    {
        var pid = new PidController1(new PidSettings(1, 0, 0.5f));
        pid.Update(0, 1, 0.02f);
        // Error 1 → 3 in 0.02 s: kd · 2 / 0.02 = 50 on top of kp · 3.
        Assert.Equal(3 + 50f, pid.Update(0, 3, 0.02f), 3);
        pid.Reset();
        Assert.Equal(new PidState<float>(0, 0), pid.State);
        Assert.Equal(7f, pid.Update(0, 7, 0.02f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    public void No_derivative_without_a_positive_step(float dt)
    {
        var pid = new PidController1(new PidSettings(1, 2, 100));
        pid.Update(0, 1, 0.02f);
        float sum = pid.ErrorSum;
        // Error 1 → 4: a derivative would add 100 · 3 / dt.
        Assert.Equal(4 + 2 * sum, pid.Update(0, 4, dt), 5);
        Assert.Equal(sum + (4 + 1) * 0.5f * dt, pid.ErrorSum, 6);
        // Zero time also counts as the first step: the next one has a derivative.
        var fresh = new PidController1(new PidSettings(0, 0, 1));
        Assert.Equal(0f, fresh.Update(0, 5, dt));
        Assert.Equal(5f / 0.5f, fresh.Update(0, 10, 0.5f), 5);
    }

    [Fact]
    public void Restore_puts_back_the_state_and_keeps_the_controller_started()
    {
        var pid = new PidController3(new PidSettings(1, 1, 1));
        pid.Update(Vector3.Zero, Vector3.UnitX, 0.1f);
        var saved = pid.State;
        pid.Update(Vector3.Zero, new Vector3(5, 5, 5), 0.1f);
        pid.Restore(saved);
        Assert.Equal(saved, pid.State);
        // Started: the derivative from the restored previous error (1, 0, 0) applies.
        var e = new Vector3(3, 0, 0);
        var expected = e + saved.eSum + (e - saved.prevE) / 0.1f;
        var got = pid.Update(Vector3.Zero, e, 0.1f);
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, got.ToString());
    }

    [Fact]
    public void A_settings_record_changed_after_construction_retunes_every_controller_that_holds_it()
    {
        var shared = new PidSettings(1, 0, 0);
        var copy = new PidSettings(shared);
        var scalar = new PidController1(shared);
        var vector = new PidController3(shared);
        var rotation = new PidControllerRotation(shared);
        var yaw = new PidControllerYaw(shared);
        var unshared = new PidController1(copy);
        shared.kp = 4;

        Assert.Equal(8f, scalar.Update(0, 2, 0.02f));
        Assert.Equal(new Vector3(0, 8, 0), vector.Update(Vector3.Zero, new Vector3(0, 2, 0), 0.02f));
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Pi / 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4 * Pi / 2), rotation.Update(Quaternion.Identity, quarter, 0.02f)) < 1e-4f);
        var turn = yaw.Update(Quaternion.Identity, Vector3.UnitX, 0.02f);
        Assert.Equal(4 * Pi / 2, turn.Y, 4);
        Assert.Equal(2f, unshared.Update(0, 2, 0.02f));

        // SetSettings swaps the record and keeps what was accumulated.
        float sum = scalar.ErrorSum;
        scalar.SetSettings(new PidSettings(0, 1, 0));
        Assert.Equal(sum, scalar.ErrorSum);
        Assert.Equal(sum, scalar.Update(0, 2, 0), 6);
    }

    [Theory]
    // axis, turn of the goal from identity in degrees, the turn expected (the short way round)
    [InlineData(0, 1, 0, 90, 90)]
    [InlineData(0, 1, 0, 270, -90)]
    [InlineData(0, 1, 0, -270, 90)]
    [InlineData(1, 0, 0, 190, -170)]
    [InlineData(0, 0, 1, 350, -10)]
    [InlineData(1, 1, 0, -100, -100)]
    public void The_rotation_controller_takes_the_short_way_round(float ax, float ay, float az, float degrees, float expectedDegrees)
    {
        var axis = Vector3.Normalize(new Vector3(ax, ay, az));
        var goal = Quaternion.CreateFromAxisAngle(axis, degrees * Pi / 180);
        var expected = axis * (expectedDegrees * Pi / 180);
        // Both signs of the same rotation give the same answer.
        foreach (var r in new[] { goal, -goal })
        {
            var pid = new PidControllerRotation(new PidSettings(1, 0, 0));
            var output = pid.Update(Quaternion.Identity, r, 0.02f);
            Assert.True(Vector3.Distance(expected, output) < 1e-4f, r + " gave " + output + ", expected " + expected);
        }
        // The same turn from a rotated start is measured in world axes.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var fromStart = new PidControllerRotation(new PidSettings(1, 0, 0)).Update(start, goal * start, 0.02f);
        Assert.True(Vector3.Distance(expected, fromStart) < 1e-4f, fromStart.ToString());
    }

    [Fact]
    public void The_rotation_controller_is_on_target_at_goal_times_local_to_natural()
    {
        var n = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var goal = Quaternion.CreateFromYawPitchRoll(0.3f, -0.4f, 0.9f);
        Assert.Equal(Vector3.Zero, new PidControllerRotation(new PidSettings(1, 1, 1)).Update(Quaternion.Identity, Quaternion.Identity, 0.02f));
        // The angle comes from acos(w), which near w = 1 resolves about a milliradian in single precision.
        var on = new PidControllerRotation(new PidSettings(1, 1, 1)).Update(goal, goal, 0.02f);
        Assert.True(on.Length() < 2e-3f, on.ToString());
        var offset = new PidControllerRotation(new PidSettings(1, 1, 1), n).Update(goal * n, goal, 0.02f);
        Assert.True(offset.Length() < 2e-3f, offset.ToString());
        var off = new PidControllerRotation(new PidSettings(1, 1, 1), n).Update(goal, goal, 0.02f);
        Assert.Equal(1.2f, off.Length(), 3);
    }

    [Theory]
    [InlineData(0, 1, 0, 0, 0, -Pi, 0)]
    [InlineData(0, 0, 0, -1, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    [InlineData(0.70710677f, 0, 0, -0.70710677f, -Pi / 2, 0, 0)]
    public void Log_gives_axis_times_angle_below_half_a_turn(float x, float y, float z, float w, float ex, float ey, float ez)
    {
        var v = PidControllerRotation.Log(new Quaternion(x, y, z, w));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), v) < 1e-5f, v.ToString());
    }

    [Theory]
    [InlineData(-Pi, -Pi)]
    [InlineData(Pi, Pi)]
    [InlineData(4f, 4f - 2 * Pi)]
    [InlineData(-4f, -4f + 2 * Pi)]
    [InlineData(10f, 10f - 2 * Pi)]
    public void NormalizeRadian_wraps_once(float x, float expected) =>
        Assert.Equal(expected, PidControllerRotationBase.NormalizeRadian(x), 5);

    [Theory]
    // goal direction, the world axis the output turns about and its sign
    [InlineData("yaw", 1, 0, 1, 0, 1, 0)]
    [InlineData("yaw", -1, 0, 1, 0, -1, 0)]
    [InlineData("pitch", 0, 1, 1, -1, 0, 0)]
    [InlineData("pitch", 0, -1, 1, 1, 0, 0)]
    [InlineData("roll", -1, 1, 0, 0, 0, 1)]
    [InlineData("roll", 1, 1, 0, 0, 0, -1)]
    public void Heading_controllers_turn_towards_the_goal_about_their_own_axis(string kind, float gx, float gy, float gz, float ox, float oy, float oz)
    {
        var settings = new PidSettings(1, 0, 0);
        PidControllerRotationBase pid = kind switch
        {
            "yaw" => new PidControllerYaw(settings),
            "pitch" => new PidControllerPitch(settings),
            _ => new PidControllerRoll(settings),
        };
        // The body is turned a quarter about y; its natural frame is turned back by localToNatural, so it is the world frame.
        var n = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Pi / 2);
        var natural = kind switch
        {
            "yaw" => new PidControllerYaw(settings, n),
            "pitch" => new PidControllerPitch(settings, n),
            _ => (PidControllerRotationBase)new PidControllerRoll(settings, n),
        };
        var g = new Vector3(gx, gy, gz);
        var goal = kind == "roll" ? MathLook(Vector3.UnitZ, g) : MathLook(g, Vector3.UnitY);
        foreach (var (c, q) in new[] { (pid, Quaternion.Identity), (natural, n) })
        {
            var output = c.Update(q, goal, 0.02f);
            // 45 degrees of error, weighted by how much of the goal lies across the axis.
            Assert.True(Vector3.Distance(new Vector3(ox, oy, oz) * (Pi / 4), output) < 1e-4f, kind + " gave " + output);
        }
    }

    static Quaternion MathLook(Vector3 forward, Vector3 up) => Pucker.Engine.MathEx.LookRotation(forward, up);
}
