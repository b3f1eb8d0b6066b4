/*
 * Drives the draw and throw controls from pointer positions to their effect on a Level. In both
 * classes a step sets or keeps the pointer, runs a host frame, lets the input handler do its late
 * update, and then calls the level's fixed update with the control mode under test.
 * DrawControlTests turns named world places into strokes and inspects the joint left in DrawState.
 * ThrowControlTests taps the screen and inspects the IronBall children of the level. Pointer state
 * is static, so each Dispose clears the pointers its tests used.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>Strokes drawn through the real pointer path over a small level of two balls and a wall.</summary>
public sealed class DrawControlTests : IDisposable
{
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, WindowWidth = 540, WindowHeight = 960 });
    readonly Level level;
    readonly Camera cam;
    readonly FullScreenInputHandler handler;
    readonly List<Vector3> points = new();
    /// <summary>
    /// World positions by name, from which Stroke takes its path. It holds the two balls, the wall
    /// and an empty place called Sky.
    /// </summary>
    readonly Dictionary<string, Vector3> at = new();

    public DrawControlTests()
    {
        var camObject = new SceneObject("Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 1, -6);
        cam = camObject.AddComponent<Camera>();
        handler = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = cam;
        var root = new SceneObject("Level");
        level = root.AddComponent<Level>();
        Ball(root.Transform, "A", new Vector3(-1.2f, 1, 0));
        Ball(root.Transform, "B", new Vector3(1.2f, 1, 0));
        var wall = new SceneObject("Wall");
        wall.Transform.SetParent(root.Transform, false);
        wall.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        at["Wall"] = wall.Transform.Position;
        // Sky is halfway between the balls and below the wall, whose underside is at y = 2.2, so a
        // pointer there is over no collider.
        at["Sky"] = new Vector3(0, 1, 0);
        // The balls and the wall are already in place below the root when the level starts.
        level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), points, false, null, null, false);
        host.RunFrame();
    }

    void Ball(Transform parent, string name, Vector3 p)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = p;
        o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>().radius = 0.3f;
        at[name] = p;
    }

    public void Dispose()
    {
        Input.ClearPointer(0);
        host.Dispose();
    }

    /// <summary>
    /// Projects the world point to the screen, so a test can speak in places while the input still
    /// arrives as pointer pixels. The handler must update after the frame and before the level,
    /// which reads the pointer through it.
    /// </summary>
    void Step(Vector3 world, bool down)
    {
        var s = cam.WorldToScreenPoint(world);
        Input.SetPointer(0, new Vector2(s.X, s.Y), down);
        host.RunFrame();
        handler.ManualLateUpdate();
        level.ManualFixedUpdate(0.02f, handler, cam, null, points, false, ControlMode.Draw, null, null, 0.001f, false, 0.2f, 46);
    }

    /// <summary>Draws through the named places, a few pointer moves between each, and lifts.</summary>
    void Stroke(params string[] through)
    {
        // The first place is its own predecessor, so the pointer rests on it for four steps; each
        // later place is reached in quarters. A, Sky, B thus makes twelve pressed steps and one
        // release.
        for (int i = 0; i < through.Length; i++)
        {
            var from = at[through[Math.Max(0, i - 1)]];
            var to = at[through[i]];
            for (int k = 1; k <= 4; k++) Step(Vector3.Lerp(from, to, k / 4f), true);
        }
        Step(at[through[^1]], false);
    }

    RigidBody BodyOf(string name) => level.Transform.Find(name)!.SceneObject.GetComponent<RigidBody>()!;

    [Fact]
    public void A_stroke_from_one_body_across_space_to_another_joins_them_where_it_crossed()
    {
        Stroke("A", "Sky", "B");
        var s = level.DrawState!;
        var j = Assert.IsType<ConfigurableJoint>(s.joint);
        // The joint sits on the body where the stroke began and names the other one as connected.
        Assert.Same(BodyOf("A").SceneObject, j.SceneObject);
        Assert.Same(BodyOf("B"), j.connectedBody);
        Assert.Equal(ConfigurableJointMotion.Free, j.xMotion);
        Assert.True(j.enableCollision);
        // Anchors lie on the two balls' surfaces, facing the camera.
        Assert.InRange(Vector3.Distance(BodyOf("A").Transform.TransformPoint(j.anchor), at["A"]), 0.29f, 0.31f);
        // The ball's radius is 0.3, so a distance of 0.29 to 0.31 from its centre puts the anchor
        // on its surface.
        Assert.InRange(Vector3.Distance(BodyOf("B").Transform.TransformPoint(j.connectedAnchor), at["B"]), 0.29f, 0.31f);
    }

    [Fact]
    public void A_stroke_from_a_body_to_a_wall_ties_the_body_to_the_world_at_the_wall()
    {
        Stroke("A", "Wall");
        var j = level.DrawState!.joint!;
        // With no connected body, the connected anchor is a world position, so it can be compared
        // with the wall directly.
        Assert.Null(j.connectedBody);
        Assert.InRange(j.connectedAnchor.Y, at["Wall"].Y - 0.31f, at["Wall"].Y + 0.31f);
        // The wall is 0.6 deep around z = 0, so the face towards the camera lies at z = -0.3.
        Assert.Equal(-0.3f, j.connectedAnchor.Z, 2);
    }

    /// <summary>
    /// A stroke that starts on the wall has no body to hold the joint, one that ends in Sky has
    /// nothing to tie to, and one that stays in Sky touches nothing.
    /// </summary>
    [Theory]
    [InlineData("Wall", "A")]
    [InlineData("A", "Sky")]
    [InlineData("Sky", "Sky")]
    public void Strokes_that_find_no_second_end_make_no_joint(string from, string to)
    {
        Stroke(from, to);
        Assert.Null(level.DrawState!.joint);
    }

    [Fact]
    public void Going_back_to_the_first_body_still_joins_the_last_other_one()
    {
        // Coming back to A must neither replace B as the second end nor tie A to itself.
        Stroke("A", "B", "A");
        var j = level.DrawState!.joint!;
        Assert.Same(BodyOf("A").SceneObject, j.SceneObject);
        Assert.Same(BodyOf("B"), j.connectedBody);
    }

    [Fact]
    public void The_joint_tightens_each_step_by_its_length_and_a_new_stroke_removes_it()
    {
        Stroke("A", "Sky", "B");
        var j = level.DrawState!.joint!;
        float spring = j.xDrive.positionSpring;
        // The anchor distance is measured before the update, because the new spring is computed
        // from the length at that moment.
        float d = Vector3.Distance(BodyOf("A").Transform.TransformPoint(j.anchor), BodyOf("B").Transform.TransformPoint(j.connectedAnchor));
        level.ManualFixedUpdate(0.02f, handler, cam, null, points, false, ControlMode.Draw, null, null, 0.001f, true, 0.2f, 46);
        // The growth factor is 1 plus 0.08 times the length. At length 2 it is 1.16, so a spring
        // of 100 would become 116; the result is capped at 10000.
        Assert.Equal(Math.Min((d * 0.02f * 4 + 1) * spring, 10000f), j.xDrive.positionSpring, 3);
        Assert.Equal(j.xDrive.positionSpring * 0.01f, j.zDrive.positionDamper, 4);
        // The factor exceeds 1 for any positive length, so repeated steps compound until the
        // spring reaches the cap and stays there.
        for (int i = 0; i < 2000; i++) level.ManualFixedUpdate(0.02f, handler, cam, null, points, false, ControlMode.Draw, null, null, 0.001f, true, 0.2f, 46);
        Assert.Equal(10000f, j.yDrive.positionSpring);

        Step(at["Sky"], true);
        Assert.Null(level.DrawState!.joint);
        // The state drops the joint at once, but the component is only gone from the body after
        // another frame.
        host.RunFrame();
        Assert.Empty(BodyOf("A").SceneObject.GetComponents<ConfigurableJoint>());
    }

    [Fact]
    public void A_pointer_held_still_adds_no_point_to_the_stroke()
    {
        var line = new SceneObject("Stroke").AddComponent<LineRenderer>();
        // Works like Step but passes a line renderer and a lower last argument, so the stroke's
        // points can be counted.
        void Draw(Vector3 world, bool down)
        {
            var sp = cam.WorldToScreenPoint(world);
            Input.SetPointer(0, new Vector2(sp.X, sp.Y), down);
            host.RunFrame();
            handler.ManualLateUpdate();
            // Below 44 the stroke is the engine's line renderer.
            level.ManualFixedUpdate(0.02f, handler, cam, null, points, false, ControlMode.Draw, line, null, 0.001f, false, 0.2f, 40);
        }
        Draw(at["A"], true);
        Assert.Equal(1, line.PositionCount);
        Draw(at["A"], true);
        Draw(at["A"], true);
        Assert.Equal(1, line.PositionCount);
        Draw(at["Sky"], true);
        Assert.Equal(2, line.PositionCount);
        // Lifting the pointer clears the drawn stroke.
        Draw(at["Sky"], false);
        Assert.Equal(0, line.PositionCount);
    }
}

/// <summary>Throws through the real pointer path at a level with the game's iron ball.</summary>
public sealed class ThrowControlTests : IDisposable
{
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1, WindowWidth = 540, WindowHeight = 960 });
    readonly Level level;
    readonly Camera cam;
    readonly FullScreenInputHandler handler;
    readonly List<Vector3> points = new();

    public ThrowControlTests()
    {
        // Registers the game's component types before the prefab that uses IronBall is loaded.
        TypeRegistry.Register(typeof(Main).Assembly);
        var camObject = new SceneObject("Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 1, -6);
        cam = camObject.AddComponent<Camera>();
        handler = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = cam;
        level = new SceneObject("Level").AddComponent<Level>();
        var ball = Resources.Load<IronBall>("Prefabs/IronBall");
        Assert.NotNull(ball);
        level.ManualStart(new Main.Settings(), new Main.DragLineSettings(), points, false, null, ball, true);
        host.RunFrame();
    }

    public void Dispose()
    {
        Input.ClearPointer(0);
        Input.ClearPointer(1);
        host.Dispose();
    }

    void Step()
    {
        host.RunFrame();
        handler.ManualLateUpdate();
        level.ManualFixedUpdate(0.02f, handler, cam, null, points, false, ControlMode.Throw, null, null, 0.001f, true, 0.2f, 46);
    }

    /// <summary>
    /// The release is a step of its own, so that the next tap counts as a new press.
    /// </summary>
    void Tap(int pointer, Vector2 at)
    {
        Input.SetPointer(pointer, at, true);
        Step();
        Input.SetPointer(pointer, at, false);
        Step();
    }

    IronBall[] Balls() => level.GetComponentsInChildren<IronBall>(true);

    [Fact]
    public void The_seventeenth_throw_reuses_the_first_ball_from_the_launch_point()
    {
        var screen = new Vector2(270, 480);
        for (int i = 0; i < 16; i++) Tap(0, screen);
        var balls = Balls();
        Assert.Equal(16, balls.Length);
        // Sixteen balls fill the pool, and the index has wrapped to 0, so the next throw takes the
        // oldest ball.
        Assert.Equal(0, level.NextIronBallIndex);
        var first = balls[0];
        // Puts the ball about 13 units from the launch point, so being near it afterwards can only
        // come from the reuse.
        first.body!.Position = new Vector3(5, 5, 5);
        Tap(0, screen);
        Assert.Equal(16, Balls().Length);
        Assert.Equal(1, level.NextIronBallIndex);
        var launch = cam.Transform.Position - cam.Transform.Up * 0.5f;
        // The release step runs a frame after the throw, so the ball has already moved. At its
        // speed of 50 it covers 1 unit in a 0.02 s step, well within the margin of 2.
        Assert.True(Vector3.Distance(first.body.Position, launch) < 2f, "the reused ball starts again below the camera: " + first.body.Position);
    }

    [Fact]
    public void With_several_fingers_each_new_press_throws_one_ball()
    {
        Input.SetPointer(0, new Vector2(200, 480), true);
        Input.SetPointer(1, new Vector2(340, 480), true);
        // Both presses arrive in the same step and must give a ball each. The second step still
        // has both fingers down and must add none.
        Step();
        Assert.Equal(2, Balls().Length);
        Step();
        Assert.Equal(2, Balls().Length);
    }
}
