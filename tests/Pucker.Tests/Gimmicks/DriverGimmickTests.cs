/*
 * Checks the components that drive sprites, animators, clips, lines, bounds and collider
 * materials, by running frames in a headless host and reading back what they changed. Most tests
 * build their objects in code, run a counted number of frames with Frames, then compare fields;
 * the last one loads a whole showroom scene instead. A frame lasts 0.02 s unless the test calls
 * Restart, which comes before it builds anything, so expected times are frame counts times that
 * step. Several tests hold an object inactive while they fill in its components, because those
 * read their fields on activation.
 */
using System.Numerics;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker.Tests.Gimmicks;

/// <summary>The look drivers on real objects in a headless host: flip-books, clips, animators, bounds, lines and materials.</summary>
public sealed class DriverGimmickTests() : GimmickFixture(seed: 1, frameTime: 0.02)
{

    /// <summary>
    /// Every sprite is its own object, so Assert.Same can tell which frame is on show. The four
    /// bytes are the one pixel of its texture.
    /// </summary>
    static Sprite[] Sprites(int n)
    {
        var s = new Sprite[n];
        for (int i = 0; i < n; i++) s[i] = new Sprite(new Texture2D(1, 1, new byte[4])) { Name = "frame" + i };
        return s;
    }

    /// <summary>
    /// The renderer starts on the first frame, so the picture agrees with index 0 before any
    /// change. An empty array gives a renderer with no sprite.
    /// </summary>
    static SpriteRendererAnimation FlipBook(Sprite[] frames, int fps = 30, bool loop = true)
    {
        var o = new SceneObject("FlipBook");
        var image = o.AddComponent<SpriteRenderer>();
        image.sprite = frames.Length > 0 ? frames[0] : null;
        var f = o.AddComponent<SpriteRendererAnimation>();
        (f._sprites, f._image, f._fps, f._loop) = (frames, image, fps, loop);
        return f;
    }

    // Exact binary frame times, so "gathered time equals one period" really is equal.
    [Theory]
    [InlineData(4, 0.25, 1, 0)]
    [InlineData(4, 0.25, 2, 1)]
    [InlineData(4, 0.25, 4, 3)]
    [InlineData(50, 0.02, 1, 0)]
    [InlineData(50, 0.02, 3, 2)]
    [InlineData(4, 0.125, 2, 0)]
    [InlineData(4, 0.125, 3, 1)]
    public void FlipBookAdvancesOnlyPastAWholePeriod(int fps, double frameTime, int frames, int index)
    {
        // Gathered time must exceed the period, not merely reach it. At 4 fps the period is 0.25
        // s: with 0.125 s frames, frame 2 gathers exactly 0.25 and index 0 stays, then frame 3
        // gathers 0.375 and index 1 shows. With 0.25 s frames the first frame only reaches the
        // period, which is why the index stays one behind the frame count.
        Restart(frameTime);
        var sprites = Sprites(8);
        var f = FlipBook(sprites, fps);
        Frames(frames);
        Assert.Equal(index, f._index);
        Assert.Same(sprites[index], f._image!.sprite);
    }

    /// <summary>
    /// A rendered frame moves the flip-book by one sprite at most, however much time has gathered.
    /// Each frame adds 0.05 s and a change takes off 1/30 s, so about 0.0167 s is left over each
    /// time and 20 frames leave about 0.333 s. Thirty sprites keep index 20 clear of the wrap.
    /// </summary>
    [Fact]
    public void SlowRenderingAdvancesOneSpritePerFrameAndFallsBehind()
    {
        Restart(0.05); // 20 rendered frames a second against the default 30
        var f = FlipBook(Sprites(30));
        Frames(20);
        Assert.Equal(20, f._index);
        Assert.Equal(20 * (0.05f - 1f / 30), f._delta, 3);
    }

    /// <summary>
    /// Both cases must leave the gathered time at zero as well as the index, so no backlog builds
    /// up behind a picture that cannot change.
    /// </summary>
    [Fact]
    public void OneSpriteNeverChangesAndFrameRateZeroHolds()
    {
        var one = FlipBook(Sprites(1));
        var still = FlipBook(Sprites(3), fps: 0);
        Frames(10);
        Assert.Equal((0, 0f), (one._index, one._delta));
        Assert.Equal((0, 0f), (still._index, still._delta));
    }

