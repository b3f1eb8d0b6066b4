/*
 * Builds small scenes in code, runs them for a worked-out number of frames through the fixture's
 * host, and checks where the movement and rotation components have taken their objects. A test
 * turns seconds into frames with Frames, calls host.Run or host.RunFrame, then compares positions,
 * angles and flags with values that follow from the speeds and durations. Components that act on
 * activation go on an object from Inactive, get their fields, and are then switched on with
 * SetActive(true). Tests that need simulated bodies call StepPhysicsInFrames before the frames
 * run; the flappy tests get that from Flappy.
 */
using System.Numerics;
using Pucker.Demo;
using Pucker.Engine;

namespace Pucker.Tests.Gimmicks;

// One physics step per frame, so a frame count is a step count and 50 frames are a second.
public sealed class MoverGimmickTests() : GimmickFixture(seed: 7, frameTime: Dt)
{
    const float Dt = 0.02f;

    /// <summary>
    /// Rounds instead of truncating, because a float division can land a hair under the whole
    /// number and lose a frame. Frames(2.5f) gives 125 and Frames(13f) gives 650.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds / Dt);

    [Fact]
    public void An_object_mover_runs_to_each_end_at_its_speed_and_turns_there()
    {
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(1, 2, 0);
        var mover = o.AddComponent<ObjectMover>();
        var turns = new List<(float time, float x)>();
        float lastX = 1f;
        bool heading = mover.movingRight;
        // Thirteen seconds cover three turns. From x = 1 at 2 units a second the mover goes 5
        // units to x = 6 (2.5 s), 10 units back to -4 (7.5 s) and 10 units to 6 again (12.5 s). A
        // fourth turn would come at 17.5 s.
        for (int frame = 1; frame <= Frames(13f); frame++)
        {
            host.RunFrame();
            float x = o.Transform.Position.X;
            // A frame may cover at most 2 * 0.02 = 0.04 units, plus a little for float error, so a
            // mover that snaps to an end or jumps at a turn fails here.
            Assert.True(MathF.Abs(x - lastX) <= 2f * Dt + 1e-4f, "a frame moved " + (x - lastX));
            Assert.Equal(2f, o.Transform.Position.Y);
            lastX = x;
            if (mover.movingRight != heading)
            {
                // The turn is noted on the first frame whose flag differs from the remembered
                // heading. That can be a frame later than the ideal time, which the 0.03 s
                // tolerance below allows for.
                turns.Add((frame * Dt, x));
                heading = mover.movingRight;
            }
        }

        // The ends lie 5 units either side of startPosition, so it has to keep the position from
        // before the first frame and must not follow the object.
        Assert.Equal(new Vector3(1, 2, 0), mover.startPosition);
        Assert.Equal(3, turns.Count);
        float[] ends = [6f, -4f, 6f];
        float[] times = [2.5f, 7.5f, 12.5f];
        for (int i = 0; i < 3; i++)
        {
            AssertNear(ends[i], turns[i].x, 0.01f);
            AssertNear(times[i], turns[i].time, 0.03f);
        }
    }

