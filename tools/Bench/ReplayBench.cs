using System.Diagnostics;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Testing;

namespace Bench;

/// <summary>
/// The managed bytes a frame allocates while the mouse moves every frame and presses and releases every two seconds
/// and the session is recorded, and then while that recording plays back headless. The scene's pointer drag is off
/// there, so the figures are the input path's own; a third run lets it drag the ragdolls about.
/// </summary>
public static class ReplayBench
{
    const int WarmUp = 600;
    const int Stretch = 120;
    const int Stretches = 10;

    static readonly (Vector2 centre, Vector2 radius) Floor = (new(270, 480), new(150, 200));

    /// <summary>Returns 1 when a steady frame of recording or replaying allocates, or a run logs an error.</summary>
    public static int Run()
    {
        using var data = ScratchData.ForProcess("bench-replay");
        var file = Path.Combine(data, "rec.json");
        int worst = 0;
        data.OpenPreferences();
        // A first, unreported run brings the code to its final tier, so the first figures are not the compiler's.
        using (var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = data, Seed = 1 }))
        {
            host.LoadStartScene("Demo/Ragdolls");
            Measure(host, Drag);
        }
        using (var host = new GameHost(new HeadlessPlatform(), new LaunchOptions { Headless = true, Seed = 1, DataDir = data, Record = file }))
        {
            host.LoadStartScene("Demo/Ragdolls");
            NoDrag();
            worst |= Report("recording", Measure(host, Drag), host, strict: true);
        }
        using (var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = data, Replay = file }))
        {
            host.LoadStartScene("Demo/Ragdolls");
            NoDrag();
            worst |= Report("replaying", Measure(host, null), host, strict: true);
        }
        using (var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = data, Seed = 1 }))
        {
            host.LoadStartScene("Demo/Ragdolls");
            worst |= Report("dragging ragdolls", Measure(host, Drag), host, strict: false);
        }
        return worst;
    }

    static void NoDrag() => SceneObject.FindObjectOfType<PointerDrag>()!.Enabled = false;

    /// <summary>What the window's device side does for frame f: the mouse circles with its button held, let go for a third of a second every two seconds.</summary>
    static void Drag(int f)
    {
        var w = Floor.centre + Floor.radius * new Vector2(MathF.Cos(f * 0.05f), MathF.Sin(f * 0.05f));
        var s = Input.WindowToScreen(w, Screen.WindowWidth, Screen.WindowHeight);
        int phase = f % 120;
        Input.DeviceEvent(0, phase == 0 ? PointerEventKind.Down : phase == 100 ? PointerEventKind.Up : PointerEventKind.Move, s, w);
    }

    /// <summary>As the frame bench measures: ten two-second stretches after a warm-up, each frame measured.</summary>
    static (AllocationProbe, double seconds) Measure(GameHost host, Action<int>? device)
    {
        int frame = 0;
        for (; frame < WarmUp; frame++)
        {
            device?.Invoke(frame);
            host.RunFrame();
        }
        var probe = new AllocationProbe();
        Action<int> step = _ =>
        {
            device?.Invoke(frame++);
            host.RunFrame();
        };
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Stretches; s++) probe.Stretch(Stretch, step);
        sw.Stop();
        return (probe, sw.Elapsed.TotalSeconds);
    }

    static int Report(string what, (AllocationProbe probe, double seconds) m, GameHost host, bool strict)
    {
        BenchOutput.Line($"Demo/Ragdolls {what}: {BenchOutput.SteadyFrames(m.probe, Stretch, "overall", m.seconds)}, errors {host.Errors.Count}");
        return host.Errors.Count > 0 || (strict && m.probe.Quietest > 0) ? 1 : 0;
    }
}