    [Fact]
    public void WithoutLoopItStopsOnTheLastFrameAndResetStartsAgain()
    {
        Restart(0.25);
        var sprites = Sprites(3);
        var f = FlipBook(sprites, fps: 2, loop: false);
        Frames(6); // changes at frames 3 and 5, so the last frame shows and the next change ends it
        Assert.Same(sprites[2], f._image!.sprite);
        // The period is 0.5 s. Frame 7 brings the gathered time to 0.75 s, and with no sprite left
        // to show the flip-book goes inactive and leaves the last one up.
        Frames(2);
        Assert.False(f._active);
        Assert.Same(sprites[2], f._image.sprite);
        Frames(8);
        Assert.Same(sprites[2], f._image.sprite);

        // Switched off by hand, so that the check below proves Reset enables the renderer again.
        f._image.Enabled = false;
        f.Reset();
        Assert.True(f._active);
        Assert.Equal(0, f._index);
        Assert.Same(sprites[0], f._image.sprite);
        Assert.True(f._image.Enabled);
        // Set to zero so that the count starts from a known time: three frames gather 0.25, 0.5
        // and 0.75 s, and only the third passes the period.
        f._delta = 0;
        Frames(3);
        Assert.Same(sprites[1], f._image.sprite);
    }

    [Fact]
    public void SetSpritesClearsTheShownSpriteAndNullHidesTheRenderer()
    {
        var f = FlipBook(Sprites(3));
        var next = Sprites(2);
        // The new set is not shown at once: the old sprite is cleared and the renderer stays
        // enabled.
        f.SetSprites(next);
        Assert.Null(f._image!.sprite);
        Assert.True(f._image.Enabled);
        Assert.Same(next, f._sprites);

        // Null is stored as an empty array, so code that reads the sprites' length needs no null
        // check.
        f.SetSprites(null);
        Assert.Empty(f._sprites);
        Assert.False(f._image.Enabled);
        f.Reset(); // nothing to show: stays hidden
        Assert.False(f._image.Enabled);
        // Frames with an empty set must neither index into it nor bring a sprite back.
        Frames(5);
        Assert.Null(f._image.sprite);
    }

    /// <summary>
    /// The curve climbs from 0 to length over length seconds, so the X position it drives equals
    /// the clip's time.
    /// </summary>
    static AnimationClip Slide(string name, float length, WrapMode mode = WrapMode.Default) =>
        new AnimationClip(name, length, mode).Add("", ClipChannel.PositionX, ResponseCurve.Linear(0, 0, length, length));

    /// <summary>
    /// The two clips differ in length, 2 s and 4 s, so a normalised time worked out with the wrong
    /// state's length fails the test. Walk is the default state, which is what an empty state name
    /// is expected to leave playing.
    /// </summary>
    static Animator AnimatorWith(SceneObject o)
    {
        var a = o.AddComponent<Animator>();
        a.controller = new AnimatorController
        {
            layers =
            [
                new AnimatorLayer
                {
                    defaultState = "Walk",
                    states =
                    [
                        new AnimatorState { name = "Walk", clip = Slide("WalkClip", 2, WrapMode.Loop) },
                        new AnimatorState { name = "Run", clip = Slide("RunClip", 4, WrapMode.Loop) },
                    ],
                },
            ],
        };
        return a;
    }

    [Theory]
    [InlineData("", 0.5f, 1f, "Walk")]
    [InlineData("", 0f, 2f, "Walk")]
    [InlineData("Run", 0.25f, 1f, "Run")]
    [InlineData("Run", 0.75f, 0.5f, "Run")]
    public void AnimatorModifierStartsTheStateAtItsNormalisedTime(string state, float initialTime, float speed, string expected)
    {
        var o = new SceneObject("Dancer");
        // Held inactive until the modifier's fields are set, since it applies them when the object
        // is activated.
        o.SetActive(false);
        var animator = AnimatorWith(o);
        var m = o.AddComponent<AnimatorModifier>();
        (m.stateName, m.initialTime, m.speed) = (state, initialTime, speed);
        o.SetActive(true);
        // The frame adds its share of the clip to the start: Run from 0.25 at speed 1 reaches 0.25
        // + 0.02 / 4 = 0.255, and Run from 0.75 at half speed reaches 0.7525.
        Frames(1);
        var info = animator.GetCurrentState();
        Assert.Equal(expected, info.Name);
        Assert.Equal(speed, animator.Speed);
        // One frame of play has gone by since the jump.
        Assert.Equal(initialTime + 0.02f * speed / info.Length, info.NormalizedTime, 4);
    }

