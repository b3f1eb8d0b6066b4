/*
 * Checks ray casts, sphere casts, overlaps, bounds and closest points against colliders at known
 * places, so that the expected numbers can be worked out by hand. Layout builds the scene that
 * several tests share and must run after the host is made. Most queries come straight after
 * building, with no physics step between. Two further tests sweep spheres close past a ball and
 * reject hits that lie far from it.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using static Pucker.Engine.Tests.Physics.PhysicsTestKit;

namespace Pucker.Engine.Tests.Physics;

public class QueryTests
{
    // Floor top at y = 0; a unit box resting on it at x = 3 (top at 1); a trigger sphere of radius 1 at x = -3, y = 2.
    static (BoxCollider floor, RigidBody box, SphereCollider trigger) Layout()
    {
        var floor = Floor().GetComponent<BoxCollider>()!;
        var box = Box("Box", new Vector3(3, 0.5f, 0), Vector3.One);
        // Still a body, so hits on it report a Rigidbody, while the floor has only a collider.
        box.isKinematic = true;
        var t = new SceneObject("Sensor");
        t.Transform.Position = new Vector3(-3, 2, 0);
        var s = t.AddComponent<SphereCollider>();
        s.radius = 1;
        s.isTrigger = true;
        return (floor, box, s);
    }

    /// <summary>
    /// The third row also shows that triggers count by default: the sphere's top is at 2 + 1 = 3,
    /// so a ray from 5 meets it after 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 5f)]    // onto the floor
    [InlineData(3f, 5f, 4f)]    // onto the box top
    [InlineData(-3f, 5f, 2f)]   // onto the trigger sphere's top
    public void Raycast_down_finds_the_nearest_surface(float x, float y, float distance)
    {
        using var host = GameHost.CreateHeadless();
        Layout();
        Assert.True(Engine.Physics.Raycast(new Vector3(x, y, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(y - distance, hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.99f);
    }

    [Fact]
    public void Hits_carry_collider_body_and_transform_and_triggers_can_be_skipped()
    {
        using var host = GameHost.CreateHeadless();
        var (floor, box, trigger) = Layout();
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Rigidbody);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        // The same column as the trigger sphere, but with triggers ignored the ray goes through it
        // and lands on the floor.
        Assert.True(Engine.Physics.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out hit, 100, QueryTriggerInteraction.Ignore));
        Assert.Same(floor, hit.collider);
        Assert.Same(floor.Transform, hit.Transform);
        // Without a body, the hit still has a transform, the collider's own.
        Assert.Null(hit.Rigidbody);
        // The floor is 5 below the start, so a ray of 4.9 ends just short of it.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.9f));

        var all = Engine.Physics.RaycastAll(new Vector3(-3, 5, 0), -Vector3.UnitY);
        // The order is part of the check: nearest first, the sphere at 2 before the floor at 5.
        Assert.Equal([trigger, floor], all.Select(h => h.collider));
        Assert.Equal([2f, 5f], all.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void Sphere_casts_report_sweep_distances_and_zero_at_the_start()
    {
        using var host = GameHost.CreateHeadless();
        var (floor, box, _) = Layout();
        var hits = Engine.Physics.SphereCastAll(new Vector3(3, 5, 0), 0.5f, -Vector3.UnitY);
        var onBox = hits.Single(h => h.Rigidbody == box);
        // The distance is how far the centre travels: it stops at 1 + 0.5 = 1.5 when the sphere
        // touches the box top, and 5 - 1.5 = 3.5.
        Assert.Equal(3.5f, onBox.distance, 2);
        Assert.True(onBox.normal.Y > 0.9f);
        Assert.Equal(1f, onBox.point.Y, 2);
        // The sweep does not end at the first collider, so the floor under the box is reported
        // too.
        Assert.Contains(hits, h => h.collider == floor);

        // Already overlapping the box at the start: distance 0.
        var start = Engine.Physics.SphereCastAll(new Vector3(3, 1.2f, 0), 0.5f, -Vector3.UnitY, 10);
        // The sphere's lowest point is 1.2 - 0.5 = 0.7, already under the box top at 1.
        Assert.Equal(0f, start.Single(h => h.Rigidbody == box).distance);

        // Limited length stops short of the floor.
        var shortCast = Engine.Physics.SphereCastAll(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, 2f);
        // The lowest point of the sphere goes from 4.5 to 2.5 and never comes near the floor at 0.
        Assert.Empty(shortCast);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    public void Sphere_casts_sliding_past_a_ball_hit_its_surface_or_nothing(float radius)
    {
        // A grab under a finger that just misses a head: Jitter's sweep used to answer some of these with a contact
        // millions of metres away, and the drag then pulled the ragdoll apart.
        using var host = GameHost.CreateHeadless();
        var centre = new Vector3(0.3f, 1.7f, 0.05f);
        Ball("Head", centre, 0.18f, 7);
        var dir = Vector3.Normalize(new Vector3(0.01f, -0.02f, 1));
        int hitCount = 0;
        for (float dx = 0; dx < radius + 0.3f; dx += 0.005f)
        {
            // The slanted direction drifts about 0.1 in x and -0.2 in y on the way to the ball.
            // For radius 0.1 the first cast therefore passes about 0.22 from the centre, within
            // the reach of 0.1 + 0.18 = 0.28, and the last passes about 0.5 away and misses. The
            // small steps of dx between them cover the grazing cases.
            var origin = new Vector3(centre.X + dx, centre.Y + dx * 0.7f, -10f) + dir * (radius + 0.01f);
            foreach (var h in Engine.Physics.SphereCastAll(origin, radius, dir))
            {
                hitCount++;
                // A true hit lies on the ball's surface, 0.18 from its centre; 0.2 leaves room for
                // rounding.
                Assert.True((h.point - centre).Length() < 0.2f, $"offset {dx}: hit at {h.point}, {h.distance} along the cast");
                Assert.True(h.distance < 11f, $"offset {dx}: distance {h.distance}");
            }
        }
        // The checks in the loop say nothing when no hit comes back, so an empty answer to all
        // casts has to fail here.
        Assert.True(hitCount > 10, "the casts through the ball still hit it");
    }

    [Fact]
    public void Overlap_sphere_bounds_and_closest_points()
    {
        using var host = GameHost.CreateHeadless();
        var (floor, box, trigger) = Layout();
        // Reaches down to 1.4 - 0.5 = 0.9, into the box but far above the floor, so the box must
        // be the only one found.
        var found = Engine.Physics.OverlapSphere(new Vector3(3, 1.4f, 0), 0.5f);
        Assert.Equal([box.GetComponent<BoxCollider>()!], found);
        // The trigger's lowest point is y = 1 and this sphere reaches up to 1.1, so they overlap
        // by 0.1.
        Assert.Contains(trigger, Engine.Physics.OverlapSphere(new Vector3(-3, 0.5f, 0), 0.6f));
        Assert.DoesNotContain(trigger, Engine.Physics.OverlapSphere(new Vector3(-3, 0.5f, 0), 0.6f, QueryTriggerInteraction.Ignore));

        var b = box.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(new Vector3(3, 0.5f, 0), b.center);
        // Extents are half the size.
        Assert.Equal(new Vector3(0.5f), b.extents);
        // An outside point is brought to the nearest surface: the box face at 3 + 0.5, and below,
        // the sphere's top at 2 + 1.
        Assert.Equal(new Vector3(3.5f, 0.5f, 0), box.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(10, 0.5f, 0)));
        Assert.Equal(new Vector3(-3, 3, 0), trigger.ClosestPoint(new Vector3(-3, 10, 0)));
        Assert.Same(box, box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Null(floor.AttachedRigidbody);
    }

    [Fact]
    public void Capsules_and_meshes_are_hit_where_they_are()
    {
        using var host = GameHost.CreateHeadless();
        var cap = new SceneObject("Capsule");
        cap.Transform.Position = new Vector3(0, 3, 0);
        var c = cap.AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        c.height = 3f;
        // Lays the capsule along x. The height includes the round ends, so it spans x from -1.5 to
        // 1.5, as the bounds confirm at the end.
        c.direction = 0;
        var ground = new SceneObject("Ground");
        var mesh = ground.AddComponent<MeshCollider>();
        // Two triangles form a flat square, wound so that their normals point up, towards the
        // rays.
        mesh.SetMesh([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]);
        // The straight part runs to x = 1 (1.5 - 0.5), so at 0.8 the top is the full 3 + 0.5 =
        // 3.5.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.8f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.collider);
        Assert.Equal(3.5f, hit.point.Y, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(new Vector3(1.5f, 3.5f, 0.5f), c.Bounds.Max);
    }

    // Seen in long random play: Jitter's sweep reported hits a hundred million units down the line for a sphere
    // swept past a ragdoll's head (and past a thigh), and a drag grabbed the body there and flung it to infinity.
    [Theory]
    [InlineData(0.0720899f, 0.9422213f, -12.550889f, 0.0252448f, 0.01045825f, 0.99962664f, 0.33594015f)]
    [InlineData(0.0720899f, 0.9422213f, -12.550889f, 0.0252448f, 0.01045825f, 0.99962664f, 0.2f)]
    public void A_sphere_swept_past_a_body_does_not_hit_it_far_down_the_line(float ox, float oy, float oz, float dx, float dy, float dz, float radius)
    {
        using var host = GameHost.CreateHeadless();
        var head = new SceneObject("Head");
        head.Transform.Position = new Vector3(0.6992098f, 1.6892214f, -1.6415993E-06f);
        head.Transform.Rotation = new Quaternion(-1.12027565E-05f, 0.00019424631f, 5.0132923E-05f, 1f);
        head.AddComponent<SphereCollider>().radius = 0.18f;
        var body = head.AddComponent<RigidBody>();
        // Without gravity the head keeps the exact pose above through the frame that runs before
        // the cast.
        body.useGravity = false;
        host.RunFrame();
        var hits = Engine.Physics.SphereCastAll(new Vector3(ox, oy, oz), radius, new Vector3(dx, dy, dz));
        // Passes on an empty list too: a miss is fine, and a hit must lie near the head, which is
        // about 12.5 along the line.
        Assert.All(hits, h => Assert.InRange(h.distance, 0f, 20f));
    }
}
