using System.Numerics;
using System.Runtime.CompilerServices;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>Quitting and starting again in one process, as the soak does: an ended session must be wholly gone.</summary>
public sealed class HostRestartTests : IDisposable
{
    readonly ScratchData dir = new("restart");

    public void Dispose()
    {
        Input.ClearPointer(0);
        dir.Dispose();
    }

    [Fact]
    public void An_ended_host_keeps_nothing_of_its_scene_alive()
    {
        // The cast buffer of the drag and draw controls and the overlap query's scratch list are shared by every session; what they held
        // kept an ended session's whole scene alive, and the heap grew by a scene with every restart.
        var (main, level) = PlayOneSession();
        // The next session on the same folder, as a player's next start; it plays without touching anything.
        dir.OpenPreferences();
        using (var next = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 2, Table = "49" }))
        {
            Assert.NotNull(next.LoadStartScene("Game"));
            next.Run(40);
            Assert.NotNull(SceneObject.FindObjectOfType<Main>()?.Level);
        }
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(level.IsAlive, "the ended session's level is still reachable");
        Assert.False(main.IsAlive, "the ended session's Main is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    (WeakReference main, WeakReference level) PlayOneSession()
    {
        // In the second round, where the draw control is there too.
        var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = 32 });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(40);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var level = main.Level!;
        var body = level.Bodies[0];
        var s = main.mainCamera!.WorldToScreenPoint(body.WorldCenterOfMass);
        var at = new Vector2(s.X, s.Y);
        Input.SetPointer(0, at, true);
        host.Run(5);
        Assert.True(level.Dragging);
        Input.SetPointer(0, at, false);
        host.Run(2);
        var draw = main.controlModeButtons[(int)ControlMode.Draw]!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Input.SetPointer(0, draw, true);
        host.Run(2);
        Input.SetPointer(0, draw, false);
        host.Run(2);
        Assert.Equal(ControlMode.Draw, main.ControlMode);
        Input.SetPointer(0, at, true);
        host.Run(3);
        Input.SetPointer(0, at + new Vector2(40, 40), true);
        host.Run(3);
        Input.SetPointer(0, at + new Vector2(40, 40), false);
        host.Run(2);
        Input.ClearPointer(0);
        Assert.NotEmpty(Physics.OverlapSphere(body.WorldCenterOfMass, 1f));
        var refs = (new WeakReference(main), new WeakReference(level));
        Preferences.SaveIfDirty();
        session.Dispose();
        return refs;
    }
}
