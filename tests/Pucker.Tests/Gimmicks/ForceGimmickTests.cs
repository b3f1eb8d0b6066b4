/*
 * Checks the components that push rigid bodies, by stepping the physics world a known number of
 * times and comparing the velocities they leave. Most bodies come from Ball and start at rest
 * without gravity, so a velocity leads straight back to the push behind it. Some tests step the
 * world themselves with Physics.Simulate; others run host frames, with a PhysicsStepper doing the
 * stepping where the order of push and step matters. A push only shows in the velocity after the
 * next step, so each check comes after one. Components that act on activation are filled in on
 * inactive objects first.
 */
using System.Numerics;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Animation;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests.Gimmicks;

// One physics step per frame, so a frame count is a step count.
public sealed class ForceGimmickTests() : GimmickFixture(seed: 1, frameTime: Dt)
{
    /// <summary>
    /// Serves both as the fixture's frame time and as the step given to Physics.Simulate, so forces
    /// worked out from either way of stepping agree.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>A weightless ball at rest, so every change of its velocity is a gimmick's push.</summary>
    static RigidBody Ball(Vector3 at, float mass = 1f, float radius = 0.1f, bool colliderOnChild = false)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = false;
        var holder = o;
        // The collider then sits on a child that has no body of its own, to test whether a gimmick
        // looks for the body only on the collider's object.
        if (colliderOnChild)
        {
            holder = new SceneObject("Shell");
            holder.Transform.SetParent(o.Transform, false);
        }
        holder.AddComponent<SphereCollider>().radius = radius;
        return rb;
    }

    /// <summary>The force behind the last step's change of velocity.</summary>
    static Vector3 Force(RigidBody rb, Vector3 before) => (rb.Velocity - before) * rb.mass / Dt;

    /// <summary>
    /// A trigger's stays come after the step that found the overlap and push in the step after that: step once to
    /// enter, once to stay, and read the push from the third.
    /// </summary>
    static Vector3 FieldForce(RigidBody rb)
    {
        Physics.Simulate(Dt);
        Physics.Simulate(Dt);
        var before = rb.Velocity;
        Physics.Simulate(Dt);
        return Force(rb, before);
    }

    /// <summary>
    /// With 1 at the rim and 5.5 halfway, the pull rises towards 10 at the centre. At scale 2 the
    /// trigger reaches 4 in the world, but distance 1 still counts as half of the set radius 2. The
    /// ball at 2.3 is past the rim with its centre, yet its radius of 0.5 reaches in to 1.8 and
    /// keeps it in the trigger.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.1f, 1, 5.5f)]   // half the radius: halfway between the two forces
    [InlineData(1f, 2f, 0.1f, 1, 1f)]     // at the rim
    [InlineData(1f, 2.3f, 0.5f, 1, 1f)]   // past the rim, still overlapping: the curve holds its end
    [InlineData(1f, 0f, 0.1f, 1, 0f)]     // at the centre there is no direction to pull in
    [InlineData(2f, 1f, 0.1f, 1, 5.5f)]   // the radius as set, not as scaled
    [InlineData(1f, 1f, 0.1f, 2, 11f)]    // pulled once per collider inside
    public void A_black_hole_pulls_with_the_curve_between_its_forces(float scale, float distance, float ballRadius, int colliders, float expected)
    {
        var hole = Inactive("BlackHole");
        hole.Transform.LocalScale = new Vector3(scale);
        var sphere = hole.AddComponent<SphereCollider>();
        sphere.radius = 2f;
        sphere.isTrigger = true;
        hole.AddComponent<BlackHoleGravity>();
        hole.SetActive(true);
        var ball = Ball(new Vector3(distance, 0, 0), radius: ballRadius);
        // Starts at 1 because Ball has already made the first collider. The extra ones are
        // children without a body, so they belong to the ball's, and each adds its own 5.5.
        for (int i = 1; i < colliders; i++)
        {
            var extra = new SceneObject("Extra");
            extra.Transform.SetParent(ball.Transform, false);
            extra.AddComponent<SphereCollider>().radius = ballRadius;
        }

        AssertNear(new Vector3(-expected, 0, 0), FieldForce(ball));
    }

    /// <summary>
    /// The pull is 10 * (1 - distance / 5): 5 at 2.5 and 2 at 4. At the centre it would be
    /// strongest, but there is no direction to pull in.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f)]    // at the reach: nothing
    [InlineData(2.5f, false, 5f)]  // half the reach: half the force
    [InlineData(4f, false, 2f)]
    [InlineData(0f, false, 0f)]    // at the centre
    [InlineData(2.5f, true, 0f)]   // the collider's own object carries no body
    public void A_magnet_pulls_linearly_less_to_nothing_at_its_reach(float distance, bool colliderOnChild, float expected)
    {
        var magnet = Inactive("Magnet");
        var volume = magnet.AddComponent<BoxCollider>();
        // The trigger reaches 10 each way, twice the magnet's reach, so the zero at distance 5
        // comes from the formula and not from the ball being outside.
        volume.size = new Vector3(20, 20, 20);
        volume.isTrigger = true;
        var centre = new SceneObject("Centre");
        centre.Transform.SetParent(magnet.Transform, false);
        var pull = magnet.AddComponent<MagneticForce>();
        pull.magnetCenter = centre.Transform;
        magnet.SetActive(true);
        var ball = Ball(new Vector3(distance, 0, 0), colliderOnChild: colliderOnChild);

        AssertNear(new Vector3(-expected, 0, 0), FieldForce(ball));
    }

    /// <summary>
    /// Builds a body at the origin with a repulsion from another point, and a stepper that moves
    /// the world during host frames. The stepper is handed out so a test can stop and restart
    /// stepping.
    /// </summary>
    RigidBody Repelled(Vector3 other, Vector2 offset, float turnZ, out PhysicsStepper stepper)
    {
        var rb = Ball(Vector3.Zero);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnZ * MathF.PI / 180f);
        var push = rb.SceneObject.AddComponent<RepulsionForce>();
        push.otherObject = new SceneObject("Other").Transform;
        push.otherObject.Position = other;
        push.repulsionCenterOffset = offset;
        // Made after the body, so each step the push comes before the world moves.
        stepper = StepPhysicsInFrames();
        return rb;
    }

    /// <summary>
    /// The push is 10 divided by the distance, cut to nothing from 5 onwards, where it would still
    /// be 2. In the last case the offset moves the body's centre to X 1, so the other point at 3 is
    /// 2 away and the push is 5. Turned with the body, the offset would point along Y and give
    /// another distance and direction.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 5f)]
    [InlineData(1f, 0f, 0f, 10f)]
    [InlineData(5f, 0f, 0f, 0f)]    // at the range: nothing
    [InlineData(7f, 0f, 0f, 0f)]
    [InlineData(3f, 1f, 90f, 5f)]   // the offset is in world X and Y, whatever the body's turn
    public void A_repulsion_pushes_away_with_strength_over_distance(float otherX, float offsetX, float turnZ, float expected)
    {
        var rb = Repelled(new Vector3(otherX, 0, 0), new Vector2(offsetX, 0), turnZ, out _);
        // The stepper switches stepping on in its first step, after the push has looked: the second step pushes.
        host.Run(2);
        Assert.Equal(2, host.PhysicsSteps);
        // The body was at rest and only one of the two steps pushed it, so its whole velocity
        // belongs to that push.
        AssertNear(new Vector3(-expected, 0, 0), Force(rb, Vector3.Zero));
    }

    [Fact]
    public void A_repulsion_gathers_nothing_while_stepping_is_off()
    {
        var rb = Repelled(new Vector3(2, 0, 0), Vector2.Zero, 0, out var stepper);
        // A force added to a body waits for the next step, so pushes made during these five still
        // frames would pile up and all act at once when stepping resumes.
        stepper.running = false;
        host.Run(5);
        stepper.running = true;
        host.Run(2);
        // One step's push, not one for every step the world stood still.
        AssertNear(new Vector3(-5, 0, 0), Force(rb, Vector3.Zero));
    }

    [Fact]
    public void An_explosion_throws_what_is_inside_and_switches_scripts_off_until_the_next_scene_load()
    {
        using var content = new ScratchContent();
        // An empty scene, loaded additively: it announces a load to the explosion while the bodies
        // under test stay.
        content.Write("Scenes/Blank.json", "{\"objects\": []}");
        var bomb = Inactive("Bomb");
        var blast = bomb.AddComponent<ExplosionEffect>();
        blast.explosionCenter = bomb.Transform;
        blast.scriptToDisable = "PoseAligner";
        var near = Ball(new Vector3(2, 0, 0));
        var above = Ball(new Vector3(0, 3, 0));
        // Outside the blast's reach, so neither its velocity nor its aligner may change.
        var far = Ball(new Vector3(8, 0, 0));
        var nearHold = near.SceneObject.AddComponent<PoseAligner>();
        var farHold = far.SceneObject.AddComponent<PoseAligner>();

        bomb.SetActive(true);
        Physics.Simulate(Dt);
        Assert.True(near.Velocity.X > 1f && MathF.Abs(near.Velocity.Y) < 1e-4f, "near " + near.Velocity);
        Assert.True(above.Velocity.Y > 1f && MathF.Abs(above.Velocity.X) < 1e-4f, "above " + above.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.False(nearHold.Enabled);
        Assert.True(farHold.Enabled);
        // The explosion remembers only the scripts it switched off, and that list is what the next
        // scene load switches on again and empties.
        Assert.Same(nearHold, Assert.Single(blast.disabledScripts));

        SceneManager.LoadScene("Blank", LoadSceneMode.Additive);
        Assert.True(nearHold.Enabled);
        Assert.Empty(blast.disabledScripts);

        // Switched off before a load, it lets go of the load and the script stays off.
        bomb.SetActive(false);
        // Activation sets the bomb off a second time and switches the near aligner off again.
        // Deactivating it then drops its interest in scene loads.
        bomb.SetActive(true);
        bomb.SetActive(false);
        SceneManager.LoadScene("Blank", LoadSceneMode.Additive);
        Assert.False(nearHold.Enabled);
    }

    /// <summary>
    /// A class name that cannot be found must not stop the blast: the body is still thrown and the
    /// aligner on it stays enabled.
    /// </summary>
    [Fact]
    public void An_explosion_naming_no_script_class_still_blasts()
    {
        var bomb = Inactive("Bomb");
        var blast = bomb.AddComponent<ExplosionEffect>();
        blast.explosionCenter = bomb.Transform;
        blast.scriptToDisable = "NoSuchScript";
        var near = Ball(new Vector3(0, 0, 2));
        var hold = near.SceneObject.AddComponent<PoseAligner>();
        bomb.SetActive(true);
        Physics.Simulate(Dt);
        Assert.True(near.Velocity.Z > 1f);
        Assert.True(hold.Enabled);
    }

    /// <summary>
    /// The kick changes momentum by 10 along the direction, whatever the direction's length, so the
    /// body of mass 2 gains 5. With a zero direction it gains nothing, and no invalid number may
    /// come out of the normalising.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, false, 10f)]
    [InlineData(0f, 3f, 0f, false, 10f)]  // the direction is normalised
    [InlineData(0f, 0f, 0f, false, 0f)]   // no direction, no push, but the animator is still off
    [InlineData(0f, 1f, 0f, true, 10f)]   // a kicker on a child kicks the body above it
    public void A_kick_on_activation_switches_the_animator_off_then_kicks_the_nearest_body(float x, float y, float z, bool onChild, float expected)
    {
        var rb = Ball(Vector3.Zero, mass: 2f);
        rb.SceneObject.SetActive(false);
        var animator = rb.SceneObject.AddComponent<Animator>();
        var holder = rb.SceneObject;
        if (onChild)
        {
            holder = new SceneObject("Kicker");
            holder.Transform.SetParent(rb.Transform, false);
        }
        var kick = holder.AddComponent<ApplyForceOnEnable>();
        kick.forceDirection = new Vector3(x, y, z);
        kick.targetAnimator = animator;

        rb.SceneObject.SetActive(true);
        Physics.Simulate(Dt);
        Assert.False(animator.Enabled);
        AssertNear(new Vector3(0, expected / 2f, 0), rb.Velocity, 1e-4f);
        // The search starts at the kicker's own object and goes up through its parents, so it
        // finds the same body in both arrangements.
        Assert.Same(rb, kick.FindRigidbody());

        // Every activation kicks again.
        kick.Enabled = false;
        kick.Enabled = true;
        Physics.Simulate(Dt);
        // Two kicks of expected / 2 add up to expected, as nothing slows the body in between.
        AssertNear(new Vector3(0, expected, 0), rb.Velocity, 1e-4f);
    }

    [Fact]
    public void A_kick_on_activation_without_a_body_warns_and_does_nothing_else()
    {
        using var log = new LogCapture();
        var o = Inactive("Loose");
        o.AddComponent<ApplyForceOnEnable>();
        o.SetActive(true);
        // The list is compared whole, so there must be one warning and no other. Its text says
        // that the object lacks a Rigidbody component and no force can be applied.
        Assert.Equal(["物体缺少Rigidbody组件，无法施加力。"], log.Warnings);
    }

    [Fact]
    public void A_spawn_kick_comes_once_in_a_life_and_a_missing_body_is_an_error()
    {
        var rb = Ball(Vector3.Zero, mass: 4f);
        var spawn = rb.SceneObject.AddComponent<ApplyForceOnSpawn>();
        // The direction has length 5 and is normalised to (0.6, 0, 0.8); a kick of 10 on mass 4
        // then gives (1.5, 0, 2).
        spawn.forceDirection = new Vector3(3, 0, 4);
        // This kick waits for the first frame and does not come on activation, so a frame has to
        // run before the step.
        host.RunFrame();
        Physics.Simulate(Dt);
        AssertNear(new Vector3(0.6f, 0, 0.8f) * 10f / 4f, rb.Velocity, 1e-4f);
        // Enabling again must not repeat it, unlike the kick on activation: the velocity below is
        // unchanged.
        spawn.Enabled = false;
        spawn.Enabled = true;
        host.RunFrame();
        Physics.Simulate(Dt);
        AssertNear(new Vector3(0.6f, 0, 0.8f) * 10f / 4f, rb.Velocity, 1e-4f);

        // Set up before the object exists, so that the error logged in the coming frame is already
        // expected.
        using var expected = TestLog.Expect("Rigidbody not found! Please add a Rigidbody component to the object.");
        new SceneObject("Loose").AddComponent<ApplyForceOnSpawn>();
        host.RunFrame();
    }

    [Fact]
    public void A_group_kick_pushes_every_listed_body_on_every_activation()
    {
        var light = Ball(new Vector3(-2, 0, 0), mass: 1f);
        var heavy = Ball(new Vector3(2, 0, 0), mass: 10f);
        var kicker = Inactive("Kicker");
        var kick = kicker.AddComponent<AddForceOnEnable>();
        // The empty entry must be skipped without keeping the body after it from its push.
        kick._rigidbodies = [light, null, heavy];
        kicker.SetActive(true);
        Physics.Simulate(Dt);
        // The same push of 1000 goes to each body and is divided by its mass: 1000 for mass 1, 100
        // for mass 10. The second activation brings the heavy one to 200.
        AssertNear(new Vector3(0, 0, 1000f), light.Velocity, 1e-2f);
        AssertNear(new Vector3(0, 0, 100f), heavy.Velocity, 1e-3f);
        kicker.SetActive(false);
        kicker.SetActive(true);
        Physics.Simulate(Dt);
        AssertNear(new Vector3(0, 0, 200f), heavy.Velocity, 1e-3f);
    }

    [Fact]
    public void A_launcher_bound_in_a_template_wakes_its_body_and_pushes_it_along_its_forward_axis()
    {
        using var content = new ScratchContent();
        // The references name an object by its path and a component after the hash sign. The turn
        // of 90 degrees about Y points the launcher's forward axis along world X, and the shot
        // starts inactive so that Launch has to wake it.
        content.Write("Bay.json", """
            {
              "name": "Bay",
              "components": [ { "type": "Button", "onClick": [ { "target": "@Bay/Launcher#Launcher", "method": "Launch" } ] } ],
              "children": [
                { "name": "Launcher", "rotation": [0, 90, 0],
                  "components": [ { "type": "Launcher", "rigidbody": "@Bay/Launcher/Shot#RigidBody", "force": 500 } ],
                  "children": [ { "name": "Shot", "active": false,
                    "components": [ { "type": "RigidBody", "mass": 2, "useGravity": false }, { "type": "SphereCollider", "radius": 0.1 } ] } ] }
              ]
            }
            """);
        var bay = SceneObject.Instantiate(Resources.Load<SceneObject>("Bay")!);
        // Taken from the copy, so the checks also prove that the button and launcher were bound to
        // the copy's objects. The shot is inactive, so it is found only with inactive objects
        // included.
        var shot = bay.GetComponentInChildren<RigidBody>(includeInactive: true)!;
        Assert.False(shot.SceneObject.ActiveSelf);

        bay.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(shot.SceneObject.ActiveInHierarchy);
        Physics.Simulate(Dt);
        // The launcher's force acts for one step: 500 * 0.02 / 2 gives 5 along X.
        AssertNear(new Vector3(500f * Dt / 2f, 0, 0), shot.Velocity, 1e-4f);
    }

    [Fact]
    public void A_press_anywhere_kicks_also_over_a_button_and_only_when_it_begins()
    {
        var canvas = UiFactory.CreateCanvas();
        // Large enough to lie under the press point, so that the press falls on the button.
        var rect = UiFactory.CreateRect("Cover", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000));
        rect.SceneObject.AddComponent<Image>();
        int clicks = 0;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var rb = Ball(Vector3.Zero);
        var kick = rb.SceneObject.AddComponent<ApplyForceOnClickAnywhere>();
        var animator = rb.SceneObject.AddComponent<Animator>();
        kick.targetAnimator = animator;
        var at = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.7f);

        host.RunFrame();
        Input.SetPointer(1, at, true); // a second finger is not the primary pointer
        host.RunFrame();
        Physics.Simulate(Dt);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(animator.Enabled);

        // Press, hold and release take three frames but may kick once: 10 on mass 1. A kick for
        // every frame held would give at least 20.
        Input.SetPointer(0, at, true);
        host.RunFrame();
        host.RunFrame(); // held, not pressed again
        Input.SetPointer(0, at, false);
        host.RunFrame();
        Physics.Simulate(Dt);
        AssertNear(new Vector3(0, 10, 0), rb.Velocity, 1e-4f);
        Assert.False(animator.Enabled);
        // The button still gets its click, so the kick does not use up the press.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// OnHit multiplies the given motion by force and divides by the body's mass: (4, -8, 0) * 0.5
    /// / 2 = (1, -2, 0). Without a body there is no push, but the aligners are let go all the same,
    /// and the null between them is skipped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_pushes_the_forced_body_if_any_and_lets_go_of_the_pose_aligners(bool withBody)
    {
        var target = Ball(Vector3.Zero, mass: 2f);
        var a = target.SceneObject.AddComponent<PoseAligner>();
        var b = Ball(new Vector3(3, 0, 0)).SceneObject.AddComponent<PoseAligner>();
        var hit = new SceneObject("Switch").AddComponent<HitEvent>();
        hit.force = 0.5f;
        hit.forcedBody = withBody ? target : null;
        hit.disablePoseAligners = [a, null, b];

        hit.OnHit(new Vector3(4, -8, 0));
        Physics.Simulate(Dt);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        AssertNear(withBody ? new Vector3(1, -2, 0) : Vector3.Zero, target.Velocity, 1e-4f);
    }

    [Fact]
    public void A_body_with_a_touch_detector_landing_on_a_hit_switch_pushes_along_its_own_motion()
    {
        var ground = new SceneObject("Switch");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var hit = ground.AddComponent<HitEvent>();
        hit.force = 0.5f;
        // Far off to the side with mass 1 and no gravity, so only the hit can move it and its
        // velocity equals the push.
        hit.forcedBody = Ball(new Vector3(10, 0, 0));
        var faller = Ball(new Vector3(0, 2, 0), radius: 0.2f);
        faller.useGravity = true;
        faller.SceneObject.AddComponent<TouchDetector>();

        // Each entry is the velocity going into a step. The loop ends after the step that pushed,
        // so the last entry was taken after the landing and the one before it still holds the
        // fall.
        var before = new List<Vector3>();
        // At most 100 steps, two seconds of falling, so a hit that never comes ends in a failed
        // check and not an endless loop.
        for (int i = 0; i < 100 && hit.forcedBody.Velocity == Vector3.Zero; i++)
        {
            before.Add(faller.Velocity);
            Physics.Simulate(Dt);
        }
        // The landing step found the contact and the push acted in the next one; the detector hands over the
        // speed the fall had going into the landing step.
        var fall = before[^2];
        var pushed = hit.forcedBody.Velocity;
        Assert.True(fall.Y < -4f, "fell at " + fall);
        // The push may differ from half the fall by 2% of the fall's speed.
        Assert.True(Vector3.Distance(pushed, fall * 0.5f) < 0.02f * fall.Length(), "pushed " + pushed + " after a fall at " + fall);
    }

    [Fact]
    public void Every_bay_of_the_showroom_does_its_work_in_its_first_round()
    {
        // A host of its own, beside the fixture's, so the showroom runs with the default frame
        // time of its options and not with Dt.
        using var showroom = GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });
        Assert.NotNull(showroom.LoadStartScene("Gimmicks/Forces"));
        showroom.Run(210);

        // Throws with the path, so a missing object is named in the failure and does not surface
        // as a null reference.
        static SceneObject At(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException(path);
        var hole = At("BlackHoleBay/Hole").Transform.Position;
        for (int i = 1; i <= 7; i++) Assert.True(Vector3.Distance(hole, At("BlackHoleBay/Dust" + i).Transform.Position) < 0.7f, "dust " + i);
        // The bolts' heights are measured from the bay's own height, so moving the bay in the
        // scene does not break the check.
        float floor = At("MagnetBay").Transform.Position.Y;
        for (int i = 1; i <= 6; i++) Assert.True(At("MagnetBay/Bolt" + i).Transform.Position.Y > floor + 2f, "bolt " + i);
        Assert.False(At("ExplosionBay/Dummy").GetComponent<PoseAligner>()!.Enabled);
        Assert.False(At("EnableBay/Crate").GetComponent<Animator>()!.Enabled);
        Assert.False(At("HitBay/Dummy").GetComponent<PoseAligner>()!.Enabled);
        Assert.True(At("LauncherBay/Shot").ActiveSelf);
        Assert.True(SceneObject.FindObjectsOfType<ApplyForceOnSpawn>().Length > 1);
    }
}
