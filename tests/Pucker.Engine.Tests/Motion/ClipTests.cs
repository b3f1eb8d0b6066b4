/*
 * Tests keyframed animation: sampling a clip onto an object tree, playing clips by name with
 * `ClipAnimation`, and playing states with `Animator`. Clips and prefabs are written as JSON into
 * a scratch content folder and loaded through `Resources`, or built in code. The host steps time
 * by a fixed 0.25 seconds per `RunFrame`, so every expected pose can be worked out from the number
 * of frames run. Later asserts in a test build on the time and pose that earlier ones left behind.
 */
using System.Numerics;
using Pucker.Engine.Animation;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Motion;

public sealed class ClipTests
{
    /// <summary>
    /// Keys are time, value and, where given, slope. The first two curves are straight lines, 1
    /// unit and 45 degrees a second. The scale curve gives no slopes, so the tests read it only at
    /// its keys and halfway between them, where it is 1.5.
    /// </summary>
    const string Wave = """
    { "type": "AnimationClip", "length": 2, "wrapMode": "Loop",
      "curves": [
        { "property": "PositionX", "curve": { "keys": [[0, 0, 1], [2, 2, 1]] } },
        { "path": "Arm", "property": "RotationZ", "curve": { "keys": [[0, 0, 45], [2, 90, 45]] } },
        { "path": "Arm/Hand", "property": "ScaleY", "curve": { "keys": [[0, 1], [1, 2], [2, 1]] } }
      ] }
    """;

    static GameHost Host() => Hosts.Headless(0.25);

    static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>
    /// Values the clip does not animate are set away from their defaults (height 5, arm tilt 10,
    /// hand width 3), so a sampler that overwrote a whole vector instead of one component would be
    /// caught.
    /// </summary>
    static SceneObject Rig()
    {
        var root = new SceneObject("Rig");
        root.Transform.Position = new Vector3(0, 5, 0);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalScale = new Vector3(3, 1, 1);
        return root;
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// At 0.5 seconds the lines give x = 0.5 and 45 * 0.5 = 22.5 degrees. The last case samples a
    /// looping clip exactly at its length and expects the end pose, not the start, so
    /// `SampleAnimation` does not wrap there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 22.5f, 1.5f)]
    [InlineData(1f, 1f, 45f, 2f)]
    [InlineData(1.5f, 1.5f, 67.5f, 1.5f)]
    [InlineData(2f, 2f, 90f, 1f)]
    public void A_clip_from_content_poses_each_named_channel_and_keeps_the_rest(float time, float x, float armZ, float handY)
    {
        using var content = new ScratchContent();
        using var host = Host();
        content.Write("Animations/Wave.json", Wave);
        var clip = Resources.Load<AnimationClip>("Animations/Wave")!;
        Assert.Equal("Wave", clip.ClipName);
        var rig = Rig();
        clip.SampleAnimation(rig, time);
        var arm = rig.Transform.Find("Arm")!;
        Near(new Vector3(x, 5, 0), rig.Transform.LocalPosition);
        Near(new Vector3(10, 0, armZ), arm.LocalEulerAngles);
        Near(new Vector3(3, handY, 1), arm.Find("Hand")!.LocalScale);
        Assert.Equal(handY, clip.Evaluate("Arm/Hand", ClipChannel.ScaleY, time), 4);
    }

    /// <summary>
    /// Starting at 0.5 with speed 2, a frame adds 0.5 seconds, so the six frames stand at 1, 1.5,
    /// 2, 2.5, 3 and 3.5 on a clip of length 2. At 2.5 a loop gives 0.5, ping-pong 4 - 2.5 = 1.5,
    /// and the others hold 2. `ClampForever` still counts as playing past the end; `Once` and
    /// `Default` do not.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1f, 0f, 0.5f, 1.5f, true)]
    [InlineData(WrapMode.PingPong, 1f, 2f, 1.5f, 0.5f, true)]
    [InlineData(WrapMode.ClampForever, 1f, 2f, 2f, 2f, true)]
    [InlineData(WrapMode.Once, 1f, 2f, 2f, 2f, false)]
    [InlineData(WrapMode.Default, 1f, 2f, 2f, 2f, false)]
    public void A_clip_plays_by_name_from_a_start_time_at_a_speed_under_a_wrap_mode(WrapMode mode, float x1, float x3, float x4, float x6, bool playingAtEnd)
    {
        using var host = Host();
        var o = new SceneObject("o");
        var slide = new AnimationClip("Slide", 2).Add("", ClipChannel.PositionX, ResponseCurve.Linear(0, 0, 2, 2));
        var anim = o.AddComponent<ClipAnimation>();
        // Keeps the clip from starting on its own, so the speed, time and wrap mode set below are
        // in place before `Play`, which has to start from that time.
        anim.playAutomatically = false;
        anim.clips = [slide];
        var state = anim["Slide"]!;
        state.Speed = 2;
        state.Time = 0.5f;
        state.WrapMode = mode;
        Assert.True(anim.Play("Slide"));
        var xs = new float[6];
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            xs[i] = o.Transform.Position.X;
        }
        Assert.Equal([x1, x3, x4, x6], new[] { xs[0], xs[2], xs[3], xs[5] }.Select(v => MathF.Round(v, 4)));
        Assert.Equal(playingAtEnd, anim.IsPlayingClip("Slide"));
    }

