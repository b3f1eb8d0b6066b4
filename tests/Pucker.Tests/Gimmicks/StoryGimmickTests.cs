/*
 * Puts story components into small scenes of colliders and bodies, runs them through the fixture's
 * host with physics stepping, and checks the poses, colours, flags and log lines that result.
 * Sphere and Pad make the common objects, while DoorScene and FrogScene wire up a scene that
 * several tests share. Components that react to activation are given their fields on an inactive
 * object, which is then switched on. Contacts come from the physics itself: a test places a body
 * or gives it a velocity and runs frames until the effect shows.
 */
using System.Numerics;
using Pucker.Demo;
using Pucker.Engine;

namespace Pucker.Tests.Gimmicks;

/// <summary>The story props on small real objects, in a headless host whose physics runs the way the game runs it.</summary>
// One physics step per frame, so a frame count is a step count.
public sealed class StoryGimmickTests() : GimmickFixture(seed: 5, frameTime: Dt, stepPhysics: true)
{
    const float Dt = 0.02f;

    /// <summary>
    /// Rounds to whole frames, so 0.3 s is 15 and 0.5 s is 25.
    /// </summary>
    void Seconds(float s) => host.Run((int)MathF.Round(s / Dt));

    /// <summary>
    /// The object is active from the start, unlike one from Pad, so the body takes part in the next
    /// physics step. With gravity off it stays where it is put until it gets a velocity or is hit.
    /// </summary>
    static RigidBody Sphere(string name, string tag, Vector3 at, float radius = 0.2f, bool gravity = true)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Returned inactive, so the caller can add a component and fill in its fields first, and must
    /// then call SetActive(true). The box is 0.2 high, which puts its top 0.1 above the given
    /// position.
    /// </summary>
    static SceneObject Pad(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        return o;
    }

