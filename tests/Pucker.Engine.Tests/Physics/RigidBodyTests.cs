/*
 * Checks how bodies answer to forces, torque, gravity, kinematic moves, moved transforms,
 * explosions and non-finite input. Each test builds its bodies in a fresh headless host, applies
 * the input and steps the world, because velocities and poses are read after the step that takes
 * the input in. Gravity is switched off where it would blur the expected number.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]            // 10 × 0.02 / 2
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]            // 10 / 2
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]     // 10 × 0.02
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_within_the_step(ForceMode mode, float amount, float mass, float expected)
    {
        using var host = GameHost.CreateHeadless();
        var rb = Box("Box", new Vector3(0, 5, 0), Vector3.One, mass);
        rb.useGravity = false;
        rb.angularDrag = 0;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Run(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 5);
        Run(1);
        // The second step gets no new force, so an unchanged speed shows that the first one was
        // used up and not applied again.
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void Torque_and_force_at_a_point_turn_the_body()
    {
        using var host = GameHost.CreateHeadless();
        var rb = Box("Box", new Vector3(0, 5, 0), Vector3.One, 1f);
        rb.useGravity = false;
        // The arm (0.5, 0, 0) crossed with the push (0, 0, 1) gives a turn of -0.5 about y. A unit
        // cube of 1 kg has an inertia of 1/6, so it spins at about -3 rad/s, well past the bound
        // below.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Run(1);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        Assert.True(rb.AngularVelocity.Y < -0.5f, "an off-centre push turns the box about y");
    }

    [Fact]
    public void Gravity_flag_and_kinematic_bodies_behave()
    {
        using var host = GameHost.CreateHeadless();
        var falling = Box("Falling", new Vector3(-3, 4, 0), Vector3.One);
        var floating = Box("Floating", new Vector3(0, 5, 0), Vector3.One);
        floating.useGravity = false;
        var kinematic = Box("Kinematic", new Vector3(3, 5, 0), Vector3.One);
        kinematic.isKinematic = true;
        // A large push that a kinematic body must ignore; its height is checked after 50 steps.
        kinematic.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        Run(1);
        // One step of gravity: -9.81 × 0.02 = -0.196.
        Assert.Equal(-9.81f * Step, falling.Velocity.Y, 3);
        Run(49);
        // There is no floor here: one second of falling covers about 4.9 m, more than the 4 it
        // started at.
        Assert.True(falling.Transform.Position.Y < 0, "a body with gravity falls");
        Assert.Equal(5f, floating.Transform.Position.Y, 5);
        Assert.Equal(5f, kinematic.Transform.Position.Y, 5);

        // The move is carried out by the next step. The five steps after it show that the body
        // stops there and does not drift on with the speed of the move.
        kinematic.MovePosition(new Vector3(3, 6, 0));
        kinematic.MoveRotation(MathEx.Euler(0, 90, 0));
        Run(1);
        Assert.Equal(6f, kinematic.Transform.Position.Y, 4);
        Assert.True(Quaternion.Dot(kinematic.Transform.Rotation, MathEx.Euler(0, 90, 0)) > 0.9999f);
        Run(5);
        Assert.Equal(6f, kinematic.Transform.Position.Y, 4);
    }

    [Fact]
    public void Moving_a_transform_moves_its_body_and_the_centre_of_mass_follows_the_collider()
    {
        using var host = GameHost.CreateHeadless();
        var rb = Box("Box", new Vector3(0, 5, 0), Vector3.One);
        // The collider's offset moves the centre of mass with it, to 5 + 1 = 6 in the world, while
        // the transform stays at 5.
        rb.GetComponent<BoxCollider>()!.center = new Vector3(0, 1, 0);
        rb.useGravity = false;
        Run(1);
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        Assert.Equal(6f, rb.WorldCenterOfMass.Y, 5);
        // Set between steps; the next step must take the body along and not write the old pose
        // back over it.
        rb.Transform.Position = new Vector3(2, 0, 0);
        Run(1);
        Assert.Equal(new Vector3(2, 1, 0), rb.WorldCenterOfMass);
        Assert.Equal(new Vector3(2, 0, 0), rb.Transform.Position);
    }

    [Fact]
    public void Explosion_pushes_away_from_the_centre_and_stops_at_the_radius()
    {
        using var host = GameHost.CreateHeadless();
        var near = Ball("Near", new Vector3(2, 0, 0));
        // Its nearest point is 8 - 0.5 = 7.5 away, outside the radius of 5, so its velocity must
        // be exactly zero.
        var far = Ball("Far", new Vector3(-8, 0, 0));
        near.useGravity = far.useGravity = false;
        near.AddExplosionForce(100, Vector3.Zero, 5, 0, ForceMode.Impulse);
        far.AddExplosionForce(100, Vector3.Zero, 5, 0, ForceMode.Impulse);
        Run(1);
        // Nearest collider point at 1.5 of 5: 100 × (1 − 0.3) / 1 kg.
        Assert.Equal(70f, near.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Bad_input_is_reported_once_and_never_spreads()
    {
        using var host = GameHost.CreateHeadless();
        // One expected message for each kind of bad value, though the loop below repeats the force
        // and velocity 50 times and the position 5 times.
        using var force = TestLog.Expect("rejected non-finite force (NaN, 0, 0) for 'Bad'");
        using var velocity = TestLog.Expect("rejected non-finite velocity (0, Infinity, 0) for 'Bad'");
        using var pose = TestLog.Expect("rejected non-finite position (NaN, 0, 0) for 'Lost'");
        Log.EchoToConsole = false;
        Floor();
        var bad = Box("Bad", new Vector3(0, 2, 0), Vector3.One);
        var good = Box("Good", new Vector3(0.3f, 3.2f, 0), Vector3.One);
        // Zero thickness along x. Its numbers are finite, so it is not refused like the others and
        // is the source of the one warning counted below.
        var flat = Box("Flat", new Vector3(5, 2, 0), new Vector3(0, 1, 1));
        var lost = Box("Lost", new Vector3(-5, 2, 0), Vector3.One);
        // Taken after the bodies are built and before the first step, so the difference covers the
        // loop alone.
        int before = host.Warnings;
        for (int i = 0; i < 50; i++)
        {
            bad.AddForce(new Vector3(float.NaN, 0, 0));
            bad.Velocity = new Vector3(0, float.PositiveInfinity, 0);
            // Hits steps 5, 15, 25, 35 and 45, so good steps lie between the bad poses.
            if (i % 10 == 5) lost.Transform.Position = new Vector3(float.NaN, 0, 0);
            Engine.Physics.Simulate(Step);
        }
        Log.EchoToConsole = true;
        // The refused values never reach the world: only the flat box is left to warn about.
        Assert.Equal(1, host.Warnings - before);
        foreach (var rb in new[] { bad, good, flat, lost })
        {
            Assert.True(MathEx.IsFinite(rb.Transform.Position) && MathEx.IsFinite(rb.Transform.Rotation), rb.Name + " stays finite");
        }
        // Finite poses alone would also fit a world that had stopped, so one body must have fallen
        // from its start.
        Assert.True(good.Transform.Position.Y < 3.2f, "the world keeps stepping");
    }
}
