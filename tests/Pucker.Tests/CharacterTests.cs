/*
 * Tests the character prefabs as physical bodies: the shape of their lips and heads, standing
 * unattended, falling to an iron ball, and kissing. Tests that need a level build a Stage, which
 * sets up a floor, a camera and a Level with the named characters; Start must come before Run,
 * which then drives the level and the host in lockstep. The host's frame time equals the physics
 * step, so step counts convert directly to time: 50 steps are one second. The showroom test loads
 * a whole scene instead and lets the host run alone.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class CharacterTests : IDisposable
{
    const float Step = 0.02f;

    // One physics step per frame, so a test can put the level's step right before the world's, as the game does.
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 3, FrameTime = Step });

    public void Dispose() => host.Dispose();

    /// <summary>A floor, a camera and a level holding characters on the play plane, stepped like the game.</summary>
    sealed class Stage
    {
        readonly GameHost host;
        readonly FullScreenInputHandler input;
        readonly Camera camera;
        readonly List<Vector3> points = new();
        public readonly Level level;

        public Stage(GameHost host, params (string name, float x)[] characters)
        {
            this.host = host;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // The box is 1 high and centred at y = -0.5, so its top lies at y = 0, where the
            // characters' roots are placed.
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            new SceneObject("Physics").AddComponent<ShowroomStepper>();
            var view = new SceneObject("Camera");
            view.Transform.Position = new Vector3(0, 1.2f, -6f);
            camera = view.AddComponent<Camera>();
            input = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
            level = new SceneObject("Level").AddComponent<Level>();
            foreach (var (name, x) in characters)
            {
                var c = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Characters/" + name)!, level.Transform);
                c.Transform.Position = new Vector3(x, 0, 0);
            }
        }

        public Camera Camera => camera;

        /// <summary>
        /// The path starts below the character's root, and a wrong name fails here with a null
        /// reference.
        /// </summary>
        public RigidBody Part(string character, string path) => level.Transform.Find(character + "/" + path)!.GetComponent<RigidBody>()!;

        public Collider Lips(string character) => level.Transform.Find(character + "/Pelvis/Chest/Head/Face/Lips")!.GetComponent<Collider>()!;

        public void Start(ParticleSystem? kissEffect = null) =>
            level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), points, false, kissEffect, null, false);

        /// <summary>
        /// The order inside a step matters: the level's fixed update acts first, the host's frame
        /// then advances the world, and the level's frame update sees the result.
        /// </summary>
        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                level.ManualFixedUpdate(Step, input, camera, null, points, false, ControlMode.Drag, null, null, 0, true, 0.2f, 0);
                host.RunFrame();
                level.ManualUpdate(Step);
            }
        }
    }

    /// <summary>
    /// The second value is the sign of the partner's direction along x: 1 for a partner to the
    /// right, -1 for one to the left.
    /// </summary>
    [Theory]
    [InlineData("Boy", 1)]
    [InlineData("Girl", -1)]
    [InlineData("Boy2", 1)]
    [InlineData("Girl2", -1)]
    [InlineData("Boy3", 1)]
    [InlineData("Girl3", -1)]
    [InlineData("Frog", 1)]
    [InlineData("Princess", -1)]
    public void A_character_has_one_lips_collider_at_the_front_of_its_head_turned_to_its_partner(string name, int partnerSide)
    {
        var template = Resources.Load<SceneObject>("Prefabs/Characters/" + name);
        Assert.NotNull(template);
        var character = SceneObject.Instantiate(template);

        var lips = Assert.IsType<SphereCollider>(Assert.Single(character.GetComponentsInChildren<Collider>(true), c => c.Name == "Lips"));
        // A generous trigger: lips that nearly meet count as a kiss, and the zone never pushes the body it is on.
        Assert.True(lips.isTrigger);
        Assert.InRange(lips.radius, 0.1f, 0.2f);
        // The lips hang below Face, so their owning body has to be found further up the hierarchy,
        // and it must be the head rather than the chest.
        var head = Main.GetOwner<RigidBody>(lips.Transform)!;
        Assert.Equal("Head", head.Name);
        // Eyes, blush and hair only draw: the head's colliders are its own sphere and the lips.
        var skull = head.GetComponent<SphereCollider>()!;
        Assert.Equal(2, head.GetComponentsInChildren<Collider>(true).Length);
        Assert.NotNull(lips.GetComponent<TouchDetector>());

        var offset = lips.Transform.Position - head.Transform.Position;
        Assert.True(offset.Z < -0.05f, "the lips face the camera: " + offset);
        Assert.True(offset.X * partnerSide > 0.1f, "the lips turn to the partner's side: " + offset);
        // Offset plus radius is how far the trigger reaches from the head's origin. It has to pass
        // the skull's surface by more than 0.03, or the heads would collide before the lips could
        // overlap.
        Assert.True(offset.Length() + lips.radius > skull.radius + 0.03f, "the lips stand out of the head");
    }

    [Fact]
    public void Every_character_in_the_showroom_stands_ten_seconds_unattended()
    {
        Assert.NotNull(host.LoadStartScene("Demo/Characters"));
        var people = new[] { "Boy", "Girl", "Boy2", "Girl2", "Boy3", "Girl3", "Frog", "Princess" }.Select(n => SceneObject.Find(n)!).ToArray();
        var pelvis = people.Select(p => p.Transform.Find("Pelvis")!.GetComponent<RigidBody>()!).ToArray();
        var head = people.Select(p => p.Transform.Find("Pelvis/Chest/Head")!.GetComponent<RigidBody>()!).ToArray();
        var pelvisStart = pelvis.Select(b => b.Position).ToArray();
        var headStart = head.Select(b => b.Position).ToArray();

        // 500 frames of 0.02 s make the ten seconds.
        host.Run(500);

        for (int i = 0; i < people.Length; i++)
        {
            var up = head[i].Position - pelvis[i].Position;
            Assert.True(up.Y > 0.6f && MathF.Abs(up.X) < 0.05f && MathF.Abs(up.Z) < 0.05f, people[i].Name + " is upright: " + up);
            Assert.True(Vector3.Distance(pelvisStart[i], pelvis[i].Position) < 0.03f, people[i].Name + "'s pelvis stays put");
            Assert.True(Vector3.Distance(headStart[i], head[i].Position) < 0.05f, people[i].Name + "'s head stays put");
        }
    }

    [Theory]
    [InlineData("Boy", 1.2f)]
    [InlineData("Girl", 1.45f)]
    [InlineData("Boy", 1.6f)]
    public void An_iron_ball_at_launch_speed_knocks_a_character_over_without_launching_it(string name, float aimHeight)
    {
        var stage = new Stage(host, (name, -0.5f));
        stage.Start();
        // One second to settle, so that the start positions taken next are those of a character at
        // rest.
        stage.Run(50);
        var bodies = stage.level.GetComponentsInChildren<RigidBody>();
        var start = bodies.Select(b => b.Position).ToArray();

        var ball = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/IronBall")!.GetComponent<IronBall>()!, stage.level.Transform);
        Assert.Same(ball.GetComponent<RigidBody>(), ball.body);
        Assert.Equal(50f, ball.Speed);
        // Thrown the way the throw mode does: from under the camera, on the flatter arc through the aim.
        var from = stage.Camera.Transform.Position - stage.Camera.Transform.Up * 0.5f;
        var aim = new Vector3(-0.5f, aimHeight, 0);
        float angle = Level.CalcFireAngle(from, aim, ball.Speed, 9.81f);
        // The horizontal direction is held as X and Z in a Vector2, so flat.Y is the world's Z
        // below. As flat has length 1, scaling it by the cosine and adding the sine as height
        // gives a unit direction.
        var flat = Vector2.Normalize(new Vector2(aim.X - from.X, aim.Z - from.Z));
        ball.ManualStart(from, new Vector3(MathF.Cos(angle) * flat.X, MathF.Sin(angle), MathF.Cos(angle) * flat.Y));

        float highest = 0, furthest = 0;
        // Watches five seconds and takes the peaks after every step, because a body thrown up or
        // aside for a moment could be back in range by the end.
        for (int s = 0; s < 250; s++)
        {
            stage.Run(1);
            for (int i = 0; i < bodies.Length; i++)
            {
                highest = MathF.Max(highest, bodies[i].Position.Y);
                furthest = MathF.Max(furthest, MathF.Abs(bodies[i].Position.X - start[i].X));
            }
        }
        Assert.True(stage.Part(name, "Pelvis/Chest/Head").Position.Y < 0.7f, "the character is down");
        Assert.True(highest < 2.2f && furthest < 3f, $"the character stays near: highest {highest}, furthest {furthest}");
    }

    [Fact]
    public void Heads_brought_together_kiss_lips_first_and_the_effect_rises_and_fades()
    {
        var stage = new Stage(host, ("Boy", -0.5f), ("Girl", 0.5f));
        // The pair and the joint type are set before Start, so the level already has them when it
        // is started.
        stage.level.targets = [new TargetPair { collider0 = stage.Lips("Boy"), collider1 = stage.Lips("Girl") }];
        stage.level.targetJointType = TargetJointType.Configurable;
        var effectTemplate = Resources.Load<SceneObject>("Prefabs/KissEffect")!.GetComponent<ParticleSystem>()!;
        Assert.False(effectTemplate.playOnAwake);
        stage.Start(effectTemplate);
        var boyHead = stage.Part("Boy", "Pelvis/Chest/Head");
        var girlHead = stage.Part("Girl", "Pelvis/Chest/Head");
        // The sum of both radii is the distance between the head centres at which the skulls
        // touch.
        float skulls = boyHead.GetComponent<SphereCollider>()!.radius + girlHead.GetComponent<SphereCollider>()!.radius;
        // Draws the heads towards points 0.1 apart, each at its own present height, so that they
        // approach along x.
        foreach (var (head, x) in new[] { (boyHead, -0.05f), (girlHead, 0.05f) })
        {
            var pull = new SceneObject("Pull").AddComponent<SpringPull>();
            pull.body = head;
            pull.center = new Vector3(x, head.Position.Y, 0);
            pull.amplitude = Vector3.Zero;
            pull.spring = 400;
            pull.damper = 40;
        }

        // The loop stops on the very step that reports the kiss, or after 250 steps, five seconds.
        // The head distance checked below is therefore the one at first contact.
        int steps = 0;
        while (!stage.level.IsKissed(0) && steps++ < 250) stage.Run(1);
        Assert.True(stage.level.IsKissed(0), "the lips met");
        Assert.True(Vector3.Distance(boyHead.Position, girlHead.Position) > skulls, "the lips meet before the heads touch");

        // The level makes its own copy of the effect, so it is looked for by the start of its name
        // among the level's children.
        var effect = Assert.Single(stage.level.GetComponentsInChildren<ParticleSystem>(), p => p.Name.StartsWith("KissEffect"));
        var systems = effect.SceneObject.GetComponentsInChildren<ParticleSystem>();
        stage.Run(10);
        // The emitter's height is the baseline. The mean particle height is taken 15 steps, or 0.3
        // s, later and must be more than 0.1 above it.
        float born = effect.Transform.Position.Y;
        Assert.True(effect.ParticleCount > 8 && effect.particleShape == ParticleShape.Heart, "a burst of hearts");
        stage.Run(15);
        float mean = Enumerable.Range(0, effect.ParticleCount).Average(i => effect.GetParticlePosition(i).Y);
        Assert.True(mean > born + 0.1f, "the hearts rise");
        // This brings the time since the kiss to 75 steps, 1.5 s, by which the effect and its
        // child systems must have ended.
        stage.Run(50);
        Assert.All(systems, s => Assert.False(s.IsAlive, s.Name + " is over within about a second"));
    }

    [Fact]
    public void The_game_sprites_load_square_at_256_pixels()
    {
        foreach (var name in new[] { "ModeDrag", "ModeThrow", "ModeDraw", "Heart", "Retry", "Prev", "Next", "ButtonRound" })
        {
            // The pattern below is false for null as well as for a wrong size, so a missing sprite
            // fails under its own name.
            var sprite = Resources.Load<Sprite>("Sprites/Game/" + name);
            Assert.True(sprite is { Width: 256, Height: 256 }, name);
        }
    }
}
