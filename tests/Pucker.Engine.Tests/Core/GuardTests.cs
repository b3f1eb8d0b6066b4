/*
 * Exercises how transforms, rigid bodies, cameras and joints turn away numbers that would poison
 * the scene: NaN, infinity, values out of range and rotations of odd length. Most tests build a
 * headless host first and then a Fixture, whose head already holds values worth keeping. They
 * write something bad, then check both the state that was kept and the log text, which names the
 * object by its path 'Boy/Head'. The setters table drives the broad non-finite test, while pushes,
 * ranges and directly written lens fields have their own cases. The last two tests check that good
 * values cost no allocation and that a body broken inside the solver is restored.
 */
using System.Globalization;
using System.Numerics;
using Pucker.Engine.Hosting;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Core;

public class GuardTests
{
    /// <summary>Boy/Head: a body with a camera, placed and moving, so every setter has an old value to keep.</summary>
    sealed class Fixture
    {
        /// <summary>
        /// These are the handles the tests write through and read back. The four sit on the one
        /// object 'Head', so the same path appears in the messages whichever of them refused the
        /// value.
        /// </summary>
        public readonly Transform head;
        public readonly RigidBody body;
        public readonly Camera camera;
        public readonly ConfigurableJoint joint;

        /// <summary>
        /// Needs a current host, so tests create the host first. The head is parented before its
        /// local pose is set, and with the boy at height 1 and the head 0.5 above him its world
        /// position is (0, 1.5, 0).
        /// </summary>
        public Fixture()
        {
            var boy = new SceneObject("Boy");
            boy.Transform.Position = new Vector3(0, 1, 0);
            var o = new SceneObject("Head");
            o.Transform.SetParent(boy.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            // The turn, the uneven scale and the joint targets below differ from the usual
            // defaults, so a setter that reset its value instead of keeping it would be caught.
            o.Transform.LocalRotation = MathEx.Euler(0, 30, 0);
            o.Transform.LocalScale = new Vector3(1, 2, 1);
            o.AddComponent<SphereCollider>().radius = 0.2f;
            body = o.AddComponent<RigidBody>();
            // Without gravity the velocity set on the next line is still (1, 2, 3) after a step,
            // which the push test compares exactly.
            body.useGravity = false;
            body.Velocity = new Vector3(1, 2, 3);
            body.AngularVelocity = new Vector3(0.1f, 0.2f, 0.3f);
            camera = o.AddComponent<Camera>();
            joint = o.AddComponent<ConfigurableJoint>();
            joint.Anchor = new Vector3(0, 0.1f, 0);
            joint.TargetPosition = new Vector3(0, 0, 1);
            joint.TargetRotation = MathEx.Euler(10, 0, 0);
            head = o.Transform;
        }
    }

    /// <summary>A setter: the message's name for the value, how to write a bad one, and how to read it back.</summary>
    sealed record Setter(string What, Action<Fixture, float> Write, Func<Fixture, object> Read, bool Vector = true);

