using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>A test that needs a display; without one it is skipped and says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = "no display (" + reason + "): run the tests under xvfb-run to include the window smoke test";
    }
}

public class WindowSmokeTests
{
    [WindowFact]
    public void TheShowcaseRendersLitUnmirroredAndNotBlank()
    {
        string shot = Path.Combine(Path.GetTempPath(), "pucker-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Screenshot = shot, ScreenshotFrame = 20, Frames = 20, Mute = true };
        Vector3 marker;
        using (var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker smoke test"), options))
        {
            Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
            // A pure red marker right of the camera's axis must land right of the image centre.
            var cam = Camera.Main!;
            var at = cam.Transform.Position + cam.Forward * 6f + cam.Transform.Right * 1.2f;
            var o = Primitives.CreateObject(PrimitiveType.Cube, "Marker");
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(0.5f);
            o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderKind.Unlit, Color.Red);
            marker = cam.WorldToScreenPoint(at);
            host.Run(20);
            Assert.Empty(host.Errors);
        }
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = Pucker.Engine.Rendering.ImageFiles.LoadTexture(shot);
        File.Delete(shot);
        Assert.NotNull(img);
        Assert.Equal(270, img.Width);
        Assert.Equal(480, img.Height);
        var seen = new HashSet<Color>();
        for (int y = 0; y < img.Height; y += 5)
        {
            for (int x = 0; x < img.Width; x += 5) seen.Add(img.GetPixel(x, y));
        }
        Assert.True(seen.Count > 200, "the image is nearly blank: " + seen.Count + " colours");
        // Pixels of the texture and screen points both count from the bottom left.
        Assert.True(marker.X > img.Width / 2f);
        var c = img.GetPixel((int)marker.X, (int)marker.Y);
        Assert.True(c.r > 0.8f && c.g < 0.3f && c.b < 0.3f, "marker pixel is " + c);
    }
}