    [Fact]
    public void The_default_clip_plays_itself_and_others_follow_by_name_until_a_missing_one()
    {
        using var content = new ScratchContent();
        using var host = Host();
        content.Write("Animations/Wave.json", Wave);
        content.Write("Prefabs/Waver.json", """
        { "name": "Waver",
          "components": [ { "type": "ClipAnimation", "clips": ["Animations/Wave"],
            "clip": { "clipName": "Rise", "length": 1, "curves": [ { "property": "PositionY", "curve": { "keys": [[0, 0, 3], [1, 3, 3]] } } ] } } ],
          "children": [ { "name": "Arm", "children": [ { "name": "Hand" } ] } ] }
        """);
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Waver")!);
        var anim = o.GetComponent<ClipAnimation>()!;
        // Already playing before any frame has run: instantiating the prefab is enough to start
        // its default clip.
        Assert.True(anim.IsPlayingClip("Rise"));
        Assert.Equal(2f, anim.GetClip("Wave")!.length);
        Frames(host, 2);
        // Two frames are 0.5 seconds at slope 3, so 1.5. Two more reach the clip's length of 1,
        // where it stops and leaves the object at 3.
        Assert.Equal(1.5f, o.Transform.Position.Y, 4);
        Frames(host, 2);
        Assert.False(anim.IsPlaying);
        Assert.Equal(3f, o.Transform.Position.Y, 4);
        anim.Play("Wave");
        host.RunFrame();
        Assert.Equal(0.25f, o.Transform.Position.X, 4);
        // `Wave` has no curve for Y, so the height `Rise` ended on stays.
        Assert.Equal(3f, o.Transform.Position.Y, 4);
        using (TestLog.Expect("no clip named 'Jump'"))
        {
            Assert.False(anim.Play("Jump"));
        }
        // A failed `Play` must not disturb the clip that is already running.
        Assert.True(anim.IsPlayingClip("Wave"));
        // Switched off, it holds; back on, it goes on from there.
        o.SetActive(false);
        Frames(host, 4);
        o.SetActive(true);
        host.RunFrame();
        // The four frames spent inactive add nothing: 0.25 from before plus one frame gives 0.5.
        Assert.Equal(0.5f, o.Transform.Position.X, 4);
    }

    /// <summary>
    /// `Idle` is listed second, so starting in it proves that `defaultState` is used rather than
    /// the first entry. `Spin` turns 90 degrees a second for 2 seconds and sets no wrap mode.
    /// </summary>
    const string Puppet = """
    { "name": "Puppet",
      "components": [ { "type": "Animator", "controller": { "layers": [ { "defaultState": "Idle", "states": [
        { "name": "Spin", "clip": { "length": 2, "curves": [ { "property": "RotationY", "curve": { "keys": [[0, 0, 90], [2, 180, 90]] } } ] } },
        { "name": "Idle", "clip": { "length": 1, "wrapMode": "Loop", "curves": [ { "property": "PositionY", "curve": { "keys": [[0, 0, 1], [1, 1, 1]] } } ] } }
      ] } ] } } ] }
    """;

