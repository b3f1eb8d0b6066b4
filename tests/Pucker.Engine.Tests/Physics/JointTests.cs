/*
 * Links bodies to each other or to a point in the world with fixed and configurable joints, steps
 * the physics and measures how far the joints let them move. Each test makes its headless host
 * first, then the bodies, then the joint, and sets the joint's fields before the first step. Only
 * the free joint test goes on changing its drives between steps. Checks made after every step
 * catch a fault that has healed by the end, while the others look at the settled state.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_holds_its_pose()
    {
        using var host = GameHost.CreateHeadless();
        Floor();
        var a = Box("A", new Vector3(0, 2, 0), Vector3.One);
        var b = Box("B", new Vector3(1.2f, 2.3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        b.Transform.Rotation = MathEx.Euler(0, 0, 30);
        // The pose of b as seen from a. The pair falls and turns as one, so only this relative
        // pose can tell whether the joint held.
        var startRel = a.Transform.InverseTransformPoint(b.Transform.Position);
        var startRot = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = b;
        // The spin puts load on the joint while the pair falls and lands during the 3 seconds (150
        // × 0.02).
        a.AddTorque(new Vector3(0, 0, 20), ForceMode.Impulse);
        Run(150);
        Assert.True(joint.IsActive);
        Assert.True(Vector3.Distance(startRel, a.Transform.InverseTransformPoint(b.Transform.Position)) < 0.03f);
        // Abs is needed because q and -q are the same rotation. A dot of 0.999 is the cosine of
        // half the angle, so about 5 degrees of twist are allowed.
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void Locked_linear_motion_keeps_the_anchors_together_while_free_rotation_swings()
    {
        using var host = GameHost.CreateHeadless();
        var bob = Ball("Bob", new Vector3(2, 5, 0), 0.25f);
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        // In the ball's own space: (2, 5, 0) + (-2, 0, 0) puts the pivot at (0, 5, 0). No
        // connected body is set, so the joint works out connectedAnchor as that world point, which
        // is checked below.
        joint.anchor = new Vector3(-2, 0, 0);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        float maxGap = 0;
        // Stepping one at a time finds the widest gap of the whole swing, which a single check at
        // the end could miss.
        for (int i = 0; i < 200; i++)
        {
            Run(1);
            maxGap = MathF.Max(maxGap, Vector3.Distance(bob.Transform.TransformPoint(joint.anchor), joint.connectedAnchor));
        }
        Assert.Equal(new Vector3(0, 5, 0), joint.connectedAnchor);
        Assert.True(maxGap < 0.05f, "anchors drift apart by " + maxGap);
        Assert.True(bob.Transform.Position.Y < 4f, "the pendulum swings down");
    }

    [Fact]
    public void Limited_angular_motion_stays_near_its_limit()
    {
        using var host = GameHost.CreateHeadless();
        var arm = Box("Arm", new Vector3(1, 5, 0), new Vector3(2, 0.2f, 0.2f));
        var joint = arm.SceneObject.AddComponent<ConfigurableJoint>();
        // The arm is 2 long, so this is its left end, at (0, 5, 0) in the world. The arm starts
        // level and hangs from there.
        joint.anchor = new Vector3(-1, 0, 0);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Locked;
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Limited;
        joint.angularYLimit = joint.angularZLimit = new SoftJointLimit(30);
        Run(200);
        float angle = MathEx.Angle(arm.Transform.Right, Vector3.UnitX);
        // Gravity presses the arm against the 30 degree limit. The range leaves room for the limit
        // to give a little under that load.
        Assert.InRange(angle, 25f, 36f);
    }

    /// <summary>
    /// The last number is the limit that should stop the arm: zLimit with the secondary axis up,
    /// yLimit with it along z. Rows with 60 and 5 swapped show whether one limit leaks into the
    /// other axis.
    /// </summary>
    [Theory]
    [InlineData(false, 60f, 5f, 5f)]
    [InlineData(false, 5f, 60f, 60f)]
    [InlineData(true, 60f, 5f, 60f)]
    [InlineData(true, 5f, 60f, 5f)]
    [InlineData(false, 30f, 20f, 20f)]
    public void Each_swing_limit_holds_its_own_axis_however_far_apart_the_two_are(bool secondaryAlongZ, float yLimit, float zLimit, float droop)
    {
        using var host = GameHost.CreateHeadless();
        var arm = Box("Arm", new Vector3(1, 5, 0), new Vector3(2, 0.2f, 0.2f));
        var joint = arm.SceneObject.AddComponent<ConfigurableJoint>();
        joint.anchor = new Vector3(-1, 0, 0);
        // With the secondary axis up, gravity swings the arm about the joint's z; with it along z, about the joint's y.
        joint.secondaryAxis = secondaryAlongZ ? Vector3.UnitZ : Vector3.UnitY;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Locked;
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Limited;
        joint.angularYLimit = new SoftJointLimit(yLimit);
        joint.angularZLimit = new SoftJointLimit(zLimit);
        Run(200);
        float angle = MathEx.Angle(arm.Transform.Right, Vector3.UnitX);
        // A droop of 5 accepts 2 to 8.5 degrees and one of 60 accepts 57 to 69, so obeying the
        // wrong limit fails in each row. For the 30 and 20 row the range is 17 to 25, which still
        // shuts out 30.
        Assert.InRange(angle, droop - 3f, droop * 1.1f + 3f);
        Assert.True(MathF.Abs(arm.Transform.Position.Z) < 0.05f, "the arm swung sideways to z = " + arm.Transform.Position.Z);
    }

    [Fact]
    public void A_stiff_drive_stays_stable_on_a_light_body()
    {
        using var host = GameHost.CreateHeadless();
        var body = Ball("Body", new Vector3(0.5f, 5, 0), 0.2f, 1f);
        body.useGravity = false;
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        // Switched off so that the anchor stays at (0, 5, 0), half a metre from the ball, and is
        // not worked out from the ball's starting place. The drives then have a distance to close.
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = new Vector3(0, 5, 0);
        // Hard to integrate on purpose: half a metre of stretch gives 10000 × 0.5 × 0.02 = 100 m/s
        // on 1 kg in a single step if the spring is applied naively.
        var drive = new JointDrive(10000, 100);
        joint.xDrive = joint.yDrive = joint.zDrive = drive;
        float maxDist = 0;
        for (int i = 0; i < 250; i++)
        {
            Run(1);
            var p = body.Transform.Position;
            Assert.True(MathEx.IsFinite(p));
            // Steps 0 to 20 are the pull towards the anchor and do not count; after them the ball
            // must stay there.
            if (i > 20) maxDist = MathF.Max(maxDist, Vector3.Distance(p, new Vector3(0, 5, 0)));
        }
        Assert.True(maxDist < 0.02f, "the drive settles, left " + maxDist);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_drive_reaches_its_target_position_and_rotation()
    {
        using var host = GameHost.CreateHeadless();
        var body = Box("Body", new Vector3(0, 5, 0), new Vector3(1, 0.2f, 0.2f));
        body.useGravity = false;
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        joint.xDrive = joint.yDrive = joint.zDrive = new JointDrive(500, 50);
        joint.slerpDrive = new JointDrive(200, 20);
        joint.rotationDriveMode = RotationDriveMode.Slerp;
        // The sign runs against the body's travel: a target of -1 on y takes the body from 5 up to
        // 6.
        joint.targetPosition = new Vector3(0, -1, 0);
        joint.targetRotation = MathEx.Euler(0, 0, -45);
        Run(300);
        Assert.Equal(6f, body.Transform.Position.Y, 1);
        // Compares the size of the turn with the 45 degrees asked for, give or take 5.
        Assert.InRange(MathEx.Angle(body.Transform.Right, Vector3.UnitX), 40f, 50f);
    }

    [Fact]
    public void A_joint_whose_connected_body_is_destroyed_warns_once_and_the_world_steps_on()
    {
        using var host = GameHost.CreateHeadless();
        Log.EchoToConsole = false;
        var a = Box("A", new Vector3(0, 5, 0), Vector3.One);
        var b = Box("B", new Vector3(1, 5, 0), Vector3.One);
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = b;
        Run(2);
        // Counted after two steps with the joint alive, so the difference below holds only what
        // the loss of b causes.
        int before = host.Warnings;
        SceneObject.DestroyImmediate(b.SceneObject);
        Run(20);
        // Switched back on before the asserts, so a failing one does not leave the console silent
        // for later tests.
        Log.EchoToConsole = true;
        Assert.Equal(1, host.Warnings - before);
        Assert.False(joint.IsActive);
        // After 22 steps, 0.44 s, free fall has covered about 0.95 m, so a must be well below 4.5
        // if the world kept stepping.
        Assert.True(a.Transform.Position.Y < 4.5f);
    }
}

public class FreeJointTests
{
    [Fact]
    public void A_free_joint_acts_only_through_drives_set_after_it_was_made()
    {
        using var host = GameHost.CreateHeadless();
        var a = PhysicsTestKit.Ball("A", new Vector3(0, 5, 0), 0.3f);
        var b = PhysicsTestKit.Ball("B", new Vector3(3, 5, 0), 0.3f);
        a.useGravity = b.useGravity = false;
        var joint = a.SceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = b;
        joint.autoConfigureConnectedAnchor = false;
        joint.enableCollision = true;
        // With no drives set yet, the joint is active but must leave the balls exactly 3 apart.
        PhysicsTestKit.Run(5);
        Assert.True(joint.IsActive);
        Assert.Equal(3f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 3);
        for (int i = 0; i < 200; i++)
        {
            // Tightened every step, as a drawn connection is.
            var d = joint.xDrive;
            // Starts from at least 10 and grows by 8% a step, so from 10 it meets the cap of 10000
            // after about 90 steps and stays there for the rest.
            d.positionSpring = MathF.Min(MathF.Max(d.positionSpring, 10) * 1.08f, 10000);
            d.positionDamper = d.positionSpring * 0.01f;
            joint.zDrive = joint.yDrive = joint.xDrive = d;
            PhysicsTestKit.Run(1);
        }
        // The balls touch at 0.3 + 0.3 = 0.6, as enableCollision keeps them from passing into each
        // other. That leaves 0.1 of slack.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) < 0.7f, "the drives pull the ends together until the bodies touch");
        Assert.True(MathEx.IsFinite(a.Velocity) && a.Velocity.Length() < 5f);
    }
}