    /// <summary>Runs until the lamp shows a colour other than the one it had; false if it never does.</summary>
    bool UntilLampChanges(Renderer lamp)
    {
        // The colour at the time of the call is the baseline, so this has to be called before the
        // change is due. It gives up after 60 frames, or 1.2 s.
        var before = lamp.Material.color;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            if (lamp.Material.color != before) return true;
        }
        return false;
    }

    /// <summary>Lifts the body well clear (the contact ends) and drops it again (a new contact begins).</summary>
    void Drop(RigidBody rb, Vector3 at)
    {
        rb.Position = at + new Vector3(0, 3, 0);
        rb.Velocity = Vector3.Zero;
        // Physics has to step with the body away from the mat, or the old contact would simply go
        // on and no new one would be reported.
        host.Run(2);
        rb.Position = at;
        rb.Velocity = new Vector3(0, -1, 0);
    }

    /// <summary>
    /// Gives the direction a test expects after a turn, worked out apart from the component.
    /// Turned(UnitX, UnitZ, 90) is UnitY.
    /// </summary>
    static Vector3 Turned(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    [Theory]
    [InlineData(false, -90f)]
    [InlineData(true, 90f)]
    public void A_spinning_platform_turns_a_quarter_a_second_about_world_z_for_ever(bool reverse, float degreesPerSecond)
    {
        var o = new SceneObject("Platform");
        o.SetActive(false);
        // Tilted, so a turn about its own z would show.
        o.Transform.Rotation = MathEx.Euler(0, 40, 0);
        var g = o.AddComponent<Gimmick>();
        g.isRotate = true;
        g.reverseRotate = reverse;
        // The seconds for a full turn: 360 / 4 = 90 degrees a second, negative about z unless
        // reversed.
        g.rotateDuring = 4;
        o.SetActive(true);
        host.Run(3);

        foreach (var seconds in new[] { 1f, 2.5f, 10f })
        {
            // Both directions are read again before each span, so a span is measured from its own
            // start and the three warm-up frames do not matter. Two axes are needed because a turn
            // about one of them would leave that one unchanged.
            var x = o.Transform.TransformDirection(Vector3.UnitX);
            var y = o.Transform.TransformDirection(Vector3.UnitY);
            Seconds(seconds);
            // The longest span is 900 degrees, two and a half turns, which a motion that stops
            // after one round would not reach.
            float turn = degreesPerSecond * seconds;
            AssertNear(Turned(x, Vector3.UnitZ, turn), o.Transform.TransformDirection(Vector3.UnitX));
            AssertNear(Turned(y, Vector3.UnitZ, turn), o.Transform.TransformDirection(Vector3.UnitY));
        }
    }

    [Fact]
    public void A_platform_switched_off_and_on_stands_still_and_enable_never_doubles_a_motion()
    {
        var o = new SceneObject("Platform");
        o.SetActive(false);
        var g = o.AddComponent<Gimmick>();
        g.isRotate = true;
        g.rotateDuring = 4;
        g.isMoveVertical = true;
        g.moveVerticalDistance = 2;
        g.moveVerticalDuration = 1;
        o.SetActive(true);
        host.Run(10);
        o.SetActive(false);
        host.Run(1);
        o.SetActive(true);
        // Taken after the object is switched on again and compared exactly a second later.
        // Activation alone does not restart the motions; that takes a call to Enable.
        var pose = (o.Transform.Position, o.Transform.Rotation);
        Seconds(1);
        Assert.Equal(pose, (o.Transform.Position, o.Transform.Rotation));
        Assert.False(g.rotator.IsActive || g.moverY.IsActive);

        g.Enable();
        // Were the second call to add to the first, the platform would turn 180 degrees and rise 4
        // units in the second that follows, instead of 90 and 2.
        g.Enable();
        var x = o.Transform.TransformDirection(Vector3.UnitX);
        float y0 = o.Transform.Position.Y;
        Seconds(1);
        AssertNear(Turned(x, Vector3.UnitZ, -90), o.Transform.TransformDirection(Vector3.UnitX));
        // One bob of the default easing: up the whole distance in a second, not twice as far.
        Assert.Equal(y0 + 2, o.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_gear_train_spins_its_gears_and_freezes_the_gear_the_player_was_to_move()
    {
        var gears = new SceneObject[2];
        for (int i = 0; i < gears.Length; i++)
        {
            gears[i] = new SceneObject("Gear" + i);
            // The gears are not told to rotate here, so any spin comes from the train. A full turn
            // in 2 s makes 90 degrees in the half second run below.
            gears[i].AddComponent<Gimmick>().rotateDuring = 2;
        }
        // This body has gravity and hangs in mid-air, so finding it still at y = 5 after half a
        // second shows that it was really frozen.
        var held = Sphere("MoveGear", "Untagged", new Vector3(0, 5, 0));
        held.SceneObject.AddComponent<PoseAligner>().positionGoal = new Vector3(0, 5, 0);
        var train = new SceneObject("Train");
        train.SetActive(false);
        var gear = train.AddComponent<Gear>();
        // The empty entry sits between the two gears, so a train that stopped at it would leave
        // the last one standing.
        gear.gears = [gears[0], null, gears[1]];
        gear.moveGear = held.SceneObject;
        train.SetActive(true);
        Seconds(0.5f);

        foreach (var g in gears) AssertNear(Turned(Vector3.UnitX, Vector3.UnitZ, -90), g.Transform.TransformDirection(Vector3.UnitX));
        Assert.True(held.IsKinematic);
        Assert.False(held.GetComponent<PoseAligner>()!.Enabled);
        AssertNear(new Vector3(0, 5, 0), held.Position);
    }

    (SceneObject leaf, Renderer lamp, Door door, RigidBody player) DoorScene(Quaternion leafRotation)
    {
        var leaf = new SceneObject("Leaf");
        leaf.Transform.Rotation = leafRotation;
        var lamp = new SceneObject("Lamp").AddComponent<MeshRenderer>();
        var pad = Pad("Mat", Vector3.Zero);
        var door = pad.AddComponent<Door>();
        door.door = leaf;
        door.light = lamp.SceneObject;
        // A swing lasts 0.3 s, so the half-second waits in the tests see it finished.
        door.time = 0.3f;
        pad.SetActive(true);
        // The sphere's underside starts at 0.2, a little above the mat's top at 0.1, so the player
        // falls onto the mat soon after the scene is built. That landing is the first bump, and no
        // test has to cause it.
        var player = Sphere("Player", "Player", new Vector3(0, 0.4f, 0));
        return (leaf, lamp, door, player);
    }

    [Fact]
    public void A_door_opens_green_on_a_bump_and_shuts_red_on_the_next_one_about_its_own_y()
    {
        var tilt = MathEx.Euler(0, 0, 30);
        var (leaf, lamp, door, player) = DoorScene(tilt);
        // Anyone but the player lands on the mat unnoticed.
        Sphere("Stranger", "Untagged", new Vector3(0.7f, 0.4f, 0.7f));
        Assert.True(UntilLampChanges(lamp));
        Assert.Equal(new Color(0, 1, 0, 1), lamp.Material.color);
        // The lamp changes when the swing begins, while isOpen changes when it ends, so the flag
        // is still false at this point.
        Assert.False(door.isOpen);
        Seconds(0.5f);
        Assert.True(door.isOpen);
        // The quarter turn is the right-hand factor, so it is applied first and in the leaf's own
        // frame, and the tilt comes after it. The other order would turn the leaf about the
        // world's y.
        var open = tilt * MathEx.Euler(0, 90, 0);
        AssertNear(Vector3.Transform(Vector3.UnitX, tilt * MathEx.Euler(0, 90, 0)), leaf.Transform.TransformDirection(Vector3.UnitX));
        // Either sign is accepted because a quaternion and its negative describe the same
        // rotation.
        Assert.True(Quaternion.Dot(open, leaf.Transform.Rotation) is > 0.9999f or < -0.9999f);

        Drop(player, new Vector3(0, 0.4f, 0));
        Assert.True(UntilLampChanges(lamp));
        Assert.Equal(new Color(1, 0, 0, 1), lamp.Material.color);
        Seconds(0.5f);
        Assert.False(door.isOpen);
        AssertNear(Vector3.Transform(Vector3.UnitX, tilt), leaf.Transform.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void A_bump_during_a_swing_swings_the_same_way_again()
    {
        var (leaf, lamp, door, player) = DoorScene(Quaternion.Identity);
        Assert.True(UntilLampChanges(lamp));
        // Mat top 0.1 plus radius 0.2 leaves a gap of 0.02, so the player lands again almost at
        // once, while the 0.3 s swing is still running.
        Drop(player, new Vector3(0, 0.12f + 0.2f, 0));
        host.Run(2);
        // The leaf's x direction would reach 0 at the full quarter turn. A value above 0.05 means
        // it has turned less than about 87 degrees, so the second bump did come during the swing.
        Assert.True(leaf.Transform.TransformDirection(Vector3.UnitX).X > 0.05f, "the first swing had ended");
        Seconds(0.6f);
        Assert.Equal(new Color(0, 1, 0, 1), lamp.Material.color);
        // Two quarter turns in the same direction add up to 180 degrees, which points the leaf's x
        // axis the opposite way.
        AssertNear(-Vector3.UnitX, leaf.Transform.TransformDirection(Vector3.UnitX));
        // Both swings flipped it: open, then shut, though the leaf stands turned half round.
        Assert.False(door.isOpen);
    }

    (LevelManager manager, SceneObject frog, SceneObject human, ParticleSystem effect) FrogScene(bool withLevel, out Collider frogCollider)
    {
        var frog = Sphere("Frog", "Frog", new Vector3(-1, 0, 0), gravity: false);
        // The frog drifts towards the room, so where it is at the kiss differs from where it
        // started. The test can then tell which of the two places the man is given.
        frog.Velocity = new Vector3(0.5f, 0, 0);
        frogCollider = frog.GetComponent<Collider>()!;
        var human = new SceneObject("Prince");
        var effect = new SceneObject("KissEffect").AddComponent<ParticleSystem>();
        effect.playOnAwake = false;
        var room = new SceneObject("Room");
        // The room stays inactive on return, so a caller can still start the level or change the
        // frog's tag before the manager wakes.
        room.SetActive(false);
        var volume = room.AddComponent<BoxCollider>();
        volume.size = new Vector3(1, 1, 1);
        volume.isTrigger = true;
        var manager = room.AddComponent<LevelManager>();
        manager.humanPrefab = human;
        manager.kissEffectPrefab = effect.SceneObject;
        if (withLevel) room.AddComponent<Level>();
        return (manager, frog.SceneObject, human, effect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_princess_turns_the_frog_into_a_man_where_the_frog_was_and_only_once(bool withLevel)
    {
        var (manager, frog, human, effect) = FrogScene(withLevel, out var frogCollider);
        var princess = Sphere("Princess", "Woman", new Vector3(3, 0, 0), gravity: false);
        var level = manager.GetComponent<Level>();
        if (level != null)
        {
            level.targets = [new TargetPair { collider0 = frogCollider, collider1 = princess.GetComponent<Collider>() }];
            // The level is started by hand while the room is still inactive. Its one pair is the
            // frog's and the princess's colliders, and this is the pair asked for later as
            // IsKissed(0).
            level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), new List<Vector3>(), false, null, null, false);
        }
        manager.SceneObject.SetActive(true);
        host.Run(1);
        Assert.Same(frog, manager.currentFrog);
        // Both objects were active when they were made, so it is the manager that has hidden them.
        Assert.False(human.ActiveSelf || effect.SceneObject.ActiveSelf);
        Seconds(0.5f);
        Assert.False(manager.kissed);

        princess.Velocity = new Vector3(-3, 0, 0);
        // With her radius of 0.2 the princess has 2.3 units to go to the edge of the room, about
        // 0.77 s at this speed. The limit of 100 frames is 2 s.
        for (int i = 0; i < 100 && !manager.kissed; i++) host.RunFrame();
        Assert.True(manager.kissed);
        Assert.False(frog.ActiveSelf);
        Assert.True(human.ActiveSelf && effect.IsPlaying);
        Assert.True(frog.Transform.Position.X > -0.9f, "the frog walked before the kiss");
        AssertNear(frog.Transform.Position, human.Transform.Position, 1e-5f);
        AssertNear(frog.Transform.Position, effect.Transform.Position, 1e-5f);
        // Without a level the left side is null and counts as false, so one line covers both
        // cases.
        Assert.Equal(withLevel, level?.IsKissed(0) ?? false);

        // Moves the man away first, because a second kiss would show by bringing him back to the
        // frog's place.
        human.Transform.Position = new Vector3(9, 9, 9);
        var second = Sphere("Queen", "Woman", new Vector3(0, 3, 0), gravity: false);
        // The queen is made above the room and then put inside it, so she enters as a new visitor
        // after the kiss has happened.
        second.Position = Vector3.Zero;
        Seconds(0.2f);
        AssertNear(new Vector3(9, 9, 9), human.Transform.Position);
        Assert.False(frog.ActiveSelf);
    }

    [Fact]
    public void Without_a_frog_the_kiss_handler_says_so_and_never_reacts()
    {
        using var expected = TestLog.Expect("没有找到带有 'Frog' 标签的青蛙对象。请确保场景中有正确标记的青蛙对象。");
        var (manager, frog, human, _) = FrogScene(false, out _);
        // The frog still exists and stays active; without its tag the manager cannot find it.
        frog.Tag = "Untagged";
        manager.SceneObject.SetActive(true);
        Sphere("Princess", "Woman", Vector3.Zero, gravity: false);
        Seconds(0.2f);
        Assert.Null(manager.currentFrog);
        Assert.False(manager.kissed || human.ActiveSelf);
        Assert.True(frog.ActiveSelf);
    }

    [Fact]
    public void A_hit_pushes_each_jelly_vertex_down_by_the_hit_speed_over_one_plus_its_distance_squared()
    {
        var jelly = new SceneObject("Jelly");
        jelly.SetActive(false);
        var mesh = new Mesh("Blob");
        // The first vertex sits where the ball lands: on top of the collider.
        mesh.SetVertices(new Vector3[] { new(0, 0.5f, 0), new(2, 0.5f, 0), new(0, 0.5f, 1), new(0, 0.5f, -3) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 3, 1 });
        jelly.AddComponent<MeshFilter>().SharedMesh = mesh;
        jelly.AddComponent<MeshRenderer>();
        jelly.AddComponent<SphereCollider>().radius = 0.5f;
        var j = jelly.AddComponent<JellyBall>();
        // No spring and no pull, so the velocities show the hit alone.
        j.recoverySpeed = 0;
        j.gravityFactor = 0;
        jelly.SetActive(true);
        host.RunFrame();
        // The ball's underside is at 0.55, just above the collider's top at 0.5. At 5 units a
        // second it covers 0.1 in a step, so it hits within the ten frames allowed.
        var ball = Sphere("Ball", "Untagged", new Vector3(0, 0.75f, 0), radius: 0.2f, gravity: false);
        ball.Velocity = new Vector3(0, -5, 0);
        for (int i = 0; i < 10 && j.vertexVelocities[0] == Vector3.Zero; i++) host.RunFrame();

        // The component deforms a mesh of its own, so other users of the shared mesh keep their
        // shape.
        Assert.NotSame(mesh, j.mesh);
        // The vertices lie 0, 2, 1 and 3 units from the hit, so a speed of 5 gives 5/1, 5/5, 5/2
        // and 5/10. One decimal is compared, which leaves room for a contact point slightly off
        // the first vertex.
        float[] expected = [5f, 1f, 2.5f, 0.5f];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(-expected[i], j.vertexVelocities[i].Y, 1);
            Assert.Equal(0, j.vertexVelocities[i].X);
        }
    }

    [Fact]
    public void A_jelly_left_alone_sags_to_its_limit_and_keeps_its_width()
    {
        var jelly = new SceneObject("Jelly");
        jelly.SetActive(false);
        jelly.AddComponent<MeshFilter>().primitive = PrimitiveType.Sphere;
        jelly.AddComponent<MeshRenderer>();
        var j = jelly.AddComponent<JellyBall>();
        jelly.SetActive(true);
        Seconds(3);
        for (int i = 0; i < j.modifiedVertices.Length; i++)
        {
            var rest = j.originalVertices[i];
            // After three seconds each vertex is 0.2 below its rest place with x and z as they
            // were, so the shape sinks as a whole without spreading.
            AssertNear(rest - new Vector3(0, 0.2f, 0), j.modifiedVertices[i], 2e-3f);
        }
        // The working array has to be written back to the mesh as well, or the sag would exist in
        // the component and not be seen.
        Assert.Equal(j.modifiedVertices, jelly.GetComponent<MeshFilter>()!.Mesh!.Vertices);
    }

    [Fact]
    public void The_gas_station_and_the_car_go_dark_on_every_entry_of_the_player_and_the_log_tells_the_colour_before()
    {
        var station = new SceneObject("Station").AddComponent<SkinnedMeshRenderer>();
        station.primitive = PrimitiveType.Cube;
        // Station and car get different colours so the log shows whose is reported: the expected
        // first line is the station's orange, and the car's blue does not appear.
        station.sharedMaterial = new Material { color = new Color(1, 0.5f, 0, 1) };
        var car = new SceneObject("Car").AddComponent<MeshRenderer>();
        car.sharedMaterial = new Material { color = new Color(0, 0, 1, 1) };
        var yard = new SceneObject("Yard");
        yard.SetActive(false);
        var volume = yard.AddComponent<BoxCollider>();
        volume.size = new Vector3(2, 2, 2);
        volume.isTrigger = true;
        var explode = yard.AddComponent<Explode>();
        explode.gasStation = station.SceneObject;
        explode.car = car.SceneObject;
        yard.SetActive(true);
        var said = new List<string>();
        var test = TestLog.CurrentTest;
        void Listen(string m, string _, LogType t)
        {
            // Keeps plain log lines that begin with a colour and come from this test, since the
            // static event may also bring messages from others.
            if (t == LogType.Log && m.StartsWith("RGBA", StringComparison.Ordinal) && TestLog.CurrentTest == test) said.Add(m);
        }
        Log.MessageReceived += Listen;
        try
        {
            var walker = Sphere("Walker", "Untagged", Vector3.Zero, gravity: false);
            host.Run(3);
            Assert.Empty(said);
            walker.Position = new Vector3(0, 8, 0);
            var player = Sphere("Player", "Player", new Vector3(0, 8, 0), gravity: false);
            for (int entry = 0; entry < 3; entry++)
            {
                // Each pass puts the player inside, then takes it 8 units up for three frames, so
                // the trigger is left and the next pass is a fresh entry.
                player.Position = Vector3.Zero;
                host.Run(3);
                player.Position = new Vector3(0, 8, 0);
                host.Run(3);
            }
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }

        // The first line holds the original colour and the later two the dark one, which shows
        // that the colour is read before it is painted over.
        Assert.Equal(["RGBA(1, 0.5, 0, 1)", "RGBA(0.1, 0.1, 0.1, 1)", "RGBA(0.1, 0.1, 0.1, 1)"], said);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), station.Material.color);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), car.Material.color);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 10f, 5f)] // an impulse of 10 on a mass of 2
    [InlineData(true, 0f, 0f)]
    public void A_frozen_body_is_let_go_with_a_kick_along_the_normalised_direction(bool addForce, float power, float speed)
    {
        var rb = Sphere("Crate", "Untagged", new Vector3(0, 5, 0), gravity: false);
        rb.mass = 2;
        // Frozen until the release object is switched on. Without gravity the kick is the sole
        // source of speed, so a power of 0 must leave the body free but at rest.
        rb.isKinematic = true;
        var release = new SceneObject("Release");
        release.SetActive(false);
        var fix = release.AddComponent<LostFix>();
        fix.rb = rb;
        fix.addForce = addForce;
        fix.dir = new Vector3(3, 4, 0);
        fix.power = power;
        host.Run(2);
        release.SetActive(true);
        host.Run(2);
        Assert.False(rb.IsKinematic);
        // The direction (3, 4, 0) has length 5 and becomes (0.6, 0.8, 0). At a speed of 5 that is
        // a velocity of (3, 4, 0); without normalising it would be five times as fast.
        AssertNear(new Vector3(3, 4, 0) / 5 * speed, rb.Velocity);
    }

    [Fact]
    public void A_slime_swallows_its_food_and_carries_it_about()
    {
        var slime = new SceneObject("Slime");
        slime.Transform.Position = new Vector3(2, 1, 0);
        var food = Sphere("Apple", "Untagged", new Vector3(-1, 0.2f, 0));
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(food.Transform, false);
        // The leaf's collider sits on a child of the food, so the test also covers colliders below
        // the body itself.
        var leafCollider = leaf.AddComponent<BoxCollider>();
        new SceneObject("Floor").AddComponent<BoxCollider>().size = new Vector3(10, 0.1f, 10);
        host.Run(5);
        var mouth = new SceneObject("Mouth");
        mouth.SetActive(false);
        var s = mouth.AddComponent<Slime>();
        s.slime = slime;
        s.food = food.SceneObject;
        s.rb = food;
        mouth.SetActive(true);
        host.Run(2);
        Assert.True(food.IsKinematic);
        Assert.False(food.GetComponent<Collider>()!.Enabled || leafCollider.Enabled);
        // Two frames in, the food is already frozen and its colliders are off, but the swallowing
        // still takes time; it must be done within the next 0.3 s.
        Assert.False(s.complete);
        Seconds(0.3f);
        Assert.True(s.complete);
        // The slime is moved after the swallowing is complete, so the food can match its position
        // one frame later only if it is still being carried.
        slime.Transform.Position = new Vector3(-3, 2, 0);
        host.Run(1);
        AssertNear(slime.Transform.Position, food.Transform.Position);
    }
}
