using System.Diagnostics;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Bench;

/// <summary>
/// The managed bytes a steady frame allocates while the mouse moves, presses and releases every frame and the session
/// is recorded, and then while that recording plays back headless. The scene's pointer drag is off there, so the
/// numbers are the input path's own; a third run lets it drag the ragdolls about, which adds what the physics layer
/// allocates after ray queries between its steps.
/// </summary>
public static class ReplayBench
{
    const int Warm = 600;
    const int Measured = 1200;

    public static int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "pucker-bench-replay-" + Environment.ProcessId);
        var file = Path.Combine(data, "rec.json");
        int worst = 0;
        try
        {
            Preferences.Open(data);
            using (var host = new GameHost(new HeadlessPlatform(), new LaunchOptions { Headless = true, Seed = 1, DataDir = data, Record = file }))
            {
                host.LoadStartScene("Demo/Ragdolls");
                NoDrag();
                Drag(host, Warm, 0, Floor);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                Drag(host, Measured, Warm, Floor);
                worst |= Report("recording", GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed, host);
            }
            using (var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = data, Replay = file }))
            {
                host.LoadStartScene("Demo/Ragdolls");
                NoDrag();
                host.Run(Warm);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.Run(Measured);
                worst |= Report("replaying", GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed, host);
            }
            using (var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = data, Seed = 1 }))
            {
                host.LoadStartScene("Demo/Ragdolls");
                Drag(host, Warm, 0, Floor);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                Drag(host, Measured, Warm, Floor);
                worst |= Report("dragging ragdolls", GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed, host);
            }
            Preferences.Close();
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
        return worst;
    }

    static readonly (Vector2 centre, Vector2 radius) Floor = (new(270, 480), new(150, 200));

    static void NoDrag() => SceneObject.FindObjectOfType<PointerDrag>()!.Enabled = false;

    /// <summary>Circles the mouse in window pixels with the button held, pressing and releasing every two seconds.</summary>
    static void Drag(GameHost host, int frames, int from, (Vector2 centre, Vector2 radius) circle)
    {
        for (int f = from; f < from + frames; f++)
        {
            var w = circle.centre + circle.radius * new Vector2(MathF.Cos(f * 0.05f), MathF.Sin(f * 0.05f));
            var s = Input.WindowToScreen(w, Screen.WindowWidth, Screen.WindowHeight);
            int phase = f % 120;
            Input.DeviceEvent(0, phase == 0 ? PointerEventKind.Down : phase == 100 ? PointerEventKind.Up : PointerEventKind.Move, s, w);
            host.Run(1);
        }
    }

    static int Report(string what, long bytes, TimeSpan took, GameHost host)
    {
        Console.WriteLine(FormattableString.Invariant(
            $"Demo/Ragdolls {what}: {bytes / (double)Measured:F1} bytes per frame, {took.TotalMilliseconds / Measured:F3} ms per frame, errors {host.Errors.Count}"));
        return host.Errors.Count > 0 ? 1 : 0;
    }
}
