/*
 * Checks the host from outside: the order in which it updates its systems, the on-screen error
 * strip, and the camera and light it supplies for a start scene. Each test creates a headless
 * host, adds systems or loads a scene, runs frames, and then inspects the result. Log messages and
 * pointer input take effect on the strip in the next RunFrame, so a frame stands between each
 * action and its check.
 */
using System.Numerics;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.Hosting;

public class HostTests
{
    sealed class Probe(string name, int order, List<string> seen) : IEngineSystem
    {
        public int Order => order;

        public void OnUpdate() => seen.Add(name);
    }

    [Fact]
    public void Systems_run_by_order_and_equal_orders_keep_the_order_they_were_added()
    {
        using var host = Hosts.Headless();
        var seen = new List<string>();
        string[] names = ["a5", "b0", "c5", "d-1", "e5", "f0", "g5", "h5", "i5", "j5", "k5", "l5", "m5", "n5", "o5", "p5", "q5"];
        // The number after the first letter is the order, so "d-1" gives -1 and runs first, then
        // b0 and f0, then the fives as added. Seventeen entries matter: .NET's unstable sort falls
        // back to insertion sort for 16 or fewer, which would keep ties in order by luck.
        foreach (var n in names) host.AddSystem(new Probe(n, int.Parse(n[1..]), seen));
        host.RunFrame();
        var expected = names.OrderBy(n => int.Parse(n[1..])).ToList(); // LINQ's OrderBy is stable
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_error_strip_lists_errors_closes_on_a_click_and_opens_again_for_a_new_one()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        var strip = new ErrorStrip(host);
        host.AddSystem(strip);
        host.RunFrame();
        Assert.False(strip.Visible);

        using var expected = TestLog.Expect("content error in Levels/L01.json", 2);
        Log.Error("content error in Levels/L01.json at $.components[1].mass: expected a number, got \"heavy\"");
        host.RunFrame();
        Assert.True(strip.Visible);
        Assert.Contains("1 error", strip.Text);
        Assert.Contains("Levels/L01.json at $.components[1].mass: expected a number", strip.Text);

        var top = new Vector2(Screen.Width / 2f, Screen.Height - 20);
        // Press and release each get their own frame, so the strip can see the pointer go down and
        // then up.
        Input.SetPointer(0, top, true);
        host.RunFrame();
        Input.SetPointer(0, top, false);
        host.RunFrame();
        Assert.False(strip.Visible);

        Log.Error("content error in Levels/L01.json at $.name: expected a string");
        host.RunFrame();
        Assert.True(strip.Visible);
        // Closing the strip doesn't reset its count: the first error is still included.
        Assert.Contains("2 errors", strip.Text);
    }

    [Fact]
    public void A_template_shown_as_a_scene_gets_a_camera_that_frames_it_and_a_light()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        Assert.NotNull(host.LoadStartScene("Prefabs/Ragdoll"));
        host.RunFrame();
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Single(SceneObject.FindObjectsOfType<Light>());
        foreach (var body in SceneObject.FindObjectsOfType<Collider>())
        {
            var p = cam!.WorldToScreenPoint(body.Bounds.Center);
            Assert.InRange(p.X, 0, Screen.Width);
            Assert.InRange(p.Y, 0, Screen.Height);
            // A point behind the camera can also project inside the screen, so the depth must be
            // checked too.
            Assert.True(p.Z > 0);
        }
    }

    [Fact]
    public void A_scene_that_brings_its_camera_gets_no_other()
    {
        using var host = Hosts.Headless();
        Assert.NotNull(host.LoadStartScene("Demo/Ragdolls"));
        host.RunFrame();
        Assert.Single(SceneObject.FindObjectsOfType<Camera>());
    }
}
