/*
 * Exercises Level on small hand-built scenes, without the game scene or its Main. A test builds a
 * level root and sphere bodies, fills in the targets, starts the level by hand, then reports
 * touches through OnTargetsTouch and reads kisses, joints and the cleared state. The targets and
 * clearing options are set before ManualStart, and ManualUpdate runs before Cleared is read. One
 * test lets the physics step find the touch by itself. The headless host supplies the engine in
 * which the objects live.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class LevelCoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host
    /// and scene.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A sphere of radius 0.1 with its own body, placed relative to the parent. Two of them at x
    /// -0.1 and 0.1 are 0.2 apart and so just touch.
    /// </summary>
    static (RigidBody body, SphereCollider collider) Body(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var body = o.AddComponent<RigidBody>();
        var col = o.AddComponent<SphereCollider>();
        col.radius = 0.1f;
        return (body, col);
    }

    static Level NewLevel(out Transform root)
    {
        var o = new SceneObject("Level");
        root = o.Transform;
        return o.AddComponent<Level>();
    }

    /// <summary>
    /// Runs the level's start by hand and returns the list it was given to fill, the points the
    /// camera is to frame. Call it after the targets are set.
    /// </summary>
    static List<Vector3> Start(Level level)
    {
        var points = new List<Vector3>();
        level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), points, false, null, null, false);
        return points;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pair_kisses_once_whichever_detector_reports_it(bool swapped)
    {
        var level = NewLevel(out var root);
        var a = Body(root, "A", new Vector3(-0.1f, 1, 0));
        var b = Body(root, "B", new Vector3(0.1f, 1, 0));
        level.targets = [new TargetPair { collider0 = a.collider, collider1 = b.collider }];
        level.targetJointType = TargetJointType.Configurable;
        Start(level);

        // The first report comes in either order, depending on the theory row. The second, always
        // B then A, repeats a pair already kissed and must add neither a kiss nor a joint.
        level.OnTargetsTouch(swapped ? b.collider : a.collider, swapped ? a.collider : b.collider, null);
        level.OnTargetsTouch(b.collider, a.collider, null);
        level.ManualUpdate(0);

        Assert.True(level.IsKissed(0));
        Assert.Equal(1, level.GetAndResetKissCount());
        // The joint sits on the body of the pair's first collider, pinned at the midpoint of the two.
        var joint = Assert.Single(a.body.SceneObject.GetComponents<ConfigurableJoint>());
        Assert.Same(b.body, joint.connectedBody);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.xMotion);
        // The midpoint of (-0.1, 1, 0) and (0.1, 1, 0) is (0, 1, 0), which lies at (0.1, 0, 0) as
        // seen from A. The tolerance absorbs float rounding.
        Assert.Equal(new Vector3(0.1f, 0, 0), joint.anchor, new Vector3Comparer(1e-5f));
        Assert.Empty(b.body.SceneObject.GetComponents<ConfigurableJoint>());
        Assert.True(level.Cleared && level.End);
    }

    [Fact]
    public void A_jointed_collider_moves_the_joint_to_its_body()
    {
        var level = NewLevel(out var root);
        var a = Body(root, "A", new Vector3(-0.1f, 1, 0));
        var b = Body(root, "B", new Vector3(0.1f, 1, 0));
        var c = Body(root, "C", new Vector3(-0.5f, 1, 0));
        // No joint type is set here, and the assertions look for a FixedJoint. Contact is still
        // between A and B; C only takes A's place as the holder of the joint.
        level.targets = [new TargetPair { collider0 = a.collider, collider1 = b.collider, collider0Jointed = c.collider }];
        Start(level);
        level.OnTargetsTouch(a.collider, b.collider, null);
        Assert.Empty(a.body.SceneObject.GetComponents<FixedJoint>());
        Assert.Same(b.body, Assert.Single(c.body.SceneObject.GetComponents<FixedJoint>()).connectedBody);
        Assert.True(level.IsKissed(0));
    }

    [Fact]
    public void Two_colliders_of_one_body_kiss_without_a_joint()
    {
        var level = NewLevel(out var root);
        var a = Body(root, "A", new Vector3(0, 1, 0));
        var lips = new SceneObject("Lips");
        lips.Transform.SetParent(a.body.Transform, false);
        var second = lips.AddComponent<SphereCollider>();
        // The lips object has no body of its own and hangs below A, so both colliders belong to
        // A's body and there is nothing to join. The kiss must count all the same.
        level.targets = [new TargetPair { collider0 = a.collider, collider1 = second }];
        Start(level);
        level.OnTargetsTouch(second, a.collider, null);
        Assert.True(level.IsKissed(0));
        Assert.Empty(a.body.SceneObject.GetComponents<FixedJoint>());
        Assert.Equal(1, level.GetAndResetKissCount());
    }

    [Fact]
    public void A_pair_without_bodies_switches_its_objects_but_never_kisses()
    {
        var level = NewLevel(out var root);
        // Neither object gets a RigidBody, which is what keeps this pair from kissing.
        var x = new SceneObject("X").AddComponent<SphereCollider>();
        var y = new SceneObject("Y").AddComponent<SphereCollider>();
        var shown = new SceneObject("Shown");
        shown.SetActive(false);
        var hidden = new SceneObject("Hidden");
        // The null entry checks that a gap in the list doesn't stop the switching of the objects.
        level.targets = [new TargetPair { collider0 = x, collider1 = y, enableObjects = [shown, null], disableObjects = [hidden] }];
        Start(level);
        level.OnTargetsTouch(x, y, null);
        level.ManualUpdate(0);
        Assert.False(level.IsKissed(0));
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.False(level.Cleared);
    }

    /// <summary>
    /// With clearOnAny false the first kiss leaves the level open and the second clears it; with
    /// true the first is enough and the second leaves it cleared.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Clearing_waits_for_every_pair_unless_any_will_do(bool clearOnAny, bool clearedAfterFirst, bool clearedAfterSecond)
    {
        var level = NewLevel(out var root);
        var a = Body(root, "A", new Vector3(-1, 1, 0));
        var b = Body(root, "B", new Vector3(-0.8f, 1, 0));
        var c = Body(root, "C", new Vector3(1, 1, 0));
        var d = Body(root, "D", new Vector3(0.8f, 1, 0));
        level.targets = [new TargetPair { collider0 = a.collider, collider1 = b.collider }, new TargetPair { collider0 = c.collider, collider1 = d.collider }];
        level.clearOnAnyTarget = clearOnAny;
        Start(level);
        // An update before any touch must not clear the level, not even when any single pair would
        // do.
        level.ManualUpdate(0);
        Assert.False(level.Cleared);
        level.OnTargetsTouch(a.collider, b.collider, null);
        level.ManualUpdate(0);
        Assert.Equal(clearedAfterFirst, level.Cleared);
        // Reported as D then C, against the order in the pair. In the clearOnAny row the level is
        // cleared by now, yet this kiss still counts, which gives 2 in both rows.
        level.OnTargetsTouch(d.collider, c.collider, null);
        level.ManualUpdate(0);
        Assert.Equal(clearedAfterSecond, level.Cleared);
        Assert.Equal(2, level.GetAndResetKissCount());
    }

    [Fact]
    public void Excluded_and_inactive_bodies_are_held_but_not_framed_and_iron_balls_are_left_alone()
    {
        var level = NewLevel(out var root);
        var shown = Body(root, "Shown", new Vector3(0, 1, 0.5f));
        var excluded = Body(root, "Excluded", new Vector3(1, 1, 0.5f));
        excluded.body.SceneObject.AddComponent<ViewExcluded>();
        var inactive = Body(root, "Inactive", new Vector3(2, 1, 0.5f));
        inactive.body.SceneObject.SetActive(false);
        var ball = Body(root, "Ball", new Vector3(3, 1, 0));
        ball.body.SceneObject.AddComponent<IronBall>();
        var points = Start(level);

        // The points are centres of mass in the order the bodies were added, without the excluded
        // and the inactive one. The iron ball is framed although it gets no touch detector.
        Assert.Equal(new[] { shown.body.WorldCenterOfMass, ball.body.WorldCenterOfMass }, points);
        Assert.NotNull(shown.body.GetComponent<TouchDetector>());
        Assert.NotNull(excluded.body.GetComponent<TouchDetector>());
        Assert.NotNull(inactive.body.GetComponent<TouchDetector>());
        Assert.Null(ball.body.GetComponent<TouchDetector>());
        // A detector must know the collider of its own body, even on one left out of the framing.
        Assert.Same(excluded.collider, excluded.body.GetComponent<TouchDetector>()!.myCollider);
    }

    [Fact]
    public void Lips_on_two_heads_that_meet_in_the_physics_step_make_a_kiss()
    {
        var level = NewLevel(out var root);
        // Side points away from the partner: the boy at x -0.5 with side -1 moves at +1.5 and has
        // his lips at +0.09. The lips reach 0.09 + 0.04 = 0.13 from the head's centre, past its
        // radius of 0.1, so they meet before the heads do.
        SphereCollider Head(string name, float x, float side)
        {
            var (body, _) = Body(root, name, new Vector3(x, 1, 0));
            // Without gravity both heads stay at the same height and meet head on.
            body.useGravity = false;
            body.Velocity = new Vector3(-side * 1.5f, 0, 0);
            var lips = new SceneObject("Lips");
            lips.Transform.SetParent(body.Transform, false);
            lips.Transform.LocalPosition = new Vector3(side * -0.09f, 0, 0);
            var c = lips.AddComponent<SphereCollider>();
            c.radius = 0.04f;
            lips.AddComponent<TouchDetector>();
            return c;
        }
        var boy = Head("Boy", -0.5f, -1);
        var girl = Head("Girl", 0.5f, 1);
        level.targets = [new TargetPair { collider0 = boy, collider1 = girl }];
        Start(level);
        // The lips start 1 - 2 * 0.13 = 0.74 apart and close at 3 units a second, so they meet
        // after about 0.25 s, or 13 steps of 0.02 s. The limit of 40 steps leaves room to spare.
        for (int i = 0; i < 40 && !level.IsKissed(0); i++) Physics.Simulate(0.02f);
        Assert.True(level.IsKissed(0));
        Assert.Equal(1, level.GetAndResetKissCount());
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which a
        /// hash of their exact components couldn't promise. A constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
