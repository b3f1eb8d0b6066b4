/*
 * Steps the physics engine through small scenes and checks what colliders report and where bodies
 * end up. ContactTests covers bouncing, swept collision, the order of contact and trigger events,
 * ignored and jointed pairs, and the release of destroyed bodies. ShapeRestTests drops one body of
 * each shape and checks its resting height. Both build scenes with helpers from PhysicsTestKit,
 * whose Run advances a given number of steps of 0.02 seconds; ContactRecorder components collect
 * the events as text in the order they arrive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The ball falls 1.8 units before it touches, and a bounce returns the square of the
    /// bounciness of that height. The averages 1, 0.5 and 0 put its centre at about 2.0, 0.65 and
    /// 0.2, and the ranges leave room for the error of stepping.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.2f, 2.1f)]
    [InlineData(1f, 0f, 0.35f, 1.0f)]
    [InlineData(0f, 0f, 0f, 0.25f)]
    public void A_dropped_ball_bounces_by_the_average_of_the_two_bouncinesses(float ball, float floor, float lowest, float highest)
    {
        using var host = GameHost.CreateHeadless();
        Floor().GetComponent<BoxCollider>()!.material = new PhysicsMaterial(0.6f, 0.6f, floor);
        var b = Ball("Ball", new Vector3(0, 2, 0), 0.2f);
        b.GetComponent<SphereCollider>()!.material = new PhysicsMaterial(0.6f, 0.6f, ball);
        host.RunFrame();
        Run(40); // past the first impact, which comes at about 0.6 s
        float top = 0;
        // These 0.8 seconds hold the top of the first rebound, at about 1.2 seconds for a full
        // bounce and 0.9 for a half one.
        for (int i = 0; i < 40; i++)
        {
            Run(1);
            top = Math.Max(top, b.Transform.Position.Y);
        }
        Assert.InRange(top, lowest, highest);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void A_fast_ball_stops_at_a_thin_pane_only_when_swept(CollisionDetectionMode mode, bool stopped)
    {
        using var host = GameHost.CreateHeadless();
        var pane = new SceneObject("Pane");
        pane.Transform.Position = new Vector3(0, 0, 0.5f);
        pane.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.05f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, -0.5f);
        var body = ball.AddComponent<RigidBody>();
        body.useGravity = false;
        body.collisionDetectionMode = mode;
        ball.AddComponent<SphereCollider>().radius = 0.05f;
        host.RunFrame();
        // 50 units/s covers a whole unit per step: the pane lies between two positions.
        body.Velocity = new Vector3(0, 0, 50);
        Run(5);
        // Unhindered, the ball would be several units past the pane after five steps, so the side
        // of the pane's centre it is on settles the matter.
        Assert.Equal(stopped, ball.Transform.Position.Z < 0.5f);
    }

    [Fact]
    public void An_ended_contact_keeps_nothing_of_a_destroyed_body_alive()
    {
        // Contact records go back to a pool when the contact ends; one that still named its colliders kept a
        // destroyed level alive for as long as it waited there.
        using var host = GameHost.CreateHeadless();
        Floor();
        var gone = RestAndDestroy(host);
        // An object with a finalizer outlives the collection that finds it unreachable, so it
        // takes more than one round to free everything.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that its locals are gone when it returns; inlined, the box could stay
    /// referenced from the test's own frame and never be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RestAndDestroy(GameHost host)
    {
        var box = Box("Box", new Vector3(0, 0.6f, 0), Vector3.One);
        host.RunFrame();
        // The box starts 0.1 above its resting height, so it lands within these steps and a
        // contact exists when it is destroyed.
        Run(20);
        SceneObject.Destroy(box.SceneObject);
        host.RunFrame();
        Run(3);
        return new WeakReference(box.SceneObject);
    }

    [Fact]
    public void A_dropped_box_begins_stays_and_ends_its_contact_in_order()
    {
        using var host = GameHost.CreateHeadless();
        var floor = Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var box = Box("Box", new Vector3(0, 1.5f, 0), Vector3.One);
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        host.RunFrame();
        Run(100);
        // A hundred steps give two entries, so repeated stays count as one here.
        Assert.Equal(["enter Floor", "stay Floor"], rec.Collapsed());
        Assert.Equal(["enter Box", "stay Box"], floorRecorder.Collapsed());
        var c = rec.entered[0];
        Assert.True(c.contacts > 0);
        Assert.True(c.normal.Y > 0.99f, "the normal points from the floor to the box");
        // The velocity is that of the other side relative to the recorder's own. A fall of one
        // unit ends at √(2 × 9.81) ≈ 4.4 downwards, so the still floor appears to rise.
        Assert.True(c.relativeVelocity.Y > 3f, "the floor comes at the falling box at about 4.4 units/s, got " + c.relativeVelocity);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.other);
        Assert.Null(c.body);
        Assert.Same(box, floorRecorder.entered[0].body);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // Resting: the floor pushes up with the weight's impulse per step, m g dt.
        Assert.Equal(9.81f * Step, rec.lastImpulse.Y, 2);
        // Both sides report the same contact, each with the impulse it receives, so the two are
        // equal and opposite.
        Assert.Equal(-rec.lastImpulse.Y, floorRecorder.lastImpulse.Y, 4);
        // Negative separation means overlap; a resting box may sink in by up to 0.02.
        Assert.InRange(rec.lastSeparation, -0.02f, 0.001f);

        box.Transform.Position = new Vector3(0, 10, 0);
        Run(2);
        Assert.Equal(["enter Floor", "stay Floor", "exit Floor"], rec.Collapsed());
    }

    [Fact]
    public void A_switched_off_collider_ends_its_contacts()
    {
        using var host = GameHost.CreateHeadless();
        var floor = Floor();
        // At 0.49 the box starts 0.01 deep in the floor, so they touch without a fall.
        var box = Box("Box", new Vector3(0, 0.49f, 0), Vector3.One);
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        Run(5);
        floor.SetActive(false);
        Run(1);
        Assert.Equal(["enter Floor", "stay Floor", "exit Floor"], rec.Collapsed());
    }

    [Fact]
    public void A_sphere_passing_through_a_trigger_enters_stays_and_leaves()
    {
        using var host = GameHost.CreateHeadless();
        var zone = new SceneObject("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2, 2, 2);
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var ball = Ball("Ball", new Vector3(-3, 0, 0), 0.25f);
        ball.useGravity = false;
        // Without drag the speed stays at 5, so the later check shows that a trigger does not slow
        // what passes through. In two seconds the ball covers ten units, well clear of the zone on
        // the far side.
        ball.drag = ball.angularDrag = 0;
        var ballRec = ball.SceneObject.AddComponent<ContactRecorder>();
        ball.Velocity = new Vector3(5, 0, 0);
        Run(100);
        Assert.Equal(["trigger enter Ball", "trigger stay Ball", "trigger exit Ball"], zoneRec.Collapsed());
        Assert.Equal(["trigger enter Zone", "trigger stay Zone", "trigger exit Zone"], ballRec.Collapsed());
        Assert.Equal(5f, ball.Velocity.X, 3);

        // A resting body inside a trigger keeps reporting: nothing sleeps.
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = Vector3.Zero;
        // The events of the first pass must go, or the enter and stay checks below would count
        // them too.
        zoneRec.events.Clear();
        Run(200);
        Assert.Equal("trigger enter Ball", zoneRec.events[0]);
        // Of 200 steps the first reports the enter and the other 199 a stay each.
        Assert.Equal(199, zoneRec.events.Count(e => e == "trigger stay Ball"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Jointed_bodies_collide_only_with_the_flag(bool enableCollision, bool expectContact)
    {
        using var host = GameHost.CreateHeadless();
        var a = Box("A", new Vector3(0, 5, 0), Vector3.One);
        // The unit boxes overlap by 0.4 from the start, so only the joint's flag can keep a
        // contact from being reported.
        var b = Box("B", new Vector3(0.6f, 5, 0), Vector3.One);
        a.useGravity = b.useGravity = false;
        var joint = a.SceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = b;
        joint.enableCollision = enableCollision;
        var rec = a.SceneObject.AddComponent<ContactRecorder>();
        Run(3);
        Assert.Equal(expectContact, rec.events.Contains("enter B"));
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        using var host = GameHost.CreateHeadless();
        var floor = Floor();
        var box = Box("Box", new Vector3(0, 1, 0), Vector3.One);
        // Inside this namespace the bare name Physics means the namespace itself, hence the Engine
        // prefix. The pair is asked for in the opposite order below, so order must not matter.
        Engine.Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!);
        Run(50);
        // One second of free fall from y = 1 ends near -3.9, while a box held by the floor would
        // rest at 0.5.
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.True(Engine.Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, box.GetComponent<BoxCollider>()!));
    }
}

public class ShapeRestTests
{
    /// <summary>
    /// The resting height is half the shape's height times the scale: a unit box gives 0.5, or 1 at
    /// scale 2. The lying capsule rests on its side, at its radius of 0.25.
    /// </summary>
    [Theory]
    [InlineData("box", 1f, 0.5f)]
    [InlineData("sphere", 1f, 0.5f)]
    [InlineData("capsule", 1f, 0.5f)]
    [InlineData("lying capsule", 1f, 0.25f)]
    [InlineData("convex mesh", 1f, 0.5f)]
    [InlineData("box", 2f, 1f)]
    [InlineData("child box", 1f, 0.5f)]
    public void Each_shape_comes_to_rest_on_the_floor_at_its_size(string kind, float scale, float restY)
    {
        using var host = GameHost.CreateHeadless();
        PhysicsTestKit.Floor();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 2, 0);
        o.Transform.LocalScale = new Vector3(scale);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule":
            case "lying capsule":
                var c = o.AddComponent<CapsuleCollider>();
                c.radius = 0.25f;
                c.height = 1f;
                // Direction 1 stands the capsule along y and 2 lays it along z. The height of 1
                // includes the round ends, so standing it rests at 0.5.
                c.direction = kind == "capsule" ? 1 : 2;
                break;
            case "convex mesh":
                var m = o.AddComponent<MeshCollider>();
                m.convex = true;
                var v = new List<Vector3>();
                // The three lowest bits of i choose the side on x, y and z, which gives the eight
                // corners of a unit cube: i = 5 is (0.5, -0.5, 0.5).
                for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
                // The index list is empty, so the convex shape has to come from the points alone.
                m.SetMesh(v, []);
                break;
            case "child box":
                // The collider sits on a child, offset and turned; the body's centre of mass follows it.
                var child = new SceneObject("Shape");
                child.Transform.SetParent(o.Transform, false);
                child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                child.Transform.LocalRotation = MathEx.Euler(0, 45, 0);
                child.AddComponent<BoxCollider>();
                break;
        }
        var rb = o.AddComponent<RigidBody>();
        PhysicsTestKit.Run(150);
        // Measured at the centre of mass because the child box sits half a unit to the side of the
        // object's own position.
        Assert.Equal(restY, rb.WorldCenterOfMass.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, kind + " still moves at " + rb.Velocity);
    }
}
