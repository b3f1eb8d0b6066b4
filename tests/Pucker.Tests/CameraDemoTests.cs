/*
 * Runs the camera demo for 900 frames from a fixed seed and judges the camera by the figures in
 * the host's report.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public class CameraDemoTests
{
    [Fact]
    public void The_camera_demo_keeps_every_ragdoll_in_view_and_stays_in_the_room()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { Seed = 7 });
        Assert.NotNull(host.LoadStartScene("Demo/Camera"));
        var camera = Camera.Main!;
        // Vector3 is a value, so this keeps the starting place while the camera moves on.
        var start = camera.Transform.Position;
        host.Run(900);

        var report = host.BuildReport()["camera"]!.AsObject();
        Assert.Equal(55, (int)report["bodies"]!);
        Assert.True((double)report["inFrame"]! >= 0.95, report.ToJsonString());
        Assert.Equal(0, (long)report["framesOutsideRoom"]!);
        // The lower bound fails a camera that hardly moved, the upper one a camera that jerks.
        Assert.InRange((double)report["maxAcceleration"]!, 1, 500);
        Assert.True(System.Numerics.Vector3.Distance(start, camera.Transform.Position) > 0.1f, "the camera follows the throws");
    }
}
