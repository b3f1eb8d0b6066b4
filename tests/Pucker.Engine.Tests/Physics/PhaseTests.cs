using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Physics;

public class PhaseTests
{
    /// <summary>
    /// Static, so entries outlive a test case; the phase test clears it before adding probes.
    /// </summary>
    static readonly List<string> seen = new();

    // Each notes where it ran: its name and the world's step count at that moment.
    abstract class Probe : Behaviour
    {
        protected internal override void FixedUpdate() => seen.Add(SceneObject.Name + "@" + Engine.Physics.StepCount);
    }

    [PhysicsPhase(PhysicsPhase.Controls)]
    sealed class ControlProbe : Probe;

    [PhysicsPhase(PhysicsPhase.Forces)]
    sealed class ForceProbe : Probe
    {
        protected internal override void OnCollisionEnter(Collision collision) => seen.Add("contact@" + Engine.Physics.StepCount);
    }

    [PhysicsPhase(PhysicsPhase.AfterStep)]
    sealed class AfterProbe : Probe;

    sealed class PlainProbe : Probe;

    static void Add<T>(string name) where T : Probe, new() => new SceneObject(name).AddComponent<T>();

    [Theory]
    [InlineData("driver first", true)]
    [InlineData("driver last", true)]
    [InlineData("no driver", false)]
    public void Phases_run_in_their_order_around_the_step_whatever_was_made_first(string layout, bool stepped)
    {
        using var host = Hosts.Headless(0.02);
        seen.Clear();
        PhysicsTestKit.Floor();
        if (layout == "driver first") new SceneObject("Driver").AddComponent<PhysicsDriver>();
        // Added in the reverse of phase order, so creation order alone could not give the expected
        // result.
        Add<AfterProbe>("after");
        Add<PlainProbe>("plain");
        // The falling ball touches the floor in its first step: the contact comes between the step and the after phase.
        var ball = PhysicsTestKit.Ball("forces", new Vector3(0, 0.49f, 0));
        ball.SceneObject.AddComponent<ForceProbe>();
        Add<ControlProbe>("controls");
        if (layout == "driver last") new SceneObject("Driver").AddComponent<PhysicsDriver>();

        host.RunFrame();

        // Behaviours in no phase keep their creation order before the phases that no stepper ran.
        string[] expected = stepped
            ? ["plain@0", "controls@0", "forces@0", "contact@1", "after@1"]
            : ["plain@0", "controls@0", "forces@0", "after@0"];
        // The driver runs the phases and the step at its own place in creation order. Made first,
        // it has finished before the plain probe runs, which therefore notes step 1. Made last, it
        // follows the plain probe, which still sees step 0.
        if (layout == "driver first") expected = ["controls@0", "forces@0", "contact@1", "after@1", "plain@1"];
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_world_and_query_setting()
    {
        using var a = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        PhysicsTestKit.Ball("a", new Vector3(0, 5, 0));
        Engine.Physics.QueriesHitTriggers = false;
        Engine.Physics.Simulate(PhysicsTestKit.Step);
        // Creating the second host makes it current, so the same static calls now reach its world:
        // default query setting, no steps and no ball.
        using var b = GameHost.CreateHeadless(new LaunchOptions { SideBySide = true });
        Assert.True(Engine.Physics.QueriesHitTriggers);
        Assert.Equal(0, Engine.Physics.StepCount);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 5, 0), 1));
        // Switching back must bring back the setting, the step count and the ball of the first
        // host untouched.
        a.MakeCurrent();
        Assert.False(Engine.Physics.QueriesHitTriggers);
        Assert.Equal(1, Engine.Physics.StepCount);
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 5, 0), 1));
    }
}
