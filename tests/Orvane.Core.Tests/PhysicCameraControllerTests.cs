/*
 * Checks PhysicCameraController, which flies a rigid body towards a goal and has a camera follow
 * it. A goal comes from SetPositionGoal or from FitByMove, which works out where the camera must
 * stand to frame a set of points. ManualFixedUpdate turns the distance to the goal into an
 * acceleration, and Physics.Simulate then moves the body and reports contacts, which bend the next
 * fixed step. Converge skips the flight and puts the camera on its goal. Spawn, Wall, Fly and Step
 * are shared helpers from CameraRig.
 */
using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using static Orvane.Core.Tests.CameraRig;

namespace Orvane.Core.Tests;

public class PhysicCameraControllerTests
{
    [Fact]
    public void The_rig_template_wires_its_body_colliders_and_camera()
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(1, 2, -5));
        Assert.Same(c.SceneObject, c.Rigidbody!.SceneObject);
        Assert.False(c.Rigidbody.useGravity);
        Assert.NotNull(c.camera);
        Assert.True(c.camera.CompareTag("MainCamera"));
        // The rig has two colliders with different jobs: the solid one stops the camera at
        // surfaces, while the trigger only senses what comes near.
        Assert.False(c.collider!.isTrigger);
        Assert.True(c.proximityCollider!.isTrigger);
        Assert.Equal((1f, 0.1f, 0.05f), (c.positionPid.kp, c.positionPid.ki, c.positionPid.kd));
        Assert.Equal((500f, 250f), (c.colliderDisableThreshold, c.colliderEnableThreshold));
        c.ManualStart();
        // No goal has been set yet, so after the start the goal is the place where the camera
        // stands and it does not fly off.
        Assert.Equal(new Vector3(1, 2, -5), c.PositionGoal);
        Assert.Equal(62.831856f, c.Rigidbody.maxAngularVelocity);
    }

    /// <summary>
    /// The deep points test depth against offset. With the camera 5 units in front of the centre,
    /// 2.4 across at depth 5 + 8 appears at 2.4 / 13 = 0.18, while 2 across at 5 + 0.4 appears at
    /// 0.37, so the nearer point is the one to fit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector4, bool, Vector2, Vector3> Framings => new()
    {
        // name, forward, margins (top, bottom, left, right), binds horizontally, half extents of the set across and up,
        // one more point in the view frame (the centre when there is none)
        { "wide row, level", new Vector3(0, 0, 1), new Vector4(0.2f), true, new Vector2(3, 0.5f), Vector3.Zero },
        { "wide row, looking down", new Vector3(0, -0.35f, 1), new Vector4(0.2f), true, new Vector2(2.5f, 1), Vector3.Zero },
        { "tall column", new Vector3(0, -0.2f, 1), new Vector4(0.2f), false, new Vector2(0.5f, 3), Vector3.Zero },
        { "turned aside, uneven margins", new Vector3(0.4f, -0.3f, 1), new Vector4(0.1f, 0.3f, 0.25f, 0.15f), true, new Vector2(2, 1), Vector3.Zero },
        { "tall, uneven margins", new Vector3(-0.2f, 0.1f, 1), new Vector4(0.05f, 0.35f, 0.1f, 0.3f), false, new Vector2(0.8f, 4), Vector3.Zero },
        { "no margins", new Vector3(0, -0.5f, 1), Vector4.Zero, true, new Vector2(1.5f, 0.7f), Vector3.Zero },
        // Further out than the extremes but so far back that the view widens past it: it is not the one to fit.
        { "wide, a deep point further left", new Vector3(0, -0.3f, 1), new Vector4(0.2f), true, new Vector2(2, 0.5f), new Vector3(-2.4f, 0, 8) },
        { "tall, a deep point higher up", new Vector3(0, -0.3f, 1), new Vector4(0.2f), false, new Vector2(0.5f, 3), new Vector3(0, 3.9f, 9) },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void FitByMove_puts_the_extreme_points_on_their_margin_lines(string name, Vector3 forward, Vector4 margins, bool horizontal, Vector2 half, Vector3 extra)
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(0, 3, -12));
        c.ManualStart();
        // Four extreme points (left, right, bottom, top in the view frame, at different depths) around a cloud inside them.
        var view = MathEx.LookRotation(forward, Vector3.UnitY);
        var center = new Vector3(0.5f, 1, 3);
        // The first four entries must stay in the order left, right, bottom, top, as the checks
        // below pick them by index. Their depths differ, so a fit that took the set as flat would
        // miss the margins.
        Vector3[] local =
        [
            new(-half.X, 0.1f * half.Y, 0.4f), new(half.X, -0.1f * half.Y, -0.3f),
            new(0.1f * half.X, -half.Y, -0.5f), new(-0.1f * half.X, half.Y, 0.2f),
            new(0, 0, 0), new(0.3f * half.X, 0.3f * half.Y, 0.5f), new(-0.3f * half.X, -0.2f * half.Y, -0.4f),
            new(0.2f * half.X, -0.3f * half.Y, 0.1f), new(-0.25f * half.X, 0.3f * half.Y, -0.2f), extra,
        ];
        var points = local.Select(v => center + Vector3.Transform(v, view)).ToList();

        c.FitByMove(forward, margins.X, margins.Y, margins.Z, margins.W, points);
        // Puts the camera on its goal without simulating, so the framing is judged at the goal
        // itself and not at a place along the flight.
        c.Converge();

        var cam = c.camera!;
        Assert.Equal(c.PositionGoal, cam.Transform.Position);
        var f = points.Select(p =>
        {
            var s = cam.WorldToScreenPoint(p);
            // The perspective divide also gives plausible screen coordinates for a point behind
            // the camera, so depth is checked before they are used.
            Assert.True(s.Z > 0, name + ": a point is behind the camera");
            return new Vector2(s.X / cam.PixelWidth, s.Y / cam.PixelHeight);
        }).ToArray();
        const float tol = 1e-4f;
        // Margins are fractions of the screen, with y counted from the bottom: 0.1, 0.3, 0.25,
        // 0.15 give top 0.9, bottom 0.3, left 0.25 and right 0.85.
        float top = 1 - margins.X, bottom = margins.Y, left = margins.Z, right = 1 - margins.W;
        // Only the tighter axis can touch both of its margin lines. The other has room to spare
        // and is held just to staying inside, by the loop below.
        if (horizontal)
        {
            Assert.True(MathF.Abs(f[0].X - left) < tol && MathF.Abs(f[1].X - right) < tol, name + ": left and right at " + f[0].X + ", " + f[1].X);
        }
        else
        {
            Assert.True(MathF.Abs(f[2].Y - bottom) < tol && MathF.Abs(f[3].Y - top) < tol, name + ": bottom and top at " + f[2].Y + ", " + f[3].Y);
        }
        foreach (var p in f)
        {
            Assert.True(p.X > left - tol && p.X < right + tol && p.Y > bottom - tol && p.Y < top + tol, name + ": " + p + " is outside the margins");
        }
    }

    [Fact]
    public void FitByMove_meets_the_frustum_edges_at_a_lone_point_and_backs_off_for_a_pair()
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(0, 1, -4));
        c.ManualStart();
        var cam = c.camera!;
        // Half the visible width at distance 1: the tangent of half the vertical field of view,
        // with degrees turned into radians, times the aspect ratio.
        float a = MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f) * cam.Aspect;

        var lone = new Vector3(0, 1, 6);
        // A single point has no extent and there are no margins, so the camera can close in until
        // it stands on the point itself.
        c.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, [lone]);
        Assert.True(Vector3.Distance(lone, c.PositionGoal) < 1e-4f, c.PositionGoal.ToString());

        c.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, [new Vector3(-1, 1, 6), new Vector3(1, 1, 6)]);
        // The pair is 1 to either side of the middle, and half the view's width at distance d is a
        // · d, so it just fits at d = 1 / a, which puts the camera at z = 6 − 1 / a.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 6 - 1 / a), c.PositionGoal) < 1e-4f, c.PositionGoal.ToString());
    }

    [Fact]
    public void FitByMove_with_no_points_keeps_the_cameras_position()
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(0.3f, 2.5f, -7));
        c.ManualStart();
        // A slanted up vector shows that the rotation goal follows the hint and not the world's
        // up.
        c.SetUpVectorHint(new Vector3(1, 1, 0));
        var forward = new Vector3(0.2f, -0.4f, 1);
        c.FitByMove(forward, 0.2f, 0.2f, 0.2f, 0.2f, []);
        Assert.Equal(new Vector3(0.3f, 2.5f, -7), c.PositionGoal);
        // The rotation goal is set even with no points; only the position has nothing to be worked
        // out from.
        Assert.Equal(MathEx.LookRotation(forward, new Vector3(1, 1, 0)), c.RotationGoal);
    }

    [Fact]
    public void A_NaN_goal_resets_the_position_controller_and_the_camera_holds_still()
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(0, 2, -6));
        c.ManualStart();
        var points = new List<Vector3> { new(-1, 1, 2), new(1, 0, 3) };
        c.FitByMove(new Vector3(0, -0.3f, 1), 0.2f, 0.2f, 0.2f, 0.2f, points);
        c.Converge();
        // A goal one unit off, flown for a few steps, fills the controller's state, so that the
        // later reset can be told from a state that was never used.
        c.SetPositionGoal(c.PositionGoal + new Vector3(0, 0, 1));
        Fly(c, 5);
        Assert.NotEqual(default, c.positionController!.State);
        // A reset stops the pushing but not a body already in motion, so the speed is cleared
        // first; any drift after this would come from the NaN goal.
        c.Rigidbody!.Velocity = Vector3.Zero;
        var at = c.Rigidbody.Position;

        // Left and right margins adding up to one leave no width to fit in: the goal is not a number.
        c.FitByMove(new Vector3(0, -0.3f, 1), 0.2f, 0.2f, 0.5f, 0.5f, points);
        // A NaN in any component makes the whole sum NaN, so one test covers all three.
        Assert.True(float.IsNaN(c.PositionGoal.X + c.PositionGoal.Y + c.PositionGoal.Z));
        Fly(c, 10);

        Assert.Equal(default, c.positionController.State);
        Assert.Equal(Vector3.Zero, c.Acceleration);
        Assert.True(Vector3.Distance(at, c.Rigidbody.Position) < 1e-5f, "the camera drifted to " + c.Rigidbody.Position);
        c.ManualUpdate();
        // The body's position reaches the camera in ManualUpdate, so this shows that the camera,
        // too, is kept free of the NaN.
        Assert.Equal(c.Rigidbody.Position, c.camera!.Transform.Position);

        // NaN survives further arithmetic, so had any of it stayed in the controller's state, this
        // ordinary goal would no longer move the camera.
        c.SetPositionGoal(at + new Vector3(0, 0, 3));
        Fly(c, 10);
        Assert.True(c.Rigidbody.Position.Z > at.Z + 0.01f, "a usable goal moves the camera again");
    }

    /// <summary>
    /// The rig switches the collider off above 500 and on again below 250. Between them it stays as
    /// it was, so 400 is tried from both states, while 600 and 200 force a change.
    /// </summary>
    [Theory]
    // collider on before, commanded acceleration, collider on after
    [InlineData(true, 400, true)]
    [InlineData(false, 400, false)]
    [InlineData(true, 600, false)]
    [InlineData(false, 200, true)]
    public void The_solid_collider_switches_with_hysteresis(bool onBefore, float push, bool onAfter)
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(Vector3.Zero);
        c.ManualStart();
        // With a proportional gain of 1 and no other gains, the acceleration equals the distance
        // to the goal, so push sets it directly.
        var gains = new PidSettings(1, 0, 0);
        c.OverridePidSettings(gains, c.rotationPid);
        c.collider!.Enabled = onBefore;
        c.SetPositionGoal(new Vector3(push, 0, 0));
        c.ManualFixedUpdate(Step);
        Assert.Equal(new Vector3(push, 0, 0), c.Acceleration);
        Assert.Equal(onAfter, c.collider.Enabled);

        // The override is held by reference; resetting goes back to the rig's own gains.
        gains.kp = 2;
        // Physics is not stepped in between, so the distance stays the same and the doubled gain
        // alone doubles the acceleration.
        c.ManualFixedUpdate(Step);
        Assert.Equal(2 * push, c.Acceleration.X, 3);
        c.ResetPidSettings();
        c.ManualFixedUpdate(Step);
        // The rig's own gains include a small integral part on top of the proportional 1, hence a
        // narrow range and not an exact value.
        Assert.InRange(c.Acceleration.X, push, push * 1.02f);
    }

    [Fact]
    public void Flown_at_a_wall_the_camera_stops_there_and_holds_its_depth()
    {
        using var host = GameHost.CreateHeadless();
        // The wall is 0.5 thick around z = 3, so its near face is at 2.75 and the camera's centre
        // should come to rest one radius before that.
        Wall("Wall", new Vector3(0, 0, 3), new Vector3(6, 6, 0.5f));
        var c = Spawn(Vector3.Zero);
        c.ManualStart();
        float radius = ((SphereCollider)c.collider!).radius;
        c.SetPositionGoal(new Vector3(0.5f, 0, 8));
        bool touched = false;
        float deepest = float.MinValue, lastDepths = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            // The controller must act before the simulation: this sets the acceleration, then the
            // step moves the body and reports the contacts that Colliding shows.
            c.ManualFixedUpdate(Step);
            Physics.Simulate(Step);
            touched |= c.Colliding;
            float z = c.Rigidbody!.Position.Z;
            deepest = MathF.Max(deepest, z);
            // Depth at step 300, compared with the depth after step 399 to show that the camera
            // has settled and does not bounce.
            if (i == 300) lastDepths = z;
        }
        Assert.True(touched);
        // It hits at about 3.4 units/s and sinks into the surface a few centimetres before the contact pushes it out.
        Assert.True(deepest < 2.75f - radius + 0.1f, "the camera reached " + deepest);
        Assert.Equal(2.75f - radius, c.Rigidbody!.Position.Z, 1);
        Assert.Equal(lastDepths, c.Rigidbody.Position.Z, 3);
        Assert.True(c.contactNormal.Z < -0.99f * c.contactNormal.Length() && c.contactNormal.Length() > 0.5f, c.contactNormal.ToString());
        // The wall blocks only z, so the camera still slides sideways towards the goal's x of 0.5.
        Assert.InRange(c.Rigidbody.Position.X, 0.3f, 0.55f);

        // Against a wall facing −z, the part of the goal that heads into it is dropped: only the sideways part pulls.
        c.Converge();
        // The normal is set by hand, so the controller's reaction can be checked without a
        // simulated contact. A goal straight ahead then lies wholly in the blocked direction and
        // gives no acceleration.
        c.contactNormal = new Vector3(0, 0, -1);
        var p = c.Rigidbody.Position;
        c.SetPositionGoal(p + new Vector3(0, 0, 2));
        c.ManualFixedUpdate(Step);
        Assert.Equal(Vector3.Zero, c.Acceleration);
        c.Converge();
        c.contactNormal = new Vector3(0, 0, -1);
        c.SetPositionGoal(p + new Vector3(1, 0, 2));
        c.ManualFixedUpdate(Step);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), c.Acceleration) < 1e-5f, c.Acceleration.ToString());
        // Fading: decay 1 at 0.02 s keeps 0.98 of it per step (twice since it was set).
        Assert.Equal(-0.98f, c.contactNormal.Z, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_comes_near_pushes_the_camera_away(bool triangleMesh)
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(Vector3.Zero);
        c.ManualStart();
        // The second argument, 2, is the strength that appears as a factor in both expected
        // pushes.
        c.SetProximityAvoidance(1, 2);
        Vector3 expected;
        if (triangleMesh)
        {
            // A ground of triangles has no side to measure from: the push is straight up.
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.7f, 0);
            var mesh = ground.AddComponent<MeshCollider>();
            // Four corners and two triangles make a flat 6 by 6 square, wound so that the cross
            // product of their edges points up.
            mesh.SetMesh([new(-3, 0, -3), new(3, 0, -3), new(3, 0, 3), new(-3, 0, 3)], [0, 2, 1, 0, 3, 2]);
            expected = new Vector3(0, 2 * Time.FixedDeltaTime, 0);
        }
        else
        {
            // A box face 0.6 to the right: a push of 0.6 · 2 · dt / 0.36 to the left.
            Wall("Box", new Vector3(1.1f, 0, 0), Vector3.One);
            // The face is at 1.1 − 0.5 = 0.6, and 0.36 is its square, so the push comes to 2 · dt
            // / 0.6 and grows as things get closer.
            expected = new Vector3(-0.6f * 2 * Time.FixedDeltaTime / 0.36f, 0, 0);
        }
        c.Converge();
        // One simulation step lets the trigger report what is near. It comes after Converge, so
        // the camera is at rest on its goal when the push is measured.
        Physics.Simulate(Step);

        Assert.True(c.NearCollision);
        Assert.False(c.Colliding);
        Assert.True(Vector3.Distance(expected, c.proximityNormal) < 1e-4f, c.proximityNormal.ToString());
        c.ManualFixedUpdate(Step);
        // At rest on its goal, the push is the whole first error.
        Assert.True(Vector3.Distance(expected, c.Acceleration) < 1e-4f, c.Acceleration.ToString());
        Assert.True(Vector3.Distance(expected * 0.98f, c.proximityNormal) < 1e-4f);
        // The fixed step uses up the flag, while the push itself only fades; another simulation
        // step would have to report the neighbour again.
        Assert.False(c.NearCollision);
    }

    [Fact]
    public void A_kinematic_camera_ignores_its_controllers()
    {
        using var host = GameHost.CreateHeadless();
        var c = Spawn(new Vector3(0, 1, 0));
        c.ManualStart();
        c.SetKinematic(true);
        c.SetPositionGoal(new Vector3(5, 1, 0));
        Fly(c, 20);
        Assert.Equal(new Vector3(0, 1, 0), c.Rigidbody!.Position);
        c.SetKinematic(false);
        // The goal set while kinematic is kept, so switching back is enough to start the flight.
        Fly(c, 20);
        Assert.True(c.Rigidbody.Position.X > 0.01f);
    }

    [Fact]
    public void A_controller_without_its_body_or_camera_says_so_once_and_does_nothing()
    {
        using var host = GameHost.CreateHeadless();
        using var log = new LogCapture();
        using var expected = TestLog.Expect("PhysicCameraController on Loose: no rigidbody is set");
        var c = new SceneObject("Loose").AddComponent<PhysicCameraController>();
        c.ManualStart();
        c.FitByMove(Vector3.UnitZ, 0.2f, 0.2f, 0.2f, 0.2f, [Vector3.One]);
        c.ManualFixedUpdate(Step);
        c.Converge();
        c.ManualUpdate();
        // Five calls meet the missing body, yet there is one error in all, and none of them
        // throws.
        Assert.Single(log.Errors);
    }
}
