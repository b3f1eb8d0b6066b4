/*
 * Exercises the gimmick scripts that react to contacts, taps and timers: event relays, glue,
 * spawners, shooters, portals and the blinking teleport. A test builds a small scene from the Box,
 * Ball and MainCamera helpers, sets the script's fields, and then advances the world. Simulate
 * steps physics alone, while Frames, Tap and host.RunFrame run whole frames where timers or input
 * matter; tests that need bodies to move during those frames call StepPhysicsInFrames first.
 * Physics, Input, Time and the object searches are static and see the whole scene, so counts of
 * copies have to leave out the template they were made from. The final test runs a prepared scene
 * and checks the same kinds of gimmick together.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker.Tests.Gimmicks;

public sealed class TriggerGimmickTests() : GimmickFixture(seed: 7)
{
    /// <summary>
    /// Length of one physics step in seconds, so Simulate(20) covers 0.4 s. It also enters the
    /// expected velocities of the shots below.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// The parent is set before the position, and Position is in world space, so `at` is a world
    /// point even for a child. "Left" at x = -1.3 under "First" at x = -1 ends up 0.3 to the left
    /// of its parent.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Gravity is off by default, so a ball hangs where it was put until the test moves it or gives
    /// it a velocity. The body is returned because tests mostly steer that; the object is reached
    /// through its SceneObject.
    /// </summary>
    static RigidBody Ball(string name, Vector3 at, bool gravity = false, float radius = 0.25f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        var body = o.AddComponent<RigidBody>();
        body.useGravity = gravity;
        return body;
    }

    /// <summary>
    /// Runs no frames, so it suits scripts that answer contact callbacks only. Anything driven by
    /// input or frame time stands still meanwhile.
    /// </summary>
    static void Simulate(int steps)
    {
        for (int i = 0; i < steps; i++) Physics.Simulate(Step);
    }

    /// <summary>
    /// The camera keeps its default rotation and looks along +z, which is why the scenes put their
    /// targets at a larger z than the camera.
    /// </summary>
    static Camera MainCamera(Vector3 at)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// A tap costs two frames, one with the pointer down and one with it up. Code that measures
    /// time from the press must therefore subtract one frame after calling this. The Z of a
    /// projected screen point is dropped.
    /// </summary>
    void Tap(Vector3 screen)
    {
        Input.SetPointer(0, new Vector2(screen.X, screen.Y), true);
        host.RunFrame();
        Input.SetPointer(0, new Vector2(screen.X, screen.Y), false);
        host.RunFrame();
    }

    // ----- contact relays -----

    [Theory]
    [InlineData("", "Untagged", "Untagged", true)]
    [InlineData("", "Frog", "Frog", true)]
    [InlineData("Ball", "Ball", "Ball", true)]
    [InlineData("Ball", "Untagged", "Untagged", false)]
    // The other collider's own tag counts, not that of its body's object.
    [InlineData("Ball", "Untagged", "Ball", true)]
    [InlineData("Ball", "Ball", "Untagged", false)]
    public void A_presenter_answers_every_contact_or_only_the_tagged_collider(string targetTag, string bodyTag, string colliderTag, bool reacts)
    {
        var pad = Box("Pad", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        var gate = Box("Gate", new Vector3(5, 0, 0), new Vector3(1, 1, 1), trigger: true);
        // Both objects add to the same four counters: trigger enter, trigger exit, collision
        // enter, collision exit. Since the pad is solid and the gate is a trigger, a pad that also
        // raised trigger events would push a count to 2 and fail the test.
        int[] counts = new int[4];
        foreach (var o in new[] { pad, gate })
        {
            var p = o.AddComponent<TriggerEventPresenter>();
            p.targetTag = targetTag;
            p.onTriggerEnter!.AddListener(() => counts[0]++);
            p.onTriggerExit!.AddListener(() => counts[1]++);
            p.onCollisionEnter!.AddListener(() => counts[2]++);
            p.onCollisionExit!.AddListener(() => counts[3]++);
        }
        // The visitor: a body whose collider sits on its own object or on a child with a tag of its own.
        var visitor = new SceneObject("Visitor") { Tag = bodyTag };
        // The pad's top is at y = 0.1 and the ball's lowest point at 0.4 - 0.25 = 0.15, so it
        // starts clear of the pad and the collision begins during the simulation.
        visitor.Transform.Position = new Vector3(0, 0.4f, 0);
        var shapeHolder = visitor;
        if (bodyTag != colliderTag)
        {
            shapeHolder = new SceneObject("Shape") { Tag = colliderTag };
            shapeHolder.Transform.SetParent(visitor.Transform, false);
        }
        shapeHolder.AddComponent<SphereCollider>().radius = 0.25f;
        var body = visitor.AddComponent<RigidBody>();

        Simulate(30); // falls onto the pad and rests
        body.Position = new Vector3(0, 3, 0);
        // The moved body must not carry its old velocity into the steps that end the collision.
        body.Velocity = Vector3.Zero;
        Simulate(2); // lifted off: the collision ends
        // Without gravity the body stays where it is put, so the next two moves give exactly one
        // entry into the gate and one exit.
        body.useGravity = false;
        body.Position = new Vector3(5, 0, 0);
        Simulate(2); // into the gate
        body.Position = new Vector3(5, 3, 0);
        Simulate(2); // out of it

        // An accepted visitor gives one event of each kind, a rejected one gives none of the four.
        int n = reacts ? 1 : 0;
        Assert.Equal(new[] { n, n, n, n }, counts);
    }

    [Fact]
    public void The_animator_switch_answers_its_target_and_the_tag_and_nothing_else()
    {
        using var log = new LogCapture();
        var anvil = Box("Anvil", Vector3.Zero, new Vector3(8, 0.2f, 2));
        var target = Ball("Target", new Vector3(-2, 5, 0)).SceneObject;
        var animator = target.AddComponent<Animator>();
        // Starts disabled, so finding it enabled later proves that the switch acted.
        animator.Enabled = false;
        var switcher = anvil.AddComponent<ActivateAnimatorOnCollision>();
        switcher.targetObject = target;

        // With no tag, a stranger's landing is ignored and only the target's own counts.
        Ball("Stranger", new Vector3(0, 0.4f, 0), gravity: true);
        Simulate(20);
        Assert.False(animator.Enabled);
        // Until now the target hung at y = 5 out of reach. It comes down at x = -2, clear of the
        // stranger resting at x = 0, so the new contact is with the anvil.
        target.GetComponent<RigidBody>()!.Position = new Vector3(-2, 0.4f, 0);
        target.GetComponent<RigidBody>()!.useGravity = true;
        Simulate(20);
        Assert.True(animator.Enabled);

        // Reset by hand, because the target already rests on the anvil. The frog's landing is then
        // the new contact that has to switch the animator on again.
        animator.Enabled = false;
        switcher.targetTag = "Frog";
        Ball("Frog", new Vector3(2, 0.4f, 0), gravity: true).SceneObject.Tag = "Frog";
        Simulate(20);
        Assert.True(animator.Enabled);

        // A target without an animator only says so.
        var bare = Ball("Bare", new Vector3(3.5f, 0.4f, 0), gravity: true).SceneObject;
        // This ball does not carry the "Frog" tag that is still set, so its landing counts because
        // it is the target. The warning list covers the whole test, so the earlier landings must
        // not have logged any.
        switcher.targetObject = bare;
        Simulate(20);
        Assert.Equal(new[] { "目标物体上没有找到Animator组件" }, log.Warnings);
    }

    [Fact]
    public void Attaching_glues_each_object_once_and_the_last_one_completes_it()
    {
        // The floor's top is at y = 0, where the base block's underside also lies, so the base
        // starts at rest and does not drop.
        Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 4));
        var baseBlock = Box("Base", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 1));
        var baseBody = baseBlock.AddComponent<RigidBody>();
        baseBody.mass = 20;
        var reward = new SceneObject("Reward");
        reward.SetActive(false);
        // The first object touches with two colliders at once: two collisions begin in one step.
        var first = new SceneObject("First");
        first.Transform.Position = new Vector3(-1, 0.8f, 0);
        Box("Left", new Vector3(-1.3f, 0.8f, 0), new Vector3(0.3f, 0.3f, 0.3f), parent: first.Transform);
        Box("Right", new Vector3(-0.7f, 0.8f, 0), new Vector3(0.3f, 0.3f, 0.3f), parent: first.Transform);
        first.AddComponent<RigidBody>();
        // The heights stagger the landings. The first object has 0.65 - 0.5 = 0.15 to fall and
        // lands within the first 20 steps; this one has 2.85 - 0.5 = 2.35 to fall, which takes
        // about 0.7 s or 35 steps, so it lands in the second run.
        var second = Box("Second", new Vector3(1, 3, 0), new Vector3(0.3f, 0.3f, 0.3f));
        second.AddComponent<RigidBody>();
        var glue = baseBlock.AddComponent<AttachAndEnable>();
        glue.objectsToAttach = [first, second];
        // The null entry checks that a gap in the list does not stop the completion.
        glue.objectsToEnable = [reward, null];

        Simulate(20);
        // One joint, although two collisions began: a second contact of an object already glued
        // must not add another.
        var joint = Assert.Single(first.GetComponents<FixedJoint>());
        Assert.Same(baseBody, joint.connectedBody);
        Assert.Same(first, Assert.Single(glue.attachedObjects));
        Assert.False(reward.ActiveSelf);

        Simulate(40);
        Assert.Single(second.GetComponents<FixedJoint>());
        Assert.True(reward.ActiveSelf);
        // Completion swaps the parts for the reward: the glued objects and the base itself are
        // switched off while the reward is switched on.
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.False(baseBlock.ActiveSelf);
    }

    // ----- switches and spawners -----

    [Fact]
    public void A_second_tap_while_shown_does_not_extend_the_time_shown()
    {
        var cam = MainCamera(new Vector3(0, 0, -10));
        var button = Box("Button", Vector3.Zero, new Vector3(1, 1, 1));
        var shown = new SceneObject("Shown");
        shown.SetActive(false);
        var touch = button.AddComponent<EnablePrefabOnTouch>();
        touch.prefabToEnable = shown;
        var onButton = cam.WorldToScreenPoint(Vector3.Zero);
        // Lets the script run a frame before the first press arrives.
        Frames(1);

        Tap(onButton);
        // The object appeared in the press frame, and the clock now stands at the release frame
        // one later.
        float shownAt = Time.SinceStart - 1 / 60f;
        Assert.True(shown.ActiveSelf);
        Assert.True(touch.isPrefabEnabled);
        // Two seconds in, well inside the five. If this tap restarted the timer, the object would
        // stay for about seven seconds and the next check would fail.
        Frames(120);
        Tap(onButton);
        while (shown.ActiveSelf && Time.SinceStart < 10) Frames(1);
        // The end is only seen at frame borders, so the time may be off by one frame. The limit in
        // the loop above keeps a failure from hanging the test.
        Assert.Equal(5f, Time.SinceStart - shownAt, 1 / 60f + 1e-4f);
        Assert.False(touch.isPrefabEnabled);

        // Shown again once it went, for a whole new time: the ignored tap left no call behind to cut it short.
        Tap(onButton);
        float again = Time.SinceStart - 1 / 60f;
        while (shown.ActiveSelf && Time.SinceStart < 20) Frames(1);
        // A hide call left over from the ignored tap would come about two seconds into this
        // showing, so a full five seconds rules it out.
        Assert.Equal(5f, Time.SinceStart - again, 1 / 60f + 1e-4f);
    }

    [Fact]
    public void The_spreader_makes_its_clones_on_time_around_itself_and_the_clones_do_not_spread()
    {
        // The holder stands away from the origin, so a clone placed by mixing up local and world
        // positions would miss the distance check below.
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(3, 2, 1);
        var spreader = new SceneObject("Virus");
        spreader.Transform.SetParent(holder.Transform, false);
        spreader.Transform.Rotation = MathEx.Euler(0, 0, 30);
        var script = spreader.AddComponent<VirusCloneScript>();
        // The spreader is its own template, so a plain copy would carry the script and spread in
        // turn. The clones are expected to come without it.
        script.virusPrefab = spreader;
        Frames(1);
        float start = Time.SinceStart;
        var times = new List<float>();
        // Watches two seconds beyond the last expected clone, so that surplus clones would show up
        // as extra times.
        while (Time.SinceStart - start < 3)
        {
            int before = holder.Transform.ChildCount;
            Frames(1);
            // Records one time per new child, so two clones in one frame would appear as a
            // repeated time. Rounding to four places removes the drift of summed frame times,
            // letting 12 frames compare equal to 0.2.
            for (int i = before; i < holder.Transform.ChildCount; i++) times.Add(MathF.Round(Time.SinceStart - start, 4));
        }

        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, times);
        // Child 0 is the spreader itself, so the clones start at 1.
        for (int i = 1; i < holder.Transform.ChildCount; i++)
        {
            var clone = holder.Transform.GetChild(i);
            var offset = clone.Position - spreader.Transform.Position;
            Assert.Equal(0f, offset.Z, 1e-5f);
            Assert.True(new Vector2(offset.X, offset.Y).Length() <= 1f + 1e-5f, "clone at " + offset);
            // A dot product near 1 means the two unit quaternions describe the same rotation, so
            // the clones keep the 30 degree turn.
            Assert.True(Quaternion.Dot(clone.Rotation, spreader.Transform.Rotation) > 0.99999f);
            Assert.Null(clone.SceneObject.GetComponent<VirusCloneScript>());
        }
    }

    [Theory]
    [InlineData("clones")]
    [InlineData("projectiles")]
    public void Clones_and_projectiles_that_fall_out_of_their_level_are_taken_away(string kind)
    {
        StepPhysicsInFrames();
        var cam = MainCamera(new Vector3(0, 1, -10));
        var root = new SceneObject("Level");
        var level = root.AddComponent<Level>();
        // The level's lowest collider sets its fall limit (4 below it); nothing stands under the spawns.
        Box("Ledge", new Vector3(10, -0.25f, 0), new Vector3(1, 0.5f, 1), parent: root.Transform);
        // Gives the tap's ray something to hit, since a shot needs a hit point. It is not parented
        // to the level.
        Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 4, 0.2f));
        // The template rests on a stand of its own, out of the level.
        Box("Stand", new Vector3(-20, -0.5f, 0), new Vector3(1, 1, 1));
        // The stand's top is at y = 0 and the radius is 0.1, so the template rests there from the
        // start. Copies bear the same name, which is why the counts below compare against this
        // body.
        var prefab = Ball("Germ", new Vector3(-20, 0.1f, 0), gravity: true, radius: 0.1f);
        var spawner = new SceneObject("Spawner");
        spawner.Transform.SetParent(root.Transform, false);
        spawner.Transform.Position = new Vector3(0, 2, 0);
        if (kind == "clones")
        {
            var virus = spawner.AddComponent<VirusCloneScript>();
            virus.virusPrefab = prefab.SceneObject;
            virus.cloneCount = 5;
        }
        else
        {
            spawner.AddComponent<ShootProjectile>().projectilePrefab = prefab.SceneObject;
        }
        // The level is started only after its colliders and the spawner are in place under its
        // root.
        level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), new List<Vector3>(), false, null, null, false);
        int Copies() => SceneObject.FindObjectsOfType<RigidBody>().Count(b => b != prefab && b.Name == "Germ");
        int most = 0;
        float lowest = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            // Taps fall on frames 0, 20, 40, 60 and 80. Each adds two frames of its own, so
            // presses are 22 frames apart and the first copy must still exist 88 frames, about 1.5
            // s, later for the peak to reach 5.
            if (kind == "projectiles" && frame % 20 == 0 && frame < 100) Tap(new Vector3(cam.PixelWidth / 2f, cam.PixelHeight / 2f, 0));
            host.RunFrame();
            // The test drives the level's update by hand after each frame, and the counts are
            // taken after that, so a copy removed here is no longer counted.
            level.ManualUpdate(0);
            foreach (var b in SceneObject.FindObjectsOfType<RigidBody>())
            {
                if (b != prefab && b.Name == "Germ") lowest = Math.Min(lowest, b.Position.Y);
            }
            most = Math.Max(most, Copies());
        }
        Assert.Equal(5, most);
        Assert.Equal(0, Copies());
        // The level must also forget the copies it took away, not just destroy them.
        Assert.Equal(0, level.SpawnedCount);
        // The margin of 2 allows for the distance a fast copy covers between crossing the limit
        // and being removed.
        Assert.True(lowest > level.FallLimitY - 2, "a copy fell to " + lowest + " below the limit " + level.FallLimitY);
    }

    [Fact]
    public void Projectiles_that_rest_in_their_level_go_with_it()
    {
        StepPhysicsInFrames();
        var cam = MainCamera(new Vector3(0, 1, -10));
        var root = new SceneObject("Level");
        var level = root.AddComponent<Level>();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), parent: root.Transform);
        Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 4, 0.2f), parent: root.Transform);
        // Neither the stand nor the template belongs to the level, so destroying the level's root
        // leaves both alone.
        Box("Stand", new Vector3(-20, 10, 0), new Vector3(1, 1, 1));
        var prefab = Ball("Dart", new Vector3(-20, 10.6f, 0), gravity: true, radius: 0.1f);
        var gun = new SceneObject("Gun");
        gun.Transform.SetParent(root.Transform, false);
        gun.Transform.Position = new Vector3(0, 1, 0);
        gun.AddComponent<ShootProjectile>().projectilePrefab = prefab.SceneObject;
        level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), new List<Vector3>(), false, null, null, false);
        int Copies() => SceneObject.FindObjectsOfType<RigidBody>().Count(b => b != prefab && b.Name == "Dart");
        Frames(1);
        for (int i = 0; i < 3; i++) Tap(new Vector3(cam.PixelWidth / 2f, cam.PixelHeight / 2f, 0));
        for (int frame = 0; frame < 120; frame++)
        {
            host.RunFrame();
            level.ManualUpdate(0);
        }
        // They fly at the scene root and lie on the floor, in play.
        Assert.Equal(3, Copies());
        // The copies are not children of the root, so this record is what ties them to the level
        // when it is destroyed.
        Assert.Equal(3, level.SpawnedCount);
        SceneObject.Destroy(root);
        // Destruction takes effect over the following frames, so the count is checked only after
        // these.
        Frames(2);
        Assert.Equal(0, Copies());
    }

    // ----- shooters -----

    /// <summary>A camera behind the origin and a wall ahead: a tap at the screen centre hits a point level with the origin.</summary>
    (Camera cam, SceneObject prefab) Range()
    {
        var cam = MainCamera(new Vector3(0, 1, -10));
        Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 4, 0.2f));
        // Parked far below and without gravity, so the template stays out of the way of the rays
        // and shots.
        var prefab = Ball("Dart", new Vector3(0, -50, 0), radius: 0.05f);
        prefab.mass = 2;
        return (cam, prefab.SceneObject);
    }

    [Theory]
    [InlineData(15f, 0.267949f)]
    [InlineData(0f, 0f)]
    [InlineData(45f, 1f)]
    public void A_shot_at_a_point_level_with_the_origin_still_climbs_by_the_elevation(float elevation, float climb)
    {
        // The second test value is the tangent of the first: tan 15° = 0.267949 and tan 45° = 1.
        // The centre ray runs at y = 1, the gun's own height, so the aim adds no climb and the
        // whole rise comes from the elevation.
        var (cam, prefab) = Range();
        var gun = new SceneObject("Gun");
        gun.Transform.Position = new Vector3(0, 1, 0);
        var shooter = gun.AddComponent<ShootProjectile>();
        shooter.projectilePrefab = prefab;
        shooter.elevationAngle = elevation;
        shooter.initialRotation = new Vector3(0, 90, 0);
        Frames(1);
        // Pressed and not released, because the shot leaves in the press frame. Physics is then
        // stepped by hand, so the copy is still exactly at the gun when it is checked.
        Input.SetPointer(0, new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f), true);
        host.RunFrame();

        var copies = SceneObject.FindObjectsOfType<RigidBody>().Where(b => b.SceneObject != prefab && b.Name == "Dart").ToList();
        var dart = Assert.Single(copies);
        Assert.Equal(new Vector3(0, 1, 0), dart.Position);
        // The copy takes its rotation from initialRotation, not from the direction of flight,
        // which is +z.
        Assert.True(Quaternion.Dot(MathEx.Euler(0, 90, 0), dart.Rotation) > 0.99999f);
        Physics.Simulate(Step);
        // Over one step: velocity change = force × step / mass.
        var expected = new Vector3(0, climb, 1) * (1000f * Step / 2f);
        // The forward part is 1000 × 0.02 / 2 = 10 whatever the elevation, and the climb comes on
        // top without rescaling. At 45° the velocity is (0, 10, 10), at 15° about (0, 2.68, 10).
        Assert.Equal(expected.Y, dart.Velocity.Y, 1e-3f);
        Assert.Equal(expected.Z, dart.Velocity.Z, 1e-3f);
        Assert.Equal(0f, dart.Velocity.X, 1e-4f);
    }

    [Fact]
    public void A_tap_whose_ray_hits_nothing_shoots_nothing()
    {
        var (_, prefab) = Range();
        var shooter = new SceneObject("Gun").AddComponent<ShootProjectile>();
        shooter.projectilePrefab = prefab;
        Frames(1);
        Tap(new Vector3(5, 5, 0)); // the bottom left corner looks past the wall
        // The one body found is the template itself, so no copy was made.
        Assert.Single(SceneObject.FindObjectsOfType<RigidBody>());
    }

    [Theory]
    [InlineData("Target", true)]
    [InlineData("Shield", false)] // in front of the target
    [InlineData("Beside", false)]
    public void The_tap_shooter_takes_only_taps_whose_nearest_hit_is_itself(string tapped, bool shoots)
    {
        var cam = MainCamera(new Vector3(0, 0, -10));
        var target = Box("Target", new Vector3(0, 0, 2), new Vector3(4, 2, 0.5f));
        // The ray towards the shield goes on to about x = -1.18 at the target's front face, which
        // spans -2 to 2. The target is thus hit as well, but second, so this case tests the
        // nearest hit and not a plain miss.
        var shield = Box("Shield", new Vector3(-1, 0, 0), new Vector3(1, 1, 0.2f));
        var beside = Box("Beside", new Vector3(4, 0, 2), new Vector3(1, 1, 0.5f));
        // Small, and a trigger, so it neither shields the target from the next tap nor is pushed out of the face it lands on.
        var ball = Ball("Kicked", new Vector3(0, -20, 0), radius: 0.02f);
        ball.mass = 2;
        ball.GetComponent<Collider>()!.isTrigger = true;
        var tapper = target.AddComponent<TapToShootPrefab>();
        tapper.prefabToShoot = ball.SceneObject;
        // Deliberately not of unit length. The expected speed is 6 / 2 = 3, force over mass, so
        // the direction has to be normalised; otherwise the result would be 9.
        tapper.shootDirection = new Vector3(0, 3, 0);
        tapper.shootForce = 6;
        Frames(1);
        // The script hides the object by the end of the first frame, so seeing it active later
        // means that a tap was taken.
        Assert.False(ball.SceneObject.ActiveSelf);

        var aim = tapped switch
        {
            "Shield" => shield.Transform.Position,
            "Beside" => beside.Transform.Position,
            _ => new Vector3(1, 0, 1.75f),
        };
        // The default aim (1, 0, 1.75) lies on the target's front face, at 2 - 0.25, and its line
        // of sight passes to the right of the shield.
        var screen = cam.WorldToScreenPoint(aim);
        // The second tap finds the ball already moving. If the old motion were kept, its speed
        // would come out as 6 instead of 3.
        for (int tap = 0; tap < 2; tap++)
        {
            Tap(screen);
            Assert.Equal(shoots, ball.SceneObject.ActiveSelf);
            Assert.Equal(shoots, tapper.isPrefabActive);
            if (!shoots) continue;
            // Each tap starts the shot afresh at the tapped face with the same kick.
            Assert.Equal(new Vector3(1, 0, 1.75f), ball.Position, new NearVector(1e-3f));
            Physics.Simulate(Step);
            Assert.Equal(new Vector3(0, 3, 0), ball.Velocity, new NearVector(1e-3f));
        }
    }

    [Fact]
    public void The_bullet_flies_every_second_and_each_later_shot_is_heard_just_before_it()
    {
        StepPhysicsInFrames();
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.assetRootPath = "Sounds";
        sound.ManualStart();
        var gun = new SceneObject("Gun");
        gun.Transform.Position = new Vector3(0, 1, 0);
        var player = gun.AddComponent<SoundPlayer>();
        player.manual = true;
        player.clipNames = ["Shot"];
        var bullet = Ball("Bullet", new Vector3(5, 5, 0), gravity: true, radius: 0.1f);
        var shooter = gun.AddComponent<BulletShooter>();
        shooter.sphereInstance = bullet.SceneObject;
        shooter.rb = bullet;
        shooter._soundPlayer = player;

        var shots = new List<float>();
        var sounds = new List<float>();
        float lastSpeed = 0;
        bool wasBusy = false;
        // Long enough for the shots at about 0, 1, 2 and 3 s, and short of a fifth.
        while (Time.SinceStart < 3.5f)
        {
            host.RunFrame();
            // Runs after the frame, so a sound requested in that frame can show as a busy channel
            // when it is sampled below.
            sound.ManualUpdate(Time.DeltaTime);
            float t = MathF.Round(Time.SinceStart, 4);
            // Gravity only lowers the upward speed, so a rise of more than 1 within a frame marks
            // a new shot. The exact position and velocity checked here also require that no
            // physics step follows the shot in the same frame.
            if (bullet.Velocity.Y > lastSpeed + 1)
            {
                shots.Add(t);
                Assert.Equal(gun.Transform.Position, bullet.Position);
                Assert.Equal(new Vector3(0, 15, 0), bullet.Velocity);
            }
            lastSpeed = bullet.Velocity.Y;
            bool busy = sound.SeChannels.Any(c => c.Busy);
            // Counts a sound only when the channels go from idle to busy, so a clip must have
            // ended before the next shot for that one to be noticed.
            if (busy && !wasBusy) sounds.Add(t);
            wasBusy = busy;
        }

        float t0 = shots[0];
        Assert.Equal(1 / 60f, t0, 1e-4f); // the first frame: no delay
        Assert.Equal([t0, t0 + 1, t0 + 2, t0 + 3], shots, new NearFloat(1e-3f));
        // The first shot is silent, hence the Skip. Sampled once a frame, a sound and its shot
        // fall on the same frame time.
        Assert.Equal(shots.Skip(1), sounds, new NearFloat(1e-3f));
    }

    [Fact]
    public void A_seed_passes_unlisted_colliders_and_bursts_on_a_listed_one_whose_effect_outlives_it()
    {
        StepPhysicsInFrames();
        var mouth = new SceneObject("Mouth");
        mouth.Transform.Position = new Vector3(0, 1, 0);
        var seedTemplate = new SceneObject("Seed");
        seedTemplate.Transform.Position = new Vector3(0, -30, 0);
        seedTemplate.AddComponent<RigidBody>().isKinematic = true;
        // This box stands in the flight path but is not on the list, so the seed has to pass
        // through it to reach the wall.
        Box("Leaf", new Vector3(2, 1, 0), new Vector3(0.3f, 2, 2));
        var wall = Box("Wall", new Vector3(5, 1, 0), new Vector3(0.3f, 2, 2));
        var effect = new SceneObject("Splash");
        effect.SetActive(false);
        var shooter = mouth.AddComponent<SeedShooter>();
        // A turned shooter still sends its seeds along world +x.
        mouth.Transform.Rotation = MathEx.Euler(0, 180, 0);
        shooter.seedPrefab = seedTemplate;
        shooter.storedEffectInScene = effect;
        shooter.destructibleColliders = [wall.GetComponent<Collider>()];
        shooter.initialDelay = 0.1f;
        // So long that no second seed is fired during the test.
        shooter.shootInterval = 100;
        Frames(1);

        SeedBehavior? seed = null;
        float burstAt = 0;
        for (int i = 0; i < 120 && !effect.ActiveSelf; i++)
        {
            Frames(1);
            // The template has no SeedBehavior, so the first one found belongs to the fired seed.
            // It is kept because the seed must still be examined after the burst.
            seed ??= SceneObject.FindObjectOfType<SeedBehavior>();
            // Overwritten each turn; the loop ends once the effect is active, which leaves the
            // time of the burst frame.
            burstAt = Time.SinceStart;
        }
        Assert.NotNull(seed);
        // The seed holds the very same list as the shooter, not a copy, so later changes to its
        // entries reach seeds already made.
        Assert.Same(shooter.destructibleColliders, seed.destructibleColliders);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(1f, effect.Transform.Position.Y, 1e-4f);
        Assert.InRange(effect.Transform.Position.X, 4.3f, 5f); // at the wall, past the leaf
        Frames(1);
        Assert.True(seed.Parked, "a burst seed leaves the play");
        Assert.True(seed.Transform.Position.Y < -100, "and waits out of sight");

        while (effect.ActiveSelf && Time.SinceStart < burstAt + 5) Frames(1);
        // The effect has to run on for its 3 s although the seed that set it off has already left
        // the play.
        Assert.Equal(3f, Time.SinceStart - burstAt, 1 / 60f + 1e-4f);
    }

    [Fact]
    public void A_shooter_spits_its_burst_and_lost_seeds_again_and_takes_them_along_when_it_goes()
    {
        StepPhysicsInFrames();
        var mouth = new SceneObject("Mouth");
        mouth.Transform.Position = new Vector3(0, 1, 0);
        var seedTemplate = new SceneObject("Seed");
        seedTemplate.Transform.Position = new Vector3(0, -30, 0);
        seedTemplate.AddComponent<RigidBody>().isKinematic = true;
        var shooter = mouth.AddComponent<SeedShooter>();
        shooter.seedPrefab = seedTemplate;
        shooter.seedSpeed = 30;
        // At speed 30 a flight of 5 lasts about 0.17 s, less than the 0.5 s between shots, so the
        // seed is free again each time. One frame covers 0.5, so it may overshoot to about 5.5,
        // which the bound of 5.6 below allows.
        shooter.maxSeedTravel = 5;
        shooter.initialDelay = 0.1f;
        shooter.shootInterval = 0.5f;
        var seen = new HashSet<SeedBehavior>();
        for (int i = 0; i < 240; i++)
        {
            Frames(1);
            // Includes inactive objects, so a waiting seed is seen as well and a second one could
            // not go unnoticed.
            foreach (var s in SceneObject.FindObjectsOfType<SeedBehavior>(true))
            {
                seen.Add(s);
                // A seed that hit nothing comes back after its flight instead of flying on for ever.
                Assert.InRange(s.Transform.Position.X, -0.01f, 5.6f);
            }
        }
        // 240 frames are 4 s and hold about eight shots, yet a single seed object serves them all.
        Assert.Single(seen);
        var seed = seen.First();
        // Only the shooter is destroyed here; its seed has to follow without being destroyed by
        // the test.
        SceneObject.Destroy(mouth);
        Frames(1);
        Assert.True(seed.IsDestroyed);
    }

    // ----- relocators -----

    [Theory]
    [InlineData(4, 0, 0, 0, 0, 0)]
    [InlineData(0, -4, 0, 0, 90, 0)]
    [InlineData(-2.4f, 3.2f, 0, -90, 0, 0)]
    [InlineData(0, 0, 4, 30, -45, 10)]
    public void A_body_leaves_the_exit_at_its_entry_speed_along_the_exit_forward_axis(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var entry = Box("Entry", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var exitObject = new SceneObject("Exit");
        exitObject.Transform.Position = new Vector3(20, 5, 3);
        exitObject.Transform.Rotation = MathEx.Euler(ex, ey, ez);
        exitObject.AddComponent<PortalB>();
        var portal = entry.AddComponent<PortalA>();
        portal.exitPortal = exitObject.Transform;
        // The listed velocities are all of length 4, for example √(2.4² + 3.2²) = 4, so the exit
        // speed can be checked as a plain 4.
        var velocity = new Vector3(vx, vy, vz);
        // Starts 1.5 back along its own path, outside the entry box, so it flies through the
        // centre whatever its direction.
        var body = Ball("Traveller", -Vector3.Normalize(velocity) * 1.5f);
        body.Velocity = velocity;

        // Stops on the step that moves the body, since the exit lies at x = 20 and the entry side
        // stays below 10. Another step would already carry it away from the exit point.
        for (int i = 0; i < 50 && body.Position.X < 10; i++) Physics.Simulate(Step);
        Assert.Equal(exitObject.Transform.Position, body.Position, new NearVector(1e-4f));
        Assert.Equal(exitObject.Transform.Forward * 4, body.Velocity, new NearVector(1e-4f));
        Physics.Simulate(Step);
        Assert.Equal(4f, body.Velocity.Length(), 1e-4f);
    }

    [Fact]
    public void Every_pass_strips_the_listed_scripts_and_all_joints_and_an_unknown_name_only_warns()
    {
        using var log = new LogCapture();
        var entry = Box("Entry", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var exitObject = new SceneObject("Exit");
        exitObject.Transform.Position = new Vector3(0, 10, 0);
        var ragdoll = Ball("Ragdoll", new Vector3(-5, 0, 0));
        var anchor = Ball("Anchor", new Vector3(-6, 0, 0));
        ragdoll.SceneObject.AddComponent<FixedJoint>().connectedBody = anchor;
        ragdoll.SceneObject.AddComponent<ConfigurableJoint>();
        ragdoll.SceneObject.AddComponent<TeleportAndBlink>();
        var portal = entry.AddComponent<PortalA>();
        portal.exitPortal = exitObject.Transform;
        // The ragdoll is not the one that travels: a pass by another body is enough to strip the
        // listed objects. The null entries here and in the next list must be skipped.
        portal.objectsToAffect = [ragdoll.SceneObject, null];
        portal.scriptsToRemove = ["NoSuchScript", "", "TeleportAndBlink", null];
        var traveller = Ball("Traveller", new Vector3(-1.5f, 0, 0));
        traveller.Velocity = new Vector3(4, 0, 0);

        for (int i = 0; i < 30 && traveller.Position.Y < 5; i++) Physics.Simulate(Step);
        // Only the unknown name is reported; the empty and null names pass silently, and a single
        // pass warns once.
        Assert.Equal(new[] { "脚本 NoSuchScript 没有找到，检查脚本名称是否正确。" }, log.Warnings);
        // Removed components are gone only after a frame, so the checks wait for it.
        Frames(1);
        Assert.Null(ragdoll.SceneObject.GetComponent<TeleportAndBlink>());
        // Asking for the base type covers both the fixed and the configurable joint.
        Assert.Null(ragdoll.SceneObject.GetComponent<Joint>());
        Assert.NotNull(ragdoll.SceneObject.GetComponent<RigidBody>());
    }

    [Fact]
    public void A_teleport_blinks_off_on_off_then_all_on_and_a_second_touch_only_sends_it_home()
    {
        using var log = new LogCapture();
        StepPhysicsInFrames();
        var spike = Box("Spike", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var body = Ball("Runner", Vector3.Zero);
        body.SceneObject.AddComponent<MeshRenderer>();
        var skin = new SceneObject("Skin");
        var skinned = skin.AddComponent<SkinnedMeshRenderer>();
        // This object has both kinds of renderer, to show which one the script picks.
        var plain = skin.AddComponent<MeshRenderer>();
        var bare = new SceneObject("Bare");
        var blink = body.SceneObject.AddComponent<TeleportAndBlink>();
        blink.teleportTriggers = [spike];
        blink.blinkObjects = [body.SceneObject, skin, bare, null];
        var renderer = body.SceneObject.GetComponent<MeshRenderer>()!;
        // The script takes its home position during this frame, so the body must not be moved
        // before it.
        Frames(1);
        Assert.Equal(Vector3.Zero, blink.initialPosition);

        body.Position = spike.Transform.Position;
        float touched = -1;
        var samples = new List<(float t, bool on)>();
        bool secondTouchDone = false;
        while (Time.SinceStart < 2)
        {
            Frames(1);
            // Time is counted from the first frame in which the blinking is seen, so it can lag
            // the real start by up to a frame.
            if (touched < 0 && blink.isBlinking) touched = Time.SinceStart;
            if (touched < 0) continue;
            float t = Time.SinceStart - touched;
            Assert.Equal(renderer.Enabled, skinned.Enabled);
            samples.Add((t, renderer.Enabled));
            // Falls in the middle of the second phase. A blink started afresh here would switch
            // the renderers off at once and disagree with the samples that follow.
            if (!secondTouchDone && t >= 0.3f)
            {
                Assert.Equal(Vector3.Zero, body.Position);
                body.Position = spike.Transform.Position;
                secondTouchDone = true;
            }
        }

        Assert.True(plain.Enabled); // a skinned renderer is the one that blinks
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.False(blink.isBlinking);
        const float frame = 1 / 60f;
        foreach (var (t, on) in samples)
        {
            // Leaves out samples within one and a half frames, 25 ms, of a multiple of 0.2 s,
            // where the measured start time is too coarse to tell which phase applies.
            if (MathF.Abs(t % 0.2f) < frame * 1.5f || MathF.Abs(t % 0.2f - 0.2f) < frame * 1.5f) continue;
            // Phases of 0.2 s: off, on, off, and on from 0.6 s onwards. A sample at 0.5 s must be
            // off.
            bool expected = t < 0.2f ? false : t < 0.4f ? true : t < 0.6f ? false : true;
            Assert.True(expected == on, "renderer " + (on ? "on" : "off") + " at " + t + " s");
        }
        // One whole blink gives three warnings for the object without a renderer and none for the
        // null entry. A second blink would add more.
        Assert.Equal(Enumerable.Repeat("Bare does not have a MeshRenderer or SkinnedMeshRenderer component.", 3), log.Warnings);
    }

    [Fact]
    public void The_showroom_bays_each_do_their_part_without_a_player()
    {
        Assert.NotNull(host.LoadStartScene("Gimmicks/Triggers"));
        // Latched over the run, because these objects need not be present at the moment the loop
        // ends.
        bool genieShown = false, lampLit = false;
        // 600 frames are ten seconds of the scene with no input given.
        for (int i = 0; i < 600; i++)
        {
            host.RunFrame();
            genieShown |= SceneObject.Find("Touch/Genie") != null;
            lampLit |= SceneObject.Find("Relay/LampL/Lit") != null;
            Assert.Null(SceneObject.Find("Relay/LampR/Lit")); // the untagged ball never lights its lamp
        }
        Assert.True(genieShown);
        Assert.True(lampLit);
        Assert.NotNull(SceneObject.Find("LevelEnd/Flag"));
        Assert.True(SceneObject.Find("Animator/Windmill")!.GetComponent<Animator>()!.Enabled);
        Assert.NotNull(SceneObject.Find("Attach/Trophy"));
        Assert.Null(SceneObject.Find("Kill/Bomb"));
        Assert.NotNull(SceneObject.Find("Kill/Crate"));
        Assert.Equal(1 + 5, SceneObject.Find("Virus")!.Transform.Children.Count(c => c.Name == "Virus")); // the spreader and its clones
        Assert.Null(SceneObject.Find("Portals/Cage")!.GetComponent<Joint>());
        Assert.NotNull(SceneObject.Find("Stacker/Block5"));
        Assert.Null(SceneObject.Find("Stacker/Candle5/Flame"));
        // Inactive bodies are included in this search.
        Assert.Contains(SceneObject.FindObjectsOfType<RigidBody>(true), b => b.Name == "Dart");
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each
    /// component.
    /// </summary>
    sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code. A constant is
        /// the simple way to guarantee that, at the price of slow lookups in hashed collections.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Handed to Assert.Equal for lists, where it compares the elements pair by pair, so a missing
    /// or extra element still fails.
    /// </summary>
    sealed class NearFloat(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float v) => 0;
    }
}