    /// <summary>
    /// A modifier on an object without an Animator or ClipAnimation has to pass over it silently,
    /// so the host's warning count must stay at zero.
    /// </summary>
    [Fact]
    public void ModifiersWithoutTheirComponentDoNothing()
    {
        var o = new SceneObject("Bare");
        o.AddComponent<AnimatorModifier>().stateName = "Run";
        o.AddComponent<AnimationModifier>().speed = 3;
        Frames(3);
        Assert.Equal(0, host.Warnings);
    }

    [Fact]
    public void AnimationModifierSetsTheDefaultClipsSpeedTimeAndWrap()
    {
        var o = new SceneObject("Door");
        o.SetActive(false);
        var anim = o.AddComponent<ClipAnimation>();
        anim.clip = Slide("Open", 1);
        // A second clip beside the default one, to show that the modifier changes the default
        // clip's state and leaves the others at speed 1 and their own wrap mode.
        anim.clips = [Slide("Other", 1)];
        var m = o.AddComponent<AnimationModifier>();
        (m.speed, m.initialTime, m.wrapMode) = (2f, 0.25f, WrapMode.Loop);
        o.SetActive(true);
        Frames(1);
        var state = anim["Open"]!;
        Assert.Equal((2f, WrapMode.Loop), (state.Speed, state.WrapMode));
        // The clip starts at 0.25 s and one frame at double speed adds 0.04 s, giving 0.29 s.
        Assert.Equal(0.25f + 0.02f * 2, state.Time, 4);
        Assert.Equal((1f, WrapMode.Default), (anim["Other"]!.Speed, anim["Other"]!.WrapMode));
        Frames(50); // two seconds at double speed: a clip played once would have ended
        Assert.True(anim.IsPlayingClip("Open"));
    }

    (SceneObject, ClipAnimation) TwoClipProp()
    {
        // Automatic play is off, so only the AnimationPlayer can start a clip. Hop lasts 0.5 s,
        // which is 25 frames, and Idle loops, so once begun it is still playing whenever a test
        // looks.
        var o = new SceneObject("Frog");
        o.SetActive(false);
        var anim = o.AddComponent<ClipAnimation>();
        anim.playAutomatically = false;
        anim.clips = [Slide("Hop", 0.5f), Slide("Idle", 1, WrapMode.Loop)];
        var p = o.AddComponent<AnimationPlayer>();
        (p._animation, p._firstAnimationName, p._secondAnimationName) = (anim, "Hop", "Idle");
        o.SetActive(true);
        return (o, anim);
    }

    [Fact]
    public void AnimationPlayerPlaysTheSecondClipAfterTheFirstsLength()
    {
        var (_, anim) = TwoClipProp();
        // Twenty frames are 0.4 s, inside Hop; ten more make 0.6 s, past its end.
        Frames(20);
        Assert.True(anim.IsPlayingClip("Hop"));
        Frames(10);
        Assert.True(anim.IsPlayingClip("Idle"));
    }

    /// <summary>
    /// The object goes off 0.2 s into Hop's 0.5 s and comes back for 0.8 s. Idle would have begun
    /// by then if the wait had survived or started afresh on the second activation.
    /// </summary>
    [Fact]
    public void AnimationPlayersWaitEndsWhenItsObjectIsSwitchedOff()
    {
        var (o, anim) = TwoClipProp();
        Frames(10);
        o.SetActive(false);
        Frames(2);
        o.SetActive(true);
        Frames(40);
        Assert.False(anim.IsPlayingClip("Idle"));
    }

