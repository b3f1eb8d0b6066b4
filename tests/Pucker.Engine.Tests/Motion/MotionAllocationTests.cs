/*
 * Measures that a running scene full of motion allocates no memory per frame. Restless supplies
 * the awkward part, starting tweens from completions, killing one over and over and reshaping a
 * mesh, while the test adds endless tweens, a clip and an animator. The scene first runs 240
 * frames to settle, and only then are allocations counted.
 */
using System.Numerics;
using Pucker.Engine.Animation;
using Pucker.Engine.Tweening;

namespace Pucker.Engine.Tests.Motion;

/// <summary>Keeps making tweens from completions and wobbles a mesh every frame, the way gimmicks do.</summary>
public sealed class Restless : Behaviour
{
    public Transform? hopper;
    public Transform? spinner;
    DeformableMesh? jelly;
    /// <summary>
    /// Kept in fields because turning an instance method into a delegate allocates each time, which
    /// would count against the tweens.
    /// </summary>
    Action hopUp = null!;
    Action hopDown = null!;
    Action<float> setLevel = null!;
    Tween spin;
    float level;
    float clock;

    protected internal override void Start()
    {
        hopUp = HopUp;
        hopDown = HopDown;
        setLevel = v => level = v;
        jelly = DeformableMesh.Of(SceneObject);
        // Comes last: HopUp hands hopDown to the tween, so the delegates must exist by now.
        HopUp();
    }

    void HopUp() => Tweens.MoveY(hopper!, 1f, 0.3f).SetEase(Ease.OutCubic).OnComplete(hopDown);

    /// <summary>
    /// Up and down start each other when they complete, so the hop goes on without end.
    /// </summary>
    void HopDown()
    {
        Tweens.MoveY(hopper!, 0f, 0.3f).SetEase(Ease.OutBounce).OnComplete(hopUp);
        Tweens.Float(0, 1, 0.2f, setLevel);
    }

    protected internal override void Update()
    {
        clock += Time.DeltaTime;
        // Started and stopped over and over, as a prop switched on and off would.
        if (!spin.IsActive) spin = Tweens.RotateBy(spinner!, new Vector3(0, 0, -360), 1f).SetLoops(-1).SetEase(Ease.Linear);
        else if (clock > 0.5f)
        {
            clock = 0;
            spin.Kill();
        }
        var current = jelly!.Current;
        var rest = jelly.Rest;
        // Scaled from the rest shape, not the current one, so the swelling stays between 1 and 1.1
        // and does not build up.
        for (int i = 0; i < current.Length; i++) current[i] = rest[i] * (1 + 0.1f * level);
        jelly.Apply();
    }
}

public sealed class MotionAllocationTests
{
    [Fact]
    public void Running_tweens_clips_animators_and_deformed_meshes_allocate_nothing()
    {
        using var host = Hosts.Headless();
        // Two endless tweens on each of 30 objects make 60. With the hop that is 61, and the level
        // and spin tweens, which come and go, bring it to at most 63, the range checked at the
        // end.
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("bob" + i);
            Tweens.MoveX(o.Transform, 3f, 0.5f + i * 0.05f).SetEase((Ease)(i % 31)).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
            Tweens.RotateBy(o.Transform, new Vector3(0, 90, 0), 0.7f, Space.Self).SetLoops(-1, LoopType.Yoyo);
        }
        var slide = new AnimationClip("Slide", 1, WrapMode.PingPong)
            .Add("", ClipChannel.PositionZ, ResponseCurve.Linear(0, 0, 1, 2))
            .Add("", ClipChannel.RotationX, new ResponseCurve(new Keyframe(0, 0), new Keyframe(0.5f, 40), new Keyframe(1, 0)));
        var clipped = new SceneObject("clipped").AddComponent<ClipAnimation>();
        clipped.clip = slide;
        clipped.Play();
        var puppet = new SceneObject("puppet");
        // Inactive while the controller is assigned, so the animator does not start without one.
        puppet.SetActive(false);
        var animator = puppet.AddComponent<Animator>();
        animator.controller = new AnimatorController
        {
            layers = [new AnimatorLayer { states = [new AnimatorState { name = "Go", clip = slide }, new AnimatorState { name = "Back", clip = slide, speed = -1 }] }],
        };
        puppet.SetActive(true);
        var jelly = new SceneObject("jelly");
        jelly.AddComponent<MeshFilter>().primitive = PrimitiveType.Sphere;
        var restless = jelly.AddComponent<Restless>();
        restless.hopper = new SceneObject("hopper").Transform;
        restless.spinner = new SceneObject("spinner").Transform;

        host.Run(240);
        Assert.Equal(0, AllocationProbe.QuietestOf(6, () =>
        {
            for (int i = 0; i < 120; i++)
            {
                // Switches state at frames 0, 40 and 80, playing Back, Go and Back, so state
                // changes are measured too.
                if (i % 40 == 0) animator.Play(i % 80 == 0 ? "Back" : "Go", 0, 0.25f);
                host.RunFrame();
            }
        }));
        // The sixty loops and the hop are still going.
        Assert.InRange(Tweens.RunningCount, 61, 63);
    }
}
