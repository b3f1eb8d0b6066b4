using System.Numerics;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Testing;

/// <summary>
/// Gimmicks on small real objects in a seeded headless host, one host per test. Dispose lets go of the pointers a
/// test pressed, then ends the host.
/// </summary>
public abstract class GimmickFixture : IDisposable
{
    readonly int seed;
    readonly bool stepPhysics;
    PhysicsStepper? stepper;

    protected GameHost host;

    /// <summary>With stepPhysics the world steps in the frames, the way the game and the showrooms step it.</summary>
    protected GimmickFixture(int seed, double frameTime = 1.0 / 60.0, bool stepPhysics = false)
    {
        this.seed = seed;
        this.stepPhysics = stepPhysics;
        host = Start(frameTime);
    }

    GameHost Start(double frameTime)
    {
        var h = GameHost.CreateHeadless(new LaunchOptions { Seed = seed, FrameTime = frameTime });
        if (stepPhysics) stepper = new SceneObject("Physics").AddComponent<PhysicsStepper>();
        return h;
    }

    /// <summary>The stepper the fixture made (with stepPhysics).</summary>
    protected PhysicsStepper Stepper => stepper ?? throw new InvalidOperationException("the fixture steps no physics");

    /// <summary>A fresh host (and stepper) at another frame length.</summary>
    protected void Restart(double frameTime)
    {
        host.Dispose();
        host = Start(frameTime);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>Runs frames until n more physics steps have run.</summary>
    protected void Steps(int n)
    {
        long end = host.PhysicsSteps + n;
        while (host.PhysicsSteps < end) host.RunFrame();
    }

    /// <summary>The world steps in the frames from now on, the way the game and the showrooms step it.</summary>
    protected static PhysicsStepper StepPhysicsInFrames(string name = "Stepper") => new SceneObject(name).AddComponent<PhysicsStepper>();

    /// <summary>An object to set up before it wakes.</summary>
    protected static SceneObject Inactive(string name, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        return o;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    protected static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, "expected " + expected + ", got " + actual);

    public virtual void Dispose()
    {
        Input.ClearPointer(0);
        Input.ClearPointer(1);
        host.Dispose();
    }
}