    /// <summary>
    /// The tilt is ten degrees for each unit of the curve's value above 0.5: 1.5 gives 10 and -1
    /// gives -15. The curve is constant, so the time at which it is read cannot matter here.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, -15f)]
    public void ClockVibeTiltsByTheCurveAboutXAndZFacingAway(float value, float angle)
    {
        var o = new SceneObject("Clock");
        var v = o.AddComponent<ClockVibe>();
        v._deleteAnimCure = ResponseCurve.Constant(0, 10, value);
        Frames(1);
        AssertTurn(MathEx.Euler(angle, 180, angle), o.Transform.LocalRotation);
        Assert.Equal(0.2f + 0.02f, v._deleteAnimTime, 5);
    }

    /// <summary>
    /// The curve returns the time it is read at, which exposes the clock. The first frame reads 0.2
    /// * 10 = 2 and tilts by (2 - 0.5) * 10 = 15 degrees; the second reads 2.2 and tilts by 17. So
    /// the curve is read before the frame's time is added.
    /// </summary>
    [Fact]
    public void ClockVibeReadsTheCurveAtTenTimesItsTimeFromTwo()
    {
        var o = new SceneObject("Clock");
        var child = new SceneObject("Face");
        child.Transform.SetParent(o.Transform, false);
        var v = child.AddComponent<ClockVibe>();
        v._transform = o.Transform; // taken over by its own transform at first activation
        v._deleteAnimCure = ResponseCurve.Linear(0, 0, 100, 100);
        Frames(1);
        AssertTurn(MathEx.Euler(15, 180, 15), child.Transform.LocalRotation);
        Frames(1);
        AssertTurn(MathEx.Euler(17, 180, 17), child.Transform.LocalRotation);
        // The parent was assigned to the field, yet it has not turned: the component drives its
        // own transform.
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The limit lets
    /// through a difference of about half a degree.
    /// </summary>
    static void AssertTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "expected " + expected + ", got " + actual);