    /// <summary>
    /// Keyed by name so that a theory case carries only a string and a float, and the delegates are
    /// looked up when the test runs. A vector setter gets the bad number in X and zeros elsewhere,
    /// which is why the expected text reads like '(NaN, 0, 0)'. Setters that only turn the object,
    /// such as Forward or LookAt, are read back through the rotation they change. What must match
    /// the wording in the log exactly, and Vector is false where the message prints a bare number.
    /// </summary>
    static readonly Dictionary<string, Setter> setters = new()
    {
        ["Transform.LocalPosition"] = new("local position", (f, x) => f.head.LocalPosition = new Vector3(x, 0, 0), f => f.head.LocalPosition),
        ["Transform.Position"] = new("position", (f, x) => f.head.Position = new Vector3(x, 0, 0), f => f.head.Position),
        ["Transform.LocalScale"] = new("scale", (f, x) => f.head.LocalScale = new Vector3(x, 0, 0), f => f.head.LocalScale),
        ["Transform.LocalEulerAngles"] = new("local euler angles", (f, x) => f.head.LocalEulerAngles = new Vector3(x, 0, 0), f => f.head.LocalRotation),
        ["Transform.EulerAngles"] = new("euler angles", (f, x) => f.head.EulerAngles = new Vector3(x, 0, 0), f => f.head.Rotation),
        ["Transform.Forward"] = new("forward direction", (f, x) => f.head.Forward = new Vector3(x, 0, 0), f => f.head.Rotation),
        ["Transform.Up"] = new("up direction", (f, x) => f.head.Up = new Vector3(x, 0, 0), f => f.head.Rotation),
        ["Transform.Right"] = new("right direction", (f, x) => f.head.Right = new Vector3(x, 0, 0), f => f.head.Rotation),
        ["Transform.SetLocalPositionAndRotation"] = new("local position", (f, x) => f.head.SetLocalPositionAndRotation(new Vector3(x, 0, 0), Quaternion.Identity), f => f.head.LocalPosition),
        ["Transform.Translate"] = new("translation", (f, x) => f.head.Translate(new Vector3(x, 0, 0)), f => f.head.Position),
        ["Transform.Rotate"] = new("turn", (f, x) => f.head.Rotate(new Vector3(x, 0, 0)), f => f.head.Rotation),
        ["Transform.RotateAboutAxis"] = new("turn", (f, x) => f.head.Rotate(Vector3.UnitY, x), f => f.head.Rotation, Vector: false),
        ["Transform.LookAt"] = new("look-at point", (f, x) => f.head.LookAt(new Vector3(x, 0, 0)), f => f.head.Rotation),
        ["RigidBody.Position"] = new("position", (f, x) => f.body.Position = new Vector3(x, 0, 0), f => f.head.Position),
        ["RigidBody.Velocity"] = new("velocity", (f, x) => f.body.Velocity = new Vector3(x, 0, 0), f => f.body.Velocity),
        ["RigidBody.AngularVelocity"] = new("angular velocity", (f, x) => f.body.AngularVelocity = new Vector3(x, 0, 0), f => f.body.AngularVelocity),
        ["RigidBody.CenterOfMass"] = new("centre of mass", (f, x) => f.body.CenterOfMass = new Vector3(x, 0, 0), f => f.body.CenterOfMass),
        ["RigidBody.Mass"] = new("mass", (f, x) => f.body.Mass = x, f => f.body.mass, Vector: false),
        ["RigidBody.Drag"] = new("drag", (f, x) => f.body.Drag = x, f => f.body.drag, Vector: false),
        ["Camera.FieldOfView"] = new("field of view", (f, x) => f.camera.FieldOfView = x, f => f.camera.fieldOfView, Vector: false),
        ["Camera.NearClipPlane"] = new("near clip distance", (f, x) => f.camera.NearClipPlane = x, f => f.camera.nearClipPlane, Vector: false),
        ["Camera.FarClipPlane"] = new("far clip distance", (f, x) => f.camera.FarClipPlane = x, f => f.camera.farClipPlane, Vector: false),
        ["Camera.Aspect"] = new("aspect", (f, x) => f.camera.Aspect = x, f => f.camera.Aspect, Vector: false),
        ["Joint.Anchor"] = new("anchor", (f, x) => f.joint.Anchor = new Vector3(x, 0, 0), f => f.joint.anchor),
        ["Joint.TargetPosition"] = new("target position", (f, x) => f.joint.TargetPosition = new Vector3(x, 0, 0), f => f.joint.targetPosition),
    };