    /// <summary>
    /// The value along is the fraction of the path covered. One crossing takes a second, so a
    /// ping-pong run is half way back at 1.5 s (0.5) and half way out again at 2.5 s (0.5), while a
    /// one-way run stays at 1 from the first second on.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(true, 1.5f, 0.5f)]
    [InlineData(true, 2f, 0f)]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 2f, 1f)]
    public void A_smooth_mover_goes_to_the_far_end_once_or_back_and_forth(bool pingPong, float seconds, float along)
    {
        var moved = new SceneObject("Moved");
        moved.Transform.Position = new Vector3(0, 1, 0);
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(4, 1, 2);
        // The component sits on a third object, so the test also shows that it moves its target
        // and not its own transform.
        var mover = new SceneObject("Driver").AddComponent<SmoothMover>();
        mover.target = moved.Transform;
        mover.targetPoint = far.Transform;
        mover.isPingPong = pingPong;

        host.Run(Frames(seconds));
        // The path vector is (4, 0, 2). With along = 0.5 the expected place is (0, 1, 0) + (2, 0,
        // 1) = (2, 1, 1).
        AssertNear(new Vector3(0, 1, 0) + new Vector3(4, 0, 2) * along, moved.Transform.Position, 0.01f);

        if (pingPong || seconds < 1f) return;
        // Past the run it holds the far end, wherever that goes.
        far.Transform.Position = new Vector3(-3, 5, 0);
        // One frame must be enough, which holds when the far point's position is read again each
        // frame and not remembered from the start of the run.
        host.RunFrame();
        AssertNear(new Vector3(-3, 5, 0), moved.Transform.Position);
    }

    [Fact]
    public void Moving_on_enable_strips_joints_and_colliders_quiets_the_scripts_below_and_rises_for_its_duration()
    {
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        var ownScript = crate.AddComponent<RotateObject>();
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(crate.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The body is there to show the limits of the stripping: the joint and the collider on
        // this object go, while the body must remain.
        arm.AddComponent<RigidBody>().isKinematic = true;
        var armJoint = arm.AddComponent<FixedJoint>();
        arm.AddComponent<SphereCollider>();
        var armScript = arm.AddComponent<RotateObject>();
        // AlwaysBetween is the script name excepted below, so it stays enabled although the
        // RotateObject on the same object is switched off.
        var armKept = arm.AddComponent<AlwaysBetween>();
        // Listed in exceptionObjects, this child keeps both its collider and its script, although
        // it hangs under the crate just as the arm does.
        var spared = new SceneObject("Spared");
        spared.Transform.SetParent(crate.Transform, false);
        var sparedCollider = spared.AddComponent<SphereCollider>();
        var sparedScript = spared.AddComponent<RotateObject>();

        // The component does its work when it is enabled, so the target and both exceptions must
        // be set while the driver is still inactive.
        var driver = Inactive("Driver");
        var move = driver.AddComponent<GameObjectMoveOnEnable>();
        move.targetObject = crate;
        move.exceptionObjects = [spared];
        move.exceptionScriptName = nameof(AlwaysBetween);
        driver.SetActive(true);
        host.RunFrame();

        Assert.Null(crate.GetComponent<Collider>());
        Assert.Null(arm.GetComponent<Collider>());
        Assert.True(armJoint.IsDestroyed);
        Assert.NotNull(arm.GetComponent<RigidBody>());
        Assert.False(sparedCollider.IsDestroyed);
        Assert.True(ownScript.Enabled);
        Assert.False(armScript.Enabled);
        Assert.True(armKept.Enabled);
        Assert.True(sparedScript.Enabled);

        // The frame already run for the checks above counts towards the rise, so it is taken off
        // here. After 125 frames at one unit a second the crate stands at 2.5.
        host.Run(Frames(2.5f) - 1);
        AssertNear(2.5f, crate.Transform.Position.Y, 0.01f);
        // This brings the total to 5.5 s, past the end of the run. The height must stop at 5, with
        // 0.03 leaving room for one extra frame of 0.02.
        host.Run(Frames(3f));
        AssertNear(5f, crate.Transform.Position.Y, 0.03f);
        Assert.False(move.isMoving);

        // A new activation is a new run from where it stopped.
        driver.SetActive(false);
        driver.SetActive(true);
        host.Run(Frames(1f));
        AssertNear(6f, crate.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// What the flyer meets on its way. Ground uses the floor itself, with the goal beneath it; the
    /// others put an object at x = 3 in a level flight path. The two triggers differ in their tag
    /// alone.
    /// </summary>
    public enum Obstacle { Ground, Wall, LooseBall, PlayerTrigger, OtherTrigger }

    [Theory]
    [InlineData(Obstacle.Ground, true)]
    [InlineData(Obstacle.Wall, true)]
    [InlineData(Obstacle.LooseBall, true)]
    [InlineData(Obstacle.PlayerTrigger, true)]
    [InlineData(Obstacle.OtherTrigger, false)]
    public void A_flight_to_a_target_ends_at_the_first_contact_and_the_body_falls(Obstacle obstacle, bool stops)
    {
        StepPhysicsInFrames();
        var ground = new SceneObject("Ground");
        // The box is 1 unit high, so a centre at -0.5 puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 4);

        var flyer = Inactive("Flyer", new Vector3(0, 3, 0));
        var rb = flyer.AddComponent<RigidBody>();
        flyer.AddComponent<SphereCollider>().radius = 0.25f;
        var fly = flyer.AddComponent<MoveToTarget>();
        var goal = new SceneObject("Goal");
        // For Ground the goal lies under the floor, so the flight leads down into it. Otherwise it
        // lies at the flyer's own height and so far off that an unstopped flight is still under
        // way after two seconds.
        goal.Transform.Position = obstacle == Obstacle.Ground ? new Vector3(0, -10, 0) : new Vector3(20, 3, 0);
        fly.target = goal.Transform;

        if (obstacle != Obstacle.Ground)
        {
            var thing = new SceneObject(obstacle.ToString());
            thing.Transform.Position = new Vector3(3, 3, 0);
            switch (obstacle)
            {
                case Obstacle.Wall:
                    thing.AddComponent<BoxCollider>().size = new Vector3(0.5f, 6, 4);
                    break;
                case Obstacle.LooseBall:
                    // Without gravity the ball hangs at y = 3 until it is hit; otherwise it would
                    // drop out of the flight line.
                    thing.AddComponent<RigidBody>().useGravity = false;
                    thing.AddComponent<SphereCollider>().radius = 0.3f;
                    break;
                default:
                    var box = thing.AddComponent<BoxCollider>();
                    box.size = new Vector3(0.5f, 2, 2);
                    box.isTrigger = true;
                    if (obstacle == Obstacle.PlayerTrigger) thing.Tag = "Player";
                    break;
            }
        }
        flyer.SetActive(true);

        // NaN stands for "not stopped yet". It ends the loop below as soon as a height is stored
        // and later tells a flight that never stopped from one that did.
        float stoppedAtY = float.NaN;
        for (int i = 0; i < Frames(2f) && float.IsNaN(stoppedAtY); i++)
        {
            host.RunFrame();
            // Gravity adds about 0.196 to the falling speed in a step, so a body left to fall
            // would pass 0.5 in the third one. The check is waived once the flight is over,
            // because from then on falling is what should happen.
            Assert.True(MathF.Abs(rb.Velocity.Y) < 0.5f || !fly.isMoving, "it flies without falling");
            if (!fly.isMoving) stoppedAtY = flyer.Transform.Position.Y;
        }
        if (!stops)
        {
            Assert.True(fly.isMoving && fly.Enabled);
            Assert.True(flyer.Transform.Position.X > 5f, "still flying at " + flyer.Transform.Position);
            return;
        }
        Assert.False(float.IsNaN(stoppedAtY), "never stopped");
        Assert.False(fly.Enabled);
        Assert.True(rb.useGravity);
        if (obstacle == Obstacle.Ground)
        {
            // A sphere of radius 0.25 resting on the floor has its centre at y = 0.25, so 0.4
            // means it came down to the surface. There is no height left to fall from, so the
            // falling check is skipped for this case.
            Assert.True(stoppedAtY < 0.4f, "stopped above the ground at " + stoppedAtY);
            return;
        }
        Assert.True(flyer.Transform.Position.X < 3f, "passed the obstacle: " + flyer.Transform.Position);
        host.Run(Frames(0.5f));
        // Free fall covers about 1.2 units in half a second, so a drop of 0.5 is well within reach
        // and still rules out a body that hangs in the air.
        Assert.True(flyer.Transform.Position.Y < stoppedAtY - 0.5f, "it did not fall: " + flyer.Transform.Position);
        Assert.False(fly.isMoving);
    }

    /// <summary>
    /// Returns the bird's body and hands out its component. The object is assembled while inactive,
    /// and the five frames run here let the run speed take hold and the fall begin, so callers
    /// start from a body already in motion.
    /// </summary>
    RigidBody Flappy(out FlappyMovement3D flappy)
    {
        var o = Inactive("Bird", new Vector3(0, 5, 0));
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().radius = 0.2f;
        flappy = o.AddComponent<FlappyMovement3D>();
        StepPhysicsInFrames();
        o.SetActive(true);
        host.Run(5);
        return rb;
    }

    /// <summary>
    /// Queues the down and up pairs without running a frame in between, so several taps reach the
    /// same frame. The caller has to run that frame itself.
    /// </summary>
    static void Taps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Input.QueuePointerEvent(0, PointerEventKind.Down, new Vector2(100, 100));
            Input.QueuePointerEvent(0, PointerEventKind.Up, new Vector2(100, 100));
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_flappy_body_hops_once_per_tapped_frame_and_only_while_it_listens(bool listening, int taps)
    {
        var rb = Flappy(out var flappy);
        flappy.SetIgnoreOtherInputs(listening);
        Taps(taps);
        host.RunFrame();
        // The request is raised in the frame that reads the taps and shows in the velocity one
        // frame later, which is why the speeds are collected after this check.
        Assert.Equal(listening, flappy.jumpRequested);
        var rises = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
            rises.Add(rb.Velocity.Y);
            AssertNear(2f, rb.Velocity.X);
        }
        if (!listening)
        {
            Assert.All(rises, v => Assert.True(v < 0f, "rose without a hop: " + v));
            return;
        }
        // One hop: set once to the jump speed, then only gravity. The hop is set after the step (the mover's declared
        // phase, where the levels have it), so the first frame ends at the jump speed itself.
        AssertNear(5f, rises[0], 0.01f);
        // The expected speeds run 5, 4.80, 4.61, 4.41, each 0.196 below the one before. A second
        // hop from the extra taps would lift the value back to 5 and fail.
        for (int i = 1; i < rises.Count; i++) AssertNear(rises[i - 1] - 9.81f * Dt, rises[i], 0.01f);
    }

    [Fact]
    public void A_flappy_body_gets_its_run_speed_back_every_step()
    {
        var rb = Flappy(out _);
        AssertNear(2f, rb.Velocity.X);
        // Throws the body backwards but keeps its vertical speed, so the run speed is the one
        // thing disturbed. A single frame has to bring it back to 2.
        rb.Velocity = new Vector3(-7, rb.Velocity.Y, 0);
        host.RunFrame();
        AssertNear(2f, rb.Velocity.X);
    }

    [Fact]
    public void A_shaker_jumps_about_its_rest_inside_its_amplitude_for_its_duration_then_rests_exactly()
    {
        var rest = new Vector3(1, 2, 3);
        var shaken = new SceneObject("Shaken");
        shaken.Transform.Position = rest;
        var shaker = new SceneObject("Shaker").AddComponent<RandomShaker>();
        shaker.target = shaken.Transform;

        // The first round is the shake that begins by itself; the second is started by the Shake
        // call at the end of the loop. Both must meet the same limits.
        for (int round = 0; round < 2; round++)
        {
            float widest = 0f;
            var last = rest;
            // Stops one frame short of the second, so each frame checked falls inside the shake.
            // The two frames run afterwards carry it past its end.
            for (int i = 0; i < Frames(1f) - 1; i++)
            {
                host.RunFrame();
                var offset = shaken.Transform.Position - rest;
                Assert.True(MathF.Abs(offset.X) <= 1f && MathF.Abs(offset.Y) <= 1f && MathF.Abs(offset.Z) <= 1f, "outside the cube: " + offset);
                // Since last begins at the rest position, this asks for a displacement in the very
                // first frame and for a new one in each frame after it.
                Assert.NotEqual(last, shaken.Transform.Position);
                last = shaken.Transform.Position;
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(offset.X), MathF.Max(MathF.Abs(offset.Y), MathF.Abs(offset.Z))));
            }
            Assert.True(widest > 0.8f, "the shake reached only " + widest);
            host.Run(2);
            // Compared exactly and not within a tolerance, because a small leftover would add up
            // over repeated shakes.
            Assert.Equal(rest, shaken.Transform.Position);
            host.Run(10);
            Assert.Equal(rest, shaken.Transform.Position);
            shaker.Shake();
        }
    }

    /// <summary>
    /// The turn adds 90 degrees over 2 s, or 45 a second. Starting at 300, Y reads 322.5 after half
    /// a second and 345 after one, then passes 360 and ends at 390, which reads as 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f)]
    [InlineData(0.5f, 322.5f)]
    [InlineData(1f, 345f)]
    [InlineData(2f, 30f)]
    [InlineData(3f, 30f)]
    public void Rotating_on_enable_moves_each_euler_angle_on_its_own(float seconds, float expectedY)
    {
        var turned = new SceneObject("Turned");
        turned.Transform.EulerAngles = new Vector3(0, 300, 0);
        var driver = Inactive("Driver");
        var turn = driver.AddComponent<RotateOnEnable>();
        turn.targetObject = turned;
        driver.SetActive(true);

        host.Run(Frames(seconds));
        var euler = turned.Transform.EulerAngles;
        AssertNear(expectedY, euler.Y, 0.05f);
        AssertNear(0f, euler.X + euler.Z, 0.01f);
        // At exactly the duration the summed frame times may fall a hair short; past it the turn is over.
        if (seconds != 2f) Assert.Equal(seconds < 2f, turn.isRotating);
    }

    [Fact]
    public void Switching_a_rotate_on_enable_off_stops_the_turn_where_it_is()
    {
        var turned = new SceneObject("Turned");
        var driver = Inactive("Driver");
        var turn = driver.AddComponent<RotateOnEnable>();
        turn.targetObject = turned;
        driver.SetActive(true);
        // Half of the two-second turn is done here, 45 of the 90 degrees. The second spent
        // switched off must add nothing to it.
        host.Run(Frames(1f));
        driver.SetActive(false);
        Assert.False(turn.isRotating);
        host.Run(Frames(1f));
        AssertNear(45f, turned.Transform.EulerAngles.Y, 0.05f);
    }

    /// <summary>
    /// At 30 degrees a second a frame turns 0.6 degrees. For an angle of 100, 166 frames make 99.6
    /// and the 167th, at 3.34 s, has 0.4 left to turn.
    /// </summary>
    [Theory]
    [InlineData(-90f, 45f, 2f)]
    [InlineData(90f, 45f, 2f)]
    [InlineData(100f, 30f, 3.34f)]   // the last step is cut short to land on the angle
    public void Enable_and_rotate_turns_at_its_speed_and_lands_exactly_on_its_angle(float angle, float speed, float seconds)
    {
        var turned = new SceneObject("Door");
        // The tilt about z sets the object's own y axis apart from the world's, so a turn about
        // the wrong one would show.
        turned.Transform.EulerAngles = new Vector3(0, 0, 30);
        var start = turned.Transform.Rotation;
        var driver = Inactive("Driver");
        var turn = driver.AddComponent<EnableAndRotate>();
        turn.objectB = turned;
        turn.rotationAngle = angle;
        turn.rotationSpeed = speed;
        driver.SetActive(true);

        host.Run(Frames(seconds / 2));
        // Multiplying by the inverse of the start from the left leaves the turn as seen in the
        // object's own frame, which is what SignedTurnAboutY can measure.
        var halfway = Quaternion.Inverse(start) * turned.Transform.Rotation;
        AssertNear(angle / 2, SignedTurnAboutY(halfway), 0.5f);
        Assert.True(turn.isRotating);

        host.Run(Frames(seconds / 2) + 2);
        Assert.False(turn.isRotating);
        var end = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathEx.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit lets the end differ by roughly 0.05 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(end, turned.Transform.Rotation)) > 1f - 1e-7f, "ended at " + turned.Transform.EulerAngles);
    }

    static float SignedTurnAboutY(Quaternion q)
    {
        // Choosing the sign with W >= 0 keeps the result between -180 and 180. A turn of 270 has Y
        // = 0.707 and W = -0.707; flipped, it reads as -90. The result means something for turns
        // about y alone.
        if (q.W < 0) q = -q;
        return 2f * MathF.Atan2(q.Y, q.W) * MathEx.Rad2Deg;
    }

    [Fact]
    public void Enable_and_rotate_cut_short_by_a_switch_off_never_turns_again()
    {
        var turned = new SceneObject("Door");
        var driver = Inactive("Driver");
        var turn = driver.AddComponent<EnableAndRotate>();
        turn.objectB = turned;
        driver.SetActive(true);
        host.Run(Frames(1f));
        driver.SetActive(false);
        var cut = turned.Transform.Rotation;
        driver.SetActive(true);
        host.Run(Frames(3f));
        // After the second activation isRotating reads true although three seconds leave the
        // rotation untouched, so the flag by itself does not tell that a turn is in progress.
        Assert.True(turn.isRotating);
        Assert.Equal(cut, turned.Transform.Rotation);
    }

    /// <summary>
    /// Growth starts 0.2 s before the end. With a duration of 1 the scale is still 1 at 0.8 s, half
    /// way (1.5) at 0.9 s and full (2) at 1 s; with 0.2 it starts at once and is at 1.5 after 0.1
    /// s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 0.8f, 1f)]
    [InlineData(1f, 0.9f, 1.5f)]
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, 2f, 2f)]
    [InlineData(0.2f, 0.1f, 1.5f)]  // the default: the pop is the whole wait
    public void A_scale_pop_waits_out_its_duration_and_grows_in_the_last_fifth_of_a_second(float duration, float seconds, float expected)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // B hangs under A, and still its local scale must end at the same factor: each listed
        // transform is scaled by itself, whatever its parent does.
        b.Transform.SetParent(a.Transform, false);
        var pop = new SceneObject("Pop").AddComponent<ScaleOnEnable>();
        pop._transforms = [a.Transform, b.Transform];
        pop._scaleFactor = 2f;
        pop._duration = duration;

        host.Run(Frames(seconds));
        AssertNear(new Vector3(expected), a.Transform.LocalScale, 0.01f);
        AssertNear(new Vector3(expected), b.Transform.LocalScale, 0.01f);
    }

    [Fact]
    public void A_scripted_path_runs_its_pieces_in_order_and_starts_over_on_each_activation()
    {
        var o = Inactive("Spark", new Vector3(1, 0, 0));
        var path = o.AddComponent<ParticleMovement>();
        // Distance is direction times speed times duration, with the direction's length counting:
        // 2 * 0.5 * 1 = 1 unit up, where a normalised direction would give 0.5. The second piece
        // moves 2 units along x and turns 45 * 2 = 90 degrees about z.
        path.segments =
        [
            new MovementSegment { moveDirection = new Vector3(0, 2, 0), moveSpeed = 0.5f, duration = 1f },
            new MovementSegment { moveDirection = new Vector3(1, 0, 0), moveSpeed = 1f, rotationAngles = new Vector3(0, 0, 1), rotationSpeed = 45f, duration = 2f },
        ];
        o.SetActive(true);

        host.Run(Frames(1f));
        AssertNear(new Vector3(1, 1, 0), o.Transform.LocalPosition, 0.03f);
        host.Run(Frames(5f));
        // An index equal to the number of segments marks a finished path. The pieces last 3 s
        // together, so the run is well past its end here.
        Assert.Equal(2, path.currentSegmentIndex);
        AssertNear(new Vector3(3, 1, 0), o.Transform.LocalPosition, 0.05f);
        AssertNear(90f, o.Transform.LocalEulerAngles.Z, 1.5f);

        o.SetActive(false);
        o.SetActive(true);
        // The index is back at 0 before any frame has run, so activation itself resets it. The
        // position is not reset: the first piece then lifts the object from (3, 1, 0) to (3, 2,
        // 0).
        Assert.Equal(0, path.currentSegmentIndex);
        host.Run(Frames(1f));
        AssertNear(new Vector3(3, 2, 0), o.Transform.LocalPosition, 0.05f);
    }

    [Fact]
    public void A_scripted_path_without_pieces_warns_once_and_stays_put()
    {
        var warnings = new List<string>();
        var test = TestLog.CurrentTest;
        void OnLog(string message, string stack, LogType type)
        {
            // The event is static, so this handler may also hear messages logged by other tests.
            // Comparing with the test noted at the start keeps those out of the list.
            if (type == LogType.Warning && TestLog.CurrentTest == test) warnings.Add(message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var o = new SceneObject("Spark");
            o.Transform.Position = new Vector3(2, 3, 0);
            o.AddComponent<ParticleMovement>();
            host.Run(10);
            Assert.Equal("没有设置任何运动段！", Assert.Single(warnings));
            Assert.Equal(new Vector3(2, 3, 0), o.Transform.Position);
        }
        finally
        {
            // Unsubscribes even when an assertion throws; otherwise the handler would stay on the
            // static event after this test.
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void A_body_turned_on_start_takes_one_step_of_a_hundred_degrees_a_second_about_its_own_y()
    {
        StepPhysicsInFrames();
        var o = new SceneObject("Wheel");
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        var start = o.Transform.Rotation;
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = false;
        o.AddComponent<BoxCollider>();
        o.AddComponent<RotateRigidbodyOnStart>();
        host.Run(10);
        var turn = Quaternion.Inverse(start) * o.Transform.Rotation;
        // One step at 100 degrees a second is 2 degrees. Ten frames have run, so a body that went
        // on turning would be far beyond that.
        AssertNear(100f * Dt, SignedTurnAboutY(turn), 0.01f);
        AssertNear(0f, turn.X * turn.X + turn.Z * turn.Z, 1e-6f);
    }

    [Fact]
    public void A_parent_change_keeps_the_world_placement_and_then_runs_its_event_list()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(3, 1, 0);
        // The holder is moved, turned and scaled, so an item that kept its local values instead of
        // its world ones would end up somewhere else.
        holder.Transform.EulerAngles = new Vector3(0, 0, 45);
        holder.Transform.LocalScale = new Vector3(2);
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(-1, 2, 0);
        var changer = Inactive("Changer").AddComponent<ObjectParentChanger>();
        changer.target = item.Transform;
        changer.newParent = holder.Transform;
        Transform? parentSeen = null;
        // Notes the parent at the moment the event runs, which proves that the new parent is set
        // before the listeners are called. No frame is run, so the change has to happen within
        // SetActive.
        changer.onParentChanged.AddListener(() => parentSeen = item.Transform.Parent);

        changer.SceneObject.SetActive(true);
        Assert.Same(holder.Transform, parentSeen);
        AssertNear(new Vector3(-1, 2, 0), item.Transform.Position);
    }
}