    [Fact]
    public void LineConnectorFollowsItsPointsInTheWorld()
    {
        var parent = new SceneObject("Rig");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var points = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("P" + i);
            p.Transform.SetParent(parent.Transform, false);
            p.Transform.LocalPosition = new Vector3(i, i * i, 0);
            points[i] = p.Transform;
        }
        var o = new SceneObject("Rope");
        var line = o.AddComponent<LineRenderer>();
        // More positions than there are points, so the connector has to cut the line down to
        // three.
        line.positions = new Vector3[8];
        o.AddComponent<LineConnector>().points = points;
        Frames(1);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(12, 4, 0), line.GetPosition(2));
        // Both the parent and a point's local place change, so the line must be read again from
        // world positions: point 1 lands at (0, 5, 0) + (0, 0, 3).
        parent.Transform.Position = new Vector3(0, 5, 0);
        points[1].LocalPosition = new Vector3(0, 0, 3);
        Frames(1);
        Assert.Equal(new Vector3(0, 5, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(0, 5, 3), line.GetPosition(1));
    }

    /// <summary>
    /// The extents grow by half the multiplier, so 2 leaves a box as it was and 1 halves it.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1000f, 500f)]
    [InlineData(4f, 2f)]
    [InlineData(1f, 0.5f)]
    public void CullDisablerScalesMeshBoundsAboutTheirCentre(float multiplier, float growth)
    {
        var root = new SceneObject("Ragdoll");
        root.SetActive(false);
        root.Transform.Position = new Vector3(3, 1, 0);
        MeshRenderer Part(string name, Vector3 at, bool active = true)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = new Vector3(1, 2, 0.5f);
            o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            o.SetActive(active);
            return o.AddComponent<MeshRenderer>();
        }
        var own = root.AddComponent<SkinnedMeshRenderer>();
        own.primitive = PrimitiveType.Sphere;
        var arm = Part("Arm", new Vector3(1, 0, 0));
        var hidden = Part("Hidden", new Vector3(-1, 0, 0), active: false);
        var label = root.AddComponent<LineRenderer>();
        label.SetPositions([Vector3.Zero, Vector3.One]);
        root.AddComponent<CullDisabler>().sizeMultiplier = multiplier;
        // Read while the root is still inactive, before the CullDisabler has acted.
        var before = new[] { own.Bounds, arm.Bounds, hidden.Bounds, label.Bounds };
        root.SetActive(true);
        Frames(1);

        foreach (var (r, b) in new (Renderer, Bounds)[] { (own, before[0]), (arm, before[1]) })
        {
            Assert.Equal(b.center, r.Bounds.center);
            Assert.True(Vector3.Distance(b.extents * growth, r.Bounds.extents) < 1e-3f * growth, "got " + r.Bounds);
        }
        // An inactive child and a LineRenderer keep their bounds; only the active mesh renderers
        // grow.
        Assert.Equal(before[2], hidden.Bounds);
        Assert.Equal(before[3], label.Bounds);
        // Grown once, in the world: moving away keeps the box where it was.
        arm.Transform.Position += new Vector3(50, 0, 0);
        Assert.Equal(before[1].center, arm.Bounds.center);
    }

    /// <summary>
    /// Pucks slide side by side on a frictionless floor 40 long. They start at X -15 and cover at
    /// most 8 in the 100 frames, so none reaches an edge, and their Z places keep them from
    /// touching.
    /// </summary>
    [Fact]
    public void PhysicsMaterialGeneratorGivesEachColliderItsOwnMaterial()
    {
        StepPhysicsInFrames("Physics");
        var floor = new SceneObject("Floor");
        var ice = floor.AddComponent<BoxCollider>();
        ice.size = new Vector3(40, 1, 4);
        ice.Material = new PhysicsMaterial(0, 0, 0);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);

        (BoxCollider, RigidBody) Puck(float z, float? friction)
        {
            var o = new SceneObject("Puck");
            o.Transform.Position = new Vector3(-15, 0.25f, z);
            var c = o.AddComponent<BoxCollider>();
            c.size = new Vector3(0.5f, 0.5f, 0.5f);
            var rb = o.AddComponent<RigidBody>();
            // Null leaves the puck without a generator, so its collider keeps a null material and
            // the default friction.
            if (friction is { } f)
            {
                var g = o.AddComponent<PhysicsMaterialGenerator>();
                (g.collider, g.dynamicFriction, g.staticFriction, g.bounciness) = (c, f, f, 0.25f);
            }
            return (c, rb);
        }
        var (slick, slickBody) = Puck(-1, 0f);
        var (plain, plainBody) = Puck(1, null);
        var (other, _) = Puck(0, 0f);
        Frames(1);
        var m = slick.Material!;
        Assert.Equal((0f, 0f, 0.25f), (m.dynamicFriction, m.staticFriction, m.bounciness));
        Assert.NotSame(m, other.Material);
        Assert.Null(plain.Material);

        slickBody.Velocity = plainBody.Velocity = new Vector3(4, 0, 0);
        Frames(100);
        Assert.True(slickBody.Velocity.X > 3.9f, "the slick puck slowed to " + slickBody.Velocity.X);
        // The floor's zero friction does not cancel the plain puck's own: it loses almost all of
        // its 4 in two seconds.
        Assert.True(plainBody.Velocity.X < 0.1f, "the plain puck still moves at " + plainBody.Velocity.X);
    }

    [Fact]
    public void ShowroomRunsItsBaysFromTheirTemplates()
    {
        Assert.NotNull(host.LoadStartScene("Gimmicks/Drivers"));
        Frames(175); // 3.5 s: the first clip is over and the timer has run out, before it is reset at 5 s
        var frog = SceneObject.Find("Bay1/Slot/Copy/Frog")!.GetComponent<ClipAnimation>()!;
        Assert.True(frog.IsPlayingClip("Breathe"));
        var timer = SceneObject.Find("Bay4/Timer")!.GetComponent<SpriteRendererAnimation>()!;
        Assert.False(timer._active);
        // The local X is measured within the bay's copy, so it does not depend on where the bay
        // stands.
        float Along(int i) => SceneObject.Find("Bay8/Slot/Copy/Puck" + i)!.Transform.LocalPosition.X;
        Assert.True(Along(0) < -1f, "the puck on the defaults moved to " + Along(0));
        Assert.True(Along(2) > 1f, "the puck without friction stopped at " + Along(2));
        // The three pucks must end in the order of their friction: defaults, creeping, none.
        Assert.True(Along(1) > Along(0) + 0.1f && Along(1) < Along(2), "the creeping puck is at " + Along(1));
    }
}
