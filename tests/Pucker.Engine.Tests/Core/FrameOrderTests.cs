/*
 * Checks how the host divides a frame: how many fixed steps it runs, in which order components are
 * called, and when objects start and are destroyed. Recorder appends a line to a static list for
 * each callback, and the tests drive the host with RunFrame and compare that list or the step
 * counter. The list outlives a single test, so tests that use it clear it before creating objects.
 */
using System.Collections;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> events = new();
    /// <summary>
    /// Tests set this after AddComponent, which has already run Awake and OnEnable on an active
    /// object, so those two are logged under "r" and only later calls use the new label.
    /// </summary>
    public string label = "r";
    public bool startRoutine;

    protected internal override void Awake() => events.Add(label + ".Awake");
    protected internal override void OnEnable() => events.Add(label + ".OnEnable");
    protected internal override void Start()
    {
        events.Add(label + ".Start");
        if (startRoutine)
        {
            // Both routines reach their first yield without logging, so an entry always marks a
            // resumption and not the start.
            StartRoutine(FrameRoutine());
            StartRoutine(StepRoutine());
        }
    }
    protected internal override void FixedUpdate() => events.Add(label + ".Fixed");
    protected internal override void Update() => events.Add(label + ".Update");
    protected internal override void LateUpdate() => events.Add(label + ".Late");
    protected internal override void OnDisable() => events.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => events.Add(label + ".OnDestroy");

    IEnumerator FrameRoutine()
    {
        while (true)
        {
            yield return null;
            events.Add(label + ".Routine");
        }
    }

    IEnumerator StepRoutine()
    {
        while (true)
        {
            // Resumes after the FixedUpdate of each step, so it logs twice in a frame with two
            // steps, while FrameRoutine logs once.
            yield return WaitForFixedStep.Instance;
            events.Add(label + ".StepRoutine");
        }
    }
}

public class FrameOrderTests
{
    /// <summary>
    /// A step lasts 0.02 s and only whole steps run: 0.05 s holds 2.5 and gives 2, and 0.016 s
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(0.016, 0)]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.16, 8)]
    [InlineData(1.0, 8)] // the 1/3 s maximum delta holds 16; the step budget runs 8
    public void One_frame_runs_the_physics_steps_its_time_holds(double frameTime, int steps)
    {
        using var host = Hosts.Headless(frameTime);
        host.RunFrame();
        Assert.Equal(steps, host.PhysicsSteps);
    }

    /// <summary>
    /// Leftover time moves on to the next frame. With 0.016 s the total passes 0.032, 0.048, 0.064
    /// and 0.08, so five frames run 0, 1, 1, 1, 1 steps. Likewise 300 frames of 1/60 s make 5 s, or
    /// 250 steps, with none lost to rounding.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 300, 250)]
    [InlineData(0.016, 5, 4)]
    [InlineData(0.05, 10, 25)]
    public void The_accumulator_carries_remainders_exactly(double frameTime, int frames, int steps)
    {
        using var host = Hosts.Headless(frameTime);
        long before = 0;
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            long ran = host.PhysicsSteps - before;
            before = host.PhysicsSteps;
            // Keeps the steps spread evenly: at 0.05 s a frame may run 2 or 3, so a right total
            // reached in bursts still fails.
            Assert.InRange(ran, (long)Math.Floor(frameTime / 0.02), (long)Math.Ceiling(frameTime / 0.02));
        }
        Assert.Equal(steps, host.PhysicsSteps);
    }

    [Fact]
    public void Delta_is_capped_and_scaled()
    {
        using var host = Hosts.Headless(1.0);
        Time.TimeScale = 0.5f;
        host.RunFrame();
        Assert.Equal(1f, Time.UnscaledDeltaTime, 5);
        // The cap comes before the scale: 1 s is cut to 1/3 and then halved to 1/6. Scaling first
        // would give 0.5, capped to 1/3. The unscaled delta keeps the full second.
        Assert.Equal(1f / 6f, Time.DeltaTime, 5);
        Assert.Equal(8, host.PhysicsSteps);
    }

    [Fact]
    public void Moments_run_in_frame_order()
    {
        using var host = Hosts.Headless(0.05);
        Recorder.events.Clear();
        var o = new SceneObject("o");
        // Start waits for the next frame, so setting startRoutine after AddComponent is still in
        // time for it.
        o.AddComponent<Recorder>().startRoutine = true;
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.events);
        host.RunFrame();
        // 0.05 s holds two steps, hence two Fixed and StepRoutine pairs. Start precedes the first
        // step, and the frame routine resumes between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable", "r.Start",
            "r.Fixed", "r.StepRoutine", "r.Fixed", "r.StepRoutine",
            "r.Update", "r.Routine", "r.Late",
        }, Recorder.events);
    }

    [Fact]
    public void A_newly_active_object_starts_before_its_first_frame()
    {
        using var host = Hosts.Headless();
        Recorder.events.Clear();
        var o = new SceneObject("late");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        host.RunFrame();
        // On an inactive object not even Awake runs, so the list stays empty until
        // SetActive(true).
        Assert.Empty(Recorder.events);
        o.SetActive(true);
        host.RunFrame();
        int start = Recorder.events.IndexOf("r.Start");
        Assert.True(start >= 0);
        Assert.True(start < Recorder.events.IndexOf("r.Update"));
        Assert.Single(Recorder.events, e => e == "r.Start");

        // A disabled component waits for its own activation.
        Recorder.events.Clear();
        var p = new SceneObject("p");
        var q = p.AddComponent<Recorder>();
        q.label = "q";
        q.Enabled = false;
        host.RunFrame();
        Assert.DoesNotContain("q.Start", Recorder.events);
        q.Enabled = true;
        host.RunFrame();
        Assert.True(Recorder.events.IndexOf("q.Start") < Recorder.events.IndexOf("q.Update"));
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var host = Hosts.Headless();
        Recorder.events.Clear();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().label = "c";
        host.RunFrame();
        // Destroying the parent takes the child along, but only during the next RunFrame; until
        // then the child is still usable.
        SceneObject.Destroy(parent);
        Assert.False(child.IsDestroyed);
        host.RunFrame();
        Assert.True(child.IsDestroyed);
        // The frame also logs updates, so the list is filtered to the two closing calls, which
        // must come once each with OnDisable first.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, Recorder.events.Where(e => e is "c.OnDisable" or "c.OnDestroy"));
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Tags_find_active_objects_only()
    {
        using var host = Hosts.Headless();
        var a = new SceneObject("a") { Tag = "Player" };
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Player"));
        // Deactivating hides the object from the search but leaves its tag in place.
        Assert.True(a.CompareTag("Player"));
    }
}
