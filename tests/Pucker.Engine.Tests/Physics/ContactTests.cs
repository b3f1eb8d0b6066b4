using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Physics;

public class ContactTests
{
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
        Assert.Equal(["enter Floor", "stay Floor"], rec.Collapsed());
        Assert.Equal(["enter Box", "stay Box"], floorRecorder.Collapsed());
        var c = rec.entered[0];
        Assert.True(c.contacts > 0);
        Assert.True(c.normal.Y > 0.99f, "the normal points from the floor to the box");
        Assert.True(c.relativeVelocity.Y > 3f, "the floor comes at the falling box at about 4.4 units/s, got " + c.relativeVelocity);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.other);
        Assert.Null(c.body);
        Assert.Same(box, floorRecorder.entered[0].body);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);

        box.Transform.Position = new Vector3(0, 10, 0);
        Run(2);
        Assert.Equal(["enter Floor", "stay Floor", "exit Floor"], rec.Collapsed());
    }

    [Fact]
    public void A_switched_off_collider_ends_its_contacts()
    {
        using var host = GameHost.CreateHeadless();
        var floor = Floor();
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
        zoneRec.events.Clear();
        Run(200);
        Assert.Equal("trigger enter Ball", zoneRec.events[0]);
        Assert.Equal(199, zoneRec.events.Count(e => e == "trigger stay Ball"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Jointed_bodies_collide_only_with_the_flag(bool enableCollision, bool expectContact)
    {
        using var host = GameHost.CreateHeadless();
        var a = Box("A", new Vector3(0, 5, 0), Vector3.One);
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
        Engine.Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!);
        Run(50);
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.True(Engine.Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, box.GetComponent<BoxCollider>()!));
    }
}