    [Fact]
    public void An_animator_starts_its_default_state_and_plays_states_from_normalised_times()
    {
        using var content = new ScratchContent();
        using var host = Host();
        content.Write("Prefabs/Puppet.json", Puppet);
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Puppet")!);
        var animator = o.GetComponent<Animator>()!;
        Frames(host, 6);
        var idle = animator.GetCurrentState();
        Assert.True(idle.IsName("Idle"));
        Assert.True(idle.Loop);
        // Six frames are 1.5 seconds of a one-second loop. Normalised time keeps counting past 1,
        // while the pose uses the remainder, 0.5.
        Assert.Equal(1.5f, idle.NormalizedTime, 4);
        Assert.Equal(0.5f, o.Transform.Position.Y, 4);

        // Normalised 0.5 of a 2-second clip is 1 second; one frame later it is 1.25 * 90 = 112.5
        // degrees. At speed 2 the next frame adds half a second: 1.75 * 90 = 157.5.
        Assert.True(animator.Play("Spin", 0, 0.5f));
        host.RunFrame();
        Assert.Equal(112.5f, o.Transform.LocalEulerAngles.Y, 3);
        animator.speed = 2;
        host.RunFrame();
        Assert.Equal(157.5f, o.Transform.LocalEulerAngles.Y, 3);
        Frames(host, 3);
        // A state whose clip does not loop holds its end while its time goes on.
        Assert.Equal(180f, o.Transform.LocalEulerAngles.Y, 3);
        // Three more frames at speed 2 bring the time to 3.25 seconds, and 3.25 / 2 = 1.625.
        Assert.Equal(1.625f, animator.GetCurrentState().NormalizedTime, 4);
        Assert.Equal(0.5f, o.Transform.Position.Y, 4);

        // Restarting the current state at its middle, as an empty state name asks.
        animator.speed = 1;
        Assert.True(animator.Restart(0, 0.5f));
        host.RunFrame();
        Assert.Equal(112.5f, o.Transform.LocalEulerAngles.Y, 3);
        // Playing the state it is in, without a time, goes on.
        animator.Play("Spin");
        host.RunFrame();
        // The time ran on from 1.25 to 1.5 seconds, 135 degrees; a restart would have given 22.5.
        Assert.Equal(135f, o.Transform.LocalEulerAngles.Y, 3);

        // The pose is back to its values from before any animation at once, without a frame in
        // between, and the default state starts over from zero.
        animator.Rebind();
        Assert.Equal(0f, o.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, o.Transform.Position.Y, 4);
        Assert.True(animator.GetCurrentState().IsName("Idle"));
        host.RunFrame();
        Assert.Equal(0.25f, o.Transform.Position.Y, 4);

        using (TestLog.Expect("no state 'Dance' in layer 0"))
        {
            Assert.False(animator.Play("Dance"));
        }
        using (TestLog.Expect("not one of its 1 layers"))
        {
            Assert.False(animator.Play("Idle", 1));
        }
    }

    [Fact]
    public void Broken_clips_and_controllers_say_what_is_wrong()
    {
        using var content = new ScratchContent();
        using var host = Host();
        // The error must point at the second of the two states, index 1, where the duplicate name
        // appears.
        content.Write("Prefabs/Twins.json", """
        { "name": "Twins", "components": [ { "type": "Animator", "controller": { "layers": [ { "states": [ { "name": "A" }, { "name": "A" } ] } ] } } ] }
        """);
        content.Write("Animations/Short.json", """{ "type": "AnimationClip", "length": -1 }""");
        using (TestLog.Expect("at $.components[0].controller.layers[0].states[1].name: two states are named 'A'"))
        {
            Assert.Null(Resources.Load<SceneObject>("Prefabs/Twins"));
        }
        using (TestLog.Expect("content error in Animations/Short.json at $.length"))
        {
            Assert.Null(Resources.Load<AnimationClip>("Animations/Short"));
        }
        // A curve aimed at an object the rig lacks is left out with one line; the others still play.
        var rig = Rig();
        var clip = new AnimationClip("Lost", 1)
            .Add("Leg", ClipChannel.PositionX, ResponseCurve.Linear(0, 0, 1, 1))
            .Add("", ClipChannel.PositionZ, ResponseCurve.Linear(0, 0, 1, 4));
        using (TestLog.Expect("clip 'Lost': no object 'Leg' under 'Rig'"))
        {
            clip.SampleAnimation(rig, 0.5f);
        }
        // Z is halfway along 0 to 4, so 2, while X keeps 0 because the curve for the missing
        // object must not fall back to the root.
        Near(new Vector3(0, 5, 2), rig.Transform.Position);
    }
}