    /// <summary>
    /// Pairs each key of the table with the three non-finite floats, so a setter added to the table
    /// is tested with no further change. The 25 entries give 75 cases.
    /// </summary>
    public static TheoryData<string, float> SetterCases()
    {
        var data = new TheoryData<string, float>();
        foreach (var name in setters.Keys)
        {
            foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) data.Add(name, bad);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SetterCases))]
    public void A_non_finite_value_is_refused_once_by_name_and_the_old_value_stays(string setter, float bad)
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        // The old value is read from the fixture rather than written down here, so a change to the
        // fixture's numbers needs no change in this test.
        var s = setters[setter];
        var before = s.Read(f);
        // Invariant culture gives 'NaN', 'Infinity' and '-Infinity' on any machine.
        string text = bad.ToString(CultureInfo.InvariantCulture);
        // For RigidBody.CenterOfMass and positive infinity this becomes "rejected non-finite
        // centre of mass (Infinity, 0, 0) for 'Boy/Head'". For RigidBody.Mass the brackets and
        // zeros are left out.
        using var expected = TestLog.Expect("rejected non-finite " + s.What + " " + (s.Vector ? "(" + text + ", 0, 0)" : text) + " for 'Boy/Head'");
        using var log = new LogCapture();
        // A script that writes the same bad value every frame gets one line, not one a frame.
        for (int i = 0; i < 3; i++) s.Write(f, bad);
        Assert.Equal(before, s.Read(f));
        // Three writes were made, so a single error shows that repeats are silenced, while zero
        // would mean the refusal went unreported.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The relative and at-position variants expect the same word as the plain call, 'force' or
    /// 'torque', so the message does not tell which overload was used. An explosion takes its force
    /// as one number and therefore prints a bare NaN.
    /// </summary>
    [Theory]
    [InlineData("force", "rejected non-finite force (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("relative force", "rejected non-finite force (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("force at position", "rejected non-finite force (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("torque", "rejected non-finite torque (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("relative torque", "rejected non-finite torque (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("explosion", "rejected non-finite explosion force NaN for 'Boy/Head'; ignored")]
    [InlineData("move position", "rejected non-finite move position (NaN, 0, 0) for 'Boy/Head'; ignored")]
    [InlineData("move rotation", "rejected non-finite move rotation (NaN, 0, 0, 1) for 'Boy/Head'; ignored")]
    public void A_non_finite_push_is_refused_and_the_body_moves_as_if_it_never_came(string push, string message)
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        var nan = new Vector3(float.NaN, 0, 0);
        using var expected = TestLog.Expect(message);
        // Taken before the push, as the expected end point is measured from here.
        var start = f.head.Position;
        switch (push)
        {
            case "force": f.body.AddForce(nan, ForceMode.Impulse); break;
            case "relative force": f.body.AddRelativeForce(nan, ForceMode.Impulse); break;
            case "force at position": f.body.AddForceAtPosition(nan, Vector3.Zero, ForceMode.Impulse); break;
            case "torque": f.body.AddTorque(nan, ForceMode.Impulse); break;
            case "relative torque": f.body.AddRelativeTorque(nan, ForceMode.Impulse); break;
            // Only the force is bad here; the centre and the radius of 5 are valid, so the refusal
            // can come from nothing else.
            case "explosion": f.body.AddExplosionForce(float.NaN, Vector3.Zero, 5); break;
            case "move position": f.body.MovePosition(nan); break;
            case "move rotation": f.body.MoveRotation(new Quaternion(float.NaN, 0, 0, 1)); break;
        }
        // The refusal is not enough by itself: a push may be stored and applied during the step,
        // so one step has to run before the body is judged.
        Engine.Physics.Simulate(Step);
        // Exact equality works because no force was accepted and gravity is off. A NaN that
        // slipped through would fail here, since NaN spreads through any sum it enters.
        Assert.Equal(new Vector3(1, 2, 3), f.body.Velocity);
        // The body should have covered exactly its velocity times one step from the start. The
        // small tolerance allows for float rounding in the integration.
        Assert.True(Vector3.Distance(start + new Vector3(1, 2, 3) * Step, f.head.Position) < 1e-4f, "moved on by its velocity: " + f.head.Position);
        // The rotation is only checked for being finite, because the fixture's angular velocity
        // turns the head during the step.
        Assert.True(MathEx.IsFinite(f.head.Rotation));
    }

    /// <summary>
    /// The limits themselves are tested where they are excluded: a field of view of 0 or 180, a
    /// near plane equal to the far one at 1000, a far plane equal to the near one at 0.3, and a
    /// mass of 0. For drag and maximum spin 0 is allowed, so those cases use -1.
    /// </summary>
    [Theory]
    [InlineData("fov", -50f, "rejected field of view -50 for 'Boy/Head' (must be between 0 and 180 degrees); kept 60")]
    [InlineData("fov", 0f, "rejected field of view 0 for 'Boy/Head' (must be between 0 and 180 degrees); kept 60")]
    [InlineData("fov", 180f, "rejected field of view 180 for 'Boy/Head' (must be between 0 and 180 degrees); kept 60")]
    [InlineData("near", 0f, "rejected near clip distance 0 for 'Boy/Head' (must be above 0); kept 0.3")]
    [InlineData("near", 1000f, "rejected near clip distance 1000 for 'Boy/Head' (must be nearer than the far clip distance 1000); kept 0.3")]
    [InlineData("far", 0.3f, "rejected far clip distance 0.3 for 'Boy/Head' (must be beyond the near clip distance 0.3); kept 1000")]
    [InlineData("far", -5f, "rejected far clip distance -5 for 'Boy/Head' (must be beyond the near clip distance 0.3); kept 1000")]
    [InlineData("mass", 0f, "rejected mass 0 for 'Boy/Head' (must be above 0); kept 1")]
    [InlineData("drag", -1f, "rejected drag -1 for 'Boy/Head' (must be 0 or more); kept 0")]
    [InlineData("max spin", -1f, "rejected maximum angular velocity -1 for 'Boy/Head' (must be 0 or more); kept 7")]
    public void A_finite_value_out_of_its_range_is_refused_with_the_rule(string field, float value, string message)
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        using var expected = TestLog.Expect(message);
        // Whole groups are remembered, not just the field under test, so a refused near plane that
        // nudged the far plane or the field of view would also fail.
        var lens = (f.camera.fieldOfView, f.camera.nearClipPlane, f.camera.farClipPlane);
        var settings = (f.body.mass, f.body.drag, f.body.maxAngularVelocity);
        switch (field)
        {
            case "fov": f.camera.FieldOfView = value; break;
            case "near": f.camera.NearClipPlane = value; break;
            case "far": f.camera.FarClipPlane = value; break;
            case "mass": f.body.Mass = value; break;
            case "drag": f.body.Drag = value; break;
            case "max spin": f.body.MaxAngularVelocity = value; break;
        }
        Assert.Equal(lens, (f.camera.fieldOfView, f.camera.nearClipPlane, f.camera.farClipPlane));
        Assert.Equal(settings, (f.body.mass, f.body.drag, f.body.maxAngularVelocity));
    }

    /// <summary>
    /// Writing the public fields skips the setters' checks, so bad values sit in the camera until
    /// something uses it. Reading the projection matrix is what repairs them here, and the checks
    /// on the fields must come after that read.
    /// </summary>
    [Fact]
    public void Lens_fields_written_directly_are_put_back_when_the_camera_is_used()
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        using var fov = TestLog.Expect("rejected non-finite field of view NaN for 'Boy/Head'; kept 60");
        using var near = TestLog.Expect("rejected near clip distance 5000 for 'Boy/Head' (must be nearer than the far clip distance 2000); kept 0.3");
        f.camera.fieldOfView = float.NaN;
        // Both planes move at once: the far one fits, the near one is left beyond it.
        f.camera.farClipPlane = 2000;
        // The planes are judged together: 2000 is beyond the last good near distance of 0.3 and is
        // accepted, then 5000 is compared with the new 2000 and refused. That is why the expected
        // message names 2000 and not 1000.
        f.camera.nearClipPlane = 5000;
        var m = f.camera.ProjectionMatrix;
        Assert.Equal((60f, 0.3f, 2000f), (f.camera.fieldOfView, f.camera.nearClipPlane, f.camera.farClipPlane));
        // M11 depends on the field of view, M33 and M43 on the clip planes, so these three cover
        // the values that were tampered with.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
        var ray = f.camera.ScreenPointToRay(new Vector2(10, 10));
        Assert.True(MathEx.IsFinite(ray.origin) && MathEx.IsFinite(ray.Direction));
    }

    /// <summary>
    /// The lengths are chosen to break a plain float calculation: 1e-30 squared underflows to 0 and
    /// 3e38 squared overflows to infinity. Both of those cases have equal X and W, so they must
    /// come out as about (0.7071, 0, 0, 0.7071), a quarter turn about X. Epsilon in X alone must
    /// become (1, 0, 0, 0), a half turn, and not be mistaken for zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1e-30f, 0f, 0f, 1e-30f)]
    [InlineData(3e38f, 0f, 0f, 3e38f)]
    [InlineData(float.Epsilon, 0f, 0f, 0f)]
    public void Any_finite_rotation_becomes_a_unit_one_and_zero_reads_as_none(float x, float y, float z, float w)
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        using var log = new LogCapture();
        var q = new Quaternion(x, y, z, w);
        // The same quaternion goes through three separate entry points, and in the zero case each
        // one is expected to log its own warning, hence the count of 3 below.
        f.head.LocalRotation = q;
        f.body.MoveRotation(q);
        f.joint.TargetRotation = q;
        var r = f.head.LocalRotation;
        Assert.True(MathEx.IsFinite(r) && MathF.Abs(r.Length() - 1) < 1e-5f, "unit: " + r);
        // An exact comparison: only true zeros count, so float.Epsilon takes the other branch.
        bool zero = q == default;
        if (zero)
        {
            Assert.Equal(Quaternion.Identity, r);
            Assert.Equal(Quaternion.Identity, f.joint.targetRotation);
            Assert.Equal(3, log.Warnings.Count(m => m.StartsWith("zero ", StringComparison.Ordinal) && m.Contains("for 'Boy/Head' read as no rotation", StringComparison.Ordinal)));
        }
        else
        {
            // Worked out in double because the squares do not fit in a float. For 3e38 twice even
            // the length, about 4.2e38, is above the largest float, so n has to stay a double
            // until after the division.
            double n = Math.Sqrt((double)x * x + (double)y * y + (double)z * z + (double)w * w);
            var unit = new Quaternion((float)(x / n), (float)(y / n), (float)(z / n), (float)(w / n));
            // There is no absolute value around the dot product, so the sign must match too: the
            // negated quaternion is the same turn but would give -1 and fail.
            Assert.True(Quaternion.Dot(unit, r) > 0.99999f, "same turn: " + r);
            Assert.Empty(log.Warnings);
        }
        // A step follows so that a bad value stored in the body or the joint would show up in the
        // resulting pose.
        Engine.Physics.Simulate(Step);
        Assert.True(MathEx.IsFinite(f.head.Rotation) && MathEx.IsFinite(f.head.Position));
    }

    [Fact]
    public void Good_values_pass_the_checks_without_allocating()
    {
        using var host = Hosts.Headless();
        var f = new Fixture();
        Engine.Physics.Simulate(Step);
        var t = f.head;
        // One pass over the checked setters, shared by the warm-up and the measured run. k goes
        // from 0 to at most 0.499, which keeps mass, scale and lens inside their ranges. A refused
        // value would build a log message and spoil the count.
        void Round(int i)
        {
            float k = i * 0.001f;
            t.LocalPosition = new Vector3(k, 0.5f, 0);
            t.Position = new Vector3(0, 1.5f, k);
            t.LocalRotation = MathEx.Euler(0, k, 0);
            t.Rotation = MathEx.Euler(k, 0, 0);
            t.LocalScale = new Vector3(1, 1 + k, 1);
            t.SetLocalPositionAndRotation(new Vector3(0, 0.5f, 0), Quaternion.Identity);
            t.Translate(new Vector3(0, 0, 0.001f));
            t.Rotate(Vector3.UnitY, 1);
            f.body.Velocity = new Vector3(k, 0, 0);
            f.body.AngularVelocity = new Vector3(0, k, 0);
            f.body.AddForce(new Vector3(0, 1, 0));
            f.body.AddTorque(new Vector3(0, 0.1f, 0));
            f.body.AddExplosionForce(1, new Vector3(0, -1, 0), 10);
            f.body.Mass = 1 + k;
            f.camera.FieldOfView = 50 + k;
            f.camera.NearClipPlane = 0.2f;
            f.camera.FarClipPlane = 500 + k;
            // Reading the matrix brings the check made on use into the measurement as well.
            _ = f.camera.ProjectionMatrix;
        }
        // Warm-up outside the measurement, so that first-use work such as compiling the methods is
        // done before counting starts.
        for (int i = 0; i < 50; i++) Round(i);
        // The runtime's own one-off work (tiered compilation) can land in any stretch; the checks allocate in all of them or none.
        Assert.Equal(0, AllocationProbe.QuietestOf(5, () =>
        {
            for (int i = 0; i < 500; i++) Round(i);
        }));
    }

    [Fact]
    public void A_body_the_solver_breaks_goes_back_to_its_last_pose_and_no_transform_turns_NaN()
    {
        using var host = GameHost.CreateHeadless();
        using var log = new LogCapture();
        Floor();
        var broken = Ball("Broken", new Vector3(0, 0.5f, 0));
        var bystander = Ball("Bystander", new Vector3(0.8f, 1.5f, 0));
        var child = new SceneObject("Hat");
        child.Transform.SetParent(broken.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // Lifts the spin limit, which would otherwise cut the huge torque down before it could
        // break the integration.
        broken.maxAngularVelocity = float.PositiveInfinity;
        Run(5);
        var lastPose = (broken.Transform.Position, broken.Transform.Rotation);
        // Finite on the way in, far past what one step can integrate: the orientation comes out NaN.
        broken.AddTorque(new Vector3(1e30f, 0, 0), ForceMode.Impulse);
        broken.AddForce(new Vector3(3e38f, 0, 0), ForceMode.Impulse);
        Engine.Physics.Simulate(Step);
        // Compared exactly: the pose is put back as it was, not approximated. Both velocities must
        // be zero as well, or the next step would start from the same broken motion.
        Assert.Equal(lastPose, (broken.Transform.Position, broken.Transform.Rotation));
        Assert.Equal(Vector3.Zero, broken.Velocity);
        Assert.Equal(Vector3.Zero, broken.AngularVelocity);
        for (int i = 0; i < 100; i++)
        {
            // Breaks the body again at steps 0, 10, 20 and so on up to 90, with nine undisturbed
            // steps after each, so both the recovery and the steps after it are watched.
            if (i % 10 == 0) broken.AddTorque(new Vector3(1e30f, 0, 0), ForceMode.Impulse);
            Engine.Physics.Simulate(Step);
            // The child is included because its world pose is derived from the broken body, and
            // the bystander because it shares the solver with it.
            foreach (var t in new[] { broken.Transform, bystander.Transform, child.Transform })
            {
                Assert.True(MathEx.IsFinite(t.Position) && MathEx.IsFinite(t.Rotation) && MathEx.IsFinite(t.LocalPosition), t.Name + " finite at step " + i);
            }
        }
        // The body is hit eleven times in total, once before the loop and ten times in it, yet
        // only one warning may name it.
        Assert.Single(log.Warnings, m => m.Contains("RigidBody Broken", StringComparison.Ordinal) && m.Contains("non-finite", StringComparison.Ordinal));
        // It started at 1.5 and must have fallen, which rules out a step that stays finite by
        // moving nothing.
        Assert.True(bystander.Transform.Position.Y < 1.5f, "the others keep moving");
    }
}
