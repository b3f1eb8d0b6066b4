/*
 * Runs joint and ragdoll components in a real scene and checks what the physics did to their
 * bodies, drives and motions. Each test builds its objects with the small factory helpers, sets
 * component fields, advances time with Steps or host.RunFrame, and then compares the outcome with
 * numbers worked out by hand. Host, Steps, Restart and Stepper are inherited from the fixture, so
 * a test that needs another frame time calls Restart before it builds anything. Outcomes of
 * simulated motion are compared within tolerances, while values a component sets or must leave
 * alone are mostly compared exactly.
 */
using System.Numerics;
using Orvane.Core;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Tests.Gimmicks;

/// <summary>The joint and ragdoll gimmicks on the committed ragdoll and small bodies, stepped the way the game steps them.</summary>
public sealed class JointGimmickTests() : GimmickFixture(seed: 3, frameTime: Step, stepPhysics: true)
{
    /// <summary>
    /// Seconds per frame handed to the fixture. The expected numbers and step counts below depend
    /// on it: 25 steps are half a second, 250 are five.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// The assert makes a missing prefab fail here instead of as a null reference later in the
    /// test. Each call gives a fresh instance, so a test may strip or alter it freely.
    /// </summary>
    static SceneObject Ragdoll(Vector3 at)
    {
        var template = Resources.Load<SceneObject>("Prefabs/Ragdoll");
        Assert.NotNull(template);
        return SceneObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>
    /// The position is assigned after parenting, so it is a world position even when a parent is
    /// given: under a parent at (3, 0, 0), a body asked for at (0, 1, 0) really stands there.
    /// </summary>
    static RigidBody Body(string name, Vector3 at, float mass = 1f, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Spring 500, damper 50, force limit 77 and acceleration mode on. The last two are there to be
    /// carried over: a fader that built its drives anew from spring and damper alone would lose
    /// them.
    /// </summary>
    static readonly JointDrive Start500 = new(500, 50, 77, true);

    /// <summary>
    /// JointDrive values are assigned through one chained assignment, so all six drives start equal
    /// and one expected pair of numbers serves for each of them.
    /// </summary>
    static void SetAllDrives(ConfigurableJoint j, JointDrive d) =>
        j.xDrive = j.yDrive = j.zDrive = j.angularXDrive = j.angularYZDrive = j.slerpDrive = d;

    static IEnumerable<JointDrive> Drives(ConfigurableJoint j) => [j.xDrive, j.yDrive, j.zDrive, j.angularXDrive, j.angularYZDrive, j.slerpDrive];

    /// <summary>
    /// Both faders take the same root and flags but name their rate differently: transitionSpeed
    /// when stiffening toward a target, driveWeakeningSpeed when weakening. Fields not passed in,
    /// such as the stiffening targets, keep the component's defaults.
    /// </summary>
    Behaviour AddFader(bool toTarget, Transform root, float rate, bool lockPositions = false, bool unlockRoot = false)
    {
        var o = new SceneObject("Fader");
        if (toTarget)
        {
            var m = o.AddComponent<JointTargetModifier>();
            (m.root, m.transitionSpeed, m.lockPositionMotions, m.unlockRootJoint) = (root, rate, lockPositions, unlockRoot);
            return m;
        }
        var w = o.AddComponent<JointModifier>();
        (w.root, w.driveWeakeningSpeed, w.lockPositionMotions, w.unlockRootJoint) = (root, rate, lockPositions, unlockRoot);
        return w;
    }

    /// <summary>
    /// The share moved in one step is rate · 0.02, held between 0 and 1. At rate 1 weakening gives
    /// 500 · 0.98 = 490, and stiffening gives 500 + 0.02 · (1000 − 500) = 510 and 50 + 0.02 · (100
    /// − 50) = 51. At rate −3 the share is held at 0, so nothing changes instead of the drives
    /// growing.
    /// </summary>
    [Theory]
    // Weakening: a rate of 50/s or more at a 0.02 s step empties every drive at once; below that it keeps 1 − rate·step.
    [InlineData(false, 50f, 0f, 0f)]
    [InlineData(false, 400f, 0f, 0f)]
    [InlineData(false, 1f, 490f, 49f)]
    [InlineData(false, -3f, 500f, 50f)]
    // Stiffening toward 1000 and 100.
    [InlineData(true, 50f, 1000f, 100f)]
    [InlineData(true, 1f, 510f, 51f)]
    public void One_step_moves_every_drive_of_every_joint_by_the_clamped_share(bool toTarget, float rate, float spring, float damper)
    {
        var rag = Ragdoll(new Vector3(0, 0.05f, 0));
        var joints = rag.GetComponentsInChildren<ConfigurableJoint>();
        // Guards the loops below, which would pass without checking anything if the prefab came
        // back with no joints.
        Assert.Equal(10, joints.Length);
        foreach (var j in joints) SetAllDrives(j, Start500);
        AddFader(toTarget, rag.Transform, rate);
        Steps(1);
        foreach (var j in joints)
        {
            foreach (var d in Drives(j))
            {
                Assert.Equal(spring, d.positionSpring, 3);
                Assert.Equal(damper, d.positionDamper, 3);
                Assert.Equal(77f, d.maximumForce);
                Assert.True(d.useAcceleration);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Locking_and_unlocking_leave_the_root_joint_free_and_the_others_locked_in_place(bool toTarget)
    {
        var rag = Ragdoll(new Vector3(0, 0.05f, 0));
        // The pelvis is the one ragdoll body without a joint in the prefab, so the test gives it
        // one to act as the root joint.
        var rootJoint = rag.Transform.Find("Pelvis")!.SceneObject.AddComponent<ConfigurableJoint>();
        // The motions start opposite to what is expected: nothing on the root is Free and the
        // others' linear motions are all Free. Passing therefore needs the fader to change both
        // groups.
        rootJoint.xMotion = rootJoint.yMotion = rootJoint.zMotion = ConfigurableJointMotion.Limited;
        rootJoint.angularXMotion = rootJoint.angularYMotion = rootJoint.angularZMotion = ConfigurableJointMotion.Locked;
        var others = rag.GetComponentsInChildren<ConfigurableJoint>().Where(j => j != rootJoint).ToArray();
        foreach (var j in others) j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Free;
        AddFader(toTarget, rag.Transform, 1f, lockPositions: true, unlockRoot: true);
        host.RunFrame();

        ConfigurableJointMotion[] rootMotions = [rootJoint.xMotion, rootJoint.yMotion, rootJoint.zMotion, rootJoint.angularXMotion, rootJoint.angularYMotion, rootJoint.angularZMotion];
        Assert.All(rootMotions, m => Assert.Equal(ConfigurableJointMotion.Free, m));
        Assert.Equal(10, others.Length);
        foreach (var j in others)
        {
            Assert.Equal([ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked], new[] { j.xMotion, j.yMotion, j.zMotion });
            // The test never sets this angular motion, so Limited is the prefab's own value. It
            // shows that locking positions leaves the bending range of the limbs alone.
            Assert.Equal(ConfigurableJointMotion.Limited, j.angularYMotion);
        }
    }

    /// <summary>
    /// In the first four rows the up hint lies along the forward goal, same or opposite way, and so
    /// gives no roll. The expected replacement is Y when forward is along Z, and Z when forward is
    /// along X or Y. The last row's hint (1, 1, 0) is usable with forward −Z and must be kept
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(1, 0, 0, -1, 0, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 0, 0, -1, 0, 1, 0)]
    [InlineData(0, 0, -1, 1, 1, 0, 1, 1, 0)]
    public void A_pose_aligner_replaces_a_parallel_up_hint_and_turns_its_body_into_the_pose(float fx, float fy, float fz, float ux, float uy, float uz, float ex, float ey, float ez)
    {
        var body = Body("Held", new Vector3(0.5f, 1, 0.3f));
        // Starts the body turned away from each row's pose, so that it has to rotate to pass.
        body.Transform.Rotation = MathEx.Euler(20, 40, 10);
        var aligner = body.SceneObject.AddComponent<PoseAligner>();
        aligner.forwardGoal = new Vector3(fx, fy, fz);
        aligner.upHint = new Vector3(ux, uy, uz);
        aligner.positionGoal = new Vector3(0, 2, 0);
        Steps(250);

        var up = new Vector3(ex, ey, ez);
        Assert.Equal(up, aligner.upHint);
        Assert.Equal(314.15927f, body.maxAngularVelocity);
        Assert.True(MathEx.Angle(body.Transform.Forward, aligner.forwardGoal) < 3f, "facing " + body.Transform.Forward);
        // Removes from the hint its part along forward, since the body's up must be perpendicular
        // to its facing. The formula relies on forwardGoal having unit length, as it has in each
        // row. For the last row the dot product is 0 and the result is (0.707, 0.707, 0).
        var wantedUp = Vector3.Normalize(up - aligner.forwardGoal * Vector3.Dot(up, Vector3.Normalize(aligner.forwardGoal)));
        Assert.True(MathEx.Angle(body.Transform.Up, wantedUp) < 3f, "up " + body.Transform.Up);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, aligner.positionGoal) < 0.05f, "at " + body.WorldCenterOfMass);
    }

    [Fact]
    public void A_joint_follower_carries_its_body_along_with_the_goals_move_and_turn()
    {
        var parent = new SceneObject("GoalParent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var goal = new SceneObject("Goal");
        goal.Transform.SetParent(parent.Transform, false);
        // The goal's world position is (3, 0, 0) + (−3, 1, 0) = (0, 1, 0), exactly where the body
        // is placed next. With no offset at the start, the first 25 steps should show no movement.
        goal.Transform.LocalPosition = new Vector3(-3, 1, 0);
        var body = Body("Follower", new Vector3(0, 1, 0), parent: parent.Transform);
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        joint.xDrive = joint.yDrive = joint.zDrive = new JointDrive(4000, 150);
        joint.rotationDriveMode = RotationDriveMode.Slerp;
        joint.slerpDrive = new JointDrive(400, 20);
        var follower = body.SceneObject.AddComponent<JointFollower>();
        (follower.goalParent, follower.goal, follower.joint, follower.body, follower.maxLinearVelocity) = (parent.Transform, goal.Transform, joint, body, 20f);
        Steps(25);
        // The follower has recorded the goal's starting local position, and later moves are
        // measured from it. The goal must therefore not be moved before these first steps have
        // run.
        Assert.Equal(new Vector3(-3, 1, 0), follower.InitialGoalLocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), joint.connectedAnchor);
        Assert.Equal(20f, body.maxLinearVelocity);
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(0, 1, 0)) < 0.02f, "holds still while the goal does");

        // A local move of (+1, +0.5, 0) under an unrotated parent is the same move in the world,
        // so the body should go from (0, 1, 0) to (1, 1.5, 0).
        goal.Transform.LocalPosition = new Vector3(-2, 1.5f, 0);
        Steps(100);
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(1, 1.5f, 0)) < 0.05f, "at " + body.Transform.Position);
        Assert.True(MathEx.Angle(body.Transform.Right, Vector3.UnitX) < 2f, "right " + body.Transform.Right);

        goal.Transform.LocalPosition = new Vector3(-3, 1, 0);
        // A quarter turn about Z takes the body's right axis from X to Y. The position goes back
        // to the start at the same time, so the two effects can be checked separately.
        goal.Transform.LocalRotation = MathEx.Euler(0, 0, 90);
        Steps(100);
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(0, 1, 0)) < 0.05f, "at " + body.Transform.Position);
        Assert.True(MathEx.Angle(body.Transform.Right, Vector3.UnitY) < 4f, "right " + body.Transform.Right);

        // Moving the parent with the goal keeps their relation: no pull at all.
        var before = joint.targetPosition;
        parent.Transform.Position += new Vector3(0, 0, 2);
        Steps(1);
        Assert.True(Vector3.Distance(before, joint.targetPosition) < 1e-4f);
    }

    /// <summary>A mover on an object of its own, switched off until its fields are set.</summary>
    static RagdollMoveOnEnable Mover(SceneObject ragdoll)
    {
        var o = new SceneObject("Mover");
        // The object is made inactive before the component is added, so the work done on
        // activation does not run with ragdollObject still unset. The caller fills the remaining
        // fields and then calls SetActive(true).
        o.SetActive(false);
        var mover = o.AddComponent<RagdollMoveOnEnable>();
        mover.ragdollObject = ragdoll;
        return mover;
    }

    /// <summary>
    /// Time is added before it is compared, and a frame moves only while the sum stays strictly
    /// below the duration. With 0.25 s frames the 20th reaches 5.0 exactly and does not move,
    /// leaving 19. With 0.3 s frames the 16th ends at 4.8 and moves, the 17th at 5.1 does not. A
    /// duration equal to one frame gives no movement.
    /// </summary>
    [Theory]
    [InlineData(0.25, 5f, 19)]
    [InlineData(0.125, 5f, 39)]
    [InlineData(0.3, 5f, 16)]
    [InlineData(0.25, 0.25f, 0)]
    public void A_moving_ragdoll_moves_in_the_frames_that_stay_below_the_duration(double frameTime, float duration, int movingFrames)
    {
        Restart(frameTime);
        var rag = Ragdoll(Vector3.Zero);
        var mover = Mover(rag);
        (mover.moveDirection, mover.moveSpeed, mover.moveDuration) = (new Vector3(0, 0, 4), 1.5f, duration);
        mover.SceneObject.SetActive(true);
        var moved = new List<bool>();
        // The ten extra frames show that the ragdoll stays put once its time is up, and that
        // movement is one unbroken run from the first frame.
        for (int i = 0; i < movingFrames + 10; i++)
        {
            var z = rag.Transform.Position.Z;
            host.RunFrame();
            moved.Add(rag.Transform.Position.Z != z);
        }
        Assert.Equal(Enumerable.Repeat(true, movingFrames).Concat(Enumerable.Repeat(false, 10)), moved);
        Assert.False(mover.IsMoving);
        // The direction has length 4 but the distance counts speed and time only, so it is
        // normalized: 19 · 1.5 · 0.25 = 7.125 in the first row.
        Assert.Equal(movingFrames * 1.5f * (float)frameTime, rag.Transform.Position.Z, 4);
        Assert.All(rag.GetComponentsInChildren<RigidBody>(), b => Assert.True(b.isKinematic && !b.useGravity));
    }

    [Fact]
    public void A_moving_ragdoll_is_stripped_but_for_its_exceptions_and_falls_apart_when_released()
    {
        var rag = Ragdoll(new Vector3(0, 0.05f, 0));
        var forearm = rag.Transform.Find("Pelvis/Chest/UpperArmL/ForearmL")!.SceneObject;
        var pelvis = rag.Transform.Find("Pelvis")!.SceneObject;
        var mover = Mover(rag);
        (mover.exceptionObjects, mover.exceptionScriptName) = ([forearm], "MeshRenderer");
        mover.SceneObject.SetActive(true);
        host.RunFrame();

        // The pelvis and the ten jointed limbs. The forearm is counted although it is an
        // exception.
        Assert.Equal(11, mover.RagdollRigidbodies.Count);
        // Collider and other parts are gone from the pelvis. MeshRenderer stays because
        // exceptionScriptName names it, whereas the forearm keeps its joint and collider because
        // the whole object is listed.
        Assert.Equal(["Transform", "RigidBody", "MeshRenderer"], pelvis.Components.Select(c => c.GetType().Name));
        Assert.NotNull(forearm.GetComponent<ConfigurableJoint>());
        Assert.NotNull(forearm.GetComponent<CapsuleCollider>());
        var forearmBody = forearm.GetComponent<RigidBody>()!;
        Assert.True(forearmBody.useGravity && !forearmBody.isKinematic);
        Assert.All(mover.RagdollRigidbodies.Where(b => b != forearmBody), b => Assert.True(b.isKinematic && !b.useGravity));

        // Copied into a dictionary while the mover is still enabled, because disabling it empties
        // RagdollRigidbodies. The forearm is included, so it too must drop by more than 0.5.
        var heights = mover.RagdollRigidbodies.ToDictionary(b => b, b => b.Transform.Position.Y);
        mover.Enabled = false;
        Assert.Empty(mover.RagdollRigidbodies);
        Assert.All(heights.Keys, b => Assert.True(b.useGravity && !b.isKinematic));
        Steps(25);
        Assert.Null(pelvis.GetComponent<CapsuleCollider>());
        // Without colliders the bodies fall through the floor they stood on.
        Assert.All(heights, kv => Assert.True(kv.Key.Transform.Position.Y < kv.Value - 0.5f, kv.Key.Name));
    }

    /// <summary>Keeps what a collision said when it began: the collision object is refilled while it lasts.</summary>
    sealed class HitProbe : Behaviour
    {
        /// <summary>
        /// Goes up once per contact that begins on the wall. The collision argument is not read, so
        /// its being refilled later does not matter here.
        /// </summary>
        public int enters;

        protected override void OnCollisionEnter(Collision collision) => enters++;
    }

    /// <summary>
    /// The contact stops the ball, then the push adds multiplier · impact speed / mass. With an
    /// impact speed of 3 this gives 2 · 3 / 1 = 6 and 1 · 3 / 2 = 1.5. A multiplier of 0 leaves the
    /// ball at rest, and so does belonging to the wall's own ragdoll.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 1f, 6f)]
    [InlineData(false, 1f, 2f, 1.5f)]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 2f, 1f, 0f)]
    public void A_hit_enhancer_pushes_back_bodies_of_other_ragdolls_once_per_hit(bool sameRagdoll, float multiplier, float mass, float speedAfter)
    {
        // Without gravity the ball flies straight along X, and its final speed comes from the hit
        // alone.
        Physics.Gravity = Vector3.Zero;
        var wall = Body("Wall", Vector3.Zero);
        wall.isKinematic = true;
        var enhancer = wall.SceneObject.AddComponent<HitEnhancer>();
        enhancer.forceMultiplier = multiplier;
        var probe = wall.SceneObject.AddComponent<HitProbe>();
        var ball = Body("Ball", new Vector3(1.5f, 0, 0), mass, sameRagdoll ? wall.Transform : null);
        if (sameRagdoll)
        {
            var limb = ball.SceneObject.AddComponent<ConfigurableJoint>();
            limb.connectedBody = wall;
            // Keeps contacts between the two jointed bodies on. Otherwise the last row could end
            // without a hit and would not show that the enhancer held back.
            limb.enableCollision = true;
        }
        // Gives the enhancer a step to find its root body before the ball is launched.
        Steps(1);
        Assert.Same(wall, enhancer.RootBody);
        Assert.Same(sameRagdoll ? wall : ball, HitEnhancer.FindRootBody(ball.Transform));
        ball.Velocity = new Vector3(-3, 0, 0);
        // The box faces start 1.1 apart, so at speed 3 the hit comes after about 19 steps. The
        // rest leaves time for a second contact to show up in the probe.
        Steps(60);
        Assert.Equal(1, probe.enters);
        Assert.Equal(speedAfter, ball.Velocity.X, 1);
    }

    [Fact]
    public void A_joint_fixer_bound_in_a_template_pins_its_body_and_drops_the_joint()
    {
        using var content = new ScratchContent();
        content.Write("Rig.json", """
        {
          "name": "Rig",
          "components": [ { "type": "Button", "onClick": [ { "target": "@Rig/Box#JointFixer", "method": "Fix" } ] } ],
          "children": [
            {
              "name": "Box", "position": [1, 2, 0],
              "components": [
                { "type": "BoxCollider", "size": [0.4, 0.4, 0.4] },
                { "type": "RigidBody" },
                { "type": "ConfigurableJoint", "anchor": [-1, 0, 0], "xMotion": "Locked", "yMotion": "Locked", "zMotion": "Locked" },
                { "type": "JointFixer", "rigidbody": "@Rig/Box", "joint": "@Rig/Box#ConfigurableJoint" }
              ]
            }
          ]
        }
        """);
        var rig = SceneObject.Instantiate(Resources.Load<SceneObject>("Rig")!);
        var box = rig.Transform.Find("Box")!.SceneObject;
        Steps(20);
        var swung = box.Transform.Position;
        Assert.True(swung.Y < 1.95f, "the box swings on its joint");
        rig.GetComponent<Button>()!.Press();
        host.RunFrame();
        Assert.Null(box.GetComponent<ConfigurableJoint>());
        Assert.True(box.GetComponent<RigidBody>()!.isKinematic);
        // Read after the fixer has acted. A kinematic body with no joint is not moved by gravity,
        // so the comparison 50 steps later can be exact.
        var pinned = box.Transform.Position;
        Steps(50);
        Assert.Equal(pinned, box.Transform.Position);
    }

    /// <summary>The three per-step gimmicks on one stage: a weakening ragdoll, a held box and a follower.</summary>
    sealed record Stage(ConfigurableJoint[] Ragdoll, RigidBody Held, RigidBody Follower, ConfigurableJoint FollowerJoint, Transform Goal);

    /// <summary>
    /// Must build the same objects in the same order with the same numbers on each call, since the
    /// pause test compares two stages bit for bit. The held box starts one unit below its goal and
    /// so has somewhere to go, while the follower starts right on its goal.
    /// </summary>
    static Stage Build()
    {
        var rag = Ragdoll(new Vector3(-2, 0.05f, 0));
        var joints = rag.GetComponentsInChildren<ConfigurableJoint>();
        foreach (var j in joints) SetAllDrives(j, new JointDrive(800, 40));
        var fader = new SceneObject("Fader").AddComponent<JointModifier>();
        fader.root = rag.Transform;
        var held = Body("Held", new Vector3(1, 1, 0));
        held.SceneObject.AddComponent<PoseAligner>().positionGoal = new Vector3(1, 2, 0);
        var parent = new SceneObject("GoalParent");
        var goal = new SceneObject("Goal");
        goal.Transform.SetParent(parent.Transform, false);
        goal.Transform.LocalPosition = new Vector3(3, 1, 0);
        var follower = Body("Follower", new Vector3(3, 1, 0));
        var joint = follower.SceneObject.AddComponent<ConfigurableJoint>();
        joint.xDrive = joint.yDrive = joint.zDrive = new JointDrive(2000, 100);
        var f = follower.SceneObject.AddComponent<JointFollower>();
        (f.goalParent, f.goal, f.joint, f.body) = (parent.Transform, goal.Transform, joint, follower);
        return new Stage(joints, held, follower, joint, goal.Transform);
    }

    /// <summary>
    /// Turns the state into text so that one comparison covers it all. Floats are written in
    /// round-trip form, so even a last-bit difference shows. For each joint it samples one spring
    /// and one damper.
    /// </summary>
    static string Snapshot(Stage s) => string.Join(";",
        s.Ragdoll.Select(j => j.slerpDrive.positionSpring.ToString("R") + "/" + j.xDrive.positionDamper.ToString("R"))
            .Append(s.Held.Transform.Position.ToString()).Append(s.Held.Transform.Rotation.ToString())
            .Append(s.Follower.Transform.Position.ToString()).Append(s.FollowerJoint.targetPosition.ToString()));

    [Fact]
    public void While_the_world_stands_still_the_per_step_gimmicks_change_nothing_and_resume_as_if_no_time_passed()
    {
        var stage = Build();
        Steps(10);
        Stepper.running = false;
        // One step with the world already stopped, so the snapshot is taken in the paused state
        // and not at the moment of switching.
        Steps(1);
        var frozen = Snapshot(stage);
        var held = stage.Held.Transform.Position;
        // Moving the goal would normally change the follower's target position, so an unchanged
        // snapshot shows the follower is really idle. The move is undone before resuming, and 1 +
        // 1 − 1 is exact in floating point, so the twin run sees the same goal.
        stage.Goal.LocalPosition += new Vector3(0, 1, 0);
        Steps(30);
        Assert.Equal(frozen, Snapshot(stage));
        stage.Goal.LocalPosition -= new Vector3(0, 1, 0);
        Stepper.running = true;
        Steps(10);
        var resumed = Snapshot(stage);
        // Guards against a false pass: the box has to move again after the pause, otherwise equal
        // snapshots could mean that nothing ran.
        Assert.NotEqual(held, stage.Held.Transform.Position);

        // The same stage run without the pause ends in the same state, bit for bit.
        Restart(Step);
        var twin = Build();
        // Matches the 10 steps before the pause plus the 10 after it; the 31 paused steps must
        // count for nothing.
        Steps(20);
        Assert.Equal(Snapshot(twin), resumed);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, -1, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 1, 1, 0)]
    public void A_bench_joint_copies_its_targets_turn_whatever_the_joint_axes(float ax, float ay, float az, float sx, float sy, float sz)
    {
        Physics.Gravity = Vector3.Zero;
        var arm = Body("Arm", new Vector3(0, 1, 0));
        var joint = arm.SceneObject.AddComponent<ConfigurableJoint>();
        (joint.axis, joint.secondaryAxis) = (new Vector3(ax, ay, az), new Vector3(sx, sy, sz));
        // With the linear motions locked, the arm is pinned at (0, 1.5, 0) and can only turn about
        // that point.
        joint.anchor = new Vector3(0, 0.5f, 0);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.rotationDriveMode = RotationDriveMode.Slerp;
        joint.slerpDrive = new JointDrive(300, 15);
        var target = new SceneObject("Target");
        target.Transform.LocalRotation = MathEx.Euler(0, 30, 0);
        arm.SceneObject.AddComponent<ActiveRagdollTestJoint>().target = target.Transform;
        // Lets the bench component take the target's 30° heading as its starting rotation before
        // the target turns.
        Steps(5);
        var turn = MathEx.Euler(35, 0, 40);
        // The turn is multiplied on the right, so it is relative to the target's starting
        // rotation. The arm starts unrotated and should end at the turn alone, without the 30°.
        target.Transform.LocalRotation = MathEx.Euler(0, 30, 0) * turn;
        Steps(100);
        Assert.True(MathEx.Angle(arm.Transform.Up, Vector3.Transform(Vector3.UnitY, turn)) < 2f, "up " + arm.Transform.Up);
        // Up and forward together fix the whole orientation; checking one alone would miss a twist
        // about it.
        Assert.True(MathEx.Angle(arm.Transform.Forward, Vector3.Transform(Vector3.UnitZ, turn)) < 2f, "forward " + arm.Transform.Forward);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rotation_bench_steps_the_world_by_itself_and_twists_its_body_to_face_away(bool driverThere)
    {
        Restart(1.0 / 60.0);
        // Stops the fixture's own stepping, so the world advances only through the bench or the
        // driver created below.
        Stepper.SceneObject.SetActive(false);
        if (driverThere) new SceneObject("Driver").AddComponent<PhysicsDriver>();
        // Its pull is a bare spring: a body that turns easily would ring at the step rate.
        var body = Body("Spinner", new Vector3(0, 1, 0), mass: 50f);
        (body.useGravity, body.angularDrag) = (false, 4f);
        body.Transform.Rotation = MathEx.Euler(10, 150, 20);
        var bench = body.SceneObject.AddComponent<RotationTest>();
        host.Run(240);
        Assert.Equal(10000f, body.maxAngularVelocity);
        // The bench adds a driver when there is none and uses the existing one otherwise. A second
        // driver would step the world twice per physics step and break the count on the next line.
        Assert.Single(SceneObject.FindObjectsOfType<PhysicsDriver>());
        Assert.Equal(host.PhysicsSteps, Physics.StepCount);
        Assert.True(MathEx.Angle(body.Transform.Forward, -Vector3.UnitZ) < 3f, "forward " + body.Transform.Forward);
        // This up direction is perpendicular to −Z, so the body can satisfy both checks at once.
        Assert.True(MathEx.Angle(body.Transform.Up, Vector3.Normalize(new Vector3(4, 1, 0))) < 3f, "up " + body.Transform.Up);
        Assert.Equal(100f, bench.torque);
    }

    [Fact]
    public void A_ragdoll_bench_adds_a_world_step_to_every_physics_step()
    {
        Steps(10);
        long before = Physics.StepCount;
        new SceneObject("Bench").AddComponent<ActiveRagdollTest>();
        Steps(10);
        // Ten steps from the fixture's stepper and ten from the bench. Once the stepper is
        // stopped, the bench alone adds the last ten, giving 30.
        Assert.Equal(before + 20, Physics.StepCount);
        Stepper.running = false;
        Steps(10);
        Assert.Equal(before + 30, Physics.StepCount);
    }

    [Fact]
    public void The_showroom_runs_every_bay_on_its_own()
    {
        Restart(1.0 / 60.0);
        Assert.NotNull(host.LoadStartScene("Gimmicks/Joints"));
        Transform Find(string path) => SceneObject.Find(path)!.Transform;
        // The transforms are looked up before the run, while the scene is as loaded, and kept to
        // be read after the bays have changed it.
        var weakPlank = Find("Bay1/Plank/Pelvis/ThighL/ShinL");
        var stiffPlank = Find("Bay2/Plank/Pelvis/ThighL/ShinL");
        var head = Find("Bay10/Puppet/Pelvis/Chest/Head");
        var swingL = Find("Bay6/SwingL").SceneObject;
        var swingR = Find("Bay6/SwingR").SceneObject;
        // Eleven seconds at 60 frames per second, enough for the bays to act without any input.
        host.Run(660);

        // Both planks lie along x: the weakened one's legs hang, the stiffened one's stand out straight.
        Assert.True(MathEx.Angle(weakPlank.Up, -Vector3.UnitX) > 30f, "weakened shin " + weakPlank.Up);
        Assert.True(MathEx.Angle(stiffPlank.Up, -Vector3.UnitX) < 12f, "stiffened shin " + stiffPlank.Up);
        // The left swing has been fixed in place by now. The right one keeps its joint and serves
        // as the comparison.
        Assert.Null(swingL.GetComponent<ConfigurableJoint>());
        Assert.True(swingL.GetComponent<RigidBody>()!.isKinematic);
        Assert.NotNull(swingR.GetComponent<ConfigurableJoint>());
        // The stripped puppet fell through its floor but for the head, which kept its collider.
        Assert.InRange(head.Position.Y, 0.05f, 0.3f);
        // The "or" parts belong to the name pattern, so the root checks apply to all three names.
        // Bodies under Bay1, Bay2, Bay5 and Bay9 are left out; matching ones elsewhere must have
        // fallen below −1.
        Assert.All(SceneObject.FindObjectsOfType<RigidBody>().Where(b => b.Name is "Pelvis" or "ThighL" or "ShinR" && b.Transform.Root.Name != "Bay1" && b.Transform.Root.Name != "Bay2" && b.Transform.Root.Name != "Bay5" && b.Transform.Root.Name != "Bay9"),
            b => Assert.True(b.Transform.Position.Y < -1f, b.Name + " at " + b.Transform.Position));

        // One click on a bay of the overview opens it; a click on the open bay switches its bench on.
        var spinner = Find("Bay8/Spinner");
        var bench = spinner.SceneObject.GetComponent<RotationTest>()!;
        Assert.False(bench.Enabled);
        for (int click = 0; click < 2; click++)
        {
            // Worked out anew for each click, because opening the bay changes the view and with it
            // where the bay appears on screen.
            var at = Camera.Main!.WorldToScreenPoint(Find("Bay8").Position + new Vector3(0, 1.2f, 0));
            Input.SetPointer(0, new Vector2(at.X, at.Y), true);
            // Press and release need a frame each to be seen as a click. The 60 frames after the
            // release give the view a second to settle before the next one.
            host.RunFrame();
            Input.SetPointer(0, new Vector2(at.X, at.Y), false);
            host.Run(60);
        }
        Input.ClearPointer(0);
        Assert.True(bench.Enabled);
        host.Run(300);
        Assert.True(MathEx.Angle(spinner.Forward, -Vector3.UnitZ) < 5f, "spinner forward " + spinner.Forward);
    }
}
